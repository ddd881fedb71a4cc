using System.Buffers;

namespace Tallowin.Desktop;

public sealed partial class GlyphFont
{
    /// <summary>Where a glyph of one size lies on its page, and where it sits from the pen and baseline, in pixels.</summary>
    private struct GlyphBox
    {
        public bool Made;
        public int Page, X, Y, W, H, OffX, OffY;
    }

    /// <summary>
    /// One atlas page: shelves of glyphs, its pixels kept so glyphs added later can go up with it.
    /// The pixels are pooled: a scale tween makes and evicts a size a frame, and fresh page-sized
    /// arrays would land on the large object heap every time.
    /// </summary>
    private sealed class Page
    {
        public byte[] Rgba;
        public readonly int Width;
        public int Height;
        public GpuTexture Texture;
        public bool Changed;
        public int ShelfX = Gap, ShelfY = Gap, ShelfH;

        public Page(int width, int height)
        {
            Width = width;
            Height = height;
            Rgba = ArrayPool<byte>.Shared.Rent(Length);
            Pixels.Clear();
        }

        public int Length => Width * Height * 4;
        public Span<byte> Pixels => Rgba.AsSpan(0, Length);

        public void Grow(int height)
        {
            var old = Rgba;
            int had = Length;
            Height = height;
            Rgba = ArrayPool<byte>.Shared.Rent(Length);
            old.AsSpan(0, had).CopyTo(Rgba);
            Rgba.AsSpan(had, Length - had).Clear();
            ArrayPool<byte>.Shared.Return(old);
        }

        public void Free()
        {
            ArrayPool<byte>.Shared.Return(Rgba);
            Rgba = [];
        }
    }

    // Transparent texels between glyphs, so a glyph drawn scaled does not pick up its neighbour.
    private const int Gap = 1;

    /// <summary>The glyphs of one pixel size, made as lines first need them.</summary>
    private sealed class SizeRaster
    {
        public readonly int Pixels;
        public readonly GlyphBox[] Boxes;
        public readonly List<Page> Pages = new();
        public long LastFrame;
        public long Bytes;
        private readonly int pageWidth;

        public SizeRaster(int pixels, int slots)
        {
            Pixels = pixels;
            Boxes = new GlyphBox[slots];
            // About eight glyphs a shelf; a page grows downwards as shelves fill, up to square.
            pageWidth = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixels * 8)), 64, 1024);
        }

        /// <summary>Copies a glyph's coverage onto a page as premultiplied white.</summary>
        public void Place(ref GlyphBox box, byte[] coverage, int w, int h)
        {
            var page = Pages.Count > 0 ? Pages[^1] : null;
            if (page == null || !Fit(page, w, h))
            {
                int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(h + 2 * Gap));
                page = new Page(pageWidth, Math.Min(Math.Max(height, 16), pageWidth));
                Bytes += page.Length;
                Pages.Add(page);
                if (!Fit(page, w, h)) { box.W = box.H = 0; return; }
            }
            box.Page = Pages.Count - 1;
            box.X = page.ShelfX;
            box.Y = page.ShelfY;
            box.W = w;
            box.H = h;
            page.ShelfX += w + Gap;
            page.ShelfH = Math.Max(page.ShelfH, h);
            page.Changed = true;

            var lift = Lift;
            int stride = page.Width * 4;
            for (int y = 0; y < h; y++)
            {
                int at = (box.Y + y) * stride + box.X * 4;
                for (int x = 0; x < w; x++, at += 4)
                {
                    byte c = lift[coverage[y * w + x]];
                    page.Rgba[at] = c;
                    page.Rgba[at + 1] = c;
                    page.Rgba[at + 2] = c;
                    page.Rgba[at + 3] = c;
                }
            }
        }

        // Moves the page's shelf cursor to where a w x h glyph fits, growing the page if needed; false when it is full.
        private bool Fit(Page page, int w, int h)
        {
            if (w + 2 * Gap > page.Width) return false;
            if (page.ShelfX + w + Gap > page.Width)
            {
                page.ShelfY += page.ShelfH + Gap;
                page.ShelfX = Gap;
                page.ShelfH = 0;
            }
            int needed = page.ShelfY + Math.Max(h, page.ShelfH) + Gap;
            if (needed <= page.Height) return true;
            int height = page.Height;
            while (height < needed && height < page.Width) height *= 2;
            if (needed > height) return false;
            Bytes -= page.Length;
            page.Grow(height);
            Bytes += page.Length;
            return true;
        }

        /// <summary>Pages with new glyphs go up again; their old textures are kept to release at the next frame.</summary>
        public void UploadChanged(IDrawDevice device, List<GpuTexture> retired)
        {
            foreach (var page in Pages)
            {
                if (!page.Changed) continue;
                if (!page.Texture.IsNone) retired.Add(page.Texture);
                page.Texture = device.Upload(page.Pixels, page.Width, page.Height);
                page.Changed = false;
            }
        }

        public void Release(IDrawDevice device)
        {
            foreach (var page in Pages)
            {
                if (!page.Texture.IsNone) device.Release(page.Texture);
                page.Free();
            }
            Pages.Clear();
            Bytes = 0;
        }
    }

    /// <summary>
    /// The exponent on stb's exact area coverage. The first window of the game drew text from a 128 px raster
    /// through box-filtered mipmaps and trilinear sampling: about the same coverage, smeared over
    /// softer edges. Blended in display values, the light summed over a glyph is what the eye
    /// takes for a stem's weight, and partly covered edge pixels gathered into fewer, fuller ones
    /// give more of it: white text at 12-64 px over 20-50% grey, simulated both ways, came out up
    /// to 18% brighter crisp. Coverage to the power 1.25 brings every case within 7% of the
    /// mipmapped text, leaving full and empty texels as they are; a lift would make it heavier still.
    /// </summary>
    internal const float CoverageExponent = 1.25f;

    private static readonly byte[] Lift = MakeLift(CoverageExponent);

    internal static byte[] MakeLift(float exponent)
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++) table[i] = (byte)MathF.Round(255f * MathF.Pow(i / 255f, exponent));
        return table;
    }
}
