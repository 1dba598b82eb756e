/*
 * Pins the rules behind the older song rows: whether a song is locked and whether that lock counts
 * as premium, how tall each list entry is and which row kind it gets, which coin price applies,
 * and which icon a category maps to. Each theory builds its input in memory and compares the
 * results with a table of expected values. Level, VIP pass and purchase state go in as plain
 * arguments, so no profile or running host is needed.
 */
using Brivelo.Keymoors;

namespace Game.Tests.Songlist;

/// <summary>The older rows' own lock rule and the older lists' entry heights and kinds.</summary>
public sealed class OlderSongRulesTests
{
    static ConfigSongDataItem Song(string type, int levelUnlock, int priceRuby = 0, int eventSong = -1, int video = 0) => new()
    {
        id = 1, types_Str = type, levelUnlock = levelUnlock, priceRuby = priceRuby, eventSong = eventSong, unlockWithVideo = video,
    };

    /// <summary>
    /// The four flags are all bool, so swapping two of them still compiles; keep to the order in
    /// the row below. Two songs with levelUnlock -1 differ here: the one with a ruby price is
    /// locked and premium, the unpriced box song is locked but not premium.
    /// </summary>
    public static TheoryData<string, ConfigSongDataItem, int, bool, bool, bool, bool> Locks => new()
    {
        // case, song, player level, VIP, bought, locked, premium
        { "VIP: a popular album song reached by level opens", Song("PACK_POPULAR", 3), 5, true, false, false, false },
        { "VIP: an album song not bought stays shut", Song("PACK", 0), 50, true, false, true, false },
        { "VIP: a level reward not bought stays shut", Song("LEVEL_REWARD", 1), 50, true, false, true, false },
        { "VIP: -3 opens even unbought and premium", Song("RUBY", -3, priceRuby: 40), 1, true, false, false, false },
        { "VIP: a diamond song from a box opens", Song("RUBY", 5, priceRuby: 40, eventSong: 0), 1, true, false, false, false },
        { "VIP: below the level", Song("LEVEL", 9), 4, true, false, true, false },
        { "VIP: a box song without price stays shut", Song("EVENT", -1, eventSong: 0), 10, true, false, true, false },
        { "a -1 song not bought is premium-locked at any level", Song("RUBY", -1, priceRuby: 30), 99, false, false, true, true },
        { "a -1 song bought opens", Song("RUBY", -1, priceRuby: 30), 1, false, true, false, false },
        { "a level song reached opens", Song("LEVEL", 2), 2, false, false, false, false },
        { "a level song not reached is shut, not premium", Song("LEVEL", 12), 3, false, false, true, false },
        { "a level song bought opens below its level", Song("LEVEL", 12), 3, false, true, false, false },
        { "a box song not bought is shut", Song("EVENT", -1, eventSong: 0), 10, false, false, true, false },
        { "an album song is held back only by the level for others", Song("PACK_POPULAR", 0), 1, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void The_older_lock_rule(string what, ConfigSongDataItem song, int level, bool vip, bool bought, bool locked, bool premium)
    {
        // The bought flag goes in twice, as its own argument and as the callback's answer to any
        // question, so no case covers the two disagreeing.
        var (l, p) = OlderLockRule.Evaluate(song, level, vip, bought, _ => bought);
        Assert.True((locked, premium) == (l, p), $"{what}: ({l}, {p})");
    }

    /// <summary>
    /// Null and unknown objects fall back to 260 and SONG. An album's height depends on its state:
    /// the same five songs give 1655 with state set and 325 without, while the bare SONGPACK value
    /// gives 1635.
    /// </summary>
    public static TheoryData<object?, float, ItemSongType> Entries => new()
    {
        { null, 260, ItemSongType.SONG },
        { new ConfigSongDataItem(), 260, ItemSongType.SONG },
        { ItemSongType.VIPASS, 325, ItemSongType.VIPASS },
        { ItemSongType.GIFT, 325, ItemSongType.GIFT },
        { ItemSongType.SONGPACK, 1635, ItemSongType.SONGPACK },
        { ItemSongType.SONG_TRIAL, 260, ItemSongType.SONG_TRIAL },
        { new lblChartData(false), 325, ItemSongType.CHARTLBL },
        { new LevelRewardDataInSongList(4), 325, ItemSongType.GIFT },
        { new ConfigSongPackItem { str_songID = "1,2,3,4,5", state = true }, 1655, ItemSongType.SONGPACK },
        { new ConfigSongPackItem { str_songID = "1,2,3,4,5" }, 325, ItemSongType.SONGPACK },
        { "anything else", 260, ItemSongType.SONG },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entry_heights_and_row_kinds(object? entry, float height, ItemSongType kind)
    {
        Assert.Equal(height, WrapSongList.GetSizeByType(entry));
        Assert.Equal(kind, WrapSongList.GetTypeItem(entry));
    }

    /// <summary>
    /// The 301 case fixes the rounding: half of it is 150.5 and must become 151, where rounding to
    /// the even number would give 150. An offer of 0 leaves the price whole.
    /// </summary>
    [Theory]
    [InlineData("COIN", 300, 0f, 300)]
    [InlineData("COIN", 300, 0.5f, 150)]
    [InlineData("PACK_COIN", 301, 0.5f, 151)]
    [InlineData("LEVEL", 200, 0.5f, 200)] // not a coin song: the plain price, as no row shows another
    public void The_coin_price_is_the_one_a_row_shows(string type, int price, float offer, int shown)
    {
        var song = new ConfigSongDataItem { types_Str = type, priceCoin = price, offer = offer };
        Assert.Equal(shown, OlderPurchases.CoinPrice(song));
    }

    [Theory]
    [InlineData(1, "piano-normal", "piano-icon")]
    [InlineData(2, "band-premium", "band-icon")]
    [InlineData(3, "guitar-premium", "guitar-icon")]
    [InlineData(7, "", "")]
    public void Category_icons(int category, string rowB, string filterRow)
    {
        // The type changes with the category because the row icon depends on more than the
        // category number: LEVEL goes with the normal picture, RUBY with the premium one. Category
        // 7 gives an empty name in both places.
        var song = new ConfigSongDataItem { Category = category, types_Str = category == 1 ? "LEVEL" : "RUBY" };
        Assert.Equal(rowB, SongItemViewB.IconName(song));
        Assert.Equal(filterRow, new SongItemViewFillter().getCategoryImgName(category));
    }
}
