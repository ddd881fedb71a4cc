using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>The look every popup shares: white rounded cards, dark titles, big pill buttons.</summary>
public static class PopupKit
{
    public static readonly Rgba Ink = Rgba.FromHex("#39405A");
    public static readonly Rgba Muted = Rgba.FromHex("#8A90A6");
    public static readonly Rgba CardColor = Rgba.White;
    public static readonly Rgba Panel = Rgba.FromHex("#F1F3F8");
    public static readonly Rgba Green = Rgba.FromHex("#45BF86");
    public static readonly Rgba Coral = Rgba.FromHex("#EE7566");
    public static readonly Rgba Blue = Rgba.FromHex("#4B96EE");
    public static readonly Rgba Gold = Rgba.FromHex("#FFC93C");
    public static readonly Rgba Grey = Rgba.FromHex("#C5CAD6");
    public static readonly Rgba DisabledButton = Rgba.FromHex("#D3D6DE");

    public const float CardCorner = 56f;
    public const float ButtonHeight = 150f;

    /// <summary>A white rounded card with a soft shadow; presses on it stop there.</summary>
    public static ShapeNode Card(Vec2 size, string name = "Card") => new(name)
    {
        Kind = ShapeKind.RoundedRect,
        Size = size,
        CornerRadius = CardCorner,
        Color = CardColor,
        ShadowOffset = 16,
        BlocksPointer = true,
    };

    /// <summary>A label; give it a name "SText" + key to have the language manager fill it.</summary>
    public static LabelNode Label(string name, string text, float fontSize, Rgba color, float width) => new(name, text, fontSize)
    {
        Color = color,
        Size = new Vec2(width, fontSize * 1.4f),
        ShrinkToFit = true,
    };

    public static LabelNode Title(string name, string text, float width) => Label(name, text, 74, Ink, width);

    /// <summary>The widest a centred title may be on a card whose close button's centre is closeX from the middle.</summary>
    public static float TitleWidthBesideClose(float closeX) => 2f * (closeX - CloseButtonSize / 2f - TitleCloseGap);

    public const float CloseButtonSize = 110f;
    private const float TitleCloseGap = 16f;

    /// <summary>A rounded pill button with a white caption.</summary>
    public static ButtonNode Button(string name, string captionName, string caption, Rgba color, float width, float height = ButtonHeight)
    {
        var button = new ButtonNode(name)
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(width, height),
            CornerRadius = height / 2,
            NormalColor = color,
            DisabledColor = DisabledButton,
            ShadowOffset = 8,
        };
        button.Add(new LabelNode(captionName, caption, height * 0.38f)
        {
            Color = Rgba.White,
            Size = new Vec2(width - height * 0.5f, height * 0.6f),
            ShrinkToFit = true,
        });
        return button;
    }

    /// <summary>The caption label a <see cref="Button"/> carries.</summary>
    public static LabelNode Caption(ButtonNode button)
    {
        foreach (var child in button.Children)
            if (child is LabelNode label) return label;
        throw new InvalidOperationException("The button has no caption.");
    }

    /// <summary>A round close button with a cross.</summary>
    public static ButtonNode CloseButton(string name = "CloseButton")
    {
        var button = new ButtonNode(name)
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(CloseButtonSize, CloseButtonSize),
            NormalColor = Panel,
            ShadowOffset = 4,
        };
        foreach (var angle in new[] { 45f, -45f })
            button.Add(new ShapeNode("Cross")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(54, 12),
                CornerRadius = 6,
                Rotation = angle,
                Color = Muted,
            });
        return button;
    }

    /// <summary>A five-pointed star icon.</summary>
    public static ShapeNode Star(float size, string name = "Star") => new(name)
    {
        Kind = ShapeKind.Star,
        Size = new Vec2(size, size),
        Color = Gold,
        ShadowOffset = size * 0.04f,
    };
}
