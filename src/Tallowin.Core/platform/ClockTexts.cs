using System.Globalization;

namespace Tallowin.Platform;

/// <summary>A span of seconds as the countdowns show it.</summary>
public static class ClockTexts
{
    /// <summary>"hh:mm:ss"; hours are not limited. A negative time (a clock set back) shows as zero.</summary>
    public static string WithHours(double seconds)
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
    public static string WithMinutes(float seconds)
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
}
