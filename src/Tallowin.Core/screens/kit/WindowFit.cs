using Tallowin.Platform;

namespace Tallowin.Screens.Kit;

/// <summary>
/// How big a window is drawn on the canvas. Screens fill the canvas at their own scale; a popup in a
/// landscape canvas grows until its content spans most of the height (never past <see cref="MaxScale"/>),
/// because the wide canvas has room to spare and the popup's texts would otherwise stay small.
/// </summary>
public static class WindowFit
{
    public const float MaxScale = 1.35f;
    /// <summary>The room kept free above and below a popup, in canvas units.</summary>
    public const float Margin = 50f;
    /// <summary>A content smaller than this is not measured well enough to scale by.</summary>
    private const float MinExtent = 200f;

    public static float ScaleFor(UIWindow window, Vec2 canvas)
    {
        if (window is not UIPopup || !CanvasShape.IsLandscape(canvas)) return 1f;
        var (halfW, halfH) = ContentExtent(window);
        if (halfH < MinExtent / 2f || halfW < MinExtent / 2f) return 1f;
        float byHeight = (canvas.y - 2f * Margin) / (2f * halfH);
        float byWidth = (canvas.x - 2f * Margin) / (2f * halfW);
        return MathF.Min(MaxScale, MathF.Min(byHeight, byWidth));
    }

    /// <summary>
    /// Half the width and height of the popup's content about its centre, in the portrait frame:
    /// the direct children that are not canvas-sized layers (dimmers, shields, full-screen catchers).
    /// </summary>
    public static (float halfW, float halfH) ContentExtent(UIWindow window)
    {
        float halfW = 0f, halfH = 0f;
        var portrait = CanvasShape.Portrait;
        var children = window.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (window.IsShield(c) || c is Dimmer || c.FillsCanvas > 0f) continue;
            var size = new Vec2(MathF.Abs(c.Size.x * c.Scale.x), MathF.Abs(c.Size.y * c.Scale.y));
            if (size.x >= portrait.x * 1.5f || size.y >= portrait.y * 0.99f) continue;
            // The anchor as it is in the portrait frame: the window is measured the same in every shape.
            var at = c.Anchor is Vec2 a ? new Vec2(c.Position.x + (a.x - 0.5f) * portrait.x, c.Position.y + (a.y - 0.5f) * portrait.y) : c.Position;
            halfW = MathF.Max(halfW, MathF.Abs(at.x) + size.x / 2f);
            halfH = MathF.Max(halfH, MathF.Abs(at.y) + size.y / 2f);
        }
        return (halfW, halfH);
    }
}
