// The economy's shared vocabulary that the profile grants with: item kinds, the item records built by code,
// and the store packages.

using System.Collections.Generic;

namespace Brivelo.Keymoors
{
    /// <summary>Kinds of granted items; compared exactly, case included.</summary>
    public static class ItemType
    {
        public const string COIN = "Coin";
        public const string DIAMOND = "Diamond";
        public const string LIFE = "Life";
        public const string LIFE_UNLIMIT = "Life_Unlimit";
        public const string GACHA_KEY = "Gacha_Key";
        public const string EXP = "Exp";
        public const string EXP_MULTI = "Exp_Multi";
        public const string VIP_PASS = "Vip_Pass";
        public const string UNLOCK_SONG = "Unlock_Song";
        public const string UNLOCK_SONGPACK = "Unlock_SongPack";
        public const string REMOVE_ADS = "Remove_Ads";
        public const string IAP = "Iap";
    }

    public partial class ItemBaseData
    {
        public ItemBaseData() { }
        public ItemBaseData(string type) { ItemType = type ?? ""; }
    }

    /// <summary>An item that carries songs.</summary>
    public class ItemSongData : ItemBaseData
    {
        public List<int> SongList = new();
        public ItemSongData() { }
        public ItemSongData(string type) : base(type) { }
    }

    /// <summary>Experience: with <see cref="NeedForce"/> the amount is added as it is; else <see cref="IsX2"/> doubles it.</summary>
    public class ItemExpData : ItemSongData
    {
        public bool NeedForce;
        public bool IsX2;
        /// <summary>The levels reached; written by the grant.</summary>
        public List<int> result = new();
        public ItemExpData() : base(Brivelo.Keymoors.ItemType.EXP) { }
    }

    /// <summary>An album: <c>Value</c> is its id, <c>SongList</c> its songs.</summary>
    public class ItemSongPackData : ItemSongData
    {
        public ItemSongPackData() : base(Brivelo.Keymoors.ItemType.UNLOCK_SONGPACK) { }
    }

    /// <summary>A store product (never granted as an item).</summary>
    public class ItemIap : ItemBaseData
    {
        public string iapName = "";
        public ItemIap() : base(Brivelo.Keymoors.ItemType.IAP) { }
    }

    /// <summary>Real-money store products; the member name is the product id.</summary>
    public enum StorePackage
    {
        tier1DiamondPackage = 0,
        tier2DiamondPackage = 1,
        removeAds = 2,
        UNLIMITED_LIFE = 3,
        GACHA_KEY_SMALL = 4,
        GACHA_KEY_MEDIUM = 5,
        GACHA_KEY_BIG = 6,
        STARTER_PACK = 7,
        songpack1_purchased = 8,
        songpack2_purchased = 9,
        songpack3_purchased = 10,
        songpack4_purchased = 11,
        AB_VIP_5 = 12,
        AB_VIP_7 = 13,
        AB_VIP_10 = 14,
        AB_VIP_12 = 15,
        AB_VIP_15 = 16,
        none = 17,
        tier1DiamondPackage_sale = 18,
        tier2DiamondPackage_sale = 19,
        removeAds_sale = 20,
        UNLIMITED_LIFE_sale = 21,
        GACHA_KEY_SMALL_sale = 22,
        GACHA_KEY_MEDIUM_sale = 23,
        GACHA_KEY_BIG_sale = 24,
        songpack1_purchased_sale = 25,
        songpack2_purchased_sale = 26,
        songpack3_purchased_sale = 27,
        songpack4_purchased_sale = 28,
        AB_VIP_15_sale = 29,
        songpack5_purchased = 30,
        songpack5_purchased_sale = 31,
        songpack_popular_pack1 = 32,
        piece_pack1 = 33,
        piece_pack2 = 34,
        songpack_popular_pack2 = 38,
        pack_halloween = 39,
        pack_halloween_sale = 40,
        pack_christmas = 41,
        pack_christmas_sale = 42,
        songpack_popular_pack3 = 43,
        songpack_popular_pack3_sale = 44,
        songpack_popular_pack1_sale = 45,
        songpack_popular_pack2_sale = 46,
        songpack_thinking_out_loud = 47,
        songpack_thinking_out_loud_sale = 48,
        songpack_shapeofyou = 49,
        songpack_shapeofyou_sale = 50,
    }
}
