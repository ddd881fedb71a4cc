using SDL;
using Tallowin.Platform.Logging;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// PNG to RGBA pixels and back, through SDL's own codec: needs no window and no initialised
/// subsystem, so the packaged pictures, the icon and screenshots all go one way.
/// </summary>
public static unsafe class PngFiles
{
    /// <summary>RGBA8 pixels, rows top to bottom, straight alpha; null for bytes that are no PNG.</summary>
    public static (byte[] Rgba, int Width, int Height)? Decode(byte[] png)
    {
        if (png.Length == 0) return null;
        SDL_Surface* loaded;
        fixed (byte* p = png)
        {
            var io = SDL_IOFromConstMem((IntPtr)p, (nuint)png.Length);
            if (io == null) return null;
            loaded = SDL_LoadPNG_IO(io, true);
        }
        return TakePixels(loaded);
    }

    /// <summary>A surface's pixels as RGBA8, rows top to bottom, with no padding; the surface is destroyed.</summary>
    internal static (byte[] Rgba, int Width, int Height)? TakePixels(SDL_Surface* surface)
    {
        if (surface == null) return null;
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (rgba == null) return null;
        try
        {
            int w = rgba->w, h = rgba->h, row = w * 4;
            var pixels = new byte[row * h];
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, row).CopyTo(pixels.AsSpan(y * row, row));
            return (pixels, w, h);
        }
        finally { SDL_DestroySurface(rgba); }
    }

    /// <summary>RGBA8 pixels (rows top to bottom) as a PNG file's bytes; null when encoding fails.</summary>
    public static byte[]? Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        fixed (byte* p = rgba)
        {
            var surface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, width * 4);
            if (surface == null) return null;
            var io = SDL_IOFromDynamicMem();
            try
            {
                if (io == null || !SDL_SavePNG_IO(surface, io, false)) return null;
                long size = SDL_GetIOSize(io);
                var data = SDL_GetPointerProperty(SDL_GetIOProperties(io), SDL_PROP_IOSTREAM_DYNAMIC_MEMORY_POINTER, IntPtr.Zero);
                if (size <= 0 || data == IntPtr.Zero) return null;
                return new ReadOnlySpan<byte>((void*)data, (int)size).ToArray();
            }
            finally
            {
                if (io != null) SDL_CloseIO(io);
                SDL_DestroySurface(surface);
            }
        }
    }

    /// <summary>Encodes and writes with .NET, so that any path works; says in the log what became of it.</summary>
    public static bool Write(ReadOnlySpan<byte> rgba, int width, int height, string path, string logPrefix)
    {
        var png = Encode(rgba, width, height);
        if (png == null)
        {
            Log.Error(logPrefix + " Could not encode a screenshot");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(full, png);
            Log.Info(logPrefix + " Screenshot written: " + full);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(logPrefix + " Could not write a screenshot: " + e.Message);
            return false;
        }
    }
}
