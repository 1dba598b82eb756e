using Brivelo.Utils;

namespace Game.Tests;

/// <summary>A device clock that reads a test's own fields: its UTC and real seconds through functions, in a
/// fixed zone (the device's reported zone when none is given).</summary>
public sealed class FollowingClockSource(Func<DateTime> utc, TimeZoneInfo? zone = null, Func<double>? real = null) : IClockSource
{
    public DateTime DeviceUtcNow => DateTime.SpecifyKind(utc(), DateTimeKind.Utc);
    public TimeZoneInfo LocalZone => zone ?? Tessera.SystemInfo.TimeZone;
    public double RealTimeSinceStartup => real?.Invoke() ?? 0;
}

/// <summary>Putting a scripted clock into the game for one test.</summary>
public static class TestClocks
{
    /// <summary>The game's clocks read <paramref name="source"/> until the test ends.</summary>
    public static T Use<T>(TestWorld world, T source) where T : IClockSource
    {
        var oldSource = GameClock.DeviceSource;
        var oldClock = GameClock.Current;
        GameClock.Use(source);
        world.OnEnd(() => { GameClock.DeviceSource = oldSource; GameClock.Current = oldClock; });
        return source;
    }

    /// <summary>A zone a fixed offset from UTC, without summer time.</summary>
    public static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + hours.ToString(System.Globalization.CultureInfo.InvariantCulture),
            TimeSpan.FromHours(hours), "test zone", "test zone");
}
