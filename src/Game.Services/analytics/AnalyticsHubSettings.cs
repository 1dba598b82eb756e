using System;

namespace Game.Analytics;

/// <summary>
/// The analytics hub's three switches, settings of the game (all on by default): Facebook app events
/// (<c>analyticsUseFacebook</c> / <c>TESSERA_ANALYTICS_USE_FACEBOOK</c>), the engine service's battle and store
/// reports (<c>analyticsUseEngine</c> / <c>TESSERA_ANALYTICS_USE_ENGINE</c>; every event reaches the engine
/// service whatever its value), and Firebase with the recommendation counters and the user properties
/// (<c>analyticsUseFirebase</c> / <c>TESSERA_ANALYTICS_USE_FIREBASE</c>). They do not change while the game runs.
/// </summary>
public sealed record AnalyticsHubSettings
{
    public bool UseFacebook { get; init; } = true;
    public bool UseEngineAnalytics { get; init; } = true;
    public bool UseFirebaseAnalytics { get; init; } = true;

    public static AnalyticsHubSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new Platform.SettingsLayers(env, userConfigDir);
        return new AnalyticsHubSettings
        {
            UseFacebook = s.Flag("TESSERA_ANALYTICS_USE_FACEBOOK", "analyticsUseFacebook", true),
            UseEngineAnalytics = s.Flag("TESSERA_ANALYTICS_USE_ENGINE", "analyticsUseEngine", true),
            UseFirebaseAnalytics = s.Flag("TESSERA_ANALYTICS_USE_FIREBASE", "analyticsUseFirebase", true),
        };
    }
}
