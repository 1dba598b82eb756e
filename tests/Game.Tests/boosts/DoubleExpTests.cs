/*
 * Plays the shipped game from boot to result screen to check the double-experience boost: when its
 * popup opens, what its video grants and what later plays earn. BootToHub must come first; it
 * starts the game with a settled player. PlaySong then makes one run by presses and returns the
 * result screen, and Home goes back to the hub, where a due popup opens. OpenPopup, WatchToTheEnd
 * and PlayFor are built from these steps. The boost's clock is _now, which moves only when a test
 * assigns it, while WaitFor and Host.Step advance the game itself.
 */
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Boosts;

/// <summary>The double-experience boost in the game `./run.sh` starts, headless, on a scripted clock: songs played
/// by presses, the result screen's HOME back to the hub, the popup the hub's entry opens, its video watched by
/// presses through the ads stand-in, and the experience of the plays after it.</summary>
public sealed class DoubleExpTests : ShippedGameTest
{
    static readonly DateTime Start = new(2026, 5, 20, 10, 0, 0, DateTimeKind.Utc);
    DateTime _now = Start;
    /// <summary>
    /// Raised before each press, so no two presses made here share a finger id.
    /// </summary>
    int _finger = 1;

    public DoubleExpTests()
    {
        // The lambda reads the field on each call, so assigning _now moves the game's clock at
        // once. With a zone of zero hours local time equals UTC, and one value serves both the
        // first reward and the daily offer.
        TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0)));
    }

    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static PlayerDataService Profile => PlayerDataService.Instance!;
    static PlayerDataModel Player => Profile.GetPlayerData();
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
    /// <summary>
    /// Play and Result search the scene on every read and give null while their screen is absent,
    /// so wait conditions can poll them.
    /// </summary>
    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    static ResultSceneController? Result => SceneObject.FindObjectOfType<ResultSceneController>();
    /// <summary>
    /// Null when the popup is closed, which the tests use as the sign that it has gone.
    /// </summary>
    static DoubleExpPopUp? Popup => SSSceneManager.FindOpenPopup(nameof(Scenes.DoubleExpRewardPopUp))?.Controller as DoubleExpPopUp;
    /// <summary>
    /// Works only while a play is on screen, since it needs the board's input component.
    /// </summary>
    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);
    /// <summary>
    /// The form in which the prefs hold a moment: plain digits in any culture, so stored values can
    /// be compared as text.
    /// </summary>
    static string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>A returning player on the hub, the entry's first popups closed, with the popups of other offers
    /// settled for today (daily reward claimed, login asked, the special gift shown today) and its onboardings done.</summary>
    void BootToHub(bool videoFails = false)
    {
        // Must be set before the boot. One network always has a video ready after a short delay
        // and the other never does, so the tests need to watch only the first. A ShowFailure text
        // makes the video fail when it is shown.
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings
            {
                AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 5,
                ShowFailure = videoFails ? "the player went away" : "",
            },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
        // These prefs are saved before the boot because the hub's first entry already goes by
        // them.
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.SetString(SongListEntryRules.LOGIN_FB_POPUP, "loginFbPopup");
        // past the album and the online onboardings, which an entry offers before its popups
        Prefs.SetInt(SongListEntryRules.ALBUM_PLAYED, 1);
        Prefs.SetInt(SongListEntryRules.ONBOARDING_ONLINE, 1);
        Prefs.SetInt(SongListEntryRules.SPECIAL_GIFT_START, 1);
        Prefs.SetString(SongListEntryRules.SPECIAL_GIFT, Ticks(_now));
        Prefs.Save();
        BootShipped();
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1, "the hub");
        CloseEntryPopups();
        Profile.GetUserDailyReward().timeOpen = _now.Ticks;
        // The profile can be changed only after the boot. Level 9 is the lowest in the table at
        // which the first reward is offered; level 8 gets none.
        Player.level = 9;
        Player.exp_next_level = 500;
        Player.NeedSave();
    }

    void Press(Vector2 at)
    {
        int f = ++_finger;
        Fingers.Press(at, f);
        // The step between press and release lets the game see the finger down before it is
        // lifted.
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Plays the hub's first song by presses: <paramref name="hits"/> tiles hit, then a press in an empty
    /// lane ends the run; waits for the result screen once the continue offer has run out.</summary>
    ResultSceneController PlaySong(int hits)
    {
        // A tap made during a fade or a scene change would be lost.
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the hub to take presses");
        Tap(Game.Tests.Hub.HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
        // The song does not run until its start tile is pressed.
        Press(WindowOf(Play!.startTile!.Transform.Position));
        var core = Play!.coreGamePlay!;
        WaitFor(() => core.isPlaying, "the start tile to start the play");
        int made = 0;
        var down = new List<int>();
        // This condition plays the song as a side effect: on each poll it lifts the last poll's
        // fingers and presses the tiles now within reach, so it has to be polled as the game
        // steps.
        WaitFor(() =>
        {
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            foreach (var tile in core.activeTiles)
            {
                if (tile.isHit) continue;
                // Stops at the first tile that can't be pressed yet, which relies on activeTiles
                // running from the lowest up. A tile whose middle is 0.3 above the line ends the
                // loop; at 0.1 above it is pressed. No more than four fingers go down in one poll.
                if (made >= hits || down.Count == 4 || tile.Y + tile.tileSizeY / 2 - core.perfectLine!.Position.Y > 0.2f) break;
                int finger = ++_finger;
                // Aims half a normal tile's height above the lower edge, so a longer tile is also
                // pressed near its start.
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)), finger);
                down.Add(finger);
                made++;
            }
            // With hits at 0 this holds on the first poll and nothing is pressed. An ended run
            // also stops the wait, so the assertion below reports it instead of a timeout.
            return made >= hits || core.isEnded;
        }, hits + " tiles hit", 60);
        Host.Step();
        // Fingers are otherwise lifted at the start of the next poll, so those of the last poll
        // are still down here.
        foreach (var f in down) Fingers.Release(f);
        Host.Step();
        Assert.False(core.isEnded, "the run ended before its tiles were hit");
        var lowest = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        // Moves 2.7 units towards the other side of the board, so the point stays on it: a tile at
        // -1 gives 1.7, a tile at 2 gives -0.7.
        float x = lowest.Transform.Position.X < 0 ? lowest.Transform.Position.X + 2.7f : lowest.Transform.Position.X - 2.7f;
        Press(WindowOf(new Vector3(x, lowest.Y + GamePlayCore.TILE_HEIGHT / 2, 0)));
        // The continue offer is left unanswered, so this wait has to outlast it.
        WaitFor(() => OnTop == nameof(Scenes.ResultUI) && Result != null, "the result screen (the continue offer runs out)", 60);
        var result = Result!;
        WaitFor(() => result.homeBtn is { ActiveInHierarchy: true } home && home.GetComponent<Button>()!.IsInteractable()
            && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "HOME to take presses");
        return result;
    }

    /// <summary>HOME on the result screen: back on the hub once its entry has settled.</summary>
    void Home(ResultSceneController result)
    {
        Tap(result.homeBtn!);
        // Being in the scene is not enough: the entry decides on its popups before it settles, and
        // callers look for them right after this.
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1
            && SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true }, "the hub's entry after the play");
    }

    /// <summary>
    /// Counts since the recorder started, so tests take the number before an action and compare the
    /// difference.
    /// </summary>
    static int Events(string name) => Engine.Services.Get<AnalyticsRecorder>().Events.Count(e => e.Name == name);

    /// <summary>
    /// The defaults describe a level 9 player who was never offered the boost; each row changes
    /// only what it is about. A null OfferTakenDaysAgo or DailyList leaves the game's own value in
    /// place.
    /// </summary>
    public sealed record State(string Name, int Level = 9, int Introduced = 0, double? OfferTakenDaysAgo = null,
        bool OwnsExpBooster = false, bool Campaign = true, List<int>? DailyList = null, float Hours = 2)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Title and Content are localization keys, not texts. Coins, Diamonds and Content are compared
    /// for the daily variant only.
    /// </summary>
    public sealed record Shown(bool Daily, string Time, string Title, int TitleSize, string Coins = "", string Diamonds = "", string Content = "");

    /// <summary>
    /// A null Shown means that no popup may open.
    /// </summary>
    public static TheoryData<State, Shown?> Table() => new()
    {
        // the result screen queues the first reward once, from the configured level
        { new("level 9, never offered: the first reward"), new(false, "2h", "527", 25) },
        { new("level 9, three hours of boost configured", Hours: 3), new(false, "3h", "527", 25) },
        { new("level 8: not yet", Level: 8), null },
        { new("owns an experience booster: never offered", OwnsExpBooster: true), null },
        { new("campaign off: never offered", Campaign: false), null },
        // once the first offer was settled, the song list's entry offers the daily video once a calendar day
        { new("daily offer taken yesterday", Introduced: 1, OfferTakenDaysAgo: 1), new(true, "30m", "536", 40, "500", "5", "537") },
        { new("daily offer taken today: not again", Introduced: 1, OfferTakenDaysAgo: 0.2), null },
        { new("daily offer with its own amounts", Introduced: 1, OfferTakenDaysAgo: 3, DailyList: [7, 800, 45]), new(true, "45m", "536", 40, "800", "7", "537") },
        { new("daily offer, level 8", Level: 8, Introduced: 1, OfferTakenDaysAgo: 2), new(true, "30m", "536", 40, "500", "5", "537") },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void After_a_play_the_hub_opens_the_popup_its_state_calls_for_in_its_variant(State s, Shown? shown)
    {
        BootToHub();
        Player.level = s.Level;
        Prefs.SetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, s.Introduced);
        // The rule goes by calendar day, not by 24 hours. From 10:00, 0.2 days back is 05:12 the
        // same day, so the offer counts as taken; one day back is yesterday, so it is due again.
        if (s.OfferTakenDaysAgo is { } days) Player.dailyRewardAds = new DailyRewardWithAds { timeCache = _now.AddDays(-days).Ticks };
        if (s.OwnsExpBooster) Player.Gacha_user_data = new List<PlayerGachaModel> { new() { id = "b", type = "EXP", paramvalue = 2 } };
        Remote.enableDoubleExpMar1 = s.Campaign;
        Remote.timeForDoubleEXPMar1 = s.Hours;
        if (s.DailyList != null) Remote.DailyAdOfferReward = s.DailyList;
        int firstShows = Events("1st_VideoAdspopup_ShowPopUp"), dailyShows = Events("DailyAdsPopUp_Show");

        // No tiles need hitting: reaching the result screen and leaving it is what brings the
        // offer up.
        Home(PlaySong(hits: 0));

        if (shown == null)
        {
            Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
            // The queue is checked too, since a popup could be waiting there without being on top
            // yet.
            Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.scene == Scenes.DoubleExpRewardPopUp);
            return;
        }
        Assert.Equal(nameof(Scenes.DoubleExpRewardPopUp), OnTop);
        var p = Popup!;
        Assert.Equal(shown.Daily, p.isDailyReward);
        Assert.Equal(shown.Time, p.lbTime1!.Value);
        Assert.Equal(Localization.Get(shown.Title), p.lbTitle!.Value);
        Assert.Equal(shown.TitleSize, p.lbTitle.FontSize);
        // The ctOff objects are on for the daily offer and off for the first reward.
        Assert.All(p.ctOff, o => Assert.Equal(shown.Daily, o.ActiveSelf));
        Assert.Equal(shown.Daily, p.SceneObject.Find("Panel/Rewards")!.ActiveInHierarchy);
        if (shown.Daily)
        {
            Assert.Equal(shown.Coins, p.lbCoin!.Value);
            Assert.Equal(shown.Diamonds, p.lbRuby!.Value);
            Assert.Equal(Localization.Get(shown.Content), p.lbContent!.Value);
        }
        // Exactly one show event for the variant on screen and none for the other.
        Assert.Equal(shown.Daily ? 0 : 1, Events("1st_VideoAdspopup_ShowPopUp") - firstShows);
        Assert.Equal(shown.Daily ? 1 : 0, Events("DailyAdsPopUp_Show") - dailyShows);
        // the first reward settles the first offer, and marks the daily one taken today
        Assert.Equal(1, Prefs.GetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, 0));
        Assert.Empty(Errors);
    }

    /// <summary>Opens the popup in its variant the way the game does: the first reward after a play at level 9,
    /// the daily offer on an entry of a later day.</summary>
    void OpenPopup(bool daily)
    {
        if (daily)
        {
            // Marks the first reward as already offered and the daily one as taken yesterday,
            // which leaves only the daily offer due. For the first reward the state left by
            // BootToHub is enough.
            Prefs.SetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, 1);
            Player.dailyRewardAds = new DailyRewardWithAds { timeCache = _now.AddDays(-1).Ticks };
        }
        Home(PlaySong(hits: 0));
        WaitFor(() => Popup is { } p && p.isDailyReward == daily && !SSSceneManager.M_IsBusy, "the popup");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Watching_the_video_by_presses_grants_the_boost_only_when_it_completes(bool daily, bool completes)
    {
        BootToHub(videoFails: !completes);
        OpenPopup(daily);
        // Balances, stamp and click count are read before the tap, so the checks below measure
        // only what this video changed.
        int ruby = Profile.GetRuby(), coin = Profile.GetCoin();
        var stamp = Player.dailyRewardAds?.timeCache;
        int clicks = Events(daily ? "DailyAdsPopUp_Click" : "1st_VideoAdspopup_click");
        if (completes) WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a rewarded video");
        // Moves the clock while the popup is open. The stored start must then be 10:03, not 10:00,
        // which shows that the boost runs from the video and not from the popup's opening.
        _now = _now.AddMinutes(3);

        Tap(Popup!.SceneObject.Find("Panel/Watch")!);
        // the popup closes before the video
        WaitFor(() => Popup == null, "the popup to close");
        if (completes)
        {
            WaitFor(() => AdOverlay.IsShowing, "the video");
            var ad = AdOverlay.Current!.SceneObject;
            Assert.Contains(daily ? DoubleExpPopUp.DailyPlacement : DoubleExpPopUp.FirstPlacement, AdOverlay.Current.PlacementLabel!.Value, StringComparison.Ordinal);
            // Close appears only when the video has run its length, so tapping it then counts as a
            // completed view.
            WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
            Tap(ad.Find("Close")!);
        }
        else
        {
            // A video that fails to show leads to a message box, which has to be answered before
            // the game goes on.
            WaitFor(() => IsOpen(Scenes.MessageBoxPopup), "the no-video message");
            Tap(((MessageBoxController)SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopup))!.Controller!).btnYes!);
        }
        // The result is read only after the video, the message and the loading shield have all
        // gone.
        WaitFor(() => !AdOverlay.IsShowing && !IsOpen(Scenes.MessageBoxPopup) && !SceneManager.GetIsLoadingShield(), "the video to end");
        Settle();

        Assert.Equal(1, Events(daily ? "DailyAdsPopUp_Click" : "1st_VideoAdspopup_click") - clicks);
        string cache = Prefs.GetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, "");
        if (daily && completes)
        {
            // The reward list holds diamonds, coins and minutes in that order; the defaults pay 5
            // and 500.
            Assert.Equal(ruby + 5, Profile.GetRuby());
            Assert.Equal(coin + 500, Profile.GetCoin());
            Assert.True(Player.dailyRewardAds!.isActive);
            Assert.Equal(_now.Ticks, Player.dailyRewardAds.timeCache);
            Assert.Equal("", cache);
        }
        else if (completes)
        {
            // The first reward pays no currency. It only stores its start time, from which later
            // plays work out whether it still runs.
            Assert.Equal(Ticks(_now), cache);
            Assert.Equal((ruby, coin), (Profile.GetRuby(), Profile.GetCoin()));
        }
        else
        {
            Assert.Equal("", cache);
            Assert.Equal((ruby, coin), (Profile.GetRuby(), Profile.GetCoin()));
            Assert.False(Player.dailyRewardAds?.isActive ?? false);
            // The old stamp must survive a failed video: the daily offer goes by it, and a new one
            // would use up today's offer for nothing.
            Assert.Equal(stamp, Player.dailyRewardAds?.timeCache);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Closing_the_popup_grants_nothing_and_asks_for_no_video()
    {
        BootToHub();
        OpenPopup(daily: false);
        int shows = 0;
        // Hooked up before the tap, so a request made while the popup closes is counted as well.
        bri.AdsV2.eventHook += e => { if (e.type == bri.AdsEventType.REWARD_ADS_SHOW_CALLED) shows++; };
        Tap(Popup!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Popup == null, "the popup to close");
        // Gives a late request time to show up before the zero is checked.
        Settle(60);
        Assert.Equal(0, shows);
        Assert.False(AdOverlay.IsShowing);
        Assert.Equal("", Prefs.GetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, ""));
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.scene == Scenes.DoubleExpRewardPopUp);
    }

    /// <summary>Watches the open popup's video to its end.</summary>
    void WatchToTheEnd()
    {
        // The video has to be loaded before Watch is tapped, or there would be nothing to show.
        WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a rewarded video");
        Tap(Popup!.SceneObject.Find("Panel/Watch")!);
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the video to close");
    }

    /// <summary>A play of <paramref name="hits"/> tiles; returns the experience it earned and what the result
    /// screen showed of it.</summary>
    (int earned, int counted, ResultSceneController result) PlayFor(int hits)
    {
        // Sets a known distance to the next level, so what is missing afterwards is what was
        // earned: 440 left means 60 earned.
        Player.exp_next_level = 500;
        int level = Player.Level;
        var result = PlaySong(hits);
        // The subtraction holds only within one level, since a level-up would set a new distance.
        Assert.Equal(level, Player.Level);
        int counted = ResultRewards.Experience(Counter.pefect, Counter.good, Counter.bad, Remote.abtestexpValueok);
        // With nothing earned, doubled and single amounts would both be 0 and the callers'
        // comparisons would prove nothing.
        Assert.True(counted > 0, "the play earned experience");
        // The label shows the single amount even while the boost doubles what the player receives.
        Assert.Equal($"+{counted} Exp", result.lblExp!.Value);
        return (500 - Player.exp_next_level, counted, result);
    }

    [Fact]
    public void While_the_first_reward_runs_a_play_earns_double_experience_and_the_result_screen_counts_it_down()
    {
        BootToHub();
        OpenPopup(daily: false);
        WatchToTheEnd();
        // The clock stands still during the video, so this is the exact start of the boost.
        var granted = _now;

        // an hour and a half later: doubled, 0:30:00 left
        _now = granted.AddMinutes(90);
        var (earned, counted, result) = PlayFor(hits: 30);
        Assert.Equal(2 * counted, earned);
        Assert.True(result.activeDoubleExp);
        var widget = result.doubleExp!;
        Assert.True(widget.SceneObject.ActiveInHierarchy);
        Assert.False(widget.isDaily);
        Assert.Equal("0:30:00", widget.lbCountDown!.Value);
        // the widget counts down with the clock
        _now = _now.AddSeconds(65);
        // 30:00 less 65 seconds is 28:55. The label changes only when the widget updates, hence
        // the wait.
        WaitFor(() => widget.lbCountDown.Value == "0:28:55", "the countdown to follow the clock");
        // No popup gets in the way of the second play: the first reward is already marked as
        // offered and the daily one as taken today.
        Home(result);

        // past the two hours: counted once, the widget hidden, the boost forgotten
        _now = granted.AddHours(2).AddMinutes(1);
        (earned, counted, result) = PlayFor(hits: 30);
        Assert.Equal(counted, earned);
        Assert.False(result.activeDoubleExp);
        Assert.False(result.doubleExp!.SceneObject.ActiveSelf);
        // The default differs from the expected value, so a missing key fails here.
        Assert.Equal("", Prefs.GetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, "x"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void While_the_daily_offer_runs_a_play_earns_double_experience()
    {
        BootToHub();
        OpenPopup(daily: true);
        WatchToTheEnd();
        Assert.True(Player.dailyRewardAds!.isActive);

        // Ten of the offer's thirty minutes are used, which leaves the 0:20:00 checked below.
        _now = _now.AddMinutes(10);
        var (earned, counted, result) = PlayFor(hits: 30);
        Assert.Equal(2 * counted, earned);
        var widget = result.doubleExp!;
        Assert.True(widget.SceneObject.ActiveInHierarchy);
        Assert.True(widget.isDaily);
        Assert.Equal("0:20:00", widget.lbCountDown!.Value);
        Home(result);

        // past its thirty minutes the offer doubles no more
        _now = _now.AddMinutes(21);
        (earned, counted, result) = PlayFor(hits: 30);
        // 10 and 21 minutes make 31, one past the offer's length.
        Assert.Equal(counted, earned);
        Assert.False(result.activeDoubleExp);
        Assert.False(result.doubleExp!.SceneObject.ActiveSelf);
        // Nothing in the test clears this flag, so the game itself must switch the expired offer
        // off.
        Assert.False(Player.dailyRewardAds!.isActive);
        Assert.Empty(Errors);
    }

    /// <summary>Pictures drawn in a window (under xvfb-run) of the first-reward popup, the result screen counting
    /// its boost down and the daily offer's popup; they go to the temp folder's "double-exp-shots".</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshots_of_both_variants_and_the_countdown_in_a_window()
    {
        var folder = Path.Combine(Path.GetTempPath(), "double-exp-shots");
        BootToHub();
        // Opened only after the boot, and without sound.
        using var window = new WindowHost("double experience", 540, 960, audio: false);
        OpenPopup(daily: false);
        Host.Step(30);
        WindowShots.Save(window, folder, "first-reward");
        WatchToTheEnd();
        _now = _now.AddMinutes(20);
        // Twenty minutes into a two-hour boost, so the picture shows about 1:40:00 left.
        var (_, _, result) = PlayFor(hits: 30);
        Host.Step(30);
        WindowShots.Save(window, folder, "result-countdown");
        // The first reward marked the daily offer as taken today; moving the stamp back a day
        // makes it due when Home enters the hub.
        Player.dailyRewardAds = new DailyRewardWithAds { timeCache = _now.AddDays(-1).Ticks };
        Home(result);
        WaitFor(() => Popup is { isDailyReward: true } && !SSSceneManager.M_IsBusy, "the daily offer");
        Host.Step(30);
        WindowShots.Save(window, folder, "daily-offer");
    }
}
