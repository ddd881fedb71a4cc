using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Play;

/// <summary>
/// What the core allocates on the game's thread: nothing frame after frame on a still screen, and
/// a bounded amount per move. Byte counts of one thread are exact and repeat from run to run; the
/// bounds leave room above what a move needs today and catch a cache gone, a sequence made per dot
/// or a closure made per frame.
/// </summary>
public class AllocationTests
{
    public static TheoryData<string> StillScreens => new() { "idle board", "menu" };

    private static GameHarness Open(string screen)
    {
        if (screen == "idle board") return new GameHarness(mode: GameMode.m5x5);
        // A profile whose last run was finished opens on the menu.
        var store = new MemorySettingsStore();
        store.SetInt("StartCount", 1);
        store.SetInt("m5x5_isFinishedGame", 1);
        return new GameHarness(store);
    }

    [Theory]
    [MemberData(nameof(StillScreens))]
    public void A_still_screen_allocates_nothing_frame_after_frame(string screen)
    {
        using var h = Open(screen);
        // Past the idle hints (every 5 s), decoration coming to rest (20 s), the analytics minute
        // and every once-a-second timer: whatever grows to its size on first use has done so.
        h.Advance(70f);
        Assert.Equal(0, SteadyAllocation.Least(() => h.Advance(70f)));
    }

    [Fact]
    public void A_move_on_a_5x5_board_stays_within_its_bytes()
    {
        var store = new MemorySettingsStore();
        store.SetInt("StartCount", 3);
        store.SetString("M_CURR_MISSION", "{\"id\":2,\"type\":4,\"current\":0,\"target\":4,\"var1\":16,\"var2\":0,\"reward\":10,\"createdTime\":1798000000.5}");
        using var h = new GameHarness(store, seed: 3, mode: GameMode.m5x5);
        h.Settle();
        h.Grid.Input.BlockWhenConvert = false;
        int completed = 0;
        h.Session.Events.MoveCompleted += _ => completed++;
        var perMove = new List<long>();
        for (int round = 0; round < 400 && perMove.Count < 120; round++)
        {
            if (h.Session.IsGameOver || h.Session.GetGameState().state != State.Play)
            {
                h.Session.Restart();
                h.Advance(0.5f);
                continue;
            }
            var chain = Chain(h.Items);
            if (chain == null) { h.Advance(0.1f); continue; }
            completed = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var d in chain) h.Grid.Input.TakeItem(d);
            h.Grid.Input.PlaceAllItems(true);
            for (int f = 0; f < 240 && completed == 0; f++) h.Engine.Step(GameHarness.Frame);
            // A player's pause before the next chain: the move's landings and hand-backs count too.
            h.Advance(0.6f);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first moves warm the pools of dots, halos and tweens.
            if (completed > 0 && round >= 20) perMove.Add(used);
        }
        Assert.True(perMove.Count >= 60, $"only {perMove.Count} moves were measured");
        perMove.Sort();
        long median = perMove[perMove.Count / 2];
        // About 5 KB of it is the move's stored board (a JSON text of 75 entries); a move measured
        // about 10 KB in all when this was written, and the game's goal is 16 KB. The bound leaves
        // a third over today's figure: a sequence per dot or a closure per frame goes past it.
        Assert.True(median <= 13 * 1024, $"a move allocated {median} B (median of {perMove.Count})");
    }

    /// <summary>A chain of equal neighbours from the first cell that has one, grown greedily.</summary>
    private static List<GridItem>? Chain(GridItem?[,] items)
    {
        int w = items.GetLength(0), hgt = items.GetLength(1);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < hgt; y++)
            {
                // Dots still landing cannot join a chain yet.
                if (items[x, y] is not { IsAvailableToMatch: true } start) continue;
                var chain = new List<GridItem> { start };
                while (chain.Count < 8)
                {
                    var last = chain[^1].GridPositionIntVector2;
                    GridItem? next = null;
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int nx = last.x + dx, ny = last.y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= hgt) continue;
                        if (items[nx, ny] is { IsAvailableToMatch: true } n && n.Number == start.Number && !chain.Contains(n)) { next = n; break; }
                    }
                    if (next == null) break;
                    chain.Add(next);
                }
                if (chain.Count >= 2) return chain;
            }
        return null;
    }
}
