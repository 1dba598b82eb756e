/*
 * Plays songs to their end, then presses buttons or calls handlers on the result screen that
 * opens, and checks where the player lands and what the profile, counters, popups and analytics
 * hold. Play makes the whole trip to the result in one call. Tests that must plant state before
 * the result opens call StartPlay, Hits and EndPlay in that order instead. Services replaced
 * through World are replaced before the Play that should meet them, and Host has to step before a
 * screen opened by a button can be checked. The small classes near the end answer for services or
 * record calls.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

public sealed class ResultFlowTests : ResultTestBase
{
    /// <summary>
    /// The play runs in TUTORIAL mode and the streak is set to 9, so NORMAL and 0 afterwards can
    /// come from the replay alone. The 300 points and 100 perfect hits must be gone too, or the
    /// next play would start on top of them.
    /// </summary>
    [Fact]
    public void Replay_starts_a_fresh_play_of_the_same_song_through_the_navigator()
    {
        var r = Play(2, 100, 0, 0, 300, 3, GAME_PLAY_MODE.TUTORIAL);
        GlobalService.CoinBonusPerfectStreak = 9;
        r.Replay();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f), "the play scene opens");
        Assert.Equal("replay", Probe(Scenes.GamePlay)!.LastData);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.Same(Song(2), GlobalService.CurrentSongPlay);
        Assert.Equal(0, Counter.score);
        Assert.Equal(0, Counter.pefect);
        Assert.Equal(0, GlobalService.CoinBonusPerfectStreak);
        Assert.Contains("click Try replay song in RESULT", Analytics.Events);
    }

    /// <summary>
    /// Replay has already started the second play, so Hits and EndPlay follow without another
    /// StartPlay. The balance is the sum of what the two plays earn, 53 + 27 = 80, and STAR_SONG is
    /// reported once for each play. A result evaluated twice, or not at all, would break both
    /// numbers.
    /// </summary>
    [Fact]
    public void The_next_play_is_evaluated_on_a_fresh_result_screen()
    {
        var first = Play(1, 100, 0, 0, 300, 3);
        first.Replay();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f));
        Hits(50, 0, 0, 150, 2);
        var second = EndPlay();
        Settle(second);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal("150", Text(second.lbScore));
        Assert.Equal(53 + 27, Service.GetCoin());
        Assert.Equal(2, Quests.Reports.Count(x => x.StartsWith("STAR_SONG", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The bonus tiles are set after the first evaluation. When the gacha scene closes and the same
    /// screen is enabled again, the box popup proves that the enable steps ran, while the unchanged
    /// coins and the single STAR_SONG report prove that the play was not rewarded a second time.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_same_result_screen_runs_the_enable_steps_but_not_the_evaluation()
    {
        var r = Play(1, 100, 0, 0, 300, 3);
        Counter.bonusTileHit = 2;
        int coins = Service.GetCoin();
        r.OpenGachaScene();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.GachaController), CurrentScreenName);
        SceneManager.CloseScene();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.ResultUI), CurrentScreenName);
        Assert.Same(r, Result);
        Assert.Equal(coins, Service.GetCoin());
        Assert.Single(Quests.Reports, x => x.StartsWith("STAR_SONG", StringComparison.Ordinal));
        Assert.Contains(nameof(Scenes.BoxEventCollecting), OpenPopups);
    }

    /// <summary>
    /// Replay and ForceReplay each ask for lives, hence two suggestions. The 1.5 seconds leave time
    /// for a scene change to happen before the screen name is checked.
    /// </summary>
    [Fact]
    public void Without_a_life_replay_offers_lives_instead_of_playing()
    {
        var r = Play(1, 100, 0, 0, 300, 3);
        Lives.Can = false;
        r.Replay();
        r.ForceReplay();
        Host.StepSeconds(1.5f);
        Assert.Equal(2, Lives.Suggested);
        Assert.Equal(nameof(Scenes.ResultUI), CurrentScreenName);
    }

    /// <summary>
    /// While a screenshot is being taken the three handlers must leave the screen alone, and the
    /// replay must not be logged either, so the check for the screenshot comes before the analytics
    /// call.
    /// </summary>
    [Fact]
    public void Presses_during_a_sharing_screenshot_are_ignored()
    {
        var r = Play(1, 100, 0, 0, 300, 3);
        Sharing.Taking = true;
        r.Replay();
        r.ForceReplay();
        r.Menu();
        Host.StepSeconds(1.5f);
        Assert.Equal(nameof(Scenes.ResultUI), CurrentScreenName);
        Assert.DoesNotContain(Analytics.Events, e => e.StartsWith("click Try replay", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the mode, the tab the home button opens and the tab the back key opens. The
    /// two differ in the challenge modes alone: home leads to CHALLENGE and back to SOCIAL. The
    /// other modes listed lead to SONGLIST both ways.
    /// </summary>
    public static IEnumerable<object[]> Tabs() => new[]
    {
        new object[] { GAME_PLAY_MODE.NORMAL, MergeSceneType.SONGLIST, MergeSceneType.SONGLIST },
        new object[] { GAME_PLAY_MODE.CHALLENGE_BEGINNER, MergeSceneType.CHALLENGE, MergeSceneType.SOCIAL },
        new object[] { GAME_PLAY_MODE.CHALLENGE_SKILLED, MergeSceneType.CHALLENGE, MergeSceneType.SOCIAL },
        new object[] { GAME_PLAY_MODE.CHALLENGE_MASTER, MergeSceneType.CHALLENGE, MergeSceneType.SOCIAL },
        new object[] { GAME_PLAY_MODE.TUTORIAL, MergeSceneType.SONGLIST, MergeSceneType.SONGLIST },
        new object[] { GAME_PLAY_MODE.ONLINE, MergeSceneType.SONGLIST, MergeSceneType.SONGLIST },
    };

    /// <summary>
    /// The tab is read from the data handed to the hub scene. Home leaves the first result, so the
    /// back key needs a second play, and the last check makes sure that this was a new screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tabs))]
    public void Home_and_the_back_key_open_the_hub_on_the_tab_of_the_mode(GAME_PLAY_MODE mode, MergeSceneType home, MergeSceneType back)
    {
        var r = Play(1, 10, 0, 0, 30, 1, mode);
        r.Menu();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.MergeSceneUI_1), 2f), "home opens the hub");
        Assert.Equal(home, Probe(Scenes.MergeSceneUI_1)!.LastData);

        var r2 = Play(1, 10, 0, 0, 30, 1, mode);
        SceneManager.HandleBackKey();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), CurrentScreenName);
        Assert.Equal(back, Probe(Scenes.MergeSceneUI_1)!.LastData);
        Assert.NotSame(r, r2);
    }

    /// <summary>
    /// The same handler is called twice on the same screen. With the shield up the result stays,
    /// and with the shield down the hub opens, so the shield is what decides.
    /// </summary>
    [Fact]
    public void The_back_key_waits_while_the_stack_is_busy_or_the_loading_shield_is_up()
    {
        var r = Play(1, 10, 0, 0, 30, 1);
        SceneManager.SetLoadingVisible(true, -1);
        r.OnKeyBack();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.ResultUI), CurrentScreenName);
        SceneManager.SetLoadingVisible(false);
        r.OnKeyBack();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), CurrentScreenName);
    }

    /// <summary>
    /// Playing song 1 leaves song 3 as the one free song without a record, which makes it the
    /// suggestion. The variant changes what two buttons do: Replay starts the suggested song, and
    /// the favourite button replays the current song.
    /// </summary>
    [Fact]
    public void The_suggested_song_variant_plays_a_collected_song_and_its_favourite_button_replays_the_current_one()
    {
        Experiments.Options[ABName.AB_SONGFORWARD_AUG2] = 0;
        Profile.level = 2;
        Profile.exp_next_level = 500;
        // At level 2 the free songs are 1, 2, 3 and 13; all but Minuet in G (3) have been played.
        foreach (var id in new[] { 2, 13 }) Profile.SongData[id] = new PlayerSongModel { id = id, score = 1 };
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.Same(Song(3), r.songR);
        Assert.True(r.groupForward[0].ActiveSelf);
        Assert.All(r.groupNonforward, o => Assert.False(o.ActiveSelf));
        Assert.Equal("<b>Minuet in G</b>- Original by Petzold", Text(r.lbSongForward));

        r.Replay();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f));
        Assert.Same(Song(3), GlobalService.CurrentSongPlay);
        Assert.Equal("BLUESKY", GlobalService.actionPhaseThemes); // the suggested song plays in its own theme
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);

        // Song 3's result does not offer the variant; back on the tutorial song, its favourite button replays it.
        Hits(1, 0, 0, 3, 0);
        var r3 = EndPlay();
        Assert.Null(r3.songR);
        Assert.False(r3.groupForward[0].ActiveSelf);
        // Playing song 3 gave it a record. Removing that makes it unplayed again, so the next
        // result of song 1 has something to suggest.
        Profile.SongData.Remove(3);
        var again = Play(1, 10, 0, 0, 30, 1);
        Assert.NotNull(again.songR);
        again.ToggleFavouriteChange();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.GamePlay), 3f));
        Assert.Same(Song(1), GlobalService.CurrentSongPlay);
    }

    /// <summary>
    /// The first row meets all three conditions, and each later row breaks one of them. An option
    /// of -1 leaves the experiment without an entry. The two layout groups must be opposites: when
    /// one is active, the other is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, true)]
    [InlineData(-1, 2, 1, false)]  // not in the test
    [InlineData(0, 3, 1, false)]   // level 3 is past the variant
    [InlineData(0, 1, 1, false)]
    [InlineData(0, 2, 2, false)]   // another song than the tutorial song
    public void The_suggested_song_variant_needs_the_test_the_song_and_level_two(int option, int level, int songId, bool offered)
    {
        if (option >= 0) Experiments.Options[ABName.AB_SONGFORWARD_AUG2] = option;
        Profile.level = level;
        Profile.exp_next_level = 500;
        var r = Play(songId, 10, 0, 0, 30, 1);
        Assert.Equal(offered, r.songR != null);
        Assert.Equal(offered, r.groupForward[0].ActiveSelf);
        Assert.Equal(!offered, r.groupNonforward[0].ActiveSelf);
    }

    /// <summary>
    /// The button changes the mark on the screen at once, but the profile follows when the screen
    /// is left. Both ways out are covered: the home button carries the removal, and the back key
    /// carries the addition.
    /// </summary>
    [Fact]
    public void The_favourite_mark_follows_the_profile_and_its_change_is_written_when_the_screen_is_left()
    {
        Profile.favorite.Add(3);
        var r = Play(3, 10, 0, 0, 30, 1);
        Assert.True(r.favorite!.ActiveSelf);
        Assert.True(r.cachFavorite);
        r.ToggleFavouriteChange();
        Assert.False(r.favorite.ActiveSelf);
        Assert.Contains(3, Profile.favorite); // not yet: the profile changes when the screen is left
        r.Menu();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.MergeSceneUI_1), 2f));
        Assert.DoesNotContain(3, Profile.favorite);

        var r2 = Play(3, 10, 0, 0, 30, 1);
        Assert.False(r2.favorite!.ActiveSelf);
        r2.ToggleFavouriteChange();
        Assert.True(r2.favorite.ActiveSelf);
        Assert.True(r2.toastShow!.ActiveSelf);
        SceneManager.HandleBackKey();
        Host.Step(2);
        Assert.Contains(3, Profile.favorite);
        // The saved profile is read as well, because a change kept in memory would be lost at the
        // next start.
        Assert.Contains(3, SavedProfile().favorite);
    }

    /// <summary>
    /// The switcher and the option are put in place after the result has opened, so the screen has
    /// to apply them later, when FinishSyncLevelRanking is announced. Option 2 selects index 1, the
    /// second state added.
    /// </summary>
    [Fact]
    public void The_favourite_layout_variant_follows_its_test()
    {
        var r = Play(1, 10, 0, 0, 30, 1);
        var vs = r.SceneObject.AddComponent<StateSwitcher>();
        vs.AddState("plain");
        vs.AddState("card");
        r.favoriteVS = vs;
        Experiments.Options[ABName.AB_SONG_CARD] = 2;
        Brivelo.Utils.MessageBus.MessageBus.Initialize();
        MessageBus.Annouce(new Message(MessageBusType.FinishSyncLevelRanking));
        Host.Step(2);
        Assert.Equal(1, vs.CurrentIndex);
    }

    /// <summary>
    /// The stored count goes up by one for each result, even when the country or the player rules
    /// the survey out: 5 becomes 6. With 2 stored, this result is the third, so the survey opens
    /// and -1 is stored. From then on -1 stays as it is, which keeps the survey from opening again.
    /// </summary>
    [Theory]
    // not a new user, country, survey count before → opens, count after
    [InlineData(true, "VN", 2, true, -1)]     // the third result screen counted
    [InlineData(true, "VN", 0, false, 1)]
    [InlineData(true, "US", 5, false, 6)]
    [InlineData(true, null, 5, false, 6)]     // no geolocation yet
    [InlineData(true, "VN", -1, false, -1)]   // opened once already
    [InlineData(false, "VN", 5, false, 6)]    // a new player is not asked
    public void The_survey_opens_once_for_a_returning_player_of_the_configured_country(bool returning, string? country, int before, bool opens, int after)
    {
        Prefs.SetInt(ResultSceneController.PREF_SURVEY_COUNT, before);
        // With a null country the location is left unset, as when no answer has come yet.
        if (country != null) Brivelo.Utils.GeoLocationManager.CountryCode = new Brivelo.Utils.GeoLocationReply { country = country };
        SetNewUser(!returning);
        Play(1, 10, 0, 0, 30, 1);
        Assert.Equal(opens, OpenPopups.Contains(nameof(Scenes.SurvayPopUp)));
        Assert.Equal(after, Prefs.GetInt(ResultSceneController.PREF_SURVEY_COUNT, 0));
    }


    /// <summary>
    /// Nine is a floor and not a gift: 3 and 8 are raised to 9, 9 stays, and 12 is not cut down.
    /// The onboarding flag is set during the play, because the result reads it when it opens and
    /// then clears it, so a later result does not top up again.
    /// </summary>
    [Theory]
    [InlineData(3, 9)]
    [InlineData(8, 9)]
    [InlineData(9, 9)]
    [InlineData(12, 12)]
    public void After_onboarding_the_player_has_at_least_nine_lives(int lives, int after)
    {
        Profile.life = lives;
        StartPlay(1, GAME_PLAY_MODE.TUTORIAL);
        GlobalService.onBoardingStep = true;
        Hits(10, 0, 0, 30, 1);
        EndPlay();
        Assert.Equal(after, Service.GetLife());
        Assert.False(GlobalService.onBoardingStep);
    }

    /// <summary>
    /// The bonus tile is counted before EndPlay, since the result looks at the counter as it opens.
    /// One normal and one challenge mode are tried.
    /// </summary>
    [Theory]
    [InlineData(GAME_PLAY_MODE.NORMAL)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER)]
    public void A_bonus_tile_hit_opens_the_box_popup_in_every_mode(GAME_PLAY_MODE mode)
    {
        StartPlay(1, mode);
        Hits(10, 0, 0, 30, 1);
        Counter.bonusTileHit = 1;
        EndPlay();
        Assert.Contains(nameof(Scenes.BoxEventCollecting), OpenPopups);
    }

    /// <summary>
    /// A normal result is shared under the song's title and a challenge under the name of its mode,
    /// each with the player's own score. Without the network nothing is added to the two shares
    /// already sent, and a popup explains why.
    /// </summary>
    [Fact]
    public void Share_sends_the_score_and_needs_the_network()
    {
        var r = Play(1, 10, 0, 0, 321, 1);
        r.Share();
        var s = Sharing.Shared.Single();
        Assert.Equal(("Twinkle Variations", "normalResultScore"), (s.songName, s.typeScene));
        Assert.Equal((321, true), (s.rawDataUser.Single().score, s.rawDataUser.Single().me));

        var c = Play(1, 10, 0, 0, 55, 1, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        c.Share();
        Assert.Equal(("CHALLENGE_SKILLED", "challengeResult", 55), (Sharing.Shared[1].songName, Sharing.Shared[1].typeScene, Sharing.Shared[1].rawDataUser[0].score));

        Sharing.Reachable = false;
        c.Share();
        Assert.Equal(2, Sharing.Shared.Count);
        Assert.Equal("Sharing is not possible right now. Check your connection.", Sharing.Popups.Single());
        // The message box is opened by hand so that the close callback given to the sharing popup
        // has something to close.
        SceneManager.OpenPopup(Scenes.MessageBoxPopup);
        Host.Step();
        Sharing.LastOnClose!();
        Assert.DoesNotContain(nameof(Scenes.MessageBoxPopup), OpenPopups);
    }

    /// <summary>
    /// The video request must carry the reward type, the scene and the placement exactly. The saga
    /// shortcut leaves the result, so the gacha shortcut needs a second play.
    /// </summary>
    [Fact]
    public void The_shortcuts_open_their_screens_and_log_their_clicks()
    {
        var ads = new RewardedVideoStandIn();
        World.Override<IResultAds>(ads);
        var r = Play(1, 10, 0, 0, 30, 1);
        r.ShowVideoReward();
        Assert.Equal((TypeReward.Ruby, "ResultScene", "diamond_result"), ads.Requests.Single());
        Assert.Contains("click Video reward in RESULT", Analytics.Events);

        r.OnGogoEventSagaBtn();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.EventSagaMap), 2f));
        Assert.Contains("seasonal_click placement=resultnormal", Analytics.Events);

        var r2 = Play(1, 10, 0, 0, 30, 1);
        r2.OpenGachaScene();
        Host.Step(2);
        Assert.Equal(nameof(Scenes.GachaController), CurrentScreenName);
    }

    /// <summary>
    /// Two conditions must hold together. Without the experiment the diamond video stays, with the
    /// experiment but a saga that is off it still stays, and with both the saga shortcut takes its
    /// place. Each step is checked on a newly opened result.
    /// </summary>
    [Fact]
    public void The_saga_test_swaps_the_diamond_video_for_the_saga_shortcut_while_the_saga_is_on()
    {
        var saga = new SagaOnOff();
        World.Override<IResultSaga>(saga);
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.True(r.getDiamondObj!.ActiveSelf);
        Assert.False(r.getEventSagaBtn!.ActiveSelf);
        Experiments.Options[ABName.AB_EVENT_NEWFLOW] = 0;
        var r2 = Play(1, 10, 0, 0, 30, 1);
        Assert.True(r2.getDiamondObj!.ActiveSelf, "no shortcut to a saga that is off");
        Assert.False(r2.getEventSagaBtn!.ActiveSelf);
        saga.On = true;
        var r3 = Play(1, 10, 0, 0, 30, 1);
        Assert.False(r3.getDiamondObj!.ActiveSelf);
        Assert.True(r3.getEventSagaBtn!.ActiveSelf);
    }

    sealed class SagaOnOff : IResultSaga
    {
        /// <summary>
        /// Switched by the test between plays, and read at each call of IsEnableEvent.
        /// </summary>
        public bool On;
        public bool IsEnableEvent() => On;
    }

    /// <summary>
    /// A failed ad must leave the overlay up, and a shown one must take it down. Leaving the result
    /// then has to remove exactly one listener, or closed screens would go on reacting to ads.
    /// </summary>
    [Fact]
    public void A_shown_interstitial_hides_the_loading_overlay_while_the_screen_is_active()
    {
        Play(1, 10, 0, 0, 30, 1);
        SceneManager.SetLoadingVisible(true, -1);
        bri.AdsV2.Publish(new bri.AdsEvent { type = bri.AdsEventType.INTER_SHOW_FAILED });
        Assert.True(SceneManager.GetIsLoadingShield());
        bri.AdsV2.Publish(new bri.AdsEvent { type = bri.AdsEventType.INTER_SHOW_SUCCESS });
        Assert.False(SceneManager.GetIsLoadingShield());
        // the screen's own listener goes with it (the ad policy, which its break woke, keeps its own)
        int withScreen = bri.AdsV2.HookListeners;
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        Assert.Equal(withScreen - 1, bri.AdsV2.HookListeners);
    }

    /// <summary>
    /// Each value starts at the opposite of what is expected. The hint is stored as 2 and must
    /// become 0; reading it with a default of -1 tells a stored 0 from a missing key.
    /// </summary>
    [Fact]
    public void The_result_clears_automatic_play_marks_the_tutorial_done_and_the_vip_pass_closes_the_hint()
    {
        Brivelo.Keymoors.GameConsts.isPlayAuto = true;
        Prefs.SetInt(ResultSceneController.PREF_TUTORIAL_BUY_PREMIUM_SONG, 2);
        Profile.isVip = 1;
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.False(Brivelo.Keymoors.GameConsts.isPlayAuto);
        Assert.True(Service.isTutorialDone);
        Assert.Equal(0, Prefs.GetInt(ResultSceneController.PREF_TUTORIAL_BUY_PREMIUM_SONG, -1));
        Assert.Same(r, ResultSceneController.Instance);
    }

    /// <summary>
    /// The answer is held back until the group has been attached, so the list arrives on a screen
    /// that is already open. Its order, 2, 0, 1, must be passed on unchanged, and leaving must log
    /// once.
    /// </summary>
    [Fact]
    public void The_recommendations_reach_the_button_group_which_logs_when_the_screen_is_left()
    {
        var rec = new LateRecommendation();
        World.Override<IResultRecommendation>(rec);
        var r = Play(1, 10, 0, 0, 30, 1);
        var group = r.SceneObject.AddComponent<RecordingGroup>();
        r.groupEmloControll = group;
        rec.Pending!(new List<int> { 2, 0, 1 });
        Assert.Equal(new[] { 2, 0, 1 }, group.Setups.Single());
        r.Menu();
        Assert.True(Host.StepWithin(() => CurrentScreenName == nameof(Scenes.MergeSceneUI_1), 2f));
        Assert.Equal(1, group.Left);
    }

    sealed class LoggedInNetwork : ISocialNetwork
    {
        public bool IsLogin() => true;
    }

    /// <summary>Answers when the test says so, as the recommendation endpoint does some time later.</summary>
    sealed class LateRecommendation : IResultRecommendation
    {
        /// <summary>
        /// Keeps the last callback handed in; it is null until the screen has asked for data.
        /// </summary>
        public Action<List<int>?>? Pending;
        public void GetData(Action<List<int>?> callback) => Pending = callback;
    }

    /// <summary>
    /// Being logged in is not enough: the panel appears when the rankings report themselves loaded
    /// and stays hidden otherwise. The login needs both the network's answer and an id in the
    /// profile.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logged_in_the_ranking_panel_shows_only_when_the_rankings_fill_it(bool built)
    {
        World.Override<ISocialNetwork>(new LoggedInNetwork());
        Profile.facebook_id = "100001";
        Rankings.Loaded = built;
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.Equal(built, Shown(r.levelRanking));
    }
}

/// <summary>Records what the screen hands its recommendation group.</summary>
public sealed class RecordingGroup : GroupBtnEmloControll
{
    /// <summary>
    /// One entry for each call, null lists included, so a test can tell one call from several. The
    /// overrides do not call the base class, so its own setup and logging do not run here.
    /// </summary>
    public readonly List<List<int>?> Setups = new();
    public int Left;
    public override void SetupItem(List<int>? list) => Setups.Add(list);
    public override void LogEventWhenLeft() => Left++;
}
