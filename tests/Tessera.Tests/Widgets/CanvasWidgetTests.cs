/*
 * Runs buttons, lists and colliders through canvases and a camera, with scripted input going in
 * and host frames carrying it to the widgets. Canvas, Box and ImageButton build the scene so that
 * a box's numbers can be read as screen pixels, which lets a test work out by hand what lies under
 * a point. Input is queued first and takes effect only when _host is stepped, so assertions about
 * a press or click follow a step. The last test uses no canvas: it turns a screen point into a
 * world point through the main camera.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.WidgetTests;

/// <summary>Widgets on real canvases: graphics are hit through the UI system, screen points are the view's
/// pixels from its bottom-left corner.</summary>
public sealed class CanvasWidgetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();
    public void Dispose() => _host.Dispose();

    static Vector2 V(float x, float y) => new(x, y);

    static RectTransform Canvas(int order = 0)
    {
        var o = SceneObject.CreateUI("Canvas");
        o.AddComponent<Canvas>().SortingOrder = order;
        return o.RectTransform!;
    }

    static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        // With anchors and pivot at zero, AnchoredPosition is the box's bottom-left corner
        // measured from its parent's, so a box at 100 with size 300 covers 100 to 400.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    static Button ImageButton(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var rt = Box(name, parent, x, y, w, h);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    [Fact]
    public void A_click_reaches_the_topmost_image_button_only_across_canvases()
    {
        var low = Canvas(0);
        var high = Canvas(5);
        var under = ImageButton(low, "Under", 0, 0, 300, 300, Color.Red);
        var over = ImageButton(high, "Over", 100, 100, 300, 300, Color.Blue);
        var label = Box("Label", over.RectTransform!, 0, 0, 50, 50).SceneObject.AddComponent<Text>();
        // Makes the text itself the thing that is hit; it has no button, so the click must be
        // passed up to its parent for Over to count it.
        label.RaycastTarget = true;
        int u = 0, o = 0;
        under.Clicked += () => u++;
        over.Clicked += () => o++;

        _input.Click(V(120, 120));                     // on the label inside the upper button
        _host.Step(2);
        // Both buttons cover 250, and the canvas with sorting order 5 wins over the one with 0;
        // only Under covers 50, which gives one click to two.
        _input.Click(V(250, 250));
        _host.Step(2);
        _input.Click(V(50, 50));
        _host.Step(2);
        Assert.Equal((1, 2), (u, o));

        // The upper canvas still covers 250 but no longer takes hits, so the same click now falls
        // through to Under.
        high.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        _input.Click(V(250, 250));
        _host.Step(2);
        Assert.Equal((2, 2), (u, o));
    }

    [Fact]
    public void A_button_tints_its_image_and_keeps_the_colour_set_from_outside()
    {
        var canvas = Canvas();
        var b = ImageButton(canvas, "B", 0, 0, 100, 100, new Color(1, 0.5f, 0.5f, 0.8f));
        var img = (Image)b.TargetGraphic!;
        // With no fade the full tint is there after a single step, so exact colours can be
        // compared.
        b.Colors.FadeDuration = 0;
        _host.Step();
        _input.Press(V(50, 50), 1);
        _host.Step();
        var pressed = b.Colors.PressedColor;
        // The tint is multiplied into the image's own colour channel by channel, while alpha stays
        // at the 0.8 it was given.
        Assert.Equal(new Color(pressed.R, 0.5f * pressed.G, 0.5f * pressed.B, 0.8f), img.Color);

        img.Alpha = 0.4f;                              // a fade of the image's alpha is left alone
        _input.Release(1);
        _host.Step();
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.4f), img.Color);

        img.Color = Color.Green;                       // a new colour from outside is the new untinted colour
        b.Interactable = false;
        _host.Step();
        var d = b.Colors.DisabledColor;
        Assert.Equal(new Color(0, d.G, 0, 1), img.Color);
        // Disabling the component takes the tint off at once, which is why no step comes before
        // the check.
        b.Enabled = false;
        Assert.Equal(Color.Green, img.Color);
    }

    [Fact]
    public void A_masked_list_scrolls_up_with_the_finger_and_rows_outside_the_mask_take_no_press()
    {
        var canvas = Canvas();
        var viewport = Box("List", canvas, 0, 200, 300, 500);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<Mask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        // Without inertia the content stays where the drag leaves it, which the exact offset below
        // depends on.
        scroll.Inertia = false;
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        scroll.Content = content;
        var row = Box("Row", content, 0, 0, 300, 100);
        row.SceneObject.AddComponent<Image>();
        var text = Box("Title", row, 0, 0, 300, 100).SceneObject.AddComponent<Text>();
        text.RaycastTarget = false;
        row.SceneObject.AddComponent<Button>();
        var list = viewport.SceneObject.AddComponent<ListView>();
        list.ItemTemplates.Add(row.SceneObject);
        int clicked = -1;
        list.InitListView(100, (item, index) =>
        {
            item.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = $"Song {index}";
            // Rows are reused for other indices, so the handler is added once per row object and
            // reads ItemIndex when clicked; capturing index would report the row's first use.
            if (item.IsInitHandlerCalled) return;
            item.IsInitHandlerCalled = true;
            item.GetComponent<Button>()!.Clicked += () => clicked = item.ItemIndex;
        });
        _host.Step();

        // The finger travels 410 in 5 steps of 82 and the first step does not move the content, so
        // 410 - 82 = 328, which lies inside row 3 (300 to 400).
        _input.Drag(_host, V(150, 250), V(150, 660), steps: 5);   // finger up: the list moves up, later rows come in
        Assert.Equal(328, content.AnchoredPosition.Y, 1);
        Assert.Equal(3, list.ShownItems[0].ItemIndex);

        _input.Click(V(150, 650));                                // 50 below the view's top: row 3 (top at 300 in content)
        _host.Step(2);
        Assert.Equal(3, clicked);
        clicked = -1;
        // The viewport spans 200 to 700 on screen. Row 8, at 800 to 900 in the content, would
        // reach from 228 down to 128, so only the mask keeps this click off it.
        _input.Click(V(150, 150));                                // below the viewport: masked rows are not hit
        _host.Step(2);
        Assert.Equal(-1, clicked);
        Assert.Equal("Song 3", list.ShownItems[0].Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Colliders_are_hit_through_the_main_camera_when_no_hook_is_set()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.AddComponent<Camera>().OrthographicSize = 4.8f;         // 100 screen points a unit on a 960-high view
        var tile = new SceneObject("Tile");
        tile.Transform.Position = new Vector3(1, 12, 0);
        tile.AddComponent<BoxCollider2D>().Size = new Vector2(1.35f, 4.8f);
        var rec = tile.AddComponent<InputTests.Recorder>();
        // The view's centre (270, 480) maps to the camera's (0, 10), so 120 and 150 points further
        // is world (1.2, 11.5), inside the tile's 0.325 to 1.675 by 9.6 to 14.4.
        _input.Press(V(270 + 120, 480 + 150));
        _host.Step();
        Assert.Equal("enter,down", rec.Joined);
        Assert.Equal(1.2f, rec.LastPressWorld.X, 3);
        Assert.Equal(11.5f, rec.LastPressWorld.Y, 3);
    }
}
