/*
 * Connects single ad networks to the mediation core: two adapters over SDK objects, a simulated
 * one that draws its results by chance, and a separate video manager whose show methods are empty.
 * The core maps and initialises an adapter; requests and shows pass only once the base has run
 * DoInit and set isInited. Each interstitial request or show goes through the base method first,
 * which checks and updates the request and loaded flags, and then to the network. The network's
 * answers return through callbacks that update those flags and report to the core.
 */
using System;
using Platform.Ads;
using Platform.Device;

namespace bri
{
    /// <summary>The main ad network's adapter: interstitials, rewarded videos and the advertiser id. Readiness is
    /// asked of the network each time; its callbacks become the base's events.</summary>
    public sealed class AdsV2_IronSrc : AdsNetworkBase
    {
        public const string ID = BriAdsV2Config.IronSourceId;

        /// <summary>The network's SDK (its stand-in in this game).</summary>
        public IronSourceStandIn? Sdk;

        /// <summary>
        /// The core starts this adapter only when the id is both among the configured networks and
        /// in at least one of the two queues.
        /// </summary>
        public override string id => ID;

        protected override void DoInit()
        {
            var sdk = Sdk;
            if (sdk == null)
            {
                Tessera.Log.Warn("ads: the IronSource adapter has no SDK; it stays silent");
                return;
            }
            // The handlers are attached before the SDK's Init at the end, so a callback raised
            // while it starts already finds its listener.
            sdk.SetClientSideCallbacks(true);
            sdk.SetUserId(SystemHelper.deviceUniqueID);
            Listen(h => sdk.InterstitialReady += h, h => sdk.InterstitialReady -= h, Inter_OnRequestSuccess);
            Listen<AdError>(h => sdk.InterstitialLoadFailed += h, h => sdk.InterstitialLoadFailed -= h, e => Inter_OnRequestFail(e));
            Listen(h => sdk.InterstitialShowSucceeded += h, h => sdk.InterstitialShowSucceeded -= h, Inter_OnShowSucess);
            // Show failures are turned into the error map because the core reads code and
            // description from that form, and does so for rewarded videos only; an interstitial
            // failure is published without them.
            Listen<AdError>(h => sdk.InterstitialShowFailed += h, h => sdk.InterstitialShowFailed -= h, e => Inter_OnShowFail(ErrorData(e.Code, e.Description)));
            Listen(h => sdk.InterstitialClicked += h, h => sdk.InterstitialClicked -= h, Inter_OnAdsClick);
            Listen(h => sdk.InterstitialOpened += h, h => sdk.InterstitialOpened -= h, Inter_OnAdsOpen);
            Listen(h => sdk.InterstitialClosed += h, h => sdk.InterstitialClosed -= h, Inter_OnAdsClosed);
            Listen(h => sdk.InterstitialRewarded += h, h => sdk.InterstitialRewarded -= h, Inter_OnReceiveReward);
            Listen(h => sdk.RewardedVideoOpened += h, h => sdk.RewardedVideoOpened -= h, RewardAds_OnAdsOpen);
            Listen(h => sdk.RewardedVideoClosed += h, h => sdk.RewardedVideoClosed -= h, RewardAds_OnAdsClosed);
            // Goes straight to the core as a load event. It touches neither the interstitial flags
            // nor the core's count of pending requests.
            Listen<bool>(h => sdk.RewardedVideoAvailabilityChanged += h, h => sdk.RewardedVideoAvailabilityChanged -= h,
                available => Report(available ? AdsEventType.REWARD_ADS_LOAD_SUCCESS : AdsEventType.REWARD_ADS_LOAD_FAILED, null));
            Listen(h => sdk.RewardedVideoStarted += h, h => sdk.RewardedVideoStarted -= h, RewardAds_OnShowSuccess);
            Listen(h => sdk.RewardedVideoEnded += h, h => sdk.RewardedVideoEnded -= h, RewardAds_OnVideoEnded);
            Listen<string>(h => sdk.RewardedVideoRewarded += h, h => sdk.RewardedVideoRewarded -= h, p => RewardAds_OnReceiveReward(p));
            Listen<AdError>(h => sdk.RewardedVideoShowFailed += h, h => sdk.RewardedVideoShowFailed -= h, e => RewardAds_OnShowFail(ErrorData(e.Code, e.Description)));
            Listen<string>(h => sdk.RewardedVideoClicked += h, h => sdk.RewardedVideoClicked -= h, p => RewardAds_OnAdsClick(p));
            // the same key on every platform
            sdk.Init(config?.serviceKeyAndroid ?? "");
        }

        /// <summary>
        /// Both lambdas must name the same event, or the handler is added to one event and removed
        /// from another.
        /// </summary>
        void Listen(Action<Action> add, Action<Action> remove, Action handler) =>
            Subscribe(add, remove, handler, Tessera.SubscriptionLife.UntilDestroyed);

        void Listen<T>(Action<Action<T>> add, Action<Action<T>> remove, Action<T> handler) =>
            Subscribe(add, remove, handler, Tessera.SubscriptionLife.UntilDestroyed);

        /// <summary>
        /// Needs the Sdk check as well, since the base sets isInited even when DoInit returned
        /// early without an SDK. When this turns false while the loaded flag is still set, the
        /// core's scheduled check clears the flag and reports an expiry.
        /// </summary>
        public override bool Inter_HasCached => isInited && Sdk != null && Sdk.IsInterstitialReady();

        public override bool Inter_Request()
        {
            // The request is marked before the load starts, so an answer raised inside the load
            // call finds Inter_IsRequesting set and can clear it.
            if (!base.Inter_Request()) return false;
            Sdk?.LoadInterstitial();
            return true;
        }

        public override bool Inter_Show()
        {
            // The base asks for readiness on each call, so the core's second show for a double ad
            // goes out only if the network still has one ready.
            if (!base.Inter_Show()) return false;
            Sdk?.ShowInterstitial(config?.interPlacement);
            return true;
        }

        public override bool RewardAds_IsSupported => true;

        public override bool RewardAds_HasCached => isInited && Sdk != null && Sdk.IsRewardedVideoAvailable();

        /// <summary>Shows a rewarded video at the placement (the network's default one when empty).</summary>
        public override bool RewardAds_Show(string? placementId)
        {
            // Availability is not asked here; the core checks RewardAds_HasCached before the first
            // show. True means handed to the network, and the outcome arrives by callback.
            if (!isInited || Sdk == null) return false;
            if (string.IsNullOrEmpty(placementId)) Sdk.ShowRewardedVideo();
            else Sdk.ShowRewardedVideo(placementId);
            return true;
        }

        /// <summary>The network's advertiser id of this device.</summary>
        public string GetAdvertiserId() => Sdk?.AdvertiserId ?? "";

        public string getKey() => config?.serviceKeyAndroid ?? "";

        protected override void OnApplicationPause(bool paused) => Sdk?.OnApplicationPause(paused);
    }

    /// <summary>The second ad network's adapter: interstitials only, through one interstitial object made when
    /// the network starts.</summary>
    public sealed class AdsV2_Ogury : AdsNetworkBase, IOguryInterstitialListener
    {
        public const string ID = BriAdsV2Config.OguryId;

        /// <summary>The network's SDK (its stand-in in this game).</summary>
        public OguryStandIn? Sdk;

        /// <summary>
        /// Null until DoInit has run with an SDK; until then nothing counts as cached.
        /// </summary>
        OguryInterstitial? _interstitial;

        public override string id => ID;

        public override void Init(AdsNetworkConfig? config, IAdsListener listener) => base.Init(config, listener);

        protected override void DoInit()
        {
            if (Sdk == null)
            {
                Tessera.Log.Warn("ads: the Ogury adapter has no SDK; it stays silent");
                return;
            }
            Sdk.Init(config?.serviceKeyAndroid ?? "");
            _interstitial = Sdk.CreateInterstitial();
            // Set before any load can start, because Inter_Request is refused until isInited is
            // set after this method.
            _interstitial.Listener = this;
        }

        public override bool Inter_HasCached => _interstitial != null && _interstitial.IsLoaded();

        public override bool Inter_Request()
        {
            if (!base.Inter_Request()) return false;
            _interstitial?.Load();
            return true;
        }

        public override bool Inter_Show()
        {
            if (!base.Inter_Show()) return false;
            _interstitial?.Show();
            return true;
        }

        /// <summary>
        /// Availability alone changes nothing; only OnAdLoaded marks an interstitial as held.
        /// </summary>
        public void OnAdAvailable() { }
        /// <summary>
        /// Counts as a failed load, like OnAdNotLoaded: it ends the request, starts the retryDelay
        /// back-off and raises retryCount.
        /// </summary>
        public void OnAdNotAvailable() => Inter_OnRequestFail(null);
        public void OnAdLoaded() => Inter_OnRequestSuccess();
        public void OnAdClosed() => Inter_OnAdsClosed();
        public void OnAdError(int code) => Inter_OnShowFail(ErrorData(code, "ogury_error"));
        public void OnAdDisplayed() => Inter_OnShowSucess();
        public void OnAdNotLoaded() => Inter_OnRequestFail(null);
    }

    /// <summary>A network that does not exist, for trying the mediation out: loads and shows succeed by chance
    /// after random delays, and a shown ad may report a click before it closes. It answers ready once a load
    /// has succeeded.</summary>
    public sealed class AdsV2_Mockup : AdsNetworkBase
    {
        /// <summary>
        /// Must match a configured and queued id before the core maps its adapters, as the map
        /// keeps the id read then.
        /// </summary>
        public string adsNetworkId = "Mockup";
        /// <summary>Shown while a fake ad is on screen.</summary>
        public Tessera.SceneObject? mockupUI;
        public float cacheSuccessProbability = 0.5f;
        public float minResponseTime = 0.01f;
        public float maxResponseTime = 5f;
        public float showSuccessProbability = 0.5f;
        public float clickProbability = 0.5f;
        public float minCloseTime = 0.01f;
        public float maxCloseTime = 5f;
        /// <summary>Repeats the draws for the same seed; negative: the clock's.</summary>
        public int seed = -1;

        Random? _rng;
        bool _loaded;

        /// <summary>The generator of every draw (from <see cref="seed"/> unless one is given).</summary>
        public Random Draws
        {
            // Created at the first draw, so changing the seed after that has no effect.
            get => _rng ??= seed >= 0 ? Tessera.Rng.Create(seed) : Tessera.Rng.Create();
            set => _rng = value;
        }

        /// <summary>
        /// Hides Tessera.Rng inside this class, which is why the factory is written with its
        /// namespace above.
        /// </summary>
        Random Rng => Draws;

        public override string id => adsNetworkId;

        public override bool Inter_HasCached => _loaded;

        public override bool Inter_Request()
        {
            if (!base.Inter_Request()) return false;
            _loaded = false;
            int a = Rng.Next(0, 100_000);
            // With 0.5, draws 0 to 50,000 succeed and 50,001 to 99,999 fail.
            bool success = cacheSuccessProbability >= a / 100_000f;
            Tessera.Delayed.Call(Between(minResponseTime, maxResponseTime), () =>
            {
                // The adapter may have been destroyed while the delay ran.
                if (IsDestroyed) return;
                // Set before the success callback, because the core may retry a pending show
                // inside it, and that show asks Inter_HasCached.
                _loaded = success;
                if (success) Inter_OnRequestSuccess();
                else Inter_OnRequestFail(null);
            });
            return true;
        }

        public override bool Inter_Show()
        {
            if (!base.Inter_Show()) return false;
            _loaded = false;
            bool success = Rng.NextDouble() <= showSuccessProbability;
            // The delay lets the core set showingAds after this method returns; a failure reported
            // at once would clear the flag first and then be overwritten.
            Tessera.Delayed.Call(0.1f, () =>
            {
                if (IsDestroyed) return;
                if (success) Inter_OnShowSucess();
                else Inter_OnShowFail(null);
            });
            return true;
        }

        public override void Inter_OnShowSucess()
        {
            mockupUI?.SetActive(true);
            base.Inter_OnShowSucess();
            if (Rng.NextDouble() <= clickProbability) Inter_OnAdsClick();
            // A close is scheduled only after a successful show; a failed one ends with its
            // failure event.
            Tessera.Delayed.Call(Between(minCloseTime, maxCloseTime), () => { if (!IsDestroyed) Inter_OnAdsClosed(); });
        }

        public override void Inter_OnAdsClosed()
        {
            mockupUI?.SetActive(false);
            // The base sets the loaded flag from _loaded, so an interstitial loaded while this one
            // was on screen stays held.
            base.Inter_OnAdsClosed();
        }

        /// <summary>
        /// A draw of 0.5 between 0.01 and 5 gives 0.01 + 0.5 * 4.99 = 2.505. When max is not above
        /// min no draw is used, which shifts the later results of a seeded run.
        /// </summary>
        float Between(float min, float max) => max <= min ? min : min + (float)Rng.NextDouble() * (max - min);
    }
}

namespace Brivelo.Utils
{
    /// <summary>A further video network that was never connected: it starts and shows nothing.</summary>
    public sealed class VideoAdsManager : Tessera.Component
    {
        public TypeReward m_type = TypeReward.Ruby;

        /// <summary>
        /// Reads the configuration and discards it, so any effect comes from the property getters
        /// alone.
        /// </summary>
        public void Initialize() => _ = global::Game.Config.ConfigManager.Instance.GameConfigs;

        public void ShowRewardedAd(TypeReward type) { }

        public void ShowInterstitialAds() { }
    }
}
