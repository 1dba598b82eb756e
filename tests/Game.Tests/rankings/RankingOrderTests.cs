using Brivelo.Keymoors;
using Game.Rankings;

namespace Game.Tests.Rankings;

/// <summary>The friend ranking's orderings and how a new result of the player changes a song's rows.</summary>
public sealed class RankingOrderTests : IDisposable
{
    readonly TestWorld _world = new("ranking-orders");

    public void Dispose() => _world.Dispose();

    /// <summary>"name:crown/star/score" rows.</summary>
    static List<InfoPlayerInSong> Rows(string rows) => rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r =>
    {
        var (name, rest) = (r.Split(':')[0], r.Split(':')[1].Split('/').Select(int.Parse).ToArray());
        return new InfoPlayerInSong(name, name, rest[0], rest[1], rest[2], 1, "", 0, "", "");
    }).ToList();

    public static TheoryData<string, string> SongOrders => new()
    {
        // crowns first, then stars, then score
        { "a:1/3/900 b:2/0/10 c:2/0/60", "c b a" },
        { "a:0/2/900 b:0/3/100", "b a" },
        { "a:1/3/100 b:1/3/500", "b a" },
        // equal results by name, in the invariant culture (the same on every machine)
        { "Zoe:1/3/500 anna:1/3/500 Bob:1/3/500", "anna Bob Zoe" },
    };

    [Theory]
    [MemberData(nameof(SongOrders))]
    public void A_songs_rows_go_by_crowns_stars_score_then_name(string rows, string order)
    {
        var list = Rows(rows);
        list.Sort(CompareInfoPlayerInSong.Instance);
        Assert.Equal(order, string.Join(' ', list.Select(r => r.player_name)));
    }

    static OnePlayerRankingData Card(string id, int crowns, int level, int stars) => new() { id = id, name = id, totalCrown = crowns, level = level, totalStar = stars };

    [Fact]
    public void The_overall_board_breaks_a_tie_by_stars_and_the_passed_friend_order_does_not()
    {
        var more = Card("more", 2, 5, 9);
        var fewer = Card("fewer", 2, 5, 1);
        Assert.True(OnePlayerRankingComparerRank.Instance.Compare(more, fewer) < 0);
        Assert.True(OnePlayerRankingComparerRank.Instance.Compare(fewer, more) > 0);
        Assert.Equal(0, OnePlayerRankingComparer.Instance.Compare(more, fewer));
        // a crown outweighs levels and stars in both
        var crowned = Card("crowned", 3, 1, 0);
        var levelled = Card("levelled", 2, 99, 99);
        Assert.True(OnePlayerRankingComparerRank.Instance.Compare(crowned, levelled) < 0);
        Assert.True(OnePlayerRankingComparer.Instance.Compare(crowned, levelled) < 0);
        Assert.True(GlobalRankingComparer.Instance.Compare(new GlobalRankingPlayer { total_crown = 3, level = 1 }, new GlobalRankingPlayer { total_crown = 2, level = 99 }) < 0);
    }

    /// <summary>(stored crown/star/score, new result, row after, changed).</summary>
    public static TheoryData<string, string, string, bool> Results => new()
    {
        // a better crown count brings its star count along, even a lower one; the score only rises
        { "1/3/500", "2/1/400", "2/1/500", true },
        { "1/3/500", "2/1/900", "2/1/900", true },
        // the same crowns: more stars, or a better score, are taken on their own
        { "1/2/500", "1/3/100", "1/3/500", true },
        { "1/3/500", "1/2/900", "1/3/900", true },
        // nothing better: nothing changes
        { "1/3/500", "0/2/100", "1/3/500", false },
        { "1/3/500", "1/3/500", "1/3/500", false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_new_result_takes_crowns_then_stars_then_score(string stored, string played, string after, bool changed)
    {
        var song = new InfoInASong(1, Rows("me:" + stored + " friend:1/3/700"));
        song.listPlayer.Sort(CompareInfoPlayerInSong.Instance);
        song.UpdateRankMe("me");
        int before = song.rankMe;
        var p = played.Split('/').Select(int.Parse).ToArray();
        Assert.Equal(changed, song.AddorUpdateMeScore(new InfoPlayerInSong("me", "me", p[0], p[1], p[2], 1, "", 0, "", "")));
        var row = song.listPlayer.Single(r => r.player_id == "me");
        Assert.Equal(after, $"{row.crown}/{row.star}/{row.score}");
        Assert.Equal(before, song.rankMeOld);
        Assert.Equal(song.listPlayer.IndexOf(row), song.rankMe);
    }

    [Fact]
    public void The_friend_just_passed_is_the_one_below_a_better_place_or_below_a_first_entry()
    {
        var service = new LevelRankingService(Brivelo.Utils.FacebookManager.Instance);
        var ranking = service.infoAllSong;
        InfoPlayerInSong? Passed(InfoInASong _) => service.GetYouBeatPlayerBySong(7);
        ranking.dicSong[7] = new InfoInASong(7, Rows("top:3/6/2000 mid:1/3/900 low:0/2/300"));
        ranking.dicSong[7].UpdateRankMe("me");
        Assert.Equal(-1, ranking.dicSong[7].rankMe);

        // first entry of the song, above two friends: the one right below is passed
        Assert.True(ranking.AddorUpdateMeScore(7, new InfoPlayerInSong("me", "me", 1, 3, 950, 1, "", 0, "", "")));
        var song = ranking.dicSong[7];
        Assert.Equal((1, -1), (song.rankMe, song.rankMeOld));
        Assert.Equal("mid", Passed(song)?.player_id);

        // no better: nobody is passed
        Assert.False(ranking.AddorUpdateMeScore(7, new InfoPlayerInSong("me", "me", 0, 1, 10, 1, "", 0, "", "")));
        Assert.Null(Passed(song));

        // better, but the same place: nobody
        Assert.True(ranking.AddorUpdateMeScore(7, new InfoPlayerInSong("me", "me", 1, 3, 990, 1, "", 0, "", "")));
        Assert.Null(Passed(song));

        // up to first: the one now second
        Assert.True(ranking.AddorUpdateMeScore(7, new InfoPlayerInSong("me", "me", 3, 6, 2100, 1, "", 0, "", "")));
        Assert.Equal((0, 1), (song.rankMe, song.rankMeOld));
        Assert.Equal("top", Passed(song)?.player_id);

        // a song nobody had: the player alone, first
        Assert.True(ranking.AddorUpdateMeScore(8, new InfoPlayerInSong("me", "me", 0, 1, 5, 1, "", 0, "", "")));
        Assert.Equal(0, ranking.dicSong[8].rankMe);
        Assert.Equal(0, service.GetRankMeBySong(8));
        Assert.Equal(-1, service.GetRankMeBySong(9));
    }

    [Fact]
    public void A_songs_list_answers_sorted_and_a_missing_song_gives_a_list_that_is_not_kept()
    {
        var ranking = new AllSongRanking();
        ranking.dicSong[3] = new InfoInASong(3, Rows("a:0/1/10 b:2/3/10"));
        Assert.Equal("b a", string.Join(' ', ranking.GetListPlayerBySongId(3).Select(r => r.player_id)));
        Assert.Same(ranking.dicSong[3].listPlayer, ranking.GetListPlayerBySongId(3));
        ranking.GetListPlayerBySongId(4).Add(new InfoPlayerInSong());
        Assert.False(ranking.dicSong.ContainsKey(4));
    }
}
