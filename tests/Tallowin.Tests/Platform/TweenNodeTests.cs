/*
 * Checks single tweens on nodes and on plain values: where they land, when they read their start,
 * and how they treat delays, odd durations and exceptions. The main theory sets the node with
 * StartState, lets Make build one tween with a reader and an expected end, then samples it midway
 * and after its end. Other tests build their tweens directly on a new TweenRig. A node tween takes
 * its start value when it begins to play, so what the node holds between creation and that moment
 * matters.
 */
using Tallowin.Platform;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

public class TweenNodeTests
{
    // Start 1.7 / 0.9 and end 0.2 / 0.1 are pairs where start + (end - start) * 1 misses the end in floats.
    private static readonly Vec2 FarEnd = new(0.2f, 0.2f);
    /// <summary>
    /// Pairs with the 0.9 channels set in StartState, so a colour tween that merely interpolates to
    /// 1 would miss this end.
    /// </summary>
    private static readonly Rgba Dim = new(0.1f, 0.1f, 0.1f, 0.1f);

    /// <summary>
    /// These strings must match the arms of the switch in Make; an unknown one throws
    /// ArgumentException and fails its case.
    /// </summary>
    public static TheoryData<string> NodeTweenKinds() => new()
    {
        "Move", "MoveBy", "MoveFrom", "MoveX", "MoveY", "Scale", "ScaleUniform", "ScaleX", "ScaleY",
        "Rotate", "RotateBy", "Color", "Fade",
    };

    /// <summary>
    /// Returns the tween, a delegate that reads the live property each time it is called, and the
    /// end value. The ends assume the node has been through StartState: MoveX keeps y at 1.7, and
    /// MoveFrom travels from FarEnd back to the position the node already had.
    /// </summary>
    private static (Tween tween, Func<object> read, object expected) Make(TweenManager tw, Node n, string kind)
    {
        const float d = 0.3f;
        return kind switch
        {
            "Move" => (tw.Move(n, FarEnd, d), () => n.Position, FarEnd),
            "MoveBy" => (tw.MoveBy(n, new Vec2(-1.5f, 0.5f), d), () => n.Position, new Vec2(1.7f, 1.7f) + new Vec2(-1.5f, 0.5f)),
            "MoveFrom" => (tw.MoveFrom(n, FarEnd, d), () => n.Position, new Vec2(1.7f, 1.7f)),
            "MoveX" => (tw.MoveX(n, 0.2f, d), () => n.Position, new Vec2(0.2f, 1.7f)),
            "MoveY" => (tw.MoveY(n, 0.2f, d), () => n.Position, new Vec2(1.7f, 0.2f)),
            "Scale" => (tw.Scale(n, FarEnd, d), () => n.Scale, FarEnd),
            "ScaleUniform" => (tw.Scale(n, 0.2f, d), () => n.Scale, FarEnd),
            "ScaleX" => (tw.ScaleX(n, 0.2f, d), () => n.Scale, new Vec2(0.2f, 1.7f)),
            "ScaleY" => (tw.ScaleY(n, 0.2f, d), () => n.Scale, new Vec2(1.7f, 0.2f)),
            "Rotate" => (tw.Rotate(n, 0.2f, d), () => n.Rotation, 0.2f),
            "RotateBy" => (tw.RotateBy(n, 90f, d), () => n.Rotation, 1.7f + 90f),
            "Color" => (tw.Color(n, Dim, d), () => n.Color, Dim),
            "Fade" => (tw.Fade(n, 0.1f, d), () => n.Alpha, 0.1f),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Moves the properties off their defaults to the start values that Make's expected ends are
    /// worked out from. Changing a number here means changing those ends too.
    /// </summary>
    private static Node StartState(Node n)
    {
        n.Position = new Vec2(1.7f, 1.7f);
        n.Scale = new Vec2(1.7f, 1.7f);
        n.Rotation = 1.7f;
        n.Color = new Rgba(0.9f, 0.9f, 0.9f, 0.9f);
        n.Alpha = 0.9f;
        return n;
    }

    [Theory]
    [MemberData(nameof(NodeTweenKinds))]
    public void Node_tween_moves_midway_and_lands_exactly_on_its_end(string kind)
    {
        var rig = new TweenRig();
        StartState(rig.Node);
        var (tween, read, expected) = Make(rig.Tweens, rig.Node, kind);
        var before = read();

        // Half of the 0.3 s duration. The next advance brings the total to 0.45 s, past the end,
        // where the value must match with no tolerance.
        rig.Engine.Advance(0.15f);
        Assert.NotEqual(before, read());
        Assert.NotEqual(expected, read());

        rig.Engine.Advance(0.3f);
        Assert.Equal(expected, read());
        Assert.False(tween.IsActive);
        Assert.Equal(rig.Node, tween.Target);
    }

    /// <summary>
    /// With no ease set, halfway gives 75, which is OutQuad. OutBack passes 100 on the way because
    /// its progress of 1.0876975 is not cut off at 1, yet it still ends on exactly 100.
    /// </summary>
    [Theory]
    [InlineData(null, 75f)]
    [InlineData(Ease.Linear, 50f)]
    [InlineData(Ease.InQuad, 25f)]
    [InlineData(Ease.OutBack, 108.76975f)]
    public void Value_follows_its_ease_and_out_quad_when_none_is_set(Ease? ease, float expectedHalfway)
    {
        var rig = new TweenRig();
        float value = -1f;
        var tween = rig.Tweens.Value(0f, 100f, 1f, v => value = v);
        if (ease is Ease e) tween.SetEase(e);

        rig.Run(0.5f);
        Assert.Equal(expectedHalfway, value, 0.01f);
        rig.Run(0.5f);
        Assert.Equal(100f, value);
    }

    [Fact]
    public void Vector_and_colour_values_reach_their_ends()
    {
        var rig = new TweenRig();
        Vec2 v = default;
        Rgba c = default;
        rig.Tweens.Value(new Vec2(1.7f, 0.9f), FarEnd, 0.3f, x => v = x);
        rig.Tweens.Value(new Rgba(0.9f, 0.9f, 0.9f, 0.9f), Dim, 0.3f, x => c = x).SetEase(Ease.Linear);

        rig.Engine.Advance(0.15f);
        // The red channel falls 0.8 in 0.3 s, so a tolerance of 0.02 allows for about 0.0075 s of
        // frame rounding.
        Assert.Equal(0.5f, c.r, 0.02f);
        rig.Engine.Advance(0.3f);
        Assert.Equal(FarEnd, v);
        Assert.Equal(Dim, c);
    }

    [Fact]
    public void Delay_holds_the_tween_and_its_start_value_is_read_when_the_delay_ends()
    {
        var rig = new TweenRig();
        int starts = 0;
        var tween = rig.Tweens.Move(rig.Node, new Vec2(100, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        rig.Run(0.25f);
        Assert.Equal(Vec2.Zero, rig.Node.Position);
        Assert.Equal(0, starts);
        // Elapsed leaves the delay out, so it stays at 0 while the tween waits.
        Assert.Equal(0f, tween.Elapsed);

        rig.Node.Position = new Vec2(50, 0);   // the game moves the node while the tween waits
        rig.Run(0.25f + 0.5f);
        Assert.Equal(1, starts);
        // Half a second into the move, from the 50 read as the delay ended: 50 + (100 - 50) * 0.5
        // = 75. A start read at creation would give 50.
        Assert.Equal(new Vec2(75, 0), rig.Node.Position);
        Assert.Equal(0.5f, tween.Elapsed);

        rig.Run(0.5f);
        Assert.Equal(new Vec2(100, 0), rig.Node.Position);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Start_value_is_read_on_the_first_frame_not_when_the_tween_is_made()
    {
        var rig = new TweenRig();
        rig.Tweens.Fade(rig.Node, 0f, 1f).SetEase(Ease.Linear);
        rig.Node.Alpha = 0.5f;

        rig.Run(0.5f);
        // Halfway from 0.5 to 0. Reading the alpha at creation, when it was 1, would give 0.5.
        Assert.Equal(0.25f, rig.Node.Alpha);
    }

    [Fact]
    public void Zero_duration_tween_lands_on_the_next_frame_and_completes_once()
    {
        var rig = new TweenRig();
        int completes = 0;
        var tween = rig.Tweens.Scale(rig.Node, 1.3f, 0f).OnComplete(() => completes++);

        // Even with no duration, creating the tween leaves the node alone; the end value is
        // written once time moves.
        Assert.Equal(Vec2.One, rig.Node.Scale);
        rig.Run(TweenRig.Frame * 3);
        Assert.Equal(new Vec2(1.3f, 1.3f), rig.Node.Scale);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Pulse_peaks_at_half_time_and_returns_to_the_scale_it_started_from()
    {
        var rig = new TweenRig();
        rig.Node.Scale = new Vec2(0.9f, 0.9f);
        // The peak is an absolute scale and the time is that of one way, so 0.25 makes a pulse of
        // 0.5 s in all.
        var pulse = rig.Tweens.Pulse(rig.Node, 1.1f, 0.25f);

        rig.Run(0.25f);
        Assert.Equal(new Vec2(1.1f, 1.1f), rig.Node.Scale);
        rig.Run(0.125f);
        Assert.InRange(rig.Node.Scale.x, 0.9001f, 1.0999f);
        rig.Run(0.125f);
        Assert.Equal(new Vec2(0.9f, 0.9f), rig.Node.Scale);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void Punch_scale_grows_by_a_fraction_of_the_start_scale_and_comes_back()
    {
        var rig = new TweenRig();
        rig.Node.Scale = new Vec2(2f, 4f);
        // Unlike Pulse, the time given here covers the whole way out and back, so Duration reports
        // half of it. The peak is relative: 2 * 1.5 = 3 and 4 * 1.5 = 6, which keeps the
        // proportions of the node.
        var punch = rig.Tweens.PunchScale(rig.Node, 0.5f, 0.5f);

        Assert.Equal(0.25f, punch.Duration);
        rig.Run(0.25f);
        Assert.Equal(new Vec2(3f, 6f), rig.Node.Scale);
        rig.Run(0.25f);
        Assert.Equal(new Vec2(2f, 4f), rig.Node.Scale);
    }

    /// <summary>
    /// Tweens are driven by the manager and not by the tree, so neither an inactive node nor a
    /// detached one holds its tween back.
    /// </summary>
    [Fact]
    public void Node_tweens_play_on_when_the_node_is_hidden_or_taken_out_of_the_tree()
    {
        var rig = new TweenRig();
        var other = rig.Engine.Root.Add(new Node("other"));
        rig.Tweens.Move(rig.Node, new Vec2(10, 10), 0.5f);
        rig.Tweens.Fade(other, 0f, 0.5f);

        rig.Run(0.25f);
        rig.Node.Active = false;
        other.RemoveFromParent();
        rig.Run(0.5f);

        Assert.Equal(new Vec2(10, 10), rig.Node.Position);
        Assert.Equal(0f, other.Alpha);
        Assert.Equal(0, rig.Tweens.Count);
    }

    [Fact]
    public void A_setter_that_throws_ends_only_its_own_tween()
    {
        var rig = new TweenRig();
        // An exception from the setter ends the tween that owns it, while the move in the same
        // manager must still reach its end.
        var broken = rig.Tweens.Value(0f, 1f, 0.5f, _ => throw new ObjectDisposedException("label"));
        rig.Tweens.Move(rig.Node, new Vec2(10, 0), 0.5f);

        rig.Run(0.75f);

        Assert.False(broken.IsActive);
        Assert.Equal(new Vec2(10, 0), rig.Node.Position);
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_its_tween()
    {
        var rig = new TweenRig();
        int completes = 0;
        // In contrast to a setter, a throwing callback leaves its tween running: the fade still
        // reaches 0 and completes once.
        rig.Tweens.Fade(rig.Node, 0f, 0.5f).OnUpdate(() => throw new InvalidOperationException()).OnComplete(() => completes++);

        rig.Run(0.75f);

        Assert.Equal(0f, rig.Node.Alpha);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_plain_number_of_seconds_is_refused(float duration)
    {
        var rig = new TweenRig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Tweens.Move(rig.Node, Vec2.One, duration));
        // The duration of 1 is valid here, so the exception has to come from SetDelay, which
        // follows the same rule. Zero is accepted as a duration.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Tweens.Move(rig.Node, Vec2.One, 1f).SetDelay(duration));
    }
}
