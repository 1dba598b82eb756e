using System;
using System.Collections.Generic;
using System.Globalization;
using bri;
using Brivelo.Utils;
using Game.Analytics;
using Game.PlayerData;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The analytics of every advertisement: while active it hears each step of an interstitial or a rewarded
    /// video on the mediation core's hook and logs it through the hub with the network, the placement and the
    /// network state, with its attribution twin; it counts interstitials and videos (the milestones, the "FAd" and
    /// "RAd" properties) and raises the economy counters' ad counts. Interstitial events, but not clicks and
    /// opens, are left out while the player has no ads. It lives on the ad policy's object for the whole run.
    /// </summary>
    public sealed class AdsAnalyticsHelper : Component
    {
        public static class Keys
        {
            public const string AF_COUNTRY = "af_country", AF_CONTENT = "af_content", AF_STATUS = "af_status", AF_RETRY_COUNT = "af_retry_count";
        }

        public const string COUNTADS = "COUNTADS", INC_FULL_ADS = MyFireBaseAnalytic.INC_FULL_ADS, INC_VIDEO_ADS = MyFireBaseAnalytic.INC_VIDEO_ADS;
        const string Inter = "af_interstitial_ads", Video = "af_video_reward_ads";

        /// <summary>The attribution service's content name of a network.</summary>
        public readonly Dictionary<string, string> dicAfContent = new(StringComparer.Ordinal) { ["IronSource"] = "ironsrc", ["Ogury"] = "ogury" };
        /// <summary>Rewarded-video counts that send a milestone event.</summary>
        public readonly List<int> lisVideoAdsCache = [2, 3, 5, 10, 15, 20, 30];
        static readonly int[] InterstitialMilestones = [10, 20, 30, 50, 75, 100];

        static AnalyticsHelper? Hub => AnalyticsHelper.Instance;
        static LogActionService Counters => Engine.Services.Get<LogActionService>();

        protected override void OnEnable() => AdsV2.eventHook += HandleTrackingEvent;

        protected override void OnDisable() => AdsV2.eventHook -= HandleTrackingEvent;

        /// <summary>"online" when the device reports any internet reachability, else "offline".</summary>
        public static string OnlineStatus() => Reachability.HasInternet ? "online" : "offline";

        /// <summary>The network's content name: the id itself when empty, its entry, else the id in lower case.</summary>
        public string getAF_Content(string? networkId)
        {
            if (string.IsNullOrEmpty(networkId)) return networkId ?? "";
            return dicAfContent.TryGetValue(networkId, out var c) ? c : networkId.ToLowerInvariant();
        }

        static bool AdsOff => PlayerDataService.HasInstance && PlayerDataService.Instance?.GetRemoveAds() == true;

        public void HandleTrackingEvent(AdsEvent e)
        {
            if (e == null) return;
            string? n = e.adsNetworkId;
            string s = OnlineStatus();
            bool gated = e.type is AdsEventType.INTER_REQUEST or AdsEventType.INTER_LOAD_SUCCESS or AdsEventType.INTER_LOAD_FAILED
                or AdsEventType.INTER_SHOW_SUCCESS or AdsEventType.INTER_SHOW_FAILED or AdsEventType.INTER_SHOW_EXPIRED
                or AdsEventType.INTER_SCHEDULE_CHECK_EXPIRED or AdsEventType.INTER_SHOW_READY or AdsEventType.INTER_SHOW_NOTREADY;
            if (gated && AdsOff) return;
            var placement = e.placementId ?? "";
            switch (e.type)
            {
                case AdsEventType.INTER_REQUEST:
                    OwnTwin(n, "ads_request");
                    Hub?.LogNormalAnalyticMultipleKeyValue("FullAds_Request", "From", n, "Retry_Count", e.retryCount, "status", s);
                    break;
                case AdsEventType.INTER_LOAD_SUCCESS:
                    Hub?.LogNormalAnalyticMultipleKeyValue("FullAds_Request_Success", "From", n, "Response_Time", e.responseTime, "Retry_Count", e.retryCount, "status", s);
                    OwnTwin(n, "ads_request_success");
                    break;
                case AdsEventType.INTER_LOAD_FAILED: Inter_LogEvent(n, "FullAds_Request_Failed", Inter, "ads_request_failed", "status", s); break;
                case AdsEventType.INTER_OPEN: LogAdsBeginShow(n); break;
                case AdsEventType.INTER_SHOW_SUCCESS:
                    if (n == "Ogury") LogAdsBeginShow(n);
                    else LogAdsFinish(n);
                    break;
                case AdsEventType.INTER_SHOW_FAILED:
                    Inter_LogEvent(n, "FullAds_Expired", Inter, "ads_expired", "status", s);
                    Inter_LogEvent(n, "FullAds_Show_Failed", Inter, "ads_show_fail", "status", s, "error_code", e.errorCode);
                    break;
                case AdsEventType.INTER_SHOW_EXPIRED: Inter_LogEvent(n, "FullAds_Show_Expired", Inter, "ads_show_expired"); break;
                case AdsEventType.INTER_SCHEDULE_CHECK_EXPIRED: Inter_LogEvent(n, "FullAds_Schedule_Check_Expired", Inter, "ads_schedule_check_expired"); break;
                case AdsEventType.INTER_CLICK:
                    Counters.LogUserClickAdsInstead();
                    Inter_LogEvent(n, "FullAds_Click", Inter, "ads_click", "status", s);
                    Hub?.LogEventPer2Times("FullAds_Click_2");
                    break;
                case AdsEventType.INTER_CLOSE:
                    if (n == "Ogury") LogAdsFinish(n);
                    break;
                case AdsEventType.REWARD_ADS_LOAD_SUCCESS: Reward_LogEvent(n, "VideoAds_Request_Success", Video, "ads_request_finish", placement); break;
                case AdsEventType.REWARD_ADS_LOAD_FAILED: Reward_LogEvent(n, "VideoAds_Request_Failed", Inter, "ads_request_failed", ""); break;
                case AdsEventType.REWARD_ADS_OPEN:
                    Reward_LogEvent(n, "VideoAds_Show", Video, "ads_show", placement);
                    Counters.LogVideoReward();
                    LogIncVideoAds();
                    break;
                case AdsEventType.REWARD_ADS_SHOW_FAILED: Reward_LogEvent(n, "VideoAds_ShowError", Video, "ads_error", placement); break;
                case AdsEventType.REWARD_ADS_CLICK: Reward_LogEvent(n, "VideoAds_inAds_Click", "af_video_reward_inads_click", "ads_inads_click", placement); break;
                // the ad policy announces the close to the continue offers, once
                case AdsEventType.REWARD_ADS_CLOSE: Reward_LogEvent(n, "VideoAds_Cancel", Video, "ads_closed", placement); break;
                case AdsEventType.REWARD_ADS_REWARD_RECEIVED: Reward_LogEvent(n, "VideoAds_Finish", Video, "ads_finish", placement); break;
                case AdsEventType.INTER_SHOW_READY: Hub?.LogNormalAnalyticMultipleKeyValue("FullAds_Show_Ready_FromSource", "From", n, "status", s); break;
                case AdsEventType.INTER_SHOW_NOTREADY: Hub?.LogNormalAnalytic("FullAds_Show_NotReady", "status", s); break;
                case AdsEventType.REWARD_ADS_SHOW_READY: Reward_LogEvent(n, "VideoAds_Show_Ready", Video, "ads_show_ready", placement); break;
                case AdsEventType.REWARD_ADS_SHOW_NOTREADY:
                    Hub?.LogNormalAnalytic("VideoAds_Show_NotReady", "from", placement);
                    Twin(Video, null, "ads_show_notready");
                    break;
            }
        }

        /// <summary>The hub's event (the extra pairs, the placement as "from" when given, then the network under
        /// <paramref name="idKey"/>) and its attribution twin.</summary>
        public void LogEvent(string? networkId, string eventName, string category, string status, string idKey, string placement, params object?[] extra)
        {
            var pairs = new List<object?>(extra.Length + 4);
            pairs.AddRange(extra);
            if (!string.IsNullOrEmpty(placement)) { pairs.Add("from"); pairs.Add(placement); }
            pairs.Add(idKey);
            pairs.Add(networkId);
            Hub?.LogNormalAnalyticMultipleKeyValue(eventName, pairs.ToArray());
            Twin(category, networkId, status);
        }

        public void Inter_LogEvent(string? networkId, string eventName, string category, string status, params object?[] extra) =>
            LogEvent(networkId, eventName, category, status, "From", "", extra);

        public void Reward_LogEvent(string? networkId, string eventName, string category, string status, string placement) =>
            LogEvent(networkId, eventName, category, status, "adsid", placement);

        // {"af_country", "af_content" when the network is known, "af_status"}
        void Twin(string category, string? networkId, string status)
        {
            var map = new List<KeyValuePair<string, string>>(3) { new(Keys.AF_COUNTRY, GeoLocationManager.GetCountryCode()) };
            if (!string.IsNullOrEmpty(networkId)) map.Add(new(Keys.AF_CONTENT, getAF_Content(networkId)));
            map.Add(new(Keys.AF_STATUS, status));
            Hub?.LogAFAnalyticDic(category, map);
        }

        // the interstitial's request and load success: content first
        void OwnTwin(string? networkId, string status) => Hub?.LogAFAnalyticDic(Inter,
        [
            new(Keys.AF_CONTENT, getAF_Content(networkId)),
            new(Keys.AF_COUNTRY, GeoLocationManager.GetCountryCode()),
            new(Keys.AF_STATUS, status),
        ]);

        /// <summary>An interstitial begins: counted, the economy's count, "FullAds_Show" with where it was asked for.</summary>
        public void LogAdsBeginShow(string? networkId)
        {
            CountAds();
            Counters.LogUserShowFullScreenAds();
            Inter_LogEvent(networkId, "FullAds_Show", Inter, "ads_show", "status", OnlineStatus(), "placement", AdHelper.fullads_call_from_scene);
        }

        /// <summary>An interstitial ends: the hub's full-screen state, its count, "FullAds_Finish".</summary>
        public void LogAdsFinish(string? networkId)
        {
            Hub?.LogAdsFullStateEvent(false);
            LogIncFullAds();
            Inter_LogEvent(networkId, "FullAds_Finish", Inter, "ads_finish", "status", OnlineStatus());
        }

        /// <summary>Interstitials begun; at 10, 20, 30, 50, 75 and 100 the attribution SDK's own milestone event,
        /// straight to it (no switch applies).</summary>
        public static void CountAds()
        {
            int n = Next(COUNTADS);
            if (Array.IndexOf(InterstitialMilestones, n) < 0) return;
            try { Engine.Services.Get<AnalyticsSinks>().AppsFlyer.SendEvent("Interstitial_Ads_" + Text(n), [new("", "")]); }
            catch (Exception e) { Log.Exception(e, "ads analytics: attribution milestone"); }
        }

        /// <summary>Interstitials finished: "FAd" and "af_interstitial_ads_seen".</summary>
        public static void LogIncFullAds()
        {
            int n = Next(INC_FULL_ADS);
            Hub?.AddFirebaseUserProperties(MyFireBaseAnalytic.SEGMENT_USER_ADS, Text(n));
            Hub?.LogAFAnalyticDic("af_interstitial_ads_seen", [new("af_quantity", Text(n)), new(Keys.AF_COUNTRY, GeoLocationManager.GetCountryCode())]);
        }

        /// <summary>Rewarded videos opened: the milestones, "RAd" and "af_video_reward_ads_seen".</summary>
        public void LogIncVideoAds()
        {
            int n = Next(INC_VIDEO_ADS);
            if (lisVideoAdsCache.Contains(n))
            {
                Hub?.LogNormalAnalytic("Video_Ads_" + Text(n), "", "");
                if (n is 5 or 10 or 15) Hub?.LogAFAnalytic("Video_Ads_" + Text(n), "af_quantity", Text(n));
            }
            Hub?.AddFirebaseUserProperties(MyFireBaseAnalytic.SEGMENT_USER_VIDEOADS, Text(n));
            Hub?.LogAFAnalyticDic("af_video_reward_ads_seen", [new("af_quantity", Text(n)), new(Keys.AF_COUNTRY, GeoLocationManager.GetCountryCode())]);
        }

        static int Next(string key)
        {
            int n = Prefs.GetInt(key, 0) + 1;
            Prefs.SetInt(key, n);
            Prefs.Save();
            return n;
        }

        static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
