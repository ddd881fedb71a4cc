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
    // When each line a caller waits for first arrived (Stopwatch ticks), by the text it contains.
    private readonly Dictionary<string, long> seen = new();
    private readonly string[] markers;

    private Launcher(string dll, IEnumerable<string> args, string[] markers, IReadOnlyDictionary<string, string>? env)
    {
        this.markers = markers;
        // A packaged game is its own executable; everything else runs on the shared runtime.
        bool native = !dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(native ? dll : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native) info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            long now = Stopwatch.GetTimestamp();
            foreach (var m in this.markers)
                if (e.Data.Contains(m, StringComparison.Ordinal))
                    lock (seen) seen.TryAdd(m, now);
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

    /// <summary>Variables every game launch gets (--env NAME=VALUE), beside a part's own.</summary>
    public static Dictionary<string, string> GameEnvironment { get; } = new();

    public static Launcher Game(IEnumerable<string> args, string[]? markers = null, IReadOnlyDictionary<string, string>? env = null)
    {
        // The markers waited for are info lines, which reach stderr only with --verbose.
        args = ["--verbose", .. args];
        if (GameEnvironment.Count == 0) return new(GameDll, args, markers ?? [], env);
        var all = new Dictionary<string, string>(GameEnvironment);
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return new(GameDll, args, markers ?? [], all);
    }
    public static Launcher Bare(string marker, IReadOnlyDictionary<string, string>? env = null) => new(BareDll, [FontFile], [marker], env);

    public int Id => process.Id;

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Seconds from just before the process was started until a line with the marker arrived; null if it never did.</summary>
    public double? WaitForMarker(string marker, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (seen)
                if (seen.TryGetValue(marker, out long at)) return (at - started) / (double)Stopwatch.Frequency;
            if (sw.Elapsed >= timeout) return null;
            if (process.HasExited)
            {
                process.WaitForExit();
                lock (seen) return seen.TryGetValue(marker, out long end) ? (end - started) / (double)Stopwatch.Frequency : null;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// CPU seconds the process has used so far on all its threads (user and system time from
    /// /proc/PID/stat, in clock ticks of 10 ms); null where /proc is missing.
    /// </summary>
    public double? CpuSeconds() => ProcStat.CpuSeconds(process.Id);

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

/// <summary>A process's CPU time from /proc/PID/stat.</summary>
public static class ProcStat
{
    // USER_HZ: 100 on every Linux the game is built for.
    private const double TicksPerSecond = 100;

    public static double? CpuSeconds(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The name in parentheses may hold spaces; the fields count from after its closing one.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
            long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (utime + stime) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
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
