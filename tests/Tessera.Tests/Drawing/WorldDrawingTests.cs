/*
 * Checks what cameras show and how sprites and meshes reach the screen. CameraTests covers the
 * conversions between world, screen and viewport, the drawing order of several cameras and the
 * choice of the main one. SpriteRendererTests puts one camera at the origin in its constructor,
 * places renderers with Make, calls Draw and compares single pixels. A change to a renderer or
 * camera shows only after another Draw. Px counts rows from the top of the window and PxAtScreen
 * from the bottom of the screen, so the two are not interchangeable.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class CameraTests : DrawingTest
{
    /// <summary>
    /// The size is half the height of the view in world units, so a camera at y 30 with size 5 sees
    /// 25 to 35.
    /// </summary>
    static Camera MakeCamera(Vector3 position, float size = 5, float rotation = 0)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    [Fact]
    public void ViewEdges_MapToScreenCorners()
    {
        var cam = MakeCamera(new Vector3(2, 30, -10), size: 5);
        // The view is 540 × 960, an aspect of 0.5625, so the half width is 0.5625 × 5 = 2.8125 and
        // the left edge lies at 2 - 2.8125 = -0.8125.
        float a = 540f / 960f;
        Assert.Equal(a, cam.Aspect, 4);
        var view = cam.WorldView;
        Assert.Equal(2 - a * 5, view.X, 3);
        Assert.Equal(25, view.Y, 3);
        var top = cam.WorldToScreenPoint(new Vector3(2 + a * 5, 35, 0));
        Assert.Equal(540, top.X, 2);
        Assert.Equal(960, top.Y, 2);
        // Z comes back as the distance from the camera: the point is at 0 and the camera at -10.
        Assert.Equal(10, top.Z, 3);
        var centre = cam.WorldToScreenPoint(new Vector3(2, 30, 0));
        Assert.Equal(new Vector2(270, 480), new Vector2(centre.X, centre.Y));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f)]
    [InlineData(0f, 0.25f, 1f, 0.5f, 30f)]
    public void ScreenAndWorld_RoundTrip(float vx, float vy, float vw, float vh, float rotation)
    {
        var cam = MakeCamera(new Vector3(-3, 7, -10), size: 4.8f, rotation: rotation);
        // The cases cover the full view, the right half, and a middle band with a camera turned by
        // 30 degrees, so offset, scale and rotation all have to be undone.
        cam.ViewportRect = new Rect(vx, vy, vw, vh);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-5.5f, 9, 0), new Vector3(1, 12, 0) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The screen point goes back in with the depth it came out with. Only X and Y are
            // compared.
            var back = cam.ScreenToWorldPoint(s);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            var vp = cam.WorldToViewportPoint(p);
            var back2 = cam.ViewportToWorldPoint(vp);
            Assert.Equal(p.X, back2.X, 3);
            Assert.Equal(p.Y, back2.Y, 3);
        }
        // The viewport's centre always sees the camera's position.
        var c = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(-3, c.X, 3);
        Assert.Equal(7, c.Y, 3);
    }

    [Fact]
    public void Cameras_DrawByDepth_InTheirViewports()
    {
        var low = MakeCamera(new Vector3(0, 0, -10));
        low.BackgroundColor = Color.Red;
        low.Depth = 0;
        var high = MakeCamera(new Vector3(0, 0, -10));
        high.BackgroundColor = Color.Blue;
        high.Depth = 1;
        high.ViewportRect = new Rect(0, 0, 1, 0.5f); // the bottom half of the view
        Draw();
        // Row 100 is in the upper half, where only the low camera draws. Row 900 is in the lower
        // half, where the high one paints over it.
        Assert.Equal(Red, Px(270, 100));
        Assert.Equal(Blue, Px(270, 900));
        // The low camera clears the whole view with its background, so whatever was drawn before
        // it disappears.
        high.Depth = -1; // now drawn first, and covered
        Draw();
        Assert.Equal(Red, Px(270, 900));
        // The list is sorted by depth, lowest first, and follows a change of depth made after
        // creation.
        Assert.Same(high, Camera.AllCameras[0]);
    }

    [Fact]
    public void Main_PrefersTheMainCameraTag()
    {
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.Zero);
        // A greater depth alone does not make a camera the main one.
        b.Depth = 5;
        Assert.Same(a, Camera.Main);
        b.SceneObject.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        // A disabled camera is passed over even with the tag, and the choice falls back to the
        // untagged one.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }
}

public class SpriteRendererTests : DrawingTest
{
    readonly Camera _cam;

    /// <summary>
    /// Runs anew for each test, so changes to the camera's mask do not carry over. With this
    /// camera, world (x, y) lands on screen (270 + 100x, 480 + 100y); for example (-0.5, 1) lands
    /// on (220, 580).
    /// </summary>
    public SpriteRendererTests()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        _cam = o.AddComponent<Camera>();
        _cam.OrthographicSize = 4.8f; // 100 px per unit on a 960 px high view
    }

    static SpriteRenderer Make(string name, Sprite sprite, Vector3 pos, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void SimpleSprite_CoversItsSizeAroundThePivot()
    {
        // At 100 pixels per unit the sprite is 1 × 2 units. Its pivot is the middle of the bottom
        // edge, so from (1, -1) it reaches half a unit to either side and two units up.
        var r = Make("a", SolidSprite(100, 200, Color.Red, ppu: 100, pivot: new Vector2(0.5f, 0)), new Vector3(1, -1, 0));
        var b = r.Bounds;
        Assert.Equal(new Vector3(0.5f, -1, 0), b.Min);
        Assert.Equal(new Vector3(1.5f, 1, 0), b.Max);
        Draw();
        // world (1, 0) is screen (370, 480): inside; world (1, -1.2) is below the pivot: outside.
        Assert.Equal(Red, PxAtScreen(370, 480));
        Assert.Equal(Black, PxAtScreen(370, 480 - 120));
        // The top edge is at screen row 580, five pixels above this point.
        Assert.Equal(Red, PxAtScreen(370, 480 + 95));
    }

    [Fact]
    public void Sorting_OrderThenDistanceThenActivation()
    {
        var sprite = SolidSprite(100, 100, Color.White);
        var red = Make("red", sprite, Vector3.Zero, order: 2); red.Color = Color.Red;
        var blue = Make("blue", sprite, Vector3.Zero, order: 1); blue.Color = Color.Blue;
        Draw();
        Assert.Equal(Red, PxAtScreen(270, 480));
        blue.SortingOrder = 2; // same order: the later one draws on top
        Draw();
        Assert.Equal(Blue, PxAtScreen(270, 480));
        // The camera stands at z -10, so blue is now 15 away and red 10. Distance decides only
        // because the sorting orders are equal.
        blue.Transform.Position = new Vector3(0, 0, 5); // farther: drawn first
        Draw();
        Assert.Equal(Red, PxAtScreen(270, 480));
        // The layer outranks both order and distance: red goes behind although it is nearer.
        red.SortingLayer = -1;
        Draw();
        Assert.Equal(Blue, PxAtScreen(270, 480));
    }

    [Fact]
    public void CullingMask_LeavesOtherLayersUndrawn()
    {
        var r = Make("a", SolidSprite(100, 100, Color.Red), Vector3.Zero);
        r.SceneObject.Layer = 3;
        // Bit n of the mask stands for layer n, so this shows all layers but 3.
        _cam.CullingMask = ~(1 << 3);
        Draw();
        Assert.Equal(Black, PxAtScreen(270, 480));
        _cam.CullingMask = 1 << 3;
        Draw();
        Assert.Equal(Red, PxAtScreen(270, 480));
    }

    [Fact]
    public void FilledVertical_DrawsTheLowerPartOnly()
    {
        var r = Make("a", SolidSprite(100, 200, Color.Red), Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Filled;
        r.FillMethod = FillMethod.Vertical;
        // The sprite covers rows 380 to 580, and a quarter of 200 pixels is 50. Filled from the
        // bottom it ends at row 430, so 400 is red and 440 is empty.
        r.FillAmount = 0.25f;
        Draw();
        Assert.Equal(Red, PxAtScreen(270, 480 - 100 + 20));
        Assert.Equal(Black, PxAtScreen(270, 480 - 100 + 60));
        // Filled from the top, the same quarter covers rows 530 to 580, so 560 is red and 520 is
        // empty.
        r.FillOrigin = (int)OriginVertical.Top;
        Draw();
        Assert.Equal(Red, PxAtScreen(270, 480 + 100 - 20));
        Assert.Equal(Black, PxAtScreen(270, 480 + 100 - 60));
    }

    [Fact]
    public void SlicedSprite_KeepsBordersAndStretchesTheMiddle()
    {
        // 30×30 sprite: 10 px red border ring, green centre.
        var t = new Texture(30, 30);
        for (int y = 0; y < 30; y++) for (int x = 0; x < 30; x++)
            t.SetPixel(x, y, x < 10 || x >= 20 || y < 10 || y >= 20 ? Color.Red : Color.Green);
        // Point filtering keeps red and green from blending where they meet, so exact colours can
        // be compared close to the border.
        t.Filter = FilterMode.Point;
        var sprite = Sprite.Create(t, pixelsPerUnit: 100, border: new Vector4(10, 10, 10, 10));
        var r = Make("a", sprite, Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Sliced;
        // The size is in world units and replaces the sprite's own 0.3 × 0.3, so the image covers
        // columns 120 to 420 and rows 380 to 580.
        r.Size = new Vector2(3, 2);
        Assert.Equal(new Vector3(3, 2, 0), r.Bounds.Size);
        Draw();
        // 300×200 px around the centre; the border stays 10 px.
        Assert.Equal(Red, PxAtScreen(270 - 145, 480));
        // 15 pixels in from the left edge and so past the 10 pixel border; the check before it is
        // 5 pixels in. Had the border stretched with the sprite, it would be 100 pixels wide and
        // this point red.
        Assert.Equal(Green, PxAtScreen(270 - 135, 480));
        Assert.Equal(Green, PxAtScreen(270 + 135, 480 + 85));
        Assert.Equal(Red, PxAtScreen(270 + 145, 480 + 95));
    }

    [Fact]
    public void FlipX_MirrorsAboutThePivot()
    {
        var t = new Texture(2, 1);
        t.SetPixel(0, 0, Color.Red); t.SetPixel(1, 0, Color.Blue);
        t.Filter = FilterMode.Point;
        var r = Make("a", Sprite.Create(t, pixelsPerUnit: 0.01f), Vector3.Zero); // 2 px → 200 units: covers the view
        // Brings the 200 units down to 2, so the sprite covers columns 170 to 370 and its two
        // pixels meet at 270. The points at 200 and 340 lie one on each side.
        r.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        Draw();
        Assert.Equal(Red, PxAtScreen(200, 480));
        Assert.Equal(Blue, PxAtScreen(340, 480));
        r.FlipX = true;
        Draw();
        Assert.Equal(Blue, PxAtScreen(200, 480));
        Assert.Equal(Red, PxAtScreen(340, 480));
    }

    [Fact]
    public void CustomMesh_DrawsItsTrianglesWithVertexColours()
    {
        var o = new SceneObject("mesh");
        var mr = o.AddComponent<MeshRenderer>();
        // The red vertex at (5, 5) belongs to no triangle, so its colour must not show anywhere.
        mr.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0), new Vector3(5, 5, 0) },
            Colors = new[] { Color.Green, Color.Green, Color.Green, Color.Red },
            Triangles = new[] { 0, 2, 1, 0, 1, 9 }, // the second triangle names a missing vertex: left out
        };
        Draw();
        Assert.Equal(Green, PxAtScreen(270, 480));
        // This is world (-0.9, 0.9), inside the mesh's bounding box but outside the triangle's
        // slanted side.
        Assert.Equal(Black, PxAtScreen(270 - 90, 480 + 90));
    }
}
