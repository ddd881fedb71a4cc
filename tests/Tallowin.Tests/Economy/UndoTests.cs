/*
 * Checks the undo steps, the countdown that gives them back, and the button that shows both. A
 * typical test boots a harness, loads a fixed board, makes a move, presses the button and compares
 * the board text, the step count and the stored values. A press needs a step left, an earlier
 * board to return to and a board in play, so tests set up the other conditions before they break
 * one. Two kinds of time are in use: Advance moves the game's own time, which drives animations
 * and periodic checks, while TestClock is the wall clock that the countdown is measured against
 * and moves only when a test sets it.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Economy;

public class UndoTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // Three moves in separate columns, so each stays possible after the others.
    private const string Board = """
        8 16 32 64 128
        4 2 8 4 2
        4 2 8 16 2
        4 2 16 2 32
        2 2 4 4 4
        """;

    /// <summary>
    /// Two 2s at the left of the bottom row, which merge into a 4 at (1, 0).
    /// </summary>
    private static readonly (int, int)[] MoveA = { (0, 0), (1, 0) };
    /// <summary>
    /// Two 4s at the right of the bottom row. MoveB shares no column with MoveA, so either can be
    /// made after the other.
    /// </summary>
    private static readonly (int, int)[] MoveB = { (3, 0), (4, 0) };

    private static GameHarness BootOnBoard(GameMode mode = GameMode.m5x5, MemorySettingsStore? store = null, TestClock? clock = null)
    {
        var h = EconomyBoot.Boot(mode, store, clock);
        h.LoadBoard(Board);
        return h;
    }

    /// <summary>
    /// Settles after the drag so that the next press or board comparison meets a board at rest.
    /// </summary>
    private static void Move(GameHarness h, (int, int)[] chain)
    {
        h.Drag(chain);
        h.Settle();
    }

    /// <summary>
    /// Each undo brings back the board on which MoveA is possible, so the same move serves for
    /// every round. The harness ends on its starting board with no steps left and, as the last step
    /// was just spent, with the countdown running.
    /// </summary>
    private static void SpendAllSteps(GameHarness h)
    {
        for (int i = 0; i < UndoManager.MAX_UNDO_COUNT; i++)
        {
            Move(h, MoveA);
            h.UndoButton().Press();
            h.Settle();
        }
        Assert.Equal(0, h.Profile.Undo.Count);
    }

    private static string StepText(GameHarness h, int count) => count + " " + h.Game.Lang.Get("StepLeft");

    [Theory]
    [InlineData(int.MaxValue, 3)]
    [InlineData(4, 3)]
    [InlineData(2, 2)]
    public void A_stored_undo_count_past_the_rules_gives_only_the_rules_steps_and_is_mended_in_the_save(int stored, int steps)
    {
        var store = new MemorySettingsStore();
        store.SetInt("m5x5_countUndo", stored);
        using var h = BootOnBoard(store: store);
        // Read before any move is made, so the stored count has to be corrected while loading and
        // not at the next undo.
        Assert.Equal(steps, store.GetInt("m5x5_countUndo"));
        int taken = 0;
        // Five rounds are more than the rules allow, so surplus steps would show up in the total.
        // The move comes before the test of the button because without a move the button is off
        // even when steps remain. With two steps stored, the third round breaks out.
        for (int i = 0; i < 5; i++)
        {
            Move(h, MoveA);
            if (!h.UndoButton().Interactable) break;
            h.UndoButton().Press();
            h.Settle();
            taken++;
        }
        Assert.Equal(steps, taken);
        Assert.Equal(0, store.GetInt("m5x5_countUndo"));
    }

    [Fact]
    public void A_new_run_has_three_steps_and_the_button_waits_for_the_first_move()
    {
        using var h = EconomyBoot.Boot();
        h.Session.Restart();
        h.Settle();
        var button = h.UndoButton();
        Assert.Equal(3, h.Profile.Undo.Count);
        Assert.False(button.Interactable);
        Assert.Equal(StepText(h, 3), button.StepText);

        // A press on a button that is off must cost nothing: neither the board nor the count may
        // change.
        var board = h.BoardText();
        button.Press();
        h.Settle();
        Assert.Equal(board, h.BoardText());
        Assert.Equal(3, h.Profile.Undo.Count);

        h.LoadBoard(Board);
        Move(h, MoveA);
        Assert.True(button.Interactable);
        Assert.True(button.IsActive("StepPanel"));
        Assert.False(button.IsActive("TimePanel"));
    }

    [Fact]
    public void Undo_puts_back_the_board_before_the_move_and_spends_a_step()
    {
        // Two steps are still left after the undo, yet the button goes off, because there is no
        // earlier board to return to.
        using var h = BootOnBoard();
        var before = h.BoardText();
        Move(h, MoveA);
        Assert.NotEqual(before, h.BoardText());

        h.UndoButton().Press();
        h.Settle();
        Assert.Equal(before, h.BoardText());
        Assert.Equal(2, h.Profile.Undo.Count);
        Assert.Equal(2, h.Store.GetInt("m5x5_countUndo"));
        Assert.Equal(StepText(h, 2), h.UndoButton().StepText);
        // The only board left is the one on screen.
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
        Assert.False(h.UndoButton().Interactable);
    }

    /// <summary>
    /// Measured from the first press, the others come at 1 s, 1.45 s and 1.55 s. Only the last is
    /// accepted, which also shows that an ignored press does not start the wait again. Two moves
    /// are made so that an earlier board is there for the second undo.
    /// </summary>
    [Fact]
    public void Presses_within_one_and_a_half_seconds_of_an_accepted_one_are_ignored()
    {
        using var h = BootOnBoard();
        var start = h.BoardText();
        Move(h, MoveA);
        var afterFirst = h.BoardText();
        Move(h, MoveB);

        h.UndoButton().Press();
        h.Advance(1f);
        h.UndoButton().Press();
        h.Advance(0.45f);
        h.UndoButton().Press();
        Assert.Equal(2, h.Profile.Undo.Count);
        Assert.Equal(afterFirst, h.BoardText());

        h.Advance(0.1f);
        h.UndoButton().Press();
        h.Settle();
        Assert.Equal(1, h.Profile.Undo.Count);
        Assert.Equal(start, h.BoardText());
    }

    [Fact]
    public void The_last_step_starts_a_four_hour_countdown_and_the_first_check_after_it_refills()
    {
        var clock = new TestClock(Start);
        using var h = BootOnBoard(clock: clock);
        SpendAllSteps(h);
        var button = h.UndoButton();
        // The test clock has not moved since boot, so the time read here equals the moment the
        // last step was spent.
        var usedAt = TimeStamps.Now(clock);
        Assert.Equal(TimeStamps.ToText(usedAt), h.Store.GetString(UndoManager.TIME_USE_LAST_UNDO));
        Assert.True(button.IsActive("TimePanel"));
        Assert.False(button.IsActive("StepPanel"));
        Assert.False(button.Interactable);
        Assert.Equal("04:00:00", button.TimeText);

        // With no step left a press changes nothing.
        Move(h, MoveA);
        var board = h.BoardText();
        button.Press();
        h.Settle();
        Assert.Equal(board, h.BoardText());
        Assert.Equal(0, h.Profile.Undo.Count);

        clock.Forward(61);
        // The time text is refreshed by a check that runs about once a second of game time, so
        // slightly more than a second has to pass. 14400 - 61 = 14339 s, which is 03:58:59.
        h.Advance(1.05f);
        Assert.Equal("03:58:59", button.TimeText);

        // One second short of four hours: still no steps. At exactly 14400 s the next check
        // refills them.
        clock.Now = Start.AddSeconds(14399);
        h.Advance(1.05f);
        Assert.Equal(0, h.Profile.Undo.Count);
        Assert.Equal("00:00:01", button.TimeText);

        clock.Now = Start.AddSeconds(14400);
        h.Advance(1.05f);
        Assert.Equal(3, h.Profile.Undo.Count);
        Assert.True(button.IsActive("StepPanel"));
        Assert.False(button.IsActive("TimePanel"));
        Assert.True(button.Interactable);
        // "0" is the stored form of no countdown.
        Assert.Equal("0", h.Store.GetString(UndoManager.TIME_USE_LAST_UNDO));
    }

    [Fact]
    public void A_clock_set_back_starts_the_countdown_afresh_and_never_shows_a_negative_time()
    {
        var clock = new TestClock(Start);
        using var h = BootOnBoard(clock: clock);
        SpendAllSteps(h);

        // The use now lies in the future: it counts as now, so the wait is four hours, never more.
        clock.Now = Start.AddHours(-5);
        h.Advance(2f);
        Assert.Equal(0, h.Profile.Undo.Count);
        Assert.Equal("04:00:00", h.UndoButton().TimeText);

        // Four hours on the corrected clock, not before.
        clock.Forward(14399);
        h.Advance(1.05f);
        Assert.Equal(0, h.Profile.Undo.Count);

        // Between two checks the time left is never below zero.
        clock.Forward(3600);
        // Read before the next check can refill: 17999 s have passed since the corrected start, so
        // the raw time left would be -3599 s.
        Assert.Equal("00:00:00", h.Profile.Undo.PrintTime);
        h.Advance(1.05f);
        Assert.Equal(3, h.Profile.Undo.Count);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 3)]
    public void A_countdown_that_ended_while_the_game_was_closed_is_settled_at_start_up(int hoursLater, int steps)
    {
        var clock = new TestClock(Start);
        var store = new MemorySettingsStore();
        // Disposed before the clock moves on, so the countdown runs out, or not, while no game is
        // open.
        using (var first = BootOnBoard(store: store, clock: clock)) SpendAllSteps(first);

        clock.Forward(hoursLater * 3600);
        // Built without Boot's waiting time, so the count is already settled when the harness has
        // been constructed.
        using var h = new GameHarness(store, clock: clock);
        Assert.Equal(steps, h.Profile.Undo.Count);
    }

    [Fact]
    public void A_new_run_during_the_countdown_gives_three_steps_and_counts_uses_afresh()
    {
        var clock = new TestClock(Start);
        using var h = BootOnBoard(clock: clock);
        SpendAllSteps(h);
        Assert.Equal(3, h.Profile.Undo.TotalCountUsed);
        Assert.Equal(3, h.Store.GetInt(UndoManager.TOTAL_COUNT_USED));

        // The profile and the store are read straight after Restart, without advancing, so the
        // reset must not wait for the next periodic check.
        h.Session.Restart();
        Assert.Equal(3, h.Profile.Undo.Count);
        Assert.Equal(0, h.Profile.Undo.LastUse);
        Assert.Equal(0, h.Profile.Undo.TotalCountUsed);
        Assert.Equal(0, h.Store.GetInt(UndoManager.TOTAL_COUNT_USED));
        Assert.Equal("0", h.Store.GetString(UndoManager.TIME_USE_LAST_UNDO));
        h.Settle();
        Assert.True(h.UndoButton().IsActive("StepPanel"));
    }

    [Fact]
    public void Each_mode_keeps_its_own_steps_while_the_countdown_is_shared()
    {
        var clock = new TestClock(Start);
        using var h = BootOnBoard(clock: clock);
        SpendAllSteps(h);

        // 4x4 has spent nothing and so has three steps and no time panel, while LastUse, which
        // belongs to no single mode, still holds the time from 5x5.
        h.Profile.CurrentGameMode = GameMode.m4x4;
        h.Session.Load();
        h.Settle();
        Assert.Equal(3, h.Profile.Undo.Count);
        Assert.False(h.UndoButton().IsActive("TimePanel"));
        Assert.NotEqual(0, h.Profile.Undo.LastUse);
    }

    [Fact]
    public void After_a_shuffle_there_is_nothing_to_step_back_to()
    {
        using var h = BootOnBoard();
        Move(h, MoveA);
        Assert.True(h.UndoButton().Interactable);

        // Checked at once and again after settling: the earlier boards are dropped when the
        // shuffle begins, and its end must not bring them back.
        h.Grid.ShuffleElements();
        Assert.False(h.UndoButton().Interactable);
        h.Settle();
        Assert.False(h.UndoButton().Interactable);
        var board = h.BoardText();
        h.UndoButton().Press();
        h.Settle();
        Assert.Equal(board, h.BoardText());
        Assert.Equal(3, h.Profile.Undo.Count);
    }

    [Fact]
    public void Undo_gives_the_move_back_in_a_limited_move_run()
    {
        using var h = BootOnBoard(GameMode.moves30);
        h.Profile.CountMoves = 30;
        Move(h, MoveA);
        Assert.Equal(29, h.Profile.CountMoves);
        h.UndoButton().Press();
        // Checked without settling, as the move is returned by the press itself and not when the
        // board comes to rest.
        Assert.Equal(30, h.Profile.CountMoves);
    }

    [Theory]
    [InlineData(GameMode.m5x5, true)]
    [InlineData(GameMode.m4x4, true)]
    [InlineData(GameMode.m3x3, true)]
    [InlineData(GameMode.moves30, true)]
    [InlineData(GameMode.moves60, true)]
    [InlineData(GameMode.sec60, false)]
    [InlineData(GameMode.sec120, false)]
    [InlineData(GameMode.challenges, false)]
    public void The_button_shows_in_the_modes_whose_runs_can_be_undone(GameMode mode, bool shown)
    {
        using var h = EconomyBoot.Boot(mode);
        Assert.Equal(shown, h.UndoButton().IsActiveInHierarchy("Body"));
    }

    [Theory]
    [InlineData(State.Pause)]
    [InlineData(State.NoMoreMoves)]
    [InlineData(State.GameOver)]
    public void A_press_does_nothing_while_the_board_is_not_in_play(State state)
    {
        using var h = BootOnBoard();
        // The move makes undo possible, so the state set below is what stops the press.
        Move(h, MoveA);
        var board = h.BoardText();
        h.Session.SetGameState(state);
        h.UndoButton().Press();
        h.Settle();
        Assert.Equal(board, h.BoardText());
        Assert.Equal(3, h.Profile.Undo.Count);
    }

    [Fact]
    public void A_press_does_nothing_while_a_chain_is_held()
    {
        using var h = BootOnBoard();
        // MoveB leaves a board to step back to, so the held chain is what blocks the press.
        Move(h, MoveB);
        h.Press((0, 0));
        h.SlideTo((0, 0), (1, 0));
        h.Advance(0.05f);
        h.UndoButton().Press();
        Assert.Equal(3, h.Profile.Undo.Count);
        h.Release();
        h.Settle();
        // The held chain merged as usual.
        Assert.Equal(4, h.Dot(1, 0).Number);
    }

    [Fact]
    public void A_stuck_player_is_nudged_towards_the_undo_button()
    {
        using var h = EconomyBoot.Boot();
        // One pair only; after it merges, one pair is left.
        h.LoadBoard("""
            64 128 256 512 1024
            4 8 16 32 2048
            64 128 256 512 1024
            4 8 16 32 2048
            2 2 4096 8192 16384
            """);
        // Column 0 then drops by one, which brings its 4 down to (0, 0) beside the merged 4 at (1,
        // 0). That is the pair that is left.
        Move(h, MoveA);
        var button = h.UndoButton().Button;
        Assert.Equal(1f, button.Scale.x);
        // The idle test comes 12 s after the move.
        h.Advance(8.6f);
        Assert.True(button.Scale.x > 1.05f);
        h.Advance(1f);
        Assert.Equal(1f, button.Scale.x);
    }

    [Fact]
    public void An_unreadable_use_time_counts_as_no_countdown()
    {
        // Capture starts before the harness is built, because the stored time is read during
        // construction.
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        store.SetString(UndoManager.TIME_USE_LAST_UNDO, "soon");
        // With no steps and no readable start time there is nothing to wait for, so the steps are
        // refilled instead of staying at 0.
        store.SetInt("m5x5_countUndo", 0);
        using var h = new GameHarness(store);
        Assert.Equal(3, h.Profile.Undo.Count);
        Assert.True(log.Any("[UndoManager] unreadable TIME_USE_LAST_UNDO 'soon'"));
    }
}
