using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Platform.Tweening;

/// <summary>
/// Makes tweens and plays them once a frame, on game time unless a tween is set to real time.
/// A tween made now first moves on the next frame (one made inside a tween callback, on the frame
/// after). Node tweens set the node as their target and keep playing whether or not the node is
/// shown or still in the tree.
/// </summary>
public sealed class TweenManager
{
    private readonly GameClock clock;
    private readonly List<Tween> tweens = new();
    // Made since the last frame began; they join the playing list at the start of the next one.
    private readonly List<Tween> added = new();

    public TweenManager(GameClock clock, MotionSettings? motion = null)
    {
        this.clock = clock;
        Motion = motion ?? new MotionSettings();
    }

    /// <summary>The player's motion settings: every tween plays at its speed, and effects ask it whether to reduce.</summary>
    public MotionSettings Motion { get; }

    // Ended unheld node tweens, handed out again: a move flashes, pulses and flies dozens of them.
    private readonly Stack<PropertyTween<Vec2>> spareVec2 = new();
    private readonly Stack<PropertyTween<float>> spareFloat = new();
    private readonly Stack<PropertyTween<Rgba>> spareRgba = new();

    // Tweens for callers that keep no handle: nothing can reach them once they end, so they are
    // reused. They are on the node like any other (KillAll and IsTweening see them), and take no callbacks.

    /// <summary><see cref="Move"/> without a handle.</summary>
    public void MoveUnheld(Node node, Vec2 to, float duration, Ease ease = Eases.Default) =>
        Unheld(spareVec2, node, NodeValue.Position, Lerps.Vec2, to, duration).ease = ease;

    /// <summary><see cref="Scale(Node, float, float)"/> without a handle, after a delay (its start is read when the delay ends).</summary>
    public void ScaleUnheld(Node node, float uniform, float duration, Ease ease = Eases.Default, float delay = 0f) =>
        Unheld(spareVec2, node, NodeValue.Scale, Lerps.Vec2, new Vec2(uniform, uniform), duration).SetDelay(delay).ease = ease;

    /// <summary><see cref="Scale(Node, Vec2, float)"/> without a handle (one axis held where it is, say).</summary>
    public void ScaleUnheld(Node node, Vec2 to, float duration, Ease ease = Eases.Default) =>
        Unheld(spareVec2, node, NodeValue.Scale, Lerps.Vec2, to, duration).ease = ease;

    /// <summary><see cref="Rotate"/> without a handle.</summary>
    public void RotateUnheld(Node node, float degrees, float duration, Ease ease = Eases.Default) =>
        Unheld(spareFloat, node, NodeValue.Rotation, Lerps.Float, degrees, duration).ease = ease;

    /// <summary><see cref="Fade"/> without a handle, after a delay.</summary>
    public void FadeUnheld(Node node, float alpha, float duration, float delay = 0f, Ease ease = Eases.Default) =>
        Unheld(spareFloat, node, NodeValue.Alpha, Lerps.Float, alpha, duration).SetDelay(delay).ease = ease;

    /// <summary><see cref="Color"/> without a handle, after a delay.</summary>
    public void ColorUnheld(Node node, Rgba to, float duration, float delay = 0f) =>
        Unheld(spareRgba, node, NodeValue.Color, Lerps.Rgba, to, duration).SetDelay(delay);

    /// <summary><see cref="Pulse"/> without a handle.</summary>
    public void PulseUnheld(Node node, float peak, float halfDuration) =>
        Unheld(spareVec2, node, NodeValue.Scale, Lerps.Vec2, new Vec2(peak, peak), halfDuration).SetLoops(2, LoopType.Yoyo);

    private PropertyTween<T> Unheld<T>(Stack<PropertyTween<T>> spare, Node node, NodeValue value, Func<T, T, float, T> lerp, T end, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(node);
        PropertyTween<T> tween;
        if (spare.Count > 0)
        {
            tween = spare.Pop();
            tween.Reuse(duration, node, value, end);
        }
        else tween = new PropertyTween<T>(this, duration, node, value, lerp, end);
        tween.unheld = true;
        OnNode(node, tween);
        return tween;
    }

    private void Spare(Tween tween)
    {
        if (tween is PropertyTween<Vec2> v) spareVec2.Push(v);
        else if (tween is PropertyTween<float> f) spareFloat.Push(f);
        else if (tween is PropertyTween<Rgba> c) spareRgba.Push(c);
    }


    /// <summary>
    /// Real seconds until a tween moves anything, at most <paramref name="cap"/>: 0 while one moves
    /// every frame; ambient motion waits for its next frame; resting decoration, paused tweens and
    /// tweens on a stopped clock wait for ever (an input or a routine wakes them first).
    /// </summary>
    public double SecondsToNextTick(double cap)
    {
        if (added.Count > 0) return 0;
        double next = cap;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || t.parent != null || t.paused) continue;
            if (!t.realTime && clock.TimeScale <= 0f) continue;
            if (t.decor && clock.DecorResting) continue;
            if (!t.ambient) return 0;
            next = Math.Min(next, clock.SecondsToAmbientFrame);
        }
        return next;
    }

    /// <summary>Live top-level tweens (a sequence counts once, its children not at all).</summary>
    public int Count => CountLive(tweens) + CountLive(added);

    public Tween Move(Node node, Vec2 to, float duration) =>
        OnNode(node, new PropertyTween<Vec2>(this, duration, NotNull(node), NodeValue.Position, Lerps.Vec2, to));

    /// <summary>Puts the node at <paramref name="from"/> when the tween starts and moves it back to where it was.</summary>
    public Tween MoveFrom(Node node, Vec2 from, float duration) =>
        OnNode(node, new PropertyTween<Vec2>(this, duration, () => node.Position, v => node.Position = v, Lerps.Vec2,
            default, start: from, endFromCurrent: static p => p));

    public Tween MoveBy(Node node, Vec2 offset, float duration) =>
        OnNode(node, new PropertyTween<Vec2>(this, duration, () => node.Position, v => node.Position = v, Lerps.Vec2,
            default, endFromCurrent: p => p + offset));

    public Tween MoveX(Node node, float x, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, () => node.Position.x,
            v => node.Position = node.Position with { x = v }, Lerps.Float, x));

    public Tween MoveY(Node node, float y, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, () => node.Position.y,
            v => node.Position = node.Position with { y = v }, Lerps.Float, y));

    public Tween Scale(Node node, Vec2 to, float duration) =>
        OnNode(node, new PropertyTween<Vec2>(this, duration, NotNull(node), NodeValue.Scale, Lerps.Vec2, to));

    public Tween Scale(Node node, float uniform, float duration) => Scale(node, new Vec2(uniform, uniform), duration);

    public Tween ScaleX(Node node, float x, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, () => node.Scale.x,
            v => node.Scale = node.Scale with { x = v }, Lerps.Float, x));

    public Tween ScaleY(Node node, float y, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, () => node.Scale.y,
            v => node.Scale = node.Scale with { y = v }, Lerps.Float, y));

    /// <summary>Turns to an angle in degrees, the plain way between the numbers (0 to 450 turns more than once).</summary>
    public Tween Rotate(Node node, float degrees, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, NotNull(node), NodeValue.Rotation, Lerps.Float, degrees));

    public Tween RotateBy(Node node, float degrees, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, () => node.Rotation, v => node.Rotation = v, Lerps.Float,
            0f, endFromCurrent: r => r + degrees));

    /// <summary>The node's own tint.</summary>
    public Tween Color(Node node, Rgba to, float duration) =>
        OnNode(node, new PropertyTween<Rgba>(this, duration, NotNull(node), NodeValue.Color, Lerps.Rgba, to));

    /// <summary>The group alpha of the node and its children.</summary>
    public Tween Fade(Node node, float alpha, float duration) =>
        OnNode(node, new PropertyTween<float>(this, duration, NotNull(node), NodeValue.Alpha, Lerps.Float, alpha));

    /// <summary>Scales to <paramref name="peak"/> (uniform) and back to the scale it started from: two yoyo loops.</summary>
    public Tween Pulse(Node node, float peak, float halfDuration) =>
        Scale(node, peak, halfDuration).SetLoops(2, LoopType.Yoyo);

    /// <summary>
    /// A short dip of the group alpha and back (<see cref="MotionSettings.FadeSeconds"/> in all): what
    /// reduced motion plays where a pulse, a shake or a burst would be.
    /// </summary>
    public Tween Blink(Node node, float low = 0.5f) =>
        Fade(node, low, MotionSettings.FadeSeconds / 2f).SetLoops(2, LoopType.Yoyo);

    /// <summary>A hint that draws the eye: a pulse, or a blink with reduced motion. Whatever else moved the node stops first.</summary>
    public Tween Nudge(Node node, float peak, float halfDuration)
    {
        KillAll(node);
        node.Scale = Vec2.One;
        if (!Motion.IsReduced) return Pulse(node, peak, halfDuration);
        // A blink cut short by the kill above would otherwise leave the node dimmed.
        node.Alpha = 1f;
        return Blink(node);
    }

    /// <summary>Scales up by the fraction <paramref name="amount"/> of its start scale and back, in <paramref name="duration"/> in all.</summary>
    public Tween PunchScale(Node node, float amount, float duration) =>
        OnNode(node, new PropertyTween<Vec2>(this, duration / 2f, () => node.Scale, v => node.Scale = v, Lerps.Vec2,
            default, endFromCurrent: s => s * (1f + amount))).SetLoops(2, LoopType.Yoyo);

    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Register(new PropertyTween<float>(this, duration, null, NotNull(setter), Lerps.Float, to, start: from));

    public Tween Value(Vec2 from, Vec2 to, float duration, Action<Vec2> setter) =>
        Register(new PropertyTween<Vec2>(this, duration, null, NotNull(setter), Lerps.Vec2, to, start: from));

    public Tween Value(Rgba from, Rgba to, float duration, Action<Rgba> setter) =>
        Register(new PropertyTween<Rgba>(this, duration, null, NotNull(setter), Lerps.Rgba, to, start: from));

    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>
    /// Kills every tween whose target is <paramref name="key"/> (by reference) or whose id equals it,
    /// tweens inside sequences included (the rest of such a sequence plays on). Returns how many.
    /// </summary>
    public int KillAll(object key, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        return KillIn(tweens, key, complete) + KillIn(added, key, complete);
    }

    /// <summary>Kills every tween, ends not reached.</summary>
    public void KillAll()
    {
        KillEvery(tweens);
        KillEvery(added);
    }

    /// <summary>A live tween (in a sequence or not) has this target or id.</summary>
    public bool IsTweening(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return HasIn(tweens, key) || HasIn(added, key);
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < added.Count; i++) tweens.Add(added[i]);
        added.Clear();

        float rate = Motion.PlaybackRate;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || t.parent != null || t.paused) continue;
            float dt = (t.realTime ? unscaledDeltaTime : deltaTime) * rate;
            if (!(dt > 0f)) continue;
            if (t.decor && clock.DecorResting) continue;
            if (t.ambient)
            {
                t.ambientPending += dt;
                if (!clock.IsAmbientFrame) continue;
                dt = t.ambientPending;
                t.ambientPending = 0f;
            }
            try { t.Tick(dt); }
            catch (Exception e)
            {
                // A setter or getter that throws (say, of a torn-down object) ends its tween, not the frame.
                Log.Error($"[TweenManager] tween failed and was killed: {e}");
                t.KillNow();
            }
        }

        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.IsKilled && t.parent == null) tweens[w++] = t;
            else if (t.unheld && t.IsKilled) Spare(t);
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    internal static bool Matches(Tween tween, object key) =>
        ReferenceEquals(tween.target, key) || (tween.id != null && tween.id.Equals(key));

    private T Register<T>(T tween) where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    private Tween OnNode(Node node, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(node);
        tween.target = node;
        return Register(tween);
    }

    private static Node NotNull(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }

    private static Action<T> NotNull<T>(Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return setter;
    }

    private static int CountLive(List<Tween> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsKilled && list[i].parent == null) n++;
        return n;
    }

    // Counts are taken first: callbacks fired by the kills may add tweens, which are left alone.
    private static int KillIn(List<Tween> list, object key, bool complete)
    {
        int n = 0;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.IsKilled || t.parent != null) continue;
            if (Matches(t, key)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(key, complete);
        }
        return n;
    }

    private static void KillEvery(List<Tween> list)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
            if (list[i].parent == null) list[i].KillNow();
    }

    private static bool HasIn(List<Tween> list, object key)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsKilled || t.parent != null) continue;
            if (Matches(t, key) || (t is Sequence s && s.HasNested(key))) return true;
        }
        return false;
    }
}
