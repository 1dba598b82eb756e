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

    static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var (wr, wi) = (Math.Cos(ang), Math.Sin(ang));
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var (ar, ai) = (re[i + k], im[i + k]);
                    var (br, bi) = (re[i + k + len / 2] * cr - im[i + k + len / 2] * ci, re[i + k + len / 2] * ci + im[i + k + len / 2] * cr);
                    re[i + k] = ar + br;
                    im[i + k] = ai + bi;
                    re[i + k + len / 2] = ar - br;
                    im[i + k + len / 2] = ai - bi;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
