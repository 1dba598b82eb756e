using System;

namespace Tessera;

/// <summary>Music on the current audio device, from a decoded clip or streamed from its file. The song player drives
/// it: play, pause, seek, rate, volume, position and length, in seconds; a <see cref="Processor"/> gets its PCM.</summary>
/// <remarks>Main thread only. Disposed by an engine reset or a change of device; a disposed stream ignores
/// every call and reads as stopped at 0.</remarks>
public sealed class MusicStream : IVolumeTarget, IDisposable
{
    readonly IAudioVoice _voice;
    bool _disposed;

    public MusicStream(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        _voice = Audio.CreateVoice(clip, music: true);
    }

    public AudioClip Clip { get; }

    bool Live => !_disposed && Audio.IsCurrent(_voice);

    /// <summary>Length of the music in seconds.</summary>
    public double Length => Clip.Length;

    /// <summary>Seconds into the music that have been played (on the null device: game time played × rate).</summary>
    public double Position => Live ? _voice.Position : 0;

    public bool IsPlaying => Live && _voice.IsPlaying;

    /// <summary>Plays from the current position (the start after <see cref="Stop"/> or at the end).</summary>
    public void Play() { if (Live) _voice.Play(); }

    public void Pause() { if (Live) _voice.Pause(); }

    /// <summary>Plays from the current position with its first sample heard at <paramref name="heardAt"/> on the
    /// device's clock (<see cref="Audio.Now"/>); see <see cref="IAudioVoice.PlayAt"/>.</summary>
    public void PlayAt(double heardAt) { if (Live) _voice.PlayAt(heardAt); }

    /// <summary>The device's last report of which sample is heard when (stopped at 0 once disposed).</summary>
    public AudioReading Reading => Live ? _voice.Reading : default;

    /// <summary>The device's reports after report number <paramref name="after"/>; see <see cref="IAudioVoice.ReadingsSince"/>.</summary>
    public int ReadingsSince(ref long after, Span<AudioReading> into) => Live ? _voice.ReadingsSince(ref after, into) : 0;

    /// <summary>Same as <see cref="Play"/>: carries on from where it paused.</summary>
    public void Resume() => Play();

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop() { if (Live) _voice.Stop(); }

    /// <summary>Moves to <paramref name="seconds"/> (clamped to the music), playing or not.</summary>
    public void Seek(double seconds) { if (Live) _voice.Position = seconds; }

    /// <summary>Playback rate, 1 = normal. The pitch follows it unless a <see cref="Processor"/> keeps it.</summary>
    public float Rate
    {
        get => _voice.Rate;
        set { if (Live) _voice.Rate = value; }
    }

    public float Volume
    {
        get => _voice.Volume;
        set { if (Live) _voice.Volume = value; }
    }

    public bool Loop
    {
        get => _voice.Loop;
        set { if (Live) _voice.Loop = value; }
    }

    /// <summary>Our own processing of the decoded PCM at <see cref="Rate"/>, on the audio thread (see <see cref="IPcmProcessor"/>).</summary>
    public IPcmProcessor? Processor
    {
        get => _voice.Processor;
        set { if (Live) _voice.Processor = value; }
    }

    public bool IsDisposed => _disposed || !Audio.IsCurrent(_voice);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Release(_voice);
    }
}
