using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Quest;

/// <summary>One letter of the word in the word-quest window: coloured once it is open.</summary>
public sealed class UILetter : Node
{
    public const float CellSize = 136f;

    private readonly TweenManager tweens;
    private readonly LabelNode letter;
    private readonly ShapeNode bg;
    private Tween? colorSequence;
    private bool isActive;

    public UILetter(TweenManager tweens) : base("UILetter")
    {
        this.tweens = tweens;
        Size = new Vec2(CellSize, CellSize);
        bg = Add(new ShapeNode("Bg")
        {
            Kind = ShapeKind.RoundedRect,
            Size = Size,
            CornerRadius = 30,
            ShadowOffset = 6,
            Color = deactiveColor,
        });
        letter = Add(new LabelNode("Letter", "", 88) { Color = Rgba.White, Size = new Vec2(CellSize - 24, CellSize - 24), ShrinkToFit = true });
    }

    public Rgba activeColor = Rgba8(230, 79, 98);
    public Rgba deactiveColor = Rgba8(167, 167, 167);

    public string Letter => letter.Text;
    public bool IsActive => isActive;
    public Rgba BackgroundColor => bg.Color;

    private static Rgba Rgba8(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Shows the character and its colour at once.</summary>
    public void Set(string character, bool active)
    {
        letter.Text = character;
        isActive = active;
        UpdateColor(active);
    }

    public void UpdateColor(bool active)
    {
        colorSequence?.Kill();
        colorSequence = null;
        Scale = Vec2.One;
        bg.Color = active ? activeColor : deactiveColor;
    }

    /// <summary>A cell that has just opened takes its colour with a little show; any other change is at once.</summary>
    public void AnimUpdateColor(bool active)
    {
        if (!active || isActive)
        {
            // A cell already on its way to the colour keeps going.
            if (!(active && colorSequence is { IsActive: true })) UpdateColor(active);
            return;
        }
        UpdateColor(false);
        var seq = tweens.Sequence();
        seq.Insert(0.8f, tweens.Color(bg, activeColor, 0.5f));
        seq.Insert(0.8f, tweens.Scale(this, 1.05f, 0.25f));
        seq.Insert(1.15f, tweens.Scale(this, 1f, 0.25f));
        colorSequence = seq;
    }

    public void SetActive(bool active, bool isAnimUpdateColor)
    {
        if (isAnimUpdateColor) AnimUpdateColor(active);
        else UpdateColor(active);
        isActive = active;
    }
}
