using System;
using System.IO;
using Tessera;

namespace Platform.NativeAudio;

/// <summary>The entry points of the game's native audio library ("NativeAudio"), served in-process on the
/// desktop by a music stream of the engine's audio device (Raylib's in the window, the null device headless),
/// with our own time-stretch as the stream's processor when the pitch is to be kept. Units as on the phone:
/// positions and lengths in milliseconds, volume 0 to 1, "pitch" is the playback rate. Every call before
/// <see cref="SuperpoweredExample"/>, and every playback call with no file open, does nothing (queries answer
/// 0 / false).</summary>
/// <remarks>Main thread only; the stream plays on the device's audio thread.</remarks>
public static class NativeAudioPlayer
{
    static bool _created;
    static MusicStream? _music;
    static bool _keepPitch;
    static float _rate = 1f, _volume = 1f;
    // One processor for the run: it allocates only when the sample format changes.
    static readonly WsolaProcessor Stretch = new();

    static NativeAudioPlayer() => Engine.Resetting += OnReset;

    /// <summary>The output rate and buffer size the player was created for.</summary>
    public static int SampleRate { get; private set; }
    public static int BufferSize { get; private set; }

    /// <summary>Whether rate changes keep the musical pitch.</summary>
    public static bool KeepPitch => _keepPitch;
    public static float Rate => _rate;

    /// <summary>Why the last file could not be opened ("" when it was).</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>The music stream of the open file (for the library's own tests and tools).</summary>
    public static MusicStream? Music => Live;

    static MusicStream? Live => _music is { IsDisposed: false } m ? m : null;

    /// <summary>Creates the player for the output's sample rate and buffer size; a second call starts afresh.
    /// The engine's device mixes to its own rate, so the figures are kept for reference.</summary>
    public static void SuperpoweredExample(int sampleRate, int bufferSize)
    {
        Close();
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
        BufferSize = bufferSize > 0 ? bufferSize : 512;
        _keepPitch = false;
        _rate = 1f;
        _volume = 1f;
        _created = true;
    }

    /// <summary>Opens <paramref name="length"/> bytes of the file at <paramref name="path"/> from
    /// <paramref name="offset"/>, paused at its start; a file that cannot be read or decoded leaves nothing
    /// open.</summary>
    public static void onSettingMusicPlayer(string path, int offset, int length)
    {
        if (!_created) return;
        Close();
        try
        {
            var bytes = ReadRange(path, offset, length);
            var music = Audio.OpenMusic(bytes, Path.GetFileNameWithoutExtension(path));
            music.Rate = _rate;
            music.Volume = _volume;
            if (_keepPitch) music.Processor = Stretch;
            _music = music;
            LastError = "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException or InvalidDataException)
        {
            LastError = e.Message;
        }
    }

    static byte[] ReadRange(string path, int offset, int length)
    {
        using var f = File.OpenRead(path);
        if (offset < 0 || offset > f.Length) throw new ArgumentException("offset outside the file");
        long n = length <= 0 ? f.Length - offset : Math.Min(length, f.Length - offset);
        var bytes = new byte[n];
        f.Position = offset;
        f.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>True starts or resumes at the current position; false pauses.</summary>
    public static void onPlayPause(bool play)
    {
        var m = Live;
        if (m == null) return;
        if (play) { if (!m.IsPlaying) m.Play(); }
        else m.Pause();
    }

    /// <summary>True: later rate changes keep the musical pitch; false: the pitch follows the rate.</summary>
    public static void onSetChangePitch(bool onNoChange)
    {
        if (!_created) return;
        _keepPitch = onNoChange;
        var m = Live;
        if (m == null) return;
        var want = onNoChange ? Stretch : null;
        if (!ReferenceEquals(m.Processor, want)) m.Processor = want;
    }

    public static void onChangePitch(float pitch)
    {
        if (!_created || !float.IsFinite(pitch) || pitch <= 0) return;
        _rate = pitch;
        var m = Live;
        if (m != null) m.Rate = pitch;
    }

    public static void onSeek(float position)
    {
        var m = Live;
        if (m != null && float.IsFinite(position)) m.Seek(Math.Max(0, position) / 1000.0);
    }

    /// <summary>Plays from <paramref name="position"/> (ms) with that sample heard at <paramref name="heardAt"/> on the
    /// audio device's clock (<see cref="Audio.Now"/>): a clock that stands at the position then keeps to the music.</summary>
    public static void onPlayAtClock(float position, double heardAt)
    {
        var m = Live;
        if (m == null || !float.IsFinite(position)) return;
        m.Seek(Math.Max(0, position) / 1000.0);
        m.PlayAt(heardAt);
    }

    /// <summary>The device's last report of the song: which position (seconds) is heard when on its clock.</summary>
    public static AudioReading onReading() => Live?.Reading ?? default;

    public static void onPlayAtPosition(long position, float volume, float pitch)
    {
        if (Live == null) return;
        onChangeVolume(volume);
        onChangePitch(pitch);
        onSeek(position);
        onPlayPause(true);
    }

    public static void onChangeVolume(float volume)
    {
        if (!_created || !float.IsFinite(volume)) return;
        _volume = Math.Clamp(volume, 0f, 1f);
        var m = Live;
        if (m != null) m.Volume = _volume;
    }

    public static void onChangeVolumeAndPitch(float volume, float pitch)
    {
        onChangeVolume(volume);
        onChangePitch(pitch);
    }

    public static bool onIsPlay() => Live?.IsPlaying ?? false;

    public static int onClipLength() => Live is { } m ? (int)Math.Round(m.Length * 1000) : 0;

    public static float onCurrentTimeInClip() => Live is { } m ? (float)(m.Position * 1000) : 0f;

    public static float onGetCurrentVolume() => Live is { } m ? m.Volume : 0f;

    public static void onReleaseData() => Close();

    /// <summary>Closes the open file and forgets the player (app shutdown, tests).</summary>
    public static void Shutdown()
    {
        Close();
        _created = false;
    }

    static void Close()
    {
        _music?.Dispose();
        _music = null;
    }

    // An engine reset disposes every voice; the library starts again with the next run's bridge.
    static void OnReset()
    {
        _music = null;
        _created = false;
    }
}
