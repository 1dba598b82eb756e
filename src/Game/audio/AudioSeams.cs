using Tessera;

/// <summary>What the menu music, effects and previews play through: the part of an engine audio source they
/// use. The volume is a tween target, for the fades.</summary>
internal interface ISoundSource : IVolumeTarget
{
    object? Clip { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>What the audio code needs of services that other parts of the game own; each points at its owner
/// once that lands, and tests replace them.</summary>
internal static class AudioSeams
{
    /// <summary>An analytics event with key/value pairs.</summary>
    public static Action<string, IDictionary<string, string>> LogAnalytics { get; set; } = static (_, _) => { };

    /// <summary>An audio source on a new child object of <paramref name="owner"/>.</summary>
    public static Func<SceneObject, string, ISoundSource> CreateSource { get; set; } = static (_, _) => new SilentSource();

    /// <summary>A clip of the built-in content by path (e.g. "sounds/miss_note.wav"); null when missing.</summary>
    public static Func<string, object?> LoadClip { get; set; } = static _ => null;

    /// <summary>A clip made of downloaded bytes; null when they are not audio.</summary>
    public static Func<byte[], string, object?> ClipFromBytes { get; set; } = static (_, _) => null;

    /// <summary>A source that plays nothing; until the engine's sources are wired in.</summary>
    sealed class SilentSource : ISoundSource
    {
        public object? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = Clip != null;
        public void Stop() => IsPlaying = false;
    }
}
