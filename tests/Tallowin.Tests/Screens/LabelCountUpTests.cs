/*
 * Runs the label count-up on a bare engine with hand-sized steps, checking its delay, its rising
 * values, its exact end and the case with no duration.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Tests.Screens;

public class LabelCountUpTests
{
    [Fact]
    public void Count_up_waits_its_delay_counts_each_frame_and_ends_exactly()
    {
        var engine = new Engine();
        var label = new LabelNode();
        int done = 0;
        engine.Scheduler.Start(LabelCountUp.Run(engine.Clock, label, 0, 100, 1f, 0.5f, () => done++, "Score {0}"));
        Assert.Equal("", label.Text);
        // After 0.4 s the 0.5 s delay still holds and the label is empty; after 0.6 s counting has
        // begun.
        engine.Advance(0.4f, 0.1f);
        Assert.Equal("", label.Text);
        engine.Advance(0.2f, 0.1f);
        Assert.StartsWith("Score ", label.Text);
        var seen = new List<long>();
        for (int i = 0; i < 20 && done == 0; i++)
        {
            engine.Step(0.1f);
            seen.Add(long.Parse(label.Text["Score ".Length..]));
        }
        Assert.Equal(1, done);
        Assert.Equal("Score 100", label.Text);
        // Equal to its sorted copy means the count never went down. The next check rules out a
        // jump straight to 100.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Contains(seen, v => v > 0 && v < 100);
    }

    [Fact]
    public void Count_up_with_no_duration_shows_the_end_at_once()
    {
        var engine = new Engine();
        var label = new LabelNode();
        bool done = false;
        engine.Scheduler.Start(LabelCountUp.Run(engine.Clock, label, 5.0, 42.9, 0f, 0f, () => done = true));
        // No step is taken, so the whole run must finish inside Start. The end value 42.9 is cut
        // to 42, not rounded to 43.
        Assert.True(done);
        Assert.Equal("42", label.Text);
    }
}
