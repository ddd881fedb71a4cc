/*
 * Drives a whole game through a harness and checks the session's state queue, the limits of the
 * move and time modes, and starting over from the popup. Each test lets the launch play out for a
 * second, sets the board or a counter by hand, then acts by drags, clicks or state changes and
 * reads the outcome from the session and the profile. The first class keeps one default harness
 * per test, while the others build their own because the mode is fixed at construction. Several
 * checks depend on how much time has passed, so the Advance calls cannot be moved freely.
 */
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Session;

public class RunSessionTests : IDisposable
{
    private readonly GameHarness h = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test here starts from its own game one
    /// second after launch.
    /// </summary>
    public RunSessionTests() => h.Advance(1f);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Newest state first: index 0 is the state the session is in now.
    /// </summary>
    private State[] Queue() => h.Session.QueueSnapshot().Select(e => e.state).ToArray();

    [Fact]
    public void The_first_launch_finishes_the_guided_game_and_starts_a_run()
    {
        Assert.Equal(1, h.Profile.StartCount);
        Assert.Equal(State.Play, h.Session.GetGameState().state);
        // A full 5 × 5 board. The items are a two-dimensional array, which has no typed
        // enumerator, hence the Cast before counting.
        Assert.Equal(25, h.Items.Cast<object>().Count(d => d != null));
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
    }

    [Fact]
    public void Setting_play_clears_the_queue_and_a_state_never_stacks_on_itself()
    {
        h.Session.SetGameState(State.Pause);
        h.Session.SetGameState(State.Settings);
        h.Session.SetGameState(State.Play);
        // Passes for any number of Play entries: what matters is that Pause and Settings are gone.
        Assert.All(Queue(), s => Assert.Equal(State.Play, s));

        var events = new List<(State, State)>();
        h.Session.OnChangeGameState += (n, p) => events.Add((n.state, p.state));
        h.Session.SetGameState(State.Menu);
        h.Session.SetGameState(State.Menu);
        Assert.Equal(new[] { State.Menu, State.Play }, Queue()[..2]);
        // The repeated request still raises the event, with Menu as both new and previous state,
        // although the queue holds Menu only once above Play.
        Assert.Equal((State.Menu, State.Menu), events[^1]);
    }

    [Fact]
    public void Stepping_back_from_settings_returns_to_the_menu_and_honours_the_guard()
    {
        h.Session.SetGameState(State.Menu);
        h.Advance(0.3f);
        h.Session.SetGameState(State.Settings);
        Assert.Equal(new[] { State.Settings, State.Menu, State.Play }, Queue()[..3]);

        // No time has passed since Settings was entered, so the guard drops this step back; after
        // 0.25 s the same call is accepted.
        h.Session.ChangePrevGameState();
        Assert.Equal(State.Settings, h.Session.GetGameState().state);

        h.Advance(0.25f);
        h.Session.ChangePrevGameState();
        Assert.Equal(State.Menu, h.Session.GetGameState().state);
        // Stepping back removes Settings instead of pushing a second Menu, so Play is again the
        // entry right below.
        Assert.Equal(new[] { State.Menu, State.Play }, Queue()[..2]);
    }

    [Fact]
    public void The_queue_keeps_seven_entries_newest_first()
    {
        var states = new[] { State.Menu, State.Settings, State.GameModes, State.Pause, State.SkinsShop, State.Gift, State.Missions, State.DailyQuest };
        foreach (var s in states) h.Session.SetGameState(s);
        // Eight different states go in, so Menu, the oldest of them, falls off and Settings
        // becomes the last of the seven.
        Assert.Equal(states.Reverse().Take(7), Queue());
    }
}

public class ModeTests
{
    [Fact]
    public void A_limited_run_ends_on_its_last_move_after_the_merge_is_applied()
    {
        using var h = new GameHarness(mode: GameMode.moves30);
        h.Advance(1f);
        Assert.Equal(30, h.Profile.CountMoves);
        // The text fills row y = 0 from x = 0, so the two drags below join the first pair of 8s
        // and then the second.
        h.LoadOverCheckerboard("8 8 8 8 16");
        // Two moves left: the first drag must leave the run going at 1, and the second must end it
        // at 0.
        h.Profile.CountMoves = 2;
        h.Drag((0, 0), (1, 0));
        Assert.Equal(1, h.Profile.CountMoves);
        Assert.False(h.Session.IsGameOver);
        h.Pause();
        h.Drag((2, 0), (3, 0));
        Assert.Equal(0, h.Profile.CountMoves);
        // 8 + 8 on the receiving cell shows that the merge went through although the same drag
        // used up the last move.
        Assert.Equal(16, h.Dot(3, 0).Number);
        Assert.True(h.Session.IsGameOver);
        // The end waits for the last move's falls and praise to settle before its picture.
        h.Advance(5f);
        Assert.Equal(State.GameOver, h.Session.GetGameState().state);
        Assert.True(h.Profile.IsFinishedGame);
    }

    [Fact]
    public void With_no_moves_left_a_release_ends_the_run_instead_of_merging()
    {
        using var h = new GameHarness(mode: GameMode.moves30);
        h.Advance(1f);
        h.LoadOverCheckerboard("8 8 4 2 16");
        // Setting the counter by hand reaches zero without a last move, so the release itself has
        // to end the run; the target dot then stays 8 instead of becoming 16.
        h.Profile.CountMoves = 0;
        h.Drag((0, 0), (1, 0));
        Assert.Equal(8, h.Dot(1, 0).Number);
        Assert.True(h.Session.IsGameOver);
    }

    [Fact]
    public void The_clock_starts_with_the_first_merge_and_stops_outside_play()
    {
        using var h = new GameHarness(mode: GameMode.sec60);
        h.Advance(1f);
        h.LoadOverCheckerboard("8 8 4 4 16");
        h.Profile.CountdownModeTimer = 60;
        // Three idle seconds cost nothing, because no merge has started the clock.
        h.Advance(3f);
        Assert.Equal(60, h.Profile.CountdownModeTimer);
        Assert.False(h.Session.IsCountdownRunning);

        h.Drag((0, 0), (1, 0));
        Assert.True(h.Session.IsCountdownRunning);
        // The extra 0.05 s puts the second tick safely inside the wait: 60 − 2 = 58.
        h.Advance(2.05f);
        Assert.Equal(58, h.Profile.CountdownModeTimer);

        h.Session.SetGameState(State.Pause);
        h.Advance(3f);
        Assert.Equal(58, h.Profile.CountdownModeTimer);
        h.Session.SetGameState(State.Play);
        // Only time in Play counts, so the three paused seconds are skipped and one more tick
        // gives 57.
        h.Advance(1.05f);
        Assert.Equal(57, h.Profile.CountdownModeTimer);
    }

    [Fact]
    public void The_last_seconds_tick_and_the_run_ends_when_time_is_up()
    {
        using var h = new GameHarness(mode: GameMode.sec60);
        h.Advance(1f);
        h.LoadOverCheckerboard("8 8 4 4 16");
        // Starting at 11 lets the samples pass 10, still silent, before the sound begins at 9;
        // twelve one-second steps are enough to reach 0, where it is silent again.
        h.Profile.CountdownModeTimer = 11;
        h.Drag((0, 0), (1, 0));
        var ticking = new List<(int, bool)>();
        for (int i = 0; i < 12; i++)
        {
            h.Advance(1f);
            ticking.Add((h.Profile.CountdownModeTimer, h.Game.Options.Audio.IsLoopPlaying("TicTac")));
        }
        Assert.Contains((9, true), ticking);
        Assert.Contains((1, true), ticking);
        Assert.Contains((10, false), ticking);
        Assert.Contains((0, false), ticking);
        Assert.True(h.Session.IsGameOver);
        h.Advance(3f);
        Assert.Equal(State.GameOver, h.Session.GetGameState().state);
    }

    [Theory]
    [InlineData(GameMode.m5x5, 5)]
    [InlineData(GameMode.m4x4, 4)]
    [InlineData(GameMode.m3x3, 3)]
    [InlineData(GameMode.sec120, 5)]
    public void Each_mode_plays_on_its_own_board_size(GameMode mode, int size)
    {
        using var h = new GameHarness(mode: mode);
        h.Advance(1f);
        Assert.Equal(size, h.Items.GetLength(0));
        Assert.Equal(size, h.Items.GetLength(1));
        // The saved grid grows with the board, not the mode: 76 entries for size 5, 49 for size 4
        // and 28 for size 3.
        Assert.Equal(3 * size * size + 1, h.Profile.SavedRuns.GetCurrentGridState().Count);
    }

    [Fact]
    public void Revive_gives_a_limited_run_five_more_moves_and_shuffles()
    {
        using var h = new GameHarness(mode: GameMode.moves60);
        h.Advance(1f);
        // From zero, the 5 read below is exactly what the revive granted.
        h.Profile.CountMoves = 0;
        h.Session.Revive();
        Assert.Equal(5, h.Profile.CountMoves);
        Assert.True(h.Profile.IsAlreadyRevive);
        Assert.Equal(State.Play, h.Session.GetGameState().state);
        Assert.True(h.Dot(0, 0).IsShuffle);
    }
}

public class RestartConfirmationTests
{
    [Fact]
    public void Saying_yes_to_start_over_starts_a_new_run_of_the_mode()
    {
        using var h = new GameHarness(mode: GameMode.m4x4);
        h.Advance(1f);
        h.LoadBoard("""
            2 4 2 4
            4 2 4 2
            2 4 2 4
            8 8 16 32
            """);
        // A score that is not zero, so that the 0 below proves a new run and not the old one
        // continued.
        h.Profile.CurrentScore = 500;
        h.Game.UI.ShowRestartGameConfirmPopup();
        h.Advance(1f);
        Assert.True(h.Game.UI.MessagePopupWindow.YesButton.PerformClick());
        h.Advance(1f);
        Assert.Equal(State.Play, h.Session.GetGameState().state);
        Assert.Equal(GameMode.m4x4, h.Profile.CurrentGameMode);
        Assert.Equal(0, h.Profile.CurrentScore);
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
    }
}
