using Tallowin.Lang;
using Tallowin.Platform;

namespace Tallowin.Tests.Lang;

/// <summary>
/// A temporary assets folder for language files and the log lines written meanwhile;
/// everything global is put back on dispose.
/// </summary>
internal sealed class LangFixture : IDisposable
{
    private readonly string previousRoot;
    private readonly Action<LogLevel, string> sink;

    public LangFixture(bool usePackagedFiles = false)
    {
        previousRoot = Assets.Root;
        Folder = Path.Combine(Path.GetTempPath(), "tallowin-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Lang"));
        Assets.Root = usePackagedFiles ? Path.Combine(AppContext.BaseDirectory, "assets") : Folder;
        sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        Log.AddSink(sink);
    }

    public string Folder { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    /// <summary>Writes "Lang/{name}.xml" with the given elements inside a root element.</summary>
    public string WriteLanguage(string name, string body) =>
        WriteRaw("Lang/" + name + ".xml", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Strings>\n" + body + "\n</Strings>\n");

    public string WriteRaw(string relative, string content)
    {
        var path = Path.Combine(Folder, relative);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Assets.Root = previousRoot;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
