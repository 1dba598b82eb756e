namespace Platform.NativeAudio;

/// <summary>A decoded song: interleaved stereo float samples at one sample rate.</summary>
public sealed class PcmTrack
{
    public const int Channels = 2;

    /// <summary>Interleaved left/right samples, <see cref="Frames"/> × 2 long.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Frames { get; }

    public PcmTrack(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
        Frames = samples.Length / Channels;
    }

    public double LengthSeconds => (double)Frames / SampleRate;

    /// <summary>A copy at another sample rate (4-point Hermite interpolation; done once at load time).</summary>
    public PcmTrack Resampled(int sampleRate)
    {
        if (sampleRate == SampleRate) return this;
        double step = (double)SampleRate / sampleRate;
        int frames = (int)Math.Floor((Frames - 1) / step) + 1;
        if (Frames == 0) frames = 0;
        var dst = new float[frames * Channels];
        for (int i = 0; i < frames; i++)
        {
            double pos = i * step;
            int at = (int)pos;
            float t = (float)(pos - at);
            dst[2 * i] = Interpolate.Hermite(Samples, Frames, at, t, 0);
            dst[2 * i + 1] = Interpolate.Hermite(Samples, Frames, at, t, 1);
        }
        return new PcmTrack(dst, sampleRate);
    }
}

internal static class Interpolate
{
    /// <summary>Sample of one channel of interleaved stereo at frame <paramref name="at"/> + <paramref name="t"/>;
    /// frames outside the track read as silence.</summary>
    public static float Hermite(float[] s, int frames, int at, float t, int channel)
    {
        float xm1 = Get(s, frames, at - 1, channel), x0 = Get(s, frames, at, channel);
        float x1 = Get(s, frames, at + 1, channel), x2 = Get(s, frames, at + 2, channel);
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    static float Get(float[] s, int frames, int frame, int channel) =>
        (uint)frame < (uint)frames ? s[2 * frame + channel] : 0f;
}
