using Tessera;

namespace Game.Tests.Audio;

/// <summary>A source that records what it was asked; a clip is named after its path.</summary>
internal sealed class FakeSource : ISoundSource
{
    public readonly string Name;
    public FakeSource(string name) { Name = name; }
    public AudioClip? Clip { get; set; }
    public string? ClipName => Clip?.Name;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public int Plays;
    public float Pitch { get; set; } = 1f;
    public double Position { get; set; }
    public void Play() { if (Clip != null) { IsPlaying = true; Plays++; } }
    public void Stop() => IsPlaying = false;
    public void Pause() => IsPlaying = false;
    public void UnPause() { if (Clip != null) IsPlaying = true; }
}

/// <summary>Fake sources and clips for a test (a test puts it above the engine's sounds with
/// <c>World.Override&lt;ISoundPlatform&gt;</c>); fetches go to the built-in content and are recorded.</summary>
internal sealed class FakeSounds : ISoundPlatform
{
    readonly EngineSoundPlatform _engine = new();
    public readonly Dictionary<string, FakeSource> Sources = new();
    public readonly HashSet<string> Missing = new();
    public readonly List<string> Fetched = new();
    /// <summary>Null: a clip of any non-empty bytes; else what decoding answers.</summary>
    public Func<byte[], string, AudioClip?>? Decode;

    public FakeSource this[string name] => Sources[name];

    public ISoundSource CreateSource(Tessera.SceneObject owner, string name) => Sources[name] = new FakeSource(name);
    public AudioClip? LoadClip(string path) => Missing.Contains(path) ? null : Clip(path);
    public AudioClip? ClipFromBytes(byte[] bytes, string name) =>
        Decode != null ? Decode(bytes, name) : bytes.Length > 0 ? Clip("clip:" + name) : null;

    public void Fetch(string url, Action<byte[]?, string> done)
    {
        Fetched.Add(url);
        _engine.Fetch(url, done);
    }

    /// <summary>A short silent clip with that name.</summary>
    public static AudioClip Clip(string name) => AudioClip.FromSamples(new float[64], 1, 22050, name);
}
