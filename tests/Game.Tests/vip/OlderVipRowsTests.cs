/*
 * Checks two older versions of the VIP pass row, read by object path from one template
 * instantiated over the booted hub. The theory sets the discount flag, the VIP pass and the
 * discount before the template is made, so it reads the rows as they first appear. The purchase
 * test shows the rows first, then drives them with presses and bus messages. Every check runs over
 * both paths in Rows, so the two versions must behave alike.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Hub;
using Tessera;

namespace Game.Tests.Vip;

/// <summary>The older VIP pass rows (older toolkit and current widgets) made over the shipped hub from their
/// scene's template: what each state shows, the refresh after a purchase, and their purchase button.</summary>
public sealed class OlderVipRowsTests : OlderScreenTestBase
{
    static readonly string[] Rows = { "Panel/OlderToolkitRow", "Panel/CurrentWidgetsRow" };

    SceneObject ShowRows()
    {
        var root = Template.Load(VipScenes.OlderRowsTemplate).Instantiate();
        // The rows share the screen with the hub, so their canvas gets a high sorting order to lie
        // above canvases with lower ones.
        root.GetComponent<Canvas>()!.SortingOrder = 90_000;
        Host.Step(2);
        return root;
    }

    /// <summary>
    /// Reads the state through the whole hierarchy, so an active object under a hidden parent
    /// counts as not shown.
    /// </summary>
    static bool ShownAt(SceneObject root, string path) => Under(root, path).ActiveInHierarchy;

    static void DiscountRunning()
    {
        var now = GameClock.Current.DeviceLocalNow;
        var model = new VippassDiscountModel { actived = true, rollingOpenGame = 3, lastTimeOpenGame = now.Ticks, longTimeLimmitDiscount = now.AddHours(2).Ticks };
        // InitVippassDiscount takes no model, so the state reaches it through this file, which
        // must be written first, under the discount's own file name and password.
        Assert.NotNull(FileUtilities.SerializeObjectToFile(model, VippassDiscount.FileName, VippassDiscountSettings.Current.Password));
        DiscountSongsService.Instance!.vippass!.InitVippassDiscount();
    }

    /// <summary>
    /// The last two cases of a raised flag differ: with the event alone the row sells AB_VIP_10
    /// with a badge, but a running discount wins over it, giving AB_VIP_7 and a timer without the
    /// badge. A VIP player still has the full price text, with Owned in place of Buy.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, bool, bool> States => new()
    {
        // state, discount event flag, VIP, price shown of, badge, timer
        { "full price", false, false, "AB_VIP_15", false, false },
        { "discount event", true, false, "AB_VIP_10", true, false },
        { "discount running", true, false, "AB_VIP_7", false, true },
        { "VIP", false, true, "AB_VIP_15", false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void An_older_VIP_row_shows_the_pass_on_sale_now(string state, bool discountEvent, bool vip, string? price, bool badge, bool timer)
    {
        Boot("older-vip-" + state.Replace(' ', '-'));
        ConfigManager.Instance.GameConfigsFrb.discountVippassEvent = discountEvent;
        if (vip) PlayerDataService.Instance!.SetVipPass(1);
        if (state == "discount running") DiscountRunning();
        var root = ShowRows();
        foreach (var row in Rows)
        {
            Assert.Equal(IAPManager.Instance!.GetCurrentPriceItem(price!), TextOf(root, row + "/Price"));
            Assert.Equal(badge, ShownAt(root, row + "/DiscountBadge"));
            Assert.Equal(timer, ShownAt(root, row + "/Timer"));
            Assert.Equal(vip, ShownAt(root, row + "/Owned"));
            Assert.Equal(!vip, ShownAt(root, row + "/Buy"));
        }
        if (timer)
        {
            // 3723 seconds is 1 × 3600 + 2 × 60 + 3, hence 01:02:03 directly after the localized
            // prefix.
            Say(MessageBusType.TimeDiscountVippassCountDown, 3723);
            foreach (var row in Rows) Assert.Equal(Localization.Get("350") + "01:02:03", TextOf(root, row + "/Timer"));
        }
    }

    [Fact]
    public void An_older_VIP_row_opens_the_shop_on_the_pass_and_turns_to_owned_after_a_VIP_purchase()
    {
        Boot("older-vip-buy");
        var root = ShowRows();
        foreach (var row in Rows)
        {
            Assert.Equal(Localization.Get("1443", toUpper: true), TextOf(root, row + "/Buy/Cost"));
            Press(root, row + "/Buy");
            // Waits for the shop to have started before asking for its tab; the popup is then
            // closed and awaited gone, so the second row can't pass on the first row's shop.
            WaitFor(() => SSSceneManager.FindOpenPopup(nameof(ProjectConstants.Scenes.ShopPopup))?.Controller is ShopPopup { HasStarted: true } shop
                && shop.CurTabShopType() == TabShopType.Packages, "the shop on the VIP pass from " + row);
            SceneManager.CloseAllPopup();
            WaitFor(() => SSSceneManager.FindOpenPopup(nameof(ProjectConstants.Scenes.ShopPopup)) == null, "the shop to close");
        }
        // the pass held (the flag alone, announcing nothing): another product bought changes nothing, a VIP pass
        // bought shows it owned
        PlayerDataService.Instance!.GetPlayerData().IsVip = 1;
        Say(MessageBusType.ProductPurchased, StorePackage.removeAds);
        Assert.All(Rows, row => Assert.True(ShownAt(root, row + "/Buy")));
        Say(MessageBusType.ProductPurchased, StorePackage.AB_VIP_10);
        Assert.All(Rows, row => Assert.True(ShownAt(root, row + "/Owned")));
        Assert.All(Rows, row => Assert.False(ShownAt(root, row + "/Buy")));
    }
}
