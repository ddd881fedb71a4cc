using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

/// <summary>Tweens nobody holds are reused once they end: a reused one must carry nothing over.</summary>
public class TweenUnheldTests
{
    [Fact]
    public void A_reused_tween_plays_on_its_new_node_from_the_start_with_its_own_ease_delay_and_loops()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        var tw = rig.Tweens;

        // Ends of every kind: a pulse killed half-way, a delayed fade run out, an eased move run out.
        tw.PulseUnheld(rig.Node, 2f, 0.5f);
        tw.FadeUnheld(rig.Node, 0f, 0.25f, delay: 0.25f, ease: Ease.InQuad);
        rig.Run(0.25f);
        tw.KillAll(rig.Node);
        var keptScale = rig.Node.Scale;
        rig.Run(0.5f);
        Assert.False(tw.IsTweening(rig.Node));

        // Whatever comes out of the spares now belongs to the other node alone.
        other.Position = Vec2.Zero;
        other.Alpha = 1f;
        tw.MoveUnheld(other, new Vec2(8f, 0f), 0.5f, Ease.Linear);
        tw.FadeUnheld(other, 0f, 0.5f, delay: 0f, ease: Ease.Linear);
        rig.Run(0.25f);
        Assert.Equal(4f, other.Position.x, 3);
        Assert.Equal(0.5f, other.Alpha, 3);
        // The old node is not the new tweens' target.
        tw.KillAll(rig.Node);
        Assert.True(tw.IsTweening(other));
        rig.Run(0.5f);
        Assert.Equal(new Vec2(8f, 0f), other.Position);
        Assert.Equal(0f, other.Alpha);
        Assert.Equal(keptScale, rig.Node.Scale);

        // A pulse from a spare still goes out and back once.
        tw.PulseUnheld(other, 1.5f, 0.25f);
        rig.Run(0.25f);
        Assert.Equal(1.5f, other.Scale.x, 3);
        rig.Run(0.5f);
        Assert.Equal(Vec2.One, other.Scale);
        Assert.Equal(0, tw.Count);
    }

    [Fact]
    public void Two_unheld_scales_one_delayed_by_the_first_play_as_a_sequence_of_the_two()
    {
        var rig = new TweenRig();
        var held = rig.Engine.Root.Add(new Node("held"));
        var tw = rig.Tweens;
        var seq = tw.Sequence();
        seq.Append(tw.Scale(held, 1.1f, 0.3f));
        seq.Append(tw.Scale(held, 1f, 0.3f));
        tw.ScaleUnheld(rig.Node, 1.1f, 0.3f);
        tw.ScaleUnheld(rig.Node, 1f, 0.3f, delay: 0.3f);
        // Frames that do not land on the hand-over: the second must start from where the first ended.
        for (int i = 0; i < 9; i++)
        {
            rig.Run(0.07f);
            Assert.Equal(held.Scale.x, rig.Node.Scale.x, 4);
        }
        Assert.Equal(Vec2.One, rig.Node.Scale);
        Assert.False(tw.IsTweening(rig.Node));
    }
}
