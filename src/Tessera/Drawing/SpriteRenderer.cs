/*
 * Draws sprites and custom meshes in world space from a vertex cache held by each component.
 * Render rebuilds the cache only when something baked into it has changed, then MeshDrawer sends
 * it through the current matrix, so moving an object costs no rebuild. SpriteRenderer learns of
 * changes from a dirty flag raised in its setters, while MeshRenderer compares its properties with
 * those of the last build. Both fetch the cache through Owned, which replaces one that belongs to
 * another component.
 */
using System;
using System.Numerics;

namespace Tessera;

/// <summary>A per-component cache that a clone (which copies fields as they are) must not share.</summary>
internal sealed class Owned<T> where T : class, new()
{
    public readonly object Owner;
    public readonly T Value = new();
    Owned(object owner) { Owner = owner; }

    /// <summary>
    /// A cloned component arrives with the source's slot, whose Owner is the source. The reference
    /// check fails, so the clone's field gets a new, empty value and the source keeps its own. The
    /// caller must fill the value whenever fresh is true.
    /// </summary>
    public static T Get(ref Owned<T>? slot, object owner, out bool fresh)
    {
        fresh = slot == null || !ReferenceEquals(slot.Owner, owner);
        if (fresh) slot = new Owned<T>(owner);
        return slot!.Value;
    }
}

public enum SpriteDrawMode { Simple, Sliced, Tiled, Filled }

/// <summary>Draws a sprite in world space: simple (the sprite's own size), sliced or tiled (to
/// <see cref="Size"/>), or filled (a part of the sprite uncovered by <see cref="FillAmount"/>).</summary>
public class SpriteRenderer : Renderer, IColorTarget, IFillTarget
{
    Sprite? _sprite;
    Color _color = Color.White;
    SpriteDrawMode _mode;
    /// <summary>
    /// Zero stands for "not set yet" and is replaced when a sprite is assigned.
    /// </summary>
    Vector2 _size;
    bool _flipX, _flipY;
    FillMethod _fillMethod = FillMethod.Vertical;
    int _fillOrigin;
    float _fillAmount = 1f;
    bool _fillClockwise = true;
    bool _dirty = true;
    Owned<VertexHelper>? _mesh;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            // A 64x32 sprite at 100 pixels per unit gives 0.64x0.32. A size that is already set
            // survives a change of sprite.
            if (value != null && _size == Vector2.Zero) _size = value.Size / value.PixelsPerUnit;
            _dirty = true;
        }
    }

    public Color Color { get => _color; set { if (_color != value) { _color = value; _dirty = true; } } }
    /// <summary>
    /// Goes through Color, so a changed alpha also marks the mesh dirty.
    /// </summary>
    public float Alpha { get => _color.A; set => Color = _color.WithAlpha(value); }
    public SpriteDrawMode DrawMode { get => _mode; set { if (_mode != value) { _mode = value; _dirty = true; } } }

    /// <summary>The drawn size in world units for sliced and tiled drawing (before scale).</summary>
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; _dirty = true; } } }
    /// <summary>
    /// Flips raise no dirty flag because they live in the matrix, not in the vertices.
    /// </summary>
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; _dirty = true; } }
    /// <summary>Where filling starts: a value of the origin enumeration of <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; _dirty = true; } }
    /// <summary>
    /// Clamped before the comparison, so writing 1.5 to a full sprite does not cause a rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; _dirty = true; } } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; _dirty = true; } }

    /// <summary>The size drawn in local units: the sprite's own for simple and filled drawing.</summary>
    public Vector2 DrawSize
    {
        get
        {
            if (_sprite == null) return Vector2.Zero;
            return _mode is SpriteDrawMode.Sliced or SpriteDrawMode.Tiled ? _size : _sprite.Size / _sprite.PixelsPerUnit;
        }
    }

    Rect LocalRect
    {
        get
        {
            if (_sprite == null) return default;
            var s = DrawSize;
            // Places the pivot at the local origin: a 2x1 size with pivot (0.5, 0) spans (-1, 0)
            // to (1, 1).
            return new Rect(-_sprite.Pivot.X * s.X, -_sprite.Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    Matrix3x2 LocalToWorld
    {
        get
        {
            var m = Transform.WorldMatrix;
            // The flip stands on the left so that it applies before the world transform, mirroring
            // around the pivot. With the pivot on the left edge, FlipX moves the sprite to the
            // other side of it.
            if (_flipX || _flipY) m = Matrix3x2.CreateScale(_flipX ? -1 : 1, _flipY ? -1 : 1) * m;
            return m;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (_sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            var r = LocalRect;
            var m = LocalToWorld;
            // All four corners are needed: under rotation or a flip, the local minimum and maximum
            // need not be the world ones.
            var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            var c = Vector2.Transform(r.Max, m); var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            float z = Transform.Position.Z;
            return Bounds.MinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    protected internal override void Render(IGraphics g, in Matrix3x2 worldToWindow)
    {
        if (_sprite == null || _sprite.Texture.IsDestroyed) return;
        var vh = Owned<VertexHelper>.Get(ref _mesh, this, out var fresh);
        // The dirty flag alone is not enough: a clone may copy it as false while its new helper is
        // still empty.
        if (fresh || _dirty)
        {
            vh.Clear();
            var s = _sprite;
            var r = LocalRect;
            switch (_mode)
            {
                case SpriteDrawMode.Sliced:
                    // Borders are in pixels and the rectangle in local units, hence the division;
                    // 10 pixels at 100 per unit become 0.1.
                    if (s.HasBorder) SpriteGeometry.Sliced(vh, r, s.OuterUV, s.InnerUV, s.Border / s.PixelsPerUnit, _color, true);
                    else SpriteGeometry.Simple(vh, r, s.OuterUV, _color);
                    break;
                case SpriteDrawMode.Tiled:
                    // The sprite's natural size is the tile, while the rectangle comes from Size.
                    SpriteGeometry.Tiled(vh, r, s.OuterUV, s.InnerUV, s.Border / s.PixelsPerUnit, s.Size / s.PixelsPerUnit, _color, true);
                    break;
                case SpriteDrawMode.Filled:
                    SpriteGeometry.Filled(vh, r, s.OuterUV, _color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                    break;
                default:
                    SpriteGeometry.Simple(vh, r, s.OuterUV, _color);
                    break;
            }
            // Lowered only after the build, so an exception on the way leaves the mesh marked for
            // another try.
            _dirty = false;
        }
        // The product applies local to world first, then world to window. Alpha is 1 because the
        // colour's own alpha is already in the vertices.
        MeshDrawer.Draw(g, vh, LocalToWorld * worldToWindow, _sprite.Texture, 1f);
    }
}

/// <summary>Draws a custom mesh in world space, textured or in plain colour.</summary>
public class MeshRenderer : Renderer, IColorTarget
{
    Owned<VertexHelper>? _cache;
    Mesh? _builtFrom;
    /// <summary>
    /// Version counts up from 0, so -1 matches no mesh that has yet to be built.
    /// </summary>
    int _builtVersion = -1;
    Color _builtColor;

    public Mesh? Mesh { get; set; }
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh == null || Mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.WorldMatrix;
            // The inverted start values let the first vertex set both ends. Every vertex counts,
            // even one that no triangle uses, and the box is worked out afresh on each read.
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in Mesh.Vertices)
            {
                var p = Vector2.Transform(new Vector2(v.X, v.Y), m);
                min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            }
            float z = Transform.Position.Z;
            return Bounds.MinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    protected internal override void Render(IGraphics g, in Matrix3x2 worldToWindow)
    {
        if (Mesh == null) return;
        var vh = Owned<VertexHelper>.Get(ref _cache, this, out var fresh);
        // Editing or replacing the mesh's arrays shows here only after MarkChanged raises Version,
        // whereas Bounds reads the arrays directly. Texture is absent from the test because it is
        // passed at draw time and not stored in the vertices.
        if (fresh || _builtFrom != Mesh || _builtVersion != Mesh.Version || _builtColor != Color)
        {
            vh.Clear();
            Mesh.WriteTo(vh, Color);
            _builtFrom = Mesh; _builtVersion = Mesh.Version; _builtColor = Color;
        }
        MeshDrawer.Draw(g, vh, Transform.WorldMatrix * worldToWindow, Texture, 1f);
    }
}
