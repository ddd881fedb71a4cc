/*
 * Tests the launch from the logo to a board in play, and the staged flight of interface elements
 * from off their places to home. FiveElements builds a bare StartupManager whose spacing and
 * padding are known, so exact times and positions can be checked; the other tests run a whole game
 * through LessonRig or GameHarness. Time moves only through Advance, so each check belongs to the
 * total advanced so far. The session state matters too: entering the menu ends a flight early, and
 * a finished run skips the logo.
 */
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;
using Tallowin.Tests.Tutorial;

namespace Tallowin.Tests.Screens;

/// <summary>The logo, the launch under it and the staged fly-in, on a true launch and on a bare sequence.</summary>
public class StartupSequenceTests
{
    // A sequence of its own over five plain elements, on a game whose own launch is long done.
    private static (GameHarness h, StartupManager startup, UiShowObject[] items) FiveElements(float uiDelay)
    {
        var h = new GameHarness();
        h.Advance(1f);
        var startup = new StartupManager(h.Engine, () => h.Session, () => h.Game.UI) { _uiDelay = uiDelay, _uiPaddig = 300f };
        var froms = new[] { From.Left, From.Right, From.Top, From.Bot, From.Top };
        // Resting places are (0, 0), (10, 20), (20, 40), (30, 60) and (40, 80), all different, so
        // an element sent to another's place would be caught.
        var items = froms.Select((f, i) => new UiShowObject(h.Engine.Root.Add(new Node("E" + i) { Position = new Vec2(10 * i, 20 * i) }), f)).ToArray();
        startup.SetElements(items, null);
        return (h, startup, items);
    }

    [Fact]
    public void Each_element_waits_off_its_own_side_by_the_padding()
    {
        var (h, startup, items) = FiveElements(0.2f);
        using var _ = h;
        // Offsets by side, in order of the elements. Top is negative, so y grows downwards; the
        // second element, at home at (10, 20), waits at (310, 20).
        Vec2[] expected = { new(-300, 0), new(300, 0), new(0, -300), new(0, 300), new(0, -300) };
        for (int i = 0; i < items.Length; i++)
            Assert.Equal(items[i].StartPositionVector3 + expected[i], items[i].Element.Position);
    }

    [Fact]
    public void With_0_2_s_spacing_the_fifth_element_leaves_at_1_s_and_is_home_at_2_s()
    {
        var (h, startup, items) = FiveElements(0.2f);
        using var _ = h;
        var fifth = items[4];
        var off = fifth.Element.Position;
        startup.AnimShowUI();
        // Elements leave 0.2 s apart, the first at 0.2 s, so the fifth leaves at 5 * 0.2 = 1 s.
        // The checks fall at 0.98 s (still waiting), 1.53 s (in flight) and 2.03 s (home).
        h.Advance(0.98f);
        Assert.Equal(off, fifth.Element.Position);
        h.Advance(0.55f);
        Assert.NotEqual(off, fifth.Element.Position);
        Assert.NotEqual(fifth.StartPositionVector3, fifth.Element.Position);
        h.Advance(0.5f);
        Assert.Equal(fifth.StartPositionVector3, fifth.Element.Position);
        Assert.All(items, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
    }

    [Fact]
    public void Going_to_the_menu_mid_flight_puts_every_element_home_at_once_and_later_hides_keep_their_places()
    {
        var (h, startup, items) = FiveElements(0.2f);
        using var _ = h;
        startup.AnimShowUI();
        // At 0.7 s the first three have left and the last two, due at 0.8 and 1 s, are still
        // waiting, so both kinds must be brought home.
        h.Advance(0.7f);
        h.Session.SetGameState(State.Menu);
        Assert.All(items, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
        // Runs past every planned departure, to show that the waiting flights were cancelled and
        // not just overtaken.
        h.Advance(2f);
        Assert.All(items, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));

        // Hidden again mid-flight, the places read first stay the resting places.
        startup.AnimShowUI();
        // The fifth element left at 1 s and is now between places. Reading start positions at this
        // moment must not take its current position for its home.
        h.Advance(1.1f);
        startup.GenerateUiStartPositions();
        startup.ShowUI();
        Assert.All(items, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
        // Index 4 gives (10 * 4, 20 * 4).
        Assert.Equal(new Vec2(40, 80), items[4].StartPositionVector3);
    }

    [Fact]
    public void The_first_mission_flies_the_badge_home_and_opens_the_missions()
    {
        var (h, startup, items) = FiveElements(0.2f);
        using var _ = h;
        // With no badge inserted yet, the call must leave the state alone.
        startup.FlyInFirstMission();
        Assert.NotEqual(State.Missions, h.Session.GetGameState().state);

        var badge = startup.InsertMissionsBadge(h.Engine.Root.Add(new Node("Badge") { Position = new Vec2(100, 100) }), From.Right);
        Assert.Same(badge, startup.UiShowObjects[StartupManager.MissionsBadgeIndex]);
        startup.AnimShowUI();
        h.Advance(3f);
        // Home with the rest: it shows only once a mission exists.
        Assert.Equal(new Vec2(100, 100), badge.Element.Position);

        startup.FlyInFirstMission();
        Assert.Equal(State.Missions, h.Session.GetGameState().state);
        // The badge is put back off its side at once, 100 + 300 = 400 on x, though it was already
        // home; the state changes in the same call.
        Assert.Equal(new Vec2(400, 100), badge.Element.Position);
        h.Advance(StartupManager.FlightTime + 0.05f);
        Assert.Equal(new Vec2(100, 100), badge.Element.Position);
    }

    [Fact]
    public void A_later_launch_plays_the_logo_and_the_board_is_in_play_within_3_s_with_the_interface_home()
    {
        using var rig = new LessonRig(LessonRig.PlayedOnce());
        var startup = rig.H.Game.Startup;
        Assert.True(startup.Logo!.IsPlaying);
        Assert.All(startup.UiShowObjects, e => Assert.NotEqual(e.StartPositionVector3, e.Element.Position));
        // The launch has to fall between 0.45 and 0.55 s. The later checks come at 2.05 s for the
        // logo, 2.55 s for the board and 3.55 s for the interface.
        rig.Advance(0.45f);
        Assert.False(startup.IsLaunched);
        rig.Advance(0.1f);
        Assert.True(startup.IsLaunched);
        rig.Advance(1.5f);
        Assert.False(startup.Logo.Active);
        rig.Advance(0.5f);
        // A full 5 by 5 board.
        Assert.Equal(25, rig.H.Items.Cast<object>().Count(d => d != null));
        rig.Advance(1f);
        Assert.All(startup.UiShowObjects, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    [InlineData("back")]
    public void A_click_or_a_key_during_the_logo_skips_to_the_launch(string how)
    {
        using var rig = new LessonRig(LessonRig.PlayedOnce());
        var startup = rig.H.Game.Startup;
        rig.Advance(0.2f);
        var input = rig.H.Engine.Input;
        if (how == "click") { input.PointerDown(new Vec2(0, 0)); input.PointerUp(new Vec2(0, 0)); }
        else if (how == "key") input.KeyPressed();
        else input.Back();
        Assert.True(startup.IsLaunched);
        Assert.False(startup.Logo!.Active);
        rig.Advance(0.1f);
        // The Back that skips the logo must be used up by it and not also pause the run that has
        // just begun.
        Assert.NotEqual(State.Pause, rig.State);
        rig.Advance(3f);
        Assert.All(startup.UiShowObjects, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
        Assert.Equal(25, rig.H.Items.Cast<object>().Count(d => d != null));
    }

    [Fact]
    public void The_more_games_tab_slides_in_once_the_menu_has_been_open_a_moment()
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.Session.SetGameState(State.Menu);
        var tab = h.Game.UI.Get<UIMenu>().MoreGames.Tab;
        // The tab's wait must end between 0.5 and 0.85 s after the menu opens; it then needs
        // SlideTime to get home.
        h.Advance(0.5f);
        Assert.False(tab.Active);
        h.Advance(0.35f);
        Assert.True(tab.Active);
        h.Advance(MoreGamesPanel.SlideTime);
        Assert.Equal(MoreGamesPanel.Home, tab.Position);

        // Only the first opening slides it in; later it is simply there.
        h.Session.SetGameState(State.Play);
        h.Session.SetGameState(State.Menu);
        Assert.True(tab.Active);
        Assert.Equal(MoreGamesPanel.Home, tab.Position);
    }

    [Fact]
    public void A_finished_run_starts_in_the_menu_with_the_interface_at_home_and_no_logo()
    {
        // Both games share this store. The first ends its run and is disposed before the second
        // starts, which then finds a finished run.
        var store = new MemorySettingsStore();
        using (var first = new GameHarness(store))
        {
            first.Advance(1f);
            first.Session.GameOverAfterNoMoreMoves();
        }
        using var rig = new LessonRig(store);
        Assert.Equal(State.Menu, rig.State);
        Assert.False(rig.H.Game.Startup.Logo!.IsPlaying);
        Assert.All(rig.H.Game.Startup.UiShowObjects, e => Assert.Equal(e.StartPositionVector3, e.Element.Position));
    }
}
