namespace Tallowin.Desktop;

/// <summary>
/// White coverage masks drawn tinted: a disc, a ring of a given inner radius, a soft blob for
/// shadows, a star. Painted at about the size they are shown, their edges are smooth without MSAA.
/// The pixels are premultiplied (white at full cover, fading to clear with it).
/// </summary>
public static class ShapeTextures
{
    /// <summary>The size the shapes are drawn for; other sizes scale them (a one-texel edge at any size).</summary>
    public const int Size = 256;

    /// <summary>RGBA8 pixels; alpha is the share of each pixel inside the radii (outer = Size/2).</summary>
    public static byte[] RingPixels(float innerFraction, int size = Size)
    {
        var px = new byte[size * size * 4];
        RingPixels(innerFraction, size, px);
        return px;
    }

    /// <summary>The same into <paramref name="px"/> (at least size x size x 4 bytes), so a painter can reuse one buffer.</summary>
    public static void RingPixels(float innerFraction, int size, Span<byte> px)
    {
        float outer = size / 2f, inner = outer * innerFraction;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - outer, dy = y + 0.5f - outer;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(outer - d + 0.5f, 0f, 1f);
            if (inner > 0f) cover -= Math.Clamp(inner - d + 0.5f, 0f, 1f);
            Put(px, size, x, y, cover);
        }
    }

    public static byte[] SoftDiscPixels(int size = Size)
    {
        var px = new byte[size * size * 4];
        SoftDiscPixels(size, px);
        return px;
    }

    /// <summary>The same into <paramref name="px"/> (at least size x size x 4 bytes), so a painter can reuse one buffer.</summary>
    public static void SoftDiscPixels(int size, Span<byte> px)
    {
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float t = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) / r - 0.55f) / 0.45f, 0f, 1f);
            Put(px, size, x, y, 1f - t * t * (3f - 2f * t));
        }
    }

    /// <summary>A five-pointed star with softly rounded tips, its points on a circle of radius Size/2.</summary>
    public static byte[] StarPixels(int size = Size)
    {
        var px = new byte[size * size * 4];
        StarPixels(size, px);
        return px;
    }

    /// <summary>The same into <paramref name="px"/> (at least size x size x 4 bytes), so a painter can reuse one buffer.</summary>
    public static void StarPixels(int size, Span<byte> px)
    {
        // Drawn for 256 texels; smaller pictures scale the shape, not the one-texel edge.
        float k = size / (float)Size;
        float outer = size / 2f - 6f * k, inner = outer * 0.48f, c = size / 2f;
        Span<float> vx = stackalloc float[10];
        Span<float> vy = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            vx[i] = c + r * MathF.Cos(a);
            vy[i] = c + r * MathF.Sin(a) + size * 0.03f;
        }
        float round = 5f * k;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = 9; i < 10; j = i++)
            {
                if ((vy[i] > fy) != (vy[j] > fy) && fx < (vx[j] - vx[i]) * (fy - vy[i]) / (vy[j] - vy[i]) + vx[i]) inside = !inside;
                float ex = vx[j] - vx[i], ey = vy[j] - vy[i];
                float t = Math.Clamp(((fx - vx[i]) * ex + (fy - vy[i]) * ey) / (ex * ex + ey * ey), 0f, 1f);
                float dx = fx - (vx[i] + t * ex), dy = fy - (vy[i] + t * ey);
                d = MathF.Min(d, dx * dx + dy * dy);
            }
            float signed = (inside ? -1f : 1f) * MathF.Sqrt(d);
            Put(px, size, x, y, Math.Clamp(round - signed + 0.5f, 0f, 1f));
        }
    }

    // Premultiplied white: filtering towards clear texels never darkens an edge.
    private static void Put(Span<byte> px, int size, int x, int y, float alpha)
    {
        int i = (y * size + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = px[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
    }
}
