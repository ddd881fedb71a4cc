using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A translucent dark layer behind a popup. While active it swallows every press, so nothing
/// beneath it can be clicked, even while it fades.
/// </summary>
public sealed class Dimmer : ShapeNode
{
    public const float ShownAlpha = 0.6f;

    private readonly TweenManager tweens;
    private Tween? fade;

    public Dimmer(string name, TweenManager tweens) : base(name)
    {
        this.tweens = tweens;
        Kind = ShapeKind.Rect;
        // Wider than the canvas and bleeding into the letterbox bars, so no edge of the window stays undimmed.
        Size = new Vec2(Engine.CanvasWidth * 20, Engine.CanvasHeight * 20);
        Bleed = true;
        Color = new Rgba(0.06f, 0.07f, 0.13f);
        BlocksPointer = true;
        Alpha = 0f;
        Active = false;
    }

    /// <summary>Fading out; it goes off when the fade ends.</summary>
    public bool IsLowering { get; private set; }

    /// <summary>Active and not on its way down.</summary>
    public bool IsUp => Active && !IsLowering;

    /// <summary>Activates and fades up to the shown alpha (from where it is).</summary>
    public void Raise(float duration)
    {
        Stop();
        Active = true;
        fade = tweens.Fade(this, ShownAlpha, duration);
    }

    /// <summary>Fades out and goes off at the end.</summary>
    public void Lower(float duration)
    {
        if (!Active) return;
        Stop();
        IsLowering = true;
        fade = tweens.Fade(this, 0f, duration).OnComplete(() =>
        {
            fade = null;
            IsLowering = false;
            Active = false;
        });
    }

    /// <summary>Off at once.</summary>
    public void Off()
    {
        Stop();
        Alpha = 0f;
        Active = false;
    }

    /// <summary>Stops the dimmer's own fade where it is.</summary>
    internal void Stop()
    {
        var running = fade;
        fade = null;
        IsLowering = false;
        running?.Kill();
    }
}
