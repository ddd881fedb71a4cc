/*
 * Builds each power-up icon as a fresh tree of nodes around its own origin, so a caller can place
 * or fade it as one unit. X2 is a single label, Hammer stacks rounded shapes, and Shuffle calls
 * AddCrossingArrow twice with opposite signs, sampling its curves through Bezier. Nothing is
 * cached, so two panels can each own their icons.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Gameplay;

/// <summary>The three power-up icons, drawn with shapes and lines (the font has no symbols for them).</summary>
public static class PowerUpIcons
{
    public static readonly Rgba X2Color = Rgba.FromHex("#FF6B4A");
    public static readonly Rgba HammerHeadColor = Rgba.FromHex("#4C566A");
    public static readonly Rgba HammerHandleColor = Rgba.FromHex("#C07F45");
    public static readonly Rgba ShuffleColor = Rgba.FromHex("#22A699");

    private const float ShuffleLineWidth = 13f;
    private const int CurveSteps = 12;

    /// <summary>"×2" in bold.</summary>
    public static Node X2()
    {
        var icon = new Node("X2Icon");
        icon.Add(new LabelNode("X2Text", "×2", 92) { Size = new Vec2(170, 100), ShrinkToFit = true, Color = X2Color, Position = new Vec2(0, -4) });
        return icon;
    }

    /// <summary>A tilted hammer: a wooden handle under a steel head with a light edge.</summary>
    public static Node Hammer()
    {
        // Tilt and scale sit on the parent, so the parts below are laid out upright. The handle
        // spans y -28 to 76 and the head -58 to -10, an 18-unit overlap that leaves no gap between
        // them.
        var icon = new Node("HammerIcon") { Rotation = 40f, Scale = new Vec2(0.82f, 0.82f) };
        icon.Add(new ShapeNode("Handle") { Kind = ShapeKind.RoundedRect, Size = new Vec2(26, 104), CornerRadius = 12, Position = new Vec2(0, 24), Color = HammerHandleColor });
        icon.Add(new ShapeNode("Head") { Kind = ShapeKind.RoundedRect, Size = new Vec2(108, 48), CornerRadius = 14, Position = new Vec2(0, -34), Color = HammerHeadColor });
        icon.Add(new ShapeNode("Shine") { Kind = ShapeKind.RoundedRect, Size = new Vec2(84, 10), CornerRadius = 5, Position = new Vec2(-4, -47), Color = new Rgba(1, 1, 1, 0.28f) });
        icon.Add(new ShapeNode("Face") { Kind = ShapeKind.RoundedRect, Size = new Vec2(14, 48), CornerRadius = 6, Position = new Vec2(51, -34), Color = new Rgba(0, 0, 0, 0.22f) });
        return icon;
    }

    /// <summary>Two arrows that cross on their way to the right.</summary>
    public static Node Shuffle()
    {
        var icon = new Node("ShuffleIcon");
        AddCrossingArrow(icon, "Rising", 1f);
        AddCrossingArrow(icon, "Falling", -1f);
        return icon;
    }

    private static void AddCrossingArrow(Node icon, string name, float up)
    {
        // The value of up is a sign. With 1 the line runs from y 30 to y -30, which climbs on
        // screen because y grows downwards; with -1 it is mirrored. Both curves pass through (0,
        // 0) at t 0.5, where they cross.
        const float left = -56f, bendStart = -30f, bendEnd = 30f, right = 50f, half = 30f;
        var line = icon.Add(new LineNode(name) { Width = ShuffleLineWidth, Color = ShuffleColor });
        var from = new Vec2(bendStart, half * up);
        var to = new Vec2(bendEnd, -half * up);
        line.Points.Add(new Vec2(left, half * up));
        // An S-bend: leaves and arrives level.
        for (int i = 0; i <= CurveSteps; i++)
        {
            // The cast matters: integer division would give 0 for every step but the last.
            float t = i / (float)CurveSteps;
            line.Points.Add(Bezier(from, new Vec2(0, half * up), new Vec2(0, -half * up), to, t));
        }
        line.Points.Add(new Vec2(right, -half * up));

        var head = icon.Add(new LineNode(name + "Head") { Width = ShuffleLineWidth, Color = ShuffleColor });
        // The tip lies 6 past the end of the shaft and the arms reach back 16, to x 40, so the
        // shaft ends inside the head.
        var tip = new Vec2(right + 6f, -half * up);
        head.Points.Add(new Vec2(tip.x - 16f, tip.y - 16f));
        head.Points.Add(tip);
        head.Points.Add(new Vec2(tip.x - 16f, tip.y + 16f));
    }

    private static Vec2 Bezier(Vec2 a, Vec2 b, Vec2 c, Vec2 d, float t)
    {
        float u = 1f - t;
        float w0 = u * u * u, w1 = 3f * u * u * t, w2 = 3f * u * t * t, w3 = t * t * t;
        return new Vec2(w0 * a.x + w1 * b.x + w2 * c.x + w3 * d.x, w0 * a.y + w1 * b.y + w2 * c.y + w3 * d.y);
    }
}
