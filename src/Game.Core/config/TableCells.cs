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
internal static class TableCells
{
    internal delegate bool CellParser(string cell, out object? value, out string problem);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static CellParser For(Type t)
    {
        if (t == typeof(string)) return (string c, out object? v, out string p) => { v = c; p = ""; return true; };
        if (t == typeof(int)) return Num(s => int.TryParse(s, NumberStyles.Integer, Inv, out var x) ? x : null, "an integer");
        if (t == typeof(long)) return Num(s => long.TryParse(s, NumberStyles.Integer, Inv, out var x) ? x : null, "an integer");
        if (t == typeof(float)) return Num(s => float.TryParse(s, NumberStyles.Float, Inv, out var x) && float.IsFinite(x) ? x : null, "a number");
        if (t == typeof(double)) return Num(s => double.TryParse(s, NumberStyles.Float, Inv, out var x) && double.IsFinite(x) ? x : null, "a number");
        if (t == typeof(bool)) return Num(s => s == "true" ? true : s == "false" ? false : null, "true or false");
        if (t.IsEnum)
            return Num(s => s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var e) && Enum.IsDefined(t, e!) ? e : null,
                "a name of " + t.Name);
        if (t.IsArray && t.GetArrayRank() == 1) return ListOf(t.GetElementType()!, list => { var a = Array.CreateInstance(t.GetElementType()!, list.Count); list.CopyTo(a, 0); return a; });
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ListOf(t.GetGenericArguments()[0], list => list);
        throw new NotSupportedException("table cells of type " + t.Name);
    }

    static CellParser Num(Func<string, object?> parse, string what)
        => (string c, out object? v, out string p) =>
        {
            v = parse(c.Trim());
            if (v != null) { p = ""; return true; }
            p = "\"" + c + "\" is not " + what;
            return false;
        };

    static CellParser ListOf(Type item, Func<System.Collections.IList, object> finish)
    {
        var one = For(item);
        var listType = typeof(List<>).MakeGenericType(item);
        return (string c, out object? v, out string p) =>
        {
            var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
            foreach (var raw in c.Split(','))
            {
                var piece = raw.Trim();
                if (piece.Length == 0) continue;
                if (!one(piece, out var x, out p)) { v = null; p = "list item " + p; return false; }
                list.Add(x);
            }
            v = finish(list);
            p = "";
            return true;
        };
    }
}

/// <summary>The columns of a record type: its public instance fields in declaration order, base class first.</summary>
internal static class TableSchema<T>
{
    internal static readonly FieldInfo[] Fields = Build();
    internal static readonly TableCells.CellParser[] Parsers = Fields.Select(f => TableCells.For(f.FieldType)).ToArray();
    internal static readonly string[] Names = Fields.Select(f => f.Name).ToArray();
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
