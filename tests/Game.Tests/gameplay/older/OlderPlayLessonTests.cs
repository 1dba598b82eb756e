/*
 * Opens the play scene with each of the two older play screens and checks when the first-tap
 * lesson appears and how it hands over to the song. Open installs the wiring of the chosen
 * generation, picks a song and mode, opens the scene and waits until the screen is ready. It also
 * fills _screen with functions that reach the same things in either controller, so the test bodies
 * do not depend on the generation. Those functions look the controller up on each call and, apart
 * from Ready, throw if it is missing, so they are of use only after Open has returned.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.Session;
using Game.Tests.Session;
using Keymoor;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play screens as the olderPlay setting puts them in the play scene, with a tutorial song: the
/// first-tap lesson opens over the board, keeps the board's start tile away, and its PERFECT, pressed on the practice
/// tile where it shows, starts the song.</summary>
public sealed class OlderPlayLessonTests : SessionTest
{
    /// <summary>One older play screen as the test sees it.</summary>
    sealed record Screen(Func<bool> Ready, Func<TutorialJun2?> Lesson, Func<bool> Playing, Func<SceneObject?> StartTile,
        Func<Transform> BoardRoot, Func<Camera> BoardCamera, Func<Vector3> Perfect);

    Screen _screen = null!;

    public OlderPlayLessonTests()
    {
        // These values are static or held by shared instances and would carry over into later
        // tests, so they are put back when the world ends.
        World.OnEnd(() => { GameConsts.isPlayAuto = false; KeymoorGameplayData.Instance.currentThemes = null; GlobalService.IsInTutorialForNewUser = false; });
        var config = ConfigManager.Instance.GameConfigs;
        World.OnEnd(() => config.useBackupGamePlay = false);
    }

    static T Find<T>() where T : Component => SceneObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>
    /// The order matters: the wiring, the scene registration, the configuration and the chosen song
    /// must be in place before OpenScene, because the scene is built from them.
    /// </summary>
    void Open(string generation, GAME_PLAY_MODE mode, bool useBackup = false)
    {
        World.Override(OlderPlayWiring.For(generation));
        PlaySessionScenes.Register();
        ConfigManager.Instance.GameConfigs.useBackupGamePlay = useBackup;
        // Ready is polled while the scene is still opening, so it uses a pattern that is simply
        // false when there is no controller yet. The two generations differ in where the board
        // hangs: under gamelogic.ui in the oldest, directly on the controller in the other.
        _screen = generation == LaunchOptions.OlderPlayOldest
            ? new Screen(
                () => SceneObject.FindObjectOfType<MainGameSceneController>() is { currentState: UIState.TransitioningToGamePlay },
                () => Find<MainGameSceneController>().lesson,
                () => Find<MainGameSceneController>().gamelogic!.CurrentGameStage == GameState.Playing,
                () => Find<MainGameSceneController>().gamelogic!.ui!.startObj?.SceneObject,
                () => Find<MainGameSceneController>().gamelogic!.ui!.lineRoot!,
                () => Find<MainGameSceneController>().gamelogic!.ui!.noteCamera!,
                () => Find<MainGameSceneController>().gamelogic!.ui!.GetPerfectLocation())
            : new Screen(
                () => SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>() is { currentState: Game.Gameplay.UIState.TransitioningToGamePlay },
                () => Find<MainGameSceneControllerSyncOp3>().lesson,
                () => Find<MainGameSceneControllerSyncOp3>().gamelogic!.CurrentState == GameState.Playing,
                () => Find<MainGameSceneControllerSyncOp3>().board!.startObj?.SceneObject,
                () => Find<MainGameSceneControllerSyncOp3>().board!.lineRoot!,
                () => Find<MainGameSceneControllerSyncOp3>().board!.noteCamera!,
                () => Find<MainGameSceneControllerSyncOp3>().board!.GetPerfectLocation());
        var song = Song(2);
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepWithIo(() => _screen.Ready(), 20f), $"the {generation} play screen is not ready; log {string.Join(" | ", LogLines.TakeLast(6))}");
    }

    [Theory]
    [InlineData(LaunchOptions.OlderPlaySyncOp3, false)]
    [InlineData(LaunchOptions.OlderPlayOldest, true)]
    // the configuration names the engine the scene does not have: the lesson starts the one it has
    [InlineData(LaunchOptions.OlderPlaySyncOp3, true)]
    [InlineData(LaunchOptions.OlderPlayOldest, false)]
    public void A_tutorial_song_opens_with_the_lesson_whose_perfect_starts_the_song(string generation, bool useBackup)
    {
        Open(generation, GAME_PLAY_MODE.TUTORIAL, useBackup);
        var lesson = _screen.Lesson() ?? throw new InvalidOperationException("no lesson");
        // The practice tile counts as shown once notesimple is enabled, which must happen within
        // the lesson's two waits plus one second.
        Assert.True(StepFor(() => lesson.notesimple!.Enabled, TutorialJun2.AfterParseSeconds + TutorialJun2.IntroSeconds + 1f), "the practice tile");
        // A start tile that does not exist counts as kept away, just like an inactive one.
        Assert.False(_screen.StartTile()?.ActiveInHierarchy ?? false);
        // The scene change's cover can block input, so the press further down would not reach the
        // tile before it has cleared.
        Assert.True(StepFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, 3f), "the change's cover to clear");
        // the loading panel has gone from over the board
        Assert.True(StepFor(() => SceneObject.FindObjectOfType<LevelLoader>() is not { SceneObject.ActiveInHierarchy: true }, 1.5f), "the loading panel to go");

        // the tile stopped with its centre on the line, and pressed there
        lesson.notesimple!.Enabled = false;
        var tile = lesson.noteTutorial!;
        Assert.Same(_screen.BoardRoot(), tile.Transform.Parent);
        float line = _screen.Perfect().Y;
        // Both values are in the board's local units. If the line were at 100 and the tile's
        // centre 30 above its origin, the origin would go to 70, which puts the centre on the
        // line.
        tile.Transform.LocalPosition = tile.Transform.LocalPosition with { Y = line - tile.centerNotePos };
        // The point goes from board space to world space and then through the board's camera to
        // the screen, since presses are given in screen positions.
        var s = _screen.BoardCamera().WorldToScreenPoint(_screen.BoardRoot().TransformPoint(new Vector3(tile.Transform.LocalPosition.X + 136f, line, 0f)));
        var at = new Vector2(s.X, s.Y);
        // Checking the raycast first makes a covered tile fail here, with the name of the object
        // that lies over it, instead of later as a song that does not start.
        Assert.True(Input.Raycast(at, out var hit) && hit.Object == tile.SceneObject, $"the practice tile takes the press at {at}, not {(Input.Raycast(at, out var over) ? over.Object.Name : "nothing")}");
        Fingers.Press(at);
        // The press and the release each get a frame of their own, so that both are seen.
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        Host.Step();

        Assert.True(lesson.okdisablenoteTutorial);
        // The tap is accepted at once, but the song begins only after StartWaitSeconds, so it must
        // not be playing yet.
        Assert.False(_screen.Playing());
        Assert.True(StepFor(_screen.Playing, TutorialJun2.StartWaitSeconds + 0.5f), "the song to start");
        StepSeconds(0.2f);
        Assert.False(lesson.parentPanel!.ActiveSelf);
        Assert.False(_screen.StartTile()?.ActiveSelf ?? false);
    }

    [Theory]
    [InlineData(LaunchOptions.OlderPlaySyncOp3)]
    [InlineData(LaunchOptions.OlderPlayOldest)]
    public void A_normal_song_has_no_lesson(string generation)
    {
        Open(generation, GAME_PLAY_MODE.NORMAL);
        Assert.Null(_screen.Lesson());
        // The lesson must be missing from the scene as well, not merely unset on the controller.
        Assert.Null(SceneObject.FindObjectOfType<TutorialJun2>());
        Assert.True(StepFor(() => _screen.StartTile()?.ActiveInHierarchy == true, 1f), "the start tile");
    }
}
