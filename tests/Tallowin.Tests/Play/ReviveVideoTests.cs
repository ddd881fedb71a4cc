/*
 * Drives a jammed run through the revive offer and checks that the video overlay, the offer and
 * the no-more-moves popup move one at a time. Watching brings a rig to a playing video; a test
 * then closes it, lets it run out or declines the offer. MostMovingAtOnce steps the rig to the
 * expected end and returns the highest count of moving things in one frame, which should be
 * exactly 1.
 */
using Tallowin.Lang;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Play;

/// <summary>After the revive video one thing moves at a time, and a video closed early says so.</summary>
public class ReviveVideoTests
{
    /// <summary>
    /// The offer has to settle before its button is clicked, and the second after the click lets
    /// the video start. The caller disposes the rig.
    /// </summary>
    private static EndOfRunRig Watching()
    {
        var r = new EndOfRunRig(videos: VideoMode.Ready);
        r.JamWithOneMove();
        Assert.Equal(State.Revive, r.State);
        r.Settle();
        r.Click(r.Revive.ReviveButton);
        r.Advance(1f);
        Assert.True(r.Rig.Overlays.Videos.IsPlaying);
        return r;
    }

    /// <summary>
    /// The pattern covers both phases in one test, so an inactive window does not count, whatever
    /// its phase.
    /// </summary>
    private static bool Moving(UIWindow w) => w.Active && w.Phase is PopupPhase.Showing or PopupPhase.Hiding;

    /// <summary>Steps frame by frame until the condition holds; the most things seen moving in one frame.</summary>
    private static int MostMovingAtOnce(EndOfRunRig r, Func<bool> until, List<string>? seen = null)
    {
        int most = 0;
        // The condition is tested before each step, so one that holds at entry gives 0 and fails a
        // caller expecting 1. The limit is ten seconds of game time, about 600 frames.
        for (float t = 0; t < 10f && !until(); t += 1f / 60f)
        {
            r.Advance(1f / 60f);
            var video = r.Rig.Overlays.Videos;
            // A video that is active but not open counts as moving; if the offer were hiding in
            // that same frame, n would be 2.
            int n = (video.Active && !video.IsOpen ? 1 : 0) + (Moving(r.Revive) ? 1 : 0) + (Moving(r.NoMoreMoves) ? 1 : 0);
            most = Math.Max(most, n);
            if (seen != null && r.Revive.IsActiveInHierarchy("STextReviveVideoLost") && !seen.Contains("line")) seen.Add("line");
        }
        Assert.True(until(), "the flow did not reach its end");
        return most;
    }

    [Theory]
    [InlineData("cross")]
    [InlineData("back key")]
    public void A_video_closed_early_says_so_and_then_the_offer_and_the_popup_move_one_after_the_other(string how)
    {
        using var r = Watching();
        if (how == "cross") r.Click(r.Rig.Overlays.Videos.CloseButton);
        else r.Rig.Back();
        var seen = new List<string>();

        int most = MostMovingAtOnce(r, () => r.State == State.NoMoreMoves && r.NoMoreMoves.Phase == PopupPhase.Shown, seen);

        Assert.Equal(1, most);
        Assert.Equal(new[] { "line" }, seen);
        Assert.False(r.Revive.Active);
        Assert.True(r.UI.SharedDimmer.Active);
        Assert.Equal(0, r.Count("RV_complete", UIRevive.Placement));
    }

    [Fact]
    public void A_video_watched_to_the_end_fades_before_the_offer_leaves()
    {
        using var r = Watching();
        int most = MostMovingAtOnce(r, () => r.State == State.Play && !r.Revive.Active);

        Assert.Equal(1, most);
        Assert.False(r.Revive.IsActiveInHierarchy("STextReviveVideoLost"));
        Assert.Equal(1, r.Count("RV_complete", UIRevive.Placement));
    }

    [Fact]
    public void Declining_the_offer_lets_it_leave_before_the_no_more_moves_popup_drops_in()
    {
        var r = new EndOfRunRig(videos: VideoMode.Ready);
        using var _ = r;
        r.JamWithOneMove();
        r.Settle();
        r.Click(r.Revive.CloseButton);

        Assert.Equal(1, MostMovingAtOnce(r, () => r.NoMoreMoves.Phase == PopupPhase.Shown));
        Assert.True(r.UI.SharedDimmer.Active);
    }

    [Theory]
    [InlineData(LangCode.English)]
    [InlineData(LangCode.Russian)]
    public void The_lost_video_line_is_short_in_both_languages(LangCode code)
    {
        // An unreadable table becomes an empty one, so the next check fails with its own message.
        var table = LanguageXmlReader.Read(LangManager.ResourcePath(code)) ?? new();
        Assert.True(table.TryGetValue("ReviveVideoLost", out var line), "no ReviveVideoLost text");
        Assert.InRange(line!.Length, 10, 60);
    }
}
