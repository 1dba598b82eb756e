using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The game's own analytics client in the game `./run.sh` starts, with its shipped collector address
/// and key: what it sends reaches the local collector.</summary>
[Trait("Uses", "servers")]
public sealed class OwnAnalyticsShippedTests : ShippedGameTest
{
    // this install's lines only: games the other test groups run report to the same collector
    static List<string> Stored() => LocalPeers.CollectorStored().Select(s => s!["line"]!.GetValue<string>())
        .Where(l => l.Contains("&device_id=" + BriAnalytics.Utils.Escape(Platform.Device.SystemHelper.deviceUniqueID) + "&", StringComparison.Ordinal)).ToList();

    // the device's clock, which the client's session times are taken from, moved by the test
    DateTime _utc = DateTime.UtcNow;

    public OwnAnalyticsShippedTests() => TestClocks.Use(World, new FollowingClockSource(() => _utc));

    [Fact]
    public void The_first_run_reports_the_profile_and_the_next_start_the_first_runs_session()
    {
        LocalPeers.ForgetCollectorStored();
        LocalPeers.CollectorSwitches("""{"fail503":0,"stallNext":0}""");
        NewWorld("own-client", LocalServers.Ensure().Settings());
        BootShipped();
        // nothing at start: the profile goes 8 s after the hub started the client
        Assert.Empty(Stored());
        WaitFor(() => Stored().Any(l => l.Contains("&user_details=", StringComparison.Ordinal)), "the profile at the collector");
        var profile = Assert.Single(Stored());
        Assert.StartsWith("app_key=" + LocalPeers.CollectorAppKey + "&device_id=" + BriAnalytics.Utils.Escape(Platform.Device.SystemHelper.deviceUniqueID) + "&", profile);
        Assert.Contains(BriAnalytics.Utils.Escape("\"level\""), profile);
        // the run goes on for a minute, past a timer step, which keeps its session's end
        _utc = _utc.AddMinutes(1);
        Host.StepSeconds(16);

        // the next start of the install reports the first run's session
        NewWorld("own-client", LocalServers.Ensure().Settings());
        BootShipped();
        WaitFor(() => Stored().Any(l => l.Contains("&session=", StringComparison.Ordinal)), "the first run's session at the collector");
        Assert.Equal(2, Stored().Count);
        Assert.Empty(Errors);
    }
}
