using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// The window as the core sees it while the game is built on a worker and the window is still
/// opening on the main thread: captures, links and the clipboard go to the window once it is
/// there, and measuring a text waits for the window's font.
/// </summary>
internal sealed class LateWindow : IScreenCapture, ISystemShell
{
    private readonly TaskCompletionSource<IWindowHost> window = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile IWindowHost? host;
    private volatile bool quitAsked;

    /// <summary>The window is open; called on the main thread.</summary>
    public void Attach(IWindowHost opened)
    {
        host = opened;
        if (quitAsked) opened.Quit();
        window.TrySetResult(opened);
    }

    /// <summary>The window could not be opened: nothing waits for its font any more.</summary>
    public void Fail(Exception problem) => window.TrySetException(problem);

    /// <summary>Width of a text with the window's font (waits for it when the window is still opening).</summary>
    public float MeasureWidth(string text, float size) =>
        (host ?? window.Task.GetAwaiter().GetResult()).Renderer.Font.Measure(text, size);

    // Nothing has been drawn before the window is open.
    public RuntimeImage? CaptureScreen() => host?.CaptureScreen();

    public byte[]? EncodePng(RuntimeImage image) => SdlHost.Png(image);

    public bool OpenUrl(string url) => UrlOpener.Open(url);

    public void SetClipboard(string text) => host?.SetClipboard(text);

    public void Quit()
    {
        quitAsked = true;
        host?.Quit();
    }
}
