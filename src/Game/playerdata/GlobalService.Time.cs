using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Utils;
using Platform.Backend;
using Tessera;

public sealed partial class GlobalService
{
    /// <summary>Seconds between two server-time syncs of <see cref="AutoSyncTime"/>.</summary>
    public static double TimeSyncPeriodSeconds { get; set; } = 600;

    /// <summary>The developer's time offset in seconds, added to every server-based time.</summary>
    public static long secondCheatAdd;

    /// <summary>Raised on the main thread when a server time has been received.</summary>
    public static event Action? OnUpdateTimeServer;

    // ---- the clocks (tests put their own in) ----

    /// <summary>The device's clock, in UTC.</summary>
    public static Func<DateTime> DeviceUtcClock { get; set; } = static () => DateTime.UtcNow;
    /// <summary>The device's time zone.</summary>
    public static Func<TimeZoneInfo> DeviceTimeZone { get; set; } = static () => TimeZoneInfo.Local;
    /// <summary>Seconds of a clock that only goes forward (the time since a sync is counted on it).</summary>
    public static Func<double> MonotonicSeconds { get; set; } = StopwatchSeconds;

    static readonly long StopwatchStart = Stopwatch.GetTimestamp();
    static double StopwatchSeconds() => Stopwatch.GetElapsedTime(StopwatchStart).TotalSeconds;

    static bool _hasServerTime;
    static DateTime _serverUtcAtSync;
    static double _monoAtSync;
    static bool _syncInFlight;
    static double _lastSyncAttempt = double.NegativeInfinity;
    static bool _clocksHooked;

    /// <summary>True once a server time has been received in this run.</summary>
    public static bool CanGetTimeServer() => _hasServerTime;

    /// <summary>The device's local date and time.</summary>
    public static DateTime GetTimeLocal() => ToLocal(DeviceUtcClock());

    /// <summary>The device's local time one day ago.</summary>
    public static DateTime GetYesterdayTimeLocal() => GetTimeLocal().AddDays(-1);

    /// <summary>UTC from the server once synced (advanced by the seconds since), else the device's UTC.</summary>
    public static DateTime GetCurrentUTCTime() => ServerUtcNow();

    /// <summary>The synced server time in the device's local time, advanced by the seconds since the sync; the
    /// device's local time before the first sync.</summary>
    public static DateTime GetCurrentTimeServer() => ToLocal(ServerUtcNow());

    /// <summary>The current server time in UTC shifted by the device's time-zone offset.</summary>
    public static DateTime GetCurrentServerTimeWithTimeZone() => ToLocal(ServerUtcNow());

    /// <summary>The server time when the game configuration's IS_SERVER_TIME is on and a server time is known,
    /// else the device's local time.</summary>
    public static DateTime GetCurrentTime() =>
        ConfigManager.Instance.GameConfigs.IS_SERVER_TIME && _hasServerTime ? GetCurrentTimeServer() : GetTimeLocal();

    /// <summary>The server's time in UTC − 5, or 1 January 1970 while no server time has been received.</summary>
    public static DateTime GetCurrentUSATimeServer() =>
        _hasServerTime ? UsTime(ServerUtcNow()) : new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The server's UTC when known, else the device's, minus 5 hours.</summary>
    public static DateTime GetCurrentUSATime() => UsTime(ServerUtcNow());

    static DateTime UsTime(DateTime utc) => DateTime.SpecifyKind(SafeAdd(utc, -5 * 3600), DateTimeKind.Unspecified);

    /// <summary>True while the weekend sale runs: from Friday 18:00 to the end of Sunday in the server's US time
    /// (UTC − 5). The remote test switch forces it on, the remote off switch forces it off; without a server
    /// time it is off.</summary>
    public static bool CheckOpenSaleIap()
    {
        var frb = ConfigManager.Instance.GameConfigsFrb;
        if (frb.testingWeeklySale_Christmas) return true;
        if (frb.offSale_Christmas) return false;
        if (!_hasServerTime) return false;
        var us = GetCurrentUSATimeServer();
        return us.DayOfWeek switch
        {
            DayOfWeek.Friday => us.Hour >= 18,
            DayOfWeek.Saturday or DayOfWeek.Sunday => true,
            _ => false,
        };
    }

    /// <summary>Asks the backend for its time; a positive answer becomes the server time and raises
    /// <see cref="OnUpdateTimeServer"/>. <paramref name="callback"/> runs once the answer is in, whatever it is.</summary>
    public static void SyncTimeServerProcess(Action? callback)
    {
        _lastSyncAttempt = MonotonicSeconds();
        _syncInFlight = true;
        int run = _run;
        Backend.CallFunction("GetTimeServer", null, r =>
        {
            var at = MonotonicSeconds();
            PostForRun(run, () => OnTimeReply(r, at, callback));
        });
    }

    /// <summary>Syncs the server time again when the last attempt is <see cref="TimeSyncPeriodSeconds"/> old.</summary>
    public static void AutoSyncTime()
    {
        if (_syncInFlight || MonotonicSeconds() - _lastSyncAttempt < TimeSyncPeriodSeconds) return;
        SyncTimeServerProcess(null);
    }

    static void OnTimeReply(BackendResult<JsonNode?> r, double receivedAt, Action? callback)
    {
        _syncInFlight = false;
        if (!r.Ok) Log.Warn("global service: no server time (" + r.Error + ")");
        else if (ReadServerTicks(r.Value) is { } utc) ApplyServerTime(utc, receivedAt);
        else Log.Warn("global service: server time reply not usable");
        if (callback != null) Call(callback, "server time callback");
    }

    /// <summary>The UTC time of a "GetTimeServer" reply: its ticks (text or number), else its Unix
    /// milliseconds; null when neither is a time after 0001-01-01.</summary>
    internal static DateTime? ReadServerTicks(JsonNode? reply)
    {
        if (reply is not JsonObject o) return null;
        long ticks = 0;
        if (o["ticks"] is JsonValue t)
        {
            if (t.TryGetValue<string>(out var s)) long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out ticks);
            else if (t.TryGetValue<long>(out var n)) ticks = n;
        }
        if (ticks <= 0 && o["unixMs"] is JsonValue ms && ms.TryGetValue<long>(out var unix) && unix > 0 && unix < 253402300800000L)
            ticks = DateTime.UnixEpoch.Ticks + unix * TimeSpan.TicksPerMillisecond;
        if (ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>Takes <paramref name="serverUtc"/> as the server's time at <paramref name="monotonicAt"/>.</summary>
    internal static void ApplyServerTime(DateTime serverUtc, double monotonicAt)
    {
        _serverUtcAtSync = DateTime.SpecifyKind(serverUtc, DateTimeKind.Utc);
        _monoAtSync = monotonicAt;
        _hasServerTime = true;
        var handlers = OnUpdateTimeServer;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, "OnUpdateTimeServer"); }
        }
    }

    static DateTime ServerUtcNow()
    {
        DateTime utc;
        if (_hasServerTime)
        {
            var since = Math.Max(0, MonotonicSeconds() - _monoAtSync);
            utc = SafeAdd(_serverUtcAtSync, since);
        }
        else utc = DateTime.SpecifyKind(DeviceUtcClock(), DateTimeKind.Utc);
        return secondCheatAdd == 0 ? utc : SafeAdd(utc, secondCheatAdd);
    }

    static DateTime SafeAdd(DateTime t, double seconds)
    {
        var ticks = t.Ticks + (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), t.Kind);
    }

    // The zone's own rules at that instant, so a change to or from summer time during a run is followed.
    static DateTime ToLocal(DateTime utc)
    {
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        try { return TimeZoneInfo.ConvertTimeFromUtc(utc, DeviceTimeZone()); }
        catch (ArgumentException) { return DateTime.SpecifyKind(utc, DateTimeKind.Unspecified); }
    }

    // The shared time helpers answer with this service's clocks from now on.
    static void HookClocks()
    {
        TimeHelper.DeviceTime = GetTimeLocal;
        TimeHelper.ServerTime = GetCurrentTime;
        TimeHelper.ServerUtcTime = GetCurrentUTCTime;
        _clocksHooked = true;
    }

    static void ResetTime()
    {
        _hasServerTime = false;
        _serverUtcAtSync = default;
        _monoAtSync = 0;
        _syncInFlight = false;
        _lastSyncAttempt = double.NegativeInfinity;
        secondCheatAdd = 0;
        OnUpdateTimeServer = null;
        DeviceUtcClock = static () => DateTime.UtcNow;
        DeviceTimeZone = static () => TimeZoneInfo.Local;
        MonotonicSeconds = StopwatchSeconds;
        TimeSyncPeriodSeconds = 600;
        if (_clocksHooked) TimeHelper.ResetClocks();
        _clocksHooked = false;
    }
}
