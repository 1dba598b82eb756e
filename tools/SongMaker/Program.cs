/*
 * Parses the options, then runs the catalogue build under the chosen root, by default the current
 * directory. The exit code is 0 on success, 1 for a score, key or file error and 2 for bad usage.
 */
using SongMaker;

// SongMaker [--root DIR] [--force-audio]
// Reads tools/SongMaker/scores/*.txt under the repository root and writes content/songs, content/local_song
// and content/tables/song_data.tsv.
var root = Directory.GetCurrentDirectory();
var force = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A trailing --root without a value fails the guard and ends in the usage message.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--force-audio": force = true; break;
        default:
            Console.Error.WriteLine("usage: SongMaker [--root DIR] [--force-audio]");
            return 2;
    }
}
try
{
    // The key is read while the arguments are evaluated, so a key error stops the run before Build
    // starts.
    Catalogue.Build(
        Path.Combine(root, "tools", "SongMaker", "scores"),
        Path.Combine(root, "content"),
        Path.Combine(root, "content", "tables", "song_data.tsv"),
        force, Console.Out, SongCipher.ShippedKey(root));
    return 0;
}
catch (ScoreException e)
{
    Console.Error.WriteLine($"score error: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Text.Json.JsonException or KeyNotFoundException)
{
    Console.Error.WriteLine($"song key: {e.Message}");
    return 1;
}
