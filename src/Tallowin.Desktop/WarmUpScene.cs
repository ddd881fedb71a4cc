using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// A small scene of every kind of node, drawn unseen while the game is still being built: the code
/// of a frame and the driver's shaders are made ready while the main thread would only wait.
/// </summary>
internal static class WarmUpScene
{
    public static Node Make()
    {
        var canvas = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        var root = new Node("WarmUp") { Size = canvas };
        var stack = root.Add(new Node("Dot") { Position = new Vec2(300, 400) });
        stack.Add(new ShapeNode { Kind = ShapeKind.Circle, Size = new Vec2(160, 160), ShadowOffset = 8f, Color = new Rgba(0.9f, 0.5f, 0.2f) });
        stack.Add(new ShapeNode { Kind = ShapeKind.Ring, Size = new Vec2(140, 140), CornerRadius = 10f, Color = new Rgba(0.8f, 0.4f, 0.1f) });
        stack.Add(new LabelNode("Number", "2048", 64f));
        root.Add(new ShapeNode { Kind = ShapeKind.RoundedRect, Size = new Vec2(600, 200), CornerRadius = 40f, ShadowOffset = 10f, Position = new Vec2(540, 900), Color = new Rgba(1f, 1f, 1f, 0.9f) });
        root.Add(new ShapeNode { Kind = ShapeKind.Star, Size = new Vec2(90, 90), Position = new Vec2(800, 400), ShadowOffset = 4f });
        root.Add(new LabelNode("Title", "Tallowin", 96f) { Position = new Vec2(540, 200), Size = new Vec2(900, 120) });
        var line = root.Add(new LineNode("Chain") { Width = 20f });
        line.Points.Add(new Vec2(100, 1200));
        line.Points.Add(new Vec2(400, 1200));
        line.Points.Add(new Vec2(400, 1500));
        return root;
    }
}
