using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.PlayerData;
using Game.Startup;
using Platform.Analytics;
using Platform.Firebase;
using Tessera;

namespace Game.Analytics;

/// <summary>What the Firebase wrapper reaches above its folder: the cloud messaging it starts with itself, and the
/// ad layer's advertising id it segments the player by.</summary>
public interface IFirebaseLinks
{
    void StartCloudMessaging();
    /// <summary>The device's advertising id; empty when the ad layer has none.</summary>
    string AdvertisingId { get; }
}

/// <summary>The parts of the user-type code ("utype"), each one character, all "0" at first.</summary>
public sealed class MyUserType
{
    public string login = "0", playSingleMode = "0", playOnlineBattle = "0", playChallenge = "0", vip = "0", removedAd = "0";

    /// <summary>Login, single plays, battles, challenge plays, VIP, removed ads, in this order.</summary>
    public string GetStringType() => login + playSingleMode + playOnlineBattle + playChallenge + vip + removedAd;
}

/// <summary>
/// The Firebase Analytics wrapper: on its first frame it asks the SDK to check its dependencies; when they are
/// available it starts, in this order, the remote configuration, itself and cloud messaging. It sends the hub's
/// events with names and values made safe for Firebase (blanks and hyphens as underscores), holding every call in
/// a queue of 100 until it is ready (later calls are lost, and counted), and keeps the player's user properties:
/// level, currencies, ads seen, plays, play time and the user-type code. Main thread only.
/// </summary>
public sealed class MyFireBaseAnalytic : MonoSingleton<MyFireBaseAnalytic>, IFirebaseAnalytics
{
    // user properties
    public const string SEGMENT_USER_LEVEL = "lvl", SEGMENT_USER_TYPE = "utype", SEGMENT_USER_RUBY = "Rown", SEGMENT_USER_RUBY_RECEIVE = "Rcol",
        SEGMENT_USER_COIN = "Cown", SEGMENT_USER_COIN_RECEIVE = "Ccol", SEGMENT_USER_ADS = "FAd", SEGMENT_USER_VIDEOADS = "RAd",
        SEGMENT_USER_PURCHASED = "IAPLTV", SEGMENT_USER_TIME_OPEN_GAME = "Session", SEGMENT_USER_TIME_PLAY = "Songstart",
        SEGMENT_USER_TIME_END = "Songend", SEGMENT_USER_SONG_PURCHARSED = "SongBuy", SEGMENT_USER_REFERER_SOURCE = "Source",
        SEGMENT_USER_REFERER_CAMPAIGN = "Campaign", SEGMENT_USER_TIME_IN_GAME = "TotalTime", SEGMENT_USER_TIME_IN_GAMEPLAY = "TimeSP",
        SEGMENT_USER_TIME_IN_GAMEPLAY_MP = "TimeMP", SEGMENT_USER_ADVERTISE_ID = "UID", APPFLYER_ID_KEY = "properties_appflyer_id_key";

    // the counters read here
    public const string CACHE_TIME_OPEN = "FrB_CACHE_TIME_OPEN", CACHE_TIME_PLAY_SONG_START = "FrB_CACHE_PLAY_START",
        CACHE_TIME_PLAY_SONG_END = "FrB_CACHE_PLAY_END", CACHE_COUNT_PLAY_SINGLE = "CACHE_COUNT_PLAY_SINGLE",
        CACHE_COUNT_PLAY_MULTIPLAY = "CACHE_COUNT_PLAY_MULTIPLAY", CACHE_COUNT_PLAY_CHALLENGE = "CACHE_COUNT_PLAY_CHALLENGE";

    public const string FIRST_TIME = "Firebase_FirstTime", INC_FULL_ADS = "INC_FULL_ADS", INC_VIDEO_ADS = "INC_VIDEO_ADS",
        INC_TIME_GAMEPLAY = "INC_TIME_GAMEPLAY", INC_TIME_GAMEPLAY_MP = "INC_TIME_GAMEPLAY_MP", REFERER_CAMPAIGN = "KM_REFERER_CAMPAIGN";

    /// <summary>An integer parameter of <see cref="LogNormalInt"/> with this value is left out.</summary>
    public const int NoValue = -100;

    const string Tag = "firebase";

    /// <summary>Calls made before Firebase was ready, oldest first.</summary>
    public readonly List<Action> queuedEvents = new();
    public int maxQueuedEvents = 100;
    public FirebaseDependencyStatus dependencyStatus = FirebaseDependencyStatus.UnavailableOther;
    /// <summary>Firebase analytics is ready: calls run at once.</summary>
    public bool init;

    int _dropped, _answered;

    static IFirebaseSdk Sdk => Engine.Services.Get<IFirebaseSdk>();
    static PlayerDataService? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;

    /// <summary>Calls lost because the queue was full before Firebase was ready.</summary>
    public int Dropped => _dropped;

    protected override void Start() => CheckDependencies();

    /// <summary>Asks the SDK for its dependencies; the first answer decides (a later one is ignored).</summary>
    void CheckDependencies()
    {
        Sdk.CheckAndFixDependencies(status =>
        {
            if (Interlocked.Exchange(ref _answered, 1) != 0) return;
            dependencyStatus = status;
            if (status == FirebaseDependencyStatus.Available)
                MainThread.Post(() =>
                {
                    if (IsDestroyed) return;
                    Engine.Services.Get<RemoteConfigStart>().FirebaseReady();
                    InitializeFirebase();
                    Engine.Services.Get<IFirebaseLinks>().StartCloudMessaging();
                });
            else Log.Error("Could not resolve all Firebase dependencies: " + status);
        });
    }

    /// <summary>Readiness: collection on, the first-run defaults, then the queued calls in order and their count.</summary>
    public void InitializeFirebase()
    {
        if (init) return;
        Sdk.SetAnalyticsCollectionEnabled(true);
        init = true;
        // the defaults and the queued property sets are one change of the user's properties
        using var batch = Sdk.BatchUserProperties();
        SetDefaultValueFirstTime();
        if (_dropped > 0) LogV2.LogWarning(Tag, $"{_dropped.ToString(CultureInfo.InvariantCulture)} calls made before Firebase was ready were lost (the queue holds {maxQueuedEvents.ToString(CultureInfo.InvariantCulture)})");
        if (queuedEvents.Count == 0) return;
        var queued = queuedEvents.ToArray();
        queuedEvents.Clear();
        foreach (var call in queued)
        {
            try { call(); }
            catch (Exception e) { LogV2.LogError(Tag, "a queued call failed and is skipped (" + e.GetType().Name + ": " + e.Message + ")"); }
        }
        LogNormalInt("Send_Queued_Events", "count", queued.Length);
    }

    /// <summary>Runs the call now when ready, else queues it while the queue has room.</summary>
    void Defer(Action call)
    {
        if (init)
        {
            try { call(); }
            catch (Exception e) { LogV2.LogError(Tag, "a call failed (" + e.GetType().Name + ": " + e.Message + ")"); }
            return;
        }
        if (queuedEvents.Count < maxQueuedEvents) queuedEvents.Add(call);
        else _dropped++;
    }

    /// <summary>Blanks and hyphens as underscores.</summary>
    public static string ValidateFirebaseName(string? text) => (text ?? "").Replace(' ', '_').Replace('-', '_');

    // ---- events ----

    /// <summary>An event with no parameter when the first key or value is empty, one when the second is, else two.</summary>
    public void LogNormal(string name, string key, string value, string key2, string value2)
    {
        name = ValidateFirebaseName(name);
        FirebaseParameter[] ps;
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) ps = [];
        else if (string.IsNullOrEmpty(key2) || string.IsNullOrEmpty(value2)) ps = [FirebaseParameter.Of(ValidateFirebaseName(key), ValidateFirebaseName(value))];
        else ps = [FirebaseParameter.Of(ValidateFirebaseName(key), ValidateFirebaseName(value)), FirebaseParameter.Of(ValidateFirebaseName(key2), ValidateFirebaseName(value2))];
        Defer(() => Sdk.LogEvent(name, ps));
    }

    /// <summary>An event with one integer parameter; none when the key is empty or the value is -100.</summary>
    public void LogNormalInt(string name, string key, int value)
    {
        name = ValidateFirebaseName(name);
        FirebaseParameter[] ps = string.IsNullOrEmpty(key) || value == NoValue ? [] : [FirebaseParameter.Of(ValidateFirebaseName(key), value)];
        Defer(() => Sdk.LogEvent(name, ps));
    }

    /// <summary>An event with a text parameter per entry, copied now (the caller may reuse its map).</summary>
    public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        name = ValidateFirebaseName(name);
        var ps = new FirebaseParameter[parameters?.Count ?? 0];
        for (int i = 0; i < ps.Length; i++)
            ps[i] = FirebaseParameter.Of(ValidateFirebaseName(parameters![i].Key), ValidateFirebaseName(AnalyticsHelper.Text(parameters[i].Value)));
        Defer(() => Sdk.LogEvent(name, ps));
    }

    /// <summary>An event with an integer parameter per entry whose value reads as a whole number; the others left out.</summary>
    public void LogNormalDicInt(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        name = ValidateFirebaseName(name);
        var ps = new List<FirebaseParameter>();
        foreach (var p in parameters ?? [])
            if (long.TryParse(AnalyticsHelper.Text(p.Value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                ps.Add(FirebaseParameter.Of(ValidateFirebaseName(p.Key), n));
        Defer(() => Sdk.LogEvent(name, ps));
    }

    // ---- user properties ----

    /// <summary>Sets a user property, name and value as given.</summary>
    public void SegmentProperties(string name, string value) => Defer(() => Sdk.SetUserProperty(name ?? "", value ?? ""));

    public void SegmentTimeOpen() => Defer(() => Count(CACHE_TIME_OPEN, SEGMENT_USER_TIME_OPEN_GAME));

    public void SegmentTimePlayStart() => Defer(() => Count(CACHE_TIME_PLAY_SONG_START, SEGMENT_USER_TIME_PLAY));

    public void SegmentTimePlayEnd() => Defer(() => Count(CACHE_TIME_PLAY_SONG_END, SEGMENT_USER_TIME_END));

    // raised inside the deferred call: a start or end reported before readiness counts at the replay
    static void Count(string key, string property)
    {
        int n = Prefs.GetInt(key, 0) + 1;
        Prefs.SetInt(key, n);
        Prefs.Save();
        Sdk.SetUserProperty(property, Text(n));
    }

    /// <summary>The property set of an app start, then the start's count.</summary>
    public void InitialSegmentInGame()
    {
        Defer(PropertySet);
        SegmentTimeOpen();
    }

    void PropertySet()
    {
        var sdk = Sdk;
        using var batch = sdk.BatchUserProperties();
        var profile = Profile;
        var data = profile?.GetPlayerData();
        try { if (data != null) sdk.SetUserId(data.DeviceId); }
        catch (Exception e) { LogV2.LogWarning(Tag, "the user id was not set (" + e.GetType().Name + ")"); }
        if (data != null) sdk.SetUserProperty(SEGMENT_USER_LEVEL, Text(data.Level));
        SegmentUserType();
        if (Prefs.GetString(GameConsts.PREF_REFERER_SOURCE, "") is { Length: > 0 } source) sdk.SetUserProperty(SEGMENT_USER_REFERER_SOURCE, source);
        if (Prefs.GetString(REFERER_CAMPAIGN, "") is { Length: > 0 } campaign) sdk.SetUserProperty(SEGMENT_USER_REFERER_CAMPAIGN, campaign);
        if (data != null) sdk.SetUserProperty(SEGMENT_USER_SONG_PURCHARSED, Text(data.SongBuy.Count));
        sdk.SetUserProperty(SEGMENT_USER_ADS, Text(Prefs.GetInt(INC_FULL_ADS, 0)));
        sdk.SetUserProperty(SEGMENT_USER_VIDEOADS, Text(Prefs.GetInt(INC_VIDEO_ADS, 0)));
        if (data != null) sdk.SetUserProperty(SEGMENT_USER_RUBY, Text(data.Ruby));
        if (Prefs.GetInt(CACHE_TIME_PLAY_SONG_START, 0) == 0) sdk.SetUserProperty(SEGMENT_USER_TIME_PLAY, "0");
        if (Prefs.GetInt(CACHE_TIME_PLAY_SONG_END, 0) == 0) sdk.SetUserProperty(SEGMENT_USER_TIME_END, "0");
        sdk.SetUserProperty(SEGMENT_USER_TIME_IN_GAME, AnalyticsHelper.Text(Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME, 0f)));
        sdk.SetUserProperty(SEGMENT_USER_TIME_IN_GAMEPLAY, AnalyticsHelper.Text(Prefs.GetFloat(INC_TIME_GAMEPLAY, 0f)));
        sdk.SetUserProperty(SEGMENT_USER_TIME_IN_GAMEPLAY_MP, AnalyticsHelper.Text(Prefs.GetFloat(INC_TIME_GAMEPLAY_MP, 0f)));
        sdk.SetUserProperty(SEGMENT_USER_ADVERTISE_ID, Engine.Services.Get<IFirebaseLinks>().AdvertisingId);
        if (data != null)
        {
            sdk.SetUserProperty(SEGMENT_USER_RUBY, Text(data.Ruby));
            sdk.SetUserProperty(SEGMENT_USER_RUBY_RECEIVE, Text(data.RubiesAchive));
            sdk.SetUserProperty(SEGMENT_USER_COIN, Text(data.Coin));
            sdk.SetUserProperty(SEGMENT_USER_COIN_RECEIVE, Text(data.CoinAchive));
        }
        sdk.SetUserProperty(APPFLYER_ID_KEY, Engine.Services.Get<AnalyticsSinks>().AppsFlyer.GetAppsFlyerId());
    }

    /// <summary>A fresh install's properties at the first readiness, once per installation.</summary>
    void SetDefaultValueFirstTime()
    {
        if (Prefs.GetInt(FIRST_TIME, 0) != 0 || Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME, 0f) >= 0.1f) return;
        var sdk = Sdk;
        using (sdk.BatchUserProperties())
        {
            sdk.SetUserProperty(SEGMENT_USER_LEVEL, "0");
            sdk.SetUserProperty(SEGMENT_USER_TYPE, "000000");
            foreach (var p in new[] { SEGMENT_USER_ADS, SEGMENT_USER_VIDEOADS, SEGMENT_USER_TIME_PLAY, SEGMENT_USER_TIME_IN_GAME, SEGMENT_USER_TIME_IN_GAMEPLAY,
                         SEGMENT_USER_TIME_IN_GAMEPLAY_MP, SEGMENT_USER_TIME_END, SEGMENT_USER_RUBY, SEGMENT_USER_COIN, SEGMENT_USER_SONG_PURCHARSED })
                sdk.SetUserProperty(p, "0");
        }
        Prefs.SetInt(FIRST_TIME, 1);
        Prefs.Save();
    }

    /// <summary>The user-type code: logged in, single plays, battles, challenge plays (each capped at 9), VIP,
    /// removed ads; set as "utype".</summary>
    public void SegmentUserType() => SegmentProperties(SEGMENT_USER_TYPE, UserType().GetStringType());

    public static MyUserType UserType()
    {
        var t = new MyUserType();
        var profile = Profile;
        if (profile != null)
        {
            var data = profile.GetPlayerData();
            t.login = data.FacebookId.Length > 0 ? "1" : "0";
            t.removedAd = data.Remove_ads == 1 ? "1" : "0";
            t.vip = profile.GetVipPass() ? "1" : "0";
        }
        t.playSingleMode = Digit(CACHE_COUNT_PLAY_SINGLE);
        t.playOnlineBattle = Digit(CACHE_COUNT_PLAY_MULTIPLAY);
        t.playChallenge = Digit(CACHE_COUNT_PLAY_CHALLENGE);
        return t;
    }

    static string Digit(string key) => Text(Math.Clamp(Prefs.GetInt(key, 0), 0, 9));

    /// <summary>A play begins: its kind is counted, the user type set again and the play's start counted.</summary>
    public static void PlayBegins(GAME_PLAY_MODE mode)
    {
        var key = mode switch
        {
            GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER => CACHE_COUNT_PLAY_CHALLENGE,
            GAME_PLAY_MODE.ONLINE => CACHE_COUNT_PLAY_MULTIPLAY,
            _ => CACHE_COUNT_PLAY_SINGLE,
        };
        Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        Prefs.Save();
        Instance?.SegmentUserType();
        AnalyticsHelper.Instance?.AddFirebaseSegmentTimeStart();
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
