using System.Numerics;
using Tessera;

/// <summary>The board's orthographic camera until the engine's own camera lands: a view of
/// 2 × <see cref="orthographicSize"/> world units high and <see cref="aspect"/> times as wide, centred on the
/// object's position and letterboxed into the window.</summary>
/// <remarks>Screen points are window pixels, origin top-left, y down (as the window and the mouse report them).</remarks>
public sealed class BoardCamera : Component
{
    public float orthographicSize = 9.6f;
    /// <summary>Width over height of the view; the window shows it letterboxed at this shape.</summary>
    public float aspect = 9f / 16f;

    /// <summary>The camera that draws and that presses are read through (the last one enabled).</summary>
    public static BoardCamera? main;

    static BoardCamera() => Engine.Resetting += () => main = null;

    protected override void OnEnable() => main = this;

    protected override void OnDisable()
    {
        if (main == this) main = null;
    }

    /// <summary>The view's rectangle in window pixels: the largest rectangle of the camera's shape, centred.</summary>
    public void GetPixelRect(out float x, out float y, out float width, out float height)
    {
        float sw = Screen.Width, sh = Screen.Height;
        if (sw <= 0 || sh <= 0 || aspect <= 0) { x = y = 0; width = sw; height = sh; return; }
        if (sw / sh > aspect) { height = sh; width = sh * aspect; }
        else { width = sw; height = sw / aspect; }
        x = (sw - width) * 0.5f;
        y = (sh - height) * 0.5f;
    }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get { GetPixelRect(out _, out _, out _, out var h); return orthographicSize > 0 ? h / (2 * orthographicSize) : 0; }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        GetPixelRect(out var px, out var py, out var pw, out var ph);
        var c = Transform.Position;
        float h = orthographicSize, w = orthographicSize * aspect;
        float u = (world.X - (c.X - w)) / (2 * w);
        float v = (world.Y - (c.Y - h)) / (2 * h);
        return new Vector3(px + u * pw, py + (1 - v) * ph, world.Z - c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        GetPixelRect(out var px, out var py, out var pw, out var ph);
        var c = Transform.Position;
        float h = orthographicSize, w = orthographicSize * aspect;
        float u = pw > 0 ? (screen.X - px) / pw : 0;
        float v = ph > 0 ? 1 - (screen.Y - py) / ph : 0;
        return new Vector3(c.X - w + u * 2 * w, c.Y - h + v * 2 * h, c.Z + screen.Z);
    }
}
