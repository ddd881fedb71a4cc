using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>What one key press (or gamepad press) asks of the host.</summary>
public enum KeyAction { None, Back, ToggleFullscreen, Undo, Pause, PowerUp1, PowerUp2, PowerUp3, Up, Down, Left, Right, Confirm, Erase, Next, Previous, Home, End, Quit, Keys }

public static class KeyActions
{
    /// <summary>The steering key the core gets for an action, or none for the host's own actions.</summary>
    public static NavKey ToNav(KeyAction action) => action switch
    {
        KeyAction.Up => NavKey.Up,
        KeyAction.Down => NavKey.Down,
        KeyAction.Left => NavKey.Left,
        KeyAction.Right => NavKey.Right,
        KeyAction.Confirm => NavKey.Confirm,
        KeyAction.Erase => NavKey.Erase,
        KeyAction.Next => NavKey.Next,
        KeyAction.Previous => NavKey.Previous,
        KeyAction.Home => NavKey.Home,
        KeyAction.End => NavKey.End,
        _ => NavKey.None,
    };
}
