/*
 * Checks the mesh arithmetic of SpriteGeometry without an engine or any drawing. Each test lets a
 * SpriteGeometry method write quads or triangles into a VertexHelper, then reads the vertices back
 * and compares positions, UVs and covered area with values worked out by hand. Measure reduces a
 * mesh to its area and centroid, which is enough to tell how much of a rectangle is filled and on
 * which side. A VertexHelper keeps what was written to it, so a test that reuses one clears it
 * between calls.
 */
using System.Numerics;

namespace Tessera.Tests.Drawing;

public class GeometryTests
{
    /// <summary>
    /// Centred on the origin, so the signs of a centroid name the quadrant it lies in; deliberately
    /// not square, since angle share and area share differ there. Its area is 6000.
    /// </summary>
    static readonly Rect R = new(-50, -30, 100, 60);
    static readonly Vector4 FullUV = new(0, 0, 1, 1);

    /// <summary>
    /// Walks the index list three at a time and sums half the absolute cross product of two edges,
    /// so winding does not matter but overlapping triangles count twice. The centroid is the mean
    /// of the triangle centres weighted by area; an empty or flat mesh gives zero instead of
    /// dividing by zero.
    /// </summary>
    static (float Area, Vector2 Centroid) Measure(VertexHelper vh)
    {
        float area = 0; var c = Vector2.Zero;
        for (int i = 0; i < vh.CurrentIndexCount; i += 3)
        {
            var a = vh.GetVertex(vh.GetIndex(i)).Position; var b = vh.GetVertex(vh.GetIndex(i + 1)).Position; var d = vh.GetVertex(vh.GetIndex(i + 2)).Position;
            float t = MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X)) / 2;
            area += t;
            c += t * new Vector2(a.X + b.X + d.X, a.Y + b.Y + d.Y) / 3;
        }
        return (area, area > 0 ? c / area : Vector2.Zero);
    }

    /// <summary>
    /// Requires UV to be a linear function of position: uv holds the minimum in X and Y and the
    /// maximum in Z and W. With R and the full UV range, a vertex at x = 0 must have U = 0 + 1 * (0
    /// + 50) / 100 = 0.5. Cut corners that keep their old UV fail here.
    /// </summary>
    static void AssertUVFollowsPosition(VertexHelper vh, Rect r, Vector4 uv)
    {
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            Assert.Equal(uv.X + (uv.Z - uv.X) * (v.Position.X - r.X) / r.Width, v.UV.X, 3);
            Assert.Equal(uv.Y + (uv.W - uv.Y) * (v.Position.Y - r.Y) / r.Height, v.UV.Y, 3);
        }
    }

    [Theory]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Right, false)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, true)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Left, false)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, true)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Right, false)]
    [InlineData(FillMethod.Radial90, (int)Origin90.TopLeft, true)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomRight, false)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, true)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, true)]
    public void Filled_CoversTheFilledShareOfTheRectangle(FillMethod method, int origin, bool clockwise)
    {
        var vh = new VertexHelper();
        float[] amounts = { 0f, 0.1f, 0.25f, 0.5f, 0.73f, 1f };
        // Amount 0 takes the exact branch and replaces this start value, so the range check
        // compares real areas. The amounts must stay in ascending order because every inexact step
        // has to cover at least 1 more than the one before.
        float previous = -1;
        foreach (var amount in amounts)
        {
            vh.Clear();
            SpriteGeometry.Filled(vh, R, FullUV, Color.White, method, origin, amount, clockwise);
            var (area, _) = Measure(vh);
            float expected = amount * R.Width * R.Height;
            if (method is FillMethod.Radial360 or FillMethod.Radial180 or FillMethod.Radial90)
            {
                // A sweep covers an angle share, not an area share, of a non-square rectangle: exact at the ends
                // and at the quarter marks of a full turn, monotonic in between.
                bool exact = amount is 0 or 1 || (method == FillMethod.Radial360 && amount is 0.25f or 0.5f)
                             || (method == FillMethod.Radial180 && amount == 0.5f);
                if (exact) Assert.Equal(expected, area, 1);
                else Assert.InRange(area, previous + 1, R.Width * R.Height);
            }
            else Assert.Equal(expected, area, 1);
            previous = area;
            AssertUVFollowsPosition(vh, R, FullUV);
        }
    }

    [Theory]
    [InlineData((int)Origin360.Top, true, 1, 1)]    // from twelve o'clock clockwise: the upper right
    [InlineData((int)Origin360.Top, false, -1, 1)]  // counter-clockwise: the upper left
    [InlineData((int)Origin360.Bottom, true, -1, -1)]
    [InlineData((int)Origin360.Right, true, 1, -1)]
    [InlineData((int)Origin360.Left, false, -1, -1)]
    public void Radial360_QuarterFill_StartsAtTheOrigin(int origin, bool clockwise, int sx, int sy)
    {
        var vh = new VertexHelper();
        SpriteGeometry.Filled(vh, R, FullUV, Color.White, FillMethod.Radial360, origin, 0.25f, clockwise);
        var (area, c) = Measure(vh);
        // A quarter turn about the centre covers one 50 by 30 quadrant, area 1500. From the top
        // clockwise that is x 0 to 50 and y 0 to 30, centroid (25, 15), hence the signs 1, 1.
        Assert.Equal(R.Width * R.Height / 4, area, 1);
        Assert.Equal(sx, MathF.Sign(c.X));
        Assert.Equal(sy, MathF.Sign(c.Y));
    }

    [Fact]
    public void Sliced_KeepsBorders_AndShrinksThemWhenTheyDoNotFit()
    {
        var vh = new VertexHelper();
        var outer = new Vector4(0, 0, 1, 1); var inner = new Vector4(0.25f, 0.25f, 0.75f, 0.75f);
        SpriteGeometry.Sliced(vh, new Rect(0, 0, 200, 100), outer, inner, new Vector4(10, 10, 10, 10), Color.White, fillCenter: true);
        // Nine quads of four vertices each, none shared between neighbours; without the centre
        // eight quads remain, giving 32.
        Assert.Equal(36, vh.CurrentVertCount);
        var xs = new SortedSet<float>(); for (int i = 0; i < vh.CurrentVertCount; i++) xs.Add(vh.GetVertex(i).Position.X);
        Assert.Equal(new[] { 0f, 10f, 190f, 200f }, xs);
        vh.Clear();
        SpriteGeometry.Sliced(vh, new Rect(0, 0, 200, 100), outer, inner, new Vector4(10, 10, 10, 10), Color.White, fillCenter: false);
        Assert.Equal(32, vh.CurrentVertCount);
        // Borders wider than the rectangle are scaled down to fit it.
        var b = SpriteGeometry.AdjustBorders(new Vector4(30, 10, 10, 10), new Rect(0, 0, 20, 100));
        // Left and right borders ask for 30 + 10 = 40 in a width of 20, so both are halved to 15
        // and 5. The vertical pair needs 20 of 100 and stays as it is: each axis is scaled on its
        // own.
        Assert.Equal(new Vector4(15, 10, 5, 10), b);
    }

    [Fact]
    public void Tiled_RepeatsAndCutsTheLastTile()
    {
        var vh = new VertexHelper();
        SpriteGeometry.Tiled(vh, new Rect(0, 0, 25, 10), new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1), Vector4.Zero, new Vector2(10, 10), Color.White, true);
        Assert.Equal(12, vh.CurrentVertCount); // 3 tiles, the last 5 wide
        var last = vh.GetVertex(8 + 2); // the third quad's top-right corner
        Assert.Equal(25, last.Position.X, 3);
        // The last tile runs from x = 20 to 25, half of its 10 units, so its texture is cut at U =
        // 0.5 rather than squeezed.
        Assert.Equal(0.5f, last.UV.X, 3);
        var (area, _) = Measure(vh);
        Assert.Equal(250, area, 1);
    }

    [Fact]
    public void PreserveAspect_FitsInsideAndFollowsThePivot()
    {
        // The height limits the square to 100 by 100, and pivot x = 0 leaves the spare 100 units
        // of width on the right. In the second case the width limits a 2:1 shape to 100 by 50, and
        // pivot y = 1 puts all 150 spare units below it.
        var r = SpriteGeometry.PreserveAspect(new Rect(0, 0, 200, 100), new Vector2(50, 50), new Vector2(0, 0.5f));
        Assert.Equal(new Rect(0, 0, 100, 100), r);
        r = SpriteGeometry.PreserveAspect(new Rect(0, 0, 100, 200), new Vector2(50, 25), new Vector2(0.5f, 1));
        Assert.Equal(new Rect(0, 150, 100, 50), r);
    }
}
