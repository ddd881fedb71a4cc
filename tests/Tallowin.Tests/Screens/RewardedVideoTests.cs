/*
 * Follows a rewarded video from the request to its call-back, checking that each request gets one
 * answer and that the sound is held only while a video plays. Ready builds a rig and waits out the
 * first load, and the video mode decides whether a video is offered, ends early or never comes.
 * Recorder writes the mute events and the answer into one list, so a test can compare their order
 * as well as their number. Time moves only when a test advances the rig.
 */
using Tallowin.Services;

namespace Tallowin.Tests.Screens;

public class RewardedVideoTests
{
    /// <summary>
    /// Has to be created before the video is requested, since the mute event is raised inside that
    /// call.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Log = new();

        public Recorder(PublishingService publishing)
        {
            publishing.OnDisableMusic += () => Log.Add("mute");
            publishing.OnEnableMusic += () => Log.Add("unmute");
        }

        public Action<bool> Callback => ok => Log.Add(ok ? "watched" : "not watched");
    }

    private static ScreenRig Ready(VideoMode mode = VideoMode.Ready)
    {
        var rig = new ScreenRig(videos: mode);
        // Waits just past the load time. In the Never mode the wait makes no difference and no
        // video becomes ready.
        rig.Advance(VideoPlayer.LoadTime + 0.1f);
        return rig;
    }

    [Fact]
    public void A_video_watched_to_the_end_mutes_the_game_then_unmutes_it_before_calling_back_true_once()
    {
        using var rig = Ready();
        var r = new Recorder(rig.Publishing);
        rig.Publishing.ShowRewardedVideo(r.Callback);

        // No frame has run yet, so the mute must come from the request itself.
        Assert.Equal(new[] { "mute" }, r.Log);
        Assert.True(rig.Overlays.Videos.IsPlaying);
        rig.Advance(VideoPlayer.VideoLength - 0.2f);
        Assert.Equal(new[] { "mute" }, r.Log);
        // Crosses the end: 0.2 s short of it before, 0.2 s past it now.
        rig.Advance(0.4f);
        Assert.Equal(new[] { "mute", "unmute", "watched" }, r.Log);
        rig.Advance(10f);
        Assert.Equal(3, r.Log.Count);
    }

    [Theory]
    [InlineData("cross")]
    [InlineData("back key")]
    [InlineData("early mode")]
    public void A_video_closed_early_calls_back_false_once(string how)
    {
        // Early mode has no case in the switch below, because the video has to end without any
        // press.
        using var rig = Ready(how == "early mode" ? VideoMode.Early : VideoMode.Ready);
        var r = new Recorder(rig.Publishing);
        rig.Publishing.ShowRewardedVideo(r.Callback);
        rig.Advance(1f);
        switch (how)
        {
            case "cross":
                rig.Click(rig.Overlays.Videos.CloseButton);
                // The second press checks that closing twice does not answer twice.
                rig.Click(rig.Overlays.Videos.CloseButton);
                break;
            case "back key":
                rig.Back();
                rig.Back();
                break;
        }
        // Runs past the full length, so a natural end still pending after the early close would
        // show up as extra entries.
        rig.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal(new[] { "mute", "unmute", "not watched" }, r.Log);
    }

    [Fact]
    public void With_no_video_ready_the_callback_gets_false_at_once_and_the_music_is_left_alone()
    {
        using var rig = Ready(VideoMode.Never);
        var r = new Recorder(rig.Publishing);

        Assert.False(rig.Publishing.IsRewardedVideoReady());
        rig.Publishing.ShowRewardedVideo(r.Callback);
        Assert.Equal(new[] { "not watched" }, r.Log);
        Assert.False(rig.Overlays.Videos.Active);
    }

    [Fact]
    public void The_next_video_is_ready_only_after_a_short_load()
    {
        using var rig = new ScreenRig(videos: VideoMode.Ready);
        var changes = new List<bool>();
        // Subscribed before the first load ends, so the first change to true is caught.
        rig.Publishing.OnRewardedVideoReadyChanged += changes.Add;
        Assert.False(rig.Publishing.IsRewardedVideoReady());
        rig.Advance(VideoPlayer.LoadTime + 0.05f);
        Assert.True(rig.Publishing.IsRewardedVideoReady());

        rig.Publishing.ShowRewardedVideo(_ => { });
        // Showing a video uses it up at once, before any frame runs.
        Assert.False(rig.Publishing.IsRewardedVideoReady());
        // The next load starts when the video ends, not when it starts, so 0.1 s after the end
        // nothing is ready yet.
        rig.Advance(VideoPlayer.VideoLength + 0.1f);
        Assert.False(rig.Publishing.IsRewardedVideoReady());
        rig.Advance(VideoPlayer.LoadTime);
        Assert.True(rig.Publishing.IsRewardedVideoReady());
        Assert.Equal(new[] { true, false, true }, changes);
    }

    [Fact]
    public void A_second_request_while_a_video_plays_is_answered_false_and_the_first_still_gets_its_result()
    {
        using var rig = Ready();
        var first = new List<bool>();
        var second = new List<bool>();
        rig.Publishing.ShowRewardedVideo(first.Add);
        // Answers are gathered in lists rather than flags, so a repeated answer would fail the
        // comparison.
        rig.Publishing.ShowRewardedVideo(second.Add);
        rig.Advance(VideoPlayer.VideoLength + 0.5f);

        Assert.Equal(new[] { false }, second);
        Assert.Equal(new[] { true }, first);
    }

    [Fact]
    public void The_video_plays_on_while_the_game_clock_is_stopped()
    {
        using var rig = Ready();
        bool? result = null;
        rig.Publishing.ShowRewardedVideo(ok => result = ok);
        rig.Engine.Clock.TimeScale = 0f;
        rig.Advance(VideoPlayer.VideoLength + 0.5f);
        rig.Engine.Clock.TimeScale = 1f;

        // A null result, meaning the call-back never came, fails here as false does.
        Assert.True(result);
    }

    [Fact]
    public void Muting_around_a_video_holds_the_sound_and_gives_it_back()
    {
        using var rig = Ready();
        rig.Publishing.ShowRewardedVideo(_ => { });
        // Both volumes drop to 0 in the request itself; afterwards they need only be above 0, as
        // the level is not what is tested.
        Assert.True(rig.Session.IsDisableMusic);
        Assert.Equal(0f, rig.Game.Sound.MusicVolume);
        Assert.Equal(0f, rig.Game.Sound.EffectsVolume);
        rig.Advance(VideoPlayer.VideoLength + 0.5f);
        Assert.False(rig.Session.IsDisableMusic);
        Assert.True(rig.Game.Sound.MusicVolume > 0f);
        Assert.True(rig.Game.Sound.EffectsVolume > 0f);
    }
}
