using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessera;

/// <summary>A mesh vertex: local position, colour and texture coordinate (origin bottom-left, v up).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Color color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>Builds a mesh: vertices and triangles, reused from build to build.</summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _verts = new();
    readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => _verts.Add(new UIVertex(position, color, uv));
    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Adds four vertices (in order around the quad) and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture coordinates (u0, v0) to (u1, v1).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        int start = _verts.Count;
        _verts.Add(new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(u0, v0)));
        _verts.Add(new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(u0, v1)));
        _verts.Add(new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(u1, v1)));
        _verts.Add(new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(u1, v0)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int i) => _verts[i];
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;
    public int GetIndex(int i) => _indices[i];

    public Span<UIVertex> Vertices => CollectionsMarshal.AsSpan(_verts);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);
}

/// <summary>A custom mesh: vertices, per-vertex colours, texture coordinates and triangles.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>One per vertex, or empty for (0, 0).</summary>
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Bumped by <see cref="MarkChanged"/> so that users rebuild.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Writes the mesh into <paramref name="vh"/>, tinted by <paramref name="tint"/>; triangles that
    /// name a missing vertex are left out.</summary>
    public void WriteTo(VertexHelper vh, Color tint)
    {
        int start = vh.CurrentVertCount;
        for (int i = 0; i < Vertices.Length; i++)
        {
            var c = i < Colors.Length ? Colors[i] * tint : tint;
            var uv = i < UV.Length ? UV[i] : Vector2.Zero;
            vh.AddVert(Vertices[i], c, uv);
        }
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], d = Triangles[i + 2];
            if ((uint)a >= (uint)Vertices.Length || (uint)b >= (uint)Vertices.Length || (uint)d >= (uint)Vertices.Length) continue;
            vh.AddTriangle(start + a, start + b, start + d);
        }
    }

    public Bounds GetBounds()
    {
        if (Vertices.Length == 0) return default;
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return Bounds.MinMax(min, max);
    }
}

/// <summary>Sends meshes to a backend: local vertices through a matrix into window pixels.</summary>
internal static class MeshDrawer
{
    static DrawVertex[] _scratch = new DrawVertex[256];

    public static void Draw(IGraphics g, VertexHelper vh, in Matrix3x2 toWindow, Texture? texture, float alpha)
    {
        var verts = vh.Vertices;
        if (verts.Length == 0 || vh.CurrentIndexCount == 0) return;
        if (_scratch.Length < verts.Length) _scratch = new DrawVertex[Math.Max(verts.Length, _scratch.Length * 2)];
        for (int i = 0; i < verts.Length; i++)
        {
            ref var v = ref verts[i];
            var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), toWindow);
            var c = v.Color;
            if (alpha != 1f) c = c with { A = c.A * alpha };
            _scratch[i] = new DrawVertex(p.X, p.Y, v.UV.X, v.UV.Y, c);
        }
        g.DrawTriangles(texture, _scratch.AsSpan(0, verts.Length), vh.Indices);
    }

    /// <summary>The window-pixel bounding box of the mesh's vertices.</summary>
    public static Rect WindowBounds(VertexHelper vh, in Matrix3x2 toWindow)
    {
        var verts = vh.Vertices;
        if (verts.Length == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector2.Transform(new Vector2(verts[i].Position.X, verts[i].Position.Y), toWindow);
            if (p.X < x0) x0 = p.X; if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y; if (p.Y > y1) y1 = p.Y;
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
