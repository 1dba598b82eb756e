using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>The song-list page over the shipped catalogue on a hub-sized canvas, pressed and dragged through the
/// scripted pointer: where the SONGS tab opens, tabs keeping their scroll, albums opening in place, the remembered
/// tab, and the row themes' shared pictures.</summary>
public sealed class SongListScreenTests : ProfileTestBase
{
    readonly ScriptedInput Fingers = new();
    readonly Dictionary<ABName, int> Options = new();
    SongListGUI Page = null!;
    SongListDataMgr Model = null!;

    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        Assert.Empty(t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file))).Errors);
        return t;
    }

    public SongListScreenTests()
    {
        GameSettingInitial.isRunAsyncLoadingScreen = false;
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        ConfigManager.Instance.Config_Level_Reward = Load<ConfigLevelReward, ConfigLevelRewardModel>("level_reward.tsv");
        World.Override<IAbOptions>(new FakeAbOptions(name => Options.TryGetValue(name, out var o) ? o : -1));
        World.Set(() => Resources2.BundleBaseUrl, v => Resources2.BundleBaseUrl = v, ThemeBundles.BuiltInBaseUrl);
        GameConsts.CACHE_TAB_BAR_SONGLIST = SLTabsBarUGUIType.SONGS;
    }

    /// <summary>A hub canvas with the entry model and the page; waits until the page is bound and the cover is up.</summary>
    void Open()
    {
        var hub = SceneObject.CreateUI("Hub");
        hub.AddComponent<Canvas>();
        var scaler = hub.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        Model = new SceneObject("SongListDataMgr").AddComponent<SongListDataMgr>();
        Page = Template.Load(SongListGUI.TemplatePath).Instantiate<SongListGUI>(hub.Transform);
        Host.StepUntil(() => Page.InitedData && !Page.LoadingCachedTab, 10, "the page to bind its lists");
        Host.StepUntil(() => SmoothSwichScene.Alpha == 0f, 10, "the cover to lift");
    }

    SceneObject Tab(SLTabsBarUGUIType tab) => Page.SceneObject.Find("Content/TabBar/Tab_" + tab)!;

    void Press(SLTabsBarUGUIType tab)
    {
        UiPress.Tap(Host, Fingers, Tab(tab));
        Host.StepUntil(() => Page.currentTab == tab && Page.ViewOf(tab) is { IsInitialized: true }, 10, tab + " to be current");
    }

    static int TopRow(ListView view) => view.ShownItems[0].ItemIndex;

    /// <summary>Drags a list up by about <paramref name="pixels"/> screen pixels and lets it settle.</summary>
    void DragUp(ListView view, float pixels)
    {
        var mid = UiPress.CentreOf(view.SceneObject);
        // screen points count upwards: the finger moves up the screen
        Fingers.Drag(Host, mid - new Vector2(0, pixels / 2), mid + new Vector2(0, pixels / 2), 20);
        Host.StepUntil(() => !view.Scroll!.IsDragging && view.Scroll.Velocity.LengthSquared() < 1f, 10, view.Name + " to settle");
    }

    // ---- the first scroll ----

    public static TheoryData<int> AutoScrollOptions => new() { -1, 0, 2 };

    /// <summary>Where the SONGS tab opens under each auto-scroll option: the first song of the player's level, the
    /// first reward song not bought, the first song neither played nor locked; and again after a login.</summary>
    [Theory, MemberData(nameof(AutoScrollOptions))]
    public void The_songs_tab_opens_where_the_auto_scroll_option_says_and_again_after_a_login(int option)
    {
        if (option != -1) Options[ABName.AB_AUTOSCROLL] = option;
        Service.GetPlayerData().Level = 3;
        foreach (var id in new[] { 1, 2, 3, 4, 5 }) Profile.song_data[id] = new PlayerSongModel();
        Open();
        int Expected() => option switch
        {
            -1 => Model.GetIndenItemByLevel(3),
            0 => Model.GetIndexRewardSong() + Model.itemSongpackCount,
            _ => Model.GetIndexSongStillNotPlay() + Model.itemSongpackCount,
        };
        var songs = Page.mLoopListView_songs!;
        Assert.True(Expected() > 2, $"the fixture puts the first scroll at row {Expected()}, too near the top to tell");
        Assert.Equal(Expected(), TopRow(songs));
        if (option == -1) Assert.Equal(1, Prefs.GetInt(SongListGUI.PREF_JUMP_TO_LEVEL, 0));

        DragUp(songs, 500);
        Assert.NotEqual(Expected(), TopRow(songs));
        MessageBus.Annouce(new Message(MessageBusType.LogedintoServer));
        Host.StepUntil(() => TopRow(songs) == Expected(), 5, "the first scroll again after the login");
        if (option == -1) Assert.Equal(1, Prefs.GetInt(SongListGUI.PREF_JUMP_TO_LEVEL, 0));
    }

    // ---- tabs ----

    [Fact]
    public void Each_tab_keeps_its_own_scroll_when_the_player_switches_away_and_back()
    {
        Open();
        var songs = Page.mLoopListView_songs!;
        DragUp(songs, 700);
        int songsTop = TopRow(songs);
        Press(SLTabsBarUGUIType.FAVORITE);
        Press(SLTabsBarUGUIType.ALBUM);
        var albums = Page.mLoopListView_album!;
        UiPress.Tap(Host, Fingers, albums.ShownItems[0].SceneObject);     // open the first album, so there is more to scroll
        DragUp(albums, 300);
        int albumsTop = TopRow(albums);
        Assert.True(albumsTop > 0, "the album list did not scroll");

        Press(SLTabsBarUGUIType.SONGS);
        Assert.Equal(songsTop, TopRow(songs));
        Press(SLTabsBarUGUIType.CHART);
        Press(SLTabsBarUGUIType.ALBUM);
        Assert.Equal(albumsTop, TopRow(albums));
        // only the current tab is drawn and pressed
        Assert.Equal(1f, Page.albumCanvas!.Alpha);
        Assert.Equal(0f, Page.songsCanvas!.Alpha);
        Assert.False(Page.songsCanvas.BlocksRaycasts);
    }

    /// <summary>Pressing an album's header inserts its songs right under it, in the album's order, and pressing it
    /// again takes them out; the list keeps its scroll.</summary>
    [Fact]
    public void Pressing_an_album_opens_its_songs_under_it_and_pressing_again_closes_it()
    {
        Open();
        Press(SLTabsBarUGUIType.ALBUM);
        var view = Page.mLoopListView_album!;
        var albums = Model.mItemDataAlbumList;
        Assert.All(albums, a => Assert.False(a.state));
        Assert.Equal(albums.Count, view.ItemCount);

        var second = view.GetShownItemByItemIndex(1)!;
        UiPress.Tap(Host, Fingers, second.SceneObject);
        var ids = albums[1].SongIDs;
        Assert.Equal(albums.Count + ids.Count, view.ItemCount);
        for (int i = 0; i < ids.Count; i++)
            Assert.Equal(ids[i], view.GetShownItemByItemIndex(2 + i)!.SceneObject.GetComponent<SongRowBase>()!.Model!.id);
        Assert.Equal(albums[2], view.GetShownItemByItemIndex(2 + ids.Count)!.SceneObject.GetComponent<SongPackUGUI>()!.DataPack);
        Assert.True(albums[1].state);

        UiPress.Tap(Host, Fingers, view.GetShownItemByItemIndex(1)!.SceneObject);
        Assert.Equal(albums.Count, view.ItemCount);
        Assert.Equal(albums[2], view.GetShownItemByItemIndex(2)!.SceneObject.GetComponent<SongPackUGUI>()!.DataPack);
        Assert.False(albums[1].state);
    }

    // ---- the remembered tab ----

    public static TheoryData<SLTabsBarUGUIType, bool> RememberedTabs => new()
    {
        { SLTabsBarUGUIType.CHART, true },
        { SLTabsBarUGUIType.ALBUM, true },
        { SLTabsBarUGUIType.FAVORITE, true },
        { SLTabsBarUGUIType.ALBUM, false },     // its content does not load: SONGS stays
    };

    [Theory, MemberData(nameof(RememberedTabs))]
    public void The_page_opens_on_the_tab_it_was_left_on_and_always_lifts_its_cover(SLTabsBarUGUIType tab, bool loads)
    {
        GameConsts.CACHE_TAB_BAR_SONGLIST = tab;
        if (!loads) World.Override<IPrefabPaths>(new FakePrefabPaths(name => name == "SONGLIST_TAB_ALBUM" ? "templates/songlist/no_such_tab" : GameConsts.ResourcesPath.Find(name)));
        Open();
        var shown = loads ? tab : SLTabsBarUGUIType.SONGS;
        Assert.Equal(shown, Page.currentTab);
        Assert.Equal(shown, Page.songlistBar!.currentTabs);
        Assert.True(Tab(shown).GetComponent<Toggle>()!.IsOn);
        if (loads) Assert.True(Page.ViewOf(tab)!.IsInitialized);

        // leaving the page stores the tab for the next one
        SceneObject.Destroy(Page.SceneObject);
        Host.Step();
        Assert.Equal(shown, GameConsts.CACHE_TAB_BAR_SONGLIST);
    }

    // ---- row themes ----

    /// <summary>Rows that need the same theme picture wait on one load, and each paints with it when it is in.</summary>
    [Fact]
    public void Rows_sharing_a_theme_picture_load_it_once_and_each_repaints_with_it()
    {
        Open();
        // a little further down the list, where more of the priced songs show at once
        DragUp(Page.mLoopListView_songs!, 200);
        var rows = Page.mLoopListView_songs!.ShownItems.Select(i => i.SceneObject.GetComponent<SongItemUGUI>()).OfType<SongItemUGUI>().ToList();
        Assert.True(rows.Count >= 2);
        Host.StepUntil(() => rows.All(r => r.loadCount <= 0), 10, "the theme pictures to load");
        // the rows on the most shared theme all paint with the one cached picture
        string BgOf(SongItemUGUI r) => (r.themesPopular.FirstOrDefault(t => t.packId == r.Model!.packid && t.songType == r.Model.Types_S) ?? r.themesDefault!).bgABName;
        var shared = rows.GroupBy(BgOf).OrderByDescending(g => g.Count()).First();
        Assert.True(shared.Count() >= 2, "two rows on one theme: " + string.Join(", ", rows.Select(r => r.Model!.id + ":" + BgOf(r))));
        var key = SongListGUI.AB_SONGLIST_BG_PATH + shared.Key;
        Assert.True(SongListGUI.SpriteCachedHasKey(key));
        Assert.All(shared, r => Assert.Same(SongListGUI.GetSpriteCached(key), r.bgPopular!.Sprite));
        // one load per picture, however many rows asked
        int distinct = rows.SelectMany(r => r.themesPopular.Append(r.themesDefault!)).SelectMany(t => new[] { t.bgABName, t.buttonPlayABName }).Where(n => n.Length > 0).Distinct().Count();
        Assert.Equal(distinct, SongListSprites.LoadsStarted);

        // a row themed later finds every picture in the cache
        int before = SongListSprites.LoadsStarted;
        rows[0].UpdateTheme(SongListGUI.backgroundCached, SongListGUI.AB_SONGLIST_BG_PATH);
        Assert.Equal(0, rows[0].loadCount);
        Assert.Equal(before, SongListSprites.LoadsStarted);
    }

    /// <summary>The songs of an open album take their row themes from the albums' bundle: every picture they name
    /// is found there and cached under the album tab's path.</summary>
    [Fact]
    public void The_songs_of_an_open_album_find_their_row_themes_in_the_album_pictures()
    {
        Open();
        Press(SLTabsBarUGUIType.ALBUM);
        var view = Page.mLoopListView_album!;
        UiPress.Tap(Host, Fingers, view.ShownItems[0].SceneObject);
        Host.Step(2);
        // the tab shown again themes every row it shows, the open album's songs too, from the albums' pictures
        Press(SLTabsBarUGUIType.SONGS);
        Press(SLTabsBarUGUIType.ALBUM);
        var rows = view.ShownItems.Select(i => i.SceneObject.GetComponent<SongItemUGUI>()).OfType<SongItemUGUI>().ToList();
        Assert.NotEmpty(rows);
        Host.StepUntil(() => rows.All(r => r.loadCount <= 0), 10, "the row themes");
        Assert.All(rows, r => Assert.Equal(SongListGUI.AB_ALBUM_BG_PATH, r.abPath));
        var names = rows.SelectMany(r => r.themesPopular.Append(r.themesDefault!)).SelectMany(t => new[] { t.bgABName, t.buttonPlayABName })
            .Where(n => n.Length > 0).Distinct().ToList();
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.True(SongListGUI.SpriteCachedHasKey(SongListGUI.AB_ALBUM_BG_PATH + n), n));
    }

    // ---- the level-reward row ----

    /// <summary>The GIFT row loads its content once: levels given while it loads end on the last one, and a level
    /// given after it is in shows at once.</summary>
    [Fact]
    public void A_level_reward_row_shows_the_last_level_given_and_loads_its_content_once()
    {
        Open();
        var row = Template.Load(SongListGUI.RowsFolder + "GIFT").Instantiate(Page.mLoopListView_songs!.Scroll!.Content!).GetComponent<LevelRewardInfo>()!;
        row.Init(5);
        row.Init(8);
        Host.StepUntil(() => row.itemLevelReward != null, 10, "the level-reward content");
        var content = (LevelRewardItemUGUI)row.itemLevelReward!;
        Assert.Equal(8, content.Level);
        int Contents() { var l = new List<LevelRewardItemUGUI>(); row.SceneObject.GetComponentsInChildren(l, includeInactive: true); return l.Count; }
        Assert.Equal(1, Contents());
        row.Init(12);
        Assert.Equal(12, content.Level);
        Assert.Same(content, row.itemLevelReward);
        Host.Step(3);
        Assert.Equal(1, Contents());
    }

    // ---- the weekly chart ----

    /// <summary>The chart arriving while the page is open: the red dot lights on the CHART tab, the tab lists the
    /// chart between its two banners, opening it puts the dot out, and a later chart starts the tab from its top.</summary>
    [Fact]
    public void The_chart_arriving_fills_the_chart_tab_between_its_banners_and_lights_its_red_dot()
    {
        Open();
        var dot = Page.songlistBar!.notifyObjChart!;
        Assert.False(dot.ActiveSelf);
        void Arrive(string week)
        {
            var chart = ChartRankingManager.Instance!;
            chart.data = Enumerable.Range(1, 12).Select(i => new ChartDataParseItem { id = i, rank = i, previous = i + 1 }).ToList();
            chart.last_time = week;
            chart.InitChartSale();
            ChartRankingManager.AnnounceChart();
            Host.Step(2);
        }
        Arrive("2026-12-14");
        Assert.True(dot.ActiveSelf, "the red dot of a new chart week");

        Press(SLTabsBarUGUIType.CHART);
        Assert.False(dot.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, 0));
        var view = Page.mLoopListView_chart!;
        Assert.Equal(14, view.ItemCount);
        Assert.NotNull(view.GetShownItemByItemIndex(0)!.SceneObject.GetComponent<UGUINEW.lblChartUGUI>());
        Assert.Equal(1, view.GetShownItemByItemIndex(1)!.SceneObject.GetComponent<SongRowBase>()!.Model!.id);

        DragUp(view, 600);
        Assert.True(TopRow(view) > 0, "the chart did not scroll");
        Arrive("2026-12-21");
        Assert.Equal(0, TopRow(view));
        Assert.Equal(14, view.ItemCount);
    }

    public static TheoryData<int, int, string, string, int> ChartRows => new()
    {
        // rank, previous rank, the medal, the mark shown, its count
        { 1, 25, "rank1", "New", 0 },
        { 2, 5, "rank2", "Up", 3 },
        { 3, 1, "rank3", "Down", 2 },
        { 4, 4, "rank4", "Same", 0 },
        { 7, 20, "rank4", "Up", 13 },
        { 9, 21, "rank4", "New", 0 },
    };

    /// <summary>A chart row on the CHART tab wears its rank's medal and rank, and the mark of how it moved since
    /// last week, hiding the other marks (rows are reused, so a mark left on from another song would lie).</summary>
    [Theory, MemberData(nameof(ChartRows))]
    public void A_chart_row_shows_its_medal_rank_and_how_it_moved(int rank, int previous, string medal, string mark, int count)
    {
        Open();
        var chart = ChartRankingManager.Instance!;
        // the row under test stands between songs that moved every other way
        chart.data = [
            new ChartDataParseItem { id = 1, rank = rank, previous = previous },
            new ChartDataParseItem { id = 2, rank = 2, previous = 30 },
            new ChartDataParseItem { id = 3, rank = 5, previous = 1 },
            new ChartDataParseItem { id = 4, rank = 6, previous = 6 },
        ];
        chart.last_time = "2026-12-14";
        chart.InitChartSale();
        ChartRankingManager.AnnounceChart();
        Host.Step(2);
        Press(SLTabsBarUGUIType.CHART);

        var row = Page.mLoopListView_chart!.GetShownItemByItemIndex(1)!.SceneObject;
        Assert.Equal(1, row.GetComponent<SongRowBase>()!.Model!.id);
        var ui = row.Find("ChartUI")!;
        Assert.True(ui.ActiveInHierarchy, "the chart place of a chart row");
        Assert.Equal(medal, ui.Find("Medal")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), ui.Find("Medal/Rank")!.GetComponent<Text>()!.Value);
        foreach (var m in new[] { "New", "Up", "Down", "Same" })
            Assert.Equal(m == mark, ui.Find(m)!.ActiveSelf);
        if (count > 0) Assert.Equal(count.ToString(CultureInfo.InvariantCulture), ui.Find(mark + "/Text")!.GetComponent<Text>()!.Value);
    }
}
