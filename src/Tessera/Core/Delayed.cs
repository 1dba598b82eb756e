using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>Calls made after a delay, on the real clock unless asked otherwise. A call with an id replaces
/// any pending call with the same id.</summary>
public static class Delayed
{
    sealed class Entry
    {
        public double Due;
        public Action Action = null!;
        public string? Id;
        public bool Real;
        public bool Cancelled;
    }

    static readonly List<Entry> Pending = new();
    static readonly List<Entry> Due = new();

    /// <summary>Schedules <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static void Call(float seconds, Action action, string? id = null, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (id != null) Cancel(id);
        Pending.Add(new Entry
        {
            Due = (realTime ? Time.RealTimeExact : Time.GameTimeExact) + Math.Max(0, seconds),
            Action = action, Id = id, Real = realTime,
        });
    }

    public static bool Cancel(string id)
    {
        bool any = false;
        for (int i = Pending.Count - 1; i >= 0; i--)
            if (Pending[i].Id == id) { Pending[i].Cancelled = true; Pending.RemoveAt(i); any = true; }
        return any;
    }

    public static bool IsPending(string id)
    {
        for (int i = 0; i < Pending.Count; i++) if (Pending[i].Id == id) return true;
        return false;
    }

    public static int Count => Pending.Count;

    internal static void Step()
    {
        if (Pending.Count == 0) return;
        for (int i = 0; i < Pending.Count; i++)
        {
            var e = Pending[i];
            if ((e.Real ? Time.RealTimeExact : Time.GameTimeExact) >= e.Due) Due.Add(e);
        }
        if (Due.Count == 0) return;
        // Remove before running, so a call may schedule again under its own id.
        for (int i = 0; i < Due.Count; i++) Pending.Remove(Due[i]);
        for (int i = 0; i < Due.Count; i++)
        {
            var e = Due[i];
            if (e.Cancelled) continue;
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"delayed call {e.Id}"); }
        }
        Due.Clear();
    }

    internal static void Reset() { Pending.Clear(); Due.Clear(); }
}
