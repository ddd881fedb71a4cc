/*
 * Drives an end-of-run rig frame by frame to check the motion settings. One test counts the frames
 * the pause popup needs at each speed and compares the two counts. Another watches a reward star
 * frame by frame with reduced motion on. The last lets a bot play to game over and checks the
 * order of states around a watched revive video at both speeds.
 */
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;

namespace Tallowin.Tests.Screens;

/// <summary>The fast animation speed shortens what the screens play, and reduced motion keeps the reward star still.</summary>
public class AnimationSpeedTests
{
    // Frames from asking for the pause popup until its opening has ended.
    private static int FramesToOpenPause(AnimationSpeed speed)
    {
        using var r = new EndOfRunRig();
        r.Game.Motion.SetSpeed(speed);
        r.UI.ChangeStateToPauseInGame();
        int frames = 0;
        // The cap of 600 frames ends the loop if the popup never reaches Shown, so a broken
        // opening cannot hang the run.
        while (r.Pause.Phase != PopupPhase.Shown && frames < 600)
        {
            r.Advance(ScreenRig.Frame);
            frames++;
        }
        Assert.True(r.Pause.IsUp);
        return frames;
    }

    [Fact]
    public void A_popup_opens_in_about_six_tenths_of_the_time_at_the_fast_speed()
    {
        int normal = FramesToOpenPause(AnimationSpeed.Normal);
        int fast = FramesToOpenPause(AnimationSpeed.Fast);
        // Both counts are whole frames, so the scaled normal count is allowed three frames either
        // way.
        Assert.InRange(fast, normal * MotionSettings.FastFactor - 3, normal * MotionSettings.FastFactor + 3);
    }

    [Fact]
    public void Reduced_a_reward_star_shows_on_the_counter_and_fades_there_without_flying()
    {
        using var r = new EndOfRunRig();
        r.Game.Motion.SetReduceMotion(true);
        var layer = r.Engine.Root.Add(new Node("Layer"));
        var counter = r.Engine.Root.Add(new Node("Counter") { Position = new Vec2(300, -800), Size = new Vec2(80, 80) });
        var star = new FlyingStar(r.Engine.Tweens, layer, () => counter);

        star.Play();
        var shown = layer.Children.Single();
        var at = shown.Position;
        for (int i = 0; i < 20; i++)
        {
            r.Advance(ScreenRig.Frame);
            Assert.Equal(at, shown.Position);
        }
        // The star's position is local to the layer, so the counter's world position is converted
        // before the two are compared.
        Assert.Equal(layer.ToLocal(counter.WorldPosition), at);
        Assert.Equal(1, star.InFlight);
        r.Advance(1f);
        Assert.Equal(0, star.InFlight);
        Assert.Empty(layer.Children);
    }

    [Theory]
    [InlineData(AnimationSpeed.Normal)]
    [InlineData(AnimationSpeed.Fast)]
    public void At_either_speed_a_watched_revive_video_brings_the_run_back_before_the_jam_is_judged_again(AnimationSpeed speed)
    {
        using var r = new EndOfRunRig(GameMode.m3x3, VideoMode.Ready);
        r.Game.Motion.SetSpeed(speed);
        var bot = new Autoplay(r.Engine, r.Session, new RandomSource(7), pace: 0.3f) { OtherwiseAct = new AutoplayAnswers(r.Game.Engine, r.Game.Session, r.Game.UI, r.Game.Publishing).Act };
        bot.Start();

        Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 600f), "the bot's run never ended");
        bot.Stop();

        // Repeats in a row are folded into one, so the list holds only changes: Play, Play,
        // NoMoreMoves becomes Play, NoMoreMoves.
        var states = new List<State>();
        foreach (var s in r.States)
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        // NoMoreMoves straight after Revive would mean the jam was judged again before play had
        // resumed.
        Assert.Equal(new[] { State.Revive, State.Play, State.NoMoreMoves, State.GameOver }, states);
    }
}
