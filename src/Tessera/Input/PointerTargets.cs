using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>A hit area of its own kind, outside the canvases' graphics (which are hit through the UI system).</summary>
public interface IPointerTarget
{
    /// <summary>False: pointers pass through it.</summary>
    bool RaycastTarget { get; }
    /// <summary>Whether the screen point lies on it.</summary>
    bool HitTest(Vector2 screenPoint);
    /// <summary>Larger is drawn later (on top). Ties go to the later object in the hierarchy.</summary>
    int DrawOrder { get; }
}

/// <summary>A group over a subtree (as a canvas group is): whether its widgets react and whether it catches pointers.</summary>
public interface IPointerGroup
{
    bool Interactable { get; }
    /// <summary>False: nothing in the subtree is hit.</summary>
    bool BlocksRaycasts { get; }
    /// <summary>True: groups above this one are not consulted.</summary>
    bool IgnoreParentGroups { get; }
}

/// <summary>Limits hits in a subtree to part of the screen (a mask: rows scrolled out of a list's viewport
/// cannot be pressed).</summary>
public interface IPointerFilter
{
    bool AllowsPointer(Vector2 screenPoint);
}

/// <summary>One object under a screen point.</summary>
public readonly record struct PointerHit(SceneObject Object, Vector3 WorldPosition, bool IsUI, int Order, float Depth, int Index);

/// <summary>A rectangular press area of a world-space object. <see cref="Size"/> and <see cref="Offset"/> are in the
/// object's own units, so the box scales, moves and turns with its transform.</summary>
/// <remarks>World objects are hit through <see cref="Input.ScreenToWorld"/> when set, else through the main camera;
/// with neither, no collider is hit. UI is above every collider; among colliders a higher
/// <see cref="SortingOrder"/> is on top, then the smaller world z.</remarks>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    /// <summary>Used when no renderer is on the object, or when <see cref="FollowRenderer"/> is off.</summary>
    public int Order;
    /// <summary>Take the sorting order of a renderer on the same object, so a collider stacks like what it covers.</summary>
    public bool FollowRenderer = true;

    public int SortingOrder
    {
        get
        {
            if (FollowRenderer)
            {
                var r = SceneObject.GetComponent<Renderer>();
                if (r != null) return r.SortingOrder;
            }
            return Order;
        }
    }

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(worldPoint, inv) - Offset;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= MathF.Abs(h.X) && MathF.Abs(p.Y) <= MathF.Abs(h.Y);
    }

    /// <summary>The box's world-space axis-aligned bounds.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var h = Size * 0.5f;
            var a = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
            var b = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
            var c = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
            var d = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}

/// <summary>Finds what lies under a screen point, topmost first: the canvases' graphics (in their drawing order),
/// then other pointer targets, then 2D colliders.</summary>
internal static class Raycaster
{
    static readonly Comparison<PointerHit> Topmost = static (a, b) =>
    {
        if (a.IsUI != b.IsUI) return a.IsUI ? -1 : 1;
        if (a.Order != b.Order) return b.Order.CompareTo(a.Order);
        if (!a.IsUI && a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return b.Index.CompareTo(a.Index);
    };

    static readonly List<UIHit> UiHits = new();
    static readonly List<PointerHit> Others = new();
    static int _index;
    static Vector2 _screen, _world;
    static bool _hasWorld;

    public static void RaycastAll(Vector2 screen, List<PointerHit> results)
    {
        results.Clear();
        UISystem.RaycastAll(screen, UiHits);
        for (int i = 0; i < UiHits.Count; i++)
        {
            var h = UiHits[i];
            results.Add(new PointerHit(h.SceneObject, h.WorldPosition, true, int.MaxValue, 0, -i));
        }
        UiHits.Clear();

        Others.Clear();
        _index = 0;
        _screen = screen;
        _hasWorld = Input.TryScreenToWorld(screen, out _world);
        // Loaded scenes in draw order, then the persistent one (indexed: a raycast allocates nothing).
        var loaded = Scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], Others);
        }
        var persistent = Scenes.Persistent.Roots;
        for (int i = 0; i < persistent.Count; i++) Walk(persistent[i], Others);
        if (Others.Count > 1) Others.Sort(Topmost);
        results.AddRange(Others);
        Others.Clear();
    }

    static void Walk(SceneObject o, List<PointerHit> results)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is IPointerTarget t)
            {
                int index = _index++;
                if (t.RaycastTarget && t.HitTest(_screen) && Reachable(o))
                {
                    var w = UiSpace.ScreenToWorld(o.Transform, _screen);
                    results.Add(new PointerHit(o, new Vector3(w, o.Transform.Position.Z), true, t.DrawOrder, 0, index));
                }
            }
            else if (c is BoxCollider2D box)
            {
                int index = _index++;
                if (_hasWorld && box.OverlapPoint(_world) && Reachable(o))
                {
                    var z = o.Transform.Position.Z;
                    results.Add(new PointerHit(o, new Vector3(_world, z), false, box.SortingOrder, z, index));
                }
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, results);
    }

    // Groups that do not block and masks that exclude the point hide a hit.
    static bool Reachable(SceneObject o)
    {
        bool groupsDone = false;
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (!groupsDone && c is IPointerGroup g)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (!groupsDone && c is CanvasGroup cg)
                {
                    if (!cg.BlocksRaycasts) return false;
                    if (cg.IgnoreParentGroups) groupsDone = true;
                }
                if (c is IPointerFilter f && !f.AllowsPointer(_screen)) return false;
                if (c is Mask && p.RectTransform is { } mrt && !UiSpace.Contains(mrt, _screen)) return false;
            }
        }
        return true;
    }

    /// <summary>Whether the groups above <paramref name="o"/> let its widgets react.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsActiveAndEnabled) continue;
                if (comps[i] is IPointerGroup g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
                else if (comps[i] is CanvasGroup cg)
                {
                    if (!cg.Interactable) return false;
                    if (cg.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
