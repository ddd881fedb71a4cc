using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;

namespace Tallowin.Screens.Kit;

/// <summary>The side an element flies in from, or a zoom from nothing.</summary>
public enum AnimationType { Left = 0, Right = 1, Top = 2, Bottom = 3, Zoom = 4 }

/// <summary>One element of a staged fly-in, with its resting place recorded when it was added.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(Node element, AnimationType type, float waitDelay, float animationDelay, bool overshot)
    {
        Element = element;
        Type = type;
        WaitDelay = waitDelay;
        AnimationDelay = animationDelay;
        Overshot = overshot;
        StartPosition = element.Position;
    }

    public Node Element { get; }
    public AnimationType Type { get; }
    /// <summary>Seconds, real time, before the element starts.</summary>
    public float WaitDelay { get; }
    /// <summary>The element's own duration, before the speed coefficient.</summary>
    public float AnimationDelay { get; }
    public bool Overshot { get; }
    public Vec2 StartPosition { get; }
}

/// <summary>
/// Each time the group it is added to becomes shown, its elements are put off their places
/// and fly (or zoom) back in one after another.
/// </summary>
public sealed class ShowAnimationTrigger : Node
{
    private const float OvershootFactor = 1.3f;
    private const float ZoomOvershoot = 1.1f;

    private readonly Engine engine;
    private readonly List<AnimationParameter> animationParameters = new();

    public ShowAnimationTrigger(Engine engine) : base("ShowAnimationTrigger") => this.engine = engine;

    public float SpeedCoefficient { get; set; } = 1f;
    /// <summary>How far off its place an element starts, in layout units.</summary>
    public float PaddingCoefficient { get; set; } = 600f;

    public IReadOnlyList<AnimationParameter> Parameters => animationParameters;

    /// <summary>Adds an element; its current position is where it comes to rest.</summary>
    public AnimationParameter AddElement(Node element, AnimationType type, float waitDelay, float animationDelay, bool overshot = false)
    {
        var p = new AnimationParameter(element, type, waitDelay, animationDelay, overshot);
        animationParameters.Add(p);
        return p;
    }

    protected override void OnActivated()
    {
        engine.Scheduler.StopAll(this);
        foreach (var p in animationParameters)
        {
            engine.Tweens.KillAll(p.Element);
            p.Element.Position = p.StartPosition + Offset(p.Type);
            p.Element.Scale = p.Type == AnimationType.Zoom ? Vec2.Zero : Vec2.One;
            var param = p;
            engine.Scheduler.Delay(p.WaitDelay, () => Enter(param), realTime: true, owner: this);
        }
    }

    protected override void OnDeactivated() => engine.Scheduler.StopAll(this);

    // The canvas is y-down: Top starts above its place, Bottom below.
    private Vec2 Offset(AnimationType type) => type switch
    {
        AnimationType.Left => new Vec2(-PaddingCoefficient, 0),
        AnimationType.Right => new Vec2(PaddingCoefficient, 0),
        AnimationType.Top => new Vec2(0, -PaddingCoefficient),
        AnimationType.Bottom => new Vec2(0, PaddingCoefficient),
        _ => Vec2.Zero,
    };

    private void Enter(AnimationParameter p)
    {
        var tweens = engine.Tweens;
        float d = p.AnimationDelay * SpeedCoefficient;
        var e = p.Element;
        if (p.Type == AnimationType.Zoom)
        {
            if (!p.Overshot) { tweens.Scale(e, 1f, d); return; }
            tweens.Sequence().Append(tweens.Scale(e, ZoomOvershoot, d)).Append(tweens.Scale(e, 1f, d / 3f));
            return;
        }
        if (!p.Overshot) { tweens.Move(e, p.StartPosition, d); return; }
        tweens.Sequence().Append(tweens.Move(e, p.StartPosition * OvershootFactor, d)).Append(tweens.Move(e, p.StartPosition, d / 3f));
    }
}
