using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Shop;

/// <summary>The album looks of the shop's offers (the album rows above the shop keep them).</summary>
public interface IAlbumOfferLooks
{
    /// <summary>The look of an album's offer card; null when it has none.</summary>
    AlbumOfferLook? AlbumLook(int albumId);
}

/// <summary>The chests' badge of the hub, which the key shops recount when they start a key video.</summary>
public interface IChestBadge
{
    void Recount();
}

/// <summary>Small things every shop widget uses: texts and prices.</summary>
internal static class ShopKit
{
    /// <summary>A localised text; a missing key comes back as itself.</summary>
    public static string Text(string key, bool toUpper = false) => Localization.Get(key, toUpper: toUpper) ?? key;

    /// <summary>Amount labels read "x" and the number.</summary>
    public static string Amount(int n) => "x" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The store manager's price text of a product; "?" without a store.</summary>
    public static string Price(StorePackage package) => Price(package.ToString());

    public static string Price(string productId) => IAPManager.Instance?.GetCurrentPriceItem(productId) ?? "?";

    /// <summary>The package named like <paramref name="sale"/> without "_sale"; <c>none</c> when there is none.</summary>
    public static StorePackage BaseOf(StorePackage sale) => IAPManager.PackageOf(sale.ToString());

    /// <summary>The member of that exact name; <c>none</c> for any other text.</summary>
    public static StorePackage Named(string? name) => Named(name, StorePackage.none);

    /// <summary>The member named exactly <paramref name="name"/> (no numbers, no other case), else <paramref name="fallback"/>.</summary>
    public static T Named<T>(string? name, T fallback) where T : struct, Enum =>
        name != null && Enum.TryParse<T>(name, ignoreCase: false, out var v) && Enum.IsDefined(v) && v.ToString() == name ? v : fallback;

    /// <summary>The weekend sale runs and <paramref name="sale"/> is on its list.</summary>
    public static bool OnSale(StorePackage sale) =>
        GlobalService.CheckOpenSaleIap() && ConfigManager.Instance.GameConfigsFrb.CheckSalePack(sale.ToString());

    public static void SetActive(this Component? c, bool active) => c?.SceneObject.SetActive(active);
}
