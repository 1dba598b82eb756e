/*
 * Writes float samples as a WAV file, a 44-byte header followed by the samples, into a temporary
 * file beside the target that replaces it only once closed, so a failed write leaves the old file
 * alone.
 */
namespace SongMaker;

/// <summary>16-bit PCM mono WAV.</summary>
public static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            var dataBytes = samples.Length * 2;
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);          // PCM
            w.Write((short)1);          // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);    // bytes per second
            w.Write((short)2);          // block align
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            var pcm = new byte[dataBytes];
            for (var i = 0; i < samples.Length; i++)
            {
                // Samples beyond ±1 are held at ±32767 instead of wrapping round; the low byte is
                // stored first.
                var v = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
                pcm[2 * i] = (byte)v;
                pcm[2 * i + 1] = (byte)(v >> 8);
            }
            w.Write(pcm);
        }
        File.Move(temp, path, true);
    }
}
