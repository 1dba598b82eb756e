using System;
using System.Numerics;
using Tessera;

namespace Game.Themes;

/// <summary>Draws the particles of the particle system on its object as sprites (a soft dot, a flake, a note),
/// each at its own size and colour, in the object's space.</summary>
public class ThemeParticleRenderer : Renderer
{
    /// <summary>The system drawn; the one on this object when not set.</summary>
    public ParticleSystem? particles;
    /// <summary>The picture of one particle; a plain square when not set.</summary>
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Where each particle's picture sits on its particle, in particle sizes (0: centred).</summary>
    public Vector3 pivot;

    DrawVertex[] _vertices = new DrawVertex[64];
    int[] _indices = new int[96];

    ParticleSystem? System => particles ??= GetComponent<ParticleSystem>();

    /// <summary>Makes the system's particles and this renderer's buffers for as many as the system may hold, so
    /// that an effect switched on mid-play makes nothing when it starts.</summary>
    public void Reserve()
    {
        if (System is not { } ps) return;
        ps.Reserve(ps.MaxParticles);
        int n = Math.Clamp(ps.MaxParticles, 0, 100_000);
        if (_vertices.Length < n * 4) _vertices = new DrawVertex[n * 4];
        if (_indices.Length < n * 6) _indices = new int[n * 6];
    }

    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.WorldMatrix;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            foreach (ref readonly var p in ps.Particles)
            {
                var at = Vector2.Transform(p.Position, m);
                var h = new Vector2(p.Size * scale * 0.5f);
                min = Vector2.Min(min, at - h);
                max = Vector2.Max(max, at + h);
            }
            float z = Transform.Position.Z;
            return Bounds.MinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    protected override void Render(IGraphics g, in Matrix3x2 worldToWindow)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return;
        var tex = sprite?.Texture;
        if (tex != null && tex.IsDestroyed) return;
        var uv = sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        var m = Transform.WorldMatrix * worldToWindow;
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        int n = ps.ParticleCount;
        if (_vertices.Length < n * 4) _vertices = new DrawVertex[n * 4];
        if (_indices.Length < n * 6) _indices = new int[n * 6];
        int k = 0;
        foreach (ref readonly var p in ps.Particles)
        {
            float size = ps.SizeAt(p);
            var at = Vector2.Transform(p.Position + new Vector2(pivot.X, pivot.Y) * size, m);
            float h = size * scale * 0.5f;
            var c = p.Color * color;
            int v = k * 4;
            // Window pixels have y down; texture v runs up.
            _vertices[v] = new DrawVertex(at.X - h, at.Y + h, uv.X, uv.Y, c);
            _vertices[v + 1] = new DrawVertex(at.X - h, at.Y - h, uv.X, uv.W, c);
            _vertices[v + 2] = new DrawVertex(at.X + h, at.Y - h, uv.Z, uv.W, c);
            _vertices[v + 3] = new DrawVertex(at.X + h, at.Y + h, uv.Z, uv.Y, c);
            int i = k * 6;
            _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
            _indices[i + 3] = v + 2; _indices[i + 4] = v + 3; _indices[i + 5] = v;
            k++;
        }
        g.DrawTriangles(tex, _vertices.AsSpan(0, k * 4), _indices.AsSpan(0, k * 6));
    }
}

/// <summary>Lets colour and alpha tracks of animation clips (and colour tweens) tint the sprite renderer on the same
/// object.</summary>
public class SpriteColorTarget : Component, IColorTarget
{
    public SpriteRenderer? target;

    SpriteRenderer? Rend => target ??= GetComponent<SpriteRenderer>();

    public Color Color
    {
        get => Rend?.Color ?? Color.White;
        set { if (Rend != null) Rend.Color = value; }
    }
}
