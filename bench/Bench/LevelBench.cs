using System.Diagnostics;
using System.Globalization;
using Keymoor;
using NAudio.Midi;

namespace Bench;

/// <summary>
/// Level generation from a large MIDI file (about three minutes of dense notes in every band), against the time
/// the MIDI reader alone takes to parse the same bytes.
/// Usage: bench level [ITERATIONS]
/// </summary>
public static class LevelBench
{
    private const int TicksPerQuarterNote = 480;
    private const double SongSeconds = 180;
    private const string Clips = "0;35.064;70.128;105.192;140.256";
    private const string Speeds = "1;1.05;1.1;1.15;1.2";

    public static void Run(string[] args)
    {
        int iterations = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : 30;
        byte[] bytes = BuildSong(new Random(20240601), out int noteCount, out int eventCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level bench: {bytes.Length / 1024.0:F1} KiB MIDI, {eventCount} events, {noteCount} notes over {SongSeconds:F0} s in every band; {iterations} iterations after warm-up"));

        Action parseOnly = () => _ = new MidiFile(new MemoryStream(bytes, false), false);
        var difficulties = new[] { Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard };
        var generator = new MidiNoteGeneratorTest(new Random(1));
        int generated = 0;
        Action Generate(Difficulty difficulty) => () =>
            generator.GenerateNotes(bytes, difficulty, Clips, Speeds, OnComplete: notes => generated = notes.Count);

        // Let the JIT settle on both paths before timing either.
        for (int i = 0; i < 30; i++)
        {
            parseOnly();
            Generate(difficulties[i % difficulties.Length])();
        }

        var parse = Measure(iterations, parseOnly);
        Report("NAudio parse only", parse, "");
        foreach (var difficulty in difficulties)
        {
            var gen = Measure(iterations, Generate(difficulty));
            Report($"generate {difficulty}", gen,
                $"  {generated} notes, parse is {100 * parse.Median / gen.Median:F0}% of it");
        }
    }

    private readonly record struct Figures(double Median, double Min, double Max, double AllocatedKiB);

    private static Figures Measure(int iterations, Action action)
    {
        action();
        var times = new double[iterations];
        long allocated = 0;
        for (int i = 0; i < iterations; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return new Figures(times[iterations / 2], times[0], times[^1], allocated / 1024.0 / iterations);
    }

    private static void Report(string name, Figures f, string extra) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-20} median {f.Median,8:F2} ms  min {f.Min,8:F2}  max {f.Max,8:F2}  alloc {f.AllocatedKiB,9:F0} KiB/run{extra}"));

    /// <summary>
    /// A tempo track with a few changes, then one track per band (and one for the keys between bands) of
    /// sixteenth notes with chords, flams and long notes mixed in.
    /// </summary>
    private static byte[] BuildSong(Random random, out int noteCount, out int eventCount)
    {
        byte[][] bands =
        {
            new byte[] { 60, 61, 62, 63, 64 },
            new byte[] { 72, 73, 74, 75, 76 },
            new byte[] { 84, 85, 86, 87, 88 },
            new byte[] { 96, 97, 98, 99, 100, 101, 102 },
            new byte[] { 120, 121, 122, 123, 124 },
            new byte[] { 65, 68, 71, 80, 92, 110 },
        };
        var events = new MidiEventCollection(1, TicksPerQuarterNote);
        events.AddTrack();
        // 120 bpm with small drifts every 16 beats.
        long songTicks = (long)(SongSeconds * 2 * TicksPerQuarterNote);
        for (long tick = 0; tick < songTicks; tick += 16 * TicksPerQuarterNote)
            events.AddEvent(new TempoEvent(tick == 0 ? 500000 : 480000 + random.Next(40000), tick), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);

        noteCount = 0;
        const int sixteenth = TicksPerQuarterNote / 4;
        for (int b = 0; b < bands.Length; b++)
        {
            int track = b + 1;
            events.AddTrack();
            int channel = 1 + b % 4;
            events.AddEvent(new PatchChangeEvent(0, channel, b), track);
            for (long tick = 0; tick < songTicks; tick += sixteenth)
            {
                if (random.Next(8) == 0)
                    continue;
                long length = random.Next(6) == 0 ? sixteenth * (2 + random.Next(7)) : sixteenth / 2;
                AddNote(events, track, channel, tick, length, bands[b][random.Next(bands[b].Length)]);
                noteCount++;
                int extra = random.Next(10);
                if (extra == 0)
                {
                    // chord partner a tick or two late
                    AddNote(events, track, channel, tick + random.Next(3), length, bands[b][random.Next(bands[b].Length)]);
                    noteCount++;
                }
                else if (extra == 1)
                {
                    // a flam that the generator thins out
                    AddNote(events, track, channel, tick + 5 + random.Next(10), sixteenth / 3, bands[b][random.Next(bands[b].Length)]);
                    noteCount++;
                }
                if (tick % TicksPerQuarterNote == 0)
                    events.AddEvent(new ControlChangeEvent(tick, channel, MidiController.Expression, random.Next(128)), track);
            }
        }
        events.PrepareForExport();
        eventCount = 0;
        for (int t = 0; t < events.Tracks; t++)
            eventCount += events[t].Count;
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    private static void AddNote(MidiEventCollection events, int track, int channel, long tick, long length, byte key)
    {
        events.AddEvent(new NoteOnEvent(tick, channel, key, 90, 0), track);
        events.AddEvent(new NoteEvent(tick + length, channel, MidiCommandCode.NoteOff, key, 0), track);
    }
}
