using System;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Economy;
using Game.Messaging;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>A store product's purchase button: the product and its sale twin, the sale badge and the widgets of
/// each look; a tap buys the product, or opens the shop where the product has its own row.</summary>
public class IAPBtnItem : Component
{
    public StorePackage typePackage = StorePackage.none;
    public StorePackage typePackageSale = StorePackage.none;
    public SceneObject? tagSale;
    public SceneObject? groupSale;
    public SceneObject? groupNormal;
    /// <summary>The button shows the sale now.</summary>
    public bool isSale;
    /// <summary>Refresh on activation and on purchases.</summary>
    public bool isAutoRefeshUI = true;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, _ => { if (isAutoRefeshUI) RefeshUI(); });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!isAutoRefeshUI) return;
        isSale = GlobalService.CheckOpenSaleIap();
        RefeshUI();
    }

    public void DiableAutoRefeshUI() => isAutoRefeshUI = false;

    public virtual void RefeshUI()
    {
        tagSale?.SetActive(isSale);
        groupSale?.SetActive(isSale);
        groupNormal?.SetActive(!isSale);
    }

    public virtual void buyPackage() => BuyPack(typePackage, typePackageSale, isSale);

    /// <summary>The one-time products have their rows in the shop; everything else is bought at once.</summary>
    public static void BuyPack(StorePackage normal, StorePackage sale, bool onSale)
    {
        var section = (onSale ? sale : normal) switch
        {
            StorePackage.AB_VIP_15_sale or StorePackage.AB_VIP_15 => ShopItemType.VipPass,
            StorePackage.removeAds_sale or StorePackage.removeAds => ShopItemType.NoAds,
            StorePackage.UNLIMITED_LIFE_sale or StorePackage.UNLIMITED_LIFE => ShopItemType.UnlimitLife,
            _ => (ShopItemType?)null,
        };
        if (section is { } s) SceneManager.OpenPopup(Scenes.ShopPopup, s);
        else IAPManager.Instance?.BuyPackage(onSale ? sale : normal, "");
    }
}

/// <summary>The purchase button of the current screens: the normal price, or during the weekend sale the normal
/// price struck through beside the sale price and its percentage, or that the product is owned.</summary>
public sealed class BtnIapUGUI : IAPBtnItem
{
    public Text? lblcostOld;
    public Text? lblcostSale;
    public Text? lblcost;
    public Text? lbsale;
    /// <summary>Also write the normal price into <see cref="lblcostOld"/> on each refresh.</summary>
    public bool isInitLblCost;
    /// <summary>Do not write the normal price into <see cref="lblcost"/>.</summary>
    public bool lockInitLblCost;

    /// <summary>Whether what the package sells is held already.</summary>
    public static bool CheckBuyPackage(StorePackage package)
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return false;
        return package switch
        {
            StorePackage.removeAds or StorePackage.removeAds_sale => profile.GetRemoveAds(),
            StorePackage.UNLIMITED_LIFE or StorePackage.UNLIMITED_LIFE_sale => profile.GetUnlimitlife(),
            StorePackage.AB_VIP_15 or StorePackage.AB_VIP_15_sale => profile.GetVipPass(),
            _ when package.ToString().Contains("songpack", StringComparison.Ordinal) => profile.CheckSongPackBought(package),
            _ => false,
        };
    }

    public override void RefeshUI()
    {
        if (!isAutoRefeshUI) return;
        // album buttons show no sale while albums are a VIP perk
        if (typePackage.ToString().Contains("songpack", StringComparison.OrdinalIgnoreCase) && VipSubcriptionCtrl.Instance.CanUnlockPack())
        {
            OffFeatureSale();
            return;
        }
        isSale = ShopKit.OnSale(typePackageSale);
        base.RefeshUI();
        bool owned = CheckBuyPackage(typePackage);
        string price = ShopKit.Price(typePackage);
        if (lblcost != null && !lockInitLblCost) lblcost.Value = price;
        if (isInitLblCost && lblcostOld != null) lblcostOld.Value = price;
        if (owned)
        {
            tagSale?.SetActive(false);
            lblcost.SetActive(typePackageSale.ToString().Contains("UNLIMITED_LIFE", StringComparison.Ordinal));
            lblcostOld.SetActive(false);
            lblcostSale.SetActive(false);
        }
        else if (isSale)
        {
            tagSale?.SetActive(true);
            lblcostOld.SetActive(true);
            lblcostSale.SetActive(true);
            if (lblcostOld != null) lblcostOld.Value = price;
            if (lblcostSale != null) lblcostSale.Value = ShopKit.Price(Shown);
            lblcost.SetActive(false);
        }
        else
        {
            tagSale?.SetActive(false);
            lblcost.SetActive(true);
            lblcostOld.SetActive(false);
            lblcostSale.SetActive(false);
        }
        if (lbsale != null && lbsale.SceneObject.ActiveInHierarchy)
            lbsale.Value = IAPManager.Instance?.GetPercentWeeklySale(typePackage, typePackageSale) ?? "";
    }

    /// <summary>The package the button charges: the sale twin while it shows the sale, else the normal one. The VIP
    /// pass on sale while the player's own VIP discount runs sells at the discount's lower price point, so the
    /// price shown beside the timer is the price charged.</summary>
    public StorePackage Shown => !isSale ? typePackage
        : typePackageSale == StorePackage.AB_VIP_15_sale && IAPManager.Links.IsSafeVippass() ? StorePackage.AB_VIP_7
        : typePackageSale;

    public void OffFeatureSale()
    {
        tagSale?.SetActive(false);
        lblcost.SetActive(true);
        lblcostOld.SetActive(false);
        lblcostSale.SetActive(false);
    }

    public void SetLockInitLblCost(bool locked) => lockInitLblCost = locked;
    public Text? getlblcost() => lblcost;
    public Text? getlblcostSale() => lblcostSale;

    public void initOldCost()
    {
        if (lblcostOld != null) lblcostOld.Value = ShopKit.Price(typePackage);
    }

    public void disableClick()
    {
        if (GetComponent<Button>() is not { } button) return;
        button.onClick = UiEvent.Empty;
        button.Interactable = false;
    }

    public void enableBaseCostObject()
    {
        DiableAutoRefeshUI();
        lblcostSale.SetActive(false);
        lblcost.SetActive(true);
    }
}

/// <summary>The weekend sale's percentage off a product ("-40%").</summary>
public sealed class WeeklySalePercentPriceUGUI : Component
{
    public Text? lbPercent;
    public StorePackage packOld = StorePackage.none;
    public StorePackage packNew = StorePackage.none;

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public void ReFeshUI(StorePackage oldPackage, StorePackage newPackage)
    {
        packOld = oldPackage;
        packNew = newPackage;
        Show();
    }

    void Show()
    {
        if (lbPercent != null) lbPercent.Value = IAPManager.Instance?.GetPercentWeeklySale(packOld, packNew) ?? "";
    }

    /// <summary>Template set-up: the text on this object, and the sale twin of <see cref="packOld"/>.</summary>
    public void AddAuto()
    {
        lbPercent ??= GetComponent<Text>();
        var twin = ShopKit.Named(packOld + "_sale");
        if (twin == StorePackage.none) throw new InvalidOperationException(packOld + " has no sale twin");
        packNew = twin;
    }
}
