/*
 * Checks how a press or an autoplay hit is graded, how runs of perfect hits are counted and which
 * tile a press may take. Each test builds a board, brings tiles into place by stepping the host or
 * moving them, then presses and reads the Counter totals or the judge's fields. The judge's two
 * distance limits are worked out at Start from the configured factors and the tile height, so
 * configuration has to be changed before it.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

public class HitJudgingTests : BoardTestBase
{
    /// <summary>
    /// Both limits are inclusive: exactly 2.4 is still PERFECT and 2.41 is GREAT. Beyond the second
    /// limit there is no further bound, so even 40 units away is COOL and not a miss.
    /// </summary>
    [Theory]
    // with the game configuration's factors 0.5 and 0.75 of a tile height (2.4 and 3.6 units)
    [InlineData(true, 0f, HitPrecision.PERFECT)]
    [InlineData(true, 2.4f, HitPrecision.PERFECT)]
    [InlineData(true, 2.41f, HitPrecision.GREAT)]
    [InlineData(true, 3.6f, HitPrecision.GREAT)]
    [InlineData(true, 3.61f, HitPrecision.COOL)]
    [InlineData(true, 40f, HitPrecision.COOL)]
    // without a configuration record: 0.625 and 1.0 of a tile height (3.0 and 4.8)
    [InlineData(false, 3.0f, HitPrecision.PERFECT)]
    [InlineData(false, 3.01f, HitPrecision.GREAT)]
    [InlineData(false, 4.8f, HitPrecision.GREAT)]
    [InlineData(false, 4.81f, HitPrecision.COOL)]
    public void GradeByDistanceFromThePerfectLine(bool withConfig, float d, HitPrecision expected)
    {
        BuildBoard(Notes(2, first: 4f));
        // Set ahead of Start, which is when the judge chooses between the configured and the
        // built-in factors.
        Board.Judge.ignoreGameConfig = !withConfig;
        Start();
        var judge = Board.Judge;
        Assert.Equal(expected, NoteHitPrecisionLogic.Grade(d, judge.distancePerfect, judge.distanceGreat));
    }

    /// <summary>
    /// The limits are the factors times the tile height: 0.25 × 4.8 = 1.2 and 0.5 × 4.8 = 2.4.
    /// </summary>
    [Fact]
    public void ADownloadedConfigurationMovesTheThresholdsAtTheNextStart()
    {
        BuildBoard(Notes(2, first: 4f));
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { FACTOR_PERFECT = 0.25f, FACTOR_GREAT = 0.5f });
        Start();
        Assert.Equal(1.2f, Board.Judge.distancePerfect, Eps);
        Assert.Equal(2.4f, Board.Judge.distanceGreat, Eps);
    }

    /// <summary>
    /// The distance counts in either direction, so -3.5 is judged as 3.5 and is GREAT, being under
    /// 3.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, HitPrecision.PERFECT)]
    [InlineData(-2.0f, HitPrecision.PERFECT)]
    [InlineData(3.0f, HitPrecision.GREAT)]
    [InlineData(-3.5f, HitPrecision.GREAT)]
    [InlineData(4.5f, HitPrecision.COOL)]
    public void APressIsGradedByTheTileCentreNotThePressPoint(float centreAbove, HitPrecision expected)
    {
        BuildBoard(Notes(2, first: 4f));
        Start();
        Host.Step();
        var tile = Core.activeTiles[0];
        // Y is the bottom edge, so half a height is taken off to put the centre at the wanted
        // distance. For 3.0 the bottom lies 0.6 above the line.
        BriHelpers.SetY(tile.Transform, PerfectY + centreAbove - H / 2);
        var grades = new List<HitPrecision>();
        Action<TileBase, Vector3, HitPrecision> onGrade = (_, _, g) => grades.Add(g);
        NoteHitPrecisionLogic.OnTileHit_PointerDown += onGrade;
        try
        {
            // Pressed at its very top or bottom: the grade is the same.
            PressTile(tile, above: centreAbove > 0 ? 0.05f : H - 0.05f);
        }
        finally { NoteHitPrecisionLogic.OnTileHit_PointerDown -= onGrade; }
        Assert.Equal(new[] { expected }, grades);
        Assert.Equal(1, Counter.tile_hit);
        Assert.Equal(expected == HitPrecision.PERFECT ? 1 : 0, Counter.pefect);
        Assert.Equal(expected == HitPrecision.GREAT ? 1 : 0, Counter.good);
        Assert.Equal(expected == HitPrecision.COOL ? 1 : 0, Counter.bad);
    }

    /// <summary>
    /// The first perfect of a run counts 0 and each one directly after it adds 1, so three in a row
    /// read 0, 1, 2. A GREAT puts the current count back to 0, while Counter.perfect_streak keeps
    /// the longest run, here 2.
    /// </summary>
    [Fact]
    public void PerfectStreakOverAScriptedSequence()
    {
        BuildBoard(Notes(1));
        var judge = Board.Judge;
        var grades = new[] { HitPrecision.PERFECT, HitPrecision.PERFECT, HitPrecision.PERFECT, HitPrecision.GREAT, HitPrecision.PERFECT, HitPrecision.PERFECT };
        var streaks = new List<int>();
        foreach (var g in grades)
        {
            judge.PerfectStreak(g);
            streaks.Add(Counter.current_perfect_streak);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 0, 1 }, streaks);
        Assert.Equal(2, Counter.perfect_streak);
        Assert.Equal(1, judge.per_streak);
        judge.OnMiss();
        Assert.Equal(0, judge.per_streak);
        Assert.Equal(HitPrecision.NONE, judge.hitBefore);
        Assert.Equal(2, Counter.perfect_streak);
        // After a miss the next perfect starts a new run.
        judge.PerfectStreak(HitPrecision.PERFECT);
        Assert.Equal(1, Counter.current_perfect_streak);
    }

    [Fact]
    public void TilesAreTakenLowestFirst()
    {
        BuildBoard(Notes(4, first: 2.7f, step: 0.3f));
        Start();
        // Waits until the upper tile's top edge is below the top of the screen, so the ignored
        // press cannot be explained by the tile being out of sight.
        Assert.True(StepUntil(() => Core.activeTiles.Count > 1 && Core.activeTiles[1].Y < Core.top!.Position.Y - H, 5f));
        var lower = Core.activeTiles[0];
        var upper = Core.activeTiles[1];
        int downs = 0;
        Core.OnTileHit_PointerDown += (_, _) => downs++;
        PressTile(upper);
        Release();
        // A press out of order is dropped without any effect: no hit, no event, no loss and no
        // change of the tile's alpha.
        Assert.False(upper.isHit);
        Assert.Equal(0, downs);
        Assert.False(Core.isEnded);
        Assert.Equal(1f, upper.sprite!.Color.A);
        Tap(lower);
        Tap(upper);
        Assert.True(lower.isHit && upper.isHit);
        Assert.Equal(2, downs);
    }

    /// <summary>
    /// The two tiles of a dual note share one time, so neither is lower and the lowest-first rule
    /// must not block either of them.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void BothTilesOfADualNoteCanBePressedInEitherOrder(int firstPressed, int secondPressed)
    {
        BuildBoard(new List<NoteData> { Note(2.7f, NoteDataType.Dual_Single), Note(5f) });
        Start();
        Assert.True(StepUntil(() => Core.activeTiles.Count > 1 && Core.activeTiles[0].Y < Core.top!.Position.Y - H, 5f));
        var pair = new[] { Core.activeTiles[0], Core.activeTiles[1] };
        Tap(pair[firstPressed]);
        Tap(pair[secondPressed]);
        Assert.True(pair[0].isHit && pair[1].isHit);
        Assert.Equal(2, Counter.tile_hit);
    }

    [Fact]
    public void APressWhileLostCountsForNothing()
    {
        BuildBoard(Notes(3, first: 2.7f));
        Start();
        Assert.True(StepUntil(() => Core.activeTiles.Count > 0 && Core.activeTiles[0].Y < Core.top!.Position.Y - H, 5f));
        var tile = Core.activeTiles[0];
        // The loss comes while the tile is fully on screen, so only the lost state can make the
        // tap count for nothing.
        Core.Lose();
        Tap(tile);
        Assert.False(tile.isHit);
        Assert.Equal(0, Counter.tile_hit);
    }

    /// <summary>
    /// Ten perfect hits in a row give a streak of 9, since the first of a run counts 0. The last
    /// note is at 1 + 9 × 0.4 = 4.6 s, well inside the 10 s limit.
    /// </summary>
    [Fact]
    public void AnAutoplayHitIsGradedWhereTheTileReachesTheSyncLine()
    {
        BuildBoard(Notes(10, first: 1f, step: 0.4f));
        Core.isAutoplay = true;
        Start();
        Assert.True(StepUntil(() => Counter.tile_hit == 10, 10f));
        Assert.Equal(10, Counter.pefect);
        Assert.Equal(9, Counter.perfect_streak);
    }
}
