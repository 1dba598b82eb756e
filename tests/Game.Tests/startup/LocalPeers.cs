/*
 * Gives tests the addresses and keys of the analytics collector and the model endpoint, and sends
 * both peers control requests. Addresses and keys are worked out on each read, from an environment
 * variable first and servers/settings.json second. The control helpers derive their URL from the
 * public one and pass through Master, which makes sure the servers run, adds the master key and
 * fails the test on an unsuccessful reply. The peers keep their recordings between requests, so a
 * test that counts them has to forget the earlier ones first.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Tests.Startup;

/// <summary>The small local peers beside the backend (servers/start.sh starts them with it): the analytics
/// collector and the recommendation model endpoint, where their settings and environment put them, and their
/// master-key requests.</summary>
public static class LocalPeers
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Walks up from the test binaries' folder; the nearest ancestor that holds
    /// servers/settings.json wins.
    /// </summary>
    static JsonObject Settings()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "servers", "settings.json");
            if (File.Exists(f)) return JsonNode.Parse(File.ReadAllText(f))!.AsObject();
        }
        throw new InvalidOperationException("servers/settings.json not found");
    }

    /// <summary>
    /// An empty variable counts as unset. ToString gives a JSON number or string without quotes, so
    /// ports and keys can share this path.
    /// </summary>
    static string Pick(string env, string member) => Environment.GetEnvironmentVariable(env) is { Length: > 0 } v ? v : Settings()[member]!.ToString();

    static string Host => Pick("TESSERA_SERVER_HOST", "host");
    public static string CollectorUrl => $"http://{Host}:{Pick("TESSERA_COLLECTOR_PORT", "collectorPort")}/collector";
    public static string CollectorAppKey => Pick("TESSERA_COLLECTOR_APP_KEY", "collectorAppKey");
    /// <summary>
    /// The control helpers replace the tail from "/endpoints" on, so a change to this path has to
    /// be made in them too; otherwise Replace finds nothing and they call the model itself.
    /// </summary>
    public static string ModelUrl => $"http://{Host}:{Pick("TESSERA_MODEL_PORT", "modelPort")}/model/endpoints/result-screen/invocations";
    public static string ModelAccessKey => Pick("TESSERA_RECOMMENDATION_ACCESS_KEY", "modelAccessKey");
    public static string ModelSecretKey => Pick("TESSERA_RECOMMENDATION_SECRET_KEY", "modelSecretKey");
    static string MasterKey => Pick("TESSERA_PARSE_MASTER_KEY", "masterKey");

    /// <summary>The peers, running (started with the backend when needed).</summary>
    public static void Ensure() => LocalServers.Ensure();

    public static JsonNode Master(HttpMethod method, string url, string? json = null)
    {
        Ensure();
        using var request = new HttpRequestMessage(method, url);
        request.Headers.Add("X-Master-Key", MasterKey);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = Http.Send(request);
        var text = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
        Assert.True(response.IsSuccessStatusCode, $"{method} {url}: {(int)response.StatusCode} {text}");
        // A body that is neither an array nor an object is wrapped in quotes to parse as a JSON
        // string: OK becomes "OK", and an empty body becomes "".
        return JsonNode.Parse(text.StartsWith('[') || text.StartsWith('{') ? text : "\"" + text + "\"")!;
    }

    /// <summary>The model endpoint's next replies (scores, short list, malformed, 500, stall).</summary>
    public static void ModelReplies(string json) => Master(HttpMethod.Post, ModelUrl.Replace("/endpoints/result-screen/invocations", "/_control"), json);

    public static JsonArray ModelReceived() => Master(HttpMethod.Get, ModelUrl.Replace("/endpoints/result-screen/invocations", "/_received")).AsArray();

    public static void ForgetModelReceived() => Master(HttpMethod.Delete, ModelUrl.Replace("/endpoints/result-screen/invocations", "/_received"));

    public static JsonArray CollectorStored() => Master(HttpMethod.Get, CollectorUrl + "/_stored").AsArray();

    public static void ForgetCollectorStored() => Master(HttpMethod.Delete, CollectorUrl + "/_stored");

    public static void CollectorSwitches(string json) => Master(HttpMethod.Post, CollectorUrl + "/_control", json);
}
