/*
 * Pins down when Engine.PictureVersion moves, since a window that trusts it would show a stale
 * picture after a missed change and redraw for nothing after a false one. Scene builds a settled
 * tree; each test notes the version, edits or runs the engine, steps it and compares. Only
 * equality is tested, never by how much the number grew. The last two tests cover ambient tweens,
 * which move only on the frames the game clock marks as ambient.
 */
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;

namespace Tallowin.Tests.Platform;

/// <summary>The engine tells the window when the picture may have changed, and only then.</summary>
public class PictureVersionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A small shown tree, with a hidden branch and a node outside the tree.</summary>
    public sealed class Scene
    {
        public readonly Engine Engine = new();
        public readonly Node Panel;
        public readonly ShapeNode Shape;
        public readonly LabelNode Label;
        public readonly ImageNode Image;
        public readonly LineNode Line;
        public readonly ButtonNode Button;
        public readonly Node Hidden;
        public readonly ShapeNode InHidden;
        /// <summary>
        /// Never added to the tree, so edits to it must not count.
        /// </summary>
        public readonly ShapeNode Loose = new("Loose");

        public Scene()
        {
            var root = Engine.Root;
            Panel = root.Add(new Node("Panel") { Position = new Vec2(10, 10) });
            Shape = Panel.Add(new ShapeNode("Shape") { Size = new Vec2(100, 100) });
            Label = Panel.Add(new LabelNode("Label", "hello", 40));
            Image = Panel.Add(new ImageNode("Image") { ImageId = "a" });
            Line = Panel.Add(new LineNode("Line"));
            Line.Points.Add(Vec2.Zero);
            Button = root.Add(new ButtonNode("Button") { Size = new Vec2(200, 100) });
            Hidden = root.Add(new Node("Hidden") { Active = false });
            InHidden = Hidden.Add(new ShapeNode("InHidden"));
            // Uses up the changes made while building, so the version a test reads next belongs to
            // a tree at rest.
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Each row holds a label, an edit and whether that edit must change the version. The edits
    /// take the scene as an argument because the rows are shared while the scene is built anew for
    /// each case. Rows that expect false cover values set to what they already were, nodes that are
    /// not shown, and properties that do not affect drawing.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Edits => new()
    {
        { "position moved", s => s.Shape.Position = new Vec2(5, 0), true },
        { "position set to what it was", s => s.Panel.Position = new Vec2(10, 10), false },
        { "scale", s => s.Shape.Scale = new Vec2(2, 2), true },
        { "rotation", s => s.Shape.Rotation = 3f, true },
        { "colour", s => s.Shape.Color = Rgba.Black, true },
        { "colour set to what it was", s => s.Shape.Color = Rgba.White, false },
        { "alpha of a parent", s => s.Panel.Alpha = 0.5f, true },
        { "size", s => s.Shape.Size = new Vec2(90, 90), true },
        { "anchor", s => s.Shape.Anchor = new Vec2(0, 0), true },
        { "clip", s => s.Panel.Clip = new Rect(0, 0, 10, 10), true },
        { "bleed", s => s.Shape.Bleed = true, true },
        { "hidden", s => s.Shape.Active = false, true },
        { "hidden already", s => s.Hidden.Active = false, false },
        { "shown again", s => s.Hidden.Active = true, true },
        { "shape kind", s => s.Shape.Kind = ShapeKind.Circle, true },
        { "corner radius", s => s.Shape.CornerRadius = 3f, true },
        { "shadow", s => s.Shape.ShadowOffset = 4f, true },
        { "label text", s => s.Label.Text = "bye", true },
        { "label text unchanged", s => s.Label.Text = "hello", false },
        { "label upper case", s => s.Label.UpperCase = true, true },
        { "label font size", s => s.Label.FontSize = 30f, true },
        { "label alignment", s => s.Label.Align = TextAlign.Left, true },
        { "label wrap", s => s.Label.Wrap = true, true },
        { "label shrink", s => s.Label.ShrinkToFit = true, true },
        { "label line spacing", s => s.Label.LineSpacing = 1.5f, true },
        { "label joins a size group", s => new TextSizeGroup().Add(s.Label), true },
        { "image asset", s => s.Image.ImageId = "b", true },
        { "runtime image", s => s.Image.Runtime = new RuntimeImage(1, 1, new byte[4]), true },
        { "pixels changed in place, told", s => s.Image.MarkChanged(), true },
        { "line point added", s => s.Line.Points.Add(Vec2.One), true },
        { "line point moved", s => s.Line.Points[0] = Vec2.One, true },
        { "line cleared", s => s.Line.Points.Clear(), true },
        { "line width", s => s.Line.Width = 2f, true },
        { "child added", s => s.Panel.Add(new Node("New")), true },
        { "child removed", s => s.Shape.RemoveFromParent(), true },
        { "child moved to another parent", s => s.Engine.Root.Add(s.Shape), true },
        { "children reordered", s => s.Shape.BringToFront(), true },
        { "brought to the front it already holds", s => s.Button.Parent!.Children[^1].BringToFront(), false },
        { "sibling index changed", s => s.Line.SetSiblingIndex(0), true },
        { "sibling index kept", s => s.Shape.SetSiblingIndex(0), false },
        { "button disabled", s => s.Button.Interactable = false, true },
        { "edit under a hidden node", s => s.InHidden.Position = new Vec2(1, 1), false },
        { "edit on a node outside the tree", s => s.Loose.Position = new Vec2(1, 1), false },
        { "a name or a pointer flag", s => { s.Shape.Name = "Renamed"; s.Shape.PassesPointer = true; s.Shape.BlocksPointer = true; }, false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_counts_only_when_it_can_change_the_picture(string edit, Action<Scene> act, bool changes)
    {
        // A fresh scene per row keeps one edit from hiding or causing the result of another.
        var scene = new Scene();
        long before = scene.Engine.PictureVersion;
        act(scene);
        // The version is compared only after a full step, so a change may be counted at the edit
        // or during the frame.
        scene.Engine.Step(Frame);
        // The label is passed as the failure message and so names the row that broke.
        Assert.True(changes == (scene.Engine.PictureVersion != before), edit);
    }

    [Fact]
    public void A_still_tree_reports_no_change_frame_after_frame()
    {
        var scene = new Scene();
        long v = scene.Engine.PictureVersion;
        for (int i = 0; i < 120; i++) scene.Engine.Step(Frame);
        Assert.Equal(v, scene.Engine.PictureVersion);
    }

    [Fact]
    public void Pressing_a_button_shows_it_pressed_and_letting_go_shows_it_again()
    {
        var scene = new Scene();
        long v = scene.Engine.PictureVersion;
        // The button has the default anchor and no offset, so its 200 by 100 box surrounds the
        // root centre and this press lands on it.
        scene.Engine.Input.PointerDown(new Vec2(540, 960));
        scene.Engine.Step(Frame);
        Assert.True(scene.Button.Pressed);
        Assert.NotEqual(v, scene.Engine.PictureVersion);
        v = scene.Engine.PictureVersion;
        scene.Engine.Input.PointerUp(new Vec2(540, 960));
        scene.Engine.Step(Frame);
        Assert.NotEqual(v, scene.Engine.PictureVersion);
    }

    [Fact]
    public void A_running_tween_changes_the_picture_every_frame_and_an_ended_one_not_at_all()
    {
        var scene = new Scene();
        scene.Engine.Tweens.Move(scene.Shape, new Vec2(100, 0), 0.5f);
        scene.Engine.Step(Frame);
        // With the step before the loop this makes 21 frames, or 0.35 s, so the 0.5 s tween is
        // still running at each comparison.
        for (int i = 0; i < 20; i++)
        {
            long v = scene.Engine.PictureVersion;
            scene.Engine.Step(Frame);
            Assert.NotEqual(v, scene.Engine.PictureVersion);
        }
        // Carries the tween past its end. The version read afterwards must then hold for a whole
        // further second, which fails if an ended tween goes on writing its final position.
        scene.Engine.Advance(1f);
        long after = scene.Engine.PictureVersion;
        scene.Engine.Advance(1f);
        Assert.Equal(after, scene.Engine.PictureVersion);
        Assert.Equal(new Vec2(100, 0), scene.Shape.Position);
    }

    [Fact]
    public void Ambient_motion_moves_on_ambient_frames_only_and_follows_the_same_path()
    {
        var scene = new Scene();
        // The reference: it gets the same tween without SetAmbient and so moves on ordinary
        // frames, showing where the ambient shape ought to be.
        var plain = scene.Panel.Add(new ShapeNode("Plain"));
        scene.Engine.Tweens.MoveY(scene.Shape, 16f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetAmbient();
        scene.Engine.Tweens.MoveY(plain, 16f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        int changed = 0;
        for (int i = 0; i < 600; i++)
        {
            var before = scene.Shape.Position;
            scene.Engine.Step(Frame);
            bool moved = scene.Shape.Position != before;
            if (moved) changed++;
            // Reads as "if it moved, this was an ambient frame". The reverse is not demanded, as
            // an ambient frame near a turning point may hardly shift the shape.
            Assert.True(!moved || scene.Engine.Clock.IsAmbientFrame, "the ambient tween moved between ambient frames");
            // On an ambient frame the shape must have caught up with all the time since its last
            // move. A tween that counted only the ambient frames' own time would fall behind the
            // reference.
            if (scene.Engine.Clock.IsAmbientFrame)
                Assert.Equal(plain.Position.y, scene.Shape.Position.y, 0.01f);
        }
        // 10 s at 60 frames a second: one frame in three moves.
        Assert.InRange(changed, 190, 210);
    }

    [Fact]
    public void A_long_frame_is_one_ambient_step_not_a_run_of_them()
    {
        var clock = new GameClock();
        // Half a second spans many ambient intervals but marks one frame. If the surplus were
        // carried over, the short frame after it would be ambient too; instead a full interval has
        // to pass again.
        clock.Advance(0.5f);
        Assert.True(clock.IsAmbientFrame);
        clock.Advance(0.01f);
        Assert.False(clock.IsAmbientFrame);
        clock.Advance(GameClock.AmbientInterval);
        Assert.True(clock.IsAmbientFrame);
    }
}
