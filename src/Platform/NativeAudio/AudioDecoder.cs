/*
 * Turns the bytes of an audio file into a PcmTrack at the file's own sample rate. TryDecode picks
 * a decoder by the leading bytes; the WAV branch parses chunks and converts samples here, while
 * the OGG and MP3 branches wrap a library reader and hand its read callback to Collect, which
 * drains it. The helpers report bad input by throwing, and TryDecode turns the listed exceptions
 * into null plus a message. No state is kept between calls.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Platform.NativeAudio;

/// <summary>Decodes a whole audio file (WAV, OGG Vorbis or MP3, told apart by their first bytes) to stereo floats.</summary>
public static class AudioDecoder
{
    /// <summary>The decoded track, or null when the bytes are not audio we can read (the reason in <paramref name="error"/>).</summary>
    public static PcmTrack? TryDecode(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            // The length test comes first because Tag does no bounds check; bytes 4 to 7 hold the
            // RIFF size, which is not used.
            if (bytes.Length >= 12 && Tag(bytes, 0, "RIFF") && Tag(bytes, 8, "WAVE")) return DecodeWav(bytes);
            if (bytes.Length >= 4 && Tag(bytes, 0, "OggS")) return DecodeOgg(bytes);
            if (LooksLikeMp3(bytes)) return DecodeMp3(bytes);
            error = "unknown audio format";
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or IndexOutOfRangeException
                                      or NotSupportedException or InvalidOperationException or OverflowException)
        {
            // Exception types outside the filter pass through to the caller.
            error = e.Message;
            return null;
        }
    }

    static bool Tag(byte[] b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    static bool LooksLikeMp3(byte[] b)
    {
        // Either an ID3 tag or a frame sync of eleven set bits counts: FF FB passes, since FB & E0
        // is E0. This test is the loosest, so it runs last.
        if (b.Length >= 3 && b[0] == 'I' && b[1] == 'D' && b[2] == '3') return true;
        return b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0;
    }

    // ---- WAV ----

    static PcmTrack DecodeWav(byte[] b)
    {
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataAt = -1, dataLen = 0;
        int p = 12;
        while (p + 8 <= b.Length)
        {
            int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 4));
            // The size is read as signed, so a stored value of 2^31 or more shows up negative and
            // is rejected here.
            if (len < 0) throw new InvalidDataException("bad WAV chunk size");
            int body = p + 8;
            if (Tag(b, p, "fmt "))
            {
                if (len < 16 || body + 16 > b.Length) throw new InvalidDataException("short WAV format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && len >= 26 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (Tag(b, p, "data"))
            {
                dataAt = body;
                dataLen = (int)Math.Min(len, b.Length - body); // a truncated file plays what it has
                // The walk stops at the data, so a format chunk must precede it; otherwise format
                // is still 0 and the check below throws.
                break;
            }
            // Chunks are padded to an even length: at p = 12 with len = 5, the body starts at 20
            // and the next chunk at 26.
            p = body + len + (len & 1);
        }
        if (format == 0) throw new InvalidDataException("WAV without a format chunk");
        if (dataAt < 0) throw new InvalidDataException("WAV without a data chunk");
        if (channels < 1 || rate <= 0) throw new InvalidDataException("bad WAV format");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new NotSupportedException($"WAV format {format} with {bits} bits");

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 2
        // frames, and 8 bytes are used.
        int frames = dataLen / frameBytes;
        var dst = new float[frames * 2];
        var src = b.AsSpan(dataAt, frames * frameBytes);
        for (int f = 0; f < frames; f++)
        {
            int at = f * frameBytes;
            float l = ReadSample(src, at, bits, flt);
            // Mono is copied to both sides; with more than two channels only the first two are
            // kept.
            float r = channels > 1 ? ReadSample(src, at + bytesPerSample, bits, flt) : l;
            dst[2 * f] = l;
            dst[2 * f + 1] = r;
        }
        return new PcmTrack(dst, rate);
    }

    static float ReadSample(ReadOnlySpan<byte> s, int at, int bits, bool flt)
    {
        // Float samples are passed on unscaled and unclamped.
        if (flt) return BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
        // Integers are divided by half their range, giving -1 up to just under 1. 8-bit data is
        // unsigned around 128, so 0 becomes -1. In the 24-bit case the sbyte cast on the top byte
        // carries the sign: 00 00 80 gives -8388608, thus -1.
        return bits switch
        {
            8 => (s[at] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s[at..]) / 32768f,
            24 => ((s[at] | s[at + 1] << 8 | (sbyte)s[at + 2] << 16)) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s[at..]) / 2147483648f,
        };
    }

    // ---- OGG and MP3, through their managed decoders ----

    static PcmTrack DecodeOgg(byte[] b)
    {
        using var reader = new VorbisReader(new MemoryStream(b, writable: false), closeOnDispose: true);
        // Collect reads to the end before it returns, so the callback never runs on a disposed
        // reader.
        return Collect(reader.Channels, reader.SampleRate, (buf, off, n) => reader.ReadSamples(buf, off, n));
    }

    static PcmTrack DecodeMp3(byte[] b)
    {
        using var mpeg = new MpegFile(new MemoryStream(b, writable: false));
        return Collect(mpeg.Channels, mpeg.SampleRate, (buf, off, n) => mpeg.ReadSamples(buf, off, n));
    }

    static PcmTrack Collect(int channels, int rate, Func<float[], int, int, int> read)
    {
        if (channels < 1 || rate <= 0) throw new InvalidDataException("bad stream format");
        // A multiple of the channel count, so a full read ends on a frame boundary.
        var chunk = new float[4096 * channels];
        var all = new List<float>(1 << 20);
        int n;
        while ((n = read(chunk, 0, chunk.Length)) > 0)
        {
            int frames = n / channels;
            for (int f = 0; f < frames; f++)
            {
                float l = chunk[f * channels];
                all.Add(l);
                all.Add(channels > 1 ? chunk[f * channels + 1] : l);
            }
        }
        // An empty stream fails here, whereas a WAV with an empty data chunk yields a track of
        // zero frames, which SongPlayer.Open rejects itself.
        if (all.Count == 0) throw new InvalidDataException("no audio in the stream");
        return new PcmTrack(all.ToArray(), rate);
    }
}
