using Game.Framework;
using Tessera;

namespace Game.Hub;

/// <summary>The older screens' analytics events, sent through the game's analytics.</summary>
public static class OlderAnalytics
{
    public static void LogClickItem(string item) => GameAnalytics.Hub.LogEvent("ClickItem", ("item", item));
    public static void LogFBLoginAll(string where) => GameAnalytics.Hub.LogEvent("FBLoginAll", ("from", where));
    public static void LogOnBoarding(string step) => GameAnalytics.Hub.LogEvent("OnBoarding", ("step", step));

    public static void LogNormalAnalytic(string name, string key, string value)
    {
        if (key.Length == 0) GameAnalytics.Hub.LogEvent(name);
        else GameAnalytics.Hub.LogEvent(name, (key, value));
    }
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
