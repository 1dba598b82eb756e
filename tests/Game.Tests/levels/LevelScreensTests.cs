/*
 * Plays the progression screens of the booted game by taps and a clock it sets itself, and
 * compares coins, diamonds, lives, badges and logged events before and after. ReturningPlayer
 * starts a world, after which a test either calls CloseEntries to clear the way or works with the
 * daily popup that opened by itself. ClaimDaily and GiftRow hold the shared waits: they return
 * only when the claim has closed the popup or the row's content is loaded. Launch options, ad
 * settings and the starting UtcNow are set before ReturningPlayer, so that they are in place as
 * the game starts.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Game.Levels;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Levels;

/// <summary>The level, level-reward, daily-reward and bonus-box screens in the shipped game, by presses: what opens
/// by itself and when, what each press pays, and that it pays once.</summary>
[Trait("Uses", "servers")]
public sealed class LevelScreensTests : ProgressionTestBase
{
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The_shipped_game_has_its_level_up_daily_reward_box_and_quests_screens_and_no_placeholder_for_them()
    {
        var said = new List<string>();
        var sink = Log.Sink;
        // The sink is swapped before the game starts, so that start-up lines are caught too; it
        // locks because lines may come from other threads, and passes them on to the former sink,
        // which the finally block puts back even when an assertion fails.
        Log.Sink = (l, t) => { lock (said) said.Add(t); sink(l, t); };
        try
        {
            ReturningPlayer("screens");
            CloseEntries();
            foreach (var (scene, type) in new[] { (Scenes.LevelUpPopUp, typeof(PopUpLevelUpScene)), (Scenes.DailyRewardPopUp, typeof(DailyRewardPopUp)),
                         (Scenes.BoxEventCollecting, typeof(BoxCollectController)), (Scenes.DailyAchivement, typeof(Game.Quests.AchivementController)) })
            {
                SceneManager.OpenPopup(scene);
                // A popup on top may still be in transition; M_IsBusy has to be false before it is
                // closed, or the close could run into the opening.
                WaitFor(() => OnTop == scene.ToString() && !SSSceneManager.M_IsBusy, scene.ToString());
                Assert.IsType(type, SSSceneManager.Top!.Controller);
                SceneManager.CloseAllPopup();
                WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub again");
            }
        }
        finally { Log.Sink = sink; }
        lock (said)
        {
            // DoesNotContain compares whole list entries here, so these names and the ending have
            // to match the logged line exactly.
            foreach (var gone in new[] { "Level up", "Daily reward", "daily quests", "daily-quest session" })
                Assert.DoesNotContain(gone + ": not built yet", said);
        }
        // the older list lists its level rewards for everyone
        Assert.True(ConfigManager.Instance.Config_Level_Reward!.GetABTestActiveLevelReward());
    }

    /// <summary>The level bar's tap opens the hub's leader board; its portrait's tap the profile (a placeholder
    /// until the profile screen exists).</summary>
    [Fact]
    public void The_level_bar_opens_the_leader_board_and_its_portrait_the_profile()
    {
        ReturningPlayer("level-bar");
        CloseEntries();
        var hub = MergeSceneUGUI.Instance!;
        // The portrait sits inside the bar, so its tap must reach the portrait's own action and
        // not open the leader board of the bar around it.
        var bar = Page.SceneObject.Find("Content/Progress/LevelBar")!;
        Tap(bar);
        WaitFor(() => hub.State!.curent == MergeSceneType.LEADERBOARD && hub.objTmp != null && !hub.waitAnim, "the leader board");
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        WaitFor(() => hub.objTmp == null && !hub.waitAnim, "the leader board to slide away");
        Settled();
        Tap(bar.Find("Portrait")!);
        WaitFor(() => OnTop == nameof(Scenes.ProfilePopup), "the profile");
        Assert.IsType<Game.Profile.ProfilePopup>(SSSceneManager.Top!.Controller);
    }

    // ---- the daily login reward ----

    [Fact]
    public void The_daily_cells_show_only_the_days_the_table_has()
    {
        ReturningPlayer("daily-short");
        CloseEntries();
        // Twenty rows where day d pays d × 10 coins; the header is put in front because
        // LoadFromText takes the column names from its first line.
        var rows = Enumerable.Range(1, 20).Select(d => $"{d}\t{d * 10}\t0\t0\t0\t0").Prepend("day\tcoin\tdiamond\tsong\thightlight\tcontinue_item");
        var table = new ConfigDailyReward();
        Assert.Empty(table.LoadFromText(string.Join("\n", rows)).Errors);
        ConfigManager.Instance.Config_daily_reward = table;
        SceneManager.OpenPopup(Scenes.DailyRewardPopUp);
        WaitFor(() => Daily is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the daily reward");
        var cells = Daily!.listDailyItem;
        Assert.Equal(28, cells.Count);
        // All 28 cells stay in the list; cells 0 to 19 (days 1 to 20) are active and 20 to 27 are
        // switched off.
        Assert.Equal(Enumerable.Range(0, 28).Select(i => i < 20), cells.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal("20", cells[19].lbIndexItemWait!.Value);
    }

    DailyRewardPopUp? Daily => Open<DailyRewardPopUp>(Scenes.DailyRewardPopUp);

    /// <summary>
    /// Expects the popup to open by itself on the given day, and claims it; coins is what that day
    /// adds to the purse. A popup opened by hand is not what this expects, hence the isAuto check.
    /// </summary>
    void ClaimDaily(int day, int coins)
    {
        WaitFor(() => Daily is { IsStarted: true } && OnTop == nameof(Scenes.DailyRewardPopUp) && !SSSceneManager.M_IsBusy, "the daily reward, day " + day);
        Settled();
        var popup = Daily!;
        Assert.True(popup.isAuto);
        Assert.Equal(day, popup.dayActiveReward);
        Assert.True(popup.SceneObject.Find($"Panel/Days/Day{day}/Active")!.ActiveSelf);
        if (day > 1) Assert.True(popup.SceneObject.Find($"Panel/Days/Day{day - 1}/Tick")!.ActiveSelf);
        int before = Profile.GetCoin();
        Tap(popup.SceneObject.Find("Panel/Claim")!);
        WaitFor(() => Daily == null, "the daily reward to close on its claim");
        Assert.Equal(before + coins, Profile.GetCoin());
        Assert.Contains("Dailyreward_claim day=" + Num(day), EventsNamed("Dailyreward_claim"));
    }

    /// <summary>Once a local day the daily reward opens by itself and its claim pays that day of the cycle; the rest
    /// of that day it stays shut, and it opens again just after local midnight with the next day. Opened by hand on a
    /// claimed day, its claim is off and it counts down to the next local day, then offers it.</summary>
    [Fact]
    public void The_daily_reward_opens_by_itself_once_a_local_day_and_its_claim_pays_the_next_day_of_the_cycle()
    {
        // Local time is nine hours ahead of UTC here, which puts the start half an hour before
        // local midnight.
        UtcNow = new DateTime(2026, 3, 14, 14, 30, 0, DateTimeKind.Utc);   // 23:30 local
        ReturningPlayer("daily");
        ClaimDaily(1, 150);
        Enter();
        Assert.Null(Daily);

        // opened by hand the same day: nothing to claim, the time left to 00:00:01
        SceneManager.OpenPopup(Scenes.DailyRewardPopUp);
        WaitFor(() => Daily is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the daily reward by hand");
        var popup = Daily!;
        Assert.False(popup.btnClaim!.Interactable);
        // Only RealSeconds moves, which lets the countdown refresh; UtcNow stays at 23:30 local,
        // so the time left does not shrink by the 1.5 seconds.
        RealSeconds += 1.5;
        WaitFor(() => TextOf(popup.SceneObject, "Panel/Countdown/Hours") == "00", "the countdown");
        // From 23:30:00 to 00:00:01 is 30 minutes and 1 second.
        Assert.Equal(("00", "30", "01"), (TextOf(popup.SceneObject, "Panel/Countdown/Hours"), TextOf(popup.SceneObject, "Panel/Countdown/Minutes"), TextOf(popup.SceneObject, "Panel/Countdown/Seconds")));
        // the countdown runs out: the popup offers the next day
        UtcNow = UtcNow.AddMinutes(31);
        // The 31 minutes bring local time to 00:01, past the end of the countdown; the step of
        // RealSeconds then gives the popup its next refresh.
        RealSeconds += 1.5;
        WaitFor(() => popup.dayActiveReward == 2 && popup.btnClaim!.Interactable, "the next day offered when the countdown ends");
        Assert.Equal("- -", TextOf(popup.SceneObject, "Panel/Countdown/Hours"));
        // Closed without a claim, so day 2 is still open when the game restarts.
        Tap(popup.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Daily == null, "the popup to close");

        // the next local day, after a restart: it opens by itself with day 2
        Restart("daily");
        // The clock is at 00:01 local on the next day, so the popup opens by itself again; the 150
        // coins of day 1 must have outlived the restart for the sum below to be 350.
        ClaimDaily(2, 200);
        Assert.Equal(150 + 200, Profile.GetCoin());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Closed_unclaimed_the_daily_reward_stays_shut_for_the_day_and_offers_the_same_day_the_next()
    {
        ReturningPlayer("daily-closed");
        // CloseEntries is not called first, as it would shut the popup this test is about.
        WaitFor(() => Daily is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the daily reward");
        Settled();
        Tap(Daily!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Daily == null, "the popup to close");
        Assert.Equal(0, Profile.GetCoin());
        Enter();
        Assert.Null(Daily);
        UtcNow = UtcNow.AddDays(1);
        Enter();
        // A day went by but none was claimed: the offer follows the claims made and not the
        // calendar, so it is day 1 again and pays 150.
        ClaimDaily(1, 150);
    }

    // ---- the level-up popup ----

    /// <summary>A play whose experience reaches level 2 opens the level-up popup for it, with the songs that level
    /// opens; the level's coins and diamonds come when it closes, once.</summary>
    [Fact]
    public void A_play_that_reaches_a_level_opens_the_level_up_popup_which_pays_its_reward_once()
    {
        // With ExpNextLevel at 1, the short play below is enough to reach level 2.
        ReturningPlayer("level-up", () => Profile.GetPlayerData().ExpNextLevel = 1);
        CloseEntries();
        var row = ConfigManager.Instance.configUserLevel!.GetConfigUserByLevel(2)!;
        PlayFirstSong(hits: 8);
        WaitFor(() => Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp) is { onsetFinish: true }, "the level-up popup");
        Settled();
        var popup = Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp)!;
        Assert.Equal(2, Profile.GetPlayerData().Level);
        Assert.Equal(("2", "+" + Num(row.rewardRuby), "+" + Num(row.rewardCoin)), (popup.lblCongfu!.Value, popup.lblRuby!.Value, popup.lblCoin!.Value));
        var songs = ConfigManager.Instance.configSongData!.GetSongsUnlockByLevel(2);
        var cells = popup.grid!.SceneObject.GetComponentsInChildren<Game.Songs.SongItemLevelUnlock>();
        Assert.Equal(songs.Select(s => s.songName), cells.Select(c => c.lblSongName!.Value));
        Assert.Contains("Lvlup Level=2", EventsNamed("Lvlup"));
        // Read while the popup is open: the level is already 2 but its reward is not yet paid, so
        // the difference after Collect is that reward alone.
        int coins = Profile.GetCoin(), diamonds = Profile.GetRuby();
        Tap(popup.SceneObject.Find("Panel/Collect")!);
        WaitFor(() => Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp) == null, "the popup to close");
        Assert.Equal((coins + row.rewardCoin, diamonds + row.rewardRuby), (Profile.GetCoin(), Profile.GetRuby()));
        // the result screen again, then the hub: nothing more is paid
        Host.Step(20);
        Tap(SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject.Find("Home")!);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        // The extra steps give a second payment the time to show before the purse is read again.
        Host.Step(20);
        Assert.Equal((coins + row.rewardCoin, diamonds + row.rewardRuby), (Profile.GetCoin(), Profile.GetRuby()));
        Assert.Equal("2", TextOf(Page.SceneObject, "Content/Progress/LevelBar/Portrait/Badge/Level"));
    }

    // ---- the level-reward rows ----

    /// <summary>The GIFT row of a level on the SONGS tab, brought into view with its content loaded, until
    /// <paramref name="press"/> can be pressed.</summary>
    LevelRewardItemUGUI GiftRow(int level, string press = "ContentLevelReward/Collect")
    {
        var list = Page.mLoopListView_songs!;
        int index = Game.Songs.SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e is Game.Songs.LevelRewardDataInSongList g && g.levelFocus == level);
        Assert.True(index >= 0, "no GIFT row for level " + level);
        // Brought in with no press path, because the row's content may not be loaded yet and a
        // button inside it could not be found.
        var row = BringRow(list, index, "");
        var holder = row.GetComponent<Game.Songs.LevelRewardInfo>()!;
        // The level is compared too, so content that is ready but belongs to another level does
        // not end the wait.
        WaitFor(() => holder.itemLevelReward is LevelRewardItemUGUI { isInitData: true } r && r.Level == level, "the level-reward content from the content server");
        // With the content there, the row is brought in again until the press target can be
        // reached, and the holder is read anew from the row returned.
        row = BringRow(list, index, press);
        return (LevelRewardItemUGUI)row.GetComponent<Game.Songs.LevelRewardInfo>()!.itemLevelReward!;
    }

    static int Badge(NotificationType kind) => NotificationsManager.Instance!.CountNotifi(kind);

    [Fact]
    public void A_reached_level_reward_is_collected_from_its_row_and_the_song_list_badge_drops()
    {
        // Level 5 reaches the rewards of levels 3 and 5, which is why the badge reads 2 below and
        // 1 after one is collected.
        ReturningPlayer("gift", () => Profile.GetPlayerData().Level = 5);
        CloseEntries();
        var reward = ConfigManager.Instance.Config_Level_Reward!.GetLevelRewardByLevel(3)!;
        var row = GiftRow(3);
        Assert.Equal(RewardLevelState.Unlock, row.currentStateReward);
        Assert.Equal(Localization.Get("540"), row.lbLevelUnlock!.Value);
        Assert.Equal(("+" + Num(reward.diamond), "+" + Num(reward.coin)), (row.lbDiamonds!.Value, row.lbCoins!.Value));
        Assert.True(row.txtOpen!.ActiveSelf && !row.txtOpenWithAds!.ActiveSelf);
        Assert.Equal(2, Badge(NotificationType.G1_levelUpReward));
        // SONG_LIST is compared with its own earlier value and not with a fixed number, since it
        // may count other things than level rewards.
        int songList = Badge(NotificationType.SONG_LIST), coins = Profile.GetCoin(), diamonds = Profile.GetRuby();

        Tap(row.openObj!);
        WaitFor(() => row.currentStateReward == RewardLevelState.Claimed, "the reward to be collected");
        Assert.Equal((coins + reward.coin, diamonds + reward.diamond), (Profile.GetCoin(), Profile.GetRuby()));
        Assert.Equal(Localization.Get("541"), row.lbLevelUnlock!.Value);
        Assert.False(row.openObj!.ActiveSelf);
        Assert.Equal(1, Badge(NotificationType.G1_levelUpReward));
        Assert.Equal(songList - 1, Badge(NotificationType.SONG_LIST));
        Assert.Contains("LevelReward_Claim level=3", EventsNamed("LevelReward_Claim"));
        // a locked reward shows when it opens and takes no collection
        var locked = ConfigManager.Instance.Config_Level_Reward!.records.First(r => r.level > 5).level;
        // No press path here: a locked row's Collect is switched off, so waiting for it to be
        // pressable would not succeed.
        var lockedRow = GiftRow(locked, "");
        Assert.Equal(LevelRewards.LockedText(locked), lockedRow.lbLevelUnlock!.Value);
        Assert.False(lockedRow.openObj!.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>Under the video test a row collects only on the video it asked for: a video skipped unpaid leaves
    /// its row as it was, and a later video paid for another row collects that row alone; a second tap before the
    /// video pays grants nothing more.</summary>
    [Fact]
    public void Under_the_video_test_each_row_collects_only_on_its_own_paid_video_and_once()
    {
        // Set before ReturningPlayer, so that the run it starts already has the video test on.
        World.OverrideEachRun(() => new LaunchOptions { AbOptions = [(ABName.AB_TEST_GET_LEVELREAWRD_WITH_ADS_AUG2, 1)] });
        ReturningPlayer("gift-video", () => Profile.GetPlayerData().Level = 5);
        CloseEntries();
        var five = ConfigManager.Instance.Config_Level_Reward!.GetLevelRewardByLevel(5)!;
        int coins = Profile.GetCoin(), diamonds = Profile.GetRuby();

        var first = GiftRow(3);
        Assert.True(first.txtOpenWithAds!.ActiveSelf && !first.txtOpen!.ActiveSelf);
        // A video has to be loaded before the tap, or the row would have nothing to show.
        WaitFor(VideoLoaded, "a video to load");
        Tap(first.openObj!);
        Watch(toTheEnd: false);
        WaitFor(() => !first.WaitingForVideo, "the skipped video to end the row's wait");
        // A grant that came late would land in these steps, before the state is checked.
        Host.Step(10);
        Assert.Equal(RewardLevelState.Unlock, LevelRewards.StateOf(3));
        Assert.True(first.openObj!.ActiveSelf);

        var second = GiftRow(5);
        WaitFor(VideoLoaded, "the next video to load");
        Tap(second.openObj!);
        // a second tap while the video is asked for: nothing more is asked, and it is said
        second.ClaimBtnTap();
        Watch(toTheEnd: true);
        WaitFor(() => LevelRewards.StateOf(5) == RewardLevelState.Claimed, "the paid video to collect its row");
        Host.Step(30);
        // Row 3 asked first, but its skipped video must not let the later payment collect it; the
        // purse grows by level 5's reward once, despite two taps.
        Assert.Equal(RewardLevelState.Unlock, LevelRewards.StateOf(3));
        Assert.Equal((coins + five.coin, diamonds + five.diamond), (Profile.GetCoin(), Profile.GetRuby()));
        Assert.Single(EventsNamed("LevelReward_Claim"));
    }

    [Fact]
    public void A_video_the_network_cannot_show_ends_the_rows_wait_and_grants_nothing()
    {
        World.OverrideEachRun(() => new LaunchOptions { AbOptions = [(ABName.AB_TEST_GET_LEVELREAWRD_WITH_ADS_AUG2, 0)] });
        // FillRate 1 lets videos load, while ShowFailure makes the IronSource one fail when it is
        // shown; that is how the test gets past VideoLoaded and still meets a failed video.
        World.Override(new Platform.Ads.AdsSettings
        {
            IronSource = new Platform.Ads.AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, ShowFailure = "no fill", Seed = 11 },
            Ogury = new Platform.Ads.AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.3f, Seed = 12 },
        });
        ReturningPlayer("gift-fail", () => Profile.GetPlayerData().Level = 3);
        CloseEntries();
        var row = GiftRow(3);
        WaitFor(VideoLoaded, "a video to load");
        Tap(row.openObj!);
        WaitFor(() => !row.WaitingForVideo, "the failed video to end the row's wait", 40);
        Settled();
        SceneManager.CloseAllPopup();
        Host.Step(10);
        Assert.Equal(RewardLevelState.Unlock, LevelRewards.StateOf(3));
        Assert.True(row.openObj!.ActiveSelf);
        Assert.Empty(EventsNamed("LevelReward_Claim"));
    }

    // ---- the bonus box ----

    /// <summary>A play whose bonus boxes were pressed opens the box popup on its result: the boxes drop, a tap opens
    /// them on one draw, and OK grants it once.</summary>
    [Fact]
    public void A_play_with_a_bonus_box_opens_the_box_whose_tap_opens_it_and_OK_grants_it()
    {
        ReturningPlayer("box");
        CloseEntries();
        // The play runs until at least one bonus tile is pressed; the count may be above 1, so the
        // checks below use Counter.bonusTileHit and not 1.
        PlayFirstSong(hits: 0, boxes: true, until: () => Counter.bonusTileHit >= 1);
        WaitFor(() => Open<BoxCollectController>(Scenes.BoxEventCollecting) is { isFinishShow: true }, "the boxes to drop");
        Settled();
        var popup = Open<BoxCollectController>(Scenes.BoxEventCollecting)!;
        Assert.Equal(Num(Counter.bonusTileHit), popup.lbBoxCount!.Value);
        Assert.False(popup.btnOk!.ActiveSelf);
        int lives = Profile.GetLife(), diamonds = Profile.GetRuby();
        Tap(popup.SceneObject.Find("Panel/Box")!);
        // ActiveInHierarchy also needs the button's parents to be shown, so that the tap on it
        // below can land.
        WaitFor(() => popup.isFinishOpen && popup.btnOk!.ActiveInHierarchy, "the box to open");
        // The draw is kept to be compared with what OK pays, as its content differs from run to
        // run.
        var box = popup.box!;
        // each box gives a life, a diamond or both
        Assert.InRange(box.lifeReward + box.diamondReward, Counter.bonusTileHit, 2 * Counter.bonusTileHit);
        Assert.True(box.lifeReward <= Counter.bonusTileHit && box.diamondReward <= Counter.bonusTileHit);
        Assert.Equal(box.songReward != null, popup.songObj!.ActiveSelf);
        Assert.Single(EventsNamed("EventBox_Claim"));
        Tap(popup.SceneObject.Find("Panel/Ok")!);
        WaitFor(() => Open<BoxCollectController>(Scenes.BoxEventCollecting) == null, "the box popup to close");
        Assert.Equal((lives + box.lifeReward, diamonds + box.diamondReward), (Profile.GetLife(), Profile.GetRuby()));
        if (box.songReward is { } song) Assert.True(Profile.IsSongPurchased(Num(song.id)));
        // granted once
        popup.AddRewardForUser();
        // AddRewardForUser was called again by hand after OK had paid; the purse must not have
        // moved.
        Assert.Equal((lives + box.lifeReward, diamonds + box.diamondReward), (Profile.GetLife(), Profile.GetRuby()));
    }

    // ---- pictures ----

    [DisplayFact]
    public void Pictures_of_the_daily_reward_the_level_up_and_the_box_popups()
    {
        var folder = Path.Combine(Path.GetTempPath(), "levels-shots");
        ReturningPlayer("pictures", () => Profile.GetPlayerData().ExpNextLevel = 1);
        using var window = new WindowHost("levels", 540, 960, audio: false);
        WaitFor(() => Daily is { IsStarted: true }, "the daily reward");
        Settled();
        Host.Step(3);
        WindowShots.Save(window, folder, "daily-reward");
        // The daily popup lies over the hub, so it is claimed away before the hub is pictured and
        // a song is played.
        Tap(Daily!.SceneObject.Find("Panel/Claim")!);
        WaitFor(() => Daily == null, "the claim");
        Host.Step(3);
        WindowShots.Save(window, folder, "hub-level-and-quest");
        PlayFirstSong(hits: 8);
        WaitFor(() => Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp) is { onsetFinish: true }, "the level-up popup");
        Settled();
        Host.Step(3);
        WindowShots.Save(window, folder, "level-up");
        SceneManager.CloseAllPopup();
        // two boxes, as a play that pressed two would leave
        Counter.bonusTileHit = 2;
        // The popup takes its number of boxes from Counter, so the count has to be set before it
        // opens.
        SceneManager.OpenPopup(Scenes.BoxEventCollecting);
        WaitFor(() => Open<BoxCollectController>(Scenes.BoxEventCollecting) is { isFinishShow: true }, "the box");
        Tap(Open<BoxCollectController>(Scenes.BoxEventCollecting)!.SceneObject.Find("Panel/Box")!);
        WaitFor(() => Open<BoxCollectController>(Scenes.BoxEventCollecting) is { isFinishOpen: true }, "the box to open");
        Host.Step(3);
        WindowShots.Save(window, folder, "bonus-box");
    }

    [DisplayFact]
    public void Pictures_of_the_level_reward_rows_ready_and_collected()
    {
        var folder = Path.Combine(Path.GetTempPath(), "levels-shots");
        ReturningPlayer("gift-pictures", () => Profile.GetPlayerData().Level = 5);
        CloseEntries();
        using var window = new WindowHost("levels", 540, 960, audio: false);
        var row = GiftRow(3);
        Host.Step(3);
        WindowShots.Save(window, folder, "gift-ready");
        Tap(row.openObj!);
        // The collection may end some steps after the tap; without this wait the second picture
        // could still show the row as ready.
        WaitFor(() => row.currentStateReward == RewardLevelState.Claimed, "the reward to be collected");
        Host.Step(3);
        WindowShots.Save(window, folder, "gift-collected");
    }
}
