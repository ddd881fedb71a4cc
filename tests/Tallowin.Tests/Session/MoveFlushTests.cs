using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Tests.Challenges;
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

    [Fact]
    public void A_kill_at_any_flush_of_a_challenge_levels_move_resumes_with_that_moves_board_and_moves_left()
    {
        var levels = ChallengeRig.List(ChallengeRig.Easy, ChallengeRig.Entry(1, 1024, 9, "2 64 2 4", "4 2 4 128", "8 8 4 4"));
        var store = new FlushRecordingStore();
        ChallengeRig.AtTheMenu().CopyTo(store);
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 2);
        using (var first = new ChallengeRig(levels, store))
        {
            first.OpenPicker();
            first.PlayLevel(1);
            Assert.Equal(9, first.Profile.CountMoves);
            store.Flushed.Clear();
            first.Drag((2, 0), (3, 0));
            Assert.Equal(8, first.Profile.CountMoves);
            first.Advance(6f);
        }
        Assert.NotEmpty(store.Flushed);
        foreach (var left in store.Flushed)
        {
            bool merged = JsonTables.DictStringFromJson(left.GetString("challenges1_state0", "")).GetValueOrDefault("Desk3_0") == "8";
            using var again = new ChallengeRig(levels, left, seed: 77);
            again.Advance(6f);
            if (again.State == State.LoaderGrid) again.Press(again.WelcomeBack.ContinueButton);
            Assert.Equal(State.Play, again.State);
            Assert.Equal(merged ? 8 : 4, again.Game.Grid.GridItems![3, 0]!.Number);
            Assert.Equal(merged ? 8 : 9, again.Profile.CountMoves);
        }
    }
}
