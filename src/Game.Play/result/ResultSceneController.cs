using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Recommendations;
using Game.Sharing;
using Game.Sound;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The result screen (<see cref="Scenes.ResultUI"/>): evaluates the play that just ended once per
    /// screen object (rewards, records, challenge standing), then offers replay, home, share, favourite and the
    /// shortcuts. The evaluation itself is in the Rewards and Challenge files of this class.</summary>
    public sealed partial class ResultSceneController : SSController
    {
        // ---- preference keys ----
        public const string PREF_TUTORIAL_BUY_PREMIUM_SONG = "TUTORIAL_BUY_PREMIUM_SONG";
        public const string PREF_SURVEY_COUNT = "SurveyPopupCountSong";

        /// <summary>The song whose result, for a level-2 player, offers a freshly collected song to play next
        /// (the tutorial song: the one a new player has just finished).</summary>
        public const string ForwardSongTitle = "TWINKLE VARIATIONS";

        /// <summary>The screen object last created; null until then.</summary>
        public static ResultSceneController? Instance { get; private set; }

        /// <summary>Ids of the promotions shown by the result screen since the app started.</summary>
        public static readonly HashSet<string> PopupShowed = new();

        static ResultSceneController() => Engine.Resetting += () => { Instance = null; PopupShowed.Clear(); };

        /// <summary>The screen counts up the play's experience (the level widgets take no taps meanwhile).</summary>
        public bool expUping;

        /// <summary>A promotion completed elsewhere (a purchase, a gift's video) counts as a success of this
        /// screen's promotions when this screen showed it.</summary>
        public static void CheckAndSentEvent(string id)
        {
            if (PopupShowed.Contains(id)) GameAnalytics.Hub.LogNormalAnalytic("promotion_system_success", "item", id);
        }

        // ---- view references (set by the layout) ----
        public GroupBtnEmloControll? groupEmloControll;
        public SceneObject? appleLink;
        public SceneObject[] doubleCoinObj = Array.Empty<SceneObject>();
        public Text? lblExp, lblCoin;
        public List<Image> starBar = new();
        /// <summary>Index 0 the star sprite, 1 the crown sprite.</summary>
        public List<Sprite> starAndCrown = new();
        public Color starAndCrownHideColor = new(0.3f, 0.3f, 0.38f, 0.55f);
        public Text? lbNameSong, lbPlayersGlobally, lbScore, lbHighScore;
        public SceneObject? retryBtn, homeBtn, likeBtn, imgNewBest;
        public SceneObject? levelRanking;
        public SceneObject? favorite;
        public StateSwitcher? favoriteVS;
        public bool cachFavorite;
        public SceneObject? toastShow;
        public int score, star, crown;
        public SceneObject? noAdsObj, starterPackObj;
        public int coinUserReward;
        public CountDownDoubleExp? doubleExp;
        public SceneObject[] groupForward = Array.Empty<SceneObject>();
        public SceneObject[] groupNonforward = Array.Empty<SceneObject>();
        public Text? lbSongForward;
        public Transform? posMove;
        public SceneObject? getDiamondObj;
        public SceneObject? getEventSagaBtn;
        public ConfigSongDataItem? songR;
        public bool isProcess;
        public int cacheIndexShowed = -1;
        public bool activeDoubleExp;
        /// <summary>The places the album offer card may take, slots 1 to 3.</summary>
        public SceneObject[] promoteAlbumSlots = Array.Empty<SceneObject>();


        // ---- steps of the friend-ranking panel and the promotions: their own files of this class fill these in ----

        /// <summary>The interstitial step of the evaluation.</summary>
        partial void ProgressAdsShow();
        /// <summary>Places the album offer card; leaves <paramref name="slot"/> at its slot (1 to 3) or -1.</summary>
        partial void InitPromoteAlbum(ref int slot);
        /// <summary>Fills the friend-ranking panel.</summary>
        partial void RefreshLevelRanking();
        /// <summary>The starter-pack and remove-ads buttons.</summary>
        partial void OnOffStarterPack();
        partial void LoginCompleted(Message m);
        partial void FailLogin(Message m);
        partial void SyncLevelCompleted(Message m);
        partial void OnProductPurchased(Message m);

        // ---- services ----

        static PlayerDataService? Profile => PlayerDataService.Instance;
        static GAME_PLAY_MODE PlayMode => GlobalService.PlayMode;
        static ConfigSongDataItem? CurrentSong => GlobalService.CurrentSongPlay;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

        // ---- hooks ----

        protected override void Awake()
        {
            base.Awake();
            Instance = this;
            if (Profile is { } p) p.isTutorialDone = true;
            Subscribe(h => bri.AdsV2.eventHook += h, h => bri.AdsV2.eventHook -= h, (Action<bri.AdsEvent>)HandleEventAds);
            this.Listen(MessageBusType.FinishGetInfoFacebook, m => LoginCompleted(m));
            this.Listen(MessageBusType.FinishSyncLevelRanking, m => { RefeshFavoriteBtn(); SyncLevelCompleted(m); });
            this.Listen(MessageBusType.SharedForAnalytic, AnalyticForShared);
            this.Listen(MessageBusType.FacebookLoginFailed, m => FailLogin(m));
            this.Listen(MessageBusType.ProductPurchased, m => OnProductPurchased(m));
        }

        protected override void Start()
        {
            base.Start();
            SmoothSwichScene.Show(false, 0.5f);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            int slot = -1;
            InitPromoteAlbum(ref slot);
            cacheIndexShowed = slot;


            if (GlobalService.onBoardingStep)
            {
                GlobalService.onBoardingStep = false;
                var p = Profile;
                if (p != null && p.GetLife() <= 8) p.AddLife(9 - p.GetLife());
            }

            if (!isProcess)
            {
                isProcess = true;
                Evaluate();
            }

            if (Counter.bonusTileHit > 0) SceneManager.OpenPopup(Scenes.BoxEventCollecting);
            IsShowForwarkSong();
            RefeshFavoriteBtn();
            CheckShowSurvay();
            OnOffStarterPack();
            if (noAdsObj is { ActiveInHierarchy: true }) GameAnalytics.Hub.LogNormalAnalytic("result_removeads_imp", "", "");
            if (starterPackObj is { ActiveInHierarchy: true }) GameAnalytics.Hub.LogNormalAnalytic("result_starterpack_imp", "", "");
            if (!Remote.OffPopularSongs3 && appleLink != null)
                appleLink.SetActive(CurrentSong?.Types_S == SongTypes.POPULAR);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // (not while the world is torn down: the services that would log it are going)
            try { if (!AppLifetime.IsShuttingDown) groupEmloControll?.LogEventWhenLeft(); }
            catch (Exception e) { Log.Exception(e, "result: recommendation log"); }
            // The favourite state is only known (and written) when the screen has its favourite mark.
            if (favorite != null && isProcess && !AppLifetime.IsShuttingDown && CurrentSong is { } song)
                Profile?.GetPlayerData().SetFavorite(song, cachFavorite, "result");
        }

        void AnalyticForShared(Message _) => GameAnalytics.Hub.LogNormalAnalytic("ResultScoreShare_shared", "", "");

        void HandleEventAds(bri.AdsEvent adsEvt)
        {
            if (adsEvt?.type == bri.AdsEventType.INTER_SHOW_SUCCESS) SceneManager.SetLoadingVisible(false);
        }

        // ---- the evaluation, once per screen object ----

        void Evaluate()
        {
            Engine.Services.Get<IResultEconomy>().setShowPopUpVippass();
            if (Profile?.GetVipPass() == true)
            {
                Prefs.SetInt(PREF_TUTORIAL_BUY_PREMIUM_SONG, 0);
                Prefs.Save();
            }
            ProgressAdsShow();

            if (Platform.Device.DetectHeadset.Detect())
                Engine.Services.Get<IResultQuests>().ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
            GameConsts.isPlayAuto = false;
            Show(lbPlayersGlobally, false);
            Show(imgNewBest, false);
            Show(lbHighScore, false);
            score = Counter.GetQuantity(Counter.KeyScore);
            if (SceneManager.BeforeScene == Scenes.GamePlay) CallBackFinishEcfectLevelUp();

            bool challenge = KeymoorGameplayData.IsChallengeMode();
            if (!challenge) ProcessNormalMode();
            else
            {
                ProcessChallengeMode();
                GameAnalytics.Hub.LogAttributionEvent(PlayMode == GAME_PLAY_MODE.CHALLENGE_BEGINNER ? "Challenge_beginner" : "Challenge_skiller");
            }

            // the album card takes the panel's place; logged in, the panel waits for the rankings
            if (cacheIndexShowed == 3 || challenge) Show(levelRanking, false);
            else
            {
                Show(levelRanking, true);
                RefreshLevelRanking();
            }
            if (cacheIndexShowed == 2 && getDiamondObj != null) getDiamondObj.SetActive(false);
            // the saga button only leads to a saga that is on
            if (AbTestServices.GetOptionAb(ABName.AB_EVENT_NEWFLOW) != -1 && getDiamondObj != null && getEventSagaBtn != null
                && Engine.Services.Get<IResultSaga>().IsEnableEvent())
            {
                getDiamondObj.SetActive(false);
                getEventSagaBtn.SetActive(true);
            }

            AddCoinForUser();
            ReportDailyQuest();
            LogTimeInGamePlay();

            Engine.Services.Get<IResultRecommendation>().GetData(list =>
            {
                if (!IsDestroyed && groupEmloControll is { IsDestroyed: false } group) group.SetupItem(list);
            });
        }

        // ---- suggested next song ----

        void IsShowForwarkSong()
        {
            songR = null;
            var song = CurrentSong;
            var p = Profile;
            if (song != null && p != null && AbTestServices.GetOptionAb(ABName.AB_SONGFORWARD_AUG2) >= 0 &&
                (song.songName ?? "").ToUpperInvariant() == ForwardSongTitle && p.GetPlayerData().Level == 2)
                songR = p.GetRandomSongUserCollected();

            if (songR != null)
            {
                foreach (var o in groupForward) o?.SetActive(true);
                foreach (var o in groupNonforward) o?.SetActive(false);
                if (lbSongForward != null)
                {
                    var text = "<b>" + songR.songName + "</b>";
                    if (!string.IsNullOrEmpty(songR.singerName)) text += "- " + SongAuthor.Line(songR.singerName);
                    lbSongForward.Value = text;
                    var t = lbSongForward.Transform;
                    if (t is RectTransform rt) rt.Pivot = new Vector2(1, 0);
                    Tween.Kill(t);
                    if (posMove != null)
                        t.TweenLocalMoveX(posMove.LocalPosition.X, 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(t);
                }
            }
            else
            {
                foreach (var o in groupForward) o?.SetActive(false);
                foreach (var o in groupNonforward) o?.SetActive(true);
            }
        }

        // ---- favourite ----

        void RefeshFavoriteBtn()
        {
            favoriteVS?.SetState(AbTestServices.GetOptionAb(ABName.AB_SONG_CARD) != -1 ? 1 : 0);
            if (favorite == null) return;
            var list = Profile?.GetPlayerData().GetListIdSongFavourite();
            var song = CurrentSong;
            bool on = list != null && song != null && list.Contains(song.id);
            favorite.SetActive(on);
            cachFavorite = on;
        }

        /// <summary>The favourite button; in the suggested-song variant it replays the current song.</summary>
        public void ToggleFavouriteChange()
        {
            if (groupForward.Length > 0 && groupForward[0] is { ActiveInHierarchy: true })
            {
                ForceReplay();
                return;
            }
            if (favorite == null) return;
            cachFavorite = !favorite.ActiveSelf;
            favorite.SetActive(cachFavorite);
            if (cachFavorite) PlayToast();
        }

        void PlayToast()
        {
            if (toastShow == null) return;
            var t = toastShow.Transform;
            Tween.Kill(t);
            toastShow.SetActive(true);
            t.LocalScale = new Vector3(0.6f);
            t.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetTarget(t)
                .OnComplete(() => Tween.DelayedCall(1f, () => { if (!toastShow.IsDestroyed) toastShow.SetActive(false); }, false).SetTarget(t));
        }

        // ---- survey ----

        void CheckShowSurvay()
        {
            try
            {
                int n = Prefs.GetInt(PREF_SURVEY_COUNT, 0);
                if (n == -1) return;
                Prefs.SetInt(PREF_SURVEY_COUNT, n + 1);
                if (!GlobalService.IsNewUser())
                {
                    var cfg = Remote.configPopUpSurvay;
                    if (cfg != null && cfg.Count > 2 && (cfg[0] ?? "").Contains("on", StringComparison.Ordinal))
                    {
                        int threshold = int.TryParse(cfg[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var th) ? th : 0;
                        var country = Brivelo.Utils.GeoLocationManager.CountryCode?.country;
                        if (country != null && country.Contains(cfg[2] ?? "", StringComparison.Ordinal) && n + 1 >= threshold)
                        {
                            Prefs.SetInt(PREF_SURVEY_COUNT, -1);
                            SceneManager.OpenPopup(Scenes.SurvayPopUp);
                        }
                    }
                }
                Prefs.Save();
            }
            catch (Exception e) { Log.Error("result: survey check failed: " + e.Message); }
        }

        // ---- buttons ----

        /// <summary>The retry button: the suggested song when there is one, else the same song again.</summary>
        public void Replay()
        {
            if (Engine.Services.Get<IResultSharing>().isTakingScreenshot) return;
            if (!Engine.Services.Get<ILivesGate>().CanPlaySong())
            {
                Engine.Services.Get<ILivesGate>().SuggestRechargeLives();
                return;
            }
            if (songR != null) GlobalService.SetSongToPlay(songR, songR.ActionPhase, GAME_PLAY_MODE.NORMAL);
            else
            {
                ResetGameModeForReplay();
                GameAnalytics.Hub.LogClickItem("Try replay song in RESULT");
            }
            HandOffToPlay();
        }

        /// <summary>Replays the current song whatever is suggested.</summary>
        public void ForceReplay()
        {
            if (Engine.Services.Get<IResultSharing>().isTakingScreenshot) return;
            GameAnalytics.Hub.LogClickItem("Try replay song in RESULT");
            if (!Engine.Services.Get<ILivesGate>().CanPlaySong())
            {
                Engine.Services.Get<ILivesGate>().SuggestRechargeLives();
                return;
            }
            ResetGameModeForReplay();
            HandOffToPlay();
        }

        static void HandOffToPlay()
        {
            AudioEffectManager.Instance?.PlayGoToGame();
            SceneManager.SetSmoothChangeToMainGameRepLay();
        }

        static void ResetGameModeForReplay()
        {
            if (GlobalService.PlayMode == GAME_PLAY_MODE.TUTORIAL) GlobalService.SetPlayMode(GAME_PLAY_MODE.NORMAL);
            GlobalService.ResetDataForNewGame();
        }

        /// <summary>The home button: back to the hub on the tab of the play's mode.</summary>
        public void Menu()
        {
            if (Engine.Services.Get<IResultSharing>().isTakingScreenshot) return;
            SmoothSwichScene.ShowFunc(backMenu);
        }

        // The cover faded in on the way out; the hub opens under it and it fades away again.
        void backMenu()
        {
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, HomeTab(PlayMode), false);
            SmoothSwichScene.Show(false, 0.5f);
        }

        /// <summary>The hub tab that home opens after a play of that mode.</summary>
        public static MergeSceneType HomeTab(GAME_PLAY_MODE mode) => IsChallenge(mode) ? MergeSceneType.CHALLENGE : MergeSceneType.SONGLIST;

        /// <summary>The hub tab that the back key opens after a play of that mode.</summary>
        public static MergeSceneType BackKeyTab(GAME_PLAY_MODE mode) => IsChallenge(mode) ? MergeSceneType.SOCIAL : MergeSceneType.SONGLIST;

        static bool IsChallenge(GAME_PLAY_MODE mode) =>
            mode is GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER;

        public override void OnKeyBack()
        {
            if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, BackKeyTab(PlayMode), false);
        }

        /// <summary>Shares the result through the share server.</summary>
        public void Share()
        {
            var sharing = Engine.Services.Get<IResultSharing>();
            if (!sharing.IsNetworkReachable)
            {
                sharing.ShowpopUpResultShare(Localization.Get("405") ?? "405", SceneManager.CloseScene);
                return;
            }
            var mode = PlayMode;
            var data = new ShareDataRepones();
            if (mode != GAME_PLAY_MODE.NORMAL)
            {
                data.songName = mode.ToString();
                data.typeScene = nameof(TYPESCENESHARE.challengeResult);
            }
            else
            {
                data.songName = CurrentSong?.songName ?? "";
                data.typeScene = nameof(TYPESCENESHARE.normalResultScore);
            }
            data.rawDataUser.Add(new RawDataUserShare { score = score, me = true });
            sharing.ShareScreenshot(data);
        }

        /// <summary>The diamond-video button.</summary>
        public void ShowVideoReward()
        {
            GameAnalytics.Hub.LogClickItem("Video reward in RESULT");
            Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.Ruby, "ResultScene", "diamond_result");
        }

        /// <summary>The gacha shortcut.</summary>
        public void OpenGachaScene() => SceneManager.OpenScene(Scenes.GachaController);

        /// <summary>The saga-event shortcut.</summary>
        public void OnGogoEventSagaBtn()
        {
            SagaEventAnalytics.CallEventSaga(SagaEventAnalytics.SEASONAL_CLICK, SagaEventAnalytics.SEASONAL_CLICK_PLACEMENT, "resultnormal");
            SmoothSwichScene.ShowFunc(() => SceneManager.OpenScene(Scenes.EventSagaMap));
        }

        // ---- small view helpers ----

        static void Show(Text? label, bool on)
        {
            if (label != null && !label.IsDestroyed) label.SceneObject.SetActive(on);
        }

        static void Show(SceneObject? o, bool on)
        {
            if (o != null && !o.IsDestroyed) o.SetActive(on);
        }

        static void SetText(Text? label, string text)
        {
            if (label != null && !label.IsDestroyed) label.Value = text ?? "";
        }

        static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
