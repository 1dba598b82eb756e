using System;
using System.Globalization;
using Game.Config;

namespace Game.Songs;

/// <summary>What the player holds that decides how an album shows: bought albums, the VIP pass with its album
/// perk, the store's price texts and the player's option in the free-trial test.</summary>
public interface IAlbumOwner
{
    bool SongPackBought(int albumId);
    /// <summary>The VIP perk that opens every album is on and the player holds the pass.</summary>
    bool VipOpensEveryAlbum { get; }
    /// <summary>The store's price text of a product ("?" when the catalogue lacks it).</summary>
    string PriceOf(string productId);
    /// <summary>The player's option in the free-trial test, -1 outside it.</summary>
    int FreeTrialOption { get; }
}

/// <summary>How an album row shows its album: open or locked, which price and which trial button.</summary>
public readonly record struct AlbumRowLook(
    bool Locked,
    bool PriceGroup,
    bool DiamondPrice,
    bool StorePrice,
    string DiamondText,
    string StoreText,
    bool Trial,
    bool TrialWithVideo,
    string CountText);

/// <summary>How the result screen's album card shows its album.</summary>
public readonly record struct AlbumCardLook(bool ForSale, bool StoreButton, bool DiamondButton, string DiamondText);

/// <summary>The album rules the rows, the card and the list share.</summary>
public static class AlbumRules
{
    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Open: free, bought, or every album opened by the VIP pass.</summary>
    public static bool IsOpen(ConfigSongPackItem album, IAlbumOwner owner) =>
        album.TypeP == TypesPack.FREE || owner.SongPackBought(album.id) || owner.VipOpensEveryAlbum;

    /// <summary>The album row's look: locked albums show their price by how they are sold; a trial button shows
    /// only on a locked album with a trial, the video form for a popular album in the test's option 0.</summary>
    public static AlbumRowLook RowLook(ConfigSongPackItem album, IAlbumOwner owner)
    {
        bool locked = !IsOpen(album, owner);
        bool diamond = false, store = false;
        string diamondText = "", storeText = "";
        if (locked && album.TypeP == TypesPack.CASH)
        {
            store = true;
            storeText = owner.PriceOf(album.priceIAP ?? "");
        }
        else if (locked && album.TypeP == TypesPack.DIAMOND)
        {
            diamond = true;
            diamondText = "x" + Text(album.priceDiamond);
        }
        bool trial = false, video = false;
        if (album.trialTime > 0 && locked)
        {
            if (album.checkPackIsPopular() && owner.FreeTrialOption == 0) video = true;
            else trial = true;
        }
        return new AlbumRowLook(locked, locked, diamond, store, diamondText, storeText, trial, video,
            "x " + Text(album.ChildSongItems.Count));
    }

    /// <summary>The card's buttons: an album is for sale while it is not bought and not free.</summary>
    public static AlbumCardLook CardLook(ConfigSongPackItem album, IAlbumOwner owner)
    {
        bool forSale = !owner.SongPackBought(album.id) && album.TypeP != TypesPack.FREE;
        if (!forSale) return new AlbumCardLook(false, false, false, "");
        return album.TypeP switch
        {
            TypesPack.CASH => new AlbumCardLook(true, true, false, ""),
            TypesPack.DIAMOND => new AlbumCardLook(true, false, true, "x" + Text(album.priceDiamond)),
            _ => new AlbumCardLook(true, false, false, ""),
        };
    }

    /// <summary>The album's own description: the table's text is shown as it is written.</summary>
    public static string Description(ConfigSongPackItem album) => album.description ?? "";

    /// <summary>The event a purchase logs: the album's event name, with "_sale" for a store album bought on sale.</summary>
    public static string PurchaseEvent(ConfigSongPackItem album) =>
        (album.eventName ?? "") + (album.isSale && album.TypeP == TypesPack.CASH ? "_sale" : "");

    /// <summary>Whether a store grant is this album's: the granted product's name holds "songpack" (or it is a VIP
    /// product while the pass opens every album) and contains the album's product id.</summary>
    public static bool IsGrantOf(ConfigSongPackItem album, string? productName, bool vipProductOpensAlbums)
    {
        var name = productName ?? "";
        bool relevant = name.Contains("songpack", StringComparison.Ordinal) || vipProductOpensAlbums && name.Contains("VIP", StringComparison.Ordinal);
        if (!relevant || name.Length == 0) return false;
        var product = album.priceIAP ?? "";
        return product.Length > 0 && name.Contains(product, StringComparison.Ordinal);
    }
}
