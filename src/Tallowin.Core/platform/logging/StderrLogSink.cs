namespace Tallowin.Platform.Logging;

/// <summary>
/// Log lines to the standard error stream, in the same shape as the log file; lines below
/// <paramref name="least"/> stay in the file only, so a terminal hears what needs a look.
/// </summary>
public sealed class StderrLogSink(TimeProvider? clock = null, LogLevel least = LogLevel.Info)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public void Write(LogLevel level, string line)
    {
        if (level < least) return;
        try { Console.Error.WriteLine(LogLine.Format(clock.GetUtcNow().UtcDateTime, level, line)); }
        catch (Exception) { /* a closed stderr must not stop the game */ }
    }
}
