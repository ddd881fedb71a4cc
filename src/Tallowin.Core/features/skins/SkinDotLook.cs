using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Features.Skins;

/// <summary>The look of dots in one skin.</summary>
public sealed class SkinDotLook(Skin skin) : IDotLook
{
    public Skin Skin { get; } = skin;
    public DotStyle Style => Skin.ItemTemplate;
    public Rgba TextColor(long number) => Skin.GetTemplateItem(number).TextColor;
    public Rgba MainColor(long number) => Skin.GetTemplateItem(number).MainColor;

    public Rgba LayerColor(long number, int layer)
    {
        var colors = Skin.GetTemplateItem(number).GraphicColors;
        return colors.Count == 0 ? Rgba.White : colors[Math.Min(layer, colors.Count - 1)].Color;
    }

    /// <summary>The built-in look, for a game whose skins asset could not be read and for tests.</summary>
    public static SkinDotLook Fallback() => new(BuiltInSkins.Classic());
}
