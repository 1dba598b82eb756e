using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Game.Framework;
using Tessera;

namespace Game.Assets;

/// <summary>Loads assets by id from the built-in content, local files, the web and asset bundles. Requests wait in a
/// queue (higher priority first) and at most <see cref="MaxConcurrentLoads"/> loads run at once; requests with the
/// same <see cref="R2_Asset.globalId"/> share one load and its object. Ask from the main thread; reading and
/// downloading run off it, and every callback runs on it.</summary>
/// <remarks>Bundle ids are "[group:]bundle[|asset]". Each group has a manifest and its bundles on the content server
/// (<see cref="BundleUrl"/>) and a local cache by version in the data folder (<see cref="CacheFolder"/>); see the
/// content server's README for the layout.</remarks>
public static class Resources2
{
    const string Tag = "resources";

    /// <summary>The group of an id without one.</summary>
    public const string DefaultGroup = "main";
    public static int MaxConcurrentLoads = 4;
    /// <summary>A download with no new bytes for this long fails with "timeout".</summary>
    public static float StallSeconds = 15f;
    /// <summary>Largest group manifest accepted: a list of names and versions.</summary>
    public const long ManifestMaxBytes = 1L << 20;
    /// <summary>Base URL of the bundle groups; null: the content server's base URL + "/bundles".</summary>
    public static string? BundleBaseUrl;
    /// <summary>Root of the local bundle caches (one folder per group).</summary>
    public static string CacheFolder => Path.Combine(Storage.DataPath, "bundles");
    /// <summary>Folder of the web picture cache.</summary>
    public static string WebCacheFolder => Path.Combine(Storage.DataPath, "web_cache");

    internal sealed class Loader(Func<Work, Task<object>> run, Func<object, object?>? finish = null)
    {
        public readonly Func<Work, Task<object>> Run = run;
        public readonly Func<object, object?>? Finish = finish;
    }

    internal sealed class Work
    {
        public readonly List<R2_Asset> Requests = new();
        public volatile Func<float>? Progress;
        public float Last;
        public string? GlobalId;
    }

    static readonly List<R2_Asset> Pending = new();
    static readonly List<Work> Running = new();
    static readonly Dictionary<string, Work> InFlight = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> Results = new(StringComparer.Ordinal);
    static readonly Dictionary<string, BundleGroupStore> Stores = new(StringComparer.Ordinal);
    static readonly Comparison<R2_Asset> ByPriority = (a, b) => a.priority != b.priority ? b.priority.CompareTo(a.priority) : a.Sequence.CompareTo(b.Sequence);
    static int _generation;
    static bool _ticking;

    static Resources2() => Engine.Resetting += Reset;

    // ---- requests ----

    /// <summary>A bundle ("[group:]bundle") or an asset of one ("[group:]bundle|asset"): the <see cref="AssetBundle"/>,
    /// or the asset (a template as a <see cref="Template"/>, an image as a <see cref="Texture"/>, audio as an
    /// <see cref="AudioClip"/>). Dependencies load first.</summary>
    public static R2_AssetT<object> Load_AssetBundle(string assetId)
    {
        var id = assetId?.Trim() ?? "";
        string? parseError = TryParseId(id, out var group, out var bundle, out var asset);
        var store = parseError == null ? Store(group) : null;
        var request = Enqueue(new R2_AssetT<object>(id, new Loader(async work =>
        {
            if (parseError != null) throw new R2Exception(parseError);
            var b = await store!.GetBundle(bundle, work).ConfigureAwait(false);
            if (asset == null) return b;
            return Decode(b.Find(asset) ?? throw new R2Exception($"asset '{asset}' is not in bundle '{bundle}'"));
        }, CompileTemplate), _generation));
        request.IsCached = store != null && store.IsCached(bundle);
        return request;
    }

    /// <summary>As <see cref="Load_AssetBundle(string)"/>: <paramref name="onComplete"/> gets the object, or null when the
    /// load failed, after <paramref name="onError"/> (when given) heard why.</summary>
    public static R2_AssetT<object> Load_AssetBundle(string assetId, Action<object?> onComplete, Action<string>? onError)
    {
        var r = Load_AssetBundle(assetId);
        r.Set_OnComplete(onComplete);
        r.Set_OnError(why => { onError?.Invoke(why); onComplete?.Invoke(null); });
        return r;
    }

    /// <summary>Whether the bundle of an id is held locally in its current known version.</summary>
    public static bool IsBundleCached(string assetId)
        => TryParseId(assetId?.Trim() ?? "", out var group, out var bundle, out _) == null && Store(group).IsCached(bundle);

    /// <summary>A built-in resource by path under content/: a template (a path without extension, as templates are
    /// named, or ending in .template.json), an image or a sound as from a bundle, any other file as its bytes.</summary>
    public static R2_AssetT<object> Load_Resource(string path)
    {
        path = (path ?? "").Trim();
        var file = Path.HasExtension(path) ? path : path + Template.Extension;
        var r = Enqueue(new R2_AssetT<object>(path, new Loader(_ => Task.Run<object>(() =>
        {
            var bytes = BuiltIn.LoadBytes(file) ?? throw new R2Exception($"no built-in resource '{path}'");
            if (BundleBuilder.KindOf(file) is not { } kind || kind == BundleAssetKind.Template && !file.EndsWith(Template.Extension, StringComparison.OrdinalIgnoreCase))
                return bytes; // data files (.json tables, texts) come as they are
            return Decode(new BundleAsset(new BundleAssetInfo { Name = BundleBuilder.AssetNameOf(file), Path = file, Kind = kind, Size = bytes.Length }, bytes));
        }), CompileTemplate), _generation));
        r.IsCached = BuiltIn.Exists(file);
        return r;
    }

    /// <summary>The bytes of a local file (a relative path lies in the data folder).</summary>
    public static R2_AssetT<byte[]> Load_File(string path, bool isAbsolutePath = false)
    {
        var r = Enqueue(new R2_AssetT<byte[]>(path ?? "", new Loader(_ => Task.Run<object>(() =>
            FileUtilities.LoadFile(path, isAbsolutePath) ?? throw new R2Exception($"no local file '{path}'"))), _generation));
        r.IsCached = FileUtilities.IsFileExist(path, isAbsolutePath);
        return r;
    }

    /// <summary>The bytes at a URL (http, https, or file:// in the content folder).</summary>
    public static R2_AssetT<byte[]> Load_Web(string url)
        => Enqueue(new R2_AssetT<byte[]>(url ?? "", new Loader(async work => await DownloadAsync(url, work).ConfigureAwait(false)), _generation));

    /// <summary>The UTF-8 text at a URL.</summary>
    public static R2_AssetT<string> Load_Web_String(string url)
        => Enqueue(new R2_AssetT<string>(url ?? "", new Loader(async work => FileUtilities.Utf8(await DownloadAsync(url, work).ConfigureAwait(false))), _generation));

    /// <summary>A picture at a URL through the web picture cache: read from the local copy when there is one, else
    /// downloaded and kept. Give requests for one picture the same <see cref="R2_Asset.globalId"/> to share one download.</summary>
    public static R2_AssetT<Texture> Load_WebCache(string url)
    {
        var file = WebCacheFile(url ?? "");
        var r = Enqueue(new R2_AssetT<Texture>(url ?? "", new Loader(async work =>
        {
            if (FileUtilities.LoadFile(file, isAbsolutePath: true) is { } held && TryPicture(held, url!) is { } t) return t;
            var bytes = await DownloadAsync(url, work).ConfigureAwait(false);
            var texture = TryPicture(bytes, url!) ?? throw new R2Exception("not a picture");
            try { Storage.WriteAllBytesAtomic(file, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FileLog.Warn(Tag, $"web cache not written: {e.Message}"); }
            return texture;
        }), _generation));
        r.IsCached = File.Exists(file);
        return r;
    }

    /// <summary>Forgets the objects kept by shared id and the bundles held in memory (the disk caches stay).</summary>
    public static void ClearMemory()
    {
        Results.Clear();
        lock (Stores) Stores.Clear();
    }

    /// <summary>The URL of a file of a bundle group, or null when there is no content server.</summary>
    public static string? BundleUrl(string group, string file)
    {
        var b = BundleBaseUrl ?? (ContentUrls.BaseUrl is { Length: > 0 } c ? c.TrimEnd('/') + "/bundles" : null);
        return b == null ? null : b.TrimEnd('/') + "/" + Uri.EscapeDataString(group) + "/" + Uri.EscapeDataString(file);
    }

    // ---- the queue ----

    static R2_AssetT<T> Enqueue<T>(R2_AssetT<T> r) where T : class
    {
        Pending.Add(r);
        if (!_ticking) { Engine.AddSystem(FramePhase.Update, Tick); _ticking = true; }
        return r;
    }

    static void Tick()
    {
        for (int i = 0; i < Running.Count; i++)
        {
            var w = Running[i];
            if (w.Progress is not { } p) continue;
            float now = Math.Clamp(p(), 0f, 1f);
            if (now == w.Last) continue;
            w.Last = now;
            foreach (var r in w.Requests) r.SetProgress(now);
        }
        if (Pending.Count == 0) return;
        Pending.Sort(ByPriority);
        for (int i = 0; i < Pending.Count; i++)
        {
            var r = Pending[i];
            var gid = string.IsNullOrEmpty(r.globalId) ? null : r.globalId;
            if (gid != null && Results.TryGetValue(gid, out var kept))
            {
                r.IsCached = true;
                r.Finish(kept, null);
            }
            else if (gid != null && InFlight.TryGetValue(gid, out var sharing)) sharing.Requests.Add(r);
            else if (Running.Count < MaxConcurrentLoads) StartWork(r, gid);
            else continue;
            Pending.RemoveAt(i--);
        }
    }

    static void StartWork(R2_Asset first, string? gid)
    {
        var work = new Work { GlobalId = gid };
        work.Requests.Add(first);
        Running.Add(work);
        if (gid != null) InFlight[gid] = work;
        int generation = first.Generation;
        Task<object> task;
        try { task = first.Loader.Run(work); }
        catch (Exception e) { task = Task.FromException<object>(e); }
        Background.Track("asset load", task.ContinueWith(t => MainThread.Post(() => Complete(work, first.Loader, t, generation)), TaskScheduler.Default));
    }

    static void Complete(Work work, Loader loader, Task<object> task, int generation)
    {
        if (generation != _generation) return; // a load of an earlier run
        Running.Remove(work);
        if (work.GlobalId != null) InFlight.Remove(work.GlobalId);
        object? value = null;
        string? error = null;
        if (task.IsCompletedSuccessfully)
        {
            try { value = loader.Finish != null ? loader.Finish(task.GetResultSafely()) : task.GetResultSafely(); }
            catch (R2Exception e) { error = e.Message; }
            catch (Exception e) { Log.Exception(e, "Resources2 " + work.Requests[0].id); error = "load failed: " + e.Message; }
        }
        else error = Why(task.Exception?.GetBaseException());
        if (error == null && work.GlobalId != null && value != null) Results[work.GlobalId] = value;
        if (error != null) FileLog.Warn(Tag, $"{work.Requests[0].id}: {error}");
        foreach (var r in work.Requests) r.Finish(value, error);
    }

    static string Why(Exception? e) => e switch
    {
        R2Exception or BundleException => e.Message,
        null => "cancelled",
        _ => "load failed: " + e.Message,
    };

    static void Reset()
    {
        _generation++;
        Pending.Clear();
        Running.Clear();
        InFlight.Clear();
        Results.Clear();
        lock (Stores) Stores.Clear();
        _ticking = false;
    }

    // ---- pieces ----

    /// <summary>Null when the id reads, else why not.</summary>
    internal static string? TryParseId(string id, out string group, out string bundle, out string? asset)
    {
        group = DefaultGroup; bundle = ""; asset = null;
        var rest = id;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            if (colon > 0) group = rest[..colon].Trim();
            rest = rest[(colon + 1)..];
        }
        int bar = rest.IndexOf('|');
        if (bar >= 0)
        {
            var a = rest[(bar + 1)..].Trim();
            asset = a.Length > 0 ? a : null;
            rest = rest[..bar];
        }
        bundle = rest.Trim();
        if (!NamesAFolder(group)) return $"no bundle group in asset id '{id}'";
        return bundle.Length == 0 ? $"no bundle in asset id '{id}'" : null;
    }

    // A group is a folder of the cache: a name of blanks, dots and separators cleans to no folder at all.
    static bool NamesAFolder(string group)
    {
        foreach (var part in group.Split('/', '\\'))
        {
            var p = part.Trim();
            if (p.Length > 0 && p != ".") return true;
        }
        return false;
    }

    internal static BundleGroupStore Store(string group)
    {
        lock (Stores)
        {
            if (!Stores.TryGetValue(group, out var s)) Stores[group] = s = new BundleGroupStore(group, SafePath.Resolve(CacheFolder, group));
            return s;
        }
    }

    /// <summary>Worker side: pictures and sounds are decoded here; templates wait for the main thread.</summary>
    static object Decode(BundleAsset a) => a.Kind switch
    {
        BundleAssetKind.Image => TryPicture(a.Bytes, a.Name) ?? throw new R2Exception($"asset '{a.Name}' is not a picture"),
        BundleAssetKind.Audio => TrySound(a.Bytes, a.Name) ?? throw new R2Exception($"asset '{a.Name}' is not a sound"),
        _ => a,
    };

    /// <summary>Main-thread side: templates are compiled where the component types and value converters live.</summary>
    static object? CompileTemplate(object o)
    {
        if (o is not BundleAsset { Kind: BundleAssetKind.Template } a) return o;
        try { return Template.FromBytes(a.Bytes, a.Path); }
        catch (TemplateException e) { throw new R2Exception(e.Message); }
    }

    static Texture? TryPicture(byte[] bytes, string name)
    {
        try { return Texture.Decode(bytes, name); }
        catch (InvalidDataException) { return null; }
    }

    static AudioClip? TrySound(byte[] bytes, string name)
    {
        try { return AudioClip.FromBytes(bytes, name); }
        catch (InvalidDataException) { return null; }
    }

    static string WebCacheFile(string url)
        => Path.Combine(WebCacheFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))));

    /// <summary>Downloads off the main thread; fails with why ("empty url", "timeout", "http 404", ...).</summary>
    internal static async Task<byte[]> DownloadAsync(string? url, Work? work, Action<Func<float>>? progress = null, long maxBytes = 0)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new R2Exception("empty url");
        var request = WebRequest.Get(url).WithLimit(maxBytes);
        Func<float> p = () => request.Progress;
        if (work != null) work.Progress = p;
        progress?.Invoke(p);
        request.Send();
        long last = -1;
        var still = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            await Task.WhenAny(request.Completion, Task.Delay(100)).ConfigureAwait(false);
            if (request.BytesReceived != last) { last = request.BytesReceived; still.Restart(); }
            else if (!request.IsDone && still.Elapsed.TotalSeconds >= StallSeconds)
            {
                request.Abort();
                await request.Completion.ConfigureAwait(false);
                throw new R2Exception("timeout");
            }
        }
        if (request.Error != null) throw new R2Exception(request.Error);
        return request.Bytes;
    }
}

/// <summary>One group of bundles: its manifest (from the content server, else the last good local copy), its cache
/// by version, and the bundles held in memory for the run. Safe from any thread.</summary>
internal sealed class BundleGroupStore
{
    public readonly string Group;
    readonly string _folder;
    BundleCache? _cache;
    readonly string _manifestCopy;
    readonly object _gate = new();
    Task<BundleGroupManifest>? _manifest;
    BundleGroupManifest? _known;
    bool _knownRead;
    readonly Dictionary<string, Task<AssetBundle>> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<float>> _progress = new(StringComparer.Ordinal);

    public BundleGroupStore(string group, string folder)
    {
        Group = group;
        // Nothing is made on disk until the group proves real (its manifest came, or a bundle is kept): an id
        // naming a group that does not exist leaves no folder behind.
        _folder = folder;
        _manifestCopy = Path.Combine(folder, BundleGroupManifest.FileName);
    }

    string CacheFolder => Path.Combine(_folder, "cache");

    // The cache when it is on disk already; null before anything was kept.
    BundleCache? ExistingCache()
    {
        lock (_gate)
        {
            if (_cache == null && Directory.Exists(CacheFolder)) _cache = new BundleCache(CacheFolder);
            return _cache;
        }
    }

    BundleCache CacheForWrite()
    {
        lock (_gate)
        {
            if (_cache != null) return _cache;
            Storage.CreateMarkedFolder(_folder);
            return _cache = new BundleCache(CacheFolder);
        }
    }

    /// <summary>Held in memory, or in the cache in the version the last known manifest gives.</summary>
    public bool IsCached(string name)
    {
        BundleGroupManifest? known;
        lock (_gate)
        {
            if (_bundles.TryGetValue(name, out var t) && t.IsCompletedSuccessfully) return true;
            if (!_knownRead) { _known ??= ReadCopy(); _knownRead = true; }
            known = _known;
        }
        return known?.Find(name) is { } e && ExistingCache()?.IsCached(name, e.Version) == true;
    }

    public Task<AssetBundle> GetBundle(string name, Resources2.Work? work) => GetBundle(name, work, []);

    Task<AssetBundle> GetBundle(string name, Resources2.Work? work, string[] chain)
    {
        lock (_gate)
        {
            if (!_bundles.TryGetValue(name, out var t) || t.IsFaulted || t.IsCanceled)
                _bundles[name] = t = Background.Run("bundle load", () => LoadBundle(name, chain));
            if (work != null) work.Progress = () => { lock (_gate) return _progress.TryGetValue(name, out var p) ? p() : 0f; };
            return t;
        }
    }

    async Task<AssetBundle> LoadBundle(string name, string[] chain)
    {
        var manifest = await Manifest().ConfigureAwait(false);
        var entry = manifest.Find(name) ?? throw new R2Exception($"bundle '{name}' is not in group '{Group}'");
        foreach (var dep in entry.Dependencies)
        {
            // Checked before asking for the dependency: its load may be the one waiting here.
            if (dep == name || chain.Contains(dep)) throw new R2Exception($"bundles depend on each other in a circle: {string.Join(" > ", [.. chain, name, dep])}");
            try { await GetBundle(dep, null, [.. chain, name]).ConfigureAwait(false); }
            catch (Exception e) when (e is R2Exception or BundleException) { throw new R2Exception($"bundle '{name}' needs '{dep}': {e.Message}"); }
        }
        if (ExistingCache()?.TryLoad(name, entry.Version) is { } cached) return cached;
        var url = Resources2.BundleUrl(Group, entry.File) ?? throw new R2Exception($"bundle '{name}' is not cached and there is no content server");
        // the manifest says how large the file is: an answer longer than that is not the bundle
        var bytes = await Resources2.DownloadAsync(url, null, p => { lock (_gate) _progress[name] = p; }, entry.Size > 0 ? entry.Size : 0).ConfigureAwait(false);
        var bundle = AssetBundle.LoadFromBytes(bytes, entry.Version);
        if (!string.Equals(bundle.Name, name, StringComparison.Ordinal)) throw new R2Exception($"file of bundle '{name}' holds bundle '{bundle.Name}'");
        try { CacheForWrite().Store(name, entry.Version, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FileLog.Warn("resources", $"bundle {name} not cached: {e.Message}"); }
        return bundle;
    }

    Task<BundleGroupManifest> Manifest()
    {
        lock (_gate)
        {
            if (_manifest == null || _manifest.IsFaulted || _manifest.IsCanceled) _manifest = FetchManifest();
            return _manifest;
        }
    }

    async Task<BundleGroupManifest> FetchManifest()
    {
        string why;
        var url = Resources2.BundleUrl(Group, BundleGroupManifest.FileName);
        if (url == null) why = "no content server";
        else
        {
            try
            {
                var bytes = await Resources2.DownloadAsync(url, null, null, Resources2.ManifestMaxBytes).ConfigureAwait(false);
                var m = BundleGroupManifest.Parse(bytes);
                try
                {
                    Storage.CreateMarkedFolder(_folder);
                    Storage.WriteAllBytesAtomic(_manifestCopy, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FileLog.Warn("resources", $"manifest copy not written: {e.Message}"); }
                lock (_gate) { _known = m; _knownRead = true; }
                return m;
            }
            catch (Exception e) when (e is R2Exception or BundleException) { why = e.Message; }
        }
        // Offline: the last good manifest still opens the bundles in the cache.
        if (ReadCopy() is { } copy)
        {
            FileLog.Warn("resources", $"manifest of group '{Group}' not fetched ({why}); using the local copy");
            return copy;
        }
        throw new R2Exception($"no manifest for bundle group '{Group}': {why}");
    }

    BundleGroupManifest? ReadCopy()
    {
        if (FileUtilities.LoadFile(_manifestCopy, isAbsolutePath: true) is not { } bytes) return null;
        try { return BundleGroupManifest.Parse(bytes); }
        catch (BundleException e) { FileLog.Warn("resources", $"local manifest of group '{Group}' unreadable: {e.Message}"); return null; }
    }
}
