/*
 * Lists, by reflection, the fields and properties of a type that a template may write, with a
 * setter for each. Find resolves one name; it gets the type's table from For, which builds it on
 * first request and keeps it in Cache under one lock. A failed Find returns null and puts its
 * message in the out parameter instead of throwing.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Tessera;

/// <summary>The members of a type that templates may set: public fields, non-public fields marked
/// [SerializeField], public read-write properties, and a component's "Enabled". Names match exactly, or
/// without regard to case when that is unambiguous.</summary>
internal static class Members
{
    internal sealed record Member(string Name, Type Type, Action<object, object?> Set);

    static readonly Dictionary<Type, Dictionary<string, Member>> Cache = new();

    public static Member? Find(Type type, string name, out string? problem)
    {
        var all = For(type);
        problem = null;
        if (all.TryGetValue(name, out var m)) return m;
        // Reached only without an exact match: with fields 'size' and 'Size', the name 'size'
        // finds the first, while 'SIZE' fits both and is reported as ambiguous.
        var loose = all.Values.Where(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (loose.Count == 1) return loose[0];
        problem = loose.Count > 1
            ? $"field '{name}' is ambiguous on {type.Name}: {string.Join(", ", loose.Select(x => x.Name))}"
            : $"unknown field '{name}' on {type.Name}";
        return null;
    }

    /// <summary>The names templates can set on <paramref name="type"/>.</summary>
    public static IEnumerable<string> Names(Type type) => For(type).Keys;

    static Dictionary<string, Member> For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Goes from the type towards its bases, and TryAdd keeps the first entry, so a member
            // redeclared in a derived class hides the base one. DeclaredOnly at each level also
            // reaches private base fields, which reflection on the derived type leaves out.
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Declared))
                {
                    if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    if (f.Name.Contains('<')) continue;
                    map.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue));
                }
                foreach (var p in t.GetProperties(Declared))
                {
                    if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                    map.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.SetValue));
                }
            }
            // The walk above stops before Component, so Enabled is added by hand.
            if (typeof(Component).IsAssignableFrom(type))
                map.TryAdd("Enabled", new Member("Enabled", typeof(bool), static (o, v) => ((Component)o).Enabled = (bool)v!));
            Cache[type] = map;
            return map;
        }
    }
}
