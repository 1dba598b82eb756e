/*
 * Plays the shop's Offer tab from a booted hub, with the game's time under the tests' control so
 * that the weekend sale opens and shuts on demand. BootAt sets the time, boots and passes the same
 * instant on as server time; a test then opens the tab, reads rows from the scene tree and taps
 * their buttons. Purchases go through BuyInPanel, and their outcome is checked on the profile, in
 * the recorded Events and on the rows themselves. The steps run over frames, so WaitFor stands
 * between an action and what depends on it. A second class takes a similar route in a window to
 * save pictures, and a small helper finds a sale product's base product.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Tests.Shared;
using static Game.Tests.Shops.ShopProbe;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shops;

/// <summary>The shop's offers on a scripted clock: the album offers of the weekend sale, the seasonal pack card
/// and its popup, the seasonal sale popup.</summary>
public sealed class OfferTests : ShopTestBase
{
    // Christmas 2026 is a Friday; the weekend sale runs from Friday 18:00 to the end of Sunday, US time (UTC - 5)
    static readonly DateTime SaleOpens = new(2026, 12, 25, 23, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock source reads this field through a delegate, so a new value takes effect without
    /// installing another clock. It starts inside the sale, and BootAt replaces it.
    /// </summary>
    DateTime _now = SaleOpens;

    /// <summary>
    /// The clock goes in before a test body boots the game. xUnit builds a new instance for each
    /// test case, so a time set by one case does not carry over into the next.
    /// </summary>
    public OfferTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0), static () => Time.RealTimeExact));

    /// <summary>
    /// The field is written first because the clock source may be read while the hub boots. Server
    /// time follows the boot and gets the same instant, so the two cannot disagree about whether
    /// the sale is on. The argument is expected in UTC.
    /// </summary>
    void BootAt(DateTime utc)
    {
        _now = utc;
        BootToHub();
        GameClock.Current.SetServerTime(_now);
    }

    /// <summary>
    /// Looked up afresh on each use, because a test may close the shop and open another one. It
    /// needs an open shop.
    /// </summary>
    static SceneObject OfferContent => ShopProbe.OpenShop.SceneObject.Find("Panel/Tabs/Offer/Content")!;

    /// <summary>
    /// Takes the direct children in sibling order, so index 0 is the topmost album row in the tree.
    /// Inactive rows are skipped, and OfType drops the nulls that come from children without the
    /// component, such as the seasonal card. The list is a snapshot: a row that hides later stays
    /// in a list taken earlier.
    /// </summary>
    static List<SongPackOfferItem> AlbumOffers() =>
        Enumerable.Range(0, OfferContent.Transform.ChildCount).Select(i => OfferContent.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<SongPackOfferItem>()).OfType<SongPackOfferItem>().ToList();

    static string[] AlbumTitles() => AlbumOffers().Select(o => o.title!.Value).ToArray();

    /// <summary>
    /// Asking for the starter pack is what brings the shop up on its Offer tab. The wait matters
    /// because the rows are read directly afterwards, with no waiting of their own.
    /// </summary>
    void OpenOffers()
    {
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the Offer tab");
    }

    /// <summary>
    /// Waits until no shop is open, so that a following OpenOffers cannot mistake the closing shop
    /// for the new one.
    /// </summary>
    void CloseShop()
    {
        Press("Panel/Close");
        WaitFor(() => ShopProbe.OpenShops == 0, "the shop to close");
    }

    /// <summary>
    /// Each edge of the sale is tried one minute before and on the minute: 23:00 UTC on Friday is
    /// already open, while 05:00 UTC on Monday is already shut. The start is therefore inclusive
    /// and the end exclusive.
    /// </summary>
    public static TheoryData<string, bool> SaleWindow => new()
    {
        { "2026-12-25T22:59:00Z", false }, // Friday 17:59 in the US
        { "2026-12-25T23:00:00Z", true },  // Friday 18:00
        { "2026-12-27T12:00:00Z", true },  // Sunday
        { "2026-12-28T04:59:00Z", true },  // Sunday 23:59
        { "2026-12-28T05:00:00Z", false }, // Monday
    };

    /// <summary>
    /// Closed cases prove that the list is empty; open cases go on to check the first row's prices,
    /// buttons and impression event.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaleWindow))]
    public void Album_offers_show_only_in_the_weekend_sale(string utc, bool open)
    {
        // AdjustToUniversal keeps the parsed instant in UTC. Without it, Parse would turn a "Z"
        // time into the local time of the machine, and the edges would move with its time zone.
        BootAt(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
        OpenOffers();
        // the shipped store albums on the seasonal sale list: albums 1 and 3
        Assert.Equal(open ? new[] { "Ballroom Nights", "Baroque Morning" } : Array.Empty<string>(), AlbumTitles());
        // Outside the sale there is no first row to index, so the remaining checks apply to the
        // open cases alone.
        if (!open) return;
        var first = AlbumOffers()[0];
        // The price to pay belongs to the product with the "_sale" suffix and the struck price to
        // the one without it. Both are compared with the store's own price text, so a price change
        // does not break the test.
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("songpack1_purchased_sale"), first.txtPrice!.Value);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("songpack1_purchased"), first.txtOldPrice!.Value);
        Assert.False(first.btnDimond!.SceneObject.ActiveSelf);
        // The impression is waited for because it may be reported some frames after the row is
        // already listed.
        WaitFor(() => Events.Contains("shop_songpack_sale_imp pack=Ballroom Nights"), "the album offer's impression");
    }

    /// <summary>
    /// Weighs the channels by how bright they look. The weights add up to 1, so black gives 0 and
    /// white gives 1, and the thresholds below are fractions of that range.
    /// </summary>
    static float Lightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>The colour at the middle of a sprite's picture.</summary>
    static Color Middle(Sprite s) => s.Texture.GetPixel((int)(s.Rect.X + s.Rect.Width / 2), (int)(s.Rect.Y + s.Rect.Height / 2));

    /// <summary>
    /// Checks each row's look by its own album id, then compares the lightness of both prices with
    /// a pixel taken from the button's picture.
    /// </summary>
    [Fact]
    public void Each_album_offer_wears_its_drawn_card_and_its_prices_read_on_its_button()
    {
        BootAt(SaleOpens.AddHours(1));
        OpenOffers();
        // An empty list would let the loop below pass without checking a thing.
        Assert.NotEmpty(AlbumOffers());
        foreach (var offer in AlbumOffers())
        {
            var id = offer._dataPack!.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // the card and the button keep their rounded ends at the row's size
            Assert.Equal(("card_" + id, ImageType.Sliced), (offer.imgBG!.Sprite!.Name, offer.imgBG.Type));
            // A white tint leaves the picture's colours as drawn. That is also why the pixel
            // Middle reads from the texture can stand for the button's face on screen.
            Assert.Equal(("button_" + id, ImageType.Sliced, Color.White), (offer.imgButton!.Sprite!.Name, offer.imgButton.Type, offer.imgButton.Color));
            Assert.True(offer.imgBG.Sprite.HasBorder && offer.imgButton.Sprite.HasBorder);
            // both prices stand well apart from the button's face (the struck one through its own transparency)
            var face = Middle(offer.imgButton.Sprite);
            // Blends the struck price over the face by its alpha, as the eye sees it. With a face
            // of lightness 0.2 and white text at alpha 0.6, the result is 0.2 + 0.8 × 0.6 = 0.68,
            // which is 0.48 above the face and passes the 0.35 limit.
            var old = Color.Lerp(face, offer.txtOldPrice!.Color, offer.txtOldPrice.Color.A);
            // The difference is signed, so the text has to be lighter than the button; dark text
            // on a pale button fails however strong the contrast. The struck price gets the lower
            // limit.
            Assert.True(Lightness(offer.txtPrice!.Color) - Lightness(face) > 0.5f, $"album {id}: the sale price on its button");
            Assert.True(Lightness(old) - Lightness(face) > 0.35f, $"album {id}: the struck price on its button");
        }
    }

    [Fact]
    public void An_album_offer_bought_through_the_store_hides_and_stays_hidden()
    {
        BootAt(SaleOpens.AddHours(1));
        OpenOffers();
        // Keeps the row itself, since AlbumOffers no longer returns it once it is hidden and the
        // wait below needs to watch it.
        var offer = AlbumOffers()[0];
        Assert.Equal("Ballroom Nights", offer.title!.Value);
        Tap(offer.SceneObject.Find("Buy")!);
        var (bought, charged) = BuyInPanel();
        Assert.Equal("songpack1_purchased_sale", bought);
        SamePrice("songpack1_purchased_sale", charged);
        // The row hiding is the sign that the purchase has gone through, so the profile, the event
        // and the remaining titles are read after it.
        WaitFor(() => !offer.SceneObject.ActiveSelf, "the bought album's offer to hide");
        Assert.True(Profile.SongPackBought(1));
        Assert.Contains("buy_songpack1_sale from=shop_offer", Events);
        Assert.Equal(new[] { "Baroque Morning" }, AlbumTitles());
        // Reopening the shop shows that the album stays away because it is owned, and not just
        // because one row was switched off.
        CloseShop();
        OpenOffers();
        Assert.Equal(new[] { "Baroque Morning" }, AlbumTitles());
    }

    /// <summary>An album offer made from the tab's template for <paramref name="albumId"/>, shown in the tab.</summary>
    SongPackOfferItem OfferFor(int albumId)
    {
        // The cast requires the Offer tab to be the one shown, so OpenOffers has to come first.
        var tab = (TabOffersShop)ShownTab;
        var row = SceneObject.Instantiate(tab.songPrefab!.SceneObject, tab.tfContentSongPack).GetComponent<SongPackOfferItem>()!;
        row.SceneObject.SetActive(true);
        row.Init(ConfigManager.Instance.configSongPack!.GetPackById(albumId.ToString(System.Globalization.CultureInfo.InvariantCulture))!, tab.thisRect, tab);
        // Gives the new row two frames to settle before a test reads or taps it.
        Host.Step(2);
        return row;
    }

    /// <summary>
    /// Sets up a profile that owns album 1 but none of its songs, then expects the row without
    /// buttons and the songs back.
    /// </summary>
    [Fact]
    public void An_owned_album_shows_no_buttons_and_gets_back_the_songs_it_lacks()
    {
        BootAt(SaleOpens);
        var profile = Profile.GetPlayerData();
        profile.SongPackBuy["1"] = 0;
        var songs = ConfigManager.Instance.configSongPack!.GetPackById("1")!.SongIDs.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (var id in songs) profile.song_buy.Remove(id);
        OpenOffers();
        // The songs are checked after both the tab and this row have been made, so the test does
        // not tell which of the two restores them.
        var row = OfferFor(1);
        Assert.False(row.btnIap!.SceneObject.ActiveSelf);
        Assert.False(row.btnDimond!.SceneObject.ActiveSelf);
        Assert.All(songs, id => Assert.True(profile.song_buy.ContainsKey(id), "song " + id));
    }

    /// <summary>
    /// The two cases sit on either side of the price of 120: with 119 the purchase is refused and
    /// nothing is spent, with 120 it succeeds and leaves 120 - 120 = 0.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void A_diamond_album_offer_buys_with_diamonds_or_opens_the_diamonds(int diamonds, bool bought)
    {
        BootAt(SaleOpens.AddDays(-2)); // outside the sale the tab is short, and the row made here is in view
        // AddRuby takes a change and not a total, so the present balance is subtracted to land on
        // the wanted number whatever the profile starts with.
        Profile.AddRuby(diamonds - Profile.GetRuby());
        OpenOffers();
        var row = OfferFor(2); // Grand Overtures, 120 diamonds
        Assert.False(row.btnIap!.SceneObject.ActiveSelf);
        Assert.Equal("x120", row.txtDimond!.Value);
        Tap(row.btnDimond!.SceneObject);
        if (bought)
        {
            WaitFor(() => !row.SceneObject.ActiveSelf, "the bought album's offer to hide");
            Assert.True(Profile.SongPackBought(2));
            Assert.Equal(0, Profile.GetRuby());
            Assert.Contains("buy_songpack2 from=shop_offer", Events);
        }
        else
        {
            // One diamond short, the tap moves the shop to its Currencies tab with a notice, and
            // both the album and the balance stay as they were.
            WaitFor(() => ShopProbe.Landed(TabShopType.Currencies), "the shop's diamonds");
            Assert.Equal(Localization.Get("609"), TextAt("Panel/Notice"));
            Assert.False(Profile.SongPackBought(2));
            Assert.Equal(119, Profile.GetRuby());
        }
    }

    // ---- the seasonal pack ----

    const string Card = "Panel/Tabs/Offer/Content/Seasonal";

    /// <summary>
    /// Throws with the popup's name when it is not open, and an InvalidCastException when its
    /// controller is of another type, so a wrong scene fails here and not at a later null.
    /// </summary>
    static T Popup<T>(string name) where T : SSController =>
        (T)(SSSceneManager.FindOpenPopup(name)?.Controller ?? throw new InvalidOperationException(name + " is not open"));

    /// <summary>
    /// An open popup may have a controller that has not started yet. Waiting for IsStarted keeps
    /// the tests from reading labels before they are filled.
    /// </summary>
    static bool PopupStarted(string name) => SSSceneManager.FindOpenPopup(name)?.Controller is { IsStarted: true } c && c.IsActiveAndEnabled;

    /// <summary>
    /// Gives each visible reward as "type=text" in the order of the popup's items, so one
    /// comparison covers amounts, order and hidden rows.
    /// </summary>
    static string[] ShownRows(Christmas2018Popup popup) =>
        popup.items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.type + "=" + r.txtDescription!.Value).ToArray();

    [Fact]
    public void The_seasonal_card_shows_the_pack_at_75_off_and_its_popup_sells_it_once()
    {
        BootAt(SaleOpens.AddDays(-2)); // a Wednesday: the card is there outside the weekend sale too
        OpenOffers();
        Assert.True(Shown(Card));
        // The card's way into the seasonal sale is hidden outside the weekend, so tests that use
        // OpenSeasonalSale boot at SaleOpens.
        Assert.False(Shown(Card + "/Sale"));
        // the store's 2.99 at 75 % off: 2.99 / 0.25 = 11.96, rounded up
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("pack_christmas_sale"), TextAt(Card + "/Buy/Cost"));
        Assert.Equal("12 USD", TextAt(Card + "/OldPrice"));
        Assert.Equal("-75%", TextAt(Card + "/Badge/Label"));

        Press(Card + "/Buy");
        WaitFor(() => PopupStarted(nameof(Scenes.Christmas2018Popup)), "the seasonal pack's popup");
        var popup = Popup<Christmas2018Popup>(nameof(Scenes.Christmas2018Popup));
        Assert.Contains("event_pack_show", Events);
        Assert.Equal(new[] { "Diamond=600", "Coin=20000", "Gacha_Key=15", "Unlock_SongPack=Opera Favourites" }, ShownRows(popup));
        Assert.Equal("12 USD", popup.txtOldPrice!.Value);
        Assert.Equal("-75%", popup.txtSale!.Value);
        // Taken just before the purchase, so the later check measures the 600 diamonds of the pack
        // and not the starting balance.
        int ruby = Profile.GetRuby();
        // Found under the popup's own object, because the paths given to Press in this class lead
        // into the shop.
        Tap(popup.SceneObject.Find("Panel/Buy")!);
        var (bought, charged) = BuyInPanel();
        Assert.Equal("pack_christmas_sale", bought);
        SamePrice("pack_christmas_sale", charged);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.Christmas2018Popup)) == null, "the bought pack's popup to close");
        // Despite its name, this is the field that buying the Christmas pack sets to 1.
        Assert.Equal(1, Profile.GetPlayerData().IsPurchaseHalloween2018);
        Assert.Equal(ruby + 600, Profile.GetRuby());
        Assert.True(Profile.SongPackBought(10));
        WaitFor(() => !Shown(Card), "the card of the bought pack to hide");
        CloseShop();
        OpenOffers();
        Assert.False(Shown(Card));
        // opened anyway, the popup of an owned pack closes at once
        SceneManager.OpenPopup(Scenes.Christmas2018Popup);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.Christmas2018Popup)) == null, "the owned pack's popup to close");
    }

    /// <summary>
    /// Puts each song of album 10 into the profile without marking the album itself as bought. The
    /// missing album row thus depends on the songs held.
    /// </summary>
    [Fact]
    public void With_every_song_of_its_album_owned_the_pack_lists_diamonds_coins_and_keys_only()
    {
        BootAt(SaleOpens);
        var songs = Profile.GetPlayerData().song_buy;
        foreach (var id in ConfigManager.Instance.configSongPack!.GetPackById("10")!.SongIDs)
            songs[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 0;
        OpenOffers();
        Press(Card + "/Buy");
        WaitFor(() => PopupStarted(nameof(Scenes.Christmas2018Popup)), "the seasonal pack's popup");
        Assert.Equal(new[] { "Diamond=600", "Coin=20000", "Gacha_Key=15" }, ShownRows(Popup<Christmas2018Popup>(nameof(Scenes.Christmas2018Popup))));
    }

    // ---- the seasonal sale ----

    static string[] SaleRows(ChristmasSalePopup popup) =>
        Enumerable.Range(0, popup.container!.ChildCount).Select(i => popup.container.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<ItemView>()!.txtDescription!.Value).ToArray();

    /// <summary>
    /// Goes through the seasonal card, so the clock must be inside the weekend sale for its Sale
    /// button to be there. Returns once the popup has started and its rows can be read.
    /// </summary>
    ChristmasSalePopup OpenSeasonalSale()
    {
        OpenOffers();
        Press(Card + "/Sale");
        WaitFor(() => PopupStarted(ChristmasSalePopup.Scene), "the seasonal sale");
        return Popup<ChristmasSalePopup>(ChristmasSalePopup.Scene);
    }

    /// <summary>
    /// Each entry is a product name and the number of the text for its title, and the second array
    /// holds the expected titles in order. Text 651 with the tier 2 pack gives "120 diamonds on
    /// sale"; with an unknown product the amount is empty, which leaves the leading space in "
    /// diamonds on sale". An album sale without an album falls back to "Song Pack".
    /// </summary>
    public static TheoryData<string[], string[]> SeasonalSaleLists => new()
    {
        // the shipped list
        {
            new[] { "tier2DiamondPackage_sale,651", "removeAds_sale,41", "GACHA_KEY_BIG_sale,652", "songpack1_purchased_sale,653", "songpack2_purchased_sale,653" },
            new[] { "120 diamonds on sale", "No ads sale", "15 keys on sale", "Album sale: Ballroom Nights", "Album sale: Baroque Morning" }
        },
        // each diamond pack and key pack with its own amount; an album sale without its album; a name the store lacks
        {
            new[] { "tier1DiamondPackage_sale,651", "GACHA_KEY_SMALL_sale,652", "GACHA_KEY_MEDIUM_sale,652", "songpack9_purchased_sale,653", "mystery_sale,651" },
            new[] { "50 diamonds on sale", "3 keys on sale", "8 keys on sale", "Song Pack", " diamonds on sale" }
        },
    };

    [Theory]
    [MemberData(nameof(SeasonalSaleLists))]
    public void The_seasonal_sale_titles_each_entry_with_its_own_amount(string[] list, string[] titles)
    {
        BootAt(SaleOpens);
        // Replaced after the boot and before the popup opens, so that the popup is filled from
        // this list.
        ConfigManager.Instance.GameConfigsFrb.listIAPSale_Christmas = list.ToList();
        var popup = OpenSeasonalSale();
        Assert.Equal(titles, SaleRows(popup));
        Assert.Contains("Weekend_sale_popup_show", Events);
        var first = popup.container!.GetChild(0).SceneObject.GetComponent<ItemView>()!;
        // Both lists begin with a diamond pack the store knows, so the first row's data can be
        // cast to a product and compared with its base product.
        var sale = (StorePackage)first.data!;
        Assert.Equal(IAPManager.Instance!.GetPercentWeeklySale(ShopKitProbe.BaseOf(sale), sale), first.txtDescription2!.Value);
    }

    [Fact]
    public void The_seasonal_sale_sends_diamonds_to_the_offers_buys_albums_and_drops_what_is_owned()
    {
        BootAt(SaleOpens);
        // Set before the popup opens, so the first fill already leaves the entry out: five listed,
        // four shown.
        Profile.GetPlayerData().Remove_ads = 1; // owned from before: no purchase to thank for
        var popup = OpenSeasonalSale();
        // remove-ads is owned: four rows
        Assert.Equal(new[] { "120 diamonds on sale", "15 keys on sale", "Album sale: Ballroom Nights", "Album sale: Baroque Morning" }, SaleRows(popup));
        // Skipped entries leave no gap among the children, so child 2 is the third title above,
        // album 1.
        Tap(popup.container!.GetChild(2).SceneObject.Find("Buy")!);
        var (bought, _) = BuyInPanel();
        Assert.Equal("songpack1_purchased_sale", bought);
        Assert.Contains("Weekend_sale_popup_clickbuy songpack1_purchased_sale=", Events);
        // the bought album's row goes, and the row left over from the fill before is hidden
        WaitFor(() => SaleRows(popup).Length == 3, "the seasonal sale to fill again");
        Assert.Equal(new[] { "120 diamonds on sale", "15 keys on sale", "Album sale: Baroque Morning" }, SaleRows(popup));
        // The fill reuses row objects: with three entries left, the fourth child still exists but
        // has to be inactive, or the old title would show twice.
        Assert.False(popup.container.GetChild(3).SceneObject.ActiveSelf);
        // the diamonds are sold in the shop's offers
        Tap(popup.container.GetChild(0).SceneObject.Find("Buy")!);
        Assert.Contains("Weekend_sale_popup_clickbuy tier2DiamondPackage_sale=", Events);
        // A diamond row counts the click like an album row but opens no store panel; it leads to
        // the shop's Offer tab instead.
        Assert.Null(Store.OpenPanel);
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the shop's offers");
    }
}

/// <summary>The seasonal offers drawn in a window (under xvfb-run), during the weekend sale: the Offer tab with the
/// seasonal card, the pack's popup and the seasonal sale, in the temp folder's "offer-shots".</summary>
public sealed class OfferScreenshotTests : ShopTestBase
{
    /// <summary>
    /// Noon UTC is 07:00 in the US, well inside the sale, so the card's Sale button is there to be
    /// pressed.
    /// </summary>
    DateTime _now = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc); // a Saturday

    public OfferScreenshotTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0), static () => Time.RealTimeExact));

    /// <summary>
    /// No picture is compared with another; the test fails when a popup does not open or close, or
    /// when an object is missing.
    /// </summary>
    [Game.Tests.Framework.DisplayFact]
    public void The_seasonal_card_its_pack_and_the_seasonal_sale()
    {
        var folder = Path.Combine(Path.GetTempPath(), "offer-shots");
        BootToHub();
        GameClock.Current.SetServerTime(_now);
        using var window = new WindowHost("offers", 540, 960, audio: false);
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => Landed(TabShopType.Offer), "the Offer tab");
        WindowShots.Save(window, folder, "offer-tab");
        Press("Panel/Tabs/Offer/Content/Seasonal/Buy");
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.Christmas2018Popup))?.Controller is { IsStarted: true }, "the pack's popup");
        // IsStarted can turn true before the popup has been drawn, so two more frames pass before
        // the picture is taken.
        Host.Step(2);
        WindowShots.Save(window, folder, "pack-popup");
        Tap(SSSceneManager.FindOpenPopup(nameof(Scenes.Christmas2018Popup))!.Controller!.SceneObject.Find("Panel/Close")!);
        // The pack's popup lies over the shop, so it has to be gone before the card beneath can be
        // pressed again.
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.Christmas2018Popup)) == null, "the pack's popup to close");
        Press("Panel/Tabs/Offer/Content/Seasonal/Sale");
        WaitFor(() => SSSceneManager.FindOpenPopup(ChristmasSalePopup.Scene)?.Controller is { IsStarted: true }, "the seasonal sale");
        Host.Step(2);
        WindowShots.Save(window, folder, "seasonal-sale");
    }
}

/// <summary>The shop's product-name rule, as the tests read it.</summary>
static class ShopKitProbe
{
    /// <summary>
    /// Hands the sale product's name to the store manager, which answers with the product it is
    /// based on; the percentage check needs the two together.
    /// </summary>
    public static StorePackage BaseOf(StorePackage sale) => IAPManager.PackageOf(sale.ToString());
}
