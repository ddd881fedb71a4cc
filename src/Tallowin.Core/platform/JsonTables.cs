using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tallowin.Platform;

/// <summary>
/// The stored form of a text-keyed table: a compact JSON array of {"key", "value"} objects. Stored data
/// relies on this format: change nothing in it.
/// </summary>
public static class JsonTables
{
    private static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string DictStringToJson(IEnumerable<KeyValuePair<string, string>> table) =>
        Encode(table, static (w, v) => w.WriteStringValue(v));

    public static string DictIntToJson(IEnumerable<KeyValuePair<string, int>> table) =>
        Encode(table, static (w, v) => w.WriteNumberValue(v));

    public static string DictLongToJson(IEnumerable<KeyValuePair<string, long>> table) =>
        Encode(table, static (w, v) => w.WriteNumberValue(v));

    public static Dictionary<string, string> DictStringFromJson(string text) => Decode(text, static s => s);

    public static Dictionary<string, int> DictIntFromJson(string text) =>
        Decode(text, static s => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    public static Dictionary<string, long> DictLongFromJson(string text) =>
        Decode(text, static s => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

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
