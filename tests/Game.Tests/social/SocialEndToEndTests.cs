using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivelo.Utils;
using Game.Rankings;
using Platform.Backend;
using Platform.Social;
using Tessera;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>The social pieces together, headless, against the running servers: a login of the stand-in, the
/// backend login with its social session, the friends the Graph names on the friend and global boards, the login
/// held across restarts, and a friend's result saved from another install reaching the player's next replies.</summary>
[Trait("Uses", "servers")]
public sealed class SocialEndToEndTests : IDisposable
{
    // Robin Hale (local) and his fixture friends Mai Tran, Yuki Sato and Min-jun Park
    const string Robin = "100002", Yuki = "100103";

    readonly TestWorld _world = new("social-e2e");
    readonly List<IDisposable> _made = new();
    /// <summary>
    /// Read from the world on each use, because NewHost replaces the host during a test and a
    /// stored copy would go stale.
    /// </summary>
    HeadlessHost Host => _world.Host;

    public void Dispose()
    {
        foreach (var d in _made) d.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The folder is the identity of an install: the same name finds the login saved earlier,
    /// another name acts as a different device.
    /// </summary>
    string Folder(string install) => Path.Combine(_world.Temp, install);

    SocialStandIn Started(SocialSettings settings, string install)
    {
        var s = new SocialStandIn(settings, Folder(install));
        // Registered before Init, so it is disposed even when the start fails.
        _made.Add(s);
        bool done = false;
        s.Init(() => done = true);
        Host.StepUntil(() => done, 30);
        return s;
    }

    /// <summary>
    /// Turns a callback call into a direct result. Null stands for "no answer yet", hence the class
    /// constraint; a callback that delivers null would be waited on as if it had not come.
    /// </summary>
    T Await<T>(Action<Action<T>> start) where T : class
    {
        T? answer = null;
        start(r => answer = r);
        Host.StepUntil(() => answer != null, 30);
        return answer!;
    }

    SocialAccessToken LogIn(SocialStandIn s)
    {
        var r = Await<SocialLoginResult>(a => s.LogInWithReadPermissions(new[] { "email", "public_profile", "user_friends" }, a));
        Assert.True(r.AccessToken != null, r.ToString());
        return r.AccessToken!;
    }

    ParseBackend Backend()
    {
        var b = GuestNow(Host);
        _made.Add(b);
        return b;
    }

    JsonNode? Call(ParseBackend b, string function, JsonObject args)
    {
        var r = b.CallNow(Host, function, args);
        Assert.True(r.Ok, function + " " + r);
        return r.Value;
    }

    List<FBFriend> GraphFriends(SocialStandIn s)
    {
        var r = Await<SocialResult>(a => s.API("me/friends?fields=id,name&limit=200", HttpMethod.Get, a));
        Assert.True(string.IsNullOrEmpty(r.Error), r.ToString());
        // System.Text.Json reads only properties by default; IncludeFields makes it fill public
        // fields too.
        return JsonSerializer.Deserialize<FBFriendQuery>(r.RawResult, new JsonSerializerOptions { IncludeFields = true })!.data;
    }

    static JsonObject FriendsOf(IEnumerable<string> ids) => new() { ["friends_id"] = new JsonArray(ids.Select(i => (JsonNode?)i).ToArray()) };

    /// <summary>
    /// Asks for the first 100 rows, the largest page GetGlobalRanking accepts; the tests need the
    /// friends to be within them.
    /// </summary>
    static JsonObject Board(string? me) => new() { ["skip_index"] = 0, ["limit"] = 100, ["user_id"] = me, ["total_ranking"] = 0 };

    [Fact]
    public void A_stand_in_login_brings_the_graphs_friends_to_the_friend_and_global_boards_and_holds_across_restarts()
    {
        var robin = Started(Peer(Robin), "robin");
        var token = LogIn(robin);
        var backend = Backend();
        backend.LoginNow(Host, token.UserId, token.TokenString);

        var friends = GraphFriends(robin);
        Assert.Equal(new[] { "100101", Yuki, "100106" }, friends.Select(f => f.id));
        var cards = Read<CloudFriendDataResult>(Call(backend, "QueryLevelRankFriendsInParse", FriendsOf(friends.Select(f => f.id))));
        // Looks each Graph friend up by id in the reply, so a missing card throws and a differing
        // name fails.
        Assert.Equal(friends.Select(f => (f.id, f.name)), friends.Select(f => (cards.data[f.id].id, cards.data[f.id].name)));
        Assert.All(cards.data.Values, c => Assert.NotEmpty(c.rank));

        var board = Read<GlobalRankingData>(Call(backend, "GetGlobalRanking", Board(Robin)));
        foreach (var f in friends)
        {
            // Single throws when a friend is absent or listed twice. The crowns and level must
            // then match the friend card, so both boards have to agree.
            var row = board.data!.Single(r => r.user_id == f.id);
            Assert.Equal((f.name, cards.data[f.id].totalCrown, cards.data[f.id].level), (row.user_name, row.total_crown, row.level));
        }

        // the next start holds the login, and the backend still takes it
        _world.NewHost();
        // No LogIn follows here: the login must come back from the "robin" folder alone.
        var again = Started(Peer(Robin), "robin");
        Assert.True(again.IsLoggedIn);
        Assert.Equal(token.TokenString, again.CurrentAccessToken!.TokenString);
        Backend().LoginNow(Host, Robin, again.CurrentAccessToken.TokenString);

        // the token has ended, here and at the backend: the next start renews it, and the renewed one logs in
        ExpireSocialSession(token.TokenString);
        _world.NewHost();
        var ended = token.ExpirationTime.AddMinutes(1);
        var renewing = Started(Peer(Robin).With(utcNow: () => ended), "robin");
        var renewed = renewing.CurrentAccessToken!;
        Assert.NotEqual(token.TokenString, renewed.TokenString);
        // Measured against the real clock, not the shifted one, so the new token must still be
        // good for more than 23 hours from now.
        Assert.True(renewed.ExpirationTime > DateTime.UtcNow.AddHours(23));
        var b = Backend();
        // Calls LoginUser directly to get the refusal back as a result whose code can be compared.
        Assert.Equal(BackendError.OperationForbidden, b.CallNow(Host, "LoginUser", new JsonObject { ["deviceId"] = "d", ["socialId"] = Robin, ["socialToken"] = token.TokenString }).Error!.Code);
        b.LoginNow(Host, Robin, renewed.TokenString);

        // and the renewed login is the one kept for the start after
        _world.NewHost();
        // Starts with the normal clock again, so the renewed token is still valid and must be
        // returned unchanged from the folder.
        var kept = Started(Peer(Robin), "robin");
        Assert.Equal(renewed.TokenString, kept.CurrentAccessToken!.TokenString);
        Assert.Equal(3, Read<CloudFriendDataResult>(Call(b, "QueryLevelRankFriendsInParse", FriendsOf(GraphFriends(kept).Select(f => f.id)))).data.Count);
    }

    [Fact]
    public void A_friends_result_saved_from_a_second_install_shows_in_the_players_next_friend_and_global_replies()
    {
        var robin = Started(Peer(Robin), "robin");
        var robinToken = LogIn(robin);
        var robinBackend = Backend();
        robinBackend.LoginNow(Host, Robin, robinToken.TokenString);
        // Taken before the new result is saved; its crown total goes into the expected ranking at
        // the end.
        var before = Read<CloudFriendDataResult>(Call(robinBackend, "QueryLevelRankFriendsInParse", FriendsOf(new[] { Yuki }))).data[Yuki];

        // Yuki Sato, on her own install, logs in, takes up her cloud copy and plays song 9 better, a level higher
        var yuki = Started(Peer(Yuki), "yuki");
        var yukiToken = LogIn(yuki);
        var yukiBackend = Backend();
        var copy = yukiBackend.LoginNow(Host, Yuki, yukiToken.TokenString, "yuki-device");
        Assert.True(copy["found"]!.GetValue<bool>());
        var profile = ProfileStore.FromJson(Encoding.UTF8.GetBytes(copy["data"]!.GetValue<string>()), out var problem);
        Assert.True(profile != null, problem);
        // Only the score and the level go up by one; crown and star are passed back unchanged, so
        // the crown total must stay as it was.
        var old = profile!.SongData[9];
        int score = old.score + 1, level = profile.Level + 1;
        profile.UpdateSongDataScore(9, old.crown, old.star, score);
        profile.Level = level;
        // The device id and update index are those the login reply gave. They are cloned because a
        // JsonNode can have only one parent and these still belong to that reply.
        var saved = Call(yukiBackend, "SaveUserData", new JsonObject
        {
            ["socialId"] = Yuki, ["socialToken"] = yukiToken.TokenString, ["deviceId"] = copy["deviceId"]!.DeepClone(),
            ["updateIndex"] = copy["updateIndex"]!.DeepClone(), ["data"] = Encoding.UTF8.GetString(ProfileStore.ToJson(profile)),
        })!;
        Assert.True(saved["saved"]!.GetValue<bool>(), saved.ToJsonString());

        // Robin's backend has not logged in again, so the new values must reach a session that was
        // opened before the save.
        var after = Read<CloudFriendDataResult>(Call(robinBackend, "QueryLevelRankFriendsInParse", FriendsOf(GraphFriends(robin).Select(f => f.id)))).data[Yuki];
        Assert.Equal((level, score), (after.level, after.rank[9].score));
        // The ranking value is crowns times 10000 plus level times 100: 12 crowns at level 7 would
        // give 120000 + 700 = 120700. The L suffix makes the multiplication run in 64 bits.
        Assert.Equal(before.totalCrown * 10000L + level * 100, after.totalRanking);
        var row = Read<GlobalRankingData>(Call(robinBackend, "GetGlobalRanking", Board(Robin))).data!.Single(r => r.user_id == Yuki);
        Assert.Equal((level, after.totalRanking), (row.level, row.total_ranking));
    }
}
