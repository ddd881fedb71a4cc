/*
 * Drives the in-game power-up panel through a booted game and checks prices, balance, arming,
 * reported events, refusals and the idle nudge. Each test gets its own fixture with 1000 stars,
 * loads the same board, presses panel buttons directly and moves simulated time with Advance. X2
 * and the hammer are armed by a press, while the shuffle acts on the press itself, so hammer tests
 * add a Tap where a use is needed. Press turns theory data into a button press, and Pulsing turns
 * running tweens into the name of the nudged button.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Tests.PowerUps;

public class PowerUpPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so prices, stars and events
    /// start afresh. This initializer runs before the constructor, which needs the booted game to
    /// load the board.
    /// </summary>
    private readonly PowerUpFixture f = new();

    public PowerUpPanelTests() => f.H.LoadBoard(Board);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Nearly stuck on purpose: the two 8s ending the last row are the only equal neighbours along
    /// a row or column. The idle nudge test depends on this.
    /// </summary>
    private const string Board = """
        2 4 2 4 2
        4 2 4 2 4
        2 4 256 4 2
        4 2 4 2 4
        2 64 2 8 8
        """;

    /// <summary>
    /// Any name other than x2 and hammer goes to the shuffle, so the inline data must spell those
    /// two exactly.
    /// </summary>
    private bool Press(string button) => button switch
    {
        "x2" => f.Panel.PressX2(),
        "hammer" => f.Panel.PressHammer(),
        _ => f.Panel.PressShuffle(),
    };

    /// <summary>
    /// The price is shared: a use of one power-up doubles it for all three. The hammer costs 25 and
    /// the shuffle 50, which leaves 925 stars and a next price of 100, while uses are still counted
    /// per power-up.
    /// </summary>
    [Fact]
    public void Prices_run_25_50_100_for_all_three_together()
    {
        Assert.Equal(new[] { "25", "25", "25" }, f.CostTexts);

        f.Panel.PressHammer();
        f.Tap(0, 0);
        Assert.Equal(new[] { "50", "50", "50" }, f.CostTexts);

        f.H.Advance(0.5f);
        f.Panel.PressShuffle();
        Assert.Equal(new[] { "100", "100", "100" }, f.CostTexts);
        Assert.Equal(1000 - 25 - 50, f.Profile.Stars);
        Assert.Equal(100, f.H.Store.GetInt("X2_COST"));
        Assert.Equal((1, 1), (f.H.Store.GetInt("HAMMER_COUNT_USE"), f.H.Store.GetInt("SHUFFLE_COUNT_USE")));
    }

    /// <summary>
    /// Load stands for resuming the run and must keep price and counts; Restart begins a new one
    /// and must clear them. One hammer and one shuffle give the reported 2, which is sent as text.
    /// </summary>
    [Fact]
    public void A_new_run_resets_the_prices_and_a_resumed_run_keeps_them()
    {
        f.Panel.PressHammer();
        f.Tap(0, 0);
        f.Panel.PressShuffle();
        f.H.Settle();

        f.H.Session.Load();
        Assert.Equal(new[] { "100", "100", "100" }, f.CostTexts);

        f.H.Session.FinishedReport();
        Assert.Equal("2", f.Analytics.Events[^1].parameters["num_of_power_ups_used"]);

        f.H.Session.Restart();
        Assert.Equal(new[] { "25", "25", "25" }, f.CostTexts);
        Assert.Equal(new[] { 25, 25, 25 }, f.Costs);
        Assert.Equal(0, f.Hammer.CountUse + f.Shuffle.CountUse);
    }

    /// <summary>
    /// Arming is free, since stars are taken only when the power-up is used. Both presses count as
    /// clicks, but only the first is reported as an activation and only the second as a cancel.
    /// </summary>
    [Fact]
    public void Pressing_x2_twice_arms_and_disarms_without_spending()
    {
        f.Panel.PressX2();
        Assert.True(f.X2.IsUse);
        Assert.True(f.Panel.MaskX2PowerUp.Active);

        f.Panel.PressX2();
        Assert.False(f.X2.IsUse);
        Assert.False(f.Panel.MaskX2PowerUp.Active);
        Assert.Equal(1000, f.Profile.Stars);
        Assert.Equal(new[] { "x2" }, f.Reported("Power_up_click_for_activate"));
        Assert.Equal(new[] { "x2" }, f.Reported("Power_up_click_for_cancel"));
        Assert.Equal(new[] { "x2", "x2" }, f.Reported("Power_ups_click"));
    }

    /// <summary>
    /// Pressing the hammer must disarm X2 and take down its mask, or one tap could be claimed by
    /// two power-ups.
    /// </summary>
    [Fact]
    public void Only_one_of_x2_and_the_hammer_is_armed_at_a_time()
    {
        f.Panel.PressX2();
        f.Panel.PressHammer();
        Assert.Equal((false, true), (f.X2.IsUse, f.Hammer.IsUse));
        Assert.Equal((false, true), (f.Panel.MaskX2PowerUp.Active, f.Panel.MaskHammerPowerUp.Active));
    }

    [Theory]
    [InlineData("x2")]
    [InlineData("hammer")]
    [InlineData("shuffle")]
    public void Without_enough_stars_a_press_opens_the_stars_popup_changes_nothing_else_and_is_reported(string button)
    {
        // One star short of the starting price of 25.
        f.Profile.Stars = 24;
        var board = f.H.BoardText();
        Assert.False(f.H.Game.UI.Get<UIShopStars>().IsUp);

        Press(button);
        f.H.Advance(1.5f);

        Assert.True(f.H.Game.UI.Get<UIShopStars>().IsUp);

        Assert.False(f.X2.IsUse || f.Hammer.IsUse);
        Assert.Equal(24, f.Profile.Stars);
        Assert.Equal(new[] { 25, 25, 25 }, f.Costs);
        Assert.Equal(board, f.H.BoardText());
        Assert.Equal(new[] { button }, f.Reported("Power_ups_click"));
        Assert.Empty(f.Reported("Power_up_click_for_activate"));
        Assert.Empty(f.Reported("Power_ups_use"));
    }

    /// <summary>
    /// Colours follow both price and balance. From 30 stars the shuffle takes 25 and leaves 5
    /// against a new price of 50, so all three turn grey. Setting the balance to exactly 50 makes
    /// them available again without a press, so an equal balance is enough.
    /// </summary>
    [Fact]
    public void Buttons_the_balance_does_not_cover_are_greyed()
    {
        f.Profile.Stars = 30;
        Assert.Equal(f.Panel.AvailableBtnColor, f.Panel.X2Button.NormalColor);

        f.Panel.PressShuffle();

        Assert.Equal(5, f.Profile.Stars);
        foreach (var b in new[] { f.Panel.X2Button, f.Panel.HammerButton, f.Panel.ShuffleButton })
            Assert.Equal(f.Panel.UnavailableBtnColor, b.NormalColor);
        f.Profile.Stars = 50;
        Assert.Equal(f.Panel.AvailableBtnColor, f.Panel.HammerButton.NormalColor);
    }

    /// <summary>
    /// The affordability check must not stand in the way of disarming, or a player whose balance
    /// fell would be stuck with an armed power-up.
    /// </summary>
    [Fact]
    public void An_armed_power_up_can_be_cancelled_after_the_balance_fell_below_its_price()
    {
        f.Panel.PressX2();
        f.Profile.Stars = 0;
        f.Panel.PressX2();
        Assert.False(f.X2.IsUse);
    }

    /// <summary>
    /// Presses come at 0, 1.5 and 2.1 seconds. The second is dropped without being counted or
    /// reported, and it does not restart the wait: if it did, the third would be dropped too, as
    /// the wait would last until 3.5.
    /// </summary>
    [Fact]
    public void The_shuffle_ignores_presses_for_two_seconds_after_the_last_one()
    {
        f.Panel.PressShuffle();
        f.H.Advance(1.5f);
        f.Panel.PressShuffle();
        Assert.Equal(1, f.Shuffle.CountUse);
        Assert.Single(f.Reported("Power_ups_click"));

        f.H.Advance(0.6f);
        f.Panel.PressShuffle();
        Assert.Equal(2, f.Shuffle.CountUse);
        Assert.Equal(1000 - 25 - 50, f.Profile.Stars);
    }

    /// <summary>
    /// The refused press at 0 starts the wait, so the press at 1.0 is dropped although the stars
    /// now suffice. The one at 2.1 works, which shows again that a dropped press does not extend
    /// the wait.
    /// </summary>
    [Fact]
    public void A_refused_shuffle_press_also_starts_the_two_seconds()
    {
        f.Profile.Stars = 24;
        f.Panel.PressShuffle();
        // The refusal opens the stars popup; the player closes it and comes back with stars.
        f.H.Advance(0.1f);
        f.H.Engine.Input.Back();
        f.Profile.Stars = 1000;
        f.H.Advance(0.9f);
        f.Panel.PressShuffle();
        Assert.Equal(0, f.Shuffle.CountUse);
        f.H.Advance(1.1f);
        f.Panel.PressShuffle();
        Assert.Equal(1, f.Shuffle.CountUse);
    }

    [Theory]
    [InlineData("x2")]
    [InlineData("hammer")]
    [InlineData("shuffle")]
    public void While_the_run_is_over_the_gameplay_buttons_do_nothing(string button)
    {
        f.H.Session.GameOver(RunSession.GameOverType.NoMatchPath);
        Press(button);
        Assert.False(f.X2.IsUse || f.Hammer.IsUse);
        Assert.Equal(0, f.Shuffle.CountUse);
        Assert.Empty(f.Reported("Power_ups_click"));
    }

    /// <summary>
    /// The popup has its own panel bound to the same session and profile. A press there has to arm
    /// the hammer and bring the run back from game over to Play, and the following tap on the board
    /// is what takes the 25 stars.
    /// </summary>
    [Fact]
    public void The_copy_in_the_no_more_moves_popup_arms_and_goes_on_with_the_run()
    {
        var copy = new UIPowerUpPanel(f.H.Engine, f.Profile, isOnNoMovesPopup: true);
        f.H.Engine.Root.Add(copy);
        copy.Bind(f.H.Session, f.Panel.Effects!, f.H.Game.Analytics, f.H.Game.Sound);
        copy.PopupCallback = f.H.Session.ContinueGameAfterNoMoreMoves;
        f.H.Session.GameOver(RunSession.GameOverType.NoMatchPath);

        copy.PressHammer();

        Assert.True(f.Hammer.IsUse);
        Assert.False(f.H.Session.IsGameOver);
        Assert.Equal(State.Play, f.H.Session.GetGameState().state);
        f.Tap(1, 0);
        Assert.Equal(1000 - 25, f.Profile.Stars);
    }

    /// <summary>
    /// Types 0, 1 and 2 name the three buttons; 4 stands for a type with no button and must leave
    /// them all still.
    /// </summary>
    [Theory]
    [InlineData(0, "X2")]
    [InlineData(1, "Hammer")]
    [InlineData(2, "Shuffle")]
    [InlineData(4, null)]
    public void The_idle_nudge_pulses_the_named_button_and_its_shadow(int type, string? expected)
    {
        f.Panel.Grid_OnNeedAnimPowerUpHint(type);
        Assert.Equal(expected, Pulsing(f.Panel));
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(24, false)]
    public void A_player_idle_on_a_nearly_stuck_board_is_nudged_only_when_x2_is_affordable(int stars, bool nudged)
    {
        f.Profile.Stars = stars;
        bool seen = false;
        // Polls for up to 140 steps of 0.1, about 14 simulated seconds, and stops at the first
        // pulse. A pulse is short, so a single look at the end could miss it.
        for (int i = 0; i < 140 && !seen; i++)
        {
            f.H.Advance(0.1f);
            seen = Pulsing(f.Panel) != null;
        }
        Assert.Equal(nudged, seen);
    }

    [Fact]
    public void The_nudge_skips_an_armed_button_and_the_popup_copy()
    {
        f.Panel.PressX2();
        f.Panel.Grid_OnNeedAnimPowerUpHint(0);
        Assert.Null(Pulsing(f.Panel));

        var copy = new UIPowerUpPanel(f.H.Engine, f.Profile, isOnNoMovesPopup: true);
        copy.Grid_OnNeedAnimPowerUpHint(2);
        Assert.Null(Pulsing(copy));
    }

    /// <summary>
    /// Returns the name of the pulsing button, or null when none moves. It also fails the test if a
    /// button and its shadow are out of step or if two buttons pulse at once.
    /// </summary>
    private string? Pulsing(UIPowerUpPanel panel)
    {
        var tweens = f.H.Engine.Tweens;
        (string name, Node button, Node shadow)[] slots =
        {
            ("X2", panel.X2Button, panel.X2Shadow),
            ("Hammer", panel.HammerButton, panel.HammerShadow),
            ("Shuffle", panel.ShuffleButton, panel.ShuffleShadow),
        };
        string? found = null;
        foreach (var (name, button, shadow) in slots)
        {
            Assert.Equal(tweens.IsTweening(button), tweens.IsTweening(shadow));
            if (tweens.IsTweening(button)) { Assert.Null(found); found = name; }
        }
        return found;
    }

    /// <summary>
    /// The second nudge arrives 0.2 seconds into the first, while the button may be scaled. A pulse
    /// that took the current scale as its resting size would leave the button at the wrong size.
    /// </summary>
    [Fact]
    public void A_second_nudge_during_the_first_still_settles_at_normal_size()
    {
        f.Panel.Grid_OnNeedAnimPowerUpHint(2);
        f.H.Advance(0.2f);
        f.Panel.Grid_OnNeedAnimPowerUpHint(2);
        f.H.Advance(1f);
        Assert.Equal(Vec2.One, f.Panel.ShuffleButton.Scale);
    }

    [Fact]
    public void Keys_do_nothing_while_a_chain_is_being_drawn_or_the_panel_is_hidden()
    {
        // Pressed without a release, so the chain is still being drawn when the buttons are tried.
        f.H.Press((3, 0));
        Assert.False(f.Panel.PressShuffle());
        Assert.False(f.Panel.PressX2());
        f.H.Release();

        f.Panel.Active = false;
        Assert.False(f.Panel.PressHammer());
        Assert.Equal((0, false), (f.Shuffle.CountUse, f.X2.IsUse || f.Hammer.IsUse));
    }

    [Fact]
    public void The_back_key_disarms()
    {
        f.Panel.PressHammer();
        f.H.Engine.Input.Back();
        Assert.False(f.Hammer.IsUse);
    }

    [Fact]
    public void The_armed_hints_speak_the_current_language()
    {
        Assert.Equal(f.H.Game.Lang.Get("PowerUpX2Hint"), f.Panel.TextMaskX2PowerUp.Text);
        Assert.Equal(f.H.Game.Lang.Get("PowerUpHammerHint"), f.Panel.TextHammerPowerUp.Text);
        // Guards the comparisons above, which would also hold if both sides merely showed the key.
        Assert.NotEqual("PowerUpX2Hint", f.Panel.TextMaskX2PowerUp.Text);
    }
}
