/*
 * Drives the whole game headless through its pointer, keys and clock, and checks how the guided
 * lesson starts, judges moves, restarts, ends, is skipped and is replayed. Most tests build a
 * LessonRig, wait until the board takes a move, draw a chain, then advance the clock by the
 * lesson's own delay constants before reading the state. Time moves only through Advance and the
 * rig's helpers that call it, so an assertion right after an input checks what happened inside
 * that input. Launches that must see each other's results share one settings store. The last test
 * builds its own TutorialManager with made-up steps instead of using the game's.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;
using Tallowin.Tutorial;

namespace Tallowin.Tests.Tutorial;

/// <summary>The lesson played through the pointer on a true first launch, and its way out when replayed.</summary>
public class GuidedGameTests
{
    /// <summary>
    /// Enumerating a two-dimensional array through Cast visits each cell in turn, so this counts
    /// the filled cells; a null cell is an empty one.
    /// </summary>
    private static int Dots(GridTutorial board) => board.Grid.GridItems!.Cast<object>().Count(d => d != null);

    [Fact]
    public void A_fresh_profile_starts_the_lesson_without_a_close_button_after_the_logo()
    {
        using var rig = new LessonRig();
        Assert.Equal(State.Tutorial, rig.State);
        Assert.True(rig.H.Game.Startup.Logo!.IsPlaying);
        Assert.False(rig.H.Game.Scene.GameplayUI.Active);
        Assert.False(rig.Lesson.CloseButton.Active);

        // The lesson exists before its board takes moves. This polls in 0.1 s steps until the
        // attempt runs and the dots are at rest, and throws after 12 s, so the checks below don't
        // read a board that is still dropping in.
        rig.WaitForAttempt();
        Assert.Equal(0, rig.Lesson.CurrentTutorial);
        Assert.False(rig.H.Game.Startup.Logo.Active);
        Assert.Equal(6, Dots(rig.Board));
        Assert.Equal(0, rig.H.Profile.StartCount);
        Assert.Equal(1f, rig.Lesson.StepTexts(0).Children[0].Alpha);
    }

    public static TheoryData<int> BoardSteps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(BoardSteps))]
    public void Each_step_passes_on_the_chain_its_hand_shows_and_the_next_comes_after_the_fade(int index)
    {
        using var rig = new LessonRig();
        rig.PlayTo(index);
        rig.WaitForAttempt();
        rig.DrawHandPath();
        Assert.Equal(index, rig.Lesson.CurrentTutorial);
        // The extra 0.05 s carries the clock just past the check, so the move has been judged but
        // the step change is still pending.
        rig.Advance(GridTutorial.CheckDelay + 0.05f);
        // Passed: the texts fade out and the step changes a second later.
        Assert.Equal(index, rig.Lesson.CurrentTutorial);
        rig.Advance(TutorialManager.StepChangeDelay);
        Assert.Equal(index + 1, rig.Lesson.CurrentTutorial);
        Assert.Equal(State.Tutorial, rig.State);
    }

    /// <summary>
    /// The array holds x and y in turn: { 0, 0, 0, 1, 1, 1, 1, 0 } is the chain (0,0), (0,1),
    /// (1,1), (1,0). A null retryKey marks a chain that must pass rather than restart the step.
    /// </summary>
    [Theory]
    // The loop let go before it closes: its 16 lands on the forbidden cell, though 16 is the target.
    [InlineData(2, new[] { 0, 0, 0, 1, 1, 1, 1, 0 }, "TutorialLoopRetry")]
    // A budget of one move: a pair of the four 2s makes only a 4.
    [InlineData(1, new[] { 0, 0, 1, 0 }, "TutorialChainRetry")]
    [InlineData(0, new[] { 1, 0, 0, 0 }, null)]
    public void A_wrong_move_restarts_the_step_with_its_gentle_word_and_the_dots_drop_in_again(int index, int[] cells, string? retryKey)
    {
        using var rig = new LessonRig();
        rig.PlayTo(index);
        rig.WaitForAttempt();
        // Folds the flat list back into pairs: cell i takes entries 2i and 2i + 1, so eight
        // numbers give four cells.
        var path = Enumerable.Range(0, cells.Length / 2).Select(i => (cells[2 * i], cells[2 * i + 1])).ToArray();
        rig.Draw(path);
        rig.Advance(GridTutorial.CheckDelay + 0.05f);

        if (retryKey == null)
        {
            // Step 1's pair the other way round is just as right.
            rig.Advance(TutorialManager.StepChangeDelay);
            Assert.Equal(index + 1, rig.Lesson.CurrentTutorial);
            return;
        }
        // The retry text has to be read now, after the check and before the restart delay is over.
        Assert.Equal(rig.H.Game.Lang.Get(retryKey), rig.Lesson.StepBody(index).Text);
        Assert.False(rig.Board.IsAttemptRunning);
        // The restart is checked in two stages: first the board is seen empty, then full again.
        // Checking only the full board would also accept one whose old dots had stayed.
        rig.Advance(TutorialManager.RestartDelay + 0.05f);
        Assert.Equal(0, Dots(rig.Board));
        rig.Advance(TutorialManager.RestartDropDelay + GridTutorial.DropInDelay);
        Assert.Equal(rig.Board.Step.GeneratedNumbersList.Count, Dots(rig.Board));
        Assert.Equal(index, rig.Lesson.CurrentTutorial);
        Assert.Equal(0, rig.Board.CurrentMove);

        // The second attempt is judged afresh.
        rig.WaitForAttempt();
        // The right chain must pass on the second try, which shows that the failed attempt left
        // neither a spent move nor a blocked board behind.
        rig.DrawHandPath();
        rig.Advance(GridTutorial.CheckDelay + TutorialManager.StepChangeDelay + 0.1f);
        Assert.Equal(index + 1, rig.Lesson.CurrentTutorial);
    }

    [Fact]
    public void The_hand_comes_3_6_s_after_the_step_hides_on_a_touch_and_starts_over_on_release()
    {
        using var rig = new LessonRig();
        rig.WaitForAttempt();
        var hand = rig.Board.Pointing!;
        Assert.False(hand.Active);
        // Polls for at most 4 s from the moment the board takes a move, so it sets an upper limit
        // on the wait and not the exact delay.
        for (float t = 0; t < 4f && !hand.Active; t += 0.1f) rig.Advance(0.1f);
        Assert.True(hand.Active);
        Assert.True(hand.IsAnimating);
        // Lets the hand travel away from its first point. Without this, finding it at the start
        // after the release would prove nothing.
        rig.Advance(1.2f);
        var start = rig.Board.HandPoints()[0];
        Assert.NotEqual(start, hand.Position);

        var empty = new Vec2(0, -700);
        rig.H.Engine.Input.PointerDown(empty);
        rig.Advance(0.1f);
        Assert.False(hand.Active);
        rig.H.Engine.Input.PointerUp(empty);
        // No time passes between the release and these checks, so the hand must be back at its
        // start within the release itself. Any advance here would let it move on from that point.
        Assert.True(hand.Active);
        Assert.Equal(start, hand.Position);
        Assert.Equal(TutorialHand.StartScale, hand.Scale.x);

        // A merge keeps it away for good.
        rig.DrawHandPath();
        Assert.False(hand.Active);
        rig.H.Engine.Input.PointerDown(empty);
        rig.H.Engine.Input.PointerUp(empty);
        Assert.False(hand.Active);
    }

    [Fact]
    public void The_lesson_ends_in_a_5x5_run_with_the_first_start_counted_and_stored()
    {
        using var rig = new LessonRig();
        // PlayThrough waits up to 8 s for the closing words but doesn't throw if the lesson is
        // still on, so the state check below is what catches a lesson that never ends.
        rig.PlayThrough();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(1, rig.H.Profile.StartCount);
        // The profile holds the count in memory and the store holds what the next launch will
        // read, so both are checked.
        Assert.Equal(1, rig.H.Store.GetInt("StartCount"));
        Assert.True(rig.H.Store.SaveCount > 0);
        Assert.Equal(GameMode.m5x5, rig.H.Profile.CurrentGameMode);
        rig.H.Settle();
        Assert.Equal(25, rig.H.Items.Cast<object>().Count(d => d != null));
        Assert.False(rig.H.Game.Scene.TutorialUI.Active);
        Assert.True(rig.H.Game.Scene.GameplayUI.Active);
        // The interface has flown home.
        foreach (var e in rig.H.Game.Startup.UiShowObjects) Assert.Equal(e.StartPositionVector3, e.Element.Position);

        // The next launch has the logo and the run, never the lesson.
        using var next = new LessonRig(rig.H.Store);
        // Looks at the state every 0.1 s for 6 s, so a lesson that appeared only briefly during
        // the launch would also be caught.
        for (int i = 0; i < 60; i++)
        {
            Assert.NotEqual(State.Tutorial, next.State);
            next.Advance(0.1f);
        }
        Assert.Equal(2, next.H.Profile.StartCount);
    }

    [Fact]
    public void Leaving_mid_lesson_keeps_the_count_at_0_and_the_next_launch_starts_it_from_step_1()
    {
        var store = new MemorySettingsStore();
        // The first launch is disposed before the second one begins, so the store is all that
        // passes between them.
        using (var first = new LessonRig(store))
        {
            first.PlayTo(2);
            Assert.Equal(0, first.H.Profile.StartCount);
        }
        using var again = new LessonRig(store);
        Assert.Equal(State.Tutorial, again.State);
        again.WaitForAttempt();
        Assert.Equal(0, again.Lesson.CurrentTutorial);
        Assert.Equal(0, again.H.Profile.StartCount);
    }

    /// <summary>
    /// Goes to the settings from the menu or, for any other value of from, through the pause of a
    /// running game. The waits let each screen arrive, because callers click a button at its
    /// current position straight away.
    /// </summary>
    private static UISettings OpenSettings(GameHarness h, State from)
    {
        if (from == State.Menu) h.Session.SetGameState(State.Menu);
        else h.Game.UI.ChangeStateToPauseInGame();
        h.Advance(0.5f);
        h.Session.SetGameState(State.Settings);
        h.Advance(1f);
        return h.Game.UI.Get<UISettings>();
    }

    /// <summary>
    /// Presses and releases at one point with no time in between. The position is read at the call,
    /// so a button that is still moving should be given time to settle first.
    /// </summary>
    private static void Click(GameHarness h, Node button)
    {
        var at = button.WorldPosition;
        h.Engine.Input.PointerDown(at);
        h.Engine.Input.PointerUp(at);
    }

    /// <summary>
    /// Two ways in times four steps gives eight cases. Index 3 is the closing step, which has words
    /// but no board.
    /// </summary>
    public static TheoryData<State, int> ReplayCases()
    {
        var data = new TheoryData<State, int>();
        foreach (var from in new[] { State.Menu, State.Pause })
            for (int step = 0; step <= 3; step++) data.Add(from, step);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void Replayed_from_the_settings_it_has_a_close_button_and_the_back_key_ends_it_at_any_step(State from, int step)
    {
        using var rig = new LessonRig(LessonRig.PlayedOnce());
        rig.ReachPlay();
        // Kept to show that a replay opened from the pause gives back the same run. From the menu
        // there is no board to compare on return.
        var before = rig.H.BoardText();
        var settings = OpenSettings(rig.H, from);
        Click(rig.H, settings.HowToPlayButton);
        Assert.Equal(State.Tutorial, rig.State);
        rig.Advance(0.4f);
        Assert.True(rig.Lesson.CloseButton.Active);
        Assert.Equal(1f, rig.Lesson.CloseButton.Scale.x, 3);

        // For step 0 this returns at once, so the back key is then pressed without waiting for the
        // board to take moves. For step 3 it stops on the closing words.
        rig.PlayTo(step);
        rig.H.Engine.Input.Back();
        rig.Advance(0.1f);

        Assert.Equal(from == State.Menu ? State.Menu : State.Play, rig.State);
        Assert.False(rig.H.Game.Scene.TutorialUI.Active);
        Assert.False(rig.Lesson.IsRunning);
        // One start comes from the earlier launch in PlayedOnce and one from this launch; the
        // replay adds none.
        Assert.Equal(2, rig.H.Profile.StartCount);
        if (from == State.Pause)
        {
            rig.H.Settle();
            Assert.Equal(before, rig.H.BoardText());
        }
        // Nothing of the lesson fires later.
        rig.Advance(8f);
        Assert.Equal(from == State.Menu ? State.Menu : State.Play, rig.State);
    }

    [Fact]
    public void Replayed_in_the_session_of_the_first_lesson_it_returns_to_the_run_instead_of_starting_a_new_one()
    {
        using var rig = new LessonRig();
        rig.PlayThrough();
        rig.H.Settle();
        var board = rig.H.BoardText();
        Click(rig.H, OpenSettings(rig.H, State.Pause).HowToPlayButton);
        // Gives the close button time to appear before it is clicked.
        rig.Advance(0.5f);
        Click(rig.H, rig.Lesson.CloseButton);
        Assert.Equal(State.Play, rig.State);
        rig.H.Settle();
        Assert.Equal(board, rig.H.BoardText());
        Assert.Equal(1, rig.H.Profile.StartCount);
    }

    [Fact]
    public void Replayed_in_the_first_seconds_of_a_launch_the_welcome_back_check_leaves_the_lesson_alone()
    {
        using var rig = new LessonRig(LessonRig.PlayedOnce());
        // ReachPlay would wait for the welcome back and dismiss it, so the launch is stepped by
        // hand. The waits add up to 2.6 + 0.2 + 0.3 = 3.1 s when the lesson opens, and the next
        // 1.5 s keep it on screen until 4.6 s.
        rig.Advance(2.6f);
        rig.H.Game.UI.ChangeStateToPauseInGame();
        Assert.Equal(State.Pause, rig.State);
        rig.Advance(0.2f);
        rig.Session.SetGameState(State.Settings);
        rig.Advance(0.3f);
        Click(rig.H, rig.H.Game.UI.Get<UISettings>().HowToPlayButton);
        Assert.Equal(State.Tutorial, rig.State);

        rig.Advance(1.5f);
        Assert.Equal(State.Tutorial, rig.State);
        Click(rig.H, rig.Lesson.CloseButton);
        Assert.Equal(State.Play, rig.State);
        Assert.False(rig.H.Game.Scene.TutorialUI.Active);
        rig.H.Settle();
        Assert.Equal(25, rig.H.Items.Cast<object>().Count(d => d != null));
    }

    [Fact]
    public void On_the_first_start_the_back_key_does_not_leave_the_lesson()
    {
        using var rig = new LessonRig();
        rig.WaitForAttempt();
        rig.H.Engine.Input.Back();
        rig.Advance(1f);
        Assert.Equal(State.Tutorial, rig.State);
        Assert.True(rig.Lesson.IsRunning);
        // It asks whether to skip instead; a second back key says no.
        Assert.True(rig.Lesson.IsAskingToSkip);
        rig.H.Engine.Input.Back();
        rig.Advance(0.5f);
        Assert.False(rig.Lesson.IsAskingToSkip);
        Assert.True(rig.Lesson.IsRunning);
    }

    public static TheoryData<bool> SkipWays() => new() { true, false };

    [Theory]
    [MemberData(nameof(SkipWays))]
    public void The_first_lesson_can_be_skipped_after_one_question_by_its_quiet_button_or_the_back_key(bool byKeys)
    {
        using var rig = new LessonRig();
        rig.WaitForAttempt();
        Assert.True(rig.Lesson.SkipButton.ActiveInHierarchy);
        Assert.False(rig.Lesson.CloseButton.Active);
        var keys = new Tallowin.Tests.Keyboard.KeyDriver(rig.H);

        // Asked, then kept: the lesson carries on where it was and still takes its move.
        if (byKeys) keys.Esc(); else Click(rig.H, rig.Lesson.SkipButton);
        rig.Advance(0.3f);
        Assert.True(rig.Lesson.IsAskingToSkip);
        Assert.Equal(rig.H.Game.Lang.Get("TutorialSkipQuestion"), rig.Lesson.Descendant<Node>("SkipQuestion").TextOf("Message"));
        // The board under the question takes no chain.
        rig.Draw((0, 0), (1, 0));
        // Waits as long as a right chain needs to change the step. The pair just drawn would pass
        // step 0, so an index still at 0 means that the draw was refused, not that its result is
        // pending.
        rig.Advance(GridTutorial.CheckDelay + TutorialManager.StepChangeDelay);
        Assert.Equal(0, rig.Lesson.CurrentTutorial);
        if (byKeys) Assert.True(keys.Press("SkipNoButton")); else Click(rig.H, rig.Lesson.SkipNoButton);
        rig.Advance(0.3f);
        Assert.False(rig.Lesson.IsAskingToSkip);
        Assert.Equal(State.Tutorial, rig.State);
        // Passing step 0 shows that the board takes moves again after the question, and puts the
        // second question on a later step.
        rig.PlayTo(1);

        if (byKeys) keys.Esc(); else Click(rig.H, rig.Lesson.SkipButton);
        rig.Advance(0.3f);
        if (byKeys) Assert.True(keys.Press("SkipYesButton")); else Click(rig.H, rig.Lesson.SkipYesButton);
        rig.Advance(1f);
        Assert.Equal(State.Play, rig.State);
        Assert.False(rig.Lesson.IsRunning);
        Assert.False(rig.H.Game.Scene.TutorialUI.Active);
        // A confirmed skip counts the first start just as finishing the lesson does, while
        // quitting the game midway leaves it at 0.
        Assert.Equal(1, rig.H.Profile.StartCount);
        rig.H.Settle();
        Assert.Equal(25, rig.H.Items.Cast<object>().Count(d => d != null));
        // Nothing of the lesson fires later.
        rig.Advance(8f);
        Assert.Equal(State.Play, rig.State);
    }

    [Theory]
    // A press on a dot with no equal neighbour, slid onto another number and let go.
    [InlineData(0, 0, 1, 1, 1, "TutorialJoinRetry")]
    [InlineData(1, 0, 1, 1, 1, "TutorialChainLoneDot")]
    [InlineData(2, 2, 1, 2, 0, "TutorialLoopLoneDot")]
    public void Every_step_answers_a_drag_that_joined_nothing_and_keeps_its_board(int index, int x0, int y0, int x1, int y1, string key)
    {
        using var rig = new LessonRig();
        rig.PlayTo(index);
        rig.WaitForAttempt();
        var before = rig.Lesson.StepBody(index).Text;
        rig.Draw((x0, y0), (x1, y1));
        rig.Advance(0.2f);
        Assert.NotEqual(before, rig.Lesson.StepBody(index).Text);
        Assert.Equal(rig.H.Game.Lang.Get(key), rig.Lesson.StepBody(index).Text);
        // The same board stays and takes the right chain.
        Assert.Equal(rig.Board.Step.GeneratedNumbersList.Count, Dots(rig.Board));
        // Unlike a wrong merge, a drag that joined nothing doesn't end the attempt, so the next
        // chain can be drawn without waiting for new dots.
        Assert.True(rig.Board.IsAttemptRunning);
        rig.DrawHandPath();
        rig.Advance(GridTutorial.CheckDelay + TutorialManager.StepChangeDelay + 0.1f);
        // Step index 1 allows a single move, so passing it here also shows that the empty drag was
        // not counted as one.
        Assert.Equal(index + 1, rig.Lesson.CurrentTutorial);
    }

    [Fact]
    public void Click_storms_drags_off_the_board_and_back_keys_never_leave_the_lesson_stuck()
    {
        using var rig = new LessonRig();
        var input = rig.H.Engine.Input;
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rnd = new Random(5);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                var p = new Vec2(rnd.Next(-540, 540), rnd.Next(-960, 960));
                input.PointerDown(p);
                input.PointerMove(p + new Vec2(rnd.Next(-600, 600), rnd.Next(-600, 600)));
                // Pressed while the finger is still down, at i = 0, 7, 14, 21, 28 and 35, so the
                // back key also arrives in the middle of a drag.
                if (i % 7 == 0) input.Back();
                input.PointerUp(input.Position);
                rig.Advance(0.03f);
            }
            // A chain started on the board and dragged far off it, then let go out there.
            if (rig.Lesson.CurrentBoard is { IsAttemptRunning: true } b)
            {
                input.PointerDown(b.CellWorldPosition(0, 0));
                input.PointerMove(new Vec2(500, 900));
                input.PointerUp(new Vec2(500, 900));
            }
            rig.Advance(2.5f);
        }
        // A lesson left stuck would fail here, since PlayTo throws when a board takes no move or a
        // step does not pass.
        rig.PlayThrough();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(1, rig.H.Profile.StartCount);
    }

    [Fact]
    public void A_step_with_a_budget_of_two_passes_on_its_last_move_and_restarts_when_it_is_spent()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        // The row 2, 2, 4 can be joined twice: the 2s make a 4 on (1,0), and that with the 4 on
        // (2,0) makes 8. Two moves therefore reach the first step's goal of 8 but not the second's
        // 16. The closing step follows so that the second is not the last.
        var steps = new[]
        {
            new TutorialStep(1, TutorialGoal.JoinTwo, new[] { "TutorialJoinTitle", "TutorialJoinText" }, 3, 1, new long[] { 2, 2, 4 },
                new[] { new IntVector2(0, 0), new IntVector2(1, 0) }, NumberToComplete: 8, MovesToComplete: 2, CantBe: null, new[] { "TutorialJoinRetry" }),
            new TutorialStep(2, TutorialGoal.JoinTwo, new[] { "TutorialJoinTitle", "TutorialJoinText" }, 3, 1, new long[] { 2, 2, 4 },
                new[] { new IntVector2(0, 0), new IntVector2(1, 0) }, NumberToComplete: 16, MovesToComplete: 2, CantBe: null, new[] { "TutorialJoinRetry" }),
            new TutorialStep(3, TutorialGoal.Closing, new[] { "TutorialFinishTitle", "TutorialFinishText" }, 0, 0, Array.Empty<long>(),
                Array.Empty<IntVector2>(), 0, 0, null, Array.Empty<string>(), Delay: 2f),
        };
        var lesson = new TutorialManager(h.Engine, h.Game.Scene, new RandomSource(1), () => h.Grid.Look, () => h.Session, h.Game.Lang, steps);
        // This lesson is started directly and not by the game, so the test sets the state and
        // shows the board and interface itself before the start.
        h.Session.SetGameState(State.Tutorial);
        h.Game.Scene.TutorialBoard.Active = true;
        h.Game.Scene.TutorialUI.Active = true;
        lesson.StartTutorial(true);

        // Waits up to 5 s for the board to be ready, draws the pair and stops just after the
        // check. It doesn't throw if the wait runs out; the assertions after the moves would show
        // it.
        void Move((int, int) a, (int, int) b)
        {
            for (float t = 0; t < 5f && !(lesson.CurrentBoard!.IsAttemptRunning && lesson.CurrentBoard.Animations.IsAtRest()); t += 0.1f) h.Advance(0.1f);
            LessonRig.Draw(h, lesson.CurrentBoard!, a, b);
            h.Advance(GridTutorial.CheckDelay + 0.05f);
        }

        Move((0, 0), (1, 0));
        // The first join made 4, not 8, and one of the two moves is left, so the attempt goes on
        // with neither a pass nor a restart.
        Assert.Equal(1, lesson.CurrentBoard!.CurrentMove);
        Assert.True(lesson.CurrentBoard.IsAttemptRunning);
        // Starts from (1,0) because a merged dot ends up on the last cell of its chain.
        Move((1, 0), (2, 0));
        h.Advance(TutorialManager.StepChangeDelay);
        Assert.Equal(1, lesson.CurrentTutorial);

        // 16 cannot be made in two moves: the second spends the budget.
        Move((0, 0), (1, 0));
        Move((1, 0), (2, 0));
        Assert.False(lesson.CurrentBoard.IsAttemptRunning);
        // One advance covers the clearing, the pause before the drop and the drop itself.
        h.Advance(TutorialManager.RestartDelay + TutorialManager.RestartDropDelay + GridTutorial.DropInDelay + 0.1f);
        Assert.Equal(1, lesson.CurrentTutorial);
        Assert.Equal(0, lesson.CurrentBoard.CurrentMove);
        // Reads the single row from left to right. Without the restart it would hold only the 8
        // made on (2,0), so the original three numbers show that the board was dealt again.
        Assert.Equal(new long[] { 2, 2, 4 }, Enumerable.Range(0, 3).Select(x => lesson.CurrentBoard.Grid.GridItems![x, 0]!.Number));
    }
}
