using SDL;

namespace Tallowin.Desktop;

/// <summary>
/// Keys by where they sit, not by what they type: WASD, Ctrl+Z and the digits stay where they are
/// on a Russian or any other layout.
/// </summary>
public static class SdlKeys
{
    public static bool IsAlt(SDL_Scancode key) => key is SDL_Scancode.SDL_SCANCODE_LALT or SDL_Scancode.SDL_SCANCODE_RALT;

    /// <summary>Ctrl, or the command key where Ctrl+Z is Cmd+Z.</summary>
    public static bool IsCtrl(SDL_Scancode key) =>
        key is SDL_Scancode.SDL_SCANCODE_LCTRL or SDL_Scancode.SDL_SCANCODE_RCTRL or SDL_Scancode.SDL_SCANCODE_LGUI or SDL_Scancode.SDL_SCANCODE_RGUI;

    /// <summary>The action of one key press, given the modifiers held with it.</summary>
    public static KeyAction Map(SDL_Scancode key, bool ctrl, bool alt, bool shift = false)
    {
        if (key == SDL_Scancode.SDL_SCANCODE_ESCAPE) return KeyAction.Back;
        bool enter = key is SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER;
        // Alt+Enter is the window's alone: nothing else hears that Enter.
        if (key == SDL_Scancode.SDL_SCANCODE_F11 || (alt && enter)) return KeyAction.ToggleFullscreen;
        if (key == SDL_Scancode.SDL_SCANCODE_F1 && !ctrl && !alt) return KeyAction.Keys;
        if (ctrl) return key switch
        {
            SDL_Scancode.SDL_SCANCODE_Z => KeyAction.Undo,
            SDL_Scancode.SDL_SCANCODE_Q => KeyAction.Quit,
            _ => KeyAction.None,
        };
        if (alt) return KeyAction.None;
        if (enter) return KeyAction.Confirm;
        return key switch
        {
            // Space and Enter start and end a chain on the board and press buttons; P alone pauses.
            SDL_Scancode.SDL_SCANCODE_SPACE => KeyAction.Confirm,
            SDL_Scancode.SDL_SCANCODE_P => KeyAction.Pause,
            SDL_Scancode.SDL_SCANCODE_UP or SDL_Scancode.SDL_SCANCODE_W => KeyAction.Up,
            SDL_Scancode.SDL_SCANCODE_DOWN or SDL_Scancode.SDL_SCANCODE_S => KeyAction.Down,
            SDL_Scancode.SDL_SCANCODE_LEFT or SDL_Scancode.SDL_SCANCODE_A => KeyAction.Left,
            SDL_Scancode.SDL_SCANCODE_RIGHT or SDL_Scancode.SDL_SCANCODE_D => KeyAction.Right,
            SDL_Scancode.SDL_SCANCODE_BACKSPACE => KeyAction.Erase,
            SDL_Scancode.SDL_SCANCODE_HOME => KeyAction.Home,
            SDL_Scancode.SDL_SCANCODE_END => KeyAction.End,
            SDL_Scancode.SDL_SCANCODE_TAB => shift ? KeyAction.Previous : KeyAction.Next,
            SDL_Scancode.SDL_SCANCODE_1 or SDL_Scancode.SDL_SCANCODE_KP_1 => KeyAction.PowerUp1,
            SDL_Scancode.SDL_SCANCODE_2 or SDL_Scancode.SDL_SCANCODE_KP_2 => KeyAction.PowerUp2,
            SDL_Scancode.SDL_SCANCODE_3 or SDL_Scancode.SDL_SCANCODE_KP_3 => KeyAction.PowerUp3,
            _ => KeyAction.None,
        };
    }

    /// <summary>Whether holding the key down repeats it: steering does; what opens, closes or spends does not.</summary>
    public static bool Repeats(KeyAction action) => action is KeyAction.Up or KeyAction.Down or KeyAction.Left or KeyAction.Right
        or KeyAction.Erase or KeyAction.Next or KeyAction.Previous;
}
