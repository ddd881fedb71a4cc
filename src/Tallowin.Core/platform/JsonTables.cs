using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform;

/// <summary>
/// The stored form of a text-keyed table: a compact JSON array of {"key", "value"} objects. Stored data
/// relies on this format: change nothing in it.
/// </summary>
public static class JsonTables
{
    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string DictStringToJson(IEnumerable<KeyValuePair<string, string>> table) =>
        TryEncodePlain(table, out var text) ? text : Encode(table, static (w, v) => w.WriteStringValue(v));

    public static string DictIntToJson(IEnumerable<KeyValuePair<string, int>> table) =>
        TryEncodePlain(table, static v => v, out var text) ? text : Encode(table, static (w, v) => w.WriteNumberValue(v));

    public static string DictLongToJson(IEnumerable<KeyValuePair<string, long>> table) =>
        TryEncodePlain(table, static v => v, out var text) ? text : Encode(table, static (w, v) => w.WriteNumberValue(v));

    public static Dictionary<string, string> DictStringFromJson(string text) => Decode(text, static s => s);

    public static Dictionary<string, int> DictIntFromJson(string text) =>
        Decode(text, static s => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    public static Dictionary<string, long> DictLongFromJson(string text) =>
        Decode(text, static s => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    // A board is saved after every move: tables whose texts need no escaping (all the game writes)
    // are written straight into a reused buffer, one string in all. Anything else goes through the
    // JSON writer, which gives the same text.
    [ThreadStatic] private static char[]? scratch;

    private static bool TryEncodePlain(IEnumerable<KeyValuePair<string, string>> table, out string text)
    {
        var buffer = new CharBuffer(scratch ??= new char[4096]);
        buffer.Add('[');
        bool first = true;
        foreach (var kv in table)
        {
            if (!IsPlain(kv.Key) || !IsPlain(kv.Value)) { text = ""; return false; }
            if (!first) buffer.Add(',');
            first = false;
            buffer.Add("{\"key\":\"");
            buffer.Add(kv.Key);
            buffer.Add("\",\"value\":\"");
            buffer.Add(kv.Value);
            buffer.Add("\"}");
        }
        buffer.Add(']');
        scratch = buffer.Chars;
        text = buffer.ToString();
        return true;
    }

    private static bool TryEncodePlain<T>(IEnumerable<KeyValuePair<string, T>> table, Func<T, long> number, out string text)
    {
        var buffer = new CharBuffer(scratch ??= new char[4096]);
        buffer.Add('[');
        bool first = true;
        foreach (var kv in table)
        {
            if (!IsPlain(kv.Key)) { text = ""; return false; }
            if (!first) buffer.Add(',');
            first = false;
            buffer.Add("{\"key\":\"");
            buffer.Add(kv.Key);
            buffer.Add("\",\"value\":");
            buffer.Add(number(kv.Value));
            buffer.Add('}');
        }
        buffer.Add(']');
        scratch = buffer.Chars;
        text = buffer.ToString();
        return true;
    }

    /// <summary>
    /// Characters the JSON writer leaves as they are: letters and digits (Latin and Russian) and a
    /// few marks. Anything else takes the writer's path.
    /// </summary>
    internal static bool IsPlain(string text)
    {
        foreach (char c in text)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ' or ':' or ',' || c is >= '\u0410' and <= '\u044F' || c is '\u0401' or '\u0451')
                continue;
            return false;
        }
        return true;
    }

    private struct CharBuffer(char[] chars)
    {
        public char[] Chars = chars;
        private int length;

        public void Add(char c)
        {
            if (length == Chars.Length) Grow(1);
            Chars[length++] = c;
        }

        public void Add(string text)
        {
            if (length + text.Length > Chars.Length) Grow(text.Length);
            text.CopyTo(0, Chars, length, text.Length);
            length += text.Length;
        }

        public void Add(long number)
        {
            if (length + 20 > Chars.Length) Grow(20);
            number.TryFormat(Chars.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        private void Grow(int more) => Array.Resize(ref Chars, Math.Max(Chars.Length * 2, length + more));

        public override readonly string ToString() => new(Chars, 0, length);
    }

    private static string Encode<T>(IEnumerable<KeyValuePair<string, T>> table, Action<Utf8JsonWriter, T> writeValue)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartArray();
            foreach (var kv in table)
            {
                w.WriteStartObject();
                w.WriteString("key", kv.Key);
                w.WritePropertyName("value");
                writeValue(w, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads entries until the first fault; what was read before it is kept and the fault logged.</summary>
    private static Dictionary<string, T> Decode<T>(string text, Func<string, T> convert)
    {
        var table = new Dictionary<string, T>();
        if (string.IsNullOrEmpty(text)) return table;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            // Walked in order: indexing an array element by element is quadratic in its length.
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var key = AsText(item.GetProperty("key"));
                var value = convert(AsText(item.GetProperty("value")));
                if (!table.TryAdd(key, value))
                    throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Exception caught: {0}. Stack Trace: \n {1}", e.Message, e.StackTrace));
        }
        return table;
    }

    private static string AsText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => throw new FormatException($"Expected a text or a number, found {e.ValueKind}"),
    };
}

/// <summary>A store whose own save also saves what others hooked onto it.</summary>
public interface IOwnedSaves
{
    event Action? SaveOwned;
}
