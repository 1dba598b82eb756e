using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using Game.Framework;

namespace Game.Experiments;

/// <summary>Where the game's analytics events go until the analytics hub is there: each event is kept (a test and
/// the developer read them) and written to the tagged log.</summary>
public sealed class AnalyticsRecorder : IAnalytics
{
    public readonly record struct Event(string Name, IReadOnlyList<(string Key, string Value)> Parameters);

    readonly ConcurrentQueue<Event> _events = new();
    public const int Kept = 500;

    public IReadOnlyList<Event> Events => _events.ToArray();

    public void LogEvent(string name, params (string Key, string Value)[] parameters)
    {
        _events.Enqueue(new Event(name, parameters));
        while (_events.Count > Kept) _events.TryDequeue(out _);
        LogV2.Log(LogV2Type.EVENT_ANALYTICS, parameters.Length == 0 ? name : name + " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    public void SetUserProperty(string name, string value) => LogV2.Log(LogV2Type.EVENT_ANALYTICS, "property " + name + "=" + value);

    public void LogAttributionEvent(string name) => LogEvent(name);

    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        LogEvent(name, parameters.Select(p => (p.Key, p.Value)).ToArray());
}
