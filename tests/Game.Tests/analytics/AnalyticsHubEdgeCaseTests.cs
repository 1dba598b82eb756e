using Brivelo.Utils;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The hub's own rules at their edges: the built events' bands, buckets and percentages, the every-second
/// event across a restart, the rewarded-video reasons and the order of a rewarded finish, the start-up, the built
/// song and store events, bad input and services that fail.</summary>
public sealed class AnalyticsHubEdgeCaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory row and fact, so a test starts with
    /// its own fixture, record folder and hub.
    /// </summary>
    readonly AnalyticsHubFixture _f = new();

    public void Dispose()
    {
        // The play counters and the two game flags are static and outlive the instance. A value
        // left here would change the next test's song end, so they are reset before the fixture
        // puts back its own state.
        Counter.Clear();
        GlobalService.IsInTutorialForNewUser = false;
        GlobalService.isInChartList = false;
        _f.Dispose();
    }

    /// <summary>
    /// Read through the fixture on every use because NewHub replaces the hub there; a copy kept in
    /// a field would still be the hub from before the restart.
    /// </summary>
    AnalyticsHelper Hub => _f.Hub;
    List<string> Engine => _f.Records(EngineAnalyticsStandIn.FileName);

    // ---- bands, buckets, percentages ----

    [Theory]
    [InlineData(-5, "<50")]
    [InlineData(50, "<50")]
    [InlineData(51, "50-100")]
    [InlineData(100, "50-100")]
    [InlineData(101, "100-200")]
    [InlineData(500, "200-500")]
    [InlineData(1000, "500-1000")]
    [InlineData(2000, "1000-2000")]
    [InlineData(3000, "2000-3000")]
    [InlineData(3001, "3000+")]
    public void A_battle_score_goes_out_in_its_band(int score, string band)
    {
        // A band includes its upper limit: 50 is still "<50" and 51 opens "50-100", while a
        // negative score falls into the lowest band. The second argument, 12345, shows up nowhere
        // in the expected line.
        Hub.LogBattlePointRange(score, 12345);
        // In a raw string opened with two dollar signs, double braces insert a value and single
        // braces are plain JSON text.
        Assert.Equal(new[] { $$"""event "name":"MP Player Score Range","parameters":{"Song":"{{band}}"}""" }, Engine);
    }

    /// <summary>
    /// The bucket is the smallest limit that is not below the elapsed seconds: 3.0 stays in 3, 3.01
    /// moves to 5 and 10.5 to 15. The last bucket is open, so 50.5 and 600 both give 60.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3)]
    [InlineData(3.0, 3)]
    [InlineData(3.01, 5)]
    [InlineData(5.0, 5)]
    [InlineData(10.5, 15)]
    [InlineData(30.0, 30)]
    [InlineData(50.0, 50)]
    [InlineData(50.5, 60)]
    [InlineData(600.0, 60)]
    public void A_battle_step_goes_out_in_its_timing_bucket(double seconds, int bucket)
    {
        // The clock starts far from zero to prove that the difference is measured: a bucket taken
        // from the clock's own value would be 60 in all rows. A quarter is exact in binary, so
        // adding 3.0 or 5.0 lands exactly on the limit.
        _f.RealTime = 1000.25;
        Hub.LogTimeBeginBattle();
        _f.RealTime += seconds;
        Hub.LogTimeBeginToMovetoGP();
        Assert.Equal(new[] { $$"""event "name":"MP Step1  Begin To Moveto","parameters":{"Time_Range":{{bucket}}}""" }, Engine);
    }

    /// <summary>
    /// Each call closes one step and opens the next. Measured from the beginning of the battle, the
    /// third step would be 24.5 s and could not land in bucket 3; measured from the step before, it
    /// is 0.5 s and does.
    /// </summary>
    [Fact]
    public void Each_battle_step_times_from_the_step_before()
    {
        _f.RealTime = 10;
        Hub.LogTimeBeginBattle();
        _f.RealTime = 14;    // 4 s
        Hub.LogTimeBeginToMovetoGP();
        _f.RealTime = 34;    // 20 s
        Hub.LogTimeMoveToGPToReadySong();
        _f.RealTime = 34.5;  // 0.5 s
        Hub.LogTimeReadySongToBattleReady();
        Assert.Equal(new[]
        {
            """event "name":"MP Step1  Begin To Moveto","parameters":{"Time_Range":5}""",
            """event "name":"MP Step2 Moveto To ReadySong","parameters":{"Time_Range":20}""",
            """event "name":"MP Step3 ReadySong To BattleStart","parameters":{"Time_Range":3}""",
        }, Engine);
    }

    /// <summary>
    /// Two of three tiles is 20000 / 3 = 6666 in whole numbers, hence 66.66 and not 66.67. A total
    /// of zero answers 0 instead of dividing. 300,000 × 10,000 is 3,000,000,000, which would wrap
    /// to a negative number in 32 bits, so the product needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 33.33f)]
    [InlineData(2, 3, 66.66f)]    // cut, not rounded
    [InlineData(5, 0, 0f)]
    [InlineData(3, 3, 100f)]
    [InlineData(0, 7, 0f)]
    [InlineData(300_000, 400_000, 75f)]          // value × 10000 is above 2^31
    [InlineData(int.MaxValue, int.MaxValue, 100f)]
    public void A_share_of_tiles_is_a_percentage_with_two_decimals_cut(int value, int total, float pct)
        => Assert.Equal(pct, AnalyticsHelper.GetPct(value, total));

    // ---- the every-second event ----

    [Fact]
    public void The_every_second_event_goes_out_on_even_calls_counted_across_restarts()
    {
        // Of calls 1, 2 and 3 only the second sends the event, yet all three are counted under the
        // event's name plus "_count".
        for (int i = 0; i < 3; i++) Hub.LogEventPer2Times("FullAds_Click_2");
        Assert.Single(Engine);
        Assert.Equal(3, Prefs.GetInt("FullAds_Click_2_count"));

        // another start of the game: the count comes back from the preference file
        Prefs.Reload();
        // A new hub holds nothing from the old one, so the count has to come from the preferences.
        // It stands at 3: the next call is the fourth and sends, the one after is the fifth and
        // does not, which makes two lines in all.
        _f.NewHub();
        Hub.LogEventPer2Times("FullAds_Click_2");
        Hub.LogEventPer2Times("FullAds_Click_2");
        Assert.Equal(new[] { """event "name":"FullAds_Click_2","parameters":{}""", """event "name":"FullAds_Click_2","parameters":{}""" }, Engine);
        // Reloading first drops the values in memory, so the 5 read below proves that the count
        // was written to the file.
        Prefs.Reload();
        Assert.Equal(5, Prefs.GetInt("FullAds_Click_2_count"));
    }

    // ---- rewarded videos ----

    [Theory]
    [InlineData(TypeReward.Life, "Life")]
    [InlineData(TypeReward.Ruby, "Diamonds")]
    [InlineData(TypeReward.UnlockSong, "Special song")]
    [InlineData(TypeReward.GachaKey, "GachaKey")]
    [InlineData(TypeReward.ContinueGame, "ContinueGame")]
    [InlineData(TypeReward.DubbleCoin, "DoubleCoin")]
    [InlineData(TypeReward.DoubleExp, "DoubleExp")]
    [InlineData(TypeReward.SpecialGiftRuby, "SpecialGiftRuby")]
    [InlineData(TypeReward.DailyReward, "DailyReward")]
    [InlineData(TypeReward.AbLevelReward, "AbLevelReward")]
    [InlineData(TypeReward.AbTrialSong, "trial_popular_pack")]
    [InlineData(TypeReward.SongPlayCheckPoint, "SongPlayCheckPoint")]
    [InlineData((TypeReward)42, "42")]
    public void A_rewarded_video_is_reported_with_the_reason_of_its_reward(TypeReward reward, string reason)
    {
        // The reason is not simply the enum's name: Ruby is reported as "Diamonds" and AbTrialSong
        // as "trial_popular_pack". A value outside the enum, such as 42, falls back to its number
        // as text.
        Assert.Equal(reason, AnalyticsHelper.GetTypeStringAdsVideo(reward));
        // the ad policy names its videos by the same table
        Assert.Equal(reason, AdHelper.AnalyticsName(reward));
        // True reports the start of the video and false its finish, as the next test shows with
        // the same method.
        Hub.LogAdsRewardStateEvent(true, reward);
        Assert.Equal(new[] { $$"""event "name":"rewarded_started","parameters":{"for":"{{reason}}"}""" }, Engine);
    }

    [Fact]
    public void A_rewarded_finish_reaches_AppsFlyer_alone_first_then_every_service()
    {
        var order = new OrderProbe();
        var config = ConfigManager.Instance;
        // The hub under test is the probe's own, but the configuration is the shared one, which
        // the class's fixture resets before and after the test. The switches go on before
        // InitAppsFlyer runs.
        config.GameConfigs.ENABLE_APPFLYER = true;
        config.GameConfigsFrb.ENABLE_APPFLYER = true;
        var hub = order.NewHub();
        hub.InitAppsFlyer();
        // InitAppsFlyer has already written a start call into the list; it is dropped so that the
        // comparison begins with the event.
        order.Calls.Clear();

        hub.LogAdsRewardStateEvent(false, TypeReward.Ruby);
        // Facebook's call is only queued until the scheduler's next pass. Without this line it
        // would be missing below, and because of the queue it comes last.
        order.RunNextPass();

        Assert.Equal(new[]
        {
            "appsflyer rewarded_finish {for=Diamonds}",
            "engine rewarded_finish {for=Diamonds}",
            "firebase rewarded_finish {for=Diamonds}",
            "counters rewarded_finish {for=Diamonds}",
            // "rewarded_finish" is on the shipped list of attribution events
            "appsflyer rewarded_finish {for=Diamonds}",
            "facebook rewarded_finish {for=Diamonds}",
        }, order.Calls);
    }

    [Fact]
    public void The_full_screen_states_and_the_battle_finish_have_their_names()
    {
        Hub.LogAdsFullStateEvent(true);
        Hub.LogAdsFullStateEvent(false);
        // A battle finish logs two events, the common "Battle Mode finish" and then the result, so
        // the eight calls of this test give ten names.
        Hub.LogBattleModeFinish(true);
        Hub.LogBattleModeFinish(false);
        // The challenge names are not built from the enum: CHALLENGE_MASTER goes out as "Challenge
        // skilled".
        Hub.LogEventChallenge(GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Hub.LogEventChallenge(GAME_PLAY_MODE.CHALLENGE_MASTER);
        Hub.LogFBInviteClick(true);
        Hub.LogFBInviteSuccess(false);
        // Only the names are compared. Splitting a line such as event "name":"X" at its quotes
        // gives the pieces event, name, a colon and X, so index 3 is the event's name.
        Assert.Equal(new[]
        {
            "fullscreen_started", "fullscreen_dismissed", "Battle Mode finish", "Battle Mode Win", "Battle Mode finish", "Battle Mode Lose",
            "Challenge beginer", "Challenge skilled", "FB Invite Friend Click setting", "Fb Invite Success",
        }, Engine.Select(l => l.Split('"')[3]));
    }

    [Fact]
    public void The_one_pair_operations_name_their_key()
    {
        Hub.LogOpenScene("ShopPopup");
        Hub.LogClickItem("651");
        Hub.LogFBLoginAll("Setting");
        Hub.LogOnBoarding("step_2");
        // The first argument serves twice here, as the event's name and as its key; LogOnline
        // below does the same with "MP Room".
        Hub.LogButtonClick("Setting_Click", "Language");
        Hub.LogOnline("MP Room", "quick");
        // The argument order differs from the neighbours: key and value come first and the event's
        // name last. The level stays a number, so it has no quotes in the record.
        Hub.LogEventOnline("Level", 4, "MP Room Range Level");
        Hub.LogNormalAnalyticParamInt("Video_Ads_", "count", 3);
        Assert.Equal(new[]
        {
            """event "name":"Open scene","parameters":{"scene Name":"ShopPopup"}""",
            """event "name":"item Clicked","parameters":{"item":"651"}""",
            """event "name":"FB login all","parameters":{"Login":"Setting"}""",
            """event "name":"Onboarding","parameters":{"Onboarding":"step_2"}""",
            """event "name":"Setting_Click","parameters":{"Setting_Click":"Language"}""",
            """event "name":"MP Room","parameters":{"MP Room":"quick"}""",
            """event "name":"MP Room Range Level","parameters":{"Level":4}""",
            """event "name":"Video_Ads_","parameters":{"count":3}""",
        }, Engine);
    }

    /// <summary>
    /// Paying without diamonds gives "Coin" whether or not the song was discounted. The discount
    /// matters only with diamonds, where it chooses between "discount" and "fullprice". An empty
    /// place of purchase leaves the "from" key out.
    /// </summary>
    [Theory]
    [InlineData(false, false, "", """{"song_name":"Minuet","source":"Coin"}""")]
    [InlineData(true, false, "SongList", """{"song_name":"Minuet","source":"Coin","from":"SongList"}""")]
    [InlineData(true, true, "Hub", """{"song_name":"Minuet","source":"discount","from":"Hub"}""")]
    [InlineData(false, true, "", """{"song_name":"Minuet","source":"fullprice"}""")]
    public void A_normal_song_purchase_says_how_it_was_paid(bool discounted, bool diamonds, string from, string parameters)
    {
        // The two booleans are not neighbours in the call: the place of purchase stands between
        // them, so the order differs from this test's own parameters.
        Hub.LogNormalSongPurchase("Minuet", discounted, from, diamonds);
        Assert.Equal(new[] { """event "name":"Normal song purchase","parameters":""" + parameters }, Engine);
        // and a debug line of the name alone after the event's own
        Assert.Equal("Log Event:Normal song purchase", _f.DebugLines[^1]);
    }

    // ---- songs ----

    static ConfigSongDataItem Song() => new() { id = 3, songName = "Minuet in G", songTypeAnalyticsName = "free" };

    [Fact]
    public void A_song_start_goes_to_every_service_and_to_Tapstream()
    {
        // These must be set before InitializeTapStream. The next test makes the same call with the
        // switch untouched, and there no tracker is created.
        ConfigManager.Instance.GameConfigs.enableTapStream = true;
        ConfigManager.Instance.GameConfigs.tapStreamAccountName = "acct";
        ConfigManager.Instance.GameConfigs.tapStreamSDKSecret = "secret";
        Hub.InitializeTapStream();
        Hub.LogSongStart(Song());
        Assert.Equal(new[] { """event "name":"Song start","parameters":{"song_id":3,"song_name":"Minuet in G","type":"free"}""" }, Engine);
        // Tapstream gets the event's name without the song's parameters, after the line that
        // records the tracker's creation.
        Assert.Equal(new[] { """create "account":"acct","started":true""", """event "name":"Song start","oneTimeOnly":false""" },
            _f.Records(TapstreamStandIn.FileName));
        // The raw file is searched, not the trimmed lines of Records, so the secret is shown to be
        // absent from the whole record.
        Assert.DoesNotContain("secret", File.ReadAllText(AnalyticsHubFixture.FileOf(TapstreamStandIn.FileName)));
    }

    /// <summary>
    /// The same calls as with Tapstream on, but with the switch left at its default: no record is
    /// written, not even a creation line, and both events still reach the engine service.
    /// </summary>
    [Fact]
    public void Without_Tapstream_switched_on_it_is_neither_made_nor_told()
    {
        Hub.InitializeTapStream();
        Hub.LogSongStart(Song());
        Hub.LogPaymentSuccess("starter_pack");
        Assert.Empty(_f.Records(TapstreamStandIn.FileName));
        Assert.Equal(2, Engine.Count);
    }

    /// <summary>
    /// The tutorial wins over the chart list: with both flags set, the tutorial's funnel event goes
    /// out and carries no "From".
    /// </summary>
    [Theory]
    [InlineData(false, false, """event "name":"fn_song_end_all_v2","parameters":{"From":"Single"}""")]
    [InlineData(false, true, """event "name":"fn_song_end_all_v2","parameters":{"From":"ChartList"}""")]
    [InlineData(true, true, """event "name":"fn_song_end_tutorial_v2","parameters":{}""")]
    public void A_song_end_reports_its_funnel_step_then_the_plays_counters(bool tutorial, bool chart, string funnel)
    {
        GlobalService.IsInTutorialForNewUser = tutorial;
        GlobalService.isInChartList = chart;
        // Clearing first keeps counts from earlier play out of the expected line. The shares are
        // taken of tile_hit: 1 of 3 is 33.33 and 2 of 3 is 66.66. Mind the names, as good is
        // reported as great_pct, bad as cool_pct, and star as achievement.
        Counter.Clear();
        Counter.tile_hit = 3;
        Counter.pefect = 1;
        Counter.good = 2;
        Counter.bad = 0;
        Counter.score = 57;
        Counter.continue_count = 1;
        Counter.perfect_streak = 4;
        Counter.time_played = 12.5f;
        Counter.star = 2;
        Hub.LogSongEnd(Song());
        Assert.Equal(new[]
        {
            funnel,
            """event "name":"Song end","parameters":{"song_id":3,"song_name":"Minuet in G","type":"free","tile_count":3,"perfect_pct":33.33,"great_pct":66.66,"cool_pct":0,"score":57,"continue_count":1,"per_streak":4,"time_played":12.5,"achievement":2}""",
        }, Engine);
        // the chart-list mark lasts one song end, outside the tutorial
        Assert.Equal(tutorial && chart, GlobalService.isInChartList);
    }

    /// <summary>
    /// The range is the song's unlock level less the player's, held at zero: 5 - 2 = 3, while 5 - 7
    /// gives 0 and not -2. The -1 is only this test's mark for "no event expected".
    /// </summary>
    [Theory]
    [InlineData(9, 2, 3)]      // the song opens at level 5
    [InlineData(9, 7, 0)]      // below the player's level: 0
    [InlineData(9999, 1, -1)]  // not in the catalogue: nothing
    public void A_battle_songs_range_is_its_unlock_level_above_the_players(int songId, int userLevel, int range)
    {
        // The catalogue is the game's own content table, so the expected 3 depends on song 9
        // keeping its unlock level there.
        var songs = new ConfigSongData();
        // Checked first, so that a table that no longer parses fails here and is not mistaken for
        // a song missing from the catalogue.
        Assert.True(songs.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables/song_data.tsv"))).HeaderOk);
        ConfigManager.Instance.configSongData = songs;
        Hub.LogBattlePlayerInfo(userLevel, songId);
        Assert.Equal(range < 0 ? Array.Empty<string>() : new[] { $$"""event "name":"MP Room Range Song","parameters":{"MP Room Range Song":{{range}}}""" }, Engine);
    }

    /// <summary>
    /// Product, amount and currency are recorded; the transaction id and the receipt are not. The
    /// "AB_VIP_week" purchase leaves no line at all, which the single expected entry proves.
    /// </summary>
    [Fact]
    public void A_store_transaction_goes_to_the_engine_service_alone_except_the_VIP_pass()
    {
        Hub.LogTransaction("diamonds_small", 0.99m, "USD", "t-1", "receipt");
        Hub.LogTransaction("AB_VIP_week", 4.99m, "USD", "t-2", "receipt");
        // Written with escapes because a one-line raw string cannot end in a quote of its own.
        Assert.Equal(new[] { "transaction \"productId\":\"diamonds_small\",\"amount\":0.99,\"currency\":\"USD\"" }, Engine);
        Assert.Empty(_f.Seams.Calls);
    }

    [Fact]
    public void A_level_up_goes_to_every_service_then_AppsFlyer_with_the_country_and_time_in_game()
    {
        // The remote switch alone is enough for AppsFlyer to start and to take this event; the
        // local one keeps its default.
        ConfigManager.Instance.GameConfigsFrb.ENABLE_APPFLYER = true;
        Hub.InitAppsFlyer();
        // The time in game is read from the preferences and sent as text, so the float 125.5
        // arrives as "125.5".
        Prefs.SetFloat(Brivelo.Keymoors.GameConsts.PREF_INC_TIME_IN_GAME, 125.5f);
        PlayerDataService.Instance!.GetPlayerData().Country = "JP";
        Hub.LogLevelUp("6");
        Assert.Equal(new[] { """event "name":"Lvlup","parameters":{"Level":"6"}""" }, Engine);
        // Only the last line is read, because the start made by InitAppsFlyer is recorded before
        // it.
        Assert.Equal("""event "name":"af_level","parameters":{"af_level":"6","af_country":"JP","af_time_in_game":"125.5"}""",
            _f.Records(AppsFlyerStandIn.FileName)[^1]);
    }

    [Fact]
    public void A_battle_finish_names_a_player_new_in_this_run()
    {
        // A precondition: the second event below depends on the player being new, so a profile
        // that is not new fails here with a clear cause.
        Assert.True(PlayerDataService.Instance!.IsNewUser());
        Hub.LogFinish(95);
        Assert.Equal(new[] { """event "name":"MP Battle Finish","parameters":{"Finish_Time":95}""", """event "name":"MP Player New User","parameters":{}""" }, Engine);
    }

    /// <summary>
    /// The edit leaves the list object and its length as they were, so a lookup cached by reference
    /// or by count would go on sending the old name. The first event gives such a cache the chance
    /// to fill; after the swap the old name must be held back and the new one let through.
    /// </summary>
    [Fact]
    public void The_attribution_list_is_read_again_when_an_entry_is_replaced_in_place()
    {
        var config = ConfigManager.Instance;
        config.GameConfigs.ENABLE_APPFLYER = config.GameConfigsFrb.ENABLE_APPFLYER = true;
        Hub.InitAppsFlyer();
        var list = config.GameConfigsFrb.globalConfig.lstEventSendToAF;
        Hub.LogNormalAnalytic("Dailyreward_show", "day", "1");
        // the same size, another name
        list[list.IndexOf("Dailyreward_show")] = "song_click";
        Hub.LogNormalAnalytic("Dailyreward_show", "day", "2");
        Hub.LogNormalAnalytic("song_click", "from", "Hub");
        // The filter leaves out the start line that InitAppsFlyer recorded.
        Assert.Equal(new[] { """event "name":"Dailyreward_show","parameters":{"day":"1"}""", """event "name":"song_click","parameters":{"from":"Hub"}""" },
            _f.Records(AppsFlyerStandIn.FileName).Where(l => l.StartsWith("event", StringComparison.Ordinal)));
    }

    // ---- start-up ----

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_start_up_starts_AppsFlyer_and_the_own_client_under_their_switches_then_logs_the_device(bool remoteAppsFlyer, bool ownClient)
    {
        // The three settings are in place before Initialize, which reads the switches once for the
        // whole start-up. The two rows turn both services off or both on.
        ConfigManager.Instance.GameConfigsFrb.ENABLE_APPFLYER = remoteAppsFlyer;
        ConfigManager.Instance.GameConfigsFrb.APPSFLYER_DEV_KEY = "dev-key";
        ConfigManager.Instance.GameConfigs.ENABLE_BRIANALYTIC = ownClient;
        Hub.Initialize();

        Assert.Equal(remoteAppsFlyer, Hub.userAppsFlyer);
        Assert.Equal(ownClient, Hub.briAnalyticInit);
        Assert.Equal(remoteAppsFlyer
            ? new[] { """start "appId":"com.tessera.tiles","callbackObject":"AppsFlyerTrackerCallbacks","callbacks":["didReceiveConversionData","didReceiveConversionDataWithError"],"started":true""" }
            : Array.Empty<string>(), _f.Records(AppsFlyerStandIn.FileName));
        // With the switch off AppsFlyer may have written no file at all, so a missing file counts
        // as empty text.
        Assert.DoesNotContain("dev-key", File.Exists(AnalyticsHubFixture.FileOf(AppsFlyerStandIn.FileName)) ? File.ReadAllText(AnalyticsHubFixture.FileOf(AppsFlyerStandIn.FileName)) : "");
        // The own client is told its state in both cases, and started only when that state is on,
        // after being told.
        Assert.Equal(ownClient ? new[] { "own enabled True", "own start" } : new[] { "own enabled False" }, _f.Seams.Calls.Where(c => c.StartsWith("own", StringComparison.Ordinal)));
        // Single also proves that the start-up logs nothing else to the engine service.
        var device = Assert.Single(Engine);
        // The numbers depend on the machine, so only their form is checked: at least one
        // processor, while the frequency and the memory may be 0.
        Assert.Matches("""^event "name":"event_device_system_info","parameters":\{"cpu_count":[1-9][0-9]*,"cpu_frequency":[0-9]+,"ram":[0-9]+\}$""", device);
    }

    [Fact]
    public void AppsFlyer_does_not_start_without_a_developer_key()
    {
        ConfigManager.Instance.GameConfigsFrb.ENABLE_APPFLYER = true;
        ConfigManager.Instance.GameConfigsFrb.APPSFLYER_DEV_KEY = "";
        Hub.InitAppsFlyer();
        // The refused start is still recorded, with its reason, but this event leaves no line
        // after it: the switch alone does not let events through.
        Hub.LogAFAnalyticNotDic("Battle_Mode_Finish");
        Assert.Equal(new[] { """start "appId":"com.tessera.tiles","callbackObject":"AppsFlyerTrackerCallbacks","callbacks":["didReceiveConversionData","didReceiveConversionDataWithError"],"started":false,"reason":"no developer key""" + "\"" },
            _f.Records(AppsFlyerStandIn.FileName));
    }

    /// <summary>
    /// Properties and segments are no events: they reach the Firebase seam in the order of the
    /// calls, and the engine service hears nothing of them.
    /// </summary>
    [Fact]
    public void The_user_properties_and_segments_go_to_Firebase_alone()
    {
        Hub.SetUserProperty("lvl", "7");
        Hub.InitFirebaseSegment();
        Hub.AddFirebaseSegmentTimeStart();
        Hub.AddFirebaseSegmentTimeEnd();
        Assert.Equal(new[] { "firebase property lvl=7", "firebase InitialSegmentInGame", "firebase SegmentTimePlayStart", "firebase SegmentTimePlayEnd" }, _f.Seams.Calls);
        Assert.Empty(Engine);
    }

    // ---- bad input, failing services ----

    [Fact]
    public void Missing_names_keys_and_values_are_empty_text()
    {
        // Missing input is treated differently by entry point. Here a null name and a null value
        // become empty text and the pair is kept.
        Hub.LogNormalAnalytic(null!, "k", null!);
        // In a list of pairs a null key or a null value drops that pair, so only "c" is left.
        Hub.LogEvent("pairs", ("a", null!), (null!, "b"), ("c", "3"));
        // In a dictionary the key is kept and its null value goes out as empty text, without an
        // error line.
        Hub.LogNormalAnalyticMultipleKeyValue("map", new Dictionary<string, object> { ["k"] = null! });
        Assert.Equal(new[]
        {
            """event "name":"","parameters":{"k":""}""",
            """event "name":"pairs","parameters":{"c":"3"}""",
            """event "name":"map","parameters":{"k":""}""",
        }, Engine);
        Assert.Empty(_f.World.Errors);
    }

    [Fact]
    public void A_value_of_another_type_goes_out_as_invariant_text_warned_once_per_key()
    {
        var warnings = new List<string>();
        void OnLog(LogV2.Entry e) { if (e.Level == Log.Level.Warning) warnings.Add(e.Text); }
        // LogV2.OnLog is static, so the handler is removed in a finally block; otherwise it would
        // go on collecting from later tests.
        LogV2.OnLog += OnLog;
        try
        {
            Hub.LogNormalAnalyticMultipleKeyValue("odd", "price", 1.5, "when", 12L, "mode", GAME_PLAY_MODE.ONLINE);
            Hub.LogNormalAnalyticMultipleKeyValue("odd", "price", 2.25, "when", 13L, "mode", GAME_PLAY_MODE.NORMAL);
        }
        finally { LogV2.OnLog -= OnLog; }
        Assert.Equal(new[]
        {
            """event "name":"odd","parameters":{"price":"1.5","when":"12","mode":"ONLINE"}""",
            """event "name":"odd","parameters":{"price":"2.25","when":"13","mode":"NORMAL"}""",
        }, Engine);
        // Six values of unlisted types were sent, three keys in two events, but a key warns only
        // the first time.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"price\" is a Double", StringComparison.Ordinal));
    }

    /// <summary>
    /// Positions count from zero over the alternating keys and values, so 7 stands at position 2.
    /// The pair before it is kept, "b" after it is lost, and the event still goes out with what was
    /// read.
    /// </summary>
    [Fact]
    public void A_key_that_is_not_text_stops_the_list_with_the_error_line()
    {
        Hub.LogNormalAnalyticMultipleKeyValue("odd_key", "a", "1", 7, "x", "b", "2");
        Assert.Equal(new[] { """event "name":"odd_key","parameters":{"a":"1"}""" }, Engine);
        Assert.Contains(_f.World.Errors, e => e.Contains("Something wrong while parsing parameter: key at position 2 is Int32, not text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_that_throws_is_logged_once_and_the_others_still_get_every_event()
    {
        var failing = new AnalyticsSettings { AppPackageId = "p", Engine = new AnalyticsServiceSettings { Failure = "engine down" } };
        using var f = new AnalyticsHubFixture(settings: failing, name: "analytics-failing");
        // One recorder serves as both Firebase and the counters, so both throw. It writes a call
        // down before throwing, which is why the attempts can still be compared.
        f.Seams.Throw = new InvalidOperationException("wrapper broke");

        f.Hub.LogNormalAnalytic("song_click", "from", "a");
        f.Hub.LogNormalAnalytic("song_click", "from", "b");
        // Facebook's two events were queued while the other services failed; this pass delivers
        // them.
        f.RunNextPass();

        Assert.Empty(f.Records(EngineAnalyticsStandIn.FileName));
        Assert.Equal(2, f.Records(FacebookAppEventsStandIn.FileName).Count);
        // the firebase call threw, and the counters were still asked
        Assert.Equal(new[] { "firebase LogNormalDic song_click {from=a:String}", "count song_click {from=a:String}", "firebase LogNormalDic song_click {from=b:String}", "count song_click {from=b:String}" }, f.Seams.Calls);
        Assert.Equal(2, f.DebugLines.Count(l => l.StartsWith("Log Event:", StringComparison.Ordinal)));
        // Two events failed at each of the three services, yet each is reported once: Single fails
        // on a second matching error as well as on none.
        Assert.Single(f.World.Errors, e => e.Contains("the engine service failed (AnalyticsServiceException: engine: engine down)", StringComparison.Ordinal));
        Assert.Single(f.World.Errors, e => e.Contains("the firebase service failed", StringComparison.Ordinal));
        Assert.Single(f.World.Errors, e => e.Contains("the recommendation counters service failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_registered_hub_Instance_warns_and_answers_none()
    {
        var warnings = new List<string>();
        // Other parts may warn during the run, so only warnings under the analytics tag are
        // collected.
        void OnLog(LogV2.Entry e) { if (e.Tag == LogV2Type.EVENT_ANALYTICS && e.Level == Log.Level.Warning) warnings.Add(e.Text); }
        LogV2.OnLog += OnLog;
        // The composition is static and decides which services a run has. It is kept so that the
        // finally block can put it back even when an assertion fails halfway.
        var shipped = Tessera.Engine.Composition;
        try
        {
            // a run whose services wire no hub
            Tessera.Engine.Composition = static _ => { };
            // Reading Instance is what warns. It is read twice under the empty composition, here
            // and on the next line, which gives the two warnings counted at the end.
            Assert.Null(AnalyticsHelper.Instance);
            AnalyticsHelper.Instance?.LogNormalAnalytic("dropped", "", "");
            // the shipped game's run: the registered hub, which is the run's analytics too
            Tessera.Engine.Composition = shipped;
            Assert.NotNull(AnalyticsHelper.Instance);
            Assert.Same(Tessera.Engine.Services.Get<IAnalytics>(), AnalyticsHelper.Instance);
        }
        finally
        {
            LogV2.OnLog -= OnLog;
            Tessera.Engine.Composition = shipped;
        }
        Assert.Equal(2, warnings.Count);
        // Only the end is compared, because an entry's text begins with its tag.
        Assert.All(warnings, w => Assert.EndsWith("Analytic helper instance is null", w));
        Assert.Empty(Engine);
    }

    [Fact]
    public void The_seams_not_built_say_so_once()
    {
        // Firebase, the counters and the own client are left out of these sinks. The hub must cope
        // with that and announce each of them through NotBuilt.
        var hub = new AnalyticsHelper(new AnalyticsSinks { Engine = new OrderProbe(), Facebook = new OrderProbe(), AppsFlyer = new OrderProbe(), Tapstream = new OrderProbe() },
            new AnalyticsHubSettings(), () => 0, _ => { });
        // The own client is switched on so that the start-up has to reach for it; the event logged
        // afterwards does the same for Firebase and the counters.
        ConfigManager.Instance.GameConfigs.ENABLE_BRIANALYTIC = true;
        hub.Initialize();
        hub.LogNormalAnalytic("song_click", "", "");
        Assert.True(NotBuilt.WasSaid(NotBuiltAnalytics.Firebase));
        Assert.True(NotBuilt.WasSaid(NotBuiltAnalytics.Counters));
        Assert.True(NotBuilt.WasSaid(NotBuiltAnalytics.OwnClient));
    }

    /// <summary>Every service of the hub writing into one list, so their order shows.</summary>
    sealed class OrderProbe : IEngineAnalyticsService, IFacebookAppEvents, IAppsFlyerSdk, ITapstreamSdk, IFirebaseAnalytics, IRecommendationCounters
    {
        public readonly List<string> Calls = new();
        readonly List<Action> _pass = new();

        /// <summary>
        /// The same object fills six roles, and actions for the next pass go into its own queue.
        /// The clock stands at zero, as no step is timed through this hub.
        /// </summary>
        public AnalyticsHelper NewHub() => new(new AnalyticsSinks
        {
            Engine = this, Facebook = this, AppsFlyer = this, Tapstream = this, Firebase = this, Counters = this,
        }, new AnalyticsHubSettings(), () => 0, _pass.Add);

        public void RunNextPass()
        {
            // The copy lets an action queue another one without breaking the loop; the queue is
            // emptied once all have run.
            foreach (var a in _pass.ToArray()) a();
            _pass.Clear();
        }

        /// <summary>
        /// Generic because AppsFlyer's values are text and the other services' are objects. A
        /// missing map prints as {}, the same as an empty one.
        /// </summary>
        static string Map<T>(IEnumerable<KeyValuePair<string, T>>? map) => "{" + string.Join(", ", (map ?? []).Select(p => p.Key + "=" + p.Value)) + "}";

        public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) => Calls.Add($"engine {name} {Map(parameters)}");
        public void Transaction(string productId, decimal amount, string currency) => Calls.Add("engine transaction");
        /// <summary>
        /// Must be true: a Facebook service that is not initialised is skipped, and its line would
        /// be missing from the order.
        /// </summary>
        public bool IsInitialized => true;
        public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object>>? parameters) => Calls.Add($"facebook {name} {Map(parameters)}");
        public void Start(string devKey, string appId, string callbackObject, string onConversionData, string onConversionError) => Calls.Add("appsflyer start");
        public void SendEvent(string name, IEnumerable<KeyValuePair<string, string>> values) => Calls.Add($"appsflyer {name} {Map(values)}");
        public void Create(string accountName, string sdkSecret) => Calls.Add("tapstream create");
        public void FireEvent(string name, bool oneTimeOnly) => Calls.Add($"tapstream {name}");
        public void LogNormal(string name, string key, string value, string key2, string value2) => Calls.Add($"firebase {name} {{}}");
        public void LogNormalDic(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Calls.Add($"firebase {name} {Map(parameters)}");
        /// <summary>
        /// The segment calls write nothing, as the tests with this probe compare events only.
        /// </summary>
        public void SegmentProperties(string name, string value) { }
        public void InitialSegmentInGame() { }
        public void SegmentTimePlayStart() { }
        public void SegmentTimePlayEnd() { }
        public void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Calls.Add($"counters {name} {Map(parameters)}");
    }
}
