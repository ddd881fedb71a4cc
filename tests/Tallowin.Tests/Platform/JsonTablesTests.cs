/*
 * Checks the JSON form that JsonTables gives to dictionaries: an array of key/value objects. Good
 * input is compared as exact text or as a round trip through the long, int and string variants.
 * Bad input is read under a LogCapture, which must hold one error while the reader still returns a
 * table instead of throwing.
 */
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class JsonTablesTests
{
    [Fact]
    public void Tables_encode_compactly_in_insertion_order_and_read_back()
    {
        var longs = new Dictionary<string, long> { ["m5x5"] = 1200, ["m4x4"] = 0, ["big"] = long.MaxValue };
        var text = JsonTables.DictLongToJson(longs);
        Assert.Equal("[{\"key\":\"m5x5\",\"value\":1200},{\"key\":\"m4x4\",\"value\":0},{\"key\":\"big\",\"value\":9223372036854775807}]", text);
        Assert.Equal(longs, JsonTables.DictLongFromJson(text));

        // Only the round trip is checked here, so the way quotes, line breaks and Cyrillic letters
        // are escaped is left open.
        var strings = new Dictionary<string, string> { ["Desk_0_0"] = "2", ["quote\"key"] = "слово\n" };
        Assert.Equal(strings, JsonTables.DictStringFromJson(JsonTables.DictStringToJson(strings)));
        Assert.Equal("[]", JsonTables.DictLongToJson(new Dictionary<string, long>()));
        Assert.Empty(JsonTables.DictLongFromJson("[]"));
        Assert.Empty(JsonTables.DictLongFromJson(""));
    }

    /// <summary>
    /// Each row gives a text and the keys that survive, joined by commas. In the first row "x" is
    /// no integer, so reading ends at b and the valid c is lost too. The unclosed array keeps
    /// nothing, although its entry a is complete.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":\"x\"},{\"key\":\"c\",\"value\":3}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"a\",\"value\":2}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"value\":2}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":99999999999}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":1.5}]", "a")]
    [InlineData("{\"key\":\"a\"}", "")]
    [InlineData("[{\"key\":\"a\",\"value\":1}", "")]
    [InlineData("not json", "")]
    public void A_fault_stops_reading_keeps_what_came_before_and_logs_once(string text, string keptKeys)
    {
        using var log = new LogCapture();
        var table = JsonTables.DictIntFromJson(text);
        Assert.Equal(keptKeys, string.Join(",", table.Keys));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.StartsWith("Exception caught: ", log.Lines[0]);
        Assert.Contains(". Stack Trace: \n ", log.Lines[0]);
    }

    [Fact]
    public void A_numeric_text_converts_to_an_integer()
    {
        // Conversion works both ways: the text "1" reads as the integer 1, and the number 5 reads
        // as the text "5".
        const string text = "[{\"key\":\"Skin_0\",\"value\":\"1\"}]";
        Assert.Equal("1", JsonTables.DictStringFromJson(text)["Skin_0"]);
        Assert.Equal(1, JsonTables.DictIntFromJson(text)["Skin_0"]);
        Assert.Equal("5", JsonTables.DictStringFromJson("[{\"key\":\"n\",\"value\":5}]")["n"]);
    }

    [Fact]
    public void Deeply_nested_json_is_refused_without_crashing()
    {
        using var log = new LogCapture();
        // The brackets balance, so depth is the only thing wrong with this text.
        var text = new string('[', 5000) + new string(']', 5000);
        Assert.Empty(JsonTables.DictLongFromJson(text));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }
}
