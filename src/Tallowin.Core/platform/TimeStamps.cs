using System.Globalization;

namespace Tallowin.Platform;

/// <summary>
/// The game's time stamps: seconds since 1970-01-01 08:00 UTC. Every stored last-use time is one of
/// these, written as <see cref="ToText"/> writes it; stored data relies on both, change neither.
/// </summary>
public static class TimeStamps
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>The time stamp of the clock's present moment.</summary>
    public static double Now(TimeProvider clock) => (clock.GetUtcNow().UtcDateTime - Epoch).TotalSeconds;

    /// <summary>
    /// A stored stamp as its readers must take it: one that lies in the future was written while the
    /// clock was ahead, and counts as now, so a corrected clock never waits out the difference.
    /// </summary>
    public static double NotLaterThanNow(double stamp, double now) => stamp > now ? now : stamp;

    /// <summary>The stored text of a time stamp: round-trips exactly.</summary>
    public static string ToText(double stamp) => stamp.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out double stamp) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out stamp) && double.IsFinite(stamp);

    /// <summary>The same calendar date and kind, at the given time of day.</summary>
    public static DateTime AtTimeOfDay(DateTime dateTime, int hours, int minutes, int seconds, int milliseconds) =>
        new(dateTime.Year, dateTime.Month, dateTime.Day, hours, minutes, seconds, milliseconds, dateTime.Kind);
}
