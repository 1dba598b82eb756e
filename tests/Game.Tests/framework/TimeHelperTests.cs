/*
 * Pins down the date arithmetic of TimeHelper: calendar-day comparison, date parsing, differences
 * against the device and server clocks, and clamping at both ends of the DateTime range. The
 * helper reads its clocks from static delegates, which the tests replace with fixed times so that
 * the expected spans are exact. xUnit disposes the class after each test case, and that puts the
 * clocks back.
 */
using Brivelo.Utils;

namespace Game.Tests.Framework;

public sealed class TimeHelperTests : IDisposable
{
    /// <summary>
    /// The clocks are static, so without this reset a fixed time would leak into whichever test
    /// runs next.
    /// </summary>
    public void Dispose() => TimeHelper.ResetClocks();

    /// <summary>
    /// The calendar date decides, not the elapsed time: 23:30 to 00:10 is only 40 minutes yet
    /// counts, while 10:00 to 23:59 does not.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10 10:00", "2024-03-10 09:00", false)] // earlier
    [InlineData("2024-03-10 10:00", "2024-03-10 10:00", false)] // same moment
    [InlineData("2024-03-10 10:00", "2024-03-10 23:59", false)] // same day
    [InlineData("2024-03-10 23:30", "2024-03-11 00:10", true)]  // next calendar day, minutes apart
    [InlineData("2024-03-31 23:30", "2024-04-01 00:10", true)]  // next month
    [InlineData("2024-12-31 23:30", "2025-01-01 00:10", true)]  // next year
    [InlineData("2024-03-10 10:00", "2024-03-11 10:00", true)]  // a whole day
    public void IsNextDay(string previous, string next, bool expected) =>
        Assert.Equal(expected, TimeHelper.IsNextDay(DateTime.Parse(previous, System.Globalization.CultureInfo.InvariantCulture),
                                                     DateTime.Parse(next, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Month and day may come without a leading zero. A missing part, a month of 13, letters or
    /// empty text all give 1970-01-01 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("2023-7-14", '-', 2023, 7, 14)]
    [InlineData("2023/07/14", '/', 2023, 7, 14)]
    [InlineData("2023-07", '-', 1970, 1, 1)]
    [InlineData("2023-13-01", '-', 1970, 1, 1)]
    [InlineData("abc", '-', 1970, 1, 1)]
    [InlineData("", '-', 1970, 1, 1)]
    public void ConvertStringToDate(string text, char sep, int y, int m, int d) =>
        Assert.Equal(new DateTime(y, m, d), TimeHelper.ConvertStringToDate(text, sep));

    [Fact]
    public void Day_differences_and_server_time_helpers_use_their_clocks()
    {
        // Each clock gets a different offset from now, so a helper that read the wrong one would
        // return a different span.
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        TimeHelper.DeviceTime = () => now;
        TimeHelper.ServerTime = () => now.AddHours(1);
        TimeHelper.ServerUtcTime = () => now.AddHours(-2);

        // Whole days are truncated, not rounded: 2.9 days ago gives 2. The string overload behaves
        // alike, and text that is no number gives 0.
        Assert.Equal(2, TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(now.AddDays(-2.9).Ticks));
        Assert.Equal(2, TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(now.AddDays(-2.5).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, TimeHelper.GetDifferenceDayBetweenTimestampsWithNow("not a number"));
        // The stamp is 4 hours ahead and the server clock 1 hour ahead, which leaves 3 hours.
        Assert.Equal(TimeSpan.FromHours(3), TimeHelper.GetDifferenceTimeSpanBetweenTimestampsWithNow(now.AddHours(4).Ticks));
        Assert.True(TimeHelper.IsClosingDate(now.AddHours(1).Ticks));
        Assert.False(TimeHelper.IsClosingDate(now.Ticks));
        // The second argument is in minutes: 15 minutes ago plus 10 is 5 minutes ago. An expired
        // countdown stays negative rather than stopping at zero.
        Assert.Equal(TimeSpan.FromMinutes(-5), TimeHelper.GetTimeSpanCountDownLocal(now.AddMinutes(-15).Ticks, 10));
        // Here the second argument is in hours, and the server's UTC clock is used: now plus 1
        // hour, less now minus 2 hours, is 3 hours.
        Assert.Equal(TimeSpan.FromHours(3), TimeHelper.GetTimeSpanUTCInServer(now.Ticks, 1));
    }

    [Fact]
    public void Tick_counts_outside_the_calendar_are_clamped()
    {
        Assert.Equal(DateTime.MinValue, TimeHelper.ParseLongToDateTime(-5));
        Assert.Equal(DateTime.MaxValue, TimeHelper.ParseLongToDateTime(long.MaxValue));
        Assert.Equal(new DateTime(2020, 1, 1), TimeHelper.ParseLongToDateTime(new DateTime(2020, 1, 1).Ticks));
    }

    /// <summary>
    /// The last two valid tick counts, one value beyond each end of the calendar, and zero, which
    /// is DateTime.MinValue itself.
    /// </summary>
    public static IEnumerable<object[]> ExtremeStamps() => new[]
    {
        new object[] { DateTime.MaxValue.Ticks - 1 },
        new object[] { DateTime.MaxValue.Ticks },
        new object[] { long.MaxValue },
        new object[] { long.MinValue },
        new object[] { 0L },
    };

    [Theory]
    [MemberData(nameof(ExtremeStamps))]
    public void Stamps_at_the_calendar_ends_give_answers_instead_of_throwing(long ticks)
    {
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        TimeHelper.DeviceTime = () => now;
        TimeHelper.ServerTime = () => now;
        TimeHelper.ServerUtcTime = () => now;

        var countdown = TimeHelper.GetTimeSpanCountDownLocal(ticks, double.MaxValue);
        var server = TimeHelper.GetTimeSpanUTCInServer(ticks, 1e300);
        var days = TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(ticks);
        var back = TimeHelper.GetTimeSpanCountDownLocal(ticks, -1e300);

        // The added amount is so large that the sum stops at a calendar end whatever the stamp
        // was, so one expected value serves all five cases.
        Assert.Equal(DateTime.MaxValue - now, countdown);
        Assert.Equal(DateTime.MaxValue - now, server);
        Assert.Equal(DateTime.MinValue - now, back);
        // Past stamps give zero or more days and future ones a negative count. The future stamps
        // lie far more than a day ahead, so truncation cannot turn them into 0.
        Assert.Equal(ticks < now.Ticks, days >= 0);
    }

    [Fact]
    public void Clamped_addition_stops_at_the_calendar_ends()
    {
        Assert.Equal(DateTime.MaxValue, TimeHelper.AddClamped(DateTime.MaxValue.AddSeconds(-1), TimeSpan.FromHours(3)));
        Assert.Equal(DateTime.MinValue, TimeHelper.AddClamped(DateTime.MinValue.AddSeconds(1), TimeSpan.MinValue));
        Assert.Equal(new DateTime(2024, 1, 1, 3, 0, 0), TimeHelper.AddClamped(new DateTime(2024, 1, 1), TimeSpan.FromHours(3)));
        // TimeSpan.FromSeconds throws for both of these inputs; SpanOfSeconds returns the longest
        // span for infinity and zero for NaN.
        Assert.Equal(TimeSpan.MaxValue, TimeHelper.SpanOfSeconds(double.PositiveInfinity));
        Assert.Equal(TimeSpan.Zero, TimeHelper.SpanOfSeconds(double.NaN));
    }
}
