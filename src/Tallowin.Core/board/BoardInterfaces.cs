using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>The board operations the merge resolver and the power-ups use.</summary>
public interface IGridEvents
{
    Vec2[,] GetGridItemPositions();
    void RemoveItem(GridItem gridItem);
    void RemoveItem(GridItem takenGridItem, GridItem removeGridItem);
    void CheckAllItemsInColumnsHaveGround(List<int> needToCheckColumns);
    void ItemMatchComplete(long nextNumber, List<int> needToCheckColumns);
    void ConvertItem(GridItem gridItem);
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

/// <summary>How a dot number looks in the current skin.</summary>
public interface IDotLook
{
    Rgba TextColor(long number);
    /// <summary>Colour of graphic layer i; layer 0 is the main disc.</summary>
    Rgba LayerColor(long number, int layer);
    Rgba MainColor(long number);
    int LayerCount { get; }
    /// <summary>Diameter of layer i relative to the dot.</summary>
    float LayerScale(int layer);
    /// <summary>Ring thickness of layer i relative to the dot, or 0 for a filled disc.</summary>
    float LayerRing(int layer);
}

/// <summary>A plain look used when no skin is loaded (tests, a broken asset).</summary>
public sealed class PlainDotLook : IDotLook
{
    private static readonly Rgba[] Palette =
    {
        Rgba.FromHex("#F5B041"), Rgba.FromHex("#EB6E4B"), Rgba.FromHex("#E84A7F"), Rgba.FromHex("#9B59B6"),
        Rgba.FromHex("#5468D4"), Rgba.FromHex("#2E9BD6"), Rgba.FromHex("#1ABC9C"), Rgba.FromHex("#58B947"),
    };

    public Rgba TextColor(long number) => Rgba.White;
    public Rgba LayerColor(long number, int layer) => layer == 0 ? MainColor(number) : new Rgba(1, 1, 1, 0.18f);
    public Rgba MainColor(long number)
    {
        int k = Math.Max(0, (int)Math.Round(Math.Log2(Math.Max(2, number))) - 1);
        return Palette[k % Palette.Length];
    }
    public int LayerCount => 2;
    public float LayerScale(int layer) => layer == 0 ? 1f : 0.82f;
    public float LayerRing(int layer) => layer == 0 ? 0f : 0.05f;
}
