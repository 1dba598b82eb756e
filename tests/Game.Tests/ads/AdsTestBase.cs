using System.Globalization;
using System.Numerics;
using bri;
using Platform.Ads;
using Tessera;

namespace Game.Tests.Ads;

/// <summary>A headless world with the mediation core on its object over the two networks' stand-ins, seeded
/// by the test's settings; every hook event is recorded with its time since the core was configured.</summary>
public abstract class AdsTestBase : IDisposable
{
    protected readonly TestWorld World = new("ads-tests");
    protected HeadlessHost Host => World.Host;
    protected readonly ScriptedInput Fingers = new();
    protected readonly List<(double At, AdsEvent Event)> Events = new();
    protected IronSourceStandIn? IronSource;
    protected OguryStandIn? Ogury;
    double _t0;

    protected AdsTestBase()
    {
        Reachability.InterfacesUp = static () => true;
        SystemInfo.MemoryProvider = static () => 4096;
        AdsV2.eventHook += Record;
    }

    void Record(AdsEvent e) => Events.Add((Time.RealTimeExact - _t0, Copy(e)));

    static AdsEvent Copy(AdsEvent e) => new()
    {
        type = e.type, adsNetworkId = e.adsNetworkId, responseTime = e.responseTime, retryCount = e.retryCount,
        placementId = e.placementId, errorCode = e.errorCode, errorMessage = e.errorMessage,
    };

    /// <summary>A network that fills every load after <paramref name="latency"/> seconds.</summary>
    protected static AdNetworkSettings Filling(float latency = 0.5f, float expiry = 0, float rewarded = 3) =>
        new() { FillRate = 1, LatencySeconds = latency, ExpirySeconds = expiry, RewardedSeconds = rewarded, Seed = 7 };

    /// <summary>A network whose every load fails.</summary>
    protected static AdNetworkSettings Failing(float latency = 0.5f) =>
        new() { LoadFailure = "no fill here", LatencySeconds = latency, Seed = 7 };

    /// <summary>Both networks configured and queued in <paramref name="order"/> for both kinds of ad.</summary>
    protected static AdsV2Config Config(string[] order, float ironRetry = 0, float oguryRetry = 0, int doubleRate = 0, float expiryCheck = 1) => new()
    {
        interQueue = order,
        rewardQueue = order,
        doubleAdsRate = doubleRate,
        scheduleCheckExpire = expiryCheck,
        adNetworkConfigs = new[]
        {
            new AdsNetworkConfig { id = AdsV2_IronSrc.ID, serviceKeyAndroid = "iron-key", retryDelay = ironRetry },
            new AdsNetworkConfig { id = AdsV2_Ogury.ID, serviceKeyAndroid = "ogury-key", retryDelay = oguryRetry },
        },
    };

    /// <summary>The shipped core's object over fresh stand-ins, configured with <paramref name="config"/>.</summary>
    protected AdsV2 StartCore(AdNetworkSettings iron, AdNetworkSettings ogury, AdsV2Config config, Func<bool>? validator = null)
    {
        IronSource = new IronSourceStandIn(iron);
        Ogury = new OguryStandIn(ogury);
        var core = AdsHelperV2.BuildCore(IronSource, Ogury);
        core.Random = Rng.Create(3);
        Host.Step();
        _t0 = Time.RealTimeExact;
        core.InitAdsNetworks(config);
        core.canRequestValidater = validator;
        return core;
    }

    /// <summary>The recorded events of these kinds, one line each: time (to the half second), network, kind, retries.</summary>
    protected List<string> Timeline(params AdsEventType[] kinds) => Events
        .Where(e => kinds.Contains(e.Event.type))
        .Select(e => string.Create(CultureInfo.InvariantCulture, $"{Math.Round(e.At * 2) / 2:0.0} {e.Event.adsNetworkId} {e.Event.type} r{e.Event.retryCount}"))
        .ToList();

    /// <summary>The kinds of the recorded events from the <paramref name="from"/>-th on, leaving out the loop's
    /// own traffic (requests, loads, expiry).</summary>
    protected List<string> ShowEvents(int from = 0) => Events.Skip(from)
        .Where(e => e.Event.type is not (AdsEventType.INTER_REQUEST or AdsEventType.INTER_LOAD_SUCCESS or AdsEventType.INTER_LOAD_FAILED
            or AdsEventType.INTER_SCHEDULE_CHECK_EXPIRED or AdsEventType.REWARD_ADS_LOAD_SUCCESS or AdsEventType.REWARD_ADS_LOAD_FAILED))
        .Select(e => e.Event.adsNetworkId is { } id ? e.Event.type + " " + id : e.Event.type.ToString())
        .ToList();

    protected void WaitFor(Func<bool> condition, string what, float seconds = 30) => Host.StepUntil(condition, seconds, what);

    /// <summary>The screen point at the middle of a UI object.</summary>
    protected static Vector2 CentreOf(SceneObject o) => UiPress.CentreOf(o);

    /// <summary>Presses and releases the middle of <paramref name="o"/>, after checking nothing lies on top there.</summary>
    protected void Tap(SceneObject o) => UiPress.Tap(Host, Fingers, o);

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
