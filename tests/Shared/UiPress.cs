using System.Numerics;
using Tessera;
using Xunit;

namespace Tests.Shared;

/// <summary>Presses on UI objects through the real input: their middle on screen, and a tap that first checks
/// nothing else lies on top there.</summary>
public static class UiPress
{
    /// <summary>The screen point at the middle of a UI object (a rectangle of a canvas, or a screen rectangle).</summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        if (o.GetComponent<ScreenRect>() is { } face) return face.Position + face.Size / 2;
        var rt = (RectTransform)o.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (UiSpace.WorldToScreen(rt, c[0]) + UiSpace.WorldToScreen(rt, c[2])) / 2;
    }

    /// <summary>Presses and releases the middle of <paramref name="o"/>, each seen by its own frame.</summary>
    public static void Tap(HeadlessHost host, ScriptedInput fingers, SceneObject o)
    {
        host.Step(); // the canvas lays out what opened in the frame before
        var p = CentreOf(o);
        Assert.True(Input.Raycast(p, out var hit), $"nothing to press at {p} ({o.Name})");
        Assert.True(hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform), $"{hit.Object.Name} lies over {o.Name} at {p}");
        fingers.Press(p);
        host.Step();
        fingers.Release(Input.MouseFinger, p);
        host.Step();
    }

    /// <summary>Taps <paramref name="o"/> only when it is the one a press at its middle reaches now (a popup that
    /// closed or is closing lets the press through to what lies under it); says whether it pressed.</summary>
    public static bool TapIfOnTop(HeadlessHost host, ScriptedInput fingers, SceneObject o)
    {
        host.Step();
        if (!o.ActiveInHierarchy) return false;
        var p = CentreOf(o);
        if (!Input.Raycast(p, out var hit) || !(hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform))) return false;
        fingers.Press(p);
        host.Step();
        fingers.Release(Input.MouseFinger, p);
        host.Step();
        return true;
    }
}
