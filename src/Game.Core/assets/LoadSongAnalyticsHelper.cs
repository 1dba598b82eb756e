/*
 * Turns each load event into one call to the analytics hub. The public methods only fix the event
 * name and the key under which the item's name is sent; the three private methods Start, Success
 * and Fail build the parameter list, and small formatters turn flags and numbers into text.
 * Nothing is stored here and a start is not paired with its outcome, so the caller measures the
 * time, counts the retries and reports each stage itself.
 */
using System.Globalization;
using Game.Framework;

namespace Game.Assets;

/// <summary>Load events of the level and theme loaders (a song's note data, its audio, a theme's bundle), as the
/// analytics hub names them: a start, a success with its timing and retries, a failure with its error.</summary>
public static class LoadSongAnalyticsHelper
{
    static string Source(bool local) => local ? "Local" : "Online";

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 1.5 gives "1.5", 2 gives "2" and
    /// 0.0004 gives "0". The invariant culture keeps the decimal point a dot on devices whose
    /// language writes a comma.
    /// </summary>
    static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null name is sent as an empty string, so the parameter is present in the event either way.
    /// </summary>
    static void Start(string name, string nameKey, string value, bool local) =>
        GameAnalytics.Hub.LogEvent(name, (nameKey, value ?? ""), ("Source", Source(local)));

    static void Success(string name, string nameKey, string value, bool local, float responeTime, int retryCount, int autoRetryTime) =>
        GameAnalytics.Hub.LogEvent(name, (nameKey, value ?? ""), ("Source", Source(local)), ("ResponseTime", Seconds(responeTime)),
            ("RetryTime", Count(retryCount)), ("AutoRetryTime", Count(autoRetryTime)));

    /// <summary>
    /// Sends the same parameters as Success plus Error, where a null error becomes an empty string;
    /// a key changed in one must be changed in the other to keep the two comparable.
    /// </summary>
    static void Fail(string name, string nameKey, string value, bool local, float responeTime, int retryCount, int autoRetryTime, string error) =>
        GameAnalytics.Hub.LogEvent(name, (nameKey, value ?? ""), ("Source", Source(local)), ("ResponseTime", Seconds(responeTime)),
            ("RetryTime", Count(retryCount)), ("AutoRetryTime", Count(autoRetryTime)), ("Error", error ?? ""));

    public static void LoadSongStart(string songName, bool isLocal) => Start("Load_Song_Start", "SongName", songName, isLocal);
    public static void LoadSongSuccess(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success("Load_Song_Success", "SongName", songName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadSongFail(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail("Load_Song_Failed", "SongName", songName, isLocal, responeTime, retryCount, autoRetryTime, error);

    /// <summary>
    /// The event name's capitals differ from those of the other start events, so anything matching
    /// it by exact text must use this spelling.
    /// </summary>
    public static void LoadMidiStart(string midiName, bool isLocal) => Start("LOAD_Midi_START", "MidiName", midiName, isLocal);
    public static void LoadMidiSuccess(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success("Load_Midi_Success", "MidiName", midiName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadMidiFail(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail("Load_Midi_Failed", "MidiName", midiName, isLocal, responeTime, retryCount, autoRetryTime, error);

    public static void LoadAssetStart(string assetName, bool isLocal) => Start("Load_Asset_Start", "AssetName", assetName, isLocal);
    public static void LoadAssetSuccess(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Success("Load_Asset_Success", "AssetName", assetName, isLocal, responeTime, retryCount, autoRetryTime);
    public static void LoadAssetFail(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Fail("Load_Asset_Failed", "AssetName", assetName, isLocal, responeTime, retryCount, autoRetryTime, error);
}
