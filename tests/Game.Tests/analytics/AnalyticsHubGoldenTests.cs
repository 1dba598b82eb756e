/*
 * Pins, character by character, what one logged event becomes at each service. The Cases table
 * pairs a log call with its expected records, and two theories run through it: one with the
 * default switches, one with the four settings of the attribution switches. The facts below them
 * cover what the table cannot show, such as a parameter map changed after the call or a service
 * that is switched off. Each test builds and disposes its own fixture, and Facebook's records
 * appear only after RunNextPass.
 */
using Brivelo.Utils;
using Platform.Analytics;

namespace Game.Tests.Analytics;

/// <summary>For each kind of event, the exact record every service gets from the hub: the engine service's and
/// Facebook's lines (Facebook at the scheduler's next pass), the Firebase seam's and the counters' calls, the
/// debug line, and AppsFlyer's line under the four settings of the local and remote attribution switches.</summary>
public sealed class AnalyticsHubGoldenTests
{
    /// <summary>One event as a caller logs it, and what each service gets. <see cref="ViaLocalSwitch"/>: AppsFlyer's
    /// line follows the local switch (an event without parameters), else the remote one.</summary>
    public sealed record Case(Action<AnalyticsHelper> Log, string Engine, string Facebook, string Firebase, string Counter, string Debug,
        bool ViaLocalSwitch, string AppsFlyer, string? Error = null);

    /// <summary>
    /// One event takes several forms. The engine service and Facebook keep numbers and booleans,
    /// AppsFlyer gets text (42 as "42", true as "True"), and the Firebase and counter texts name
    /// each value's .NET type. Without parameters Firebase is called through LogNormal, and
    /// AppsFlyer gets one pair with an empty key. The faulty lists differ: a key without a value, a
    /// null value or an empty key loses just that pair, while a repeated key stops the reading, so
    /// "c" is lost too and an error is logged.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["no parameters"] = new(h => h.LogNormalAnalytic("Setting_Click", "", ""),
            Engine: """event "name":"Setting_Click","parameters":{}""",
            Facebook: """event "name":"Setting_Click","valueToSum":1""",
            Firebase: "firebase LogNormal Setting_Click||||",
            Counter: "count Setting_Click {}",
            Debug: "Log Event:Setting_Click, param->{}",
            ViaLocalSwitch: true, AppsFlyer: """event "name":"Setting_Click","parameters":{"":""}"""),

        ["one text pair"] = new(h => h.LogNormalAnalytic("song_click", "from", "SongList"),
            Engine: """event "name":"song_click","parameters":{"from":"SongList"}""",
            Facebook: """event "name":"song_click","valueToSum":1,"parameters":{"from":"SongList"}""",
            Firebase: "firebase LogNormalDic song_click {from=SongList:String}",
            Counter: "count song_click {from=SongList:String}",
            Debug: """Log Event:song_click, param->{"from":"SongList"}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"song_click","parameters":{"from":"SongList"}"""),

        ["integer, float and boolean values"] = new(h => h.LogNormalAnalyticMultipleKeyValue("Song end", "tile_count", 42, "perfect_pct", 33.33f, "vip", true),
            Engine: """event "name":"Song end","parameters":{"tile_count":42,"perfect_pct":33.33,"vip":true}""",
            Facebook: """event "name":"Song end","valueToSum":1,"parameters":{"tile_count":42,"perfect_pct":33.33,"vip":true}""",
            Firebase: "firebase LogNormalDic Song end {tile_count=42:Int32, perfect_pct=33.33:Single, vip=True:Boolean}",
            Counter: "count Song end {tile_count=42:Int32, perfect_pct=33.33:Single, vip=True:Boolean}",
            Debug: """Log Event:Song end, param->{"tile_count":42,"perfect_pct":33.33,"vip":true}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"Song end","parameters":{"tile_count":"42","perfect_pct":"33.33","vip":"True"}"""),

        ["a name with a blank and a hyphen"] = new(h => h.LogNormalAnalytic("Coin exchange-Diamond", "Package", "large-1 x"),
            Engine: """event "name":"Coin exchange-Diamond","parameters":{"Package":"large-1 x"}""",
            Facebook: """event "name":"Coin exchange-Diamond","valueToSum":1,"parameters":{"Package":"large-1 x"}""",
            Firebase: "firebase LogNormalDic Coin exchange-Diamond {Package=large-1 x:String}",
            Counter: "count Coin exchange-Diamond {Package=large-1 x:String}",
            Debug: """Log Event:Coin exchange-Diamond, param->{"Package":"large-1 x"}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"Coin exchange-Diamond","parameters":{"Package":"large-1 x"}"""),

        ["a trailing key without a value"] = new(h => h.LogNormalAnalyticMultipleKeyValue("fault_trailing", "a", 1, "b"),
            Engine: """event "name":"fault_trailing","parameters":{"a":1}""",
            Facebook: """event "name":"fault_trailing","valueToSum":1,"parameters":{"a":1}""",
            Firebase: "firebase LogNormalDic fault_trailing {a=1:Int32}",
            Counter: "count fault_trailing {a=1:Int32}",
            Debug: """Log Event:fault_trailing, param->{"a":1}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"fault_trailing","parameters":{"a":"1"}"""),

        ["the third pair repeats the first key"] = new(h => h.LogNormalAnalyticMultipleKeyValue("fault_repeat", "a", "1", "b", "2", "a", "3", "c", "4"),
            Engine: """event "name":"fault_repeat","parameters":{"a":"1","b":"2"}""",
            Facebook: """event "name":"fault_repeat","valueToSum":1,"parameters":{"a":"1","b":"2"}""",
            Firebase: "firebase LogNormalDic fault_repeat {a=1:String, b=2:String}",
            Counter: "count fault_repeat {a=1:String, b=2:String}",
            Debug: """Log Event:fault_repeat, param->{"a":"1","b":"2"}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"fault_repeat","parameters":{"a":"1","b":"2"}""",
            Error: "Something wrong while parsing parameter: An item with the same key has already been added. Key: a"),

        ["a missing value and an empty key"] = new(h => h.LogNormalAnalyticMultipleKeyValue("fault_missing", "a", null, "", "x", "b", "y"),
            Engine: """event "name":"fault_missing","parameters":{"b":"y"}""",
            Facebook: """event "name":"fault_missing","valueToSum":1,"parameters":{"b":"y"}""",
            Firebase: "firebase LogNormalDic fault_missing {b=y:String}",
            Counter: "count fault_missing {b=y:String}",
            Debug: """Log Event:fault_missing, param->{"b":"y"}""",
            ViaLocalSwitch: false, AppsFlyer: """event "name":"fault_missing","parameters":{"b":"y"}"""),
    };

    /// <summary>
    /// The theories are given the key and look the case up themselves: a name can be listed and run
    /// as a test of its own, which a record holding a delegate cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Each case under the four settings of the two switches: 7 cases × 2 × 2 = 28 rows. A case
    /// added to the table is picked up here by itself.
    /// </summary>
    public static TheoryData<string, bool, bool> CasesUnderSwitches
    {
        get
        {
            var data = new TheoryData<string, bool, bool>();
            foreach (var name in Cases.Keys)
                foreach (var local in new[] { false, true })
                    foreach (var remote in new[] { false, true })
                        data.Add(name, local, remote);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_service_gets_its_exact_record(string name)
    {
        var c = Cases[name];
        using var f = new AnalyticsHubFixture();
        c.Log(f.Hub);

        // Whole lists are compared, so a second record of the same event fails as surely as a
        // wrong one.
        Assert.Equal(new[] { c.Engine }, f.Records(EngineAnalyticsStandIn.FileName));
        // Facebook's event waits for the scheduler's next pass
        Assert.Empty(f.Records(FacebookAppEventsStandIn.FileName));
        // Exactly one delivery is queued, which shows that the empty record above means "waiting"
        // and not "skipped".
        Assert.Equal(1, f.PendingPasses);
        f.RunNextPass();
        Assert.Equal(new[] { c.Facebook }, f.Records(FacebookAppEventsStandIn.FileName));
        // Both seams write into one list, so this also fixes their order: Firebase first, then the
        // counters.
        Assert.Equal(new[] { c.Firebase, c.Counter }, f.Seams.Calls);
        // a faulty list's error line goes under the same tag, before the event's own line
        Assert.Equal(c.Error == null ? new[] { c.Debug } : new[] { c.Error, c.Debug }, f.DebugLines);
        // both attribution switches are off in the shipped defaults: nothing reaches AppsFlyer
        Assert.Empty(f.Records(AppsFlyerStandIn.FileName));
        Assert.Empty(f.Records(TapstreamStandIn.FileName));
        // A case without an expected error must leave none. Otherwise only the end of the line is
        // compared, since the logged error may have text in front of it.
        if (c.Error == null) Assert.Empty(f.World.Errors);
        else Assert.Contains(f.World.Errors, e => e.EndsWith(c.Error, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(CasesUnderSwitches))]
    public void AppsFlyer_gets_the_listed_events_under_the_attribution_switches(string name, bool local, bool remote)
    {
        var c = Cases[name];
        using var f = new AnalyticsHubFixture();
        var config = ConfigManager.Instance;
        config.GameConfigs.ENABLE_APPFLYER = local;
        config.GameConfigsFrb.ENABLE_APPFLYER = remote;
        f.Hub.InitAppsFlyer();
        // Every case's name is put on the list, so that the switches alone decide what is sent.
        // ToList runs all the cases at once through probe hubs, and their log lines land in this
        // fixture too, because the log event it listens to is static.
        config.GameConfigsFrb.globalConfig.lstEventSendToAF = Cases.Values.Select(Name).ToList();
        // Has to come after both steps above: it removes the start record of InitAppsFlyer and the
        // lines the probe hubs logged, leaving only what the case itself writes.
        f.Clear();

        c.Log(f.Hub);

        // With local off and remote on, "one text pair" is sent and "no parameters" is not; with
        // the settings exchanged it is the other way round.
        bool sent = c.ViaLocalSwitch ? local : remote;
        Assert.Equal(sent ? new[] { c.AppsFlyer } : Array.Empty<string>(), f.Records(AppsFlyerStandIn.FileName));
        // The error line of a faulty list is left out of the count. The copy is taken before Name
        // runs another hub below, which would add lines of its own to DebugLines.
        var lines = f.DebugLines.Where(l => !l.StartsWith("Something wrong", StringComparison.Ordinal)).ToList();
        // A sent event has two debug lines, the event's own and then AppsFlyer's; an event held
        // back has the first alone.
        Assert.Equal(sent ? 2 : 1, lines.Count);
        if (sent) Assert.StartsWith("LogAFAnalytic:" + Name(c) + ", param->", lines[1]);
        // the other services get the event whatever the switches say
        Assert.Equal(new[] { c.Engine }, f.Records(EngineAnalyticsStandIn.FileName));
    }

    [Fact]
    public void An_event_not_on_the_remote_list_never_reaches_AppsFlyer()
    {
        using var f = new AnalyticsHubFixture();
        // With both switches on, the list is the one thing left that can hold an event back. The
        // two events logged first cover both routes, without parameters and with them.
        ConfigManager.Instance.GameConfigs.ENABLE_APPFLYER = true;
        ConfigManager.Instance.GameConfigsFrb.ENABLE_APPFLYER = true;
        f.Hub.InitAppsFlyer();
        // Takes the start record away, so that the comparison sees events only.
        f.Clear();
        f.Hub.LogNormalAnalytic("Setting_Click", "", "");
        f.Hub.LogNormalAnalytic("song_click", "from", "SongList");
        // on the shipped default list
        f.Hub.LogNormalAnalytic("EventBox_Claim", "id", "3");
        Assert.Equal(new[] { """event "name":"EventBox_Claim","parameters":{"id":"3"}""" }, f.Records(AppsFlyerStandIn.FileName));
    }

    [Fact]
    public void Facebook_gets_the_parameters_as_they_were_when_the_event_was_logged()
    {
        using var f = new AnalyticsHubFixture();
        // The delivery happens later than the call, so the hub has to take its own copy of the
        // map. If it kept the caller's, the record would show "Bolero" and "from" and have no
        // level.
        var map = new Dictionary<string, object> { ["song"] = "Minuet", ["level"] = 3 };
        f.Hub.LogNormalAnalyticMultipleKeyValue("song_click", map);
        // the caller reuses its map at once
        map["song"] = "Bolero";
        map.Remove("level");
        map["from"] = "Hub";
        f.RunNextPass();
        Assert.Equal(new[] { """event "name":"song_click","valueToSum":1,"parameters":{"song":"Minuet","level":3}""" },
            f.Records(FacebookAppEventsStandIn.FileName));
    }

    /// <summary>
    /// The engine switch does not silence ordinary events: song_click is recorded with all three
    /// switches off. The transaction and the battle player's call leave no engine line, so the list
    /// holds a single entry.
    /// </summary>
    [Fact]
    public void The_switches_keep_Facebook_and_Firebase_out_but_never_the_engine_service()
    {
        using var f = new AnalyticsHubFixture(new AnalyticsHubSettings { UseFacebook = false, UseFirebaseAnalytics = false, UseEngineAnalytics = false });
        f.Hub.LogNormalAnalytic("song_click", "from", "SongList");
        f.Hub.AddFirebaseUserProperties("lvl", "3");
        f.Hub.LogTransaction("diamonds_small", 0.99m, "USD", "t1", "");
        f.Hub.LogBattlePlayerInfo(1, 1);
        // Zero shows that Facebook's event was not even queued, which an empty record before the
        // next pass could not tell.
        Assert.Equal(0, f.PendingPasses);
        Assert.Empty(f.Seams.Calls);
        Assert.Equal(new[] { """event "name":"song_click","parameters":{"from":"SongList"}""" }, f.Records(EngineAnalyticsStandIn.FileName));
    }

    /// <summary>
    /// The event is dropped at the time of the call: nothing is queued for a later pass and no
    /// error is logged, while the engine service gets it as usual.
    /// </summary>
    [Fact]
    public void Facebook_not_initialised_is_skipped_silently()
    {
        var settings = new AnalyticsSettings { Facebook = new AnalyticsServiceSettings { Started = false } };
        using var f = new AnalyticsHubFixture(settings: settings);
        f.Hub.LogNormalAnalytic("song_click", "from", "SongList");
        Assert.Equal(0, f.PendingPasses);
        Assert.Single(f.Records(EngineAnalyticsStandIn.FileName));
        Assert.Empty(f.World.Errors);
    }

    static string Name(Case c)
    {
        // The case is run once more against a hub of its own, so the table need not repeat the
        // name. The engine service is called within the log call, so the name is set when it
        // returns; a case that logged no event would give null here.
        var probe = new NameProbe();
        c.Log(probe.Hub);
        return probe.Name!;
    }

    /// <summary>Reads the event name a case logs, through a hub whose engine service only remembers it.</summary>
    sealed class NameProbe : IEngineAnalyticsService, IFacebookAppEvents, IAppsFlyerSdk, ITapstreamSdk
    {
        public string? Name;
        public AnalyticsHelper Hub { get; }

        /// <summary>
        /// The hub's surroundings are kept inert: a clock at zero, a scheduler that throws its
        /// actions away, and recorders for the seams that are not read.
        /// </summary>
        public NameProbe() => Hub = new AnalyticsHelper(new AnalyticsSinks { Engine = this, Facebook = this, AppsFlyer = this, Tapstream = this, Firebase = new SeamRecorder(), Counters = new SeamRecorder() },
            new AnalyticsHubSettings(), () => 0, _ => { });

        /// <summary>
        /// Keeps the first name, should a case log more than one event.
        /// </summary>
        public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) => Name ??= name;
        public void Transaction(string productId, decimal amount, string currency) { }
        /// <summary>
        /// Answers false so that the hub skips Facebook; only the engine service's call is needed
        /// to learn the name.
        /// </summary>
        public bool IsInitialized => false;
        public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object>>? parameters) { }
        public void Start(string devKey, string appId, string callbackObject, string onConversionData, string onConversionError) { }
        public void SendEvent(string name, IEnumerable<KeyValuePair<string, string>> values) { }
        public void Create(string accountName, string sdkSecret) { }
        public void FireEvent(string name, bool oneTimeOnly) { }
    }
}
