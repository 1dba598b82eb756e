using System;
using System.Threading;
using Tessera;

/// <summary>Actions from any thread, run on the main thread in the next frame, in the order queued.
/// Backend and SDK continuations come back through here before they touch game state.</summary>
public sealed class DoOnMainThread
{
    static readonly DoOnMainThread Shared = new();

    DoOnMainThread() { }

    /// <summary>The queue (the engine keeps one for the whole app).</summary>
    public static DoOnMainThread instans => Shared;

    /// <summary>Queues <paramref name="action"/> under a lock; safe from any thread. An action that throws is
    /// logged and the others still run.</summary>
    public void QueueOnMainThread(Action action) => MainThread.Post(action);

    public int PendingCount => MainThread.Pending;
}

/// <summary>Small helpers used everywhere.</summary>
public static class Helpers
{
    /// <summary>Runs <paramref name="action"/> when it is not null.</summary>
    public static void Callback(Action? action)
    {
        if (action != null) action();
    }

    /// <summary>The member of <typeparamref name="T"/> with exactly that name, else <paramref name="defaultValue"/>.</summary>
    public static T StringToEnum<T>(string? text, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text) || !Enum.IsDefined(typeof(T), text)) return defaultValue;
        return Enum.Parse<T>(text);
    }
}

namespace gc
{
    /// <summary>A pending delayed call.</summary>
    public sealed class AsyncCall
    {
        internal AsyncCall(string id) { Id = id; }
        public string Id { get; }
        public bool IsPending => Delayed.IsPending(Id);
        public void Kill() => Delayed.Cancel(Id);
    }

    /// <summary>Delayed calls on the main loop. A call with an id replaces a pending call with the same id; one
    /// that throws is logged and the others still run.</summary>
    public static class Async
    {
        static long _next;

        /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds (0: at the
        /// scheduler's next pass), on the real clock unless <paramref name="refreshRealtime"/> is false, when it
        /// follows the game clock.</summary>
        public static AsyncCall Call(Action action, float delay, string? id = null, bool refreshRealtime = true)
        {
            ArgumentNullException.ThrowIfNull(action);
            var key = string.IsNullOrEmpty(id) ? "gc.async#" + Interlocked.Increment(ref _next) : id;
            Delayed.Call(delay, action, key, realTime: refreshRealtime);
            return new AsyncCall(key);
        }

        /// <summary>Cancels the pending calls of <paramref name="id"/>.</summary>
        public static void Kill(string id)
        {
            if (!string.IsNullOrEmpty(id)) Delayed.Cancel(id);
        }

        public static bool IsPending(string id) => !string.IsNullOrEmpty(id) && Delayed.IsPending(id);
    }
}
