using Tallowin.Board;
using Tallowin.Features.Challenges;
using Tallowin.Platform;

namespace Tallowin.Tests.Challenges;

/// <summary>A chain the player could draw: its cells in order, released on the last one.</summary>
internal sealed record LevelMove(ulong Mask, IntVector2[] Path, long Number)
{
    public int Length => Path.Length;
}

/// <summary>Where a line of play stands: the numbers on the board, how far into the seed's draws, moves made.</summary>
internal sealed record LevelState(long[] Cells, int DrawPosition, int Moves);

internal enum MoveOutcome { Going, Won, Lost }

/// <summary>
/// Plays a level through the board model itself: the same merge, gravity, refill and jam test as the
/// game, with the refills of one seed. One instance per thread; it reuses two scratch boards.
/// </summary>
internal sealed class LevelPlayer
{
    private const int MaxChainsPerBoard = 300;
    private const int PathStepBudget = 12000;

    private readonly DrawCursor cursor;
    private readonly BoardModel board;
    private readonly BoardModel settled;
    private readonly List<IntVector2> chain = new();

    public LevelPlayer(CheckedLevel level, int seed)
    {
        Level = level;
        cursor = new DrawCursor(new SeededDraws(seed));
        // The rules a challenge run uses: no stars, no letters on refilled dots.
        var config = new BoardConfig(level.Columns, level.Rows) { StarsAllowed = false, LettersAllowed = false, SaveSnapshots = false };
        board = new BoardModel(config, cursor);
        settled = new BoardModel(config with { Refill = false }, cursor);
        MaxChain = Math.Max(16, level.Type == ChallengeType.ConnectXAmountOfYNumberInOneMove ? level.Challenge.x + 2 : 0);
    }

    public CheckedLevel Level { get; }
    public int MaxChain { get; }
    private int Columns => Level.Columns;
    private int Rows => Level.Rows;

    /// <summary>The level's board as the game lays it: from its snapshot, empty cells by the seed's first draws.</summary>
    public LevelState Start()
    {
        cursor.Position = 0;
        board.Clear();
        board.FillFromSnapshot(Level.Snapshot);
        return new LevelState(Read(board), cursor.Position, 0);
    }

    private long[] Read(BoardModel b)
    {
        var cells = new long[Columns * Rows];
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++) cells[x * Rows + y] = b[x, y].Number;
        return cells;
    }

    private void Write(BoardModel b, long[] cells)
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++) b.Set(x, y, new BoardCell(cells[x * Rows + y], false, '-'));
    }

    /// <summary>
    /// Every chain worth telling apart: simple paths of equal neighbours, one per set of cells and
    /// receiving dot. A loop merges its dots onto its first one, which is the same as the path walked
    /// backwards, so loops need no moves of their own.
    /// </summary>
    public List<LevelMove> Moves(long[] cells)
    {
        var moves = new List<LevelMove>();
        var seen = new HashSet<(ulong, int)>();
        var path = new List<int>(MaxChain);
        int starts = 0;
        for (int i = 0; i < cells.Length; i++) if (cells[i] != 0 && HasEqualNeighbour(cells, i)) starts++;
        if (starts == 0) return moves;
        int budgetPerStart = Math.Max(200, PathStepBudget / starts);
        for (int s = 0; s < cells.Length && moves.Count < MaxChainsPerBoard; s++)
        {
            if (cells[s] == 0 || !HasEqualNeighbour(cells, s)) continue;
            int budget = budgetPerStart;
            path.Clear();
            path.Add(s);
            Walk(cells, path, 1UL << s, moves, seen, ref budget);
        }
        return moves;
    }

    private bool HasEqualNeighbour(long[] cells, int i)
    {
        int x = i / Rows, y = i % Rows;
        long n = cells[i];
        return (x > 0 && cells[i - Rows] == n) || (x < Columns - 1 && cells[i + Rows] == n)
            || (y > 0 && cells[i - 1] == n) || (y < Rows - 1 && cells[i + 1] == n);
    }

    private void Walk(long[] cells, List<int> path, ulong mask, List<LevelMove> moves, HashSet<(ulong, int)> seen, ref int budget)
    {
        int cur = path[^1];
        if (path.Count >= 2 && seen.Add((mask, cur)))
        {
            var p = new IntVector2[path.Count];
            for (int k = 0; k < path.Count; k++) p[k] = new IntVector2(path[k] / Rows, path[k] % Rows);
            moves.Add(new LevelMove(mask, p, cells[cur]));
            if (moves.Count >= MaxChainsPerBoard) return;
        }
        if (path.Count >= MaxChain || --budget <= 0) return;
        int x = cur / Rows, y = cur % Rows;
        long n = cells[cur];
        for (int k = 0; k < 4; k++)
        {
            int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
            if (nx < 0 || ny < 0 || nx >= Columns || ny >= Rows) continue;
            int j = nx * Rows + ny;
            if (cells[j] != n || (mask & (1UL << j)) != 0) continue;
            path.Add(j);
            Walk(cells, path, mask | (1UL << j), moves, seen, ref budget);
            path.RemoveAt(path.Count - 1);
            if (budget <= 0 || moves.Count >= MaxChainsPerBoard) return;
        }
    }

    /// <summary>Releases the chain on the real board model with the seed's refills and judges the result.</summary>
    public LevelState Play(LevelState state, LevelMove move, out MoveOutcome outcome)
    {
        Write(board, state.Cells);
        cursor.Position = state.DrawPosition;
        chain.Clear();
        chain.AddRange(move.Path);
        long made = BoardModel.MergedNumber(move.Number, move.Length, out _);
        board.Merge(chain, true);
        var next = new LevelState(Read(board), cursor.Position, state.Moves + 1);
        outcome = Judge(board, move, made);
        return next;
    }

    /// <summary>The board after the chain falls, with the emptied top cells left empty: what a player sees before the new dots land.</summary>
    public long[] Preview(LevelState state, LevelMove move)
    {
        Write(settled, state.Cells);
        chain.Clear();
        chain.AddRange(move.Path);
        settled.Merge(chain, true);
        return Read(settled);
    }

    // The game's own goal test decides; only the jam report is the board's.
    private MoveOutcome Judge(BoardModel b, LevelMove move, long made)
    {
        var c = Level.Challenge;
        bool jammed = b.IsJammed();
        if (ChallengeGoal.IsJamGoal(c.type)) return jammed ? MoveOutcome.Won : MoveOutcome.Going;
        if (ChallengeGoal.IsReachedByMerge(c, made, ChainNumbers(move))) return MoveOutcome.Won;
        if (ChallengeGoal.BottomRowHas(c, BottomRow(b))) return MoveOutcome.Won;
        return jammed ? MoveOutcome.Lost : MoveOutcome.Going;
    }

    private static long[] ChainNumbers(LevelMove move)
    {
        var numbers = new long[move.Length];
        Array.Fill(numbers, move.Number);
        return numbers;
    }

    private long[] BottomRow(BoardModel b)
    {
        var row = new long[Columns];
        for (int x = 0; x < Columns; x++) row[x] = b[x, 0].Number;
        return row;
    }

    /// <summary>Whether releasing this chain wins at once, judged from what the player can see before the refill.</summary>
    public bool WinsVisibly(LevelMove move, long[] preview)
    {
        var c = Level.Challenge;
        if (ChallengeGoal.IsReachedByMerge(c, BoardModel.MergedNumber(move.Number, move.Length, out _), ChainNumbers(move))) return true;
        var row = new long[Columns];
        for (int x = 0; x < Columns; x++) row[x] = preview[x * Rows];
        return ChallengeGoal.BottomRowHas(c, row);
    }

    /// <summary>
    /// How promising a board is for the level's goal; higher is better. Empty cells are unknown and
    /// count for nothing, so the same measure judges a settled preview.
    /// </summary>
    public double Value(long[] cells)
    {
        var c = Level.Challenge;
        switch (c.type)
        {
            case ChallengeType.JamBoard:
            case ChallengeType.JamBoardOnXMoves:
            case ChallengeType.JamBoardInLessThanXSeconds:
                return -EqualPairs(cells, 0) * 10.0 - SmallDots(cells);
            case ChallengeType.ConnectXAmountOfYNumberInOneMove:
            {
                int biggest = LargestGroup(cells, c.y);
                int count = 0, halves = 0;
                foreach (var n in cells) { if (n == c.y) count++; else if (n * 2 == c.y) halves++; }
                return 100.0 * Math.Min(biggest, c.x) + 10.0 * count + 3.0 * halves + EqualPairs(cells, c.y / 2);
            }
            case ChallengeType.MoveDownNumberX:
            {
                double best = 0;
                for (int i = 0; i < cells.Length; i++)
                    if (cells[i] == c.x) best = Math.Max(best, 1000.0 * (Rows - i % Rows));
                return best + Mass(cells, c.x);
            }
            default:
                return Mass(cells, c.x);
        }
    }

    // Merging equal dots always grows the sum of squares; adjacent equal pairs are merges in waiting.
    private double Mass(long[] cells, long target)
    {
        double t = (double)target * target, sum = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            long n = cells[i];
            if (n == 0) continue;
            sum += (double)n * n;
            if (i % Rows < Rows - 1 && cells[i + 1] == n) sum += 0.5 * n * n;
            if (i + Rows < cells.Length && cells[i + Rows] == n) sum += 0.5 * n * n;
        }
        return 1000.0 * sum / t;
    }

    private int EqualPairs(long[] cells, long only)
    {
        int pairs = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            long n = cells[i];
            if (n == 0 || (only != 0 && n != only)) continue;
            if (i % Rows < Rows - 1 && cells[i + 1] == n) pairs++;
            if (i + Rows < cells.Length && cells[i + Rows] == n) pairs++;
        }
        return pairs;
    }

    private static int SmallDots(long[] cells)
    {
        int small = 0;
        foreach (var n in cells) if (n is > 0 and <= 8) small++;
        return small;
    }

    private int LargestGroup(long[] cells, long number)
    {
        ulong visited = 0;
        int best = 0;
        var stack = new Stack<int>();
        Span<int> next = stackalloc int[4];
        for (int s = 0; s < cells.Length; s++)
        {
            if (cells[s] != number || (visited & (1UL << s)) != 0) continue;
            int size = 0;
            stack.Push(s);
            visited |= 1UL << s;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                size++;
                int x = i / Rows, y = i % Rows;
                int m = 0;
                if (x > 0) next[m++] = i - Rows;
                if (x < Columns - 1) next[m++] = i + Rows;
                if (y > 0) next[m++] = i - 1;
                if (y < Rows - 1) next[m++] = i + 1;
                for (int k = 0; k < m; k++)
                {
                    int j = next[k];
                    if (cells[j] == number && (visited & (1UL << j)) == 0) { visited |= 1UL << j; stack.Push(j); }
                }
            }
            best = Math.Max(best, size);
        }
        return best;
    }
}

/// <summary>What one attempt at a level came to.</summary>
internal readonly record struct LevelRun(bool Won, int Moves);

/// <summary>The two players of the checker: a beam search that proves a level can be won, and a greedy bot that measures how hard it is.</summary>
internal static class LevelSolvers
{
    /// <summary>Beams tried in turn; a level is won by the first that finds a line.</summary>
    private static readonly int[] BeamWidths = [8, 40, 160];
    /// <summary>Moves tried on a level without a limit before the search gives up.</summary>
    public const int UncappedMoves = 30;
    /// <summary>Moves the greedy bot plays on a level without a limit: a long sitting, not forever.</summary>
    public const int GreedyUncappedMoves = 60;

    /// <summary>
    /// Beam search over the legal chains, after the greedy bot's run on the same seed. It sees the seed's refills as it plays them (it plays the real
    /// board with the real draws), so a won line is one a player could have drawn on that seed.
    /// </summary>
    public static LevelRun Solve(CheckedLevel level, int seed, LevelRun greedy)
    {
        // The greedy line is a line too: where it won, the search has nothing to prove.
        if (greedy.Won) return greedy;
        var player = new LevelPlayer(level, seed);
        foreach (var width in BeamWidths)
        {
            var run = Beam(player, width, seed);
            if (run.Won) return run;
        }
        return new LevelRun(false, 0);
    }

    private static LevelRun Beam(LevelPlayer player, int width, int seed)
    {
        int budget = player.Level.MoveBudget(UncappedMoves);
        var noise = new Random(seed * 7919 + width);
        var beam = new List<LevelState> { player.Start() };
        for (int depth = 1; depth <= budget && beam.Count > 0; depth++)
        {
            var next = new List<(double value, LevelState state)>();
            var seen = new HashSet<ulong>();
            foreach (var state in beam)
            {
                foreach (var move in player.Moves(state.Cells))
                {
                    var child = player.Play(state, move, out var outcome);
                    if (outcome == MoveOutcome.Won) return new LevelRun(true, child.Moves);
                    if (outcome == MoveOutcome.Lost) continue;
                    if (!seen.Add(Key(child))) continue;
                    next.Add((player.Value(child.Cells) + noise.NextDouble() * 1e-3, child));
                }
            }
            next.Sort((a, b) => b.value.CompareTo(a.value));
            beam = next.Take(width).Select(e => e.state).ToList();
        }
        return new LevelRun(false, 0);
    }

    private static ulong Key(LevelState s)
    {
        ulong h = 14695981039346656037UL ^ (ulong)s.DrawPosition;
        foreach (var n in s.Cells) h = (h ^ (ulong)n) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// A fair greedy player: no lookahead and no knowledge of the refills. It takes a chain that wins
    /// at once when it sees one; otherwise the chain whose settled board (before the new dots) the goal
    /// likes best, longer chains of bigger numbers first among equals.
    /// </summary>
    public static LevelRun Greedy(CheckedLevel level, int seed)
    {
        var player = new LevelPlayer(level, seed);
        int budget = level.MoveBudget(GreedyUncappedMoves);
        var state = player.Start();
        while (state.Moves < budget)
        {
            var moves = player.Moves(state.Cells);
            if (moves.Count == 0) return new LevelRun(false, state.Moves);
            LevelMove? best = null;
            double bestValue = double.NegativeInfinity;
            foreach (var move in moves)
            {
                var preview = player.Preview(state, move);
                double value = player.WinsVisibly(move, preview) ? double.PositiveInfinity : player.Value(preview);
                if (best is null || value > bestValue
                    || (value == bestValue && (move.Length > best.Length || (move.Length == best.Length && move.Number > best.Number))))
                {
                    best = move;
                    bestValue = value;
                }
            }
            state = player.Play(state, best!, out var outcome);
            if (outcome == MoveOutcome.Won) return new LevelRun(true, state.Moves);
            if (outcome == MoveOutcome.Lost) return new LevelRun(false, state.Moves);
        }
        return new LevelRun(false, state.Moves);
    }
}
