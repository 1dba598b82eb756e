using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Game.Tests.Shops;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Road;

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>The shipped game as a player meets it: the App's own boot (its composition and scenes), the local
/// servers, and nothing but presses and keys at screen positions. Headless, and in a window (under xvfb-run)
/// with a picture of each step in the temp folder's "road-shots", in English and in Japanese.</summary>
[Trait("Uses", "servers")]
public sealed class RoadTests : ShippedGameTest
{
    const float H = GamePlayCore.TILE_HEIGHT;
    const float Dt = 1f / 60f;
    ScriptedInput _input = new();
    int _finger;
    WindowHost? _window;
    string? _shots;
    string? _language;
    int _shot;

    public RoadTests()
    {
        // the ad network fills at once and its rewarded videos run two seconds
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 11 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.3f, Seed = 12 },
        });
    }

    public override void Dispose()
    {
        _window?.Dispose();
        base.Dispose();
    }

    /// <summary>One frame: the headless host's, or the window's.</summary>
    void Frame()
    {
        if (_window != null) _window.Frame(null, Dt);
        else Host.Step();
    }

    /// <summary>In a window: the picture of this step.</summary>
    void Shot(string name)
    {
        if (_window == null || _shots == null) return;
        var file = Path.Combine(_shots, $"{++_shot:00}-{name}.png");
        if (File.Exists(file)) File.Delete(file);
        _window.Frame(file, Dt);
        Assert.True(new FileInfo(file).Length > 1000, file);
    }

    // ---- what the player sees ----

    /// <summary>The popup on top, else the current screen.</summary>
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";

    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    static GamePlayCore Core => Play!.coreGamePlay!;
    static PlayerDataService Profile => PlayerDataService.Instance!;

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after
    /// <paramref name="wallSeconds"/> of wall-clock time. Headless, each frame waits for the game's pending work;
    /// a window's frames keep their own pace.</summary>
    void Until(Func<bool> condition, string what, double wallSeconds = 30)
    {
        if (_window == null)
        {
            Host.StepUntil(condition, wallSeconds, what);
            return;
        }
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < wallSeconds, $"waited {wallSeconds} s for {what}; on top: {OnTop}, scene {SceneManager.CurrentScene}, cover {SmoothSwichScene.Alpha}; errors: {string.Join(" | ", Errors)}");
            Frame();
        }
    }

    void Boot(string install)
    {
        NewWorld(install, LocalServers.Ensure().Settings());
        _input = new ScriptedInput();
        if (_language != null) Prefs.SetString(Localization.PrefLanguage, _language);
        GameComposition.Wire();
        App.Boot.Start();
    }

    int NextFinger() => 1 + _finger++ % 20;

    /// <summary>A press and its release at a window point, each seen by its own frame.</summary>
    void PressAt(Vector2 window)
    {
        int f = NextFinger();
        _input.Press(window, f);
        Frame();
        _input.Release(f, window);
        Frame();
    }

    /// <summary>The window point at the middle of a UI object.</summary>
    static Vector2 Centre(SceneObject o)
    {
        var r = RectTransformUtility.GetScreenRect(o.RectTransform!);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void Escape()
    {
        _input.KeyDown(Key.Escape);
        Frame();
        _input.KeyUp(Key.Escape);
        Frame();
    }

    /// <summary>Drags the hub's list of a tab through window frames until the song's row can be pressed.</summary>
    SceneObject RowOnTab(SLTabsBarUGUIType tab, int songId) => HubSongRows.Bring(tab, songId, DragOnScreen, (condition, what) => Until(condition, what));

    /// <summary>Drags a list through window frames until its row of an index can be pressed at a child.</summary>
    SceneObject BringRow(ListView list, int index, string press) => HubSongRows.BringRow(list, index, press, DragOnScreen, (condition, what) => Until(condition, what));

    void DragOnScreen(Vector2 from, Vector2 to)
    {
        int f = NextFinger();
        _input.Press(from, f);
        Frame();
        for (int i = 1; i <= 12; i++) { _input.Move(Vector2.Lerp(from, to, i / 12f), f); Frame(); }
        _input.Release(f, to);
        Frame();
    }

    /// <summary>The popup the song list's entry opened over the hub: checked, pictured and closed by its CLOSE.</summary>
    void CloseEntryPopup(Scenes expected, string shot)
    {
        Until(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && OnTop == expected.ToString(), "the song list's entry popup " + expected);
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear under " + expected);
        Shot(shot);
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the entry popup to close");
    }

    void PressUi(SceneObject root, string path)
    {
        var o = root.Find(path) ?? throw new ArgumentException($"no {path} under {root.Name}");
        Assert.True(o.ActiveInHierarchy, $"{path} is hidden");
        var at = Centre(o);
        Assert.True(Input.Raycast(at, out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)),
            $"a press at {at} on {path} lands on {(Input.Raycast(at, out var h2) ? h2.Object.Name : "nothing")}; cover {SmoothSwichScene.Alpha} fading {SmoothSwichScene.IsFading} blocks {SmoothSwichScene.BlocksInput}; on top {OnTop}");
        PressAt(at);
    }

    /// <summary>The rewarded video on screen: skipped at once, or watched to its end and closed.</summary>
    void Watch(string placement, bool toTheEnd)
    {
        Assert.True(bri.AdsV2.Api!.GetAdsNetwork(bri.AdsV2_IronSrc.ID)!.RewardAds_HasCached || AdOverlay.IsShowing, "no video was loaded for " + placement);
        Until(() => AdOverlay.IsShowing, "the rewarded video for " + placement);
        var ad = AdOverlay.Current!.SceneObject;
        Assert.Equal("Placement: " + placement, TextOf(ad, "Body/Placement"));
        Shot("video-" + placement + (toTheEnd ? "" : "-skip"));
        if (toTheEnd)
        {
            Until(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video's countdown");
            PressUi(ad, "Close");
        }
        else PressUi(ad, "Skip");
        Until(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the video to go");
    }

    static bool VideoLoaded() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true;

    static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "";

    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    /// <summary>Presses every unhit tile as its centre reaches the perfect line, except press number
    /// <paramref name="skip"/>; stops at <paramref name="presses"/> presses or at the end of the run.</summary>
    int PlayOn(int presses, int skip, int made = 0)
    {
        var down = new List<int>();
        var sw = Stopwatch.StartNew();
        while (made < presses && !Core.isEnded)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "the play did not end");
            foreach (var f in down) _input.Release(f);
            down.Clear();
            foreach (var tile in Core.activeTiles)
            {
                if (tile.isHit) continue;
                if (made == skip || made >= presses || down.Count == 4 || tile.Y + tile.tileSizeY / 2 - Core.perfectLine!.Position.Y > 0.2f) break;
                int finger = NextFinger();
                _input.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), finger);
                down.Add(finger);
                made++;
            }
            Frame();
        }
        foreach (var f in down) _input.Release(f);
        return made;
    }

    void StartPlayedSong()
    {
        Until(() => Play is { currentTheme: not null }, "the play to be set up");
        var start = Play!.startTile!;
        PressAt(WindowOf(start.Transform.Position));
        Until(() => Core.isPlaying, "the start tile to start the play");
    }

    [Fact]
    public void From_the_splash_through_two_plays_a_continue_and_the_result_screen_back_home() => Road();

    [DisplayTheory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void The_same_road_in_a_window_with_a_picture_of_each_step(string language)
    {
        _language = language;
        _shots = Path.Combine(Path.GetTempPath(), "road-shots", language.ToLowerInvariant());
        Directory.CreateDirectory(_shots);
        // the frames as fast as the window draws them, each one a sixtieth of a second of the game's clock, and the
        // music on a stand-in that consumes it in a sound card's buffer steps on that clock: the board, which
        // follows the music, keeps pace with the frames
        _window = new WindowHost("road", 540, 960, audio: false) { TargetFps = 0 };
        using var device = new SteppedAudioDevice();
        Tessera.Audio.UseDevice(device);
        try { Road(); }
        finally { Tessera.Audio.UseDevice(null); }
    }

    void Road()
    {
        // first start: the splash, then the first menu, with its music
        Boot("road");
        Until(() => SplashSceneUGUI.me != null, "the splash");
        Shot("splash");
        Until(() => OnTop == nameof(Scenes.OnBoarding), "the first menu");
        Until(() => AudioEffectManager.Instance!.bgAu.IsPlaying, "menu music on the first menu");
        Shot("first-menu");

        // the next start of the install opens the hub
        Boot("road");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        // a returning player's first entry of the run: the daily reward opens once the global ranking has answered
        CloseEntryPopup(Scenes.DailyRewardPopUp, "entry-daily-reward");
        Until(() => AudioEffectManager.Instance!.bgAu.IsPlaying, "menu music on the hub");
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(MergeSceneType.SONGLIST, hub.CurrenTab);
        var song = ConfigManager.Instance.configSongData!.records[0];
        // the song list opens on its SONGS tab; the first song's row is dragged into view
        var row = RowOnTab(SLTabsBarUGUIType.SONGS, song.id);
        Assert.Equal(Localization.Get("31"), TextOf(row, "BtnPlay/Label"));
        Shot("hub");
        // each start sets the weekly reminder; the saga switch is on for everyone, no experiment for this player
        Assert.Contains(Engine.Services.Get<Platform.Notifications.DesktopNotifications>().PendingNotifications, p => p.Id == LocalPushManager.ID_AUTO_WEEK_PUSH);
        Assert.Equal(new[] { ABName.AB_ON_OFF_SAGA }, AbtestController.Instance.listAllAbtestModel.Select(t => t.GetAbName()));

        // Listen: the first song's preview, downloaded from the content server and played
        var sounds = AudioEffectManager.Instance!;
        PressUi(row, "BtnPreview");
        Until(() => sounds.previewAu.IsPlaying, "the preview to play");
        Assert.Equal(song.GetAudioPreviewFileName(), sounds.previewAu.Clip!.Name);
        Assert.True(File.Exists(LocalFiles.Resolve(Storage.DataPath, song.GetAudioPreviewFileName())), "the preview was not kept");
        Assert.StartsWith(LocalServers.Ensure().ContentUrl, ContentUrls.Expand(song.urlPreview));
        Shot("preview");

        // Play: the catalogue's first song, by its row on the SONGS tab
        Assert.Equal(0, Profile.GetRuby());
        PressUi(RowOnTab(SLTabsBarUGUIType.SONGS, song.id), "BtnPlay");
        Until(() => OnTop == nameof(Scenes.GamePlay), "the play screen");
        StartPlayedSong();
        Shot("first-play");

        // hits, then a deliberate miss: the continue popup
        int made = PlayOn(40, skip: 12);
        Assert.Equal(12, made);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the continue popup");
        var popup = SSSceneManager.FindOpenPopup(nameof(Scenes.ContinuePopupABApr1))!.Controller!.SceneObject;
        Assert.Equal("x 5", ((ContinuePopUpAB_Apr1)SSSceneManager.Top!.Controller!).lbDiamond!.Value);
        Shot("continue-popup");

        // without diamonds the diamond continue opens the shop on its diamond packs, with the notice; the first
        // pack bought in the store's panel gives twice its diamonds, and the shop closes back onto the popup
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.ShopPopup) && ShopProbe.Landed(TabShopType.Currencies), "the shop on its diamond packs");
        var shop = SSSceneManager.Top!.Controller!.SceneObject;
        Assert.Equal(Localization.Get("609"), TextOf(shop, "Panel/Notice"));
        Assert.Equal(1f, ShopProbe.Scroll, 2);
        Shot("shop");
        PressUi(shop, "Panel/Tabs/Currencies/Content/Diamonds/Diamond0/Buy");
        var store = (Platform.StoreBilling.StoreBillingStandIn)Engine.Services.Get<Platform.StoreBilling.IStoreBilling>();
        Until(() => store.OpenPanel != null, "the store's purchase panel");
        Shot("store-panel");
        PressUi(store.OpenPanel!.SceneObject, "Panel/Buy");
        Until(() => Profile.GetRuby() == 100, "the first diamond pack, doubled");
        Until(() => TextOf(shop, "Panel/Balances/Diamond/Value") == "100", "the shop's diamonds to count up");
        PressUi(shop, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the continue popup again");

        // continue with diamonds: five are taken and the play goes on from the missed tile
        PressUi(popup, "Panel/Buttons/Diamond");
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close");
        Assert.Equal(95, Profile.GetRuby());
        var staged = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        int resume = NextFinger();
        _input.Press(WindowOf(new Vector3(staged.Transform.Position.X, staged.Y + H / 2, 0)), resume);
        Until(() => Core.isPlaying, "the play to resume");
        _input.Release(resume);
        made++;

        // a second miss: a video skipped pays nothing and the popup waits for another tap; the video watched
        // to its end continues the play once
        int continues = 0;
        MessageBus.Subscribe(MessageBusType.RewardForContinueGame, _ => continues++);
        made = PlayOn(200, skip: made + 8, made);
        Until(() => OnTop == nameof(Scenes.ContinuePopupABApr1), "the second continue popup");
        popup = SSSceneManager.FindOpenPopup(nameof(Scenes.ContinuePopupABApr1))!.Controller!.SceneObject;
        var offer = (ContinuePopUpAB_Apr1)SSSceneManager.Top!.Controller!;
        PressUi(popup, "Panel/Buttons/Video");
        Watch("reborn", toTheEnd: false);
        Until(() => !offer.IsVideoShowing && !offer.continueTap, "the popup to take taps again");
        Assert.Equal(nameof(Scenes.ContinuePopupABApr1), OnTop);
        Assert.Equal(0, continues);
        Until(VideoLoaded, "the next video to load");
        PressUi(popup, "Panel/Buttons/Video");
        Watch("reborn", toTheEnd: true);
        Until(() => OnTop == nameof(Scenes.GamePlay), "the popup to close after the video");
        Assert.Equal(1, continues);
        Assert.Equal(95, Profile.GetRuby());
        staged = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        resume = NextFinger();
        _input.Press(WindowOf(new Vector3(staged.Transform.Position.X, staged.Y + H / 2, 0)), resume);
        Until(() => Core.isPlaying, "the play to resume after the video");
        _input.Release(resume);
        made++;

        // a third miss; the countdown runs out and the result screen opens
        PlayOn(200, skip: made + 8, made);
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen", 40);
        Assert.Equal(1, continues);
        var result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Assert.Equal(song.songName, TextOf(result, "Title"));
        Until(() => TextOf(result, "Score") == Counter.GetQuantity(Counter.KeyScore).ToString(System.Globalization.CultureInfo.InvariantCulture), "the score to count up");
        Assert.True(result.Find("NewBest")!.ActiveSelf, "a first scoring play is a new best");
        Assert.False(result.Find("LevelRanking")!.ActiveSelf, "the ranking panel is empty");
        // after the first song the remote list offers its album in the ranking panel's place
        Assert.True(result.Find("AlbumSlot3/AlbumCard") is { ActiveInHierarchy: true }, "the album card after the first song");
        Assert.Equal("Grand Overtures", TextOf(result, "AlbumSlot3/AlbumCard/Texts/Title"));
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result screen");
        Shot("result");

        // the menu overlay's top bar over the result: its coins count up to the play's rewards
        var overlay = (MenuSceneUGUI)SSSceneManager.Menu!.Controller!;
        static string Number(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Profile.GetCoin() > 0, "the play earned coins");
        Until(() => overlay.lbCoin!.Value == Number(Profile.GetCoin()), "the top bar's coins to reach the play's rewards");
        Assert.Equal("95", overlay.lbDiamond!.Value);

        // x2 COINS pays the play's coins once more through the rewarded video
        int coins = Profile.GetCoin();
        int reward = int.Parse(TextOf(result, "Rewards/Coin").TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // (two quick taps start one video)
        int shows = 0;
        bri.AdsV2.eventHook += e => { if (e.type == bri.AdsEventType.REWARD_ADS_SHOW_CALLED) shows++; };
        Until(VideoLoaded, "a video to load");
        PressUi(result, "DoubleCoin");
        PressAt(Centre(result.Find("DoubleCoin")!));
        Watch("double", toTheEnd: true);
        Assert.Equal(1, shows);
        Until(() => Profile.GetCoin() == coins + reward, "the double coins");
        Assert.False(result.Find("DoubleCoin")!.ActiveSelf);
        Until(() => overlay.lbCoin!.Value == Number(coins + reward), "the top bar's coins to count up the double coins");

        // FREE DIAMONDS: a video pays the configured diamonds; it is the last diamond video of the day, and the
        // next press says so instead of showing one
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_DAY, GameClock.Current.Now.Day);
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_COUNT, 1);
        Until(VideoLoaded, "a video to load");
        PressUi(result, "GetDiamond");
        Watch("diamond_result", toTheEnd: true);
        Until(() => Profile.GetRuby() == 95 + AdHelper.DiamondAmount("diamond_result"), "the free diamonds");
        int cap = ConfigManager.Instance.GameConfigsFrb.limitWatchVideoReward;
        Until(() => TextOf(result, "GetDiamond/Caption") == Localization.Get("RESULT_FREE_DIAMONDS") + " (0/" + Number(cap) + ")", "the button to count its last video");
        Until(() => overlay.lbDiamond!.Value == Number(Profile.GetRuby()), "the top bar's diamonds to count up");
        Shot("result-balances");
        PressUi(result, "GetDiamond");
        Until(() => OnTop == nameof(Scenes.MessageBoxPopup), "the refusal past the daily cap");
        Assert.False(AdOverlay.IsShowing);
        var refusal = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Assert.Equal(Localization.Get("529"), refusal.lbMessage!.Value);
        Assert.Equal(Localization.Get("254"), refusal.lbYesButton!.Value);
        Shot("daily-cap");
        PressAt(CentreOf(refusal.btnYes!));
        Until(() => OnTop == nameof(Scenes.ResultUI), "the refusal to close");
        Assert.Equal(95 + AdHelper.DiamondAmount("diamond_result"), Profile.GetRuby());

        // CHESTS: the day's free chest opens; its reward is granted on OK, the other chests show what they held,
        // and the chests close again for the next opening
        Engine.Services.Override(new GameRandom(45));
        int rubyBeforeChest = Profile.GetRuby();
        PressUi(result, "Gacha");
        Until(() => OnTop == nameof(Scenes.GachaController), "the chests screen");
        var chests = SSSceneManager.CurrentScreen!.Controller!.SceneObject;
        var gacha = (GachaController)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => chests.Find("Chests/Chest1/BtnOpen")!.ActiveInHierarchy, "the chests to open");
        Assert.Equal(Localization.Get("488"), TextOf(chests, "CountDown"));
        Shot("chests");
        PressUi(chests, "Chests/Chest1/BtnOpen");
        Until(() => chests.Find("Dialog")!.ActiveSelf, "the chest's reward");
        Assert.Contains(gacha.gachaReward!.id, ConfigGachaQueries.FirstPickIds);
        Shot("chest-reward");
        PressUi(chests, "Dialog/Panel/Ok");
        Until(() => chests.Find("Chests/Chest0/ItemCheck")!.ActiveSelf && chests.Find("Chests/Chest2/ItemCheck")!.ActiveSelf, "the other chests' rewards");
        Shot("chest-reveal");
        Until(() => gacha.Cycles == 2 && chests.Find("Chests/Chest1/BtnOpen")!.ActiveInHierarchy, "the next chest cycle");
        Assert.StartsWith(Localization.Get("451")!, TextOf(chests, "CountDown"));
        int chestDiamonds = Profile.GetRuby() - rubyBeforeChest;

        // BACK: the hub, whose countdown counts to the next free chest; a second song, from an album of the ALBUM tab
        PressUi(chests, "Exit");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after the chests");
        CloseEntryPopup(Scenes.DailyRewardPopUp, "entry-after-chests");
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Until(() => TextOf(hub.SceneObject, HubPaths.ChestCountDown + "/Label").StartsWith(Localization.Get("451")!, StringComparison.Ordinal), "the hub's chest countdown");
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        Until(() => HubSongRows.Page is { InitedData: true, LoadingCachedTab: false }, "the hub's song list");

        // POPULAR: the chest counted toward the popular key quest; the hub's popular button opens the popular
        // popup, whose key quest is claimable, and its claim flies a piece to the counter
        const string popularButton = "Content/HomeButtons/BtnMenuPopular";
        Until(() => HubSongRows.Page.SceneObject.Find(popularButton) is { ActiveInHierarchy: true }, "the popular button");
        PressUi(HubSongRows.Page.SceneObject, popularButton);
        static PopularPopup? Popular() => SSSceneManager.FindOpenPopup(nameof(Scenes.PopularPopup))?.Controller as PopularPopup;
        Until(() => Popular() is { IsStarted: true, Layout: not null } && !SSSceneManager.M_IsBusy && !SSSceneManager.IsShieldOn, "the popular popup");
        var popular = Popular()!;
        var layout = popular.Layout!;
        Until(() => layout.mLoopListView_Quest!.ShownItems.Any(r => r.GetComponent<MonoQuestPopularItem>()?.type == TypeQuestPopular.GACHA_KEY), "the key quest's row");
        var keyRow = layout.mLoopListView_Quest!.ShownItems.Select(r => r.GetComponent<MonoQuestPopularItem>()!).First(r => r.type == TypeQuestPopular.GACHA_KEY);
        Assert.Equal(Localization.Get("474"), keyRow.txtBtnGo!.Value);
        Assert.Equal("1/1", keyRow.txtProgress!.Value);
        Assert.Equal("0/8", TextOf(layout.SceneObject, "Counter/Value"));
        Shot("popular");
        PressUi(keyRow.SceneObject, "Button");
        Until(() => TextOf(layout.SceneObject, "Counter/Value") == "1/8", "the piece to reach the popular counter");
        Assert.Equal(1, Profile.GetPlayerData().QuestPopularData!.totalPiece);
        Shot("popular-claimed");
        PressUi(popular.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the popular popup to close");

        PressUi(HubSongRows.Page.SceneObject, "Content/TabBar/Tab_ALBUM");
        Until(() => HubSongRows.Page.currentTab == SLTabsBarUGUIType.ALBUM && HubSongRows.Page.mLoopListView_album is { IsInitialized: true }, "the ALBUM tab");
        var albums = HubSongRows.Page.mLoopListView_album!;
        // Greensleeves, free from the first level, in the folk album
        var second = ConfigManager.Instance.configSongData!.GetSongDataItemById(13)!;
        int album = SongListDataMgr.Get()!.mItemDataAlbumList.FindIndex(a => a.SongIDs.Contains(second.id));
        PressUi(BringRow(albums, album, ""), "");
        Until(() => albums.ItemCount > SongListDataMgr.Get()!.mItemDataAlbumList.Count, "the album to open");
        Shot("album-open");
        int inAlbum = SongListDataMgr.Get()!.mItemDataAlbumList[album].SongIDs.IndexOf(second.id);
        PressUi(BringRow(albums, album + 1 + inAlbum, "BtnPlay"), "BtnPlay");
        Until(() => GlobalService.CurrentSongPlay == second, "the album's song to be the song to play");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the play from the hub");
        StartPlayedSong();
        Assert.Equal(6, PlayOn(40, skip: 6));
        Until(() => OnTop == nameof(Scenes.ResultUI), "the result screen of the play from the hub", 40);
        result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over that result screen");

        // REPLAY: a second play of the same song
        PressUi(result, "Retry");
        Until(() => OnTop == nameof(Scenes.GamePlay) && Play != null, "the second play");
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyScore));
        StartPlayedSong();
        Shot("second-play");
        made = PlayOn(40, skip: 6);
        Assert.Equal(6, made);
        // far below the best score, the miss offers no continue
        Until(() => OnTop == nameof(Scenes.ResultUI), "the second result screen", 40);
        result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        Until(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the second result screen");
        Assert.False(result.Find("NewBest")!.ActiveSelf, "a lower score is no new best");
        Shot("second-result");

        // HOME: the hub, and the cover fades away again
        var home = result.Find("Home")!.GetComponent<Button>()!;
        Until(() => home.IsInteractable(), "HOME to take presses");
        PressUi(result, "Home");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after HOME");
        Until(() => SmoothSwichScene.Alpha == 0f, "the cover to clear over the hub");
        // back from a result screen with two songs played: the login prompt is queued behind the daily reward and
        // the run's starter pack, and this first return from a result screen only arms the special gift
        CloseEntryPopup(Scenes.DailyRewardPopUp, "entry-after-result");
        Assert.Equal(new[] { StackPopUpShowFlow.StarterPackPopUp, StackPopUpShowFlow.LogInFB }, SceneManager.PopupFlowQueue.Select(e => e.flow).OrderBy(f => f));
        Assert.Equal(0, Prefs.GetInt(SongListEntryRules.SPECIAL_GIFT_START, -1));
        Shot("home");

        // the shop from the top bar's diamonds: coins for diamonds by presses
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "TopBar/Diamond");
        Until(() => ShopProbe.Landed(TabShopType.Currencies), "the shop from the top bar");
        shop = ShopProbe.OpenShop.SceneObject;
        int rubyBeforeCoins = Profile.GetRuby(), coinsBefore = Profile.GetCoin();
        PressUi(shop, "Panel/Tabs/Currencies/Content/Coins/Coin0/Buy");
        Until(() => Profile.GetCoin() == coinsBefore + 100, "the coins bought");
        Assert.Equal(rubyBeforeCoins - 10, Profile.GetRuby());
        Until(() => TextOf(shop, "Panel/Balances/Coin/Value") == Number(Profile.GetCoin()), "the shop's coins to count up");
        Shot("shop-currencies");
        // a shortfall sent to the open shop switches its tab: no second shop
        SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, Localization.Get("610")));
        Assert.Equal(1, ShopProbe.OpenShops);
        Until(() => ShopProbe.Landed(TabShopType.Currencies) && ShopProbe.Scroll < 0.01f, "the coin offers");
        Assert.Equal(Localization.Get("610"), TextOf(shop, "Panel/Notice"));
        Shot("shop-coins-notice");
        foreach (var (button, tab) in new[] { ("Items", TabShopType.Items), ("Packages", TabShopType.Packages), ("Offers", TabShopType.Offer) })
        {
            PressUi(shop, "Panel/TabBar/" + button);
            Until(() => ShopProbe.Landed(tab), "the shop's " + button);
            Shot("shop-" + button.ToLowerInvariant());
        }
        // the seasonal card among the offers opens its pack, whose CLOSE goes back to the offers
        PressUi(shop, "Panel/Tabs/Offer/Content/Seasonal/Buy");
        Until(() => OnTop == nameof(Scenes.Christmas2018Popup) && !SSSceneManager.M_IsBusy, "the seasonal pack");
        Shot("seasonal-pack");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.ShopPopup) && !SSSceneManager.M_IsBusy, "the offers again");
        PressUi(shop, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after the shop");

        // two songs played: the song list's starter-pack button opens the pack with its countdown
        var entry = SceneObject.FindObjectOfType<SongListSceneControllerUGUI>()!;
        Until(() => entry.starter_packObj is { ActiveInHierarchy: true }, "the starter-pack button");
        PressAt(Centre(entry.starter_packObj!));
        Until(() => OnTop == nameof(Scenes.StarterPackPopUp) && !SSSceneManager.M_IsBusy, "the starter pack");
        Shot("starter-pack");
        PressUi(SSSceneManager.Top!.Controller!.SceneObject, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after the starter pack");
        // More games: the maker's other apps, one banner each
        PressAt(Centre(entry.btnCrossObj!));
        Until(() => OnTop == nameof(Scenes.CrossPromotionPopup) && !SSSceneManager.M_IsBusy, "the more-games popup");
        var moreGames = SSSceneManager.Top!.Controller!.SceneObject;
        Until(() => moreGames.GetComponentsInChildren<ItemCrossPromotion>().Count(b => b.SceneObject.ActiveInHierarchy && b.img?.Sprite != null) == 3, "three banners with their pictures");
        Shot("more-games");
        PressUi(moreGames, "Panel/Close");
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !SSSceneManager.M_IsBusy, "the hub after more games");

        // the social button slides the pages; the social page's Settings slides the settings in over it, and the
        // back key takes them away again
        hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        var state = hub.State!;
        PressUi(SSSceneManager.Menu!.Controller!.SceneObject, "BottomBar/Social");
        Until(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && state.activeInScene, "the social page");
        Shot("social");
        PressUi(hub.SceneObject, HubPaths.Settings);
        Until(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings to slide in");
        Assert.Equal(MergeSceneType.SETTING, state.curent);
        Shot("settings");
        Escape();
        Until(() => hub.objTmp == null && !hub.waitAnim && state.curent == MergeSceneType.SOCIAL, "the settings to slide away");

        // Escape on the social page goes back to the song list, on the ALBUM tab it was left on; Escape there goes
        // back to SONGS, and on SONGS it asks whether to quit
        Escape();
        Until(() => hub.CurrenTab == MergeSceneType.SONGLIST && state.activeInScene, "the song list again");
        Until(() => hub.songlistGui is { InitedData: true, LoadingCachedTab: false }, "the song list's tabs");
        Assert.Equal(SLTabsBarUGUIType.ALBUM, hub.songlistGui!.songlistBar!.currentTabs);
        Escape();
        Until(() => hub.songlistGui!.songlistBar!.currentTabs == SLTabsBarUGUIType.SONGS && hub.songlistGui.currentTab == SLTabsBarUGUIType.SONGS, "the SONGS tab again");
        Escape();
        Until(() => OnTop == nameof(Scenes.MessageBoxPopupNew), "the quit box");
        var box = (MessageBoxController)SSSceneManager.Top!.Controller!;
        Assert.Equal(Localization.Get("364"), box.lblTitle!.Value);
        Assert.Equal(Localization.Get("366"), box.lbNoButton!.Value);
        Shot("quit-box");

        // No keeps the player in the game, on the hub
        PressAt(CentreOf(box.btnNo!));
        Until(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the quit box to close");
        Assert.False(AppLifetime.IsQuitting);
        Shot("quit-box-closed");
        Assert.Equal(90 + chestDiamonds, Profile.GetRuby());
        Assert.Empty(Errors);
    }
}
