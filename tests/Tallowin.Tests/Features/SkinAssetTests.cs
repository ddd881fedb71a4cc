/*
 * Tests the packaged skins and the built-in one against fixed limits for contrast and colour
 * difference, with the measures taken from SkinColorMath. The packaged container is read once
 * through a Lazy and shared by the theories, which get their skin ids from AllSkins and turn them
 * into skins with SkinOf. One fact checks the container itself: names, ids, order, number values
 * and a silent load. The last theory repeats the dot checks on the "Contrast" skin as seen with
 * two kinds of colour blindness.
 */
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Tests.Support;
using static Tallowin.Tests.Features.SkinColorMath;

namespace Tallowin.Tests.Features;

/// <summary>The packaged skins: complete, and every dot readable and distinct. Built-in fallback included (id -1).</summary>
public class SkinAssetTests
{
    /// <summary>
    /// The contrast limits are WCAG ratios, where 4.5 is the AA level for normal text and 3 the one
    /// for graphics. The DeltaE limits are CIEDE2000 distances, a different scale, so the two kinds
    /// cannot be compared.
    /// </summary>
    private const double MinTextContrast = 4.5;
    private const double MinUiContrast = 4.5;
    private const double MinIconContrast = 3.0;
    private const double MinNeighbourDeltaE = 15;
    private const double MinBackgroundDeltaE = 12;
    private const double MinUndoDeltaE = 10;
    /// <summary>
    /// Packaged ids start at 0, so -1 cannot clash with one of them.
    /// </summary>
    private const int BuiltIn = -1;

    /// <summary>
    /// The position in this list is the skin's id, and the length sets how many ids AllSkins hands
    /// out. A new skin must be added at the same place here as in the container.
    /// </summary>
    private static readonly string[] Names =
    {
        "Classic", "Ocean", "Sunset", "Forest", "Candy", "Midnight", "Autumn", "Mint", "Lava",
        "Arctic", "Desert", "Neon", "Blossom", "Galaxy", "Coral", "Meadow", "Contrast",
    };

    /// <summary>
    /// Lazy also keeps an exception thrown by its factory, so a container that does not load fails
    /// every test that needs it with the same error.
    /// </summary>
    private static readonly Lazy<Skins> packaged = new(() =>
    {
        var text = Assets.TryReadText(SkinsManager.SKINS_RESOURCE);
        Assert.NotNull(text);
        return SkinsReader.Read(text!) ?? throw new InvalidOperationException("the packaged skins do not load");
    });

    /// <summary>
    /// Gives 18 cases: -1 for the built-in skin, then 0 to 16.
    /// </summary>
    public static TheoryData<int> AllSkins()
    {
        var data = new TheoryData<int> { BuiltIn };
        for (int id = 0; id < Names.Length; id++) data.Add(id);
        return data;
    }

    private static Skin SkinOf(int id) => id == BuiltIn ? BuiltInSkins.Classic() : packaged.Value.GetSkinById(id);

    [Fact]
    public void The_packaged_container_holds_the_seventeen_skins_in_order_and_loads_cleanly()
    {
        using var log = new LogCapture();
        // Read anew instead of through packaged, whose load may have happened before this log
        // capture began and would then leave nothing to count.
        var skins = SkinsReader.Read(Assets.TryReadText(SkinsManager.SKINS_RESOURCE)!);

        Assert.NotNull(skins);
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Warning));
        Assert.Equal(Skins.DefaultObjectName, skins!.ObjectName);
        Assert.Equal(Enumerable.Range(0, Names.Length), skins.Data.Select(s => s.Id));
        Assert.Equal(Names, skins.Data.Select(s => s.Name));
        foreach (var skin in skins.Data)
        {
            Assert.Equal(17, skin.TemplateItems.Count);
            // 2 << i doubles from 2 at i = 0 to 131072 at i = 16, the seventeen numbers that have
            // a template of their own.
            Assert.Equal(Enumerable.Range(0, 17).Select(i => 2 << i), skin.TemplateItems.Select(t => t.Number));
        }
    }

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Every_number_is_legible_on_its_dot(int id)
    {
        var skin = SkinOf(id);
        // Each template is drawn in two styles, on the board and in the interface, and their
        // layers can differ, so text that reads well in one may not in the other.
        foreach (var style in new[] { skin.ItemTemplate, skin.UIItemTemplate })
        {
            foreach (var t in skin.TemplateItems)
            {
                // Must come before the loop below, which takes GraphicColors[i] for each layer and
                // would fail with an index error instead of this message.
                Assert.True(t.GraphicColors.Count >= style.LayerCount, $"{skin} {t.Number}: a colour for every layer");
                Check(t.MainColor, "the main disc");
                // Starts at 1 because layer 0 is the main disc, already checked through MainColor.
                // Upper layers count only where they reach the text, and a see-through one is
                // first blended over the main disc to get the colour really behind the digits.
                for (int i = 1; i < style.LayerCount; i++)
                    if (LayerTouchesText(style.Layers[i], style))
                        Check(Over(t.GraphicColors[i].Color, t.MainColor), $"layer {i}");

                void Check(Rgba under, string what)
                {
                    var ratio = Contrast(t.TextColor, under);
                    Assert.True(ratio >= MinTextContrast, $"{skin} {t.Number}: text on {what} has contrast {ratio:F2}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Neighbouring_numbers_look_clearly_different_and_every_dot_stands_out_from_the_background(int id)
    {
        var skin = SkinOf(id);
        var t = skin.TemplateItems;
        for (int i = 0; i < t.Count; i++)
        {
            // The last template's neighbour is the first: numbers past it reuse the templates from the start.
            var next = t[(i + 1) % t.Count];
            // With 17 templates the last step has i = 16 and compares 131072 with 2, as (16 + 1) %
            // 17 is 0.
            var d = DeltaE2000(t[i].MainColor, next.MainColor);
            Assert.True(d >= MinNeighbourDeltaE, $"{skin}: {t[i].Number} and {next.Number} differ by only {d:F1}");
            var bg = DeltaE2000(t[i].MainColor, skin.BackgroundColor);
            Assert.True(bg >= MinBackgroundDeltaE, $"{skin}: {t[i].Number} is {bg:F1} from the background");
        }
    }

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Interface_colours_read_over_the_background(int id)
    {
        var skin = SkinOf(id);
        var bg = skin.BackgroundColor;
        var undo = skin.UIGameplayUndoColor.ToRgba();
        // Text colours need 4.5 against the background, while the undo icon needs only 3. The undo
        // button is judged by colour difference instead, as nothing has to be read from it against
        // the background.
        Assert.True(Contrast(skin.UIColor, bg) >= MinUiContrast, $"{skin}: interface colour on the background");
        Assert.True(Contrast(skin.UIShopTitleColor.ToRgba(), bg) >= MinUiContrast, $"{skin}: shop title on the skin's cell");
        // The undo icon is drawn in the interface colour on the undo button.
        Assert.True(Contrast(skin.UIColor, undo) >= MinIconContrast, $"{skin}: undo icon on its button");
        Assert.True(DeltaE2000(undo, bg) >= MinUndoDeltaE, $"{skin}: undo button against the background");
    }

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    public void The_contrast_skin_keeps_numbers_apart_without_red_and_green(string vision)
    {
        var m = vision == "protanopia" ? Protanopia : Deuteranopia;
        // The name check guards the fixed id: if the order of the skins changed, this would fail
        // instead of quietly testing another skin.
        var skin = packaged.Value.GetSkinById(16);
        Assert.Equal("Contrast", skin.Name);
        var t = skin.TemplateItems;
        // The background, the dots and the text all go through the same simulation before they are
        // compared; mixing simulated and plain colours would measure a difference nobody sees.
        var bg = Simulate(skin.BackgroundColor, m);
        for (int i = 0; i < t.Count; i++)
        {
            var seen = Simulate(t[i].MainColor, m);
            var next = Simulate(t[(i + 1) % t.Count].MainColor, m);
            var d = DeltaE2000(seen, next);
            Assert.True(d >= MinNeighbourDeltaE, $"{vision}: {t[i].Number} and its next differ by only {d:F1}");
            Assert.True(DeltaE2000(seen, bg) >= MinBackgroundDeltaE, $"{vision}: {t[i].Number} against the background");
            Assert.True(Contrast(Simulate(t[i].TextColor, m), seen) >= MinTextContrast, $"{vision}: text on {t[i].Number}");
        }
    }
}
