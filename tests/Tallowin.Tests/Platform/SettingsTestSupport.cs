using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tallowin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The names of the files in the folder, sorted.</summary>
    public string[] Names()
    {
        var names = Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = new();
    private readonly Action<LogLevel, string> sink;

    public LogCapture()
    {
        sink = (_, line) => { lock (lines) lines.Add(line); };
        Log.AddSink(sink);
    }

    public List<string> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public int Count(string part) => Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(sink);
}
