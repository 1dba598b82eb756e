using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Utils;
using Game.Framework;
using Platform.Analytics;

namespace Game.Analytics;

/// <summary>The run's analytics events as the engine's analytics service gets them: the last 500, values as text,
/// kept in memory for the developer and the tests. The composition root puts it in front of the engine service's
/// stand-in, so it sees every event the hub fans out. On its own (a test that needs no hub) it is the analytics
/// itself and keeps what it is given.</summary>
public sealed class AnalyticsRecorder(IEngineAnalyticsService? engine = null) : IAnalytics, IEngineAnalyticsService
{
    public readonly record struct Event(string Name, IReadOnlyList<(string Key, string Value)> Parameters);

    readonly ConcurrentQueue<Event> _events = new();
    public const int Kept = 500;

    public IReadOnlyList<Event> Events => _events.ToArray();

    /// <summary>The engine service the events go on to.</summary>
    public IEngineAnalyticsService? Service => engine;

    void Keep(Event e)
    {
        _events.Enqueue(e);
        while (_events.Count > Kept) _events.TryDequeue(out _);
    }

    // ---- the engine service's tap ----

    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        var texts = new List<(string, string)>();
        foreach (var p in parameters) texts.Add((p.Key, AnalyticsHelper.Text(p.Value)));
        Keep(new Event(name, texts));
        engine?.CustomEvent(name, parameters);
    }

    public void Transaction(string productId, decimal amount, string currency) => engine?.Transaction(productId, amount, currency);

    // ---- the analytics itself, where no hub is wired ----

    public void LogEvent(string name, params (string Key, string Value)[] parameters)
    {
        Keep(new Event(name, parameters));
        LogV2.Log(LogV2Type.EVENT_ANALYTICS, parameters.Length == 0 ? name : name + " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    public void SetUserProperty(string name, string value) => LogV2.Log(LogV2Type.EVENT_ANALYTICS, "property " + name + "=" + value);

    public void LogAttributionEvent(string name) => LogEvent(name);

    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        LogEvent(name, parameters.Select(p => (p.Key, p.Value)).ToArray());
}
