/*
 * Draws a target of four concentric circles scaled from one size, added from the largest to the
 * smallest so that each lies over the one before, and returns it for the caller to place.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Missions;

/// <summary>The target the missions are drawn with: rings round a bull's eye.</summary>
public static class MissionIcons
{
    public static readonly Rgba Color = Rgba.FromHex("#EE7566");

    public static Node Target(float size, string name = "MissionIcon")
    {
        var icon = new Node(name) { Size = new Vec2(size, size) };
        // A size of 100 gives diameters of 100, 68, 40 and 14.
        icon.Add(new ShapeNode("Outer") { Kind = ShapeKind.Circle, Size = new Vec2(size, size), Color = Color, ShadowOffset = size * 0.04f });
        icon.Add(new ShapeNode("Ring") { Kind = ShapeKind.Circle, Size = new Vec2(size * 0.68f, size * 0.68f), Color = Rgba.White });
        icon.Add(new ShapeNode("Inner") { Kind = ShapeKind.Circle, Size = new Vec2(size * 0.4f, size * 0.4f), Color = Color });
        icon.Add(new ShapeNode("Eye") { Kind = ShapeKind.Circle, Size = new Vec2(size * 0.14f, size * 0.14f), Color = Rgba.White });
        return icon;
    }
}
