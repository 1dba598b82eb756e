using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Immediate-mode controls for <see cref="Component.OnGUI"/>: each call draws its control at a rectangle
/// and answers what the pointer or the keys did to it in this frame. Inside a window, rectangles are relative to the
/// window's top-left corner.</summary>
public static class Gui
{
    /// <summary>The skin of every control (a new default one for each run).</summary>
    public static GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    /// <summary>Tints everything drawn after it (its alpha fades controls).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Off: controls are drawn dimmed and do not react.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The control that holds the keyboard (0: none).</summary>
    public static int KeyboardControl { get; private set; }

    static string? _keyboardName, _nextName, _focusRequest;
    static int _id, _activeId, _window = -1, _pressWindow = -1, _hoverWindow = -1;
    static bool _pressUsed, _keyboardSeen;
    static Vector2 _origin;
    static Rect _clip;
    static List<ImmediateGui.Cmd> _cmds = ImmediateGui.Loose;
    static readonly Stack<(Vector2 Origin, Rect Clip)> Scopes = new();
    static readonly Stack<int> WindowIds = new(), IdStack = new();

    // ---- the pass ----

    internal static void BeginPass()
    {
        ImmediateGui.Loose.Clear();
        _cmds = ImmediateGui.Loose;
        _window = -1;
        _origin = Vector2.Zero;
        _clip = new Rect(0, 0, Screen.Width, Screen.Height);
        _id = 1;
        _pressUsed = false;
        _keyboardSeen = false;
        var p = ImmediateGui.PointerPosition;
        if (ImmediateGui.PointerBegan)
        {
            _pressWindow = ImmediateGui.WindowAt(p);
            if (_pressWindow >= 0) ImmediateGui.BringToFront(_pressWindow);
            if (KeyboardControl != 0) _keyboardLost = true;
        }
        _hoverWindow = ImmediateGui.WindowAt(HoverPoint);
        if (ImmediateGui.PressOutside) { KeyboardControl = 0; _keyboardName = null; }
    }

    static bool _keyboardLost;

    internal static void EndPass()
    {
        // The holder of the keyboard keeps it while it is drawn and no press went past it.
        if (KeyboardControl != 0 && (!_keyboardSeen || _keyboardLost && !_keyboardKept)) { KeyboardControl = 0; _keyboardName = null; }
        _keyboardLost = _keyboardKept = false;
        if (!ImmediateGui.PointerHeld) _activeId = 0;
        _focusRequest = null;
        Scopes.Clear(); WindowIds.Clear(); IdStack.Clear();
        GuiLayout.EndPass();
    }

    static bool _keyboardKept;

    internal static void BeginComponent()
    {
        Color = Color.White;
        Enabled = true;
    }

    internal static void EndComponent()
    {
        while (WindowIds.Count > 0) EndWindow();
        GuiLayout.EndComponent();
    }

    internal static void ResetState()
    {
        Skin = GuiSkin.CreateDefault();
        Color = Color.White;
        Enabled = true;
        KeyboardControl = _activeId = 0;
        _keyboardName = _nextName = _focusRequest = null;
        _pressWindow = _hoverWindow = _window = -1;
        Scopes.Clear(); WindowIds.Clear(); IdStack.Clear();
        GuiLayout.ResetState();
    }

    static Vector2 HoverPoint => ImmediateGui.PointerHeld || ImmediateGui.PointerEnded
        ? ImmediateGui.PointerPosition
        : new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);

    // ---- the pointer, for controls of one's own ----

    /// <summary>The pointer in the coordinates of the current window or group.</summary>
    public static Vector2 PointerPosition => HoverPoint - _origin;

    /// <summary>The layer's finger is down.</summary>
    public static bool PointerHeld => ImmediateGui.PointerHeld;

    /// <summary>A press began in this frame inside <paramref name="r"/> of the current window, and no control took it.</summary>
    public static bool PressedIn(Rect r) =>
        ImmediateGui.PointerBegan && !_pressUsed && Enabled && _pressWindow == _window && Visible(r).Contains(ImmediateGui.PointerPosition);

    /// <summary>Marks the press of this frame as taken.</summary>
    public static void UsePress() => _pressUsed = true;

    /// <summary>A key was released in this frame (the layer's controls read keys only while they hold the keyboard).</summary>
    public static bool KeyReleased(Key key) => Input.GetKeyUp(key);

    public static bool KeyPressed(Key key) => Input.GetKeyDownOrRepeat(key);

    // ---- focus ----

    /// <summary>Names the next control, for <see cref="FocusControl"/> and <see cref="NameOfFocusedControl"/>.</summary>
    public static void SetNextControlName(string name) => _nextName = name;

    /// <summary>Gives the keyboard to the control of that name when it is next drawn.</summary>
    public static void FocusControl(string name) => _focusRequest = name;

    /// <summary>The name of the control that holds the keyboard ("" when it has none or nobody holds it).</summary>
    public static string NameOfFocusedControl => KeyboardControl != 0 ? _keyboardName ?? "" : "";

    // ---- scopes: windows, clips ----

    /// <summary>Begins window <paramref name="id"/> at <paramref name="rect"/> (pixels of the game view); until
    /// <see cref="EndWindow"/>, rectangles are relative to its corner. A press in it brings it to the front.</summary>
    public static void BeginWindow(int id, Rect rect, string title, GuiStyle? style = null)
    {
        style ??= Skin.Window;
        var w = ImmediateGui.Window(id);
        w.Rect = rect;
        w.SeenThisPass = true;
        w.Cmds.Clear();
        Scopes.Push((_origin, _clip));
        WindowIds.Push(_window);
        IdStack.Push(_id);
        _window = id;
        _cmds = w.Cmds;
        _origin = rect.Min;
        _clip = rect;
        _id = (id & 0x7FFF) << 12;
        Fill(new Rect(0, 0, rect.Width, rect.Height), style.Background);
        if (title.Length > 0)
        {
            // the title is centred in the band the style's top padding keeps free
            float size = style.FontSize;
            float x = (rect.Width - ImmediateGui.Measure(title, 0, title.Length, size)) / 2;
            Run(title, 0, title.Length, MathF.Max(style.PaddingX, x), MathF.Max(0, (style.PaddingY - size) / 2), size, style.TextColor);
        }
    }

    public static void EndWindow()
    {
        if (WindowIds.Count == 0) return;
        (_origin, _clip) = Scopes.Pop();
        _window = WindowIds.Pop();
        _cmds = _window < 0 ? ImmediateGui.Loose : ImmediateGui.Window(_window).Cmds;
        _id = IdStack.Pop();
    }

    /// <summary>Moves window <paramref name="id"/> in front of the others.</summary>
    public static void BringWindowToFront(int id) => ImmediateGui.BringToFront(id);

    /// <summary>Draws what follows offset by <paramref name="offset"/> and clipped to <paramref name="clip"/> (both
    /// in the current coordinates) until <see cref="EndClip"/>.</summary>
    public static void BeginClip(Rect clip, Vector2 offset)
    {
        Scopes.Push((_origin, _clip));
        var abs = new Rect(_origin.X + clip.X, _origin.Y + clip.Y, clip.Width, clip.Height);
        _clip = _clip.Intersect(abs);
        _origin = abs.Min + offset;
    }

    public static void EndClip()
    {
        if (Scopes.Count > WindowIds.Count) (_origin, _clip) = Scopes.Pop();
    }

    // ---- drawing ----

    static Rect Abs(Rect r) => new(_origin.X + r.X, _origin.Y + r.Y, r.Width, r.Height);
    static Rect Visible(Rect r) => _clip.Intersect(Abs(r));

    static Color Tint(Color c) => Enabled ? c * Color : c * Color * new Color(0.6f, 0.6f, 0.6f, 0.6f);

    static void Fill(Rect r, Color c)
    {
        if (c.A <= 0) return;
        _cmds.Add(new ImmediateGui.Cmd { Kind = ImmediateGui.CmdKind.Fill, Rect = Abs(r), Clip = _clip, Color = Tint(c) });
    }

    static void Run(string text, int start, int length, float x, float y, float size, Color c)
    {
        if (length <= 0) return;
        _cmds.Add(new ImmediateGui.Cmd { Kind = ImmediateGui.CmdKind.Text, Rect = new Rect(_origin.X + x, _origin.Y + y, 0, size), Clip = _clip, Color = Tint(c), Text = text, Start = start, Length = length, Size = size });
    }

    /// <summary>Text in <paramref name="r"/> by the style's alignment and padding; line feeds start new lines.</summary>
    static void Text(Rect r, string text, GuiStyle style, float scrollY = 0)
    {
        if (text.Length == 0) return;
        float size = style.FontSize, line = size * 1.2f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float inner = r.Height - 2 * style.PaddingY, total = lines * line;
        float y = style.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y + style.PaddingY,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - style.PaddingY - total,
            _ => r.Y + style.PaddingY + (inner - total) / 2 + (line - size) / 2,
        } - scrollY;
        var abs = Abs(r);
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            float top = _origin.Y + y;
            if (top + line >= _clip.Y && top <= _clip.YMax && top + line >= abs.Y && top <= abs.YMax)
            {
                float w = ImmediateGui.Measure(text, start, i - start, size);
                float x = style.Alignment switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - w) / 2,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - style.PaddingX - w,
                    _ => r.X + style.PaddingX,
                };
                Run(text, start, i - start, x, y, size, style.TextColor);
            }
            y += line;
            start = i + 1;
        }
    }

    /// <summary>How big <paramref name="text"/> is in <paramref name="style"/>, padding included.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        float size = style.FontSize, w = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            w = MathF.Max(w, ImmediateGui.Measure(text, start, i - start, size));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(w + 2 * style.PaddingX, lines * size * 1.2f + 2 * style.PaddingY);
    }

    // ---- controls ----

    static int NextId(out string? name)
    {
        name = _nextName;
        _nextName = null;
        return _id++;
    }

    /// <summary>Where the last control was drawn, in pixels of the game view (for checks and pointers of one's own).</summary>
    public static Rect LastRect { get; private set; }

    static void Claim(Rect r)
    {
        LastRect = Abs(r);
        if (_window < 0 && Enabled) ImmediateGui.ClaimsNext.Add(Visible(r));
    }

    static bool Hover(Rect r) => Enabled && _hoverWindow == _window && Visible(r).Contains(HoverPoint);

    static bool Press(Rect r)
    {
        if (!ImmediateGui.PointerBegan || _pressUsed || !Enabled || _pressWindow != _window) return false;
        if (!Visible(r).Contains(ImmediateGui.PointerPosition)) return false;
        _pressUsed = true;
        return true;
    }

    static Color Back(GuiStyle s, int id, bool on, bool hover) =>
        _activeId == id ? s.ActiveBackground : on ? s.OnBackground : hover ? s.HoverBackground : s.Background;

    public static void Label(Rect r, string text, GuiStyle? style = null) => Text(r, text, style ?? Skin.Label);

    public static void Box(Rect r, string text = "", GuiStyle? style = null)
    {
        style ??= Skin.Box;
        Fill(r, style.Background);
        Text(r, text, style);
    }

    /// <summary>True in the frame a press that began on the button ends on it.</summary>
    public static bool Button(Rect r, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = NextId(out _);
        Claim(r);
        if (Press(r)) _activeId = id;
        bool clicked = _activeId == id && ImmediateGui.PointerEnded && Visible(r).Contains(ImmediateGui.PointerPosition);
        Fill(r, Back(style, id, false, Hover(r)));
        Text(r, text, style);
        if (clicked) _activeId = 0;
        return clicked;
    }

    /// <summary>A switch: a click turns it over; answers the new state.</summary>
    public static bool Toggle(Rect r, bool value, string text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        int id = NextId(out _);
        Claim(r);
        if (Press(r)) _activeId = id;
        if (_activeId == id && ImmediateGui.PointerEnded && Visible(r).Contains(ImmediateGui.PointerPosition)) { value = !value; _activeId = 0; }
        Fill(r, Back(style, id, value, Hover(r)));
        Text(r, text, style);
        return value;
    }

    /// <summary>One line of text that a press gives the keyboard to; typed text is added at its end, Backspace
    /// takes the last character. Answers the text (the same string while nothing changed).</summary>
    public static string TextField(Rect r, string text, int maxLength = -1, GuiStyle? style = null) =>
        Editable(r, text, maxLength, style ?? Skin.TextField, multiline: false, 0);

    /// <summary>Several lines of text; Return starts a new line; <paramref name="scrollY"/> scrolls it.</summary>
    public static string TextArea(Rect r, string text, int maxLength = -1, GuiStyle? style = null, float scrollY = 0) =>
        Editable(r, text, maxLength, style ?? Skin.TextArea, multiline: true, scrollY);

    static string Editable(Rect r, string text, int maxLength, GuiStyle style, bool multiline, float scrollY)
    {
        int id = NextId(out var name);
        Claim(r);
        if (name != null && _focusRequest == name) { KeyboardControl = id; _keyboardName = name; }
        if (Press(r)) { KeyboardControl = id; _keyboardName = name; _keyboardKept = true; }
        bool focused = KeyboardControl == id;
        if (focused)
        {
            _keyboardSeen = true;
            if (Enabled)
            {
                var typed = Input.TypedText;
                if (typed.Length > 0) text += typed;
                if (multiline && Input.GetKeyDownOrRepeat(Key.Enter)) text += "\n";
                if (Input.GetKeyDownOrRepeat(Key.Backspace) && text.Length > 0) text = text[..^1];
                if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
            }
        }
        Fill(r, focused ? style.OnBackground : style.Background);
        Text(r, text, style, scrollY);
        if (focused && ((int)(Time.RealTime * 2) & 1) == 0)
        {
            // the caret after the last line
            int last = text.LastIndexOf('\n') + 1;
            float x = r.X + style.PaddingX + ImmediateGui.Measure(text, last, text.Length - last, style.FontSize);
            Fill(new Rect(x + 1, r.Y + style.PaddingY, 2, MathF.Min(style.FontSize * 1.2f, r.Height - 2 * style.PaddingY)), style.TextColor);
        }
        return text;
    }

    /// <summary>A value between <paramref name="min"/> and <paramref name="max"/>, set by pressing or dragging along it.</summary>
    public static float HorizontalSlider(Rect r, float value, float min, float max, GuiStyle? style = null, GuiStyle? thumb = null)
    {
        style ??= Skin.HorizontalSlider;
        thumb ??= Skin.HorizontalSliderThumb;
        int id = NextId(out _);
        Claim(r);
        if (Press(r)) _activeId = id;
        float tw = thumb.FixedWidth > 0 ? thumb.FixedWidth : 12;
        if (_activeId == id && max > min)
        {
            var abs = Abs(r);
            float t = Math.Clamp((ImmediateGui.PointerPosition.X - abs.X - tw / 2) / MathF.Max(1, abs.Width - tw), 0, 1);
            value = min + t * (max - min);
        }
        float f = max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;
        Fill(r, style.Background);
        Fill(new Rect(r.X + f * (r.Width - tw), r.Y, tw, r.Height), _activeId == id ? thumb.ActiveBackground : thumb.Background);
        return value;
    }

    /// <summary>Buttons in rows of <paramref name="perRow"/>; answers the chosen index.</summary>
    public static int SelectionGrid(Rect r, int selected, IReadOnlyList<string> texts, int perRow, GuiStyle? style = null)
    {
        style ??= Skin.SelectionGrid;
        if (texts.Count == 0 || perRow <= 0) return selected;
        int rows = (texts.Count + perRow - 1) / perRow;
        float cw = r.Width / perRow, ch = r.Height / rows;
        for (int i = 0; i < texts.Count; i++)
        {
            var cell = new Rect(r.X + (i % perRow) * cw + 1, r.Y + (i / perRow) * ch + 1, cw - 2, ch - 2);
            int id = NextId(out _);
            Claim(cell);
            if (Press(cell)) _activeId = id;
            if (_activeId == id && ImmediateGui.PointerEnded && Visible(cell).Contains(ImmediateGui.PointerPosition)) { selected = i; _activeId = 0; }
            Fill(cell, Back(style, id, i == selected, Hover(cell)));
            Text(cell, texts[i], style);
        }
        LastRect = Abs(r);
        return selected;
    }

    /// <summary>Begins a view of <paramref name="content"/> (its size in the view's own coordinates) scrolled by
    /// <paramref name="scroll"/> inside <paramref name="r"/>, with a vertical bar when the content is taller; answers
    /// the scroll position, kept in range and moved by dragging the bar. <see cref="EndScrollView"/> ends it.</summary>
    public static Vector2 BeginScrollView(Rect r, Vector2 scroll, Vector2 content)
    {
        var bar = Skin.VerticalScrollbar;
        float bw = bar.FixedWidth > 0 ? bar.FixedWidth : 12;
        float maxY = MathF.Max(0, content.Y - r.Height), maxX = MathF.Max(0, content.X - r.Width + (maxY > 0 ? bw : 0));
        int id = NextId(out _);
        if (maxY > 0)
        {
            var track = new Rect(r.XMax - bw, r.Y, bw, r.Height);
            Claim(track);
            if (Press(track)) _activeId = id;
            float th = MathF.Max(20, r.Height * r.Height / content.Y);
            if (_activeId == id)
            {
                float t = (ImmediateGui.PointerPosition.Y - Abs(track).Y - th / 2) / MathF.Max(1, r.Height - th);
                scroll.Y = Math.Clamp(t, 0, 1) * maxY;
            }
            scroll.Y = Math.Clamp(scroll.Y, 0, maxY);
            Fill(track, bar.Background);
            Fill(new Rect(track.X, r.Y + scroll.Y / maxY * (r.Height - th), bw, th), _activeId == id ? Skin.VerticalScrollbarThumb.ActiveBackground : Skin.VerticalScrollbarThumb.Background);
        }
        else scroll.Y = 0;
        scroll.X = Math.Clamp(scroll.X, 0, maxX);
        BeginClip(new Rect(r.X, r.Y, r.Width - (maxY > 0 ? bw : 0), r.Height), -scroll);
        return scroll;
    }

    public static void EndScrollView() => EndClip();

    /// <summary>A plain coloured rectangle.</summary>
    public static void DrawRect(Rect r, Color c) => Fill(r, c);
}
