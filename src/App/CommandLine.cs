using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace App;

/// <summary>What a run ends with: 0 when it did what it was asked, else why not.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run started and failed (a song that does not load, a script step that failed).</summary>
    public const int Failed = 1;
    /// <summary>The command line asked for something the command does not take.</summary>
    public const int Usage = 2;
    /// <summary>A window was asked for and no display can be opened.</summary>
    public const int NoDisplay = 3;
    /// <summary>A song, theme, scene or file the command line names is not there.</summary>
    public const int NotFound = 4;

    /// <summary>Runs a command and turns what stops it into its message and exit code: no exception reaches the
    /// user.</summary>
    public static int Guard(Func<int> run)
    {
        try { return run(); }
        catch (UsageException e) { Console.Error.WriteLine(e.Message); return Usage; }
        catch (NotFoundException e) { Console.Error.WriteLine(e.Message); return NotFound; }
        catch (Tessera.NoDisplayException e)
        {
            Console.Error.WriteLine($"Tessera Tiles: {e.Message}.");
            Console.Error.WriteLine("Start it under a display (for example: xvfb-run -a ./run.sh), or without a window: ./run.sh --headless --frames 600");
            return NoDisplay;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tessera Tiles stopped: {e.GetType().Name}: {e.Message}");
            return Failed;
        }
    }
}

/// <summary>A command line that asks for what the command does not take; its message names the switch and what
/// it accepts.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Something the command line names that is not there; its message names it and where to look.</summary>
public sealed class NotFoundException(string message) : Exception(message);

/// <summary>Reads a command's switches one by one; each value is checked as it is read, so a bad one stops the
/// run with one line naming the switch and the accepted values or range.</summary>
public sealed class CommandLine
{
    readonly string[] _args;
    int _at = -1;

    public CommandLine(string[] args) => _args = args;

    /// <summary>The next switch, or null at the end. A word that is not a switch is refused.</summary>
    public string? Next()
    {
        if (++_at >= _args.Length) return null;
        var s = _args[_at];
        if (!s.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{s}' (switches start with --; see --help)");
        return s;
    }

    /// <summary>The value after the current switch.</summary>
    public string Value()
    {
        var option = _args[_at];
        if (_at + 1 >= _args.Length || _args[_at + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{option} needs a value");
        return _args[++_at];
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Whole(int min, int max)
    {
        var option = _args[_at];
        var text = Value();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{option}: expected a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got '{text}'");
        return n;
    }

    /// <summary>A number (a decimal point, no exponent) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Number(float min, float max)
    {
        var option = _args[_at];
        var text = Value();
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x)
            || !float.IsFinite(x) || x < min || x > max)
            throw new UsageException($"{option}: expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got '{text}'");
        return x;
    }

    /// <summary>One of <paramref name="values"/>, exactly; the value as listed.</summary>
    public string OneOf(params string[] values) => OneOf(false, values);

    /// <summary>One of <paramref name="values"/>, letter case aside when <paramref name="ignoreCase"/>; the value as listed.</summary>
    public string OneOf(bool ignoreCase, params string[] values)
    {
        var option = _args[_at];
        var text = Value();
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return values.FirstOrDefault(v => string.Equals(v, text, comparison))
            ?? throw new UsageException($"{option}: expected one of {string.Join(", ", values)}, got '{text}'");
    }

    /// <summary>A file to write: its folder must be there.</summary>
    public string FileToWrite()
    {
        var option = _args[_at];
        var path = Value();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(path))
            throw new UsageException($"{option}: '{path}' is a folder; expected a file name");
        if (folder != null && !Directory.Exists(folder))
            throw new UsageException($"{option}: the folder '{folder}' of '{path}' does not exist");
        return path;
    }

    /// <summary>A file to read: it must be there.</summary>
    public string FileToRead()
    {
        var option = _args[_at];
        var path = Value();
        if (Directory.Exists(path)) throw new UsageException($"{option}: '{path}' is a folder, not a file");
        if (!File.Exists(path)) throw new NotFoundException($"{option}: no file '{path}'");
        return path;
    }

    /// <summary>The switch the command does not take.</summary>
    public UsageException Unknown() => new($"unknown switch '{_args[_at]}' (see --help)");

    /// <summary>A switch the command needs and was not given.</summary>
    public static UsageException Missing(string option) => new($"{option} is required (see --help)");

    /// <summary>Says where song ids come from, for the commands' help.</summary>
    public const string SongIds = "Song ids are the id column of content/tables/song_data.tsv (1 to 28 are shipped).";

    /// <summary>The ids of the themes shipped in the content folder (its themes/ID folders).</summary>
    public static IReadOnlyList<string> ShippedThemes(string content) =>
        Directory.Exists(Path.Combine(content, "themes"))
            ? Directory.EnumerateDirectories(Path.Combine(content, "themes")).Select(d => Path.GetFileName(d).ToUpperInvariant()).Order(StringComparer.Ordinal).ToList()
            : [];
}
