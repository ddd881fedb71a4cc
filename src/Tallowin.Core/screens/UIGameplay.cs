/*
 * Lays out the star counter, next-item panel, score panel and undo button on a canvas-sized node.
 * The constructor builds them and hands each panel the engine, profile or look it works with.
 * After that the star text follows the profile through its change event.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;

namespace Tallowin.Screens;

/// <summary>The heads-up display around the board.</summary>
public sealed class UIGameplay : Node
{
    private readonly ResourceManager rm;
    private readonly LabelNode starsText;

    public UIGameplay(Engine engine, ResourceManager rm, Func<IDotLook> look) : base("GameplayUI")
    {
        this.rm = rm;
        Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);

        // The corner radius is half the height (48 of 96), which makes the ends full half circles.
        var starsPanel = Add(new ShapeNode("StarsPanel")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-170, 110),
            Size = new Vec2(250, 96),
            CornerRadius = 48,
            Color = new Rgba(0, 0, 0, 0.10f),
        });
        StarsIcon = starsPanel.Add(new ShapeNode("StarsIcon")
        {
            Kind = ShapeKind.Star,
            Position = new Vec2(-78, 0),
            Size = new Vec2(70, 70),
            Color = Rgba.FromHex("#FFC93C"),
            ShadowOffset = 3,
        });
        starsText = starsPanel.Add(new LabelNode("StarsText", "", 50)
        {
            Position = new Vec2(34, 2),
            Size = new Vec2(150, 70),
            ShrinkToFit = true,
        });

        NextItemPanel = Add(new NextItemPanel(engine, look) { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 420) });
        ScorePanel = Add(new UIScorePanel(engine, rm, look) { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 240) });
        Undo = Add(new UIUndoButton(engine, rm) { Anchor = new Vec2(0, 0), Position = new Vec2(175, 110) });
        // The event tells only of later writes to Stars, so the direct call below puts in the
        // current count. Both need starsText to exist already.
        rm.OnChangeStars += ShowStars;
        ShowStars(rm.Stars);
    }

    public ShapeNode StarsIcon { get; }
    public NextItemPanel NextItemPanel { get; }
    public UIScorePanel ScorePanel { get; }
    public UIUndoButton Undo { get; }
    public LabelNode StarsText => starsText;

    /// <summary>Colours the texts and icons of the display for the skin.</summary>
    public void SetUIColor(Rgba color) => starsText.Color = color;

    private void ShowStars(int stars) => starsText.Text = stars.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the number back from the label, not from the profile. It relies on ShowStars having
    /// written plain invariant digits; any other text put into StarsText makes the parse throw.
    /// </summary>
    public int StarsShown => int.Parse(starsText.Text, CultureInfo.InvariantCulture);

    internal ResourceManager Profile => rm;
}
