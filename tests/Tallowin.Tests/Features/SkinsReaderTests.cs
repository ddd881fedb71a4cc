/*
 * Pins how SkinsReader turns container text into skins and how it fails. There are two levels of
 * failure: a damaged skin is dropped with a log line while its neighbours load, and text that
 * leaves no skin at all gives null. Most texts come from SkinTestData, some then damaged by
 * replacing a piece, while the smallest valid skin is written out in full. Colour parsing is also
 * tested on its own, since a colour that cannot be read costs the whole skin.
 */
using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Tests.Support;
using static Tallowin.Tests.Features.SkinTestData;

namespace Tallowin.Tests.Features;

public class SkinsReaderTests
{
    /// <summary>
    /// The rows go from text that is not complete JSON, through JSON of the wrong shape, to a data
    /// array that is empty or holds no objects.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{ \"data\": [ { \"id\": 0 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"objectName\": \"x\" }")]
    [InlineData("{ \"data\": {} }")]
    [InlineData("{ \"data\": [] }")]
    [InlineData("{ \"data\": [ 1, \"two\", null ] }")]
    public void Text_that_is_no_usable_container_gives_nothing_and_a_log_line(string text)
    {
        using var log = new LogCapture();
        Assert.Null(SkinsReader.Read(text));
        Assert.True(log.Any("[SkinsManager] "));
    }

    /// <summary>
    /// Each row pairs a damaged skin with a word its log line must contain. The Replace calls need
    /// the exact spelling that SkinTestData writes: if that changes, Replace returns the text
    /// untouched, the skin loads, and the row fails because id 1 appears in the result.
    /// </summary>
    public static TheoryData<string, string> DamagedSkins() => new()
    {
        { Skin(1, background: "#12"), "backgroundColor" },
        { Skin(1, ui: "red"), "uiColor" },
        { Skin(1, textColor: "#GGHHII"), "textColor" },
        { Skin(1, textColor: "#-FFFFF"), "textColor" },
        { Skin(1, templates: 0), "templateItems" },
        { Skin(1).Replace("\"#FFFFFF40\"", "42"), "graphicColors" },
        { Skin(1).Replace(", \"#FFFFFF40\"", ""), "layer colours" },
        { Skin(1).Replace("\"graphicPictures\": []", "\"graphicPictures\": [\"only-one\"]"), "layer pictures" },
        { Skin(1).Replace("\"Ring\"", "\"Hexagon\""), "Hexagon" },
        { Skin(1).Replace("\"scale\": 0.8", "\"scale\": 0"), "scale" },
        { Skin(1).Replace("\"id\": 1,", "\"id\": \"one\","), "skin at index 1" },
        { Skin(1).Replace("\"name\": \"Skin1\",", ""), "no name" },
        { Skin(1).Replace("\"uiGameplayUndoColor\": \"#00804080\",", ""), "uiGameplayUndoColor" },
        { Skin(1, extra: "\"uiItemTemplate\": { \"layers\": [ { \"kind\": \"Circle\" }, { \"kind\": \"Ring\" }, { \"kind\": \"Circle\" } ] },"), "3 layers" },
    };

    [Theory]
    [MemberData(nameof(DamagedSkins))]
    public void A_damaged_skin_is_left_out_and_the_others_load(string damaged, string named)
    {
        using var log = new LogCapture();
        // The damaged skin stands between two good ones, which shows both that reading goes on
        // after a fault and that the logged index is the position in the file.
        var skins = SkinsReader.Read(Container(Skin(0), damaged, Skin(2)));

        Assert.NotNull(skins);
        Assert.Equal(new[] { 0, 2 }, skins!.Data.Select(s => s.Id));
        Assert.True(log.Any("[SkinsManager] skin at index 1 skipped"), string.Join("\n", log.Lines));
        Assert.True(log.Any(named), string.Join("\n", log.Lines));
    }

    [Fact]
    public void When_every_skin_is_damaged_there_is_no_container()
    {
        using var log = new LogCapture();
        // Both skins fail for different reasons, a short colour and no templates. The result is
        // null and not an empty container, so callers need only one check.
        Assert.Null(SkinsReader.Read(Container(Skin(0, background: "#1"), Skin(1, templates: 0))));
        Assert.True(log.Any("no usable skin"));
    }

    [Fact]
    public void Optional_fields_take_their_defaults()
    {
        // Holds only what a skin cannot do without. Sort, the background picture, scale and
        // offset, the item style, the pictures and the object name are left out.
        const string minimal = """
            { "data": [ { "id": 4, "name": "Plain", "backgroundColor": "#000000", "uiColor": "#FFFFFF",
              "uiShopTitleColor": "#FFFFFF", "uiGameplayUndoColor": "#333333",
              "templateItems": [ { "textColor": "#FFFFFF", "graphicColors": ["#FF0000", "#00FF00"] },
                                 { "textColor": "#FFFFFF", "graphicColors": ["#0000FF", "#00FF00"] } ] } ] }
            """;
        var skins = SkinsReader.Read(minimal)!;
        var skin = skins.Data[0];
        Assert.Equal(Skins.DefaultObjectName, skins.ObjectName);
        Assert.Equal(0, skin.Sort);
        Assert.Null(skin.BackgroundPicture);
        Assert.Equal(Vec2.One, skin.BackgroundScale);
        Assert.Equal(Vec2.Zero, skin.BackgroundOffset);
        // The shared default instance itself is expected, not a copy with equal values.
        Assert.Same(DotStyle.Default, skin.ItemTemplate);
        // The text gives no numbers. They follow from position, doubling from 2, so the order of
        // the templates in the file matters.
        Assert.Equal(new[] { 2, 4 }, skin.TemplateItems.Select(t => t.Number));
        Assert.Empty(skin.TemplateItems[0].GraphicPictures);
    }

    [Theory]
    [InlineData("#FF8000", true, 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800080", true, 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#000000", true, 0f, 0f, 0f, 1f)]
    [InlineData("FF8000", false, 0, 0, 0, 0)]
    [InlineData("#FF800", false, 0, 0, 0, 0)]
    [InlineData("#FF80000", false, 0, 0, 0, 0)]
    [InlineData("#FF 800", false, 0, 0, 0, 0)]
    [InlineData("#+F8000", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Colour_texts(string text, bool ok, float r, float g, float b, float a)
    {
        // Accepted texts are # with six or eight hex digits in either case, and six digits mean
        // full alpha. "#FF 800" and "#+F8000" have the right length but hold a character that is
        // no hex digit, so a length check alone would not do.
        Assert.Equal(ok, SkinsReader.TryParseColor(text, out var c));
        // The parsed colour is compared only on success; the zeros in the failing rows are
        // fillers.
        if (ok) Assert.Equal(new Rgba(r, g, b, a), c);
    }
}
