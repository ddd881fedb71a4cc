/*
 * Checks what the player sees as the session changes state: which screens are up, where popups
 * come to rest and how the dimmers follow them. Reach brings the rig to a state and lets it
 * settle, and Up lists the screens that are up. Several tests then stop part of the way through a
 * slide, where an earlier hide could still disturb a later show. The last ones replace screens
 * through Register and check where a screen may be plugged in and how its back action is used.
 */
using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

public class ScreenFlowTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    private StandInScreens S => rig.Screens!;

    internal static string Up(ScreenRig rig)
    {
        var names = rig.Screens!.All.Where(w => w.IsUp).Select(w => w.Name).ToList();
        if (rig.UI.Get<UIShopStars>().IsUp) names.Add("ShopStars");
        if (rig.UI.MessagePopupWindow.IsUp) names.Add("Message");
        return string.Join(" ", names);
    }

    // Walks the session to the state from a plain run, the way the game gets there.
    internal static void Reach(ScreenRig rig, State state)
    {
        var s = rig.Session;
        switch (state)
        {
            case State.Menu: rig.UI.ChangeStateToMenu(); break;
            // The menu has to be up first, as the modes popup opens over it and "Menu GameModes"
            // is expected.
            case State.GameModes: rig.UI.ChangeStateToMenu(); rig.Settle(); s.SetGameState(State.GameModes); break;
            // Goes through Pause, which then stays open beneath Settings.
            case State.Settings: rig.UI.ChangeStateToPause(); rig.Settle(); rig.UI.ChangeStateToSettings(); break;
            case State.GameOver: s.GameOverAfterNoMoreMoves(); break;
            // Comes by way of Revive, whose popup gives way to this one.
            case State.NoMoreMoves: s.SetGameState(State.Revive); rig.Settle(); s.SetGameState(State.NoMoreMoves); break;
            // A new rig is already in Play, so there is nothing to do.
            case State.Play: break;
            default: s.SetGameState(state); break;
        }
        rig.Settle();
    }

    [Theory]
    [InlineData(State.Play, "")]
    [InlineData(State.Menu, "Menu")]
    [InlineData(State.GameModes, "Menu GameModes")]
    [InlineData(State.Pause, "Pause")]
    [InlineData(State.Settings, "Pause Settings")]
    [InlineData(State.GameOver, "GameOver")]
    [InlineData(State.NoMoreMoves, "NoMoreMoves")]
    [InlineData(State.Revive, "Revive")]
    [InlineData(State.LoaderGrid, "WelcomeBack")]
    [InlineData(State.RandomSkin, "")]
    public void Each_state_shows_its_screens_and_the_shared_dimmer_only_under_a_popup(State state, string expected)
    {
        Reach(rig, state);

        Assert.Equal(state, rig.State);
        Assert.Equal(expected, Up(rig));
        // The welcome-back popup has a dimmer of its own, so LoaderGrid must leave the shared one
        // off and light the other.
        bool sharedPopup = S.All.OfType<UIPopup>().Any(p => p.IsUp && p != S.WelcomeBack);
        Assert.Equal(sharedPopup, rig.UI.SharedDimmer.Active);
        if (sharedPopup) Assert.Equal(Dimmer.ShownAlpha, rig.UI.SharedDimmer.Alpha, 3);
        Assert.Equal(state == State.LoaderGrid, rig.UI.WelcomeBackDimmer.Active);
        // A popup rests at zero once its slide in has ended.
        foreach (var p in S.All.Where(w => w.IsUp).OfType<UIPopup>()) Assert.Equal(Vec2.Zero, p.Position);
    }

    [Theory]
    [InlineData(State.Pause, State.Play, "")]
    [InlineData(State.Pause, State.Menu, "Menu")]
    [InlineData(State.GameOver, State.Play, "")]
    [InlineData(State.GameOver, State.Menu, "Menu")]
    [InlineData(State.Settings, State.Pause, "Pause")]
    [InlineData(State.Revive, State.NoMoreMoves, "NoMoreMoves")]
    [InlineData(State.NoMoreMoves, State.GameOver, "GameOver")]
    [InlineData(State.LoaderGrid, State.Play, "")]
    [InlineData(State.GameModes, State.Play, "")]
    public void Leaving_a_state_takes_its_screens_away(State from, State to, string expected)
    {
        Reach(rig, from);
        rig.Session.SetGameState(to);
        rig.Settle();

        Assert.Equal(expected, Up(rig));
        // In these rows a result other than nothing or "Menu" is a popup, which needs the shared
        // dimmer.
        Assert.Equal(expected.Length > 0 && expected != "Menu", rig.UI.SharedDimmer.Active);
        Assert.False(rig.UI.WelcomeBackDimmer.Active);
    }

    [Fact]
    public void The_game_over_popup_after_the_no_more_moves_popup_keeps_the_dimmer_up_throughout()
    {
        Reach(rig, State.NoMoreMoves);
        rig.Click(S.NoMoreMoves.Buttons["NewGame"]);
        // Forty frames are about 0.67 s, enough to see one popup give way to the other. Checking
        // each frame catches a dimmer that blinks off for a moment, which a look after settling
        // would miss.
        for (int i = 0; i < 40; i++)
        {
            rig.Advance(ScreenRig.Frame);
            Assert.True(rig.UI.SharedDimmer.Active);
            Assert.Equal(Dimmer.ShownAlpha, rig.UI.SharedDimmer.Alpha, 3);
        }
        Assert.Equal("GameOver", Up(rig));
    }

    [Fact]
    public void A_popup_hidden_in_the_menu_fades_the_dimmer_out_and_switches_it_off_when_the_slide_ends()
    {
        Reach(rig, State.Pause);
        rig.UI.ChangeStateToMenu();
        // At 0.2 s the slide is under way: the popup is still active and the dimmer is partly
        // faded. By 0.45 s in all, both must be switched off.
        rig.Advance(0.2f);
        Assert.True(rig.UI.SharedDimmer.Active);
        Assert.InRange(rig.UI.SharedDimmer.Alpha, 0.01f, Dimmer.ShownAlpha - 0.05f);
        Assert.True(S.Pause.Active);
        rig.Advance(0.25f);
        Assert.False(rig.UI.SharedDimmer.Active);
        Assert.False(S.Pause.Active);
    }

    /// <summary>
    /// The first two delays fall within the slide out and 0.45 s just after it. In each case the
    /// end of the old hide must not switch off the popup or the dimmer that has been shown again.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    public void A_popup_shown_again_during_or_just_after_its_slide_out_stays_with_its_dimmer(float after)
    {
        Reach(rig, State.Pause);
        rig.Session.SetGameState(State.Play);
        rig.Advance(after);
        rig.UI.ChangeStateToPause();
        rig.Settle();

        Assert.Equal(State.Pause, rig.State);
        Assert.Equal("Pause", Up(rig));
        Assert.Equal(Vec2.Zero, S.Pause.Position);
        Assert.Equal(Dimmer.ShownAlpha, rig.UI.SharedDimmer.Alpha, 3);
    }

    [Fact]
    public void The_welcome_back_popup_dismissed_during_its_entrance_first_finishes_it()
    {
        rig.Session.SetGameState(State.LoaderGrid);
        rig.Advance(0.1f);
        // Confirms the entrance is still moving; otherwise the jump checked below would prove
        // nothing.
        Assert.NotEqual(Vec2.Zero, S.WelcomeBack.Position);

        rig.Session.SetGameState(State.Play);
        // The entrance jumped to its end: the slide out starts from the resting place.
        Assert.Equal(Vec2.Zero, S.WelcomeBack.Position);
        // No frame has run since the state changed, so the dimmer too must have been finished
        // within that call.
        Assert.Equal(Dimmer.ShownAlpha, rig.UI.WelcomeBackDimmer.Alpha, 3);
        rig.Settle();
        Assert.False(S.WelcomeBack.Active);
        Assert.False(rig.UI.WelcomeBackDimmer.Active);
    }

    [Fact]
    public void A_hiding_popup_ignores_further_presses()
    {
        Reach(rig, State.Pause);
        int resumed = 0;
        S.Pause.With("Counter", () => resumed++);
        rig.UI.ChangeStateToMenu();
        // Long enough to start the slide out, short enough that the popup is still active.
        rig.Advance(0.05f);
        Engine e = rig.Engine;
        var counter = S.Pause.Buttons["Counter"];
        // The position is read after the advance, so the press aims at where the button has slid
        // to.
        e.Input.PointerDown(counter.WorldPosition);
        e.Input.PointerUp(counter.WorldPosition);
        Assert.Equal(0, resumed);
    }

    [Fact]
    public void The_rate_us_popup_puts_its_own_dimmer_over_the_game_over_popup_and_takes_it_away()
    {
        Reach(rig, State.GameOver);
        rig.UI.Open<UIRateUs>();
        rig.Settle();
        Assert.Equal("GameOver RateUs", Up(rig));
        Assert.True(rig.UI.RateUsDimmer.Active);

        rig.Click(S.RateUs.Buttons["Later"]);
        // Checked before any further frame: this dimmer goes off with the click, while the popup
        // still has its slide to finish.
        Assert.False(rig.UI.RateUsDimmer.Active);
        rig.Settle();
        Assert.Equal("GameOver", Up(rig));
        Assert.True(rig.UI.SharedDimmer.Active);
    }

    [Fact]
    public void Registering_again_replaces_the_screen_in_its_place()
    {
        var second = new StandInPopup("Pause2");
        rig.UI.Register(UIPause.Screen, second);
        rig.UI.ChangeStateToPause();
        rig.Settle();

        Assert.True(second.IsUp);
        // The replaced screen is taken out of the node tree, so it cannot be drawn or pressed
        // beside the new one.
        Assert.Null(S.Pause.Parent);
        // The place belongs to a popup, so a plain window is refused.
        Assert.Throws<ArgumentException>(() => rig.UI.Register(UIPause.Screen, new StandInWindow("NotAPopup")));
    }

    /// <summary>A stand-in that says where it belongs, as the game's screens do.</summary>
    private sealed class DeclaredPopup(string name, ScreenDeclaration declaration) : StandInPopup(name)
    {
        public override ScreenDeclaration Declaration => declaration;
    }

    [Fact]
    public void A_screen_plugs_in_where_it_declares_and_is_refused_elsewhere()
    {
        var pause = new DeclaredPopup("DeclaredPause", UIPause.Screen);
        // With no place given, Register uses the screen's own declaration.
        rig.UI.Register(pause);
        rig.UI.ChangeStateToPause();
        rig.Settle();
        Assert.True(pause.IsUp);
        Assert.Same(pause, rig.UI.InPlaceOf<UIPause>());

        // Two refusals: a screen that declares Pause offered to the Settings place, and one that
        // declares no place registered without naming any.
        Assert.Throws<ArgumentException>(() => rig.UI.Register(UISettings.Screen, new DeclaredPopup("Misplaced", UIPause.Screen)));
        Assert.Throws<ArgumentException>(() => rig.UI.Register(new StandInPopup("Undeclared")));
    }

    [Fact]
    public void A_declared_back_action_answers_the_back_key_in_its_state()
    {
        int backs = 0;
        // The with expression makes a copy, so the shared UIPause.Screen keeps its own back action
        // for other tests.
        var declaration = UIPause.Screen with { Back = _ => backs++ };
        rig.UI.Register(new DeclaredPopup("CountingPause", declaration));
        rig.UI.ChangeStateToPause();
        rig.Settle();

        rig.Back();

        Assert.Equal(1, backs);
        // Back from Pause normally leads to Play; staying in Pause shows that the declared action
        // ran instead of the usual one, not in addition to it.
        Assert.Equal(State.Pause, rig.State);
    }
}
