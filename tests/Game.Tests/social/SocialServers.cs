using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Game.Tests.Startup;
using Platform.Backend;
using Platform.Social;

namespace Game.Tests.Social;

/// <summary>The social side of the local servers for the tests: the peer's settings, backend clients logged in as a
/// guest or with a social session, strict reads of replies into records, and master-key access to the closed
/// classes (to plant or clear rows a test needs).</summary>
public static class SocialServers
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static string Origin(LocalServers.Info i) => $"http://{i.Host}:{i.Port}";
    public static string SocialUrl => Origin(LocalServers.Ensure()) + "/social";

    /// <summary>The stand-in's settings for the running peer, logging in as <paramref name="user"/>.</summary>
    public static SocialSettings Peer(string user, SocialOutcome login = SocialOutcome.Success, SocialOutcome dialog = SocialOutcome.Success) => new()
    {
        Url = SocialUrl, PictureHost = SocialUrl + "/picture", User = user, Login = login, Dialog = dialog,
        StoreKey = "social tests store key", Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>A backend client logged in as a new guest.</summary>
    public static async Task<ParseBackend> Guest()
    {
        var b = new ParseBackend(LocalServers.Ensure().Settings());
        var login = await b.LoginAnonymousAsync(Guid.NewGuid().ToString("D"));
        Assert.True(login.Ok, login.ToString());
        return b;
    }

    /// <summary>A backend client of a new guest that has logged in with the social session <paramref name="token"/> of
    /// <paramref name="socialId"/> ("LoginUser"); the reply is the cloud copy of that id.</summary>
    public static async Task<(ParseBackend Backend, JsonObject Copy)> Player(string socialId, string token, string deviceId = "social-test-device")
    {
        var b = await Guest();
        var r = await b.CallFunctionAsync("LoginUser", new JsonObject { ["deviceId"] = deviceId, ["socialId"] = socialId, ["socialToken"] = token });
        Assert.True(r.Ok, "LoginUser " + r);
        return (b, r.Value!.AsObject());
    }

    /// <summary>A social player of its own (a new id, not in the fixture graph) with a backend social session.</summary>
    public static async Task<(ParseBackend Backend, string SocialId, string Token)> NewPlayer(string prefix)
    {
        var id = prefix + "-" + Guid.NewGuid().ToString("N")[..12];
        var token = LocalServers.IssueSocialSession(id);
        var (b, _) = await Player(id, token);
        return (b, id, token);
    }

    public static async Task<JsonNode?> Call(this ParseBackend b, string function, JsonObject parameters)
    {
        var r = await b.CallFunctionAsync(function, parameters);
        Assert.True(r.Ok, function + " " + r);
        return r.Value;
    }

    public static async Task<BackendError> Refused(this ParseBackend b, string function, JsonObject parameters)
    {
        var r = await b.CallFunctionAsync(function, parameters);
        Assert.False(r.Ok, $"{function} took {parameters.ToJsonString()}");
        return r.Error!;
    }

    static readonly JsonSerializerOptions Strict = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>A reply read into a record the way the game reads it, refusing members the record does not have.</summary>
    public static T Read<T>(JsonNode? reply) => JsonSerializer.Deserialize<T>(reply!.ToJsonString(), Strict)!;

    // ---- master key ----

    static HttpRequestMessage MasterRequest(HttpMethod method, string path, JsonNode? body)
    {
        var info = LocalServers.Ensure();
        var request = new HttpRequestMessage(method, info.ParseUrl + "/" + path);
        request.Headers.Add("X-Parse-Application-Id", info.AppId);
        request.Headers.Add("X-Parse-Master-Key", info.MasterKey);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        return request;
    }

    static async Task<JsonNode> Master(HttpMethod method, string path, JsonNode? body = null)
    {
        using var request = MasterRequest(method, path, body);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>The same without awaiting, for tests that step a host on their own thread.</summary>
    static JsonNode MasterNow(HttpMethod method, string path, JsonNode? body = null)
    {
        using var request = MasterRequest(method, path, body);
        using var response = Http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        var text = reader.ReadToEnd();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode}");
        return JsonNode.Parse(text)!;
    }

    public static async Task<JsonArray> Find(string cls, JsonObject where) =>
        (await Master(HttpMethod.Get, $"classes/{cls}?limit=1000&where={Uri.EscapeDataString(where.ToJsonString())}"))["results"]!.AsArray();

    public static Task<JsonNode> Create(string cls, JsonObject fields) => Master(HttpMethod.Post, "classes/" + cls, fields);

    public static Task<JsonNode> Update(string cls, string objectId, JsonObject fields) => Master(HttpMethod.Put, $"classes/{cls}/{objectId}", fields);

    public static async Task DeleteAll(string cls, JsonObject where)
    {
        foreach (var row in await Find(cls, where)) await Master(HttpMethod.Delete, $"classes/{cls}/{row!["objectId"]}");
    }

    /// <summary>Removes what a test's player left on the challenge boards, so that a long-lived database's boards
    /// stay the fixture's (a week's board shows its first 50 rows only).</summary>
    public static async Task ForgetChallenges(string owner)
    {
        foreach (var cls in new[] { "ChallengeScore", "ChallengeWeek", "ChallengeReward" }) await DeleteAll(cls, new JsonObject { ["owner"] = owner });
    }

    /// <summary>Forgets what the backend keeps of a local fixture player (its cloud copy, ranking card, song bests,
    /// pushes and challenge rows), so that a game logging in as that player starts as the fixture says: without a
    /// cloud copy, and without a copy of an earlier run to choose from.</summary>
    public static void ForgetPlayerNow(string socialId)
    {
        var owner = "social:" + socialId;
        foreach (var (cls, field, value) in new[]
                 {
                     ("UserData", "key", owner), ("PlayerCard", "socialId", socialId), ("SongScore", "socialId", socialId),
                     ("PushRecord", "sender", socialId), ("ChallengeScore", "owner", owner), ("ChallengeWeek", "owner", owner),
                     ("ChallengeReward", "owner", owner),
                 })
        {
            var where = Uri.EscapeDataString(new JsonObject { [field] = value }.ToJsonString());
            foreach (var row in MasterNow(HttpMethod.Get, $"classes/{cls}?limit=1000&where={where}")["results"]!.AsArray())
                MasterNow(HttpMethod.Delete, $"classes/{cls}/{row!["objectId"]!.GetValue<string>()}");
        }
    }

    /// <summary>Ends a backend social session at once, as its expiry would (the token's hash names it).</summary>
    public static void ExpireSocialSession(string token)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        var where = new JsonObject { ["tokenHash"] = hash }.ToJsonString();
        var rows = MasterNow(HttpMethod.Get, "classes/SocialSession?where=" + Uri.EscapeDataString(where))["results"]!.AsArray();
        Assert.Single(rows);
        MasterNow(HttpMethod.Put, "classes/SocialSession/" + rows[0]!["objectId"]!.GetValue<string>(), new JsonObject
        {
            ["expiresAt"] = new JsonObject { ["__type"] = "Date", ["iso"] = DateTime.UtcNow.AddHours(-1).ToString("O", System.Globalization.CultureInfo.InvariantCulture) },
        });
    }

    // ---- the backend client from a test that steps a host: calls answered on a worker, waited for by frames ----

    /// <summary>A backend client logged in as a new guest, stepping <paramref name="host"/> until it answers.</summary>
    public static ParseBackend GuestNow(Tessera.HeadlessHost host)
    {
        var b = new ParseBackend(LocalServers.Ensure().Settings());
        BackendResult<BackendUser>? r = null;
        b.LoginAnonymous(Guid.NewGuid().ToString("D"), x => r = x);
        host.StepUntil(() => r != null, 30);
        Assert.True(r!.Ok, r.ToString());
        return b;
    }

    public static BackendResult<JsonNode?> CallNow(this ParseBackend b, Tessera.HeadlessHost host, string function, JsonObject parameters)
    {
        BackendResult<JsonNode?>? r = null;
        b.CallFunction(function, parameters, x => r = x);
        host.StepUntil(() => r != null, 30);
        return r!;
    }

    /// <summary>"LoginUser" with the social session <paramref name="token"/> of <paramref name="socialId"/>: the cloud copy.</summary>
    public static JsonObject LoginNow(this ParseBackend b, Tessera.HeadlessHost host, string socialId, string token, string deviceId = "social-test-device")
    {
        var r = b.CallNow(host, "LoginUser", new JsonObject { ["deviceId"] = deviceId, ["socialId"] = socialId, ["socialToken"] = token });
        Assert.True(r.Ok, "LoginUser " + r);
        return r.Value!.AsObject();
    }

    /// <summary>Monday 00:00 UTC of the challenge week holding <paramref name="t"/>, as the backend names weeks.</summary>
    public static DateTime WeekStart(DateTime t)
    {
        var day = t.Date;
        return day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
    }

    public static string WeekName(DateTime t) => WeekStart(t).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
