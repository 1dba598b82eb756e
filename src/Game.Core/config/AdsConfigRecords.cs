using bri;
using Platform.Ads;

/// <summary>One network order of the remote ad configuration, for the countries it lists (or "default").</summary>
public sealed class AdsInstanceRegionConfig
{
    public const string DefaultCountry = "default";

    public string[] countries = { DefaultCountry };
    /// <summary>The order used on every platform.</summary>
    public string[] android = { BriAdsV2Config.IronSourceId, BriAdsV2Config.OguryId };
    /// <summary>Carried, never read.</summary>
    public string[] ios = { BriAdsV2Config.IronSourceId, BriAdsV2Config.OguryId };

    public string[] GetAdsInstance() => android;
}

/// <summary>The remote ad configuration (<c>adsConfig</c>): the mediation's limits, the network orders by
/// country and the networks. The default networks' app keys are the ad settings' (see src/Platform/README.md).</summary>
public sealed class BriAdsV2Config
{
    /// <summary>The two networks the game speaks to, by the ids the adapters report.</summary>
    public const string IronSourceId = "IronSource", OguryId = "Ogury";

    public int maxCache = 3;
    public int minCache = 1;
    public int doubleAdsRate;
    /// <summary>Interstitials are loaded during a play too.</summary>
    public bool allowInGameAdsRequest;
    public float scheduleCheckExpire = 1;
    public AdsInstanceRegionConfig[] interQueue = { new() };
    public AdsInstanceRegionConfig[] rewardQueue = { new() };
    public AdsNetworkConfig[] adNetworks = DefaultNetworks();

    static AdsNetworkConfig[] DefaultNetworks()
    {
        var s = AdsSettings.Current;
        return new[]
        {
            new AdsNetworkConfig { id = IronSourceId, serviceKeyAndroid = s.IronSource.AppKey, serviceKeyIOS = s.IronSource.AppKey },
            new AdsNetworkConfig { id = OguryId, serviceKeyAndroid = s.Ogury.AppKey, serviceKeyIOS = s.Ogury.AppKey },
        };
    }
}

/// <summary>The older per-network retry delays (<c>adsConfigP1</c>); nothing reads them, the delays in force are
/// the networks' <c>retryDelay</c>.</summary>
public sealed class ConfigAdsPhase1
{
    public float ironsrcRetryDelay = 1;
    public float oguryRetryDelay = 30;
}

namespace bri
{
    /// <summary>One ad network's configuration; its field names are also the keys of the remote configuration.</summary>
    public sealed class AdsNetworkConfig
    {
        public string id = "";
        /// <summary>The network's app key, used on every platform.</summary>
        public string serviceKeyAndroid = "";
        /// <summary>Carried, not used.</summary>
        public string serviceKeyIOS = "";
        /// <summary>The interstitial placement passed to the network when showing; null: its default.</summary>
        public string? interPlacement;
        /// <summary>Seconds between Init and the network's own start.</summary>
        public float initDelay;
        /// <summary>Back-off after a failed interstitial load, in seconds.</summary>
        public float retryDelay;
        /// <summary>Carried; nothing reads it.</summary>
        public float retryResetDelay;
        /// <summary>Least seconds between two interstitial requests of this network.</summary>
        public float requestInterval;

        public AdsNetworkConfig Copy() => (AdsNetworkConfig)MemberwiseClone();
    }
}
