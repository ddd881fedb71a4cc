using System.Buffers.Binary;

namespace Tallowin.Platform;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its bytes: enough to measure a line of
/// text the way the front end draws it (no kerning; the font size is the line's pixel height,
/// ascent to descent), without a window or a graphics device.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> advances = new();
    private readonly float unitsPerSize;
    private readonly int missingAdvance;

    private FontMetrics(Dictionary<int, int> advances, int lineHeightUnits, int missingAdvance)
    {
        this.advances = advances;
        unitsPerSize = lineHeightUnits;
        this.missingAdvance = missingAdvance;
    }

    /// <summary>The packaged label font, or null when it is missing or unreadable.</summary>
    public static FontMetrics? LoadPackaged() =>
        Assets.TryReadBytes("Fonts/Comfortaa-Bold.ttf") is { } bytes ? TryRead(bytes) : null;


    /// <summary>Width of one line at a font size, in the same units as the size.</summary>
    public float Measure(string text, float fontSize)
    {
        int units = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\u00A0') cp = ' ';
            units += advances.TryGetValue(cp, out var a) ? a : missingAdvance;
        }
        return units * fontSize / unitsPerSize;
    }

    /// <summary>Reads the cmap (format 4), hhea and hmtx tables; null when the bytes are not such a font.</summary>
    public static FontMetrics? TryRead(byte[] ttf)
    {
        try
        {
            var data = ttf.AsSpan();
            int tables = U16(data, 4);
            int cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < tables; i++)
            {
                int at = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(ttf, at, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]);
                if (tag == "cmap") cmap = offset;
                else if (tag == "hhea") hhea = offset;
                else if (tag == "hmtx") hmtx = offset;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            int ascent = S16(data, hhea + 4), descent = S16(data, hhea + 6);
            int metrics = U16(data, hhea + 34);

            int sub = -1;
            int count = U16(data, cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int at = cmap + 4 + 8 * i;
                int platform = U16(data, at), encoding = U16(data, at + 2);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
                if (platform == 3 && encoding == 1 && U16(data, cmap + offset) == 4) { sub = cmap + offset; break; }
            }
            if (sub < 0) return null;

            var advances = new Dictionary<int, int>();
            int segments = U16(data, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
                int delta = S16(data, deltas + 2 * s), range = U16(data, ranges + 2 * s);
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int g = U16(data, ranges + 2 * s + range + 2 * (c - start));
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    if (glyph != 0) advances[c] = U16(data, hmtx + 4 * Math.Min(glyph, metrics - 1));
                }
            }
            // A glyph the font lacks is drawn as '?'.
            int missing = advances.TryGetValue('?', out var q) ? q : U16(data, hmtx);
            return new FontMetrics(advances, ascent - descent, missing);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
