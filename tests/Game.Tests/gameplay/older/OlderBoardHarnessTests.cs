/*
 * Plays a shipped song through the board harness by scripted fingers and keys, so that input,
 * camera, board and state machine are tested together. The constructor picks the SUMMER theme and
 * tile set 1, makes the harness and loads the first shipped song. Most tests then call PressStart,
 * which taps the start tile and checks that the play has begun, and go on stepping frames until
 * the board reaches the state they need. Song choice, tile set and auto play are global, so the
 * constructor registers their reset for the end of the world.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Devtools;
using Game.Gameplay;
using Game.PlayerData;
using Game.Tests.Framework;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older board harness on a shipped song: the start tile pressed where it shows, a loop laid and
/// retired with a steady board, a tile pressed at its place on the screen, and the tile set switched by its key.</summary>
public class OlderBoardHarnessTests : HeadlessTest
{
    readonly OlderBoardHarness _h;
    readonly ScriptedInput _fingers = new();

    public OlderBoardHarnessTests()
    {
        World.OnEnd(() => GameConsts.isPlayAuto = false);
        World.OnEnd(() => KeymoorGameplayData.Instance.currentThemes = null);
        GlobalService.SetSongToPlay(null, "SUMMER", GAME_PLAY_MODE.NORMAL);
        GlobalService.SetStylesTiles(1);
        World.OnEnd(() => { GlobalService.SetSongToPlay(null, "SUMMER", GAME_PLAY_MODE.NORMAL); GlobalService.SetStylesTiles(1); });
        _h = OlderBoardHarness.Make();
        var songs = OlderBoardHarness.ShippedSongs();
        Assert.NotEmpty(songs);
        Assert.True(_h.UseSong(songs[0], "SUMMER"), _h.error);
        Host.Step(2);
    }

    InGameUIControllerSyncOp3 Board => _h.board!;

    /// <summary>
    /// Takes a point in the transform's own space through world space to the screen of the note
    /// camera, and drops the depth. A tile's middle is (136, 240), half of a 272 wide lane and half
    /// of a 480 high tile.
    /// </summary>
    Vector2 ScreenOf(Transform t, Vector3 local) =>
        new Vector2(Board.noteCamera!.WorldToScreenPoint(t.TransformPoint(local)).X, Board.noteCamera.WorldToScreenPoint(t.TransformPoint(local)).Y);

    /// <summary>
    /// Press and release each get a frame of their own, so the board sees the finger go down before
    /// it sees it lift.
    /// </summary>
    void Tap(Vector2 at)
    {
        _fingers.Press(at, 2);
        Host.Step();
        _fingers.Release(2, at);
        Host.Step();
    }

    void PressStart()
    {
        var start = Board.startObj!;
        Assert.True(start.SceneObject.ActiveSelf);
        Tap(ScreenOf(start.Transform, new Vector3(136f, 240f, 0f)));
        Assert.True(_h.playing, $"{_h.machine!.CurrentState}, touches {Board.canTouch}, start {start.SceneObject.Name} active {start.SceneObject.ActiveSelf}");
        Assert.False(start.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The A key turns auto play on, and the song is loaded again after the friend setting changes
    /// so that the banner is set up from it.
    /// </summary>
    [Fact]
    public void AShippedSongsFirstLoop_IsLaidAndRetired_WithASteadyBoard()
    {
        _fingers.KeyDown(Key.A);
        Host.Step();
        _fingers.KeyUp(Key.A);
        ConfigManager.Instance.GameConfigs.defaultAbFriendInGame = 1;
        _h.UseSong(_h.song!, "SUMMER");
        Host.Step();
        Assert.True(GameConsts.isPlayAuto);
        Assert.True(_h.banner!.SceneObject.ActiveSelf, "the sample friend's banner");
        PressStart();
        Host.Step(30);
        Assert.True(_h.banner!.SceneObject.ActiveSelf, $"the sample friend's banner after the start ({Counter.GetQuantity(Counter.KeyScore)})");
        var m = _h.machine!;
        int notes = _h.notes.Count;
        var counts = new List<int>();
        // A guard in game time, so a board that stalls ends the loop and fails with a message
        // instead of hanging the run.
        var limit = Time.GameTime + 600f;
        // every tile of the first loop retired: each one brought the next
        while (m.numTileGenerated < notes + TileChallengeGamePlaySyncOp3.FirstTiles && m.CurrentState != GameState.GameOver && Time.GameTime < limit)
        {
            Host.Step();
            if (m.CurrentState == GameState.Playing) counts.Add(Board.listNoteActive.Count);
        }

        // The board opens with FirstTiles tiles and each retired one brings another. Reaching
        // notes + FirstTiles therefore means that as many tiles were retired as the song has
        // notes.
        Assert.True(m.numTileGenerated >= notes + TileChallengeGamePlaySyncOp3.FirstTiles, $"laid {m.numTileGenerated} of {notes}, {m.CurrentState}");
        Assert.Equal(1, _h.loopsLaid);
        // The number of active tiles, sampled on each playing frame, may vary by 8 at most; a
        // wider spread would mean that tiles pile up or run out.
        Assert.InRange(counts.Max() - counts.Min(), 0, 8);
        // auto play presses every tile at its pass height: each one perfect, each note counted
        Assert.Equal(notes, KeymoorGameplayData.Instance.inGamePointPress);
        Assert.Equal(0, Counter.good + Counter.bad);
        Assert.True(KeymoorGameplayData.Instance.timeInGamePlay > 1f);
    }

    [Fact]
    public void ATilePressedAtItsPlaceOnTheScreen_IsGradedAndScored_ThroughTheBoardsInput()
    {
        PressStart();
        var line = Vector3.Zero;
        NoteBase? tile = null;
        var limit = Time.GameTime + 60f;
        while (tile == null && Time.GameTime < limit)
        {
            // The line is read again after each frame and compared with the tile's centre, its
            // position plus centerNotePos. A tile within 120 units of it is taken. Silent partners
            // are passed over, since this test is about a press that scores.
            Host.Step();
            line = _h.PerfectLine();
            tile = Board.listNoteActive.FirstOrDefault(n => n is NoteSimpleSyncOp3 { isSilentNote: false } s && s.IsClickable()
                && MathF.Abs(s.Transform.LocalPosition.Y + s.centerNotePos - line.Y) < 120f);
        }
        Assert.True(tile != null, $"no tile at the line {line.Y} (camera speed {KeymoorGameplayData.Instance.cameraSpeed}, camera {Board.noteCamera!.Transform.Position.Y}, tiles {string.Join(",", Board.listNoteActive.Select(n => n!.Transform.LocalPosition.Y))})");
        Tap(ScreenOf(tile!.Transform, new Vector3(136f, 240f, 0f)));

        Assert.True(tile.GetFinish());
        Assert.Equal(GameState.Playing, _h.machine!.CurrentState);
        Assert.Equal(1, Counter.pefect + Counter.good + Counter.bad);
        Assert.True(Counter.score >= 1);
        Assert.True(KeymoorGameplayData.Instance.inGamePointPress >= 1);
    }

    /// <summary>
    /// Taps an empty lane level with a tile that can still be pressed. The play must be lost within
    /// the tap, and the tile beside it must stay unpressed.
    /// </summary>
    [Fact]
    public void AWrongTap_BesideTheFirstTile_LosesThePlayAtOnce()
    {
        PressStart();
        Host.Step(20);
        // a tile on the screen, above the start tile's reach, among the first ones on the board
        float top = Board.GetTopPositionY().Y;
        // The tap lands 100 units above the tile's lower edge, so that height must still be under
        // the top of the screen; the 300 keeps it clear of the start tile.
        var first = Board.listNoteActive.Take(6).FirstOrDefault(n => n!.IsClickable() && n.Transform.LocalPosition.Y > 300f && n.Transform.LocalPosition.Y + 100f < top);
        Assert.True(first != null, $"top {top}, tiles {string.Join(",", Board.listNoteActive.Take(6).Select(n => $"{n!.Transform.LocalPosition.Y}/{n.IsClickable()}"))}");
        var p = first.Transform.LocalPosition;
        // The lane chosen is at least two away from the tile: a tile in lane 0 or 1 gives lane 3,
        // one in lane 2 or 3 gives lane 0. For lane 3 the tap is at x = 3 * 272 + 136 = 952, the
        // middle of the lane.
        int empty = first.indexColumn < 2 ? 3 : 0;
        Assert.Equal(GameState.Playing, _h.machine!.CurrentState);
        Tap(ScreenOf(Board.lineRoot!, new Vector3(empty * 272f + 136f, p.Y + 100f, 0f)));

        Assert.Equal(GameState.GameOver, _h.machine.CurrentState);
        Assert.True(first.IsClickable());
    }

    /// <summary>
    /// The T key changes from tile set 1 to 0. Sprite names tell the sets apart, and both the tiles
    /// on the board and those waiting in the pool must have changed, or an old tile would turn up
    /// later in the play.
    /// </summary>
    [Fact]
    public void TheTileSetKey_RebuildsThePoolsWithTheOtherSet()
    {
        static string? Look(NoteBase n) => n.sprite?.Sprite?.Name;
        Assert.Equal(1, GlobalService.GetStylesTiles());
        Assert.All(Board.listNoteActive, n => Assert.StartsWith("summer_", Look(n!)));
        _fingers.KeyDown(Key.T);
        Host.Step();
        _fingers.KeyUp(Key.T);
        Host.Step(2);

        Assert.Equal(0, GlobalService.GetStylesTiles());
        Assert.NotEmpty(Board.listNoteActive);
        // The board has been laid anew, with at least its opening tiles but not yet more than one
        // loop's notes.
        Assert.InRange(_h.machine!.numTileGenerated, TileChallengeGamePlaySyncOp3.FirstTiles, _h.notes.Count);
        Assert.All(Board.listNoteActive, n => Assert.StartsWith("plain_", Look(n!)));
        Assert.All(Board.poolNoteSimple, n => Assert.StartsWith("plain_", Look(n)));
    }
}
