using System;
using System.Collections.Generic;
using System.Threading;

namespace Tessera;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    static readonly object Gate = new();
    static List<Action> _incoming = new();
    static List<Action> _running = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            _incoming.Add(action);
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Waits until work has been posted or <paramref name="timeout"/> has passed; true when work is
    /// waiting. For a loop that drives frames from outside (a command stepping a host), never from a frame.</summary>
    public static bool WaitForPosted(TimeSpan timeout)
    {
        lock (Gate) return _incoming.Count > 0 || Monitor.Wait(Gate, timeout);
    }

    public static int Pending { get { lock (Gate) return _incoming.Count; } }

    internal static void Drain()
    {
        lock (Gate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _running) = (_running, _incoming);
        }
        // Each action runs on its own: one that throws is logged and the rest still run.
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
        _running.Clear();
    }

    internal static void Reset()
    {
        lock (Gate) { _incoming.Clear(); _running.Clear(); }
        _mainThreadId = Environment.CurrentManagedThreadId;
    }
}
