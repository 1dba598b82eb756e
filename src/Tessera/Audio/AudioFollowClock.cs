using System;

namespace Tessera;

/// <summary>Keeps a clock to the music a player hears: each step it moves on by the device time gone since the last
/// step and is pulled part of the way to the position the voice's last report puts at this moment, so it advances
/// smoothly between the device's buffer steps and never runs backwards.</summary>
/// <remarks>The clock counts clip seconds over a scale (a song played at rate 1.3 has its clock at position / 1.3
/// and moving one second a second). A stalled frame costs nothing: the device time gone includes the stall, and so
/// does the music. A gap the pull would take many frames over (the music ahead by more than
/// <see cref="SnapSeconds"/>) is closed at once; when the music is behind, the clock waits for it.</remarks>
public sealed class AudioFollowClock
{
    /// <summary>Share of the gap taken out each step.</summary>
    public const double Pull = 0.5;
    /// <summary>The music this far ahead is joined at once.</summary>
    public const double SnapSeconds = 0.1;

    double _at = double.NaN;

    /// <summary>The music's position minus the clock, after the last step (clock seconds).</summary>
    public double Gap { get; private set; }

    /// <summary>The device time of the last step (NaN before the first).</summary>
    public double LastStepAt => _at;

    /// <summary>Starts following from <paramref name="deviceNow"/>: the next step moves on from there.</summary>
    public void Reset(double deviceNow)
    {
        _at = deviceNow;
        Gap = 0;
    }

    /// <summary>The clock at <paramref name="deviceNow"/>, from <paramref name="clock"/> at the last step, kept to
    /// <paramref name="reading"/>; clock seconds are clip seconds over <paramref name="scale"/>. A reading that is
    /// not playing leaves the clock to run on by the device time alone.</summary>
    public double Step(double clock, double deviceNow, in AudioReading reading, double scale)
    {
        double dt = double.IsNaN(_at) ? 0 : Math.Max(0, deviceNow - _at);
        _at = deviceNow;
        double predicted = clock + dt;
        if (!reading.Playing || !(scale > 0))
        {
            Gap = 0;
            return predicted;
        }
        double heard = reading.PositionAt(deviceNow) / scale;
        double gap = heard - predicted;
        double next = gap > SnapSeconds ? heard : predicted + gap * Pull;
        if (next < clock) next = clock;
        Gap = heard - next;
        return next;
    }
}
