/*
 * Checks the progress bar over the board, with its three star and three crown marks, and the row
 * of icons that shows a star count. The star manager drives the bar: pressed tiles lengthen the
 * fill, and a tile marked as a section end lights the next mark. Some tests go through the
 * manager, others call the bar's own handlers to reach a state directly. Options, mode and remote
 * switch are set before BuildLayer, and animated values are read after stepping the host for long
 * enough.
 */
using System.Numerics;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Stars;

public class StarCrownBarTests : PlayLayerTestBase
{
    /// <summary>
    /// The fill's horizontal scale is the share of the whole bar that is filled, from 0 to 1, so
    /// one star or crown is worth 1/6.
    /// </summary>
    static float FillScale(StarCrownBar bar) => bar.FillProgress!.Transform.LocalScale.X;

    [Fact]
    public void TheBar_SpansTheBoard_WithOneMarkPerStarAndCrown()
    {
        var layer = BuildLayer(SectionNotes(3, 20));
        var bar = layer.Bar;
        Assert.True(bar.SceneObject.ActiveSelf);          // shown by the engine's set-up
        Assert.Equal(4 * W - 1, bar.BackgroundProgress!.Size.X, 3);
        Assert.Equal(new[] { 1 / 6f, 2 / 6f, 3 / 6f, 4 / 6f, 5 / 6f, 1f }, bar.percentSegments);
        // fillX is the left end of the fill, and mark k stands k sixths of the width to its right,
        // so the sixth mark is at the far end. Crowns sit 0.07 higher than stars.
        float fillW = 4 * W - 1.25f, fillX = -fillW / 2 + 0.125f;
        Assert.Equal(fillX, bar.FillProgress!.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, FillScale(bar));
        for (int k = 1; k <= 6; k++)
        {
            var mark = bar.StarPoints[k - 1];
            Assert.Equal(fillX + fillW * k / 6, mark.Transform.LocalPosition.X, 3);
            Assert.Equal(k <= 3 ? 0f : 0.07f, mark.Transform.LocalPosition.Y, 3);
            Assert.Same(k <= 3 ? bar.NormalStar : bar.NormalCrown, mark.Sprite);
        }
    }

    [Fact]
    public void Presses_FillTheSegmentTowardsTheNextStar_AndAStarLightsItsMark()
    {
        var layer = BuildLayer(SectionNotes(3, 20));
        var bar = layer.Bar;
        var stars = layer.Stars;   // points 0, 19, 39, 59, ...
        // Ten of the 19 tiles up to the first star fill 10/19 of the first sixth, about 0.088 of
        // the bar.
        for (int i = 0; i < 10; i++) stars.OnTileHit(TileAt(i, new NoteData()), Vector3.Zero);
        Host.StepSeconds(0.2f);
        Assert.Equal(10f / 19 / 6, FillScale(bar), 4);
        // Tiles 10 to 18 are skipped, yet the star comes, because the note's mark 2 decides it.
        // The same press then counts as the first of the 20 tiles in the next segment, giving 1/6
        // + 1/120 = 0.175.
        stars.OnTileHit(TileAt(19, new NoteData { noteEvent = 2 }), Vector3.Zero);
        Host.StepSeconds(0.2f);
        Assert.Same(bar.ActiveStar, bar.StarPoints[0].Sprite);
        Assert.Equal(1, bar.totalRemovedTiles);
        Assert.Equal(1 / 6f + 1f / 20 / 6, FillScale(bar), 4);
        Assert.True(bar.ReachStarEffect!.SceneObject.ActiveSelf);
        Host.StepSeconds(1f);
        Assert.False(bar.ReachStarEffect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AfterTheThirdCrown_TheProgressStepDoesNothing()
    {
        var layer = BuildLayer(SectionNotes(3, 20));
        var bar = layer.Bar;
        // The handler takes the new total, so 1 to 6 lights the marks in order. With the last one
        // lit there is no next segment, and a further step must leave the tile count alone.
        for (int s = 1; s <= 6; s++) bar.OnStarReached(s);
        Assert.Same(bar.ActiveCrown, bar.StarPoints[5].Sprite);
        Assert.False(bar.TrailProgressEffect!.ActiveSelf);
        int removed = bar.totalRemovedTiles;
        bar.ProgressStep();
        Assert.Equal(removed, bar.totalRemovedTiles);
    }

    [Fact]
    public void ALose_MakesTheMarksStillToWinSparkle()
    {
        var layer = BuildLayer(SectionNotes(3, 20));
        var bar = layer.Bar;
        // Two stars are won, so the marks at indexes 2 to 5 are left to sparkle on a lose, each
        // effect placed at its own mark. Continue turns them off again.
        bar.OnStarReached(1);
        bar.OnStarReached(2);
        bar.OnLose();
        Assert.Equal(20, bar.TargetCamera!.Depth);
        Assert.Equal(new[] { false, false, true, true, true, true }, bar.RemainEffects.Select(r => r.SceneObject.ActiveSelf));
        Assert.Equal(bar.StarPoints[2].Transform.Position.X, bar.RemainEffects[2].Transform.Position.X, 3);
        Core.Continue();
        Assert.All(bar.RemainEffects, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void WithTheReviveScreenOption_TheBarComesDownOverTheContinueOffer_AndGoesBack()
    {
        // The fake answers 0 for this option and -1 for the others; it must be in place before the
        // layer is built for opReviveScreen to be set.
        World.Override<IAbOptions>(new FakeAbOptions(ab => ab == ABName.AB_UPDATE_REVIVE_SCREEN ? 0 : -1));
        var layer = BuildLayer(SectionNotes(3, 20));
        var bar = layer.Bar;
        Assert.True(bar.opReviveScreen);
        PlayLayerServices.RaiseContinuePopupShown();
        // The way down is complete within 2.1 s and the way back within 1.1 s; reading the
        // position sooner could catch the bar on its way.
        Host.StepSeconds(2.1f);
        Assert.Equal(StarCrownBar.REVIVE_Y, bar.Transform.LocalPosition.Y, 3);
        Core.Continue();
        Host.StepSeconds(1.1f);
        Assert.Equal(StarCrownBar.REST_Y, bar.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(GAME_PLAY_MODE.EVENTSAGA, true)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER, true)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER, true)]
    [InlineData(GAME_PLAY_MODE.NORMAL, false)]
    public void InSagaAndChallengePlays_TheBarStaysHidden_WhileTheManagerStillCounts(GAME_PLAY_MODE mode, bool hidden)
    {
        GlobalService.SetPlayMode(mode);
        var layer = BuildLayer(SectionNotes(3, 20));
        Start();
        Host.Step();
        Assert.Equal(!hidden, layer.Bar.SceneObject.ActiveSelf);
        // Star counting must not depend on the bar being visible: the marked tile still gives a
        // star in the modes that hide it.
        layer.Stars.OnTileHit(TileAt(19, new NoteData { noteEvent = 2 }), Vector3.Zero);
        Assert.Equal(1, Counter.star);
    }

    [Fact]
    public void TheBarIsHidden_WhenTheRemoteSwitchIsOff()
    {
        // Set before the build, in the default mode, so the switch alone is what hides the bar.
        ConfigManager.Instance.GameConfigsFrb.enableStarCrownBar = false;
        var layer = BuildLayer(SectionNotes(3, 20));
        Start();
        Host.Step();
        Assert.False(layer.Bar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Counts 1 to 3 show that many stars, and 4 to 6 show the count less 3 as crowns, so 4 is one
    /// crown in the middle. The icons stand 1 apart and the row is centred on 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.5f, 0.5f })]
    [InlineData(3, new[] { -1f, 0f, 1f })]
    [InlineData(4, new[] { 0f })]
    [InlineData(6, new[] { -1f, 0f, 1f })]
    public void TheIconRow_ShowsStarsOrCrowns_OneByOneOnTheRealClock(int star, float[] xs)
    {
        var row = new SceneObject("row").AddComponent<StarCrownUIShow>();
        for (int i = 0; i < 3; i++)
        {
            row.stars.Add(new SceneObject("s" + i, row.Transform));
            row.crowns.Add(new SceneObject("c" + i, row.Transform));
        }
        Time.TimeScale = 0f;   // the engine paused: the icons still come
        // The time scale is shared by everything that runs, so it is put back even when an
        // assertion fails.
        try
        {
            row.Show(star);
            var list = star <= 3 ? row.stars : row.crowns;
            var other = star <= 3 ? row.crowns : row.stars;
            // Places are given to the whole row at once, before the later icons are switched on;
            // the first is visible straight away.
            Assert.Equal(xs, list.Take(xs.Length).Select(o => o.Transform.LocalPosition.X));
            Assert.True(list[0].ActiveSelf);
            Assert.All(list.Skip(1), o => Assert.False(o.ActiveSelf));
            // The second icon is due by 0.31 s and the third by 0.61 s; a row of one must leave
            // the second off.
            Host.StepSeconds(0.31f);
            Assert.Equal(xs.Length >= 2, list[1].ActiveSelf);
            Host.StepSeconds(0.3f);
            Assert.Equal(xs.Length, list.Count(o => o.ActiveSelf));
            Assert.All(other, o => Assert.False(o.ActiveSelf));
        }
        finally { Time.TimeScale = 1f; }
    }
}
