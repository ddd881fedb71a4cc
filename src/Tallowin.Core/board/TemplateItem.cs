using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>The colour of one graphic layer of a dot.</summary>
public readonly record struct ItemColor(Rgba Color);

/// <summary>The look of one dot number: the number text's colour and one colour (or picture) per layer.</summary>
public sealed class TemplateItem
{
    private static readonly ItemColor[] NoColors = Array.Empty<ItemColor>();
    private static readonly string[] NoPictures = Array.Empty<string>();

    private readonly ItemColor[] graphicColors;
    private readonly string[] graphicPictures;

    public TemplateItem()
    {
        TextColor = Rgba.White;
        graphicColors = NoColors;
        graphicPictures = NoPictures;
    }

    public TemplateItem(TemplateItem other)
        : this(other.Number, other.TextColor, other.graphicColors, other.graphicPictures) { }

    public TemplateItem(int number, Rgba textColor, IEnumerable<ItemColor> graphicColors, IEnumerable<string>? graphicPictures)
    {
        Number = number;
        TextColor = textColor;
        this.graphicColors = graphicColors.ToArray();
        this.graphicPictures = graphicPictures?.ToArray() ?? NoPictures;
    }

    /// <summary>The number the template was designed for; lookups go by position, not by this.</summary>
    public int Number { get; }
    public Rgba TextColor { get; }
    /// <summary>Layer by layer; layer 0 is the main disc.</summary>
    public IReadOnlyList<ItemColor> GraphicColors => graphicColors;
    /// <summary>Image ids (assets/Images/&lt;id&gt;.png) per layer; when not empty they replace the colours.</summary>
    public IReadOnlyList<string> GraphicPictures => graphicPictures;

    public bool HasPictures => graphicPictures.Length > 0;

    /// <summary>The colour of layer 0, used for chain lines, bursts and previews. White for a template without layers.</summary>
    public Rgba MainColor => graphicColors.Length > 0 ? graphicColors[0].Color : Rgba.White;
}
