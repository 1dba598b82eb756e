using System;
using System.IO;
using Game.Assets;
using Game.Framework;
using Tessera;

namespace Game.Sound;

/// <summary>What the menu music, effects and previews play through: the part of an engine audio source they
/// use. The volume is a tween target, for the fades.</summary>
public interface ISoundSource : IVolumeTarget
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

/// <summary>What the audio code asks of the engine and of the built-in content: sound sources, clips from files and
/// bytes, and fetches of built-in sounds. A test registers its own to hear what is played.</summary>
public interface ISoundPlatform
{
    /// <summary>A source on a new child object of <paramref name="owner"/>.</summary>
    ISoundSource CreateSource(SceneObject owner, string name);

    /// <summary>A built-in sound by its path under the content folder; null when missing or undecodable.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>A clip decoded from bytes; null when they do not decode.</summary>
    AudioClip? ClipFromBytes(byte[] bytes, string name);

    /// <summary>Fetches a URL's bytes; the answer is the bytes (null on failure) and the error ("" on success).</summary>
    void Fetch(string url, Action<byte[]?, string> done);
}

/// <summary>The engine's audio sources and the built-in content's sounds.</summary>
public sealed class EngineSoundPlatform : ISoundPlatform
{
    public ISoundSource CreateSource(SceneObject owner, string name) =>
        new EngineSource(new SceneObject(name, owner.Transform).AddComponent<AudioSource>());

    public AudioClip? LoadClip(string path)
    {
        var file = LocalFiles.ResolveInside(Storage.ContentPath, path);
        if (!File.Exists(file)) return null;
        try { return AudioClip.Load(file); }
        catch (InvalidDataException e) { Log.Warn($"sound {path} does not decode: {e.Message}"); return null; }
    }

    public AudioClip? ClipFromBytes(byte[] bytes, string name)
    {
        try { return AudioClip.FromBytes(bytes, name); }
        catch (InvalidDataException) { return null; }
    }

    // The audio code fetches only built-in sounds: file URLs, inside the built-in content.
    public void Fetch(string url, Action<byte[]?, string> done)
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

/// <summary>The audio code's way to the engine's sounds, as the composition root registered it.</summary>
internal static class AudioServices
{
    static ISoundPlatform Platform => Engine.Services.Get<ISoundPlatform>();

    public static ISoundSource CreateSource(SceneObject owner, string name) => Platform.CreateSource(owner, name);
    public static AudioClip? LoadClip(string path) => Platform.LoadClip(path);
    public static AudioClip? ClipFromBytes(byte[] bytes, string name) => Platform.ClipFromBytes(bytes, name);
    public static void Fetch(string url, Action<byte[]?, string> done) => Platform.Fetch(url, done);
}

/// <summary>What a preview download hands back: the bytes, or why it failed ("timeout", "http 404", ...).</summary>
public sealed record PreviewDownload(byte[]? Bytes, string Error)
{
    public bool Ok => Error.Length == 0 && Bytes != null;
}

/// <summary>How song previews are downloaded and cached; a test registers its own.</summary>
public interface IPreviewStore
{
    /// <summary>Downloads a preview with a stall time-out and retries, reporting progress.</summary>
    void Download(string url, float timeout, int retries, Action<float> progress, Action<PreviewDownload> done);

    bool CacheExists(string name);

    byte[]? ReadCache(string name);

    void WriteCache(string name, byte[] bytes);
}

/// <summary>Downloads through the shared download helper and caches in the data folder.</summary>
public sealed class PreviewStore : IPreviewStore
{
    public void Download(string url, float timeout, int retries, Action<float> progress, Action<PreviewDownload> done) =>
        DownloadFileUtil.OnDownloadFile(url,
            r => done(new PreviewDownload(r.IsSuccess ? r.bytes : null, r.IsSuccess ? "" : r.error)),
            progress, timeout, retries);

    public bool CacheExists(string name) => File.Exists(LocalFiles.Resolve(Storage.DataPath, name));

    public byte[]? ReadCache(string name) => LocalFiles.TryRead(LocalFiles.Resolve(Storage.DataPath, name), FileUtilities.MaxFileBytes);

    public void WriteCache(string name, byte[] bytes)
    {
        var error = LocalFiles.TryWriteAtomic(LocalFiles.Resolve(Storage.DataPath, name), bytes);
        if (error != null) Log.Warn($"preview cache {name} not written: {error}");
    }
}
