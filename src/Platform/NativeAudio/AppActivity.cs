using System;
using System.IO;
using Tessera;

namespace Platform.NativeAudio;

/// <summary>Desktop stand-in of the phone app's main activity: the calls the game makes on it to load and start
/// the song (served by the same in-process native player), the audio service's output properties, the
/// platform level, and the notification queries (answered by whoever hooks them; by default none).</summary>
public static class AppActivity
{
    public const string OutputSampleRateProperty = "android.media.property.OUTPUT_SAMPLE_RATE";
    public const string OutputFramesPerBufferProperty = "android.media.property.OUTPUT_FRAMES_PER_BUFFER";

    /// <summary>The platform's API level as the game reads it.</summary>
    public static int SdkLevel { get; set; } = 33;

    /// <summary>The audio service's property of that name, or null when the service has none.</summary>
    public static Func<string, string?> AudioServiceProperty { get; set; } = DefaultAudioProperty;

    /// <summary>Folder of the songs that ship with the game (found by song name).</summary>
    public static Func<string> LocalSongFolder { get; set; } = static () => Path.Combine(Storage.ContentPath, "local_song");

    /// <summary>"GetPrefNotify": ids of delivered local notifications separated by "_".</summary>
    public static Func<string?> GetPrefNotify { get; set; } = static () => null;

    /// <summary>"LinkedNotify": id of the local notification that opened the app.</summary>
    public static Func<int> LinkedNotify { get; set; } = static () => -1;

    /// <summary>"CheckEnableNotification" of the notification helper: whether the user allows notifications.</summary>
    public static Func<bool> CheckEnableNotification { get; set; } = static () => true;

    static string? DefaultAudioProperty(string name) => name switch
    {
        OutputSampleRateProperty => "44100",
        OutputFramesPerBufferProperty => "512",
        _ => null,
    };

    /// <summary>Loads a song into the native player: a shipped song by its file name when
    /// <paramref name="isLocal"/>, else the file at <paramref name="path"/>. True when it is loaded.</summary>
    public static bool AppLoadMusicPlayer(string path, bool isLocal, string songName)
    {
        string? file = isLocal ? ResolveLocalSong(songName) : path;
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        long size;
        try { size = new FileInfo(file).Length; }
        catch (IOException) { return false; }
        if (size <= 0 || size > int.MaxValue) return false;
        NativeAudioPlayer.onSettingMusicPlayer(file, 0, (int)size);
        return NativeAudioPlayer.onClipLength() > 0;
    }

    /// <summary>Starts the loaded song muted at its beginning.</summary>
    public static void AppPlayMuteAtStart() => NativeAudioPlayer.onPlayAtPosition(0, 0f, 1f);

    public static void AppPlayAtPostion(long timeMS, float volume, float pitch) =>
        NativeAudioPlayer.onPlayAtPosition(timeMS, volume, pitch);

    /// <summary>The shipped song's file, kept inside the song folder whatever the name holds; null when the
    /// name is not a plain file name.</summary>
    public static string? ResolveLocalSong(string songName)
    {
        if (string.IsNullOrWhiteSpace(songName)) return null;
        var name = Path.GetFileName(songName);
        if (name != songName || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        var folder = Path.GetFullPath(LocalSongFolder());
        var full = Path.GetFullPath(Path.Combine(folder, name));
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
