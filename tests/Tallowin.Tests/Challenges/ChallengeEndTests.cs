/*
 * Plays challenge levels through the whole game, from the picker to the popups that end a level.
 * The tests spend a level's moves or seconds and follow the session's State: Revive when a video
 * is ready, otherwise ChallengeFailed, and from there back to play or to the picker. The tests on
 * resuming give two rigs one store, or play two levels in one rig, and expect LoaderGrid to offer
 * the unfinished run.
 */
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Services.Local;
using Tallowin.Session;

namespace Tallowin.Tests.Challenges;

/// <summary>How a level is lost, revived and retried, and how it survives the game being killed.</summary>
public class ChallengeEndTests
{
    // One move allowed, and it cannot jam the board: the 32s still pair after it.
    private static readonly string JamInOneMove = ChallengeRig.Entry(4, 0, 1, "4 4 128", "256 32 512", "1024 32 2048");

    [Fact]
    public void A_jam_level_whose_moves_run_out_fails_after_the_revive_offer()
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, JamInOneMove), videos: VideoMode.Ready);
        // The offer needs a loaded video, so the test waits out LoadTime before it starts to play.
        rig.Advance(VideoPlayer.LoadTime + 0.1f);
        rig.OpenPicker();
        rig.PlayLevel(0);
        Assert.Equal(1, rig.Profile.CountMoves);
        rig.Drag((0, 2), (1, 2));
        rig.Advance(3f);
        Assert.Equal(State.Revive, rig.State);
        Assert.Contains("+5", rig.Revive.Title);

        rig.Press(rig.Revive.CloseButton);
        Assert.Equal(State.ChallengeFailed, rig.State);
        Assert.Equal("EASY LEVEL 1", rig.Failed.TitleText);
        // A lost level opens no further one: the count stays at 1. Its run is stored as finished
        // under the level's id.
        Assert.Equal(1, rig.Challenges.CountOpenChallenges);
        Assert.True(SavedRuns.IsFinishedRun(rig.Store, GameMode.challenges, "0"));

        // Retry puts the level's own board back with its moves.
        rig.Press(rig.Failed.RestartButton);
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(1, rig.Profile.CountMoves);
        Assert.Equal("4 4 128\n256 32 512\n1024 32 2048", rig.BoardText());
    }

    [Fact]
    public void Without_a_video_a_spent_level_fails_at_once_and_the_popup_leads_back_to_the_picker()
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, JamInOneMove));
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((0, 2), (1, 2));
        rig.Advance(3f);
        Assert.Equal(State.ChallengeFailed, rig.State);
        rig.Press(rig.Failed.ListButton);
        Assert.Equal(State.Challenges, rig.State);
        // The loss does not move the picker on: level 0 is still the current one.
        Assert.Equal(Tallowin.Screens.Challenges.UIChallenges.UIChallengeState.Current, rig.Picker.AllChallenges[0].State);
    }

    /// <summary>
    /// The last two figures are what must be left after the revive; a 0 means that figure is not
    /// checked for the row.
    /// </summary>
    public static TheoryData<string, string, int, int> Revives => new()
    {
        { "moves", ChallengeRig.Entry(1, 1024, 1, "2 64 2 4", "4 2 4 128", "8 8 4 4"), 5, 0 },
        { "seconds", ChallengeRig.Entry(2, 1024, 3, "2 64 2 4", "4 2 4 128", "8 8 4 4"), 0, 30 },
    };

    [Theory]
    [MemberData(nameof(Revives))]
    public void A_revive_gives_five_moves_or_thirty_seconds(string what, string level, int moves, int seconds)
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, level), videos: VideoMode.Ready);
        rig.Advance(VideoPlayer.LoadTime + 0.1f);
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((2, 0), (3, 0));
        // Six seconds outlast the 3 that the timed level has. In the moves level the drag has
        // already spent its only move.
        rig.Advance(6f);
        Assert.Equal(State.Revive, rig.State);
        Assert.Contains(what == "moves" ? "+5" : "+30", rig.Revive.Title);

        rig.Press(rig.Revive.ReviveButton);
        // The revive is earned by watching, so the clock has to pass the video's full length
        // before play resumes.
        rig.Advance(VideoPlayer.VideoLength + 1f);
        Assert.Equal(State.Play, rig.State);
        Assert.False(rig.Session.IsGameOver);
        if (moves > 0) Assert.Equal(moves, rig.Profile.CountMoves);
        if (seconds > 0) Assert.Equal(seconds, rig.Profile.CountdownModeTimer);
    }

    public static TheoryData<string, string> Interrupted => new()
    {
        { "moves", ChallengeRig.Entry(1, 1024, 9, "2 64 2 4", "4 2 4 128", "8 8 4 4") },
        { "seconds", ChallengeRig.Entry(2, 1024, 40, "2 64 2 4", "4 2 4 128", "8 8 4 4") },
    };

    [Theory]
    [MemberData(nameof(Interrupted))]
    public void A_level_killed_mid_play_comes_back_with_its_board_moves_and_time(string what, string level)
    {
        var levels = ChallengeRig.List(ChallengeRig.Easy, level);
        var store = ChallengeRig.AtTheMenu();
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 2);
        string board;
        int movesLeft, secondsLeft;
        // The first game is dropped without a save or a goodbye, as a killed process is.
        var first = new ChallengeRig(levels, store);
        {
            first.OpenPicker();
            first.PlayLevel(1);
            first.Drag((2, 0), (3, 0));
            first.Advance(3.2f);
            Assert.Equal(State.Play, first.State);
            board = first.BoardText();
            movesLeft = first.Profile.CountMoves;
            secondsLeft = first.Profile.CountdownModeTimer;
        }
        // One of 9 moves is spent. In the timed level the move count is 0, and 3.2 s of the 40 are
        // gone, so about 37 s are left; the range leaves room for how the clock rounds.
        Assert.Equal(what == "moves" ? 8 : 0, movesLeft);
        if (what == "seconds") Assert.InRange(secondsLeft, 36, 38);

        using var again = new ChallengeRig(levels, store, seed: 77);
        again.Advance(6f);
        Assert.Equal(State.LoaderGrid, again.State);
        again.Press(again.WelcomeBack.ContinueButton);
        Assert.Equal(State.Play, again.State);
        Assert.Equal(GameMode.challenges, again.Profile.CurrentGameMode);
        Assert.Equal(1, again.Challenges.CurrentChallengeId);
        // The first game made no explicit save, so board, moves and seconds can only match if play
        // itself wrote them to the store as it went.
        Assert.Equal(board, again.BoardText());
        Assert.Equal(movesLeft, again.Profile.CountMoves);
        Assert.Equal(secondsLeft, again.Profile.CountdownModeTimer);
        Assert.Equal(new IntVector2(4, 3), again.Game.Grid.SizeGrid);
    }

    [Fact]
    public void Choosing_the_newest_level_offers_its_unfinished_run_and_an_older_level_starts_afresh()
    {
        var level = ChallengeRig.Entry(1, 1024, 9, "2 64 2 4", "4 2 4 128", "8 8 4 4");
        var store = ChallengeRig.AtTheMenu();
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 2);
        using var rig = new ChallengeRig(ChallengeRig.List(level, level), store);
        // Leaves one unfinished run in each level, each a move down from 9. Both levels have the
        // same board and rules, so only their place in the list can make them differ afterwards.
        foreach (var id in new[] { 0, 1 })
        {
            rig.OpenPicker();
            rig.PlayLevel(id);
            rig.Drag((2, 0), (3, 0));
            rig.Advance(1f);
            rig.Session.SetGameState(State.Challenges);
            rig.Settle();
        }
        rig.PlayLevel(1);
        Assert.Equal(State.LoaderGrid, rig.State);
        rig.Press(rig.WelcomeBack.ContinueButton);
        Assert.Equal(8, rig.Profile.CountMoves);

        rig.Session.SetGameState(State.Challenges);
        rig.Settle();
        // Level 0 was left unfinished too, yet it starts at once with all 9 moves and its own
        // rows, without asking.
        rig.PlayLevel(0);
        Assert.Equal(State.Play, rig.State);
        Assert.Equal(9, rig.Profile.CountMoves);
        Assert.Equal("2 64 2 4\n4 2 4 128\n8 8 4 4", rig.BoardText());
    }

    [Fact]
    public void Cells_left_to_chance_are_drawn_once_and_a_relaunch_before_the_first_move_shows_the_same_dots()
    {
        // A 0 in a row is a cell left to chance, here five in all: the whole top row and (1,1).
        var levels = ChallengeRig.ListWith(0, ChallengeRig.Entry(1, 1024, 9, "0 0 0 0", "4 0 4 128", "8 8 4 4"));
        var store = ChallengeRig.AtTheMenu();
        var first = new ChallengeRig(levels, store);
        first.OpenPicker();
        first.PlayLevel(0);
        // Read before any drag, so the drawn dots must reach the store without waiting for a move.
        var board = first.BoardText();
        Assert.DoesNotContain(".", board);
        Assert.EndsWith("8 8 4 4", board);

        // Another seed: the dots must come from the save, not from drawing the same numbers again.
        using var again = new ChallengeRig(levels, store, seed: 77);
        again.Advance(6f);
        again.Press(again.WelcomeBack.ContinueButton);
        Assert.Equal(board, again.BoardText());
    }

    [Fact]
    public void The_back_key_leaves_the_end_popups_and_the_picker_step_by_step()
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, JamInOneMove));
        rig.OpenPicker();
        rig.PlayLevel(0);
        rig.Drag((0, 2), (1, 2));
        rig.Advance(3f);
        Assert.Equal(State.ChallengeFailed, rig.State);
        // Each press of the key goes back one step, from the failed popup to the picker and then
        // to the menu. Settle lets the change finish before the test asks whether the old screen
        // is gone.
        rig.Engine.Input.Back();
        rig.Settle();
        Assert.Equal(State.Challenges, rig.State);
        Assert.False(rig.Failed.ActiveInHierarchy);
        rig.Engine.Input.Back();
        rig.Settle();
        Assert.Equal(State.Menu, rig.State);
        Assert.False(rig.Picker.ActiveInHierarchy);
    }
}
