using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// The last opaque backdrop that covers the whole canvas, and the way down to it: whatever is drawn
/// before it (the board under the menu, a screen under a full-screen window) is never seen, so the
/// renderer passes it over. A translucent, clipped, turned or moved-off backdrop covers nothing.
/// </summary>
public sealed class CanvasCover
{
    private const int MaxDepth = 32;
    private readonly Node?[] path = new Node?[MaxDepth];
    private readonly int[] child = new int[MaxDepth];
    private Vec2 canvas;

    /// <summary>The cover's depth below the root, or -1 when nothing covers the canvas.</summary>
    public int Depth { get; private set; } = -1;

    /// <summary>The cover itself, or null.</summary>
    public Node? Node => Depth >= 0 ? path[Depth] : null;

    /// <summary>Which child of the node at <paramref name="depth"/> leads down to the cover.</summary>
    public int ChildOnTheWay(int depth) => child[depth];

    /// <param name="t">The root's own transform, in canvas units.</param>
    public void Find(Node root, in Transform2D t)
    {
        canvas = root.Size;
        Depth = -1;
        Search(root, t, root.Alpha, 0);
    }

    // From the end of the draw order backwards: the first cover met is the last one drawn.
    private bool Search(Node node, Transform2D t, float alpha, int depth)
    {
        // A translucent or clipped subtree covers nothing whole.
        if (depth >= MaxDepth || alpha < 0.999f || node.Clip != null) return false;
        t = NodeRenderer.AsDrawn(node, t);
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.Active) continue;
            if (Search(c, t.Then(c.LocalOffset, c.Rotation, c.Scale), alpha * c.Alpha, depth + 1))
            {
                path[depth] = node;
                child[depth] = i;
                return true;
            }
        }
        if (!Covers(node, t, alpha)) return false;
        path[depth] = node;
        Depth = depth;
        return true;
    }

    private bool Covers(Node node, in Transform2D t, float alpha)
    {
        if (node is not ShapeNode { Kind: ShapeKind.Rect } s || s is ButtonNode) return false;
        if (s.Color.a * alpha < 0.999f || MathF.Abs(t.ax.y) > 1e-4f || MathF.Abs(t.ay.x) > 1e-4f) return false;
        float hw = s.Size.x * t.ScaleX / 2f, hh = (s.Size.y > 0f ? s.Size.y : s.Size.x) * t.ScaleY / 2f;
        var c = t.origin;
        return Spans(c.x - hw, c.y - hh, c.x + hw, c.y + hh, canvas);
    }

    /// <summary>A box in canvas units reaches every edge of the canvas (to half a unit).</summary>
    public static bool Spans(float minX, float minY, float maxX, float maxY, Vec2 canvas)
    {
        const float Slack = 0.5f;
        return minX <= Slack && minY <= Slack && maxX >= canvas.x - Slack && maxY >= canvas.y - Slack;
    }
}
