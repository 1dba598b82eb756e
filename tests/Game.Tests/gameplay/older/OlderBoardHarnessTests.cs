using System.Numerics;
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

    Vector2 ScreenOf(Transform t, Vector3 local) =>
        new Vector2(Board.noteCamera!.WorldToScreenPoint(t.TransformPoint(local)).X, Board.noteCamera.WorldToScreenPoint(t.TransformPoint(local)).Y);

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
        Assert.True(_h.playing);
        Assert.False(start.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShippedSongsFirstLoop_IsLaidAndRetired_WithASteadyBoard()
    {
        _h.autoPress = true;
        ConfigManager.Instance.GameConfigs.defaultAbFriendInGame = 1;
        _h.UseSong(_h.song!, "SUMMER");
        Host.Step();
        Assert.True(_h.banner!.SceneObject.ActiveSelf, "the sample friend's banner");
        PressStart();
        Host.Step(30);
        Assert.True(_h.banner!.SceneObject.ActiveSelf, $"the sample friend's banner after the start ({Counter.GetQuantity(Counter.KeyScore)})");
        int notes = _h.notes.Count;
        var counts = new List<int>();
        var limit = Time.GameTime + 600f;
        // every tile of the first loop retired: each one brought the next
        while (_h.nextIndex < notes + OlderBoardHarness.FirstLaid && Time.GameTime < limit)
        {
            Host.Step();
            if (_h.nextIndex > OlderBoardHarness.FirstLaid) counts.Add(Board.listNoteActive.Count);
        }

        Assert.True(_h.nextIndex >= notes + OlderBoardHarness.FirstLaid, $"laid {_h.nextIndex} of {notes} + {OlderBoardHarness.FirstLaid}");
        Assert.Equal(1, _h.loopsLaid);
        Assert.InRange(counts.Min(), OlderBoardHarness.FirstLaid - 4, OlderBoardHarness.FirstLaid + 4);
        Assert.InRange(counts.Max(), OlderBoardHarness.FirstLaid - 4, OlderBoardHarness.FirstLaid + 4);
        Assert.True(_h.presses >= notes, $"{_h.presses} presses");
        // pressed at the line: perfect, and a hold's bonus
        Assert.All(_h.scores, s => Assert.Contains(s.Mode, new[] { 0, 3 }));
        Assert.True(KeymoorGameplayData.Instance.timeInGamePlay > 1f);
    }

    [Fact]
    public void ATilePressedAtItsPlaceOnTheScreen_IsGradedAndScored_ThroughTheBoardsSides()
    {
        PressStart();
        var progress = (RecordingSyncOp3ProgressSide)Board.progressSide;
        var line = Vector3.Zero;
        NoteBase? tile = null;
        var limit = Time.GameTime + 60f;
        while (tile == null && Time.GameTime < limit)
        {
            Host.Step();
            line = _h.PerfectLine();
            tile = Board.listNoteActive.FirstOrDefault(n => n is NoteSimpleSyncOp3 { isSilentNote: false } s && s.IsClickable()
                && MathF.Abs(s.Transform.LocalPosition.Y + s.centerNotePos - line.Y) < 120f);
        }
        Assert.True(tile != null, $"no tile at the line {line.Y} (camera speed {KeymoorGameplayData.Instance.cameraSpeed}, camera {Board.noteCamera!.Transform.Position.Y}, tiles {string.Join(",", Board.listNoteActive.Select(n => n!.Transform.LocalPosition.Y))})");
        Tap(ScreenOf(tile!.Transform, new Vector3(136f, 240f, 0f)));

        Assert.True(tile.GetFinish());
        Assert.Contains(_h.scores, s => s.Points == 1 && s.Mode >= 2);
        Assert.Same(tile.data, Assert.Single(progress.pressed));
        // a dual note's silent partner is pressed with it: it reports its place, but is not counted
        Assert.Equal(tile.dual_note_referen == null ? 1 : 2, progress.syncPositions.Count);
    }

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
        Assert.Equal(2, _h.prepares);
        Assert.Equal(OlderBoardHarness.FirstLaid, _h.nextIndex);
        Assert.All(Board.listNoteActive, n => Assert.StartsWith("plain_", Look(n!)));
        Assert.All(Board.poolNoteSimple, n => Assert.StartsWith("plain_", Look(n)));
    }
}
