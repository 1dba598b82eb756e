/*
 * Drives the real song-list page with scripted presses and reads its album rows back as short
 * texts. A test sets up the profile, options or store, then calls Open for the SONGS tab or
 * OpenAlbums for the ALBUM tab. Row scrolls an album into view, Tap and PressRow press it, and
 * Shown turns what is visible into a text such as "locked, diamond x120, no trial, x 2". Effects
 * are then checked in Profile, in GlobalService, on the message bus and in the events kept by
 * Store. Because a purchase rebuilds the list, rows are fetched again with Row afterwards.
 */
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Store;
using Tessera;

namespace Game.Tests.SongList.Albums;

/// <summary>The album rows of the song-list page over the shipped catalogue and albums, on a hub-sized canvas,
/// pressed through the scripted pointer: each album's state, diamond purchases from the row and from the result
/// screen's card, store purchases through the store stand-in, trial plays and the trial rows of the SONGS tab.</summary>
public sealed class AlbumRowTests : StoreTestBase
{
    readonly ScriptedInput Fingers = new();
    /// <summary>
    /// Test options by name; a name that is absent answers -1, which puts the player outside that
    /// test.
    /// </summary>
    readonly Dictionary<ABName, int> Options = new();
    /// <summary>
    /// The JSON of the free-trial test; while it is null the page gets no trial data.
    /// </summary>
    string? _trialData;
    /// <summary>
    /// Page, Model and _hub are set by Open and must not be used before it.
    /// </summary>
    SongListGUI Page = null!;
    SongListDataMgr Model = null!;
    SceneObject _hub = null!;
    static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "album-shots");

    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        Assert.Empty(t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file))).Errors);
        return t;
    }

    public AlbumRowTests()
    {
        GameSettingInitial.isRunAsyncLoadingScreen = false;
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.Config_Level_Reward = Load<ConfigLevelReward, ConfigLevelRewardModel>("level_reward.tsv");
        // Both lambdas read the fields when they are called, so a test can fill Options and
        // _trialData after this constructor, as long as it does so before the page asks.
        World.Override<IAbOptions>(new FakeAbOptions(name => Options.TryGetValue(name, out var o) ? o : -1,
            name => name == ABName.AB_FREE_TRIAL_SONGLIST ? _trialData : null));
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, ThemeBundles.BuiltInBaseUrl);
        // Logged events land in Store.Events, where the tests look for them.
        World.Override<IAnalytics>(Store);
        // This is static state that outlives a test, so it is set here for the page to start on
        // SONGS whatever ran before.
        GameConsts.CACHE_TAB_BAR_SONGLIST = SLTabsBarUGUIType.SONGS;
        MessageBus.Subscribe(MessageBusType.OnPurchasedAlbum, m => Bus.Add((m.messageType, m.data)));
    }

    /// <summary>A hub canvas with the entry model and the page, on its SONGS tab.</summary>
    void Open()
    {
        _hub = SceneObject.CreateUI("Hub");
        _hub.AddComponent<Canvas>();
        var scaler = _hub.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        // the store's catalogue gives the prices until the store has started
        Manager.AddIAPItems();
        // The model comes before the page, whose lists show the model's entries; Row later uses an
        // index of the model's album list as the list view's item index.
        Model = new SceneObject("SongListDataMgr").AddComponent<SongListDataMgr>();
        Page = Template.Load(SongListGUI.TemplatePath).Instantiate<SongListGUI>(_hub.Transform);
        // Both conditions are needed: the page may have bound its lists and still be loading the
        // tab it remembers.
        Host.StepUntil(() => Page.InitedData && !Page.LoadingCachedTab, 10, "the page to bind its lists");
        // Presses begin only after the cover has lifted from the page.
        Host.StepUntil(() => SmoothSwichScene.Alpha == 0f, 10, "the cover to lift");
    }

    /// <summary>
    /// Waits for the list view as well as for the tab, because Albums takes it to be there and
    /// initialized.
    /// </summary>
    void OpenAlbums()
    {
        Open();
        UiPress.Tap(Host, Fingers, AlbumTab);
        Host.StepUntil(() => Page.currentTab == SLTabsBarUGUIType.ALBUM && Page.mLoopListView_album is { IsInitialized: true }, 10, "the album tab");
    }

    ListView Albums => Page.mLoopListView_album!;

    /// <summary>The page's album tab, wherever the tab bar sits.</summary>
    SceneObject AlbumTab => Page.SceneObject.GetComponentsInChildren<TabItem>(includeInactive: true).Single(t => t.type == SLTabsBarUGUIType.ALBUM).SceneObject;

    /// <summary>The row of an album, scrolled into view.</summary>
    SongPackUGUI Row(int albumId)
    {
        // An id missing from the model gives -1 and fails with the album's name, not with a scroll
        // to a bad index.
        int at = Model.mItemDataAlbumList.FindIndex(a => a.id == albumId);
        Assert.True(at >= 0, "no album " + albumId);
        // Rows are found by the album they are bound to. An opened album puts song rows among the
        // shown items; these have no SongPackUGUI, hence the null checks.
        SongPackUGUI? Shown() => Albums.ShownItems.Select(i => i.SceneObject.GetComponent<SongPackUGUI>()).FirstOrDefault(r => r?.DataPack?.id == albumId);
        // A row already shown is not scrolled, so the list stays where the test left it.
        if (Shown() == null) Albums.MovePanelToItemIndex(at);
        // Being among the shown items is not enough: the row's centre must also have a positive Y,
        // or a press on it could fall off the screen.
        Host.StepUntil(() => Shown() is { } r && UiPress.CentreOf(r.SceneObject).Y > 0, 5, "album " + albumId + " in view");
        Host.Step();
        // Looked up afresh, since the step before may have bound the album to another row object.
        return Shown()!;
    }

    /// <summary>A press on the row itself (beside its song count): the album opens or closes.</summary>
    void PressRow(SongPackUGUI row)
    {
        var at = UiPress.CentreOf(row.SceneObject.Find("Count")!);
        // Checked before pressing: if a button lay over this point it would take the press, and
        // the album would neither open nor close.
        Assert.True(Input.Raycast(at, out var hit) && hit.Object == row.SceneObject, "the press lands on the row");
        Fingers.Press(at);
        // The finger stays down for one frame, so press and release are seen in separate frames.
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        Host.Step();
    }

    void Tap(SongPackUGUI row, string path) => UiPress.Tap(Host, Fingers, row.SceneObject.Find(path)!);

    /// <summary>
    /// Parts are judged by ActiveInHierarchy, so one under a hidden parent counts as hidden. Lock
    /// and Owned are written side by side: a row showing both reads "lockedowned" and matches no
    /// expected text.
    /// </summary>
    static string Shown(SongPackUGUI row)
    {
        bool On(string p) => row.SceneObject.Find(p)!.ActiveInHierarchy;
        string price = On("Price/Buy/Diamond") ? "diamond " + row.lblPriceDiamond!.Value
            : On("Price/Buy/Store") ? "store " + row.lblPriceIAP!.Value : "no price";
        string trial = On("TrialVideo") ? "video trial" : On("Trial") ? "trial" : "no trial";
        return $"{(On("Lock") ? "locked" : "")}{(On("Owned") ? "owned" : "")}, {price}, {trial}, {row.lblCountSong!.Value}";
    }

    // ---- states ----

    public static TheoryData<string, string, string> States() => new()
    {
        // player, album -> what the row shows
        { "new", "1", "locked, store $1.99 USD, no trial, x 2" },
        { "new", "2", "locked, diamond x120, no trial, x 2" },
        { "new", "3", "locked, store $1.99 USD, trial, x 2" },
        { "new", "10", "owned, no price, no trial, x 2" },
        { "new", "11", "locked, no price, no trial, x 3" },
        { "bought 2 and 3", "2", "owned, no price, no trial, x 2" },
        { "bought 2 and 3", "3", "owned, no price, no trial, x 2" },
        { "VIP with the album perk", "1", "owned, no price, no trial, x 2" },
        { "VIP with the album perk", "13", "owned, no price, no trial, x 2" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_album_row_shows_its_state(string player, string album, string expected)
    {
        // The player text is also the set-up switch; any other text leaves a new player. The
        // profile is changed before the page opens, so the rows bind to it.
        if (player == "bought 2 and 3") { Profile.SongPackBuy["2"] = 1; Profile.SongPackBuy["3"] = 1; }
        if (player == "VIP with the album perk")
        {
            Profile.isVip = 1;
            Options[ABName.AB_VIPSUBCRIPTION_JAN3] = 1;
            // Initialize runs after the VIP flag and the option are set. The check below it then
            // tells a missing VIP perk apart from a wrong row.
            VipSubcriptionCtrl.Instance.Initialize();
            Assert.True(VipSubcriptionCtrl.Instance.CanUnlockPack(), "the shipped VIP perks open every album");
        }
        OpenAlbums();
        var row = Row(int.Parse(album, CultureInfo.InvariantCulture));
        var text = Shown(row);
        Assert.Equal(expected, text);
        Assert.Equal(AlbumRules.Description(row.DataPack!), row.lblDecription!.Value);
    }

    [Fact]
    public void An_open_album_shows_its_songs_and_its_picture_from_the_album_bundle()
    {
        OpenAlbums();
        var row = Row(3);
        // The row starts with its default sprite and gets the album's picture some frames later.
        Host.StepUntil(() => row.bgImage!.Sprite != row.defaultSprite, 10, "the album picture from the bundle");
        Assert.Same(SongListSprites.Cache[SongListGUI.AB_ALBUM_BG_PATH + "3"], row.bgImage!.Sprite);
        PressRow(row);
        Host.StepUntil(() => row.DataPack!.state, 5, "the album to open");
        Assert.Equal(180f, row.araw!.Transform.LocalRotation);
        // Brings album 3 to the start of the view so that its song rows, which follow it, are
        // among the shown items.
        Albums.MovePanelToItemIndex(Model.mItemDataAlbumList.FindIndex(a => a.id == 3));
        Host.Step(3);
        // Album rows have no song model and give a null id, which the filter drops.
        var songs = Albums.ShownItems.Select(i => i.SceneObject.GetComponent<SongRowBase>()?.Model?.id).Where(id => id != null).ToList();
        Assert.Contains(7, songs.Select(i => i!.Value));
        Assert.Contains(3, songs.Select(i => i!.Value));

        Albums.MovePanelToItemIndex(0);
        Host.Step(3);
        var g = new SoftwareGraphics(540, 960);
        // With a graphics target set, the next step draws into it; clearing it afterwards ends the
        // drawing.
        Host.Graphics = g;
        Host.Step();
        Directory.CreateDirectory(ShotFolder);
        g.SavePng(Path.Combine(ShotFolder, "album-expanded.png"));
        Host.Graphics = null;
    }

    /// <summary>A picture of the ALBUM tab with an album opened, drawn in a window (under xvfb-run).</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_an_expanded_album_in_a_window()
    {
        OpenAlbums();
        var row = Row(3);
        PressRow(row);
        Assert.True(row.DataPack!.state);
        Albums.MovePanelToItemIndex(0);
        var file = Path.Combine(ShotFolder, "album-expanded-window.png");
        Directory.CreateDirectory(ShotFolder);
        // Removing the old picture makes sure that the file read below was written by this run.
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("albums", 540, 960, audio: false))
        {
            // Thirty frames of 1/60 second give the page half a second to settle; only the frame
            // after them is given a file to write.
            for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
            window.Frame(file, 1f / 60f);
        }
        var img = Game.Tests.Run.AppRunner.LoadPng(file);
        Assert.Equal((540, 960), (img.Width, img.Height));
    }

    /// <summary>A picture of the SONGS tab with a trial row after a video, drawn in a window (under xvfb-run).</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_a_trial_row_in_a_window()
    {
        // Option and data are in place before Open, so the first list the page binds already holds
        // the trial row.
        Options[ABName.AB_FREE_TRIAL_SONGLIST] = 0;
        _trialData = """{"data":[{"SongId":26,"Index":1,"InsertCurIndex":false}]}""";
        Open();
        Page.mLoopListView_songs!.MovePanelToItemIndex(0);
        var file = Path.Combine(ShotFolder, "trial-row-window.png");
        Directory.CreateDirectory(ShotFolder);
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("trial row", 540, 960, audio: false))
        {
            for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
            window.Frame(file, 1f / 60f);
        }
        Assert.True(File.Exists(file));
    }

    // ---- diamond purchases ----

    // After a purchase every row is set up again: the albums shown (by id) each keep their own picture.
    [Theory]
    [InlineData(new[] { 2, 3, 10 }, 2)]
    [InlineData(new[] { 3, 8, 9 }, 2)]
    public void Each_album_row_keeps_its_own_picture_after_an_album_is_bought(int[] shown, int bought)
    {
        // Enough for album 2, which costs 120.
        Profile.ruby = 150;
        OpenAlbums();
        foreach (var id in shown)
        {
            var r = Row(id);
            // Each picture must have loaded before the purchase, otherwise the cache lookup at the
            // end would find no entry for it.
            Host.StepUntil(() => r.bgImage!.Sprite != r.defaultSprite, 10, "album " + id + "'s picture");
        }
        Tap(Row(bought), "Price/Buy/Diamond");
        Host.StepUntil(() => Profile.SongPackBuy.ContainsKey(bought.ToString(CultureInfo.InvariantCulture)), 5, "the purchase");
        // A few frames for the rows to be set up again after the purchase.
        Host.Step(3);
        var pictures = shown.Select(id => (id, Row(id).bgImage!.Sprite)).ToArray();
        // Ids and sprites are compared in pairs, so two rows that swapped pictures fail just like
        // a row that lost its own. In the second case the bought album 2 is not among those
        // compared.
        Assert.Equal(shown.Select(id => (id, (Sprite?)SongListSprites.Cache[SongListGUI.AB_ALBUM_BG_PATH + id.ToString(CultureInfo.InvariantCulture)])).ToArray(), pictures);
    }

    [Theory]
    [InlineData("row")]
    [InlineData("card")]
    public void A_diamond_album_bought_from_its_row_or_its_card_leaves_the_same_profile_and_list(string from)
    {
        Profile.ruby = 150;
        OpenAlbums();
        int rebuilt = 0;
        // Counts rebuilds; the wait below asks for exactly one, so a purchase that rebuilt the
        // list twice in one step would time out.
        Model.onBuyAlbumFinish += () => rebuilt++;
        var album = ConfigManager.Instance.configSongPack!.GetPackById("2")!;
        if (from == "row")
        {
            Tap(Row(2), "Price/Buy/Diamond");
        }
        else
        {
            // The card gets a slot of its own on the hub, 600 units below the centre, and sells
            // the same album record as the row.
            var slot = AlbumUi.Rect(_hub, "Slot", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -600), new Vector2(880, 150)).SceneObject;
            var card = SongPackPromoteView.Build(slot);
            card.SceneObject.SetActive(true);
            card.Init(SongPackImageViewAsset.Shipped.FindView(2), album);
            UiPress.Tap(Host, Fingers, card.SceneObject.Find("BtnDiamond")!);
            Assert.False(card.SceneObject.ActiveSelf, "the card hides after its purchase");
        }
        Host.StepUntil(() => rebuilt == 1, 5, "the list to rebuild");
        // 150 less the price of 120, by either way.
        Assert.Equal(30, Service.GetRuby());
        Assert.Equal(new[] { "2" }, Profile.SongPackBuy.Keys);
        // Ordinal order compares characters, which puts "28" before "8".
        Assert.Equal(new[] { "28", "8" }, Profile.song_buy.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, Bus.Count(b => b.Type == MessageBusType.OnPurchasedAlbum));
        Assert.Equal("owned, no price, no trial, x 2", Shown(Row(2)));
        // The two ways differ only in the origin they log: songlist for the row, shop_offer for
        // the card.
        Assert.Contains(Store.Events, e => e.StartsWith("buy_songpack2 from=" + (from == "row" ? "songlist" : "shop_offer"), StringComparison.Ordinal));
    }

    [Fact]
    public void Too_few_diamonds_open_the_shop_and_charge_nothing()
    {
        // ShopPopup needs a registered screen, or the press would have nothing to open.
        SSSceneManager.Register(ProjectConstants.Scenes.ShopPopup, PlaceholderScreen.Builder(ProjectConstants.Scenes.ShopPopup, "Shop"));
        // One diamond below the price of 120.
        Profile.ruby = 119;
        OpenAlbums();
        Tap(Row(2), "Price/Buy/Diamond");
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(ProjectConstants.Scenes.ShopPopup)) != null, 5, "the shop");
        Assert.Equal(119, Service.GetRuby());
        Assert.Empty(Profile.SongPackBuy);
        Assert.Equal("locked, diamond x120, no trial, x 2", Shown(Row(2)));
    }

    // ---- store purchases ----

    [Fact]
    public void A_store_album_bought_through_the_store_opens()
    {
        // The store starts before the page opens, so the row is expected to show the started
        // store's price, read from Manager and not written as a literal.
        StartStore();
        OpenAlbums();
        var row = Row(1);
        Assert.Equal("locked, store " + Manager.GetCurrentPriceItem("songpack1_purchased") + ", no trial, x 2", Shown(row));
        Tap(row, "Price/Buy/Store");
        // Two waits, since isBuyItem clears when the store has answered, while the row may show
        // its new state only some frames later.
        Host.StepUntil(() => !Manager.isBuyItem, 5, "the store's answer");
        Host.StepUntil(() => Shown(Row(1)).StartsWith("owned", StringComparison.Ordinal), 5, "the album to open");
        Assert.True(Profile.SongPackBuy.ContainsKey("1"));
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.Contains(Store.Events, e => e.StartsWith("album_purchased from=album_tab album=Ballroom Nights", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_store_purchase_hides_the_loading_overlay_and_leaves_the_album_locked()
    {
        Wire("none");
        StartStore();
        OpenAlbums();
        Tap(Row(1), "Price/Buy/Store");
        // The purchase is still unanswered after the tap, which lets the test announce the failure
        // itself.
        Assert.True(SceneManager.GetIsLoadingShield(), "the loading overlay shows while the store answers");
        // the store reports the failure on the bus
        MessageBus.Annouce(new Message(MessageBusType.PurchaseFailed, "OnPurchaseFailed: FAIL"));
        Host.StepUntil(() => !SceneManager.GetIsLoadingShield(), 5, "the loading overlay to go");
        Assert.False(Profile.SongPackBuy.ContainsKey("1"));
        Assert.Equal("locked", Shown(Row(1)).Split(',')[0]);
    }

    // ---- trials ----

    [Fact]
    public void A_trial_plays_the_albums_first_song_once_and_marks_the_album_onboarding()
    {
        // With no lives left, the trial must still start.
        Profile.life = 0;
        OpenAlbums();
        var row = Row(3);
        Tap(row, "Trial");
        // Song 7 is the first song of album 3.
        Assert.Equal(7, GlobalService.CurrentSongPlay?.id);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_ALBUM_PLAYED, -1));
        Assert.Contains(Store.Events, e => e.StartsWith("Freetrial_pack_start SongpackID=3", StringComparison.Ordinal));
        Assert.Empty(Profile.SongPackBuy);

        // Another song is made current, so a second trial would show as a change back to 7. It
        // stays 1: the row's trial plays only once.
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.GetSongDataItemById(1), null, GAME_PLAY_MODE.NORMAL);
        Tap(row, "Trial");
        Assert.Equal(1, GlobalService.CurrentSongPlay?.id);
    }

    [Fact]
    public void A_popular_albums_trial_for_option_0_waits_for_its_video()
    {
        Options[ABName.AB_FREE_TRIAL_SONGLIST] = 0;
        // Written into the shared album record before the page opens, so that the locked row of
        // album 9 offers a trial.
        ConfigManager.Instance.configSongPack!.GetPackById("9")!.trialTime = 30;
        OpenAlbums();
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.GetSongDataItemById(1), null, GAME_PLAY_MODE.NORMAL);
        var row = Row(9);
        Assert.Equal("locked", Shown(row).Split(',')[0]);
        Assert.EndsWith("video trial, x 2", Shown(row));
        Tap(row, "TrialVideo");
        // Still the song set above: the tap only starts the wait for a video.
        Assert.Equal(1, GlobalService.CurrentSongPlay?.id);
        Assert.Contains(Store.Events, e => e.StartsWith("popular_trial_click from=Opera Favourites", StringComparison.Ordinal));
        // the video of another song ends the wait without a play; this song's video plays it
        MessageBus.Annouce(new Message(MessageBusType.TrialSong, 12));
        SceneManager.SetLoadingVisible(false);   // the video layer is gone
        Host.Step(2);
        Assert.Equal(1, GlobalService.CurrentSongPlay?.id);
        // The wait ended with the other song's video, so the trial has to be pressed again before
        // the message for song 27 can start the play.
        Tap(row, "TrialVideo");
        MessageBus.Annouce(new Message(MessageBusType.TrialSong, 27));
        Host.StepUntil(() => GlobalService.CurrentSongPlay?.id == 27, 5, "the trial play after the video");
    }

    [Theory]
    [InlineData(1, "no video")]
    [InlineData(0, "video")]
    public void A_trial_row_of_the_songs_tab_plays_its_song_and_marks_the_album_onboarding(int option, string form)
    {
        Options[ABName.AB_FREE_TRIAL_SONGLIST] = option;
        // Song 26 goes to index 1 as written, not counted from the player's place; the test looks
        // for the trial row at that index.
        _trialData = """{"data":[{"SongId":26,"Index":1,"InsertCurIndex":false}]}""";
        Open();
        GlobalService.SetSongToPlay(ConfigManager.Instance.configSongData!.GetSongDataItemById(1), null, GAME_PLAY_MODE.NORMAL);
        var songs = Page.mLoopListView_songs!;
        songs.MovePanelToItemIndex(0);
        Host.Step(3);
        var trial = songs.GetShownItemByItemIndex(1)!.SceneObject.GetComponent<SongItemTrial>();
        Assert.NotNull(trial);
        Assert.Equal("Can-Can", trial!.txtSongName!.Value);
        Assert.Equal(form == "video", trial.objTrialHasAds!.ActiveSelf);
        UiPress.Tap(Host, Fingers, trial.SceneObject.Find("BtnPlay")!);
        if (form == "video")
        {
            // In the video form the press alone changes nothing; the play starts when the message
            // names song 26. Without a video the press is enough.
            Assert.Equal(1, GlobalService.CurrentSongPlay?.id);
            MessageBus.Annouce(new Message(MessageBusType.TrialSong, 26));
        }
        Host.StepUntil(() => GlobalService.CurrentSongPlay?.id == 26, 5, "the trial play");
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_ALBUM_PLAYED, -1));
        Assert.False(Profile.SongPackBuy.ContainsKey("1"), "a trial leaves its album unbought");
    }

    // ---- the album onboarding's hooks ----

    [Fact]
    public void The_onboarding_takes_the_rows_anchors_and_its_touch_target_answers_once()
    {
        OpenAlbums();
        var row = Row(3);
        // The call does two things: it returns the top, bottom and hand anchors in that order, and
        // it switches the trial button to its onboarding form.
        var points = row.GetVector3sForOnboarding();
        Assert.Equal(new[] { row.top!.Position, row.bot!.Position, row.hand!.Position }, points);
        Assert.True(points[0].Y > points[1].Y, "the top anchor lies above the bottom one");
        Assert.True(row.trialWithOnBoaring!.ActiveSelf && !row.trialNormal!.ActiveSelf, "the trial button takes its onboarding form");
        // Hiding and showing the row is what brings the ordinary trial button back.
        row.SceneObject.SetActive(false);
        row.SceneObject.SetActive(true);
        Assert.True(row.trialNormal!.ActiveSelf && !row.trialWithOnBoaring.ActiveSelf, "shown again, the row has its ordinary trial button");

        // the overlay's target over the trial button: the first release over it answers, later ones do not
        var target = AlbumUi.Rect(_hub, "VisualButtonAlbum", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 120)).SceneObject;
        // The box is almost transparent but takes raycasts, so the presses reach the target and
        // not the page below it.
        AlbumUi.Box(target.RectTransform!, Color.White.WithAlpha(0.01f), raycast: true);
        int touched = 0;
        target.AddComponent<VisualButtonAlbum>().touchCallback = () => touched++;
        UiPress.Tap(Host, Fingers, target);
        UiPress.Tap(Host, Fingers, target);
        Assert.Equal(1, touched);
    }

    // ---- the badge ----

    [Fact]
    public void The_album_tab_shows_a_new_tag_until_first_pressed_and_the_count_of_album_songs_to_play()
    {
        Open();
        var badge = AlbumTab.Find("Badge")!;
        // The badge is read only after 0.6 seconds, which gives it time to fill in.
        Host.StepSeconds(0.6f);
        Assert.True(badge.Find("New")!.ActiveSelf);
        Assert.False(badge.Find("Count")!.ActiveSelf, "no album songs to play yet");
        UiPress.Tap(Host, Fingers, AlbumTab);
        // The first press on the tab removes the tag and stores 1, which the next line reads.
        Assert.False(badge.Find("New")!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(SongPackPromoted.CACHE_SHOW_NOTIFY_ALBUM, -1));

        // an album bought: its PACK song waits to be played
        Profile.SongPackBuy["1"] = 1;
        // Writing to the profile sends no message by itself, so the purchase is announced for the
        // badge to count again.
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.songpack1_purchased));
        Host.StepUntil(() => badge.Find("Count")!.ActiveSelf, 5, "the count");
        // Album 1 holds two songs, yet the badge says 1, because only its PACK song is counted.
        Assert.Equal("1", badge.Find("Count/Label")!.GetComponent<Text>()!.Value);
    }
}
