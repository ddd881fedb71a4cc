using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Tests.Lang;
using Tallowin.Tests.Support;
using Tallowin.Tutorial;

namespace Tallowin.Tests.Tutorial;

/// <summary>
/// The lesson's content played out by the board's rules: each step's board, the chain its hand
/// shows, what that chain makes, what a chain cut short makes, and the texts it names.
/// </summary>
// Its language check points the process at the packaged assets and reads every error logged
// meanwhile, so another test's logged error must not land in it.
[Collection(AloneCollection.Name)]
public class TutorialStepsTests
{
    public static TheoryData<int> BoardSteps()
    {
        var data = new TheoryData<int>();
        foreach (var s in TutorialSteps.All) if (s.HasBoard) data.Add(s.Number);
        return data;
    }

    private static TutorialStep Step(int number) => TutorialSteps.All.Single(s => s.Number == number);

    [Fact]
    public void The_lesson_opens_on_a_board_counts_its_steps_in_order_and_closes_on_a_timed_word()
    {
        var steps = TutorialSteps.All;

        Assert.Equal(Enumerable.Range(1, steps.Count), steps.Select(s => s.Number));
        Assert.True(steps[0].HasBoard);
        Assert.Equal(new[] { TutorialGoal.JoinTwo, TutorialGoal.LongChain, TutorialGoal.Loop, TutorialGoal.Closing },
            steps.Select(s => s.Goal));
        var last = steps[^1];
        Assert.False(last.HasBoard);
        Assert.True(last.Delay > 0f);
        Assert.False(last.HavePointing);
    }

    [Theory]
    [MemberData(nameof(BoardSteps))]
    public void Every_board_is_full_of_real_dots_and_does_not_hold_its_goal_yet(int number)
    {
        var step = Step(number);

        Assert.Equal(step.Width * step.Height, step.GeneratedNumbersList.Count);
        Assert.All(step.GeneratedNumbersList, n => Assert.True(n >= 2 && (n & (n - 1)) == 0, $"{n} is not a dot"));
        Assert.DoesNotContain((long)step.NumberToComplete, step.GeneratedNumbersList);
        Assert.True(step.MovesToComplete >= 1);
        Assert.True(step.HavePointing);
    }

    [Theory]
    [MemberData(nameof(BoardSteps))]
    public void The_hand_draws_a_chain_the_board_accepts(int number)
    {
        var step = Step(number);
        var path = step.HandPath;
        bool loop = path.Count > 1 && path[^1] == path[0];
        var dots = loop ? path.Take(path.Count - 1).ToList() : path.ToList();

        Assert.All(path, c => Assert.True(c.x >= 0 && c.x < step.Width && c.y >= 0 && c.y < step.Height, $"{c} is off the board"));
        Assert.Equal(dots.Count, dots.Distinct().Count());
        Assert.All(dots, c => Assert.Equal(step.NumberAt(dots[0]), step.NumberAt(c)));
        for (int i = 1; i < path.Count; i++)
            Assert.True(Neighbours(path[i - 1], path[i]), $"{path[i - 1]} and {path[i]} do not touch");
        // Only the loop step goes round, and a loop needs four dots.
        Assert.Equal(step.Goal == TutorialGoal.Loop, loop);
        if (loop) Assert.True(dots.Count >= 4);
        if (step.Goal == TutorialGoal.JoinTwo) Assert.Equal(2, dots.Count);
        if (step.Goal == TutorialGoal.LongChain) Assert.True(dots.Count >= 4);
    }

    [Theory]
    [MemberData(nameof(BoardSteps))]
    public void The_chain_the_hand_shows_passes_the_step(int number)
    {
        var step = Step(number);
        var board = Play(step, step.HandPath);

        Assert.Equal(Outcome.Passed, Judge(step, board, move: 1));
    }

    [Theory]
    [MemberData(nameof(BoardSteps))]
    public void A_chain_cut_short_does_not_pass_and_the_step_starts_again(int number)
    {
        var step = Step(number);
        var path = step.HandPath;

        // Every shorter start of the hand's chain, and a loop let go just before it closes.
        for (int length = 2; length < path.Count; length++)
        {
            var cut = path.Take(length).ToList();
            var board = Play(step, cut);
            Assert.True(Judge(step, board, move: step.MovesToComplete) == Outcome.Restart,
                $"step {number}: a chain of {length} passed");
        }
    }

    public static TheoryData<IntVector2[], long, IntVector2> MergeCases => new()
    {
        // chain, made number, where it ends up after the fall (on the 3x3 loop board of step 3)
        { new IntVector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0) }, 16, new(0, 0) },
        { new IntVector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, 16, new(1, 0) },
        { new IntVector2[] { new(0, 1), new(1, 1), new(1, 0) }, 8, new(1, 0) },
        { new IntVector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0), new(0, 1) }, 16, new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void The_rules_used_here_merge_as_the_board_does(IntVector2[] chain, long made, IntVector2 landsAt)
    {
        var step = Step(3);
        var board = Play(step, chain);

        Assert.Equal(made, board[landsAt.x, landsAt.y]);
        Assert.Equal(1, Cells(board).Count(n => n == made));
    }

    [Fact]
    public void Every_text_a_step_names_exists_in_both_languages()
    {
        using var fx = new LangFixture(usePackagedFiles: true);
        var english = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.English)) ?? new();
        var russian = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.Russian)) ?? new();
        var keys = TutorialSteps.All.SelectMany(s => s.TextKeys.Concat(s.WrongMoveTextKeys)).ToList();

        Assert.All(TutorialSteps.All, s => Assert.NotEmpty(s.TextKeys));
        Assert.All(TutorialSteps.All.Where(s => s.HasBoard), s => Assert.NotEmpty(s.WrongMoveTextKeys));
        var missingInEnglish = keys.Where(k => !english.ContainsKey(k)).ToList();
        var missingInRussian = keys.Where(k => !russian.ContainsKey(k)).ToList();
        Assert.True(missingInEnglish.Count == 0, "Missing in English: " + string.Join(", ", missingInEnglish));
        Assert.True(missingInRussian.Count == 0, "Missing in Russian: " + string.Join(", ", missingInRussian));
        Assert.Empty(fx.Errors);
    }

    private enum Outcome { Passed, Wait, Restart }

    // After a move: a forbidden situation restarts even when the goal is there; then the goal; then the budget.
    private static Outcome Judge(TutorialStep step, long[,] board, int move)
    {
        if (step.CantBe is CantBe c && c.Move == move && board[c.Position.x, c.Position.y] == c.Number) return Outcome.Restart;
        if (Cells(board).Contains(step.NumberToComplete)) return Outcome.Passed;
        return move < step.MovesToComplete ? Outcome.Wait : Outcome.Restart;
    }

    /// <summary>The start board after one chain: c dots of n make n·2^k (2^k the largest power of two
    /// not above c) on the last dot, or on the first when the chain closes a loop; then the columns fall.</summary>
    private static long[,] Play(TutorialStep step, IReadOnlyList<IntVector2> chain)
    {
        var board = new long[step.Width, step.Height];
        for (int x = 0; x < step.Width; x++)
            for (int y = 0; y < step.Height; y++)
                board[x, y] = step.NumberAt(new IntVector2(x, y));

        bool loop = chain.Count > 4 && chain[^1] == chain[0];
        var dots = loop ? chain.Take(chain.Count - 1).ToList() : chain.ToList();
        long n = board[dots[0].x, dots[0].y];
        long power = 1;
        while (power * 2 <= dots.Count) power *= 2;
        var receiver = loop ? dots[0] : dots[^1];
        foreach (var d in dots) board[d.x, d.y] = 0;
        board[receiver.x, receiver.y] = n * power;

        for (int x = 0; x < step.Width; x++)
        {
            int to = 0;
            for (int y = 0; y < step.Height; y++)
            {
                if (board[x, y] == 0) continue;
                long v = board[x, y];
                board[x, y] = 0;
                board[x, to++] = v;
            }
        }
        return board;
    }

    private static IEnumerable<long> Cells(long[,] board) => board.Cast<long>();

    private static bool Neighbours(IntVector2 a, IntVector2 b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) == 1;
}
