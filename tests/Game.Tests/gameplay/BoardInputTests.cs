/*
 * Drives the play board through scripted fingers and keys, from window pixels to hits, losses and
 * fills on the tiles. A lane key acts as a finger pressing its lane's centre on the perfect line,
 * so most tests first wait until a tile crosses that line and then press. Input is seen by the
 * next frame, which is why a Host.Step follows each press or release before anything is asserted.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>The board under the engine's pointers: the mouse, touches and the lane keys D F J K.</summary>
public class BoardInputTests : BoardTestBase
{
    /// <summary>
    /// The index is the lane number, and the order must match the one in which the board binds its
    /// keys.
    /// </summary>
    static readonly Key[] Keys = { Key.D, Key.F, Key.J, Key.K };

    /// <summary>
    /// The first window has the board's own 9:16 shape, the second is wider and the third taller,
    /// so the mapping is checked with spare room on either axis.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 960)]
    [InlineData(540, 1200)]
    public void LaneKeysPressTheirLaneCentresOnThePerfectLineWhateverTheWindow(int width, int height)
    {
        BuildBoard(Notes(2));
        Screen.SetSize(width, height);
        for (int lane = 0; lane < 4; lane++)
        {
            var w = Board.Input.ScreenToWorld(Input.LaneKeyPoint(lane));
            Assert.Equal(Core.GetLaneX(lane), w.X, 0.05f);
            Assert.Equal(PerfectY, w.Y, 0.05f);
        }
    }

    [Fact]
    public void TheBoardBindsItsLaneKeysWhileItIsThereAndTheyPressNothingOnceItIsGone()
    {
        BuildBoard(Notes(2));
        Assert.Equal(Keys, Input.LaneKeys.Select(k => k.Key));
        SceneObject.Destroy(Board.Root);
        // The bindings are checked after a frame has run with the board destroyed.
        Host.Step();
        Assert.Empty(Input.LaneKeys);
        Fingers.KeyDown(Key.D);
        Host.Step();
        Assert.Empty(Input.Pointers);
        // The key still reads as held; it just no longer produces a pointer.
        Assert.True(Input.GetKey(Key.D));
    }

    /// <summary>
    /// Builds and starts a board, then returns its first tile on the first frame its centre is less
    /// than 1 unit above the perfect line. The tile is 4.8 units high, so it already covers the
    /// line. The note must arrive within the 5 second limit.
    /// </summary>
    TileBase WaitForTileOnTheLine(List<NoteData> notes)
    {
        BuildBoard(notes);
        Start();
        Host.Step();
        var tile = Core.activeTiles[0];
        Assert.True(StepUntil(() => CentreAbovePerfect(tile) < 1f, 5f));
        return tile;
    }

    [Fact]
    public void AKeyPressLandsOnTheTileCrossingTheLineInItsLane()
    {
        var tile = WaitForTileOnTheLine(Notes(3, first: 3f));
        var grades = new List<HitPrecision>();
        Action<TileBase, Vector3, HitPrecision> onGrade = (_, _, g) => grades.Add(g);
        // The event is static, so the handler has to be removed even when an assertion or step
        // throws, or it would go on collecting grades from later tests.
        NoteHitPrecisionLogic.OnTileHit_PointerDown += onGrade;
        try
        {
            Fingers.KeyDown(Keys[tile.lane]);
            Host.Step();
            Fingers.KeyUp(Keys[tile.lane]);
            Host.Step();
        }
        finally { NoteHitPrecisionLogic.OnTileHit_PointerDown -= onGrade; }
        Assert.True(tile.isHit);
        // Exactly one grade: releasing the key adds no second one.
        Assert.Equal(new[] { HitPrecision.PERFECT }, grades);
        Assert.True(MusicPlaying);
    }

    [Fact]
    public void AKeyPressedInAnEmptyLaneAtTheHeightOfAnUnhitTileLoses()
    {
        var tile = WaitForTileOnTheLine(Notes(3, first: 3f));
        // The next lane, wrapping from 3 to 0, has no tile at this height, so the press is a miss.
        Fingers.KeyDown(Keys[(tile.lane + 1) % 4]);
        Host.Step();
        Assert.True(Core.isEnded);
        // The note blamed for the loss is the unhit tile level with the finger, although the press
        // was in another lane.
        Assert.Same(tile.noteData, Core.lastDieNote);
    }

    [Fact]
    public void ALongTileHeldWithAKeyFillsUpToTheKeyAndCompletes()
    {
        var tile = (TileLongDefault)WaitForTileOnTheLine(new List<NoteData> { Note(3f, NoteDataType.Multi, duration: 1f), Note(8f) });
        int completions = 0, ups = 0;
        Core.OnTileHit_Completed += _ => completions++;
        Core.OnTileHit_PointerUp += (_, _) => ups++;
        var key = Keys[tile.lane];
        Fingers.KeyDown(key);
        Host.Step();
        Assert.True(tile.isHit);
        // The fill runs from the tile's bottom edge to a fixed height above the line, so it grows
        // as the tile moves down: with that height at 0.5 and the bottom at -2, it is 2.5.
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            // The key's finger stays on the perfect line while the board scrolls: the fill follows it.
            Assert.Equal(PerfectY + tile.distanFillNoteWithTouch - tile.Y, tile.spriteEffect!.Size.Y, 0.02f);
        }
        Assert.Equal(0, completions);
        Assert.True(StepUntil(() => completions > 0, 3f));
        // Completion comes when the tile's top has sunk to the top of the fill; the half unit
        // allows for movement within a frame.
        Assert.True(tile.GetYTop() <= PerfectY + tile.distanFillNoteWithTouch + 0.5f);
        Fingers.KeyUp(key);
        Host.Step();
        // Letting go after completion reports the release once and does not complete the tile
        // again.
        Assert.Equal(1, ups);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TheMouseStartsTheBoardFromTheStartTile()
    {
        BuildBoard(Notes(3, first: 3f));
        Assert.True(Board.StartTile.SceneObject.ActiveSelf);
        // The start tile sits in its lane with its top edge on the perfect line.
        Assert.Equal(Core.GetLaneX(0), Board.StartTile.Transform.Position.X, Eps);
        Assert.Equal(PerfectY - H / 2, Board.StartTile.Transform.Position.Y, Eps);
        Assert.False(Core.isPlaying);
        Fingers.Click(WindowOf(Board.StartTile.Transform.Position));
        Host.Step(2);
        Assert.True(Core.isPlaying);
        Assert.False(Board.StartTile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APressOnTheLetterboxBarHitsNothingOnTheBoard()
    {
        BuildBoard(Notes(3, first: 3f));
        Screen.SetSize(900, 960);
        Start();
        Host.StepSeconds(1.5f);
        var tile = Core.activeTiles[0];
        // At 900 by 960 the 9:16 view is 540 pixels wide, leaving bars of 180 on each side, so x =
        // 10 is outside it. On the board, a press in an empty lane could have ended the game.
        Fingers.Press(new Vector2(10, 480));
        Host.Step();
        Assert.False(Core.isEnded);
        Assert.False(tile.isHit);
    }
}
