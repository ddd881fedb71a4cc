using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>What a step of the finger did to the chain.</summary>
public enum ChainStep
{
    Refused,
    /// <summary>The first dot was taken.</summary>
    Started,
    /// <summary>One dot or more were taken (<see cref="ChainBuilder.Added"/>).</summary>
    Extended,
    /// <summary>The finger went back to a dot of the chain: the dots after it were given back.</summary>
    Backtracked,
    /// <summary>The finger came back to the first dot of a chain of four or more beside it: it merges at once, onto the first dot.</summary>
    LoopClosed,
}

/// <summary>
/// The chain the finger draws on a board, by the board's rules: it starts on a dot, takes an equal
/// orthogonal neighbour, takes a straight run of equal dots the finger skipped over, gives back the
/// dots after one it returns to, and closes a loop. It answers what the chain is and what it makes.
/// </summary>
public sealed class ChainBuilder
{
    private readonly List<IntVector2> cells = new();
    private readonly Func<IntVector2, bool>? playable;
    private BoardModel? board;

    /// <param name="playable">Whether the dot in a cell may join now (a dot still flying or landing may not); all may when not given.</param>
    public ChainBuilder(Func<IntVector2, bool>? playable = null) => this.playable = playable;

    public IReadOnlyList<IntVector2> Cells => cells;
    public int Count => cells.Count;
    /// <summary>How many dots the last step that took any took.</summary>
    public int Added { get; private set; }


    public bool Contains(IntVector2 cell) => cells.IndexOf(cell) >= 0;

    /// <summary>The chain's dot number; 0 without a chain.</summary>
    public long Number => board != null && cells.Count > 0 ? board[cells[0].x, cells[0].y].Number : 0;

    /// <summary>What the chain would make if released now, and the number after that.</summary>
    public long Preview(out long next)
    {
        next = 0;
        return cells.Count == 0 ? 0 : BoardModel.MergedNumber(Number, cells.Count, out next);
    }

    public void Clear()
    {
        cells.Clear();
        board = null;
    }

    /// <summary>A dot is taken by a press or by the caller: it starts the chain, or extends it when it is an equal neighbour of the last dot.</summary>
    public ChainStep Take(BoardModel on, IntVector2 cell)
    {
        if (cells.Count == 0)
        {
            if (!HasDot(on, cell) || !Playable(cell)) return ChainStep.Refused;
            board = on;
            cells.Add(cell);
            Added = 1;
            return ChainStep.Started;
        }
        if (on != board || !HasDot(on, cell) || Contains(cell)) return ChainStep.Refused;
        var last = cells[^1];
        if (!BoardModel.Adjacent(last, cell) || !Similar(cell, last)) return ChainStep.Refused;
        cells.Add(cell);
        Added = 1;
        return ChainStep.Extended;
    }

    /// <summary>The finger slid onto a dot while the chain is drawn.</summary>
    public ChainStep Enter(IntVector2 cell)
    {
        if (board == null || cells.Count == 0 || !HasDot(board, cell)) return ChainStep.Refused;
        var first = cells[0];
        var last = cells[^1];
        int at = cells.IndexOf(cell);
        if (at >= 0)
        {
            if (at == 0 && cells.Count > 3 && BoardModel.Adjacent(last, first)) return ChainStep.LoopClosed;
            cells.RemoveRange(at + 1, cells.Count - at - 1);
            return ChainStep.Backtracked;
        }
        if (BoardModel.Adjacent(last, cell))
        {
            if (!Similar(cell, first)) return ChainStep.Refused;
            cells.Add(cell);
            Added = 1;
            return ChainStep.Extended;
        }
        if (Similar(cell, last)) return TakeLine(last, cell, first);
        return ChainStep.Refused;
    }

    // The finger skipped over dots in a row or column: all of them, from the last dot on, must be
    // equal, free to join and not in the chain yet.
    private ChainStep TakeLine(IntVector2 from, IntVector2 to, IntVector2 first)
    {
        int dx = 0, dy = 0;
        if (from.x == to.x) dy = to.y > from.y ? 1 : -1;
        else if (from.y == to.y) dx = to.x > from.x ? 1 : -1;
        else return ChainStep.Refused;

        for (var c = from; ; c = new IntVector2(c.x + dx, c.y + dy))
        {
            if (!HasDot(board!, c) || !Similar(c, first)) return ChainStep.Refused;
            if (c != from && Contains(c)) return ChainStep.Refused;
            if (c == to) break;
        }
        int before = cells.Count;
        for (var c = new IntVector2(from.x + dx, from.y + dy); ; c = new IntVector2(c.x + dx, c.y + dy))
        {
            cells.Add(c);
            if (c == to) break;
        }
        Added = cells.Count - before;
        return ChainStep.Extended;
    }

    private static bool HasDot(BoardModel on, IntVector2 c) => on.InBounds(c) && !on[c.x, c.y].IsEmpty;

    private bool Playable(IntVector2 c) => playable?.Invoke(c) ?? true;

    private bool Similar(IntVector2 a, IntVector2 b) =>
        board![a.x, a.y].Number == board[b.x, b.y].Number && Playable(a) && Playable(b);
}
