using Keymoor;
using NAudio.Midi;
using Tessera;

namespace Game.Tests.Gameplay.Loader;

/// <summary>The generator gives, field for field and lane draw for lane draw, the notes written down in the golden
/// lists beside this test (golden/*.txt). Set TESSERA_WRITE_GOLDEN_NOTES=1 to write them anew from the generator as
/// it is, after a change to its output that is meant.</summary>
public class GeneratorEquivalenceTests
{
    public static TheoryData<string> ShippedSongs()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "songs", "local_song" })
        {
            var dir = Path.Combine(Storage.ContentPath, folder);
            if (!Directory.Exists(dir)) continue;
            // an enciphered copy holds the same notes as its plain song (a test of its own deciphers it)
            foreach (var file in Directory.GetFiles(dir, "*.mid").Where(f => !f.EndsWith("_encrypted.mid", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal))
                data.Add(folder + "/" + Path.GetFileName(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedSongs))]
    public void EveryShippedSongAtEveryDifficulty(string relative)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Storage.ContentPath, relative));
        var golden = new Golden(relative.Replace('/', '-'));
        foreach (var difficulty in Bands)
            golden.Check($"{difficulty}", Generate(bytes, difficulty, "0;20.5;41", "1;1.15;1.3", seed: 11));
        golden.Finish();
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 1, 6)]
    [InlineData(3, 0, 1)]   // one track holding everything
    [InlineData(4, 1, 2)]
    [InlineData(5, 1, 12)]
    [InlineData(6, 1, 80)]  // more tracks than a stack-held head list
    public void RandomFilesAgree(int seed, int format, int tracks)
    {
        var golden = new Golden($"random-{seed}");
        for (int file = 0; file < 12; file++)
        {
            var bytes = RandomFile(new Random(seed * 1000 + file), format, tracks);
            foreach (var difficulty in Bands.Append(Difficulty.NUM_TYPE))
                golden.Check($"file {file} at {difficulty}", Generate(bytes, difficulty, "0;1.5;3;4.5", "1;1.1;0.9;1.3", seed: file));
        }
        golden.Finish();
    }

    [Fact]
    public void TempoEventsOutOfTickOrderAcrossTracksAgree()
    {
        var bytes = new MidiBuilder(480, tracks: 4)
            .Tempo(0, 500000).Tempo(1920, 1000000).Tempo(960, 250000, track: 2).Tempo(480, 400000, track: 3)
            .Note(60, 100, 300).Note(61, 1000, 2000).Note(62, 2100, 2150, track: 2).Note(63, 2400, 2600, track: 3)
            .Build();
        var notes = Generate(bytes, Difficulty.SuperEasy, "0;1", "1;1.2", seed: 4);
        Assert.Equal(4, notes.Count);
        var golden = new Golden("unsorted-tempos");
        golden.Check("unsorted tempos", notes);
        golden.Finish();
    }

    static readonly Difficulty[] Bands =
        { Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard };

    /// <summary>The generator's notes in their log form (every field, floats in their round-trip form), or its
    /// error as one line.</summary>
    static List<string> Generate(byte[] bytes, Difficulty difficulty, string clips, string speeds, int seed)
    {
        List<NoteData>? notes = null;
        string? error = null;
        new MidiNoteGeneratorTest(new Random(seed)).GenerateNotes(bytes, difficulty, clips, speeds,
            OnComplete: n => notes = n, OnError: e => error = e);
        if (error != null) return new List<string> { "error: " + error };
        Assert.NotNull(notes);
        return notes!.Select(n => n.ToString()).ToList();
    }

    /// <summary>One golden file: sections headed "## name", one note per line.</summary>
    sealed class Golden
    {
        static readonly bool Writing = Environment.GetEnvironmentVariable("TESSERA_WRITE_GOLDEN_NOTES") == "1";
        readonly string _file;
        readonly Dictionary<string, List<string>> _expected = new();
        readonly List<string> _written = new();

        public Golden(string name)
        {
            _file = SourceTree.Path("tests", "Game.Tests", "gameplay", "loader", "golden", name + ".txt");
            if (Writing) return;
            Assert.True(File.Exists(_file), $"no golden notes at {_file}");
            List<string>? section = null;
            foreach (var line in File.ReadLines(_file))
            {
                if (line.StartsWith("## ", StringComparison.Ordinal)) _expected[line[3..]] = section = new List<string>();
                else if (line.Length > 0) (section ?? throw new InvalidDataException($"{_file}: a note before any section")).Add(line);
            }
        }

        public void Check(string what, List<string> actual)
        {
            if (Writing)
            {
                _written.Add("## " + what);
                _written.AddRange(actual);
                return;
            }
            Assert.True(_expected.TryGetValue(what, out var expected), $"{_file} has no section '{what}'");
            Assert.True(expected!.Count == actual.Count, $"{what}: {actual.Count} notes instead of {expected.Count}");
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i] == actual[i], $"{what}, note {i}:\n  was  {expected[i]}\n  now  {actual[i]}");
        }

        public void Finish()
        {
            if (!Writing) return;
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            File.WriteAllLines(_file, _written);
        }
    }

    /// <summary>Notes over many keys (every band and the keys between), on several tracks and channels, with
    /// chords across tracks, overlapping notes of one key, note-ons of velocity 0, stray note-offs and tempo changes
    /// on more than one track.</summary>
    static byte[] RandomFile(Random r, int format, int tracks)
    {
        int trackCount = format == 0 ? 1 : tracks;
        var events = new MidiEventCollection(format, 480);
        for (int t = 0; t < trackCount; t++) events.AddTrack();
        events.AddEvent(new TempoEvent(500000, 0), 0);
        for (int i = 0; i < 4; i++)
            events.AddEvent(new TempoEvent(300000 + r.Next(500000), r.Next(1, 20000)), r.Next(trackCount));
        int[] keys = { 59, 60, 62, 64, 65, 68, 71, 72, 74, 76, 80, 84, 86, 88, 90, 96, 99, 102, 110, 120, 122, 124, 127 };
        for (int n = 0; n < 300; n++)
        {
            int track = r.Next(trackCount);
            int channel = 1 + r.Next(3);
            int key = keys[r.Next(keys.Length)];
            long on = r.Next(0, 20000);
            // mostly on a grid, so that chords and equal ticks across tracks happen
            if (r.Next(3) > 0) on -= on % 60;
            long length = r.Next(4) == 0 ? 60 + r.Next(900) : r.Next(0, 100);
            events.AddEvent(new NoteOnEvent(on, channel, key, 1 + r.Next(127), 0), track);
            bool zeroOn = r.Next(4) == 0;
            events.AddEvent(new NoteEvent(on + length, channel, zeroOn ? MidiCommandCode.NoteOn : MidiCommandCode.NoteOff, key, 0), track);
            if (r.Next(25) == 0)
                events.AddEvent(new NoteEvent(r.Next(0, 20000), channel, MidiCommandCode.NoteOff, key, 0), track);
            if (r.Next(10) == 0)
                events.AddEvent(new ControlChangeEvent(on, channel, MidiController.Sustain, r.Next(128)), track);
        }
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}
