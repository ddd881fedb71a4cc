/*
 * Checks drawn geometry against board geometry in windows of different shapes, using a GameHarness
 * and Letterbox.FitEngine to set the size. The first class builds a chain by keys, resizes while
 * it is held, then compares the end of the line with the last dot and finishes the merge. The
 * second holds a chain by pointer at both bottom corners and measures the glow against the board's
 * clip box in world coordinates.
 */
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Keyboard;

/// <summary>A chain held by the keys while the window changes shape.</summary>
public class ResizeMidChainTests
{
    /// <summary>
    /// Columns are the old width and height, then the new: portrait to landscape, the reverse, and
    /// portrait to square.
    /// </summary>
    public static TheoryData<int, int, int, int> Resizes() => new()
    {
        { 540, 960, 1280, 720 },
        { 1280, 720, 540, 960 },
        { 540, 960, 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void The_chains_line_ends_on_its_last_dot_after_a_resize(int w0, int h0, int w1, int h1)
    {
        using var h = new GameHarness();
        h.Advance(1f);
        Letterbox.FitEngine(h.Engine, w0, h0);
        // The two 8s land at (0, 0) and (1, 0), which is where the keys below pick them up.
        h.LoadOverCheckerboard("8 8 2 4 16");
        var keys = new KeyDriver(h);
        keys.FocusCell(0, 0);
        keys.Key(NavKey.Confirm);
        keys.Key(NavKey.Right);
        Assert.Equal(2, h.Grid.Input.TakenItemsSize());

        Letterbox.FitEngine(h.Engine, w1, h1);
        // Time has to pass after the resize before the line and the dots are read.
        h.Advance(0.1f);

        var line = h.Grid.Input.LinesGroup.Descendant<LineNode>("LiveLine");
        var last = h.Grid.Input.LastTakenItemOrNull()!;
        // Two taken dots give two points, so index 1 is the end of the line.
        Assert.Equal(2, line.Points.Count);
        var end = line.Points[1];
        Assert.True(Vec2.Distance(end, last.Position) < 0.05f, $"the line ends at {end}, its last dot is at {last.Position}");
        // The chain still goes on and merges where the keys say.
        keys.Key(NavKey.Confirm);
        h.Settle();
        // 8 + 8 = 16, left on the last dot taken, so the resize changed neither the chain nor its
        // order.
        Assert.Equal(16, h.Dot(1, 0).Number);
    }
}

/// <summary>The glow round a chain's last dot is whole at every edge of the board, in any window.</summary>
public class ChainGlowTests
{
    /// <summary>
    /// Three board sizes, each in a portrait and a landscape window.
    /// </summary>
    public static TheoryData<GameMode, int, int> Boards() => new()
    {
        { GameMode.m5x5, 540, 960 }, { GameMode.m5x5, 1280, 720 },
        { GameMode.m4x4, 540, 960 }, { GameMode.m4x4, 1280, 720 },
        { GameMode.m3x3, 540, 960 }, { GameMode.m3x3, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_glow_of_a_chain_along_the_bottom_row_lies_inside_what_the_board_shows(GameMode mode, int w, int ht)
    {
        using var h = new GameHarness(mode: mode);
        h.Advance(1f);
        Letterbox.FitEngine(h.Engine, w, ht);
        h.Settle();
        var board = h.Game.Scene.Board;
        // The board must have a clip; without one this throws and the test fails here.
        var clip = board.Clip!.Value;
        var t = board.WorldTransform;
        var a = t.Apply(new Vec2(clip.x, clip.y));
        var b = t.Apply(new Vec2(clip.x + clip.w, clip.y + clip.h));
        // Min and Max keep the box valid whichever way the transform orders the two corners.
        float left = MathF.Min(a.x, b.x), right = MathF.Max(a.x, b.x), top = MathF.Min(a.y, b.y), bottom = MathF.Max(a.y, b.y);

        int n = h.Items.GetLength(0);
        var rows = new List<string>();
        // The upper rows alternate 2 and 4, so side-by-side cells differ; the 8s appended last
        // form row y = 0. For n = 3 the text is "2 4 2", "4 2 4", "8 8 8".
        for (int y = 0; y < n - 1; y++)
            rows.Add(string.Join(" ", Enumerable.Range(0, n).Select(x => (x + y) % 2 == 0 ? "2" : "4")));
        rows.Add(string.Join(" ", Enumerable.Repeat("8", n)));
        // The chain runs outwards to the corner: with n = 5 it goes from 1 to 0, then from 3 to 4.
        foreach (var x in new[] { 0, n - 1 })
        {
            h.LoadBoard(string.Join("\n", rows));
            // Hold a chain of two ending on a bottom corner dot: the glow grows round it.
            int from = x == 0 ? 1 : n - 2;
            h.Press((from, 0));
            h.SlideTo((from, 0), (x, 0));
            h.Advance(0.5f);
            var glow = h.Grid.Descendant<ShapeNode>("Round");
            var g = glow.WorldTransform;
            // Half the width times the world scale gives a radius in the same units as the box and
            // the glow's centre.
            float r = glow.Size.x / 2 * MathF.Abs(g.ScaleX);
            var c = glow.WorldPosition;
            // A hidden or shrunken glow would fit the box trivially, so it must first reach beyond
            // half the dot's width.
            Assert.True(r > 0.5f * h.Dot(x, 0).Size.x * MathF.Abs(h.Dot(x, 0).WorldTransform.ScaleX), $"the glow did not show: {r}, {h.Grid.Input.TakenItemsSize()} taken, {h.BoardText()}");
            // Larger y is lower, hence c.y + r for the bottom edge; half a unit of overrun is
            // tolerated.
            Assert.True(c.x - r >= left - 0.5f && c.x + r <= right + 0.5f && c.y + r <= bottom + 0.5f,
                $"the glow at {c} (radius {r}) runs past the board's box {left}..{right}, bottom {bottom}");
            // Letting go ends this chain before the next corner loads the board afresh.
            h.Engine.Input.PointerUp(h.Engine.Input.Position);
            h.Advance(0.5f);
        }
    }
}
