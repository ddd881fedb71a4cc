namespace Tallowin.Platform.UI;

public enum ShapeKind { Rect, RoundedRect, Circle, Ring, Star, RoundedOutline }

/// <summary>A filled shape centred on the node's origin, <see cref="Node.Size"/> wide and high.</summary>
public class ShapeNode : Node
{
    public ShapeNode(string name = "") : base(name) { }

    public ShapeKind Kind { get; set; } = ShapeKind.RoundedRect;
    /// <summary>Corner radius in node units for rounded rectangles; ring thickness for rings.</summary>
    public float CornerRadius { get; set; } = 24f;
    /// <summary>A target that swallows pointer presses (dimmers, panels), even with no handler.</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>Optional soft shadow drawn under the shape, offset downwards.</summary>
    public float ShadowOffset { get; set; }
    /// <summary>Line width of a rounded outline, in node units (its corners follow <see cref="CornerRadius"/>).</summary>
    public float Thickness { get; set; } = 8f;
}

/// <summary>A picture by asset name; the front end decides how it is loaded.</summary>
public class ImageNode : Node
{
    public ImageNode(string name = "") : base(name) { }
    public string? ImageId { get; set; }
    /// <summary>Pixels supplied by the core at run time (a screenshot), RGBA8, width*height*4 bytes.</summary>
    public RuntimeImage? Runtime { get; set; }
    public bool BlocksPointer { get; set; }
}

/// <summary>A picture made at run time (a capture of the window).</summary>
public sealed class RuntimeImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    /// <summary>Bumped when the pixels change, so the front end re-uploads them.</summary>
    public int Version { get; set; }
}

/// <summary>A polyline in node units, drawn with round joins.</summary>
public class LineNode : Node
{
    public LineNode(string name = "") : base(name) { }
    public List<Vec2> Points { get; } = new();
    public float Width { get; set; } = 8f;
}
