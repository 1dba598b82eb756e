/*
 * Binds the songs of one category to a small set of reused rows and handles their taps, purchases
 * and a guided first purchase. UpdateSongsList picks the songs and, when they may have changed,
 * clears isInitialized so that Initialize binds the rows again; later OnSongItemNeedInitialized
 * rebinds single rows on the scroll list's request. Taps on a song end in OlderPlay, which shares
 * the list's click flag to stop a second start, and purchases end in OlderPurchases, which changes
 * the balance and records ownership. The tutorial runs from OnActivated through TutorialStep and
 * TutorialStep2, publishing its step and point to a pointer scene.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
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
using Game.Songs;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The older song-list screen: the song rows of one category (0: the favourites), with the song
    /// click, the purchases, the play hand-off and the premium-song purchase tutorial that the filter screen
    /// builds on.</summary>
    public class SongListView : Component, ITutorialPointerSource
    {
        public delegate void SetPosPointTutorial(Vector2 position, int step);

        /// <summary>
        /// Value 1 asks for the guided purchase when a list is enabled; TutorialStep2 writes 0 when
        /// it finds no button to point at.
        /// </summary>
        public const string TUTORIAL_BUY_PREMIUM_SONG = "TUTORIAL_BUY_PREMIUM_SONG";
        /// <summary>The scene of the guided purchase's pointer, given this list as its payload.</summary>
        public const string TutorialPointerScene = "ForceTutorialUI";

        public WrapSongList? itemScrollList;
        public List<SongItemView> listSongItemViews = new();
        /// <summary>
        /// 0 takes the favourites, positive numbers take a catalogue category, and a negative
        /// number makes UpdateSongsList do nothing.
        /// </summary>
        public int indexCategory;
        public List<object?> dataItem = new();
        public List<ConfigSongDataItem> datasong = new();
        /// <summary>
        /// Cleared by OlderPlay.TryPlay when a play starts and set again by UpdateSongsList.
        /// </summary>
        public bool shouldProcessSongItemClick = true;
        /// <summary>
        /// Forces a rebuild even when the song count is unchanged; UpdateSongsList resets it
        /// afterwards.
        /// </summary>
        public bool needUpdate;
        public OlderListRow[] listItem = Array.Empty<OlderListRow>();
        /// <summary>
        /// Remembers the row component of each reused scene object, so scrolling does not search
        /// for it each time. Initialize empties it.
        /// </summary>
        public Dictionary<SceneObject, SongItemView> currentItemList = new();
        public event Action<ConfigSongDataItem>? OnSongClicked;
        public bool isInitialized;
        /// <summary>
        /// Song count at the last rebuild, compared with the new count to detect a change.
        /// </summary>
        public int itemSize;
        public bool tutorialmode;
        public int currentStep;
        public SetPosPointTutorial? setPosPointTutorial;
        public Vector2 posPoint;
        /// <summary>
        /// A marker whose position is what the tutorial pointer is told; TutorialStep2 moves it
        /// onto the buy button.
        /// </summary>
        public RectTransform? posSongList;
        public ScrollView? scrollview;
        public Toggle[] toggleOnboarding = Array.Empty<Toggle>();
        public bool isSpawnTextMore, isSpawnAds, isSpawnCross;
        public bool haveCross = true;
        public SceneObject? crossObj;
        public Action? requestCompleted;

        protected static PlayerDataService? Profile => PlayerDataService.Instance;
        protected static ConfigManager Config => ConfigManager.Instance;
        protected static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);

        public bool ShouldProcessSongItemClick { get => shouldProcessSongItemClick; set => shouldProcessSongItemClick = value; }

        /// <summary>Only the old controller listens; the screen never raises it.</summary>
        internal void NeverRaised() => OnSongClicked?.Invoke(null!);

        protected override void OnEnable() => OnActivated();

        /// <summary>
        /// Refreshes the songs before looking at the tutorial, which needs them to find its target.
        /// While the tutorial is pending, category 1 runs it, and a list of another category
        /// switches its toggles to the first one.
        /// </summary>
        protected virtual void OnActivated()
        {
            if (indexCategory == 0)
                Subscribe(h => MessageBus.Subscribe(MessageBusType.ResetSongsList, h), h => MessageBus.Unsubscribe(MessageBusType.ResetSongsList, h), (Action<Message>)OnReset);
            UpdateSongsList();
            if (Prefs.GetInt(TUTORIAL_BUY_PREMIUM_SONG, -1) != 1) return;
            if (indexCategory == 1)
            {
                // Back to the top first, because TutorialStep2 adds its scroll distance to the
                // current position.
                if (scrollview?.Content is { } c) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, 0);
                tutorialmode = true;
                StartPurchaseTutorial();
            }
            else
                for (int i = 0; i < toggleOnboarding.Length; i++) toggleOnboarding[i].IsOn = i == 0;
        }

        public void OnReset(Message message)
        {
            needUpdate = true;
            StartRoutine(Later(0.5f, UpdateSongsList));
        }

        static IEnumerator Later(float seconds, Action action)
        {
            yield return new WaitForSeconds(seconds);
            action();
        }

        /// <summary>
        /// Chooses the songs and rebuilds when the count differs or needUpdate is set. Favourites
        /// are rebuilt each time, since one song swapped for another leaves the count the same.
        /// Even without a rebuild, clicks are allowed again.
        /// </summary>
        public virtual void UpdateSongsList()
        {
            if (indexCategory < 0) return;
            var catalogue = Config.configSongData;
            if (indexCategory == 0)
            {
                datasong = catalogue?.GetListFavorite() ?? new List<ConfigSongDataItem>();
                needUpdate = true;
            }
            else datasong = catalogue?.GetListSongsWithCategory(indexCategory) ?? new List<ConfigSongDataItem>();
            if (datasong.Count != itemSize || needUpdate)
            {
                RefreshSongList();
                // Cleared after RefreshSongList, whose own Initialize call may have set it; the
                // call at the end then binds the rows with the new scroll limits in place.
                isInitialized = false;
                itemSize = datasong.Count;
                needUpdate = false;
            }
            shouldProcessSongItemClick = true;
            Initialize();
        }

        public virtual void RefreshSongList()
        {
            Initialize();
            if (itemScrollList == null) return;
            itemScrollList.maxIndex = 0;
            // Entries count downwards from 0, so 5 songs give the range -4 to 0. One song would
            // give 0, the same as maxIndex; -1 keeps the limits apart, and
            // OnSongItemNeedInitialized rejects that extra entry.
            itemScrollList.minIndex = datasong.Count == 1 ? -1 : 1 - datasong.Count;
        }

        /// <summary>
        /// Binds the first songs to the rows and hides the surplus ones. Does nothing while
        /// isInitialized is true, so a caller that wants a rebuild must clear it first.
        /// </summary>
        public virtual void Initialize()
        {
            if (isInitialized) return;
            listSongItemViews = new List<SongItemView>(20);
            currentItemList = new Dictionary<SceneObject, SongItemView>(10);
            if (itemScrollList == null) return;
            // Removing the handler before adding it keeps one subscription however often the list
            // is rebuilt.
            itemScrollList.onInitializeItem -= OnSongItemNeedInitialized;
            itemScrollList.onInitializeItem += OnSongItemNeedInitialized;
            var children = itemScrollList.Transform.ChildList();
            // The whole catalogue is compared with the rows, not this category: when even all
            // records cannot fill them, reuse and scrolling are switched off. A missing catalogue
            // counts as 0.
            if ((Config.configSongData?.records.Count ?? 0) < children.Count)
            {
                itemScrollList.Enabled = false;
                if (scrollview != null) scrollview.Enabled = false;
            }
            for (int i = 0; i < children.Count; i++)
            {
                // A filled listItem supplies the rows in its own order, though the number of
                // children still bounds the loop; otherwise each child is searched.
                SongItemView? row = listItem.Length > 0
                    ? (i < listItem.Length ? listItem[i] as SongItemView : null)
                    : children[i].SceneObject.GetComponent<SongItemView>();
                // The first missing or non-song row ends the binding, so song rows must come
                // before rows of other types.
                if (row == null || row.typeItem != ItemSongType.SONG) break;
                if (i >= datasong.Count) { row.SceneObject.SetActive(false); continue; }
                row.OnSongSelected = OnSongItemClicked;
                row.OnTryToBuySong = OnTryToBuySong;
                row.category = indexCategory;
                row.SceneObject.SetActive(true);
                row.Model = datasong[i];
                row.Index = i + 1;
                row.RefreshItemView();
            }
            // An empty list stays uninitialised, so the next call tries again.
            isInitialized = datasong.Count > 0;
        }

        /// <summary>
        /// Binds a reused row to the entry scrolled into view. The sign is dropped: entry -3 takes
        /// datasong[3] and shows Index 4. An entry past the end leaves the row's content as it was.
        /// </summary>
        public virtual void OnSongItemNeedInitialized(SceneObject o, int wrapIndex, int entryIndex)
        {
            int i = Math.Abs(entryIndex);
            if (datasong.Count == 0) return;
            // Favourites are left out, so a surplus row hidden by Initialize is not brought back
            // by scrolling.
            if (!o.ActiveSelf && indexCategory != 0) o.SetActive(true);
            if (!currentItemList.TryGetValue(o, out var row))
            {
                row = o.GetComponent<SongItemView>();
                if (row != null)
                {
                    row.category = indexCategory;
                    currentItemList[o] = row;
                }
            }
            if (row == null || i >= datasong.Count) return;
            row.Index = i + 1;
            row.Model = datasong[i];
            row.RefreshItemView();
        }

        /// <summary>
        /// Plays at once when storage access is granted. Otherwise the play is packed into
        /// requestCompleted and handed to the permission popup, and nothing starts until that
        /// callback runs.
        /// </summary>
        public void OnSongItemClicked(ConfigSongDataItem song)
        {
            if (StoragePermission.IsGranted()) { PlaySong(song); return; }
            requestCompleted = () =>
            {
                SceneManager.CloseScene();
                PlaySong(song);
            };
            SceneManager.OpenPopup(Scenes.ComfimPermission, requestCompleted);
        }

        public void PlaySong(ConfigSongDataItem song) => OlderPlay.TryPlay(song, ref shouldProcessSongItemClick);

        /// <summary>
        /// Diamonds take precedence: a song with both priceRuby 30 and priceCoin 500 is bought with
        /// diamonds. A song with neither price is ignored.
        /// </summary>
        public void OnTryToBuySong(SongItemView row)
        {
            if (row.Model is not { } song) return;
            if (song.priceRuby > 0) BuySongbyRuby(row);
            else if (song.priceCoin > 0) BuySongbyCoin(row);
        }

        protected static string PurchaseOrigin => SongListViewFillter.IsShowingChart ? "ChartList" : "SongList";

        /// <summary>
        /// Checks the balance first, then buys unless the song is already owned, and refreshes the
        /// row in both cases. BuyWithDiamonds does neither check, so they have to stay here.
        /// </summary>
        public void BuySongbyRuby(SongItemView row)
        {
            if (row.Model is not { } song || Profile is not { } profile) return;
            var discounts = DiscountSongsService.Instance!;
            int price = discounts.RequestPriceSong(song);
            if (profile.GetRuby() < price)
            {
                if (tutorialmode)
                {
                    // Too few diamonds during the tutorial end it and top the balance up instead
                    // of opening the shop. This tap buys nothing; another is needed.
                    tutorialmode = false;
                    OlderPurchases.RaiseDiamondsTo(Config.GameConfigsFrb.rubyOpenGame);
                }
                else OlderPurchases.OpenShopFor(ShopItemType.Diamond);
                return;
            }
            if (!profile.IsSongPurchased(IdText(song.id)))
                OlderPurchases.BuyWithDiamonds(song, PurchaseOrigin, offerWall: true);
            row.RefreshItemView();
            row.SetAnimBtnPlay(true);
            if (!tutorialmode) return;
            tutorialmode = false;
            // Closing has to come first, or it would take the new purchase popup away as well.
            SceneManager.CloseAllPopup();
            SceneManager.OpenPopup(Scenes.SongPurchasedPopup, song);
        }

        public void BuySongbyCoin(SongItemView row)
        {
            // BuyWithCoins also returns true for a song already owned, so the row is refreshed
            // then too.
            if (row.Model is not { } song || !OlderPurchases.BuyWithCoins(song, PurchaseOrigin)) return;
            row.RefreshItemView();
            row.SetAnimBtnPlay(true);
        }

        // ---- the premium-song purchase tutorial ----

        public int GetIndexPremiumSong()
        {
            int m = Config.configSongData?.GetMinimumPriceSong() ?? 50;
            int answer = 0;
            for (int i = 0; i < datasong.Count; i++)
                if (datasong[i].priceRuby == m && !IsBought(IdText(datasong[i].id))) { answer = i; break; }
            OlderPurchases.RaiseDiamondsTo(m);
            return answer;
        }

        public bool IsBought(string idText) => Profile?.IsSongPurchased(idText) ?? false;

        Vector2 ITutorialPointerSource.posPoint => posPoint;
        int ITutorialPointerSource.currentStep => currentStep;
        Action<Vector2, int>? ITutorialPointerSource.setPosPointTutorial
        {
            // The two delegate types do not convert into each other, so each direction wraps the
            // call, and null passes through to clear the hook. A value read back is a new wrapper
            // and does not equal the one that was set.
            get => setPosPointTutorial is { } hook ? (v, step) => hook(v, step) : null;
            set => setPosPointTutorial = value is null ? null : (v, step) => value(v, step);
        }

        /// <summary>The guided purchase: its pointer over the list at the list's anchor, then on the buy button of
        /// the song to buy.</summary>
        protected void StartPurchaseTutorial()
        {
            // Opened once at most: a pointer already showing is kept, and a scene that cannot be
            // loaded is skipped while the steps still run.
            if (SSSceneManager.CanLoad(TutorialPointerScene) && SSSceneManager.FindOpenPopup(TutorialPointerScene) == null)
                SSSceneManager.PopUp(TutorialPointerScene, this);
            TutorialStep(1);
            StartRoutine(TutorialStep2());
        }

        public virtual void TutorialStep(int step)
        {
            if (step == 1)
            {
                currentStep = 1;
                // Point and step are stored as well as sent, so a pointer that attaches its
                // callback later can still read them through ITutorialPointerSource.
                posPoint = posSongList != null ? posSongList.AnchoredPosition : Vector2.Zero;
                setPosPointTutorial?.Invoke(posPoint, 1);
            }
            else if (step == 2) StartRoutine(TutorialStep2());
        }

        protected virtual int TutorialTarget() => GetIndexPremiumSong();

        protected virtual ConfigSongDataItem? TutorialSong(int index) => index >= 0 && index < datasong.Count ? datasong[index] : null;

        /// <summary>
        /// Scrolls to the song, waits for the frame to end, then looks for its row and moves the
        /// marker to the buy button. Without a visible button the tutorial is given up.
        /// </summary>
        protected IEnumerator TutorialStep2()
        {
            int index = TutorialTarget();
            // Each row counts as 320 units, so index 3 moves the content by 960.
            if (scrollview?.Content is { } c) scrollview.SetContentPosition(c.AnchoredPosition + new Vector2(0, index * 320));
            // The rows are searched only after the frame has ended, giving the scroll time to take
            // effect.
            yield return WaitForEndOfFrame.Instance;
            var target = TutorialSong(index);
            SongItemView? found = null;
            var rows = itemScrollList != null && itemScrollList.mChildItem.Count > 0 ? (IEnumerable<OlderListRow>)itemScrollList.mChildItem : listItem;
            foreach (var r in rows)
                if (r is SongItemView s && s.typeItem == ItemSongType.SONG && target != null && s.Model == target) { found = s; break; }
            if (found?.btnBuySong is { } buy && buy.SceneObject.ActiveInHierarchy && posSongList != null)
            {
                var parent = posSongList.Parent;
                // Hanging the marker on the button at zero offset yields the button's world
                // position. Back under its old parent with that position restored, its
                // AnchoredPosition is the button's place in the parent's coordinates, which the
                // pointer needs.
                posSongList.SetParent(buy.Transform, worldPositionStays: false);
                posSongList.AnchoredPosition = Vector2.Zero;
                var world = posSongList.Position;
                posSongList.SetParent(parent, worldPositionStays: false);
                posSongList.Position = world;
                posPoint = posSongList.AnchoredPosition;
                // Step 2 is announced only when coming from step 1, so a repeated run updates
                // posPoint without a second signal.
                if (currentStep == 1) setPosPointTutorial?.Invoke(posPoint, 2);
                currentStep = 2;
            }
            else
            {
                // Popups are closed only if step 2 was not reached. Writing 0 below keeps the
                // tutorial from starting again at the next activation.
                if (currentStep == 1) SceneManager.CloseAllPopup();
                Prefs.SetInt(TUTORIAL_BUY_PREMIUM_SONG, 0);
                Prefs.Save();
                tutorialmode = false;
            }
        }
    }
}

namespace Game.Songs
{
    /// <summary>The play hand-off every older list shares: the lives check, one play per rebuild, the song made
    /// current in normal mode with its own theme, and the change to the play scene.</summary>
    public static class OlderPlay
    {
        /// <summary>False when lives ran out (the recharge offer opens) or a play was already asked for.</summary>
        public static bool TryPlay(ConfigSongDataItem song, ref bool clicksAllowed, bool checkLives = true)
        {
            // Lives are checked before the click flag is touched, so a refused tap leaves the list
            // clickable. Without a LivesManager, or with checkLives false, the check is skipped.
            if (checkLives && LivesManager.Instance is { } lives && !lives.CanPlaySong())
            {
                lives.SuggestRechargeLives();
                return false;
            }
            if (!clicksAllowed) return false;
            // Cleared before Start, so a second tap during the scene change returns false.
            clicksAllowed = false;
            Start(song);
            return true;
        }

        /// <summary>
        /// The song and the chart flag are set before the scene changes, so they are in place when
        /// the play scene starts.
        /// </summary>
        public static void Start(ConfigSongDataItem song)
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
            GlobalService.isInChartList = SongListViewFillter.IsShowingChart;
            if (SceneManager.isMenuReady && SceneManager.mainMenu != null) SceneManager.SetSmoothChangeToMainGame();
            else SceneManager.OpenScene(Scenes.GamePlay);
        }
    }

    /// <summary>The older lists' song purchases: the price the row shows is the one checked and charged.</summary>
    public static class OlderPurchases
    {
        static PlayerDataService? Profile => PlayerDataService.Instance;
        static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);

        /// <summary>The coin price a row shows: the price with its offer for a coin song, the plain price otherwise.</summary>
        public static int CoinPrice(ConfigSongDataItem song) =>
            song.Types_S is SongTypes.COIN or SongTypes.PACK_COIN ? song.GetPriceWithOffer() : song.priceCoin;

        /// <summary>The shop on the currency's tab with its "too few" notice.</summary>
        public static void OpenShopFor(ShopItemType currency) =>
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(currency, Localization.Get(currency == ShopItemType.Coin ? "610" : "609")));

        /// <summary>Raises the diamonds to <paramref name="floor"/> through the balance itself (no message).</summary>
        public static void RaiseDiamondsTo(int floor)
        {
            if (Profile is not { } profile) return;
            var p = profile.GetPlayerData();
            // Works only upwards: with a floor of 50, a balance of 20 becomes 50 and one of 80
            // stays.
            if (p.ruby >= floor) return;
            p.ruby = floor;
            p.NeedSave();
        }

        /// <summary>Records the song as bought and takes its diamonds (today's discount price, else the price with
        /// offer), with the purchase logs and the announcement.</summary>
        public static void BuyWithDiamonds(ConfigSongDataItem song, string origin, bool offerWall)
        {
            if (Profile is not { } profile) return;
            var discounts = DiscountSongsService.Instance!;
            // Fixed before the discount service is told of the purchase, so the charge and the
            // analytics entry use the same answer.
            bool discounted = song.id == discounts.IdSongDiscount;
            // Ownership is a dictionary entry keyed by the id as invariant text, with the device
            // time in ticks as its value.
            profile.GetPlayerData().song_buy[IdText(song.id)] = TimeHelper.DeviceTime().Ticks;
            profile.AddRuby(-(discounted ? discounts.SafeSong(song.priceRuby) : song.GetPriceWithOffer()));
            AnalyticsHelper.Instance?.LogNormalSongPurchase(song.songName, discounted, origin, true);
            discounts.CheckSongBuyWithSongDiscount(song.id);
            Engine.Services.Get<IEconomyCounters>().logRubySpent(song.priceRuby, RubySpendType.To_Purchase_Song);
            Engine.Services.Get<IEconomyCounters>().LogUserAddPremiumSong(song.songName);
            MessageBus.Annouce(new Message(MessageBusType.OnBuySong));
            if (offerWall && ConfigManager.Instance.GameConfigsFrb.useOfferWall) MyOfferWall.Instance?.CheckShowOfferWall();
        }

        /// <summary>Buys with coins at the shown price; false (the shop opens on coins) when the coins fall short.
        /// A song already owned is not charged again.</summary>
        public static bool BuyWithCoins(ConfigSongDataItem song, string origin)
        {
            if (Profile is not { } profile) return false;
            // One price serves both the check and the charge. At 300, a balance of 250 opens the
            // shop and returns false, while 400 buys the song through AddCoin(-300).
            int price = CoinPrice(song);
            if (profile.GetCoin() < price)
            {
                OpenShopFor(ShopItemType.Coin);
                return false;
            }
            // True here means owned, not newly paid: no charge, log entry or OnBuySong message
            // follows.
            if (profile.IsSongPurchased(IdText(song.id))) return true;
            profile.GetPlayerData().song_buy[IdText(song.id)] = TimeHelper.DeviceTime().Ticks;
            profile.AddCoin(-price);
            MessageBus.Annouce(new Message(MessageBusType.OnBuySong));
            AnalyticsHelper.Instance?.LogNormalSongPurchase(song.songName, false, origin, false);
            return true;
        }
    }
}
