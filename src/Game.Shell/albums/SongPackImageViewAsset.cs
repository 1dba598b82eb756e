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
            Look(1, "Ballroom Nights", "#8E2DE2", "#4A00E0", "#FFD86B"),
            Look(2, "Grand Overtures", "#C0392B", "#6D1A36", "#FFE08A"),
            Look(3, "Baroque Morning", "#F39C12", "#9A4B12", "#FFF3C4"),
            Look(10, "Opera Favourites", "#D63384", "#5B1A5E", "#FFE3F1"),
            Look(11, "Songs of the Isles", "#2E8B57", "#124035", "#E4FFD8"),
            Look(12, "American Songbook", "#2E6FD6", "#1B2A6B", "#D8E8FF"),
            Look(13, "Mozart Moments", "#16A3A3", "#0B4650", "#D6FFFB"),
        ],
    };

    static OfferImageItem Look(int id, string name, string top, string bottom, string price) => new()
    {
        albumId = id,
        albumName = name,
        sptBg = AlbumUi.Gradient("offer_bg_" + id, Color.FromHex(top), Color.FromHex(bottom)),
        sptIcon = AlbumUi.Play,
        colPrice = Color.FromHex(price),
        colOldPrice = Color.FromHex(price).WithAlpha(0.6f),
    };
}
