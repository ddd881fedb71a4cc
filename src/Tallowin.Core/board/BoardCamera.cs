using Tallowin.Platform;
using Tallowin.Platform.Loop;

namespace Tallowin.Board;

/// <summary>
/// Places the board (in board units, y up) on the portrait canvas (y down): every board size fills
/// the board area between the heads-up display above and the power-ups below: as wide as it can be,
/// and no taller than the area, so a tall board keeps clear of both.
/// </summary>
public static class BoardCamera
{
    public static readonly Vec2 BoardCentre = new(540f, 1045f);
    public const float BoardWidth = 960f;
    /// <summary>From under the next-number preview to over the power-ups.</summary>
    public const float BoardHeight = 1000f;
    private const float Pitch = 3f;
    private const float Margin = 0.5f;
    /// <summary>Room around the board's width for the dots' shadows and the chain's glow, in canvas units.</summary>
    private const float ClipMargin = 20f;

    public static float UnitsToPixels(IntVector2 size)
    {
        float width = (size.x - 1) * Pitch + GridItem.Diameter + Margin;
        float height = (size.y - 1) * Pitch + GridItem.Diameter + Margin;
        return Math.Min(BoardWidth / width, BoardHeight / height);
    }

    public static void Apply(Node boardRoot, IntVector2 size, Vec2 gridPadding)
    {
        float k = UnitsToPixels(size);
        var centre = new Vec2((size.x - 1) * Pitch / 2f + gridPadding.x, (size.y - 1) * Pitch / 2f + gridPadding.y);
        // The canvas root's origin is its centre.
        var canvasCentre = new Vec2(Engine.CanvasWidth / 2f, Engine.CanvasHeight / 2f);
        boardRoot.Position = new Vec2(BoardCentre.x - centre.x * k, BoardCentre.y + centre.y * k) - canvasCentre;
        boardRoot.Scale = new Vec2(k, -k);
        // Dots dropping in from above stay under the preview; the glow round a dot and the bursts
        // may spill past the sides and the bottom, as far as a dot is wide.
        float half = (BoardWidth / 2f + ClipMargin) / k;
        float spill = GridItem.Diameter;
        boardRoot.Clip = new Rect(centre.x - half - spill, centre.y - half - spill, 2f * (half + spill), 2f * half + spill);
    }
}
