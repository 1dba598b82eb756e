using System;
using System.Numerics;

namespace Tessera;

/// <summary>What a backend draws with. Coordinates are window pixels, origin top-left, y down.</summary>
/// <remarks>Texture coordinates passed in <see cref="DrawVertex"/> have their origin at the bottom-left of the
/// texture (v up), as everywhere in the engine; backends flip them for their pixel layout.</remarks>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>A line of text in the backend's built-in font (placeholder screens and checks).</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    float MeasureText(string text, float size);

    /// <summary>Draws indexed triangles, textured when <paramref name="texture"/> is set (else plain colour).</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws one glyph of <paramref name="font"/> into <paramref name="cell"/>, the glyph's line cell
    /// (advance wide, ascent to descent high) in window pixels. <paramref name="fauxBold"/> thickens a font
    /// that has no bold face.</summary>
    void DrawGlyph(Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold);

    /// <summary>Limits drawing to a rectangle of window pixels until <see cref="ClearClip"/>.</summary>
    void SetClip(int x, int y, int width, int height);
    void ClearClip();
}

/// <summary>One vertex handed to a backend: window position, texture coordinate (v up) and colour.</summary>
public struct DrawVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;

    public DrawVertex(float x, float y, float u, float v, Color c)
    {
        X = x; Y = y; U = u; V = v;
        (R, G, B, A) = c.ToBytes();
    }
}

/// <summary>The corners of a glyph's line cell in window pixels.</summary>
public readonly struct GlyphQuad
{
    public readonly Vector2 TopLeft, TopRight, BottomRight, BottomLeft;

    public GlyphQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft)
    {
        TopLeft = topLeft; TopRight = topRight; BottomRight = bottomRight; BottomLeft = bottomLeft;
    }

    /// <summary>The cell's height in pixels: the font size it is drawn at.</summary>
    public float Height => Vector2.Distance(TopLeft, BottomLeft);

    /// <summary>A point of the cell, with (x, y) in pixels of the drawn size from the top-left corner, y down.</summary>
    public Vector2 At(float x, float y)
    {
        var h = Height;
        if (h <= 0) return TopLeft;
        var right = TopRight - TopLeft;
        var rl = right.Length();
        var ux = rl > 0 ? right / rl : new Vector2(1, 0);
        var uy = (BottomLeft - TopLeft) / h;
        return TopLeft + ux * x + uy * y;
    }
}

/// <summary>The window and the game's view in it.</summary>
/// <remarks>The game draws into a view of the window letterboxed to <see cref="LetterboxAspect"/> (portrait 9:16);
/// <see cref="Width"/> and <see cref="Height"/> are that view's size. Screen points are pixels of the view with
/// the origin at its bottom-left corner and y up; window pixels have the origin at the window's top-left, y down.</remarks>
public static class Screen
{
    static float _letterbox = 9f / 16f;

    static Screen() => Engine.Resetting += Reset;

    /// <summary>The game view's width in pixels.</summary>
    public static int Width { get; private set; } = 540;
    /// <summary>The game view's height in pixels.</summary>
    public static int Height { get; private set; } = 960;
    public static int WindowWidth { get; private set; } = 540;
    public static int WindowHeight { get; private set; } = 960;
    /// <summary>The game view's top-left corner in window pixels.</summary>
    public static int ViewX { get; private set; }
    public static int ViewY { get; private set; }
    public static float Aspect => Height == 0 ? 0 : (float)Width / Height;

    /// <summary>The part of the view not covered by display cut-outs, in screen points (the whole view here).</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);
    static Rect? _safeArea;

    public static event Action? Resized;

    /// <summary>Width / height the view is letterboxed to; 0 uses the whole window.</summary>
    public static float LetterboxAspect
    {
        get => _letterbox;
        set { _letterbox = value < 0 ? 0 : value; Layout(WindowWidth, WindowHeight, force: true); }
    }

    /// <summary>Sets the window size (the host calls this every frame).</summary>
    public static void SetSize(int width, int height) => Layout(width, height, force: false);

    /// <summary>Overrides the safe area (null: the whole view); for checks of cut-out adapters.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area;

    static void Layout(int width, int height, bool force)
    {
        if (!force && width == WindowWidth && height == WindowHeight) return;
        WindowWidth = Math.Max(width, 0);
        WindowHeight = Math.Max(height, 0);
        int w = WindowWidth, h = WindowHeight;
        if (_letterbox > 0 && w > 0 && h > 0)
        {
            float a = (float)w / h;
            if (a > _letterbox * 1.0005f) w = Math.Min(WindowWidth, (int)MathF.Round(h * _letterbox));
            else if (a < _letterbox / 1.0005f) h = Math.Min(WindowHeight, (int)MathF.Round(w / _letterbox));
        }
        Width = w; Height = h;
        ViewX = (WindowWidth - w) / 2;
        ViewY = (WindowHeight - h) / 2;
        try { Resized?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Screen.Resized"); }
    }

    /// <summary>A window pixel (top-left origin) as a screen point (bottom-left origin of the view).</summary>
    public static Vector2 WindowToScreenPoint(Vector2 window) => new(window.X - ViewX, ViewY + Height - window.Y);

    public static Vector2 ScreenToWindowPoint(Vector2 screen) => new(screen.X + ViewX, ViewY + Height - screen.Y);

    /// <summary>Whether a window pixel lies inside the game view (not on the letterbox bars).</summary>
    public static bool IsInView(Vector2 window) =>
        window.X >= ViewX && window.X < ViewX + Width && window.Y >= ViewY && window.Y < ViewY + Height;

    /// <summary>The matrix from screen points to window pixels.</summary>
    internal static Matrix3x2 ScreenToWindow => new(1, 0, 0, -1, ViewX, ViewY + Height);

    static void Reset()
    {
        _safeArea = null;
        if (_letterbox != 9f / 16f) { _letterbox = 9f / 16f; Layout(WindowWidth, WindowHeight, force: true); }
    }
}
