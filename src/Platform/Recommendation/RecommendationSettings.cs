using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Recommendation;

/// <summary>
/// Where the result-screen recommendation model endpoint is and the keys its requests are signed with:
/// <c>recommendationUrl</c>, <c>recommendationAccessKey</c>, <c>recommendationSecretKey</c>
/// (<c>TESSERA_RECOMMENDATION_URL</c>, <c>..._ACCESS_KEY</c>, <c>..._SECRET_KEY</c>), from the environment, the
/// game's settings file in the user's config folder, then the shipped defaults beside the game (the local
/// endpoint's stand-in keys). Never from downloaded configuration; the keys are never logged.
/// </summary>
public sealed class RecommendationSettings
{
    public const string ShippedFileName = "recommendation_settings.default.json";
    public const string UrlEnv = "TESSERA_RECOMMENDATION_URL";
    public const string AccessKeyEnv = "TESSERA_RECOMMENDATION_ACCESS_KEY";
    public const string SecretKeyEnv = "TESSERA_RECOMMENDATION_SECRET_KEY";
    public const string Region = "us-east-1";
    public const string Service = "sagemaker";

    public string Url { get; init; } = "";
    public string AccessKey { get; init; } = "";
    public string SecretKey { get; init; } = "";
    /// <summary>A request not answered by then has failed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The settings of this run, from the run's services.</summary>
    public static RecommendationSettings Current => Tessera.Engine.Services.Get<RecommendationSettings>();

    public static RecommendationSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        JsonObject? shipped;
        try
        {
            var path = shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName);
            shipped = File.Exists(path) ? JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { shipped = null; }
        string Text(string envName, string member) => s.Text(envName, member)
            ?? (shipped?[member] is JsonValue v && v.TryGetValue<string>(out var t) ? t.Trim() : "");
        return new RecommendationSettings
        {
            Url = Text(UrlEnv, "recommendationUrl"),
            AccessKey = Text(AccessKeyEnv, "recommendationAccessKey"),
            SecretKey = Text(SecretKeyEnv, "recommendationSecretKey"),
        };
    }

    /// <summary>Never shows the keys.</summary>
    public override string ToString() => $"RecommendationSettings({Url}, keys ***)";
}
