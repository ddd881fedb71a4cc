/*
 * Checks how a board is stored and brought back, by a relaunch and by undo. A MemorySettingsStore
 * handed from one GameHarness to the next plays the part of settings that outlive a launch, so the
 * first game must have run before Launch starts the second on the same store. The tests of spoilt
 * or stray entries overwrite the stored text between the two. Undo works inside one game, on the
 * history of grid states kept in SavedRuns.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

public class SnapshotTests
{
    /// <summary>
    /// Rows run top first. The star sits on (1,4) and the letter A on (1,2); only a drag through
    /// column 1 can collect the letter, and the tests choose their columns by that.
    /// </summary>
    private const string Board = """
        8 16* 32 64 128
        4 2 8 4 2
        4 2A 8 16 2
        4 2 16 2 32
        2 2 4 4 4
        """;

    private static GameHarness Launch(MemorySettingsStore store, GameMode? mode = null)
    {
        var h = new GameHarness(store, mode: mode);
        // The launch sequence, then the stored run comes back 2 s after the board is shown.
        h.Advance(2.6f);
        h.Settle();
        return h;
    }

    /// <summary>
    /// The counts for the three sizes: 3 * 9 + 1 = 28, 3 * 16 + 1 = 49 and 3 * 25 + 1 = 76.
    /// </summary>
    [Theory]
    [InlineData(GameMode.m3x3, 28)]
    [InlineData(GameMode.m4x4, 49)]
    [InlineData(GameMode.m5x5, 76)]
    public void A_snapshot_holds_three_entries_per_cell_and_the_jam_flag_last(GameMode mode, int entries)
    {
        using var h = new GameHarness(mode: mode);
        h.Advance(1f);
        var s = h.Profile.SavedRuns.GetCurrentGridState();
        Assert.Equal(entries, s.Count);
        Assert.Equal("IsGameOver", s.Keys.Last());
        Assert.Equal("Desk0_0", s.Keys.First());
    }

    [Fact]
    public void Saving_an_unchanged_board_adds_nothing()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadBoard(Board);
        int count = h.Profile.SavedRuns.CountGridStates;
        h.Grid.GridStateSave();
        h.Grid.GridStateSave();
        Assert.Equal(count, h.Profile.SavedRuns.CountGridStates);
    }

    [Fact]
    public void Closing_mid_run_and_launching_again_brings_back_the_very_same_board()
    {
        var store = new MemorySettingsStore();
        string board;
        using (var first = new GameHarness(store))
        {
            first.Advance(1f);
            first.LoadBoard(Board);
            first.Drag((0, 1), (0, 2), (0, 3));
            first.Settle();
            board = first.BoardText();
        }
        using var second = Launch(store);
        Assert.Equal(board, second.BoardText());
        Assert.True(second.Dot(1, 4).Star);
        Assert.Equal('A', second.Dot(1, 2).Letter);
        Assert.Equal("A", second.Dot(1, 2).LetterText.Text);
        Assert.Equal(DotNumbers.Format(second.Dot(1, 2).Number), second.Dot(1, 2).NumberText.Text);
        Assert.Equal(128, second.Session.GameGridMatch.CurrMaxElement);
        Assert.Equal(2, second.Profile.StartCount);
    }

    [Fact]
    public void A_finished_run_is_not_resumed()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameHarness(store))
        {
            first.Advance(1f);
            first.Session.GameOverAfterNoMoreMoves();
        }
        using var second = Launch(store);
        Assert.Equal(State.Menu, second.Session.GetGameState().state);
    }

    [Fact]
    public void Undo_rebuilds_the_board_before_the_move_and_shortens_the_history()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadBoard(Board);
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
        h.Drag((2, 2), (2, 3));
        h.Settle();
        Assert.Equal(2, h.Profile.SavedRuns.CountGridStates);
        Assert.True(h.Grid.RevertToPrevState());
        h.Settle();
        // The comparison is by numbers alone, so the marks are taken out, and with them any
        // carriage return the raw string got from the source file's line endings.
        Assert.Equal(Board.Replace("*", "").Replace("A", "").Replace("\r", ""), h.BoardText());
        Assert.Equal(1, h.Profile.SavedRuns.CountGridStates);
        // Undo needs an earlier snapshot to go back to. With only one left it returns false.
        Assert.False(h.Grid.RevertToPrevState());
    }

    [Fact]
    public void Undo_of_a_move_that_collected_the_letter_does_not_give_it_back()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadBoard(Board);
        h.Drag((1, 1), (1, 2), (1, 3));
        h.Settle();
        h.Grid.RevertToPrevState();
        h.Settle();
        // The number comes back as 2 but the letter stays collected; restoring it would let the
        // same letter be collected again after each undo.
        Assert.Equal('-', h.Dot(1, 2).Letter);
        Assert.Equal("2", h.Dot(1, 2).NumberText.Text);
    }

    /// <summary>
    /// The rows spoil the text at different depths: broken JSON, values that are no number,
    /// negative, not a power of two (7) or too big for a long, letters that are not one character,
    /// and an object where plain text is expected.
    /// </summary>
    public static TheoryData<string> BadSnapshots => new()
    {
        "",
        "[{\"key\":\"Desk0_0\",\"value\":\"4\"},{\"key\":\"Desk0_1\"",
        "[{\"key\":\"Desk0_0\",\"value\":\"lots\"},{\"key\":\"Desk1_0\",\"value\":\"-4\"},{\"key\":\"Desk2_0\",\"value\":\"7\"},{\"key\":\"Desk3_0\",\"value\":\"99999999999999999999\"}]",
        "[{\"key\":\"Desk0_0\",\"value\":\"4\"},{\"key\":\"DeskLetter0_0\",\"value\":\"AB\"},{\"key\":\"DeskLetter1_0\",\"value\":\"\"}]",
        "[{\"key\":\"Desk0_0\",\"value\":{\"nested\":[1,2,3]}}]",
        "\u0000\u0001\u0002garbage",
    };

    [Fact]
    public void Cells_outside_the_board_are_ignored()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameHarness(store)) first.Advance(1f);
        // Only (0,0) lies on the 5 by 5 board. The other two keys must neither throw nor take a
        // place, and the 24 cells without an entry are filled with dots to reach 25.
        store.SetString("m5x5_state0", "[{\"key\":\"Desk9_9\",\"value\":\"4\"},{\"key\":\"Desk-1_0\",\"value\":\"4\"},{\"key\":\"Desk0_0\",\"value\":\"64\"}]");
        using var second = Launch(store);
        Assert.Equal(64, second.Dot(0, 0).Number);
        Assert.Equal(25, second.Items.Cast<GridItem>().Count(d => d != null));
    }

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_damaged_stored_board_comes_back_playable_with_fresh_dots(string stored)
    {
        var store = new MemorySettingsStore();
        using (var first = new GameHarness(store)) first.Advance(1f);
        store.SetString("m5x5_state0", stored);
        using var log = new LogCapture();
        using var second = Launch(store);
        Assert.Equal(25, second.Items.Cast<GridItem>().Count(d => d != null));
        foreach (var d in second.Items)
        {
            // Anding a number with itself less one clears its lowest set bit, which leaves 0 only
            // for a power of two: 8 & 7 is 0, but 7 & 6 is 6.
            Assert.True(d!.Number >= 2 && (d.Number & (d.Number - 1)) == 0, $"bad number {d.Number}");
            Assert.True(d.Letter == '-' || char.IsLetter(d.Letter));
        }
        if (stored.Length > 0) Assert.NotEmpty(log.Lines);
        // The welcome-back popup may already be over the resumed board.
        Assert.Contains(second.Session.GetGameState().state, new[] { State.Play, State.LoaderGrid });
    }
}
