namespace Game.Tests.Audio;

/// <summary>A source that records what it was asked; a clip is the text of its path.</summary>
internal sealed class FakeSource : ISoundSource
{
    public readonly string Name;
    public FakeSource(string name) { Name = name; }
    public object? Clip { get; set; }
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
    readonly Func<Tessera.SceneObject, string, ISoundSource> _oldCreate = AudioSeams.CreateSource;
    readonly Func<string, object?> _oldLoad = AudioSeams.LoadClip;
    readonly Func<byte[], string, object?> _oldBytes = AudioSeams.ClipFromBytes;
    public readonly Dictionary<string, FakeSource> Sources = new();
    public readonly HashSet<string> Missing = new();

    public FakeSounds()
    {
        AudioSeams.CreateSource = (_, name) => Sources[name] = new FakeSource(name);
        AudioSeams.LoadClip = path => Missing.Contains(path) ? null : path;
        AudioSeams.ClipFromBytes = (bytes, name) => bytes.Length > 0 ? "clip:" + name : null;
    }

    public FakeSource this[string name] => Sources[name];

    public void Dispose()
    {
        AudioSeams.CreateSource = _oldCreate;
        AudioSeams.LoadClip = _oldLoad;
        AudioSeams.ClipFromBytes = _oldBytes;
    }
}
