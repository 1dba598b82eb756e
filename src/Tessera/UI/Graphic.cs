using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Changes a graphic's mesh after it is built (components on the same object, in order).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A drawn UI element: a mesh in its rectangle's local units (y up), tinted by <see cref="Color"/>,
/// drawn in hierarchy order under its canvas.</summary>
/// <remarks>Meshes are rebuilt only when marked dirty or when the rectangle's size changes. Subclasses that
/// override OnEnable or OnDisable must call the base hook.</remarks>
public abstract class Graphic : Component, IColorTarget
{
    Color _color = Color.White;
    bool _raycastTarget = true;
    bool _verticesDirty = true;
    Rect _builtRect;
    Owned<VertexHelper>? _mesh;

    /// <summary>The tint of the whole graphic.</summary>
    public virtual Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    /// <summary>Whether pointers hit this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The texture drawn (null: plain colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in local units, as drawn.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform is { } rt ? Rect.FromTuple(rt.Rect) : default;

    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Tells the layout that this element's sizes may have changed.</summary>
    public void SetLayoutDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    protected override void OnEnable() { UISystem.EnsureTicking(); SetAllDirty(); }
    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>Builds the mesh; the default is the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, Color);
    }

    /// <summary>Whether a pointer at <paramref name="screenPoint"/>, already inside the rectangle, hits.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>The current mesh, rebuilt when dirty.</summary>
    public VertexHelper GetMesh()
    {
        var vh = Owned<VertexHelper>.Get(ref _mesh, this, out var fresh);
        var rect = GetPixelAdjustedRect();
        if (fresh || _verticesDirty || rect != _builtRect || IsMeshStale())
        {
            _builtRect = rect;
            _verticesDirty = false;
            vh.Clear();
            try
            {
                OnPopulateMesh(vh);
                var cs = SceneObject.Components;
                for (int i = 0; i < cs.Count; i++)
                    if (cs[i] is IMeshModifier m && cs[i].IsActiveAndEnabled) m.ModifyMesh(vh);
            }
            catch (Exception e)
            {
                vh.Clear();
                Log.Exception(e, $"building the mesh of {GetType().Name} on '{Name}'");
            }
        }
        return vh;
    }

    /// <summary>Whether the mesh must be rebuilt for a reason the graphic tracks itself.</summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>Draws the mesh through <paramref name="toWindow"/> (local units to window pixels).</summary>
    protected internal virtual void Draw(IGraphics g, VertexHelper mesh, in Matrix3x2 toWindow, float alpha) =>
        MeshDrawer.Draw(g, mesh, toWindow, MainTexture, alpha);
}

/// <summary>A UI graphic that draws a custom mesh (vertices, colours, texture coordinates, triangles) in its
/// rectangle's local units, tinted by its colour.</summary>
public class UIMesh : Graphic
{
    Mesh? _mesh;
    int _version = -1;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; _version = -1; SetVerticesDirty(); } }
    public Texture? Texture { get; set; }
    public override Texture? MainTexture => Texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_mesh == null) return;
        _version = _mesh.Version;
        _mesh.WriteTo(vh, Color);
    }

    protected override bool IsMeshStale() => _mesh != null && _mesh.Version != _version;
}
