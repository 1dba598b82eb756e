/*
 * Builds the song list model over small tables written inside each test and compares its lists
 * with short text layouts such as "1 2 G3 CR VIP". A test first fills the shared ConfigManager and
 * the Profile, then calls Model(), which creates the component and steps the host once so that the
 * lists are built from that state. Later profile changes reach the lists through a refresh call or
 * a message on the bus. Besides the layouts, the tests cover the lock rule, the scroll positions,
 * the frame-by-frame build and the messages that cause a rebuild.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>The song list's entries over small fixture tables: what each tab lists, the lock rule for players with
/// and without the VIP pass, and the rebuilds on purchases and login.</summary>
public sealed class SongListEntryModelTests : ProfileTestBase
{
    public SongListEntryModelTests()
    {
        // Lists are built at once by default. The flag is static, so it is set again before each
        // test, and the test of the frame-by-frame build turns it back on for itself.
        GameSettingInitial.isRunAsyncLoadingScreen = false;
    }


    // ---- fixtures ----

    /// <summary>A catalogue of songs given as "id:type:levelUnlock[:priceRuby[:eventSong[:video]]]".</summary>
    static ConfigSongData Catalogue(params string[] songs)
    {
        var cols = GConfigDataTable<ConfigSongDataItem>.ColumnNames.ToList();
        string Row(string spec)
        {
            // Missing trailing parts take defaults. "3:EVENT:-1:0:2" gives levelUnlock -1,
            // priceRuby 0, eventSong 2 and no video, while "1:NONE:0" also gets eventSong -1,
            // which keeps it from being an event or box song.
            var p = spec.Split(':');
            var cells = new string[cols.Count];
            // An unknown column makes IndexOf return -1 and the write throws, so a renamed column
            // stops the test instead of leaving a cell quietly empty.
            void Set(string col, string v) => cells[cols.IndexOf(col)] = v;
            Set("id", p[0]);
            Set("songName", "Song " + p[0]);
            Set("types_Str", p[1]);
            Set("levelUnlock", p[2]);
            Set("priceRuby", p.Length > 3 ? p[3] : "0");
            Set("eventSong", p.Length > 4 ? p[4] : "-1");
            Set("unlockWithVideo", p.Length > 5 ? p[5] : "0");
            Set("Category", "1");
            // Cells that were not set become empty text, so the line keeps one cell for each
            // header column and the values stay under their names.
            return string.Join("\t", cells.Select(c => c ?? ""));
        }
        return Table<ConfigSongData, ConfigSongDataItem>(GConfigDataTable<ConfigSongDataItem>.HeaderLine, songs.Select(Row).ToArray());
    }

    /// <summary>Ordinary free songs 1..n opened at level 0.</summary>
    static string[] Plain(int n) => Enumerable.Range(1, n).Select(i => $"{i}:NONE:0").ToArray();

    /// <summary>A table from rows of (column, value) pairs; other columns stay empty.</summary>
    static TTable Rows<TTable, TRecord>(IEnumerable<(string Column, string Value)[]> rows)
        where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var cols = GConfigDataTable<TRecord>.ColumnNames.ToList();
        string Row((string Column, string Value)[] row)
        {
            var cells = new string[cols.Count];
            // Pairs may come in any order because each is placed by its column name; a name the
            // table does not have throws.
            foreach (var (c, v) in row) cells[cols.IndexOf(c)] = v;
            return string.Join("\t", cells.Select(c => c ?? ""));
        }
        return Table<TTable, TRecord>(GConfigDataTable<TRecord>.HeaderLine, rows.Select(Row).ToArray());
    }

    /// <summary>Albums given as "id:type:song ids", in position order.</summary>
    static ConfigSongPack Albums(params string[] albums) =>
        Rows<ConfigSongPack, ConfigSongPackItem>(albums.Select(a => a.Split(':')).Select(p => new[]
        {
            ("id", p[0]), ("position", p[0]), ("group_pack", "NORMAL"), ("albumName", "Album " + p[0]), ("str_typeP", p[1]),
            ("priceIAP", $"songpack{p[0]}_purchased"), ("str_songID", p[2]),
        }));

    /// <summary>
    /// The tests care only about which levels have a reward, so each level gets the same diamonds
    /// and coins. This replaces the whole reward table and has to run before Model(), which reads
    /// it while building.
    /// </summary>
    static void RewardLevels(params int[] levels) =>
        ConfigManager.Instance.Config_Level_Reward = Table<ConfigLevelReward, ConfigLevelRewardModel>("level\tdiamond\tcoin\tsong\tcontinue_item",
            levels.Select(l => $"{l}\t10\t100\t0\t0").ToArray());

    /// <summary>The hub's entry model, built at once when its object starts.</summary>
    SongListDataMgr Model()
    {
        // An album table the test has already set is kept; otherwise an empty one is put in place.
        // Catalogue, configs and profile must be ready by now, because the step below builds the
        // lists from them.
        ConfigManager.Instance.configSongPack ??= Albums();
        var model = new SceneObject("songlist").AddComponent<SongListDataMgr>();
        Host.Step();
        Assert.True(model.HasInited());
        return model;
    }

    /// <summary>A list as short tokens: song ids, LB, ON, TJ, CR, VIP and G+level.</summary>
    static string Layout(IEnumerable<DataItemSongList> entries) => string.Join(" ", entries.Select(e => e switch
    {
        ConfigSongDataItem s => s.id.ToString(CultureInfo.InvariantCulture),
        LevelRewardDataInSongList g => "G" + g.levelFocus.ToString(CultureInfo.InvariantCulture),
        _ => e.typeData switch
        {
            ItemSongType.LEADERBOARD => "LB",
            ItemSongType.BTN_ONLINE => "ON",
            ItemSongType.TAPJOY => "TJ",
            ItemSongType.CROSS => "CR",
            ItemSongType.VIPASS => "VIP",
            var t => t.ToString(),
        },
    }));

    /// <summary>
    /// Both ends are included, hence the + 1: Range(5, 10) gives "5 6 7 8 9 10".
    /// </summary>
    static string Range(int from, int to) => string.Join(" ", Enumerable.Range(from, to - from + 1));

    // ---- the SONGS tab ----

    public static TheoryData<string, int, int, int, int, int, bool, string> SongsLayouts() => new()
    {
        // case, songs, leaderboard, online, tapjoy, cross, VIP pass -> list
        { "defaults", 25, 4, 15, 10, 20, false, $"{Range(1, 4)} LB {Range(5, 10)} TJ {Range(11, 15)} ON {Range(16, 20)} CR {Range(21, 25)} CR VIP" },
        { "VIP pass holder", 25, 4, 15, 10, 20, true, $"{Range(1, 4)} LB {Range(5, 10)} TJ {Range(11, 15)} ON {Range(16, 20)} CR {Range(21, 25)} CR" },
        { "empty catalogue", 0, 4, 15, 10, 20, false, "CR VIP" },
        { "short catalogue", 12, 4, 15, 10, 20, false, $"{Range(1, 4)} LB {Range(5, 10)} TJ 11 12 CR VIP" },
        { "position 1 inserts nothing", 6, 1, 1, 1, 1, false, $"{Range(1, 6)} CR VIP" },
        { "shared position keeps the order", 13, 4, 12, 12, 30, false, $"{Range(1, 4)} LB {Range(5, 12)} ON TJ 13 CR VIP" },
        { "every row after one song", 3, 2, 2, 2, 2, false, "1 2 LB ON TJ CR 3 CR VIP" },
    };

    /// <summary>
    /// A position p puts its row after song number p, and p = 1 puts in nothing. Rows that share a
    /// position come out as LB, ON, TJ, CR: three songs with all positions at 2 give "1 2 LB ON TJ
    /// CR 3". A position past the last song is dropped, but the closing CR always follows, with VIP
    /// after it for players without the pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(SongsLayouts))]
    public void The_songs_tab_puts_its_special_rows_after_their_song_numbers(string name, int songs, int leaderBoard, int online, int tapjoy, int cross, bool vip, string expected)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        ConfigManager.Instance.configSongData = Catalogue(Plain(songs));
        // The leaderboard position is read from the Firebase config and the other three from the
        // game config, so both have to be replaced.
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { idxLeaderBoard = leaderBoard });
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { idxOnlineMode = online, indextapjoy = tapjoy, indexCrossPromotion = cross });
        Profile.isVip = vip ? 1 : 0;
        var model = Model();
        Assert.Equal(expected, Layout(model.mItemDataSongsList));
        // each song knows its number and its row
        for (int row = 0; row < model.TotalItemSongsCount(); row++)
            if (model.GetItemSongDataByIndex(row) is ConfigSongDataItem s)
                Assert.Equal((s.id, row), (s.GetIndexSong(), s.indexInList));
        // One before the first row and one past the last both give null and do not throw.
        Assert.Null(model.GetItemSongDataByIndex(-1));
        Assert.Null(model.GetItemSongDataByIndex(model.TotalItemSongsCount()));
    }

    /// <summary>
    /// A gift row follows a song whose unlock level is in the reward table. The first song never
    /// gets one, two songs of level 5 each get their own G5, and a level 4 song gets none when only
    /// 3 and 5 have rewards. A reward above the player's level still shows. With level 5 claimed by
    /// a level 8 player, G5 goes when the keep value is 0 and stays when it is 1.
    /// </summary>
    public static TheoryData<string, string[], int[], int, int[], int, string> RewardLayouts() => new()
    {
        // case, songs, reward levels, player level, claimed, cacheLevelItemRewardShow -> list (positions off)
        { "first song never", ["1:LEVEL:3", "2:LEVEL:3", "3:NONE:0"], [3], 1, [], 0, "1 2 G3 3 CR VIP" },
        { "each song its own", ["1:NONE:0", "2:LEVEL:5", "3:LEVEL:5"], [5], 6, [], 0, "1 2 G5 3 G5 CR VIP" },
        { "claimed are left out", ["1:NONE:0", "2:LEVEL:3", "3:LEVEL:5", "4:LEVEL:8"], [3, 5, 8], 8, [5], 0, "1 2 G3 3 4 G8 CR VIP" },
        { "claimed kept past the clamp", ["1:NONE:0", "2:LEVEL:3", "3:LEVEL:5", "4:LEVEL:8"], [3, 5, 8], 8, [5], 1, "1 2 G3 3 G5 4 G8 CR VIP" },
        { "not a reward level", ["1:NONE:0", "2:LEVEL:4"], [3, 5], 8, [], 0, "1 2 CR VIP" },
        { "above the player", ["1:NONE:0", "2:LEVEL:30"], [30], 2, [], 0, "1 2 G30 CR VIP" },
    };

    [Theory]
    [MemberData(nameof(RewardLayouts))]
    public void Level_rewards_follow_the_songs_their_levels_open(string name, string[] songs, int[] levels, int playerLevel, int[] claimed, int keep, string expected)
    {
        _ = name;
        ConfigManager.Instance.configSongData = Catalogue(songs);
        RewardLevels(levels);
        // Position 99 lies far beyond these short catalogues, so no special row comes between the
        // songs and only gifts can move them.
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { idxLeaderBoard = 99, cacheLevelItemRewardShow = keep });
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { idxOnlineMode = 99, indextapjoy = 99, indexCrossPromotion = 99 });
        Profile.level = playerLevel;
        Profile.level_reward_claimed.AddRange(claimed);
        Assert.Equal(expected, Layout(Model().mItemDataSongsList));
    }

    [Fact]
    public void A_gift_row_comes_before_the_special_rows_of_its_song_and_moves_the_rows_after_it()
    {
        ConfigManager.Instance.configSongData = Catalogue("1:NONE:0", "2:NONE:0", "3:NONE:0", "4:LEVEL:5", "5:NONE:0");
        RewardLevels(5);
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { idxLeaderBoard = 4 });
        var model = Model();
        Assert.Equal("1 2 3 4 G5 LB 5 CR VIP", Layout(model.mItemDataSongsList));
        // Rows count from 0 and include gifts and special rows: songs 1 to 4 take rows 0 to 3, G5
        // row 4, LB row 5 and song 5 row 6. Its song number stays 5, because that counts songs
        // only.
        var fifth = (ConfigSongDataItem)model.GetItemSongDataByIndex(6)!;
        Assert.Equal((5, 6), (fifth.GetIndexSong(), fifth.indexInList));
    }

    /// <summary>
    /// Album 1 is bought and sold for cash, album 2 is not bought, album 3 is bought but free.
    /// Without the every-album perk only song 26 of album 1 leads the list, as a free album does
    /// not count. With that perk and the pass all three songs lead, in the order of addAlbumToSong;
    /// the perk alone, without the pass, adds nothing.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, int> AlbumHeads() => new()
    {
        // case, perk album songs first, perk every album for VIP, VIP pass -> head of the list, count
        { "perk off", false, false, false, "", 0 },
        { "bought albums that are not free", true, false, false, "26", 1 },
        { "VIP without the album perk", true, false, true, "26", 1 },
        { "VIP owns every album", true, true, true, "26 27 9", 3 },
        { "album perk without the pass", true, true, false, "26", 1 },
    };

    [Theory]
    [MemberData(nameof(AlbumHeads))]
    public void Songs_of_owned_albums_lead_the_songs_tab_when_the_perk_is_on(string name, bool albumSongs, bool unlockPack, bool vip, string head, int count)
    {
        _ = name;
        ConfigManager.Instance.configSongData = Catalogue("1:NONE:0", "2:NONE:0", "9:LEVEL:2", "26:PACK:-1", "27:PACK:-1");
        // album 1 (bought, sold), album 2 (not bought), album 3 (bought, free)
        ConfigManager.Instance.configSongPack = Albums("1:CASH:26", "2:DIAMOND:27", "3:FREE:9");
        Profile.SongPackBuy["1"] = 1;
        Profile.SongPackBuy["3"] = 1;
        Profile.isVip = vip ? 1 : 0;
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { vipsubConfig = new VipSubcriptionConfig { addAlbumToSong = [26, 27, 9] } });
        // This has to follow the config replacement above, since it edits the VIP block inside the
        // current config, and come before Model(), which reads the result.
        VipSwitches(albumSongs, unlockPack);

        var model = Model();
        Assert.Equal(count, model.itemSongpackCount);
        // Song 9 is an ordinary LEVEL song as well as an album song, so it keeps its place in the
        // tail even when it also leads the list.
        var tail = "1 2 9 CR" + (vip ? "" : " VIP"); // album songs are not catalogue rows of this tab
        Assert.Equal((head + " " + tail).Trim(), Layout(model.mItemDataSongsList));
        for (int j = 0; j < count; j++)
            Assert.Equal(j - count, ((ConfigSongDataItem)model.GetItemSongDataByIndex(j)!).indexInList);
        // the row of a catalogue song is its indexInList plus the album songs ahead of it
        var first = (ConfigSongDataItem)model.GetItemSongDataByIndex(count)!;
        Assert.Equal((1, 0), (first.id, first.indexInList));
    }

    // ---- the FAVORITE and CHART tabs, the albums ----

    [Theory]
    [InlineData(false, new[] { 4, 1, 3 }, "3 4 1 CR VIP")]
    [InlineData(true, new[] { 4, 1, 3 }, "3 4 1 CR VIP")]
    [InlineData(false, new int[0], "CR VIP")]
    public void The_favourites_tab_lists_event_songs_first_and_always_ends_with_the_pass_row(bool vip, int[] favourites, string expected)
    {
        // 3 is an event song, 4 is opened by a box
        ConfigManager.Instance.configSongData = Catalogue("1:NONE:0", "2:NONE:0", "3:EVENT:-1:0:2", "4:EVENT:-1:0:0");
        // The favourites 4, 1, 3 come out as "3 4 1": event song 3 moves to the front, while box
        // song 4 and song 1 stay in the order they were added. Unlike on the SONGS tab, a pass
        // holder still gets the VIP row.
        Profile.favorite.AddRange(favourites);
        Profile.isVip = vip ? 1 : 0;
        var model = Model();
        Assert.Equal(expected, Layout(model.mItemDataFavoriteList));

        Profile.favorite.Remove(1);
        // The refresh reads the favourites from the profile again, so the song must be removed
        // there first.
        model.RefeshFavorite();
        Assert.DoesNotContain(model.mItemDataFavoriteList, e => e is ConfigSongDataItem { id: 1 });
    }

    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 2 }, "2 2 2")]
    [InlineData(new[] { 3, 1, 99 }, "3 3 1 3")] // a chart id the catalogue does not know is left out
    public void The_chart_tab_repeats_its_first_song_at_both_banners(int[] chart, string expected)
    {
        // For any non-empty chart the list is the first song, then all known songs by rank, then
        // the first song again. Chart 3, 1, 99 over a catalogue of three gives "3 3 1 3", and a
        // single song appears three times. An empty chart gives an empty list, without banner
        // rows.
        ConfigManager.Instance.configSongData = Catalogue(Plain(3));
        new FakeCatalogueLinks { Chart = () => chart.Select((id, i) => new ChartDataParseItem { id = id, rank = i + 1 }).ToList() }.InstallChart(World);
        var model = Model();
        Assert.Equal(expected, Layout(model.mItemDataChartList));
        // The repeated rows need chart data too, and it must belong to the song they show.
        Assert.All(model.mItemDataChartList, s => Assert.Equal(s.id, s.chartData!.id));
    }

    [Fact]
    public void The_albums_are_the_pack_tables_own_list_by_position()
    {
        ConfigManager.Instance.configSongData = Catalogue(Plain(2));
        // Positions are given out of id order on purpose: ids 5, 6 and 7 at positions 3, 1 and 2
        // must come out as 6, 7, 5.
        var packs = Rows<ConfigSongPack, ConfigSongPackItem>(new[] { ("5", "3"), ("6", "1"), ("7", "2") }
            .Select(a => new[] { ("id", a.Item1), ("position", a.Item2), ("group_pack", "NORMAL"), ("str_songID", "1") }));
        ConfigManager.Instance.configSongPack = packs;
        var model = Model();
        // The model hands out the table's own list object, not a copy, so changing the list
        // through one changes it for the other.
        Assert.Same(packs.GetAllPacks(), model.mItemDataAlbumList);
        Assert.Equal(new[] { 6, 7, 5 }, model.mItemDataAlbumList.Select(a => a.id));
        Assert.Equal(7, model.GetItemDataSongPackByIndex(1)!.id);
        Assert.Null(model.GetItemDataSongPackByIndex(3));
    }

    [Fact]
    public void Built_one_step_a_frame_the_lists_come_in_order_and_the_finish_is_announced_once()
    {
        // Overrides the constructor's setting. Model() cannot be used here, since it expects
        // everything to be ready after a single step.
        GameSettingInitial.isRunAsyncLoadingScreen = true;
        ConfigManager.Instance.configSongData = Catalogue(Plain(3));
        ConfigManager.Instance.configSongPack = Albums("1:CASH:1");
        Profile.favorite.Add(2);
        new FakeCatalogueLinks { Chart = () => [new ChartDataParseItem { id = 3, rank = 1 }] }.InstallChart(World);
        int finished = 0;
        var model = new SceneObject("songlist").AddComponent<SongListDataMgr>();
        // Adding the component does not build anything yet, so a handler attached before the first
        // step cannot miss the announcement.
        model.onLoadDataFinish += () => finished++;
        // The step counter is static and may already hold steps of earlier models, so only the
        // difference is compared.
        int stepsBefore = SongListDataMgr.songlistDataStep;
        var seen = new List<(int Songs, int Favourites, int Chart, int Albums, bool Done)>();
        for (int frame = 0; frame < 9; frame++)
        {
            Host.Step();
            seen.Add((model.TotalItemSongsCount(), model.TotalItemFavoriteCount(), model.TotalItemChartCount(), model.TotalItemAlbumCount(), model.HasInited()));
        }
        Assert.Equal((5, 0, 0, 0, false), seen[0]); // SONGS first: 3 songs, CROSS and VIPASS
        // One favourite makes three rows, with CR and VIP after it; the single chart song in the
        // next frame makes three as well, because of its two repeats.
        Assert.Equal((5, 3, 0, 0, false), seen[1]);
        Assert.Equal((5, 3, 3, 0, false), seen[2]);
        // Only the last of the nine frames is checked for completion, so the test does not fix the
        // exact frame in which the build ends.
        Assert.Equal((5, 3, 3, 1, true), seen[^1]);
        Assert.Equal(1, finished);
        Assert.Equal(6, SongListDataMgr.songlistDataStep - stepsBefore);
        Assert.True(SongListDataMgr.songlistDataProgress() >= 1f);
        Assert.Same(model, SongListDataMgr.Get());
    }

    // ---- the lock rule ----

    public static TheoryData<string, string, bool, bool, int, bool, bool, bool> Locks() => new()
    {
        // case, song, bought, album bought, player level, VIP pass, perk every album -> locked
        { "level not reached", "1:LEVEL:5", false, false, 3, false, false, true },
        { "level not reached, bought", "1:LEVEL:5", true, false, 3, false, false, false },
        { "level reached", "1:LEVEL:5", false, false, 5, false, false, false },
        { "free song", "1:NONE:0", false, false, 1, false, false, false },
        { "box song", "1:EVENT:-1:0:0", false, false, 9, false, false, true },
        { "box song, bought", "1:EVENT:-1:0:0", true, false, 9, false, false, false },
        { "diamond song", "1:RUBY:-1:30", false, false, 9, false, false, true },
        { "diamond song, bought", "1:RUBY:-1:30", true, false, 9, false, false, false },
        { "video song", "1:UNLOCK_BY_VIDEO:-1:0:-1:1", false, false, 9, false, false, true },
        { "album song", "26:PACK:-1", false, false, 9, false, false, true },
        { "album song, album bought", "26:PACK:-1", false, true, 9, false, false, false },
        { "album song without an album", "27:PACK:-1", false, false, 9, false, false, true },
        { "VIP song without the pass", "1:VIP:-3", false, false, 9, false, false, true },
        { "VIP: VIP song", "1:VIP:-3", false, false, 1, true, false, false },
        { "VIP: album song", "26:PACK:-1", false, false, 9, true, false, true },
        { "VIP: album song, every album perk", "26:PACK:-1", false, false, 9, true, true, false },
        { "VIP: album song bought itself", "26:PACK:-1", true, false, 9, true, false, false },
        { "VIP: level-reward song", "1:LEVEL_REWARD:10", false, false, 12, true, false, true },
        { "VIP: level-reward song, bought", "1:LEVEL_REWARD:10", true, false, 3, true, false, false },
        { "VIP: level not reached", "1:LEVEL:8", false, false, 3, true, false, true },
        { "VIP: level not reached, bought", "1:LEVEL:8", true, false, 3, true, false, false },
        { "VIP: level reached", "1:LEVEL:8", false, false, 8, true, false, false },
        { "VIP: diamond song", "1:RUBY:-1:30", false, false, 1, true, false, false },
        { "VIP: box song with a price", "1:EVENT:-1:30:0", false, false, 1, true, false, false },
        { "VIP: box song with a video", "1:EVENT:-1:0:0:1", false, false, 1, true, false, false },
        { "VIP: box song without either", "1:EVENT:-1:0:0", false, false, 1, true, false, true },
        { "VIP: box song, bought", "1:EVENT:-1:0:0", true, false, 1, true, false, false },
    };

    /// <summary>
    /// Without the pass, a song that has to be bought stays locked at any level, and a level song
    /// opens by level or purchase. The pass opens diamond and video songs, but not level-reward
    /// songs, levels not yet reached, or box songs with neither price nor video; those still need a
    /// purchase. Album songs open for pass holders only with the every-album perk or a purchase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locks))]
    public void The_lock_rule(string name, string song, bool bought, bool albumBought, int level, bool vip, bool everyAlbum, bool locked)
    {
        _ = name;
        ConfigManager.Instance.configSongData = Catalogue(song);
        // The one album holds song 26 only, so song 27 has no album that could unlock it.
        ConfigManager.Instance.configSongPack = Albums("4:CASH:26");
        var record = ConfigManager.Instance.configSongData.records[0];
        // Purchases are keyed by the id as text, and the invariant culture keeps that key the same
        // on every machine.
        if (bought) Profile.song_buy[record.id.ToString(CultureInfo.InvariantCulture)] = 1;
        if (albumBought) Profile.SongPackBuy["4"] = 1;
        Profile.level = level;
        Profile.isVip = vip ? 1 : 0;
        VipSwitches(addAlbums: false, unlockPack: everyAlbum);
        Assert.Equal(locked, Model().CheckLockFlowLevel(record));
    }

    [Fact]
    public void The_first_scroll_positions_walk_the_songs_tab()
    {
        // 2 played, 3 locked (level 9), 4 free and not played; 5 a video song not bought
        ConfigManager.Instance.configSongData = Catalogue("1:NONE:0", "2:NONE:0", "3:LEVEL:9", "4:NONE:0", "5:UNLOCK_BY_VIDEO:-1:0:-1:1", "6:LEVEL:12");
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { idxLeaderBoard = 3 });
        Profile.level = 2;
        Profile.song_data[1] = new PlayerSongModel { id = 1 };
        Profile.song_data[2] = new PlayerSongModel { id = 2 };
        var model = Model();
        Assert.Equal("1 2 3 LB 4 5 6 CR VIP", Layout(model.mItemDataSongsList));
        // Rows, not song numbers, are returned: LB takes row 3, which moves song 4 to row 4 and
        // the video song 5 to row 5. Song 3 is passed over because level 9 is above the player's
        // 2.
        Assert.Equal(4, model.GetIndexSongStillNotPlay()); // song 4 sits after the leaderboard
        Assert.Equal(5, model.GetIndexRewardSong());
        Assert.Equal(2, model.GetIndenItemByLevel(9));
        // The search takes the first song that needs at least the given level, so 10 finds song 6
        // with its level 12. Level 13 finds nothing and gives 0, the same value as the row of the
        // first song.
        Assert.Equal(6, model.GetIndenItemByLevel(10));
        Assert.Equal(0, model.GetIndenItemByLevel(13));

        // Nothing rebuilds the lists after these changes, so the new answers below come from the
        // profile as it is at the moment of the call.
        Profile.song_buy["5"] = 1;
        Profile.song_data[4] = new PlayerSongModel { id = 4 };
        Profile.song_data[5] = new PlayerSongModel { id = 5 };
        Assert.Equal(0, model.GetIndexRewardSong());
        Assert.Equal(5, model.GetIndexSongStillNotPlay()); // nothing open is left unplayed: the last played song
    }

    // ---- rebuilds ----

    public static TheoryData<MessageBusType, object?, bool> RebuildMessages() => new()
    {
        { MessageBusType.ProductPurchased, StorePackage.songpack1_purchased, true },
        { MessageBusType.ProductPurchased, StorePackage.AB_VIP_15, true },
        { MessageBusType.ProductPurchased, StorePackage.removeAds, false },
        { MessageBusType.ProductPurchased, null, false },
        { MessageBusType.OnPurchasedAlbum, "songpack", true },
        { MessageBusType.OnPurchasedAlbum, "SONGPACK", false },
        { MessageBusType.LogedintoServer, null, true },
        { MessageBusType.CoinChanged, null, false },
    };

    /// <summary>
    /// Album and pass products count, while removing ads or an empty payload does not. The album
    /// message compares its text by case, so "SONGPACK" is ignored. A login rebuilds without any
    /// payload.
    /// </summary>
    [Theory]
    [MemberData(nameof(RebuildMessages))]
    public void Purchases_of_albums_or_the_pass_and_logins_rebuild_the_songs_tab(MessageBusType type, object? payload, bool rebuilt)
    {
        ConfigManager.Instance.configSongData = Catalogue(Plain(3));
        var model = Model();
        int rebuilds = 0;
        // Attached after Model(), so the first build is not counted. The event fires for each kind
        // of rebuild, logins included, despite its name.
        model.onBuyAlbumFinish += () => rebuilds++;
        // With three songs, row 3 is the first special row. A rebuild creates that object again,
        // so a changed reference shows that the list was really rebuilt.
        var before = model.GetItemSongDataByIndex(3);
        MessageBus.Annouce(new Message(type, payload));
        Host.Step();
        Assert.Equal(rebuilt ? 1 : 0, rebuilds);
        Assert.Equal(!rebuilt, ReferenceEquals(before, model.GetItemSongDataByIndex(3))); // special rows are made anew
    }

    [Fact]
    public void Buying_the_pass_drops_the_pass_row_and_the_album_songs_follow_an_album_purchase()
    {
        ConfigManager.Instance.configSongData = Catalogue("1:NONE:0", "2:NONE:0", "26:PACK:-1");
        ConfigManager.Instance.configSongPack = Albums("1:CASH:26");
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { vipsubConfig = new VipSubcriptionConfig { addAlbumToSong = [26] } });
        VipSwitches(addAlbums: true, unlockPack: false);
        var model = Model();
        Assert.Equal("1 2 CR VIP", Layout(model.mItemDataSongsList));

        // The profile is changed before the message goes out, because the rebuild reads ownership
        // from the profile and the message only says that something was bought.
        Profile.SongPackBuy["1"] = 1;
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.songpack1_purchased));
        Host.Step();
        Assert.Equal("26 1 2 CR VIP", Layout(model.mItemDataSongsList));

        Profile.isVip = 1;
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.AB_VIP_15));
        Host.Step();
        // The pass removes the VIP row only; song 26 stays in front because its album was bought.
        Assert.Equal("26 1 2 CR", Layout(model.mItemDataSongsList));

        // an inactive list listens to nothing
        model.SceneObject.SetActive(false);
        MessageBus.Annouce(new Message(MessageBusType.LogedintoServer));
        Host.Step();
        Profile.isVip = 0;
        Assert.Equal("26 1 2 CR", Layout(model.mItemDataSongsList));
    }
    /// <summary>Turns the VIP perks the list reads on or off the way the game does: the player's option in the VIP
    /// test and the keys of the remote VIP block.</summary>
    void VipSwitches(bool addAlbums, bool unlockPack)
    {
        var block = ConfigManager.Instance.GameConfigsFrb.vipsubConfig;
        // Switching the perk on adds no songs: the test must already have put them into
        // addAlbumToSong. Switching it off empties that list in the current config.
        if (!addAlbums) block.addAlbumToSong.Clear();
        // The old entry goes first, so the key stands in the block once, with the value given
        // here.
        block.data.RemoveAll(k => k.keyId == "unlock_songpack");
        block.data.Add(new KeyTabVip { keyId = "unlock_songpack", valueFlag = unlockPack });
        // Either perk needs the player to be in the VIP test, so its option answers 1 when at
        // least one is on. Any other option answers -1.
        World.Override<IAbOptions>(new FakeAbOptions(n => n == ABName.AB_VIPSUBCRIPTION_JAN3 && (addAlbums || unlockPack) ? 1 : -1));
        VipSubcriptionCtrl.Instance.Initialize();
    }
}
