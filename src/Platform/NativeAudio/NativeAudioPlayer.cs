namespace Platform.NativeAudio;

/// <summary>The entry points of the game's native audio library ("NativeAudio"), served in-process on the
/// desktop. Units as on the phone: positions and lengths in milliseconds, volume 0 to 1, "pitch" is the
/// playback rate. Every call before <see cref="SuperpoweredExample"/> and every playback call with no file
/// open does nothing (queries answer 0 / false).</summary>
public static class NativeAudioPlayer
{
    /// <summary>Makes the output the player renders into: (sample rate, buffer frames). The window host points
    /// this at the audio device; by default (headless) a null output that follows the stepped clock.</summary>
    public static Func<int, int, IPcmOutput> OutputFactory { get; set; } = static (_, _) => new NullPcmOutput();

    static SongPlayer? _player;

    /// <summary>The player, for the library's own tests and tools; null before <see cref="SuperpoweredExample"/>.</summary>
    public static SongPlayer? Player => _player;

    /// <summary>Why the last file could not be opened ("" when it was).</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>Creates the player for the output's sample rate and buffer size (a second call starts afresh).</summary>
    public static void SuperpoweredExample(int sampleRate, int bufferSize)
    {
        _player?.Dispose();
        _player = null;
        if (sampleRate <= 0) sampleRate = 44100;
        if (bufferSize <= 0) bufferSize = 512;
        _player = new SongPlayer(OutputFactory(sampleRate, bufferSize), sampleRate, bufferSize);
    }

    /// <summary>Opens <paramref name="length"/> bytes of the file at <paramref name="path"/> from
    /// <paramref name="offset"/>; a file that cannot be read or decoded leaves nothing open.</summary>
    public static void onSettingMusicPlayer(string path, int offset, int length)
    {
        var p = _player;
        if (p == null) return;
        byte[] bytes;
        try { bytes = ReadRange(path, offset, length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastError = e.Message;
            p.Release();
            return;
        }
        LastError = p.Open(bytes, out var error) ? "" : error;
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

    public static void onPlayPause(bool play) => _player?.SetPlaying(play);
    public static void onSetChangePitch(bool onNoChange) => _player?.SetKeepPitch(onNoChange);
    public static void onChangePitch(float pitch) => _player?.SetRate(pitch);
    public static void onSeek(float position) => _player?.Seek(position);
    public static void onPlayAtPosition(long position, float volume, float pitch) => _player?.PlayAt(position, volume, pitch);
    public static void onChangeVolume(float volume) => _player?.SetVolume(volume);

    public static void onChangeVolumeAndPitch(float volume, float pitch)
    {
        _player?.SetVolume(volume);
        _player?.SetRate(pitch);
    }

    public static bool onIsPlay() => _player?.IsPlaying ?? false;
    public static int onClipLength() => _player?.LengthMs ?? 0;
    public static float onCurrentTimeInClip() => (float)(_player?.PositionMs ?? 0);
    public static float onGetCurrentVolume() => _player?.Volume ?? 0f;
    public static void onReleaseData() => _player?.Release();

    /// <summary>Closes the player and its output (app shutdown, tests).</summary>
    public static void Shutdown()
    {
        _player?.Dispose();
        _player = null;
    }
}
