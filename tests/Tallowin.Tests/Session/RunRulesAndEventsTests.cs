using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Session;

/// <summary>A run takes its rules from one row and reports what happens once, on one hub.</summary>
public class RunRulesAndEventsTests : IDisposable
{
    private readonly GameHarness h = new(seed: 4);

    public RunRulesAndEventsTests() => h.Advance(1f);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Plays whatever chain the current board offers, so the caller needs no prepared layout. It
    /// settles before returning, which lets two calls follow each other directly.
    /// </summary>
    private void PlayOneChain()
    {
        // The random source is made again with seed 3 on each call, so a choice does not depend on
        // how many draws came before it.
        var chain = new Autoplay(h.Engine, h.Session, new RandomSource(3)).ChooseChain();
        Assert.NotNull(chain);
        h.Drag(chain!.Select(d => (d.GridPositionIntVector2.x, d.GridPositionIntVector2.y)).ToArray());
        h.Settle();
    }

    [Fact]
    public void A_rules_row_supplied_at_run_time_sets_the_move_limit_and_the_panels_until_the_mode_changes()
    {
        // The with expression changes a copy, so the table's own m5x5 row keeps its values. The
        // restart that follows brings the limit of 2 into CountMoves.
        h.Session.UseRules(RunRulesTable.For(GameMode.m5x5) with { MoveLimit = 2, ShowsScore = false });
        h.Session.Restart();
        h.Settle();
        Assert.True(h.Session.IsLimitedMoveRun);
        Assert.Equal(2, h.Profile.CountMoves);
        Assert.True(h.Game.Gameplay.IsShowCountMovesPanel);
        Assert.False(h.Game.Gameplay.IsShowScorePanel);

        PlayOneChain();
        Assert.False(h.Session.IsGameOver);
        PlayOneChain();
        Assert.Equal(0, h.Profile.CountMoves);
        Assert.True(h.Session.IsGameOver);

        // Another mode is played by its own row again.
        h.Profile.CurrentGameMode = GameMode.m4x4;
        // Changing the mode is enough to drop the supplied row: Rules now equals the table's row
        // for m4x4, which has no move limit.
        Assert.Equal(RunRulesTable.For(GameMode.m4x4), h.Session.Rules);
        Assert.Equal(new IntVector2(4, 4), h.Session.GetGridSize(GameMode.m4x4));
        Assert.False(h.Session.IsLimitedMoveRun);
    }

    [Fact]
    public void A_merge_is_reported_once_with_its_star_and_its_new_highest_dot_and_a_run_starts_and_ends_once()
    {
        // All handlers write into one list, so a single comparison checks the order, the values
        // and that nothing was reported twice.
        var seen = new List<string>();
        var events = h.Session.Events;
        events.RunStarted += r => seen.Add("started " + r.Mode);
        events.RunEnded += (r, how) => seen.Add($"ended {r.Mode} {how}");
        events.Merged += (n, count, made) => seen.Add($"merged {count}x{n} into {made}");
        events.StarCollected += () => seen.Add("star");
        events.NewHighestDot += n => seen.Add("highest " + n);
        events.MoveCompleted += n => seen.Add("move " + n);

        // The handlers are attached before this call because the restart itself raises the end of
        // the booted run.
        h.Session.Restart();
        h.LoadOverCheckerboard("8* 8 2 4 2");
        int stars = h.Profile.Stars;
        h.Drag((0, 0), (1, 0));
        h.Settle();
        h.Session.GameOverAfterNoMoreMoves();

        // Starting over first reports the run the game booted into as finished.
        Assert.Equal(new[]
        {
            "ended m5x5 Finished", "started m5x5", "merged 2x8 into 16", "star", "move 16", "highest 16", "ended m5x5 Finished",
        }, seen);
        // One starred dot, written 8* in the layout, pays two stars.
        Assert.Equal(stars + 2, h.Profile.Stars);
        Assert.Equal(16, h.Profile.GetBestCellNum(GameMode.m5x5));
    }

    /// <summary>
    /// Keeps snapshots newest first: index 0 is the current one and index 1 the one before. Reading
    /// the current one needs at least one entry and the previous one two, otherwise the list
    /// throws.
    /// </summary>
    private sealed class ListHistory : IBoardHistory
    {
        private readonly List<Dictionary<string, string>> states = new();
        public int CountGridStates => states.Count;
        public Dictionary<string, string> GetCurrentGridState() => states[0];
        public Dictionary<string, string> GetPrevGridState() => states[1];
        public void AddGridState(Dictionary<string, string> snapshot) => states.Insert(0, snapshot);
        /// <summary>
        /// Dictionaries compare by reference, so this removes only the very instance that was
        /// added, not another with equal contents.
        /// </summary>
        public void RemoveGridState(Dictionary<string, string> snapshot) => states.Remove(snapshot);
        public void ClearGridStates() => states.Clear();
    }

    [Fact]
    public void A_board_without_refill_and_saving_keeps_its_gaps_and_stores_nothing()
    {
        var history = new ListHistory();
        var grid = new Grid(h.Engine, new RandomSource(2), h.Grid.Look)
        {
            Rules = new BoardConfig(3, 3) { Refill = false, SaveSnapshots = false },
            History = history,
        };
        h.Game.Scene.TutorialBoard.Add(grid);
        grid.PrepareTutorialBoard(new IntVector2(3, 3), RunSession.GetGridPadding(new IntVector2(3, 3)));
        grid.GenerateStartField(new List<long> { 2, 2, 4, 8, 16, 32, 64, 128, 256 });
        var items = grid.GridItems!;

        grid.Match.CheckMatch(new List<GridItem> { items[0, 0]!, items[0, 1]! }, ontoLast: true);

        Assert.Equal(4, items[0, 0]!.Number);
        Assert.Equal(4, items[0, 1]!.Number);
        Assert.Null(items[0, 2]);
        Assert.True(grid.Model![0, 2].IsEmpty);
        Assert.Equal(0, history.CountGridStates);
        Assert.False(grid.CheckGameOver());
    }
}
