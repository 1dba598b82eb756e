using System;
using System.Numerics;
using Tessera;

namespace Game.Startup;

/// <summary>Makes a screen rectangle pressable: a click on it runs <see cref="OnClick"/>. The rectangle is in
/// view pixels from the top-left (y down); pointers come in screen points from the bottom-left (y up).</summary>
public sealed class ScreenButton : Component, IPointerTarget, IPointerClickHandler
{
    public ScreenRect? Face;
    public Action? OnClick;

    public bool RaycastTarget => Face != null;

    public bool HitTest(Vector2 screenPoint)
    {
        if (Face == null) return false;
        var view = new Vector2(screenPoint.X, Tessera.Screen.Height - screenPoint.Y);
        var p = view - Face.Position;
        return p.X >= 0 && p.Y >= 0 && p.X < Face.Size.X && p.Y < Face.Size.Y;
    }

    public int DrawOrder => Face?.SortingOrder ?? 0;

    public void OnPointerClick(PointerEvent e) => OnClick?.Invoke();

    /// <summary>Adds a button over <paramref name="face"/> running <paramref name="onClick"/>.</summary>
    public static ScreenButton On(ScreenRect face, Action onClick)
    {
        var b = face.AddComponent<ScreenButton>();
        b.Face = face;
        b.OnClick = onClick;
        return b;
    }
}
