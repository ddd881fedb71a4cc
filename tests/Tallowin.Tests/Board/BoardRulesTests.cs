/*
 * Checks the board's rules inside a running game: jams and the end of a run, the shuffle, the
 * spawner's proportions, the idle hint and refills in limited-move runs. Each test gets a fresh
 * GameHarness, loads a known board, then touches it and advances the clock by hand. Time passes
 * only through Advance, so the waits in these tests are exact steps and their order matters. Tests
 * that need another mode create a second harness of their own.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

public class BoardRulesTests : IDisposable
{
    private readonly GameHarness h = new();

    public BoardRulesTests() => h.Advance(1f);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A checkerboard of 2s and 4s whose only equal neighbours are the two 8s at the bottom right.
    /// Replacing "8 8" with "8 16" therefore jams it.
    /// </summary>
    private const string OnePair = """
        2 4 2 4 2
        4 2 4 2 4
        2 4 2 4 2
        4 2 4 2 4
        2 4 2 8 8
        """;

    [Fact]
    public void A_full_board_with_one_pair_is_not_jammed_and_counts_the_pair_twice()
    {
        h.LoadBoard(OnePair);
        Assert.False(h.Grid.CheckGameOver());
        Assert.Equal(2, h.Grid.GetCountPaths());
    }

    [Fact]
    public void A_board_with_no_equal_neighbours_is_jammed_and_a_touch_ends_the_run()
    {
        h.LoadBoard(OnePair.Replace("8 8", "8 16"));
        Assert.True(h.Grid.CheckGameOver());
        // The jam alone does not end the run here; the touch does, even on a single dot.
        h.Drag((0, 0));
        Assert.True(h.Session.IsGameOver);
        // The screenshot (0.4 s), then 2.5 s of the end pulse; no video is ready, so no revive.
        h.Advance(3.2f);
        Assert.Equal(State.NoMoreMoves, h.Session.GetGameState().state);
    }

    [Fact]
    public void A_board_with_an_empty_cell_is_never_jammed()
    {
        h.LoadBoard(OnePair.Replace("8 8", "8 16"));
        // The same text was jammed in the test above, so the hole is what changes the answer.
        h.Grid.Model!.Set(2, 2, BoardCell.Empty);
        Assert.False(h.Grid.CheckGameOver());
    }

    [Fact]
    public void With_the_debug_switch_every_touch_ends_the_run()
    {
        h.LoadBoard(OnePair);
        // The board still has a pair, so only the switch can end the run.
        h.Grid.GameOverDebug = true;
        h.Drag((3, 0), (4, 0));
        Assert.True(h.Session.IsGameOver);
    }

    [Fact]
    public void The_shuffle_lays_the_small_dots_out_in_ascending_order_and_keeps_the_big_ones()
    {
        using var small = new GameHarness(mode: GameMode.m3x3);
        small.Advance(1f);
        // Hides the 5x5 harness of the class, so that the lines below act on the 3x3 game.
        var h = small;
        h.LoadBoard("""
            64 64 64
            64 64 4
            2F 8 2
            """);
        h.Grid.ShuffleElements();
        // The shuffle is not saved at once: after 0.6 s the numbers are in place but the dots are
        // still marked, by 1.1 s the marks are gone, and by 1.3 s one state is stored.
        Assert.Equal(0, h.Profile.SavedRuns.CountGridStates);
        h.Advance(0.6f);
        // Column order from the left, bottom first: (0,0), (1,0), (2,0), (2,1) held 2, 8, 2, 4.
        Assert.Equal(new long[] { 2, 2, 4, 8 }, new[] { h.Dot(0, 0), h.Dot(1, 0), h.Dot(2, 0), h.Dot(2, 1) }.Select(d => d.Number));
        Assert.Equal(64, h.Dot(0, 1).Number);
        Assert.Contains(new[] { h.Dot(0, 0), h.Dot(1, 0) }, d => d.Letter == 'F');
        Assert.All(h.Items.Cast<GridItem>(), d => Assert.True(d.IsShuffle));
        h.Advance(0.5f);
        Assert.All(h.Items.Cast<GridItem>(), d => Assert.False(d.IsShuffle));
        h.Advance(0.2f);
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
    }

    [Fact]
    public void The_spawner_makes_only_two_four_and_eight_in_the_right_proportions()
    {
        var spawner = new GridSpawner(new RandomSource(5));
        var counts = new Dictionary<long, int>();
        for (int i = 0; i < 99_000; i++)
        {
            var n = spawner.GenerateNextNumber();
            counts[n] = counts.GetValueOrDefault(n) + 1;
        }
        Assert.Equal(new long[] { 2, 4, 8 }, counts.Keys.OrderBy(k => k));
        // About 19 in 99 draws make an 8 and about 40 in 99 a 2. Over 99,000 draws that is near
        // 19,000 and 40,000, with the rest being 4s.
        Assert.InRange(counts[8], 18_000, 20_000);
        Assert.InRange(counts[2], 39_000, 41_000);
    }

    [Fact]
    public void The_idle_hint_points_at_the_first_pair_and_a_touch_restarts_the_wait()
    {
        h.LoadBoard("""
            4 2 4 2 4
            2 4 2 4 2
            4 2 4 2 4
            2 4 2 4 2
            8 4 8 16 8
            """);
        var hints = new List<(int, int)[]>();
        var help = (Tallowin.Tutorial.HelpSystem)h.Game.Scene.HintSystem;
        help.OnHint += pair => hints.Add(pair.Select(d => (d.GridPositionIntVector2.x, d.GridPositionIntVector2.y)).ToArray());
        // A touch away from any chain starts the wait at a known moment.
        h.Engine.Input.PointerDown(new Vec2(10, 10));
        h.Engine.Input.PointerUp(new Vec2(10, 10));
        h.Advance(help.TimeToHelp - 1f);
        h.Engine.Input.PointerDown(new Vec2(10, 10));
        h.Engine.Input.PointerUp(new Vec2(10, 10));
        // Well past the first touch's wait but half a second short of the second's, so a hint here
        // would mean the touch had not restarted it. The next second brings it due.
        h.Advance(help.TimeToHelp - 0.5f);
        Assert.Empty(hints);
        h.Advance(1f);
        // Vertical before horizontal at each cell: (1,0)-(1,1) is the first pair met.
        Assert.Equal(new[] { (1, 0), (1, 1) }, Assert.Single(hints));
        h.Session.SetGameState(State.Pause);
        // Two full waits during a pause add no second hint.
        h.Advance(help.TimeToHelp * 2);
        Assert.Single(hints);
    }

    [Fact]
    public void A_refill_in_limited_move_runs_never_carries_stars()
    {
        using var limited = new GameHarness(mode: GameMode.moves60, seed: 3);
        limited.Advance(1f);
        for (int i = 0; i < 12; i++)
        {
            // Each round seeds its own source, so the chosen chains repeat from run to run. The
            // loop stops early once no chain is left.
            var chain = new Autoplay(limited.Engine, limited.Session, new RandomSource(i)).ChooseChain();
            if (chain == null) break;
            limited.Drag(chain.Select(d => (d.GridPositionIntVector2.x, d.GridPositionIntVector2.y)).ToArray());
            limited.Settle();
        }
        Assert.All(limited.Items.Cast<GridItem>(), d => Assert.False(d.Star));
    }
}
