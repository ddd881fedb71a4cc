using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Session;

namespace Tallowin.Screens.EndOfRun;

/// <summary>
/// "Time's up!" or "Out of moves" over the board for the moment a run stands still when its clock
/// or its moves run out, before the end of the run goes on. Under reduced motion it only fades.
/// </summary>
public sealed class RanOutBanner : Node
{
    private const float InSeconds = 0.15f;
    private const float OutSeconds = 0.2f;
    private const float StartScale = 0.6f;

    private readonly TweenManager tweens;
    private readonly ShapeNode pill;
    private readonly LabelNode timesUp;
    private readonly LabelNode outOfMoves;
    private Sequence? showing;

    public RanOutBanner(Engine engine, RunSession session) : base("RanOutBanner")
    {
        tweens = engine.Tweens;
        pill = Add(new ShapeNode("Pill")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(780, 220),
            CornerRadius = 110,
            Color = PopupKit.Ink,
            ShadowOffset = 12,
        });
        timesUp = pill.Add(new LabelNode("STextTimesUp", "", 96) { Color = Rgba.White, Size = new Vec2(700, 140), ShrinkToFit = true });
        outOfMoves = pill.Add(new LabelNode("STextOutOfMoves", "", 96) { Color = Rgba.White, Size = new Vec2(700, 140), ShrinkToFit = true });
        Active = false;
        session.OnRanOut += Show;
    }

    /// <summary>The text shown, while the banner is up.</summary>
    public LabelNode? Shown => !Active ? null : timesUp.Active ? timesUp : outOfMoves;

    private void Show(RunSession.GameOverType type)
    {
        showing?.Kill();
        timesUp.Active = type == RunSession.GameOverType.TimeEnded;
        outOfMoves.Active = !timesUp.Active;
        Active = true;
        Alpha = 0f;
        bool reduced = tweens.Motion.IsReduced;
        pill.Scale = reduced ? Vec2.One : new Vec2(StartScale, StartScale);
        var sq = tweens.Sequence();
        sq.Append(tweens.Fade(this, 1f, InSeconds));
        if (!reduced) sq.Insert(0f, tweens.Scale(pill, 1f, InSeconds * 2f).SetEase(Ease.OutBack));
        sq.Insert(RunSession.RanOutSeconds - OutSeconds, tweens.Fade(this, 0f, OutSeconds));
        sq.OnComplete(Hide);
        showing = sq;
    }

    private void Hide()
    {
        showing = null;
        Active = false;
    }
}
