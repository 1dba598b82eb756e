using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shops;

/// <summary>What a shop test reads of the open shop: its tab, its scroll position, its labels.</summary>
public static class ShopProbe
{
    public static ShopPopup OpenShop => (ShopPopup)(SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))?.Controller
        ?? throw new InvalidOperationException("the shop is not open"));

    public static int OpenShops => SSSceneManager.OpenEntries.Count(e => e.Name == nameof(Scenes.ShopPopup));

    public static TabScrollBase ShownTab => OpenShop.tabs[(int)OpenShop.CurTabShopType() - 1];

    /// <summary>The shop has started, shows <paramref name="tab"/> alone, and its scroll has come to rest.</summary>
    public static bool Landed(TabShopType tab) =>
        SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))?.Controller is ShopPopup { HasStarted: true } shop
        && shop.CurTabShopType() == tab && !shop.IsSliding && !shop.tabs[(int)tab - 1].IsScrolling
        && shop.tabs.All(t => t.SceneObject.ActiveSelf == (t.type == tab));

    /// <summary>The shown tab's scroll position: 1 at the top, 0 at the bottom.</summary>
    public static float Scroll => ShownTab.scrollRect!.NormalizedPosition.Y;

    public static string TextAt(string path) => OpenShop.SceneObject.Find(path)?.GetComponent<Text>()?.Value
        ?? throw new ArgumentException("no text at " + path);

    public static bool Shown(string path) => OpenShop.SceneObject.Find(path)?.ActiveInHierarchy
        ?? throw new ArgumentException("nothing at " + path);
}

/// <summary>The shipped game on its hub with the store stand-in (USD price sheet, the purchase panel answering),
/// the shop reached through presses.</summary>
public abstract class ShopTestBase : ShippedGameTest
{
    /// <summary>The store's answers the game heard, as "ProductPurchased removeAds".</summary>
    protected readonly List<string> Heard = new();
    /// <summary>Every analytics event of the run as "name" or "name key=value ...".</summary>
    protected static List<string> Events => AnalyticsEvents.Select(e => string.Join(' ', e.Parameters.Select(p => $"{p.Key}={p.Value}").Prepend(e.Name))).ToList();
    protected StoreBillingStandIn Store = null!;

    public override void Dispose()
    {
        base.Dispose();
    }

    protected static PlayerDataService Profile => PlayerDataService.Instance!;
    protected static MenuSceneUGUI Overlay => (MenuSceneUGUI)SSSceneManager.Menu!.Controller!;

    protected void BootToHub(Action? before = null)
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        var sheets = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName));
        World.Override(new StoreBillingSettings { Sheet = sheets["USD"] });
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        WaitFor(() => IAPManager.Instance!.IsInitialized(), "the store's start");
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }, "the menu overlay");
        Host.StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
        Store = Assert.IsType<StoreBillingStandIn>(Engine.Services.Get<IStoreBilling>());
        foreach (var t in new[] { MessageBusType.ProductPurchased, MessageBusType.PurchaseFailed })
            MessageBus.Subscribe(t, m => Heard.Add(m.messageType + " " + m.data));
        before?.Invoke();
    }

    /// <summary>Presses a balance of the menu overlay's top bar ("Life", "Coin", "Diamond") and waits for the shop.</summary>
    protected void OpenFromBar(string counter, TabShopType tab)
    {
        Tap(Overlay.SceneObject.Find("TopBar/" + counter)!);
        WaitFor(() => ShopProbe.Landed(tab), $"the shop on {tab} from the top bar's {counter}");
    }

    /// <summary>Presses an object of the shop.</summary>
    protected void Press(string path)
    {
        var o = Find(Scenes.ShopPopup, path);
        Assert.True(o.ActiveInHierarchy, path + " is hidden");
        Tap(o);
    }

    /// <summary>The purchase panel's title and price; its Buy pressed.</summary>
    /// <summary>Whether the store's price text <paramref name="panel"/> is the one the game shows for the product.</summary>
    protected static void SamePrice(string product, string panel)
    {
        var shown = IAPManager.Instance!.GetCurrentPriceItem(product);
        Assert.True(shown == panel || shown.StartsWith(panel + " ", StringComparison.Ordinal), $"the store charged {panel}, the game shows {shown} for {product}");
    }

    /// <summary>The product the store was asked to sell and the price its panel shows; its Buy pressed.</summary>
    protected (string Product, string Price) BuyInPanel()
    {
        WaitFor(() => Store.OpenPanel != null, "the purchase panel");
        var panel = Store.OpenPanel!;
        var seen = (Store.OpenPurchase!.Definition.Id, panel.lblPrice!.Value);
        Tap(panel.SceneObject.Find("Panel/Buy")!);
        WaitFor(() => Store.OpenPanel == null && !SceneManager.GetIsLoadingShield(), "the purchase to finish");
        return seen;
    }

    /// <summary>A drag from one screen point to another, one frame per step.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 6) => Fingers.Drag(Host, from, to, steps);

    protected void StepSeconds(float seconds) => Host.StepSeconds(seconds);
}
