using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>
/// The drawn face of a dot: the layers of a skin's dot style and the number on top. Board dots and
/// the dots shown in screens are both built from it, so a dot looks the same wherever it appears.
/// </summary>
public sealed class DotFace : Node
{
    /// <summary>Height of a digit (its cap height) per unit of font size, for the packaged font.</summary>
    public const float DigitHeightPerFontSize = 0.70f;

    private readonly float diameter;
    private readonly bool yUp;
    private readonly LabelNode numberText;
    private ShapeNode[] graphics = Array.Empty<ShapeNode>();
    private DotStyle? style;

    /// <param name="yUp">The parent counts y upwards (the board), so style offsets, which point down, flip.</param>
    public DotFace(float diameter, bool yUp = false) : base("Face")
    {
        this.diameter = diameter;
        this.yUp = yUp;
        Size = new Vec2(diameter, diameter);
        numberText = Add(new LabelNode("Number", "", 1f) { ShrinkToFit = true });
    }

    public LabelNode NumberText => numberText;
    public ShapeNode MainLayer => graphics[0];
    public int LayerCount => graphics.Length;
    public ShapeNode Layer(int i) => graphics[i];

    /// <summary>Font size of the number: a digit is <see cref="DotStyle.TextScale"/> of the diameter high.</summary>
    public static float NumberFontSize(DotStyle style, float diameter) => style.TextScale * diameter / DigitHeightPerFontSize;

    /// <summary>Builds the layers and the number's box from the style; does nothing when it is the same style.</summary>
    /// <param name="shadowScale">Drop of the main disc's shadow per unit of style shadow, as a fraction of the diameter.</param>
    /// <param name="minShadow">The least shadow strength, so flat styles still lift off a panel.</param>
    public void ApplyStyle(DotStyle newStyle, float shadowScale, float minShadow = 0f)
    {
        if (ReferenceEquals(style, newStyle)) return;
        style = newStyle;
        foreach (var g in graphics) g.RemoveFromParent();
        graphics = new ShapeNode[newStyle.LayerCount];
        float flip = yUp ? -1f : 1f;
        for (int i = 0; i < graphics.Length; i++)
        {
            var layer = newStyle.Layers[i];
            var d = diameter * layer.Scale;
            graphics[i] = Add(new ShapeNode("Layer" + i)
            {
                Kind = layer.Kind == DotLayerKind.Ring ? ShapeKind.Ring : ShapeKind.Circle,
                Size = new Vec2(d, d),
                CornerRadius = layer.Thickness * diameter,
                Position = new Vec2(layer.OffsetX * diameter, flip * layer.OffsetY * diameter),
                ShadowOffset = i == 0 ? MathF.Max(newStyle.Shadow, minShadow) * shadowScale * diameter : 0f,
            });
            graphics[i].SetSiblingIndex(i);
        }
        // Two digits fill the width at full size; longer numbers shrink to stay inside the dot.
        var font = NumberFontSize(newStyle, diameter);
        numberText.FontSize = font;
        numberText.Size = new Vec2(newStyle.TextMaxWidth * diameter, font);
        numberText.BringToFront();
    }

    /// <summary>Colours the face with one number's template.</summary>
    public void SetColors(TemplateItem template)
    {
        numberText.Color = template.TextColor;
        var colors = template.GraphicColors;
        for (int i = 0; i < graphics.Length; i++)
            graphics[i].Color = colors.Count == 0 ? Rgba.White : colors[Math.Min(i, colors.Count - 1)].Color;
    }
}
