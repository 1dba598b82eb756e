using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The load analytics of the level loader: the tutorial funnel events and the MIDI and song load events.
/// Times are seconds of real time; <c>retryCount</c> is the player's own retries, <c>autoRetryTime</c> the
/// download's automatic ones. Every default does nothing; the analytics subsystem puts its own in.</summary>
public interface ILevelLoadAnalytics
{
    /// <summary>An event with one parameter; an empty key and value log the event alone.</summary>
    void LogNormalAnalytic(string name, string key, string value) { }

    /// <summary>"LOAD_Midi_START" with "MidiName" and "Source" ("Local" or "Online").</summary>
    void LoadMidiStart(string midiName, bool isLocal) { }
    /// <summary>"Load_Midi_Success" with "MidiName", "Source", "ResponseTime", "RetryTime", "AutoRetryTime".</summary>
    void LoadMidiSuccess(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) { }
    /// <summary>"Load_Midi_Failed": the success keys and "Error".</summary>
    void LoadMidiFail(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) { }

    /// <summary>"Load_Song_Start" with "SongName" and "Source".</summary>
    void LoadSongStart(string songName, bool isLocal) { }
    /// <summary>"Load_Song_Success" with "SongName", "Source", "ResponseTime", "RetryTime", "AutoRetryTime".</summary>
    void LoadSongSuccess(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) { }
    /// <summary>"Load_Song_Failed": the success keys and "Error".</summary>
    void LoadSongFail(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) { }
}

/// <summary>What the level loader asks of services other subsystems own. Each default is the least that keeps
/// the loader honest on the desktop; the owning subsystem points it at the real service. A reset of the engine
/// puts the defaults back.</summary>
public static class LevelLoaderServices
{
    sealed class NoAnalytics : ILevelLoadAnalytics
    {
        const string Name = "analytics";
        void ILevelLoadAnalytics.LogNormalAnalytic(string name, string key, string value) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadMidiStart(string midiName, bool isLocal) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadMidiSuccess(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadMidiFail(string midiName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadSongStart(string songName, bool isLocal) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadSongSuccess(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) => NotBuilt.Say(Name);
        void ILevelLoadAnalytics.LoadSongFail(string songName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) => NotBuilt.Say(Name);
    }

    /// <summary>Load analytics; without an analytics hub the first event says in the log that none is there.</summary>
    public static ILevelLoadAnalytics Analytics = new NoAnalytics();

    /// <summary>The song of the current play (the global service's current song); null: the song the caller
    /// handed over is loaded.</summary>
    public static Func<ConfigSongDataItem?> CurrentSongPlay = static () => GlobalService.CurrentSongPlay;

    /// <summary>The difficulty of the play (the shared play record's): the loader stores the song's there and the
    /// generator reads it back.</summary>
    public static Func<Difficulty> GetPlayDifficulty = static () => KeymoorGameplayData.difficult;
    public static Action<Difficulty> SetPlayDifficulty = static d => KeymoorGameplayData.difficult = d;

    /// <summary>Whether the player has finished the first-run tutorial (the funnel events are logged until then).
    /// Without a profile service there is no tutorial to follow.</summary>
    public static Func<bool> IsTutorialDone = static () =>
        !PlayerDataService.HasInstance || PlayerDataService.Instance!.isTutorialDone;

    /// <summary>Whether the device can reach the address at all (the engine's reachability: the built-in content
    /// always, a server on this machine unless the device is offline, anything else when a network is up).</summary>
    public static Func<string, bool> IsReachable = DefaultIsReachable;

    /// <summary>Free space for the game's files, in megabytes: the drive of the data folder; a drive that cannot
    /// be measured counts as roomy, so that a failed measurement never stops a load.</summary>
    public static Func<long> FreeSpaceMegabytes = DefaultFreeSpaceMegabytes;

    static LevelLoaderServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        Analytics = new NoAnalytics();
        CurrentSongPlay = static () => GlobalService.CurrentSongPlay;
        GetPlayDifficulty = static () => KeymoorGameplayData.difficult;
        SetPlayDifficulty = static d => KeymoorGameplayData.difficult = d;
        IsTutorialDone = static () => !PlayerDataService.HasInstance || PlayerDataService.Instance!.isTutorialDone;
        IsReachable = DefaultIsReachable;
        FreeSpaceMegabytes = DefaultFreeSpaceMegabytes;
    }

    static bool DefaultIsReachable(string url) => Reachability.IsReachable(url);

    static long DefaultFreeSpaceMegabytes()
    {
        try { return new DriveInfo(Storage.DataPath).AvailableFreeSpace / (1024 * 1024); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return long.MaxValue; }
    }
}
