/*
 * Follows a player's progress through the level list: the count of open levels, the selected
 * level's id, and the cell states the picker shows for them. Each test builds a ChallengeRig,
 * sometimes on a store prepared with progress, wins levels by joining dots or by the developer
 * command, and then compares the manager, the store and the picker. Ids count from 0, while the
 * number of open levels starts at 1. Stored values must be set before the rig is built, because
 * they are read at start.
 */
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;
using static Tallowin.Screens.Challenges.UIChallenges;

namespace Tallowin.Tests.Challenges;

/// <summary>Which levels are open, and what winning one opens, as the picker shows it.</summary>
public class ChallengeProgressTests
{
    /// <summary>
    /// Gives a snapshot, so it has to be called again after the picker changes.
    /// </summary>
    private static UIChallengeState[] States(ChallengeRig rig) => rig.Picker.AllChallenges.Select(c => c.State).ToArray();

    [Fact]
    public void A_fresh_profile_opens_only_the_first_level_and_a_locked_cell_starts_nothing()
    {
        using var rig = new ChallengeRig(ChallengeRig.List());
        rig.OpenPicker();
        var states = States(rig);
        Assert.Equal(UIChallengeState.Current, states[0]);
        Assert.All(states.Skip(1), s => Assert.Equal(UIChallengeState.NotActive, s));
        // The first level is in view when the picker opens.
        Assert.True(rig.Picker.IsInView(0));

        // The locked cell still takes the click, as Press asserts; what must not happen is a
        // change of state or of the selected level.
        rig.Press(rig.Picker.AllChallenges[1]);
        Assert.Equal(State.Challenges, rig.State);
        Assert.Equal(0, rig.Challenges.CurrentChallengeId);
    }

    [Fact]
    public void Winning_the_newest_level_opens_the_next_and_winning_it_again_opens_nothing()
    {
        using var rig = new ChallengeRig(ChallengeRig.List());
        rig.OpenPicker();
        rig.PlayLevel(0);
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(GameMode.challenges, rig.Profile.CurrentGameMode);
        // On the easy level this joins two 4s into the 8 that is its goal, so one chain wins.
        rig.Drag((0, 0), (1, 0));
        rig.Advance(2f);
        Assert.Equal(State.FinishChallenge, rig.State);
        Assert.Equal(2, rig.Challenges.CountOpenChallenges);
        // The new count must be in the store as well as in memory, or the opened level would be
        // lost at the next start.
        Assert.Equal(2, rig.Store.GetInt(ChallengesManager.COUNT_OPEN_CHALLENGES));
        Assert.Equal("EASY LEVEL 1", rig.Finish.TitleText);

        rig.Press(rig.Finish.ListButton);
        Assert.Equal(State.Challenges, rig.State);
        var states = States(rig);
        Assert.Equal(UIChallengeState.Active, states[0]);
        Assert.Equal(UIChallengeState.Current, states[1]);
        Assert.Equal(UIChallengeState.NotActive, states[2]);

        // Level 0 is now older than the newest open level, so this second win must leave the count
        // at 2.
        rig.PlayLevel(0);
        rig.Drag((0, 0), (1, 0));
        rig.Advance(2f);
        Assert.Equal(State.FinishChallenge, rig.State);
        Assert.Equal(2, rig.Challenges.CountOpenChallenges);
    }

    [Fact]
    public void A_level_reports_its_run_as_the_normal_game_and_earns_no_number_achievements()
    {
        // The winning merge makes 2048, a number large enough to give any achievement for big
        // numbers a chance to show.
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, ChallengeRig.Entry(0, 2048, 0, "2 4 2", "4 2 4", "1024 1024 2")));
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((0, 0), (1, 0));
        rig.Advance(2f);
        Assert.Equal(State.FinishChallenge, rig.State);
        var names = rig.Analytics.Events.Select(e => e.Name).ToList();
        // The profile's mode is challenges during a level, yet the event must carry the normal
        // game's prefix.
        Assert.Contains("normal_Play_finished", names);
        Assert.DoesNotContain(names, n => n.StartsWith("challenges", StringComparison.Ordinal));
        var social = rig.Game.Sdk.Social;
        Assert.DoesNotContain(social.Achievements, a => social.IsUnlocked(a.Id));
    }

    [Fact]
    public void Next_plays_the_following_level_on_its_own_board()
    {
        // A board of 4 by 3 cells with other numbers than the easy level's 3 by 3, so a board left
        // over from the first level could not pass the checks below.
        var second = ChallengeRig.Entry(6, 3, 2, "8 4 8 4", "2 2 2 8", "4 8 4 2");
        using var rig = new ChallengeRig(ChallengeRig.List(ChallengeRig.Easy, second));
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((0, 0), (1, 0));
        rig.Advance(2f);
        rig.Press(rig.Finish.NextButton);
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(1, rig.Challenges.CurrentChallengeId);
        Assert.Equal(new IntVector2(4, 3), rig.Game.Grid.SizeGrid);
        // BoardText prints the top row first, in the same order as the entry's rows.
        Assert.Equal("8 4 8 4\n2 2 2 8\n4 8 4 2", rig.BoardText());
        Assert.False(rig.Finish.IsActive("Confetti"));
    }

    [Fact]
    public void Winning_the_last_level_marks_all_done_and_next_goes_back_to_the_picker()
    {
        var store = ChallengeRig.AtTheMenu();
        // 45 open levels and id 44 put the player on the last level, with nothing won there yet.
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 45);
        store.SetInt(ChallengesManager.CURRENT_LEVEL_ID, 44);
        using var rig = new ChallengeRig(ChallengeRig.List(), store);
        rig.OpenPicker();
        Assert.Equal(UIChallengeState.Current, rig.Picker.AllChallenges[44].State);
        Assert.True(rig.Picker.IsInView(44));
        rig.PlayLevel(44);
        rig.Drag((0, 0), (1, 0));
        rig.Advance(2f);
        Assert.Equal(State.FinishChallenge, rig.State);
        // The win still raises the count by one, from 45 to AllDone, although there is no further
        // level to open.
        Assert.Equal(ChallengesManager.AllDone, rig.Challenges.CountOpenChallenges);
        Assert.Equal("HARD LEVEL 15", rig.Finish.TitleText);

        rig.Press(rig.Finish.NextButton);
        Assert.Equal(State.Challenges, rig.State);
        var states = States(rig);
        // With no newer level to take the mark, it stays on the last one.
        Assert.Equal(UIChallengeState.Current, states[44]);
        Assert.All(states.Take(44), s => Assert.Equal(UIChallengeState.Active, s));
        Assert.Contains("45", rig.Picker.ProgressText);

        // Every level stays playable; the selected one is the marked one.
        rig.PlayLevel(3);
        // Leaves level 3 without winning it; having been selected is enough to move the mark there
        // from level 44.
        rig.Session.SetGameState(State.Challenges);
        rig.Settle();
        Assert.Equal(UIChallengeState.Current, rig.Picker.AllChallenges[3].State);
        Assert.Equal(UIChallengeState.Active, rig.Picker.AllChallenges[44].State);
    }

    /// <summary>
    /// The count is held between 1 and 46, and the id between 0 and 44. The two are clamped
    /// separately: a stored 0 and 45 become 1 and 44, so the selected id may lie beyond the open
    /// levels.
    /// </summary>
    [Theory]
    [InlineData(-3, -1, 1, 0)]
    [InlineData(0, 45, 1, 44)]
    [InlineData(99, 7, 46, 7)]
    [InlineData(46, 200, 46, 44)]
    public void Stored_progress_out_of_range_is_clamped_at_start(int storedCount, int storedId, int count, int id)
    {
        var store = ChallengeRig.AtTheMenu();
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, storedCount);
        store.SetInt(ChallengesManager.CURRENT_LEVEL_ID, storedId);
        using var rig = new ChallengeRig(ChallengeRig.List(), store);
        Assert.Equal(count, rig.Challenges.CountOpenChallenges);
        Assert.Equal(id, rig.Challenges.CurrentChallengeId);
        // The corrected values are also written back to the store.
        Assert.Equal(count, store.GetInt(ChallengesManager.COUNT_OPEN_CHALLENGES));
        Assert.Equal(id, store.GetInt(ChallengesManager.CURRENT_LEVEL_ID));
        rig.OpenPicker();
        // The picker must mark exactly one cell, even when the selected id is not open yet.
        Assert.Single(rig.Picker.AllChallenges, c => c.State == UIChallengeState.Current);
    }

    [Fact]
    public void The_developer_commands_win_the_current_level_and_lock_all_again()
    {
        using var rig = new ChallengeRig(ChallengeRig.List());
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Session.SetGameState(State.Pause);
        rig.Settle();
        rig.Session.SetGameState(State.Settings);
        rig.Settle();
        var panel = rig.UI.Get<Tallowin.Screens.Settings.UISettings>().DeveloperPanel;
        // The panel is opened by repeated clicks, and its button can be pressed only after that.
        for (int i = 0; i < 10; i++) panel.ClickForOpenDeveloperPanel();
        rig.Press(panel.Button("CompleteChallengeButton"));
        rig.Advance(2f);
        Assert.Equal(State.FinishChallenge, rig.State);
        // Shows that the finish popup lies on top, with nothing from the settings screen left over
        // its button.
        Assert.True(rig.CanClick(rig.Finish.NextButton));
        Assert.Equal(2, rig.Challenges.CountOpenChallenges);
        // Called while the finish popup is still open; the picker opened next must show level 1
        // locked again, although it had just been won open.
        rig.Challenges.ResetAllChallenges();
        Assert.Equal(1, rig.Store.GetInt(ChallengesManager.COUNT_OPEN_CHALLENGES));
        rig.Press(rig.Finish.ListButton);
        Assert.Equal(Tallowin.Screens.Challenges.UIChallenges.UIChallengeState.Current, rig.Picker.AllChallenges[0].State);
        Assert.Equal(Tallowin.Screens.Challenges.UIChallenges.UIChallengeState.NotActive, rig.Picker.AllChallenges[1].State);
    }
}
