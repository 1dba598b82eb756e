using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>Calls made after a delay, on the real clock unless asked otherwise. A call with an id replaces
/// any pending call with the same id.</summary>
/// <remarks>Entries are reused: a call with a delegate made once (a method group kept in a field) allocates
/// nothing.</remarks>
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

    // Room for a dressed play scene's waits, so a wait made in the middle of a play finds its entry ready.
    const int Room = 64, SpareAtStart = 16;
    static readonly List<Entry> Pending = new(Room);
    static readonly List<Entry> Due = new(Room);
    static readonly Stack<Entry> Spare = new(Room);

    /// <summary>Schedules <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static void Call(float seconds, Action action, string? id = null, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (id != null) Cancel(id);
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.Due = (realTime ? Time.RealTimeExact : Time.GameTimeExact) + Math.Max(0, seconds);
        e.Action = action;
        e.Id = id;
        e.Real = realTime;
        e.Cancelled = false;
        Pending.Add(e);
    }

    public static bool Cancel(string id)
    {
        bool any = false;
        for (int i = Pending.Count - 1; i >= 0; i--)
            if (Pending[i].Id == id)
            {
                var e = Pending[i];
                e.Cancelled = true;
                Pending.RemoveAt(i);
                // An entry waiting to run in this step is put back once it has been passed over.
                if (!Due.Contains(e)) Recycle(e);
                any = true;
            }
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
        for (int i = 0; i < Due.Count; i++) Recycle(Due[i]);
        Due.Clear();
    }

    static void Recycle(Entry e)
    {
        e.Action = null!;
        e.Id = null;
        Spare.Push(e);
    }

    internal static void Reset()
    {
        Pending.Clear();
        Due.Clear();
        Spare.Clear();
        for (int i = 0; i < SpareAtStart; i++) Spare.Push(new Entry());
    }
}
