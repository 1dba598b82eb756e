/*
 * Checks how the board core chooses lanes and places tiles, and how the tile provider lends them
 * out. A test builds a board from a note list, then sets core fields or subscribes to core events,
 * and where it needs placed tiles it calls Start and steps the host, because the tiles are placed
 * during steps. Subscriptions have to come before the first step, or the early placements are
 * missed. The lane checks rest on parity: successive notes swap between even and odd lanes, while
 * the two tiles of a dual note share a parity.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

public class LaneAndPlacementTests : BoardTestBase
{
    /// <summary>
    /// Lanes pair as 0 with 2 and 1 with 3, so a partner keeps the parity of its lane. A lane
    /// outside 0 to 3, such as 4 or -1, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void DualLaneIsTwoLanesAway(int lane, int expected)
    {
        BuildBoard(Notes(1));
        Assert.Equal(expected, Core.GetDualLane(lane));
    }

    /// <summary>
    /// An even previous lane allows the odd lanes and the reverse. -1 leaves all four open, while
    /// 7, which is no lane, gives lane 0 alone.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 3 })]
    [InlineData(2, new[] { 1, 3 })]
    [InlineData(1, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 2 })]
    [InlineData(7, new[] { 0 })]
    [InlineData(-1, new[] { 0, 1, 2, 3 })]
    public void LaneRuleAlternatesParity(int previous, int[] allowed)
    {
        BuildBoard(Notes(1));
        var seen = new HashSet<int>();
        // The choice is random, so one draw proves little. 200 draws show that no lane falls
        // outside the set and, through the count below, that no lane of the set is left out.
        for (int i = 0; i < 200; i++)
        {
            // GetLaneForTile writes its result back to previousLanes, so the starting lane has to
            // be set again before each draw.
            Core.previousLanes = previous;
            int lane = Core.GetLaneForTile();
            Assert.Contains(lane, allowed);
            Assert.Equal(lane, Core.previousLanes);
            seen.Add(lane);
        }
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void PlacedNotesAlternateLaneParityAndDualPartnersSitTwoLanesApart()
    {
        var notes = new List<NoteData>();
        // Dual notes fall at 3, 8, 13 and so on, long notes at 5, 12, 19 and 26. Index 33 meets
        // both tests: it becomes a dual, with 0.2 still passed as the third argument.
        for (int i = 0; i < 40; i++) notes.Add(Note(1f + i * 0.3f, i % 5 == 3 ? NoteDataType.Dual_Single : i % 7 == 5 ? NoteDataType.Multi : NoteDataType.Single, i % 7 == 5 ? 0.2f : 0f));
        BuildBoard(notes);
        // Tiles are pooled and reused: note what each placement was as it happened.
        var placed = new List<(NoteData note, int lane, float x, int index, int partnerIndex, int partnerLane)>();
        Core.OnTile_Setup += t => placed.Add((t.noteData, t.lane, t.Transform.Position.X, t.globalIndex,
            t.dual_tile?.globalIndex ?? -1, t.dual_tile?.lane ?? -1));
        Core.isAutoplay = true;
        Start();
        // Both conditions are needed, since the last note is consumed while its tile is still on
        // the board.
        Assert.True(StepUntil(() => Core.indexCurrentNote == notes.Count && Core.activeTiles.Count == 0, 30f));
        Assert.False(Core.isEnded);
        int? previous = null;
        foreach (var p in placed)
        {
            Assert.Equal(Core.GetLaneX(p.lane), p.x, Eps);
            // A partner with a lower index marks the second tile of a dual. It must directly
            // follow the first and take its dual lane; the continue then leaves previous at the
            // first tile's lane.
            if (p.partnerIndex >= 0 && p.partnerIndex < p.index)
            {
                Assert.Equal(p.partnerIndex + 1, p.index);
                Assert.Equal(Core.GetDualLane(p.partnerLane), p.lane);
                continue;
            }
            if (previous != null) Assert.NotEqual(previous.Value % 2, p.lane % 2);
            previous = p.lane;
        }
        // Every note was placed, a dual note as two tiles.
        Assert.Equal(notes, placed.Select(p => p.note).Distinct());
        // 8 of the 40 notes are dual, so 48 tiles are expected.
        Assert.Equal(notes.Count + notes.Count(n => n.type == NoteDataType.Dual_Single), placed.Count);
        Assert.Equal(Enumerable.Range(0, placed.Count), placed.Select(p => p.index));
    }

    [Fact]
    public void ADualNoteAtLaneThreeTakesLaneOneAndTheNextNoteFollowsLaneThree()
    {
        BuildBoard(new List<NoteData> { Note(1f, NoteDataType.Dual_Single), Note(1.5f), Note(2f) });
        Core.previousLanes = 1;
        // Force the first lane to 3: with parity from lane 1 the first note takes 0 or 2; seek a seed that gives 3.
        for (int seed = 0; seed < 200; seed++)
        {
            // The search uses up a draw, so once a seed gives 3 a fresh Random with the same seed
            // is put in place for the real placement to repeat that draw.
            Core.random = new Random(seed);
            Core.previousLanes = -1;
            if (Core.GetLaneForTile() == 3) { Core.random = new Random(seed); break; }
        }
        // The search also left 3 in previousLanes. With -1 the first placement starts from the
        // same state as the draw that was found.
        Core.previousLanes = -1;
        Start();
        Host.Step();
        var tiles = Core.activeTiles;
        Assert.Equal(3, tiles[0].lane);
        Assert.Equal(1, tiles[1].lane);
        Assert.Contains(tiles[2].lane, new[] { 0, 2 });
    }

    [Fact]
    public void AtMostFourteenNoteSlotsAndDualNotesCountOnce()
    {
        BuildBoard(Notes(40, first: 1f, step: 0.3f, type: NoteDataType.Dual_Single));
        Start();
        Host.Step();
        // The limit counts notes, not tiles: 14 dual notes put 28 tiles on the board.
        Assert.Equal(14, Core.indexCurrentNote);
        Assert.Equal(28, Core.activeTiles.Count);
    }

    [Fact]
    public void WithTenActiveTilesAtMostFourNotesAreConsumed()
    {
        BuildBoard(Notes(40, first: 1f, step: 0.3f));
        Core.countMaxActiveTiles = 10;
        Start();
        Host.Step();
        Assert.Equal(10, Core.activeTiles.Count);
        // Ten tiles are already active, so raising the limit to 14 leaves room for four more notes
        // in the next step.
        Core.countMaxActiveTiles = 14;
        int before = Core.indexCurrentNote;
        Host.Step();
        Assert.Equal(before + 4, Core.indexCurrentNote);
    }

    [Fact]
    public void AnOrdinaryNoteBelowThePlacedTilesIsDroppedASectionEndIsNot()
    {
        // Notes 1 and 2 start a tenth of a second apart: the second would sit under the first's top.
        var notes = new List<NoteData> { Note(1f), Note(1.05f), Note(1.1f, noteEvent: 2), Note(2f) };
        BuildBoard(notes);
        var placed = new List<NoteData>();
        Core.OnTile_Setup += t => placed.Add(t.noteData);
        Start();
        Host.Step();
        // The note at 1.05 is dropped for lying too low, while the one at 1.1 stays because its
        // noteEvent of 2 marks a section end.
        Assert.Equal(new[] { notes[0], notes[2], notes[3] }, placed);
        // A dropped note still counts as consumed, so the index moves past all four.
        Assert.Equal(4, Core.indexCurrentNote);
    }

    [Fact]
    public void OnAnEmptyBoardAnyNoteIsPlaced()
    {
        var notes = new List<NoteData> { Note(1f) };
        BuildBoard(notes);
        Start();
        // Far below the top edge, but nothing is placed yet.
        Core.elapsedTime = 0.99f;
        Host.Step();
        Assert.Single(Core.activeTiles);
    }

    [Fact]
    public void PlacedTilesAreWiredToTheEngine()
    {
        BuildBoard(Notes(3));
        var setups = new List<TileBase>();
        Core.OnTile_Setup += setups.Add;
        Start();
        Host.Step();
        var t = Core.activeTiles[0];
        Assert.Same(Core, t.checkHitTileCustomLogic);
        Assert.Same(Core.syncLine, t.syncPos);
        // The setup event fires once per placed tile, in the order of activeTiles.
        Assert.Equal(setups, Core.activeTiles);
        Assert.Equal(W, t.tileSizeX, Eps);
        Assert.Equal(H, t.tileSizeY, Eps);
        Assert.Equal(W, t.sprite!.RenderedSize().X, Eps);
    }

    [Fact]
    public void APoolThatIsShortGrowsFromTheTemplate()
    {
        BuildBoard(Notes(1));
        var provider = Board.Provider;
        // Pools are looked up by the full type name. The list returned is the live one: its count
        // drops below as instances are taken, without asking for it again.
        var pool = provider.GetListTiles(typeof(TileShort).FullName!);
        Assert.Equal(TileProvider.countInstancePerPrefab, pool.Count);
        // Taking 7 leaves exactly one, so the pool starts with 8.
        var held = provider.GetPrefabInstances<TileShort>(7);
        Assert.Single(pool);
        var first = pool[0];
        // Two are wanted and one is left: the pooled tile comes first, then a new one is made, and
        // it arrives already active.
        var two = provider.GetPrefabInstances<TileShort>(2);
        Assert.Same(first, two[0]);
        Assert.Empty(pool);
        Assert.NotSame(two[0], two[1]);
        Assert.All(held.Concat(two), t => Assert.IsType<TileShort>(t));
        Assert.True(two[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void NotesAskForTheirTileKind()
    {
        BuildBoard(Notes(1));
        var provider = Board.Provider;
        Assert.IsType<TileShort>(Assert.Single(provider.GetTile(Note(0, NoteDataType.Single))));
        Assert.IsType<TileLongDefault>(Assert.Single(provider.GetTile(Note(0, NoteDataType.Multi))));
        Assert.Equal(2, provider.GetTile(Note(0, NoteDataType.Dual_Single)).Count);
        Assert.All(provider.GetTile(Note(0, NoteDataType.Dual_Multi)), t => Assert.IsAssignableFrom<TileLong>(t));
        // A type without a tile gives an empty list, not null, so callers can loop over the
        // result.
        Assert.Empty(provider.GetTile(Note(0, NoteDataType.Slash)));
        Assert.Empty(provider.GetTile(Note(0, NoteDataType.Shake)));
    }

    [Fact]
    public void SetTilePrefabsKeepsTheOldTemplatesForAnEmptyList()
    {
        BuildBoard(Notes(1));
        var before = Board.Provider.prefabs;
        Board.Provider.SetTilePrefabs(new List<TileBase>());
        Board.Provider.SetTilePrefabs(null);
        // Same compares the reference: neither an empty list nor null may replace the template
        // list.
        Assert.Same(before, Board.Provider.prefabs);
    }

    [Fact]
    public void SetNewLaneForTileFollowsTheLaneBeforeOrItsDualPartner()
    {
        BuildBoard(new List<NoteData> { Note(1f), Note(3f, NoteDataType.Dual_Single) });
        Start();
        Host.Step();
        var single = Core.activeTiles[0];
        var firstOfDual = Core.activeTiles[1];
        var secondOfDual = Core.activeTiles[2];
        var moved = new List<TileBase>();
        Core.OnChangePosTileForSync += moved.Add;
        // The second argument acts as the lane before, so 2 sends the tile to an odd lane.
        Core.SetNewLaneForTile(firstOfDual, 2);
        Assert.Contains(firstOfDual.lane, new[] { 1, 3 });
        Assert.Equal(Core.GetLaneX(firstOfDual.lane), firstOfDual.Transform.Position.X, Eps);
        // The second tile of a dual ignores the 0 it is given and takes the lane paired with its
        // partner's new one.
        Core.SetNewLaneForTile(secondOfDual, 0);
        Assert.Equal(Core.GetDualLane(firstOfDual.lane), secondOfDual.lane);
        int lane = single.lane;
        // 5 is no lane, so the tile stays put and, as the moved list shows, no change event is
        // raised for it.
        Core.SetNewLaneForTile(single, 5);
        Assert.Equal(lane, single.lane);
        Assert.Equal(new[] { firstOfDual, secondOfDual }, moved);
    }
}
