/*
 * Holds a colour in bytes, clamping and rounding float channels on the way in and dividing by 255
 * on the way out.
 */
using Tallowin.Platform;

namespace Tallowin.Features.Skins;

/// <summary>A colour as four 8-bit channels, red, green, blue, alpha.</summary>
public readonly record struct Rgba8(byte r, byte g, byte b, byte a = 255)
{
    public static Rgba8 FromRgba(Rgba c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public Rgba ToRgba() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static implicit operator Rgba8(Rgba c) => FromRgba(c);

    public override string ToString() => a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";

    /// <summary>
    /// NaN is tested first because Clamp lets it through; 0.5 becomes 127.5 and rounds up to 128.
    /// </summary>
    private static byte Channel(float v) =>
        float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}
