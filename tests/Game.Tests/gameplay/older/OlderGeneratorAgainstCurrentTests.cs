using System.Text.Json;
using Keymoor;
using Tessera;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older generator against the current one on every shipped MIDI file at every difficulty, each with
/// its catalogue record: where their notes differ, and that each difference is one the older rules give.</summary>
public class OlderGeneratorAgainstCurrentTests(ITestOutputHelper output)
{
    // The two compute a note's time by different roads through the same tempo; this is rounding, not a rule.
    const float SameTime = 1e-5f;

    static readonly Difficulty[] Bands =
        { Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard };

    /// <summary>Why a field differs, as the older rules give it.</summary>
    const string NoDurationScale = "durationScaleApplied 0";
    const string ThirdSectionScale = "timeAppearScaleApplied from the third section on";
    const string NoChords = "no dual notes for song ids 5 and 8";

    static List<ConfigSongDataItem> Catalogue()
    {
        var table = new ConfigSongData();
        var r = table.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv")));
        Assert.True(r.HeaderOk && r.Errors.Count == 0, r.ErrorText);
        return table.records;
    }

    static float ShippedSkipWindow()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Storage.ContentPath, "config", "game_config.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("TIME_MAXIMUM_SKIP_NOTE").GetSingle();
    }

    [Fact]
    public void EveryShippedSongAndDifficulty_DiffersOnlyAsTheOlderRulesSay()
    {
        float skip = ShippedSkipWindow();
        var songs = Catalogue();
        Assert.True(songs.Count >= 25);
        Assert.All(songs, s => Assert.True(s.IsTraditionalFile, $"song {s.id} is not marked traditional"));

        // reason -> the cases (song, difficulty) that show it
        var reasons = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var unexplained = new List<string>();
        int compared = 0;
        foreach (var song in songs)
        {
            var folder = song.IsLocalFile ? "local_song" : "songs";
            var bytes = File.ReadAllBytes(Path.Combine(Storage.ContentPath, folder, LevelLoader2.UrlFileName(song.urlNoteData)));
            foreach (var band in Bands)
            {
                var current = Current(bytes, band, song);
                var older = Older(bytes, band, song, skip);
                var where = $"song {song.id} at {band}";
                if (current.Count != older.Count)
                {
                    unexplained.Add($"{where}: {older.Count} notes, the current generator makes {current.Count}");
                    continue;
                }
                for (int i = 0; i < current.Count; i++)
                {
                    foreach (var (field, reason) in Differences(current[i], older[i], song))
                    {
                        if (reason == null) unexplained.Add($"{where}, note {i}: {field} {Show(current[i])} / {Show(older[i])}");
                        else (reasons.TryGetValue(reason, out var set) ? set : reasons[reason] = new SortedSet<string>()).Add(where);
                    }
                    compared++;
                }
            }
        }

        foreach (var (reason, cases) in reasons)
            output.WriteLine($"{reason}: {cases.Count} cases ({string.Join(", ", cases.Take(6))}{(cases.Count > 6 ? ", ..." : "")})");
        Assert.True(unexplained.Count == 0, string.Join("\n", unexplained.Take(20)));
        Assert.True(compared > 10000, $"only {compared} notes compared");

        // every shipped song has long notes, and sections sped up after the first
        Assert.Equal(songs.Count * Bands.Length, reasons[NoDurationScale].Count + MissingLongNotes(songs));
        Assert.Contains(ThirdSectionScale, reasons.Keys);
        // the chords the two songs hold stay single notes; no other song is touched by that rule
        Assert.All(reasons.GetValueOrDefault(NoChords) ?? new SortedSet<string>(),
            c => Assert.True(c.StartsWith("song 5 ", StringComparison.Ordinal) || c.StartsWith("song 8 ", StringComparison.Ordinal), c));
        Assert.Contains(reasons[NoChords], c => c.StartsWith("song 5 ", StringComparison.Ordinal));
        Assert.Contains(reasons[NoChords], c => c.StartsWith("song 8 ", StringComparison.Ordinal));
        // the shipped skip window is the current generator's own
        Assert.Equal(0.01f, skip);
    }

    /// <summary>The fields in which the older note differs from the current one, with the older rule that gives
    /// the difference (null when none does). Lanes are drawn at random: only their parity is compared.</summary>
    static IEnumerable<(string Field, string? Reason)> Differences(NoteData current, NoteData older, ConfigSongDataItem song)
    {
        if (Math.Abs(current.timeAppear - older.timeAppear) > SameTime) yield return ("timeAppear", null);
        if (Math.Abs(current.duration - older.duration) > SameTime) yield return ("duration", null);
        if (current.nodeID != older.nodeID) yield return ("nodeID", null);
        if (current.indexTrack != older.indexTrack) yield return ("indexTrack", null);
        if (current.speedBegin != older.speedBegin) yield return ("speedBegin", null);
        if (current.noteOrder != older.noteOrder) yield return ("noteOrder", null);
        if (current.noteEvent != older.noteEvent) yield return ("noteEvent", null);
        if (current.isLastNote != older.isLastNote) yield return ("isLastNote", null);
        if (current.timeKeepSong != older.timeKeepSong) yield return ("timeKeepSong", null);
        if (current.stringIndex % 2 != older.stringIndex % 2) yield return ("stringIndex parity", null);

        if (current.durationScaleApplied != older.durationScaleApplied)
        {
            bool rule = older.durationScaleApplied == 0f && Math.Abs(current.durationScaleApplied - current.duration / current.speedBegin) <= SameTime;
            yield return ("durationScaleApplied", rule ? NoDurationScale : null);
        }
        if (Math.Abs(current.timeAppearScaleApplied - older.timeAppearScaleApplied) > SameTime)
        {
            // from its own section's start: c + (t - c) / s, where the current one counts from the loop clock's
            var clips = song.SongTrackClip;
            var speeds = song.SongTrackSpeed;
            int k = older.indexTrack - 1;
            bool rule = k >= 2 && k < clips.Count
                && Math.Abs(older.timeAppearScaleApplied - (clips[k] + (older.timeAppear - clips[k]) / speeds[k])) <= 1e-4f;
            yield return ("timeAppearScaleApplied", rule ? ThirdSectionScale : null);
        }
        if (current.type != older.type)
        {
            bool rule = song.id is 5 or 8
                && (current.type, older.type) is (NoteDataType.Dual_Single, NoteDataType.Single) or (NoteDataType.Dual_Multi, NoteDataType.Multi);
            yield return ("type", rule ? NoChords : null);
        }
    }

    /// <summary>Cases without a long note, where the duration rule can show no difference.</summary>
    static int MissingLongNotes(List<ConfigSongDataItem> songs)
    {
        int n = 0;
        foreach (var song in songs)
        {
            var folder = song.IsLocalFile ? "local_song" : "songs";
            var bytes = File.ReadAllBytes(Path.Combine(Storage.ContentPath, folder, LevelLoader2.UrlFileName(song.urlNoteData)));
            foreach (var band in Bands)
                if (!Current(bytes, band, song).Any(x => x.duration > 0)) n++;
        }
        return n;
    }

    static string Show(NoteData n) => FormattableString.Invariant(
        $"[{n.timeAppear:R} {n.duration:R} {n.type} {n.nodeID} s{n.indexTrack} e{n.noteEvent} scaled {n.timeAppearScaleApplied:R} lane {n.stringIndex}]");

    static List<NoteData> Current(byte[] bytes, Difficulty band, ConfigSongDataItem song)
    {
        List<NoteData>? notes = null;
        new MidiNoteGeneratorTest(new Random(5)).GenerateNotes(bytes, band, song.str_SongClip, song.str_SongSpeed, OnComplete: n => notes = n);
        return notes!;
    }

    static List<NoteData> Older(byte[] bytes, Difficulty band, ConfigSongDataItem song, float skip)
    {
        List<NoteData>? notes = null;
        string? error = null;
        new MidiNoteGenerator(() => song, () => skip, new Random(5), _ => { })
            .GenerateNotes(bytes, band, OnComplete: n => notes = n, OnError: e => error = e);
        Assert.Null(error);
        return notes!;
    }
}
