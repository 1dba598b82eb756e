/*
 * Checks how a remote configuration document becomes the GameConfigsFrb record, when the previous
 * record is kept, and what is cached for the next start. Simple cases pass JSON straight to
 * FireBaseConfigManager.Apply. Fetch cases put a RemoteConfigService with injected answers on the
 * shared manager, call InitializeFirebase, and then step the host until fetchFinished, because a
 * fetched document is applied on the main thread. ConfigManager, the manager instance and Prefs
 * are shared state, and ResetForTests followed by a new start plays a restart of the game.
 */
using Platform.RemoteConfig;

namespace Game.Tests.Config;

public class RemoteConfigTests : ConfigTestBase
{
    /// <summary>
    /// Changes the service on the shared instance instead of building a manager, so it must be
    /// called before InitializeFirebase for the settings to take effect.
    /// </summary>
    FireBaseConfigManager Manager(RemoteConfigSettings settings)
    {
        var m = FireBaseConfigManager.Instance;
        m.Service = new RemoteConfigService(settings);
        return m;
    }

    /// <summary>
    /// The test thread acts as the main thread, and work queued for it runs only when the host is
    /// stepped. The condition is checked before the first step, so a finished fetch returns at
    /// once, and after 10 seconds the test fails with "no reply" instead of hanging.
    /// </summary>
    void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no reply");
            World.Host.Step();
        }
    }

    /// <summary>
    /// No document has been applied, so these are the record's own defaults. Code may read the
    /// record before any fetch ends, which is why it must not be null.
    /// </summary>
    [Fact]
    public void The_record_exists_from_the_start_with_its_defaults()
    {
        var r = ConfigManager.Instance.GameConfigsFrb;
        Assert.NotNull(r);
        Assert.Equal(2.0f, r.maxTileHit);
        Assert.Equal(4, r.maxContinuePerGame);
        Assert.Equal(new[] { 0.8f, 0.8f, 0.8f, 0.8f }, r.valueContinue);
        Assert.Equal(500, r.highValueUserContinueConfig.minDiamond);
        Assert.Equal(2.0f, r.globalConfig.ContinueCloseBtnShowAfterTime);
        Assert.Equal(4, r.configDataABTest.ratingFlow.minStar);
        Assert.Equal(30, ConfigManager.Instance.GameConfigs.timeOutLoading);
    }

    /// <summary>
    /// The columns are the document and the expected maxLife, secondsPerLife and minDiamond. The
    /// defaults are 15, 300 and 500, so any other number must have come from the document. The row
    /// with unknownKey also shows that comments and a trailing comma are accepted.
    /// </summary>
    public static IEnumerable<object[]> Documents() => new[]
    {
        new object[] { "{\"maxLife\": 20}", 20, 300, 500 },
        new object[] { "{\"maxLife\": \"21\"}", 21, 300, 500 },                                   // a number sent as text
        new object[] { "{\"maxLife\": 22, \"secondsPerLife\": \"soon\"}", 22, 300, 500 },          // a bad key keeps its default
        new object[] { "{\"highValueUserContinueConfig\": {\"isActive\": true}}", 15, 300, 500 },  // nested: missing member keeps its default
        new object[] { "{\"highValueUserContinueConfig\": {\"minDiamond\": 90}}", 15, 300, 90 },
        new object[] { "{\"unknownKey\": 1, /* comment */ \"secondsPerLife\": 60,}", 15, 60, 500 },
        new object[] { "{\"highValueUserContinueConfig\": null}", 15, 300, 500 },                 // null where a record is needed
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_replaces_the_record_whole_and_missing_keys_keep_their_defaults(string json, int maxLife, int secondsPerLife, int minDiamond)
    {
        // German culture uses a comma as the decimal mark, so reading that depended on the current
        // culture could show up here.
        UnderCulture("de-DE", () =>
        {
            var before = ConfigManager.Instance.GameConfigsFrb;
            Assert.True(FireBaseConfigManager.Instance.Apply(json));
            var r = ConfigManager.Instance.GameConfigsFrb;
            // Each accepted document yields a new object. Code that holds on to an old reference
            // keeps seeing the old values and should read the holder again.
            Assert.NotSame(before, r);
            Assert.Equal((maxLife, secondsPerLife, minDiamond), (r.maxLife, r.secondsPerLife, r.highValueUserContinueConfig.minDiamond));
            Assert.Equal(0.5259289f, r.coinPerTile);
            Assert.Equal(new[] { "ogury", "ironsrc" }, r.GetadsFullQueue());
        });
    }

    /// <summary>
    /// Documents are not merged: each one is applied over fresh defaults. The second names only
    /// maxLife, so startLife goes from 3 back to its default of 10.
    /// </summary>
    [Fact]
    public void A_fresh_copy_replaces_earlier_values_it_does_not_name()
    {
        FireBaseConfigManager.Instance.Apply("{\"maxLife\": 30, \"startLife\": 3}");
        FireBaseConfigManager.Instance.Apply("{\"maxLife\": 31}");
        Assert.Equal((31, 10), (ConfigManager.Instance.GameConfigsFrb.maxLife, ConfigManager.Instance.GameConfigsFrb.startLife));
    }

    /// <summary>
    /// Only a complete JSON object counts as a document. The array and the quoted text are valid
    /// JSON but have the wrong root, and null is refused with false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"maxLife\": 20")]
    [InlineData(null)]
    public void A_document_that_does_not_parse_leaves_the_previous_record(string? json)
    {
        FireBaseConfigManager.Instance.Apply("{\"maxLife\": 20}");
        var before = ConfigManager.Instance.GameConfigsFrb;
        Assert.False(FireBaseConfigManager.Instance.Apply(json));
        Assert.Same(before, ConfigManager.Instance.GameConfigsFrb);
        // A refusal must leave a reason behind, since the return value only says that it failed.
        Assert.NotNull(FireBaseConfigManager.Instance.lastError);
    }

    [Fact]
    public void A_fetched_document_replaces_the_record_on_the_main_thread_and_is_cached()
    {
        // The delay keeps the answer from being ready at once, so the next check sees the state
        // between the start and the reply.
        var m = Manager(new RemoteConfigSettings { InjectedAnswer = "{\"maxLife\": 25}", FetchDelay = TimeSpan.FromMilliseconds(30) });
        m.InitializeFirebase();
        Assert.Equal(15, ConfigManager.Instance.GameConfigsFrb.maxLife); // nothing changes off the main thread
        PumpUntil(() => m.fetchFinished);
        Assert.True(m.fetchCompleteOK);
        Assert.Equal(25, ConfigManager.Instance.GameConfigsFrb.maxLife);
        // The cache holds the document's raw text, not the decoded record, so the next start
        // decodes it again.
        Assert.Equal("{\"maxLife\": 25}", Tessera.Prefs.GetString("REMOTE_CONFIG_CACHE"));

        // next start, server down: the cached document is used
        ConfigManager.ResetForTests();
        var again = Manager(new RemoteConfigSettings { InjectedFailure = "timeout" });
        again.InitializeFirebase();
        // Checked before any step of the host: the cached document is applied inside
        // InitializeFirebase, so the game has the last known values while the fetch is still
        // running.
        Assert.Equal(25, ConfigManager.Instance.GameConfigsFrb.maxLife);
        PumpUntil(() => again.fetchFinished);
        Assert.False(again.fetchCompleteOK);
        // A failed fetch sets fetchCompleteOK to false but must not push the record back to its
        // defaults.
        Assert.Equal(25, ConfigManager.Instance.GameConfigsFrb.maxLife);
    }

    [Fact]
    public void A_fetched_document_that_does_not_parse_is_neither_used_nor_cached()
    {
        // A good cached document with its own value, 19, shows that the broken answer replaces
        // neither the record in use nor the stored text. If the cache were overwritten, the next
        // start would lose its last usable copy.
        Tessera.Prefs.SetString("REMOTE_CONFIG_CACHE", "{\"maxLife\": 19}");
        var m = Manager(new RemoteConfigSettings { InjectedAnswer = "<html>502</html>" });
        m.InitializeFirebase();
        PumpUntil(() => m.fetchFinished);
        Assert.False(m.fetchCompleteOK);
        Assert.Equal(19, ConfigManager.Instance.GameConfigsFrb.maxLife);
        Assert.Equal("{\"maxLife\": 19}", Tessera.Prefs.GetString("REMOTE_CONFIG_CACHE"));
    }

    [Theory]
    [InlineData("<html>502</html>", true)]
    [InlineData("{\"maxLife\": 17}", false)]
    public void A_fetched_document_that_does_not_decode_is_reported_to_analytics(string answer, bool reported)
    {
        var events = new Game.Analytics.AnalyticsRecorder();
        // Both services are replaced before the fetch starts, so the report passes through the
        // real ReportLogService and ends in the recorder.
        World.Override<IAnalytics>(events);
        World.Override<IReportLog>(new Game.Analytics.ReportLogService());
        var m = Manager(new RemoteConfigSettings { InjectedAnswer = answer });
        m.InitializeFirebase();
        PumpUntil(() => m.fetchFinished);
        var sent = events.Events.Where(e => e.Name == Game.Analytics.ReportLogService.LOGEXCEPTION).ToList();
        // Exactly one event for a broken document, and none for a good one, so the report does not
        // fire on ordinary starts.
        Assert.Equal(reported ? 1 : 0, sent.Count);
        if (!reported) return;
        var (key, message) = Assert.Single(sent[0].Parameters);
        Assert.Equal("Message", key);
        // The text after the fixed prefix comes from the decoder and is left open, so only the
        // prefix with its "fetch: " stage is pinned.
        Assert.StartsWith("remote configuration does not decode: fetch: ", message);
    }

    /// <summary>
    /// The placeholder has no base address to resolve to, so there is nothing to fetch.
    /// InitializeFirebase must finish by itself here: code waiting on fetchFinished would otherwise
    /// be held up, and the test checks it without stepping the host.
    /// </summary>
    [Fact]
    public void Without_an_address_the_start_carries_on_with_the_defaults()
    {
        var m = Manager(new RemoteConfigSettings { Url = ContentUrls.Placeholder + "/config/remote_config.json" });
        m.InitializeFirebase(); // no content server set
        Assert.True(m.fetchFinished);
        Assert.False(m.fetchCompleteOK);
        Assert.Equal("empty url", m.lastError);
        Assert.Equal(15, ConfigManager.Instance.GameConfigsFrb.maxLife);
    }

    [Fact]
    public void The_shipped_document_is_read_through_a_file_url_inside_content()
    {
        // Turns the shipped folder into a file URL and makes it the base address, so the
        // placeholder resolves to a file inside content, where file URLs are allowed.
        ContentUrls.BaseUrl = new Uri(ShippedContent).AbsoluteUri;
        var m = Manager(new RemoteConfigSettings { Url = ContentUrls.Placeholder + "/config/remote_config.json" });
        m.InitializeFirebase();
        PumpUntil(() => m.fetchFinished);
        Assert.True(m.fetchCompleteOK, m.lastError);
        Assert.Equal(3, ConfigManager.Instance.GameConfigsFrb.GetAllConfigQuestPopular().Count);
    }

    /// <summary>
    /// Saves the current record, drops it with ResetForTests, and sets the manual flag. The value
    /// 44 can then only come from the saved copy in Prefs.
    /// </summary>
    [Fact]
    public void The_developer_override_is_used_without_a_fetch()
    {
        FireBaseConfigManager.Instance.Apply("{\"maxLife\": 44}");
        FireBaseConfigManager.Instance.GM_SaveCurrentConfig();
        ConfigManager.ResetForTests();
        Tessera.Prefs.SetInt("Manual_set_config_ab_test", 1);
        int fetched = 0;
        // A usable address and a counting fetcher are given on purpose: with an empty address,
        // zero fetches would prove nothing about the override.
        var m = Manager(new RemoteConfigSettings { Fetcher = (_, _) => { fetched++; return Task.FromResult("{}"); }, Url = "http://x.test/rc.json" });
        m.InitializeFirebase();
        Assert.True(m.fetchCompleteOK);
        Assert.Equal(44, ConfigManager.Instance.GameConfigsFrb.maxLife);
        // a fetch, had one started, counts as pending work until it is done
        Assert.True(Tessera.Background.WaitIdle(TimeSpan.FromSeconds(10), out var pending), pending);
        Assert.Equal(0, fetched);
    }

    /// <summary>
    /// Two directions are checked: a document cannot set these members, and saving the record does
    /// not write them out. Apply still returns true, because such a key is passed over and does not
    /// spoil the document.
    /// </summary>
    [Fact]
    public void Settings_are_never_taken_from_or_written_to_a_document()
    {
        Assert.True(FireBaseConfigManager.Instance.Apply("{\"APPSFLYER_DEV_KEY\": \"leaked\"}"));
        // the key is the setting's, never the document's
        Assert.Equal(Platform.Analytics.AnalyticsSettings.Current.AppsFlyerDevKey, ConfigManager.Instance.GameConfigsFrb.APPSFLYER_DEV_KEY);
        // A recognisable value is put on the live record so that the saved text can be searched
        // for it.
        ConfigManager.Instance.GameConfigsFrb.APPSFLYER_DEV_KEY = "from-settings";
        FireBaseConfigManager.Instance.GM_SaveCurrentConfig();
        Assert.DoesNotContain("from-settings", Tessera.Prefs.GetString("CONFIG_FIREBASE_LOCAL"));
        var p = new List<string>();
        JsonRecordReader.TryRead<GameConfigModel>("{\"tapStreamSDKSecret\": \"s\"}", out var g, p);
        Assert.Equal(Platform.Analytics.AnalyticsSettings.Current.TapstreamSecret, g.tapStreamSDKSecret);
        Assert.NotEqual("s", g.tapStreamSDKSecret);
        // The search includes the quotes, because a bare letter s would match ordinary words in
        // the messages.
        Assert.DoesNotContain("\"s\"", string.Join(" ", p)); // the value is never logged
    }

    /// <summary>
    /// The last two values give the step for a further 100 entries. Challenge 1, 3 has step 2, so
    /// it ends with 3 + 2 * 100 = 203; bonus 2, 5 has step 3 and ends with 5 + 3 * 100 = 305. A
    /// list with a single value has no step and stays as it is.
    /// </summary>
    [Fact]
    public void Popular_quests_are_extended_once_by_a_hundred_steps()
    {
        FireBaseConfigManager.Instance.Apply("{\"configQuestPopular\": [" +
            "{\"challenge\": [1, 3], \"bonus\": [2, 5], \"type_str\": \"CROWN\"}," +
            "{\"challenge\": [4], \"bonus\": [1], \"type_str\": \"nonsense\"}]}");
        var r = ConfigManager.Instance.GameConfigsFrb;
        var q = r.GetAllConfigQuestPopular();
        Assert.Equal(102, q[0].challenge.Count);
        Assert.Equal(3 + 2 * 100, q[0].challenge[^1]);
        Assert.Equal(5 + 3 * 100, q[0].bonus[^1]);
        Assert.Single(q[1].challenge);
        // The second call must return the same list without extending it again, or the quests
        // would grow by 100 with each read.
        Assert.Same(q, r.GetAllConfigQuestPopular());
        Assert.Equal(102, q[0].challenge.Count);
        Assert.Same(q[0], r.GetConfigQuestPopular(TypeQuestPopular.CROWN));
        // The unknown type_str "nonsense" is treated as WIN_ONLINE, while a type that no quest has
        // gives null, which callers must handle.
        Assert.Same(q[1], r.GetConfigQuestPopular(TypeQuestPopular.WIN_ONLINE));
        Assert.Null(r.GetConfigQuestPopular(TypeQuestPopular.GACHA_KEY));
    }

    [Fact]
    public void Sale_lists_and_test_lists()
    {
        var r = new GameConfigFirebase { listIAPSale = new() { "removeAds_sale", "removeAds", "x_sale" } };
        Assert.True(r.CheckSalePack("removeAds_sale"));
        Assert.False(r.CheckSalePack("651"));
        // Being in the list is not enough: "removeAds" is listed but lacks the _sale ending, so it
        // is not a sale pack and the filtered list drops it too.
        Assert.False(r.CheckSalePack("removeAds"));
        Assert.Equal(new[] { "removeAds_sale", "x_sale" }, r.ListIAPSale_filterd());
        Assert.Empty(r.GetListAllAbtest());
        var v2 = new AbtestVersionModel { dataVersion = 2, data = new() { new AbTestModel() } };
        var r2 = new GameConfigFirebase { listAllAbtest_2019Jan2 = new() { new AbtestVersionModel { dataVersion = 1 }, v2 } };
        // With dataVersion 1 and 2 present, the data of version 2 is returned. It is the same list
        // object on each call, so a change made to it is seen by later readers.
        Assert.Same(v2.data, r2.GetListAllAbtest());
        Assert.Same(r2.GetListAllAbtest(), r2.GetListAllAbtest());
        var g = new BriGlobalConfig();
        Assert.Equal(7, g.hashAFEvent.Count);
        // The set has already been read once above, so an entry added now is found only if the set
        // follows the list after the first read.
        g.lstEventSendToAF.Add("another");
        Assert.Contains("another", g.hashAFEvent);
    }

    /// <summary>
    /// FetchAsync reports each of these failures as a short reason in Error and does not throw, so
    /// callers can carry on with what they have.
    /// </summary>
    [Fact]
    public async Task The_stand_in_fails_softly_with_a_reason()
    {
        var outside = new RemoteConfigService(new RemoteConfigSettings { Url = new Uri(Path.Combine(Temp, "rc.json")).AbsoluteUri });
        // The file really exists, so the refusal comes from its place outside content and not from
        // a failed read.
        File.WriteAllText(Path.Combine(Temp, "rc.json"), "{}");
        Assert.Equal("file url outside content", (await outside.FetchAsync(CancellationToken.None)).Error);
        // The fetcher would need 5 seconds but the limit is 50 milliseconds. It passes its token
        // to Task.Delay, so cancelling ends the wait early.
        var slow = new RemoteConfigService(new RemoteConfigSettings
        {
            Url = "http://x.test/rc.json", Timeout = TimeSpan.FromMilliseconds(50),
            Fetcher = async (_, ct) => { await Task.Delay(5000, ct); return "{}"; },
        });
        Assert.Equal("timeout", (await slow.FetchAsync(CancellationToken.None)).Error);
        Assert.Equal("empty url", (await new RemoteConfigService(new RemoteConfigSettings()).FetchAsync(CancellationToken.None)).Error);
        Assert.Equal("unsupported url", (await new RemoteConfigService(new RemoteConfigSettings { Url = "ftp://x.test/a" }).FetchAsync(CancellationToken.None)).Error);
    }
}
