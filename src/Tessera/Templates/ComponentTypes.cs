using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Tessera;

/// <summary>Marks a non-public field that templates may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Component types by name, across every loaded assembly that builds on the engine: by short name
/// ("Button") when it is unique, and always by full name ("Tessera.Button").</summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, List<Type>> ByShort = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> ByFull = new(StringComparer.Ordinal);
    // Each assembly's types are read once: reading them loads every type, which a start-up cannot afford for each
    // assembly that loads after the first template.
    static readonly HashSet<Assembly> Indexed = new();
    static readonly List<Assembly> Loaded = new();
    static bool _scanned;

    static ComponentTypes()
    {
        // Only an assembly that builds on the engine can bring components: the framework's own, loaded one by one
        // as they are first used, leave the index as it is.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!BuildsOnEngine(e.LoadedAssembly)) return;
            lock (Gate) Loaded.Add(e.LoadedAssembly);
        };
    }

    static bool BuildsOnEngine(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        var engineName = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    /// <summary>The component type of <paramref name="name"/>; on failure <paramref name="error"/> says why
    /// (unknown, or a short name shared by several types).</summary>
    public static bool TryFind(string name, out Type type, out string? error)
    {
        lock (Gate)
        {
            Update();
            if (ByFull.TryGetValue(name, out type!)) { error = null; return true; }
            if (ByShort.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; error = null; return true; }
                error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                type = null!;
                return false;
            }
            error = $"unknown component type '{name}'";
            type = null!;
            return false;
        }
    }

    public static Type? Find(string name) => TryFind(name, out var t, out _) ? t : null;

    // Adds the assemblies loaded since the last look.
    static void Update()
    {
        if (!_scanned)
        {
            _scanned = true;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if (BuildsOnEngine(asm)) Index(asm);
        }
        while (Loaded.Count > 0)
        {
            var asm = Loaded[^1];
            Loaded.RemoveAt(Loaded.Count - 1);
            Index(asm);
        }
    }

    static void Index(Assembly asm)
    {
        if (!Indexed.Add(asm)) return;
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            ByFull[t.FullName!] = t;
            if (!ByShort.TryGetValue(t.Name, out var list)) ByShort[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }
}
