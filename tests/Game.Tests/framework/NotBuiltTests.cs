using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Framework;

/// <summary>A service whose subsystem is not built says so in the log the first time it is asked, and only then.</summary>
public sealed class NotBuiltTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _lines = new();
    readonly Action<Log.Level, string> _sink = Log.Sink;

    public NotBuiltTests() => Log.Sink = (level, text) => { lock (_lines) _lines.Add(text); };

    public void Dispose()
    {
        Log.Sink = _sink;
        _host.Dispose();
    }

    public static TheoryData<string, string> Defaults => new()
    {
        { "start-up's charts", "charts" },
        { "the session's analytics", "analytics" },
        { "the result screen's quests", "daily quests" },
        { "the result screen's rankings", "friend rankings" },
        { "the board's bonus boxes", "bonus boxes" },
        { "the A/B options", "A/B test engine" },
        { "the profile's economy counters", "economy counters" },
        { "the global service's social network", "social network" },
        { "the level loader's analytics", "analytics" },
    };

    static void Ask(string which)
    {
        switch (which)
        {
            case "start-up's charts": StartupServices.Chart.Init(); break;
            case "the session's analytics": SessionServices.Analytics.LogClickItem("x"); break;
            case "the result screen's quests": ResultServices.Quests.CountSong(); break;
            case "the result screen's rankings": Assert.Equal(-1, ResultServices.Rankings.GetMeRankInFriendLeaderBoard()); break;
            case "the board's bonus boxes": BoardServices.TileBonusHit(null!); break;
            case "the A/B options": Assert.Equal(-1, AbTestServices.GetOptionAb(ABName.AB_TEST_CHECKPOINT)); break;
            case "the profile's economy counters": PlayerDataService.EconomyCounters.LogCoinSpent(3); break;
            case "the global service's social network": Assert.False(GlobalService.Social.IsLogin()); break;
            case "the level loader's analytics": LevelLoaderServices.Analytics.LoadSongStart("s", true); break;
            default: throw new ArgumentException(which);
        }
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Says_once_that_it_is_not_built(string which, string service)
    {
        Ask(which);
        Ask(which);
        Assert.Single(_lines, l => l == service + ": not built yet");
    }
}
