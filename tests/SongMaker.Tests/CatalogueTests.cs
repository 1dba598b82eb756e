using System.Globalization;

namespace SongMaker.Tests;

/// <summary>The song table as shipped, and the way the tool writes it.</summary>
public class CatalogueTests
{
    static List<Dictionary<string, string>> ReadTable(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        var header = lines[0].Split('\t');
        return lines.Skip(1).Select(l =>
        {
            var cells = l.Split('\t');
            Assert.Equal(header.Length, cells.Length);
            return header.Zip(cells).ToDictionary(p => p.First, p => p.Second);
        }).ToList();
    }

    [Fact]
    public void Table_has_a_row_per_song_in_catalogue_order_with_files_that_exist()
    {
        var rows = ReadTable(Content.TablePath);
        var songs = Content.Songs;
        foreach (var column in new[] { "id", "songName", "singerName", "urlNoteData", "urlAudioFile", "str_SongClip", "str_SongSpeed", "isLocalFile" })
            Assert.True(rows[0].ContainsKey(column), $"the song table has no column {column}");
        Assert.True(songs.Count >= 25);
        Assert.Equal(songs.Select(s => s.Score.Id.ToString(CultureInfo.InvariantCulture)), rows.Take(songs.Count).Select(r => r["id"]));
        foreach (var (song, row) in songs.Zip(rows))
        {
            // the table is current: every column the tool knows holds what the score makes of it
            foreach (var (column, value) in song.Record.Where(kv => row.ContainsKey(kv.Key)))
                Assert.True(value == row[column], $"song {row["id"]}: {column} is '{row[column]}', the score makes '{value}'; run tools/make-songs.sh");
            var folder = row["isLocalFile"] == "1" ? "local_song" : "songs";
            foreach (var column in new[] { "urlNoteData", "urlAudioFile", "urlPreview", "coverUrl" }.Where(row.ContainsKey))
            {
                Assert.StartsWith("{CONTENT_URL}/" + folder + "/", row[column]);
                var name = row[column][(row[column].LastIndexOf('/') + 1)..];
                Assert.Matches("^[a-z0-9_]+\\.(mid|wav|png)$", name);
                Assert.Equal(Path.Combine(Content.ContentDir, folder, name), song.Files.PathOf(name));
            }
            Assert.True(File.Exists(song.Files.PathOf(song.Files.Midi)));
            var png = File.ReadAllBytes(song.Files.PathOf(song.Files.Cover));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Contains(row["isChangePitch"], new[] { "true", "false" });
            foreach (var column in new[] { "id", "isLocalFile", "priceRuby", "priceCoin", "levelUnlock", "unlockWithVideo", "eventSong", "Category" }.Where(row.ContainsKey))
                Assert.True(int.TryParse(row[column], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _), $"{column} = '{row[column]}'");
            Assert.True(double.Parse(row["beginDistanceBySecond"], CultureInfo.InvariantCulture) > 0);
            Assert.StartsWith("Original by ", row["singerName"]);
        }
    }

    [Fact]
    public void Tutorial_comes_first_is_built_in_free_and_short()
    {
        var first = Content.Songs[0];
        Assert.Equal("1", first.Record["isLocalFile"]);
        Assert.Equal("NONE", first.Record["types_Str"]);
        Assert.Equal("0", first.Record["levelUnlock"]);
        var length = first.Arrangement.Seconds(first.Arrangement.TotalTicks);
        Assert.True(length <= 60, $"tutorial lasts {length:0} s");
        Assert.True(Content.Songs.Skip(1).All(s => s.Arrangement.Seconds(s.Arrangement.TotalTicks) > length));
        // never hurried
        var normal = first.Bands[2].Select(t => first.Arrangement.Seconds(t.Tick)).ToList();
        Assert.True(normal.Zip(normal.Skip(1)).All(p => p.Second - p.First >= 0.5));
    }

    [Fact]
    public void Catalogue_spreads_over_unlock_kinds_themes_and_tempos()
    {
        var records = Content.Songs.Select(s => s.Record).ToList();
        foreach (var kind in new[] { "NONE", "COIN", "RUBY", "LEVEL", "UNLOCK_BY_VIDEO", "VIP" })
            Assert.Contains(records, r => r["types_Str"] == kind);
        Assert.Contains(records, r => int.Parse(r["priceRuby"], CultureInfo.InvariantCulture) > 0);
        Assert.Contains(records, r => int.Parse(r["priceCoin"], CultureInfo.InvariantCulture) > 0);
        Assert.Contains(records, r => r["unlockWithVideo"] == "1");
        Assert.True(records.Select(r => r["ActionPhase"]).Distinct().Count() >= 3);
        Assert.True(records.Select(r => r["typeSong"]).Distinct().Count() >= 2);
        Assert.True(Content.Songs.Select(s => s.Score.Tempo).Distinct().Count() >= 6);
        Assert.True(Content.Songs.Select(s => s.Score.MeterBeats).Distinct().Count() >= 3);
    }

    [Fact]
    public void Writing_an_existing_table_keeps_its_header_other_columns_and_other_rows()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "song_data.tsv");
            File.WriteAllText(path,
                "songName\tid\tpackid\tpriceRuby\n" +
                "Old name\t2\tpack7\t99\n" +
                "Someone else's\t900\tpack1\t5\n");
            SongRecord.WriteTable(path, [Row("1", "First"), Row("2", "Second")]);
            var lines = File.ReadAllLines(path);
            Assert.Equal("songName\tid\tpackid\tpriceRuby", lines[0]);
            Assert.Equal("First\t1\t\t0", lines[1]);
            Assert.Equal("Second\t2\tpack7\t0", lines[2]);
            Assert.Equal("Someone else's\t900\tpack1\t5", lines[3]);
            Assert.Equal(4, lines.Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Writing_a_new_table_writes_every_known_column()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "tables", "song_data.tsv");
            SongRecord.WriteTable(path, [Row("1", "First")]);
            var lines = File.ReadAllLines(path);
            Assert.Equal(string.Join("\t", SongRecord.ColumnNames), lines[0]);
            var cells = lines[1].Split('\t');
            Assert.Equal(SongRecord.ColumnNames.Count, cells.Length);
            Assert.Equal("First", cells[SongRecord.ColumnNames.ToList().IndexOf("songName")]);
        }
        finally { dir.Delete(true); }
    }

    static Dictionary<string, string> Row(string id, string name) =>
        SongRecord.ColumnNames.ToDictionary(c => c, c => c switch { "id" => id, "songName" => name, "priceRuby" => "0", _ => "" });
}
