using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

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
    // the components found so far, and the assemblies whose names are read (each once)
    static readonly HashSet<Assembly> Indexed = new();
    static readonly List<Assembly> Loaded = new();
    static bool _scanned;
    // the component types' names, from the metadata: by short name (each with its assembly) and by full name
    static readonly Dictionary<string, List<(Assembly Assembly, string FullName)>> NamesByShort = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Assembly> NamesByFull = new(StringComparer.Ordinal);
    static readonly HashSet<string> Resolved = new(StringComparer.Ordinal);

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
            Resolve(name);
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
        if (Loaded.Count == 0) return;
        foreach (var asm in Loaded) Index(asm);
        Loaded.Clear();
        // a name asked for before may have more types now
        Resolved.Clear();
    }

    // Reads the type names from the assembly's metadata, which loads no type: a template names a few dozen of the
    // thousands an assembly holds, and only those are loaded, when first asked for.
    static void Index(Assembly asm)
    {
        if (!Indexed.Add(asm)) return;
        PEReader pe;
        try { pe = new PEReader(File.OpenRead(asm.Location), PEStreamOptions.PrefetchMetadata); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { IndexLoaded(asm); return; }
        using (pe)
        {
            if (!pe.HasMetadata) { IndexLoaded(asm); return; }
            IndexNames(asm, pe.GetMetadataReader());
        }
    }

    static void IndexNames(Assembly asm, MetadataReader reader)
    {
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            if ((def.Attributes & TypeAttributes.Abstract) != 0 || def.GetGenericParameters().Count > 0) continue;
            var name = reader.GetString(def.Name);
            if (name.Length == 0 || name[0] == '<') continue;
            var full = FullName(reader, def);
            if (!NamesByShort.TryGetValue(name, out var names)) NamesByShort[name] = names = new List<(Assembly, string)>();
            names.Add((asm, full));
            NamesByFull.TryAdd(full, asm);
        }
    }

    static string FullName(MetadataReader reader, TypeDefinition def)
    {
        var name = reader.GetString(def.Name);
        var outer = def.GetDeclaringType();
        if (!outer.IsNil) return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        var ns = reader.GetString(def.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    // An assembly without a file of its own (or one it cannot read) is read the slow way.
    static void IndexLoaded(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || !IsComponent(t)) continue;
            ByFull[t.FullName!] = t;
            if (!ByShort.TryGetValue(t.Name, out var list)) ByShort[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }

    static bool IsComponent(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    // Loads the types a name may mean into the index of components, once per name.
    static void Resolve(string name)
    {
        if (!Resolved.Add(name)) return;
        if (NamesByFull.TryGetValue(name, out var home) && Load(home, name) is { } byFull) Add(byFull);
        if (NamesByShort.TryGetValue(name, out var names))
            foreach (var (asm, full) in names)
                if (Load(asm, full) is { } t) Add(t);
    }

    static Type? Load(Assembly asm, string fullName)
    {
        try { return asm.GetType(fullName, throwOnError: false) is { } t && IsComponent(t) ? t : null; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    static void Add(Type t)
    {
        ByFull.TryAdd(t.FullName!, t);
        if (!ByShort.TryGetValue(t.Name, out var list)) ByShort[t.Name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}
