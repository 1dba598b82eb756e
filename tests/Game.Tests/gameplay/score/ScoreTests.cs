/*
 * Checks how points are earned in a play and how they are shown. Points come from the grade of a
 * press, from the body length of a completed long tile and from a checkpoint start; they add up in
 * Counter.score, and OnScoreChange reports the new total. The long tile's own digits and the label
 * at the top are checked apart from the total. BuildLayer has to run first in the tests that use
 * tiles, the layer or the label, since it creates the board they come from.
 */
using System.Numerics;
using Game.Tests.Gameplay.Stars;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Score;

public class ScoreTests : PlayLayerTestBase
{
    /// <summary>
    /// Takes a long tile from the board's provider, so the board must exist. Setup gets the same 4
    /// * H each time; the length set afterwards is what the bonus follows, as 12 heights pay 12
    /// points.
    /// </summary>
    TileLong LongTile(float heights)
    {
        var tile = (TileLong)Board.Provider.GetPrefabInstances<TileLong>(1)[0];
        tile.Setup(new NoteData { type = NoteDataType.Multi }, 0, 0, W, H, 4 * H, 1f, Core.syncLine!, 0);
        tile.SetLengthSpriteLong(heights * H);
        return tile;
    }

    /// <summary>
    /// The length is rounded up to whole tile heights, so 9.01 pays 10 and 0.2 pays 1. Two digits
    /// are the most that can be shown: 150 pays 150 but reads 99. The row moves left, from 0.08 to
    /// -0.15, when the second digit is used.
    /// </summary>
    [Theory]
    // body in tile heights -> bonus, digits shown (first, second), x of the digits
    [InlineData(3.5f, 4, "bonus_4", null, 0.08f)]
    [InlineData(12f, 12, "bonus_1", "bonus_2", -0.15f)]
    [InlineData(1f, 1, "bonus_1", null, 0.08f)]
    [InlineData(0.2f, 1, "bonus_1", null, 0.08f)]
    [InlineData(9.01f, 10, "bonus_1", "bonus_0", -0.15f)]
    [InlineData(150f, 150, "bonus_9", "bonus_9", -0.15f)]
    public void ACompletedLongTile_ShowsItsBonusAsDigitsAboveItsTop(float heights, int points, string first, string? second, float x)
    {
        BuildLayer(SectionNotes(3, 20));
        var tile = LongTile(heights);
        var bonus = (BonusScoreInLongTile)tile.scoreBonus!;
        Assert.Same(tile.SceneObject, bonus.Transform.Parent!.SceneObject);   // each copy has its own
        Assert.False(bonus.rerAdd!.Enabled || bonus.rer1!.Enabled || bonus.rer2!.Enabled);   // hidden when placed

        // LongTileBonus gives the number and AddAndShowScore draws it; both are checked, since
        // above 99 they differ.
        Assert.Equal(points, IncreaseScoreInGame.LongTileBonus(tile));
        bonus.AddAndShowScore(tile);
        Assert.True(bonus.rerAdd.Enabled);
        Assert.Equal(first, bonus.rer1!.Sprite!.Name);
        Assert.Equal(second != null, bonus.rer2!.Enabled);
        if (second != null) Assert.Equal(second, bonus.rer2.Sprite!.Name);
        Assert.Equal(x, bonus.meTf!.LocalPosition.X, 4);
        // The digits sit 0.4 above the body's top, so they move up with a longer body.
        Assert.Equal(heights * H + 0.4f, bonus.meTf.LocalPosition.Y, 3);
    }

    [Fact]
    public void OnlyLongTilesPayABonus_AndAnEmptyBodyShowsNothing()
    {
        BuildLayer(SectionNotes(3, 20));
        var shortTile = (TileShort)Board.Provider.GetPrefabInstances<TileShort>(1)[0];
        Assert.Equal(0, IncreaseScoreInGame.LongTileBonus(shortTile));
        var tile = LongTile(0f);
        var bonus = (BonusScoreInLongTile)tile.scoreBonus!;
        bonus.AddAndShowScore(tile);
        Assert.False(bonus.rerAdd!.Enabled);
        // The total is compared with its earlier value, so the test holds whatever the score was
        // before these two completions.
        int before = Counter.score;
        Layer.Score.OnTileCompleted(shortTile);
        Layer.Score.OnTileCompleted(tile);
        Assert.Equal(before, Counter.score);
    }

    [Theory]
    [InlineData(HitPrecision.PERFECT, 3)]
    [InlineData(HitPrecision.GREAT, 2)]
    [InlineData(HitPrecision.COOL, 1)]
    [InlineData(HitPrecision.NONE, 0)]
    public void EachGrade_PaysItsPoints(HitPrecision grade, int points) => Assert.Equal(points, IncreaseScoreInGame.PointsFor(grade));

    [Fact]
    public void TheGradePoints_ComeFromTheGameConfiguration()
    {
        // GREAT is paid from SCORE_GOOD and COOL from SCORE_BAD. A configured 0 is paid as 0, not
        // replaced by the usual 1.
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { SCORE_PERFECT = 7, SCORE_GOOD = 4, SCORE_BAD = 0 });
        Assert.Equal((7, 4, 0), (IncreaseScoreInGame.PointsFor(HitPrecision.PERFECT), IncreaseScoreInGame.PointsFor(HitPrecision.GREAT),
            IncreaseScoreInGame.PointsFor(HitPrecision.COOL)));
    }

    [Fact]
    public void AddingNothing_ChangesNothing_AndACheckpointStartAddsItsScoreOnce()
    {
        BuildLayer(SectionNotes(3, 20));
        var seen = new List<int>();
        // Records each total announced, which shows both the values and how many times the event
        // was raised.
        IncreaseScoreInGame.OnScoreChange += s => seen.Add(s);
        Layer.Score.AddScoreToGame(0);
        Layer.Score.AddScoreToGame(-4);
        Assert.Empty(seen);
        Layer.Score.AddScoreToGame(5);
        // The checkpoint's 150 is added to the 5 already there, in a single announcement of 155;
        // it does not replace the score.
        RaiseCheckPointStart(2, 150);
        Assert.Equal(new[] { 5, 155 }, seen);
        Assert.Equal(155, Counter.score);
    }

    [Fact]
    public void PressedTiles_AreScoredByTheirGrade()
    {
        BuildLayer(SectionNotes(3, 20, step: 0.6f));
        Start();
        // Waits until the first tile's centre is less than 0.2 above the perfect line, so that the
        // tap is graded PERFECT and pays 3.
        Assert.True(StepUntil(() => Core.activeTiles.Count > 0 && CentreAbovePerfect(Core.activeTiles[0]) < 0.2f));
        Tap(Core.activeTiles[0]);
        Assert.Equal(1, Counter.pefect);
        Assert.Equal(3, Counter.score);
    }

    [Fact]
    public void TheScoreShowsAtTheTopOfThePlayAndJumpsAtEveryGain()
    {
        BuildLayer(SectionNotes(3, 20, step: 0.6f));
        var label = SceneObject.FindObjectOfType<ScoreLabel>()!.label!;
        Assert.Equal("0", label.Value);
        // Before the play the tile-set choice stands where the score goes.
        Assert.False(label.SceneObject.ActiveInHierarchy);
        // The score logic must hold the animator of this very label, or the jump would play on
        // another object.
        Assert.Same(label.SceneObject.GetComponent<Animator>(), Layer.Score.animScoreDisplay);
        Start();
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.True(StepUntil(() => Core.activeTiles.Count > 0 && CentreAbovePerfect(Core.activeTiles[0]) < 0.2f));
        Tap(Core.activeTiles[0]);
        Assert.Equal("3", label.Value);
        Assert.True(label.Transform.LocalScale.X > 1f, "the label did not jump");
        // The label shows the running total: 3 from the tap plus 150.
        RaiseCheckPointStart(2, 150);
        Assert.Equal("153", label.Value);
        // Large scores show too (they are written into the label as characters).
        Layer.Score.AddScoreToGame(1_234_567);
        // 153 + 1,234,567 = 1,234,720, written without separators.
        Assert.Equal("1234720", label.Value);
    }
}
