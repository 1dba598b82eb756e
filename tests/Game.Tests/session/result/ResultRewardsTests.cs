/*
 * Plays songs with chosen counters and checks what the result screen pays, shows, saves and opens
 * next: coins, experience, records, quests, unlocks, popups and analytics. Most tests set profile,
 * prefs and configuration first and then call Play, which opens the play scene, fills the
 * counters, ends the play and lets the count-up finish. Tests about timing or the way in do these
 * steps themselves. Effects are read from the services, the recorders and the probe screens, and
 * for saved data from the profile file.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

public sealed class ResultRewardsTests : ResultTestBase
{
    // Each row: a play of a shipped song ending at a chosen score, against the player's record, level and
    // double-experience state; the expectation comes from the game's formulas worked out by hand in the
    // single-precision floats they are defined in (coinPerTile 0.5259289, 0.2 experience per hit).
    //  record "score/star/crown" or "" for a first play; double: none, first (the first reward, granted 1 h ago,
    //  runs 2 h), expired (granted 3 h ago), daily (the daily ads reward is active).
    [Theory]
    //            song record        level left double   perf good bad  score star streak | coins exp  level  best   stored        bar
    [InlineData(1, "", 1, 100, "none", 100, 0, 0, 300, 3, 0, 53, 20, 1, true, "300/3/0", "star:3")]
    [InlineData(1, "300/3/0", 1, 100, "none", 100, 0, 0, 300, 3, 0, 53, 20, 1, false, "300/3/0", "star:3")]
    [InlineData(2, "500/2/0", 1, 100, "none", 80, 30, 17, 400, 3, 0, 67, 25, 1, true, "500/3/0", "star:3")]
    [InlineData(2, "", 1, 100, "none", 333, 0, 0, 2600, 5, 0, 176, 66, 1, true, "2600/5/2", "crown:2")]
    [InlineData(3, "900/4/1", 4, 500, "none", 7, 7, 7, 100, 1, 0, 12, 4, 4, false, "900/4/1", "star:1")]
    [InlineData(3, "", 2, 10, "none", 40, 10, 0, 150, 2, 0, 27, 10, 3, true, "150/2/0", "star:2")]
    [InlineData(4, "", 3, 30, "first", 100, 25, 0, 375, 3, 0, 66, 25, 4, true, "375/3/0", "star:3")]
    [InlineData(4, "", 3, 30, "expired", 100, 25, 0, 375, 3, 0, 66, 25, 3, true, "375/3/0", "star:3")]
    [InlineData(4, "", 3, 30, "daily", 100, 25, 0, 375, 3, 0, 66, 25, 4, true, "375/3/0", "star:3")]
    [InlineData(5, "", 1, 100, "none", 0, 0, 0, 0, 0, 0, 1, 0, 1, false, "0/0/0", "star:0")]  // a first record at 0 is no new best
    [InlineData(5, "10/1/0", 1, 100, "none", 50, 0, 0, 150, 6, 7, 27, 10, 1, true, "150/6/3", "crown:3")]
    public void Coins_experience_records_and_star_bar_shown_and_saved(int songId, string record, int level, int left, string doubleState,
        int perfect, int good, int bad, int score, int star, int streak,
        int tileCoins, int exp, int levelAfter, bool newBest, string stored, string bar)
    {
        var p = Profile;
        p.level = level;
        // This is the experience still missing to the next level, and reaching it exactly is
        // enough: 50 hits give 10, so level 2 with 10 left becomes level 3.
        p.exp_next_level = left;
        p.coin = 1000;
        // An empty record leaves the song without an entry, which is what a first play means here.
        if (record != "")
        {
            var r = record.Split('/').Select(int.Parse).ToArray();
            p.SongData[songId] = new PlayerSongModel { id = songId, score = r[0], star = r[1], crown = r[2] };
        }
        // The first reward's start is stored as UTC ticks: one hour ago is inside its two hours,
        // three hours ago is outside. With 125 hits the 25 experience misses the 30 needed, while
        // the doubled 50 reaches level 4.
        switch (doubleState)
        {
            case "first": Prefs.SetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, NowUtc.AddHours(-1).Ticks.ToString(CultureInfo.InvariantCulture)); break;
            case "expired": Prefs.SetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, NowUtc.AddHours(-3).Ticks.ToString(CultureInfo.InvariantCulture)); break;
            case "daily": p.dailyRewardAds = new DailyRewardWithAds { isActive = true, timeCache = NowUtc.Ticks }; break;
        }

        StartPlay(songId);
        Hits(perfect, good, bad, score, star);
        GlobalService.CoinBonusPerfectStreak = streak;
        var result = EndPlay();
        Settle(result);

        // coins: paid and shown (the streak bonus is paid, not shown)
        Assert.Equal(1000 + streak + tileCoins, Service.GetCoin());
        // Bad tiles count too, and a fraction rounds up: 333 tiles × 0.5259289 is 175.13 and pays
        // 176. A play without tiles still pays 1.
        Assert.Equal("+" + tileCoins, Text(result.lblCoin));
        Assert.Equal(tileCoins, result.coinUserReward);
        Assert.All(result.doubleCoinObj, o => Assert.True(o.ActiveSelf));

        // experience and level
        Assert.Equal($"+{exp} Exp", Text(result.lblExp));
        // The label shows the experience before doubling, so this flag and the level after it are
        // what prove that the doubling took place.
        Assert.Equal(doubleState is "first" or "daily", result.activeDoubleExp);
        Assert.Equal(levelAfter, p.Level);
        // The popup gets the reached levels as a list; no row climbs more than one level, so one
        // entry is expected.
        if (levelAfter > level) Assert.Equal(new List<int> { levelAfter }, Probe(Scenes.LevelUpPopUp)?.LastData);
        else Assert.DoesNotContain(nameof(Scenes.LevelUpPopUp), OpenPopups);
        // The default x would come back if the key were missing, so the empty text shows that the
        // expired start was overwritten with an empty value.
        if (doubleState == "expired") Assert.Equal("", Prefs.GetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, "x"));
        Assert.True(Shown(result.retryBtn) && Shown(result.homeBtn));

        // records
        var rec = p.SongData[songId];
        // Score, stars and crowns are each kept at their best: a 400 with 3 stars against 500/2/0
        // leaves 500/3/0. Crowns are the stars above three, so 5 stars give 2.
        Assert.Equal(stored, $"{rec.score}/{rec.star}/{rec.crown}");
        // More stars alone make a new best, as in the row that scores 400 against 500; an equal
        // result does not.
        Assert.Equal(newBest, Shown(result.imgNewBest));
        Assert.Equal(!newBest, Shown(result.lbHighScore));
        Assert.Equal("Best: " + rec.score, Text(result.lbHighScore));
        Assert.Equal(songId, p.LastSongPlayId);
        Assert.Equal(Song(songId).songName, Text(result.lbNameSong));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Text(result.lbScore));
        // The leaderboard gets the play's own values and not the stored record, once per play; the
        // last row sends 5:3/6/150.
        Assert.Equal($"{songId}:{Math.Max(0, star - 3)}/{star}/{score}", Rankings.Entries.Single());

        // star bar
        var parts = bar.Split(':');
        var sprite = result.starAndCrown[parts[0] == "crown" ? 1 : 0];
        // The bar shows this play and not the record: against 900/4/1 a play with 1 star lights
        // one star. From 4 stars on it changes to crowns and lights stars minus three.
        int reached = int.Parse(parts[1]);
        Assert.Equal(3, result.starBar.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(result.starBar[i].Enabled);
            Assert.Same(sprite, result.starBar[i].Sprite);
            Assert.Equal(i < reached ? Color.White : result.starAndCrownHideColor, result.starBar[i].Color);
        }

        // what the profile file holds afterwards
        var saved = SavedProfile();
        // SavedProfile lets the delayed write happen and then loads the file, so these checks
        // cover storage and not the profile in memory.
        Assert.Equal(1000 + streak + tileCoins, saved.coin);
        Assert.Equal(levelAfter, saved.level);
        Assert.Equal(stored, $"{saved.song_data[songId].score}/{saved.song_data[songId].star}/{saved.song_data[songId].crown}");
        Assert.Equal(songId, saved.last_song_play_id);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_score_counts_up_from_zero_after_half_a_second_and_lands_on_the_score()
    {
        StartPlay(1);
        Hits(100, 0, 0, 4321, 3);
        SceneManager.OpenScene(Scenes.ResultUI);
        // The menu relay takes a second, so this steps only until the screen exists. EndPlay would
        // add frames and blur the timing that follows.
        Assert.True(Host.StepWithin(() => Result != null, 5f));
        var r = Result!;
        Assert.Equal("0", Text(r.lbScore));
        // The checks fall at about 0.45, 1.05 and 1.65 seconds after the screen appears: before
        // the start, during the count and after its end.
        Host.StepSeconds(0.45f);
        Assert.Equal("0", Text(r.lbScore));
        Host.StepSeconds(0.6f);
        int mid = int.Parse(Text(r.lbScore), CultureInfo.InvariantCulture);
        // Both ends are left out, so a label that jumps straight from 0 to 4321 fails here.
        Assert.InRange(mid, 1, 4320);
        Host.StepSeconds(0.6f);
        Assert.Equal("4321", Text(r.lbScore));
    }

    [Fact]
    public void A_result_reached_from_elsewhere_grants_no_experience_and_leaves_the_buttons_as_laid_out()
    {
        GlobalService.SetSongToPlay(Song(1), "DEFAULT", GAME_PLAY_MODE.NORMAL);
        Hits(100, 0, 0, 300, 3);
        // The song list is opened in between and the play scene not at all, so the result screen
        // is not reached from a play.
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        Host.Step();
        SceneManager.OpenScene(Scenes.ResultUI, null, false, true);
        Host.Step(2);
        var r = Result!;
        Assert.Equal(1, Profile.Level);
        // Both values are still those of the untouched profile; 100 hits in a real play would have
        // brought 20 experience.
        Assert.Equal(0, Profile.exp_next_level);
        Assert.Equal("", r.lblExp!.Value);
        Assert.False(Shown(r.retryBtn));
        Assert.False(Shown(r.homeBtn));
        Assert.Equal(53, Service.GetCoin()); // coins are paid whatever the way in
    }

    [Fact]
    public void The_daily_quests_hear_the_headset_then_star_perfect_and_score()
    {
        Play(1, 80, 30, 17, 777, 4);
        // The headset is reported on its own before the play's three values. The recorder would
        // add the word new for a new session, so the exact texts also prove that flag is false.
        Assert.Equal(new[] { "HEADPHONE=1", "STAR_SONG=4,HIT_PERFECT=80,SCORE=777" }, Quests.Reports);
        Assert.Equal(1, Quests.SongsCounted);
        Assert.Contains("song end 1", Analytics.Events);
        Assert.Contains("song_beathighscore", Analytics.Events);
    }

    [Fact]
    public void A_new_best_is_announced_on_the_bus_and_an_equal_result_is_not()
    {
        int announced = 0;
        Brivelo.Utils.MessageBus.MessageBus.Initialize();
        Brivelo.Utils.MessageBus.MessageBus.Subscribe(MessageBusType.UserDataChanged, _ => announced++);
        // A first play of the song, so it sets a record and announces once.
        Play(1, 100, 0, 0, 300, 3);
        Host.Step(3);
        Assert.Equal(1, announced);
        // The same score and stars again equal the stored record, so the count must stay at 1.
        Play(1, 100, 0, 0, 300, 3);
        Host.Step(3);
        Assert.Equal(1, announced);
    }

    /// <summary>
    /// The share is bad tiles over judged tiles: 15 of 50 is exactly 30 % and opens the popup, 14
    /// of 50 is 28 % and does not. From 50 tiles on the key is written either way, which closes the
    /// check for later plays.
    /// </summary>
    [Theory]
    // judged tiles, bad ones, "BADPERCENT" before → popup opens, "BADPERCENT" after
    [InlineData(49, 40, "", false, "")]        // too short a play: the check waits for a longer one
    [InlineData(50, 15, "", true, "NOTED")]    // 30 % bad of 50: the popup
    [InlineData(50, 14, "", false, "NOTED")]   // under 30 %: closed for good, no popup
    [InlineData(100, 90, "NOTED", false, "NOTED")]
    public void The_bad_play_popup_opens_at_most_once_per_installation(int total, int bad, string before, bool opens, string after)
    {
        // An empty value leaves the key unset, as on a new installation.
        if (before != "") Prefs.SetString(ResultSceneController.PREF_BADPERCENT, before);
        Play(1, total - bad, 0, bad, 100, 1);
        Assert.Equal(opens, OpenPopups.Contains(nameof(Scenes.BadMessagePopup)));
        Assert.Equal(after, Prefs.GetString(ResultSceneController.PREF_BADPERCENT, ""));
    }

    [Fact]
    public void The_bad_play_check_after_a_first_good_long_play_never_opens_the_popup_again()
    {
        Play(1, 60, 0, 0, 100, 1);
        // 50 bad of 60 is 83 % and would open the popup by itself; the first play of 60 tiles has
        // already used up the check.
        Play(1, 10, 0, 50, 100, 1);
        Assert.DoesNotContain(nameof(Scenes.BadMessagePopup), OpenPopups);
    }

    [Theory]
    [InlineData(6, 6, true)]    // three crowns unlock a video song
    [InlineData(6, 5, false)]   // two are not enough
    [InlineData(1, 6, false)]   // a song that does not unlock by video
    public void A_video_song_unlocks_with_three_crowns(int songId, int star, bool unlocks)
    {
        // Guards the rows against the shipped catalogue: if song 6 stopped unlocking by video, the
        // expectations below would mean nothing.
        Assert.Equal(songId == 6, Song(songId).UnlockWithVideo);
        Play(songId, 100, 0, 0, 500, star);
        var key = songId.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(unlocks, Profile.SongBuy.ContainsKey(key));
        // The unlock is stored as the ticks of its time, and the test clock stands still, so the
        // exact value can be compared.
        if (unlocks) Assert.Equal(TimeHelperTicks(), Profile.SongBuy[key]);
        Assert.Equal(unlocks, SavedProfile().song_buy.ContainsKey(key));
    }

    [Fact]
    public void A_video_song_already_bought_is_left_alone()
    {
        // Any new unlock would write current ticks over this small marker value.
        Profile.SongBuy["6"] = 42;
        Play(6, 100, 0, 0, 500, 6);
        Assert.Equal(42, Profile.SongBuy["6"]);
    }

    /// <summary>
    /// Uses device time, the clock the unlock is stamped with, and not the server's NowUtc.
    /// </summary>
    long TimeHelperTicks() => Brivelo.Utils.TimeHelper.DeviceTime().Ticks;

    [Fact]
    public void Double_coins_pay_the_tile_coins_again_only_when_the_video_pays_out()
    {
        var ads = new RewardedVideoStandIn();
        World.Override<IResultAds>(ads);
        var r = Play(1, 100, 0, 0, 300, 3);
        // Taken after the play, so the difference below is the video's payment alone.
        int after = Service.GetCoin();
        r.GetDoubleCoin();
        Assert.All(r.doubleCoinObj, o => Assert.False(o.ActiveSelf));
        // The reward is cleared and the buttons hidden as soon as the video is asked for, before a
        // frame has run, so a second press finds nothing left to double.
        Assert.Equal(0, r.coinUserReward);
        Host.Step(3);
        Assert.Equal(after + 53, Service.GetCoin());
        Assert.Equal((TypeReward.DubbleCoin, "CoinResult", "double"), ads.Requests.Single());

        var r2 = Play(1, 100, 0, 0, 300, 3);
        // A failed video pays nothing, yet the offer stays hidden for this result.
        ads.Next = RewardedVideoOutcome.Failed;
        after = Service.GetCoin();
        r2.GetDoubleCoin();
        Host.Step(3);
        Assert.Equal(after, Service.GetCoin());
        Assert.All(r2.doubleCoinObj, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void The_campaign_queues_its_popup_from_its_level_and_runs_its_first_time_step_once()
    {
        Profile.level = 9;
        // Far more than the 2 experience these 10 hits bring, so the level stays 9 and no level-up
        // gets in the way.
        Profile.exp_next_level = 500;
        Play(1, 10, 0, 0, 30, 1);
        Assert.Contains(SceneManager.PopupFlowQueue, e => e.scene == Scenes.DoubleExpRewardPopUp && e.flow == StackPopUpShowFlow.FirstAdsReward);
        Assert.Equal(1, Prefs.GetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, 0));
        // The campaign's step creates the daily reward but leaves it inactive.
        Assert.NotNull(Profile.dailyRewardAds);
        Assert.False(Profile.dailyRewardAds!.isActive);

        // Completing the flow clears the first entry, so one found after the second play would
        // have been queued anew.
        SceneManager.CompletedPopupFlow(StackPopUpShowFlow.FirstAdsReward);
        Play(1, 10, 0, 0, 30, 1);
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.scene == Scenes.DoubleExpRewardPopUp);
    }

    [Fact]
    public void An_owned_experience_booster_skips_the_campaign_popup_but_runs_the_first_time_step()
    {
        Profile.level = 12;
        Profile.exp_next_level = 500;
        // An experience booster in the gacha data is enough to keep the campaign popup out of the
        // queue, although level 12 is past the campaign's level.
        Profile.Gacha_user_data = new List<PlayerGachaModel> { new() { id = "b", type = "EXP", paramvalue = 2 } };
        Play(1, 10, 0, 0, 30, 1);
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.scene == Scenes.DoubleExpRewardPopUp);
        Assert.Equal(1, Prefs.GetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, 0));
    }

    /// <summary>
    /// The hint starts at 2 and stays there while the level or the diamonds fall short. It goes to
    /// 1 once the song is affordable, even if no popup opens in that play, and to 0 when a diamond
    /// song is already owned.
    /// </summary>
    [Theory]
    // hint state, level, diamonds, campaign on, owns a diamond song → hint state after, premium popup opens
    [InlineData(2, 4, 50, true, false, 1, false)]   // affordable, but the campaign's level is not reached: the step ends first
    [InlineData(2, 9, 50, true, false, 1, true)]    // level 9: campaign step, then the hint
    [InlineData(2, 9, 29, true, false, 2, false)]   // cheapest diamond song costs 30
    [InlineData(2, 9, 50, true, true, 0, false)]    // already bought one: done
    [InlineData(2, 3, 50, true, false, 2, false)]   // under the onboarding level: not armed yet
    [InlineData(2, 9, 50, false, false, 1, false)]  // campaign off with its first-time step pending: no hint this time
    public void The_premium_song_hint(int hint, int level, int ruby, bool campaign, bool owns, int hintAfter, bool opens)
    {
        Prefs.SetInt(ResultSceneController.PREF_TUTORIAL_BUY_PREMIUM_SONG, hint);
        Profile.level = level;
        Profile.exp_next_level = 500;
        Profile.ruby = ruby;
        // Song 5 stands for the diamond song already bought.
        if (owns) Profile.SongBuy["5"] = 1;
        ConfigManager.Instance.GameConfigsFrb.enableDoubleExpMar1 = campaign;
        Play(1, 10, 0, 0, 30, 1);
        // The default -1 keeps a missing key apart from a stored 0, which is a real state here.
        Assert.Equal(hintAfter, Prefs.GetInt(ResultSceneController.PREF_TUTORIAL_BUY_PREMIUM_SONG, -1));
        Assert.Equal(opens, OpenPopups.Contains(nameof(Scenes.MessageBuyNewSongPopup)));
        if (opens) Assert.Equal(0, Probe(Scenes.MessageBuyNewSongPopup)!.LastData);
        if (!campaign) Assert.Equal(1, Prefs.GetInt(ResultSceneController.PREF_DOUBLE_EXP_MAR1, 0));
    }

    [Fact]
    public void A_friend_just_overtaken_opens_the_defeat_popup_with_that_friends_record()
    {
        var friend = new object();
        // Each play asks for the position twice, before and after the score is entered, and each
        // call takes one value from the queue.
        Rankings.Positions.Enqueue(5);
        Rankings.Positions.Enqueue(3);
        // The popup shows the friend now one place behind the player: from 5 to 3, that is
        // position 3 + 1 = 4.
        Rankings.Friends[4] = friend;
        Play(1, 100, 0, 0, 300, 3);
        Assert.Same(friend, Probe(Scenes.DefeatFriendPopup)?.LastData);

        // The position stays 3, so even a better score of 900 overtakes nobody.
        Rankings.Positions.Enqueue(3);
        Rankings.Positions.Enqueue(3);
        Play(1, 100, 0, 0, 900, 3);
        Assert.DoesNotContain(nameof(Scenes.DefeatFriendPopup), OpenPopups);
    }

    [Fact]
    public void Play_time_adds_up_under_its_key_and_goes_to_the_analytics_property()
    {
        KeymoorGameplayData.Instance.timeInGamePlay = 61.5f;
        Play(1, 10, 0, 0, 30, 1);
        // Nothing was stored before, so the 62.5 is the 61.5 set above and one more second.
        Assert.Equal(62.5f, Prefs.GetFloat(ResultSceneController.PREF_INC_TIME_GAMEPLAY, 0));
        // The counter is emptied once added, or the next result would count the same time again.
        Assert.Equal(0f, KeymoorGameplayData.Instance.timeInGamePlay);
        Assert.Equal("62.5", Analytics.Properties["TimeSP"]);
    }

    [Fact]
    public void Crowns_feed_the_popular_quest_unless_popular_songs_are_off()
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.configQuestPopular.Add(new QuestPopularItem { type_str = "CROWN", challenge = new() { 50, 100 }, bonus = new() { 1, 2 } });
        // 5 stars are 2 crowns, which is the quest's progress expected below.
        Play(1, 10, 0, 0, 30, 5);
        Assert.Equal(2, PopularCrowns());
        remote.OffPopularSongs3 = true;
        // These 6 stars would add 3 crowns and bring the quest to 5 if the switch did not hold it
        // back.
        Play(1, 10, 0, 0, 30, 6);
        Assert.Equal(2, PopularCrowns());
    }

    static int PopularCrowns() => Profile.GetProgressQuestPopularData(TypeQuestPopular.CROWN).valueCurr;
}
