/*
 * Runs the older home screen from its first frame to the hand-off into a play. Awake hooks the
 * message bus and the scene-change event, Start launches a routine that builds the song rows over
 * the following frames, and each enabling refreshes what may have changed meanwhile. The rows
 * report taps through events: a play passes the storage permission, the lives gate and a one-shot
 * latch before the scene opens, while a purchase checks the balance, records the song and redraws
 * the row. Diamond grants are guarded by one stored preference that the first-start and login
 * paths share.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Ads;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The older home screen: one table of the catalogue's hot and new songs, the last played song's card, the social
    /// login or invite, a tips line, the leader-board strip, the online entry, free diamonds for a video, cross-promotion
    /// and two places for native-ad rows.
    /// </summary>
    public sealed class HomeSceneController : SSController
    {
        public const string TemplatePath = "templates/hub/older/home_scene";
        public const string PREF_AB_SONGLIST = "CACHE_AB_TEST_SONGLIST";
        public const string PREF_REWARD_FIRST_START = "REWARD_FIRST_START_GAME";
        public const string PREF_LIKED_FANPAGE = "DidClickedLikeFanpageButton";
        public const string PREF_VIP_REMOVEADS = "LOCAL_VIP_REMOVEADS";
        public const string TriggerShow = "showtoright", TriggerHide = "hidetoleft";
        /// <summary>Where a native-ad row goes among the rows.</summary>
        public const int NativeAdSibling = 6;

        public HomeLeaderBoardStrip? leaderBoardHome;
        public LastPlayItem? itemLastPlay;
        public UITable? uiTable;
        public HomeSongRow? prefabSongItem;
        public HomeSongRow? prefabSongItemfillter;
        public SceneObject? goLoginFacebook;
        public SceneObject? emptyPref;
        public SceneObject? goInviteFriend;
        public Text? lbRubyFanpage;
        public SceneObject? ojbOnline;
        public Text? lbTips;
        public SceneObject? TipsObj;
        public static HomeSceneController? instance { get; private set; }
        public List<HomeSongRow> listHotSongItems = new(10);
        public List<HomeSongRow> listNewSongItems = new(10);
        public Transform? songContainer;
        public Animator? anmController;
        /// <summary>
        /// A latch against double taps: Start(song, theme) closes it when a play is launched, and
        /// OnEnable opens it again.
        /// </summary>
        public bool shouldProcessSongItemClick = true;
        /// <summary>
        /// Holds the action waiting on the permission popup; a later request replaces it.
        /// </summary>
        public Action? requestCompleted;

        /// <summary>The last trigger given to the animator.</summary>
        public string LastTrigger { get; private set; } = "";

        public bool ShouldProcessSongItemClick { get => shouldProcessSongItemClick; set => shouldProcessSongItemClick = value; }

        /// <summary>Picks the tip shown.</summary>

        static PlayerDataService? Profile => PlayerDataService.Instance;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
        static GameConfigModel Local => ConfigManager.Instance.GameConfigs;

        // ---- life ----

        protected override void Awake()
        {
            base.Awake();
            Sub(MessageBusType.LogedintoServer, OnLoggedinStatusChanged);
            // Loaded and failed adverts share one handler, which differs only in whether the row
            // is shown.
            Sub(MessageBusType.NativeAdItemLoaded, m => PlaceNativeAd(m, true));
            Sub(MessageBusType.NativeAdItemFailedToLoad, m => PlaceNativeAd(m, false));
            Subscribe(() => SceneManager.onSceneChange += OnSceneChange, () => SceneManager.onSceneChange -= OnSceneChange);
        }

        /// <summary>
        /// Hands the base class a matching pair of add and remove actions. Both capture the same
        /// handler object, which is what lets a lambda passed in from Awake be removed again.
        /// Removal is skipped when no bus exists any more.
        /// </summary>
        void Sub(MessageBusType type, Action<Message> handler) =>
            Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(type, handler); },
                () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(type, handler); });

        protected override void Start()
        {
            base.Start();
            // The locally stored flag is applied to both the advert helper and the profile; a
            // missing value reads as -1 and changes nothing.
            if (Prefs.GetInt(PREF_VIP_REMOVEADS, -1) == 1)
            {
                AdHelper.Instance?.SetVip(true);
                Profile?.SetRemoveAds(1);
            }
            if (!Local.enableTips) TipsObj?.SetActive(false);
            // BuildRows gives up when this is null, so a screen without a table gets no rows.
            songContainer = uiTable?.Transform;
            listHotSongItems = new List<HomeSongRow>(10);
            listNewSongItems = new List<HomeSongRow>(10);
            StartRoutine(SpawnRows());
            instance = this;
            RequestGlobalRanking(false);
            LivesManager.Instance?.Initial();
        }

        protected override void OnEnable()
        {
            ojbOnline?.SetActive(Remote.onlineChallenge);
            if (lbRubyFanpage != null) lbRubyFanpage.Value = "";
            base.OnEnable();
            Trigger(TriggerShow);
            // Reopens the latch that the last launched play closed; without this the songs would
            // stay dead on returning to the screen.
            shouldProcessSongItemClick = true;
            ShowTip();
            // once start-up has loaded the catalogue and the profile (its settings object does not outlive the splash)
            if (ConfigManager.Instance.configSongData != null && Profile != null)
            {
                RefreshLoginButton();
                if (itemLastPlay != null && LastPlayedOrFirst() is { } last) itemLastPlay.Model = last;
            }
            leaderBoardHome?.SetActive();
            // On the first enabling the lists are still empty, as the rows come later from
            // SpawnRows; on a return this redraws each row, so a song bought elsewhere loses its
            // buy button.
            foreach (var row in listHotSongItems.Concat(listNewSongItems)) row.RefreshItemView();
        }

        protected override void OnDestroy()
        {
            // Cleared only if it still points here, so a late destruction does not wipe out a
            // newer screen's reference.
            if (instance == this) instance = null;
        }

        void Trigger(string name)
        {
            // Recorded even when there is no animator to receive it.
            LastTrigger = name;
            anmController?.SetTrigger(name);
        }

        /// <summary>
        /// Slides out whatever the target scene is.
        /// </summary>
        void OnSceneChange(Scenes scene) => Trigger(TriggerHide);

        void ShowTip()
        {
            // The empty-list check matters: Next(0) returns 0, and reading entry 0 of an empty
            // list would throw. A key without a translation is shown as it stands.
            if (!Local.enableTips || Local.tipsKey.Count == 0 || lbTips == null) return;
            var key = Local.tipsKey[GameRandom.Of(GameRandom.HomeTips).Next(Local.tipsKey.Count)];
            lbTips.Value = Localization.Get(key) ?? key;
        }

        /// <summary>
        /// Falls back in steps: the profile's last song, then the first catalogue record if there
        /// is no profile or the id is unknown, then null if the catalogue is missing or empty.
        /// </summary>
        static ConfigSongDataItem? LastPlayedOrFirst()
        {
            var songs = ConfigManager.Instance.configSongData;
            if (songs == null) return null;
            return (Profile is { } p ? songs.GetSongDataItemById(p.GetPlayerData().LastSongPlayId) : null) ?? songs.records.FirstOrDefault();
        }

        // ---- rows ----

        IEnumerator SpawnRows()
        {
            // Building waits one frame and the layout another, so the table is arranged only after
            // the new rows have existed for a frame.
            yield return null;
            BuildRows();
            yield return null;
            RefreshListView();
        }

        void BuildRows()
        {
            var songs = ConfigManager.Instance.configSongData;
            if (songs == null || songContainer == null) return;
            // A stored value of 1 or more selects the filter template for the whole list; a
            // missing preference gives -1 and the plain one.
            bool filter = Prefs.GetInt(PREF_AB_SONGLIST, -1) >= 1;
            var hot = songs.GetAllHotSong();
            var fresh = songs.GetAllNewSong();
            for (int i = 0; i < hot.Count; i++) AddRow(hot[i], i + 1, filter, listHotSongItems);
            // Numbering runs on from the hot songs: after 12 hot rows the first new one is 13. A
            // song found in both lists gets two rows.
            for (int i = 0; i < fresh.Count; i++) AddRow(fresh[i], hot.Count + i + 1, filter, listNewSongItems);
            // Added after the songs, so the blank follows them in the table.
            if (emptyPref != null)
            {
                var blank = SceneObject.Instantiate(emptyPref, songContainer);
                blank.SetActive(true);
                blank.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        }

        void AddRow(ConfigSongDataItem song, int index, bool filter, List<HomeSongRow> into)
        {
            var template = filter ? prefabSongItemfillter : prefabSongItem;
            // A missing template drops the song quietly rather than stopping the build.
            if (template == null || songContainer == null) return;
            var row = SceneObject.Instantiate(template, songContainer);
            row.SceneObject.SetActive(true);
            if (filter) row.listCategory = HomeSongRow.CategoryAll;
            // Index and Model are set before the refresh because the row draws its number, name
            // and buy button from them.
            row.Index = index;
            row.Model = song;
            row.RefreshItemView();
            row.OnSongSelected += OnSongItemClicked;
            row.OnTryToBuySong += OnTryToBuySong;
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            into.Add(row);
        }

        void RefreshListView()
        {
            if (uiTable == null) return;
            uiTable.Reposition();
            // Switched on only after the first Reposition, once the rows are in place.
            uiTable.Enabled = true;
        }

        void PlaceNativeAd(Message m, bool show)
        {
            // Messages that carry anything but a scene object are ignored.
            if (m.data is not SceneObject row) return;
            row.SetActive(show);
            row.Transform.SetSiblingIndex(NativeAdSibling);
            // Needed for a failed advert as well, since hiding its row changes what the table has
            // to arrange.
            uiTable?.Reposition();
        }

        // ---- playing ----

        public void OnSongItemClicked(ConfigSongDataItem song) => WithPermission(() => PlaySong(song));

        /// <summary>
        /// Runs the action at once when storage access is granted; otherwise the popup receives it
        /// as a callback. The latch and the lives check sit inside the action, so a tap that only
        /// opens the popup does not block the next one.
        /// </summary>
        void WithPermission(Action then)
        {
            if (StoragePermission.IsGranted()) { then(); return; }
            requestCompleted = () =>
            {
                // Closes the popup before the action, which may itself open the game scene;
                // closing afterwards would act on the navigator once that scene had been asked
                // for.
                SceneManager.CloseScene();
                then();
            };
            SceneManager.OpenPopup(Scenes.ComfimPermission, requestCompleted);
        }

        void PlaySong(ConfigSongDataItem song) => Start(song, song.ActionPhase);

        /// <summary>
        /// An overload beside the lifecycle Start, used by both the rows and the replay button; the
        /// rows pass the song's own ActionPhase as theme, the replay "DEFAULT".
        /// </summary>
        void Start(ConfigSongDataItem song, string theme)
        {
            // Comes before the latch is closed, so a player turned away for lack of lives can tap
            // again after recharging. Without a profile the check is skipped.
            if (Profile != null && !Engine.Services.Get<ILivesGate>().CanPlaySong())
            {
                Engine.Services.Get<ILivesGate>().SuggestRechargeLives();
                return;
            }
            if (!shouldProcessSongItemClick) return;
            shouldProcessSongItemClick = false;
            // The choice is stored before the scene opens, because OpenScene is given no data
            // about the song.
            GlobalService.SetSongToPlay(song, theme, GAME_PLAY_MODE.NORMAL);
            SceneManager.OpenScene(Scenes.GamePlay, null, false, false);
        }

        /// <summary>
        /// The click is logged only once permission is there, but before the lives check, so a
        /// refused replay is counted too.
        /// </summary>
        public void ReplayLastSong() => WithPermission(() =>
        {
            OlderAnalytics.LogClickItem("Replay last song");
            if (LastPlayedOrFirst() is { } song) Start(song, "DEFAULT");
        });

        // ---- buying ----

        public void OnTryToBuySong(HomeSongRow row)
        {
            if (row.Model is not { } s || Profile is not { } p) return;
            var discounts = DiscountSongsService.Instance;
            // Without the discount service the offer price applies. A balance equal to the price
            // is enough: 50 diamonds buy a song at 50, while 49 open the shop.
            int price = discounts?.RequestPriceSong(s) ?? s.GetPriceWithOffer();
            if (p.GetRuby() < price)
            {
                SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, Localization.Get("609") ?? "609"));
                return;
            }
            // The culture-independent text of the id is the key for both the ownership check and
            // the purchase record, so the two must be formed alike.
            string id = s.id.ToString(CultureInfo.InvariantCulture);
            // A song already owned is only redrawn, so a repeated tap does not charge twice.
            if (!p.IsSongPurchased(id))
            {
                bool discounted = discounts != null && s.id == discounts.IdSongDiscount;
                var data = p.GetPlayerData();
                // The entry's value is the local time of purchase in ticks; NeedSave follows
                // because the dictionary is changed directly.
                data.SongBuy[id] = DateTime.Now.Ticks;
                data.NeedSave();
                p.AddRuby(-(discounted ? discounts!.SafeSong(s.priceRuby) : s.GetPriceWithOffer()));
                OlderAnalytics.LogNormalSongPurchase(s.songName ?? "", discounted, "Home", true);
                Engine.Services.Get<IEconomyCounters>().logRubySpent(s.priceRuby, RubySpendType.To_Purchase_Song);
                Engine.Services.Get<IEconomyCounters>().LogUserAddPremiumSong(s.songName ?? "");
                discounts?.CheckSongBuyWithSongDiscount(s.id);
                if (MyOfferWall.HasInstance) MyOfferWall.Instance?.CheckShowOfferWall();
            }
            // Reached for new and already owned songs alike; the redraw hides the buy button once
            // the song counts as owned.
            row.RefreshView();
        }

        // ---- the social login and the diamond grants ----

        public void RefreshLoginButton()
        {
            // A missing profile counts as logged out. Exactly one of the two buttons is switched
            // on, and the table closes the gap left by the other.
            bool logged = Profile?.IsLoginedFacebook() == true;
            goLoginFacebook?.SetActive(!logged);
            goInviteFriend?.SetActive(logged);
            uiTable?.Reposition();
        }

        void OnLoggedinStatusChanged(Message m)
        {
            RefreshLoginButton();
            rewardrubyFirstForLogined();
            // Forced, whereas Start asks without forcing, so the ranking is requested anew after a
            // login change.
            RequestGlobalRanking(true);
        }

        static void RequestGlobalRanking(bool force) => Game.Rankings.LevelRankingService.Instance.GetGlobalRankingData(force, 100, 0, null);

        /// <summary>The first start's diamonds, once per install.</summary>
        public void RewardRubyFirst()
        {
            // Any text in the preference blocks the grant, including an account id written by the
            // login grant. Without a profile nothing is stored, so a later call can still pay out.
            if (Prefs.GetString(PREF_REWARD_FIRST_START, "").Length != 0 || Profile is not { } p) return;
            int amount = Remote.rubyOpenGame;
            p.AddRuby(amount);
            Prefs.SetString(PREF_REWARD_FIRST_START, "1");
            Prefs.Save();
            Engine.Services.Get<IActionLog>().logRubyReceive(amount, nameof(RubyReceiveType.From_First_Time));
        }

        /// <summary>A first login tops the balance up to the first start's amount, once per social account.</summary>
        public void rewardrubyFirstForLogined()
        {
            if (Profile is not { } p) return;
            string f = p.GetPlayerData().FacebookId;
            int b = p.GetRuby(), target = Remote.rubyOpenGame;
            // Grants only the shortfall: with a target of 100 a balance of 30 receives 70. A
            // balance at or above the target returns before the preference is written, so the same
            // account can still be topped up at a later login.
            if (Prefs.GetString(PREF_REWARD_FIRST_START, "") == f || b >= target) return;
            p.AddRuby(target - b);
            // Overwrites the "1" of the first start or an earlier id; the preference holds one
            // value, and a login is compared with that alone.
            Prefs.SetString(PREF_REWARD_FIRST_START, f);
            Prefs.Save();
            Engine.Services.Get<IActionLog>().logRubyReceive(target - b, GameConsts.From_Login_Facebook);
        }

        // ---- other controls ----

        public void LoginFacebook()
        {
            OlderAnalytics.LogFBLoginAll("Log in facebook in HOME");
            GlobalService.LoginFacebook();
        }

        public void InviteFriend()
        {
            // The flag is written on the first tap only, but the page opens on each tap.
            if (Prefs.GetInt(PREF_LIKED_FANPAGE, 0) == 0)
            {
                Prefs.SetInt(PREF_LIKED_FANPAGE, 1);
                Prefs.Save();
            }
            OlderLinks.Open(Remote.FAN_PAGE_URL, "the fan page");
        }

        public void RewardVideo()
        {
            OlderAnalytics.LogClickItem("Reward ads in HOME");
            AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Ruby, "HomeScene", "");
        }

        public void OnlineTap() => OpenBattle("Battle_From_Home");
        public void OnlineTapbelow() => OpenBattle("Battle_From_Home_Below");

        /// <summary>
        /// Both online buttons open the same room scene; the label only tells the analytics which
        /// one was used.
        /// </summary>
        static void OpenBattle(string from)
        {
            SceneManager.OpenScene(Scenes.RoomPlayer);
            OlderAnalytics.LogNormalAnalytic("MP Player Battle", "From", from);
        }

        public void OpenCrossPromotionInHome() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);
        public void OpenSetting() { }
        public void OnClickLikeFanpage() { }
        public static void LoadNativeAds() { }

        public static void Build(Scene scene)
        {
            // The scene passed in is not used; the screen comes wholly from the template.
            _ = scene;
            Template.Load(TemplatePath).Instantiate();
        }
    }
}
