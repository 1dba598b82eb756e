/*
 * Keeps a moving object's recent world positions and draws them as a tapering strip of triangles
 * that fades towards its tail. LateUpdate appends positions to a shared list and drops expired
 * ones; Bounds and Render only read that list. OnDisable empties it, so a re-enabled trail does
 * not join up with its old place.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>A ribbon behind a moving object: the places it passed in the last <see cref="Time"/> seconds, drawn
/// from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/> at the tail.</summary>
public class TrailRenderer : Renderer
{
    public float Time = 0.5f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public Color Color = Color.White;
    public float MinVertexDistance = 0.05f;

    /// <summary>
    /// Oldest first: index 0 is the tail, and expiry relies on this order.
    /// </summary>
    readonly List<(Vector2 At, double When)> _points = new();
    /// <summary>
    /// Grown on demand and kept between draws; each point takes two vertices, each segment six
    /// indices.
    /// </summary>
    DrawVertex[] _vertices = new DrawVertex[64];
    int[] _indices = new int[96];

    public int PointCount => _points.Count;

    protected override void LateUpdate()
    {
        double now = Tessera.Time.GameTimeExact;
        var p = Transform.Position;
        var at = new Vector2(p.X, p.Y);
        // A still object adds nothing, yet its points keep expiring, so the ribbon shrinks away.
        if (_points.Count == 0 || Vector2.Distance(_points[^1].At, at) >= MinVertexDistance) _points.Add((at, now));
        while (_points.Count > 0 && now - _points[0].When > Time) _points.RemoveAt(0);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _points.Clear();
    }

    public override Bounds Bounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var (at, _) in _points) { min = Vector2.Min(min, at); max = Vector2.Max(max, at); }
            // Half the widest width pads every side, since the ribbon may run in any direction.
            float w = MathF.Max(StartWidth, EndWidth) / 2;
            return Bounds.MinMax(new Vector3(min - new Vector2(w), 0), new Vector3(max + new Vector2(w), 0));
        }
    }

    protected internal override void Render(IGraphics g, in Matrix3x2 worldToWindow)
    {
        int n = _points.Count;
        if (n < 2) return;
        if (_vertices.Length < n * 2) _vertices = new DrawVertex[n * 2];
        if (_indices.Length < (n - 1) * 6) _indices = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            var a = _points[Math.Max(i - 1, 0)].At;
            var b = _points[Math.Min(i + 1, n - 1)].At;
            var dir = b - a;
            // Neighbours at the same place give no direction, and normalizing a zero vector would
            // yield NaN.
            var normal = dir.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-dir.Y, dir.X)) : Vector2.UnitY;
            float u = (float)i / (n - 1); // 0 at the tail, 1 at the object
            // With three points and widths 0.2 and 0, the halves are 0, 0.05 and 0.1.
            float half = (EndWidth + (StartWidth - EndWidth) * u) / 2;
            var l = Vector2.Transform(_points[i].At + normal * half, worldToWindow);
            var r = Vector2.Transform(_points[i].At - normal * half, worldToWindow);
            var c = Color with { A = Color.A * u };
            _vertices[i * 2] = new DrawVertex(l.X, l.Y, 0, 0, c);
            _vertices[i * 2 + 1] = new DrawVertex(r.X, r.Y, 1, 0, c);
            if (i == 0) continue;
            int k = (i - 1) * 6, v = (i - 1) * 2;
            // For i = 1 the triangles are 0, 1, 2 and 2, 1, 3, sharing an edge.
            _indices[k] = v; _indices[k + 1] = v + 1; _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 2; _indices[k + 4] = v + 1; _indices[k + 5] = v + 3;
        }
        // Sliced because the buffers may be longer than this trail needs.
        g.DrawTriangles(null, _vertices.AsSpan(0, n * 2), _indices.AsSpan(0, (n - 1) * 6));
    }
}
