using Brivelo.Keymoors;
using Game.Navigation;
using Game.Online;
using Game.Session;
using Game.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>The battle mode's share of the composition: the battle session's start-up step and the online
/// screens the navigator opens.</summary>
public static class OnlineWiring
{
    /// <summary>The session starts as the transport flag stands at the end of start-up.</summary>
    public static void Register(StartupSteps steps) =>
        steps.Add(StartupStep.OnlineSession, static () => AvNetworkManager.Instance?.Init());

    /// <summary>The online screens (before the song list's entry, whose placeholders fill what is missing).</summary>
    public static void Wire()
    {
        SSSceneManager.Register(Scenes.RoomPlayer, MultiPlayerJoinRoomHandler.Build);
        SSSceneManager.Register(Scenes.OnboardingOnline, OnboardingOnlineController.Build);
        SSSceneManager.Register(Scenes.JoinAndCreateRoomPopUp, JoinAndCreateController.Build);
        SSSceneManager.Register(Scenes.MessageOnlinePopup, MessageOnline.Build);
        SSSceneManager.Register(Scenes.ProfileOnlinePopup, InfoPopUp.Build);
        SSSceneManager.Register(Scenes.GamePlayOnline, PlaySceneBuilders.Current.GamePlayOnline ?? GamePlayOnlineCtrl.Build);
    }
}
