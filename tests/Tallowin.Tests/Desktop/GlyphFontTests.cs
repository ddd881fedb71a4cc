/*
 * Checks how the label font measures, rasterises, caches and draws text, by loading a GlyphFont
 * from the shipped font bytes and letting it draw into a recording device instead of a GPU. A
 * typical test calls BeginFrame, then DrawLine, then compares the recorded quads, uploads and
 * releases with Measure or with a second run. BeginFrame matters to the order: textures replaced
 * during a frame are released at the start of the next one. The device also fails a test by itself
 * when a released or drawn texture is not live. Allocation tests turn its recording off so that
 * its own lists do not count.
 */
using System.Numerics;
using System.Xml.Linq;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

public class GlyphFontTests
{
    /// <summary>
    /// Read once and shared by the tests, so it must not be written to; the damaged variants below
    /// are copies or slices. The null is suppressed here, and Load accepts null as a missing font.
    /// </summary>
    private static readonly byte[] Ttf = Assets.TryReadBytes(GlyphFont.FontAsset)!;
    private static readonly Color32 White = new(255, 255, 255, 255);

    private static GlyphFont Comfortaa() => GlyphFont.Load(Ttf);

    /// <summary>A device that keeps what it was given: uploads with their pixels, quads, releases, turns.</summary>
    private sealed class RecordingDevice : IDrawDevice
    {
        /// <summary>
        /// Textures uploaded and not yet released, by handle. Release removes the entry, so a
        /// second release of one handle fails.
        /// </summary>
        public readonly Dictionary<nint, (int W, int H, byte[] Rgba)> Live = new();
        public readonly List<nint> Uploaded = new();
        public readonly List<nint> Released = new();
        public readonly List<(GpuTexture Texture, RectF Src, RectF Dst)> Quads = new();
        public readonly List<(Vector2 At, float Degrees)> Turns = new();
        /// <summary>
        /// Counted whatever Recording says, while Turns is filled only when it is on; comparing the
        /// two makes sense only on a recording device.
        /// </summary>
        public int Pops;
        /// <summary>Off, quads are only counted, turns and pixels not kept: keeping them would be the test's own allocation.</summary>
        public bool Recording = true;
        public int DrawCount;
        /// <summary>
        /// Handles count up from 1 and are not reused, so a handle in Uploaded or Released names
        /// one texture for the whole test.
        /// </summary>
        private nint next = 1;

        public GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool shownSmaller = false)
        {
            // Pixels must come tightly packed at four bytes a texel: 512 x 128 means exactly
            // 262144 bytes.
            Assert.Equal(width * height * 4, rgba.Length);
            var t = new GpuTexture(next++, width, height);
            // With recording off the pixels are dropped but the width and height stay, so
            // LiveBytes is still right.
            Live.Add(t.Handle, (width, height, Recording ? rgba.ToArray() : []));
            Uploaded.Add(t.Handle);
            return t;
        }

        public void Release(GpuTexture texture)
        {
            Assert.True(Live.Remove(texture.Handle), $"texture {texture.Handle} released that is not live");
            Released.Add(texture.Handle);
        }

        public long LiveBytes => Live.Values.Sum(t => (long)t.W * t.H * 4);

        public void Draw(GpuTexture texture, in RectF src, in RectF dst, Vector2 origin, float degrees, Color32 tint)
        {
            // Counted before the early return, so a test with recording off can still prove that
            // something was drawn.
            DrawCount++;
            if (!Recording) return;
            Assert.True(Live.ContainsKey(texture.Handle), "a quad drawn from a texture that is not live");
            Quads.Add((texture, src, dst));
        }

        public void PushRotation(Vector2 at, float degrees)
        {
            if (Recording) Turns.Add((at, degrees));
        }

        public void PopRotation() => Pops++;
        public void Begin() { }
        public void End() { }
        public void Scissor(in ScissorRect r) { }
        public void DrawMask(ShapeMask mask, float inner, float shownPixels, in RectF unitSrc, in RectF dst, Vector2 origin, float degrees, Color32 tint) { }
    }

    public static TheoryData<string> Lines => new() { "Play", "2048", "Новая игра", "Ёлка ёж", "×2 — «да» №5 …", "WWW iii" };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_measures_as_the_sum_of_its_advances_and_grows_with_the_size(string text)
    {
        using var font = Comfortaa();
        // The core's own reader of the font's metrics tables, for a second opinion.
        var metrics = FontMetrics.TryRead(Ttf)!;
        Assert.Equal(metrics.Measure(text, 40f), font.Measure(text, 40f), 3);
        // Measuring is linear in the size, with no rounding to whole pixels: 34 units must give
        // twice the width of 17.
        Assert.Equal(2f * font.Measure(text, 17f), font.Measure(text, 34f), 3);
        // Summing one character at a time proves that neighbours do not affect each other's
        // advance, so no kerning is applied. Splitting by char works because none of these lines
        // holds a surrogate pair.
        float parts = 0f;
        foreach (var c in text) parts += font.Measure(c.ToString(), 40f);
        Assert.Equal(parts, font.Measure(text, 40f), 3);
    }

    [Fact]
    public void Every_Cyrillic_letter_and_symbol_the_game_writes_is_in_the_font()
    {
        using var font = Comfortaa();
        // U+0410 to U+044F is 64 letters in a row; Ё (U+0401) and ё (U+0451) lie outside that run
        // and are added by hand.
        var cyrillic = Enumerable.Range(0x410, 0x40).Append(0x401).Append(0x451);
        Assert.All(cyrillic, c => Assert.True(font.HasGlyph(c), $"U+{c:X4} missing"));
        Assert.True(font.Readable);
        Assert.InRange(font.CapMiddle, 0.3f, 0.7f);
    }

    [Fact]
    public void Glyphs_the_font_lacks_are_told_once_and_are_not_had()
    {
        // Opened before Prepare and Load so that a note written by either is caught.
        using var log = new LogCapture();
        var prepared = GlyphFont.Prepare(Ttf);
        using var font = GlyphFont.Load(prepared);
        var absent = GlyphFont.WantedCodepoints().Where(c => !font.HasGlyph(c)).ToList();
        Assert.False(font.HasGlyph('é'));   // in no wanted range
        // Both outcomes are accepted, since it depends on the font file whether a wanted character
        // is absent; if one is, a single line must name them all.
        if (absent.Count == 0) Assert.Equal(0, log.Count("Not in the font"));
        else
        {
            var line = Assert.Single(log.Lines, l => l.StartsWith("[LabelFont] Not in the font:", StringComparison.Ordinal));
            Assert.All(absent, c => Assert.Contains($"U+{c:X4}", line));
        }
        // Load has already had its chance to tell the notes; asking the same prepared font again
        // must not repeat them.
        prepared.SayNotes();
        Assert.True(log.Count("Not in the font") <= 1);
    }

    /// <summary>
    /// In raster pixels the heights are 20, 27.4, 18.25 and 36.6, so fractional heights, fractional
    /// positions and a negative one are covered.
    /// </summary>
    public static TheoryData<float, float, float, float> Placements => new()
    {
        // size in units, pixels per unit, position
        { 20f, 1f, 10f, 30f },
        { 20f, 1.37f, 10.25f, 30.6f },
        { 7.3f, 2.5f, -3.1f, 0.45f },
        { 60f, 0.61f, 100f, 200f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    // Text up to the exact raster height; larger text is drawn a few per cent scaled.
    public void An_upright_line_draws_each_glyph_on_whole_raster_pixels_inside_its_box(float size, float ppu, float x, float y)
    {
        using var font = Comfortaa();
        var device = new RecordingDevice();
        const string text = "Score 2048 Счёт";
        var pos = new Vector2(x, y);
        font.BeginFrame();
        font.DrawLine(device, text, pos, 0f, size, ppu, White);

        Assert.Empty(device.Turns);
        // Spaces advance the pen but give no quad: 15 characters with 2 spaces make 13 quads.
        Assert.Equal(text.Count(c => c != ' '), device.Quads.Count);
        float width = font.Measure(text, size);
        // Just over one raster pixel, in units, because snapping to whole pixels may push a
        // glyph's edge past the measured box. At 1.37 pixels per unit it is about 0.74.
        float slack = 1.01f / ppu;
        foreach (var (texture, src, dst) in device.Quads)
        {
            // Offsets are taken from the line's own position, not from the screen origin: x =
            // 10.25 at 1.37 is itself about 14.04 pixels, yet glyphs must sit whole pixels away
            // from it.
            foreach (var v in new[] { (dst.X - x) * ppu, (dst.Y - y) * ppu, dst.W * ppu, dst.H * ppu })
                Assert.Equal(MathF.Round(v), v, 2);
            // One texel a pixel: nothing is stretched.
            Assert.Equal((src.W, src.H), (dst.W * ppu, dst.H * ppu), Close);
            Assert.InRange(dst.X, x - slack, x + width + slack);
            Assert.InRange(dst.X + dst.W, x - slack, x + width + slack);
            Assert.InRange(dst.Y, y - slack, y + size + slack);
            Assert.InRange(dst.Y + dst.H, y - slack, y + size + slack);
            Assert.InRange(src.X + src.W, 0, texture.Width);
            Assert.InRange(src.Y + src.H, 0, texture.Height);
        }
    }

    /// <summary>
    /// Compares with a tolerance of 0.01 on both parts. No hash function is supplied, so it serves
    /// for equality checks and not as a dictionary or set comparer.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> Close =
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f);

    [Fact]
    public void A_turned_line_is_drawn_from_its_corner_inside_one_rotation()
    {
        using var font = Comfortaa();
        var upright = new RecordingDevice();
        var turned = new RecordingDevice();
        var pos = new Vector2(40.5f, 12.25f);
        font.BeginFrame();
        font.DrawLine(upright, "Turn 64", pos, 0f, 24f, 1.5f, White);
        // Each device gets its own font, so it sees the uploads behind its own quads; the recorder
        // rejects a quad whose texture it does not hold as live.
        using var other = Comfortaa();
        other.BeginFrame();
        other.DrawLine(turned, "Turn 64", pos, -30f, 24f, 1.5f, White);

        Assert.Equal([(pos, -30f)], turned.Turns);
        Assert.Equal(1, turned.Pops);
        Assert.Equal(upright.Quads.Count, turned.Quads.Count);
        for (int i = 0; i < upright.Quads.Count; i++)
        {
            var a = upright.Quads[i].Dst;
            var b = turned.Quads[i].Dst;
            // Inside the rotation, quads are placed relative to the pivot: an upright quad at x =
            // 42.5 with the line at 40.5 must appear at x = 2 in the turned run.
            Assert.Equal(new RectF(a.X - pos.X, a.Y - pos.Y, a.W, a.H), b, RectClose);
        }
    }

    private static readonly IEqualityComparer<RectF> RectClose = EqualityComparer<RectF>.Create((a, b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.W - b.W) < 1e-3f && MathF.Abs(a.H - b.H) < 1e-3f);

    [Fact]
    public void Pages_hold_each_glyph_apart_as_premultiplied_white()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice();
        // Filtered by HasGlyph so that absent characters do not turn into repeated question marks.
        var all = string.Concat(GlyphFont.WantedCodepoints().Where(font.HasGlyph).Select(char.ConvertFromUtf32));
        foreach (var px in new[] { 11, 90, 300 })
        {
            font.BeginFrame();
            // Leaves just this height's quads to check, while the device keeps its live pages for
            // the texel check at the end.
            device.Quads.Clear();
            font.DrawLine(device, all, Vector2.Zero, 0f, px, 1f, White);
            var byPage = device.Quads.GroupBy(q => q.Texture.Handle);
            foreach (var page in byPage)
            {
                // Characters may share a rectangle when they show the same glyph, so equal
                // rectangles are merged first; any two that remain must be apart. Pages are
                // compared separately, since coordinates mean nothing across textures.
                var rects = page.Select(q => q.Src).Distinct().ToList();
                for (int i = 0; i < rects.Count; i++)
                    for (int j = i + 1; j < rects.Count; j++)
                        Assert.False(Overlap(rects[i], rects[j]), $"{px} px: {rects[i]} overlaps {rects[j]}");
            }
            // At least one glyph must have a fully opaque texel, which shows that real pixels were
            // uploaded and that the source rectangles point at them.
            Assert.Contains(device.Quads, q => Inked(device.Live[q.Texture.Handle], q.Src));
        }
        // Premultiplied white has all four bytes equal: a texel half covered is 128, 128, 128,
        // 128, not 255, 255, 255, 128.
        foreach (var (_, (_, _, rgba)) in device.Live)
            for (int i = 0; i < rgba.Length; i += 4)
                Assert.True(rgba[i] == rgba[i + 3] && rgba[i + 1] == rgba[i + 3] && rgba[i + 2] == rgba[i + 3], "a texel that is not premultiplied white");
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap: one ending at x = 10 and
    /// one starting there are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Looks for alpha 255 inside the rectangle. On a page 512 wide, the alpha of x = 3, y = 2 is
    /// at (2 * 512 + 3) * 4 + 3 = 4111. Needs a device that was recording, or the pixel array is
    /// empty.
    /// </summary>
    private static bool Inked((int W, int H, byte[] Rgba) page, RectF r)
    {
        for (int y = (int)r.Y; y < r.Y + r.H; y++)
            for (int x = (int)r.X; x < r.X + r.W; x++)
                if (page.Rgba[(y * page.W + x) * 4 + 3] == 255) return true;
        return false;
    }

    [Fact]
    public void The_size_cache_stays_bounded_and_releases_all_it_uploaded()
    {
        var device = new RecordingDevice();
        // No using here: the test disposes the font by hand and then looks at what that released.
        var font = Comfortaa();
        // Runs through 35 heights, 8 to 314 pixels, one a frame, to force evictions.
        for (int px = 8; px < 320; px += 9)
        {
            font.BeginFrame();
            font.DrawLine(device, "Best 4096 Рекорд", Vector2.Zero, 0f, px, 1f, White);
            Assert.InRange(font.SizesKept, 1, GlyphFont.MaxSizes);
            // The byte limit may be exceeded when a single size is left, since the line being
            // drawn still needs that one.
            Assert.True(device.LiveBytes <= GlyphFont.MaxPageBytes || font.SizesKept == 1, $"{device.LiveBytes} bytes live at {px} px");
        }
        Assert.NotEmpty(device.Released);
        Assert.All(device.Released, h => Assert.Contains(h, device.Uploaded));
        font.Dispose();
        Assert.Empty(device.Live);
        // Sorted because the order of release is free; equality then proves that each upload was
        // released exactly once.
        Assert.Equal(device.Uploaded.Order(), device.Released.Order());
        // Drawing with a disposed font must neither throw nor leave a texture live.
        font.DrawLine(device, "after", Vector2.Zero, 0f, 20f, 1f, White);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void A_page_that_goes_up_again_keeps_its_old_texture_until_the_next_frame()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice();
        font.BeginFrame();
        font.DrawLine(device, "ab", Vector2.Zero, 0f, 20f, 1f, White);
        var first = device.Quads[0].Texture.Handle;
        device.Quads.Clear();
        // New letters at the same size have to join glyphs already uploaded, so the page goes up
        // again under a new handle.
        font.DrawLine(device, "cd", Vector2.Zero, 0f, 20f, 1f, White);
        var second = device.Quads[0].Texture.Handle;
        Assert.NotEqual(first, second);
        // The frame's earlier quads may still be waiting in the device's batch.
        Assert.Contains(first, device.Live.Keys);
        // The start of the next frame is when the replaced texture goes, and nothing else may go
        // with it.
        font.BeginFrame();
        Assert.Equal([first], device.Released);
        Assert.Contains(second, device.Live.Keys);
    }

    // The window keeps its picture and draws a label again only when it changes: what a height is
    // drawn from may not depend on what was made before, or a label would stay as a stand-in drew it.
    [Fact]
    public void A_height_is_always_drawn_from_the_same_raster_and_small_text_from_its_own()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice();
        font.BeginFrame();
        font.DrawLine(device, "88", Vector2.Zero, 0f, 20f, 1f, White);
        device.Quads.Clear();
        // One pixel taller than before, and still small enough to need a raster of its own instead
        // of a scaled copy of the 20 pixel one.
        font.DrawLine(device, "88", Vector2.Zero, 0f, 21f, 1f, White);
        Assert.Equal(2, font.SizesKept);
        Assert.All(device.Quads, q => Assert.Equal(q.Src.H, q.Dst.H, 3));

        // Larger text: the raster for a height is the same whichever heights came first.
        for (int px = 41; px <= GlyphFont.MaxRasterPixels + 20; px++)
        {
            int r = GlyphFont.RasterPixels(px);
            Assert.Equal(r, GlyphFont.RasterPixels(px));
            // Up to the limit a raster may be off by 4 per cent: for 50 pixels it must lie between
            // about 48.1 and 52.1. Above the limit the largest raster is used and stretched.
            if (px <= GlyphFont.MaxRasterPixels) Assert.InRange(px / (float)r, 0.96f, 1.04f);
            else Assert.Equal(GlyphFont.MaxRasterPixels, r);
        }
    }

    // A dot's number popping from 44 to 56 px and back, a frame at each pixel, shares a few rasters.
    [Fact]
    public void A_pulsing_label_reuses_a_few_rasters_instead_of_making_one_a_frame()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice { Recording = false };
        for (int round = 0; round < 3; round++)
            for (int px = 44; px <= 56; px++)
            {
                font.BeginFrame();
                font.DrawLine(device, "2048", Vector2.Zero, 0f, px, 1f, White);
            }
        // 13 heights, drawn from 5 rasters.
        Assert.InRange(font.SizesKept, 1, 5);
        // By now the rasters the pulse needs are made, so running back down through the same
        // heights must upload nothing.
        int uploads = device.Uploaded.Count;
        for (int px = 56; px >= 44; px--)
        {
            font.BeginFrame();
            font.DrawLine(device, "2048", Vector2.Zero, 0f, px, 1f, White);
        }
        Assert.Equal(uploads, device.Uploaded.Count);
    }

    // Each frame of a scale tween makes a size and, the cache full, evicts one: its pixels are reused, not allocated again.
    [Fact]
    public void A_tween_past_the_cache_size_reuses_the_pixels_of_the_sizes_it_evicts()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice { Recording = false };
        // Shared by successive Tween calls and never reset, so the measured frames go on to new
        // heights instead of repeating cached ones.
        int px = 60;
        void Tween(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                font.BeginFrame();
                font.DrawLine(device, "2048", Vector2.Zero, 0f, px++, 1f, White);
            }
        }
        // Warms up past the cache limit first, so that the measured frames already have evicted
        // pixels to reuse.
        Tween(3 * GlyphFont.MaxSizes);
        Assert.True(font.SizesKept < 3 * GlyphFont.MaxSizes);
        long bytes = SteadyAllocation.Least(() => Tween(20));
        // A page of a size here is 512 x 128 texels or more: 256 KB each frame were it fresh.
        Assert.InRange(bytes / 20, 0, 32 * 1024);
    }

    /// <summary>
    /// The text given, then the text it must look like. In the third row é counts as absent because
    /// it is in no wanted range.
    /// </summary>
    public static TheoryData<string, string> Unknown => new()
    {
        { "a☃b", "a?b" },
        { "x😀y", "x?y" },        // a surrogate pair is one character
        { "é", "?" },
        { "\uD800z", "?z" },      // half a pair
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void A_character_the_font_lacks_draws_and_measures_as_a_question_mark(string text, string drawn)
    {
        using var font = Comfortaa();
        var a = new RecordingDevice();
        var b = new RecordingDevice();
        font.BeginFrame();
        font.DrawLine(a, text, new Vector2(5, 5), 0f, 30f, 1f, White);
        using var other = Comfortaa();
        other.BeginFrame();
        other.DrawLine(b, drawn, new Vector2(5, 5), 0f, 30f, 1f, White);
        // Source rectangles can be compared because both fonts start empty and pack the same
        // glyphs in the same order.
        Assert.Equal(b.Quads.Select(q => (q.Src, q.Dst)), a.Quads.Select(q => (q.Src, q.Dst)));
        Assert.Equal(font.Measure(drawn, 30f), font.Measure(text, 30f), 3);
        // The question mark is put in while drawing and measuring; Printable leaves the string
        // itself alone.
        Assert.Equal(text, font.Printable(text));
    }

    [Fact]
    public void A_no_break_space_prints_as_one_the_font_has()
    {
        using var font = Comfortaa();
        // The escape takes exactly four hex digits, so this is 1, a no-break space and 000: five
        // characters.
        string text = "1\u00A0000";
        string printable = font.Printable(text);
        Assert.Equal(font.HasGlyph('\u00A0') ? text : "1 000", printable);
        Assert.Equal(font.Measure("1 000", 20f), font.Measure(text, 20f), 3);
    }

    public static TheoryData<string> Damage => new() { "missing", "empty", "noise", "cut", "no tables" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_missing_or_damaged_font_measures_boxes_draws_nothing_and_says_so_once(string damage)
    {
        // The noise comes from a formula, so a failure repeats on the next run. The last case
        // keeps 12 bytes, the length of a TrueType header, with no table records after it.
        byte[]? ttf = damage switch
        {
            "missing" => null,
            "empty" => [],
            "noise" => Enumerable.Range(0, 40_000).Select(i => (byte)(i * 37 % 251)).ToArray(),
            "cut" => Ttf[..(Ttf.Length / 2)],
            _ => Ttf[..12],
        };
        using var log = new LogCapture();
        using var font = GlyphFont.Load(ttf);
        var device = new RecordingDevice();
        font.BeginFrame();
        font.DrawLine(device, "Play Ёж", Vector2.Zero, 15f, 20f, 1f, White);

        Assert.False(font.Readable);
        Assert.Empty(device.Uploaded);
        Assert.Empty(device.Quads);
        // Drawn at 15 degrees on purpose: whether or not a rotation was pushed, none may be left
        // open.
        Assert.Equal(0, device.Turns.Count - device.Pops);
        // Without a readable font a character is half the size wide: 7 * 0.5 * 20 = 70. The emoji
        // in the next check is two chars but counts as one character, giving 10.
        Assert.Equal(7 * 0.5f * 20f, font.Measure("Play Ёж", 20f), 3);
        Assert.Equal(2 * 0.5f * 10f, font.Measure("😀a", 10f), 3);
        Assert.False(font.HasGlyph('A'));
        Assert.Equal("1 2", font.Printable("1\u00A02"));
        // Loading, drawing, measuring and printing together may log one error, not one for each
        // call.
        Assert.Single(log.Entries, e => e.level == LogLevel.Error && e.line.StartsWith("[LabelFont]", StringComparison.Ordinal));
    }

    [Fact]
    public void Drawing_text_already_made_allocates_nothing()
    {
        using var font = Comfortaa();
        var device = new RecordingDevice { Recording = false };
        // Includes a missing character written as a surrogate pair and a no-break space, so the
        // substitution paths must be free of allocation too.
        string[] lines = ["Score", "2048", "Новая игра", "x😀y", "1\u00A0000"];
        void Frame()
        {
            font.BeginFrame();
            for (int i = 0; i < lines.Length; i++)
            {
                font.DrawLine(device, lines[i], new Vector2(10, 20 * i), 0f, 24f, 1.25f, White);
                font.DrawLine(device, lines[i], new Vector2(10, 20 * i), 12f, 18f, 1.25f, White);
                font.Measure(lines[i], 24f);
            }
        }
        // Warm-up: the first frame makes the glyphs and uploads pages, and the second releases
        // textures that were replaced meanwhile. Without both, that one-time work would be
        // measured.
        Frame();
        Frame();
        int drawn = device.DrawCount;
        long bytes = SteadyAllocation.Least(() => { for (int f = 0; f < 200; f++) Frame(); });
        // Guards against an empty pass: zero bytes would prove nothing if the frames had drawn
        // nothing.
        Assert.True(device.DrawCount > drawn);
        Assert.Equal(0L, bytes);
    }

    public static TheoryData<string, string> UiTexts => new()
    {
        { "English", "TapToPlay" }, { "English", "NewGame" }, { "English", "Settings" },
        { "Russian", "TapToPlay" }, { "Russian", "NewGame" }, { "Russian", "Continue" }, { "Russian", "Best" },
    };

    // The game measures its texts without a window (the headless game, the layout tests) with the
    // core's own reader of the font: the window must lay them out the same.
    [Theory]
    [MemberData(nameof(UiTexts))]
    public void Ui_texts_measure_in_the_window_as_the_core_measures_them(string language, string key)
    {
        // Single throws if the key is missing or appears twice in the language file, so a renamed
        // text fails here rather than being skipped.
        var text = XDocument.Parse(Assets.TryReadText($"Lang/{language}.xml")!).Root!
            .Elements("Text").Single(e => (string?)e.Attribute("key") == key).Value;
        using var font = Comfortaa();
        float core = FontMetrics.TryRead(Ttf)!.Measure(text, 36f);
        // One per cent either way is allowed: a text 200 units wide in the core may measure from
        // 198 to 202 in the window.
        Assert.InRange(font.Measure(text, 36f), core * 0.99f, core * 1.01f);
    }
}
