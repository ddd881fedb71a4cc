namespace Tallowin.Platform;

/// <summary>
/// A round area that reports the pointer going down on it, entering it while held, and being
/// released. The radius is in the node's own units, so it scales with the node.
/// </summary>
public class TouchArea : Node
{
    public TouchArea(string name = "") : base(name) { }

    public float Radius { get; set; } = 1f;
    public bool Enabled { get; set; } = true;

    public event Action<TouchArea>? PointerDown;
    public event Action<TouchArea>? PointerEnter;
    public event Action<TouchArea>? PointerUp;

    public bool HitTest(Vec2 world)
    {
        var t = WorldTransform;
        var c = t.Apply(Vec2.Zero);
        var r = Radius * MathF.Min(t.ScaleX, t.ScaleY);
        return Vec2.Distance(c, world) <= r;
    }

    internal void RaiseDown() => PointerDown?.Invoke(this);
    internal void RaiseEnter() => PointerEnter?.Invoke(this);
    internal void RaiseUp() => PointerUp?.Invoke(this);
}
