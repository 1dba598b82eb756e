using System;
using System.Threading;

namespace Tessera;

/// <summary>The clock every network time-out counts on: the machine's real time, headless and in the window
/// alike. Frame time will not do: a headless frame waits for pending network work, so its stepped clock stands
/// still while a server holds its answer back. A test registers a clock it advances itself.</summary>
public static class NetworkClock
{
    /// <summary>The time the network's time-outs read: the run's <see cref="NetworkTime"/>, else the machine's.</summary>
    public static TimeProvider Time => Engine.Services.Find<NetworkTime>()?.Provider ?? TimeProvider.System;

    /// <summary>A source that cancels once <paramref name="span"/> has passed on this clock.</summary>
    public static CancellationTokenSource After(TimeSpan span) =>
        new(span > TimeSpan.Zero ? span : TimeSpan.Zero, Time);

    /// <summary>Seconds since <paramref name="startTimestamp"/> (a <see cref="TimeProvider.GetTimestamp"/> of this clock).</summary>
    public static double SecondsSince(long startTimestamp) => Time.GetElapsedTime(startTimestamp).TotalSeconds;
}

/// <summary>The clock of the network's time-outs, as a run's services hold it.</summary>
public sealed record NetworkTime(TimeProvider Provider);
