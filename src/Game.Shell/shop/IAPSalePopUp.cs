/*
 * Runs the weekend-sale popup and its rows. Opening the popup publishes it as the static instance
 * and builds the rows from the remote sale list; each row then looks up its picture through that
 * instance. A purchase message rebuilds the list without logging impressions again. A press on a
 * row either leads to the shop popup or starts the purchase directly, depending on the sale
 * package.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>The weekend-sale popup: one row per product of the remote sale list that the player does not own yet;
/// it fills again after every purchase, so what was just bought leaves the list.</summary>
public sealed class IAPSalePopUp : SSController
{
    public RectTransform? gridContan;
    public IAPPupUpSaleItem? itemIapPrefab;
    /// <summary>
    /// The rows made by the last Init, kept so that the next one can destroy them.
    /// </summary>
    public List<SceneObject> listObjAdded = new();
    /// <summary>
    /// Pictures found by name: each sprite must be named exactly like the sale package it belongs
    /// to.
    /// </summary>
    public List<Sprite> listSprite = new();

    /// <summary>The sale popup that became active last.</summary>
    public static IAPSalePopUp? instance { get; private set; }

    /// <summary>
    /// Static state outlives the popup, so it is dropped when the engine resets.
    /// </summary>
    static IAPSalePopUp() => Engine.Resetting += static () => instance = null;

    protected override void Awake()
    {
        base.Awake();
        // Passes false because these rows were already counted as seen when the popup opened.
        this.Listen(MessageBusType.ProductPurchased, _ => Init(false));
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        // Must be set before Init, since the rows ask this instance for their pictures while they
        // are being filled.
        instance = this;
        GameAnalytics.Hub.LogNormalAnalytic("Weekend_sale_popup_show", "", "");
        Init(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Another popup may have become the instance meanwhile; only the current holder clears it.
        if (instance == this) instance = null;
    }

    public override void OnClose()
    {
        GameAnalytics.Hub.LogNormalAnalytic("Weekend_sale_popup_close", "", "");
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack()
    {
        GameAnalytics.Hub.LogNormalAnalytic("Weekend_sale_popup_close", "", "");
        base.OnKeyBack();
    }

    /// <summary>
    /// Rebuilds all rows from scratch. Old rows go first, even when no prefab is set, and a missing
    /// sale list simply gives an empty popup. With notify true each new row logs its impression.
    /// </summary>
    public void Init(bool notify)
    {
        foreach (var o in listObjAdded) Destroy(o);
        listObjAdded.Clear();
        if (itemIapPrefab == null) return;
        foreach (var name in ConfigManager.Instance.GameConfigsFrb.listIAPSale ?? new List<string>())
        {
            var package = ToEnum(name, StorePackage.none);
            if (CheckBuyPackage(package)) continue;
            var row = SceneObject.Instantiate(itemIapPrefab.SceneObject, gridContan);
            // Activated explicitly, so the copy shows even when the prefab itself is kept
            // inactive.
            row.SetActive(true);
            row.GetComponent<IAPPupUpSaleItem>()!.Init(package, notify);
            listObjAdded.Add(row);
        }
    }

    public Sprite? GetSpriteWithName(string name) => listSprite.FirstOrDefault(s => s.Name == name);

    public static bool CheckBuyPackage(StorePackage package) => BtnIapUGUI.CheckBuyPackage(package);

    public static T ToEnum<T>(string? text, T fallback) where T : struct, Enum => ShopKit.Named(text, fallback);
}

/// <summary>A row of the weekend-sale popup: the product's picture, title and percentage off.</summary>
public sealed class IAPPupUpSaleItem : IAPBtnItem
{
    public Image? iconSprite;
    public Text? lblTile;
    public Text? lblPercent;

    /// <summary>
    /// Takes the sale package from the list and derives the base one. Both must be set before
    /// Impression and SetIcon, which choose the event, title, picture and percentage from them.
    /// </summary>
    public void Init(StorePackage package, bool notify)
    {
        typePackageSale = package;
        typePackage = ShopKit.BaseOf(package);
        if (notify) Impression();
        isSale = true;
        SetIcon();
    }

    /// <summary>
    /// Logs one event for a product that has its own name in the switch, or else for a song pack.
    /// Anything else logs nothing: tier1DiamondPackage, for instance, has no case and no "songpack"
    /// in its name.
    /// </summary>
    void Impression()
    {
        string? evt = typePackage switch
        {
            StorePackage.tier2DiamondPackage => "popup_largediamond_sale_imp",
            StorePackage.removeAds => "popup_removeads_sale_imp",
            StorePackage.GACHA_KEY_MEDIUM => "popup_mediumkey_sale_imp",
            StorePackage.GACHA_KEY_BIG => "popup_largekey_sale_imp",
            _ => null,
        };
        if (evt != null) { GameAnalytics.Hub.LogNormalAnalytic(evt, "", ""); return; }
        var name = typePackage.ToString();
        if (!name.Contains("songpack", StringComparison.Ordinal)) return;
        var albums = ConfigManager.Instance.configSongPack?.records ?? new List<ConfigSongPackItem>();
        // An album matches when its priceIAP occurs inside the package name. Empty identifiers are
        // skipped because every string contains the empty one; if several albums match, the last
        // record wins.
        var album = albums.LastOrDefault(a => !string.IsNullOrEmpty(a.priceIAP) && name.Contains(a.priceIAP, StringComparison.Ordinal));
        GameAnalytics.Hub.LogNormalAnalytic("popup_songpack_sale_imp", "pack", album?.albumName ?? "songpack");
    }

    public void SetIcon()
    {
        RefeshUI();
        // Looked up by the sale package's name, unlike the title, which uses the base package.
        // Without a match the row keeps the picture it has.
        if (iconSprite != null && IAPSalePopUp.instance?.GetSpriteWithName(typePackageSale.ToString()) is { } sprite) iconSprite.Sprite = sprite;
        if (lblTile != null) lblTile.Value = Title(typePackage);
        if (lblPercent != null) lblPercent.Value = IAPManager.Instance?.GetPercentWeeklySale(typePackage, typePackageSale) ?? "";
    }

    /// <summary>What the row sells, in words.</summary>
    static string Title(StorePackage package) => package switch
    {
        StorePackage.tier1DiamondPackage or StorePackage.tier2DiamondPackage => ShopKit.Text("920"),
        StorePackage.removeAds => ShopKit.Text("986"),
        StorePackage.UNLIMITED_LIFE => ShopKit.Text("323"),
        StorePackage.GACHA_KEY_SMALL or StorePackage.GACHA_KEY_MEDIUM or StorePackage.GACHA_KEY_BIG => ShopKit.Text("630"),
        StorePackage.AB_VIP_15 => "VIP",
        _ => AlbumName(package) ?? package.ToString(),
    };

    /// <summary>
    /// Uses the same matching as Impression. Null when no album matches, which makes Title fall
    /// back to the package's enum name.
    /// </summary>
    static string? AlbumName(StorePackage package)
    {
        var name = package.ToString();
        return ConfigManager.Instance.configSongPack?.records.LastOrDefault(a => !string.IsNullOrEmpty(a.priceIAP) && name.Contains(a.priceIAP, StringComparison.Ordinal))?.albumName;
    }

    public override void buyPackage() => BuySale(typePackage, typePackageSale, isSale);

    /// <summary>A sale row's buy: the diamonds, keys and VIP pass are sold in the shop's offers, everything else
    /// is bought at once.</summary>
    public static void BuySale(StorePackage normal, StorePackage sale, bool onSale = true)
    {
        GameAnalytics.Hub.LogNormalAnalytic("Weekend_sale_popup_clickbuy", sale.ToString(), "");
        // The range compares enum numbers, so a member placed between the two bounds is also sent
        // to the shop popup. AB_VIP_15_sale is tested separately, outside that range check. The
        // click is logged before this choice, so both paths count.
        if (sale is >= StorePackage.tier1DiamondPackage_sale and <= StorePackage.GACHA_KEY_BIG_sale or StorePackage.AB_VIP_15_sale)
            SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.StarterPack);
        else BuyPack(normal, sale, onSale);
    }
}
