using System.Diagnostics;
using System.Globalization;
using Keymoor;
using NAudio.Midi;
using Tessera;

namespace Bench;

/// <summary>
/// Level generation against the time the MIDI reader alone takes to parse the same bytes, both timed in this run,
/// interleaved: every song the game ships (content/songs and content/local_song), at its catalogue difficulty and
/// sections, then a synthetic three minutes of dense notes in every band.
/// Usage: bench level [SAMPLES]
/// </summary>
public static class LevelBench
{
    // What a level load may cost on the loading screen, absolute and against the reader alone.
    private const double LimitMs = 5.0;
    private const double LimitRatio = 1.1;

    private const int TicksPerQuarterNote = 480;
    private const double SongSeconds = 180;
    private const string Clips = "0;35.064;70.128;105.192;140.256";
    private const string Speeds = "1;1.05;1.1;1.15;1.2";

    public static void Run(string[] args)
    {
        int samples = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : 41;

        var shipped = ShippedSongs();
        if (shipped.Count == 0) Console.WriteLine("  no shipped MIDI file under " + Storage.ContentPath);
        // Both paths compiled at their last tier before any song is timed: each song as it is timed (its sections
        // and speeds take code of their own), over and over until the tiered JIT has had its time.
        var warm = Stopwatch.StartNew();
        var warmer = new MidiNoteGeneratorTest(new Random(1));
        var files = shipped.Select(s => (Bytes: File.ReadAllBytes(s.Path), s.Song)).ToList();
        while (warm.ElapsedMilliseconds < 3000)
            foreach (var (b, song) in files)
            {
                try { _ = new MidiFile(new MemoryStream(b, false), false); } catch (FormatException) { continue; }
                warmer.GenerateNotes(b, song?.difficult ?? Difficulty.Advanced, song?.str_SongClip ?? "0", song?.str_SongSpeed ?? "1");
            }
        var ratios = new List<(string Name, double Ratio, double Ms)>();
        foreach (var (path, song) in shipped)
        {
            byte[] bytes = File.ReadAllBytes(path);
            try { _ = new MidiFile(new MemoryStream(bytes, false), false); }
            catch (FormatException)
            {
                // An enciphered song: the level loader deciphers it first; the same notes as its plain twin.
                Console.WriteLine($"  {Path.GetFileName(path),-32} enciphered, not timed");
                continue;
            }
            var difficulty = song?.difficult ?? Difficulty.Advanced;
            var (ratio, ms) = Ratio(bytes, samples, song?.str_SongClip ?? "0", song?.str_SongSpeed ?? "1", difficulty);
            ratios.Add((Path.GetFileNameWithoutExtension(path), ratio, ms));
            bool pass = ms < LimitMs && ratio <= LimitRatio;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Path.GetFileName(path),-32} {bytes.Length,6} bytes  song {song?.id.ToString(CultureInfo.InvariantCulture) ?? "-",3} at {difficulty,-9} generate {ms,7:F3} ms  {ratio,5:F2}x parse{(pass ? "" : "  (OVER)")}"));
        }
        if (ratios.Count > 0)
        {
            var worst = ratios.MaxBy(r => r.Ratio);
            var largest = shipped.Select(s => new FileInfo(s.Path)).MaxBy(f => f.Length)!;
            Measure.Report($"level of the slowest song to generate ({worst.Name}), against its parse", worst.Ratio, "x", LimitRatio);
            Measure.Report($"level of the largest file ({largest.Name}), against its parse", ratios.First(r => r.Name == Path.GetFileNameWithoutExtension(largest.Name)).Ratio, "x", LimitRatio);
            Measure.Report($"shipped songs over {LimitRatio}x", ratios.Count(r => r.Ratio > LimitRatio), "songs", 0);
        }

        byte[] dense = BuildSong(new Random(20240601), out int noteCount, out int eventCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"synthetic: {dense.Length / 1024.0:F1} KiB MIDI, {eventCount} events, {noteCount} notes over {SongSeconds:F0} s in every band"));
        Compare(dense, samples, Clips, Speeds, null, check: false);
    }

    /// <summary>Median generation time of one level and its ratio to the median parse of the same bytes, both
    /// timed interleaved.</summary>
    private static (double Ratio, double Ms) Ratio(byte[] bytes, int samples, string clips, string speeds, Difficulty difficulty)
    {
        var generator = new MidiNoteGeneratorTest(new Random(1));
        Action parseOnly = () => _ = new MidiFile(new MemoryStream(bytes, false), false);
        Action generate = () => generator.GenerateNotes(bytes, difficulty, clips, speeds);
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 150) { parseOnly(); generate(); }
        int batch = Math.Max(1, (int)Math.Ceiling(2.0 / Math.Max(1e-4, TimeOne(parseOnly))));
        var parse = new List<double>();
        var gen = new List<double>();
        long ignored = 0;
        for (int s = 0; s < samples; s++)
        {
            parse.Add(TimeBatch(batch, parseOnly, ref ignored));
            gen.Add(TimeBatch(batch, generate, ref ignored));
        }
        double p = Median(parse), g = Median(gen);
        return (g / p, g);
    }

    /// <summary>Times the reader alone and the generator (reader included) on the same bytes, interleaved so that
    /// both see the same machine state; checks the limits on the generator's figures when asked.</summary>
    private static void Compare(byte[] bytes, int samples, string clips, string speeds, Difficulty? only, bool check)
    {
        var generator = new MidiNoteGeneratorTest(new Random(1));
        int generated = 0;
        Action parseOnly = () => _ = new MidiFile(new MemoryStream(bytes, false), false);
        Action Generate(Difficulty d) => () =>
            generator.GenerateNotes(bytes, d, clips, speeds, OnComplete: notes => generated = notes.Count);

        var difficulties = only is { } one
            ? new[] { one }.Concat(Enum.GetValues<Difficulty>().Where(d => d != one && d != Difficulty.NUM_TYPE)).ToArray()
            : Enum.GetValues<Difficulty>().Where(d => d != Difficulty.NUM_TYPE).ToArray();

        // Let the JIT settle on both paths before timing either.
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 400)
        {
            parseOnly();
            foreach (var d in difficulties) Generate(d)();
        }

        // A batch long enough for the clock (about 2 ms of parsing) makes one sample.
        int batch = Math.Max(1, (int)Math.Ceiling(2.0 / Math.Max(1e-4, TimeOne(parseOnly))));
        var parse = new List<double>();
        var gen = difficulties.ToDictionary(d => d, _ => new List<double>());
        var alloc = difficulties.ToDictionary(d => d, _ => 0L);
        long parseAlloc = 0;
        for (int s = 0; s < samples; s++)
        {
            parse.Add(TimeBatch(batch, parseOnly, ref parseAlloc));
            foreach (var d in difficulties)
            {
                long a = alloc[d];
                gen[d].Add(TimeBatch(batch, Generate(d), ref a));
                alloc[d] = a;
            }
        }

        double parseMedian = Median(parse);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"NAudio parse only",-22} median {parseMedian,8:F3} ms  alloc {parseAlloc / 1024.0 / samples / batch,8:F1} KiB/run  ({samples} samples of {batch} runs)"));
        bool ok = true;
        foreach (var d in difficulties)
        {
            Generate(d)();
            double median = Median(gen[d]);
            double ratio = median / parseMedian;
            string verdict = "";
            if (check && d == difficulties[0])
            {
                bool pass = median < LimitMs && ratio <= LimitRatio;
                ok &= pass;
                verdict = string.Create(CultureInfo.InvariantCulture,
                    $"  (level of the song; limits {LimitMs} ms and {LimitRatio}x: {(pass ? "ok" : "OVER")})");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"generate " + d,-22} median {median,8:F3} ms  alloc {alloc[d] / 1024.0 / samples / batch,8:F1} KiB/run  {generated,5} notes  {ratio,5:F2}x parse{verdict}"));
        }
        if (check) Console.WriteLine(ok ? "  verdict: ok" : "  verdict: OVER");
    }

    private static double TimeOne(Action action)
    {
        var sw = Stopwatch.StartNew();
        int runs = 0;
        while (sw.Elapsed.TotalMilliseconds < 20) { action(); runs++; }
        return sw.Elapsed.TotalMilliseconds / runs;
    }

    /// <summary>Milliseconds per run over one batch; adds what the batch allocated.</summary>
    private static double TimeBatch(int batch, Action action, ref long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < batch; i++) action();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / batch;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }


    /// <summary>Every shipped MIDI file (largest first) and its catalogue row (null when the catalogue does not name it).</summary>
    private static List<(string Path, ConfigSongDataItem? Song)> ShippedSongs()
    {
        var content = Storage.ContentPath;
        var files = new[] { "songs", "local_song" }
            .Select(f => Path.Combine(content, f))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.mid"))
            .OrderByDescending(f => new FileInfo(f).Length)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        var catalogue = new ConfigSongData();
        var table = Path.Combine(content, "tables", "song_data.tsv");
        bool read = File.Exists(table) && catalogue.LoadFromText(File.ReadAllText(table)).HeaderOk;
        return files.Select(path =>
        {
            var name = "/" + Path.GetFileName(path);
            var song = read ? catalogue.GetAllSong().FirstOrDefault(s => s.urlNoteData.EndsWith(name, StringComparison.Ordinal)) : null;
            return (path, song);
        }).ToList();
    }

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
