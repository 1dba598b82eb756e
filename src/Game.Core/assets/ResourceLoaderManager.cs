using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Game.Framework;
using Tessera;

namespace Game.Assets;

/// <summary>Keeps what downloads produced: finished requests by URL (for <see cref="DownloadFileUtil"/>), sprites and
/// textures by URL, and the callers waiting on a picture that is on its way. Its routines run the downloads.</summary>
public sealed class ResourceLoaderManager : MonoSingleton<ResourceLoaderManager>
{
    const string Tag = "resources";
    /// <summary>Folder (in the data folder) of pictures kept by <see cref="DownloadSpriteDefault"/>.</summary>
    public const string SpriteCacheFolder = "sprite_cache";

    readonly Dictionary<string, DownloadRequest> _www = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Action<Sprite>>> _spriteWaiters = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<(Action<Texture> Done, Action<string>? Error)>> _textureWaiters = new(StringComparer.Ordinal);

    /// <summary>Download settings of pictures: stall time-out (seconds) and retries.</summary>
    public static float PictureTimeout = 10f;
    public static int PictureRetries = 1;

    internal bool TryGetWWW(string url, out DownloadRequest request) => _www.TryGetValue(url, out request!);
    internal void KeepWWW(string url, DownloadRequest request) => _www[url] = request;

    /// <summary>Forgets the finished request kept for <paramref name="url"/>.</summary>
    public static void ClearWWW(string? url)
    {
        if (!string.IsNullOrEmpty(url) && HasInstance) Instance?._www.Remove(url);
    }

    /// <summary>The sprite of the picture at <paramref name="url"/>: at once (during the call) when it is held, else
    /// after one download per URL that every caller waiting on it shares. An empty URL, or a download that fails or
    /// is not a picture, calls nobody back (the failure is logged).</summary>
    public static void DownloadSprite(string? url, Action<Sprite> callback)
    {
        if (string.IsNullOrWhiteSpace(url) || callback == null) return;
        var m = Instance;
        if (m == null) return;
        if (m._sprites.TryGetValue(url, out var held)) { callback(held); return; }
        if (m._spriteWaiters.TryGetValue(url, out var waiting)) { waiting.Add(callback); return; }
        m._spriteWaiters[url] = new List<Action<Sprite>> { callback };
        DownloadFileUtil.OnDownloadFile(url, r => m.SpriteArrived(url, r, null), null, PictureTimeout, PictureRetries);
    }

    /// <summary>As <see cref="DownloadSprite"/>, with a copy on disk: the picture is read from the local cache file
    /// (named after the last part of the URL) when there is one, and stored there after a download when
    /// <paramref name="cacheLocally"/> is set.</summary>
    public static void DownloadSpriteDefault(string? url, Action<Sprite> callback, bool cacheLocally)
    {
        if (string.IsNullOrWhiteSpace(url) || callback == null) return;
        var m = Instance;
        if (m == null) return;
        if (m._sprites.TryGetValue(url, out var held)) { callback(held); return; }
        if (m._spriteWaiters.TryGetValue(url, out var waiting)) { waiting.Add(callback); return; }
        m._spriteWaiters[url] = new List<Action<Sprite>> { callback };
        var local = LocalCacheName(url);
        if (FileUtilities.IsFileExist(local))
        {
            var bytes = FileUtilities.LoadFile(local);
            m.Decode(url, bytes, "unreadable cache file", texture =>
            {
                if (texture != null) { m.SpriteReady(url, texture); return; }
                // A cache file that does not decode is replaced by a fresh download.
                DownloadFileUtil.OnDownloadFile(url, r => m.SpriteArrived(url, r, cacheLocally ? local : null), null, PictureTimeout, PictureRetries);
            });
            return;
        }
        DownloadFileUtil.OnDownloadFile(url, r => m.SpriteArrived(url, r, cacheLocally ? local : null), null, PictureTimeout, PictureRetries);
    }

    /// <summary>The texture of the picture at <paramref name="url"/>, from memory when it is held; one download per URL
    /// for all callers waiting on it. A failure calls each waiter's error callback (when given) with why.</summary>
    public static void DownLoadTexture(string? url, Action<Texture> done, Action<string>? error = null)
    {
        if (done == null) return;
        if (string.IsNullOrWhiteSpace(url)) { error?.Invoke("empty url"); return; }
        var m = Instance;
        if (m == null) { error?.Invoke("shutting down"); return; }
        if (m._textures.TryGetValue(url, out var held)) { done(held); return; }
        if (m._textureWaiters.TryGetValue(url, out var waiting)) { waiting.Add((done, error)); return; }
        m._textureWaiters[url] = new() { (done, error) };
        DownloadFileUtil.OnDownloadFile(url, r => m.Decode(url, r.IsSuccess ? r.bytes : null, r.error, texture =>
        {
            var waiters = m._textureWaiters.Remove(url, out var w) ? w : new();
            var why = r.IsSuccess ? "not a picture" : r.error;
            if (texture != null) m._textures[url] = texture;
            else FileLog.Warn(Tag, $"texture {url}: {why}");
            foreach (var (ok, fail) in waiters)
            {
                try { if (texture != null) ok(texture); else fail?.Invoke(why); }
                catch (Exception e) { Log.Exception(e, "texture callback"); }
            }
        }), null, PictureTimeout, PictureRetries);
    }

    /// <summary>Whether anything of the picture at <paramref name="url"/> is held: its texture, its sprite or its
    /// finished download.</summary>
    public static bool Holds(string? url) =>
        !string.IsNullOrEmpty(url) && HasInstance && Instance is { } m && (m._textures.ContainsKey(url) || m._sprites.ContainsKey(url) || m._www.ContainsKey(url));

    /// <summary>Drops the texture held for <paramref name="url"/> (and the sprite made from it).</summary>
    public static void RemoveTexture(string? url)
    {
        if (string.IsNullOrEmpty(url) || !HasInstance) return;
        var m = Instance!;
        m._textures.Remove(url);
        m._sprites.Remove(url);
        m._www.Remove(url);
    }

    /// <summary>The local cache file of a picture URL: the last part of its path, made safe, in the sprite cache.</summary>
    public static string LocalCacheName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url.Split('?', '#')[0];
        var last = Uri.UnescapeDataString(path.TrimEnd('/').Split('/')[^1]);
        return SpriteCacheFolder + "/" + SafePath.SafeName(last);
    }

    void SpriteArrived(string url, DownloadRequest r, string? saveAs)
        => Decode(url, r.IsSuccess ? r.bytes : null, r.error, texture =>
        {
            if (texture == null) { _spriteWaiters.Remove(url); return; }
            if (saveAs != null) FileUtilities.SaveFile(r.bytes, saveAs);
            SpriteReady(url, texture);
        });

    void SpriteReady(string url, Texture texture)
    {
        var waiters = _spriteWaiters.Remove(url, out var w) ? w : new();
        var sprite = Sprite.Create(texture);
        _sprites[url] = sprite;
        foreach (var cb in waiters)
        {
            try { cb(sprite); }
            catch (Exception e) { Log.Exception(e, "sprite callback"); }
        }
    }

    /// <summary>Decodes a picture off the main thread and hands the texture (null when it is no picture) back on it.</summary>
    void Decode(string url, byte[]? bytes, string why, Action<Texture?> then)
    {
        if (bytes == null) { FileLog.Warn(Tag, $"picture {url}: {why}"); then(null); return; }
        Background.Track("picture decode", Task.Run(() =>
        {
            try { return Texture.Decode(bytes, url); }
            catch (InvalidDataException) { return null; }
        }).ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return; // the world it belonged to is gone
            if (t.GetResultSafely() == null) FileLog.Warn(Tag, $"picture {url}: not a picture");
            then(t.GetResultSafely());
        }), TaskScheduler.Default));
    }
}
