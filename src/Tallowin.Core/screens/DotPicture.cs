/*
 * Builds a node tree for one dot from a skin: a shape for each layer of the style, in layer order,
 * then the number label last so that it lies on top. Sizes and offsets are multiples of the
 * diameter, so the picture scales as a whole.
 */
using Tallowin.Features;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;

namespace Tallowin.Screens;

/// <summary>A still picture of one dot in a skin's screen style: its layers in the template colours and the number on top.</summary>
public static class DotPicture
{
    public static Node Create(Skin skin, long number, float diameter, string name = "DotPicture")
    {
        var style = skin.UIItemTemplate;
        var template = skin.GetTemplateItem(number);
        var colors = template.GraphicColors;
        var dot = new Node(name);
        for (int i = 0; i < style.LayerCount; i++)
        {
            var layer = style.Layers[i];
            var d = diameter * layer.Scale;
            // A template may have fewer colours than the style has layers; the last one then
            // repeats, so with 2 colours layers 1, 2 and 3 share colors[1]. An empty list gives
            // white. Layer 0 alone has a shadow.
            dot.Add(new ShapeNode("Layer" + i)
            {
                Kind = layer.Kind == DotLayerKind.Ring ? ShapeKind.Ring : ShapeKind.Circle,
                Size = new Vec2(d, d),
                CornerRadius = layer.Thickness * diameter,
                Position = new Vec2(layer.OffsetX * diameter, layer.OffsetY * diameter),
                Color = colors.Count == 0 ? Rgba.White : colors[Math.Min(i, colors.Count - 1)].Color,
                ShadowOffset = i == 0 ? Math.Max(style.Shadow, 0.12f) * diameter * 0.06f : 0f,
            });
        }
        dot.Add(new LabelNode("Number", Helpers.FormatGameNumber(number), style.TextScale * diameter)
        {
            Color = template.TextColor,
            Size = new Vec2(style.TextMaxWidth * diameter, style.TextScale * diameter * 1.2f),
            ShrinkToFit = true,
        });
        return dot;
    }
}
