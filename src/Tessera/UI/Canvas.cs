using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen points (a canvas unit is a pixel times the scale factor).</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/>, filling its view, and drawn by it.</summary>
    ScreenSpaceCamera,
    /// <summary>An object of the world, drawn by <see cref="Canvas.WorldCamera"/> (or the main camera).</summary>
    WorldSpace,
}

/// <summary>The root of a UI tree. Its children draw in hierarchy order (later on top); root canvases draw in
/// ascending <see cref="SortingOrder"/>. A root overlay or camera canvas is sized to the view (or the camera's
/// part of it), divided by its <see cref="CanvasScaler"/>'s scale.</summary>
public sealed class Canvas : Component
{
    RenderMode _mode;
    int _order;
    internal long Sequence;

    public RenderMode RenderMode { get => _mode; set => _mode = value; }
    /// <summary>Order among root canvases (and nested ones that override sorting).</summary>
    public int SortingOrder { get => _order; set => _order = value; }
    /// <summary>A nested canvas that draws as a root of its own, by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance in front of the camera for <see cref="RenderMode.ScreenSpaceCamera"/>.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The scale from canvas units to pixels (set from the <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    public float ReferencePixelsPerUnit => GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>The camera that draws this canvas and converts its points; null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._mode switch
            {
                RenderMode.ScreenSpaceCamera => root.WorldCamera != null && root.WorldCamera.IsActiveAndEnabled ? root.WorldCamera : null,
                RenderMode.WorldSpace => root.WorldCamera != null && root.WorldCamera.IsActiveAndEnabled ? root.WorldCamera : Camera.Main,
                _ => null,
            };
        }
    }

    /// <summary>The matrix from this canvas's world units to screen points.</summary>
    public Matrix3x2 WorldToScreen => EventCamera is { } cam ? cam.WorldToScreenMatrix : Matrix3x2.Identity;

    protected override void Awake()
    {
        // A canvas is a UI root: it needs a rectangle.
        if (RectTransform == null) Log.Warn($"canvas on '{Name}' has no RectTransform; create it with SceneObject.CreateUI");
    }

    protected override void OnEnable() => UISystem.Add(this);
    protected override void OnDisable() => UISystem.Remove(this);

    /// <summary>Brings every canvas's size and layout up to date now.</summary>
    public static void ForceUpdateCanvases() => UISystem.Refresh();

    /// <summary>Places a root canvas over the view or its camera's part of it.</summary>
    internal void Place()
    {
        var rt = RectTransform;
        if (rt == null || _mode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var cam = EventCamera;
        var scaler = GetComponent<CanvasScaler>();
        Rect pixels = cam != null ? cam.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        float s = scaler != null && scaler.IsActiveAndEnabled ? scaler.ComputeScale(pixels.Size) : 1f;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        ScaleFactor = s;
        var size = pixels.Size / s;
        if (rt.AnchorMin != new Vector2(0.5f)) rt.AnchorMin = new Vector2(0.5f);
        if (rt.AnchorMax != new Vector2(0.5f)) rt.AnchorMax = new Vector2(0.5f);
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        Vector3 pos, scale;
        float rot;
        if (cam == null)
        {
            pos = new Vector3(pixels.Center, 0);
            scale = new Vector3(s, s, 1);
            rot = 0;
        }
        else
        {
            var center = cam.ScreenToWorldPoint(new Vector3(pixels.Center, PlaneDistance));
            pos = center;
            float wpp = 2f * cam.OrthographicSize / Math.Max(pixels.Height, 1f);
            scale = new Vector3(s * wpp, s * wpp, 1);
            rot = cam.Transform.Rotation;
        }
        if (rt.LossyScale != scale)
        {
            var ps = rt.Parent?.LossyScale ?? Vector3.One;
            rt.LocalScale = new Vector3(scale.X / (ps.X == 0 ? 1 : ps.X), scale.Y / (ps.Y == 0 ? 1 : ps.Y), 1);
        }
        if (MathF.Abs(rt.Rotation - rot) > 1e-4f) rt.Rotation = rot;
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-8f) rt.Position = pos;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a root canvas: by a constant, or from a reference resolution to the screen's size.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / r.X, sy = screen.Y / r.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, MathF.Log2(sx) * (1 - m) + MathF.Log2(sy) * m);
        }
    }

    protected override void OnEnable() => UISystem.EnsureTicking();
}

/// <summary>Fades and gates a UI subtree: its graphics draw at <see cref="Alpha"/> times the groups above,
/// <see cref="BlocksRaycasts"/> off lets pointers through, <see cref="Interactable"/> off disables controls.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the live groups' alphas from <paramref name="o"/> up.</summary>
    public static float GetAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = LiveGroup(t.SceneObject);
            if (g == null) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether the groups from <paramref name="o"/> up let its controls be used.</summary>
    public static bool IsInteractable(SceneObject o) => Check(o, static g => g.Interactable);

    /// <summary>Whether the groups from <paramref name="o"/> up let pointers hit it.</summary>
    public static bool BlocksRaycastsAt(SceneObject o) => Check(o, static g => g.BlocksRaycasts);

    static bool Check(SceneObject o, Func<CanvasGroup, bool> flag)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = LiveGroup(t.SceneObject);
            if (g == null) continue;
            if (!flag(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal static CanvasGroup? LiveGroup(SceneObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is CanvasGroup g && g.IsActiveAndEnabled) return g;
        return null;
    }
}

/// <summary>Clips the children of its rectangle to it (rectangular clipping; masks nest by intersection).</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the graphic on the mask's own object is drawn (it still takes pointer hits).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
