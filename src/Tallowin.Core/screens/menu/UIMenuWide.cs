using Tallowin.Platform;

namespace Tallowin.Screens.Menu;

public sealed partial class UIMenu
{
    /// <summary>How much larger the middle column is drawn on a wide canvas (its corners stay as they are).</summary>
    public const float WideColumnScale = 1.2f;

    // Canvas widths at which the column starts to grow and reaches its full size.
    private const float NarrowWide = 2150f;
    private const float FullyWide = 2700f;

    private Node? column;

    /// <summary>
    /// A wide canvas leaves the corners far from the middle: the column of logo and buttons grows about
    /// the canvas's centre and keeps its own arrangement; the corner buttons keep their corners.
    /// </summary>
    public override void FitCanvas(Vec2 canvas)
    {
        base.FitCanvas(canvas);
        bool wide = CanvasShape.IsLandscape(canvas);
        if (column == null)
        {
            if (!wide) return;
            column = new Node("MenuColumn") { Size = CanvasShape.Portrait };
            var moving = new List<Node>();
            foreach (var c in Children)
                if (c.Anchor is Vec2 a && a.x == 0.5f && a.y == 0f) moving.Add(c);
            if (moving.Count == 0) return;
            // In the draw order where the first of them was.
            int at = 0;
            while (Children[at] != moving[0]) at++;
            Add(column);
            column.SetSiblingIndex(at);
            foreach (var c in moving) column.Add(c);
        }
        // A nearly square canvas keeps the corners close: the column grows only as the corners move away.
        float room = Math.Clamp((canvas.x - NarrowWide) / (FullyWide - NarrowWide), 0f, 1f);
        float s = wide ? 1f + (WideColumnScale - 1f) * room : 1f;
        column.Scale = new Vec2(s, s);
    }
}
