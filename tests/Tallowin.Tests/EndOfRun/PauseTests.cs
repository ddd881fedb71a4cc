/*
 * Checks the pause popup: the ways back to the board, the way to the menu, the settings opened
 * over it and the question before a restart. Paused opens it from a running game and settles, so
 * that its buttons can be clicked. A click changes the session's state at once, while popups and
 * dimmer need a further settling to leave, so states are checked first and nodes afterwards.
 */
using Tallowin.Session;

namespace Tallowin.Tests.EndOfRun;

public class PauseTests
{
    private static EndOfRunRig Paused()
    {
        var r = new EndOfRunRig();
        r.UI.ChangeStateToPauseInGame();
        Assert.Equal(State.Pause, r.State);
        r.Settle();
        Assert.True(r.Pause.IsUp);
        return r;
    }

    [Theory]
    [InlineData("resume")]
    [InlineData("close")]
    [InlineData("back key")]
    public void Resume_close_and_back_return_to_the_board(string how)
    {
        using var r = Paused();
        switch (how)
        {
            case "resume": r.Click(r.Pause.ResumeButton); break;
            case "close": r.Click(r.Pause.CloseButton); break;
            case "back key": r.Rig.Back(); break;
        }

        Assert.Equal(State.Play, r.State);
        r.Settle();
        Assert.False(r.Pause.Active);
        // A dimmer left on would keep the board dark after the popup has gone.
        Assert.False(r.UI.SharedDimmer.Active);
    }

    [Fact]
    public void Home_goes_to_the_menu_saying_the_run_was_saved()
    {
        using var r = Paused();
        r.Click(r.Pause.HomeButton);

        // The full state is read because the saved message travels in its data, which the rig's
        // State property leaves out.
        var state = r.Session.GetGameState();
        Assert.Equal(State.Menu, state.state);
        Assert.Equal("true", state.data![UIPause.GameSavedMessage]);
        Assert.Equal(new[] { "click=main_screen" }, r.Analytics.Named("pause_menu_clicks"));
        // Going home is not an end: the run stays unfinished.
        Assert.False(r.Profile.IsFinishedGame);
    }

    [Fact]
    public void Settings_opens_over_the_pause_and_back_returns_to_it()
    {
        using var r = Paused();
        r.Click(r.Pause.SettingsButton);

        Assert.Equal(State.Settings, r.State);
        Assert.Equal(new[] { "click=settings" }, r.Analytics.Named("pause_menu_clicks"));
        r.Settle();
        r.UI.ChangeToPrevState();
        Assert.Equal(State.Pause, r.State);
        r.Settle();
        Assert.True(r.Pause.IsUp);
    }

    [Fact]
    public void Restart_asks_first_and_no_leaves_the_run_alone()
    {
        using var r = Paused();
        // A score to recognise the run by; a restart would have cleared it.
        r.Profile.CurrentScore = 40;
        r.Click(r.Pause.RestartButton);
        r.Settle();

        var box = r.UI.MessagePopupWindow;
        Assert.True(box.IsUp);
        Assert.Equal("Do you want to start over?", box.Message);
        r.Click(box.NoButton);
        r.Settle();
        Assert.False(box.Active);
        Assert.Equal(State.Pause, r.State);
        Assert.Equal(40, r.Profile.CurrentScore);
    }
}
