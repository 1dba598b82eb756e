using System.Collections.Generic;

namespace Game.Framework;

/// <summary>The analytics hub as the game's subsystems report to it: events with text parameters, user
/// properties and the attribution service's own events. Each subsystem keeps its own method names in a thin
/// facade over it.</summary>
public interface IAnalytics
{
    /// <summary>An event with key-value parameters (none, one or more).</summary>
    void LogEvent(string name, params (string Key, string Value)[] parameters);

    /// <summary>An analytics user property (the value is decimal text for numbers).</summary>
    void SetUserProperty(string name, string value);

    /// <summary>An event for the attribution service only.</summary>
    void LogAttributionEvent(string name);

    /// <summary>An event with text parameters for the attribution service only.</summary>
    void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters);
}
