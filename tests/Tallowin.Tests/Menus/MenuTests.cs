/*
 * Tests the main menu and what is reached from it: starting and resuming runs, the mode picker,
 * the welcome-back popup, the reward video, the game service buttons and the best-dot panels. Each
 * test owns a MenuRig; where stored runs or records matter, they go into the store before the rig
 * is built. Most tests then press buttons through the rig, which settles the screens after each
 * press, and read the state, profile, board and analytics. Tests that care about the moments in
 * between use Rig.Click and Advance instead of Press.
 */
using Tallowin.Features.Gift;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Menus;

public class MenuTests
{
    [Fact]
    public void The_game_opens_in_the_menu_when_the_last_run_is_over()
    {
        using var m = new MenuRig();

        Assert.Equal(State.Menu, m.State);
        Assert.True(m.Menu.IsUp);
        Assert.True(m.Rig.CanClick(m.Menu.PlayButton));
        Assert.Equal(m.Profile.Stars.ToString(), m.Menu.TextOf("StarsText"));
    }

    /// <summary>
    /// The store names m4x4 as the current mode while the saved run is m5x5, so the mode assertion
    /// shows that Play goes to the classic 5 by 5 board and not to the mode last played.
    /// </summary>
    [Fact]
    public void Play_with_an_unfinished_saved_run_loads_it_under_the_welcome_back_popup()
    {
        var store = MenuRig.AtTheMenu();
        MenuRig.SaveRun(store, GameMode.m5x5, 5, 64, finished: false);
        using var m = new MenuRig(store);

        m.Press(m.Menu.PlayButton);

        Assert.Equal(State.LoaderGrid, m.State);
        Assert.Equal(GameMode.m5x5, m.Profile.CurrentGameMode);
        // Fresh dots lie between 2 and 8, so a board full of 64s can only have come from the
        // stored snapshot.
        Assert.All(m.Numbers(), n => Assert.Equal(64, n));
        Assert.True(m.WelcomeBack.IsUp);
        Assert.False(m.Menu.Active);
        Assert.Equal("Classic 5×5", m.WelcomeBack.TextOf("Mode"));
        Assert.Contains("click=classic_mode", m.Analytics.Named("main_screen_clicks"));
    }

    /// <summary>
    /// A finished run must count as no run, although its 64s are still in the store. SaveRun writes
    /// IsGameOver as 0 either way, so the _isFinishedGame flag alone separates the true case from
    /// the resumable run in the test above.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_with_no_saved_run_or_a_finished_one_starts_a_fresh_board(bool finishedRunStored)
    {
        var store = MenuRig.AtTheMenu();
        if (finishedRunStored) MenuRig.SaveRun(store, GameMode.m5x5, 5, 64, finished: true);
        using var m = new MenuRig(store);

        m.Press(m.Menu.PlayButton);

        Assert.Equal(State.Play, m.State);
        Assert.False(m.WelcomeBack.Active);
        Assert.Equal(25, m.Numbers().Count());
        Assert.All(m.Numbers(), n => Assert.InRange(n, 2, 8));
        Assert.False(m.Profile.IsFinishedGame);
        Assert.Equal(0, m.Profile.CurrentScore);
    }

    /// <summary>
    /// A zero for seconds or moves means that the limit is not checked for that mode. The row for
    /// moves30, for example, expects 5 * 5 = 25 dots and 30 moves and leaves the countdown alone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.m5x5, 5, 0, 0)]
    [InlineData(GameMode.m4x4, 4, 0, 0)]
    [InlineData(GameMode.m3x3, 3, 0, 0)]
    [InlineData(GameMode.sec60, 5, 60, 0)]
    [InlineData(GameMode.sec120, 5, 120, 0)]
    [InlineData(GameMode.moves30, 5, 0, 30)]
    [InlineData(GameMode.moves60, 5, 0, 60)]
    public void Each_mode_cell_starts_its_mode(GameMode mode, int size, int seconds, int moves)
    {
        using var m = new MenuRig();
        m.Press(m.Menu.GameModesButton);
        Assert.Equal(State.GameModes, m.State);
        Assert.True(m.Modes.IsUp);

        m.Press(m.Modes.Cell(mode));

        Assert.Equal(State.Play, m.State);
        Assert.Equal(mode, m.Profile.CurrentGameMode);
        Assert.Equal(size, m.Game.Grid.SizeGrid.x);
        Assert.Equal(size * size, m.Numbers().Count());
        // Press has already settled the screens, so the countdown must still show its full limit
        // at this point.
        if (seconds > 0) Assert.Equal(seconds, m.Profile.CountdownModeTimer);
        if (moves > 0) Assert.Equal(moves, m.Profile.CountMoves);
        Assert.False(m.Modes.Active);
        Assert.False(m.Menu.Active);
    }

    /// <summary>
    /// The sequences are compared in order, so a mode that is added to the picker or moved within
    /// it has to be changed here at the same place.
    /// </summary>
    [Fact]
    public void The_picker_lists_the_seven_modes_but_not_the_challenges()
    {
        using var m = new MenuRig();

        Assert.Equal(
            new[] { GameMode.m5x5, GameMode.m4x4, GameMode.m3x3, GameMode.sec60, GameMode.sec120, GameMode.moves30, GameMode.moves60 },
            m.Modes.Cells.Select(c => c.Mode));
    }

    [Fact]
    public void A_mode_cell_with_an_unfinished_run_of_its_mode_resumes_it_with_its_clock_stopped()
    {
        var store = MenuRig.AtTheMenu();
        MenuRig.SaveRun(store, GameMode.sec60, 5, 128, finished: false);
        using var m = new MenuRig(store);
        m.Press(m.Menu.GameModesButton);

        m.Press(m.Modes.Cell(GameMode.sec60));

        Assert.Equal(State.LoaderGrid, m.State);
        Assert.All(m.Numbers(), n => Assert.Equal(128, n));
        // 42 is the countdown SaveRun stored. It must come back instead of the mode's full 60
        // seconds, and must not run down while the popup waits for an answer.
        Assert.Equal(42, m.Profile.CountdownModeTimer);
        Assert.False(m.Session.IsCountdownRunning);
        Assert.Equal("60 seconds", m.WelcomeBack.TextOf("Mode"));
    }

    [Fact]
    public void The_back_button_of_the_picker_returns_to_the_menu()
    {
        using var m = new MenuRig();
        m.Press(m.Menu.GameModesButton);
        m.Advance(1f);

        m.Press(m.Modes.BackButton);

        Assert.Equal(State.Menu, m.State);
        Assert.True(m.Menu.IsUp);
        Assert.False(m.Modes.Active);
    }

    /// <summary>
    /// The flags are set directly on the profile, so the test depends only on the start of a run
    /// clearing them and not on how a power-up gets armed.
    /// </summary>
    [Fact]
    public void Starting_a_mode_cancels_armed_power_ups()
    {
        using var m = new MenuRig();
        m.Profile.X2PowerUp.IsUse = true;
        m.Profile.HammerPowerUp.IsUse = true;

        m.Press(m.Menu.PlayButton);

        Assert.False(m.Profile.X2PowerUp.IsUse);
        Assert.False(m.Profile.HammerPowerUp.IsUse);
    }

    // Reaches the welcome-back popup over a stored 5x5 run of 64s; both gifts were just taken, so nothing follows it.
    private static MenuRig AtWelcomeBack()
    {
        var store = MenuRig.AtTheMenu();
        var now = TimeStamps.ToText(TimeStamps.Now(new Tallowin.Tests.Support.TestClock()));
        // Both times must be in the store before the rig exists, because its constructor already
        // runs the game until it settles.
        store.SetString(GiftManager.KeyGiftUseTime, now);
        store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, now);
        MenuRig.SaveRun(store, GameMode.m5x5, 5, 64, finished: false);
        // There is no using here because the rig is handed on still running; the calling test
        // disposes it.
        var m = new MenuRig(store);
        m.Press(m.Menu.PlayButton);
        Assert.Equal(State.LoaderGrid, m.State);
        return m;
    }

    [Fact]
    public void Continue_goes_on_with_the_loaded_run()
    {
        using var m = AtWelcomeBack();

        m.Press(m.WelcomeBack.ContinueButton);

        Assert.Equal(State.Play, m.State);
        Assert.False(m.WelcomeBack.Active);
        // The dimmer is a node apart from the popup, so the popup being inactive does not show
        // that the dimmer went with it.
        Assert.False(m.UI.WelcomeBackDimmer.Active);
        Assert.All(m.Numbers(), n => Assert.Equal(64, n));
        // Exactly one start event is allowed over the whole path, so loading the run and then
        // continuing it must not each report one.
        Assert.Single(m.Analytics.Events, e => e.Name.EndsWith("_Play_start"));
    }

    [Fact]
    public void New_game_replaces_the_loaded_run_with_a_fresh_board()
    {
        using var m = AtWelcomeBack();

        m.Press(m.WelcomeBack.NewGameButton);

        Assert.Equal(State.Play, m.State);
        Assert.False(m.WelcomeBack.Active);
        // 64 is outside the range, so a single dot left over from the loaded run would fail this.
        Assert.All(m.Numbers(), n => Assert.InRange(n, 2, 8));
    }

    [Fact]
    public void Home_goes_back_to_the_menu_and_keeps_the_run_for_later()
    {
        using var m = AtWelcomeBack();

        m.Press(m.WelcomeBack.HomeButton);

        Assert.Equal(State.Menu, m.State);
        Assert.True(m.Menu.IsUp);
        Assert.False(m.WelcomeBack.Active);
        Assert.True(m.Profile.SavedRuns.HasSavedRun(GameMode.m5x5, ""));

        // Pressing Play a second time loads the run again, which shows that going home neither
        // removed it nor marked it as finished.
        m.Press(m.Menu.PlayButton);
        Assert.Equal(State.LoaderGrid, m.State);
        Assert.All(m.Numbers(), n => Assert.Equal(64, n));
    }

    /// <summary>
    /// Rig.Click replaces Press because Press would fail once the button stops accepting clicks.
    /// Two clicks come with no time between them and a third 0.1 seconds later, and the restart
    /// event may still be raised only once.
    /// </summary>
    [Fact]
    public void The_welcome_back_buttons_act_once_however_often_they_are_pressed()
    {
        using var m = AtWelcomeBack();
        int restarts = 0;
        m.Session.OnRestartGame += () => restarts++;

        var button = m.WelcomeBack.NewGameButton;
        m.Rig.Click(button);
        m.Rig.Click(button);
        m.Advance(0.1f);
        m.Rig.Click(button);
        m.Settle();

        Assert.Equal(1, restarts);
    }

    [Fact]
    public void The_video_button_is_disabled_by_a_click_and_comes_back_within_a_second_of_the_next_video()
    {
        using var m = new MenuRig(videos: VideoMode.Ready);
        m.Session.SetGameState(State.Play);
        // The loading time is spent in Play, so the menu is entered with a video already waiting.
        // That is why the button is enabled at once and a single impression has been reported.
        m.Advance(VideoPlayer.LoadTime + 0.1f);
        m.Session.SetGameState(State.Menu);
        var button = m.Menu.RewardedButton;
        Assert.True(button.Interactable);
        Assert.Single(m.Analytics.Named("RV_impression"));
        // The reward is measured from this value, so the test does not depend on how many stars a
        // new profile holds.
        int stars = m.Profile.Stars;

        m.Rig.Click(button);
        Assert.False(button.Interactable);
        Assert.Single(m.Analytics.Named("RV"));

        // This runs just past the end of the video, far enough for the stars to be paid and shown
        // in the menu. The button stays disabled because the next video has not loaded yet.
        m.Advance(VideoPlayer.VideoLength + 0.2f);
        Assert.Equal(stars + UIMenu.RewardStars, m.Profile.Stars);
        Assert.Single(m.Analytics.Named("RV_complete"));
        Assert.Equal((stars + UIMenu.RewardStars).ToString(), m.Menu.TextOf("StarsText"));
        Assert.False(button.Interactable);

        // The next video loads, and the once-a-second check finds it.
        m.Advance(VideoPlayer.LoadTime + UIMenu.RewardedCheckInterval + 0.1f);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_video_button_stays_disabled_without_a_network_connection()
    {
        using var m = new MenuRig(videos: VideoMode.Ready);
        m.Device.IsNetworkReachable = false;
        m.Advance(VideoPlayer.LoadTime + UIMenu.RewardedCheckInterval + 0.1f);
        // The video itself is ready, so only the missing connection can be holding the button
        // back.
        Assert.True(m.Game.Publishing.IsRewardedVideoReady());

        Assert.False(m.Menu.RewardedButton.Interactable);
        // The button is disabled, so Press would fail its own check; Rig.Click tries the click
        // anyway, and no RV event may follow even after the length of a whole video.
        m.Rig.Click(m.Menu.RewardedButton);
        m.Advance(VideoPlayer.VideoLength + 1f);
        Assert.Empty(m.Analytics.Named("RV"));

        m.Device.IsNetworkReachable = true;
        // The button learns of the connection from its periodic check, so the test waits one
        // interval and a small margin.
        m.Advance(UIMenu.RewardedCheckInterval + 0.1f);
        Assert.True(m.Menu.RewardedButton.Interactable);
    }

    [Fact]
    public void With_no_video_ready_the_video_button_is_disabled_and_no_impression_is_reported()
    {
        using var m = new MenuRig(videos: VideoMode.Never);
        // Three seconds leave time for the once-a-second check to run more than once and still
        // find nothing.
        m.Advance(3f);

        Assert.False(m.Menu.RewardedButton.Interactable);
        Assert.Empty(m.Analytics.Named("RV_impression"));
    }

    [Fact]
    public void The_coin_button_opens_the_stars_popup()
    {
        using var m = new MenuRig();

        m.Press(m.Menu.CoinButton);

        Assert.True(m.UI.Get<UIShopStars>().IsUp);
        Assert.Contains("click=coin_store", m.Analytics.Named("main_screen_clicks"));
    }

    /// <summary>
    /// The menu stays active beneath the settings, whereas starting a run turns it off. After
    /// closing, the Play button must be clickable again, which a menu that was merely visible would
    /// not prove.
    /// </summary>
    [Fact]
    public void The_settings_button_opens_the_settings_over_the_menu_and_closing_them_returns_to_it()
    {
        using var m = new MenuRig();

        m.Press(m.Menu.SettingsButton);
        Assert.Equal(State.Settings, m.State);
        Assert.True(m.Settings.IsUp);
        Assert.True(m.Menu.Active);

        m.Advance(1f);
        m.Press(m.Settings.CloseButton);
        Assert.Equal(State.Menu, m.State);
        Assert.False(m.Settings.Active);
        Assert.True(m.Rig.CanClick(m.Menu.PlayButton));
    }

    /// <summary>
    /// ServiceButton picks the button from the text, by its start for the screen and by its end for
    /// the service. The flag tells the assertions the same thing as the end of the text, so the two
    /// must agree in each row.
    /// </summary>
    public static TheoryData<string, bool> GameServiceButtons => new()
    {
        { "menu leaderboards", true },
        { "menu achievements", false },
        { "settings leaderboards", true },
        { "settings achievements", false },
    };

    /// <summary>
    /// The settings buttons can be reached only once that popup is open, so for them this presses
    /// the settings button first. The returned button has not been pressed yet; that is left to the
    /// caller.
    /// </summary>
    private static ButtonNode ServiceButton(MenuRig m, string which)
    {
        if (which.StartsWith("settings"))
        {
            m.Press(m.Menu.SettingsButton);
            return which.EndsWith("leaderboards") ? m.Settings.LeaderboardsButton : m.Settings.AchievementsButton;
        }
        return which.EndsWith("leaderboards") ? m.Menu.LeaderboardsButton : m.Menu.AchievementsButton;
    }

    [Theory]
    [MemberData(nameof(GameServiceButtons))]
    public void Offline_the_game_service_buttons_say_there_is_no_connection(string which, bool leaderboards)
    {
        using var m = new MenuRig();
        m.Device.IsNetworkReachable = false;

        m.Press(ServiceButton(m, which));

        var box = m.UI.MessagePopupWindow;
        Assert.True(box.IsUp);
        Assert.Equal(m.Game.Lang.Get("NoInternetConnection"), box.Message);
        Assert.False(m.Game.Overlays.Leaderboards.IsOpen);
        Assert.False(m.Game.Overlays.Achievements.IsOpen);
        m.Press(box.OneYesButton);
        Assert.False(box.Active);
        // The click is reported even though it only led to the message. This is checked for the
        // leaderboards button of the menu alone.
        if (which.StartsWith("menu") && leaderboards) Assert.Contains("click=leaderboards", m.Analytics.Named("main_screen_clicks"));
    }

    [Theory]
    [MemberData(nameof(GameServiceButtons))]
    public void Online_the_game_service_buttons_sign_in_and_open_their_screen(string which, bool leaderboards)
    {
        using var m = new MenuRig();

        m.Press(ServiceButton(m, which));
        // Signing in takes time and the screen opens only afterwards, so the test moves past
        // SignInTime before it looks.
        m.Advance(LocalSocialService.SignInTime + 0.2f);

        var social = m.Game.Sdk.Social;
        Assert.True(social.IsAuthenticated);
        // The two lines together require that the chosen screen is open and the other one is not.
        Assert.Equal(leaderboards, m.Game.Overlays.Leaderboards.IsOpen);
        Assert.Equal(!leaderboards, m.Game.Overlays.Achievements.IsOpen);
        Assert.False(m.UI.MessagePopupWindow.Active);
    }

    /// <summary>
    /// Both cases go from Pause to Menu and differ only in the state data, so it is the key in that
    /// data, and not the state left behind, that brings up the banner.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_saved_run_banner_shows_only_when_the_menu_is_reached_from_the_pause_home_button(bool fromPauseHome)
    {
        using var m = new MenuRig();
        m.Press(m.Menu.PlayButton);
        m.Session.SetGameState(State.Pause);
        m.Settle();

        // The pause popup's home button puts this in the state data.
        var data = fromPauseHome ? new Dictionary<string, string> { [UIMenu.GameSavedMessageKey] = "true" } : null;
        m.Session.SetGameState(new StateEntity(State.Menu, data));
        m.Advance(0.6f);

        var banner = m.Menu.GameSavedMessage;
        Assert.Equal(fromPauseHome, banner.Active);
        if (!fromPauseHome) return;
        // At 0.6 seconds the banner must stand within 1 unit of y = 250. After 1.5 seconds more,
        // about 2.1 in all, it must have gone by itself.
        Assert.Equal(250f, banner.Position.y, 1f);
        m.Advance(1.5f);
        Assert.False(banner.Active);

        // Coming back to the menu from its own popups brings no banner.
        m.Press(m.Menu.SettingsButton);
        m.Advance(1f);
        m.Press(m.Settings.CloseButton);
        m.Advance(0.6f);
        Assert.False(banner.Active);
    }

    /// <summary>
    /// A best of 0 counts as no record and hides the panel, 512 is written in full and 4096 is
    /// shortened to 4K. The m4x4 record of 2048 is stored in each case and must not show up,
    /// because the menu reads the m5x5 entry.
    /// </summary>
    [Theory]
    [InlineData(0L, false, "")]
    [InlineData(512L, true, "512")]
    [InlineData(4096L, true, "4K")]
    public void The_menu_shows_the_best_dot_of_the_classic_board_when_there_is_one(long best, bool shown, string text)
    {
        var store = MenuRig.AtTheMenu();
        store.SetString("BestCellNums", "[{\"key\":\"m5x5\",\"value\":\"" + best + "\"},{\"key\":\"m4x4\",\"value\":\"2048\"}]");
        using var m = new MenuRig(store);

        Assert.Equal(shown, m.Menu.BestCellPanel.Active);
        if (shown) Assert.Equal(text, m.Menu.BestNumItem.Text);
    }

    [Fact]
    public void Each_mode_cell_shows_the_best_dot_of_its_own_mode_and_refreshes_when_reopened()
    {
        var store = MenuRig.AtTheMenu();
        store.SetString("BestCellNums", "[{\"key\":\"m5x5\",\"value\":\"256\"},{\"key\":\"sec120\",\"value\":\"1024\"}]");
        using var m = new MenuRig(store);
        m.Press(m.Menu.GameModesButton);

        foreach (var cell in m.Modes.Cells)
        {
            // Modes without a stored record fall through to 0, which here means that the panel has
            // to be hidden.
            long expected = cell.Mode switch { GameMode.m5x5 => 256, GameMode.sec120 => 1024, _ => 0 };
            Assert.Equal(expected > 0, cell.BestCellPanel.Active);
            if (expected > 0) Assert.Equal(expected, cell.BestNumItem.Number);
        }

        // The record changes while the picker is open. The test then leaves and returns with no
        // time passing, so the cells have to be refreshed on entering the state itself.
        m.Profile.SetBestCellNum(64, GameMode.m3x3);
        m.Session.SetGameState(State.Menu);
        m.Session.SetGameState(State.GameModes);
        Assert.True(m.Modes.Cell(GameMode.m3x3).BestCellPanel.Active);
        Assert.Equal("64", m.Modes.Cell(GameMode.m3x3).BestNumItem.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_stars_counter_on_the_board_opens_the_stars_popup_unless_the_run_is_over(bool runOver, bool opens)
    {
        using var m = new MenuRig();
        m.Press(m.Menu.PlayButton);
        if (runOver) m.Session.GameOverAfterNoMoreMoves();
        m.Settle();

        // The click is made on the panel directly and not through the pointer, so the outcome
        // rests on the panel's own rule and not on whether another screen lies over it.
        m.Game.Gameplay.StarsPanel.PerformClick();
        m.Settle();

        Assert.Equal(opens, m.UI.Get<UIShopStars>().IsUp);
    }

    [Fact]
    public void The_pause_button_on_the_board_goes_through_the_screen_flow()
    {
        using var m = new MenuRig();
        m.Press(m.Menu.PlayButton);

        m.Press(m.Game.Gameplay.PauseButton);

        Assert.Equal(State.Pause, m.State);
    }
}
