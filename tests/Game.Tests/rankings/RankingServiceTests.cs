/*
 * Exercises the friend ranking, the global board and the social login from end to end, with the
 * answers of the backend and the social network supplied by the test. The constructor puts both
 * substitutes in place; a test then fills _functions and _peer, which are read when a request
 * arrives, so a reply can be swapped halfway through. Most ranking tests save and start a login,
 * call Initial, and then use Sync or Global, which step the host until the callback has come. What
 * was requested and warned about collects in _asked and _warnings, and the results are read from
 * the services, the cache file, the preferences and the message bus.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Rankings;
using Game.Tests.PlayerData;
using Platform.Backend;
using Platform.Social;
using Tessera;

namespace Game.Tests.Rankings;

/// <summary>The ranking service and the social login over the network's stand-in, with the backend's and the
/// network's replies scripted: passed friends, the sync and its cache, the global board's cache, and every way a
/// login ends.</summary>
public sealed class RankingServiceTests : ProfileTestBase
{
    const string Me = "me-1", Key = "ranking tests key";
    readonly ScriptedPeer _peer = new();
    readonly List<string> _asked = new();
    readonly List<string> _warnings = new();
    /// <summary>The backend's answer to a cloud function (its "result"), by name; null fails the call.</summary>
    readonly Dictionary<string, Func<JsonObject?, JsonNode?>> _functions = new();

    public RankingServiceTests()
    {
        var sink = Log.Sink;
        // Each message is still passed on to the previous sink, so recording warnings hides
        // nothing from the normal log. The lock covers warnings raised on a thread other than the
        // test's.
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text); sink(level, text); };
        var settings = new SocialSettings
        {
            Url = "http://127.0.0.1:9/social", PictureHost = "http://127.0.0.1:9/social/picture", User = Me, StoreKey = Key,
            Login = SocialOutcome.Success, Dialog = SocialOutcome.Success,
        };
        World.Override(settings);
        World.OverrideEachRun(() => new SocialStandIn(settings, null, _peer));
        World.Override(new BackendSettings
        {
            ServerUrl = "http://127.0.0.1:9/parse", AppId = "app", RestKey = "rest",
            InjectedAnswer = (path, body) =>
            {
                lock (_asked) _asked.Add(path);
                if (path == "users") return new JsonObject { ["objectId"] = "u1", ["sessionToken"] = "s1" };
                // Past "users", a path is taken to start with "functions/", and the slice drops
                // that prefix: "functions/LoginUser" is looked up as "LoginUser". A path shorter
                // than the prefix would throw here.
                var name = path["functions/".Length..];
                // A function that no test has scripted answers with error code 141, the same code
                // as a scripted function returning null. An unexpected call therefore shows up as
                // a failed request and not as an exception in this callback; the "no " text tells
                // the two apart.
                if (!_functions.TryGetValue(name, out var f)) return new JsonObject { ["code"] = 141, ["error"] = "no " + name };
                return f(body) is { } result ? new JsonObject { ["result"] = result } : new JsonObject { ["code"] = 141, ["error"] = "failed" };
            },
        });
        World.Override<ISocialNetwork>(FacebookManager.Instance);
        _functions["LoginUser"] = _ => new JsonObject { ["found"] = false };
        Profile.FacebookId = Me;
        Profile.FacebookName = "Me Myself";
    }

    static LevelRankingService Rankings => LevelRankingService.Instance;
    static FacebookManager Social => FacebookManager.Instance;

    /// <summary>A login kept from an earlier run, and the network started with it.</summary>
    void LoggedIn()
    {
        // The token must be in the store before Init, because no login call follows: the IsLogin
        // check below holds through the saved token alone. It is written with the same Key that
        // the settings carry as StoreKey, and expires ten hours ahead so that it is still valid
        // when read.
        new SocialLoginStore(Storage.DataPath, Key).Save(new SocialAccessToken(Me, "token-1", DateTime.UtcNow.AddHours(10), ["user_friends"]));
        Social.Init();
        Host.StepUntil(() => Social.Sdk.IsInitialized, 10, "the network's start");
        Assert.True(Social.IsLogin());
    }

    /// <summary>"id:crowns/level/push" cards; each has played song 1.</summary>
    static Dictionary<string, OnePlayerRankingData> Cards(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c =>
    {
        // "f1:2/1/p1" gives id f1, 2 crowns, level 1, push id p1 and the total 2 * 10000 + 1 * 100
        // = 20100. Its row for song 1 has 2 crowns, 3 stars and a score of 200; a card with 5
        // crowns has its song crowns capped at 3. A "-" as the third part means no push id, and a
        // repeated id makes ToDictionary throw.
        var parts = c.Split(':');
        var v = parts[1].Split('/');
        int crowns = int.Parse(v[0]);
        return new OnePlayerRankingData(parts[0], "Friend " + parts[0], int.Parse(v[1]), crowns, 0, crowns * 10000L + int.Parse(v[1]) * 100L,
            new Dictionary<int, PlayerSongModel> { [1] = new() { id = 1, crown = Math.Min(crowns, 3), star = 3, score = 100 * crowns } }, "", "", v[2] == "-" ? "" : v[2]);
    }).ToDictionary(c => c.id);

    /// <summary>
    /// The returned list is live: it gains one inner list per message, so call this before the
    /// result that should cause the announcement.
    /// </summary>
    List<List<string>> DefeatedAnnouncements()
    {
        var heard = new List<List<string>>();
        MessageBus.Subscribe(MessageBusType.OnDefeatedFriends, m => heard.Add((List<string>)m.data!));
        return heard;
    }

    /// <summary>(the play's crowns, the pushes announced; "" none).</summary>
    public static TheoryData<int, string> Passes => new()
    {
        // three crowns pass everyone below, from the new place down; a friend without a push id is skipped
        { 3, "p1 p2 p3" },
        // one crown passes the two who were ahead only by level
        { 1, "p3" },
        // no crown: the place does not change
        { 0, "" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_result_that_passes_friends_on_the_overall_board_announces_their_push_ids(int crowns, string pushes)
    {
        LoggedIn();
        Rankings.Initial();
        var cards = Cards("top:5/1/pt f1:2/1/p1 f2:1/5/p2 f3:0/50/p3 f4:0/2/-");
        Rankings.infoAllSong.dicFriend = cards;
        Rankings.UpdateNewRankingData(cards.Values.ToList());
        // Five friends and the player make six, so 6 is the last place: this rank counts from 1,
        // while GetRankMeBySong counts from 0. Starting last lets the case with three crowns pass
        // four friends, of whom f4 has no push id to announce.
        Assert.Equal(6, Rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        var heard = DefeatedAnnouncements();

        Profile.UpdateSongDataScore(2, crowns, 3 + crowns, 500);
        Rankings.AddorUpdateMeScore(2, crowns, 3 + crowns, 500);
        Host.Step(2);

        Assert.Equal(pushes, string.Join(' ', heard.SelectMany(h => h)));
        // The joined text would look the same if each friend came in a message of its own, so this
        // also requires that they arrive together in one.
        Assert.True(heard.Count <= 1);
        // The cards hold song 1 only, so the player's row is alone on song 2 and stands at index 0
        // even with no crowns. The place on a song is separate from the place on the overall
        // board.
        Assert.Equal(0, Rankings.GetRankMeBySong(2));
    }

    [Fact]
    public void Without_a_token_a_result_is_recorded_but_no_passed_friend_is_announced()
    {
        Social.Init();
        Host.StepUntil(() => Social.Sdk.IsInitialized, 10, "the network's start");
        Rankings.Initial();
        var cards = Cards("f1:2/1/p1");
        Rankings.infoAllSong.dicFriend = cards;
        Rankings.UpdateNewRankingData(cards.Values.ToList());
        var heard = DefeatedAnnouncements();
        Profile.UpdateSongDataScore(1, 3, 6, 900);
        Rankings.AddorUpdateMeScore(1, 3, 6, 900);
        Host.Step(2);
        Assert.Empty(heard);
        // The song's own ranking works without a login: 3 crowns go above the 2 of f1, which
        // becomes the friend just passed on song 1. Only the announcement on the bus is missing.
        Assert.Equal(0, Rankings.GetRankMeBySong(1));
        Assert.Equal("Friend f1", Rankings.GetYouBeatPlayerBySong(1)?.player_name);
    }

    // ---- the sync and its cache ----

    JsonObject Reply(string cards) => new()
    {
        ["result_code"] = 1, ["extra"] = "", ["server_time"] = 5,
        ["data"] = JsonNode.Parse(FileUtilities.JSONSerializer.Serialize(Cards(cards))),
    };

    bool? Sync()
    {
        // The nullable value tells "not answered yet" from an answer of false, which several tests
        // expect.
        bool? answer = null;
        Rankings.SyncNewFromServer(ok => answer = ok);
        Host.StepUntil(() => answer != null, 10, "the sync's answer");
        return answer;
    }

    /// <summary>
    /// Undoes the steps of WriteCache in reverse: bytes to UTF-8 text, DecodeData, then JSON. It
    /// gives null when LoadFile finds nothing to return.
    /// </summary>
    static AllSongRanking? Cache()
    {
        var bytes = FileUtilities.LoadFile(LevelRankingService.CacheFile);
        return bytes == null ? null : FileUtilities.JSONSerializer.Deserialize<AllSongRanking>(FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes)));
    }

    [Fact]
    public void A_sync_stores_the_friends_cards_announces_it_and_writes_the_cache_for_this_player()
    {
        LoggedIn();
        Rankings.Initial();
        _peer.Friends = ["f1", "f2"];
        JsonObject? sent = null;
        _functions[LevelRankingService.FriendsFunction] = p => { sent = p; return Reply("f1:2/1/p1 f2:1/5/p2"); };
        var synced = new List<MessageBusType>();
        MessageBus.Subscribe(MessageBusType.FinishSyncLevelRanking, m => synced.Add(m.messageType));

        Assert.True(Sync());
        Host.Step(2);
        Assert.Equal("[\"f1\",\"f2\"]", sent!["friends_id"]!.ToJsonString());
        Assert.Single(synced);
        Assert.True(Rankings.IsSyncFinish());
        // 2 is the progress after a finished sync; the login tests below see 1 while a login runs
        // and -1 once it has failed.
        Assert.Equal(2, GlobalService.GetProgressLoginFB());
        // The board includes the player's own card beside the friends', while the cached dicFriend
        // checked below holds friends only and names the player through ownerId. Both sides are
        // sorted because the order of the board is not the point here.
        Assert.Equal(new[] { Me, "f1", "f2" }.Order(), Rankings.infoAllSong.GetDescFriendList().Select(c => c.id).Order());
        var cache = Cache()!;
        Assert.Equal(Me, cache.ownerId);
        Assert.Equal(new[] { "f1", "f2" }, cache.dicFriend.Keys.Order());
        Assert.Contains(cache.dicSong[1].listPlayer, r => r.player_id == "f1");
    }

    /// <summary>
    /// The three replies break at different depths: the reply is not an object, its data is a
    /// number, and a single card is a number. Each must reject the whole reply.
    /// </summary>
    [Theory]
    [InlineData("\"not a reply\"")]
    [InlineData("{\"data\": 5}")]
    [InlineData("{\"data\": {\"f1\": 7}}")]
    public void A_friend_reply_that_does_not_read_keeps_the_last_ranking_and_answers_false(string reply)
    {
        LoggedIn();
        Rankings.Initial();
        _peer.Friends = ["f1"];
        _functions[LevelRankingService.FriendsFunction] = _ => Reply("f1:2/1/p1");
        Assert.True(Sync());
        Host.Step(2);
        // A good sync comes first so that there is something to lose. The file's bytes are taken
        // after it and compared at the end, which would catch even a rewrite with equivalent
        // contents but different text.
        var written = File.ReadAllBytes(FileUtilities.GetWritablePath(LevelRankingService.CacheFile));
        var synced = 0;
        MessageBus.Subscribe(MessageBusType.FinishSyncLevelRanking, _ => synced++);

        _functions[LevelRankingService.FriendsFunction] = _ => JsonNode.Parse(reply);
        Assert.False(Sync());
        Host.Step(2);
        Assert.Equal(0, synced);
        Assert.Contains(Rankings.infoAllSong.GetDescFriendList(), c => c.id == "f1");
        Assert.Equal(written, File.ReadAllBytes(FileUtilities.GetWritablePath(LevelRankingService.CacheFile)));
        Assert.Contains(_warnings, w => w.Contains("do not read"));
    }

    [Fact]
    public void A_card_with_missing_fields_ranks_as_zeros_and_a_card_that_names_the_player_is_dropped()
    {
        LoggedIn();
        Rankings.Initial();
        _peer.Friends = ["bare", Me];
        // Three odd cards are sent together. The empty one has no id inside, so its id has to come
        // from its key "bare"; the one under the player's id claims 99 crowns and must give way to
        // playerMe; the null one is left out. That leaves two cards on the board.
        _functions[LevelRankingService.FriendsFunction] = _ => new JsonObject
        {
            ["result_code"] = 1,
            ["data"] = new JsonObject { ["bare"] = new JsonObject(), [Me] = new JsonObject { ["id"] = Me, ["level"] = 99, ["totalCrown"] = 99 }, ["nobody"] = null },
        };
        Assert.True(Sync());
        var board = Rankings.infoAllSong.GetDescFriendList();
        Assert.Equal(2, board.Count);
        var bare = board.Single(c => c.id == "bare");
        Assert.Equal(("", 0, 0, ""), (bare.name, bare.level, bare.totalCrown, bare.push_id));
        Assert.Same(Rankings.playerMe, board.Single(c => c.id == Me));
    }

    [Fact]
    public void A_sync_asked_while_the_network_reports_no_login_answers_false_and_changes_nothing()
    {
        Social.Init();
        Host.StepUntil(() => Social.Sdk.IsInitialized, 10, "the network's start");
        Rankings.Initial();
        // No login was saved before Init, so the sync must refuse. The cache file is checked too,
        // since writing an empty ranking there would replace the friends kept for the next start.
        Assert.False(Sync());
        Assert.False(Rankings.IsSyncFinish());
        Assert.Null(FileUtilities.LoadFile(LevelRankingService.CacheFile));
    }

    /// <summary>
    /// Writes the file directly, in the encoding that Cache reads, without going through the
    /// service. It has to run before Initial, which is where the cache is read.
    /// </summary>
    void WriteCache(AllSongRanking cache) =>
        FileUtilities.SaveFile(Encoding.UTF8.GetBytes(FileUtilities.EncodeData(FileUtilities.JSONSerializer.Serialize(cache))), LevelRankingService.CacheFile);

    static AllSongRanking CacheOf(string owner, int myScoreOnSong2) => new()
    {
        ownerId = owner,
        dicFriend = Cards("f1:1/3/p1"),
        dicSong = new()
        {
            [2] = new InfoInASong(2, [new InfoPlayerInSong(Me, "Me Myself", 0, 2, myScoreOnSong2, 1, "", 0, "", ""), new InfoPlayerInSong("f1", "Friend f1", 0, 3, 300, 3, "", 0, "p1", "")]),
        },
    };

    [Fact]
    public void At_start_the_cache_gives_the_friends_and_the_profile_the_players_own_bests()
    {
        // the cache holds an older result of the player's on song 2 than the profile
        WriteCache(CacheOf(Me, 100));
        // With no crowns on either side, the profile's 3 stars and 800 points beat the 3 stars and
        // 300 points of f1. Had the cached 2 stars and 100 points been kept, f1 would lead, so
        // index 0 below shows that the profile's result was used.
        Profile.UpdateSongDataScore(2, 0, 3, 800);
        Rankings.Initial();
        Assert.True(Rankings.IsInit());
        var rows = Rankings.infoAllSong.GetListPlayerBySongId(2);
        Assert.Equal(("Me Myself", 3, 800), (rows[0].player_name, rows[0].star, rows[0].score));
        Assert.Equal(0, Rankings.GetRankMeBySong(2));
        // the friend's card adds its song 1, which the player has not played
        Assert.Equal("f1", Assert.Single(Rankings.infoAllSong.GetListPlayerBySongId(1)).player_id);
        // -1 means that the song has rows but none of the player's.
        Assert.Equal(-1, Rankings.GetRankMeBySong(1));
        Assert.Equal(2, Rankings.infoAllSong.GetDescFriendList().Count);
    }

    [Theory]
    [InlineData("another player")]
    [InlineData("corrupt")]
    public void A_cache_of_another_player_or_one_that_does_not_read_is_ignored_with_a_warning(string which)
    {
        // This text is saved without EncodeData, so it fails to read as a cache; the other case is
        // well formed and differs only in its owner.
        if (which == "corrupt") FileUtilities.SaveFile(Encoding.UTF8.GetBytes("{ not json at all"), LevelRankingService.CacheFile);
        else WriteCache(CacheOf("someone-else", 100));
        Rankings.Initial();
        Assert.True(Rankings.IsInit());
        Assert.Empty(Rankings.infoAllSong.dicFriend);
        Assert.Equal(new[] { Me }, Rankings.infoAllSong.GetDescFriendList().Select(c => c.id));
        // Single with a condition demands exactly one matching warning, so the problem must be
        // reported and not repeated.
        Assert.Single(_warnings, w => w.Contains("cache"));

        // the next sync writes it again
        LoggedIn();
        _peer.Friends = ["f1"];
        _functions[LevelRankingService.FriendsFunction] = _ => Reply("f1:2/1/p1");
        Assert.True(Sync());
        Assert.Equal(Me, Cache()!.ownerId);
    }

    [Fact]
    public void A_cache_without_an_owner_reads_as_the_current_players()
    {
        WriteCache(CacheOf("", 100));
        Rankings.Initial();
        Assert.Equal(new[] { Me, "f1" }.Order(), Rankings.infoAllSong.GetDescFriendList().Select(c => c.id).Order());
    }

    // ---- the global board ----

    static JsonObject Board(int rows, int code = 1, int indexMe = 7) => new()
    {
        ["result_code"] = code, ["extra"] = "", ["index_me"] = indexMe, ["server_time"] = 1,
        ["data"] = new JsonArray(Enumerable.Range(1, rows).Select(i => (JsonNode?)new JsonObject { ["user_id"] = "g" + i, ["user_name"] = "G" + i, ["level"] = i, ["total_crown"] = 10 - i }).ToArray()),
    };

    GlobalRankingData? Global(bool refresh, int limit, int skip, out bool answeredAtOnce)
    {
        GlobalRankingData? board = null;
        bool answered = false;
        Rankings.GetGlobalRankingData(refresh, limit, skip, b => { board = b; answered = true; });
        // Read before the host is stepped, so true means that the callback ran inside the call
        // itself, from a board already held. An answer that needs a request arrives during the
        // stepping below.
        answeredAtOnce = answered;
        Host.StepUntil(() => answered, 10, "the global board's answer");
        return board;
    }

    int GlobalCalls() { lock (_asked) return _asked.Count(a => a == "functions/" + LevelRankingService.GlobalFunction); }

    [Fact]
    public void A_held_global_board_answers_at_once_only_for_its_own_window()
    {
        _functions[LevelRankingService.GlobalFunction] = p => Board(3);
        var first = Global(false, 100, 0, out var atOnce);
        Assert.False(atOnce);
        Assert.Equal(new[] { "g1", "g2", "g3" }, first!.data!.Select(r => r.user_id));
        Assert.Equal(7, first.index_me);
        Assert.Equal(1, GlobalCalls());

        // the same window, or fewer rows of it: at once, without a request
        Assert.Same(first, Global(false, 100, 0, out atOnce));
        Assert.True(atOnce);
        Assert.Same(first, Global(false, 10, 0, out atOnce));
        Assert.Equal(1, GlobalCalls());
        // another window, more rows, or a refresh: asked again
        Global(false, 100, 100, out atOnce);
        Assert.False(atOnce);
        Global(false, 100, 0, out _);
        Global(true, 100, 100, out _);
        Assert.Equal(4, GlobalCalls());
        Assert.Contains("\"result_code\":1", Prefs.GetString(LevelRankingService.PrefGlobalRanking, ""));
    }

    [Fact]
    public void A_global_reply_not_accepted_answers_null_and_keeps_what_was_held()
    {
        // The rows are fine but result_code is 0, so the reply is turned down on its code alone:
        // nothing is held and nothing reaches the preferences.
        _functions[LevelRankingService.GlobalFunction] = p => Board(2, code: 0);
        Assert.Null(Global(true, 100, 0, out _));
        Assert.Equal("", Prefs.GetString(LevelRankingService.PrefGlobalRanking, ""));
        Assert.Null(Rankings.globalRankingData);

        _functions[LevelRankingService.GlobalFunction] = p => Board(2);
        var good = Global(true, 100, 0, out _);
        _functions[LevelRankingService.GlobalFunction] = p => null;
        // A refresh that fails answers null even though a board is held; the caller is not handed
        // the old one as if it were new. The held board stays in place for later calls.
        Assert.Null(Global(true, 100, 0, out _));
        Assert.Same(good, Rankings.globalRankingData);
    }

    [Fact]
    public void With_no_board_held_a_failed_request_answers_the_stored_one()
    {
        Prefs.SetString(LevelRankingService.PrefGlobalRanking, Board(2, indexMe: 4).ToJsonString());
        _functions[LevelRankingService.GlobalFunction] = p => null;
        var stored = Global(true, 100, 0, out _);
        // An index of 4, where Board gives 7 by default, marks this as the board put in the
        // preferences. It is handed to the caller but not taken up as the held board, as the next
        // check shows.
        Assert.Equal((4, 2), (stored!.index_me, stored.data!.Count));
        Assert.Null(Rankings.globalRankingData);
    }

    [Fact]
    public void A_global_reply_without_a_row_list_has_none_and_rows_that_are_not_objects_are_skipped()
    {
        // ReadBoard is static and is called directly, so no request is involved. A reply without
        // "data" is still a board, with a null list and not an empty one, so callers must check
        // data before using it.
        var none = LevelRankingService.ReadBoard(new JsonObject { ["result_code"] = 1, ["index_me"] = 3 });
        Assert.Null(none!.data);
        var mixed = LevelRankingService.ReadBoard(new JsonObject { ["result_code"] = 1, ["data"] = new JsonArray(5, new JsonObject { ["user_id"] = "a" }, "x") });
        Assert.Equal(new[] { "a" }, mixed!.data!.Select(r => r.user_id));
    }

    // ---- how a login ends ----

    /// <summary>The network's stand-in with these settings, behind a facade of its own, for the rest of the test.</summary>
    void UseNetwork(SocialSettings settings)
    {
        World.Override(settings);
        var sdk = World.Override(new SocialStandIn(settings, null, _peer));
        World.Override<ISocialNetwork>(World.Override(new FacebookManager(sdk)));
    }

    [Theory]
    [InlineData(SocialOutcome.Error)]
    [InlineData(SocialOutcome.Cancel)]
    [InlineData(SocialOutcome.Empty)]
    [InlineData(SocialOutcome.None)]
    public void Every_login_that_does_not_succeed_ends_as_failed(SocialOutcome outcome)
    {
        UseNetwork(SocialSettings.Current.With(login: outcome));
        // Shortened so that an outcome with no answer runs out well within the 10 allowed to
        // StepUntil below.
        Social.AnswerWaitSeconds = 1;
        Social.Init();
        Host.StepUntil(() => Social.Sdk.IsInitialized, 10, "the network's start");
        int failed = 0;
        MessageBus.Subscribe(MessageBusType.FacebookLoginFailed, _ => failed++);
        var codes = new List<int>();
        Social.FBLogin(r => codes.Add(r.result_code));
        Host.StepUntil(() => codes.Count == 1, 10, "the login's answer");
        // Cancel and an empty answer have codes of their own, 156 and 255, while an error and no
        // answer at all share 155.
        Assert.Equal(outcome switch { SocialOutcome.Cancel => 156, SocialOutcome.Empty => 255, _ => 155 }, codes[0]);

        GlobalService.LoginFacebook();
        // Progress is already 1 when the call returns, before any stepping, so a screen can show
        // the login as running at once.
        Assert.Equal(1, GlobalService.GetProgressLoginFB());
        // a second tap while the first runs joins it
        GlobalService.LoginFacebook();
        Host.StepUntil(() => failed == 1, 10, "the login to fail");
        // The extra two seconds outlast the one-second answer wait, so a failure reported
        // separately for the second tap would be counted. The total of 1 also shows that the
        // direct FBLogin above raised no FacebookLoginFailed, since the counter was subscribed
        // before it.
        Host.StepSeconds(2);
        Assert.Equal((1, -1, false), (failed, GlobalService.GetProgressLoginFB(), GlobalService.IsSocialLoginRunning));
        Assert.Single(codes);
    }

    [Fact]
    public void A_login_asked_before_the_network_has_started_fails_after_a_while()
    {
        // The network never reports its start, so FBLogin has to give up by itself after
        // StartWaitSeconds. It then ends with 155, the code of an ordinary error.
        UseNetwork(SocialSettings.Current.With(initNoAnswer: true));
        Social.StartWaitSeconds = 1;
        var codes = new List<int>();
        Social.FBLogin(r => codes.Add(r.result_code));
        Host.StepUntil(() => codes.Count == 1, 10, "the login's answer");
        Assert.Equal(155, codes[0]);
    }

    [Fact]
    public void A_failed_profile_reply_logs_the_network_out_and_ends_the_login_as_failed()
    {
        // The login request itself still succeeds, and only the profile request after it gets a
        // 500. The half-finished login has to be undone, which is checked both on the facade and
        // through the logout request that reached the peer.
        _peer.ProfileStatus = HttpStatusCode.InternalServerError;
        Social.Init();
        Host.StepUntil(() => Social.Sdk.IsInitialized, 10, "the network's start");
        int failed = 0;
        MessageBus.Subscribe(MessageBusType.FacebookLoginFailed, _ => failed++);
        GlobalService.LoginFacebook();
        Host.StepUntil(() => failed == 1, 10, "the login to fail");
        Assert.Equal(-1, GlobalService.GetProgressLoginFB());
        Assert.False(Social.IsLogin());
        Assert.True(_peer.LoggedOut);
    }

    [Fact]
    public void A_login_tap_with_the_network_logged_in_but_no_sync_in_this_run_logs_in_to_the_backend_and_syncs_again()
    {
        LoggedIn();
        Rankings.Initial();
        _peer.Friends = ["f1"];
        _functions[LevelRankingService.FriendsFunction] = _ => Reply("f1:2/1/p1");
        // Counts backend logins by path. The function has to be called each time, as the later
        // check needs a fresh count to compare with the first.
        int Logins() { lock (_asked) return _asked.Count(a => a == "functions/LoginUser"); }
        GlobalService.LoginFacebook();
        Host.StepUntil(() => Rankings.IsSyncFinish(), 10, "the sync");
        Assert.Equal(1, Logins());
        Assert.Equal(2, GlobalService.GetProgressLoginFB());
        // synced in this run: a tap asks nothing more
        GlobalService.LoginFacebook();
        // Gives an unwanted request the time to go out; without these steps the count would be
        // compared before one could appear.
        Host.Step(5);
        Assert.Equal(1, Logins());
    }

    [Fact]
    public void After_a_sync_a_profile_with_ads_removed_has_ads_off_in_the_ad_policy_again()
    {
        LoggedIn();
        Rankings.Initial();
        AdHelper.Instance!.InitMessegeVip();
        // Set to false first, so that the true at the end has to come from the steps after it and
        // cannot be left over from earlier.
        AdHelper.Instance.SetVip(false);
        Service.SetRemoveAds(1);
        _peer.Friends = [];
        _functions[LevelRankingService.FriendsFunction] = _ => Reply("");
        Assert.True(Sync());
        Host.Step(3);
        Assert.True(AdHelper.Instance.isVip);
    }

    /// <summary>The social network's peer: its friend list, the player's profile and the logout.</summary>
    sealed class ScriptedPeer : HttpMessageHandler
    {
        public List<string> Friends = new();
        /// <summary>
        /// Affects the profile request alone; login, logout and the friend list keep answering 200.
        /// </summary>
        public HttpStatusCode ProfileStatus = HttpStatusCode.OK;
        public bool LoggedOut;

        /// <summary>
        /// Chooses the reply by the end of the path and ignores method, query and body.
        /// "/graph/me/friends" does not end in "/graph/me", so those two checks cannot be confused.
        /// A path not listed gets a 404 with an empty object. Friends is read at each request, so a
        /// test may replace the list at any time before its sync.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri!.AbsolutePath;
            string body;
            var status = HttpStatusCode.OK;
            if (path.EndsWith("/oauth/login", StringComparison.Ordinal))
                body = new JsonObject { ["access_token"] = "token-2", ["user_id"] = Me, ["expires_at"] = DateTime.UtcNow.AddHours(5).ToString("O"), ["granted_scopes"] = new JsonArray("user_friends") }.ToJsonString();
            else if (path.EndsWith("/oauth/logout", StringComparison.Ordinal)) { LoggedOut = true; body = "{}"; }
            else if (path.EndsWith("/graph/me/friends", StringComparison.Ordinal))
                body = new JsonObject { ["data"] = new JsonArray(Friends.Select(f => (JsonNode?)new JsonObject { ["id"] = f, ["name"] = "Friend " + f }).ToArray()) }.ToJsonString();
            else if (path.EndsWith("/graph/me", StringComparison.Ordinal))
            {
                status = ProfileStatus;
                body = status == HttpStatusCode.OK ? new JsonObject { ["id"] = Me, ["name"] = "Me Myself", ["email"] = "me@example.org" }.ToJsonString() : "{\"error\":{\"message\":\"down\"}}";
            }
            else { status = HttpStatusCode.NotFound; body = "{}"; }
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }
}
