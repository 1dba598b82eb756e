using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tessera;

/// <summary>A template failed to load: every problem found is listed.</summary>
public sealed class TemplateException : Exception
{
    public string TemplateName { get; }
    public IReadOnlyList<string> Problems { get; }

    public TemplateException(string name, IReadOnlyList<string> problems, Exception? inner = null)
        : base($"template '{name}': " + string.Join("; ", problems), inner)
    {
        TemplateName = name;
        Problems = problems;
    }
}

/// <summary>Converters of template values into asset types (sprites, fonts) registered by the modules that own them.</summary>
public static class TemplateValues
{
    static readonly Dictionary<Type, Func<JsonElement, object?>> Converters = new()
    {
        // Sprites ("path.png" or "atlas.json#name") and fonts, by path inside the content folder.
        [typeof(Sprite)] = e => Sprites.Get(PathValue(e)),
        [typeof(Font)] = e => Font.Load(ContentPath.ResolveInside(PathValue(e))),
    };

    static string PathValue(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new FormatException("expected a content path");

    /// <summary>Values of fields of type <paramref name="type"/> are made by <paramref name="convert"/> once, when the
    /// template loads, and shared by every instance. A converter throws to report a bad value.</summary>
    public static void Register(Type type, Func<JsonElement, object?> convert)
    {
        lock (Converters) Converters[type] = convert;
    }

    public static void Register<T>(Func<JsonElement, T> convert) => Register(typeof(T), e => convert(e));

    internal static bool TryGet(Type type, out Func<JsonElement, object?> convert)
    {
        lock (Converters) return Converters.TryGetValue(type, out convert!);
    }
}

/// <summary>An object tree described as data: objects, their components and the values of the components' fields.
/// Loaded once (checked and compiled), instantiated many times. The format is in Templates/README.md.</summary>
public sealed class Template
{
    /// <summary>The file extension of templates under content/ (a path given without extension gets it).</summary>
    public const string Extension = ".template.json";

    static readonly Dictionary<string, Template> Cache = new(StringComparer.Ordinal);

    internal readonly TemplateNode[] Nodes;

    public string Name { get; }
    /// <summary>The number of objects one instance has.</summary>
    public int ObjectCount => Nodes.Length;

    internal Template(string name, TemplateNode[] nodes)
    {
        Name = name;
        Nodes = nodes;
    }

    // ---- loading ----

    /// <summary>Loads a template by its path under the content folder ("ui/popup" or "ui/popup.template.json");
    /// loaded templates are kept and shared.</summary>
    public static Template Load(string path)
    {
        var full = ResolvePath(path);
        lock (Cache)
            if (Cache.TryGetValue(full, out var cached)) return cached;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path, new[] { $"cannot read {full}: {e.Message}" }, e);
        }
        var t = FromBytes(bytes, path);
        lock (Cache) Cache[full] = t;
        return t;
    }

    /// <summary>Compiles a template from UTF-8 JSON (a bundle entry, a test).</summary>
    public static Template FromBytes(ReadOnlySpan<byte> utf8Json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8Json.ToArray(), DocOptions); }
        catch (JsonException e) { throw new TemplateException(name, new[] { $"not valid JSON: {e.Message}" }, e); }
        using (doc) return TemplateCompiler.Compile(name, doc.RootElement);
    }

    public static Template FromJson(string json, string name = "template") => FromBytes(Encoding.UTF8.GetBytes(json), name);

    /// <summary>Forgets loaded templates (content changed on disk).</summary>
    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }

    internal static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file of a content path. Paths are relative to the content folder and never leave it.</summary>
    public static string ResolvePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty template path");
        var rel = path.Replace('\\', '/');
        if (rel.StartsWith('/') || rel.Split('/').Any(s => s == ".."))
            throw new ArgumentException($"template path '{path}' leaves the content folder");
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) rel += Extension;
        return ContentPath.ResolveInside(rel);
    }

    // ---- instantiation ----

    /// <summary>Builds one instance under <paramref name="parent"/> (or as a root of the active scene). Every field is
    /// set before any hook runs; then the tree wakes up as one (Awake, OnEnable) when its root is active.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var objects = new SceneObject[Nodes.Length];
        var comps = new Component[Nodes.Length][];
        for (int i = 0; i < Nodes.Length; i++)
        {
            var n = Nodes[i];
            var p = n.Parent < 0 ? parent : objects[n.Parent].Transform;
            var o = new SceneObject(n.Name, p, n.Ui);
            if (n.Tag != null) o.Tag = n.Tag;
            o.Layer = n.Layer;
            o.SetActiveSelfQuiet(i != 0 && n.Active);
            o.SetHierarchyActiveQuiet(false);
            n.ApplyTransform(o.Transform);
            objects[i] = o;
            var plans = n.Components;
            var cs = new Component[plans.Length];
            for (int j = 0; j < plans.Length; j++)
            {
                var c = (Component)Activator.CreateInstance(plans[j].Type)!;
                o.Attach(c, runHooks: false);
                cs[j] = c;
            }
            comps[i] = cs;
        }
        var ctx = new BuildContext(objects, comps);
        for (int i = 0; i < Nodes.Length; i++)
        {
            var plans = Nodes[i].Components;
            for (int j = 0; j < plans.Length; j++)
            {
                var c = comps[i][j];
                foreach (var m in plans[j].Members)
                {
                    try { m.Set(c, m.Value.Make(ctx)); }
                    catch (Exception e) { Log.Exception(e, $"template '{Name}': setting {plans[j].Type.Name}.{m.Name}"); }
                }
            }
        }
        objects[0].SetActive(Nodes[0].Active);
        return objects[0];
    }

    /// <summary>Builds one instance and returns the component of type T on its root.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        var root = Instantiate(parent);
        return root.GetComponent<T>() ?? throw new InvalidOperationException($"template '{Name}' has no {typeof(T).Name} on its root");
    }

    public override string ToString() => $"Template({Name}, {Nodes.Length} objects)";
}

internal readonly record struct BuildContext(SceneObject[] Objects, Component[][] Components);

internal sealed class TemplateNode
{
    public string Name = "Object";
    public int Parent = -1;
    public bool Ui, Active = true;
    public string? Tag;
    public int Layer;
    public Vector2? AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition;
    public Vector3? Position, Scale;
    public float? Rotation;
    public ComponentPlan[] Components = Array.Empty<ComponentPlan>();

    public void ApplyTransform(Transform t)
    {
        if (t is RectTransform rt)
        {
            if (AnchorMin is { } a) rt.AnchorMin = a;
            if (AnchorMax is { } b) rt.AnchorMax = b;
            if (Pivot is { } p) rt.Pivot = p;
            if (SizeDelta is { } s) rt.SizeDelta = s;
            if (AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
        }
        else if (Position is { } pos) t.LocalPosition = pos;
        if (Scale is { } sc) t.LocalScale = sc;
        if (Rotation is { } r) t.LocalRotation = r;
    }
}

internal sealed class ComponentPlan
{
    public Type Type = null!;
    public MemberPlan[] Members = Array.Empty<MemberPlan>();
}

internal sealed record MemberPlan(string Name, Action<object, object?> Set, ValuePlan Value);

internal abstract class ValuePlan
{
    public abstract object? Make(in BuildContext ctx);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public readonly object? Value = value;
    public override object? Make(in BuildContext ctx) => Value;
}

/// <summary>A reference into the instance: an object (component -1), its transform (-2) or a component.</summary>
internal sealed class RefPlan(int node, int component) : ValuePlan
{
    public readonly int Node = node, Component = component;

    public override object? Make(in BuildContext ctx) => Component switch
    {
        -1 => ctx.Objects[Node],
        -2 => ctx.Objects[Node].Transform,
        _ => ctx.Components[Node][Component],
    };
}

internal sealed class ArrayPlan(Type element, ValuePlan[] items) : ValuePlan
{
    public override object? Make(in BuildContext ctx)
    {
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(in BuildContext ctx)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType, items.Length)!;
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(ctx));
        return list;
    }
}

internal sealed class DictionaryPlan(Type dictType, string[] keys, ValuePlan[] values) : ValuePlan
{
    public override object? Make(in BuildContext ctx)
    {
        var d = (System.Collections.IDictionary)Activator.CreateInstance(dictType)!;
        for (int i = 0; i < keys.Length; i++) d[keys[i]] = values[i].Make(ctx);
        return d;
    }
}

/// <summary>A plain class or struct value, built fresh for every instance.</summary>
internal sealed class ObjectPlan(Type type, MemberPlan[] members) : ValuePlan
{
    public override object? Make(in BuildContext ctx)
    {
        var o = Activator.CreateInstance(type)!;
        foreach (var m in members) m.Set(o, m.Value.Make(ctx));
        return o;
    }
}
