using System.Text;
using Tallowin.Platform.Files;

namespace Tallowin.Platform.Logging;

/// <summary>
/// The log file in the data folder. Appends one line per message; when the next line would take the
/// file past <c>maxBytes</c>, "tallowin.log" becomes "tallowin.log.1", that one ".2" and so on, and
/// only <c>keep</c> old files are kept, so the log cannot fill the disk. Safe from any thread; never
/// throws (a failure is reported once on stderr, since the log cannot log about itself).
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object gate = new();
    private readonly long maxBytes;
    private readonly int keep;
    private FileStream? stream;
    private long length;
    private bool reportedFailure;
    private bool disposed;

    public FileLogSink(string dataDir, string fileName = "tallowin.log", long maxBytes = 1024 * 1024, int keep = 2, TimeProvider? clock = null)
    {
        if (clock != null) UtcNow = () => clock.GetUtcNow().UtcDateTime;
        FilePath = Path.Combine(dataDir, fileName);
        this.maxBytes = Math.Max(1, maxBytes);
        this.keep = Math.Max(0, keep);
    }

    public string FilePath { get; }

    /// <summary>Test hook: the clock of the time stamps.</summary>
    internal Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public void Write(LogLevel level, string line)
    {
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(LogLine.Format(UtcNow(), level, line) + "\n");
            lock (gate)
            {
                if (disposed) return;
                try
                {
                    stream ??= Open(FileMode.Append);
                    if (length > 0 && length + bytes.Length > maxBytes) Rotate();
                    // A line torn by a failed write (a full disk) or a kill ends here, not glued to this one.
                    if (endsTorn)
                    {
                        stream.Write("\n"u8);
                        length++;
                        endsTorn = false;
                    }
                    stream.Write(bytes);
                    stream.Flush();
                    length += bytes.Length;
                }
                catch (Exception e)
                {
                    Close();
                    Report(e);
                }
            }
        }
        catch (Exception) { /* never let logging take the game down */ }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close();
        }
    }

    private FileStream Open(FileMode mode)
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A planted link or pipe is never written through: it goes, and an empty log loses nothing
        // (a pipe has no length and would hold the open until someone reads it).
        if (SafeFile.IsLink(FilePath) || SafeFile.IsFolder(FilePath)
            || (mode == FileMode.Append && File.Exists(FilePath) && new FileInfo(FilePath).Length == 0))
            SafeFile.Clear(FilePath);
        // Others may read (tail) the log while the game runs.
        FileStream fs;
        if (mode == FileMode.Append && File.Exists(FilePath))
            fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        else
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            fs = new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        SafeFile.EnsureNotLink(FilePath, fs);
        length = fs.Length;
        endsTorn = length > 0 && LastByte() != (byte)'\n';
        return fs;
    }

    private bool endsTorn;

    private int LastByte()
    {
        try
        {
            using var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (read.Length == 0) return '\n';
            read.Seek(-1, SeekOrigin.End);
            return read.ReadByte();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return '\n'; }
    }

    private void Rotate()
    {
        Close();
        try
        {
            if (keep == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                for (int i = keep; i >= 1; i--)
                {
                    string from = i == 1 ? FilePath : FilePath + "." + (i - 1);
                    if (File.Exists(from)) File.Move(from, FilePath + "." + i, overwrite: true);
                }
            }
            stream = Open(FileMode.Append);
        }
        catch (Exception e)
        {
            // Could not rename (a viewer holds the file, say): start the file again rather than grow it.
            Report(e);
            stream = Open(FileMode.Create);
        }
    }

    private void Close()
    {
        try { stream?.Dispose(); } catch (Exception) { /* already broken */ }
        stream = null;
    }

    private void Report(Exception e)
    {
        if (reportedFailure) return;
        reportedFailure = true;
        try { Console.Error.WriteLine("[Log] could not write " + FilePath + ": " + e.Message); }
        catch (Exception) { /* nowhere left to say it */ }
    }
}
