using System;
using System.Globalization;

namespace Brivelo.Utils
{
    /// <summary>Time conversions and server-time helpers. Times in saved records are 100-ns ticks.</summary>
    /// <remarks>Every time here is read from the game's clock (<see cref="GameClock.Current"/>).</remarks>
    public static class TimeHelper
    {
        /// <summary>The device's local time.</summary>
        public static DateTime DeviceTime() => GameClock.Current.DeviceLocalNow;
        /// <summary>The game's current time: the server clock once synchronised (when the game prefers it), else the device clock.</summary>
        public static DateTime ServerTime() => GameClock.Current.Now;
        /// <summary>The current UTC time of the server, else the device's UTC.</summary>
        public static DateTime ServerUtcTime() => GameClock.Current.UtcNow;

        /// <summary>The date and time of a tick count; counts outside the calendar are clamped to its ends
        /// (a damaged stored value must not crash its reader).</summary>
        public static DateTime ParseLongToDateTime(long ticks)
        {
            if (ticks <= DateTime.MinValue.Ticks) return DateTime.MinValue;
            if (ticks >= DateTime.MaxValue.Ticks) return DateTime.MaxValue;
            return new DateTime(ticks);
        }

        /// <summary><paramref name="time"/> moved by <paramref name="span"/>, held at the calendar's ends instead of
        /// overflowing (a stored time near either end plus a length must not throw).</summary>
        public static DateTime AddClamped(DateTime time, TimeSpan span)
        {
            long room = span.Ticks >= 0 ? DateTime.MaxValue.Ticks - time.Ticks : time.Ticks - DateTime.MinValue.Ticks;
            long move = span.Ticks >= 0 ? span.Ticks : span.Ticks == long.MinValue ? long.MaxValue : -span.Ticks;
            if (move > room) return span.Ticks >= 0 ? DateTime.SpecifyKind(DateTime.MaxValue, time.Kind) : DateTime.SpecifyKind(DateTime.MinValue, time.Kind);
            return new DateTime(time.Ticks + span.Ticks, time.Kind);
        }

        /// <summary>A length in seconds (or minutes, hours) as a span, held inside the span's range; NaN is none.</summary>
        public static TimeSpan SpanOfSeconds(double seconds)
        {
            if (double.IsNaN(seconds)) return TimeSpan.Zero;
            double ticks = seconds * TimeSpan.TicksPerSecond;
            if (ticks >= long.MaxValue) return TimeSpan.MaxValue;
            if (ticks <= long.MinValue) return TimeSpan.MinValue;
            return TimeSpan.FromTicks((long)ticks);
        }

        /// <summary>Whether stored ticks name a time later than <paramref name="now"/> (a clock set back, or a
        /// damaged value): such a time is reset by its owner.</summary>
        public static bool IsLaterThan(long ticks, DateTime now) => ticks > now.Ticks;

        /// <summary>True when the server time in ticks is not later than <paramref name="ticks"/>.</summary>
        public static bool IsClosingDate(long ticks) => ServerTime().Ticks <= ticks;

        /// <summary>Whole days from that time to now on the device clock, truncated.</summary>
        public static int GetDifferenceDayBetweenTimestampsWithNow(long ticks) =>
            (int)Math.Clamp((DeviceTime() - ParseLongToDateTime(ticks)).TotalDays, int.MinValue, int.MaxValue);

        /// <summary>The same for ticks written as decimal text; 0 when the text is not a number.</summary>
        public static int GetDifferenceDayBetweenTimestampsWithNow(string? ticks) =>
            long.TryParse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)
                ? GetDifferenceDayBetweenTimestampsWithNow(t) : 0;

        /// <summary>The absolute difference between that time and the game's current time.</summary>
        public static TimeSpan GetDifferenceTimeSpanBetweenTimestampsWithNow(long ticks) =>
            (ServerTime() - ParseLongToDateTime(ticks)).Duration();

        /// <summary>From the device's local time now to start + minutes (negative when past).</summary>
        public static TimeSpan GetTimeSpanCountDownLocal(long startTicks, double minutes) =>
            AddClamped(ParseLongToDateTime(startTicks), SpanOfSeconds(minutes * 60)) - DeviceTime();

        /// <summary>From the server's UTC time now to start + hours (negative when past).</summary>
        public static TimeSpan GetTimeSpanUTCInServer(long startTicks, double hours) =>
            AddClamped(ParseLongToDateTime(startTicks), SpanOfSeconds(hours * 3600)) - ServerUtcTime();

        /// <summary>Whether <paramref name="next"/> falls on a later day than <paramref name="previous"/>: false
        /// when it is not later; true when a whole day or more lies between, or its calendar date is later.</summary>
        public static bool IsNextDay(DateTime previous, DateTime next)
        {
            if (next <= previous) return false;
            if (next - previous >= TimeSpan.FromDays(1)) return true;
            if (next.Year > previous.Year) return true;
            if (next.Month > previous.Month) return true;
            return next.Day > previous.Day;
        }

        /// <summary>Reads "year, month, day" split at <paramref name="separator"/>; 1970-01-01 when it does not parse.</summary>
        public static DateTime ConvertStringToDate(string? text, char separator)
        {
            var epoch = new DateTime(1970, 1, 1);
            if (string.IsNullOrEmpty(text)) return epoch;
            var parts = text.Split(separator);
            if (parts.Length < 3) return epoch;
            if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var y) ||
                !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ||
                !int.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d))
                return epoch;
            try { return new DateTime(y, m, d); }
            catch (ArgumentOutOfRangeException) { return epoch; }
        }
    }
}
