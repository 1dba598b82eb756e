/*
 * Supplies the colours, painted shapes and builder calls that SongPackPromoteView.Build assembles
 * its card from. A shape sprite is painted when its property is first read, from a point test on
 * RoundedBox or InPolygon, and is then kept in a static field that later readers share. Gradient
 * keeps nothing and makes a new texture on each call. Layout starts with Rect or Fill, which
 * create the object; Box, Label or Button then add components to that same object.
 */
using System;
using System.Numerics;
using Game.Widgets;
using Tessera;

namespace Game.Songs;

/// <summary>The small pieces the album widgets are built from in code: boxes, labels, buttons, and the pictures
/// they use, painted once into textures.</summary>
public static class AlbumUi
{
    public static readonly Color Ink = Color.FromHex("#1B1F3B");
    public static readonly Color Light = Color.FromHex("#F4F1E8");
    public static readonly Color Muted = Color.FromHex("#C9C6E0");
    public static readonly Color Gold = Color.FromHex("#F2A541");
    public static readonly Color Diamond = Color.FromHex("#4FC3F7");
    public static readonly Color Trial = Color.FromHex("#7ED957");

    /// <summary>
    /// Each field stays null until its property is first read; later reads return the same
    /// instance, so changing one of these sprites changes it wherever it is used.
    /// </summary>
    static Sprite? _round, _pill, _arrow, _gem, _lockIcon, _play;

    /// <summary>A white box with rounded corners, sliced so it stretches to any size.</summary>
    public static Sprite Round => _round ??= Paint("album_round", 128, (u, v) => RoundedBox(u, v, 0.25f), new Vector4(40, 40, 40, 40));
    /// <summary>A white pill, sliced.</summary>
    public static Sprite Pill => _pill ??= Paint("album_pill", 128, (u, v) => RoundedBox(u, v, 0.5f), new Vector4(60, 60, 60, 60));
    /// <summary>A chevron pointing down.</summary>
    public static Sprite Arrow => _arrow ??= Paint("album_arrow", 64, (u, v) =>
        InPolygon([new(0.15f, 0.65f), new(0.3f, 0.78f), new(0.5f, 0.52f), new(0.7f, 0.78f), new(0.85f, 0.65f), new(0.5f, 0.25f)], u, v));
    /// <summary>A cut gem.</summary>
    public static Sprite Gem => _gem ??= Paint("album_gem", 64, (u, v) =>
        InPolygon([new(0.2f, 0.7f), new(0.35f, 0.85f), new(0.65f, 0.85f), new(0.8f, 0.7f), new(0.5f, 0.12f)], u, v));
    /// <summary>A padlock.</summary>
    public static Sprite Lock => _lockIcon ??= Paint("album_lock", 64, (u, v) =>
        RoundedBox((u - 0.18f) / 0.64f, v / 0.55f, 0.2f) && v < 0.55f
        || MathF.Abs(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.58f) * (v - 0.58f)) - 0.2f) < 0.06f && v >= 0.55f);
    /// <summary>A play triangle.</summary>
    public static Sprite Play => _play ??= Paint("album_play", 64, (u, v) => InPolygon([new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.82f, 0.5f)], u, v));

    /// <summary>A vertical two-colour gradient with rounded corners (the card's and row's default background).</summary>
    public static Sprite Gradient(string name, Color top, Color bottom)
    {
        const int N = 128;
        var t = new Texture(N, N, name: name);
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // Samples the pixel's centre, with row 0 at the top of the gradient: y = 0 gives v
                // = 1 - 0.5/128, about 0.996, so the Lerp lands almost on the top colour.
                float u = (x + 0.5f) / N, v = 1f - (y + 0.5f) / N;
                var c = Color.Lerp(bottom, top, v);
                t.SetPixel(x, y, RoundedBox(u, v, 0.2f) ? c : c.WithAlpha(0));
            }
        t.Apply();
        // The corner radius is 0.2 * 128 = 25.6 pixels, so the 30-pixel border holds the whole
        // curve and stretching leaves the corners undistorted. A larger radius needs a larger
        // border.
        return Sprite.Create(t, border: new Vector4(30, 30, 30, 30), name: name);
    }

    /// <summary>
    /// Clamps the point into the box shrunk by r and accepts it within r of the result. With r =
    /// 0.25, (0.05, 0.5) is 0.2 away and inside, while (0.05, 0.05) is about 0.28 away and cut off.
    /// r must not exceed 0.5, or Math.Clamp gets a minimum above its maximum and throws.
    /// </summary>
    static bool RoundedBox(float u, float v, float r)
    {
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        float cx = Math.Clamp(u, r, 1 - r), cy = Math.Clamp(v, r, 1 - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    }

    /// <summary>
    /// Counts the polygon's edges to the right of the point; an odd count means inside. For the
    /// play triangle at (0.5, 0.5), only the edge reaching x = 0.82 counts, so the point is inside.
    /// </summary>
    static bool InPolygon(Vector2[] poly, float u, float v)
    {
        bool inside = false;
        // Starting j at the last corner includes the closing edge. A horizontal edge fails the
        // first comparison, so the division never meets a zero height.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > v) != (poly[j].Y > v) && u < (poly[j].X - poly[i].X) * (v - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>
    /// Shapes are painted white so that the colour given to Box decides how they look.
    /// </summary>
    static Sprite Paint(string name, int n, Func<float, float, bool> inside, Vector4 border = default) =>
        ShapeArt.Paint(name, n, inside, Color.White, border);

    // ---- builders ----

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent.Transform).RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float inset = 0)
    {
        // With the anchors on the parent's corners, the size is relative to the parent: an inset
        // of 10 gives -20, which is 10 on each side.
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
        return rt;
    }

    public static Image Box(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        if (sprite != null)
        {
            img.Sprite = sprite;
            // Only sprites with a border are sliced; the icons have none and keep the default
            // image type.
            if (sprite.HasBorder) img.Type = ImageType.Sliced;
        }
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The type parameter lets the caller choose plain Text or a subclass such as TextBri for the
    /// same settings.
    /// </summary>
    public static T Label<T>(RectTransform rt, string text, int fontSize, Color color, bool bold = false,
        TextAnchor align = TextAnchor.MiddleLeft, bool wrap = false) where T : Text, new()
    {
        var t = rt.SceneObject.AddComponent<T>();
        t.FontSize = fontSize;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Alignment = align;
        t.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.Color = color;
        // A caption lies over its button, so it must not take the press meant for the image below.
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    /// <summary>A pressable pill with a caption that fills it.</summary>
    public static Button Button(RectTransform rt, Color fill, Action onClick, out Image image)
    {
        // The image has to accept raycasts for the button to be pressed, and it is handed out so
        // that the caller can repaint it later.
        image = Box(rt, fill, Pill, raycast: true);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = image;
        b.Clicked += onClick;
        return b;
    }
}
