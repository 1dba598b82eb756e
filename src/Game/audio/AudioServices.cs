using Tessera;

namespace Game.Sound;

/// <summary>What the menu music, effects and previews play through: the part of an engine audio source they
/// use. The volume is a tween target, for the fades.</summary>
internal interface ISoundSource : IVolumeTarget
{
    AudioClip? Clip { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    /// <summary>Playback rate (the pitch follows it).</summary>
    float Pitch { get; set; }
    /// <summary>Seconds into the clip; setting it seeks.</summary>
    double Position { get; set; }
    void Play();
    void Stop();
    void Pause();
    void UnPause();
}

/// <summary>What the audio code needs of services that other parts of the game own; each points at its owner
/// once that lands, and tests replace them.</summary>
internal static class AudioServices
{
    /// <summary>An analytics event with key/value pairs.</summary>
    public static Action<string, IDictionary<string, string>> LogAnalytics { get; set; } = NotBuilt.Action<string, IDictionary<string, string>>("analytics");

    /// <summary>An audio source on a new child object of the given owner, under the given name.</summary>
    public static Func<SceneObject, string, ISoundSource> CreateSource { get; set; } = static (owner, name) =>
        new EngineSource(new SceneObject(name, owner.Transform).AddComponent<AudioSource>());

    /// <summary>A clip of the built-in content by path (e.g. "sounds/miss_note.wav"); null when missing.</summary>
    public static Func<string, AudioClip?> LoadClip { get; set; } = static path =>
    {
        var file = LocalFiles.ResolveInside(Storage.ContentPath, path);
        if (!File.Exists(file)) return null;
        try { return AudioClip.Load(file); }
        catch (InvalidDataException e) { Log.Warn($"sound {path} does not decode: {e.Message}"); return null; }
    };

    /// <summary>A clip made of downloaded bytes; null when they are not audio.</summary>
    public static Func<byte[], string, AudioClip?> ClipFromBytes { get; set; } = static (bytes, name) =>
    {
        try { return AudioClip.FromBytes(bytes, name); }
        catch (InvalidDataException) { return null; }
    };

    /// <summary>Fetches a URL's bytes (a web request); the result comes on the main thread: bytes, or null and
    /// the error.</summary>
    public static Action<string, Action<byte[]?, string>> Fetch { get; set; } = DefaultFetch;

    // The audio code fetches only built-in sounds: file URLs, inside the built-in content.
    static void DefaultFetch(string url, Action<byte[]?, string> done)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) { done(null, "unsupported url"); return; }
            var path = Path.GetFullPath(uri.LocalPath);
            var root = Path.GetFullPath(Storage.ContentPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!path.StartsWith(root, StringComparison.Ordinal)) { done(null, "file url outside the built-in content"); return; }
            if (!File.Exists(path)) { done(null, "http 404"); return; }
            done(File.ReadAllBytes(path), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { done(null, e.Message); }
    }

    /// <summary>An engine audio source.</summary>
    sealed class EngineSource(AudioSource source) : ISoundSource
    {
        public AudioClip? Clip { get => source.Clip; set => source.Clip = value; }
        public bool Loop { get => source.Loop; set => source.Loop = value; }
        public float Volume { get => source.Volume; set => source.Volume = value; }
        public bool IsPlaying => source.IsPlaying;
        public float Pitch { get => source.Pitch; set => source.Pitch = value; }
        public double Position { get => source.Position; set => source.Position = value; }
        public void Play() => source.Play();
        public void Stop() => source.Stop();
        public void Pause() => source.Pause();
        public void UnPause() => source.UnPause();
    }
}

/// <summary>What a preview download hands back: the bytes, or why it failed ("timeout", "http 404", ...).</summary>
internal sealed record PreviewDownload(byte[]? Bytes, string Error)
{
    public bool Ok => Error.Length == 0 && Bytes != null;
}

/// <summary>The downloads and local files the song previews use.</summary>
internal static class PreviewServices
{
    /// <summary>Downloads a URL (stall time-out seconds, retries), reporting progress 0..1; the result comes
    /// once, on the main thread.</summary>
    public static Action<string, float, int, Action<float>, Action<PreviewDownload>> Download { get; set; } =
        static (url, timeout, retries, progress, done) => DownloadFileUtil.OnDownloadFile(url,
            r => done(new PreviewDownload(r.IsSuccess ? r.bytes : null, r.IsSuccess ? "" : r.error)),
            progress, timeout, retries);

    /// <summary>Whether the cache file of that (safe) name exists in the writable folder.</summary>
    public static Func<string, bool> CacheExists { get; set; } = static name =>
        File.Exists(LocalFiles.Resolve(Tessera.Storage.DataPath, name));

    /// <summary>The bytes of a cache file, or null.</summary>
    public static Func<string, byte[]?> ReadCache { get; set; } = static name =>
        LocalFiles.TryRead(LocalFiles.Resolve(Tessera.Storage.DataPath, name), FileUtilities.MaxFileBytes);

    /// <summary>Writes a cache file (atomically); a failure is logged and absorbed.</summary>
    public static Action<string, byte[]> WriteCache { get; set; } = static (name, bytes) =>
    {
        var error = LocalFiles.TryWriteAtomic(LocalFiles.Resolve(Tessera.Storage.DataPath, name), bytes);
        if (error != null) Tessera.Log.Warn($"preview cache {name} not written: {error}");
    };
}
