using Brivelo.Keymoors;
using Game.Ads;
using Game.Config;
using Tessera;

namespace Game.Songs;

/// <summary>The offer-wall row of the song list: opens the offer wall, or a diamond video where the wall is
/// switched off. Its captions follow the switch from the first press on.</summary>
public sealed class OfferItemSonglist : ItemInSongList
{
    public SceneObject? lblOfferWall;
    public SceneObject? lblVideoRw;

    public void ShowOfferwallButtonClicked()
    {
        bool wall = ConfigManager.Instance.GameConfigsFrb.useOfferWall;
        lblOfferWall?.SetActive(wall);
        lblVideoRw?.SetActive(!wall);
        MyOfferWall.Instance?.ShowOfferwallButtonClicked("Songlist");
    }
}
