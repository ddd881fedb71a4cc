using Tallowin.Platform.UI;
using Tallowin.Session;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Looks;

/// <summary>A record reads the same on every screen, and the leaderboard says what each board holds.</summary>
public class NumberFormatTests
{
    [Fact]
    public void A_score_of_four_digits_reads_alike_on_the_board_and_on_the_leaderboard()
    {
        using var m = new MenuRig(MenuRig.AtTheMenu());
        m.Settle();
        m.Profile.SetBestScore(1080, GameMode.m5x5);
        m.Profile.SetBestScore(2048, GameMode.m4x4);
        m.Game.GameServices.ReportScore();
        m.Rig.Sdk.Social.ShowLeaderboard();
        m.Settle();

        var board = m.Rig.Overlays.Leaderboards;
        var values = board.Descendants<ShapeNode>("Row").Select(r => r.TextOf("Value")).ToList();
        Assert.Equal("1080", values[0]);
        Assert.Equal("2048", values[1]);
        // The board's score panel writes its figures with the same formatter.
        Assert.Equal(Tallowin.Board.DotNumbers.FormatScore(1080), values[0]);

        // The boards are not places in a ranking: no row carries a number of its own beside its value.
        Assert.DoesNotContain(board.Descendants(), n => n is LabelNode { Name: "Place" });
        var social = m.Rig.Sdk.Social.Leaderboards;
        for (int i = 0; i < social.Count; i++) Assert.Equal(social[i].IsScore, board.ShowsScoreMark[i]);
    }
}
