using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Ads;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;
using Bus = Brivelo.Utils.MessageBus.MessageBus;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Utils
{
    /// <summary>How a rewarded video ended, as the policy sees it.</summary>
    public enum RewardVideoResult
    {
        FINISH_REWARD_ADS = 1,
        JUST_CLOSE = 2,
        BEGIN_SHOW = 3,
        FAILED = -101,
        TIME_OUT = -102,
        ERROR = -103,
    }

    /// <summary>
    /// The game's ad policy: the one place that asks for an interstitial at a break or for a rewarded video that
    /// pays. It gates interstitials (remote switch, no-ads entitlement, spacing), caps diamond videos per day,
    /// guards a rewarded request with the loading overlay and a time-out, and grants what a finished video pays.
    /// Callers never get an answer back: the outcome comes on the message bus.
    /// </summary>
    public sealed class AdHelper : MonoSingleton<AdHelper>
    {
        public const string LIMIT_VIDEO_DAY = DiamondVideoLimit.DayKey;
        public const string LIMIT_VIDEO_COUNT = DiamondVideoLimit.CountKey;
        public const string LOCAL_VIP_REMOVEADS = "LOCAL_VIP_REMOVEADS";
        public const string CACHE_DOUBLE_EXP_MAR1 = "CACHE_DOUBLE_EXP_MAR1";
        /// <summary>Where the economy counters file diamonds paid by a video.</summary>
        public const string From_Video_Rewarded = "From_Video_Rewarded";
        public const float TimeOutSeconds = 6f;
        public const float TimeOutRetrySeconds = 1f;
        public const int showAdFirstTimesAfterTut = 1;

        /// <summary>The placement of the last interstitial request.</summary>
        public static string fullads_call_from_scene = "";

        static AdHelper() => Engine.Resetting += () => fullads_call_from_scene = "";

        public bool isVip;
        /// <summary>A battle's lost connection is filed as caused by an ad ("MP_Disconnect_Ads"); nothing sets it, the
        /// battle result clears it.</summary>
        public bool cacheAdsShowForLogOnline;
        public int idSongForUnlock = -1;
        public int idSongForTrial = -1;
        public bool isRetryAllShowFullAdsError;
        public bool isRetryAllShowRewardAdsError;
        /// <summary>Real-time seconds of the last interstitial shown.</summary>
        public float lastTimeAdsShown;
        public int indexOfferWall;
        public string rewardVideoPlacementId = "";
        public bool isAllowShowReward;
        public TypeReward typeReward = TypeReward.Ruby;
        /// <summary>A rewarded video is pending; further requests only change what it pays.</summary>
        public bool isClicked;
        public int CacheCount;
        public Action? showPromotion;
        public int songEndCount;
        public bool isWasFinshTut, isWasShowAdsTutorial, isWasShowFirstSession;
        Routine? routineTimeOutAds;
        Routine? _offerWallTimeOut;

        readonly Action<AdsEvent> _onCore, _onPromotion;
        readonly Action<Message> _onSynced;
        bool _promotionHooked;

        public AdHelper()
        {
            _onCore = HandleEvent;
            _onPromotion = PromotionWatch;
            _onSynced = _ => OnLoggedInServer();
        }

        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
        static GameConfigModel Local => ConfigManager.Instance.GameConfigs;
        static PlayerDataService? Profile => PlayerDataService.Instance;

        protected override void Start()
        {
            base.Start();
            HookCore();
            // the analytics of every ad live beside the policy, for the whole run
            if (GetComponent<AdsAnalyticsHelper>() == null) SceneObject.AddComponent<AdsAnalyticsHelper>();
        }

        /// <summary>Listens to the mediation core's hook (once, also when the hook was cleared since).</summary>
        void HookCore()
        {
            AdsV2.eventHook -= _onCore;
            AdsV2.eventHook += _onCore;
        }

        protected override void OnDestroy()
        {
            AdsV2.eventHook -= _onCore;
            AdsV2.eventHook -= _onPromotion;
            _promotionHooked = false;
            Bus.Unsubscribe(MessageBusType.FinishSyncLevelRanking, _onSynced);
            base.OnDestroy();
        }

        void HandleEvent(AdsEvent e)
        {
            switch (e.type)
            {
                case AdsEventType.INTER_SHOW_SUCCESS: lastTimeAdsShown = Time.RealTime; break;
                case AdsEventType.REWARD_ADS_SHOW_READY: StopTimeOut(); break;
                case AdsEventType.REWARD_ADS_SHOW_NOTREADY: OnFinishRewardVideo(RewardVideoResult.FAILED); break;
                // a video that fails after it was handed over must end the pending one, or every later request
                // would be ignored
                case AdsEventType.REWARD_ADS_SHOW_FAILED: if (isClicked) OnFinishRewardVideo(RewardVideoResult.FAILED); break;
                case AdsEventType.REWARD_ADS_REWARD_RECEIVED: OnFinishRewardVideo(RewardVideoResult.FINISH_REWARD_ADS); break;
                case AdsEventType.REWARD_ADS_CLOSE:
                    OnFinishRewardVideo(RewardVideoResult.JUST_CLOSE);
                    Bus.Annouce(new Message(MessageBusType.RewardClose));
                    break;
            }
        }

        // ---- entitlement ----

        /// <summary>The player's no-ads entitlement, from the profile.</summary>
        public bool IsVip() => Profile?.GetRemoveAds() == true;

        public void SetVip(bool value) => isVip = value;

        /// <summary>Re-applies a stored remove-ads purchase after each backend sync.</summary>
        public void InitMessegeVip()
        {
            Bus.Unsubscribe(MessageBusType.FinishSyncLevelRanking, _onSynced);
            Bus.Subscribe(MessageBusType.FinishSyncLevelRanking, _onSynced);
        }

        public void OnLoggedInServer()
        {
            var p = Profile;
            if (p == null) return;
            if (Prefs.GetInt(LOCAL_VIP_REMOVEADS, 0) == 1) p.SetRemoveAds(1);
            if (!p.GetRemoveAds()) return;
            isVip = true;
            Bus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.removeAds));
        }

        /// <summary>Logs the remote interstitial and video network orders.</summary>
        public void Initialize()
        {
            Log.Info("ads: full-screen order " + System.Text.Json.JsonSerializer.Serialize(Remote.GetadsFullQueue())
                + ", video order " + System.Text.Json.JsonSerializer.Serialize(Remote.GetadsVideoQueue()));
        }

        /// <summary>The main network's advertiser id; empty when it cannot be had.</summary>
        public string GetAdvertiseId()
        {
            try { return (AdsV2.Api?.GetAdsNetwork(AdsV2_IronSrc.ID) as AdsV2_IronSrc)?.GetAdvertiserId() ?? ""; }
            catch (Exception e) { Log.Exception(e, "ads: advertiser id"); return ""; }
        }

        public TypeReward GetTypeReward() => typeReward;

        // ---- interstitials ----

        /// <summary>An interstitial at a break. <paramref name="promotion"/> runs only when the gates pass and no
        /// interstitial could be shown.</summary>
        public void ShowFullAds(Action? promotion, string from)
        {
            if (!Remote.IS_SHOW_ADS || IsVip() || !CheckAbTestAdsFullShow()) return;
            Log_("FullAds_Game_Ready", string.IsNullOrEmpty(from)
                ? new[] { ("status", Reachability.HasInternet ? "online" : "offline") }
                : new[] { ("status", Reachability.HasInternet ? "online" : "offline"), ("placement", from) });
            LogFullState(true);
            fullads_call_from_scene = from ?? "";
            var core = AdsV2.Api;
            if (core != null && core.nAdsCached > 0)
            {
                showPromotion = promotion;
                CacheCount = 1;
                if (_promotionHooked) AdsV2.eventHook -= _onPromotion;
                AdsV2.eventHook += _onPromotion;
                _promotionHooked = true;
                if (core.Inter_Show(CanRetryShowAds)) CacheCount = 2;
                return;
            }
            Call(promotion, "interstitial follow-up");
        }

        void PromotionWatch(AdsEvent e)
        {
            if (e.type == AdsEventType.INTER_SHOW_SUCCESS) CacheCount = 0;
            else if (e.type == AdsEventType.INTER_SHOW_FAILED)
            {
                CacheCount--;
                if (CacheCount <= 0)
                {
                    var p = showPromotion;
                    showPromotion = null;
                    Call(p, "interstitial follow-up");
                }
            }
            else return;
            if (CacheCount <= 0 && _promotionHooked)
            {
                AdsV2.eventHook -= _onPromotion;
                _promotionHooked = false;
            }
        }

        /// <summary>A late interstitial may still show while the result screen is open.</summary>
        public static bool CanRetryShowAds() => SceneManager.CurrentScene == Scenes.ResultUI || SceneManager.needAds;

        public void setWasFinishTutorial() => isWasFinshTut = true;

        /// <summary>The spacing rule: true when an interstitial may be shown now.</summary>
        public bool CheckAbTestAdsFullShow()
        {
            if (VipSubcriptionCtrl.Instance.CanUseAdsInterval())
                return Time.RealTime - lastTimeAdsShown >= (Remote.vipsubConfig?.adsInterval ?? 60);
            var model = AdsHelperV2.GetModelAb(ABName.AB_TEST_SHOW_FULL_ADS_AUG2);
            if (model != null && model.focusOp != -1)
            {
                var (a, b) = SongCountRule(model.dataJsonStr);
                return SongCountOccasion(a, b);
            }
            return Time.RealTime - lastTimeAdsShown >= Remote.adsInterval;
        }

        /// <summary>The song-count rule's "a#b": a missing or unreadable first field gives 2 and 1; an unreadable
        /// second one gives b = 1.</summary>
        public static (int a, int b) SongCountRule(string? data)
        {
            var fields = (data ?? "").Split('#');
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)) return (2, 1);
            if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b)) b = 1;
            return (a, b);
        }

        /// <summary>One occasion of the song-count rule.</summary>
        public bool SongCountOccasion(int a, int b)
        {
            int old = songEndCount;
            int now = old + 1;
            songEndCount = now;
            if (isWasFinshTut && !isWasShowAdsTutorial)
            {
                if (old != 0) return false;
                isWasShowAdsTutorial = isWasShowFirstSession = true;
                songEndCount = b;
                return true;
            }
            if (!isWasFinshTut && !isWasShowAdsTutorial && now == b)
            {
                isWasShowFirstSession = true;
                return true;
            }
            // a divisor of 0 shows no ad unless the sum is 0 itself, instead of failing the break
            long sum = (long)now + b;
            return isWasShowFirstSession && (a == 0 ? sum == 0 : sum % a == 0);
        }

        // ---- rewarded videos ----

        /// <summary>Remembers the song, then a video that unlocks it.</summary>
        public void UnlockSongsWithVideo(int id, string fromScene)
        {
            idSongForUnlock = id;
            ShowRewardedVideoAds(TypeReward.UnlockSong, fromScene, "Special song");
        }

        /// <summary>Remembers the song, then a video for a trial play of it.</summary>
        public void TrialSongWithVideo(int songId, string fromScene)
        {
            idSongForTrial = songId;
            ShowRewardedVideoAds(TypeReward.AbTrialSong, fromScene, fromScene == "Album" ? "trial_albumtab" : "trial_songlist");
        }

        /// <summary>Starts a rewarded video paying <paramref name="type"/>; the outcome comes on the bus.</summary>
        public void ShowRewardedVideoAds(TypeReward type, string fromScene, string placementId)
        {
            HookCore();
            placementId ??= "";
            Log_("VideoAds_Click", ("from", placementId));
            rewardVideoPlacementId = placementId;
            if (type == TypeReward.Ruby && Remote.limitWatchVideoReward > 0)
            {
                int limit = Remote.limitWatchVideoReward;
                int today = GameClock.Current.Now.Day;
                if (Prefs.GetInt(LIMIT_VIDEO_DAY, -1) != today)
                {
                    Prefs.SetInt(LIMIT_VIDEO_COUNT, limit);
                    Prefs.SetInt(LIMIT_VIDEO_DAY, today);
                }
                if (Prefs.GetInt(LIMIT_VIDEO_COUNT, limit) <= 0)
                {
                    ShowMessage("529", backButton: true);
                    Bus.Annouce(new Message(MessageBusType.ShowRewardFail));
                    return;
                }
            }
            if (PlaySongPreviewManager.HasInstance) PlaySongPreviewManager.Instance?.StopPreview();
            typeReward = type;
            Log.Info("ShowRewardedVideoAds:" + type);
            if (isClicked) return;
            StopTimeOut();
            routineTimeOutAds = StartRoutine(TimeOutRewardAds());
            isRetryAllShowRewardAdsError = false;
            isAllowShowReward = true;
            isClicked = true;
            SceneManager.SetLoadingVisible(true);
            if (!ShowOnCore()) isRetryAllShowRewardAdsError = true;
        }

        bool ShowOnCore()
        {
            var core = AdsV2.Api;
            return core != null && core.RewardAds_Show(rewardVideoPlacementId);
        }

        void StopTimeOut()
        {
            StopRoutine(routineTimeOutAds);
            routineTimeOutAds = null;
        }

        IEnumerator TimeOutRewardAds()
        {
            yield return new WaitForSecondsRealtime(TimeOutSeconds);
            if (isRetryAllShowRewardAdsError)
            {
                isRetryAllShowRewardAdsError = false;
                if (!ShowOnCore()) isRetryAllShowRewardAdsError = true;
            }
            yield return new WaitForSecondsRealtime(TimeOutRetrySeconds);
            routineTimeOutAds = null;
            isClicked = false;
            SceneManager.SetLoadingVisible(false);
            if (isRetryAllShowRewardAdsError)
            {
                isAllowShowReward = false;
                ShowMessage("253");
            }
            Bus.Annouce(new Message(MessageBusType.ShowRewardTimeOut));
        }

        /// <summary>The end of the pending video.</summary>
        public void OnFinishRewardVideo(RewardVideoResult result)
        {
            StopTimeOut();
            isClicked = false;
            // through the navigator, so that the back key is the screen's again
            SceneManager.SetLoadingVisible(false);
            switch (result)
            {
                case RewardVideoResult.FINISH_REWARD_ADS: RewardFinishVideoAd(); break;
                case RewardVideoResult.JUST_CLOSE:
                case RewardVideoResult.BEGIN_SHOW: break;
                default:
                    if (!isAllowShowReward) break;
                    ShowMessage("253");
                    Bus.Annouce(new Message(MessageBusType.ShowRewardFail));
                    break;
            }
        }

        /// <summary>Diamonds of a diamond video: the local amount for a placed button (5 when 0), else the remote
        /// one (10 when 0).</summary>
        public static int DiamondAmount(string? placement)
        {
            bool placed = !string.IsNullOrEmpty(placement);
            int n = placed ? Local.videoAdsRewardRuby : Remote.videoAdsRewardRuby;
            return n != 0 ? n : placed ? 5 : 10;
        }

        /// <summary>The value logged as "VideoAds_RewardType" for a reward, or null when none is logged.</summary>
        public static string? RewardTypeName(TypeReward type) => type switch
        {
            TypeReward.Life => "Life",
            TypeReward.Ruby => "Ruby",
            TypeReward.UnlockSong => "UnlockSong",
            TypeReward.GachaKey => "Gachakey",
            TypeReward.ContinueGame => "ContinueGame",
            TypeReward.DubbleCoin => "DubbleCoin",
            TypeReward.SpecialGiftRuby => "SpecialGiftRuby",
            _ => null,
        };

        /// <summary>The reward's name in the rewarded-video analytics.</summary>
        public static string AnalyticsName(TypeReward type) => TypeRewardNames.ForAnalytics(type);

        /// <summary>Grants what the pending video pays, then announces it.</summary>
        public void RewardFinishVideoAd()
        {
            var type = typeReward;
            var p = Profile;
            switch (type)
            {
                case TypeReward.Life:
                    p?.AddLife(Local.videoAdsRewardLife);
                    break;
                case TypeReward.Ruby:
                {
                    int amount = DiamondAmount(rewardVideoPlacementId);
                    p?.AddRuby(amount);
                    Engine.Services.Get<IActionLog>().logRubyReceive(amount, From_Video_Rewarded);
                    int limit = Remote.limitWatchVideoReward;
                    int left = Prefs.GetInt(LIMIT_VIDEO_COUNT, limit);
                    if (limit > 0 && left > 0)
                    {
                        Prefs.SetInt(LIMIT_VIDEO_COUNT, left - 1);
                        Bus.Annouce(new Message(MessageBusType.RewardRubyCount));
                    }
                    break;
                }
                case TypeReward.UnlockSong:
                    if (p == null || !p.IsSongPurchased(idSongForUnlock.ToString(CultureInfo.InvariantCulture)))
                        Bus.Annouce(new Message(MessageBusType.UnlockSongWithVideo, idSongForUnlock));
                    break;
                case TypeReward.GachaKey:
                    p?.AddGachaKey(1);
                    if (GachaService.Instance is { } gacha) gacha.CacheShowVideoAdsForGetKey(true);
                    Bus.Annouce(new Message(MessageBusType.GachaKeyChange, true));
                    break;
                case TypeReward.ContinueGame:
                    Bus.Annouce(new Message(MessageBusType.RewardForContinueGame));
                    break;
                case TypeReward.DubbleCoin:
                    p?.AddCoin(ResultRewards.TileCoins(Counter.pefect + Counter.good + Counter.bad, Remote.coinPerTile));
                    break;
                case TypeReward.DoubleExp:
                    Log_("1st_VideoAdspopup_show");
                    Prefs.SetString(CACHE_DOUBLE_EXP_MAR1, GameClock.Current.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
                    Prefs.Save();
                    break;
                case TypeReward.SpecialGiftRuby:
                {
                    int amount = Remote.videoAdsSpecialGiftRuby;
                    p?.AddRuby(amount);
                    Engine.Services.Get<IActionLog>().logRubyReceive(amount, From_Video_Rewarded);
                    break;
                }
                case TypeReward.DailyReward:
                {
                    p?.UpdateStateDailyRewardAds(true);
                    var r = Remote.DailyAdOfferReward;
                    if (r is { Count: > 0 }) p?.AddRuby(r[0]);
                    if (r is { Count: > 1 }) p?.AddCoin(r[1]);
                    break;
                }
                case TypeReward.AbLevelReward:
                    Bus.Annouce(new Message(MessageBusType.ClaimLevelReward));
                    break;
                case TypeReward.AbTrialSong:
                    Bus.Annouce(new Message(MessageBusType.TrialSong, idSongForTrial));
                    break;
            }
            if (RewardTypeName(type) is { } name) Log_("VideoAds_RewardType", ("For", name));
            Bus.Annouce(new Message(MessageBusType.VideoAdsRewarded, type));
            // attribution's one pair first, then every service; an analytics of another kind gets the event itself
            if (GameAnalytics.Hub is AnalyticsHelper hub) hub.LogAdsRewardStateEvent(false, type);
            else
            {
                Log_("rewarded_finish", ("for", AnalyticsName(type)));
                try { GameAnalytics.Hub.LogAttributionEvent("rewarded_finish"); }
                catch (Exception e) { Log.Exception(e, "ads: attribution"); }
            }
        }

        // ---- developer commands ----

        public void GMIronAds() => AdsV2.Api?.Inter_Show(null);

        public void GMAds() => AdsV2.Api?.Inter_Show(CanRetryShowAds);

        public void GMIronVideoAds()
        {
            StopTimeOut();
            isRetryAllShowRewardAdsError = false;
            isAllowShowReward = isClicked = true;
            SceneManager.SetLoadingVisible(true);
            AdsV2.Api?.RewardAds_Show("");
            StopTimeOut();
            routineTimeOutAds = StartRoutine(TimeOutRewardAds());
        }

        public void ResetVideoRewardRetry()
        {
            isRetryAllShowRewardAdsError = false;
            StopTimeOut();
        }

        // ---- the offer wall ----

        /// <summary>Asks the network for pending offer-wall credits.</summary>
        public void CheckBackgroundOfferWall()
        {
            if (Local.ENABLE_OFFERWALL) MyOfferWall.RequestCredits();
        }

        /// <summary>Opens the wall behind the loading overlay; the message "253" when it never reports back.</summary>
        public void ShowOfferWall(string fromSrc)
        {
            if (!Local.ENABLE_OFFERWALL) return;
            Log_("OW_launch", ("From", fromSrc ?? ""));
            SceneManager.SetLoadingVisible(true);
            MyOfferWall.ShowWall(null);
            indexOfferWall++;
            StopRoutine(_offerWallTimeOut);
            _offerWallTimeOut = StartRoutine(OfferWallTimeOut(indexOfferWall));
        }

        IEnumerator OfferWallTimeOut(int index)
        {
            yield return new WaitForSecondsRealtime(8);
            _offerWallTimeOut = null;
            if (indexOfferWall != index) yield break;
            indexOfferWall++;
            SceneManager.SetLoadingVisible(false);
            ShowMessage("253");
        }

        /// <summary>The wall reported back: the time-out no longer applies.</summary>
        public void ResetOfferWall(bool error)
        {
            indexOfferWall++;
            SceneManager.SetLoadingVisible(false);
            if (error) ShowMessage("253");
        }

        // ---- shared ----

        /// <summary>The message popup with the text of <paramref name="key"/> and one "254" button that does nothing.</summary>
        public static void ShowMessage(string key, bool backButton = false, string suffix = "")
        {
            if (!Tessera.Scenes.IsRegistered(nameof(Scenes.MessageBoxPopup)))
                SSSceneManager.Register(Scenes.MessageBoxPopup, MessageBoxController.Build);
            SceneManager.OpenPopup(Scenes.MessageBoxPopup, new MessageBoxDataModel
            {
                message = (Localization.Get(key) ?? key) + suffix,
                messageYes = Localization.Get("254") ?? "254",
                needBackBtn = backButton,
                OnYesButtonClicked = static () => { },
            });
        }

        static void LogFullState(bool started)
        {
            if (GameAnalytics.Hub is AnalyticsHelper hub) hub.LogAdsFullStateEvent(started);
            else Log_(started ? "fullscreen_started" : "fullscreen_dismissed");
        }

        internal static void Log_(string name, params (string Key, string Value)[] parameters)
        {
            try { GameAnalytics.Hub.LogEvent(name, parameters); }
            catch (Exception e) { Log.Exception(e, "ads analytics " + name); }
        }

        static void Call(Action? a, string what)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "ads: " + what); }
        }
    }

    /// <summary>The policy's rewarded video as the play session and the result screen ask for it.</summary>
    public sealed class AdHelperVideos : IResultAds
    {
        public void ShowRewardedVideoAds(TypeReward type, string from, string placement) =>
            AdHelper.Instance?.ShowRewardedVideoAds(type, from, placement);

        public void ShowFullAds(Action? promotion, string placement) => AdHelper.Instance?.ShowFullAds(promotion, placement);

        public void setWasFinishTutorial() => AdHelper.Instance?.setWasFinishTutorial();
    }
}
