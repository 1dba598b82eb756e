using System;
using Brivelo.Utils;
using Game.Framework;
using Tessera;

namespace Game.Online;

/// <summary>The battle's analytics timing: the room screen marks the start, and each step to the battle logs how
/// long it took, in the hub's buckets, to the run's analytics.</summary>
public static class BattleTiming
{
    static double _begin;

    static BattleTiming() => Engine.Resetting += static () => _begin = 0;

    /// <summary>Now (real time) is the start of the battle's timing.</summary>
    public static void MarkBegin() => _begin = Time.RealTimeExact;

    /// <summary>Logs <paramref name="step"/> with the bucket of the time since the last mark, and marks now.</summary>
    public static void LogStep(string step)
    {
        var now = Time.RealTimeExact;
        var seconds = now - _begin;
        _begin = now;
        GameAnalytics.Hub.LogEvent(step, ("Time_Range", AnalyticsHelper.GetRangeTime(seconds).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
