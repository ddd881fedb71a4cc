using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Board;

/// <summary>What one cell holds: a dot number (0 = no dot), a star, a letter ('-' = none).</summary>
public readonly record struct BoardCell(long Number, bool Star, char Letter)
{
    public static readonly BoardCell Empty = new(0, false, '-');
    public bool IsEmpty => Number == 0;
}

/// <summary>
/// The rules a board is built with. A run's rules fill one in; a guided board switches refill and
/// saving off.
/// </summary>
public sealed record BoardConfig(int Columns, int Rows)
{
    public bool StarsAllowed { get; init; } = true;
    public bool LettersAllowed { get; init; } = true;
    /// <summary>Emptied cells get new dots from the top.</summary>
    public bool Refill { get; init; } = true;
    /// <summary>Every settled move is stored in the run's history.</summary>
    public bool SaveSnapshots { get; init; } = true;
    /// <summary>Chance in 100 that a refilled dot carries a star.</summary>
    public int StarChance { get; init; } = 6;
    /// <summary>One refilled dot in this many carries the word's letter, while none is on the board.</summary>
    public int LetterOdds { get; init; } = 80;
}

public enum BoardFactKind
{
    /// <summary>A dot left its cell (into <see cref="BoardFact.To"/> for a merge; To is (-1, -1) for a smash).</summary>
    Removed,
    /// <summary>The receiving dot took its new number; <see cref="BoardFact.Value"/> holds the star it had.</summary>
    Converted,
    /// <summary>A dot fell from Cell to To.</summary>
    Fallen,
    /// <summary>A new dot was laid; it drops DeltaY cells after waiting Before steps.</summary>
    Spawned,
    /// <summary>The letter on a chained dot was collected.</summary>
    LetterOpened,
}

/// <summary>One thing that happened on the board, in the order it happened.</summary>
public readonly record struct BoardFact(BoardFactKind Kind, IntVector2 Cell, IntVector2 To, BoardCell Value, int DeltaY, int Before);

/// <summary>Why a chain cannot merge.</summary>
public enum ChainFault
{
    None,
    /// <summary>Fewer than two dots.</summary>
    TooShort,
    OutOfBounds,
    EmptyCell,
    /// <summary>Not the first dot's number.</summary>
    NotEqual,
    /// <summary>Not an orthogonal neighbour of the dot before.</summary>
    NotAdjacent,
    /// <summary>A dot taken twice, other than the first one closing a loop.</summary>
    Repeated,
}

/// <summary>
/// What a move did: refused (and then nothing changed), the number it reports (made by a merge,
/// doubled, or smashed), the stars it paid, whether it left the board jammed, and its facts.
/// </summary>
public readonly record struct BoardMove(ChainFault Fault, long Number, int Stars, bool Jammed, IReadOnlyList<BoardFact> Facts)
{
    public bool Accepted => Fault == ChainFault.None;

    internal static BoardMove Refused(ChainFault fault, IReadOnlyList<BoardFact> none) => new(fault, 0, 0, false, none);
}

/// <summary>
/// The board's rules without anything drawn: cells of any columns × rows, merge, gravity and refill,
/// the chain check, the jam test and pair count, the shuffle, and the stored form. Every change is recorded as a fact
/// the view replays; the list is reused, so read it before the next change.
/// </summary>
public sealed class BoardModel
{
    public static readonly IntVector2 NoCell = new(-1, -1);
    /// <summary>Dots below this number take part in a shuffle.</summary>
    public const long ShuffleLimit = 32;
    /// <summary>The largest dot number: doubling stops here instead of overflowing.</summary>
    public const long MaxNumber = 1L << 62;

    private readonly IRandomSource random;
    private readonly BoardCell[,] cells;
    private readonly List<BoardFact> facts = new();
    private readonly List<int> columns = new();
    // The jam test's answer until the board changes: -1 unknown, 0 no, 1 jammed.
    private int jammed = -1;

    public BoardModel(BoardConfig config, IRandomSource random)
    {
        if (config.Columns < 1 || config.Rows < 1) throw new ArgumentOutOfRangeException(nameof(config), "a board needs at least one cell");
        Config = config;
        this.random = random;
        Spawner = new GridSpawner(random);
        cells = new BoardCell[config.Columns, config.Rows];
        for (int x = 0; x < config.Columns; x++)
            for (int y = 0; y < config.Rows; y++) cells[x, y] = BoardCell.Empty;
    }

    // Letters taken by the merge being laid, until its refill is done.
    private int lettersCollected;

    public BoardConfig Config { get; }
    public GridSpawner Spawner { get; }
    public int Columns => Config.Columns;
    public int Rows => Config.Rows;

    /// <summary>
    /// The word's letter to put on new dots, when the word quest is running, given how many letters
    /// the move being laid has collected: the quest hears of them only once the move is replayed.
    /// </summary>
    public Func<int, char?>? QuestLetter { get; set; }

    /// <summary>Where the letter's draw comes from; the board's own source when none is given.</summary>
    public IRandomSource? LetterRandom { get; set; }

    /// <summary>Developer switch: one refilled dot in this many carries the letter, instead of the rules' odds; 0 keeps the rules'.</summary>
    public int LetterOddsOverride { get; set; }

    /// <summary>Developer switch: every laid dot carries a star.</summary>
    public bool StarOnEveryDot { get; set; }

    /// <summary>The facts of the last change, oldest first.</summary>
    public IReadOnlyList<BoardFact> Facts => facts;

    public BoardCell this[int x, int y] => cells[x, y];

    public void Set(int x, int y, BoardCell cell)
    {
        cells[x, y] = cell;
        Changed();
    }

    private void Changed() => jammed = -1;


    public void Clear()
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++) cells[x, y] = BoardCell.Empty;
        facts.Clear();
        Changed();
    }

    private void Lay(int x, int y, long number, bool star, char letter, int deltaY, int before)
    {
        var cell = new BoardCell(number, StarOnEveryDot || star, letter);
        cells[x, y] = cell;
        Changed();
        facts.Add(new BoardFact(BoardFactKind.Spawned, new IntVector2(x, y), NoCell, cell, deltaY, before));
    }

    /// <summary>A fresh board: every empty cell gets a random dot without star or letter.</summary>
    public IReadOnlyList<BoardFact> FillRandom()
    {
        facts.Clear();
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                if (cells[x, y].IsEmpty) Lay(x, y, Spawner.GenerateNextNumber(), false, '-', Rows - y, y);
        return facts;
    }

    /// <summary>A board of given numbers, column by column from the bottom (the guided game's boards).</summary>
    public IReadOnlyList<BoardFact> FillFrom(IReadOnlyList<long> numbers)
    {
        facts.Clear();
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++) Lay(x, y, numbers[x * Rows + y], false, '-', Rows - y + 2, y);
        return facts;
    }

    /// <summary>
    /// The merge rule: a chain of <paramref name="count"/> dots of <paramref name="n"/> makes n times the
    /// largest power of two not above the count; <paramref name="next"/> is the number after that.
    /// </summary>
    public static long MergedNumber(long n, int count, out long next)
    {
        int k = 0;
        while (k < 62 && (2L << k) <= count) k++;
        long made = n <= 0 ? n : n > (MaxNumber >> k) ? MaxNumber : n << k;
        next = made >= MaxNumber / 2 ? MaxNumber : made * 2;
        return made;
    }

    /// <summary>
    /// What is wrong with a chain, or <see cref="ChainFault.None"/>: at least two dots in the board,
    /// each an orthogonal neighbour of the one before with the first one's number, none twice but
    /// the first one closing a loop of four or more. <paramref name="made"/> is what it would make.
    /// </summary>
    public ChainFault Check(IReadOnlyList<IntVector2> chain, out long made)
    {
        made = 0;
        int count = DotsOf(chain);
        if (count < 2) return ChainFault.TooShort;
        var first = chain[0];
        for (int i = 0; i < chain.Count; i++)
        {
            var c = chain[i];
            if (!InBounds(c)) return ChainFault.OutOfBounds;
            if (cells[c.x, c.y].IsEmpty) return ChainFault.EmptyCell;
            if (cells[c.x, c.y].Number != cells[first.x, first.y].Number) return ChainFault.NotEqual;
            if (i > 0 && !Adjacent(chain[i - 1], c)) return ChainFault.NotAdjacent;
            for (int j = 0; j < i && i < count; j++)
                if (chain[j] == c) return ChainFault.Repeated;
        }
        made = MergedNumber(cells[first.x, first.y].Number, count, out _);
        return ChainFault.None;
    }

    /// <summary>
    /// Lays a chain of equal dots into one, onto its last dot or its first (a closed loop always onto
    /// its first): the letters are collected, every dot but the receiver leaves, the receiver takes the
    /// chain's made number, the columns fall and refill. A chain that <see cref="Check"/> refuses
    /// changes nothing.
    /// </summary>
    public BoardMove Merge(IReadOnlyList<IntVector2> chain, bool ontoLast)
    {
        facts.Clear();
        var fault = Check(chain, out long made);
        if (fault != ChainFault.None) return BoardMove.Refused(fault, facts);
        int count = DotsOf(chain);
        Changed();
        columns.Clear();
        var receiver = chain[ontoLast && count == chain.Count ? count - 1 : 0];
        int stars = 0;
        lettersCollected = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            var c = chain[i];
            var cell = cells[c.x, c.y];
            if (cell.Letter != '-')
            {
                facts.Add(new BoardFact(BoardFactKind.LetterOpened, c, NoCell, cell, 0, 0));
                lettersCollected++;
                cell = cell with { Letter = '-' };
                cells[c.x, c.y] = cell;
            }
            if (c != receiver)
            {
                if (cell.Star) stars++;
                if (!columns.Contains(c.x)) columns.Add(c.x);
                facts.Add(new BoardFact(BoardFactKind.Removed, c, receiver, cell, 0, 0));
                cells[c.x, c.y] = BoardCell.Empty;
            }
        }
        var r = cells[receiver.x, receiver.y];
        if (r.Star) stars++;
        facts.Add(new BoardFact(BoardFactKind.Converted, receiver, receiver, r with { Number = made }, 0, 0));
        cells[receiver.x, receiver.y] = new BoardCell(made, false, r.Letter);
        SettleColumns(columns);
        lettersCollected = 0;
        return new BoardMove(ChainFault.None, made, stars, IsJammed(), facts);
    }

    /// <summary>The smash: one dot goes, its column falls and refills.</summary>
    public BoardMove Smash(IntVector2 c)
    {
        facts.Clear();
        Changed();
        var cell = cells[c.x, c.y];
        facts.Add(new BoardFact(BoardFactKind.Removed, c, NoCell, cell, 0, 0));
        cells[c.x, c.y] = BoardCell.Empty;
        columns.Clear();
        columns.Add(c.x);
        SettleColumns(columns);
        return new BoardMove(ChainFault.None, cell.Number, cell.Star ? 1 : 0, IsJammed(), facts);
    }

    /// <summary>The dot doubles in place and loses its letter and star.</summary>
    public BoardMove Double(IntVector2 c)
    {
        facts.Clear();
        Changed();
        var cell = cells[c.x, c.y];
        facts.Add(new BoardFact(BoardFactKind.Converted, c, c, cell with { Number = cell.Number * 2 }, 0, 0));
        cells[c.x, c.y] = new BoardCell(cell.Number * 2, false, '-');
        return new BoardMove(ChainFault.None, cell.Number * 2, cell.Star ? 1 : 0, IsJammed(), facts);
    }

    public bool InBounds(IntVector2 c) => c.x >= 0 && c.y >= 0 && c.x < Columns && c.y < Rows;

    public static bool Adjacent(IntVector2 a, IntVector2 b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) == 1;

    // A chain ending on its first dot closes a loop of the dots before it; otherwise all of it counts.
    private static int DotsOf(IReadOnlyList<IntVector2> chain) =>
        chain.Count >= 5 && chain[^1] == chain[0] ? chain.Count - 1 : chain.Count;

    private void SettleColumns(List<int> needToCheck)
    {
        foreach (var x in needToCheck)
        {
            Fall(x);
            if (Config.Refill) RefillColumn(x);
        }
    }

    private void Fall(int x)
    {
        for (int y = 0; y < Rows; y++)
        {
            var d = cells[x, y];
            if (d.IsEmpty) continue;
            int gap = 0;
            for (int below = y - 1; below >= 0 && cells[x, below].IsEmpty; below--) gap++;
            if (gap == 0) continue;
            int endY = y - gap;
            facts.Add(new BoardFact(BoardFactKind.Fallen, new IntVector2(x, y), new IntVector2(x, endY), d, gap, 0));
            cells[x, endY] = d;
            cells[x, y] = BoardCell.Empty;
        }
    }

    private void RefillColumn(int x)
    {
        int n = 0;
        for (int y = 0; y < Rows; y++) if (cells[x, y].IsEmpty) n++;
        for (int b = 0; b < n; b++)
        {
            // The order of the draws is fixed: a seeded run replays the same board.
            char onBoard = LetterOnBoard();
            bool star = Config.StarsAllowed && random.Range(0, 100) < Config.StarChance;
            long number = Spawner.GenerateNextNumber();
            char letter = '-';
            if (Config.LettersAllowed && onBoard == '-' && QuestLetter?.Invoke(lettersCollected) is char questLetter
                && (LetterRandom ?? random).Range(0, LetterOddsOverride > 0 ? LetterOddsOverride : Config.LetterOdds) == 0)
                letter = questLetter;
            Lay(x, Rows - n + b, number, star, letter, n + 1 - b, b);
        }
    }

    /// <summary>The first letter met column by column, or '-'.</summary>
    public char LetterOnBoard()
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                if (cells[x, y].Letter != '-') return cells[x, y].Letter;
        return '-';
    }

    /// <summary>Equal neighbours, each pair counted from both sides; the count stops at the first empty cell.</summary>
    public int CountPairs()
    {
        int count = 0;
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
            {
                long n = cells[x, y].Number;
                if (n == 0) return count;
                if (x > 0 && cells[x - 1, y].Number == n) count++;
                if (x < Columns - 1 && cells[x + 1, y].Number == n) count++;
                if (y > 0 && cells[x, y - 1].Number == n) count++;
                if (y < Rows - 1 && cells[x, y + 1].Number == n) count++;
            }
        return count;
    }

    /// <summary>Jammed: a full board where no two neighbours are equal. A board with a gap never is. Asked again, it answers from the last test until the board changes.</summary>
    public bool IsJammed()
    {
        if (jammed < 0) jammed = TestJammed() ? 1 : 0;
        return jammed == 1;
    }

    private bool TestJammed()
    {
        int compared = 0, different = 0;
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
            {
                long n = cells[x, y].Number;
                if (n == 0) return false;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                    int ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                    if (nx < 0 || ny < 0 || nx >= Columns || ny >= Rows) continue;
                    long m = cells[nx, ny].Number;
                    if (m == 0) return false;
                    compared++;
                    if (m != n) different++;
                }
            }
        return compared == different;
    }

    /// <summary>The small dots' numbers and letters, column by column, sorted ascending for the shuffle.</summary>
    public List<(long number, char letter)> GatherForShuffle()
    {
        var pairs = new List<(long number, char letter)>();
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                if (cells[x, y] is { Number: > 0 } d && d.Number < ShuffleLimit) pairs.Add((d.Number, d.Letter));
        pairs.Sort((a, b) => a.number.CompareTo(b.number));
        return pairs;
    }

    /// <summary>Lays the gathered pairs back over the small dots in column order; returns the cells changed.</summary>
    public void LayOutShuffle(List<(long number, char letter)> pairs)
    {
        int next = 0;
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
            {
                var d = cells[x, y];
                if (d.IsEmpty || d.Number >= ShuffleLimit || next >= pairs.Count) continue;
                cells[x, y] = d with { Number = pairs[next].number, Letter = pairs[next].letter };
                next++;
            }
        Changed();
    }

    /// <summary>The stored form: "Desk", "DeskStar" and "DeskLetter" per cell and "IsGameOver".</summary>
    public Dictionary<string, string> ToSnapshot(bool isGameOver) => BoardSnapshot.Write(cells, isGameOver);

    /// <summary>
    /// Fills the empty cells from a stored board. A cell whose entries are missing or unreadable
    /// becomes a fresh random dot; the first unreadable entry is logged.
    /// </summary>
    public IReadOnlyList<BoardFact> FillFromSnapshot(Dictionary<string, string> snapshot)
    {
        facts.Clear();
        bool reported = false;
        for (int i = 0; i < Columns; i++)
        {
            int a = 2;
            for (int y = 0; y < Rows; y++, a--)
            {
                if (!cells[i, y].IsEmpty) { Log.Info("Is Null"); continue; }
                var keys = BoardSnapshot.CellKeys(i, y);
                long number = Spawner.GenerateNextNumber();
                if (snapshot.TryGetValue(keys.desk, out var stored))
                {
                    if (BoardSnapshot.TryReadDotNumber(stored, out var n)) number = n;
                    else BoardSnapshot.Report(ref reported, keys.desk, stored);
                }
                bool star = snapshot.TryGetValue(keys.star, out var st) && st == "1";
                char letter = '-';
                if (snapshot.TryGetValue(keys.letter, out var lt))
                {
                    if (lt.Length == 1) letter = lt[0];
                    else BoardSnapshot.Report(ref reported, keys.letter, lt);
                }
                if (number == 0) number = Spawner.GenerateNextNumber();
                Lay(i, y, number, star, letter, Rows + a, y);
            }
        }
        return facts;
    }

    /// <summary>Developer command: every dot doubles.</summary>
    public void DoubleAll()
    {
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
                if (cells[x, y].Number != 0) cells[x, y] = cells[x, y] with { Number = cells[x, y].Number << 1 };
        Changed();
    }

    /// <summary>The numbers top row first, for tests and logs.</summary>
    public override string ToString()
    {
        var b = new System.Text.StringBuilder();
        for (int y = Rows - 1; y >= 0; y--)
        {
            for (int x = 0; x < Columns; x++)
            {
                if (x > 0) b.Append(' ');
                b.Append(cells[x, y].Number.ToString(CultureInfo.InvariantCulture));
            }
            if (y > 0) b.Append('\n');
        }
        return b.ToString();
    }
}
