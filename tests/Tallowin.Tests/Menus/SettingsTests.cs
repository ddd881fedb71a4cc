/*
 * Drives the settings popup and its developer panel through a MenuRig and checks the result in
 * three places: the popup's nodes, the settings store and the game's services. Most tests enter
 * through InSettings, then press buttons and advance game time by hand. Time matters because
 * signing in takes a while and the popup refreshes its sign-in text at intervals. Store contents
 * and log capture have to be in place before the rig is built.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// Goes in through the menu's own button and asserts the state, so a failed opening shows up
    /// here and not in a later check. The caller owns the returned rig and disposes it.
    /// </summary>
    private static MenuRig InSettings(MemorySettingsStore? store = null)
    {
        var m = new MenuRig(store);
        m.Press(m.Menu.SettingsButton);
        Assert.Equal(State.Settings, m.State);
        return m;
    }

    /// <summary>
    /// One press must reach the store, the switch and the sound manager alike; the second press
    /// proves that the way back works too.
    /// </summary>
    [Theory]
    [InlineData(SoundManager.SOUND_KEY)]
    [InlineData(SoundManager.MUSIC_KEY)]
    public void The_sound_and_music_switches_store_their_value_and_show_it(string key)
    {
        using var m = InSettings();
        bool sound = key == SoundManager.SOUND_KEY;
        var row = sound ? m.Settings.SoundButton : m.Settings.MusicButton;
        // A local function, not a stored value, so each assertion reads the switch afresh after a
        // press.
        bool Shown() => sound ? m.Settings.IsOn("SoundSwitch") : m.Settings.IsOn("MusicSwitch");
        Assert.True(Shown());

        m.Press(row);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(0, m.Store.GetInt(key, -1));
        Assert.False(Shown());
        Assert.False(sound ? m.Game.Sound.IsSoundEnabled : m.Game.Sound.IsMusicEnabled);

        m.Press(row);
        Assert.Equal(1, m.Store.GetInt(key, -1));
        Assert.True(Shown());
    }

    /// <summary>
    /// Only the sound key is written, and before the rig starts. Music has no value set here and
    /// must still show as on, which also proves the two switches do not read the same key.
    /// </summary>
    [Fact]
    public void The_switches_open_showing_what_was_stored()
    {
        var store = MenuRig.AtTheMenu();
        store.SetInt(SoundManager.SOUND_KEY, 0);
        using var m = InSettings(store);

        Assert.False(m.Settings.IsOn("SoundSwitch"));
        Assert.True(m.Settings.IsOn("MusicSwitch"));
    }

    [Fact]
    public void The_language_button_switches_and_stores_the_language_and_relabels_the_open_popup()
    {
        using var m = InSettings();
        // The same label node is kept through the whole test, so the checks prove that the open
        // popup is relabelled in place.
        var label = (LabelNode)m.Settings.LanguageButton.Find("STextLanguageName")!;
        Assert.Equal("English", label.Text);
        Assert.Equal("Sign in", m.Settings.SignInText);

        m.Press(m.Settings.LanguageButton);

        Assert.Equal("ru", m.Store.GetString("Language"));
        Assert.Equal("Русский", label.Text);
        Assert.Equal("Войти", m.Settings.SignInText);
        // With the privacy option off the popup shows the two links. It is closed and reopened
        // after the flag changes, so that the link text can be checked as well.
        m.Game.Sdk.ShouldShowPrivacyOption = false;
        m.Session.SetGameState(State.Menu);
        m.Settle();
        m.Press(m.Menu.SettingsButton);
        var link = (LabelNode)m.Settings.PrivacyPolicyLink.Children[0];
        Assert.Equal("Политика конфиденциальности", link.Text);

        // Now the link is already on show, so this press proves that it too is relabelled without
        // reopening.
        m.Press(m.Settings.LanguageButton);
        Assert.Equal("en", m.Store.GetString("Language"));
        Assert.Equal("Privacy Policy", link.Text);
        Assert.Equal("Sign in", m.Settings.SignInText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_button_or_the_two_links_show_as_the_publisher_asks(bool privacyOption)
    {
        using var m = new MenuRig();
        // Set before the popup opens, since the choice between the button and the links is checked
        // on a fresh opening.
        m.Game.Sdk.ShouldShowPrivacyOption = privacyOption;
        m.Press(m.Menu.SettingsButton);

        Assert.Equal(privacyOption, m.Settings.PrivacySettingsButton.ActiveInHierarchy);
        Assert.Equal(!privacyOption, m.Settings.PrivacyPolicyAndTermsOfUse.ActiveInHierarchy);
    }

    /// <summary>
    /// Signing in completes only after SignInTime has passed, hence the Advance with a small
    /// margin. Signing out is checked straight after the press.
    /// </summary>
    [Fact]
    public void The_sign_in_button_signs_in_and_out_and_shows_which()
    {
        using var m = InSettings();
        Assert.Equal("Sign in", m.Settings.SignInText);
        Assert.True(m.Settings.SignInIconActive);

        m.Press(m.Settings.SignInButton);
        m.Advance(LocalSocialService.SignInTime + 0.1f);
        Assert.True(m.Game.GameServices.IsAuthenticated);
        Assert.Equal("Sign out", m.Settings.SignInText);
        Assert.False(m.Settings.SignInIconActive);

        m.Press(m.Settings.SignInButton);
        Assert.False(m.Game.GameServices.IsAuthenticated);
        Assert.Equal("Sign in", m.Settings.SignInText);
    }

    [Fact]
    public void A_sign_in_made_elsewhere_shows_on_the_open_popup_within_half_a_second()
    {
        using var m = InSettings();

        // Signs in through the service and not through the popup's button, so the popup can learn
        // of it only by its own refresh.
        m.Game.GameServices.SignIn(null);
        // The first step lets the sign-in finish, the second lets one refresh interval go by. The
        // extra 0.05 s steps over each boundary.
        m.Advance(LocalSocialService.SignInTime + 0.05f);
        m.Advance(UISettings.SignInRefreshInterval + 0.05f);
        Assert.Equal("Sign out", m.Settings.SignInText);

        m.Game.Publishing.SignOut();
        m.Advance(UISettings.SignInRefreshInterval + 0.05f);
        Assert.Equal("Sign in", m.Settings.SignInText);
    }

    [Fact]
    public void Offline_the_sign_in_button_says_there_is_no_connection()
    {
        using var m = InSettings();
        m.Device.IsNetworkReachable = false;

        m.Press(m.Settings.SignInButton);
        m.Advance(1f);

        Assert.False(m.Game.GameServices.IsAuthenticated);
        Assert.True(m.UI.MessagePopupWindow.IsUp);
        // Compared through the language table, so the check holds whatever language the rig runs
        // in.
        Assert.Equal(m.Game.Lang.Get("NoInternetConnection"), m.UI.MessagePopupWindow.Message);
    }

    /// <summary>
    /// The presses are written as 9 plus 1 and not taken from PressesToOpen, so a change of that
    /// constant fails here.
    /// </summary>
    [Fact]
    public void The_developer_panel_opens_only_on_the_tenth_press_of_the_hidden_spot()
    {
        using var m = InSettings();
        var panel = m.Settings.DeveloperPanel;

        for (int i = 0; i < 9; i++) m.Rig.Click(m.Settings.VersionSpot);
        Assert.False(panel.IsOpen);
        Assert.True(m.Rig.CanClick(m.Settings.SoundButton));

        m.Rig.Click(m.Settings.VersionSpot);
        Assert.True(panel.IsOpen);
        // The open panel must block the popup beneath it: the sound button, clickable a moment
        // ago, no longer takes clicks.
        Assert.False(m.Rig.CanClick(m.Settings.SoundButton));
        // Opening puts the count back to zero. That is why, after hiding, nine more presses leave
        // the panel closed.
        Assert.Equal(0, panel.Presses);

        m.Press(panel.Button("HideButton"));
        Assert.False(panel.IsOpen);
        for (int i = 0; i < 9; i++) m.Rig.Click(m.Settings.VersionSpot);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Three layers are stacked: settings, developer panel, missions. Each Esc may take off just
    /// one, so the layers below are checked after every press.
    /// </summary>
    [Fact]
    public void The_back_key_closes_what_is_on_top_first_a_mission_over_the_developer_panel_then_the_panel_then_the_settings()
    {
        using var m = InSettings();
        m.Settle();
        var panel = m.Settings.DeveloperPanel;
        for (int i = 0; i < UIDeveloperPanel.PressesToOpen; i++) m.Rig.Click(m.Settings.VersionSpot);
        m.Press(panel.Button("MissionUnlockButton"));
        m.Settle();
        var missions = m.UI.Get<Tallowin.Screens.Missions.UIMissions>();
        Assert.True(missions.IsUp);
        var keys = new Tallowin.Tests.Keyboard.KeyDriver(m.Game, m.Advance);

        keys.Esc();
        m.Settle();
        Assert.False(missions.IsUp);
        // The mission window was opened from the panel, so closing it must leave both the settings
        // state and the panel as they were.
        Assert.Equal(State.Settings, m.State);
        Assert.True(panel.IsOpen);

        keys.Esc();
        m.Settle();
        Assert.False(panel.IsOpen);
        Assert.Equal(State.Settings, m.State);
        Assert.True(m.Rig.CanClick(m.Settings.SoundButton));

        keys.Esc();
        m.Settle();
        Assert.Equal(State.Menu, m.State);
    }

    [Fact]
    public void The_sign_in_state_is_logged_once_and_again_only_when_it_changes()
    {
        // Capture starts before the rig, so a line logged while the game boots is counted as well.
        using var log = new LogCapture();
        using var m = InSettings();
        // Ten seconds span many refreshes, and the popup is then closed and reopened; the count of
        // one proves that repeated checks of an unchanged state stay silent.
        m.Advance(10f);
        m.Press(m.Settings.CloseButton);
        m.Settle();
        m.Press(m.Menu.SettingsButton);
        m.Advance(10f);
        Assert.Equal(1, log.Count(PublishingService.LOG_TAG + "IsAuthenticated = False"));
        Assert.Equal(0, log.Count(PublishingService.LOG_TAG + "IsAuthenticated = True"));

        m.Press(m.Settings.Descendant<ButtonNode>("SignInButton"));
        // The time beyond SignInTime again covers many refreshes, this time in the signed-in
        // state.
        m.Advance(Tallowin.Services.Local.LocalSocialService.SignInTime + 10f);
        Assert.True(m.Game.GameServices.IsAuthenticated);
        Assert.Equal(1, log.Count(PublishingService.LOG_TAG + "IsAuthenticated = True"));
        Assert.Equal(1, log.Count(PublishingService.LOG_TAG + "IsAuthenticated = False"));
    }

    /// <summary>
    /// Six presses and then nine make fifteen. If hiding kept the old count, the fourth press after
    /// it would be the tenth and open the panel.
    /// </summary>
    [Fact]
    public void Hiding_the_developer_panel_starts_the_count_again()
    {
        using var m = InSettings();
        var panel = m.Settings.DeveloperPanel;
        for (int i = 0; i < 6; i++) m.Rig.Click(m.Settings.VersionSpot);

        panel.ClickHideDeveloperPanel();
        for (int i = 0; i < 9; i++) m.Rig.Click(m.Settings.VersionSpot);

        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_developer_commands_act_on_the_board_and_the_profile()
    {
        using var m = new MenuRig();
        m.Press(m.Menu.PlayButton);
        m.Settle();
        // Copied before the doubling command, so the later comparison is with the old numbers: 2,
        // 4, 8 must become 4, 8, 16 in the same places.
        var before = m.Numbers().ToArray();
        // Spends one undo first, so that the reset button has something to restore.
        m.Profile.Undo.UseUndo();
        m.Session.SetGameState(State.Settings);
        m.Settle();
        var panel = m.Settings.DeveloperPanel;
        for (int i = 0; i < UIDeveloperPanel.PressesToOpen; i++) m.Rig.Click(m.Settings.VersionSpot);
        int stars = m.Profile.Stars;

        m.Press(panel.Button("AddStarsButton"));
        Assert.Equal(stars + UIDeveloperPanel.StarsGift, m.Profile.Stars);

        m.Press(panel.Button("DoublesDotsButton"));
        Assert.Equal(before.Select(n => n * 2), m.Numbers());

        m.Press(panel.Button("RaiseSpawnCoinsButton"));
        Assert.Equal(1, m.Game.Grid.SpawnRateStars);

        // The jam button is a toggle: the first press makes CheckGameOver report the end, and the
        // second clears the flag again.
        Assert.False(m.Game.Grid.GameOverDebug);
        m.Press(panel.Button("JamButton"));
        Assert.True(m.Game.Grid.GameOverDebug);
        Assert.True(m.Game.Grid.CheckGameOver());
        m.Press(panel.Button("JamButton"));
        Assert.False(m.Game.Grid.GameOverDebug);

        Assert.Equal(2, m.Profile.Undo.Count);
        m.Press(panel.Button("ResetUndoButton"));
        Assert.Equal(UndoManager.MAX_UNDO_COUNT, m.Profile.Undo.Count);
    }

    /// <summary>
    /// Starts 40 below the largest int. The sum must stop at int.MaxValue, where plain int addition
    /// would wrap to a negative balance.
    /// </summary>
    [Fact]
    public void Near_the_limit_the_star_command_stops_at_the_largest_balance()
    {
        using var m = InSettings();
        m.Profile.Stars = int.MaxValue - 40;

        m.Settings.DeveloperPanel.ClickAddStars();

        Assert.Equal(int.MaxValue, m.Profile.Stars);
    }
}
