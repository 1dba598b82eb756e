/*
 * Tests GlobalService: the song and mode being played, the choice between a local and a cloud
 * profile, the clock taken from the server, and the work it does as time passes. GlobalRecorder
 * takes the place of the services that GlobalService calls and notes the calls as text, which the
 * tests compare. The constructor registers it for each test, and a test that makes a new world
 * must call Hook again if it needs the recorder there. For the time tests, PinClocks fixes the
 * device's date and zone, and _mono is the running clock that a test moves by hand.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Platform.Backend;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>Records what the global service reaches in other subsystems.</summary>
public sealed class GlobalRecorder : IDailyQuestSession, IFriendRankingSync, IUserSegments, IThemeNoteTemplates, IConflictChoice,
    IActionLog, IAnalytics, ISocialNetwork
{
    /// <summary>
    /// Calls are kept in the order they came, as text. Some tests compare the whole list, so one
    /// more call from GlobalService fails them.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, string> Properties = new();
    public readonly List<ConflictDataHandle> Conflicts = new();
    /// <summary>
    /// Null leaves the conflict open, so that a test can answer later through the recorded handle;
    /// true or false answers within ShowConflictPopup itself.
    /// </summary>
    public bool? AnswerConflictWith;
    /// <summary>
    /// Starts at -1, the count that the tile tests use for no theme loaded.
    /// </summary>
    public int ThemeTemplates = -1;
    public bool CountersChanged;
    public string? SocialId, Token;

    public void ResetDailyQuestSession() => Calls.Add("quest session reset");
    public void SyncFriendRanking(Action<bool>? done = null)
    {
        Calls.Add("friend sync");
        // Answers with success inside the call, so the caller's continuation runs before
        // SyncFriendRanking returns.
        done?.Invoke(true);
    }
    public void SegmentUserType() => Calls.Add("segment");
    public void InitFirebaseSegment() => Calls.Add("segments at entry");
    public void AddFirebaseSegmentTimeEnd() => Calls.Add("segment time end");
    public int CurrentThemeNoteTemplateCount() => ThemeTemplates;
    public bool ShowConflictPopup(ConflictDataHandle handle)
    {
        // The handle is kept before it is answered, so it is on record even if the callback goes
        // on to do more work or throws.
        Conflicts.Add(handle);
        if (AnswerConflictWith is { } choice) handle.callbackResult!(choice);
        return true;
    }

    public bool HasUpdateData() => CountersChanged;
    public string LogAllActionForBri() => "{\"coins\":3}";
    public void Save() => Calls.Add("log saved");
    /// <summary>
    /// Clears the flag behind HasUpdateData, so after a reset the recorder reports nothing left to
    /// send, until a test sets it again.
    /// </summary>
    public void ResetLogModel() { Calls.Add("log reset"); CountersChanged = false; }
    public void logRubyReceive(int amount, string source) => Calls.Add($"ruby+{amount}:{source}");

    public void LogEvent(string name, params (string Key, string Value)[] parameters) => Calls.Add("event " + name);
    public void SetUserProperty(string name, string value) => Properties[name] = value;
    public void LogAttributionEvent(string name) => Calls.Add("AF " + name);
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) => Calls.Add("AF " + name);

    /// <summary>Stands in for every service the global service reaches, in <paramref name="world"/>.</summary>
    public void Install(TestWorld world)
    {
        // An override belongs to one world, so a new world starts without the recorder until this
        // is run on it.
        world.Override<IDailyQuestSession>(this);
        world.Override<IFriendRankingSync>(this);
        world.Override<IUserSegments>(this);
        world.Override<IThemeNoteTemplates>(this);
        world.Override<IConflictChoice>(this);
        world.Override<IActionLog>(this);
        world.Override<IAnalytics>(this);
    }

    /// <summary>
    /// Install does not register ISocialNetwork, so the login members from here down answer only if
    /// a test overrides that service itself. SocialId drives them: while it is null there is no
    /// login, FBLogin answers 0 and the account information is null.
    /// </summary>
    public bool IsLogin() => SocialId != null;
    public void FBLogin(Action<int> answer) => answer(SocialId != null ? 1 : 0);
    public void InitInformationFacebook(Action<IReadOnlyDictionary<string, string>?> answer) =>
        answer(SocialId == null ? null : new Dictionary<string, string> { ["id"] = SocialId, ["name"] = "Ada Player", ["email"] = "ada@example.org" });
    public string? AccessToken => Token;
}

public sealed class GlobalServiceTests : StartupTestBase
{
    readonly GlobalRecorder _rec = new();

    /// <summary>
    /// xUnit constructs the class for each case, so each one starts with an empty recorder that is
    /// already in place.
    /// </summary>
    public GlobalServiceTests() => Hook();

    void Hook() => _rec.Install(World);

    static ConfigSongData ShippedCatalogue()
    {
        var t = new ConfigSongData();
        // A bad header or row fails here, with the loader's own text, and not later as a puzzling
        // index or song in the test that uses the table.
        var r = t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables/song_data.tsv")));
        Assert.True(r.HeaderOk && r.Errors.Count == 0, r.ErrorText);
        return t;
    }

    // ---- the current play ----

    [Theory]
    [InlineData(" bluesky ", GAME_PLAY_MODE.NORMAL, "BLUESKY", false)]
    [InlineData("Default", GAME_PLAY_MODE.CHALLENGE_BEGINNER, "DEFAULT", true)]
    [InlineData("\tindependenceDay\n", GAME_PLAY_MODE.CHALLENGE_SKILLED, "INDEPENDENCEDAY", true)]
    [InlineData("popular", GAME_PLAY_MODE.CHALLENGE_MASTER, "POPULAR", true)]
    [InlineData("", GAME_PLAY_MODE.TUTORIAL, "", false)]
    [InlineData(null, GAME_PLAY_MODE.ONLINE, "", false)]
    public void SetSongToPlay_keeps_the_song_the_trimmed_upper_case_theme_and_the_mode_and_starts_a_fresh_play(string? theme, GAME_PLAY_MODE mode, string expectedTheme, bool challenge)
    {
        var songs = ShippedCatalogue();
        var song = songs.records[3];
        // These three are given leftovers of an earlier play, so that the zeros and the null
        // checked below prove a reset and not just the starting values.
        GlobalService.CoinBonusPerfectStreak = 40;
        GlobalService.HightlessPerfect = 12;
        GlobalService.currentSagaNote = new object();

        GlobalService.SetSongToPlay(song, theme, mode);

        Assert.Same(song, GlobalService.CurrentSongPlay);
        // The theme is trimmed and put in upper case: "\tindependenceDay\n" gives
        // "INDEPENDENCEDAY". Null becomes an empty text, not the "NORMAL" that holds before any
        // song is set.
        Assert.Equal(expectedTheme, GlobalService.actionPhaseThemes);
        Assert.Equal(mode, GlobalService.PlayMode);
        Assert.Equal(mode, GlobalService.playmode);
        Assert.Equal(challenge, GlobalService.IsChallengeMode());
        Assert.Equal(0, GlobalService.CoinBonusPerfectStreak);
        Assert.Equal(0, GlobalService.HightlessPerfect);
        Assert.Null(GlobalService.currentSagaNote);
        // The whole list is compared: starting a play resets the quest session once and calls
        // nothing else on the recorder.
        Assert.Equal(new[] { "quest session reset" }, _rec.Calls);
        Assert.Equal(0, Counter.score);
    }

    [Fact]
    public void Before_any_song_the_theme_is_NORMAL_and_SetPlayMode_changes_the_mode_only()
    {
        Assert.Equal("NORMAL", GlobalService.actionPhaseThemes);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        GlobalService.SetPlayMode(GAME_PLAY_MODE.TUTORIAL);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        Assert.Equal("NORMAL", GlobalService.actionPhaseThemes);
        // Unlike SetSongToPlay, a change of mode alone does not reset the quest session.
        Assert.Empty(_rec.Calls);
    }

    [Fact]
    public void A_saga_play_uses_the_songs_own_theme_and_holds_its_node_until_the_next_song()
    {
        var song = ShippedCatalogue().records[1];
        // The padding and mixed case are there to show that a theme taken from the song goes
        // through the same trimming as one passed in.
        song.ActionPhase = "  BlueSky ";
        var node = new object();
        GlobalService.SetSongPlayWithEventSaga(song, node);
        Assert.Equal(GAME_PLAY_MODE.EVENTSAGA, GlobalService.PlayMode);
        Assert.Equal("BLUESKY", GlobalService.actionPhaseThemes);
        Assert.Same(node, GlobalService.currentSagaNote);
        // The node is let go by the reset for a new game, so a later ordinary play cannot be taken
        // for a saga one.
        GlobalService.ResetDataForNewGame();
        Assert.Null(GlobalService.currentSagaNote);
    }

    [Fact]
    public void Without_a_chosen_song_the_current_song_is_the_last_played_one_else_the_tutorial_song()
    {
        Assert.Null(GlobalService.CurrentSongPlay); // no catalogue yet: nothing, and nothing kept
        // The null answer above must not have been kept, or the catalogue set here would have no
        // effect.
        var songs = ShippedCatalogue();
        ConfigManager.Instance.configSongData = songs;
        PlayerDataService.Instance!.GetPlayerData().LastSongPlayId = songs.records[5].id;
        Assert.Same(songs.records[5], GlobalService.CurrentSongPlay);
        PlayerDataService.Instance!.GetPlayerData().LastSongPlayId = songs.records[2].id;
        Assert.Same(songs.records[5], GlobalService.CurrentSongPlay); // the answer is kept

        // The song found above is kept for the rest of the run, so the fallback for an unknown id
        // can only be tested in a new world.
        NewWorld("install-b");
        Hook();
        ConfigManager.Instance.configSongData = songs;
        _ = PlayerDataService.Instance!.GetPlayerData();
        PlayerDataService.Instance!.GetPlayerData().LastSongPlayId = 9999; // not in the catalogue
        Assert.Same(songs.records[0], GlobalService.CurrentSongPlay);
    }

    [Fact]
    public void IsNewUser_follows_the_profile_once_loaded_and_before_that_the_stored_flag()
    {
        // With neither a profile nor the flag, the player counts as new. A stored 1 means not new,
        // but only until the profile is loaded: Init finds no file and makes a new player, and
        // that outweighs the flag.
        Assert.True(GlobalService.IsNewUser());
        Prefs.SetInt(GameConsts.PREF_IS_NEW_USER, 1);
        Assert.False(GlobalService.IsNewUser());
        PlayerDataService.Instance!.Init(); // no profile file: a new player
        Assert.True(GlobalService.IsNewUser());
    }

    [Fact]
    public void The_themed_tiles_switch_is_kept_per_theme_and_off_style_needs_two_note_templates()
    {
        GlobalService.SetSongToPlay(null, "bluesky", GAME_PLAY_MODE.NORMAL);
        Assert.Equal(1, GlobalService.GetStylesTiles());
        GlobalService.SetStylesTiles(0);
        // The key is the upper-case theme followed by "tilesStyles", so "bluesky" and "BlueSky"
        // share one switch, while "valley" has its own and still gives the default of 1.
        Assert.Equal(0, Prefs.GetInt("BLUESKYtilesStyles", -1));
        GlobalService.SetSongToPlay(null, "valley", GAME_PLAY_MODE.NORMAL);
        Assert.Equal(1, GlobalService.GetStylesTiles());
        GlobalService.SetSongToPlay(null, "BlueSky", GAME_PLAY_MODE.NORMAL);
        Assert.Equal(0, GlobalService.GetStylesTiles());

        Assert.True(GlobalService.OffStyleTile()); // no theme loaded
        // One template is not enough to switch: OffStyleTile stays true for -1 and 1 and turns
        // false at 2.
        _rec.ThemeTemplates = 1;
        Assert.True(GlobalService.OffStyleTile());
        _rec.ThemeTemplates = 2;
        Assert.False(GlobalService.OffStyleTile());
    }

    [Fact]
    public void Small_flags_album_trial_rating_and_old_login()
    {
        GlobalService.CacheWithPlayTutorialAlbum();
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_ALBUM_PLAYED));
        Prefs.SetInt(GameConsts.PREF_ALBUM_PLAYED, 7);
        GlobalService.CacheWithPlayTutorialAlbum();
        Assert.Equal(7, Prefs.GetInt(GameConsts.PREF_ALBUM_PLAYED)); // only when missing

        var p = PlayerDataService.Instance!.GetPlayerData();
        // Four songs with a score leave the rating key unset; the fifth is what closes the rating.
        for (int i = 1; i <= 4; i++) p.UpdateSongDataScore(i, 0, 1, 10);
        GlobalService.DoNotShowRating();
        Assert.False(Prefs.HasKey(GameConsts.PREF_RATING));
        p.UpdateSongDataScore(5, 0, 1, 10);
        GlobalService.DoNotShowRating();
        Assert.Equal("CLOSED", Prefs.GetString(GameConsts.PREF_RATING));

        Assert.False(GlobalService.IsOldUserLogin()); // not logged in with the social network
    }

    // ---- conflicts ----

    static ConfigSongPack Packs(params (int id, string type, string songs)[] packs)
    {
        // Cells are placed by column name, so the helper goes on working when the table's columns
        // are reordered. Columns that are not filled are written as empty text, and a row that
        // does not parse fails in the helper.
        var cols = GConfigDataTable<ConfigSongPackItem>.ColumnNames.ToList();
        string Row((int id, string type, string songs) p)
        {
            var cells = new string[cols.Count];
            cells[cols.IndexOf("id")] = p.id.ToString(CultureInfo.InvariantCulture);
            cells[cols.IndexOf("str_typeP")] = p.type;
            cells[cols.IndexOf("str_songID")] = p.songs;
            return string.Join("\t", cells.Select(c => c ?? ""));
        }
        var t = new ConfigSongPack();
        var r = t.LoadFromText(GConfigDataTable<ConfigSongPackItem>.HeaderLine + "\n" + string.Join("\n", packs.Select(Row)));
        Assert.True(r.HeaderOk && r.Errors.Count == 0, r.ErrorText);
        return t;
    }

    [Fact]
    public void Taking_the_cloud_copy_keeps_what_this_install_bought_with_money()
    {
        // The pack's type decides what counts as bought with money: pack 1 is CASH and covers
        // songs 11 and 12, while pack 2 was paid for with diamonds and covers song 21.
        ConfigManager.Instance.configSongPack = Packs((1, "CASH", "11;12"), (2, "DIAMOND", "21"));
        var local = PlayerDataService.Instance!.GetPlayerData();
        local.isVip = 1; local.remove_ads = 0; local.unlimitedLife = 1; local.starter_pack = 0;
        local.SongPackBuy["1"] = 100; local.SongBuy["11"] = 101; local.SongBuy["12"] = 102; // bought with money
        local.SongPackBuy["2"] = 200; local.SongBuy["21"] = 201;                          // bought with diamonds
        local.SongBuy["5"] = 5; local.Level = 3; local.Ruby = 10;
        var cloud = new PlayerDataModel { device_id = "line-1", update_index = 4, level = 9, ruby = 500, coin = 70, life = 2, gacha_key = 6, isVip = 0, remove_ads = 1, starter_pack = 1 };
        cloud.song_buy["6"] = 6;
        cloud.questPopularData = new UserQuestPopularData { totalPiece = 8 };
        bool? done = null;

        // True chooses the cloud copy. The callback has already run when the call returns, as the
        // next check relies on.
        GlobalService.ProgressConflictData(true, cloud, ok => done = ok);

        Assert.True(done);
        Assert.Same(local, PlayerDataService.Instance!.GetPlayerData()); // the service's record, changed in place
        Assert.Equal((9, 500, 70, 2, 6, 8), (local.Level, local.Ruby, local.Coin, local.Life, local.gacha_key, local.QuestPopularData!.totalPiece));
        Assert.Equal(("line-1", 4L), (local.DeviceId, local.update_index));
        // A flag that either copy has set stays set: isVip comes from the local copy alone,
        // remove_ads from the cloud copy alone.
        Assert.Equal((1, 1, 1, 1), (local.isVip, local.remove_ads, local.unlimitedLife, local.starter_pack));
        Assert.Equal(100, local.SongPackBuy["1"]);
        // Songs 11 and 12 survive through the cash pack and 6 comes with the cloud copy. Song 5
        // was bought singly and 21 with diamonds, so both are gone. The keys are sorted as text,
        // which puts "6" last.
        Assert.Equal(new[] { "11", "12", "6" }, local.SongBuy.Keys.OrderBy(k => k));
        Assert.False(local.SongPackBuy.ContainsKey("2")); // the diamonds were the cloud copy's to keep or not
        Assert.NotSame(cloud.questPopularData, local.questPopularData); // nothing shared with the popup's record
        // A second store with the same key reads the file, which shows that the merged profile was
        // written to disk and not only changed in memory.
        var onDisk = new ProfileStore(Storage.DataPath, ProfileCipher.For(TestKey)).Load().Profile!;
        Assert.Equal(9, onDisk.Level);
    }

    [Theory]
    [InlineData(false, "line-1")]
    [InlineData(true, "")]  // a cloud copy without a device id is not taken
    public void Keeping_the_local_copy_takes_only_the_cloud_copys_line_and_version(bool chooseCloud, string cloudDevice)
    {
        var local = PlayerDataService.Instance!.GetPlayerData();
        local.device_id = "mine";
        local.Level = 3;
        var cloud = new PlayerDataModel { device_id = cloudDevice, update_index = 4, level = 9 };
        bool? done = null;
        // In both rows the level stays 3 while the version becomes 4, so the next save continues
        // from the cloud copy's version. An empty cloud device id is not taken over, which leaves
        // "mine" in the second row.
        GlobalService.ProgressConflictData(chooseCloud, cloud, ok => done = ok);
        Assert.True(done);
        Assert.Equal(3, local.Level);
        Assert.Equal(cloudDevice.Length > 0 ? cloudDevice : "mine", local.DeviceId);
        Assert.Equal(4, local.update_index);
    }

    [Theory]
    [InlineData("dev", 3, "dev", 3, true)]
    [InlineData("dev", 2, "dev", 3, true)]    // the local copy is ahead on its own line
    [InlineData("dev", 4, "dev", 3, false)]   // another install on the line wrote since
    [InlineData("other", 1, "dev", 3, false)] // another line
    [InlineData("dev", 0, "", 0, false)]      // a fresh profile meets a cloud copy
    public void A_cloud_copy_conflicts_unless_it_is_from_the_same_line_and_not_newer(string cloudDevice, long cloudIndex, string localDevice, long localIndex, bool same)
    {
        var local = new PlayerDataModel { device_id = localDevice, update_index = localIndex };
        var cloud = new PlayerDataModel { device_id = cloudDevice, update_index = cloudIndex };
        // Both conditions are needed: equal device ids, and a cloud index not above the local one.
        // With "dev" at 3 locally, a cloud copy at 2 or 3 agrees and one at 4 conflicts. In the
        // last row the indexes are equal, but the ids differ.
        Assert.Equal(same, GlobalService.IsSameLine(local, cloud));
    }

    // ---- server time ----

    static readonly TimeZoneInfo Plus14 = TimeZoneInfo.CreateCustomTimeZone("T+14", TimeSpan.FromHours(14), "T+14", "T+14");
    /// <summary>
    /// The zones are built by hand, so the expected times do not depend on the zone data of the
    /// machine that runs the tests.
    /// </summary>
    static readonly TimeZoneInfo Minus12 = TimeZoneInfo.CreateCustomTimeZone("T-12", TimeSpan.FromHours(-12), "T-12", "T-12");
    static readonly TimeZoneInfo Nepal = TimeZoneInfo.CreateCustomTimeZone("T+0545", new TimeSpan(5, 45, 0), "T+0545", "T+0545");
    // US-Eastern-like: UTC-5, summer time (UTC-4) from the second Sunday of March 2:00 to the first Sunday of November 2:00
    static readonly TimeZoneInfo Eastern = TimeZoneInfo.CreateCustomTimeZone("T-East", TimeSpan.FromHours(-5), "T-East", "T-East", "T-East-S",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// A name that is not listed, "utc" among them, gives UTC, so a misspelt zone in a test row
    /// does not fail by itself.
    /// </summary>
    static TimeZoneInfo Zone(string name) => name switch
    {
        "+14" => Plus14,
        "-12" => Minus12,
        "+5:45" => Nepal,
        "eastern" => Eastern,
        _ => TimeZoneInfo.Utc,
    };

    /// <summary>
    /// Seconds on the running clock. PinClocks hands over a function that reads this field, so
    /// raising it moves the time on without touching the device's date.
    /// </summary>
    double _mono;

    void PinClocks(string zone, DateTime deviceUtc)
    {
        // Starts above zero, so code that took the raw reading for the time since the sync would
        // come out 1000 seconds wrong.
        _mono = 1000;
        TestClocks.Use(World, new FollowingClockSource(() => deviceUtc, Zone(zone), () => _mono));
    }

    /// <summary>
    /// Marks the parsed time as UTC without shifting it, while At leaves the kind unspecified.
    /// Comparing two DateTime values looks at the ticks only, so results of either kind can be
    /// checked against both helpers.
    /// </summary>
    static DateTime Utc(string s) => DateTime.SpecifyKind(DateTime.Parse(s, CultureInfo.InvariantCulture), DateTimeKind.Utc);
    static DateTime At(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void Before_a_sync_the_server_times_are_the_devices_and_the_US_server_time_is_1970()
    {
        PinClocks("+14", Utc("2024-03-10 06:30:00"));
        // With no sync, the device's 06:30 UTC is the source of the times below: 20:30 at +14, and
        // 01:30 in the US at UTC-5. GetCurrentUSATimeServer has no such fallback and gives 1970.
        Assert.False(GlobalService.CanGetTimeServer());
        Assert.Equal(At("2024-03-10 20:30:00"), GlobalService.GetTimeLocal());
        Assert.Equal(At("2024-03-09 20:30:00"), GlobalService.GetYesterdayTimeLocal());
        Assert.Equal(At("2024-03-10 20:30:00"), GlobalService.GetCurrentTimeServer());
        Assert.Equal(At("2024-03-10 20:30:00"), GlobalService.GetCurrentTime());
        Assert.Equal(Utc("2024-03-10 06:30:00"), GlobalService.GetCurrentUTCTime());
        Assert.Equal(At("2024-03-10 01:30:00"), GlobalService.GetCurrentUSATime());
        Assert.Equal(new DateTime(1970, 1, 1), GlobalService.GetCurrentUSATimeServer());
    }

    [Theory]
    // zone, server UTC at the sync, seconds since, expected local server time
    [InlineData("+14", "2024-03-10 06:30:00", 0, "2024-03-10 20:30:00")]
    [InlineData("+14", "2024-03-10 09:59:59", 2, "2024-03-11 00:00:01")]   // over midnight east of the date line
    [InlineData("-12", "2024-03-10 06:30:00", 0, "2024-03-09 18:30:00")]   // the day before, west of it
    [InlineData("-12", "2024-01-01 11:59:00", 60, "2024-01-01 00:00:00")]  // new year arrives last there
    [InlineData("+5:45", "2024-03-10 18:14:30", 30, "2024-03-11 00:00:00")]
    [InlineData("eastern", "2024-03-10 06:59:00", 120, "2024-03-10 03:01:00")] // the skipped hour of the spring change
    [InlineData("eastern", "2024-11-03 05:30:00", 3600, "2024-11-03 01:30:00")] // the repeated hour of the autumn change
    [InlineData("utc", "2024-02-28 23:59:59", 1, "2024-02-29 00:00:00")]   // a leap day
    public void After_a_sync_the_server_time_runs_on_from_the_reply_in_the_devices_zone(string zone, string serverUtc, double since, string expected)
    {
        PinClocks(zone, Utc("2019-05-05 05:05:05")); // the device's clock is wrong
        // The reply is stored along with the running clock's reading at that moment, and later
        // times add the seconds gone since. At +14, 09:59:59 UTC plus 2 seconds gives 00:00:01 on
        // the next day. In the eastern zone, 06:59 UTC plus 120 seconds is 07:01 UTC, just past
        // the spring change, so it reads 03:01 and not 02:01.
        GlobalService.ApplyServerTime(Utc(serverUtc), _mono);
        _mono += since;
        Assert.True(GlobalService.CanGetTimeServer());
        Assert.Equal(At(expected), GlobalService.GetCurrentTimeServer());
        Assert.Equal(At(expected), GlobalService.GetCurrentServerTimeWithTimeZone());
        Assert.Equal(Utc(serverUtc).AddSeconds(since), GlobalService.GetCurrentUTCTime());
        // The US time is a fixed five hours behind UTC in summer and winter alike, unlike the
        // eastern zone used for the device.
        Assert.Equal(Utc(serverUtc).AddSeconds(since).AddHours(-5), GlobalService.GetCurrentUSATimeServer());
        Assert.Equal(GlobalService.GetCurrentUSATimeServer(), GlobalService.GetCurrentUSATime());
    }

    [Theory]
    [InlineData(false, "2019-05-05 05:05:05")] // IS_SERVER_TIME off: the device's clock
    [InlineData(true, "2024-06-01 12:00:10")]  // on: the server's
    public void GetCurrentTime_is_the_server_time_only_when_the_game_configuration_says_so(bool serverTime, string expected)
    {
        PinClocks("utc", Utc("2019-05-05 05:05:05"));
        ConfigManager.Instance.GameConfigs.IS_SERVER_TIME = serverTime;
        // Holds for both rows: even with the switch on, the device's clock is used until a server
        // time has arrived.
        Assert.Equal(At("2019-05-05 05:05:05"), GlobalService.GetCurrentTime()); // no server time yet
        GlobalService.ApplyServerTime(Utc("2024-06-01 12:00:00"), _mono);
        _mono += 10;
        Assert.Equal(At(expected), GlobalService.GetCurrentTime());
    }

    [Fact]
    public void The_developer_offset_moves_every_server_based_time()
    {
        PinClocks("utc", Utc("2024-06-01 12:00:00"));
        GlobalService.ApplyServerTime(Utc("2024-06-01 12:00:00"), _mono);
        // The offset is in seconds: 86400 * 3 is three days, which takes 1 June 12:00 to 4 June
        // 12:00, or 07:00 at UTC-5.
        GlobalService.secondCheatAdd = 86400 * 3;
        Assert.Equal(At("2024-06-04 12:00:00"), GlobalService.GetCurrentTimeServer());
        Assert.Equal(At("2024-06-04 07:00:00"), GlobalService.GetCurrentUSATimeServer());
        Assert.Equal(At("2024-06-01 12:00:00"), GlobalService.GetTimeLocal()); // the device's own clock is not moved
    }

    [Theory]
    // the server's UTC; the weekend sale runs from Friday 18:00 to the end of Sunday at UTC-5
    [InlineData("2024-06-07 22:59:59", false)] // Friday 17:59:59 in the US
    [InlineData("2024-06-07 23:00:00", true)]  // Friday 18:00
    [InlineData("2024-06-08 04:00:00", true)]  // Friday 23:00 in the US, Saturday in UTC
    [InlineData("2024-06-09 12:00:00", true)]  // Sunday
    [InlineData("2024-06-10 04:59:59", true)]  // Sunday 23:59:59 in the US, Monday in UTC
    [InlineData("2024-06-10 05:00:00", false)] // Monday 00:00
    [InlineData("2024-06-06 20:00:00", false)] // Thursday
    [InlineData("2024-06-07 17:00:00", false)] // Friday noon
    public void The_weekend_sale_follows_the_servers_US_time_whatever_the_devices_zone(string serverUtc, bool open)
    {
        foreach (var zone in new[] { "+14", "-12", "utc" })
        {
            // Each zone gets a world of its own, because a server time left from the round before
            // would break the check that the sale is closed before a sync.
            NewWorld("sale-" + zone);
            PinClocks(zone, Utc("2024-06-05 10:00:00")); // the device says Wednesday
            Assert.False(GlobalService.CheckOpenSaleIap()); // no server time yet
            // The sale is judged at UTC-5: Friday 23:00 UTC is 18:00 there, when it opens, and
            // Monday 05:00 UTC is midnight, when it has closed. The device's Wednesday and its
            // zone must not matter.
            GlobalService.ApplyServerTime(Utc(serverUtc), _mono);
            Assert.Equal(open, GlobalService.CheckOpenSaleIap());
        }
    }

    [Theory]
    [InlineData(true, false, "2024-06-05 10:00:00", true)]   // the test switch forces it on
    [InlineData(false, true, "2024-06-08 12:00:00", false)]  // the off switch forces it off on a Saturday
    [InlineData(true, true, "2024-06-05 10:00:00", true)]    // the test switch wins
    public void The_remote_switches_force_the_weekend_sale(bool testing, bool off, string serverUtc, bool open)
    {
        // 5 June 2024 is a Wednesday, outside the sale, and 8 June a Saturday, inside it, so in
        // each row the expected answer comes from a switch and not from the calendar. With both
        // switches set, testing wins.
        PinClocks("utc", Utc(serverUtc));
        ConfigManager.Instance.GameConfigsFrb.testingWeeklySale_Christmas = testing;
        ConfigManager.Instance.GameConfigsFrb.offSale_Christmas = off;
        GlobalService.ApplyServerTime(Utc(serverUtc), _mono);
        Assert.Equal(open, GlobalService.CheckOpenSaleIap());
    }

    [Theory]
    [InlineData("{\"ticks\":\"638456490000000000\",\"unixMs\":1}", "2024-03-10 06:30:00")]
    [InlineData("{\"ticks\":638456490000000000}", "2024-03-10 06:30:00")]
    [InlineData("{\"unixMs\":1710052200000}", "2024-03-10 06:30:00")]
    [InlineData("{\"ticks\":\"0\",\"unixMs\":1710052200000}", "2024-03-10 06:30:00")]
    [InlineData("{\"ticks\":\"-5\"}", null)]
    [InlineData("{\"ticks\":\"soon\"}", null)]
    [InlineData("{\"ticks\":\"99999999999999999999\"}", null)]
    [InlineData("{\"ticks\":\"3155378976000000001\"}", null)] // past the calendar's end
    [InlineData("\"12\"", null)]
    [InlineData("{}", null)]
    public void A_server_time_reply_is_read_from_its_ticks_else_its_unix_milliseconds(string json, string? expected)
    {
        // Ticks may come as text or as a number and win over unixMs when both are given. A value
        // of 0 falls back to unixMs. Negative, unreadable or too large ticks give null when there
        // is no unixMs to use, and so does a reply that is not an object. The long ticks value and
        // 1710052200000 are the same instant.
        var t = GlobalService.ReadServerTicks(JsonNode.Parse(json));
        if (expected == null) Assert.Null(t);
        else Assert.Equal(Utc(expected), t);
    }

    /// <summary>
    /// Builds settings on which the given function answers requests by path and body. A null from
    /// it supplies no reply, and the sync then fails, which the failure test below depends on.
    /// </summary>
    BackendSettings Answering(Func<string, JsonObject?, JsonNode?> answer) => DeadBackend().WithInjections(answer: answer);

    [Fact]
    public void A_server_time_reply_is_stored_on_the_main_thread_and_announced()
    {
        World.Override(new ParseBackend(Answering((path, _) => path == "functions/GetTimeServer"
            ? JsonNode.Parse("{\"result\":{\"ticks\":\"638456490000000000\"}}") : null)));
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts at -1, which is no thread's id, so an event that was never raised fails the
        // thread check as well.
        int raisedOn = -1, called = 0;
        GlobalService.OnUpdateTimeServer += () => raisedOn = Environment.CurrentManagedThreadId;
        GlobalService.SyncTimeServerProcess(() => called++);
        Assert.True(RunUntil(() => called > 0, 10));
        Assert.Equal(mainThread, raisedOn);
        Assert.True(GlobalService.CanGetTimeServer());
        // Only the date is compared, because the clock is not pinned here and has run on since the
        // reply.
        Assert.Equal(Utc("2024-03-10 06:30:00").Date, GlobalService.GetCurrentUTCTime().Date);
    }

    [Fact]
    public void A_failed_server_time_sync_keeps_the_device_time_calls_back_and_is_tried_again_when_due()
    {
        int calls = 0;
        World.Override(new ParseBackend(Answering((path, _) => { calls++; return null; })));
        int called = 0, raised = 0;
        GlobalService.OnUpdateTimeServer += () => raised++;
        GlobalService.SyncTimeServerProcess(() => called++);
        Assert.True(RunUntil(() => called > 0, 10));
        // A failed sync still calls back, so a caller that waits for it can go on, but the event
        // for a new server time is not raised.
        Assert.Equal(0, raised);
        Assert.False(GlobalService.CanGetTimeServer());

        // The hand-moved clock goes in before the next sync, because the wait of 100 seconds is
        // measured on it from that attempt, even though the attempt fails.
        _mono = 0;
        TestClocks.Use(World, new FollowingClockSource(() => DateTime.UtcNow, null, () => _mono));
        GlobalService.TimeSyncPeriodSeconds = 100;
        GlobalService.SyncTimeServerProcess(null);
        Settle(10);
        // Counted only after the attempt has settled, so requests that belong to it are not taken
        // for the automatic retry.
        int after = calls;
        _mono = 99;
        GlobalService.AutoSyncTime();
        Settle(10);
        Assert.Equal(after, calls);
        // The retry is due when the full period has passed: 99 seconds are too few, and exactly
        // 100 are enough.
        _mono = 100;
        GlobalService.AutoSyncTime();
        Assert.True(RunUntil(() => calls > after, 10));
    }

    // ---- time in the app ----

    [Fact]
    public void The_time_in_the_app_is_stored_each_time_more_than_ten_seconds_have_gathered()
    {
        GlobalService.Instance!.Init();
        // 9.5 seconds are still below the limit, so nothing is stored. One more second brings the
        // sum to about 10.5, and only then is the total written.
        Host.StepSeconds(9.5f);
        Assert.False(Prefs.HasKey(GameConsts.PREF_INC_TIME_IN_GAME));
        Host.StepSeconds(1f);
        var total = Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME);
        Assert.InRange(total, 11f, 11.6f); // 1 to start with, then the 10-odd seconds
        // The same total goes out as a user property, written with a dot as the decimal sign
        // whatever the machine's culture.
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), _rec.Properties["TotalTime"]);
        Engine.SetPaused(true);
        Host.StepSeconds(30f);
        Engine.SetPaused(false);
        Assert.Equal(total, Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME)); // paused time does not count
        // Gathering starts again after a store, so it takes more than ten further seconds to write
        // the next total. The 30 paused seconds would have been more than enough if they counted.
        Host.StepSeconds(10.5f);
        Assert.InRange(Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME), total + 10f, total + 10.6f);
    }

    [Fact]
    public void The_periodic_save_writes_pending_changes_and_the_counters()
    {
        // The period and the clock are both set before Init, so that the first save falls due at 5
        // on the hand-moved clock.
        GlobalService.SavePeriodSeconds = 5;
        _mono = 0;
        TestClocks.Use(World, new FollowingClockSource(() => DateTime.UtcNow, null, () => _mono));
        GlobalService.Instance!.Init();
        PlayerDataService.Instance!.Init();
        Host.Step();
        // A step with no time gone must not save. Once the clock reads 5, one step is enough, and
        // the counters are saved even though the recorder reports no change in them.
        Assert.DoesNotContain("log saved", _rec.Calls);
        _mono = 5;
        Host.Step();
        Assert.Contains("log saved", _rec.Calls);
    }
}
