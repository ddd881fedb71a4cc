using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tallowin.Features.Challenges;
using Tallowin.Platform;

namespace Tallowin.Tests.Challenges;

/// <summary>The results of one level over the checked seeds.</summary>
internal sealed record LevelReport(CheckedLevel Level, int Seeds, int SolverWins, int BotWins, double SolverMovesAverage, TimeSpan Time)
{
    public bool Winnable => SolverWins * 4 >= Seeds * 3;
    public double BotRate => (double)BotWins / Seeds;
}

/// <summary>
/// Plays every challenge level with the solver and the greedy bot over many seeds. The levels are the
/// game's content: one that can no longer be won, whatever changed, fails here.
/// TALLOWIN_LEVEL_SEEDS sets the seeds per level (8 by default); TALLOWIN_LEVEL_TABLE names a file
/// to write the Markdown table to (scripts/check-levels.sh does both); TALLOWIN_LEVEL_ONLY picks levels.
/// </summary>
public class LevelCheckerTests
{
    private static readonly Lazy<IReadOnlyList<LevelReport>> reports = new(CheckAll);

    internal static int SeedCount =>
        int.TryParse(Environment.GetEnvironmentVariable("TALLOWIN_LEVEL_SEEDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 8;

    /// <summary>TALLOWIN_LEVEL_ONLY="3,17": check only these levels (counted from 1), while tuning them.</summary>
    private static HashSet<int>? Only =>
        Environment.GetEnvironmentVariable("TALLOWIN_LEVEL_ONLY") is { Length: > 0 } only
            ? only.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToHashSet()
            : null;

    private static IReadOnlyList<LevelReport> CheckAll()
    {
        var levels = CheckedLevels.Load().Where(l => Only is null || Only.Contains(l.Index + 1)).ToList();
        int seeds = SeedCount;
        // One task per level and seed, so a slow level does not hold the others up.
        var runs = new ConcurrentDictionary<(int level, int seed), (LevelRun solver, LevelRun bot, TimeSpan time)>();
        var work = levels.SelectMany(l => Enumerable.Range(1, seeds).Select(seed => (level: l, seed))).ToList();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, w =>
        {
            var clock = Stopwatch.StartNew();
            var bot = LevelSolvers.Greedy(w.level, w.seed);
            var solver = LevelSolvers.Solve(w.level, w.seed, bot);
            runs[(w.level.Index, w.seed)] = (solver, bot, clock.Elapsed);
        });
        var results = new Dictionary<int, LevelReport>();
        foreach (var level in levels)
        {
            var mine = Enumerable.Range(1, seeds).Select(seed => runs[(level.Index, seed)]).ToList();
            var won = mine.Where(r => r.solver.Won).ToList();
            results[level.Index] = new LevelReport(level, seeds, won.Count, mine.Count(r => r.bot.Won),
                won.Count == 0 ? 0 : won.Average(r => r.solver.Moves), TimeSpan.FromTicks(mine.Sum(r => r.time.Ticks)));
        }
        var list = results.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToList();
        var table = Environment.GetEnvironmentVariable("TALLOWIN_LEVEL_TABLE");
        if (!string.IsNullOrEmpty(table)) File.WriteAllText(table, Markdown(list));
        return list;
    }

    [Fact]
    public void Every_level_is_won_by_the_solver_on_three_seeds_in_four()
    {
        var lost = reports.Value.Where(r => !r.Winnable)
            .Select(r => $"level {r.Level.Index + 1} ({r.Level.Goal}, {r.Level.Limit}): solver won {r.SolverWins} of {r.Seeds} seeds")
            .ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    // Small boards whose answer is known, so a checker that calls everything winnable is caught.
    public static TheoryData<string, bool> KnownLevels => new()
    {
        // Four 2s, four 4s and an 8: two moves make 16 at most, never 64.
        { """{"type":1,"x":64,"y":2,"size":{"x":3,"y":3},"rows":["2 2 4","2 2 4","8 4 4"]}""", false },
        { """{"type":1,"x":16,"y":2,"size":{"x":3,"y":3},"rows":["2 2 4","2 2 4","8 4 4"]}""", true },
        // Two pairs far apart: one move cannot jam the board.
        { """{"type":4,"x":0,"y":1,"size":{"x":4,"y":3},"rows":["2 2 64 128","64 128 32 64","128 64 4 4"]}""", false },
        { """{"type":6,"x":4,"y":8,"size":{"x":3,"y":3},"rows":["8 8 32","8 8 64","32 64 128"]}""", true },
        // Two 2s under the 16 bring it down one row and lock the board; three 2s bring it down two.
        { """{"type":7,"x":16,"y":0,"size":{"x":3,"y":3},"rows":["64 16 32","128 2 64","32 2 128"]}""", false },
        { """{"type":7,"x":16,"y":0,"size":{"x":3,"y":3},"rows":["64 16 32","128 2 64","32 2 2"]}""", true },
    };

    [Theory]
    [MemberData(nameof(KnownLevels))]
    public void The_solver_wins_what_can_be_won_and_nothing_else(string json, bool winnable)
    {
        var c = ChallengeLevels.Parse("[" + json + "]")[0]!;
        var level = new CheckedLevel(0, c, JsonTables.DictStringFromJson(c.grid));
        for (int seed = 1; seed <= 3; seed++)
            Assert.Equal(winnable, LevelSolvers.Solve(level, seed, LevelSolvers.Greedy(level, seed)).Won);
    }

    [Fact]
    public void The_asset_holds_three_sections_of_fifteen_using_every_goal()
    {
        var levels = CheckedLevels.Load();
        Assert.Equal(45, levels.Count);
        Assert.Equal(Enum.GetValues<ChallengeType>().Order(), levels.Select(l => l.Type).Distinct().Order());
        Assert.All(levels, l => Assert.False(string.IsNullOrWhiteSpace(l.Challenge.Note), $"level {l.Index + 1} has no note"));
        Assert.Contains(levels, l => l.Columns != l.Rows);
        Assert.Contains(levels, l => l.Columns >= 6 && l.Rows >= 7);
    }

    [Fact]
    public void No_level_is_decided_before_the_first_move()
    {
        foreach (var level in CheckedLevels.Load())
        {
            var player = new LevelPlayer(level, 1);
            var start = player.Start();
            Assert.True(player.Moves(start.Cells).Count > 0, $"level {level.Index + 1} starts jammed");
            var c = level.Challenge;
            if (c.type is ChallengeType.ReachNumberX or ChallengeType.ReachNumberXInYMoves or ChallengeType.ReachNumberXInLessThanYSeconds)
                Assert.True(start.Cells.Max() < c.x, $"level {level.Index + 1} already holds its target");
            if (c.type == ChallengeType.MoveDownNumberX)
                for (int x = 0; x < level.Columns; x++)
                    Assert.True(start.Cells[x * level.Rows] != c.x, $"level {level.Index + 1} starts with {c.x} in the bottom row");
        }
    }

    [Fact]
    public void Each_section_is_harder_for_the_greedy_bot_than_the_one_before()
    {
        if (Only is not null) return;
        var rates = reports.Value.GroupBy(r => r.Level.Index / 15).OrderBy(g => g.Key).Select(g => g.Average(r => r.BotRate)).ToList();
        Assert.True(rates[0] > rates[1] && rates[1] > rates[2], $"greedy bot win rates by section: {string.Join(", ", rates.Select(r => r.ToString("P0", CultureInfo.InvariantCulture)))}");
    }

    internal static string Markdown(IReadOnlyList<LevelReport> list)
    {
        var b = new StringBuilder();
        b.Append("| Level | Section | Type | Goal | Limit | Size | Solver | Bot win rate | Time | Note |\n");
        b.Append("|---:|---|---|---|---|---|---|---:|---:|---|\n");
        foreach (var r in list)
        {
            var l = r.Level;
            b.Append(CultureInfo.InvariantCulture, $"| {l.Index + 1} | {l.Section} | {(int)l.Type} {l.Type} | {l.Goal} | {l.Limit} | {l.Columns}x{l.Rows} | ");
            b.Append(CultureInfo.InvariantCulture, $"{r.SolverWins}/{r.Seeds} (avg {r.SolverMovesAverage:0.#} moves) | {r.BotRate:P0} | {r.Time.TotalSeconds:0.0} s | {l.Challenge.Note} |\n");
        }
        foreach (var section in list.GroupBy(r => r.Level.Section))
            b.Append(CultureInfo.InvariantCulture, $"\n{section.Key}: solver {section.Sum(r => r.SolverWins)}/{section.Sum(r => r.Seeds)}, greedy bot {section.Average(r => r.BotRate):P0}");
        b.Append('\n');
        return b.ToString();
    }
}
