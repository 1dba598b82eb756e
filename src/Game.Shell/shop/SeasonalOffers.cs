using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>The seasonal pack's prices: its store price, the struck-through price at 75 % off and the discount.</summary>
internal static class SeasonalPack
{
    public static bool Owned => PlayerDataService.Instance?.CheckBuyPackage(StorePackage.pack_christmas) == true;
    public static string Price => ShopKit.Price(StorePackage.pack_christmas_sale);
    public static string OldPrice => IAPManager.Instance?.getOldChirstmasPrice() ?? "?";
    public static string Discount => IAPManager.Instance?.getChirstmasSalePercent() ?? "";
}

/// <summary>The seasonal pack's card in the shop's Offer tab: its prices, a press opens the pack's popup; during
/// the weekend sale it also leads to the seasonal sale. It hides once the pack is bought.</summary>
public sealed class HalloweenOffer : OfferItem
{
    public TextBri? txtOldPrice, txtPrice, txtDiscount;
    /// <summary>The way to the seasonal sale, shown while the weekend sale runs.</summary>
    public SceneObject? btnSeasonalSale;

    protected override void Awake()
    {
        base.Awake();
        HideOncePurchased(StorePackage.pack_christmas);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (txtPrice != null) txtPrice.Value = SeasonalPack.Price;
        if (txtOldPrice != null) txtOldPrice.Value = SeasonalPack.OldPrice;
        if (txtDiscount != null) txtDiscount.Value = SeasonalPack.Discount;
        btnSeasonalSale?.SetActive(GlobalService.CheckOpenSaleIap());
    }

    public void OnBuyHalloweenPack() => SceneManager.OpenPopup(Scenes.Christmas2018Popup);

    public void OnOpenSeasonalSale() => SSSceneManager.PopUp(ChristmasSalePopup.Scene, null);
}

/// <summary>The seasonal pack's popup: what the pack holds and its price at 75 % off. It closes once the pack is
/// the player's.</summary>
public sealed class Christmas2018Popup : SSController
{
    public const string TemplatePath = "templates/shop/christmas_pack";
    public const char DelimiterItem = ',';

    public RectTransform? content;
    /// <summary>One row per item kind.</summary>
    public List<ItemView> items = new();
    public Sprite? defaultIcon;
    public TextBri? txtOldPrice, txtPrice, txtSale;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, m =>
        {
            if (m.data is StorePackage.pack_christmas) OnClose();
        });
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        if (SeasonalPack.Owned)
        {
            OnClose();
            return;
        }
        GameAnalytics.Hub.LogNormalAnalytic("event_pack_show", "", "");
        Init();
    }

    public void Init()
    {
        if (txtSale != null) txtSale.Value = SeasonalPack.Discount;
        if (txtPrice != null) txtPrice.Value = SeasonalPack.Price;
        if (txtOldPrice != null) txtOldPrice.Value = SeasonalPack.OldPrice;
        if (content != null)
            for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).SceneObject.SetActive(false);
        if (ConfigManager.Instance.GameConfigsFrb.EventPack_Christmas?.Data is not { } data) return;
        foreach (var item in data)
        {
            if (item == null) continue;
            if (item.ItemType == ItemType.UNLOCK_SONGPACK)
            {
                var album = ConfigManager.Instance.configSongPack?.GetPackById(item.Value.ToString(CultureInfo.InvariantCulture));
                if (album == null || checkBuyAllSongInPack(album.SongIDs)) continue;
            }
            var row = items.FirstOrDefault(r => r != null && r.type == item.ItemType);
            if (row == null) continue;
            row.SceneObject.SetActive(true);
            if (item.ItemType != ItemType.UNLOCK_SONGPACK) row.SetDescription(item.Value.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void BuyItem() => IAPManager.Instance?.BuyHalloween2018Pack();

    /// <summary>Every song of the list is the player's.</summary>
    public bool checkBuyAllSongInPack(IEnumerable<int> songIds) => StarterPackPopUp.checkBuyAllSongInPack(songIds);

    public override void OnClose() => SSSceneManager.Close(this);
}

/// <summary>A named sprite of a popup's table.</summary>
public sealed class SpriteInfo
{
    public string name = "";
    public Sprite? sprite;
}

/// <summary>The seasonal sale: one row per product of the seasonal sale list that the player does not own, each
/// with its own title. It fills again after every purchase.</summary>
public sealed class ChristmasSalePopup : SSController
{
    public const string Scene = "ChristmasSalePopup";
    public const string TemplatePath = "templates/shop/christmas_sale";

    public RectTransform? container;
    public List<SpriteInfo> sprites = new();
    /// <summary>The row template.</summary>
    public ItemView? prefabs;
    Dictionary<string, Sprite>? _dicSprite;

    /// <summary>The sprites by name; the first of a name wins.</summary>
    public Dictionary<string, Sprite> dicSprite
    {
        get
        {
            if (_dicSprite != null) return _dicSprite;
            _dicSprite = new Dictionary<string, Sprite>();
            foreach (var s in sprites)
                if (s?.sprite != null) _dicSprite.TryAdd(s.name, s.sprite);
            return _dicSprite;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, _ => Init());
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        GameAnalytics.Hub.LogNormalAnalytic("Weekend_sale_popup_show", "", "");
        Init();
    }

    public void Init()
    {
        if (container == null || prefabs == null) return;
        int k = 0;
        foreach (var entry in ConfigManager.Instance.GameConfigsFrb.listIAPSale_Christmas ?? new List<string>())
        {
            if (string.IsNullOrEmpty(entry)) continue;
            var parts = entry.Split(',');
            string saleName = parts[0], normalName = saleName.Replace("_sale", "", StringComparison.Ordinal);
            string title = parts.Length > 1 ? ShopKit.Text(parts[1]) : "";
            var sale = ToEnum(saleName, StorePackage.none);
            var normal = ToEnum(normalName, StorePackage.none);
            if (CheckBuyPackage(sale)) continue;
            var row = k < container.ChildCount
                ? container.GetChild(k).SceneObject.GetComponent<ItemView>()
                : SceneObject.Instantiate(prefabs.SceneObject, container).GetComponent<ItemView>();
            if (row == null) continue;
            row.SceneObject.SetActive(true);
            if (saleName.Contains("songpack", StringComparison.Ordinal))
                title = ConfigManager.Instance.configSongPack?.GetPackByPrice(normalName) is { } album ? Fill(title, album.albumName) : "Song Pack";
            else if (title.Contains("{0}", StringComparison.Ordinal)) title = Fill(title, getValue(normal));
            row.Set(dicSprite.GetValueOrDefault(normalName), title, IAPManager.Instance?.GetPercentWeeklySale(normal, sale) ?? "", OnClick, sale);
            k++;
        }
        for (int i = k; i < container.ChildCount; i++) container.GetChild(i).SceneObject.SetActive(false);
    }

    // a downloaded text is filled in place, so a stray brace in a translation cannot break the popup
    static string Fill(string text, string value) => text.Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>The amount a sale row's title shows: the diamonds of the pack, or the keys of the key pack.</summary>
    /// <remarks>Each diamond pack shows its own amount (the small one the first entry of the diamond amounts).</remarks>
    public string getValue(StorePackage normal)
    {
        int index;
        List<int>? amounts;
        switch (normal)
        {
            case StorePackage.tier1DiamondPackage or StorePackage.tier1DiamondPackage_sale:
                (index, amounts) = (0, ConfigManager.Instance.GameConfigsFrb.iap_values);
                break;
            case StorePackage.tier2DiamondPackage or StorePackage.tier2DiamondPackage_sale:
                (index, amounts) = (1, ConfigManager.Instance.GameConfigsFrb.iap_values);
                break;
            case StorePackage.GACHA_KEY_SMALL or StorePackage.GACHA_KEY_SMALL_sale:
                (index, amounts) = (1, ConfigManager.Instance.GameConfigs.gachaKeyQuality);
                break;
            case StorePackage.GACHA_KEY_MEDIUM or StorePackage.GACHA_KEY_MEDIUM_sale:
                (index, amounts) = (2, ConfigManager.Instance.GameConfigs.gachaKeyQuality);
                break;
            case StorePackage.GACHA_KEY_BIG or StorePackage.GACHA_KEY_BIG_sale:
                (index, amounts) = (3, ConfigManager.Instance.GameConfigs.gachaKeyQuality);
                break;
            default:
                return "";
        }
        return amounts != null && index < amounts.Count ? amounts[index].ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OnClick(object? data)
    {
        if (data is not StorePackage sale) return;
        IAPManager.Links.CheckAndSentEvent("christmas_sale");
        buyPackage(sale);
    }

    public void buyPackage(StorePackage sale) => IAPPupUpSaleItem.BuySale(ShopKit.BaseOf(sale), sale);

    public static bool CheckBuyPackage(StorePackage package) => IAPSalePopUp.CheckBuyPackage(package);

    public static StorePackage ToEnum(string? text, StorePackage fallback) => IAPSalePopUp.ToEnum(text, fallback);

    public override void OnClose() => SSSceneManager.Close(this);
}
