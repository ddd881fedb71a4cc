/*
 * Builds a complete skin from constants in code, reading no file or asset. Classic() joins two dot
 * styles, a template row per dot number and the interface colours into a Skin, and Container()
 * wraps that one skin in a Skins.
 */
using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Features.Skins;

/// <summary>
/// The skin the game falls back to when the packaged skins cannot be read: the Classic look, kept
/// in code so a damaged install stays playable.
/// </summary>
public static class BuiltInSkins
{
    public static Skin Classic()
    {
        var style = new DotStyle(
            new[] { new DotLayer(DotLayerKind.Circle, 1f), new DotLayer(DotLayerKind.Ring, 0.84f, 0.035f) }, shadow: 0.18f);
        // Same layers without the shadow; it becomes the skin's UIItemTemplate, while the shadowed
        // style is for board dots.
        var flat = new DotStyle(style.Layers, shadow: 0f);
        // Keep the rows in doubling order: Skin.GetTemplateItem picks by position, log2(number) -
        // 1, so 8 takes index 2 and 131072 index 16. 262144 gives 17, which wraps over the 17 rows
        // to the look of 2.
        var templates = new[]
        {
            T(2, "#2E2A27", "#F9DD73", "#E2C65B"),
            T(4, "#2E2A27", "#F99532", "#E17F08"),
            T(8, "#FFFFFF", "#D02C2A", "#E94740"),
            T(16, "#2E2A27", "#F89DC9", "#E087B2"),
            T(32, "#FFFFFF", "#7D3AB7", "#9251CF"),
            T(64, "#2E2A27", "#6BCBF7", "#53B4DF"),
            T(128, "#FFFFFF", "#2256BB", "#366BD3"),
            T(256, "#2E2A27", "#68E4C6", "#4ECDB0"),
            T(512, "#FFFFFF", "#017F31", "#2A9446"),
            T(1024, "#2E2A27", "#CAE758", "#B3D03D"),
            T(2048, "#FFFFFF", "#B10B69", "#CA2F7D"),
            T(4096, "#2E2A27", "#F9B73F", "#E1A01D"),
            T(8192, "#FFFFFF", "#3C3990", "#4E4DA6"),
            T(16384, "#2E2A27", "#A1E4AE", "#8BCD99"),
            T(32768, "#FFFFFF", "#AC172B", "#C5353E"),
            T(65536, "#2E2A27", "#C2B1F8", "#AC9BE0"),
            T(131072, "#FFFFFF", "#034A5B", "#205E6F"),
        };
        // With a null picture, GameSkins.Apply shrinks the background image away, leaving the
        // clear colour.
        return new Skin(0, "Classic", 0, null, Rgba.FromHex("#F4F0E7"), Vec2.One, Vec2.Zero,
            Rgba.FromHex("#4A4440"), Rgba.FromHex("#8F3126"), Rgba.FromHex("#F5CB70"), style, flat, templates);
    }

    public static Skins Container() => new(new[] { Classic() });

    private static TemplateItem T(int number, string text, string main, string ring) =>
        new(number, Rgba.FromHex(text), new[] { new ItemColor(Rgba.FromHex(main)), new ItemColor(Rgba.FromHex(ring)) }, null);
}
