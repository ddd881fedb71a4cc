/*
 * Checks which node CanvasCover.Find leaves in its Node property after walking a tree from the
 * root. Two of the tests build a small tree under a fresh Engine and compare the node found with
 * the one they expect by reference; the third takes the tree of a settled menu rig. All of them
 * search through CoverOf, so a test can change the tree and simply ask again.
 */
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// What the renderer may pass over: only what lies under an opaque backdrop that covers the whole
/// canvas. Anything that lets the screen below show (a see-through backdrop, one sliding in, one
/// under a clip, one turned) must leave it drawn.
/// </summary>
public class CanvasCoverTests
{
    /// <summary>
    /// Starts with a new CanvasCover on each call, so nothing found by an earlier search can
    /// linger. The walk takes the root's own transform from its caller, so it is built here from
    /// the root's offset, rotation and scale. The result is null when nothing covers the canvas.
    /// </summary>
    private static Node? CoverOf(Engine engine)
    {
        var root = engine.Root;
        var cover = new CanvasCover();
        cover.Find(root, Transform2D.Identity.Then(root.LocalOffset, root.Rotation, root.Scale));
        return cover.Node;
    }

    /// <summary>
    /// Each row that expects false differs from the first in one respect, so a failure points at
    /// one rule.
    /// </summary>
    [Theory]
    [InlineData("opaque backdrop", 1f, 0f, 0f, false, true)]
    [InlineData("see-through backdrop", 0.5f, 0f, 0f, false, false)]
    [InlineData("backdrop sliding in", 1f, -600f, 0f, false, false)]
    [InlineData("backdrop inside a clip", 1f, 0f, 0f, true, false)]
    [InlineData("backdrop turning", 1f, 0f, 3f, false, false)]
    public void Only_an_opaque_backdrop_over_the_whole_canvas_hides_what_lies_under_it(string what, float alpha, float slide, float turn, bool clipped, bool covers)
    {
        var engine = new Engine();
        engine.Root.Add(new ShapeNode("Under") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, -400) });
        var screen = engine.Root.Add(new Node("Screen") { Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight), Position = new Vec2(slide, 0), Rotation = turn });
        // The clip keeps the canvas's full width but half its height, so an opaque backdrop inside
        // it still leaves the other half open.
        if (clipped) screen.Clip = new Rect(-Engine.CanvasWidth / 2, 0, Engine.CanvasWidth, Engine.CanvasHeight / 2);
        var backdrop = screen.Add(new ShapeNode("Backdrop") { Kind = ShapeKind.Rect, FillsCanvas = 1f, Color = Rgba.White.WithAlpha(alpha) });
        screen.Add(new ShapeNode("Over") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, 400) });

        // In the false rows this passes for null and for any node other than the backdrop.
        Assert.True((CoverOf(engine) == backdrop) == covers, what);
    }

    [Fact]
    public void The_last_cover_drawn_wins_and_a_hidden_one_counts_for_nothing()
    {
        var engine = new Engine();
        var first = engine.Root.Add(new ShapeNode("First") { Kind = ShapeKind.Rect, FillsCanvas = 1f, Color = Rgba.White });
        // Add returns the node it was given, so this is the inner shape and its Parent is the
        // window node.
        var second = engine.Root.Add(new Node("Window")).Add(new ShapeNode("Second") { Kind = ShapeKind.Rect, FillsCanvas = 1f, Color = Rgba.White });
        Assert.Same(second, CoverOf(engine));
        // Switches off the parent, not the shape itself: a cover under an inactive ancestor must
        // drop out and give way to the earlier one.
        second.Parent!.Active = false;
        Assert.Same(first, CoverOf(engine));
    }

    [Fact]
    public void At_the_menu_the_board_below_is_covered()
    {
        using var rig = new MenuRig(MenuRig.AtTheMenu());
        rig.Settle();
        var cover = CoverOf(rig.Game.Engine);
        Assert.NotNull(cover);
        bool inMenu = false;
        // Climbs from the cover to the root, because the covering node may be the menu itself or
        // lie at any depth below it.
        for (var n = cover; n != null; n = n.Parent) inMenu |= n == rig.Menu;
        Assert.True(inMenu, "the menu's backdrop does not cover the canvas");
    }
}
