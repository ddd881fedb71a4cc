namespace Tallowin.Platform.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line and played as one tween. Built before it starts
/// (and before it is nested); it can loop, be eased as a whole (linear by default) and sit in
/// another sequence. A child's own delay counts as part of its place on the line.
/// </summary>
/// <remarks>
/// Callbacks fire once each time playback passes them going forward, in time order, however long
/// the frame; a yoyo's way back plays the tweens in reverse and fires none.
/// </remarks>
public sealed class Sequence : Tween
{
    // A struct: a move builds several sequences, and their places need no object each.
    private struct Item(float start, float begin, float end, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        // Where a child's own delay ends; a stop there lets its OnStart come in time order.
        public readonly float Begin = begin;
        public readonly float End = end;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }

    // Sorted by start time; items that start together keep the order they were added in.
    private readonly List<Item> items = new();
    private float lastStart;
    private float cursor;

    internal Sequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Adds the tween to start together with the tween added just before it.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Adds the tween to start at the given second of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(CheckTime(atTime, nameof(atTime)), tween);

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        duration += CheckTime(seconds, nameof(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(duration, callback);

    public Sequence InsertCallback(float atTime, Action callback) => PlaceCallback(CheckTime(atTime, nameof(atTime)), callback);

    internal override void Begin() { }

    internal override void Apply(float x, bool callbacks)
    {
        float t = x >= 1f ? duration : x <= 0f ? 0f : Math.Clamp(duration * Eases.Evaluate(ease, x), 0f, duration);
        if (t < cursor) MoveBackward(t);
        else MoveForward(t, callbacks);
    }

    internal override void OnLoopRestart() => MoveBackward(0f);

    internal override void OnResetToBefore()
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            all[i].Fired = false;
            all[i].Tween?.GotoLocal(-1f, false);
        }
        cursor = 0f;
    }

    internal override void KillChildren()
    {
        for (int i = 0; i < items.Count; i++) items[i].Tween?.KillNow();
    }

    internal int KillNested(object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i].Tween;
            if (child == null || child.IsKilled) continue;
            if (TweenManager.Matches(child, key)) { child.Kill(complete); n++; }
            else if (child is Sequence s) n += s.KillNested(key, complete);
        }
        return n;
    }

    internal bool HasNested(object key)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i].Tween;
            if (child == null || child.IsKilled) continue;
            if (TweenManager.Matches(child, key)) return true;
            if (child is Sequence s && s.HasNested(key)) return true;
        }
        return false;
    }

    // Plays from the cursor to t one stretch at a time, each ending at the next start or end of an item,
    // so children and callbacks are reached in time order even across a long frame.
    private void MoveForward(float t, bool callbacks)
    {
        int v = Version;
        while (true)
        {
            float next = t;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Start > cursor && item.Start < next) next = item.Start;
                if (item.Begin > cursor && item.Begin < next) next = item.Begin;
                if (item.End > cursor && item.End < next) next = item.End;
            }
            cursor = next;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Start > next) break;
                if (item.Tween is Tween child)
                {
                    child.GotoLocal(next >= item.End ? float.PositiveInfinity : next - item.Start, callbacks);
                }
                else if (!item.Fired)
                {
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[i].Fired = true;
                    if (callbacks) Fire(item.Callback);
                }
                if (Halted(v)) return;
            }
            if (next >= t) return;
        }
    }

    // Later items are wound back first so that earlier ones have the last word on shared values.
    private void MoveBackward(float t)
    {
        while (cursor > t)
        {
            float next = t;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Start < cursor && item.Start > next) next = item.Start;
                if (item.Begin < cursor && item.Begin > next) next = item.Begin;
                if (item.End < cursor && item.End > next) next = item.End;
            }
            cursor = next;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Start >= next)
                {
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[i].Fired = false;
                    item.Tween?.GotoLocal(-1f, false);
                }
                else
                {
                    item.Tween?.GotoLocal(next - item.Start, false);
                }
            }
        }
    }

    private Sequence Place(float atTime, Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.manager != manager) throw new ArgumentException("The tween belongs to another tween manager.", nameof(tween));
        // An open sequence is never nested, so holding itself is the only loop possible.
        if (tween == this) throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
        if (tween.parent != null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (tween.IsKilled || tween.HasEntered || tween.HasStarted) throw new ArgumentException("Only a tween that has not started yet can join a sequence.", nameof(tween));
        if (tween.EffectiveLoops < 0) throw new ArgumentException("An endless tween cannot sit in a sequence.", nameof(tween));
        tween.parent = this;
        float end = atTime + tween.TotalDuration;
        Add(new Item(atTime, atTime + tween.delay, end, tween, null));
        lastStart = atTime;
        if (end > duration) duration = end;
        return this;
    }

    private Sequence PlaceCallback(float atTime, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Item(atTime, atTime, atTime, null, callback));
        if (atTime > duration) duration = atTime;
        return this;
    }

    private void Add(Item item)
    {
        int at = items.Count;
        while (at > 0 && items[at - 1].Start > item.Start) at--;
        items.Insert(at, item);
    }

    private void CheckOpen()
    {
        if (IsLocked)
            throw new InvalidOperationException("A sequence can only be built before it starts and before it joins another sequence.");
    }

    private static float CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A time is a finite number of seconds, 0 or more.");
        return seconds;
    }
}
