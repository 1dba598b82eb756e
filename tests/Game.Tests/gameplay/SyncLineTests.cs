/*
 * Checks what happens when a tile is pressed away from the perfect line: the sync line moves to
 * the press and the tiles still above the screen move by the same distance. Most tests bring the
 * board to clock 1.0 with three notes in view, then call Board.SyncLine directly so that no finger
 * or frame interferes. One test sends a real press through a frame and therefore has to allow for
 * the camera's movement. Tiles are recorded before the call, because a shift can remove them from
 * Core.activeTiles.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>
/// The test levels scroll at 19.2 units a second, so 0.3 s between notes is 5.76 units, and a tile
/// is 4.8 high.
/// </summary>
public class SyncLineTests : BoardTestBase
{
    // At clock 1.0 the notes at 1.0, 1.3 and 1.6 s are on screen (bottoms −6, −0.24, 5.52); later ones are above.
    void StartAtClockOne(List<NoteData> notes)
    {
        BuildBoard(notes);
        Start();
        // Adding up frame times may leave the clock a hair below 1; without the slack the wait
        // would run one frame more, to about 1.017, and the positions would be off.
        Assert.True(StepUntil(() => Core.elapsedTime >= 1f - 1e-4f, 5f));
        Assert.Equal(1f, Core.elapsedTime, 1e-3f);
    }

    /// <summary>
    /// The added notes should come later than 1.6 s and in time order, as they are appended
    /// unsorted.
    /// </summary>
    static List<NoteData> Level(params NoteData[] above) =>
        new List<NoteData> { Note(1.0f), Note(1.3f), Note(1.6f) }.Concat(above).ToList();

    /// <summary>
    /// Single throws when no tile or more than one carries the note, so this suits plain notes
    /// whose tile is still active.
    /// </summary>
    TileBase TileOf(NoteData n) => Core.activeTiles.Single(t => t.noteData == n);

    [Fact]
    public void APressOnABandEdgeChangesNothing()
    {
        // Both edges belong to the band: a press exactly on one leaves the line and the tiles
        // where they are, which is compared without tolerance.
        StartAtClockOne(Level(Note(2.2f)));
        var sync = Board.SyncLine;
        float y0 = Core.syncLine!.Position.Y;
        var positions = Core.activeTiles.Select(t => t.Y).ToList();
        sync.OnTileHit(Core.activeTiles[1], new Vector3(0, sync.endPosUpperBound!.Position.Y, 0));
        sync.OnTileHit(Core.activeTiles[1], new Vector3(0, sync.endPosLowerBound!.Position.Y, 0));
        Assert.Equal(y0, Core.syncLine.Position.Y);
        Assert.Equal(positions, Core.activeTiles.Select(t => t.Y));
    }

    [Fact]
    public void APressBelowTheBandShiftsTheLineAndTheTilesAboveTheScreenRemovingAShortTileThatFallsBelowTheFloor()
    {
        var n3 = Note(1.9f);
        var n4 = Note(2.3f);
        var n5 = Note(2.7f);
        StartAtClockOne(Level(n3, n4, n5));
        var visible = Core.activeTiles.Take(3).ToList();
        var t3 = TileOf(n3); var t4 = TileOf(n4); var t5 = TileOf(n5);
        // The floor is the top of the last visible tile. n3 begins 0.96 above it and n4 8.64, so a
        // shift of 5 takes n3 below the floor and leaves n4 above.
        float floor = visible[2].GetYTop();
        float y3 = t3.Y, y4 = t4.Y, y5 = t5.Y;
        Assert.True(y3 > Core.top!.Position.Y && y3 - 5f < floor && y4 - 5f > floor);
        var visibleY = visible.Select(t => t.Y).ToList();
        var removed = new List<TileBase>();
        var moved = new List<TileBase>();
        Core.OnRemoveTileForSync += removed.Add;
        Core.OnChangePosTileForSync += moved.Add;
        int lane2 = visible[2].lane;

        // The lower edge lies 3.6 under the line, so 1.4 further down makes the whole shift 5.
        float pressY = Board.SyncLine.endPosLowerBound!.Position.Y - 1.4f;
        Board.SyncLine.OnTileHit(visible[1], new Vector3(0, pressY, 0));

        Assert.Equal(pressY, Core.syncLine!.Position.Y, Eps);
        Assert.Equal(visibleY, visible.Select(t => t.Y));
        Assert.Equal(new[] { t3 }, removed);
        Assert.DoesNotContain(t3, Core.activeTiles);
        Assert.Equal(y4 - 5f, t4.Y, Eps);
        Assert.Equal(y5 - 5f, t5.Y, Eps);
        // After the removal the kept tiles are re-laned from the reference (the last visible tile) onward.
        Assert.NotEqual(lane2 % 2, t4.lane % 2);
        Assert.NotEqual(t4.lane % 2, t5.lane % 2);
        Assert.Equal(Core.GetLaneX(t4.lane), t4.Transform.Position.X, Eps);
        Assert.Contains(t4, moved);
    }

    [Theory]
    // long note duration → cut to the floor (kept) or removed
    [InlineData(0.5f, true)]
    [InlineData(0.4f, false)]
    public void ALongTileMovedPastTheFloorIsCutThereKeepingItsTopOrRemovedWhenTooShort(float duration, bool kept)
    {
        var n3 = Note(1.9f, NoteDataType.Multi, duration);
        StartAtClockOne(Level(n3, Note(3.5f)));
        var t3 = (TileLong)TileOf(n3);
        float floor = Core.activeTiles[2].GetYTop();
        float topAfterShift = t3.GetYTop() - 5f;
        // The shift of 5 puts the tile's bottom 4.04 under the floor, and that much is cut off. A
        // 0.5 s note is 9.6 long and keeps 5.56, more than a tile height of 4.8; a 0.4 s note is
        // 7.68 long, would keep 3.64 and is removed.
        Board.SyncLine.ChangeSyncLine(Core.syncLine!.Position.Y - 5f, Core.activeTiles[1]);
        if (kept)
        {
            Assert.Contains(t3, Core.activeTiles);
            Assert.Equal(floor, t3.Y, Eps);
            Assert.Equal(topAfterShift, t3.GetYTop(), Eps);
            Assert.True(t3.currentLength >= H);
        }
        else
        {
            Assert.DoesNotContain(t3, Core.activeTiles);
        }
    }

    [Fact]
    public void ALineMovedUpShiftsTheTilesAboveUpAndRemovesNothing()
    {
        // The same 0.4 s note that a downward shift removes, so its survival here depends on the
        // direction.
        var n3 = Note(1.9f, NoteDataType.Multi, 0.4f);
        StartAtClockOne(Level(n3, Note(3.0f)));
        var above = Core.activeTiles.Where(t => t.Y > Core.top!.Position.Y).ToList();
        var ys = above.Select(t => t.Y).ToList();
        Board.SyncLine.ChangeSyncLine(Core.syncLine!.Position.Y + 2f, Core.activeTiles[1]);
        Assert.Equal(ys.Select(y => y + 2f), above.Select(t => t.Y), new ToleranceComparer(Eps));
        Assert.All(above, t => Assert.Contains(t, Core.activeTiles));
    }

    [Fact]
    public void TheDualPartnerTwoLanesAwayKeepsItsLaneAfterARemoval()
    {
        BuildBoard(Notes(1));
        var a = Core.GetTile(Note(1f))[0];
        var b = Core.GetTile(Note(1f))[0];
        // The lane is protected when both conditions hold: the tiles are partners and lie two
        // lanes apart. The steps below break one condition at a time.
        a.lane = 1; b.lane = 3;
        a.dual_tile = b; b.dual_tile = a;
        Assert.False(Board.SyncLine.CanResetLane(b, a));
        b.lane = 2;
        Assert.True(Board.SyncLine.CanResetLane(b, a));
        b.dual_tile = null;
        b.lane = 3;
        Assert.True(Board.SyncLine.CanResetLane(b, a));
    }

    [Fact]
    public void TheFirstNotePressedOutsideTheBandRePlacesTheTilesAboveTheScreenForItsTime()
    {
        BuildBoard(new List<NoteData> { Note(1.0f), Note(1.6f), Note(2.2f), Note(2.8f), Note(3.4f) });
        Start();
        Host.Step();
        var first = Core.activeTiles[0];
        // Its bottom 3 units above the view's centre: its centre well above the band.
        Assert.True(StepUntil(() => first.Y - Core.cam!.Transform.Position.Y < 3f, 5f));
        var above = Core.activeTiles.Where(t => t.Y > Core.top!.Position.Y).ToList();
        Assert.NotEmpty(above);
        // 4 units above the bottom is still inside the 4.8 high tile, so the press counts as a
        // hit, yet it lies above the band.
        var pressAt = new Vector3(first.Transform.Position.X, first.Y + 4f, 0);
        Assert.True(pressAt.Y > Board.SyncLine.endPosUpperBound!.Position.Y);
        float camY = Core.cam!.Transform.Position.Y;
        // The press lands before the board moves in its frame: the tiles are placed for the clock of then.
        float clock = Core.elapsedTime;
        PressAt(pressAt);
        Assert.True(first.isHit);
        // The press moved the line; the rest of its frame moved the camera, and the line with it.
        float moved = Core.cam.Transform.Position.Y - camY;
        Assert.Equal(pressAt.Y + moved, Core.syncLine!.Position.Y, Eps);
        foreach (var t in above)
        {
            // Re-placing may remove a tile, and a removed one has no position to check.
            if (!Core.activeTiles.Contains(t)) continue;
            // The placement is computed after the frame, when the camera has already moved, so
            // that movement is taken off again.
            Assert.Equal(Core.GetPlacementY(t.noteData, clock) - moved, t.Y, Eps);
        }
    }

    [Fact]
    public void ResetSynPosRestoresTheLinesPlaceOnTheCamera()
    {
        BuildBoard(Notes(2));
        // The position is relative to the camera, so the check holds wherever the camera has
        // scrolled to.
        var local = Core.syncLine!.LocalPosition;
        BriHelpers.AddY(Core.syncLine, 3f);
        Board.SyncLine.ResetSynPos();
        Assert.Equal(local, Core.syncLine.LocalPosition);
    }

    /// <summary>
    /// The constant hash keeps the rule that values equal within eps share a hash code.
    /// </summary>
    sealed class ToleranceComparer(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        public int GetHashCode(float v) => 0;
    }
}
