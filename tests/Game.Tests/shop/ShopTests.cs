using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using static Game.Tests.Shops.ShopProbe;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shops;

/// <summary>The shop in the shipped game: where each opener lands, the exchanges, the package rows and the
/// weekend sale, all by presses.</summary>
public sealed class ShopTests : ShopTestBase
{
    /// <summary>
    /// Paths from the popup's root to the content of three tabs. Rows are found by name below them,
    /// so renaming an object in the popup breaks the tests that use it.
    /// </summary>
    const string Currencies = "Panel/Tabs/Currencies/Content";
    const string Items = "Panel/Tabs/Items/Content";
    const string Packages = "Panel/Tabs/Packages/Content";

    /// <summary>
    /// Formats without the machine's culture, so expected labels have the same digits and sign
    /// everywhere.
    /// </summary>
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Scroll is 1 at the top and 0 at the bottom. Coins and diamonds share the Currencies tab, so
    /// only the scroll position tells their two sections apart.
    /// </summary>
    public static TheoryData<string, TabShopType, float> Bars => new()
    {
        { "Life", TabShopType.Items, 1f },
        { "Coin", TabShopType.Currencies, 0f },
        { "Diamond", TabShopType.Currencies, 1f },
    };

    /// <summary>
    /// Covers a whole visit from opening to closing. The balances in the popup must match the
    /// profile, and ShopPopup.Instance must be this popup while it is open and null once it has
    /// closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bars))]
    public void Each_top_bar_balance_opens_the_shop_on_its_section(string counter, TabShopType tab, float scroll)
    {
        BootToHub();
        OpenFromBar(counter, tab);
        Assert.Equal(scroll, Scroll, 2);
        Assert.Same(OpenShop, ShopPopup.Instance);
        Assert.Equal(N(Profile.GetRuby()), TextAt("Panel/Balances/Diamond/Value"));
        Assert.Equal(N(Profile.GetCoin()), TextAt("Panel/Balances/Coin/Value"));
        Assert.Equal(N(Profile.GetLife()), TextAt("Panel/Balances/Life/Value"));
        Press("Panel/Close");
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");
        Assert.Null(ShopPopup.Instance);
    }

    // One run's openings from the top bar's balances with their "+" (counter, the tab the player then switches to before closing, or
    // null), and the tab each opening must land on: the first and every later one the same.
    public static TheoryData<(string Counter, string? SwitchTo)[], TabShopType[]> PlusRuns => new()
    {
        { new (string, string?)[] { ("Coin", null), ("Coin", null), ("Diamond", null), ("Diamond", null) },
            new[] { TabShopType.Currencies, TabShopType.Currencies, TabShopType.Currencies, TabShopType.Currencies } },
        { new (string, string?)[] { ("Coin", "Packages"), ("Coin", "Items"), ("Diamond", "Offers"), ("Diamond", null) },
            new[] { TabShopType.Currencies, TabShopType.Currencies, TabShopType.Currencies, TabShopType.Currencies } },
        { new (string, string?)[] { ("Life", "Packages"), ("Coin", null), ("Life", "Currencies"), ("Diamond", "Items"), ("Life", null) },
            new[] { TabShopType.Items, TabShopType.Currencies, TabShopType.Items, TabShopType.Currencies, TabShopType.Items } },
    };

    /// <summary>
    /// Repeats openings within one run, since a tab remembered from an earlier visit would only
    /// show from the second opening on.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlusRuns))]
    public void Each_plus_opens_its_tab_the_first_time_and_every_later_time_in_a_run((string Counter, string? SwitchTo)[] openings, TabShopType[] expected)
    {
        BootToHub();
        for (int i = 0; i < openings.Length; i++)
        {
            var (counter, switchTo) = openings[i];
            Tap(Overlay.SceneObject.Find("TopBar/" + counter)!);
            // Waits only for a shop that has started and stopped sliding, not for the expected
            // tab. A wrong tab then fails below with a message naming both tabs instead of ending
            // in a timeout.
            WaitFor(() => IsOpen(Scenes.ShopPopup) && OpenShop.HasStarted && !OpenShop.IsSliding, $"opening {i + 1}: the shop from {counter}'s +");
            // Allows the list time to come to rest as well, because Landed is false while the tab
            // still scrolls.
            Host.StepSeconds(0.6f);
            Assert.True(Landed(expected[i]), $"opening {i + 1} from {counter}'s + shows {OpenShop.CurTabShopType()}, not {expected[i]}");
            if (switchTo != null)
            {
                // The button is called Offers but the enum member is Offer, so this one name has
                // to be translated before parsing.
                var tab = Enum.Parse<TabShopType>(switchTo == "Offers" ? "Offer" : switchTo);
                Press("Panel/TabBar/" + switchTo);
                WaitFor(() => Landed(tab), "the shop's " + switchTo);
            }
            Press("Panel/Close");
            // Also waits until the scene manager is no longer busy, so the next round's press on
            // the top bar does not fall into the closing of this popup.
            WaitFor(() => !IsOpen(Scenes.ShopPopup) && !SSSceneManager.M_IsBusy, "the shop to close");
        }
    }

    // A buy button of the shop, and the product title and price the store's purchase panel shows for it.
    [Theory]
    [InlineData("Diamond0", "tier1DiamondPackage", "Diamond pack", "$0.99")]
    [InlineData("Diamond1", "tier2DiamondPackage", "Big diamond pack", "$4.99")]
    public void The_store_panel_shows_the_products_title_not_its_id(string row, string product, string title, string price)
    {
        BootToHub();
        OpenFromBar("Diamond", TabShopType.Currencies);
        Press(Currencies + "/Diamonds/" + row + "/Buy");
        WaitFor(() => Store.OpenPanel != null, "the purchase panel");
        // The store is asked for the product id while the player sees the title, so both are
        // checked on the same open purchase. The panel is left open and nothing is bought.
        Assert.Equal(product, Store.OpenPurchase!.Definition.Id);
        Assert.Equal((title, price), (Store.OpenPanel!.lblTitle!.Value, Store.OpenPanel.lblPrice!.Value));
    }

    /// <summary>
    /// A value outside the enum and a missing payload both fall back to the top of Items. A payload
    /// wrapped in OpenShopData lands by its item type, exactly as the bare type does, and brings a
    /// notice text with it.
    /// </summary>
    public static TheoryData<object?, TabShopType, float?> Payloads => new()
    {
        // what each opener hands over, the tab it lands on and where its list rests (null: not scrollable)
        { ShopItemType.Lives, TabShopType.Items, 1f },
        { ShopItemType.Key, TabShopType.Items, 0f },
        { ShopItemType.Coin, TabShopType.Currencies, 0f },
        { ShopItemType.Diamond, TabShopType.Currencies, 1f },
        { ShopItemType.UnlimitLife, TabShopType.Packages, null },
        { ShopItemType.NoAds, TabShopType.Packages, null },
        { ShopItemType.VipPass, TabShopType.Packages, null },
        { ShopItemType.StarterPack, TabShopType.Offer, null },
        { ShopItemType.SongPack, TabShopType.Offer, null },
        { (ShopItemType)42, TabShopType.Items, 1f },
        { null, TabShopType.Items, 1f },
        { OpenShopData.Create(ShopItemType.Diamond, "609 text"), TabShopType.Currencies, 1f },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Every_payload_lands_on_its_tab_and_scroll_position(object? payload, TabShopType tab, float? scroll)
    {
        BootToHub();
        // Sent straight to the scene manager, because this test is about the payload and not about
        // the button that would send it.
        SceneManager.OpenPopup(Scenes.ShopPopup, payload);
        WaitFor(() => Landed(tab), $"the shop on {tab}");
        // Tabs without a scroll list have null here and skip the check.
        if (scroll is { } s) Assert.Equal(s, Scroll, 2);
        Assert.Same(OpenShop, ShopPopup.Instance);
        // Only the wrapped payload carries a text, so the notice must be visible for that case and
        // hidden for the bare types and null.
        Assert.Equal(payload is OpenShopData, Shown("Panel/Notice"));
    }

    /// <summary>
    /// Reaches the shop from two places outside the top bar and checks the section, and that the
    /// notice belongs to the shortfall alone.
    /// </summary>
    [Fact]
    public void The_play_screens_shortfall_and_the_settings_remove_ads_button_open_their_sections()
    {
        BootToHub();
        // the continue popup's and the checkpoint tile's shortfall: the diamond packs with the notice
        SessionServices.OpenDiamondShop(SessionServices.Text("609"));
        WaitFor(() => Landed(TabShopType.Currencies), "the diamond packs");
        Assert.Equal(1f, Scroll, 2);
        Assert.Equal(Localization.Get("609"), TextAt("Panel/Notice"));
        Press("Panel/Close");
        WaitFor(() => !IsOpen(Scenes.ShopPopup), "the shop to close");

        // the settings' remove-ads button (the social page's settings): the packages
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Tap(Overlay.SceneObject.Find("BottomBar/Social")!);
        // The page has to be built and its state active before its settings button can be found
        // and pressed.
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, "the social page");
        Tap(hub.SceneObject.Find(Game.Tests.Hub.HubPaths.Settings)!);
        // Waits until the sliding animation is over; a press during it could miss the moving
        // button.
        WaitFor(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, "the settings to slide in");
        var settings = hub.objTmp!.GetComponent<SettingSceneMerge>()!.SceneObject;
        Tap(settings.Find("Panel/List/Content/RemoveAds")!);
        WaitFor(() => Landed(TabShopType.Packages), "the packages");
        // The earlier opening showed a notice, so this also checks that its text does not return
        // with the next opening.
        Assert.False(Shown("Panel/Notice"));
    }

    /// <summary>
    /// Goes through the three situations of the hint: visible and bouncing at the top of a long
    /// list, faded out at the bottom, and absent on a tab that fits its view.
    /// </summary>
    [Fact]
    public void The_scroll_hint_shows_while_more_of_the_tab_lies_below()
    {
        BootToHub();
        OpenFromBar("Life", TabShopType.Items);
        var hint = Find(Scenes.ShopPopup, "Panel/ScrollHint").GetComponent<Image>()!;
        WaitFor(() => OpenShop.IsShowingScroll && hint.Color.A > 0.99f, "the hint at the top of a long tab");
        // Starting from the opposite extremes makes the first frame set both values: a height of
        // 100 gives lo = hi = 100 and a span of 0.
        float lo = float.MaxValue, hi = float.MinValue;
        WaitFor(() =>
        {
            lo = Math.Min(lo, hint.Transform.LocalPosition.Y);
            hi = Math.Max(hi, hint.Transform.LocalPosition.Y);
            // The wait ends once the highest and lowest positions seen are more than 15 apart,
            // which proves movement without depending on the moment the bounce begins.
            return hi - lo > 15;
        }, "the hint to bounce");
        // A payload sent to the open shop moves its list to the bottom, where nothing more lies
        // below.
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Key);
        WaitFor(() => !OpenShop.IsShowingScroll && hint.Color.A < 0.01f, "the hint to go at the bottom");
        // the packages fit their view: no hint
        Press("Panel/TabBar/Packages");
        WaitFor(() => Landed(TabShopType.Packages), "the packages");
        // Gives a hint that should not be there time to appear before its absence is checked.
        StepSeconds(0.6f);
        Assert.False(OpenShop.IsShowingScroll);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Below one day only the clock is shown; from 86400 seconds on the days come first. The last
    /// case is 3 days plus 7322 seconds, which is 2 hours, 2 minutes and 2 seconds, so it reads
    /// 3.02:02:02.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1.00:00:00")]
    [InlineData(3 * 86400 + 7322, "3.02:02:02")]
    public void The_vip_pass_discount_countdown_reads_days_then_the_clock(int seconds, string text) =>
        Assert.Equal(text, ShopVipPass.CountDown(seconds));

    /// <summary>
    /// An open shop must take a new payload itself. The test follows one popup through two payloads
    /// and then the life of the notice.
    /// </summary>
    [Fact]
    public void A_payload_sent_to_the_open_shop_switches_its_tab_and_shows_its_notice_for_six_seconds()
    {
        BootToHub();
        OpenFromBar("Diamond", TabShopType.Currencies);
        // Kept so that the popup after the later payloads can be compared by reference, not just
        // by its scene name.
        var shop = OpenShop;
        Assert.False(Shown("Panel/Notice"));

        // the open shop takes the payload: no second popup, Items at the bottom at once
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Key);
        WaitFor(() => Landed(TabShopType.Items), "the Items tab");
        Assert.Equal(0f, Scroll, 2);

        SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, Localization.Get("610")));
        // Checked directly after the call, before any waiting: no second shop may be opened even
        // for a moment.
        Assert.Equal(1, OpenShops);
        Assert.Same(shop, OpenShop);
        WaitFor(() => Landed(TabShopType.Currencies), "the Currencies tab");
        Assert.Equal(0f, Scroll, 2);
        Assert.True(Shown("Panel/Notice"));
        Assert.Equal(Localization.Get("610"), TextAt("Panel/Notice"));
        // After 5.5 seconds the notice must still be active, so a notice that vanishes too early
        // fails here. The wait that follows covers the rest of its time and the fading.
        StepSeconds(5.5f);
        Assert.True(Shown("Panel/Notice"), "the notice stays for its five seconds");
        WaitFor(() => !Shown("Panel/Notice"), "the notice to fade out");
    }

    /// <summary>
    /// The balances sit on both sides of a price: 9 and 10 around the small offer, 499 and 500
    /// around the large one. Having exactly the price is enough.
    /// </summary>
    public static TheoryData<int, int, bool, string?> CoinOffers => new()
    {
        // diamonds held, offer, bought, the event
        { 9, 0, false, null },
        { 10, 0, true, "Coin_exchange_Diamond Package=small" },
        { 100, 1, true, "Coin_exchange_Diamond Package=medium" },
        { 499, 2, false, null },
        { 500, 2, true, "Coin_exchange_Diamond Package=large" },
    };

    /// <summary>
    /// A purchase changes diamonds and coins together and logs one of the listed events; a refusal
    /// changes neither, logs no exchange and leads to the diamond packs.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoinOffers))]
    public void Coins_for_diamonds_with_enough_and_too_few(int diamonds, int offer, bool bought, string? evt)
    {
        // Both arrays are indexed by the offer, so offer 2 costs 500 diamonds and gives 15000
        // coins. The labels are checked against them before the press.
        int[] prices = { 10, 100, 500 }, coinsFor = { 100, 1100, 15000 };
        BootToHub();
        // Adds to the balance instead of setting it. The sums below therefore hold only when the
        // fresh profile starts with no diamonds.
        Profile.AddRuby(diamonds);
        // Coins are compared with this starting amount, so the profile may begin with some.
        int coins = Profile.GetCoin();
        OpenFromBar("Coin", TabShopType.Currencies);
        Assert.Equal("x" + N(coinsFor[offer]), TextAt($"{Currencies}/Coins/Coin{offer}/Amount"));
        Assert.Equal("x" + N(prices[offer]), TextAt($"{Currencies}/Coins/Coin{offer}/Buy/Cost"));
        Press($"{Currencies}/Coins/Coin{offer}/Buy");
        if (bought)
        {
            // The profile changes with the press itself and is read at once, while the label in
            // the popup counts up over some frames and has to be waited for.
            Assert.Equal(diamonds - prices[offer], Profile.GetRuby());
            Assert.Equal(coins + coinsFor[offer], Profile.GetCoin());
            Assert.Contains(evt!, Events);
            Assert.False(Shown("Panel/Notice"));
            WaitFor(() => TextAt("Panel/Balances/Coin/Value") == N(Profile.GetCoin()), "the coins to count up");
            Assert.Equal(N(Profile.GetRuby()), TextAt("Panel/Balances/Diamond/Value"));
        }
        else
        {
            // nothing is spent; the shop shows the diamond packs with the notice
            Assert.Equal((diamonds, coins), (Profile.GetRuby(), Profile.GetCoin()));
            // The coin offers are on the same tab as the diamond packs, so the tab alone would
            // already match. Only the scroll to the top shows that the shop has moved to the
            // packs.
            WaitFor(() => Landed(TabShopType.Currencies) && Scroll > 0.99f, "the diamond packs");
            Assert.Equal(Localization.Get("609"), TextAt("Panel/Notice"));
            Assert.True(Shown("Panel/Notice"));
            Assert.Equal(1, OpenShops);
            Assert.DoesNotContain(Events, e => e.StartsWith("Coin_exchange", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// One profile is taken through three states in turn: enough coins for an exchange, none left,
    /// and unlimited lives. Each part starts from what the one before has left.
    /// </summary>
    [Fact]
    public void Lives_for_coins_beyond_the_maximum_too_few_coins_and_unlimited_lives()
    {
        BootToHub();
        var data = Profile.GetPlayerData();
        data.Life = 14;
        // Index 1 is the offer shown in row Life1. The number of lives and the price come from two
        // different configuration objects, so the test follows both instead of fixed numbers.
        int lives = ConfigManager.Instance.GameConfigs.lives_exchange_values_coin![1];
        int price = ConfigManager.Instance.GameConfigsFrb.lives_exchange_prices_coin[1];
        // Brings the balance to exactly the price, whatever it was. With 200 coins and a price of
        // 150 it would add -50. The purchase must then leave 0.
        Profile.AddCoin(price - Profile.GetCoin());
        OpenFromBar("Life", TabShopType.Items);
        Assert.Equal(("x" + N(lives), "x" + N(price)), (TextAt($"{Items}/Lives/Life1/Amount"), TextAt($"{Items}/Lives/Life1/Buy/Cost")));
        Press($"{Items}/Lives/Life1/Buy");
        // Checks the setup: if 14 plus the offer did not pass the maximum, the next line would not
        // show that exchanged lives are kept beyond it.
        Assert.True(14 + lives > Profile.Maxlife(), "the exchange goes past the maximum");
        Assert.Equal((14 + lives, 0), (Profile.GetLife(), Profile.GetCoin()));
        Assert.Contains("Coin_exchange_Life Package=medium", Events);
        WaitFor(() => TextAt("Panel/Balances/Life/Value") == N(14 + lives), "the lives to count up");

        // with no coins left the smallest offer sends the player to the coins, with the notice
        Press($"{Items}/Lives/Life0/Buy");
        // Neither lives nor coins may have changed, so the refused press has cost nothing.
        Assert.Equal((14 + lives, 0), (Profile.GetLife(), Profile.GetCoin()));
        WaitFor(() => Landed(TabShopType.Currencies) && Scroll < 0.01f, "the coin offers");
        Assert.Equal(Localization.Get("610"), TextAt("Panel/Notice"));

        // unlimited lives: the label reads ∞ and the Items tab has no lives to sell
        Profile.SetUnlimitedlife(1);
        WaitFor(() => TextAt("Panel/Balances/Life/Value") == "∞", "the lives label to read ∞");
        // The shortfall has moved the shop to Currencies, so the Items tab has to be opened again
        // before its sections are read.
        Press("Panel/TabBar/Items");
        WaitFor(() => Landed(TabShopType.Items), "the Items tab");
        // Only the section for lives disappears. The keys are checked as well, so an entirely
        // hidden tab would not pass.
        Assert.False(Shown($"{Items}/Lives"));
        Assert.True(Shown($"{Items}/Keys"));
    }

    /// <summary>
    /// The last column reads ownership from the profile, which lets one test body check three
    /// different kinds of purchase.
    /// </summary>
    public static TheoryData<string, string, string, Func<PlayerDataService, bool>> PackageRows => new()
    {
        { "NoAds", "removeAds", "$2.99", p => p.GetRemoveAds() },
        { "UnlimitedLife", "UNLIMITED_LIFE", "", p => p.GetUnlimitlife() },
        { "VipPass", "AB_VIP_10", "", p => p.GetVipPass() },
    };

    /// <summary>
    /// Follows a package from its price in the row through the store panel to the owned state, and
    /// then tries to buy it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackageRows))]
    public void A_package_bought_in_the_shop_shows_owned(string row, string product, string _, Func<PlayerDataService, bool> owned)
    {
        // the shipped remote configuration, which switches the attribution service on
        FireBaseConfigManager.Instance.Service.Settings.InjectedAnswer = File.ReadAllText(SourceTree.Path("content", "config", "remote_config.json"));
        BootToHub();
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds);
        WaitFor(() => Landed(TabShopType.Packages), "the Packages tab");
        // Taken before the purchase, because the price label of an owned package can change to
        // another text.
        string price = IAPManager.Instance!.GetCurrentPriceItem(product);
        Assert.Equal(price, TextAt($"{Packages}/{row}/Price"));
        Assert.Equal(price, TextAt($"{Packages}/{row}/Buy/Cost"));
        Assert.False(Shown($"{Packages}/{row}/Owned"));
        Press($"{Packages}/{row}/Buy");
        var (bought, charged) = BuyInPanel();
        Assert.Equal(product, bought);
        // The two texts may differ by a suffix after a space: a panel showing "$2.99" matches a
        // shown "$2.99 USD", but not "$2.995".
        SamePrice(product, charged);
        // The answer must have arrived on the message bus before the profile is asked for
        // ownership.
        WaitFor(() => Heard.Contains("ProductPurchased " + product), "the purchase of " + product);
        Assert.True(owned(Profile));
        // the purchase reaches the attribution service's stand-in
        Assert.Contains(RecordedBy(Platform.Analytics.AppsFlyerStandIn.FileName), e => e.StartsWith("af_purchase ", StringComparison.Ordinal) && e.Contains(" af_content_id=" + product, StringComparison.Ordinal));
        // Only the removal of ads brings up a further popup. It has to be closed here, since it
        // lies over the row that is read next.
        if (row == "NoAds")
        {
            // the thank-you message, once; its OK closes it
            WaitFor(() => IsOpen(Scenes.MessageInviteFriends), "the thank-you message");
            var thanks = (Game.Sharing.MessageInviteFriends)SSSceneManager.Top!.Controller!;
            Assert.Equal(Localization.Get("211"), thanks.lbtitle!.Value);
            Tap(thanks.SceneObject.Find("Panel/Ok")!);
            WaitFor(() => !IsOpen(Scenes.MessageInviteFriends), "the message to close");
            Assert.Equal(nameof(Scenes.ShopPopup), SSSceneManager.Top!.Name);
        }
        Assert.True(Shown($"{Packages}/{row}/Owned"));
        // The owned text appears in different places: the VIP row shows it on its button in upper
        // case, the other rows in their price label.
        Assert.Equal(row == "VipPass" ? Localization.Get("597", toUpper: true) : Localization.Get("324"),
            row == "VipPass" ? TextAt($"{Packages}/VipPass/Buy/Cost") : TextAt($"{Packages}/{row}/Price"));
        Assert.False(Find(Scenes.ShopPopup, $"{Packages}/{row}/Buy").GetComponent<Button>()!.IsInteractable());
        // a second press buys nothing
        int heard = Heard.Count;
        // Clicks at the button's position although it is not interactable, as a player could.
        // Neither a panel nor a new store answer may follow.
        Fingers.Click(CentreOf(Find(Scenes.ShopPopup, $"{Packages}/{row}/Buy")));
        Host.Step(3);
        Assert.Null(Store.OpenPanel);
        Assert.Equal(heard, Heard.Count);
    }

    /// <summary>
    /// Passed to BootToHub as its last step, so the sale is on before the shop is first opened. One
    /// list has plain product names, the other adds a number after a comma. STARTER_PACK_sale
    /// stands only in the plain list.
    /// </summary>
    void OpenSale()
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.testingWeeklySale_Christmas = true;
        remote.listIAPSale_Christmas = new List<string> { "tier2DiamondPackage_sale,651", "removeAds_sale,41", "AB_VIP_15_sale,654", "GACHA_KEY_BIG_sale,652" };
        remote.listIAPSale = new List<string> { "tier2DiamondPackage_sale", "removeAds_sale", "GACHA_KEY_BIG_sale", "AB_VIP_15_sale", "STARTER_PACK_sale" };
    }

    public static TheoryData<string, string, string> SaleRows => new()
    {
        // the row of the Packages tab, its normal product, the sale product shown and charged
        { "NoAds", "removeAds", "removeAds_sale" },
        { "VipPass", "AB_VIP_15", "AB_VIP_15_sale" },
    };

    /// <summary>
    /// Checks that a row names the sale price in its labels and that the store is asked for the
    /// sale product, so display and charge cannot drift apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaleRows))]
    public void During_the_weekend_sale_a_package_row_shows_and_charges_the_sale_price(string row, string normal, string sale)
    {
        BootToHub(OpenSale);
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds);
        WaitFor(() => Landed(TabShopType.Packages), "the Packages tab");
        var store = IAPManager.Instance!;
        Assert.True(Shown($"{Packages}/{row}/Buy/SaleTag"));
        Assert.Equal(store.GetCurrentPriceItem(normal), TextAt($"{Packages}/{row}/Buy/CostOld"));
        Assert.Equal(store.GetCurrentPriceItem(sale), TextAt($"{Packages}/{row}/Buy/CostSale"));
        // The row's own price label changes to the sale price too, not just the label on the
        // button.
        Assert.Equal(store.GetCurrentPriceItem(sale), TextAt($"{Packages}/{row}/Price"));
        Assert.False(Shown($"{Packages}/{row}/Buy/Cost"));
        Press($"{Packages}/{row}/Buy");
        var (bought, charged) = BuyInPanel();
        Assert.Equal(sale, bought);
        SamePrice(sale, charged);
        // The store sells the sale product, but the game announces the normal one on the bus.
        // Listeners are told of removeAds even when removeAds_sale was charged.
        WaitFor(() => Heard.Contains("ProductPurchased " + normal), "the purchase of " + sale);
        WaitFor(() => Shown($"{Packages}/{row}/Owned"), "the row to show owned");
    }

    /// <summary>
    /// Reads the rows that the Offer tab creates for the sale, then buys the first of them.
    /// </summary>
    [Fact]
    public void During_the_weekend_sale_the_offer_tab_lists_the_sale_rows_and_charges_their_sale_prices()
    {
        BootToHub(OpenSale);
        Profile.SetRemoveAds(1); // an owned product gets no sale row
        Host.Step(2);
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => Landed(TabShopType.Offer), "the Offer tab");
        var content = Find(Scenes.ShopPopup, "Panel/Tabs/Offer/Content");
        // The content also holds objects that are not sale rows, such as the NoItem label. Only
        // active children with the sale-row interface are kept, in their order on the tab.
        var rows = Enumerable.Range(0, content.Transform.ChildCount).Select(i => content.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.GetComponent<IInitSaleOffer>() != null).ToList();
        // Rows made at run time have "(Clone)" in their names, which is removed before comparing.
        // The order is that of listIAPSale, with keys before the VIP pass; the owned removal of
        // ads and the starter pack have no row.
        Assert.Equal(new[] { "SaleDiamond", "SaleKey", "SaleVip" }, rows.Select(r => r.Name.Replace("(Clone)", "", StringComparison.Ordinal)));
        Assert.False(Shown("Panel/Tabs/Offer/Content/NoItem"));
        var store = IAPManager.Instance!;
        var diamond = rows[0];
        Assert.Equal(store.GetCurrentPriceItem("tier2DiamondPackage_sale"), diamond.Find("Buy/CostSale")!.GetComponent<Text>()!.Value);
        Assert.Equal(store.GetCurrentPriceItem("tier2DiamondPackage"), diamond.Find("Buy/CostOld")!.GetComponent<Text>()!.Value);
        Assert.Equal("x120", diamond.Find("Amount")!.GetComponent<Text>()!.Value);
        // The balance is only required to grow, so this check does not depend on the size of the
        // pack.
        int ruby = Profile.GetRuby();
        Tap(diamond.Find("Buy")!);
        var (bought, charged) = BuyInPanel();
        Assert.Equal("tier2DiamondPackage_sale", bought);
        SamePrice("tier2DiamondPackage_sale", charged);
        WaitFor(() => Heard.Contains("ProductPurchased tier2DiamondPackage"), "the sale purchase");
        Assert.True(Profile.GetRuby() > ruby);
        Assert.Empty(Errors); // rows made from the templates run as the templates would
    }

    /// <summary>
    /// Two entries in the song data are enough to bring up the offer. The purchase then takes two
    /// steps, as the row opens a popup and only that popup asks the store.
    /// </summary>
    [Fact]
    public void The_starter_pack_is_offered_after_two_songs_and_its_row_buys_it()
    {
        BootToHub();
        var data = Profile.GetPlayerData();
        data.song_data[1] = new PlayerSongModel();
        data.song_data[2] = new PlayerSongModel();
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => Landed(TabShopType.Offer), "the Offer tab");
        const string row = "Panel/Tabs/Offer/Content/StarterPack";
        Assert.True(Shown(row));
        // The label for an empty tab must go as soon as one offer is listed.
        Assert.False(Shown("Panel/Tabs/Offer/Content/NoItem"));
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("STARTER_PACK"), TextAt(row + "/Buy/Cost"));
        // the row opens the starter pack, whose Buy asks the store
        Press(row + "/Buy");
        WaitFor(() => IsOpen(Scenes.StarterPackPopUp), "the starter pack");
        Tap(Find(Scenes.StarterPackPopUp, "Panel/Buy"));
        var (bought, _) = BuyInPanel();
        Assert.Equal("STARTER_PACK", bought);
        WaitFor(() => Heard.Contains("ProductPurchased STARTER_PACK"), "the starter pack");
    }

    /// <summary>
    /// Opens the Offer tab with nothing to sell, the counterpart of the sale and starter pack
    /// tests: the empty label must appear.
    /// </summary>
    [Fact]
    public void Outside_the_weekend_sale_the_offer_tab_says_it_has_nothing()
    {
        BootToHub();
        Profile.GetPlayerData().IsPurchaseHalloween2018 = 1; // the seasonal pack's card stays until the pack is bought
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.SongPack);
        WaitFor(() => Landed(TabShopType.Offer), "the Offer tab");
        Assert.True(Shown("Panel/Tabs/Offer/Content/NoItem"));
    }

    /// <summary>
    /// Moves between the tabs in both ways the player has, by button and by finger, and tries two
    /// swipes that must be ignored.
    /// </summary>
    [Fact]
    public void Tab_buttons_slide_the_tabs_and_a_swipe_moves_one_tab_along()
    {
        BootToHub();
        OpenFromBar("Life", TabShopType.Items);
        var glow = Find(Scenes.ShopPopup, "Panel/TabBar/Glow").Transform;
        // The order jumps over tabs and goes both forwards and backwards, and each press asks for
        // a tab that is not yet shown.
        foreach (var (button, tab) in new[] { ("Packages", TabShopType.Packages), ("Currencies", TabShopType.Currencies), ("Offers", TabShopType.Offer), ("Items", TabShopType.Items) })
        {
            Press("Panel/TabBar/" + button);
            WaitFor(() => Landed(tab), "the tab " + tab);
            // The glow must stand under the pressed button, compared to one decimal since it
            // arrives there by moving.
            Assert.Equal(Find(Scenes.ShopPopup, "Panel/TabBar/" + button).Transform.LocalPosition.X, glow.LocalPosition.X, 1);
            // every row has come back to the middle
            float middleX = CentreOf(Find(Scenes.ShopPopup, "Panel/Tabs")).X;
            // Rows slide in one by one, so each visible one must have reached the middle, compared
            // in whole units. Hidden rows are left out because they need not have moved.
            Assert.All(ShownTab.itemsMove.Where(r => r.ActiveSelf), r => Assert.Equal(middleX, CentreOf(r).X, 0));
        }

        var middle = CentreOf(Find(Scenes.ShopPopup, "Panel/Tabs"));
        // a finger moving left shows the next tab, moving right the one before
        Drag(middle + new Vector2(60, 0), middle - new Vector2(60, 0));
        // A drag of 120 to the left leads from Items to Currencies, its neighbour; the same
        // distance back returns to Items.
        WaitFor(() => Landed(TabShopType.Currencies), "a swipe to Currencies");
        Drag(middle - new Vector2(60, 0), middle + new Vector2(60, 0));
        WaitFor(() => Landed(TabShopType.Items), "a swipe back to Items");
        // too steep a swipe, and a swipe past the first tab, change nothing
        Drag(middle + new Vector2(15, 30), middle - new Vector2(15, 30));
        // The drag before this one went 30 sideways but 60 down and must not count as a swipe.
        // This one is level, but Items has no tab before it.
        Drag(middle - new Vector2(60, 0), middle + new Vector2(60, 0));
        // No change is expected, so there is nothing to wait for. The pause gives a wrongly
        // started slide time to show itself before the check.
        StepSeconds(1f);
        Assert.True(Landed(TabShopType.Items));
    }

    /// <summary>
    /// Reads the analytics record of the whole run and keeps only the offer impressions, in the
    /// order logged. The list keeps growing, so callers compare it with an earlier copy.
    /// </summary>
    static List<string> Impressions() => RecordedBy(Platform.Analytics.EngineAnalyticsStandIn.FileName)
        .Where(e => e.StartsWith("shop_offer", StringComparison.Ordinal) || e.StartsWith("shop_songpack_sale_imp", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Needs the hub with the shop closed. It goes through the top bar and the tab button, so the
    /// Offer tab is entered as a player would enter it.
    /// </summary>
    void OpenOffersByPresses()
    {
        OpenFromBar("Diamond", TabShopType.Currencies);
        Press("Panel/TabBar/Offers");
        WaitFor(() => Landed(TabShopType.Offer), "the Offer tab");
    }

    /// <summary>
    /// Leaves the shop on another tab before closing it, so a remembered tab or scroll position
    /// would show at the second opening.
    /// </summary>
    [Theory]
    [InlineData("Offers", TabShopType.Offer)]
    [InlineData("Packages", TabShopType.Packages)]
    [InlineData("Items", TabShopType.Items)]
    public void A_shop_closed_by_its_button_and_opened_again_lands_on_the_tab_it_was_opened_for(string button, TabShopType last)
    {
        BootToHub();
        OpenFromBar("Diamond", TabShopType.Currencies);
        Press("Panel/TabBar/" + button);
        WaitFor(() => Landed(last), "the tab " + last);
        Press("Panel/Close");
        WaitFor(() => OpenShops == 0, "the shop to close");
        // the closing press must not pair with the next opening's release as a swipe
        OpenFromBar("Diamond", TabShopType.Currencies);
        // Waits past the landing, because a swipe wrongly recognised from the two presses would
        // move the tab only afterwards.
        StepSeconds(1f);
        Assert.True(Landed(TabShopType.Currencies));
    }

    /// <summary>
    /// Compares the record at three moments: after the first view, after a further second on the
    /// same tab, and after closing and opening again.
    /// </summary>
    [Fact]
    public void The_offer_tab_logs_each_offer_in_view_once_and_once_more_after_the_shop_is_opened_again()
    {
        BootToHub(OpenSale);
        OpenOffersByPresses();
        StepSeconds(1f);
        var once = Impressions();
        // every sale row is in view; the album offers need the weekend by the clock
        Assert.Equal(new[]
        {
            "shop_offer_sale_imp product=tier2DiamondPackage_sale", "shop_offer_sale_imp product=removeAds_sale",
            "shop_offer_sale_imp product=GACHA_KEY_BIG_sale", "shop_offer_sale_imp product=AB_VIP_15_sale",
        }, once);
        StepSeconds(1f);
        // Staying on the tab must not log an offer a second time.
        Assert.Equal(once, Impressions());
        Press("Panel/Close");
        WaitFor(() => OpenShops == 0, "the shop to close");
        OpenOffersByPresses();
        StepSeconds(1f);
        // The second visit must add the same events in the same order, so the record is the first
        // list twice over.
        Assert.Equal(once.Concat(once), Impressions());
    }

    /// <summary>
    /// Grants the VIP pass before the popup opens, so its sale product must be missing from the
    /// rows. Pressing Buy on a product sold in the shop leads to the Offer tab and not to the store
    /// panel.
    /// </summary>
    [Fact]
    public void The_weekend_sale_popup_lists_what_is_not_owned_and_sends_shop_products_to_the_offers()
    {
        BootToHub(OpenSale);
        Profile.SetVipPass(1);
        SceneManager.OpenPopup(Scenes.IAPsale);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.IAPsale))?.Controller is IAPSalePopUp { IsStarted: true }, "the weekend-sale popup");
        var popup = (IAPSalePopUp)SSSceneManager.FindOpenPopup(nameof(Scenes.IAPsale))!.Controller!;
        Assert.Equal(new[] { StorePackage.tier2DiamondPackage_sale, StorePackage.GACHA_KEY_BIG_sale, StorePackage.none },
            popup.listObjAdded.Select(o => o.GetComponent<IAPPupUpSaleItem>()!.typePackageSale));
        Assert.Contains("popup_largediamond_sale_imp", Events);
        Assert.Contains("Weekend_sale_popup_show", Events);
        var diamondRow = popup.listObjAdded[0].GetComponent<IAPPupUpSaleItem>()!;
        // The percentage is calculated from the normal and the sale product by the store manager,
        // so the row is held to the same figure without a fixed number here.
        Assert.Equal(IAPManager.Instance!.GetPercentWeeklySale(StorePackage.tier2DiamondPackage, StorePackage.tier2DiamondPackage_sale), diamondRow.lblPercent!.Value);
        Tap(popup.listObjAdded[0].Find("Buy")!);
        WaitFor(() => Landed(TabShopType.Offer), "the shop's offers");
        Assert.Contains("Weekend_sale_popup_clickbuy tier2DiamondPackage_sale=", Events);
    }
}

/// <summary>The shop drawn in a window (under xvfb-run): a picture of each tab, outside and during the weekend
/// sale, and of the weekend-sale popup, in the temp folder's "shop-shots".</summary>
public sealed class ShopScreenshotTests : ShopTestBase
{
    /// <summary>
    /// These two tests share Tabs and differ only in the sale flag, which also sets the names of
    /// their pictures.
    /// </summary>
    [Game.Tests.Framework.DisplayFact]
    public void Each_tab_outside_the_weekend_sale() => Tabs(sale: false);

    [Game.Tests.Framework.DisplayFact]
    public void Each_tab_during_the_weekend_sale_and_the_sale_popup() => Tabs(sale: true);

    void Tabs(bool sale)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shop-shots");
        Directory.CreateDirectory(folder);
        // Keeps the pictures of both runs apart in one folder: the Items tab is saved as items.png
        // or sale-items.png.
        string prefix = sale ? "sale-" : "";
        BootToHub(() =>
        {
            var remote = ConfigManager.Instance.GameConfigsFrb;
            // Both switches are set, in opposite directions, so that each run states explicitly
            // whether the sale is on.
            remote.testingWeeklySale_Christmas = sale;
            remote.offSale_Christmas = !sale;
        });
        Profile.AddRuby(120);
        // Opened after the hub is up and disposed when the method ends, also when a check fails in
        // between.
        using var window = new WindowHost("shop", 540, 960, audio: false);
        void Shot(string name)
        {
            var file = Path.Combine(folder, prefix + name + ".png");
            // Draws one frame of a sixtieth of a second into the file.
            window.Frame(file, 1f / 60f);
            // A picture of 1000 bytes or less is treated as a failed drawing; the content itself
            // is not judged.
            Assert.True(new FileInfo(file).Length > 1000, file);
        }
        OpenFromBar("Diamond", TabShopType.Currencies);
        foreach (var (button, tab) in new[] { ("Items", TabShopType.Items), ("Currencies", TabShopType.Currencies), ("Packages", TabShopType.Packages), ("Offers", TabShopType.Offer) })
        {
            // The shop has opened on Currencies, and the list begins with Items, so every press
            // here really changes the tab.
            Press("Panel/TabBar/" + button);
            WaitFor(() => Landed(tab), "the tab " + tab);
            Shot(button.ToLowerInvariant());
        }
        SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, Localization.Get("610")));
        WaitFor(() => Landed(TabShopType.Currencies), "the coin offers");
        Shot("notice");
        // The run outside the sale ends here; the remaining picture is of the weekend-sale popup.
        if (!sale) return;
        Press("Panel/Close");
        SceneManager.OpenPopup(Scenes.IAPsale);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.IAPsale))?.Controller is IAPSalePopUp { IsStarted: true }, "the weekend-sale popup");
        // Lets the started popup lay out its rows before the picture is taken.
        Host.Step(2);
        Shot("popup");
    }
}
