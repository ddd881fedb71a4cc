using System.Globalization;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Session;

/// <summary>The board's counters keep pace with what flies or counts towards them.</summary>
public class CountersTests
{
    public static TheoryData<string, (int, int)[]> StarChains() => new()
    {
        { "8 8* 2 4 16", new[] { (0, 0), (1, 0) } },
        { "8* 8* 8 8 16", new[] { (0, 0), (1, 0), (2, 0), (3, 0) } },
    };

    [Theory]
    [MemberData(nameof(StarChains))]
    public void The_star_counter_changes_only_as_its_flying_stars_land(string bottomRow, (int, int)[] chain)
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadOverCheckerboard(bottomRow);
        var text = h.Game.Gameplay.StarsText;
        int before = h.Profile.Stars;
        h.Drag(chain);
        bool sawFlight = false;
        for (float t = 0; t < 3f; t += GameHarness.Frame)
        {
            int flying = h.Game.Animations.StarsLayer.Children.Count;
            sawFlight |= flying > 0;
            int shown = int.Parse(text.Text, CultureInfo.InvariantCulture);
            int stars = bottomRow.Count(c => c == '*');
            // Two stars for each one that has landed, never more.
            Assert.True(shown <= before + 2 * (stars - flying), $"at {t:0.00} s the counter shows {shown} with {flying} stars still flying");
            h.Advance(GameHarness.Frame);
        }
        Assert.True(sawFlight);
        Assert.Equal(h.Profile.Stars.ToString(CultureInfo.InvariantCulture), text.Text);
        Assert.Equal(before + 2 * bottomRow.Count(c => c == '*'), h.Profile.Stars);
    }

    [Fact]
    public void The_best_counts_up_with_the_score_it_follows()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.LoadOverCheckerboard("16 16 16 16 2");
        var panel = h.Game.Gameplay.ScorePanel;
        Assert.Equal("0", panel.BestScoreLabel.Text);
        h.Drag((0, 0), (1, 0), (2, 0), (3, 0));
        var seen = new HashSet<string>();
        for (float t = 0; t < 1f; t += GameHarness.Frame)
        {
            // A new best is the score itself: the two read alike all the way up.
            Assert.Equal(panel.CurrentScoreLabel.Text, panel.BestScoreLabel.Text);
            seen.Add(panel.BestScoreLabel.Text);
            h.Advance(GameHarness.Frame);
        }
        Assert.True(seen.Count > 2, "the best did not count: " + string.Join(", ", seen));
        Assert.Equal(h.Profile.BestScore, h.Profile.CurrentScore);
    }
}
