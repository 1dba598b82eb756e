using System.Numerics;
using Brivelo.Keymoors;
using Game.Gameplay;
using Game.Session;
using Game.Tests.Session;
using Keymoor;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play screen under the "syncop3" setting with a tutorial song: the first-tap lesson opens over
/// the board, keeps the board's start tile away, and its PERFECT starts the song.</summary>
public sealed class OlderPlayLessonTests : SessionTest
{
    public OlderPlayLessonTests()
    {
        World.Override(OlderPlayWiring.For("syncop3"));
        PlaySessionScenes.Register();
        World.OnEnd(() => { GameConsts.isPlayAuto = false; KeymoorGameplayData.Instance.currentThemes = null; GlobalService.IsInTutorialForNewUser = false; });
    }

    static MainGameSceneControllerSyncOp3 S => SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>() ?? throw new InvalidOperationException("no older play screen");

    void Open(GAME_PLAY_MODE mode)
    {
        var song = Song(2);
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepFor(() => SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>() != null, 2f), "the older play screen did not open");
        Assert.True(StepWithIo(() => S.currentState == MainGameSceneControllerSyncOp3.UIState.TransitioningToGamePlay, 20f), $"not ready: {S.currentState}");
    }

    [Fact]
    public void A_tutorial_song_opens_with_the_lesson_whose_perfect_starts_the_song()
    {
        Open(GAME_PLAY_MODE.TUTORIAL);
        var lesson = S.lesson ?? throw new InvalidOperationException("no lesson");
        var board = S.board!;
        var machine = S.gamelogic!;
        Assert.True(StepFor(() => lesson.notesimple!.Enabled, TutorialJun2.AfterParseSeconds + TutorialJun2.IntroSeconds + 1f), "the practice tile");
        Assert.False(board.startObj!.SceneObject.ActiveInHierarchy);

        // the tile stopped with its centre on the line, and pressed there
        lesson.notesimple!.Enabled = false;
        var tile = lesson.noteTutorial!;
        float line = board.GetPerfectLocation().Y;
        tile.Transform.LocalPosition = tile.Transform.LocalPosition with { Y = line - tile.centerNotePos };
        var w = board.lineRoot!.TransformPoint(new Vector3(tile.Transform.LocalPosition.X + 136f, line, 0f));
        var s = board.noteCamera!.WorldToScreenPoint(w);
        var at = new Vector2(s.X, s.Y);
        Assert.True(Input.Raycast(at, out var hit) && hit.Object == tile.SceneObject, "the practice tile takes the press");
        Fingers.Press(at);
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        Host.Step();

        Assert.True(lesson.okdisablenoteTutorial);
        Assert.NotEqual(GameState.Playing, machine.CurrentState);
        Assert.True(StepFor(() => machine.CurrentState == GameState.Playing, TutorialJun2.StartWaitSeconds + 0.5f), "the song to start");
        StepSeconds(0.2f);
        Assert.False(lesson.parentPanel!.ActiveSelf);
        Assert.False(board.startObj.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_normal_song_has_no_lesson_and_its_start_tile_shows()
    {
        Open(GAME_PLAY_MODE.NORMAL);
        Assert.Null(S.lesson);
        Assert.Null(SceneObject.FindObjectOfType<TutorialJun2>());
        Assert.True(StepFor(() => S.board!.startObj!.SceneObject.ActiveInHierarchy, 1f), "the start tile");
    }
}
