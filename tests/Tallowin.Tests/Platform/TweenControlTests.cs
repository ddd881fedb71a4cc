/*
 * Checks the control side of tweens: callback order, killing, completing, pausing, restarting,
 * time scale and counting. Each test builds a TweenRig, starts tweens through rig.Tweens, moves
 * time on with Run and compares node values or the rig's Log, which the Note callbacks fill. A
 * frame is 1/64 second, so times such as 0.25 are whole numbers of frames and exact in binary,
 * which is why many float results are compared without a tolerance.
 */
using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

public class TweenControlTests
{
    [Fact]
    public void Callbacks_come_in_order_start_updates_steps_complete_kill()
    {
        var rig = new TweenRig();
        // Each loop lasts two frames, so the two loops give four updates with a step after every
        // second one. Complete follows the last step, and kill ends the list.
        rig.Tweens.Fade(rig.Node, 0f, 2 * TweenRig.Frame).SetLoops(2)
            .OnStart(rig.Note("start")).OnUpdate(rig.Note("update")).OnStepComplete(rig.Note("step"))
            .OnComplete(rig.Note("complete")).OnKill(rig.Note("kill"));

        rig.Run(1f);

        Assert.Equal(new[] { "start", "update", "update", "step", "update", "update", "step", "complete", "kill" }, rig.Log);
    }

    /// <summary>
    /// The delay and the move take 0.5 s each, so the three times fall before the start, in the
    /// delay and at half the move. In the first two OnStart has not fired yet, and completing must
    /// fire it first. The second Kill and the Complete after it must add nothing.
    /// </summary>
    [Theory]
    [InlineData(0f)]     // not started yet
    [InlineData(0.25f)]  // inside the delay
    [InlineData(0.75f)]  // halfway
    public void Kill_with_complete_sets_the_end_and_fires_OnComplete_exactly_once(float after)
    {
        var rig = new TweenRig();
        StartFrom(rig.Node);
        var tween = rig.Tweens.Move(rig.Node, new Vec2(0.2f, 0.2f), 0.5f).SetDelay(0.5f)
            .OnStart(rig.Note("start")).OnComplete(rig.Note("complete")).OnKill(rig.Note("kill"));
        rig.Run(after);

        tween.Kill(complete: true);
        tween.Kill(complete: true);
        tween.Complete();
        rig.Run(1f);

        Assert.Equal(new Vec2(0.2f, 0.2f), rig.Node.Position);
        Assert.Equal(new[] { "start", "complete", "kill" }, rig.Log);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_fires_only_OnKill()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Fade(rig.Node, 0f, 1f).SetEase(Ease.Linear)
            .OnComplete(rig.Note("complete")).OnKill(rig.Note("kill"));
        rig.Run(0.5f);

        tween.Kill();
        rig.Run(1f);

        // Half of a one-second linear fade from 1 to 0. The second after the kill must not change
        // it.
        Assert.Equal(0.5f, rig.Node.Alpha);
        Assert.Equal(new[] { "kill" }, rig.Log);
    }

    [Fact]
    public void Pause_holds_a_tween_and_its_delay_and_Play_goes_on_from_there()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Fade(rig.Node, 0f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        tween.Pause();
        rig.Run(1f);
        Assert.Equal(1f, rig.Node.Alpha);
        Assert.False(tween.IsPlaying);

        tween.Play();
        // The paused second used up none of the delay, so 0.25 s of this goes to the delay and 0.5
        // s to the fade, which leaves alpha at 0.5.
        rig.Run(0.75f);
        Assert.Equal(0.5f, rig.Node.Alpha);
        tween.Pause();
        rig.Run(1f);
        Assert.Equal(0.5f, rig.Node.Alpha);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_and_plays_again_without_a_second_start()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Fade(rig.Node, 0f, 1f).SetEase(Ease.Linear).OnStart(rig.Note("start"));
        rig.Run(0.75f);
        tween.Pause();

        // Called on a paused tween: the start value is back at once, before any frame runs, and
        // the tween plays without a call to Play.
        tween.Restart();
        Assert.Equal(1f, rig.Node.Alpha);
        rig.Run(0.5f);

        Assert.Equal(0.5f, rig.Node.Alpha);
        Assert.Equal(new[] { "start" }, rig.Log);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_OnComplete_plays_again_instead_of_dying()
    {
        var rig = new TweenRig();
        int rounds = 0;
        Tween? self = null;
        // The callback reads self only when it runs, after the assignment. It restarts on the
        // first completion and lets the second one end the tween.
        self = rig.Tweens.Fade(rig.Node, 0f, 0.25f).OnComplete(() => { if (++rounds < 2) self!.Restart(); });

        // These are 24 frames: the first round ends on frame 16 and the second is then 8 frames
        // in, so alpha lies between its ends. The 16 frames run next take it past its end.
        rig.Run(0.375f);
        Assert.True(self.IsPlaying);
        Assert.InRange(rig.Node.Alpha, 0.01f, 0.99f);

        rig.Run(0.25f);
        Assert.Equal(2, rounds);
        Assert.False(self.IsActive);
        Assert.Equal(0f, rig.Node.Alpha);
    }

    /// <summary>
    /// A game-time fade ends at 1 - 0.75 * timeScale: 0.25 at scale 1, 1 at scale 0 and 0.625 at
    /// scale 0.5. A real-time one gives 0.25 whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.25f)]
    [InlineData(true, 1f, 0.25f)]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, 0.25f)]
    [InlineData(false, 0.5f, 0.625f)]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_do_not(bool realTime, float timeScale, float expectedAlpha)
    {
        var rig = new TweenRig();
        rig.Engine.Clock.TimeScale = timeScale;
        rig.Tweens.Fade(rig.Node, 0f, 1f).SetEase(Ease.Linear).SetRealTime(realTime);

        rig.Run(0.75f);

        Assert.Equal(expectedAlpha, rig.Node.Alpha);
    }

    [Fact]
    public void KillAll_by_target_or_id_leaves_other_tweens_alone()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        var move = rig.Tweens.Move(rig.Node, new Vec2(10, 0), 1f);
        var scale = rig.Tweens.Scale(rig.Node, 2f, 1f);
        var keep = rig.Tweens.Fade(other, 0f, 1f).SetEase(Ease.Linear);
        float counter = 0f;
        var byId = rig.Tweens.Value(0f, 5f, 1f, v => counter = v).SetId("counter");
        rig.Run(0.25f);
        Assert.Equal(4, rig.Tweens.Count);
        Assert.True(rig.Tweens.IsTweening(rig.Node));

        // Counts the move and the scale on this node; the fade belongs to another node and the
        // counter has no node, so both go on.
        Assert.Equal(2, rig.Tweens.KillAll(rig.Node));
        Assert.Equal(1, rig.Tweens.KillAll("counter", complete: true));
        rig.Run(0.25f);

        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        Assert.False(byId.IsActive);
        // Killed with complete after a quarter of its time, so the setter must get the end value 5
        // and not stay near the start.
        Assert.Equal(5f, counter);
        Assert.False(rig.Tweens.IsTweening(rig.Node));
        Assert.True(keep.IsPlaying);
        Assert.Equal(0.5f, other.Alpha);
        Assert.Equal(1, rig.Tweens.Count);
    }

    [Fact]
    public void KillAll_stops_every_tween_without_completing_them()
    {
        var rig = new TweenRig();
        int completes = 0;
        rig.Tweens.Fade(rig.Node, 0f, 1f).OnComplete(() => completes++);
        // The sequence is covered too: neither it nor the move inside it may complete during the
        // two seconds that follow.
        rig.Tweens.Sequence().Append(rig.Tweens.Move(rig.Node, Vec2.One, 1f)).OnComplete(() => completes++);
        rig.Run(0.25f);

        rig.Tweens.KillAll();
        rig.Run(2f);

        Assert.Equal(0, rig.Tweens.Count);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void A_tween_that_kills_itself_from_OnUpdate_stops_at_once_and_others_still_play_that_frame()
    {
        var rig = new TweenRig();
        int updates = 0, kills = 0, steps = 0;
        Tween? self = null;
        // The kill comes on the frame that ends the first loop.
        self = rig.Tweens.Fade(rig.Node, 0f, 3 * TweenRig.Frame).SetLoops(2)
            .OnUpdate(() => { updates++; if (updates == 3) self!.Kill(); })
            .OnStepComplete(() => steps++).OnKill(() => kills++);
        float after = 0f;
        rig.Tweens.Value(0f, 1f, 1f, v => after = v).SetEase(Ease.Linear);

        rig.Run(3 * TweenRig.Frame);
        rig.Run(0.5f);

        // The third update falls on the end of the first loop, so OnStepComplete would be due next
        // in that frame; the kill must prevent it.
        Assert.Equal((3, 1, 0), (updates, kills, steps));
        // Had the later tween missed the frame of the kill, this would be 1/64, about 0.0156, too
        // low, far more than the tolerance.
        Assert.Equal(3 * TweenRig.Frame + 0.5f, after, 0.0001f);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("kill complete")]
    [InlineData("kill all by target, complete")]
    public void Completing_a_tween_from_its_own_OnUpdate_completes_it_once(string how)
    {
        var rig = new TweenRig();
        Tween? self = null;
        // The callback runs again while the tween jumps to its end, so the second request comes
        // from inside the first and must do nothing, or it would recurse or complete twice. The
        // jump must also pass all three loops.
        self = rig.Tweens.Fade(rig.Node, 0.1f, 1f).SetLoops(3).OnComplete(rig.Note("complete")).OnUpdate(() =>
        {
            rig.Log.Add("update");
            if (how == "complete") self!.Complete();
            else if (how == "kill complete") self!.Kill(complete: true);
            else rig.Tweens.KillAll(rig.Node, complete: true);
        });

        rig.Run(1f);

        Assert.Equal(0.1f, rig.Node.Alpha);
        // The jump to the end renders once more, then the tween is gone.
        Assert.Equal(new[] { "update", "update", "complete" }, rig.Log);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void A_tween_killed_by_an_earlier_tween_in_the_same_frame_does_not_move_again()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        Tween? victim = null;
        // Made first, so it has its turn before the victim in each frame.
        rig.Tweens.Fade(rig.Node, 0f, 0.25f).OnComplete(() => victim!.Kill());
        victim = rig.Tweens.Fade(other, 0f, 1f).SetEase(Ease.Linear);

        rig.Run(0.5f);

        // Frame 16 ends the first tween before the victim's turn in that frame.
        Assert.Equal(1f - 15 * TweenRig.Frame, other.Alpha);
    }

    [Fact]
    public void Tweens_started_from_a_callback_first_move_on_the_next_frame()
    {
        var rig = new TweenRig();
        Tween? second = null;
        rig.Tweens.Fade(rig.Node, 0f, 0.25f).OnComplete(() =>
        {
            // Kills while the tweens are being updated, then adds a new one in the same callback;
            // the new one must neither be killed nor get a turn in this frame.
            rig.Tweens.KillAll();
            second = rig.Tweens.Move(rig.Node, new Vec2(64, 0), 1f).SetEase(Ease.Linear);
        });

        rig.Run(0.25f);
        Assert.NotNull(second);
        Assert.Equal(Vec2.Zero, rig.Node.Position);
        rig.Run(TweenRig.Frame);

        // 64 units in one second are one unit per frame, so exactly one frame has been played.
        Assert.Equal(new Vec2(1, 0), rig.Node.Position);
        Assert.Equal(1, rig.Tweens.Count);
    }

    [Fact]
    public void Count_covers_tweens_made_this_frame_and_drops_finished_ones()
    {
        var rig = new TweenRig();
        rig.Tweens.Fade(rig.Node, 0f, 0.25f);
        var seq = rig.Tweens.Sequence().Append(rig.Tweens.Move(rig.Node, Vec2.One, 0.5f)).Append(rig.Tweens.Scale(rig.Node, 2f, 0.5f));
        // The fade and the sequence count before any frame has run, while the two tweens inside
        // the sequence do not count on their own.
        Assert.Equal(2, rig.Tweens.Count);

        rig.Run(0.5f);
        Assert.Equal(1, rig.Tweens.Count);
        seq.Complete();
        // Completing drops the sequence from the count at once, without another frame.
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void Playing_tweens_and_sequences_allocates_nothing_per_frame()
    {
        var rig = new TweenRig();
        var tw = rig.Tweens;
        int calls = 0;
        tw.Move(rig.Node, new Vec2(5, 5), 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => calls++);
        tw.Color(rig.Node, Rgba.Black, 0.3f).SetLoops(-1);
        tw.Sequence()
            .Append(tw.Scale(rig.Node, 2f, 0.1f))
            .AppendCallback(() => calls++)
            .Append(tw.Sequence().Append(tw.Fade(rig.Node, 0f, 0.1f)).AppendInterval(0.05f))
            .Join(tw.Rotate(rig.Node, 90f, 0.2f).SetDelay(0.05f))
            .SetLoops(-1, LoopType.Yoyo);
        // Warms up for 120 frames, so that one-time allocations such as growing lists fall outside
        // the measurement. Update is called directly to keep the rig's own work out of it too.
        for (int i = 0; i < 120; i++) tw.Update(TweenRig.Frame, TweenRig.Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) tw.Update(TweenRig.Frame, TweenRig.Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the tweens really played: the endless move alone calls back once per frame,
        // 720 times with the warm-up.
        Assert.True(calls > 600);
    }

    /// <summary>
    /// Start and end are chosen so that rounding shows: in floats 0.2 - 1.7 gives -1.5, and 1.7 -
    /// 1.5 gives about 0.20000005, not 0.2f. The test that compares the end exactly thus needs the
    /// end value itself to be set.
    /// </summary>
    private static void StartFrom(Node n) => n.Position = new Vec2(1.7f, 1.7f);
}
