/*
 * Checks when a challenge goal counts as met, first by playing and then by calling the rules
 * directly. The played tests build a ChallengeRig with the level at place 0, start it from the
 * picker and drag two chains; the win shows in the finish event, the game state and the count of
 * open levels. The table tests skip the game and hand numbers straight to ChallengeGoal.
 */
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Services.Local;
using Tallowin.Session;

namespace Tallowin.Tests.Challenges;

/// <summary>Each kind of goal is met on the move that meets it, through the pointer, and not a move before.</summary>
public class ChallengeGoalTests
{
    /// <summary>
    /// Level is the JSON text of one entry. First must leave the goal unmet, and Winning must meet
    /// it on the board that First leaves behind.
    /// </summary>
    public sealed record GoalCase(string Name, string Level, (int x, int y)[] First, (int x, int y)[] Winning)
    {
        public override string ToString() => Name;
    }

    // Two pairs, each among big dots: the new dots dropped into columns 0 and 2 find no partner.
    private static readonly string[] JamBoard = { "64 4096 2048", "64 256 32", "512 1024 32" };

    /// <summary>
    /// Cells are (x, y) with y 0 at the bottom, while an entry's rows are written top first, so (0,
    /// 0) is the first number of the last string. In "reach 16 within 2 moves" the first chain
    /// joins two 4s into 8, and the second joins the 8s into 16 on the last move allowed.
    /// </summary>
    public static TheoryData<GoalCase> Cases => new()
    {
        // A 1024 is "512 or more".
        new("reach 512 by a 1024", ChallengeRig.Entry(0, 512, 0, "2 8 2 4", "4 2 4 8", "512 512 4 4"),
            new[] { (2, 0), (3, 0) }, new[] { (0, 0), (1, 0) }),
        new("reach 16 within 2 moves", ChallengeRig.Entry(1, 16, 2, "2 64 2 4", "4 2 4 128", "8 8 4 4"),
            new[] { (2, 0), (3, 0) }, new[] { (0, 0), (1, 0) }),
        new("reach 16 within 30 seconds", ChallengeRig.Entry(2, 16, 30, "2 64 2 4", "4 2 4 128", "8 8 4 4"),
            new[] { (2, 0), (3, 0) }, new[] { (0, 0), (1, 0) }),
        // Three 8s are not four; five are.
        new("four 8s in one chain, by five", ChallengeRig.Entry(6, 4, 8, "2 4 2 4 2", "8 8 8 2 4", "4 2 4 8 8", "8 8 8 8 8"),
            new[] { (0, 2), (1, 2), (2, 2) }, new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }),
        // The 32 is made one row up, then falls into the bottom row when the 4 under it goes.
        new("a 32 down to the bottom row", ChallengeRig.Entry(7, 32, 0, "2 4 2", "16 8 4", "16 2 8", "4 4 2"),
            new[] { (0, 2), (0, 1) }, new[] { (0, 0), (1, 0) }),
        // Only big dots around the merge: whatever drops in finds no partner.
        new("jam the board", ChallengeRig.Entry(3, 0, 0, JamBoard),
            new[] { (0, 2), (0, 1) }, new[] { (2, 1), (2, 0) }),
        new("jam the board within 2 moves", ChallengeRig.Entry(4, 0, 2, JamBoard),
            new[] { (0, 2), (0, 1) }, new[] { (2, 1), (2, 0) }),
        new("jam the board within 20 seconds", ChallengeRig.Entry(5, 0, 20, JamBoard),
            new[] { (0, 2), (0, 1) }, new[] { (2, 1), (2, 0) }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_goal_is_met_on_the_winning_move_and_not_before(GoalCase c)
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, c.Level));
        int finished = 0;
        rig.Challenges.OnFinishChallenge += () => finished++;
        rig.OpenPicker();
        rig.PlayLevel(0);
        Assert.Equal(State.Play, rig.State);

        rig.Drag(c.First);
        // Long enough for a delayed check to come through, so a win given too early would show
        // below, yet well under the shortest clock in the table, 20 seconds.
        rig.Advance(3f);
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(0, finished);
        Assert.Equal(1, rig.Challenges.CountOpenChallenges);

        rig.Drag(c.Winning);
        // The wait covers the delayed look at the bottom row, and a count of exactly 1 after it
        // shows that the event was not raised twice.
        rig.Advance(4f);
        Assert.Equal(1, finished);
        Assert.Equal(State.FinishChallenge, rig.State);
        // Level 0 was the newest open level, so winning it moves the count from 1 to 2.
        Assert.Equal(2, rig.Challenges.CountOpenChallenges);
        Assert.True(rig.Session.IsGameOver);
        Assert.False(rig.Session.IsCountdownRunning);
    }

    [Fact]
    public void The_bottom_row_is_looked_at_half_a_second_after_the_merge()
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, ChallengeRig.Entry(7, 32, 0, "2 4 2", "16 8 4", "16 2 8", "4 4 2")));
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((0, 2), (0, 1));
        // Lets the first merge's own delay run out, so that the win below can come only from the
        // second chain.
        rig.Advance(1f);
        rig.Drag((0, 0), (1, 0));
        // Drag has already advanced 0.2 seconds after letting go, and the look must still be
        // pending then.
        Assert.Equal(1, rig.Challenges.CountOpenChallenges);
        rig.Advance(ChallengesManager.BottomRowScanDelay);
        Assert.Equal(2, rig.Challenges.CountOpenChallenges);
    }

    /// <summary>
    /// Columns: goal, x, y, the number made, the chain, the expected answer. Reach goals compare
    /// the number made with x; the chain goal counts the dots equal to y, so eight 4s fail "four
    /// 8s" although they too make 32.
    /// </summary>
    public static TheoryData<ChallengeType, int, int, long, long[], bool> MergeTable => new()
    {
        { ChallengeType.ReachNumberX, 512, 0, 1024, new long[] { 512, 512 }, true },
        { ChallengeType.ReachNumberX, 512, 0, 512, new long[] { 256, 256 }, true },
        { ChallengeType.ReachNumberX, 512, 0, 256, new long[] { 128, 128 }, false },
        { ChallengeType.ReachNumberXInYMoves, 64, 5, 64, new long[] { 32, 32 }, true },
        { ChallengeType.ReachNumberXInLessThanYSeconds, 64, 30, 32, new long[] { 16, 16 }, false },
        { ChallengeType.ConnectXAmountOfYNumberInOneMove, 4, 8, 32, new long[] { 8, 8, 8, 8, 8 }, true },
        { ChallengeType.ConnectXAmountOfYNumberInOneMove, 4, 8, 16, new long[] { 8, 8, 8 }, false },
        { ChallengeType.ConnectXAmountOfYNumberInOneMove, 4, 8, 32, new long[] { 4, 4, 4, 4, 4, 4, 4, 4 }, false },
        // A jam goal is never met by a merge, however big.
        { ChallengeType.JamBoard, 0, 0, 4096, new long[] { 2048, 2048 }, false },
        { ChallengeType.MoveDownNumberX, 32, 0, 32, new long[] { 16, 16 }, false },
    };

    [Theory]
    [MemberData(nameof(MergeTable))]
    public void The_goal_test_of_a_merge(ChallengeType type, int x, int y, long made, long[] chain, bool reached)
    {
        var c = new Challenge(type, x, y, new IntVector2(3, 3), "[]");
        Assert.Equal(reached, ChallengeGoal.IsReachedByMerge(c, made, chain));
    }

    [Theory]
    [InlineData(new long[] { 2, 32, 4 }, true)]
    [InlineData(new long[] { 32, 32, 0 }, true)]
    [InlineData(new long[] { 64, 16, 0 }, false)]
    [InlineData(new long[] { 0, 0, 0 }, false)]
    public void The_bottom_row_test_wants_exactly_the_number(long[] row, bool reached)
    {
        var c = new Challenge(ChallengeType.MoveDownNumberX, 32, 0, new IntVector2(3, 3), "[]");
        Assert.Equal(reached, ChallengeGoal.BottomRowHas(c, row));
        // The same row under a reach goal must give false, even when it holds a 32: the goal's
        // type is tested as well as the numbers.
        Assert.False(ChallengeGoal.BottomRowHas(c with { type = ChallengeType.ReachNumberX }, row));
    }
}
