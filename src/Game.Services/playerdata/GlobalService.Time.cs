using System;
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Utils;
using Game.Config;
using Platform.Backend;
using Tessera;

namespace Game.PlayerData;

public sealed partial class GlobalService
{
    /// <summary>Seconds between two server-time syncs of <see cref="AutoSyncTime"/>.</summary>
    public static double TimeSyncPeriodSeconds { get; set; } = 600;

    /// <summary>The developer's time offset in seconds, added to every server-based time.</summary>
    public static long secondCheatAdd
    {
        get => GameClock.Current.CheatSeconds;
        set => GameClock.Current.CheatSeconds = value;
    }

    /// <summary>Raised on the main thread when a server time has been received.</summary>
    public static event Action? OnUpdateTimeServer;

    static GameClock Clock => GameClock.Current;

    static bool _syncInFlight;
    static double _lastSyncAttempt = double.NegativeInfinity;

    /// <summary>True once a server time has been received in this run.</summary>
    public static bool CanGetTimeServer() => Clock.HasServerTime;

    /// <summary>The device's local date and time.</summary>
    public static DateTime GetTimeLocal() => Clock.DeviceLocalNow;

    /// <summary>The device's local time one day ago.</summary>
    public static DateTime GetYesterdayTimeLocal() => GetTimeLocal().AddDays(-1);

    /// <summary>UTC from the server once synced (advanced by the seconds since), else the device's UTC.</summary>
    public static DateTime GetCurrentUTCTime() => Clock.UtcNow;

    /// <summary>The synced server time in the device's local time, advanced by the seconds since the sync; the
    /// device's local time before the first sync.</summary>
    public static DateTime GetCurrentTimeServer() => Clock.ServerNow;

    /// <summary>The current server time in UTC shifted by the device's time-zone offset.</summary>
    public static DateTime GetCurrentServerTimeWithTimeZone() => Clock.ServerNow;

    /// <summary>The server time when the game configuration's IS_SERVER_TIME is on and a server time is known,
    /// else the device's local time.</summary>
    public static DateTime GetCurrentTime() => Clock.Now;

    /// <summary>The server's time in UTC − 5, or 1 January 1970 while no server time has been received.</summary>
    public static DateTime GetCurrentUSATimeServer() => Clock.UsServerNow;

    /// <summary>The server's UTC when known, else the device's, minus 5 hours.</summary>
    public static DateTime GetCurrentUSATime() => Clock.UsNow;

    /// <summary>True while the weekend sale runs: from Friday 18:00 to the end of Sunday in the server's US time
    /// (UTC − 5). The remote test switch forces it on, the remote off switch forces it off; without a server
    /// time it is off.</summary>
    public static bool CheckOpenSaleIap()
    {
        var frb = ConfigManager.Instance.GameConfigsFrb;
        if (frb.testingWeeklySale_Christmas) return true;
        if (frb.offSale_Christmas) return false;
        if (!Clock.HasServerTime) return false;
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
        _lastSyncAttempt = Clock.RealTimeSinceStartup;
        _syncInFlight = true;
        int run = _run;
        Backend.CallFunction("GetTimeServer", null, r =>
        {
            var at = Clock.RealTimeSinceStartup;
            PostForRun(run, () => OnTimeReply(r, at, callback));
        });
    }

    /// <summary>Syncs the server time again when the last attempt is <see cref="TimeSyncPeriodSeconds"/> old.</summary>
    public static void AutoSyncTime()
    {
        if (_syncInFlight || Clock.RealTimeSinceStartup - _lastSyncAttempt < TimeSyncPeriodSeconds) return;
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

    /// <summary>Takes <paramref name="serverUtc"/> as the server's time at the real second <paramref name="realAt"/>.</summary>
    internal static void ApplyServerTime(DateTime serverUtc, double realAt)
    {
        Clock.SetServerTime(serverUtc, realAt);
        var handlers = OnUpdateTimeServer;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, "OnUpdateTimeServer"); }
        }
    }

    static void ResetTime()
    {
        _syncInFlight = false;
        _lastSyncAttempt = double.NegativeInfinity;
        OnUpdateTimeServer = null;
        TimeSyncPeriodSeconds = 600;
    }
}
