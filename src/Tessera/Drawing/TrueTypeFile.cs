/*
 * Reads the layout metrics of a TrueType font straight from the file's bytes. The constructor
 * finds the tables, checks the header values and picks one Unicode character map; later calls look
 * up glyph data on demand. GlyphIndex turns a codepoint into a glyph number, which AdvanceWidth
 * and GlyphBox then take. Results are in font units, so callers scale them by size / UnitsPerEm.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Tessera;

/// <summary>The metrics of a TrueType font file: character map, advances, vertical metrics and glyph boxes.</summary>
/// <remarks>Layout reads these so that text is laid out the same with and without a window; the window backend
/// rasterises the glyphs itself. Only what layout needs is read; outlines are not.</remarks>
internal sealed class TrueTypeFile
{
    /// <summary>
    /// The caller's array itself, not a copy; lookups keep reading it, so it must not change
    /// afterwards.
    /// </summary>
    readonly byte[] _data;
    /// <summary>
    /// Table positions count from the start of the file. _loca and _glyf stay -1 when the font
    /// lacks them, and GlyphBox then reports no box.
    /// </summary>
    readonly int _hmtx, _loca, _glyf, _numHMetrics, _numGlyphs;
    readonly bool _longLoca;
    // cmap: segments of (first codepoint, last codepoint, glyph of first) for format 12, or the format 4 table.
    readonly uint[]? _groups;
    readonly int _cmap4;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Signed, and normally negative because it lies below the baseline; the constructor ensures it
    /// is less than Ascender.
    /// </summary>
    public int Descender { get; }
    public int LineGap { get; }

    public TrueTypeFile(byte[] data, string name)
    {
        _data = data;
        try
        {
            int offset = 0;
            uint tag = U32(0);
            // Only the table directory moves for a collection. The offsets inside it still count
            // from the start of the file, so they are used without adding this one.
            if (tag == 0x74746366) offset = (int)U32(12); // 'ttcf': the first face of a collection
            int numTables = U16(offset + 4);
            int head = -1, hhea = -1, maxp = -1, cmap = -1;
            _hmtx = _loca = _glyf = -1;
            for (int i = 0; i < numTables; i++)
            {
                // The directory has a 12-byte header and then 16-byte records: tag, checksum,
                // offset, length.
                int rec = offset + 12 + i * 16;
                int at = (int)U32(rec + 8);
                switch (Tag(rec))
                {
                    case "head": head = at; break;
                    case "hhea": hhea = at; break;
                    case "maxp": maxp = at; break;
                    case "cmap": cmap = at; break;
                    case "hmtx": _hmtx = at; break;
                    case "loca": _loca = at; break;
                    case "glyf": _glyf = at; break;
                }
            }
            if (head < 0 || hhea < 0 || maxp < 0 || cmap < 0 || _hmtx < 0)
                throw new InvalidDataException("missing a required table");
            UnitsPerEm = U16(head + 18);
            _longLoca = S16(head + 50) != 0;
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            _numHMetrics = U16(hhea + 34);
            _numGlyphs = U16(maxp + 4);
            // Zero units per em would break scaling, and zero metrics would make AdvanceWidth read
            // before its table.
            if (UnitsPerEm == 0 || _numHMetrics == 0 || Ascender - Descender <= 0) throw new InvalidDataException("bad metrics");

            int best12 = -1, best4 = -1;
            int n = U16(cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(rec), encoding = U16(rec + 2);
                int sub = cmap + (int)U32(rec + 4);
                int format = U16(sub);
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
                // plane and 10 the full range. Other maps use different character codes.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                // Format 12 wins over format 4 because it reaches codepoints above 0xFFFF. The
                // first map of each format is kept.
                if (format == 12 && best12 < 0) best12 = sub;
                else if (format == 4 && best4 < 0) best4 = sub;
            }
            _cmap4 = -1;
            if (best12 >= 0)
            {
                int groups = (int)U32(best12 + 12);
                _groups = new uint[groups * 3];
                for (int g = 0; g < groups; g++)
                {
                    int at = best12 + 16 + g * 12;
                    _groups[g * 3] = U32(at); _groups[g * 3 + 1] = U32(at + 4); _groups[g * 3 + 2] = U32(at + 8);
                }
            }
            else if (best4 >= 0) _cmap4 = best4;
            else throw new InvalidDataException("no Unicode character map");
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // A read past the end of the data surfaces as a range exception; callers get one
            // exception type that names the font.
            throw new InvalidDataException($"'{name}' is not a readable TrueType font", e);
        }
        catch (InvalidDataException e)
        {
            // Adds the font's name to the messages thrown above.
            throw new InvalidDataException($"'{name}' is not a usable TrueType font: {e.Message}", e);
        }
    }

    /// <summary>The glyph of a codepoint, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        if (_groups != null)
        {
            // Binary search, which needs the groups sorted and not overlapping, as the format
            // prescribes.
            int lo = 0, hi = _groups.Length / 3 - 1;
            uint c = (uint)codepoint;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                uint start = _groups[mid * 3], end = _groups[mid * 3 + 1];
                // A group maps consecutive codepoints to consecutive glyphs: if 0x41 to 0x5A
                // starts at glyph 36, 0x43 gives 36 + 2 = 38. Numbers beyond the font's glyph
                // count become 0.
                if (c < start) hi = mid - 1;
                else if (c > end) lo = mid + 1;
                else { uint g = _groups[mid * 3 + 2] + (c - start); return g < _numGlyphs ? (int)g : 0; }
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int t = _cmap4;
        // The table stores twice the segment count, which is also the byte length of each of its
        // four parallel arrays. The extra 2 skips a padding word after the end codes.
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int l = 0, h = segX2 / 2 - 1;
        while (l <= h)
        {
            int m = (l + h) >> 1;
            int end = U16(ends + m * 2);
            if (end < codepoint) { l = m + 1; continue; }
            int start = U16(starts + m * 2);
            if (start > codepoint) { h = m - 1; continue; }
            int delta = S16(deltas + m * 2);
            int range = U16(ranges + m * 2);
            int glyph;
            // The sum wraps at 16 bits, so a negative delta works: 0x41 with -29 gives 36.
            if (range == 0) glyph = (codepoint + delta) & 0xFFFF;
            else
            {
                // The range value is a byte offset from its own position in the table, so that
                // position is part of the address; each character takes 2 bytes.
                int at = ranges + m * 2 + range + (codepoint - start) * 2;
                glyph = U16(at);
                // Zero means the glyph is missing and must stay zero, so the delta is not added.
                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
            }
            return glyph < _numGlyphs ? glyph : 0;
        }
        return 0;
    }

    /// <summary>
    /// Glyphs past the last full record share its advance, as in fixed-width fonts: with 3 records,
    /// glyph 10 reads record 2. Records are 4 bytes, advance first. The glyph must not be negative.
    /// </summary>
    public int AdvanceWidth(int glyph)
    {
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>The glyph's box in font units (y up); false for an empty glyph (a space).</summary>
    public bool GlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (_loca < 0 || _glyf < 0 || glyph < 0 || glyph >= _numGlyphs) return false;
        int a, b;
        // A glyph's data runs from its own entry to the next, so the table has one entry more than
        // there are glyphs. The short form stores offsets halved.
        if (_longLoca) { a = (int)U32(_loca + glyph * 4); b = (int)U32(_loca + glyph * 4 + 4); }
        else { a = U16(_loca + glyph * 2) * 2; b = U16(_loca + glyph * 2 + 2) * 2; }
        // Equal offsets mean the glyph has no outline.
        if (b <= a) return false;
        int g = _glyf + a;
        // The box follows the 2-byte contour count. A box without area also returns false, though
        // the out values are then already filled in.
        xMin = S16(g + 2); yMin = S16(g + 4); xMax = S16(g + 6); yMax = S16(g + 8);
        return xMax > xMin && yMax > yMin;
    }

    /// <summary>
    /// TrueType numbers are big-endian. Slicing throws when the position lies outside the data,
    /// which the constructor relies on to detect cut-off files.
    /// </summary>
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
    string Tag(int at) => System.Text.Encoding.ASCII.GetString(_data, at, 4);
}
