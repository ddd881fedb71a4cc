using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Tests.Support;

/// <summary>A finger drawn through board cells as the real pointer moves: down on the first dot, small steps between centres, up.</summary>
public static class PointerDrag
{
    public static void Through(Engine engine, Grid grid, params (int x, int y)[] chain)
    {
        engine.Input.PointerDown(grid.GridItems![chain[0].x, chain[0].y]!.WorldPosition);
        for (int i = 1; i < chain.Length; i++)
        {
            var a = grid.CellPosition(chain[i - 1].x, chain[i - 1].y);
            var b = grid.CellPosition(chain[i].x, chain[i].y);
            for (int k = 1; k <= 6; k++) engine.Input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 6f)));
        }
        engine.Input.PointerUp(engine.Input.Position);
    }
}
