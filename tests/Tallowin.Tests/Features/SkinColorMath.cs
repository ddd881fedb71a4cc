/*
 * Turns colours into numbers that tests can hold against a limit. Contrast, Lab and Simulate all
 * begin by undoing the sRGB curve with ToLinear, because their weights and matrices apply to
 * linear light. DeltaE2000 works on the Lab values, while Over and LayerTouchesText help to find
 * which colour really lies behind a number. The methods are pure functions, with channels expected
 * in the range 0 to 1.
 */
using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Platform;

namespace Tallowin.Tests.Features;

/// <summary>Colour measures for judging the skins: WCAG contrast, CIEDE2000 and colour-blindness simulation.</summary>
public static class SkinColorMath
{
    /// <summary>
    /// The sRGB curve: a straight line close to black and a power above it. ToGamma is the inverse.
    /// </summary>
    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double ToGamma(double c)
    {
        // Simulation can leave the displayable range, so it is cut here: pure green through
        // Protanopia gives a red of 1.052583, which becomes 1.
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    public static double Luminance(Rgba c) =>
        0.2126 * ToLinear(c.r) + 0.7152 * ToLinear(c.g) + 0.0722 * ToLinear(c.b);

    /// <summary>WCAG 2 contrast ratio, 1 to 21.</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Sorting lighter over darker makes the order of the arguments irrelevant. White on black
        // gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour seen where <paramref name="top"/> (with its alpha) lies over an opaque colour.</summary>
    public static Rgba Over(Rgba top, Rgba bottom) =>
        new(top.r * top.a + bottom.r * (1 - top.a), top.g * top.a + bottom.g * (1 - top.a), top.b * top.a + bottom.b * (1 - top.a), 1);

    public static (double L, double a, double b) Lab(Rgba c)
    {
        double r = ToLinear(c.r), g = ToLinear(c.g), bl = ToLinear(c.b);
        // The divisors for x and z are the D65 white point, whose y is 1. White therefore comes
        // out near L = 100 with a and b near 0.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * bl) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * bl;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * bl) / 1.08883;
        // The cube root is too steep near zero, so small values take a straight line that meets it
        // at the threshold. Black gives F = 16 / 116 and so L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 colour difference; about 2 is just noticeable, above 10 clearly different.</summary>
    public static double DeltaE2000(Rgba c1, Rgba c2)
    {
        var (L1, a1, b1) = Lab(c1);
        var (L2, a2, b2) = Lab(c2);
        double C1 = Math.Sqrt(a1 * a1 + b1 * b1), C2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double Cb7 = Math.Pow((C1 + C2) / 2, 7);
        // G stretches the a axis for dull colours: it is 0.5 at zero chroma, making a' 1.5 times
        // a, and falls towards 0 for vivid ones.
        double G = 0.5 * (1 - Math.Sqrt(Cb7 / (Cb7 + Math.Pow(25, 7))));
        double a1p = (1 + G) * a1, a2p = (1 + G) * a2;
        double C1p = Math.Sqrt(a1p * a1p + b1 * b1), C2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);
        double dLp = L2 - L1, dCp = C2p - C1p;
        double dhp = 0;
        // Hue has no meaning for a grey, so the hue difference stays 0 if either colour has no
        // chroma. Otherwise the shorter way round is taken: from 350 to 10 the raw -340 becomes
        // 20.
        if (C1p * C2p != 0)
        {
            dhp = h2p - h1p;
            if (dhp > 180) dhp -= 360;
            else if (dhp < -180) dhp += 360;
        }
        double dHp = 2 * Math.Sqrt(C1p * C2p) * Math.Sin(Rad(dhp / 2));
        double Lbp = (L1 + L2) / 2, Cbp = (C1p + C2p) / 2;
        double hbp;
        // A grey has hue 0 from Hue, so the sum is simply the other colour's hue. Otherwise the
        // mean must lie on the shorter arc: 300 and 20 give (320 + 360) / 2 = 340, while 350 and
        // 10 give (360 - 360) / 2 = 0.
        if (C1p * C2p == 0) hbp = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hbp = (h1p + h2p) / 2;
        else if (h1p + h2p < 360) hbp = (h1p + h2p + 360) / 2;
        else hbp = (h1p + h2p - 360) / 2;
        double T = 1 - 0.17 * Math.Cos(Rad(hbp - 30)) + 0.24 * Math.Cos(Rad(2 * hbp))
                   + 0.32 * Math.Cos(Rad(3 * hbp + 6)) - 0.20 * Math.Cos(Rad(4 * hbp - 63));
        // Peaks at 30 for a mean hue of 275, in the blues, and dies away on both sides. Through Rt
        // it lets chroma and hue differences influence each other there.
        double dTheta = 30 * Math.Exp(-Math.Pow((hbp - 275) / 25, 2));
        double Cbp7 = Math.Pow(Cbp, 7);
        double Rc = 2 * Math.Sqrt(Cbp7 / (Cbp7 + Math.Pow(25, 7)));
        // Lightness counts fully at a mean of 50 and less towards both ends; at 100 Sl is about
        // 1.75.
        double Sl = 1 + 0.015 * (Lbp - 50) * (Lbp - 50) / Math.Sqrt(20 + (Lbp - 50) * (Lbp - 50));
        double Sc = 1 + 0.045 * Cbp, Sh = 1 + 0.015 * Cbp * T;
        double Rt = -Math.Sin(Rad(2 * dTheta)) * Rc;
        double l = dLp / Sl, c = dCp / Sc, h = dHp / Sh;
        return Math.Sqrt(l * l + c * c + h * h + Rt * c * h);
    }

    private static double Rad(double deg) => deg * Math.PI / 180;
    /// <summary>
    /// Atan2 gives -180 to 180, and the shift brings it to 0 up to 360, so -90 becomes 270.
    /// </summary>
    private static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;

    // Machado, Oliveira and Fernandes (2009), full severity, applied to linear RGB.
    public static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };
    public static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    /// <summary>
    /// Each matrix row adds up to about 1, so greys keep their colour. Alpha passes through
    /// unchanged.
    /// </summary>
    public static Rgba Simulate(Rgba c, double[,] m)
    {
        double r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        double Row(int i) => ToGamma(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b);
        return new Rgba((float)Row(0), (float)Row(1), (float)Row(2), c.a);
    }

    /// <summary>
    /// Whether a layer reaches into the box the number text may fill: TextMaxWidth wide and one
    /// digit (TextScale) high, centred on the dot.
    /// </summary>
    public static bool LayerTouchesText(DotLayer layer, DotStyle style)
    {
        double hw = style.TextMaxWidth / 2, hh = style.TextScale / 2;
        double ox = layer.OffsetX, oy = layer.OffsetY, radius = layer.Scale / 2;
        // Clamping the layer's centre into the text box finds the box's nearest point; the
        // distance is 0 when the centre lies inside.
        double nx = Math.Clamp(ox, -hw, hw) - ox, ny = Math.Clamp(oy, -hh, hh) - oy;
        double near = Math.Sqrt(nx * nx + ny * ny);
        double far = 0;
        foreach (var sx in new[] { -1, 1 })
            foreach (var sy in new[] { -1, 1 })
                far = Math.Max(far, Math.Sqrt(Math.Pow(sx * hw - ox, 2) + Math.Pow(sy * hh - oy, 2)));
        // A disc touches once the nearest point is within its radius. A ring also needs the
        // farthest corner to pass its inner edge, or the whole box fits in the hole: with radius
        // 0.5, thickness 0.1 and a centred box of 0.6 by 0.4, far is about 0.36, below 0.4, so it
        // does not touch.
        return layer.Kind == DotLayerKind.Circle ? near < radius : near < radius && far > radius - layer.Thickness;
    }
}
