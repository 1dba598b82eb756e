using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.PlayerData;

/// <summary>
/// The current song, theme and play mode; the server time; the backend login and the periodic save and
/// cloud upload of the profile; the count of time spent in the app. The play's state is static (it is read
/// everywhere); the per-frame work runs on the persistent instance, which start-up makes with <see cref="Init"/>.
/// Main thread only; backend replies come back through the main-thread queue.
/// </summary>
public sealed partial class GlobalService : MonoSingleton<GlobalService>
{
    /// <summary>The theme id before any song was chosen.</summary>
    public const string NoSongTheme = "NORMAL";

    // ---- what other subsystems offer ----

    static ISocialNetwork Social => Engine.Services.Get<ISocialNetwork>();
    static IActionLog ActionLog => Engine.Services.Get<IActionLog>();
    static IAnalytics Analytics => Engine.Services.Get<IAnalytics>();

    static GlobalService() => Engine.Resetting += ResetRun;

    // ---- the current play ----

    /// <summary>The play mode (set only by <see cref="SetSongToPlay"/>, <see cref="SetSongPlayWithEventSaga"/>
    /// and <see cref="SetPlayMode"/>).</summary>
    public static GAME_PLAY_MODE playmode;
    public static GAME_PLAY_MODE PlayMode => playmode;

    /// <summary>The current song's theme id, trimmed and upper case ("NORMAL" before any song).</summary>
    public static string actionPhaseThemes = NoSongTheme;

    /// <summary>The play was started from the chart list (analytics say "ChartList"); the song end clears it.</summary>
    public static bool isInChartList;
    /// <summary>True while a play screen is active.</summary>
    public static bool isGamePlay;
    /// <summary>Set when the tutorial play starts from onboarding; the result screen reads and clears it.</summary>
    public static bool onBoardingStep;
    /// <summary>The saga node being played (the saga event's node record), or null.</summary>
    public static object? currentSagaNote;
    /// <summary>Coins earned by perfect streaks in the current play.</summary>
    public static int CoinBonusPerfectStreak;
    /// <summary>The best perfect streak of the current play.</summary>
    public static int HightlessPerfect;
    /// <summary>Event boxes collected in the current game.</summary>
    public static int BoxEventInGame { get; set; }
    /// <summary>Battles finished in this run.</summary>
    public static int timeFinishBattle;
    /// <summary>True while the first-run tutorial play runs.</summary>
    public static bool IsInTutorialForNewUser { get; set; }
    /// <summary>The reward of level 3 was seen in this run (the level-reward rows count it once).</summary>
    public static bool isSeenLevelReward3;
    /// <summary>The run's cross-promotion manager (start-up makes it at its localisation step).</summary>
    public static ICrossPromotionsManager? crossPM { get; private set; }

    /// <summary>Makes <paramref name="manager"/> the run's cross-promotion manager (start-up, at its localisation step).</summary>
    public static void UseCrossPromotions(ICrossPromotionsManager? manager) => crossPM = manager;

    static ConfigSongDataItem? _currentSong;
    static Dictionary<string, int>? _songNameLength;
    static readonly Dictionary<string, int> TileStyles = new(StringComparer.Ordinal);
    static int _progressLoginFB;

    /// <summary>Lengths kept per song name by the older song rows (made on first use).</summary>
    public static Dictionary<string, int> cacheSongNameLengh => _songNameLength ??= new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>The song of the current play; when none was set, the profile's last played song, else the
    /// catalogue's first song (the tutorial song). The answer is kept. Null while there is no catalogue.</summary>
    public static ConfigSongDataItem? CurrentSongPlay
    {
        get
        {
            if (_currentSong != null) return _currentSong;
            var catalogue = ConfigManager.Instance.configSongData;
            if (catalogue == null) return null;
            ConfigSongDataItem? song = null;
            var profile = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
            if (profile != null) song = catalogue.GetSongDataItemById(profile.GetPlayerData().LastSongPlayId);
            song ??= catalogue.records.Count > 0 ? catalogue.records[0] : null;
            return _currentSong = song;
        }
    }

    /// <summary>Makes <paramref name="song"/> current with <paramref name="theme"/> (trimmed, upper case) and
    /// <paramref name="mode"/>, then prepares the data of a new play.</summary>
    public static void SetSongToPlay(ConfigSongDataItem? song, string? theme, GAME_PLAY_MODE mode)
    {
        _currentSong = song;
        actionPhaseThemes = (theme ?? "").Trim().ToUpperInvariant();
        playmode = mode;
        SongsSet++;
        ResetDataForNewGame();
    }

    /// <summary>How many songs were made the song to play in this run.</summary>
    public static int SongsSet { get; private set; }

    /// <summary>A saga play: the song with its own theme in <see cref="GAME_PLAY_MODE.EVENTSAGA"/>, then the node
    /// it plays is held until the next song is set or a new play is prepared.</summary>
    public static void SetSongPlayWithEventSaga(ConfigSongDataItem song, object? sagaNode)
    {
        SetSongToPlay(song, song?.ActionPhase, GAME_PLAY_MODE.EVENTSAGA);
        currentSagaNote = sagaNode;
    }

    /// <summary>Clears what one play gathers: the play counters, the perfect-streak coins and best streak, the
    /// saga node, and the daily-quest session.</summary>
    public static void ResetDataForNewGame()
    {
        CoinBonusPerfectStreak = 0;
        HightlessPerfect = 0;
        currentSagaNote = null;
        Counter.Clear();
        Call(Engine.Services.Get<IDailyQuestSession>().ResetDailyQuestSession, "daily-quest session");
    }

    public static void SetPlayMode(GAME_PLAY_MODE mode) => playmode = mode;

    /// <summary>True for the three challenge modes.</summary>
    public static bool IsChallengeMode() => playmode is GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER;

    public static void SetInGamePlay(bool value) => isGamePlay = value;

    /// <summary>The profile service's new-user flag once it has loaded the profile; before that, true unless a
    /// run already found an existing profile.</summary>
    public static bool IsNewUser()
    {
        if (PlayerDataService.HasInstance && PlayerDataService.Instance is { LastLoad: not null } p) return p.IsNewUser();
        return Prefs.GetInt(GameConsts.PREF_IS_NEW_USER, 0) != 1;
    }

    /// <summary>The player's themed-tiles switch of the current theme (1 themed, 0 plain), read once per theme.</summary>
    public static int GetStylesTiles()
    {
        var theme = actionPhaseThemes ?? "";
        if (TileStyles.TryGetValue(theme, out var v)) return v;
        v = Prefs.GetInt(theme + GameConsts.PREF_TILES_STYLES_SUFFIX, 1);
        TileStyles[theme] = v;
        return v;
    }

    /// <summary>Stores the switch for the current theme.</summary>
    public static void SetStylesTiles(int value)
    {
        var theme = actionPhaseThemes ?? "";
        TileStyles[theme] = value;
        Prefs.SetInt(theme + GameConsts.PREF_TILES_STYLES_SUFFIX, value);
        Prefs.Save();
    }

    /// <summary>True when no theme is current or the current theme has at most one note template.</summary>
    public static bool OffStyleTile()
    {
        int n;
        try { n = Engine.Services.Get<IThemeNoteTemplates>().CurrentThemeNoteTemplateCount(); }
        catch (Exception e) { Log.Exception(e, "theme note templates"); n = -1; }
        return n <= 1;
    }

    /// <summary>Marks the album trial as played once.</summary>
    public static void CacheWithPlayTutorialAlbum()
    {
        if (Prefs.HasKey(GameConsts.PREF_ALBUM_PLAYED)) return;
        Prefs.SetInt(GameConsts.PREF_ALBUM_PLAYED, 1);
        Prefs.Save();
    }

    /// <summary>A player of the older login generation who is logged in with the social network.</summary>
    public static bool IsOldUserLogin() =>
        Prefs.GetInt(GameConsts.PREF_IS_OLD_USER, 1) == 1 && PlayerDataService.Instance is { } p && p.IsLoginedFacebook();

    /// <summary>The social login's progress of this run: 0 none yet, 1 running, 2 logged in, -1 failed.</summary>
    public static int GetProgressLoginFB() => _progressLoginFB;
    public static void SetProgressLoginFB(int value) => _progressLoginFB = value;

    /// <summary>Stops offering the rating popup once the profile holds more than 4 song results.</summary>
    public static void DoNotShowRating()
    {
        if (PlayerDataService.Instance is not { } p || p.GetPlayerData().SongData.Count <= 4) return;
        Prefs.SetString(GameConsts.PREF_RATING, "CLOSED");
        Prefs.Save();
    }

    // ---- the service ----

    bool _initialised;

    /// <summary>Starts the service (start-up step 6): remembers that the player is not new, and asks the backend
    /// for the time.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        if (!IsNewUser())
        {
            Prefs.SetInt(GameConsts.PREF_IS_NEW_USER, 1);
            Prefs.Save();
        }
        _lastSave = GameClock.Current.RealTimeSinceStartup;
        SyncTimeServerProcess(null);
    }

    public bool IsInitialised => _initialised;

    protected override void Update()
    {
        if (!_initialised) return;
        CountPlayTime(Time.RealDeltaTime);
        PeriodicSave();
        PeriodicUpload();
        AutoSyncTime();
    }

    static void Call(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "global service: " + what); }
    }

    static void Post(Action action) => DoOnMainThread.instans.QueueOnMainThread(action);

    static void Announce(MessageBusType type, object? data = null) =>
        Brivelo.Utils.MessageBus.MessageBus.Annouce(new Brivelo.Utils.MessageBus.Message(type, data));

    static void ResetRun()
    {
        playmode = GAME_PLAY_MODE.NORMAL;
        actionPhaseThemes = NoSongTheme;
        isInChartList = isGamePlay = onBoardingStep = false;
        currentSagaNote = null;
        CoinBonusPerfectStreak = HightlessPerfect = 0;
        BoxEventInGame = 0;
        timeFinishBattle = 0;
        IsInTutorialForNewUser = false;
        isSeenLevelReward3 = false;
        crossPM = null;
        _currentSong = null;
        _songNameLength = null;
        TileStyles.Clear();
        _progressLoginFB = 0;
        SongsSet = 0;
        ResetTime();
        ResetBackend();
    }
}
