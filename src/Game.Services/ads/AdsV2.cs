using System;
using System.Collections;
using System.Collections.Generic;
using Tessera;

namespace bri
{
    /// <summary>
    /// The ad mediation core: keeps a few interstitials loaded across the network adapters on its own object
    /// (topped up once a second in the configured order, one request a second), shows interstitials and
    /// rewarded videos down the configured order (a waterfall), may follow an ad with a second one, and
    /// publishes every ad event on one hook.
    /// </summary>
    public sealed class AdsV2 : Component, IAdsListener
    {
        /// <summary>The core, or null before its object exists.</summary>
        public static AdsV2? Api { get; private set; }

        /// <summary>Every ad event, to each subscriber in the order they subscribed.</summary>
        public static event Action<AdsEvent>? eventHook;

        /// <summary>How many listeners the hook has.</summary>
        internal static int HookListeners => eventHook?.GetInvocationList().Length ?? 0;

        /// <summary>Hands an event to the hook's listeners as the core would.</summary>
        internal static void Publish(AdsEvent e) => eventHook?.Invoke(e);

        /// <summary>Off: the caching loop idles.</summary>
        public static bool allowCacheAds = true;

        static AdsV2() => Engine.Resetting += () =>
        {
            Api = null;
            eventHook = null;
            allowCacheAds = true;
        };

        public Dictionary<string, AdsNetworkBase>? adsNetworkMap;
        public AdsV2Config? config;
        /// <summary>The retry validator of the last interstitial request that is still pending.</summary>
        public Func<bool>? canRetryShowAds;
        /// <summary>May the loop request ads now (installed by the region configuration).</summary>
        public Func<bool>? canRequestValidater;
        /// <summary>The placement of the last rewarded show.</summary>
        public string cachePlacementId = "";
        /// <summary>Interstitial requests sent and not answered yet.</summary>
        public int nAdsRequest;
        /// <summary>An ad is on screen.</summary>
        public bool showingAds { get; set; }

        /// <summary>Draws the chance of a second ad.</summary>
        public Random Random { get; set; } = Rng.Create();

        float _expiryClock;

        public bool isInited => adsNetworkMap != null;

        protected override void Awake()
        {
            if (Api != null && !Api.IsDestroyed && Api != this)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            Api = this;
            SceneObject.DontDestroyOnLoad(SceneObject);
        }

        protected override void OnDestroy()
        {
            if (Api == this) Api = null;
        }

        /// <summary>The number of mapped adapters that hold a loaded interstitial.</summary>
        public int nAdsCached
        {
            get
            {
                if (adsNetworkMap == null) return 0;
                int n = 0;
                foreach (var a in adsNetworkMap.Values) if (a.Inter_isRequestSucceed) n++;
                return n;
            }
        }

        /// <summary>The first configuration: maps and starts the adapters, then starts the caching loop.</summary>
        public void InitAdsNetworks(AdsV2Config config)
        {
            ArgumentNullException.ThrowIfNull(config);
            this.config = config;
            adsNetworkMap = new Dictionary<string, AdsNetworkBase>(StringComparer.Ordinal);
            MapAdapters(config);
            StartRoutine(CacheLoop());
        }

        /// <summary>A later configuration: takes its network orders and maps adapters not mapped yet; the cache
        /// limits, rates, the loop's target and the mapped adapters' entries stay.</summary>
        public void RefreshAdsNetworks(AdsV2Config fresh)
        {
            ArgumentNullException.ThrowIfNull(fresh);
            if (config == null || adsNetworkMap == null)
            {
                InitAdsNetworks(fresh);
                return;
            }
            config.interQueue = fresh.interQueue ?? Array.Empty<string>();
            config.rewardQueue = fresh.rewardQueue ?? Array.Empty<string>();
            MapAdapters(fresh);
        }

        void MapAdapters(AdsV2Config cfg)
        {
            var configured = AdsV2_Utils.AppendID2Hash(cfg.adNetworkConfigs);
            var queued = AdsV2_Utils.AppendHash(cfg.rewardQueue, AdsV2_Utils.AppendHash(cfg.interQueue));
            foreach (var adapter in AdsV2_Utils.GetComponents<AdsNetworkBase>(SceneObject))
            {
                string id = adapter.id;
                if (string.IsNullOrEmpty(id) || !configured.Contains(id) || !queued.Contains(id) || adsNetworkMap!.ContainsKey(id)) continue;
                adapter.Init(cfg.GetConfig(id), this);
                adsNetworkMap[id] = adapter;
            }
        }

        /// <summary>The mapped adapter of a network id, or null.</summary>
        public AdsNetworkBase? GetAdsNetwork(string? id) =>
            id != null && adsNetworkMap != null && adsNetworkMap.TryGetValue(id, out var a) ? a : null;

        // ---- the caching loop ----

        IEnumerator CacheLoop()
        {
            int target = config!.targetNAdsCache;
            _expiryClock = 0;
            var wait = new WaitForSecondsRealtime(1);
            yield return wait;
            while (true)
            {
                Tick(target);
                yield return wait;
            }
        }

        void Tick(int target)
        {
            var cfg = config!;
            if (!allowCacheAds || !(cfg.ignoreRequestValidator || canRequestValidater == null || Ask(canRequestValidater, "request validator"))) return;

            _expiryClock += 1;
            if (_expiryClock >= cfg.scheduleCheckExpire)
            {
                foreach (var id in cfg.interQueue)
                {
                    var a = GetAdsNetwork(id);
                    if (a == null || !a.Inter_isRequestSucceed || a.Inter_HasCached) continue;
                    a.Inter_isRequestSucceed = false;
                    TriggerHook(AdsEventType.INTER_SCHEDULE_CHECK_EXPIRED, id, null);
                }
                _expiryClock = 0;
            }

            if (!Reachability.HasInternet || nAdsRequest + nAdsCached >= target) return;
            foreach (var id in cfg.interQueue)
            {
                var a = GetAdsNetwork(id);
                if (a == null || !a.Inter_CanRequest) continue;
                nAdsRequest++;
                TriggerHook(AdsEventType.INTER_REQUEST, id, new AdsEvent { retryCount = a.retryCount });
                a.Inter_Request();
                return;
            }
        }

        // ---- showing ----

        /// <summary>Shows one interstitial down the order, and a second one by the configured chance; true only
        /// when a second one was shown. The validator is kept: while it allows, a later load shows at once.</summary>
        public bool Inter_Show(Func<bool>? retryShowValidator)
        {
            TriggerHook(AdsEventType.INTER_SHOW_CALLED, null, null);
            canRetryShowAds = retryShowValidator;
            int r = Random.Next(0, 99);
            if (config != null)
            {
                foreach (var id in config.interQueue)
                {
                    var a = GetAdsNetwork(id);
                    if (a == null || !a.Inter_HasCached || !a.Inter_Show()) continue;
                    showingAds = true;
                    TriggerHook(AdsEventType.INTER_SHOW_READY, id, null);
                    if (r < config.doubleAdsRate)
                    {
                        a.Inter_Show();
                        return true;
                    }
                    return false;
                }
            }
            TriggerHook(AdsEventType.INTER_SHOW_NOTREADY, null, null);
            return false;
        }

        /// <summary>Shows the interstitial an earlier <see cref="Inter_Show"/> could not, while its validator allows.</summary>
        public void Inter_RetryShowAds()
        {
            var v = canRetryShowAds;
            if (v == null) return;
            if (Ask(v, "retry validator")) Inter_Show(v);
            else if (canRetryShowAds == v) canRetryShowAds = null;
        }

        /// <summary>Shows a rewarded video down the order (a second one by the configured chance); true when one
        /// was handed to a network.</summary>
        public bool RewardAds_Show(string? placementId)
        {
            cachePlacementId = placementId ?? "";
            TriggerHook(AdsEventType.REWARD_ADS_SHOW_CALLED, null, null);
            if (config != null)
            {
                foreach (var id in config.rewardQueue)
                {
                    var a = GetAdsNetwork(id);
                    if (a == null || !a.RewardAds_IsSupported || !a.RewardAds_HasCached) continue;
                    int r = Random.Next(0, 99);
                    if (!a.RewardAds_Show(placementId)) continue;
                    showingAds = true;
                    TriggerHook(AdsEventType.REWARD_ADS_SHOW_READY, id, null);
                    if (r < config.doubleAdsRate) a.RewardAds_Show(placementId);
                    return true;
                }
            }
            TriggerHook(AdsEventType.REWARD_ADS_SHOW_NOTREADY, null, null);
            return false;
        }

        // ---- the adapters' events ----

        public void HandleEvent(AdsNetworkBase network, AdsEventType eventType, object? data)
        {
            ArgumentNullException.ThrowIfNull(network);
            switch (eventType)
            {
                case AdsEventType.INTER_LOAD_SUCCESS:
                case AdsEventType.INTER_LOAD_FAILED:
                    nAdsRequest--;
                    TriggerHook(eventType, network.id, new AdsEvent { responseTime = Time.RealTime - network.lastRequestTS, retryCount = network.retryCount });
                    if (eventType == AdsEventType.INTER_LOAD_SUCCESS && !showingAds) Inter_RetryShowAds();
                    break;
                case AdsEventType.INTER_SHOW_SUCCESS:
                    canRetryShowAds = null;
                    TriggerHook(eventType, network.id, null);
                    break;
                case AdsEventType.INTER_SHOW_FAILED:
                    showingAds = false;
                    TriggerHook(eventType, network.id, null);
                    break;
                case AdsEventType.INTER_CLOSE:
                    canRetryShowAds = null;
                    showingAds = false;
                    TriggerHook(eventType, network.id, null);
                    break;
                case AdsEventType.REWARD_ADS_SHOW_FAILED:
                case AdsEventType.REWARD_ADS_CLOSE:
                    showingAds = false;
                    TriggerHook(eventType, network.id, data is IDictionary<string, object?> map ? ErrorEvent(map) : null);
                    break;
                case AdsEventType.INTER_OPEN:
                case AdsEventType.INTER_CLICK:
                case AdsEventType.REWARD_ADS_LOAD_SUCCESS:
                case AdsEventType.REWARD_ADS_LOAD_FAILED:
                case AdsEventType.REWARD_ADS_OPEN:
                case AdsEventType.REWARD_ADS_SHOW_SUCCESS:
                case AdsEventType.REWARD_ADS_VIDEO_START:
                case AdsEventType.REWARD_ADS_VIDEO_END:
                case AdsEventType.REWARD_ADS_CLICK:
                case AdsEventType.REWARD_ADS_REWARD_RECEIVED:
                    TriggerHook(eventType, network.id, null);
                    break;
            }
        }

        static AdsEvent ErrorEvent(IDictionary<string, object?> map) => new()
        {
            errorCode = map.TryGetValue("error_code", out var c) && c is int code ? code : -1,
            errorMessage = map.TryGetValue("error_description", out var d) && d is string text ? text : "",
        };

        /// <summary>Publishes an event to every subscriber in turn; one that throws is logged and the others still run.</summary>
        public void TriggerHook(AdsEventType eventType, string? adsNetworkId, AdsEvent? eventObject)
        {
            var e = eventObject ?? new AdsEvent();
            e.adsNetworkId = adsNetworkId;
            e.type = eventType;
            e.placementId = cachePlacementId;
            var hook = eventHook;
            if (hook == null) return;
            foreach (var d in hook.GetInvocationList())
            {
                try { ((Action<AdsEvent>)d)(e); }
                catch (Exception ex) { Log.Exception(ex, "ad event hook subscriber on " + eventType); }
            }
        }

        static bool Ask(Func<bool> validator, string what)
        {
            try { return validator(); }
            catch (Exception e) { Log.Exception(e, "ads " + what); return false; }
        }
    }
}
