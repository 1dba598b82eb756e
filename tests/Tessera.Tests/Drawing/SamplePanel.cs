/*
 * Builds in code the scene that the screenshot tests draw and compare with stored images. Build
 * creates a scaled canvas, lays out its parts in 1080 by 1920 reference units and returns the
 * components a caller may want to change or inspect. Its two sprites are computed pixel by pixel,
 * so no image files are needed; they also serve the world scene of the screenshot tests.
 * Everything here is deterministic, and a visible change to a colour, text or position calls for
 * new reference images.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

/// <summary>A small screen built in code: a sliced panel, text in two fonts (one line CJK), a radial fill and a
/// masked, clipped list laid out by a vertical group.</summary>
public static class SamplePanel
{
    /// <summary>
    /// The fields start as null and Build sets every one of them before it returns, so they can be
    /// read without checks afterwards. Rows is in display order, top to bottom.
    /// </summary>
    public sealed class Parts
    {
        public Canvas Canvas = null!;
        public Image Panel = null!;
        public Text Title = null!;
        public Text Cjk = null!;
        public Image Radial = null!;
        public Image Bar = null!;
        public RectTransform ListViewport = null!;
        public RectTransform ListContent = null!;
        public List<Image> Rows = new();
    }

    /// <summary>A 48×48 panel sprite: a light rim 6 px wide with rounded corners around a dark fill; border 16.</summary>
    public static Sprite PanelSprite()
    {
        const int n = 48;
        var t = new Texture(n, n, name: "panel");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // distance outside a 12 px rounded corner
                float cx = Math.Clamp(x + 0.5f, 12, n - 12), cy = Math.Clamp(y + 0.5f, 12, n - 12);
                // Distance from the pixel centre to the nearest point of the inner square from 12
                // to 36. Halfway up the left side, x = 0 gives 11.5 (rim), x = 5 gives 6.5 (rim)
                // and x = 6 gives 5.5 (fill). The corner pixel gives about 16.3 and stays clear,
                // which rounds the corner.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Color c;
                if (d > 12) c = Color.Clear;
                else if (d > 6) c = new Color(0.95f, 0.65f, 0.25f);
                else c = new Color(0.12f, 0.14f, 0.26f, 0.95f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        // The border of 16 is larger than the corner radius of 12, so the curves lie wholly inside
        // the corner slices and are not stretched when the panel grows.
        return Sprite.Create(t, border: new Vector4(16, 16, 16, 16), name: "panel");
    }

    /// <summary>A 32×32 disc sprite (white, for tinting).</summary>
    public static Sprite DiscSprite()
    {
        const int n = 32;
        var t = new Texture(n, n, name: "disc");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                // Coverage falls from 1 to 0 over the last pixel of the radius, which smooths the
                // edge: a pixel at distance 15.5 gets alpha 0.5, one at 15 or less is opaque, one
                // at 16 or more is clear.
                float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return Sprite.Create(t, name: "disc");
    }

    /// <summary>
    /// Where the anchors coincide, size is the real size; where they span the parent, it is added
    /// to the parent's size, so zero fills it and a negative value insets it. A null pivot keeps
    /// the one CreateUI gave.
    /// </summary>
    static RectTransform UI(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax;
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Adds the objects to the running engine, so the callers create a host first. The fonts stay
    /// the caller's business, including the bold face and fallbacks that the texts below rely on.
    /// </summary>
    public static Parts Build(Font latin, Font cjk)
    {
        var parts = new Parts();
        var root = SceneObject.CreateUI("SampleCanvas");
        parts.Canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // On the 540 by 960 view used by the tests, width and height both ask for a scale of 0.5,
        // so the layout keeps its proportions.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Anchor at the top centre of the parent. Together with a pivot of (0.5, 1), a y of -60
        // means the element's top edge lies 60 units below the panel's top.
        var top = new Vector2(0.5f, 1f);

        var bg = UI("Background", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        bg.Color = Color.FromHex("#1B1F3B");

        var panelRt = UI("Panel", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(900, 1500));
        parts.Panel = panelRt.SceneObject.AddComponent<Image>();
        parts.Panel.Sprite = PanelSprite();
        parts.Panel.Type = ImageType.Sliced;
        parts.Panel.PixelsPerUnitMultiplier = 0.5f;

        var title = UI("Title", panelRt, top, top, new Vector2(0, -60), new Vector2(820, 110), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Text>();
        title.Font = latin;
        title.FontSize = 84;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Value = "Tessera <color=#F2A541>Tiles</color>";
        parts.Title = title;

        // Starts at 190, clear of the title, which spans 60 to 170 below the panel's top.
        var cjkText = UI("Cjk", panelRt, top, top, new Vector2(0, -190), new Vector2(820, 90), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Text>();
        cjkText.Font = cjk;
        cjkText.FontSize = 54;
        cjkText.Alignment = TextAnchor.MiddleCenter;
        cjkText.Color = Color.FromHex("#9AD1FF");
        // Mixes Chinese, Japanese and Korean in one line, so the font or its fallbacks must cover
        // all three scripts.
        cjkText.Value = "你好世界 こんにちは 안녕하세요";
        parts.Cjk = cjkText;

        var ringBack = UI("RingBack", panelRt, top, top, new Vector2(-220, -330), new Vector2(300, 300), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        ringBack.Sprite = DiscSprite();
        ringBack.Color = new Color(1, 1, 1, 0.15f);
        // Shares the rectangle of RingBack and is created after it, so it draws over it and the
        // unfilled 30 percent shows the faint disc. Bar and BarBack work the same way.
        var radial = UI("Radial", panelRt, top, top, new Vector2(-220, -330), new Vector2(300, 300), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        radial.Sprite = DiscSprite();
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = (int)Origin360.Top;
        radial.FillAmount = 0.7f;
        radial.Color = Color.FromHex("#5EE07A");
        parts.Radial = radial;

        var barBack = UI("BarBack", panelRt, top, top, new Vector2(190, -440), new Vector2(360, 60), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        barBack.Color = new Color(1, 1, 1, 0.15f);
        var bar = UI("Bar", panelRt, top, top, new Vector2(190, -440), new Vector2(360, 60), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.4f;
        bar.Color = Color.FromHex("#F2A541");
        parts.Bar = bar;

        // A list taller than its viewport, scrolled so rows are cut at both edges.
        var viewport = UI("Viewport", panelRt, top, top, new Vector2(0, -700), new Vector2(780, 640), new Vector2(0.5f, 1f));
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        // Rows are children of the viewport through the content, so the mask cuts them to its 780
        // by 640 area.
        viewport.SceneObject.AddComponent<Mask>();
        parts.ListViewport = viewport;
        // Stretches with the viewport's width and hangs from its top edge, shifted 70 up as if
        // scrolled. The height of 0 is only a start; the fitter below sets it from the rows.
        var content = UI("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 70), new Vector2(0, 0), new Vector2(0.5f, 1f));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 16;
        group.Padding = new RectOffset(20, 20, 20, 20);
        group.ChildForceExpandHeight = false;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        parts.ListContent = content;
        // Content height is 8 * 110 + 7 * 16 + 2 * 20 = 1032 against a viewport of 640. Row i
        // starts at 20 + 126 * i - 70: row 0 spans -50 to 60 and is cut at the top, row 5 spans
        // 580 to 690 and is cut at the bottom, and rows 6 and 7 lie outside.
        for (int i = 0; i < 8; i++)
        {
            var row = SceneObject.CreateUI($"Row{i}", content);
            var img = row.AddComponent<Image>();
            img.Color = i % 2 == 0 ? Color.FromHex("#2E3A6E") : Color.FromHex("#3C4A86");
            row.AddComponent<LayoutElement>().PreferredHeight = 110;
            parts.Rows.Add(img);
            var label = UI("Label", row.Transform, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-60, 0)).SceneObject.AddComponent<Text>();
            label.Font = latin;
            label.FontSize = 52;
            label.Alignment = TextAnchor.MiddleLeft;
            // The number is computed from the index, 120 for the first row and 379 for the last,
            // so every run draws the same text.
            label.Value = $"Song {i + 1}  <b>★ {(i * 37 + 120) % 1000}</b>";
        }
        return parts;
    }
}
