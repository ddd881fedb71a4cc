using System.Globalization;
using System.Text.Json;
using Tallowin.Board;
using Tallowin.Features;
using Tallowin.Platform;

namespace Tallowin.Tests.Challenges;

/// <summary>One level as the checker plays it: its goal and its start board (index x * rows + y, 0 = left to chance).</summary>
internal sealed record CheckedLevel(int Index, Challenge Challenge, long[] Start, bool[] Stars)
{
    public int Columns => Challenge.size.x;
    public int Rows => Challenge.size.y;
    public ChallengeType Type => Challenge.type;

    /// <summary>Moves the checker allows: the move limit, a clock read as one move per three seconds, or its own cap.</summary>
    public int MoveBudget(int uncapped) => Type switch
    {
        ChallengeType.ReachNumberXInYMoves or ChallengeType.JamBoardOnXMoves => Challenge.y,
        ChallengeType.ReachNumberXInLessThanYSeconds or ChallengeType.JamBoardInLessThanXSeconds => Challenge.y / 3,
        _ => uncapped,
    };

    public string Section => Index < 15 ? "easy" : Index < 30 ? "medium" : "hard";

    public string Goal => Type switch
    {
        ChallengeType.ReachNumberX or ChallengeType.ReachNumberXInYMoves or ChallengeType.ReachNumberXInLessThanYSeconds
            => "reach " + Challenge.x.ToString(CultureInfo.InvariantCulture),
        ChallengeType.JamBoard or ChallengeType.JamBoardOnXMoves or ChallengeType.JamBoardInLessThanXSeconds => "jam the board",
        ChallengeType.ConnectXAmountOfYNumberInOneMove => string.Create(CultureInfo.InvariantCulture, $"{Challenge.x} x {Challenge.y} in one chain"),
        ChallengeType.MoveDownNumberX => string.Create(CultureInfo.InvariantCulture, $"{Challenge.x} to the bottom row"),
        _ => "?",
    };

    public string Limit => Type switch
    {
        ChallengeType.ReachNumberXInYMoves => string.Create(CultureInfo.InvariantCulture, $"{Challenge.y} moves"),
        ChallengeType.JamBoardOnXMoves => string.Create(CultureInfo.InvariantCulture, $"{Challenge.y} moves"),
        ChallengeType.ReachNumberXInLessThanYSeconds or ChallengeType.JamBoardInLessThanXSeconds
            => string.Create(CultureInfo.InvariantCulture, $"{Challenge.y} s ({Challenge.y / 3} moves)"),
        _ => "none",
    };

    private Dictionary<string, string>? snapshot;

    /// <summary>
    /// The start board in the stored snapshot form, as a level hands it to the board. Made once: the
    /// snapshot writer keeps shared caches, so the levels are written before the parallel play starts.
    /// </summary>
    public Dictionary<string, string> Snapshot() => snapshot ??= WriteSnapshot();

    private Dictionary<string, string> WriteSnapshot()
    {
        var cells = new BoardCell[Columns, Rows];
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++) cells[x, y] = new BoardCell(Start[x * Rows + y], Stars[x * Rows + y], '-');
        return BoardSnapshot.Write(cells, false);
    }
}

/// <summary>
/// Reads the level asset the way the checker needs it. A tiny reader of its own, so the checker does
/// not depend on the game's loader accepting a level it should refuse.
/// </summary>
internal static class CheckedLevels
{
    public static string AssetPath => Path.Combine(AppContext.BaseDirectory, "assets", "Challenges.json");

    public static IReadOnlyList<CheckedLevel> Load() => Parse(File.ReadAllText(AssetPath));

    public static IReadOnlyList<CheckedLevel> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var levels = new List<CheckedLevel>();
        int index = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var type = (ChallengeType)e.GetProperty("type").GetInt32();
            int x = e.GetProperty("x").GetInt32(), y = e.GetProperty("y").GetInt32();
            var size = e.GetProperty("size");
            int columns = size.GetProperty("x").GetInt32(), rows = size.GetProperty("y").GetInt32();
            var rowTexts = e.GetProperty("rows").EnumerateArray().Select(r => r.GetString() ?? "").ToList();
            if (rowTexts.Count != rows) throw new FormatException($"level {index}: {rowTexts.Count} rows, size says {rows}");
            var start = new long[columns * rows];
            var stars = new bool[columns * rows];
            for (int r = 0; r < rows; r++)
            {
                var tokens = rowTexts[r].Split(' ');
                if (tokens.Length != columns) throw new FormatException($"level {index}: row {r} has {tokens.Length} cells, size says {columns}");
                int cy = rows - 1 - r;
                for (int cx = 0; cx < columns; cx++)
                {
                    var t = tokens[cx];
                    bool star = t.EndsWith('*');
                    if (star) t = t[..^1];
                    if (!BoardSnapshot.TryReadDotNumber(t, out var n)) throw new FormatException($"level {index}: bad cell '{tokens[cx]}'");
                    start[cx * rows + cy] = n;
                    stars[cx * rows + cy] = star;
                }
            }
            string note = e.TryGetProperty("note", out var ne) ? ne.GetString() ?? "" : "";
            var challenge = new Challenge(type, x, y, new IntVector2(columns, rows), "") { Note = note };
            var level = new CheckedLevel(index, challenge, start, stars);
            level.Snapshot();
            levels.Add(level);
            index++;
        }
        return levels;
    }
}

/// <summary>
/// The draws of one seeded game, kept so a search can go back to any point of them: the game's own
/// random source with that seed, replayed from a cursor. Challenge boards draw only dot numbers.
/// </summary>
internal sealed class SeededDraws
{
    private readonly RandomSource source;
    private readonly List<int> draws = new();

    public SeededDraws(int seed) => source = new RandomSource(seed);

    public int this[int i]
    {
        get
        {
            while (draws.Count <= i) draws.Add(source.Range(1, 100));
            return draws[i];
        }
    }
}

/// <summary>A random source reading <see cref="SeededDraws"/> from a cursor the search can move.</summary>
internal sealed class DrawCursor(SeededDraws draws) : IRandomSource
{
    public SeededDraws Draws { get; set; } = draws;
    public int Position { get; set; }

    public int Range(int lo, int hi)
    {
        // Stars and letters are off in a challenge: a draw of any other range means the rules changed under the checker.
        if (lo != 1 || hi != 100) throw new InvalidOperationException($"unexpected draw [{lo}, {hi})");
        return Draws[Position++];
    }
}
