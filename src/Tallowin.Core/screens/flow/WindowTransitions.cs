using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Flow;

/// <summary>
/// Full-screen windows fade and slide instead of cutting. A window coming in takes touches at once;
/// one going out lets them through to what is beneath, so no transition ever holds up a press.
/// </summary>
public static class WindowTransitions
{
    public const float InTime = 0.22f;
    public const float OutTime = 0.18f;
    private const float Rise = 60f;
    /// <summary>How far a window declared to come from the side (the mode picker, a page after the menu) starts.</summary>
    private const float Side = 240f;

    private static Vec2 Offset(bool fromSide) => fromSide ? new Vec2(Side, 0) : new Vec2(0, Rise);

    public static void In(TweenManager tweens, UIWindow w, bool fromSide)
    {
        bool wasUp = w.IsUp;
        // Called back while still fading out: it opens afresh, so it refreshes what it shows.
        if (w.Active && !wasUp) Off(w);
        w.PassesPointer = false;
        w.SetActive(true);
        if (wasUp)
        {
            w.Alpha = 1f;
            w.Position = Vec2.Zero;
            return;
        }
        w.Alpha = 0f;
        w.Position = Offset(fromSide);
        var seq = tweens.Sequence();
        seq.Insert(0f, tweens.Fade(w, 1f, InTime).SetEase(Ease.OutQuad));
        seq.Insert(0f, tweens.Move(w, Vec2.Zero, InTime).SetEase(Ease.OutCubic));
        seq.OnKill(() => { w.Alpha = 1f; w.Position = Vec2.Zero; });
        w.Run(seq);
    }

    public static void Out(TweenManager tweens, UIWindow w, bool fromSide)
    {
        if (!w.Active || w.Phase == PopupPhase.Hiding) return;
        w.StopAnimation();
        w.Phase = PopupPhase.Hiding;
        w.PassesPointer = true;
        var seq = tweens.Sequence();
        seq.Insert(0f, tweens.Fade(w, 0f, OutTime).SetEase(Ease.InQuad));
        seq.Insert(0f, tweens.Move(w, Offset(fromSide) * 0.5f, OutTime).SetEase(Ease.InQuad));
        seq.OnComplete(() =>
        {
            w.ForgetAnimation();
            Off(w);
        });
        seq.OnKill(() => { w.PassesPointer = false; w.Alpha = 1f; w.Position = Vec2.Zero; });
        w.Run(seq);
    }

    private static void Off(UIWindow w)
    {
        w.SetActive(false);
        w.PassesPointer = false;
        w.Alpha = 1f;
        w.Position = Vec2.Zero;
    }
}
