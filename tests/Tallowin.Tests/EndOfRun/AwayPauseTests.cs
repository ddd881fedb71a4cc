/*
 * Checks that leaving the application pauses a timed run in play, and nothing else. The tests
 * switch the engine's paused flag on and off, as a lost and regained window would, then look at
 * the game state and the countdown.
 */
using Tallowin.Session;

namespace Tallowin.Tests.EndOfRun;

/// <summary>Leaving the window (minimised, focus lost) during a run against the clock pauses it until the player continues.</summary>
public class AwayPauseTests
{
    public static TheoryData<GameMode, bool> Modes => new()
    {
        { GameMode.sec60, true },
        { GameMode.sec120, true },
        { GameMode.m4x4, false },
        { GameMode.moves30, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Going_away_pauses_only_a_run_against_the_clock_and_coming_back_keeps_it_paused(GameMode mode, bool pauses)
    {
        using var r = new EndOfRunRig(mode);
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        // Merges the bottom pair; the pair at the top remains, so the run stays in play.
        r.Rig.Drag((2, 0), (3, 0));   // the first merge starts the clock
        r.Settle();
        Assert.Equal(State.Play, r.State);
        int clock = r.Profile.CountdownModeTimer;

        r.Engine.SetApplicationPaused(true);
        r.Advance(5f);
        r.Engine.SetApplicationPaused(false);
        r.Advance(5f);

        if (!pauses)
        {
            Assert.Equal(State.Play, r.State);
            return;
        }
        Assert.Equal(State.Pause, r.State);
        Assert.True(r.Pause.IsUp);
        // Neither the time away nor the 5 s after coming back may cost the player anything.
        Assert.Equal(clock, r.Profile.CountdownModeTimer);

        r.Click(r.Pause.ResumeButton);
        Assert.Equal(State.Play, r.State);
        // Long enough for the countdown to drop at least once after continuing.
        r.Advance(3.1f);
        Assert.True(r.Profile.CountdownModeTimer < clock, "the clock did not run again after continue");
    }

    [Fact]
    public void Going_away_over_a_popup_leaves_it_as_it_is()
    {
        using var r = new EndOfRunRig(GameMode.sec60);
        r.UI.ChangeStateToPauseInGame();
        r.Settle();
        r.Click(r.Pause.ResumeButton);
        r.Settle();
        // A timed mode would pause from play, so staying in Settings shows that the current state
        // is what decides.
        r.Session.SetGameState(State.Settings);

        r.Engine.SetApplicationPaused(true);
        r.Engine.SetApplicationPaused(false);

        Assert.Equal(State.Settings, r.State);
    }
}
