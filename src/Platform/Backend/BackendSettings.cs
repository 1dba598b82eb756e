using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Backend;

/// <summary>
/// Where the backend and the content server are, and the keys the backend wants. Each value comes from, in
/// this order: the environment, the game's settings file in the user's config folder, and the shipped
/// defaults beside the binaries. Keys are never logged (<see cref="ToString"/> hides them).
/// </summary>
public sealed class BackendSettings
{
    public const string UrlEnv = "TESSERA_BACKEND_URL";
    public const string AppIdEnv = "TESSERA_PARSE_APP_ID";
    public const string RestKeyEnv = "TESSERA_PARSE_REST_KEY";
    public const string ContentUrlEnv = "TESSERA_CONTENT_URL";
    /// <summary>Overrides the user's config folder (the folder that holds <see cref="FileName"/>).</summary>
    public const string ConfigDirEnv = "TESSERA_CONFIG_DIR";
    /// <summary>The game's one settings file in the user's config folder.</summary>
    public const string FileName = "settings.json";
    /// <summary>The shipped defaults, beside the binaries.</summary>
    public const string ShippedFileName = "backend_settings.default.json";

    const string UrlMember = "backendUrl";
    const string AppIdMember = "backendAppId";
    const string RestKeyMember = "backendRestKey";
    const string ContentUrlMember = "contentUrl";
    const string TableMaxBytesMember = "tableMaxBytes";
    const string VersionsTimeoutMember = "versionsTimeoutSeconds";
    /// <summary>Overrides the largest configuration file or table accepted (bytes).</summary>
    public const string TableMaxBytesEnv = "TESSERA_TABLE_MAX_BYTES";
    /// <summary>Overrides the versions file's time-out (seconds).</summary>
    public const string VersionsTimeoutEnv = "TESSERA_VERSIONS_TIMEOUT";


    /// <summary>Parse Server's REST address (up to and including its mount path, e.g. ".../parse").</summary>
    public string ServerUrl { get; init; } = "";
    public string AppId { get; init; } = "";
    public string RestKey { get; init; } = "";
    /// <summary>Base address of the content server; empty: nothing is downloaded.</summary>
    public string ContentUrl { get; init; } = "";
    /// <summary>A request that has not answered by then fails with a time-out.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The versions file's own time-out: a content server that never answers holds the menu back no longer.</summary>
    public TimeSpan VersionsTimeout { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>Largest configuration file or table accepted from the content server.</summary>
    public long TableMaxBytes { get; init; } = HttpDownload.DefaultMaxBytes;

    // ---- what tests inject ----
    /// <summary>Wait before each request is sent.</summary>
    public TimeSpan InjectedDelay { get; init; }
    /// <summary>Every request fails with this error, without any network.</summary>
    public BackendError? InjectedFailure { get; init; }
    /// <summary>Answers requests without any network: (path under the server address, body) to the reply's
    /// JSON; null falls through to the network.</summary>
    public Func<string, JsonObject?, JsonNode?>? InjectedAnswer { get; init; }

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static BackendSettings Current => Tessera.Engine.Services.Get<BackendSettings>();

    /// <summary>The user's config folder of the game.</summary>
    public static string UserConfigDir(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var over = env(ConfigDirEnv);
        if (!string.IsNullOrWhiteSpace(over)) return Path.GetFullPath(over);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "tessera");
    }

    /// <summary>Reads the three layers; see the class remarks.</summary>
    public static BackendSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var user = ReadObject(Path.Combine(userConfigDir ?? UserConfigDir(env), FileName));
        var shipped = ReadObject(shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
        string Pick(string envName, string member) =>
            FirstSet(env(envName), Text(user, member), Text(shipped, member)) ?? "";
        return new BackendSettings
        {
            ServerUrl = Pick(UrlEnv, UrlMember).Trim(),
            AppId = Pick(AppIdEnv, AppIdMember),
            RestKey = Pick(RestKeyEnv, RestKeyMember),
            ContentUrl = Pick(ContentUrlEnv, ContentUrlMember).Trim(),
            TableMaxBytes = Positive(env(TableMaxBytesEnv), Number(user, TableMaxBytesMember), Number(shipped, TableMaxBytesMember)) is { } cap
                ? (long)Math.Min(cap, long.MaxValue / 2) : HttpDownload.DefaultMaxBytes,
            VersionsTimeout = Positive(env(VersionsTimeoutEnv), Number(user, VersionsTimeoutMember), Number(shipped, VersionsTimeoutMember)) is { } t
                ? TimeSpan.FromSeconds(Math.Min(t, 60)) : TimeSpan.FromSeconds(2),
        };
    }

    // The first layer that holds a positive number; text from the environment is read in the invariant culture.
    static double? Positive(string? envText, double? user, double? shipped)
    {
        if (double.TryParse(envText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var e) && e > 0 && double.IsFinite(e)) return e;
        if (user is > 0 and < double.PositiveInfinity) return user;
        if (shipped is > 0 and < double.PositiveInfinity) return shipped;
        return null;
    }

    static double? Number(JsonObject? o, string name)
        => o != null && o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

    /// <summary>A copy pointing at another server (same keys).</summary>
    public BackendSettings WithServer(string serverUrl) => Copy(serverUrl, InjectedDelay, InjectedFailure, InjectedAnswer);

    /// <summary>A copy with the test injections set.</summary>
    public BackendSettings WithInjections(TimeSpan delay = default, BackendError? failure = null, Func<string, JsonObject?, JsonNode?>? answer = null)
        => Copy(ServerUrl, delay, failure, answer);

    BackendSettings Copy(string url, TimeSpan delay, BackendError? failure, Func<string, JsonObject?, JsonNode?>? answer) => new()
    {
        ServerUrl = url, AppId = AppId, RestKey = RestKey, ContentUrl = ContentUrl, Timeout = Timeout,
        VersionsTimeout = VersionsTimeout, TableMaxBytes = TableMaxBytes,
        InjectedDelay = delay, InjectedFailure = failure, InjectedAnswer = answer,
    };

    static string? FirstSet(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrWhiteSpace(v)) return v;
        return null;
    }

    static JsonObject? ReadObject(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return JsonNode.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    static string? Text(JsonObject? o, string name)
        => o != null && o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The addresses only; the keys stay hidden.</summary>
    public override string ToString() => $"BackendSettings(server {ServerUrl}, content {ContentUrl}, keys ***)";
}
