/*
 * Sends the start, success and failure of three kinds of load as flat lists of alternating keys
 * and values to the analytics object that GameAnalytics.Hub holds. The public methods choose the
 * event name and the key for the loaded item's name, Success and Fail fix the order of the pairs
 * after it, and Log does the sending. No state is kept between calls, so the caller measures the
 * time, counts the retries and matches each start with its end.
 */
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils;
using Game.Framework;

namespace Game.Analytics;

/// <summary>Load events of the level and theme loaders (a song's note data, its audio, a theme's bundle), as the
/// analytics hub names them: a start, a success with its timing and retries, a failure with its error. A missing
/// name or error text leaves that pair out.</summary>
public static class LoadSongAnalyticsHelper
{
    /// <summary>
    /// The string values, not the constant names, are what gets sent, and their casing differs from
    /// event to event. Changing a value starts a new event name in the reports.
    /// </summary>
    public const string LOAD_SONG_START = "Load_Song_Start", Load_Song_Success = "Load_Song_Success", Load_Song_Failed = "Load_Song_Failed";
    public const string LOAD_Midi_START = "LOAD_Midi_START", Load_Midi_Success = "Load_Midi_Success", Load_Midi_Failed = "Load_Midi_Failed";
    public const string Load_Asset_Start = "Load_Asset_Start", Load_Asset_Success = "Load_Asset_Success", Load_Asset_Failed = "Load_Asset_Failed";
    public const string SongName = "SongName", MidiName = "MidiName", AssetName = "AssetName";
    public const string Source = "Source", SourceLocal = "Local", SourceOnline = "Online";
    public const string ResponseTime = "ResponseTime", RetryTime = "RetryTime", AutoRetryTime = "AutoRetryTime", Error = "Error";

    static string Where(bool local) => local ? SourceLocal : SourceOnline;

    // the hub takes the numbers as they are; an analytics of another kind gets their text
    static void Log(string name, params object?[] pairs)
    {
        // Read anew for each event, so a hub replaced at run time is used from the next call on.
        var hub = GameAnalytics.Hub;
        if (hub is AnalyticsHelper real)
        {
            // The array goes over whole, with numbers still boxed as numbers and null values still
            // in place.
            real.LogNormalAnalyticMultipleKeyValue(name, pairs);
            return;
        }
        var texts = new List<(string, string)>();
        // Steps by key and value; the i + 1 bound keeps a last key without a value from reading
        // past the end. A success passes ten items, so with a null name four of its five pairs
        // remain.
        for (int i = 0; i + 1 < pairs.Length; i += 2)
            if (pairs[i] is string k && pairs[i + 1] is { } v) texts.Add((k, AnalyticsHelper.Text(v)));
        hub.LogEvent(name, texts.ToArray());
    }

    /// <summary>
    /// RetryTime and AutoRetryTime carry whole counts, while ResponseTime beside them carries a
    /// fractional duration.
    /// </summary>
    static void Success(string name, string nameKey, string? value, bool local, float responseTime, int retryCount, int autoRetryCount) =>
        Log(name, nameKey, value, Source, Where(local), ResponseTime, responseTime, RetryTime, retryCount, AutoRetryTime, autoRetryCount);

    static void Fail(string name, string nameKey, string? value, bool local, float responseTime, int retryCount, int autoRetryCount, string? error) =>
        Log(name, nameKey, value, Source, Where(local), ResponseTime, responseTime, RetryTime, retryCount, AutoRetryTime, autoRetryCount, Error, error);

    public static void LoadSongStart(string songName, bool isLocal) => Log(LOAD_SONG_START, SongName, songName, Source, Where(isLocal));
    public static void LoadSongSuccess(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success(Load_Song_Success, SongName, songName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadSongFail(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail(Load_Song_Failed, SongName, songName, isLocal, responeTime, retryCount, autoRetryTime, error);

    public static void LoadMidiStart(string midiName, bool isLocal) => Log(LOAD_Midi_START, MidiName, midiName, Source, Where(isLocal));
    public static void LoadMidiSuccess(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success(Load_Midi_Success, MidiName, midiName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadMidiFail(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail(Load_Midi_Failed, MidiName, midiName, isLocal, responeTime, retryCount, autoRetryTime, error);

    /// <summary>"Load_Asset_Start" names the asset under "SongName", as the song's start event does.</summary>
    public static void LoadAssetStart(string assetName, bool isLocal) => Log(Load_Asset_Start, SongName, assetName, Source, Where(isLocal));
    /// <summary>
    /// Success and failure put the asset's name under AssetName, so matching them with their start
    /// event means reading a different key on each side.
    /// </summary>
    public static void LoadAssetSuccess(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success(Load_Asset_Success, AssetName, assetName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadAssetFail(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail(Load_Asset_Failed, AssetName, assetName, isLocal, responeTime, retryCount, autoRetryTime, error);

    /// <summary>Seconds as the text-only analytics show them.</summary>
    public static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
