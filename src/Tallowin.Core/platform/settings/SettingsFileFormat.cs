using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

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

    /// <summary>The file's bytes for the snapshot (a fresh encoder; the writer keeps its own).</summary>
    public static byte[] Encode(SettingsSnapshot snapshot) => new Encoder().Encode(snapshot).ToArray();

    /// <summary>
    /// Writes snapshots into one buffer it keeps, and keeps the escaped form of every text value, so
    /// a save re-escapes only the values that changed since the last one: a profile of many stored
    /// boards costs a copy, not a new encoding, and no large array per save. One thread at a time.
    /// </summary>
    internal sealed class Encoder
    {
        /// <summary>Passes a text must come through unchanged before its escaped form is kept.</summary>
        public const int KeepAfterStillPasses = 6;

        private readonly ArrayBufferWriter<byte> buffer = new(4096);
        private readonly Utf8JsonWriter writer;
        private readonly Dictionary<string, Escaped> escaped = new(StringComparer.Ordinal);
        private int pass;

        public Encoder() => writer = new Utf8JsonWriter(buffer, writeOptions);

        // A text that changed is escaped straight into the file; one that stayed the same since the
        // last pass is escaped once more and kept, so a board rewritten every move costs no copy.
        private sealed class Escaped(string value, JsonEncodedText name)
        {
            public string Value = value;
            public readonly JsonEncodedText Name = name;
            public JsonEncodedText Text;
            public bool HasText;
            public int Pass;
            // Passes in a row the value came through unchanged.
            public int Still;
        }

        private readonly List<KeyValuePair<string, int>> ints = new();
        private readonly List<KeyValuePair<string, float>> floats = new();
        private readonly List<KeyValuePair<string, string>> strings = new();

        /// <summary>The file for a full snapshot; valid until the next call. Sorts the snapshot's tables in place.</summary>
        public ReadOnlySpan<byte> Encode(SettingsSnapshot snapshot)
        {
            if (!snapshot.Full) throw new ArgumentException("a snapshot of changes only is not a whole file", nameof(snapshot));
            return Encode(snapshot.Ints, snapshot.Floats, snapshot.Strings);
        }

        /// <summary>The file for these values; valid until the next call.</summary>
        public ReadOnlySpan<byte> Encode(SettingsContents values)
        {
            Fill(ints, values.Ints);
            Fill(floats, values.Floats);
            Fill(strings, values.Strings);
            return Encode(CollectionsMarshal.AsSpan(ints), CollectionsMarshal.AsSpan(floats), CollectionsMarshal.AsSpan(strings));
        }

        private static void Fill<T>(List<KeyValuePair<string, T>> into, Dictionary<string, T> from)
        {
            into.Clear();
            foreach (var pair in from) into.Add(pair);
        }

        private ReadOnlySpan<byte> Encode(Span<KeyValuePair<string, int>> intPairs, Span<KeyValuePair<string, float>> floatPairs,
            Span<KeyValuePair<string, string>> stringPairs)
        {
            pass++;
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
            var w = writer;
            try
            {
                w.WriteStartObject();
                w.WriteNumber("format", Version);

                w.WriteStartObject("ints");
                intPairs.Sort(ByKey<int>.Instance);
                foreach (var pair in intPairs) w.WriteNumber(pair.Key, pair.Value);
                w.WriteEndObject();

                w.WriteStartObject("floats");
                floatPairs.Sort(ByKey<float>.Instance);
                foreach (var pair in floatPairs)
                {
                    if (float.IsFinite(pair.Value)) w.WriteNumber(pair.Key, pair.Value);
                    else w.WriteString(pair.Key, float.IsNaN(pair.Value) ? "NaN" : pair.Value > 0 ? "Infinity" : "-Infinity");
                }
                w.WriteEndObject();

                w.WriteStartObject("strings");
                stringPairs.Sort(ByKey<string>.Instance);
                foreach (var pair in stringPairs)
                {
                    var e = Escape(pair.Key, pair.Value);
                    if (e.HasText) w.WriteString(e.Name, e.Text);
                    else w.WriteString(e.Name, pair.Value);
                }
                w.WriteEndObject();

                w.WriteEndObject();
                w.Flush();
            }
            catch
            {
                // A half-written document must not leak into the next one.
                escaped.Clear();
                throw;
            }
            buffer.Write("\n"u8);
            // Keys that are gone (deleted, or of another type now) leave the cache.
            if (escaped.Count > stringPairs.Length)
                foreach (var pair in escaped)
                    if (pair.Value.Pass != pass) escaped.Remove(pair.Key);
            return buffer.WrittenSpan;
        }

        private Escaped Escape(string key, string value)
        {
            if (escaped.TryGetValue(key, out var e))
            {
                if (!ReferenceEquals(e.Value, value) && !string.Equals(e.Value, value, StringComparison.Ordinal))
                {
                    e.Value = value;
                    e.HasText = false;
                    e.Text = default;
                    e.Still = 0;
                }
                // Kept only once it held still over several passes: a move saves more than once
                // (the board, the score, a star paid a moment later), and a board escaped between
                // two of its own moves would be a copy thrown away at the next.
                else if (!e.HasText && ++e.Still >= KeepAfterStillPasses)
                {
                    e.Text = JsonEncodedText.Encode(value, writeOptions.Encoder);
                    e.HasText = true;
                }
            }
            else
            {
                e = new Escaped(value, JsonEncodedText.Encode(key, writeOptions.Encoder));
                escaped[key] = e;
            }
            e.Pass = pass;
            return e;
        }
    }

    private sealed class ByKey<T> : IComparer<KeyValuePair<string, T>>
    {
        public static readonly ByKey<T> Instance = new();
        public int Compare(KeyValuePair<string, T> a, KeyValuePair<string, T> b) => string.CompareOrdinal(a.Key, b.Key);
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

    /// <summary>Puts one entry of a table in its type; false when it is of the wrong kind or too long.</summary>
    internal static bool TryPut(string table, JsonProperty entry, SettingsContents into)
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
}
