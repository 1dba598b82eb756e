using System.Diagnostics;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>The local backend for the integration tests: started with servers/start.sh when it does not answer.
/// Its address and keys are the servers' own settings (servers/settings.json with their environment overrides).</summary>
public static class LocalServers
{
    public sealed record Info(string Host, int Port, string AppId, string RestKey, string MasterKey, int BattlePort = 0, int RedisPort = 0, int LegacyPort = 0)
    {
        public string ParseUrl => $"http://{Host}:{Port}/parse";
        public string ContentUrl => $"http://{Host}:{Port}/content";
        /// <summary>The battle server's address, as the game's battle setting takes it.</summary>
        public string BattleUrl => $"http://{Host}:{BattlePort}";
        /// <summary>The battle server's Socket.IO 0.9 mode, for the older JSON transport.</summary>
        public string LegacyUrl => $"http://{Host}:{LegacyPort}";

        public BackendSettings Settings() => new()
        {
            ServerUrl = ParseUrl, AppId = AppId, RestKey = RestKey, ContentUrl = ContentUrl, Timeout = TimeSpan.FromSeconds(15),
        };
    }

    static readonly Lazy<Info> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>The running servers (started when needed); throws when they cannot be started.</summary>
    public static Info Ensure()
    {
        // test.sh runs the classes that use the servers in one process, one after another, since they share the
        // servers' state (the fixture players, the peers' recordings); the other groups must not reach them
        if (Environment.GetEnvironmentVariable("TESSERA_TEST_SERVERS") == "0")
            throw new InvalidOperationException($"a test of the group \"{Environment.GetEnvironmentVariable("TESSERA_TEST_GROUP")}\" uses the local servers: give its class [Trait(\"Uses\", \"servers\")]");
        return Started.Value;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "servers", "start.sh"))) return d.FullName;
        throw new InvalidOperationException("servers/start.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Where the servers are meant to be (their settings and environment), started or not.</summary>
    public static Info Configured()
    {
        var s = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "servers", "settings.json")))!.AsObject();
        string Pick(string env, string member) => Environment.GetEnvironmentVariable(env) is { Length: > 0 } v ? v : s[member]!.ToString();
        int Number(string env, string member) => int.Parse(Pick(env, member), System.Globalization.CultureInfo.InvariantCulture);
        return new Info(Pick("TESSERA_SERVER_HOST", "host"), Number("TESSERA_SERVER_PORT", "port"),
            Pick("TESSERA_PARSE_APP_ID", "appId"), Pick("TESSERA_PARSE_REST_KEY", "restKey"), Pick("TESSERA_PARSE_MASTER_KEY", "masterKey"),
            Number("TESSERA_BATTLE_PORT", "battlePort"), Number("TESSERA_REDIS_PORT", "redisPort"), Number("TESSERA_BATTLE_LEGACY_PORT", "battleLegacyPort"));
    }

    static Info Start()
    {
        var root = RepoRoot();
        var info = Configured();
        if (Healthy(info)) return info;
        var psi = new ProcessStartInfo("bash", Path.Combine(root, "servers", "start.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("servers/start.sh did not finish"); }
        if (p.ExitCode != 0 || !Healthy(info)) throw new InvalidOperationException("the local servers did not start: " + err.Result);
        return info;
    }

    static bool Healthy(Info info) => Answers($"http://{info.Host}:{info.Port}/health") && Answers(info.BattleUrl + "/health");

    static bool Answers(string url)
    {
        try { return Http.GetAsync(url).Result.IsSuccessStatusCode; }
        catch (AggregateException) { return false; }
    }

    /// <summary>The repository's root, where servers/ is.</summary>
    public static string Root => RepoRoot();

    /// <summary>The folder of the backend's log files (servers/backend/settings.js: the logs under the servers' data).</summary>
    public static string LogsFolder()
    {
        Ensure();
        if (Environment.GetEnvironmentVariable("TESSERA_SERVER_LOGS") is { Length: > 0 } logs) return logs;
        var data = Environment.GetEnvironmentVariable("TESSERA_SERVER_DATA") is { Length: > 0 } d ? d : Path.Combine(RepoRoot(), "servers", ".data");
        return Path.Combine(data, "logs");
    }

    /// <summary>A social session for <paramref name="socialId"/>, as the social network's stand-in issues it.</summary>
    public static string IssueSocialSession(string socialId)
    {
        var info = Ensure();
        using var request = new HttpRequestMessage(HttpMethod.Post, info.ParseUrl + "/functions/IssueSocialSession");
        request.Headers.Add("X-Parse-Application-Id", info.AppId);
        request.Headers.Add("X-Parse-Master-Key", info.MasterKey);
        request.Content = new StringContent(new JsonObject { ["socialId"] = socialId }.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = Http.Send(request);
        var body = JsonNode.Parse(response.Content.ReadAsStream())!;
        return body["result"]!["token"]!.GetValue<string>();
    }

    /// <summary>An answer of the backend's REST interface: its status and its JSON body.</summary>
    public sealed record RestReply(int Status, JsonNode? Body)
    {
        public bool Ok => Status is >= 200 and < 300;
        public override string ToString() => Status + " " + Body?.ToJsonString();
    }

    /// <summary>A raw request to the backend's REST interface (<paramref name="path"/> under /parse), as a client
    /// with the REST key and maybe a session, or with the master key.</summary>
    public static async Task<RestReply> RestAsync(HttpMethod method, string path, JsonNode? body = null, string? session = null, bool master = false)
    {
        var info = Ensure();
        using var request = new HttpRequestMessage(method, info.ParseUrl + "/" + path.TrimStart('/'));
        request.Headers.Add("X-Parse-Application-Id", info.AppId);
        request.Headers.Add(master ? "X-Parse-Master-Key" : "X-Parse-REST-API-Key", master ? info.MasterKey : info.RestKey);
        if (session != null) request.Headers.Add("X-Parse-Session-Token", session);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? json = null;
        try { json = text.Length > 0 ? JsonNode.Parse(text) : null; }
        catch (System.Text.Json.JsonException) { json = JsonValue.Create(text); }
        return new RestReply((int)response.StatusCode, json);
    }

    /// <summary>Ends a session at the server, as its expiry would.</summary>
    public static void EndSession(string sessionToken)
    {
        var info = Ensure();
        using var request = new HttpRequestMessage(HttpMethod.Post, info.ParseUrl + "/logout");
        request.Headers.Add("X-Parse-Application-Id", info.AppId);
        request.Headers.Add("X-Parse-REST-API-Key", info.RestKey);
        request.Headers.Add("X-Parse-Session-Token", sessionToken);
        request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = Http.Send(request);
        Assert.True(response.IsSuccessStatusCode, "logout failed: " + (int)response.StatusCode);
    }
}
