using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>The chain input as the dots see it.</summary>
public interface IGridInputEvents
{
    void Press(GridItem gridItem);
    void Enter(GridItem gridItem);
    bool TakesPressOn(GridItem gridItem);
    void X2PowerUp(GridItem gridItem);
    void HammerPowerUp(GridItem gridItem);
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
