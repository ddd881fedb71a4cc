/*
 * Checks how looping tweens count, replay and finish their loops. Each test builds its own
 * TweenRig, starts a tween through rig.Tweens, moves time on through the rig or its engine, then
 * compares the last value and the callback counters. Loops and delay must be set before time
 * moves, because a started tween refuses both.
 */
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

public class TweenLoopTests
{
    [Theory]
    [InlineData(1, LoopType.Restart, 0.1f)]
    [InlineData(3, LoopType.Restart, 0.1f)]
    [InlineData(1, LoopType.Yoyo, 0.1f)]
    [InlineData(2, LoopType.Yoyo, 0.9f)]
    [InlineData(3, LoopType.Yoyo, 0.1f)]
    [InlineData(4, LoopType.Yoyo, 0.9f)]
    public void Loops_end_on_the_right_value_with_one_step_complete_per_loop(int loops, LoopType type, float expectedEnd)
    {
        var rig = new TweenRig();
        float value = -1f;
        int steps = 0, completes = 0;
        rig.Tweens.Value(0.9f, 0.1f, 0.3f, v => value = v).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // The extra 0.2 s runs past the last loop, so a further step or a second completion would
        // show in the counters.
        rig.Engine.Advance(0.3f * loops + 0.2f);

        Assert.Equal(expectedEnd, value);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0, rig.Tweens.Count);
    }

    /// <summary>
    /// With loops of 1 s, 1.25 s is a quarter into the second loop: Restart gives 25, Yoyo on its
    /// way back gives 75. At 2.25 s Yoyo goes forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 25f)]
    public void Each_loop_replays_or_plays_back_in_time(LoopType type, float at, float expected)
    {
        var rig = new TweenRig();
        float value = -1f;
        rig.Tweens.Value(0f, 100f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(3, type);

        rig.Run(at);

        Assert.Equal(expected, value, 0.001f);
    }

    [Fact]
    public void Yoyo_plays_its_ease_backwards_on_the_way_back()
    {
        var rig = new TweenRig();
        float value = -1f;
        rig.Tweens.Value(0f, 100f, 1f, v => value = v).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);

        rig.Run(1.25f);

        // A quarter into the way back is time 0.75 on the forward curve, so the value is 93.75.
        // Easing the return as a new 100 to 0 tween would give 56.25.
        Assert.Equal(100f * Eases.Evaluate(Ease.OutQuad, 0.75f), value, 0.001f);
    }

    [Fact]
    public void One_long_frame_passes_over_several_loops_firing_each_step_once()
    {
        var rig = new TweenRig();
        float value = -1f;
        int steps = 0, completes = 0;
        rig.Tweens.Value(0.9f, 0.1f, 0.05f, v => value = v).SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // Four loops of 0.05 s take 0.2 s, so this single step covers them all. The fourth plays
        // back and ends on the start value.
        rig.Engine.Step(0.25f);

        Assert.Equal(0.9f, value);
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loop_runs_until_killed_and_a_kill_does_not_complete_it()
    {
        var rig = new TweenRig();
        int steps = 0, completes = 0, kills = 0;
        var spin = rig.Tweens.Rotate(rig.Node, 90f, 0.25f).SetEase(Ease.Linear).SetLoops(-1)
            .OnStepComplete(() => steps++).OnComplete(() => completes++).OnKill(() => kills++);

        // 10.125 / 0.25 is 40.5 loops: 40 steps and half a turn to 90. Every loop starts from
        // rotation 0; starting again from 90 would leave the node at 90.
        rig.Run(10.125f);
        Assert.True(spin.IsPlaying);
        Assert.Equal(40, steps);
        Assert.Equal(45f, rig.Node.Rotation);
        Assert.Equal(float.PositiveInfinity, spin.TotalDuration);

        spin.Kill();
        rig.Run(1f);

        Assert.False(spin.IsActive);
        Assert.Equal(45f, rig.Node.Rotation);
        Assert.Equal((40, 0, 1), (steps, completes, kills));
        Assert.Equal(0, rig.Tweens.Count);
    }

    /// <summary>
    /// Complete goes to the end of the loop in progress. At 0.375 s the Yoyo loop is on its way
    /// back, so that end is the start rotation, 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.125f, 90f)]
    [InlineData(LoopType.Yoyo, 0.125f, 90f)]
    [InlineData(LoopType.Yoyo, 0.375f, 0f)]
    public void Completing_an_endless_loop_finishes_its_current_loop(LoopType type, float at, float expected)
    {
        var rig = new TweenRig();
        int completes = 0;
        var wiggle = rig.Tweens.Rotate(rig.Node, 90f, 0.25f).SetLoops(-1, type).OnComplete(() => completes++);

        rig.Run(at);
        wiggle.Complete();

        Assert.Equal(expected, rig.Node.Rotation);
        Assert.Equal(1, completes);
        Assert.False(wiggle.IsActive);
    }

    /// <summary>
    /// -1 is the value that means endless; zero and other negative counts such as -2 are refused at
    /// the call.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Loop_count_must_be_positive_or_endless(int count)
    {
        var rig = new TweenRig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Tweens.Fade(rig.Node, 0f, 1f).SetLoops(count));
    }

    [Fact]
    public void Loops_and_delay_cannot_change_once_the_tween_has_started()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Fade(rig.Node, 0f, 1f);
        rig.Run(0.125f);

        Assert.Throws<InvalidOperationException>(() => tween.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
    }
}
