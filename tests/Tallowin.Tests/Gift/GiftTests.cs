/*
 * Plays the gift feature through the whole game: GiftRig presses the real buttons and moves a held
 * wall clock, and the tests read stars, window, stored stamps and analytics. Two waits run side by
 * side, the twelve-hour gift and the daily bonus, and the box is ready when either is. A collect
 * uses up the twelve-hour gift first and the daily bonus next, so a test that wants nothing ready
 * collects twice, and one that wants a single wait stores a stamp for the other. GiftEntryTests
 * covers the ways into the window.
 */
using System.Globalization;
using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Gift;

public class GiftTests
{
    /// <summary>
    /// Seconds counted from 08:00 UTC on 1 January 1970 and not from midnight, so the result is
    /// 28800 less than Unix time. The start of 2 January 1970 gives 57600. It has to match the
    /// count the game stores.
    /// </summary>
    private static double Stamp(DateTime utc) => (utc - new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)).TotalSeconds;

    [Fact]
    public void A_first_start_finds_the_gift_ready_then_the_daily_bonus_then_a_countdown_just_under_twelve_hours()
    {
        // A store without gift stamps leaves both waits open, so two collects in a row are
        // possible.
        using var g = new GiftRig();
        Assert.True(g.Gift.IsAvailable);
        Assert.True(g.MenuGift.ShowsGift);
        int before = g.Stars;

        g.Collect();

        Assert.Equal(State.Menu, g.State);
        Assert.Equal(before + 30, g.Stars);
        // The stamp equals the start time exactly although the window's animations have run,
        // because the rig's frames do not move the wall clock.
        Assert.Equal(Stamp(GiftRig.Start), double.Parse(g.Store.GetString(GiftManager.KeyGiftUseTime), CultureInfo.InvariantCulture), 3);
        // The daily bonus was never taken: the box is still ready.
        Assert.True(g.Gift.IsDailyBonusReady);
        Assert.True(g.MenuGift.ShowsGift);

        g.Collect();

        // The second collect took the daily bonus, which also pays 30 and writes its stamp under a
        // different key.
        Assert.Equal(before + 60, g.Stars);
        Assert.Equal(Stamp(GiftRig.Start), double.Parse(g.Store.GetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT), CultureInfo.InvariantCulture), 3);
        // Two seconds off twelve hours gives 11:59:58. Wall also runs the game past one tick,
        // without which the new time would not be noticed.
        g.Wall(2);
        Assert.Equal("11:59:58", g.Gift.PrintTime);
        // Nothing is ready and there is no mission: the badge is hidden, and its panel would refuse.
        Assert.False(g.Badge.IsActive("TopLeftAreaInMenu"));
        g.MenuGift.ClickGift();
        Assert.Equal(State.Menu, g.State);

        // Together with the two seconds above this passes the full twelve hours, so the gift is
        // ready again.
        g.Wall(GiftManager.сooldown);
        Assert.True(g.Badge.IsActive("TopLeftAreaInMenu"));
        Assert.True(g.MenuGift.ShowsGift);
        Assert.Equal(2, g.Analytics.Named("gift_coins_collected").Count());
        // The opened event carries no parameters, unlike the video event checked further down.
        Assert.All(g.Analytics.Named("gift_popup_opened"), p => Assert.Equal("", p));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_tap_on_the_opening_box_opens_it_at_once(bool reduceMotion)
    {
        var store = MenuRig.AtTheMenu();
        // Written before the rig is built, so the game starts with the setting already in its
        // store.
        if (reduceMotion) store.SetInt(MotionSettings.ReduceMotionKey, 1);
        using var g = new GiftRig(store);
        g.Press(g.MenuGift.Button);
        g.Rig.Settle();
        g.Press(g.Window.GiftButton);
        // Still inside the opening, so the second tap meets a box in motion. This must hold with
        // reduced motion too.
        g.Advance(0.5f);
        Assert.True(g.Window.IsOpening);

        g.Press(g.Window.GiftButton);

        Assert.False(g.Window.IsOpening);
        Assert.True(g.Window.OpenedPanel.ActiveInHierarchy);
        Assert.Equal("+30", g.Window.TextOf("RewardedStars"));
        // The collect button keeps its own wait, so the opened amount is seen first.
        Assert.False(g.Window.GetButton.ActiveInHierarchy);
        // Only the collect button's own wait is left after the shortcut; the rest of the opening
        // time is not waited for.
        g.Advance(UIGift.CollectHiddenSeconds);
        g.Press(g.Window.GetButton);
        g.Rig.Settle();
        Assert.Equal(State.Menu, g.State);
    }

    [Fact]
    public void The_daily_bonus_that_follows_the_gift_is_titled_as_the_daily_bonus()
    {
        using var g = new GiftRig();
        g.Press(g.MenuGift.Button);
        g.Rig.Settle();
        Assert.Equal("Your gift", g.Window.Title.Text);
        // Leaves without collecting, so the twelve-hour gift is still the one the next box pays.
        g.Rig.Back();
        g.Rig.Settle();

        g.Collect();
        Assert.True(g.Gift.IsDailyBonusReady);
        g.Press(g.MenuGift.Button);
        g.Rig.Settle();

        Assert.Equal("Daily bonus", g.Window.Title.Text);
        Assert.True(g.Window.Title.ActiveInHierarchy);
        // The gift has a title node of its own. It must be hidden here, or both titles would show
        // at once.
        Assert.False(g.Window.IsActiveInHierarchy("STextGiftTitle"));
    }

    [Fact]
    public void The_video_raises_one_gift_to_50_and_the_next_pays_30_again()
    {
        // With videos on, the rig's constructor also waits for the first video to load, so the
        // button is ready as soon as the box is open.
        using var g = new GiftRig(videos: VideoMode.Ready);
        int before = g.Stars;
        g.OpenBox();
        Assert.Equal("+30", g.Window.TextOf("RewardedStars"));
        Assert.True(g.Window.RewardedButton.Interactable);

        g.Press(g.Window.RewardedButton);
        // The full length and a second more, so the video has ended and its reward has arrived.
        g.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal("+50", g.Window.TextOf("RewardedStars"));
        Assert.False(g.Window.RewardedButton.Interactable);
        Assert.Equal(50, g.Gift.ReceivedStars);
        g.Press(g.Window.GetButton);
        g.Rig.Settle();
        // The 50 replaces the 30 and is not added to it, which would make 80.
        Assert.Equal(before + 50, g.Stars);

        g.OpenBox();
        Assert.Equal("+30", g.Window.TextOf("RewardedStars"));
        g.Press(g.Window.GetButton);
        g.Rig.Settle();
        // 50 from the first gift and 30 from the second: the raised amount lasts for one collect.
        Assert.Equal(before + 80, g.Stars);

        Assert.Single(g.Analytics.Named("gift_one_more_click"));
        Assert.Single(g.Analytics.Named("RV_complete"), p => p.Contains("type=GIFT"));
        Assert.Equal(2, g.Analytics.Named("gift_popup_opened").Count());
    }

    [Fact]
    public void A_video_closed_early_leaves_30_and_the_button_off_until_the_window_opens_again()
    {
        using var g = new GiftRig(videos: VideoMode.Early);
        g.OpenBox();
        g.Press(g.Window.RewardedButton);
        g.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal("+30", g.Window.TextOf("RewardedStars"));
        Assert.False(g.Window.RewardedButton.Interactable);
        // The button was pressed, yet no event is logged. The event goes with a completed video,
        // not with the press.
        Assert.Empty(g.Analytics.Named("gift_one_more_click"));
    }

    [Fact]
    public void The_raised_amount_lives_in_memory_only()
    {
        var store = MenuRig.AtTheMenu();
        // The inner block ends the first game before another starts on the same store, so only
        // what was stored can carry over.
        using (var g = new GiftRig(store, VideoMode.Ready))
        {
            g.OpenBox();
            g.Press(g.Window.RewardedButton);
            g.Advance(VideoPlayer.VideoLength + 1f);
            // Goes back without collecting. The raised amount is dropped by a collect, not by
            // closing the window.
            g.Rig.Back();
            g.Rig.Settle();
            Assert.Equal(State.Menu, g.State);
            // Closed without collecting: the box opens at once on 50 next time in this process.
            g.Press(g.MenuGift.Button);
            g.Rig.Settle();
            Assert.Equal("+50", g.Window.TextOf("RewardedStars"));
        }
        using var again = new GiftRig(store);
        // Back to 30 in a new game over the same store, so the 50 was not saved.
        Assert.Equal(30, again.Gift.ReceivedStars);
    }

    [Theory]
    [InlineData("same frame")]
    [InlineData("during the slide")]
    public void A_double_click_on_collect_pays_one_gift(string when)
    {
        using var g = new GiftRig();
        int before = g.Stars;
        g.OpenBox();
        var button = g.Window.GetButton;
        // Uses the rig's bare click, because Press also checks that the button can be clicked and
        // runs a frame, which would spoil both timings.
        g.Rig.Click(button);
        // A tenth of a second later the first collect is already closing the window, and the
        // button is still on screen.
        if (when == "during the slide") g.Advance(0.1f);
        g.Rig.Click(button);
        g.Rig.Settle();

        Assert.Equal(before + 30, g.Stars);
        // Had the second click counted, it would have taken the daily bonus as the next gift in
        // line.
        Assert.True(g.Gift.IsDailyBonusReady);
        Assert.Single(g.Analytics.Named("gift_coins_collected"));
    }

    [Fact]
    public void Collect_does_nothing_outside_the_gift_state_and_the_box_opens_only_when_a_gift_is_ready()
    {
        using var g = new GiftRig();
        int before = g.Stars;
        // Called directly, since the window is not open and its button cannot be pressed from the
        // menu.
        g.Window.ClickOk();
        Assert.Equal(before, g.Stars);

        // Two collects use up both the twelve-hour gift and the daily bonus.
        g.Collect();
        g.Collect();
        // Sets the state by hand, because the menu's panel does not open the window when nothing
        // is ready.
        g.Game.Session.SetGameState(State.Gift);
        g.Rig.Settle();
        // The press itself is accepted, but no opening starts, even after more than the opening
        // time.
        g.Press(g.Window.GiftButton);
        g.Advance(UIGift.OpeningSeconds + 0.5f);
        Assert.False(g.Window.IsAlreadyClickOpenGift);
        Assert.False(g.Window.OpenedPanel.ActiveInHierarchy);
        Assert.Equal(before + 60, g.Stars);
    }

    [Fact]
    public void The_box_rocks_through_its_angles_grows_and_fades_in_two_and_a_half_seconds()
    {
        using var g = new GiftRig();
        g.Press(g.MenuGift.Button);
        g.Rig.Settle();
        // A bare click with no extra frame, so that t below counts from the moment of the click.
        g.Rig.Click(g.Window.GiftButton);
        var icon = g.Window.GiftIcon;

        // Sampled at the end of each step, a frame late at most.
        float t = UIGift.FirstRockStep + 0.02f;
        g.Advance(t);
        Assert.InRange(icon.Rotation, 0.5f, 1f);
        // Leaves out the first angle, sampled just above, and the last, which is checked once the
        // box has gone.
        for (int i = 1; i < UIGift.RockAngles.Length - 1; i++)
        {
            g.Advance(UIGift.RockStep);
            // Keeps the total time since the click, so that the jump to the fade below can be
            // worked out by subtraction.
            t += UIGift.RockStep;
            float a = UIGift.RockAngles[i];
            // The sample falls slightly after the end of a step, when the icon has begun to turn
            // towards the next angle; hence the tolerance.
            Assert.True(MathF.Abs(icon.Rotation - a) < 0.8f, $"{icon.Rotation} at step {i}, not {a}");
        }
        Assert.Equal(-12f, UIGift.RockAngles[^2]);
        Assert.InRange(icon.Scale.x, 1.08f, 1.1f);
        // The box is still fully opaque at the end of the rocking, so the fade has not begun
        // early.
        Assert.Equal(1f, g.Window.ClosedBox.Alpha);
        // The box fades out in the last tenth of a second.
        g.Advance(UIGift.BoxFadeAt + 0.04f - t);
        // Sampled a little way into the fade. The wide range asks only that the box is neither
        // untouched nor gone.
        Assert.InRange(g.Window.ClosedBox.Alpha, 0.01f, 0.9f);
        g.Advance(0.15f);
        Assert.Equal(0f, icon.Rotation, 1);
        Assert.True(g.Window.OpenedPanel.ActiveInHierarchy);
        Assert.False(g.Window.ClosedBox.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives a label, the stored text and whether the gift is ready at once. The first
    /// three hold no usable time and count as never used. The last is a valid number 315,360,000
    /// seconds ahead, and it costs one cooldown instead of ten years.
    /// </summary>
    public static IEnumerable<object[]> BadStamps()
    {
        var now = Stamp(GiftRig.Start);
        yield return new object[] { "not a number", "soon", true };
        yield return new object[] { "negative", "-5000", true };
        yield return new object[] { "infinite", "Infinity", true };
        yield return new object[] { "far future", (now + 10 * 365 * 86400.0).ToString("R", CultureInfo.InvariantCulture), false };
    }

    [Theory]
    [MemberData(nameof(BadStamps))]
    public void A_bad_stored_use_time_never_keeps_the_gift_away_beyond_one_cooldown(string what, string stored, bool readyAtOnce)
    {
        // The label only names the row in the test output.
        _ = what;
        var store = MenuRig.AtTheMenu();
        // The daily bonus was just taken, so only the 12-hour gift counts.
        store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, Stamp(GiftRig.Start).ToString("R", CultureInfo.InvariantCulture));
        store.SetString(GiftManager.KeyGiftUseTime, stored);
        using var g = new GiftRig(store);

        Assert.Equal(readyAtOnce, g.Gift.IsAvailable);
        // Only the upper limit matters. A ready gift may have a remaining time below zero, so the
        // lower bound is left open.
        Assert.InRange(g.Gift.RemainSeconds, double.MinValue, GiftManager.сooldown);
        // The bad text has already been replaced in the store by a time no later than now, so the
        // next start does not meet it again.
        Assert.True(TimeStamps.TryParse(g.Store.GetString(GiftManager.KeyGiftUseTime), out var written));
        Assert.InRange(written, 0, Stamp(GiftRig.Start));
        g.Wall(GiftManager.сooldown + 1);
        Assert.True(g.Gift.IsAvailable);
    }

    [Theory]
    [InlineData("far future")]
    [InlineData("not a number")]
    public void A_bad_daily_bonus_record_never_keeps_it_away_beyond_a_day(string what)
    {
        var store = MenuRig.AtTheMenu();
        var now = Stamp(GiftRig.Start);
        // Marks the twelve-hour gift as just taken, so it cannot hide a missing daily bonus.
        store.SetString(GiftManager.KeyGiftUseTime, now.ToString("R", CultureInfo.InvariantCulture));
        // 5e8 seconds is nearly sixteen years ahead.
        store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, what == "far future" ? (now + 5e8).ToString("R", CultureInfo.InvariantCulture) : "yesterday");
        using var g = new GiftRig(store);

        // Text that is no number counts as never taken and is ready at once, while a future time
        // starts a full wait.
        Assert.Equal(what != "far future", g.Gift.IsDailyBonusReady);
        g.Wall(GiftManager.DailyBonusCooldown + 1);
        Assert.True(g.Gift.IsDailyBonusReady);
    }

    [Fact]
    public void A_clock_set_back_never_shows_more_than_twelve_hours_and_the_gift_comes_twelve_hours_later()
    {
        using var g = new GiftRig();
        g.Collect();
        g.Collect();

        // Five days back puts the stored use in the future. Unlimited, the remaining time would be
        // 120 + 12 = 132 hours.
        g.Wall(-5 * 86400);
        Assert.False(g.Gift.IsAvailable);
        Assert.InRange(g.Gift.RemainSeconds, 0, GiftManager.сooldown);
        // Comparing as text works because the fields have fixed widths; a value such as 132:00:00
        // would sort after 12:00:00 and fail.
        Assert.True(string.CompareOrdinal(g.Gift.PrintTime, "12:00:00") <= 0, g.Gift.PrintTime);
        // Twelve hours on the changed clock are enough, although it still stands more than four
        // days before the first collect.
        g.Wall(GiftManager.сooldown + 1);
        Assert.True(g.Gift.IsAvailable);
    }

    [Fact]
    public void A_kill_at_any_flush_while_collecting_neither_pays_twice_nor_loses_the_gift()
    {
        // Copies its content at each flush, so the test can start a game from each state the disk
        // went through.
        var store = new FlushRecordingStore();
        // Written by hand because this test needs the recording store and not the one
        // MenuRig.AtTheMenu returns. The values bring the rig up at the menu.
        foreach (var kv in new[] { (PlayerProfile.START_COUNT, 3), (PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m4x4), ("m4x4_isFinishedGame", 1) })
            store.SetInt(kv.Item1, kv.Item2);
        store.SetString("Language", "en");
        // Shared by all the games below, so that a replay happens at the same moment and no
        // cooldown runs out between them.
        var clock = new Tallowin.Tests.Support.TestClock(GiftRig.Start);
        int before;
        MemorySettingsStore beforeClick;
        int firstFlush;
        using (var g = new GiftRig(store, sharedClock: clock))
        {
            before = g.Stars;
            g.OpenBox();
            // The state just before the click stands for a kill that comes before the first flush.
            beforeClick = store.Copy();
            // Marks where collecting begins, so flushes from the start-up and the opening are left
            // out.
            firstFlush = store.Flushes.Count;
            g.Press(g.Window.GetButton);
            g.Rig.Settle();
        }
        var disks = new List<MemorySettingsStore> { beforeClick };
        disks.AddRange(store.Flushes.Skip(firstFlush));
        foreach (var disk in disks)
        {
            using var g = new GiftRig(disk, sharedClock: clock);
            bool paid = g.Stars == before + 30;
            // Only two outcomes are allowed, the whole 30 or nothing.
            Assert.True(paid || g.Stars == before, $"{g.Stars} stars after a kill");
            // Paid means this gift is used up: only the daily bonus is left. Unpaid: both are left.
            Assert.Equal(!paid, g.Gift.IsTwelveHourGiftReady);
            // Collecting the twelve-hour gift must not touch the daily bonus at any flush, paid or
            // unpaid.
            Assert.True(g.Gift.IsDailyBonusReady);
        }
        // At least one flush must have come from the collect; otherwise the loop would have
        // checked only the state before the click.
        Assert.True(disks.Count > 1);
    }
}

/// <summary>
/// Covers the ways into the gift window other than the menu panel: the welcome back to a stored
/// run, pressed by hand or by the autoplay bot, and the panel beside the board. It also pins which
/// of gift and mission the badge shows. The games start from a store with an unfinished run, so
/// they come up on the welcome back and not at the menu.
/// </summary>
public class GiftEntryTests
{
    /// <summary>
    /// Sets the current mode and saves an unfinished run for that same mode, so that the start
    /// finds a run to offer.
    /// </summary>
    private static MemorySettingsStore WithRun(GameMode mode)
    {
        var store = MenuRig.AtTheMenu();
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)mode);
        MenuRig.SaveRun(store, mode, 5, 64, finished: false);
        return store;
    }

    [Fact]
    public void The_bot_coming_back_to_a_stored_run_opens_the_gift_takes_it_and_plays_on()
    {
        using var g = new GiftRig(WithRun(GameMode.m5x5));
        int stars = g.Stars;
        var answers = new AutoplayAnswers(g.Game.Engine, g.Game.Session, g.Game.UI, g.Game.Publishing);
        // The welcome back, the gift's opening and its collect button take a few seconds between them.
        for (int i = 0; i < 60; i++)
        {
            // One action per quarter second. Sixty rounds give the bot 15 seconds, enough for
            // waits it cannot skip.
            answers.Act();
            g.Advance(0.25f);
        }
        Assert.Equal(State.Play, g.State);
        Assert.False(g.Window.IsUp);
        // Exactly one gift is paid: the daily bonus is still ready, but the bot goes on playing.
        Assert.Equal(stars + g.Gift.ReceivedStars, g.Stars);
    }

    [Theory]
    [InlineData(GameMode.m5x5, State.Gift)]
    [InlineData(GameMode.sec60, State.Play)]
    public void Going_on_from_the_welcome_back_brings_the_ready_gift_except_against_a_clock(GameMode mode, State next)
    {
        using var g = new GiftRig(WithRun(mode));
        // The welcome back appears only after its delay, so the state is checked after that has
        // passed.
        g.Advance(Tallowin.Screens.Flow.UIController.WelcomeBackDelay + 1f);
        var welcome = g.Rig.UI.Get<UILoaderGridPopup>();
        Assert.Equal(State.LoaderGrid, g.State);

        g.Press(welcome.ContinueButton);
        g.Rig.Settle();

        Assert.Equal(next, g.State);
        Assert.Equal(next == State.Gift, g.Window.IsUp);
        // A run against the clock goes straight to the board, so there is no window to collect
        // from.
        if (next != State.Gift) return;
        // Collected over the board, the gift steps back to it.
        g.Press(g.Window.GiftButton);
        // Covers both the opening and the wait for the collect button. OpenBox cannot be used
        // here, as it starts from the menu's panel.
        g.Advance(UIGift.OpeningSeconds + UIGift.CollectHiddenSeconds + 0.2f);
        g.Press(g.Window.GetButton);
        g.Rig.Settle();
        Assert.Equal(State.Play, g.State);
    }

    [Fact]
    public void The_board_has_a_gift_panel_in_the_runs_that_offer_it()
    {
        using var g = new GiftRig(WithRun(GameMode.m5x5));
        g.Advance(Tallowin.Screens.Flow.UIController.WelcomeBackDelay + 1f);
        // Going back from the welcome leads to the board without the gift window, unlike the
        // continue button.
        g.Rig.Back();
        g.Rig.Settle();
        Assert.Equal(State.Play, g.State);
        Assert.True(g.Rig.CanClick(g.PlayGift.Button));

        g.Press(g.PlayGift.Button);
        g.Rig.Settle();
        Assert.Equal(State.Gift, g.State);
        // Back returns to the state the window was opened from, here the board and not the menu.
        g.Rig.Back();
        g.Rig.Settle();
        Assert.Equal(State.Play, g.State);

        g.Profile.CurrentGameMode = GameMode.sec60;
        // Gives the panel a few frames to notice the new mode and hide.
        g.Advance(0.1f);
        Assert.False(g.PlayGift.Button.ActiveInHierarchy);
    }

    [Fact]
    public void The_badge_shows_a_ready_gift_before_the_mission()
    {
        // The first argument is the ready gift and the second the mission; with both true the gift
        // wins.
        Assert.Equal(TopLeftBadgeShows.Gift, TopLeftBadgeRule.GiftOrMission(true, true));
        Assert.Equal(TopLeftBadgeShows.Mission, TopLeftBadgeRule.GiftOrMission(false, true));
        Assert.Equal(TopLeftBadgeShows.None, TopLeftBadgeRule.GiftOrMission(false, false));
    }
}
