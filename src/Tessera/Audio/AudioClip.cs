using System;
using System.IO;

namespace Tessera;

/// <summary>A sound: decoded into memory (short effects), or kept encoded and decoded as it plays (music).</summary>
public sealed class AudioClip
{
    readonly byte[]? _encoded;
    internal readonly float[]? Samples;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public long Frames { get; }
    public double Length => SampleRate > 0 ? (double)Frames / SampleRate : 0;
    public bool IsStreamed => _encoded != null;
    /// <summary>The file format (null for a clip made from samples).</summary>
    public AudioFormat? Format { get; }

    AudioClip(string name, byte[]? encoded, float[]? samples, int channels, int rate, long frames, AudioFormat? format)
    {
        Name = name;
        _encoded = encoded;
        Samples = samples;
        Channels = channels;
        SampleRate = rate;
        Frames = frames;
        Format = format;
    }

    /// <summary>Reads a WAV, OGG or MP3 file.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound we can decode.</exception>
    public static AudioClip Load(string path, bool streamed = false) =>
        FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), streamed);

    /// <summary>A clip of WAV, OGG or MP3 data. A streamed clip keeps <paramref name="data"/> (do not change it) and
    /// decodes as it plays (seeks in streamed OGG and MP3 land within a codec packet of the time, a few
    /// milliseconds); otherwise the whole sound is decoded now (safe on a worker thread).</summary>
    /// <exception cref="InvalidDataException">The data is not a sound we can decode.</exception>
    public static AudioClip FromBytes(byte[] data, string name = "", bool streamed = false)
    {
        using var decoder = AudioDecoder.Open(data, name);
        var format = AudioDecoder.Detect(data);
        if (streamed)
        {
            var frames = decoder.TotalFrames;
            if (frames < 0) frames = CountFrames(decoder, name);
            return new AudioClip(name, data, null, decoder.Channels, decoder.SampleRate, frames, format);
        }
        var samples = DecodeAll(decoder, name);
        return new AudioClip(name, null, samples, decoder.Channels, decoder.SampleRate, samples.Length / decoder.Channels, format);
    }

    /// <summary>A clip of samples in -1..1, interleaved by channel (the array is kept, not copied).</summary>
    public static AudioClip FromSamples(float[] interleaved, int channels, int sampleRate, string name = "")
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > AudioDecoder.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, null, interleaved, channels, sampleRate, interleaved.Length / channels, null);
    }

    /// <summary>A fresh decoder over this clip's sound (for a streamed clip, over its encoded data).</summary>
    public IPcmDecoder OpenDecoder() =>
        _encoded != null ? AudioDecoder.Open(_encoded, Name) : new SampleDecoder(Samples!, Channels, SampleRate);

    static float[] DecodeAll(IPcmDecoder d, string name)
    {
        var known = d.TotalFrames;
        var buffer = new float[Math.Max(4096, (known > 0 ? known + 1 : 44100) * d.Channels)];
        int used = 0;
        while (true)
        {
            if (buffer.Length - used < 1024 * d.Channels) Array.Resize(ref buffer, buffer.Length * 2);
            int frames = Read(d, buffer.AsSpan(used), name);
            if (frames <= 0) break;
            used += frames * d.Channels;
        }
        if (used != buffer.Length) Array.Resize(ref buffer, used);
        return buffer;
    }

    static long CountFrames(IPcmDecoder d, string name)
    {
        var scratch = new float[8192 * d.Channels];
        long total = 0;
        int n;
        while ((n = Read(d, scratch, name)) > 0) total += n;
        return total;
    }

    static int Read(IPcmDecoder d, Span<float> into, string name)
    {
        try { return d.Read(into); }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{(name.Length > 0 ? name : "audio data")}: broken audio data ({e.Message})", e);
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz{(IsStreamed ? ", streamed" : "")})";
}

/// <summary>Reads a clip's decoded samples as a stream.</summary>
internal sealed class SampleDecoder(float[] samples, int channels, int rate) : IPcmDecoder
{
    long _frame;
    public int Channels => channels;
    public int SampleRate => rate;
    public long TotalFrames => samples.Length / channels;

    public int Read(Span<float> destination)
    {
        int frames = (int)Math.Min(destination.Length / channels, TotalFrames - _frame);
        if (frames <= 0) return 0;
        samples.AsSpan((int)(_frame * channels), frames * channels).CopyTo(destination);
        _frame += frames;
        return frames;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, TotalFrames);
    public void Dispose() { }
}
