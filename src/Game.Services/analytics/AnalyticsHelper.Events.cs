using System;
using System.Collections.Generic;
using Game.Config;
using Game.PlayerData;
using Platform.Device;
using Tessera;

namespace Brivelo.Utils;

// The hub's start-up of the analytics back-ends and the events it builds itself.
public sealed partial class AnalyticsHelper
{
    /// <summary>AppsFlyer's receiver of conversion data and its two methods.</summary>
    public const string AppsFlyerCallbackObject = "AppsFlyerTrackerCallbacks";
    public const string AppsFlyerOnConversionData = "didReceiveConversionData";
    public const string AppsFlyerOnConversionError = "didReceiveConversionDataWithError";

    double _mPTimeBeginBattle;

    // ---- start-up ----

    /// <summary>Starts AppsFlyer (under the remote switch) and the own analytics client (under the local one),
    /// then logs the device's figures.</summary>
    public void Initialize()
    {
        if (Config.GameConfigsFrb.ENABLE_APPFLYER) InitAppsFlyer();
        bool own = Config.GameConfigs.ENABLE_BRIANALYTIC;
        try { _sinks.OwnClient.SetEnabled(own); }
        catch (Exception e) { SinkFailed("own analytics client", e); }
        if (own) initBriAnalytic();
        FanOut("event_device_system_info", new List<KeyValuePair<string, object>>(3)
        {
            new("cpu_count", SystemHelper.processorCount),
            new("cpu_frequency", SystemHelper.processorFrequency),
            new("ram", SystemInfo.systemMemorySize),
        });
    }

    /// <summary>Starts the AppsFlyer SDK with the remote configuration's developer key (a setting) and the
    /// package id, its conversion data going to its receiver.</summary>
    public void InitAppsFlyer()
    {
        try
        {
            _sinks.AppsFlyer.Start(Config.GameConfigsFrb.APPSFLYER_DEV_KEY ?? "", APPSFLYER_ANDROID_PACKAGE_NAME,
                AppsFlyerCallbackObject, AppsFlyerOnConversionData, AppsFlyerOnConversionError);
        }
        catch (Exception e) { SinkFailed("appsflyer", e); }
        userAppsFlyer = true;
    }

    /// <summary>Configures the own analytics client, which sends the player's profile a little later.</summary>
    public void initBriAnalytic()
    {
        if (!Config.GameConfigs.ENABLE_BRIANALYTIC) return;
        try { _sinks.OwnClient.Start(); }
        catch (Exception e) { SinkFailed("own analytics client", e); }
        briAnalyticInit = true;
    }

    /// <summary>Makes the Tapstream tracker with the configuration's account and secret (settings).</summary>
    public void InitializeTapStream()
    {
        var local = Config.GameConfigs;
        if (!local.enableTapStream) return;
        try { _sinks.Tapstream.Create(local.tapStreamAccountName ?? "", local.tapStreamSDKSecret ?? ""); }
        catch (Exception e) { SinkFailed("tapstream", e); }
    }

    void FireTapstream(string name)
    {
        if (!Config.GameConfigs.enableTapStream) return;
        try { _sinks.Tapstream.FireEvent(name, false); }
        catch (Exception e) { SinkFailed("tapstream", e); }
    }

    // ---- songs ----

    /// <summary>"Song start" with the song's id, name and analytics type; then Tapstream's "Song start".</summary>
    public void LogSongStart(ConfigSongDataItem song)
    {
        if (song == null) return;
        FanOut(EVENT_SONG_START, new List<KeyValuePair<string, object>>(3)
        {
            new("song_id", song.id),
            new("song_name", song.songName ?? ""),
            new("type", song.songTypeAnalyticsName ?? ""),
        });
        FireTapstream(EVENT_SONG_START);
    }

    /// <summary>The song-end funnel step, then "Song end" with the play's counters.</summary>
    public void LogSongEnd(ConfigSongDataItem song)
    {
        if (song == null) return;
        if (GlobalService.IsInTutorialForNewUser) FanOut(fn_song_end_tutorial_v2, None());
        else
        {
            LogNormalAnalytic(fn_song_end_all_v2, "From", GlobalService.isInChartList ? "ChartList" : "Single");
            GlobalService.isInChartList = false;
        }
        FanOut(EVENT_SONG_END, new List<KeyValuePair<string, object>>(13)
        {
            new("song_id", song.id),
            new("song_name", song.songName ?? ""),
            new("type", song.songTypeAnalyticsName ?? ""),
            new("tile_count", Counter.tile_hit),
            new("perfect_pct", GetPct(Counter.pefect, Counter.tile_hit)),
            new("great_pct", GetPct(Counter.good, Counter.tile_hit)),
            new("cool_pct", GetPct(Counter.bad, Counter.tile_hit)),
            new("score", Counter.score),
            new("continue_count", Counter.continue_count),
            new("per_streak", Counter.perfect_streak),
            new("time_played", Counter.time_played),
            new("achievement", Counter.star),
        });
    }

    /// <summary>The percentage of <paramref name="value"/> in <paramref name="total"/> with two decimals, cut (not
    /// rounded); 0 for a total of 0. Computed in 64 bits, so large counts do not overflow.</summary>
    public static float GetPct(int value, int total)
    {
        if (total == 0) return 0f;
        return (long)value * 10000 / total / 100f;
    }

    // ---- the battle mode ----

    /// <summary>Remembers now (real time) as the start of the battle's timing.</summary>
    public void LogTimeBeginBattle() => _mPTimeBeginBattle = _realTime();

    public void LogTimeBeginToMovetoGP() => LogBattleStep(EVENT_MP_STEP1_BEGIN_TO_MOVETO);

    public void LogTimeMoveToGPToReadySong() => LogBattleStep(EVENT_MP_STEP2_MOVETO_TO_READYSONG);

    public void LogTimeReadySongToBattleReady() => LogBattleStep(EVENT_MP_STEP3_READYSONG_TO_BATTLESTART);

    void LogBattleStep(string name)
    {
        var now = _realTime();
        var seconds = now - _mPTimeBeginBattle;
        _mPTimeBeginBattle = now;
        LogNormalAnalyticParamInt(name, "Time_Range", GetRangeTime(seconds));
    }

    /// <summary>The timing bucket of a battle step: 3, 5, 10, 15, 20, 30, 40, 50 (at most that many seconds), else 60.</summary>
    public static int GetRangeTime(double seconds) => seconds switch
    {
        <= 3 => 3,
        <= 5 => 5,
        <= 10 => 10,
        <= 15 => 15,
        <= 20 => 20,
        <= 30 => 30,
        <= 40 => 40,
        <= 50 => 50,
        _ => 60,
    };

    /// <summary>"MP Room Range Song": how many levels the song's unlock level lies above the player's (0 when
    /// below); nothing for a song the catalogue does not have.</summary>
    public void LogBattlePlayerInfo(int userLevel, int songId)
    {
        if (!useEngineAnalytics) return;
        if (Config.configSongData?.GetSongDataItemById(songId) is not { } song) return;
        LogNormalAnalyticParamInt(EVENT_MP_ROOM_RANGE_SONG, EVENT_MP_ROOM_RANGE_SONG, Math.Max(0, song.levelUnlock - userLevel));
    }

    /// <summary>"MP Player Score Range" with the score's band.</summary>
    public void LogBattlePointRange(int score, int songId) => LogNormalAnalytic(EVENT_MP_PLAYER_SCORE_RANGE, "Song", ScoreBand(score));

    /// <summary>The band of a battle score: "&lt;50", "50-100", ... "2000-3000", "3000+".</summary>
    public static string ScoreBand(int score) => score switch
    {
        <= 50 => "<50",
        <= 100 => "50-100",
        <= 200 => "100-200",
        <= 500 => "200-500",
        <= 1000 => "500-1000",
        <= 2000 => "1000-2000",
        <= 3000 => "2000-3000",
        _ => "3000+",
    };

    /// <summary>"MP Battle Finish" with the finish time; then "MP Player New User" for a profile made in this run.</summary>
    public void LogFinish(int finishTime)
    {
        LogNormalAnalyticParamInt(EVENT_MP_BATTLE_FINISH, "Finish_Time", finishTime);
        if (GlobalService.IsNewUser()) FanOut(EVENT_MP_PLAYER_NEW_USER, None());
    }

    // ---- the store and levels ----

    /// <summary>"PaymentSuccess" with the package; then Tapstream's "PaymentSuccess_" + the package.</summary>
    public void LogPaymentSuccess(string packageId)
    {
        LogNormalAnalytic(EVENT_PAYMENTSUCCESS, "From", packageId ?? "");
        FireTapstream(EVENT_PAYMENTSUCCESS + "_" + (packageId ?? ""));
    }

    /// <summary>"Lvlup" with the level; then AppsFlyer's "af_level" with the level, the country and the time in game.</summary>
    public void LogLevelUp(string level)
    {
        level ??= "";
        LogNormalAnalytic(EVENT_LVLUP, "Level", level);
        var country = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData().Country ?? "" : "";
        LogAFAnalyticDic(EVENT_APPF_LEVEL, new List<KeyValuePair<string, string>>(3)
        {
            new(EVENT_APPF_LEVEL, level),
            new("af_country", country),
            new("af_time_in_game", Text(Prefs.GetFloat(Brivelo.Keymoors.GameConsts.PREF_INC_TIME_IN_GAME, 1f))),
        });
    }

    /// <summary>The engine service's report of a store purchase, except the VIP pass's products.</summary>
    public void LogTransaction(string itemId, decimal amount, string currency, string transactionId, string purchaseData)
    {
        itemId ??= "";
        if (itemId.Contains("AB_VIP_", StringComparison.Ordinal) || !useEngineAnalytics) return;
        try { _sinks.Engine.Transaction(itemId, amount, currency ?? ""); }
        catch (Exception e) { SinkFailed("engine", e); }
    }
}
