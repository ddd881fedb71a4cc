using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;

namespace Tallowin.Tests.Play;

/// <summary>
/// A chain held when the back key is pressed ends before the pause opens, and no move is ever made
/// while a popup is up, whatever opened it.
/// </summary>
public class HeldChainUnderPopupTests
{
    private const string Board = @"
        2 4 8 16 32
        64 128 256 512 1024
        2 4 8 16 32
        4 8 16 32 64
        2 2 2 4 8";

    private sealed class Moves
    {
        public readonly List<(int Moves, State State)> Changes = new();
    }

    private static (EndOfRunRig r, Moves moves) HoldingAChain(int framesBefore)
    {
        var r = new EndOfRunRig(GameMode.moves30);
        r.LoadBoard(Board);
        r.Profile.CountMoves = 30;
        var moves = new Moves();
        r.Profile.OnUpdateCountMovesMode += m => moves.Changes.Add((m, r.State));
        var grid = r.Game.Grid;
        var input = r.Engine.Input;
        input.PointerDown(grid.GridItems![0, 0]!.WorldPosition);
        var a = grid.CellPosition(0, 0);
        var b = grid.CellPosition(2, 0);
        for (int k = 1; k <= 12; k++) input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 12f)));
        // Different phases of the fixed step against the frames.
        for (int i = 0; i < framesBefore; i++) r.Advance(1f / 60f);
        Assert.Equal(3, r.Session.GameGridInput.TakenItemsSize());
        return (r, moves);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_back_key_ends_a_held_chain_before_the_pause_opens(int framesBefore)
    {
        var (r, moves) = HoldingAChain(framesBefore);
        using var _ = r;
        r.Engine.Input.Back();
        for (int i = 0; i < 10 && r.State != State.Pause; i++) r.Advance(1f / 60f);
        Assert.Equal(State.Pause, r.State);
        Assert.Equal(0, r.Session.GameGridInput.TakenItemsSize());

        r.Engine.Input.PointerUp(r.Engine.Input.Position);
        r.Advance(1f);

        // The chain of three 2s was resolved on the board in play, once; nothing happened under the pause.
        Assert.Equal(new[] { (29, State.Play) }, moves.Changes);
        Assert.Equal(4, r.Game.Grid.GridItems![2, 0]!.Number);
        Assert.Equal(State.Pause, r.State);
    }

    [Theory]
    [InlineData(State.Pause)]
    [InlineData(State.Settings)]
    [InlineData(State.LoaderGrid)]
    public void A_chain_let_go_under_a_popup_is_dropped(State popup)
    {
        var (r, moves) = HoldingAChain(2);
        using var _ = r;
        var before = r.BoardText();
        r.Session.SetGameState(popup);
        r.Advance(0.1f);
        r.Engine.Input.PointerUp(r.Engine.Input.Position);
        r.Advance(1f);

        Assert.Empty(moves.Changes);
        Assert.Equal(before, r.BoardText());
        Assert.Equal(0, r.Session.GameGridInput.TakenItemsSize());
    }
}
