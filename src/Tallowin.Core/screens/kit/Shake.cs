using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Platform.Tweening;

namespace Tallowin.Screens.Kit;

/// <summary>
/// A node turning through a few angles and back to upright, as one tween. With reduced motion it
/// stays upright and dims a little and back instead, in the same time, so what waits on it waits
/// as long. The choice is made every frame: the switch applies to a looping shake at once.
/// </summary>
public sealed class Shake
{
    private const float Dip = 0.35f;

    private readonly MotionSettings motion;
    private readonly Node node;
    private readonly float[] angles;
    private readonly float[] ends;
    private readonly Action<float> apply;
    private bool dimmed;

    /// <param name="angles">The angles reached one after another, in degrees; the last is usually 0.</param>
    /// <param name="steps">Seconds to reach each angle.</param>
    public Shake(MotionSettings motion, Node node, float[] angles, float[] steps)
    {
        if (angles.Length == 0 || angles.Length != steps.Length) throw new ArgumentException("one step per angle", nameof(steps));
        this.motion = motion;
        this.node = node;
        this.angles = angles;
        ends = new float[steps.Length];
        float t = 0;
        for (int i = 0; i < steps.Length; i++) ends[i] = t += steps[i];
        apply = Apply;
    }

    public float Duration => ends[^1];

    /// <summary>One pass through the angles, as a tween on the node (killing the node's tweens stops it).</summary>
    public Tween Play(TweenManager tweens) => tweens.Value(0f, Duration, Duration, apply).SetEase(Ease.Linear).SetTarget(node);

    /// <summary>The angle at this time of the pass, from 0 (upright) through the keys.</summary>
    public float AngleAt(float time)
    {
        float from = 0, start = 0;
        for (int i = 0; i < ends.Length; i++)
        {
            if (time <= ends[i])
            {
                float span = ends[i] - start;
                float k = span > 0 ? (time - start) / span : 1f;
                k = 0.5f - 0.5f * MathF.Cos(k * MathF.PI);
                return from + (angles[i] - from) * k;
            }
            from = angles[i];
            start = ends[i];
        }
        return angles[^1];
    }

    private void Apply(float time)
    {
        if (motion.IsReduced)
        {
            node.Rotation = 0f;
            node.Alpha = 1f - Dip * MathF.Sin(MathF.PI * Math.Clamp(time / Duration, 0f, 1f));
            dimmed = true;
            return;
        }
        if (dimmed)
        {
            node.Alpha = 1f;
            dimmed = false;
        }
        node.Rotation = AngleAt(time);
    }
}
