using System.Globalization;
using Tallowin.Board;
using Tallowin.Features.Challenges;
using Tallowin.Platform;

namespace Tallowin.Tests.Challenges;

/// <summary>One level as the checker plays it: its goal and its start board in the stored snapshot form.</summary>
internal sealed record CheckedLevel(int Index, Challenge Challenge, Dictionary<string, string> Snapshot)
{
    public int Columns => Challenge.size.x;
    public int Rows => Challenge.size.y;
    public ChallengeType Type => Challenge.type;

    /// <summary>Moves the checker allows: the move limit, a clock read as one move per three seconds, or its own cap.</summary>
    public int MoveBudget(int uncapped) => Type switch
    {
        _ when ChallengeGoal.HasMoveLimit(Type) => Challenge.y,
        _ when ChallengeGoal.HasClock(Type) => Challenge.y / 3,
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
        _ when ChallengeGoal.HasMoveLimit(Type) => string.Create(CultureInfo.InvariantCulture, $"{Challenge.y} moves"),
        _ when ChallengeGoal.HasClock(Type) => string.Create(CultureInfo.InvariantCulture, $"{Challenge.y} s ({Challenge.y / 3} moves)"),
        _ => "none",
    };
}

/// <summary>The packaged levels, read by the game's own level reader.</summary>
internal static class CheckedLevels
{
    public static string AssetPath => Path.Combine(AppContext.BaseDirectory, "assets", ChallengeLevels.AssetPath);

    public static IReadOnlyList<CheckedLevel> Load()
    {
        // Read from beside the tests, not through Assets.Root, which other tests point elsewhere.
        var read = ChallengeLevels.Parse(File.ReadAllText(AssetPath));
        var levels = new List<CheckedLevel>(read.Count);
        for (int i = 0; i < read.Count; i++)
        {
            var c = read[i] ?? throw new InvalidDataException("level " + ChallengeLevels.Name(i) + " is unavailable: the level reader refused it");
            // The snapshot keys are cached in shared tables: make them here, before the parallel play starts.
            for (int x = 0; x < c.size.x; x++)
                for (int y = 0; y < c.size.y; y++) BoardSnapshot.CellKeys(x, y);
            levels.Add(new CheckedLevel(i, c, JsonTables.DictStringFromJson(c.grid)));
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
