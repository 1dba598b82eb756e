using System;
using System.Collections.Generic;
using System.Globalization;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Brivelo.Utils;

/// <summary>
/// The analytics hub, the one sink of the game's analytics: an event (a name and its parameters) goes, in this
/// order, to the engine's analytics service, to Facebook app events (at the scheduler's next pass), to the
/// Firebase wrapper and the recommendation counters, to the tagged debug log, and to AppsFlyer when the remote
/// configuration lists its name. It also starts the attribution services and the own analytics client, and
/// builds the game's ready-made events. Nothing it does fails its caller: a service that throws is logged once
/// and the others still get the event. It is the run's <see cref="IAnalytics"/>. Main thread only.
/// </summary>
public sealed partial class AnalyticsHelper : IAnalytics
{
    const string Tag = LogV2Type.EVENT_ANALYTICS;

    /// <summary>The run's hub, as the composition root registered it; without one the warning "Analytic helper
    /// instance is null" is logged under "event_analytics" and the caller's event is dropped.</summary>
    public static AnalyticsHelper? Instance
    {
        get
        {
            var hub = Engine.Services.Find<AnalyticsHelper>();
            if (hub == null) LogV2.LogWarning(Tag, "Analytic helper instance is null");
            return hub;
        }
    }

    readonly AnalyticsSinks _sinks;
    readonly Func<double> _realTime;
    readonly Action<Action> _nextPass;
    readonly HashSet<string> _failedSinks = new(StringComparer.Ordinal);
    readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    /// <summary>Facebook app events on.</summary>
    public readonly bool useFacebook;
    /// <summary>Guards the battle range-song event and the store transaction report.</summary>
    public readonly bool useEngineAnalytics;
    /// <summary>Firebase events, recommendation counting and Firebase user properties on.</summary>
    public readonly bool useFirebaseAnalytics;
    /// <summary>Set when the AppsFlyer SDK was started in this run; never cleared.</summary>
    public bool userAppsFlyer { get; private set; }
    /// <summary>Set when the own analytics client was configured; never cleared.</summary>
    public bool briAnalyticInit { get; private set; }

    /// <param name="sinks">The services an event reaches.</param>
    /// <param name="switches">The three switches (default: the game's settings).</param>
    /// <param name="realTime">Seconds since the app started, on the real clock (the battle timings).</param>
    /// <param name="nextPass">Runs an action at the delayed-call scheduler's next pass (Facebook's delivery).</param>
    public AnalyticsHelper(AnalyticsSinks sinks, AnalyticsHubSettings? switches = null, Func<double>? realTime = null, Action<Action>? nextPass = null)
    {
        _sinks = sinks ?? throw new ArgumentNullException(nameof(sinks));
        switches ??= AnalyticsHubSettings.Load();
        useFacebook = switches.UseFacebook;
        useEngineAnalytics = switches.UseEngineAnalytics;
        useFirebaseAnalytics = switches.UseFirebaseAnalytics;
        _realTime = realTime ?? (static () => Time.RealTimeExact);
        _nextPass = nextPass ?? (static a => Delayed.Call(0f, a));
    }

    /// <summary>The application's package identifier (a setting): AppsFlyer's app id.</summary>
    public string APPSFLYER_ANDROID_PACKAGE_NAME => _sinks.AppPackageId;

    static ConfigManager Config => ConfigManager.Instance;

    // ---- the game's analytics operations ----

    /// <summary>An event with text pairs; a pair with an empty or missing key, or a missing value, is left out.</summary>
    public void LogEvent(string name, params (string Key, string Value)[] parameters)
    {
        var pairs = new object?[(parameters?.Length ?? 0) * 2];
        for (int i = 0; i < pairs.Length / 2; i++)
        {
            pairs[2 * i] = parameters![i].Key;
            pairs[2 * i + 1] = parameters[i].Value;
        }
        LogNormalAnalyticMultipleKeyValue(name, pairs);
    }

    /// <summary>A Firebase user property.</summary>
    public void SetUserProperty(string name, string value) => AddFirebaseUserProperties(name, value);

    /// <summary>An event for AppsFlyer alone, without parameters.</summary>
    public void LogAttributionEvent(string name) => LogAFAnalyticNotDic(name);

    /// <summary>An event with text parameters for AppsFlyer alone.</summary>
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) => LogAFAnalyticDic(name, parameters);

    // ---- the operations every subsystem calls ----

    /// <summary>The event with the one pair; an empty key gives an event with no parameters.</summary>
    public void LogNormalAnalytic(string name, string key, string value)
    {
        var map = new List<KeyValuePair<string, object>>(1);
        if (!string.IsNullOrEmpty(key)) map.Add(new(key, value ?? ""));
        FanOut(name, map);
    }

    /// <summary>The event with one integer parameter; an empty key gives an event with no parameters.</summary>
    public void LogNormalAnalyticParamInt(string name, string key, int value)
    {
        var map = new List<KeyValuePair<string, object>>(1);
        if (!string.IsNullOrEmpty(key)) map.Add(new(key, value));
        FanOut(name, map);
    }

    /// <summary>The event with the pairs of a list of keys and values alternating (a last key without a value is
    /// ignored). A pair with an empty or missing key, or a missing value, is skipped; a key that is not text or
    /// repeats an earlier one stops the reading with an error line, and the pairs read before it still go.</summary>
    public void LogNormalAnalyticMultipleKeyValue(string name, params object?[] keysAndValues)
    {
        var map = new List<KeyValuePair<string, object>>((keysAndValues?.Length ?? 0) / 2);
        if (keysAndValues != null)
        {
            for (int i = 0; i + 1 < keysAndValues.Length; i += 2)
            {
                object? k = keysAndValues[i], v = keysAndValues[i + 1];
                if (k != null && k is not string)
                {
                    ParseError($"key at position {i.ToString(CultureInfo.InvariantCulture)} is {k.GetType().Name}, not text");
                    break;
                }
                var key = (string?)k;
                if (string.IsNullOrEmpty(key) || v == null) continue;
                if (IndexOf(map, key) >= 0)
                {
                    ParseError("An item with the same key has already been added. Key: " + key);
                    break;
                }
                map.Add(new(key, Value(key, v)));
            }
        }
        FanOut(name, map);
    }

    /// <summary>The event with the parameters of a map, in its order.</summary>
    public void LogNormalAnalyticMultipleKeyValue(string name, IEnumerable<KeyValuePair<string, object>>? parameters) => FanOut(name, Copy(parameters));

    public void LogIntAnalyticDic(string name, IEnumerable<KeyValuePair<string, object>>? parameters) => FanOut(name, Copy(parameters));

    public void LogAnalyticDic(string name, IEnumerable<KeyValuePair<string, object>>? parameters) => FanOut(name, Copy(parameters));

    /// <summary>The event whose one parameter is named as the event, with the button's name.</summary>
    public void LogButtonClick(string eventName, string buttonName) => LogNormalAnalytic(eventName, eventName, buttonName);

    /// <summary>The event whose one parameter is named as the event.</summary>
    public void LogOnline(string eventName, string value) => LogNormalAnalytic(eventName, eventName, value);

    /// <summary>The event named by the third argument with the one integer parameter.</summary>
    public void LogEventOnline(string key, int value, string eventName) => LogNormalAnalyticParamInt(eventName, key, value);

    /// <summary>"Open scene" with the screen's or popup's name (the navigator reports every one it opens).</summary>
    public void LogOpenScene(string sceneName) => LogNormalAnalytic("Open scene", "scene Name", sceneName);

    public void LogClickItem(string itemId) => LogNormalAnalytic("item Clicked", "item", itemId);

    public void LogFBLoginAll(string source) => LogNormalAnalytic(EVENT_FB_LOGIN_ALL, "Login", source);

    public void LogOnBoarding(string step) => LogNormalAnalytic(EVENT_ONBOARDING, EVENT_ONBOARDING, step);

    public void LogFBInviteClick(bool fromSettings) => FanOut(fromSettings ? "FB Invite Friend Click setting" : EVENT_FB_INVITE_FRIEND_CLICK, None());

    public void LogFBInviteSuccess(bool fromSettings) => FanOut(fromSettings ? "Fb Invite Success setting" : EVENT_FB_INVITE_SUCCESS, None());

    public void LogEventChallenge(GAME_PLAY_MODE mode) => FanOut(mode == GAME_PLAY_MODE.CHALLENGE_BEGINNER ? EVENT_CHALLENGE_BEGINER : EVENT_CHALLENGE_SKILLED, None());

    /// <summary>"Battle Mode finish", then "Battle Mode Win" or "Battle Mode Lose", then the attribution event.</summary>
    public void LogBattleModeFinish(bool won)
    {
        FanOut(EVENT_BATTLE_MODE_FINISH, None());
        FanOut(won ? EVENT_BATTLE_MODE_WIN : EVENT_BATTLE_MODE_LOSE, None());
        LogAFAnalyticNotDic(Battle_Mode_Finish);
    }

    /// <summary>"Normal song purchase" with the song, how it was paid and where from; then the debug line of the
    /// name alone.</summary>
    public void LogNormalSongPurchase(string songName, bool discounted, string from, bool paidWithDiamonds)
    {
        var map = new List<KeyValuePair<string, object>>(3)
        {
            new("song_name", songName ?? ""),
            new("source", !paidWithDiamonds ? "Coin" : discounted ? "discount" : "fullprice"),
        };
        if (!string.IsNullOrEmpty(from)) map.Add(new("from", from));
        FanOut(EVENT_NORMAL_SONG_PURCHASE, map);
        DebugLog(EVENT_NORMAL_SONG_PURCHASE);
    }

    public void LogAdsFullStateEvent(bool started) => FanOut(started ? "fullscreen_started" : "fullscreen_dismissed", None());

    /// <summary>A rewarded video started or finished, with what it was for; a finished one goes to AppsFlyer's
    /// single-pair event first.</summary>
    public void LogAdsRewardStateEvent(bool started, TypeReward reward)
    {
        var reason = GetTypeStringAdsVideo(reward);
        if (started)
        {
            LogNormalAnalytic("rewarded_started", "for", reason);
            return;
        }
        LogAFAnalytic("rewarded_finish", "for", reason);
        LogNormalAnalytic("rewarded_finish", "for", reason);
    }

    /// <summary>What a rewarded video was for, as the analytics name it.</summary>
    public static string GetTypeStringAdsVideo(TypeReward reward) => TypeRewardNames.ForAnalytics(reward);

    // ---- AppsFlyer alone ----

    /// <summary>AppsFlyer's one-pair event, under the local configuration's switch.</summary>
    public void LogAFAnalytic(string name, string key, string value)
    {
        if (!Config.GameConfigs.ENABLE_APPFLYER) return;
        var map = new List<KeyValuePair<string, string>>(1) { new(key ?? "", value ?? "") };
        if (userAppsFlyer) SendAppsFlyer(name, map);
    }

    /// <summary>AppsFlyer's event with text values, under the remote configuration's switch.</summary>
    public void LogAFAnalyticDic(string name, IEnumerable<KeyValuePair<string, string>>? values)
    {
        if (!Config.GameConfigsFrb.ENABLE_APPFLYER || values == null || !userAppsFlyer) return;
        var map = new List<KeyValuePair<string, string>>();
        foreach (var p in values)
            if (p.Key != null && IndexOf(map, p.Key) < 0) map.Add(new(p.Key, p.Value ?? ""));
        SendAppsFlyer(name, map);
    }

    /// <summary>AppsFlyer's event without parameters, under the remote configuration's switch.</summary>
    public void LogAFAnalyticNotDic(string name)
    {
        if (!Config.GameConfigsFrb.ENABLE_APPFLYER || !userAppsFlyer) return;
        SendAppsFlyer(name, new List<KeyValuePair<string, string>>(0));
    }

    void SendAppsFlyer(string? name, List<KeyValuePair<string, string>> map)
    {
        name ??= "";
        if (LogV2.IsTagEnabled(Tag)) LogV2.Log(Tag, "LogAFAnalytic:" + name + ", param->" + Json(map));
        try { _sinks.AppsFlyer.SendEvent(name, map); }
        catch (Exception e) { SinkFailed("appsflyer", e); }
    }

    // ---- every second call ----

    /// <summary>The event without parameters on every second call, counted across runs under the name + "_count".</summary>
    public void LogEventPer2Times(string name)
    {
        name ??= "";
        var key = name + "_count";
        int count = Prefs.GetInt(key, 0);
        if (count % 2 != 0) FanOut(name, None());
        Prefs.SetInt(key, count + 1);
        Prefs.Save();
    }

    // ---- Firebase user properties, the debug log ----

    public void InitFirebaseSegment()
    {
        if (!useFirebaseAnalytics) return;
        try { _sinks.Firebase.InitialSegmentInGame(); }
        catch (Exception e) { SinkFailed("firebase", e); }
    }

    public void AddFirebaseUserProperties(string name, string value)
    {
        if (!useFirebaseAnalytics) return;
        try { _sinks.Firebase.SegmentProperties(name ?? "", value ?? ""); }
        catch (Exception e) { SinkFailed("firebase", e); }
    }

    public void AddFirebaseSegmentTimeStart()
    {
        if (!useFirebaseAnalytics) return;
        try { _sinks.Firebase.SegmentTimePlayStart(); }
        catch (Exception e) { SinkFailed("firebase", e); }
    }

    public void AddFirebaseSegmentTimeEnd()
    {
        if (!useFirebaseAnalytics) return;
        try { _sinks.Firebase.SegmentTimePlayEnd(); }
        catch (Exception e) { SinkFailed("firebase", e); }
    }

    /// <summary>The debug line of an event: "Log Event:" and the name, then the parameters as JSON when there are any.</summary>
    public void DebugLog(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        if (!LogV2.IsTagEnabled(Tag)) return;
        LogV2.Log(Tag, parameters == null ? "Log Event:" + (name ?? "") : DebugLine(name ?? "", Copy(parameters)));
    }

    /// <summary>The debug line's text of an event.</summary>
    public static string DebugLine(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => "Log Event:" + name + ", param->" + Json(parameters);

    // ---- the fan-out ----

    void FanOut(string? name, List<KeyValuePair<string, object>> map)
    {
        name ??= "";
        var sinks = _sinks;
        try { sinks.Engine.CustomEvent(name, map); }
        catch (Exception e) { SinkFailed("engine", e); }

        if (useFacebook && FacebookReady())
        {
            // delivered at the scheduler's next pass, from this event's own copy of the parameters
            var copy = map.Count > 0 ? map : null;
            _nextPass(() =>
            {
                try { sinks.Facebook.LogAppEvent(name, 1f, copy); }
                catch (Exception e) { SinkFailed("facebook", e); }
            });
        }

        if (useFirebaseAnalytics)
        {
            try
            {
                if (map.Count == 0) sinks.Firebase.LogNormal(name, "", "", "", "");
                else sinks.Firebase.LogNormalDic(name, map);
            }
            catch (Exception e) { SinkFailed("firebase", e); }
            try { sinks.Counters.CountEvent(name, map); }
            catch (Exception e) { SinkFailed("recommendation counters", e); }
        }

        if (LogV2.IsTagEnabled(Tag)) LogV2.Log(Tag, DebugLine(name, map));

        // the attribution events the remote configuration lists
        if (Config.GameConfigsFrb.globalConfig is { } global && global.hashAFEvent.Contains(name))
        {
            if (map.Count == 0) LogAFAnalytic(name, "", "");
            else
            {
                var texts = new List<KeyValuePair<string, string>>(map.Count);
                foreach (var p in map) texts.Add(new(p.Key, Text(p.Value)));
                LogAFAnalyticDic(name, texts);
            }
        }
    }

    bool FacebookReady()
    {
        try { return _sinks.Facebook.IsInitialized; }
        catch (Exception e) { SinkFailed("facebook", e); return false; }
    }

    void SinkFailed(string sink, Exception e)
    {
        if (!_failedSinks.Add(sink)) return;
        LogV2.LogError(Tag, $"the {sink} service failed ({e.GetType().Name}: {e.Message}); it still gets the next events, and its failures in this run are not logged again");
    }

    void ParseError(string message) => LogV2.LogError(Tag, "Something wrong while parsing parameter: " + message);

    static List<KeyValuePair<string, object>> None() => new(0);

    List<KeyValuePair<string, object>> Copy(IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        var map = new List<KeyValuePair<string, object>>();
        if (parameters == null) return map;
        foreach (var p in parameters)
        {
            var key = p.Key ?? "";
            if (IndexOf(map, key) < 0) map.Add(new(key, Value(key, p.Value)));
        }
        return map;
    }

    /// <summary>Text, 32-bit integers, floats and booleans go as they are; a missing value is empty text; any other
    /// value goes as its invariant text, with one warning per key.</summary>
    object Value(string key, object? value)
    {
        switch (value)
        {
            case null: return "";
            case string or int or float or bool: return value;
            default:
                if (_warnedKeys.Add(key))
                    LogV2.LogWarning(Tag, $"parameter \"{key}\" is a {value.GetType().Name}; it goes out as text");
                return Text(value);
        }
    }

    /// <summary>A value's text as the text-only services get it (numbers in the invariant culture).</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static int IndexOf<T>(List<KeyValuePair<string, T>> map, string key)
    {
        for (int i = 0; i < map.Count; i++) if (string.Equals(map[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    [ThreadStatic] static System.Text.StringBuilder? _jsonText;

    // the parameters as one JSON object, texts escaped only where JSON needs it
    static string Json<T>(List<KeyValuePair<string, T>> map)
    {
        var w = _jsonText ??= new System.Text.StringBuilder(256);
        w.Clear().Append('{');
        for (int i = 0; i < map.Count; i++)
        {
            if (i > 0) w.Append(',');
            JsonText(w, map[i].Key);
            w.Append(':');
            switch (map[i].Value)
            {
                case null: w.Append("null"); break;
                case string t: JsonText(w, t); break;
                case bool b: w.Append(b ? "true" : "false"); break;
                case int n: w.Append(n); break;
                case float f when float.IsFinite(f): w.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
                case var other: JsonText(w, Text(other)); break;
            }
        }
        return w.Append('}').ToString();
    }

    static void JsonText(System.Text.StringBuilder w, string? text)
    {
        w.Append('"');
        foreach (var c in text ?? "")
        {
            switch (c)
            {
                case '"': w.Append("\\\""); break;
                case '\\': w.Append("\\\\"); break;
                case '\n': w.Append("\\n"); break;
                case '\r': w.Append("\\r"); break;
                case '\t': w.Append("\\t"); break;
                case < ' ': w.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: w.Append(c); break;
            }
        }
        w.Append('"');
    }

    static string Json(IReadOnlyList<KeyValuePair<string, object>> map) => map is List<KeyValuePair<string, object>> l ? Json(l) : Json(new List<KeyValuePair<string, object>>(map));
}
