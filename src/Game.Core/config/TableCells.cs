using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace Game.Config;

/// <summary>Marks a field of a table record that is filled at run time, not read from the file.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAColumnAttribute : Attribute { }

/// <summary>
/// How a cell of a configuration table is read. One way each: numbers in the invariant culture,
/// booleans as "true"/"false", enumerations by member name, lists as items joined by ",".
/// An empty cell keeps the field's default.
/// </summary>
/// <remarks>Cells are read from the table's text in place: no string is made of a line or a cell, texts a record
/// keeps are shared by every cell that holds the same characters (<see cref="TextPool"/>), and the boxes of
/// small numbers and of enumeration members are made once.</remarks>
internal static class TableCells
{
    internal delegate bool CellParser(ReadOnlySpan<char> cell, TextPool texts, out object? value, out string problem);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Boxes of the integers tables hold most (flags, prices, levels, ids of a small table).
    const int SmallFrom = -16, SmallTo = 4096;
    static readonly object[] SmallInts = Enumerable.Range(SmallFrom, SmallTo - SmallFrom + 1).Select(i => (object)i).ToArray();
    static readonly object True = true, False = false;

    internal static CellParser For(Type t)
    {
        if (t == typeof(string)) return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) => { v = texts.Get(c); p = ""; return true; };
        if (t == typeof(int))
            return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
            {
                var s = c.Trim();
                if (int.TryParse(s, NumberStyles.Integer, Inv, out var x)) { v = x >= SmallFrom && x <= SmallTo ? SmallInts[x - SmallFrom] : x; p = ""; return true; }
                return Fail(c, "an integer", out v, out p);
            };
        if (t == typeof(long))
            return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
                long.TryParse(c.Trim(), NumberStyles.Integer, Inv, out var x) ? Ok(x, out v, out p) : Fail(c, "an integer", out v, out p);
        if (t == typeof(float))
            return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
            {
                if (float.TryParse(c.Trim(), NumberStyles.Float, Inv, out var x) && float.IsFinite(x)) { v = texts.Box(x); p = ""; return true; }
                return Fail(c, "a number", out v, out p);
            };
        if (t == typeof(double))
            return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
                double.TryParse(c.Trim(), NumberStyles.Float, Inv, out var x) && double.IsFinite(x) ? Ok(x, out v, out p) : Fail(c, "a number", out v, out p);
        if (t == typeof(bool))
            return static (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
            {
                var s = c.Trim();
                if (s.SequenceEqual("true")) { v = True; p = ""; return true; }
                if (s.SequenceEqual("false")) { v = False; p = ""; return true; }
                return Fail(c, "true or false", out v, out p);
            };
        if (t.IsEnum)
        {
            // Members by name (a number is not a name), each boxed once.
            var members = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames(t)) members[name] = Enum.Parse(t, name);
            var byName = members.GetAlternateLookup<ReadOnlySpan<char>>();
            string what = "a name of " + t.Name;
            return (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
            {
                var s = c.Trim();
                if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && byName.TryGetValue(s, out var e)) { v = e; p = ""; return true; }
                return Fail(c, what, out v, out p);
            };
        }
        if (t.IsArray && t.GetArrayRank() == 1) return ListOf(t.GetElementType()!, list => { var a = Array.CreateInstance(t.GetElementType()!, list.Count); list.CopyTo(a, 0); return a; });
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ListOf(t.GetGenericArguments()[0], list => list);
        throw new NotSupportedException("table cells of type " + t.Name);
    }

    static bool Ok(object x, out object? v, out string p) { v = x; p = ""; return true; }

    /// <summary>The shared box of a small integer in place of <paramref name="value"/> (the same otherwise).</summary>
    internal static object? Shared(object? value) => value is int x && x >= SmallFrom && x <= SmallTo ? SmallInts[x - SmallFrom] : value;

    static bool Fail(ReadOnlySpan<char> cell, string what, out object? v, out string p)
    {
        v = null;
        p = "\"" + cell.ToString() + "\" is not " + what;
        return false;
    }

    static CellParser ListOf(Type item, Func<System.Collections.IList, object> finish)
    {
        var one = For(item);
        var listType = typeof(List<>).MakeGenericType(item);
        return (ReadOnlySpan<char> c, TextPool texts, out object? v, out string p) =>
        {
            var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
            foreach (var range in c.Split(','))
            {
                var piece = c[range].Trim();
                if (piece.Length == 0) continue;
                if (!one(piece, texts, out var x, out p)) { v = null; p = "list item " + p; return false; }
                list.Add(x);
            }
            v = finish(list);
            p = "";
            return true;
        };
    }
}

/// <summary>The texts of one table's parse: a cell that holds the same characters as one before gets the same
/// string (a catalogue repeats its types, themes and phases on every row), and the boxes of repeated numbers.</summary>
internal sealed class TextPool
{
    readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    readonly Dictionary<float, object> _floats = new();

    public TextPool() => _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return "";
        if (_bySpan.TryGetValue(text, out var s)) return s;
        s = text.ToString();
        _texts.Add(s);
        return s;
    }

    public object Box(float x)
    {
        if (_floats.TryGetValue(x, out var b)) return b;
        b = x;
        if (_floats.Count < 4096) _floats[x] = b;
        return b;
    }
}

/// <summary>The columns of a record type: its public instance fields in declaration order, base class first.</summary>
internal static class TableSchema<T>
{
    internal static readonly FieldInfo[] Fields = Build();
    internal static readonly TableCells.CellParser[] Parsers = Fields.Select(f => TableCells.For(f.FieldType)).ToArray();
    internal static readonly string[] Names = Fields.Select(f => f.Name).ToArray();
    internal static readonly bool[] IsText = Fields.Select(f => f.FieldType == typeof(string)).ToArray();
    internal static readonly Dictionary<string, FieldInfo> ByName = Fields.ToDictionary(f => f.Name);

    static FieldInfo[] Build()
    {
        var chain = new List<Type>();
        for (var t = typeof(T); t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<NotAColumnAttribute>() == null)
            .ToArray();
    }
}
