using Tallowin.Platform;

namespace Tallowin.Tests.Support;

/// <summary>
/// Collects the log lines written while it lives, by the test that made it: lines from tests
/// running at the same time on other threads are left out (the flow's own marker travels with
/// the test into the tasks and threads it starts).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> sink;
    private readonly AsyncLocal<bool> mine = new();
    private readonly List<(LogLevel level, string line)> entries = new();

    public LogCapture()
    {
        mine.Value = true;
        sink = (l, s) =>
        {
            if (!mine.Value) return;
            lock (entries) entries.Add((l, s));
        };
        Log.AddSink(sink);
    }

    /// <summary>The lines so far (a copy).</summary>
    public List<string> Lines { get { lock (entries) return entries.Select(e => e.line).ToList(); } }

    /// <summary>The lines with their levels (a copy).</summary>
    public List<(LogLevel level, string line)> Entries { get { lock (entries) return entries.ToList(); } }

    public int Count(LogLevel level) { lock (entries) return entries.Count(e => e.level == level); }
    public int Count(string part) { lock (entries) return entries.Count(e => e.line.Contains(part, StringComparison.Ordinal)); }
    public bool Any(string contains) { lock (entries) return entries.Any(e => e.line.Contains(contains)); }

    public void Dispose() => Log.RemoveSink(sink);
}
