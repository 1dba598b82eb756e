/*
 * Checks the leaderboards' rules on small made-up boards: which rows surround the player, how rows
 * and places read, what a share request contains and whom the defeated-friend popup names. The
 * constructor gives the profile the id Me, and Board builds cards in which one position carries
 * that id. The same cards are recast into the global and per-song models, so one table of expected
 * share windows serves all the boards. The popup test instead fills the ranking service and lets
 * the player's score change the order.
 */
using Brivelo.Keymoors;
using Game.Leaderboards;
using Game.Rankings;
using Game.Sharing;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Leaderboards;

/// <summary>The boards' rules as tables: the mini-board's rows, the place text, the per-song rows, the share
/// windows of both boards and the defeated-friend popup's places.</summary>
public sealed class BoardRulesTests : ProfileTestBase
{
    const string Me = "me-1";

    /// <summary>
    /// xUnit makes a new instance for every case, so the profile has this identity before each test
    /// body runs. The id has to equal the one Board uses, or no row would be found as the player's.
    /// </summary>
    public BoardRulesTests()
    {
        Profile.FacebookId = Me;
        Profile.FacebookName = "Me Myself";
    }

    /// <summary>A board of <paramref name="count"/> cards with the player at <paramref name="at"/> (0-based), best first.</summary>
    static List<OnePlayerRankingData> Board(int count, int at) => Enumerable.Range(0, count).Select(i => new OnePlayerRankingData
    {
        id = i == at ? Me : "p" + i, name = i == at ? "Me Myself" : "Player Number " + i, totalCrown = 10 * (count - i), level = 3 + i,
    }).ToList();

    /// <summary>
    /// The window is moved, not cut, at the ends of the board: the last of five gets places 3 4 5
    /// and sits at index 2, the first gets 1 2 3 at index 0. A board with fewer than three cards
    /// gives just the cards it has.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "1 2 3", 0)]
    [InlineData(5, 2, "2 3 4", 1)]
    [InlineData(5, 4, "3 4 5", 2)]
    [InlineData(1, 0, "1", 0)]
    [InlineData(2, 1, "1 2", 1)]
    public void The_mini_board_shows_three_rows_around_the_player(int count, int at, string places, int mine)
    {
        var board = Board(count, at);
        var picked = LeaderBoardHomeUGUI.GetListUserAroundMe(board, Me, out int first);
        // The method reports the place of the first picked row, counted from 1, and the others
        // follow by adding their index: 3+0, 3+1, 3+2.
        Assert.Equal(places, string.Join(' ', picked.Select((_, j) => first + j)));
        Assert.Equal(mine, picked.FindIndex(c => c.id == Me));
        // With an empty id, or a board without the player (position -1 matches no card), the
        // result is empty and does not fall back to the top rows.
        Assert.Empty(LeaderBoardHomeUGUI.GetListUserAroundMe(board, "", out _));
        Assert.Empty(LeaderBoardHomeUGUI.GetListUserAroundMe(Board(3, -1), Me, out _));
    }

    /// <summary>
    /// 999999 is still written in full and 1000000 is the first to turn into millions. No decimals
    /// are kept, so 12345678 reads 12M.
    /// </summary>
    [Theory]
    [InlineData(999999L, "999999")]
    [InlineData(1000000L, "1M")]
    [InlineData(12345678L, "12M")]
    [InlineData(123456789L, "123M")]
    [InlineData(7L, "7")]
    [InlineData(0L, "...")]
    [InlineData(-1L, "...")]
    public void A_global_place_reads_in_millions_past_six_digits_and_none_below_one(long place, string text) =>
        Assert.Equal(text, BoardLook.ConvertNumToText(place));

    // ---- the per-song board's rows ----

    static LevelRankingSongItemView_UI SongRow()
    {
        var board = Template.Load(LeaderboardTemplates.SongBoard).Instantiate().GetComponent<SongLevelRanking>()!;
        board.levelItem!.SceneObject.SetActive(true);
        return board.levelItem;
    }

    static string Texts(LevelRankingSongItemView_UI r) => $"{r.lbIndex!.Value}|{r.lbUserName!.Value}|{r.lbScore!.Value}";

    /// <summary>
    /// Turns each icon into marks: a dot if it is hidden, otherwise C or S for its sprite followed
    /// by - if it has the dimmed colour or + if not. Two crowns earned out of three therefore read
    /// C+C+C-.
    /// </summary>
    static string Icons(LevelRankingSongItemView_UI r) => string.Concat(r.starBar.Select(i =>
        !i.SceneObject.ActiveSelf ? "." : (i.Sprite == r.starAndCrown[1] ? "C" : "S") + (i.Color == r.starAndCrownHideColor ? "-" : "+")));

    /// <summary>(crowns, stars, score, name, place, the row's texts, its icons).</summary>
    public static TheoryData<int, int, int, string, int, string, string> FriendRows => new()
    {
        { 2, 3, 1500, "Mai Tran", 1, "1|Mai Tran|1500", "C+C+C-" },
        { 0, 2, 0, "Lukas", 4, "4|Lukas|-", "S+S+S-" },
        { 0, 0, 10, "", 7, "7|Unknown|10", "S-S-S-" },
    };

    /// <summary>
    /// Crowns take precedence: with 2 crowns and 3 stars the row shows crowns only, and stars
    /// appear when there are no crowns. A score of 0 reads as a dash and an empty name as Unknown.
    /// The top icon is enabled for places 1 to 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(FriendRows))]
    public void A_friend_row_shows_its_place_name_score_and_the_songs_crowns_or_stars(int crowns, int stars, int score, string name, int place, string texts, string icons)
    {
        var row = SongRow();
        row.InitUI(new InfoPlayerInSong("f", name, crowns, stars, score, 3, "", 0, "", "ZZ"), place);
        Assert.Equal(texts, Texts(row));
        Assert.Equal(icons, Icons(row));
        Assert.False(row.lvObj!.ActiveSelf);
        Assert.False(row.flagParent!.ActiveSelf, "an unknown country has no flag");
        Assert.Equal(place <= 3, row.iconTop!.Enabled);
    }

    [Fact]
    public void A_global_row_shows_its_rank_level_and_a_zero_score_and_no_row_is_the_empty_you_row()
    {
        var row = SongRow();
        row.InitUIGlobal(new UserGlobalBySong { facebook_id = "g", facebook_name = "Yuki Sato", level = 21, score = 0, rank = 2, isVip = 1, country = "JP" });
        Assert.Equal("2|Yuki Sato|0", Texts(row));
        Assert.Equal("Lv 21", row.lbLv!.Value);
        Assert.True(row.lvObj!.ActiveSelf && row.vipIcon!.ActiveSelf && row.flagParent!.ActiveSelf);
        // Three dots here mean that all three icons are hidden, unlike the dimmed stars of a
        // friend without any.
        Assert.Equal("...", Icons(row));
        // The same row is filled again, so values from the first fill must be overwritten: rank 0
        // reads as three dots and the missing name as Unknown.
        row.InitUIGlobal(new UserGlobalBySong { facebook_id = "g", rank = 0 });
        Assert.Equal("...|Unknown|0", Texts(row));
        // Without data the place passed in is ignored and a dash is shown instead of 1.
        row.InitUI(null, 1);
        Assert.Equal("-|You|-", Texts(row));
    }

    // ---- share windows ----

    static string Rows(ShareDataRepones r) => string.Join(' ', r.rawDataUser.Select(x => x.rank + (x.me ? "*" : ""))) + " @" + r.indexMe;

    /// <summary>(board size, the player's 0-based position, the shared rows as "rank*" (the player's starred) and
    /// "@indexMe").</summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 5, 0, "1* 2 3 @1" },
        { 5, 2, "3* 4 2 @2" },
        { 5, 4, "5* 4 3 @3" },
        { 1, 0, "1* 2 3 @1" },
        { 2, 1, "1 2* 3 @2" },
        { 2, 0, "1* 2 3 @1" },
    };

    /// <summary>
    /// Rows are compared in the order they are sent, which need not follow the places. For the
    /// third of five that is 3* 4 2, and indexMe is 2 because the player is second among places 2 3
    /// 4. Boards with fewer than three cards are still sent as three rows, so a single card gives
    /// 1* 2 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_global_boards_friends_tab_shares_the_players_window(int count, int at, string rows)
    {
        var request = GlobalLeaderBoard_UI.FriendShare(Board(count, at))!;
        Assert.Equal(rows, Rows(request));
        Assert.Equal((nameof(TYPESCENESHARE.friendLeaderboard), at + 1, count), (request.typeScene, request.myRank, request.totalFriends));
        var mine = request.rawDataUser.Single(r => r.me);
        Assert.Equal((Me, "Me Myself"), (mine.fbId, mine.name));
        // Others are sent without their id and with a shortened name, Player Number 1 becoming
        // Playe... here. Rows named with three dots only are left out of the check, since they
        // fill up a short board.
        Assert.All(request.rawDataUser.Where(r => !r.me && r.name != "..."), r => Assert.Equal((null, "Playe..."), (r.fbId, r.name)));
    }

    /// <summary>
    /// Recasts the same cards into the global model, which lets the Windows table apply unchanged.
    /// </summary>
    static List<GlobalRankingPlayer> Global(int count, int at) => Board(count, at)
        .Select(c => new GlobalRankingPlayer { user_id = c.id, user_name = c.name, total_crown = c.totalCrown, level = c.level }).ToList();

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_global_tab_shares_the_players_window(int count, int at, string rows)
    {
        // 77 matches no position on these boards, which shows that myRank comes from the argument
        // while the rows come from the player's place in the list.
        var request = GlobalLeaderBoard_UI.GlobalShare(Global(count, at), 77)!;
        Assert.Equal(rows, Rows(request));
        Assert.Equal((nameof(TYPESCENESHARE.globalLeaderboard), 77), (request.typeScene, request.myRank));
    }

    [Fact]
    public void A_global_share_outside_the_top_rows_sends_the_top_three_none_marked_as_the_players()
    {
        // Position -1 leaves the player off the list. The top three are sent, indexMe stays 1
        // although no row is starred, and the real rank of 4321 still goes along.
        var request = GlobalLeaderBoard_UI.GlobalShare(Global(5, -1), 4321)!;
        Assert.Equal("1 2 3 @1", Rows(request));
        Assert.All(request.rawDataUser, r => Assert.Null(r.fbId));
        Assert.Equal(4321, request.myRank);
        Assert.Null(GlobalLeaderBoard_UI.GlobalShare(new List<GlobalRankingPlayer>(), 1));
        // The friends tab differs from the global one: without the player's card it has nothing to
        // share, even though the board has rows.
        Assert.Null(GlobalLeaderBoard_UI.FriendShare(Board(3, -1)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_per_song_board_shares_the_players_window_on_both_tabs(int count, int at, string rows)
    {
        var board = Template.Load(LeaderboardTemplates.SongBoard).Instantiate().GetComponent<SongLevelRanking>()!;
        // The list is set directly, so nothing is fetched. Scores fall by one per row, which makes
        // the player's own score 1000 minus the position.
        board.listPlayerRankingModel = Board(count, at).Select((c, i) => new InfoPlayerInSong(c.id, c.name, 0, 3, 1000 - i, c.level, "", 0, "", "")).ToList();
        var friends = board.FriendShare()!;
        Assert.Equal(rows, Rows(WithFinish(friends)));
        Assert.Equal((nameof(TYPESCENESHARE.friendSongLeaderboard), at + 1), (friends.typeScene, friends.myRank));
        Assert.Equal(1000 - at, friends.rawDataUser.Single(r => r.me).score);

        board.sGlobal = new SongRankingGlobal { data = Board(count, at).Select((c, i) => new UserGlobalBySong { facebook_id = c.id, facebook_name = c.name, rank = i + 1, score = 900 - i }).ToList() };
        var global = board.GlobalShare()!;
        Assert.Equal(rows, Rows(WithFinish(global)));
        Assert.Equal(at + 1, global.myRank);
    }

    /// <summary>
    /// The per-song requests match the shared Windows table only after Finish has run on them. It
    /// works on the request in place, so the same object is handed back.
    /// </summary>
    static ShareDataRepones WithFinish(ShareDataRepones r)
    {
        ShareRows.Finish(r);
        return r;
    }

    [Fact]
    public void A_song_board_without_the_players_row_has_nothing_to_share()
    {
        // One stranger's row on the friends tab and no global data set at all must both give null,
        // not an exception.
        var board = Template.Load(LeaderboardTemplates.SongBoard).Instantiate().GetComponent<SongLevelRanking>()!;
        board.listPlayerRankingModel = [new InfoPlayerInSong("someone", "Someone", 0, 1, 5, 1, "", 0, "", "")];
        Assert.Null(board.FriendShare());
        Assert.Null(board.GlobalShare());
    }

    /// <summary>
    /// Six or more characters keep five, while the shorter names tried here, Alexa with exactly
    /// five included, keep only the first. Null and empty give just the dots. Each emoji takes two
    /// UTF-16 units, so a plain cut after five units would split the third one.
    /// </summary>
    [Theory]
    [InlineData("Christopher", "Chris...")]
    [InlineData("Abc", "A...")]
    [InlineData("Alexa", "A...")]
    [InlineData("", "...")]
    [InlineData(null, "...")]
    [InlineData("😀😀😀😀😀😀", "😀😀😀😀😀...")]
    public void Another_players_name_is_shortened_on_a_card_without_cutting_a_character(string? name, string shown) =>
        Assert.Equal(shown, ShareRows.ParseNameUserToShare(name));

    // ---- the defeated-friend popup ----

    [Fact]
    public void From_fourth_to_second_the_popup_shows_the_friend_now_third()
    {
        var rankings = LevelRankingService.Instance;
        Profile.Level = 2;
        // The player has no crowns yet and so stands fourth, behind 9, 5 and 3.
        Rankings(rankings, "a:9 b:5 c:3");
        Assert.Equal(4, rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        // six crowns: past c and b
        Profile.UpdateSongDataScore(1, 3, 6, 900);
        Profile.UpdateSongDataScore(2, 3, 6, 300);
        // The new scores are taken into the ranking here, before the place is read again. Six
        // crowns beat b's 5 and c's 3 but not a's 9, which gives second place and leaves b third.
        rankings.LoadPlayerMe();
        Assert.Equal(2, rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        var beaten = rankings.infoAllSong.GetFriendInIndexRank(3)!;
        Assert.Equal("b", beaten.id);

        var popup = Template.Load(DefeatFriendPopupController.TemplatePath).Instantiate().GetComponent<DefeatFriendPopupController>()!;
        popup.OnSet(beaten);
        Assert.Equal(("2", "3"), (popup.myRank!.Value, popup.friendRank!.Value));
        Assert.Equal(("Me Myself", "6", "2"), (popup.myName!.Value, popup.myCrown!.Value, popup.myLv!.Value));
        Assert.Equal(("Friend b", "5", "7"), (popup.friendName!.Value, popup.friendCrown!.Value, popup.friendLv!.Value));

        var shared = new RecordingSharing();
        // Replaced before the first share press, so the requests land in the recorder and can be
        // read back.
        World.Override<IResultSharing>(shared);
        popup.OnShareClick();
        var request = Assert.Single(shared.Shared);
        Assert.Equal("rankUp", request.typeScene);
        // The player's row comes first with the full name and id; the friend's name is shortened
        // and the id is null, as on the boards.
        Assert.Equal(new[] { (2, "Me Myself", (string?)Me, 6), (3, "Frien...", (string?)null, 5) }, request.rawDataUser.Select(r => (r.rank, r.name!, r.fbId, r.totalCrown)));

        Profile.FacebookName = "";
        shared.Reachable = false;
        popup.OnShareClick();
        // The displayed text is mapped back to its key, so the check does not depend on the
        // language. Any other message stays as it is and shows up in the failure. The list must
        // hold exactly one entry.
        Assert.Equal(new[] { "405" }, shared.Messages.Select(m => m == BoardLook.Text("405") ? "405" : m));
        shared.Reachable = true;
        popup.OnShareClick();
        // With no name in the profile the player's row is sent as ME. The last entry is read
        // because the first share is still in the list.
        Assert.Equal("ME", shared.Shared[^1].rawDataUser[0].name);
    }

    /// <summary>
    /// Builds friends from text such as "a:9 b:5", an id and its crowns, all at level 7. Initial
    /// runs before the friends are put in, and the dictionary and the ranking update then receive
    /// the same card objects. Ids must differ, as ToDictionary throws on a repeated key.
    /// </summary>
    static void Rankings(LevelRankingService rankings, string cards)
    {
        rankings.Initial();
        var list = cards.Split(' ').Select(c => c.Split(':')).Select(c => new OnePlayerRankingData
        {
            id = c[0], name = "Friend " + c[0], totalCrown = int.Parse(c[1]), level = 7,
        }).ToList();
        rankings.infoAllSong.dicFriend = list.ToDictionary(c => c.id);
        rankings.UpdateNewRankingData(list);
    }

    /// <summary>
    /// Keeps requests and messages in the order they arrive. Reachable can be changed during a test
    /// to play a lost network, and onClose is not called.
    /// </summary>
    sealed class RecordingSharing : IResultSharing
    {
        public readonly List<ShareDataRepones> Shared = new();
        public readonly List<string> Messages = new();
        public bool Reachable = true;
        public void ShareScreenshot(ShareDataRepones data) => Shared.Add(data);
        public void ShowpopUpResultShare(string title, Action onClose) => Messages.Add(title);
        public bool IsNetworkReachable => Reachable;
    }
}
