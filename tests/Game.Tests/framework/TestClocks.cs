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
    /// <summary>The game's clocks read <paramref name="source"/> until the test ends, restarts included.</summary>
    public static T Use<T>(TestWorld world, T source) where T : IClockSource
    {
        world.Override<IClockSource>(source);
        // each start of the game begins a clock of its own on the source
        world.OverrideEachRun(() => new GameClock(source));
        return source;
    }

    /// <summary>A zone a fixed offset from UTC, without summer time.</summary>
    public static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + hours.ToString(System.Globalization.CultureInfo.InvariantCulture),
            TimeSpan.FromHours(hours), "test zone", "test zone");
}
