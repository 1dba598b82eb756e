using NAudio.Midi;

namespace SongMaker.Tests;

/// <summary>A tile as the game's level generator makes it out of the note data.</summary>
public sealed record ReadTile(double Time, double Duration, int Lanes, int Key);

/// <summary>
/// Reads one difficulty out of a note-data file the way the game's generator does: keys of the band only,
/// note-offs paired with the newest pending note-on of their key, times through the (single) tempo, held when
/// longer than 86 ticks, notes within 5 ms folded into one two-lane tile, and notes that start within 10 ms of,
/// less than 0.1 s after, or inside one of the two newest tiles dropped. Counts what it drops.
/// </summary>
public static class GameReading
{
    public static readonly (int Low, int High)[] Bands = [(60, 64), (72, 76), (84, 88), (96, 102), (120, 124)];

    public static int BandOf(int key)
    {
        for (var i = 0; i < Bands.Length; i++)
            if (key >= Bands[i].Low && key <= Bands[i].High) return i;
        return 1;
    }

    public static (List<ReadTile> Tiles, int Dropped, int Folded) Read(MidiFile midi, int band)
    {
        var tempo = midi.Events.SelectMany(t => t).OfType<TempoEvent>().Single();
        var secondsPerTick = tempo.MicrosecondsPerQuarterNote / 1_000_000.0 / midi.DeltaTicksPerQuarterNote;
        var merged = midi.Events.SelectMany((track, ti) => track.Select((e, i) => (e, ti, i)))
            .OrderBy(x => x.e.AbsoluteTime).ThenBy(x => x.ti).ThenBy(x => x.i).Select(x => x.e);
        var pending = new Dictionary<int, Stack<long>>();
        var tiles = new List<ReadTile>();
        int dropped = 0, folded = 0;
        foreach (var e in merged)
        {
            if (e is not NoteEvent n) continue;
            var isOn = e.CommandCode == MidiCommandCode.NoteOn && n.Velocity > 0;
            var isOff = e.CommandCode == MidiCommandCode.NoteOff || e.CommandCode == MidiCommandCode.NoteOn && n.Velocity == 0;
            if (isOn)
            {
                if (!pending.TryGetValue(n.NoteNumber, out var s)) pending[n.NoteNumber] = s = new Stack<long>();
                s.Push(e.AbsoluteTime);
                continue;
            }
            if (!isOff) continue;
            var on = pending[n.NoteNumber].Pop();
            if (BandOf(n.NoteNumber) != band) continue;
            var time = on * secondsPerTick;
            var duration = e.AbsoluteTime - on > 86 ? (e.AbsoluteTime - on) * secondsPerTick : 0;
            var decided = false;
            for (var back = 1; back <= 2 && back <= tiles.Count && !decided; back++)
            {
                var prev = tiles[^back];
                var d = Math.Abs(prev.Time - time);
                if (d < 0.005)
                {
                    tiles[^back] = prev with { Lanes = prev.Lanes + 1 };
                    folded++;
                    decided = true;
                }
                else if (d < 0.01 || time < prev.Time + (prev.Duration > 0 ? prev.Duration : 0.1))
                {
                    dropped++;
                    decided = true;
                }
            }
            if (!decided) tiles.Add(new ReadTile(time, duration, 1, n.NoteNumber));
        }
        return (tiles, dropped, folded);
    }

    /// <summary>Section marks of a tile list: 1 on the first, 2k / 2k+1 around the end of section k, 2S on the last.</summary>
    public static int[] Marks(IReadOnlyList<ReadTile> tiles, IReadOnlyList<float> sectionStarts)
    {
        var n = tiles.Count;
        var section = tiles.Select(t => Math.Max(0, sectionStarts.Count(s => s <= (float)t.Time) - 1) + 1).ToArray();
        var marks = Enumerable.Repeat(-1, n).ToArray();
        marks[0] = 1;
        marks[n - 1] = 2 * sectionStarts.Count;
        for (var i = 1; i < n - 2; i++)
            if (section[i] != section[i + 1])
            {
                marks[i] = 2 * section[i];
                marks[i + 1] = 2 * section[i] + 1;
            }
        return marks;
    }

    /// <summary>Section start times as the song record's parser reads them: split at "," and ";", bad pieces skipped.</summary>
    public static List<float> ParseList(string text) =>
        text.Split([',', ';'])
            .Where(p => p.Length > 0 && !p.Contains(' '))
            .Select(p => float.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? (float?)v : null)
            .Where(v => v.HasValue).Select(v => v!.Value).ToList();
}
