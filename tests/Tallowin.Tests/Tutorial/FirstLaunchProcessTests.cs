/*
 * Starts the built game as a separate process on a fresh data folder, lets autoplay act for a set
 * time, and judges the result from the exit code and the state dumped to stdout. The two tests
 * differ mainly in how long the game runs: 22 seconds to get past the lesson, 5 to stop inside it.
 */
using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Tutorial;

/// <summary>The built game on a new data folder, played by its own bot through the lesson into a run.</summary>
public class FirstLaunchProcessTests
{
    [NeedsDisplayFact]
    public void A_first_launch_with_autoplay_completes_the_lesson_and_plays_a_5x5_run()
    {
        using var folder = new FaultFolder();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--data-dir", folder.Path, "--mute", "--seed", "3", "--autoplay", "--autoplay-pace", "0.2", "--exit-after", "22", "--dump-state");
        // Checked before the dump is parsed, so a crash is reported with the game's own stderr.
        Assert.True(code == 0, GameProcess.Tail(stderr));
        var state = GameProcess.DumpedState(stdout);
        Assert.Equal(1, state.GetProperty("profile").GetProperty("startCount").GetInt32());
        Assert.NotEqual("Tutorial", state.GetProperty("state").GetString());
        var run = state.GetProperty("run");
        Assert.Equal("m5x5", run.GetProperty("mode").GetString());
        Assert.True(run.GetProperty("historyLength").GetInt32() > 1, "the bot made no move in the run");
    }

    [NeedsDisplayFact]
    public void Closing_the_game_mid_lesson_offers_the_lesson_again_at_the_next_launch()
    {
        using var folder = new FaultFolder();
        // Both launches share one folder; the second shows that an unfinished lesson is not stored
        // as done, with startCount still 0.
        for (int launch = 0; launch < 2; launch++)
        {
            var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60),
                "--data-dir", folder.Path, "--mute", "--seed", "3", "--autoplay", "--autoplay-pace", "0.2", "--exit-after", "5", "--dump-state");
            Assert.True(code == 0, GameProcess.Tail(stderr));
            var state = GameProcess.DumpedState(stdout);
            Assert.Equal("Tutorial", state.GetProperty("state").GetString());
            Assert.Equal(0, state.GetProperty("profile").GetProperty("startCount").GetInt32());
        }
    }
}
