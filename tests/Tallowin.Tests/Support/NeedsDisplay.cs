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
