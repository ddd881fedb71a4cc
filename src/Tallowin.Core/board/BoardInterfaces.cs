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
    void Press(GridItem gridItem);
    void Enter(GridItem gridItem);
    bool TakesPressOn(GridItem gridItem);
    void TakeItem(GridItem gridItem);
    int TakenItemsSize();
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
