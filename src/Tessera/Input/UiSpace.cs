using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Places a tree on the screen in a way of its own: converts between screen points and the world space of
/// its objects. Canvases need none: their camera (or none, for an overlay) is used.</summary>
public interface IScreenSpace
{
    Vector2 ScreenToWorld(Vector2 screenPoint);
    Vector2 WorldToScreen(Vector2 worldPoint);
}

/// <summary>Screen-point geometry of UI rectangles: through an <see cref="IScreenSpace"/> above, else through the
/// canvas's camera; an overlay canvas (or no canvas) is laid out in screen points.</summary>
public static class UiSpace
{
    /// <summary>The nearest screen space at or above <paramref name="t"/>, or null.</summary>
    public static IScreenSpace? Find(Transform t)
    {
        for (var o = t.SceneObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IScreenSpace s && !comps[i].IsDestroyed) return s;
        }
        return null;
    }

    public static Vector2 ScreenToWorld(Transform t, Vector2 screenPoint)
    {
        var s = Find(t);
        if (s != null) return s.ScreenToWorld(screenPoint);
        var cam = CameraOf(t);
        if (cam == null) return screenPoint;
        var w = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return new Vector2(w.X, w.Y);
    }

    public static Vector2 WorldToScreen(Transform t, Vector3 worldPoint)
    {
        var s = Find(t);
        var w = new Vector2(worldPoint.X, worldPoint.Y);
        if (s != null) return s.WorldToScreen(w);
        var cam = CameraOf(t);
        if (cam == null) return w;
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    static Camera? CameraOf(Transform t)
    {
        for (var o = t.SceneObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.IsDestroyed) return c.EventCamera;
        }
        return null;
    }

    /// <summary>The screen point in the local space of <paramref name="t"/>.</summary>
    public static Vector2 ScreenToLocal(Transform t, Vector2 screenPoint)
    {
        var w = ScreenToWorld(t, screenPoint);
        var l = t.InverseTransformPoint(new Vector3(w, 0));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public static bool Contains(RectTransform rt, Vector2 screenPoint)
    {
        var p = ScreenToLocal(rt, screenPoint);
        var r = rt.Rect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }
}
