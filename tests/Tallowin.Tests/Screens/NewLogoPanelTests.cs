/*
 * Plays the launch logo on a test engine and compares scales and positions of its parts at chosen
 * beats. The constructor adds a panel at tempo 1, and xUnit builds a new instance for each case,
 * so engine, panel and call-back count start afresh. PlayTo starts a run and stops at a beat; a
 * later engine.Advance carries the same run on. Expected places are mostly offsets from the
 * positions the panel recorded, so layout changes do not disturb them. The last tests cover
 * skipping, replaying, the panel's own tempo and allocation.
 */
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Screens;

/// <summary>The launch logo against its beat sheet, played at tempo 1 so the times read as written.</summary>
public class NewLogoPanelTests
{
    /// <summary>
    /// Time from Play to beat 0 at tempo 1; at another tempo it has to be multiplied by Tempo too.
    /// </summary>
    private const float LeadIn = 0.3f;
    private const float Tol = 1e-3f;

    private readonly Engine engine = new();
    private readonly NewLogoPanel panel;
    /// <summary>
    /// Counts the call-backs of runs started by PlayTo. It is not reset between two runs in one
    /// test.
    /// </summary>
    private int done;

    public NewLogoPanelTests()
    {
        // A delay of 4 puts the fold at beat 4, which leaves the finished logo standing still for
        // the checks around beat 3.5.
        panel = engine.Root.Add(new NewLogoPanel(engine.Tweens) { Tempo = 1f, _logoDelay = 4f });
    }

    /// <summary>
    /// Starts a new run each time. A beat may be negative: -0.05 stops 0.25 s after Play, still
    /// inside the lead-in.
    /// </summary>
    private void PlayTo(float beat)
    {
        panel.Play(() => done++);
        engine.Advance(LeadIn + beat);
    }

    private static void Near(Vec2 expected, Vec2 actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < Tol && MathF.Abs(expected.y - actual.y) < Tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Takes a zero-based part index: 0 to 3 are the shapes, which Shape numbers from 1, and 6 is
    /// the ring.
    /// </summary>
    private Vec2 Home(int part) => panel.RecordedPosition(part);

    [Fact]
    public void Before_the_first_beat_every_part_waits_unseen_at_its_place()
    {
        PlayTo(-0.05f);

        for (int i = 0; i < panel.Parts.Count; i++)
        {
            Near(Vec2.Zero, panel.Parts[i].Scale);
            Near(Home(i), panel.Parts[i].Position);
        }
        Assert.True(panel.ActiveInHierarchy);
    }

    // Shape k pops at 0.4·(k−1): up to 1.1 in 0.3 s and back to 1 in 0.3 s, stepping towards the middle meanwhile.
    public static TheoryData<int, float, float, float> ShapeBeats => new()
    {
        { 1, 0.3f, 1.1f, 1f },
        { 1, 0.6f, 1f, 1f },
        { 2, 0.39f, 0f, 0f },
        { 2, 0.7f, 1.1f, 1f },
        { 3, 0.95f, 1.05f, 0.5f },
        { 4, 1.19f, 0f, 0f },
        { 4, 1.8f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(ShapeBeats))]
    public void Shapes_pop_in_turn_and_gather(int number, float beat, float scale, float stepDone)
    {
        // Full step of each shape, indexed by number - 1. Shape 2 starts at beat 0.4, so at 0.7 it
        // has its peak scale of 1.1 and has moved by all of (-30, -30).
        Vec2[] steps = { new(-30, 30), new(-30, -30), new(30, -30), new(30, 30) };
        PlayTo(beat);

        var shape = panel.Shape(number);
        if (stepDone is 0f or 1f)
        {
            Near(new Vec2(scale, scale), shape.Scale);
            Near(Home(number - 1) + steps[number - 1] * stepDone, shape.Position);
        }
        else
        {
            // Half way through the rise: somewhere between, moving the right way.
            Assert.InRange(shape.Scale.x, 0.5f, 1.1f);
            // A positive product means the move has the sign of the full step on that axis; no
            // move at all gives 0 and fails.
            var moved = shape.Position - Home(number - 1);
            Assert.True(moved.x * steps[number - 1].x > 0 && moved.y * steps[number - 1].y > 0, $"moved {moved}");
        }
    }

    [Fact]
    public void The_panel_opens_downwards_from_a_line_and_the_ring_is_there_at_once()
    {
        PlayTo(0f);
        // One frame past beat 0 the height has only begun to grow, while the width is already
        // full.
        engine.Step(1 / 60f);

        Assert.Equal(1f, panel.Panel.Scale.x, 3);
        Assert.InRange(panel.Panel.Scale.y, 0.001f, 0.5f);
        Near(Vec2.One, panel.Ring.Scale);

        engine.Advance(0.3f);
        Near(Vec2.One, panel.Panel.Scale);
    }

    /// <summary>
    /// At 2.0 the second line already has its full y but no x, so it is still unseen; at 2.5 its x
    /// has reached 2.1.
    /// </summary>
    public static TheoryData<float, float, float, float, float> LineBeats => new()
    {
        // beat, line 1 scale x, y, line 2 scale x, y
        { 1.49f, 0f, 0f, 0f, 0f },
        { 2.0f, 1f, 2f, 0f, 1f },
        { 2.5f, 1f, 2f, 2.1f, 1f },
    };

    [Theory]
    [MemberData(nameof(LineBeats))]
    public void The_lines_draw_the_loop_one_after_the_other(float beat, float x1, float y1, float x2, float y2)
    {
        PlayTo(beat);

        Near(new Vec2(x1, y1), panel.Line1.Scale);
        Near(new Vec2(x2, y2), panel.Line2.Scale);
    }

    [Fact]
    public void The_ring_rolls_left_and_then_the_name_grows_in()
    {
        PlayTo(2.5f);
        Near(Home(6), panel.Ring.Position);
        Near(new Vec2(-30, -4), panel.Text.Position);
        Near(Vec2.Zero, panel.Text.Scale);

        // Goes on to beat 3.5, half a second before the fold.
        engine.Advance(1f);
        Near(Home(6) + new Vec2(-80, 0), panel.Ring.Position);
        Near(Vec2.One, panel.Text.Scale);
        Assert.Equal(NewLogoPanel.LogoText, panel.Text.Text);
    }

    [Fact]
    public void It_folds_shut_after_its_delay_hides_itself_and_calls_back_once()
    {
        PlayTo(4f);
        Assert.Equal(0, done);
        Assert.Equal(1f, panel.Panel.Scale.y, 3);

        engine.Advance(0.15f);
        Assert.InRange(panel.Panel.Scale.y, 0.01f, 0.99f);

        // Completes the 0.3 s fold, with one frame more so that rounding cannot leave it just
        // short of the end.
        engine.Advance(0.15f + 1 / 60f);
        Assert.Equal(1, done);
        Assert.False(panel.Active);
        Assert.False(panel.IsPlaying);

        engine.Advance(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_stopped_game_clock_does_not_hold_it()
    {
        engine.Clock.TimeScale = 0f;
        // Beat 4.4 lies past the end of the fold at 4.3, so the call-back can only have come if
        // the panel ignores the scaled clock.
        PlayTo(4.4f);

        Assert.Equal(1, done);
    }

    [Fact]
    public void Skip_ends_it_at_once_with_every_part_finished()
    {
        // At 0.5 shape 4, due at 1.2, has not popped and the ring has not rolled, so the end
        // values checked below must come from Skip.
        PlayTo(0.5f);
        panel.Skip();

        Assert.Equal(1, done);
        Assert.False(panel.Active);
        Near(Home(6) + new Vec2(-80, 0), panel.Ring.Position);
        Near(Vec2.One, panel.Shape(4).Scale);

        panel.Skip();
        engine.Advance(5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Playing_again_starts_from_the_recorded_places_not_from_where_the_last_run_left_them()
    {
        PlayTo(5f);
        // Copied now because the second run adds to the same counter.
        int afterFirst = done;
        PlayTo(3.6f);

        Assert.Equal(1, afterFirst);
        // Starting from the places left by the first run would double the offsets, putting the
        // ring at -160 instead of -80.
        Near(Home(0) + new Vec2(-30, 30), panel.Shape(1).Position);
        Near(Home(6) + new Vec2(-80, 0), panel.Ring.Position);
    }

    [Fact]
    public void Replaying_mid_way_drops_the_first_call_back()
    {
        PlayTo(1f);
        int first = 0;
        panel.Play(() => first++);
        engine.Advance(5f);

        Assert.Equal(0, done);
        Assert.Equal(1, first);
    }

    [Fact]
    public void At_its_own_tempo_the_whole_logo_is_over_within_two_seconds()
    {
        var fresh = engine.Root.Add(new NewLogoPanel(engine.Tweens));
        int calls = 0;
        fresh.Play(() => calls++);

        Assert.InRange(fresh.TotalDuration, 1.5f, 2f);
        // The name has finished growing before the logo folds shut.
        engine.Advance(fresh.Tempo * (LeadIn + 3.5f));
        Near(Vec2.One, fresh.Text.Scale);
        Assert.Equal(1f, fresh.Panel.Scale.y, 3);

        // TotalDuration counts the lead-in, so this is the rest of the run after beat 3.5, plus a
        // frame to reach the call-back.
        engine.Advance(fresh.TotalDuration - fresh.Tempo * (LeadIn + 3.5f) + 1 / 60f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Frames_while_it_plays_allocate_nothing()
    {
        // Play and the first frames run outside the measured action, so what starting the logo
        // allocates is not counted.
        PlayTo(0.1f);
        engine.Advance(0.5f);
        Assert.Equal(0, SteadyAllocation.Least(() => engine.Advance(1f)));
    }
}
