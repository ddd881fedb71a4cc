using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tallowin.Bench;

/// <summary>Starts the built game or the bare window as a process, as a player's start would.</summary>
public sealed class Launcher : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly long started;
    private long markerAt;
    private readonly string? marker;

    private Launcher(string dll, IEnumerable<string> args, string? marker)
    {
        this.marker = marker;
        // A packaged game is its own executable; everything else runs on the shared runtime.
        bool native = !dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(native ? dll : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native) info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (this.marker != null && Interlocked.Read(ref markerAt) == 0 && e.Data.Contains(this.marker, StringComparison.Ordinal))
                Interlocked.Exchange(ref markerAt, Stopwatch.GetTimestamp());
            lock (stderr) stderr.AppendLine(e.Data);
        };
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Folder => AppContext.BaseDirectory;
    /// <summary>A folder made by scripts/package.sh (dist/linux-x64): the game is launched from there instead.</summary>
    public static string? PackageFolder { get; set; }

    public static string GameDll => PackageFolder != null
        ? Path.Combine(PackageFolder, OperatingSystem.IsWindows() ? "Tallowin.exe" : "Tallowin")
        : Path.Combine(Folder, "Tallowin.dll");
    public static string BareDll => Path.Combine(Folder, "BareWindow.dll");
    public static string FontFile => Path.Combine(Folder, "assets", "Fonts", "Comfortaa-Bold.ttf");

    public static Launcher Game(IEnumerable<string> args, string? marker = null) => new(GameDll, args, marker);
    public static Launcher Bare(string marker) => new(BareDll, [FontFile], marker);

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Seconds from just before the process was started until the marker line arrived; null if it never did.</summary>
    public double? WaitForMarker(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            long at = Interlocked.Read(ref markerAt);
            if (at != 0) return (at - started) / (double)Stopwatch.Frequency;
            if (process.HasExited) { process.WaitForExit(); at = Interlocked.Read(ref markerAt); return at != 0 ? (at - started) / (double)Stopwatch.Frequency : null; }
            Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>The highest resident memory of the process so far (VmHWM), in MiB; null where /proc is missing.</summary>
    public double? PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return null;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    public void Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}

/// <summary>A data folder of its own for one bench run.</summary>
public sealed class BenchFolder : IDisposable
{
    public BenchFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tallowin-bench-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
