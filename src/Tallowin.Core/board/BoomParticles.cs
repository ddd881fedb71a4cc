using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>
/// Bursts of sparks for big merges, larger the bigger the number; a few bursts are built once and reused.
/// With reduced motion a burst is only its ring, fading where it is.
/// </summary>
public sealed class BoomParticles : Node
{
    /// <summary>The smallest merged number that bursts.</summary>
    public const long BigMergeFrom = 128;
    public const int MaxStrength = 6;
    private const int Bursts = 3;
    private const int MaxSparks = 8 + 4 * (MaxStrength - 1);
    private readonly TweenManager tweens;
    private readonly IRandomSource random;
    private readonly Node[] effects = new Node[Bursts];
    private readonly ShapeNode[][] sparks = new ShapeNode[Bursts][];
    private readonly ShapeNode[] rings = new ShapeNode[Bursts];
    private readonly Action[] ends = new Action[Bursts];

    public BoomParticles(TweenManager tweens, IRandomSource random) : base("BoomParticles")
    {
        this.tweens = tweens;
        this.random = random;
        for (int i = 0; i < Bursts; i++)
        {
            var e = Add(new Node("Burst" + i) { Active = false });
            rings[i] = e.Add(new ShapeNode("Ring") { Kind = ShapeKind.Ring, Size = new Vec2(2.4f, 2.4f), CornerRadius = 0.18f });
            sparks[i] = new ShapeNode[MaxSparks];
            for (int k = 0; k < MaxSparks; k++)
                sparks[i][k] = e.Add(new ShapeNode("Spark") { Kind = k % 3 == 0 ? ShapeKind.Star : ShapeKind.Circle, Size = new Vec2(0.7f, 0.7f) });
            effects[i] = e;
            ends[i] = () => e.Active = false;
        }
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var e in effects) if (e.Active) n++;
            return n;
        }
    }

    /// <summary>How big the burst of a merge making this number is: 0 (none) below 128, then one step per doubling.</summary>
    public static int Strength(long number)
    {
        if (number < BigMergeFrom) return 0;
        int steps = 63 - (int)long.LeadingZeroCount(number) - 6;
        return Math.Min(MaxStrength, steps);
    }

    /// <summary>Sparks the number <paramref name="number"/> earns, if any; false when it earns none or all are busy.</summary>
    public bool PlayMerge(Vec2 localPosition, Rgba color, long number)
    {
        int strength = Strength(number);
        return strength > 0 && Play(localPosition, color, strength);
    }

    /// <summary>Plays the first free burst; with all busy nothing is shown.</summary>
    public bool Play(Vec2 localPosition, Rgba color, int strength)
    {
        strength = Math.Clamp(strength, 1, MaxStrength);
        for (int i = 0; i < Bursts; i++)
        {
            var e = effects[i];
            if (e.Active) continue;
            e.Active = true;
            e.Position = localPosition;
            e.Alpha = 1f;
            tweens.KillAll(e);

            int count = 8 + 4 * (strength - 1);
            float reach = 2.2f + 0.55f * strength;
            float time = 0.45f + 0.05f * strength;
            var ring = rings[i];
            tweens.KillAll(ring);
            ring.Color = color;
            bool reduced = tweens.Motion.IsReduced;
            ring.Scale = reduced ? new Vec2(1.6f, 1.6f) : new Vec2(0.6f, 0.6f);
            if (reduced) time = MotionSettings.FadeSeconds;
            else tweens.Scale(ring, 1.6f + 0.5f * strength, time * 0.9f).SetEase(Ease.OutQuad);

            var row = sparks[i];
            for (int k = 0; k < row.Length; k++)
            {
                var spark = row[k];
                tweens.KillAll(spark);
                spark.Active = !reduced && k < count;
                if (k >= count) continue;
                // The draws are made even when no spark flies: the board shares this random source,
                // and a seed must deal the same dots whatever the motion setting.
                float jitter = random.Range(0, 100) / 100f;
                float spread = random.Range(0, 60) / 100f;
                if (reduced) continue;
                spark.Position = Vec2.Zero;
                spark.Color = k % 4 == 1 ? Rgba.White : color;
                float angle = (k + jitter) * MathF.Tau / count;
                float distance = reach * (0.7f + spread);
                float size = 0.8f + 0.08f * strength;
                spark.Scale = new Vec2(size, size);
                tweens.Move(spark, new Vec2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance), time).SetEase(Ease.OutCubic);
                tweens.Scale(spark, 0.15f, time).SetEase(Ease.InQuad);
            }
            tweens.Fade(e, 0f, time).SetDelay(reduced ? 0f : 0.12f).SetEase(Ease.InQuad).OnComplete(ends[i]);
            return true;
        }
        return false;
    }
}
