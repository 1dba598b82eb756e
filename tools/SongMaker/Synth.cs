/*
 * Turns an arrangement into mono float samples. Render sizes one buffer for the song plus a tail,
 * and melody, accompaniment, bass and drums add their samples into it, so voices may overlap
 * freely. The order after that matters: reverb comes first, so that the closing fade silences its
 * ringing too, then Normalize measures the finished mix, applies one gain and passes it to Limit.
 * Preview stands apart and cuts a faded copy out of a rendered song.
 */
namespace SongMaker;

/// <summary>
/// A small additive synthesiser: each note is a handful of decaying partials (a piano-like voice for the
/// tune and its accompaniment, a rounder one for the bass), a few noise-and-sweep drums, a light reverb,
/// then the mix is brought to a common loudness under a peak limiter.
/// </summary>
public static class Synth
{
    /// <summary>
    /// The drum edges (44 and 441) and the reverb delays are written as sample counts, so a change
    /// of rate also changes how long they last.
    /// </summary>
    public const int SampleRate = 44100;
    public const double TargetLoudnessDb = -18.0;   // gated RMS, dB below full scale
    public const double Ceiling = 0.891;            // -1 dBFS
    /// <summary>
    /// Must stay at 0.5 or more: Render fades the last half second by index, and for an empty song
    /// the tail is the whole buffer.
    /// </summary>
    public const double TailSeconds = 2.5;   // the last notes ring out, fading over the final half second

    /// <summary>
    /// Brightness is the level factor from one partial to the next, DecaySlope shortens the higher
    /// partials, and Decay, Attack and Release are in seconds.
    /// </summary>
    sealed record Timbre(int Partials, double Brightness, double Decay, double DecaySlope, double Attack, double Release, double Inharmonicity)
    {
        /// <summary>Decay time of the fundamental: low notes ring longer, as on a piano.</summary>
        public double DecayFor(double freq) => Math.Clamp(Decay * Math.Pow(261.6 / freq, 0.7), 0.3, 6.0);
    }

    static readonly Timbre Piano = new(12, 0.72, 2.4, 0.6, 0.002, 0.15, 0.0003);
    static readonly Timbre SoftPiano = new(8, 0.5, 2.0, 0.7, 0.004, 0.12, 0.0003);
    static readonly Timbre BassVoice = new(6, 0.5, 2.2, 0.9, 0.006, 0.08, 0.0);

    public static float[] Render(Arrangement a)
    {
        var total = (int)((a.Seconds(a.TotalTicks) + TailSeconds) * SampleRate);
        var mix = new float[total];
        int At(int tick) => (int)Math.Round(a.Seconds(tick) * SampleRate);
        // Lengths go through the same tick-to-seconds call as positions, which fits only while
        // seconds are proportional to ticks.
        int Len(int ticks) => (int)Math.Round(a.Seconds(ticks) * SampleRate);

        foreach (var n in a.Melody)
        {
            var gain = 0.5 * (0.85 + 0.05 * a.Strength(n.Tick));
            var top = n.Pitches.Max();
            foreach (var p in n.Pitches)
                Note(mix, At(n.Tick), Len(n.Length), Frequency(p), p == top ? gain : gain * 0.6, Piano);
        }
        // Dividing by the root of the pitch count keeps a chord about as strong as a single note:
        // one pitch gets 0.16, four get 0.08 each.
        foreach (var n in a.Accompaniment)
            foreach (var p in n.Pitches)
                Note(mix, At(n.Tick), Len(n.Length), Frequency(p), 0.16 / Math.Sqrt(n.Pitches.Length), SoftPiano);
        foreach (var n in a.Bass)
            Note(mix, At(n.Tick), Len(n.Length), Frequency(n.Pitches[0]), 0.3, BassVoice);

        // Seeding from the song id makes a song render the same each time. The hits share one
        // sequence, so adding or moving a snare changes the noise of the hits after it.
        var noise = new Random(a.Score.Id * 7919 + 17);
        foreach (var d in a.Drums)
            DrumHit(mix, At(d.Tick), d.Kind, d.Velocity, noise);

        AddReverb(mix, 0.2);
        var fade = SampleRate / 2;
        // Counts back from the end: the last sample is multiplied by 0, the one half a second
        // earlier by almost 1.
        for (var i = 0; i < fade; i++) mix[total - 1 - i] *= (float)(i / (double)fade);
        Normalize(mix);
        return mix;
    }

    /// <summary>
    /// Equal temperament around key 69 = 440 Hz: twelve keys down, key 57 gives 220 Hz.
    /// </summary>
    public static double Frequency(int midiKey) => 440.0 * Math.Pow(2, (midiKey - 69) / 12.0);

    /// <summary>Adds one note: decaying partials turned by complex rotation (two multiplies per partial and sample).</summary>
    static void Note(float[] buf, int start, int sound, double freq, double gain, Timbre t)
    {
        var tau1 = t.DecayFor(freq);
        var release = (int)(t.Release * SampleRate);
        // Stops at the end of the release or after seven decay times, where the fundamental is
        // down to e^-7, about 0.001, whichever comes first. The next line also cuts at the
        // buffer's end, and a note starting there adds nothing.
        var n = Math.Min(sound + release, (int)(tau1 * 7 * SampleRate));
        n = Math.Min(n, buf.Length - start);
        if (n <= 0) return;

        Span<double> re = stackalloc double[t.Partials], im = stackalloc double[t.Partials];
        Span<double> cr = stackalloc double[t.Partials], ci = stackalloc double[t.Partials], amp = stackalloc double[t.Partials];
        var count = 0;
        for (var k = 1; k <= t.Partials; k++)
        {
            // Inharmonicity stretches the upper partials slightly sharp, as stiff strings do. The
            // frequency rises with k, so the first partial above 9 kHz ends the loop.
            var fk = k * freq * Math.Sqrt(1 + t.Inharmonicity * k * k);
            if (fk > 9000) break;
            var tau = tau1 / (1 + t.DecaySlope * (k - 1));
            // Decay per sample, so that the level falls to 1/e after tau seconds. Folded into the
            // rotation factor below, it makes turning and fading one multiplication.
            var r = Math.Exp(-1.0 / (tau * SampleRate));
            var w = 2 * Math.PI * fk / SampleRate;
            cr[count] = r * Math.Cos(w);
            ci[count] = r * Math.Sin(w);
            re[count] = 1;
            im[count] = 0;
            amp[count] = gain * Math.Pow(t.Brightness, k - 1) / Math.Pow(k, 0.9);
            count++;
        }
        // At least one sample, since the ramp below divides by it.
        var attack = Math.Max(1, (int)(t.Attack * SampleRate));
        // Brings the envelope down to e^-7 over the release, so cutting the note off there makes
        // no audible step.
        var releaseCoef = Math.Exp(-7.0 / Math.Max(1, release));
        var env = 1.0;
        for (var i = 0; i < n; i++)
        {
            var s = 0.0;
            for (var k = 0; k < count; k++)
            {
                // The new real part waits in x because the imaginary part still needs the old one.
                // The sound is the imaginary part, a sine that starts from zero.
                var x = re[k] * cr[k] - im[k] * ci[k];
                im[k] = re[k] * ci[k] + im[k] * cr[k];
                re[k] = x;
                s += amp[k] * im[k];
            }
            if (i >= sound) env *= releaseCoef;
            var a = i < attack ? i / (double)attack : 1.0;
            buf[start + i] += (float)(s * env * a);
        }
    }

    static void DrumHit(float[] buf, int start, Drum kind, double velocity, Random noise)
    {
        var (seconds, gain) = kind switch { Drum.Kick => (0.6, 0.5), Drum.Snare => (0.25, 0.22), _ => (0.08, 0.07) };
        var n = Math.Min((int)(seconds * SampleRate), buf.Length - start);
        double phase = 0, prev = 0, hp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            double s;
            switch (kind)
            {
                case Drum.Kick:
                    // The pitch drops from 120 Hz towards 45 Hz. Summing the phase step by step
                    // keeps the wave continuous while the frequency moves.
                    phase += 2 * Math.PI * (45 + 75 * Math.Exp(-t / 0.03)) / SampleRate;
                    s = Math.Sin(phase) * Math.Exp(-t / 0.16);
                    break;
                case Drum.Snare:
                {
                    var w = noise.NextDouble() * 2 - 1;
                    // The difference of neighbouring noise values removes the low end, which
                    // leaves a hiss over the 190 Hz body tone.
                    hp = w - prev;
                    prev = w;
                    s = 0.6 * hp * Math.Exp(-t / 0.05) + 0.5 * Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.04);
                    break;
                }
                default:
                {
                    var w = noise.NextDouble() * 2 - 1;
                    var d = w - prev;
                    prev = w;
                    // Here hp holds the previous difference, so this is a second difference:
                    // thinner and brighter than the snare's noise.
                    s = (d - hp) * Math.Exp(-t / 0.015);
                    hp = d;
                    break;
                }
            }
            // 1 ms in, 10 ms out: no click at either end
            var a = Math.Min(1.0, Math.Min(i / 44.0, (n - i) / 441.0));
            buf[start + i] += (float)(s * gain * velocity * a);
        }
    }

    /// <summary>A few damped comb filters into allpasses: enough room to soften the dry partials.</summary>
    static void AddReverb(float[] buf, double wet)
    {
        int[] combs = [1557, 1617, 1491, 1422, 1277, 1356];
        int[] allpasses = [556, 441, 341];
        var combBuf = combs.Select(d => new double[d]).ToArray();
        var combPos = new int[combs.Length];
        var lowpass = new double[combs.Length];
        var apBuf = allpasses.Select(d => new double[d]).ToArray();
        var apPos = new int[allpasses.Length];
        const double feedback = 0.82, damp = 0.3;
        for (var i = 0; i < buf.Length; i++)
        {
            var input = buf[i];
            var sum = 0.0;
            for (var c = 0; c < combs.Length; c++)
            {
                var y = combBuf[c][combPos[c]];
                // Smooths what goes back into the comb, so high frequencies die sooner than low
                // ones. The loop gain stays at 0.82, below 1, and the echoes fade out.
                lowpass[c] = y * (1 - damp) + lowpass[c] * damp;
                combBuf[c][combPos[c]] = input + lowpass[c] * feedback;
                combPos[c] = (combPos[c] + 1) % combBuf[c].Length;
                sum += y;
            }
            var x = sum / combs.Length;
            for (var p = 0; p < allpasses.Length; p++)
            {
                var b = apBuf[p][apPos[p]];
                var o = b - x * 0.5;
                apBuf[p][apPos[p]] = x + b * 0.5;
                apPos[p] = (apPos[p] + 1) % apBuf[p].Length;
                x = o;
            }
            buf[i] = (float)(input + wet * x);
        }
    }

    /// <summary>Loudness over 400 ms blocks, leaving out silence and blocks far below the rest, in dB of full scale.</summary>
    public static double GatedLoudnessDb(ReadOnlySpan<float> samples)
    {
        // 400 ms is 17640 samples. A shorter remainder at the end is not measured.
        const int block = SampleRate * 2 / 5;
        var powers = new List<double>();
        for (var s = 0; s + block <= samples.Length; s += block)
        {
            var sum = 0.0;
            foreach (var v in samples.Slice(s, block)) sum += v * (double)v;
            var p = sum / block;
            if (p > 1e-7) powers.Add(p);
        }
        if (powers.Count == 0) return -100;
        // The gate lies 10 dB below the average power. The loudest block is never below the
        // average, so kept cannot be empty.
        var gate = powers.Average() * 0.1;
        var kept = powers.Where(p => p >= gate).ToList();
        return 10 * Math.Log10(kept.Average());
    }

    static void Normalize(float[] buf)
    {
        // A mix measured at -24 dB needs 6 dB, a factor of about 2. Limiting afterwards can only
        // lower the level, so peaky songs may end a little under the target.
        var gain = Math.Pow(10, (TargetLoudnessDb - GatedLoudnessDb(buf)) / 20);
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * gain);
        Limit(buf);
    }

    /// <summary>Peak limiter: the gain needed at each sample, ramped down ahead of peaks and recovered slowly after.</summary>
    static void Limit(float[] buf)
    {
        var g = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            var m = Math.Abs(buf[i]);
            g[i] = m > Ceiling ? (float)(Ceiling / m) : 1f;
        }
        var attack = 1.0 / (0.003 * SampleRate);
        var releaseRate = 1.0 / (0.08 * SampleRate);
        // Runs backwards so the gain is already coming down, with a 3 ms time constant, before a
        // peak arrives.
        for (var i = buf.Length - 2; i >= 0; i--) g[i] = (float)Math.Min(g[i], g[i + 1] + (1 - g[i + 1]) * attack);
        // Runs forwards to let the gain recover over about 80 ms. Both passes only lower g, so the
        // peak bound set in the first loop still holds.
        for (var i = 1; i < buf.Length; i++) g[i] = (float)Math.Min(g[i], g[i - 1] + (1 - g[i - 1]) * releaseRate);
        for (var i = 0; i < buf.Length; i++) buf[i] *= g[i];
    }

    /// <summary>A slice of the song with short fades, for the song list's preview.</summary>
    public static float[] Preview(float[] song, double startSeconds, double seconds)
    {
        var start = Math.Clamp((int)(startSeconds * SampleRate), 0, song.Length);
        var n = Math.Min((int)(seconds * SampleRate), song.Length - start);
        var clip = new float[n];
        var fadeIn = (int)(0.05 * SampleRate);
        // A clip shorter than three seconds spends its second half fading out, so the fade never
        // reaches back past the middle.
        var fadeOut = Math.Min(n / 2, (int)(1.5 * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var f = Math.Min(1.0, Math.Min(i / (double)fadeIn, (n - 1 - i) / (double)fadeOut));
            clip[i] = (float)(song[start + i] * f);
        }
        return clip;
    }
}
