using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>
/// The label font: one large mipmapped atlas of Latin, Cyrillic and the few symbols the game
/// writes, scaled to each label's size. Glyphs the font lacks are left out (they draw as '?').
/// </summary>
public sealed class LabelFont : ILabelFont
{
    // Large enough that the biggest text (a dot's number at 1080 px wide) is never magnified; smaller sizes sample the mipmaps.
    public const int AtlasSize = 128;
    private const char NoBreakSpace = '\u00A0';

    private readonly HashSet<int> present = new();
    private readonly bool ownsFont;
    private bool ownTexture;
    private Font font;

    private LabelFont(Font font, bool ownsFont)
    {
        this.font = font;
        this.ownsFont = ownsFont;
        Measure = MeasureWidth;
    }

    public Font Font => font;
    /// <summary>The middle of a capital letter, as a fraction of the line height from the line's top.</summary>
    public float CapMiddle { get; private set; } = 0.5f;
    /// <summary>Cached delegate for <see cref="TextLayout"/>.</summary>
    public TextMeasure Measure { get; }

    public bool HasGlyph(int codepoint) => present.Contains(codepoint);

    /// <summary>Codepoints put in the atlas when the font has them.</summary>
    public static int[] WantedCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0x410; c <= 0x44F; c++) list.Add(c);
        list.Add(0x401); list.Add(0x451);
        foreach (var c in "\u00A0—–«»№…×✓•★←→↺⏸▶") list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// The glyphs rendered and packed into an atlas with its mipmaps, all on the CPU: any thread may
    /// make it, before the window is open too. <see cref="Load(Prepared)"/> then uploads it.
    /// </summary>
    public sealed unsafe class Prepared
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal MipChain? Atlas;
        internal List<int> Have = new();
        // Said when the atlas is loaded: it is made on a worker that may run before the log has its sinks.
        internal readonly List<(LogLevel Level, string Line)> Notes = new();

        /// <summary>Writes what making the atlas found to the log, once.</summary>
        internal void SayNotes()
        {
            foreach (var (level, line) in Notes) Log.Write(level, line);
            Notes.Clear();
        }
    }

    /// <summary>Renders the font's atlas; a font that is missing or fails is logged and left for the built-in one.</summary>
    public static Prepared Prepare(byte[]? ttf)
    {
        var none = new Prepared();
        if (ttf != null && ttf.Length > 0 && !TrueTypeCheck.IsSound(ttf, out var problem))
        {
            none.Notes.Add((LogLevel.Error, "[LabelFont] The font could not be loaded (" + problem + "); using the built-in one"));
            return none;
        }
        if (ttf != null && ttf.Length > 0)
        {
            var built = Build(ttf);
            if (built.Atlas != null) return built;
            none.Notes.AddRange(built.Notes);
            none.Notes.Add((LogLevel.Error, "[LabelFont] The font could not be loaded; using the built-in one"));
        }
        else none.Notes.Add((LogLevel.Error, "[LabelFont] The font file is missing; using the built-in one"));
        return none;
    }

    /// <summary>Uploads a prepared atlas (on the window's thread, once); without one, the built-in font.</summary>
    public static unsafe LabelFont Load(Prepared prepared)
    {
        prepared.SayNotes();
        if (prepared.Atlas == null) return Fallback();
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = prepared.Count,
            GlyphPadding = Padding,
            Texture = prepared.Atlas.Upload(),
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        prepared.Atlas = null;
        var result = new LabelFont(font, true);
        foreach (var cp in prepared.Have) result.present.Add(cp);
        result.FindCapMiddle();
        return result;
    }

    // Glyph padding in the atlas, as raylib's own loader uses.
    private const int Padding = 4;

    /// <summary>
    /// Renders the wanted glyphs once, drops the ones the font lacks (so they draw as '?', not as
    /// nothing), packs the rest and makes the atlas's mipmaps on the CPU. Touches no GL.
    /// </summary>
    private static unsafe Prepared Build(byte[] ttf)
    {
        var prepared = new Prepared();
        var have = prepared.Have;
        var wanted = WantedCodepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = wanted)
            glyphs = Raylib.LoadFontData(data, ttf.Length, AtlasSize, cps, wanted.Length, FontType.Default);
        if (glyphs == null) return prepared;

        var missing = new List<int>();
        int count = 0;
        for (int i = 0; i < wanted.Length; i++)
        {
            var g = glyphs[i];
            // A glyph the font lacks loads with no advance and no picture.
            if (g.Value == wanted[i] && (g.AdvanceX > 0 || g.Image.Width > 0))
            {
                glyphs[count++] = g;
                have.Add(wanted[i]);
            }
            else
            {
                missing.Add(wanted[i]);
                Raylib.UnloadImage(g.Image);
            }
        }
        if (missing.Count > 0)
            prepared.Notes.Add((LogLevel.Info, "[LabelFont] Not in the font: " + string.Join(" ", missing.ConvertAll(c => "U+" + c.ToString("X4")))));
        if (count == 0)
        {
            Raylib.UnloadFontData(glyphs, 0);
            return prepared;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, AtlasSize, Padding, 0);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            return prepared;
        }
        Premultiply(atlas);
        prepared.Atlas = MipChain.Make((byte*)atlas.Data, atlas.Width, atlas.Height, atlas.Format);
        Raylib.UnloadImage(atlas);
        prepared.Glyphs = glyphs;
        prepared.Recs = recs;
        prepared.Count = count;
        return prepared;
    }

    /// <summary>The renderer draws premultiplied: a white glyph's grey follows its alpha.</summary>
    private static unsafe void Premultiply(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) { Raylib.ImageAlphaPremultiply(ref atlas); return; }
        byte* p = (byte*)atlas.Data;
        long n = (long)atlas.Width * atlas.Height;
        for (long i = 0; i < n; i++) p[2 * i] = (byte)((p[2 * i] * p[2 * i + 1] + 127) / 255);
    }

    private static unsafe LabelFont Fallback()
    {
        // raylib's own font keeps its atlas; this one draws from a premultiplied copy of it.
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data != null)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            Premultiply(image);
            font.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        var fallback = new LabelFont(font, false) { ownTexture = image.Data != null };
        for (int c = 0x20; c <= 0x7E; c++) fallback.present.Add(c);
        return fallback;
    }

    /// <summary>Width of one line in canvas units at the given size.</summary>
    public float MeasureWidth(string text, float size)
    {
        if (text.Length == 0 || font.BaseSize <= 0) return 0f;
        var w = Raylib.MeasureTextEx(font, Printable(text), font.BaseSize, 0f).X;
        return w * size / font.BaseSize;
    }

    public void DrawLine(IDrawDevice device, string line, System.Numerics.Vector2 pos, float degrees, float size, float pixelsPerUnit, Color32 tint) =>
        Raylib.DrawTextPro(font, line, pos, System.Numerics.Vector2.Zero, degrees, size, 0f, RaylibDrawDevice.ToColor(tint));

    // One atlas scaled to every size: nothing to make or let go per frame.
    public void BeginFrame() { }

    /// <summary>The text as it is drawn: a no-break space the font lacks becomes a plain one.</summary>
    public string Printable(string text) =>
        !present.Contains(NoBreakSpace) && text.Contains(NoBreakSpace) ? text.Replace(NoBreakSpace, ' ') : text;

    private unsafe void FindCapMiddle()
    {
        if (!present.Contains('H') || font.BaseSize <= 0) return;
        int i = Raylib.GetGlyphIndex(font, 'H');
        var g = font.Glyphs[i];
        var r = font.Recs[i];
        if (r.Height > 0) CapMiddle = (g.OffsetY + r.Height / 2f) / font.BaseSize;
    }

    public void Dispose()
    {
        if (ownsFont && font.Texture.Id != 0) Raylib.UnloadFont(font);
        else if (ownTexture && font.Texture.Id != 0) Raylib.UnloadTexture(font.Texture);
        font = default;
    }
}
