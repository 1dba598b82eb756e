using System;
using System.Buffers.Binary;
using System.IO;

namespace Tessera;

public enum AudioFormat { Wav, Ogg, Mp3 }

/// <summary>Decoded PCM of one sound: float samples in -1..1, interleaved by channel.</summary>
/// <remarks>Not thread-safe: one decoder is used by one thread at a time.</remarks>
public interface IPcmDecoder : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Length in frames (one sample per channel), or -1 when the file does not say.</summary>
    long TotalFrames { get; }
    /// <summary>Reads up to destination.Length / Channels frames; returns the frames read, 0 at the end.</summary>
    int Read(Span<float> destination);
    /// <summary>Moves to <paramref name="frame"/> (clamped to the sound).</summary>
    void Seek(long frame);
}

/// <summary>Opens the decoder for WAV, OGG Vorbis or MP3 data, chosen by the data's first bytes.</summary>
public static class AudioDecoder
{
    public const int MaxChannels = 2;

    public static AudioFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        throw new InvalidDataException("not a WAV, OGG or MP3 file");
    }

    /// <summary>A decoder over <paramref name="data"/> (kept, not copied: do not change it while decoding).</summary>
    /// <exception cref="InvalidDataException">The data is not a sound we can decode.</exception>
    public static IPcmDecoder Open(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = Detect(data);
        IPcmDecoder decoder;
        try
        {
            decoder = format switch
            {
                AudioFormat.Wav => new WavDecoder(data),
                AudioFormat.Ogg => new VorbisDecoder(data),
                _ => new Mp3Decoder(data),
            };
        }
        catch (InvalidDataException e) { throw new InvalidDataException($"{Describe(name)}: {e.Message}", e); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{Describe(name)}: a broken {format} file ({e.Message})", e);
        }
        if (decoder.Channels < 1 || decoder.Channels > MaxChannels || decoder.SampleRate < 1000 || decoder.SampleRate > 384000)
        {
            var what = $"{decoder.Channels} channels at {decoder.SampleRate} Hz";
            decoder.Dispose();
            throw new InvalidDataException($"{Describe(name)}: unsupported sound ({what}; mono or stereo only)");
        }
        return decoder;
    }

    static string Describe(string name) => name.Length > 0 ? name : "audio data";
}

/// <summary>RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits, or float PCM of 32 or 64 bits.</summary>
internal sealed class WavDecoder : IPcmDecoder
{
    readonly byte[] _data;
    readonly int _start, _frames, _bytesPerSample, _blockAlign;
    readonly bool _float;
    int _frame;

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames => _frames;

    public WavDecoder(byte[] data)
    {
        _data = data;
        var span = data.AsSpan();
        int pos = 12;
        int format = -1, bits = 0, dataStart = -1, dataSize = 0;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                SampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4)), int.MaxValue);
                _blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || body + 26 > span.Length) throw new InvalidDataException("WAV extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // A truncated file (or a streaming header with size 0xFFFFFFFF) plays what is there.
                dataSize = (int)Math.Min(size, span.Length - body);
                break;
            }
            pos = (int)Math.Min(body + size + (size & 1), int.MaxValue);
        }
        if (format < 0) throw new InvalidDataException("WAV file has no format chunk");
        if (dataStart < 0) throw new InvalidDataException("WAV file has no data chunk");
        _float = format == 3;
        if (format != 1 && format != 3) throw new InvalidDataException($"WAV encoding {format} is not supported (PCM or float only)");
        if (_float ? bits != 32 && bits != 64 : bits != 8 && bits != 16 && bits != 24 && bits != 32)
            throw new InvalidDataException($"WAV sample size of {bits} bits is not supported");
        _bytesPerSample = bits / 8;
        if (Channels < 1) throw new InvalidDataException("WAV file has no channels");
        if (_blockAlign != Channels * _bytesPerSample) throw new InvalidDataException("WAV block size does not match its channels and sample size");
        _start = dataStart;
        _frames = dataSize / _blockAlign;
    }

    public int Read(Span<float> destination)
    {
        int frames = Math.Min(destination.Length / Channels, _frames - _frame);
        if (frames <= 0) return 0;
        var src = _data.AsSpan(_start + _frame * _blockAlign, frames * _blockAlign);
        int n = frames * Channels;
        switch (_bytesPerSample, _float)
        {
            case (1, false):
                for (int i = 0; i < n; i++) destination[i] = (src[i] - 128) / 128f;
                break;
            case (2, false):
                for (int i = 0; i < n; i++) destination[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2)) / 32768f;
                break;
            case (3, false):
                for (int i = 0; i < n; i++)
                {
                    int o = i * 3;
                    int v = src[o] | src[o + 1] << 8 | (sbyte)src[o + 2] << 16;
                    destination[i] = v / 8388608f;
                }
                break;
            case (4, false):
                for (int i = 0; i < n; i++) destination[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(i * 4, 4)) / 2147483648.0);
                break;
            case (4, true):
                for (int i = 0; i < n; i++) destination[i] = Clean(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(i * 4, 4)));
                break;
            default:
                for (int i = 0; i < n; i++) destination[i] = Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(src.Slice(i * 8, 8)));
                break;
        }
        _frame += frames;
        return frames;
    }

    // Float files can hold anything; keep NaN and huge values out of the mix.
    static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public void Seek(long frame) => _frame = (int)Math.Clamp(frame, 0, _frames);

    public void Dispose() { }
}

/// <remarks>Seeks land within one Vorbis packet of the frame (the library's seek is not sample-exact); decode the
/// clip into memory where exact seeks matter.</remarks>
internal sealed class VorbisDecoder : IPcmDecoder
{
    readonly byte[] _data;
    NVorbis.VorbisReader _reader;

    public VorbisDecoder(byte[] data)
    {
        _data = data;
        _reader = Open(data);
    }

    static NVorbis.VorbisReader Open(byte[] data)
    {
        var r = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (r.Channels < 1) { r.Dispose(); throw new InvalidDataException("OGG file has no Vorbis stream"); }
        return r;
    }

    public int Channels => _reader.Channels;
    public int SampleRate => _reader.SampleRate;
    public long TotalFrames => _reader.TotalSamples > 0 ? _reader.TotalSamples : -1;

    public int Read(Span<float> destination)
    {
        var span = destination[..(destination.Length / Channels * Channels)];
        if (span.IsEmpty) return 0;
        return _reader.ReadSamples(span) / Channels;
    }

    public void Seek(long frame)
    {
        var total = TotalFrames;
        if (total > 0) frame = Math.Clamp(frame, 0, total);
        if (frame <= 0)
        {
            // Back to the start exactly (the library's own seek to 0 fails on a fresh reader).
            _reader.Dispose();
            _reader = Open(_data);
            return;
        }
        _reader.SeekTo(frame, SeekOrigin.Begin);
    }

    public void Dispose() => _reader.Dispose();
}

/// <remarks>Seeks land within one MP3 granule (576 frames) of the frame (the library's seek is not sample-exact);
/// decode the clip into memory where exact seeks matter.</remarks>
internal sealed class Mp3Decoder : IPcmDecoder
{
    const int FrameSamples = 1152;
    readonly NLayer.MpegFile _file;
    float[]? _skip;

    public Mp3Decoder(byte[] data)
    {
        _file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        if (_file.Channels < 1 || _file.SampleRate <= 0) { _file.Dispose(); throw new InvalidDataException("MP3 file has no audio frames"); }
    }

    public int Channels => _file.Channels;
    public int SampleRate => _file.SampleRate;
    // The decoder counts bytes of float samples.
    public long TotalFrames => _file.Length > 0 ? _file.Length / (sizeof(float) * Channels) : -1;

    public int Read(Span<float> destination)
    {
        var span = destination[..(destination.Length / Channels * Channels)];
        if (span.IsEmpty) return 0;
        return _file.ReadSamples(span) / Channels;
    }

    public void Seek(long frame)
    {
        var total = TotalFrames;
        if (total > 0) frame = Math.Clamp(frame, 0, total);
        frame = Math.Max(0, frame);
        // Land a few MP3 frames early and decode up to the frame: the first frames after a jump decode wrong
        // until the bit reservoir has filled again.
        var start = Math.Max(0, frame - 3 * FrameSamples);
        _file.Time = TimeSpan.FromSeconds((double)start / SampleRate);
        long at = _file.Position / (sizeof(float) * Channels);
        _skip ??= new float[4096];
        while (at < frame)
        {
            int want = (int)Math.Min(_skip.Length / Channels, frame - at) * Channels;
            int got = _file.ReadSamples(_skip, 0, want) / Channels;
            if (got <= 0) break;
            at += got;
        }
    }

    public void Dispose() => _file.Dispose();
}
