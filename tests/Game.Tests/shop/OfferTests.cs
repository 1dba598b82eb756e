using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shops;

/// <summary>The shop's offers on a scripted clock: the album offers of the weekend sale, the seasonal pack card
/// and its popup, the seasonal sale popup.</summary>
public sealed class OfferTests : ShopTestBase
{
    // Christmas 2026 is a Friday; the weekend sale runs from Friday 18:00 to the end of Sunday, US time (UTC - 5)
    static readonly DateTime SaleOpens = new(2026, 12, 25, 23, 0, 0, DateTimeKind.Utc);
    DateTime _now = SaleOpens;

    public OfferTests() => TestClocks.Use(World, new FollowingClockSource(() => _now, TestClocks.Zone(0), static () => Time.RealTimeExact));

    void BootAt(DateTime utc)
    {
        _now = utc;
        BootToHub();
        GameClock.Current.SetServerTime(_now);
    }

    static SceneObject OfferContent => ShopProbe.OpenShop.SceneObject.Find("Panel/Tabs/Offer/Content")!;

    static List<SongPackOfferItem> AlbumOffers() =>
        Enumerable.Range(0, OfferContent.Transform.ChildCount).Select(i => OfferContent.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<SongPackOfferItem>()).OfType<SongPackOfferItem>().ToList();

    static string[] AlbumTitles() => AlbumOffers().Select(o => o.title!.Value).ToArray();

    void OpenOffers()
    {
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        WaitFor(() => ShopProbe.Landed(TabShopType.Offer), "the Offer tab");
    }

    void CloseShop()
    {
        Press("Panel/Close");
        WaitFor(() => ShopProbe.OpenShops == 0, "the shop to close");
    }

    public static TheoryData<string, bool> SaleWindow => new()
    {
        { "2026-12-25T22:59:00Z", false }, // Friday 17:59 in the US
        { "2026-12-25T23:00:00Z", true },  // Friday 18:00
        { "2026-12-27T12:00:00Z", true },  // Sunday
        { "2026-12-28T04:59:00Z", true },  // Sunday 23:59
        { "2026-12-28T05:00:00Z", false }, // Monday
    };

    [Theory]
    [MemberData(nameof(SaleWindow))]
    public void Album_offers_show_only_in_the_weekend_sale(string utc, bool open)
    {
        BootAt(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
        OpenOffers();
        // the shipped store albums on the seasonal sale list: albums 1 and 3
        Assert.Equal(open ? new[] { "Ballroom Nights", "Baroque Morning" } : Array.Empty<string>(), AlbumTitles());
        if (!open) return;
        var first = AlbumOffers()[0];
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("songpack1_purchased_sale"), first.txtPrice!.Value);
        Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem("songpack1_purchased"), first.txtOldPrice!.Value);
        Assert.False(first.btnDimond!.SceneObject.ActiveSelf);
        WaitFor(() => Events.Contains("shop_songpack_sale_imp pack=Ballroom Nights"), "the album offer's impression");
    }

    [Fact]
    public void An_album_offer_bought_through_the_store_hides_and_stays_hidden()
    {
        BootAt(SaleOpens.AddHours(1));
        OpenOffers();
        var offer = AlbumOffers()[0];
        Assert.Equal("Ballroom Nights", offer.title!.Value);
        Tap(offer.SceneObject.Find("Buy")!);
        var (bought, charged) = BuyInPanel();
        Assert.Equal("songpack1_purchased_sale", bought);
        SamePrice("songpack1_purchased_sale", charged);
        WaitFor(() => !offer.SceneObject.ActiveSelf, "the bought album's offer to hide");
        Assert.True(Profile.SongPackBought(1));
        Assert.Contains("buy_songpack1_sale from=shop_offer", Events);
        Assert.Equal(new[] { "Baroque Morning" }, AlbumTitles());
        CloseShop();
        OpenOffers();
        Assert.Equal(new[] { "Baroque Morning" }, AlbumTitles());
    }
}
