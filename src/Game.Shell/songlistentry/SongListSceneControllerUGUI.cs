/*
 * Picks one of three ways in Start, the online prompt, the album tour or the popup queue, and
 * records the choice in Path. The tour falls back to the queue when it finds no row, and the
 * online prompt does when the player answers no, both through ContinueProgressScene. The queue
 * routine waits a limited time for the server clock, registers what SongListEntryRules finds due,
 * then asks SceneManager to open one popup. Progress across entries lives in Prefs and in
 * SceneManager's static flags, which OnDisable clears, so the checks must run while the page is
 * still enabled.
 */
using System;
using System.Collections;
using System.Numerics;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Songs;
using Game.Sound;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// What happens when the player enters the song list: the page's more-games and starter-pack buttons, then one
    /// of the online onboarding, the album onboarding or the entry popup queue. The queue registers every due popup
    /// with the navigator and opens the one of lowest flow; the rest come up one per later entry.
    /// </summary>
    public sealed class SongListSceneControllerUGUI : Component
    {
        public const string SPECIAL_GIFT = SongListEntryRules.SPECIAL_GIFT;
        public const string SPECIAL_GIFT_START = SongListEntryRules.SPECIAL_GIFT_START;
        /// <summary>
        /// Seconds under the shield before the album tab is turned. With the half second after it
        /// the tour starts at about 3 s, well inside the 20 s of albumShieldTimeOut.
        /// </summary>
        public const float timeDelaySwitchTabAlbum = 2.5f;
        /// <summary>Seconds the album onboarding's shield may stay up before it gives the screen back.</summary>
        public const float albumShieldTimeOut = 20f;

        public SceneObject? btnCrossObj;
        public SceneObject? starter_packObj;
        /// <summary>
        /// FocusRow scans the direct children of this object. When unset it is taken from
        /// scrollAlbum's content, in Start or once the album page is loaded.
        /// </summary>
        public SceneObject? contentAlbumObj;
        public ScrollView? scrollAlbum;
        public Toggle? toggleAlbum;
        /// <summary>The page the entry sits on (the hub's song-list page).</summary>
        public ISongListEntryPage? songListGUI;

        Routine? delayShowVipDailyFreeDiamondCoroutine;
        /// <summary>
        /// Stays set after the routine ends or is stopped, so a non-null value also means that the
        /// queue was already started on this component.
        /// </summary>
        Routine? flowPopupCoroutine;
        /// <summary>
        /// True while an answer from the time server is awaited; the queue routine polls it every
        /// frame.
        /// </summary>
        bool isCheckingDailyFreeDiamond;
        /// <summary>
        /// Set only by a forced show, and stops CheckAndShowVipDailyFreeDiamond from forcing a
        /// second one.
        /// </summary>
        bool hasShownDailyFreeDiamond;
        /// <summary>
        /// Longest wait in seconds for the server time before the queue goes on without it.
        /// </summary>
        public float timeOut = 5f;
        float checkVipTimer;

        /// <summary>Which way this entry went.</summary>
        public SongListEntryPath Path { get; private set; } = SongListEntryPath.None;

        /// <summary>The entry has done what it does at once: its popup opened (or none was due), or its onboarding
        /// or its stop was decided.</summary>
        public bool IsSettled { get; private set; }

        /// <summary>The album onboarding's focus row, while it runs.</summary>
        public IAlbumOnboardingRow? AlbumFocus { get; private set; }

        static PlayerDataService Profile => PlayerDataService.Instance!;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

        protected override void Awake()
        {
            Subscribe(h => MessageBus.Subscribe(MessageBusType.ProductPurchased, h), h => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, h),
                (Action<Message>)OnProductPurchased);
            // The button's conditions read the profile, so they are worked out again after a login
            // and not only in Start.
            Subscribe(h => MessageBus.Subscribe(MessageBusType.LogedintoServer, h), h => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, h),
                (Action<Message>)(_ => CheckShowStarterPackBtn()));
            Subscribe(h => MessageBus.Subscribe(MessageBusType.OnConflictDataPopupClosed, h), h => MessageBus.Unsubscribe(MessageBusType.OnConflictDataPopupClosed, h),
                (Action<Message>)(_ => OnConflictDataPopupClosed()));
        }

        protected override void OnEnable() => AdHelper.Instance?.CheckBackgroundOfferWall();

        /// <summary>
        /// The two flags are cleared on leaving, not on entering, because the queue reads them
        /// late: firstSessionSonglist in the starter pack check and firstloadSonglist when choosing
        /// how to open.
        /// </summary>
        protected override void OnDisable()
        {
            SceneManager.firstSessionSonglist = false;
            SceneManager.firstloadSonglist = false;
            GlobalService.OnUpdateTimeServer -= OnUpdateTimeServer;
            StopRoutine(flowPopupCoroutine);
            StopRoutine(delayShowVipDailyFreeDiamondCoroutine);
        }

        /// <summary>
        /// The event is static and would keep calling a destroyed component. Removing a handler
        /// that is not attached has no effect, so repeating what OnDisable did costs nothing.
        /// </summary>
        protected override void OnDestroy() => GlobalService.OnUpdateTimeServer -= OnUpdateTimeServer;

        // ---- entry ----

        protected override void Start()
        {
            songListGUI ??= SceneObject.GetComponent<ISongListEntryPage>();
            var global = Remote.globalConfig;
            if (btnCrossObj != null)
            {
                // There are three outcomes: hidden when the feature is off or a new user may not
                // see it yet, shown when turnOnGoogleFeature is off, and otherwise left in the
                // state it already had.
                if (!global.enableMoreGameBtn || (Profile.IsNewUser() && !Remote.onCrossInFirstSession)) btnCrossObj.SetActive(false);
                else if (!global.turnOnGoogleFeature) btnCrossObj.SetActive(true);
            }
            CheckShowStarterPackBtn();
            if (songListGUI == null || songListGUI.CurrenTab != MergeSceneType.SONGLIST)
            {
                // On another tab the entry ends here, settled with Path still None and no popup
                // checked.
                IsSettled = true;
                return;
            }

            var local = ConfigManager.Instance.GameConfigs;
            // The prompt needs every condition at once. The preference is only read here; it is
            // written when the popup opens, so leaving within the half second below keeps the
            // prompt for a later entry.
            if (SceneManager.BeforeScene == Scenes.ResultUI && !SceneManager.levelupShowed && Prefs.GetInt(SongListEntryRules.ONBOARDING_ONLINE, 0) == 0 &&
                Profile.GetPlayerData().Level >= local.levelShowOnboardingOnline && HasInternet() && Profile.GetTotalOnline() == 0)
            {
                Path = SongListEntryPath.OnlineOnboarding;
                IsSettled = true;
                // The delayed call can fire after the page is gone, hence the check inside it.
                Delayed.Call(0.5f, () => { if (!IsDestroyed) CheckShowOnboardingOnline(); }, realTime: false);
                return;
            }
            // Tested after the online prompt, so when both are due the prompt wins and the tour is
            // left for another entry.
            if (CheckShowOnboardingAlbum())
            {
                scrollAlbum ??= songListGUI.AlbumScroll;
                contentAlbumObj ??= scrollAlbum?.Content?.SceneObject;
                Path = SongListEntryPath.AlbumOnboarding;
                IsSettled = true;
                // With scroll view and content at hand the tour starts now. Otherwise the page is
                // asked to load them and onAlbumLoaded continues; false means that no callback
                // will come, so the queue runs instead.
                if (scrollAlbum != null && contentAlbumObj != null) ShowAlbumTab();
                else if (!songListGUI.LoadAlbumPage(onAlbumLoaded)) NoAlbumToShow();
                return;
            }
            // IsSettled stays false on this way until the queue has made its opening call.
            Path = SongListEntryPath.Queue;
            if (songListGUI.InitedData) ContinueProgressScene();
            else songListGUI.SetOnLoadFinished(ContinueProgressScene);
        }

        /// <summary>Starts the lives, then the queue unless this page ran it before.</summary>
        public void ContinueProgressScene()
        {
            // Runs before the guard, so each call initialises the lives even when the queue is not
            // started again.
            LivesManager.Instance?.Initial();
            if (flowPopupCoroutine != null || IsDestroyed || !IsActiveAndEnabled) return;
            flowPopupCoroutine = StartRoutine(CheckAndShowPopupWithFlow());
        }

        // ---- the queue ----

        IEnumerator CheckAndShowPopupWithFlow()
        {
            // Passing false only registers the popup, leaving it to compete by flow with the
            // others queued below.
            CheckVipDailyFreeDiamond(false);
            checkVipTimer = 0;
            // Ends when the answer arrives or after 5 s of frame time. A later answer still
            // registers its popup, but this routine has moved on.
            while (isCheckingDailyFreeDiamond && checkVipTimer < timeOut)
            {
                checkVipTimer += Time.DeltaTime;
                yield return null;
            }
            if (Remote.isActiveDailyBonus && Profile.CanShowDailyRewardNormalPopUp()) SongListEntryRules.DailyReward.Register(true);
            if (Engine.Services.Get<IPopularSongOffer>().PopularSongDue()) SongListEntryRules.PopularSong.Register(Remote.promotePopularSong);
            if (Remote.starterPackConfig.isShow && SongListEntryRules.CheckShowStarterPackPopUp()) SongListEntryRules.StarterPack.Register(null);
            // This check can also write to the profile, so call it once per entry and not as a
            // plain query.
            if (SongListEntryRules.CheckShowDailyRewardWithAds()) SongListEntryRules.DailyAdsOffer.Register(true);
            // Only a stored 1 holds back the gift, login and rating checks; an unset key reads as
            // -1 and lets them run.
            bool premiumTutorial = Prefs.GetInt(SongListEntryRules.TUTORIAL_BUY_PREMIUM_SONG, -1) == 1;
            if (!premiumTutorial) SongListEntryRules.CheckSpecialGift();
            if (!premiumTutorial && SceneManager.BeforeScene == Scenes.ResultUI) SongListEntryRules.CheckShowRatePopup();

            // All registrations are done by now, so the wait delays only the opening. Offline, or
            // on later loads, the popup opens at once.
            if (SceneManager.firstloadSonglist && HasInternet())
            {
                // the ranking answers on a worker thread (a failure too): the opening waits for the main loop
                Engine.Services.Get<IGlobalRankingRequest>().Send(_ => DoOnMainThread.instans.QueueOnMainThread(() =>
                    Delayed.Call(0f, OpenQueuedPopup)));
            }
            else
            {
                IsSettled = true;
                SceneManager.ShowPopUpWithFlow();
            }
        }

        void OpenQueuedPopup()
        {
            if (IsDestroyed) return;
            IsSettled = true;
            // The player may have moved to another screen while the ranking was pending; the
            // popups then stay queued and nothing opens over that screen.
            if (SceneManager.CurrentScene == Scenes.MergeSceneUI_1) SceneManager.ShowPopUpWithFlow();
        }

        // ---- VIP daily diamonds ----

        public void CheckVipDailyFreeDiamond(bool forceShow)
        {
            if (!VipSubcriptionCtrl.Instance.CanShowFreeDiamondByDay() || !Profile.GetVipPass()) return;
            // With server time known the popup is registered directly. Offline the method gives up
            // and leaves the flag down, so the queue does not wait. Otherwise it asks for the time
            // and OnUpdateTimeServer finishes the work.
            if (GlobalService.CanGetTimeServer()) RegisterVipDailyFreeDiamond(forceShow);
            else if (!HasInternet()) return;
            else
            {
                // Removing before adding keeps a single handler when this method is called
                // repeatedly, so one answer registers one popup.
                GlobalService.OnUpdateTimeServer -= OnUpdateTimeServer;
                GlobalService.OnUpdateTimeServer += OnUpdateTimeServer;
                // Raised before the request starts: the handler lowers it, and raising it
                // afterwards could overwrite an answer that came at once.
                isCheckingDailyFreeDiamond = true;
                GlobalService.SyncTimeServerProcess(null);
            }
        }

        public void RegisterVipDailyFreeDiamond(bool forceShow)
        {
            // Checked again because this method is public and is also reached after the wait for
            // the server time.
            if (!Profile.GetVipPass()) return;
            var now = GlobalService.GetCurrentServerTimeWithTimeZone();
            var last = TimeHelper.ParseLongToDateTime(Profile.GetPlayerData().LastTimeVipClaimDiamond);
            if (!TimeHelper.IsNextDay(last, now)) return;
            // The last claim time travels as the payload, and the popup's rule hands it on
            // unchanged.
            SongListEntryRules.VipDailyFreeDiamond.Register(last);
            if (forceShow)
            {
                hasShownDailyFreeDiamond = true;
                SceneManager.ShowPopUpWithFlow();
            }
        }

        void OnUpdateTimeServer()
        {
            GlobalService.OnUpdateTimeServer -= OnUpdateTimeServer;
            // Registers before lowering the flag, so the popup is already in the queue when the
            // waiting routine goes on.
            RegisterVipDailyFreeDiamond(false);
            isCheckingDailyFreeDiamond = false;
        }

        public void CheckAndShowVipDailyFreeDiamond()
        {
            if (!isCheckingDailyFreeDiamond && !hasShownDailyFreeDiamond) CheckVipDailyFreeDiamond(true);
        }

        void OnConflictDataPopupClosed()
        {
            // The handle is never cleared, so only the first closing of the conflict popup starts
            // the delayed check.
            if (delayShowVipDailyFreeDiamondCoroutine != null) return;
            delayShowVipDailyFreeDiamondCoroutine = StartRoutine(DelayShowVipDailyFreeDiamondPopup());
        }

        IEnumerator DelayShowVipDailyFreeDiamondPopup()
        {
            yield return new WaitForSeconds(0.75f);
            CheckAndShowVipDailyFreeDiamond();
        }

        // ---- online onboarding ----

        public void CheckShowOnboardingOnline()
        {
            // Saved before the popup opens, so the prompt counts as shown even if the app is
            // closed before an answer.
            Prefs.SetInt(SongListEntryRules.ONBOARDING_ONLINE, 1);
            Prefs.Save();
            SceneManager.OpenPopup(Scenes.OnboardingOnline, (Action<bool>)OnOnboardingOnlineAnswer);
        }

        void OnOnboardingOnlineAnswer(bool yes)
        {
            if (IsDestroyed) return;
            if (!yes)
            {
                // Path changes from OnlineOnboarding to Queue, because a refusal lets this entry
                // show its ordinary popups after all.
                Path = SongListEntryPath.Queue;
                ContinueProgressScene();
                return;
            }
            SceneManager.activeOnboardingControll = true;
            SceneManager.SetLoadingVisible(true, 0, null, true);
            Delayed.Call(0.8f, ActiveOnboardingOnline, realTime: false);
        }

        public void ActiveOnboardingOnline() => SceneManager.SwitchTabMenu(false);

        // ---- album onboarding ----

        public bool CheckShowOnboardingAlbum()
        {
            var p = Profile.GetPlayerData();
            // An unset key reads as -1. The overlay must already exist, since nothing in this
            // class creates it.
            return Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1) == -1 &&
                p.SongPackBuy.Count == 0 &&
                p.Level >= Remote.levelShowOnboardingAlbum &&
                SceneManager.BeforeScene == Scenes.ResultUI &&
                OnBoadingOnlineControll.Instance != null;
        }

        public void ShowAlbumTab() => StartRoutine(AlbumOnboarding());

        IEnumerator AlbumOnboarding()
        {
            GameAnalytics.Hub.LogEvent("album_onboarding_start");
            // the shield keeps the player's hands off the page while it turns; it gives the screen back by itself
            // should the overlay never close
            SceneManager.SetLoadingVisible(true, albumShieldTimeOut, null, true);
            yield return new WaitForSeconds(timeDelaySwitchTabAlbum);
            // Scrolled before the row is chosen, because FocusRow and the overlay work from world
            // positions that scrolling would shift. X is kept.
            if (scrollAlbum != null) scrollAlbum.NormalizedPosition = new Vector2(scrollAlbum.NormalizedPosition.X, 1f);
            if (toggleAlbum != null) toggleAlbum.IsOn = true;
            yield return new WaitForSeconds(0.5f);
            var focus = FocusRow();
            var overlay = OnBoadingOnlineControll.Instance;
            // Looked up again after about 3 s, in which the overlay may have been destroyed. The
            // shield comes down first so that the queue's popup is not left under it.
            if (focus == null || overlay == null)
            {
                SceneManager.SetLoadingVisible(false);
                NoAlbumToShow();
                yield break;
            }
            // Stored before the overlay gets the callback, which reads the row from here.
            AlbumFocus = focus;
            overlay.AlbumOnBoarding(focus.GetVector3sForOnboarding(), OnAlbumOnboardingDone);
        }

        // No album row to point at: the onboarding waits for a later entry, and this one runs the queue so that
        // its popups are not held back meanwhile.
        void NoAlbumToShow()
        {
            Path = SongListEntryPath.Queue;
            ContinueProgressScene();
        }

        void OnAlbumOnboardingDone(bool isCancel)
        {
            // Lowered for either answer, without waiting for the 20 s limit. The overlay forgets
            // its callback before invoking it, so one tour ends here once.
            SceneManager.SetLoadingVisible(false);
            var focus = AlbumFocus;
            AlbumFocus = null;
            // A cancel comes from an app pause or from a newer tour replacing this one; it gives
            // no ruby and no trial, and the queue is not run.
            if (isCancel)
            {
                GlobalService.CacheWithPlayTutorialAlbum();
                return;
            }
            Profile.AddRuby(5);
            focus?.PlayTrial();
            GlobalService.CacheWithPlayTutorialAlbum();
            GameAnalytics.Hub.LogEvent("album_onboarding_click");
        }

        /// <summary>The active album row highest on screen (the later child on equal height).</summary>
        IAlbumOnboardingRow? FocusRow()
        {
            if (contentAlbumObj == null) return null;
            IAlbumOnboardingRow? best = null;
            // Lies below any real height, so the first row found is accepted. For heights 300, 300
            // and 120 the second row wins, because the comparison also accepts equals.
            float bestY = float.NegativeInfinity;
            var content = contentAlbumObj.Transform;
            for (int i = 0; i < content.ChildCount; i++)
            {
                var o = content.GetChild(i).SceneObject;
                if (!o.ActiveInHierarchy) continue;
                // A SongPackUGUI row is wrapped in an adapter; any other child counts only if it
                // has a component implementing the interface, and is skipped otherwise.
                var row = o.GetComponent<SongPackUGUI>() is { } album ? new AlbumTourRow(album) : o.GetComponent<IAlbumOnboardingRow>();
                if (row == null) continue;
                float y = o.Transform.Position.Y;
                if (y >= bestY)
                {
                    bestY = y;
                    best = row;
                }
            }
            return best;
        }

        void onAlbumLoaded(SceneObject? loader, SceneObject? page)
        {
            // Loading can finish after the page was destroyed, when neither the tour nor the queue
            // may start.
            if (IsDestroyed) return;
            if (songListGUI == null || page == null || loader == null)
            {
                NoAlbumToShow();
                return;
            }
            // The page takes in the loaded prefab first, because AlbumScroll is read from it next.
            // The search that stands in for it includes inactive objects. If no content is found,
            // FocusRow returns null and the tour ends in the queue.
            songListGUI.OnPrefabLoaded(loader, page);
            scrollAlbum = songListGUI.AlbumScroll ?? page.GetComponentInChildren<ScrollView>(includeInactive: true);
            contentAlbumObj = scrollAlbum?.Content?.SceneObject;
            ShowAlbumTab();
        }

        // ---- page buttons ----

        public void CheckShowStarterPackBtn()
        {
            // Counts song records, not plays: one song replayed ten times is still 1 and keeps the
            // button hidden, while two different songs pass.
            starter_packObj?.SetActive(Remote.starterPackConfig.isShow && SongListEntryRules.PlayedSongs() > 1 &&
                Profile.CanShowBtnStarterPackInSongList());
        }

        void OnProductPurchased(Message m)
        {
            // Hides the button straight from the message, without asking the profile again; other
            // packages leave it alone.
            if (m.data is StorePackage package && package == StorePackage.STARTER_PACK) starter_packObj?.SetActive(false);
        }

        public void OpenCrossPromotion()
        {
            SceneManager.OpenPopup(Scenes.CrossPromotionPopup);
            GameAnalytics.Hub.LogEvent("Cross_MoreGame_Click");
        }

        public void OpenStarterPack()
        {
            // Opens directly, past the queue and its due checks.
            SceneManager.OpenPopup(Scenes.StarterPackPopUp);
            GameAnalytics.Hub.LogEvent("StarterPack_Btn_Click");
        }

        public void OpenPopular()
        {
            SceneManager.OpenPopup(Scenes.PopularPopup);
            GameAnalytics.Hub.LogEvent("popular_popup_open");
        }

        public void SoundEffectTab() => AudioEffectManager.Instance?.PlayTabChange();

        public static bool HasInternet() => Reachability.HasInternet;

        public void OnSongClicked(ConfigSongDataItem song) => Log.Info("Song clicked " + song.urlAudioFile);
    }

    /// <summary>The one way an entry of the song list takes.</summary>
    public enum SongListEntryPath
    {
        /// <summary>
        /// Holds before Start has chosen, and for good when the page was not on the song list tab.
        /// </summary>
        None,
        OnlineOnboarding,
        AlbumOnboarding,
        /// <summary>
        /// Also the final value when an onboarding was chosen first but handed over to the queue.
        /// </summary>
        Queue,
    }

    /// <summary>An album row as the album tour sees it.</summary>
    sealed class AlbumTourRow(SongPackUGUI row) : IAlbumOnboardingRow
    {
        /// <summary>
        /// The overlay reads the array by position: top, bottom, then hand. With fewer than two
        /// points it would light no row.
        /// </summary>
        public System.Numerics.Vector3[] GetVector3sForOnboarding() => row.GetVector3sForOnboarding().ToArray();
        public void PlayTrial() => row.PlayTrial();
    }
}
