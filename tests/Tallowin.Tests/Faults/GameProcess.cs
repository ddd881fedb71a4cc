using System.Diagnostics;
using System.Text;

namespace Tallowin.Tests.Faults;

/// <summary>
/// The built desktop game run as a separate process (<c>dotnet Tallowin.dll ...</c>), with its
/// output collected. Runs need a display; tests return early without one (CI uses xvfb-run).
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private GameProcess(string dll, IEnumerable<string> args, string? display = null, IReadOnlyDictionary<string, string>? environment = null, bool asAnotherUser = false, bool verbose = true)
    {
        var info = new ProcessStartInfo(asAnotherUser && Environment.IsPrivilegedProcess ? "setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null) info.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        // Root reads every file; without these two capabilities it meets the permissions another user would.
        if (info.FileName == "setpriv")
            foreach (var a in new[] { "--bounding-set=-dac_override,-dac_read_search", "dotnet" }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(dll);
        // The tests wait for and read info lines, which a default start keeps off stderr; the test
        // assembly started again for a body of its own takes no such switch.
        if (verbose && Path.GetFileName(dll) == "Tallowin.dll") info.ArgumentList.Add("--verbose");
        foreach (var a in args) info.ArgumentList.Add(a);
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The game built beside the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tallowin.dll");

    public static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static GameProcess Start(params string[] args) => new(GameDll, args);

    public static GameProcess StartFrom(string dll, params string[] args) => new(dll, args);

    /// <summary>The game with these environment variables set as well.</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) => new(GameDll, args, environment: environment);

    /// <summary>The game as a player starts it, without --verbose: only warnings and errors on stderr.</summary>
    public static GameProcess StartQuiet(IReadOnlyDictionary<string, string>? environment, params string[] args) => new(GameDll, args, environment: environment, verbose: false);

    /// <summary>The game drawing on the given X display instead of the tests' own.</summary>
    public static GameProcess StartOn(string display, params string[] args) => new(GameDll, args, display);

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits for the end (output included); false when it had not ended in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    /// <summary>Waits until a line of stderr contains the text, or the process ends, or the time is up.</summary>
    public bool WaitForStderr(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Stderr.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Stderr.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>SIGTERM: the game ends as when its window is closed, saving first.</summary>
    public void Terminate()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("no SIGTERM on Windows");
        if (!process.HasExited) _ = kill(process.Id, 15);
    }

    /// <summary>SIGHUP: the terminal the game was started from has closed.</summary>
    public void Hangup()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("no SIGHUP on Windows");
        if (!process.HasExited) _ = kill(process.Id, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>SIGKILL: the process gets no chance to save or clean up.</summary>
    public void KillHard()
    {
        try { process.Kill(entireProcessTree: false); } catch (InvalidOperationException) { /* already gone */ }
        process.WaitForExit();
    }

    /// <summary>
    /// Runs to the end as a user who may read only what the folder's permissions let others read
    /// (as root: without the capabilities that pass over permissions).
    /// </summary>
    public static (int exitCode, string stdout, string stderr) RunAsAnotherUser(TimeSpan timeout, params string[] args)
    {
        using var p = new GameProcess(GameDll, args, asAnotherUser: true);
        if (!p.WaitForExit(timeout))
        {
            p.KillHard();
            Assert.Fail($"the game did not end within {timeout.TotalSeconds:0} s; its stderr ends with:\n{Tail(p.Stderr)}");
        }
        return (p.ExitCode, p.Stdout, p.Stderr);
    }

    /// <summary>Runs to the end; a run that outlives the timeout is killed and reported.</summary>
    public static (int exitCode, string stdout, string stderr) Run(TimeSpan timeout, params string[] args) => RunFrom(GameDll, timeout, args);

    public static (int exitCode, string stdout, string stderr) RunFrom(string dll, TimeSpan timeout, params string[] args)
    {
        using var p = StartFrom(dll, args);
        if (!p.WaitForExit(timeout))
        {
            p.KillHard();
            Assert.Fail($"the game did not end within {timeout.TotalSeconds:0} s; its stderr ends with:\n{Tail(p.Stderr)}");
        }
        return (p.ExitCode, p.Stdout, p.Stderr);
    }

    /// <summary>The JSON object --dump-state printed (the last line of stdout that is one).</summary>
    public static System.Text.Json.JsonElement DumpedState(string stdout)
    {
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        Assert.True(line != null, "the game printed no state; its stdout was:\n" + Tail(stdout));
        using var doc = System.Text.Json.JsonDocument.Parse(line!);
        return doc.RootElement.Clone();
    }

    /// <summary>The last lines of a long output, for failure messages.</summary>
    public static string Tail(string text, int lines = 15)
    {
        var all = text.Split('\n');
        return string.Join("\n", all.Skip(Math.Max(0, all.Length - lines)));
    }

    /// <summary>
    /// A copy of the built game whose assets folder can be damaged without touching the real one;
    /// the native libraries are linked, not copied.
    /// </summary>
    public static string CopyGameTo(string folder)
    {
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "Tallowin.dll", "Tallowin.Core.dll", "SDL3-CS.dll", "StbTrueTypeSharp.dll", "System.CommandLine.dll", "Tmds.DBus.Protocol.dll", "Tallowin.runtimeconfig.json", "Tallowin.deps.json" })
            File.Copy(Path.Combine(from, name), Path.Combine(folder, name));
        Directory.CreateSymbolicLink(Path.Combine(folder, "runtimes"), Path.Combine(from, "runtimes"));
        CopyTree(Path.Combine(from, "assets"), Path.Combine(folder, "assets"));
        return Path.Combine(folder, "Tallowin.dll");
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        if (!process.HasExited) KillHard();
        process.Dispose();
    }
}
