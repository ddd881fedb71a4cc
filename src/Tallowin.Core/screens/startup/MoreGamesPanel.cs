using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Startup;

/// <summary>
/// A "More games" tab at the left edge of the menu: the first time the menu opens it waits a moment
/// off screen, then slides in. Its press opens the publisher's shelf.
/// </summary>
public sealed class MoreGamesPanel : Node
{
    public static readonly Vec2 Hidden = new(-400f, 0f);
    public static readonly Vec2 Home = new(200f, 0f);
    public const float SlideTime = 0.3f;

    private readonly TweenManager tweens;
    private readonly Scheduler scheduler;
    private bool started;

    /// <summary>Real seconds after the menu first opens before the tab slides in.</summary>
    public float _timeToShow = 0.8f;

    public MoreGamesPanel(TweenManager tweens, Scheduler scheduler, Action onClick) : base("MoreGamesPanel")
    {
        this.tweens = tweens;
        this.scheduler = scheduler;
        Tab = Add(new ButtonNode("MoreGamesButton")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(340, 100),
            CornerRadius = 50,
            NormalColor = Rgba.White,
            ShadowOffset = 5,
            Position = Hidden,
            Active = false,
        });
        // Four small tiles: a shelf of games.
        for (int i = 0; i < 4; i++)
            Tab.Add(new ShapeNode("Tile")
            {
                Kind = ShapeKind.RoundedRect,
                Size = new Vec2(20, 20),
                CornerRadius = 5,
                Color = i == 3 ? PopupKit.Coral : PopupKit.Blue,
                Position = new Vec2(-95 + (i % 2) * 26, (i / 2) * 26 - 13),
            });
        Tab.Add(new LabelNode("STextMoreGames", "", 46) { Color = PopupKit.Ink, Align = TextAlign.Left, Position = new Vec2(62, 0), Size = new Vec2(175, 56), ShrinkToFit = true });
        Tab.Click += onClick;
    }

    public ButtonNode Tab { get; }

    protected override void OnActivated()
    {
        if (started) return;
        started = true;
        Tab.Position = Hidden;
        scheduler.Delay(_timeToShow, SlideIn, realTime: true, owner: this);
    }

    private void SlideIn()
    {
        Tab.Active = true;
        tweens.Move(Tab, Home, SlideTime).SetEase(Ease.OutCubic).SetRealTime().SetTarget(Tab);
    }
}
