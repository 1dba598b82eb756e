using App.Commands;
using Game.Devtools;
using Game.Gameplay;
using Game.Tests.Framework;

namespace Game.Tests.Gameplay.Older;

/// <summary>Every shipped song played by the older engine in auto play, headless, through three loops: none is
/// lost, every note of every loop is laid and pressed, each later loop starts faster after the loop wait, and the
/// stars and crowns of three loops are reached.</summary>
public class OlderAutoplayTests : HeadlessTest
{
    /// <summary>The shipped songs the older engines play, by id.</summary>
    public static TheoryData<int> Songs()
    {
        var data = new TheoryData<int>();
        foreach (var s in OlderBoardHarness.ShippedSongs()) data.Add(s.id);
        return data;
    }

    /// <summary>A shipped song loaded for play, or the test failed with why it does not load.</summary>
    public static AutoplayCommand.SongLevel Load(int songId)
    {
        var level = AutoplayCommand.LoadSong(songId, 1, out var error);
        Assert.True(level != null, error);
        return level!;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void AShippedSong_PlaysThreeLoopsWithoutAMiss(int songId)
    {
        var report = AutoplaySyncOp3.PlayHeadless(Load(songId), 3, 1);
        string seen = $"song {songId}: loops {report.loops.Count}, frames {report.frames}, notes {report.notesGenerated}, laid {report.notesPlaced}, pressed {report.counter.tile_hit}";

        Assert.False(report.lost, seen);
        Assert.True(report.loops.Count == 4, seen);
        // each of the three loops' notes counted once; the board keeps laying the next loop's first notes
        Assert.True(report.counter.tile_hit == 3 * report.notesGenerated, seen);
        Assert.True(report.notesPlaced >= 3 * report.notesGenerated, seen);
        // a loop lasts its song at its speed, with the wait between: never the several songs' worth a drifting
        // board takes
        for (int i = 1; i < report.loops.Count; i++)
        {
            double length = report.loops[i].start - report.loops[i - 1].start;
            Assert.True(length > SyncOp3ProgressRules.LoopPause + SyncOp3ProgressRules.LoopRestart, seen);
            Assert.True(length < 1.5 * report.clipLength / report.loops[i - 1].scale + 10, $"{seen}; loop {i} took {length:0.0} s");
        }
        Assert.True(report.loops[3].scale > report.loops[2].scale && report.loops[2].scale > report.loops[1].scale, "each later loop is faster");
        Assert.Equal(6, report.stars + report.crowns);
        Assert.Equal(0, report.counter.bad + report.counter.good);
    }
}
