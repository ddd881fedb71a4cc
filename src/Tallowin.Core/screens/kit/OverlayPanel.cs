using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A card over a dimmed screen for the local services (videos, the shelf of more games, the
/// leaderboards): it zooms in, closes with its cross, and runs on real time.
/// </summary>
public class OverlayPanel : Node, ICanvasFitted
{
    private const float DimAlpha = 0.72f;
    private const float OpenDuration = 0.25f;
    /// <summary>How long the panel takes to fade out once closed.</summary>
    public const float CloseDuration = 0.2f;

    protected readonly TweenManager tweens;
    private readonly Vec2 cardSize;
    private readonly ShapeNode dim;
    private Tween? openTween;
    private Tween? cardTween;

    public OverlayPanel(string name, TweenManager tweens, Vec2 cardSize, string titleKey) : base(name)
    {
        this.tweens = tweens;
        this.cardSize = cardSize;
        Size = CanvasShape.Portrait;
        CanvasShape.Track(this);
        dim = Add(new ShapeNode("Dim")
        {
            Kind = ShapeKind.Rect,
            FillsCanvas = 3f,
            Color = new Rgba(0.04f, 0.05f, 0.1f),
            BlocksPointer = true,
        });
        Card = Add(PopupKit.Card(cardSize));
        TitleLabel = Card.Add(PopupKit.Title("SText" + titleKey, "", PopupKit.TitleWidthBesideClose(cardSize.x / 2 - 90)));
        TitleLabel.Position = new Vec2(0, -cardSize.y / 2 + 100);
        CloseButton = Card.Add(PopupKit.CloseButton());
        CloseButton.Position = new Vec2(cardSize.x / 2 - 90, -cardSize.y / 2 + 90);
        CloseButton.Click += Close;
        Active = false;
    }

    /// <summary>Like a popup: on a wide canvas the card grows to fill most of the height.</summary>
    public void FitCanvas(Vec2 canvas)
    {
        float s = 1f;
        if (CanvasShape.IsLandscape(canvas))
            s = MathF.Min(WindowFit.MaxScale, MathF.Min((canvas.y - 2f * WindowFit.Margin) / cardSize.y, (canvas.x - 2f * WindowFit.Margin) / cardSize.x));
        Scale = new Vec2(s, s);
        Size = new Vec2(canvas.x / s, canvas.y / s);
    }

    protected ShapeNode Card { get; }
    protected LabelNode TitleLabel { get; }
    public ButtonNode CloseButton { get; }

    /// <summary>Open, and not yet asked to close.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Raised once per opening, the moment it is asked to close.</summary>
    public event Action? Closed;

    public void Open()
    {
        StopTweens();
        IsOpen = true;
        Active = true;
        BringToFront();
        OnOpen();
        dim.Alpha = 0f;
        Card.Scale = new Vec2(0.85f, 0.85f);
        Card.Alpha = 0f;
        openTween = tweens.Fade(dim, DimAlpha, OpenDuration).SetRealTime();
        cardTween = tweens.Sequence()
            .Join(tweens.Scale(Card, 1f, OpenDuration).SetEase(Ease.OutBack))
            .Join(tweens.Fade(Card, 1f, OpenDuration * 0.6f))
            .SetRealTime();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        StopTweens();
        openTween = tweens.Fade(dim, 0f, CloseDuration).SetRealTime().OnComplete(() => Active = false);
        cardTween = tweens.Sequence()
            .Join(tweens.Scale(Card, 0.9f, CloseDuration))
            .Join(tweens.Fade(Card, 0f, CloseDuration))
            .SetRealTime();
        // Last, so a listener may open the panel again at once.
        OnClose();
        Closed?.Invoke();
    }

    /// <summary>Fills the card as it opens.</summary>
    protected virtual void OnOpen() { }

    protected virtual void OnClose() { }

    private void StopTweens()
    {
        openTween?.Kill();
        cardTween?.Kill();
        openTween = cardTween = null;
    }
}
