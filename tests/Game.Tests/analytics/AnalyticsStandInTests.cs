using System.Text.Json;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The analytics services' stand-ins: their settings and keys, their start rules, and a record that
/// cannot be written keeping its lines for the next write.</summary>
public sealed class AnalyticsStandInTests : IDisposable
{
    readonly TestWorld _world = new("analytics-standins");
    /// <summary>
    /// Passed as the clock, so the time in a line is known to the millisecond:
    /// 2030-01-02T03:04:05.000Z. It has to be UTC for the expected Z form to match.
    /// </summary>
    static readonly DateTime Now = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// A service made with "using var" inside a test is disposed before this runs, so its record is
    /// let go before the world ends.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// This method's name hides System.IO.File inside the class, which is why the tests write that
    /// type out in full.
    /// </summary>
    string File(string service) => Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, service + AnalyticsRecordFile.Extension);

    /// <summary>
    /// Load takes an environment lookup, the user's folder and the shipped file. In the first load
    /// the lookup gives null and the user's folder does not exist yet, so the values checked there
    /// can only come from the shipped file.
    /// </summary>
    [Fact]
    public void The_shipped_settings_start_both_attribution_services_with_local_keys_and_the_environment_wins()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, AnalyticsSettings.ShippedFileName);
        var noUser = Path.Combine(_world.Temp, "no-config");
        var s = AnalyticsSettings.Load(_ => null, noUser, shipped);
        Assert.NotEqual("", s.AppsFlyerDevKey);
        Assert.NotEqual("", s.TapstreamAccount);
        Assert.NotEqual("", s.TapstreamSecret);
        Assert.Equal("com.tessera.tiles", s.AppPackageId);
        Assert.True(s.Engine.Started && s.Facebook.Started && s.AppsFlyer.Started && s.Tapstream.Started);

        // the user's settings file, then the environment, over the shipped file
        Directory.CreateDirectory(noUser);
        // Each source replaces just the values it names. The dev key is set here and in the
        // environment and ends as "from-env"; the account is set here alone and stays
        // "file-account"; the secret is in neither, so the shipped one still stands.
        System.IO.File.WriteAllText(Path.Combine(noUser, "settings.json"),
            """{ "appsFlyerDevKey": "from-file", "tapstreamAccount": "file-account", "analyticsFacebookStarted": false, "analyticsEngineFailure": "disk" }""");
        // GetValueOrDefault gives null for a name that is not listed, which lets the lower sources
        // through. The text "0" reads as not started.
        var env = new Dictionary<string, string?> { [AnalyticsSettings.AppsFlyerDevKeyEnv] = "from-env", ["TESSERA_ANALYTICS_TAPSTREAM_STARTED"] = "0" };
        s = AnalyticsSettings.Load(n => env.GetValueOrDefault(n), noUser, shipped);
        Assert.Equal("from-env", s.AppsFlyerDevKey);
        Assert.Equal("file-account", s.TapstreamAccount);
        Assert.False(s.Facebook.Started);
        Assert.False(s.Tapstream.Started);
        Assert.Equal("disk", s.Engine.Failure);
        // The settings' text form may end up in a log, so it must show neither a key from the
        // environment nor the shipped secret.
        Assert.DoesNotContain("from-env", s.ToString());
        Assert.DoesNotContain(s.TapstreamSecret, s.ToString());
    }

    /// <summary>
    /// Each document carries key values of its own, and they must lose to the settings.
    /// ENABLE_APPFLYER is still taken from the document, which shows that the document was read and
    /// just its keys passed over.
    /// </summary>
    [Fact]
    public void The_configurations_keys_come_from_the_settings_never_from_a_downloaded_document()
    {
        _world.Override(new AnalyticsSettings { AppsFlyerDevKey = "setting-key", TapstreamAccount = "setting-account", TapstreamSecret = "setting-secret" });
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>("""{ "APPSFLYER_DEV_KEY": "downloaded", "ENABLE_APPFLYER": true }""", out var remote));
        Assert.Equal("setting-key", remote.APPSFLYER_DEV_KEY);
        Assert.True(remote.ENABLE_APPFLYER);
        Assert.True(JsonRecordReader.TryRead<GameConfigModel>("""{ "tapStreamAccountName": "x", "tapStreamSDKSecret": "y" }""", out var local));
        Assert.Equal("setting-account", local.tapStreamAccountName);
        Assert.Equal("setting-secret", local.tapStreamSDKSecret);
        // The three settings values share the prefix "setting-", so one search over both written
        // documents shows that no key leaves with them.
        Assert.DoesNotContain("setting-", JsonRecordReader.Write(remote) + JsonRecordReader.Write(local));
    }

    /// <summary>
    /// Reads the real content files, so editing either one can fail this test. The AppsFlyer switch
    /// is checked in both the local and the remote configuration, the Tapstream switch in the local
    /// one.
    /// </summary>
    [Fact]
    public void The_shipped_content_switches_the_attribution_services_on()
    {
        var local = System.IO.File.ReadAllText(Path.Combine(Storage.ContentPath, "config", "game_config.json"));
        Assert.True(JsonRecordReader.TryRead<GameConfigModel>(local, out var config));
        Assert.True(config.ENABLE_APPFLYER);
        Assert.True(config.enableTapStream);
        var remote = System.IO.File.ReadAllText(Path.Combine(Storage.ContentPath, "config", "remote_config.json"));
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>(remote, out var frb));
        Assert.True(frb.ENABLE_APPFLYER);
    }

    /// <summary>
    /// A start needs both a key that is not blank and a service allowed to start. When it succeeds
    /// the record holds two lines, the start and "later", while "early" leaves none. When it is
    /// refused one line is left in all, so the file exists and can be read in each case.
    /// </summary>
    [Theory]
    [InlineData("dev-key", true, true)]
    [InlineData("", true, false)]
    [InlineData("  ", true, false)]
    [InlineData("dev-key", false, false)]
    public void AppsFlyer_starts_only_with_a_key_and_takes_nothing_before(string key, bool allowed, bool started)
    {
        using var sdk = new AppsFlyerStandIn(new AnalyticsServiceSettings { Started = allowed }, Storage.DataPath, () => Now);
        sdk.SendEvent("early", [new("a", "1")]);
        sdk.Start(key, "app", "Receiver", "onData", "onError");
        sdk.SendEvent("later", [new("a", "1")]);
        sdk.Flush();
        Assert.Equal(started, sdk.IsStarted);
        var lines = System.IO.File.ReadAllLines(File(AppsFlyerStandIn.FileName));
        Assert.Equal(started ? 2 : 1, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain("dev-key", l));
    }

    /// <summary>
    /// The default settings allow the service to start, so the account and the secret alone decide
    /// here. With both, the record holds the creation and the event, two lines; with either one
    /// empty it holds a single line.
    /// </summary>
    [Theory]
    [InlineData("acct", "secret", true)]
    [InlineData("acct", "", false)]
    [InlineData("", "secret", false)]
    public void Tapstream_makes_a_tracker_only_with_its_account_and_secret(string account, string secret, bool created)
    {
        using var sdk = new TapstreamStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => Now);
        sdk.Create(account, secret);
        sdk.FireEvent("Song start", false);
        sdk.Flush();
        Assert.Equal(created, sdk.IsCreated);
        Assert.Equal(created ? 2 : 1, System.IO.File.ReadAllLines(File(TapstreamStandIn.FileName)).Length);
    }

    /// <summary>
    /// The exception's message joins the service's name and the configured failure: "quota" becomes
    /// "engine: quota". Flush still returns normally, and the file is absent rather than empty, so
    /// making a service does not create its record.
    /// </summary>
    [Fact]
    public void A_failure_setting_makes_every_call_throw_and_records_nothing()
    {
        using var engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings { Failure = "quota" }, Storage.DataPath);
        var e = Assert.Throws<AnalyticsServiceException>(() => engine.CustomEvent("x", []));
        Assert.Equal("engine: quota", e.Message);
        engine.Flush();
        Assert.False(System.IO.File.Exists(File(EngineAnalyticsStandIn.FileName)));
    }

    /// <summary>
    /// Unlike a service set to fail, one that is not started lets its calls return quietly, so game
    /// code needs no check before calling it.
    /// </summary>
    [Fact]
    public void An_engine_service_not_started_takes_nothing()
    {
        using var engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings { Started = false }, Storage.DataPath);
        engine.CustomEvent("x", []);
        engine.Transaction("p", 1m, "USD");
        engine.Flush();
        Assert.False(System.IO.File.Exists(File(EngineAnalyticsStandIn.FileName)));
    }

    [Fact]
    public void Every_value_kind_is_written_as_the_service_got_it()
    {
        using var engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => Now);
        // The values sit at the edges of their kinds: 1L << 40 is 1099511627776, beyond an int;
        // 0.1f must come out as 0.1 and not as its longer double form; NaN has no JSON number and
        // becomes text. The line break has to be escaped, or one record would take two lines.
        engine.CustomEvent("Stück \"1\"", [new("text", "a\nb"), new("int", 7), new("float", 0.1f), new("bool", false), new("long", 1L << 40), new("nan", float.NaN)]);
        engine.Flush();
        var line = Assert.Single(System.IO.File.ReadAllLines(File(EngineAnalyticsStandIn.FileName)));
        Assert.Equal("""{"time":"2030-01-02T03:04:05.000Z","service":"engine","call":"event","name":"Stück \"1\"","parameters":{"text":"a\nb","int":7,"float":0.1,"bool":false,"long":1099511627776,"nan":"NaN"}}""", line);
        // Parse throws on malformed JSON, so this also proves that the line is valid and not just
        // equal to the expected text.
        using var doc = JsonDocument.Parse(line);
    }

    [Fact]
    public void Lines_that_cannot_be_written_wait_up_to_a_thousand_for_the_next_write()
    {
        var log = new List<string>();
        // The sink locks the list so that it can be called from another thread while the list
        // grows.
        _world.Set(() => Log.Sink, v => Log.Sink = v, (level, text) => { lock (log) log.Add(level + " " + text); });
        var path = File(EngineAnalyticsStandIn.FileName);
        // something in the way of the record: a folder where its file goes
        Directory.CreateDirectory(path);
        using var engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => Now);
        // Makes e0 to e1004, five more than may wait. The oldest go first, so e0 to e4 are dropped
        // and e5 to e1004 remain.
        for (int i = 0; i < AnalyticsRecordFile.MaxUnwritten + 5; i++) engine.CustomEvent("e" + i, [new("i", i)]);
        engine.Flush();
        Assert.Equal(AnalyticsRecordFile.MaxUnwritten, engine.Record.UnwrittenCount);
        Assert.Equal(5, engine.Record.DroppedCount);
        // Many lines fail here, yet the failure is logged once, so a blocked record does not flood
        // the log.
        Assert.Single(log, l => l.Contains("the record cannot be written", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("unwritten lines dropped", StringComparison.Ordinal));

        // Delete without the recursive flag throws on a folder that holds anything, so this also
        // shows that nothing was put inside it.
        Directory.Delete(path);
        engine.CustomEvent("after", []);
        engine.Flush();
        var lines = System.IO.File.ReadAllLines(path);
        // The thousand waiting lines and "after" make 1001. The new line pushes none of the older
        // ones out once the path is free.
        Assert.Equal(AnalyticsRecordFile.MaxUnwritten + 1, lines.Length);
        // the oldest five went; the rest kept their order, the new line last
        Assert.Contains("\"name\":\"e5\"", lines[0]);
        Assert.Contains("\"name\":\"e1004\"", lines[^2]);
        Assert.Contains("\"name\":\"after\"", lines[^1]);
        Assert.Equal(0, engine.Record.UnwrittenCount);
        Assert.Contains(log, l => l.Contains("the record is written again; 5 older lines were dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file is emptied while the service is still in use. "one" is lost with the cut and is not
    /// written again, because a line that has reached the file is no longer kept; "two" must be the
    /// one line there.
    /// </summary>
    [Fact]
    public void A_record_cut_short_meanwhile_is_written_at_its_new_end()
    {
        using var engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => Now);
        engine.CustomEvent("one", []);
        engine.Flush();
        System.IO.File.WriteAllText(File(EngineAnalyticsStandIn.FileName), "");
        engine.CustomEvent("two", []);
        engine.Flush();
        var line = Assert.Single(System.IO.File.ReadAllLines(File(EngineAnalyticsStandIn.FileName)));
        Assert.Contains("\"two\"", line);
    }
}
