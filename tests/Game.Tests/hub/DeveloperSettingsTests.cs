namespace Game.Tests.Hub;

/// <summary>The maintainer's switch for the older hub: the settings file, then the environment, then the command line.</summary>
public sealed class DeveloperSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-dev-settings", Guid.NewGuid().ToString("N"));

    public DeveloperSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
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
        var s = DeveloperSettings.Load(path, name => name == DeveloperSettings.OlderHubEnv ? env : null,
            commandLine ? new LaunchOptions { OlderHub = true } : null);
        Assert.Equal(expected, s.OlderHub);
    }
}
