namespace Tallowin.Desktop;

/// <summary>
/// The parts of the window that must be drawn again this frame, as a few rectangles. Every place a
/// node was or now is, when it changed, goes in; touching or nearby rectangles join, and when too many
/// are left the pair that wastes the least area joins, so a frame redraws a handful of boxes at most.
/// Rectangles are in the drawing's pixels, clipped to the surface.
/// </summary>
public sealed class DamageRegions
{
    /// <summary>At most this many boxes: each one is a walk of the tree and a scissored pass.</summary>
    public const int MaxBoxes = 4;
    /// <summary>Boxes whose union wastes fewer pixels than this join at once (a pass has its cost too).</summary>
    public const int JoinWaste = 64 * 64;
    /// <summary>When the boxes cover this share of the surface, one pass over it all is cheaper.</summary>
    public const float WholeShare = 0.7f;

    private readonly List<ScissorRect> boxes = new(MaxBoxes * 4);
    private ScissorRect surface;
    private bool whole;

    public IReadOnlyList<ScissorRect> Boxes => boxes;
    public bool IsEmpty => boxes.Count == 0;

    /// <summary>The pixels the boxes hold together.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            foreach (var b in boxes) area += b.Area;
            return area;
        }
    }
    /// <summary>The whole surface is to be drawn.</summary>
    public bool IsWhole => whole;

    /// <summary>Starts a frame on a surface of this size, with nothing to draw.</summary>
    public void Begin(int width, int height)
    {
        surface = new ScissorRect(0, 0, Math.Max(width, 0), Math.Max(height, 0));
        boxes.Clear();
        whole = false;
    }

    public void AddWhole()
    {
        boxes.Clear();
        if (surface.IsEmpty) return;
        boxes.Add(surface);
        whole = true;
    }

    public void Add(in ScissorRect rect)
    {
        if (whole || rect.IsUnbounded) { if (rect.IsUnbounded) AddWhole(); return; }
        var r = rect.Intersect(surface);
        if (r.IsEmpty) return;
        // A new box swallows every box it touches or nearly touches; the grown box may reach more.
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = boxes.Count - 1; i >= 0; i--)
            {
                if (Waste(r, boxes[i]) > JoinWaste) continue;
                r = r.Union(boxes[i]);
                boxes.RemoveAt(i);
                grew = true;
            }
        }
        boxes.Add(r);
    }

    /// <summary>Joins boxes until few enough are left; one box over everything when that is most of it.</summary>
    public void End()
    {
        if (whole) return;
        while (boxes.Count > MaxBoxes)
        {
            int bestA = 0, bestB = 1;
            long best = long.MaxValue;
            for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
            {
                long w = Waste(boxes[a], boxes[b]);
                if (w < best) { best = w; bestA = a; bestB = b; }
            }
            var joined = boxes[bestA].Union(boxes[bestB]);
            boxes.RemoveAt(bestB);
            boxes.RemoveAt(bestA);
            // The joined box may now overlap another: drawing a pixel twice is harmless, only slower.
            boxes.Add(joined);
        }
        long area = 0;
        foreach (var b in boxes) area += b.Area;
        if (area >= WholeShare * surface.Area) AddWhole();
    }

    /// <summary>Pixels the union of two boxes would draw that neither box holds.</summary>
    public static long Waste(in ScissorRect a, in ScissorRect b) =>
        a.Union(b).Area - a.Area - b.Area + a.Intersect(b).Area;
}
