namespace Tallowin.Platform.Tweening;

/// <summary>
/// A tween of one value between a start and an end. The start is read from the getter when the tween
/// starts unless a fixed start was given; the end is fixed or worked out from that reading.
/// </summary>
internal sealed class PropertyTween<T> : Tween where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly T? fixedStart;
    private readonly T fixedEnd;
    private readonly Func<T, T>? endFromCurrent;
    private T start;
    private T end;

    public PropertyTween(TweenManager manager, float duration, Func<T>? getter, Action<T> setter,
        Func<T, T, float, T> lerp, T end, T? start = null, Func<T, T>? endFromCurrent = null)
        : base(manager, duration, Eases.Default)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        fixedEnd = end;
        fixedStart = start;
        this.endFromCurrent = endFromCurrent;
    }

    internal override void Begin()
    {
        T current = getter != null ? getter() : default;
        start = fixedStart ?? current;
        end = endFromCurrent != null ? endFromCurrent(current) : fixedEnd;
    }

    // The ends are set as they are, not through the curve, so a finished tween lands exactly.
    internal override void Apply(float x, bool callbacks) =>
        setter(x >= 1f ? end : x <= 0f ? start : lerp(start, end, Eases.Evaluate(ease, x)));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vec2, Vec2, float, Vec2> Vec2 = static (a, b, t) => Platform.Vec2.Lerp(a, b, t);
    public static readonly Func<Rgba, Rgba, float, Rgba> Rgba = static (a, b, t) => Platform.Rgba.Lerp(a, b, t);
}
