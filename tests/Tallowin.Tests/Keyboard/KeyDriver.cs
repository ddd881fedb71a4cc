using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Keyboard;

/// <summary>
/// A player with a keyboard only: every step is a key through the engine's input, as the window
/// sends it (a key press, then its steering key). It reads the screen to choose keys, never acts on
/// the board or the buttons itself.
/// </summary>
public sealed class KeyDriver(TallowinGame game, Action<float> advance)
{
    public KeyDriver(GameHarness h) : this(h.Game, h.Advance) { }

    public PointerInput Input => game.Engine.Input;

    public void Key(NavKey key, bool shift = false)
    {
        Input.KeyPressed();
        Input.Key(key, shift);
        advance(0.05f);
    }

    public void Esc()
    {
        Input.KeyPressed();
        Input.Back();
        advance(0.05f);
    }

    public State State => game.Session.GetGameState().state;

    /// <summary>Tabs to the named button of the topmost screen and presses Enter; false when it is not there.</summary>
    public bool Press(string button)
    {
        var order = game.Keys.Buttons.Order();
        if (!order.Any(b => b.Name == button)) return false;
        for (int i = 0; i <= order.Count && game.Keys.Buttons.Focused?.Name != button; i++) Key(NavKey.Next);
        if (game.Keys.Buttons.Focused?.Name != button) return false;
        Key(NavKey.Confirm);
        return true;
    }

    /// <summary>Arrows the board's focus onto a cell (of the run's board, or another shown one).</summary>
    public void FocusCell(int x, int y, Grid? grid = null)
    {
        var board = (grid ?? game.Grid).Keys;
        for (int guard = 0; guard < 16 && board.Focus != new IntVector2(x, y); guard++)
        {
            var f = board.Focus;
            Key(f.x < x ? NavKey.Right : f.x > x ? NavKey.Left : f.y < y ? NavKey.Up : NavKey.Down);
        }
    }

    public static NavKey Toward((int x, int y) from, (int x, int y) to) =>
        to.x > from.x ? NavKey.Right : to.x < from.x ? NavKey.Left : to.y > from.y ? NavKey.Up : NavKey.Down;

    /// <summary>Some pair of equal neighbours on the board, or null when none is left.</summary>
    public ((int x, int y) a, (int x, int y) b)? FindPair()
    {
        var items = game.Grid.GridItems!;
        int w = items.GetLength(0), ht = items.GetLength(1);
        for (int y = 0; y < ht; y++)
            for (int x = 0; x < w; x++)
            {
                var d = items[x, y];
                if (d == null || d.Number == 0) continue;
                if (x + 1 < w && items[x + 1, y]?.Number == d.Number) return ((x, y), (x + 1, y));
                if (y + 1 < ht && items[x, y + 1]?.Number == d.Number) return ((x, y), (x, y + 1));
            }
        return null;
    }
}
