namespace Tallowin.Platform;

/// <summary>An affine 2D transform: a point p maps to origin + ax * p.x + ay * p.y.</summary>
public readonly record struct Transform2D(Vec2 origin, Vec2 ax, Vec2 ay)
{
    public static readonly Transform2D Identity = new(Vec2.Zero, new Vec2(1, 0), new Vec2(0, 1));

    public Vec2 Apply(Vec2 p) => new(origin.x + ax.x * p.x + ay.x * p.y, origin.y + ax.y * p.x + ay.y * p.y);

    /// <summary>This transform followed by a local translation, rotation (degrees) and scale.</summary>
    public Transform2D Then(Vec2 position, float rotationDegrees, Vec2 scale)
    {
        var o = Apply(position);
        float c = 1f, s = 0f;
        if (rotationDegrees != 0f)
        {
            var r = rotationDegrees * MathF.PI / 180f;
            c = MathF.Cos(r);
            s = MathF.Sin(r);
        }
        var lx = new Vec2(c * scale.x, s * scale.x);
        var ly = new Vec2(-s * scale.y, c * scale.y);
        return new Transform2D(o,
            new Vec2(ax.x * lx.x + ay.x * lx.y, ax.y * lx.x + ay.y * lx.y),
            new Vec2(ax.x * ly.x + ay.x * ly.y, ax.y * ly.x + ay.y * ly.y));
    }

    public Vec2 Inverse(Vec2 world)
    {
        float det = ax.x * ay.y - ay.x * ax.y;
        if (MathF.Abs(det) < 1e-12f) return Vec2.Zero;
        float dx = world.x - origin.x, dy = world.y - origin.y;
        return new Vec2((dx * ay.y - ay.x * dy) / det, (ax.x * dy - dx * ax.y) / det);
    }

    public float ScaleX => ax.Length;
    public float ScaleY => ay.Length;
    /// <summary>Rotation of the x axis in degrees, for drawing rotated shapes.</summary>
    public float RotationDegrees => MathF.Atan2(ax.y, ax.x) * 180f / MathF.PI;
}
