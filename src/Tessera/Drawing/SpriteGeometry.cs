/*
 * Turns a rectangle, texture coordinates and a colour into quads or triangle fans appended to a
 * caller's VertexHelper. Nothing is cleared here and no state is kept, so the caller empties the
 * helper before a rebuild. Sliced and bordered Tiled meshes first shrink the borders to fit, then
 * lay out a three by three grid whose cells are stretched or repeated. Filled meshes are either
 * one trimmed quad or, for the radial methods, a centre, start angle and sweep that Radial turns
 * into a fan ending on the rectangle's edges. Texture rectangles are packed as (uMin, vMin, uMax,
 * vMax) throughout.
 */
using System;
using System.Numerics;

namespace Tessera;

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
public enum OriginHorizontal { Left, Right }
public enum OriginVertical { Bottom, Top }
/// <summary>
/// The numeric order of the origin enums is part of the contract: Filled receives a plain int and
/// casts it, so reordering members changes what stored values mean.
/// </summary>
public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
public enum Origin180 { Bottom, Left, Top, Right }
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>The meshes of sprite drawing modes, in local units (y up), shared by images and sprite renderers.</summary>
public static class SpriteGeometry
{
    /// <summary>Cap on tiles of one tiled mesh; beyond it tiles are enlarged.</summary>
    const int MaxTiles = 4096;

    public static void Simple(VertexHelper vh, Rect r, Vector4 uv, Color c) =>
        vh.AddRect(r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.Z, uv.W, c);

    /// <summary>Shrinks <paramref name="r"/> to the aspect of <paramref name="size"/>, placed by the pivot.</summary>
    public static Rect PreserveAspect(Rect r, Vector2 size, Vector2 pivot)
    {
        // Returning the input unchanged keeps the ratios below from dividing by zero.
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
        // A 200x100 sprite in a 100x100 rectangle has ratio 2 against 1, so the full width is kept
        // and the height becomes 50; a pivot of 0.5 puts the spare 50 half below and half above.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>Borders (left, bottom, right, top) scaled down where the two of an axis exceed the rectangle.</summary>
    public static Vector4 AdjustBorders(Vector4 border, Rect r)
    {
        // Left 30 and right 10 in a width of 20 give k = 0.5, hence 15 and 5: the proportion
        // between the two survives and nothing is left for the centre. Each axis scales on its
        // own.
        float h = border.X + border.Z, v = border.Y + border.W;
        if (h > r.Width && h != 0) { float k = r.Width / h; border.X *= k; border.Z *= k; }
        if (v > r.Height && v != 0) { float k = r.Height / v; border.Y *= k; border.W *= k; }
        return border;
    }

    /// <summary>Nine-slice: borders keep their size, edges stretch along, the centre stretches both ways.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Vector4 outer, Vector4 inner, Vector4 border, Color c, bool fillCenter)
    {
        border = AdjustBorders(border, r);
        // Four cut lines per axis; cell (i, j) lies between entries i and i + 1, j and j + 1, and
        // index 1 is the centre. Positions and texture cuts are separate lists, so a border shrunk
        // to fit still shows its whole texture strip.
        Span<float> xs = stackalloc float[] { r.X, r.X + border.X, r.XMax - border.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + border.Y, r.YMax - border.W, r.YMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (!fillCenter && i == 1 && j == 1) continue;
                // A zero border, or borders that use up the whole axis, leave cells without area,
                // which would only add empty triangles.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                vh.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
    }

    /// <summary>Tiled: the sprite repeats at <paramref name="tileSize"/>; with borders the corners stay, the
    /// edges repeat along and the centre repeats both ways.</summary>
    public static void Tiled(VertexHelper vh, Rect r, Vector4 outer, Vector4 inner, Vector4 border, Vector2 tileSize, Color c, bool fillCenter)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Without borders the whole sprite is the tile.
        if (border == Vector4.Zero)
        {
            TileRegion(vh, r.X, r.Y, r.XMax, r.YMax, outer.X, outer.Y, outer.Z, outer.W, tileSize.X, tileSize.Y, c);
            return;
        }
        border = AdjustBorders(border, r);
        // The repeating part is the tile less its borders: 32 wide with borders of 8 leaves 16. A
        // result of 0 or less makes TileRegion stretch that axis instead.
        float innerW = tileSize.X - border.X - border.Z, innerH = tileSize.Y - border.Y - border.W;
        float x0 = r.X, x1 = r.X + border.X, x2 = r.XMax - border.Z, x3 = r.XMax;
        float y0 = r.Y, y1 = r.Y + border.Y, y2 = r.YMax - border.W, y3 = r.YMax;
        // corners
        Quad(vh, x0, y0, x1, y1, outer.X, outer.Y, inner.X, inner.Y, c);
        Quad(vh, x2, y0, x3, y1, inner.Z, outer.Y, outer.Z, inner.Y, c);
        Quad(vh, x0, y2, x1, y3, outer.X, inner.W, inner.X, outer.W, c);
        Quad(vh, x2, y2, x3, y3, inner.Z, inner.W, outer.Z, outer.W, c);
        // edges
        TileRegion(vh, x1, y0, x2, y1, inner.X, outer.Y, inner.Z, inner.Y, innerW, 0, c);
        // The tile height of 0 stretches the strip over its border thickness, so top and bottom
        // edges repeat along x only.
        TileRegion(vh, x1, y2, x2, y3, inner.X, inner.W, inner.Z, outer.W, innerW, 0, c);
        // The side edges are the mirror case: stretched across, repeated along y.
        TileRegion(vh, x0, y1, x1, y2, outer.X, inner.Y, inner.X, inner.W, 0, innerH, c);
        TileRegion(vh, x2, y1, x3, y2, inner.Z, inner.Y, outer.Z, inner.W, 0, innerH, c);
        if (fillCenter) TileRegion(vh, x1, y1, x2, y2, inner.X, inner.Y, inner.Z, inner.W, innerW, innerH, c);
    }

    static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        if (x1 - x0 > 0 && y1 - y0 > 0) vh.AddRect(x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    /// <summary>Repeats the texture region over a rectangle; a tile size of 0 or less stretches that axis.
    /// The last tile of a row or column is cut, with its texture coordinates cut to match.</summary>
    static void TileRegion(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        float tw, float th, Color c)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        if (tw <= 0) tw = w;
        if (th <= 0) th = h;
        // The small subtraction absorbs rounding: a quotient of 3.00001 gives 3 tiles, not a
        // fourth sliver, while 2.5 still gives 3 with the last one cut.
        long nx = (long)MathF.Ceiling(w / tw - 1e-4f), ny = (long)MathF.Ceiling(h / th - 1e-4f);
        if (nx * ny > MaxTiles)
        {
            // Both sides grow by the square root of the excess, which keeps the tile's
            // proportions: 128x128 tiles are 4 times the limit, so k = 2 and 64x64 remain. The
            // counts must then be taken again from the new size.
            float k = MathF.Sqrt(nx * ny / (float)MaxTiles);
            tw *= k; th *= k;
            nx = (long)MathF.Ceiling(w / tw - 1e-4f); ny = (long)MathF.Ceiling(h / th - 1e-4f);
        }
        for (long j = 0; j < ny; j++)
        {
            // Positions come from the index, not a running sum, so rounding errors do not pile up
            // along a row or column.
            float ty0 = y0 + j * th, ty1 = MathF.Min(ty0 + th, y1);
            float tv1 = v0 + (v1 - v0) * ((ty1 - ty0) / th);
            for (long i = 0; i < nx; i++)
            {
                float tx0 = x0 + i * tw, tx1 = MathF.Min(tx0 + tw, x1);
                // With a width of 80 and tiles of 32, the third tile is 16 wide and gets half of
                // the u range, so the image is cut and not squeezed.
                float tu1 = u0 + (u1 - u0) * ((tx1 - tx0) / tw);
                vh.AddRect(tx0, ty0, tx1, ty1, u0, v0, tu1, tv1, c);
            }
        }
    }

    /// <summary>Filled: the part of the rectangle that <paramref name="amount"/> (0..1) uncovers, from the origin.</summary>
    /// <param name="origin">An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>,
    /// <see cref="Origin180"/> or <see cref="Origin360"/> value, by method.</param>
    public static void Filled(VertexHelper vh, Rect r, Vector4 uv, Color c, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are trimmed by the same fraction, so the picture stays put
                // while it is uncovered. An amount of 0.25 on a width of 200 draws 50 units at the
                // chosen side. An origin other than Right counts as Left.
                float w = r.Width * amount, du = (uv.Z - uv.X) * amount;
                if (origin == (int)OriginHorizontal.Right) vh.AddRect(r.XMax - w, r.Y, r.XMax, r.YMax, uv.Z - du, uv.Y, uv.Z, uv.W, c);
                else vh.AddRect(r.X, r.Y, r.X + w, r.YMax, uv.X, uv.Y, uv.X + du, uv.W, c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, dv = (uv.W - uv.Y) * amount;
                if (origin == (int)OriginVertical.Top) vh.AddRect(r.X, r.YMax - h, r.XMax, r.YMax, uv.X, uv.W - dv, uv.Z, uv.W, c);
                else vh.AddRect(r.X, r.Y, r.XMax, r.Y + h, uv.X, uv.Y, uv.Z, uv.Y + dv, c);
                return;
            }
        }
        // Angles are in degrees, 0 pointing right and growing counter-clockwise. The start values
        // chosen below are those of a clockwise sweep.
        Vector2 center; float start, range;
        switch (method)
        {
            // The mask folds any int into 0..3, so 4 acts as 0. From the bottom-left corner the
            // rectangle spans 0 to 90 degrees, and a clockwise sweep therefore starts at 90,
            // pointing up.
            case FillMethod.Radial90:
                (center, start) = ((Origin90)(origin & 3)) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.X, r.Y), 90f),
                    Origin90.TopLeft => (new Vector2(r.X, r.YMax), 0f),
                    Origin90.TopRight => (new Vector2(r.XMax, r.YMax), -90f),
                    _ => (new Vector2(r.XMax, r.Y), 180f),
                };
                range = 90f;
                break;
            // The centre is the middle of one side; from the bottom the sweep runs from 180 (left)
            // over the top to 0 (right).
            case FillMethod.Radial180:
                (center, start) = ((Origin180)(origin & 3)) switch
                {
                    Origin180.Bottom => (new Vector2(r.Center.X, r.Y), 180f),
                    Origin180.Left => (new Vector2(r.X, r.Center.Y), 90f),
                    Origin180.Top => (new Vector2(r.Center.X, r.YMax), 0f),
                    _ => (new Vector2(r.XMax, r.Center.Y), -90f),
                };
                range = 180f;
                break;
            // Also taken by a method value outside the enum. The start ray points from the middle
            // towards the named side.
            default:
                center = r.Center;
                start = ((Origin360)(origin & 3)) switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                range = 360f;
                break;
        }
        // Clockwise sweeps go to smaller angles; counter-clockwise starts from the other end of the range.
        float dir = clockwise ? -1f : 1f;
        // From the bottom-left corner this turns 90 into 0, so the sweep rises from the bottom
        // edge. A full circle begins and ends on the same ray and needs no shift.
        if (!clockwise && range < 360f) start -= range;
        Radial(vh, r, uv, c, center, start, dir * range * amount);
    }

    /// <summary>A fan from <paramref name="center"/> over the part of the rectangle swept from the start angle
    /// by <paramref name="sweepDeg"/> degrees (negative: clockwise).</summary>
    static void Radial(VertexHelper vh, Rect r, Vector4 uv, Color c, Vector2 center, float startDeg, float sweepDeg)
    {
        float a0 = startDeg * MathF.PI / 180f, sweep = sweepDeg * MathF.PI / 180f;
        float dir = MathF.Sign(sweep), total = MathF.Abs(sweep);
        // Sweep distances of the rectangle corners that the sweep passes. Each needs its own fan
        // point, or a triangle would cut straight across the corner.
        Span<float> cornerT = stackalloc float[4];
        int n = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y) };
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            // For Radial90 the centre is itself a corner and has no direction from there.
            if (d.LengthSquared() < 1e-10f) continue;
            // Angle from the start ray, measured along the sweep: starting at 90 and going
            // clockwise, a corner at 45 gives 45, and one at 135 gives -45, wrapped to 315. The
            // remainder keeps its sign, hence the added turn.
            float t = (MathF.Atan2(d.Y, d.X) - a0) * dir;
            t %= MathF.Tau;
            if (t < 0) t += MathF.Tau;
            // Corners on the start or end ray are dropped because those two points are added
            // anyway.
            if (t > 1e-5f && t < total - 1e-5f) cornerT[n++] = t;
        }
        // Corners were visited in a fixed order; the fan needs them in sweep order or its
        // triangles would overlap.
        cornerT[..n].Sort();

        int first = vh.CurrentVertCount;
        AddFanPoint(vh, r, uv, c, center);
        AddFanPoint(vh, r, uv, c, RayToEdge(r, center, a0));
        for (int i = 0; i < n; i++) AddFanPoint(vh, r, uv, c, RayToEdge(r, center, a0 + dir * cornerT[i]));
        AddFanPoint(vh, r, uv, c, RayToEdge(r, center, a0 + sweep));
        int last = vh.CurrentVertCount - 1;
        // With one corner the points are centre, start, corner, end, giving triangles (0, 1, 2)
        // and (0, 2, 3) relative to first.
        for (int k = first + 1; k < last; k++) vh.AddTriangle(first, k, k + 1);
    }

    static void AddFanPoint(VertexHelper vh, Rect r, Vector4 uv, Color c, Vector2 p)
    {
        // Texture coordinates follow from the position within the rectangle. The divisions rely on
        // Filled having turned away empty rectangles.
        float s = (p.X - r.X) / r.Width, t = (p.Y - r.Y) / r.Height;
        vh.AddVert(new Vector3(p, 0), c, new Vector2(uv.X + (uv.Z - uv.X) * s, uv.Y + (uv.W - uv.Y) * t));
    }

    static Vector2 RayToEdge(Rect r, Vector2 c, float angle)
    {
        // The nearer of the vertical and horizontal sides along the ray wins. From the middle of a
        // 100x50 rectangle at 45 degrees the sides are about 70.7 and 35.4 away, so the ray ends
        // on the top. An axis the ray barely moves along is ignored to avoid a near-zero divisor.
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        // Clamping removes rounding overshoot, which would otherwise carry texture coordinates
        // past the sprite's region.
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}
