using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>What one key press asks of the host.</summary>
public enum KeyAction { None, Back, ToggleFullscreen, Undo, Pause, PowerUp1, PowerUp2, PowerUp3, Up, Down, Left, Right, Confirm, Erase, Next, Previous, Home, End }

/// <summary>
/// Turns what the window reports once a frame into pointer events for the core. The button's state
/// alone would miss a click that began and ended between two frames, so the press and release
/// edges of the frame are read as well, and each press reaches the core exactly once.
/// </summary>
public sealed class InputSampler
{
    private bool pointerDown;
    private Vec2 lastPointer;

    public bool PointerDown => pointerDown;
    public Vec2 LastPointer => lastPointer;

    /// <summary>
    /// One frame of the left button: whether it is down now, and whether a press or a release came
    /// since the last frame; <paramref name="canvas"/> is the pointer in canvas units.
    /// </summary>
    public void Sample(bool down, bool pressed, bool released, Vec2 canvas, PointerInput input)
    {
        if (pointerDown)
        {
            if (!down)
            {
                pointerDown = false;
                lastPointer = canvas;
                input.PointerUp(canvas);
            }
            else if (pressed)
            {
                // Let go and pressed again within the frame: two presses, not one long one.
                input.PointerUp(canvas);
                lastPointer = canvas;
                input.PointerDown(canvas);
            }
            else if (canvas != lastPointer)
            {
                lastPointer = canvas;
                input.PointerMove(canvas);
            }
            return;
        }
        if (!down && !pressed && !released) return;
        pointerDown = true;
        lastPointer = canvas;
        input.PointerDown(canvas);
        if (down) return;
        // Pressed and let go between two frames.
        pointerDown = false;
        input.PointerUp(canvas);
    }

    /// <summary>The window lost the pointer (it went to the background): a held press ends.</summary>
    public void Release(PointerInput input)
    {
        if (!pointerDown) return;
        pointerDown = false;
        input.PointerUp(lastPointer);
    }

    public static bool IsAlt(KeyboardKey key) => key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;

    /// <summary>Ctrl, or the command key where Ctrl+Z is Cmd+Z.</summary>
    public static bool IsCtrl(KeyboardKey key) =>
        key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper;

    /// <summary>The action of one key press, given the modifiers held with it.</summary>
    public static KeyAction Map(KeyboardKey key, bool ctrl, bool alt, bool shift = false)
    {
        if (key == KeyboardKey.Escape) return KeyAction.Back;
        // Alt+Enter is the window's alone: nothing else hears that Enter.
        if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) return KeyAction.ToggleFullscreen;
        if (ctrl) return key == KeyboardKey.Z ? KeyAction.Undo : KeyAction.None;
        if (alt) return KeyAction.None;
        return key switch
        {
            // Space and Enter start and end a chain on the board and press buttons; P alone pauses.
            KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => KeyAction.Confirm,
            KeyboardKey.P => KeyAction.Pause,
            KeyboardKey.Up or KeyboardKey.W => KeyAction.Up,
            KeyboardKey.Down or KeyboardKey.S => KeyAction.Down,
            KeyboardKey.Left or KeyboardKey.A => KeyAction.Left,
            KeyboardKey.Right or KeyboardKey.D => KeyAction.Right,
            KeyboardKey.Backspace => KeyAction.Erase,
            KeyboardKey.Tab => shift ? KeyAction.Previous : KeyAction.Next,
            KeyboardKey.One or KeyboardKey.Kp1 => KeyAction.PowerUp1,
            KeyboardKey.Two or KeyboardKey.Kp2 => KeyAction.PowerUp2,
            KeyboardKey.Three or KeyboardKey.Kp3 => KeyAction.PowerUp3,
            _ => KeyAction.None,
        };
    }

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
