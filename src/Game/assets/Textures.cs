using System.Buffers.Binary;

/// <summary>A picture as the loaders hand it over: its encoded bytes (PNG or JPEG) and its size, read from the header.
/// Decoding to pixels is the drawing layer's business.</summary>
public sealed class Texture2D
{
    public string name;
    public readonly int width, height;
    public readonly byte[] bytes;

    Texture2D(string name, int width, int height, byte[] bytes)
    {
        this.name = name; this.width = width; this.height = height; this.bytes = bytes;
    }

    /// <summary>The picture in <paramref name="data"/>, or null when it is not a PNG or JPEG picture.</summary>
    public static Texture2D? FromBytes(byte[]? data, string name = "")
    {
        if (data == null) return null;
        if (TryPngSize(data, out int w, out int h) || TryJpegSize(data, out w, out h))
            return w > 0 && h > 0 ? new Texture2D(name, w, h, data) : null;
        return null;
    }

    static bool TryPngSize(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (d.Length < 24 || !d.StartsWith(sig) || !d.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        w = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4)), int.MaxValue);
        h = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4)), int.MaxValue);
        return true;
    }

    static bool TryJpegSize(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return false;
        int i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2, 2));
            // start-of-frame markers carry the size (C0..CF except C4, C8 and CC)
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                h = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5, 2));
                w = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7, 2));
                return true;
            }
            if (len < 2) return false;
            i += 2 + len;
        }
        return false;
    }
}

/// <summary>Turns loaded pictures into the engine's sprites.</summary>
public static class SpriteFactory
{
    /// <summary>A sprite of the whole picture, or null when its pixels do not decode.</summary>
    public static Tessera.Sprite? Create(Texture2D texture)
    {
        try { return Tessera.Sprite.Create(Tessera.Texture.Decode(texture.bytes, texture.name), name: texture.name); }
        catch (InvalidDataException) { return null; }
    }
}
