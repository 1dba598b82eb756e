using Brivelo.Keymoors;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Devtools;

/// <summary>The oldest engine's own continue popup, which no screen opens, over an oldest play of the first
/// shipped song: the play loads, then the popup opens with the play screen.</summary>
public sealed class OldestContinueHarness : Component
{
    public const string SceneName = "OldestContinue";

    MainGameSceneController? _play;
    bool _opened;

    public static void Build(Scene scene)
    {
        var songs = OlderBoardHarness.ShippedSongs();
        if (songs.Count > 0) GlobalService.SetSongToPlay(songs[0], songs[0].ActionPhase, GAME_PLAY_MODE.NORMAL);
        MainGameSceneController.Build(scene);
        new SceneObject(SceneName).AddComponent<OldestContinueHarness>();
    }

    protected override void Update()
    {
        if (_opened) return;
        _play ??= SceneObject.FindObjectOfType<MainGameSceneController>();
        if (_play is not { currentState: UIState.TransitioningToGamePlay }) return;
        _opened = true;
        SSSceneManager.PopUp(ContinuePopUpController.PopupName, _play);
    }
}
