using bri;
using Brivelo.Utils;
using Platform.Ads;
using Tessera;

namespace Game.Tests.Ads;

/// <summary>The region configuration's rules: network orders by country, the app key's A/B override, the
/// remote record's form, the simulated network, and the networks' settings.</summary>
public sealed class AdConfigurationTests : AdsTestBase
{
    /// <summary>
    /// Each entry gets the same iOS list, "IosOnly", which no row expects; picking the iOS order by
    /// mistake would therefore fail every row that has an order.
    /// </summary>
    static AdsInstanceRegionConfig Entry(string[] countries, params string[] order) => new() { countries = countries, android = order, ios = new[] { "IosOnly" } };

    /// <summary>
    /// Columns are the player's country, the entries in their configured order and the expected
    /// Android order, where null means that no entry applies. Ties are settled in opposite ways:
    /// the first entry listing the country wins, but the last default wins.
    /// </summary>
    public static TheoryData<string, AdsInstanceRegionConfig[], string[]?> Regions => new()
    {
        // the country's own entry wins; the service's lower case does not matter
        { "us", new[] { Entry(new[] { "default" }, "A"), Entry(new[] { "US" }, "B") }, new[] { "B" } },
        { "FR", new[] { Entry(new[] { "default" }, "A"), Entry(new[] { "US" }, "B") }, new[] { "A" } },
        // the first entry listing the country wins at once
        { "VN", new[] { Entry(new[] { "VN", "TH" }, "C"), Entry(new[] { "VN" }, "D") }, new[] { "C" } },
        // of two default entries the later one is used
        { "JP", new[] { Entry(new[] { "default" }, "A"), Entry(new[] { "US" }, "B"), Entry(new[] { "default" }, "E") }, new[] { "E" } },
        // an unknown country and no default: no order, that kind of ad is never shown
        { "DE", new[] { Entry(new[] { "US" }, "B") }, null },
        // no country known yet: the default order
        { "", new[] { Entry(new[] { "US" }, "B"), Entry(new[] { "default" }, "A") }, new[] { "A" } },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_network_order_is_the_countrys_own_else_the_last_default_and_the_ios_list_has_no_say(string country, AdsInstanceRegionConfig[] entries, string[]? order)
    {
        // The row with an empty country sets CountryCode to null, the state before any country is
        // known, rather than a reply with an empty name.
        GeoLocationManager.CountryCode = country.Length > 0 ? new GeoLocationReply { country = country } : null;
        Assert.Equal(order, AdsHelperV2.getRegion(entries));
    }

    /// <summary>
    /// Columns are the player's option, the test's data and the expected key, where null means no
    /// override. The option is an index from 0 into a JSON list, and the key is the part of that
    /// entry before "#": option 1 picks "bbbb2222#y" and gives "bbbb2222".
    /// </summary>
    public static TheoryData<int, string?, string?> AbKeys => new()
    {
        { 1, "[\"aaaa1111#x\", \"bbbb2222#y\"]", "bbbb2222" },
        { 0, "[\"aaaa1111#x\"]", "aaaa1111" },
        // no "#" in the option's entry, the option beyond the list, data that is no list, no option: the configured key stays
        { 0, "[\"aaaa1111\"]", null },
        { 3, "[\"aaaa1111#x\"]", null },
        { 0, "{ not json", null },
        { -1, "[\"aaaa1111#x\"]", null },
    };

    [Theory]
    [MemberData(nameof(AbKeys))]
    public void The_main_networks_key_comes_from_the_players_option_of_its_test_when_its_entry_has_one(int option, string? data, string? key)
    {
        // Only this one A/B test has an option and data; any other name gets -1 and null, so a key
        // read from the wrong test would come out as null.
        World.Override<IAbOptions>(new FakeAbOptions(name => name == ABName.AB_TEST_IRONSR_ID ? option : -1,
            name => name == ABName.AB_TEST_IRONSR_ID ? data : null));
        Assert.Equal(key, AdsHelperV2.getIronSourceId());
        var config = new AdsV2Config { adNetworkConfigs = new[] { new AdsNetworkConfig { id = AdsV2_IronSrc.ID, serviceKeyAndroid = "configured", serviceKeyIOS = "configured-ios" } } };
        AdsHelperV2.InitAdsNetworkKey(config);
        var entry = config.GetConfig(AdsV2_IronSrc.ID)!;
        // An override replaces the Android and the iOS key alike, so option 1 gives "bbbb2222"
        // twice. Without one, each platform keeps its own configured key.
        Assert.Equal((key ?? "configured", key ?? "configured-ios"), (entry.serviceKeyAndroid, entry.serviceKeyIOS));
    }

    [Fact]
    public void The_remote_record_reads_its_keys_and_keeps_the_defaults_of_the_missing_ones()
    {
        // Has to come before the configuration objects are created, because their default networks
        // take the app keys from the settings in force at that moment.
        World.Override(new AdsSettings { IronSource = new AdNetworkSettings { AppKey = "1a2b3c4d" }, Ogury = new AdNetworkSettings { AppKey = "654321" } });
        var defaults = new BriAdsV2Config();
        Assert.Equal(new[] { ("IronSource", "1a2b3c4d"), ("Ogury", "654321") }, defaults.adNetworks.Select(n => (n.id, n.serviceKeyAndroid)));
        Assert.Equal(new[] { "IronSource", "Ogury" }, defaults.interQueue.Single().android);

        // Leaves out minCache, rewardQueue, adsConfigP1 and the IronSource network on purpose, so
        // that the checks below can tell values read from the record from defaults.
        const string json = """
            { "adsConfig": { "maxCache": 2, "allowInGameAdsRequest": true,
                "interQueue": [ { "countries": ["US"], "android": ["Ogury"] } ],
                "adNetworks": [ { "id": "Ogury", "serviceKeyAndroid": "777777", "retryDelay": 30, "requestInterval": 5 } ] } }
            """;
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>(json, out var record));
        var a = record.adsConfig;
        // 2 and true come from the record; minCache 1 and scheduleCheckExpire 1 are defaults that
        // a missing key must not reset to zero.
        Assert.Equal((2, 1, true, 1f), (a.maxCache, a.minCache, a.allowInGameAdsRequest, a.scheduleCheckExpire));
        Assert.Equal(new[] { "Ogury" }, a.interQueue.Single().android);
        Assert.Equal(new[] { "IronSource", "Ogury" }, a.rewardQueue.Single().android);
        // A list in the record replaces the default list as a whole: only Ogury is left here,
        // while the absent rewardQueue above keeps both networks. A field missing inside a listed
        // network, such as initDelay, is 0.
        var ogury = a.adNetworks.Single();
        Assert.Equal(("777777", 30f, 5f, 0f), (ogury.serviceKeyAndroid, ogury.retryDelay, ogury.requestInterval, ogury.initDelay));
        Assert.Equal((1f, 30f), (record.adsConfigP1.ironsrcRetryDelay, record.adsConfigP1.oguryRetryDelay));
    }

    [Fact]
    public void Start_up_builds_the_cores_configuration_for_the_country_and_installs_the_play_screen_validator()
    {
        // ConfigManager is shared and this test edits its remote record in place, so it is reset
        // before the test and again at its end.
        ConfigManager.ResetForTests();
        // No environment value and a folder that was never created leave only the shipped keys,
        // which the app key check further down expects.
        World.Override(AdsSettings.Load(_ => null, Path.Combine(World.Temp, "none")));
        GeoLocationManager.CountryCode = new GeoLocationReply { country = "us" };
        var remote = ConfigManager.Instance.GameConfigsFrb.adsConfig;
        // The country reply is lower case "us", so the US entry has to win over the default one.
        // rewardQueue is left alone and should therefore keep the default order of both networks.
        remote.interQueue = new[] { Entry(new[] { "default" }, "IronSource", "Ogury"), Entry(new[] { "US" }, "Ogury") };
        remote.allowInGameAdsRequest = true;
        remote.maxCache = 1;
        IronSource = new IronSourceStandIn(Filling());
        Ogury = new OguryStandIn(Filling());
        World.Override<IAdsCoreFactory>(new FakeAdsCore(() => AdsHelperV2.BuildCore(IronSource, Ogury)));
        World.OnEnd(ConfigManager.ResetForTests);

        AdsHelperV2.Instance!.Init();
        var core = AdsV2.Api!;
        Assert.True(core.isInited);
        Assert.Equal(new[] { "Ogury" }, core.config!.interQueue);
        Assert.Equal(new[] { "IronSource", "Ogury" }, core.config.rewardQueue);
        // allowInGameAdsRequest was switched on above, and the core is expected to ignore the
        // request validator as a result. The validator is installed all the same, as the check two
        // lines further down shows.
        Assert.True(core.config.ignoreRequestValidator);
        Assert.Equal(1, core.config.maxCache);
        Assert.NotNull(core.canRequestValidater);
        Host.Step();
        Assert.Equal(("3b0e91fa", "531804"), (IronSource.AppKey, Ogury.AppKey));

        // a second pass refreshes the orders of the same core
        remote.interQueue = new[] { Entry(new[] { "US" }, "IronSource") };
        // Init may be called again: it keeps the existing core, so references to it stay valid,
        // and renews the order inside its configuration.
        AdsHelperV2.Instance!.Init();
        Assert.Same(core, AdsV2.Api);
        Assert.Equal(new[] { "IronSource" }, core.config.interQueue);
    }

    [Fact]
    public void Without_networks_wired_start_up_says_so_once_and_shows_nothing()
    {
        var lines = new List<string>();
        var old = Log.Sink;
        // Collects each log line and still passes it on to the previous sink, which is put back
        // when the test world ends.
        Log.Sink = (level, text) => { lines.Add(text); old(level, text); };
        World.OnEnd(() => Log.Sink = old);
        World.Override<IAdsCoreFactory>(new FakeAdsCore(() => null));
        AdsHelperV2.Instance!.Init();
        // The second call is what proves "once": a notice written on each Init would give two
        // matching lines and fail Assert.Single.
        AdsHelperV2.Instance!.Init();
        Assert.Null(AdsV2.Api);
        Assert.Single(lines, l => l.Contains("no ad networks are wired", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fit the rule that a load succeeds when the draw is at most probability times 100
    /// 000, limit included. At 0.5 the limit is 50 000, so 50 000 succeeds and 50 001 fails; at
    /// probability 0 a draw of 0 still succeeds.
    /// </summary>
    public static TheoryData<float, int, bool> MockupLoads => new()
    {
        // probability, the draw (of 100 000), success
        { 1f, 99_999, true },
        { 0f, 0, true },
        { 0f, 1, false },
        { 0.5f, 50_000, true },
        { 0.5f, 50_001, false },
    };

    [Theory]
    [MemberData(nameof(MockupLoads))]
    public void The_simulated_network_succeeds_by_its_probability_and_answers_ready_after_a_load(float probability, int draw, bool success)
    {
        var go = new SceneObject("[AdsV2]");
        var core = go.AddComponent<AdsV2>();
        var mock = go.AddComponent<AdsV2_Mockup>();
        var ui = new SceneObject("MockAd");
        ui.SetActive(false);
        mock.adsNetworkId = "Mock";
        mock.mockupUI = ui;
        mock.cacheSuccessProbability = probability;
        // From here on chance is taken out of the show: it is set to succeed, and equal minimum
        // and maximum times fix the response at 0.2 s and the closing at 1 s, so the steps below
        // can rely on exact moments.
        mock.showSuccessProbability = 1;
        mock.clickProbability = 0;
        mock.minCloseTime = mock.maxCloseTime = 1;
        mock.minResponseTime = mock.maxResponseTime = 0.2f;
        mock.Draws = new FixedDraw(draw);
        core.InitAdsNetworks(new AdsV2Config { interQueue = new[] { "Mock" }, adNetworkConfigs = new[] { new AdsNetworkConfig { id = "Mock" } } });
        // 1.5 s leaves time for the network to start and for the 0.2 s response to its first load,
        // whether that succeeds or fails.
        Host.StepSeconds(1.5f);
        Assert.Equal(success, mock.Inter_HasCached);
        Assert.Equal(success ? AdsEventType.INTER_LOAD_SUCCESS : AdsEventType.INTER_LOAD_FAILED, Events.Last(e => e.Event.adsNetworkId == "Mock").Event.type);
        // The rows with a failed load end here, as there is no cached ad to show.
        if (!success) return;
        core.Inter_Show(null);
        // Passes the 0.2 s response time, after which the mock ad is visible; the next 1.1 s go
        // just past its closing time of 1 s.
        Host.StepSeconds(0.2f);
        Assert.True(ui.ActiveSelf);
        Host.StepSeconds(1.1f);
        Assert.False(ui.ActiveSelf);
        // Listing starts at the show call, so the events of the earlier load are left out and the
        // exact order of one show remains.
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_READY Mock", "INTER_SHOW_SUCCESS Mock", "INTER_CLOSE Mock" },
            ShowEvents(Events.FindIndex(e => e.Event.type == AdsEventType.INTER_SHOW_CALLED)));
    }

    /// <summary>
    /// Returns the same number whatever range is asked for, even one outside it. Only this overload
    /// of Next is replaced, so a draw made through another method of Random would not be fixed.
    /// </summary>
    sealed class FixedDraw(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }

    /// <summary>
    /// Each value is looked up in the environment, then settings.json, then the shipped file, and
    /// at last a built-in default. The three sources overlap here so that each step of that order
    /// decides at least one value.
    /// </summary>
    [Fact]
    public void The_networks_settings_come_from_the_environment_then_the_settings_file_then_the_shipped_keys()
    {
        var dir = Path.Combine(World.Temp, "config");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "oguryFillRate": 0.25, "ironSourceLatencySeconds": 2, "oguryAppKey": "112233" }""");
        var shipped = Path.Combine(World.Temp, "shipped.json");
        File.WriteAllText(shipped, """{ "ironSourceAppKey": "3b0e91fa", "oguryAppKey": "531804" }""");
        var env = new Dictionary<string, string>
        {
            ["TESSERA_ADS_SEED"] = "42",
            ["TESSERA_ADS_IRONSOURCE_SHOW_FAILURE"] = "broken player",
            ["TESSERA_ADS_OGURY_FILL_RATE"] = "0.75",
            ["TESSERA_ADS_IRONSOURCE_REWARDED_SECONDS"] = "4",
        };
        var s = AdsSettings.Load(k => env.GetValueOrDefault(k), dir, shipped);
        // For IronSource the key is the shipped one, the fill rate 1.0 is a default, the latency 2
        // comes from settings.json, and the failure text and the 4 seconds come from the
        // environment.
        Assert.Equal(("3b0e91fa", 1.0, 2f, "broken player", 4f), (s.IronSource.AppKey, s.IronSource.FillRate, s.IronSource.LatencySeconds, s.IronSource.ShowFailure, s.IronSource.RewardedSeconds));
        // For Ogury the file's key 112233 beats the shipped 531804, and the environment's fill
        // rate 0.75 beats the file's 0.25. Latency 0.8 and the empty failure text are defaults.
        Assert.Equal(("112233", 0.75, 0.8f, ""), (s.Ogury.AppKey, s.Ogury.FillRate, s.Ogury.LatencySeconds, s.Ogury.ShowFailure));
        Assert.NotNull(s.IronSource.Seed);
        // The one configured seed 42 yields a different seed per network, so the two do not draw
        // the same series, yet loading the settings again yields the same seeds.
        Assert.NotEqual(s.IronSource.Seed, s.Ogury.Seed);
        Assert.Equal(s.Ogury.Seed, AdsSettings.Load(k => env.GetValueOrDefault(k), dir, shipped).Ogury.Seed);
        // the shipped file beside the game carries the deployment's keys
        var beside = AdsSettings.Load(_ => null, Path.Combine(World.Temp, "none"));
        Assert.Equal(("3b0e91fa", "531804"), (beside.IronSource.AppKey, beside.Ogury.AppKey));
    }

    [Fact]
    public void A_seeded_network_fills_the_same_loads_every_run()
    {
        // Returns the outcomes of 24 loads as a string of signs. The listener is attached before
        // the first load, and with no latency two steps per load let each outcome arrive before
        // the next load starts.
        string Fills(int seed)
        {
            var fills = new System.Text.StringBuilder();
            var n = new OguryStandIn(new AdNetworkSettings { FillRate = 0.5, LatencySeconds = 0, Seed = seed });
            n.Init("k");
            var ad = n.CreateInterstitial();
            ad.Listener = new Recorder(fills);
            for (int i = 0; i < 24; i++) { ad.Load(); Host.Step(2); }
            return fills.ToString();
        }
        Assert.Equal(Fills(11), Fills(11));
        Assert.NotEqual(Fills(11), Fills(12));
        // Both signs have to occur: with a run of only fills or only refusals, the equality check
        // above would say little about the seed.
        Assert.Contains('+', Fills(11));
        Assert.Contains('-', Fills(11));
    }

    /// <summary>
    /// Writes one character per load outcome: '+' loaded, '-' not available, 'x' not loaded. The
    /// remaining callbacks write nothing, so the string holds load outcomes only.
    /// </summary>
    sealed class Recorder(System.Text.StringBuilder b) : IOguryInterstitialListener
    {
        public void OnAdAvailable() { }
        public void OnAdNotAvailable() => b.Append('-');
        public void OnAdLoaded() => b.Append('+');
        public void OnAdClosed() { }
        public void OnAdError(int code) { }
        public void OnAdDisplayed() { }
        public void OnAdNotLoaded() => b.Append('x');
    }
}
