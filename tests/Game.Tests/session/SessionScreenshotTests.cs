/*
 * Drives the play screen in a real window and saves a picture at chosen moments of a session. A
 * test calls Window() before it opens a play, so that StepFrame already draws through the window
 * while the screen loads. It then steps to the state it wants, checks that state where it can, and
 * hands over to Shot, which draws one more frame into a file. The pictures are not compared with a
 * reference: a test fails on a missing state or a tiny file, and judging the look is left to a
 * person.
 */
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>The play screen drawn in a window (under xvfb-run): the loading progress, the start tiles over
/// the theme, the continue popup mid-countdown and the tutorial. The pictures go to the temp folder's
/// "session-shots".</summary>
public sealed class SessionScreenshotTests : SessionTest
{
    const float Dt = 1f / 60f;
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "session-shots");

    WindowHost? _window;

    WindowHost Window()
    {
        _window = new WindowHost("play session check", 540, 960, audio: false);
        // The null path means a frame without a picture; Shot passes a file name to the same
        // method with the same time step.
        StepFrame = () => _window.Frame(null, Dt);
        return _window;
    }

    public override void Dispose()
    {
        _window?.Dispose();
        base.Dispose();
    }

    string Shot(WindowHost window, string name)
    {
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, name + ".png");
        // A picture left from an earlier run would pass the size check below even if this run
        // wrote nothing.
        if (File.Exists(file)) File.Delete(file);
        window.Frame(file, Dt);
        Assert.True(new FileInfo(file).Length > 1000, file);
        return file;
    }

    /// <summary>
    /// Text that is not a whole number gives -1, which lies outside the awaited range, so a wait on
    /// it simply goes on; "42%" gives 42.
    /// </summary>
    static int Percent(string text) => int.TryParse(text.TrimEnd('%'), out var p) ? p : -1;

    [DisplayFact]
    public void The_loading_progress()
    {
        var window = Window();
        OpenPlay(Song(7));
        Assert.True(StepWithIo(() => Percent(C.textPercent!.Value) is > 15 and < 90 && C.textLoading!.Value.Length > 0));
        Shot(window, "loading-progress");
    }

    [DisplayFact]
    public void The_start_tile_over_the_theme_with_the_tile_set_chooser()
    {
        var window = Window();
        OpenPlay(Song(3));
        WaitSetUp();
        StepSeconds(1.3f);
        Assert.False(C.levelLoaderObject!.ActiveSelf);
        Shot(window, "start-tile-over-theme");
    }

    [DisplayFact]
    public void The_start_and_checkpoint_tiles_over_the_theme()
    {
        var window = Window();
        var song = Song(2);
        Profile.GetPlayerData().UpdateSongDataScore(song.id, 0, 2, 300);
        Profile.GetPlayerData().SaveSongCheckpoint(song.id, 300, 2);
        AbOptions[ABName.AB_TEST_CHECKPOINT] = 2;
        AbData = _ => """{"CheckPointQueuePerDay":["diamond"]}""";
        OpenPlay(song);
        WaitSetUp();
        StepSeconds(1.3f);
        Assert.Equal("diamond2", C.startTileCheckPoint!.visualState!.CurrentState);
        Shot(window, "start-and-checkpoint-tiles");
    }

    void LoseAndOpenPopup()
    {
        OpenPlay(Song(2));
        WaitSetUp();
        StepSeconds(1.2f);
        Assert.True(Click(C.startTile!));
        PlayPresses(12, skip: 8);
        WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
    }

    [DisplayFact]
    public void The_continue_popup_mid_countdown_circular_look()
    {
        var window = Window();
        LoseAndOpenPopup();
        StepSeconds(2.6f);
        var popup = (ContinuePopUpAB_Apr1)SSSceneManager.FindOpenPopup(nameof(Scenes.ContinuePopupABApr1))!.Controller!;
        // Proves that 2.6 s after the popup opens the countdown is still near its middle; the
        // rectangular test relies on the same wait.
        Assert.InRange(popup.cacheTimeCountdown, 0.3f, 0.7f);
        Shot(window, "continue-popup-circle");
    }

    [DisplayFact]
    public void The_continue_popup_mid_countdown_rectangular_look()
    {
        var window = Window();
        AbOptions[ABName.AB_CONTINUE_V2] = 1;
        AbOptions[ABName.AB_CONTINUE_OCT3] = 3;
        LoseAndOpenPopup();
        StepSeconds(2.6f);
        Shot(window, "continue-popup-normal");
    }

    [DisplayFact]
    public void The_tutorial_lesson()
    {
        var window = Window();
        OpenPlay(Song(1), GAME_PLAY_MODE.TUTORIAL);
        WaitSetUp();
        var tile = C.tutorialManager!.tileTur!;
        // Only the upper side is bounded: the tile may be anywhere lower than 6 units above the
        // line.
        Assert.True(StepFor(() => tile.SceneObject.ActiveSelf && tile.Transform.Position.Y < Core.perfectLine!.Position.Y + 6f, 6f));
        Shot(window, "tutorial-lesson");
    }
}
