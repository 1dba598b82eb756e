using Brivelo.Keymoors;
using Game.CrossPromo;
using Game.Navigation;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>The maker's other apps: the run's manager made at start-up, and the more-games popup that the song
/// list's button and the settings open, and the older song list's rows.</summary>
public static class CrossPromoWiring
{
    public static void Wire()
    {
        SSSceneManager.Register(Scenes.CrossPromotionPopup, CrossPromotionPopup.Build);
    }

    /// <summary>The older song list asks whether there is an app to offer, and has its row pick one.</summary>
    public sealed class OlderListCross : IOlderListCross
    {
        public bool CrossHasApp() => CrossPromotionsManager.Current?.CheckHaveCross() ?? false;
        public void PickCrossApp(SceneObject row) => row.GetComponent<ItemCrossPromotionSongList>()?.RanCross();
    }
}
