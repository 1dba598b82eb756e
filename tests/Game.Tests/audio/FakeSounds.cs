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

/// <summary>Installs fake sources and clips for a test; <see cref="Dispose"/> puts the defaults back.</summary>
internal sealed class FakeSounds : IDisposable
{
    readonly Func<Tessera.SceneObject, string, ISoundSource> _oldCreate = AudioServices.CreateSource;
    readonly Func<string, AudioClip?> _oldLoad = AudioServices.LoadClip;
    readonly Func<byte[], string, AudioClip?> _oldBytes = AudioServices.ClipFromBytes;
    public readonly Dictionary<string, FakeSource> Sources = new();
    public readonly HashSet<string> Missing = new();

    public FakeSounds()
    {
        AudioServices.CreateSource = (_, name) => Sources[name] = new FakeSource(name);
        AudioServices.LoadClip = path => Missing.Contains(path) ? null : Clip(path);
        AudioServices.ClipFromBytes = (bytes, name) => bytes.Length > 0 ? Clip("clip:" + name) : null;
    }

    public FakeSource this[string name] => Sources[name];

    /// <summary>A short silent clip with that name.</summary>
    public static AudioClip Clip(string name) => AudioClip.FromSamples(new float[64], 1, 22050, name);

    public void Dispose()
    {
        AudioServices.CreateSource = _oldCreate;
        AudioServices.LoadClip = _oldLoad;
        AudioServices.ClipFromBytes = _oldBytes;
    }
}
