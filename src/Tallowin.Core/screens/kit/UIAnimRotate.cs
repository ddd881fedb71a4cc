using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A looping turn of the node it is added to: each loop turns from the start angle to
/// <see cref="TargetRotation"/> and starts over, so it suits shapes that look the same after the turn.
/// </summary>
public sealed class UIAnimRotate : Node
{
    private readonly TweenManager tweens;
    private Sequence? sq;

    public UIAnimRotate(TweenManager tweens) : base("UIAnimRotate") => this.tweens = tweens;

    /// <summary>Seconds of one turn.</summary>
    public float Delay { get; set; } = 0.3f;
    /// <summary>Degrees; may pass 360.</summary>
    public float TargetRotation { get; set; } = 90f;
    public bool IsRepeat { get; set; } = true;
    public Ease Ease { get; set; } = Ease.Linear;

    protected override void OnActivated()
    {
        if (Parent == null) return;
        if (sq == null)
        {
            sq = tweens.Sequence();
            sq.Append(tweens.Rotate(Parent, TargetRotation, Delay).SetEase(Ease));
            sq.SetLoops(IsRepeat ? -1 : 1, LoopType.Restart);
        }
        sq.Play();
    }

    protected override void OnDeactivated() => sq?.Pause();
}
