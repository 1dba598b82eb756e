using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>A component drawn in world space by the cameras that see its layer. Renderers draw in ascending
/// <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then farther (greater z) first, then in the order
/// they became active.</summary>
/// <remarks>Subclasses that override OnEnable or OnDisable must call the base hook.</remarks>
public abstract class Renderer : Component
{
    int _layer, _order;
    internal long Sequence;

    public int SortingLayer { get => _layer; set => _layer = value; }
    public int SortingOrder { get => _order; set => _order = value; }

    /// <summary>The world box the renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Draws with <paramref name="worldToWindow"/>, the camera's matrix from world units to window pixels.</summary>
    protected internal abstract void Render(IGraphics g, in Matrix3x2 worldToWindow);

    protected override void OnEnable() => RenderList.Add(this);
    protected override void OnDisable() => RenderList.Remove(this);
}

/// <summary>A component that draws straight in pixels of the game view (origin top-left, y down), above the
/// cameras and below the overlay canvases: placeholder screens and checks.</summary>
public abstract class ScreenRenderer : Component
{
    int _order;
    internal long Sequence;
    public int SortingOrder { get => _order; set { _order = value; RenderList.MarkUnsorted(); } }

    /// <summary>Draws; (<paramref name="x0"/>, <paramref name="y0"/>) is the view's top-left in window pixels.</summary>
    public abstract void Draw(IGraphics g, float x0, float y0);

    protected override void OnEnable() => RenderList.Add(this);
    protected override void OnDisable() => RenderList.Remove(this);
}

/// <summary>Draws a frame: each camera (by depth) with its world renderers and the canvases bound to it, then
/// the screen renderers, then the overlay canvases, then what the immediate-mode layer drew in its pass.</summary>
public static class RenderList
{
    // Sized for a dressed play scene: a renderer switched on mid-play (a crown's effect) joins without growing them.
    static readonly List<Renderer> World = new(1024);
    static readonly List<ScreenRenderer> ScreenItems = new(64);
    static readonly List<Renderer> Visible = new(1024);
    static bool _screenUnsorted;
    static long _sequence;

    static readonly Comparison<ScreenRenderer> ScreenOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    static readonly Comparison<Renderer> WorldOrder = static (a, b) =>
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        if (za != zb) return zb.CompareTo(za);
        return a.Sequence.CompareTo(b.Sequence);
    };

    static RenderList() => Engine.Resetting += () => { World.Clear(); ScreenItems.Clear(); Visible.Clear(); _sequence = 0; };

    internal static void Add(Renderer r) { r.Sequence = _sequence++; World.Add(r); }
    internal static void Remove(Renderer r) => World.Remove(r);
    internal static void Add(ScreenRenderer r) { r.Sequence = _sequence++; ScreenItems.Add(r); _screenUnsorted = true; }
    internal static void Remove(ScreenRenderer r) => ScreenItems.Remove(r);
    internal static void MarkUnsorted() => _screenUnsorted = true;

    /// <summary>Live world renderers (any order).</summary>
    public static int WorldCount => World.Count;

    /// <summary>Draws every live camera, renderer and canvas.</summary>
    public static void DrawAll(IGraphics g)
    {
        UISystem.Refresh();
        int vx = Screen.ViewX, vy = Screen.ViewY;
        var toWindow = Screen.ScreenToWindow;

        var cams = Camera.AllCameras;
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            var pr = cam.PixelRect;
            var wr = WindowRect(pr, toWindow);
            if (wr.Width <= 0 || wr.Height <= 0) continue;
            g.SetClip((int)wr.X, (int)wr.Y, (int)wr.Width, (int)wr.Height);
            if (cam.ClearFlags == CameraClearFlags.SolidColor) g.FillRect(wr.X, wr.Y, wr.Width, wr.Height, cam.BackgroundColor);

            var view = cam.WorldView;
            var m = cam.WorldToWindow;
            Visible.Clear();
            for (int i = 0; i < World.Count; i++)
            {
                var r = World[i];
                if (!cam.Sees(r.SceneObject)) continue;
                var b = r.Bounds;
                if (b.Max.X < view.X || b.Min.X > view.XMax || b.Max.Y < view.Y || b.Min.Y > view.YMax) continue;
                Visible.Add(r);
            }
            Visible.Sort(WorldOrder);
            for (int i = 0; i < Visible.Count; i++)
            {
                try { Visible[i].Render(g, m); }
                catch (Exception e) { Log.Exception(e, $"drawing {Visible[i].GetType().Name} on '{Visible[i].Name}'"); }
            }
            Visible.Clear();
            UISystem.DrawCanvases(g, cam, (int)wr.X, (int)wr.Y, (int)wr.Width, (int)wr.Height);
        }

        g.SetClip(vx, vy, Screen.Width, Screen.Height);
        if (_screenUnsorted) { ScreenItems.Sort(ScreenOrder); _screenUnsorted = false; }
        for (int i = 0; i < ScreenItems.Count; i++)
        {
            try { ScreenItems[i].Draw(g, vx, vy); }
            catch (Exception e) { Log.Exception(e, $"drawing {ScreenItems[i].GetType().Name}"); }
        }
        UISystem.DrawCanvases(g, null, vx, vy, Screen.Width, Screen.Height);
        ImmediateGui.Draw(g, vx, vy);
        g.ClearClip();
    }

    static Rect WindowRect(Rect screen, in Matrix3x2 toWindow)
    {
        var a = Vector2.Transform(screen.Min, toWindow);
        var b = Vector2.Transform(screen.Max, toWindow);
        float x0 = MathF.Round(MathF.Min(a.X, b.X)), y0 = MathF.Round(MathF.Min(a.Y, b.Y));
        float x1 = MathF.Round(MathF.Max(a.X, b.X)), y1 = MathF.Round(MathF.Max(a.Y, b.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>A filled rectangle in pixels of the game view (a placeholder look for early screens and checks).</summary>
public sealed class ScreenRect : ScreenRenderer
{
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    /// <summary>When set, the rectangle covers the whole view.</summary>
    public bool FullScreen;

    public override void Draw(IGraphics g, float x0, float y0)
    {
        if (FullScreen) g.FillRect(x0, y0, Screen.Width, Screen.Height, Color);
        else g.FillRect(x0 + Position.X, y0 + Position.Y, Size.X, Size.Y, Color);
    }
}

/// <summary>A line of text in pixels of the game view with the backend's built-in font.</summary>
public sealed class ScreenText : ScreenRenderer
{
    public string Text = "";
    public Vector2 Position;
    public float Size = 32;
    public Color Color = Color.White;
    public bool Centered;

    public override void Draw(IGraphics g, float x0, float y0)
    {
        var x = Position.X;
        if (Centered) x -= g.MeasureText(Text, Size) / 2;
        g.DrawText(Text, x0 + x, y0 + Position.Y, Size, Color);
    }
}
