using Brivelo.Utils;
using Game.Framework;
using Tessera;

namespace Game.Hub;

/// <summary>The older screens' analytics events, by the hub's own operations and names.</summary>
public static class OlderAnalytics
{
    static AnalyticsHelper? Hub => AnalyticsHelper.Instance;

    public static void LogClickItem(string item) => Hub?.LogClickItem(item);
    public static void LogFBLoginAll(string where) => Hub?.LogFBLoginAll(where);
    public static void LogOnBoarding(string step) => Hub?.LogOnBoarding(step);
    public static void LogNormalAnalytic(string name, string key, string value) => Hub?.LogNormalAnalytic(name, key, value);

    /// <summary>"Normal song purchase" of a song bought on an older screen (<paramref name="from"/>).</summary>
    public static void LogNormalSongPurchase(string songName, bool discounted, string from, bool diamonds) =>
        Hub?.LogNormalSongPurchase(songName, discounted, from, diamonds);
}

/// <summary>Links from the configuration, opened in the browser only when they are web addresses.</summary>
public static class OlderLinks
{
    public static bool Open(string? url, string what)
    {
        if (Browser.OpenUrl(url)) return true;
        Log.Warn($"older screens: {what} is not a web address; not opened");
        return false;
    }
}
