using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Keyboard;

/// <summary>A chain held by the keys while the window changes shape.</summary>
public class ResizeMidChainTests
{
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
        h.LoadOverCheckerboard("8 8 2 4 16");
        var keys = new KeyDriver(h);
        keys.FocusCell(0, 0);
        keys.Key(NavKey.Confirm);
        keys.Key(NavKey.Right);
        Assert.Equal(2, h.Grid.Input.TakenItemsSize());

        Letterbox.FitEngine(h.Engine, w1, h1);
        h.Advance(0.1f);

        var line = h.Grid.Input.LinesGroup.Descendant<LineNode>("LiveLine");
        var last = h.Grid.Input.LastTakenItemOrNull()!;
        Assert.Equal(2, line.Points.Count);
        var end = line.Points[1];
        Assert.True(Vec2.Distance(end, last.Position) < 0.05f, $"the line ends at {end}, its last dot is at {last.Position}");
        // The chain still goes on and merges where the keys say.
        keys.Key(NavKey.Confirm);
        h.Settle();
        Assert.Equal(16, h.Dot(1, 0).Number);
    }
}
