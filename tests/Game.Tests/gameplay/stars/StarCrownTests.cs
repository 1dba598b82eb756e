/*
 * Checks how StarCrownManager turns section ends got past into a star count from 0 to 6, where 4,
 * 5 and 6 are the crowns. Apart from the StarForTrack table, the tests build a manager with
 * NewManager, feed it tiles or a checkpoint start, and read back its counters. A new count reaches
 * Counter.star and the static onStarChange event during the press, but the bus behind Announced
 * only on a later frame, so the host has to step before that is read.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Stars;

public class StarCrownTests : PlayLayerTestBase
{
    StarCrownManager NewManager(int sectionEnds = 3)
    {
        var m = new SceneObject(StarCrownManager.ObjectName).AddComponent<StarCrownManager>();
        World.Override<IPlaySong>(new FixedPlaySong(Song("0;10;20", "1;1;1")));
        m.OnGameSetUp(SectionNotes(sectionEnds, 20));
        return m;
    }

    /// <summary>
    /// A positive even noteEvent marks a section end here (End(1) is 2, End(3) is 6), while Plain
    /// uses -1.
    /// </summary>
    static NoteData End(int section) => new() { noteEvent = 2 * section };
    static NoteData Plain() => new() { noteEvent = -1 };

    /// <summary>
    /// Ends one to four each add a star, then the gaps widen: end 6 gives 5 and end 9 gives 6. The
    /// result -1 means no change.
    /// </summary>
    [Theory]
    // section ends got past -> star count, from the count before
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(5, 4, -1)]
    [InlineData(6, 4, 5)]
    [InlineData(7, 5, -1)]
    [InlineData(8, 5, -1)]
    [InlineData(9, 5, 6)]
    [InlineData(10, 6, -1)]
    [InlineData(0, 0, -1)]
    public void SectionEnds_TurnIntoStarsThenCrowns(int indexTrack, int before, int expected) =>
        Assert.Equal(expected, StarCrownManager.StarForTrack(indexTrack, before));

    /// <summary>
    /// With n notes in total, the last three points come out as n plus the first end, 2n - 1 and 3n
    /// - 1. For two sections n is 40, so 40 + 19 = 59, then 79 and 119.
    /// </summary>
    [Theory]
    // sections of 20 notes: ends at 19, 39, 59
    [InlineData(3, new[] { 0, 19, 39, 59, 79, 119, 179 })]
    // two sections: the missing third end is the level's last note
    [InlineData(2, new[] { 0, 19, 39, 39, 59, 79, 119 })]
    [InlineData(1, new[] { 0, 19, 19, 19, 39, 39, 59 })]
    public void StarPoints_FollowTheFirstThreeSectionEnds(int sections, int[] expected)
    {
        var m = NewManager(sections);
        Assert.Equal(expected, m.pointToNextStar);
        Assert.Equal(sections * 20, m.totalNote);
    }

    [Fact]
    public void StarPoints_TakeNoMoreSectionEndsThanTheSongHasSections()
    {
        var m = NewManager();
        World.Override<IPlaySong>(new FixedPlaySong(Song("0;10", "1;1")));
        // Set up again on a song of two sections: the ends 19 and 39 are taken, and the third
        // point falls to the last of the 60 notes, 59.
        m.SetUpStarPoint(SectionNotes(3, 20));
        Assert.Equal(new[] { 0, 19, 39, 59, 79, 119, 179 }, m.pointToNextStar);
    }

    [Theory]
    // global indexes of the pressed tiles (section ends, unless negative: a plain tile) -> section ends counted
    [InlineData(new[] { 19, 20 }, 1)]        // a chord on a section end
    [InlineData(new[] { 19, 24 }, 1)]        // 5 tiles apart: once
    [InlineData(new[] { 19, 25 }, 2)]        // 6 tiles apart: twice
    [InlineData(new[] { 5 }, 1)]             // the debounce starts from before the first tile:
    [InlineData(new[] { 4 }, 0)]             // a section end among the first five tiles is not counted
    [InlineData(new[] { -10, -11, 19 }, 1)]  // plain tiles count nothing
    public void SectionEndsClose_ToEachOtherCountOnce(int[] presses, int counted)
    {
        var m = NewManager();
        int removed = 0;
        StarCrownManager.onTileRemoved += () => removed++;
        // A negative entry is only a flag: -10 becomes a plain tile at index 10. The debounce fits
        // a last index of -1 at the start, since 5 - (-1) = 6 counts and 4 - (-1) = 5 does not.
        foreach (var g in presses) m.OnTileHit(TileAt(Math.Abs(g), g < 0 ? Plain() : End(1)), Vector3.Zero);
        Assert.Equal(counted, m.indexTrack);
        Assert.Equal(counted, m.currentStar);
        Assert.Equal(presses.Length, removed);
    }

    [Fact]
    public void ASectionEndRemovedForSync_IsCountedOnTheNextPressOfAnyLaterTile()
    {
        var m = NewManager();
        int syncs = 0;
        StarCrownManager.onTileRemovedForSync += () => syncs++;
        m.OnRemoveTileForSync(TileAt(30, Plain()));
        // Only a section end is held for later; 0 stands for nothing held.
        Assert.Equal(0, m.cacheIndextileRemove);
        m.OnRemoveTileForSync(TileAt(39, End(2)));
        Assert.Equal(39, m.cacheIndextileRemove);
        m.OnTileHit(TileAt(38, Plain()), Vector3.Zero);     // an earlier tile does not carry it
        Assert.Equal(0, m.indexTrack);
        m.OnTileHit(TileAt(41, Plain()), Vector3.Zero);     // any later tile does
        Assert.Equal((1, 1, 0), (m.indexTrack, m.currentStar, m.cacheIndextileRemove));
        Assert.Equal(2, syncs);
    }

    [Fact]
    public void AfterTheThirdCrown_NoPressChangesAnything()
    {
        var m = NewManager();
        int changes = 0;
        StarCrownManager.onStarChange += _ => changes++;
        // Presses 10 indexes apart clear the debounce, so nine ends give nine counts but only six
        // changes, at ends 1, 2, 3, 4, 6 and 9.
        for (int i = 0; i < 9; i++) m.OnTileHit(TileAt(100 + 10 * i, End(1)), Vector3.Zero);
        Assert.Equal((6, 9, 6), (m.currentStar, m.indexTrack, changes));
        m.OnTileHit(TileAt(500, End(1)), Vector3.Zero);
        m.OnRemoveTileForSync(TileAt(600, End(2)));
        m.OnTileHit(TileAt(700, Plain()), Vector3.Zero);
        Assert.Equal((6, 9, 6, 6), (m.currentStar, m.indexTrack, changes, Counter.star));
    }

    [Fact]
    public void EveryNewCount_GoesToTheCounters_TheEvent_AndTheBusOnce()
    {
        var m = NewManager();
        var events = new List<int>();
        StarCrownManager.onStarChange += s => events.Add(s);
        m.OnTileHit(TileAt(19, End(1)), Vector3.Zero);
        Assert.Equal(1, Counter.star);
        Assert.Equal(new[] { 1 }, events);
        Assert.Empty(Announced);           // queued for the next frame
        Host.Step();
        Assert.Equal(new[] { 1 }, Announced);
        m.OnTileHit(TileAt(49, End(2)), Vector3.Zero);
        m.OnTileHit(TileAt(99, End(3)), Vector3.Zero);
        m.OnTileHit(TileAt(149, End(1)), Vector3.Zero);
        m.OnTileHit(TileAt(199, End(2)), Vector3.Zero);   // the fifth end changes nothing
        Host.Step(2);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Announced);
    }

    [Fact]
    public void ACheckpointStart_ReplaysEachStarInTurn_AndTheNextButOneSectionEndGivesTheSecondCrown()
    {
        var m = NewManager();
        var at = new List<(int star, double time)>();
        StarCrownManager.onStarChange += s => at.Add((s, Time.GameTimeExact));
        double start = Time.GameTimeExact;
        RaiseCheckPointStart(4, 150);
        Assert.Equal(4, m.indexTrack);
        Assert.Empty(at);                  // from the next frame on
        Host.StepSeconds(1f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, at.Select(a => a.star));
        for (int i = 1; i < at.Count; i++) Assert.Equal(0.1, at[i].time - at[i - 1].time, 1.5 / 60);
        Assert.InRange(at[0].time - start, 0.5 / 60, 1.5 / 60);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Announced);
        // This fifth end gives no star but still moves the index on, or the next press would not
        // be the sixth.
        m.OnTileHit(TileAt(30, End(1)), Vector3.Zero);
        Assert.Equal(4, m.currentStar);
        m.OnTileHit(TileAt(60, End(2)), Vector3.Zero);
        Assert.Equal(5, m.currentStar);
    }
}
