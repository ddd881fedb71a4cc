using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Gift;

/// <summary>
/// A star that pops up in the middle of the screen and flies to the stars counter, where it goes.
/// It runs on real time, so it flies even while the game clock is stopped.
/// </summary>
public sealed class FlyingStar
{
    public const float Size = 220f;
    /// <summary>The first hop, up and to the left, before it heads for the counter.</summary>
    public static readonly Vec2 Hop = new(-110, -110);

    private readonly TweenManager tweens;
    private readonly Node layer;
    private readonly Func<Node?> target;

    /// <param name="layer">A canvas-sized node drawn over every popup.</param>
    /// <param name="target">The stars counter's icon that is showing, if any.</param>
    public FlyingStar(TweenManager tweens, Node layer, Func<Node?> target)
    {
        this.tweens = tweens;
        this.layer = layer;
        this.target = target;
    }

    /// <summary>Stars on their way now.</summary>
    public int InFlight { get; private set; }

    public void Play()
    {
        var star = layer.Add(PopupKit.Star(Size, "FlyingStar"));
        star.Position = Vec2.Zero;
        star.Scale = Vec2.Zero;
        InFlight++;
        if (tweens.Motion.IsReduced)
        {
            PlayFade(star);
            return;
        }
        var grow = tweens.Sequence();
        grow.Append(tweens.Scale(star, 1f, 0.1f));
        grow.AppendInterval(0.3f);
        grow.Append(tweens.Scale(star, 0.75f, 0.1f));
        grow.SetRealTime();
        var icon = target();
        var fly = tweens.Sequence();
        fly.Append(tweens.Move(star, Hop, 0.5f).SetEase(Ease.OutSine));
        if (icon is { ActiveInHierarchy: true })
        {
            fly.Append(tweens.Move(star, layer.ToLocal(icon.WorldPosition), 0.5f));
            fly.Join(tweens.Scale(star, icon.Size.x / Size, 0.5f));
        }
        else fly.Append(tweens.Fade(star, 0f, 0.5f));
        fly.SetRealTime();
        fly.OnComplete(() =>
        {
            star.RemoveFromParent();
            InFlight--;
        });
    }

    // Reduced motion: the star shows on the counter (or in the middle) and fades out there.
    private void PlayFade(Node star)
    {
        var icon = target();
        bool onCounter = icon is { ActiveInHierarchy: true };
        star.Position = onCounter ? layer.ToLocal(icon!.WorldPosition) : Vec2.Zero;
        star.Scale = onCounter ? new Vec2(icon!.Size.x / Size, icon.Size.x / Size) : Vec2.One;
        star.Alpha = 0f;
        var fade = tweens.Sequence();
        fade.Append(tweens.Fade(star, 1f, MotionSettings.FadeSeconds));
        fade.AppendInterval(MotionSettings.FadeSeconds);
        fade.Append(tweens.Fade(star, 0f, MotionSettings.FadeSeconds));
        fade.SetRealTime();
        fade.OnComplete(() =>
        {
            star.RemoveFromParent();
            InFlight--;
        });
    }
}
