using System;
using System.Diagnostics;
using Game.Config;
using Tessera;

namespace Brivelo.Utils
{
    /// <summary>A clock that moves only when told: the device time, its zone and the real seconds are set or
    /// advanced by whoever holds it.</summary>
    public sealed class ScriptedClockSource : IClockSource
    {
        public ScriptedClockSource(DateTime deviceUtc, TimeZoneInfo? zone = null)
        {
            DeviceUtcNow = DateTime.SpecifyKind(deviceUtc, DateTimeKind.Utc);
            LocalZone = zone ?? TimeZoneInfo.Utc;
        }

        public DateTime DeviceUtcNow { get; set; }
        public TimeZoneInfo LocalZone { get; set; }
        public double RealTimeSinceStartup { get; set; }

        /// <summary>Time passes with the game running: the device clock and the real seconds move together.</summary>
        public void Advance(double seconds)
        {
            DeviceUtcNow = TimeHelper.AddClamped(DeviceUtcNow, TimeHelper.SpanOfSeconds(seconds));
            if (seconds > 0) RealTimeSinceStartup += seconds;
        }

        /// <summary>The game was closed for that long and starts again: the device clock moves, the real seconds
        /// start over.</summary>
        public void Restart(double closedSeconds)
        {
            DeviceUtcNow = TimeHelper.AddClamped(DeviceUtcNow, TimeHelper.SpanOfSeconds(closedSeconds));
            RealTimeSinceStartup = 0;
        }
    }

    /// <summary>
    /// The game's one clock: the device's local time and UTC, the backend's server time once it has been received
    /// (advanced by the real seconds since), the US time of the weekly sale and the real time since start-up.
    /// Every rule that reads a time reads it here; the composition root sets the machine's clock, tests script one.
    /// </summary>
    public sealed class GameClock
    {
        /// <summary>The clock of this run, as the composition root made it on the device's time source (a test
        /// overrides the source); a new run forgets the server time the last one received.</summary>
        public static GameClock Current => Engine.Services.Get<GameClock>();

        public GameClock(IClockSource source) => Source = source;

        public IClockSource Source { get; }

        bool _hasServerTime;
        DateTime _serverUtcAtSync;
        double _realAtSync;

        /// <summary>The developer's offset in seconds, added to every server-based time.</summary>
        public long CheatSeconds { get; set; }

        /// <summary>A server time has been received in this run.</summary>
        public bool HasServerTime => _hasServerTime;

        /// <summary>Takes <paramref name="serverUtc"/> as the server's time at the real second <paramref name="realAt"/>
        /// (by default: now).</summary>
        public void SetServerTime(DateTime serverUtc, double? realAt = null)
        {
            _serverUtcAtSync = DateTime.SpecifyKind(serverUtc, DateTimeKind.Utc);
            _realAtSync = realAt ?? Source.RealTimeSinceStartup;
            _hasServerTime = true;
        }

        public double RealTimeSinceStartup => Source.RealTimeSinceStartup;

        public DateTime DeviceUtcNow => DateTime.SpecifyKind(Source.DeviceUtcNow, DateTimeKind.Utc);

        /// <summary>The device's local date and time.</summary>
        public DateTime DeviceLocalNow => ToLocal(DeviceUtcNow);

        /// <summary>UTC of the server once synced (advanced by the real seconds since), else the device's UTC.</summary>
        public DateTime UtcNow
        {
            get
            {
                DateTime utc = _hasServerTime
                    ? AddSeconds(_serverUtcAtSync, Math.Max(0, Source.RealTimeSinceStartup - _realAtSync))
                    : DeviceUtcNow;
                return CheatSeconds == 0 ? utc : AddSeconds(utc, CheatSeconds);
            }
        }

        /// <summary>The server time in the device's time zone (the device's local time before the first sync).</summary>
        public DateTime ServerNow => ToLocal(UtcNow);

        /// <summary>The game's current time: the server time when the game configuration's IS_SERVER_TIME is on and
        /// a server time is known, else the device's local time.</summary>
        public DateTime Now => _hasServerTime && ConfigManager.Instance.GameConfigs.IS_SERVER_TIME ? ServerNow : DeviceLocalNow;

        /// <summary>The server's UTC (the device's before a sync) minus 5 hours.</summary>
        public DateTime UsNow => DateTime.SpecifyKind(AddSeconds(UtcNow, -5 * 3600), DateTimeKind.Unspecified);

        /// <summary>The server's time in UTC − 5; 1 January 1970 while no server time has been received.</summary>
        public DateTime UsServerNow => _hasServerTime ? UsNow : new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

        static DateTime AddSeconds(DateTime t, double seconds) => TimeHelper.AddClamped(t, TimeHelper.SpanOfSeconds(seconds));

        // The zone's own rules at that instant, so a change to or from summer time during a run is followed.
        DateTime ToLocal(DateTime utc)
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            try { return TimeZoneInfo.ConvertTimeFromUtc(utc, Source.LocalZone); }
            catch (ArgumentException) { return DateTime.SpecifyKind(utc, DateTimeKind.Unspecified); }
        }
    }
}
