using System.Diagnostics;
using System.Globalization;
using SDL;
using StbTrueTypeSharp;
using static SDL.SDL3;
using static StbTrueTypeSharp.StbTrueType;

// The game's window, renderer and glyph set with nothing of the game: 25 circles and a line of text
// each frame. It draws until killed so that its memory and CPU can be read while it runs; after the
// first frame it says so on stderr, and once a second how many frames it has drawn and the 99th
// percentile of the gaps between them.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BareWindow FONT.ttf");
    return 2;
}
return BareWindow.Run(File.ReadAllBytes(args[0]));

internal static unsafe class BareWindow
{
    private const float TextSize = 48, Radius = 34;
    private const string Line = "Привет, мир";

    public static int Run(byte[] ttf)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            return Fail("SDL_Init");
        SDL_Window* window;
        SDL_Renderer* renderer;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (!SDL_CreateWindowAndRenderer("Bare window", 540, 960, flags, &window, &renderer))
            return Fail("SDL_CreateWindowAndRenderer");
        SDL_SetRenderVSync(renderer, 1);
        // Textures are made at the pixel size they are drawn; the drawing itself is in window units.
        float density = Math.Max(1, SDL_GetWindowPixelDensity(window));
        SDL_SetRenderScale(renderer, density, density);

        var font = new Glyphs(renderer, ttf, TextSize * density);
        var disc = Disc(renderer, (int)MathF.Ceiling(2 * Radius * density));

        var clock = Stopwatch.StartNew();
        // Gaps in tenths of a millisecond (the last bin holds every longer one): a percentile without a list that grows.
        var gapBins = new long[10001];
        long frames = 0, gapCount = 0;
        double last = -1, nextReport = 1;
        while (true)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e))
                if (e.type == (uint)SDL_EventType.SDL_EVENT_QUIT) goto done;

            SDL_SetRenderDrawColor(renderer, 244, 240, 231, 255);
            SDL_RenderClear(renderer);
            SDL_SetTextureColorMod(disc, 229, 107, 111);
            for (int x = 0; x < 5; x++)
                for (int y = 0; y < 5; y++)
                {
                    var dst = new SDL_FRect { x = 110 + x * 80 - Radius, y = 300 + y * 80 - Radius, w = 2 * Radius, h = 2 * Radius };
                    SDL_RenderTexture(renderer, disc, null, &dst);
                }
            font.Draw(Line, 60, 120, density);
            SDL_RenderPresent(renderer);
            // As the old window's target of 60 a second: where vsync does not wait (Xvfb), the loop does.
            double now = clock.Elapsed.TotalSeconds;
            if (last >= 0 && now - last < 1 / 60.0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(1 / 60.0 - (now - last)));
                now = clock.Elapsed.TotalSeconds;
            }

            frames++;
            if (last >= 0)
            {
                gapBins[Math.Min(gapBins.Length - 1, (int)Math.Round((now - last) * 10000))]++;
                gapCount++;
            }
            last = now;
            if (frames == 1) Console.Error.WriteLine("first frame presented");
            if (now >= nextReport)
            {
                nextReport++;
                Console.Error.WriteLine("frames " + frames);
                if (gapCount > 0) Console.Error.WriteLine("gap p99 " + (P99(gapBins, gapCount) / 10.0).ToString("0.0", CultureInfo.InvariantCulture));
            }
        }
    done:
        SDL_DestroyTexture(disc);
        font.Dispose();
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine(what + " failed: " + SDL_GetError());
        return 1;
    }

    private static int P99(long[] bins, long count)
    {
        long need = (long)Math.Ceiling(0.99 * count), seen = 0;
        for (int i = 0; i < bins.Length; i++)
            if ((seen += bins[i]) >= need) return i;
        return bins.Length - 1;
    }

    // White with the disc's coverage as alpha, tinted when drawn; the edge is antialiased over one pixel.
    private static SDL_Texture* Disc(SDL_Renderer* renderer, int size)
    {
        var rgba = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(cover * 255 + 0.5f);
            }
        return Upload(renderer, rgba, size, size);
    }

    internal static SDL_Texture* Upload(SDL_Renderer* renderer, byte[] rgba, int w, int h)
    {
        var tex = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        fixed (byte* p = rgba) SDL_UpdateTexture(tex, null, (IntPtr)p, w * 4);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return tex;
    }

    /// <summary>The game's glyph set rasterised once at one pixel size into one texture, rows packed left to right.</summary>
    private sealed class Glyphs : IDisposable
    {
        private const int AtlasWidth = 1024;
        private readonly SDL_Renderer* renderer;
        private readonly SDL_Texture* atlas;
        private readonly Dictionary<int, (SDL_FRect Src, float X0, float Y0, float Advance)> glyphs = new();
        private readonly float ascent;

        public Glyphs(SDL_Renderer* renderer, byte[] ttf, float pixels)
        {
            this.renderer = renderer;
            var info = CreateFont(ttf, 0) ?? throw new InvalidDataException("not a font");
            float scale = stbtt_ScaleForPixelHeight(info, pixels);
            int asc, desc, gap;
            stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
            ascent = asc * scale;
            var coverage = new byte[AtlasWidth * AtlasWidth];
            int penX = 1, penY = 1, rowHeight = 0;
            foreach (int cp in WantedCodepoints())
            {
                int g = stbtt_FindGlyphIndex(info, cp);
                if (g <= 0) continue;
                int advance, bearing, x0, y0, x1, y1;
                stbtt_GetGlyphHMetrics(info, g, &advance, &bearing);
                stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
                int w = x1 - x0, h = y1 - y0;
                if (penX + w + 1 > AtlasWidth) { penX = 1; penY += rowHeight + 1; rowHeight = 0; }
                if (penY + h + 1 > AtlasWidth) break;
                if (w > 0 && h > 0)
                    fixed (byte* p = &coverage[penY * AtlasWidth + penX]) stbtt_MakeGlyphBitmap(info, p, w, h, AtlasWidth, scale, scale, g);
                glyphs[cp] = (new SDL_FRect { x = penX, y = penY, w = w, h = h }, x0, y0, advance * scale);
                penX += w + 1;
                rowHeight = Math.Max(rowHeight, h);
            }
            info.Dispose();
            int used = penY + rowHeight + 1;
            var rgba = new byte[AtlasWidth * used * 4];
            for (int i = 0; i < AtlasWidth * used; i++)
            {
                rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
                rgba[4 * i + 3] = coverage[i];
            }
            atlas = Upload(renderer, rgba, AtlasWidth, used);
            SDL_SetTextureColorMod(atlas, 80, 80, 80);
        }

        // Pixel positions divided by the density, so each glyph lands on the pixels it was rasterised for.
        public void Draw(string text, float x, float y, float density)
        {
            float penX = x * density, baseline = y * density + ascent;
            foreach (char c in text)
            {
                if (!glyphs.TryGetValue(c, out var g)) continue;
                var src = g.Src;
                var dst = new SDL_FRect { x = MathF.Round(penX + g.X0) / density, y = MathF.Round(baseline + g.Y0) / density, w = src.w / density, h = src.h / density };
                SDL_RenderTexture(renderer, atlas, &src, &dst);
                penX += g.Advance;
            }
        }

        public void Dispose() => SDL_DestroyTexture(atlas);

        private static IEnumerable<int> WantedCodepoints()
        {
            for (int c = 0x20; c <= 0x7E; c++) yield return c;
            for (int c = 0x410; c <= 0x44F; c++) yield return c;
            yield return 0x401;
            yield return 0x451;
            foreach (char c in "\u00A0—–«»№…×✓•★←→↺⏸▶") yield return c;
        }
    }
}
