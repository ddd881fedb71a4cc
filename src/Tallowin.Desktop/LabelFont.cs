using Raylib_cs;
using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>
/// The label font: one large mipmapped atlas of Latin, Cyrillic and the few symbols the game
/// writes, scaled to each label's size. Glyphs the font lacks are left out (they draw as '?').
/// </summary>
public sealed class LabelFont : IDisposable
{
    // Large enough that the biggest text (a dot's number at 1080 px wide) is never magnified; smaller sizes sample the mipmaps.
    public const int AtlasSize = 128;
    private const char NoBreakSpace = '\u00A0';

    private readonly HashSet<int> present = new();
    private readonly bool ownsFont;
    private Font font;

    private LabelFont(Font font, bool ownsFont)
    {
        this.font = font;
        this.ownsFont = ownsFont;
        Measure = MeasureWidth;
    }

    public Font Font => font;
    public int BaseSize => font.BaseSize;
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

    /// <summary>Loads from TrueType bytes; without them (or when they fail) raylib's built-in ASCII font.</summary>
    public static LabelFont Load(byte[]? ttf)
    {
        if (ttf != null && ttf.Length > 0 && !TrueTypeCheck.IsSound(ttf, out var problem))
        {
            Log.Error("[LabelFont] The font could not be loaded (" + problem + "); using the built-in one");
            ttf = null;
            return Fallback();
        }
        if (ttf != null && ttf.Length > 0)
        {
            var wanted = WantedCodepoints();
            var f = Raylib.LoadFontFromMemory(".ttf", ttf, AtlasSize, wanted, wanted.Length);
            if (Raylib.IsFontValid(f))
            {
                var have = new List<int>();
                var missing = new List<int>();
                foreach (var cp in wanted) (IsDrawable(f, cp) ? have : missing).Add(cp);
                if (missing.Count > 0)
                {
                    Log.Info("[LabelFont] Not in the font: " + string.Join(" ", missing.ConvertAll(c => "U+" + c.ToString("X4"))));
                    // Reload without them so they fall back to a visible '?' instead of nothing.
                    Raylib.UnloadFont(f);
                    var arr = have.ToArray();
                    f = Raylib.LoadFontFromMemory(".ttf", ttf, AtlasSize, arr, arr.Length);
                }
                if (Raylib.IsFontValid(f))
                {
                    Raylib.GenTextureMipmaps(ref f.Texture);
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    var result = new LabelFont(f, true);
                    foreach (var cp in have) result.present.Add(cp);
                    result.FindCapMiddle();
                    return result;
                }
            }
            Log.Error("[LabelFont] The font could not be loaded; using the built-in one");
        }
        else Log.Error("[LabelFont] The font file is missing; using the built-in one");
        return Fallback();
    }

    private static LabelFont Fallback()
    {
        var fallback = new LabelFont(Raylib.GetFontDefault(), false);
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

    /// <summary>The text as it is drawn: a no-break space the font lacks becomes a plain one.</summary>
    public string Printable(string text) =>
        !present.Contains(NoBreakSpace) && text.Contains(NoBreakSpace) ? text.Replace(NoBreakSpace, ' ') : text;

    private static unsafe bool IsDrawable(Font f, int cp)
    {
        int i = Raylib.GetGlyphIndex(f, cp);
        var g = f.Glyphs[i];
        // A glyph the font lacks loads with no advance and no picture.
        return g.Value == cp && (g.AdvanceX > 0 || g.Image.Width > 0);
    }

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
        font = default;
    }
}
