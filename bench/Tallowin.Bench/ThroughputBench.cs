using System.Diagnostics;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Bench;

/// <summary>
/// Complete moves per second of the core alone: a chain taken and released, then merge, gravity,
/// refill, the jam test, the snapshot and its save to an in-memory store, and one engine frame.
/// Chains are picked from the board's numbers, so no move waits for an animation.
/// </summary>
public static class ThroughputBench
{
    public static string Run(double seconds)
    {
        var store = new MemorySettingsStore();
        var game = new TallowinGame(new GameOptions
        {
            Settings = store,
            Encrypted = new EncryptedSettingsStore(store, new byte[EncryptedSettingsStore.KeySize]),
            Random = new RandomSource(31),
            StartMode = GameMode.m5x5,
        });
        var grid = game.Grid;
        grid.Input.BlockWhenConvert = false;
        game.Engine.Advance(1f);

        // Warm the code paths, then measure.
        Play(game, TimeSpan.FromSeconds(1), out _, out _, out _, out _);
        var moveMs = Play(game, TimeSpan.FromSeconds(seconds), out int moves, out int newRuns, out double wallSeconds, out var moveBytes);
        game.Dispose();

        double perSecond = moves / wallSeconds;
        var table = Figures.Table(
            ["moves", "wall s", "moves per second", "ms per move p50 / p99 / max", "managed bytes per move p50 / p99 / max", "new runs after a jam", "saves"],
            [[moves.ToString(Figures.Inv), Figures.N(wallSeconds, 2), Figures.N(perSecond, 0), Figures.Spread(moveMs), Figures.Spread(moveBytes, 0), newRuns.ToString(Figures.Inv), store.SaveCount.ToString(Figures.Inv)]]);
        return "### 4. Headless throughput (regression guard)\n\n" + table;
    }

    private static List<double> Play(TallowinGame game, TimeSpan span, out int moves, out int newRuns, out double wallSeconds, out List<double> bytes)
    {
        bytes = new List<double>();
        var grid = game.Grid;
        var session = game.Session;
        var samples = new List<double>();
        moves = 0;
        newRuns = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < span)
        {
            if (session.IsGameOver || grid.GridItems == null)
            {
                session.Restart();
                game.Engine.Advance(0.5f);
                newRuns++;
                continue;
            }
            var chain = LongestChain(grid.GridItems);
            if (chain == null)
            {
                game.Engine.Advance(0.1f);
                continue;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            foreach (var d in chain) grid.Input.TakeItem(d);
            grid.Input.PlaceAllItems(true);
            game.Step(1f / 60f);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            moves++;
        }
        wallSeconds = wall.Elapsed.TotalSeconds;
        return samples;
    }

    /// <summary>A chain of equal neighbours from the first cell that has one, grown greedily.</summary>
    private static List<GridItem>? LongestChain(GridItem?[,] items)
    {
        int w = items.GetLength(0), h = items.GetLength(1);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var start = items[x, y];
                if (start == null) continue;
                var chain = new List<GridItem> { start };
                var used = new HashSet<GridItem> { start };
                while (chain.Count < 8)
                {
                    var last = chain[^1].GridPositionIntVector2;
                    GridItem? next = null;
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int nx = last.x + dx, ny = last.y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        var n = items[nx, ny];
                        if (n != null && n.Number == start.Number && !used.Contains(n)) { next = n; break; }
                    }
                    if (next == null) break;
                    chain.Add(next);
                    used.Add(next);
                }
                if (chain.Count >= 2) return chain;
            }
        return null;
    }
}
