/*
 * Rasterises on the CPU into one RGBA byte array. Rectangles and text boxes go through FillRect,
 * glyph boxes and meshes through DrawTriangles and Triangle, and both paths end in Blend, which
 * writes a single pixel. They share the clip rectangle, which SetClip keeps inside the image;
 * Blend does no bounds check of its own, so a caller must first limit its loops to the clip.
 * Drawing is immediate and blends over what is already there, so the order of calls decides the
 * picture.
 */
using System;
using System.Numerics;

namespace Tessera;

/// <summary>Draws into an RGBA image in memory: the headless backend for checks of layout, fills and order.</summary>
/// <remarks>Triangles are filled at pixel centres with the top-left rule (shared edges are drawn once) and
/// alpha-blended; glyphs are drawn as boxes over their ink.</remarks>
public sealed class SoftwareGraphics : IGraphics
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Clip in pixels, half-open: _cx0 and _cy0 are inside, _cx1 and _cy1 are the first column and
    /// row outside.
    /// </summary>
    int _cx0, _cy0, _cx1, _cy1;

    public SoftwareGraphics(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
        // The clip fields start at zero, an empty area in which nothing would be drawn, so open it
        // to the whole image.
        ClearClip();
    }

    /// <summary>A drawing the size of the screen's window.</summary>
    public static SoftwareGraphics ForScreen() => new(Screen.WindowWidth, Screen.WindowHeight);

    /// <summary>
    /// The caller keeps x and y inside the image: the index is computed from both together, so x
    /// equal to Width lands on the next row's first pixel.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SavePng(string path) => Png.Write(path, Width, Height, Pixels);

    /// <summary>
    /// Overwrites every pixel, alpha included, without blending and regardless of the clip.
    /// </summary>
    public void Clear(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    public void SetClip(int x, int y, int width, int height)
    {
        // The far edges are clamped from the near ones up, so the clip can be empty but never
        // inverted. They are measured from the unclamped x and y: x = -10 with width 30 leaves
        // columns 0 to 19.
        _cx0 = Math.Clamp(x, 0, Width); _cy0 = Math.Clamp(y, 0, Height);
        _cx1 = Math.Clamp(x + Math.Max(width, 0), _cx0, Width); _cy1 = Math.Clamp(y + Math.Max(height, 0), _cy0, Height);
    }

    public void ClearClip() { _cx0 = 0; _cy0 = 0; _cx1 = Width; _cy1 = Height; }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        // A pixel is filled when its centre lies in [x, x + width), so rectangles that share an
        // edge neither overlap nor leave a gap. For x = 10.5 and width 1 the range is 10 to 11,
        // which is column 10 alone.
        int x0 = Math.Max(_cx0, (int)MathF.Ceiling(x - 0.5f)), x1 = Math.Min(_cx1, (int)MathF.Ceiling(x + width - 0.5f));
        int y0 = Math.Max(_cy0, (int)MathF.Ceiling(y - 0.5f)), y1 = Math.Min(_cy1, (int)MathF.Ceiling(y + height - 0.5f));
        float r = color.R, g = color.G, b = color.B, a = color.A;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) Blend(px, py, r, g, b, a);
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        // The built-in font as boxes: one per visible character.
        float step = size * 0.6f;
        // Whitespace draws nothing but still advances by a step, which keeps the layout in line
        // with MeasureText. At size 20 the step is 12 and each box is 9.6 by 14, inset by 1 and 3.
        for (int i = 0; i < text.Length; i++)
            if (!char.IsWhiteSpace(text[i])) FillRect(x + i * step + size * 0.05f, y + size * 0.15f, step * 0.8f, size * 0.7f, color);
    }

    public float MeasureText(string text, float size) => text.Length * size * 0.6f;

    /// <summary>
    /// Ink bounds are fractions of the font size, so multiplying by the cell height gives pixels.
    /// The corners go through cell.At, which follows a rotated cell; that is why the box is drawn
    /// as two triangles and not by FillRect. A glyph without ink draws nothing.
    /// </summary>
    public void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold)
    {
        float h = cell.Height;
        if (h <= 0 || !font.TryGetInk(codepoint, out var ink)) return;
        // Widens the box on both sides only: a 48 pixel cell gains 2 pixels left and 2 right.
        float grow = fauxBold ? h / 24f : 0f;
        var p0 = cell.At(ink.XMin * h - grow, ink.YMin * h);
        var p1 = cell.At(ink.XMax * h + grow, ink.YMin * h);
        var p2 = cell.At(ink.XMax * h + grow, ink.YMax * h);
        var p3 = cell.At(ink.XMin * h - grow, ink.YMax * h);
        Span<DrawVertex> v = stackalloc DrawVertex[4];
        v[0] = new DrawVertex(p0.X, p0.Y, 0, 1, color);
        v[1] = new DrawVertex(p1.X, p1.Y, 1, 1, color);
        v[2] = new DrawVertex(p2.X, p2.Y, 1, 0, color);
        v[3] = new DrawVertex(p3.X, p3.Y, 0, 0, color);
        ReadOnlySpan<int> quad = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        DrawTriangles(null, v, quad);
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (texture != null && texture.IsDestroyed) return;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            // The unsigned casts turn a negative index into a huge one, so one comparison rejects
            // both ends of the range. Only the triangle with the bad index is skipped.
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            Triangle(vertices[ia], vertices[ib], vertices[ic], texture);
        }
    }

    /// <summary>
    /// Tells which edges own the pixel centres lying exactly on them. With y down and the winding
    /// Triangle enforces, an edge going up is a left edge and a level one going right is a top
    /// edge.
    /// </summary>
    static bool TopLeft(float dx, float dy) => dy < 0 || (dy == 0 && dx > 0);

    void Triangle(DrawVertex a, DrawVertex b, DrawVertex c, Texture? tex)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        // Swapping whole vertices makes the winding uniform, so inside means all three weights are
        // non-negative, and colours and texture coordinates move along with their corners.
        if (area < 0) { (b, c) = (c, b); area = -area; }

        int x0 = Math.Max(_cx0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        // The loops below include x1 and y1, hence the clip's exclusive edge minus one.
        int x1 = Math.Min(_cx1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(_cy0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(_cy1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;

        bool tl0 = TopLeft(c.X - b.X, c.Y - b.Y), tl1 = TopLeft(a.X - c.X, a.Y - c.Y), tl2 = TopLeft(b.X - a.X, b.Y - a.Y);
        float inv = 1f / area;
        for (int py = y0; py <= y1; py++)
        {
            float y = py + 0.5f;
            for (int px = x0; px <= x1; px++)
            {
                float x = px + 0.5f;
                // Each weight is the cross product for the edge opposite its vertex: w0 belongs to
                // a and is zero on edge b-c. The three add up to area, so multiplying by inv gives
                // fractions that sum to 1.
                float w0 = (c.X - b.X) * (y - b.Y) - (c.Y - b.Y) * (x - b.X);
                if (w0 < 0 || (w0 == 0 && !tl0)) continue;
                float w1 = (a.X - c.X) * (y - c.Y) - (a.Y - c.Y) * (x - c.X);
                if (w1 < 0 || (w1 == 0 && !tl1)) continue;
                float w2 = (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
                if (w2 < 0 || (w2 == 0 && !tl2)) continue;
                float l0 = w0 * inv, l1 = w1 * inv, l2 = w2 * inv;
                float r = (a.R * l0 + b.R * l1 + c.R * l2) / 255f;
                float g = (a.G * l0 + b.G * l1 + c.G * l2) / 255f;
                float bl = (a.B * l0 + b.B * l1 + c.B * l2) / 255f;
                float al = (a.A * l0 + b.A * l1 + c.A * l2) / 255f;
                if (tex != null)
                {
                    float u = a.U * l0 + b.U * l1 + c.U * l2, v = a.V * l0 + b.V * l1 + c.V * l2;
                    Sample(tex, u, v, out var tr, out var tg, out var tb, out var ta);
                    r *= tr; g *= tg; bl *= tb; al *= ta;
                }
                Blend(px, py, r, g, bl, al);
            }
        }
    }

    static void Sample(Texture t, float u, float v, out float r, out float g, out float b, out float a)
    {
        var p = t.Pixels;
        // Rows are stored top first while v points up, so v = 1 maps to row 0.
        float fx = u * t.Width, fy = (1f - v) * t.Height;
        if (t.Filter == FilterMode.Point)
        {
            int x = Math.Clamp((int)MathF.Floor(fx), 0, t.Width - 1), y = Math.Clamp((int)MathF.Floor(fy), 0, t.Height - 1);
            int i = (y * t.Width + x) * 4;
            r = p[i] / 255f; g = p[i + 1] / 255f; b = p[i + 2] / 255f; a = p[i + 3] / 255f;
            return;
        }
        // Texel centres sit at half positions; after the shift, whole numbers fall on centres and
        // the fraction is the share of the next texel. In a texture 2 wide, u = 0.5 gives 0.5, an
        // equal mix of both.
        fx -= 0.5f; fy -= 0.5f;
        int xa = (int)MathF.Floor(fx), ya = (int)MathF.Floor(fy);
        float tx = fx - xa, ty = fy - ya;
        // The neighbour is taken before xa and ya are clamped. At u = 0, xa is -1 and xb is 0, so
        // both end on texel 0 and the edge colour stays pure; clamping first would mix in texel 1.
        int xb = Math.Clamp(xa + 1, 0, t.Width - 1), yb = Math.Clamp(ya + 1, 0, t.Height - 1);
        xa = Math.Clamp(xa, 0, t.Width - 1); ya = Math.Clamp(ya, 0, t.Height - 1);
        int i00 = (ya * t.Width + xa) * 4, i10 = (ya * t.Width + xb) * 4, i01 = (yb * t.Width + xa) * 4, i11 = (yb * t.Width + xb) * 4;
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        r = (p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11) / 255f;
        g = (p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11) / 255f;
        b = (p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11) / 255f;
        a = (p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11) / 255f;
    }

    void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (a > 1) a = 1;
        int i = (y * Width + x) * 4;
        var p = Pixels;
        float ia = 1 - a;
        // Adding 0.5 makes the truncating cast round to nearest: white at alpha 0.5 over black
        // gives 127.5 + 0.5 = 128.
        p[i] = (byte)Math.Clamp(r * 255f * a + p[i] * ia + 0.5f, 0, 255);
        p[i + 1] = (byte)Math.Clamp(g * 255f * a + p[i + 1] * ia + 0.5f, 0, 255);
        p[i + 2] = (byte)Math.Clamp(b * 255f * a + p[i + 2] * ia + 0.5f, 0, 255);
        p[i + 3] = (byte)Math.Clamp(a * 255f + p[i + 3] * ia + 0.5f, 0, 255);
    }
}
