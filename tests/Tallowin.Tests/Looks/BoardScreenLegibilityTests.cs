/*
 * Measures the contrast of the texts on the board screen for each skin at three moments of play.
 * Every case boots the game, sets the skin, loads a fixed board and brings it to the wanted
 * moment. Backdrop then works out the colour behind each label, and those below the minimum are
 * reported together.
 */
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Economy;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Looks;

/// <summary>Every text of the board screen, as drawn in each packaged skin, reads against what lies behind it.</summary>
public class BoardScreenLegibilityTests
{
    private const double MinContrast = 4.5;

    /// <summary>
    /// The middle row of five 2s is the chain that the moments below drag along, and the other
    /// cells bring in tiles up to 2048 so that their number colours are measured too.
    /// </summary>
    private const string Board = """
        2 4 2 4 8
        4 2 4 2 8
        2 2 2 2 2
        16 16 16 4 4
        128 256 512 1024 2048
        """;

    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        // Skins 0 to 16 at three moments make 51 cases. A new skin is covered only when the upper
        // bound grows with it.
        for (int skin = 0; skin <= 16; skin++)
            foreach (var moment in new[] { "idle", "chain", "praise" }) data.Add(skin, moment);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_reaches_four_and_a_half_to_one(int skin, string moment)
    {
        using var h = EconomyBoot.Boot();
        h.Profile.Skins.CurrentSkinId = skin;
        h.LoadBoard(Board);
        h.Settle();
        // "idle" has no case of its own, since the settled board is already what it measures.
        switch (moment)
        {
            case "chain":
                // Held, so the preview shows its numbers and the bar's count.
                h.Press((0, 2));
                h.SlideTo((0, 2), (1, 2));
                h.SlideTo((1, 2), (2, 2));
                h.Advance(0.8f);
                break;
            case "praise":
                h.Drag((0, 2), (1, 2), (2, 2), (3, 2), (4, 2));
                h.Advance(0.3f);
                // Backdrop skips labels that are nearly transparent, so without this check a
                // praise word that had faded would pass unmeasured.
                Assert.True(h.ScorePanel().Praise.Alpha > 0.9f, "the praise word is up");
                break;
        }
        Assert.Equal(State.Play, h.Session.GetGameState().state);

        var labels = Backdrop.Labels(h.Engine.Root, h.Game.BackgroundColor);
        Assert.NotEmpty(labels);
        var poor = labels.Where(l => l.Contrast < MinContrast)
            .Select(l => $"{l.Label.Name} \"{l.Label.DisplayText}\" {l.Contrast:F2}").ToList();
        Assert.True(poor.Count == 0, $"skin {skin}, {moment}: " + string.Join("; ", poor));
    }
}
