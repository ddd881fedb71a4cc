/*
 * Builds small pictures out of line and shape nodes, so an icon can take a colour and a size from
 * its caller. Each icon method returns a new parent node that is attached to nothing yet; the
 * caller adds it to a screen and positions it. Parts are laid out around the parent's origin with
 * y growing downwards, and lengths scale with the size argument. IconButton is the step that joins
 * a finished icon to a captioned button, as the gift window does with Play for its video button.
 * No state is kept between calls.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>The small icons of the end-of-run and pause screens, drawn with shapes and lines (the font has no symbols).</summary>
public static class EndOfRunIcons
{
    /// <summary>A rounded "play" triangle pointing right.</summary>
    public static Node Play(Rgba color, float size = 56f)
    {
        var icon = new Node("PlayIcon");
        float h = size / 2f, w = size * 0.45f;
        // Nested outlines fill the triangle while keeping its corners round.
        for (int i = 0; i < 3; i++)
        {
            // The outlines shrink to 1, 0.7 and 0.4 of full size. At size 56 their left edges lie
            // about 6 apart while the stroke is 11.2 wide, so neighbouring outlines overlap; a
            // thinner stroke would open gaps.
            float k = 1f - i * 0.3f;
            var line = icon.Add(new LineNode("Triangle") { Width = size * 0.2f, Color = color });
            line.Points.Add(new Vec2(-w * k * 0.8f, -h * k));
            line.Points.Add(new Vec2(w * k, 0));
            line.Points.Add(new Vec2(-w * k * 0.8f, h * k));
            // Repeats the first corner to close the outline.
            line.Points.Add(new Vec2(-w * k * 0.8f, -h * k));
        }
        return icon;
    }

    /// <summary>A house: a roof over a body with a door.</summary>
    public static Node Home(Rgba color, Rgba doorColor, float size = 70f)
    {
        var icon = new Node("HomeIcon");
        // The coordinates below are written for a size of 70, so size 35 halves positions, strokes
        // and corner radii alike.
        float s = size / 70f;
        var roof = icon.Add(new LineNode("Roof") { Width = 11 * s, Color = color });
        roof.Points.Add(new Vec2(-33 * s, -2 * s));
        roof.Points.Add(new Vec2(0, -32 * s));
        roof.Points.Add(new Vec2(33 * s, -2 * s));
        icon.Add(new ShapeNode("Body") { Kind = ShapeKind.RoundedRect, Size = new Vec2(48 * s, 40 * s), CornerRadius = 7 * s, Position = new Vec2(0, 14 * s), Color = color });
        // The door lies within the body's width and shows only if its colour differs from the
        // body's.
        icon.Add(new ShapeNode("Door") { Kind = ShapeKind.RoundedRect, Size = new Vec2(14 * s, 22 * s), CornerRadius = 4 * s, Position = new Vec2(0, 24 * s), Color = doorColor });
        return icon;
    }

    /// <summary>Three linked dots, the usual sign for sharing.</summary>
    public static Node Share(Rgba color, float size = 70f)
    {
        var icon = new Node("ShareIcon");
        float s = size / 70f;
        var a = new Vec2(-20 * s, 0);
        var b = new Vec2(20 * s, -22 * s);
        var c = new Vec2(20 * s, 22 * s);
        var links = icon.Add(new LineNode("Links") { Width = 7 * s, Color = color });
        // The left dot goes in the middle of the path, so one line draws both links; another order
        // would join the two right dots.
        links.Points.Add(b);
        links.Points.Add(a);
        links.Points.Add(c);
        foreach (var p in new[] { a, b, c })
            icon.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(24 * s, 24 * s), Position = p, Color = color });
        return icon;
    }

    /// <summary>A gear: a ring with eight teeth.</summary>
    public static Node Gear(Rgba color, float size = 64f)
    {
        var icon = new Node("GearIcon");
        float s = size / 64f;
        for (int i = 0; i < 8; i++)
        {
            // Degrees clockwise from the top: tooth 2 is at 90, placed at (25, 0) and turned by 90
            // so that it points outwards. Teeth span radii 17 to 33 and the ring ends at 23, so
            // they overlap by 6 and stay joined.
            float angle = i * 45f;
            float rad = angle * MathF.PI / 180f;
            icon.Add(new ShapeNode("Tooth")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(15 * s, 16 * s),
                CornerRadius = 4 * s,
                Position = new Vec2(MathF.Sin(rad) * 25 * s, -MathF.Cos(rad) * 25 * s),
                Rotation = angle,
                Color = color,
            });
        }
        icon.Add(new ShapeNode("Ring") { Kind = ShapeKind.Ring, Size = new Vec2(46 * s, 46 * s), CornerRadius = 11 * s, Color = color });
        return icon;
    }

    /// <summary>A round arrow: clockwise for "again", counter-clockwise for "undo".</summary>
    public static Node RoundArrow(Rgba color, bool clockwise, float size = 60f)
    {
        var icon = new Node(clockwise ? "RestartIcon" : "UndoIcon");
        float radius = size * 0.36f, width = size * 0.13f;
        var arc = icon.Add(new LineNode("Arc") { Width = width, Color = color });
        var head = icon.Add(new LineNode("Head") { Width = width, Color = color });
        const int steps = 18;
        // The gap sits at the top; the arrow head is at the arc's start.
        float from = 30f, to = 330f;
        // Both ends are included, giving 19 points about 16.7 degrees apart. Undo mirrors x only.
        for (int i = 0; i <= steps; i++)
        {
            float deg = from + (to - from) * i / steps;
            float a = deg * MathF.PI / 180f;
            float x = radius * MathF.Sin(a);
            arc.Points.Add(new Vec2(clockwise ? x : -x, -radius * MathF.Cos(a)));
        }
        // This is the last point added, at 330 degrees: upper left for clockwise, upper right for
        // undo.
        var start = arc.Points[^1];
        // The way the arc runs at its end, pointing on round the circle.
        float endRad = to * MathF.PI / 180f;
        // The derivative of (sin, -cos), hence the direction of travel: at 330 degrees about
        // (0.87, -0.5), right and up. Undo flips x to match its mirrored arc.
        var dir = new Vec2(MathF.Cos(endRad), MathF.Sin(endRad));
        if (!clockwise) dir = new Vec2(-dir.x, dir.y);
        var tip = start + dir * (size * 0.08f);
        // Each barb runs back from the tip, turned 0.75 radians (about 43 degrees) to either side.
        head.Points.Add(tip - Rotate(dir, 0.75f) * (size * 0.24f));
        head.Points.Add(tip);
        head.Points.Add(tip - Rotate(dir, -0.75f) * (size * 0.24f));
        return icon;
    }

    /// <summary>A heart: two discs over a square turned on its corner.</summary>
    public static Node Heart(Rgba color, float size = 200f)
    {
        var icon = new Node("HeartIcon");
        float s = size / 200f;
        icon.Add(new ShapeNode("Point")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(112 * s, 112 * s),
            CornerRadius = 18 * s,
            Rotation = 45f,
            Position = new Vec2(0, 22 * s),
            Color = color,
            ShadowOffset = 6 * s,
        });
        // The disc's diameter equals the square's side, and its centre is the middle of an upper
        // side: 56 * sin 45 is about 40 across and 40 up from y 22, giving -18. Change these
        // numbers together or the outline gets steps.
        icon.Add(new ShapeNode("Left") { Kind = ShapeKind.Circle, Size = new Vec2(112 * s, 112 * s), Position = new Vec2(-40 * s, -18 * s), Color = color });
        icon.Add(new ShapeNode("Right") { Kind = ShapeKind.Circle, Size = new Vec2(112 * s, 112 * s), Position = new Vec2(40 * s, -18 * s), Color = color });
        icon.Add(new ShapeNode("Shine") { Kind = ShapeKind.Circle, Size = new Vec2(34 * s, 34 * s), Position = new Vec2(-48 * s, -34 * s), Color = Rgba.White.WithAlpha(0.35f) });
        return icon;
    }

    /// <summary>A pill button (the shared look) with an icon left of its caption.</summary>
    public static ButtonNode IconButton(string name, string captionName, Rgba color, float width, Node icon, float height = PopupKit.ButtonHeight)
    {
        var button = PopupKit.Button(name, captionName, "", color, width, height);
        var caption = PopupKit.Caption(button);
        // With width 640 and height 100, the icon gets a slot 70 wide centred at -260, and the
        // caption 520 centred at 35, which leaves 25 free at both ends. The width must exceed 1.2
        // times the height, or no caption room remains.
        float iconRoom = height * 0.7f;
        caption.Size = new Vec2(width - height * 0.5f - iconRoom, caption.Size.y);
        caption.Position = new Vec2(iconRoom / 2f, 0);
        // Overwrites whatever position the icon came with; its size is left alone, so the caller
        // must choose one that fits the slot.
        icon.Position = new Vec2(-width / 2f + height * 0.25f + iconRoom / 2f, 0);
        button.Add(icon);
        return button;
    }

    /// <summary>
    /// Keeps the vector's length; with y downwards, positive radians turn clockwise on screen.
    /// </summary>
    private static Vec2 Rotate(Vec2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vec2(v.x * c - v.y * s, v.x * s + v.y * c);
    }
}
