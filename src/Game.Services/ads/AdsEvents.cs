// The ad mediation's records: its configuration, one network's configuration and the events on its hook.

using System;
using System.Collections.Generic;

namespace bri
{
    /// <summary>What happened to an ad; who puts each kind on the hook is told by <see cref="AdsV2.HandleEvent"/>.</summary>
    public enum AdsEventType
    {
        INTER_REQUEST = 0,
        INTER_LOAD_SUCCESS = 1,
        INTER_LOAD_FAILED = 2,
        INTER_SHOW_CALLED = 3,
        INTER_OPEN = 4,
        INTER_SHOW_SUCCESS = 5,
        INTER_SHOW_FAILED = 6,
        INTER_SHOW_EXPIRED = 7,
        INTER_SCHEDULE_CHECK_EXPIRED = 8,
        INTER_CLICK = 9,
        INTER_CLOSE = 10,
        INTER_REWARD_RECEIVED = 11,
        REWARD_ADS_REQUEST = 12,
        REWARD_ADS_LOAD_SUCCESS = 13,
        REWARD_ADS_LOAD_FAILED = 14,
        REWARD_ADS_SHOW_CALLED = 15,
        REWARD_ADS_OPEN = 16,
        REWARD_ADS_SHOW_SUCCESS = 17,
        REWARD_ADS_SHOW_FAILED = 18,
        REWARD_ADS_VIDEO_START = 19,
        REWARD_ADS_VIDEO_END = 20,
        REWARD_ADS_CLICK = 21,
        REWARD_ADS_CLOSE = 22,
        REWARD_ADS_REWARD_RECEIVED = 23,
        INTER_SHOW_READY = 24,
        INTER_SHOW_NOTREADY = 25,
        REWARD_ADS_SHOW_READY = 26,
        REWARD_ADS_SHOW_NOTREADY = 27,
    }

    /// <summary>One event as the hook publishes it.</summary>
    public sealed class AdsEvent
    {
        public AdsEventType type;
        /// <summary>The network's id; null for events of the whole layer.</summary>
        public string? adsNetworkId;
        /// <summary>Seconds from the request to the load's answer.</summary>
        public float responseTime;
        /// <summary>Failed loads of the network in a row before this answer.</summary>
        public int retryCount;
        public string placementId = "";
        /// <summary>0 when unset; -1 when a failure came without a code.</summary>
        public int errorCode;
        public string errorMessage = "";

        public override string ToString()
        {
            if (string.IsNullOrEmpty(adsNetworkId)) return type.ToString();
            return errorCode != 0 || !string.IsNullOrEmpty(errorMessage)
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} : {1} - errorCode:{2} errorMessage:{3}", adsNetworkId, type, errorCode, errorMessage)
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} : {1} - responseTime:{2} retryCount:{3}", adsNetworkId, type, responseTime, retryCount);
        }
    }

    /// <summary>The mediation's configuration: cache limits, the chance of a second ad, the network orders
    /// and the configured networks.</summary>
    public sealed class AdsV2Config
    {
        public int maxCache = 3;
        public int minCache = 1;
        /// <summary>Chance in percent that a shown ad is followed at once by a second one.</summary>
        public int doubleAdsRate;
        /// <summary>The caching loop runs even where the request validator forbids requests.</summary>
        public bool ignoreRequestValidator;
        /// <summary>Seconds between two expiry checks of the cached interstitials.</summary>
        public float scheduleCheckExpire = 1;
        public string[] interQueue = System.Array.Empty<string>();
        public string[] rewardQueue = System.Array.Empty<string>();
        public AdsNetworkConfig[] adNetworkConfigs = System.Array.Empty<AdsNetworkConfig>();

        Dictionary<string, AdsNetworkConfig>? _configMap;
        int _target = -1;

        /// <summary>The network's configuration, or null; for a repeated id the first entry wins.</summary>
        public AdsNetworkConfig? GetConfig(string? adsNetworkId)
        {
            if (_configMap == null)
            {
                _configMap = new Dictionary<string, AdsNetworkConfig>(StringComparer.Ordinal);
                foreach (var c in adNetworkConfigs)
                    if (c != null && !string.IsNullOrEmpty(c.id)) _configMap.TryAdd(c.id, c);
            }
            return adsNetworkId != null && _configMap.TryGetValue(adsNetworkId, out var found) ? found : null;
        }

        /// <summary>How many interstitials the loop keeps loaded: the cache limits, the configured networks and
        /// the device's memory (one per 512 MB); computed once.</summary>
        public int targetNAdsCache
        {
            get
            {
                if (_target < 0)
                    _target = Math.Max(minCache, Math.Min(maxCache, Math.Min(adNetworkConfigs.Length, Tessera.SystemInfo.systemMemorySize / 512)));
                return _target;
            }
        }
    }

    /// <summary>What the core listens with: every adapter reports its network's events here.</summary>
    public interface IAdsListener
    {
        void HandleEvent(AdsNetworkBase network, AdsEventType eventType, object? data);
    }

    /// <summary>Small set and component helpers of the mediation.</summary>
    public static class AdsV2_Utils
    {
        /// <summary>Adds the non-empty ids of <paramref name="configs"/> to <paramref name="set"/> (a new set when none).</summary>
        public static HashSet<string> AppendID2Hash(IEnumerable<AdsNetworkConfig?>? configs, HashSet<string>? set = null)
        {
            set ??= new HashSet<string>(StringComparer.Ordinal);
            if (configs != null)
                foreach (var c in configs)
                    if (!string.IsNullOrEmpty(c?.id)) set.Add(c.id);
            return set;
        }

        /// <summary>Adds the non-empty strings of <paramref name="ids"/> to <paramref name="set"/> (a new set when none).</summary>
        public static HashSet<string> AppendHash(IEnumerable<string?>? ids, HashSet<string>? set = null)
        {
            set ??= new HashSet<string>(StringComparer.Ordinal);
            if (ids != null)
                foreach (var id in ids)
                    if (!string.IsNullOrEmpty(id)) set.Add(id);
            return set;
        }

        /// <summary>The components of <paramref name="o"/> of type <typeparamref name="T"/>, in component order.</summary>
        public static T[] GetComponents<T>(Tessera.SceneObject o) where T : class => o.GetComponents<T>();
    }
}
