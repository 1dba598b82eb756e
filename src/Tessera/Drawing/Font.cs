using System;
using System.Collections.Generic;
using System.IO;

namespace Tessera;

/// <summary>A TrueType font loaded by path. Layout uses its metrics; the window backend rasterises the
/// characters that texts have asked for (<see cref="Require(string)"/>) at <see cref="RasterSize"/>.</summary>
public sealed class Font
{
    static readonly Dictionary<string, Font> Loaded = new(StringComparer.Ordinal);
    static Font? _default;
    static bool _defaultFailed;

    readonly TrueTypeFile _file;
    readonly HashSet<int> _needed = new();
    int[]? _neededArray;
    readonly Dictionary<int, int> _glyphs = new();

    public string Name { get; }
    /// <summary>The file it was loaded from (absolute).</summary>
    public string FilePath { get; }
    internal byte[] Data { get; }

    /// <summary>Pixel size the window backend rasterises glyphs at; texts are scaled from it.</summary>
    public int RasterSize { get; set; } = 64;

    /// <summary>The face used for bold text; without one bold text is thickened.</summary>
    public Font? Bold { get; set; }

    /// <summary>Fonts asked, in order, for the characters this one lacks (CJK for a Latin font, say).</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>Changes whenever a character is added for rasterising.</summary>
    public int CodepointVersion { get; private set; }

    Font(string path, byte[] data)
    {
        FilePath = path;
        Name = Path.GetFileNameWithoutExtension(path);
        Data = data;
        _file = new TrueTypeFile(data, path);
        for (int c = 32; c < 127; c++) if (HasGlyph(c)) _needed.Add(c);
        CodepointVersion = 1;
    }

    /// <summary>Loads (once per file) a font from a path; a relative path is inside the content folder.</summary>
    public static Font Load(string path)
    {
        var full = ContentPath.Resolve(path);
        lock (Loaded)
        {
            if (Loaded.TryGetValue(full, out var f)) return f;
            byte[] data;
            try { data = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"could not read font '{full}': {e.Message}", e);
            }
            f = new Font(full, data);
            Loaded[full] = f;
            return f;
        }
    }

    /// <summary>The font of texts that name none: DejaVu Sans (with its bold face) falling back to Droid Sans
    /// Fallback (Chinese, Japanese) and Nanum Gothic (Korean), from content/fonts. Null (logged once) when those
    /// files are missing.</summary>
    public static Font? Default
    {
        get
        {
            if (_default != null || _defaultFailed) return _default;
            try
            {
                var f = Load("fonts/DejaVuSans.ttf");
                f.Bold ??= Load("fonts/DejaVuSans-Bold.ttf");
                foreach (var fallback in new[] { Load("fonts/DroidSansFallbackFull.ttf"), Load("fonts/NanumGothic.ttf") })
                {
                    if (!f.Fallbacks.Contains(fallback)) f.Fallbacks.Add(fallback);
                    if (!f.Bold.Fallbacks.Contains(fallback)) f.Bold.Fallbacks.Add(fallback);
                }
                _default = f;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
            {
                _defaultFailed = true;
                Log.Error($"default font not available: {e.Message}");
            }
            return _default;
        }
        set { _default = value; _defaultFailed = false; }
    }

    int Glyph(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g))
        {
            g = _file.GlyphIndex(codepoint);
            _glyphs[codepoint] = g;
        }
        return g;
    }

    public bool HasGlyph(int codepoint) => Glyph(codepoint) != 0;

    /// <summary>This font or the first fallback that has the character (this one when none has it).</summary>
    public Font For(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        for (int i = 0; i < Fallbacks.Count; i++)
            if (Fallbacks[i].HasGlyph(codepoint)) return Fallbacks[i];
        return this;
    }

    /// <summary>Units to pixels at a font size: the size is the height from ascent to descent.</summary>
    public float Scale(float size) => size / (_file.Ascender - _file.Descender);

    public float Ascent(float size) => _file.Ascender * Scale(size);
    public float Descent(float size) => _file.Descender * Scale(size);
    /// <summary>Distance between baselines at a size.</summary>
    public float LineHeight(float size) => (_file.Ascender - _file.Descender + Math.Max(0, _file.LineGap)) * Scale(size);

    /// <summary>The advance of a character of this font (no fallback) at a size.</summary>
    public float Advance(int codepoint, float size) => _file.AdvanceWidth(Glyph(codepoint)) * Scale(size);

    /// <summary>The ink box of a character as fractions of the font size, from the top-left of its line cell
    /// (y down); false for characters without ink.</summary>
    public bool TryGetInk(int codepoint, out Rect ink)
    {
        ink = default;
        int g = Glyph(codepoint);
        if (g == 0 || !_file.GlyphBox(g, out var x0, out var y0, out var x1, out var y1)) return false;
        float k = 1f / (_file.Ascender - _file.Descender);
        ink = Rect.MinMax(x0 * k, (_file.Ascender - y1) * k, x1 * k, (_file.Ascender - y0) * k);
        return true;
    }

    /// <summary>Asks the window backend to rasterise every character of <paramref name="text"/>, each with the
    /// font of the chain that has it.</summary>
    public void Require(string text) => Require(text.AsSpan());

    /// <summary>Asks for every character of <paramref name="text"/> (see <see cref="Require(string)"/>).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            For(cp).RequireCodepoint(cp);
        }
    }

    /// <summary>Asks for one character of this font (not the fallbacks).</summary>
    public void RequireCodepoint(int codepoint)
    {
        if (codepoint < 32 || !HasGlyph(codepoint) || !_needed.Add(codepoint)) return;
        _neededArray = null;
        CodepointVersion++;
    }

    /// <summary>The characters asked for so far, in ascending order.</summary>
    public int[] RequiredCodepoints()
    {
        if (_neededArray != null) return _neededArray;
        var a = new int[_needed.Count];
        _needed.CopyTo(a);
        Array.Sort(a);
        return _neededArray = a;
    }

    /// <summary>The characters of <paramref name="text"/> that no font of the chain has.</summary>
    public IEnumerable<int> MissingCharacters(string text)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF))) continue;
            if (!For(cp).HasGlyph(cp) && seen.Add(cp)) yield return cp;
        }
    }

    public override string ToString() => $"Font({Name})";
}
