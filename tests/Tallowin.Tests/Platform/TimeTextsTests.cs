/*
 * Checks the texts made from seconds and the time stamps the game counts with. ClockTexts cuts off
 * fractions and shows negative times as zero; TimeStamps counts seconds from a fixed start, turns
 * them into text and back, and sets the time of day on a date.
 */
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class TimeTextsTests
{
    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5. Hours do not wrap into days, so 360000 seconds give three
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(14400, "04:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00:00")]
    public void Clock_text_with_hours(double seconds, string expected) =>
        Assert.Equal(expected, ClockTexts.WithHours(seconds));

    /// <summary>
    /// Whole hours are dropped: 3605 seconds are 60 minutes and 5 seconds, and the minutes start
    /// again at 00.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(3605f, "00:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(-1f, "00:00")]
    public void Clock_text_with_minutes(float seconds, string expected) =>
        Assert.Equal(expected, ClockTexts.WithMinutes(seconds));

    [Fact]
    public void Time_stamps_count_from_eight_in_the_morning_and_round_trip_as_text()
    {
        // Ten seconds past 08:00 UTC on the first day of Unix time must give 10.
        Assert.Equal(10.0, TimeStamps.Now(new TestClock(new DateTime(1970, 1, 1, 8, 0, 10, DateTimeKind.Utc))), 6);
        var now = TimeStamps.Now(TimeProvider.System);
        Assert.True(TimeStamps.TryParse(TimeStamps.ToText(now), out var back));
        Assert.Equal(now, back);
        // 28800 is 8 × 3600, the distance from Unix time; the two seconds allow for the clock
        // moving on between the readings.
        Assert.Equal(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 28800, now, 2.0);
    }

    [Fact]
    public void Change_time_keeps_the_date_and_kind()
    {
        var d = new DateTime(2026, 12, 22, 21, 5, 3, DateTimeKind.Local);
        var c = TimeStamps.AtTimeOfDay(d, 8, 0, 0, 0);
        Assert.Equal(new DateTime(2026, 12, 22, 8, 0, 0), c);
        // DateTime equality ignores the kind, so the check above would pass without it.
        Assert.Equal(DateTimeKind.Local, c.Kind);
    }
}
