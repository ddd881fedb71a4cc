/*
 * Exercises the node tree and pointer input through a real Engine whose root box is 1080 by 1920,
 * so a node with the default anchor sits at (540, 960). Tests build a small tree under
 * engine.Root, drive engine.Input or the nodes directly, and compare event logs, counters or world
 * positions. xUnit makes a new instance of the class for each test, so the engine and its tree are
 * not shared between tests.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Tests.Platform;

public class NodeAndInputTests
{
    private readonly Engine engine = new();

    [Fact]
    public void Activation_follows_the_whole_parent_chain_and_notifies_once_per_change()
    {
        var parent = new Node("parent");
        var child = parent.Add(new Node("child"));
        var log = new List<string>();
        child.Activated += () => log.Add("on");
        child.Deactivated += () => log.Add("off");

        Assert.False(child.ActiveInHierarchy);
        engine.Root.Add(parent);
        parent.Active = false;
        parent.Active = true;
        child.Active = false;
        // With the child already off, switching the parent off and the child on leaves the child
        // inactive in the tree, so neither line logs anything. The next "on" comes only when the
        // parent returns.
        parent.Active = false;
        child.Active = true;
        parent.Active = true;
        parent.RemoveFromParent();

        Assert.Equal(new[] { "on", "off", "on", "off", "on", "off" }, log);
    }

    [Fact]
    public void World_transforms_and_group_alpha_compose_down_the_tree()
    {
        var a = engine.Root.Add(new Node { Position = new Vec2(100, 0), Scale = new Vec2(2, 2), Alpha = 0.5f });
        var b = a.Add(new Node { Position = new Vec2(10, 5), Rotation = 90, Alpha = 0.5f });
        var c = b.Add(new Node { Position = new Vec2(1, 0) });
        var w = c.WorldPosition;
        // Traced from the root centre: a lies at (640, 960); b adds (10, 5) doubled by a's scale,
        // giving (660, 970); c's (1, 0) turns by 90 degrees to (0, 1) and doubles, giving (660,
        // 972).
        Assert.Equal(540 + 100 + 20, w.x, 3);
        Assert.Equal(960 + 10 + 2, w.y, 3);
        Assert.Equal(0.25f, c.WorldAlpha, 5);
        var back = c.ToLocal(w);
        Assert.Equal(0, back.x, 3);
        Assert.Equal(0, back.y, 3);
    }

    [Fact]
    public void Anchors_measure_from_the_parent_box()
    {
        var corner = engine.Root.Add(new Node { Anchor = new Vec2(0, 0), Position = new Vec2(50, 60) });
        Assert.Equal(new Vec2(50, 60), corner.WorldPosition);
        var bottom = engine.Root.Add(new Node { Anchor = new Vec2(0.5f, 1f), Position = new Vec2(0, -100) });
        // Y grows downwards: the bottom edge is 1920, and the offset of -100 lifts the node to
        // 1820.
        Assert.Equal(new Vec2(540, 1820), bottom.WorldPosition);
    }

    [Fact]
    public void The_topmost_button_takes_the_click_and_a_disabled_one_ignores_it()
    {
        int under = 0, over = 0;
        var b1 = engine.Root.Add(new ButtonNode { Size = new Vec2(200, 100) });
        var b2 = engine.Root.Add(new ButtonNode { Size = new Vec2(200, 100) });
        b1.Click += () => under++;
        b2.Click += () => over++;
        var centre = new Vec2(540, 960);

        Click(centre);
        Assert.Equal((0, 1), (under, over));

        b2.Interactable = false;
        Click(centre);
        // The disabled button on top still takes the press, so the one below gets nothing; only
        // making it inactive lets the click through.
        Assert.Equal((0, 1), (under, over));

        b2.Active = false;
        Click(centre);
        Assert.Equal((1, 1), (under, over));

        // Pressing, sliding off and releasing elsewhere is no click.
        engine.Input.PointerDown(centre);
        engine.Input.PointerUp(new Vec2(10, 10));
        Assert.Equal((1, 1), (under, over));
    }

    [Fact]
    public void A_blocking_panel_swallows_presses_meant_for_what_lies_below()
    {
        int clicks = 0;
        var b = engine.Root.Add(new ButtonNode { Size = new Vec2(200, 100) });
        b.Click += () => clicks++;
        engine.Root.Add(new ShapeNode { Size = new Vec2(1080, 1920), BlocksPointer = true });
        Click(new Vec2(540, 960));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Touch_areas_report_down_enter_and_up_and_the_release_is_seen_in_the_next_fixed_step()
    {
        var log = new List<string>();
        TouchArea Area(string name, float x)
        {
            var t = engine.Root.Add(new TouchArea(name) { Position = new Vec2(x, 0), Radius = 40 });
            t.PointerDown += a => log.Add("down " + a.Name);
            t.PointerEnter += a => log.Add("enter " + a.Name);
            t.PointerUp += a => log.Add("up " + a.Name);
            return t;
        }
        // With radius 40, "a" spans x 500 to 580 and "b" 600 to 680 along the pointer's path, so
        // 590 hits neither and the move to 645 stays inside "b" without a second enter.
        Area("a", 0);
        Area("b", 100);
        bool seenRelease = false;
        engine.FixedStepped += _ => seenRelease |= engine.Input.ReleasedThisFixedStep;

        engine.Input.PointerDown(new Vec2(540, 960));
        engine.Input.PointerMove(new Vec2(590, 960)); // the gap between the two
        engine.Input.PointerMove(new Vec2(640, 960));
        engine.Input.PointerMove(new Vec2(645, 960));
        engine.Input.PointerUp(new Vec2(645, 960));
        Assert.Equal(new[] { "down a", "enter b", "up b" }, log);

        Assert.False(seenRelease);
        // Long enough for one fixed step of about 0.02 s. The flag is true while that step runs
        // and cleared after it, which is why the test collects it in the FixedStepped handler.
        engine.Advance(0.03f);
        Assert.True(seenRelease);
        Assert.False(engine.Input.ReleasedThisFixedStep);
    }

    private void Click(Vec2 p)
    {
        engine.Input.PointerDown(p);
        engine.Input.PointerUp(p);
    }
}
