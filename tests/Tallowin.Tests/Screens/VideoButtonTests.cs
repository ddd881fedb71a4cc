using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Gift;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Missions;
using Tallowin.Tests.Quest;

namespace Tallowin.Tests.Screens;

/// <summary>Every button that plays a rewarded video, before its video is ready and once it is.</summary>
public class VideoButtonTests
{
    private const float SlowLoad = 20f;

    /// <summary>One open screen with its video button, on a game of its own.</summary>
    private sealed record Offer(IDisposable Owner, ScreenRig Rig, ButtonNode Button, VideoButton Video, string Placement) : IDisposable
    {
        public void Dispose() => Owner.Dispose();
    }

    public static TheoryData<string> Buttons => new() { "revive", "game over", "stars", "skip mission", "gift", "reached", "unlock word" };

    // Opens the screen with the game's own calls; the button itself is then pressed with the pointer.
    private static Offer Open(string button, VideoMode videos)
    {
        switch (button)
        {
            case "revive":
            {
                var r = new EndOfRunRig(videos: videos);
                // With no video coming a jam offers none; the offer is opened as a video might have been lost.
                if (videos == VideoMode.Never) r.Session.SetGameState(State.Revive);
                else r.JamWithOneMove();
                r.Settle();
                Assert.Equal(State.Revive, r.State);
                return new Offer(r, r.Rig, r.Revive.ReviveButton, r.Revive.Video, UIRevive.Placement);
            }
            case "game over":
            {
                var r = new EndOfRunRig(videos: videos);
                r.Advance(VideoPlayer.LoadTime + 0.1f);
                r.ShowGameOver();
                return new Offer(r, r.Rig, r.GameOver.VideoButton, r.GameOver.Video, UIGameOver.Placement);
            }
            case "stars":
            {
                var rig = new ScreenRig(videos: videos);
                rig.Advance(VideoPlayer.LoadTime + 0.1f);
                rig.UI.AnimShowShopStarsPopup();
                rig.Settle();
                var shop = rig.UI.Get<UIShopStars>();
                return new Offer(rig, rig, shop.OfferButton, shop.Video, UIShopStars.Placement);
            }
            case "skip mission":
            {
                var m = new MenuRig(MissionsRig.Profile(mission: MissionsRig.Stored(2, 3)), videos);
                m.Advance(2f);
                m.Press(m.Badge().InnerRect);
                Assert.Equal(State.Missions, m.State);
                return new Offer(m, m.Rig, m.Window().SkipButton, m.Window().SkipVideo, UIMissions.Placement);
            }
            case "gift":
            {
                var g = new GiftRig(videos: videos);
                g.OpenBox();
                return new Offer(g, g.Rig, g.Window.RewardedButton, g.Window.RewardedVideo, UIGift.Placement);
            }
            case "reached":
            {
                var g = new GiftRig(videos: videos);
                g.Advance(UIController.WelcomeBackDelay);
                g.Rig.UI.RestartGame();
                g.Advance(1f);
                g.Reached.UpdateValues(256, false);
                g.Reached.AnimShow();
                g.Rig.Settle();
                return new Offer(g, g.Rig, g.Reached.RewardedButton, g.Reached.RewardedVideo, UIReachedStar.Placement);
            }
            case "unlock word":
            {
                var q = new QuestRig(QuestRig.WithQuest(0, "11111", "MAPLE", openedTime: QuestRig.Stamp(QuestRig.Start), total: 2), videos);
                q.Play(QuestRig.TwoLetters);
                q.Advance(2f);
                q.Press(q.Panel.Button);
                Assert.Equal(State.DailyQuest, q.State);
                return new Offer(q, q.Rig, q.Window.UnlockButton, q.Window.UnlockVideo, UIDailyQuest.VideoType);
            }
        }
        throw new ArgumentOutOfRangeException(nameof(button));
    }

    private static int Started(Offer o) => o.Rig.Analytics.Named("RV").Count(p => p.Contains("type=" + o.Placement));

    private static void Press(Offer o)
    {
        Assert.True(o.Rig.CanClick(o.Button), o.Button.Name + " cannot be clicked");
        o.Rig.Click(o.Button);
        o.Rig.Advance(ScreenRig.Frame);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void With_no_video_at_all_the_button_looks_off_and_a_press_says_there_is_none(string button)
    {
        using var o = Open(button, VideoMode.Never);
        Assert.False(o.Video.LooksReady);
        Assert.False(o.Video.ShowsLoading);

        Press(o);

        Assert.Equal("No video right now", o.Video.Note?.Text);
        Assert.True(o.Video.Note!.ActiveInHierarchy);
        Assert.Equal(0, Started(o));
        Assert.False(o.Rig.Overlays.Videos.IsPlaying);
        // Said for a moment, then the button reads as before.
        o.Rig.Advance(VideoButton.NoteSeconds + 0.1f);
        Assert.Null(o.Video.Note);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_video_still_loading_shows_its_mark_a_press_says_so_and_once_it_is_ready_a_press_plays_it(string button)
    {
        using var o = Open(button, VideoMode.Ready);
        var videos = o.Rig.Overlays.Videos;
        videos.LoadSeconds = 3f;
        o.Rig.Advance(ScreenRig.Frame);
        Assert.True(o.Video.ShowsLoading);
        Assert.False(o.Video.LooksReady);

        Press(o);
        Assert.Equal("The video is still loading…", o.Video.Note?.Text);
        Assert.Equal(0, Started(o));
        Assert.False(videos.IsPlaying);

        o.Rig.Advance(3f);
        Assert.True(o.Video.LooksReady);
        Assert.False(o.Video.ShowsLoading);
        Assert.Null(o.Video.Note);
        Press(o);
        Assert.True(videos.IsPlaying);
        Assert.Equal(1, Started(o));
    }

    [Fact]
    public void A_revive_offered_while_its_video_loads_waits_for_it_and_then_counts_down_from_5()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Ready);
        r.Rig.Overlays.Videos.LoadSeconds = SlowLoad;
        r.JamWithOneMove();
        Assert.Equal(State.Revive, r.State);
        Assert.True(r.Revive.Video.ShowsLoading);

        r.Settle();
        r.Click(r.Revive.ReviveButton);
        Assert.Equal("The video is still loading…", r.Revive.Video.Note?.Text);
        // Well past its 5 s the offer still stands at 5.
        r.Advance(10f);
        Assert.Equal(State.Revive, r.State);
        Assert.Equal("5", r.Revive.TimerText);

        Assert.True(r.AdvanceUntil(() => r.Revive.Video.LooksReady, SlowLoad));
        var ready = r.Engine.Clock.Time;
        Assert.True(r.AdvanceUntil(() => r.State != State.Revive, 8f));
        Assert.Equal(State.NoMoreMoves, r.State);
        Assert.InRange(r.Engine.Clock.Time - ready, 5.0 - 1e-6, 5.0 + 2 * ScreenRig.Frame);
    }

    [Fact]
    public void A_revive_whose_video_was_ready_counts_down_even_while_the_next_one_loads()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Ready);
        r.JamWithOneMove();
        Assert.Equal(State.Revive, r.State);
        r.Advance(1f);
        // The loaded video is lost (a slower load starts over); this offer does not wait again.
        r.Rig.Overlays.Videos.LoadSeconds = SlowLoad;
        Assert.True(r.AdvanceUntil(() => r.State != State.Revive, 6f));
        Assert.Equal(State.NoMoreMoves, r.State);
    }
}
