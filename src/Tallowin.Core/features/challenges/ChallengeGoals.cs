using Tallowin.Features.Missions;
using Tallowin.Lang;

namespace Tallowin.Features.Challenges;

/// <summary>How a level's goal is met.</summary>
public enum ChallengeWin
{
    /// <summary>By what a merge made (<see cref="ChallengeGoalKind.IsMetByMerge"/>).</summary>
    Merge,
    /// <summary>By the board running out of chains.</summary>
    Jam,
    /// <summary>By a dot of exactly x in the bottom row, looked at once the board has come down.</summary>
    BottomRow,
}

/// <summary>What runs out in a level: nothing, y moves or y seconds.</summary>
public enum ChallengeLimit { None, Moves, Clock }

/// <summary>The words a goal's text may need, in the language being read; "times" and "dots" are the missions' words.</summary>
public readonly struct ChallengeWords(LangManager lang)
{
    public string Get(string key) => lang.Get(key);
    public string Moves(int n) => Plurals.Choose(lang.CurrentLang, n, lang.Get("ChallengesMove1"), lang.Get("ChallengesMove2"), lang.Get("ChallengesMove3"));
    public string Seconds(int n) => Plurals.Choose(lang.CurrentLang, n, lang.Get("ChallengesSeconds1"), lang.Get("ChallengesSeconds2"), lang.Get("ChallengesSeconds3"));
    public string Times(int n) => new MissionWords(lang.Get, lang.CurrentLang).Times(n);
    /// <summary>The word for dots, agreeing with a count of them.</summary>
    public string Dots(int n) => new MissionWords(lang.Get, lang.CurrentLang).Numbers(n);
}

/// <summary>
/// One kind of level goal: how it is met, what runs out, what a level file must give it, its text
/// (the values that fill it, none for a plain text, and a sentence that may follow) and the number
/// its text shows as a dot picture.
/// </summary>
public sealed record ChallengeGoalKind(
    ChallengeType Type,
    ChallengeWin MetBy,
    string TextKey,
    ChallengeLimit Limit = ChallengeLimit.None)
{
    /// <summary>For a goal met by a merge: met by this made number and the released chain's numbers (as before the merge).</summary>
    public Func<Challenge, long, IReadOnlyList<long>, bool>? IsMetByMerge { get; init; }
    /// <summary>Throws a <see cref="FormatException"/> for parameters that make the goal impossible.</summary>
    public Action<int, int>? CheckParameters { get; init; }
    public Func<Challenge, ChallengeWords, object?[]>? TextValues { get; init; }
    /// <summary>A sentence after the goal; null for none.</summary>
    public Func<Challenge, ChallengeWords, string?>? TextTail { get; init; }
    /// <summary>The number shown as a dot picture; none when null.</summary>
    public Func<Challenge, long>? Picture { get; init; }
}

/// <summary>Every level goal, one row each.</summary>
public static class ChallengeGoals
{
    public static readonly IReadOnlyList<ChallengeGoalKind> All = new ChallengeGoalKind[]
    {
        new(ChallengeType.ReachNumberX, ChallengeWin.Merge, "ChallengesReachNumberX")
        {
            IsMetByMerge = ReachesX, CheckParameters = GoalNumberX, Picture = X,
            TextValues = (c, _) => new object?[] { c.x },
        },
        new(ChallengeType.ReachNumberXInYMoves, ChallengeWin.Merge, "ChallengesReachNumberXInYMoves", ChallengeLimit.Moves)
        {
            IsMetByMerge = ReachesX, CheckParameters = GoalNumberX, Picture = X,
            TextValues = (c, w) => new object?[] { c.x, c.y, w.Moves(c.y) },
            TextTail = (c, w) => c.y >= 2 ? w.Get("ChallengesOrLess") : null,
        },
        new(ChallengeType.ReachNumberXInLessThanYSeconds, ChallengeWin.Merge, "ChallengesReachNumberXInLessThanYSeconds", ChallengeLimit.Clock)
        {
            IsMetByMerge = ReachesX, CheckParameters = GoalNumberX, Picture = X,
            TextValues = (c, w) => new object?[] { c.x, c.y, w.Seconds(c.y) },
        },
        new(ChallengeType.JamBoard, ChallengeWin.Jam, "ChallengesJamBoard"),
        new(ChallengeType.JamBoardOnXMoves, ChallengeWin.Jam, "ChallengesJamBoardOnXMoves", ChallengeLimit.Moves)
        {
            TextValues = (c, w) => new object?[] { c.y, w.Moves(c.y) },
        },
        new(ChallengeType.JamBoardInLessThanXSeconds, ChallengeWin.Jam, "ChallengesJamBoardInLessThanXSeconds", ChallengeLimit.Clock)
        {
            TextValues = (c, w) => new object?[] { c.y, w.Seconds(c.y) },
        },
        // x dots of the number y in one chain, as they were before the merge.
        new(ChallengeType.ConnectXAmountOfYNumberInOneMove, ChallengeWin.Merge, "ChallengesConnectXAmountOfYNumberInOneMove")
        {
            IsMetByMerge = (c, _, chain) =>
            {
                int count = 0;
                for (int i = 0; i < chain.Count; i++)
                    if (chain[i] == c.y) count++;
                return count >= c.x;
            },
            CheckParameters = (x, y) =>
            {
                if (x < 2) throw new FormatException($"chain length {x} is below 2");
                if (!IsDotNumber(y)) throw new FormatException($"chain number {y} is no power of two from 2 up");
            },
            Picture = c => c.y,
            TextValues = (c, w) => new object?[] { c.y, c.x, w.Dots(c.x) },
        },
        new(ChallengeType.MoveDownNumberX, ChallengeWin.BottomRow, "ChallengesMoveDownNumberX")
        {
            CheckParameters = GoalNumberX, Picture = X,
            TextValues = (c, _) => new object?[] { c.x },
        },
    };

    private static readonly ChallengeGoalKind?[] byType = Index();

    /// <summary>The row of a goal; null for a number that names none.</summary>
    public static ChallengeGoalKind? Of(ChallengeType type) => (uint)type < (uint)byType.Length ? byType[(int)type] : null;

    /// <summary>A dot's number: a power of two from 2 up.</summary>
    public static bool IsDotNumber(long n) => n >= 2 && (n & (n - 1)) == 0;

    private static ChallengeGoalKind?[] Index()
    {
        int size = 0;
        foreach (var kind in All) size = Math.Max(size, (int)kind.Type + 1);
        var table = new ChallengeGoalKind?[size];
        foreach (var kind in All)
        {
            if (table[(int)kind.Type] != null) throw new InvalidOperationException("two rows for the level goal " + kind.Type.ToString());
            table[(int)kind.Type] = kind;
        }
        return table;
    }

    private static bool ReachesX(Challenge c, long made, IReadOnlyList<long> _) => made >= c.x;

    private static long X(Challenge c) => c.x;

    private static void GoalNumberX(int x, int _)
    {
        if (!IsDotNumber(x)) throw new FormatException($"goal number {x} is no power of two from 2 up");
    }
}
