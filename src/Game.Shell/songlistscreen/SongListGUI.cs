using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Tessera;

namespace Game.Songs;

/// <summary>
/// The song-list page of the hub: the SONGS, ALBUM, CHART and FAVORITE tabs, each a virtualised list, and the row
/// factory of all four (a template per entry kind). The SONGS list is part of the page; the other tabs' content
/// loads the first time it is wanted. The page remembers each tab's scroll and the tab it was left on for the rest
/// of the run, picks the first scroll of the SONGS tab, opens and closes albums in place, follows the weekly chart,
/// and holds the sprite cache every row theme paints from.
/// </summary>
public sealed class SongListGUI : Component
{
    /// <summary>Asset-id prefix of the song-row theme pictures.</summary>
    public const string AB_SONGLIST_BG_PATH = "mainmenu/album|";
    /// <summary>Asset-id prefix of the album-row pictures.</summary>
    public const string AB_ALBUM_BG_PATH = "album/atlas_bg|atlas_bg|";
    public const string TemplatePath = "templates/songlist/songlist_page";
    /// <summary>Folder of the row templates, one file per template name.</summary>
    public const string RowsFolder = "templates/songlist/rows/";
    public const string PREF_JUMP_TO_LEVEL = "jumpToLevel";

    /// <summary>Every row template name the lists ask for.</summary>
    public static readonly string[] RowTemplateNames =
    [
        "ItemSong", "ItemSong2", "ItemSongChart", "ChartBanner", "ItemSongTrial", "ItemSongPack",
        nameof(ItemSongType.VIPASS), nameof(ItemSongType.CROSS), nameof(ItemSongType.TAPJOY),
        nameof(ItemSongType.LEADERBOARD), nameof(ItemSongType.BTN_ONLINE), nameof(ItemSongType.GIFT),
    ];

    public ListView? mLoopListView_songs, mLoopListView_album, mLoopListView_chart, mLoopListView_favorite;
    public PrefabLoader? loaderAlbum, loaderChart, loaderFavorite;
    /// <summary>One drawing layer per tab: a tab is drawn and pressed only while its layer is on.</summary>
    public CanvasGroup? songsCanvas, albumCanvas, chartCanvas, favoriteCanvas;
    public SongListBarUGUI? songlistBar;

    public readonly TreeViewItemCountMgrUGUI mTreeItemSongPackCountMgr = new();

    /// <summary>Runs once, when the SONGS list is bound.</summary>
    public Action? OnLoadFinished;
    bool _initedData, isChartInited, loadingCachedTab, jumpToLevel, _started;
    /// <summary>SONGS index of the first song the player's level has not passed; trial positions count from it.</summary>
    public int RelativeIndex;
    public SLTabsBarUGUIType currentTab = SLTabsBarUGUIType.NONE;

    public static int songlistStep;
    /// <summary>The row-theme sprite cache, shared by every screen for the run.</summary>
    public static Dictionary<string, Sprite> backgroundCached => SongListSprites.Cache;

    static SongListGUI() => Engine.Resetting += () => songlistStep = 0;

    public bool InitedData => _initedData;
    /// <summary>The remembered tab is still being restored (the hub's back key waits for it).</summary>
    public bool LoadingCachedTab => loadingCachedTab;
    public static float songlistProgress() => songlistStep / 3f;
    /// <summary>The back key: false on SONGS, else the bar goes back to SONGS.</summary>
    public bool SetDefaultTab() => Bar?.SetDefaultTab() ?? false;

    public static void AddSpriteCached(string key, Sprite? sprite) => SongListSprites.Add(key, sprite);
    public static bool SpriteCachedHasKey(string key) => SongListSprites.Cache.ContainsKey(key);
    public static Sprite? GetSpriteCached(string key) => SongListSprites.Cache.GetValueOrDefault(key);

    SongListDataMgr? _model;
    /// <summary>The entry model of the hub this page sits in (else the one of the loaded scenes).</summary>
    SongListDataMgr? Model
    {
        get
        {
            if (_model == null || _model.IsDestroyed) _model = SceneObject.GetComponentInParent<SongListDataMgr>() ?? SongListDataMgr.Get();
            return _model;
        }
    }
    static int PlayerLevel => PlayerDataService.Instance?.GetPlayerData()?.Level ?? 1;
    SongListBarUGUI? Bar => songlistBar ??= SceneObject.FindObjectOfType<SongListBarUGUI>(includeInactive: true);

    // ---- activation ----

    protected override void Awake()
    {
        Subscribe(() => MessageBus.Subscribe(MessageBusType.LogedintoServer, OnLoggedIn), () => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, OnLoggedIn));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ProductPurchased, OnProductPurchased), () => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, OnProductPurchased));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.OnChangePopular, OnChangePopular), () => MessageBus.Unsubscribe(MessageBusType.OnChangePopular, OnChangePopular));
        Subscribe(() => ChartRankingManager.onCallbackGetCharSong += OnChartSongInited, () => ChartRankingManager.onCallbackGetCharSong -= OnChartSongInited);
        if (Bar is { } bar)
            foreach (var t in bar.allTabs)
            {
                var toggle = t;
                Subscribe<Action<bool>>(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, _ => OnToggleBarClick(toggle));
            }
    }

    protected override void OnEnable()
    {
        // the first activation waits for Start, when the page sits in its canvas
        if (_started) Activate();
    }

    protected override void Start()
    {
        _started = true;
        Activate();
    }

    protected override void OnDisable() => CacheIndexTab();

    void Activate()
    {
        LoadData();
        ResetCurrentTabSongList();
    }

    /// <summary>Binds the SONGS list now, or when the entry model has been built.</summary>
    public void LoadData()
    {
        var page = Engine.Services.Get<ISongListHost>().CurrentHubPage;
        if (page != MergeSceneType.ONLINE) SceneManager.SetMenuState(MainMenuState.ShowAll);
        var model = Model;
        if (model == null) { StartRoutine(WaitForModel()); return; }
        if (model.HasInited() && !_initedData) InitData();
        else
        {
            model.onLoadDataFinish -= InitData;
            model.onLoadDataFinish += InitData;
            model.onBuyAlbumFinish -= OnChangeSong;
            model.onBuyAlbumFinish += OnChangeSong;
        }
        // the promotion's counters move on every load; its own rules decide whether it shows
        if (page == MergeSceneType.SONGLIST) Engine.Services.Get<ISagaLinks>().OfferSagaPromotion();
    }

    IEnumerator WaitForModel()
    {
        while (Model == null) yield return null;
        LoadData();
    }

    protected override void OnDestroy()
    {
        if (_model is { } model)
        {
            model.onLoadDataFinish -= InitData;
            model.onBuyAlbumFinish -= OnChangeSong;
        }
    }

    /// <summary>Binds the SONGS list, scrolls it, restores the remembered tab and lifts the cover.</summary>
    public void InitData()
    {
        var model = Model;
        if (model == null || mLoopListView_songs == null) return;
        if (_initedData) return;
        SmoothSwichScene.ShowNow(false);
        RelativeIndex = model.GetIndenItemByLevel(PlayerLevel);
        AddRowTemplates(mLoopListView_songs);
        mLoopListView_songs.InitListView(model.TotalItemSongsCount(), OnGetItemSongByIndex);
        JumpToItemByUSerLevel();
        if (!ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.delayLoadAlbumImage) ReTheme(mLoopListView_songs, AB_SONGLIST_BG_PATH);
        currentTab = SLTabsBarUGUIType.SONGS;
        loadingCachedTab = true;
        _initedData = true;
        CheckAndLoadCachedTab(() =>
        {
            loadingCachedTab = false;
            SmoothSwichScene.Hide(0.5f);
        });
        if (OnLoadFinished is { } finished) { OnLoadFinished = null; finished(); }
        var shown = Bar?.currentTabs ?? SLTabsBarUGUIType.SONGS;
        foreach (var tab in Tabs) SetLayer(LayerOf(tab), shown == tab);
        Engine.Services.Get<ISongListHost>().RemoveSplash();
    }

    static readonly SLTabsBarUGUIType[] Tabs = [SLTabsBarUGUIType.SONGS, SLTabsBarUGUIType.ALBUM, SLTabsBarUGUIType.CHART, SLTabsBarUGUIType.FAVORITE];

    /// <summary>Restores the tab the bar was last left on. It always finishes: a tab whose content does not load
    /// leaves SONGS current.</summary>
    void CheckAndLoadCachedTab(Action done)
    {
        var tab = GameConsts.CACHE_TAB_BAR_SONGLIST;
        if (tab is not (SLTabsBarUGUIType.ALBUM or SLTabsBarUGUIType.CHART or SLTabsBarUGUIType.FAVORITE)) { done(); return; }
        LoadTab(tab, view =>
        {
            if (view == null)
            {
                Bar?.SetActiveTabs(SLTabsBarUGUIType.SONGS);
                SetLayer(songsCanvas, true);
                done();
                return;
            }
            BindTab(tab);
            ShowTab(tab);
            done();
        });
    }

    // ---- tab content ----

    PrefabLoader? LoaderOf(SLTabsBarUGUIType tab) => tab switch
    {
        SLTabsBarUGUIType.ALBUM => loaderAlbum,
        SLTabsBarUGUIType.CHART => loaderChart,
        SLTabsBarUGUIType.FAVORITE => loaderFavorite,
        _ => null,
    };

    public ListView? ViewOf(SLTabsBarUGUIType tab) => tab switch
    {
        SLTabsBarUGUIType.SONGS => mLoopListView_songs,
        SLTabsBarUGUIType.ALBUM => mLoopListView_album,
        SLTabsBarUGUIType.CHART => mLoopListView_chart,
        SLTabsBarUGUIType.FAVORITE => mLoopListView_favorite,
        _ => null,
    };

    CanvasGroup? LayerOf(SLTabsBarUGUIType tab) => tab switch
    {
        SLTabsBarUGUIType.SONGS => songsCanvas,
        SLTabsBarUGUIType.ALBUM => albumCanvas,
        SLTabsBarUGUIType.CHART => chartCanvas,
        SLTabsBarUGUIType.FAVORITE => favoriteCanvas,
        _ => null,
    };

    static void SetLayer(CanvasGroup? layer, bool on)
    {
        if (layer == null) return;
        layer.Alpha = on ? 1 : 0;
        layer.BlocksRaycasts = on;
        layer.Interactable = on;
    }

    /// <summary>Loads a tab's content (at once when loaded) and takes its list view; null when it did not load.</summary>
    void LoadTab(SLTabsBarUGUIType tab, Action<ListView?> done)
    {
        var loader = LoaderOf(tab);
        if (loader == null || GameConsts.ResourcesPath.Find(loader.PrefabPathName) == null) { done(null); return; }
        loader.Load(content =>
        {
            if (IsDestroyed) return;
            if (content is not SceneObject o) { done(null); return; }
            OnPrefabLoaded(loader.SceneObject, o);
            done(ViewOf(tab));
        });
    }

    /// <summary>Takes the list view of a loaded tab's content, by the loader's tab.</summary>
    public void OnPrefabLoaded(SceneObject loaderObject, SceneObject content)
    {
        var tab = loaderObject.GetComponent<TabType>()?.Type ?? SLTabsBarUGUIType.NONE;
        var view = content.GetComponentInChildren<ListView>(includeInactive: true);
        switch (tab)
        {
            case SLTabsBarUGUIType.SONGS: mLoopListView_songs = view; break;
            case SLTabsBarUGUIType.ALBUM: mLoopListView_album = view; break;
            case SLTabsBarUGUIType.CHART: mLoopListView_chart = view; break;
            case SLTabsBarUGUIType.FAVORITE: mLoopListView_favorite = view; break;
        }
        // the tab slides its rows and the bar, and shows or hides this page at the end of a slide
        if (content.GetComponentInChildren<AnimHorizontal>(includeInactive: true) is { } slide && Bar != null)
            slide.SetActiveTarget(SceneObject, Bar.Transform);
    }

    /// <summary>Hands the slide of the tab made current to the hub's page animator: that tab slides when the hub
    /// changes page (SONGS slides the whole page).</summary>
    void HandSlide(SLTabsBarUGUIType tab)
    {
        var slide = tab == SLTabsBarUGUIType.SONGS ? GetComponent<AnimHorizontal>() : ViewOf(tab)?.GetComponent<AnimHorizontal>();
        if (slide != null && SceneObject.GetComponentInParent<AnimControllerUGUI>() is { } pages) pages.SetAnimSong(slide);
    }

    /// <summary>A tab toggle changed: shows or hides its tab, loading and binding it the first time.</summary>
    public void OnToggleBarClick(Toggle toggle)
    {
        var tab = SongListBarUGUI.TabOf(toggle);
        bool on = toggle.IsOn;
        switch (tab)
        {
            case SLTabsBarUGUIType.ALBUM or SLTabsBarUGUIType.CHART or SLTabsBarUGUIType.FAVORITE:
                SetLayer(LayerOf(tab), on);
                LoadTab(tab, view =>
                {
                    if (view == null)
                    {
                        // content that does not load leaves the player on SONGS
                        if (toggle.IsOn) Bar?.SetActiveTabs(SLTabsBarUGUIType.SONGS);
                        return;
                    }
                    BindTab(tab);
                    if (toggle.IsOn) ShowTab(tab);
                });
                break;
            case SLTabsBarUGUIType.SONGS:
                if (mLoopListView_songs != null) ReTheme(mLoopListView_songs, AB_SONGLIST_BG_PATH);
                SetLayer(songsCanvas, on);
                if (on && currentTab != SLTabsBarUGUIType.SONGS)
                {
                    HandSlide(SLTabsBarUGUIType.SONGS);
                    Engine.Services.Get<ISongListHost>().ClearOfferImpressions();
                    currentTab = SLTabsBarUGUIType.SONGS;
                }
                break;
        }
    }

    void BindTab(SLTabsBarUGUIType tab)
    {
        switch (tab)
        {
            case SLTabsBarUGUIType.ALBUM: InitAlbumList(); break;
            case SLTabsBarUGUIType.CHART: InitChartList(); break;
            case SLTabsBarUGUIType.FAVORITE: InitFavoriteList(); break;
        }
    }

    void ShowTab(SLTabsBarUGUIType tab)
    {
        switch (tab)
        {
            case SLTabsBarUGUIType.ALBUM: ShowAlbumList(); break;
            case SLTabsBarUGUIType.CHART: ShowChartList(); break;
            case SLTabsBarUGUIType.FAVORITE: ShowFavoriteList(); break;
        }
    }

    bool CanBind(ListView? view) => view != null && !view.IsInitialized && _initedData && Model != null;

    public void InitFavoriteList()
    {
        if (!CanBind(mLoopListView_favorite)) return;
        AddRowTemplates(mLoopListView_favorite!);
        mLoopListView_favorite!.InitListView(Model!.TotalItemFavoriteCount(), OnGetItemFavoriteByIndex);
        RestoreIndex(mLoopListView_favorite, GameConsts.CACHE_INDEX_FAVORITE_TAB);
    }

    public void InitChartList()
    {
        if (!CanBind(mLoopListView_chart)) return;
        AddRowTemplates(mLoopListView_chart!);
        mLoopListView_chart!.InitListView(Model!.TotalItemChartCount(), OnGetItemChartByIndex);
        RestoreIndex(mLoopListView_chart, GameConsts.CACHE_INDEX_CHART_TAB);
        if (isChartInited) OnRegisterChartSongInited();
    }

    public void InitAlbumList()
    {
        if (!CanBind(mLoopListView_album)) return;
        var model = Model!;
        mTreeItemSongPackCountMgr.Clear();
        foreach (var album in model.mItemDataAlbumList)
        {
            album.ValidateSongIDs();
            mTreeItemSongPackCountMgr.AddTreeItem(album.SongIDs.Count, album.state);
        }
        AddRowTemplates(mLoopListView_album!);
        mLoopListView_album!.InitListView(mTreeItemSongPackCountMgr.GetTotalItemAndChildCount(), OnGetItemByIndex);
        RestoreIndex(mLoopListView_album, GameConsts.CACHE_INDEX_ALBUM_TAB);
    }

    public void ShowAlbumList()
    {
        if (mLoopListView_album == null || currentTab == SLTabsBarUGUIType.ALBUM) return;
        SetLayer(albumCanvas, true);
        ReTheme(mLoopListView_album, AB_ALBUM_BG_PATH);
        MadeCurrent(SLTabsBarUGUIType.ALBUM);
    }

    public void ShowChartList()
    {
        if (mLoopListView_chart == null || currentTab == SLTabsBarUGUIType.CHART) return;
        SetLayer(chartCanvas, true);
        if (mLoopListView_chart.IsInitialized) mLoopListView_chart.RefreshAllShownItem();
        MadeCurrent(SLTabsBarUGUIType.CHART);
    }

    /// <summary>The FAVORITE list is rebuilt each time its tab becomes current, so it shows the latest favourites.</summary>
    public void ShowFavoriteList()
    {
        if (mLoopListView_favorite == null || currentTab == SLTabsBarUGUIType.FAVORITE) return;
        SetLayer(favoriteCanvas, true);
        if (mLoopListView_favorite.IsInitialized && Model is { } model)
        {
            model.addDataFavorite();
            mLoopListView_favorite.SetListItemCount(model.TotalItemFavoriteCount(), resetPos: false);
            mLoopListView_favorite.RefreshAllShownItem();
        }
        MadeCurrent(SLTabsBarUGUIType.FAVORITE);
    }

    void MadeCurrent(SLTabsBarUGUIType tab)
    {
        HandSlide(tab);
        Engine.Services.Get<ISongListHost>().ClearOfferImpressions();
        currentTab = tab;
    }

    // ---- the album tree ----

    /// <summary>Opens or closes an album where it stands; the list keeps its scroll.</summary>
    public void OnExpandClicked(int albumIndex)
    {
        mTreeItemSongPackCountMgr.ToggleItemExpand(albumIndex);
        RecountAlbums();
    }

    /// <summary>Opens the first album and shows the ALBUM tab.</summary>
    public void GoToPopularPack()
    {
        if (Model?.GetItemDataSongPackByIndex(0) is { } first) first.state = true;
        mTreeItemSongPackCountMgr.SetItemExpand(0, true);
        RecountAlbums();
        Bar?.SetActiveTabs(SLTabsBarUGUIType.ALBUM);
    }

    void RecountAlbums()
    {
        if (mLoopListView_album is not { IsInitialized: true } view) return;
        view.SetListItemCount(mTreeItemSongPackCountMgr.GetTotalItemAndChildCount(), resetPos: false);
        view.RefreshAllShownItem();
    }

    // ---- rows ----

    static readonly Dictionary<string, Template?> RowTemplates = new(StringComparer.Ordinal);

    /// <summary>Gives a list every row template (each file is read once per run).</summary>
    static void AddRowTemplates(ListView view)
    {
        foreach (var name in RowTemplateNames)
        {
            if (!RowTemplates.TryGetValue(name, out var template))
            {
                template = null;
                try { template = Template.Load(RowsFolder + name); }
                catch (Exception e) when (e is TemplateException or FileNotFoundException or DirectoryNotFoundException) { FileLog.Warn("songlist", $"row template {name}: {e.Message}"); }
                RowTemplates[name] = template;
            }
            if (template != null) view.AddItemTemplate(name, template);
        }
    }

    // the row template of a special entry is its kind's member name (made once, not per row)
    static readonly Dictionary<ItemSongType, string> KindNames = Enum.GetValues<ItemSongType>().ToDictionary(k => k, k => k.ToString());
    static string KindTemplate(ItemSongType kind) => KindNames.TryGetValue(kind, out var n) ? n : kind.ToString();

    static string SongTemplate => AbTestServices.GetOptionAb(ABName.AB_SONG_CARD) == 0 ? "ItemSong2" : "ItemSong";

    static T? RowOf<T>(ListViewItem item) where T : ItemInSongList
    {
        if (item.UserData is not ItemInSongList row) item.UserData = row = item.SceneObject.GetComponent<ItemInSongList>()!;
        return row as T;
    }

    ListViewItem? NewRow(ListView view, string template)
    {
        var item = view.NewListViewItem(template);
        item.IsInitHandlerCalled = true;
        return item;
    }

    /// <summary>A song row set up for a song: its number, its SONGS position (when given), theme and look.</summary>
    ListViewItem? SongRow(ListView view, string template, ConfigSongDataItem song, int number, bool setPosition)
    {
        var item = view.NewListViewItem(template);
        if (RowOf<SongRowBase>(item) is { } row)
        {
            row.Model = song;
            row.Index = number;
            if (setPosition) row.indexInList = song.indexInList;
            row.currentSongListTabCategory = -2;
            row.UpdateTheme(backgroundCached, AB_SONGLIST_BG_PATH);
            row.RefreshItemView();
        }
        item.IsInitHandlerCalled = true;
        return item;
    }

    ListViewItem? SpecialRow(ListView view, DataItemSongList entry)
    {
        var item = NewRow(view, KindTemplate(entry.GetTypeData()));
        if (entry is LevelRewardDataInSongList gift) item?.SceneObject.GetComponent<LevelRewardInfo>()?.Init(gift.levelFocus);
        return item;
    }

    public ListViewItem? OnGetItemSongByIndex(ListView view, int index)
    {
        var model = Model;
        if (model == null || index < 0 || index >= model.TotalItemSongsCount()) return null;
        var trials = Engine.Services.Find<ISongListTrialRows>();
        trials?.SetUpOnce(this);
        var entry = model.GetItemSongDataByIndex(index);
        if (trials is { Active: true }) entry = trials.EntryAt(index, entry);
        if (entry == null) return null;
        switch (entry.GetTypeData())
        {
            case ItemSongType.SONG when entry is ConfigSongDataItem song:
                return SongRow(view, SongTemplate, song, song.GetIndexSong(), setPosition: true);
            case ItemSongType.SONG_TRIAL:
                var trial = NewRow(view, "ItemSongTrial");
                if (trial != null) trials?.SetUpRow(trial, entry);
                return trial;
            default:
                return SpecialRow(view, entry);
        }
    }

    public ListViewItem? OnGetItemFavoriteByIndex(ListView view, int index)
    {
        var entry = Model?.GetItemFavoriteDataByIndex(index);
        if (entry == null) return null;
        if (entry is ConfigSongDataItem song && entry.GetTypeData() == ItemSongType.SONG)
            return SongRow(view, SongTemplate, song, index + 1, setPosition: false);
        return SpecialRow(view, entry);
    }

    public ListViewItem? OnGetItemChartByIndex(ListView view, int index)
    {
        var model = Model;
        if (model == null) return null;
        int count = model.TotalItemChartCount();
        if (index < 0 || index >= count) return null;
        if (index == 0 || index == count - 1)
        {
            var item = NewRow(view, "ChartBanner");
            if (item != null) RowOf<UGUINEW.lblChartUGUI>(item)?.SetUp(index == 0 ? TopBanner : BottomBanner);
            return item;
        }
        var song = model.GetItemChartDataByIndex(index);
        return song == null ? null : SongRow(view, "ItemSongChart", song, song.GetIndexSong(), setPosition: true);
    }

    static readonly UGUINEW.ChartBannerLabel TopBanner = new() { top = true }, BottomBanner = new() { top = false };

    public ListViewItem? OnGetItemByIndex(ListView view, int index)
    {
        var model = Model;
        var node = mTreeItemSongPackCountMgr.QueryTreeItemByTotalIndex(index);
        if (model == null || node == null) return null;
        var album = model.GetItemDataSongPackByIndex(node.mTreeItemIndex);
        if (album == null) return null;
        if (index == node.mBeginIndex)
        {
            var item = view.NewListViewItem("ItemSongPack");
            if (RowOf<AlbumRowBase>(item) is { } row)
            {
                if (!item.IsInitHandlerCalled) row.SetClickCallBack(OnExpandClicked);
                row.SetItemData(album, node.mTreeItemIndex, node.mIsExpand);
                row.UpdateTheme(backgroundCached, AB_ALBUM_BG_PATH);
            }
            item.IsInitHandlerCalled = true;
            return item;
        }
        var song = album.GetSongChildByIndex(node.GetChildIndex(index));
        return song == null ? null : SongRow(view, SongTemplate, song, song.GetIndexSong(), setPosition: true);
    }

    static void ReTheme(ListView? view, string path)
    {
        if (view is not { IsInitialized: true }) return;
        for (int i = 0; i < view.ShownItemCount; i++)
            RowOf<ItemInSongList>(view.GetShownItemByIndex(i))?.UpdateTheme(backgroundCached, path);
    }

    // ---- scroll ----

    /// <summary>The first scroll of the SONGS tab, by the player's option of the auto-scroll test.</summary>
    public void JumpToItemByUSerLevel()
    {
        var model = Model;
        if (model == null || mLoopListView_songs is not { IsInitialized: true } view) return;
        switch (AbTestServices.GetOptionAb(ABName.AB_AUTOSCROLL))
        {
            case -1: JumpItemSongByLevel(); break;
            case 0: view.MovePanelToItemIndex(model.GetIndexRewardSong() + model.itemSongpackCount); break;
            default: view.MovePanelToItemIndex(model.GetIndexSongStillNotPlay() + model.itemSongpackCount); break;
        }
    }

    public void JumpItemSongByLevel()
    {
        if (jumpToLevel) { ReturnCacheIndex(); return; }
        jumpToLevel = true;
        Prefs.SetInt(PREF_JUMP_TO_LEVEL, 1);
        Prefs.Save();
        if (Model is { } model) mLoopListView_songs?.MovePanelToItemIndex(model.GetIndenItemByLevel(PlayerLevel));
    }

    /// <summary>Moves each tab to the row it was left on; rows 0 to 4 leave it where it is.</summary>
    public void ReturnCacheIndex()
    {
        RestoreIndex(mLoopListView_songs, GameConsts.CACHE_INDEX_SONGS_TAB);
        RestoreIndex(mLoopListView_album, GameConsts.CACHE_INDEX_ALBUM_TAB);
        RestoreIndex(mLoopListView_chart, GameConsts.CACHE_INDEX_CHART_TAB);
        RestoreIndex(mLoopListView_favorite, GameConsts.CACHE_INDEX_FAVORITE_TAB);
    }

    static void RestoreIndex(ListView? view, int index)
    {
        if (index > 4 && view is { IsInitialized: true }) view.MovePanelToItemIndex(index);
    }

    /// <summary>Remembers each tab's scroll: the row in the middle of the shown rows, less one.</summary>
    public void CacheIndexTab()
    {
        GameConsts.CACHE_INDEX_SONGS_TAB = MiddleRow(mLoopListView_songs);
        GameConsts.CACHE_INDEX_ALBUM_TAB = MiddleRow(mLoopListView_album);
        GameConsts.CACHE_INDEX_CHART_TAB = MiddleRow(mLoopListView_chart);
        GameConsts.CACHE_INDEX_FAVORITE_TAB = MiddleRow(mLoopListView_favorite);
    }

    static int MiddleRow(ListView? view) =>
        view is { IsInitialized: true, ShownItemCount: > 1 } ? view.GetShownItemByIndex(view.ShownItemCount / 2).ItemIndex - 1 : 0;

    // ---- refreshes ----

    void OnLoggedIn(Message _)
    {
        jumpToLevel = false;
        Prefs.SetInt(PREF_JUMP_TO_LEVEL, -1);
        Prefs.Save();
        JumpToItemByUSerLevel();
    }

    void OnProductPurchased(Message _) => ResetCurrentTabSongList();

    void OnChangePopular(Message _)
    {
        Model?.SortAlbum();
        if (mLoopListView_album is { IsInitialized: true } view) view.RefreshAllShownItem();
    }

    /// <summary>Refreshes the shown rows of the bar's current tab.</summary>
    public void ResetCurrentTabSongList()
    {
        if (ViewOf(Bar?.currentTabs ?? SLTabsBarUGUIType.NONE) is { IsInitialized: true } view) view.RefreshAllShownItem();
    }

    /// <summary>The entry model was rebuilt: the SONGS rows follow the new list.</summary>
    public void OnChangeSong()
    {
        if (Model is not { } model || mLoopListView_songs is not { IsInitialized: true } view) return;
        view.SetListItemCount(model.TotalItemSongsCount(), resetPos: false);
        view.RefreshAllShownItem();
    }

    void OnChartSongInited()
    {
        isChartInited = true;
        if (_initedData) OnRegisterChartSongInited();
    }

    void OnRegisterChartSongInited()
    {
        isChartInited = false;
        if (Model is not { } model) return;
        model.ResetItemChart();
        if (mLoopListView_chart is { IsInitialized: true } view) view.SetListItemCount(model.TotalItemChartCount(), resetPos: true);
        if (Bar?.currentTabs == SLTabsBarUGUIType.CHART) ResetCurrentTabSongList();
    }
}
