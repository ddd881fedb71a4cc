using System.Numerics;
using StbTrueTypeSharp;
using Tallowin.Platform.Logging;
using static StbTrueTypeSharp.StbTrueType;

namespace Tallowin.Desktop;

/// <summary>
/// The label font rasterised at each line's own pixel size (no mipmaps to scale from): glyphs are
/// made on first use into atlas pages per size, the sizes kept in a small least-recently-used cache.
/// Lines are measured by their advances, with no kerning, as the layouts expect.
/// </summary>
public sealed unsafe partial class GlyphFont : ILabelFont
{
    /// <summary>Pixel sizes kept at once.</summary>
    public const int MaxSizes = 96;
    /// <summary>Pixels kept over all sizes' pages, in bytes (each page is held here and on the graphics side).</summary>
    public const long MaxPageBytes = 16L << 20;
    /// <summary>Larger lines draw from this size, magnified: one glyph of it still fits a page.</summary>
    public const int MaxRasterPixels = 320;
    /// <summary>Text up to this many pixels high is rasterised at its own size; larger text shares sizes 6 % apart.</summary>
    public const int ExactRasterPixels = 40;
    private const float RasterStep = 1.06f;
    private const int SmallestRasterPixels = 8;

    /// <summary>
    /// The raster a line of this pixel height is drawn from: its own size for small text, where a
    /// pixel shows; above that the nearest of sizes 6 % apart (drawn at most 3 % larger or smaller), so a label that grows and shrinks
    /// (a pulse, a pop) reuses a few rasters instead of making one a frame. The same height always
    /// gets the same raster, so a line drawn again in a later frame looks as it did.
    /// </summary>
    internal static int RasterPixels(int px) => px >= MaxRasterPixels ? MaxRasterPixels : RasterTable[Math.Max(px, 0)];

    private static readonly int[] RasterTable = MakeRasterTable();

    private static int[] MakeRasterTable()
    {
        var table = new int[MaxRasterPixels + 1];
        for (int px = 0; px <= MaxRasterPixels; px++)
        {
            // Text too small to read (a dot growing in) shares one small raster.
            if (px < SmallestRasterPixels) { table[px] = SmallestRasterPixels; continue; }
            if (px <= ExactRasterPixels) { table[px] = px; continue; }
            double steps = Math.Round(Math.Log(px / (double)ExactRasterPixels) / Math.Log(RasterStep));
            table[px] = Math.Min(MaxRasterPixels, (int)Math.Round(ExactRasterPixels * Math.Pow(RasterStep, steps)));
        }
        return table;
    }

    private const char NoBreakSpace = '\u00A0';
    // A font that could not be read measures every character as a box this share of the size wide.
    private const float BoxAdvance = 0.5f;

    private readonly Face? face;
    private readonly List<SizeRaster> sizes = new();
    // Pages replaced this frame: earlier lines of the frame may still be drawn from them.
    private readonly List<GpuTexture> retired = new();
    private byte[] scratch = new byte[64 * 64];
    private IDrawDevice? device;
    private long frame;
    private bool disposed;

    private GlyphFont(Face? face)
    {
        this.face = face;
        Measure = MeasureWidth;
        if (face != null) CapMiddle = face.CapMiddle;
    }

    /// <summary>The font read and its glyphs looked up, all on the CPU: any thread may make it.</summary>
    public sealed class Prepared
    {
        internal Face? Face;
        // Said when the font is loaded: it may be read on a worker before the log has its sinks.
        internal readonly List<(LogLevel Level, string Line)> Notes = new();

        internal void SayNotes()
        {
            foreach (var (level, line) in Notes) Log.Write(level, line);
            Notes.Clear();
        }
    }

    /// <summary>The parsed font and the metrics of the wanted glyphs it has.</summary>
    internal sealed class Face
    {
        public required StbTrueType.stbtt_fontinfo Info;
        public int Ascent;
        public int LineUnits;
        public float CapMiddle = 0.5f;
        // Slot per wanted codepoint the font has; glyph index and advance (font units) per slot.
        public readonly Dictionary<int, int> SlotOf = new();
        public int[] GlyphIndex = [];
        public int[] Advance = [];
        public int Question = -1;
        public int Space = -1;
    }

    /// <summary>Reads the font; one that is missing or damaged is noted and the font then measures boxes and draws nothing.</summary>
    /// <summary>The game's own font, in its assets.</summary>
    public const string FontAsset = "Fonts/Comfortaa-Bold.ttf";

    /// <summary>Codepoints the font is asked for: Latin, Cyrillic and the few symbols the game writes.</summary>
    public static int[] WantedCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0x410; c <= 0x44F; c++) list.Add(c);
        list.Add(0x401); list.Add(0x451);
        foreach (var c in "\u00A0—–«»№…×✓•★←→↺⏸▶") list.Add(c);
        return list.ToArray();
    }

    public static Prepared Prepare(byte[]? ttf)
    {
        var prepared = new Prepared();
        if (ttf == null || ttf.Length == 0)
        {
            prepared.Notes.Add((LogLevel.Error, "[LabelFont] The font file is missing; labels are measured as boxes and not drawn"));
            return prepared;
        }
        // stb trusts every offset in the file.
        if (!TrueTypeCheck.IsSound(ttf, out var problem))
        {
            prepared.Notes.Add((LogLevel.Error, "[LabelFont] The font could not be loaded (" + problem + "); labels are measured as boxes and not drawn"));
            return prepared;
        }
        try
        {
            prepared.Face = Read(ttf, prepared.Notes);
        }
        catch (Exception e)
        {
            prepared.Face = null;
            prepared.Notes.Add((LogLevel.Error, "[LabelFont] The font could not be loaded (" + e.GetType().Name + "); labels are measured as boxes and not drawn"));
        }
        if (prepared.Face == null && prepared.Notes.Count == 0)
            prepared.Notes.Add((LogLevel.Error, "[LabelFont] The font could not be loaded; labels are measured as boxes and not drawn"));
        return prepared;
    }

    /// <summary>A prepared font, its notes said; touches no graphics (pages go up on first drawing).</summary>
    public static GlyphFont Load(Prepared prepared)
    {
        prepared.SayNotes();
        var font = new GlyphFont(prepared.Face);
        prepared.Face = null;
        return font;
    }

    public static GlyphFont Load(byte[]? ttf) => Load(Prepare(ttf));

    private static Face? Read(byte[] ttf, List<(LogLevel, string)> notes)
    {
        var info = CreateFont(ttf, 0);
        if (info == null) return null;
        int ascent, descent, gap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        if (ascent - descent <= 0)
        {
            info.Dispose();
            return null;
        }
        var face = new Face { Info = info, Ascent = ascent, LineUnits = ascent - descent };
        var wanted = WantedCodepoints();
        var glyphs = new List<int>();
        var advances = new List<int>();
        var missing = new List<int>();
        foreach (var cp in wanted)
        {
            int g = stbtt_FindGlyphIndex(info, cp);
            if (g <= 0)
            {
                missing.Add(cp);
                continue;
            }
            int advance, bearing;
            stbtt_GetGlyphHMetrics(info, g, &advance, &bearing);
            face.SlotOf[cp] = glyphs.Count;
            glyphs.Add(g);
            advances.Add(advance);
        }
        if (missing.Count > 0)
            notes.Add((LogLevel.Info, "[LabelFont] Not in the font: " + string.Join(" ", missing.ConvertAll(c => "U+" + c.ToString("X4")))));
        if (glyphs.Count == 0)
        {
            info.Dispose();
            return null;
        }
        face.GlyphIndex = glyphs.ToArray();
        face.Advance = advances.ToArray();
        face.Question = face.SlotOf.GetValueOrDefault('?', -1);
        face.Space = face.SlotOf.GetValueOrDefault(' ', -1);
        int x0, y0, x1, y1;
        if (face.SlotOf.TryGetValue('H', out var h) && stbtt_GetGlyphBox(info, glyphs[h], &x0, &y0, &x1, &y1) != 0 && y1 > y0)
            face.CapMiddle = (ascent - (y0 + y1) / 2f) / face.LineUnits;
        return face;
    }

    /// <summary>Width of one line in canvas units at a size (cached delegate for <see cref="TextLayout"/>).</summary>
    public TextMeasure Measure { get; }
    /// <summary>The middle of a capital letter, as a fraction of the line height from the line's top.</summary>
    public float CapMiddle { get; } = 0.5f;

    /// <summary>False when the font could not be read: lines are measured as boxes and nothing is drawn.</summary>
    public bool Readable => face != null;

    public bool HasGlyph(int codepoint) => face != null && face.SlotOf.ContainsKey(codepoint);

    /// <summary>The text as it is drawn: a no-break space the font lacks becomes a plain one.</summary>
    public string Printable(string text) =>
        !HasGlyph(NoBreakSpace) && text.Contains(NoBreakSpace) ? text.Replace(NoBreakSpace, ' ') : text;

    /// <summary>Sum of the advances, no kerning and no spacing, scaled so the line is <paramref name="size"/> high.</summary>
    public float MeasureWidth(string text, float size)
    {
        if (text.Length == 0) return 0f;
        if (face == null)
        {
            int n = 0;
            for (int i = 0; i < text.Length; i++) { Next(text, ref i); n++; }
            return n * BoxAdvance * size;
        }
        long units = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int slot = Slot(Next(text, ref i));
            if (slot >= 0) units += face.Advance[slot];
        }
        return units * size / face.LineUnits;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    private static int Next(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    // As drawn: a no-break space the font lacks is a space, anything else it lacks a '?'.
    private int Slot(int codepoint)
    {
        var f = face!;
        if (f.SlotOf.TryGetValue(codepoint, out var slot)) return slot;
        return codepoint == NoBreakSpace && f.Space >= 0 ? f.Space : f.Question;
    }

    /// <summary>Starts a frame: sizes and pages not drawn since may be let go.</summary>
    public void BeginFrame()
    {
        frame++;
        ReleaseRetired();
    }

    public void DrawLine(IDrawDevice device, string line, Vector2 pos, float degrees, float size, float pixelsPerUnit, Color32 tint)
    {
        if (disposed || face == null || line.Length == 0 || !(size > 0f) || !(pixelsPerUnit > 0f)) return;
        float wanted = size * pixelsPerUnit;
        int px = (int)MathF.Round(wanted);
        if (px < 1) return;
        Adopt(device);
        int kept = sizes.Count;
        var raster = Pick(RasterPixels(px));
        raster.LastFrame = frame;
        // A raster of a nearby size is drawn scaled to this one.
        float k = (float)px / raster.Pixels;

        // Every glyph first, so a page goes up once per line rather than once per new glyph.
        bool made = false;
        for (int i = 0; i < line.Length; i++)
        {
            int slot = Slot(Next(line, ref i));
            if (slot >= 0 && !raster.Boxes[slot].Made)
            {
                Rasterise(raster, slot);
                made = true;
            }
        }
        if (made) raster.UploadChanged(device, retired);
        if (made || sizes.Count > kept) Evict();

        bool upright = MathF.Abs(degrees) < 0.01f;
        var at = pos;
        if (!upright)
        {
            device.PushRotation(pos, degrees);
            at = Vector2.Zero;
        }
        // Pens follow the exact size so the drawn line is as wide as measured; each glyph sits on a whole pixel.
        float penScale = wanted / face.LineUnits;
        float baseline = MathF.Round(face.Ascent * penScale);
        float inv = 1f / pixelsPerUnit;
        float pen = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int slot = Slot(Next(line, ref i));
            if (slot < 0) continue;
            ref readonly var b = ref raster.Boxes[slot];
            if (b.W > 0 && b.H > 0)
            {
                float gx = MathF.Round(pen) + b.OffX * k;
                float gy = baseline + b.OffY * k;
                device.Draw(raster.Pages[b.Page].Texture, new RectF(b.X, b.Y, b.W, b.H),
                    new RectF(at.X + gx * inv, at.Y + gy * inv, b.W * k * inv, b.H * k * inv), Vector2.Zero, 0f, tint);
            }
            pen += face.Advance[slot] * penScale;
        }
        if (!upright) device.PopRotation();
    }

    // The device that uploads the pages is the one that releases them.
    private void Adopt(IDrawDevice drawing)
    {
        if (ReferenceEquals(device, drawing)) return;
        ReleaseAll();
        device = drawing;
    }

    private SizeRaster Pick(int px)
    {
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i].Pixels == px) return sizes[i];
        // Every size is made when first asked for: a line drawn from another size's raster would stay
        // so in the kept picture, which draws a label again only when the label changes.
        var made = new SizeRaster(px, face!.GlyphIndex.Length);
        sizes.Add(made);
        return made;
    }

    private void Rasterise(SizeRaster raster, int slot)
    {
        var f = face!;
        float scale = stbtt_ScaleForPixelHeight(f.Info, raster.Pixels);
        int glyph = f.GlyphIndex[slot];
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(f.Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        ref var box = ref raster.Boxes[slot];
        box.Made = true;
        box.OffX = x0;
        box.OffY = y0;
        if (w <= 0 || h <= 0 || stbtt_IsGlyphEmpty(f.Info, glyph) != 0) return;
        if (scratch.Length < w * h) scratch = new byte[w * h];
        Array.Clear(scratch, 0, w * h);
        fixed (byte* p = scratch) stbtt_MakeGlyphBitmap(f.Info, p, w, h, w, scale, scale, glyph);
        raster.Place(ref box, scratch, w, h);
    }

    // Least recently used sizes go first; none drawn this frame goes (its pages may still be in the device's batch).
    private void Evict()
    {
        while (sizes.Count > MaxSizes || PageBytes() > MaxPageBytes)
        {
            int oldest = -1;
            for (int i = 0; i < sizes.Count; i++)
                if (sizes[i].LastFrame < frame && (oldest < 0 || sizes[i].LastFrame < sizes[oldest].LastFrame)) oldest = i;
            if (oldest < 0) return;
            sizes[oldest].Release(device!);
            sizes.RemoveAt(oldest);
        }
    }

    private long PageBytes()
    {
        long bytes = 0;
        for (int i = 0; i < sizes.Count; i++) bytes += sizes[i].Bytes;
        return bytes;
    }

    /// <summary>The pixel sizes kept now, for tests and diagnostics.</summary>
    internal int SizesKept => sizes.Count;

    private void ReleaseRetired()
    {
        if (device != null)
            foreach (var t in retired) device.Release(t);
        retired.Clear();
    }

    private void ReleaseAll()
    {
        ReleaseRetired();
        if (device != null)
            foreach (var s in sizes) s.Release(device);
        sizes.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseAll();
        device = null;
        face?.Info.Dispose();
    }
}
