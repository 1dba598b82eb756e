/*
 * Checks how a share request is built from a leaderboard, written as JSON and named for analytics,
 * and how the reply and the share address are vetted, without posting anything. Board makes a
 * ranked list with the player at a chosen place, Global and SongBoard recast it for the other
 * screens, and RequestOf runs the matching builder. Rows then condenses the request to a short
 * text that the tables can hold. The constructor gives the profile the id and name Board uses for
 * the player, so that builders handed nothing but a list can find the player's row.
 */
using Brivelo.Keymoors;
using Game.Leaderboards;
using Game.Rankings;
using Game.Tests.PlayerData;
using Platform.Backend;
using Tessera;

namespace Game.Tests.Social;

/// <summary>Result sharing's rules as tables: the shortened names, the row window and its fillers for every kind
/// of share, the request as the share server receives it, the analytics names, and what is taken from outside (the
/// share address, the reply, the sharing screen's name).</summary>
public sealed class SharingRulesTests : ProfileTestBase
{
    /// <summary>
    /// Used for the profile and for the player's entry in Board; the two must agree or no row is
    /// marked as the player's.
    /// </summary>
    const string Me = "me-1";

    public SharingRulesTests()
    {
        Profile.FacebookId = Me;
        Profile.FacebookName = "Me Myself";
    }

    /// <summary>
    /// "Christoph" is longer than five, so five letters stay; "Alexa" has exactly five and keeps
    /// one. The emoji takes two UTF-16 units, at index 4 and 5, so a cut after five units would
    /// split it; the expected text keeps the pair whole, six units before the dots.
    /// </summary>
    [Theory]
    [InlineData("Christoph", "Chris...")]
    [InlineData("Alexa", "A...")]
    [InlineData("Ana", "A...")]
    [InlineData("", "...")]
    [InlineData("Abcd\U0001F600xyz", "Abcd\U0001F600...")]
    public void Another_players_name_keeps_five_characters_past_five_one_up_to_five_and_never_half_a_character(string name, string shown)
    {
        var shortened = ShareRows.ParseNameUserToShare(name);
        Assert.Equal(shown, shortened);
        // a cut through a pair would leave a lone surrogate, which no encoder takes
        Assert.Equal(shortened, System.Text.Encoding.UTF8.GetString(new System.Text.UTF8Encoding(false, true).GetBytes(shortened)));
    }

    /// <summary>(the player's 0-based place, the board's size, the places the window takes in order, indexMe).</summary>
    [Theory]
    [InlineData(0, 5, "0 1 2", 1)]
    [InlineData(2, 5, "2 3 1", 2)]
    [InlineData(4, 5, "4 3 2", 3)]
    [InlineData(0, 1, "0", 1)]
    [InlineData(0, 2, "0 1", 1)]
    [InlineData(1, 2, "1 0", 3)]
    [InlineData(1, 3, "1 2 0", 2)]
    public void The_window_is_the_player_then_the_neighbours_the_place_calls_for_inside_the_board(int me, int count, string places, int indexMe)
    {
        // For place 2 of 5 the window is the player, the place below and the place above: "2 3 1".
        // At either end both neighbours come from the one side there is, as in "4 3 2". Places
        // outside the board are dropped, so two players give two places.
        Assert.Equal(places, string.Join(' ', ShareRows.Window(me, count, out int index)));
        // 1 stands for the first place, 3 for the last and 2 for one between. First wins over last
        // on a board of one, and last gives 3 even on a board of two.
        Assert.Equal(indexMe, index);
    }

    /// <summary>
    /// Place i is 0-based and crowns fall by ten per place, so the list is already in rank order.
    /// In a board of 5 the player at place 2 has 10 * (5 - 2) = 30 crowns and level 3 + 2 = 5, the
    /// numbers the JSON bodies below expect.
    /// </summary>
    static List<OnePlayerRankingData> Board(int count, int at) => Enumerable.Range(0, count).Select(i => new OnePlayerRankingData
    {
        id = i == at ? Me : "p" + i, name = i == at ? "Me Myself" : "Player Number " + i, totalCrown = 10 * (count - i), level = 3 + i,
    }).ToList();

    /// <summary>
    /// The same players under the global board's member names, so one expected window serves both
    /// kinds of board.
    /// </summary>
    static List<GlobalRankingPlayer> Global(int count, int at) => Board(count, at)
        .Select(c => new GlobalRankingPlayer { user_id = c.id, user_name = c.name, total_crown = c.totalCrown, level = c.level }).ToList();

    /// <summary>
    /// The screen is a component and comes from its template; its friend list and its global list
    /// are then replaced. Both are filled from the same Board, with different scores, so either
    /// builder can be called on the result.
    /// </summary>
    static SongLevelRanking SongBoard(int count, int at)
    {
        var board = Template.Load(LeaderboardTemplates.SongBoard).Instantiate().GetComponent<SongLevelRanking>()!;
        board.listPlayerRankingModel = Board(count, at).Select((c, i) => new InfoPlayerInSong(c.id, c.name, 0, 3, 1000 - i, c.level, "", 0, "", "")).ToList();
        // Ranks are 1-based here, while the list index and the place passed in are 0-based.
        board.sGlobal = new SongRankingGlobal { data = Board(count, at).Select((c, i) => new UserGlobalBySong { facebook_id = c.id, facebook_name = c.name, rank = i + 1, score = 900 - i }).ToList() };
        return board;
    }

    /// <summary>
    /// Finish works on the request in place, so the same object is returned. The song boards'
    /// requests pass through here; those of the two GlobalLeaderBoard_UI builders are used as they
    /// come. A builder that returned null fails at the assertion and not inside Finish.
    /// </summary>
    static ShareDataRepones Finished(ShareDataRepones? r)
    {
        Assert.NotNull(r);
        ShareRows.Finish(r!);
        return r!;
    }

    /// <summary>A sharing screen's request for a board of <paramref name="count"/> with the player at <paramref name="at"/>.</summary>
    static ShareDataRepones RequestOf(TYPESCENESHARE type, int count, int at) => type switch
    {
        TYPESCENESHARE.friendLeaderboard => GlobalLeaderBoard_UI.FriendShare(Board(count, at))!,
        TYPESCENESHARE.globalLeaderboard => GlobalLeaderBoard_UI.GlobalShare(Global(count, at), at + 1)!,
        TYPESCENESHARE.friendSongLeaderboard => Finished(SongBoard(count, at).FriendShare()),
        TYPESCENESHARE.globalSongLeaderboard => Finished(SongBoard(count, at).GlobalShare()),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    static string Rows(ShareDataRepones r) => string.Join(' ', r.rawDataUser.Select(x => x.rank + (x.me ? "*" : "") + (x.name == "..." ? "f" : ""))) + " @" + r.indexMe;

    /// <summary>(sharing screen, board size, the player's place, rows as rank, * for the player's, f for a filler, and
    /// "@indexMe"). A full window goes in the order built; a short one in rank order, filled to three.</summary>
    public static TheoryData<TYPESCENESHARE, int, int, string> Windows()
    {
        var d = new TheoryData<TYPESCENESHARE, int, int, string>();
        // Four screens with five boards each give twenty cases, and the expected rows do not
        // depend on the screen.
        foreach (var t in new[] { TYPESCENESHARE.friendLeaderboard, TYPESCENESHARE.globalLeaderboard, TYPESCENESHARE.friendSongLeaderboard, TYPESCENESHARE.globalSongLeaderboard })
        {
            d.Add(t, 5, 0, "1* 2 3 @1");
            d.Add(t, 5, 2, "3* 4 2 @2");
            d.Add(t, 5, 4, "5* 4 3 @3");
            d.Add(t, 1, 0, "1* 2f 3f @1");
            // The window for place 1 of 2 is "1 0" with index 3. Being short, it is sorted by
            // rank, filled with a third row, and indexMe becomes 2, the player's position in the
            // sorted rows.
            d.Add(t, 2, 1, "1 2* 3f @2");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_board_shares_the_window_around_the_player_filled_to_three_rows(TYPESCENESHARE type, int count, int at, string rows)
    {
        var request = RequestOf(type, count, at);
        Assert.Equal(type.ToString(), request.typeScene);
        Assert.Equal(rows, Rows(request));
        // Single fails on no row and on two, so exactly one row must be marked as the player's.
        var mine = request.rawDataUser.Single(r => r.me);
        Assert.Equal((Me, "Me Myself"), (mine.fbId, mine.name));
        // The ids of other players must not leave the game; fillers have none either.
        Assert.All(request.rawDataUser.Where(r => !r.me), r => Assert.Null(r.fbId));
    }

    [Fact]
    public void The_defeated_friend_shares_two_rows_the_player_and_the_friend_one_place_below()
    {
        var popup = Template.Load(DefeatFriendPopupController.TemplatePath).Instantiate().GetComponent<DefeatFriendPopupController>()!;
        popup.youBeatPlayer = new OnePlayerRankingData { id = "f-9", name = "Fernando Alves", totalCrown = 4, level = 6 };
        // The player's new rank. The friend's row is expected at 3, one below, although the
        // friend's data carries no rank.
        popup.meRank = 2;
        var sharing = new Recording();
        // Must be in place before the click, so that the request lands in the recorder and not in
        // the game's own sharing.
        World.Override<IResultSharing>(sharing);
        popup.OnShareClick();
        var request = Assert.Single(sharing.Shared);
        Assert.Equal(("rankUp", 1), (request.typeScene, request.indexMe));
        // Rows are compared as tuples in order: the player keeps the full name and the id, the
        // friend gets a shortened name and no id.
        Assert.Equal(new[] { (2, "Me Myself", (string?)Me), (3, "Ferna...", null) }, request.rawDataUser.Select(r => (r.rank, r.name!, r.fbId)));
    }

    /// <summary>
    /// Keeps the requests it is handed and sends nothing. It reports the network as reachable, so a
    /// caller that asks first goes on to share.
    /// </summary>
    sealed class Recording : IResultSharing
    {
        public readonly List<ShareDataRepones> Shared = new();
        public void ShareScreenshot(ShareDataRepones data) => Shared.Add(data);
        public bool IsNetworkReachable => true;
    }

    // ---- the request as it travels ----

    const string Row1 = """{"rank":1,"fbId":"me-1","name":"Me Myself","totalCrown":50,"level":3,"score":0,"me":true}""";

    /// <summary>(board size, the player's place, the request's JSON in the members' order).</summary>
    public static TheoryData<int, int, string> Bodies => new()
    {
        { 5, 0, """{"appId":"keymoor","typeScene":"friendLeaderboard","fbToken":null,"songName":"","totalFriends":5,"myRank":1,"indexMe":1,"rawDataUser":[""" + Row1
            + """,{"rank":2,"fbId":null,"name":"Playe...","totalCrown":40,"level":4,"score":0,"me":false},{"rank":3,"fbId":null,"name":"Playe...","totalCrown":30,"level":5,"score":0,"me":false}]}""" },
        { 5, 2, """{"appId":"keymoor","typeScene":"friendLeaderboard","fbToken":null,"songName":"","totalFriends":5,"myRank":3,"indexMe":2,"rawDataUser":["""
            + """{"rank":3,"fbId":"me-1","name":"Me Myself","totalCrown":30,"level":5,"score":0,"me":true},{"rank":4,"fbId":null,"name":"Playe...","totalCrown":20,"level":6,"score":0,"me":false},{"rank":2,"fbId":null,"name":"Playe...","totalCrown":40,"level":4,"score":0,"me":false}]}""" },
        { 5, 4, """{"appId":"keymoor","typeScene":"friendLeaderboard","fbToken":null,"songName":"","totalFriends":5,"myRank":5,"indexMe":3,"rawDataUser":["""
            + """{"rank":5,"fbId":"me-1","name":"Me Myself","totalCrown":10,"level":7,"score":0,"me":true},{"rank":4,"fbId":null,"name":"Playe...","totalCrown":20,"level":6,"score":0,"me":false},{"rank":3,"fbId":null,"name":"Playe...","totalCrown":30,"level":5,"score":0,"me":false}]}""" },
        { 1, 0, """{"appId":"keymoor","typeScene":"friendLeaderboard","fbToken":null,"songName":"","totalFriends":1,"myRank":1,"indexMe":1,"rawDataUser":["""
            + """{"rank":1,"fbId":"me-1","name":"Me Myself","totalCrown":10,"level":3,"score":0,"me":true},{"rank":2,"fbId":null,"name":"...","totalCrown":0,"level":0,"score":0,"me":false},{"rank":3,"fbId":null,"name":"...","totalCrown":0,"level":0,"score":0,"me":false}]}""" },
    };

    /// <summary>
    /// The whole text is compared, so a reordered member, added whitespace or an omitted null
    /// fails. totalFriends is the board's size and myRank the place plus one; a board of one shows
    /// fillers as ranks 2 and 3 with zeros. Reordering the members of the request class changes
    /// what is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_request_travels_as_compact_json_in_the_members_order(int count, int at, string body) =>
        Assert.Equal(body, FileUtilities.JSONSerializer.Serialize(GlobalLeaderBoard_UI.FriendShare(Board(count, at))!));

    // ---- analytics ----

    [Theory]
    [InlineData(TYPESCENESHARE.normalResultScore, "Result")]
    [InlineData(TYPESCENESHARE.friendLeaderboard, "FriendLeaderboard")]
    [InlineData(TYPESCENESHARE.globalLeaderboard, "GlobalLeaderboard")]
    [InlineData(TYPESCENESHARE.friendSongLeaderboard, "FriendsongLeaderboard")]
    [InlineData(TYPESCENESHARE.globalSongLeaderboard, "GlobalsongLeaderboard")]
    [InlineData(TYPESCENESHARE.multiplayerResult, "Online")]
    [InlineData(TYPESCENESHARE.rankUp, "RankUp")]
    [InlineData(TYPESCENESHARE.challengeResult, "Challenge")]
    public void Each_sharing_screen_logs_its_click_at_the_start_and_its_shared_after_a_post(TYPESCENESHARE scene, string stem)
    {
        // The stems are fixed names and cannot be computed from the enum's: normalResultScore logs
        // as "Result", and friendSongLeaderboard as "FriendsongLeaderboard" with a small s.
        Assert.Equal(stem + "_share_Click", SocialPost.EventName(scene, false));
        Assert.Equal(stem + "_share_Shared", SocialPost.EventName(scene, true));
        // The request carries its screen as text, so the enum's name must lead back to the same
        // value.
        Assert.Equal(scene, SocialPost.SceneOf(scene.ToString()));
    }

    /// <summary>
    /// -1 is also what SceneOf returns for an unknown name, so an unknown screen passed on to
    /// EventName yields no event.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void A_value_outside_the_table_logs_nothing(int value)
    {
        Assert.Null(SocialPost.EventName((TYPESCENESHARE)value, false));
        Assert.Null(SocialPost.EventName((TYPESCENESHARE)value, true));
    }

    /// <summary>
    /// Enum.TryParse by itself would accept "3" as a number and the comma list as combined names.
    /// "RankUp" differs from the member rankUp in case alone and is refused too.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("RankUp")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("normalResultScore,rankUp")]
    public void A_screen_name_the_table_does_not_hold_is_no_screen(string? typeScene) =>
        Assert.Equal((TYPESCENESHARE)(-1), SocialPost.SceneOf(typeScene));

    // ---- what comes from outside ----

    [Theory]
    [InlineData("""{"image":"http://h/c.png","link":"https://h/v/1","title":"T","description":"D"}""", "http://h/c.png|https://h/v/1|T|D")]
    [InlineData("""{"image":"http://h/c.png"}""", "http://h/c.png|||")]
    [InlineData("{\"image\": \"", null)]
    [InlineData("""[{"image":"http://h/c.png"}]""", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData("""{"image":"http://h/c.png","link":"javascript:alert(1)"}""", null)]
    [InlineData("""{"image":"http://h/c.png","link":"file:///etc/passwd"}""", null)]
    public void A_reply_reads_only_as_an_object_whose_link_is_on_the_web(string text, string? read)
    {
        // An object without a link is accepted, but a link that is not http or https voids the
        // whole reply. Join writes a null member as nothing, so the expected text does not tell
        // null from empty.
        var reply = SocialPost.ReadReply(text);
        Assert.Equal(read, reply == null ? null : string.Join('|', reply.image, reply.link, reply.title, reply.description));
    }

    /// <summary>(TESSERA_SHARE_URL, the downloaded shareURL, the address posted to; null: no share).</summary>
    [Theory]
    [InlineData(null, "/shareResult", "http://127.0.0.1:1610/shareResult")]
    [InlineData(null, "http://127.0.0.1:1610/share2", "http://127.0.0.1:1610/share2")]
    [InlineData(null, "http://evil.example/shareResult", "http://127.0.0.1:1610/shareResult")]
    [InlineData(null, "http://127.0.0.1:9999/shareResult", "http://127.0.0.1:1610/shareResult")]
    [InlineData(null, "ftp://127.0.0.1:1610/shareResult", "http://127.0.0.1:1610/shareResult")]
    [InlineData(null, "http://user@127.0.0.1:1610/x", "http://127.0.0.1:1610/shareResult")]
    [InlineData("https://share.example/s", "/shareResult", "https://share.example/s")]
    [InlineData("ftp://share.example/s", "/shareResult", null)]
    [InlineData("file:///tmp/share", "/shareResult", null)]
    public void Shares_go_over_http_or_https_to_the_configured_host_only(string? setting, string configured, string? posted)
    {
        var backend = new BackendSettings { ServerUrl = "http://127.0.0.1:1610/parse" };
        // The variable's value comes through a lookup function, so the cases need not touch the
        // process environment. The function answers for UrlEnv and gives null for any other name.
        var settings = ShareSettings.Load(backend, name => name == ShareSettings.UrlEnv ? setting : null, Temp);
        // A downloaded path is put on the backend's origin, dropping /parse. A full downloaded
        // address counts if scheme, host and port fit, so /share2 on port 1610 is kept while port
        // 9999 falls back to /shareResult. A setting from the environment wins over both, and one
        // with another scheme gives null instead of falling back.
        Assert.Equal(posted, settings.Address(configured));
    }
}
