using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Store;

/// <summary>The purchase panel of the shipped game's store, pressed through scripted fingers. The shop that will
/// start purchases is not there yet, so the test starts them where its buttons will.</summary>
public abstract class StorePanelTestBase : ShippedGameTest
{
    protected readonly List<string> Heard = new();

    public override void Dispose()
    {
        base.Dispose();
    }

    protected StoreBillingStandIn BootWithStore(string sheet = "USD")
    {
        var sheets = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName));
        // The sheet has to be chosen before BootShipped, because the store is started by the
        // game's own start and not by a call from here.
        World.Override(new StoreBillingSettings { Sheet = sheets[sheet] });
        BootShipped();
        WaitFor(() => IAPManager.Instance!.IsInitialized(), "the store's start");
        // Listening begins only after the store has started, so Heard may miss a delivery made
        // during the start; the test of such a delivery reads the profile instead.
        foreach (var t in new[] { MessageBusType.ProductPurchased, MessageBusType.PurchaseFailed })
            MessageBus.Subscribe(t, m => Heard.Add(m.messageType + " " + m.data));
        return Assert.IsType<StoreBillingStandIn>(Engine.Services.Get<IStoreBilling>());
    }

    protected SceneObject OpenPanel(StoreBillingStandIn store, Action<IAPManager> buy)
    {
        buy(IAPManager.Instance!);
        WaitFor(() => store.OpenPanel != null, "the purchase panel");
        // The scene object is handed out because store.OpenPanel is null again after the answer,
        // when the test still has to ask whether the object was destroyed.
        return store.OpenPanel!.SceneObject;
    }

}

public sealed class StorePanelTests : StorePanelTestBase
{
    [Fact]
    public void A_purchase_the_last_run_left_pending_is_granted_as_the_shipped_game_starts()
    {
        // Written before the boot, so that the store finds the entry when it starts.
        new PendingPurchases(Storage.DataPath).Add(new PendingPurchase("T-last-run", "tier2DiamondPackage"));
        var store = BootWithStore();
        WaitFor(() => store.Pending.Items.Count == 0, "the pending purchase's delivery");
        var profile = PlayerDataService.Instance!.GetPlayerData();
        Assert.Equal(240, profile.ruby);                                      // the first deal doubles it
        Assert.Contains("T-last-run", profile.iap_granted);
    }

    /// <summary>
    /// The button text is also the name of the tapped object under "Panel". The starter pack
    /// includes the ad removal, so one purchase is heard twice: removeAds first, then the pack
    /// itself.
    /// </summary>
    [Theory]
    //          button    what the game hears                                                                        starter pack held
    [InlineData("Buy", "ProductPurchased removeAds|ProductPurchased STARTER_PACK", 1)]
    [InlineData("Cancel", "PurchaseFailed OnPurchaseFailed: FAIL. Product: 'com.tessera.starter_pack', PurchaseFailureReason: UserCancelled", 0)]
    [InlineData("Fail", "PurchaseFailed OnPurchaseFailed: FAIL. Product: 'com.tessera.starter_pack', PurchaseFailureReason: PaymentDeclined", 0)]
    public void The_panel_shows_the_product_and_its_price_and_answers_with_the_button_pressed(string button, string heard, int starter)
    {
        var store = BootWithStore();
        var panel = OpenPanel(store, m => m.BuyStarterPack());
        Assert.Equal("$1.99", panel.Find("Panel/Price")!.GetComponent<Text>()!.Value);
        Assert.Equal("Starter pack", panel.Find("Panel/Product")!.GetComponent<Text>()!.Value); // its title, not its id
        Assert.True(SceneManager.GetIsLoadingShield());                      // the game waits under the panel

        Tap(panel.Find("Panel/" + button)!);
        // isBuyItem drops after a purchase, a cancel and a failure alike, so one wait serves all
        // three rows.
        WaitFor(() => !IAPManager.Instance!.isBuyItem, "the store's answer");
        Host.Step(2);
        Assert.Equal(heard.Split('|'), Heard);
        Assert.Null(store.OpenPanel);
        Assert.True(panel.IsDestroyed);
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.Equal(starter, PlayerDataService.Instance!.GetPlayerData().starter_pack);
        Assert.Empty(store.Pending.Items);
    }
}

/// <summary>The purchase panel drawn in a window (under xvfb-run), over the menu, as no shop screen exists yet;
/// the picture goes to the temp folder's "store-shots".</summary>
public sealed class StorePanelScreenshotTests : StorePanelTestBase
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "store-shots");

    [Game.Tests.Framework.DisplayFact]
    public void The_purchase_panel_over_the_menu()
    {
        var store = BootWithStore("VND");
        OpenPanel(store, m => m.BuyVipPass());
        using var window = new WindowHost("store check", 540, 960, audio: false);
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, "purchase-panel.png");
        window.Frame(file, 1f / 60f);
        // A picture file of 1000 bytes or less counts as not drawn; the path doubles as the
        // failure message.
        Assert.True(new FileInfo(file).Length > 1000, file);
        Assert.Equal("250.000 ₫", store.OpenPanel!.lblPrice!.Value);
    }
}
