/*
 * Checks small interface helpers one by one: fly-in and zoom triggers, cycling dots, a self-hiding
 * node, a speed mover, spin and pulse, window fades and the memory used per frame. Most tests
 * attach a helper to a node under a bare Engine and step it at 60 frames a second; the last two
 * need a whole ScreenRig. Several helpers act on being shown, so switching Active on and off is
 * what starts, stops or restarts them.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Screens;

public class UtilitiesTests
{
    private readonly Engine engine = new();

    private void Advance(float seconds) => engine.Advance(seconds, 1f / 60f);

    [Fact]
    public void A_fly_in_with_overshoot_passes_1_3_times_its_place_and_comes_to_rest_there()
    {
        // The group starts inactive so that the element is registered before the first showing,
        // which sets off the animation.
        var group = engine.Root.Add(new Node("Group") { Active = false });
        var element = group.Add(new ShapeNode("Element") { Position = new Vec2(200, 100) });
        var trigger = group.Add(new ShowAnimationTrigger(engine) { PaddingCoefficient = 600, SpeedCoefficient = 1 });
        trigger.AddElement(element, AnimationType.Right, waitDelay: 0.2f, animationDelay: 0.3f, overshot: true);

        group.Active = true;
        // It waits 600 to the right of its place: 200 + 600 = 800.
        Assert.Equal(new Vec2(800, 100), element.Position);
        float highestY = 0;
        for (int i = 0; i < 60; i++)
        {
            Advance(1f / 60f);
            // Overshoot is measured on y, where the start offset is 0: the peak is 1.3 * 100 =
            // 130. On x the start at 800 would hide it.
            highestY = MathF.Max(highestY, element.Position.y);
        }
        Assert.Equal(130f, highestY, 1);
        Assert.Equal(new Vec2(200, 100), element.Position);

        // Shown again, it starts over from off its place.
        group.Active = false;
        group.Active = true;
        Assert.Equal(new Vec2(800, 100), element.Position);
    }

    [Fact]
    public void A_zoom_starts_from_nothing_and_ends_at_full_size()
    {
        var group = engine.Root.Add(new Node("Group") { Active = false });
        var element = group.Add(new ShapeNode("Element"));
        group.Add(new ShowAnimationTrigger(engine)).AddElement(element, AnimationType.Zoom, 0f, 0.3f, overshot: true);
        group.Active = true;
        Assert.Equal(Vec2.Zero, element.Scale);
        Advance(1f);
        Assert.Equal(Vec2.One, element.Scale);
    }

    [Fact]
    public void The_cycling_dots_count_up_to_three_and_start_over()
    {
        var label = engine.Root.Add(new LabelNode("Label"));
        label.Add(new TweenText(engine.Scheduler, new Tallowin.Lang.LangManager(), "Loading"));
        var seen = new List<string> { label.Text };
        for (int i = 0; i < 5; i++)
        {
            Advance(1f);
            seen.Add(label.Text);
        }
        // One step a second; the fourth step drops the dots instead of adding another.
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, seen);
    }

    [Fact]
    public void A_self_hiding_node_goes_after_its_time_each_time_it_is_shown()
    {
        var node = engine.Root.Add(new Node("Toast"));
        node.Add(new DisableAfterTime { DisableAfter = 0.5f });
        // The checks fall at 0.4 and 0.6 s, on either side of the 0.5 s limit.
        Advance(0.4f);
        Assert.True(node.Active);
        Advance(0.2f);
        Assert.False(node.Active);
        node.Active = true;
        // The count restarts with each showing; had the earlier 0.6 s been kept, the node would be
        // gone by now.
        Advance(0.3f);
        Assert.True(node.Active);
    }

    /// <summary>
    /// At speed 50 the node is halfway along x after 1 s, and 2.5 s would carry it to 125 if it did
    /// not stop at 100. At 100000 a single frame covers about 1667, so the stop must hold within
    /// one step.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 50f, true)]
    [InlineData(50f, 2.5f, 100f, false)]
    [InlineData(100000f, 0.1f, 100f, false)]
    public void The_speed_mover_steps_toward_its_target_and_never_past_it(float speed, float after, float x, bool moving)
    {
        var node = engine.Root.Add(new Node("Mover"));
        var mover = SpeedMover.SMoveTo(node, new Vec2(100, -20), speed);
        Advance(after);

        Assert.Equal(x, node.Position.x, 0.5f);
        Assert.InRange(node.Position.y, -20f, 0f);
        Assert.Equal(moving, mover.IsMoveTo);
        // A node keeps one mover: a second call redirects the existing one instead of adding a
        // rival.
        Assert.Same(mover, SpeedMover.SMoveTo(node, Vec2.Zero, 1f));
    }

    [Fact]
    public void The_spin_and_pulse_play_only_while_shown()
    {
        var star = engine.Root.Add(new ShapeNode("Star"));
        star.Add(new UIAnimRotate(engine.Tweens) { Delay = 1f, TargetRotation = 90f });
        star.Add(new UIAnimScale(engine.Tweens) { Delay = 1f });
        Advance(0.5f);
        float turned = star.Rotation;
        Assert.InRange(turned, 30f, 60f);
        Assert.True(star.Scale.x > 1f);

        star.Active = false;
        Advance(0.3f);
        // Exact equality, as hidden time must not turn the star at all.
        Assert.Equal(turned, star.Rotation);
        star.Active = true;
        Advance(0.3f);
        // Shown again, it goes on from the angle where it stopped.
        Assert.True(star.Rotation > turned);
    }

    [Fact]
    public void A_window_fades_in_and_out_and_ends_switched_off()
    {
        using var rig = new ScreenRig();
        var window = new StandInWindow("Extra");
        // This window is not registered with the controller, so it is added to the tree by hand.
        rig.Engine.Root.Add(window);
        rig.UI.AnimShowWindow(window);
        Assert.Equal(0f, window.Alpha);
        rig.Advance(0.3f);
        Assert.Equal(1f, window.Alpha);
        rig.UI.AnimHideWindow(window);
        rig.Advance(0.3f);
        Assert.False(window.Active);
        Assert.Equal(0f, window.Alpha);
    }

    [Fact]
    public void Idle_screens_a_playing_video_and_a_sliding_popup_allocate_nothing_per_frame()
    {
        using var rig = new ScreenRig(videos: VideoMode.Ready);
        // Gets the start-up work and the video's loading out of the way before measuring.
        rig.Advance(2f);
        rig.UI.ChangeStateToPause();
        rig.Publishing.ShowRewardedVideo(_ => { });
        // A short advance, so that the popup is still sliding and the video playing when the
        // frames are measured.
        rig.Advance(0.1f);
        // The 120 frames make 2 s of play. The loop itself allocates nothing, so any bytes counted
        // come from Step.
        long used = SteadyAllocation.Least(() => { for (int i = 0; i < 120; i++) rig.Engine.Step(1f / 60f); });
        Assert.True(used == 0, $"{used} bytes in 120 frames");
    }
}
