using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Features.Skins;

/// <summary>A complete visual theme: background, interface colours and the look of every dot number.</summary>
public sealed class Skin
{
    private readonly TemplateItem[] templateItems;

    public Skin(int id, string name, int sort, string? backgroundPicture, Rgba backgroundColor,
        Vec2 backgroundScale, Vec2 backgroundOffset, Rgba uiColor, Rgba uiShopTitleColor, Rgba uiGameplayUndoColor,
        DotStyle itemTemplate, DotStyle uiItemTemplate, IEnumerable<TemplateItem> templateItems)
    {
        this.templateItems = templateItems.ToArray();
        if (this.templateItems.Length == 0) throw new ArgumentException("A skin needs at least one dot template.", nameof(templateItems));
        Id = id;
        Name = name;
        Sort = sort;
        BackgroundPicture = backgroundPicture;
        BackgroundColor = backgroundColor;
        BackgroundScale = backgroundScale;
        BackgroundOffset = backgroundOffset;
        UIColor = uiColor;
        UIShopTitleColor = Rgba8.FromRgba(uiShopTitleColor);
        UIGameplayUndoColor = Rgba8.FromRgba(uiGameplayUndoColor);
        ItemTemplate = itemTemplate;
        UIItemTemplate = uiItemTemplate;
    }

    public int Id { get; }
    /// <summary>Also the suffix of the skin's language key ("Skin" + name) and what analytics report.</summary>
    public string Name { get; }
    public int Sort { get; }
    /// <summary>Image id of the background picture, or null when the skin has none.</summary>
    public string? BackgroundPicture { get; }
    /// <summary>The window's clear colour, and the background of the skin's cell in the skins screen.</summary>
    public Rgba BackgroundColor { get; }
    public Vec2 BackgroundScale { get; }
    public Vec2 BackgroundOffset { get; }
    /// <summary>Text and icons drawn over the background.</summary>
    public Rgba UIColor { get; }
    public Rgba8 UIShopTitleColor { get; }
    public Rgba8 UIGameplayUndoColor { get; }
    /// <summary>How a board dot is built.</summary>
    public DotStyle ItemTemplate { get; }
    /// <summary>How a dot picture in the screens is built.</summary>
    public DotStyle UIItemTemplate { get; }
    /// <summary>One template per number in order 2, 4, 8, ...</summary>
    public IReadOnlyList<TemplateItem> TemplateItems => templateItems;

    /// <summary>
    /// The template of a dot number: position log2(number) - 1, rounded to the nearest whole number;
    /// numbers past the last template start again from the first.
    /// </summary>
    public TemplateItem GetTemplateItem(long number)
    {
        int k = number > 1 ? (int)Math.Round(Math.Log2(number), MidpointRounding.AwayFromZero) - 1 : 0;
        if (k < 0) k = 0;
        if (k >= templateItems.Length) k %= templateItems.Length;
        return templateItems[k];
    }

    public override string ToString() => $"{Id} {Name}";
}
