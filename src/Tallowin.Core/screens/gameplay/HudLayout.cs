using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;

namespace Tallowin.Screens.Gameplay;

/// <summary>Where a part of the board's screen goes when the canvas is landscape.</summary>
public enum HudSpot
{
    /// <summary>Stays in the top-left corner (the pause button).</summary>
    Corner,
    /// <summary>The strip over the board (the next-number preview).</summary>
    AboveBoard,
    /// <summary>The board itself: as tall as the canvas allows, in the middle.</summary>
    Board,
    // The left column, top to bottom: the run's figures and the stars.
    Score, Stars, Quest, Gift, Missions,
    // The right column: undo over the power-ups (or the clock, or a level's goal), and the moves left above them.
    Undo, Tools, Moves,
}

/// <summary>
/// A holder the size of the portrait canvas around one part of the board's screen. The part keeps
/// its portrait place inside it (and its own animations); in a landscape canvas the holder is
/// moved and scaled so that the part lands in its <see cref="HudSpot"/>.
/// </summary>
public sealed class HudPlace : Node
{
    public HudPlace(Node element, HudSpot spot, Vec2 design, float width) : base(element.Name + "Place")
    {
        Element = element;
        Spot = spot;
        Design = design;
        Width = width;
        Size = CanvasShape.Portrait;
        Add(element);
    }

    public Node Element { get; }
    public HudSpot Spot { get; }
    /// <summary>The part's middle in the portrait canvas, from the canvas's centre.</summary>
    public Vec2 Design { get; }
    /// <summary>How wide the part is, for fitting it to a column.</summary>
    public float Width { get; }

    internal void Put(Vec2 target, float scale)
    {
        Scale = new Vec2(scale, scale);
        Position = new Vec2(target.x - Design.x * scale, target.y - Design.y * scale);
    }

    internal void Home()
    {
        Scale = Vec2.One;
        Position = Vec2.Zero;
    }
}

/// <summary>
/// The two arrangements of the board's screen. Portrait: every part where it was designed.
/// Landscape: the board fills the height in the middle, the score, best and stars stand in a
/// column on the left, undo and the power-ups on the right, each part scaled to its column.
/// </summary>
public sealed class HudLayout
{
    /// <summary>The portrait board area (see the board camera): its middle from the canvas centre, and height.</summary>
    private static readonly Vec2 PortraitBoardMiddle = BoardCamera.BoardCentre - new Vec2(Engine.CanvasWidth / 2f, Engine.CanvasHeight / 2f);
    private const float PortraitBoardHeight = BoardCamera.BoardHeight;
    private const float TopStrip = 250f;
    private const float BottomGap = 40f;
    private const float MaxBoard = 1500f;
    private const float MinColumn = 520f;
    private const float MaxPartScale = 1.35f;
    private const float MinPartScale = 0.45f;

    private readonly List<HudPlace> places = new();

    public IReadOnlyList<HudPlace> Places => places;

    /// <summary>Wraps a part in a holder (add the holder where the part would have gone).</summary>
    /// <param name="width">The part's width in the portrait canvas, for fitting it to a column.</param>
    public HudPlace Place(Node element, HudSpot spot, float width)
    {
        // The part's middle as the portrait canvas places it.
        var p = CanvasShape.Portrait;
        var design = element.Anchor is Vec2 a
            ? new Vec2(element.Position.x + (a.x - 0.5f) * p.x, element.Position.y + (a.y - 0.5f) * p.y)
            : element.Position;
        var place = new HudPlace(element, spot, design, width);
        places.Add(place);
        return place;
    }

    /// <summary>The board's place in a landscape canvas: its side, and its middle from the canvas centre.</summary>
    public static (float side, Vec2 middle) BoardArea(Vec2 canvas)
    {
        float tall = canvas.y - TopStrip - BottomGap;
        float side = MathF.Max(400f, MathF.Min(MathF.Min(MaxBoard, tall), canvas.x - 2f * MinColumn));
        return (side, new Vec2(0f, -canvas.y / 2f + TopStrip + tall / 2f));
    }

    public void Arrange(Vec2 canvas)
    {
        if (!CanvasShape.IsLandscape(canvas))
        {
            foreach (var place in places) place.Home();
            return;
        }
        var (board, middle) = BoardArea(canvas);
        float column = (canvas.x - board) / 2f;
        float leftX = -canvas.x / 2f + column / 2f, rightX = -leftX;
        float top = -canvas.y / 2f;
        foreach (var place in places)
        {
            switch (place.Spot)
            {
                case HudSpot.Board:
                    float k = board / PortraitBoardHeight;
                    place.Scale = new Vec2(k, k);
                    place.Position = new Vec2(middle.x - PortraitBoardMiddle.x * k, middle.y - PortraitBoardMiddle.y * k);
                    break;
                case HudSpot.Corner:
                    place.Put(new Vec2(-canvas.x / 2f + 95f, top + 105f), 1f);
                    break;
                case HudSpot.AboveBoard:
                    place.Put(new Vec2(0f, top + TopStrip / 2f + 10f), Fit(place, board));
                    break;
                default:
                    bool left = place.Spot < HudSpot.Undo;
                    place.Put(new Vec2(left ? leftX : rightX, top + RowY(place.Spot)), Fit(place, column));
                    break;
            }
        }
    }

    // Rows of the two columns, from the canvas's top.
    private static float RowY(HudSpot spot) => spot switch
    {
        HudSpot.Score => 420f,
        HudSpot.Stars => 860f,
        HudSpot.Quest => 1030f,
        HudSpot.Gift => 1200f,
        HudSpot.Missions => 1430f,
        HudSpot.Undo => 560f,
        HudSpot.Moves => 330f,
        _ => 960f,
    };

    private static float Fit(HudPlace place, float room) =>
        Math.Clamp(room * 0.9f / MathF.Max(place.Width, 1f), MinPartScale, MaxPartScale);
}
