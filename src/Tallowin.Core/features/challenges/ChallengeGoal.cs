namespace Tallowin.Features.Challenges;

/// <summary>
/// Whether a level's goal is met, from what a merge made. Pure, so the level checker can ask the
/// same question the game asks. Jam goals are met by the jam report alone and never here.
/// </summary>
public static class ChallengeGoal
{
    /// <summary>
    /// After a merge: reach-number goals (types 0, 1, 2) by the number made, the one-chain goal
    /// (type 6) by the dots of its number in the released chain, as they were before the merge.
    /// </summary>
    public static bool IsReachedByMerge(Challenge c, long madeNumber, IReadOnlyList<long> chainNumbers)
    {
        switch (c.type)
        {
            case ChallengeType.ReachNumberX:
            case ChallengeType.ReachNumberXInYMoves:
            case ChallengeType.ReachNumberXInLessThanYSeconds:
                return madeNumber >= c.x;
            case ChallengeType.ConnectXAmountOfYNumberInOneMove:
                int count = 0;
                for (int i = 0; i < chainNumbers.Count; i++)
                    if (chainNumbers[i] == c.y) count++;
                return count >= c.x;
            default:
                return false;
        }
    }

    /// <summary>The bottom-row goal (type 7): a dot of exactly the number in row 0; empty cells (0) never count.</summary>
    public static bool BottomRowHas(Challenge c, IReadOnlyList<long> bottomRow)
    {
        if (c.type != ChallengeType.MoveDownNumberX || c.x <= 0) return false;
        for (int i = 0; i < bottomRow.Count; i++)
            if (bottomRow[i] != 0 && bottomRow[i] == c.x) return true;
        return false;
    }

    /// <summary>The level is won by the board running out of chains (types 3, 4, 5).</summary>
    public static bool IsJamGoal(ChallengeType type) =>
        type is ChallengeType.JamBoard or ChallengeType.JamBoardOnXMoves or ChallengeType.JamBoardInLessThanXSeconds;

    /// <summary>The level counts moves down from y (types 1 and 4).</summary>
    public static bool HasMoveLimit(ChallengeType type) =>
        type is ChallengeType.ReachNumberXInYMoves or ChallengeType.JamBoardOnXMoves;

    /// <summary>The level runs a countdown of y seconds (types 2 and 5).</summary>
    public static bool HasClock(ChallengeType type) =>
        type is ChallengeType.ReachNumberXInLessThanYSeconds or ChallengeType.JamBoardInLessThanXSeconds;
}
