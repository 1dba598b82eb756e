using Tessera;

namespace Game;

/// <summary>Puts the shop's offers together: the album offers take the promoted albums' looks.</summary>
public static class OffersWiring
{
    public static void Wire()
    {
        ShopServices.AlbumLook = static albumId => SongPackImageViewAsset.Shipped.FindView(albumId) is { } v
            ? new AlbumOfferLook(v.sptBg, v.sptIcon, v.sptButton, v.colPrice, v.colOldPrice)
            : null;
    }
}
