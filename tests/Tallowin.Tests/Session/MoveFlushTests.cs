using Tallowin.Platform;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Settings;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Session;

/// <summary>
/// A kill after any flush of a move: the run that comes back has the board, the moves left, the
/// score and the clock of one and the same move, never the new board with the old allowance.
/// </summary>
public class MoveFlushTests
{
    [Theory]
    [InlineData(GameMode.moves30)]
    [InlineData(GameMode.moves60)]
    [InlineData(GameMode.sec60)]
    [InlineData(GameMode.sec120)]
    [InlineData(GameMode.m5x5)]
    public void A_kill_at_any_flush_of_a_move_resumes_with_that_moves_board_and_counters(GameMode mode)
    {
        var store = new FlushRecordingStore();
        string name = mode.ToString();
        (int moves, int clock, long score) before, after;
        using (var h = new GameHarness(store, mode: mode))
        {
            h.Advance(1f);
            h.LoadOverCheckerboard("8 8 4 2 16");
            h.Profile.CountMoves = 4;
            h.Profile.CountdownModeTimer = 50;
            h.Game.Save();
            before = (h.Profile.CountMoves, h.Profile.CountdownModeTimer, h.Profile.CurrentScore);
            store.Flushed.Clear();

            h.Drag((0, 0), (1, 0));
            Assert.Equal(16, h.Dot(1, 0).Number);
            after = (h.Profile.CountMoves, h.Profile.CountdownModeTimer, h.Profile.CurrentScore);
            Assert.NotEqual(before.score, after.score);
            if (mode is GameMode.moves30 or GameMode.moves60) Assert.Equal(before.moves - 1, after.moves);
            // The kill comes six seconds later, with nothing else done.
            h.Advance(6f);
        }
        Assert.NotEmpty(store.Flushed);
        foreach (var left in store.Flushed)
        {
            bool merged = JsonTables.DictStringFromJson(left.GetString(name + "_state0", "")).GetValueOrDefault("Desk1_0") == "16";
            var expected = merged ? after : before;
            using var again = new MenuRig(left);
            if (again.State == State.LoaderGrid) again.Press(again.WelcomeBack.ContinueButton);
            Assert.Equal(State.Play, again.State);
            // The dots fall into place first.
            again.Advance(3f);
            Assert.Equal(merged ? 16 : 8, again.Game.Grid.GridItems![1, 0]!.Number);
            Assert.Equal(expected.moves, again.Profile.CountMoves);
            Assert.Equal(expected.score, again.Profile.CurrentScore);
            // The clock may have run on after the move; never back before it, and never before the move.
            if (merged) Assert.InRange(again.Profile.CountdownModeTimer, 0, expected.clock);
            else Assert.Equal(expected.clock, again.Profile.CountdownModeTimer);
        }
    }
}
