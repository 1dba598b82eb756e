using System.Globalization;

namespace SongMaker;

/// <summary>The catalogue row of a song: the columns this tool knows and how each is written.</summary>
public static class SongRecord
{
    enum Kind { Int, Float, Bool, Text }

    sealed record Column(string Name, Kind Kind, string? Default, bool FromHeader);

    // Order of a fresh table; an existing table keeps its own order and columns.
    static readonly Column[] Columns =
    [
        new("id", Kind.Int, null, true),
        new("songName", Kind.Text, null, true),
        new("singerName", Kind.Text, null, true),
        new("urlNoteData", Kind.Text, null, false),
        new("urlAudioFile", Kind.Text, null, false),
        new("urlPreview", Kind.Text, null, false),
        new("coverUrl", Kind.Text, null, false),
        new("str_SongClip", Kind.Text, null, false),
        new("str_SongSpeed", Kind.Text, null, false),
        new("beginDistanceBySecond", Kind.Float, null, true),
        new("isChangePitch", Kind.Bool, "false", true),
        new("isLocalFile", Kind.Int, "0", true),
        new("isCrypto", Kind.Int, "0", false),
        new("isTraditionalFile", Kind.Int, "1", false),
        new("ActionPhase", Kind.Text, "DEFAULT", true),
        new("typeSong", Kind.Text, "NORMAL", true),
        new("types_Str", Kind.Text, "NONE", true),
        new("priceRuby", Kind.Int, "0", true),
        new("priceCoin", Kind.Int, "0", true),
        new("levelUnlock", Kind.Int, "0", true),
        new("unlockWithVideo", Kind.Int, "0", true),
        new("eventSong", Kind.Int, "-1", true),
        new("Category", Kind.Int, "1", true),
    ];

    public static IReadOnlyList<string> ColumnNames { get; } = Columns.Select(c => c.Name).ToArray();

    /// <summary>The kinds of song type the song list knows.</summary>
    public static readonly string[] SongTypes =
    [
        "NONE", "LEVEL", "RUBY", "COIN", "VIP", "LEVEL_REWARD", "UNLOCK_BY_VIDEO", "PACK_DIAMOND", "PACK_COIN",
        "PACK_VIDEO", "PACK", "EVENT", "PREMIUM", "CHALLENGE", "POPULAR", "PACK_POPULAR", "PACK_POPULAR_NOR",
    ];

    public static bool IsHeaderField(string name) => Columns.Any(c => c.FromHeader && c.Name == name);

    /// <summary>Checks the header fields of a score and writes them back in their canonical form.</summary>
    public static void CheckFields(Score score)
    {
        var file = Path.GetFileName(score.SourcePath);
        foreach (var c in Columns.Where(c => c.FromHeader))
        {
            if (!score.Fields.TryGetValue(c.Name, out var value))
            {
                if (c.Default == null) throw new ScoreException($"{file}: header lacks '{c.Name}'");
                score.Fields[c.Name] = c.Default;
                continue;
            }
            if (value.Contains('\t') || value.Contains('\n')) throw new ScoreException($"{file}: '{c.Name}' holds a tab or line break");
            score.Fields[c.Name] = c.Kind switch
            {
                Kind.Int => ScoreParser.ParseInt(value).ToString(CultureInfo.InvariantCulture),
                Kind.Float => ScoreParser.ParseDouble(value).ToString("R", CultureInfo.InvariantCulture),
                Kind.Bool => value is "true" or "false" ? value : throw new ScoreException($"{file}: '{c.Name}' is true or false"),
                _ => value,
            };
        }
        var f = score.Fields;
        var type = f["types_Str"];
        if (!SongTypes.Contains(type)) throw new ScoreException($"{file}: unknown song type '{type}'");
        int Int(string k) => int.Parse(f[k], CultureInfo.InvariantCulture);
        var consistent = type switch
        {
            "NONE" => Int("priceRuby") == 0 && Int("priceCoin") == 0 && Int("unlockWithVideo") == 0 && Int("levelUnlock") == 0,
            "LEVEL" => Int("levelUnlock") > 0 && Int("priceRuby") == 0 && Int("priceCoin") == 0,
            "RUBY" => Int("priceRuby") > 0 && Int("levelUnlock") < 0,
            "COIN" => Int("priceCoin") > 0 && Int("priceRuby") == 0 && Int("levelUnlock") < 0,
            "UNLOCK_BY_VIDEO" => Int("unlockWithVideo") == 1 && Int("levelUnlock") < 0,
            "VIP" => Int("levelUnlock") == -3,
            _ => true,
        };
        if (!consistent) throw new ScoreException($"{file}: prices and unlock level do not fit the song type {type}");
        if (Int("isLocalFile") is not (0 or 1)) throw new ScoreException($"{file}: isLocalFile is 0 or 1");
    }

    /// <summary>The full row of a song by column name.</summary>
    public static Dictionary<string, string> Row(Score score, SongFiles files, IReadOnlyList<Section> sections)
    {
        var row = new Dictionary<string, string>(score.Fields, StringComparer.Ordinal)
        {
            ["urlNoteData"] = files.Url(files.Midi),
            ["urlAudioFile"] = files.Url(files.Audio),
            ["urlPreview"] = files.Url(files.Preview),
            ["coverUrl"] = files.Url(files.Cover),
            ["str_SongClip"] = ClipString(score, sections),
            ["str_SongSpeed"] = string.Join(";", sections.Select(s => s.Speed.ToString("0.###", CultureInfo.InvariantCulture))),
            ["isCrypto"] = "0",
            // every band lies in its own track of one format-1 file: the notes come from the combined track
            ["isTraditionalFile"] = "1",
        };
        return row;
    }

    /// <summary>
    /// Section start times in seconds. Each is written up to 1.5 ms before its mark, never after it, so that
    /// the note on the mark reads as the first of its section even after rounding.
    /// </summary>
    public static string ClipString(Score score, IReadOnlyList<Section> sections) =>
        string.Join(";", sections.Select(s =>
        {
            if (s.Tick == 0) return "0";
            var ms = Math.Ceiling(s.Tick * score.SecondsPerTick * 1000 - 1.5);
            return (ms / 1000).ToString("0.###", CultureInfo.InvariantCulture);
        }));

    /// <summary>
    /// Writes the song table by column name: an existing table keeps its header, its other rows and the cells of
    /// columns this tool does not know; our songs come first, in catalogue order (the tutorial leads).
    /// </summary>
    public static void WriteTable(string path, IReadOnlyList<Dictionary<string, string>> rows)
    {
        string[] header;
        var existing = new List<(string Id, string[] Cells)>();
        var byId = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (System.IO.File.Exists(path))
        {
            var lines = System.IO.File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
            if (lines.Length == 0) header = ColumnNames.ToArray();
            else
            {
                header = lines[0].Split('\t');
                var idCol = Array.IndexOf(header, "id");
                if (idCol < 0) throw new InvalidDataException($"{path}: header has no 'id' column");
                foreach (var line in lines.Skip(1))
                {
                    var cells = line.Split('\t');
                    if (cells.Length < header.Length) cells = cells.Concat(Enumerable.Repeat("", header.Length - cells.Length)).ToArray();
                    var id = idCol < cells.Length ? cells[idCol] : "";
                    existing.Add((id, cells));
                    byId.TryAdd(id, cells);
                }
            }
        }
        else header = ColumnNames.ToArray();

        var ours = new HashSet<string>(rows.Select(r => r["id"]), StringComparer.Ordinal);
        var output = new List<string[]>();
        foreach (var row in rows)
        {
            var cells = byId.TryGetValue(row["id"], out var old) ? (string[])old.Clone() : new string[header.Length];
            for (var i = 0; i < header.Length; i++)
            {
                if (row.TryGetValue(header[i], out var v)) cells[i] = v;
                else cells[i] ??= "";
            }
            output.Add(cells);
        }
        output.AddRange(existing.Where(e => !ours.Contains(e.Id)).Select(e => e.Cells));

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var text = string.Join("\n", new[] { header }.Concat(output).Select(c => string.Join("\t", c))) + "\n";
        var temp = path + ".tmp";
        System.IO.File.WriteAllText(temp, text);
        System.IO.File.Move(temp, path, true);
    }
}
