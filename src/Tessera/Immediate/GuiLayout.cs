/*
 * Hands out rectangles from a stack of open groups and passes them to Gui, which does the controls
 * themselves. Begin methods push a group, controls reach Take directly or through Fit, and End
 * methods pop the group and record what it measured. Groups are matched between passes only by the
 * order in which they open, so opening them in another order makes a group read some other group's
 * measure for one pass. EndPass has to run between passes, since it turns the measures just
 * recorded into the ones the next pass reads.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>The immediate-mode controls placed one after another in vertical and horizontal groups. A group shares
/// the room its fixed controls leave among its flexible ones by what it measured in the last frame, so a layout
/// settles in one frame and costs one pass.</summary>
public static class GuiLayout
{
    struct Group
    {
        public bool Horizontal;
        public Rect Rect;
        /// <summary>
        /// Cursor is where the next control starts along the group's direction, Fixed sums the
        /// sizes in that direction that don't stretch, and Cross is the largest size across it.
        /// </summary>
        public float Cursor, Fixed, Cross, LastFixed;
        public int Flex, LastFlex, Key;
        public bool Scroll;
    }

    struct Measure
    {
        /// <summary>
        /// Content is how far the cursor travelled, flexible room included, so it can exceed Fixed.
        /// </summary>
        public float Fixed, Cross, Content;
        public int Flex;
    }

    static readonly List<Group> Groups = new();
    /// <summary>
    /// Both are indexed by group key. During a pass Last is only read and Now only written, so a
    /// group's sizes don't shift while it is being filled.
    /// </summary>
    static readonly List<Measure> Last = new(), Now = new();
    static int _key;

    /// <summary>
    /// Groups still open are dropped without a measure. Keys restart at 0 so that the next pass's
    /// first group finds this pass's first measure.
    /// </summary>
    internal static void EndPass()
    {
        Groups.Clear();
        Last.Clear();
        Last.AddRange(Now);
        Now.Clear();
        _key = 0;
    }

    /// <summary>
    /// Leaves _key and Now alone, so groups opened later in the pass get new keys instead of
    /// overwriting earlier measures.
    /// </summary>
    internal static void EndComponent() => Groups.Clear();

    internal static void ResetState() { Groups.Clear(); Last.Clear(); Now.Clear(); _key = 0; }

    /// <summary>
    /// A group without a measure reads as all zeros, which callers treat as a first frame.
    /// </summary>
    static Measure LastOf(int key) => key < Last.Count ? Last[key] : default;

    /// <summary>
    /// Inner groups close before outer ones, so higher keys arrive first: key 1 into an empty list
    /// adds two blanks, and key 0 is filled in when the outer group closes.
    /// </summary>
    static void Record(int key, in Measure m)
    {
        while (Now.Count <= key) Now.Add(default);
        Now[key] = m;
    }

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    public static GuiLayoutOption ExpandWidth(bool on) => new(GuiLayoutOption.Kind.ExpandWidth, on ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool on) => new(GuiLayoutOption.Kind.ExpandHeight, on ? 1 : 0);

    // ---- groups ----

    /// <summary>Lays out what follows top to bottom inside <paramref name="r"/> (current coordinates) until <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect r) => Push(horizontal: false, r);

    public static void EndArea() => Pop();

    /// <summary>The root group of a window's content: inside its padding, below its title.</summary>
    internal static void BeginWindowArea(Rect window, GuiStyle style) =>
        Push(horizontal: false, new Rect(style.PaddingX, style.PaddingY, window.Width - 2 * style.PaddingX, window.Height - style.PaddingY - style.PaddingX));

    public static void BeginHorizontal(GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        int key = _key;
        float h = LastOf(key).Cross;
        // With no height measured yet, one button line stands in: 16 * 1.2 + 2 * 4 = 27.2 in the
        // default skin. Pop corrects the parent once the row's real height is known.
        if (h <= 0) h = (Gui.Skin.Button.FontSize * 1.2f) + 2 * Gui.Skin.Button.PaddingY;
        var r = Take(0, h, stretchW: true, stretchH: false, options, 0);
        if (style != null) Gui.Box(r, "", style);
        Push(horizontal: true, r);
    }

    public static void EndHorizontal() => Pop();

    public static void BeginVertical(GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        // Flexible both ways unless options say otherwise, so the column's size comes from its
        // parent and not from its own content.
        var r = Take(0, 0, stretchW: true, stretchH: true, options, 0);
        if (style != null) Gui.Box(r, "", style);
        Push(horizontal: false, r);
    }

    public static void EndVertical() => Pop();

    /// <summary>A scroll view taking the room left in its group; what follows, until <see cref="EndScrollView"/>,
    /// is laid out top to bottom in it.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var r = Take(0, 0, stretchW: true, stretchH: true, options, 0);
        // Read after Take, which may itself open a root group and use up a key.
        int key = _key;
        float content = LastOf(key).Content;
        var bar = Gui.Skin.VerticalScrollbar;
        float bw = bar.FixedWidth > 0 ? bar.FixedWidth : 12;
        scroll = Gui.BeginScrollView(r, scroll, new Vector2(r.Width - bw, content));
        bool barShown = content > r.Height;
        // The bar narrows the content only when last frame's content was taller than the view: at
        // 300 by 200 with content 350 and a bar of 12, the group is 288 by 350.
        Push(horizontal: false, new Rect(0, 0, r.Width - (barShown ? bw : 0), MathF.Max(r.Height, content)));
        var g = Groups[^1];
        g.Scroll = true;
        Groups[^1] = g;
        return scroll;
    }

    public static void EndScrollView()
    {
        // Closes in the reverse order of BeginScrollView: layout group first, then the view around
        // it.
        Pop();
        Gui.EndScrollView();
    }

    static void Push(bool horizontal, Rect r)
    {
        int key = _key++;
        var last = LastOf(key);
        Groups.Add(new Group { Horizontal = horizontal, Rect = r, Cursor = horizontal ? r.X : r.Y, Key = key, LastFixed = last.Fixed, LastFlex = last.Flex });
    }

    /// <summary>
    /// Closes whichever group is on top, so Begin and End calls must nest properly. With none open
    /// it does nothing.
    /// </summary>
    static void Pop()
    {
        if (Groups.Count == 0) return;
        var g = Groups[^1];
        Groups.RemoveAt(Groups.Count - 1);
        Record(g.Key, new Measure { Fixed = g.Fixed, Flex = g.Flex, Cross = g.Cross, Content = g.Cursor - (g.Horizontal ? g.Rect.X : g.Rect.Y) });
        if (Groups.Count > 0 && !g.Scroll && Groups[^1].Horizontal == false && g.Horizontal)
        {
            // a row's height is what its tallest control took
            var parent = Groups[^1];
            // The parent had advanced by the reserved height, so only the difference is added:
            // 27.2 reserved and 40 taken moves it 12.8 further, and an empty row gives its room
            // back. Fixed follows, to keep the next frame's shares right.
            parent.Cursor += g.Cross - g.Rect.Height;
            parent.Fixed += g.Cross - g.Rect.Height;
            Groups[^1] = parent;
        }
    }

    // ---- placing one control ----

    /// <summary>A rectangle of the current group for a control of that size (0: what the group offers).</summary>
    public static Rect GetRect(float width, float height, bool stretchWidth, bool stretchHeight, params ReadOnlySpan<GuiLayoutOption> options) =>
        Take(width, height, stretchWidth, stretchHeight, options, Gui.Skin.Label.Margin);

    /// <summary>
    /// The incoming width includes the margins on both sides, but the height does not. Fit
    /// therefore adds them to the width only, and the vertical branch adds them to the height.
    /// </summary>
    static Rect Take(float width, float height, bool stretchW, bool stretchH, ReadOnlySpan<GuiLayoutOption> options, float margin)
    {
        foreach (var o in options)
        {
            switch (o.What)
            {
                // Options apply in order: a size turns stretching off, and a later
                // ExpandWidth(true) turns it on again.
                case GuiLayoutOption.Kind.Width: width = o.Value; stretchW = false; break;
                case GuiLayoutOption.Kind.Height: height = o.Value; stretchH = false; break;
                case GuiLayoutOption.Kind.MinWidth: width = MathF.Max(width, o.Value); break;
                case GuiLayoutOption.Kind.MinHeight: height = MathF.Max(height, o.Value); break;
                case GuiLayoutOption.Kind.ExpandWidth: stretchW = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: stretchH = o.Value != 0; break;
            }
        }
        // A control outside any group opens one over the whole screen, which later controls share
        // until the stack is cleared.
        if (Groups.Count == 0) Push(horizontal: false, new Rect(0, 0, Screen.Width, Screen.Height));
        var g = Groups[^1];
        Rect r;
        if (g.Horizontal)
        {
            float w = stretchW ? Share(g) : width;
            float h = stretchH || height <= 0 ? g.Rect.Height : MathF.Min(height, g.Rect.Height);
            r = new Rect(g.Cursor + margin, g.Rect.Y, MathF.Max(0, w - 2 * margin), h);
            g.Cursor += w;
            if (stretchW) g.Flex++; else g.Fixed += w;
            // Uses the height asked for, not the clipped one: a control of 40 in a row of 27.2 is
            // cut now but makes the row 40 next frame. A stretched control counts 0 because it
            // follows the row's height.
            g.Cross = MathF.Max(g.Cross, stretchH ? 0 : height);
        }
        else
        {
            float h = stretchH ? Share(g) : height + 2 * margin;
            float w = stretchW || width <= 0 ? g.Rect.Width : MathF.Min(width, g.Rect.Width);
            r = new Rect(g.Rect.X + margin, g.Cursor + margin, MathF.Max(0, w - 2 * margin), MathF.Max(0, h - 2 * margin));
            g.Cursor += h;
            if (stretchH) g.Flex++; else g.Fixed += h;
            g.Cross = MathF.Max(g.Cross, w);
        }
        // Group is a struct, so the changed copy must be written back or the cursor would not
        // move.
        Groups[^1] = g;
        return r;
    }

    static float Share(in Group g)
    {
        float room = (g.Horizontal ? g.Rect.Width : g.Rect.Height) - g.LastFixed;
        // Width 300 with 100 fixed and 2 flexible controls gives 100 each. On a first frame the
        // divisor is 1, so one control gets the full extent; overfull groups give 0.
        return MathF.Max(0, room / MathF.Max(1, g.LastFlex));
    }

    /// <summary>Room that takes an even share of what the fixed controls of the group leave.</summary>
    public static void FlexibleSpace()
    {
        if (Groups.Count == 0) return;
        bool h = Groups[^1].Horizontal;
        Take(0, 0, stretchW: h, stretchH: !h, default, 0);
    }

    public static void Space(float pixels)
    {
        if (Groups.Count == 0) return;
        bool h = Groups[^1].Horizontal;
        // Passes 0 across the group, so a spacer doesn't add to a row's height.
        Take(h ? pixels : 0, h ? 0 : pixels, false, false, default, 0);
    }

    // ---- the controls ----

    static Rect Fit(string text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options)
    {
        var size = style.FixedWidth > 0 || style.FixedHeight > 0 ? Vector2.Zero : Gui.CalcSize(text, style);
        float w = style.FixedWidth > 0 ? style.FixedWidth : size.X;
        // Never lower than one line of text plus padding, so an empty string still gets a usable
        // height.
        float h = style.FixedHeight > 0 ? style.FixedHeight : MathF.Max(size.Y, style.FontSize * 1.2f + 2 * style.PaddingY);
        return Take(w + 2 * style.Margin, h, style.StretchWidth, style.StretchHeight, options, style.Margin);
    }

    public static void Label(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.Label;
        Gui.Label(Fit(text, style, options), text, style);
    }

    public static void Box(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.Box;
        Gui.Box(Fit(text, style, options), text, style);
    }

    public static bool Button(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.Button;
        return Gui.Button(Fit(text, style, options), text, style);
    }

    public static bool Toggle(bool value, string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.Toggle;
        return Gui.Toggle(Fit(text, style, options), value, text, style);
    }

    public static string TextField(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.TextField;
        // Sized by a fixed letter, so the field doesn't change size as the user types.
        return Gui.TextField(Fit("M", style, options), text, -1, style);
    }

    public static string TextArea(string text, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.TextArea;
        var size = Gui.CalcSize(text, style);
        // The height follows the text, so the area grows with it; the style's StretchHeight is not
        // consulted, only an ExpandHeight option.
        var r = Take(0, size.Y, stretchW: true, stretchH: false, options, style.Margin);
        return Gui.TextArea(r, text, -1, style);
    }

    public static float HorizontalSlider(float value, float min, float max, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = Gui.Skin.HorizontalSlider;
        var r = Take(0, style.FixedHeight > 0 ? style.FixedHeight : 18, stretchW: true, stretchH: false, options, style.Margin);
        return Gui.HorizontalSlider(r, value, min, max);
    }

    public static int SelectionGrid(int selected, IReadOnlyList<string> texts, int perRow, GuiStyle? style = null, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Gui.Skin.SelectionGrid;
        // Rounds up: 7 texts at 3 per row give (7 + 2) / 3 = 3 rows. A perRow of 0 or less counts
        // as one row.
        int rows = perRow > 0 ? (texts.Count + perRow - 1) / perRow : 1;
        var r = Take(0, rows * (style.FontSize * 1.2f + 2 * style.PaddingY), stretchW: true, stretchH: false, options, style.Margin);
        return Gui.SelectionGrid(r, selected, texts, perRow, style);
    }

    // ---- windows ----

    /// <summary>A window whose content is laid out top to bottom inside its padding; <see cref="EndWindow"/> ends it.</summary>
    public static void BeginWindow(int id, Rect rect, string title, GuiStyle? style = null)
    {
        style ??= Gui.Skin.Window;
        Gui.BeginWindow(id, rect, title, style);
        BeginWindowArea(rect, style);
    }

    public static void EndWindow()
    {
        Pop();
        Gui.EndWindow();
    }
}
