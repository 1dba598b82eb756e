/*
 * Builds the rows of the older song list and feeds them to the scroller, WrapSongList.
 * UpdateSongsList filters the catalogue, has BuildEntries mix songs with special rows in dataItem,
 * rebinds the scroller in Initialize and starts ScrollRestore, which a frame later has
 * loadDataByPos place the rows. The scroller then calls OnSongItemNeedInitializedRef to fill them.
 * Both sides hold the same dataItem list, so after a change to it the scroller's offsets are stale
 * until loadDataByPos or ReloadItemHeight runs. A purchase or login heard out of view sets a flag
 * that CheckRefeshSonglist acts on when the page's switch ends.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Game.Songs;
using Game.Widgets;
using Tessera;

namespace Game.Songs
{
    /// <summary>The page that holds an older filter screen: whether it is in view, and the end of its switch
    /// animation (the older hub's song-list page answers it).</summary>
    public interface IOlderSongListPage
    {
        bool activeInScene { get; }
        event Action? SwitchEnded;
    }

    /// <summary>A chart label entry: the one above the chart (<see cref="top"/>) or the one below it.</summary>
    public sealed class lblChartData
    {
        public bool top;
        public lblChartData(bool top = true) => this.top = top;
    }
}

namespace Brivelo.Keymoors
{
    /// <summary>The older hub's song-list page: the catalogue filtered by a tab and an instrument category, with
    /// special rows, chart labels, level-reward rows and albums that open in place, a scroll offset kept per tab
    /// for the run, a one-time jump to the player's level, and the premium-song purchase tutorial.</summary>
    public class SongListViewFillter : SongListView
    {
        /// <summary>The filter screen while one lives; none once it is destroyed.</summary>
        public static SongListViewFillter? Instance { get; private set; }

        /// <summary>An older filter screen lives and shows the CHART tab.</summary>
        public static bool IsShowingChart => Instance is { IsDestroyed: false } f && f._type == SongListTabType.CHART;

        public TabSonglistControll? tabControll;
        public SongListTabType defaultTab = SongListTabType.SONGS;
        /// <summary>
        /// Together with _type this forms the key into cacheDataSongitem. Scroll offsets are kept
        /// per tab, not per category.
        /// </summary>
        public SongListTabCategory _category = SongListTabCategory.ALL;
        public SongListTabType _type = SongListTabType.SONGS;
        /// <summary>
        /// Set when a login arrives while the page is out of view; CheckRefeshSonglist rebuilds and
        /// clears it.
        /// </summary>
        public bool waitForResetList;
        /// <summary>
        /// The same kind of deferred rebuild, for a VIP purchase made while the page is out of
        /// view.
        /// </summary>
        public bool signupRefeshItemVipass;
        /// <summary>The filtered catalogue per tab and category, built on first use.</summary>
        public Dictionary<(SongListTabType, SongListTabCategory), List<ConfigSongDataItem>> cacheDataSongitem = new();
        /// <summary>
        /// True once the first activation has chosen the tab and built the list; later activations
        /// then just hook their events again.
        /// </summary>
        public bool enableOne;
        /// <summary>
        /// Tweens of the rows sliding below an album that opens or closes. They must be finished
        /// before the scroller measures row positions, which CompleteTweenMoveItem sees to.
        /// </summary>
        public List<Tween> twItems = new();
        public SongPack? currentPack;

        IOlderSongListPage? _page;
        Routine? _restore;

        /// <summary>Rebuilds done (each one lays the rows out again).</summary>
        public int Rebuilds { get; private set; }

        protected override void Awake()
        {
            // The latest screen to wake takes over Instance, and OnDestroy clears it only if it
            // still points to the one being destroyed. A screen destroyed after its successor woke
            // therefore leaves the successor in place.
            Instance = this;
            Subscribe(h => MessageBus.Subscribe(MessageBusType.ProductPurchased, h), h => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, h), (Action<Message>)OnProductPurchased);
            Subscribe(h => MessageBus.Subscribe(MessageBusType.LogedintoServer, h), h => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, h), (Action<Message>)ResetSonglistLogin);
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>
        /// With no page above it in the hierarchy, the list's own active state decides.
        /// </summary>
        bool PageInView => _page?.activeInScene ?? SceneObject.ActiveInHierarchy;

        protected override void OnActivated()
        {
            _page ??= GetComponentInParent<IOlderSongListPage>();
            if (itemScrollList != null)
            {
                // Removing before adding keeps a single handler however often the screen is
                // activated; the page event below follows the same pattern.
                itemScrollList._onMoveConten -= CompleteTweenMoveItem;
                itemScrollList._onMoveConten += CompleteTweenMoveItem;
            }
            if (_page != null)
            {
                _page.SwitchEnded -= CheckRefeshSonglist;
                _page.SwitchEnded += CheckRefeshSonglist;
            }
            if (enableOne) return;
            enableOne = true;
            defaultTab = SongListTabType.SONGS;
            // NONE means no tab was remembered in this run, so the default is taken; otherwise the
            // tab that StoreScrollOffset last saved opens again.
            _type = GameConsts.SONGLIST_CHACHE_TAB == SongListTabType.NONE ? defaultTab : GameConsts.SONGLIST_CHACHE_TAB;
            tabControll?.SetActiveItem(_type);
            if (Prefs.GetInt(TUTORIAL_BUY_PREMIUM_SONG, -1) == 1)
            {
                OlderPurchases.RaiseDiamondsTo(Config.GameConfigsFrb.rubyOpenGame);
                tutorialmode = true;
                // The tutorial needs the SONGS tab whatever tab was remembered. The list is built
                // before the tutorial starts because TutorialTarget searches dataItem.
                if (_type != SongListTabType.SONGS)
                {
                    _type = SongListTabType.SONGS;
                    tabControll?.SetActiveItem(_type);
                }
                UpdateSongsList();
                StartPurchaseTutorial();
            }
            else UpdateSongsList();
        }

        protected override void OnDisable()
        {
            if (_page != null) _page.SwitchEnded -= CheckRefeshSonglist;
            // Saves the offset and tab while the content still stands where the player left it,
            // for the next screen of this run.
            StoreScrollOffset();
            if (itemScrollList != null) itemScrollList._onMoveConten -= CompleteTweenMoveItem;
        }

        // ---- tabs ----

        public SongListTabType GetSongListTabType() => _type;

        public void SetType(SongListTabType type)
        {
            if (type != _type)
            {
                // Must come before _type changes: the offset is filed under the current _type, so
                // in the other order the old tab's position would overwrite the new tab's.
                // Choosing the tab already shown rebuilds nothing but can still start tutorial
                // step 2 below.
                StoreScrollOffset();
                _type = type;
                UpdateSongsList();
            }
            if (tutorialmode && type == SongListTabType.PREMIUM) StartRoutine(TutorialStep2());
        }

        public void SetCategory(SongListTabCategory category)
        {
            // No offset is stored here, so the rebuild returns to the offset last stored for the
            // tab.
            if (category == _category) return;
            _category = category;
            UpdateSongsList();
        }

        /// <summary>
        /// Returns true if the tab had to change and false if the default was already showing, so a
        /// caller can tell whether anything happened.
        /// </summary>
        public bool SetDefaultTab()
        {
            if (_type == defaultTab) return false;
            SetType(defaultTab);
            tabControll?.SetActiveItem(defaultTab);
            return true;
        }

        /// <summary>Where each tab's offset is kept for the run (NONE and EVENT keep none).</summary>
        public static float StoredOffset(SongListTabType tab) => tab switch
        {
            SongListTabType.NORMAL => GameConsts.SONGLIST_NORMAL_POS_Y,
            SongListTabType.PREMIUM => GameConsts.SONGLIST_PREMIUM_POS_Y,
            SongListTabType.FARIVOTE => GameConsts.SONGLIST_FAVORITE_POS_Y,
            SongListTabType.SONGS => GameConsts.SONGLIST_SONGS_POS_Y,
            SongListTabType.CHART => GameConsts.SONGLIST_EVENT_POS_Y,
            SongListTabType.ALBUM => GameConsts.SONGLIST_ALBUM_POS_Y,
            _ => WrapSongList.PanelRest,
        };

        void StoreScrollOffset()
        {
            // ScrollPosition is in the panel's space, so a list at its top gives PanelRest (-893)
            // and not 0; the same value is stored when there is no scroller.
            float y = itemScrollList?.ScrollPosition ?? WrapSongList.PanelRest;
            switch (_type)
            {
                case SongListTabType.NORMAL: GameConsts.SONGLIST_NORMAL_POS_Y = y; break;
                case SongListTabType.PREMIUM: GameConsts.SONGLIST_PREMIUM_POS_Y = y; break;
                case SongListTabType.FARIVOTE: GameConsts.SONGLIST_FAVORITE_POS_Y = y; break;
                case SongListTabType.SONGS: GameConsts.SONGLIST_SONGS_POS_Y = y; break;
                // CHART keeps its offset in the EVENT field, and StoredOffset reads it from there;
                // the two switches must stay in step.
                case SongListTabType.CHART: GameConsts.SONGLIST_EVENT_POS_Y = y; break;
                case SongListTabType.ALBUM: GameConsts.SONGLIST_ALBUM_POS_Y = y; break;
            }
            // The tab is remembered even for NONE and EVENT, which match no case above and so
            // store no offset.
            GameConsts.SONGLIST_CHACHE_TAB = _type;
        }

        // ---- the rebuild ----

        public override void UpdateSongsList()
        {
            haveCross = Engine.Services.Get<IOlderListCross>().CrossHasApp();
            // Forces the relayout below even when the entry count is unchanged, since two tabs of
            // equal length still hold different entries.
            needUpdate = true;
            var key = (_type, _category);
            // FARIVOTE is filtered again on each rebuild. Other tab and category pairs keep their
            // first result for the life of this component, so a change in what the filter returns
            // shows up only once that cache entry is removed.
            if (!cacheDataSongitem.ContainsKey(key) || _type == SongListTabType.FARIVOTE)
            {
                var found = Config.configSongData?.GetSongListFilter(_type, (int)_category) ?? new List<ConfigSongDataItem>();
                // Nulls are dropped here because BuildEntries uses each song without a check.
                cacheDataSongitem[key] = found.Where(s => s != null).ToList();
            }
            BuildEntries(_type, cacheDataSongitem[key]);
            if (dataItem.Count != itemSize || needUpdate)
            {
                RefreshSongList();
                // Cleared so that the Initialize call below runs in full; it returns at once while
                // this is true.
                isInitialized = false;
                itemSize = dataItem.Count;
                needUpdate = false;
            }
            shouldProcessSongItemClick = true;
            Initialize();
            Rebuilds++;
            // One restore at a time: a coroutine still waiting from an earlier rebuild would place
            // the rows at the offset of the tab it was started for.
            StopRoutine(_restore);
            _restore = StartRoutine(ScrollRestore(_type));
        }

        void BuildEntries(SongListTabType tab, List<ConfigSongDataItem> songs)
        {
            // Cleared and refilled in place, never replaced, because the scroller holds this same
            // list.
            dataItem.Clear();
            if (tab == SongListTabType.CHART) dataItem.Add(new lblChartData(true));
            var profile = Profile;
            int level = profile?.GetPlayerData().level ?? 1;
            var rewards = Config.Config_Level_Reward;
            // the level-reward test runs for every player
            int clamp = rewards != null
                ? rewards.GetIndexBycacheLevelItemRewardShow(level, profile?.GetPlayerData().level_reward_claimed ?? new List<int>())
                : -1;
            var rewardLevels = rewards?.GetDataLevel() ?? new List<int>();
            var remote = Config.GameConfigsFrb;
            var game = Config.GameConfigs;
            int c = 0;
            for (int i = 0; i < songs.Count; i++)
            {
                var song = songs[i];
                // Songs are numbered from 1 by their place among songs alone, so special rows
                // leave no gaps. The number is written on the record itself and read back when a
                // row is filled, so it reflects the latest build that included the song.
                song.SetIndexSong(i + 1);
                dataItem.Add(song);
                // A reward row follows a song whose unlock level has a reward. The first song is
                // skipped, and so are all songs when there is no reward table, as clamp is then
                // -1.
                if (clamp >= 0 && tab is SongListTabType.NORMAL or SongListTabType.SONGS && i > 0 && rewardLevels.Contains(song.levelUnlock))
                {
                    // Matches before clamp get a row only if their state is not 2; from clamp on
                    // they always do. With clamp 2, the first two matches (c = 0 and 1) are tested
                    // and the third (c = 2) is added outright.
                    if (c >= clamp || (int)(profile?.GetStateLevelReward(song.levelUnlock) ?? RewardLevelState.Lock) != 2)
                        dataItem.Add(new LevelRewardDataInSongList(song.levelUnlock));
                    // Counts matches, including those that got no row, so that c stays comparable
                    // with clamp.
                    c++;
                }
                if (i > 0 && tab == SongListTabType.SONGS)
                {
                    // Configured places count songs from 1, so a value of 3 puts the row after the
                    // third song, behind any reward row there. A value of 1 never matches, because
                    // the first song is skipped.
                    int n = i + 1;
                    if (n == remote.idxLeaderBoard) dataItem.Add(ItemSongType.LEADERBOARD);
                    if (n == game.idxOnlineMode) dataItem.Add(ItemSongType.BTN_ONLINE);
                    if (n == game.indextapjoy) dataItem.Add(ItemSongType.TAPJOY);
                    if (n == game.indexCrossPromotion && haveCross) dataItem.Add(ItemSongType.CROSS);
                }
            }
            if (tab == SongListTabType.ALBUM)
                foreach (var pack in Config.configSongPack?.GetAllPacks() ?? new List<ConfigSongPackItem>())
                {
                    // Positions start at 1 and are applied one after another, so earlier inserts
                    // shift later ones. With songs A, B, C and albums at 1 and 3, the first insert
                    // gives P1, A, B, C and the second P1, A, P3, B, C. A position below 1 or more
                    // than one past the end is skipped.
                    int p = pack.position - 1;
                    if (p >= 0 && p <= dataItem.Count) dataItem.Insert(p, pack);
                }
            SongListDataMgr.RecountLevelRewards();
            if (tab is SongListTabType.FARIVOTE or SongListTabType.SONGS)
            {
                if (haveCross) dataItem.Add(ItemSongType.CROSS);
                if (profile?.GetVipPass() != true) dataItem.Add(ItemSongType.VIPASS);
            }
            else if (tab == SongListTabType.CHART) dataItem.Add(new lblChartData(false));
        }

        public override void RefreshSongList()
        {
            Initialize();
            if (itemScrollList == null) return;
            itemScrollList.maxIndex = 0;
            itemScrollList.minIndex = 0;
            // Row indices run downwards from 0, so five entries give -4; a single entry is given
            // -1 instead of 0. OnSongItemNeedInitializedRef takes the absolute value and accepts
            // either sign.
            itemScrollList.minIndex = dataItem.Count == 1 ? -1 : 1 - dataItem.Count;
        }

        public override void Initialize()
        {
            if (isInitialized) return;
            listSongItemViews = new List<SongItemView>(20);
            currentItemList = new Dictionary<SceneObject, SongItemView>(10);
            if (itemScrollList == null) return;
            // Runs again after each rebuild, so the handler is removed first; otherwise rows would
            // be filled several times over.
            itemScrollList.onInitializeItemRef -= OnSongItemNeedInitializedRef;
            itemScrollList.onInitializeItemRef += OnSongItemNeedInitializedRef;
            itemScrollList.dataItem = dataItem;
            var pooled = itemScrollList.mChildItem;
            // Compares the whole catalogue, not the filtered tab, with the number of pooled rows.
            // With nine rows and six songs, both scroller and scroll view are switched off.
            if ((Config.configSongData?.records.Count ?? 0) < pooled.Count)
            {
                itemScrollList.Enabled = false;
                if (scrollview != null) scrollview.Enabled = false;
            }
            for (int i = 0; i < pooled.Count && i < dataItem.Count; i++)
                if (dataItem[i] is ConfigSongDataItem && pooled[i] is SongItemView row) Bind(row);
            // An empty list leaves this false, so the next call sets up again instead of returning
            // early.
            isInitialized = dataItem.Count > 0;
        }

        void Bind(SongItemView row)
        {
            // Plain assignment replaces whatever handlers a recycled row brought with it, for
            // example those of an album that used it before.
            row.OnSongSelected = OnSongItemClicked;
            row.OnTryToBuySong = OnTryToBuySong;
            row.currentSongListTabCategory = _category;
        }

        /// <summary>
        /// Left empty because rows here are filled through OnSongItemNeedInitializedRef, which
        /// receives the row itself.
        /// </summary>
        public override void OnSongItemNeedInitialized(SceneObject o, int wrapIndex, int entryIndex) { }

        public void OnSongItemNeedInitializedRef(OlderListRow row, int r)
        {
            // The scroller calls this after trying to swap the row for one of the entry's kind.
            // That swap fails when the pool has no such row, so the cases below test both row and
            // entry and leave a mismatched row unfilled.
            int i = Math.Abs(r);
            // Happens when the list is shorter than the pool; the surplus row is hidden and shown
            // again once it gets a real entry.
            if (i >= dataItem.Count)
            {
                row.SceneObject.SetActive(false);
                return;
            }
            row.SceneObject.SetActive(true);
            var entry = dataItem[i];
            switch (row.typeItem)
            {
                case ItemSongType.SONG:
                    if (entry is not ConfigSongDataItem song) break;
                    // Views are looked up by scene object, so a recycled row keeps its view and
                    // has its category set just once per setup; model, number and handlers are
                    // renewed on each fill.
                    if (!currentItemList.TryGetValue(row.SceneObject, out var view))
                    {
                        view = row as SongItemView;
                        if (view == null) break;
                        view.category = indexCategory;
                        currentItemList[row.SceneObject] = view;
                    }
                    if (view.typeItem != ItemSongType.SONG) break;
                    view.Model = song;
                    view.Index = song.GetIndexSong();
                    Bind(view);
                    view.RefreshItemView();
                    break;
                case ItemSongType.CROSS:
                    var target = row.SceneObject;
                    MainThread.Post(() => Engine.Services.Get<IOlderListCross>().PickCrossApp(target));
                    break;
                case ItemSongType.CHARTLBL:
                    if (row is lblChart label && entry is lblChartData data) label.SetUp(data);
                    break;
                case ItemSongType.GIFT:
                    if (entry is LevelRewardDataInSongList gift) row.InitDataForGift(gift.levelFocus);
                    break;
                case ItemSongType.SONGPACK:
                    if (row is SongPack pack && entry is ConfigSongPackItem record)
                    {
                        pack.SetUp(record);
                        // Assigned and not added, so a recycled album row reports to this list
                        // once per click.
                        pack.expend = OnSongPackExpend;
                    }
                    break;
            }
        }

        // ---- albums that open in place ----

        public void OnSongPackExpend(bool state, ConfigSongPackItem pack, SongPack row)
        {
            currentPack = row;
            if (itemScrollList == null) return;
            // Equals the difference between an open and a closed album in
            // WrapSongList.GetSizeByType: 260 per song plus 30, so four songs move the rows below
            // by 1070. Change both together.
            float by = pack.SongIDs.Count * 260 + 30;
            float rowY = row.Rect.AnchoredPosition.Y;
            foreach (var child in itemScrollList.Transform.ChildList())
            {
                // Y falls going down the list, so rows at or above the album, and the album
                // itself, stay put.
                if (child is not RectTransform rt || rt == row.Rect || rt.AnchoredPosition.Y >= rowY) continue;
                float from = rt.AnchoredPosition.Y, to = from + (state ? -by : by);
                var t = Tween.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), to, state ? 0.24f : 0.3f);
                twItems.Add(t);
            }
            // The entry offsets jump to their final values at once while the rows are still
            // sliding. The album record's state has already changed by now, so the new height is
            // read.
            itemScrollList.ReloadItemHeight();
        }

        public void CompleteTweenMoveItem()
        {
            // Raised by the scroller at the start of WrapContent, so that rows are sorted and
            // recycled by their final positions and not by positions halfway through a slide.
            foreach (var t in twItems) if (t.IsActive) t.Complete();
            twItems.Clear();
            currentPack?.CompleteTweenMoveItem();
        }

        // ---- the scroll restore ----

        IEnumerator ScrollRestore(SongListTabType tab)
        {
            float y = StoredOffset(tab);
            // The value -100000 is replaced by the resting position scaled to the screen: at an
            // aspect of 9/16 the factor is 1 and y is -893, which loadDataByPos turns into content
            // offset 0.
            if (y == -100000f) y = (ScreenShape.HasSize ? ScreenShape.Aspect * 16f / 9f : 1f) * WrapSongList.PanelRest;
            yield return null;
            // The jump to the player's level happens once, until a login clears the flag. It adds
            // the height of each entry, special rows included, before the first song unlocking at
            // or above that level. From -893 with three lower songs, y becomes -893 + 780 = -113,
            // a content offset of 780.
            if (!GameConsts.SONGLIST_FORCELEVEL && tab is SongListTabType.NORMAL or SongListTabType.SONGS)
            {
                int level = Profile?.GetPlayerData().level ?? 1;
                foreach (var e in dataItem)
                {
                    if (e is ConfigSongDataItem s && s.levelUnlock >= level) break;
                    y += WrapSongList.GetSizeByType(e);
                }
                GameConsts.SONGLIST_FORCELEVEL = true;
            }
            itemScrollList?.loadDataByPos(y);
        }

        // ---- purchases and login ----

        public void OnProductPurchased(Message m)
        {
            // Other products, and messages without data, leave the list alone. The rebuild matters
            // because BuildEntries leaves out the VIPASS row for a pass holder.
            if (m.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) != true) return;
            if (PageInView) UpdateSongsList();
            else signupRefeshItemVipass = true;
        }

        public void ResetSonglistLogin(Message m)
        {
            waitForResetList = true;
            bool inView = PageInView;
            if (inView)
            {
                UpdateSongsList();
                waitForResetList = false;
            }
            // Cleared even when out of view, so the deferred rebuild also jumps to the level of
            // the player who has just logged in.
            GameConsts.SONGLIST_FORCELEVEL = false;
            if (_type is SongListTabType.NORMAL or SongListTabType.SONGS && inView)
            {
                StopRoutine(_restore);
                _restore = StartRoutine(ScrollRestore(_type));
            }
        }

        public void CheckRefeshSonglist()
        {
            // Runs when the page's switch animation ends and carries out the rebuilds put off
            // while out of view.
            if (signupRefeshItemVipass)
            {
                signupRefeshItemVipass = false;
                UpdateSongsList();
            }
            if (waitForResetList) UpdateSongsList();
            waitForResetList = false;
        }

        // ---- the premium-song purchase tutorial ----

        public override void TutorialStep(int step)
        {
            if (step == 1)
            {
                currentStep = 1;
                posPoint = posSongList != null ? posSongList.AnchoredPosition : Vector2.Zero;
                setPosPointTutorial?.Invoke(posPoint, 1);
            }
            else if (step == 2) StartRoutine(TutorialStep2());
        }

        protected override int TutorialTarget()
        {
            // The target is the first unbought song at the lowest diamond price, or at 50 without
            // a catalogue. The result is an index into dataItem, special rows included, and stays
            // 0 when no song fits.
            int m = Config.configSongData?.GetMinimumPriceSong() ?? 50;
            int answer = 0;
            for (int i = 0; i < dataItem.Count; i++)
                if (dataItem[i] is ConfigSongDataItem s && s.priceRuby == m && Profile?.IsSongPurchased(IdText(s.id)) != true) { answer = i; break; }
            // This call makes the method more than a lookup: it passes the price on to the diamond
            // balance each time it is asked for a target.
            OlderPurchases.RaiseDiamondsTo(m);
            return answer;
        }

        /// <summary>
        /// Null for an index out of range or one that lands on a special row.
        /// </summary>
        protected override ConfigSongDataItem? TutorialSong(int index) => index >= 0 && index < dataItem.Count ? dataItem[index] as ConfigSongDataItem : null;
    }
}
