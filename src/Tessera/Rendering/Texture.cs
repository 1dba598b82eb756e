using System;
using System.IO;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tessera;

public enum FilterMode { Bilinear, Point }

/// <summary>An RGBA image in memory (rows top first). The window backend uploads it on first use and again
/// after <see cref="Apply"/>; the headless backend samples the pixels directly.</summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row 0 at the top of the image.</summary>
    public byte[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Raised by <see cref="Apply"/>: backends upload the pixels again when it changes.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    static Texture? _white;

    public Texture(int width, int height, byte[]? pixels = null, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height; Name = name;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    /// <summary>A 1×1 white texture (images and sprites without art).</summary>
    public static Texture White => _white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>Releases the backend's copy; the texture is not drawn any more.</summary>
    public void Destroy() { IsDestroyed = true; Version++; }

    /// <summary>The pixel at (x, y), y measured from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    /// <summary>Decodes a PNG (or another format the decoder knows) from a file.</summary>
    public static Texture LoadPng(string path)
    {
        var full = Path.GetFullPath(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"could not read image '{full}': {e.Message}", e);
        }
        return Decode(bytes, Path.GetFileNameWithoutExtension(full));
    }

    public static Texture Decode(byte[] data, string name = "texture")
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"'{name}' is not a readable image: {e.Message}", e); }
        return new Texture(img.Width, img.Height, img.Data, name);
    }

    public void SavePng(string path) => Png.Write(path, Width, Height, Pixels);
}

/// <summary>PNG writing.</summary>
public static class Png
{
    /// <summary>Writes RGBA pixels (rows top first) as a PNG, creating the folder.</summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var s = File.Create(tmp))
            new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        File.Move(tmp, full, overwrite: true);
    }
}

/// <summary>Resolves paths of built-in content.</summary>
public static class ContentPath
{
    /// <summary>A rooted path as it is; a relative one inside <see cref="Storage.ContentPath"/>. A relative path
    /// that would leave the content folder ("..") is refused.</summary>
    public static string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty content path", nameof(path));
        return Path.IsPathRooted(path) ? Path.GetFullPath(path) : ResolveInside(path);
    }

    /// <summary>A path from data (templates, bundles): always inside the content folder; rooted paths and ".."
    /// that would leave it are refused.</summary>
    public static string ResolveInside(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty content path", nameof(path));
        if (Path.IsPathRooted(path)) throw new ArgumentException($"content path '{path}' must be relative", nameof(path));
        var full = Path.GetFullPath(Path.Combine(Path.GetFullPath(Storage.ContentPath), path));
        if (!SafePath.IsInside(Storage.ContentPath, full))
            throw new ArgumentException($"content path '{path}' leaves the content folder", nameof(path));
        return full;
    }
}
