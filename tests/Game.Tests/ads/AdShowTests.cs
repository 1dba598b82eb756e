/*
 * Starts the mediation core over seeded network settings, steps the headless host until an ad is
 * cached or knowingly absent, requests a show and presses the overlay's own parts. The base class
 * records hook events in one growing list, so a test notes its length before acting and compares
 * only what came later, through ShowEvents, which drops load and expiry traffic. Waiting for a
 * cached ad has to come before a show that is expected to succeed. The double-rate test builds its
 * own core around a counting network, because it checks how often a network is asked, not what
 * appears on screen.
 */
using bri;
using Platform.Ads;
using Tessera;
using static bri.AdsEventType;

namespace Game.Tests.Ads;

/// <summary>Ads shown through the core on the stand-ins' overlay, pressed through the screen: every show ends
/// with a close or a failure on the hook, a full watch pays before it closes.</summary>
public sealed class AdShowTests : AdsTestBase
{
    const string Iron = AdsV2_IronSrc.ID, Ogu = AdsV2_Ogury.ID;

    /// <summary>
    /// Looks the part up afresh on the current overlay at each call, so a part of a closed ad is
    /// not reused. Inactive parts are found too, which lets tests assert that Close or Skip is
    /// hidden. A missing overlay and a wrong path both throw the same message.
    /// </summary>
    static SceneObject Part(string path) => AdOverlay.Current?.SceneObject.Find(path) ?? throw new InvalidOperationException("no ad on screen with " + path);

    AdsV2 RewardedReady(AdNetworkSettings iron)
    {
        // Only IronSource is queued, so it alone can serve the rewarded video, whatever the
        // settings of the other network.
        var core = StartCore(iron, Failing(), Config(new[] { Iron }));
        WaitFor(() => core.GetAdsNetwork(Iron)!.RewardAds_HasCached, "a rewarded video");
        return core;
    }

    /// <summary>
    /// Expected lines have the form ShowEvents gives them: the kind, then the network's id if the
    /// event carries one. The call itself has no id because no network is chosen yet. A skipped
    /// video differs from a watched one by lacking VIDEO_END and REWARD_RECEIVED.
    /// </summary>
    public static TheoryData<string, string[]> RewardedEnds => new()
    {
        { "watched", new[] { "REWARD_ADS_SHOW_CALLED", "REWARD_ADS_SHOW_READY IronSource", "REWARD_ADS_OPEN IronSource", "REWARD_ADS_SHOW_SUCCESS IronSource",
            "REWARD_ADS_VIDEO_END IronSource", "REWARD_ADS_REWARD_RECEIVED IronSource", "REWARD_ADS_CLOSE IronSource" } },
        { "skipped", new[] { "REWARD_ADS_SHOW_CALLED", "REWARD_ADS_SHOW_READY IronSource", "REWARD_ADS_OPEN IronSource", "REWARD_ADS_SHOW_SUCCESS IronSource",
            "REWARD_ADS_CLOSE IronSource" } },
        { "failed", new[] { "REWARD_ADS_SHOW_CALLED", "REWARD_ADS_SHOW_READY IronSource", "REWARD_ADS_SHOW_FAILED IronSource" } },
    };

    [Theory]
    [MemberData(nameof(RewardedEnds))]
    public void A_rewarded_video_watched_skipped_or_failed_ends_with_its_events_in_order(string end, string[] expected)
    {
        var settings = Filling(rewarded: 3);
        // The failing case still fills its load after half a second, since the failure must come
        // from the show; without a cached video the wait in RewardedReady would time out.
        var core = RewardedReady(end == "failed" ? new AdNetworkSettings { FillRate = 1, LatencySeconds = 0.5f, ShowFailure = "video could not play", Seed = 7 } : settings);
        int from = Events.Count;
        Assert.True(core.RewardAds_Show("reborn"));
        // Checked before any further step: the flag is up as soon as the call returns, in the
        // failing case too, where the failure is only reported later.
        Assert.True(core.showingAds);
        switch (end)
        {
            case "watched":
                // One second into a three second video, Close must still be hidden and no reward
                // paid.
                Host.StepSeconds(1);
                Assert.False(Part("Close").ActiveInHierarchy);
                Assert.DoesNotContain(Events.Skip(from), e => e.Event.type == REWARD_ADS_REWARD_RECEIVED);
                WaitFor(() => Part("Close").ActiveInHierarchy, "the countdown's end");
                Tap(Part("Close"));
                break;
            case "skipped":
                Host.StepSeconds(1);
                Tap(Part("Skip"));
                break;
            default:
                WaitFor(() => Events.Skip(from).Any(e => e.Event.type == REWARD_ADS_SHOW_FAILED), "the show failure");
                // Relies on the failure being the newest event at the moment the wait ends;
                // another event recorded after it would be picked up here instead.
                var failure = Events.Last().Event;
                Assert.Equal((521, "video could not play"), (failure.errorCode, failure.errorMessage));
                Assert.Equal("IronSource : REWARD_ADS_SHOW_FAILED - errorCode:521 errorMessage:video could not play", failure.ToString());
                break;
        }
        // Steps on before comparing, so an event that follows the press is in the list and a
        // surplus one breaks the equality.
        Host.Step(2);
        Assert.Equal(expected, ShowEvents(from));
        // a shown video is no longer available: the network says so, without error details
        if (end != "failed")
            Assert.Contains(Events.Skip(from), e => e.Event.type == REWARD_ADS_LOAD_FAILED && e.Event.errorCode == 0 && e.Event.errorMessage.Length == 0);
        // Runs over the unfiltered events, so load answers that arrive during the show must carry
        // the placement as well.
        Assert.All(Events.Skip(from), e => Assert.Equal("reborn", e.Event.placementId));
        Assert.False(core.showingAds);
        Assert.False(AdOverlay.IsShowing);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void The_rewarded_overlay_names_the_network_and_placement_counts_down_and_takes_every_press()
    {
        var core = RewardedReady(Filling(rewarded: 5));
        int pressed = 0;
        var button = BehindTheAd(() => pressed++);
        core.RewardAds_Show("");
        Host.Step();
        Assert.Equal("IronSource", Part("Body/Network").GetComponent<Text>()!.Value);
        Assert.Equal("Rewarded video", Part("Body/Kind").GetComponent<Text>()!.Value);
        Assert.Equal("Placement: DefaultRewardedVideo", Part("Body/Placement").GetComponent<Text>()!.Value);
        Host.StepSeconds(2);
        // The video lasts 5 s and 2 s have been stepped, which leaves 3.
        Assert.Equal("Reward in 3 s", Part("Countdown/Label").GetComponent<Text>()!.Value);

        // a press on the game's button under the ad reaches the ad, not the button
        var p = CentreOf(button);
        // Clicks the raw point instead of using Tap, which checks that nothing lies on top of its
        // target; here the ad is meant to.
        Fingers.Click(p);
        Host.Step(3);
        Assert.Equal(0, pressed);
        Assert.True(Input.Raycast(p, out var hit));
        Assert.True(hit.Object.Transform.IsChildOf(AdOverlay.Current!.Transform));
        Assert.True(AdOverlay.IsShowing);

        // With the ad gone the same point reaches the button, which proves that the earlier zero
        // came from the overlay and not from a badly aimed press.
        Tap(Part("Skip"));
        Fingers.Click(p);
        Host.Step(3);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void An_interstitial_shows_on_the_first_network_that_holds_one_and_closes_by_its_button()
    {
        // the first network fails every load, so the second one's ad is shown
        var core = StartCore(Failing(), Filling(), Config(new[] { Iron, Ogu }, ironRetry: 30));
        // The 30 s back-off lets the loop move on to Ogury at its next tick. With no back-off the
        // failing first network would be asked again at every tick and this wait would run out.
        WaitFor(() => core.nAdsCached == 1, "a loaded interstitial");
        int from = Events.Count;
        // False although the ad is shown: the result tells whether a second show follows, as the
        // double-rate test confirms, not whether one succeeded.
        Assert.False(core.Inter_Show(null));
        Host.Step();
        Assert.Equal("Ogury", Part("Body/Network").GetComponent<Text>()!.Value);
        Assert.Equal("Interstitial", Part("Body/Kind").GetComponent<Text>()!.Value);
        Assert.False(Part("Skip").ActiveInHierarchy);
        Tap(Part("Close"));
        Host.Step(2);
        // Ogury's list has no INTER_OPEN, unlike that of IronSource in the next test.
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_READY Ogury", "INTER_SHOW_SUCCESS Ogury", "INTER_CLOSE Ogury" }, ShowEvents(from));
        Assert.False(core.showingAds);

        // the one ad was used: the next request finds none until the loop has loaded another
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_NOTREADY" }, Watch(() => core.Inter_Show(null)));
    }

    [Fact]
    public void The_main_networks_interstitial_opens_reports_a_press_on_it_and_carries_the_configured_placement()
    {
        var config = Config(new[] { Iron });
        // Config puts the IronSource entry first whatever the queue order, so index 0 is the
        // network shown here.
        config.adNetworkConfigs[0].interPlacement = "ResultScreen";
        var core = StartCore(Filling(), Failing(), config);
        WaitFor(() => core.nAdsCached == 1, "a loaded interstitial");
        int from = Events.Count;
        core.Inter_Show(null);
        Host.Step();
        Assert.Equal("Placement: ResultScreen", Part("Body/Placement").GetComponent<Text>()!.Value);
        // A press on the body reports a click but leaves the ad up, so Close can still be tapped
        // afterwards.
        Tap(Part("Body"));
        Tap(Part("Close"));
        Host.Step(2);
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_READY IronSource", "INTER_OPEN IronSource", "INTER_SHOW_SUCCESS IronSource",
            "INTER_CLICK IronSource", "INTER_CLOSE IronSource" }, ShowEvents(from));
    }

    [Fact]
    public void A_show_request_with_nothing_cached_is_answered_not_ready_and_shown_once_a_load_succeeds()
    {
        var core = StartCore(Filling(latency: 2), Failing(), Config(new[] { Iron }));
        // The validators passed below read this variable when they are run, so changing it later
        // affects a retry that is already waiting.
        bool allowed = true;
        // No time has passed since the core was configured and a load takes 2 s, so the cache is
        // surely empty. The refused request keeps its validator for a retry.
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_NOTREADY" }, Watch(() => core.Inter_Show(() => allowed)));
        // No second request is made: the load that completes during this wait triggers the show by
        // itself.
        WaitFor(() => AdOverlay.IsShowing, "the retried show");
        Tap(Part("Close"));
        Assert.Null(core.canRetryShowAds);

        // a validator that no longer allows drops the retry
        Host.StepSeconds(1.5f);
        allowed = false;
        core.RefreshAdsNetworks(Config(new[] { Iron }));
        WaitFor(() => core.nAdsCached == 1, "the next interstitial");
        // The validator already answers false, yet the cached ad appears: it governs only the
        // retry, not an immediate show.
        core.Inter_Show(() => allowed);
        Assert.True(AdOverlay.IsShowing); // one was cached: shown at once
        Tap(Part("Close"));
        Assert.Equal(new[] { "INTER_SHOW_CALLED", "INTER_SHOW_NOTREADY" }, Watch(() => core.Inter_Show(() => allowed)));
        WaitFor(() => core.nAdsCached == 1, "a load after the refusal");
        // Gives a retry the chance to appear after the load, so that its absence means it was
        // dropped.
        Host.Step(3);
        Assert.False(AdOverlay.IsShowing);
        Assert.Null(core.canRetryShowAds);
    }

    /// <summary>A network that always holds an ad and counts how often it is asked to show one.</summary>
    sealed class CountingNetwork : AdsNetworkBase
    {
        public int InterShows, RewardShows;
        public override string id => "Counting";
        /// <summary>
        /// The cache never runs empty, so the number of shows depends on the rate alone.
        /// </summary>
        public override bool Inter_HasCached => true;
        public override bool Inter_Show() { InterShows++; return true; }
        public override bool RewardAds_IsSupported => true;
        public override bool RewardAds_HasCached => true;
        public override bool RewardAds_Show(string? placementId) { RewardShows++; return true; }
    }

    /// <summary>
    /// Rate in percent, then the expected number of shows. With a draw of 60, rates 0 and 50 give
    /// one show and 100 gives two.
    /// </summary>
    public static TheoryData<int, int> DoubleRates => new() { { 0, 1 }, { 50, 1 }, { 100, 2 } };

    [Theory]
    [MemberData(nameof(DoubleRates))]
    public void The_double_ad_rate_decides_whether_a_second_show_follows_on_the_same_network(int rate, int shows)
    {
        var go = new SceneObject("[AdsV2]");
        var core = go.AddComponent<AdsV2>();
        var net = go.AddComponent<CountingNetwork>();
        // a generator whose draws stay at 50 and above: only a rate above them doubles
        core.Random = new HighDraws();
        // The counting network is handed over only by sharing the core's object; its id has to
        // match both the queues and the config entry. It must be added before this call.
        core.InitAdsNetworks(new AdsV2Config
        {
            doubleAdsRate = rate, interQueue = new[] { "Counting" }, rewardQueue = new[] { "Counting" },
            adNetworkConfigs = new[] { new AdsNetworkConfig { id = "Counting" } },
        });
        Assert.Equal(shows == 2, core.Inter_Show(null));
        // True at every rate, unlike the interstitial's result above.
        Assert.True(core.RewardAds_Show("p"));
        // Nothing is stepped in between, so the second show has to happen within the same call.
        Assert.Equal((shows, shows), (net.InterShows, net.RewardShows));
    }

    sealed class HighDraws : Random
    {
        /// <summary>
        /// Next(0, 100) gives min(99, 60) = 60. The outer bounds keep the result inside the asked
        /// range: Next(0, 10) gives 9 and Next(70, 100) gives 70.
        /// </summary>
        public override int Next(int minValue, int maxValue) => Math.Max(minValue, Math.Min(maxValue - 1, 60));
    }

    [Fact]
    public void A_hook_subscriber_that_throws_is_logged_and_the_later_ones_still_hear_every_event()
    {
        var core = StartCore(Filling(), Failing(), Config(new[] { Iron }));
        var heard = new List<AdsEventType>();
        // Subscribed after the base class's recorder and before the next listener, so the broken
        // one sits between two working ones.
        AdsV2.eventHook += _ => throw new InvalidOperationException("a broken listener");
        AdsV2.eventHook += e => heard.Add(e.type);
        // Nothing has loaded yet, so each of the two requests raises exactly a call and a
        // not-ready event: four events, hence four logged errors.
        core.Inter_Show(null);
        core.RewardAds_Show("x");
        Assert.Equal(new[] { INTER_SHOW_CALLED, INTER_SHOW_NOTREADY, REWARD_ADS_SHOW_CALLED, REWARD_ADS_SHOW_NOTREADY }, heard);
        Assert.Equal(4, World.Errors.Count(e => e.Contains("a broken listener", StringComparison.Ordinal)));
        Assert.Equal(4, ShowEvents().Count); // the first subscriber, before the broken one, heard them too
    }

    /// <summary>
    /// Returns only the events raised while the action runs. Time is not stepped here, so an answer
    /// that comes later is missed unless the action steps the host itself.
    /// </summary>
    List<string> Watch(Action act)
    {
        int from = Events.Count;
        act();
        return ShowEvents(from);
    }

    // a button of the game's own on a canvas of its own, under where the ad will be
    static SceneObject BehindTheAd(Action onPress)
    {
        var root = SceneObject.CreateUI("GameScreen");
        // The ad's canvas has to win over this order for the overlay to take the press.
        root.AddComponent<Canvas>().SortingOrder = 50;
        root.AddComponent<CanvasScaler>();
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        var b = SceneObject.CreateUI("Button", root.Transform);
        var brt = (RectTransform)b.Transform;
        brt.SizeDelta = new System.Numerics.Vector2(400, 200);
        b.AddComponent<Image>();
        b.AddComponent<Button>().Clicked += onPress;
        return b;
    }
}
