/*
 * Paints a square picture into a buffer of RGB doubles and returns it as PNG bytes. Both public
 * methods run Paint, which lays a gradient, five discs, then either a record or four tiles. Each
 * layer after the gradient goes through Blend, so order decides what covers what. The seed sets
 * the hue and the random draws, so the same id gives the same picture.
 */
using StbImageWriteSharp;

namespace SongMaker;

/// <summary>A song's cover: a two-colour gradient, soft discs and a few falling tiles, seeded by the song id.</summary>
public static class Cover
{
    public const int Size = 256;

    public static byte[] Png(Score score) => Paint(score.Id, album: false);

    /// <summary>An album's picture: the same painter seeded by the album id, with a record in place of the tiles.</summary>
    public static byte[] AlbumPng(int albumId) => Paint(albumId + 1000, album: true);

    static byte[] Paint(int seed, bool album)
    {
        // All draws come from this one sequence, so adding, removing or moving a NextDouble call
        // changes every later shape of existing covers.
        var rng = new Random(seed * 104729 + 3);
        // Keeps neighbouring ids apart on the colour circle: seeds 1, 2 and 3 give 0.618, 0.236
        // and 0.854.
        var hue = seed * 0.618034 % 1.0;
        var top = Hsv(hue, 0.55, 0.95);
        var bottom = Hsv((hue + 0.12 + 0.2 * rng.NextDouble()) % 1.0, 0.75, 0.45);
        var px = new double[Size * Size * 3];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var t = (0.7 * y + 0.3 * x) / Size;
                for (var c = 0; c < 3; c++) px[(y * Size + x) * 3 + c] = top[c] + (bottom[c] - top[c]) * t;
            }

        for (var i = 0; i < 5; i++)
        {
            var (cx, cy) = (rng.NextDouble() * Size, rng.NextDouble() * Size);
            var r = 30 + rng.NextDouble() * 70;
            var colour = Hsv((hue + 0.5 * rng.NextDouble()) % 1.0, 0.4, 1.0);
            // Full strength up to 6 pixels inside the radius, then a straight fade to nothing at
            // r.
            Blend(px, (x, y) => Math.Clamp((r - Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy))) / 6, 0, 1) * 0.22, colour);
        }

        if (album) PaintRecord(px, Hsv((hue + 0.5) % 1.0, 0.6, 0.9));
        // four lanes of tiles, like a glimpse of the board
        const double laneW = Size / 4.0;
        for (var lane = 0; lane < 4 && !album; lane++)
        {
            var y0 = rng.NextDouble() * Size * 0.8;
            var h = 40 + rng.NextDouble() * 50;
            var (l, rgt) = (lane * laneW + 8, (lane + 1) * laneW - 8);
            // A low, tall tile may run past the bottom edge; Blend visits only pixels of the
            // picture, so no clipping is needed.
            Blend(px, (x, y) => x >= l && x < rgt && y >= y0 && y < y0 + h ? 0.5 : 0, [0.05, 0.05, 0.1]);
            Blend(px, (x, y) => x >= l + 3 && x < rgt - 3 && y >= y0 + 3 && y < y0 + 6 ? 0.6 : 0, [1, 1, 1]);
        }

        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp(Math.Round(px[i] * 255), 0, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Size, Size, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    // a black disc with grooves and a coloured label, like a record leaving its sleeve
    static void PaintRecord(double[] px, double[] label)
    {
        const double c = Size / 2.0, r = Size * 0.4;
        double Dist(double x, double y) => Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
        Blend(px, (x, y) => Math.Clamp((r - Dist(x, y)) / 2, 0, 1) * 0.9, [0.06, 0.06, 0.08]);
        // Rings 5 pixels wide alternate: distance 52 gives 10, even, and is tinted; 57 gives 11
        // and is not.
        Blend(px, (x, y) => { var d = Dist(x, y); return d < r - 4 && d > r * 0.4 && (int)(d / 5) % 2 == 0 ? 0.12 : 0; }, [0.5, 0.5, 0.55]);
        Blend(px, (x, y) => Math.Clamp((r * 0.33 - Dist(x, y)) / 2, 0, 1), label);
        Blend(px, (x, y) => Math.Clamp((5 - Dist(x, y)) / 1.5, 0, 1), [0.06, 0.06, 0.08]);
    }

    /// <summary>
    /// Moves each channel the fraction alpha of the way to the colour, so an alpha from 0 to 1
    /// keeps values in range.
    /// </summary>
    static void Blend(double[] px, Func<double, double, double> alpha, double[] colour)
    {
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var a = alpha(x + 0.5, y + 0.5);
                if (a <= 0) continue;
                for (var c = 0; c < 3; c++)
                {
                    var i = (y * Size + x) * 3 + c;
                    px[i] += (colour[c] - px[i]) * a;
                }
            }
    }

    static double[] Hsv(double h, double s, double v)
    {
        // The remainder brings hue 1 back to sector 0. Hue 0.5 gives sector 3 with f = 0, hence p,
        // v, v, a cyan.
        var i = (int)(h * 6) % 6;
        var f = h * 6 - Math.Floor(h * 6);
        var (p, q, t) = (v * (1 - s), v * (1 - f * s), v * (1 - (1 - f) * s));
        return i switch
        {
            0 => [v, t, p],
            1 => [q, v, p],
            2 => [p, v, t],
            3 => [p, q, v],
            4 => [t, p, v],
            _ => [v, p, q],
        };
    }
}
