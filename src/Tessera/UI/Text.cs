using System;
using System.Numerics;

namespace Tessera;

/// <summary>UI text in a TTF font: size, bold, alignment, wrapping, rich-text colour and bold tags, best fit.</summary>
/// <remarks>The mesh has one quad of four vertices per UTF-16 character of <see cref="Value"/> (top-left,
/// top-right, bottom-right, bottom-left of its line cell); tags and line breaks get empty quads, so character i
/// owns vertices 4i to 4i+3. Modifiers may move those vertices; the glyphs follow them.</remarks>
public class Text : Graphic, ILayoutElement
{
    string _text = "";
    // Characters handed in by SetCharacters (the text then is these, and _text is made only when read).
    char[]? _chars;
    int _charCount = -1;
    Font? _font;
    int _fontSize = 14, _minSize = 10, _maxSize = 40;
    FontStyle _style;
    TextAnchor _alignment;
    bool _richText = true, _bestFit;
    HorizontalWrapMode _hOverflow;
    VerticalWrapMode _vOverflow;
    float _lineSpacing = 1f;

    Owned<TextLayout>? _layout, _measure;
    bool _layoutDirty = true;
    Rect _layoutRect;
    Font? _layoutFont;

    /// <summary>The text; null is stored as empty.</summary>
    public virtual string Value
    {
        get
        {
            if (_charCount >= 0) { _text = new string(_chars!, 0, _charCount); _charCount = -1; }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charCount < 0 && _text == value) return;
            _charCount = -1;
            _text = value;
            // Ask for the characters now, so that the window rasterises them once before the frame draws.
            EffectiveFont?.Require(value);
            Invalidate();
        }
    }

    /// <summary>Sets the text from characters without making a string of them (a counter that changes every frame
    /// formats into a span and hands it here); the same characters again change nothing. A string is made only
    /// when <see cref="Value"/> is read.</summary>
    public void SetCharacters(ReadOnlySpan<char> characters)
    {
        if (Characters.SequenceEqual(characters)) return;
        if (_chars == null || _chars.Length < characters.Length) _chars = new char[Math.Max(16, characters.Length)];
        characters.CopyTo(_chars);
        _charCount = characters.Length;
        EffectiveFont?.Require(characters);
        Invalidate();
    }

    /// <summary>The text's characters (no string is made).</summary>
    public ReadOnlySpan<char> Characters => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>The font (null: <see cref="Tessera.Font.Default"/>).</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (_font == value) return;
            _font = value;
            EffectiveFont?.Require(Characters);
            Invalidate();
        }
    }
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Invalidate(); } } }
    public FontStyle FontStyle { get => _style; set { if (_style != value) { _style = value; Invalidate(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Invalidate(); } } }
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; Invalidate(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; Invalidate(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; Invalidate(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }
    /// <summary>Use the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> that fits.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Invalidate(); } } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); Invalidate(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); Invalidate(); } }

    public Font? EffectiveFont => _font ?? Font.Default;

    /// <summary>What is laid out and drawn: the text itself, unless a subclass draws a text made from it.</summary>
    protected virtual ReadOnlySpan<char> LaidOutText => Characters;

    /// <summary>Forgets the laid-out text so that the next draw or measure lays it out again.</summary>
    public void Invalidate()
    {
        _layoutDirty = true;
        SetAllDirty();
    }

    TextSettings Settings(Font font, Rect rect) => new()
    {
        Font = font,
        Size = _fontSize,
        Bold = _style == FontStyle.Bold,
        Alignment = _alignment,
        RichText = _richText,
        Wrap = _hOverflow == HorizontalWrapMode.Wrap,
        Truncate = _vOverflow == VerticalWrapMode.Truncate,
        LineSpacing = _lineSpacing,
        Rect = rect,
    };

    /// <summary>The current layout (laid out now if needed); null without a font.</summary>
    public TextLayout? Layout
    {
        get
        {
            var font = EffectiveFont;
            if (font == null) return null;
            var layout = Owned<TextLayout>.Get(ref _layout, this, out var fresh);
            var rect = GetPixelAdjustedRect();
            if (fresh || _layoutDirty || rect != _layoutRect || font != _layoutFont)
            {
                TextGenerator.Generate(LaidOutText, Settings(font, rect), layout, _bestFit, _minSize, _maxSize);
                _layoutDirty = false;
                _layoutRect = rect;
                _layoutFont = font;
                SetVerticesDirty();
            }
            return layout;
        }
    }

    /// <summary>The font size drawn (the fitted size with best fit).</summary>
    public float FontSizeUsed => Layout?.FontSize ?? _fontSize;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var layout = Layout;
        if (layout == null) return;
        for (int i = 0; i < layout.Count; i++)
        {
            var (x, top, w, h) = layout.Cell(i);
            var c = layout.ColorAt(i, Color);
            int start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(x, top, 0), c, new Vector2(0, 1));
            vh.AddVert(new Vector3(x + w, top, 0), c, new Vector2(1, 1));
            vh.AddVert(new Vector3(x + w, top - h, 0), c, new Vector2(1, 0));
            vh.AddVert(new Vector3(x, top - h, 0), c, new Vector2(0, 0));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected override bool IsMeshStale() => _layoutDirty;

    protected internal override void Draw(IGraphics g, VertexHelper mesh, in Matrix3x2 toWindow, float alpha)
    {
        var layout = Layout;
        if (layout == null) return;
        var verts = mesh.Vertices;
        int quads = Math.Min(verts.Length / 4, layout.Count);
        for (int i = 0; i < quads; i++)
        {
            int cp = layout.Codepoint[i];
            var font = layout.Fonts[i];
            if (cp == 0 || font == null) continue;
            ref var v0 = ref verts[i * 4];
            var c = v0.Color;
            if (alpha != 1f) c = c with { A = c.A * alpha };
            if (c.A <= 0) continue;
            var quad = new GlyphQuad(
                Vector2.Transform(new Vector2(v0.Position.X, v0.Position.Y), toWindow),
                Vector2.Transform(new Vector2(verts[i * 4 + 1].Position.X, verts[i * 4 + 1].Position.Y), toWindow),
                Vector2.Transform(new Vector2(verts[i * 4 + 2].Position.X, verts[i * 4 + 2].Position.Y), toWindow),
                Vector2.Transform(new Vector2(verts[i * 4 + 3].Position.X, verts[i * 4 + 3].Position.Y), toWindow));
            g.DrawGlyph(font, cp, quad, c, layout.Faux[i]);
        }
    }

    // ---- layout ----

    (float W, float H) Measured()
    {
        var font = EffectiveFont;
        if (font == null) return (0, 0);
        var scratch = Owned<TextLayout>.Get(ref _measure, this, out _);
        var rect = GetPixelAdjustedRect();
        return TextGenerator.Measure(LaidOutText, Settings(font, rect), scratch);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>The widest line at <see cref="FontSize"/> without wrapping.</summary>
    public virtual float PreferredWidth => Measured().W;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    /// <summary>The height of all lines at <see cref="FontSize"/>, wrapped at the current width.</summary>
    public virtual float PreferredHeight => Measured().H;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
