using Game.Online;
using Tessera;

namespace Game.Tests.Online.Battle;

/// <summary>The older battle screens' rules over the room's list: the finish's winner (ranked here by the oldest
/// layer, in the server's order by the older one), the oldest layer's live-score merge, the oldest panel's rubies,
/// and live scores for players the room does not have.</summary>
public sealed class OlderBattleRuleTests
{
    const string Me = "me";

    /// <summary>A list from "sid:score:perfect" entries.</summary>
    static List<ServerPlayerView> Room(string entries) => entries.Split(' ').Select(e =>
    {
        var f = e.Split(':');
        return new ServerPlayerView { sid = f[0], user_name = f[0], score = int.Parse(f[1]), perfect = f.Length > 2 ? int.Parse(f[2]) : 0 };
    }).ToList();

    static string Sids(List<ServerPlayerView> list) => string.Join(" ", list.Select(p => p.sid));

    [Theory]
    // the server's order with the higher score second: ranked here, this player wins
    [InlineData("a:5 me:9", true, true, "me a")]
    [InlineData("a:5 me:9", false, false, "a me")]
    // equal scores: more perfect hits first
    [InlineData("a:9:1 me:9:4", true, true, "me a")]
    // everyone scored 0: no winner, whatever the order
    [InlineData("me:0 a:0", true, false, "me a")]
    [InlineData("me:0 a:0", false, false, "me a")]
    [InlineData("me:3 a:1", false, true, "me a")]
    public void The_finish_has_its_winner_from_the_ranked_or_the_servers_list(string entries, bool ranks, bool won, string order)
    {
        var list = Room(entries);
        Assert.Equal(won, OlderBattleScreen.FinishWon(list, Me, ranks));
        Assert.Equal(order, Sids(list));
    }

    [Theory]
    // this player's own copy with an older score never lowers the local one; the others take the server's
    [InlineData("me:10 a:4", "me:6 a:7", 12, "12 7")]
    [InlineData("a:4 me:10", "a:5", 10, "5 10")]
    // an entry for no one in the room changes nothing
    [InlineData("me:3 a:4", "x:99", 3, "3 4")]
    public void Live_scores_of_the_oldest_layer_keep_this_players_own_entry_and_the_order(string room, string sync, int local, string scores)
    {
        var list = Room(room);
        var order = Sids(list);
        OnlMainGameController.MergeLiveScores(list, Room(sync), Me, local);
        Assert.Equal(scores, string.Join(" ", list.Select(p => p.score)));
        Assert.Equal(order, Sids(list));
    }

    [Theory]
    [InlineData("me:9 a:3", 1, 1)]
    [InlineData("me:9 a:3", 3, 3)]
    [InlineData("me:9 a:3", 0, 0)]
    // a first place with 0 is no win; second place gets none
    [InlineData("me:0 a:0", 1, 0)]
    [InlineData("a:9 me:3", 1, 0)]
    public void Rubies_go_only_to_a_winner_scoring_above_0(string ranked, int rubyForOnline, int rubies) =>
        Assert.Equal(rubies, ResultOnlineController.Rubies(Room(ranked), Me, rubyForOnline));

    [Fact]
    public void A_live_score_for_a_player_not_in_the_room_is_dropped_with_a_warning()
    {
        var warnings = new List<string>();
        Action<string, string, LogType> hear = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageReceived += hear;
        try
        {
            var kept = OlderBattleScreen.KnownPlayers(Room("a:5 x:9 me:2"), Room("me:0 a:0"));
            Assert.Equal("a me", Sids(kept));
            Assert.Single(warnings, w => w.Contains("not in the room", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= hear;
        }
    }
}
