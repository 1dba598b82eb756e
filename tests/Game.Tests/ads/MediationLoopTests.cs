using bri;
using Platform.Ads;
using Tessera;
using static bri.AdsEventType;

namespace Game.Tests.Ads;

/// <summary>The core's caching loop over seeded stand-ins: which network is asked when, the back-off after a
/// failed load, the cache target, expiry, and what the hook says.</summary>
public sealed class MediationLoopTests : AdsTestBase
{
    const string Iron = AdsV2_IronSrc.ID, Ogu = AdsV2_Ogury.ID;

    public static TheoryData<string, bool, bool, float, float, int, string[]> Loops => new()
    {
        // both fill: the first tick asks the first network, the next the second, then the target (2) is reached
        { "both fill", true, true, 0, 0, 2, new[] { "1.0 IronSource INTER_REQUEST r0", "2.0 Ogury INTER_REQUEST r0" } },
        // the second fails with a 3 s back-off: it is asked again only once the back-off is over, its retries counted
        { "second backs off", true, false, 0, 3, 1, new[] { "1.0 IronSource INTER_REQUEST r0", "2.0 Ogury INTER_REQUEST r0", "6.0 Ogury INTER_REQUEST r1", "10.0 Ogury INTER_REQUEST r2" } },
        // the first fails with a 30 s back-off: it is skipped and the second fills the cache
        { "first skipped", false, true, 30, 0, 1, new[] { "1.0 IronSource INTER_REQUEST r0", "2.0 Ogury INTER_REQUEST r0" } },
        // the first network fails without back-off: it is asked again at every tick, the second never
        { "first fails at once again", false, true, 0, 0, 0, new[] { "1.0 IronSource INTER_REQUEST r0", "2.0 IronSource INTER_REQUEST r1", "3.0 IronSource INTER_REQUEST r2",
            "4.0 IronSource INTER_REQUEST r3", "5.0 IronSource INTER_REQUEST r4", "6.0 IronSource INTER_REQUEST r5", "7.0 IronSource INTER_REQUEST r6",
            "8.0 IronSource INTER_REQUEST r7", "9.0 IronSource INTER_REQUEST r8", "10.0 IronSource INTER_REQUEST r9" } },
        // both fail with a 1 s back-off: one request a tick, taking turns down the order
        { "both fail", false, false, 1, 1, 0, new[] { "1.0 IronSource INTER_REQUEST r0", "2.0 Ogury INTER_REQUEST r0", "3.0 IronSource INTER_REQUEST r1",
            "4.0 Ogury INTER_REQUEST r1", "5.0 IronSource INTER_REQUEST r2", "6.0 Ogury INTER_REQUEST r2", "7.0 IronSource INTER_REQUEST r3",
            "8.0 Ogury INTER_REQUEST r3", "9.0 IronSource INTER_REQUEST r4", "10.0 Ogury INTER_REQUEST r4" } },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Over_ten_seconds_the_loop_asks_in_order_backs_off_and_stops_at_its_target(string _, bool ironFills, bool oguryFills, float ironRetry, float oguryRetry, int cached, string[] expected)
    {
        var core = StartCore(ironFills ? Filling() : Failing(), oguryFills ? Filling() : Failing(), Config(new[] { Iron, Ogu }, ironRetry, oguryRetry));
        Host.StepSeconds(10.2f);
        Assert.Equal(expected, Timeline(INTER_REQUEST));
        Assert.Equal(2, core.config!.targetNAdsCache);
        Assert.Equal(cached, core.nAdsCached);
        // every answer was counted back: no request is left open beyond the one still loading
        Assert.InRange(core.nAdsRequest, 0, 1);
    }

    [Fact]
    public void Load_answers_carry_their_response_time_and_the_retries_before_them()
    {
        StartCore(Failing(latency: 0.75f), Filling(), Config(new[] { Iron, Ogu }, ironRetry: 2));
        Host.StepSeconds(7.2f);
        Assert.Equal(new[]
        {
            "1.0 IronSource INTER_REQUEST r0", "2.0 IronSource INTER_LOAD_FAILED r0", "2.0 Ogury INTER_REQUEST r0", "2.5 Ogury INTER_LOAD_SUCCESS r0",
            "4.0 IronSource INTER_REQUEST r1", "5.0 IronSource INTER_LOAD_FAILED r1", "7.0 IronSource INTER_REQUEST r2",
        }, Timeline(INTER_REQUEST, INTER_LOAD_FAILED, INTER_LOAD_SUCCESS));
        var failure = Events.First(e => e.Event.type == INTER_LOAD_FAILED).Event;
        Assert.InRange(failure.responseTime, 0.74f, 0.8f);
        Assert.Equal("IronSource : INTER_LOAD_FAILED - responseTime:" + failure.responseTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " retryCount:0", failure.ToString());
    }

    [Fact]
    public void A_loaded_ad_the_network_lost_is_found_by_the_expiry_check_and_asked_for_again()
    {
        // ads stay good for 3 s; the check runs every second tick
        var core = StartCore(Filling(expiry: 3), Failing(), Config(new[] { Iron }, expiryCheck: 2));
        Host.StepSeconds(10.2f);
        Assert.Equal(new[]
        {
            "1.0 IronSource INTER_REQUEST r0", "1.5 IronSource INTER_LOAD_SUCCESS r0",
            "6.0 IronSource INTER_SCHEDULE_CHECK_EXPIRED r0", "6.0 IronSource INTER_REQUEST r0", "6.5 IronSource INTER_LOAD_SUCCESS r0",
            "10.0 IronSource INTER_SCHEDULE_CHECK_EXPIRED r0", "10.0 IronSource INTER_REQUEST r0",
        }, Timeline(INTER_REQUEST, INTER_LOAD_SUCCESS, INTER_SCHEDULE_CHECK_EXPIRED));
        Assert.Equal(0, core.nAdsCached);
    }

    public static TheoryData<ProjectConstants.Scenes, bool, bool> Screens => new()
    {
        { ProjectConstants.Scenes.MergeSceneUI_1, false, true },
        { ProjectConstants.Scenes.ResultUI, false, true },
        { ProjectConstants.Scenes.GamePlay, false, false },
        { ProjectConstants.Scenes.GamePlayOnline, false, false },
        { ProjectConstants.Scenes.GamePlay, true, true },
        { ProjectConstants.Scenes.GamePlayOnline, true, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_interstitial_is_requested_while_a_play_screen_is_current_unless_in_game_requests_are_allowed(ProjectConstants.Scenes current, bool allowInGame, bool requests)
    {
        Brivelo.Keymoors.SceneManager.CurrentScene = current;
        var config = Config(new[] { Iron, Ogu });
        config.ignoreRequestValidator = allowInGame;
        var core = StartCore(Failing(), Failing(), config, AdsHelperV2.CanRequestAds);
        Host.StepSeconds(3.2f);
        Assert.Equal(requests ? 3 : 0, Timeline(INTER_REQUEST).Count);
        // leaving the play screen lets the loop go on
        Brivelo.Keymoors.SceneManager.CurrentScene = Game.Framework.ProjectConstants.Scenes.ResultUI;
        Host.StepSeconds(1.1f);
        Assert.Equal(requests ? 4 : 1, Timeline(INTER_REQUEST).Count);
        Assert.NotNull(core.canRequestValidater);
    }

    [Fact]
    public void The_loop_idles_while_caching_is_off_or_the_device_has_no_network()
    {
        StartCore(Filling(), Filling(), Config(new[] { Iron, Ogu }));
        AdsV2.allowCacheAds = false;
        Host.StepSeconds(2.2f);
        AdsV2.allowCacheAds = true;
        Reachability.ForcedOffline = true;
        Host.StepSeconds(2);
        Assert.Empty(Timeline(INTER_REQUEST));
        Reachability.ForcedOffline = false;
        Host.StepSeconds(1);
        Assert.Equal(new[] { "5.0 IronSource INTER_REQUEST r0" }, Timeline(INTER_REQUEST));
    }

    public static TheoryData<int, int, int, int, int> Targets => new()
    {
        // min, max, configured networks, memory MB -> target
        { 1, 3, 2, 3072, 2 },
        { 1, 3, 2, 768, 1 },
        { 1, 3, 2, 400, 1 },
        { 2, 3, 2, 400, 2 },
        { 1, 3, 5, 8192, 3 },
        { 1, 3, 1, 8192, 1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_cache_target_follows_the_limits_the_configured_networks_and_the_device_memory(int min, int max, int networks, int memory, int target)
    {
        SystemInfo.MemoryProvider = () => memory;
        var config = new AdsV2Config { minCache = min, maxCache = max, adNetworkConfigs = Enumerable.Range(0, networks).Select(i => new AdsNetworkConfig { id = "n" + i }).ToArray() };
        Assert.Equal(target, config.targetNAdsCache);
        SystemInfo.MemoryProvider = () => 100_000;
        Assert.Equal(target, config.targetNAdsCache); // computed once
    }

    [Fact]
    public void Only_networks_both_configured_and_queued_are_mapped_and_a_refresh_adds_new_ones_without_changing_the_target()
    {
        var config = Config(new[] { Ogu });
        config.maxCache = 1;
        config.rewardQueue = new[] { "Nowhere" };
        config.adNetworkConfigs = config.adNetworkConfigs.Append(new AdsNetworkConfig { id = "Unqueued" }).ToArray();
        var core = StartCore(Filling(), Filling(), config);
        Assert.Null(core.GetAdsNetwork(Iron));
        Assert.NotNull(core.GetAdsNetwork(Ogu));
        Assert.Null(core.GetAdsNetwork("Nowhere"));
        Assert.Null(core.GetAdsNetwork("Unqueued"));
        Assert.False(IronSource!.IsInitialised);

        // a network only in the rewarded order is mapped and started, and never asked for interstitials
        var fresh = Config(new[] { Ogu });
        fresh.rewardQueue = new[] { Iron };
        fresh.maxCache = 10;
        core.RefreshAdsNetworks(fresh);
        Assert.NotNull(core.GetAdsNetwork(Iron));
        Assert.True(IronSource.IsInitialised);
        Assert.Equal("iron-key", IronSource.AppKey);
        Host.StepSeconds(5.2f);
        Assert.Equal(new[] { "1.0 Ogury INTER_REQUEST r0" }, Timeline(INTER_REQUEST));
        Assert.Equal(1, core.config!.targetNAdsCache);
    }

    [Fact]
    public void A_network_starts_only_after_its_init_delay()
    {
        var config = Config(new[] { Iron });
        config.adNetworkConfigs[0].initDelay = 2.5f;
        StartCore(Filling(), Filling(), config);
        Assert.False(IronSource!.IsInitialised);
        Host.StepSeconds(2.6f);
        Assert.True(IronSource.IsInitialised);
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "3.0 IronSource INTER_REQUEST r0" }, Timeline(INTER_REQUEST));
    }
}
