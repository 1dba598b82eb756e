using Tessera;

namespace Game.Themes;

/// <summary>The A/B variant of the session's scene themes (the hub-theme experiment).</summary>
public enum ABSceneThemesAug2
{
    None = -1,
    Current = 0,
    Op1 = 1,
    Op2 = 2,
    Op3 = 3,
    Op4 = 4,
}

/// <summary>Load events of the level and theme loaders, as the analytics hub names them.</summary>
public static class LoadSongAnalyticsHelper
{
    /// <summary>Where the events go (the analytics hub points it at itself); each is an event name and its pairs.</summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, string>>> Sink = NotBuilt.Action<string, IReadOnlyList<KeyValuePair<string, string>>>("analytics");

    static LoadSongAnalyticsHelper() => Engine.Resetting += () => Sink = NotBuilt.Action<string, IReadOnlyList<KeyValuePair<string, string>>>("analytics");

    static string Source(bool cached) => cached ? "Local" : "Online";

    static string Seconds(float s) => s.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    public static void LoadAssetStart(string assetName, bool isLocal) =>
        Sink("Load_Asset_Start", [new("AssetName", assetName), new("Source", Source(isLocal))]);

    public static void LoadAssetSuccess(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime) =>
        Sink("Load_Asset_Success", [new("AssetName", assetName), new("Source", Source(isLocal)), new("ResponseTime", Seconds(responeTime)),
            new("RetryTime", retryCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("AutoRetryTime", autoRetryTime.ToString(System.Globalization.CultureInfo.InvariantCulture))]);

    public static void LoadAssetFail(string assetName, bool isLocal, float responeTime, int retryCount, int autoRetryTime, string error) =>
        Sink("Load_Asset_Failed", [new("AssetName", assetName), new("Source", Source(isLocal)), new("ResponseTime", Seconds(responeTime)),
            new("RetryTime", retryCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("AutoRetryTime", autoRetryTime.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("Error", error ?? "")]);
}

/// <summary>What the themes ask of services other subsystems own, each defaulting to the least that keeps the
/// themes honest; the owner points it at the real thing. A reset of the engine puts the defaults back.</summary>
public static class ThemeServices
{
    /// <summary>The session's scene-theme A/B variant (<c>ABTestManager.currThemes</c>); None until assigned.</summary>
    public static Func<ABSceneThemesAug2> CurrentSceneThemes = NotBuilt.Func("A/B test engine", ABSceneThemesAug2.None);

    /// <summary>The local configuration's snow switch for the play screen.</summary>
    public static Func<bool> UseSnowInGame = static () => ConfigManager.Instance.GameConfigs.usesnowingame;

    /// <summary>The random source of every theme and decor behaviour (seed it for repeatable runs).</summary>
    public static Random Random { get => TileSeams.Random; set => TileSeams.Random = value; }

    static ThemeServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        CurrentSceneThemes = NotBuilt.Func("A/B test engine", ABSceneThemesAug2.None);
        UseSnowInGame = static () => ConfigManager.Instance.GameConfigs.usesnowingame;
    }

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> - 1.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);
}
