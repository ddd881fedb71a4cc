using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Tutorial;

/// <summary>
/// The pointing hand of a lesson step: it presses on the first dot of the chain and slides along it,
/// over and over. Its origin is the fingertip, so the path can be given in dot centres.
/// </summary>
public sealed class TutorialHand : Node
{
    public const float StartScale = 1.3f;
    public const float PressTime = 0.5f;
    public const float HoldTime = 1f;
    /// <summary>A pair is one slide of a second; a longer chain takes this long per dot.</summary>
    public const float SegmentTime = 0.45f;

    private static readonly Rgba Fill = Rgba.White;
    private static readonly Rgba Outline = Rgba.FromHex("#4A4440");

    private readonly TweenManager tweens;
    private Vec2[] path = Array.Empty<Vec2>();
    private Sequence? pointingMoveSequence;

    public TutorialHand(TweenManager tweens) : base("PointingHand")
    {
        this.tweens = tweens;
        // Drawn from the back: the outline shapes, then the fill over them, then the press ring.
        Add(Part(new Vec2(58, 150), new Vec2(124, 132), 46, Outline));
        Add(Part(new Vec2(24, 62), new Vec2(54, 132), 27, Outline));
        Add(Part(new Vec2(58, 150), new Vec2(112, 120), 40, Fill));
        Add(Part(new Vec2(24, 62), new Vec2(42, 120), 21, Fill));
        Add(Part(new Vec2(64, 112), new Vec2(10, 34), 5, Outline.WithAlpha(0.35f)));
        Add(Part(new Vec2(92, 122), new Vec2(10, 30), 5, Outline.WithAlpha(0.35f)));
        Ring = Add(new ShapeNode("PressRing") { Kind = ShapeKind.Ring, Size = new Vec2(84, 84), CornerRadius = 7, Color = Outline.WithAlpha(0.45f) });
        Active = false;
    }

    public ShapeNode Ring { get; }

    /// <summary>The animation has begun; until then a lifted finger does not bring the hand out.</summary>
    public bool IsStarted { get; private set; }

    public bool IsAnimating => pointingMoveSequence is { IsActive: true };

    /// <summary>Shows the hand and plays its loop along the given points (in its parent's space).</summary>
    public void StartAnimation(Vec2[] points)
    {
        path = points;
        IsStarted = true;
        Show();
    }

    /// <summary>Shows the hand with its loop from the beginning.</summary>
    public void Show()
    {
        if (!IsStarted || path.Length == 0) return;
        pointingMoveSequence?.Kill();
        Active = true;
        Position = path[0];
        Scale = new Vec2(StartScale, StartScale);
        Alpha = 0f;
        var seq = tweens.Sequence().SetRealTime().SetTarget(this).SetLoops(-1);
        seq.AppendCallback(Restart);
        seq.Append(tweens.Scale(this, 1f, PressTime).SetEase(Ease.OutCubic));
        seq.Join(tweens.Fade(this, 1f, PressTime * 0.5f));
        seq.Append(tweens.Move(this, path[0], HoldTime * 0.4f));
        float segment = path.Length > 2 ? SegmentTime : HoldTime;
        for (int i = 1; i < path.Length; i++)
            seq.Append(tweens.Move(this, path[i], segment).SetEase(Ease.InOutQuad));
        seq.AppendInterval(0.35f);
        seq.Append(tweens.Fade(this, 0f, 0.25f));
        pointingMoveSequence = seq;
    }

    public void Hide()
    {
        pointingMoveSequence?.Kill();
        pointingMoveSequence = null;
        Active = false;
    }

    /// <summary>Ends the hand for good.</summary>
    public void Destroy()
    {
        Hide();
        IsStarted = false;
        tweens.KillAll(this);
        RemoveFromParent();
    }

    private void Restart()
    {
        Position = path[0];
        Scale = new Vec2(StartScale, StartScale);
        Alpha = 0f;
    }

    // The finger points up and a little left, its tip at the origin; the palm hangs below it.
    private static ShapeNode Part(Vec2 at, Vec2 size, float radius, Rgba color) => new("HandPart")
    {
        Kind = ShapeKind.RoundedRect,
        Position = at,
        Size = size,
        CornerRadius = radius,
        Color = color,
        Rotation = -18f,
    };
}
