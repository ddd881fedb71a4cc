namespace Tallowin.Desktop;

/// <summary>A scissor rectangle in whole scissor units (top left origin); unbounded means no scissor at all.</summary>
public readonly record struct ScissorRect(int X, int Y, int W, int H, bool IsUnbounded = false)
{
    public static readonly ScissorRect Unbounded = new(0, 0, 0, 0, true);

    public bool IsEmpty => !IsUnbounded && (W <= 0 || H <= 0);

    /// <summary>The whole units inside the edges; a pixel counts when its centre is inside.</summary>
    public static ScissorRect FromEdges(float left, float top, float right, float bottom)
    {
        int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
        int x1 = (int)MathF.Round(right), y1 = (int)MathF.Round(bottom);
        return new ScissorRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    public ScissorRect Intersect(in ScissorRect other)
    {
        if (other.IsUnbounded) return this;
        if (IsUnbounded) return other;
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + W, other.X + other.W), y1 = Math.Min(Y + H, other.Y + other.H);
        return new ScissorRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public ScissorRect Union(in ScissorRect other)
    {
        if (other.IsEmpty) return this;
        if (IsEmpty) return other;
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        int x1 = Math.Max(X + W, other.X + other.W), y1 = Math.Max(Y + H, other.Y + other.H);
        return new ScissorRect(x0, y0, x1 - x0, y1 - y0);
    }

    public long Area => IsEmpty ? 0 : (long)W * H;

    /// <summary>The other box lies wholly inside this one.</summary>
    public bool Contains(in ScissorRect other) =>
        !IsEmpty && !other.IsEmpty && other.X >= X && other.Y >= Y && other.X + other.W <= X + W && other.Y + other.H <= Y + H;

    public bool Overlaps(in ScissorRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.X + other.W && other.X < X + W && Y < other.Y + other.H && other.Y < Y + H;
}

/// <summary>
/// How the renderer maps canvas units to scissor units, the scissor around the whole drawing (the
/// canvas), and the whole window, which bleeding nodes may cover.
/// </summary>
public readonly record struct ScissorFrame(float PerUnit, float OriginX, float OriginY, ScissorRect Outer, ScissorRect Window);
