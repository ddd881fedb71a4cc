using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>The desktop window as the program drives it.</summary>
public interface IWindowHost : IScreenCapture, ISystemShell, IDisposable
{
    NodeRenderer Renderer { get; }
    /// <summary>Per-frame measurements when <see cref="HostOptions.Profile"/> is on.</summary>
    FrameStats? Stats { get; }
    /// <summary>The first frame has reached the window.</summary>
    bool FirstFramePresented { get; }
    /// <summary>Where the window is (its normal place, and whether maximised or full-screen), to store on exit.</summary>
    WindowGeometry Geometry { get; }
    Func<Rgba> LetterboxColor { get; set; }
    Func<Rgba> ClearColor { get; set; }
    /// <summary>A game shortcut was pressed.</summary>
    event Action<HostKey>? Key;
    /// <summary>Once a frame, just before the engine steps.</summary>
    event Action? Frame;
    /// <summary>Writes a PNG of the window at the end of the next frame (scripted sessions).</summary>
    void RequestScreenshot(string path);
    /// <summary>Draws an unseen frame of every kind of node while the game is still being built.</summary>
    void WarmUp();
    /// <summary>Runs frames until the window closes, the time is up, Quit is called or <paramref name="quitRequested"/> says so.</summary>
    void Run(Engine engine, Func<bool> quitRequested);
}
