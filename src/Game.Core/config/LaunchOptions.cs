using System;
using System.Collections.Generic;
using System.Globalization;

namespace Game.Config;

/// <summary>What the App's command line asks of this run: the older hub, forced A/B options, a song to play at
/// once. The App registers it; a run without one gets the defaults.</summary>
public sealed record LaunchOptions
{
    /// <summary><c>--older-hub</c>: the hub scene carries the older hub generation.</summary>
    public bool? OlderHub { get; init; }

    public const string OlderPlaySyncOp3 = "syncop3";
    public const string OlderPlayOldest = "oldest";

    /// <summary><c>--older-play syncop3|oldest</c>: the play scenes carry that older play generation.</summary>
    public string? OlderPlay { get; init; }

    /// <summary>Whether <paramref name="generation"/> names an older play generation.</summary>
    public static bool IsOlderPlay(string? generation) => generation is OlderPlaySyncOp3 or OlderPlayOldest;

    /// <summary><c>--developer-tools</c>: the developer tools may be reached in this run.</summary>
    public bool? DeveloperTools { get; init; }

    /// <summary><c>--ab NAME=OPTION</c>, in the order given (a later one wins).</summary>
    public IReadOnlyList<(ABName Name, int Option)> AbOptions { get; init; } = [];

    /// <summary><c>--play ID</c>: the catalogue song played at once instead of the first scene.</summary>
    public int? PlaySong { get; init; }

    /// <summary><c>--seed S</c> of the play commands: every random draw of the run repeats; null: from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>One <c>NAME=OPTION</c> of the command line; a name that is no test, or an option that is no whole
    /// number of 0 or more, is refused.</summary>
    /// <exception cref="ArgumentException">The pair is not a test and an option.</exception>
    public static (ABName Name, int Option) ParseAb(string pair)
    {
        var parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !Enum.TryParse<ABName>(parts[0], false, out var name) || name.ToString() != parts[0] ||
            name is ABName.NONE or ABName.UNDEFINED ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var option) || option < 0)
            throw new ArgumentException($"--ab takes NAME=OPTION with a test name and an option of 0 or more, not '{pair}'");
        return (name, option);
    }
}
