using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Game.Config;

/// <summary>
/// The localisation table: texts by key and language, read from CSV. The first row is "KEY" followed by the
/// language names; each later row is a key and its texts. The row whose key is "BOLD_FONT" holds, per
/// language, "1" when that language swaps bold text to the bold font. Fields holding a comma, a quote or a
/// line break are quoted, with quotes doubled.
/// </summary>
public sealed class LocalizationTable
{
    public const string BoldFontKey = "BOLD_FONT";

    readonly List<string> _languages = new();
    readonly Dictionary<string, string[]> _texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bold = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Languages => _languages;
    public int Count => _texts.Count;

    public int IndexOfLanguage(string? language) => language == null ? -1 : _languages.IndexOf(language);

    public bool UsesBoldFont(string? language) => language != null && _bold.TryGetValue(language, out var b) && b;

    /// <summary>The text of a key in a language column; an empty cell falls back to the first language. Null when the key is missing.</summary>
    public string? Text(string key, int languageIndex)
    {
        if (!_texts.TryGetValue(key, out var row)) return null;
        var s = languageIndex >= 0 && languageIndex < row.Length ? row[languageIndex] : "";
        return s.Length > 0 ? s : row.Length > 0 ? row[0] : "";
    }

    public bool HasKey(string key) => _texts.ContainsKey(key);

    /// <summary>Every key the table holds.</summary>
    public IEnumerable<string> Keys => _texts.Keys;

    public static LocalizationTable? TryParse(string? csv, out string? problem)
    {
        var t = new LocalizationTable();
        return t.Merge(csv, out problem) ? t : null;
    }

    /// <summary>Adds the rows of another CSV text (same or new languages); later rows win.</summary>
    public bool Merge(string? csv, out string? problem)
    {
        problem = null;
        var rows = ReadCsv(csv ?? "", out var bad);
        if (bad != null) { problem = bad; return false; }
        if (rows.Count == 0 || rows[0].Count < 2 || rows[0][0].Trim() != "KEY") { problem = "no header row \"KEY,<language>…\""; return false; }
        var header = rows[0].Skip(1).Select(s => s.Trim()).ToList();
        var map = header.Select(lang =>
        {
            int i = _languages.IndexOf(lang);
            if (i < 0) { _languages.Add(lang); i = _languages.Count - 1; }
            return i;
        }).ToArray();
        foreach (var key in _texts.Keys.ToList())
            if (_texts[key].Length < _languages.Count) { var a = _texts[key]; Array.Resize(ref a, _languages.Count); for (int i = 0; i < a.Length; i++) a[i] ??= ""; _texts[key] = a; }
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var key = row[0].Trim();
            if (key.Length == 0) continue;
            if (key == BoldFontKey)
            {
                for (int c = 1; c < row.Count && c - 1 < map.Length; c++) _bold[_languages[map[c - 1]]] = row[c].Trim() == "1";
                continue;
            }
            if (!_texts.TryGetValue(key, out var texts)) _texts[key] = texts = Enumerable.Repeat("", _languages.Count).ToArray();
            for (int c = 1; c < row.Count && c - 1 < map.Length; c++) texts[map[c - 1]] = row[c];
        }
        return true;
    }

    /// <summary>RFC 4180 style: commas between fields, quoted fields may hold commas, quotes ("") and line breaks.</summary>
    internal static List<List<string>> ReadCsv(string text, out string? problem)
    {
        problem = null;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        int line = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else { if (ch == '\n') line++; field.Append(ch); }
                continue;
            }
            switch (ch)
            {
                case '"' when field.Length == 0: quoted = true; any = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); any = true; break;
                case '\r': break;
                case '\n':
                    line++;
                    if (any || field.Length > 0) { row.Add(field.ToString()); rows.Add(row); }
                    row = new List<string>(); field.Clear(); any = false;
                    break;
                default: field.Append(ch); any = true; break;
            }
        }
        if (quoted) { problem = "unclosed quote near line " + line; return rows; }
        if (any || field.Length > 0) { row.Add(field.ToString()); rows.Add(row); }
        return rows;
    }
}
