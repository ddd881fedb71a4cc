using Tallowin.Platform;

namespace Tallowin.Board;

public enum DotLayerKind { Circle, Ring }

/// <summary>
/// One graphic layer of a dot. Sizes and offsets are fractions of the dot's diameter; offsets are
/// measured from the dot's centre, y pointing down.
/// </summary>
public sealed record DotLayer(DotLayerKind Kind, float Scale, float Thickness = 0f, float OffsetX = 0f, float OffsetY = 0f);

/// <summary>The star a dot carries: a small star at an offset from the centre, with an outline so it reads on any dot.</summary>
public sealed record StarMarkerStyle(float OffsetX, float OffsetY, float Scale, Rgba Color, Rgba Outline)
{
    public static readonly StarMarkerStyle Default =
        new(0.34f, -0.34f, 0.3f, Rgba.FromHex("#FFD54A"), Rgba.FromHex("#6B4A00"));
}

/// <summary>
/// How a dot is built: its layers drawn in order (layer i tinted with the template's GraphicColors[i]),
/// then the number text in TextColor on top. TextScale is the height of a digit and TextMaxWidth the widest
/// the text may grow (longer numbers shrink to it), both as fractions of the diameter; Shadow is the
/// strength (0..1) of a soft drop shadow.
/// </summary>
public sealed class DotStyle
{
    public const float DefaultTextScale = 0.45f;
    public const float DefaultTextMaxWidth = 0.62f;

    private readonly DotLayer[] layers;

    public DotStyle(IEnumerable<DotLayer> layers, float textScale = DefaultTextScale, float textMaxWidth = DefaultTextMaxWidth,
        float shadow = 0f, StarMarkerStyle? star = null)
    {
        this.layers = layers.ToArray();
        if (this.layers.Length == 0) throw new ArgumentException("A dot needs at least one layer.", nameof(layers));
        TextScale = textScale;
        TextMaxWidth = textMaxWidth;
        Shadow = shadow;
        Star = star ?? StarMarkerStyle.Default;
    }

    /// <summary>A main disc and a slightly darker inner ring.</summary>
    public static readonly DotStyle Default = new(
        new[] { new DotLayer(DotLayerKind.Circle, 1f), new DotLayer(DotLayerKind.Ring, 0.84f, 0.035f) }, shadow: 0.18f);

    public IReadOnlyList<DotLayer> Layers => layers;
    public int LayerCount => layers.Length;
    public float TextScale { get; }
    public float TextMaxWidth { get; }
    public float Shadow { get; }
    public StarMarkerStyle Star { get; }
}
