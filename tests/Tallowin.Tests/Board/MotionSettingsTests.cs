/*
 * Plays merges under different mixes of animation speed and reduced motion and checks that timing
 * and effects change while the outcome does not. Use applies a setting to the game and returns its
 * DurationFactor, by which the timing tests scale the moments they look at. Other tests sample
 * frame by frame to catch a swell, a burst or a ring that comes and goes, and the last drives a
 * Shake with its own settings on the harness's tweens.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

/// <summary>
/// The animation speed and reduce motion change how the board moves, never what it does: the same
/// moves deal the same dots, and the timings the rules hang on keep their order.
/// </summary>
public class MotionSettingsTests : IDisposable
{
    private readonly GameHarness h = new();

    public MotionSettingsTests() => h.Advance(1f);

    public void Dispose() => h.Dispose();

    public static TheoryData<AnimationSpeed, bool> Settings => new()
    {
        { AnimationSpeed.Normal, false },
        { AnimationSpeed.Normal, true },
        { AnimationSpeed.Fast, false },
        { AnimationSpeed.Fast, true },
    };

    private float Use(AnimationSpeed speed, bool reduced)
    {
        h.Game.Motion.SetSpeed(speed);
        h.Game.Motion.SetReduceMotion(reduced);
        return h.Game.Motion.DurationFactor;
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_merged_dot_is_out_of_play_while_the_chain_flies_in_and_shows_its_number_when_it_lands(AnimationSpeed speed, bool reduced)
    {
        float f = Use(speed, reduced);
        h.LoadOverCheckerboard("2 2 8 4 8");
        var receiver = h.Dot(1, 0);

        h.Drag((0, 0), (1, 0));
        Assert.Equal(4, receiver.Number);
        // The margins are fixed seconds while the landing scales with f. The first look is 0.1 s
        // before the landing and the second, after 0.12 s more, is 0.02 s past it.
        h.Advance(GridAnimations.LandingTime * f - 0.1f);
        Assert.False(receiver.IsAvailableToMatch);
        Assert.Equal("2", receiver.NumberText.Text);

        h.Advance(0.12f);
        Assert.True(receiver.IsAvailableToMatch);
        Assert.Equal("4", receiver.NumberText.Text);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_dot_comes_into_play_shortly_before_it_lands(AnimationSpeed speed, bool reduced)
    {
        float f = Use(speed, reduced);
        h.LoadBoard("""
            8 16 32 64 128
            4 2 8 4 2
            4 2 8 16 2
            4 2 16 2 32
            2 2 4 4 4
            """);
        h.Drag((0, 1), (0, 2), (0, 3));
        // Fetched after the drag, when the top cell already holds the refill and not the 8 loaded
        // there. Three 4s merge into (0,3), so two cells empty and column 0 drops by two.
        var newTop = h.Dot(0, 4);
        // Waits one step, falls two cells, joins 0.2 s early: all of it at the speed's pace.
        h.Advance((0.01f + 0.3f + 0.6f - 0.2f) * f - 0.08f);
        // At a factor of 1 the sum above is 0.71 s, so this look falls at 0.63 s and the next at
        // 0.75 s, either side of the moment the dot joins.
        Assert.False(newTop.IsAvailableToMatch);
        h.Advance(0.12f);
        Assert.True(newTop.IsAvailableToMatch);
        h.Settle();
        Assert.True(h.Game.Animations.IsAtRest());
    }

    // A big merge (a burst; it also opens the missions, put away again), then a small one: each
    // refill draws from the board's random source.
    private static (string board, long score) PlayTwoMoves(GameHarness game)
    {
        game.LoadOverCheckerboard("64 64 8 8 4");
        game.Drag((0, 0), (1, 0));
        game.Settle();
        game.Session.SetGameState(State.Play);
        game.Settle();
        game.Drag((2, 0), (3, 0));
        game.Settle();
        return (game.BoardText(), game.Profile.CurrentScore);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_same_moves_deal_the_same_dots_and_score_at_every_setting(AnimationSpeed speed, bool reduced)
    {
        // The baseline is built and warmed up in the same way as the test's own game, so that the
        // setting is the only difference between the two runs.
        using var baseline = new GameHarness();
        baseline.Advance(1f);
        var expected = PlayTwoMoves(baseline);

        Use(speed, reduced);
        var played = PlayTwoMoves(h);

        Assert.Equal(expected, played);
        // (3,0) is loaded as 8 and receives the second pair as 16. Without this look, two games
        // that both ignored the second drag would still compare equal.
        Assert.NotEqual(8, h.Dot(3, 0).Number);
    }

    [Fact]
    public void Reduced_the_merge_neither_swells_nor_bursts_and_its_ring_only_fades()
    {
        Use(AnimationSpeed.Normal, reduced: true);
        h.LoadOverCheckerboard("64 64 8 4 8");
        var receiver = h.Dot(1, 0);
        h.Drag((0, 0), (1, 0));

        float biggest = 0, biggestRing = 0;
        for (int i = 0; i < 40; i++)
        {
            // Looks after each frame, since a swell or a spark can rise and vanish within the 40
            // frames and leave nothing to see at the end.
            h.Advance(GameHarness.Frame);
            biggest = MathF.Max(biggest, receiver.Scale.x);
            foreach (var ring in receiver.Children.OfType<ShapeNode>().Where(n => n.Name == "Halo"))
                biggestRing = MathF.Max(biggestRing, ring.Scale.x);
            Assert.DoesNotContain(h.Game.Boom.Descendants(), n => n.Name == "Spark" && n.ActiveInHierarchy);
        }

        Assert.Equal(1f, biggest, 3);
        // Nothing grows: the glow of a new highest dot keeps the size it starts at.
        Assert.True(biggestRing <= 1.05f + 1e-4f, "a halo grew to " + biggestRing);
        h.Settle();
        Assert.Equal(0, h.Game.Boom.ActiveCount);
        Assert.True(h.Game.Animations.IsAtRest());
    }

    [Fact]
    public void With_full_motion_the_same_merge_swells_and_bursts()
    {
        // The other side of the test above, so it cannot pass with effects that never play.
        h.LoadOverCheckerboard("64 64 8 4 8");
        var receiver = h.Dot(1, 0);
        h.Drag((0, 0), (1, 0));
        float biggest = 0;
        bool sparks = false;
        for (int i = 0; i < 40; i++)
        {
            h.Advance(GameHarness.Frame);
            biggest = MathF.Max(biggest, receiver.Scale.x);
            sparks |= h.Game.Boom.Descendants().Any(n => n.Name == "Spark" && n.ActiveInHierarchy);
        }
        Assert.True(biggest > 1.05f);
        Assert.True(sparks);
    }

    [Fact]
    public void Reduced_a_collected_star_fades_where_it_was_instead_of_flying_to_the_counter()
    {
        Use(AnimationSpeed.Normal, reduced: true);
        h.LoadOverCheckerboard("2* 2 8 4 8");
        h.Drag((0, 0), (1, 0));
        var star = h.Game.Animations.StarsLayer.Children.Single();
        var start = star.Position;

        // At 0.25 s the star must still be exactly where it began; by 0.75 s it must be gone from
        // the layer.
        h.Advance(0.25f);
        Assert.Equal(start, star.Position);
        h.Advance(0.5f);
        Assert.Empty(h.Game.Animations.StarsLayer.Children);
    }

    [Fact]
    public void A_shake_stays_upright_and_dims_while_reduced_and_turns_again_when_the_switch_goes_off()
    {
        // These settings belong to the test and not to the game, so switching them touches only
        // this shake. One round takes 0.2 + 0.4 + 0.2 = 0.8 s, and it is looped so that it is
        // still playing when the switch goes off.
        var motion = new MotionSettings();
        var node = new Node("Icon");
        var shake = new Shake(motion, node, new[] { 3f, -3f, 0f }, new[] { 0.2f, 0.4f, 0.2f });
        var tween = shake.Play(h.Engine.Tweens).SetLoops(-1);
        // Switched after Play, so the shake has to follow the setting while it runs instead of
        // fixing it at the start.
        motion.SetReduceMotion(true);

        float lowest = 1f;
        for (int i = 0; i < 30; i++)
        {
            h.Advance(GameHarness.Frame);
            Assert.Equal(0f, node.Rotation);
            lowest = MathF.Min(lowest, node.Alpha);
        }
        Assert.True(lowest < 0.9f);

        motion.SetReduceMotion(false);
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            h.Advance(GameHarness.Frame);
            widest = MathF.Max(widest, MathF.Abs(node.Rotation));
        }
        Assert.Equal(1f, node.Alpha);
        // The sampled frames need not hit the peak of 3 exactly, so anything above 2 counts as
        // turning again.
        Assert.True(widest > 2f);
        tween.Kill();
    }
}
