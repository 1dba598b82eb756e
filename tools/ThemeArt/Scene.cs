using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ThemeArt;

/// <summary>One object of a template being written: its placement, components and children.</summary>
sealed class Node
{
    public string Name;
    public bool Active = true;
    public Vector3? Pos;
    public Vector3? Scale { get; set; }
    public float? Rot;
    public Node? Parent;
    public readonly List<JsonObject> Components = new();
    public readonly List<Node> Children = new();

    public Node(string name) { Name = name; }

    /// <summary>The child path from the template's root ("" for the root).</summary>
    public string Path => Parent == null ? "" : Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    public Node Child(string name, float x = 0, float y = 0, float z = 0, bool active = true)
    {
        if (Children.Any(c => c.Name == name)) throw new InvalidOperationException($"two children named {name} under {Path}");
        var c = new Node(name) { Parent = this, Active = active };
        if (x != 0 || y != 0 || z != 0) c.Pos = new Vector3(x, y, z);
        Children.Add(c);
        return c;
    }

    public JsonObject Add(string type, JsonObject? fields = null)
    {
        var o = new JsonObject { ["$type"] = type };
        if (fields != null) foreach (var (k, v) in fields.ToList()) { fields.Remove(k); o[k] = v; }
        Components.Add(o);
        return o;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Pos is { } p) o["position"] = J.V(p.X, p.Y, p.Z);
        if (Scale is { } s) o["scale"] = J.V(s.X, s.Y, s.Z);
        if (Rot is { } r) o["rotation"] = J.F(r);
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }

    public string ToText() => ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>JSON value helpers.</summary>
static class J
{
    public static JsonNode F(float v) => JsonValue.Create(MathF.Round(v, 4));
    public static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode)F(x)).ToArray());
    public static JsonObject Ref(Node n, string? type = null) => new() { ["$ref"] = n.Path + (type != null ? "#" + type : "") };
    public static JsonArray Refs(IEnumerable<Node> nodes, string? type = null) => new(nodes.Select(n => (JsonNode)Ref(n, type)).ToArray());
    public static JsonArray Strings(IEnumerable<string> s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
    public static JsonObject Range(float min, float max) => new() { ["Min"] = F(min), ["Max"] = F(max) };
    public static string Hex(Tessera.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>A sprite renderer drawn at a world size (sliced, so the size is what is drawn).</summary>
    public static JsonObject Sprite(string sprite, int order, float w, float h, Tessera.Color? color = null, bool enabled = true)
    {
        var o = new JsonObject
        {
            ["Sprite"] = sprite, ["DrawMode"] = "Sliced", ["Size"] = V(w, h), ["SortingOrder"] = order,
        };
        if (color is { } c) o["Color"] = Hex(c);
        if (!enabled) o["Enabled"] = false;
        return o;
    }

    /// <summary>A clip of property tracks: (path, property, [(time, values)]).</summary>
    public static JsonObject Clip(string name, float length, bool loop, params (string Path, string Property, (float T, float[] V)[] Keys)[] tracks)
    {
        return new JsonObject
        {
            ["Name"] = name, ["Length"] = F(length), ["Loop"] = loop,
            ["Tracks"] = new JsonArray(tracks.Select(t => (JsonNode)new JsonObject
            {
                ["Path"] = t.Path, ["Property"] = t.Property,
                ["Keys"] = new JsonArray(t.Keys.Select(k => (JsonNode)new JsonObject { ["Time"] = F(k.T), ["Value"] = V(k.V) }).ToArray()),
            }).ToArray()),
        };
    }
}

/// <summary>The art of one theme: pictures written under content/themes/&lt;id&gt;/art with their settings, named in
/// templates by their content path.</summary>
sealed class Art(string themeId, string folder)
{
    public readonly string Id = themeId;
    public int Count { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Saves a picture; returns its reference for templates. <paramref name="padY"/> adds clear rows at the
    /// top and bottom of a strip whose edges differ, so that filtering at one edge never picks up the other.</summary>
    public string Save(string name, Img img, float ppu = 50, Vector2? pivot = null, Vector4? border = null, bool padY = false)
    {
        if (padY) img = img.PadY(2);
        var dir = Path.Combine(folder, "art");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, name + ".png");
        img.Save(file);
        var meta = new JsonObject { ["pixelsPerUnit"] = J.F(ppu) };
        if (pivot is { } p) meta["pivot"] = J.V(p.X, p.Y);
        if (border is { } b) meta["border"] = J.V(b.X, b.Y, b.Z, b.W);
        File.WriteAllText(file + ".json", meta.ToJsonString() + "\n");
        Count++;
        Bytes += new FileInfo(file).Length;
        return $"themes/{Id}/art/{name}.png";
    }
}

static class Inv
{
    public static string S(float v) => v.ToString(CultureInfo.InvariantCulture);
}
