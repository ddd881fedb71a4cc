using SDL;
using Tallowin.Platform.Logging;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// Puts the SDL window where the player left it and follows where it goes. The normal geometry is
/// read each frame while the window is neither maximised nor full-screen, so the next launch can
/// open it there and maximise it again over it.
/// </summary>
public sealed unsafe class SdlWindowPlacement
{
    private readonly SDL_Window* window;
    private WindowGeometry normal;
    private bool maximized, fullscreen;

    public SdlWindowPlacement(SDL_Window* window)
    {
        this.window = window;
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        normal = new WindowGeometry(x, y, w, h, false, false);
    }

    /// <summary>Where the window is now, as it would be stored.</summary>
    public WindowGeometry Current => normal with { Maximized = maximized, Fullscreen = fullscreen };

    /// <summary>The usable area of every display SDL sees now.</summary>
    public static MonitorArea[] Monitors()
    {
        int n;
        var ids = SDL_GetDisplays(&n);
        if (ids == null) return [];
        try
        {
            var list = new MonitorArea[Math.Max(0, n)];
            for (int i = 0; i < list.Length; i++)
            {
                SDL_Rect r;
                if (SDL_GetDisplayBounds(ids[i], &r)) list[i] = new MonitorArea(r.x, r.y, r.w, r.h);
            }
            return list;
        }
        finally { SDL_free(ids); }
    }

    /// <summary>Opens the window as stored, when the stored geometry still fits a monitor; says what it did.</summary>
    public void Restore(WindowGeometry? stored, int minWidth, int minHeight)
    {
        if (stored == null) return;
        if (WindowGeometry.Restorable(stored, Monitors(), minWidth, minHeight) is not WindowGeometry g)
        {
            Log.Warning("[Window] the stored place " + stored.Value.ToText() + " is off every screen or out of size; opening at the default");
            return;
        }
        SDL_SetWindowSize(window, g.Width, g.Height);
        SDL_SetWindowPosition(window, g.X, g.Y);
        normal = g with { Maximized = false, Fullscreen = false };
        if (g.Maximized) SDL_MaximizeWindow(window);
        if (g.Fullscreen) SDL_SetWindowFullscreen(window, true);
        Log.Info("[Window] opened at " + g.ToText());
    }

    /// <summary>Once a frame: no allocation, a few cheap reads of what SDL already knows.</summary>
    public void Track()
    {
        var flags = SDL_GetWindowFlags(window);
        fullscreen = (flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        maximized = !fullscreen && (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;
        if (fullscreen || maximized || (flags & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN)) != 0) return;
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        if (x != normal.X || y != normal.Y || w != normal.Width || h != normal.Height)
            normal = new WindowGeometry(x, y, w, h, false, false);
    }

    /// <summary>The window's icon, from the picture built into the program.</summary>
    public void SetIcon()
    {
        using var stream = typeof(SdlWindowPlacement).Assembly.GetManifestResourceStream("tallowin.png");
        if (stream == null)
        {
            Log.Warning("[Window] no icon built in");
            return;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (PngFiles.Decode(bytes) is not { } icon)
        {
            Log.Warning("[Window] the icon could not be read");
            return;
        }
        fixed (byte* p = icon.Rgba)
        {
            var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, icon.Width * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
        Log.Info("[Window] icon set, " + icon.Width + "x" + icon.Height);
    }
}
