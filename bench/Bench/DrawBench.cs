/*
 * Measures three costs of a UI tree: copying it, drawing it while nothing moves, and drawing it
 * while its list scrolls. BuildTemplate makes the tree once and Run keeps it inactive as the
 * source of the copies. Copies made for the first figure are destroyed at once; one later copy
 * stays alive and serves all the frame figures. The warm-up steps and copies have to come before
 * the timing, or first-use work would count in the samples.
 */
using System.Numerics;
using Tessera;

namespace Bench;



/// <summary>UI figures: instantiating a 200-object UI tree, and a steady frame of drawing it (layout, meshes,
/// glyphs) into a backend that only counts.</summary>
public static class DrawBench
{
    /// <summary>Takes the calls and does no drawing, so that the figure is the engine's own work.</summary>
    sealed class CountingGraphics : IGraphics
    {
        /// <summary>
        /// Indices come three to a triangle, so a call with 600 of them adds 200.
        /// </summary>
        public long Triangles, Glyphs;
        public int Width => Screen.WindowWidth;
        public int Height => Screen.WindowHeight;
        public void Clear(Color color) { }
        public void FillRect(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public float MeasureText(string text, float size) => 0;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) => Triangles += indices.Length / 3;
        public void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold) => Glyphs++;
        public void SetClip(int x, int y, int width, int height) { }
        public void ClearClip() { }
    }

    /// <summary>A screen of 200 objects: a panel, a title, and 49 rows of four objects (row, icon, label, score)
    /// in a masked vertical list.</summary>
    static SceneObject BuildTemplate(Transform parent, Font font, Sprite sprite)
    {
        var screen = SceneObject.CreateUI("Screen", parent);
        screen.RectTransform!.Stretch();
        var bg = screen.AddComponent<Image>();
        bg.Sprite = sprite; bg.Type = ImageType.Sliced;
        var title = SceneObject.CreateUI("Title", screen.Transform);
        title.RectTransform!.AnchoredPosition = new Vector2(0, 800);
        title.RectTransform!.SizeDelta = new Vector2(800, 120);
        var t = title.AddComponent<Text>();
        t.Font = font; t.FontSize = 64; t.Value = "Songs <color=#F2A541>list</color>"; t.Alignment = TextAnchor.MiddleCenter;
        var list = SceneObject.CreateUI("List", screen.Transform);
        list.RectTransform!.SizeDelta = new Vector2(900, 1400);
        list.AddComponent<Mask>();
        list.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        var content = SceneObject.CreateUI("Content", list.Transform);
        // Anchors on the parent's top edge and a pivot at the top make the content span the list's
        // width and grow downwards as rows are added.
        content.RectTransform!.AnchorMin = new Vector2(0, 1);
        content.RectTransform!.AnchorMax = new Vector2(1, 1);
        content.RectTransform!.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        // With forced expansion off, rows keep their preferred height. The content then needs 49 x
        // 100 + 48 x 8 = 5,284 units against a list 1,400 high, so most rows lie outside the mask.
        group.Spacing = 8; group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // 49 rows of 4 objects give 196; the screen, title, list and content bring the tree to
        // 200.
        for (int i = 0; i < 49; i++)
        {
            var row = SceneObject.CreateUI($"Row{i}", content.Transform);
            row.AddComponent<Image>().Color = i % 2 == 0 ? Color.FromHex("#2E3A6E") : Color.FromHex("#3C4A86");
            row.AddComponent<LayoutElement>().PreferredHeight = 100;
            var icon = SceneObject.CreateUI("Icon", row.Transform);
            icon.RectTransform!.SizeDelta = new Vector2(80, 80);
            icon.RectTransform!.AnchoredPosition = new Vector2(-380, 0);
            var ii = icon.AddComponent<Image>();
            ii.Sprite = sprite; ii.Type = ImageType.Filled; ii.FillAmount = 0.6f;
            var label = SceneObject.CreateUI("Label", row.Transform);
            label.RectTransform!.SizeDelta = new Vector2(500, 80);
            var lt = label.AddComponent<Text>();
            lt.Font = font; lt.FontSize = 44; lt.Value = $"Song number {i + 1}";
            var score = SceneObject.CreateUI("Score", row.Transform);
            score.RectTransform!.SizeDelta = new Vector2(200, 80);
            score.RectTransform!.AnchoredPosition = new Vector2(330, 0);
            var st = score.AddComponent<Text>();
            // Multiplying by 37 and wrapping at 1,000 varies the digits from row to row: row 28
            // shows 36, from 1,036.
            st.Font = font; st.FontSize = 44; st.Value = $"<b>{i * 37 % 1000}</b>"; st.Alignment = TextAnchor.MiddleRight;
        }
        return screen;
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree: a label gives 1, a row with its three
    /// children gives 4.
    /// </summary>
    static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(540, 960);
        var g = new CountingGraphics();
        host.Graphics = g;
        var font = Font.Load("fonts/DejaVuSans.ttf");
        font.Bold = Font.Load("fonts/DejaVuSans-Bold.ttf");
        var tex = new Texture(48, 48);
        Array.Fill(tex.Pixels, (byte)255);
        // 16-unit borders on a 48 x 48 texture cut it into nine equal cells for the sliced
        // background.
        var sprite = Sprite.Create(tex, border: new Vector4(16, 16, 16, 16));

        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var template = BuildTemplate(canvasObj.Transform, font, sprite);
        int objects = CountObjects(template.Transform);
        // Kept inactive so that the template adds nothing to the measured frames; this is also why
        // each copy is activated explicitly after it is made.
        template.SetActive(false);
        host.Step(2);

        // Warm up the cloner's plans and the JIT.
        for (int i = 0; i < 20; i++) { var c = SceneObject.Instantiate(template, canvasObj.Transform); c.SetActive(true); SceneObject.DestroyImmediate(c); }
        // A sample covers copying, activating and destroying, with no host frame in between.
        // Destroying inside the sample also keeps copies from piling up under the canvas and
        // slowing later samples.
        var instantiate = Measure.MedianMicros(101, () =>
        {
            var c = SceneObject.Instantiate(template, canvasObj.Transform);
            c.SetActive(true);
            SceneObject.DestroyImmediate(c);
        });
        Measure.Report($"instantiate a UI tree of {objects} objects (and destroy)", instantiate / 1000.0, "ms", 5.0);

        var live = SceneObject.Instantiate(template, canvasObj.Transform);
        live.SetActive(true);
        host.Step(3);
        var frame = Measure.MedianMicros(301, () => host.Step());
        // Reset here so that the next single step gives the counts of one frame.
        g.Triangles = g.Glyphs = 0;
        host.Step();
        Measure.Report($"frame: layout and draw of it ({g.Triangles} triangles, {g.Glyphs} glyphs)", frame / 1000.0, "ms");
        var bytes = Measure.Allocated(() => host.Step(300));
        Measure.Report("allocated over 300 steady frames", bytes, "bytes", 0);

        // Looked up in the live copy, since moving the inactive template's list would not change
        // what is drawn.
        var content = (RectTransform)live.Transform.Find("List/Content")!;
        var scroll = Measure.MedianMicros(301, () =>
        {
            // Moving on every sample keeps a frame from repeating the last one. 301 moves of 3
            // units come to 903, well inside the 3,884 units by which the content exceeds the
            // list, so rows still fill the mask at the end.
            content.AnchoredPosition += new Vector2(0, 3);
            host.Step();
        });
        Measure.Report("frame while the list scrolls", scroll / 1000.0, "ms");
    }
}
