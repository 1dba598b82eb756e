using Brivelo.Keymoors;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>The maker's other apps: the run's manager made at start-up, and the more-games popup that the song
/// list's button and the settings open, and the older song list's rows.</summary>
public static class CrossPromoWiring
{
    public static void Wire()
    {
        StartupServices.CreateCrossPromotions = static () => new CrossPromotionsManager();
        SSSceneManager.Register(Scenes.CrossPromotionPopup, CrossPromotionPopup.Build);
        // the older song list asks whether there is an app to offer, and has its row pick one
        OlderSongListServices.CrossHasApp = static () => CrossPromotionsManager.Current?.CheckHaveCross() ?? false;
        OlderSongListServices.PickCrossApp = static row => row.GetComponent<ItemCrossPromotionSongList>()?.RanCross();
    }
}
