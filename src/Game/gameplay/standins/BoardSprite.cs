using System.Numerics;
using Tessera;

/// <summary>How a sprite fills its size: simple pictures scale, sliced and tiled ones are drawn at a size.</summary>
public enum BoardSpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}

/// <summary>A picture a sprite can show. Until images land it is a named tint.</summary>
public sealed class BoardSpriteImage
{
    public string name = "";
    public Color tint = Color.White;
}

/// <summary>The board's sprite renderer until the engine's own lands: a tinted rectangle in world units, drawn
/// through <see cref="BoardCamera.main"/>.</summary>
/// <remarks><see cref="size"/> is the picture's own size (simple) or its drawn size (sliced, tiled), in local
/// units; the transform's scale applies on top. <see cref="pivot"/> is the point of the rectangle that sits on the
/// object's position (0,0 lower left, 1,1 upper right).</remarks>
public sealed class BoardSprite : Renderer, IColorTarget
{
    public Color color = Color.White;
    public BoardSpriteDrawMode drawMode;
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public BoardSpriteImage? sprite;

    public Color Color { get => color; set => color = value; }

    /// <summary>Size of the drawn rectangle in world units (the bounds' full extents).</summary>
    public Vector2 RenderedSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    /// <summary>Lower left corner of the drawn rectangle in world units.</summary>
    public Vector2 BoundsMin
    {
        get
        {
            var p = Transform.Position;
            var r = RenderedSize;
            return new Vector2(p.X - pivot.X * r.X, p.Y - pivot.Y * r.Y);
        }
    }

    public override void Draw(IGraphics g)
    {
        var cam = BoardCamera.main;
        if (cam == null) return;
        var tint = sprite != null ? color * sprite.tint : color;
        if (tint.A <= 0) return;
        var min = BoundsMin;
        var r = RenderedSize;
        var a = cam.WorldToScreenPoint(new Vector3(min.X, min.Y + r.Y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(min.X + r.X, min.Y, 0));
        cam.GetPixelRect(out var px, out var py, out var pw, out var ph);
        // Clip to the letterboxed view so the board never paints the bars.
        float x0 = MathF.Max(a.X, px), y0 = MathF.Max(a.Y, py);
        float x1 = MathF.Min(b.X, px + pw), y1 = MathF.Min(b.Y, py + ph);
        if (x1 <= x0 || y1 <= y0) return;
        g.FillRect(x0, y0, x1 - x0, y1 - y0, tint);
    }
}
