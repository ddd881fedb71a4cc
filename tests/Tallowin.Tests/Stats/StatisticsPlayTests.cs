/*
 * Plays runs to their end and checks what the statistics of each mode record: runs, scores,
 * merges, highest dots, play time and stars. Tests read either the live statistics of the running
 * game or, after a save, a new reader on the same store. A run counts when it ends, not when it is
 * left for the menu, and the last test relaunches from the flush that first held the counted run
 * to show that it stays counted once.
 */
using Tallowin.Features.Stats;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Missions;
using Tallowin.Tests.Screens;

namespace Tallowin.Tests.Stats;

/// <summary>Runs played through the whole game: what the statistics count, and that a run is never counted twice.</summary>
public class StatisticsPlayTests
{
    /// <summary>
    /// Builds a new reader on the store, so it sees only what has been saved; the game's own
    /// statistics have to be saved first.
    /// </summary>
    private static ModeStats Stored(MemorySettingsStore store, GameMode mode) => new RunStatistics(store).For(mode);

    // One ordinary merge of the two 128s, then the jam; the run ends on the game-over screen.
    private static long PlayOneRun(EndOfRunRig r)
    {
        r.JamWithOneMove(EndOfRunRig.Board4x4TwoMoves, firstAnOrdinaryMove: true);
        // Read before the game-over screen is shown, so this is the score the run ended with.
        long score = r.Profile.CurrentScore;
        // The jam may already have brought up the game-over screen, in which case it must not be
        // requested again.
        if (r.State != State.GameOver) r.ShowGameOver();
        return score;
    }

    [Fact]
    public void Runs_of_two_modes_count_apart_with_their_scores_merges_and_highest_dots()
    {
        var store = new MemorySettingsStore();
        var scores = new List<long>();
        using (var r = new EndOfRunRig(GameMode.m4x4, store: store))
        {
            scores.Add(PlayOneRun(r));
            r.UI.RestartGame();
            r.Settle();
            scores.Add(PlayOneRun(r));
            Assert.Equal(2, r.Game.Statistics.For(GameMode.m4x4).Runs);
            r.Game.Save();
        }
        using (var r = new EndOfRunRig(GameMode.sec60, store: store))
        {
            scores.Add(PlayOneRun(r));
            r.Game.Save();
        }

        var board = Stored(store, GameMode.m4x4);
        Assert.Equal(2, board.Runs);
        Assert.Equal(scores.Take(2), board.Scores);
        Assert.Equal(scores.Take(2).Max(), board.BestScore);
        // Halves round up: scores of 10 and 11 average 10.5 and are expected as 11.
        Assert.Equal((long)Math.Round(scores.Take(2).Average(), MidpointRounding.AwayFromZero), board.AverageScore);
        // Each run makes two merges, the ordinary one and the one that jams the board, so two runs
        // give 4 and the single timed run below gives 2.
        Assert.Equal(4, board.Merges);
        Assert.Equal(2, board.LongestChain);
        Assert.Equal(256, board.BestDot);
        // The highest dot is looked up by its power of two: 128 + 128 = 256 = 2 to the 8th,
        // reached in both runs.
        Assert.Equal(2, board.RunsWithHighestDot(8));
        Assert.True(board.SecondsPlayed > 0, "no play time was counted");

        var timed = Stored(store, GameMode.sec60);
        Assert.Equal(1, timed.Runs);
        Assert.Equal(scores[2], timed.BestScore);
        Assert.Equal(2, timed.Merges);
        Assert.True(Stored(store, GameMode.m5x5).IsEmpty);
    }

    [Fact]
    public void A_run_left_for_the_menu_counts_once_when_it_really_ends()
    {
        var store = new MemorySettingsStore();
        using var r = new EndOfRunRig(GameMode.m4x4, store: store);
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        r.Rig.Drag((2, 0), (3, 0));
        r.Settle();
        r.UI.ChangeStateToMenu();
        r.Settle();
        Assert.Equal(0, r.Game.Statistics.For(GameMode.m4x4).Runs);
        // The merge counts as soon as it is made, while the run itself is still open and counts as
        // 0.
        Assert.Equal(1, r.Game.Statistics.For(GameMode.m4x4).Merges);

        // Back to it from the menu and on to its end.
        r.Session.SetGameState(State.Play);
        r.Settle();
        r.ShowGameOver();
        // Going to the menu a second time, now after the end, must not add another run.
        r.UI.ChangeStateToMenu();
        r.Settle();
        Assert.Equal(1, r.Game.Statistics.For(GameMode.m4x4).Runs);
    }

    [Fact]
    public void Play_time_counts_only_while_the_run_is_on_the_board()
    {
        using var r = new EndOfRunRig(GameMode.m4x4);
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        var stats = r.Game.Statistics.For(GameMode.m4x4);
        double before = stats.SecondsPlayed;
        r.Advance(5f);
        // Precision 0 rounds to whole seconds, so small differences in timing do not matter.
        Assert.Equal(5, stats.SecondsPlayed - before, 0);

        r.UI.ChangeStateToPauseInGame();
        r.Advance(10f);
        // Here the state is Play but the application is suspended, so these ten seconds must not
        // count either, just like the ten in the pause popup: the total stays at 5.
        r.Engine.SetApplicationPaused(true);
        r.Session.SetGameState(State.Play);
        r.Advance(10f);
        r.Engine.SetApplicationPaused(false);
        Assert.Equal(5, stats.SecondsPlayed - before, 0);
    }

    [Fact]
    public void Stars_gained_and_spent_in_a_run_count_for_its_mode()
    {
        using var r = new EndOfRunRig(GameMode.m4x4);
        r.Profile.Stars += 40;
        r.Profile.Stars -= 25;
        var stats = r.Game.Statistics.For(GameMode.m4x4);
        // Gains and spending are summed apart: 40 and 25, not a net gain of 15.
        Assert.Equal((40L, 25L), (stats.StarsEarned, stats.StarsSpent));
        Assert.Equal(0, r.Game.Statistics.For(GameMode.m5x5).StarsEarned);
    }

    [Fact]
    public void A_relaunch_from_the_save_made_at_the_counting_write_does_not_count_the_run_again()
    {
        var store = new FlushRecordingStore();
        // Marks the store as launched before.
        store.SetInt(PlayerProfile.START_COUNT, 1);
        using (var r = new EndOfRunRig(GameMode.m4x4, store: store))
            PlayOneRun(r);

        // The first flush that holds the counted run: the run itself may not be marked finished in it yet.
        var atWrite = store.Flushes.First(f => Stored(f, GameMode.m4x4).Runs == 1);
        Assert.False(SavedRuns.IsFinishedRun(atWrite, GameMode.m4x4, ""), "the save at the write already marks the run finished; the case is not shown");

        using var again = new ScreenRig(atWrite, standIns: false, mode: GameMode.m4x4);
        again.Advance(6f);
        // The stored run comes back and ends again, or is started over: either way it is the same run.
        again.Session.GameOverAfterNoMoreMoves();
        again.Settle();
        again.UI.RestartGame();
        again.Settle();
        // Neither the forced end nor the restart after the relaunch adds to the 1 already in the
        // save.
        Assert.Equal(1, again.Game.Statistics.For(GameMode.m4x4).Runs);

        // The next real run is a new one.
        again.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        // A move on a new board makes this a different run, and its end must raise the count to 2:
        // the protection against counting twice must not swallow the next run.
        again.Drag((2, 0), (3, 0));
        again.Settle();
        again.Session.GameOverAfterNoMoreMoves();
        again.Settle();
        Assert.Equal(2, again.Game.Statistics.For(GameMode.m4x4).Runs);
    }
}
