using Tallowin.Platform;

namespace Tallowin.Screens.Kit;

/// <summary>Moves the node it is added to toward a target at a fixed speed, in layout units a second.</summary>
public sealed class SpeedMover : Node
{
    private const float CloseEnough = 0.1f;

    public SpeedMover() : base("SpeedMover") { }

    public bool IsMoveTo { get; private set; }
    public Vec2 MoveToTarget { get; private set; }
    public float MoveToSpeed { get; private set; }

    public void MoveTo(Vec2 target, float speed)
    {
        MoveToTarget = target;
        MoveToSpeed = speed;
        IsMoveTo = true;
    }

    /// <summary>Sends the element toward the target, adding a mover to it the first time.</summary>
    public static SpeedMover SMoveTo(Node element, Vec2 target, float speed)
    {
        SpeedMover? mover = null;
        foreach (var child in element.Children)
            if (child is SpeedMover m) { mover = m; break; }
        mover ??= element.Add(new SpeedMover());
        mover.MoveTo(target, speed);
        return mover;
    }

    public override void Update(float deltaTime)
    {
        if (!IsMoveTo || Parent == null) return;
        var p = Parent.Position;
        if (MathF.Abs(p.x - MoveToTarget.x) <= CloseEnough && MathF.Abs(p.y - MoveToTarget.y) <= CloseEnough)
        {
            IsMoveTo = false;
            return;
        }
        float step = MoveToSpeed * deltaTime;
        Parent.Position = new Vec2(Toward(p.x, MoveToTarget.x, step), Toward(p.y, MoveToTarget.y, step));
    }

    // Never past the target, so a large step cannot swing back and forth around it.
    private static float Toward(float from, float to, float step) =>
        from < to ? MathF.Min(from + step, to) : MathF.Max(from - step, to);
}
