using Tallowin.Features.Challenges;
using Tallowin.Platform;

namespace Tallowin.Tests.Challenges;

/// <summary>The table of level goals: a row for every goal, and what each row makes of a level.</summary>
public sealed class ChallengeGoalsTests
{
    [Fact]
    public void Every_goal_has_its_own_row()
    {
        foreach (var type in Enum.GetValues<ChallengeType>())
        {
            Assert.Equal(type, ChallengeGoals.Of(type)?.Type);
            Assert.Single(ChallengeGoals.All, g => g.Type == type);
        }
    }

    public static TheoryData<ChallengeType, long, bool, bool, bool, bool> Goals => new()
    {
        // goal (x 16, y 8), dot picture, moves run out, clock runs, met by a jam, met by the bottom row
        { ChallengeType.ReachNumberX, 16, false, false, false, false },
        { ChallengeType.ReachNumberXInYMoves, 16, true, false, false, false },
        { ChallengeType.ReachNumberXInLessThanYSeconds, 16, false, true, false, false },
        { ChallengeType.JamBoard, 0, false, false, true, false },
        { ChallengeType.JamBoardOnXMoves, 0, true, false, true, false },
        { ChallengeType.JamBoardInLessThanXSeconds, 0, false, true, true, false },
        { ChallengeType.ConnectXAmountOfYNumberInOneMove, 8, false, false, false, false },
        { ChallengeType.MoveDownNumberX, 16, false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void A_goal_gives_its_level_its_picture_its_limit_and_its_way_to_win(ChallengeType type, long picture, bool moves, bool clock, bool jam, bool bottomRow)
    {
        var level = new Challenge(type, 16, 8, new IntVector2(3, 3), "[]");
        Assert.Equal(picture, ChallengeTexts.PictureNumber(level));
        Assert.Equal((moves, clock, jam, bottomRow),
            (ChallengeGoal.HasMoveLimit(type), ChallengeGoal.HasClock(type), ChallengeGoal.IsJamGoal(type), ChallengeGoal.IsBottomRowGoal(type)));
        // Only the merge goals are ever met by a merge, whatever it made.
        bool byMerge = !jam && !bottomRow;
        Assert.Equal(byMerge, ChallengeGoal.IsReachedByMerge(level, 1L << 20, new long[] { 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8, 8 }));
    }
}
