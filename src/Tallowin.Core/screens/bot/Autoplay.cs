using System.Collections;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Screens.Bot;

/// <summary>
/// A bot that plays like a person through the same pointer path: it presses on a dot, moves through
/// the chain cell by cell and lets go. Mostly it picks a good chain, sometimes just any valid one.
/// </summary>
public sealed class Autoplay
{
    private const int MaxChain = 12;
    private readonly Engine engine;
    private readonly RunSession session;
    private readonly IRandomSource random;
    private Handle? routine;

    public Autoplay(Engine engine, RunSession session, IRandomSource random, float pace = 1.5f)
    {
        this.engine = engine;
        this.session = session;
        this.random = random;
        Pace = pace;
    }

    /// <summary>Real seconds between the ends of two chains.</summary>
    public float Pace { get; }
    public int ChainsPlayed { get; private set; }

    /// <summary>Called when no chain is possible in play (the run is ending) or on other screens; may press buttons.</summary>
    public Func<bool>? OtherwiseAct { get; set; }

    /// <summary>The chain the lesson on screen wants, as points on the canvas; null while it wants none.</summary>
    public Func<Vec2[]?>? GuidedChain { get; set; }

    /// <summary>
    /// Managed bytes the bot allocated itself (choosing chains, its routines), apart from what the
    /// game allocated answering its presses; benchmarks take it off the game's figure.
    /// </summary>
    public long OwnAllocatedBytes => metered - inGame;

    private long metered, inGame, gameMark;

    public void Start() => routine ??= engine.Scheduler.Start(new Metered(Run(), this), this);

    public void Stop()
    {
        routine?.Stop();
        routine = null;
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return Wait.RealSeconds(Pace * 0.6f);
            // The lesson asks for one chain; the bot draws it as the hand shows it.
            if (session.GetGameState().state == State.Tutorial)
            {
                if (GuidedChain?.Invoke() is { Length: > 1 } points) yield return new Metered(Draw(points), this);
                else Otherwise();
                continue;
            }
            if (session.GetGameState().state != State.Play || session.IsGameOver)
            {
                Otherwise();
                continue;
            }
            var chain = ChooseChain();
            if (chain == null)
            {
                // No pair left: a player would still tap a dot, and that tap is what finds the jam.
                var any = AnyDot();
                if (any != null)
                {
                    Down(any.WorldPosition);
                    Up(any.WorldPosition);
                }
                continue;
            }
            yield return new Metered(Draw(chain), this);
        }
    }

    private IEnumerator Draw(List<GridItem> chain)
    {
        var input = engine.Input;
        Down(chain[0].WorldPosition);
        yield return Wait.RealSeconds(0.08f);
        for (int i = 1; i < chain.Count; i++)
        {
            var from = chain[i - 1];
            var to = chain[i];
            for (int s = 1; s <= 4; s++)
            {
                if (!to.ActiveInHierarchy || !from.ActiveInHierarchy) break;
                Move(Vec2.Lerp(from.WorldPosition, to.WorldPosition, s / 4f));
                yield return Wait.RealSeconds(0.025f);
            }
        }
        yield return Wait.RealSeconds(0.06f);
        Up(input.Position);
        ChainsPlayed++;
        yield return Wait.RealSeconds(Pace * 0.4f);
    }

    private IEnumerator Draw(Vec2[] points)
    {
        var input = engine.Input;
        Down(points[0]);
        yield return Wait.RealSeconds(0.08f);
        for (int i = 1; i < points.Length; i++)
            for (int s = 1; s <= 4; s++)
            {
                Move(Vec2.Lerp(points[i - 1], points[i], s / 4f));
                yield return Wait.RealSeconds(0.025f);
            }
        yield return Wait.RealSeconds(0.06f);
        Up(input.Position);
        ChainsPlayed++;
        yield return Wait.RealSeconds(Pace * 0.4f);
    }

    // The game's answers to the bot's presses are the game's allocation, not the bot's.
    private void Down(Vec2 at) { GameBegins(); engine.Input.PointerDown(at); GameEnds(); }
    private void Move(Vec2 at) { GameBegins(); engine.Input.PointerMove(at); GameEnds(); }
    private void Up(Vec2 at) { GameBegins(); engine.Input.PointerUp(at); GameEnds(); }
    private void Otherwise() { GameBegins(); OtherwiseAct?.Invoke(); GameEnds(); }
    private void GameBegins() => gameMark = GC.GetAllocatedBytesForCurrentThread();
    private void GameEnds() => inGame += GC.GetAllocatedBytesForCurrentThread() - gameMark;

    /// <summary>Counts what a routine of the bot allocates while it runs (the scheduler runs a nested one on its own).</summary>
    private sealed class Metered(IEnumerator inner, Autoplay bot) : IEnumerator
    {
        public object? Current => inner.Current;

        public bool MoveNext()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool more = inner.MoveNext();
            bot.metered += GC.GetAllocatedBytesForCurrentThread() - before;
            return more;
        }

        public void Reset() => inner.Reset();
    }

    /// <summary>All simple chains up to a length, scored; a fair player mostly takes a good one.</summary>
    public List<GridItem>? ChooseChain()
    {
        var items = session.GameGrid.GridItems;
        if (items == null) return null;
        var candidates = new List<(List<GridItem> chain, float score)>();
        int columns = items.GetLength(0), rows = items.GetLength(1);
        var visited = new bool[columns, rows];
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var d = items[x, y];
                if (!Playable(d)) continue;
                var best = new List<GridItem>();
                budget = 2000;
                var path = new List<GridItem> { d! };
                visited[x, y] = true;
                Longest(items, path, visited, best, 0);
                visited[x, y] = false;
                if (best.Count >= 2) candidates.Add((best, Score(best)));
            }
        if (candidates.Count == 0) return null;
        candidates.Sort((a, b) => b.score.CompareTo(a.score));
        int pick = random.Range(0, 100) < 75 ? random.Range(0, Math.Min(3, candidates.Count)) : random.Range(0, candidates.Count);
        var chosen = candidates[pick].chain;
        // Sometimes a person stops early with just a pair.
        if (chosen.Count > 2 && random.Range(0, 100) < 20) chosen = chosen.GetRange(0, 2);
        return chosen;
    }

    private GridItem? AnyDot()
    {
        var items = session.GameGrid.GridItems;
        if (items == null) return null;
        foreach (var d in items) if (Playable(d)) return d;
        return null;
    }

    private static float Score(List<GridItem> chain)
    {
        var n = chain[0].Number;
        var made = GridInput.MergedNumber(n, chain.Count, out _);
        // Prefer bigger results and chains that end low on the board (they keep the top open).
        return MathF.Log2(made) * 2f + chain.Count * 0.5f - chain[^1].GridPositionIntVector2.y * 0.1f;
    }

    private static bool Playable(GridItem? d) => d != null && d.Number != 0 && d.IsAvailableToMatch && !d.IsShuffle && d.ActiveInHierarchy;

    private int budget;

    private void Longest(GridItem?[,] items, List<GridItem> path, bool[,] visited, List<GridItem> best, int depth)
    {
        if (path.Count > best.Count) { best.Clear(); best.AddRange(path); }
        // A board full of one number has too many paths to try them all.
        if (path.Count >= MaxChain || --budget <= 0) return;
        var last = path[^1];
        var c = last.GridPositionIntVector2;
        for (int k = 0; k < 4; k++)
        {
            int nx = c.x + (k == 0 ? 1 : k == 1 ? -1 : 0);
            int ny = c.y + (k == 2 ? 1 : k == 3 ? -1 : 0);
            if (nx < 0 || ny < 0 || nx >= items.GetLength(0) || ny >= items.GetLength(1) || visited[nx, ny]) continue;
            var n = items[nx, ny];
            if (!Playable(n) || n!.Number != last.Number) continue;
            visited[nx, ny] = true;
            path.Add(n);
            Longest(items, path, visited, best, depth + 1);
            path.RemoveAt(path.Count - 1);
            visited[nx, ny] = false;
        }
    }
}
