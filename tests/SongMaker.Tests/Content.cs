/*
 * Walks up from the test binary to the repository, then loads the songs and renders stale audio
 * lazily, once for the test process. SongFiles reads just the scores to name the theory cases, and
 * tests then call Get with such a name to reach the loaded song.
 */
using SongMaker;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SongMaker.Tests;

/// <summary>The shipped catalogue as the tool sees it, with its audio rendered when missing or stale.</summary>
public static class Content
{
    public static string Root { get; } = FindRoot();
    public static string ContentDir => Path.Combine(Root, "content");
    public static string ScoresDir => Path.Combine(Root, "tools", "SongMaker", "scores");
    public static string TablePath => Path.Combine(ContentDir, "tables", "song_data.tsv");

    static readonly Lazy<List<Song>> songs = new(() => Catalogue.LoadSongs(ScoresDir, ContentDir));
    static readonly Lazy<bool> audio = new(() =>
    {
        // Lazy runs this a single time and caches the outcome, so later EnsureAudio calls return
        // at once, or rethrow if rendering threw.
        Parallel.ForEach(Songs.Where(s => !Catalogue.AudioIsCurrent(s)), Catalogue.RenderAudio);
        return true;
    });

    public static List<Song> Songs => songs.Value;

    /// <summary>
    /// Throws unless exactly one song has this file name.
    /// </summary>
    public static Song Get(string file) => Songs.Single(s => s.Score.File == file);

    public static IEnumerable<object[]> SongFiles() => Catalogue.LoadScores(ScoresDir).Select(s => new object[] { s.File });

    /// <summary>Makes sure every song's audio and preview exist and match its score.</summary>
    public static void EnsureAudio() => _ = audio.Value;

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
