/*
 * Checks the album rules, the diamond purchase and the trial plan without a page on screen. The
 * constructor parses the shipped tables and records album-purchase messages in Bus. A rule test
 * passes an Album record and an Owner to AlbumRules and folds the look it gets back into one short
 * string. A purchase test sets Profile, calls AlbumActions, steps the host one frame and then
 * reads the profile and Bus. The trial tests build a SongTrialPlan from JSON and read back which
 * song lands on which index.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.SongList.Albums;

/// <summary>The album rules over the shipped album and song tables: how each album shows on its row and on the
/// result screen's card, the diamond purchase, the trial plan of the free-trial test and the trial play.</summary>
public sealed class AlbumModelTests : ProfileTestBase
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case works on freshly parsed
    /// tables. The tests that write trialTime or isSale into a record rely on this.
    /// </summary>
    public AlbumModelTests()
    {
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        // The purchase tests count these entries, by type and by data.
        MessageBus.Subscribe(MessageBusType.OnPurchasedAlbum, m => Bus.Add((m.messageType, m.data)));
    }

    /// <summary>
    /// A table that parses with errors fails here, in the constructor, and not later as a puzzling
    /// missing album.
    /// </summary>
    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        var r = t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file)));
        Assert.Empty(r.Errors);
        return t;
    }

    static ConfigSongPackItem Album(int id) => ConfigManager.Instance.configSongPack!.GetPackById(id.ToString(CultureInfo.InvariantCulture))!;

    /// <summary>
    /// Answers the rules' questions about a player from fixed arguments. The price is the product
    /// id behind a dollar sign, so an expected text such as "store:$songpack1_purchased" also
    /// proves which product the rule asked the price of.
    /// </summary>
    sealed class Owner(int[] bought, bool vip, int option) : IAlbumOwner
    {
        public bool SongPackBought(int albumId) => bought.Contains(albumId);
        public bool VipOpensEveryAlbum => vip;
        public string PriceOf(string productId) => "$" + productId;
        public int FreeTrialOption => option;
    }

    // ---- the row ----

    public static TheoryData<string, int, int[], bool, int, string> RowCases() => new()
    {
        // case, album, bought, VIP opens all, trial option -> locked / price / trial / count
        { "store album, locked", 1, [], false, -1, "locked store:$songpack1_purchased no-trial x 2" },
        { "store album, bought", 1, [1], false, -1, "open none no-trial x 2" },
        { "diamond album, locked", 2, [], false, -1, "locked diamond:x120 no-trial x 2" },
        { "diamond album, VIP pass with the perk", 2, [], true, -1, "open none no-trial x 2" },
        { "free album is open with no price", 10, [], false, -1, "open none no-trial x 2" },
        { "album sold by neither shows no price", 11, [], false, -1, "locked none no-trial x 3" },
        { "locked album with a trial", 3, [], false, -1, "locked store:$songpack2_purchased trial x 2" },
        { "the trial of an option-0 player on an ordinary album needs no video", 3, [], false, 0, "locked store:$songpack2_purchased trial x 2" },
        { "a bought album offers no trial", 3, [3], false, 0, "open none no-trial x 2" },
    };

    /// <summary>
    /// Expected texts read lock, price, trial, count. Album 2 unbought gives "locked diamond:x120
    /// no-trial x 2"; the same album under the VIP perk turns to "open none no-trial x 2", because
    /// an open album shows no price.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowCases))]
    public void Each_album_row_shows_its_lock_price_and_trial(string name, int id, int[] bought, bool vip, int option, string expected)
    {
        // The case name only labels the case in the test run; the discard marks it as unused on
        // purpose.
        _ = name;
        var look = AlbumRules.RowLook(Album(id), new Owner(bought, vip, option));
        // Store is asked before diamond, so a look with both prices set would read as a store
        // price and fail a diamond case.
        string price = look.StorePrice ? "store:" + look.StoreText : look.DiamondPrice ? "diamond:" + look.DiamondText : "none";
        string trial = look.TrialWithVideo ? "video-trial" : look.Trial ? "trial" : "no-trial";
        Assert.Equal(expected, $"{(look.Locked ? "locked" : "open")} {price} {trial} {look.CountText}");
        // The price group follows the lock alone: album 11 is locked and sold by neither means,
        // and its group is still on.
        Assert.Equal(look.Locked, look.PriceGroup);
    }

    /// <summary>
    /// Only option 0 asks for the video; option 1 and -1, a player outside the test, get the plain
    /// trial.
    /// </summary>
    [Theory]
    [InlineData(0, "video-trial")]
    [InlineData(1, "trial")]
    [InlineData(-1, "trial")]
    public void A_locked_popular_album_with_a_trial_asks_option_0_players_for_a_video(int option, string expected)
    {
        var popular = Album(9);
        // A trial time above zero makes album 9 offer a trial.
        popular.trialTime = 30;
        var look = AlbumRules.RowLook(popular, new Owner([], false, option));
        Assert.Equal(expected, look.TrialWithVideo ? "video-trial" : look.Trial ? "trial" : "no-trial");
    }

    // ---- the card ----

    [Theory]
    [InlineData(1, new int[0], "sale store")]
    [InlineData(2, new int[0], "sale diamond x120")]
    [InlineData(11, new int[0], "sale untouched")]
    [InlineData(2, new[] { 2 }, "owned")]
    [InlineData(10, new int[0], "owned")]
    public void The_card_shows_one_button_while_its_album_is_for_sale(int id, int[] bought, string expected)
    {
        // Album 10, which is free, and album 2 once bought both count as not for sale. Album 11 is
        // for sale but turns on neither button, hence "sale untouched".
        var look = AlbumRules.CardLook(Album(id), new Owner(bought, false, -1));
        string text = !look.ForSale ? "owned" : look.StoreButton ? "sale store" : look.DiamondButton ? "sale diamond " + look.DiamondText : "sale untouched";
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The literal pins the text of album 3 in song_pack.tsv, so a change of that row has to be
    /// made here too.
    /// </summary>
    [Fact]
    public void Rows_and_card_show_the_albums_description_as_it_is_written()
    {
        var album = Album(3);
        Assert.Equal("Pachelbel's canon and the little minuet from Anna Magdalena's notebook. Try a song before you buy.", AlbumRules.Description(album));
    }

    /// <summary>
    /// Both the plain product and its "_sale" form grant album 1. A VIP product names no album and
    /// counts only through the vip flag; an empty product without it grants nothing.
    /// </summary>
    [Theory]
    [InlineData("songpack1_purchased", false, true)]
    [InlineData("songpack1_purchased_sale", false, true)]
    [InlineData("songpack2_purchased", false, false)]
    [InlineData("AB_VIP_15", true, false)]
    [InlineData("", false, false)]
    public void A_store_grant_is_the_albums_when_it_names_its_product(string product, bool vip, bool expected) =>
        Assert.Equal(expected, AlbumRules.IsGrantOf(Album(1), product, vip));

    [Theory]
    [InlineData(false, "buy_songpack1")]
    [InlineData(true, "buy_songpack1_sale")]
    public void A_store_album_bought_on_sale_logs_its_event_with_sale(bool sale, string expected)
    {
        var album = Album(1);
        album.isSale = sale;
        Assert.Equal(expected, AlbumRules.PurchaseEvent(album));
    }

    // ---- the diamond purchase ----

    [Theory]
    [InlineData(119, "Short", 119, false)]
    [InlineData(120, "Bought", 0, true)]
    [InlineData(500, "Bought", 380, true)]
    public void A_diamond_album_is_bought_only_with_enough_diamonds(int diamonds, string result, int left, bool owned)
    {
        // The album costs 120: with 119 nothing is taken, 120 leaves 0 and 500 leaves 380.
        Profile.ruby = diamonds;
        var album = Album(2);
        Assert.Equal(result, AlbumActions.BuyWithDiamonds(album).ToString());
        // One frame passes before Bus is read, so a message delivered on the next step is counted
        // as well.
        Host.Step();
        Assert.Equal(left, Service.GetRuby());
        Assert.Equal(owned, Profile.SongPackBuy.ContainsKey("2"));
        // For a bought album every song must be in song_buy; with owned false the line asks for at
        // least one that is missing.
        Assert.Equal(owned, album.SongIDs.All(id => Profile.song_buy.ContainsKey(id.ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(owned ? 1 : 0, Bus.Count(b => b.Type == MessageBusType.OnPurchasedAlbum && (string?)b.Data == "songpack"));
    }

    [Fact]
    public void An_owned_diamond_album_is_left_alone_even_without_diamonds()
    {
        // With no diamonds the answer could be Short; expecting Owned shows that ownership is
        // decided before the balance.
        Profile.ruby = 0;
        Profile.SongPackBuy["2"] = 1;
        Assert.Equal(AlbumBuyResult.Owned, AlbumActions.BuyWithDiamonds(Album(2)));
        Host.Step();
        Assert.Equal(0, Service.GetRuby());
        Assert.DoesNotContain(Bus, b => b.Type == MessageBusType.OnPurchasedAlbum);
    }

    [Fact]
    public void An_owned_album_gets_back_the_songs_its_profile_lacks()
    {
        Profile.SongPackBuy["11"] = 1;
        // The 5 marks an entry that was there before. The repair may add only missing songs, so 13
        // must keep its 5 while 16 and 19 appear.
        Profile.song_buy["13"] = 5;
        AlbumActions.RepairOwnedSongs(Album(11));
        Assert.Equal(5, Profile.song_buy["13"]);
        Assert.True(Profile.song_buy.ContainsKey("16") && Profile.song_buy.ContainsKey("19"));
        // Song and album are both taken out, so a second repair would bring 16 back if it did not
        // look at ownership.
        Profile.song_buy.Remove("16");
        Profile.SongPackBuy.Remove("11");
        AlbumActions.RepairOwnedSongs(Album(11));
        Assert.False(Profile.song_buy.ContainsKey("16"), "an album not owned adds nothing");
    }

    // ---- the trial plan ----

    static ConfigSongDataItem? Song(int id) => id == 501 ? new ConfigSongDataItem { id = 501, songName = "Trial" } : ConfigManager.Instance.configSongData!.GetSongDataItemById(id);

    /// <summary>
    /// The plan is built with relativeIndex 10, so an entry at 3 that counts from the player's
    /// place lands on 13 and otherwise stays on 3. An entry without InsertCurIndex keeps its own
    /// index. In the last case 501 holds index 3, song 7 is dropped and song 3 still gets index 5.
    /// </summary>
    public static TheoryData<string, int, string, string> TrialCases() => new()
    {
        // case, option, data -> trial rows as index:song
        { "counted from the player's place", 1, """{"data":[{"SongId":501,"Index":3,"InsertCurIndex":true}]}""", "13:501" },
        { "at its own index", 1, """{"data":[{"SongId":501,"Index":3,"InsertCurIndex":false}]}""", "3:501" },
        { "outside the test", -1, """{"data":[{"SongId":501,"Index":3}]}""", "" },
        { "data that does not read", 0, "{data:", "" },
        { "no data list", 0, """{"other":1}""", "" },
        { "a song not in the catalogue", 0, """{"data":[{"SongId":999,"Index":3}]}""", "" },
        { "two on one index: the first keeps it", 0, """{"data":[{"SongId":501,"Index":3},{"SongId":7,"Index":3},{"SongId":3,"Index":5}]}""", "3:501 5:3" },
    };

    [Theory]
    [MemberData(nameof(TrialCases))]
    public void The_free_trial_test_places_its_trial_rows(string name, int option, string data, string expected)
    {
        _ = name;
        var plan = SongTrialPlan.Build(option, data, relativeIndex: 10, Song);
        // Sorting by index keeps the expected text independent of the order in which Trials lists
        // its entries.
        Assert.Equal(expected, string.Join(" ", plan.Trials.OrderBy(t => t.Key).Select(t => $"{t.Key}:{t.Value.model.id}")));
    }

    [Fact]
    public void A_trial_takes_its_entrys_place_until_its_song_is_bought()
    {
        // The trial of song 7 sits on index 2 of the list 1 2 4 5, so it covers song 4 and moves
        // nothing.
        var plan = SongTrialPlan.Build(1, """{"data":[{"SongId":7,"Index":2}]}""", 0, Song);
        var list = new List<DataItemSongList> { Song(1)!, Song(2)!, Song(4)!, Song(5)! };
        DataItemSongList? At(int i) => i < list.Count ? list[i] : null;
        // The lambda below captures this variable, so the same plan answers differently once it
        // flips, with no rebuild. The bought song then shows as a plain 7, and song 4 does not
        // come back.
        bool bought = false;
        string Shown() => string.Join(" ", Enumerable.Range(0, list.Count).Select(i => plan.EntryAt(i, At, _ => bought) switch
        {
            SongItemTrialData t => "T" + t.model.id.ToString(CultureInfo.InvariantCulture),
            ConfigSongDataItem s => s.id.ToString(CultureInfo.InvariantCulture),
            _ => "?",
        }));
        Assert.Equal("1 2 T7 5", Shown());
        bought = true;
        Assert.Equal("1 2 7 5", Shown());
        Assert.False(plan.ShowAds);
        Assert.True(SongTrialPlan.Build(0, """{"data":[{"SongId":7,"Index":2}]}""", 0, Song).ShowAds);
    }

    // ---- the trial play ----

    [Fact]
    public void A_trial_play_is_an_ordinary_play_that_marks_the_album_onboarding_done()
    {
        var song = Song(7)!;
        // No lives are left, so the play also has to start without one.
        Service.GetPlayerData().life = 0;
        // Set to true beforehand, so that the false checked below must come from PlayTrial.
        GlobalService.isInChartList = true;
        AlbumActions.PlayTrial(song);
        Assert.Same(song, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        // The default of -1 tells a preference that was never written from the expected 1.
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_ALBUM_PLAYED, -1));
        Assert.False(GlobalService.isInChartList);
        Assert.False(Profile.SongPackBuy.ContainsKey("3"), "the trial leaves its album unbought");
    }
}
