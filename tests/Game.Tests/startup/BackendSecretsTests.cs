/*
 * Checks against a running local backend what a client can reach that it shouldn't. The log test
 * makes saves fail with a real token and profile in their input, waits until the failure shows up
 * in the log text, then replays token-shaped strings from that text through a second client. The
 * closed-class test bypasses ParseBackend and posts raw HTTP, so that it controls path, body and
 * session header itself. The index test sends out-of-range values first and good saves afterwards,
 * because the point is that the account still works.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>What a client must not get from the real local backend: another account's copy through a token read
/// in the server's log, objects of the closed classes, or an account locked by an index past the safe integers.</summary>
[Trait("Uses", "servers")]
public sealed partial class BackendSecretsTests
{
    /// <summary>
    /// Starts from LocalServers.Ensure, so a test needs no set-up call of its own. The caller owns
    /// the returned client and disposes it.
    /// </summary>
    static ParseBackend Live() => new(LocalServers.Ensure().Settings());

    static string ReadLogs()
    {
        var folder = LocalServers.LogsFolder();
        var text = new StringBuilder();
        if (!Directory.Exists(folder)) return "";
        foreach (var f in Directory.GetFiles(folder))
        {
            // The servers may still be writing, renaming or deleting these files. The wide sharing
            // flags let the read succeed beside them; a plain open for reading would throw while a
            // writer holds the file.
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            text.Append(r.ReadToEnd());
        }
        return text.ToString();
    }

    /// <summary>
    /// Lower-case hex only, with no word boundaries: a longer run of hex digits yields its first 64
    /// characters as a match, then goes on from there.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{64}")]
    private static partial Regex TokenLike();

    [Fact]
    public async Task A_failed_call_leaves_no_token_or_profile_in_the_log_and_whatever_the_log_holds_opens_no_account()
    {
        // Fresh GUIDs make token, id and marker unique to this run, so text left in the log by
        // earlier runs can't satisfy or break the assertions below.
        var socialId = "victim-" + Guid.NewGuid().ToString("N");
        var token = LocalServers.IssueSocialSession(socialId);
        var marker = "profile-" + Guid.NewGuid().ToString("N");
        using var victim = Live();
        Assert.True((await victim.LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Ok);
        var saved = await victim.CallFunctionAsync("SaveUserData", new JsonObject
        {
            ["socialId"] = socialId, ["socialToken"] = token, ["deviceId"] = "victim-device", ["updateIndex"] = 0,
            ["data"] = new JsonObject { ["name"] = marker }.ToJsonString(),
        });
        Assert.True(saved.Ok, saved.ToString());

        // calls that fail with the token and the profile in their input
        foreach (var index in new JsonNode[] { 9007199254740991, -1, "x" })
        {
            // DeepClone is needed because a JsonNode can have one parent, and these nodes already
            // belong to no reusable template: the clone is what the request object adopts. The
            // three values fail differently: 2^53 - 1 is too large, -1 is negative and "x" is no
            // number.
            var failed = await victim.CallFunctionAsync("SaveUserData", new JsonObject
            {
                ["socialId"] = socialId, ["socialToken"] = token, ["deviceId"] = "victim-device", ["updateIndex"] = index.DeepClone(),
                ["data"] = new JsonObject { ["name"] = marker }.ToJsonString(),
            });
            Assert.False(failed.Ok);
        }

        // The lambda keeps the text that satisfied the condition, so the checks below examine a
        // log known to contain the failures. Without this wait they could pass on a log that is
        // still empty.
        string logs = "";
        Assert.True(Wait(() => (logs = ReadLogs()).Contains("cloud function SaveUserData failed", StringComparison.Ordinal), 10),
            "the failures were not logged where the servers keep their logs");
        Assert.DoesNotContain(token, logs);
        Assert.DoesNotContain(marker, logs);

        // an attacker takes whatever looks like a token in the log and tries it on the victim's social id
        using var attacker = Live();
        Assert.True((await attacker.LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Ok);
        // The cap of 50 bounds the number of round trips. Append comes after it, so there are at
        // most 51 guesses, and the loop still runs once when the log holds no match.
        var candidates = TokenLike().Matches(logs).Select(m => m.Value).Distinct().Take(50).Append("").ToList();
        foreach (var guess in candidates)
        {
            var read = await attacker.CallFunctionAsync("LoadUserData", new JsonObject { ["socialId"] = socialId, ["socialToken"] = guess });
            Assert.False(read.Ok, "a string from the log opened the victim's copy");
            var write = await attacker.CallFunctionAsync("SaveUserData", new JsonObject
            {
                ["socialId"] = socialId, ["socialToken"] = guess, ["deviceId"] = "victim-device", ["updateIndex"] = 5, ["data"] = "{}",
            });
            Assert.False(write.Ok, "a string from the log overwrote the victim's copy");
        }
        // The real token still opens the copy and the marker is still in it. This shows that the
        // refusals came from the guessed tokens, not from a missing copy, and that no guessed
        // write got through.
        var still = await victim.CallFunctionAsync("LoadUserData", new JsonObject { ["socialId"] = socialId, ["socialToken"] = token });
        Assert.Contains(marker, still.Value!["data"]!.GetValue<string>());
    }

    static bool Wait(Func<bool> condition, double wallSeconds)
    {
        // The condition is tested before the deadline, so it runs at least once even with a limit
        // of zero. The thread blocks 50 ms between tries.
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Each row is a path below the Parse URL and a raw JSON body. Installations, roles and
    /// sessions appear twice, by their own endpoint and by their class name, because closing one
    /// route doesn't prove the other closed.
    /// </summary>
    public static IEnumerable<object[]> ClosedClasses() => new[]
    {
        new object[] { "classes/ChallengeScore", """{"challengeType":"master","score":2147483647}""" },
        new object[] { "classes/UserData", """{"key":"social:someone","data":"{}","updateIndex":0}""" },
        new object[] { "classes/ActionLog", """{"key":"user:x","data":"{}"}""" },
        new object[] { "classes/SocialSession", """{"socialId":"someone","tokenHash":"00"}""" },
        new object[] { "installations", """{"deviceType":"android","installationId":"1d4c7a1e-0000-4000-8000-000000000001"}""" },
        new object[] { "classes/_Installation", """{"deviceType":"android","installationId":"1d4c7a1e-0000-4000-8000-000000000002"}""" },
        new object[] { "roles", """{"name":"Administrators","ACL":{"*":{"read":true}}}""" },
        new object[] { "classes/_Role", """{"name":"Moderators","ACL":{"*":{"read":true}}}""" },
        new object[] { "sessions", """{}""" },
        new object[] { "classes/_Session", """{"sessionToken":"r:forged"}""" },
        new object[] { "classes/_Product", """{"productIdentifier":"diamonds.1000","order":1,"title":"x","subtitle":"y"}""" },
    };

    [Theory]
    [MemberData(nameof(ClosedClasses))]
    public async Task A_client_create_on_a_closed_class_is_refused_with_or_without_a_login(string path, string body)
    {
        var info = LocalServers.Ensure();
        using var client = Live();
        var login = await client.LoginAnonymousAsync(Guid.NewGuid().ToString("D"));
        Assert.True(login.Ok, login.ToString());
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // The null entry sends the create without a session header; the second sends it as a
        // logged-in guest. A class closed to strangers but open to logged-in users would fail on
        // the second pass.
        foreach (var session in new[] { null, login.Value!.SessionToken })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{info.ParseUrl}/{path}");
            request.Headers.Add("X-Parse-Application-Id", info.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", info.RestKey);
            if (session != null) request.Headers.Add("X-Parse-Session-Token", session);
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            // Raw HTTP shows the status of the create itself. The body is read only to explain a
            // failure.
            using var response = await http.SendAsync(request);
            var answer = await response.Content.ReadAsStringAsync();
            Assert.False(response.IsSuccessStatusCode, $"{path} took a client's create ({(session == null ? "no login" : "logged in")}): {answer}");
        }
    }

    [Fact]
    public async Task An_update_index_past_the_safe_integers_is_refused_and_the_account_still_saves()
    {
        using var client = Live();
        Assert.True((await client.LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Ok);
        // Builds a new object per call, which becomes the parent of the index node. A node may
        // therefore be passed in once; the loop below does so, and needs no clone.
        JsonObject Save(JsonNode index) => new() { ["deviceId"] = "device-a", ["updateIndex"] = index, ["data"] = "{\"level\":3}" };

        // 2^53 - 1, 2^53 and a huge double. From 2^53 on, a double can't tell n from n + 1 (2^53 +
        // 1 rounds back to 2^53), so a stored index could no longer be counted up.
        foreach (var index in new JsonNode[] { 9007199254740991, 9007199254740992, 1e300 })
        {
            var r = await client.CallFunctionAsync("SaveUserData", Save(index));
            Assert.False(r.Ok, $"updateIndex {index} was taken");
            Assert.Equal(BackendError.InvalidValue, r.Error!.Code);
        }
        // A save claiming 0 is taken, so the refused calls left no high index behind.
        var ok = await client.CallFunctionAsync("SaveUserData", Save(0));
        Assert.True(ok.Ok, ok.ToString());
        Assert.True(ok.Value!["saved"]!.GetValue<bool>());
        // Feeds the returned index back as the next claim, as a client would, to show that the
        // line of saves continues.
        var again = await client.CallFunctionAsync("SaveUserData", Save(ok.Value!["updateIndex"]!.GetValue<long>()));
        Assert.True(again.Value!["saved"]!.GetValue<bool>(), again.ToString());
    }
}
