using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tallowin.Platform;

/// <summary>
/// The settings file: one UTF-8 JSON object, written indented, keys sorted within each table:
/// <code>
/// {
///   "format": 1,
///   "ints": { "StartCount": 1 },
///   "floats": {},
///   "strings": { "Language": "en", "StarsENC": "enc1:..." }
/// }
/// </code>
/// "format" must be 1. "ints" holds 32-bit integers, "floats" 32-bit floats (a float that is not
/// finite is written as the string "NaN", "Infinity" or "-Infinity"), "strings" texts; a missing
/// table is empty. Members the game does not know are ignored. An entry of the wrong JSON type, or
/// a number that does not fit its type, is skipped with a log line; a table that is not an object,
/// a root that is not an object, or a wrong "format" make the whole file bad.
/// </summary>
internal static class SettingsFileFormat
{
    public const int Version = 1;

    // The format needs a depth of two; anything much deeper is not ours.
    private static readonly JsonDocumentOptions readOptions = new()
    {
        MaxDepth = 16,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions writeOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep Cyrillic and symbols readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private const int MaxSkipLines = 10;

    /// <summary>A longer text is treated as damaged and skipped.</summary>
    public const int MaxValueChars = 16 * 1024 * 1024;

    /// <summary>
    /// A longer table (a text holding a JSON array: boards, best scores) is treated as damaged: the
    /// largest the game writes is a few kB, and one of millions of entries would cost every frame.
    /// </summary>
    public const int MaxTableChars = 256 * 1024;

    public static byte[] Encode(SettingsSnapshot snapshot)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, writeOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Version);

            w.WriteStartObject("ints");
            foreach (var pair in Sorted(snapshot.Ints)) w.WriteNumber(pair.Key, pair.Value);
            w.WriteEndObject();

            w.WriteStartObject("floats");
            foreach (var pair in Sorted(snapshot.Floats))
            {
                if (float.IsFinite(pair.Value)) w.WriteNumber(pair.Key, pair.Value);
                else w.WriteString(pair.Key, float.IsNaN(pair.Value) ? "NaN" : pair.Value > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();

            w.WriteStartObject("strings");
            foreach (var pair in Sorted(snapshot.Strings)) w.WriteString(pair.Key, pair.Value);
            w.WriteEndObject();

            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a settings file into <paramref name="into"/>. Returns false with a short reason when the
    /// file as a whole is bad; never throws.
    /// </summary>
    public static bool TryDecode(byte[] bytes, SettingsContents into, string fileName, out string problem)
    {
        try
        {
            ReadOnlyMemory<byte> data = bytes;
            if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
            using var doc = JsonDocument.Parse(data, readOptions);
            return TryDecode(doc.RootElement, into, fileName, out problem);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON (" + e.Message + ")";
            return false;
        }
        catch (Exception e)
        {
            problem = "unreadable contents (" + e.GetType().Name + ": " + e.Message + ")";
            return false;
        }
    }

    private static bool TryDecode(JsonElement root, SettingsContents into, string fileName, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the top level is " + root.ValueKind + ", not an object";
            return false;
        }
        bool sawFormat = false;
        int skipped = 0;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "format":
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int format) || format != Version)
                    {
                        problem = "unknown \"format\" " + Shorten(member.Value.GetRawText());
                        return false;
                    }
                    sawFormat = true;
                    break;
                case "ints":
                case "floats":
                case "strings":
                    if (member.Value.ValueKind != JsonValueKind.Object)
                    {
                        problem = "\"" + member.Name + "\" is " + member.Value.ValueKind + ", not an object";
                        return false;
                    }
                    foreach (var entry in member.Value.EnumerateObject())
                    {
                        if (!TryPut(member.Name, entry, into)) Skipped(fileName, member.Name, entry, ref skipped);
                    }
                    break;
            }
        }
        if (skipped > MaxSkipLines)
            Log.Warning("[Settings] " + fileName + ": skipped " + skipped + " entries of the wrong type in all");
        if (!sawFormat)
        {
            problem = "no \"format\" member";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool TryPut(string table, JsonProperty entry, SettingsContents into)
    {
        var value = entry.Value;
        switch (table)
        {
            case "ints":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                into.Put(entry.Name, i);
                return true;
            case "floats":
                if (value.ValueKind == JsonValueKind.Number)
                {
                    // Out-of-range numbers parse as infinity; that is not what was written.
                    if (!value.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
                    into.Put(entry.Name, f);
                    return true;
                }
                if (value.ValueKind == JsonValueKind.String)
                {
                    float special;
                    if (value.ValueEquals("NaN")) special = float.NaN;
                    else if (value.ValueEquals("Infinity")) special = float.PositiveInfinity;
                    else if (value.ValueEquals("-Infinity")) special = float.NegativeInfinity;
                    else return false;
                    into.Put(entry.Name, special);
                    return true;
                }
                return false;
            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                var text = value.GetString()!;
                // Decoding a huge table (a board of a million cells) would cost memory and frames for ever after.
                if (text.Length > MaxValueChars || (text.Length > MaxTableChars && text.StartsWith('['))) return false;
                into.Put(entry.Name, text);
                return true;
        }
    }

    private static void Skipped(string fileName, string table, JsonProperty entry, ref int skipped)
    {
        skipped++;
        if (skipped > MaxSkipLines) return;
        string why = entry.Value.ValueKind == JsonValueKind.Number
            ? "does not fit its type"
            : entry.Value.ValueKind == JsonValueKind.String ? "is too long" : "is " + entry.Value.ValueKind;
        Log.Warning("[Settings] " + fileName + ": \"" + Shorten(entry.Name) + "\" in \"" + table + "\" " + why + "; skipped");
    }

    /// <summary>Keeps log lines short whatever a damaged file holds.</summary>
    internal static string Shorten(string text) => text.Length <= 60 ? text : string.Concat(text.AsSpan(0, 60), "…");

    private static KeyValuePair<string, T>[] Sorted<T>(KeyValuePair<string, T>[] pairs)
    {
        var copy = (KeyValuePair<string, T>[])pairs.Clone();
        Array.Sort(copy, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return copy;
    }
}
