/*
 * Lays a score out on one timeline of ticks counted from the start of the song. Arrange walks the
 * sections and their blocks in order, keeps a running start tick, and shifts each block's melody,
 * accompaniment, bass and drums by it into an Arrangement. Accompany derives accompaniment and
 * bass from a block's chords by style, and DrumPattern the hits by pattern; both count from the
 * block's start, and parts written in the block win over derived ones. Arrangement then answers
 * questions of time and metre.
 */
namespace SongMaker;

public enum Drum { Kick, Snare, Hat }

public sealed record DrumHit(int Tick, Drum Kind, double Velocity);

public sealed record Section(int Tick, double Speed);

/// <summary>A melody note laid out on the song's timeline.</summary>
public sealed record MelodyNote(int Tick, int Length, int[] Pitches, bool StartsBlock);

/// <summary>The whole song laid out in ticks: melody, accompaniment, bass, drums and sections.</summary>
public sealed class Arrangement
{
    public required Score Score { get; init; }
    public List<MelodyNote> Melody { get; } = new();
    public List<Note> Accompaniment { get; } = new();
    public List<Note> Bass { get; } = new();
    public List<DrumHit> Drums { get; } = new();
    public List<Section> Sections { get; } = new();
    public int TotalTicks { get; set; }

    /// <summary>
    /// Time is linear over the whole song: a section's Speed doesn't enter here.
    /// </summary>
    public double Seconds(int tick) => tick * Score.SecondsPerTick;

    /// <summary>Metrical weight of a tick: 3 bar start, 2 middle of an even bar, 1 beat, 0 between beats.</summary>
    public int Strength(int tick)
    {
        // With BarTicks 1920, BeatTicks 480 and 4 beats, tick 2880 lies 960 into its bar and gives
        // 2, tick 2400 gives 1 and tick 2500 gives 0.
        var inBar = tick % Score.BarTicks;
        if (inBar == 0) return 3;
        if (Score.MeterBeats % 2 == 0 && Score.MeterBeats > 2 && inBar == Score.BarTicks / 2) return 2;
        return inBar % Score.BeatTicks == 0 ? 1 : 0;
    }

    /// <summary>Start times in seconds of every melody note: where the tiles of the chart may fall.</summary>
    public IReadOnlyList<double> MelodyOnsets => Melody.Select(n => Seconds(n.Tick)).Distinct().ToList();

    /// <summary>Start times in seconds of every pitched note the rendered music plays (melody, accompaniment, bass).</summary>
    public IReadOnlyList<double> MusicOnsets =>
        Melody.Select(n => n.Tick).Concat(Accompaniment.Select(n => n.Tick)).Concat(Bass.Select(n => n.Tick))
            .Distinct().Order().Select(Seconds).ToList();
}

public static class Arranger
{
    const int AccLow = 52;   // E3: bottom of the accompaniment's chord voicing
    const int BassLow = 36;  // C2: bottom of the bass octave

    public static bool StyleNeedsHarmony(string style) => style != "none";

    public static Arrangement Arrange(Score score)
    {
        var a = new Arrangement { Score = score };
        // Start of the current block. If the blocks before it last 3840 ticks, its note at 480
        // lands on 4320.
        var tick = 0;
        foreach (var section in score.Sections)
        {
            a.Sections.Add(new Section(tick, section.Speed));
            foreach (var name in section.Blocks)
            {
                // A block may be named many times; each pass adds shifted copies, so the score's
                // own notes keep their block-relative ticks.
                var block = score.Blocks[name];
                var first = true;
                foreach (var n in block.Melody)
                {
                    a.Melody.Add(new MelodyNote(tick + n.Tick, n.Length, n.Pitches, first));
                    first = false;
                }
                var style = block.Style ?? score.Style;
                // Accompany runs even if the block writes both parts itself, so an unknown style
                // is still reported when there are chords.
                var (acc, bass) = Accompany(score, block, style);
                // A written part replaces the derived one as a whole, and an empty list counts as
                // written, since only null falls through.
                a.Accompaniment.AddRange((block.Acc ?? acc).Select(n => n with { Tick = tick + n.Tick }));
                a.Bass.AddRange((block.Bass ?? bass).Select(n => n with { Tick = tick + n.Tick }));
                a.Drums.AddRange(DrumPattern(score, block.Drums ?? score.Drums, block.Length).Select(d => d with { Tick = tick + d.Tick }));
                tick += block.Length;
            }
        }
        a.TotalTicks = tick;
        // the last bar rings out: only its downbeat keeps the drums
        a.Drums.RemoveAll(d => d.Tick > tick - score.BarTicks);
        return a;
    }

    /// <summary>Accompaniment and bass for a block from its chord symbols in the given style.</summary>
    static (List<Note> Acc, List<Note> Bass) Accompany(Score score, Block block, string style)
    {
        var acc = new List<Note>();
        var bass = new List<Note>();
        var beat = score.BeatTicks;
        var bar = score.BarTicks;
        const int eighth = Score.Ppq / 2;
        foreach (var c in block.Harmony)
        {
            var chord = c.Chord.Voice(AccLow);
            var end = c.Tick + c.Length;
            void Bass(int at, int len, int pitch) => bass.Add(new Note(at, len, [pitch]));
            void HeldBass()
            {
                // Starts a new note at every bar line inside the chord. With bars of 1920, a chord
                // from 960 to 3840 gives a note of 960 at 960 and one of 1920 at 1920.
                for (var t = c.Tick; t < end; t = (t / bar + 1) * bar)
                    Bass(t, Math.Min(end, (t / bar + 1) * bar) - t, c.Chord.BassPitch(BassLow));
            }
            switch (style)
            {
                case "none":
                    break;
                case "pad":
                    acc.Add(new Note(c.Tick, c.Length, chord));
                    HeldBass();
                    break;
                case "block":
                    for (var t = c.Tick; t < end; t += beat) acc.Add(new Note(t, beat, chord));
                    HeldBass();
                    break;
                case "alberti":
                {
                    var tones = c.Chord.Voice(AccLow - 4);
                    // One tone per eighth. The index is capped at the last tone, so a chord of two
                    // tones plays 0, 1, 1, 1, and the figure starts afresh with each chord.
                    int[] order = [0, 2, 1, 2];
                    for (int t = c.Tick, i = 0; t < end; t += eighth, i++)
                        acc.Add(new Note(t, eighth, [tones[Math.Min(order[i % 4], tones.Length - 1)]]));
                    HeldBass();
                    break;
                }
                case "arp":
                {
                    var tones = c.Chord.Voice(AccLow - 4).Take(3).Concat(c.Chord.Voice(AccLow + 8).Take(3)).ToArray();
                    // The tones are up to three from a bottom of 48 and three from 60, an octave
                    // above; the figure climbs to index 4 and comes back down in eight steps.
                    int[] order = [0, 1, 2, 3, 4, 3, 2, 1];
                    for (int t = c.Tick, i = 0; t < end; t += eighth, i++)
                        acc.Add(new Note(t, eighth * 2, [tones[order[i % 8]]]));
                    HeldBass();
                    break;
                }
                case "waltz":
                    for (var t = c.Tick; t < end; t += beat)
                    {
                        // The place in the bar decides, not the place in the chord: a chord
                        // starting on the second beat gets no bass until the next bar line.
                        if (t % bar == 0) Bass(t, beat, c.Chord.BassPitch(BassLow));
                        else acc.Add(new Note(t, beat * 3 / 4, chord));
                    }
                    break;
                case "oompah" or "rag":
                {
                    var step = style == "rag" ? eighth : beat;
                    for (int t = c.Tick, i = 0; t < end; t += step, i++)
                    {
                        // Steps run bass, chord, fifth, chord and begin again with each chord
                        // symbol, wherever in the bar it falls.
                        if (i % 2 == 1) acc.Add(new Note(t, step * 3 / 4, chord));
                        else Bass(t, step, i % 4 == 0 ? c.Chord.BassPitch(BassLow) : c.Chord.FifthPitch(BassLow));
                    }
                    break;
                }
                default:
                    throw new ScoreException($"block {block.Name}: unknown style '{style}'");
            }
        }
        return (acc, bass);
    }

    /// <summary>
    /// An unknown pattern is only reported while the caller enumerates the hits, because an
    /// iterator runs nothing before that.
    /// </summary>
    static IEnumerable<DrumHit> DrumPattern(Score score, string pattern, int length)
    {
        var beat = score.BeatTicks;
        var bar = score.BarTicks;
        var beats = score.MeterBeats;
        for (var barStart = 0; barStart < length; barStart += bar)
        {
            for (var b = 0; b < beats; b++)
            {
                var t = barStart + b * beat;
                switch (pattern)
                {
                    case "none":
                        break;
                    case "soft":
                        if (b == 0) yield return new DrumHit(t, Drum.Kick, 0.7);
                        yield return new DrumHit(t, Drum.Hat, b == 0 ? 0.6 : 0.4);
                        break;
                    case "waltz":
                        yield return b == 0 ? new DrumHit(t, Drum.Kick, 0.8) : new DrumHit(t, Drum.Hat, 0.5);
                        break;
                    case "beat":
                        // In a four-beat bar the kick falls on beats 0 and 2 and the snare on 1
                        // and 3; other metres get the kick on 0 alone.
                        if (b == 0 || (beats == 4 && b == 2)) yield return new DrumHit(t, Drum.Kick, 0.9);
                        if (b % 2 == 1) yield return new DrumHit(t, Drum.Snare, 0.7);
                        yield return new DrumHit(t, Drum.Hat, 0.5);
                        yield return new DrumHit(t + beat / 2, Drum.Hat, 0.3);
                        break;
                    case "march":
                        yield return b % 2 == 0 ? new DrumHit(t, Drum.Kick, 0.8) : new DrumHit(t, Drum.Snare, 0.6);
                        yield return new DrumHit(t + beat / 2, Drum.Hat, 0.3);
                        break;
                    default:
                        throw new ScoreException($"unknown drum pattern '{pattern}'");
                }
            }
        }
    }
}
