/*
 * Turns a time, level and message into one line of text for both sinks, which add the line break
 * themselves.
 */
using System.Globalization;

namespace Tallowin.Platform.Logging;

/// <summary>The one shape of a log line: "2026-12-22T21:30:00.123Z [Warning] text".</summary>
public static class LogLine
{
    /// <summary>
    /// The Z is a quoted literal and nothing is converted, so callers must pass a time already in
    /// UTC.
    /// </summary>
    public static string Format(DateTime utc, LogLevel level, string line) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + LevelName(level) + "] " + line;

    /// <summary>
    /// An undefined level still gets a label instead of throwing: (LogLevel)7 gives "Level7".
    /// </summary>
    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Level" + ((int)level).ToString(CultureInfo.InvariantCulture),
    };
}
