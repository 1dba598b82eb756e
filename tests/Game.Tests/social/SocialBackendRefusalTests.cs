/*
 * Sends requests that must be refused to the running backend and checks the error code together
 * with the exact text. Most calls go through a ParseBackend and its Refused helper; raw HttpClient
 * requests are used where a client reaches for a class or user record directly, or talks to the
 * social endpoints. LocalServers.Ensure supplies the address and keys first. Checks that nothing
 * was written or logged read the stored rows through Find, or the log files through ReadAll, after
 * the refusals have come back.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Game.Tests.Startup;
using Platform.Backend;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>What the ranking and challenge functions refuse: no session, a missing, mistyped or oversized
/// parameter (a fixed text each, and nothing written), and clients reaching their classes or the proof of a
/// social login themselves.</summary>
[Trait("Uses", "servers")]
public sealed class SocialBackendRefusalTests
{
    /// <summary>
    /// Names that Every_function_wants_a_session calls one by one; a new cloud function is covered
    /// by that test only once its name is added here.
    /// </summary>
    static readonly string[] Functions =
    {
        "QueryLevelRankFriendsInParse", "GetGlobalRanking", "GetEachSongRanking", "CheckPushFriend",
        "AddScore", "GetMyScore", "GetWordBestScore", "CheckReward", "GetTotalUser", "GetChallengeLeader",
    };

    [Fact]
    public async Task Every_function_wants_a_session()
    {
        // No login is made on this backend, so its calls carry no session.
        using var anonymous = new ParseBackend(LocalServers.Ensure().Settings());
        foreach (var f in Functions)
        {
            // The empty arguments also pin the order of the checks: CheckPushFriend with no
            // arguments answers "facebook_id is missing" to a guest, but here it must answer "log
            // in first".
            var e = await anonymous.Refused(f, new JsonObject());
            Assert.Equal((BackendError.InvalidSessionToken, "log in first"), (e.Code, e.Message));
        }
    }

    /// <summary>
    /// Puts "1" before each index, so Ids(3) gives "10", "11", "12". Ids(201) ends at "1200": the
    /// ids are distinct and far below 128 characters, which leaves the count as the only thing
    /// wrong with the list.
    /// </summary>
    static JsonArray Ids(int count) => new(Enumerable.Range(0, count).Select(i => (JsonNode?)("1" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray());
    /// <summary>
    /// One character over the 128 that an id may have.
    /// </summary>
    static readonly string LongId = new('7', 129);

    /// <summary>
    /// Rows of function, arguments and expected text. Many sit one step outside a limit: 201 ids
    /// for 200, limit 0 and 101 for 1 to 100, a 65-character name for 64, and 2147483648 for
    /// int.MaxValue. Others show that values are not converted: "10" is no number, 1.5 is no whole
    /// number, and "Beginner" does not match beginner. The pair master, master is within three
    /// entries and still refused, so names may not repeat.
    /// </summary>
    public static IEnumerable<object[]> BadInput() => new[]
    {
        Case("QueryLevelRankFriendsInParse", new JsonObject { ["friends_id"] = Ids(201) }, "friends_id must be a list of at most 200 ids"),
        Case("QueryLevelRankFriendsInParse", new JsonObject(), "friends_id must be a list of at most 200 ids"),
        Case("QueryLevelRankFriendsInParse", new JsonObject { ["friends_id"] = new JsonArray(LongId) }, "friends_id must be an id of at most 128 characters"),
        Case("QueryLevelRankFriendsInParse", new JsonObject { ["friends_id"] = new JsonArray(5) }, "friends_id must be an id of at most 128 characters"),
        Case("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = 0 }, "limit must be a whole number from 1 to 100"),
        Case("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = 101 }, "limit must be a whole number from 1 to 100"),
        Case("GetGlobalRanking", new JsonObject { ["skip_index"] = -1, ["limit"] = 10 }, "skip_index must be a whole number from 0 to 2147483647"),
        Case("GetGlobalRanking", new JsonObject { ["skip_index"] = 0, ["limit"] = "10" }, "limit must be a whole number from 1 to 100"),
        Case("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = -1 }, "score must be a whole number from 0 to 2147483647"),
        Case("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 2147483648L }, "score must be a whole number from 0 to 2147483647"),
        Case("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 1.5 }, "score must be a whole number from 0 to 2147483647"),
        Case("GetEachSongRanking", new JsonObject { ["score"] = 1 }, "song_id must be a whole number from 0 to 2147483647"),
        Case("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 1, ["user_id"] = LongId }, "user_id must be an id of at most 128 characters"),
        Case("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 1, ["user_name"] = new string('n', 65) }, "user_name must be a text of at most 64 characters"),
        Case("CheckPushFriend", new JsonObject(), "facebook_id is missing"),
        Case("AddScore", new JsonObject { ["score"] = 10, ["challengeType"] = "normal" }, "challengeType must be beginner, skilled or master"),
        Case("AddScore", new JsonObject { ["score"] = -5, ["challengeType"] = "beginner" }, "score must be a whole number from 0 to 2147483647"),
        Case("AddScore", new JsonObject { ["score"] = 5, ["challengeType"] = "beginner", ["device_id"] = LongId }, "device_id must be an id of at most 128 characters"),
        Case("AddScore", new JsonObject { ["score"] = 5, ["challengeType"] = "beginner", ["fbUsername"] = new string('n', 65) }, "fbUsername must be a text of at most 64 characters"),
        Case("GetMyScore", new JsonObject { ["challengeTypes"] = new JsonArray("beginner", "nope") }, "challengeTypes must be beginner, skilled or master"),
        Case("GetMyScore", new JsonObject { ["challengeTypes"] = new JsonArray() }, "challengeTypes must list 1 to 3 challenge names"),
        Case("GetWordBestScore", new JsonObject { ["challengeTypes"] = "beginner" }, "challengeTypes must list 1 to 3 challenge names"),
        Case("GetTotalUser", new JsonObject { ["challengeType"] = "Beginner" }, "challengeType must be beginner, skilled or master"),
        Case("GetChallengeLeader", new JsonObject { ["challengeTypes"] = new JsonArray("master", "master") }, "challengeTypes must list 1 to 3 challenge names"),
        Case("CheckReward", new JsonObject { ["facebook_id"] = LongId }, "facebook_id must be an id of at most 128 characters"),
    };

    /// <summary>
    /// Stores the arguments as JSON text, so a row holds strings only. xUnit can serialise those
    /// and list the rows as separate test cases, and the theory parses a fresh object for each run.
    /// </summary>
    static object[] Case(string function, JsonObject args, string text) => new object[] { function, args.ToJsonString(), text };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task A_bad_parameter_is_refused_with_its_fixed_text(string function, string args, string text)
    {
        // A logged-in guest is needed here, because without a session the answer would be "log in
        // first" and the parameter rule would not be reached.
        using var guest = await Guest();
        var e = await guest.Refused(function, JsonNode.Parse(args)!.AsObject());
        // Compares the whole message, so rewording a refusal in the backend means changing the
        // matching row in BadInput too.
        Assert.Equal((BackendError.InvalidValue, text), (e.Code, e.Message));
    }

    /// <summary>
    /// Complements the theory above: the right error text alone would not show whether a row had
    /// been stored before the refusal.
    /// </summary>
    [Fact]
    public async Task A_refused_score_writes_nothing()
    {
        using var guest = await Guest();
        // This call has a valid challenge type with a score one past int.MaxValue, and the next
        // has a valid score with an unknown type. A write placed ahead of either check would leave
        // a row behind.
        await guest.Refused("AddScore", new JsonObject { ["score"] = 2147483648L, ["challengeType"] = "skilled" });
        await guest.Refused("AddScore", new JsonObject { ["score"] = 10, ["challengeType"] = "normal" });
        await guest.Refused("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 5, ["user_name"] = new string('n', 65) });
        // Rows are looked up by owner, "user:" followed by the user id, so scores that other
        // players have stored do not disturb the check.
        Assert.Empty(await Find("ChallengeScore", new JsonObject { ["owner"] = "user:" + guest.UserId }));
        Assert.Empty(await Find("ChallengeWeek", new JsonObject { ["owner"] = "user:" + guest.UserId }));
    }

    /// <summary>
    /// Each row names a class and a JSON body to post to it. The same class is then also queried,
    /// so both creating and listing must fail.
    /// </summary>
    [Theory]
    [InlineData("PlayerCard", """{"socialId":"100101","totalRanking":99999999}""")]
    [InlineData("SongScore", """{"socialId":"100101","songId":1,"score":99999999}""")]
    [InlineData("PushRecord", """{"sender":"a","friend":"b","day":"2030-01-01"}""")]
    [InlineData("ChallengeWeek", """{"owner":"user:x","challengeType":"beginner","week":"2030-01-06","score":1}""")]
    [InlineData("ChallengeReward", """{"owner":"user:x","challengeType":"beginner","week":"2030-01-06","ruby":1}""")]
    public async Task The_ranking_classes_are_closed_to_clients(string cls, string body)
    {
        var info = LocalServers.Ensure();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // A real anonymous login under a new id, so a refusal below cannot be put down to a
        // missing session.
        var session = (await new ParseBackend(info.Settings()).LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Value!.SessionToken;
        foreach (var (method, path) in new[] { (HttpMethod.Post, $"classes/{cls}"), (HttpMethod.Get, $"classes/{cls}") })
        {
            // Built anew in each round, since HttpClient does not send the same HttpRequestMessage
            // twice.
            using var request = new HttpRequestMessage(method, $"{info.ParseUrl}/{path}");
            request.Headers.Add("X-Parse-Application-Id", info.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", info.RestKey);
            request.Headers.Add("X-Parse-Session-Token", session);
            if (method == HttpMethod.Post) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            // Any status outside 200 to 299 counts as closed; the response body goes into the
            // failure message to show what was let through.
            Assert.False(response.IsSuccessStatusCode, $"{method} {cls} was let through: {await response.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>
    /// Joins the contents of the files that exist and skips the rest, so a log that has not been
    /// created yet adds nothing instead of throwing.
    /// </summary>
    static string ReadAll(IEnumerable<string> files)
    {
        var text = new StringBuilder();
        foreach (var f in files.Where(File.Exists))
        {
            // The sharing flags let the file be opened while a server still has it open for
            // writing, or deletes it; a narrower share could make the open fail on Windows.
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            text.Append(r.ReadToEnd());
        }
        return text.ToString();
    }

    [Fact]
    public async Task No_parameter_id_name_or_token_of_a_refused_request_reaches_the_servers_logs()
    {
        // New for each run, so lines left in the logs by earlier runs cannot match. It is 33
        // characters long: "m" and 32 hex digits.
        var marker = "m" + Guid.NewGuid().ToString("N");
        // Two Guids of 16 bytes each, written as 64 lowercase hex digits.
        var tokenLike = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        using var guest = await Guest();
        // 33 + 128 = 161 characters, over the limit of 128 for an id; the name in the next call
        // has 33 + 64 = 97, over its limit of 64.
        await guest.Refused("QueryLevelRankFriendsInParse", new JsonObject { ["friends_id"] = new JsonArray(marker + new string('x', 128)) });
        await guest.Refused("GetEachSongRanking", new JsonObject { ["song_id"] = 1, ["score"] = 1, ["user_name"] = marker + new string('x', 64) });
        // At 33 characters this id passes the length rule. The call is refused because the guest
        // has not proved the id, and that refusal is logged with code 119, the text awaited below.
        await guest.Refused("AddScore", new JsonObject { ["facebook_id"] = marker, ["score"] = 1, ["challengeType"] = "master" });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var origin = Origin(LocalServers.Ensure());
        (await http.PostAsync(origin + "/social/oauth/login", new StringContent($$"""{"user":"{{marker}}"}""", Encoding.UTF8, "application/json"))).Dispose();
        using (var graph = new HttpRequestMessage(HttpMethod.Get, origin + "/social/graph/me"))
        {
            // Sends the token-like value as a bearer token, so the Graph endpoint is tested for
            // keeping the Authorization header out of its logs.
            graph.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", tokenLike);
            (await http.SendAsync(graph)).Dispose();
        }
        (await http.PostAsync(origin + "/shareResult", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["data"] = $$"""{"typeScene":"rankUp","rawDataUser":[{"name":"{{marker}}{{new string('x', 64)}}"}]}""",
        }))).Dispose();

        var logs = LocalServers.LogsFolder();
        var files = Directory.Exists(logs) ? Directory.GetFiles(logs).ToList() : new List<string>();
        // backend.log lies beside the logs folder, not in it, so it is added by hand.
        files.Add(Path.Combine(Path.GetDirectoryName(logs)!, "backend.log"));
        string text = "";
        var until = DateTime.UtcNow.AddSeconds(10);
        // Log lines can arrive after the response, so the files are read again every 100 ms for up
        // to 10 seconds. The assignment inside the condition keeps the last text read for the
        // assertions.
        while (!(text = ReadAll(files)).Contains("cloud function AddScore failed (119)", StringComparison.Ordinal) && DateTime.UtcNow < until)
            await Task.Delay(100);
        // Must come before the two absence checks: it shows that log text was really read, while
        // an empty string would pass both of them.
        Assert.Contains("cloud function AddScore failed (119)", text);
        Assert.DoesNotContain(marker, text);
        Assert.DoesNotContain(tokenLike, text);
    }

    [Fact]
    public async Task No_client_sets_or_reads_the_social_id_its_login_proved()
    {
        var info = LocalServers.Ensure();
        // "proven-" and 12 hex digits, 19 characters in all, new for each run so that no stored
        // user has the id already.
        var id = "proven-" + Guid.NewGuid().ToString("N")[..12];
        var (victim, _) = await Player(id, LocalServers.IssueSocialSession(id));
        // A deconstructed variable cannot be declared with using, so this second name takes over
        // the disposal.
        using var __ = victim;
        using var attacker = new ParseBackend(info.Settings());
        var login = (await attacker.LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Value!;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Sends with the second client's own session, never the victim's. The body is read before
        // the response is disposed, and both status and text are returned for the assertions.
        async Task<(bool Ok, string Text)> Send(HttpMethod method, string path, string? body)
        {
            using var request = new HttpRequestMessage(method, $"{info.ParseUrl}/{path}");
            request.Headers.Add("X-Parse-Application-Id", info.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", info.RestKey);
            request.Headers.Add("X-Parse-Session-Token", login.SessionToken);
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            return (response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }

        // claiming the victim's id on its own user does not stick, so the victim's scores stay out of reach
        var claim = await Send(HttpMethod.Put, "users/" + login.ObjectId, $$"""{"socialId":"{{id}}"}""");
        Assert.False(claim.Ok, "a client set its own proven social id: " + claim.Text);
        // Runs after the attempted claim on purpose: it shows that the id is still unproved for
        // this user, whatever the claim's status said.
        Assert.Equal(BackendError.OperationForbidden, (await attacker.Refused("AddScore", new JsonObject { ["facebook_id"] = id, ["score"] = 1, ["challengeType"] = "master" })).Code);
        // Tries the other way in, carrying socialId at the creation of a user. The new anonymous
        // authData supplies the login part of the sign-up.
        var signUp = await Send(HttpMethod.Post, "users", new JsonObject
        {
            ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString("D") } }, ["socialId"] = id,
        }.ToJsonString());
        Assert.False(signUp.Ok, "a sign-up carried a proven social id: " + signUp.Text);

        // and no other user's proof can be read
        var users = await Send(HttpMethod.Get, "users/" + victim.UserId, null);
        // The status is left out of the check: the read may be refused or answered with fewer
        // fields, as long as the id is not in the text.
        Assert.DoesNotContain(id, users.Text);
    }
}
