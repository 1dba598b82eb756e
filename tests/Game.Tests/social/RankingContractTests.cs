using System.Text.Json;
using System.Text.Json.Nodes;
using Brivelo.Utils;
using Game.Rankings;
using Game.Tests.Startup;
using Platform.Backend;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>The friend, global and per-song ranking functions and the passed-friend push check against the running
/// servers, through the game's backend client, each reply read into the records the game reads it into. Friends
/// and their cards come from the fixture players the servers are seeded with.</summary>
[Trait("Uses", "servers")]
public sealed class RankingContractTests
{
    // Robin Hale (local) is friends with Mai Tran, Yuki Sato and Min-jun Park; Diego Lopez is nobody's friend of his.
    const string Robin = "100002", Mai = "100101", Yuki = "100103", MinJun = "100106", Diego = "100108", Alex = "100001";

    static async Task<ParseBackend> Robins() => (await Player(Robin, LocalServers.IssueSocialSession(Robin))).Backend;

    static JsonObject Friends(params string[] ids) => new() { ["friends_id"] = new JsonArray(ids.Select(i => (JsonNode?)i).ToArray()) };

    [Fact]
    public async Task Friend_cards_come_only_for_the_callers_fixture_friends_built_from_their_cloud_copies()
    {
        using var robin = await Robins();
        var reply = Read<CloudFriendDataResult>(await robin.Call("QueryLevelRankFriendsInParse", Friends(Mai, Yuki, MinJun, Diego, Robin, Alex, "no-such-player")));
        Assert.Equal(1, reply.result_code);
        Assert.Equal(new[] { Mai, Yuki, MinJun }, reply.data.Keys.Order(StringComparer.Ordinal));
        Assert.InRange(reply.server_time, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());

        // Mai Tran's seeded copy: songs 1-3 crowned (3 + 2 + 1), songs 4 and 5 with 3 and 2 stars
        var mai = reply.data[Mai];
        Assert.Equal((Mai, "Mai Tran", 14, "VN", 1), (mai.id, mai.name, mai.level, mai.country, mai.isVip));
        Assert.Equal((6, 5, 6 * 10000L + 14 * 100), (mai.totalCrown, mai.totalStar, mai.totalRanking));
        Assert.Equal((3, 3, 2480), (mai.rank[1].crown, mai.rank[1].star, mai.rank[1].score));
        Assert.Equal(5, mai.rank.Count);
        // her push identity travels as an opaque handle, never as it is
        Assert.Matches("^h[0-9a-f]{31}$", mai.push_id);
        Assert.DoesNotContain("fixture-push", JsonSerializer.Serialize(reply.data, new JsonSerializerOptions { IncludeFields = true }));
        Assert.Equal("", reply.data[Yuki].oneSignalToken);

        // a guest has no friends, whatever ids it sends
        using var guest = await Guest();
        Assert.Empty(Read<CloudFriendDataResult>(await guest.Call("QueryLevelRankFriendsInParse", Friends(Mai, Yuki))).data);
        Assert.Empty(Read<CloudFriendDataResult>(await robin.Call("QueryLevelRankFriendsInParse", Friends())).data);
    }

    [Fact]
    public async Task The_global_board_is_best_first_from_cloud_copies_and_places_only_a_proven_caller()
    {
        // a player of its own with 2 crowns at level 3 on the board
        var (me, id, token) = await NewPlayer("board");
        using var _ = me;
        var profile = new JsonObject
        {
            ["facebook_id"] = id, ["facebook_name"] = "Board Tester", ["level"] = 3, ["country"] = "FR",
            ["song_data"] = new JsonObject { ["1"] = new JsonObject { ["id"] = 1, ["crown"] = 2, ["star"] = 3, ["score"] = 1000 } },
        };
        await me.Call("SaveUserData", new JsonObject { ["socialId"] = id, ["socialToken"] = token, ["deviceId"] = "board-device", ["updateIndex"] = 0, ["data"] = profile.ToJsonString() });

        var board = Read<GlobalRankingData>(await me.Call("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = 100, ["user_id"] = id, ["total_ranking"] = 999999999 }));
        Assert.Equal(1, board.result_code);
        Assert.InRange(board.data!.Count, 9, 100);
        for (int i = 1; i < board.data!.Count; i++) Assert.True(board.data![i - 1].total_ranking >= board.data![i].total_ranking, $"row {i} is ahead of the one before");
        var mai = board.data!.Single(r => r.user_id == Mai);
        Assert.Equal(("Mai Tran", "VN", 14, 1), (mai.user_name, mai.country, mai.level, mai.isVip));
        Assert.Equal((6, 5L, 61400L), (mai.total_crown, mai.total_star, mai.total_ranking));

        // the caller's place is its card's, not the total it claims: the row at that place is its own
        Assert.True(board.index_me >= 1, "no place for a player with a card");
        var at = Read<GlobalRankingData>(await me.Call("GetGlobalRanking", new JsonObject { ["skip_index"] = board.index_me - 1, ["limit"] = 1, ["user_id"] = id }));
        Assert.Equal(id, Assert.Single(at.data!).user_id);
        Assert.Equal((2, 20300L, 0L), (at.data![0].total_crown, at.data![0].total_ranking, at.data![0].total_star));

        // a window of the board is the same rows
        var window = Read<GlobalRankingData>(await me.Call("GetGlobalRanking", new JsonObject { ["skip_index"] = 1, ["limit"] = 2 }));
        Assert.Equal(board.data!.Skip(1).Take(2).Select(r => r.user_id), window.data!.Select(r => r.user_id));

        // no place for a guest, nor for an id the session never proved
        using var guest = await Guest();
        Assert.Equal(-1, Read<GlobalRankingData>(await guest.Call("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = 5 })).index_me);
        Assert.Equal(-1, Read<GlobalRankingData>(await guest.Call("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = 5, ["user_id"] = id })).index_me);
    }

    static JsonObject SongAsk(int song, string? userId, int score, string name = "Song Tester") => new()
    {
        ["song_id"] = song, ["level"] = 5, ["user_id"] = userId, ["user_name"] = name, ["score"] = score, ["is_vip"] = 0,
    };

    [Fact]
    public async Task A_song_board_keeps_the_proven_players_best_and_always_holds_the_callers_row()
    {
        const int song = 27;
        var (me, id, _) = await NewPlayer("song");
        using var __ = me;
        var first = Read<SongRankingGlobal>(await me.Call("GetEachSongRanking", SongAsk(song, id, 700)));
        Assert.Equal(1, first.result_code);
        var mine = first.data!.Single(r => r.facebook_id == id);
        Assert.Equal((700, "Song Tester", 5), (mine.score, mine.facebook_name, mine.level));
        Assert.Equal(mine.rank, first.index_me);
        for (int i = 1; i < first.data!.Count; i++) Assert.True(first.data![i - 1].score >= first.data![i].score);

        // a lower score leaves the best; the caller's row is still there
        var again = Read<SongRankingGlobal>(await me.Call("GetEachSongRanking", SongAsk(song, id, 300)));
        Assert.Equal(700, again.data!.Single(r => r.facebook_id == id).score);

        // a guest's score is kept for nobody, and its row is where it would stand
        using var guest = await Guest();
        var g = Read<SongRankingGlobal>(await guest.Call("GetEachSongRanking", SongAsk(song, null, 701, "Guest")));
        Assert.Equal(-1, g.index_me);
        var guestRow = g.data!.Single(r => r.facebook_id == "");
        Assert.True(guestRow.rank <= mine.rank, "a higher score stands lower");
        Assert.Empty(await Find("SongScore", new JsonObject { ["songId"] = song, ["score"] = 701 }));

        // the fixture's best on song 1 is on top of its board
        var board1 = Read<SongRankingGlobal>(await guest.Call("GetEachSongRanking", SongAsk(1, null, 0)));
        Assert.True(board1.data![0].score >= 2610);
        Assert.Contains(board1.data!, r => r.facebook_id == Mai && r.score == 2480 && r.country == "VN" && r.isVip == 1);
    }

    [Fact]
    public async Task A_foreign_id_in_a_song_board_request_is_refused_and_changes_nothing()
    {
        var (other, otherId, _) = await NewPlayer("victim");
        using var __ = other;
        await other.Call("GetEachSongRanking", SongAsk(26, otherId, 400, "Victim"));
        var (me, _, _) = await NewPlayer("thief");
        using var ___ = me;

        var refused = await me.Refused("GetEachSongRanking", SongAsk(26, otherId, 999999, "Thief"));
        Assert.Equal((BackendError.OperationForbidden, "user_id is not the logged-in player's"), (refused.Code, refused.Message));
        var row = Assert.Single(await Find("SongScore", new JsonObject { ["socialId"] = otherId }));
        Assert.Equal((400, "Victim"), (row!["score"]!.GetValue<int>(), row["name"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_push_to_a_passed_friend_may_go_once_a_day_and_only_to_a_friend_with_a_push_identity()
    {
        // what earlier runs of today sent is forgotten
        await DeleteAll("PushRecord", new JsonObject { ["sender"] = Robin });
        await DeleteAll("PushRecord", new JsonObject { ["sender"] = "100003" });
        using var robin = await Robins();
        ResultRequestPush Ask(JsonNode? reply) => Read<ResultRequestPush>(reply);

        var first = Ask(await robin.Call("CheckPushFriend", new JsonObject { ["facebook_id"] = Mai }));
        Assert.Equal((1, ""), (first.result_code, first.extra));
        var second = Ask(await robin.Call("CheckPushFriend", new JsonObject { ["facebook_id"] = Mai }));
        Assert.Equal((0, "already sent today"), (second.result_code, second.extra));
        Assert.Equal(1, Ask(await robin.Call("CheckPushFriend", new JsonObject { ["facebook_id"] = MinJun })).result_code);
        var stranger = Ask(await robin.Call("CheckPushFriend", new JsonObject { ["facebook_id"] = Diego }));
        Assert.Equal((0, "not a friend"), (stranger.result_code, stranger.extra));

        // Jordan Pike's one friend, Olivia Brown, has no push identity
        using var jordan = (await Player("100003", LocalServers.IssueSocialSession("100003"))).Backend;
        var none = Ask(await jordan.Call("CheckPushFriend", new JsonObject { ["facebook_id"] = "100107" }));
        Assert.Equal((0, "no push identity"), (none.result_code, none.extra));

        // it takes a social login
        using var guest = await Guest();
        Assert.Equal(BackendError.OperationForbidden, (await guest.Refused("CheckPushFriend", new JsonObject { ["facebook_id"] = Mai })).Code);
    }

    [Fact]
    public async Task A_guest_login_after_a_social_one_proves_nothing_any_more()
    {
        var id = "proof-" + Guid.NewGuid().ToString("N")[..12];
        var token = LocalServers.IssueSocialSession(id);
        var (b, _) = await Player(id, token, "proof-device");
        using var __ = b;
        await b.Call("GetEachSongRanking", SongAsk(25, id, 10));
        await b.Call("LoginUser", new JsonObject { ["deviceId"] = "proof-device" });
        Assert.Equal(BackendError.OperationForbidden, (await b.Refused("GetEachSongRanking", SongAsk(25, id, 20))).Code);
        Assert.Equal(10, Assert.Single(await Find("SongScore", new JsonObject { ["socialId"] = id }))!["score"]!.GetValue<int>());
    }
}
