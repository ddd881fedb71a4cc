/*
 * Sends keys and mouse input to popups and to a 4x4 board, and checks where the focus lands, which
 * ring shows and what Enter does. KeyDriver passes each key through the engine's input and steps
 * time after it; the settings tests run it on the MenuRig from InSettings, the others on a
 * GameHarness. The board's focus and its KeyFocusRing are separate from the buttons' focus and
 * FocusRing. Screens take time to come and go, so the tests advance the clock before looking at
 * one.
 */
using Tallowin.Platform;
using Tallowin.Rules;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Keyboard;

/// <summary>The focus over the buttons of the topmost popup, and the two rings' coming and going with the mouse.</summary>
public class KeyFocusTests
{
    /// <summary>
    /// The rig is handed over open, with the settings up; the caller disposes it.
    /// </summary>
    private static (MenuRig m, KeyDriver keys) InSettings()
    {
        var m = new MenuRig();
        var keys = new KeyDriver(m.Game, m.Advance);
        Assert.True(keys.Press("SettingsButton"));
        m.Advance(1f);
        Assert.Equal(State.Settings, m.State);
        return (m, keys);
    }

    [Fact]
    public void Tab_walks_the_settings_in_reading_order_and_wraps_both_ways()
    {
        var (m, keys) = InSettings();
        using var _ = m;
        var focus = m.Game.Keys.Buttons;
        var order = focus.Order().Select(b => b.Name).ToList();
        // Only the popup's own buttons: the menu beneath is under the dimmer.
        Assert.DoesNotContain("PlayButton", order);
        Assert.Equal(new[] { "CloseButton", "SoundButton", "SoundSlider", "MusicButton", "MusicSlider", "AnimationSpeedButton", "ReduceMotionButton", "LanguageButton", "HowToPlayButton" }, order.Take(9));
        Assert.Equal(new[] { "KeysButton", "VersionSpot" }, order.TakeLast(2));
        // Between the ends of the list, only these two standing next to each other is checked, so
        // other buttons there may change without breaking this.
        Assert.Equal(new[] { "LeaderboardsButton", "AchievementsButton" }, order.SkipWhile(n => n != "LeaderboardsButton").Take(2));

        // The first Tab lands on the popup's first button and does not go on from SettingsButton,
        // which Press had focused in the menu.
        keys.Key(NavKey.Next);
        Assert.Equal("CloseButton", focus.Focused?.Name);
        keys.Key(NavKey.Next, shift: true);
        Assert.Equal("VersionSpot", focus.Focused?.Name);
        keys.Key(NavKey.Next);
        Assert.Equal("CloseButton", focus.Focused?.Name);
        keys.Key(NavKey.Down);
        Assert.Equal("SoundButton", focus.Focused?.Name);
        keys.Key(NavKey.Up);
        Assert.Equal("CloseButton", focus.Focused?.Name);
        keys.Key(NavKey.Previous);
        Assert.Equal("VersionSpot", focus.Focused?.Name);
        keys.Key(NavKey.Left);
        Assert.Equal("KeysButton", focus.Focused?.Name);
        // Down from the last row wraps to the first.
        keys.Key(NavKey.Down);
        Assert.Equal("CloseButton", focus.Focused?.Name);
        // Down from the two side-by-side buttons picks the one beneath.
        while (focus.Focused?.Name != "SignInButton") keys.Key(NavKey.Down);
        // Of the pair below SignInButton, Down picks LeaderboardsButton. Right then moves to its
        // neighbour, and Up from there must find the single button above again.
        keys.Key(NavKey.Down);
        Assert.Equal("LeaderboardsButton", focus.Focused?.Name);
        keys.Key(NavKey.Right);
        keys.Key(NavKey.Up);
        Assert.Equal("SignInButton", focus.Focused?.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_keys_panel_closes_by_key()
    {
        var (m, keys) = InSettings();
        using var _ = m;
        Assert.True(keys.Press("SoundButton"));
        // The default of -1 tells a stored 0 from a key never written. The focus stays on the
        // button after Enter, so the next Confirm turns the sound back on with no Tab between.
        Assert.Equal(0, m.Store.GetInt(SoundManager.SOUND_KEY, -1));
        keys.Key(NavKey.Confirm);
        Assert.Equal(1, m.Store.GetInt(SoundManager.SOUND_KEY, -1));

        Assert.True(keys.Press("KeysButton"));
        m.Advance(1f);
        var panel = m.UI.Get<UIKeys>();
        Assert.True(panel.IsUp);
        // Over the settings, only the panel's close button takes the focus.
        Assert.Equal(new[] { panel.CloseButton }, m.Game.Keys.Buttons.Order());
        keys.Esc();
        m.Advance(1f);
        Assert.False(panel.IsUp);
        Assert.Equal(State.Settings, m.State);

        Assert.True(keys.Press("KeysButton"));
        m.Advance(1f);
        // The settings have a CloseButton too. The name finds the panel's because only the topmost
        // popup's buttons are in the order, and the state below shows that the settings stayed
        // open.
        Assert.True(keys.Press("CloseButton"));
        m.Advance(1f);
        Assert.False(panel.IsUp);
        Assert.Equal(State.Settings, m.State);
    }

    /// <summary>
    /// The values are where the ring is, what is done, and whether the ring still shows afterwards.
    /// The drag runs over cells, so it has a row for the board alone.
    /// </summary>
    public static TheoryData<string, string, bool> RingCases() => new()
    {
        { "board", "key", true },
        { "board", "mouse move", false },
        { "board", "mouse press", false },
        { "board", "mouse drag", false },
        { "popup", "key", true },
        { "popup", "mouse move", false },
        { "popup", "mouse press", false },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void The_mouse_hides_the_ring_and_a_key_brings_it_back(string where, string action, bool shown)
    {
        using var h = new GameHarness(mode: Tallowin.Rules.GameMode.m4x4);
        var keys = new KeyDriver(h);
        h.LoadBoard("2 4 2 4\n4 2 4 2\n2 4 2 4\n8 8 4 2");
        if (where == "popup")
        {
            keys.Esc();
            h.Advance(1f);
            Assert.Equal(State.Pause, keys.State);
        }
        bool Ring() => where == "board" ? h.Grid.IsActive("KeyFocusRing") : h.Game.Keys.Buttons.IsActive("FocusRing");
        keys.Key(NavKey.Right);
        h.Advance(0.1f);
        Assert.True(Ring());

        var input = h.Engine.Input;
        var somewhere = new Vec2(540, 1850);
        switch (action)
        {
            case "key": input.KeyPressed(); break;
            case "mouse move": input.MouseMoved(); break;
            case "mouse press": input.PointerDown(somewhere); input.PointerUp(somewhere); break;
            case "mouse drag": h.Drag((0, 0), (1, 0)); h.Settle(); break;
        }
        h.Advance(0.1f);
        Assert.Equal(shown, Ring());

        // A steering key has to show the ring whatever came before, even a drag that merged the
        // two 8s and changed the board.
        keys.Key(NavKey.Left);
        h.Advance(0.1f);
        Assert.True(Ring());
    }

    /// <summary>
    /// In a popup the arrows move between buttons, but in play an arrow hands the focus from the
    /// buttons back to the board. One ring goes out as the other comes on.
    /// </summary>
    [Fact]
    public void On_the_board_Tab_goes_to_its_buttons_and_an_arrow_comes_back()
    {
        using var h = new GameHarness(mode: Tallowin.Rules.GameMode.m4x4);
        var keys = new KeyDriver(h);
        h.LoadBoard("2 4 2 4\n4 2 4 2\n2 4 2 4\n8 8 4 2");
        keys.Key(NavKey.Up);
        h.Advance(0.1f);
        Assert.True(h.Grid.IsActive("KeyFocusRing"));

        Assert.True(keys.Press("PauseButton"));
        h.Advance(1f);
        Assert.Equal(State.Pause, keys.State);
        Assert.True(keys.Press("ResumeButton"));
        h.Advance(1f);
        Assert.Equal(State.Play, keys.State);

        keys.Key(NavKey.Next);
        h.Advance(0.1f);
        Assert.False(h.Grid.IsActive("KeyFocusRing"));
        Assert.True(h.Game.Keys.Buttons.IsActive("FocusRing"));
        keys.Key(NavKey.Down);
        h.Advance(0.1f);
        Assert.True(h.Grid.IsActive("KeyFocusRing"));
        Assert.False(h.Game.Keys.Buttons.IsActive("FocusRing"));
    }

    /// <summary>
    /// Cells count from the bottom left, so (1, 0) is the second 8 in the last line of the board
    /// text. x2 makes it 16; the hammer lets the 4 of the line above drop in.
    /// </summary>
    [Theory]
    [InlineData("x2", 16)]
    [InlineData("hammer", 4)]  // smashed: the 4 above falls into its place
    public void An_armed_power_up_takes_the_focused_dot_on_Enter(string powerUp, long after)
    {
        using var h = new GameHarness(mode: Tallowin.Rules.GameMode.m4x4);
        var keys = new KeyDriver(h);
        h.Profile.Stars = 1000;
        // The 8 in focus is not the highest dot, so x2 may take it.
        h.LoadBoard("2 4 2 4\n4 2 4 2\n2 4 2 32\n8 8 4 2");
        keys.FocusCell(1, 0);
        var panel = h.Game.Gameplay.PowerUpPanel;
        Assert.True(powerUp == "x2" ? panel.PressX2() : panel.PressHammer());
        h.Advance(0.2f);
        keys.Key(NavKey.Confirm);
        h.Settle();

        // With no power-up armed, Enter starts a chain. No dots taken and no pointer down show
        // that this Enter went to the power-up and left nothing held.
        Assert.Equal(0, h.Grid.Input.TakenItemsSize());
        Assert.False(h.Engine.Input.IsDown);
        Assert.Equal(after, h.Dot(1, 0).Number);
    }

    [Fact]
    public void The_breathing_rings_allocate_nothing_per_frame()
    {
        using var h = new GameHarness(mode: Tallowin.Rules.GameMode.m4x4);
        var keys = new KeyDriver(h);
        h.LoadBoard("2 4 2 4\n4 2 4 2\n2 4 2 4\n8 8 4 2");
        // The board's own first seconds after a load are not the rings' business.
        h.Advance(3f);
        // The first half second lets the effects of the last key run out, so that the measured two
        // seconds hold only steady frames.
        long Frames()
        {
            h.Advance(0.5f);
            return SteadyAllocation.Least(() => h.Advance(2f));
        }

        keys.Key(NavKey.Right);
        Assert.True(h.Grid.IsActive("KeyFocusRing"));
        Assert.Equal(0, Frames());
        keys.Key(NavKey.Confirm);
        keys.Key(NavKey.Right);
        Assert.True(h.Grid.Keys.ChainByKeys);
        Assert.Equal(0, Frames());
        // One Esc pauses a board with no chain, as in the ring test; here a chain is held by keys,
        // so a second one follows.
        keys.Esc();
        keys.Esc();
        h.Advance(1f);
        keys.Key(NavKey.Next);
        Assert.True(h.Game.Keys.Buttons.IsActive("FocusRing"));
        Assert.Equal(0, Frames());
    }
}
