/*
 * Tests UI layout and message broadcasting against a headless engine. The layout tests build a
 * canvas with a layout group and children of known preferred sizes, step the host so that layout
 * runs, and compare the resulting rectangles with sums done by hand. Changes to a group or its
 * children are likewise read only after another step. The broadcast tests attach small listener
 * components that append to one static list, then compare that list and the returned count with
 * the objects that should have been reached.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class LayoutTests : DrawingTest
{
    /// <summary>
    /// Puts the group in the bottom-left corner of a new canvas with a fixed size, so the space to
    /// share is exactly w by h unless a fitter changes it.
    /// </summary>
    RectTransform Group<T>(float w, float h, out T group) where T : Component, new()
    {
        var canvas = PixelCanvas();
        var rt = Box("group", canvas, 0, 0, w, h);
        group = rt.SceneObject.AddComponent<T>();
        return rt;
    }

    /// <summary>
    /// Gives the child a starting size of w by h, which shows in the result only where the group
    /// leaves that axis alone. A flexible size left at -1 claims no spare space by itself: with
    /// force expand off, only a child given a positive flexW grows.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1, float w = 10, float h = 10)
    {
        var rt = Box(name, parent, 0, 0, w, h);
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = prefW; e.PreferredHeight = prefH; e.FlexibleWidth = flexW; e.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>A child's rectangle in its parent's space: x from the left edge, y down from the top edge.</summary>
    static (float X, float Y, float W, float H) Placed(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var lp = child.LocalPosition;
        var r = child.Rect;
        // Local position locates the child's pivot and Rect.X and Rect.Y its corner relative to
        // that pivot, so the sum does not depend on either pivot. The vertical axis is flipped: in
        // a parent 500 high, a child from y = 420 to 470 has top 500 - 470 = 30. Rounding to two
        // decimals lets whole tuples be compared for equality.
        float left = lp.X + r.X - pr.X, top = (pr.Y + pr.Height) - (lp.Y + r.Y + r.Height);
        return (MathF.Round(left, 2), MathF.Round(top, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    }

    [Fact]
    public void Vertical_StacksFromTheTop_WithPaddingAndSpacing()
    {
        var rt = Group<VerticalLayoutGroup>(200, 500, out var g);
        g.Padding = new RectOffset(10, 20, 30, 40);
        g.Spacing = 5;
        g.ChildForceExpandHeight = false;
        var a = Child(rt, "a", prefH: 50);
        var b = Child(rt, "b", prefH: 70);
        Host.Step();
        // The offsets are left 10, right 20, top 30, bottom 40. Width is 200 - 10 - 20 = 170, and
        // b starts at 30 + 50 + 5 = 85.
        Assert.Equal((10f, 30f, 170f, 50f), Placed(a));
        Assert.Equal((10f, 85f, 170f, 70f), Placed(b));
        Assert.Equal(30 + 50 + 5 + 70 + 40, g.PreferredHeight);
    }

    [Theory]
    // control sizes, force expand: widths of three children preferring 50, 100 (flexible 1) and 50 in 400
    [InlineData(true, false, 50f, 300f, 50f)]
    [InlineData(true, true, 116.67f, 166.67f, 116.67f)]
    [InlineData(false, false, 10f, 10f, 10f)]
    public void Horizontal_SharesSpaceByFlexibleSize(bool control, bool force, float w0, float w1, float w2)
    {
        var rt = Group<HorizontalLayoutGroup>(400, 100, out var g);
        g.ChildControlWidth = control;
        g.ChildForceExpandWidth = force;
        var kids = new[] { Child(rt, "a", prefW: 50), Child(rt, "b", prefW: 100, flexW: 1), Child(rt, "c", prefW: 50) };
        Host.Step();
        // The preferred widths add up to 200, leaving 200 spare. Without force expand the one
        // flexible child takes it all, 100 + 200 = 300; with it each child counts as flexible 1
        // and gets 66.67. Without width control the children keep their own 10.
        Assert.Equal(new[] { w0, w1, w2 }, kids.Select(k => MathF.Round(k.Width, 2)));
        float x = 0;
        foreach (var k in kids)
        {
            // Children must touch without gaps: each starts where the widths before it end, for
            // example at 0, 50 and 350 in the first case.
            if (control) Assert.Equal(MathF.Round(x, 2), Placed(k).X, 1);
            x += k.Width;
        }
    }

    [Fact]
    public void Horizontal_AlignsContentThatDoesNotFill()
    {
        var rt = Group<HorizontalLayoutGroup>(400, 100, out var g);
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.LowerRight;
        var a = Child(rt, "a", prefW: 100, prefH: 40);
        Host.Step();
        // Lower right leaves all spare space on the left and above: 400 - 100 = 300 and 100 - 40 =
        // 60.
        Assert.Equal((300f, 60f, 100f, 40f), Placed(a));
    }

    [Fact]
    public void Grid_FillsRowsOfFixedColumns()
    {
        var rt = Group<GridLayoutGroup>(400, 400, out var g);
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var kids = Enumerable.Range(0, 5).Select(i => Child(rt, $"c{i}")).ToArray();
        Host.Step();
        Assert.Equal((0f, 0f, 100f, 50f), Placed(kids[0]));
        Assert.Equal((220f, 0f, 100f, 50f), Placed(kids[2]));
        // Index 4 falls in the second row, second column: x = 100 + 10 and y = 50 + 5.
        Assert.Equal((110f, 55f, 100f, 50f), Placed(kids[4]));
        g.StartCorner = GridLayoutGroup.Corner.UpperRight;
        Host.Step();
        // Starting from the upper right, the first cell takes the third column, 2 * 110 = 220.
        // Setting the property is enough to have the grid laid out again on the next step.
        Assert.Equal((220f, 0f, 100f, 50f), Placed(kids[0]));
    }

    [Fact]
    public void Children_ShownHiddenOrAdded_AreLaidOutAgainNextFrame()
    {
        var rt = Group<VerticalLayoutGroup>(200, 500, out var g);
        g.ChildForceExpandHeight = false;
        var a = Child(rt, "a", prefH: 50);
        var b = Child(rt, "b", prefH: 50);
        Host.Step();
        Assert.Equal(50, Placed(b).Y);
        // An inactive child gives up its space, so b moves up to 0; a stays hidden for the rest of
        // the test, and later only c, 20 high, stands before b.
        a.SceneObject.SetActive(false);
        Host.Step();
        Assert.Equal(0, Placed(b).Y);
        var c = Child(rt, "c", prefH: 20);
        c.SetAsFirstSibling();
        Host.Step();
        Assert.Equal(20, Placed(b).Y);
        // A child that ignores layout keeps a position set by hand; if the group still drove it,
        // the step would overwrite (7, -7).
        b.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        b.AnchoredPosition = new Vector2(7, -7);
        Host.Step();
        Assert.Equal(new Vector2(7, -7), b.AnchoredPosition);
    }

    [Fact]
    public void FitterOnAGroup_GrowsWithItsRows()
    {
        // The starting height of 10 is too small for any row, so the expected 150, and 190 after a
        // fifth row, can only come from the fitter reading the group's preferred height.
        var rt = Group<VerticalLayoutGroup>(200, 10, out var g);
        g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        var fit = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(rt, $"r{i}", prefH: 30);
        Host.Step();
        Assert.Equal(4 * 30 + 3 * 10, rt.Height, 2);
        Child(rt, "r4", prefH: 30);
        Host.Step();
        Assert.Equal(5 * 30 + 4 * 10, rt.Height, 2);
    }

    [Fact]
    public void ImageAndText_ReportTheirContentSizes()
    {
        var rt = Group<HorizontalLayoutGroup>(1000, 100, out var g);
        // With force expand on, spare width would be added to both children and hide their content
        // sizes. Off, the image is as wide as its 64-pixel sprite and the text starts right after
        // it at 64.
        g.ChildForceExpandWidth = false;
        var img = Box("img", rt, 0, 0, 1, 1).SceneObject.AddComponent<Image>();
        img.Sprite = SolidSprite(64, 32, Color.White);
        var text = Box("txt", rt, 0, 0, 1, 1).SceneObject.AddComponent<Text>();
        text.Font = Latin();
        text.FontSize = 30;
        text.Value = "label";
        Host.Step();
        Assert.Equal(64, img.RectTransform!.Width, 2);
        Assert.Equal(text.PreferredWidth, text.RectTransform!.Width, 2);
        Assert.Equal(64, Placed(text.RectTransform!).X, 2);
    }

    [Fact]
    public void SetInsetAndSize_AnchorsToAnEdge()
    {
        var canvas = PixelCanvas();
        var parent = Box("p", canvas, 0, 0, 300, 200);
        var c = Box("c", parent, 0, 0, 10, 10);
        // A centred pivot shows that insets are measured to the rectangle's edge and not to its
        // pivot: right edge 300 - 20 = 280, left edge 280 - 100 = 180, bottom 10, top 10 + 40 =
        // 50.
        c.Pivot = new Vector2(0.5f, 0.5f);
        c.SetInsetAndSizeFromParentEdge(RectEdge.Right, 20, 100);
        c.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 10, 40);
        // No frame is stepped here, so the canvases are updated explicitly before the corners are
        // read. Corner 0 is the bottom left and corner 2 the top right.
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Assert.Equal(new Vector3(180, 10, 0), corners[0]);
        Assert.Equal(new Vector3(280, 50, 0), corners[2]);
    }
}

public class BroadcastTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test builds its objects under a host of
    /// its own.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static, so it outlives a single test; each test clears it first. Entries keep the order of
    /// delivery, which the assertions compare too.
    /// </summary>
    public static List<string> Calls = new();

    /// <summary>
    /// One handler is public and the other private, and both are expected to be called, so a
    /// receiver's access level must not matter. The tag tells the listeners apart in Calls.
    /// </summary>
    sealed class Listener : Component
    {
        public string Tag = "";
        public void OnLocalize() => Calls.Add("localize " + Tag);
        void OnChangeFont(Font? f) => Calls.Add("font " + Tag + " " + (f?.Name ?? "null"));
    }

    class ThrowerBase : Component
    {
        protected void OnLocalize() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Declares no handler itself: the message has to find the protected one inherited from
    /// ThrowerBase.
    /// </summary>
    sealed class Thrower : ThrowerBase { }

    sealed class Other : Component { }

    [Fact]
    public void Send_ReachesLiveComponentsOnly_AndSurvivesAThrowingReceiver()
    {
        Calls.Clear();
        var a = new SceneObject("a");
        a.AddComponent<Thrower>();
        a.AddComponent<Listener>().Tag = "a";
        var b = new SceneObject("b", a.Transform);
        b.AddComponent<Listener>().Tag = "b";
        b.AddComponent<Other>();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Listener>().Tag = "hidden";
        hidden.SetActive(false);
        var off = new SceneObject("off").AddComponent<Listener>();
        off.Tag = "off";
        off.Enabled = false;
        var logged = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, t) => logged.Add(t);
        try
        {
            // Only a and b count. The thrower is called but not counted, the inactive object and
            // the disabled component are skipped, and Other has no such method. The thrower comes
            // before a's listener, so its exception must not stop the delivery.
            Assert.Equal(2, Broadcast.Send("OnLocalize"));
        }
        finally { Log.Sink = sink; }
        Assert.Equal(new[] { "localize a", "localize b" }, Calls);
        Assert.Contains(logged, l => l.Contains("boom"));
    }

    [Fact]
    public void Send_PassesTheArgument_AndCanStayInASubtree()
    {
        Calls.Clear();
        var font = Font.Load("fonts/DejaVuSans.ttf");
        var root = new SceneObject("root");
        root.AddComponent<Listener>().Tag = "root";
        new SceneObject("elsewhere").AddComponent<Listener>().Tag = "elsewhere";
        Assert.Equal(1, Broadcast.Send(root, "OnChangeFont", font));
        Assert.Equal(new[] { "font root DejaVuSans" }, Calls);
        Calls.Clear();
        // Sent without an argument, the handler still runs and receives null for its parameter.
        // With no root given, the message reaches both separate trees.
        Broadcast.Send("OnChangeFont");
        Assert.Equal(new[] { "font root null", "font elsewhere null" }, Calls);
        Assert.Equal(0, Broadcast.Send("NoSuchMethod"));
    }
}
