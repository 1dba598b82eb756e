using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Game.Framework;
using Tessera;

namespace Game.Assets;

/// <summary>Pictures by name from the sprite table (<c>content/sprites/sprite_table.json</c>: name to a picture
/// path under the content folder). Each picture is read once and kept; an unknown name or a picture that does
/// not read gives null (with one warning per name).</summary>
public static class CachingSpriteAsset
{
    public const string TablePath = "sprites/sprite_table.json";

    static Dictionary<string, string>? _table;
    static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);

    static CachingSpriteAsset() => Engine.Resetting += () => { _table = null; Cache.Clear(); };

    /// <summary>The sprite of <paramref name="name"/>, or null.</summary>
    public static Sprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Cache.TryGetValue(name, out var known)) return known;
        Sprite? sprite = null;
        if (!Table().TryGetValue(name, out var path)) Log.Warn($"sprite table: no picture named '{name}'");
        else
        {
            try
            {
                var file = LocalFiles.ResolveInside(Storage.ContentPath, path);
                sprite = Sprite.Create(Texture.LoadPng(file), name: name);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                Log.Warn($"sprite table: the picture of '{name}' does not read ({e.GetType().Name})");
            }
        }
        Cache[name] = sprite;
        return sprite;
    }

    static Dictionary<string, string> Table()
    {
        if (_table != null) return _table;
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var file = LocalFiles.ResolveInside(Storage.ContentPath, TablePath);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && !p.Name.StartsWith('_')) t[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("sprite table: not read (" + e.GetType().Name + ")");
        }
        return _table = t;
    }
}
