using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Analytics;

/// <summary>How one analytics service's stand-in behaves: whether it starts (is initialised) when the game asks,
/// and a failure that every call meets.</summary>
public sealed class AnalyticsServiceSettings
{
    /// <summary>The service starts when asked (Facebook: reports itself initialised).</summary>
    public bool Started { get; init; } = true;
    /// <summary>Non-empty: every call of the game fails with this text, as a throwing SDK call would.</summary>
    public string Failure { get; init; } = "";
}

/// <summary>
/// The settings of the analytics services' stand-ins: per service (<c>engine</c>, <c>facebook</c>,
/// <c>appsflyer</c>, <c>tapstream</c>) whether it starts and a failure (<c>TESSERA_ANALYTICS_ENGINE_STARTED</c>,
/// <c>TESSERA_ANALYTICS_FACEBOOK_FAILURE</c>, ... / <c>analyticsEngineStarted</c>, <c>analyticsFacebookFailure</c>,
/// ...), the attribution services' keys and the app's package id. Each value comes from the environment, then
/// the game's settings file in the user's config folder, then the shipped defaults file beside the game, which
/// holds local stand-in keys (no real account's), so that the shipped game starts both attribution services and
/// reports to the local collector (<c>analyticsCollectorUrl</c> / <c>TESSERA_COLLECTOR_URL</c>,
/// <c>analyticsAppKey</c> / <c>TESSERA_COLLECTOR_APP_KEY</c>).
/// The keys are never logged or written to a record.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string ShippedFileName = "analytics_settings.default.json";
    public const string AppsFlyerDevKeyEnv = "TESSERA_APPSFLYER_DEV_KEY";
    public const string TapstreamAccountEnv = "TESSERA_TAPSTREAM_ACCOUNT";
    public const string TapstreamSecretEnv = "TESSERA_TAPSTREAM_SECRET";
    public const string AppPackageIdEnv = "TESSERA_APP_PACKAGE_ID";
    public const string CollectorUrlEnv = "TESSERA_COLLECTOR_URL";
    public const string CollectorAppKeyEnv = "TESSERA_COLLECTOR_APP_KEY";

    public AnalyticsServiceSettings Engine { get; init; } = new();
    public AnalyticsServiceSettings Facebook { get; init; } = new();
    public AnalyticsServiceSettings AppsFlyer { get; init; } = new();
    public AnalyticsServiceSettings Tapstream { get; init; } = new();

    /// <summary>The attribution SDK's developer key (a secret).</summary>
    public string AppsFlyerDevKey { get; init; } = "";
    public string TapstreamAccount { get; init; } = "";
    /// <summary>The Tapstream SDK's secret.</summary>
    public string TapstreamSecret { get; init; } = "";
    /// <summary>The application's package identifier, the attribution service's app id.</summary>
    public string AppPackageId { get; init; } = "";

    /// <summary>The maker's analytics collector (the own analytics client's; the local one by default).</summary>
    public string CollectorUrl { get; init; } = "";
    /// <summary>The collector's application key: 24 lower-case hexadecimal characters.</summary>
    public string CollectorAppKey { get; init; } = "";

    /// <summary>The settings of this run, from the run's services.</summary>
    public static AnalyticsSettings Current => Tessera.Engine.Services.Get<AnalyticsSettings>();

    public static AnalyticsSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var shipped = ReadShipped(shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
        string Text(string envName, string member) => s.Text(envName, member) ?? Shipped(shipped, member);
        return new AnalyticsSettings
        {
            Engine = Service(s, "ENGINE", "Engine"),
            Facebook = Service(s, "FACEBOOK", "Facebook"),
            AppsFlyer = Service(s, "APPSFLYER", "AppsFlyer"),
            Tapstream = Service(s, "TAPSTREAM", "Tapstream"),
            AppsFlyerDevKey = Text(AppsFlyerDevKeyEnv, "appsFlyerDevKey"),
            TapstreamAccount = Text(TapstreamAccountEnv, "tapstreamAccount"),
            TapstreamSecret = Text(TapstreamSecretEnv, "tapstreamSecret"),
            AppPackageId = Text(AppPackageIdEnv, "appPackageId"),
            CollectorUrl = Text(CollectorUrlEnv, "analyticsCollectorUrl"),
            CollectorAppKey = Text(CollectorAppKeyEnv, "analyticsAppKey"),
        };
    }

    static AnalyticsServiceSettings Service(SettingsLayers s, string env, string member) => new()
    {
        Started = s.Flag($"TESSERA_ANALYTICS_{env}_STARTED", $"analytics{member}Started", true),
        Failure = s.Text($"TESSERA_ANALYTICS_{env}_FAILURE", $"analytics{member}Failure") ?? "",
    };

    static string Shipped(JsonObject? shipped, string member)
        => shipped?[member] is JsonValue v && v.TryGetValue<string>(out var text) ? text.Trim() : "";

    static JsonObject? ReadShipped(string path)
    {
        try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    /// <summary>Never shows the keys.</summary>
    public override string ToString() => $"AnalyticsSettings(package '{AppPackageId}', account '{TapstreamAccount}', keys ***)";
}
