namespace Tallowin.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Process-wide log. Callers put their own class prefix in the line ("[PublishingService] ...").
/// Sinks are added by the composition root (stderr, the rotated file) and by tests.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> sinks = new();
    private static readonly object gate = new();

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Longer lines are cut, so the log's size bound holds whatever a message quotes.</summary>
    public const int MaxLineChars = 2000;

    public static void Write(LogLevel level, string line)
    {
        line ??= "";
        if (line.Length > MaxLineChars) line = string.Concat(line.AsSpan(0, MaxLineChars), "… (", line.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
        Action<LogLevel, string>[] copy;
        lock (gate) copy = sinks.ToArray();
        foreach (var sink in copy)
        {
            try { sink(level, line); }
            catch { /* a broken sink must never take the game down */ }
        }
    }
}
