using System.Numerics;
using Brivelo.Keymoors;
using Game.Analytics;
using Tessera;

namespace Game.Tests.Shops;

/// <summary>An offer's impression logger over a 100 × 100 viewport centred on the origin: where the offer's
/// top-left corner counts as in view, the first-frame skip, the sale event, the re-arming by the list's hiding,
/// and an offer without a viewport.</summary>
public sealed class OfferImpressionTests : IDisposable
{
    readonly TestWorld _world = new("offer-impressions");
    readonly AnalyticsRecorder _events = new();
    readonly SceneObject _list;
    readonly RectTransform _viewport;

    public OfferImpressionTests()
    {
        _world.Override<IAnalytics>(_events);
        _list = new SceneObject("List", null, true);
        _viewport = _list.RectTransform!;
        _viewport.SizeDelta = new Vector2(100, 100);
    }

    public void Dispose() => _world.Dispose();

    List<string> Logged => _events.Events.Select(e => string.Join(' ', e.Parameters.Select(p => $"{p.Key}={p.Value}").Prepend(e.Name))).ToList();

    /// <summary>An offer under the list, 20 × 20, its top-left corner at <paramref name="topLeft"/>.</summary>
    SendEventImp Offer(Vector2 topLeft, bool skipFirst = false, SendEventImp.ResetSendType reset = SendEventImp.ResetSendType.None, bool viewport = true)
    {
        var o = new SceneObject("Offer", _list.Transform, true);
        var rt = o.RectTransform!;
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(20, 20);
        rt.AnchoredPosition = topLeft;
        var imp = o.AddComponent<SendEventImp>();
        imp.evt = "shop_offer_imp";
        imp.param = "product";
        imp.isInorgFirstFrame = skipFirst;
        imp.resetSendEventType = reset;
        SendEventImp.SetUp(imp, viewport ? _viewport : null, _list, "tier2DiamondPackage_sale");
        return imp;
    }

    [Theory]
    [InlineData(0, 0, true)]
    // the left and bottom edges are inside
    [InlineData(-50, 0, true)]
    [InlineData(0, -50, true)]
    [InlineData(-50, -50, true)]
    // the right and top edges are outside
    [InlineData(50, 0, false)]
    [InlineData(0, 50, false)]
    [InlineData(-51, 0, false)]
    [InlineData(0, -51, false)]
    // the corner counts, not the rest of the offer: hanging out below, it is in; reaching in from above, it is not
    [InlineData(10, -45, true)]
    [InlineData(0, 60, false)]
    public void An_offer_is_in_view_when_its_top_left_corner_is(float x, float y, bool logged)
    {
        Offer(new Vector2(x, y));
        _world.Host.Step(3);
        Assert.Equal(logged ? ["shop_offer_imp product=tier2DiamondPackage_sale"] : Array.Empty<string>(), Logged);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void An_offer_in_view_at_opening_logs_once_on_its_first_or_second_frame(bool skipFirst, int frame)
    {
        var imp = Offer(Vector2.Zero, skipFirst);
        var seenAt = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            _world.Host.Step();
            seenAt.Add(Logged.Count);
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i >= frame ? 1 : 0), seenAt);
        Assert.True(imp.isSent);
        Assert.Equal(skipFirst, imp.isDoneInorg);
    }

    [Fact]
    public void An_offer_scrolled_into_view_logs_then()
    {
        var imp = Offer(new Vector2(0, 200));
        _world.Host.Step(3);
        Assert.Empty(Logged);
        imp.RectTransform!.AnchoredPosition = new Vector2(0, 40);
        _world.Host.Step();
        Assert.Single(Logged);
    }

    [Theory]
    [InlineData("shop_offer_sale_imp", "product", "shop_offer_sale_imp product=tier2DiamondPackage_sale")]
    [InlineData("shop_offer_sale_imp", "", "shop_offer_sale_imp")]
    // an empty sale event logs nothing, and the offer counts as logged
    [InlineData("", "product", "")]
    public void An_offer_on_sale_logs_its_sale_event(string saleEvent, string saleKey, string expected)
    {
        // out of view while its button starts, then on sale and in view
        var imp = Offer(new Vector2(0, 200));
        imp.isHaveSaleEvent = true;
        imp.evtSale = saleEvent;
        imp.paramSale = saleKey;
        var button = new SceneObject("Buy", imp.SceneObject.Transform, true).AddComponent<BtnIapUGUI>();
        imp.btnPack = button;
        _world.Host.Step();
        button.isSale = true;
        imp.RectTransform!.AnchoredPosition = Vector2.Zero;
        _world.Host.Step(3);
        Assert.Equal(expected.Length == 0 ? [] : [expected], Logged);
        Assert.True(imp.isSent);
    }

    [Theory]
    [InlineData(SendEventImp.ResetSendType.ReActive, 2)]
    [InlineData(SendEventImp.ResetSendType.None, 1)]
    public void Hiding_and_showing_the_list_logs_the_offer_again_only_when_it_is_re_armed(SendEventImp.ResetSendType reset, int times)
    {
        var imp = Offer(Vector2.Zero, reset: reset);
        // set up twice, as a shop that fills its rows again does: one re-arming still
        SendEventImp.SetUp(imp, _viewport, _list, "tier2DiamondPackage_sale");
        _world.Host.Step(3);
        _list.SetActive(false);
        _world.Host.Step();
        _list.SetActive(true);
        _world.Host.Step(3);
        Assert.Equal(times, Logged.Count);
    }

    [Theory]
    // a diamond row: the small pack has no sale event, any other pack has one
    [InlineData("diamond", StorePackage.tier1DiamondPackage_sale, false, "Shop_small_diamond_imp product=tier1DiamondPackage_sale")]
    [InlineData("diamond", StorePackage.tier1DiamondPackage_sale, true, "Shop_small_diamond_imp product=tier1DiamondPackage_sale")]
    [InlineData("diamond", StorePackage.tier2DiamondPackage_sale, false, "Shop_large_diamond_imp product=tier2DiamondPackage_sale")]
    [InlineData("diamond", StorePackage.tier2DiamondPackage_sale, true, "shop_largediamond_sale_imp product=tier2DiamondPackage_sale")]
    // a key row: the medium pack is the small one's event
    [InlineData("key", StorePackage.GACHA_KEY_MEDIUM_sale, true, "Shop_small_key_imp product=GACHA_KEY_MEDIUM_sale")]
    [InlineData("key", StorePackage.GACHA_KEY_BIG_sale, false, "Shop_large_diamond_imp product=GACHA_KEY_BIG_sale")]
    [InlineData("key", StorePackage.GACHA_KEY_BIG_sale, true, "shop_largekey_sale_imp product=GACHA_KEY_BIG_sale")]
    public void A_diamond_or_key_row_names_its_events_by_its_pack(string row, StorePackage sale, bool onSale, string expected)
    {
        var imp = Offer(Vector2.Zero);
        imp.paramSale = "product";
        var button = new SceneObject("Buy", imp.SceneObject.Transform, true).AddComponent<BtnIapUGUI>();
        imp.btnPack = button;
        IInitSaleOffer offer = row == "diamond" ? imp.SceneObject.AddComponent<RubyShopItem>() : imp.SceneObject.AddComponent<GachaKeyItemUGUI>();
        offer.InitSaleOffer(sale, _viewport, _list);
        button.isSale = onSale;
        _world.Host.Step(3);
        Assert.Equal([expected], Logged);
    }

    [Fact]
    public void An_offer_without_a_viewport_logs_nothing()
    {
        var imp = Offer(Vector2.Zero, viewport: false);
        _world.Host.Step(5);
        Assert.Empty(Logged);
        Assert.False(imp.isSent);
    }
}
