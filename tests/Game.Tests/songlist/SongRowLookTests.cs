/*
 * Checks what SongRowLook.For works out for a song and a player, without building any row on
 * screen. Given puts the profile, the song record or the fake services into a named state, For
 * computes the look, and Describe turns it into one line of words that is compared whole with the
 * expected line in Looks. The song tables live in the shared ConfigManager and some states write
 * into their records. xUnit builds the class anew for each case, so the constructor loads clean
 * tables every time.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>What a song row shows, over the shipped catalogue, for players at different stages: lock,
/// requirement or price, icons, banner, stars and crowns, the VIP and play looks and the friend rank.</summary>
public sealed class SongRowLookTests : ProfileTestBase
{
    /// <summary>
    /// Reads a shipped table by its file name and stops the test on a parse error, so a broken
    /// table shows up here and not as a puzzling difference in a look.
    /// </summary>
    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        var r = t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file)));
        Assert.Empty(r.Errors);
        return t;
    }

    public SongRowLookTests()
    {
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        _ = Service;
    }

    /// <summary>
    /// Returns the record held in the shared table, so a price or offer set on it is what later
    /// lookups of that id see too.
    /// </summary>
    static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    /// <summary>Puts the player (and the song) into a named state.</summary>
    void Given(string state, ConfigSongDataItem song)
    {
        switch (state)
        {
            case "new": break;
            case "level10": Profile.Level = 10; break;
            case "vip": Profile.IsVip = 1; break;
            case "bought": Profile.song_buy[song.id.ToString(CultureInfo.InvariantCulture)] = 1; break;
            case "album": Profile.SongPackBuy["1"] = 1; break;
            // Ten diamonds less a quarter is 7.5, and Looks expects x8, so the price is rounded
            // and not cut to 7. This offer sits on the song itself and brings no sale badge,
            // unlike the day's discount.
            case "offer25": song.priceRuby = 10; song.offer = 0.25f; break;
            case "free": song.priceRuby = 0; break;
            case "played": Profile.song_data[song.id] = new PlayerSongModel { id = song.id, star = 3 }; break;
            case "crowned": Profile.song_data[song.id] = new PlayerSongModel { id = song.id, star = 3, crown = 2 }; break;
            // Both states log the player in and differ in the rank the fake gives: -1 means no
            // rank and shows as a dash, while 4 counts from zero and shows as 5.
            case "fb":
            case "fbRank":
                Rec.FacebookLoggedIn = true;
                Profile.facebook_id = "fb-1";
                World.Override<ILevelRankings>(new FakeLevelRankings(state == "fb" ? _ => -1 : _ => 4));
                break;
            case "discount":
                // today's discount song was drawn earlier today
                Prefs.SetString(DiscountSongsService.KEY_LOCAL_SAVE_TIME_DISCOUNT, GameClock.Current.DeviceLocalNow.AddHours(-2).Ticks.ToString(CultureInfo.InvariantCulture));
                // Both prefs must be written before InitSongsForDiscount, which picks the stored
                // song up from them. For song 5 the price then falls from x30 to x15 and the sale
                // badge appears.
                Prefs.SetInt(DiscountSongsService.KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, song.id);
                DiscountSongsService.Instance!.InitSongsForDiscount();
                break;
            // A mistyped state in Looks fails here instead of passing as an untouched new player.
            default: throw new ArgumentException(state);
        }
    }

    /// <summary>The look as short words: lock, requirement, price and buy icons, play, favourite, song number,
    /// category icon, banner, stars or crowns or the never-played dot, the VIP and play looks, the rank.</summary>
    static string Describe(SongRowLook l)
    {
        // The words are added in a fixed order, and the expected lines in Looks must keep to it
        // because the whole string is compared.
        var p = new List<string> { l.IsLock ? "locked" : "open" };
        if (l.RequirementShown) p.Add($"req=[{l.RequirementText}]");
        // BuyIcon 0 reads as diamond and 1 as video; other values add no word. A coin song such as
        // 4 therefore shows just the coin word, which comes from its own flag.
        if (l.BuyShown)
            p.Add($"buy=[{l.PriceText}]" + (l.BuyIcon switch { 0 => " diamond", 1 => " video", _ => "" })
                + (l.RubyIcon ? " ruby" : "") + (l.CoinIcon ? " coin" : "") + (l.DiscountBadge ? " sale" : ""));
        if (l.PlayShown) p.Add("play");
        if (l.FavouriteShown) p.Add("fav");
        if (l.IndexShown) p.Add("no.");
        p.Add("cat" + l.CategoryIcon);
        if (l.Banner != SongRowBanner.None) p.Add(l.Banner.ToString().ToUpperInvariant());
        if (l.StarsShown) p.Add(l.Stars + "stars");
        if (l.CrownsShown) p.Add(l.Crowns + "crowns");
        if (!l.Played) p.Add("dot");
        if (l.VipState == SongRowLook.VipStateVip) p.Add("vip");
        // Other play states add no word, so a line without "normal" says just that the state is a
        // different one.
        if (l.PlayState == SongRowLook.PlayStateNormal) p.Add("normal");
        if (l.RankShown) p.Add("rank=" + l.RankText);
        return string.Join(" ", p);
    }

    /// <summary>
    /// Some pairs of rows pin down a rule: VIP opens song 7 but not the level reward song 19, and
    /// song 3 shows no rank while locked even though the fake has one for it.
    /// </summary>
    public static TheoryData<int, string, string> Looks() => new()
    {
        // song (shipped catalogue), player state -> look
        { 1, "new", "open play fav no. cat0 dot" },
        { 2, "new", "open play fav no. cat0 HOT dot" },
        { 3, "new", "locked req=[Reach level <b>2</b> to unlock] no. cat3 dot normal" },
        { 3, "level10", "open play fav no. cat3 dot normal" },
        { 9, "level10", "open play fav no. cat1 dot normal" },
        { 4, "new", "locked buy=[x300] coin no. cat2 HOT dot" },
        { 5, "new", "locked buy=[x30] diamond ruby no. cat4 dot" },
        { 5, "discount", "locked buy=[x15] diamond ruby sale no. cat4 dot" },
        { 5, "offer25", "locked buy=[x8] diamond ruby no. cat4 dot" },
        { 5, "free", "locked buy=[FREE] diamond ruby no. cat4 dot" },
        { 5, "bought", "open play fav no. cat4 dot" },
        { 6, "new", "locked buy=[Play] video ruby no. cat4 NEW dot" },
        { 7, "new", "locked no. cat0 dot vip" },
        { 7, "vip", "open play fav no. cat0 dot vip" },
        { 19, "new", "locked req=[Level reward] no. cat4 dot" },
        { 19, "vip", "locked req=[Level reward] no. cat4 dot" },
        { 20, "new", "locked req=[Event song] no. cat2 HOT dot" },
        { 21, "new", "locked req=[Event song] no. cat0 NEW dot" },
        { 26, "new", "locked req=[Get the album to unlock] cat2 HOT dot" },
        { 26, "album", "open play fav cat2 HOT dot" },
        { 27, "new", "locked req=[Get the album to unlock] cat4 HOT dot normal" },
        { 28, "new", "locked buy=[x80] diamond ruby cat4 NEW dot" },
        { 1, "played", "open play fav no. cat0 3stars" },
        { 2, "crowned", "open play fav no. cat0 2crowns" },
        { 1, "fb", "open play fav no. cat0 dot rank=-" },
        { 1, "fbRank", "open play fav no. cat0 dot rank=5" },
        { 3, "fbRank", "locked req=[Reach level <b>2</b> to unlock] no. cat3 dot normal" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_row_shows_the_lock_labels_and_icons_of_its_song_for_the_player(int id, string state, string expected)
    {
        var song = Song(id);
        Given(state, song);
        var look = SongRowLook.For(song);
        Assert.Equal(expected, Describe(look));
        // The alphas are left out of Describe and checked here against the lock: a locked row gets
        // 0.5, 0.5 and 0.25, an open one 0.6, 1 and 0.5.
        Assert.Equal(look.IsLock ? 0.5f : 0.6f, look.BackgroundAlpha);
        Assert.Equal(look.IsLock ? (0.5f, 0.25f) : (1f, 0.5f), (look.CategoryAlpha, look.GroupAlpha));
        Assert.Equal(song.songName, look.Title);
    }

    /// <summary>
    /// A text with one "Original by" keeps one, a doubled prefix loses one, and a bare name or an
    /// empty text gains none.
    /// </summary>
    [Theory]
    [InlineData("Original by Mozart", "Original by Mozart")]
    [InlineData("Mozart", "Mozart")]
    [InlineData("", "")]
    [InlineData("Original by Original by Grieg", "Original by Grieg")]
    public void The_author_line_names_the_composer_through_its_localised_text(string singer, string expected) =>
        Assert.Equal(expected, SongAuthor.Line(singer));

    [Fact]
    public void A_chart_row_shows_the_chart_look_only_for_chart_songs_and_no_preview()
    {
        // The chart look needs both conditions: chartRow alone is not enough while the song has no
        // chart data, and chart data alone leaves the normal look with its preview.
        var song = Song(1);
        Assert.False(SongRowLook.For(song, chartRow: true).ChartLook);
        song.chartData = new ChartDataParseItem { id = 1, rank = 1 };
        var chart = SongRowLook.For(song, chartRow: true);
        Assert.True(chart.ChartLook);
        Assert.False(chart.PreviewShown);
        Assert.False(SongRowLook.For(song).ChartLook);
        Assert.True(SongRowLook.For(song).PreviewShown);
    }
}
