using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>The oldest play screen ("MainGame") as the olderPlay setting puts it in the play scene: a shipped song
/// loaded and played by presses at the tiles' screen positions, a miss, a continue and the result screen.</summary>
public sealed class OldestPlayTests : SessionTest
{
    public OldestPlayTests()
    {
        World.Override(Game.OlderPlayWiring.For(LaunchOptions.OlderPlayOldest));
        PlaySessionScenes.Register();
        _presses = new(Fingers, () => StepFrame(), () => Board);
    }

    static MainGameSceneController? Screen => SceneObject.FindObjectOfType<MainGameSceneController>();
    static MainGameSceneController M => Screen ?? throw new InvalidOperationException("no oldest play screen");
    static TileChallengeGamePlay Logic => M.gamelogic!;
    static InGameUIController Board => Logic.ui!;

    readonly Game.Tests.Gameplay.Oldest.OldestBoardPresses _presses;

    void Tap(Vector3 boardPoint) => _presses.Tap(boardPoint);
    void PlayUntil(Func<bool> stop, float seconds) => _presses.PlayUntil(() => Screen == null || stop(), seconds);

    /// <summary>The song list's scene entered, past the tutorial, with the song to play.</summary>
    ConfigSongDataItem AtTheSongList(int songId)
    {
        var song = Song(songId);
        Profile.isTutorialDone = true;
        Enter(Scenes.MergeSceneUI_1);
        return song;
    }

    static void OpenPlay(ConfigSongDataItem song)
    {
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(Scenes.GamePlay);
    }

    /// <summary>The play screen opened on the song and its level loaded.</summary>
    void OpenLoaded(int songId)
    {
        OpenPlay(AtTheSongList(songId));
        Assert.True(StepWithIo(() => Screen is { currentState: UIState.TransitioningToGamePlay }, 20f));
    }

    /// <summary>Presses the start tile, which starts the play.</summary>
    void PressStart()
    {
        Tap(Board.startObj!.Transform.LocalPosition + new Vector3(136f, 240f, 0f));
        Assert.Equal(GameState.Playing, Logic.CurrentGameStage);
    }

    [Fact]
    public void A_shipped_song_plays_through_a_miss_a_continue_and_the_result_screen_with_its_stars()
    {
        OpenPlay(AtTheSongList(1));
        Assert.True(StepFor(() => Screen != null, 2f), "the oldest play screen did not open");
        Assert.Equal(MainGameSceneController.ScreenName, M.SceneObject.Name);
        Assert.True(StepWithIo(() => M.currentState == UIState.TransitioningToGamePlay, 20f), "not loaded: " + M.currentState);
        Assert.Equal(6, Logic.numTileGenerated);
        // the loader's panel goes once the play is ready
        Assert.True(StepFor(() => !M.levelLoader!.SceneObject.ActiveInHierarchy, 2f), "the loader stays over the board");
        Assert.True(StepFor(() => !SmoothSwichScene.BlocksInput, 2f), "the screen switch's cover stays over the board");

        // the start tile starts the play
        var start = Board.startObj!;
        Assert.True(start.SceneObject.ActiveInHierarchy);
        PressStart();
        Assert.Contains("FN Song Start All From=Single", Analytics.Events);

        // the first star, then no more presses: a tile leaves the board
        PlayUntil(() => KeymoorGameplayData.Instance.star >= 1, 40f);
        Assert.Equal(1, KeymoorGameplayData.Instance.star);
        Assert.Equal(1, Counter.star);
        int pressed = KeymoorGameplayData.Instance.inGamePointPress;
        var popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 10f);
        Assert.Equal(GameState.GameOver, Logic.CurrentGameStage);
        Assert.Equal(0, popup.numContinue);

        // a continue: the board waits, and the missed tile, pressed, plays on
        PressButton(popup.SceneObject, "Panel/Buttons/Video");
        StepSeconds(Ads.Delay + 0.8f);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        Assert.Equal(GameState.Continue, Logic.CurrentGameStage);
        Assert.Equal(1, Logic.numContinue);
        var missed = Board.listNoteActive.First(n => n is { isSilentNote: false } && !n.GetFinish())!;
        Tap(missed.Transform.LocalPosition + new Vector3(136f, missed.centerNotePos, 0f));
        Assert.Equal(GameState.Playing, Logic.CurrentGameStage);
        Assert.True(missed.GetFinish());
        PlayUntil(() => KeymoorGameplayData.Instance.inGamePointPress >= pressed + 5, 10f);

        // a second miss; the countdown runs out and the result screen shows the star
        popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 10f);
        Assert.Equal(1, popup.numContinue);
        Assert.True(StepFor(() => SceneManager.CurrentScene == Scenes.ResultUI, 15f), "the result screen did not open");
        Assert.Contains("FN Song End All From=Single", Analytics.Events);
        // the result screen is opened without payload and reads the play's stars from the per-play counters
        Assert.Null(SSSceneManager.CurrentScreen?.Controller is ProbeScreen p ? p.LastData : null);
        Assert.Equal(1, Counter.star);
        Assert.True(Counter.GetQuantity(Counter.KeyScore) > 0);
    }

    [Fact]
    public void The_start_tile_swells_the_judgement_line_from_its_own_width_and_brings_it_back()
    {
        OpenLoaded(1);
        // the line is a sprite stretched across the lanes
        var line = Board.perfectImage!.Transform;
        var own = line.LocalScale;
        Assert.True(own.X > 10f * own.Y, $"the line's scale {own}");

        PressStart();
        var least = line.LocalScale;
        var most = line.LocalScale;
        for (int i = 0; i < 30; i++)
        {
            StepFrame();
            least = Vector3.Min(least, line.LocalScale);
            most = Vector3.Max(most, line.LocalScale);
        }
        Assert.True(least.X >= own.X - 1e-3f && least.Y >= own.Y - 1e-3f, $"the line shrank to {least} from {own}");
        Assert.True(most.X > own.X * 1.05f && most.X <= own.X * 1.1f + 1e-3f, $"the line swelled to {most} from {own}");
        Assert.Equal(own, line.LocalScale);
    }

    [Fact]
    public void A_tap_in_the_empty_lane_beside_the_next_tile_loses_with_a_red_tile_there()
    {
        OpenLoaded(1);
        PressStart();
        // a tile high enough above the start tile for a wrong press to count
        var next = Board.listNoteActive.First(n => n != null && n.IsClickable() && n.Transform.LocalPosition.Y > Board.startObj!.Transform.LocalPosition.Y + 600f)!;
        var beside = next.Transform.LocalPosition + new Vector3(next.indexColumn < 3 ? 136f + 272f : 136f - 272f, 120f, 0f);
        int overs = 0;
        Logic.OnGameOver += () => overs++;
        Tap(beside);
        Assert.Equal(GameState.GameOver, Logic.CurrentGameStage);
        var die = SceneObject.FindObjectOfType<NoteDie>();
        Assert.NotNull(die);
        Assert.Equal(272f * (int)(beside.X / 272f), die!.Transform.LocalPosition.X);
        Assert.True(StepFor(() => overs == 1, 3f), "the wrong press raised no game over");
        WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1, 3f);
    }

    [Fact]
    public void A_level_without_notes_leaves_the_screen_in_its_error_state_with_retry_and_home()
    {
        // a song the content serves, with a cached MIDI file that has no note at all
        var song = AtTheSongList(7);
        var empty = new byte[] { 0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96, 0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 4, 0, 0xFF, 0x2F, 0 };
        var path = song.GetLocalNoteDataPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, empty);
        OpenPlay(song);
        Assert.True(StepFor(() => Screen != null, 2f));
        Assert.True(StepWithIo(() => M.currentState is UIState.ParseError or UIState.DownloadError or UIState.TransitioningToGamePlay, 20f));
        Assert.Equal(UIState.ParseError, M.currentState);
        StepFrame();
        Assert.Equal(Localization.Get("126"), M.lbMessage!.Value);
        Assert.True(M.retryButton!.SceneObject.ActiveInHierarchy);
        Assert.True(M.backButton!.SceneObject.ActiveInHierarchy);
        Assert.True(Logic.SceneObject.ActiveInHierarchy && Logic.isInit, $"active {Logic.SceneObject.ActiveInHierarchy}, init {Logic.isInit}");
        Assert.Equal(GameState.Initialized, Logic.CurrentGameStage);
        Assert.Empty(Board.listNoteActive);
    }
}
