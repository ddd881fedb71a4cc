using Tallowin.Features.Skins;
using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>The board operations the merge resolver, the power-ups and the session use; dots change only through the model.</summary>
public interface IGridEvents
{
    Vec2[,] GetGridItemPositions();
    void ItemMatchComplete(long nextNumber);
    void GenerateStartField(IntVector2 sizeGrid, Vec2 gridPadding);
    void GenerateStartField(List<long> numbersList);
    void ClearField();
    void RefreshField(IntVector2 sizeGrid, Vec2 gridPadding);
    void CheckGameOverAfterClick();
}

/// <summary>The chain input as the dots see it.</summary>
public interface IGridInputEvents
{
    void TakeItem(GridItem gridItem);
    int TakenItemsSize();
    void PlaceAllItemsTo(GridItem gridItem);
    GridItem? LastTakenItemOrNull();
    GridItem? FirstTakenItemOrNull();
    IReadOnlyList<GridItem> TakenItems { get; }
    bool IsBlockInput();
    void X2PowerUp(GridItem gridItem);
    void HammerPowerUp(GridItem gridItem);
}

public interface IGridSpawnerEvents
{
    long GenerateNextNumber();
}

/// <summary>How a dot number looks: the templates and the dot style of a skin.</summary>
public interface IDotLook
{
    Rgba TextColor(long number);
    /// <summary>Colour of graphic layer i; layer 0 is the main disc.</summary>
    Rgba LayerColor(long number, int layer);
    Rgba MainColor(long number);
    DotStyle Style { get; }
}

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
