using Tallowin.Platform;

namespace Tallowin.Tests.Support;

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> sink;
    public readonly List<(LogLevel level, string line)> Lines = new();

    public LogCapture()
    {
        sink = (l, s) => { lock (Lines) Lines.Add((l, s)); };
        Log.AddSink(sink);
    }

    public int Count(LogLevel level) { lock (Lines) return Lines.Count(l => l.level == level); }
    public bool Any(string contains) { lock (Lines) return Lines.Any(l => l.line.Contains(contains)); }

    public void Dispose() => Log.RemoveSink(sink);
}
