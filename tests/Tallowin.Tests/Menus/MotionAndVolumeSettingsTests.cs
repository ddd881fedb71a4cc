/*
 * Tests the sound and music sliders, the animation speed row and the reduced motion row of the
 * settings popup, by pointer and by keyboard. InSettings opens the popup on a new rig, and OnTrack
 * turns a share of a slider's track into a point for the pointer. The tests then compare what the
 * popup shows with the live sound and motion settings, and many also with the store, so a change
 * has to reach each place that is checked. Volumes are whole percentages and start at 100 when
 * nothing is stored.
 */
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Menus;

/// <summary>The settings popup's sliders and motion rows, through the pointer, and what they store.</summary>
public class MotionAndVolumeSettingsTests
{
    /// <summary>
    /// A null store is passed on to MenuRig, which then starts from AtTheMenu. The caller owns the
    /// returned rig and disposes it.
    /// </summary>
    private static MenuRig InSettings(MemorySettingsStore? store = null)
    {
        var m = new MenuRig(store);
        m.Press(m.Menu.SettingsButton);
        Assert.Equal(State.Settings, m.State);
        return m;
    }

    // A point on a slider's track at a share of its length.
    private static Vec2 OnTrack(Tallowin.Screens.Kit.Slider slider, float share)
    {
        var track = slider.TrackNode;
        // Size is the unscaled width, so it is multiplied by the scale to match the world
        // position, which is taken as the middle of the track. With a middle of 300 and a half
        // width of 100, a share of 0.25 gives 300 - 100 + 50 = 250. Shares below 0 or above 1 are
        // allowed and land beyond the ends.
        float half = track.Size.x / 2 * track.WorldTransform.ScaleX;
        var c = track.WorldPosition;
        return new Vec2(c.x - half + 2 * half * share, c.y);
    }

    [Fact]
    public void A_click_on_the_track_jumps_and_a_drag_follows_the_pointer_beyond_the_ends()
    {
        using var m = InSettings();
        var slider = m.Settings.SoundSlider;
        var input = m.Game.Engine.Input;

        input.PointerDown(OnTrack(slider, 0.25f));
        Assert.Equal(25, m.Game.Sound.SoundVolumePercent.Value);
        input.PointerMove(OnTrack(slider, 0.6f));
        Assert.Equal(60, slider.Value);
        input.PointerMove(OnTrack(slider, -0.5f));   // off the left end, still held
        Assert.Equal(0, slider.Value);
        // No move to 0.7 comes before the release, so the slider must take its last value from the
        // point where the pointer is let go.
        input.PointerUp(OnTrack(slider, 0.7f));
        m.Settle();

        Assert.Equal(70, m.Game.Sound.SoundVolumePercent.Value);
        // The fallback of -1 cannot be a volume, so a key that was never written fails the test
        // instead of passing by chance.
        Assert.Equal(70, m.Store.GetInt(SoundManager.SoundVolumeKey, -1));
        Assert.Equal("70 %", m.Settings.SoundPercentText);
        // The percentage scales the normal effects level and does not replace it, so 70 % gives
        // 0.7 of EffectsOnVolume, compared to four decimals.
        Assert.Equal(SoundManager.EffectsOnVolume * 0.7f, m.Game.Sound.EffectsVolume, 4);
        // The slider took the press: the mute switch of its row is untouched, and music kept its own.
        Assert.True(m.Game.Sound.IsSoundEnabled);
        Assert.Equal(100, m.Game.Sound.MusicVolumePercent.Value);
    }

    [Fact]
    public void A_step_moves_by_one_notch_and_stops_at_the_ends()
    {
        using var m = InSettings();
        var slider = m.Settings.MusicSlider;
        slider.Step(1);
        // The volume is already at 100, so a step up has no effect. Three steps of 5 down then
        // give 85, the number in the label below.
        Assert.Equal(100, m.Game.Sound.MusicVolumePercent.Value);
        slider.Step(-3);
        Assert.Equal(100 - 3 * Tallowin.Screens.Kit.Slider.StepSize, m.Game.Sound.MusicVolumePercent.Value);
        Assert.Equal("85 %", m.Settings.MusicPercentText);
    }

    [Fact]
    public void The_popup_opens_showing_the_stored_volumes_and_motion()
    {
        var store = MenuRig.AtTheMenu();
        store.SetInt(SoundManager.SoundVolumeKey, 35);
        // Zero is a real stored volume and must not be mistaken for a missing one, which would
        // show 100.
        store.SetInt(SoundManager.MusicVolumeKey, 0);
        store.SetInt(MotionSettings.SpeedKey, 1);
        store.SetInt(MotionSettings.ReduceMotionKey, 1);
        using var m = InSettings(store);

        Assert.Equal(35, m.Settings.SoundSlider.Value);
        Assert.Equal(0, m.Settings.MusicSlider.Value);
        Assert.Equal("Fast", m.Settings.SpeedText);
        Assert.True(m.Settings.IsOn("ReduceMotionSwitch"));
        Assert.True(m.Game.Motion.IsReduced);
        Assert.Equal(MotionSettings.FastFactor, m.Game.Motion.DurationFactor);
    }

    /// <summary>
    /// In the store, 1 stands for fast speed and 1 for reduced motion. The rows use values beside
    /// and far outside the known ones, including both ends of int, and each must fall back to
    /// normal speed and full motion without failing.
    /// </summary>
    [Theory]
    [InlineData(-1, 7)]
    [InlineData(2, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Unknown_stored_motion_values_read_as_normal_speed_and_full_motion(int speed, int reduce)
    {
        var store = MenuRig.AtTheMenu();
        store.SetInt(MotionSettings.SpeedKey, speed);
        store.SetInt(MotionSettings.ReduceMotionKey, reduce);
        using var m = new MenuRig(store);

        Assert.Equal(AnimationSpeed.Normal, m.Game.Motion.Speed.Value);
        Assert.False(m.Game.Motion.IsReduced);
    }

    [Fact]
    public void The_motion_rows_switch_store_and_relabel_in_both_languages()
    {
        using var m = InSettings();
        Assert.Equal("Normal", m.Settings.SpeedText);
        Assert.False(m.Settings.IsOn("ReduceMotionSwitch"));

        m.Press(m.Settings.AnimationSpeedButton);
        m.Press(m.Settings.ReduceMotionButton);

        Assert.Equal(1, m.Store.GetInt(MotionSettings.SpeedKey, -1));
        Assert.Equal(1, m.Store.GetInt(MotionSettings.ReduceMotionKey, -1));
        Assert.Equal("Fast", m.Settings.SpeedText);
        Assert.True(m.Settings.IsOn("ReduceMotionSwitch"));
        Assert.True(m.Game.Motion.IsReduced);

        // The language changes while the popup is open, so a label already on screen has to be
        // rewritten. The presses that follow then show that new labels come in the new language as
        // well.
        m.Press(m.Settings.LanguageButton);
        Assert.Equal("Быстрая", m.Settings.SpeedText);

        m.Press(m.Settings.AnimationSpeedButton);
        m.Press(m.Settings.ReduceMotionButton);
        Assert.Equal(0, m.Store.GetInt(MotionSettings.SpeedKey, -1));
        Assert.Equal(0, m.Store.GetInt(MotionSettings.ReduceMotionKey, -1));
        Assert.Equal("Обычная", m.Settings.SpeedText);
        Assert.False(m.Game.Motion.IsReduced);
    }

    /// <summary>
    /// Left and right have two meanings: on a slider they change the value and keep the focus, on
    /// other rows they move the focus. Two steps left and one right give 100 - 10 + 5 = 95, which
    /// must also be stored.
    /// </summary>
    [Fact]
    public void With_the_focus_on_a_slider_the_side_arrows_move_it_and_up_and_down_leave_it()
    {
        using var m = InSettings();
        var focus = m.Game.Keys.Buttons;
        focus.SetFocus(m.Settings.MusicSlider);

        focus.Handle(NavKey.Left, shift: false);
        focus.Handle(NavKey.Left, shift: false);
        Assert.Equal(100 - 2 * Tallowin.Screens.Kit.Slider.StepSize, m.Game.Sound.MusicVolumePercent.Value);
        Assert.Same(m.Settings.MusicSlider, focus.Focused);
        focus.Handle(NavKey.Right, shift: false);
        Assert.Equal(100 - Tallowin.Screens.Kit.Slider.StepSize, m.Store.GetInt(SoundManager.MusicVolumeKey, -1));

        focus.Handle(NavKey.Down, shift: false);
        Assert.Same(m.Settings.AnimationSpeedButton, focus.Focused);
        // On a plain row the side arrows still walk the focus.
        focus.Handle(NavKey.Left, shift: false);
        Assert.Same(m.Settings.MusicSlider, focus.Focused);
    }

    /// <summary>
    /// Both sliders start at 100, so the first row runs 95, 90, 95. Home goes to 0, so Home and two
    /// steps right end at 10.
    /// </summary>
    public static TheoryData<string, NavKey[], int> SliderKeys() => new()
    {
        { "SoundSlider", new[] { NavKey.Left, NavKey.Left, NavKey.Right }, 95 },
        { "MusicSlider", new[] { NavKey.Home }, 0 },
        { "MusicSlider", new[] { NavKey.Home, NavKey.Right, NavKey.End }, 100 },
        { "SoundSlider", new[] { NavKey.Home, NavKey.Right, NavKey.Right }, 10 },
    };

    [Theory]
    [MemberData(nameof(SliderKeys))]
    public void Tabbed_to_a_slider_the_side_arrows_step_it_by_5_and_home_and_end_go_to_the_ends(string slider, NavKey[] keys, int percent)
    {
        using var m = InSettings();
        m.Settle();
        var driver = new Tallowin.Tests.Keyboard.KeyDriver(m.Game, m.Advance);
        var focus = m.Game.Keys.Buttons;
        // The limit of 20 presses keeps the loop from running forever when the slider cannot be
        // reached; the assertion after it then reports the failure.
        for (int i = 0; i < 20 && focus.Focused?.Name != slider; i++) driver.Key(NavKey.Next);
        Assert.Equal(slider, focus.Focused?.Name);

        foreach (var key in keys)
        {
            driver.Key(key);
            // This is checked after each key because Home, End and the arrows must not carry the
            // focus off the slider halfway through.
            Assert.Equal(slider, focus.Focused?.Name);
        }
        var volume = slider == "SoundSlider" ? m.Game.Sound.SoundVolumePercent.Value : m.Game.Sound.MusicVolumePercent.Value;
        Assert.Equal(percent, volume);
        m.Settle();
        Assert.Equal(percent, m.Store.GetInt(slider == "SoundSlider" ? SoundManager.SoundVolumeKey : SoundManager.MusicVolumeKey, -1));
    }

    /// <summary>
    /// The test never sets the focus itself. The click at the middle gives 50, and two steps left
    /// must bring that same slider to 40, so using the pointer has to leave the keyboard on the
    /// slider.
    /// </summary>
    [Fact]
    public void After_the_mouse_set_a_slider_the_side_arrows_go_on_moving_it()
    {
        using var m = InSettings();
        m.Settle();
        var slider = m.Settings.MusicSlider;
        var input = m.Game.Engine.Input;
        input.PointerDown(OnTrack(slider, 0.5f));
        input.PointerUp(OnTrack(slider, 0.5f));
        m.Advance(0.1f);
        Assert.Equal(50, m.Game.Sound.MusicVolumePercent.Value);

        var driver = new Tallowin.Tests.Keyboard.KeyDriver(m.Game, m.Advance);
        driver.Key(NavKey.Left);
        driver.Key(NavKey.Left);
        Assert.Equal(40, m.Game.Sound.MusicVolumePercent.Value);
        Assert.Same(slider, m.Game.Keys.Buttons.Focused);
        driver.Key(NavKey.End);
        Assert.Equal(100, m.Game.Sound.MusicVolumePercent.Value);
    }
}
