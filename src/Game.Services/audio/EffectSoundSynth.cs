/*
 * Synthesises the app's effect sounds and menu loop as arrays of float samples and packs them into
 * WAV bytes. A sound method allocates silence with Buffer, lets Note, Glide and Noise add their
 * voices into it, and returns it scaled to a fixed peak. The voices only add, so their order
 * hardly matters, but scaling must come last because it measures the finished mix. All pairs file
 * names with these methods as delegates, so nothing is rendered until a Make is called. No mutable
 * state is shared between sounds.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Game.Sound;

/// <summary>Makes the app's effect sounds and the menu music loop (content/sounds/*.wav): small additive and
/// noise voices, deterministic, 22.05 kHz mono 16-bit. A content test keeps the shipped files equal to what
/// this makes.</summary>
internal static class EffectSoundSynth
{
    /// <summary>
    /// Buffer lengths, voice timing and the WAV header all derive from this, so pitch and duration
    /// stay right if it changes, while the sample data does not stay the same.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>File name (without ".wav") and its samples, for every shipped sound.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } = new (string, Func<float[]>)[]
    {
        ("menu_music", MenuMusic),
        ("miss_note", MissNote),
        ("new_best_score", NewBestScore),
        ("play_game", PlayGame),
        ("change_tab", ChangeTab),
        ("ruby_effect", RubyEffect),
        ("level_popup", LevelPopup),
        ("effect_endless", EffectEndless),
        ("online_win", OnlineWin),
        ("online_death", OnlineDeath),
        ("online_win_result", OnlineWinResult),
        ("open_box", OpenBox),
        ("chest_tap", ChestTap),
        ("effect_add_friend", AddFriend),
        ("star_crown_show", StarCrownShow),
        ("tutorial_tile", TutorialTile),
    };

    /// <summary>The WAV file bytes of samples in -1..1.</summary>
    public static byte[] ToWav(float[] samples)
    {
        // The header takes 44 bytes and each sample two: 0.4 s is 8820 samples, so 17640 data
        // bytes and a 17684-byte file.
        var b = new byte[44 + samples.Length * 2];
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        // The RIFF size leaves out the eight bytes of the tag and the size itself, hence 36 plus
        // the data: 17676 in that example.
        Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length * 2); Tag(8, "WAVE");
        Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        // Bytes per second, then bytes per sample frame; both must agree with one channel of 16
        // bits.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, so an overshoot of 1.5 becomes 32767 instead of
            // wrapping to a wrong value.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), v);
        }
        return b;
    }

    // ---- voices ----

    static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz; twelve steps double the frequency, so 81 gives
    /// 880.
    /// </summary>
    static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A bell or piano-like note: a few decaying partials with a quick attack.</summary>
    static void Note(float[] dst, double start, double hz, double length, float gain, double brightness = 0.5, bool wrap = false)
    {
        int from = (int)(start * Rate), n = (int)(length * Rate);
        // The decay is tied to the length: any note has fallen to e^-3, about 5 %, when it is cut
        // off.
        double decay = 3.0 / length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-decay * t);
            // The upper partials carry an extra decay, so the tone starts bright and ends close to
            // a sine. A brightness of 0 leaves the sine alone.
            double v = Math.Sin(2 * Math.PI * hz * t)
                     + brightness * 0.5 * Math.Sin(2 * Math.PI * 2 * hz * t) * Math.Exp(-2 * decay * t)
                     + brightness * 0.25 * Math.Sin(2 * Math.PI * 3.01 * hz * t) * Math.Exp(-3 * decay * t);
            int at = from + i;
            // With wrap, a tail past the end lands at the start: a 2.2 s note begun at 6.0 s in
            // the 8 s loop adds its last 0.2 s to the opening.
            if (wrap) at %= dst.Length;
            // The unsigned cast checks both bounds at once, as a negative index turns into a huge
            // one. Samples outside the buffer are dropped.
            if ((uint)at < (uint)dst.Length) dst[at] += (float)(gain * env * v);
        }
    }

    /// <summary>A tone whose frequency glides, with a soft square-ish colour.</summary>
    static void Glide(float[] dst, double start, double fromHz, double toHz, double length, float gain, double edge = 0.3)
    {
        int from = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double k = (double)i / n;
            // The glide is even in pitch, not in hertz: 220 to 110 passes about 155.6 halfway.
            // Both frequencies must be above zero.
            double hz = fromHz * Math.Pow(toHz / fromHz, k);
            // Phase is accumulated because the frequency changes with each sample; multiplying the
            // current frequency by the time would bend the pitch wrongly.
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Min(1, i / (0.005 * Rate)) * (1 - k) * (1 - k);
            double v = Math.Sin(phase) + edge * Math.Sin(3 * phase) / 3 + edge * Math.Sin(5 * phase) / 5;
            int at = from + i;
            if ((uint)at < (uint)dst.Length) dst[at] += (float)(gain * env * v);
        }
    }

    /// <summary>Filtered noise with a decaying envelope (a knock, a whoosh).</summary>
    static void Noise(float[] dst, double start, double length, float gain, double smooth, int seed, bool swell = false)
    {
        // A generator per call makes the noise depend on its seed alone, not on which sounds were
        // made before.
        var random = Tessera.Rng.Create(seed);
        int from = (int)(start * Rate), n = (int)(length * Rate);
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double k = (double)i / n;
            // One-pole low-pass: at 0.85 each step moves 15 % towards the new random value. Higher
            // values sound duller and quieter, and 1 would give silence.
            y += (1 - smooth) * ((random.NextDouble() * 2 - 1) - y);
            double env = swell ? Math.Sin(Math.PI * k) : Math.Exp(-6 * k);
            int at = from + i;
            if ((uint)at < (uint)dst.Length) dst[at] += (float)(gain * env * y);
        }
    }

    /// <summary>
    /// Scales in place and returns the same array. Since the loudest sample becomes the peak, the
    /// gains given to voices set only their balance within one sound.
    /// </summary>
    static float[] Finish(float[] x, float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < x.Length; i++) x[i] *= peak / max;
        // Short fade at the end: no click when a clip stops on its last sample.
        int fade = Math.Min(x.Length, Rate / 200);
        // Covers the last 110 samples, about 5 ms; the final one is multiplied by 0.
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= (float)i / fade;
        return x;
    }

    // ---- the sounds ----

    // A calm loop of four chords (C, Am, F, G), two seconds each; tails wrap so the loop joins seamlessly.
    static float[] MenuMusic()
    {
        var x = Buffer(8.0);
        // The first note of each chord is the bass; the other three form the chord and feed the
        // arpeggio.
        int[][] chords = { new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 55, 59, 62 } };
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 3 };
        for (int c = 0; c < 4; c++)
        {
            double bar = c * 2.0;
            var ch = chords[c];
            Note(x, bar, Midi(ch[0]), 2.2, 0.35f, 0.2, wrap: true);
            for (int k = 1; k < 4; k++) Note(x, bar, Midi(ch[k]), 2.2, 0.10f, 0.1, wrap: true);
            for (int s = 0; s < 8; s++)
            {
                int idx = arp[s];
                // Index 0 would pick the bass, so it is replaced by 1; the first chord's figure
                // runs 72, 72, 76, 79, 76, 72, 76, 79.
                int note = ch[idx == 0 ? 1 : idx] + 12;
                Note(x, bar + s * 0.25, Midi(note), 0.6, 0.16f, 0.6, wrap: true);
            }
        }
        // A loop must not fade at its end: normalise only.
        float max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        for (int i = 0; i < x.Length; i++) x[i] *= 0.7f / max;
        return x;
    }

    static float[] MissNote()
    {
        var x = Buffer(0.4);
        // The two glides lie about a semitone apart and beat against each other, roughly 13 times
        // a second at first and 6 at the end.
        Glide(x, 0, 220, 110, 0.38, 0.6f, 0.6);
        Glide(x, 0, 233, 116, 0.38, 0.4f, 0.6);
        return Finish(x);
    }

    static float[] NewBestScore()
    {
        var x = Buffer(1.0);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) Note(x, i * 0.1, Midi(notes[i]), 0.7, 0.5f, 0.7);
        return Finish(x);
    }

    static float[] PlayGame()
    {
        var x = Buffer(0.6);
        Noise(x, 0, 0.3, 0.3f, 0.7, 11, swell: true);
        Glide(x, 0, 300, 900, 0.25, 0.3f, 0.1);
        // The chord enters while the whoosh and glide are still fading, and its 0.38 s end exactly
        // with the buffer.
        foreach (var n in new[] { 67, 72, 76 }) Note(x, 0.22, Midi(n), 0.38, 0.35f, 0.5);
        return Finish(x);
    }

    static float[] ChangeTab()
    {
        var x = Buffer(0.07);
        Note(x, 0, 1320, 0.06, 0.6f, 0.3);
        Noise(x, 0, 0.01, 0.2f, 0.2, 3);
        return Finish(x, 0.6f);
    }

    static float[] RubyEffect()
    {
        var x = Buffer(0.4);
        Note(x, 0, Midi(88), 0.3, 0.5f, 0.8);
        Note(x, 0.07, Midi(95), 0.3, 0.4f, 0.8);
        return Finish(x, 0.7f);
    }

    static float[] LevelPopup()
    {
        var x = Buffer(1.1);
        int[] notes = { 67, 72, 76 };
        for (int i = 0; i < notes.Length; i++) Note(x, i * 0.12, Midi(notes[i]), 0.3, 0.45f, 0.6);
        foreach (var n in new[] { 72, 76, 79 }) Note(x, 0.36, Midi(n), 0.7, 0.35f, 0.6);
        return Finish(x);
    }

    static float[] EffectEndless()
    {
        var x = Buffer(1.3);
        // Whole-tone steps from 72 to 86; the closing chord at 0.64 s falls where a ninth step
        // would.
        for (int i = 0; i < 8; i++) Note(x, i * 0.08, Midi(72 + 2 * i), 0.6, 0.3f, 0.7);
        foreach (var n in new[] { 84, 88, 91 }) Note(x, 0.64, Midi(n), 0.6, 0.3f, 0.5);
        return Finish(x);
    }

    static float[] OnlineWin()
    {
        var x = Buffer(1.0);
        int[] notes = { 72, 76, 79, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) Note(x, i * 0.1, Midi(notes[i]), 0.4, 0.45f, 0.6);
        return Finish(x);
    }

    static float[] OnlineDeath()
    {
        var x = Buffer(0.7);
        int[] notes = { 67, 63, 60 };
        for (int i = 0; i < notes.Length; i++) Note(x, i * 0.14, Midi(notes[i]), 0.4, 0.5f, 0.4);
        // Starts together with the third note, at 2 * 0.14 s.
        Glide(x, 0.28, 200, 90, 0.4, 0.25f, 0.5);
        return Finish(x);
    }

    static float[] OnlineWinResult()
    {
        var x = Buffer(1.1);
        foreach (var n in new[] { 60, 64, 67, 72 }) Note(x, 0, Midi(n), 1.0, 0.3f, 0.5);
        // Sparkle over the chord: 84, 87, 90 and 93, entering 0.09 s apart.
        for (int i = 0; i < 4; i++) Note(x, 0.1 + i * 0.09, Midi(84 + 3 * i), 0.5, 0.2f, 0.9);
        return Finish(x);
    }

    static float[] OpenBox()
    {
        var x = Buffer(0.6);
        Noise(x, 0, 0.25, 0.4f, 0.85, 21, swell: true);
        Note(x, 0.2, Midi(84), 0.4, 0.5f, 0.8);
        Note(x, 0.26, Midi(91), 0.34, 0.35f, 0.8);
        return Finish(x);
    }

    static float[] ChestTap()
    {
        var x = Buffer(0.13);
        Note(x, 0, 180, 0.12, 0.6f, 0.2);
        Noise(x, 0, 0.04, 0.4f, 0.5, 5);
        return Finish(x, 0.7f);
    }

    static float[] AddFriend()
    {
        var x = Buffer(0.3);
        Note(x, 0, Midi(76), 0.15, 0.5f, 0.4);
        Note(x, 0.08, Midi(83), 0.2, 0.5f, 0.4);
        return Finish(x, 0.7f);
    }

    static float[] StarCrownShow()
    {
        var x = Buffer(0.7);
        Note(x, 0, Midi(88), 0.65, 0.5f, 0.9);
        Note(x, 0, Midi(95), 0.5, 0.25f, 0.9);
        Noise(x, 0, 0.05, 0.1f, 0.1, 9);
        return Finish(x);
    }

    static float[] TutorialTile()
    {
        var x = Buffer(0.35);
        Note(x, 0, Midi(72), 0.34, 0.6f, 0.5);
        return Finish(x, 0.7f);
    }
}
