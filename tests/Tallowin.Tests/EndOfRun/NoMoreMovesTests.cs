/*
 * Checks the popup that stops a jammed run and its ways on: an undo, a power-up or a new game.
 * Most tests start from Jammed, which makes a real move that ends in a jam, so there is an earlier
 * board for the undo to return to. The others set the state by hand to control whether such a
 * board exists or which mode is played. The undo allowance starts at 3 steps, and its refill
 * follows a TestClock that the test moves, apart from the frames the rig steps.
 */
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Economy;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.EndOfRun;

public class NoMoreMovesTests
{
    /// <summary>
    /// A fixed time, so the refill texts come out the same on every run.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The rig's default of no videos sends the jam straight to this popup, without a revive offer.
    /// Language and spent steps are set before the jam, so the popup opens with them.
    /// </summary>
    private static EndOfRunRig Jammed(int undoSpentBefore = 0, string language = "en", GameMode mode = GameMode.m4x4,
        bool twoMoves = false, TestClock? clock = null)
    {
        var r = new EndOfRunRig(mode, clock: clock);
        r.Game.Localization.SetLanguage(language);
        for (int i = 0; i < undoSpentBefore; i++) r.Profile.Undo.UseUndo();
        // Board and flag go together: the ordinary first move needs the bottom pair that only
        // Board4x4TwoMoves has.
        r.JamWithOneMove(twoMoves ? EndOfRunRig.Board4x4TwoMoves : EndOfRunRig.Board4x4, twoMoves);
        Assert.Equal(State.NoMoreMoves, r.State);
        r.Settle();
        return r;
    }

    /// <summary>
    /// The number is 3 less the steps spent, so 1 spent reads "2 left"; the Russian row shows that
    /// the whole phrase is translated, with the number kept in it.
    /// </summary>
    [Theory]
    [InlineData(0, "en", "3 left")]
    [InlineData(1, "en", "2 left")]
    [InlineData(1, "ru", "2 в запасе")]
    [InlineData(2, "en", "1 left")]
    public void The_undo_offer_reads_the_steps_left(int spent, string language, string expected)
    {
        using var r = Jammed(spent, language);

        Assert.True(r.NoMoreMoves.IsUndoOffered);
        Assert.False(r.NoMoreMoves.IsActiveInHierarchy("UndoTimePanel"));
        Assert.Equal(expected, r.NoMoreMoves.UndoCountText);
    }

    /// <summary>
    /// Four hours are 14400 s; 61 s later 14339 s remain, which is 03:58:59.
    /// </summary>
    [Fact]
    public void With_no_steps_left_the_refill_time_shows_instead_and_ticks_with_the_allowance()
    {
        var clock = new TestClock(Start);
        using var r = Jammed(3, clock: clock);

        Assert.False(r.NoMoreMoves.IsUndoOffered);
        Assert.True(r.NoMoreMoves.IsActiveInHierarchy("UndoTimePanel"));
        Assert.Equal(r.Profile.Undo.PrintTime, r.NoMoreMoves.RefillTimeText);
        Assert.Equal("04:00:00", r.NoMoreMoves.RefillTimeText);

        clock.Forward(61);
        // Moving the clock draws nothing by itself; a little over a second of frames lets the
        // popup refresh its text.
        r.Advance(1.1f);
        Assert.Equal("03:58:59", r.NoMoreMoves.RefillTimeText);
    }

    /// <summary>
    /// One second past the refill time the full allowance of 3 is back, and the popup must change
    /// from the time to the offer without being reopened.
    /// </summary>
    [Fact]
    public void The_steps_come_back_on_the_popup_when_the_refill_ends_while_it_is_open()
    {
        var clock = new TestClock(Start);
        using var r = Jammed(3, clock: clock);
        clock.Forward(UndoManager.respawnUndo + 1);
        r.Advance(1.1f);

        Assert.True(r.NoMoreMoves.IsUndoOffered);
        Assert.Equal("3 left", r.NoMoreMoves.UndoCountText);
    }

    /// <summary>
    /// Each row lacks just one condition: offline has a move to take back but no network, the other
    /// has a network but no move since the board was loaded.
    /// </summary>
    [Theory]
    [InlineData("offline")]
    [InlineData("no earlier board")]
    public void Without_a_network_or_an_earlier_board_no_undo_is_offered(string why)
    {
        using var r = new EndOfRunRig();
        r.LoadBoard();
        if (why == "offline") r.Rig.Drag((0, 3), (1, 3));
        r.Device.IsNetworkReachable = why != "offline";
        r.Session.SetGameState(State.NoMoreMoves);
        r.Settle();

        Assert.False(r.NoMoreMoves.IsUndoOffered);
        Assert.False(r.NoMoreMoves.IsActiveInHierarchy("UndoTimePanel"));
        // Called directly because no button is offered; the refused undo must cost no step and
        // leave the popup where it is.
        r.NoMoreMoves.ClickUndoStep();
        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.Equal(3, r.Profile.Undo.Count);
    }

    [Fact]
    public void Undo_steps_back_over_the_jamming_move_spends_one_step_and_plays_on()
    {
        using var r = Jammed();
        var jammed = r.BoardText();
        r.Click(r.NoMoreMoves.UndoButton);

        Assert.Equal(State.Play, r.State);
        Assert.False(r.Session.IsGameOver);
        Assert.Equal(2, r.Profile.Undo.Count);
        r.Settle();
        Assert.False(r.NoMoreMoves.Active);
        // Guards the comparison below: the move did change the board, so equal rows mean it was
        // really taken back.
        Assert.NotEqual(jammed, r.BoardText());
        // Board4x4 begins with a line break and is indented, so its rows are trimmed and empty
        // ones dropped before they are compared, top row first, with BoardText.
        Assert.Equal(EndOfRunRig.Board4x4.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            r.BoardText().Split('\n'));
    }

    /// <summary>
    /// The move takes the count from 30 to 29 and the undo returns it to 30, at the price of one
    /// undo step.
    /// </summary>
    [Fact]
    public void Undo_in_a_limited_run_gives_the_move_back()
    {
        using var r = new EndOfRunRig(GameMode.moves30);
        r.LoadBoard();
        r.Rig.Drag((0, 3), (1, 3));
        Assert.Equal(29, r.Profile.CountMoves);
        r.Session.SetGameState(State.NoMoreMoves);
        r.Settle();
        r.Click(r.NoMoreMoves.UndoButton);

        Assert.Equal(State.Play, r.State);
        Assert.Equal(30, r.Profile.CountMoves);
        Assert.Equal(2, r.Profile.Undo.Count);
    }

    [Fact]
    public void A_second_undo_within_1_5_s_of_the_last_is_ignored_and_one_after_it_is_taken()
    {
        // Two moves are made before the jam, so an earlier board is still left for the second
        // undo.
        using var r = Jammed(twoMoves: true);
        r.Click(r.NoMoreMoves.UndoButton);
        Assert.Equal(2, r.Profile.Undo.Count);

        // The run jams again at once: the popup is back before the guard has passed.
        r.Session.SetGameState(State.NoMoreMoves);
        // Only 1 s after the first undo the offer is shown but the click is ignored; the further
        // 0.6 s make 1.6 s, past the guard.
        r.Advance(1f);
        Assert.True(r.NoMoreMoves.IsUndoOffered);
        r.Click(r.NoMoreMoves.UndoButton);
        Assert.Equal(2, r.Profile.Undo.Count);
        Assert.Equal(State.NoMoreMoves, r.State);

        r.Advance(0.6f);
        r.Click(r.NoMoreMoves.UndoButton);
        Assert.Equal(1, r.Profile.Undo.Count);
        Assert.Equal(State.Play, r.State);
    }

    [Fact]
    public void New_game_ends_the_run_on_the_game_over_screen()
    {
        using var r = Jammed();
        r.Click(r.NoMoreMoves.NewGameButton);

        Assert.Equal(State.GameOver, r.State);
        Assert.True(r.Session.IsGameOver);
        Assert.True(r.Profile.IsFinishedGame);
        r.Settle();
        Assert.False(r.NoMoreMoves.Active);
        Assert.True(r.GameOver.IsUp);
        // The run may pass into GameOver only once, or its end would be handled twice.
        Assert.Single(r.States, s => s == State.GameOver);
    }

    /// <summary>
    /// The stars cover each of the three. The shuffle acts at once and takes 25 of the 100, while
    /// x2 and the hammer are only switched on and wait for the player to use them on the board.
    /// </summary>
    [Theory]
    [InlineData("shuffle")]
    [InlineData("x2")]
    [InlineData("hammer")]
    public void A_power_up_from_the_popup_plays_on_with_it(string which)
    {
        using var r = Jammed();
        r.Profile.Stars = 100;
        var panel = r.NoMoreMoves.PowerUpPanel;
        r.Click(which switch { "shuffle" => panel.ShuffleButton, "x2" => panel.X2Button, _ => panel.HammerButton });

        Assert.Equal(State.Play, r.State);
        Assert.False(r.Session.IsGameOver);
        switch (which)
        {
            case "shuffle":
                Assert.Equal(75, r.Profile.Stars);
                Assert.Equal(1, r.Profile.ShufflePowerUp.CountUse);
                break;
            case "x2": Assert.True(r.Profile.X2PowerUp.IsUse); break;
            case "hammer": Assert.True(r.Profile.HammerPowerUp.IsUse); break;
        }
        r.Settle();
        Assert.False(r.NoMoreMoves.Active);
    }

    /// <summary>
    /// The refused power-up must not resume the run: the stars shop opens while the popup stays up
    /// beneath it.
    /// </summary>
    [Fact]
    public void A_power_up_the_stars_do_not_cover_leaves_the_popup_up_and_offers_stars()
    {
        using var r = Jammed();
        r.Profile.Stars = 0;
        r.Click(r.NoMoreMoves.PowerUpPanel.ShuffleButton);

        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.True(r.NoMoreMoves.IsUp);
        Assert.True(r.Game.UI.Get<UIShopStars>().IsUp);
    }
}
