/*
 * Supplies immutable value types for cells, points, colours and rectangles, whose arithmetic
 * returns new values without clamping and whose by-value equality lets the setters in Node skip
 * writes that change nothing.
 */
namespace Tallowin.Platform;

/// <summary>A cell address: x the column (0 at the left), y the row (0 at the bottom).</summary>
public readonly record struct IntVector2(int x, int y)
{
    public static IntVector2 operator +(IntVector2 a, IntVector2 b) => new(a.x + b.x, a.y + b.y);
    public static IntVector2 operator -(IntVector2 a, IntVector2 b) => new(a.x - b.x, a.y - b.y);
    public override string ToString() => $"({x}, {y})";
}

public readonly record struct Vec2(float x, float y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    public static Vec2 operator /(Vec2 a, float k) => new(a.x / k, a.y / k);
    public float Length => MathF.Sqrt(x * x + y * y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    /// <summary>
    /// Values of t outside 0..1 run past the ends: from x 0 to x 10, t = 1.5 gives 15.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
}

/// <summary>A colour as four floats in 0..1.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    /// <summary>
    /// White at zero alpha, so a Lerp from White to it changes alpha alone and the colour does not
    /// darken on the way.
    /// </summary>
    public static readonly Rgba Clear = new(1, 1, 1, 0);

    /// <summary>
    /// Takes six digits (opaque) or eight (alpha last), with or without a leading '#': "#FF000080"
    /// gives red 1 and alpha 128/255, about 0.5. Another length, or a character that is not a hex
    /// digit, throws FormatException.
    /// </summary>
    public static Rgba FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length switch
        {
            6 => new Rgba(P(0) / 255f, P(2) / 255f, P(4) / 255f, 1f),
            8 => new Rgba(P(0) / 255f, P(2) / 255f, P(4) / 255f, P(6) / 255f),
            _ => throw new FormatException($"Bad colour '{hex}'"),
        };
    }

    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Rgba operator *(Rgba a, Rgba b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}

public readonly record struct Rect(float x, float y, float w, float h)
{
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both; a negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vec2 p) => p.x >= x && p.x <= x + w && p.y >= y && p.y <= y + h;
}
