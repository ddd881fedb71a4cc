/*
 * Checks the timing rules of FramePacer: whether a turn draws, how long it rests afterwards, and
 * when a finished frame goes to the window. Times are passed in as plain seconds, so no test
 * sleeps or reads a clock. A turn opens with BeginTurn, then ShouldDraw decides, and MarkDrawn
 * records what was drawn for later turns to compare with. Handing over has its own pair:
 * WaitBeforePresent gives the delay and MarkHandedOver sets the point from which the next slot is
 * counted.
 */
using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Desktop;

public class FramePacerTests
{
    private static readonly Rgba Clear = new(0.9f, 0.9f, 0.9f);
    private static readonly Rgba Bars = new(0.1f, 0.1f, 0.1f);

    /// <summary>A pacer that drew version 5 at second 10.</summary>
    private static FramePacer DrewAtTen()
    {
        // A new pacer has drawn nothing yet, so its first ShouldDraw must say yes. MarkDrawn then
        // stores the time, version and colours that the rows below are measured against.
        var p = new FramePacer();
        p.BeginTurn(10.0);
        Assert.True(p.ShouldDraw(10.0, 5, Clear, Bars, minimised: false, mustDraw: false));
        p.MarkDrawn(10.0, 5, Clear, Bars);
        return p;
    }

    public static TheoryData<string, double, long, Rgba, bool, bool, bool> Turns => new()
    {
        { "nothing changed", 10.1, 5, Clear, false, false, false },
        { "the picture changed", 10.1, 6, Clear, false, false, true },
        { "the backdrop colour changed", 10.1, 5, new Rgba(0.5f, 0.5f, 0.5f), false, false, true },
        { "a second without drawing", 11.0, 5, Clear, false, false, true },
        { "resized or a screenshot due", 10.1, 5, Clear, false, true, true },
        { "minimised, though the picture changed", 10.1, 6, Clear, true, false, false },
        { "minimised for a long while", 30.0, 5, Clear, true, false, false },
        { "minimised, but a screenshot is due", 10.1, 5, Clear, true, true, true },
    };

    /// <summary>
    /// The rows fix the order of the rules: mustDraw wins over minimised, and minimised wins over a
    /// changed picture and over the one-second redraw. That redraw is due at exactly one second,
    /// 11.0 against 10.0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void Draws_only_when_the_picture_may_differ_from_the_one_on_screen(string turn, double now, long version, Rgba clear, bool minimised, bool mustDraw, bool draws)
    {
        var p = DrewAtTen();
        Assert.True(draws == p.ShouldDraw(now, version, clear, Bars, minimised, mustDraw), turn);
    }

    public static TheoryData<string, double, bool, bool, bool, double> Rests => new()
    {
        { "shown: the rest of a 60 Hz frame", 10.005, false, false, false, FramePacer.FrameSeconds },
        { "minimised: a slow turn", 10.005, true, false, false, FramePacer.BackgroundSeconds },
        { "minimised with music playing: full pace", 10.005, true, false, true, FramePacer.FrameSeconds },
        { "in the background and idle: a slow turn", 11.5, false, true, false, FramePacer.BackgroundSeconds },
        { "in the background but just drawn: full pace", 10.005, false, true, false, FramePacer.FrameSeconds },
    };

    /// <summary>
    /// The last two rows differ in the time since the drawing at 10.0: 1.5 s counts as idle and
    /// earns the slow turn, 5 ms does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rests))]
    public void Rests_for_the_rest_of_the_turn(string turn, double turnStart, bool minimised, bool away, bool keepPace, double period)
    {
        var p = DrewAtTen();
        p.BeginTurn(turnStart);
        // The turn has used 4 ms by now, so a 60 Hz frame of 16.67 ms leaves 12.67 ms to rest.
        double now = turnStart + 0.004;
        Assert.True(Math.Abs(p.RestSeconds(now, minimised, away, keepPace) - (period - 0.004)) < 1e-9, turn);
    }

    [Fact]
    public void A_turn_that_ran_over_its_time_goes_on_at_once()
    {
        var p = DrewAtTen();
        p.BeginTurn(10.5);
        // At 1.2 frames the remainder is negative, and it must come back as zero, not as a
        // negative sleep.
        Assert.Equal(0.0, p.RestSeconds(10.5 + FramePacer.FrameSeconds * 1.2, false, false, false));
    }

    [Fact]
    public void Steps_the_engine_by_the_real_time_between_turns()
    {
        var p = new FramePacer();
        // The first turn has no earlier one to measure from, so the caller's firstDelta is
        // returned. Later turns return the gap between starts: 3.016 - 3.0 = 0.016.
        Assert.Equal(0.25f, p.BeginTurn(3.0, firstDelta: 0.25f));
        Assert.Equal(0.016f, p.BeginTurn(3.016), 5);
        Assert.Equal(0.1f, p.BeginTurn(3.116), 5);
    }

    // Each row: when frames were ready to be shown (the first was handed over at 10.0), and when each
    // goes to the window after the pacer's wait: a little before its slot, so that a display that waits
    // for its refresh shows it at that refresh.
    public static TheoryData<string, double[], double[]> Beats => new()
    {
        { "quick frames wait for their slot, 1/60 s apart", [10.002, 10.020, 10.030], [10.0167, 10.0333, 10.0500] },
        { "a slow frame is shown when ready, and the beat starts again from it", [10.005, 10.040, 10.045], [10.0167, 10.040, 10.0567] },
        { "a frame ready a moment after its slot keeps the beat", [10.0172, 10.0200], [10.0172, 10.0333] },
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void Frames_are_handed_to_the_window_on_a_steady_beat_however_long_each_took(string name, double[] ready, double[] shown)
    {
        var p = new FramePacer();
        // Nothing has been handed over yet, so there is no beat to wait for.
        Assert.Equal(0.0, p.WaitBeforePresent(10.0));
        p.MarkHandedOver(10.0);
        for (int i = 0; i < ready.Length; i++)
        {
            // In the second row the slot at 10.0333 is missed by 6.7 ms, so the frame goes out at
            // 10.040 and the next slot is 10.0567. In the third row 10.0172 is only 0.5 ms late,
            // so the next slot stays at 10.0333 and does not move to 10.0339.
            double at = ready[i] + p.WaitBeforePresent(ready[i]);
            // The expected times are rounded to four places, so a tenth of a millisecond is
            // allowed.
            Assert.True(Math.Abs(at - shown[i]) < 1e-4, $"{name}: frame {i + 1} handed over at {at:0.0000}, not {shown[i]:0.0000}");
            p.MarkHandedOver(at);
        }
    }
}
