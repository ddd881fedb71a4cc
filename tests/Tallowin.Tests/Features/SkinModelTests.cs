/*
 * Checks the in-memory skin model: how a dot number picks a template, where skin lookups fall
 * back, how templates hold their colours, and how colours convert to eight-bit channels. Skins are
 * built by writing container text with SkinTestData and passing it through SkinsReader, so a fault
 * in the reader can fail these tests too. Templates and colours are constructed directly where no
 * container is needed.
 */
using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Features;

public class SkinModelTests
{
    /// <summary>
    /// Goes through the real reader, so the template positions are the ones the game would see. If
    /// the reader refused the text it would return null, and the test would stop on a null
    /// reference instead of an assertion.
    /// </summary>
    private static Skin SkinWith(int templates, int id = 0) =>
        SkinsReader.Read(SkinTestData.Container(SkinTestData.Skin(id, templates)))!.Data[0];

    [Theory]
    [InlineData(2L, 0)]
    [InlineData(4L, 1)]
    [InlineData(8L, 2)]
    [InlineData(1024L, 9)]
    [InlineData(131072L, 16)]
    [InlineData(262144L, 0)]      // past the last template: from the start again
    [InlineData(524288L, 1)]
    [InlineData(1L << 40, 5)]     // 40 - 1 = 39, 39 mod 17
    [InlineData(3L, 1)]           // log2 3 = 1.58 rounds to 2
    [InlineData(5L, 1)]           // log2 5 = 2.32 rounds to 2
    [InlineData(1L, 0)]           // below any dot number: the first template, no failure
    [InlineData(0L, 0)]
    [InlineData(-8L, 0)]
    public void A_number_finds_its_template_by_position(long number, int index)
    {
        // Seventeen templates cover 2 up to 131072, which is 2 to the power 17. The expected index
        // is (rounded log2 - 1) mod 17, so 262144 gives 17 mod 17 = 0.
        var skin = SkinWith(17);
        // Compares references, so two templates with equal colours could not be mistaken for each
        // other.
        Assert.Same(skin.TemplateItems[index], skin.GetTemplateItem(number));
    }

    [Theory]
    [InlineData(2048L, 10, 0)]
    [InlineData(4096L, 10, 1)]
    [InlineData(1024L, 10, 9)]
    [InlineData(64L, 1, 0)]
    public void Numbers_past_the_last_template_reuse_the_templates_from_the_start(long number, int templates, int index)
    {
        // The wrap follows the skin's own template count: with ten, 2048 is 2 to the power 11 and
        // 10 mod 10 = 0; with one, every number lands on index 0.
        var skin = SkinWith(templates);
        Assert.Same(skin.TemplateItems[index], skin.GetTemplateItem(number));
    }

    [Fact]
    public void Lookups_by_id_and_index_fall_back_to_the_first_skin()
    {
        // Id 5 appears twice and both skins are kept, so the third can be reached by index but not
        // by id.
        var skins = SkinsReader.Read(SkinTestData.Container(SkinTestData.Skin(5), SkinTestData.Skin(3), SkinTestData.Skin(5, templates: 1)))!;
        Assert.Equal("Test skins", skins.ObjectName);
        Assert.Equal(3, skins.Count);
        Assert.Same(skins.Data[1], skins.GetSkinById(3));
        Assert.Same(skins.Data[0], skins.GetSkinById(5));      // the first with that id
        Assert.Same(skins.Data[0], skins.GetSkinById(42));

        // Opened after the id lookups, so the counts below belong to the index lookups alone: none
        // for index 2, then one each for 3 and -1.
        using var log = new LogCapture();
        Assert.Same(skins.Data[2], skins.GetSkinByIndex(2));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Same(skins.Data[0], skins.GetSkinByIndex(3));
        Assert.Same(skins.Data[0], skins.GetSkinByIndex(-1));
        Assert.Equal(2, log.Count(LogLevel.Error));
        Assert.True(log.Any("Given skin does not exist"));
    }

    [Fact]
    public void Template_constructors_and_the_main_colour()
    {
        var colors = new[] { new ItemColor(Rgba.Black), new ItemColor(Rgba.White) };
        var full = new TemplateItem(8, Rgba.White, colors, new[] { "dotA", "dotB" });
        colors[0] = new ItemColor(Rgba.Clear);                 // the template keeps its own copy
        // The main colour is the first layer colour, still black although the caller's array now
        // begins with a clear one.
        Assert.Equal(Rgba.Black, full.MainColor);
        Assert.True(full.HasPictures);

        var copy = new TemplateItem(full);
        Assert.Equal(8, copy.Number);
        Assert.Equal(full.TextColor, copy.TextColor);
        Assert.Equal(full.GraphicColors, copy.GraphicColors);
        Assert.Equal(full.GraphicPictures, copy.GraphicPictures);

        var empty = new TemplateItem();
        Assert.Empty(empty.GraphicColors);
        Assert.False(empty.HasPictures);
        Assert.Equal(Rgba.White, empty.MainColor);             // no layers: a harmless colour, no failure
        // Null pictures are accepted and count as none.
        Assert.False(new TemplateItem(2, Rgba.White, colors, null).HasPictures);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#00804080", 0, 128, 64, 128)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    public void Shop_title_and_undo_colours_read_as_eight_bit_channels(string hex, int r, int g, int b, int a)
    {
        var c = Rgba8.FromRgba(Rgba.FromHex(hex));
        Assert.Equal(new Rgba8((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Converting to floats and back must land on the same bytes, for example 128 to 128/255
        // and back to 128.
        Assert.Equal(c, Rgba8.FromRgba(c.ToRgba()));
        // An alpha of 255 is left out of the text and the other alphas here are written, so both
        // the six-digit and the eight-digit form come back unchanged.
        Assert.Equal(hex, c.ToString());
    }

    [Fact]
    public void Eight_bit_conversion_clamps_colours_outside_the_range()
    {
        // Each channel meets a different case: 1.5 is cut to 255, -0.2 to 0, NaN becomes 0, and an
        // alpha of 2 is cut to 255.
        Assert.Equal(new Rgba8(255, 0, 0, 255), Rgba8.FromRgba(new Rgba(1.5f, -0.2f, float.NaN, 2f)));
    }

    [Fact]
    public void The_skin_reads_its_fields_from_the_container()
    {
        var skin = SkinsReader.Read(SkinTestData.Container(SkinTestData.Skin(7, picture: "bg7")))!.Data[0];
        Assert.Equal(7, skin.Id);
        Assert.Equal("Skin7", skin.Name);
        Assert.Equal("bg7", skin.BackgroundPicture);
        // The values from here on are written by SkinTestData.Skin itself, so a change to its text
        // has to be matched here.
        Assert.Equal(new Vec2(1.5f, 2f), skin.BackgroundScale);
        Assert.Equal(new Vec2(10f, -20f), skin.BackgroundOffset);
        Assert.Equal(new Rgba8(0, 128, 64, 128), skin.UIGameplayUndoColor);
        Assert.Equal(2, skin.ItemTemplate.LayerCount);
        Assert.Equal(DotLayerKind.Ring, skin.ItemTemplate.Layers[1].Kind);
        Assert.Same(skin.ItemTemplate, skin.UIItemTemplate);   // no screen style given: the board's
        Assert.Equal(StarMarkerStyle.Default, skin.ItemTemplate.Star);
    }
}
