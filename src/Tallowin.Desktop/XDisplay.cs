using System.Runtime.InteropServices;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>
/// Whether the X display the window would open on answers. The native window library does not
/// stop when it cannot connect: the next call into it crashes the process without a word.
/// </summary>
public static partial class XDisplay
{
    // The connection the check made, held until the window has its own: a connection opened just
    // after one was closed waits some 40 ms on Xvfb, which the start would pay.
    private static IntPtr held;

    /// <summary>False, with why, when DISPLAY names a display that cannot be reached; true where X is not used.</summary>
    public static bool CanOpen(out string problem)
    {
        problem = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name) || held != IntPtr.Zero) return true;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        if (display == IntPtr.Zero)
        {
            problem = $"the X display {name} could not be opened";
            return false;
        }
        held = display;
        return true;
    }

    /// <summary>Lets go of the check's connection once the window is open.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    /// <summary>
    /// The X display went away (the server ended, the session closed). Raised from inside the
    /// native call that noticed; the process ends when the handlers return, so they must save.
    /// </summary>
    public static event Action? DisplayLost;

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate int XIOErrorHandler(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(XIOErrorHandler handler);

    // Kept alive for as long as the native side may call it.
    private static XIOErrorHandler? displayLostHandler;

    /// <summary>Asks Xlib to raise <see cref="DisplayLost"/> instead of ending the process when the display goes.</summary>
    public static void WatchLoss()
    {
        // Xlib's own handler ends the process at once, before the game can save.
        if (!OperatingSystem.IsLinux() || displayLostHandler != null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            displayLostHandler = static _ =>
            {
                try { DisplayLost?.Invoke(); }
                catch (Exception e) { Log.Error("[Window] could not finish after the display was lost: " + e.Message); }
                return 0;
            };
            XSetIOErrorHandler(displayLostHandler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            displayLostHandler = null;
        }
    }

}
