using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Framework;

/// <summary>A service whose subsystem is not built says so in the log the first time it is asked, and only then.</summary>
public sealed class NotBuiltTests : IDisposable
{
    readonly TestWorld _world = new("not-built");
    readonly List<string> _lines = new();

    public NotBuiltTests() => Log.Sink = (level, text) => { lock (_lines) _lines.Add(text); };

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string> Defaults => new()
    {
        { "start-up's rankings", "rankings" },
        { "the result screen's quests", "daily quests" },
        { "the result screen's rankings", "friend rankings" },
        { "the profile's economy counters", "economy counters" },
        { "the global service's social network", "social network" },
        { "the song list's popular song offer", "popular song offer" },
    };

    static void Ask(string which)
    {
        var c = Engine.Services;
        switch (which)
        {
            case "start-up's rankings": c.Get<StartupSteps>().Run(StartupStep.Rankings); break;
            case "the result screen's quests": c.Get<IResultQuests>().ReportDailyQuest([], false); break;
            case "the result screen's rankings": Assert.Equal(-1, c.Get<IResultRankings>().GetMeRankInFriendLeaderBoard()); break;
            case "the profile's economy counters": c.Get<IEconomyCounters>().LogCoinSpent(3); break;
            case "the global service's social network": Assert.False(c.Get<ISocialNetwork>().IsLogin()); break;
            case "the song list's popular song offer": Assert.False(c.Get<IPopularSongOffer>().PopularSongDue()); break;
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
