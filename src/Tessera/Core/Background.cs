using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

namespace Tessera;

/// <summary>The game's work off the main thread, counted by name so that a stepped clock can let it finish
/// before game time moves on.</summary>
/// <remarks>Start worker work here (or hand a running task to <see cref="Track{T}"/>); a completion that posts
/// to the main thread belongs inside the tracked task, so the post is made before the work counts as done.</remarks>
public static class Background
{
    internal sealed class Entry(string what) { public readonly string What = what; }

    static readonly object Gate = new();
    static readonly HashSet<Entry> Running = new();

    static Background() => Engine.Resetting += Forget;

    public static Task Run(string what, Action work) => Track(what, Task.Run(work));
    public static Task<T> Run<T>(string what, Func<T> work) => Track(what, Task.Run(work));
    public static Task Run(string what, Func<Task> work) => Track(what, Task.Run(work));
    public static Task<T> Run<T>(string what, Func<Task<T>> work) => Track(what, Task.Run(work));

    /// <summary>Counts <paramref name="task"/> as pending work until it completes.</summary>
    public static T Track<T>(string what, T task) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        var entry = new Entry(what);
        lock (Gate) Running.Add(entry);
        task.ContinueWith(_ =>
        {
            lock (Gate)
            {
                if (Running.Remove(entry)) Monitor.PulseAll(Gate);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>A long-lived worker's mark: pending while held, with nothing allocated per hold.</summary>
    public sealed class Hold(string what) { internal readonly Entry Entry = new(what); }

    /// <summary>Counts <paramref name="hold"/> as pending work until <see cref="End"/> (holding twice counts once).</summary>
    public static void Begin(Hold hold)
    {
        lock (Gate) Running.Add(hold.Entry);
    }

    public static void End(Hold hold)
    {
        lock (Gate)
        {
            if (Running.Remove(hold.Entry)) Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Pieces of work not finished yet.</summary>
    public static int Pending { get { lock (Gate) return Running.Count; } }

    /// <summary>What is pending, by name ("table load ×2, web request"); empty when nothing is.</summary>
    public static string Describe()
    {
        lock (Gate) return DescribeLocked();
    }

    /// <summary>Blocks until no work is pending or <paramref name="limit"/> passes; true when all finished.</summary>
    /// <remarks>For the stepped clock of headless runs only: the window's frame loop never waits.</remarks>
    public static bool WaitIdle(TimeSpan limit, out string stillPending)
    {
        var until = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (Running.Count > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) { stillPending = DescribeLocked(); return false; }
                Monitor.Wait(Gate, left);
            }
        }
        stillPending = "";
        return true;
    }

    // A new world does not wait for work that an earlier one left running.
    static void Forget()
    {
        lock (Gate) { Running.Clear(); Monitor.PulseAll(Gate); }
    }

    static string DescribeLocked() => string.Join(", ", Running
        .GroupBy(e => e.What)
        .OrderBy(g => g.Key, StringComparer.Ordinal)
        .Select(g => g.Count() > 1 ? $"{g.Key} ×{g.Count()}" : g.Key));
}
