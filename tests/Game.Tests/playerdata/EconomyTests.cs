/*
 * Checks how the player service changes balances, lives, perks, purchases, albums, quests and
 * online rating, and what it announces while doing so. A test usually sets the starting values
 * straight on Profile, calls Service, and compares the stored values with the messages from
 * Delivered and the counters, properties, events or calls noted in Rec. Tests that involve albums
 * call Albums first, since it installs the pack table in the shared ConfigManager that the service
 * looks packs up in. Time matters only where a grant is stamped, and there the test moves Now
 * itself.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.PlayerData;

public sealed class EconomyTests : ProfileTestBase
{
    /// <summary>
    /// Only gains feed the collected total, so spending 30 leaves it at 0. In the last numeric row
    /// the balance stops at int.MaxValue although just 1 fitted, while the collected total still
    /// takes the full 5.
    /// </summary>
    [Theory]
    //          start add  → coins collected counter    message
    [InlineData(100, 50, 150, 50, "coin+50", true)]
    [InlineData(100, -30, 70, 0, "coin-30", true)]
    [InlineData(100, 0, 100, 0, null, false)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, 5, "coin+5", true)]  // saturates instead of wrapping
    public void AddCoin_balance_total_counter_and_message(int start, int add, int coins, int collected, string? counter, bool announced)
    {
        Profile.coin = start;
        // Counts the callback, which must run once for a real change and not at all for an add of
        // 0.
        int calls = 0;
        Service.AddCoin(add, () => calls++);
        Assert.Equal((coins, collected), (Profile.coin, Profile.CoinAchive));
        Assert.Equal(counter == null ? Array.Empty<string>() : new[] { counter }, Rec.Counters);
        var msgs = Delivered();
        Assert.Equal(announced ? new[] { MessageBusType.CoinChanged } : Array.Empty<MessageBusType>(), msgs.Select(m => m.Type));
        if (announced)
        {
            // The coin message carries no data; listeners get the previous balance from
            // GetOldCoin.
            Assert.Null(msgs[0].Data);
            Assert.Equal(start, Service.GetOldCoin());
            Assert.Equal((coins.ToString(), collected.ToString()), (Rec.Properties["Cown"], Rec.Properties["Ccol"]));
        }
        Assert.Equal(announced ? 1 : 0, calls);
        // An add of 0 must not schedule a save either.
        Assert.Equal(announced, Service.IsSavePending);
    }

    /// <summary>
    /// Unlike lives, diamonds may go negative: 50 - 80 gives -30, with 80 counted as spent. The
    /// delay flag changes only which message type is sent.
    /// </summary>
    [Theory]
    //          start add  delay → diamonds collected spent message
    [InlineData(50, 20, false, 70, 20, 0, MessageBusType.DiamondChanged)]
    [InlineData(50, -20, true, 30, 0, 20, MessageBusType.DiamondChangedDelayForMenuShow)]
    [InlineData(50, -80, false, -30, 0, 80, MessageBusType.DiamondChanged)]
    public void AddRuby_balance_totals_and_ChangedData(int start, int add, bool delay, int diamonds, int collected, int spent, MessageBusType type)
    {
        Profile.ruby = start;
        Service.AddRuby(add, delay);
        Assert.Equal((diamonds, collected, spent), (Service.GetRuby(), Profile.RubiesAchive, Profile.ruby_spent));
        var m = Assert.Single(Delivered());
        Assert.Equal(type, m.Type);
        // Here the message itself carries the old balance, the new one and the signed difference,
        // e.g. 50, 30 and -20.
        var d = Assert.IsType<ChangedData>(m.Data);
        Assert.Equal((start, diamonds, add), (d.OldData, d.NewData, d.AddedData));
        Assert.Equal((diamonds.ToString(), collected.ToString()), (Rec.Properties["Rown"], Rec.Properties["Rcol"]));
    }

    [Fact]
    public void AddRuby_of_zero_changes_and_announces_nothing()
    {
        Profile.ruby = 9;
        // Clears the mark left by preparing the balance, so IsChanged below speaks only for
        // AddRuby.
        Profile.ClearChanged();
        Service.AddRuby(0);
        Assert.Empty(Delivered());
        Assert.False(Profile.IsChanged);
        Assert.Empty(Rec.Properties);
    }

    [Theory]
    [InlineData(3, 2, 5)]
    [InlineData(3, -5, 0)]      // never below 0
    [InlineData(14, 5, 19)]     // no upper limit
    [InlineData(0, 0, 0)]
    public void AddLife_bounds(int start, int add, int lives)
    {
        Profile.life = start;
        Service.AddLife(add);
        Assert.Equal(lives, Service.GetLife());
        // The message goes out even when the add is 0 and the count stays the same, in contrast to
        // coins and diamonds.
        Assert.Equal(new[] { MessageBusType.LifeChanged }, Delivered().Select(m => m.Type));
    }

    /// <summary>
    /// With the default maximum of 15, 10 + 12 stops at 15, while a player already at 20 keeps 20.
    /// The lower bound of 0 holds here too.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 10)]
    [InlineData(10, 12, 15)]    // capped at the maximum
    [InlineData(20, 1, 20)]     // bought lives above the maximum are never lowered by a gain
    [InlineData(2, -5, 0)]
    public void AddLifeWithMaxLimit_caps_at_Maxlife(int start, int n, int lives)
    {
        Profile.life = start;
        Service.AddLifeWithMaxLimit(n);
        Assert.Equal(lives, Service.GetLife());
        Assert.Equal(new[] { MessageBusType.LifeChanged }, Delivered().Select(m => m.Type));
    }

    /// <summary>
    /// The target is 10, the starting number of lives, not the 15 that Maxlife returns; 12 is above
    /// it and stays.
    /// </summary>
    [Theory]
    [InlineData(2, 10)]
    [InlineData(12, 12)]
    public void AddLifeToMax_raises_to_the_start_lives(int start, int lives)
    {
        Profile.life = start;
        Service.AddLifeToMax();
        Assert.Equal(lives, Service.GetLife());
        Assert.Single(Delivered());
    }

    [Fact]
    public void Maxlife_is_15_then_the_remote_maximum_then_the_ab_preference()
    {
        // Before Init the built-in 15 still applies, so setting the remote value alone changes
        // nothing.
        ConfigManager.Instance.GameConfigsFrb.maxLife = 20;
        Assert.Equal(15, Service.Maxlife());
        Service.Init();
        Assert.Equal(20, Service.Maxlife());
        ConfigManager.Instance.GameConfigsFrb.maxLife = 30;   // copied at start, not read again
        Assert.Equal(20, Service.Maxlife());
        // The preference is read on every call and wins over the copied 20; -1 switches it off
        // again.
        Prefs.SetInt(GameConsts.PREF_AB_TEST_LIFE, 7);
        Assert.Equal(7, Service.Maxlife());
        Prefs.SetInt(GameConsts.PREF_AB_TEST_LIFE, -1);
        Assert.Equal(20, Service.Maxlife());
    }

    /// <summary>
    /// A VIP chest reward gives lives and VIP but keeps ads, whereas the bought pass gives all
    /// three perks.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0, false, false, false)]
    [InlineData("UNLIMITED_LIFE", 0, 0, 0, true, false, false)]
    [InlineData("VIP", 0, 0, 0, true, true, false)]
    [InlineData("REMOVE_ADS", 0, 0, 0, false, false, true)]
    [InlineData("", 1, 0, 0, true, true, true)]      // the bought VIP pass
    [InlineData("", 0, 1, 0, true, false, false)]    // bought unlimited lives
    [InlineData("", 0, 0, 1, false, false, true)]    // the starter pack removes ads
    public void Perks_from_chest_rewards_and_bought_flags(string gacha, int vip, int unlimited, int starter, bool lives, bool isVip, bool noAds)
    {
        var p = Profile;
        if (gacha != "") p.gacha_user_data = new() { new PlayerGachaModel { type = gacha } };
        p.isVip = vip; p.unlimitedLife = unlimited; p.starter_pack = starter;
        Assert.Equal((lives, isVip, noAds), (Service.GetUnlimitlife(), Service.GetVipPass(), Service.GetRemoveAds()));
        // Counts only the bought flags, so the REMOVE_ADS chest reward gives true above and false
        // here.
        Assert.Equal(vip == 1 || starter == 1, Service.GetRemoveAdsNoLimmit());
        // This static switch overrides every reason for hiding ads, so it is set after the other
        // checks.
        PlayerDataService.ForceShowAds = true;
        Assert.False(Service.GetRemoveAds());
    }

    [Fact]
    public void Gacha_keys_never_go_below_zero_and_timed_rewards_merge_by_id()
    {
        Service.AddGachaKey(3);
        // 3 - 5 is held at 0, and the message is still sent, making two in all.
        Service.AddGachaKey(-5);
        Assert.Equal(0, Service.GetGachaKey());
        Assert.Equal(2, Delivered().Count(m => m.Type == MessageBusType.GachaKeyChange));
        Service.AddNewGachaUserData(new PlayerGachaModel { id = "EXPMULTI2", type = "EXP", timeValue = 60, timeStart = 5 });
        // The same id adds its duration to the existing entry, 60 + 30 = 90, and keeps the first
        // start time of 5; an unknown id gets an entry of its own.
        Service.AddNewGachaUserData(new PlayerGachaModel { id = "EXPMULTI2", type = "EXP", timeValue = 30, timeStart = 9 });
        Service.AddNewGachaUserData(new PlayerGachaModel { id = "VIPNONE0", type = "VIP", timeValue = 10 });
        Assert.Equal(new[] { ("EXPMULTI2", 90, 5L), ("VIPNONE0", 10, 0L) }, Profile.Gacha_user_data!.Select(g => (g.id, g.timeValue, g.timeStart)));
    }

    /// <summary>
    /// Installs and returns three albums: 9 costs 100 diamonds or 5 pieces, 10 has no product id or
    /// price, and 11 costs 20 pieces.
    /// </summary>
    ConfigSongPack Albums() => ConfigManager.Instance.configSongPack = Table<ConfigSongPack, ConfigSongPackItem>(
        GConfigDataTable<ConfigSongPackItem>.HeaderLine,
        Row(9, "songpack1_purchased", 100, 5, "11;12"), Row(10, "", 0, 0, "13"), Row(11, "songpack_popular_pack1", 0, 20, "14;15"));

    /// <summary>
    /// Places each cell by column name, so the row follows the table's own column order; columns
    /// not set here become empty text. A name missing from the table would throw, because IndexOf
    /// then gives -1.
    /// </summary>
    static string Row(int id, string iap, int diamonds, int pieces, string songs)
    {
        var cols = GConfigDataTable<ConfigSongPackItem>.ColumnNames.ToList();
        var cells = new string[cols.Count];
        cells[cols.IndexOf("id")] = id.ToString();
        cells[cols.IndexOf("priceIAP")] = iap;
        cells[cols.IndexOf("priceDiamond")] = diamonds.ToString();
        cells[cols.IndexOf("priceET")] = pieces.ToString();
        cells[cols.IndexOf("str_songID")] = songs;
        return string.Join("\t", cells.Select(c => c ?? ""));
    }

    [Fact]
    public void UpdatePlayerData_grants_in_order_and_skips_what_it_must()
    {
        Albums();
        Profile.life = 5;
        // One call covers each kind of item, with entries that must be skipped placed between
        // valid ones to show that a skip does not stop the rest.
        var items = new List<ItemBaseData>
        {
            new(ItemType.COIN) { Value = 100 },
            new(ItemType.DIAMOND) { Value = 50, Consumable = true },
            new(ItemType.LIFE) { Value = 2 },
            new(ItemType.LIFE_UNLIMIT) { Value = 0 },
            new(ItemType.GACHA_KEY) { Value = 3 },
            new ItemExpData { Value = 30, NeedForce = true },
            new(ItemType.EXP) { Value = 999 },                          // not the experience form
            new(ItemType.VIP_PASS) { Value = 1 },
            new ItemSongData(ItemType.UNLOCK_SONG) { SongList = { 5, 6 } },
            new(ItemType.UNLOCK_SONGPACK) { Value = 9 },
            new(ItemType.UNLOCK_SONGPACK) { Value = 77 },                // no such album
            new(ItemType.REMOVE_ADS),
            new("diamond") { Value = 1000 },                             // kinds are exact
            new ItemIap { Value = 5 },
        };
        // With isFirstBuy false the consumable diamonds are held back, which is why ruby is still
        // 0 below.
        Service.UpdatePlayerData(items, isFirstBuy: false);
        var p = Profile;
        // Unlimited lives are granted by the item being present, even with Value 0. The 30
        // experience keeps level 1 and leaves 70 to go.
        Assert.Equal((100, 0, 7, 1, 3, 1, 1, 1), (p.coin, p.ruby, p.life, p.unlimitedLife, p.gacha_key, p.isVip, p.remove_ads, p.level));
        Assert.Equal(70, p.exp_next_level);
        // Song ids are text keys, so 11 and 12 sort before 5 and 6.
        Assert.Equal(new[] { "11", "12", "5", "6" }, p.song_buy.Keys.Order());
        Assert.True(Service.SongPackBought(9));
        Assert.False(Service.SongPackBought(77));
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_LOCAL_VIP_REMOVEADS));
        Assert.Equal(new[] { "no ads True" }, Rec.Calls);
        // Messages follow the order of the list. LifeChanged appears twice, for the added lives
        // and for unlimited lives; the songs and the album send none.
        Assert.Equal(new[] { "CoinChanged", "LifeChanged", "LifeChanged", "GachaKeyChange", "UserLevelChanged", "ProductPurchased AB_VIP_15", "ProductPurchased removeAds" },
            Delivered().Select(m => (m.Type + " " + m.Data).Trim()));

        // The same diamond item is paid once isFirstBuy is true.
        Service.UpdatePlayerData(new List<ItemBaseData> { new(ItemType.DIAMOND) { Value = 50, Consumable = true } }, isFirstBuy: true);
        Assert.Equal(50, p.ruby);
    }

    /// <summary>
    /// Each name is turned into an item by the switch in the test below. Rows count from 0, so the
    /// second item is row 1.
    /// </summary>
    public static TheoryData<string, string?> MalformedItems => new()
    {
        // the item granted second in its list, the line the log says about it (null: none)
        { "plain Exp", "granted items: row 1 (Exp 40) skipped: an experience item without its flags" },
        { "unknown album", "granted items: row 1 (Unlock_SongPack 77) skipped: no such album" },
        { "Exp with its flags", null },
        { "known album", null },
    };

    /// <summary>A malformed item is skipped with one line naming its row; the items around it are granted.</summary>
    [Theory, MemberData(nameof(MalformedItems))]
    public void A_skipped_malformed_item_logs_one_line_with_its_row(string item, string? line)
    {
        Albums();
        ItemBaseData second = item switch
        {
            "plain Exp" => new ItemBaseData(ItemType.EXP) { Value = 40 },
            "unknown album" => new ItemBaseData(ItemType.UNLOCK_SONGPACK) { Value = 77 },
            "Exp with its flags" => new ItemExpData { Value = 40, NeedForce = true },
            _ => new ItemBaseData(ItemType.UNLOCK_SONGPACK) { Value = 9 },
        };
        var lines = new List<string>();
        // Keeps only warnings with this prefix, so unrelated log output cannot fail the test.
        void Heard(string text, string _, LogType type) { if (type == LogType.Warning && text.StartsWith("granted items", StringComparison.Ordinal)) lines.Add(text); }
        Log.MessageReceived += Heard;
        try
        {
            Service.UpdatePlayerData(new List<ItemBaseData> { new(ItemType.COIN) { Value = 10 }, second, new(ItemType.GACHA_KEY) { Value = 2 } }, isFirstBuy: false);
        }
        finally
        {
            // The handler sits on a static event, so it is removed even when the call throws;
            // otherwise it would go on listening during later tests.
            Log.MessageReceived -= Heard;
        }
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);
        // The coins before the odd item and the keys after it both arrive.
        Assert.Equal((10, 2), (Profile.coin, Profile.gacha_key));
    }

    [Fact]
    public void Unlocked_songs_keep_their_first_time_and_an_album_granted_again_moves_to_now()
    {
        Albums();
        Service.UpdatePlayerData(new List<ItemBaseData> { new(ItemType.UNLOCK_SONGPACK) { Value = 9 } }, true);
        long first = Profile.song_buy["11"];
        // The clock has to move between the two grants, or a kept time and a renewed one would
        // look alike.
        Now = Now.AddHours(5);
        Service.UpdatePlayerData(new List<ItemBaseData> { new(ItemType.UNLOCK_SONGPACK) { Value = 9 } }, true);
        Assert.Equal(first, Profile.song_buy["11"]);
        Assert.Equal(Now.Ticks, Profile.SongPackBuy["9"]);
    }

    [Fact]
    public void Albums_bought_with_diamonds_or_pieces_once()
    {
        var packs = Albums();
        var album = packs.GetPackById("9")!;
        // One diamond below the price of 100; with 150 the purchase goes through and leaves 50.
        Profile.ruby = 99;
        Assert.False(Service.BuySongPack(album));                   // short of diamonds
        Profile.ruby = 150;
        Assert.True(Service.BuySongPack(album));
        Assert.False(Service.BuySongPack(album));                   // owned
        Assert.Equal(50, Profile.ruby);
        Assert.True(Service.CheckSongPackBought(album));
        // Song 12 was never bought singly; it counts as purchased through album 9.
        Assert.True(Service.IsSongPurchased("12"));

        var popular = packs.GetPackById("11")!;
        // 19 pieces are one short of the price of 20, and the single piece added next makes the
        // purchase possible and is spent with the rest.
        Profile.AddPiecePopular(19);
        Assert.False(Service.BuySongPackByET(popular));
        Profile.AddPiecePopular(1);
        // Taken right before the purchase, so a higher count afterwards comes from that call.
        int writes = Service.Store.WriteCount;
        Assert.True(Service.BuySongPackByET(popular));
        Assert.Equal(0, Profile.QuestPopularData!.totalPiece);
        Assert.True(Service.Store.WriteCount > writes);              // pieces are written at once
        Assert.True(Service.IsSongPurchased(new ConfigSongDataItem { id = 15 }));
    }

    /// <summary>
    /// Album 9 is owned, and both the normal and the sale package of songpack1 resolve to it. The
    /// popular pack has an album, 11, but that one is not owned.
    /// </summary>
    [Theory]
    [InlineData(StorePackage.songpack1_purchased, true)]
    [InlineData(StorePackage.songpack1_purchased_sale, true)]
    [InlineData(StorePackage.songpack2_purchased, false)]    // an empty product id never matches
    [InlineData(StorePackage.songpack_popular_pack1, false)]
    [InlineData(StorePackage.removeAds, true)]
    [InlineData(StorePackage.UNLIMITED_LIFE, false)]
    [InlineData(StorePackage.AB_VIP_7, false)]
    [InlineData(StorePackage.pack_christmas, true)]
    [InlineData(StorePackage.tier1DiamondPackage, false)]
    public void CheckBuyPackage_by_family(StorePackage package, bool held)
    {
        Albums();
        Profile.SongPackBuy["9"] = 1;
        Profile.remove_ads = 1;
        // This flag is what the test sets for the pack_christmas row, which must read as held.
        Profile.IsPurchaseHalloween2018 = 1;
        Assert.Equal(held, Service.CheckBuyPackage(package));
    }

    [Fact]
    public void Level_rewards_are_granted_once_and_their_state_follows()
    {
        Profile.level = 3;
        var row = new ConfigLevelRewardModel { level = 3, diamond = 5, coin = 20, song = 44 };
        // The player's own level counts as reached, so reward 3 can be claimed while 4 stays
        // locked.
        Assert.Equal(RewardLevelState.Unlock, Service.GetStateLevelReward(3));
        Assert.Equal(RewardLevelState.Lock, Service.GetStateLevelReward(4));
        Service.AddLevelRewardForUser(row);
        // The repeat must change nothing: the balances stay at 5 and 20, and only the first call's
        // three messages are delivered.
        Service.AddLevelRewardForUser(row);
        Assert.Equal((5, 20, true), (Profile.ruby, Profile.coin, Service.IsSongPurchased("44")));
        Assert.Equal(RewardLevelState.Claimed, Service.GetStateLevelReward(3));
        Assert.Equal(new[] { MessageBusType.DiamondChanged, MessageBusType.CoinChanged, MessageBusType.OnBuySong }, Delivered().Select(m => m.Type));
    }

    [Fact]
    public void BuySong_spends_counts_and_refuses_owned_songs_or_short_diamonds()
    {
        var song = new ConfigSongDataItem { id = 3 };
        Profile.ruby = 40;
        Assert.False(Service.BuySong(song, 50));
        Assert.True(Service.BuySong(song, 30));
        // A price of 1 is within the remaining 10 diamonds, so it is ownership that refuses this
        // one.
        Assert.False(Service.BuySong(song, 1));
        Assert.Equal(10, Profile.ruby);
        // Only the successful purchase is counted; both refusals leave no entry.
        Assert.Equal(new[] { "ruby-30:To_Purchase_Song" }, Rec.Counters);
    }

    [Fact]
    public void Online_rating_never_reads_or_goes_below_100_and_a_win_reports_to_its_quest()
    {
        ConfigManager.Instance.GameConfigsFrb.configQuestPopular = new() { new QuestPopularItem { type_str = "WIN_ONLINE", challenge = { 2, 4 }, bonus = { 1, 1 } } };
        // A stored value under the floor is read as 100, and the gain and loss below must end at
        // the floor as well.
        Profile.elo_system = 40;
        Assert.Equal(100, Service.GetEloSystem());
        Service.AddEloSystem(25);
        Service.MinusEloSystem(60);
        Assert.Equal(100, Service.GetEloSystem());
        Service.AddWinLoseOnlineResult(true);
        Service.AddWinLoseOnlineResult(true);
        Service.AddWinLoseOnlineResult(false);
        Assert.Equal((2, 1, 3), (Service.GetOnlineWin(), Service.GetOnlineLose(), Service.GetTotalOnline()));
        // The two wins meet the first goal of 2 exactly, which raises the single done event; the
        // loss adds to the totals but not to the quest.
        Assert.Equal(2, Profile.GetProgressQuestPopularData(TypeQuestPopular.WIN_ONLINE).valueCurr);
        Assert.Equal(new[] { "popular_quest_done from=online level=1" }, Rec.Events);
        // With this switch on, a further win no longer reaches the quest, so its value stays at 2.
        ConfigManager.Instance.GameConfigsFrb.OffPopularSongs3 = true;
        Service.AddWinLoseOnlineResult(true);
        Assert.Equal(2, Profile.GetProgressQuestPopularData(TypeQuestPopular.WIN_ONLINE).valueCurr);
    }

    [Fact]
    public void A_popular_quest_report_passes_its_goal_without_advancing()
    {
        ConfigManager.Instance.GameConfigsFrb.configQuestPopular = new() { new QuestPopularItem { type_str = "CROWN", challenge = { 3 }, bonus = { 1 } } };
        Profile.AddValueQuestPopular(TypeQuestPopular.CROWN, 2);
        // The event depends on landing on the goal: 2 + 2 skips over 3, so the value is kept but
        // no event is raised.
        Profile.AddValueQuestPopular(TypeQuestPopular.CROWN, 2);     // 4: past the goal, no "done"
        Profile.AddValueQuestPopular(TypeQuestPopular.GACHA_KEY, 9); // no such quest: created, nothing added
        var p = Profile.GetProgressQuestPopularData(TypeQuestPopular.CROWN);
        Assert.Equal((0, 4), (p.indexCurr, p.valueCurr));
        Assert.Equal(0, Profile.GetProgressQuestPopularData(TypeQuestPopular.GACHA_KEY).valueCurr);
        Assert.Empty(Rec.Events);
        Assert.Contains(Delivered(), m => m.Type == MessageBusType.DataQuestPopularChange);
    }

    [Fact]
    public void A_new_popular_album_resets_the_quests_and_announces_it()
    {
        Profile.AddPiecePopular(4);
        // Gives the quest some progress first, so the empty list below shows a real reset.
        Profile.GetProgressQuestPopularData(TypeQuestPopular.CROWN).valueCurr = 3;
        CatalogueLinks.Profile!.OnPopularChanged();
        Assert.Empty(Profile.QuestPopularData!.lstProgress);
        // Pieces already collected survive the change of album; only quest progress is dropped.
        Assert.Equal(4, Profile.QuestPopularData.totalPiece);
        Assert.Contains(Delivered(), m => m.Type == MessageBusType.OnChangePopular);
    }

    [Fact]
    public void Facebook_login_needs_the_client_and_an_id()
    {
        Assert.False(Service.IsLoginedFacebook());
        // The client being logged in is not enough while the profile has no id.
        Rec.FacebookLoggedIn = true;
        Assert.False(Service.IsLoginedFacebook());
        Profile.FacebookId = "123";
        Assert.True(Service.IsLoginedFacebook());
    }

    [Fact]
    public void PlaySong_asks_the_lives_gate()
    {
        var song = new ConfigSongDataItem { id = 6 };
        Profile.life = 1;
        Service.PlaySong(song);
        // With no lives the gate asks for a recharge instead of playing; unlimited lives then open
        // it although the count is still 0.
        Profile.life = 0;
        Service.PlaySong(song);
        Profile.unlimitedLife = 1;
        Service.PlaySong(song);
        Assert.Equal(new[] { "play 6", "recharge", "play 6" }, Rec.Calls);
    }

    [Fact]
    public void Collected_songs_are_bought_in_a_bought_album_or_free_at_the_players_level()
    {
        // At level 2, song 1 is free and within reach, while song 2 needs level 5. Song 3 is
        // bought, 11 belongs to owned album 9, and 13 belongs to album 10, which is not owned.
        ConfigManager.Instance.configSongData = Songs((1, "NONE", 0, 1, 0), (2, "LEVEL", 0, 5, 0), (3, "RUBY", 40, 0, 0), (11, "PACK", 0, 0, 0), (13, "PACK", 0, 0, 0));
        Albums();
        Profile.level = 2;
        Profile.song_buy["3"] = 1;
        Profile.SongPackBuy["9"] = 1;
        Assert.Equal(new[] { 1, 3, 11 }, ConfigManager.Instance.configSongData.GetAllSongCollected().Select(s => s.id));
        // A song_data entry takes a song out of the draw, so marking 1 and 3 leaves 11 as the only
        // candidate and makes the random pick predictable.
        Profile.song_data[1] = new PlayerSongModel { id = 1 };
        Profile.song_data[3] = new PlayerSongModel { id = 3 };
        Assert.Equal(11, Service.GetRandomSongUserCollected()!.id);
        Profile.song_data[11] = new PlayerSongModel { id = 11 };
        // Once each collected song has an entry there is nothing left to draw, and callers get
        // null.
        Assert.Null(Service.GetRandomSongUserCollected());
    }
}
