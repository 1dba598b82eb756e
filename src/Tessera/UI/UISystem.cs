/*
 * Keeps static lists of canvases and layout groups, and on each Late frame phase places the
 * canvases and rebuilds layouts whose children changed. Drawing and hit testing share one
 * recursive walk down the transform tree, which hands clip, alpha and pointer blocking from parent
 * to child. Drawing paints during the walk; a hit test gathers hits in that same order and then
 * reverses them, so what is drawn last is found first. The root list, hit list and applied clip
 * are static scratch state reused by each call. A hit test refreshes layouts itself, while drawing
 * relies on an earlier refresh. The rectangle utilities convert points on their own, without this
 * state.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>A UI element under a pointer.</summary>
public readonly struct UIHit
{
    public readonly Graphic Graphic;
    public readonly Canvas Canvas;
    /// <summary>The camera of the canvas (null for an overlay).</summary>
    public readonly Camera? Camera;
    public readonly Vector2 ScreenPosition;
    /// <summary>The point in the canvas's world space (screen points for an overlay canvas).</summary>
    public readonly Vector3 WorldPosition;
    /// <summary>Position in drawing order (higher is drawn later, on top).</summary>
    public readonly int Depth;

    internal UIHit(Graphic graphic, Canvas canvas, Camera? camera, Vector2 screen, Vector3 world, int depth)
    {
        Graphic = graphic; Canvas = canvas; Camera = camera; ScreenPosition = screen; WorldPosition = world; Depth = depth;
    }

    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>Runs the UI: places root canvases, keeps layouts up to date, draws canvases and finds what a pointer hits.</summary>
public static class UISystem
{
    static readonly List<Canvas> Canvases = new();
    /// <summary>
    /// Scratch list, refilled and sorted by CollectRoots at the start of each draw or hit test.
    /// </summary>
    static readonly List<Canvas> Roots = new();
    static readonly List<LayoutGroup> Groups = new();
    static readonly List<UIHit> Hits = new();
    /// <summary>
    /// One delegate instance, so repeated EnsureTicking calls hand the engine the same object.
    /// </summary>
    static readonly Action Tick = Refresh;
    static long _sequence;
    /// <summary>
    /// Depth for the next accepted hit; RaycastAll sets it back to 0.
    /// </summary>
    static int _depth;
    /// <summary>
    /// False makes the next graphic set its clip, whatever _appliedClip holds.
    /// </summary>
    static bool _clipSet;
    static Rect _appliedClip;

    static UISystem() => Engine.Resetting += () =>
    {
        Canvases.Clear(); Roots.Clear(); Groups.Clear(); Hits.Clear(); _sequence = 0;
    };

    internal static void EnsureTicking() => Engine.AddSystem(FramePhase.Late, Tick);

    /// <summary>
    /// The sequence breaks ties between equal sorting orders: of two such canvases, the one added
    /// later draws on top.
    /// </summary>
    internal static void Add(Canvas c) { c.Sequence = _sequence++; Canvases.Add(c); EnsureTicking(); }
    internal static void Remove(Canvas c) => Canvases.Remove(c);
    internal static void Add(LayoutGroup g) { Groups.Add(g); g.SeenCount = -1; EnsureTicking(); }
    internal static void Remove(LayoutGroup g) => Groups.Remove(g);

    /// <summary>Live canvases (any order).</summary>
    public static IReadOnlyList<Canvas> AllCanvases => Canvases;

    /// <summary>Places root canvases and runs pending layouts (every frame, and before drawing and hit tests).</summary>
    public static void Refresh()
    {
        for (int i = 0; i < Canvases.Count; i++)
        {
            // Caught per canvas, so one that fails is logged and the rest are still placed.
            try { Canvases[i].Place(); }
            catch (Exception e) { Log.Exception(e, $"placing canvas '{Canvases[i].Name}'"); }
        }
        // Only asks here; the new state is recorded after the rebuild below. Groups without a
        // RectTransform are not marked.
        for (int i = 0; i < Groups.Count; i++)
            if (Groups[i].ChildrenChanged(record: false) && Groups[i].RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        if (LayoutRebuilder.HasPending)
        {
            // A second pass settles layouts whose rebuild changed a group above another root.
            for (int pass = 0; pass < 2 && LayoutRebuilder.HasPending; pass++) LayoutRebuilder.RebuildPending();
            // Called for its recording, not its result, and only after the passes, so that what is
            // stored is the state the rebuild left.
            for (int i = 0; i < Groups.Count; i++) Groups[i].ChildrenChanged(record: true);
        }
    }

    static void CollectRoots()
    {
        Roots.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            // A nested canvas that overrides sorting gets a walk of its own, and Walk leaves it
            // out of its parent's pass while it is enabled.
            if (c.OverrideSorting || c.IsRootCanvas) Roots.Add(c);
        }
        // List.Sort is not stable, so the sequence is needed for a fixed order. Orders 0, 5, 0
        // with sequences 0, 1, 2 sort to sequences 0, 2, 1.
        Roots.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: world to screen, then screen to
    /// window.
    /// </summary>
    static Matrix3x2 CanvasToWindow(Canvas root) => root.WorldToScreen * Screen.ScreenToWindow;

    /// <summary>Draws the canvases drawn by <paramref name="camera"/> (null: the overlays), clipped to a rectangle
    /// of window pixels.</summary>
    internal static void DrawCanvases(IGraphics g, Camera? camera, int clipX, int clipY, int clipW, int clipH)
    {
        CollectRoots();
        var clip = new Rect(clipX, clipY, clipW, clipH);
        for (int i = 0; i < Roots.Count; i++)
        {
            var canvas = Roots[i];
            if (canvas.EventCamera != camera) continue;
            var m = CanvasToWindow(canvas.RootCanvas);
            // Each canvas starts with no known clip, so its first visible graphic sets one.
            _clipSet = false;
            // Walk sees only groups on the canvas and below it, so the alpha of groups above a
            // nested canvas is brought in here.
            float alpha = canvas.Transform.Parent != null ? CanvasGroup.GetAlpha(canvas.Transform.Parent.SceneObject) : 1f;
            Walk(g, canvas.Transform, canvas, m, clip, alpha, true, drawing: true, default, null);
        }
        // Masks may have left a narrower clip, so the caller's full rectangle is put back.
        g.SetClip(clipX, clipY, clipW, clipH);
    }

    /// <summary>The UI graphics under a screen point, topmost first: raycast targets that are live, inside every
    /// mask above them, not behind a canvas group that lets pointers through, and accepted by the graphic.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIHit> results)
    {
        results.Clear();
        Refresh();
        CollectRoots();
        _depth = 0;
        Hits.Clear();
        var window = Vector2.Transform(screenPoint, Screen.ScreenToWindow);
        var view = new Rect(Screen.ViewX, Screen.ViewY, Screen.Width, Screen.Height);
        // Camera canvases draw first (by camera depth), overlays last: keep that order for "topmost".
        var cams = Camera.AllCameras;
        // Runs one step past the last camera: with two cameras, steps 0 and 1 take theirs and step
        // 2 takes null, the overlays.
        for (int c = 0; c <= cams.Count; c++)
        {
            var cam = c < cams.Count ? cams[c] : null;
            for (int i = 0; i < Roots.Count; i++)
            {
                var canvas = Roots[i];
                if (canvas.EventCamera != cam) continue;
                var m = CanvasToWindow(canvas.RootCanvas);
                bool blocks = canvas.Transform.Parent == null || CanvasGroup.BlocksRaycastsAt(canvas.Transform.Parent.SceneObject);
                Walk(null, canvas.Transform, canvas, m, view, 1f, blocks, drawing: false, window, cam);
            }
        }
        // Hits are in drawing order, so they are copied backwards. With three hits, results[0] has
        // Depth 2.
        for (int i = Hits.Count - 1; i >= 0; i--) results.Add(Hits[i]);
        Hits.Clear();
    }

    /// <summary>The topmost UI graphic under a screen point, if any.</summary>
    public static UIHit? Raycast(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, Hits2);
        return Hits2.Count > 0 ? Hits2[0] : null;
    }
    /// <summary>
    /// Separate from Hits, which RaycastAll fills and clears as its own working list.
    /// </summary>
    static readonly List<UIHit> Hits2 = new();

    /// <summary>
    /// Clip, alpha and blocks are passed by value, so a change made at one object reaches its
    /// children but not its siblings.
    /// </summary>
    static void Walk(IGraphics? g, Transform t, Canvas root, in Matrix3x2 canvasToWindow, Rect clip, float alpha, bool blocks,
        bool drawing, Vector2 window, Camera? cam)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var cs = o.Components;
        Mask? mask = null;
        // Groups and masks are read before any graphic is handled, so their place in the component
        // list does not matter.
        for (int i = 0; i < cs.Count; i++)
        {
            var comp = cs[i];
            if (comp is Canvas nested && nested != root && nested.OverrideSorting && nested.IsActiveAndEnabled) return;
            if (comp is CanvasGroup group && group.IsActiveAndEnabled)
            {
                // A group of 0.5 under an alpha of 0.5 gives 0.25, or 0.5 when it ignores its
                // parents.
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            else if (comp is Mask m && m.IsActiveAndEnabled) mask = m;
        }
        // Applies to drawing only; fully transparent objects still take part in hit tests.
        if (drawing && alpha <= 0) return;
        var world = t.WorldMatrix;
        var toWindow = world * canvasToWindow;
        if (t is RectTransform)
        {
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
                // A mask with a hidden graphic skips drawing it, yet that graphic can still be
                // hit.
                if (mask != null && !mask.ShowMaskGraphic && drawing) continue;
                if (drawing) DrawGraphic(g!, graphic, toWindow, clip, alpha);
                else if (blocks && graphic.RaycastTarget) HitGraphic(graphic, root, toWindow, clip, window, cam);
            }
        }
        // Done after the object's own graphics, so a mask clips its children and not itself. The
        // clip is the mask's bounding box in window pixels, even when rotated, with edges rounded:
        // 10.4 to 20.6 becomes 10 to 21.
        if (mask != null && t is RectTransform mrt)
        {
            var r = Rect.FromTuple(mrt.Rect);
            var wr = WindowBounds(r, toWindow);
            clip = clip.Intersect(Rect.MinMax(MathF.Round(wr.X), MathF.Round(wr.Y), MathF.Round(wr.XMax), MathF.Round(wr.YMax)));
            // Nothing below can show or be hit through an empty clip, so the whole subtree is
            // skipped.
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        var kids = t.Children;
        // Children come after their parent and in list order, so later siblings lie on top.
        for (int i = 0; i < kids.Count; i++) Walk(g, kids[i], root, canvasToWindow, clip, alpha, blocks, drawing, window, cam);
    }

    static void DrawGraphic(IGraphics g, Graphic graphic, in Matrix3x2 toWindow, Rect clip, float alpha)
    {
        try
        {
            var mesh = graphic.GetMesh();
            if (mesh.CurrentVertCount == 0) return;
            var bounds = MeshDrawer.WindowBounds(mesh, toWindow);
            // Meshes outside the clip are skipped, except those whose bounds have neither width
            // nor height, which are still drawn.
            if (!bounds.Overlaps(clip) && !(bounds.Width == 0 && bounds.Height == 0)) return;
            if (!_clipSet || clip != _appliedClip)
            {
                // The casts lose nothing: the starting clip comes from integers and mask edges are
                // rounded.
                g.SetClip((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                _appliedClip = clip;
                _clipSet = true;
            }
            graphic.Draw(g, mesh, toWindow, alpha);
        }
        catch (Exception e) { Log.Exception(e, $"drawing {graphic.GetType().Name} on '{graphic.Name}'"); }
    }

    static void HitGraphic(Graphic graphic, Canvas root, in Matrix3x2 toWindow, Rect clip, Vector2 window, Camera? cam)
    {
        if (graphic.RectTransform is not { } rt) return;
        if (!clip.Contains(window)) return;
        // A transform scaled to zero has no inverse and cannot be hit.
        if (!Matrix3x2.Invert(toWindow, out var inv)) return;
        var local = Vector2.Transform(window, inv);
        var r = rt.Rect;
        // Tested in local units, so rotated and scaled rectangles are matched exactly; points on
        // an edge count as inside.
        if (local.X < r.X || local.X > r.X + r.Width || local.Y < r.Y || local.Y > r.Y + r.Height) return;
        var screen = Screen.WindowToScreenPoint(window);
        bool accepted;
        // A graphic whose own test throws is logged and treated as not hit, and the walk goes on.
        try { accepted = graphic.Raycast(screen, cam); }
        catch (Exception e) { Log.Exception(e, $"hit test of {graphic.GetType().Name} on '{graphic.Name}'"); accepted = false; }
        if (!accepted) return;
        var w = Vector2.Transform(local, rt.WorldMatrix);
        // The 2D matrix carries no Z, so it comes from the rectangle's position. Depth rises only
        // for accepted hits, which keeps it free of gaps.
        Hits.Add(new UIHit(graphic, root, cam, screen, new Vector3(w, rt.Position.Z), _depth++));
    }

    static Rect WindowBounds(Rect r, in Matrix3x2 m)
    {
        // All four corners are needed because rotation can make any of them the extreme: a 2 by 2
        // square turned 45 degrees gives a box about 2.83 wide.
        var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m); var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The camera a rectangle's canvas is seen through (null for an overlay or no canvas).</summary>
    public static Camera? EventCamera(RectTransform rect) => rect.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;

    /// <summary>A world point of a canvas as a screen point.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        // Without a camera, world units already are screen points.
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point in the rectangle's local units (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        var world = screen;
        if (camera != null) { var w = camera.ScreenToWorldPoint(new Vector3(screen, 0)); world = new Vector2(w.X, w.Y); }
        // Returns false with a default point when the rectangle's matrix has no inverse, as with
        // zero scale.
        if (!Matrix3x2.Invert(rect.WorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(world, inv);
        return true;
    }

    /// <summary>A screen point in the world space of the rectangle's canvas.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        // With a camera, the Z passed is the rectangle's distance from it along Z: camera at -10
        // and rectangle at 0 give 10.
        var w = camera == null ? new Vector3(screen, rect.Position.Z) : camera.ScreenToWorldPoint(new Vector3(screen, rect.Position.Z - camera.Transform.Position.Z));
        world = w;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera)
    {
        // A point that cannot be converted counts as outside.
        if (!ScreenPointToLocalPointInRectangle(rect, screen, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    /// <summary>The screen box (in screen points) that the rectangle covers, seen through its canvas's camera.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        var cam = EventCamera(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starts inside out, so the first corner replaces both limits.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(cam, corners[i]);
            min = Vector2.Min(min, s); max = Vector2.Max(max, s);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
