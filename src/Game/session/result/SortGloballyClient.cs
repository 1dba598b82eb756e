using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brivelo.Keymoors
{
    /// <summary>The backend's "SortGlobally": the player's standing among all players of a challenge mode.</summary>
    public interface ISortGlobally
    {
        /// <summary>Completes on a worker thread with the reply's text form (a decimal number); faults when the
        /// call fails.</summary>
        Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default);
    }

    /// <summary>Where the backend is and how the game identifies itself to it. Read from the environment, then
    /// the settings file in the user's config folder, then the shipped defaults beside the binaries. The key is
    /// never logged.</summary>
    public sealed class BackendSettings
    {
        public const string UrlEnv = "TESSERA_PARSE_URL";
        public const string AppIdEnv = "TESSERA_PARSE_APP_ID";
        public const string RestKeyEnv = "TESSERA_PARSE_REST_KEY";
        public const string ConfigDirEnv = "TESSERA_CONFIG_DIR";
        public const string UserFileName = "settings.json";
        public const string ShippedFileName = "backend_settings.default.json";

        /// <summary>The Parse Server's base address (ends in "/parse").</summary>
        public string ServerUrl { get; }
        public string ApplicationId { get; }
        public string RestApiKey { get; }

        public BackendSettings(string serverUrl, string applicationId, string restApiKey)
        {
            ServerUrl = (serverUrl ?? "").TrimEnd('/');
            ApplicationId = applicationId ?? "";
            RestApiKey = restApiKey ?? "";
        }

        static BackendSettings? _current;
        static readonly object Gate = new();

        /// <summary>The settings of this run, read once; tests set their own.</summary>
        public static BackendSettings Current
        {
            get { lock (Gate) return _current ??= Load(); }
            set { lock (Gate) _current = value; }
        }

        public static BackendSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
        {
            env ??= Environment.GetEnvironmentVariable;
            userConfigDir ??= env(ConfigDirEnv) is { Length: > 0 } d ? Path.GetFullPath(d)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "tessera");
            var user = ReadObject(Path.Combine(userConfigDir, UserFileName));
            var shipped = ReadObject(shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
            string Pick(string envName, string member) =>
                First(env(envName), Member(user, member), Member(shipped, member)) ?? "";
            return new BackendSettings(Pick(UrlEnv, "parseServerUrl"), Pick(AppIdEnv, "parseAppId"), Pick(RestKeyEnv, "parseRestKey"));
        }

        static string? First(params string?[] values)
        {
            foreach (var v in values) if (!string.IsNullOrWhiteSpace(v)) return v;
            return null;
        }

        static JsonObject? ReadObject(string path)
        {
            try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
        }

        static string? Member(JsonObject? o, string name) =>
            o != null && o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

        /// <summary>Never shows the key.</summary>
        public override string ToString() => $"BackendSettings({ServerUrl}, app {ApplicationId}, key ***)";
    }

    /// <summary>Calls the cloud function over the Parse Server REST API (POST /functions/SortGlobally).</summary>
    /// <remarks>A small seam of its own until the game's backend client takes the call over.</remarks>
    public sealed class ParseSortGlobally : ISortGlobally
    {
        static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

        readonly Func<BackendSettings> _settings;

        public ParseSortGlobally(Func<BackendSettings>? settings = null) => _settings = settings ?? (() => BackendSettings.Current);

        public async Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default)
        {
            var s = _settings();
            // Only http(s) addresses from the settings are called.
            if (!Uri.TryCreate(s.ServerUrl + "/functions/SortGlobally", UriKind.Absolute, out var uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidOperationException("backend address is not http(s)");
            var body = new JsonObject { ["score"] = score, ["totalUser"] = totalUser, ["challengeType"] = challengeType ?? "" };
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Parse-Application-Id", s.ApplicationId);
            request.Headers.Add("X-Parse-REST-API-Key", s.RestApiKey);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await Http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            JsonNode? reply;
            try { reply = JsonNode.Parse(text); }
            catch (JsonException) { throw new HttpRequestException($"SortGlobally: http {(int)response.StatusCode}, reply is not JSON"); }
            if (!response.IsSuccessStatusCode)
            {
                var error = reply?["error"]?.ToString() ?? "";
                throw new HttpRequestException($"SortGlobally: http {(int)response.StatusCode} {error}".TrimEnd());
            }
            return ResultText(reply?["result"]) ?? throw new HttpRequestException("SortGlobally: reply without result");
        }

        /// <summary>The text form of the reply's value: a number as written, a text as it is.</summary>
        public static string? ResultText(JsonNode? result) => result switch
        {
            null => null,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonValue v when v.TryGetValue<double>(out var d) => d.ToString("R", CultureInfo.InvariantCulture),
            _ => result.ToJsonString(),
        };
    }
}
