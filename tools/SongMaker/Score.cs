/*
 * Holds a song in memory and reads it from score text. Parse walks the lines once, gathering the
 * voice lines of the open block as raw text; the next block, section or header line, or the end of
 * the text, makes Flush turn them into notes through BuildBlock. Blocks are built with the meter
 * and style known at that moment, so those header keys must stand before the blocks that rely on
 * them. Validate then checks what only the whole text can show. Faults in the text surface as
 * ScoreException, prefixed with the file name and, inside the line loop, the line number.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace SongMaker;

/// <summary>One note (or chord) of a voice; ticks are absolute within its block until the form is laid out.</summary>
public sealed record Note(int Tick, int Length, int[] Pitches)
{
    /// <summary>
    /// Max throws on an empty array; the parser always supplies at least one pitch.
    /// </summary>
    public int Top => Pitches.Max();
}

/// <summary>
/// Tick counts from the start of the block; Length grows when a "." in the harmony prolongs the
/// chord.
/// </summary>
public sealed record ChordAt(int Tick, int Length, Chord Chord);

/// <summary>
/// A null Bass, Acc, Style or Drums means the block did not give that line. Length is in ticks and
/// is always a whole number of bars, taken from the melody.
/// </summary>
public sealed class Block
{
    public required string Name { get; init; }
    public List<Note> Melody { get; } = new();
    public List<ChordAt> Harmony { get; } = new();
    public List<Note>? Bass { get; set; }
    public List<Note>? Acc { get; set; }
    public string? Style { get; set; }
    public string? Drums { get; set; }
    public int Length { get; set; }
}

/// <summary>
/// Blocks holds names, not blocks, so a section may repeat a block or name one defined further
/// down. The parser guarantees a positive speed and at least one name.
/// </summary>
public sealed record SectionDef(double Speed, string[] Blocks);

/// <summary>A song as written in its score file: the catalogue fields of its header and the music.</summary>
public sealed class Score
{
    /// <summary>
    /// Ticks per quarter note. ParseDuration has its lengths written out for 480, so the two must
    /// change together.
    /// </summary>
    public const int Ppq = 480;

    public required string SourcePath { get; init; }
    /// <summary>Catalogue fields given in the header, by column name.</summary>
    public Dictionary<string, string> Fields { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The empty default fails the file name check in Validate, which makes the "file" key
    /// compulsory.
    /// </summary>
    public string File { get; set; } = "";
    public int Tempo { get; set; } = 120;
    public int MeterBeats { get; set; } = 4;
    public int MeterUnit { get; set; } = 4;
    public string Style { get; set; } = "block";
    public string Drums { get; set; } = "soft";
    /// <summary>
    /// Null when the header has no "preview" key.
    /// </summary>
    public double? PreviewStart { get; set; }
    /// <summary>Melody notes at least this long become held tiles; a dotted quarter unless the score says.</summary>
    public int HoldTicks { get; set; } = Ppq * 3 / 2;
    public Dictionary<string, Block> Blocks { get; } = new(StringComparer.Ordinal);
    public List<SectionDef> Sections { get; } = new();

    /// <summary>
    /// Parsed anew at each read and usable only once the "id" field is present, which Validate
    /// ensures before Parse returns.
    /// </summary>
    public int Id => int.Parse(Fields["id"], CultureInfo.InvariantCulture);
    /// <summary>
    /// 3/4 gives 3 * 480 = 1440 ticks and 6/8 gives 6 * 240 = 1440.
    /// </summary>
    public int BarTicks => MeterBeats * BeatTicks;
    /// <summary>
    /// Exact for the allowed units: 2, 4 and 8 give 960, 480 and 240.
    /// </summary>
    public int BeatTicks => Ppq * 4 / MeterUnit;
    /// <summary>The tempo as the note data stores it; every time of the song derives from this.</summary>
    public int MicrosecondsPerQuarter => 60_000_000 / Tempo;
    /// <summary>
    /// Starts from the whole-number microseconds, not from Tempo: tempo 130 is stored as 461538,
    /// and using 461538.46 here would drift from the exported MIDI tempo.
    /// </summary>
    public double SecondsPerTick => MicrosecondsPerQuarter / 1_000_000.0 / Ppq;
}

public sealed class ScoreException(string message) : Exception(message);

/// <summary>
/// Reads our score text. Header lines are "key: value"; music comes in named blocks of voice lines
/// ("mel:", "harm:", "bass:", "acc:") and a form of "section SPEED: BLOCK ..." lines.
/// Notes are PITCH[+PITCH]DURATION, e.g. "E5q", "C5+E5h.", "re" (a rest), durations w h q e s t (triplet eighth),
/// "." dots, "_" ties durations ("h_q"), "~" ties into the next note; a note without duration keeps the last one.
/// Header music keys: file, tempo, meter, style, drums, preview (start in seconds), hold (shortest held note).
/// Every bar ("|") must be full.
/// </summary>
public static partial class ScoreParser
{
    /// <summary>
    /// A key added here also needs a case in ApplyMusicKey, whose switch has no default and would
    /// ignore it silently.
    /// </summary>
    static readonly HashSet<string> MusicKeys = ["file", "tempo", "meter", "style", "drums", "preview", "hold"];

    public static Score Load(string path) => Parse(System.IO.File.ReadAllText(path), path);

    /// <summary>
    /// Tries each line in turn as a block start, a section, an indented line of the open block and
    /// finally a header key.
    /// </summary>
    public static Score Parse(string text, string sourcePath)
    {
        var score = new Score { SourcePath = sourcePath };
        Block? block = null;
        var voiceText = new Dictionary<string, List<string>>();
        var lineNo = 0;

        // Closes the open block, if there is one. It runs inside the line's try, so an error in a
        // block's notes is reported at the line that ended the block.
        void Flush()
        {
            if (block == null) return;
            BuildBlock(score, block, voiceText);
            score.Blocks.Add(block.Name, block);
            block = null;
            voiceText.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Leading blanks are kept because indentation is tested below; TrimEnd also removes
            // the '\r' of Windows line ends.
            var line = StripComment(raw).TrimEnd();
            if (line.Trim().Length == 0) continue;
            try
            {
                var trimmed = line.Trim();
                if (trimmed.StartsWith("block ", StringComparison.Ordinal))
                {
                    // Must come before the duplicate check, so that the block just finished is
                    // already registered.
                    Flush();
                    var name = trimmed[6..].TrimEnd(':').Trim();
                    if (score.Blocks.ContainsKey(name)) throw new ScoreException($"block {name} defined twice");
                    block = new Block { Name = name };
                    continue;
                }
                if (trimmed.StartsWith("section ", StringComparison.Ordinal))
                {
                    Flush();
                    var colon = trimmed.IndexOf(':');
                    if (colon < 0) throw new ScoreException("section needs 'section SPEED: BLOCKS'");
                    // "section 1.2: A B" yields the speed text "1.2" and the names A and B.
                    var speed = ParseDouble(trimmed[8..colon].Trim());
                    if (speed <= 0) throw new ScoreException("section speed must be positive");
                    var names = trimmed[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (names.Length == 0) throw new ScoreException("section without blocks");
                    score.Sections.Add(new SectionDef(speed, names));
                    continue;
                }
                var (key, value) = SplitKey(trimmed);
                // Only an indented line belongs to the open block; the same text at the left
                // margin closes the block and is read as a header key.
                if (block != null && char.IsWhiteSpace(line[0]))
                {
                    switch (key)
                    {
                        case "mel" or "harm" or "bass" or "acc":
                            // A voice may take several lines; they are kept in order and joined in
                            // BuildBlock.
                            if (!voiceText.TryGetValue(key, out var list)) voiceText[key] = list = new();
                            list.Add(value);
                            break;
                        case "style": block.Style = value; break;
                        case "drums": block.Drums = value; break;
                        default: throw new ScoreException($"unknown block line '{key}'");
                    }
                    continue;
                }
                // Flushing first builds the block with the settings that stood before this line,
                // not with the one it sets.
                Flush();
                if (MusicKeys.Contains(key)) ApplyMusicKey(score, key, value);
                else if (SongRecord.IsHeaderField(key))
                {
                    if (!score.Fields.TryAdd(key, value)) throw new ScoreException($"'{key}' given twice");
                }
                else throw new ScoreException($"unknown header key '{key}'");
            }
            catch (ScoreException e)
            {
                throw new ScoreException($"{Path.GetFileName(sourcePath)}:{lineNo}: {e.Message}");
            }
        }
        try
        {
            // The last block has no following line to close it.
            Flush();
        }
        catch (ScoreException e)
        {
            throw new ScoreException($"{Path.GetFileName(sourcePath)}: {e.Message}");
        }
        Validate(score);
        return score;
    }

    /// <summary>
    /// Runs after all lines are read, since a section may precede the blocks it names. It also
    /// rejects blocks that no section plays, so a misspelt or forgotten name does not pass
    /// unnoticed.
    /// </summary>
    static void Validate(Score score)
    {
        var file = Path.GetFileName(score.SourcePath);
        foreach (var required in new[] { "id", "songName", "singerName" })
            if (!score.Fields.ContainsKey(required)) throw new ScoreException($"{file}: header lacks '{required}'");
        if (!SafeFileName().IsMatch(score.File)) throw new ScoreException($"{file}: 'file' must be lower-case letters, digits and '_'");
        if (score.Sections.Count < 3) throw new ScoreException($"{file}: a song needs at least three sections");
        foreach (var s in score.Sections)
            foreach (var b in s.Blocks)
                if (!score.Blocks.ContainsKey(b)) throw new ScoreException($"{file}: section uses unknown block '{b}'");
        var unused = score.Blocks.Keys.Where(b => !score.Sections.Any(s => s.Blocks.Contains(b))).ToList();
        if (unused.Count > 0) throw new ScoreException($"{file}: block {unused[0]} is not used by any section");
        SongRecord.CheckFields(score);
    }

    static void ApplyMusicKey(Score score, string key, string value)
    {
        switch (key)
        {
            case "file": score.File = value; break;
            case "tempo":
                score.Tempo = ParseInt(value);
                // Also keeps zero away from the division in MicrosecondsPerQuarter.
                if (score.Tempo is < 30 or > 240) throw new ScoreException("tempo out of range");
                break;
            case "meter":
                var parts = value.Split('/');
                if (parts.Length != 2) throw new ScoreException("meter is N/M");
                score.MeterBeats = ParseInt(parts[0]);
                score.MeterUnit = ParseInt(parts[1]);
                // These units divide a whole note evenly in BeatTicks and are powers of two, as
                // the MIDI time signature requires.
                if (score.MeterUnit is not (2 or 4 or 8) || score.MeterBeats is < 1 or > 12) throw new ScoreException("unsupported meter");
                break;
            case "style": score.Style = value; break;
            case "drums": score.Drums = value; break;
            case "preview": score.PreviewStart = ParseDouble(value); break;
            case "hold":
                // Written like a note's duration: "q." gives 720, the same as the default.
                score.HoldTicks = ParseDuration(value);
                if (score.HoldTicks <= 86 + Charter.HoldGap) throw new ScoreException("hold is too short to be held");
                break;
        }
    }

    /// <summary>
    /// The melody is compulsory and sets the bar count; every other voice must match it, so that
    /// all voices of a block end together.
    /// </summary>
    static void BuildBlock(Score score, Block block, Dictionary<string, List<string>> voices)
    {
        if (!voices.TryGetValue("mel", out var mel)) throw new ScoreException($"block {block.Name} has no melody");
        // Joining with a bar line means each text line ends a bar; a bar cannot run over into the
        // next line.
        var (melody, bars) = ParseVoice(score, string.Join(" | ", mel), $"{block.Name} mel");
        block.Melody.AddRange(melody);
        block.Length = bars * score.BarTicks;
        if (voices.TryGetValue("bass", out var bass)) block.Bass = CheckBars(score, ParseVoice(score, string.Join(" | ", bass), $"{block.Name} bass"), bars, block.Name, "bass");
        if (voices.TryGetValue("acc", out var acc)) block.Acc = CheckBars(score, ParseVoice(score, string.Join(" | ", acc), $"{block.Name} acc"), bars, block.Name, "acc");
        if (voices.TryGetValue("harm", out var harm))
        {
            var (chords, harmBars) = ParseHarmony(score, string.Join(" | ", harm), block.Name);
            if (harmBars != bars) throw new ScoreException($"block {block.Name}: harm has {harmBars} bars, melody {bars}");
            block.Harmony.AddRange(chords);
        }
        // The block's own style takes precedence over the song's. A written accompaniment serves
        // in place of the harmony.
        if (Arranger.StyleNeedsHarmony(block.Style ?? score.Style) && !voices.ContainsKey("harm") && block.Acc == null)
            throw new ScoreException($"block {block.Name}: style needs a harm line");
    }

    static List<Note> CheckBars(Score score, (List<Note> Notes, int Bars) voice, int bars, string block, string name)
    {
        if (voice.Bars != bars) throw new ScoreException($"block {block}: {name} has {voice.Bars} bars, melody {bars}");
        return voice.Notes;
    }

    /// <summary>Parses one voice; returns its sounding notes (rests dropped, ties merged) and its bar count.</summary>
    public static (List<Note> Notes, int Bars) ParseVoice(Score score, string text, string where)
    {
        var notes = new List<Note>();
        var barStart = 0;
        var tick = 0;
        var bars = 0;
        // A first note without a duration is a quarter. The value carries over bars and joined
        // lines, but each block and voice starts afresh.
        var lastLength = Score.Ppq;
        var tieOpen = false;
        foreach (var bar in text.Split('|'))
        {
            var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Empty pieces from a leading, trailing or doubled bar line are skipped and not
            // counted as bars.
            if (tokens.Length == 0) continue;
            foreach (var token in tokens)
            {
                var m = NoteToken().Match(token);
                if (!m.Success) throw new ScoreException($"{where}: bad note '{token}' in bar {bars + 1}");
                var length = m.Groups["d"].Success && m.Groups["d"].Length > 0 ? ParseDuration(m.Groups["d"].Value) : lastLength;
                // Rests set the carried length too: in "re C5" the note is an eighth.
                lastLength = length;
                var p = m.Groups["p"].Value;
                if (p == "r")
                {
                    if (tieOpen) throw new ScoreException($"{where}: tie into a rest in bar {bars + 1}");
                }
                else
                {
                    var pitches = p.Split('+').Select(ParsePitch).ToArray();
                    // A tied note lengthens the previous one instead of being added: "C5q~ C5q"
                    // becomes one note of 960 ticks. The flag lives outside the bar loop, so ties
                    // may cross bar lines.
                    if (tieOpen)
                    {
                        var prev = notes[^1];
                        // Compares the contents, as arrays are otherwise equal only by reference.
                        // Order counts: "C5+E5" does not tie to "E5+C5".
                        if (!prev.Pitches.SequenceEqual(pitches)) throw new ScoreException($"{where}: tie between different notes in bar {bars + 1}");
                        notes[^1] = prev with { Length = prev.Length + length };
                    }
                    else notes.Add(new Note(tick, length, pitches));
                }
                tieOpen = m.Groups["tie"].Success;
                tick += length;
            }
            bars++;
            // Since each bar is exact, bar n starts at n times BarTicks, which lets BuildBlock
            // derive the length from the bar count alone.
            if (tick - barStart != score.BarTicks)
                throw new ScoreException($"{where}: bar {bars} lasts {tick - barStart} ticks, a bar is {score.BarTicks}");
            barStart = tick;
        }
        if (tieOpen) throw new ScoreException($"{where}: open tie at the end");
        return (notes, bars);
    }

    /// <summary>
    /// Splits each bar evenly among its tokens. In 4/4, "C . . G" gives C 1440 ticks from 0 and G
    /// 480 from 1440; "-" takes up its share without a chord.
    /// </summary>
    static (List<ChordAt>, int) ParseHarmony(Score score, string text, string block)
    {
        var chords = new List<ChordAt>();
        var bars = 0;
        foreach (var bar in text.Split('|'))
        {
            var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;
            if (score.BarTicks % tokens.Length != 0) throw new ScoreException($"block {block}: harm bar {bars + 1} does not divide evenly");
            var share = score.BarTicks / tokens.Length;
            for (var i = 0; i < tokens.Length; i++)
            {
                var at = bars * score.BarTicks + i * share;
                if (tokens[i] == ".")
                {
                    // A "." may open a bar and prolong the chord of the bar before, but something
                    // must have sounded first.
                    if (chords.Count == 0) throw new ScoreException($"block {block}: '.' before any chord");
                    chords[^1] = chords[^1] with { Length = chords[^1].Length + share };
                }
                else if (tokens[i] == "-") { }
                else chords.Add(new ChordAt(at, share, Chord.Parse(tokens[i])));
            }
            bars++;
        }
        return (chords, bars);
    }

    /// <summary>
    /// Adds up the parts joined by "_": "h_q" is 960 + 480 = 1440. A dot applies to its own part
    /// only, so "h_q." is 960 + 720 = 1680.
    /// </summary>
    public static int ParseDuration(string text)
    {
        var total = 0;
        foreach (var part in text.Split('_'))
        {
            if (part.Length == 0) throw new ScoreException($"bad duration '{text}'");
            var baseLen = part[0] switch
            {
                'w' => 1920,
                'h' => 960,
                'q' => 480,
                'e' => 240,
                's' => 120,
                't' => 160,
                _ => throw new ScoreException($"bad duration '{text}'"),
            };
            total += part.EndsWith('.') ? baseLen * 3 / 2 : baseLen;
        }
        return total;
    }

    /// <summary>
    /// Gives the MIDI note number, with C4 = 60 and A4 = 69. It indexes without length checks, so
    /// the text must hold a letter, an optional sign and an octave digit; NoteToken ensures that
    /// for voices.
    /// </summary>
    public static int ParsePitch(string text)
    {
        var pc = text[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ScoreException($"bad pitch '{text}'"),
        };
        var i = 1;
        // The class may leave 0 to 11 and is not wrapped, which lands in the right octave: Cb4 is
        // 59 and B#4 is 72.
        if (text[i] == '#') { pc++; i++; }
        else if (text[i] == 'b') { pc--; i++; }
        var octave = text[i] - '0';
        return 12 * (octave + 1) + pc;
    }

    static string StripComment(string line)
    {
        // In "mel: F#5q # turn" the first '#' follows a letter and is passed over; the second
        // follows a blank and cuts the line.
        var hash = line.IndexOf('#');
        // '#' is also a sharp; a comment starts at a '#' that begins the line or follows a blank
        while (hash > 0 && !char.IsWhiteSpace(line[hash - 1])) hash = line.IndexOf('#', hash + 1);
        return hash < 0 ? line : line[..hash];
    }

    /// <summary>
    /// Splits at the first colon only, so a value may contain more: "songName: A: B" gives "A: B".
    /// An empty key is refused.
    /// </summary>
    static (string, string) SplitKey(string line)
    {
        var colon = line.IndexOf(':');
        if (colon <= 0) throw new ScoreException($"expected 'key: value', got '{line}'");
        return (line[..colon].Trim(), line[(colon + 1)..].Trim());
    }

    /// <summary>
    /// Throws ScoreException rather than FormatException, so that Parse can add the file and line.
    /// </summary>
    public static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ScoreException($"'{s}' is not an integer");

    /// <summary>
    /// The invariant culture makes "1.5" read the same whatever the machine's regional settings.
    /// </summary>
    public static double ParseDouble(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ScoreException($"'{s}' is not a number");

    /// <summary>
    /// "C5+E5h.~" splits into p "C5+E5", d "h." and tie "~". ParseVoice relies on the anchors to
    /// reject tokens with anything left over.
    /// </summary>
    [GeneratedRegex(@"^(?<p>r|[A-G][#b]?\d(?:\+[A-G][#b]?\d)*)(?<d>[whqest]\.?(?:_[whqest]\.?)*)?(?<tie>~)?$")]
    private static partial Regex NoteToken();

    /// <summary>
    /// The name becomes the stem of the song's files, so path separators and dots are excluded.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex SafeFileName();
}
