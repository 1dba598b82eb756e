using System;
using System.Collections;
using System.Collections.Generic;
using Tessera;

namespace bri
{
    /// <summary>The base of every ad network's adapter: a component on the core's object that keeps one
    /// network's interstitial state (requesting, loaded, back-off) and reports the network's events to the core.
    /// Adapters override the operations their network offers and call the callbacks from its events.</summary>
    public abstract class AdsNetworkBase : Component
    {
        /// <summary>Real-time seconds of the last interstitial request (none yet: long ago).</summary>
        public float lastRequestTS = float.NegativeInfinity;
        /// <summary>Failed interstitial loads in a row.</summary>
        public int retryCount;
        public IAdsListener? listener;
        public AdsNetworkConfig? config;
        public bool isInited;
        /// <summary>Earliest real time of the next request (the back-off after a failed load).</summary>
        public float nextRequestTS;
        /// <summary>A loaded interstitial is held and not yet used or expired.</summary>
        public bool Inter_isRequestSucceed;
        /// <summary>A load is under way.</summary>
        public bool Inter_IsRequesting;
        /// <summary>What the base answers for <see cref="Inter_HasCached"/>.</summary>
        protected bool interHasCached;

        bool _initStarted;

        static float Now => Time.RealTime;

        /// <summary>The network id, as configured and queued.</summary>
        public abstract string id { get; }

        /// <summary>Keeps the listener and configuration and starts the network <c>initDelay</c> seconds later.</summary>
        public virtual void Init(AdsNetworkConfig? config, IAdsListener listener)
        {
            if (isInited || _initStarted) return;
            this.listener = listener;
            this.config = config;
            if (config == null) return;
            _initStarted = true;
            StartRoutine(InitAfterDelay(config.initDelay));
        }

        IEnumerator InitAfterDelay(float delay)
        {
            if (delay > 0) yield return new WaitForSecondsRealtime(delay);
            DoInit();
            isInited = true;
        }

        /// <summary>The network's own start-up.</summary>
        protected virtual void DoInit() { }

        /// <summary>Whether the network holds an interstitial it can show.</summary>
        public virtual bool Inter_HasCached => interHasCached;

        /// <summary>Initialised, nothing held or loading, the back-off over and the request interval passed.</summary>
        public bool Inter_CanRequest => isInited && !Inter_isRequestSucceed && !Inter_IsRequesting && Now >= nextRequestTS
            && Now - lastRequestTS >= (config?.requestInterval ?? 0);

        /// <summary>True while the back-off after a failed load runs.</summary>
        public bool Inter_isWait4Retry => Now < nextRequestTS;

        /// <summary>Clears a loaded flag that the network no longer backs; true when it did.</summary>
        public bool Inter_CheckResetIfExpire()
        {
            if (!Inter_isRequestSucceed || Inter_HasCached) return false;
            Inter_isRequestSucceed = false;
            return true;
        }

        /// <summary>Marks a request as sent; false when none may be sent now. Adapters call it first and only then
        /// ask their network to load.</summary>
        public virtual bool Inter_Request()
        {
            if (!isInited || Inter_isRequestSucceed || Inter_IsRequesting || Now < nextRequestTS) return false;
            Inter_isRequestSucceed = false;
            lastRequestTS = Now;
            Inter_IsRequesting = true;
            return true;
        }

        /// <summary>Hands the held interstitial over for showing; false when there is none (a lost one is
        /// reported as expired).</summary>
        public virtual bool Inter_Show()
        {
            if (!isInited) return false;
            if (Inter_HasCached)
            {
                Inter_isRequestSucceed = false;
                return true;
            }
            if (Inter_isRequestSucceed)
            {
                Inter_isRequestSucceed = false;
                Report(AdsEventType.INTER_SHOW_EXPIRED, null);
            }
            return false;
        }

        public virtual void Inter_OnRequestSuccess()
        {
            Inter_IsRequesting = false;
            Inter_isRequestSucceed = true;
            Report(AdsEventType.INTER_LOAD_SUCCESS, null);
            retryCount = 0;
        }

        public virtual void Inter_OnRequestFail(object? data)
        {
            Inter_IsRequesting = false;
            nextRequestTS = Now + (config?.retryDelay ?? 0);
            Report(AdsEventType.INTER_LOAD_FAILED, data);
            retryCount++;
        }

        public virtual void Inter_OnShowSucess() => Report(AdsEventType.INTER_SHOW_SUCCESS, null);
        public virtual void Inter_OnShowFail(object? data) => Report(AdsEventType.INTER_SHOW_FAILED, data);
        public virtual void Inter_OnAdsClick() => Report(AdsEventType.INTER_CLICK, null);
        public virtual void Inter_OnAdsOpen() => Report(AdsEventType.INTER_OPEN, null);

        public virtual void Inter_OnAdsClosed()
        {
            Inter_isRequestSucceed = Inter_HasCached;
            Report(AdsEventType.INTER_CLOSE, null);
        }

        public virtual void Inter_OnReceiveReward() => Report(AdsEventType.INTER_REWARD_RECEIVED, null);

        public virtual bool RewardAds_IsSupported => false;

        /// <summary>Shows a rewarded video; the base answers whether it is initialised and supports them.</summary>
        public virtual bool RewardAds_Show(string? placementId) => isInited && RewardAds_IsSupported;

        public virtual bool RewardAds_HasCached => false;

        public virtual void RewardAds_OnShowSuccess() => Report(AdsEventType.REWARD_ADS_SHOW_SUCCESS, null);
        public virtual void RewardAds_OnShowFail(object? data) => Report(AdsEventType.REWARD_ADS_SHOW_FAILED, data);
        public virtual void RewardAds_OnVideoEnded() => Report(AdsEventType.REWARD_ADS_VIDEO_END, null);
        public virtual void RewardAds_OnAdsClick(object? data) => Report(AdsEventType.REWARD_ADS_CLICK, data);
        public virtual void RewardAds_OnAdsOpen() => Report(AdsEventType.REWARD_ADS_OPEN, null);
        public virtual void RewardAds_OnAdsClosed() => Report(AdsEventType.REWARD_ADS_CLOSE, null);
        public virtual void RewardAds_OnReceiveReward(object? data) => Report(AdsEventType.REWARD_ADS_REWARD_RECEIVED, data);

        /// <summary>Tells the listener; an event of a network nobody listens to goes nowhere.</summary>
        protected void Report(AdsEventType type, object? data) => listener?.HandleEvent(this, type, data);

        /// <summary>The map that show failures carry: the network's code and description.</summary>
        public static Dictionary<string, object?> ErrorData(int code, string? description) =>
            new(StringComparer.Ordinal) { ["error_code"] = code, ["error_description"] = description ?? "" };
    }
}
