namespace SongMaker.Tests;

/// <summary>
/// Spectral energy flux: the rise of each frequency bin's magnitude from one short frame to the next,
/// summed; onsets are its local peaks above a running median. Knows nothing of how the audio was made.
/// </summary>
public static class OnsetDetector
{
    const int Frame = 1024;
    const int Hop = 128;

    public static List<double> Detect(float[] samples, int sampleRate)
    {
        var frames = (samples.Length - Frame) / Hop;
        if (frames < 3) return new();
        var window = new double[Frame];
        for (var i = 0; i < Frame; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame);
        var re = new double[Frame];
        var im = new double[Frame];
        var prev = new double[Frame / 2];
        var flux = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < Frame; i++)
            {
                re[i] = samples[f * Hop + i] * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            var sum = 0.0;
            for (var k = 1; k < Frame / 2; k++)
            {
                var mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                if (f > 0 && mag > prev[k]) sum += mag - prev[k];
                prev[k] = mag;
            }
            flux[f] = sum;
        }

        // a peak is the largest flux within 20 ms on either side, well above the flux around it and above the mean
        var onsets = new List<double>();
        var radius = (int)(0.1 * sampleRate / Hop);
        var near = (int)(0.02 * sampleRate / Hop);
        var floor = flux.Average() * 3;
        var scratch = new List<double>();
        for (var f = 1; f < frames - 1; f++)
        {
            var isPeak = true;
            for (var j = Math.Max(0, f - near); j <= Math.Min(frames - 1, f + near) && isPeak; j++)
                isPeak = j < f ? flux[j] < flux[f] : flux[j] <= flux[f];
            if (!isPeak) continue;
            scratch.Clear();
            for (var j = Math.Max(0, f - radius); j < Math.Min(frames, f + radius); j++) scratch.Add(flux[j]);
            scratch.Sort();
            if (flux[f] < scratch[scratch.Count / 2] * 1.5 + floor) continue;
            // the flux of a frame rises most when an attack crosses its centre, half a hop before the difference
            onsets.Add((f * Hop + Frame / 2 - Hop / 2) / (double)sampleRate);
        }
        return onsets;
    }

    // twiddles and bit reversal of the one frame size, made once
    static readonly double[] Cos = Enumerable.Range(0, Frame / 2).Select(k => Math.Cos(-2 * Math.PI * k / Frame)).ToArray();
    static readonly double[] Sin = Enumerable.Range(0, Frame / 2).Select(k => Math.Sin(-2 * Math.PI * k / Frame)).ToArray();
    static readonly int[] Reversed = Enumerable.Range(0, Frame).Select(i =>
    {
        var r = 0;
        for (var b = 1; b < Frame; b <<= 1) r = (r << 1) | ((i & b) != 0 ? 1 : 0);
        return r;
    }).ToArray();

    static void Fft(double[] re, double[] im)
    {
        for (var i = 0; i < Frame; i++)
        {
            var j = Reversed[i];
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= Frame; len <<= 1)
        {
            var half = len / 2;
            var step = Frame / len;
            for (var i = 0; i < Frame; i += len)
                for (var k = 0; k < half; k++)
                {
                    var (wr, wi) = (Cos[k * step], Sin[k * step]);
                    var (p, q) = (i + k, i + k + half);
                    var br = re[q] * wr - im[q] * wi;
                    var bi = re[q] * wi + im[q] * wr;
                    re[q] = re[p] - br;
                    im[q] = im[p] - bi;
                    re[p] += br;
                    im[p] += bi;
                }
        }
    }
}
