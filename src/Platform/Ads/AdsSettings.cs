using System;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Ads;

/// <summary>
/// How one ad network's stand-in behaves: its app key, the share of loads that fill, how long a load takes,
/// failures to force, how long a loaded interstitial stays good, the rewarded video's length and the offer
/// wall's credits. With a seed every draw repeats from run to run (tests); without one the draws follow the clock.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>The network's app key.</summary>
    public string AppKey { get; init; } = "";
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float LatencySeconds { get; init; } = 0.8f;
    /// <summary>Non-empty: every load fails with this text.</summary>
    public string LoadFailure { get; init; } = "";
    /// <summary>Non-empty: every show fails with this text.</summary>
    public string ShowFailure { get; init; } = "";
    /// <summary>Seconds a loaded interstitial stays showable; 0: until shown.</summary>
    public float ExpirySeconds { get; init; }
    /// <summary>Seconds a rewarded video runs before its reward is earned.</summary>
    public float RewardedSeconds { get; init; } = 15;
    /// <summary>Seconds before the network loads another rewarded video after a failed one.</summary>
    public float RewardedRetrySeconds { get; init; } = 5;
    /// <summary>Credits the offer wall pays when it is closed.</summary>
    public int OfferwallCredits { get; init; } = 10;
    /// <summary>Credits already earned when the network starts (a wall finished in an earlier run).</summary>
    public int OfferwallStartCredits { get; init; }
    /// <summary>Repeats every draw of this network for the same seed; null: the clock's.</summary>
    public int? Seed { get; init; }

    public override string ToString() =>
        $"AdNetworkSettings(fill {FillRate.ToString(CultureInfo.InvariantCulture)}, latency {LatencySeconds.ToString(CultureInfo.InvariantCulture)} s, load failure '{LoadFailure}', show failure '{ShowFailure}', seed {Seed?.ToString(CultureInfo.InvariantCulture) ?? "none"})";
}

/// <summary>
/// The settings of the two ad networks' stand-ins. Each value comes from the environment
/// (<c>TESSERA_ADS_IRONSOURCE_FILL_RATE</c>, <c>TESSERA_ADS_OGURY_SEED</c>, ...), then the game's settings file
/// in the user's config folder (<c>ironSourceFillRate</c>, <c>ogurySeed</c>, ...), then the shipped defaults
/// file beside the game (the app keys), then the defaults here. <c>TESSERA_ADS_SEED</c> / <c>adsSeed</c> seeds
/// both networks at once.
/// </summary>
public sealed class AdsSettings
{
    public const string ShippedFileName = "ads_settings.default.json";
    public const string IronSourceName = "IronSource";
    public const string OguryName = "Ogury";


    public AdNetworkSettings IronSource { get; init; } = new();
    public AdNetworkSettings Ogury { get; init; } = new();

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static AdsSettings Current => Tessera.Engine.Services.Get<AdsSettings>();

    public static AdsSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var shipped = ReadShipped(shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
        int? common = Seed(s.Text("TESSERA_ADS_SEED", "adsSeed"));
        return new AdsSettings
        {
            IronSource = Network(s, shipped, "IRONSOURCE", "ironSource", common, 1),
            Ogury = Network(s, shipped, "OGURY", "ogury", common, 2),
        };
    }

    static AdNetworkSettings Network(SettingsLayers s, JsonObject? shipped, string env, string member, int? commonSeed, int salt)
    {
        string? Text(string name) => s.Text($"TESSERA_ADS_{env}_{Upper(name)}", member + name);
        float Seconds(string name, float fallback, float max) =>
            float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? Math.Clamp(v, 0, max) : fallback;
        var d = new AdNetworkSettings();
        int? seed = Seed(Text("Seed")) ?? (commonSeed is { } c ? unchecked(c * 31 + salt) : null);
        return new AdNetworkSettings
        {
            AppKey = Text("AppKey") ?? (shipped?[member + "AppKey"] is JsonValue k && k.TryGetValue<string>(out var key) ? key.Trim() : ""),
            FillRate = double.TryParse(Text("FillRate"), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && double.IsFinite(f) ? Math.Clamp(f, 0, 1) : d.FillRate,
            LatencySeconds = Seconds("LatencySeconds", d.LatencySeconds, 60),
            LoadFailure = Text("LoadFailure") ?? "",
            ShowFailure = Text("ShowFailure") ?? "",
            ExpirySeconds = Seconds("ExpirySeconds", d.ExpirySeconds, 86_400),
            RewardedSeconds = Seconds("RewardedSeconds", d.RewardedSeconds, 600),
            RewardedRetrySeconds = Seconds("RewardedRetrySeconds", d.RewardedRetrySeconds, 600),
            OfferwallCredits = Math.Clamp(s.Number($"TESSERA_ADS_{env}_OFFERWALL_CREDITS", member + "OfferwallCredits", d.OfferwallCredits), 0, 1_000_000),
            OfferwallStartCredits = Math.Clamp(s.Number($"TESSERA_ADS_{env}_OFFERWALL_START_CREDITS", member + "OfferwallStartCredits", 0), 0, 1_000_000),
            Seed = seed,
        };
    }

    // "FillRate" -> "FILL_RATE"
    static string Upper(string name)
    {
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) b.Append('_');
            b.Append(char.ToUpperInvariant(name[i]));
        }
        return b.ToString();
    }

    static int? Seed(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    static JsonObject? ReadShipped(string path)
    {
        try { return File.Exists(path) ? JsonNode.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes)) as JsonObject : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }
}
