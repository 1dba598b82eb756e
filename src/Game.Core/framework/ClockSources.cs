using System;
using System.Diagnostics;
using Tessera;

namespace Brivelo.Utils
{
    /// <summary>What a clock reads from the outside world: the device's UTC, its time zone and a count of real
    /// seconds that only goes forward.</summary>
    public interface IClockSource
    {
        DateTime DeviceUtcNow { get; }
        TimeZoneInfo LocalZone { get; }
        /// <summary>Real seconds since the game started; never goes back.</summary>
        double RealTimeSinceStartup { get; }
    }

    /// <summary>The machine's own clock, in the device's time zone as the device reports it.</summary>
    public sealed class SystemClockSource : IClockSource
    {
        readonly long _start = Stopwatch.GetTimestamp();
        public DateTime DeviceUtcNow => DateTime.UtcNow;
        public TimeZoneInfo LocalZone => SystemInfo.TimeZone;
        public double RealTimeSinceStartup => Stopwatch.GetElapsedTime(_start).TotalSeconds;
    }
}
