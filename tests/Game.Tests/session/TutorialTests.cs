using System.Numerics;
using Tessera;

namespace Game.Tests.Session;

/// <summary>The in-level tutorial: the lesson before the song of a tutorial play.</summary>
public sealed class TutorialTests : SessionTest
{
    TutorialInGameManager T => C.tutorialManager!;
    TileTutorial Tile => T.tileTur!;
    float Perfect => Core.perfectLine!.Position.Y;
    float TileCentre => Tile.Transform.Position.Y + H / 2;

    /// <summary>Waits for the falling tile's centre to come within <paramref name="above"/> of the line, then taps it.</summary>
    void TapAt(float above)
    {
        Assert.True(Host.StepWithin(() => Tile.SceneObject.ActiveSelf && !Tile.isHit && TileCentre - Perfect <= above, 6f), "the tile did not come");
        PressTileNow();
    }

    int _finger;

    /// <summary>Presses the tile where it is now; the frame that sees the press is stepped.</summary>
    void PressTileNow()
    {
        int finger = 1 + _finger++ % 10;
        Fingers.Press(WindowOf(new Vector3(Tile.Transform.Position.X, TileCentre, 0)), finger);
        Host.Step();
        Fingers.Release(finger);
    }

    SceneObject Feedback(string name) => T.SceneObject.Find(name)!;

    string? Guide => T.tileHuman!.Sprite?.Name;

    [Fact]
    public void A_tutorial_play_teaches_the_tap_grades_it_and_starts_the_song_after_a_perfect()
    {
        var hits = new List<float>();
        TileTutorial.OnTutorialHit += hits.Add;
        OpenPlay(Song(1), GAME_PLAY_MODE.TUTORIAL);
        WaitSetUp();

        // No start tile: the lesson instead.
        Assert.False(C.startTile!.SceneObject.ActiveSelf);
        Assert.True(T.SceneObject.ActiveInHierarchy);
        Assert.False(Tile.SceneObject.ActiveSelf);
        Host.StepSeconds(0.55f);
        Assert.True(Tile.SceneObject.ActiveSelf);
        Assert.Equal(Core.GetLaneX(0), Tile.Transform.Position.X, 3);
        Assert.Equal(Core.top!.Position.Y + 7f, Tile.Transform.Position.Y, 3);
        var area = T.tapArea!;
        Assert.True(area.SceneObject.ActiveSelf);
        // The lesson's tile wears the theme's short tile.
        Assert.Same(C.currentTheme!.tiles.OfType<TileShort>().First().sprite!.Sprite, Tile.sprite!.Sprite);
        Assert.Equal(Core.GetLaneX(0), area.Transform.Position.X, 3);
        // The cell is centred on the judgement line.
        Assert.Equal(Perfect, area.Transform.Position.Y, 3);
        Assert.Equal(Core.tileSizeX, area.RenderedSize().X, 3);
        Assert.Equal(Core.tileSizeY, area.RenderedSize().Y, 3);
        Assert.False(T.arrow!.ActiveSelf);
        Assert.Equal("Hint", T.anim!.CurrentState);
        // the guide shows a finger on a tile, ringed anew after each tap in that tap's colour
        Assert.Equal("guide", Guide);
        Host.StepSeconds(1.05f);
        Assert.True(T.arrow.ActiveSelf);
        Assert.True(Tile.Transform.Position.Y < Core.top.Position.Y + 7f);

        // A tap a little early: GREAT; the tile falls again.
        TapAt(3.0f);
        Assert.Equal(HitPrecision.GREAT, T.hitStatus);
        Assert.Equal(0.2f, Tile.sprite!.Alpha, 3);
        Host.Step();
        PressTileNow(); // the same fall: ignored
        Assert.Single(hits);
        Host.StepSeconds(0.35f);
        Assert.True(Feedback("Great").ActiveSelf);
        Assert.False(Feedback("Perfect").ActiveSelf);
        Assert.Equal("guide_great", Guide);
        Assert.True(Tile.isloop);

        // A tap far too early: COOL.
        Assert.True(Host.StepWithin(() => !Tile.isHit, 3f));
        Assert.Equal(1f, Tile.sprite.Alpha, 3);
        TapAt(4.3f);
        Assert.Equal(HitPrecision.COOL, T.hitStatus);
        Host.StepSeconds(0.35f);
        Assert.True(Feedback("Cool").ActiveSelf);
        Assert.False(Feedback("Great").ActiveSelf);
        Assert.Equal("guide_cool", Guide);
        Assert.DoesNotContain("FN Tutorial_tap_successfully", Analytics.Events);

        // On the line: PERFECT; the song starts 1.5 s after its feedback.
        Assert.True(Host.StepWithin(() => !Tile.isHit, 3f));
        TapAt(0.2f);
        Assert.Equal(HitPrecision.PERFECT, T.hitStatus);
        Assert.False(Tile.isloop);
        Assert.Contains("FN Tutorial_tap_successfully", Analytics.Events);
        Assert.Equal(3, hits.Count);
        Assert.True(Host.StepWithin(() => Feedback("Perfect").ActiveSelf, 1f));
        Assert.Equal("guide_perfect", Guide);
        Host.StepSeconds(1.4f);
        Assert.False(Core.isPlaying);
        Host.StepSeconds(0.15f);
        Assert.True(Core.isPlaying);
        Assert.False(area.SceneObject.ActiveSelf);
        Assert.False(Tile.SceneObject.ActiveSelf);
        Assert.False(T.arrow.ActiveSelf);
        Assert.False(T.tileHuman!.SceneObject.ActiveSelf);
        // No word of the lesson, nor the screen's hint, stays over the song.
        Assert.Empty(C.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Value is "Get ready" || t.SceneObject.ActiveInHierarchy && t.SceneObject.Transform.IsChildOf(T.Transform))
            .Select(t => t.Value));
        Assert.Contains("FN Song Start All From=Tutorial", Analytics.Events);
        TileTutorial.OnTutorialHit -= hits.Add;

        // The song plays on like any other: the first hit starts the music.
        Assert.Equal(1, PlayPresses(1));
        Assert.True(Host.StepWithin(() => KeymoorNativeAudio.Instance!.IsPlay(), 0.1f));
    }

    [Theory]
    [InlineData(0.5f, 0.75f, 2.4f, HitPrecision.PERFECT)]
    [InlineData(0.5f, 0.75f, 2.41f, HitPrecision.GREAT)]
    [InlineData(0.5f, 0.75f, 3.6f, HitPrecision.GREAT)]
    [InlineData(0.5f, 0.75f, 3.61f, HitPrecision.COOL)]
    [InlineData(0.5f, 0.75f, -2.4f, HitPrecision.PERFECT)]
    [InlineData(0.25f, 0.5f, 2.0f, HitPrecision.GREAT)]
    [InlineData(0.25f, 0.5f, 1.2f, HitPrecision.PERFECT)]
    public void Taps_are_graded_by_the_judging_factors_bounds_included(float perfect, float great, float distance, HitPrecision grade)
    {
        var config = ConfigManager.Instance.GameConfigs;
        config.FACTOR_PERFECT = perfect;
        config.FACTOR_GREAT = great;
        OpenPlay(Song(1), GAME_PLAY_MODE.TUTORIAL);
        WaitSetUp();
        T.OnHit(Perfect + distance);
        Assert.Equal(grade, T.hitStatus);
        Assert.Equal(grade != HitPrecision.PERFECT, Tile.isloop);
    }

    [Fact]
    public void A_tap_when_the_tile_fills_the_highlighted_cell_is_a_PERFECT()
    {
        OpenPlay(Song(1), GAME_PLAY_MODE.TUTORIAL);
        WaitSetUp();
        var cell = T.tapArea!;
        Assert.True(Host.StepWithin(() => Tile.SceneObject.ActiveSelf && !Tile.isHit && TileCentre <= cell.Transform.Position.Y, 6f), "the tile did not come");
        // The tile covers the cell (to within the frame's travel) when it is pressed.
        Assert.Equal(cell.Transform.Position.Y, TileCentre, 0.2f);
        PressTileNow();
        Assert.True(Tile.isHit);
        Assert.Equal(HitPrecision.PERFECT, T.hitStatus);
    }

    [Fact]
    public void A_fall_that_passes_untapped_simply_repeats()
    {
        OpenPlay(Song(1), GAME_PLAY_MODE.TUTORIAL);
        WaitSetUp();
        Host.StepSeconds(1.6f);
        float start = Core.top!.Position.Y + 7f;
        Assert.True(Host.StepWithin(() => Tile.Transform.Position.Y < Core.bottom!.Position.Y - H + 0.3f, 3f));
        Host.StepSeconds(0.1f);
        Assert.True(Tile.Transform.Position.Y > start - 2f);
        Assert.False(Core.isPlaying);
        Assert.False(Core.isEnded);
    }
}
