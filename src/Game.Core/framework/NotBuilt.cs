using System;
using System.Collections.Generic;
using Tessera;

namespace Game.Framework;

/// <summary>Stands in for a service whose subsystem the game does not have yet: the first use says so in the log,
/// once per service and run, so a do-nothing default is never silent.</summary>
public static class NotBuilt
{
    static readonly HashSet<string> Said = new();

    static NotBuilt() => Engine.Resetting += () => { lock (Said) Said.Clear(); };

    /// <summary>Logs "<paramref name="service"/>: not built yet" the first time it is asked.</summary>
    public static void Say(string service)
    {
        lock (Said) if (!Said.Add(service)) return;
        Log.Info(service + ": not built yet");
    }

    /// <summary>Whether the service was already reported.</summary>
    public static bool WasSaid(string service) { lock (Said) return Said.Contains(service); }

    public static Action Action(string service) => () => Say(service);
    public static Action<T> Action<T>(string service) => _ => Say(service);
    public static Action<T1, T2> Action<T1, T2>(string service) => (_, _) => Say(service);
    public static Action<T1, T2, T3> Action<T1, T2, T3>(string service) => (_, _, _) => Say(service);

    /// <summary>Answers <paramref name="answer"/> after saying the service is not built.</summary>
    public static Func<T> Func<T>(string service, T answer) => () => { Say(service); return answer; };
    public static Func<TArg, T> Func<TArg, T>(string service, T answer) => _ => { Say(service); return answer; };
}
