/*
 * Builds an image's mesh from the sprite's own outline, whose points are known by their texture
 * coordinates and placed by mapping those into the rectangle. OnPopulateMesh picks the path: a
 * plain image maps the whole outline in one linear step, while a sliced one first cuts the
 * triangles along the four border lines with LineCut, then maps each point within its own cell of
 * the nine. The sliced path fills static scratch arrays before XSlot and YSlot read them, so those
 * two answer for the sprite sliced last.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>An image drawn with its sprite's own outline mesh instead of a full rectangle, plain or nine-sliced,
/// so transparent corners cost no fill. Tiled and filled images, and one without a sprite, draw as usual.</summary>
public class PolyImage : Image
{
    /// <summary>
    /// Four stops per axis, from the low outer edge through the two border lines to the high outer
    /// edge. This array holds positions in the rectangle, s_UVScratch the matching texture
    /// coordinates. All instances share both.
    /// </summary>
    static readonly Vector2[] s_VertScratch = new Vector2[4];
    static readonly Vector2[] s_UVScratch = new Vector2[4];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Sprite == null || Type is ImageType.Tiled or ImageType.Filled)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        // Triangle indices count from the first vertex added below, so the helper must be empty.
        vh.Clear();
        if (Type == ImageType.Sliced) GenerateSlicedPolySprite(vh);
        else GenerateSimplePolySprite(vh, PreserveAspect);
    }

    public void GenerateSimplePolySprite(VertexHelper vh, bool lPreserveAspect)
    {
        var s = Sprite!;
        var d = _GetDrawingDimensions(lPreserveAspect);
        var uv = s.OuterUV;
        var c = Color;
        foreach (var t in s.UV)
        {
            float x = d.X + (d.Z - d.X) * (t.X - uv.X) / (uv.Z - uv.X);
            float y = d.Y + (d.W - d.Y) * (t.Y - uv.Y) / (uv.W - uv.Y);
            // Vertices go in sprite order, which lets the sprite's triangle indices be used
            // unchanged.
            vh.AddVert(new Vector3(x, y, 0), c, t);
        }
        var tris = s.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }

    public void GenerateSlicedPolySprite(VertexHelper toFill)
    {
        var s = Sprite!;
        if (!s.HasBorder)
        {
            // Without borders the whole rectangle is filled: PreserveAspect plays no part in a
            // sliced image.
            GenerateSimplePolySprite(toFill, false);
            return;
        }
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var padding = s.Padding;
        var r = GetPixelAdjustedRect();
        var border = _GetAdjustedBorders(s.Border / PixelsPerUnit, r);
        padding /= PixelsPerUnit;
        s_VertScratch[0] = new Vector2(padding.X, padding.Y);
        s_VertScratch[3] = new Vector2(r.Width - padding.Z, r.Height - padding.W);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(r.Width - border.Z, r.Height - border.W);
        // Until here the stops are measured from the rectangle's own corner; this moves them to
        // its place.
        for (int i = 0; i < 4; i++) s_VertScratch[i] += new Vector2(r.X, r.Y);
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        var uvs = new List<Vector2>(s.UV);
        var tris = s.Triangles.Select(static t => (int)t).ToList();
        // Each cut works on the previous result, and uvs grows along the way. Afterwards no
        // triangle spans two cells, which matters because each cell stretches differently.
        tris = LineCut(uvs, tris, new Vector2(inner.X, 0), MathF.PI / 2, null);
        tris = LineCut(uvs, tris, new Vector2(inner.Z, 0), MathF.PI / 2, null);
        tris = LineCut(uvs, tris, new Vector2(0, inner.Y), 0, null);
        tris = LineCut(uvs, tris, new Vector2(0, inner.W), 0, null);

        var c = Color;
        foreach (var t in uvs)
        {
            int i = XSlot(t.X), j = YSlot(t.Y);
            float x = Map(t.X, s_UVScratch[i].X, s_UVScratch[i + 1].X, s_VertScratch[i].X, s_VertScratch[i + 1].X);
            float y = Map(t.Y, s_UVScratch[j].Y, s_UVScratch[j + 1].Y, s_VertScratch[j].Y, s_VertScratch[j + 1].Y);
            toFill.AddVert(new Vector3(x, y, 0), c, t);
        }
        for (int k = 0; k + 2 < tris.Count; k += 3)
        {
            // the cell is judged at the triangle's middle: its corners lie on slice lines, which belong to both cells
            var mid = (uvs[tris[k]] + uvs[tris[k + 1]] + uvs[tris[k + 2]]) / 3;
            // Cell (1, 1) is the centre. Only its triangles are left out; the vertices stay, so
            // the other indices remain valid.
            if (!FillCenter && XSlot(mid.X) == 1 && YSlot(mid.Y) == 1) continue;
            toFill.AddTriangle(tris[k], tris[k + 1], tris[k + 2]);
        }
    }

    /// <summary>
    /// An empty source span gives v0 instead of dividing by zero.
    /// </summary>
    static float Map(float t, float u0, float u1, float v0, float v1) => u1 == u0 ? v0 : v0 + (t - u0) / (u1 - u0) * (v1 - v0);

    /// <summary>
    /// Finds the first non-empty column whose upper stop reaches x. With stops 0, 0.2, 0.8, 1, an x
    /// of 0.2 gives 0, 0.5 gives 1 and 0.9 gives 2; anything past the last stop also gives 2.
    /// </summary>
    public static int XSlot(float x)
    {
        for (int i = 0; i < 3; i++)
            if (s_UVScratch[i].X < s_UVScratch[i + 1].X && s_UVScratch[i + 1].X >= x) return i;
        return 2;
    }

    public static int YSlot(float y)
    {
        for (int i = 0; i < 3; i++)
            if (s_UVScratch[i].Y < s_UVScratch[i + 1].Y && s_UVScratch[i + 1].Y >= y) return i;
        return 2;
    }

    public static float Cross(Vector2 lhs, Vector2 rhs) => lhs.X * rhs.Y - lhs.Y * rhs.X;

    /// <summary>Cuts every triangle along the line through <paramref name="start"/> at <paramref name="angle"/>
    /// (radians): a crossed triangle becomes a triangle and a quad (two triangles) sharing two new points, which are
    /// appended to <paramref name="uvs"/>. Returns a new index list.</summary>
    public static List<int> LineCut(List<Vector2> uvs, List<int> triangles, Vector2 start, float angle, Func<Vector2, bool>? predict)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var result = new List<int>(triangles.Count * 2);
        var left = new List<int>(4);
        var right = new List<int>(4);
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            left.Clear(); right.Clear();
            for (int e = 0; e < 3; e++)
            {
                int a = triangles[t + e], b = triangles[t + (e + 1) % 3];
                // The sign tells the side of the line: with angle 0, points below it are negative
                // and go to left, points above go to right. A point exactly on it joins both.
                float sa = Cross(d, uvs[a] - start), sb = Cross(d, uvs[b] - start);
                if (sa <= 0) left.Add(a);
                if (sa >= 0) right.Add(a);
                if (sa * sb < 0)
                {
                    // Cross grows linearly along the edge, so the crossing lies at -sa / (sb -
                    // sa). For sa = -0.2 and sb = 0.3 that is 0.4 of the way from a to b.
                    var p = uvs[a] + (uvs[b] - uvs[a]) * (-sa / Cross(d, uvs[b] - uvs[a]));
                    uvs.Add(p);
                    left.Add(uvs.Count - 1);
                    right.Add(uvs.Count - 1);
                }
            }
            Fan(left, uvs, result, predict);
            Fan(right, uvs, result, predict);
        }
        return result;
    }

    /// <summary>
    /// Splits a convex corner list into triangles around its first corner, keeping the winding.
    /// Lists under three corners, left when a triangle only touches the line, add nothing.
    /// </summary>
    static void Fan(List<int> list, List<Vector2> uvs, List<int> into, Func<Vector2, bool>? predict)
    {
        for (int k = 1; k + 1 < list.Count; k++)
        {
            if (predict != null && !predict((uvs[list[0]] + uvs[list[k]] + uvs[list[k + 1]]) / 3)) continue;
            into.Add(list[0]); into.Add(list[k]); into.Add(list[k + 1]);
        }
    }

    /// <summary>The drawing rectangle (x0, y0, x1, y1), shrunk to the sprite's aspect when asked.</summary>
    public Vector4 _GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = Sprite;
        var p = s?.Padding ?? Vector4.Zero;
        var size = s == null ? Vector2.Zero : new Vector2(MathF.Round(s.Size.X), MathF.Round(s.Size.Y));
        var r = GetPixelAdjustedRect();
        int w = (int)size.X, h = (int)size.Y;
        // Padding becomes fractions of the sprite: width 100 with 10 left and 20 right gives 0.1
        // and 0.8. A sprite without size takes the full rectangle.
        var f = w == 0 || h == 0 ? new Vector4(0, 0, 1, 1) : new Vector4(p.X / w, p.Y / h, (w - p.Z) / w, (h - p.W) / h);
        if (shouldPreserveAspect && size.LengthSquared() > 0) r = SpriteGeometry.PreserveAspect(r, size, RectTransform?.Pivot ?? new Vector2(0.5f));
        return new Vector4(r.X + r.Width * f.X, r.Y + r.Height * f.Y, r.X + r.Width * f.Z, r.Y + r.Height * f.W);
    }

    /// <summary>Borders scaled down together where a pair is wider than the rectangle.</summary>
    public static Vector4 _GetAdjustedBorders(Vector4 border, Rect rect)
    {
        float sx = border.X + border.Z, sy = border.Y + border.W;
        // Borders of 30 and 50 in a width of 40 are halved to 15 and 25, so they meet without
        // overlapping.
        if (sx > rect.Width && sx != 0) { float k = rect.Width / sx; border.X *= k; border.Z *= k; }
        if (sy > rect.Height && sy != 0) { float k = rect.Height / sy; border.Y *= k; border.W *= k; }
        return border;
    }
}
