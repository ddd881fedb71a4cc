using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

/// <summary>The celebration burst of a new highest number: a few reusable bursts of sparks.</summary>
public sealed class BoomParticles : Node
{
    private const int Bursts = 3;
    private const int Sparks = 14;
    private readonly TweenManager tweens;
    private readonly IRandomSource random;
    private readonly Node[] effects = new Node[Bursts];

    public BoomParticles(TweenManager tweens, IRandomSource random) : base("BoomParticles")
    {
        this.tweens = tweens;
        this.random = random;
        for (int i = 0; i < Bursts; i++)
        {
            var e = Add(new Node("Burst" + i) { Active = false });
            for (int k = 0; k < Sparks; k++)
                e.Add(new ShapeNode("Spark") { Kind = k % 3 == 0 ? ShapeKind.Star : ShapeKind.Circle, Size = new Vec2(0.7f, 0.7f) });
            e.Add(new ShapeNode("Ring") { Kind = ShapeKind.Ring, Size = new Vec2(2.4f, 2.4f), CornerRadius = 0.18f });
            effects[i] = e;
        }
    }

    public int ActiveCount => effects.Count(e => e.Active);

    /// <summary>Plays the first free burst; with all busy nothing is shown.</summary>
    public void Play(Vec2 localPosition, Rgba color)
    {
        foreach (var e in effects)
        {
            if (e.Active) continue;
            e.Active = true;
            e.Position = localPosition;
            e.Alpha = 1f;
            for (int k = 0; k < e.Children.Count; k++)
            {
                var spark = (ShapeNode)e.Children[k];
                tweens.KillAll(spark);
                spark.Position = Vec2.Zero;
                spark.Color = k % 4 == 1 ? Rgba.White : color;
                if (spark.Kind == ShapeKind.Ring)
                {
                    spark.Scale = new Vec2(0.6f, 0.6f);
                    tweens.Scale(spark, 2.6f, 0.55f).SetEase(Ease.OutQuad);
                    continue;
                }
                float angle = (k + random.Range(0, 100) / 100f) * MathF.Tau / Sparks;
                float distance = 2.6f + random.Range(0, 140) / 100f;
                spark.Scale = Vec2.One;
                tweens.Move(spark, new Vec2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance), 0.6f).SetEase(Ease.OutCubic);
                tweens.Scale(spark, 0.2f, 0.6f).SetEase(Ease.InQuad);
            }
            tweens.Fade(e, 0f, 0.6f).SetDelay(0.1f).OnComplete(() => e.Active = false);
            return;
        }
    }
}
