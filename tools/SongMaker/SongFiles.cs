namespace SongMaker;

/// <summary>Where a song's files live under content/ and the URLs the catalogue gives them.</summary>
public sealed class SongFiles
{
    /// <summary>Replaced by the game with its configured content URL.</summary>
    public const string ContentUrl = "{CONTENT_URL}";

    public SongFiles(string contentRoot, Score score)
    {
        Folder = score.Fields["isLocalFile"] == "1" ? "local_song" : "songs";
        Directory = Path.Combine(contentRoot, Folder);
        Midi = score.File + ".mid";
        EncipheredMidi = score.File + "_encrypted.mid";
        Audio = score.File + ".wav";
        Preview = score.File + "_preview.wav";
        Cover = score.File + ".png";
    }

    /// <summary>"songs" for songs the content server serves, "local_song" for songs built into the game.</summary>
    public string Folder { get; }
    public string Directory { get; }
    public string Midi { get; }
    /// <summary>The enciphered copy of a built-in song's note data, as the play harness reads it.</summary>
    public string EncipheredMidi { get; }
    public string Audio { get; }
    public string Preview { get; }
    public string Cover { get; }

    public string PathOf(string name) => Path.Combine(Directory, name);
    public string Url(string name) => $"{ContentUrl}/{Folder}/{name}";
}
