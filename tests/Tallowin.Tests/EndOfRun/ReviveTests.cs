/*
 * Checks the revive offer that a jam brings when a video is ready: its 5 s countdown, its decline,
 * its video and the run after it. Offered jams a fresh run and returns as the card opens, still
 * sliding in, so the timing tests start from the opening. Declining, running out of time and
 * losing the video all lead to NoMoreMoves; only a video watched to the end returns the run to
 * Play. The rig's list of states shows that no popup came in between or came twice.
 */
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.EndOfRun;

public class ReviveTests
{
    // A video is ready from 1.5 s after start, so the first jam of the run brings the offer.
    private static EndOfRunRig Offered(VideoMode videos = VideoMode.Ready)
    {
        var r = new EndOfRunRig(videos: videos);
        r.JamWithOneMove();
        Assert.Equal(State.Revive, r.State);
        return r;
    }

    /// <summary>
    /// Takes the latest opening and throws if there was none; the time is the engine's, noted as
    /// the state changed.
    /// </summary>
    private static double OpenedAt(EndOfRunRig r) => r.StateTimes.Last(s => s.State == State.Revive).Time;

    [Fact]
    public void Left_alone_the_offer_counts_down_each_second_and_brings_the_no_more_moves_popup_5_s_after_it_opened()
    {
        using var r = Offered();
        var opened = OpenedAt(r);
        var seen = new List<string>();
        // The condition also does the recording: it runs before every frame and adds the text only
        // when it differs from the last one, so each second appears once.
        Assert.True(r.AdvanceUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != r.Revive.TimerText) seen.Add(r.Revive.TimerText);
            return r.State != State.Revive;
        }, 8f));

        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen);
        Assert.Equal(State.NoMoreMoves, r.State);
        var declined = r.StateTimes.Last().Time;
        // The offer may end up to one frame late, since time is only looked at frame by frame, but
        // not early.
        Assert.InRange(declined - opened, 5.0 - 1e-6, 5.0 + ScreenRig.Frame + 1e-6);
        // An offer left to run out counts as used, just like one that was taken.
        Assert.True(r.Profile.IsAlreadyRevive);
        r.Settle();
        Assert.False(r.Revive.Active);
        Assert.True(r.NoMoreMoves.IsUp);
        Assert.Equal(1, r.Count("RV_impression", UIRevive.Placement));
    }

    [Fact]
    public void The_title_is_the_revive_text_and_the_offer_is_reported_once_per_opening()
    {
        using var r = Offered();
        Assert.Equal("Second chance?", r.Revive.Title);
        Assert.True(r.Revive.IsActiveInHierarchy("TimerText"));
        Assert.Equal(1, r.Count("RV_impression", UIRevive.Placement));
    }

    /// <summary>
    /// The two rows reopen the card after it has gone and while it is still sliding out; in the
    /// second case anything left from the first opening would still be in place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reopening_the_offer_starts_the_countdown_again_at_5_and_the_wobble_from_0(bool letItLeaveFirst)
    {
        using var r = Offered();
        r.Advance(2.3f);
        // Seconds are rounded up: 5 - 2.3 leaves 2.7, shown as 3.
        Assert.Equal("3", r.Revive.TimerText);
        r.Click(r.Revive.CloseButton);
        Assert.Equal(State.NoMoreMoves, r.State);
        r.Advance(letItLeaveFirst ? 1f : 0.1f);
        Assert.Equal(!letItLeaveFirst, r.Revive.Active);

        // Set by hand, since a jam would not bring the offer a second time in the same run.
        r.Session.SetGameState(State.Revive);
        var reopened = r.Engine.Clock.Time;

        Assert.Equal("5", r.Revive.TimerText);
        Assert.Equal(0f, r.Revive.CenterIcon.Rotation);
        r.Advance(0.75f);
        Assert.NotEqual(0f, r.Revive.CenterIcon.Rotation);
        // The countdown of the first opening is gone: only the new one runs, a full 5 s.
        Assert.True(r.AdvanceUntil(() => r.State != State.Revive, 8f));
        // Had the first countdown gone on, the card would have closed about 2.4 s too soon or
        // more.
        Assert.InRange(r.Engine.Clock.Time - reopened, 5.0 - 1e-6, 5.0 + 2 * ScreenRig.Frame);
        Assert.Equal(2, r.Count("RV_impression", UIRevive.Placement));
    }

    [Fact]
    public void A_video_watched_to_the_end_shuffles_the_board_and_the_run_plays_on()
    {
        using var r = Offered();
        r.Settle();
        int revived = 0;
        r.Session.OnReviveGame += () => revived++;
        r.Click(r.Revive.ReviveButton);
        Assert.True(r.Rig.Overlays.Videos.IsPlaying);
        // "RV" is reported when the video starts and "RV_complete" only when it has been watched,
        // so the two are counted apart.
        Assert.Equal(1, r.Count("RV", UIRevive.Placement));

        // The offer holds while its video plays, even past its 5 s.
        r.Advance(VideoPlayer.VideoLength - 0.2f);
        Assert.Equal(State.Revive, r.State);
        // The run must resume soon after the video ends, with NoMoreMoves never entered on the
        // way.
        Assert.True(r.AdvanceUntil(() => r.State == State.Play, 1f));
        r.Settle();

        Assert.Equal(1, revived);
        Assert.False(r.Session.IsGameOver);
        Assert.True(r.Profile.IsAlreadyRevive);
        Assert.False(r.Profile.IsFinishedGame);
        Assert.Equal(1, r.Count("RV_complete", UIRevive.Placement));
        Assert.False(r.Revive.Active);
        Assert.DoesNotContain(State.NoMoreMoves, r.States);
        Assert.False(r.Revive.IsCountingDown);
    }

    [Theory]
    [InlineData("cross")]
    [InlineData("back key")]
    [InlineData("early mode")]
    public void A_video_closed_early_declines_the_offer(string how)
    {
        // In Early mode the video ends by itself without a reward, so that row needs no case in
        // the switch below.
        using var r = Offered(how == "early mode" ? VideoMode.Early : VideoMode.Ready);
        r.Settle();
        r.Click(r.Revive.ReviveButton);
        r.Advance(1f);
        switch (how)
        {
            case "cross": r.Click(r.Rig.Overlays.Videos.CloseButton); break;
            case "back key": r.Rig.Back(); break;
        }
        // The card first says the video was lost.
        Assert.True(r.AdvanceUntil(() => r.State != State.Revive, 2f + UIRevive.VideoLostSeconds));
        r.Settle();

        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.True(r.NoMoreMoves.IsUp);
        Assert.Equal(0, r.Count("RV_complete", UIRevive.Placement));
        Assert.True(r.Session.IsGameOver);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("no thanks")]
    [InlineData("back key")]
    public void Declining_stops_the_countdown_and_opens_the_no_more_moves_popup(string how)
    {
        using var r = Offered();
        r.Advance(1f);
        switch (how)
        {
            case "close button": r.Click(r.Revive.CloseButton); break;
            case "no thanks": r.Click((Tallowin.Platform.UI.ButtonNode)r.Revive.Find("NoThanksButton")!); break;
            case "back key": r.Rig.Back(); break;
        }
        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.False(r.Revive.IsCountingDown);
        // Longer than the whole 5 s, so a countdown still running would enter NoMoreMoves again
        // and the count below would be 2.
        r.Advance(6f);
        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.Equal(1, r.States.Count(s => s == State.NoMoreMoves));
    }

    [Fact]
    public void With_no_video_ready_the_revive_button_does_nothing()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Never);
        // A jam would skip the offer without a video, so the state is set by hand to get the card
        // on screen.
        r.Session.SetGameState(State.Revive);
        r.Settle();
        r.Click(r.Revive.ReviveButton);

        Assert.Equal(State.Revive, r.State);
        Assert.Equal(0, r.Count("RV", UIRevive.Placement));
        // The useless click must not stop the countdown, or the card would stay up with nothing to
        // end it.
        Assert.True(r.Revive.IsCountingDown);
    }

    [Fact]
    public void With_no_video_ready_a_jam_goes_straight_to_the_no_more_moves_popup()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Never);
        r.JamWithOneMove();

        Assert.Equal(State.NoMoreMoves, r.State);
        // The offer must not even open for a moment, which the recorded states would show.
        Assert.DoesNotContain(State.Revive, r.States);
        Assert.True(r.NoMoreMoves.IsUp);
    }

    [Fact]
    public void A_second_jam_after_a_revive_brings_no_second_offer()
    {
        using var r = Offered();
        r.Settle();
        r.Click(r.Revive.ReviveButton);
        Assert.True(r.AdvanceUntil(() => r.State == State.Play, 7f));
        r.Settle();
        // Drops the first offer from the record, so that the check at the end speaks only of the
        // second jam.
        r.States.Clear();

        r.JamWithOneMove();
        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.DoesNotContain(State.Revive, r.States);
    }
}
