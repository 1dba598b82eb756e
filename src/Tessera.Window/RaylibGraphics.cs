/*
 * Keeps GPU copies of engine textures and fonts and turns draw calls into batched Raylib geometry.
 * BeginFrame comes first in a frame, since it resets the culling and clip state that the draw
 * methods rely on. DrawTriangles gets its texture from TextureId and DrawGlyph its atlas from
 * FontFor; both compare a stored version with the source's and refresh the GPU copy when they
 * differ. Queued vertices refer to textures by id, so the batch is flushed before such a refresh.
 * Dispose releases the GPU copies and has to run while the window is still open.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tessera;

/// <summary>The Raylib backend: triangles through rlgl's batch, textures uploaded on first use, fonts
/// rasterised with the characters their texts asked for.</summary>
internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    sealed class Uploaded { public Texture2D Tex; public int Version; }

    sealed class LoadedFont
    {
        public Raylib_cs.Font Font;
        public int Version;
        /// <summary>
        /// Codepoint to position in the font's Glyphs and Recs arrays, which share one order.
        /// </summary>
        public readonly Dictionary<int, int> Index = new();
    }

    readonly Dictionary<Tessera.Texture, Uploaded> _textures = new();
    readonly Dictionary<Tessera.Font, LoadedFont> _fonts = new();
    readonly List<Tessera.Texture> _gone = new();
    bool _clipped;
    int _clipX, _clipY, _clipW, _clipH;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static RColor C(Color c) { var (r, g, b, a) = c.ToBytes(); return new RColor(r, g, b, a); }

    /// <summary>Called at the start of each frame's drawing.</summary>
    public void BeginFrame()
    {
        // 2D meshes come in either winding (mirrored sprites, custom meshes).
        Rlgl.DisableBackfaceCulling();
        // Forgets the last rectangle, so the first SetClip of the frame reaches Raylib even when
        // its numbers are unchanged.
        _clipped = false;
        // Textures destroyed since the last frame lose their GPU copy here; their keys are
        // collected first and removed once the enumeration is over.
        foreach (var (t, u) in _textures)
            if (t.IsDestroyed) { Raylib.UnloadTexture(u.Tex); _gone.Add(t); }
        foreach (var t in _gone) _textures.Remove(t);
        _gone.Clear();
    }

    public void Clear(Color color) => Raylib.ClearBackground(C(color));

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), C(color));

    /// <summary>
    /// Position and size are cut to whole numbers (18.9 becomes 18); MeasureText cuts the size the
    /// same way, so both work with the same one.
    /// </summary>
    public void DrawText(string text, float x, float y, float size, Color color) =>
        Raylib.DrawText(text, (int)x, (int)y, (int)size, C(color));

    public float MeasureText(string text, float size) => Raylib.MeasureText(text, (int)size);

    public void SetClip(int x, int y, int width, int height)
    {
        // Changing the scissor flushes Raylib's batch, so a repeated rectangle returns early and
        // lets the batch go on.
        if (_clipped && x == _clipX && y == _clipY && width == _clipW && height == _clipH) return;
        if (_clipped) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(x, y, Math.Max(width, 0), Math.Max(height, 0));
        _clipped = true; _clipX = x; _clipY = y; _clipW = width; _clipH = height;
    }

    public void ClearClip()
    {
        if (!_clipped) return;
        Raylib.EndScissorMode();
        _clipped = false;
    }

    /// <summary>
    /// Gives the GL id to draw with, uploading or updating as needed. It may flush the batch, so
    /// call it before Rlgl.Begin.
    /// </summary>
    uint TextureId(Tessera.Texture? t)
    {
        if (t == null) return Rlgl.GetTextureIdDefault();
        if (!_textures.TryGetValue(t, out var u))
        {
            u = new Uploaded { Version = -1 };
            fixed (byte* p = t.Pixels)
            {
                // The image only borrows the pinned managed pixels for the upload, so it must not
                // go to UnloadImage, which would free memory Raylib does not own.
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Rlgl.DrawRenderBatchActive();
                u.Tex = Raylib.LoadTextureFromImage(img);
            }
            u.Version = t.Version;
            _textures[t] = u;
            Raylib.SetTextureFilter(u.Tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        else if (u.Version != t.Version)
        {
            // Triangles already queued with this texture must be drawn first, or they would show
            // the new pixels.
            Rlgl.DrawRenderBatchActive();
            // UpdateTexture reads as many bytes as the size given at upload needs, so Pixels must
            // keep that size from version to version. A changed filter, too, takes effect only
            // along with a new version.
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(u.Tex, p);
            Raylib.SetTextureFilter(u.Tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            u.Version = t.Version;
        }
        return u.Tex.Id;
    }

    public void DrawTriangles(Tessera.Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (texture != null && texture.IsDestroyed) return;
        uint id = TextureId(texture);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        // Takes whole triangles only: with 7000 indices, 2333 are drawn and the last index is
        // ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // Every 1000 triangles, the first included, makes room for 3000 more vertices. The
            // check may flush the batch, so the primitive is closed before it and reopened after.
            if (i % 3000 == 0) { Rlgl.End(); Rlgl.CheckRenderBatchLimit(3000); Rlgl.SetTexture(id); Rlgl.Begin(DrawMode.Triangles); }
            for (int k = 0; k < 3; k++)
            {
                int ix = indices[i + k];
                // The unsigned comparison catches negative indices as well as too large ones; both
                // fall back to vertex 0.
                if ((uint)ix >= (uint)vertices.Length) ix = 0;
                ref readonly var v = ref vertices[ix];
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                // V is flipped: 0 samples the last uploaded row and 1 the first.
                Rlgl.TexCoord2f(v.U, 1f - v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    LoadedFont? FontFor(Tessera.Font font)
    {
        if (_fonts.TryGetValue(font, out var lf) && lf.Version == font.CodepointVersion) return lf;
        Rlgl.DrawRenderBatchActive();
        // A changed codepoint version rebuilds the whole atlas; the flush above lets queued glyphs
        // draw from the old one before it is freed.
        if (lf != null) Raylib.UnloadFont(lf.Font);
        lf ??= new LoadedFont();
        lf.Font = Rasterise(font);
        lf.Version = font.CodepointVersion;
        lf.Index.Clear();
        // A failed result is still cached with its version, so the error is not logged on every
        // glyph. Its empty index makes DrawGlyph draw nothing.
        if (lf.Font.GlyphCount <= 0 || lf.Font.Glyphs == null)
        {
            Log.Error($"font '{font.Name}' could not be rasterised");
        }
        else
        {
            for (int i = 0; i < lf.Font.GlyphCount; i++) lf.Index.TryAdd(lf.Font.Glyphs[i].Value, i);
            // GenTextureMipmaps writes the new mipmap count through the pointer, so the local copy
            // is stored back. Trilinear filtering needs those mipmaps first.
            var tex = lf.Font.Texture;
            Raylib.GenTextureMipmaps(&tex);
            lf.Font.Texture = tex;
            Raylib.SetTextureFilter(lf.Font.Texture, TextureFilter.Trilinear);
        }
        _fonts[font] = lf;
        return lf;
    }

    const int GlyphPadding = 4;

    // Raylib rasterises the characters; the atlas is packed here in rows. Raylib's own atlas is sized for
    // narrow Latin letters: with wide characters (Japanese) the last rows fall outside it and those
    // characters draw stray pieces of the atlas.
    static Raylib_cs.Font Rasterise(Tessera.Font font)
    {
        var cps = font.RequiredCodepoints();
        var result = new Raylib_cs.Font { BaseSize = font.RasterSize, GlyphPadding = GlyphPadding };
        if (cps.Length == 0) return result;
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, font.RasterSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return result;
        int n = cps.Length;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width + 2 * GlyphPadding, h = glyphs[i].Image.Height + 2 * GlyphPadding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        // Doubles until the square holds twice the padded area and the widest glyph fits. 100
        // glyphs of 24x32 with padding cover 76800 pixels, so 256 is too small and 512 is taken;
        // 21 fit in a row, five rows need 160, and the height becomes 256.
        int width = 64;
        while ((long)width * width < area * 2 || width < widest) width *= 2;
        // Allocated by Raylib because UnloadFont frees the rectangles, and the glyphs, along with
        // the font.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        int x = 0, y = 0, row = 0;
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + 2 * GlyphPadding > width) { x = 0; y += row; row = 0; }
            recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, w, h);
            x += w + 2 * GlyphPadding;
            row = Math.Max(row, h + 2 * GlyphPadding);
        }
        int height = 1;
        while (height < y + row) height *= 2;
        // White, with the rasterised coverage as alpha.
        var atlas = Raylib.GenImageColor(width, height, new RColor(255, 255, 255, 0));
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
            var src = (byte*)img.Data;
            // The rectangle excludes the padding, which stays transparent and keeps neighbours
            // from bleeding in under filtering.
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                    pixels[((oy + gy) * width + ox + gx) * 4 + 3] = src[gy * img.Width + gx];
        }
        result.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        result.GlyphCount = n;
        result.Glyphs = glyphs;
        result.Recs = recs;
        return result;
    }

    public void DrawGlyph(Tessera.Font font, int codepoint, in GlyphQuad cell, Color color, bool fauxBold)
    {
        float h = cell.Height;
        if (h <= 0.01f) return;
        var lf = FontFor(font);
        if (lf == null || !lf.Index.TryGetValue(codepoint, out var i)) return;
        var f = lf.Font;
        var rec = f.Recs[i];
        var glyph = f.Glyphs[i];
        // Scales raster pixels to the cell: a raster size of 64 in a cell 32 high gives 0.5. Quad
        // and texture rectangle both grow by the padding, so the glyph itself keeps its size and
        // place.
        float k = h / f.BaseSize, pad = f.GlyphPadding;
        float x0 = (glyph.OffsetX - pad) * k, y0 = (glyph.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
        float tw = f.Texture.Width, th = f.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        var (r, g, b, a) = color.ToBytes();
        int passes = fauxBold ? 2 : 1;
        // Faux bold draws the glyph twice, the second time moved along the cell's x: by 2 at
        // height 56, and by no less than 1 at small sizes.
        float shift = fauxBold ? Math.Max(1f, h / 28f) : 0f;
        Rlgl.CheckRenderBatchLimit(4 * passes);
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int p = 0; p < passes; p++)
        {
            float dx = p * shift;
            var tl = cell.At(x0 + dx, y0); var tr = cell.At(x1 + dx, y0);
            var br = cell.At(x1 + dx, y1); var bl = cell.At(x0 + dx, y1);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Normal3f(0, 0, 1);
            // Corners run top left, bottom left, bottom right, top right; each texture coordinate
            // is set before its vertex, which records the current one.
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var u in _textures.Values) Raylib.UnloadTexture(u.Tex);
        _textures.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.Font);
        _fonts.Clear();
    }
}
