namespace Tallowin.Features.Challenges;

/// <summary>
/// Whether a level's goal is met, from what a merge made. Pure, so the level checker can ask the
/// same question the game asks. Jam goals are met by the jam report alone and never here.
/// </summary>
public static class ChallengeGoal
{
    /// <summary>After a merge: a goal met by a merge, by the number made and the dots of the released chain, as they were before the merge.</summary>
    public static bool IsReachedByMerge(Challenge c, long madeNumber, IReadOnlyList<long> chainNumbers) =>
        ChallengeGoals.Of(c.type) is { MetBy: ChallengeWin.Merge, IsMetByMerge: { } met } && met(c, madeNumber, chainNumbers);

    /// <summary>The bottom-row goal: a dot of exactly the number in row 0; empty cells (0) never count.</summary>
    public static bool BottomRowHas(Challenge c, IReadOnlyList<long> bottomRow)
    {
        if (!IsBottomRowGoal(c.type) || c.x <= 0) return false;
        for (int i = 0; i < bottomRow.Count; i++)
            if (bottomRow[i] != 0 && bottomRow[i] == c.x) return true;
        return false;
    }

    /// <summary>The level is won by the board running out of chains.</summary>
    public static bool IsJamGoal(ChallengeType type) => ChallengeGoals.Of(type)?.MetBy == ChallengeWin.Jam;

    /// <summary>The level is won by a dot reaching the bottom row, looked at once the board has come down.</summary>
    public static bool IsBottomRowGoal(ChallengeType type) => ChallengeGoals.Of(type)?.MetBy == ChallengeWin.BottomRow;

    /// <summary>The level counts moves down from y.</summary>
    public static bool HasMoveLimit(ChallengeType type) => ChallengeGoals.Of(type)?.Limit == ChallengeLimit.Moves;

    /// <summary>The level runs a countdown of y seconds.</summary>
    public static bool HasClock(ChallengeType type) => ChallengeGoals.Of(type)?.Limit == ChallengeLimit.Clock;
}
