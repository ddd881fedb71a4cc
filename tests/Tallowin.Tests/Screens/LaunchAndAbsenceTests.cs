/*
 * Checks what the player meets on launching the game again and on returning to it after time away.
 * The launch tests first play on a store with one rig, then open a second rig on that store and
 * look at the state at chosen moments. The absence tests pause the application, move only the
 * rig's clock forward and resume, so no frames pass while away. The last test uses the same rig
 * for a different matter, the progress events sent when a merge gives a new highest dot.
 */
using Tallowin.Platform;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

public class LaunchAndAbsenceTests
{
    // A first launch plays a run and leaves it unfinished, so the next launch resumes it.
    private static MemorySettingsStore PlayedOnce(bool finished = false)
    {
        var store = new MemorySettingsStore();
        // Closing this rig ends the first launch; only what reached the store is left for the next
        // one.
        using (var first = new ScreenRig(store))
        {
            first.Advance(1f);
            // Ending the run here leaves nothing to resume, so the next launch goes to the menu.
            if (finished) first.Session.GameOverAfterNoMoreMoves();
        }
        return store;
    }

    [Fact]
    public void A_resumed_run_brings_the_welcome_back_popup_3_1_s_after_the_board_is_shown()
    {
        using var rig = new ScreenRig(PlayedOnce());
        Assert.False(rig.UI.IsAlreadyLaunch);
        // The board is shown at 0.3 s and the popup is due 3.1 s later, at 3.4 s. At 3.3 s the
        // state is still Play; at 3.5 s it has changed.
        rig.Advance(0.3f + 3.0f);
        Assert.Equal(State.Play, rig.State);
        Assert.True(rig.UI.IsAlreadyLaunch); // the stored run came back at 2 s

        rig.Advance(0.2f);
        Assert.Equal(State.LoaderGrid, rig.State);
        rig.Settle();
        Assert.Equal("WelcomeBack", ScreenFlowTests.Up(rig));
        rig.Click(rig.Screens!.WelcomeBack.Buttons["Continue"]);
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal("", ScreenFlowTests.Up(rig));
    }

    [Fact]
    public void A_finished_run_starts_in_the_menu_and_no_welcome_back_follows()
    {
        using var rig = new ScreenRig(PlayedOnce(finished: true));
        // Well past the 3.4 s at which a resumed run would bring up the popup.
        rig.Advance(5f);
        Assert.Equal(State.Menu, rig.State);
        Assert.Equal("Menu", ScreenFlowTests.Up(rig));
    }

    [Fact]
    public void With_the_game_s_own_screens_a_resumed_run_gets_the_real_welcome_back_popup()
    {
        using var rig = new ScreenRig(PlayedOnce(), standIns: false);
        rig.Advance(5f);
        Assert.Equal(State.LoaderGrid, rig.State);
        Assert.IsType<UILoaderGridPopup>(rig.UI.InPlaceOf<UILoaderGridPopup>());
        Assert.True(rig.UI.Get<UILoaderGridPopup>().IsUp);
    }

    [Fact]
    public void A_pause_opened_just_before_the_welcome_back_check_gives_way_to_it()
    {
        using var rig = new ScreenRig(PlayedOnce());
        // Falls between the stored run's return at 2 s, before which pausing is refused, and the
        // popup at 3.4 s. The next second carries the rig past that moment with the pause open.
        rig.Advance(2.6f);
        rig.UI.ChangeStateToPauseInGame();
        Assert.Equal(State.Pause, rig.State);
        rig.Advance(1f);
        Assert.Equal(State.LoaderGrid, rig.State);
        rig.Settle();

        Assert.Equal("WelcomeBack", ScreenFlowTests.Up(rig));
        // The pause uses the shared dimmer and the welcome back popup its own. Both left active
        // would darken the board twice.
        Assert.False(rig.UI.SharedDimmer.Active);
        Assert.True(rig.UI.WelcomeBackDimmer.Active);
    }

    [Fact]
    public void The_pause_button_is_refused_until_a_run_was_launched()
    {
        using var rig = new ScreenRig(PlayedOnce());
        // At 0.5 s the stored run is not back yet, so the request is dropped and the state stays
        // Play. At 2.5 s the same call works.
        rig.Advance(0.5f);
        rig.UI.ChangeStateToPauseInGame();
        Assert.Equal(State.Play, rig.State);
        rig.Advance(2f);
        rig.UI.ChangeStateToPauseInGame();
        Assert.Equal(State.Pause, rig.State);
    }

    /// <summary>
    /// The limit is inclusive: 300 s away brings the popup, 299 s does not.
    /// </summary>
    [Theory]
    [InlineData(299, State.Play)]
    [InlineData(300, State.LoaderGrid)]
    public void Coming_back_after_five_minutes_in_play_shows_the_welcome_back_popup(double away, State expected)
    {
        using var rig = new ScreenRig();
        rig.Advance(1f);
        rig.Engine.SetApplicationPaused(true);
        rig.Clock.Forward(away);
        rig.Engine.SetApplicationPaused(false);

        Assert.Equal(expected, rig.State);
    }

    [Theory]
    [InlineData(299, "X2", true)]
    [InlineData(300, "X2", false)]
    [InlineData(300, "HAMMER", false)]
    public void Coming_back_after_five_minutes_in_play_disarms_a_pending_x2_or_hammer(double away, string name, bool stillArmed)
    {
        using var rig = new ScreenRig();
        rig.Advance(1f);
        var profile = rig.Session.Profile;
        var powerUp = name == "X2" ? profile.X2PowerUp : profile.HammerPowerUp;
        // Armed but not yet spent on a dot, which is the condition a long absence must clear.
        powerUp.IsUse = true;
        rig.Engine.SetApplicationPaused(true);
        rig.Clock.Forward(away);
        rig.Engine.SetApplicationPaused(false);

        Assert.Equal(stillArmed, powerUp.IsUse);
    }

    [Theory]
    [InlineData(State.Pause)]
    [InlineData(State.Menu)]
    public void Coming_back_after_a_long_time_elsewhere_changes_nothing(State state)
    {
        using var rig = new ScreenRig();
        rig.Advance(1f);
        ScreenFlowTests.Reach(rig, state);
        rig.Engine.SetApplicationPaused(true);
        // An hour is far beyond the 300 s limit, so only the state can be what keeps the popup
        // away.
        rig.Clock.Forward(3600);
        rig.Engine.SetApplicationPaused(false);

        Assert.Equal(state, rig.State);
    }

    // Two dots of half the number at the bottom left, nothing else that pairs.
    private static string BoardWithPair(long half) => $@"
        2 4 2 4 2
        4 2 4 2 4
        2 4 2 4 2
        4 2 4 2 4
        {half} {half} 2 4 2";

    /// <summary>
    /// A new highest dot of 32 sends nothing; 64 is the first that does.
    /// </summary>
    [Theory]
    [InlineData(GameMode.moves30, 32L, "")]
    [InlineData(GameMode.moves30, 64L, "64")]
    [InlineData(GameMode.sec60, 256L, "256")]
    public void A_new_highest_dot_from_64_up_reports_play_progress(GameMode mode, long number, string expected)
    {
        using var rig = new ScreenRig(mode: mode);
        // For 256 the board gets two 128s at the bottom left, which the drag below joins.
        rig.LoadBoard(BoardWithPair(number / 2));
        // Drops whatever was logged during launch and loading, so only events from the drag are
        // counted.
        rig.Analytics.Events.Clear();
        rig.Drag((0, 0), (1, 0));

        // Proves that the merge took place. Without it, the empty list expected for 32 could also
        // come from a drag that did nothing.
        Assert.Equal(number, rig.Session.GameGridMatch.CurrMaxElement);
        // Matched by the end of the name, so the check holds whatever comes before it.
        var progress = rig.Analytics.Events.Where(e => e.Name.EndsWith("_Play_progress", StringComparison.Ordinal))
            .Select(e => e.Values["number_reached"].ToString()).ToList();
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, progress);
    }
}
