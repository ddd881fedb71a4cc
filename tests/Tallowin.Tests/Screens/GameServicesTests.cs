/*
 * Checks sign-in, leaderboards and achievements against the local social service of a screen rig.
 * Scores go from the profile through GameServices to the boards, and the tests read them back from
 * the service or from the rows of the overlay screens. Sign-in takes engine time, so tests that
 * need it advance the rig before looking at the result. Tests about what is kept open several rigs
 * in turn on one settings store. The second class plays a timed run through the menus and compares
 * its score with the row shown.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Screens;

public class GameServicesTests
{
    /// <summary>
    /// Ids in table order, so the board at an index belongs to the mode at the same index.
    /// </summary>
    private static readonly string[] BoardIds =
        GameServicesIntegration.LeaderboardTable.Select(t => t.Id).ToArray();

    [Fact]
    public void A_leaderboard_keeps_the_best_value_posted_and_it_survives_a_restart()
    {
        var store = new MemorySettingsStore();
        // The first rig is closed before the second opens on the same store, so the score read
        // later can only have come from the store.
        using (var rig = new ScreenRig(store))
        {
            var social = rig.Sdk.Social;
            // Neither a lower value after a higher one (300 after 500, 899 after 900) nor an
            // unknown board may change anything: 900 stays, and the unknown board reads 0 below.
            social.SetPlayerScore(GameServicesIntegration.LEADERBOARD_M5X5, 500);
            social.SetPlayerScore(GameServicesIntegration.LEADERBOARD_M5X5, 300);
            social.SetPlayerScore(GameServicesIntegration.LEADERBOARD_M5X5, 900);
            social.SetPlayerScore(GameServicesIntegration.LEADERBOARD_M5X5, 899);
            social.SetPlayerScore("no_such_board", 10);
            Assert.Equal(900, social.GetScore(GameServicesIntegration.LEADERBOARD_M5X5));
        }
        using var again = new ScreenRig(store);
        Assert.Equal(900, again.Sdk.Social.GetScore(GameServicesIntegration.LEADERBOARD_M5X5));
        Assert.Equal(0, again.Sdk.Social.GetScore("no_such_board"));
    }

    [Fact]
    public void Every_board_takes_its_modes_best_score()
    {
        using var rig = new ScreenRig();
        var rm = rig.Game.Profile;
        var modes = GameServicesIntegration.LeaderboardTable.Select(t => t.Mode).ToArray();
        for (int i = 0; i < modes.Length; i++)
        {
            // Scores run from 1000 to 1006 and best dots from 64 to 4096, with no value in common.
            // A board given the best dot, or another mode's score, would therefore show up.
            rm.SetBestScore(1000 + i, modes[i]);
            rm.SetBestCellNum(64L << i, modes[i]);
        }
        rig.Game.GameServices.ReportScore();

        var posted = BoardIds.Select(id => rig.Sdk.Social.GetScore(id)).ToArray();
        Assert.Equal(new[] { 1000L, 1001, 1002, 1003, 1004, 1005, 1006 }, posted);
    }

    [Fact]
    public void The_leaderboard_button_signed_out_signs_in_posts_all_seven_then_shows_the_boards()
    {
        using var rig = new ScreenRig();
        using var log = new Support.LogCapture();
        rig.Game.Profile.SetBestScore(512, GameMode.m3x3);
        var auth = new List<bool>();
        rig.Game.GameServices.OnAuthCompleted += auth.Add;
        Assert.False(rig.Game.GameServices.IsAuthenticated);

        rig.Game.GameServices.ShowLeaderboards();
        // Still closed, because signing in takes SignInTime; the request has to be carried over
        // until that is done.
        Assert.False(rig.Overlays.Leaderboards.IsOpen);
        rig.Advance(LocalSocialService.SignInTime + 0.1f);

        Assert.True(rig.Game.GameServices.IsAuthenticated);
        Assert.Equal(new[] { true }, auth);
        // Seven posts are expected although only the 3x3 score was set here: each board is posted
        // to, not just those with a new record.
        Assert.Equal(7, log.Lines.Count(l => l.StartsWith("[PublishingService] SetPlayerScore, score = ", StringComparison.Ordinal)));
        Assert.True(rig.Overlays.Leaderboards.IsOpen);
        var screen = rig.Overlays.Leaderboards;
        // Rows follow the leaderboard table, where 3x3 is the third entry.
        Assert.Equal("512", screen.Descendants<ShapeNode>("Row")[2].TextOf("Value"));
        rig.Click(screen.CloseButton);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_failed_sign_in_from_the_leaderboard_button_shows_nothing()
    {
        using var rig = new ScreenRig();
        rig.Sdk.Social.SignInSucceeds = false;
        var auth = new List<bool>();
        rig.Game.GameServices.OnAuthCompleted += auth.Add;
        rig.Game.GameServices.ShowLeaderboards();
        rig.Advance(1f);

        Assert.False(rig.Overlays.Leaderboards.IsOpen);
        // A failed sign-in from the leaderboard button raises no event. The same failure from the
        // achievements call below does raise one, with false, so listeners cannot count on hearing
        // of each failure.
        Assert.Empty(auth);
        Assert.All(BoardIds, id => Assert.Equal(0, rig.Sdk.Social.GetScore(id)));

        rig.Game.GameServices.ShowAchievements();
        rig.Advance(1f);
        Assert.False(rig.Overlays.Achievements.IsOpen);
        Assert.Equal(new[] { false }, auth);
    }

    [Fact]
    public void Sign_in_and_out_are_kept_and_called_back()
    {
        var store = new MemorySettingsStore();
        using (var rig = new ScreenRig(store))
        {
            var results = new List<bool>();
            rig.Game.GameServices.SignIn(results.Add);
            rig.Advance(1f);
            Assert.Equal(new[] { true }, results);
        }
        // The second rig starts signed in from the store and signs out; the third must then start
        // signed out, so both changes are kept.
        using (var rig = new ScreenRig(store))
        {
            Assert.True(rig.Game.GameServices.IsAuthenticated);
            bool? signedOut = null;
            rig.Game.GameServices.SignOut(ok => signedOut = ok);
            // No frame is stepped before this, so the callback must run within SignOut. A null
            // would fail here as well.
            Assert.True(signedOut);
        }
        using var last = new ScreenRig(store);
        Assert.False(last.Game.GameServices.IsAuthenticated);
    }

    /// <summary>
    /// The number must match an achievement exactly: 4096 is above 2048 but unlocks nothing, not
    /// even the smaller one. The last row has a number that does unlock in 4x4 but not in
    /// challenges.
    /// </summary>
    [Theory]
    [InlineData(128L, GameMode.m5x5, "reach_128")]
    [InlineData(2048L, GameMode.m4x4, "reach_2048")]
    [InlineData(16384L, GameMode.moves60, "reach_16384")]
    [InlineData(4096L, GameMode.m5x5, null)]
    [InlineData(8192L, GameMode.sec60, null)]
    [InlineData(64L, GameMode.m5x5, null)]
    [InlineData(2048L, GameMode.challenges, null)]
    public void Big_dots_unlock_their_achievement_outside_challenges(long number, GameMode mode, string? expected)
    {
        using var rig = new ScreenRig();
        rig.Game.GameServices.ReportNumber(number, mode);

        // All unlocked ids are collected, so an extra achievement fails the test just as a missing
        // one does.
        var unlocked = rig.Sdk.Social.Achievements.Where(a => rig.Sdk.Social.IsUnlocked(a.Id)).Select(a => a.Id).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, unlocked);
    }

    [Fact]
    public void A_merge_on_the_board_to_128_unlocks_its_achievement_and_the_screen_shows_it()
    {
        using var rig = new ScreenRig();
        // The last line of text is row 0, so the drag from (0, 0) to (1, 0) joins the two 64s into
        // 128. The other dots alternate and cannot pair.
        rig.LoadBoard("""
            2 4 2 4 2
            4 2 4 2 4
            2 4 2 4 2
            4 2 4 2 4
            64 64 2 4 2
            """);
        Assert.False(rig.Sdk.Social.IsUnlocked("reach_128"));
        rig.Drag((0, 0), (1, 0));
        Assert.True(rig.Sdk.Social.IsUnlocked("reach_128"));

        rig.Game.GameServices.ShowAchievements();
        rig.Advance(1f);
        var screen = rig.Overlays.Achievements;
        Assert.True(screen.IsOpen);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, screen.Descendants<ShapeNode>("Row").Select(r => r.IsActive("Unlocked")));
    }

    [Fact]
    public void Entering_the_menu_posts_the_records()
    {
        using var rig = new ScreenRig();
        rig.Game.Profile.SetBestScore(4321, GameMode.m5x5);
        rig.UI.ChangeStateToMenu();
        // Read with no frame stepped and no sign-in, so the score must be posted during the change
        // to the menu itself.
        Assert.Equal(4321, rig.Sdk.Social.GetScore(GameServicesIntegration.LEADERBOARD_M5X5));
    }

    [Fact]
    public void The_leaderboard_button_offline_says_so_and_signs_nobody_in()
    {
        using var rig = new ScreenRig();
        rig.UI.ChangeStateToMenu();
        rig.Settle();
        // The network goes only after the menu has settled, so it is the click that meets the
        // missing connection.
        rig.Device.IsNetworkReachable = false;
        rig.Click(rig.Screens!.Menu.Buttons["Leaderboards"]);
        // A second is long enough for a sign-in to finish, so one started by mistake would be seen
        // below.
        rig.Advance(1f);

        Assert.True(rig.UI.MessagePopupWindow.IsUp);
        Assert.StartsWith("No internet connection", rig.UI.MessagePopupWindow.Message);
        Assert.False(rig.Game.GameServices.IsAuthenticated);
        rig.Click(rig.UI.MessagePopupWindow.OneYesButton);
        rig.Settle();
        Assert.False(rig.UI.MessagePopupWindow.Active);
    }
}

/// <summary>A timed run played to its end, then its board on the leaderboards screen.</summary>
public class LeaderboardValueTests
{
    [Fact]
    public void A_played_timed_run_shows_its_score_on_its_board_as_the_5x5_one_does()
    {
        // The run is started and the boards are opened by pressing real menu buttons, so the mode
        // chosen there is also the one that gets scored.
        using var m = new Tallowin.Tests.Menus.MenuRig();
        m.Press(m.Menu.GameModesButton);
        m.Settle();
        m.Press(m.Modes.Descendant<ButtonNode>("GameModeCell" + GameMode.sec60));
        m.Settle();
        Assert.Equal(GameMode.sec60, m.Profile.CurrentGameMode);
        var keys = new Tallowin.Tests.Keyboard.KeyDriver(m.Game, m.Advance);
        // Makes up to three merges and stops early if no pair is left. Some score is needed for
        // the comparison below to mean anything.
        for (int i = 0; i < 3 && keys.FindPair() is { } pair; i++) m.Rig.Drag(pair.a, pair.b);
        // Long enough to carry the timed run past its end, after which the best score is read.
        m.Advance(70f);
        long score = m.Profile.GetBestScore(GameMode.sec60);
        // The two figures must differ, or the row could show the best dot in place of the score
        // and still match.
        Assert.True(score > m.Profile.GetBestCellNum(GameMode.sec60), "the run should score more than its best dot");

        m.UI.ChangeStateToMenu();
        m.Settle();
        m.Press(m.Menu.LeaderboardsButton);
        m.Advance(LocalSocialService.SignInTime + 1f);
        var screen = m.Game.Overlays.Leaderboards;
        Assert.True(screen.IsOpen);
        // The row is found by the mode's place in the table, since the screen lists the boards in
        // that order.
        int row = GameServicesIntegration.LeaderboardTable.Select(t => t.Mode).ToList().IndexOf(GameMode.sec60);
        var rows = screen.Descendants<ShapeNode>("Row");
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), rows[row].TextOf("Value"));
        // Every board holds the same kind of figure, and says so.
        Assert.All(rows, r => Assert.Equal(m.Game.Lang.Get("Score"), r.TextOf("Caption")));
    }
}
