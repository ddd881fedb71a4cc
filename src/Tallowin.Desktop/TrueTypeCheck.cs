/*
 * Works through a font's bytes from the outside in and stops at the first fault, giving the reason
 * through problem. IsSound reads the table directory into a dictionary of offsets and lengths,
 * then uses it to test the glyph count, the glyph offsets, the metrics count and the character map
 * subtables. Order matters: a length test comes before the reads it covers, because U16 and U32
 * throw when a slice runs past the data.
 */
using System.Buffers.Binary;

namespace Tallowin.Desktop;

/// <summary>
/// A look at a TrueType file before the native loader sees it: that loader trusts every offset and
/// crashes the process on a cut or garbled file. Only the structure it walks is checked.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// Each name is later looked up with tables[...], which throws on a missing key, so the
    /// presence test must stay ahead of those lookups.
    /// </summary>
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    public static bool IsSound(ReadOnlySpan<byte> f, out string problem)
    {
        problem = "";
        if (f.Length < 12) return Fail("too short", out problem);
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565) return Fail("not a TrueType file", out problem);
        int count = U16(f, 4);
        if (count == 0 || 12 + 16L * count > f.Length) return Fail("its table directory is cut", out problem);

        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f.Slice(at, 4));
            // Held as long so that two large 32-bit values cannot wrap round when added; once the
            // sum fits within f, both casts to int are exact.
            long offset = U32(f, at + 8), length = U32(f, at + 12);
            if (offset + length > f.Length) return Fail($"table {tag} lies past the end", out problem);
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in Required)
            if (!tables.ContainsKey(tag)) return Fail($"table {tag} is missing", out problem);

        var head = tables["head"];
        if (head.length < 54) return Fail("head is too short", out problem);
        int locFormat = (short)U16(f, head.offset + 50);
        if (locFormat is not (0 or 1)) return Fail("head is garbled", out problem);

        var maxp = tables["maxp"];
        if (maxp.length < 6) return Fail("maxp is too short", out problem);
        int glyphs = U16(f, maxp.offset + 4);
        if (glyphs == 0) return Fail("it has no glyphs", out problem);

        var loca = tables["loca"];
        var glyf = tables["glyf"];
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, the last marking where the final glyph
        // ends: 3 glyphs in the short format need 4 * 2 = 8 bytes.
        if ((long)(glyphs + 1) * entry > loca.length) return Fail("loca is cut", out problem);
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so a stored 50 means byte 100. Offsets may
            // repeat, which marks an empty glyph, but may not go back.
            long at = locFormat == 0 ? U16(f, loca.offset + 2 * g) * 2L : U32(f, loca.offset + 4 * g);
            if (at < previous || at > glyf.length) return Fail("loca points outside glyf", out problem);
            previous = at;
        }

        var hhea = tables["hhea"];
        if (hhea.length < 36) return Fail("hhea is too short", out problem);
        int metrics = U16(f, hhea.offset + 34);
        if (metrics == 0 || metrics > glyphs || 4L * metrics > tables["hmtx"].length) return Fail("hmtx does not match", out problem);

        var cmap = tables["cmap"];
        if (cmap.length < 4) return Fail("cmap is too short", out problem);
        int subtables = U16(f, cmap.offset + 2);
        if (4 + 8L * subtables > cmap.length) return Fail("cmap is cut", out problem);
        for (int i = 0; i < subtables; i++)
        {
            long sub = U32(f, cmap.offset + 4 + 8 * i + 4);
            if (sub + 4 > cmap.length) return Fail("cmap points past its end", out problem);
            long subLength = U16(f, (int)(cmap.offset + sub + 2));
            int format = U16(f, (int)(cmap.offset + sub));
            // Formats 12 and 13 keep their length as 32 bits at byte 4, so the 16-bit value read
            // above does not hold it.
            if (format is 12 or 13 && sub + 8 <= cmap.length) subLength = U32(f, (int)(cmap.offset + sub + 4));
            if (sub + subLength > cmap.length) return Fail("a cmap subtable is cut", out problem);
        }
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
