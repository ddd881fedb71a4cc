/*
 * Checks that stars on merged dots are paid into the profile and shown on the counter, and that
 * the in-game display fits the mode: its panels, the timed mode's hint and the pulse of the last
 * moves. Tests drag on a prepared board or write the profile's counters directly, then read the
 * profile or the labels. The star counter trails the profile, so those checks need time to pass in
 * between.
 */
using System.Globalization;
using Tallowin.Platform.UI;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Session;

public class StarsAndDisplayTests
{
    [Fact]
    public void Every_star_dot_of_a_chain_pays_two_stars_on_its_own_delay()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        // An asterisk puts a star on the dot: here the first and third of the four 8s that the
        // drag chains.
        h.LoadOverCheckerboard("8* 8 8* 8 16");
        var changes = new List<int>();
        h.Profile.OnChangeStars += changes.Add;
        var before = h.Profile.Stars;
        h.Drag((0, 0), (1, 0), (2, 0), (3, 0));
        h.Advance(0.7f);
        Assert.Empty(changes);
        h.Advance(0.2f);
        // Two separate changes of 2, both between 0.7 s and 0.9 s after the release, and not a
        // single change of 4.
        Assert.Equal(new[] { before + 2, before + 4 }, changes);
        // The counter shows them as their stars land on it.
        h.Advance(0.5f);
        Assert.Equal(before + 4, int.Parse(h.Game.Gameplay.TextOf("StarsText"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_star_on_the_receiving_dot_is_paid_and_the_dot_loses_it()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadOverCheckerboard("8 8* 2 4 16");
        var before = h.Profile.Stars;
        h.Drag((0, 0), (1, 0));
        // The star leaves the dot at the release, before the wait in which its payment arrives.
        Assert.False(h.Dot(1, 0).Star);
        h.Advance(1f);
        Assert.Equal(before + 2, h.Profile.Stars);
    }

    [Theory]
    [InlineData(GameMode.moves30, true, false)]
    [InlineData(GameMode.moves60, true, false)]
    [InlineData(GameMode.m4x4, false, false)]
    [InlineData(GameMode.sec60, false, true)]
    public void The_display_shows_the_panels_of_the_mode(GameMode mode, bool moves, bool timerPanel)
    {
        using var h = new GameHarness(mode: mode);
        h.Advance(1f);
        var ui = h.Game.Gameplay;
        Assert.Equal(moves, ui.CountMovesPanel.Active);
        Assert.Equal(timerPanel, ui.CountdownTimerPanel.Active);
        Assert.True(ui.StarsPanel.Active);
        // Every mode shows its score, and a move counts on it.
        Assert.True(ui.ScorePanel.ActiveInHierarchy);
        h.Settle();
        // This board is not set by the test, so a pair that can merge is looked up on it; finding
        // none would throw here.
        var pair = new Tallowin.Tests.Keyboard.KeyDriver(h).FindPair()!.Value;
        h.Drag(pair.a, pair.b);
        h.Settle();
        Assert.NotEqual("0", ui.ScorePanel.CurrentScoreLabel.Text);
        if (moves)
        {
            // The moves and the score stand apart.
            var a = Box(ui.CountMovesPanel.Descendant<LabelNode>("CountMoves"));
            var b = Box(ui.ScorePanel.CurrentScoreLabel);
            // Either order of the two labels passes; only a horizontal overlap fails.
            Assert.True(a.right <= b.left || b.right <= a.left, $"moves {a} and score {b} overlap");
        }
    }

    /// <summary>
    /// Horizontal extent in world units, taking the label's position as its centre: a width of 100
    /// at scale 2 around x = 500 gives 400 to 600.
    /// </summary>
    private static (float left, float right) Box(LabelNode label)
    {
        var t = label.WorldTransform;
        float half = label.Size.x / 2 * t.ScaleX;
        return (label.WorldPosition.x - half, label.WorldPosition.x + half);
    }

    [Fact]
    public void A_new_timed_run_shows_the_hint_and_no_clock_until_the_first_move()
    {
        using var h = new GameHarness(mode: GameMode.sec60);
        h.Advance(1f);
        var ui = h.Game.Gameplay;
        Assert.True(ui.CountdownTutorialMessage.Active);
        Assert.Contains("60", ui.CountdownTutorialMessage.Text);
        Assert.False(ui.CountdownTimerValue.Active);
    }

    [Fact]
    public void The_moves_figure_pulses_from_five_down_to_one_and_stops_at_zero()
    {
        using var h = new GameHarness(mode: GameMode.moves30);
        h.Advance(1f);
        var ui = h.Game.Gameplay;
        // Six is just above the threshold. Writing the counter alone has to update the pulse, as
        // no move is made and no time passes between these checks.
        h.Profile.CountMoves = 6;
        Assert.False(ui.MovesPulseRunning);
        h.Profile.CountMoves = 5;
        Assert.True(ui.MovesPulseRunning);
        h.Profile.CountMoves = 1;
        Assert.True(ui.MovesPulseRunning);
        h.Profile.CountMoves = 0;
        Assert.False(ui.MovesPulseRunning);
        Assert.Equal("0", ui.CountMoves.Text);
    }
}
