using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tallowin.Desktop;

/// <summary>
/// Uploads pictures with their mipmaps made here on the CPU. The driver's own mipmap pass is slow
/// on software GL (tens of milliseconds a texture, over 100 for the first); a 2x2 box filter over
/// the pixels costs a few milliseconds and gives the same chain.
/// </summary>
public static unsafe class TextureUpload
{
    /// <summary>Number of levels down to 1x1.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>Bytes of the whole chain, level 0 first, each level half the one before (at least 1).</summary>
    public static long ChainBytes(int width, int height, int channels)
    {
        long total = 0;
        for (int i = LevelCount(width, height); i > 0; i--)
        {
            total += (long)width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/>, which holds level 0 at its start
    /// and has room for <see cref="ChainBytes"/>. Each texel averages the 2x2 below it (edge texels of
    /// an odd size repeat).
    /// </summary>
    // Runs once per texture at start-up: compiled optimised at once rather than tiered up later.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FillChain(byte* chain, int width, int height, int channels)
    {
        byte* src = chain;
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * channels;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                byte* row0 = src + (long)y0 * w * channels, row1 = src + (long)y1 * w * channels;
                byte* outRow = dst + (long)y * nw * channels;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                    for (int c = 0; c < channels; c++)
                        outRow[x * channels + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    internal static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// A texture from 8-bit pixels with a full mipmap chain, filtered trilinearly, clamped at its
    /// edges. The pixels are copied; the caller keeps them.
    /// </summary>
    public static Texture2D Mipmapped(byte* pixels, int width, int height, PixelFormat format) =>
        MipChain.Make(pixels, width, height, format).Upload();

    /// <summary>A texture with no mipmaps, filtered bilinearly: for pictures drawn near their own size.</summary>
    public static Texture2D Flat(byte* pixels, int width, int height, PixelFormat format)
    {
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}

/// <summary>
/// Pixels with their mipmaps made but not yet a texture: made on any thread (before the window is
/// open, too), uploaded once on the window's thread, which frees the pixels.
/// </summary>
public sealed unsafe class MipChain
{
    private byte* data;

    private MipChain(byte* data, int width, int height, PixelFormat format)
    {
        this.data = data;
        Width = width;
        Height = height;
        Format = format;
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }

    /// <summary>Copies the pixels and fills the levels below them.</summary>
    public static MipChain Make(byte* pixels, int width, int height, PixelFormat format)
    {
        int channels = TextureUpload.Channels(format);
        if (channels == 0) throw new ArgumentException("Only 8-bit uncompressed pixels are mipmapped here", nameof(format));
        long bytes = TextureUpload.ChainBytes(width, height, channels);
        byte* chain = (byte*)Raylib.MemAlloc((uint)bytes);
        Buffer.MemoryCopy(pixels, chain, bytes, (long)width * height * channels);
        TextureUpload.FillChain(chain, width, height, channels);
        return new MipChain(chain, width, height, format);
    }

    /// <summary>The texture, filtered trilinearly and clamped at its edges; the pixels are freed.</summary>
    public Texture2D Upload()
    {
        if (data == null) throw new InvalidOperationException("The pixels were uploaded already");
        try
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = TextureUpload.LevelCount(Width, Height), Format = Format };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally
        {
            Raylib.MemFree(data);
            data = null;
        }
    }
}
