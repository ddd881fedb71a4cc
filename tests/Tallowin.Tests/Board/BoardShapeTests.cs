using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

/// <summary>Boards that are not square, on screen: a run that brings its own rules row.</summary>
public class BoardShapeTests
{
    public static TheoryData<int, int, string> Shapes => new()
    {
        { 4, 6, "2 4 2 4\n4 2 4 2\n2 4 2 4\n4 2 4 2\n2 4 2 4\n8 8 2 4" },
        { 6, 7, "2 4 2 4 2 4\n4 2 4 2 4 2\n2 4 2 4 2 4\n4 2 4 2 4 2\n2 4 2 4 2 4\n4 2 4 2 4 2\n8 8 4 2 4 2" },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void A_non_square_board_fits_the_board_area_and_plays(int columns, int rows, string board)
    {
        using var h = new GameHarness();
        h.Advance(1f);
        h.Session.UseRules(RunRulesTable.For(GameMode.m5x5) with
        {
            Columns = columns, Rows = rows, BoardOffset = RunRulesTable.CentredOffset(columns, rows),
        });
        h.LoadBoard(board);
        Assert.Equal(new IntVector2(columns, rows), h.Grid.SizeGrid);

        // Every dot lies inside the area between the heads-up display and the power-ups, and the board is centred on it.
        float k = BoardCamera.UnitsToPixels(new IntVector2(columns, rows));
        float radius = GridItem.Diameter / 2f * k;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var d in h.Items)
        {
            var p = Assert.IsType<GridItem>(d).WorldPosition;
            left = Math.Min(left, p.x - radius); right = Math.Max(right, p.x + radius);
            top = Math.Min(top, p.y - radius); bottom = Math.Max(bottom, p.y + radius);
        }
        var c = BoardCamera.BoardCentre;
        Assert.InRange(left, c.x - BoardCamera.BoardWidth / 2f - 0.5f, c.x);
        Assert.InRange(right, c.x, c.x + BoardCamera.BoardWidth / 2f + 0.5f);
        Assert.InRange(top, c.y - BoardCamera.BoardHeight / 2f - 0.5f, c.y);
        Assert.InRange(bottom, c.y, c.y + BoardCamera.BoardHeight / 2f + 0.5f);
        Assert.Equal(c.x, (left + right) / 2f, 1f);
        Assert.Equal(c.y, (top + bottom) / 2f, 1f);
        // A tall board fills the height; it does not overflow it by fitting the width.
        Assert.True(bottom - top > BoardCamera.BoardHeight * 0.9f);

        h.Drag((0, 0), (1, 0));
        h.Settle();
        Assert.Equal(16, h.Dot(1, 0).Number);
        Assert.All(h.Items.Cast<GridItem>(), d => Assert.NotEqual(0, d.Number));
        Assert.Equal(3 * columns * rows + 1, h.Profile.SavedRuns.GetCurrentGridState().Count);
    }
}
