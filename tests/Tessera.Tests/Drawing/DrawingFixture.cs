using System.Numerics;

namespace Tessera.Tests.Drawing;

/// <summary>A headless world drawn into an image: a fresh engine per test.</summary>
public abstract class DrawingTest : IDisposable
{
    protected readonly TestWorld World;
    protected HeadlessHost Host => World.Host;
    protected readonly SoftwareGraphics G;

    protected DrawingTest(int width = 540, int height = 960)
    {
        World = new TestWorld("drawing", dataFolder: null, width, height);
        G = new SoftwareGraphics(width, height);
        Host.Graphics = G;
    }

    public virtual void Dispose()
    {
        Screen.LetterboxAspect = 9f / 16f;
        World.Dispose();
    }

    /// <summary>Steps one frame and draws it.</summary>
    protected void Draw() => Host.Step();

    protected (byte R, byte G, byte B) Px(int x, int y)
    {
        var (r, g, b, _) = G.GetPixelBytes(x, y);
        return (r, g, b);
    }

    /// <summary>The pixel at a screen point (bottom-left origin of the view).</summary>
    protected (byte R, byte G, byte B) PxAtScreen(float x, float y)
    {
        var w = Screen.ScreenToWindowPoint(new Vector2(x, y));
        return Px((int)w.X, (int)w.Y);
    }

    /// <summary>Pixels of an exact colour inside a window-pixel rectangle.</summary>
    protected int Count((byte, byte, byte) color, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = G.Width;
        if (y1 < 0) y1 = G.Height;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Px(x, y) == color) n++;
        return n;
    }

    /// <summary>An overlay canvas of the view's size in pixels (scale 1).</summary>
    protected static RectTransform PixelCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return o.RectTransform!;
    }

    /// <summary>A UI rectangle placed by its bottom-left corner in its parent's bottom-left based units.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    protected static Image Fill(RectTransform rt, Color c)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    protected static Sprite SolidSprite(int w, int h, Color c, float ppu = 100, Vector4 border = default, Vector2? pivot = null)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return Sprite.Create(t, pivot: pivot, pixelsPerUnit: ppu, border: border);
    }

    protected static readonly (byte, byte, byte) Red = (255, 0, 0), Blue = (0, 0, 255), Green = (0, 255, 0), Black = (0, 0, 0), White = (255, 255, 255);

    protected static Font Latin() => Font.Load("fonts/DejaVuSans.ttf");
}
