/*
 * Decides what the player meets on entering the song list. Start wires the list views and buttons,
 * then either offers online onboarding after a short delay or goes straight to
 * IsContinueProgressScene; declining the offer leads there too, while accepting it switches tabs
 * instead. IsContinueProgressScene runs the checks that register popups and then calls
 * ShowPopUpWithFlow once for the lot. Prefs keys remember earlier offers across runs, while static
 * SceneManager flags tell which scene came before and whether this is the first load.
 */
using System;
using System.Collections;
using System.Globalization;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Game.Session;
using Game.Songs;
using Game.Sound;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The older song-list page controller: the more-games and starter-pack buttons, the online
    /// onboarding offer, and the entry popups, registered in the navigator's flow queue and opened at once.</summary>
    public sealed class SongListSceneController : Component
    {
        /// <summary>
        /// Device time of the last special gift, kept as invariant tick text; CheckSpecialGift
        /// measures the wait for the next gift from it.
        /// </summary>
        public const string SPECIAL_GIFT = "SPECIAL_GIFT_CACHE";
        /// <summary>
        /// Gift state: -1 before the first eligible visit, 0 when the first gift is due, 1 once
        /// gifts repeat after a wait.
        /// </summary>
        public const string SPECIAL_GIFT_START = "SPECIAL_GIFT_START";
        /// <summary>
        /// Week number of the last registered sale, or -1 before the first one.
        /// </summary>
        public const string CACHE_POPUP_SALE_IAP = "CACHE_POPUP_SALE_IAP";
        public const string ONBOARDING_ONLINE = "ONBOARDING_ONLINE";

        public SongListView[] viewSongList = Array.Empty<SongListView>();
        public SceneObject? btnCrossObj;
        public SceneObject? starter_packObj;

        static PlayerDataService? Profile => PlayerDataService.Instance;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
        static bool HasInternet => Reachability.Current != NetworkReachability.NotReachable;
        int PlayedSongs => Profile?.GetPlayerData().song_data.Count ?? 0;

        protected override void Awake()
        {
            // The starter-pack button goes as soon as its purchase is announced, without waiting
            // for the next Start; messages about other products leave it alone.
            Subscribe(h => MessageBus.Subscribe(MessageBusType.ProductPurchased, h), h => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, h),
                (Action<Message>)(m => { if (m.data is StorePackage.STARTER_PACK) starter_packObj?.SetActive(false); }));
        }

        protected override void OnEnable() => AdHelper.Instance?.CheckBackgroundOfferWall();

        protected override void OnDisable()
        {
            // Both flags are cleared on leaving, so a return visit no longer sends the global
            // ranking request or counts as the first session in CanAutoShowStarterPack.
            SceneManager.firstloadSonglist = false;
            SceneManager.firstSessionSonglist = false;
        }

        protected override void Start()
        {
            foreach (var view in viewSongList) view.OnSongClicked += OnSongClicked;
            btnCrossObj?.SetActive(!GlobalService.IsNewUser());
            CheckShowStarterPackBtn();
            // The offer needs a return from the result scene, no level-up shown, no earlier offer,
            // the configured level, a connection and zero online plays. A missing profile counts
            // as level 1 but still fails, because a null GetTotalOnline() does not equal 0.
            if (SceneManager.BeforeScene == Scenes.ResultUI && !SceneManager.levelupShowed && Prefs.GetInt(ONBOARDING_ONLINE, 0) == 0
                && (Profile?.GetPlayerData().level ?? 1) >= ConfigManager.Instance.GameConfigs.levelShowOnboardingOnline
                && HasInternet && Profile?.GetTotalOnline() == 0)
            {
                StartRoutine(After(0.5f, CheckShowOnboardingOnline));
                // The queue must not be started here: its popups would compete with the onboarding
                // popup, whose answer decides whether it runs.
                return;
            }
            IsContinueProgressScene();
        }

        static IEnumerator After(float seconds, Action action)
        {
            yield return new WaitForSeconds(seconds);
            action();
        }

        public void OnSongClicked(ConfigSongDataItem song) => Log.Info("Song clicked " + song.urlAudioFile);

        /// <summary>
        /// At least two played songs are needed (one gives 1 &gt; 1, false). The comparison with
        /// true turns a missing profile into a hidden button.
        /// </summary>
        public void CheckShowStarterPackBtn() =>
            starter_packObj?.SetActive(Remote.starterPackConfig.isShow && PlayedSongs > 1 && Profile?.CanShowBtnStarterPackInSongList() == true);

        public void CheckShowOnboardingOnline()
        {
            // Saved before the popup opens, so the offer counts as made whatever the answer, even
            // if the app closes while it is showing.
            Prefs.SetInt(ONBOARDING_ONLINE, 1);
            Prefs.Save();
            SceneManager.OpenPopup(Scenes.OnboardingOnline, (Action<bool>)(yes =>
            {
                if (!yes) { IsContinueProgressScene(); return; }
                StartRoutine(After(0.8f, ActiveOnboardingOnline));
            }));
        }

        public void ActiveOnboardingOnline()
        {
            SceneManager.activeOnboardingControll = true;
            SceneManager.SetLoadingVisible(true, 0, null, true);
            SceneManager.SwitchTabMenu(false);
        }

        /// <summary>The entry queue, at once: lives, the entry popups, the weekly sale, the ticket refill, one
        /// opening, and the first load's global ranking.</summary>
        public void IsContinueProgressScene()
        {
            LivesManager.Instance?.Initial();
            var profile = Profile;
            if (Remote.isActiveDailyBonus && profile?.CanShowDailyRewardNormalPopUp() == true)
                SceneManager.RegisterPopupFlowShow(Scenes.DailyRewardPopUp, StackPopUpShowFlow.DailyRewardPopUp, true);
            if (Remote.starterPackConfig.isShow && profile != null && !profile.IsNewUser() && profile.CanAutoShowStarterPack(SceneManager.firstSessionSonglist))
                SceneManager.RegisterPopupFlowShow(Scenes.StarterPackPopUp, StackPopUpShowFlow.StarterPackPopUp);
            // This check can itself reset the stored reward state, so call it once per entry and
            // not as a harmless query.
            if (CheckShowDailyRewardWithAds())
                SceneManager.RegisterPopupFlowShow(Scenes.DoubleExpRewardPopUp, StackPopUpShowFlow.DailyAdsOffer, true, () => Profile?.UpdateStateDailyRewardAds(false));
            // While the purchase tutorial is pending (value 1), the gift, login and rating popups
            // are held back so they do not cover it.
            if (Prefs.GetInt(SongListView.TUTORIAL_BUY_PREMIUM_SONG, -1) != 1)
            {
                CheckSpecialGift();
                if (SceneManager.BeforeScene == Scenes.ResultUI) CheckShowRatePopup();
            }
            CheckWeeklySale();
            // The refill runs only when the checks above left the queue empty, so it has to stay
            // after the last registration.
            if (SceneManager.PopupFlowQueue.Count == 0 && Engine.Services.Get<ISagaLinks>().SagaRefillDue()) Engine.Services.Get<ISagaLinks>().SagaRefill();
            SceneManager.ShowPopUpWithFlow();
            if (SceneManager.firstloadSonglist) Engine.Services.Get<IGlobalRankingRequest>().Send(static _ => { });
        }

        /// <summary>
        /// True when the reward may be offered: the DOUBLE_EXP_MAR1 switch is on and no reward is
        /// recorded for today. Calendar dates are compared, not elapsed hours: a record from 23:50
        /// yesterday allows a new offer at 00:10.
        /// </summary>
        public bool CheckShowDailyRewardWithAds()
        {
            if (Prefs.GetInt("DOUBLE_EXP_MAR1", 0) == 0 || Profile is not { } profile) return false;
            var record = profile.GetDailyRewardAdsData();
            if (record == null || record.timeCache == 0) return true;
            if (new DateTime(record.timeCache).Date == TimeHelper.DeviceTime().Date) return false;
            profile.UpdateStateDailyRewardAds(false);
            return true;
        }

        /// <summary>
        /// Moves the gift through its three states, at most one step per call. The first eligible
        /// visit turns -1 into 0 without a popup; a later one registers the gift, whose callback
        /// stores the time and sets 1.
        /// </summary>
        public void CheckSpecialGift()
        {
            if (SceneManager.checkedShowGift || SceneManager.BeforeScene != Scenes.ResultUI) return;
            // Set before the state is read, so further visits are ignored while the flag stays
            // true, even if this one registered nothing.
            SceneManager.checkedShowGift = true;
            string now = TimeHelper.DeviceTime().Ticks.ToString(CultureInfo.InvariantCulture);
            switch (Prefs.GetInt(SPECIAL_GIFT_START, -1))
            {
                case -1:
                    Prefs.SetInt(SPECIAL_GIFT_START, 0);
                    Prefs.Save();
                    break;
                case 0:
                    SceneManager.RegisterPopupFlowShow(Scenes.GiftPopUp, StackPopUpShowFlow.SpecialGift, null, () =>
                    {
                        // The time is read again inside the callback because it may run well after
                        // registration; the wait should start from then. Until it runs the state
                        // stays 0, and the gift can be registered again.
                        Prefs.SetString(SPECIAL_GIFT, TimeHelper.DeviceTime().Ticks.ToString(CultureInfo.InvariantCulture));
                        Prefs.SetInt(SPECIAL_GIFT_START, 1);
                        Prefs.Save();
                    });
                    break;
                case 1:
                    var last = Prefs.GetString(SPECIAL_GIFT, "");
                    // With no stored time there is nothing to measure from, so the wait starts now
                    // and no gift is registered on this visit.
                    if (string.IsNullOrEmpty(last)) { Prefs.SetString(SPECIAL_GIFT, now); Prefs.Save(); break; }
                    if (TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(last) < 1) break;
                    SceneManager.RegisterPopupFlowShow(Scenes.GiftPopUp, StackPopUpShowFlow.SpecialGift, null, () =>
                    {
                        Prefs.SetString(SPECIAL_GIFT, TimeHelper.DeviceTime().Ticks.ToString(CultureInfo.InvariantCulture));
                        Prefs.Save();
                    });
                    break;
            }
        }

        /// <summary>
        /// Asks for the login first and for a rating only once the login was offered or made. With
        /// 2 songs played and no login, the login popup is registered; after that a first rating
        /// request needs 3 songs.
        /// </summary>
        public void CheckShowRatePopup()
        {
            var rating = Prefs.GetString("rating", "");
            var login = Prefs.GetString("loginFbPopup", "");
            if (rating == "CLOSED" && login.Length > 0) return;
            if (login.Length == 0 && Profile?.IsLoginedFacebook() != true)
            {
                if (PlayedSongs >= 2)
                    SceneManager.RegisterPopupFlowShow(Scenes.LoginMessagePopup, StackPopUpShowFlow.LogInFB, null, () => { Prefs.SetString("loginFbPopup", "loginFbPopup"); Prefs.Save(); });
                // Returns even when too few songs were played, so the rating request cannot
                // overtake the login offer.
                return;
            }
            if (rating.Length == 0)
            {
                if (PlayedSongs >= 3) SceneManager.RegisterPopupFlowShow(Scenes.RateMessagePopup, StackPopUpShowFlow.Rating);
            }
            else if (rating == "LATER" && PlayedSongs >= Prefs.GetInt("NUMSONGSLATER", 6))
                SceneManager.RegisterPopupFlowShow(Scenes.RateMessagePopup, StackPopUpShowFlow.Rating, null, () => { Prefs.SetString("rating", "CLOSED"); Prefs.Save(); });
        }

        /// <summary>The weekend sale once a week of the US server time's calendar.</summary>
        public static void CheckWeeklySale()
        {
            if (!GlobalService.CheckOpenSaleIap()) return;
            var us = GlobalService.GetCurrentUSATimeServer();
            // A date in the Unix epoch's year ends the check before a week is stored, so a later
            // call can still register the sale.
            if (us.Year == 1970) return;
            var culture = CultureInfo.CurrentCulture;
            // Week limits follow the device's culture: a Sunday opens a new week where weeks start
            // on Sunday and closes the old one where they start on Monday.
            int week = culture.Calendar.GetWeekOfYear(us, culture.DateTimeFormat.CalendarWeekRule, culture.DateTimeFormat.FirstDayOfWeek);
            if (week == Prefs.GetInt(CACHE_POPUP_SALE_IAP, -1)) return;
            Prefs.SetInt(CACHE_POPUP_SALE_IAP, week);
            Prefs.Save();
            SceneManager.RegisterPopupFlowShow(Scenes.IAPsale, StackPopUpShowFlow.IAPsale);
        }

        public void OpenCrossPromotion() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);
        public void OpenStarterPack() => SceneManager.OpenPopup(Scenes.StarterPackPopUp);
        public void SoundEffectTab() => AudioEffectManager.Instance?.PlayTabChange();
    }
}
