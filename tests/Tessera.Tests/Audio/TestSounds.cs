/*
 * Makes the audio tests' input and measures their output. Sine and Ramp produce interleaved
 * samples, Wav packs such samples into a file in memory, and DataPath finds the recorded files on
 * disk. ReadAll drains a decoder into one array, and ZeroCrossings gives a rough measure of pitch
 * for sound that can't be compared sample by sample.
 */
using System.Buffers.Binary;

namespace Tessera.Tests.Sound;

/// <summary>Sounds made in code for the audio tests.</summary>
internal static class TestSounds
{
    /// <summary>
    /// Looks beside the test binaries, so a data file has to be copied to the build output to be
    /// found.
    /// </summary>
    public static string DataPath(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "Data", file);

    /// <summary>A sine of <paramref name="hz"/> at half level, the same on every channel.</summary>
    public static float[] Sine(double seconds, int channels = 2, int rate = 44100, double hz = 440)
    {
        // Rounded rather than cut, so a product that falls just below a whole number doesn't lose
        // a frame.
        int frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            var v = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
            for (int c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return s;
    }

    /// <summary>A ramp from -1 to about 1, so every sample differs (checks order and exact copying).</summary>
    public static float[] Ramp(int frames, int channels)
    {
        var s = new float[frames * channels];
        // The channels of a frame differ too, by one step, so swapped channels show up. The last
        // value is one step short of 1: with 1000 samples it is 0.998.
        for (int i = 0; i < s.Length; i++) s[i] = -1f + 2f * i / s.Length;
        return s;
    }

    /// <summary>RIFF WAVE bytes of the samples: integer PCM of 8/16/24/32 bits, or float of 32/64 bits.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits = 16, bool isFloat = false, bool extensible = false)
    {
        int bytes = bits / 8;
        int dataSize = samples.Length * bytes;
        int fmtSize = extensible ? 40 : 16;
        // The RIFF header, the fmt chunk with its 8-byte header, then the data chunk with its own.
        // 1000 stereo frames of 16 bits give 12 + 8 + 16 + 8 + 4000 = 4044 bytes.
        var b = new byte[12 + 8 + fmtSize + 8 + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the tag and the size field themselves, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        int f = 20;
        // Tag 1 is integer PCM and 3 is float. 0xFFFE says that the real tag is in the extension
        // written below.
        BinaryPrimitives.WriteUInt16LittleEndian(s[f..], (ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 2)..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[(f + 4)..], rate);
        // Bytes per second, followed by bytes per frame: 88200 and 4 for 16-bit stereo at 22050
        // Hz.
        BinaryPrimitives.WriteInt32LittleEndian(s[(f + 8)..], rate * channels * bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 12)..], (ushort)(channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 14)..], (ushort)bits);
        if (extensible)
        {
            // 22 is the size of the extension that follows. The real format tag is in the first
            // two bytes of its subformat field, at f + 24.
            BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 16)..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 18)..], (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(s[(f + 24)..], (ushort)(isFloat ? 3 : 1));
        }
        // The data chunk starts at byte 36, or at 60 with the extensible header.
        int d = 20 + fmtSize;
        "data"u8.CopyTo(s[d..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(d + 4)..], dataSize);
        var o = s[(d + 8)..];
        for (int i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f);
            var at = o[(i * bytes)..];
            switch (bits, isFloat)
            {
                // 8-bit WAV samples are unsigned with silence at 128. A full 1 would give 256, so
                // it is clamped to 255.
                case (8, false): at[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                // The scale is 32768, so -1 fits exactly, while 1 would overflow and is clamped to
                // 32767. The wider integer formats work the same way.
                case (16, false): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (24, false):
                {
                    // There is no 24-bit writer, so the bytes are stored by hand, lowest first:
                    // 0.5 is 0x400000 and becomes 00 00 40.
                    int x = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    at[0] = (byte)x; at[1] = (byte)(x >> 8); at[2] = (byte)(x >> 16);
                    break;
                }
                // The double constant makes the product a double; a float can't hold int.MaxValue,
                // which the clamp depends on.
                case (32, false): BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (32, true): BinaryPrimitives.WriteSingleLittleEndian(at, v); break;
                case (64, true): BinaryPrimitives.WriteDoubleLittleEndian(at, v); break;
                default: throw new ArgumentException("unsupported test format");
            }
        }
        return b;
    }

    /// <summary>Sign changes of the first channel: about twice the frequency times the length.</summary>
    public static int ZeroCrossings(float[] samples, int channels)
    {
        int n = 0;
        // Each frame's first sample is compared with that of the frame before. Zero counts as
        // positive, so a run of silence adds no changes.
        for (int i = channels; i < samples.Length; i += channels)
            if ((samples[i - channels] < 0) != (samples[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Reads from the decoder's current position and leaves it at the end; the caller still owns
    /// it. Read returns frames, so the count is multiplied by the channels, and only that part of
    /// the buffer is copied, since the rest may hold samples of an earlier read.
    /// </summary>
    public static float[] ReadAll(IPcmDecoder d)
    {
        var list = new List<float>();
        var buf = new float[1000 * d.Channels];
        int n;
        while ((n = d.Read(buf)) > 0) list.AddRange(buf.AsSpan(0, n * d.Channels).ToArray());
        return list.ToArray();
    }
}
