using Game.Menu;
using Game.Navigation;
using Game.Shop;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>Puts the shop's offers together: the album offers take the promoted albums' looks; the seasonal pack
/// and the seasonal sale are popups of their own.</summary>
public static class OffersWiring
{
    public static void Wire()
    {
        SSSceneManager.Register(Scenes.Christmas2018Popup, static _ => Template.Load(Christmas2018Popup.TemplatePath).Instantiate());
        SSSceneManager.Register(ChristmasSalePopup.Scene, static _ => Template.Load(ChristmasSalePopup.TemplatePath).Instantiate());
    }

    /// <summary>The album looks of the shop's offers, from the promoted albums' shipped looks.</summary>
    public sealed class AlbumLooks : IAlbumOfferLooks
    {
        public AlbumOfferLook? AlbumLook(int albumId) => SongPackImageViewAsset.Shipped.FindView(albumId) is { } v
            ? new AlbumOfferLook(v.sptBg, v.sptIcon, v.sptButton, v.colPrice, v.colOldPrice)
            : null;
    }

    /// <summary>The hub's chest badge, recounted from the chests' and the profile's state.</summary>
    public sealed class ChestBadge : IChestBadge
    {
        public void Recount() => NotificationsManager.Instance?.CheckNotifi(NotificationType.G2_treasureHunt);
    }
}
