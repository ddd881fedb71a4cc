using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>A monitor's area on the desktop, in window units.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how: its normal (not maximised, not full-screen) position and size, and
/// whether it was maximised or full-screen on top of that. Kept in the settings store under
/// <see cref="Key"/> as "x,y,width,height,maximised,fullscreen" (integers; the flags 0 or 1).
/// </summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen)
{
    /// <summary>Stored key: never rename.</summary>
    public const string Key = "WindowGeometry";
    /// <summary>No real desktop is larger; anything past it is a damaged value.</summary>
    public const int LargestSide = 16384;
    // How much of the window's top strip must lie on one monitor for the player to catch it.
    private const int GripWidth = 100;
    private const int GripHeight = 24;

    public string ToText() => string.Join(",",
        X.ToString(CultureInfo.InvariantCulture), Y.ToString(CultureInfo.InvariantCulture),
        Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture),
        Maximized ? "1" : "0", Fullscreen ? "1" : "0");

    /// <summary>The geometry a stored text describes, or null for anything else.</summary>
    public static WindowGeometry? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 100) return null;
        var parts = text.Split(',');
        if (parts.Length != 6) return null;
        Span<int> v = stackalloc int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[4] is not (0 or 1) || v[5] is not (0 or 1)) return null;
        return new WindowGeometry(v[0], v[1], v[2], v[3], v[4] == 1, v[5] == 1);
    }

    /// <summary>
    /// The stored geometry if it is safe to open with on these monitors, else null (the default
    /// window): a size from the smallest allowed up to the largest monitor, and a top strip that
    /// lies on one monitor far enough to be caught and dragged.
    /// </summary>
    public static WindowGeometry? Restorable(WindowGeometry? stored, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (stored is not WindowGeometry g || monitors.Count == 0) return null;
        if (g.Width < minWidth || g.Height < minHeight || g.Width > LargestSide || g.Height > LargestSide) return null;
        int widest = 0, tallest = 0;
        foreach (var m in monitors)
        {
            widest = Math.Max(widest, m.Width);
            tallest = Math.Max(tallest, m.Height);
        }
        if (g.Width > widest || g.Height > tallest) return null;
        foreach (var m in monitors)
        {
            long overlapX = Math.Min((long)g.X + g.Width, (long)m.X + m.Width) - Math.Max(g.X, m.X);
            long overlapY = Math.Min((long)g.Y + GripHeight, (long)m.Y + m.Height) - Math.Max(g.Y, m.Y);
            if (overlapX >= Math.Min(GripWidth, g.Width) && overlapY >= GripHeight) return g;
        }
        return null;
    }
}
