/*
 * Builds a gift box out of plain shape nodes and plays the star-and-dot burst that goes with it.
 * Box is a stateless factory: each call returns a new node tree that the caller places. Burst
 * creates its sparks and their end points once in the constructor, and Play then resets and tweens
 * those same nodes. A play ends when a timer tween calls Done, which clears IsPlaying and hides
 * the node. The burst's tweens run on real time, so a stopped game clock does not hold them up.
 */
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Gift;

/// <summary>The gift box drawn from shapes, and the burst it opens with.</summary>
public static class GiftLook
{
    public static readonly Rgba BoxColor = Rgba.FromHex("#EE7566");
    public static readonly Rgba LidColor = Rgba.FromHex("#F4897B");
    public static readonly Rgba RibbonColor = Rgba.FromHex("#FFC93C");

    /// <summary>A wrapped box with a bow, <paramref name="size"/> wide, centred on its node.</summary>
    public static Node Box(float size, string name = "GiftIcon")
    {
        var box = new Node(name) { Size = new Vec2(size, size) };
        // Shapes are laid out in a 100-unit square and scaled by s, with negative y upwards: at
        // size 200, s is 2 and the 76 by 56 body becomes 152 by 112.
        float s = size / 100f;
        box.Add(new ShapeNode("Bow") { Kind = ShapeKind.Circle, Size = new Vec2(30 * s, 26 * s), Position = new Vec2(-15 * s, -38 * s), Color = RibbonColor, ShadowOffset = 1.5f * s });
        box.Add(new ShapeNode("Bow") { Kind = ShapeKind.Circle, Size = new Vec2(30 * s, 26 * s), Position = new Vec2(15 * s, -38 * s), Color = RibbonColor, ShadowOffset = 1.5f * s });
        box.Add(new ShapeNode("Body") { Kind = ShapeKind.RoundedRect, Size = new Vec2(76 * s, 56 * s), CornerRadius = 8 * s, Position = new Vec2(0, 14 * s), Color = BoxColor, ShadowOffset = 3 * s });
        // The lid spans y -31 to -7 and the body starts at -14, so they overlap by 7 units and no
        // gap shows between them.
        box.Add(new ShapeNode("Lid") { Kind = ShapeKind.RoundedRect, Size = new Vec2(90 * s, 24 * s), CornerRadius = 7 * s, Position = new Vec2(0, -19 * s), Color = LidColor, ShadowOffset = 2 * s });
        box.Add(new ShapeNode("Ribbon") { Kind = ShapeKind.Rect, Size = new Vec2(14 * s, 56 * s), Position = new Vec2(0, 14 * s), Color = RibbonColor });
        box.Add(new ShapeNode("Ribbon") { Kind = ShapeKind.Rect, Size = new Vec2(16 * s, 24 * s), Position = new Vec2(0, -19 * s), Color = RibbonColor });
        box.Add(new ShapeNode("Knot") { Kind = ShapeKind.Circle, Size = new Vec2(16 * s, 16 * s), Position = new Vec2(0, -34 * s), Color = Rgba.FromHex("#F2B21B") });
        return box;
    }

    /// <summary>A ring of sparks that fly out and fade; made once, played again and again.</summary>
    public sealed class Burst : Node
    {
        private const int Sparks = 14;
        private const float Reach = 330f;
        private const float Duration = 0.7f;
        private readonly TweenManager tweens;
        private readonly ShapeNode[] sparks = new ShapeNode[Sparks];
        private readonly Vec2[] ends = new Vec2[Sparks];

        public Burst(TweenManager tweens) : base("Boom")
        {
            this.tweens = tweens;
            for (int i = 0; i < Sparks; i++)
            {
                float a = i * MathF.Tau / Sparks;
                // Even sparks are stars that reach 330, odd ones are circles that stop at 237.6,
                // which gives the ring two radii.
                float r = Reach * (i % 2 == 0 ? 1f : 0.72f);
                ends[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                var color = i % 3 == 0 ? BoxColor : i % 3 == 1 ? RibbonColor : PopupKit.Blue;
                sparks[i] = Add(i % 2 == 0
                    ? new ShapeNode("Spark") { Kind = ShapeKind.Star, Size = new Vec2(54, 54), Color = color }
                    : new ShapeNode("Spark") { Kind = ShapeKind.Circle, Size = new Vec2(30, 30), Color = color });
            }
            Active = false;
        }

        public bool IsPlaying { get; private set; }

        public void Play()
        {
            Active = true;
            IsPlaying = true;
            for (int i = 0; i < Sparks; i++)
            {
                var spark = sparks[i];
                // Tweens left from an earlier play would pull against the reset values below.
                tweens.KillAll(spark);
                spark.Position = Vec2.Zero;
                spark.Alpha = 1f;
                spark.Scale = new Vec2(0.4f, 0.4f);
                // Reduced motion: no sparks fly; the burst keeps its time for what waits on it.
                spark.Active = !tweens.Motion.IsReduced;
                tweens.Move(spark, ends[i], Duration).SetEase(Ease.OutQuart).SetRealTime();
                tweens.Scale(spark, 1f, Duration * 0.5f).SetRealTime();
                // The fade waits 0.28 s and lasts 0.42 s, ending with the move at 0.7 s.
                tweens.Fade(spark, 0f, Duration * 0.6f).SetDelay(Duration * 0.4f).SetRealTime();
            }
            // The empty callback makes this tween a plain timer.
            tweens.Value(0f, 1f, Duration, static _ => { }).SetRealTime().OnComplete(Done);
        }

        private void Done()
        {
            IsPlaying = false;
            Active = false;
        }
    }
}
