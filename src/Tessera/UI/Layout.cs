using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Sizes an element reports to the layout (negative: no opinion).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: its children's (a layout group) or its own (a self controller).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle; runs before the groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that layout groups leave alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Margins inside a layout group (a value: groups cloned from a template never share it).</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to the layout, or takes it out of the layout.</summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool _ignore;
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>The minimum width told to the layout (the configured one here).</summary>
    protected virtual float ReportedMinWidth => _minW;
    float ILayoutElement.MinWidth => ReportedMinWidth;

    void Dirty() { if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt); }
    protected override void OnEnable() { UISystem.EnsureTicking(); Dirty(); }
    protected override void OnDisable() { if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
}

/// <summary>Reads the sizes of an object from its layout elements: per value, the highest priority that has an
/// opinion wins, and among equal priorities the largest.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinWidth, 0), Get(rect, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinHeight, 0), Get(rect, static e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        var cs = rect.SceneObject.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ILayoutElement e || !cs[i].IsActiveAndEnabled) continue;
            if (cs[i] is ILayoutIgnorer { IgnoreLayout: true }) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }

    internal static bool Ignores(RectTransform rect)
    {
        var cs = rect.SceneObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutIgnorer { IgnoreLayout: true } && cs[i].IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Queues and runs layout rebuilds; the UI runs them once a frame, before drawing and hit tests.</summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> Dirty = new();
    static readonly List<RectTransform> Running = new();
    static bool _rebuilding;

    static LayoutRebuilder() => Engine.Resetting += () => { Dirty.Clear(); Running.Clear(); _rebuilding = false; };

    /// <summary>True while a rebuild sets rectangles.</summary>
    public static bool IsRebuilding => _rebuilding;

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to (the outermost chain of layout groups
    /// above it, or its own controllers) for a rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (_rebuilding) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasLiveGroup(parent)) root = parent;
        if (root == rect && !HasLiveController(root)) return;
        if (!Dirty.Contains(root)) Dirty.Add(root);
        UISystem.EnsureTicking();
    }

    internal static bool HasPending => Dirty.Count > 0;

    /// <summary>Runs the pending rebuilds.</summary>
    public static void RebuildPending()
    {
        if (Dirty.Count == 0 || _rebuilding) return;
        Running.AddRange(Dirty);
        Dirty.Clear();
        for (int i = 0; i < Running.Count; i++)
        {
            var r = Running[i];
            if (r.SceneObject.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
            ForceRebuildLayoutImmediate(r);
        }
        Running.Clear();
    }

    /// <summary>Lays out <paramref name="root"/> and its layout-driven descendants now: horizontal sizes
    /// bottom-up, then horizontal placement top-down, then the same vertically.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        bool was = _rebuilding;
        _rebuilding = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception e) { Log.Exception(e, $"layout of '{root.SceneObject.Name}'"); }
        finally { _rebuilding = was; }
    }

    static void Calculate(RectTransform rect, bool horizontal)
    {
        var o = rect.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var cs = o.Components;
        bool any = false;
        for (int i = 0; i < cs.Count && !any; i++)
            if (cs[i] is ILayoutElement && cs[i].IsActiveAndEnabled) any = true;
        if (!any && !HasLiveGroup(rect)) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, horizontal);
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ILayoutElement e || !cs[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(RectTransform rect, bool horizontal)
    {
        var o = rect.SceneObject;
        if (!o.ActiveInHierarchy || !HasLiveController(rect)) return;
        var cs = o.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not ILayoutController c || !cs[i].IsActiveAndEnabled) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, horizontal);
    }

    internal static bool HasLiveGroup(RectTransform rect)
    {
        var cs = rect.SceneObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutGroup && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    static bool HasLiveController(RectTransform rect)
    {
        var cs = rect.SceneObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutController && cs[i].IsActiveAndEnabled) return true;
        return false;
    }
}

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>Helpers for placing rectangles.</summary>
public static class RectTransformExtensions
{
    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> in from it, with
    /// <paramref name="size"/> along that axis.</summary>
    public static void SetInsetAndSizeFromParentEdge(this RectTransform rt, RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var min = rt.AnchorMin; var max = rt.AnchorMax; var sd = rt.SizeDelta; var ap = rt.AnchoredPosition;
        float pivot = axis == 0 ? rt.Pivot.X : rt.Pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0) { min.X = anchor; max.X = anchor; sd.X = size; ap.X = pos; }
        else { min.Y = anchor; max.Y = anchor; sd.Y = size; ap.Y = pos; }
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
        if (rt.SizeDelta != sd) rt.SizeDelta = sd;
        if (rt.AnchoredPosition != ap) rt.AnchoredPosition = ap;
    }

    /// <summary>Width about the pivot (anchors kept).</summary>
    public static void SetWidth(this RectTransform rt, float width) => rt.SetSizeWithCurrentAnchors(0, width);
    /// <summary>Height about the pivot (anchors kept).</summary>
    public static void SetHeight(this RectTransform rt, float height) => rt.SetSizeWithCurrentAnchors(1, height);
    /// <summary>The rectangle's width as laid out in its parent.</summary>
    public static float GetWidth(this RectTransform rt) => rt.Size.X;
    /// <summary>The rectangle's height as laid out in its parent.</summary>
    public static float GetHeight(this RectTransform rt) => rt.Size.Y;

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public static void Stretch(this RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero;
    }
}
