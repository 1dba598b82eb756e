using System.Linq;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Tessera;

namespace Game.Devtools;

/// <summary>
/// Opens the older play screen on its own: "MainGameSyncOp3" plays the current song (the first shipped one when
/// none is current) on the older board; "OlderContinue" does the same and, once the play is ready, opens the
/// older continue popup over it as a lose would.
/// </summary>
public static class OlderPlayHarness
{
    public const string ContinueSceneName = "OlderContinue";

    public static void Register()
    {
        SSSceneManager.Register(MainGameSceneControllerSyncOp3.ScreenName, BuildPlay);
        SSSceneManager.Register(ContinuePopUpControllerSyncOp3.ScreenName, ContinuePopUpControllerSyncOp3.Build);
        Scenes.Register(ContinueSceneName, BuildContinue);
    }

    static void BuildPlay(Scene scene)
    {
        if (GlobalService.CurrentSongPlay == null && OlderBoardHarness.ShippedSongs().FirstOrDefault() is { } first)
            PlaySessionBoot.MakeCurrent(first.id);
        MainGameSceneControllerSyncOp3.Build(scene);
    }

    static void BuildContinue(Scene scene)
    {
        BuildPlay(scene);
        new SceneObject("OlderContinueOpener").AddComponent<ContinueOpener>();
    }

    /// <summary>Opens the popup over the play screen once its play is ready.</summary>
    sealed class ContinueOpener : Component
    {
        protected override void Update()
        {
            var screen = SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>();
            if (screen is not { currentState: Game.Gameplay.UIState.TransitioningToGamePlay }) return;
            Enabled = false;
            SSSceneManager.PopUp(ContinuePopUpControllerSyncOp3.ScreenName, screen);
        }
    }
}
