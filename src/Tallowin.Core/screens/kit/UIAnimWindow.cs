using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Screens.Kit;

/// <summary>One element of a window animator: where it waits hidden and where it is shown.</summary>
public readonly record struct AnimElement(Node Rect, Vec2 HidePos, Vec2 ShowPos, float Duration);

/// <summary>
/// A decorative window animator: when the window it is added to becomes shown, every element
/// slides from its hidden to its shown place and the backdrop dims; <see cref="Hide"/> reverses it.
/// </summary>
public sealed class UIAnimWindow : Node
{
    public const float BackdropAlpha = 0.3f;
    public const float BackdropDuration = 0.4f;

    private readonly TweenManager tweens;
    private readonly List<AnimElement> animElements = new();
    private Sequence? sq;

    public UIAnimWindow(TweenManager tweens, Node? bgFade = null) : base("UIAnimWindow")
    {
        this.tweens = tweens;
        BgFade = bgFade;
    }

    public Node? BgFade { get; set; }
    public IList<AnimElement> Elements => animElements;

    protected override void OnActivated() => Show();

    public void Show() => Play(true);

    public void Hide() => Play(false);

    private void Play(bool show)
    {
        sq?.Kill();
        sq = tweens.Sequence();
        foreach (var e in animElements)
        {
            e.Rect.Position = show ? e.HidePos : e.ShowPos;
            sq.Insert(0, tweens.Move(e.Rect, show ? e.ShowPos : e.HidePos, e.Duration));
        }
        if (BgFade != null) sq.Insert(0, tweens.Fade(BgFade, show ? BackdropAlpha : 0f, BackdropDuration));
    }
}
