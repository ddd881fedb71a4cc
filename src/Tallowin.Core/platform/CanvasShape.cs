namespace Tallowin.Platform;

/// <summary>
/// A node that lays itself out again when the canvas changes shape. The engine tells every such
/// node in its tree; a node out of the tree then catches up when it is shown (see <see cref="CanvasShape.Of"/>).
/// </summary>
public interface ICanvasFitted
{
    void FitCanvas(Vec2 canvas);
}

/// <summary>
/// The two shapes of the canvas. A window as tall as it is wide or taller shows the portrait
/// canvas (1080 x 1920, bars on the spare sides); a wider window widens the canvas to its own
/// shape at the same height, so the screens keep their heights and gain room at the sides.
/// </summary>
public static class CanvasShape
{
    public const float PortraitWidth = 1080f;
    public const float PortraitHeight = 1920f;
    public static readonly Vec2 Portrait = new(PortraitWidth, PortraitHeight);
    /// <summary>Wider than this the canvas stops growing (an ultra-wide window gets bars again).</summary>
    public const float MaxAspect = 2.4f;

    public static bool IsLandscape(Vec2 canvas) => canvas.x > canvas.y;

    /// <summary>The canvas for a window of this size (in any units).</summary>
    public static Vec2 For(float windowWidth, float windowHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0) || windowWidth <= windowHeight) return Portrait;
        float aspect = MathF.Min(windowWidth / windowHeight, MaxAspect);
        // Whole units, so that a window resized by a pixel does not lay every screen out again.
        return new Vec2(MathF.Round(PortraitHeight * aspect), PortraitHeight);
    }

    /// <summary>The size of the canvas a node is on; the portrait one for a node outside the engine's tree.</summary>
    public static Vec2 Of(Node node)
    {
        var n = node;
        while (n.Parent != null) n = n.Parent;
        return n.IsRoot && n.Size.x > 0 && n.Size.y > 0 ? n.Size : Portrait;
    }

    /// <summary>Lays the node out for its canvas now and every time it is shown.</summary>
    public static void Track(ICanvasFitted fitted)
    {
        if (fitted is not Node node) return;
        node.Activated += () => fitted.FitCanvas(Of(node));
    }
}
