/*
 * Checks the committed MIDI file of a song from two sides: against the tool's own arrangement,
 * bands and record, and through GameReading, which rebuilds tiles from the raw events by the
 * game's rules. The theories take score file names from Content.SongFiles and fetch the song
 * through Content.Get. They only read the loaded songs, so their order does not matter. Nearest,
 * at the end, measures how far a tile lies from the closest onset.
 */
using NAudio.Midi;

namespace SongMaker.Tests;

/// <summary>The committed note data of every song, read the way the game reads it.</summary>
public class NoteDataTests
{
    static MidiFile Load(Song song) => new(song.Files.PathOf(song.Files.Midi), false);

    static List<float> Clip(Song song) => GameReading.ParseList(song.Record["str_SongClip"]);

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Note_data_is_current_with_its_score(string file)
    {
        var song = Content.Get(file);
        var committed = File.ReadAllBytes(song.Files.PathOf(song.Files.Midi));
        // Compared byte for byte, so a change to the writer, the arrangement or a score fails here
        // until the file is generated again.
        Assert.True(committed.AsSpan().SequenceEqual(NoteDataMidi.Write(song.Arrangement, song.Bands)),
            $"{song.Files.Midi} is stale: run tools/make-songs.sh");
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Note_data_is_a_format_1_file_with_one_tempo_at_the_start(string file)
    {
        var midi = Load(Content.Get(file));
        Assert.Equal(1, midi.FileFormat);
        Assert.Equal(6, midi.Tracks);
        var tempo = Assert.Single(midi.Events.SelectMany(t => t).OfType<TempoEvent>());
        Assert.Equal(0, tempo.AbsoluteTime);
        // The first track carries the tempo and the section markers that a later test reads, so
        // notes belong in the other five.
        Assert.Empty(midi.Events[0].OfType<NoteEvent>());
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Every_band_has_notes_and_no_note_falls_outside_the_bands(string file)
    {
        var midi = Load(Content.Get(file));
        // A note-on with velocity 0 acts as a note-off in MIDI, so it is filtered out before keys
        // are counted.
        var keys = midi.Events.SelectMany(t => t).OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => n.NoteNumber).ToList();
        // This must hold before the count below means anything, because BandOf answers 1 for a key
        // outside the bands and a stray note would count towards band 1.
        Assert.All(keys, k => Assert.Contains(GameReading.Bands, b => k >= b.Low && k <= b.High));
        for (var band = 0; band < 5; band++)
            Assert.True(keys.Count(k => GameReading.BandOf(k) == band) >= 20, $"band {band} has too few notes");
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void The_game_keeps_every_tile_the_tool_wrote(string file)
    {
        var song = Content.Get(file);
        var midi = Load(song);
        for (var band = 0; band < 5; band++)
        {
            // The folded count is ignored because a two-key tile is expected to fold; the lane
            // comparison below covers it.
            var (tiles, dropped, _) = GameReading.Read(midi, band);
            var written = song.Bands[band];
            Assert.Equal(0, dropped);
            Assert.Equal(written.Count, tiles.Count);
            for (var i = 0; i < tiles.Count; i++)
            {
                // Both times are rounded to four decimals before they are compared.
                Assert.Equal(song.Arrangement.Seconds(written[i].Tick), tiles[i].Time, 4);
                Assert.Equal(written[i].Keys.Length, tiles[i].Lanes);
                // Only held or not held is compared, not the length: the reader gives duration 0
                // to a note of 86 ticks or less.
                Assert.Equal(written[i].Hold > 0, tiles[i].Duration > 0);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Harder_bands_are_denser_and_the_chart_has_held_and_two_lane_tiles(string file)
    {
        var midi = Load(Content.Get(file));
        var read = Enumerable.Range(0, 5).Select(b => GameReading.Read(midi, b).Tiles).ToArray();
        // Counts lanes rather than tiles, so a two-lane tile adds 2.
        var presses = read.Select(t => t.Sum(x => x.Lanes)).ToArray();
        for (var b = 1; b < 5; b++)
            Assert.True(presses[b] > presses[b - 1], $"band {b} ({presses[b]} presses) is not denser than band {b - 1} ({presses[b - 1]})");
        Assert.Contains(read.SelectMany(t => t), t => t.Duration > 0);
        Assert.Contains(read[3], t => t.Lanes == 2);
        Assert.Contains(read[4], t => t.Lanes == 2);
        // A third note within 5 ms of a tile would fold into it as well and give 3 lanes, which
        // fails here.
        Assert.All(read.SelectMany(t => t), t => Assert.InRange(t.Lanes, 1, 2));
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Sections_of_the_record_match_the_marks_of_the_note_data(string file)
    {
        var song = Content.Get(file);
        var midi = Load(song);
        // Microseconds per quarter over ticks per quarter: 500,000 at 480 ticks gives about
        // 0.00104 s a tick.
        var secondsPerTick = midi.Events[0].OfType<TempoEvent>().Single().MicrosecondsPerQuarterNote / 1e6 / midi.DeltaTicksPerQuarterNote;
        var markers = midi.Events[0].OfType<TextEvent>().Where(e => e.MetaEventType == MetaEventType.Marker)
            .Select(e => e.AbsoluteTime * secondsPerTick).ToList();
        var clip = Clip(song);
        var speeds = GameReading.ParseList(song.Record["str_SongSpeed"]);

        Assert.True(clip.Count >= 3, "a song has at least three sections");
        Assert.Equal(clip.Count, speeds.Count);
        Assert.Equal(clip.Count, markers.Count);
        Assert.All(speeds, s => Assert.InRange(s, 0.8f, 1.6f));
        // The recorded start may lie up to 2 ms before its marker but not after it, so that a tile
        // on the marker already counts as the new section.
        for (var i = 0; i < clip.Count; i++)
            Assert.InRange(markers[i] - clip[i], 0, 0.002);

        // every band crosses every section boundary away from its ends, so all section marks are set
        for (var band = 0; band < 5; band++)
        {
            var tiles = GameReading.Read(midi, band).Tiles;
            var marks = GameReading.Marks(tiles, clip);
            // With three sections the marks must be 1 to 6: 1 on the first tile, 2 and 3 around
            // the first boundary, 4 and 5 around the second, 6 on the last. A boundary too close
            // to the end of the band is not marked by Marks and leaves a gap here.
            Assert.Equal(Enumerable.Range(1, 2 * clip.Count), marks.Where(m => m > 0).Distinct().Order());
        }
        // a section opens with its phrase: the first tile from its marker on comes within a bar and reads as the new section
        var normal = GameReading.Read(midi, 2).Tiles;
        // The time of the tick one bar in serves as the bar's length, which relies on a single
        // tempo and on tick 0 being second 0.
        var bar = song.Arrangement.Seconds(song.Score.BarTicks);
        for (var i = 1; i < clip.Count; i++)
        {
            var first = normal.First(t => t.Time >= markers[i] - 1e-6);
            Assert.InRange(first.Time - markers[i], -1e-6, bar + 1e-6);
            // Cast to float because Marks compares the same way; a double could pass here and
            // still be read as the old section.
            Assert.True((float)first.Time >= clip[i]);
        }
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Every_tile_falls_on_a_note_onset_of_the_rendered_music(string file)
    {
        var song = Content.Get(file);
        var midi = Load(song);
        // Sorted because Nearest does a binary search.
        var melody = song.Arrangement.MelodyOnsets.Order().ToArray();
        var music = song.Arrangement.MusicOnsets.Order().ToArray();
        for (var band = 0; band < 5; band++)
        {
            // the hardest band also plays accompaniment notes between melody notes
            var onsets = band == 4 ? music : melody;
            foreach (var tile in GameReading.Read(midi, band).Tiles)
                Assert.True(Nearest(onsets, tile.Time) <= 0.005, $"band {band}: tile at {tile.Time:0.000} s is on no onset");
        }
    }

    /// <summary>
    /// Distance from t to the closest element of an ascending array; an empty array gives
    /// double.MaxValue, so a tile checked against no onsets fails.
    /// </summary>
    internal static double Nearest(double[] sorted, double t)
    {
        var i = Array.BinarySearch(sorted, t);
        if (i >= 0) return 0;
        // A miss returns the complement of the index of the first larger element. For 1.0 and 2.0
        // with t = 1.3 that index is 1, so the distances are 0.7 above and 0.3 below, and 0.3 is
        // returned.
        i = ~i;
        var best = double.MaxValue;
        if (i < sorted.Length) best = sorted[i] - t;
        if (i > 0) best = Math.Min(best, t - sorted[i - 1]);
        return best;
    }
}
