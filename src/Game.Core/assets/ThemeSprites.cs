using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Tessera;

namespace Game.Assets;

/// <summary>Sprites named in templates: a path under the content folder ("themes/bluesky/art/sky.png", with its
/// optional settings file "sky.png.json": pivot, border, pixelsPerUnit) or an atlas sprite ("atlas.json#name").
/// While a theme bundle's template is read, paths under the bundle's name come out of the bundle instead, so the
/// same template reads from the bundle and from its source folder.</summary>
public static class ThemeSprites
{
    [ThreadStatic] static AssetBundle? _scope;
    static readonly ConcurrentDictionary<string, Sprite> FromBundles = new(StringComparer.Ordinal);

    /// <summary>Makes templates read sprite values this way (again, in case another reader took over).</summary>
    public static void Install() => TemplateValues.Register<Sprite>(Read);

    /// <summary>Reads templates compiled inside the returned scope against <paramref name="bundle"/>'s images.</summary>
    public static IDisposable Scope(AssetBundle bundle)
    {
        var previous = _scope;
        _scope = bundle;
        return new Restore(previous);
    }

    sealed class Restore(AssetBundle? previous) : IDisposable
    {
        public void Dispose() => _scope = previous;
    }

    static Sprite Read(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } reference)
            throw new FormatException("a sprite is given as a path string (\"folder/image.png\" or \"atlas.json#name\")");
        var scope = _scope;
        if (scope != null && reference.StartsWith(scope.Name + "/", StringComparison.Ordinal))
            return FromBundle(scope, reference[(scope.Name.Length + 1)..]);
        return Sprites.Get(reference);
    }

    /// <summary>An image of a bundle as a sprite, with the settings of the bundle's "image.png.json" when present.
    /// Made once per bundle version.</summary>
    public static Sprite FromBundle(AssetBundle bundle, string path)
    {
        var key = bundle.Name + "\n" + bundle.Version + "\n" + path;
        if (FromBundles.TryGetValue(key, out var cached)) return cached;
        var image = bundle.Find(path);
        if (image == null || image.Kind != BundleAssetKind.Image)
            throw new KeyNotFoundException($"bundle '{bundle.Name}' has no image '{path}'");
        var texture = Texture.Decode(image.Bytes, Path.GetFileNameWithoutExtension(path));
        Vector2? pivot = null;
        var border = Vector4.Zero;
        float ppu = 100;
        if (bundle.Find(path + ".json") is { } meta)
        {
            try
            {
                using var doc = JsonDocument.Parse(meta.Bytes);
                var r = doc.RootElement;
                if (r.TryGetProperty("pivot", out var p)) pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                if (r.TryGetProperty("border", out var b)) border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                if (r.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                throw new InvalidDataException($"sprite settings '{path}.json' of bundle '{bundle.Name}' are malformed: {e.Message}", e);
            }
        }
        var sprite = Sprite.Create(texture, null, pivot, ppu, border, Path.GetFileNameWithoutExtension(path));
        return FromBundles.GetOrAdd(key, sprite);
    }
}
