using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Screens.Kit;

/// <summary>A looping pulse of the node it is added to; it plays while shown and holds while hidden.</summary>
public sealed class UIAnimScale : Node
{
    private readonly TweenManager tweens;
    private Tween? sq;

    public UIAnimScale(TweenManager tweens) : base("UIAnimScale") => this.tweens = tweens;

    /// <summary>Seconds of one way of the pulse.</summary>
    public float Delay { get; set; } = 0.3f;
    public Vec2 TargetScale { get; set; } = new(1.05f, 1.05f);
    public bool IsRepeat { get; set; } = true;
    public Ease Ease { get; set; } = Ease.Linear;

    protected override void OnActivated()
    {
        if (Parent == null) return;
        sq ??= tweens.Scale(Parent, TargetScale, Delay).SetEase(Ease).SetLoops(IsRepeat ? -1 : 1, LoopType.Yoyo);
        sq.Play();
    }

    protected override void OnDeactivated() => sq?.Pause();
}
