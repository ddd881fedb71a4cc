namespace Tallowin.Platform.Tweening;

/// <summary>
/// Fluent settings of a tween; each returns the tween itself, keeping its type
/// (<c>tweens.Sequence().SetLoops(-1).Append(...)</c>). Callback setters replace an earlier callback.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Seconds to wait before starting; only before the tween starts or joins a sequence.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        CheckUnlocked(tween);
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        tween.delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: endless); only before the tween starts or joins a sequence.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        CheckUnlocked(tween);
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are 1 or more, or -1 for endless.");
        tween.loops = count;
        tween.loopType = type;
        return tween;
    }

    /// <summary>Runs on real time, so it plays on while the game clock is stopped. Ignored inside a sequence.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.realTime = realTime;
        return tween;
    }

    /// <summary>
    /// Slow decorative motion: the tween moves only on the clock's ambient frames (a few times less
    /// often than the screen could be drawn), catching up the time in between, so its path is the same.
    /// Ignored inside a sequence (set it on the sequence).
    /// </summary>
    public static T SetAmbient<T>(this T tween, bool ambient = true) where T : Tween
    {
        tween.ambient = ambient;
        return tween;
    }

    /// <summary>
    /// Ambient decoration: moves at the ambient rate, and rests in place while the player has done
    /// nothing for a while (never for hints a thinking player needs).
    /// </summary>
    public static T SetDecor<T>(this T tween) where T : Tween
    {
        tween.ambient = true;
        tween.decor = true;
        return tween;
    }

    /// <summary>A key that <see cref="TweenManager.KillAll(object, bool)"/> finds the tween by (compared with Equals).</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>The object the tween animates (node tweens set their node); found by KillAll by reference.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Once, when the delay first ends and the start values have been read.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.onStart = action;
        return tween;
    }

    /// <summary>Each time the tween has set its value (or played its children).</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>At the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onStepComplete = action;
        return tween;
    }

    /// <summary>When the last loop ends, or when the tween is completed early.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Once, when the tween dies: killed, completed, or its sequence died.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }

    private static void CheckUnlocked(Tween tween)
    {
        if (tween.IsLocked)
            throw new InvalidOperationException("Delay and loops can only be set before the tween starts and before it joins a sequence.");
    }
}
