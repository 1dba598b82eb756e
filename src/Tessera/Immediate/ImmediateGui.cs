using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>The immediate-mode layer's pass: once a frame, after the late updates, every live component with an
/// <see cref="Component.OnGUI"/> hook runs it; the controls handle the pointer and keys and record what they draw,
/// and the frame's drawing replays that record above the canvases, in the window and the software renderer alike.</summary>
/// <remarks>A press over a window or a control of the last pass is the layer's: the board and the canvases never
/// see that finger. While one of its text fields has the keyboard, keys are text, not lane presses. Coordinates are
/// pixels of the game view, origin top-left, y down.</remarks>
public static class ImmediateGui
{
    static readonly List<Component> Hooked = new();
    static readonly List<Component> Running = new();
    static readonly Action PassAction = Pass;
    static bool _installed, _setTextEntry;

    static ImmediateGui() => Engine.Resetting += Reset;

    internal static void Add(Component c)
    {
        if (!Hooked.Contains(c)) Hooked.Add(c);
        if (_installed) return;
        _installed = true;
        Input.Install();
        Engine.AddSystem(FramePhase.Late, PassAction);
    }

    internal static void Remove(Component c) => Hooked.Remove(c);

    /// <summary>Components whose hook runs in the pass.</summary>
    public static int Count => Hooked.Count;

    // ---- the pointer the layer took ----

    internal static int PointerFinger = -1;
    internal static bool PointerHeld, PointerBegan, PointerEnded;
    internal static Vector2 PointerPosition;
    internal static bool PressOutside;

    static Vector2 ToView(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    /// <summary>Whether a press at <paramref name="screenPoint"/> lands on what the last pass drew; the layer then
    /// keeps the finger until it lifts.</summary>
    internal static bool TakePress(int finger, Vector2 screenPoint)
    {
        if (Hooked.Count == 0 || PointerHeld) return false;
        var p = ToView(screenPoint);
        if (!Covers(p)) return false;
        PointerFinger = finger;
        PointerHeld = PointerBegan = true;
        PointerPosition = p;
        return true;
    }

    internal static void MovePress(int finger, Vector2 screenPoint)
    {
        if (finger == PointerFinger) PointerPosition = ToView(screenPoint);
    }

    internal static void ReleasePress(int finger, Vector2 screenPoint, bool cancel)
    {
        if (finger != PointerFinger) return;
        PointerPosition = ToView(screenPoint);
        PointerHeld = false;
        PointerEnded = !cancel;
        PointerFinger = -1;
    }

    /// <summary>A press that went to the game: the layer's text fields give up the keyboard.</summary>
    internal static void PressedElsewhere() => PressOutside = true;

    static bool Covers(Vector2 p)
    {
        foreach (var w in Windows.Values)
            if (w.Drawn && w.Rect.Contains(p)) return true;
        for (int i = 0; i < ClaimsShown.Count; i++)
            if (ClaimsShown[i].Contains(p)) return true;
        return false;
    }

    // ---- windows and the draw record ----

    internal enum CmdKind : byte { Fill, Text }

    internal struct Cmd
    {
        public CmdKind Kind;
        public Rect Rect, Clip;
        public Color Color;
        public string? Text;
        public int Start, Length;
        public float Size;
    }

    internal sealed class WindowState
    {
        public int Id;
        public Rect Rect;
        public bool Drawn, SeenThisPass;
        public readonly List<Cmd> Cmds = new();
    }

    internal static readonly Dictionary<int, WindowState> Windows = new();
    /// <summary>Window ids, back to front.</summary>
    internal static readonly List<int> Order = new();
    internal static readonly List<Cmd> Loose = new();
    internal static List<Rect> ClaimsShown = new(), ClaimsNext = new();

    internal static WindowState Window(int id)
    {
        if (!Windows.TryGetValue(id, out var w))
        {
            w = new WindowState { Id = id };
            Windows[id] = w;
            Order.Add(id);
        }
        return w;
    }

    internal static void BringToFront(int id)
    {
        int i = Order.IndexOf(id);
        if (i < 0 || i == Order.Count - 1) return;
        Order.RemoveAt(i);
        Order.Add(id);
    }

    /// <summary>The front-most window of the last pass under <paramref name="p"/> (-1: none).</summary>
    internal static int WindowAt(Vector2 p)
    {
        for (int i = Order.Count - 1; i >= 0; i--)
            if (Windows[Order[i]] is { Drawn: true } w && w.Rect.Contains(p)) return w.Id;
        return -1;
    }

    /// <summary>The ids of the windows drawn by the last pass, back to front.</summary>
    public static IEnumerable<int> WindowsShown()
    {
        foreach (var id in Order)
            if (Windows[id].Drawn) yield return id;
    }

    /// <summary>Where window <paramref name="id"/> was drawn by the last pass, in pixels of the game view.</summary>
    public static Rect? WindowRect(int id) => Windows.TryGetValue(id, out var w) && w.Drawn ? w.Rect : null;

    // ---- the pass ----

    static void Pass()
    {
        Gui.BeginPass();
        Running.Clear();
        Running.AddRange(Hooked);
        for (int i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.IsActiveAndEnabled) continue;
            Gui.BeginComponent();
            try { c.RunGui(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnGUI on '{c.Name}'"); }
            Gui.EndComponent();
        }
        Running.Clear();
        Gui.EndPass();

        foreach (var w in Windows.Values)
        {
            w.Drawn = w.SeenThisPass;
            w.SeenThisPass = false;
            if (!w.Drawn) w.Cmds.Clear();
        }
        (ClaimsShown, ClaimsNext) = (ClaimsNext, ClaimsShown);
        ClaimsNext.Clear();
        PointerBegan = PointerEnded = PressOutside = false;

        bool typing = Gui.KeyboardControl != 0;
        if (typing) { Input.TextEntryActive = true; _setTextEntry = true; }
        else if (_setTextEntry) { Input.TextEntryActive = false; _setTextEntry = false; }
    }

    // ---- drawing ----

    /// <summary>Replays the last pass: loose controls first, then the windows back to front.</summary>
    public static void Draw(IGraphics g, float x0, float y0)
    {
        if (Hooked.Count == 0 && Loose.Count == 0) return;
        Replay(g, Loose, x0, y0);
        for (int i = 0; i < Order.Count; i++)
        {
            var w = Windows[Order[i]];
            if (w.Drawn) Replay(g, w.Cmds, x0, y0);
        }
        g.SetClip((int)x0, (int)y0, Screen.Width, Screen.Height);
    }

    static void Replay(IGraphics g, List<Cmd> cmds, float x0, float y0)
    {
        Rect clip = default;
        bool hasClip = false;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (!hasClip || c.Clip != clip)
            {
                clip = c.Clip; hasClip = true;
                if (clip.Width <= 0 || clip.Height <= 0) { g.SetClip(0, 0, 0, 0); continue; }
                g.SetClip((int)(x0 + clip.X), (int)(y0 + clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (c.Kind == CmdKind.Fill) g.FillRect(x0 + c.Rect.X, y0 + c.Rect.Y, c.Rect.Width, c.Rect.Height, c.Color);
            else DrawRun(g, c.Text!, c.Start, c.Length, x0 + c.Rect.X, y0 + c.Rect.Y, c.Size, c.Color);
        }
    }

    static void DrawRun(IGraphics g, string text, int start, int length, float x, float y, float size, Color color)
    {
        var font = Font.Default;
        if (font == null)
        {
            g.DrawText(start == 0 && length == text.Length ? text : text.Substring(start, length), x, y, size, color);
            return;
        }
        for (int i = start; i < start + length; i++)
        {
            int cp = text[i];
            if (char.IsSurrogate(text[i])) cp = '?';
            var f = font.For(cp);
            float adv = f.Advance(cp, size);
            if (!char.IsWhiteSpace(text[i]))
                g.DrawGlyph(f, cp, new GlyphQuad(new Vector2(x, y), new Vector2(x + adv, y), new Vector2(x + adv, y + size), new Vector2(x, y + size)), color, false);
            x += adv;
        }
    }

    /// <summary>The width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>.</summary>
    public static float Measure(string text, int start, int length, float size)
    {
        var font = Font.Default;
        if (font == null) return length * size * 0.6f;
        float w = 0;
        for (int i = start; i < start + length; i++)
        {
            int cp = char.IsSurrogate(text[i]) ? '?' : text[i];
            w += font.For(cp).Advance(cp, size);
        }
        return w;
    }

    static void Reset()
    {
        Hooked.Clear(); Running.Clear();
        Windows.Clear(); Order.Clear(); Loose.Clear();
        ClaimsShown.Clear(); ClaimsNext.Clear();
        _installed = _setTextEntry = false;
        PointerFinger = -1;
        PointerHeld = PointerBegan = PointerEnded = PressOutside = false;
        PointerPosition = default;
        Gui.ResetState();
    }
}
