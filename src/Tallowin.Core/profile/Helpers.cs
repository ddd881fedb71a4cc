using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Profile;

/// <summary>
/// The fixed text encodings of stored values (tables, time stamps) and the clock and plural texts
/// the screens share. Stored data relies on these formats: change none of them.
/// </summary>
public static class Helpers
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    public static string DictStringToJson(IEnumerable<KeyValuePair<string, string>> table) => JsonTables.DictStringToJson(table);
    public static string DictIntToJson(IEnumerable<KeyValuePair<string, int>> table) => JsonTables.DictIntToJson(table);
    public static string DictLongToJson(IEnumerable<KeyValuePair<string, long>> table) => JsonTables.DictLongToJson(table);
    public static Dictionary<string, string> DictStringFromJson(string text) => JsonTables.DictStringFromJson(text);
    public static Dictionary<string, int> DictIntFromJson(string text) => JsonTables.DictIntFromJson(text);
    public static Dictionary<string, long> DictLongFromJson(string text) => JsonTables.DictLongFromJson(text);

    /// <summary>Seconds since 1970-01-01 08:00 UTC. Every stored last-use time is one of these.</summary>
    public static double GetCurrentUnixTimestamp(TimeProvider clock) => (clock.GetUtcNow().UtcDateTime - Epoch).TotalSeconds;

    /// <summary>
    /// A stored stamp as its readers must take it: one that lies in the future was written while the
    /// clock was ahead, and counts as now, so a corrected clock never waits out the difference.
    /// </summary>
    public static double NotLaterThanNow(double stamp, double now) => stamp > now ? now : stamp;

    /// <summary>The stored text of a time stamp: round-trips exactly.</summary>
    public static string TimestampToText(double stamp) => stamp.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParseTimestamp(string text, out double stamp) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out stamp) && double.IsFinite(stamp);

    /// <summary>"hh:mm:ss"; hours are not limited. A negative time (a clock set back) shows as zero.</summary>
    public static string FormatTimeWithHours(double seconds)
    {
        float t = (float)seconds;
        if (!(t > 0)) t = 0;
        var h = MathF.Floor(t / 3600f);
        var r = t - h * 3600f;
        var m = MathF.Floor(r / 60f);
        var s = MathF.Floor(r - m * 60f);
        return string.Format("{0}:{1}:{2}", Two(h), Two(m), Two(s));
    }

    /// <summary>"mm:ss" after whole hours are dropped. A negative time shows as zero.</summary>
    public static string FormatTimeWithMinutes(float seconds)
    {
        float t = seconds > 0 ? seconds : 0;
        t -= MathF.Floor(t / 3600f) * 3600f;
        var m = MathF.Floor(t / 60f);
        var s = MathF.Floor(t - m * 60f);
        return string.Format("{0}:{1}", Two(m), Two(s));
    }

    private static string Two(float v)
    {
        var n = (long)v;
        return n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A score, a count or a record as every screen writes it: plain digits, no grouping ("1080").</summary>
    public static string FormatScore(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A dot number as written on dots and panels: 512, 16K, 1M, 2B.</summary>
    public static string FormatGameNumber(long number) => Tallowin.Board.DotNumbers.Format(number);

    /// <summary>The short form of the display dots: leading digits and a Cyrillic М for millions.</summary>
    public static string ConvertNumberToSystem(long number)
    {
        var digits = number.ToString(CultureInfo.InvariantCulture);
        if (number < 1000 || number >= 1_000_000_000) return digits;
        if (number < 1_000_000) return digits[..(digits.Length - 3)] + "K";
        return digits[..(digits.Length - 6)] + "\u041C";
    }

    /// <summary>Chooses among three word forms by the Russian rule (1 / 2-4 / 5-20).</summary>
    public static string PluralForm(int n, string form1, string form2, string form3)
    {
        long k = Math.Abs((long)n) % 100;
        if (k >= 11 && k <= 19) return form3;
        long d = k % 10;
        if (d >= 2 && d <= 4) return form2;
        return d == 1 ? form1 : form3;
    }

    /// <summary>The same calendar date and kind, at the given time of day.</summary>
    public static DateTime ChangeTime(DateTime dateTime, int hours, int minutes, int seconds, int milliseconds) =>
        new(dateTime.Year, dateTime.Month, dateTime.Day, hours, minutes, seconds, milliseconds, dateTime.Kind);

    /// <summary>Counts a label up (or down) from start to end over the duration, after a delay.</summary>
    public static IEnumerator AnimRouletteNumberText(GameClock clock, LabelNode text, double start, double end,
        float duration, float delay, Action? onComplete = null, string? format = null)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Show(text, start, format);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            var k = duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            Show(text, start + (end - start) * k, format);
            elapsed += clock.DeltaTime;
        }
        Show(text, end, format);
        onComplete?.Invoke();
    }

    /// <summary>The 32-bit float form used by the mission panel; behaves like the 64-bit one.</summary>
    public static IEnumerator AnimRouletteNumberText(GameClock clock, LabelNode text, float start, float end,
        float duration, float delay, Action? onComplete = null, string? format = null) =>
        AnimRouletteNumberText(clock, text, (double)start, end, duration, delay, onComplete, format);

    private static void Show(LabelNode label, double value, string? format)
    {
        var whole = (long)Math.Floor(value);
        label.Text = string.IsNullOrEmpty(format)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, format, whole);
    }
}
