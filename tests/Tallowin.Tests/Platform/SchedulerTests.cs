/*
 * Covers the engine's scheduler: delayed and repeated calls, the handles that stop them, routines
 * written as iterators, and the fixed step. Nothing here waits for real time; Advance and Step
 * feed the engine the seconds, and Clock.TimeScale decides how much of them counts as game time.
 * Most tests queue work, advance past its due time and check what ran and what the handle says.
 */
using System.Collections;
using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

public class SchedulerTests
{
    private readonly Engine engine = new();

    [Fact]
    public void Delays_run_on_game_time_unless_asked_for_real_time()
    {
        int game = 0, real = 0;
        engine.Scheduler.Delay(1f, () => game++);
        engine.Scheduler.Delay(1f, () => real++, realTime: true);
        engine.Clock.TimeScale = 0;
        // At time scale 0 these two seconds reach only the real-time call. The game-time one still
        // has its full second to wait, which the 1.01 s below covers.
        engine.Advance(2f);
        Assert.Equal((0, 1), (game, real));
        engine.Clock.TimeScale = 1;
        engine.Advance(1.01f);
        Assert.Equal((1, 1), (game, real));
    }

    [Fact]
    public void A_stopped_handle_never_fires_and_owners_stop_everything_they_started()
    {
        int fired = 0;
        var owner = new object();
        var h = engine.Scheduler.Delay(0.5f, () => fired++);
        engine.Scheduler.Delay(0.5f, () => fired++, owner: owner);
        engine.Scheduler.Repeat(0.1f, () => fired++, owner: owner);
        h.Stop();
        // Reaches the delay and the repeat queued under this owner; the first delay has no owner
        // and was stopped through its handle.
        engine.Scheduler.StopAll(owner);
        engine.Advance(1f);
        Assert.Equal(0, fired);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void A_handle_of_a_call_that_ran_never_stops_a_later_call_made_on_its_reused_job()
    {
        var fired = new List<string>();
        var first = engine.Scheduler.Delay(0.1f, () => fired.Add("first"));
        Assert.True(first.IsRunning);
        engine.Advance(0.2f);
        Assert.False(first.IsRunning);
        // Made after the first ran: its job may be the first's, taken from the spares.
        var second = engine.Scheduler.Delay(0.1f, () => fired.Add("second"));
        // This overload passes the state and a number to the callback, so the lambda can be static
        // and capture nothing.
        engine.Scheduler.Delay(0.1f, static (o, n) => ((List<string>)o).Add("with " + n), fired, 7);
        // The old handle must know that its call is over. If it only pointed at the job, this
        // would cancel "second" whenever the job had been reused.
        first.Stop();
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        engine.Advance(0.2f);
        Assert.Equal(new[] { "first", "second", "with 7" }, fired);
    }

    [Fact]
    public void A_delayed_call_sees_its_own_handle_running_and_a_failing_one_is_over()
    {
        // Declared ahead of the call because the lambda reads it; by the time the delay fires, the
        // assignment has been made.
        Handle? self = null;
        bool sawRunning = false;
        self = engine.Scheduler.Delay(0.1f, () => sawRunning = self!.IsRunning);
        var failing = engine.Scheduler.Delay(0.1f, () => throw new InvalidOperationException("boom"));
        engine.Advance(0.2f);
        Assert.True(sawRunning);
        Assert.False(self.IsRunning);
        Assert.False(failing.IsRunning);
        // Zero shows that the throwing call was removed like the finished one, and that its
        // exception did not escape Advance.
        Assert.Equal(0, engine.Scheduler.Count);
    }

    [Fact]
    public void Repeat_fires_once_per_interval()
    {
        int n = 0;
        engine.Scheduler.Repeat(1f, () => n++);
        // Ends midway between the third and fourth firing, so rounding in the 0.05 s steps cannot
        // alter the count.
        engine.Advance(3.5f, 0.05f);
        Assert.Equal(3, n);
    }

    private static IEnumerator Steps(List<string> log)
    {
        // Runs inside Start itself; the first yield is where control goes back to the caller.
        log.Add("start");
        yield return null;
        log.Add("frame");
        // Yielding an iterator makes this routine wait until Inner has finished, its half second
        // included.
        yield return Inner(log);
        log.Add("after-inner");
        yield return Wait.EndOfFrame;
        log.Add("end-of-frame");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return Wait.Seconds(0.5f);
        log.Add("inner");
    }

    [Fact]
    public void Routines_run_to_their_first_wait_at_once_and_resume_nested_routines()
    {
        var log = new List<string>();
        var h = engine.Scheduler.Start(Steps(log));
        Assert.Equal(new[] { "start" }, log);
        engine.Step(0.016f);
        Assert.Equal(new[] { "start", "frame" }, log);
        engine.Advance(0.6f);
        Assert.Equal(new[] { "start", "frame", "inner", "after-inner", "end-of-frame" }, log);
        Assert.False(h.IsRunning);
    }

    private static IEnumerator Throws()
    {
        // Puts the exception into a later frame, so it is raised inside Advance and not in the
        // call to Start.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_dropped_without_stopping_the_others()
    {
        using var log = new Support.LogCapture();
        int n = 0;
        engine.Scheduler.Start(Throws());
        engine.Scheduler.Repeat(0.01f, () => n++);
        engine.Advance(0.1f);
        Assert.True(n > 0);
        Assert.True(log.Any("boom"));
    }

    [Fact]
    public void The_fixed_step_runs_every_fifty_hundredths_of_game_time()
    {
        int steps = 0;
        engine.FixedStepped += _ => steps++;
        engine.Advance(1f, 1f / 60f);
        // Fifty steps of 0.02 s make up one second, with one either way for rounding. At time
        // scale 0 the next second must add none, and the count is checked against the same range.
        Assert.InRange(steps, 49, 51);
        engine.Clock.TimeScale = 0;
        engine.Advance(1f);
        Assert.InRange(steps, 49, 51);
    }
}
