using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Flow;

/// <summary>
/// Sends each steering key to what has the input: a chain drawn by keys keeps every key; a board
/// nothing covers takes the arrows and confirm; otherwise the buttons of the topmost screen or
/// popup do. On the board's screen Tab moves to its buttons (pause, undo, power-ups) and an
/// arrow brings the keys back to the board.
/// </summary>
public sealed class KeyboardNavigator : Node
{
    private readonly PointerInput input;
    private readonly Func<Grid?>[] boards;
    private bool onButtons;

    public KeyboardNavigator(Engine engine, params Func<Grid?>[] boards) : base("KeyboardNavigator")
    {
        input = engine.Input;
        this.boards = boards;
        PassesPointer = true;
        Buttons = Add(new ButtonFocus(engine.Root, input, engine.Clock));
        input.KeyRouter = Route;
    }

    /// <summary>The skin's backdrop, which the board's ring stands out from.</summary>
    public Func<Rgba>? Backdrop { get; set; }

    /// <summary>The key focus among the buttons of the topmost screen.</summary>
    public ButtonFocus Buttons { get; }

    /// <summary>The board that takes keys now, if any.</summary>
    public BoardKeys? Board
    {
        get
        {
            foreach (var get in boards)
                if (get() is { } grid && grid.Keys.TakesKeys) return grid.Keys;
            return null;
        }
    }

    public bool Route(NavKey key, bool shift)
    {
        foreach (var get in boards)
            if (get() is { } grid && grid.Keys.ChainByKeys)
            {
                // Tab and the like do nothing mid-chain, but the chain keeps them from the buttons.
                grid.Keys.Handle(key);
                return true;
            }
        if (key == NavKey.Back) return false;

        var board = Board;
        if (board != null)
        {
            if (key is NavKey.Next or NavKey.Previous) onButtons = true;
            else if (key is not NavKey.Confirm) onButtons = false;
            if (!onButtons) return board.Handle(key);
        }
        return Buttons.Handle(key, shift);
    }

    public override void Update(float deltaTime)
    {
        var board = Board;
        if (board == null) onButtons = false;
        Buttons.Suppressed = board != null && !onButtons;
        foreach (var get in boards)
            if (get() is { } grid)
            {
                grid.Keys.Suppressed = onButtons;
                grid.Keys.Backdrop = Backdrop;
            }
    }
}
