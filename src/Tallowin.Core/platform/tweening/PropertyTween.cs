using System.Runtime.CompilerServices;

namespace Tallowin.Platform.Tweening;

/// <summary>A node's value a tween can drive without a getter and setter of its own.</summary>
internal enum NodeValue : byte { None, Position, Scale, Rotation, Color, Alpha }

/// <summary>
/// A tween of one value between a start and an end. The start is read from the getter when the tween
/// starts unless a fixed start was given; the end is fixed or worked out from that reading.
/// </summary>
internal sealed class PropertyTween<T> : Tween where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T>? setter;
    // Node tweens are made on every move; reading and writing the node here spares two delegates a tween.
    private Node? node;
    private NodeValue value;
    private readonly Func<T, T, float, T> lerp;
    private readonly T? fixedStart;
    private T fixedEnd;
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

    /// <summary>A tween of one of the node's own values; <typeparamref name="T"/> is that value's type.</summary>
    public PropertyTween(TweenManager manager, float duration, Node node, NodeValue value,
        Func<T, T, float, T> lerp, T end, T? start = null, Func<T, T>? endFromCurrent = null)
        : base(manager, duration, Eases.Default)
    {
        this.node = node;
        this.value = value;
        this.lerp = lerp;
        fixedEnd = end;
        fixedStart = start;
        this.endFromCurrent = endFromCurrent;
    }

    /// <summary>An unheld node tween made new for another node (fixed end, start read at the start).</summary>
    internal void Reuse(float duration, Node node, NodeValue value, T end)
    {
        Reuse(duration, Eases.Default);
        this.node = node;
        this.value = value;
        fixedEnd = end;
    }

    internal override void Begin()
    {
        T current = node != null ? Read(node) : getter != null ? getter() : default;
        start = fixedStart ?? current;
        end = endFromCurrent != null ? endFromCurrent(current) : fixedEnd;
    }

    // The ends are set as they are, not through the curve, so a finished tween lands exactly.
    internal override void Apply(float x, bool callbacks)
    {
        var v = x >= 1f ? end : x <= 0f ? start : lerp(start, end, Eases.Evaluate(ease, x));
        if (node != null) Write(node, v);
        else setter!(v);
    }

    private T Read(Node n)
    {
        switch (value)
        {
            case NodeValue.Position: { var v = n.Position; return Unsafe.As<Vec2, T>(ref v); }
            case NodeValue.Scale: { var v = n.Scale; return Unsafe.As<Vec2, T>(ref v); }
            case NodeValue.Rotation: { var v = n.Rotation; return Unsafe.As<float, T>(ref v); }
            case NodeValue.Color: { var v = n.Color; return Unsafe.As<Rgba, T>(ref v); }
            case NodeValue.Alpha: { var v = n.Alpha; return Unsafe.As<float, T>(ref v); }
            default: return default;
        }
    }

    private void Write(Node n, T v)
    {
        switch (value)
        {
            case NodeValue.Position: n.Position = Unsafe.As<T, Vec2>(ref v); break;
            case NodeValue.Scale: n.Scale = Unsafe.As<T, Vec2>(ref v); break;
            case NodeValue.Rotation: n.Rotation = Unsafe.As<T, float>(ref v); break;
            case NodeValue.Color: n.Color = Unsafe.As<T, Rgba>(ref v); break;
            case NodeValue.Alpha: n.Alpha = Unsafe.As<T, float>(ref v); break;
        }
    }
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vec2, Vec2, float, Vec2> Vec2 = static (a, b, t) => Platform.Vec2.Lerp(a, b, t);
    public static readonly Func<Rgba, Rgba, float, Rgba> Rgba = static (a, b, t) => Platform.Rgba.Lerp(a, b, t);
}
