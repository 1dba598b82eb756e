/*
 * Exercises services that the game's screens share: configuration tables, sprites, rectangles,
 * downloads, start-up, the profile and the developer panel. Tests that change what start-up reads
 * do so before its stages need it, through preferences, a new world or the replace callback of
 * BootShipped. Those that inspect start-up's tables catch the initializer from the StageStarted
 * event and read its TableSpecs once the menu is reached. WaitFor awaits work that spans frames,
 * while Settle lets frames pass before a check that nothing happened.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>The members the screens to come call, each on the shipped game wired through its composition root:
/// its main road and its failure.</summary>
public sealed class SharedServicesTests : ShippedGameTest
{
    // ---- tables ----

    [Fact]
    public void The_level_reward_table_lists_its_levels_in_file_order_once()
    {
        BootShipped();
        var table = ConfigManager.Instance.Config_Level_Reward!;
        var levels = table.GetDataLevel();
        // The expected list is read from the file itself: the header and blank lines are skipped,
        // and the first tab-separated column is the level.
        var fileLevels = File.ReadAllLines(BuiltIn("tables/level_reward.tsv")).Skip(1).Where(l => l.Trim().Length > 0)
            .Select(l => int.Parse(l.Split('\t')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(fileLevels, levels);
        // The same list object comes back, so it is built once; a caller that changed it would
        // change it for the others too.
        Assert.Same(levels, table.GetDataLevel());
        // A table that was never loaded gives an empty list, not null.
        Assert.Empty(new ConfigLevelReward().GetDataLevel());
    }

    [Fact]
    public void An_albums_songs_are_its_catalogue_records_in_order_and_unknown_ids_are_left_out()
    {
        BootShipped();
        var catalogue = ConfigManager.Instance.configSongData!;
        // Both ";" and "," separate ids, and spaces around them are ignored. The text splits into
        // 7, 999, 3, an empty piece, x and 4; 999 is not in the catalogue, and the empty piece and
        // x are no numbers, which leaves 7, 3, 4.
        var album = new ConfigSongPackItem { id = 77, str_songID = "7; 999 ,3,,x,4" };
        Assert.Equal(new[] { 7, 3, 4 }, album.ChildSongItems.Select(s => s.id));
        Assert.All(album.ChildSongItems, s => Assert.Same(catalogue.GetSongDataItemById(s.id), s));
        // Two reads give the same list, so the ids are not looked up again while the catalogue
        // stays the same.
        Assert.Same(album.ChildSongItems, album.ChildSongItems);

        // a new catalogue without song 3: the list follows it
        var smaller = new ConfigSongData();
        // The tab in the pattern matters: it drops the record with id 3 but keeps ids that only
        // begin with 3, such as 30.
        smaller.LoadFromText(string.Join('\n', File.ReadAllLines(BuiltIn("tables/song_data.tsv")).Where(l => !l.StartsWith("3\t", StringComparison.Ordinal))));
        ConfigManager.Instance.configSongData = smaller;
        // The list kept from the first catalogue must not be served again once configSongData is
        // replaced.
        Assert.Equal(new[] { 7, 4 }, album.ChildSongItems.Select(s => s.id));
        foreach (var shipped in ConfigManager.Instance.configSongPack!.GetAllPacks())
            Assert.Equal(shipped.SongIDs.Where(id => smaller.GetSongDataItemById(id) != null), shipped.ChildSongItems.Select(s => s.id));
    }

    // ---- pictures, rectangles, downloads ----

    [Fact]
    public void A_picture_comes_by_name_from_the_sprite_table_once_and_an_unknown_name_gives_none()
    {
        BootShipped();
        var sprite = CachingSpriteAsset.GetSprite("fur_elise");
        Assert.NotNull(sprite);
        var png = Texture.LoadPng(BuiltIn("songs/fur_elise.png"));
        Assert.Equal((png.Width, png.Height), (sprite!.Texture.Width, sprite.Texture.Height));
        // The second request returns the object made by the first, so the picture is not loaded
        // twice.
        Assert.Same(sprite, CachingSpriteAsset.GetSprite("fur_elise"));
        Assert.Null(CachingSpriteAsset.GetSprite("no_such_picture"));
        Assert.Null(CachingSpriteAsset.GetSprite(""));
    }

    /// <summary>
    /// The height is the parent's height times the anchor span, plus the size delta: 400 × 0 + 120
    /// = 120, 400 × 1 - 40 = 360, and 400 × 0.5 + 10 = 210.
    /// </summary>
    public static IEnumerable<object[]> Rects() => new[]
    {
        // anchors min/max y, parent height, size delta y, expected height
        new object[] { 0.5f, 0.5f, 400f, 120f, 120f },
        new object[] { 0f, 1f, 400f, -40f, 360f },
        new object[] { 0.25f, 0.75f, 400f, 10f, 210f },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rectangles_height_reads_as_laid_out_and_SetHeight_reads_back(float min, float max, float parent, float delta, float height)
    {
        var root = new SceneObject("Parent", null, true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(300, parent);
        var child = new SceneObject("Child", root.Transform, true);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = new Vector2(0.5f, min);
        rt.AnchorMax = new Vector2(0.5f, max);
        rt.SizeDelta = new Vector2(50, delta);
        Assert.Equal(height, rt.GetHeight(), 3);
        // SetHeight has to allow for the anchors. In the stretched case a height of 393 needs a
        // size delta of -7, because the parent already gives 400.
        rt.SetHeight(height + 33);
        Assert.Equal(height + 33, rt.GetHeight(), 3);
        // Setting the height leaves the width alone. Both horizontal anchors are 0.5, so the width
        // is just the size delta of 50.
        Assert.Equal(50, rt.GetWidth(), 3);
    }

    public static IEnumerable<object?[]> Downloads() => new[]
    {
        // address (CONTENT = the built-in folder's file:// root), offline, bytes expected or the failure
        new object?[] { "CONTENT/tables/level_reward.tsv", false, null },
        new object?[] { "CONTENT/tables/no_such_table.tsv", false, "file not found" },
        new object?[] { "", false, "empty url" },
        new object?[] { "http://127.0.0.1:9/never", true, "no connection" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void The_asset_downloader_hands_over_the_bytes_or_why_not(string url, bool offline, string? failure)
    {
        BootShipped(new DeviceSettings { ForceOffline = offline, LaunchBrowser = false });
        // The separator added at the end marks the path as a folder and is then trimmed, so that
        // "CONTENT/tables" ends up with a single slash. AbsoluteUri also escapes characters such
        // as spaces.
        var content = new Uri(Storage.ContentPath + Path.DirectorySeparatorChar).AbsoluteUri.TrimEnd('/');
        url = url.Replace("CONTENT", content);
        DownloadedAsset? got = null;
        string? why = null;
        var progress = new List<float>();
        AssetDownloader.DownloadAsset(url, progress.Add, e => why = e, a => got = a, 5f);
        // Either callback ends the wait. The branches below check that the other one stayed
        // silent.
        WaitFor(() => got != null || why != null, "the download's end");
        if (failure == null)
        {
            Assert.Null(why);
            Assert.Equal(File.ReadAllBytes(BuiltIn("tables/level_reward.tsv")), got!.bytes);
        }
        else
        {
            Assert.Null(got);
            Assert.Equal(failure, why);
        }
    }

    // ---- start-up ----

    public static IEnumerable<object[]> Preloads() => new[]
    {
        // the stored remote configuration ("" = the record's defaults), a content server, what the preload ends in
        new object[] { "", true, "loaded" },
        new object[] { "", false, "failed softly" },
        new object[] { "{\"assetBundleConfig\":{\"preloadDefaultTheme\":false}}", true, "not asked" },
    };

    [Theory]
    [MemberData(nameof(Preloads))]
    public void Start_up_preloads_the_default_theme_under_its_shared_id_when_the_remote_configuration_says_so(string storedRemote, bool server, string outcome)
    {
        // In the case without a server this is null, which a using declaration accepts, and the
        // world keeps its default settings.
        using var content = server ? new ContentServer(Storage.ContentPath) : null;
        if (content != null)
        {
            var dead = DeadBackend();
            // Only the content address is alive. The backend stays dead, so the preload cannot
            // depend on a login.
            NewWorld("preload", new Platform.Backend.BackendSettings { ServerUrl = dead.ServerUrl, AppId = dead.AppId, RestKey = dead.RestKey, ContentUrl = content.Url, Timeout = dead.Timeout });
        }
        if (storedRemote.Length > 0)
        {
            // The stored text counts as the configuration only together with this flag. Both are
            // written after the new world is made and before start-up, which decides on the
            // preload.
            Prefs.SetInt(FireBaseConfigManager.PREF_MANUAL_SET, 1);
            Prefs.SetString(FireBaseConfigManager.PREF_CONFIG_LOCAL, storedRemote);
        }
        BootShipped();
        var preload = FireBaseConfigManager.Instance.LastPreload;
        // With preloadDefaultTheme off no request is made at all, so there is nothing to wait for.
        if (outcome == "not asked") { Assert.Null(preload); return; }
        Assert.Equal(("themes/default", "themes/default"), (preload!.id, preload.globalId));
        WaitFor(() => preload.isDone, "the preload");
        if (outcome == "loaded")
        {
            Assert.Null(preload.error);
            Assert.IsType<AssetBundle>(preload.asset);
            // The manifest is fetched exactly once, although start-up and the preload both run
            // against this server.
            Assert.Equal(1, content!.Hits("bundles/main/manifest.json"));
        }
        else Assert.NotNull(preload.error);
        // This also holds for the preload that failed: its error stays on the request and is not
        // reported as an error of the game.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Records the calls in order, so tests can check both what start-up asked and when. It offers
    /// its option to the song data test alone; other names get null.
    /// </summary>
    sealed class AbOption(AbConfigUrlModel? option) : IAbTestService
    {
        public readonly List<string> Calls = new();
        public void RunAbSystem(bool remoteConfigFetched) => Calls.Add("run " + remoteConfigFetched);
        public void RemoveAb(string abName) => Calls.Add("remove " + abName);
        public AbConfigUrlModel? GetConfigUrl(string abName) => abName == IAbTestService.AB_TEST_SONGDATA ? option : null;
    }

    /// <summary>
    /// The addresses are taken only when the player has option 1 and the perks are switched on. The
    /// second and third rows each lack one of the two, and no override is set.
    /// </summary>
    public static TheoryData<int, bool, string?, string?> VipTables => new()
    {
        // the player's option of the VIP test, the perks' switch of both tables, the addresses start-up takes
        { 1, true, "http://127.0.0.1:9/vip_songs.tsv", "http://127.0.0.1:9/vip_levels.tsv" },
        { 1, false, null, null },
        { -1, true, null, null },
    };

    /// <summary>A VIP-test player whose perks switch them on reads the song catalogue and the user levels from the
    /// perks' own addresses; the built-in tables stand in when those do not answer.</summary>
    [Theory, MemberData(nameof(VipTables))]
    public void The_vip_perks_point_the_catalogue_and_the_levels_at_their_own_addresses(int option, bool switched, string? songs, string? levels)
    {
        GameInitializerUGUI? initializer = null;
        // Start-up leaves the splash scene when it is done, so the initializer is caught while the
        // stages run. The ??= keeps the first one found.
        GameInitializerUGUI.StageStarted += _ => initializer ??= SplashSceneUGUI.me?.initializer;
        BootShipped(replace: () =>
        {
            World.Override<IAbOptions>(new FakeAbOptions(n => n == ABName.AB_VIPSUBCRIPTION_JAN3 ? option : -1));
            var vip = ConfigManager.Instance.GameConfigsFrb.vipsubConfig ??= new VipSubcriptionConfig();
            vip.songURL = "http://127.0.0.1:9/vip_songs.tsv";
            // The spaces around the address are deliberate input: the expected value has none, so
            // they must be trimmed on the way to the table's settings.
            vip.levelURL = " http://127.0.0.1:9/vip_levels.tsv ";
            foreach (var k in vip.data) if (k.keyId is "new_config_songdata" or "new_config_level") k.valueFlag = switched;
        });
        var specs = initializer!.TableSpecs;
        // Null and an empty override both mean that the table has no address of its own, so they
        // are compared as one.
        Assert.Equal(songs, string.IsNullOrEmpty(specs["song_data"].UrlOverride) ? null : specs["song_data"].UrlOverride);
        Assert.Equal(levels, string.IsNullOrEmpty(specs["user_level"].UrlOverride) ? null : specs["user_level"].UrlOverride);
        Assert.NotEmpty(ConfigManager.Instance.configSongData!.records);
        Assert.NotNull(ConfigManager.Instance.configUserLevel);
    }

    /// <summary>
    /// The suffix is "_" plus the event name, with "/" turned into "_": "../../escape" gives
    /// "_.._.._escape". Without separators the result stays a plain file name and cannot lead out
    /// of the config folder.
    /// </summary>
    public static IEnumerable<object?[]> AbOptions() => new[]
    {
        // the option, the suffix its six tables take
        new object?[] { null, "" },
        new object?[] { new AbConfigUrlModel { eventName = "opt7", ConfigGacha_Link = "http://127.0.0.1:9/gacha_opt7.tsv" }, "_opt7" },
        new object?[] { new AbConfigUrlModel { eventName = "../../escape" }, "_.._.._escape" },
    };

    [Theory]
    [MemberData(nameof(AbOptions))]
    public void An_option_of_the_song_data_test_points_the_six_tables_elsewhere_under_suffixed_local_files(AbConfigUrlModel? option, string suffix)
    {
        var ab = new AbOption(option);
        GameInitializerUGUI? initializer = null;
        GameInitializerUGUI.StageStarted += _ => initializer ??= SplashSceneUGUI.me?.initializer;
        BootShipped(replace: () => World.Override<IAbTestService>(ab));

        Assert.Equal(new[] { "run False" }, ab.Calls);
        var specs = initializer!.TableSpecs;
        // The suffix goes between name and extension: gacha.tsv with "_opt7" becomes
        // gacha_opt7.tsv. A null option leaves the name as it was.
        foreach (var key in new[] { "song_data", "user_level", "daily_quest", "gacha", "song_pack", "store_products" })
            Assert.Equal(Path.GetFileNameWithoutExtension(ConfigFiles.Tables().First(t => t.Key == key).LocalFileName) + suffix + ".tsv", specs[key].LocalFileName);
        Assert.Equal("level_reward.tsv", specs["level_reward"].LocalFileName); // not one of the six
        // Suffix and address are independent: the third option has no gacha link, so its table is
        // renamed but gets no override.
        Assert.Equal(option?.ConfigGacha_Link is { Length: > 0 } link ? link : null, specs["gacha"].UrlOverride);

        // the gacha table was kept, and read, under its own name inside the config folder
        var name = Prefs.GetString(ConfigFiles.GM_GACHA_CONFIG);
        // The preference holds the bare file name; the folder is added by whoever reads it, as the
        // next check does.
        Assert.Equal("gacha" + suffix + ".tsv", name);
        Assert.True(File.Exists(Path.Combine(Storage.DataPath, "config", name)), "the gacha table was not kept under its name");
        // The search covers the whole data folder, so a second copy under the plain name or in
        // another folder would fail here.
        Assert.Single(Directory.GetFiles(Storage.DataPath, "gacha*", SearchOption.AllDirectories));
        Assert.NotNull(ConfigManager.Instance.Config_Gacha);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Outside_the_shipped_table_language_the_player_leaves_the_song_data_test()
    {
        var ab = new AbOption(null);
        GameInitializerUGUI.TableLanguage = "Japanese";
        // TableLanguage is static and outlives this test, so it is put back even when the start-up
        // throws; later tests would otherwise start with the wrong language.
        try { BootShipped(replace: () => World.Override<IAbTestService>(ab)); }
        finally { GameInitializerUGUI.TableLanguage = "DEFAULT"; }
        // The order counts: the player is taken out of the test before the A/B system runs.
        Assert.Equal(new[] { "remove " + IAbTestService.AB_TEST_SONGDATA, "run False" }, ab.Calls);
    }

    [Fact]
    public void The_older_start_up_carried_by_its_template_runs_the_stages_to_the_menu()
    {
        var stages = new List<StartupStage>();
        // Both handlers are attached before the template is instantiated, since its component
        // starts the stages by itself.
        GameInitializerUGUI.StageStarted += s => stages.Add(s);
        Entered = null;
        GameInitializerUGUI.MenuEntered += s => Entered = s;
        GameComposition.Wire();
        StartupScenes.Register();
        var root = Template.Load("templates/startup/game_initializer").Instantiate();
        var older = root.GetComponent<GameInitializer>()!;
        WaitFor(() => Entered != null, "the menu");
        Assert.Same(older.Stages, root.GetComponent<GameInitializerUGUI>());
        // GetValues lists the stages by their numeric value, so this requires each to start once
        // and in that order. A new stage needs a value that fits its place in the run.
        Assert.Equal(Enum.GetValues<StartupStage>(), stages);
        // No onboarding preference was stored here, so the player is sent to the onboarding and
        // not to the hub.
        Assert.Equal(Scenes.OnBoarding, Entered);
    }

    // ---- the profile's screens ----

    [Fact]
    public void The_profiles_PlaySong_starts_a_play_and_without_lives_does_not()
    {
        BootShipped();
        var profile = PlayerDataService.Instance!;
        var song = ConfigManager.Instance.configSongData!.GetSongDataItemById(2)!;
        profile.GetPlayerData().Life = 0;
        profile.PlaySong(song);
        // A refused play gives no signal to wait for, so 40 frames pass in which a wrongly started
        // one would show.
        Settle(40);
        Assert.NotEqual(Scenes.GamePlay, SceneManager.CurrentScene);

        profile.AddLife(1);
        profile.PlaySong(song);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play screen");
        Assert.Same(song, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        // The theme phase is stored trimmed and in upper case, whatever the spelling in the song
        // table.
        Assert.Equal(song.ActionPhase.Trim().ToUpperInvariant(), GlobalService.actionPhaseThemes);
    }

    [Fact]
    public void A_song_of_the_daily_reward_opens_its_box_whose_play_button_plays_it()
    {
        BootShipped();
        var profile = PlayerDataService.Instance!;
        profile.UpdateDayClaimDailyReward(7);
        WaitFor(() => IsOpen(Scenes.MessageBoxPopupNew), "the song's box");
        var box = (MessageBoxController)SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopupNew))!.Controller!;
        // Single fails when no song or more than one is owned, so it also proves that the claim
        // gave exactly one song of the reward list.
        var song = ConfigManager.Instance.configSongData!.GetAllSongDailyReward().Single(s => profile.IsSongPurchased(s));
        Assert.Equal(("New song!", song.songName + "\n " + song.singerName, "OK", "Play"),
            (box.Data!.title, box.Data.message, box.Data.messageYes, box.Data.messageNo));
        // "OK" has no handler of its own. "Play" sits on the box's No button, so its action is in
        // OnNoButtonClicked.
        Assert.Null(box.Data.OnYesButtonClicked);
        box.Data.OnNoButtonClicked!(); // what the box's "Play" runs
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play screen");
        Assert.Same(song, GlobalService.CurrentSongPlay);
    }

    [Fact]
    public void With_every_daily_reward_song_owned_no_box_opens()
    {
        BootShipped();
        var profile = PlayerDataService.Instance!;
        // Purchases are keyed by the id as invariant text. With each candidate marked as owned,
        // the claim for day 7 has no song left to give.
        foreach (var s in ConfigManager.Instance.configSongData!.GetAllSongDailyReward())
            profile.GetPlayerData().song_buy[s.id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        profile.UpdateDayClaimDailyReward(7);
        Settle(10);
        Assert.False(IsOpen(Scenes.MessageBoxPopupNew));
    }

    // ---- the developer panel ----

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, true, false)]
    public void ShowGM_activates_the_panel_object_shows_its_content_when_allowed_and_loads_the_developer_scene(
        bool useGm, bool logViewer, bool contentShown, bool sceneLoaded)
    {
        World.Override(new DeveloperSettings { DeveloperTools = true });
        BootShipped();
        // Set after the boot, because start-up fills the game configuration and could replace an
        // earlier value.
        ConfigManager.Instance.GameConfigs.IS_USE_GM = useGm;
        World.Override<IDebugLogWindow>(new LogWindow(logViewer));
        var manager = TileChallengeSceneManager.Instance!;
        Assert.False(manager.GMtool!.ActiveSelf);
        manager.ShowGM();
        // The second call must change nothing: the content stays shown rather than being toggled
        // off, and the developer scene is not loaded twice.
        manager.ShowGM();
        Assert.True(manager.GMtool.ActiveSelf);
        // The panel object is active in each case; IS_USE_GM decides only whether its content
        // shows.
        Assert.Equal(contentShown, manager.GMtool.GetComponent<Game.Devtools.GMTool>()!.IsShown);
        // The developer scene is loaded only when no log window is present, whatever IS_USE_GM
        // says: the second row has it off and still expects one scene.
        Assert.Equal(sceneLoaded ? 1 : 0, Tessera.Scenes.LoadedScenes.Count(s => s.Name == TileChallengeSceneManager.DebugScene));
    }

    sealed class LogWindow(bool present) : IDebugLogWindow
    {
        public bool IsPresent => present;
    }
}
