/*
 * Covers the static play counters, then the small helpers for sprites, transforms, the camera view
 * and touches. Counter keeps a keyed table, a list of score entries and separate fields, and its
 * tests show which of these each call reads or changes. The helper tests use a headless world, and
 * their expected values come from simple sizes and scales that can be worked out by hand.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Gameplay;

public class CounterTests : IDisposable
{
    /// <summary>
    /// Counter is static, so it is emptied before and after each test. The saga source is dropped
    /// separately because Clear leaves it alone.
    /// </summary>
    public CounterTests() { Counter.Clear(); Counter.SetSagaPointSource(null); }

    public void Dispose() { Counter.Clear(); Counter.SetSagaPointSource(null); GC.SuppressFinalize(this); }

    [Fact]
    public void ScoreCountsGoToTheListButTheScoreIsItsOwnField()
    {
        // Count returns the running total, 5 and then 5 + 3 = 8, while the list keeps each entry
        // on its own.
        Assert.Equal(5, Counter.Count("Score", 5));
        Assert.Equal(8, Counter.Count("Score", 3));
        Assert.Equal(new[] { 5, 3 }, Counter.listScore);
        // For this key GetQuantity reads the score field, which Count has not touched.
        Assert.Equal(0, Counter.GetQuantity("Score"));
        Counter.AddScore(10);
        // Repeating the same value does not add up: the score stays 10, not 20.
        Counter.AddScore(10);
        Assert.Equal(10, Counter.GetQuantity("Score"));
        Assert.Equal(10, Counter.GetHideScore());
    }

    [Fact]
    public void TableCountsByExactKey()
    {
        Assert.Equal(2, Counter.Count(Counter.KeyBonus, 2));
        Assert.Equal(3, Counter.Count(Counter.KeyBonus, 1));
        Assert.Equal(3, Counter.GetQuantity("Bonus"));
        // Keys are case-sensitive, and an unknown key answers 0 instead of throwing.
        Assert.Equal(0, Counter.GetQuantity("bonus"));
        Assert.Equal(0, Counter.GetQuantity("Nothing"));
        Assert.Empty(Counter.listScore);
    }

    [Fact]
    public void RemoveDropsTheEntryAndForTheScoreItsList()
    {
        Counter.Count("Score", 4);
        Counter.Count("Heart", 1);
        // Removing a key that was never counted does nothing. The two entries left show that
        // counting the score also puts its key in the table.
        Counter.Remove("Absent");
        Assert.Equal(2, Counter.countData.Count);
        Counter.Remove("Score");
        Assert.Empty(Counter.listScore);
        Assert.False(Counter.countData.ContainsKey("Score"));
        Assert.Equal(1, Counter.GetQuantity("Heart"));
    }

    [Fact]
    public void ClearResetsThePlayButKeepsTheSagaPoint()
    {
        int point = 7;
        Counter.SetSagaPointSource(() => point);
        Assert.Equal(7, Counter.sagaCurrentPoint);
        // Every field gets a non-zero value first, so that one Clear forgot would show up in the
        // sum below.
        Counter.pefect = Counter.good = Counter.bad = Counter.tile_hit = 3;
        Counter.perfect_streak = Counter.current_perfect_streak = Counter.continue_count = Counter.cache_ads_continue = 2;
        Counter.score = Counter.star = Counter.bonusTileHit = 1;
        Counter.time_played = 12f;
        Counter.Count("Score", 1);
        Counter.Clear();
        Assert.Equal(0, Counter.pefect + Counter.good + Counter.bad + Counter.tile_hit + Counter.perfect_streak
                        + Counter.current_perfect_streak + Counter.continue_count + Counter.cache_ads_continue
                        + Counter.score + Counter.star + Counter.bonusTileHit);
        Assert.Equal(0f, Counter.time_played);
        Assert.Empty(Counter.countData);
        Assert.Empty(Counter.listScore);
        // This one returns to 6, not to zero.
        Assert.Equal(6, Counter.maxSegenment);
        Counter.SetSagaPointSource(null);
        // Without a source the last value read is kept, so this is still 7 and not 0.
        Assert.Equal(7, Counter.sagaCurrentPoint);
        // This source changes its own result on every call: 8 shows that it was asked once, since
        // a second call would have given 9.
        Counter.SetSagaPointSource(() => ++point);
        Assert.Equal(8, Counter.sagaCurrentPoint);
    }
}

public class BriHelpersTests : HeadlessTest
{
    // A picture of size.X × size.Y world units (one pixel a unit); sliced ones are drawn at that size.
    static SpriteRenderer Sprite(Vector2 size, SpriteDrawMode mode, Vector3 scale)
    {
        var s = new SceneObject("s").AddComponent<SpriteRenderer>();
        // The type name is qualified because this method is also called Sprite. The casts drop
        // fractions, so pass whole sizes or the texture will not match the size asked for.
        s.Sprite = Tessera.Sprite.Create(new Texture((int)size.X, (int)size.Y), pixelsPerUnit: 1);
        s.DrawMode = mode;
        s.Size = size;
        s.Transform.LocalScale = scale;
        return s;
    }

    [Fact]
    public void SetSizeXScalesToTheWidthInAnyDrawMode()
    {
        var s = Sprite(new Vector2(2, 1), SpriteDrawMode.Simple, Vector3.One);
        BriHelpers.SetSizeX(s, 4.8f);
        // The sprite is 2 units wide, so a width of 4.8 needs a scale of 4.8 / 2 = 2.4. The sliced
        // sprite below is scaled the same way and its Size stays 2.
        Assert.Equal(2.4f, s.Transform.LocalScale.X, 1e-5f);
        var sliced = Sprite(new Vector2(2, 1), SpriteDrawMode.Sliced, Vector3.One);
        BriHelpers.SetSizeX(sliced, 4.8f);
        Assert.Equal(2.4f, sliced.Transform.LocalScale.X, 1e-5f);
        Assert.Equal(2f, sliced.Size.X);
    }

    [Fact]
    public void SetSizeYChangesTheDrawnHeightOfASlicedSpriteAndTheScaleOfASimpleOne()
    {
        // With a Y scale of 2, a Size of 1 is drawn 2 units high. To draw 4.8, Size must become
        // 4.8 / 2 = 2.4; setting it to 4.8 would draw 9.6.
        var sliced = Sprite(new Vector2(1, 1), SpriteDrawMode.Sliced, new Vector3(1, 2, 1));
        Assert.Equal(2f, sliced.RenderedSize().Y);
        BriHelpers.SetSizeY(sliced, 4.8f);
        Assert.Equal(2.4f, sliced.Size.Y, 1e-5f);
        Assert.Equal(4.8f, sliced.RenderedSize().Y, 1e-5f);
        // A simple sprite is resized through its scale instead: a height of 2 needs 2.4 to reach
        // 4.8. GetSizeY reports the drawn height in both modes.
        var simple = Sprite(new Vector2(1, 2), SpriteDrawMode.Simple, Vector3.One);
        BriHelpers.SetSizeY(simple, 4.8f);
        Assert.Equal(2.4f, simple.Transform.LocalScale.Y, 1e-5f);
        Assert.Equal(4.8f, BriHelpers.GetSizeY(simple), 1e-5f);
        Assert.Equal(4.8f, BriHelpers.GetSizeY(sliced), 1e-5f);
    }

    [Fact]
    public void PositionHelpersSetOneCoordinate()
    {
        var parent = new SceneObject("p");
        // The parent is moved off the origin so that local and world coordinates differ and a
        // helper that mixed them up would fail.
        parent.Transform.Position = new Vector3(10, 20, 0);
        var t = new SceneObject("c", parent.Transform).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        BriHelpers.SetLocalX(t, 5);
        Assert.Equal(new Vector3(5, 2, 3), t.LocalPosition);
        BriHelpers.SetLocalY(t, 6);
        BriHelpers.SetLocalPosition(t, 7, 8);
        Assert.Equal(new Vector3(7, 8, 3), t.LocalPosition);
        BriHelpers.SetX(t, 0);
        // World Y is the parent's 20 plus the local 8. SetX changes world X alone, so Y and Z stay
        // as they were.
        Assert.Equal(new Vector3(0, 28, 3), t.Position);
        BriHelpers.SetY(t, 1);
        BriHelpers.AddY(t, 2.5f);
        // Y was set to 1 and then raised by 2.5.
        Assert.Equal(new Vector3(0, 3.5f, 3), t.Position);
        var s = Sprite(Vector2.One, SpriteDrawMode.Simple, Vector3.One);
        s.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        BriHelpers.SetAlpha(s, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), s.Color);
    }

    [Fact]
    public void ViewRectangleOfAnOrthographicCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 100, -10);
        cam.OrthographicSize = 9.6f;
        BriHelpers.GetViewMinMax(cam, out var min, out var max);
        // Half the height is the orthographic size, 9.6, and half the width is 9.6 × 540 / 960 =
        // 5.4, both measured from the camera's position. Z is 0, not the camera's -10.
        Assert.Equal(new Vector3(1 - 5.4f, 90.4f, 0), min);
        Assert.Equal(new Vector3(1 + 5.4f, 109.6f, 0), max);
    }

    [Fact]
    public void ANewTouchIsCanceled()
    {
        // Only the finger id is given, so the phase and position are the starting values.
        var t = new TouchCover(3);
        Assert.Equal(TouchCoverPhase.Canceled, t.phase);
        Assert.Equal(3, t.fingerId);
        Assert.Equal(Vector3.Zero, t.position);
    }
}
