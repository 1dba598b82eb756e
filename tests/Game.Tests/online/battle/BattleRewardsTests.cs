using Tessera;

namespace Game.Tests.Online.Battle;

/// <summary>The battle's rules for rewards and rating over the room's list as the server ordered it.</summary>
public sealed class BattleRewardsTests
{
    const string Me = "me";
    const int Run = (int)PLAYER_VIEW_STATUS.RUNNING, Die = (int)PLAYER_VIEW_STATUS.DIE;

    /// <summary>A list from "sid:elo:score:status" entries; "-" is an empty entry.</summary>
    static List<ServerPlayerView?> Room(string entries) => entries.Split(' ').Select(e =>
    {
        if (e == "-") return null;
        var f = e.Split(':');
        return new ServerPlayerView { sid = f[0], elo = int.Parse(f[1]), score = int.Parse(f[2]), game_status = int.Parse(f[3]) };
    }).ToList();

    [Theory]
    // four of 100: +30, +10, -10, -30
    [InlineData("me:100:9:2 b:100:8:2 c:100:7:2 d:100:6:2", true, 30)]
    [InlineData("a:100:9:2 me:100:8:2 c:100:7:2 d:100:6:2", true, 10)]
    [InlineData("a:100:9:2 b:100:8:2 me:100:7:2 d:100:6:2", true, -10)]
    [InlineData("a:100:9:2 b:100:8:2 c:100:7:2 me:100:6:2", true, -30)]
    // 100 against 200: the weaker winner gains 20, the stronger loser gives 20
    [InlineData("me:100:9:2 b:200:8:2", true, 20)]
    [InlineData("a:100:9:2 me:200:8:2", true, -20)]
    // leaving early at place 1 of 4, out, with two below still running: counted third
    [InlineData("a:100:9:1 me:100:8:2 c:100:7:1 d:100:6:1", false, -30)]
    // still marked running as well: the place reaches the room's size, nothing changes
    [InlineData("a:100:9:1 me:100:8:1 c:100:7:1 d:100:6:1", false, 0)]
    // no score: last place
    [InlineData("a:100:9:2 b:100:8:2 me:100:0:2", true, -20)]
    // a rating of 0 divides as the lowest rating: the change stays finite
    [InlineData("me:0:9:2 b:100:8:2", true, 10)]
    [InlineData("a:0:9:2 me:100:8:2", true, -10)]
    // past the fourth slot nothing changes; an empty entry adds nothing below
    [InlineData("a:100:9:2 b:100:8:2 c:100:7:2 d:100:6:2 me:100:5:2", true, 0)]
    [InlineData("me:100:9:2 - c:100:7:2", true, 10)]
    // a duplicated entry of this player counts its first place once
    [InlineData("me:100:9:2 me:100:9:2", true, 10)]
    // ratings out of range keep the change finite
    [InlineData("me:-50:9:2 b:2000000000:8:2", true, 200000000)]
    public void The_rating_moves_by_the_ratio_to_each_player_below_and_above(string room, bool finished, int points)
    {
        var list = Room(room);
        int k = BattleRewards.RatingPosition(list, Me, finished);
        int got = k >= 0 && k < list.Count ? BattleRewards.RatingPoints(BattleRewards.RatingChange(k, list)) : 0;
        Assert.Equal(points, got);
    }

    [Fact]
    public void A_position_outside_the_list_or_an_empty_list_changes_nothing()
    {
        Assert.Equal(0f, BattleRewards.RatingChange(0, new List<ServerPlayerView?>()));
        Assert.Equal(0f, BattleRewards.RatingChange(-1, Room("me:100:9:2")));
        Assert.Equal(0f, BattleRewards.RatingChange(2, Room("me:100:9:2 b:100:8:2")));
        Assert.Equal(-1, BattleRewards.RatingPosition(new List<ServerPlayerView?>(), Me, true));
    }

    /// <summary>Badges by (rank, room size) with a coin table, and the coins the player then gets when not first.</summary>
    [Theory]
    // defaults 200, 100, 0, 0: the winner's 200 in any room; the second's 100 only in a room of four
    [InlineData("200,100,0,0", 1, 2, 200)]
    [InlineData("200,100,0,0", 2, 2, 0)]
    [InlineData("200,100,0,0", 2, 4, 100)]
    [InlineData("200,100,0,0", 3, 4, 0)]
    [InlineData("200,100,0,0", 5, 4, 0)]
    // 200, 100: the second of two gets its 100
    [InlineData("200,100", 1, 2, 200)]
    [InlineData("200,100", 2, 2, 100)]
    [InlineData("200,100", 3, 3, 0)]
    [InlineData("", 1, 2, 0)]
    public void The_coin_badge_and_the_losers_coins_follow_the_coin_table_and_the_room_size(string table, int rank, int players, int coins)
    {
        var t = table.Length == 0 ? new List<int>() : table.Split(',').Select(int.Parse).ToList();
        Assert.Equal(coins, BattleRewards.CoinBadge(rank, t, players));
        if (rank < 2 || rank > players) return;
        var list = Enumerable.Range(1, players).Select(r => new ServerPlayerView { sid = r == rank ? Me : "p" + r, score = 10 - r, elo = 100 }).ToList<ServerPlayerView?>();
        Assert.Equal(coins, BattleRewards.LoserCoins(list, Me, t, finishedOnPanel: true));
        // leaving before the finish gets none
        Assert.Equal(0, BattleRewards.LoserCoins(list, Me, t, finishedOnPanel: false));
    }

    [Fact]
    public void Loser_coins_ask_for_a_score_and_pay_a_duplicated_entry_once_and_never_a_negative_amount()
    {
        var t = new List<int> { 200, 100 };
        Assert.Equal(0, BattleRewards.LoserCoins(Room("a:100:9:2 me:100:0:2"), Me, t, true));
        Assert.Equal(100, BattleRewards.LoserCoins(Room("a:100:9:2 me:100:5:2 me:100:5:2"), Me, new List<int> { 200, 100, 100 }, true));
        Assert.Equal(0, BattleRewards.LoserCoins(Room("a:100:9:2 me:100:5:2"), Me, new List<int> { 200, -100 }, true));
    }

    [Theory]
    [InlineData("me:100:9:2 b:100:8:2", true)]
    [InlineData("me:100:0:2 b:100:0:2", false)]
    [InlineData("a:100:9:2 me:100:8:2", false)]
    [InlineData("- me:100:8:2", false)]
    public void The_winner_is_the_first_entry_when_it_is_this_player_with_a_score(string room, bool won) =>
        Assert.Equal(won, BattleRewards.HasWon(Room(room), Me));

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(5, "")]
    [InlineData(0, "")]
    public void Ranks_read_first_to_fourth(int rank, string text) => Assert.Equal(text, BattleRewards.RankText(rank));

    [Fact]
    public void A_shared_result_lists_the_shown_rows_in_order_marks_this_player_and_fills_up_to_four()
    {
        var rows = new List<ResultOnlineItemView>();
        foreach (var (sid, user, name, shown) in new[] { ("me", "UserId_1", "Guest", true), ("b", "fb-2", "Bartholomew Longname", true), ("c", "fb-3", "Cy", false) })
        {
            var row = new SceneObject("row").AddComponent<ResultOnlineItemView>();
            row.RefreshItem(new ServerPlayerView { sid = sid, user_id = user, user_name = name, score = 40 });
            row.SceneObject.SetActive(shown);
            rows.Add(row);
        }
        rows[1].SetScore(12);
        var share = ResultOnlineControllerSyncOp3.BuildShare(rows, Me, new Game.PlayerData.PlayerDataModel())!;
        Assert.Equal("multiplayerResult", share.typeScene);
        Assert.Equal(4, share.rawDataUser.Count);
        var (mine, other) = (share.rawDataUser[0], share.rawDataUser[1]);
        // a guest without a social login shares as "ME" with no social id
        Assert.Equal((true, "ME", (string?)null, 40, 0), (mine.me, mine.name, mine.fbId, mine.score, mine.rank));
        Assert.Equal((false, Game.Sharing.ShareRows.ParseNameUserToShare("Bartholomew Longname"), 12), (other.me, other.name, other.score));
        Assert.All(share.rawDataUser.Skip(2), (e, i) => Assert.Equal(("...", i + 3, 0), (e.name, e.rank, e.score)));
        Assert.Null(ResultOnlineControllerSyncOp3.BuildShare(rows.Skip(2).ToList(), Me, null));
    }
}
