using System.Globalization;
using Tessera;

namespace Game.Songs;

/// <summary>The look of an album offer: its card background, icon, button and price colours.</summary>
public sealed class OfferImageItem
{
    public int albumId;
    public string albumName = "";
    public Sprite? sptBg;
    public Sprite? sptIcon;
    public Sprite? sptButton;
    public Color colPrice = Color.White;
    public Color colOldPrice = Color.White;
}

/// <summary>The looks of the promoted albums, one record per album.</summary>
public sealed class SongPackImageViewAsset
{
    public OfferImageItem[]? imgBg;

    /// <summary>The first record of the album, or null.</summary>
    public OfferImageItem? FindView(int albumId)
    {
        if (imgBg == null) return null;
        foreach (var item in imgBg)
            if (item != null && item.albumId == albumId) return item;
        return null;
    }

    static SongPackImageViewAsset? _shipped;

    static SongPackImageViewAsset() => Engine.Resetting += () => _shipped = null;

    /// <summary>The looks the game ships, painted once.</summary>
    public static SongPackImageViewAsset Shipped => _shipped ??= new SongPackImageViewAsset
    {
        imgBg =
        [
            Look(1, "Ballroom Nights", "#FFD86B"),
            Look(2, "Grand Overtures", "#FFE08A"),
            Look(3, "Baroque Morning", "#FFF3C4"),
            Look(9, "Opera Favourites", "#FFE3F1"),
            Look(11, "Songs of the Isles", "#E4FFD8"),
            Look(12, "American Songbook", "#D8E8FF"),
            Look(13, "Mozart Moments", "#D6FFFB"),
        ],
    };

    /// <summary>The drawn cards and buttons of the albums (tools/shop/make-offer-art.py paints them in the same colours).</summary>
    public const string Art = "templates/shop/art/album_offers.json#";

    // the price is light on the album's deep button
    static OfferImageItem Look(int id, string name, string price) => new()
    {
        albumId = id,
        albumName = name,
        sptBg = Sprites.Get(Art + "card_" + id.ToString(CultureInfo.InvariantCulture)),
        sptIcon = Sprites.Get(Art + "play"),
        sptButton = Sprites.Get(Art + "button_" + id.ToString(CultureInfo.InvariantCulture)),
        colPrice = Color.FromHex(price),
        colOldPrice = Color.FromHex(price).WithAlpha(0.7f),
    };
}
