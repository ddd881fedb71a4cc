/*
 * Checks how merged chains earn points, and how the profile, the settings store and the score
 * panel keep and show them. Some tests call the scoring and praise functions directly; the others
 * boot a harness, load a known board, drag a chain and read the results back. Points reach the
 * profile during the drag, while the panel counts up, zooms and fades over simulated time, so
 * checks of those effects come after an Advance. Booting puts the stored run back, so boards and
 * scores are set after it. Tests of a relaunch pass one store to two harnesses and dispose the
 * first before the second boots.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Economy;

public class ScoreTests
{
    // Rows are written top first; (x, y) counts from the bottom left.
    private const string Board = """
        2 4 2 4 8
        4 2 4 2 8
        2 2 2 2 2
        16 16 16 4 4
        16 16 16 16 16
        """;

    /// <summary>
    /// These chains are coordinates into Board and hold only while it is laid out as above: (3, 1)
    /// and (4, 1) are the two 4s that end the second row from the bottom.
    /// </summary>
    private static readonly (int, int)[] TwoFours = { (3, 1), (4, 1) };
    private static readonly (int, int)[] ThreeSixteens = { (0, 0), (1, 0), (2, 0) };
    private static readonly (int, int)[] FiveTwos = { (0, 2), (1, 2), (2, 2), (3, 2), (4, 2) };
    /// <summary>
    /// Runs right to left along the bottom row, then steps up at x = 0 and returns to x = 2, so
    /// each dot touches the one before it. The order matters because a chain is dragged from
    /// neighbour to neighbour.
    /// </summary>
    private static readonly (int, int)[] EightSixteens = { (4, 0), (3, 0), (2, 0), (1, 0), (0, 0), (0, 1), (1, 1), (2, 1) };

    /// <summary>
    /// Points follow number × 2^k × k, where k is the base-2 logarithm of the chain length, rounded
    /// down. Five 2s give k = 2 and 2 × 4 × 2 = 16; eight 16s give k = 3 and 16 × 8 × 3 = 384.
    /// </summary>
    public static TheoryData<string, (int, int)[], long> Merges => new()
    {
        { "two 4s", TwoFours, 8 },
        { "three 16s", ThreeSixteens, 32 },
        { "five 2s", FiveTwos, 16 },
        { "eight 16s", EightSixteens, 384 },
    };

    /// <summary>
    /// The board is loaded after booting because Boot ends by waiting for the stored run to be put
    /// back, which would otherwise replace it.
    /// </summary>
    private static GameHarness BootOnBoard(GameMode mode = GameMode.m5x5, MemorySettingsStore? store = null)
    {
        var h = EconomyBoot.Boot(mode, store);
        h.LoadBoard(Board);
        return h;
    }

    /// <summary>
    /// Lengths between two powers of two earn the same as the lower one: 4, 5 and 7 dots of 2 all
    /// give 2 × 4 × 2 = 16, and 8 or 15 dots of 16 give 384. The last row has k = 4: 1024 × 16 × 4
    /// = 65536.
    /// </summary>
    [Theory]
    [InlineData(2L, 2, 4L)]
    [InlineData(4L, 2, 8L)]
    [InlineData(4L, 3, 8L)]
    [InlineData(2L, 4, 16L)]
    [InlineData(2L, 5, 16L)]
    [InlineData(2L, 7, 16L)]
    [InlineData(16L, 8, 384L)]
    [InlineData(16L, 15, 384L)]
    [InlineData(1L, 16, 64L)]
    [InlineData(1L, 25, 64L)]
    [InlineData(1024L, 25, 65536L)]
    public void A_chain_earns_two_to_the_k_times_its_number_times_k(long number, int count, long points) =>
        Assert.Equal(points, UIScorePanel.GetScoreFor(number, count));

    /// <summary>
    /// Counts below two are guarded apart from the formula, since zero and negative lengths have no
    /// logarithm.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_single_dot_or_no_chain_earns_nothing(int count) =>
        Assert.Equal(0, UIScorePanel.GetScoreFor(1024, count));

    [Fact]
    public void Points_too_large_for_the_score_stop_at_the_largest_score()
    {
        // Sixteen dots multiply the number by 16 × 4 = 64, and 2^62 × 64 does not fit in a long,
        // so the product itself has to be capped.
        Assert.Equal(long.MaxValue, UIScorePanel.GetScoreFor(1L << 62, 16));
        using var h = BootOnBoard();
        // Here the sum is what overflows: two 4s earn 8, but only 3 points of room are left. An
        // unchecked addition would wrap to a negative score.
        h.Profile.CurrentScore = long.MaxValue - 3;
        h.Drag(TwoFours);
        Assert.Equal(long.MaxValue, h.Profile.CurrentScore);
    }

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_adds_its_points_to_the_run_and_the_panel_shows_them(string what, (int, int)[] chain, long points)
    {
        // Starting from 100 rather than 0 shows that the points are added to the total and do not
        // replace it.
        using var h = BootOnBoard();
        h.Profile.CurrentScore = 100;
        h.Drag(chain);
        Assert.True(100 + points == h.Profile.CurrentScore, what);
        // The figure counts up from the old total and lands on the new one.
        var counting = long.Parse(h.ScorePanel().TextOf("CurrentScoreText"));
        // The upper bound is one below the new total, so a label that jumps straight to the final
        // figure fails.
        Assert.InRange(counting, 100, 100 + points - 1);
        h.Advance(UIScorePanel.CountUpDuration);
        Assert.Equal((100 + points).ToString(), h.ScorePanel().TextOf("CurrentScoreText"));
        Assert.Equal((100 + points).ToString(), h.Store.GetString("m5x5_score"));
    }

    [Fact]
    public void A_merge_above_the_best_raises_the_best_of_the_mode_at_once_and_both_figures_zoom()
    {
        using var h = BootOnBoard();
        var reports = new List<(long, GameMode)>();
        // Subscribed before the drag so that the report is caught; the list also shows that one
        // merge raises the event once and not for each step of the count-up.
        h.Profile.OnChangeBestScore += (best, mode) => reports.Add((best, mode));
        h.Drag(EightSixteens);

        Assert.Equal(384, h.Profile.GetBestScore(GameMode.m5x5));
        Assert.Equal(new[] { (384L, GameMode.m5x5) }, reports);
        // Stored with the profile: a later launch reads it back.
        Assert.Contains("384", h.Encrypted.GetString(PlayerProfile.BEST_SCORES_ENC));

        // 0.2 s falls in the middle of the zoom, when both labels are larger than their resting
        // size.
        h.Advance(0.2f);
        Assert.True(h.ScorePanel().CurrentScoreLabel.Scale.x > 1.02f);
        Assert.True(h.ScorePanel().BestScoreLabel.Scale.x > 1.02f);
        // The label counts up with the score it follows.
        h.Advance(UIScorePanel.CountUpDuration - 0.2f + 0.05f);
        // By now CountUpDuration + 0.05 s have passed since the drag, just past the end of the
        // count-up.
        Assert.Equal("384", h.ScorePanel().TextOf("BestScoreText"));
        h.Advance(0.4f);
        Assert.Equal(Vec2.One, h.ScorePanel().CurrentScoreLabel.Scale);
        Assert.Equal(Vec2.One, h.ScorePanel().BestScoreLabel.Scale);
    }

    [Fact]
    public void A_merge_below_the_best_leaves_the_best_as_it_is()
    {
        // Two 4s earn 8 points, far below the best of 1000, so the best label must neither change
        // nor zoom.
        using var h = BootOnBoard();
        h.Profile.SetBestScore(1000, GameMode.m5x5);
        h.Drag(TwoFours);
        h.Advance(0.2f);
        Assert.Equal(1000, h.Profile.GetBestScore(GameMode.m5x5));
        Assert.Equal("1000", h.ScorePanel().TextOf("BestScoreText"));
        Assert.Equal(1f, h.ScorePanel().BestScoreLabel.Scale.x);
    }

    [Fact]
    public void Bests_are_kept_per_mode_and_survive_a_new_launch()
    {
        var store = new MemorySettingsStore();
        using (var h = EconomyBoot.Boot(GameMode.m4x4, store))
        {
            h.LoadBoard("""
                2 4 2 4
                4 2 4 2
                16 16 4 8
                16 16 8 4
                """);
            // Four 16s give k = 2, so the merge earns 16 × 4 × 2 = 128 points and leaves a dot of
            // 16 × 4 = 64. The two bests are separate records, and the 5x5 ones must stay at 0.
            h.Drag((0, 0), (1, 0), (1, 1), (0, 1));
            Assert.Equal(128, h.Profile.GetBestScore(GameMode.m4x4));
            Assert.Equal(64, h.Profile.GetBestCellNum(GameMode.m4x4));
            Assert.Equal(0, h.Profile.GetBestScore(GameMode.m5x5));
            Assert.Equal(0, h.Profile.GetBestCellNum(GameMode.m5x5));
        }
        // The second launch opens another mode on the same store, so the 4x4 bests can only come
        // from what the first launch saved, and the panel must still show 0 for 5x5.
        using var again = EconomyBoot.Boot(GameMode.m5x5, store);
        Assert.Equal(128, again.Profile.GetBestScore(GameMode.m4x4));
        Assert.Equal(64, again.Profile.GetBestCellNum(GameMode.m4x4));
        Assert.Equal("0", again.ScorePanel().TextOf("BestScoreText"));
    }

    [Fact]
    public void The_best_number_of_a_mode_only_rises()
    {
        using var h = BootOnBoard();
        h.Profile.SetBestCellNum(512, GameMode.m5x5);
        // The merge makes a dot of 16 × 8 = 128, which is below 512 and so must not lower the
        // record. The fresh harness shows that the same merge does set a record of 128 where none
        // exists.
        h.Drag(EightSixteens);
        Assert.Equal(512, h.Profile.GetBestCellNum(GameMode.m5x5));

        using var fresh = BootOnBoard();
        fresh.Drag(EightSixteens);
        Assert.Equal(128, fresh.Profile.GetBestCellNum(GameMode.m5x5));
    }

    [Fact]
    public void A_best_set_in_another_mode_does_not_change_the_figure_on_screen()
    {
        using var h = BootOnBoard();
        h.Profile.SetBestScore(700, GameMode.m5x5);
        // The larger value goes in last, so a panel that follows any best-score change, whatever
        // its mode, would show 5000.
        h.Profile.SetBestScore(5000, GameMode.m4x4);
        Assert.Equal("700", h.ScorePanel().TextOf("BestScoreText"));
    }

    [Fact]
    public void A_new_run_starts_at_zero_and_shows_the_best_of_its_mode()
    {
        using var h = BootOnBoard();
        h.Drag(FiveTwos);
        h.Profile.SetBestScore(900, GameMode.m3x3);
        // The mode is switched before Restart because the new run takes its mode, and with it the
        // best to show, from the profile. The 16 points of the first run must be gone.
        h.Profile.CurrentGameMode = GameMode.m3x3;
        h.Session.Restart();
        h.Settle();
        Assert.Equal("0", h.ScorePanel().TextOf("CurrentScoreText"));
        Assert.Equal("900", h.ScorePanel().TextOf("BestScoreText"));
    }

    [Fact]
    public void A_resumed_run_shows_its_stored_score()
    {
        var store = new MemorySettingsStore();
        using (var first = BootOnBoard(store: store))
        {
            first.Drag(EightSixteens);
            // Lets the merge finish before the harness is disposed, so that the second launch
            // resumes a settled run.
            first.Settle();
        }
        // Boots without loading a board, as the run under test is the one put back from the store.
        using var second = EconomyBoot.Boot(store: store);
        Assert.Equal("384", second.ScorePanel().TextOf("CurrentScoreText"));
    }

    [Theory]
    [InlineData(GameMode.m5x5, true)]
    [InlineData(GameMode.m4x4, true)]
    [InlineData(GameMode.m3x3, true)]
    [InlineData(GameMode.sec60, true)]
    [InlineData(GameMode.sec120, true)]
    [InlineData(GameMode.moves30, true)]
    [InlineData(GameMode.moves60, true)]
    [InlineData(GameMode.challenges, false)]
    public void The_panel_shows_in_the_modes_that_keep_a_score(GameMode mode, bool shown)
    {
        using var h = EconomyBoot.Boot(mode);
        Assert.Equal(shown, h.ScorePanel().IsActiveInHierarchy("Body"));
    }

    [Fact]
    public void A_hidden_panel_still_scores()
    {
        // moves30 normally shows the panel, so the body can be hidden here only by the changed
        // rules.
        using var h = BootOnBoard(GameMode.moves30);
        // A row that hides the score, as a level's may.
        h.Session.UseRules(Tallowin.Rules.RunRulesTable.For(GameMode.moves30) with { ShowsScore = false });
        h.LoadBoard(Board);
        h.Profile.CountMoves = 30;
        Assert.False(h.ScorePanel().IsActiveInHierarchy("Body"));
        h.Drag(FiveTwos);
        Assert.Equal(16, h.Profile.CurrentScore);
        Assert.Equal(16, h.Profile.GetBestScore(GameMode.moves30));
    }

    /// <summary>
    /// The index matches (count - 1) / 2 in whole numbers, capped at 4: 6 dots give 5 / 2 = 2, 9
    /// give 4, and 25 would give 12 but stay at the last word.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 3)]
    [InlineData(9, 4)]
    [InlineData(25, 4)]
    public void Longer_chains_earn_better_praise(int count, int index) =>
        Assert.Equal(index, UIScorePanel.PraiseIndex(count));

    [Fact]
    public void Releasing_a_chain_pops_its_praise_word_in_the_chain_colour_and_it_fades_away()
    {
        using var h = BootOnBoard();
        var panel = h.ScorePanel();
        // Six 16s, which is praise index 2. The colour compared below is that of 16, the number in
        // the chain, not that of the merged dot.
        h.Drag((4, 0), (3, 0), (2, 0), (1, 0), (0, 0), (0, 1));

        Assert.Equal(h.Game.Lang.Get("PraiseSuperb"), panel.PraiseLabel.Text);
        Assert.Equal(h.Grid.Look.MainColor(16), panel.PraiseLabel.Color);
        h.Advance(0.25f);
        Assert.True(panel.Praise.Scale.x > 1.2f && panel.Praise.Alpha > 0.9f);
        h.Advance(1f);
        Assert.Equal(0f, panel.Praise.Scale.x);
        Assert.Equal(0f, panel.Praise.Alpha);
    }

    [Fact]
    public void A_chain_of_nine_earns_the_last_praise_word()
    {
        using var h = EconomyBoot.Boot();
        h.LoadBoard("""
            2 4 2 4 8
            4 2 4 2 8
            2 2 2 2 2
            4 4 4 4 2
            4 4 4 4 4
            """);
        // Nine 4s: the whole bottom row, then four more on the row above. The length still gives k
        // = 3, so the score is 4 × 8 × 3 = 96, while the praise moves up to index 4.
        h.Drag((4, 0), (3, 0), (2, 0), (1, 0), (0, 0), (0, 1), (1, 1), (2, 1), (3, 1));
        Assert.Equal(96, h.Profile.CurrentScore);
        Assert.Equal(h.Game.Lang.Get("PraiseLegendary"), h.ScorePanel().PraiseLabel.Text);
    }

    [Fact]
    public void Tapping_one_dot_shows_no_praise()
    {
        using var h = BootOnBoard();
        h.Drag((4, 4));
        h.Advance(0.3f);
        Assert.Equal("", h.ScorePanel().PraiseLabel.Text);
        Assert.Equal(0f, h.ScorePanel().Praise.Scale.x);
        Assert.Equal(0, h.Profile.CurrentScore);
    }

    [Fact]
    public void Backing_a_chain_down_to_one_dot_and_letting_go_shows_no_praise()
    {
        using var h = BootOnBoard();
        // The chain grows to three 2s and is then taken back dot by dot, so praise must depend on
        // the length at release and not on the longest length reached.
        h.Press((0, 2));
        h.SlideTo((0, 2), (1, 2));
        h.SlideTo((1, 2), (2, 2));
        h.Advance(0.05f);
        h.SlideTo((2, 2), (1, 2));
        h.SlideTo((1, 2), (0, 2));
        h.Release();
        h.Advance(0.3f);
        Assert.Equal(0f, h.ScorePanel().Praise.Scale.x);
        Assert.Equal(0, h.Profile.CurrentScore);
    }

    /// <summary>
    /// The totals after the three drags are 16, 24 and 56. A best of 20 is passed by the second;
    /// 1000 is not reached. With no earlier best, the first merge sets one of 16, and going past
    /// that with 24 must not count as beating a record.
    /// </summary>
    [Theory]
    [InlineData(20L, 1)]   // passed on the second merge
    [InlineData(0L, 0)]    // no earlier record to beat
    [InlineData(1000L, 0)]
    public void Going_past_the_best_score_is_celebrated_once_a_run(long best, int celebrations)
    {
        using var h = BootOnBoard();
        h.Profile.SetBestScore(best, GameMode.m5x5);
        var panel = h.ScorePanel();

        h.Drag(FiveTwos);
        h.Pause();
        Assert.Equal(0, panel.BestCelebrations);
        h.Drag(TwoFours);
        h.Advance(0.1f);
        Assert.Equal(celebrations, panel.BestCelebrations);
        Assert.Equal(celebrations > 0, panel.PraiseLabel.Text == "New best!");
        h.Advance(0.4f);
        // The run is still above the old best, yet this merge must show an ordinary praise word
        // and leave the celebration count alone.
        h.Drag(ThreeSixteens);
        h.Advance(0.1f);

        Assert.Equal(56, h.Profile.CurrentScore);
        Assert.Equal(celebrations, panel.BestCelebrations);
        Assert.NotEqual("New best!", panel.PraiseLabel.Text);
    }
}
