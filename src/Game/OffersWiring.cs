using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>Puts the shop's offers together: the album offers take the promoted albums' looks; the seasonal pack
/// and the seasonal sale are popups of their own.</summary>
public static class OffersWiring
{
    public static void Wire()
    {
        ShopServices.AlbumLook = static albumId => SongPackImageViewAsset.Shipped.FindView(albumId) is { } v
            ? new AlbumOfferLook(v.sptBg, v.sptIcon, v.sptButton, v.colPrice, v.colOldPrice)
            : null;
        SSSceneManager.Register(Scenes.Christmas2018Popup, static _ => Template.Load(Christmas2018Popup.TemplatePath).Instantiate());
        SSSceneManager.Register(ChristmasSalePopup.Scene, static _ => Template.Load(ChristmasSalePopup.TemplatePath).Instantiate());
    }
}
