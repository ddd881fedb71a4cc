using Tallowin.Platform;

namespace Tallowin.Features.Challenges;

/// <summary>The goal of a challenge level; stored by number in the level asset.</summary>
public enum ChallengeType
{
    ReachNumberX = 0,
    ReachNumberXInYMoves = 1,
    ReachNumberXInLessThanYSeconds = 2,
    JamBoard = 3,
    JamBoardOnXMoves = 4,
    JamBoardInLessThanXSeconds = 5,
    ConnectXAmountOfYNumberInOneMove = 6,
    MoveDownNumberX = 7,
}

/// <summary>What the run reports to the goal test.</summary>
public enum ChallengesTypeVerification
{
    MatchDot = 0,
    JamBoard = 1,
}

/// <summary>
/// One hand-made level: its goal, its two parameters, its board size and its start board in the
/// stored snapshot form. <see cref="Note"/> is the designer's one-line idea of the level; it is never shown.
/// </summary>
public sealed record Challenge(ChallengeType type, int x, int y, IntVector2 size, string grid)
{
    public string Note { get; init; } = "";
}
