using System;

namespace Platform.GeoLocation;

/// <summary>
/// What the IP geolocation stand-in answers: a country code, or a failure, after an optional delay. Each value
/// comes from the environment, then the game's settings file in the user's config folder. With no country set
/// the lookup fails softly ("no answer"), as an unreachable service would.
/// </summary>
public sealed class GeoLocationSettings
{
    public const string CountryEnv = "TESSERA_GEO_COUNTRY";
    public const string FailureEnv = "TESSERA_GEO_FAILURE";
    public const string DelayEnv = "TESSERA_GEO_DELAY_MS";

    /// <summary>The country code the lookup answers (as the service writes it; the game upper-cases it).</summary>
    public string Country { get; init; } = "";
    /// <summary>Non-empty: every lookup fails with this text.</summary>
    public string Failure { get; init; } = "";
    /// <summary>Wait before the answer.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static GeoLocationSettings Current => Tessera.Engine.Services.Get<GeoLocationSettings>();

    public static GeoLocationSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        return new GeoLocationSettings
        {
            Country = s.Text(CountryEnv, "geoCountry") ?? "",
            Failure = s.Text(FailureEnv, "geoFailure") ?? "",
            Delay = TimeSpan.FromMilliseconds(Math.Clamp(s.Number(DelayEnv, "geoDelayMs", 0), 0, 60_000)),
        };
    }
}
