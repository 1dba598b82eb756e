namespace Brivelo.Utils
{
    /// <summary>What the shop is asked to show first (the shop maps it to a tab and a scroll position).</summary>
    public enum ShopItemType
    {
        Lives = 1,
        Key = 2,
        Coin = 3,
        Diamond = 4,
        UnlimitLife = 5,
        NoAds = 6,
        VipPass = 7,
        StarterPack = 8,
        SongPack = 9,
    }

    /// <summary>The shop's four tabs, left to right.</summary>
    public enum TabShopType
    {
        Items = 1,
        Currencies = 2,
        Packages = 3,
        Offer = 4,
    }

    /// <summary>The shop's opening payload with a notice for the top of the popup ("609" too few diamonds,
    /// "610" too few coins, already localised by the caller); a null or empty notice shows none.</summary>
    public sealed record OpenShopData(ShopItemType type, string? notify)
    {
        public static OpenShopData Create(ShopItemType type, string? notify) => new(type, notify);
    }
}
