using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Tweening;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value again.</summary>
    Restart,
    /// <summary>Every second loop plays back from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>
/// A running animation: a single value tween or a <see cref="Sequence"/>. Made by the
/// <see cref="TweenManager"/>, configured with the fluent methods of <see cref="TweenSettings"/>, and
/// played from the next frame on. A finished or killed tween is inactive for good; its handle stays
/// harmless to call.
/// </summary>
/// <remarks>
/// Time runs as: the delay, then <see cref="Loops"/> loops of <see cref="Duration"/> seconds each.
/// Start values are read when the delay is over. A tween inside a sequence is driven by the
/// sequence; killing or completing it takes it out of the sequence, the rest plays on.
/// </remarks>
public abstract class Tween
{
    internal readonly TweenManager manager;
    internal Tween? parent;
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool realTime;
    internal bool ambient;
    // Decoration: rests while nobody is there (GameClock.DecorResting).
    internal bool decor;
    // Time an ambient tween has waited for its next step.
    internal float ambientPending;
    internal bool paused;
    internal object? id;
    internal object? target;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    private float delayTime;
    private int loop;
    private float position;
    // The current loop reached its end; the next one begins only when time moves on.
    private bool loopEnded;
    // Time has reached the tween since it was made or last reset (a sequence resets its children).
    private bool entered;
    private bool started;
    private bool complete;
    private bool killed;
    private bool completing;
    // Bumped by every jump, so a pass interrupted by a callback (kill, complete, restart) stops.
    private int version;

    internal Tween(TweenManager manager, float duration, Ease ease)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is a finite number of seconds, 0 or more.");
        this.manager = manager;
        this.duration = duration;
        this.ease = ease;
    }

    /// <summary>Made by the manager for a caller that keeps no handle: reused once it is over.</summary>
    internal bool unheld;

    /// <summary>Makes an ended tween that nobody holds as good as new, for the manager to hand out again.</summary>
    internal void Reuse(float newDuration, Ease newEase)
    {
        if (!(newDuration >= 0f) || float.IsInfinity(newDuration))
            throw new ArgumentOutOfRangeException(nameof(newDuration), newDuration, "A duration is a finite number of seconds, 0 or more.");
        parent = null;
        duration = newDuration;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = newEase;
        realTime = false;
        paused = false;
        id = null;
        target = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        delayTime = 0f;
        loop = 0;
        position = 0f;
        loopEnded = entered = started = complete = killed = completing = false;
        // A pass still holding the old version stops.
        version++;
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => duration;
    public object? Target => target;

    /// <summary>Delay plus all loops; infinite for an endless tween.</summary>
    public float TotalDuration => EffectiveLoops < 0 ? float.PositiveInfinity : delay + duration * EffectiveLoops;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => started ? loop * duration + position : 0f;

    /// <summary>Not killed and not finished (a finished tween is killed, unless it sits in a sequence).</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => !killed && !complete && !Root.paused;
    public bool IsPaused => paused;
    public bool HasStarted => started;
    public bool IsComplete => complete;

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Complete();
        else KillNow();
    }

    /// <summary>
    /// Jumps to the end at once, firing the callbacks the jump passes over and OnComplete, then kills the
    /// tween. An endless tween ends where its current loop ends.
    /// </summary>
    public void Complete()
    {
        // A callback fired by the jump itself may ask again; the jump in progress already covers it.
        if (killed || completing) return;
        completing = true;
        try
        {
            if (!complete)
            {
                if (EffectiveLoops < 0) FinishCurrentLoop();
                else Advance(float.PositiveInfinity, true);
            }
        }
        finally { completing = false; }
        // A finished top-level tween is already gone; a nested one leaves its sequence.
        if (!killed && complete) KillNow();
    }

    /// <summary>Holds a top-level tween (its delay too). No effect on a tween inside a sequence.</summary>
    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Goes back to before the delay (start values read earlier are kept) and plays. Top-level tweens only.</summary>
    public void Restart()
    {
        if (killed || parent != null) return;
        paused = false;
        if (entered) ResetToBefore();
    }

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    internal int EffectiveLoops => duration > 0f ? loops : 1;
    internal bool IsKilled => killed;
    internal bool HasEntered => entered;
    internal int Version => version;

    /// <summary>Delay, loops and sequence contents are fixed once time has reached the tween or it is nested.</summary>
    internal bool IsLocked => killed || entered || started || parent != null;

    /// <summary>Reads the start values; called once, when the delay first ends.</summary>
    internal abstract void Begin();

    /// <summary>Shows the tween at linear progress x of a forward pass (0 start, 1 end).</summary>
    internal abstract void Apply(float x, bool callbacks);

    internal virtual void OnLoopRestart() { }
    internal virtual void OnResetToBefore() { }
    internal virtual void KillChildren() { }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float deltaTime) => Advance(deltaTime, true);

    /// <summary>
    /// Moves a nested tween to local time t (delay included) as its sequence plays; a negative t puts it
    /// back before its start. Only forward moves fire callbacks.
    /// </summary>
    internal void GotoLocal(float t, bool callbacks)
    {
        if (killed) return;
        if (t < 0f)
        {
            if (entered) ResetToBefore();
            return;
        }
        bool reachesEnd = t >= TotalDuration;
        if (!entered)
        {
            Advance(reachesEnd ? float.PositiveInfinity : t, callbacks);
            return;
        }
        float now = LocalTime;
        if (reachesEnd) { if (!complete) Advance(float.PositiveInfinity, callbacks); }
        else if (t > now) Advance(t - now, callbacks);
        else if (t < now) Rewind(t);
    }

    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        version++;
        KillChildren();
        Fire(onKill);
    }

    internal bool Halted(int v) => killed || version != v;

    internal static void Fire(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"[Tween] callback failed: {e}"); }
    }

    private float LocalTime => delayTime + loop * duration + position;

    private void Advance(float amount, bool callbacks)
    {
        if (killed || complete) return;
        int v = ++version;
        entered = true;
        if (delayTime < delay)
        {
            float rest = delay - delayTime;
            if (amount < rest) { delayTime += amount; return; }
            amount -= rest;
            delayTime = delay;
        }
        if (!started)
        {
            started = true;
            Begin();
            if (callbacks) { Fire(onStart); if (Halted(v)) return; }
        }
        int count = EffectiveLoops;
        while (true)
        {
            if (loopEnded)
            {
                if (!(amount > 0f)) return;
                loop++;
                position = 0f;
                loopEnded = false;
                if (loopType == LoopType.Restart) OnLoopRestart();
            }
            float room = duration - position;
            if (amount < room)
            {
                position += amount;
                Render(callbacks, v, true);
                return;
            }
            amount -= room;
            position = duration;
            loopEnded = true;
            bool last = count >= 0 && loop + 1 >= count;
            // OnUpdate fires once per move, after the last value it shows.
            Render(callbacks, v, last || !(amount > 0f));
            if (Halted(v)) return;
            if (callbacks) { Fire(onStepComplete); if (Halted(v)) return; }
            if (last) { Finish(callbacks, v); return; }
        }
    }

    private void FinishCurrentLoop()
    {
        if (delayTime < delay || !started) Advance(delay - delayTime, true);
        if (killed || complete) return;
        int v = ++version;
        if (!loopEnded)
        {
            position = duration;
            loopEnded = true;
            Render(true, v, true);
            if (Halted(v)) return;
            Fire(onStepComplete);
            if (Halted(v)) return;
        }
        Finish(true, v);
    }

    private void Finish(bool callbacks, int v)
    {
        complete = true;
        if (callbacks) Fire(onComplete);
        // OnComplete may have restarted the tween; then it lives on.
        if (parent == null && !Halted(v)) KillNow();
    }

    private void Render(bool callbacks, int v, bool fireUpdate)
    {
        float inner = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - position : position;
        float x = duration > 0f ? inner / duration : (loopEnded ? 1f : 0f);
        Apply(x, callbacks);
        if (callbacks && fireUpdate && !Halted(v)) Fire(onUpdate);
    }

    private void Rewind(float t)
    {
        int v = ++version;
        complete = false;
        if (!started || t < delay)
        {
            delayTime = t;
            loop = 0;
            position = 0f;
            loopEnded = false;
            if (started) Render(false, v, false);
            return;
        }
        delayTime = delay;
        float p = t - delay;
        int k = duration > 0f ? (int)(p / duration) : 0;
        int count = EffectiveLoops;
        if (count > 0 && k > count - 1) k = count - 1;
        loop = k;
        position = Math.Clamp(p - k * duration, 0f, duration);
        loopEnded = false;
        Render(false, v, false);
    }

    private void ResetToBefore()
    {
        int v = ++version;
        bool wasStarted = started;
        delayTime = 0f;
        loop = 0;
        position = 0f;
        loopEnded = false;
        complete = false;
        entered = false;
        if (wasStarted) Render(false, v, false);
        OnResetToBefore();
    }
}
