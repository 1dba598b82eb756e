using Game.Config;
using Game.Framework;
using Game.Startup;
using Tessera;

namespace Game;

/// <summary>The older shop screens for <c>--scene NAME</c>: opened before the game has started, the start-up runs
/// first, as it does for every run, and the screen then opens over the hub with the catalogue and profile loaded.</summary>
public static class OlderShopWiring
{
    public static void Wire()
    {
        Game.Shop.OlderShopScenes.Register(template => scene =>
        {
            if (ConfigManager.Instance.configSongData != null) Game.Shop.OlderShopScenes.Make(template);
            else StartUpThenOpen(scene.Name);
        });
    }

    /// <summary>Runs the start-up, then opens the scene over the hub it entered.</summary>
    internal static void StartUpThenOpen(string name)
    {
        void Open(ProjectConstants.Scenes _)
        {
            GameInitializerUGUI.MenuEntered -= Open;
            Tessera.Scenes.Load(name, LoadSceneMode.Additive);
        }
        GameInitializerUGUI.MenuEntered += Open;
        // not from inside this scene's own load
        MainThread.Post(() => Tessera.Scenes.Load(SplashSceneUGUI.SplashScene));
    }
}
