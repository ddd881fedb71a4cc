using System.Collections;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;

namespace Tallowin.Tests.Platform;

/// <summary>How long the window's loop may sleep: until the first thing due, never past it.</summary>
public class NextWorkTests
{
    private const double Cap = 1.0;

    public static TheoryData<string, double, double> Cases => new()
    {
        // what is scheduled, the least and the most the loop may sleep
        { "nothing", Cap, Cap },
        // (less the one turn of 1/60 s taken after scheduling)
        { "a real-time delay of 0.4 s", 0.38, 0.39 },
        { "a game-time delay of 0.3 s at half pace", 0.58, 0.59 },
        { "a game-time delay while the clock stands still", Cap, Cap },
        { "a routine that waits a frame", 0, 0 },
        { "a routine that waits on a condition", 0, 0 },
        { "a tween", 0, 0 },
        { "an ambient tween", 0.001, GameClock.AmbientInterval + 1e-6 },
        { "a paused tween", Cap, Cap },
        { "resting decoration", Cap, Cap },
        { "a game-time tween while the clock stands still", Cap, Cap },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_loop_sleeps_no_longer_than_the_first_thing_due(string what, double least, double most)
    {
        var engine = new Engine();
        var node = engine.Root.Add(new Node("Thing"));
        engine.Step(1f / 60f);
        switch (what)
        {
            case "a real-time delay of 0.4 s": engine.Scheduler.Delay(0.4f, () => { }, realTime: true); break;
            case "a game-time delay of 0.3 s at half pace":
                engine.Clock.TimeScale = 0.5f;
                engine.Scheduler.Delay(0.3f, () => { });
                break;
            case "a game-time delay while the clock stands still":
                engine.Clock.TimeScale = 0f;
                engine.Scheduler.Delay(0.3f, () => { });
                break;
            case "a routine that waits a frame": engine.Scheduler.Start(Frames()); break;
            case "a routine that waits on a condition": engine.Scheduler.Start(Until()); break;
            case "a tween": engine.Tweens.MoveUnheld(node, new Vec2(100, 0), 2f); break;
            case "an ambient tween": engine.Tweens.Move(node, new Vec2(100, 0), 2f).SetAmbient(); break;
            case "a paused tween": engine.Tweens.Move(node, new Vec2(100, 0), 2f).Pause(); break;
            case "resting decoration":
                engine.Tweens.Move(node, new Vec2(100, 0), 60f).SetDecor();
                engine.Advance(GameClock.DecorRestSeconds + 0.5f);
                break;
            case "a game-time tween while the clock stands still":
                engine.Clock.TimeScale = 0f;
                engine.Tweens.Move(node, new Vec2(100, 0), 2f);
                break;
        }
        // Whatever was just added is in the loop's lists after one turn.
        engine.Step(1f / 60f);
        double sleep = engine.SecondsToNextWork(Cap);
        Assert.InRange(sleep, least, most);
    }

    [Fact]
    public void A_delay_wakes_the_loop_in_time_for_it()
    {
        var engine = new Engine();
        bool ran = false;
        engine.Scheduler.Delay(0.25f, () => ran = true, realTime: true);
        engine.Step(1f / 60f);
        double sleep = engine.SecondsToNextWork(Cap);
        // A loop that sleeps as long as it is told, and steps by the time it slept, runs the delay on waking.
        engine.Step((float)sleep + 0.001f);
        Assert.True(ran);
    }

    private static IEnumerator Frames()
    {
        while (true) yield return Wait.NextFrame;
    }

    private static IEnumerator Until()
    {
        yield return Wait.Until(() => false);
    }
}
