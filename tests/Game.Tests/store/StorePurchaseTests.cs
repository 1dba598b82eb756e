using Brivelo.Keymoors;
using Platform.StoreBilling;
using Tessera;

namespace Game.Tests.Store;

public sealed class StorePriceTests : StoreTestBase
{
    /// <summary>
    /// Before the store answers, a price comes from the catalogue in dollars, whatever the sheet.
    /// Afterwards it is the sheet's own text, with the currency code added for USD and EUR, as in
    /// "2,99 € EUR". A product without a catalogue row gives "?" both times instead of throwing.
    /// </summary>
    [Theory]
    //          sheet   product                     before            after
    [InlineData("USD", "removeAds", "$2.99 USD", "$2.99 USD")]
    [InlineData("EUR", "removeAds", "$2.99 USD", "2,99 € EUR")]
    [InlineData("VND", "removeAds", "$2.99 USD", "75.000 ₫")]        // the remote list shows VND without its code
    [InlineData("VND", "tier2DiamondPackage", "$4.99 USD", "125.000 ₫")]
    [InlineData("USD", "no_such_product", "?", "?")]
    public void Price_texts_before_and_after_the_store_answers(string sheet, string product, string before, string after)
    {
        Wire(new StoreBillingSettings { Sheet = Sheet(sheet) });
        // Fills the catalogue without starting the store, so the "before" price has a row to come
        // from.
        Manager.AddIAPItems();
        Assert.Equal(before, Manager.GetCurrentPriceItem(product));
        StartStore();
        Assert.Equal(after, Manager.GetCurrentPriceItem(product));
        Assert.Equal(sheet, Manager.GetCurrencyCode());
    }

    [Fact]
    public void Numeric_prices_use_dollars_until_the_store_answers_then_its_numbers()
    {
        Wire(new StoreBillingSettings { Sheet = Sheet("VND") });
        Manager.AddIAPItems();
        // Rounded to cents, so a tiny remainder behind 4.99 does not fail the test; the store's
        // own number further down is compared exactly.
        Assert.Equal(4.99m, decimal.Round(Manager.GetCurrentPriceItemFloat(StorePackage.tier2DiamondPackage), 2));
        Assert.Equal("-40%", Manager.GetPercentWeeklySale(StorePackage.tier2DiamondPackage, StorePackage.tier2DiamondPackage_sale));
        // 7.96 is four times 1.99, the starter pack's price in dollars. The text has the plain
        // number and the currency code, without the symbol that the other price texts carry.
        Assert.Equal("7.96 USD", Manager.GetStarterPackOldPrice());
        StartStore();
        Assert.Equal(125000m, Manager.GetCurrentPriceItemFloat(StorePackage.tier2DiamondPackage));
        Assert.Equal("200000 VND", Manager.GetStarterPackOldPrice());
        // The fallback for a missing row is 1, not 0, even after the store has answered.
        Assert.Equal(1m, Manager.GetCurrentPriceItemFloat(StorePackage.none));   // no catalogue row
    }

    /// <summary>
    /// The suffix is removed as often as it occurs, so "removeAds_sale_sale" still ends at
    /// removeAds. The "17" row matters because enum parsing in .NET also accepts numbers as text,
    /// which would turn a meaningless id into some package.
    /// </summary>
    [Theory]
    [InlineData("AB_VIP_15_sale", StorePackage.AB_VIP_15)]
    [InlineData("removeAds", StorePackage.removeAds)]
    [InlineData("removeAds_sale_sale", StorePackage.removeAds)]
    [InlineData("mystery_pack", StorePackage.none)]
    [InlineData("17", StorePackage.none)]                                 // a number is not a name
    public void Product_ids_map_to_packages_without_the_sale_suffix(string id, StorePackage package) =>
        Assert.Equal(package, IAPManager.PackageOf(id));
}

public sealed class StorePurchaseTests : StoreTestBase
{
    [Fact]
    public void The_first_diamond_pack_doubles_and_closes_the_first_deal_then_counts_its_purchases()
    {
        StartStore();
        // The flag is checked on both sides of the purchase because it decides the amount: the
        // pack's 50 rubies become 100 while it is set, and the purchase itself clears it.
        Assert.True(Profile.SyncLocalData.IsFirstDeal());
        var first = Purchase(m => m.BuySmallDiamondPackage(RubyReceiveType.From_Other));
        Assert.Equal(new[] { "DiamondChanged", "ProductPurchased tier1DiamondPackage" }, Texts(first));
        var change = Assert.IsType<ChangedData>(first[0].Data);
        Assert.Equal((0, 100), (change.OldData, change.NewData));
        Assert.False(Profile.SyncLocalData.IsFirstDeal());
        // These totals count rubies with the bonus included, not money, and only the bought pack's
        // own counter moves. The receipt checked below has the plain 50 instead of 100.
        Assert.Equal((100, 100, 0), (Profile.TotalIAP, Profile.IAPPack1, Profile.IAPPack2));
        Assert.Equal(new[] { "Smallruby_Purchase", "buy_small_diamond_package" }, Store.Events);
        Assert.Equal(new[] { "50 From_Other" }, Store.Receipts);
        var af = Assert.Single(Store.Attribution);
        // The text is checked from both ends because the order id in the middle is fixed only in
        // its first letter, T.
        Assert.StartsWith("af_purchase af_content_id=tier1DiamondPackage af_price=0.99 af_quantity=1 af_order_id=T", af);
        Assert.EndsWith("af_revenue=0.99 af_currency=USD af_content_type=tier1DiamondPackage af_country= af_validated=true", af);
        Assert.Equal("0.99", Store.Properties["IAPLTV"]);
        Assert.Empty(Billing.Pending.Items);

        // later packs: no bonus; the count names the second and third, and every one is counted
        var later = new List<string>();
        for (int i = 2; i <= 4; i++)
        {
            // Cleared before each round, so that every entry of the list holds the events of one
            // purchase alone.
            Store.Events.Clear();
            Purchase(m => m.BuySmallDiamondPackage(RubyReceiveType.From_Other));
            later.Add(string.Join("+", Store.Events));
        }
        Assert.Equal(new[] { "Smallruby_Purchase_2+buy_small_diamond_package", "Smallruby_Purchase_3+buy_small_diamond_package", "buy_small_diamond_package" }, later);
        // 100 from the doubled first pack plus three times 50 makes 250.
        Assert.Equal(250, Profile.ruby);
        Assert.Equal(4, Prefs.GetInt(IAPManager.PREF_INC_BUY_SMALL_RUBY));
        // The money spent is summed as a float, 4 × 0.99 = 3.96, hence the comparison to three
        // decimals.
        Assert.Equal(0.99f * 4, Prefs.GetFloat(IAPManager.PREF_INC_PRICE), 3);
    }

    /// <summary>
    /// The sale suffix survives in the analytics names only. The message names the base package,
    /// the spending counter takes the base price of 4.99, and the 120 rubies double to 240 because
    /// the first deal is open for this pack too.
    /// </summary>
    [Fact]
    public void A_large_pack_on_sale_as_the_first_purchase_gives_double_and_counts_the_base_price()
    {
        StartStore();
        var msgs = Purchase(m => m.BuyProductID("tier2DiamondPackage_sale"));
        Assert.Equal(new[] { "DiamondChanged", "ProductPurchased tier2DiamondPackage" }, Texts(msgs));
        Assert.Equal(240, Profile.ruby);
        Assert.Equal(240, Profile.IAPPack2);
        Assert.Equal(new[] { "Largeruby_Purchase_sale", "buy_large_diamond_package_sale" }, Store.Events);
        Assert.Equal(4.99f, Prefs.GetFloat(IAPManager.PREF_INC_PRICE), 3);
    }

    /// <summary>
    /// Each row is one purchase on a new profile, and the order of its messages counts. A grant can
    /// announce a package of its own before the store announces the product: removeAds is therefore
    /// heard twice, the starter pack sends removeAds midway, and AB_VIP_7 first reports AB_VIP_15.
    /// A sale product is announced under its base name and differs in the analytics, as
    /// GACHA_KEY_MEDIUM_sale shows with sale=True.
    /// </summary>
    [Theory]
    // product             messages (then the store's own ProductPurchased)                           holdings after                                                                        analytics
    [InlineData("removeAds", "ProductPurchased removeAds|ProductPurchased removeAds", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=1 starter=0 xmas=0 pieces=0 albums=", "RemoveAds_Purchased from=SplashScreen sale=False")]
    [InlineData("UNLIMITED_LIFE", "LifeChanged|ProductPurchased UNLIMITED_LIFE", "ruby=0 coin=0 keys=0 unlimited=1 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", "unlimited_life_puschased sale=False typeAB=30")]
    [InlineData("GACHA_KEY_SMALL", "GachaKeyChange|ProductPurchased GACHA_KEY_SMALL", "ruby=0 coin=0 keys=3 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", "GACHA_BUY_KEY sale=False Type=GACHA_KEY_SMALL")]
    [InlineData("GACHA_KEY_MEDIUM_sale", "GachaKeyChange|ProductPurchased GACHA_KEY_MEDIUM", "ruby=0 coin=0 keys=8 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", "GACHA_BUY_KEY sale=True Type=GACHA_KEY_MEDIUM")]
    [InlineData("GACHA_KEY_BIG", "GachaKeyChange|ProductPurchased GACHA_KEY_BIG", "ruby=0 coin=0 keys=15 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", "GACHA_BUY_KEY sale=False Type=GACHA_KEY_BIG")]
    [InlineData("STARTER_PACK", "DiamondChanged|ProductPurchased removeAds|CoinChanged|ProductPurchased STARTER_PACK", "ruby=600 coin=10000 keys=0 unlimited=0 vip=0 noads=1 starter=1 xmas=0 pieces=0 albums=9", "StarterPack_Purchased from=main_menu")]
    [InlineData("songpack1_purchased", "ProductPurchased songpack1_purchased", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=1", "")]
    [InlineData("songpack_popular_pack1", "OnChangePopular|ProductPurchased songpack_popular_pack1", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=9", "popular_unlockiap_purchased currentticket=0")]
    [InlineData("AB_VIP_7", "ProductPurchased AB_VIP_15|ProductPurchased AB_VIP_7", "ruby=0 coin=0 keys=0 unlimited=0 vip=1 noads=0 starter=0 xmas=0 pieces=0 albums=", "Vippass_purchased sale=False")]
    [InlineData("piece_pack1", "DataQuestPopularChange|ProductPurchased piece_pack1", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=25 albums=", "")]
    [InlineData("piece_pack2", "DataQuestPopularChange|ProductPurchased piece_pack2", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=35 albums=", "")]
    [InlineData("pack_christmas", "DiamondChanged|CoinChanged|GachaKeyChange|ProductPurchased pack_christmas", "ruby=600 coin=20000 keys=15 unlimited=0 vip=0 noads=0 starter=0 xmas=1 pieces=0 albums=10", "event_pack_purchased from=Shop")]
    [InlineData("pack_halloween", "ProductPurchased pack_halloween", "ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", "")]
    public void Each_package_grants_its_things_with_its_messages_and_analytics(string product, string messages, string holdings, string analytics)
    {
        StartStore();
        var msgs = Purchase(m => m.BuyProductID(product));
        Assert.Equal(messages.Split('|'), Texts(msgs));
        Assert.Equal(holdings, Holdings());
        // An empty analytics column means that no event may be logged, so it becomes an empty
        // array and not an array with one empty text.
        Assert.Equal(analytics.Length == 0 ? Array.Empty<string>() : new[] { analytics }, Store.Events);
        Assert.Single(Store.Attribution);
        // Takes the last parameter of the attribution line, the part after the final space.
        Assert.Contains(Store.Attribution[0].Split(' ')[^1], new[] { "af_validated=true" });
        Assert.Empty(Billing.Pending.Items);
        // Compared as an equality, so it works both ways: pack_halloween has to log the error, and
        // no other row may. That product grants nothing, yet it is announced and leaves nothing
        // pending.
        Assert.Equal(product == "pack_halloween", World.Errors.Any(e => e.Contains("Unrecognized product: 'pack_halloween'")));
    }

    [Fact]
    public void The_starter_pack_marks_its_popup_done_and_runs_the_promotion_check()
    {
        StartStore();
        // The popup has to be queued first, or its absence after the purchase would prove nothing.
        SceneManager.RegisterPopupFlowShow(ProjectConstants.Scenes.StarterPackPopUp, StackPopUpShowFlow.StarterPackPopUp);
        Purchase(m => m.BuyStarterPack());
        Assert.DoesNotContain(SceneManager.PopupFlowQueue, e => e.flow == StackPopUpShowFlow.StarterPackPopUp);
        Assert.Equal(new[] { "starter_pack" }, Store.Promotions);
        Assert.Equal(1, Prefs.GetInt(GameConsts.PREF_LOCAL_VIP_REMOVEADS));
    }

    /// <summary>
    /// The first number is how many popular albums the table offers, the second the album id
    /// expected in SONGIN_BUY_COMMING. With album 21 also on offer the bought album's id, 20, is
    /// stored; with no second one it is -1.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 20)]
    public void Buying_the_popular_album_on_show_runs_its_countdown_out_and_names_it_when_another_waits(int popularOnShow, int comingAfter)
    {
        const long now = 1_700_000_000;
        Now = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime.AddHours(1); // the device clock reads UTC an hour behind Now
        // Builds one tab-separated line in the column order of the shipped table, whose header is
        // reused below. A column added there has to be added here too.
        string Row(int id, int pos, string group, string iap, int days) => $"{id}\t{pos}\t{group}\tAlbum {id}\t\t\tCASH\t{iap}\t0\t10\t{id}\tfalse\t0\t{days}\t";
        var rows = new List<string> { Row(20, 1, "POPULAR", "songpack_popular_pack1", 3) };
        if (popularOnShow > 1) rows.Add(Row(21, 2, "POPULAR", "songpack_popular_pack2", 3));
        rows.AddRange(new[] { Row(90, 8, "NORMAL", "", 0), Row(91, 9, "NORMAL", "", 0), Row(92, 10, "NORMAL", "", 0) });
        StartStore();
        // Has to come after the last Wire, which puts the shipped albums back.
        ConfigManager.Instance.configSongPack = Table<ConfigSongPack, ConfigSongPackItem>(BuiltIn.LoadText("tables/song_pack.tsv")!.Split('\n')[0].TrimEnd('\r'), rows.ToArray());
        Purchase(m => m.BuySongPack("songpack_popular_pack1"));
        Assert.Equal(comingAfter, Prefs.GetInt("SONGIN_BUY_COMMING"));
        // The stored start lies three days and one second back: 1,700,000,000 - 1 - 259,200 =
        // 1,699,740,799. An album shown for three days (3 × 86,400 seconds) from then on ended one
        // second ago.
        Assert.Equal((int)(now - 1 - 3 * 86400), Prefs.GetInt("TIME_LEFT_FOR_QUEST"));
        Assert.True(Service.SongPackBought(20));
    }

    /// <summary>
    /// The discount is asked first, so with it on the event flag changes nothing and AB_VIP_7 is
    /// bought. Without it the flag picks AB_VIP_10, and with neither the price point is AB_VIP_15.
    /// </summary>
    [Theory]
    //          discount  event flag  → product
    [InlineData(true, true, StorePackage.AB_VIP_7)]
    [InlineData(true, false, StorePackage.AB_VIP_7)]
    [InlineData(false, true, StorePackage.AB_VIP_10)]
    [InlineData(false, false, StorePackage.AB_VIP_15)]
    public void BuyVipPass_buys_the_price_point_of_the_moment(bool discount, bool eventFlag, StorePackage bought)
    {
        Store.VipDiscount = discount;
        ConfigManager.Instance.GameConfigsFrb.discountVippassEvent = eventFlag;
        StartStore();
        var msgs = Purchase(m => m.BuyVipPass());
        // Only the last message names the product bought, since the VIP grant may announce
        // AB_VIP_15 before it.
        Assert.Equal("ProductPurchased " + bought, Texts(msgs)[^1]);
        Assert.Equal(1, Prefs.GetInt(IAPManager.PREF_VIP_PASS_PUSSCHASED));
    }

    /// <summary>
    /// The sale product is taken only if the sale is open and the list has an entry for
    /// removeAds_sale; an entry for another product does not help. The message is the same in all
    /// three rows, so the sale value in the analytics is what tells the products apart.
    /// </summary>
    [Theory]
    [InlineData(true, "removeAds_sale,k1", "RemoveAds_Purchased from=SplashScreen sale=True")]
    [InlineData(true, "UNLIMITED_LIFE_sale,k1", "RemoveAds_Purchased from=SplashScreen sale=False")]   // not on the sale list
    [InlineData(false, "removeAds_sale,k1", "RemoveAds_Purchased from=SplashScreen sale=False")]      // no sale open
    public void The_remove_ads_buy_takes_the_sale_product_when_the_sale_is_open_and_lists_it(bool saleOpen, string saleEntry, string analytics)
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.testingWeeklySale_Christmas = saleOpen;
        remote.offSale_Christmas = !saleOpen;
        remote.listIAPSale_Christmas = new List<string> { saleEntry };
        StartStore();
        var msgs = Purchase(m => m.BuyRemoveAdsPackage());
        Assert.Equal("ProductPurchased removeAds", Texts(msgs)[^1]);
        Assert.Equal(new[] { analytics }, Store.Events);
    }

    [Theory]
    [InlineData("cancel", "OnPurchaseFailed: FAIL. Product: 'com.tessera.removeads', PurchaseFailureReason: UserCancelled")]
    [InlineData("fail", "OnPurchaseFailed: FAIL. Product: 'com.tessera.removeads', PurchaseFailureReason: PaymentDeclined")]
    [InlineData("fail:DuplicateTransaction", "OnPurchaseFailed: FAIL. Product: 'com.tessera.removeads', PurchaseFailureReason: DuplicateTransaction")]
    public void A_cancelled_or_failed_purchase_grants_nothing_and_says_why(string answer, string text)
    {
        Wire(answer);
        StartStore();
        // Set to a value first, so that the empty text below shows the failure cleared it.
        Manager.fromContextualItem = "ShopPopup";
        var msgs = Purchase(m => m.BuyProductID("removeAds"));
        Assert.Equal(new[] { "PurchaseFailed " + text }, Texts(msgs));
        Assert.Equal("ruby=0 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=", Holdings());
        Assert.Equal("", Manager.fromContextualItem);
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.Empty(Billing.Pending.Items);
        Assert.Empty(Store.Attribution);
    }

    [Fact]
    public void A_buy_that_cannot_start_says_so()
    {
        // no store yet
        var before = Purchase(m => m.BuyProductID("removeAds"));
        Assert.Equal(new[] { "PurchaseFailed BuyProductID FAIL. Not initialized." }, Texts(before));

        // a sheet without removeAds: the store does not sell it; a product the store never heard of
        var usd = Sheet("USD");
        // The catalogue still has removeAds but the store gets no price for it, so the product is
        // known to the game and not for sale. Its price text therefore stays at the catalogue's
        // dollars even though the store has started.
        Wire(new StoreBillingSettings { Sheet = new PriceSheet { Currency = "USD", Prices = usd.Prices.Where(p => p.Key != "removeAds").ToDictionary() } });
        StartStore();
        Assert.Equal("$2.99 USD", Manager.GetCurrentPriceItem("removeAds"));
        var unsold = Purchase(m => m.BuyProductID("removeAds"));
        // A product missing from the catalogue is refused with the same wording as one the store
        // does not sell.
        var unknown = Purchase(m => m.BuyProductID("mystery_pack"));
        Assert.Equal(new[] { "PurchaseFailed BuyProductID: FAIL. Not purchasing removeAds, either is not found or is not available for purchase" }, Texts(unsold));
        Assert.Equal(new[] { "PurchaseFailed BuyProductID: FAIL. Not purchasing mystery_pack, either is not found or is not available for purchase" }, Texts(unknown));
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.Equal(0, Profile.remove_ads);
    }

    /// <summary>
    /// Three stores follow each other under one manager: one that stays silent, one that refuses,
    /// and one that works. Each Wire swaps the store only, so the last start also shows that the
    /// earlier attempts do not block a new one.
    /// </summary>
    [Fact]
    public void A_store_that_fails_to_start_is_announced_keeps_dollar_prices_and_may_be_started_again()
    {
        Wire(new StoreBillingSettings { Sheet = Sheet("EUR"), InitNoAnswer = true });
        Manager.Initialize();
        // Nothing will ever arrive to wait for, so a fixed number of steps has to do. Silence is
        // not reported as a failure.
        Host.Step(30);
        Assert.False(Manager.IsInitialized());                                 // a store that never answers
        Assert.Empty(Delivered());

        Wire(new StoreBillingSettings { Sheet = Sheet("EUR"), InitFailure = InitializationFailureReason.AppNotKnown });
        Manager.Initialize();
        // Waits for the failure message, because IsInitialized, which StartStore waits for, stays
        // false here.
        Host.StepUntil(() => Failures.Count > 0, 5);
        Assert.Equal(new[] { "IAPManagerInitializeFailed AppNotKnown" }, Texts(Delivered()));
        Assert.False(Manager.IsInitialized());
        Assert.Equal("$0.99 USD", Manager.GetCurrentPriceItem("tier1DiamondPackage"));

        Wire(new StoreBillingSettings { Sheet = Sheet("EUR") });
        StartStore();
        Assert.Equal("0,99 € EUR", Manager.GetCurrentPriceItem("tier1DiamondPackage"));
    }
}
