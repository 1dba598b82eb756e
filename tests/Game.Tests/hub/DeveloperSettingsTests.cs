/*
 * Checks what DeveloperSettings.Load makes of a settings file, environment values and launch
 * options. The tests write their JSON into a temporary folder and pass the environment in as a
 * lookup function, so none of them has to change the process environment. A null in the tables
 * leaves that source out: no file is written, the lookup answers null, or no launch options are
 * passed.
 */
namespace Game.Tests.Hub;

/// <summary>The maintainer's switches (the older hub, the developer tools): the settings file, then the environment,
/// then the command line; and the developer locks of the settings file.</summary>
public sealed class DeveloperSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each table row, so each row starts with an empty folder; a
    /// row without a file would otherwise find the settings.json of an earlier one.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-dev-settings", Guid.NewGuid().ToString("N"));

    public DeveloperSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A failed delete, for example of a file still in use, must not fail a test that passed;
        // other exception types still come through.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("{ \"olderHub\": true }", null, false, true)]
    [InlineData("{ \"olderHub\": true }", "0", false, false)]
    [InlineData("{ \"olderHub\": false }", "1", false, true)]
    [InlineData("{ \"olderHub\": \"yes\" }", null, false, false)]
    [InlineData("not json", null, false, false)]
    [InlineData(null, "maybe", false, false)]
    [InlineData("{ \"olderHub\": false }", "0", true, true)]
    public void The_older_hub_switch_reads_the_file_then_the_environment_then_the_command_line(string? file, string? env, bool commandLine, bool expected)
    {
        var path = Path.Combine(_dir, "settings.json");
        if (file != null) File.WriteAllText(path, file);
        // The lookup answers for this one variable only, so reading the switch under another name
        // would fail the rows that the environment decides.
        var s = DeveloperSettings.Load(path, name => name == DeveloperSettings.OlderHubEnv ? env : null,
            commandLine ? new LaunchOptions { OlderHub = true } : null);
        Assert.Equal(expected, s.OlderHub);
    }

    /// <summary>
    /// The sources spell "on" differently: the file needs a JSON true, so the number 1 leaves the
    /// switch off, while the environment takes the text 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("{ \"developerTools\": true }", null, false, true)]
    [InlineData("{ \"developerTools\": true }", "0", false, false)]
    [InlineData("{ \"developerTools\": 1 }", null, false, false)]
    [InlineData(null, "1", false, true)]
    [InlineData(null, "yes", false, false)]
    [InlineData("{ \"developerTools\": false }", "0", true, true)]
    public void The_developer_tools_switch_is_off_unless_the_file_the_environment_or_the_command_line_turns_it_on(string? file, string? env, bool commandLine, bool expected)
    {
        var path = Path.Combine(_dir, "settings.json");
        if (file != null) File.WriteAllText(path, file);
        var s = DeveloperSettings.Load(path, name => name == DeveloperSettings.DeveloperToolsEnv ? env : null,
            commandLine ? new LaunchOptions { DeveloperTools = true } : null);
        Assert.Equal(expected, s.DeveloperTools);
        Assert.False(s.OlderHub);
    }

    /// <summary>
    /// A value that is not accepted is passed over and does not clear the one before it: with
    /// oldest in the file and ../x in the environment, the result is still oldest.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("{ \"olderPlay\": \"syncop3\" }", null, null, "syncop3")]
    [InlineData("{ \"olderPlay\": \"syncop3\" }", "oldest", null, "oldest")]
    [InlineData("{ \"olderPlay\": \"newest\" }", null, null, null)]
    [InlineData("{ \"olderPlay\": true }", null, null, null)]
    [InlineData("{ \"olderPlay\": \"oldest\" }", "../x", null, "oldest")]
    [InlineData(null, "syncop3", "oldest", "oldest")]
    public void The_older_play_generation_reads_the_file_then_the_environment_then_the_command_line(string? file, string? env, string? commandLine, string? expected)
    {
        var path = Path.Combine(_dir, "settings.json");
        if (file != null) File.WriteAllText(path, file);
        var s = DeveloperSettings.Load(path, name => name == DeveloperSettings.OlderPlayEnv ? env : null,
            commandLine != null ? new LaunchOptions { OlderPlay = commandLine } : null);
        Assert.Equal(expected, s.OlderPlay);
        Assert.False(s.OlderHub);
    }

    [Fact]
    public void The_locks_take_what_the_file_sets_and_keep_the_defaults_for_what_is_out_of_range()
    {
        var path = Path.Combine(_dir, "settings.json");
        // Each lock is judged alone: 2, 0.25 and [3, 1] are taken, while 0, -1 and the text x fall
        // back to their own defaults.
        File.WriteAllText(path, "{ \"developerLocks\": { \"circles\": 2, \"presses\": 0, \"pressInterval\": 0.25, \"circleLength\": -1, \"openFlowTaps\": [3, 1], \"livesTaps\": \"x\" } }");
        var locks = DeveloperSettings.Load(path, _ => null).Locks;
        var defaults = new DeveloperLocks();
        Assert.Equal(2, locks.Circles);
        Assert.Equal(defaults.Presses, locks.Presses);
        Assert.Equal(0.25f, locks.PressInterval);
        Assert.Equal(defaults.CircleLength, locks.CircleLength);
        Assert.Equal(new[] { 3, 1 }, locks.OpenFlowTaps);
        Assert.Equal(defaults.LivesTaps, locks.LivesTaps);
        File.WriteAllText(path, "{ \"developerLocks\": { \"openFlowTaps\": [2, 0] } }");
        // One bad entry drops the whole list, so [2, 0] gives the default list and not a mix.
        Assert.Equal(defaults.OpenFlowTaps, DeveloperSettings.Load(path, _ => null).Locks.OpenFlowTaps);
    }
}
