/*
 * Builds menu icons as small node trees out of rounded bars, circles, rings, stars and lines. The
 * methods that take a size create a square root of that size and add children whose places and
 * measures are fractions of it, so an icon scales as a whole. Positions run from the icon's centre
 * with y growing downward, so a negative y lies above the middle. Children added later are meant
 * to lie over earlier ones, which makes the order of the Add calls part of the drawing. Nothing is
 * shared or kept between calls, and the caller attaches the returned node and places it.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>Small icons built from shapes for the menu, the mode picker and the settings.</summary>
public static class MenuIcons
{
    /// <summary>
    /// The corner radius is half the shorter side, so the ends are full half circles: a 10 by 4 bar
    /// gets radius 2, and a square bar comes out as a disc. Rotation is in degrees.
    /// </summary>
    private static ShapeNode Bar(string name, float w, float h, Rgba color, Vec2 at, float rotation = 0f) => new(name)
    {
        Kind = ShapeKind.RoundedRect,
        Size = new Vec2(w, h),
        CornerRadius = MathF.Min(w, h) / 2,
        Color = color,
        Position = at,
        Rotation = rotation,
    };

    private static ShapeNode Disc(string name, float d, Rgba color, Vec2 at) => new(name)
    {
        Kind = ShapeKind.Circle,
        Size = new Vec2(d, d),
        Color = color,
        Position = at,
    };

    /// <summary>A cog: a disc with eight teeth and a hole in the colour behind it.</summary>
    public static Node Gear(float size, Rgba color, Rgba hole)
    {
        // Square teeth ring a disc, and the hole is painted on top.
        var icon = new Node("GearIcon") { Size = new Vec2(size, size) };
        float tooth = size * 0.24f;
        for (int i = 0; i < 8; i++)
        {
            // Radians for Cos and Sin, while the bar's rotation takes degrees; both step an eighth
            // of a turn, so for i = 2 the tooth sits at a quarter turn and is rotated by 90.
            float a = i * MathF.PI / 4;
            // This equals the body's radius (half of 0.72), so each tooth is centred on the rim
            // and sticks out by half its side, to 0.48 of the size, just inside the icon's half
            // width of 0.5.
            float r = size * 0.36f;
            // Bar would round a square into a disc, so the radius is cut to a fifth of the side to
            // keep the teeth square.
            icon.Add(Bar("Tooth", tooth, tooth, color, new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r), i * 45f)).CornerRadius = tooth * 0.2f;
        }
        icon.Add(Disc("Body", size * 0.72f, color, Vec2.Zero));
        // The hole is a disc and not a cut-out, so it must come after the body and its colour must
        // match what lies behind the icon.
        icon.Add(Disc("Hole", size * 0.3f, hole, Vec2.Zero));
        return icon;
    }

    /// <summary>A winners' podium: three blocks side by side, the middle one highest, with a star over it.</summary>
    public static Node Podium(float size, Rgba color)
    {
        var icon = new Node("PodiumIcon") { Size = new Vec2(size, size) };
        // w is the distance between block centres, and bottom is the line they all stand on. A
        // block's centre is therefore half its height above bottom: at size 100 the middle one is
        // 54 high, centred at 15, and reaches from -12 to 42.
        float w = size * 0.3f, bottom = size * 0.42f;
        var heights = new[] { 0.36f, 0.54f, 0.26f };
        var at = new[] { -1f, 0f, 1f };
        for (int i = 0; i < heights.Length; i++)
        {
            float h = size * heights[i];
            icon.Add(new ShapeNode("Step")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(w - size * 0.02f, h),
                CornerRadius = size * 0.04f,
                Color = color,
                Position = new Vec2(at[i] * w, bottom - h / 2),
            });
        }
        // The 0.54 repeats the middle block's height, so change both together. The star's centre
        // is 0.2 above that block's top, which leaves a gap of 0.05 under its box.
        icon.Add(new ShapeNode("Star") { Kind = ShapeKind.Star, Size = new Vec2(size * 0.3f, size * 0.3f), Color = color, Position = new Vec2(0, bottom - size * 0.54f - size * 0.2f) });
        return icon;
    }

    /// <summary>A trophy cup with a star on its bowl.</summary>
    public static Node Trophy(float size, Rgba color, Rgba star)
    {
        var icon = new Node("TrophyIcon") { Size = new Vec2(size, size) };
        float handle = size * 0.3f;
        foreach (var side in new[] { -1f, 1f })
            icon.Add(new ShapeNode("Handle") { Kind = ShapeKind.Ring, Size = new Vec2(handle, handle), CornerRadius = size * 0.06f, Color = color, Position = new Vec2(side * size * 0.27f, -size * 0.14f) });
        // Covers the inner parts of the two rings, so only their outer curves show as handles.
        icon.Add(Disc("Bowl", size * 0.56f, color, new Vec2(0, -size * 0.1f)));
        // As wide as the bowl and reaching from its top to its centre line, this squares off the
        // upper half and leaves the lower half round.
        icon.Add(new ShapeNode("Rim") { Kind = ShapeKind.RoundedRect, Size = new Vec2(size * 0.56f, size * 0.28f), CornerRadius = size * 0.04f, Color = color, Position = new Vec2(0, -size * 0.24f) });
        // Runs from 0.12 to 0.36, overlapping both bowl and base so that its rounded ends stay
        // hidden.
        icon.Add(Bar("Stem", size * 0.12f, size * 0.24f, color, new Vec2(0, size * 0.24f)));
        icon.Add(new ShapeNode("Base") { Kind = ShapeKind.RoundedRect, Size = new Vec2(size * 0.46f, size * 0.11f), CornerRadius = size * 0.04f, Color = color, Position = new Vec2(0, size * 0.38f) });
        icon.Add(new ShapeNode("Star") { Kind = ShapeKind.Star, Size = new Vec2(size * 0.3f, size * 0.3f), Color = star, Position = new Vec2(0, -size * 0.14f) });
        return icon;
    }

    /// <summary>A chevron pointing right.</summary>
    public static Node Chevron(float size, Rgba color)
    {
        var icon = new Node("ChevronIcon") { Size = new Vec2(size, size) };
        float t = size * 0.2f;
        // A positive angle leans down to the right, so this upper arm and its mirrored twin
        // overlap at their right ends to form the tip.
        icon.Add(Bar("Arm", size * 0.5f, t, color, new Vec2(0, -size * 0.15f), 45f));
        icon.Add(Bar("Arm", size * 0.5f, t, color, new Vec2(0, size * 0.15f), -45f));
        return icon;
    }

    /// <summary>An arrow pointing left.</summary>
    public static Node BackArrow(float size, Rgba color)
    {
        var icon = new Node("BackIcon") { Size = new Vec2(size, size) };
        float t = size * 0.16f;
        icon.Add(Bar("Shaft", size * 0.7f, t, color, new Vec2(size * 0.05f, 0)));
        // Both head bars have their left ends near (-0.3, 0), where the shaft's left end also
        // lies.
        icon.Add(Bar("Head", size * 0.42f, t, color, new Vec2(-size * 0.16f, -size * 0.13f), -45f));
        icon.Add(Bar("Head", size * 0.42f, t, color, new Vec2(-size * 0.16f, size * 0.13f), 45f));
        return icon;
    }

    /// <summary>A clock face with two hands.</summary>
    public static Node Clock(float size, Rgba color)
    {
        var icon = new Node("ClockIcon") { Size = new Vec2(size, size) };
        icon.Add(new ShapeNode("Face") { Kind = ShapeKind.Ring, Size = new Vec2(size * 0.86f, size * 0.86f), CornerRadius = size * 0.08f, Color = color });
        float t = size * 0.09f;
        // Reaches slightly past the centre, as the hour hand does; the pin covers the joint. The
        // hands read three o'clock.
        icon.Add(Bar("Minute", t, size * 0.3f, color, new Vec2(0, -size * 0.12f)));
        icon.Add(Bar("Hour", size * 0.24f, t, color, new Vec2(size * 0.1f, 0)));
        icon.Add(Disc("Pin", size * 0.13f, color, Vec2.Zero));
        return icon;
    }

    /// <summary>A small square board of n by n dots.</summary>
    public static Node MiniBoard(float size, int n, Rgba color)
    {
        var icon = new Node("BoardIcon") { Size = new Vec2(size, size) };
        float step = size * 0.86f / n;
        float dot = step * 0.74f;
        // Centres the grid: for size 100 and n = 4 the step is 21.5 and the dots run from -32.25
        // to 32.25. With n = 1 the dot sits in the middle, and with n = 0 the loops add nothing.
        float start = -step * (n - 1) / 2;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                icon.Add(Disc("Dot", dot, color, new Vec2(start + x * step, start + y * step)));
        return icon;
    }

    /// <summary>Three dots linked into a chain: one move.</summary>
    public static Node Chain(float size, Rgba color)
    {
        var icon = new Node("ChainIcon") { Size = new Vec2(size, size) };
        var a = new Vec2(-size * 0.3f, size * 0.22f);
        var b = new Vec2(0, -size * 0.22f);
        var c = new Vec2(size * 0.3f, size * 0.22f);
        // The line and the dots use the same three points, so the links end at the dots' centres.
        var line = icon.Add(new LineNode("Link") { Width = size * 0.1f, Color = color });
        line.Points.Add(a);
        line.Points.Add(b);
        line.Points.Add(c);
        icon.Add(Disc("Dot", size * 0.3f, color, a));
        icon.Add(Disc("Dot", size * 0.3f, color, b));
        icon.Add(Disc("Dot", size * 0.3f, color, c));
        return icon;
    }

    /// <summary>Head and shoulders of a player.</summary>
    public static Node Player(float size, Rgba color)
    {
        var icon = new Node("PlayerIcon") { Size = new Vec2(size, size) };
        icon.Add(Disc("Head", size * 0.42f, color, new Vec2(0, -size * 0.18f)));
        // The radius is half the height, giving a pill. Its top at 0.11 stays clear of the head's
        // lower edge at 0.03.
        icon.Add(new ShapeNode("Body")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(size * 0.78f, size * 0.38f),
            CornerRadius = size * 0.19f,
            Color = color,
            Position = new Vec2(0, size * 0.3f),
        });
        return icon;
    }

    /// <summary>A tick.</summary>
    public static Node Tick(float size, Rgba color)
    {
        var icon = new Node("TickIcon") { Size = new Vec2(size, size) };
        var line = icon.Add(new LineNode("Tick") { Width = size * 0.16f, Color = color });
        line.Points.Add(new Vec2(-size * 0.3f, 0));
        line.Points.Add(new Vec2(-size * 0.08f, size * 0.22f));
        line.Points.Add(new Vec2(size * 0.32f, -size * 0.22f));
        return icon;
    }

    /// <summary>The skins sign: three dots of different colours, two above and one beneath.</summary>
    public static Node SkinDots(float size, Rgba a, Rgba b, Rgba c)
    {
        var icon = new Node("SkinsIcon") { Size = new Vec2(size, size) };
        // Small enough that the dots stay apart: the upper two centres are 0.5 of the size from
        // each other, and the lower one is about 0.49 from both.
        float d = size * 0.46f;
        icon.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(d, d), Color = a, Position = new Vec2(-size * 0.25f, -size * 0.16f) });
        icon.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(d, d), Color = b, Position = new Vec2(size * 0.25f, -size * 0.16f) });
        icon.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(d, d), Color = c, Position = new Vec2(0, size * 0.26f) });
        return icon;
    }

    /// <summary>The "new" sticker on a skins button; its caption is filled by the language manager.</summary>
    public static ShapeNode NewSticker(string name = "StikerNewSkins")
    {
        var sticker = new ShapeNode(name) { Kind = ShapeKind.RoundedRect, Size = new Vec2(104, 48), CornerRadius = 24, Color = PopupKit.Coral, ShadowOffset = 3, Rotation = 10f };
        // The caption starts empty and is found by its name, so renaming the label would break the
        // filling. ShrinkToFit keeps longer translations inside the pill.
        sticker.Add(new LabelNode("STextNewSkin", "", 30) { Color = Rgba.White, Size = new Vec2(90, 40), ShrinkToFit = true, UpperCase = true });
        return sticker;
    }

    /// <summary>A play sign: a rounded triangle pointing right.</summary>
    public static Node PlaySign(float size, Rgba color)
    {
        var icon = new Node("PlayIcon") { Size = new Vec2(size, size) };
        float w = size * 0.18f;
        var line = icon.Add(new LineNode("Triangle") { Width = w, Color = color });
        // Nested outlines fill the triangle.
        for (float k = 1f; k > 0.05f; k -= 0.3f)
        {
            // One closed outline per pass, at k = 1, 0.7, 0.4 and 0.1, all in a single line of 16
            // points. Neighbouring outlines lie at most 0.066 of the size apart, well under the
            // line width of 0.18, so no gaps remain.
            line.Points.Add(new Vec2(-size * 0.22f * k, -size * 0.3f * k));
            line.Points.Add(new Vec2(size * 0.32f * k, 0));
            line.Points.Add(new Vec2(-size * 0.22f * k, size * 0.3f * k));
            line.Points.Add(new Vec2(-size * 0.22f * k, -size * 0.3f * k));
        }
        return icon;
    }

    /// <summary>A line chart: a line rising through four points over the two axes.</summary>
    public static Node Chart(float size, Rgba color)
    {
        var icon = new Node("ChartIcon") { Size = new Vec2(size, size) };
        float t = size * 0.08f;
        icon.Add(Bar("AxisY", t, size * 0.84f, color, new Vec2(-size * 0.42f, 0)));
        icon.Add(Bar("AxisX", size * 0.9f, t, color, new Vec2(0, size * 0.4f)));
        // Fractions of the size, left to right. With y downward, the third point is a small dip
        // before the highest one.
        var points = new[] { new Vec2(-0.24f, 0.16f), new Vec2(-0.02f, -0.06f), new Vec2(0.14f, 0.06f), new Vec2(0.38f, -0.3f) };
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] * size;
            if (i > 0)
            {
                var q = points[i - 1] * size;
                var d = p - q;
                float length = MathF.Sqrt(d.x * d.x + d.y * d.y);
                // The extra t puts the centres of the rounded ends on the two points, so
                // neighbouring segments join smoothly. At size 100 the first goes from (-24, 16)
                // to (-2, -6): length 31.1 plus 8, centred at (-13, 5), turned by -45 degrees.
                icon.Add(Bar("Line", length + t, t, color, (p + q) * 0.5f, MathF.Atan2(d.y, d.x) * 180f / MathF.PI));
            }
        }
        foreach (var point in points) icon.Add(Disc("Point", size * 0.17f, color, point * size));
        return icon;
    }
}
