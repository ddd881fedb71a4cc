namespace Tallowin.Tests.Support;

/// <summary>Why a test that opens a real window is skipped, or null when there is a display to open it on.</summary>
internal static class Display
{
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "needs a display: run the tests under xvfb-run" : null;
}

/// <summary>A fact that opens a real window: reported as skipped, with the reason, where there is no display.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute() => Skip = Display.Missing;
}

/// <summary>A theory that opens a real window: reported as skipped, with the reason, where there is no display.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute() => Skip = Display.Missing;
}

/// <summary>Why a test that sends real X input is skipped, or null when it can run.</summary>
internal static class Xdotool
{
    public static string? Missing => Display.Missing ?? (OnPath("xdotool") ? null : "needs xdotool on the PATH for real X input");

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs xdotool with the arguments; its output, or null when it failed.</summary>
    public static string? Run(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : null;
    }
}

/// <summary>A window test that sends real X input with xdotool: skipped, with the reason, without a display or the tool.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public NeedsXdotoolFactAttribute() => Skip = Xdotool.Missing;
}

/// <summary>A window theory that sends real X input with xdotool: skipped, with the reason, without a display or the tool.</summary>
public sealed class NeedsXdotoolTheoryAttribute : TheoryAttribute
{
    public NeedsXdotoolTheoryAttribute() => Skip = Xdotool.Missing;
}

/// <summary>Why a test that needs POSIX (signals, symbolic links, permissions) is skipped, or null.</summary>
internal static class Posix
{
    public static string? Missing => OperatingSystem.IsWindows() ? "needs POSIX signals, links and permissions, which Windows does not have" : null;

    /// <summary>The Xvfb program, for a test that runs a display of its own; null when there is none.</summary>
    public static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
}

/// <summary>A fact that needs POSIX: reported as skipped, with the reason, on Windows.</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute() => Skip = Posix.Missing;
}

/// <summary>A theory that needs POSIX: reported as skipped, with the reason, on Windows.</summary>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute() => Skip = Posix.Missing;
}

/// <summary>A window theory that needs POSIX signals: skipped, with the reason, without a display or on Windows.</summary>
public sealed class NeedsDisplayPosixTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayPosixTheoryAttribute() => Skip = Display.Missing ?? Posix.Missing;
}

/// <summary>A window test that starts an X display of its own: skipped, with the reason, without a display or Xvfb.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute() => Skip = Display.Missing ?? (!OperatingSystem.IsLinux() || Posix.Xvfb == null ? "needs Xvfb on Linux to start a display of its own" : null);
}

/// <summary>A window fact that needs POSIX: skipped, with the reason, without a display or on Windows.</summary>
public sealed class NeedsDisplayPosixFactAttribute : FactAttribute
{
    public NeedsDisplayPosixFactAttribute() => Skip = Display.Missing ?? Posix.Missing;
}
