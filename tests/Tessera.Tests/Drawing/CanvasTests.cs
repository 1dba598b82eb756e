/*
 * Checks the screen's letterboxed view, canvas scaling and order, image drawing, masks, groups and
 * pointer hits by rendering in software and reading pixels back. The helpers inherited from
 * DrawingTest build a canvas, place boxes on it, fill them and draw. A typical test sets up the
 * scene, draws, and then samples points on both sides of an edge or counts the pixels of a colour.
 * Screen points and box positions have their origin at the lower left. Settings changed after a
 * draw need another draw before pixels are read, while raycasts are asked directly.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class ScreenTests : DrawingTest
{
    /// <summary>
    /// The largest 9:16 view that fits is centred. For 1600 by 900 the width is 900 × 9 / 16 =
    /// 506.25, cut to 506, and the bar is (1600 - 506) / 2 = 547. For 540 by 1200 the height is
    /// 960, leaving 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1600, 900, 547, 0, 506, 900)]  // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall window: bars above and below
    public void View_IsLetterboxedToNineBySixteen(int w, int h, int vx, int vy, int vw, int vh)
    {
        Screen.SetSize(w, h);
        Assert.Equal((vx, vy, vw, vh), (Screen.ViewX, Screen.ViewY, Screen.Width, Screen.Height));
        Assert.Equal((w, h), (Screen.WindowWidth, Screen.WindowHeight));
        // Window pixels and screen points: origin top-left y down against bottom-left y up.
        Assert.Equal(new Vector2(0, 0), Screen.WindowToScreenPoint(new Vector2(vx, vy + vh)));
        Assert.Equal(new Vector2(vw, vh), Screen.WindowToScreenPoint(new Vector2(vx + vw, vy)));
        // Tests the point one pixel left of the view; it only has meaning where there is a left
        // bar, so rows with vx 0 pass through the second operand.
        Assert.False(Screen.IsInView(new Vector2(vx - 1, vy + 1)) && vx > 0);
    }

    [Fact]
    public void Bars_StayClear_WhileTheViewIsDrawn()
    {
        Screen.SetSize(540, 960); // the drawing is the window
        // The target is as wide as the new window, not the view, so that the bars have pixels to
        // read.
        var g = new SoftwareGraphics(800, 960);
        Host.Graphics = g;
        Screen.SetSize(800, 960);
        var canvas = PixelCanvas();
        Fill(Box("all", canvas, 0, 0, 540, 960), Color.Red);
        Host.Step();
        // (800 - 540) / 2 = 130, so the view covers x 130 to 670. The samples at 100 and 700 lie
        // in the bars, those at 140 and 660 just inside the red.
        Assert.Equal(130, Screen.ViewX);
        Assert.Equal((0, 0, 0, 255), g.GetPixelBytes(100, 500));
        Assert.Equal((255, 0, 0, 255), g.GetPixelBytes(140, 500));
        Assert.Equal((255, 0, 0, 255), g.GetPixelBytes(660, 500));
        Assert.Equal((0, 0, 0, 255), g.GetPixelBytes(700, 500));
    }

    [Fact]
    public void LetterboxOff_UsesTheWholeWindow()
    {
        // An aspect of 0 turns letterboxing off.
        Screen.LetterboxAspect = 0;
        Screen.SetSize(1600, 900);
        Assert.Equal((0, 1600, 900), (Screen.ViewX, Screen.Width, Screen.Height));
    }
}

public class CanvasTests : DrawingTest
{
    /// <summary>
    /// The reference size is 1080 by 1920. For a 1000 by 1000 screen, match 0 gives 1000 / 1080 =
    /// 0.9259 and match 1 gives 1000 / 1920 = 0.5208. Match 0.5 gives their geometric mean, 0.6944,
    /// and not the plain average, 0.7234.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1000, 1000, 0f, 0.9259259f)]
    [InlineData(1000, 1000, 1f, 0.5208333f)]
    [InlineData(1000, 1000, 0.5f, 0.6944444f)]
    public void Scaler_MatchesWidthOrHeight(int w, int h, float match, float scale)
    {
        // Without this the view would be cut to 9:16 and the square rows would not test a square.
        Screen.LetterboxAspect = 0;
        Screen.SetSize(w, h);
        var root = PixelCanvas();
        var scaler = root.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        // No frame is stepped here, so the layout has to be brought up to date by hand before it
        // is read.
        Canvas.ForceUpdateCanvases();
        var canvas = root.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The root is measured in canvas units: 540 pixels at scale 0.5 are 1080 units.
        Assert.Equal(w / scale, root.Width, 1);
        Assert.Equal(h / scale, root.Height, 1);
        // The canvas covers the view: its corners are the screen's.
        var r = RectTransformUtility.GetScreenRect(root);
        Assert.Equal(new Rect(0, 0, w, h), new Rect(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height)));
    }

    [Fact]
    public void Canvas_FollowsTheScreenWhenItResizes()
    {
        var root = PixelCanvas();
        root.SceneObject.AddComponent<CanvasScaler>();
        var child = SceneObject.CreateUI("stretch", root).RectTransform!;
        child.Stretch();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(1080, 1920), child.Size);
        // Letterboxing would hold the view at 540 by 960 in the taller window, and the canvas
        // would not change.
        Screen.LetterboxAspect = 0;
        Screen.SetSize(540, 1200);
        Host.Step();
        Assert.Equal(1080, child.Width, 2);
        // The scale follows the width, 540 / 1080 = 0.5, so the height becomes 1200 / 0.5 = 2400.
        Assert.Equal(2400, child.Height, 2);
    }

    [Fact]
    public void CameraCanvas_FillsTheCameraView_AndMovesWithIt()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(10, 20, -10);
        var cam = camObj.AddComponent<Camera>();
        // Half the height of the view: 9.6 units over 960 pixels, or 100 pixels per unit, which
        // makes the view 5.4 units wide.
        cam.OrthographicSize = 4.8f;
        var root = PixelCanvas();
        var canvas = root.SceneObject.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var box = Box("box", root, 0, 0, 270, 480);
        Fill(box, Color.Red);
        Draw();
        Assert.Same(cam, canvas.EventCamera);
        // Canvas units are pixels: the box covers the lower-left quarter of the view.
        Assert.Equal(Red, PxAtScreen(100, 100));
        Assert.Equal(Black, PxAtScreen(400, 100));
        var world = box.Position;
        // The box starts at the view's lower-left corner, half the width (2.7) and half the height
        // (4.8) away from the camera.
        Assert.Equal(10 - 2.7f, world.X, 3);
        Assert.Equal(20 - 4.8f, world.Y, 3);
        camObj.Transform.Position = new Vector3(0, 50, -10);
        Draw();
        Assert.Equal(50 - 4.8f, box.Position.Y, 3);
        var r = RectTransformUtility.GetScreenRect(box);
        // On screen the box has not moved, because the canvas travelled with the camera.
        Assert.Equal(270, r.Width, 1);
        Assert.Equal(0, r.X, 1);
    }

    [Fact]
    public void Canvases_DrawBySortingOrder_ChildrenAfterParents()
    {
        // Created first but with the higher order, so creation order alone would give the wrong
        // picture.
        var top = PixelCanvas("top", sortingOrder: 5);
        Fill(Box("blue", top, 0, 0, 100, 100), Color.Blue);
        var low = PixelCanvas("low", sortingOrder: 1);
        var parent = Fill(Box("red", low, 0, 0, 200, 200), Color.Red);
        Fill(Box("green", parent.RectTransform!, 150, 150, 100, 100), Color.Green);
        Draw();
        Assert.Equal(Blue, PxAtScreen(50, 50));
        // Beyond the blue box, which ends at 100, but still inside the red one, which ends at 200.
        Assert.Equal(Red, PxAtScreen(120, 120));
        // Red and green overlap from 150 to 200, and the child wins.
        Assert.Equal(Green, PxAtScreen(170, 170));
        Assert.Equal(Green, PxAtScreen(230, 230)); // outside the parent: children are not clipped without a mask
    }
}

public class ImageTests : DrawingTest
{
    [Fact]
    public void SlicedImage_BorderKeepsItsPixels_CentreStretches()
    {
        var canvas = PixelCanvas();
        var t = new Texture(30, 30);
        // A red frame 10 pixels wide around a green 10 by 10 centre.
        for (int y = 0; y < 30; y++) for (int x = 0; x < 30; x++)
            t.SetPixel(x, y, x < 10 || x >= 20 || y < 10 || y >= 20 ? Color.Red : Color.Green);
        // Point filtering keeps the colours pure at the seams; blended pixels would not equal Red
        // or Green.
        t.Filter = FilterMode.Point;
        var img = Fill(Box("img", canvas, 100, 100, 300, 120), Color.White);
        img.Sprite = Sprite.Create(t, border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        Draw();
        Assert.Equal(Red, PxAtScreen(105, 160));
        // Only 15 pixels in, yet already green. Stretching the whole 30 pixel texture to 300 would
        // make the red border 100 wide here.
        Assert.Equal(Green, PxAtScreen(115, 160));
        // The image ends at (400, 220), so the right border starts at 390 and the top one at 210.
        // This point is just inside both, the next one just beyond both.
        Assert.Equal(Green, PxAtScreen(385, 205));
        Assert.Equal(Red, PxAtScreen(395, 215));
        img.FillCenter = false;
        Draw();
        // Without its centre the image lets the background through there, while the border is
        // still drawn.
        Assert.Equal(Black, PxAtScreen(250, 160));
        Assert.Equal(Red, PxAtScreen(250, 105));
    }

    /// <summary>
    /// The box holds 400 × 400 = 160000 pixels. The 2% margin allows for pixels cut by the slanted
    /// edge of the fill: at 0.25, between 39200 and 40800 may be green.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void RadialFill_ColoursItsShareOfASquare(float amount)
    {
        var canvas = PixelCanvas();
        var img = Fill(Box("radial", canvas, 70, 280, 400, 400), Color.Green);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        Draw();
        int green = Count(Green);
        Assert.InRange(green, 160000 * amount * 0.98, 160000 * amount * 1.02);
    }

    [Fact]
    public void PreserveAspect_AndNativeSize_FollowTheSprite()
    {
        var canvas = PixelCanvas();
        var img = Fill(Box("img", canvas, 0, 0, 400, 100), Color.White);
        img.Sprite = SolidSprite(20, 10, Color.Red);
        img.PreserveAspect = true;
        Draw();
        // The sprite is 2:1 and the box 4:1, so the height limits it: 100 high and therefore 200
        // wide.
        Assert.Equal(200 * 100, Count(Red));
        img.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), img.RectTransform!.Size);
        img.PixelsPerUnitMultiplier = 2;
        img.SetNativeSize();
        // A multiplier of 2 packs twice the pixels into a unit, halving the native size.
        Assert.Equal(new Vector2(10, 5), img.RectTransform!.Size);
    }

    [Fact]
    public void ClonedImage_DrawsWithItsOwnColour()
    {
        var canvas = PixelCanvas();
        var img = Fill(Box("img", canvas, 0, 0, 100, 100), Color.Red);
        // Drawn once before cloning, so that drawing state shared between the two would show up as
        // a wrong colour in one of them.
        Draw();
        var clone = SceneObject.Instantiate(img.SceneObject, canvas).GetComponent<Image>()!;
        clone.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        clone.Color = Color.Blue;
        Draw();
        Assert.Equal(Red, PxAtScreen(50, 50));
        Assert.Equal(Blue, PxAtScreen(250, 50));
    }
}

public class MaskAndGroupTests : DrawingTest
{
    [Fact]
    public void Masks_ClipChildren_AndNestByIntersection()
    {
        var canvas = PixelCanvas();
        var outer = Box("outer", canvas, 100, 100, 200, 200);
        outer.SceneObject.AddComponent<Mask>();
        var inner = Box("inner", outer, 100, -50, 200, 100); // 200..400 × 50..150 on screen
        inner.SceneObject.AddComponent<Mask>();
        // Reaches well past both masks on all sides, so the masks alone decide what is visible.
        var big = Fill(Box("big", inner, -300, -300, 1000, 1000), Color.Red);
        Draw();
        Assert.Equal(Red, PxAtScreen(250, 120));
        Assert.Equal(Black, PxAtScreen(250, 80));  // inside inner, outside outer
        Assert.Equal(Black, PxAtScreen(350, 120)); // inside inner only
        Assert.Equal(Black, PxAtScreen(150, 120)); // inside outer only
        // The masks share x 200 to 300 and y 100 to 150, and nothing else may be red.
        Assert.Equal(100 * 50, Count(Red));
        // Hit tests obey the same clipping.
        Assert.Equal(big, UISystem.Raycast(new Vector2(250, 120))?.Graphic);
        // The point lies in the inner mask and in the big box, but outside the outer mask, so
        // nothing is hit.
        Assert.Null(UISystem.Raycast(new Vector2(350, 120)));
    }

    [Fact]
    public void MaskGraphic_CanBeHidden_ButStillTakesHits()
    {
        var canvas = PixelCanvas();
        var m = Fill(Box("mask", canvas, 0, 0, 100, 100), Color.Blue);
        m.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Draw();
        Assert.Equal(Black, PxAtScreen(50, 50));
        // Hiding the mask's graphic affects drawing only.
        Assert.Equal(m, UISystem.Raycast(new Vector2(50, 50))?.Graphic);
    }

    [Fact]
    public void CanvasGroups_MultiplyAlpha_AndCanIgnoreTheirParents()
    {
        var canvas = PixelCanvas();
        var a = Box("a", canvas, 0, 0, 400, 400);
        var ga = a.SceneObject.AddComponent<CanvasGroup>();
        ga.Alpha = 0.5f;
        var b = Box("b", a, 0, 0, 400, 400);
        var gb = b.SceneObject.AddComponent<CanvasGroup>();
        gb.Alpha = 0.5f;
        Fill(Box("img", b, 0, 0, 100, 100), Color.White);
        Draw();
        // 0.5 × 0.5 = 0.25, and white at that alpha over black is 255 × 0.25, rounded to 64.
        Assert.Equal((64, 64, 64), PxAtScreen(50, 50));
        Assert.Equal(0.25f, CanvasGroup.GetAlpha(b.GetChild(0).SceneObject), 4);
        // The outer group no longer counts, which leaves 0.5 and a grey of 128.
        gb.IgnoreParentGroups = true;
        Draw();
        Assert.Equal((128, 128, 128), PxAtScreen(50, 50));
        ga.Alpha = 0;
        // Has to be switched back, or the outer alpha of 0 would not reach the image.
        gb.IgnoreParentGroups = false;
        Draw();
        Assert.Equal(Black, PxAtScreen(50, 50));
    }

    [Fact]
    public void Raycast_TopmostFirst_SkippingWhatLetsPointersThrough()
    {
        var low = PixelCanvas("low", 0);
        var back = Fill(Box("back", low, 0, 0, 300, 300), Color.Red);
        var front = Fill(Box("front", back.RectTransform!, 0, 0, 100, 100), Color.Green);
        var overlay = PixelCanvas("overlay", 10);
        var cover = Fill(Box("cover", overlay, 50, 50, 100, 100), Color.Blue);

        var hits = new List<UIHit>();
        UISystem.RaycastAll(new Vector2(75, 75), hits);
        // The canvas with the higher order comes first, then the child ahead of the parent it is
        // drawn over.
        Assert.Equal(new Graphic[] { cover, front, back }, hits.Select(h => h.Graphic));
        Assert.Equal(new Vector3(75, 75, 0), hits[0].WorldPosition);

        cover.RaycastTarget = false;
        Assert.Equal(front, UISystem.Raycast(new Vector2(75, 75))?.Graphic);

        var group = back.SceneObject.AddComponent<CanvasGroup>();
        // Set on the parent, this lets pointers through its child as well, so neither box is hit.
        group.BlocksRaycasts = false;
        Assert.Null(UISystem.Raycast(new Vector2(75, 75)));
        var g2 = front.SceneObject.AddComponent<CanvasGroup>();
        // The child's own group blocks by default and cuts off the parent's setting, which makes
        // the child hittable again.
        g2.IgnoreParentGroups = true;
        Assert.Equal(front, UISystem.Raycast(new Vector2(75, 75))?.Graphic);

        front.SceneObject.SetActive(false);
        // With the child inactive, what remains is the cover, which is no target, and the parent,
        // whose group lets pointers through.
        Assert.Null(UISystem.Raycast(new Vector2(75, 75)));
        Assert.Null(UISystem.Raycast(new Vector2(400, 400)));
    }

    [Fact]
    public void Interactable_IsFalseUnderANonInteractableGroup()
    {
        var canvas = PixelCanvas();
        var a = Box("a", canvas, 0, 0, 10, 10);
        var b = Box("b", a, 0, 0, 10, 10);
        Assert.True(CanvasGroup.IsInteractable(b.SceneObject));
        // Set on the parent only; the child has no group yet and takes over its state.
        a.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Assert.False(CanvasGroup.IsInteractable(b.SceneObject));
        // A group that ignores its parents starts afresh, and its own default is interactable.
        b.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.True(CanvasGroup.IsInteractable(b.SceneObject));
    }

    [Fact]
    public void RaycastOnACameraCanvas_ReportsTheWorldPoint()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 100, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4.8f;
        var root = PixelCanvas();
        var canvas = root.SceneObject.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        var img = Fill(Box("img", root, 0, 0, 540, 480), Color.Red);
        var hit = UISystem.Raycast(new Vector2(270, 240));
        Assert.Equal(img, hit?.Graphic);
        Assert.Same(cam, hit!.Value.Camera);
        // Screen x 270 is the middle of the 540 wide view, where the camera stands at x 0.
        Assert.Equal(0, hit.Value.WorldPosition.X, 3);
        // Screen y 240 is 240 pixels below the middle, and at 100 pixels per unit that is 2.4
        // units under the camera.
        Assert.Equal(100 - 2.4f, hit.Value.WorldPosition.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(img.RectTransform!, new Vector2(10, 10), cam));
        // The box is 480 high, so y 500 is above it although x is inside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(img.RectTransform!, new Vector2(10, 500), cam));
    }
}
