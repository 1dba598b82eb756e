/*
 * Loads small song catalogues from text rows and checks which songs the tabs and lookups return,
 * and in what order. S makes one row and Sample a fixed set of nine, whose types, categories and
 * event values are chosen so that each filter keeps some and drops others. Favourites and chart
 * ids come from links outside the catalogue, which a test must install before it filters by them.
 */
namespace Game.Tests.Config;

public class CatalogueTests : ConfigTestBase
{
    /// <summary>
    /// The defaults give a plain song: category 1, no price, no unlock level, and -1 for a song
    /// that belongs to no event.
    /// </summary>
    static string S(int id, string type = "NONE", int cat = 1, string kind = "NORMAL", int ruby = 0, int evt = -1, int level = 0)
        => SongRow(("id", id.ToString()), ("types_Str", type), ("Category", cat.ToString()), ("typeSong", kind),
            ("priceRuby", ruby.ToString()), ("eventSong", evt.ToString()), ("levelUnlock", level.ToString()));

    /// <summary>
    /// Song 7 has event value 0, which makes it a box song, and song 9 has 3, which makes it an
    /// event song. Changing a row here changes the expected ids in several tests.
    /// </summary>
    ConfigSongData Sample() => Catalogue(
        S(1), S(2, "RUBY", 2, "HOT", 60), S(3, "PACK", 1), S(4, "POPULAR", 3, "NEW"), S(5, "PACK_POPULAR", 1),
        S(6, "COIN", -1), S(7, "LEVEL", 3, "HOT", 0, 0, 2), S(8, "PACK_COIN", 2), S(9, "RUBY", 2, "NEW", 40, 3));

    /// <summary>
    /// Category -2 asks for all but the negative ones: SONGS then drops 3, 5 and 8 as albums, 4 as
    /// popular and 6 for its category -1, leaving 1, 2, 7 and 9.
    /// </summary>
    public static IEnumerable<object[]> Filters() => new[]
    {
        new object[] { SongListTabType.SONGS, -2, new[] { 1, 2, 7, 9 } },
        new object[] { SongListTabType.SONGS, 2, new[] { 2, 9 } },
        new object[] { SongListTabType.SONGS, 3, new[] { 7 } },
        new object[] { SongListTabType.SONGS, -1, new[] { 6 } },          // a negative category is reached only by asking for it
        new object[] { SongListTabType.FARIVOTE, -2, new[] { 9, 7, 2 } }, // event songs first, then box songs, then others
        new object[] { SongListTabType.FARIVOTE, 2, new[] { 9, 2 } },
        new object[] { SongListTabType.CHART, -2, new[] { 8, 1 } },
        new object[] { SongListTabType.ALBUM, -2, Array.Empty<int>() },
        new object[] { SongListTabType.NORMAL, -2, Array.Empty<int>() },
        new object[] { (SongListTabType)99, -2, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void GetSongListFilter_per_tab(SongListTabType tab, int category, int[] expected)
    {
        var cat = Sample();
        new FakeCatalogueLinks
        {
            // Ids 99 and 42 aren't in the catalogue and must be dropped without a gap. The chart's
            // own order is kept, so 8 comes before 1.
            Favorites = () => new[] { 2, 7, 9, 99 },
            Chart = () => new[] { new ChartDataParseItem { id = 8, rank = 1 }, new ChartDataParseItem { id = 42, rank = 2 }, new ChartDataParseItem { id = 1, rank = 3 } },
        }.Install(World);
        var got = cat.GetSongListFilter(tab, category);
        Assert.Equal(expected, got.Select(s => s.id));
        // The result must be a list of its own, so that sorting it can't reorder the catalogue.
        Assert.NotSame(cat.records, got);
        if (tab == SongListTabType.CHART) Assert.All(got, s => Assert.True(s.IsSongChart()));
    }

    [Fact]
    public void The_SONGS_tab_leaves_out_every_album_kind_and_the_popular_songs()
    {
        // every type there is, in a catalogue of one song each
        var types = Enum.GetValues<SongTypes>();
        var cat = Catalogue(types.Select((t, i) => S(i + 1, t.ToString())).ToArray());
        var listed = cat.GetSongListFilter(SongListTabType.SONGS, -2).Select(s => s.Types_S).ToHashSet();
        // The expectation is taken from the type's name, so a type added to the enum is covered at
        // once: any name with PACK is out, and POPULAR itself is out.
        foreach (var t in types)
            Assert.Equal(!t.ToString().Contains("PACK", StringComparison.Ordinal) && t != SongTypes.POPULAR, listed.Contains(t));
    }

    [Fact]
    public void Favourites_and_chart_are_empty_until_their_owners_connect()
    {
        // No links are installed here, and the lists must come back empty instead of failing.
        var cat = Sample();
        Assert.Empty(cat.GetSongListFilter(SongListTabType.FARIVOTE, -2));
        Assert.Empty(cat.GetSongListFilter(SongListTabType.CHART, -2));
        Assert.Empty(cat.GetAllSongCollected());
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 50)]
    [InlineData(new[] { 0, -5, 0 }, 50)]
    [InlineData(new[] { 120, 0, 35 }, 35)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new int[0], 50)]
    public void GetMinimumPriceSong_is_the_lowest_diamond_price_above_zero_else_50(int[] prices, int expected)
    {
        // Zero and negative prices don't count: 120, 0 and 35 give 35. With no price left, or no
        // songs, the answer is 50.
        var cat = Catalogue(prices.Select((p, i) => S(i + 1, "RUBY", 1, "NORMAL", p)).ToArray());
        Assert.Equal(expected, cat.GetMinimumPriceSong());
    }

    [Fact]
    public void Lookups_and_kind_lists_keep_catalogue_order()
    {
        var cat = Sample();
        Assert.Equal(new[] { 2, 7 }, cat.GetAllHotSong().Select(s => s.id));
        Assert.Equal(new[] { 4, 9 }, cat.GetAllNewSong().Select(s => s.id));
        Assert.Equal(2, cat.GetSongByTypeSong("HOT")!.id);
        Assert.Null(cat.GetSongByTypeSong("OLD"));
        Assert.Same(cat.records[4], cat.GetSongDataItemById(5));
        Assert.Null(cat.GetSongDataItemById(404));
        // The position is one above the list index: id 5 sits at records[4] and gives 5. That
        // leaves 0 for an unknown id.
        Assert.Equal(5, cat.GetIndexSong(5));
        Assert.Equal(0, cat.GetIndexSong(404));
        // Unlike the SONGS tab, this lookup keeps albums, so song 8 is listed too.
        Assert.Equal(new[] { 2, 8, 9 }, cat.GetListSongsWithCategory(2).Select(s => s.id));
        // Only the popular album, song 5, is meant here; song 4 of type POPULAR isn't returned.
        Assert.Equal(new[] { 5 }, cat.GetPopularSongs().Select(s => s.id));
        Assert.Equal(new[] { 7 }, cat.GetSongEventOpenFromBox().Select(s => s.id));
        Assert.Equal(new[] { 7 }, cat.GetSongsUnlockByLevel(2).Select(s => s.id));
        Assert.Empty(cat.GetSongNormalWithLevel(10)); // 7 is a box song
        Assert.Equal(1, cat.records[0].id); // the tutorial song stays first
    }
}
