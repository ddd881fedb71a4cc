/*
 * Plays real drags and skin choices through a MenuRig and checks what the current mission makes of
 * them. MissionsRig supplies the saved profile and the board text, the rig starts the mode, and a
 * drag or a screen visit causes the report. Results are read from the mission, its stored JSON,
 * the analytics events and the panel. The profile must be ready before the rig is built, as the
 * mission is loaded from it.
 */
using Tallowin.Features.Missions;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Missions;

/// <summary>Missions open and count from chains drawn with the pointer on the real board.</summary>
public sealed class MissionCountingTests
{
    /// <summary>
    /// The best dot is 64, one step short of opening the missions. Joining two 64s makes the first
    /// 128, which lands where the drag ends, at (1, 0).
    /// </summary>
    [Theory]
    [InlineData(GameMode.m5x5, true)]
    [InlineData(GameMode.m4x4, false)]
    [InlineData(GameMode.sec60, false)]
    public void The_first_128_dot_opens_the_missions_only_on_the_5x5_board(GameMode mode, bool opens)
    {
        using var rig = new MenuRig(MissionsRig.Profile(best5x5: 64));
        Assert.False(rig.Current().Exists);
        int size = mode == GameMode.m4x4 ? 4 : 5;
        rig.Play(mode, MissionsRig.OverCheckerboard(size, size == 4 ? "64 64 8 16" : "64 64 8 16 32"));

        rig.Rig.Drag((0, 0), (1, 0));

        Assert.Equal(128, rig.Game.Grid.GridItems![1, 0]!.Number);
        // An id of -1 stands for no mission. The analytics number is one higher than the id, so
        // mission 0 is sent as 1.
        Assert.Equal(opens ? 0 : -1, rig.Current().Id);
        Assert.Equal(opens, rig.Store.HasKey(MissionsManager.M_CURR_MISSION));
        Assert.Equal(opens ? new[] { "mission_num=1" } : Array.Empty<string>(), rig.Analytics.Named("mission_start"));
        if (!opens) return;
        // Mission 0: a 256 dot once; the panel beside the board comes with the next state change.
        Assert.Equal(MissionType.MatchDotsInTotal, rig.Current().Type);
        Assert.Equal(256, rig.Current().Var1);
        rig.Session.SetGameState(State.Pause);
        rig.Session.SetGameState(State.Play);
        Assert.True(rig.Panel().ActiveInHierarchy);
        Assert.Equal("Mission 1", rig.Panel().TextOf("Title"));
    }

    /// <summary>
    /// Here the profile holds mission 5 although its best dot is only 64. Making a 128 must neither
    /// restart the sequence nor rewrite the stored text nor send a start event.
    /// </summary>
    [Fact]
    public void A_mission_stored_below_the_128_dot_is_kept_and_the_first_128_dot_does_not_replace_it()
    {
        var stored = MissionsRig.Stored(5, 0);
        using var rig = new MenuRig(MissionsRig.Profile(best5x5: 64, mission: stored));
        Assert.Equal((5, MissionType.UseNewSkin), (rig.Current().Id, rig.Current().Type));
        Assert.Equal("Mission 6", rig.Badge().TextOf("MissionTitle"));
        rig.Play(GameMode.m5x5, MissionsRig.OverCheckerboard(5, "64 64 8 16 32"));

        rig.Rig.Drag((0, 0), (1, 0));

        Assert.Equal(128, rig.Game.Grid.GridItems![1, 0]!.Number);
        Assert.Equal(5, rig.Current().Id);
        Assert.Equal(stored, rig.Store.GetString(MissionsManager.M_CURR_MISSION));
        Assert.Empty(rig.Analytics.Named("mission_start"));
    }

    /// <summary>
    /// What counts is the skin worn on leaving, compared with the one worn on arrival. Picking 12
    /// and then 0 ends where it began and gives nothing, while 13 and then 12 gives one step, not
    /// two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 }, true)]
    [InlineData(new[] { 12, 0 }, false)]
    [InlineData(new[] { 12, 13, 0 }, false)]
    [InlineData(new[] { 13, 12 }, true)]
    public void The_skins_mission_counts_a_visit_to_the_skins_screen_that_ends_on_another_skin(int[] picks, bool completes)
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(5, 0)));
        Assert.Equal(MissionType.UseNewSkin, rig.Current().Type);
        var skins = rig.UI.Get<UISkins>();
        rig.Press(rig.Menu.ShopButton);
        Assert.Equal(State.SkinsShop, rig.State);
        foreach (var id in picks)
        {
            var cell = skins.Cell(id);
            // Scrolls until the cell is within reach of the pointer, first one way and then the
            // other. The limit of 60 turns stops the loop if the cell never gets there.
            for (int i = 0; i < 60 && cell.WorldPosition.y > 1500; i++) { rig.Game.Engine.Input.MouseWheel(-1); rig.Advance(0.1f); }
            for (int i = 0; i < 60 && cell.WorldPosition.y < UISkins.HeaderHeight + 300; i++) { rig.Game.Engine.Input.MouseWheel(1); rig.Advance(0.1f); }
            rig.Press(cell.UseButton);
            // Waits out the guard time after a choice, so that the next pick is not swallowed.
            rig.Advance(UISkins.ChoiceGuard);
            // Nothing counts while the player is still choosing.
            Assert.Equal(0, rig.Current().Current);
        }
        Assert.Equal(picks[^1], rig.Profile.Skins.CurrentSkinId);

        // Leaving the screen is the moment the visit is judged.
        rig.Press(skins.BackButton);

        Assert.Equal(State.Menu, rig.State);
        Assert.Equal(completes, rig.Current().IsCompleted);
        Assert.Equal(completes ? 1 : 0, rig.Current().Current);
    }

    /// <summary>
    /// The goal is an exact length and not a minimum, so a chain of nine fails although it contains
    /// eight.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Mission_3_takes_a_chain_of_exactly_eight_dots(int length, bool completes)
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(3, 0)));
        Assert.Equal(MissionType.ConnectPointsInOneLine, rig.Current().Type);
        rig.Play(GameMode.m5x5, "4 8 4 8 4\n8 4 8 4 8\n4 8 4 8 4\n2 2 2 2 2\n2 2 2 2 2");

        // Row 0 is the last line of the board text. The path runs along the lower row of 2s and
        // back along the one above: eight dots end at (2, 1), nine at (1, 1).
        var snake = new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (4, 1), (3, 1), (2, 1), (1, 1) };
        rig.Rig.Drag(snake[..length]);

        Assert.Equal(completes, rig.Current().IsCompleted);
        Assert.Equal(completes ? 1 : 0, rig.Current().Current);
        Assert.Equal(completes ? new[] { "mission_num=4" } : Array.Empty<string>(), rig.Analytics.Named("mission_complete"));
        // The panel opens wide, counts up and closes; a completed mission brings its window 2.5 s later.
        if (completes)
        {
            var panel = rig.Panel();
            Assert.True(panel.IsAnimating);
            rig.Advance(0.6f);
            Assert.Equal(1f, panel.Openness);
            Assert.Equal("1/1", panel.TextOf("ProgressText"));
            rig.Advance(1f);
            Assert.Equal("1 / 1", panel.TextOf("FillText"));
            Assert.Equal(1f, panel.FillAmount);
        }
        // In the completed case 0.6 + 1 + 1.4 = 3 s have passed since the drag, beyond the 2.5 s
        // delay. In the other case play simply goes on.
        rig.Advance(1.4f);
        Assert.Equal(completes ? State.Missions : State.Play, rig.State);
    }

    [Theory]
    [InlineData(GameMode.m4x4, 1)]
    [InlineData(GameMode.moves30, 1)]
    [InlineData(GameMode.sec120, 0)]
    public void A_made_dot_counts_for_a_dot_mission_outside_the_timed_runs(GameMode mode, int counted)
    {
        // Mission 2: a 16 dot four times.
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(2, 1)));
        // Two 8s make the 16 that mission 2 asks for. Progress starts at 1 and so reaches 2, or
        // stays at 1 in the timed mode.
        int size = mode == GameMode.m4x4 ? 4 : 5;
        rig.Play(mode, MissionsRig.OverCheckerboard(size, size == 4 ? "8 8 32 64" : "8 8 32 64 128"));

        rig.Rig.Drag((0, 0), (1, 0));

        Assert.Equal(1 + counted, rig.Current().Current);
        // Holds in both cases: a counted dot is saved at once, and an uncounted one leaves the
        // record matching the mission.
        Assert.Equal(rig.Current().ToJson(), rig.Store.GetString(MissionsManager.M_CURR_MISSION));
    }
}
