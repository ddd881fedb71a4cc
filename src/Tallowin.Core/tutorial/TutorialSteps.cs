using System.Globalization;
using Tallowin.Platform;

namespace Tallowin.Tutorial;

/// <summary>What a step asks of the player; the board only checks the number, this says which move makes it.</summary>
public enum TutorialGoal
{
    /// <summary>Join two equal neighbours.</summary>
    JoinTwo,
    /// <summary>One long chain: four dots make a number two steps up.</summary>
    LongChain,
    /// <summary>Go round and back into the first dot: the loop merges onto it at once.</summary>
    Loop,
    /// <summary>No board: a last word before the first real game.</summary>
    Closing,
}

/// <summary>A situation that sends the step back to its start: after move <see cref="Move"/>, the dot at <see cref="Position"/> is <see cref="Number"/>.</summary>
public readonly record struct CantBe(int Number, int Move, IntVector2 Position);

/// <summary>
/// One step of the guided first game. A step with a board lays out <see cref="GeneratedNumbersList"/>
/// column by column (entry x × height + y, row 0 at the bottom) and is passed once a dot with
/// <see cref="NumberToComplete"/> exists; a step without one stays <see cref="Delay"/> seconds. A dot
/// let go alone gets <see cref="LoneDotTextKey"/>, or else the first wrong-move word.
/// </summary>
public sealed record TutorialStep(
    int Number,
    TutorialGoal Goal,
    IReadOnlyList<string> TextKeys,
    int Width,
    int Height,
    IReadOnlyList<long> GeneratedNumbersList,
    IReadOnlyList<IntVector2> HandPath,
    int NumberToComplete,
    int MovesToComplete,
    CantBe? CantBe,
    IReadOnlyList<string> WrongMoveTextKeys,
    float Delay = 0f,
    string? LoneDotTextKey = null)
{
    public bool HasBoard => Width > 0 && Height > 0;
    public bool HavePointing => HandPath.Count > 1;
    public long NumberAt(IntVector2 cell) => GeneratedNumbersList[cell.x * Height + cell.y];
}

/// <summary>The lesson of the first start, as data the tutorial boards and texts are built from.</summary>
public static class TutorialSteps
{
    public static readonly IReadOnlyList<TutorialStep> All = new[]
    {
        // Only the two 2s touch, so the first move cannot go wrong.
        new TutorialStep(1, TutorialGoal.JoinTwo,
            new[] { "TutorialJoinTitle", "TutorialJoinText" },
            3, 2,
            Board(
                " 8 16  8",
                " 2  2 16"),
            Path((0, 0), (1, 0)),
            NumberToComplete: 4, MovesToComplete: 1, CantBe: null,
            new[] { "TutorialJoinRetry" }),

        // A pair or three of them make only a 4; it takes all four for the 8.
        new TutorialStep(2, TutorialGoal.LongChain,
            new[] { "TutorialChainTitle", "TutorialChainText" },
            4, 2,
            Board(
                "16 32 16 32",
                " 2  2  2  2"),
            Path((0, 0), (1, 0), (2, 0), (3, 0)),
            NumberToComplete: 8, MovesToComplete: 1, CantBe: null,
            new[] { "TutorialChainRetry" }, LoneDotTextKey: "TutorialChainLoneDot"),

        // The hand starts the loop on the bottom left dot, so the 16 stays there. Let go before closing
        // it and the 16 lands bottom right instead, which starts the step again.
        new TutorialStep(3, TutorialGoal.Loop,
            new[] { "TutorialLoopTitle", "TutorialLoopText" },
            3, 3,
            Board(
                "64 32 64",
                " 4  4 32",
                " 4  4  2"),
            Path((0, 0), (0, 1), (1, 1), (1, 0), (0, 0)),
            NumberToComplete: 16, MovesToComplete: 1, CantBe: new CantBe(16, 1, new IntVector2(1, 0)),
            new[] { "TutorialLoopRetry" }, LoneDotTextKey: "TutorialLoopLoneDot"),

        new TutorialStep(4, TutorialGoal.Closing,
            new[] { "TutorialFinishTitle", "TutorialFinishText" },
            0, 0, Array.Empty<long>(), Array.Empty<IntVector2>(),
            NumberToComplete: 0, MovesToComplete: 0, CantBe: null, Array.Empty<string>(), Delay: 4.5f),
    };

    // Rows as they look on screen, top row first; stored column by column from the bottom.
    private static long[] Board(params string[] rowsTopDown)
    {
        int height = rowsTopDown.Length;
        var rows = new long[height][];
        for (int r = 0; r < height; r++)
            rows[r] = Array.ConvertAll(rowsTopDown[r].Split(' ', StringSplitOptions.RemoveEmptyEntries),
                static t => long.Parse(t, CultureInfo.InvariantCulture));
        int width = rows[0].Length;
        var numbers = new long[width * height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                numbers[x * height + y] = rows[height - 1 - y].Length == width ? rows[height - 1 - y][x] : throw new FormatException("Rows differ in length");
        return numbers;
    }

    private static IntVector2[] Path(params (int x, int y)[] cells) => Array.ConvertAll(cells, c => new IntVector2(c.x, c.y));
}
