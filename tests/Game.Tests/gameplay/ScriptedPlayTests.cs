using System.Numerics;
using App.Commands;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>A shipped song played by scripted fingers: each tile pressed when its centre is a chosen distance
/// from the perfect line (positive: early, above it; negative: late, below it).</summary>
public class ScriptedPlayTests : BoardTestBase
{
    // With the default factors a tile height of 4.8 grades PERFECT to 2.4 and GREAT to 3.6 units.
    const float PerfectLimit = 2.4f, GreatLimit = 3.6f;
    static readonly float[] Offsets = { 0f, 1.5f, -1.8f, 3.0f, 0.4f, -3.1f, 4.4f, 0.2f, -4.3f, 2.9f, 0f, 0.9f };

    int _loses;
    void CountLose() => _loses++;

    public ScriptedPlayTests() => GamePlayLoseLogic.OnGameLose += CountLose;

    public override void Dispose()
    {
        GamePlayLoseLogic.OnGameLose -= CountLose;
        base.Dispose();
    }

    static HitPrecision Expected(float d) =>
        MathF.Abs(d) <= PerfectLimit ? HitPrecision.PERFECT : MathF.Abs(d) <= GreatLimit ? HitPrecision.GREAT : HitPrecision.COOL;

    sealed class Script
    {
        public readonly List<HitPrecision> expected = new();
        public readonly List<float> distances = new();
        public readonly List<int> down = new();
        public int pressed;
        public int finger = 1;
    }

    /// <summary>One frame of the script: releases the fingers of the last frame, then presses each tile whose turn
    /// has come, lowest first, at its centre; the frame that follows sees the presses before the board moves.
    /// Press number <paramref name="skip"/> is never made.</summary>
    void Frame(Script s, int skip = -1)
    {
        foreach (var f in s.down) Fingers.Release(f);
        s.down.Clear();
        var queued = new List<TileBase>();
        foreach (var tile in Core.activeTiles)
        {
            if (tile.isHit) continue;
            if (s.pressed == skip || queued.Count == 4) break;
            float offset = Offsets[s.pressed % Offsets.Length];
            float d = CentreAbovePerfect(tile);
            if (d > offset) break;
            s.distances.Add(d);
            s.expected.Add(Expected(d));
            Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), s.finger);
            s.down.Add(s.finger);
            queued.Add(tile);
            s.pressed++;
            // Enough fingers that none is pressed again in the frame its release is seen.
            s.finger = s.finger % 20 + 1;
        }
        Host.Step();
        foreach (var t in queued) Assert.True(t.isHit, $"a press on {t.noteData} was not counted");
    }

    static int Streak(IEnumerable<HitPrecision> grades, out int current)
    {
        int best = 0, run = 0;
        HitPrecision before = HitPrecision.NONE;
        foreach (var g in grades)
        {
            if (g != HitPrecision.PERFECT) run = 0;
            else if (before == HitPrecision.PERFECT) best = Math.Max(best, ++run);
            before = g;
        }
        current = run;
        return best;
    }

    AutoplayCommand.SongLevel StartShipped()
    {
        var level = ShippedSongAutoplayTests.LoadShipped();
        Assert.True(level.LoadAudio());
        LoadedAudio = level.AudioPath;
        BuildBoard(level.Notes, level.Song, seed: 11);
        AutoplayCommand.PressStartTile(Board);
        Host.Step(2);
        Assert.True(Core.isPlaying);
        return level;
    }

    [Fact]
    public void PressesAtChosenOffsetsAreGradedByTheThresholds()
    {
        StartShipped();
        var s = new Script();
        var grades = new List<HitPrecision>();
        Action<TileBase, Vector3, HitPrecision> onGrade = (_, _, g) => grades.Add(g);
        NoteHitPrecisionLogic.OnTileHit_PointerDown += onGrade;
        try
        {
            while (s.pressed < 80 && !Core.isEnded) Frame(s);
        }
        finally { NoteHitPrecisionLogic.OnTileHit_PointerDown -= onGrade; }
        Assert.False(Core.isEnded);
        Assert.Equal(0, _loses);
        Assert.Equal(s.expected, grades);
        Assert.All(s.distances, d => Assert.True(MathF.Abs(MathF.Abs(d) - PerfectLimit) > 0.01f && MathF.Abs(MathF.Abs(d) - GreatLimit) > 0.01f));
        Assert.Equal(s.expected.Count(g => g == HitPrecision.PERFECT), Counter.pefect);
        Assert.Equal(s.expected.Count(g => g == HitPrecision.GREAT), Counter.good);
        Assert.Equal(s.expected.Count(g => g == HitPrecision.COOL), Counter.bad);
        Assert.True(Counter.pefect > 0 && Counter.good > 0 && Counter.bad > 0);
        Assert.Equal(s.pressed, Counter.tile_hit);
        Assert.Equal(Streak(s.expected, out var current), Counter.perfect_streak);
        Assert.Equal(current, Counter.current_perfect_streak);
        Assert.True(MusicPlaying);
    }

    [Fact]
    public void AMissedTileLosesAtThatTileAndAfterContinueItsPressResumesTheMusicFromItsNote()
    {
        StartShipped();
        var s = new Script();
        const int missed = 17;
        TileBase? gone = null;
        NoteData? missedNote = null;
        Core.OnGameEndTileGoOutOfScreen += t => gone = t;
        while (!Core.isEnded)
        {
            if (s.pressed == missed && missedNote == null) missedNote = Core.activeTiles.First(t => !t.isHit).noteData;
            Frame(s, skip: missed);
            Assert.True(Time.GameTime < 120f);
        }
        Assert.NotNull(gone);
        Assert.Same(missedNote, gone!.noteData);
        Assert.Same(missedNote, Core.lastDieNote);
        Assert.Equal(missed, Counter.tile_hit);
        Assert.False(MusicPlaying);

        // The staging: the missed tile slides onto the perfect line, then the lose is announced once.
        Assert.True(StepUntil(() => _loses > 0, 2f));
        Host.Step(30);
        Assert.Equal(1, _loses);
        Assert.Equal(0f, CentreAbovePerfect(gone), Eps);
        float clock = missedNote!.timeAppearScaleApplied / gone.currentScale;
        Assert.Equal(clock, Core.elapsedTime, 1e-5f);

        Core.Continue();
        Host.Step(30);
        Assert.False(Core.isPlaying);
        Assert.Equal(clock, Core.elapsedTime, 1e-5f);
        PressTile(gone);
        Release();
        Assert.True(Core.isPlaying);
        Assert.True(MusicPlaying);
        Assert.Equal(missedNote.timeAppearScaleApplied, MusicPosition, 0.02f);
        Assert.Equal(missed + 1, Counter.tile_hit);
        Assert.Equal(HitPrecision.PERFECT, Board.Judge.hitBefore);

        // Play goes on from there.
        s.pressed++;
        int target = s.pressed + 25;
        while (s.pressed < target && !Core.isEnded) Frame(s);
        Assert.False(Core.isEnded);
        Assert.Equal(target, Counter.tile_hit);
        Assert.True(Core.elapsedTime > clock);
    }
}
