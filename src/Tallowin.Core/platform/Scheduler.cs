using System.Collections;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform;

/// <summary>What a routine may yield. <c>null</c> also means "the next frame".</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait FixedStep = new FixedStepWait();
    public static Wait Seconds(float seconds) => new TimeWait(seconds, realTime: false);
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, realTime: true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class FixedStepWait : Wait { }
    internal sealed class TimeWait(float seconds, bool realTime) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool RealTime = realTime;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>Stops what it was returned for. A stopped or finished handle stays harmless.</summary>
public sealed class Handle
{
    internal Scheduler.Job? job;
    // Jobs of delayed calls are reused once over: a handle speaks for its own turn of the job only.
    internal int turn;
    public bool IsRunning => job is { Done: false } j && j.Turn == turn;
    public void Stop() { if (job != null && job.Turn == turn) job.Done = true; }
}

/// <summary>
/// Delayed calls, repeating timers and iterator routines, all resumed on the main thread by the loop.
/// Each takes an optional owner so an owner going away can stop everything it started.
/// </summary>
public sealed class Scheduler
{
    internal sealed class Job
    {
        public bool Done;
        public object? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public Wait? Waiting;
        public double WakeAt;
        public bool WakeOnRealTime;
        public long StartFrame;
        // A delayed call runs without a routine; its job goes back to the spares once it is over.
        public Action? Call;
        public Action<object, int>? CallWith;
        public object? State;
        public int Number;
        public int Turn;
    }

    // Stands in as the wait of a delayed call: its wake time is on the job.
    private static readonly Wait DelayWait = new Wait.TimeWait(0f, realTime: false);
    private readonly Stack<Job> spareJobs = new();

    private readonly GameClock clock;
    private readonly List<Job> jobs = new();
    private readonly List<Job> added = new();

    public Scheduler(GameClock clock) => this.clock = clock;

    public int Count => jobs.Count + added.Count;

    public Handle Delay(float seconds, Action action, bool realTime = false, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var job = DelayJob(seconds, realTime, owner);
        job.Call = action;
        return new Handle { job = job, turn = job.Turn };
    }

    /// <summary>
    /// <see cref="Delay(float, Action, bool, object?)"/> for a call that takes what it needs as
    /// arguments, so a cached delegate serves every call and a delay made every move allocates nothing.
    /// </summary>
    public void Delay(float seconds, Action<object, int> action, object state, int number = 0, bool realTime = false, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var job = DelayJob(seconds, realTime, owner);
        job.CallWith = action;
        job.State = state;
        job.Number = number;
    }

    private Job DelayJob(float seconds, bool realTime, object? owner)
    {
        var job = spareJobs.Count > 0 ? spareJobs.Pop() : new Job();
        job.Done = false;
        job.Owner = owner;
        job.Waiting = DelayWait;
        job.WakeOnRealTime = realTime;
        job.WakeAt = (realTime ? clock.RealTime : clock.Time) + seconds;
        job.StartFrame = clock.FrameCount;
        added.Add(job);
        return job;
    }

    public Handle Repeat(float interval, Action action, bool realTime = false, object? owner = null) =>
        Start(RepeatRoutine(interval, action, realTime), owner);

    /// <summary>Runs the routine up to its first yield at once, then resumes it as its waits end.</summary>
    public Handle Start(IEnumerator routine, object? owner = null)
    {
        var job = new Job { Owner = owner };
        job.Stack.Push(routine);
        var handle = new Handle { job = job };
        job.StartFrame = clock.FrameCount;
        added.Add(job);
        Advance(job);
        return handle;
    }

    /// <summary>
    /// Real seconds until the next job may run, at most <paramref name="cap"/>; 0 when one runs every
    /// frame or waits on a condition (which is asked every frame). Game-time waits are taken at the
    /// clock's present pace, and wait for ever while it stands still.
    /// </summary>
    public double SecondsToNextWake(double cap)
    {
        double next = cap;
        for (int i = 0; i < added.Count && next > 0; i++) next = Math.Min(next, ToWake(added[i], cap));
        for (int i = 0; i < jobs.Count && next > 0; i++) next = Math.Min(next, ToWake(jobs[i], cap));
        return Math.Max(next, 0);
    }

    private double ToWake(Job job, double cap)
    {
        if (job.Done) return cap;
        if (job.Waiting is not Wait.TimeWait) return 0;
        if (job.WakeOnRealTime) return job.WakeAt - clock.RealTime;
        float pace = clock.TimeScale;
        return pace > 0f ? (job.WakeAt - clock.Time) / pace : cap;
    }

    public void StopAll(object owner)
    {
        foreach (var j in jobs) if (ReferenceEquals(j.Owner, owner)) j.Done = true;
        foreach (var j in added) if (ReferenceEquals(j.Owner, owner)) j.Done = true;
    }

    internal void RunFixedStep() => Run(w => w is Wait.FixedStepWait);

    internal void RunUpdate() => Run(w => w is null or Wait.FrameWait or Wait.TimeWait or Wait.UntilWait);

    internal void RunEndOfFrame() => Run(w => w is Wait.EndOfFrameWait);

    private void Run(Func<Wait?, bool> phase)
    {
        if (added.Count > 0)
        {
            jobs.AddRange(added);
            added.Clear();
        }
        for (int i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            if (job.Done || !phase(job.Waiting)) continue;
            if (job.StartFrame == clock.FrameCount && job.Waiting is null or Wait.FrameWait) continue;
            if (!Ready(job)) continue;
            Advance(job);
        }
        int w = 0;
        for (int r = 0; r < jobs.Count; r++)
        {
            var job = jobs[r];
            if (!job.Done) jobs[w++] = job;
            else if (job.Call != null || job.CallWith != null) Spare(job);
        }
        jobs.RemoveRange(w, jobs.Count - w);
    }

    private bool Ready(Job job) => job.Waiting switch
    {
        Wait.TimeWait => (job.WakeOnRealTime ? clock.RealTime : clock.Time) >= job.WakeAt - 1e-9,
        Wait.UntilWait u => u.Condition(),
        _ => true,
    };

    private void Advance(Job job)
    {
        if (job.Call != null || job.CallWith != null)
        {
            // Running until its call is over, as a routine would be.
            try
            {
                if (job.Call != null) job.Call();
                else job.CallWith!(job.State!, job.Number);
            }
            catch (Exception e) { Log.Error($"[Scheduler] routine failed: {e}"); }
            job.Done = true;
            return;
        }
        while (!job.Done && job.Stack.Count > 0)
        {
            var top = job.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Scheduler] routine failed: {e}");
                job.Done = true;
                return;
            }
            if (!moved) { job.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    job.Stack.Push(nested);
                    continue;
                case Wait.TimeWait t:
                    job.Waiting = t;
                    job.WakeOnRealTime = t.RealTime;
                    job.WakeAt = (t.RealTime ? clock.RealTime : clock.Time) + t.Duration;
                    return;
                case Wait.UntilWait u:
                    job.Waiting = u;
                    if (u.Condition()) continue;
                    return;
                case Wait other:
                    job.Waiting = other;
                    return;
                default:
                    job.Waiting = null;
                    return;
            }
        }
        job.Done = true;
    }

    private void Spare(Job job)
    {
        job.Call = null;
        job.CallWith = null;
        job.State = null;
        job.Owner = null;
        job.Waiting = null;
        job.Turn++;
        spareJobs.Push(job);
    }

    private static IEnumerator RepeatRoutine(float interval, Action action, bool realTime)
    {
        // Waits are immutable: one serves every round, so a timer allocates nothing while it runs.
        var wait = realTime ? Wait.RealSeconds(interval) : Wait.Seconds(interval);
        while (true)
        {
            yield return wait;
            action();
        }
    }
}
