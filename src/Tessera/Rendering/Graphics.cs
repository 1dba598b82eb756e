using System.Numerics;

namespace Tessera;

/// <summary>What a backend draws with. Coordinates are window pixels, origin top-left, y down.</summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    float MeasureText(string text, float size);
}

/// <summary>The window's size in pixels, as the host reports it.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Aspect => Height == 0 ? 0 : (float)Width / Height;
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Resized?.Invoke();
    }
}

/// <summary>A component that draws. Renderers draw in ascending <see cref="SortingOrder"/>, then in the
/// order they became active.</summary>
public abstract class Renderer : Component
{
    int _order;
    internal long Sequence;
    public int SortingOrder { get => _order; set { _order = value; RenderList.MarkUnsorted(); } }

    public abstract void Draw(IGraphics g);

    protected override void OnEnable() => RenderList.Add(this);
    protected override void OnDisable() => RenderList.Remove(this);
}

/// <summary>The live renderers, kept sorted for drawing.</summary>
public static class RenderList
{
    static readonly List<Renderer> Items = new();
    static bool _unsorted;
    static long _sequence;
    static readonly Comparison<Renderer> Order = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    static RenderList() => Engine.Resetting += () => { Items.Clear(); _sequence = 0; };

    internal static void Add(Renderer r) { r.Sequence = _sequence++; Items.Add(r); _unsorted = true; }
    internal static void Remove(Renderer r) => Items.Remove(r);
    internal static void MarkUnsorted() => _unsorted = true;

    /// <summary>Draws every live renderer.</summary>
    public static void DrawAll(IGraphics g)
    {
        if (_unsorted) { Items.Sort(Order); _unsorted = false; }
        for (int i = 0; i < Items.Count; i++)
        {
            try { Items[i].Draw(g); }
            catch (Exception e) { Log.Exception(e, $"drawing {Items[i].GetType().Name}"); }
        }
    }
}

/// <summary>A filled rectangle in window pixels (a placeholder look for early screens and checks).</summary>
public sealed class ScreenRect : Renderer
{
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    /// <summary>When set, the rectangle covers the whole window.</summary>
    public bool FullScreen;

    public override void Draw(IGraphics g)
    {
        if (FullScreen) g.FillRect(0, 0, g.Width, g.Height, Color);
        else g.FillRect(Position.X, Position.Y, Size.X, Size.Y, Color);
    }
}

/// <summary>A line of text in window pixels with the backend's default font.</summary>
public sealed class ScreenText : Renderer
{
    public string Text = "";
    public Vector2 Position;
    public float Size = 32;
    public Color Color = Color.White;
    public bool Centered;

    public override void Draw(IGraphics g)
    {
        var x = Position.X;
        if (Centered) x -= g.MeasureText(Text, Size) / 2;
        g.DrawText(Text, x, Position.Y, Size, Color);
    }
}
