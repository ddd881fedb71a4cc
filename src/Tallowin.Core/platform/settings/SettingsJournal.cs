using System.Buffers;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// The changes made since the settings file was last written whole, kept in "settings.json.journal"
/// beside it, so that a move's save of a large profile writes a few kilobytes and not the whole file.
/// One line of text a line:
/// <code>
/// tallowin-journal 1 &lt;length of settings.json&gt; &lt;SHA-256 of settings.json, 64 hex digits&gt;
/// &lt;first 16 hex digits of the SHA-256 of the JSON&gt; {"ints":{...},"floats":{...},"strings":{...},"deleted":[...]}
/// ...
/// </code>
/// The first line ties the journal to the one file it follows: a journal left beside another file (the
/// file was written whole and the journal not yet removed) is stale and ignored. Every other line is one
/// save: the new values of the keys it changed, with the same types and checks as the file, and the
/// keys it deleted. A last line without its newline or its checksum is a save cut short by a crash and
/// is ignored; a damaged line before the last one ends the replay there (the later saves built on it).
/// </summary>
internal static class SettingsJournal
{
    public const string Suffix = ".journal";

    /// <summary>A smaller file is cheap to write whole; only a larger one gets a journal.</summary>
    public const int MinFileBytes = 64 * 1024;

    public const int HashChars = 16;

    private static ReadOnlySpan<byte> Magic => "tallowin-journal 1 "u8;

    private static readonly JsonWriterOptions writeOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 8 };

    public enum Outcome
    {
        /// <summary>Every line was read and applied (there may be none).</summary>
        Read,
        /// <summary>The last line was cut short; the ones before it were applied.</summary>
        TornTail,
        /// <summary>The journal follows another file; nothing was applied.</summary>
        Stale,
        /// <summary>A line that is not the last one is damaged; the ones before it were applied.</summary>
        Damaged,
    }

    /// <summary>The first line for a file with these bytes.</summary>
    public static byte[] Header(ReadOnlySpan<byte> file)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(file, hash);
        var text = System.Text.Encoding.ASCII.GetBytes(
            file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Convert.ToHexStringLower(hash) + "\n");
        var header = new byte[Magic.Length + text.Length];
        Magic.CopyTo(header);
        text.CopyTo(header.AsSpan(Magic.Length));
        return header;
    }

    /// <summary>
    /// Writes one line (checksum, space, the JSON of the keys and their values in <paramref name="values"/>,
    /// newline) into <paramref name="line"/>; a key in no table is written as deleted.
    /// </summary>
    public static void WriteRecord(ArrayBufferWriter<byte> line, ArrayBufferWriter<byte> json, Utf8JsonWriter writer,
        HashSet<string> keys, SettingsContents values)
    {
        json.ResetWrittenCount();
        writer.Reset(json);
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        foreach (var key in keys)
            if (values.Ints.TryGetValue(key, out int i)) writer.WriteNumber(key, i);
        writer.WriteEndObject();
        writer.WriteStartObject("floats");
        foreach (var key in keys)
            if (values.Floats.TryGetValue(key, out float f))
            {
                if (float.IsFinite(f)) writer.WriteNumber(key, f);
                else writer.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var key in keys)
            if (values.Strings.TryGetValue(key, out var s)) writer.WriteString(key, s);
        writer.WriteEndObject();
        writer.WriteStartArray("deleted");
        foreach (var key in keys)
            if (!values.Ints.ContainsKey(key) && !values.Floats.ContainsKey(key) && !values.Strings.ContainsKey(key)) writer.WriteStringValue(key);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();

        line.ResetWrittenCount();
        WriteHash(json.WrittenSpan, line.GetSpan(HashChars));
        line.Advance(HashChars);
        line.Write(" "u8);
        line.Write(json.WrittenSpan);
        line.Write("\n"u8);
    }

    public static Utf8JsonWriter NewWriter(ArrayBufferWriter<byte> into) => new(into, writeOptions);

    private static void WriteHash(ReadOnlySpan<byte> data, Span<byte> into)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(data, hash);
        const string hex = "0123456789abcdef";
        for (int i = 0; i < HashChars / 2; i++)
        {
            into[2 * i] = (byte)hex[hash[i] >> 4];
            into[2 * i + 1] = (byte)hex[hash[i] & 15];
        }
    }

    /// <summary>
    /// Applies the journal's saves, in order, to the values read from <paramref name="file"/>.
    /// <paramref name="records"/> is how many were applied. Never throws.
    /// </summary>
    public static Outcome Replay(ReadOnlySpan<byte> journal, ReadOnlySpan<byte> file, SettingsContents into, out int records, out string problem)
    {
        records = 0;
        int end = journal.IndexOf((byte)'\n');
        if (end < 0)
        {
            // Cut short while it was being started: no save was in it yet.
            problem = "its first line is cut short";
            return Outcome.TornTail;
        }
        if (!journal[..(end + 1)].SequenceEqual(Header(file)))
        {
            problem = journal.StartsWith(Magic) ? "it follows another settings file" : "its first line is not a journal's";
            return journal.StartsWith(Magic) ? Outcome.Stale : Outcome.Damaged;
        }
        int pos = end + 1;
        var change = new SettingsContents();
        var deleted = new List<string>();
        Span<byte> hash = stackalloc byte[HashChars];
        while (pos < journal.Length)
        {
            var rest = journal[pos..];
            int nl = rest.IndexOf((byte)'\n');
            var line = nl < 0 ? rest : rest[..nl];
            bool last = nl < 0 || pos + nl + 1 == journal.Length;
            string why = "";
            bool good = nl >= 0 && line.Length > HashChars + 1 && line[HashChars] == (byte)' ';
            if (good)
            {
                var json = line[(HashChars + 1)..];
                WriteHash(json, hash);
                good = hash.SequenceEqual(line[..HashChars]);
                if (!good) why = "its checksum does not match";
                else
                {
                    change.Ints.Clear();
                    change.Floats.Clear();
                    change.Strings.Clear();
                    deleted.Clear();
                    good = TryDecodeRecord(json, change, deleted, out why);
                }
            }
            else why = nl < 0 ? "it has no end" : "it is not a record";
            if (!good)
            {
                problem = "save " + (records + 1) + " " + why;
                return last ? Outcome.TornTail : Outcome.Damaged;
            }
            foreach (var key in deleted) into.Remove(key);
            foreach (var pair in change.Ints) into.Put(pair.Key, pair.Value);
            foreach (var pair in change.Floats) into.Put(pair.Key, pair.Value);
            foreach (var pair in change.Strings) into.Put(pair.Key, pair.Value);
            records++;
            pos += nl + 1;
        }
        problem = "";
        return Outcome.Read;
    }

    private static bool TryDecodeRecord(ReadOnlySpan<byte> json, SettingsContents change, List<string> deleted, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), readOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "is not an object";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "ints":
                    case "floats":
                    case "strings":
                        if (member.Value.ValueKind != JsonValueKind.Object)
                        {
                            problem = "has \"" + member.Name + "\" of the wrong kind";
                            return false;
                        }
                        foreach (var entry in member.Value.EnumerateObject())
                            if (!SettingsFileFormat.TryPut(member.Name, entry, change))
                                Log.Warning("[Settings] the journal's \"" + SettingsFileFormat.Shorten(entry.Name) + "\" in \"" + member.Name + "\" does not read; skipped");
                        break;
                    case "deleted":
                        if (member.Value.ValueKind != JsonValueKind.Array)
                        {
                            problem = "has \"deleted\" of the wrong kind";
                            return false;
                        }
                        foreach (var key in member.Value.EnumerateArray())
                            if (key.ValueKind == JsonValueKind.String) deleted.Add(key.GetString()!);
                        break;
                }
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON (" + e.Message + ")";
            return false;
        }
    }
}
