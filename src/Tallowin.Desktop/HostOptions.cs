namespace Tallowin.Desktop;

/// <summary>How the desktop window runs: its size, when to stop, what to capture and measure.</summary>
public sealed record HostOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Tallowin";
    /// <summary>Real seconds after which the loop ends by itself (scripted runs, CI).</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>Window PNGs taken once the given real seconds have passed.</summary>
    public IReadOnlyList<(double Seconds, string Path)> Screenshots { get; init; } = [];
    /// <summary>A PNG of the last frame, written when the loop ends.</summary>
    public string? FinalScreenshot { get; init; }
    /// <summary>Collect per-frame timings and allocations into <see cref="IWindowHost.Stats"/>.</summary>
    public bool Profile { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// Where the window was last closed, asked for once the window is open (the settings may still be
    /// read meanwhile); the window moves there when it still fits a monitor.
    /// </summary>
    public Func<WindowGeometry?>? StoredGeometry { get; init; }
    /// <summary>The label font, being read on a worker; without it, it is read when the window opens.</summary>
    public Task<GlyphFont.Prepared>? Font { get; init; }
    /// <summary>Requests from other threads to bring the window to the front, taken each turn.</summary>
    public WindowRaise? Raise { get; init; }
}

/// <summary>Keyboard shortcuts the game may act on: Quit ends the loop, saving; Keys shows the keys panel.</summary>
public enum HostKey { Undo, Pause, PowerUp1, PowerUp2, PowerUp3, Quit, Keys }
