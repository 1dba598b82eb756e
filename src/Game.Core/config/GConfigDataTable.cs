using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace Game.Config;

/// <summary>What one parse of a table text gave.</summary>
public sealed class TableParseResult
{
    public int RowsLoaded;
    public bool HeaderOk;
    public readonly List<string> Errors = new();
    /// <summary>Header fine, at least one record, and no bad row.</summary>
    public bool IsClean => HeaderOk && RowsLoaded > 0 && Errors.Count == 0;
    public string ErrorText => string.Join("\n", Errors);
}

/// <summary>
/// A named table of records read from tab-separated text. The first line is the header: the record's
/// column fields, in order. Each later line is one record; a bad line is reported (table, row, column)
/// and skipped, and the other lines still load.
/// </summary>
public class GConfigDataTable<T> where T : class, new()
{
    public readonly string name;
    public List<T> records = new();
    // Per indexed field, its values: the one record that holds a value, or the list of them when several do.
    readonly Dictionary<string, Dictionary<object, object>> _indexes = new(StringComparer.Ordinal);
    readonly List<string> _errors = new();

    public GConfigDataTable(string name) => this.name = name;

    public int count => records.Count;

    /// <summary>Errors of the last parse (empty when clean).</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The column names of the record, in file order.</summary>
    public static IReadOnlyList<string> ColumnNames => TableSchema<T>.Names;

    /// <summary>The header line a file of this table starts with.</summary>
    public static string HeaderLine => string.Join("\t", TableSchema<T>.Names);

    /// <summary>Replaces the records with those of <paramref name="text"/>.</summary>
    public TableParseResult LoadFromText(string? text)
    {
        records = new List<T>();
        return Append(text);
    }

    /// <summary>Adds the records of <paramref name="text"/>; the error text, empty when the text parsed.</summary>
    public string AppendConfigFromDataForCheck(string? text) => Append(text).ErrorText;

    TableParseResult Append(string? text)
    {
        var result = new TableParseResult();
        _errors.Clear();
        Parse(text ?? "", result);
        _errors.AddRange(result.Errors);
        foreach (var field in _indexes.Keys.ToList()) RebuildIndexField(field);
        OnDataLoaded();
        return result;
    }

    // Read in place: lines and cells are spans of the text; what a record keeps goes through one pool of texts.
    void Parse(string text, TableParseResult result)
    {
        var all = text.AsSpan();
        if (all.Length > 0 && all[0] == '\uFEFF') all = all[1..];
        var names = TableSchema<T>.Names;
        var texts = new TextPool();
        Span<Range> cells = stackalloc Range[names.Length + 2];
        int row = 0;
        bool header = false;
        foreach (var lineRange in all.Split('\n'))
        {
            row++;
            var line = all[lineRange];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.IsWhiteSpace()) continue;
            // One more than the record holds, so that an extra column shows.
            int count = line.Split(cells, '\t');
            if (!header)
            {
                int columns = count == cells.Length ? CountCells(line) : count;
                for (int c = 0; c < Math.Max(columns, names.Length); c++)
                {
                    string? got = c < columns ? CellAt(line, c).Trim().ToString() : null;
                    var want = c < names.Length ? names[c] : null;
                    if (got == want) continue;
                    result.Errors.Add(want == null ? Where(row, c, null) + "extra column \"" + got + "\" in the header"
                        : got == null ? Where(row, c, want) + "missing from the header"
                        : Where(row, c, want) + "header has \"" + got + "\"");
                    return; // columns can't be matched: nothing of this text loads
                }
                header = result.HeaderOk = true;
                continue;
            }
            var rec = ParseRow(line, cells[..count], row, texts, result.Errors);
            if (rec != null) { records.Add(rec); result.RowsLoaded++; }
        }
        if (!header) result.Errors.Add("table \"" + name + "\": no header line");
    }

    static int CountCells(ReadOnlySpan<char> line) => line.Count('\t') + 1;

    static ReadOnlySpan<char> CellAt(ReadOnlySpan<char> line, int index)
    {
        int c = 0;
        foreach (var r in line.Split('\t'))
            if (c++ == index) return line[r];
        return default;
    }

    T? ParseRow(ReadOnlySpan<char> line, ReadOnlySpan<Range> cells, int row, TextPool texts, List<string> errors)
    {
        var fields = TableSchema<T>.Fields;
        var parsers = TableSchema<T>.Parsers;
        var isText = TableSchema<T>.IsText;
        if (cells.Length < fields.Length)
        {
            errors.Add(Where(row, cells.Length, fields[cells.Length].Name) + "missing column");
            return null;
        }
        if (cells.Length > fields.Length)
        {
            errors.Add(Where(row, fields.Length, null) + "extra column \"" + CellAt(line, fields.Length).ToString() + "\"");
            return null;
        }
        var rec = new T();
        for (int c = 0; c < fields.Length; c++)
        {
            var cell = line[cells[c]];
            if (cell.Length == 0) continue;
            if (!isText[c] && cell.IsWhiteSpace()) continue;
            if (!parsers[c](cell, texts, out var value, out var problem))
            {
                errors.Add(Where(row, c, fields[c].Name) + problem);
                return null;
            }
            fields[c].SetValue(rec, value);
        }
        return rec;
    }

    string Where(int row, int col, string? column)
        => "table \"" + name + "\", row " + row + ", column " + (col + 1) + (column != null ? " (" + column + ")" : "") + ": ";

    /// <summary>Runs after every load: tables build their indexes here.</summary>
    public virtual void OnDataLoaded() { }

    /// <summary>Builds (or rebuilds) the index of a field; later loads keep it up to date.</summary>
    public void RebuildIndexField(string field)
    {
        if (!TableSchema<T>.ByName.TryGetValue(field, out var f))
            throw new ArgumentException("no column \"" + field + "\" in table \"" + name + "\"");
        var index = new Dictionary<object, object>(records.Count);
        foreach (var r in records)
        {
            var key = TableCells.Shared(f.GetValue(r));
            if (key == null) continue;
            if (!index.TryGetValue(key, out var held)) index[key] = r;
            else if (held is List<T> list) list.Add(r);
            else index[key] = new List<T> { (T)held, r };
        }
        _indexes[field] = index;
    }

    /// <summary>The first record whose indexed field equals <paramref name="value"/>, or null.</summary>
    public T? FindRecordByIndex(string field, object value)
        => Lookup(field, value) switch { List<T> l => l.Count > 0 ? l[0] : null, T one => one, _ => null };

    /// <summary>The records whose indexed field equals <paramref name="value"/> (a new list).</summary>
    public List<T> FindRecordsByIndex(string field, object value)
        => Lookup(field, value) switch { List<T> l => new List<T>(l), T one => new List<T> { one }, _ => new List<T>() };

    object? Lookup(string field, object value)
    {
        if (!_indexes.TryGetValue(field, out var index)) return null;
        var type = TableSchema<T>.ByName[field].FieldType;
        object key;
        try { key = value.GetType() == type ? value : type.IsEnum ? Enum.ToObject(type, value) : Convert.ChangeType(value, type, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException) { return null; }
        return index.TryGetValue(key, out var l) ? l : null;
    }
}
