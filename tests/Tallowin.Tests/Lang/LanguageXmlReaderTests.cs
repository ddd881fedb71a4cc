/*
 * Pins down which texts LanguageXmlReader takes from a file and what it does with faulty input.
 * Each test writes a file through the fixture, reads it by path, flattens the table to one string
 * and checks the logged errors. A missing file gives null, while a broken one gives a table with
 * whatever was complete before the fault.
 */
using Tallowin.Lang;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Lang;

[Collection(AloneCollection.Name)]
public class LanguageXmlReaderTests : IDisposable
{
    private readonly LangFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static string Flatten(Dictionary<string, string>? table) =>
        table == null ? "<none>" : string.Join("|", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    public static TheoryData<string, string> Documents => new()
    {
        { "<t key=\"A\">Apple</t><t key=\"B\">Banana</t>", "A=Apple|B=Banana" },
        // A lone empty tag adds nothing and must not hand its key to the root's end tag.
        { "<t key=\"A\">Apple</t><t key=\"Gone\"/>", "A=Apple" },
        { "<t key=\"Gone\" />", "" },
        // An open and a close tag with nothing between is an empty text, not a missing one.
        { "<t key=\"Blank\"></t>", "Blank=" },
        { "<t>no key</t><t key=\"\">empty key</t><t key=\"A\">Apple</t>", "A=Apple" },
        { "<t key=\"A\"><![CDATA[hidden]]></t>", "A=" },
        { "<t key=\"A\">Apple<!-- note --></t><!-- <t key=\"B\">x</t> -->", "A=Apple" },
        { "<t key=\"A\">  </t>", "A=" },
        // One level of escaping is removed here; the second is left for the lookup.
        { "<t key=\"A\">Terms &amp;amp; Conditions &amp;lt;b&amp;gt;</t>", "A=Terms &amp; Conditions &lt;b&gt;" },
        { "<t key=\"A\">Tom &amp; Jerry</t>", "A=Tom & Jerry" },
        // Stray text between elements belongs to no key.
        { "stray<t key=\"A\"></t>", "A=" },
        { "<t key=\"Кнопка\">Играть ⭐ {0}</t>", "Кнопка=Играть ⭐ {0}" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Reads_one_text_per_keyed_element(string body, string expected)
    {
        fx.WriteLanguage("Fixture", body);

        var table = LanguageXmlReader.Read("Lang/Fixture");

        Assert.Equal(expected, Flatten(table));
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Duplicate_key_stops_the_reading_and_keeps_what_came_before()
    {
        // A and B are stored, the second A logs the error and ends the reading, so C is never
        // reached and the first value of A stands.
        fx.WriteLanguage("Fixture", "<t key=\"A\">first</t><t key=\"B\">b</t><t key=\"A\">second</t><t key=\"C\">c</t>");

        var table = LanguageXmlReader.Read("Lang/Fixture");

        Assert.Equal("A=first|B=b", Flatten(table));
        Assert.Equal(new[] { "Key A already exists in string dictionary!" }, fx.Errors);
    }

    /// <summary>
    /// A text enters the table only once its end tag has been read. In the second row C is still
    /// open when the file ends, and in the third the wrong end tag stops the reading before Apple
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData("<t key=\"A\">Apple</t><t key=\"B\">Bro<ken</t><t key=\"C\">c</t>", "A=Apple")]
    [InlineData("<t key=\"A\">Apple</t><t key=\"B\">Banana</t><t key=\"C\">cut off", "A=Apple|B=Banana")]
    [InlineData("<t key=\"A\">Apple</u>", "")]
    public void Malformed_file_keeps_the_texts_before_the_fault(string body, string expected)
    {
        // Written raw and without the root's end tag, since the body has to break the document by
        // itself.
        fx.WriteRaw("Lang/Fixture.xml", "<Strings>" + body);

        var table = LanguageXmlReader.Read("Lang/Fixture");

        Assert.Equal(expected, Flatten(table));
        var error = Assert.Single(fx.Errors);
        Assert.StartsWith("[LangManager] ", error);
    }

    [Fact]
    public void Document_type_declarations_are_refused_rather_than_expanded()
    {
        // The declaration comes before the root element, so the refusal happens before any key is
        // read. The result is an empty table with one error, not null.
        fx.WriteRaw("Lang/Fixture.xml",
            "<?xml version=\"1.0\"?><!DOCTYPE Strings [<!ENTITY x \"boom\">]><Strings><t key=\"A\">&x;</t></Strings>");

        var table = LanguageXmlReader.Read("Lang/Fixture");

        Assert.Equal("", Flatten(table));
        Assert.StartsWith("[LangManager] ", Assert.Single(fx.Errors));
    }

    [Fact]
    public void Missing_file_gives_no_table_and_names_the_path()
    {
        var table = LanguageXmlReader.Read("Lang/Klingon");

        Assert.Null(table);
        Assert.Equal(new[] { "File not found at path Lang/Klingon" }, fx.Errors);
    }

    [Fact]
    public void Accepts_a_path_with_the_extension_or_an_absolute_one()
    {
        // The returned path is used below as the absolute form; both reads must find the file that
        // the other tests name without its extension.
        var full = fx.WriteLanguage("Fixture", "<t key=\"A\">Apple</t>");

        Assert.Equal("A=Apple", Flatten(LanguageXmlReader.Read("Lang/Fixture.xml")));
        Assert.Equal("A=Apple", Flatten(LanguageXmlReader.Read(full)));
    }
}
