using System;
using Tessera;

namespace Game.Framework;

/// <summary>The analytics hub of this run, for code that reports an event in passing; each subsystem's own names
/// (LogNormalAnalytic, LogClickItem, ...) are thin methods over it.</summary>
public static class GameAnalytics
{
    /// <summary>The hub the composition root registered.</summary>
    public static IAnalytics Hub => Engine.Services.Get<IAnalytics>();

    /// <summary>The event with the one pair <paramref name="key"/> and <paramref name="value"/>; an empty key and
    /// value give an event with no parameters.</summary>
    public static void LogNormalAnalytic(this IAnalytics hub, string name, string key, string value)
    {
        if (key.Length == 0 && value.Length == 0) hub.LogEvent(name);
        else hub.LogEvent(name, (key, value));
    }

    /// <summary>"item Clicked" {"item": item id}.</summary>
    public static void LogClickItem(this IAnalytics hub, string item) => hub.LogEvent("item Clicked", ("item", item));

    /// <summary>"FB login all" {"Login": source}.</summary>
    public static void LogFBLoginAll(this IAnalytics hub, string from) => hub.LogEvent("FB login all", ("Login", from));

    /// <summary>The event with the pairs of an alternating list of keys and values; a trailing key is left out.</summary>
    public static void LogNormalAnalyticMultipleKeyValue(this IAnalytics hub, string name, params string[] pairs)
    {
        var list = new (string, string)[pairs.Length / 2];
        for (int i = 0; i + 1 < pairs.Length; i += 2) list[i / 2] = (pairs[i], pairs[i + 1]);
        hub.LogEvent(name, list);
    }

    /// <summary>"Normal song purchase" {"song_name", "source": "Coin" when not paid with diamonds, else "discount" or
    /// "fullprice"; "from" when not empty}.</summary>
    public static void LogNormalSongPurchase(this IAnalytics hub, string songName, bool discounted, string from, bool diamonds)
    {
        var source = !diamonds ? "Coin" : discounted ? "discount" : "fullprice";
        if (string.IsNullOrEmpty(from)) hub.LogEvent("Normal song purchase", ("song_name", songName ?? ""), ("source", source));
        else hub.LogEvent("Normal song purchase", ("song_name", songName ?? ""), ("source", source), ("from", from));
    }
}
