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
