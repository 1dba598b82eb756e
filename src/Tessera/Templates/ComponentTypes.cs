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
    static Dictionary<string, List<Type>>? _byShort;
    static Dictionary<string, Type>? _byFull;

    static ComponentTypes()
    {
        // Only an assembly that builds on the engine can bring components: the framework's own, loaded one by one
        // as they are first used, leave the index as it is.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!BuildsOnEngine(e.LoadedAssembly)) return;
            lock (Gate) { _byShort = null; _byFull = null; }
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
            if (_byShort == null || _byFull == null) Build();
            if (_byFull!.TryGetValue(name, out type!)) { error = null; return true; }
            if (_byShort!.TryGetValue(name, out var list))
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

    static void Build()
    {
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!BuildsOnEngine(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                byFull[t.FullName!] = t;
                if (!byShort.TryGetValue(t.Name, out var list)) byShort[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
        _byShort = byShort;
        _byFull = byFull;
    }
}
