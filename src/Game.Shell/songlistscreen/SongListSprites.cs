using System;
using System.Collections.Generic;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game.Songs;

/// <summary>The row-theme sprite cache of the song lists, shared by every screen for the whole run, and the loads
/// that fill it: one load per asset id, however many rows wait for it.</summary>
public static class SongListSprites
{
    /// <summary>Asset id to sprite; never emptied during a run.</summary>
    public static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Action>> Loading = new(StringComparer.Ordinal);
    static readonly HashSet<string> Failed = new(StringComparer.Ordinal);

    /// <summary>Loads started in this run (one per asset id).</summary>
    public static int LoadsStarted { get; private set; }

    static SongListSprites() => Engine.Resetting += () => { Cache.Clear(); Loading.Clear(); Failed.Clear(); LoadsStarted = 0; };

    /// <summary>Puts a sprite into the cache (adds or replaces); a null sprite is ignored.</summary>
    public static void Add(string key, Sprite? sprite)
    {
        if (sprite != null) Cache[key] = sprite;
    }

    /// <summary>Whether a load of the id failed in this run: rows keep their picture and do not ask again.</summary>
    public static bool HasFailed(string key) => Failed.Contains(key);

    /// <summary>Loads the sprite of an asset id from the bundles into the cache and calls <paramref name="done"/>
    /// when it is in or has failed; a load already running for the id takes the call without a second load.</summary>
    public static void Request(string key, Action done)
    {
        if (Cache.ContainsKey(key) || Failed.Contains(key)) { MainThread.Post(done); return; }
        if (Loading.TryGetValue(key, out var waiting)) { waiting.Add(done); return; }
        Loading[key] = [done];
        LoadsStarted++;
        var request = Resources2.Load_AssetBundle(key).Set_GlobalId(key);
        if (ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.lowerAlbumImagePriority) request.Set_Priority(-1);
        request.Set_OnComplete(o => Finish(key, AsSprite(o, key)));
        request.Set_OnError(why =>
        {
            FileLog.Warn("songlist", $"row theme picture '{key}': {why}");
            Finish(key, null);
        });
    }

    static Sprite? AsSprite(object? loaded, string key) => loaded switch
    {
        Sprite s => s,
        Texture t => Sprite.Create(t, name: key[(key.LastIndexOf('|') + 1)..]),
        _ => null,
    };

    static void Finish(string key, Sprite? sprite)
    {
        if (sprite != null) Add(key, sprite);
        else Failed.Add(key);
        if (!Loading.Remove(key, out var calls)) return;
        foreach (var call in calls)
        {
            try { call(); }
            catch (Exception e) { Log.Exception(e, $"row theme picture '{key}'"); }
        }
    }
}
