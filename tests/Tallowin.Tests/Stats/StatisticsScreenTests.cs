/*
 * Drives the statistics window inside a full game built by EndOfRunRig and checks it through the
 * node tree. Each window test builds its own rig, switches the UI state, calls Settle so the
 * change has finished, and only then reads the window. Numbers reach the window either through the
 * game's live statistics or as JSON put in the settings store before the rig starts. The axis
 * rounding is checked directly as a static function, without a rig.
 */
using Tallowin.Features.Stats;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Stats;

/// <summary>The statistics window: how it is reached and left, and what it shows of the stored numbers.</summary>
public class StatisticsScreenTests
{
    private static UIStatistics Window(EndOfRunRig r) => r.UI.Get<UIStatistics>();

    // What the charts show on screen: the score bars, and one dot per bucket of the highest-dot histogram.
    private static int BarsOnScreen(UIStatistics w) => w.Descendants<ShapeNode>("ScoreBar").Count(b => b.ActiveInHierarchy);
    /// <summary>
    /// Counts by ActiveInHierarchy, so a picture left active under a hidden parent does not count
    /// as shown.
    /// </summary>
    private static int BucketsOnScreen(UIStatistics w) => w.Descendants<DotPicture>("DotValue").Count(d => d.ActiveInHierarchy);

    [Fact]
    public void From_the_menu_the_button_opens_it_and_back_returns_to_the_menu()
    {
        using var r = new EndOfRunRig();
        r.UI.ChangeStateToMenu();
        r.Settle();
        var menu = r.UI.Get<UIMenu>();
        r.Click(menu.StatsButton);
        r.Settle();
        Assert.Equal(State.Statistics, r.State);
        Assert.True(Window(r).IsUp);
        Assert.True(r.Rig.CanClick(Window(r).BackButton));

        r.Rig.Back();
        r.Settle();
        Assert.Equal(State.Menu, r.State);
        Assert.False(Window(r).Active);
        Assert.True(r.Rig.CanClick(menu.StatsButton));

        // The window's own back button does the same.
        r.Click(menu.StatsButton);
        r.Settle();
        r.Click(Window(r).BackButton);
        r.Settle();
        Assert.Equal(State.Menu, r.State);
    }

    [Fact]
    public void From_the_pause_popup_it_opens_over_the_run_and_back_returns_to_the_pause_popup()
    {
        using var r = new EndOfRunRig(GameMode.sec60);
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        r.UI.ChangeStateToPauseInGame();
        r.Settle();
        r.Click(r.Pause.StatsButton);
        r.Settle();
        Assert.Equal(State.Statistics, r.State);
        Assert.False(r.Pause.Active);
        // The window opens on the mode of the paused run, so sec60 here shows that the mode was
        // carried over.
        Assert.Equal(GameMode.sec60, Window(r).Mode);

        r.Click(Window(r).BackButton);
        r.Settle();
        Assert.Equal(State.Pause, r.State);
        Assert.True(r.Pause.IsUp);
        Assert.False(Window(r).Active);

        // Back from statistics only restores the pause popup; a second back is needed to resume
        // the run.
        r.Rig.Back();
        r.Settle();
        Assert.Equal(State.Play, r.State);
    }

    [Fact]
    public void An_empty_mode_says_so_and_a_played_one_shows_its_numbers_chart_and_histogram()
    {
        using var r = new EndOfRunRig();
        var stats = r.Game.Statistics;
        // Sixty runs overflow the 50 kept scores. Every third run ends with a 256 (20 runs), the
        // others with a 64 (40 runs), and run 17 alone scores 5000 against at most 160 elsewhere.
        for (int i = 1; i <= 60; i++)
        {
            stats.Merged(GameMode.m3x3, 3);
            stats.RunEnded(GameMode.m3x3, i == 17 ? 5000 : 100 + i, i % 3 == 0 ? 256 : 64);
        }
        r.UI.ChangeStateToStatistics();
        r.Settle();
        var w = Window(r);

        w.ShowMode(GameMode.moves60);
        Assert.True(w.ShowsEmptyState);
        Assert.Equal(0, BarsOnScreen(w));
        Assert.Equal("0", w.TileValues[0].Text);

        w.ShowMode(GameMode.m3x3);
        Assert.False(w.ShowsEmptyState);
        // The run total still counts all 60, although the chart keeps only the newest 50 scores.
        Assert.Equal("60", w.TileValues[0].Text);
        Assert.Equal(ModeStats.KeptScores, BarsOnScreen(w));
        Assert.Equal(50, w.Bars.Count(b => b.Active));
        // Run 17 is among the newest 50 (runs 11 to 60) and is marked.
        Assert.Equal(6, w.BestBarIndex);
        Assert.Equal(PopupKit.Gold, w.Bars[6].Color);
        Assert.Contains("50", w.ChartTitleText);
        // 64, 128 and 256: three neighbouring powers, the middle one with no runs and no bar.
        Assert.Equal(3, BucketsOnScreen(w));
        Assert.Equal(new long[] { 64, 128, 256 }, w.DotPictures.Take(3).Select(d => d.Number));
        Assert.False(w.DotBars[1].Active);
        // 40 runs against 20, so the bar for 64 must be the taller one.
        Assert.True(w.DotBars[0].Size.y > w.DotBars[2].Size.y);
    }

    [Fact]
    public void Damaged_stored_statistics_neither_stop_the_game_nor_the_window()
    {
        var store = new MemorySettingsStore();
        // Mixes readable and unreadable entries: a run count that is text, two bad scores among
        // four, and a dot value of 3, which is no power of two. The good entries must survive,
        // giving two bars and 16 as the last bucket.
        store.SetString(RunStatistics.Key(GameMode.m4x4), "{\"runs\":\"lots\",\"scores\":[5,\"x\",-1,9],\"dots\":{\"3\":1,\"16\":2}}");
        store.SetString(RunStatistics.Key(GameMode.m5x5), "\u0000garbage{");
        // Made before the rig, so warnings logged while the game starts are caught too.
        using var log = new Tallowin.Tests.Support.LogCapture();
        using var r = new EndOfRunRig(GameMode.m4x4, store: store);
        r.UI.ChangeStateToStatistics();
        r.Settle();
        var w = Window(r);
        Assert.Equal(GameMode.m4x4, w.Mode);
        Assert.Equal(2, BarsOnScreen(w));
        Assert.Equal(16, w.DotPictures[BucketsOnScreen(w) - 1].Number);
        w.ShowMode(GameMode.m5x5);
        Assert.True(w.ShowsEmptyState);
        Assert.True(log.Count("[RunStatistics]") >= 4);

        r.Rig.Back();
        r.Settle();
        r.JamWithOneMove(EndOfRunRig.Board4x4TwoMoves, firstAnOrdinaryMove: true);
        r.ShowGameOver();
        // The unreadable run count starts from 0, so one finished run makes 1, while the two
        // surviving scores plus the new one make 3.
        Assert.Equal(1, r.Game.Statistics.For(GameMode.m4x4).Runs);
        Assert.Equal(3, r.Game.Statistics.For(GameMode.m4x4).Scores.Count);
    }

    [Fact]
    public void The_switcher_walks_every_mode_and_wraps_around()
    {
        using var r = new EndOfRunRig();
        r.UI.ChangeStateToStatistics();
        r.Settle();
        var w = Window(r);
        // Holds the starting mode plus one entry per click, Count + 1 in all. With the last equal
        // to the first and Count distinct values, no mode is skipped or repeated before the wrap.
        var seen = new List<GameMode> { w.Mode };
        for (int i = 0; i < RunStatistics.Modes.Count; i++)
        {
            r.Click(w.NextModeButton);
            seen.Add(w.Mode);
        }
        Assert.Equal(seen[0], seen[^1]);
        Assert.Equal(RunStatistics.Modes.Count, seen.Distinct().Count());
        r.Click(w.PrevModeButton);
        // One step back from the starting mode must wrap to the mode seen just before it.
        Assert.Equal(seen[^2], w.Mode);
    }

    /// <summary>
    /// The tops are 1, 2 or 5 times a power of ten and never below 10, even for a best of 0. An
    /// exact 100 stays, while 101 moves up to 200.
    /// </summary>
    public static TheoryData<long, long> AxisTops => new()
    {
        { 0, 10 }, { 7, 10 }, { 11, 20 }, { 100, 100 }, { 101, 200 }, { 480, 500 }, { 501, 1000 }, { 12_345, 20_000 },
    };

    [Theory]
    [MemberData(nameof(AxisTops))]
    public void The_score_axis_ends_at_a_round_number_at_or_above_the_best(long best, long top) =>
        Assert.Equal(top, UIStatistics.NiceTop(best));
}
