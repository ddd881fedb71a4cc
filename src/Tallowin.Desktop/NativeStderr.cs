using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>
/// The sound stack writes its complaints (no card, no sound server) straight to file descriptor 2,
/// dozens of lines a start. While it is being started, descriptor 2 is a pipe whose lines go to the
/// log as info lines; the game's own stderr (Console.Error) keeps the terminal meanwhile.
/// </summary>
internal sealed unsafe class NativeStderr : IDisposable
{
    private readonly int saved;
    private readonly TextWriter before;
    private readonly Thread reader;
    private bool disposed;

    private NativeStderr(int saved, int writeEnd, int readEnd)
    {
        this.saved = saved;
        before = Console.Error;
        Console.SetError(new StreamWriter(new FileStream(new SafeFileHandle(dup(saved), ownsHandle: true), FileAccess.Write, 1), new UTF8Encoding(false)) { AutoFlush = true });
        dup2(writeEnd, 2);
        close(writeEnd);
        reader = new Thread(() => Read(readEnd)) { IsBackground = true, Name = "native stderr" };
        reader.Start();
    }

    /// <summary>Descriptor 2 into the log until disposed; null where there is no such descriptor to turn.</summary>
    public static NativeStderr? IntoLog()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            int* ends = stackalloc int[2];
            if (pipe(ends) != 0) return null;
            int saved = dup(2);
            if (saved < 0) { close(ends[0]); close(ends[1]); return null; }
            return new NativeStderr(saved, ends[1], ends[0]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static void Read(int readEnd)
    {
        using var lines = new StreamReader(new FileStream(new SafeFileHandle(readEnd, ownsHandle: true), FileAccess.Read, 1), Encoding.UTF8);
        try
        {
            while (lines.ReadLine() is { } line)
                if (line.Length > 0) Log.Info("[Native] " + line);
        }
        catch (IOException) { /* the pipe broke: nothing more to read */ }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Descriptor 2 is the terminal again; the pipe's last write end closes, so the reader ends.
        dup2(saved, 2);
        close(saved);
        var ours = Console.Error;
        Console.SetError(before);
        ours.Dispose();
        reader.Join(TimeSpan.FromSeconds(1));
    }

    [DllImport("libc", SetLastError = true)] private static extern int pipe(int* fds);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
