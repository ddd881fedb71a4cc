namespace Tallowin.Platform.Logging;

/// <summary>Log lines to the standard error stream, in the same shape as the log file.</summary>
public sealed class StderrLogSink(TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public void Write(LogLevel level, string line)
    {
        try { Console.Error.WriteLine(LogLine.Format(clock.GetUtcNow().UtcDateTime, level, line)); }
        catch (Exception) { /* a closed stderr must not stop the game */ }
    }
}
