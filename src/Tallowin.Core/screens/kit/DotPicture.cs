using Tallowin.Features;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;

namespace Tallowin.Screens;

/// <summary>
/// A dot drawn in a screen (a best number, a preview): the layers of a skin's interface-dot style
/// in the template colours of its number, with the number on top.
/// </summary>
public sealed class DotPicture : Node
{
    private readonly float diameter;
    private readonly LabelNode numberText;
    private ShapeNode[] graphics = Array.Empty<ShapeNode>();
    private DotStyle? style;

    public DotPicture(string name, float diameter) : base(name)
    {
        this.diameter = diameter;
        Size = new Vec2(diameter, diameter);
        numberText = Add(new LabelNode("Number", "", 1f) { ShrinkToFit = true });
    }

    /// <summary>A new picture of one number in the skin's look.</summary>
    public static DotPicture Create(Skin skin, long number, float diameter, string name = "DotPicture")
    {
        var dot = new DotPicture(name, diameter);
        dot.UpdateValues(skin, number);
        return dot;
    }

    public long Number { get; private set; }
    public string Text => numberText.Text;
    public LabelNode NumberText => numberText;
    public ShapeNode MainRenderer => graphics[0];

    /// <summary>Shows the number in the skin's look.</summary>
    public void UpdateValues(Skin skin, long number)
    {
        ApplyStyle(skin.UIItemTemplate);
        Number = number;
        numberText.Text = Helpers.FormatGameNumber(number);
        var template = skin.GetTemplateItem(number);
        numberText.Color = template.TextColor;
        var colors = template.GraphicColors;
        for (int i = 0; i < graphics.Length; i++)
            graphics[i].Color = colors.Count == 0 ? Rgba.White : colors[Math.Min(i, colors.Count - 1)].Color;
    }

    private void ApplyStyle(DotStyle newStyle)
    {
        if (ReferenceEquals(style, newStyle)) return;
        style = newStyle;
        foreach (var g in graphics) g.RemoveFromParent();
        graphics = new ShapeNode[newStyle.LayerCount];
        for (int i = 0; i < graphics.Length; i++)
        {
            var layer = newStyle.Layers[i];
            var d = diameter * layer.Scale;
            graphics[i] = Add(new ShapeNode("Layer" + i)
            {
                Kind = layer.Kind == DotLayerKind.Ring ? ShapeKind.Ring : ShapeKind.Circle,
                Size = new Vec2(d, d),
                CornerRadius = layer.Thickness * diameter,
                Position = new Vec2(layer.OffsetX * diameter, layer.OffsetY * diameter),
                ShadowOffset = i == 0 ? Math.Max(newStyle.Shadow, 0.1f) * diameter * 0.08f : 0f,
            });
            graphics[i].SetSiblingIndex(i);
        }
        numberText.FontSize = newStyle.TextScale * diameter;
        numberText.Size = new Vec2(newStyle.TextMaxWidth * diameter, newStyle.TextScale * diameter * 0.8f);
        numberText.BringToFront();
    }
}
