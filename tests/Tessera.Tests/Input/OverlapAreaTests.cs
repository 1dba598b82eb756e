/*
 * Checks Physics2D.OverlapAreaNonAlloc against small scenes built in a HeadlessHost. Box puts each
 * collider on its own scene object, and the tests then read both the returned count and the
 * caller's array, whose length caps the answer. Creation order matters, because it decides which
 * match comes first.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.InputTests;

/// <summary>The collider query over a rectangle: by layer, in scene order, only live colliders, never past the
/// room it is given.</summary>
public sealed class OverlapAreaTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static BoxCollider2D Box(string name, Vector2 at, Vector2 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0f);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    [Fact]
    public void TheFirstColliderOfTheMaskedLayers_OverlappingTheRectangle_IsAnswered()
    {
        var background = Box("background", Vector2.Zero, new Vector2(1000, 1000), 12);
        var first = Box("first", new Vector2(0, 0), new Vector2(100, 100), 11);
        var second = Box("second", new Vector2(20, 0), new Vector2(100, 100), 11);
        Box("far", new Vector2(500, 500), new Vector2(10, 10), 11);
        var one = new BoxCollider2D?[1];

        // Both first (x -50 to 50) and second (x -30 to 70) cover the area, but one slot stops the
        // count at 1. The second corner has the larger x and the smaller y, so the corners need
        // not be minimum and maximum.
        Assert.Equal(1, Physics2D.OverlapAreaNonAlloc(new Vector2(10, 10), new Vector2(10.001f, 9.8f), one, 1 << 11));
        Assert.Same(first, one[0]);
        var three = new BoxCollider2D?[3];
        Assert.Equal(2, Physics2D.OverlapAreaNonAlloc(new Vector2(10, 10), new Vector2(10.001f, 9.8f), three, 1 << 11));
        Assert.Same(second, three[1]);
        // This spot is inside the background's 500 half size and outside the layer 11 boxes, so
        // the mask alone turns 1 into 0 below.
        Assert.Equal(1, Physics2D.OverlapAreaNonAlloc(new Vector2(400, -400), new Vector2(400.001f, -400.2f), one, 1 << 12));
        Assert.Same(background, one[0]);
        Assert.Equal(0, Physics2D.OverlapAreaNonAlloc(new Vector2(400, -400), new Vector2(400.001f, -400.2f), one, 1 << 11));
    }

    [Fact]
    public void HiddenObjectsAndDisabledColliders_AreNotFound()
    {
        var hidden = Box("hidden", Vector2.Zero, new Vector2(100, 100), 11);
        hidden.SceneObject.SetActive(false);
        var off = Box("off", Vector2.Zero, new Vector2(100, 100), 11);
        off.Enabled = false;
        var one = new BoxCollider2D?[1];

        // A mask of -1 has every layer bit set, so the layer cannot be the reason for the empty
        // answer.
        Assert.Equal(0, Physics2D.OverlapAreaNonAlloc(Vector2.Zero, new Vector2(1, 1), one, -1));
        Assert.Null(one[0]);
    }
}
