namespace Tallowin.Platform.Loop;

public sealed partial class Engine
{
    /// <summary>The canvas size in canvas units: 1080 x 1920 in portrait, wider in a landscape window.</summary>
    public Vec2 Canvas => Root.Size;


    /// <summary>Raised after the canvas changed shape and the tree was laid out for it.</summary>
    public event Action<Vec2>? CanvasChanged;

    /// <summary>Gives the canvas a new size and lays out every node that follows it; no change, no work.</summary>
    public void SetCanvas(Vec2 size)
    {
        if (!(size.x > 0) || !(size.y > 0) || size == Root.Size) return;
        Root.Size = size;
        Root.Position = new Vec2(size.x / 2f, size.y / 2f);
        Fit(Root, size);
        CanvasChanged?.Invoke(size);
    }

    private static void Fit(Node node, Vec2 size)
    {
        node.RefitCanvas();
        if (node is ICanvasFitted fitted) fitted.FitCanvas(size);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Fit(children[i], size);
    }
}
