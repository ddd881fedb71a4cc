/*
 * Uses the three power-ups on known boards and checks the dots, the price paid and the saved
 * state. A test loads a board, arms x2 or the hammer on the panel and then taps a dot, while the
 * shuffle acts from its button alone and needs time to play out. Boards are written top row first,
 * but cells count from the bottom left, so (0, 0) is the first number of the last line. The
 * fixture starts with 1000 stars and a price of 25.
 */
using Tallowin.Board;
using Tallowin.Session;

namespace Tallowin.Tests.PowerUps;

public class PowerUpBoardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so stars, prices and board do not
    /// carry over from one test to the next.
    /// </summary>
    private readonly PowerUpFixture f = new();

    public void Dispose() => f.Dispose();

    // Bottom row: a 64 at (1, 0) and an 8 with the letter F at (3, 0); the highest dot is 256.
    private const string Board = """
        2 4 2 4 2
        4 2 4 2 4
        2 4 256 4 2
        4 2 4 2 4
        2 64 2 8F 8
        """;

    [Fact]
    public void X2_on_a_64_makes_128_and_completes_a_move_without_the_celebration()
    {
        f.H.LoadBoard(Board);
        var matched = new List<long>();
        int newMax = 0, bursts = 0, sounds = 0;
        f.H.Grid.OnItemMatched += matched.Add;
        f.H.Grid.Match.OnMatchNewMaxElem += _ => newMax++;
        f.H.Grid.Match.BoomParticle += (_, _) => bursts++;
        f.H.Grid.Match.PlaySound += _ => sounds++;
        // Read after the board is loaded, so the difference counts only what the power-up stores.
        int history = f.Profile.SavedRuns.CountGridStates;

        f.Panel.PressX2();
        f.Tap(1, 0);

        Assert.Equal(128, f.H.Dot(1, 0).Number);
        Assert.Equal(new long[] { 128 }, matched);
        Assert.Equal(history + 1, f.Profile.SavedRuns.CountGridStates);
        Assert.Equal("128", f.Profile.SavedRuns.GetCurrentGridState()["Desk1_0"]);
        // The new 128 is below the 256 on the board, so the maximum stays and no new-maximum event
        // is due.
        Assert.Equal(256, f.H.Grid.Match.CurrMaxElement);
        Assert.Equal((0, 0, 0), (newMax, bursts, sounds));
        Assert.False(f.X2.IsUse);
        Assert.Equal(1, f.X2.CountUse);
        Assert.Equal(1000 - 25, f.Profile.Stars);
        // One use raises the price of all three power-ups from 25 to 50, not only that of the one
        // used.
        Assert.Equal(new[] { 50, 50, 50 }, f.Costs);
        Assert.Equal(new[] { "x2" }, f.Reported("Power_ups_use"));
    }

    /// <summary>
    /// The 8 becomes 16 and its letter turns into '-', the mark for no letter, both on the dot and
    /// in the saved state. The letter counts as lost, so the open event must not fire.
    /// </summary>
    [Fact]
    public void X2_on_a_letter_dot_drops_the_letter_unopened()
    {
        f.H.LoadBoard(Board);
        int opened = 0;
        f.H.Grid.Match.OnOpenLetter += () => opened++;

        f.Panel.PressX2();
        f.Tap(3, 0);

        var dot = f.H.Dot(3, 0);
        Assert.Equal(16, dot.Number);
        Assert.Equal('-', dot.Letter);
        Assert.Equal("16", dot.NumberText.Text);
        Assert.Equal("-", f.Profile.SavedRuns.GetCurrentGridState()["DeskLetter3_0"]);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void Arming_x2_marks_the_highest_dots_and_touches_on_them_do_nothing()
    {
        f.H.LoadBoard("""
            2 4 2 4 2
            4 512 4 2 4
            2 4 2 4 2
            4 2 4 512 4
            2 4 2 4 2
            """);
        f.Panel.PressX2();

        var marked = new List<(int, int)>();
        // Columns are walked first, each from the bottom up, which is why (1, 3) is expected ahead
        // of (3, 1).
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                if (f.H.Dot(x, y).NotAvailableMarkerShown) marked.Add((x, y));
        Assert.Equal(new[] { (1, 3), (3, 1) }, marked);

        f.Tap(1, 3);
        f.H.Drag((3, 1), (3, 0));
        Assert.Equal((512, 512), (f.H.Dot(1, 3).Number, f.H.Dot(3, 1).Number));
        // A refused touch costs nothing and leaves x2 armed, so the next tap on an allowed dot can
        // still use it.
        Assert.True(f.X2.IsUse);
        Assert.Equal(1000, f.Profile.Stars);

        f.Tap(0, 0);
        Assert.Equal(4, f.H.Dot(0, 0).Number);
        Assert.All(f.H.Items.Cast<GridItem>(), d => Assert.True(d.IsAvailableToX2PowerUp));
    }

    /// <summary>
    /// Column 2 reads 2, 4, 8, 16, 32 from the bottom. Removing the 8 at height 2 sends the 16 down
    /// to 2 and the 32 down to 3, and the new dot fills height 4.
    /// </summary>
    [Fact]
    public void The_hammer_on_row_2_lets_the_two_above_fall_by_one_and_drops_in_one_new_dot()
    {
        f.H.LoadBoard("""
            2 4 32 4 2
            4 2 16 2 4
            2 4 8 2 2
            4 2 4 2 4
            2 4 2 4 2
            """);
        var falls = new List<(long number, int endY)>();
        int dropIns = 0;
        f.H.Grid.FadeItemEvent += (d, endY, _) => falls.Add((d.Number, endY));
        f.H.Grid.FadeItemFromSpawnEvent += (_, _, _, _) => dropIns++;

        f.Panel.PressHammer();
        f.Tap(2, 2);
        f.H.Settle();

        Assert.Equal(new[] { (16L, 2), (32L, 3) }, falls);
        Assert.Equal(1, dropIns);
        var rows = f.H.BoardText().Split('\n');
        // The top row is left out because it holds the new dot, whose number can be 2, 4 or 8; the
        // next line checks it.
        Assert.Equal(new[] { "4 2 32 2 4", "2 4 16 2 2", "4 2 4 2 4", "2 4 2 4 2" }, rows[1..]);
        Assert.Contains(f.H.Dot(2, 4).Number, new long[] { 2, 4, 8 });
        Assert.False(f.Hammer.IsUse);
        Assert.Equal(1000 - 25, f.Profile.Stars);
        Assert.Equal(new[] { "hammer" }, f.Reported("Power_ups_use"));
    }

    [Theory]
    [InlineData("x2", 29)]
    [InlineData("hammer", 29)]
    [InlineData("shuffle", 30)]
    public void In_moves30_x2_and_the_hammer_use_a_move_and_the_shuffle_does_not(string powerUp, int movesLeft)
    {
        // The mode is chosen when the fixture is made, so this test needs one of its own beside
        // the shared one.
        using var m = new PowerUpFixture(GameMode.moves30);
        m.H.LoadBoard(Board);
        m.Profile.CountMoves = 30;

        switch (powerUp)
        {
            case "x2": m.Panel.PressX2(); m.Tap(0, 0); break;
            case "hammer": m.Panel.PressHammer(); m.Tap(0, 0); break;
            default: m.Panel.PressShuffle(); m.H.Advance(1.5f); break;
        }

        Assert.Equal(movesLeft, m.Profile.CountMoves);
        Assert.Equal(1000 - 25, m.Profile.Stars);
    }

    [Fact]
    public void The_shuffle_pays_its_price_and_rearranges_the_small_dots()
    {
        f.H.LoadBoard(Board);
        f.Panel.PressShuffle();
        f.H.Advance(1.5f);

        Assert.Equal(1000 - 25, f.Profile.Stars);
        Assert.Equal(1, f.Shuffle.CountUse);
        Assert.Equal(new[] { 50, 50, 50 }, f.Costs);
        // Column 0 held 2, 4, 2, 4, 2 before. Five 2s there show that the small dots were
        // rearranged, while the 64 and the 256 keep their cells.
        Assert.Equal(new long[] { 2, 2, 2, 2, 2 }, new[] { 0, 1, 2, 3, 4 }.Select(y => f.H.Dot(0, y).Number));
        Assert.Equal((64, 256), (f.H.Dot(1, 0).Number, f.H.Dot(2, 2).Number));
    }

    /// <summary>
    /// Ending the run has to clear the armed flag, the panel's mask and the marks on the dots
    /// together; any one left behind would fail here.
    /// </summary>
    [Theory]
    [InlineData("x2")]
    [InlineData("hammer")]
    public void The_end_of_a_run_disarms(string powerUp)
    {
        f.H.LoadBoard(Board);
        if (powerUp == "x2") f.Panel.PressX2(); else f.Panel.PressHammer();

        f.H.Session.GameOver(RunSession.GameOverType.NoMatchPath);

        Assert.False(f.X2.IsUse || f.Hammer.IsUse);
        Assert.False(f.Panel.MaskX2PowerUp.Active || f.Panel.MaskHammerPowerUp.Active);
        Assert.All(f.H.Items.Cast<GridItem>(), d => Assert.False(d.NotAvailableMarkerShown));
    }

    /// <summary>
    /// The price is 25: 30 stars are enough to arm the hammer, but the 10 left at the tap are not.
    /// The refusal takes no stars, leaves the prices at 25 and plays only the negative click.
    /// </summary>
    [Fact]
    public void A_tap_that_can_no_longer_be_paid_disarms_and_leaves_the_dot()
    {
        f.H.LoadBoard(Board);
        f.Profile.Stars = 30;
        f.Panel.PressHammer();
        // Spent elsewhere while armed.
        f.Profile.Stars = 10;
        var sounds = new List<string>();
        f.Panel.Effects!.PlaySound += sounds.Add;

        f.Tap(1, 0);

        Assert.Equal(64, f.H.Dot(1, 0).Number);
        Assert.False(f.Hammer.IsUse);
        Assert.Equal(10, f.Profile.Stars);
        Assert.Equal(new[] { 25, 25, 25 }, f.Costs);
        Assert.Equal(new[] { "UINegativeClick" }, sounds);
    }

    [Fact]
    public void A_board_rebuilt_while_x2_is_armed_gets_its_marks_again()
    {
        f.H.LoadBoard(Board);
        // Merging the two 8s is a move, which gives the revert below an earlier board to go back
        // to.
        f.H.Drag((3, 0), (4, 0));
        f.H.Settle();
        // The merge took the F, the word's first letter: its window came up over the board, and is closed.
        Assert.Equal(State.DailyQuest, f.H.Session.GetGameState().state);
        f.H.Game.UI.ChangeToPrevState();
        f.H.Settle();
        f.Panel.PressX2();
        // Reverting while x2 is armed rebuilds the dots, and the marks have to be put on the new
        // ones.
        Assert.True(f.H.Grid.RevertToPrevState());
        f.H.Settle();

        Assert.True(f.H.Dot(2, 2).NotAvailableMarkerShown);
        f.Tap(2, 2);
        // The 256 is the highest dot, so the tap must be refused; without its mark restored it
        // could have become 512.
        Assert.Equal(256, f.H.Dot(2, 2).Number);
    }
}
