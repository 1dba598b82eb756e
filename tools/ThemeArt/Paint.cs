/*
 * Paints small pictures in memory and turns them into PNG files. The shape helpers return
 * functions that give a point's distance to an outline; Fill calls one at pixel centres, turns the
 * distance into coverage and passes the colour to Blend, which lays it over the float buffer.
 * Drawing order therefore matters, since later shapes cover earlier ones. The drawing methods
 * change the picture in place, while PadY and Downsample return new ones. Save converts the buffer
 * to bytes without changing it.
 */
using System.Numerics;
using Tessera;

namespace ThemeArt;

/// <summary>A picture being painted: premultiplied RGBA floats, y down, shapes drawn from distance functions with
/// one pixel of anti-aliasing.</summary>
sealed class Img
{
    public readonly int W, H;
    /// <summary>
    /// Rows run from the top with four floats per pixel, so pixel (x, y) starts at (y * W + x) * 4.
    /// A new buffer is all zeros, which is fully clear.
    /// </summary>
    readonly float[] _px;

    public Img(int w, int h) { W = w; H = h; _px = new float[w * h * 4]; }

    /// <summary>Signed distance in pixels (negative inside) at a pixel centre.</summary>
    public delegate float Sdf(float x, float y);
    public delegate Color Paint(float x, float y);

    /// <summary>
    /// The bounds only limit which pixels are tested, with 2 pixels of margin for the soft edge; a
    /// shape that reaches further is cut off there.
    /// </summary>
    public void Fill(Sdf sdf, Paint paint, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float soft = 1f)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 2)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 2));
        // float.MaxValue is brought down to the picture size before the cast, because it does not
        // fit in an int.
        int ix1 = Math.Min(W, (int)MathF.Ceiling(Math.Min(x1, W) + 2)), iy1 = Math.Min(H, (int)MathF.Ceiling(Math.Min(y1, H) + 2));
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                // The edge ramp is soft pixels wide and centred on the outline: with soft 1,
                // distances of -0.5, 0 and 0.5 give coverage 1, 0.5 and 0.
                float cov = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (cov <= 0) continue;
                Blend(x, y, paint(px, py), cov);
            }
    }

    public void Fill(Sdf sdf, Color c, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue, float soft = 1f) =>
        Fill(sdf, (_, _) => c, x0, y0, x1, y1, soft);

    /// <summary>
    /// Source-over compositing: c comes with straight alpha and is multiplied here. Neither x nor y
    /// is checked, so callers must clip; an x of W would land on the next row.
    /// </summary>
    public void Blend(int x, int y, Color c, float cov = 1f)
    {
        int i = (y * W + x) * 4;
        float a = c.A * cov;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Adds light (for glows): colour times amount, alpha raised too.</summary>
    public void Add(int x, int y, Color c, float amount)
    {
        int i = (y * W + x) * 4;
        float a = c.A * amount;
        _px[i] = MathF.Min(1, _px[i] + c.R * a);
        _px[i + 1] = MathF.Min(1, _px[i + 1] + c.G * a);
        _px[i + 2] = MathF.Min(1, _px[i + 2] + c.B * a);
        _px[i + 3] = MathF.Min(1, _px[i + 3] + a);
    }

    /// <summary>
    /// The callback gets whole pixel indices, not centres as in Fill, so it must add 0.5 itself
    /// where the centre matters.
    /// </summary>
    public void Each(Func<int, int, Color> paint)
    {
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) Blend(x, y, paint(x, y));
    }

    /// <summary>A soft round glow: alpha falls from the centre to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float r, Color c, float power = 2f, bool additive = false)
    {
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(W, (int)(cx + r) + 1);
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(H, (int)(cy + r) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy)) / r;
                if (d >= 1) continue;
                // Halfway out, power 2 gives 0.5 squared, or 0.25; a higher power draws the glow
                // in towards its centre.
                float a = MathF.Pow(1 - d, power);
                if (additive) Add(x, y, c, a); else Blend(x, y, c, a);
            }
    }

    /// <summary>Multiplies the alpha of every pixel by <paramref name="mask"/>(x, y).</summary>
    public void Mask(Func<float, float, float> mask)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float m = Math.Clamp(mask(x + 0.5f, y + 0.5f), 0, 1);
                int i = (y * W + x) * 4;
                // Colour is scaled along with alpha because the buffer is premultiplied; scaling
                // alpha alone would brighten the colour when Save divides.
                for (int k = 0; k < 4; k++) _px[i + k] *= m;
            }
    }

    /// <summary>A copy with <paramref name="rows"/> clear rows above and below.</summary>
    public Img PadY(int rows)
    {
        var o = new Img(W, H + 2 * rows);
        Array.Copy(_px, 0, o._px, rows * W * 4, _px.Length);
        return o;
    }

    /// <summary>A copy <paramref name="f"/> times smaller, each pixel the mean of its f x f block.</summary>
    public Img Downsample(int f)
    {
        // Whole-number division drops a remainder: at width 130 and f = 4 the result is 32 wide
        // and the last 2 columns are not read.
        var o = new Img(W / f, H / f);
        for (int y = 0; y < o.H; y++)
            for (int x = 0; x < o.W; x++)
                for (int k = 0; k < 4; k++)
                {
                    float sum = 0;
                    for (int dy = 0; dy < f; dy++)
                        for (int dx = 0; dx < f; dx++) sum += _px[((y * f + dy) * W + x * f + dx) * 4 + k];
                    o._px[(y * o.W + x) * 4 + k] = sum / (f * f);
                }
        return o;
    }

    public void Save(string path)
    {
        var bytes = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            float a = _px[i * 4 + 3];
            for (int k = 0; k < 3; k++)
            {
                // PNG stores straight alpha, so the premultiplication is undone; the threshold
                // avoids dividing by zero in clear pixels. A stored 0.25 at alpha 0.5 becomes 0.5,
                // written as 128.
                float v = a > 1e-5f ? _px[i * 4 + k] / a : 0f;
                bytes[i * 4 + k] = (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
            }
            bytes[i * 4 + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
        }
        Png.Write(path, W, H, bytes);
    }

    public static float Sq(float v) => v * v;
}

/// <summary>Distance functions and colour helpers.</summary>
static class Shapes
{
    public static Img.Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt(Img.Sq(x - cx) + Img.Sq(y - cy)) - r;

    public static Img.Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Only an approximate distance, exact along the shorter axis. With radii 20 and 10, a
        // point 2 pixels past the long end gives k = 1.1 and a distance of 1, so the edge is
        // softer there.
        float k = MathF.Sqrt(Img.Sq((x - cx) / rx) + Img.Sq((y - cy) / ry));
        return (k - 1) * MathF.Min(rx, ry);
    };

    public static Img.Sdf Ring(float cx, float cy, float r, float width) => (x, y) =>
        MathF.Abs(MathF.Sqrt(Img.Sq(x - cx) + Img.Sq(y - cy)) - r) - width / 2;

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners of radius r.</summary>
    public static Img.Sdf RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        // The half sizes are shrunk by r and the final subtraction grows the shape back, which
        // rounds the corners. Keep r within half the shorter side so that they stay non-negative.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        return MathF.Sqrt(Img.Sq(MathF.Max(qx, 0)) + Img.Sq(MathF.Max(qy, 0))) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Img.Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // h is the nearest point's place along the segment, held to its ends; the small constant
        // lets a zero-length segment work as a circle.
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy + 1e-6f), 0, 1);
        return MathF.Sqrt(Img.Sq(px - dx * h) + Img.Sq(py - dy * h)) - r;
    };

    public static Img.Sdf Polygon(params Vector2[] pts) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included and
        // callers need not repeat the first point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j]; var b = pts[i];
            var e = b - a; var w = new Vector2(x, y) - a;
            float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, (w - e * h).Length());
            // Even-odd crossing test. Comparing with > on both ends counts a shared corner once
            // and skips horizontal edges, so the division never meets a zero height.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    };

    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5, float turn = -90f)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = (turn + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    public static Img.Sdf Union(params Img.Sdf[] all) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in all) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Img.Sdf Subtract(Img.Sdf a, Img.Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Color Hex(string h, float a = 1f) => Color.FromHex(h).WithAlpha(a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0, 1));

    /// <summary>A colour along stops (position 0..1, colour).</summary>
    public static Color Ramp(float t, params (float At, Color C)[] stops)
    {
        // Stops must be non-empty and in ascending order. Two stops at the same position make a
        // hard edge without a division by zero, because the earlier one returns first.
        if (t <= stops[0].At) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At) return Mix(stops[i - 1].C, stops[i].C, (t - stops[i - 1].At) / (stops[i].At - stops[i - 1].At));
        return stops[^1].C;
    }

    /// <summary>Repeatable value noise in 0..1.</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        // Floor rather than a plain cast, which would round negative coordinates towards zero and
        // pick the wrong cell.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public static float Hash(int x, int y, int seed)
    {
        // The mixing relies on integer overflow wrapping around; changing a constant changes the
        // noise in the pictures that use it.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
