/*
 * Drives chains through the real input path: Press, SlideTo and Release, or Drag for all three, on
 * a fixed 5x5 board loaded before each test. The tests check which dots a slide takes or gives
 * back, where the merge lands, how the columns close up, and when dots become available again.
 * Numbers on the board change at once on release, while availability and the preview panel follow
 * the clock, which moves only through Advance and Settle.
 */
using Tallowin.Board;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

public class ChainTests : IDisposable
{
    private readonly GameHarness h = new();

    // Rows are written top first; (x, y) counts from the bottom left.
    private const string Board = """
        8 16 32 64 128
        4 2 8 4 2
        4 2 8 16 2
        4 2 16 2 32
        2 2 4 4 4
        """;

    public ChainTests()
    {
        h.Advance(1f);
        h.LoadBoard(Board);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The chain length is rounded down to a power of two and multiplied in: 31 counts as 16, so
    /// 1024 becomes 16384.
    /// </summary>
    [Theory]
    [InlineData(2L, 2, 4L)]
    [InlineData(4L, 3, 8L)]
    [InlineData(4L, 4, 16L)]
    [InlineData(4L, 7, 16L)]
    [InlineData(4L, 8, 32L)]
    [InlineData(2L, 16, 32L)]
    [InlineData(1024L, 31, 16384L)]
    public void The_merged_number_doubles_with_each_power_of_two_of_the_chain(long n, int count, long expected) =>
        Assert.Equal(expected, GridInput.MergedNumber(n, count, out _));

    [Fact]
    public void A_pair_merges_onto_the_dot_released_last_and_the_other_goes()
    {
        // The dots are fetched before the drag, because afterwards the same cells may hold other
        // dots.
        var first = h.Dot(0, 0);
        var second = h.Dot(1, 0);
        h.Drag((0, 0), (1, 0));
        Assert.Equal(4, second.Number);
        Assert.Same(second, h.Items[1, 0]);
        // The 4 above the removed dot fell into its cell.
        Assert.NotSame(first, h.Items[0, 0]);
        Assert.Equal(4, h.Dot(0, 0).Number);
    }

    [Fact]
    public void A_single_dot_is_dropped_without_a_move()
    {
        var before = h.Profile.SavedRuns.CountGridStates;
        var board = h.BoardText();
        h.Drag((4, 4));
        h.Settle();
        Assert.Equal(board, h.BoardText());
        Assert.Equal(before, h.Profile.SavedRuns.CountGridStates);
    }

    [Fact]
    public void Three_in_a_column_fall_and_refill_only_that_column()
    {
        // The 4s at (0,1), (0,2), (0,3); the 8 on top falls by two.
        var top = h.Dot(0, 4);
        var receiver = h.Dot(0, 3);
        // Indexed from column 1, so column x is found at x - 1 when compared below.
        var others = Enumerable.Range(1, 4).Select(x => Enumerable.Range(0, 5).Select(y => h.Dot(x, y)).ToArray()).ToArray();
        h.Drag((0, 1), (0, 2), (0, 3));
        // The receiver (the last dot) and the 8 above it each fall by the two removed dots.
        Assert.Same(receiver, h.Items[0, 1]);
        // Three 4s count as two: 4 * 2 = 8.
        Assert.Equal(8, receiver.Number);
        Assert.Same(top, h.Items[0, 2]);
        for (int x = 1; x < 5; x++)
            for (int y = 0; y < 5; y++) Assert.Same(others[x - 1][y], h.Items[x, y]);
        // Only the two refilled cells at the top are new, and the spawner makes nothing but 2, 4
        // and 8.
        Assert.All(new[] { h.Items[0, 3], h.Items[0, 4] }, d => Assert.InRange(d!.Number, 2, 8));
    }

    [Fact]
    public void Sliding_over_a_matching_dot_in_line_takes_both()
    {
        h.Press((2, 0));
        // One slide straight from the first dot to the third; the 4 at (3,0) is picked up on the
        // way.
        h.SlideTo((2, 0), (4, 0));
        Assert.Equal(new[] { (2, 0), (3, 0), (4, 0) }, Taken());
        h.Release();
        Assert.Equal(8, h.Dot(4, 0).Number);
    }

    [Fact]
    public void Sliding_over_another_number_takes_nothing()
    {
        // (1,1) is a 2, (1,2) a 2, (1,3) a 2 with the 16 at (2,1) between (1,1) and (3,1).
        h.Press((1, 1));
        // The 2 at (3,1) matches but is not next to (1,1), and the 16 between them cannot be
        // taken.
        h.SlideTo((1, 1), (3, 1));
        Assert.Equal(new[] { (1, 1) }, Taken());
        h.Release();
    }

    [Fact]
    public void Closing_a_loop_of_four_merges_at_once_onto_the_first_dot()
    {
        // The 2x2 block of 2s at (0,0), (1,0), (1,1) ... (0,1) is a 4: use the 2s at (1,1), (1,2) and (0,0)...
        h.LoadBoard("""
            8 16 32 64 128
            4 8 16 4 8
            4 2 2 16 2
            4 2 2 8 32
            2 4 4 8 4
            """);
        // Nothing below (1,1) is removed, so the receiver stays in its cell and can be looked up
        // there afterwards.
        var first = h.Dot(1, 1);
        h.Press((1, 1));
        h.SlideTo((1, 1), (2, 1));
        h.SlideTo((2, 1), (2, 2));
        h.SlideTo((2, 2), (1, 2));
        // Returning to the first dot closes the loop: four 2s make 2 * 4 = 8.
        h.SlideTo((1, 2), (1, 1));
        // Resolved before the finger is lifted.
        Assert.Empty(h.Grid.Input.TakenItems);
        Assert.Same(first, h.Items[1, 1]);
        Assert.Equal(8, first.Number);
        h.Release();
    }

    [Fact]
    public void Backtracking_gives_back_the_dots_after_the_one_returned_to()
    {
        var lengths = new List<int>();
        h.Grid.Input.OnChangeNextItem += (_, e) => lengths.Add(e.CountTakenItems);
        // Column 1 holds 2s from (1,0) to (1,3), so the chain reaches four dots before it turns
        // back.
        h.Press((1, 0));
        h.SlideTo((1, 0), (1, 1));
        h.Advance(0.03f);
        h.SlideTo((1, 1), (1, 2));
        h.Advance(0.03f);
        h.SlideTo((1, 2), (1, 3));
        h.Advance(0.03f);
        h.SlideTo((1, 3), (1, 2));
        h.SlideTo((1, 2), (1, 1));
        h.Advance(0.03f);
        Assert.Equal(new[] { (1, 0), (1, 1) }, Taken());
        Assert.Equal(2, lengths[^1]);
        Assert.False(h.Dot(1, 2).Drag);
        Assert.False(h.Dot(1, 3).Drag);
        h.Release();
        // The merge lands on (1,1), the last dot still taken, which then falls into the cell that
        // (1,0) left empty.
        Assert.Equal(4, h.Dot(1, 0).Number);
    }

    [Fact]
    public void Diagonal_drags_never_reach_a_neighbour()
    {
        // (1,1) to (2,2) passes the corner between (1,2) and (2,1): both 2 and 8 here.
        h.Press((1, 1));
        // The 2 at (1,2) would match, so it would be in the chain if the path had come close
        // enough to it.
        h.SlideTo((1, 1), (2, 2));
        Assert.Equal(new[] { (1, 1) }, Taken());
        h.Release();
    }

    [Fact]
    public void Touches_outside_play_are_ignored()
    {
        h.Session.SetGameState(State.Pause);
        // In play these two 2s would merge, so unchanged numbers show that the drag was ignored.
        h.Drag((0, 0), (1, 0));
        Assert.Equal(2, h.Dot(0, 0).Number);
        Assert.Equal(2, h.Dot(1, 0).Number);
    }

    [Fact]
    public void A_merged_dot_cannot_be_chained_again_while_the_others_fly_into_it()
    {
        h.Drag((0, 0), (1, 0));
        // Checked before any time passes; 0.3 s later the dot is free again.
        Assert.False(h.Dot(1, 0).IsAvailableToMatch);
        h.Advance(0.3f);
        Assert.True(h.Dot(1, 0).IsAvailableToMatch);
    }

    [Fact]
    public void A_new_dot_comes_into_play_shortly_before_it_lands()
    {
        h.Drag((0, 1), (0, 2), (0, 3));
        var newTop = h.Dot(0, 4);
        Assert.False(newTop.IsAvailableToMatch);
        // Refill of two: the upper one waits one step (0.3 s), falls two cells (0.6 s), and joins 0.2 s early.
        h.Advance(0.01f + 0.3f + 0.6f - 0.2f - 0.08f);
        Assert.False(newTop.IsAvailableToMatch);
        h.Advance(0.12f);
        Assert.True(newTop.IsAvailableToMatch);
    }

    [Fact]
    public void The_preview_shows_the_made_number_the_next_one_and_the_progress()
    {
        var panel = h.Game.Gameplay.NextItemPanel;
        h.Press((1, 1));
        h.SlideTo((1, 1), (1, 2));
        h.SlideTo((1, 2), (1, 3));
        // Gives the panel time to settle. Three 2s make a 4 now, a fourth would make an 8, so the
        // bar stands at 3 / 4.
        h.Advance(0.7f);
        Assert.Equal("4", panel.CurrentText);
        Assert.Equal("8", panel.NextText);
        Assert.Equal("3 / 4", panel.BarText);
        Assert.Equal(0.75f, panel.CurrentBarFill, 3);
        h.Release();
        h.Advance(0.1f);
        Assert.Equal(0f, panel.CurrentBarFill);
    }

    /// <summary>
    /// Cells of the current chain in the order they were taken, the pressed dot first.
    /// </summary>
    private (int, int)[] Taken() =>
        h.Grid.Input.TakenItems.Select(d => (d.GridPositionIntVector2.x, d.GridPositionIntVector2.y)).ToArray();
}
