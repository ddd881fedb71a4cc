using Tallowin.Board;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Tests.Support;
using Tallowin.Tests.Tutorial;
using Tallowin.Tutorial;

namespace Tallowin.Tests.Desktop;

/// <summary>The canvas follows the window's shape; the run, the pointer and the screens follow the canvas.</summary>
public class WideWindowTests
{
    // A mouse in the window: each point goes through the letterbox to the canvas, as the host sends it.
    private sealed class Mouse(GameHarness h, Letterbox box)
    {
        private readonly PointerFeed feed = new();

        public void DragThrough(params (int x, int y)[] cells)
        {
            var grid = h.Grid;
            Sample(true, true, Window(grid.DotsGroup.WorldTransform.Apply(grid.CellPosition(cells[0].x, cells[0].y))));
            for (int i = 1; i < cells.Length; i++)
            {
                var a = grid.CellPosition(cells[i - 1].x, cells[i - 1].y);
                var b = grid.CellPosition(cells[i].x, cells[i].y);
                for (int k = 1; k <= 6; k++) Sample(true, false, Window(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 6f))));
            }
            var last = cells[^1];
            Sample(false, false, Window(grid.DotsGroup.WorldTransform.Apply(grid.CellPosition(last.x, last.y))));
            h.Settle();
        }

        // Whole pixels, as the window reports the mouse.
        private Vec2 Window(Vec2 canvas)
        {
            var w = box.ToWindow(canvas);
            return new Vec2(MathF.Round(w.x), MathF.Round(w.y));
        }

        private void Sample(bool down, bool pressed, Vec2 window)
        {
            var at = box.ToCanvas(window.x, window.y);
            if (pressed) feed.Press(at, h.Engine.Input);
            else if (down) feed.Move(at, h.Engine.Input);
            else feed.Release(at, h.Engine.Input);
            h.Advance(GameHarness.Frame);
        }
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 720, 1280 },
        { 1280, 720 },
        { 1100, 1000 },
        { 2560, 1080 },
        { 3840, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_drag_in_the_window_merges_the_cells_it_went_through(int w, int h)
    {
        using var game = new GameHarness();
        var box = Letterbox.FitEngine(game.Engine, w, h);
        var canvas = game.Engine.Canvas;
        // The window's middle is the canvas's middle, and a wide window (short of ultra-wide) has no bars at all.
        var middle = box.ToCanvas(w / 2f, h / 2f);
        Assert.InRange(middle.x, canvas.x / 2f - 2f, canvas.x / 2f + 2f);
        Assert.InRange(middle.y, canvas.y / 2f - 2f, canvas.y / 2f + 2f);
        if (w > h && w <= h * CanvasShape.MaxAspect) Assert.True(MathF.Abs(box.Width - w) < 1f && MathF.Abs(box.Height - h) < 1f, $"canvas {box.Width}x{box.Height} in {w}x{h}");
        game.Settle();
        game.LoadOverCheckerboard("2 2 2 8 16");

        new Mouse(game, box).DragThrough((0, 0), (1, 0), (2, 0));

        // Three twos make a four on the last cell; the eight beside the chain is untouched.
        Assert.Equal(4, game.Dot(2, 0).Number);
        Assert.Equal(8, game.Dot(3, 0).Number);
        Assert.True(game.Profile.CurrentScore > 0);
    }

    [Fact]
    public void Turning_the_window_during_a_run_keeps_the_run_and_the_portrait_places()
    {
        using var game = new GameHarness();
        var portrait = Letterbox.FitEngine(game.Engine, 540, 960);
        game.Settle();
        game.LoadOverCheckerboard("2 2 4 4 16");
        var dot = game.Dot(4, 0);
        var portraitPlace = dot.WorldPosition;
        var portraitPause = game.Game.Gameplay.PauseButton.WorldPosition;
        new Mouse(game, portrait).DragThrough((0, 0), (1, 0));
        long score = game.Profile.CurrentScore;
        var board = game.BoardText();

        var wide = Letterbox.FitEngine(game.Engine, 1280, 720);
        game.Advance(0.2f);
        Assert.Equal(new Vec2(3413, 1920), game.Engine.Canvas);
        Assert.Equal(board, game.BoardText());
        Assert.Equal(score, game.Profile.CurrentScore);
        // The board takes the middle of the wide canvas, bigger than in portrait.
        var grid = game.Grid.DotsGroup.WorldTransform;
        float pitch = grid.Apply(game.Grid.CellPosition(1, 0)).x - grid.Apply(game.Grid.CellPosition(0, 0)).x;
        float portraitPitch = BoardCamera.UnitsToPixels(new IntVector2(5, 5)) * 3f;
        Assert.True(pitch > portraitPitch * 1.3f, $"pitch {pitch} against {portraitPitch}");
        Assert.InRange(grid.Apply(game.Grid.CellPosition(2, 2)).x, 3413 / 2f - 1, 3413 / 2f + 1);
        new Mouse(game, wide).DragThrough((2, 0), (3, 0));
        Assert.True(game.Profile.CurrentScore > score);
        score = game.Profile.CurrentScore;
        board = game.BoardText();

        Letterbox.FitEngine(game.Engine, 540, 960);
        game.Advance(0.2f);
        Assert.Equal(CanvasShape.Portrait, game.Engine.Canvas);
        Assert.Equal(board, game.BoardText());
        Assert.Equal(score, game.Profile.CurrentScore);
        Assert.Equal(portraitPlace, game.Dot(4, 0).WorldPosition);
        Assert.Equal(portraitPause, game.Game.Gameplay.PauseButton.WorldPosition);
    }

    public static TheoryData<int, int> WideWindows => new() { { 1280, 720 }, { 1100, 1000 }, { 3840, 1080 } };

    [Theory]
    [MemberData(nameof(WideWindows))]
    public void The_display_parts_stand_inside_the_wide_canvas_and_off_the_board(int w, int h)
    {
        using var game = new GameHarness();
        Letterbox.FitEngine(game.Engine, w, h);
        game.Settle();
        var canvas = game.Engine.Canvas;
        var (side, middle) = HudLayout.BoardArea(canvas);
        float boardLeft = canvas.x / 2f + middle.x - side / 2f, boardRight = boardLeft + side;
        foreach (var place in game.Game.Gameplay.Hud.Places)
        {
            if (place.Spot is HudSpot.Board or HudSpot.AboveBoard) continue;
            var at = place.Element.WorldPosition;
            Assert.InRange(at.x, 0f, canvas.x);
            Assert.InRange(at.y, 0f, canvas.y);
            Assert.True(at.x < boardLeft || at.x > boardRight, place.Name + " sits on the board at " + at);
        }
    }

    [Theory]
    [MemberData(nameof(WideWindows))]
    public void Every_popup_fits_the_height_of_a_wide_canvas(int w, int h)
    {
        using var game = new GameHarness();
        Letterbox.FitEngine(game.Engine, w, h);
        var canvas = game.Engine.Canvas;
        int popups = 0;
        foreach (var window in game.Game.UI.Screens)
        {
            // Laid out when shown too; the walk over the tree already did it.
            window.FitCanvas(canvas);
            Assert.Equal(canvas.x, window.Size.x * window.Scale.x, 1);
            Assert.Equal(canvas.y, window.Size.y * window.Scale.y, 1);
            if (window is not UIPopup) continue;
            popups++;
            var (halfW, halfH) = WindowFit.ContentExtent(window);
            Assert.True(2f * halfH * window.Scale.y <= canvas.y, window.Name + " is taller than the canvas");
            Assert.True(2f * halfW * window.Scale.x <= canvas.x, window.Name + " is wider than the canvas");
            Assert.InRange(window.Scale.x, 0.3f, WindowFit.MaxScale);
        }
        Assert.True(popups > 5);
    }

    public static TheoryData<int, int> AllShapes => new() { { 540, 960 }, { 1280, 720 }, { 1100, 1000 }, { 3840, 1080 } };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_button_of_every_screen_rests_inside_the_canvas(int w, int h)
    {
        using var game = new GameHarness();
        Letterbox.FitEngine(game.Engine, w, h);
        var canvas = game.Engine.Canvas;
        var outside = new List<string>();
        foreach (var window in game.Game.UI.Screens)
        {
            // The level picker's sheet scrolls its cells past the canvas on purpose.
            if (window is UIChallenges) continue;
            window.FitCanvas(canvas);
            var rest = window.WorldPosition;
            foreach (var node in Shown(window))
            {
                if (node is not Tallowin.Platform.UI.ButtonNode button) continue;
                // Where the button is when the window rests in the middle of the canvas.
                var at = button.WorldPosition - rest + new Vec2(canvas.x / 2f, canvas.y / 2f);
                if (at.x < 0 || at.x > canvas.x || at.y < 0 || at.y > canvas.y) outside.Add(window.Name + "/" + button.Name + " at " + at);
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    // The nodes a player can see: active, and not on a scrolling sheet (that one moves them in and out on purpose).
    private static IEnumerable<Node> Shown(Node node)
    {
        foreach (var c in node.Children)
        {
            if (!c.Active || c.Clip != null) continue;
            yield return c;
            foreach (var d in Shown(c)) yield return d;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_lesson_hand_points_at_its_cells_and_a_drag_along_it_passes_the_step(int w, int h)
    {
        using var rig = new LessonRig();
        var box = Letterbox.FitEngine(rig.H.Engine, w, h);
        rig.WaitForAttempt();
        rig.Advance(GridTutorial.HandDelay + 0.2f);
        var board = rig.Board;
        var hand = board.Pointing ?? throw new InvalidOperationException("no hand");
        var path = board.Step.HandPath;
        var points = board.HandPoints();
        var feed = new PointerFeed();
        for (int i = 0; i < path.Count; i++)
        {
            var cell = board.CellWorldPosition(path[i].x, path[i].y);
            var shown = hand.Parent!.WorldTransform.Apply(points[i]);
            Assert.True((shown - cell).Length < 0.5f, $"hand point {i} at {shown}, its cell at {cell}");
            // The player follows the hand with the mouse, in whole window pixels.
            var px = box.ToWindow(cell);
            var at = box.ToCanvas(MathF.Round(px.x), MathF.Round(px.y));
            if (i == 0) feed.Press(at, rig.H.Engine.Input);
            else feed.Move(at, rig.H.Engine.Input);
            rig.Advance(GameHarness.Frame);
        }
        feed.Release(feed.LastPointer, rig.H.Engine.Input);
        rig.Advance(GridTutorial.CheckDelay + TutorialManager.StepChangeDelay + 0.1f);
        Assert.Equal(1, rig.Lesson.CurrentTutorial);
    }
}
