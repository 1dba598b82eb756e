using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;

namespace Tessera;

/// <summary>A rectangle of a texture with a pivot, a pixels-per-unit scale and nine-slice borders.</summary>
/// <remarks>Rectangles are in texture pixels with the origin at the texture's bottom-left; borders are
/// (left, bottom, right, top) in pixels; the pivot is a fraction of the rectangle from its bottom-left.</remarks>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    Vector2[]? _vertices, _uv;
    ushort[]? _triangles;

    Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = ppu; Border = border;
    }

    /// <summary>A sprite of <paramref name="rect"/> (whole texture when null) of a texture.</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100,
        Vector4 border = default, string? name = null)
    {
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > texture.Width + 0.001f || r.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rectangle {r} is outside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > r.Width || border.Y + border.W > r.Height)
            throw new ArgumentException($"sprite borders {border} do not fit its {r.Width}x{r.Height} rectangle");
        return new Sprite(name ?? texture.Name, texture, r, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the part inside the borders.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>Transparent margins cut off when packing (none: sprites are not trimmed).</summary>
    public Vector4 Padding => Vector4.Zero;

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's box in world units around its pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = Size / PixelsPerUnit;
            var center = (new Vector2(0.5f, 0.5f) - Pivot) * size;
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }

    /// <summary>The outline mesh in world units around the pivot (a quad: sprites are not traced).</summary>
    public Vector2[] Vertices { get { Outline(); return _vertices!; } }
    /// <summary>Texture coordinates of <see cref="Vertices"/>.</summary>
    public Vector2[] UV { get { Outline(); return _uv!; } }
    public ushort[] Triangles { get { Outline(); return _triangles!; } }

    void Outline()
    {
        if (_vertices != null) return;
        var b = Bounds; var uv = OuterUV;
        _vertices = new[] { new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Min.X, b.Max.Y), new Vector2(b.Max.X, b.Max.Y), new Vector2(b.Max.X, b.Min.Y) };
        _uv = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
        _triangles = new ushort[] { 0, 1, 2, 2, 3, 0 };
    }

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A texture with named sprites, described by a JSON file beside it.</summary>
/// <remarks>Format: {"texture": "file.png", "pixelsPerUnit": 100, "sprites": [{"name": "a", "x": 0, "y": 0,
/// "w": 32, "h": 32, "pivot": [0.5, 0.5], "border": [l, b, r, t]}]}; x and y count from the image's top-left
/// corner, as image editors show them.</remarks>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    SpriteAtlas(string name, Texture texture) { Name = name; Texture = texture; }

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Reads an atlas description and its texture (the texture path is relative to the description).</summary>
    public static SpriteAtlas Load(string jsonPath)
    {
        var full = ContentPath.Resolve(jsonPath);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(full)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"could not read atlas '{full}': {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            try
            {
                var texName = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("no texture");
                var dir = Path.GetDirectoryName(full)!;
                var texPath = Path.GetFullPath(Path.Combine(dir, texName));
                if (!texPath.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"texture '{texName}' is outside the atlas folder");
                var tex = Texture.LoadPng(texPath);
                float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
                var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(full), tex);
                foreach (var e in root.GetProperty("sprites").EnumerateArray())
                {
                    var name = e.GetProperty("name").GetString() ?? throw new InvalidDataException("sprite without a name");
                    float x = e.GetProperty("x").GetSingle(), y = e.GetProperty("y").GetSingle();
                    float w = e.GetProperty("w").GetSingle(), h = e.GetProperty("h").GetSingle();
                    var pivot = e.TryGetProperty("pivot", out var pv) ? Vec2(pv) : new Vector2(0.5f, 0.5f);
                    var border = e.TryGetProperty("border", out var bv) ? Vec4(bv) : Vector4.Zero;
                    float sppu = e.TryGetProperty("pixelsPerUnit", out var sp) ? sp.GetSingle() : ppu;
                    var rect = new Rect(x, tex.Height - y - h, w, h);
                    if (!atlas._sprites.TryAdd(name, Sprite.Create(tex, rect, pivot, sppu, border, name)))
                        throw new InvalidDataException($"sprite '{name}' is listed twice");
                }
                return atlas;
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new InvalidDataException($"atlas '{full}' is malformed: {e.Message}", e);
            }
        }
    }

    static Vector2 Vec2(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle());
    static Vector4 Vec4(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
}

/// <summary>Sprites by reference, loaded once: "path/to/image.png" (a whole image, with optional settings in
/// "image.png.json": pivot, border, pixelsPerUnit) or "path/to/atlas.json#name".</summary>
public static class Sprites
{
    static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);

    /// <summary>A sprite named by data (templates, bundles): the path is always inside the content folder.</summary>
    public static Sprite Get(string reference)
    {
        int hash = reference.IndexOf('#');
        var path = ContentPath.ResolveInside(hash >= 0 ? reference[..hash] : reference);
        return hash >= 0 ? FromAtlas(path, reference[(hash + 1)..]) : FromImage(path);
    }

    /// <summary>A sprite of a whole image file (any path).</summary>
    public static Sprite Load(string path) => FromImage(ContentPath.Resolve(path));

    /// <summary>An atlas by path (any path), loaded once.</summary>
    public static SpriteAtlas LoadAtlas(string path)
    {
        var full = ContentPath.Resolve(path);
        lock (Atlases)
        {
            if (!Atlases.TryGetValue(full, out var a)) Atlases[full] = a = SpriteAtlas.Load(full);
            return a;
        }
    }

    static Sprite FromAtlas(string full, string name) =>
        LoadAtlas(full).GetSprite(name) ?? throw new KeyNotFoundException($"atlas '{full}' has no sprite '{name}'");

    static Sprite FromImage(string full)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(full, out var s)) return s;
            var tex = Texture.LoadPng(full);
            Vector2? pivot = null; var border = Vector4.Zero; float ppu = 100;
            var meta = full + ".json";
            if (File.Exists(meta))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(meta));
                    var r = doc.RootElement;
                    if (r.TryGetProperty("pivot", out var p)) pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                    if (r.TryGetProperty("border", out var b)) border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    if (r.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
                {
                    throw new InvalidDataException($"sprite settings '{meta}' are malformed: {e.Message}", e);
                }
            }
            s = Sprite.Create(tex, null, pivot, ppu, border, Path.GetFileNameWithoutExtension(full));
            Cache[full] = s;
            return s;
        }
    }
}
