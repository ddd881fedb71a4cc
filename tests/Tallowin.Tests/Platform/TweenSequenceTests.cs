/*
 * Checks sequences, which place tweens, gaps and callbacks on one time line and play them as a
 * single tween. Most tests build a sequence on a new TweenRig, move time on, then compare values
 * or the order of entries that rig.Note callbacks leave in rig.Log. Children read their start
 * values when the time line reaches them, and loops, yoyo, completing, killing and restarting must
 * keep values and callbacks in step. Several tests call back into the sequence from one of its own
 * callbacks. The last theory covers building mistakes, which are refused with an exception.
 */
using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

public class TweenSequenceTests
{
    /// <summary>
    /// Replaces the default OutQuad, so that values between the ends can be worked out by simple
    /// proportion.
    /// </summary>
    private static Tween Linear(Tween t) => t.SetEase(Ease.Linear);

    /// <summary>
    /// At 0.375 s, a has run 0.375 / 0.5 = 75%, b is done and d has run 0.125 / 0.5 = 25%. At 1 s,
    /// c is halfway through its span from 0.75 to 1.25.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 25f, 50f, 0f, 0f)]
    [InlineData(0.25f, 50f, 100f, 0f, 0f)]
    [InlineData(0.375f, 75f, 100f, 0f, 25f)]
    [InlineData(0.75f, 100f, 100f, 0f, 100f)]
    [InlineData(1f, 100f, 100f, 50f, 100f)]
    [InlineData(1.25f, 100f, 100f, 100f, 100f)]
    [InlineData(1.75f, 100f, 100f, 100f, 100f)]
    public void Append_join_insert_and_intervals_place_tweens_on_the_time_line(float at, float a, float b, float c, float d)
    {
        var rig = new TweenRig();
        float va = 0, vb = 0, vc = 0, vd = 0;
        // a: 0..0.5, b joins a: 0..0.25, 0.25 s gap, c: 0.75..1.25, d inserted: 0.25..0.75
        var seq = rig.Tweens.Sequence()
            .Append(Linear(rig.Tweens.Value(0, 100, 0.5f, v => va = v)))
            .Join(Linear(rig.Tweens.Value(0, 100, 0.25f, v => vb = v)))
            .AppendInterval(0.25f)
            .Append(Linear(rig.Tweens.Value(0, 100, 0.5f, v => vc = v)))
            .Insert(0.25f, Linear(rig.Tweens.Value(0, 100, 0.5f, v => vd = v)));
        // The gap follows a, the longer of the joined pair, so the length is 0.5 + 0.25 + 0.5. The
        // inserted d ends at 0.75, inside that, and adds nothing.
        Assert.Equal(1.25f, seq.Duration);

        rig.Run(at);

        Assert.Equal((a, b, c, d), (va, vb, vc, vd));
        Assert.Equal(at < 1.25f, seq.IsActive);
    }

    /// <summary>
    /// With frames of 1/64 s, the second frame covers 0.0156 to 0.0313 and holds both the scale's
    /// start at 0.02 and the fade's end at 0.03. A frame of 0.25 s holds the whole line. The order
    /// must follow time in both cases, and callbacks placed at the same time keep the order they
    /// were added in.
    /// </summary>
    [Theory]
    [InlineData(1f / 64f)]
    [InlineData(0.25f)]
    public void Callbacks_and_child_completions_fire_once_in_time_order_however_long_the_frame(float frame)
    {
        var rig = new TweenRig();
        // The scale's delay ends at 0.02, before the fade that was added earlier ends at 0.03.
        var seq = rig.Tweens.Sequence()
            .AppendCallback(rig.Note("cb 0"))
            .Append(rig.Tweens.Fade(rig.Node, 0f, 0.03f).OnComplete(rig.Note("fade done")))
            .InsertCallback(0.01f, rig.Note("cb 0.01"))
            .Join(rig.Tweens.Scale(rig.Node, 2f, 0.1f).SetDelay(0.02f).OnStart(rig.Note("scale start")).OnComplete(rig.Note("scale done")))
            .AppendCallback(rig.Note("cb end a"))
            .AppendCallback(rig.Note("cb end b"))
            .OnComplete(rig.Note("sequence done"));

        rig.Engine.Advance(0.5f, frame);

        Assert.Equal(new[] { "cb 0", "cb 0.01", "scale start", "fade done", "scale done", "cb end a", "cb end b", "sequence done" }, rig.Log);
        Assert.Equal(0f, rig.Node.Alpha);
        Assert.Equal(new Vec2(2, 2), rig.Node.Scale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Each_tween_reads_its_start_when_the_sequence_reaches_it()
    {
        var rig = new TweenRig();
        rig.Tweens.Sequence()
            .Append(Linear(rig.Tweens.Scale(rig.Node, 1.5f, 0.25f)))
            .Append(Linear(rig.Tweens.Scale(rig.Node, 1f, 0.25f)));

        rig.Run(0.375f);
        // Halfway from 1.5 back to 1. Had the second tween read its start when it was built, it
        // would run from 1 to 1 and show 1 here.
        Assert.Equal(new Vec2(1.25f, 1.25f), rig.Node.Scale);
        rig.Run(0.25f);
        Assert.Equal(Vec2.One, rig.Node.Scale);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void Chained_tweens_land_on_the_last_end_and_each_completes_however_long_the_frame(float frame)
    {
        var rig = new TweenRig();
        rig.Node.Scale = new Vec2(0.9f, 0.9f);
        // 0.3 + 0.2 - 0.3 falls short of 0.2 in floats: the last child must still be finished.
        rig.Tweens.Sequence()
            .Append(rig.Tweens.Scale(rig.Node, 1.7f, 0.3f).OnComplete(rig.Note("first")))
            .Append(rig.Tweens.Scale(rig.Node, 0.2f, 0.2f).OnComplete(rig.Note("second")));

        // With frames of 0.25 s, the second frame runs from 0.25 to 0.5, so it finishes the first
        // child and plays the second from start to end.
        rig.Engine.Advance(0.75f, frame);

        Assert.Equal(new Vec2(0.2f, 0.2f), rig.Node.Scale);
        Assert.Equal(new[] { "first", "second" }, rig.Log);
    }

    [Fact]
    public void Restart_loops_replay_the_children_and_fire_callbacks_every_loop()
    {
        var rig = new TweenRig();
        int completes = 0;
        rig.Tweens.Sequence()
            .AppendCallback(rig.Note("begin"))
            .Append(Linear(rig.Tweens.Scale(rig.Node, 2f, 0.25f)))
            .Append(Linear(rig.Tweens.Scale(rig.Node, 1.5f, 0.25f)))
            .AppendCallback(rig.Note("end"))
            .OnStepComplete(rig.Note("step"))
            .OnComplete(() => completes++)
            .SetLoops(3);

        // The second loop has to begin from the original scale of 1. Beginning from the 1.5 left
        // by the first loop would show 1.75 here.
        rig.Run(0.625f);
        Assert.Equal(new Vec2(1.5f, 1.5f), rig.Node.Scale);   // 0.125 s into the second loop of 1 -> 2
        rig.Run(1f);

        Assert.Equal(new[] { "begin", "end", "step", "begin", "end", "step", "begin", "end", "step" }, rig.Log);
        Assert.Equal(1, completes);
        Assert.Equal(new Vec2(1.5f, 1.5f), rig.Node.Scale);
    }

    /// <summary>
    /// Going back passes the callback's place at 0.25 s without firing it; the third loop goes
    /// forward and fires it again.
    /// </summary>
    [Fact]
    public void Yoyo_sequence_plays_back_to_its_start_and_fires_callbacks_only_going_forward()
    {
        var rig = new TweenRig();
        rig.Tweens.Sequence()
            .Append(Linear(rig.Tweens.Move(rig.Node, new Vec2(100, 0), 0.25f)))
            .AppendCallback(rig.Note("there"))
            .Append(Linear(rig.Tweens.Move(rig.Node, new Vec2(100, 100), 0.25f)))
            .SetLoops(3, LoopType.Yoyo);

        rig.Run(0.875f);   // 0.375 s into the way back
        // 0.375 s into the way back is 0.125 s on the forward line, halfway through the first
        // move.
        Assert.Equal(new Vec2(50, 0), rig.Node.Position);
        Assert.Equal(new[] { "there" }, rig.Log);

        rig.Run(0.5f);     // 0.375 s into the third loop, forward again
        Assert.Equal(new Vec2(100, 50), rig.Node.Position);
        Assert.Equal(new[] { "there", "there" }, rig.Log);

        rig.Engine.Advance(1f);
        Assert.Equal(new Vec2(100, 100), rig.Node.Position);
    }

    /// <summary>
    /// The second loop has to undo the children last to first, 0.2 to 1.7 and then 1.7 to 0.9, to
    /// land on the scale held before the sequence ran.
    /// </summary>
    [Fact]
    public void Two_yoyo_loops_of_a_sequence_end_on_the_start_values()
    {
        var rig = new TweenRig();
        rig.Node.Scale = new Vec2(0.9f, 0.9f);
        rig.Tweens.Sequence()
            .Append(rig.Tweens.Scale(rig.Node, 1.7f, 0.3f))
            .Append(rig.Tweens.Scale(rig.Node, 0.2f, 0.3f))
            .SetLoops(2, LoopType.Yoyo);

        rig.Engine.Advance(1.5f);

        Assert.Equal(new Vec2(0.9f, 0.9f), rig.Node.Scale);
    }

    [Fact]
    public void Nested_sequence_plays_in_its_place_and_again_on_each_outer_loop()
    {
        var rig = new TweenRig();
        float inner = 0f;
        var child = rig.Tweens.Sequence()
            .AppendCallback(rig.Note("inner begin"))
            .Append(Linear(rig.Tweens.Value(0, 100, 0.25f, v => inner = v)))
            .AppendCallback(rig.Note("inner end"))
            .OnComplete(rig.Note("inner done"));
        // The child takes up its own 0.25 s after the gap, which makes 0.5 s per outer loop. Its
        // callbacks, OnComplete included, fire again in the second loop.
        var outer = rig.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(child)
            .AppendCallback(rig.Note("outer end"))
            .SetLoops(2);
        Assert.Equal(0.5f, outer.Duration);

        rig.Run(0.125f);
        Assert.Empty(rig.Log);
        // The total is now 0.375 s, which is 0.125 s into the child and so half of its 0.25 s
        // tween.
        rig.Run(0.25f);
        Assert.Equal(50f, inner);
        Assert.Equal(new[] { "inner begin" }, rig.Log);

        rig.Run(1f);
        Assert.Equal(new[]
        {
            "inner begin", "inner end", "inner done", "outer end",
            "inner begin", "inner end", "inner done", "outer end",
        }, rig.Log);
        Assert.Equal(100f, inner);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void An_ease_on_the_sequence_warps_its_whole_time_line()
    {
        var rig = new TweenRig();
        float value = 0f;
        rig.Tweens.Sequence()
            .Append(Linear(rig.Tweens.Value(0, 1, 0.5f, v => value = v)))
            .Append(Linear(rig.Tweens.Value(1, 2, 0.5f, v => value = v)))
            .SetEase(Ease.InOutSine);

        rig.Run(0.25f);

        // The ease turns 0.25 into about 0.146 of the 1 s line. The children together rise by 2
        // per second, giving about 0.293. Without an ease a sequence runs evenly, unlike a single
        // tween.
        Assert.Equal(Eases.Evaluate(Ease.InOutSine, 0.25f) * 2f, value, 0.0001f);
    }

    [Fact]
    public void Delays_of_the_sequence_and_of_its_children_push_the_time_line()
    {
        var rig = new TweenRig();
        var seq = rig.Tweens.Sequence()
            .Append(rig.Tweens.Fade(rig.Node, 0f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f))
            .AppendCallback(rig.Note("end"))
            .SetDelay(0.25f);
        // A child's delay counts towards Duration, 0.25 + 0.25, but the sequence's own delay does
        // not.
        Assert.Equal(0.5f, seq.Duration);

        // Both delays have just passed, so the fade runs from 0.5 to 0.75 s, is half done at 0.625
        // s, and the callback fires at 0.75 s.
        rig.Run(0.5f);
        Assert.Equal(1f, rig.Node.Alpha);
        rig.Run(0.125f);
        Assert.Equal(0.5f, rig.Node.Alpha);
        Assert.Empty(rig.Log);
        rig.Run(0.125f);
        Assert.Equal(new[] { "end" }, rig.Log);
    }

    [Fact]
    public void Completing_a_sequence_midway_fires_each_remaining_callback_once_and_sets_every_end()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        var seq = rig.Tweens.Sequence()
            .Append(rig.Tweens.Fade(rig.Node, 0f, 0.5f))
            .AppendCallback(rig.Note("middle"))
            .Append(rig.Tweens.Move(other, new Vec2(5, 5), 0.5f).OnComplete(rig.Note("move done")))
            .OnComplete(rig.Note("done"));
        rig.Run(0.25f);

        // Complete plays out what is left in order, including the move that had not begun. The run
        // after it shows that nothing fires a second time.
        seq.Complete();
        rig.Run(1f);

        Assert.Equal(0f, rig.Node.Alpha);
        Assert.Equal(new Vec2(5, 5), other.Position);
        Assert.Equal(new[] { "middle", "move done", "done" }, rig.Log);
    }

    [Fact]
    public void A_callback_that_kills_its_sequence_stops_the_rest_even_within_the_same_frame()
    {
        var rig = new TweenRig();
        // Declared before it is built because the callback captures it. Callbacks run when time
        // moves, by which point the variable has been assigned.
        Sequence? seq = null;
        var child = rig.Tweens.Fade(rig.Node, 0f, 0.5f).OnKill(rig.Note("child killed"));
        seq = rig.Tweens.Sequence()
            .AppendCallback(() => { rig.Log.Add("first"); seq!.Kill(); })
            .AppendCallback(rig.Note("second"))
            .Append(child)
            .OnComplete(rig.Note("done"));

        // One step covers both callbacks at time 0. The kill in the first must stop the second and
        // the fade, and reach the child, whose OnKill fires though it never played.
        rig.Engine.Step(0.25f);
        rig.Run(1f);

        Assert.Equal(new[] { "first", "child killed" }, rig.Log);
        Assert.Equal(1f, rig.Node.Alpha);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void A_callback_that_completes_its_sequence_fires_every_other_callback_once()
    {
        var rig = new TweenRig();
        Sequence? seq = null;
        seq = rig.Tweens.Sequence()
            .AppendCallback(rig.Note("a"))
            .AppendCallback(() => { rig.Log.Add("b"); seq!.Complete(); })
            .AppendCallback(rig.Note("c"))
            .Append(rig.Tweens.Fade(rig.Node, 0f, 0.5f))
            .AppendCallback(rig.Note("d"))
            .OnComplete(rig.Note("done"));

        rig.Run(1f);

        Assert.Equal(new[] { "a", "b", "c", "d", "done" }, rig.Log);
        Assert.Equal(0f, rig.Node.Alpha);
    }

    [Fact]
    public void A_callback_that_restarts_its_sequence_sends_it_back_to_the_start()
    {
        var rig = new TweenRig();
        Sequence? seq = null;
        int rounds = 0;
        seq = rig.Tweens.Sequence()
            .Append(Linear(rig.Tweens.Fade(rig.Node, 0f, 0.25f)))
            .AppendCallback(() => { if (++rounds < 3) seq!.Restart(); })
            .OnComplete(rig.Note("done"));

        // The callback at the end of the 0.25 s fade restarts the sequence at 0.25 s and 0.5 s.
        // The restart rewinds the alpha to 1 and comes before completion, so nothing is logged.
        rig.Run(0.5f);
        Assert.Equal(2, rounds);
        Assert.Empty(rig.Log);
        Assert.Equal(1f, rig.Node.Alpha);

        // The third round ends at 0.75 s without a restart, so the sequence completes there.
        rig.Run(0.5f);
        Assert.Equal(3, rounds);
        Assert.Equal(new[] { "done" }, rig.Log);
        Assert.Equal(0f, rig.Node.Alpha);
    }

    [Fact]
    public void Killing_a_nested_tween_by_target_lets_the_rest_of_the_sequence_play_on()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        var seq = rig.Tweens.Sequence()
            .Append(rig.Tweens.Move(rig.Node, new Vec2(10, 0), 0.5f))
            .Join(rig.Tweens.Move(other, new Vec2(0, 10), 0.5f))
            .AppendCallback(rig.Note("end"));
        rig.Run(0.25f);
        var stoppedAt = rig.Node.Position;

        // Killing by target reaches tweens inside a sequence and returns how many were killed. The
        // sequence carries on, and the callback still fires at 0.5 s.
        Assert.Equal(1, rig.Tweens.KillAll(rig.Node));
        rig.Run(0.5f);

        Assert.Equal(stoppedAt, rig.Node.Position);
        Assert.Equal(new Vec2(0, 10), other.Position);
        Assert.Equal(new[] { "end" }, rig.Log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// With no tweens or gaps the sequence has no length, so its callback and completion both
    /// belong to the first frame, in that order.
    /// </summary>
    [Fact]
    public void An_empty_sequence_runs_its_callbacks_and_completes_on_the_next_frame()
    {
        var rig = new TweenRig();
        rig.Tweens.Sequence().AppendCallback(rig.Note("only")).OnComplete(rig.Note("done"));

        rig.Run(TweenRig.Frame);

        Assert.Equal(new[] { "only", "done" }, rig.Log);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void A_real_time_sequence_plays_while_the_game_clock_is_stopped()
    {
        var rig = new TweenRig();
        rig.Engine.Clock.TimeScale = 0f;
        rig.Tweens.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(rig.Note("real"))
            .SetRealTime();
        // The same sequence without SetRealTime follows the game clock, which stands still at a
        // time scale of 0, so its callback must not appear.
        rig.Tweens.Sequence().AppendInterval(0.25f).AppendCallback(rig.Note("game"));

        rig.Run(0.5f);

        Assert.Equal(new[] { "real" }, rig.Log);
    }

    /// <summary>
    /// A tween that cannot be added gives ArgumentException; changing a sequence or tween that is
    /// already started or nested gives InvalidOperationException. The strings must match the switch
    /// below.
    /// </summary>
    public static TheoryData<string, Type> MisuseCases() => new()
    {
        { "append a tween that has started", typeof(ArgumentException) },
        { "append a killed tween", typeof(ArgumentException) },
        { "append an endless tween", typeof(ArgumentException) },
        { "append a tween twice", typeof(ArgumentException) },
        { "append the sequence to itself", typeof(ArgumentException) },
        { "append to a started sequence", typeof(InvalidOperationException) },
        { "append to a nested sequence", typeof(InvalidOperationException) },
        { "set loops on a nested tween", typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Building_a_sequence_the_wrong_way_is_refused(string misuse, Type expected)
    {
        var rig = new TweenRig();
        var tw = rig.Tweens;
        Tween Fade() => tw.Fade(rig.Node, 0f, 1f);
        // The last arm throws while the action is being chosen, outside Record.Exception, so a
        // misspelt case fails the test and cannot pass as an expected ArgumentException.
        Action act = misuse switch
        {
            "append a tween that has started" => () => { var t = Fade(); rig.Run(TweenRig.Frame); tw.Sequence().Append(t); },
            "append a killed tween" => () => { var t = Fade(); t.Kill(); tw.Sequence().Append(t); },
            "append an endless tween" => () => tw.Sequence().Append(Fade().SetLoops(-1)),
            "append a tween twice" => () => { var t = Fade(); tw.Sequence().Append(t).Append(t); },
            "append the sequence to itself" => () => { var s = tw.Sequence(); s.Append(s); },
            "append to a started sequence" => () => { var s = tw.Sequence().AppendInterval(1f); rig.Run(TweenRig.Frame); s.Append(Fade()); },
            "append to a nested sequence" => () => { var inner = tw.Sequence(); tw.Sequence().Append(inner); inner.Append(Fade()); },
            "set loops on a nested tween" => () => { var t = Fade(); tw.Sequence().Append(t); t.SetLoops(2); },
            _ => throw new ArgumentException(misuse),
        };

        var e = Record.Exception(act);

        Assert.NotNull(e);
        // Types derived from the expected one are accepted too, such as
        // ArgumentOutOfRangeException for ArgumentException.
        Assert.IsType(expected, e, exactMatch: false);
    }
}
