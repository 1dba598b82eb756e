/*
 * Drives AdHelper and MyOfferWall on a test profile and checks what the player gains, which
 * messages go out and which analytics events are recorded. The constructor fills the wallet,
 * subscribes _ads to the ad messages and empties it again, so a test sees only its own. Announced
 * steps the host, moves the collected messages into _seen and returns their types, and _last then
 * reads payloads from _seen. Tests change the rules through Remote and the clock through Now
 * before making the call under test.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Ads;

/// <summary>The ad policy's rules on a headless profile: what each finished video pays and announces, the daily
/// cap on diamond videos, the interstitial gates and spacing, and the offer wall's credits.</summary>
public sealed class AdPolicyTests : ProfileTestBase
{
    readonly List<(MessageBusType Type, object? Data)> _ads = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from this state. Only
    /// the message types subscribed here can turn up in Announced; another type has to be added to
    /// the list before a test can expect it.
    /// </summary>
    public AdPolicyTests()
    {
        World.Override<IAnalytics>(Rec);
        Service.AddRuby(100);
        Service.AddCoin(1000);
        foreach (var t in new[] { MessageBusType.VideoAdsRewarded, MessageBusType.RewardRubyCount, MessageBusType.UnlockSongWithVideo,
                     MessageBusType.RewardForContinueGame, MessageBusType.ClaimLevelReward, MessageBusType.TrialSong,
                     MessageBusType.ShowRewardFail, MessageBusType.ShowRewardTimeOut, MessageBusType.RewardClose, MessageBusType.GachaKeyChange })
            MessageBus.Subscribe(t, m => _ads.Add((m.messageType, m.data)));
        // Adding diamonds and coins can send messages of its own. They are delivered and dropped
        // here so that they do not appear in the first list a test checks.
        Host.Step();
        Delivered();
        _ads.Clear();
    }

    static AdHelper Ads => AdHelper.Instance!;
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>
    /// Messages are collected after one host step and handed out once: a second call returns only
    /// what came later. _seen is overwritten each time and so holds just the latest batch.
    /// </summary>
    List<MessageBusType> Announced()
    {
        Host.Step();
        var l = _ads.Select(a => a.Type).ToList();
        _seen.Clear();
        _seen.AddRange(_ads);
        _ads.Clear();
        return l;
    }

    /// <summary>A video of <paramref name="type"/> at <paramref name="placement"/> that the network reports
    /// watched to the end.</summary>
    void Finish(TypeReward type, string placement = "diamond_result")
    {
        // Sets by hand the fields that a request through ShowRewardedVideoAds would leave behind,
        // then reports the video as finished. Neither the daily cap nor a network is consulted on
        // this path.
        Ads.typeReward = type;
        Ads.rewardVideoPlacementId = placement;
        Ads.isClicked = true;
        Ads.OnFinishRewardVideo(RewardVideoResult.FINISH_REWARD_ADS);
    }

    /// <summary>
    /// The message lists are compared exactly, order and repeats included: VideoAdsRewarded comes
    /// last in each row, and a gacha key announces its change twice. SpecialGiftRuby pays the same
    /// 5 diamonds as Ruby but sends no RewardRubyCount.
    /// </summary>
    public static TheoryData<TypeReward, int, int, int, int, MessageBusType[]> Rewards => new()
    {
        // type, diamonds, coins, lives, keys added; the messages after the grant
        { TypeReward.Life, 0, 0, 5, 0, new[] { MessageBusType.VideoAdsRewarded } },
        { TypeReward.Ruby, 5, 0, 0, 0, new[] { MessageBusType.RewardRubyCount, MessageBusType.VideoAdsRewarded } },
        { TypeReward.UnlockSong, 0, 0, 0, 0, new[] { MessageBusType.UnlockSongWithVideo, MessageBusType.VideoAdsRewarded } },
        { TypeReward.GachaKey, 0, 0, 0, 1, new[] { MessageBusType.GachaKeyChange, MessageBusType.GachaKeyChange, MessageBusType.VideoAdsRewarded } },
        { TypeReward.ContinueGame, 0, 0, 0, 0, new[] { MessageBusType.RewardForContinueGame, MessageBusType.VideoAdsRewarded } },
        // (10 + 5 + 1) tiles at 0.5259289 coins: 8, and one more
        { TypeReward.DubbleCoin, 0, 9, 0, 0, new[] { MessageBusType.VideoAdsRewarded } },
        { TypeReward.DoubleExp, 0, 0, 0, 0, new[] { MessageBusType.VideoAdsRewarded } },
        { TypeReward.SpecialGiftRuby, 5, 0, 0, 0, new[] { MessageBusType.VideoAdsRewarded } },
        { TypeReward.DailyReward, 5, 500, 0, 0, new[] { MessageBusType.VideoAdsRewarded } },
        { TypeReward.AbLevelReward, 0, 0, 0, 0, new[] { MessageBusType.ClaimLevelReward, MessageBusType.VideoAdsRewarded } },
        { TypeReward.AbTrialSong, 0, 0, 0, 0, new[] { MessageBusType.TrialSong, MessageBusType.VideoAdsRewarded } },
        { TypeReward.SongPlayCheckPoint, 0, 0, 0, 0, new[] { MessageBusType.VideoAdsRewarded } },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Each_finished_video_grants_its_reward_and_announces_it(TypeReward type, int diamonds, int coins, int lives, int keys, MessageBusType[] messages)
    {
        // 10 + 5 + 1 gives the 16 tiles behind the DubbleCoin row: 16 × 0.5259289 is about 8.41,
        // cut to 8, plus 1 makes 9. The two song ids differ so that a payload taken from the wrong
        // field is noticed.
        Counter.pefect = 10; Counter.good = 5; Counter.bad = 1;
        Ads.idSongForUnlock = 77;
        Ads.idSongForTrial = 78;
        // Balances are read before the grant and compared as differences, so the starting amounts
        // do not matter.
        int r = Service.GetRuby(), c = Service.GetCoin(), l = Service.GetLife(), k = Service.GetGachaKey();
        Finish(type);
        // Has to run before the switch below, because this call fills _seen, from which _last
        // reads the payloads.
        Assert.Equal(messages, Announced());
        Assert.Equal((diamonds, coins, lives, keys), (Service.GetRuby() - r, Service.GetCoin() - c, Service.GetLife() - l, Service.GetGachaKey() - k));
        Assert.False(Ads.isClicked);
        Assert.Contains("rewarded_finish for=" + AdHelper.AnalyticsName(type), Rec.Events);
        // A reward type without a name must leave no VideoAds_RewardType event at all, rather than
        // one with an empty name.
        if (AdHelper.RewardTypeName(type) is { } name) Assert.Contains("VideoAds_RewardType For=" + name, Rec.Events);
        else Assert.DoesNotContain(Rec.Events, e => e.StartsWith("VideoAds_RewardType", StringComparison.Ordinal));
        switch (type)
        {
            case TypeReward.UnlockSong: Assert.Equal(77, _last(MessageBusType.UnlockSongWithVideo)); break;
            case TypeReward.AbTrialSong: Assert.Equal(78, _last(MessageBusType.TrialSong)); break;
            // The stored mark is a time one hour before Now, kept as ticks in invariant text so
            // that the machine's culture cannot change it.
            case TypeReward.DoubleExp: Assert.Equal(Now.AddHours(-1).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(AdHelper.CACHE_DOUBLE_EXP_MAR1)); break;
            case TypeReward.DailyReward: Assert.True(Service.GetDailyRewardAdsData()!.isActive); break;
        }
    }

    /// <summary>The payload of the last message of <paramref name="t"/> that <see cref="Announced"/> gave.</summary>
    object? _last(MessageBusType t) => _seen.LastOrDefault(a => a.Type == t).Data;
    /// <summary>
    /// The latest batch drained by Announced, payloads included; empty until that method has been
    /// called.
    /// </summary>
    readonly List<(MessageBusType Type, object? Data)> _seen = new();

    [Fact]
    public void An_owned_song_is_not_unlocked_again_and_a_video_closed_early_pays_nothing()
    {
        // Song 77 is already owned, so its unlock message is left out, but the general
        // VideoAdsRewarded still follows because the video was watched.
        Service.GetPlayerData().song_buy["77"] = 1;
        Ads.idSongForUnlock = 77;
        Finish(TypeReward.UnlockSong);
        Assert.Equal(new[] { MessageBusType.VideoAdsRewarded }, Announced());

        int r = Service.GetRuby();
        Ads.typeReward = TypeReward.Ruby;
        Ads.isClicked = true;
        // A video that was only closed sends no message and pays nothing, and it must not leave
        // the back button blocked.
        Ads.OnFinishRewardVideo(RewardVideoResult.JUST_CLOSE);
        Assert.Empty(Announced());
        Assert.Equal(r, Service.GetRuby());
        Assert.False(SceneManager.blockBackBtn);
    }

    /// <summary>
    /// With a placement the local amount counts: 8 pays 8, and a local 0 pays 5, which is also the
    /// remote amount in that row. With no placement the remote amount counts, and a remote 0 pays
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("diamond_result", 5, 5, 5)]
    [InlineData("diamond_result", 0, 5, 5)]
    [InlineData("diamond_result", 8, 5, 8)]
    [InlineData("", 5, 5, 5)]
    [InlineData("", 5, 0, 10)]
    [InlineData("", 5, 7, 7)]
    public void A_diamond_video_pays_the_local_amount_when_placed_else_the_remote_one(string placement, int local, int remote, int expected)
    {
        ConfigManager.Instance.GameConfigs.videoAdsRewardRuby = local;
        Remote.videoAdsRewardRuby = remote;
        Assert.Equal(expected, AdHelper.DiamondAmount(placement));
    }

    [Fact]
    public void Diamond_videos_stop_at_the_daily_cap_and_start_again_on_another_day_of_the_month()
    {
        Remote.limitWatchVideoReward = 2;
        int start = Service.GetRuby();
        var paid = new List<bool>();
        // (day, requests): two pay on the 10th, the third is refused; the 11th pays again; the 11th of the next
        // month counts as the same day
        foreach (var (day, requests) in new[] { (new DateTime(2024, 3, 10, 9, 0, 0), 3), (new DateTime(2024, 3, 11, 9, 0, 0), 3), (new DateTime(2024, 4, 11, 9, 0, 0), 1) })
        {
            Now = day;
            for (int i = 0; i < requests; i++)
            {
                int before = Service.GetRuby();
                // A refused request leaves isClicked false, so the finish below is reported only
                // for videos that were accepted. Without that check a refused video would be paid
                // too.
                Ads.ShowRewardedVideoAds(TypeReward.Ruby, "ResultScene", "diamond_result");
                if (Ads.isClicked) Ads.OnFinishRewardVideo(RewardVideoResult.FINISH_REWARD_ADS);
                Host.Step(3);
                paid.Add(Service.GetRuby() > before);
                // The refusal opens a message box, which is checked and closed here so that it
                // does not stay open during the next request.
                if (!paid[^1]) CloseRefusal();
            }
        }
        Assert.Equal(new[] { true, true, false, true, true, false, false }, paid);
        // Four of the seven requests were paid, at 5 diamonds each.
        Assert.Equal(start + 4 * 5, Service.GetRuby());
        // The stored count ends at 0 once the cap of 2 is used up. Only the day of the month is
        // stored, which is why 11 April matches 11 March and gets no new allowance.
        Assert.Equal(0, Prefs.GetInt(AdHelper.LIMIT_VIDEO_COUNT));
        Assert.Equal(11, Prefs.GetInt(AdHelper.LIMIT_VIDEO_DAY));
    }

    /// <summary>
    /// Checks the box's texts and back button, then the failure message, and closes the box.
    /// Announced may also return messages of videos paid before the refusal, so the check asks for
    /// containment and not for an exact list.
    /// </summary>
    void CloseRefusal()
    {
        var box = SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopup));
        Assert.NotNull(box);
        var data = ((MessageBoxController)box!.Controller!).Data!;
        Assert.Equal(Localization.Get("529"), data.message);
        Assert.Equal(Localization.Get("254"), data.messageYes);
        Assert.True(data.needBackBtn);
        Assert.Contains(MessageBusType.ShowRewardFail, Announced());
        SceneManager.CloseAllPopup();
        Host.Step(2);
    }

    [Fact]
    public void With_no_cap_diamond_videos_never_run_out()
    {
        // Zero means no cap, not a cap of nothing: all eight requests have to be accepted, which
        // isClicked shows each time.
        Remote.limitWatchVideoReward = 0;
        for (int i = 0; i < 8; i++)
        {
            Ads.ShowRewardedVideoAds(TypeReward.Ruby, "ResultScene", "diamond_result");
            Assert.True(Ads.isClicked);
            Ads.OnFinishRewardVideo(RewardVideoResult.FINISH_REWARD_ADS);
        }
        // RewardRubyCount, which the Ruby row above expects after a diamond video, must stay away
        // when there is no cap.
        Assert.DoesNotContain(MessageBusType.RewardRubyCount, Announced());
    }

    /// <summary>
    /// The follow-up belongs to a permitted occasion: it runs even though no interstitial is
    /// loaded, but not when a gate is closed. The 30 second rows differ only in spacing: 60 blocks
    /// them and 20 lets them pass.
    /// </summary>
    [Theory]
    // switch on, no-ads entitlement, seconds since the last interstitial, spacing (remote) -> follow-up runs
    [InlineData(true, false, 61, 60, true)]
    [InlineData(true, false, 30, 60, false)]
    [InlineData(true, false, 30, 20, true)]
    [InlineData(false, false, 61, 60, false)]
    [InlineData(true, true, 61, 60, false)]
    public void Interstitial_gates_decide_whether_the_follow_up_runs_when_none_is_loaded(bool switchOn, bool noAds, float since, int interval, bool runs)
    {
        Remote.IS_SHOW_ADS = switchOn;
        Remote.adsInterval = interval;
        if (noAds) Service.SetRemoveAds(1);
        // Moves the clock one second further than the wanted gap, so that the moment set on the
        // next line lies after the clock's start and not before zero.
        Host.StepSeconds(since + 1);
        Ads.lastTimeAdsShown = Time.RealTime - since;
        int ran = 0;
        Ads.ShowFullAds(() => ran++, "result_normal");
        Assert.Equal(runs ? 1 : 0, ran);
        Assert.Equal(runs ? "result_normal" : "", AdHelper.fullads_call_from_scene);
        // The event may say online or offline depending on the machine's connection, so either one
        // counts, and neither may appear when a gate is closed.
        Assert.Equal(runs, Rec.Events.Contains("FullAds_Game_Ready status=online placement=result_normal") || Rec.Events.Contains("FullAds_Game_Ready status=offline placement=result_normal"));
    }

    /// <summary>
    /// The rows fit this rule for data "a#b": show at count b, and after that whenever count + b is
    /// divisible by a. With 3#2 that is 2, 4 and 7, since 4 + 2 = 6 and 7 + 2 = 9. Unreadable data
    /// behaves like 2#1, and a missing b counts as 1.
    /// </summary>
    [Theory]
    [InlineData("3#2", false, new[] { false, true, false, true, false, false, true })]
    [InlineData("x#y", false, new[] { true, false, true, false, true })]
    [InlineData("4", false, new[] { true, false, true, false, false, false, true, false })]
    // after the tutorial the first occasion shows one and the count restarts at b
    [InlineData("3#2", true, new[] { true, false, true, false, false, true, false })]
    // a divisor of zero: only the b-th occasion shows one, and nothing fails
    [InlineData("0#2", false, new[] { false, true, false, false, false })]
    public void The_song_count_rule_shows_at_its_occasions(string data, bool afterTutorial, bool[] expected)
    {
        World.Override<IAbOptions>(new FakeAbOptions(n => n == ABName.AB_TEST_SHOW_FULL_ADS_AUG2 ? 0 : -1, n => n == ABName.AB_TEST_SHOW_FULL_ADS_AUG2 ? data : null));
        if (afterTutorial) Ads.setWasFinishTutorial();
        // Each call advances the song count, so ToArray makes the calls exactly once and in order;
        // enumerating the lazy query again would count further.
        var got = expected.Select(_ => Ads.CheckAbTestAdsFullShow()).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_player_without_ads_never_advances_the_song_count_rule()
    {
        World.Override<IAbOptions>(new FakeAbOptions(n => n == ABName.AB_TEST_SHOW_FULL_ADS_AUG2 ? 0 : -1, n => n == ABName.AB_TEST_SHOW_FULL_ADS_AUG2 ? "3#2" : null));
        Service.SetRemoveAds(1);
        int ran = 0;
        for (int i = 0; i < 5; i++) Ads.ShowFullAds(() => ran++, "result_normal");
        // The count stays at 0 because ShowFullAds stops at the no-ads entitlement before it
        // reaches the song count rule.
        Assert.Equal(0, Ads.songEndCount);
        Assert.Equal(0, ran);
    }

    /// <summary>
    /// Credits arrive as a loosely typed value. Whole numbers count as numbers or as text, with
    /// spaces around them allowed; fractions, other text, null, zero and negative amounts pay
    /// nothing and do not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData("12", 12)]
    [InlineData(" 7 ", 7)]
    [InlineData("abc", 0)]
    [InlineData(2.5, 0)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(null, 0)]
    public void Offer_wall_credits_pay_only_readable_positive_amounts(object? credits, int paid)
    {
        int before = Service.GetRuby();
        MyOfferWall.Instance!.OfferwallAdCreditedEvent(new Dictionary<string, object?> { ["credits"] = credits });
        // An event with no credits entry at all must neither pay nor fail, so the difference
        // checked below comes from the first event alone.
        MyOfferWall.Instance.OfferwallAdCreditedEvent(new Dictionary<string, object?> { ["other"] = 9 });
        Assert.Equal(paid, Service.GetRuby() - before);
        Assert.Equal(paid > 0 ? 1 : 0, Rec.Events.Count(e => e.StartsWith("OW_ClaimReward", StringComparison.Ordinal)));
    }

    [Fact]
    public void Credits_waiting_at_start_and_those_of_a_closed_wall_are_paid_once()
    {
        var fingers = new ScriptedInput();
        // 7 credits are waiting from the start and 4 more are earned in the wall, so the totals 7
        // and 11 show which of them have been paid.
        var sdk = new IronSourceStandIn(new AdNetworkSettings { OfferwallStartCredits = 7, OfferwallCredits = 4, Seed = 3 });
        sdk.Init("3b0e91fa");
        World.Override(sdk);
        int before = Service.GetRuby();
        MyOfferWall.Instance!.CheckOfferWallCredit();
        // Asks again before the first answer has been delivered; the waiting 7 credits must still
        // be paid once and not twice.
        MyOfferWall.Instance.CheckOfferWallCredit();
        Host.Step(3);
        Assert.Equal(7, Service.GetRuby() - before);

        MyOfferWall.Instance.ShowOfferwallButtonClicked("Shop");
        Host.Step(2);
        Assert.True(AdOverlay.IsShowing);
        Assert.Contains("OW_launch From=Shop", Rec.Events);
        var close = AdOverlay.Current!.SceneObject.Find("Close")!;
        // The close button is not active as soon as the wall opens, so the test waits for it, for
        // at most 10 seconds.
        Host.StepUntil(() => close.ActiveInHierarchy, 10, "the wall's close button");
        fingers.Press(CentreOf(close));
        // A step between press and release lets the interface see the finger down first, as a
        // click needs both.
        Host.Step();
        fingers.Release(Input.MouseFinger, CentreOf(close));
        Host.StepUntil(() => Service.GetRuby() - before == 11, 10, "the wall's credits after it closed");
        MyOfferWall.Instance.CheckOfferWallCredit();
        Host.Step(5);
        Assert.Equal(11, Service.GetRuby() - before);
        // Two payouts, the 7 and the 4, give two claim events; the further check after the wall
        // closed must add none.
        Assert.Equal(2, Rec.Events.Count(e => e.StartsWith("OW_ClaimReward", StringComparison.Ordinal)));
    }

    static System.Numerics.Vector2 CentreOf(SceneObject o) => UiPress.CentreOf(o);

    /// <summary>
    /// With 40 diamonds the second and fifth purchases open the wall, and with 60 none does, so the
    /// limit for a player low on diamonds lies between the two.
    /// </summary>
    [Theory]
    // diamonds left after each purchase -> the purchases (1st to 5th) that offer the wall
    [InlineData(40, new[] { false, true, false, false, true })]
    [InlineData(60, new[] { false, false, false, false, false })]
    public void The_wall_is_offered_on_the_second_and_fifth_premium_purchase_to_a_player_low_on_diamonds(int diamonds, bool[] offered)
    {
        var sdk = new IronSourceStandIn(new AdNetworkSettings { Seed = 3 });
        sdk.Init("3b0e91fa");
        World.Override(sdk);
        // Adds the difference, which may be negative, to bring the balance to exactly the row's
        // amount whatever the constructor gave.
        Service.AddRuby(diamonds - Service.GetRuby());
        var got = new List<bool>();
        foreach (var _ in offered)
        {
            int launches = Rec.Events.Count(e => e == "OW_launch From=" + MyOfferWall.LowDiamondsSource);
            MyOfferWall.Instance!.CheckShowOfferWall();
            // Compares the number of launch events before and after each purchase, so every
            // purchase is judged separately.
            got.Add(Rec.Events.Count(e => e == "OW_launch From=" + MyOfferWall.LowDiamondsSource) > launches);
        }
        Assert.Equal(offered, got);
        // Every purchase is counted, including those that offer nothing; otherwise the second and
        // fifth could not be recognised.
        Assert.Equal(offered.Length, Prefs.GetInt(MyOfferWall.COUNT_BUY_PREMIUMSONGS));
    }

    [Fact]
    public void With_the_wall_off_the_offer_becomes_a_diamond_video()
    {
        Remote.useOfferWall = false;
        Service.AddRuby(40 - Service.GetRuby());
        // One purchase is already on record, so the next check is the second one, which offers
        // something to a player with 40 diamonds. With the wall switched off, that offer is a
        // diamond video under its own placement.
        Prefs.SetInt(MyOfferWall.COUNT_BUY_PREMIUMSONGS, 1);
        MyOfferWall.Instance!.CheckShowOfferWall();
        Assert.True(Ads.isClicked);
        Assert.Equal(TypeReward.Ruby, Ads.typeReward);
        Assert.Equal("diamond_songlist", Ads.rewardVideoPlacementId);
    }
}
