using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>The shop's sale-row interface: the Offer tab turns a row into the row of one sale product.</summary>
public interface IInitSaleOffer
{
    void InitSaleOffer(StorePackage sale, RectTransform? viewport, SceneObject? reactivate);
}

/// <summary>A one-time product of the shop: its owned marker, price and purchase button. It charges the product its
/// button shows: the sale twin during the weekend sale, else the normal one.</summary>
public abstract class PackageBase : Component
{
    public SceneObject? objActivePackage;
    /// <summary>The product on offer as the button shows it.</summary>
    public StorePackage package = StorePackage.none;
    public Text? title;
    public Text? lbPriceItem;
    public BtnIapUGUI? btnIap;

    bool _started, _packagesSet;

    protected abstract StorePackage NormalPackage { get; }
    protected abstract StorePackage SalePackage { get; }

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_started)
        {
            _started = true;
            FirstActive();
        }
        if (!_packagesSet) SetPackages(NormalPackage, SalePackage);
        RefreshPackage();
        ResetUI();
        Activated();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Deactivated();
    }

    protected virtual void FirstActive() { }
    public virtual void ResetUI() { }
    protected virtual void Activated() { }
    protected virtual void Deactivated() { }
    public virtual void BuyItem() { }
    public virtual void OnProductPurchased(Message message) { }

    public BtnIapUGUI? getBtnIap() => btnIap;

    protected bool Owned => BtnIapUGUI.CheckBuyPackage(NormalPackage);

    void SetPackages(StorePackage normal, StorePackage sale)
    {
        _packagesSet = true;
        if (btnIap == null) { package = normal; return; }
        btnIap.typePackage = normal;
        btnIap.typePackageSale = sale;
    }

    /// <summary>Refreshes the button and takes the product it now shows.</summary>
    protected void RefreshPackage()
    {
        if (btnIap == null) return;
        btnIap.RefeshUI();
        package = btnIap.Shown;
    }

    public void InitSaleOffer(StorePackage sale, RectTransform? viewport, SceneObject? reactivate)
    {
        SetPackages(ShopKit.BaseOf(sale), sale);
        RefreshPackage();
        ResetUI();
        SendEventImp.SetUp(this, viewport, reactivate, sale.ToString());
    }

    /// <summary>Buys the shown product, when it is not owned yet.</summary>
    protected void BuyShown()
    {
        if (Owned || package == StorePackage.none) return;
        IAPManager.Instance?.BuyPackage(package);
    }

    protected void ShowNotOwned(string priceProduct)
    {
        objActivePackage?.SetActive(false);
        btnIap.SetActive(true);
        if (lbPriceItem != null) lbPriceItem.Value = ShopKit.Price(priceProduct);
    }

    protected void ShowOwned()
    {
        objActivePackage?.SetActive(true);
        if (lbPriceItem != null) lbPriceItem.Value = ShopKit.Text("324");
        btnIap?.disableClick();
        btnIap?.enableBaseCostObject();
    }
}

/// <summary>Ad removal; the first purchase seen by the row thanks the player.</summary>
public sealed class ShopNoAds : PackageBase, IInitSaleOffer
{
    public bool showed;

    protected override StorePackage NormalPackage => StorePackage.removeAds;
    protected override StorePackage SalePackage => StorePackage.removeAds_sale;

    protected override void Activated() => ResetUI();

    public override void ResetUI()
    {
        if (Owned) ShowOwned();
        else ShowNotOwned(package.ToString());
    }

    public override void BuyItem()
    {
        if (Owned) return;
        GameAnalytics.Hub.LogNormalAnalytic("RemoveAds_Click", "from", "Shop");
        BuyShown();
    }

    public override void OnProductPurchased(Message message)
    {
        ResetUI();
        if (message.data is not StorePackage.removeAds || showed) return;
        showed = true;
        SceneManager.SetLoadingVisible(false);
        SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel(ShopKit.Text("211"), SceneManager.CloseScene));
    }
}

/// <summary>Unlimited lives; the price stays readable once owned.</summary>
public sealed class ShopUnlimitedLife : PackageBase, IInitSaleOffer
{
    protected override StorePackage NormalPackage => StorePackage.UNLIMITED_LIFE;
    protected override StorePackage SalePackage => StorePackage.UNLIMITED_LIFE_sale;

    public override void ResetUI()
    {
        if (Owned) ShowOwned();
        else ShowNotOwned(package.ToString());
    }

    public override void BuyItem() => BuyShown();

    public override void OnProductPurchased(Message message) => ResetUI();
}

/// <summary>The VIP pass: owned shows "Active"; while its discount runs, the countdown and the discounted price.
/// Outside the weekend sale the row sells the price point the store manager picks (discount, event or full), and
/// shows that price on its button too.</summary>
public sealed class ShopVipPass : PackageBase, IInitSaleOffer
{
    public Text? lbTimer;

    protected override StorePackage NormalPackage => StorePackage.AB_VIP_15;
    protected override StorePackage SalePackage => StorePackage.AB_VIP_15_sale;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.TimeDiscountVippassCountDown, OnCountDown);
    }

    protected override void FirstActive() => GameAnalytics.Hub.LogNormalAnalytic("Vippass_Click", "", "");

    protected override void Activated() => ResetUI();

    public override void ResetUI()
    {
        var store = IAPManager.Instance;
        if (btnIap != null && !btnIap.isSale && store != null) package = store.VipPassProduct();
        if (Owned)
        {
            objActivePackage?.SetActive(true);
            var cost = btnIap?.getlblcost();
            if (cost != null) cost.Value = ShopKit.Text("597", toUpper: true);
            btnIap?.SetLockInitLblCost(true);
            btnIap?.disableClick();
            btnIap?.enableBaseCostObject();
            lbTimer.SetActive(false);
            return;
        }
        lbTimer.SetActive(IAPManager.Links.IsSafeVippass());
        ShowNotOwned(package.ToString());
        if (btnIap == null) return;
        btnIap.SetLockInitLblCost(true);
        if (!btnIap.isSale && btnIap.getlblcost() is { } lbl) lbl.Value = ShopKit.Price(package);
    }

    public override void BuyItem() => BuyShown();

    public override void OnProductPurchased(Message message) => ResetUI();

    void OnCountDown(Message message)
    {
        if (message.data is not int seconds) return;
        if (seconds <= 0) { ResetUI(); return; }
        if (lbTimer != null) lbTimer.Value = ShopKit.Text("350") + CountDown(seconds);
    }

    /// <summary>"hh:mm:ss", with a leading day count and a point from one day on ("1.02:03:04").</summary>
    public static string CountDown(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        var clock = string.Create(CultureInfo.InvariantCulture, $"{t.Hours:00}:{t.Minutes:00}:{t.Seconds:00}");
        return t.Days > 0 ? t.Days.ToString(CultureInfo.InvariantCulture) + "." + clock : clock;
    }
}
