/*
 * Drives the missions window through the running game, from a stored mission to what the player
 * sees and earns. A test seeds a settings store with MissionsRig, starts a MenuRig on it, presses
 * buttons, then reads the window, badge, panel, analytics or store. Where a test starts further
 * rigs, only the store or a copy of it carries state from one to the next, which is how restarts
 * and kills are acted out. Titles and the mission_num event show id + 1, so stored mission 7 reads
 * as Mission 8.
 */
using System.Globalization;
using Tallowin.Features.Missions;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Services.Local;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Missions;

/// <summary>The missions window and what leads to it: the reward, the skip, the one-run reset.</summary>
public sealed class MissionWindowTests
{
    /// <summary>
    /// The rig must already be in the menu with the badge showing. Checking both before the press
    /// makes a wrong start fail here and not at a later, unrelated step.
    /// </summary>
    private static void OpenFromBadge(MenuRig rig)
    {
        Assert.Equal(State.Menu, rig.State);
        Assert.True(rig.Badge().IsActive("TopLeftAreaInMenu"));
        rig.Press(rig.Badge().InnerRect);
        Assert.Equal(State.Missions, rig.State);
    }

    /// <summary>
    /// Progress 4 meets the goal of mission 7, so the window opens as complete and offers only the
    /// reward: skip and close are both hidden until it is collected.
    /// </summary>
    [Fact]
    public void Collecting_mission_7_pays_ten_stars_once_and_gives_mission_8()
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(7, 4)));
        int before = rig.Profile.Stars;
        Assert.Equal("Mission 8", rig.Badge().TextOf("MissionTitle"));
        OpenFromBadge(rig);
        var window = rig.Window();
        Assert.Equal("Mission complete!", window.WindowTitle);
        Assert.False(window.SkipButton.ActiveInHierarchy);
        Assert.False(window.CloseButton.ActiveInHierarchy);
        Assert.True(window.IsGiggling);

        rig.Press(window.RewardButton);

        Assert.Equal(before + 10, rig.Profile.Stars);
        var m = rig.Current();
        // The new mission starts from nothing: id 8 asks for 25 coins in one run and again pays
        // 10.
        Assert.Equal((8, MissionType.CollectCoinsIn1Run, 0, 25, 10), (m.Id, m.Type, m.Current, m.Target, m.Reward));
        // The window shows the new mission at once; the reward button has gone with the completed one.
        Assert.Equal("Mission 9", window.MissionTitle);
        Assert.Equal("New mission", window.WindowTitle);
        Assert.False(window.RewardButton.ActiveInHierarchy);
        Assert.Equal(new[] { "click=coins_reward" }, rig.Analytics.Named("mission_start_popup_clicks"));
        Assert.Equal(new[] { "mission_num=9" }, rig.Analytics.Named("mission_start"));
        Assert.Equal("Mission 9", rig.Badge().TextOf("MissionTitle"));
        Assert.Equal(before + 10, rig.Profile.Stars);

        rig.Rig.Back();
        rig.Settle();
        Assert.Equal(State.Menu, rig.State);
        Assert.Equal(new[] { "click=coins_reward", "click=close" }, rig.Analytics.Named("mission_start_popup_clicks"));
    }

    /// <summary>
    /// The reward goes into the JSON as raw text, so the cases cover huge, negative and zero
    /// numbers and a quoted string. Payment must ignore them: the stars rise by 10 and mission 8
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("1000000")]
    [InlineData("2147483647")]
    [InlineData("-2147483648")]
    [InlineData("0")]
    [InlineData("\"99\"")]
    public void An_edited_reward_in_the_stored_mission_still_pays_ten(string reward)
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(7, 4, reward)));
        int before = rig.Profile.Stars;
        OpenFromBadge(rig);
        rig.Press(rig.Window().RewardButton);
        Assert.Equal(before + 10, rig.Profile.Stars);
        Assert.Equal(8, rig.Current().Id);
    }

    /// <summary>
    /// Each flush from the press on must leave a consistent save. Either mission 7 is still
    /// complete with 10 owed and the stars unchanged, or the stars are already up by 10 and mission
    /// 8 owes nothing. Stars plus what is owed come to before + 10 in both.
    /// </summary>
    [Fact]
    public void A_kill_at_any_flush_of_the_reward_neither_pays_twice_nor_loses_the_stars()
    {
        var store = new FlushRecordingStore();
        MissionsRig.Profile(mission: MissionsRig.Stored(7, 4), store: store);
        int before;
        using (var rig = new MenuRig(store))
        {
            before = rig.Profile.Stars;
            OpenFromBadge(rig);
            // Flushes from starting up and opening the window are dropped, so the loop below
            // judges those of the press and of closing the rig.
            store.Flushes.Clear();
            rig.Press(rig.Window().RewardButton);
        }
        Assert.NotEmpty(store.Flushes);
        foreach (var left in store.Flushes)
        {
            using var again = new MenuRig(left);
            var m = again.Current();
            int owed = m.IsCompleted ? m.Reward : 0;
            Assert.Equal(before + 10, again.Profile.Stars + owed);
        }
    }

    /// <summary>
    /// Mission 8 has target 25. Progress 20 survives continuing the run but falls to 0 on the way
    /// to the menu; 25 is complete and stays, so its reward is still there to collect.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(25, 25)]
    public void One_run_progress_is_lost_on_the_way_to_the_menu_unless_complete(int stored, int afterMenu)
    {
        var store = MissionsRig.Profile(mission: MissionsRig.Stored(8, stored));
        // Profile leaves a finished 4x4 run, which opens the menu. Making an unfinished 5x5 run
        // the current one brings up the welcome back instead.
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m5x5);
        MenuRig.SaveRun(store, GameMode.m5x5, 5, 4, finished: false);
        using var rig = new MenuRig(store);
        rig.Advance(5f);
        Assert.Equal(State.LoaderGrid, rig.State);

        // Going on with the saved run keeps its progress; the missions window follows.
        rig.Press(rig.WelcomeBack.ContinueButton);
        Assert.Equal(State.Missions, rig.State);
        Assert.Equal(stored, rig.Current().Current);
        rig.Rig.Back();
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(stored, rig.Current().Current);
        Assert.Equal(stored == 25 ? new[] { "click=close" } : Array.Empty<string>(), rig.Analytics.Named("mission_complete_popup__clicks"));

        rig.Press(rig.Game.Gameplay.PauseButton);
        rig.Press(rig.UI.Get<UIPause>().HomeButton);

        Assert.Equal(State.Menu, rig.State);
        Assert.Equal(afterMenu, rig.Current().Current);
        // Comparing the stored JSON with the mission in memory shows that the reset was written,
        // not just displayed.
        Assert.Equal(rig.Current().ToJson(), rig.Store.GetString(MissionsManager.M_CURR_MISSION));
        Assert.Equal(afterMenu + "/25", rig.Badge().TextOf("ProgressText"));
    }

    /// <summary>
    /// Mission 2 stands at 3 of 4, so the skip is on offer. Watching to the end moves on to mission
    /// 3 at 0; closing early must leave mission 2 at 3.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_video_gives_the_next_mission_only_when_watched_to_the_end(bool watched)
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(2, 3)), VideoMode.Ready);
        rig.Advance(2f);
        // Read after the game has run for two seconds, so that what it writes while starting is
        // not taken for an effect of the closed video.
        var storedBefore = rig.Store.GetString(MissionsManager.M_CURR_MISSION);
        OpenFromBadge(rig);
        var window = rig.Window();
        Assert.True(window.SkipButton.Interactable);

        rig.Press(window.SkipButton);
        Assert.False(window.SkipButton.Interactable);
        if (!watched) rig.Rig.Click(rig.Rig.Overlays.Videos.CloseButton);
        // Time passes the full video length in both cases, so a reward that came late after an
        // early close would be caught.
        rig.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal(watched ? 3 : 2, rig.Current().Id);
        Assert.Equal(watched ? 0 : 3, rig.Current().Current);
        Assert.False(window.IsSkipPending);
        if (watched)
        {
            Assert.Equal(new[] { "mission_num=4" }, rig.Analytics.Named("mission_start"));
            Assert.Equal(new[] { "click=rv_skip_enabled" }, rig.Analytics.Named("mission_start_popup_clicks"));
            Assert.Equal("Mission 4", window.MissionTitle);
            return;
        }
        // Closed early: nothing changed, nothing stored, and the skip stays off until the window fills again.
        Assert.Equal(storedBefore, rig.Store.GetString(MissionsManager.M_CURR_MISSION));
        Assert.Empty(rig.Analytics.Named("mission_start"));
        Assert.Empty(rig.Analytics.Named("RV_complete"));
        Assert.False(window.SkipButton.Interactable);
        Assert.Equal(State.Missions, rig.State);
    }

    /// <summary>
    /// Mission 2 asks for the 16 dot four times. The drawn dot carries the 16, which must be absent
    /// from the text, while the count 4 stays in it.
    /// </summary>
    [Fact]
    public void The_window_shows_the_goal_with_a_dot_in_place_of_its_number_in_either_language()
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(2, 1)));
        OpenFromBadge(rig);
        var d = rig.Window().Description;
        Assert.True(d.IsActive("DescriptionDot"));
        Assert.Equal(16, d.Dot.Number);
        Assert.DoesNotContain("16", d.Text);
        Assert.Contains("4 times", d.Text);
        Assert.Equal("1 / 4", rig.Window().TextOf("ProgressText"));

        rig.Game.Localization.SetLanguage("ru");
        rig.Window().Fill();
        Assert.Contains("4 раза", rig.Window().Description.Text);
        Assert.Equal("Задание 3", rig.Window().MissionTitle);
    }

    /// <summary>
    /// The counts are ones where plural rules part: 21 takes the same form as 1 in Russian (21 раз,
    /// 21 звезду) but the plural in English (21 times, 21 stars). For ConnectPointsInOneLine the
    /// number shown is var1, 21, and not the target, 1.
    /// </summary>
    public static TheoryData<string, MissionType, int, int, int, string> ShownGoals => new()
    {
        // language, kind, target, var1, var2, the goal as the window shows it (the gap holds the dot)
        { "ru", MissionType.MatchDotsInTotal, 1, 256, 0, "Соберите шарик {gap} 1 раз" },
        { "ru", MissionType.MatchDotsIn1Run, 21, 64, 0, "Соберите шарик {gap} 21 раз за одну игру" },
        { "en", MissionType.MatchDotsInTotal, 21, 256, 0, "Make a {gap} dot 21 times" },
        { "en", MissionType.UseBoostersInTotal, 21, 0, 0, "Use power-ups 21 times" },
        { "en", MissionType.CollectCoinsInTotal, 21, 0, 0, "Collect 21 stars" },
        { "en", MissionType.ConnectPointsInOneLine, 1, 21, 0, "Link 21 dots in one chain" },
        { "en", MissionType.CollectCoinsIn1Run, 1, 0, 0, "Collect 1 star in one game" },
        { "ru", MissionType.CollectCoinsInTotal, 21, 0, 0, "Соберите 21 звезду" },
    };

    [Theory]
    [MemberData(nameof(ShownGoals))]
    public void The_window_reads_the_goal_as_a_player_would_say_it_with_each_language_own_plurals(string language, MissionType type, int target, int var1, int var2, string text)
    {
        // MissionsRig.Stored takes type and target from the id, and these cases need their own, so
        // the JSON is built here. Doubled braces come out of string.Format as single ones.
        var stored = string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":9,\"type\":{0},\"current\":0,\"target\":{1},\"var1\":{2},\"var2\":{3},\"reward\":10,\"createdTime\":1000.5}}",
            (int)type, target, var1, var2);
        var store = MissionsRig.Profile(mission: stored);
        store.SetString("Language", language);
        using var rig = new MenuRig(store);
        OpenFromBadge(rig);
        Assert.Equal(text.Replace("{gap}", MissionDescription.Gap), rig.Window().Description.Text);
    }

    /// <summary>
    /// The same mission is stored in each case, so the mode alone decides whether the panel shows.
    /// </summary>
    [Theory]
    [InlineData(GameMode.m5x5, true)]
    [InlineData(GameMode.m3x3, true)]
    [InlineData(GameMode.moves60, true)]
    [InlineData(GameMode.sec120, false)]
    public void The_panel_shows_beside_the_board_only_in_runs_that_play_missions(GameMode mode, bool shown)
    {
        using var rig = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(1, 0)));
        rig.Profile.CurrentGameMode = mode;
        rig.Press(rig.Menu.GameModesButton);
        rig.Press(rig.Modes.Cell(mode));
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(shown, rig.Panel().ActiveInHierarchy);
    }

    /// <summary>
    /// Profile stores no mission here, and the best 5x5 dot is 64 in place of its default 128. The
    /// badge must then refuse clicks as well as be hidden.
    /// </summary>
    [Fact]
    public void Without_a_mission_the_badge_and_the_panel_stay_hidden()
    {
        using var rig = new MenuRig(MissionsRig.Profile(best5x5: 64));
        Assert.False(rig.Badge().IsActive("TopLeftAreaInMenu"));
        Assert.False(rig.Rig.CanClick(rig.Badge().InnerRect));
        rig.Press(rig.Menu.PlayButton);
        Assert.Equal(State.Play, rig.State);
        Assert.False(rig.Panel().ActiveInHierarchy);
    }

    [Theory]
    [InlineData("en", "New mission", "Mission in progress")]
    [InlineData("ru", "Новое задание", "Задание выполняется")]
    public void Only_the_first_showing_of_a_mission_calls_it_new_after_every_continue_and_from_the_badge(string language, string fresh, string again)
    {
        var store = MissionsRig.Profile(mission: MissionsRig.Stored(2, 1));
        store.SetString("Language", language);
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m5x5);
        MenuRig.SaveRun(store, GameMode.m5x5, 5, 64, finished: false);
        // Each pass starts a new game on the same store, so the window can know that the mission
        // was shown before only from what was saved. The run stays unfinished, which brings the
        // welcome back up again.
        foreach (var expected in new[] { fresh, again, again })
        {
            using var rig = new MenuRig(store);
            rig.Advance(5f);
            Assert.Equal(State.LoaderGrid, rig.State);
            rig.Press(rig.WelcomeBack.ContinueButton);
            Assert.Equal(State.Missions, rig.State);
            Assert.Equal(expected, rig.Window().WindowTitle);
            rig.Press(rig.Window().CloseButton);
            Assert.Equal(State.Play, rig.State);
        }

        // Skipped by a video, the next mission is new once more; the badge then shows it as known.
        using (var rig = new MenuRig(store, VideoMode.Ready))
        {
            rig.Advance(5f);
            rig.Press(rig.WelcomeBack.HomeButton);
            OpenFromBadge(rig);
            Assert.Equal(again, rig.Window().WindowTitle);
            rig.Press(rig.Window().SkipButton);
            rig.Advance(VideoPlayer.VideoLength + 1f);
            Assert.Equal(3, rig.Current().Id);
            Assert.Equal(fresh, rig.Window().WindowTitle);
            rig.Rig.Back();
            rig.Settle();
            OpenFromBadge(rig);
            Assert.Equal(again, rig.Window().WindowTitle);
        }
    }
}
