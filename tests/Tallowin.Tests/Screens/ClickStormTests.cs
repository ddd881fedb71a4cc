/*
 * Puts the screens through hurried input and then checks that the player is not stuck. Each test
 * builds its own rig, brings it to a start state, presses buttons or the back key at awkward
 * moments, and hands the rig to AssertSound. That method waits for the slides to end and compares
 * windows, dimmers and blocked input with what the state permits. The trail of presses goes into
 * most of its failure messages, so a failing case can be followed by hand.
 */
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

/// <summary>Presses in quick succession, during slides and at random must leave the flow sound.</summary>
public class ClickStormTests
{
    /// <summary>
    /// The full set of window names permitted in each state, after the stars popup and the message
    /// box are taken out. Settings has two entries because it can lie over the pause or over the
    /// menu. A state missing here fails the check.
    /// </summary>
    private static readonly Dictionary<State, string[]> Allowed = new()
    {
        [State.Play] = new[] { "" },
        [State.Menu] = new[] { "Menu" },
        [State.GameModes] = new[] { "Menu GameModes" },
        [State.Pause] = new[] { "Pause" },
        [State.Settings] = new[] { "Pause Settings", "Menu Settings" },
        [State.GameOver] = new[] { "GameOver", "GameOver RateUs" },
        [State.NoMoreMoves] = new[] { "NoMoreMoves" },
        [State.Revive] = new[] { "Revive" },
        [State.LoaderGrid] = new[] { "WelcomeBack" },
        [State.Gift] = new[] { "GiftPopup" },
    };

    /// <summary>
    /// Ten states with three seeds each give thirty cases.
    /// </summary>
    public static IEnumerable<object[]> Starts() =>
        Allowed.Keys.SelectMany(s => new[] { new object[] { s, 1 }, new object[] { s, 2 }, new object[] { s, 3 } });

    // What a player can see: the screens of the state (the message box and the stars popup may
    // sit on top), dimmers exactly under what is up, and something to press or a free board.
    private static void AssertSound(ScreenRig rig, string trail)
    {
        // Slides and fades have to finish first; half-way through one, windows and dimmers may
        // rightly disagree with the state.
        rig.Advance(1.5f);
        var ui = rig.UI;
        // The two popups that may lie over any screen are cut out, so "Pause ShopStars" is
        // compared as "Pause".
        var up = ScreenFlowTests.Up(rig).Replace("ShopStars", "").Replace("Message", "").Trim();
        Assert.True(Allowed.TryGetValue(rig.State, out var sets), $"unexpected state {rig.State} after {trail}");
        Assert.True(sets!.Contains(up), $"state {rig.State} shows '{up}' after {trail}");

        // The welcome back popup has a dimmer of its own, checked below, so it must not count
        // towards the shared one.
        var shared = rig.Screens!.All.OfType<UIPopup>().Where(p => p != rig.Screens.WelcomeBack);
        Assert.True(shared.Any(p => p.IsUp) == ui.SharedDimmer.Active, $"shared dimmer {ui.SharedDimmer.Active} with '{up}' after {trail}");
        // A fade cut short by another press could leave the dimmer active but only partly dark, so
        // its alpha is checked too.
        if (ui.SharedDimmer.Active) Assert.Equal(Dimmer.ShownAlpha, ui.SharedDimmer.Alpha, 3);
        Assert.Equal(rig.Screens.WelcomeBack.IsUp, ui.WelcomeBackDimmer.Active);
        Assert.Equal(ui.MessagePopupWindow.IsUp, ui.MessageDimmer.Active);
        Assert.Equal(ui.Get<UIShopStars>().IsUp, ui.ShopStarsDimmer.Active);
        Assert.Equal(rig.Screens.RateUs.IsUp, ui.RateUsDimmer.Active);
        foreach (var w in rig.Screens.All.Where(w => w.Active)) Assert.False(w.InputBlocked, $"{w.Name} left blocked after {trail}");

        // The bare board is a way forward only in Play with nothing over it, overlays included.
        // Otherwise at least one button must be clickable.
        bool boardFree = rig.State == State.Play && up.Length == 0 && !ui.SharedDimmer.Active
            && !ui.MessagePopupWindow.Active && !ui.Get<UIShopStars>().Active && !rig.Overlays.Children.Any(c => c.Active);
        Assert.True(boardFree || rig.ClickableButtons().Any(), $"no way forward in {rig.State} after {trail}");
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Random_presses_and_back_keys_always_end_on_a_screen_with_a_way_forward(State start, int seed)
    {
        using var rig = new ScreenRig(videos: VideoMode.Ready);
        rig.Advance(1f);
        ScreenFlowTests.Reach(rig, start);
        // The seed depends only on the case, so a failing run repeats exactly.
        var random = new Random(seed * 7919 + (int)start);
        var trail = new List<string> { start.ToString() };

        for (int step = 0; step < 60; step++)
        {
            // A roll below 12 clicks a button twice, 12 to 49 clicks once, 50 to 71 goes back, and
            // 72 or more only waits. With no button to click, a roll below 50 goes back as well.
            int roll = random.Next(100);
            var buttons = rig.ClickableButtons().ToList();
            if (roll < 50 && buttons.Count > 0)
            {
                var b = buttons[random.Next(buttons.Count)];
                trail.Add(Describe(b));
                rig.Click(b);
                if (roll < 12) rig.Click(b);
            }
            else if (roll < 72)
            {
                trail.Add("back");
                rig.Engine.Input.Back();
            }
            // Waits 1 to 40 frames, since the upper bound of Next is exclusive. Short waits let
            // the next press land in the middle of a slide.
            rig.Advance(random.Next(0, 40) * ScreenRig.Frame + ScreenRig.Frame);
        }
        AssertSound(rig, string.Join(" > ", trail.TakeLast(12)));
    }

    [Theory]
    [InlineData(State.Pause, "Resume")]
    [InlineData(State.Pause, "Home")]
    [InlineData(State.Pause, "Settings")]
    [InlineData(State.Settings, "Close")]
    [InlineData(State.GameOver, "Restart")]
    [InlineData(State.GameOver, "Home")]
    [InlineData(State.NoMoreMoves, "NewGame")]
    [InlineData(State.Revive, "Close")]
    [InlineData(State.LoaderGrid, "Continue")]
    [InlineData(State.LoaderGrid, "NewGame")]
    public void A_double_click_and_clicks_during_the_slide_leave_one_screen(State start, string button)
    {
        using var rig = new ScreenRig(videos: VideoMode.Ready);
        rig.Advance(1f);
        ScreenFlowTests.Reach(rig, start);
        // Several popups can have a button of the same name, so the one taken must be on a popup
        // that is up and must be clickable now. First throws if Reach did not bring up such a
        // popup.
        var b = rig.Screens!.All.OfType<StandInPopup>().First(p => p.IsUp && p.Buttons.ContainsKey(button) && rig.CanClick(p.Buttons[button])).Buttons[button];

        rig.Click(b);
        rig.Click(b);
        for (int i = 0; i < 6; i++)
        {
            rig.Advance(0.05f);
            // The list is copied before the click, because a click can change which buttons are
            // clickable. Six rounds of 0.05 s cover the first 0.3 s after the double click.
            foreach (var other in rig.ClickableButtons().Take(1).ToList()) rig.Click(other);
        }
        AssertSound(rig, $"{start} {button} x2 then presses during the slide");
    }

    [Fact]
    public void Opening_the_message_box_and_the_stars_popup_over_and_over_leaves_each_once()
    {
        using var rig = new ScreenRig();
        rig.UI.ChangeStateToPause();
        for (int i = 0; i < 5; i++)
        {
            rig.UI.AnimShowShopStarsPopup();
            rig.UI.ShowRestartGameConfirmPopup();
            rig.Advance(0.1f);
            // Only 0.1 s after both were asked for, this lands while they are still opening, and
            // the next round asks for them again while they may still be closing.
            rig.Back();
            rig.Advance(0.1f);
        }
        rig.UI.AnimHideShopStarsPopup();
        rig.UI.AnimHideMessagePopup();
        AssertSound(rig, "stars and message box shown and hidden in turns");
        Assert.Equal("Pause", ScreenFlowTests.Up(rig));
    }

    private static string Describe(ButtonNode b)
    {
        // Climbs to the window or named overlay that holds the button, so the trail reads like
        // "Pause.Resume". A button under neither gets "?" as its owner.
        var owner = b.Parent;
        while (owner != null && owner is not UIWindow && owner.Name is not ("VideoPlayer" or "AppShelf" or "Leaderboards" or "Achievements")) owner = owner.Parent;
        return (owner?.Name ?? "?") + "." + b.Name;
    }
}
