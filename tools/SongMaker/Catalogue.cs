/*
 * Turns a folder of scores into song files and a song table. Build loads each score as a Song,
 * arranged and charted in memory, then handles the songs in parallel: note data and covers are
 * written when their bytes differ, audio when it is forced, missing or its stamp no longer
 * matches. Only when all songs are done does it write the song table and the album pictures.
 * LoadScores first refuses duplicate ids and file names, so the parallel work starts from distinct
 * songs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace SongMaker;

/// <summary>One song made from its score: the laid-out music, its charts and its files.</summary>
public sealed class Song
{
    public required Score Score { get; init; }
    public required Arrangement Arrangement { get; init; }
    public required IReadOnlyList<Tile>[] Bands { get; init; }
    public required SongFiles Files { get; init; }

    public static Song Make(Score score, string contentRoot)
    {
        var arrangement = Arranger.Arrange(score);
        return new Song { Score = score, Arrangement = arrangement, Bands = Charter.Chart(arrangement), Files = new SongFiles(contentRoot, score) };
    }

    public Dictionary<string, string> Record => SongRecord.Row(Score, Files, Arrangement.Sections);

    /// <summary>Where the preview starts: the score's choice, else the second section.</summary>
    public double PreviewStart => Score.PreviewStart ?? Arrangement.Seconds(Arrangement.Sections[1].Tick);
}

/// <summary>Builds the catalogue: note data, covers, audio that is missing or stale, and the song table.</summary>
public static class Catalogue
{
    // Bump when the synthesiser or the laying out of the music changes, so that make-songs renders every song again.
    public const int SynthVersion = 3;
    /// <summary>
    /// This isn't part of the stamp, so a new value alone doesn't make existing previews stale;
    /// SynthVersion has to go up with it.
    /// </summary>
    public const double PreviewSeconds = 15;

    /// <summary>The scores in catalogue order (file name order; the tutorial's file sorts first).</summary>
    public static List<Score> LoadScores(string scoresDir)
    {
        // Ordinal order doesn't depend on the machine's culture, so the catalogue comes out in the
        // same order everywhere.
        var scores = Directory.GetFiles(scoresDir, "*.txt").Order(StringComparer.Ordinal).Select(ScoreParser.Load).ToList();
        foreach (var dup in scores.GroupBy(s => s.Id).Where(g => g.Count() > 1))
            throw new ScoreException($"song id {dup.Key} is used by more than one score");
        // The stamp is named after File, and songs are built in parallel, so two scores with one
        // name could write the same file at once.
        foreach (var dup in scores.GroupBy(s => s.File).Where(g => g.Count() > 1))
            throw new ScoreException($"file name {dup.Key} is used by more than one score");
        return scores;
    }

    public static List<Song> LoadSongs(string scoresDir, string contentRoot) =>
        LoadScores(scoresDir).Select(s => Song.Make(s, contentRoot)).ToList();

    public static bool AudioIsCurrent(Song song) =>
        File.Exists(song.Files.PathOf(song.Files.Audio)) && File.Exists(song.Files.PathOf(song.Files.Preview))
        && File.Exists(StampPath(song)) && File.ReadAllText(StampPath(song)) == Stamp(song);

    /// <summary>Renders the song's audio and preview.</summary>
    public static void RenderAudio(Song song)
    {
        Directory.CreateDirectory(song.Files.Directory);
        var audio = Synth.Render(song.Arrangement);
        Wav.Write(song.Files.PathOf(song.Files.Audio), audio, Synth.SampleRate);
        Wav.Write(song.Files.PathOf(song.Files.Preview), Synth.Preview(audio, song.PreviewStart, PreviewSeconds), Synth.SampleRate);
        // Written last, so that a stale song whose render breaks off keeps a stamp that doesn't
        // match, or none, and is rendered again next time.
        File.WriteAllText(StampPath(song), Stamp(song));
    }

    /// <summary>Writes the note data and cover when they changed, and for a built-in song its enciphered copy
    /// ("NAME_encrypted.mid") under <paramref name="songKey"/>; returns whether anything was written.</summary>
    public static bool WriteNoteDataAndCover(Song song, (string Key, byte[] Salt)? songKey = null)
    {
        Directory.CreateDirectory(song.Files.Directory);
        var midi = NoteDataMidi.Write(song.Arrangement, song.Bands);
        var wrote = WriteIfChanged(song.Files.PathOf(song.Files.Midi), midi);
        // Without a key, or outside the local_song folder, no enciphered copy is written.
        if (songKey is { } k && song.Files.Folder == "local_song")
            wrote |= WriteIfChanged(song.Files.PathOf(song.Files.EncipheredMidi), SongCipher.Encipher(midi, k.Key, k.Salt));
        // The |= runs its right side even if wrote is already true; with || a changed midi file
        // would keep the cover from being written.
        wrote |= WriteIfChanged(song.Files.PathOf(song.Files.Cover), Cover.Png(song.Score));
        return wrote;
    }

    public static void Build(string scoresDir, string contentRoot, string tablePath, bool forceAudio, TextWriter log,
        (string Key, byte[] Salt)? songKey = null)
    {
        var clock = Stopwatch.StartNew();
        var songs = LoadSongs(scoresDir, contentRoot);
        // Songs finish on several threads, so the names need a collection that takes parallel
        // adds; it keeps no useful order, hence the sorting in the log line.
        var rendered = new ConcurrentBag<string>();
        Parallel.ForEach(songs, song =>
        {
            if (WriteNoteDataAndCover(song, songKey)) log.WriteLine($"  wrote note data / cover of {song.Score.File}");
            if (forceAudio || !AudioIsCurrent(song))
            {
                var t = Stopwatch.StartNew();
                RenderAudio(song);
                rendered.Add($"{song.Score.File} ({t.Elapsed.TotalSeconds:0.0} s)");
            }
        });
        // ForEach has waited for all songs, and if one threw, this line isn't reached and the old
        // table stays. Rows follow songs, so they keep catalogue order whichever song finished
        // first.
        SongRecord.WriteTable(tablePath, songs.Select(s => s.Record).ToList());
        WriteAlbumPictures(Path.Combine(Path.GetDirectoryName(tablePath)!, "song_pack.tsv"), Path.Combine(contentRoot, "songs"), log);
        log.WriteLine($"{songs.Count} songs; rendered {rendered.Count}: {string.Join(", ", rendered.Order())}");
        log.WriteLine($"table: {tablePath}; took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Paints the picture of every album of the album table (content/songs/album_ID.png).</summary>
    public static void WriteAlbumPictures(string albumTable, string folder, TextWriter log)
    {
        // A missing or empty album table just means no pictures, but one without an id column is
        // an error.
        if (!File.Exists(albumTable)) return;
        var lines = File.ReadAllLines(albumTable).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0) return;
        var idCol = Array.IndexOf(lines[0].Split('\t'), "id");
        if (idCol < 0) throw new InvalidDataException($"{albumTable}: header has no 'id' column");
        Directory.CreateDirectory(folder);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            if (idCol >= cells.Length || !int.TryParse(cells[idCol], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
            if (WriteIfChanged(Path.Combine(folder, $"album_{id}.png"), Cover.AlbumPng(id))) log.WriteLine($"  wrote picture of album {id}");
        }
    }

    static string StampPath(Song song) => song.Files.PathOf(song.Score.File + ".stamp");

    /// <summary>
    /// Hashes the version and the score's current text, so any edit to the score, even one that
    /// changes no note, makes the audio stale.
    /// </summary>
    static string Stamp(Song song) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{SynthVersion}\n{File.ReadAllText(song.Score.SourcePath)}")));

    static bool WriteIfChanged(string path, byte[] bytes)
    {
        // Equal bytes leave the file and its timestamp alone.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        // Writing beside the target and then moving over it means that a failed write leaves the
        // old file whole.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
        return true;
    }
}
