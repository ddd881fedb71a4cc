using System.Diagnostics;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Bench;

/// <summary>
/// Complete moves per second of the core alone: a chain taken and released, then merge, gravity,
/// refill, the jam test, the snapshot and the real save (the settings file on this disk, through the
/// writer thread as the game does it), with the engine stepped at 60 frames a second of game time
/// (not wall time) until the move is complete. Bytes are counted on every thread.
/// </summary>
public static class ThroughputBench
{
    public const double MoveBytesTarget = 16 * 1024;
    public const string MissionRecord = "{\"id\":2,\"type\":4,\"current\":0,\"target\":4,\"var1\":16,\"var2\":0,\"reward\":10,\"createdTime\":1798000000.5}";

    public static string Run(double seconds)
    {
        using var folder = new BenchFolder("throughput");
        var store = new FileSettingsStore(folder.Path, writeInBackground: true);
        // A player past the first mission, whose window would otherwise open over the board.
        store.SetInt("StartCount", 3);
        store.SetString("M_CURR_MISSION", MissionRecord);
        var game = new TallowinGame(new GameOptions
        {
            Settings = store,
            Encrypted = new EncryptedSettingsStore(store, new byte[EncryptedSettingsStore.KeySize]),
            Random = new RandomSource(31),
            StartMode = GameMode.m5x5,
            SkipIntro = true,
        });
        var grid = game.Grid;
        grid.Input.BlockWhenConvert = false;
        game.Session.Events.MoveCompleted += _ => completed++;
        game.Engine.Advance(1f);

        // Warm the code paths, then measure.
        Play(game, store, TimeSpan.FromSeconds(1), out _, out _, out _, out _, out _);
        int writes0 = store.SaveCount;
        var moveMs = Play(game, store, TimeSpan.FromSeconds(seconds), out int moves, out int newRuns, out double wallSeconds, out var moveBytes, out var gameThreadBytes);
        int saves = store.SaveCount - writes0;
        long fileBytes = new FileInfo(store.FilePath).Length;
        game.Dispose();
        store.Dispose();

        double perSecond = moves / wallSeconds;
        double medianBytes = Figures.Median(moveBytes);
        var table = Figures.Table(
            ["moves", "wall s", "moves per second", "ms per move (its frames) p50 / p99 / max", "bytes per move (all threads) p50 / p99 / max", "of them on the game's thread p50", "new runs after a jam", "saves", "settings file KiB"],
            [[moves.ToString(Figures.Inv), Figures.N(wallSeconds, 2), Figures.N(perSecond, 0), Figures.Spread(moveMs), Figures.Spread(moveBytes, 0), Figures.N(Figures.Median(gameThreadBytes), 0), newRuns.ToString(Figures.Inv), saves.ToString(Figures.Inv), Figures.N(fileBytes / 1024.0, 1)]]);
        var targets = Figures.Table(["target", "measured", "bare window", ""],
        [
            ["≤ 16 KB allocated per 5x5 move (median, headless)", Figures.N(medianBytes / 1024, 1) + " KB", "—", Figures.Verdict(medianBytes <= MoveBytesTarget)],
        ]);
        return "### 4. Headless throughput with the real snapshot and save\n\n" + table + "\n" + targets
            + "\nEach move ends with the game's own save: the snapshot encoded, the file handed to the writer thread and written. The rest of a move's bytes are the writer thread's (taking the change in, escaping the changed texts, the file calls). Part 1 gives the same figure from the running game.\n";
    }

    private static int completed;

    private static bool Landed(Grid grid)
    {
        if (grid.GridItems is not { } items) return true;
        foreach (var d in items)
            if (d is { IsAvailableToMatch: false }) return false;
        return true;
    }

    private static List<double> Play(TallowinGame game, FileSettingsStore store, TimeSpan span, out int moves, out int newRuns, out double wallSeconds, out List<double> bytes, out List<double> gameThread)
    {
        bytes = new List<double>();
        gameThread = new List<double>();
        var grid = game.Grid;
        var session = game.Session;
        var samples = new List<double>();
        moves = 0;
        newRuns = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < span)
        {
            // A popup over the board (a record, a jam) ends the run here: a new one starts.
            if (session.IsGameOver || grid.GridItems == null || session.GetGameState().state != State.Play)
            {
                session.Restart();
                game.Engine.Advance(0.5f);
                newRuns++;
                continue;
            }
            var chain = BoardChains.Longest(grid.GridItems);
            if (chain == null)
            {
                game.Engine.Advance(0.1f);
                continue;
            }
            // The writer is idle before a move, so what it allocates for this move is counted with it.
            store.Flush();
            long a0 = GC.GetTotalAllocatedBytes(precise: true);
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            completed = 0;
            foreach (var d in chain) grid.Input.TakeItem(d);
            grid.Input.PlaceAllItems(true);
            // Frames until the move is complete (merge, fall, refill, save) and its dots have landed: a chain
            // taken while they still move can leave a dot that never joins a chain again.
            for (int f = 0; f < 240 && (completed == 0 || !Landed(grid)); f++) game.Step(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long onGameThread = GC.GetAllocatedBytesForCurrentThread() - g0;
            store.Flush();
            long used = GC.GetTotalAllocatedBytes(precise: true) - a0;
            if (completed == 0) continue;
            samples.Add(ms);
            bytes.Add(used);
            gameThread.Add(onGameThread);
            moves++;
        }
        wallSeconds = wall.Elapsed.TotalSeconds;
        return samples;
    }
}

/// <summary>Chains of equal neighbours picked straight from a board, for the headless parts.</summary>
public static class BoardChains
{
    private static readonly (int dx, int dy)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>A chain of equal neighbours that can be taken, from the first cell that has one, grown greedily.</summary>
    public static List<GridItem>? Longest(GridItem?[,] items)
    {
        int w = items.GetLength(0), h = items.GetLength(1);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                // Dots still landing cannot join a chain yet, and a chain started on one would be tried again every turn.
                if (items[x, y] is not { IsAvailableToMatch: true } start) continue;
                var chain = new List<GridItem> { start };
                var used = new HashSet<GridItem> { start };
                while (chain.Count < 8)
                {
                    var last = chain[^1].GridPositionIntVector2;
                    GridItem? next = null;
                    foreach (var (dx, dy) in steps)
                    {
                        int nx = last.x + dx, ny = last.y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        var n = items[nx, ny];
                        if (n is { IsAvailableToMatch: true } && n.Number == start.Number && !used.Contains(n)) { next = n; break; }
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
