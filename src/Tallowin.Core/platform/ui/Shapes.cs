namespace Tallowin.Platform.UI;

public enum ShapeKind { Rect, RoundedRect, Circle, Ring, Star, RoundedOutline }

/// <summary>A filled shape centred on the node's origin, <see cref="Node.Size"/> wide and high.</summary>
public class ShapeNode : Node
{
    public ShapeNode(string name = "") : base(name) { }

    public ShapeKind Kind { get => kind; set { if (kind != value) { kind = value; MarkChanged(); } } }
    /// <summary>Corner radius in node units for rounded rectangles; ring thickness for rings.</summary>
    public float CornerRadius { get => cornerRadius; set { if (cornerRadius != value) { cornerRadius = value; MarkChanged(); } } }
    /// <summary>A target that swallows pointer presses (dimmers, panels), even with no handler.</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>Optional soft shadow drawn under the shape, offset downwards.</summary>
    public float ShadowOffset { get => shadowOffset; set { if (shadowOffset != value) { shadowOffset = value; MarkChanged(); } } }
    /// <summary>Line width of a rounded outline, in node units (its corners follow <see cref="CornerRadius"/>).</summary>
    public float Thickness { get => thickness; set { if (thickness != value) { thickness = value; MarkChanged(); } } }

    private ShapeKind kind = ShapeKind.RoundedRect;
    private float cornerRadius = 24f;
    private float shadowOffset;
    private float thickness = 8f;
}

/// <summary>A picture by asset name; the front end decides how it is loaded.</summary>
public class ImageNode : Node
{
    public ImageNode(string name = "") : base(name) { }
    public string? ImageId { get => imageId; set { if (imageId != value) { imageId = value; MarkChanged(); } } }
    /// <summary>
    /// Pixels supplied by the core at run time (a screenshot), RGBA8, width*height*4 bytes. After
    /// changing the pixels of the image in place, bump its version and call <see cref="Node.MarkChanged"/>.
    /// </summary>
    public RuntimeImage? Runtime { get => runtime; set { if (runtime != value) { runtime = value; MarkChanged(); } } }
    private string? imageId;
    private RuntimeImage? runtime;
    public bool BlocksPointer { get; set; }
}

/// <summary>A polyline in node units, drawn with round joins.</summary>
public class LineNode : Node
{
    public LineNode(string name = "") : base(name) => Points = new PointList(this);
    public PointList Points { get; }
    public float Width { get => width; set { if (width != value) { width = value; MarkChanged(); } } }
    private float width = 8f;
}

/// <summary>The points of a line; every edit tells the line it changed.</summary>
public sealed class PointList : IReadOnlyList<Vec2>
{
    private readonly List<Vec2> points = new();
    private readonly Node owner;

    internal PointList(Node owner) => this.owner = owner;

    public int Count => points.Count;

    public Vec2 this[int index]
    {
        get => points[index];
        set { if (points[index] != value) { points[index] = value; owner.MarkChanged(); } }
    }

    public void Add(Vec2 point) { points.Add(point); owner.MarkChanged(); }

    public void Clear()
    {
        if (points.Count == 0) return;
        points.Clear();
        owner.MarkChanged();
    }

    public List<Vec2>.Enumerator GetEnumerator() => points.GetEnumerator();
    IEnumerator<Vec2> IEnumerable<Vec2>.GetEnumerator() => points.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => points.GetEnumerator();
}
