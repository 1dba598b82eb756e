/*
 * Holds a scene object's local placement and its links to parent and children, and works out world
 * placement from them only when it is read. Setters store local values and mark the transform and
 * its descendants stale; the next world read refreshes the parent chain first, combines it with
 * the local values and caches the result. World setters convert back to local values through the
 * parent. Reparenting also updates the scene's root list and the subtree's scene, and reports a
 * possible change of active state.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Placement of a scene object: local position, scale and rotation (degrees about Z) under its parent.</summary>
/// <remarks>2D placement with a Z value carried through for depth; world values are cached and recomputed when dirty.</remarks>
public class Transform
{
    public SceneObject SceneObject { get; }
    Transform? _parent;
    internal readonly List<Transform> Children = new();

    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    float _localRotation;

    /// <summary>
    /// These three caches hold only while _dirty is false, so Refresh must run before they are
    /// read. The flag starts true, so the first read computes them.
    /// </summary>
    Matrix3x2 _world = Matrix3x2.Identity;
    float _worldZ;
    float _worldRotation;
    bool _dirty = true;

    protected internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => _parent;
    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set { SetLocalPosition(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation about Z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.Translation, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation about Z in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies component by component up to the root and is not cached: a local 2 under
            // a parent of 3 gives 6.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p, _worldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // A zero scale on x or y in the chain leaves no inverse; identity then passes the world x
        // and y through unchanged.
        if (!Matrix3x2.Invert(_world, out var inv)) inv = Matrix3x2.Identity;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - _worldZ);
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Moves this under a new parent. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starting at the new parent also catches parenting to itself. A loop would make walks
        // such as Root endless, and throwing here leaves the hierarchy untouched.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        // World values and active state are read while the old parent is still linked; after
        // relinking they would describe the new place.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        _parent?.Children.Remove(this);
        if (_parent == null) SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent.Children.Add(this);
            SceneObject.Scene = parent.SceneObject.Scene;
        }
        else
        {
            (SceneObject.Scene ?? Scenes.ActiveOrDefault).AddRoot(SceneObject);
        }
        SceneObject.SetSceneRecursive(SceneObject.Scene);

        if (worldPositionStays)
        {
            // Solves for local values under the new parent: world scale 6 under scale 2 gives 3,
            // world rotation 90 under 30 gives 60.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
            MarkDirty();
            Position = worldPos;
        }
        // Needed when local values are kept, since the same numbers under another parent give a
        // different world placement.
        MarkDirty();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Links without a loop check, scene update or active notice, and does not leave an earlier
    /// parent's list, so the transform must not be in one.
    /// </summary>
    internal void SetParentQuiet(Transform parent)
    {
        _parent = parent;
        parent.Children.Add(this);
        MarkDirty();
    }

    internal void DetachQuiet() => _parent = null;

    /// <summary>Copies local placement from another transform (used when cloning).</summary>
    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localScale = other._localScale;
        _localRotation = other._localRotation;
        MarkDirty();
    }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        var list = _parent.Children;
        list.Remove(this);
        // The count is taken after removal, so the index is the final one: moving A to 2 in A, B,
        // C gives B, C, A. int.MaxValue clamps to the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        // Empty segments are skipped, so "a//b" equals "a/b" and an empty path returns this
        // transform.
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var span = path.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                Transform? next = null;
                // The first sibling with the name wins and the search does not go back to try a
                // later one of the same name.
                foreach (var c in t.Children)
                    if (span.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            start = end + 1;
        }
        return t;
    }

    /// <summary>The path of names from <paramref name="ancestor"/> down to this, or null when it is not an ancestor.</summary>
    public string? PathFrom(Transform ancestor)
    {
        if (this == ancestor) return "";
        var names = new List<string>();
        for (var t = this; t != null; t = t._parent)
        {
            // Names were gathered from the bottom up, so C under B under the ancestor is reversed
            // into "B/C", the form Find takes.
            if (t == ancestor) { names.Reverse(); return string.Join('/', names); }
            names.Add(t.SceneObject.Name);
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Refresh and LocalPosition both read through this hook, so an override whose result changes
    /// by other means must call MarkDirty.
    /// </summary>
    protected virtual Vector3 GetLocalPosition() => _localPosition;
    protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;
    protected Vector3 RawLocalPosition => _localPosition;

    protected internal void MarkDirty()
    {
        // A dirty transform always has dirty descendants (a child only refreshes through its parent).
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var lp = GetLocalPosition();
        // Vectors multiply from the left, so scale applies first: with scale 2, rotation 90 and
        // position (10, 0), point (1, 0) becomes (2, 0), (0, 2), then (10, 2).
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        if (_parent != null)
        {
            // Must come first: WorldMatrix refreshes the parent, which makes the _worldZ and
            // _worldRotation read directly below current.
            _world = local * _parent.WorldMatrix;
            _worldZ = _parent._worldZ + lp.Z;
            _worldRotation = _parent._worldRotation + _localRotation;
        }
        else
        {
            _world = local;
            _worldZ = lp.Z;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
