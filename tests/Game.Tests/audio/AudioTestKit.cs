/*
 * Builds WAV files in memory and measures the pitch of a signal, so audio tests can make their own
 * input. ToneWav fills a stereo sample array and hands it to Wav, which puts a 44-byte PCM header
 * in front; ZeroCrossingHz goes the other way, from samples to a frequency. Nothing here keeps
 * state.
 */
using System.Buffers.Binary;

namespace Game.Tests.Audio;

internal static class AudioTestKit
{
    /// <summary>A 16-bit stereo WAV of a sine tone.</summary>
    public static byte[] ToneWav(double hz, double seconds, int rate = 44100, float amplitude = 0.5f)
    {
        // The cast drops a part frame. Four seconds at 44100 give 176400 frames, so a file of 44 +
        // 705600 bytes.
        int frames = (int)(seconds * rate);
        var samples = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            var v = (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * hz * i / rate));
            samples[2 * i] = v; samples[2 * i + 1] = v;
        }
        return Wav(samples, rate, 2);
    }

    public static byte[] Wav(short[] interleaved, int rate, int channels)
    {
        int dataLen = interleaved.Length * 2;
        var b = new byte[44 + dataLen];
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // data.
        Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen); Tag(8, "WAVE");
        Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), interleaved[i]);
        return b;
    }

    /// <summary>Frequency from the rising zero crossings (interpolated) of a stretch of the signal.</summary>
    public static double ZeroCrossingHz(IReadOnlyList<float> x, int from, int to, int rate)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // A straight line between the two samples places the crossing: -0.25 then 0.75
                // gives i - 1 + 0.25.
                double t = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                // The first crossing only opens the span, so count holds whole periods: 11
                // crossings make 10.
                if (first < 0) first = t; else count++;
                last = t;
            }
        }
        // Fewer than two crossings span no period; the answer is then 0 instead of 0 / 0.
        return count == 0 ? 0 : count * rate / (last - first);
    }
}
