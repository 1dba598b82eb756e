/*
 * Turns a string into per-character cells for drawing, with lines, wrapping, alignment and sizes.
 * Generate runs three steps in a fixed order on a reusable TextLayout: Prepare classifies each
 * character and records its font, colour and advance, BreakLines groups the cells into lines and
 * totals the size, and Place writes the final positions. Each step reads what the one before left
 * in the layout, so none can be skipped or moved. Measure stops before Place, so its scratch
 * layout has no valid positions. Cells keep the source's indices, which is why tags and line
 * breaks are hidden and not removed.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Tessera;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text is laid out with.</summary>
public struct TextSettings
{
    public Font Font;
    public float Size;
    public bool Bold;
    public TextAnchor Alignment;
    public bool RichText;
    public bool Wrap;
    public bool Truncate;
    public float LineSpacing;
    /// <summary>The rectangle, in local units (y up).</summary>
    public Rect Rect;
}

/// <summary>A laid-out text: one line cell per UTF-16 character of the source (tags, line breaks, the second half
/// of a surrogate pair and cut-off characters get an empty cell where they stand).</summary>
public sealed class TextLayout
{
    /// <summary>
    /// Parallel arrays indexed by source character. They are reused between layouts and can be
    /// longer than Count; entries from Count on are left over from earlier text.
    /// </summary>
    internal float[] X = Array.Empty<float>(), Top = Array.Empty<float>(), W = Array.Empty<float>(), H = Array.Empty<float>();
    internal int[] Codepoint = Array.Empty<int>();
    internal Font?[] Fonts = Array.Empty<Font?>();
    internal bool[] Faux = Array.Empty<bool>();
    internal Color[] Colors = Array.Empty<Color>();
    internal bool[] Tagged = Array.Empty<bool>();
    internal float[] Advance = Array.Empty<float>();
    /// <summary>
    /// Holds the kind constants of TextGenerator; it steers both line breaking and placing.
    /// </summary>
    internal byte[] Kind = Array.Empty<byte>();
    /// <summary>
    /// Half-open ranges that together cover the source without gaps. A line feed belongs to the
    /// line it ends, and BreakLines adds a final line even for empty text.
    /// </summary>
    internal readonly List<(int Start, int End)> Lines = new();

    /// <summary>Number of character cells (the source's length).</summary>
    public int Count { get; internal set; }
    public int LineCount => Lines.Count;
    /// <summary>Lines shown (after vertical truncation).</summary>
    public int VisibleLineCount { get; internal set; }
    /// <summary>Widest line, in local units.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; internal set; }
    /// <summary>The font size used (the best-fit size when fitting).</summary>
    public float FontSize { get; internal set; }

    /// <summary>The line cell of character <paramref name="index"/> in local units: left, top, width, height.</summary>
    public (float Left, float Top, float Width, float Height) Cell(int index) => (X[index], Top[index], W[index], H[index]);

    /// <summary>The colour of character <paramref name="index"/>: its colour tag's (alpha times the text's) or
    /// <paramref name="textColor"/>.</summary>
    public Color ColorAt(int index, Color textColor) =>
        Tagged[index] ? Colors[index] with { A = Colors[index].A * textColor.A } : textColor;

    /// <summary>The character drawn in cell <paramref name="index"/> (0: none).</summary>
    public int CodepointAt(int index) => Codepoint[index];

    /// <summary>
    /// Only X is tested because the arrays grow together; a new per-character array has to be
    /// resized here too. Capacity at least doubles and never shrinks: 100 cells asked for 101
    /// become 200.
    /// </summary>
    internal void Ensure(int n)
    {
        if (X.Length >= n) return;
        int cap = Math.Max(n, X.Length * 2);
        Array.Resize(ref X, cap); Array.Resize(ref Top, cap); Array.Resize(ref W, cap); Array.Resize(ref H, cap);
        Array.Resize(ref Codepoint, cap); Array.Resize(ref Fonts, cap); Array.Resize(ref Faux, cap);
        Array.Resize(ref Colors, cap); Array.Resize(ref Tagged, cap); Array.Resize(ref Advance, cap); Array.Resize(ref Kind, cap);
    }
}

/// <summary>Lays out text: rich-text colour, bold and quad tags, word wrap (any character in CJK), alignment,
/// vertical truncation and best fit.</summary>
public static class TextGenerator
{
    /// <summary>
    /// Hidden takes no room, Newline ends a line, Space may hang over the right edge, and QuadTag
    /// reserves room without a glyph.
    /// </summary>
    const byte Glyph = 0, Hidden = 1, Newline = 2, Space = 3, QuadTag = 4;

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="bestFit"/> the largest whole size in
    /// [min, max] whose lines fit the rectangle is used instead of the settings' size.</summary>
    public static void Generate(ReadOnlySpan<char> text, TextSettings s, TextLayout o, bool bestFit = false, int minSize = 10, int maxSize = 40)
    {
        if (bestFit)
        {
            // Swapped limits are accepted and sizes start at 1. Since best begins at the lower
            // limit, that size is used when nothing fits.
            int lo = Math.Max(1, Math.Min(minSize, maxSize)), hi = Math.Max(minSize, maxSize), best = lo;
            while (lo <= hi)
            {
                // Binary search, which relies on smaller sizes fitting whenever a larger one does.
                // With limits 10 and 40 it tries 25 first, then 33 if that fits or 17 if not. The
                // settings are a by-value copy, so the caller's size stays as it was.
                int mid = (lo + hi) >> 1;
                s.Size = mid;
                Prepare(text, s, o);
                BreakLines(text, s, o);
                if (Fits(s, o)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            s.Size = best;
        }
        // Runs again even after a best-fit search, because the last size tried need not be the
        // best one and the layout still holds its cells.
        Prepare(text, s, o);
        BreakLines(text, s, o);
        Place(s, o);
    }

    /// <summary>Width of the widest line without wrapping and the height with wrapping at the settings' width.</summary>
    public static (float Width, float Height) Measure(ReadOnlySpan<char> text, TextSettings s, TextLayout scratch)
    {
        // The copy switches wrapping off for the width pass while the caller's settings stay
        // intact for the height pass.
        var unwrapped = s; unwrapped.Wrap = false;
        Prepare(text, unwrapped, scratch);
        BreakLines(text, unwrapped, scratch);
        float w = scratch.Width;
        if (s.Wrap)
        {
            // Kinds and advances don't depend on wrapping, so Prepare need not run again. This
            // pass overwrites Width, which is why the unwrapped width was saved first.
            BreakLines(text, s, scratch);
        }
        return (w, scratch.Height);
    }

    /// <summary>
    /// Width matters even with wrapping on: a single character wider than the rectangle still gets
    /// a line of its own and makes the size fail.
    /// </summary>
    static bool Fits(in TextSettings s, TextLayout o) =>
        o.Height <= s.Rect.Height + 0.01f && o.Width <= s.Rect.Width + 0.01f;

    /// <summary>
    /// Distance from one line's top to the next. The spacing factor applies between lines only, so
    /// block heights add one unscaled line height.
    /// </summary>
    static float LineStep(in TextSettings s) => s.Font.LineHeight(s.Size) * s.LineSpacing;

    // Characters: kinds, advances, fonts and colours.
    static void Prepare(ReadOnlySpan<char> text, in TextSettings s, TextLayout o)
    {
        int n = text.Length;
        o.Ensure(n);
        o.Count = n;
        o.FontSize = s.Size;
        // A depth, not a flag, so two nested bold tags need two closing ones. Bold settings count
        // as one outer level.
        int bold = s.Bold ? 1 : 0;
        Span<Color> colors = stackalloc Color[16];
        int colorDepth = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = text[i];
            // Clears what an earlier text left in the reused cell. Kind is not reset here, so
            // every path below has to set it.
            o.W[i] = 0; o.H[i] = s.Size; o.Codepoint[i] = 0; o.Fonts[i] = null; o.Faux[i] = false; o.Advance[i] = 0;
            var color = colorDepth > 0 ? colors[colorDepth - 1] : default;
            o.Colors[i] = color;
            o.Tagged[i] = colorDepth > 0;
            // When TryTag refuses, control falls through and the bracket is laid out as an
            // ordinary character, so unknown tags show up as text.
            if (s.RichText && ch == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case TagKind.Bold: bold++; break;
                    case TagKind.BoldEnd: if (bold > 0) bold--; break;
                    case TagKind.Color:
                        if (colorDepth < colors.Length) colors[colorDepth++] = ParseColor(value);
                        break;
                    case TagKind.ColorEnd: if (colorDepth > 0) colorDepth--; break;
                }
                for (int k = i; k <= end; k++)
                {
                    o.Kind[k] = Hidden; o.Advance[k] = 0; o.W[k] = 0; o.H[k] = s.Size; o.Codepoint[k] = 0;
                    o.Fonts[k] = null; o.Faux[k] = false; o.Colors[k] = color; o.Tagged[k] = colorDepth > 0;
                }
                // The tag's first cell carries the placeholder's whole width and height; its other
                // cells stay hidden.
                if (tag == TagKind.Quad)
                {
                    ParseQuad(value, s.Size, out var qh, out var qw);
                    o.Kind[i] = QuadTag; o.Advance[i] = qw; o.H[i] = qh;
                }
                // Jumps to the closing bracket; the loop's own increment then moves past it.
                i = end;
                continue;
            }
            if (ch == '\n') { o.Kind[i] = Newline; continue; }
            // Hiding the carriage return makes a CR LF pair break once. A low surrogate is hidden
            // because its pair is measured at the high half.
            if (ch == '\r' || char.IsLowSurrogate(ch)) { o.Kind[i] = Hidden; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 < n && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[i + 1]);
                else { o.Kind[i] = Hidden; continue; }
            }
            if (ch == '\t') cp = ' ';
            bool isBold = bold > 0;
            // Bold text tries the bold font first and returns to the regular font's choice when
            // that has no glyph for the character.
            var primary = isBold && s.Font.Bold != null ? s.Font.Bold : s.Font;
            var f = primary.For(cp);
            if (!f.HasGlyph(cp) && primary != s.Font) f = s.Font.For(cp);
            o.Fonts[i] = f;
            // Spaces and tabs get codepoint 0, so nothing is drawn for them, yet they keep their
            // advance below.
            o.Codepoint[i] = cp == ' ' ? 0 : cp;
            // Marks characters that should be bold but did not get the settings' bold font,
            // including when there is none.
            o.Faux[i] = isBold && f != s.Font.Bold;
            // Advances are already scaled to the size, so a change of size needs a new Prepare.
            o.Advance[i] = f.Advance(cp, s.Size);
            o.Kind[i] = cp == ' ' || ch == '\u3000' ? Space : Glyph;
            f.RequireCodepoint(cp);
        }
    }

    /// <summary>
    /// True for codepoints that allow a line break on either side without a space, such as 0x4E2D
    /// in the first range; the Latin letter 0x41 is in none.
    /// </summary>
    static bool BreaksAround(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);

    /// <summary>
    /// Greedy breaking: x is the width of the line so far and brk the index where the next line
    /// could start, or -1. It reads only kinds and advances, so it can be repeated after one
    /// Prepare.
    /// </summary>
    static void BreakLines(ReadOnlySpan<char> text, in TextSettings s, TextLayout o)
    {
        o.Lines.Clear();
        int n = o.Count;
        float maxW = s.Rect.Width;
        int lineStart = 0, brk = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            byte kind = o.Kind[i];
            // Text ending in a line feed gets an empty last line: "a\n" gives (0, 2) and (2, 2).
            if (kind == Newline) { o.Lines.Add((lineStart, i + 1)); lineStart = i + 1; x = 0; brk = -1; continue; }
            if (kind == Hidden) continue;
            float a = o.Advance[i];
            bool cjk = kind == Glyph && BreaksAround(o.Codepoint[i]);
            // Spaces never start a new line; they hang over the edge. Requiring x above 0 gives an
            // over-wide character its own line instead of adding empty ones, and the 0.01 absorbs
            // rounding.
            if (s.Wrap && kind != Space && x > 0 && x + a > maxW + 0.01f)
            {
                // Without a break opportunity in this line, the word is split before the current
                // character. Take "ab cd" with advances of 10 and width 45: "d" would reach 50,
                // brk is 3, so the line is (0, 3).
                int at = brk > lineStart ? brk : i;
                o.Lines.Add((lineStart, at));
                lineStart = at;
                brk = -1;
                x = 0;
                // Characters after the break move to the new line, so their widths are counted
                // again; in that example "c" gives 10.
                for (int k = at; k < i; k++) x += o.Advance[k];
            }
            // Recorded after the overflow test, so the test sees only break points from earlier
            // characters. The check against lineStart avoids an empty line.
            if (cjk && i > lineStart) brk = i;
            x += a;
            if (kind == Space || cjk) brk = i + 1;
        }
        o.Lines.Add((lineStart, n));

        float widest = 0;
        for (int l = 0; l < o.Lines.Count; l++) widest = MathF.Max(widest, LineWidth(o, o.Lines[l].Start, o.Lines[l].End));
        o.Width = widest;
        float step = LineStep(s);
        // Three lines of height 20 at spacing 1.5 give 2 * 30 + 20 = 80.
        o.Height = (o.Lines.Count - 1) * step + s.Font.LineHeight(s.Size);
    }

    /// <summary>
    /// Drops trailing spaces, line feeds and hidden cells, so they affect neither the widest line
    /// nor the alignment; leading spaces count. A blank line gives 0.
    /// </summary>
    static float LineWidth(TextLayout o, int start, int end)
    {
        int last = end - 1;
        while (last >= start && (o.Kind[last] is Space or Newline or Hidden)) last--;
        float w = 0;
        for (int k = start; k <= last; k++) w += o.Advance[k];
        return w;
    }

    static void Place(in TextSettings s, TextLayout o)
    {
        var r = s.Rect;
        float step = LineStep(s);
        float raw = s.Font.LineHeight(s.Size);
        int lines = o.Lines.Count;
        int shown = lines;
        if (s.Truncate)
        {
            // Each test asks whether one more line fits. With height 50 and both step and line
            // height 20, 20 and 40 pass and 60 fails, so two lines show. If even the first is too
            // tall, none do.
            shown = 0;
            while (shown < lines && shown * step + raw <= r.Height + 0.5f) shown++;
        }
        o.VisibleLineCount = shown;
        float blockH = shown > 0 ? (shown - 1) * step + raw : 0;
        // Depends on TextAnchor's order, three columns per row from the top. MiddleRight is 5: 5 %
        // 3 gives 2, so 1 across, and 5 / 3 gives 1, so 0.5 down.
        float hAlign = (int)s.Alignment % 3 * 0.5f, vAlign = (int)s.Alignment / 3 * 0.5f;
        // With y up, the block hangs from YMax and later lines subtract steps. A block taller than
        // the rectangle makes the difference negative, so centred text sticks out equally above
        // and below.
        float top = r.YMax - (r.Height - blockH) * vAlign;
        for (int l = 0; l < lines; l++)
        {
            var (start, end) = o.Lines[l];
            bool visible = l < shown;
            float lineTop = top - l * step;
            float x = r.X + (r.Width - LineWidth(o, start, end)) * hAlign;
            for (int k = start; k < end; k++)
            {
                o.X[k] = x; o.Top[k] = lineTop;
                float a = o.Advance[k];
                // Cut-off cells lose their codepoint, so the layout needs a new Prepare before it
                // can show them again.
                if (!visible) { o.W[k] = 0; o.H[k] = 0; o.Codepoint[k] = 0; continue; }
                byte kind = o.Kind[k];
                if (kind == QuadTag)
                {
                    // The placeholder sits on the baseline like a glyph of its height.
                    float baseline = lineTop - s.Font.Ascent(s.Size);
                    o.W[k] = a; o.Top[k] = baseline + o.H[k];
                }
                else if (kind is Glyph or Space) { o.W[k] = a; o.H[k] = s.Size; }
                else { o.W[k] = 0; o.H[k] = 0; }
                x += a;
            }
        }
    }

    enum TagKind { Bold, BoldEnd, Color, ColorEnd, Quad }

    /// <summary>
    /// Matches tag names case-sensitively. On success, end is the source index of the closing
    /// bracket and value holds the colour or the quad's attributes.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> t, int i, out int end, out TagKind kind, out string value)
    {
        end = t[(i + 1)..].IndexOf('>');
        // Turns the index within the slice into one within the whole text.
        if (end >= 0) end += i + 1;
        kind = default; value = "";
        if (end < 0) return false;
        var body = t.Slice(i + 1, end - i - 1);
        if (body.SequenceEqual("b")) { kind = TagKind.Bold; return true; }
        if (body.SequenceEqual("/b")) { kind = TagKind.BoldEnd; return true; }
        if (body.SequenceEqual("/color")) { kind = TagKind.ColorEnd; return true; }
        if (body.StartsWith("color="))
        {
            var v = body[6..].Trim().Trim('"').ToString();
            // A colour that can't be read makes the whole tag plain text.
            if (!TryParseColor(v, 1f, out _)) return false;
            kind = TagKind.Color; value = v; return true;
        }
        if (body.StartsWith("quad ") && body.EndsWith("/"))
        {
            kind = TagKind.Quad; value = body[5..^1].ToString(); return true;
        }
        return false;
    }

    /// <summary>
    /// Width is a multiple of the height, worked out last so that attribute order doesn't matter.
    /// At font size 20, size=50% width=2 gives height 10 and width 20. Attributes without a
    /// readable number are skipped, leaving the font size and a ratio of 1.
    /// </summary>
    static void ParseQuad(string attrs, float fontSize, out float height, out float width)
    {
        height = fontSize; float ratio = 1;
        foreach (var part in attrs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            var key = part[..eq]; var v = part[(eq + 1)..].Trim('"');
            float f;
            bool pct = v.EndsWith('%');
            if (!float.TryParse(pct ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) continue;
            if (key == "size") height = pct ? fontSize * f / 100f : f;
            else if (key == "width") ratio = pct ? f / 100f : f;
        }
        width = height * ratio;
    }

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 1, 1), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 1), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["cyan"] = new(0, 1, 1), ["darkblue"] = new(0, 0, 0.627f), ["fuchsia"] = new(1, 0, 1), ["green"] = new(0, 0.502f, 0),
        ["grey"] = new(0.502f, 0.502f, 0.502f), ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["lime"] = new(0, 1, 0),
        ["magenta"] = new(1, 0, 1), ["maroon"] = new(0.502f, 0, 0), ["navy"] = new(0, 0, 0.502f), ["olive"] = new(0.502f, 0.502f, 0),
        ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.502f, 0, 0.502f), ["red"] = new(1, 0, 0), ["silver"] = new(0.753f, 0.753f, 0.753f),
        ["teal"] = new(0, 0.502f, 0.502f), ["white"] = new(1, 1, 1), ["yellow"] = new(1, 1, 0),
    };

    /// <summary>A rich-text colour: "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string v, float alpha, out Color c)
    {
        c = default;
        // Names are checked first so that "#red" is not rejected as hex of the wrong length.
        if (v.StartsWith('#') && !Named.ContainsKey(v[1..]))
        {
            var h = v.AsSpan(1);
            if (h.Length != 6 && h.Length != 8) return false;
            foreach (var ch in h) if (!Uri.IsHexDigit(ch)) return false;
            var parsed = Color.FromHex(v);
            // A hex colour's own alpha is multiplied by the argument, while a named colour simply
            // takes the argument.
            c = parsed with { A = parsed.A * alpha };
            return true;
        }
        // "#blue" is read as the name: a colour written behind "#" by code that expects hex still draws
        if (Named.TryGetValue(v.TrimStart('#'), out var named)) { c = named with { A = alpha }; return true; }
        return false;
    }

    /// <summary>
    /// Tag values have already passed TryParseColor in TryTag, so white is only a fallback.
    /// </summary>
    static Color ParseColor(string v) => TryParseColor(v, 1f, out var c) ? c : Color.White;
}
