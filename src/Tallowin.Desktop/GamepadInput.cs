using SDL;
using Tallowin.Platform.Logging;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// Gamepads as a second keyboard: opens every pad SDL reports (at start and as they are plugged in),
/// closes it when it goes, and turns its buttons and left stick into the same actions the keys give.
/// A held direction (d-pad or stick) repeats like a held key. The host owns SDL_Init; this only
/// reads the events it is handed and gives repeats once a frame; dispose it before SDL_Quit.
/// </summary>
public sealed unsafe class GamepadInput : IDisposable
{
    /// <summary>Seconds a direction is held before it first repeats, then between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;

    /// <summary>
    /// Stick deflection, as a fraction of full: a direction engages past <see cref="StickEngage"/>
    /// and lets go only once back under <see cref="StickDeadZone"/>, so a thumb resting near the
    /// threshold does not stutter.
    /// </summary>
    public const float StickEngage = 0.55f, StickDeadZone = 0.3f;

    private const uint FirstGamepadEvent = (uint)SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION;
    // SDL keeps 0x650..0x6FF for gamepad events, some of which this version does not name yet.
    private const uint PastGamepadEvents = 0x700;

    // Where a held direction comes from: a d-pad button, or the stick.
    private const int FromStick = -1;

    private sealed class Pad
    {
        public SDL_JoystickID Id;
        public SDL_Gamepad* Handle;
        public float X, Y;
        public KeyAction Stick;
        public bool StickMoved;
    }

    private readonly Action<KeyAction> onAction;
    private readonly List<Pad> pads = new();

    // The one direction that repeats: the last one pressed, while it is held.
    private KeyAction repeat;
    private SDL_JoystickID repeatPad;
    private int repeatSource;
    private bool repeatTimed;
    private double repeatAt;

    /// <summary>Opens the pads already connected; SDL's gamepad subsystem must be up.</summary>
    public GamepadInput(Action<KeyAction> onAction) : this(onAction, openConnected: true) { }

    /// <summary>Without <paramref name="openConnected"/> nothing asks SDL until an event arrives (for tests with made-up events).</summary>
    internal GamepadInput(Action<KeyAction> onAction, bool openConnected)
    {
        this.onAction = onAction;
        if (!openConnected) return;
        int count;
        var ids = SDL_GetGamepads(&count);
        if (ids == null) return;
        for (int i = 0; i < count; i++) Open(ids[i]);
        SDL_free(ids);
    }

    /// <summary>Whether a pad is connected.</summary>
    public bool Any
    {
        get
        {
            foreach (var pad in pads)
                if (pad.Handle != null) return true;
            return false;
        }
    }

    /// <summary>When <see cref="Update"/> next has a repeat to give; null while no direction is held (or a press has not met an update yet).</summary>
    public double? NextRepeatAt => repeat != KeyAction.None && repeatTimed ? repeatAt : null;

    /// <summary>Maps the buttons by position (south is A on most pads, cross on others).</summary>
    public static KeyAction Map(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => KeyAction.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => KeyAction.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => KeyAction.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => KeyAction.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => KeyAction.Confirm,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => KeyAction.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => KeyAction.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => KeyAction.Pause,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => KeyAction.PowerUp1,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => KeyAction.PowerUp2,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => KeyAction.PowerUp3,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => KeyAction.Undo,
        _ => KeyAction.None,
    };

    private static bool IsDirection(KeyAction action) => action is KeyAction.Up or KeyAction.Down or KeyAction.Left or KeyAction.Right;

    /// <summary>Reads one event; true when it was a gamepad event (taken here, whether or not it gave an action).</summary>
    public bool Handle(in SDL_Event e)
    {
        if (e.type < FirstGamepadEvent || e.type >= PastGamepadEvents) return false;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED: Open(e.gdevice.which); break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED: Close(e.gdevice.which); break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN: Pressed(e.gbutton.which, e.gbutton.Button); break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP: Released(e.gbutton.which, e.gbutton.Button); break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION: Moved(e.gaxis.which, e.gaxis.Axis, e.gaxis.value); break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE:
                if (Find(e.gdevice.which) is { StickMoved: true } pad) SettleStick(pad);
                break;
        }
        return true;
    }

    /// <summary>Reads the sticks that moved since their last complete reading, then gives the held direction's repeats that are due; once a frame.</summary>
    public void Update(double nowSeconds)
    {
        foreach (var pad in pads)
            if (pad.StickMoved) SettleStick(pad);
        if (repeat == KeyAction.None) return;
        if (!repeatTimed)
        {
            // The press went out when it came; its repeats count from the first frame that saw it.
            repeatTimed = true;
            repeatAt = nowSeconds + RepeatDelay;
            return;
        }
        if (nowSeconds < repeatAt) return;
        // One repeat per frame at most: a stalled frame must not fling the focus across the board.
        repeatAt += RepeatInterval;
        if (repeatAt <= nowSeconds) repeatAt = nowSeconds + RepeatInterval;
        onAction(repeat);
    }

    private void Pressed(SDL_JoystickID id, SDL_GamepadButton button)
    {
        var action = Map(button);
        if (action == KeyAction.None) return;
        if (IsDirection(action)) Hold(action, id, (int)button);
        else StopRepeat();
        onAction(action);
    }

    private void Released(SDL_JoystickID id, SDL_GamepadButton button)
    {
        if (repeat != KeyAction.None && repeatPad == id && repeatSource == (int)button) StopRepeat();
    }

    private void Moved(SDL_JoystickID id, SDL_GamepadAxis axis, short value)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)) return;
        var pad = Find(id) ?? Track(id, null);
        float v = Math.Clamp(value / 32767f, -1f, 1f);
        if (axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) pad.X = v; else pad.Y = v;
        // Both axes of one reading come as two events: the stick is read once they are both in,
        // or a quick diagonal would step along one axis and then the other.
        pad.StickMoved = true;
    }

    private void SettleStick(Pad pad)
    {
        pad.StickMoved = false;
        var was = pad.Stick;
        var now = StickDirection(was, pad.X, pad.Y);
        if (now == was) return;
        pad.Stick = now;
        if (now == KeyAction.None)
        {
            if (repeat != KeyAction.None && repeatPad == pad.Id && repeatSource == FromStick) StopRepeat();
            return;
        }
        Hold(now, pad.Id, FromStick);
        onAction(now);
    }

    /// <summary>
    /// Where the stick points now, given where it pointed: the held direction stays until its axis
    /// falls into the dead zone, or the other axis is past engaging and leans further.
    /// </summary>
    internal static KeyAction StickDirection(KeyAction held, float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // SDL's y grows downwards.
        var horizontal = x < 0 ? KeyAction.Left : KeyAction.Right;
        var vertical = y < 0 ? KeyAction.Up : KeyAction.Down;
        bool heldHorizontal = held is KeyAction.Left or KeyAction.Right;
        if (held != KeyAction.None)
        {
            float along = heldHorizontal ? ax : ay, across = heldHorizontal ? ay : ax;
            bool sameSide = held == (heldHorizontal ? horizontal : vertical);
            if (sameSide && along >= StickDeadZone && !(across >= StickEngage && across > along)) return held;
        }
        if (ax >= StickEngage && ax >= ay) return horizontal;
        if (ay >= StickEngage) return vertical;
        return KeyAction.None;
    }

    private void Hold(KeyAction action, SDL_JoystickID id, int source)
    {
        repeat = action;
        repeatPad = id;
        repeatSource = source;
        repeatTimed = false;
    }

    private void StopRepeat()
    {
        repeat = KeyAction.None;
        repeatTimed = false;
    }

    private Pad? Find(SDL_JoystickID id)
    {
        foreach (var pad in pads)
            if (pad.Id == id) return pad;
        return null;
    }

    private Pad Track(SDL_JoystickID id, SDL_Gamepad* handle)
    {
        var pad = new Pad { Id = id, Handle = handle };
        pads.Add(pad);
        return pad;
    }

    private void Open(SDL_JoystickID id)
    {
        // SDL also reports the pads that were there at start: each is opened once.
        var known = Find(id);
        if (known is { Handle: not null }) return;
        var handle = SDL_OpenGamepad(id);
        if (handle == null)
        {
            Log.Warning("[GamepadInput] Could not open gamepad " + (uint)id + ": " + SDL_GetError());
            return;
        }
        if (known != null) known.Handle = handle;
        else Track(id, handle);
        Log.Info("[GamepadInput] Gamepad connected: " + (SDL_GetGamepadName(handle) ?? "unnamed"));
    }

    private void Close(SDL_JoystickID id)
    {
        var pad = Find(id);
        if (pad == null) return;
        if (repeat != KeyAction.None && repeatPad == id) StopRepeat();
        pads.Remove(pad);
        if (pad.Handle == null) return;
        SDL_CloseGamepad(pad.Handle);
        Log.Info("[GamepadInput] Gamepad disconnected");
    }

    public void Dispose()
    {
        foreach (var pad in pads)
            if (pad.Handle != null) SDL_CloseGamepad(pad.Handle);
        pads.Clear();
        StopRepeat();
    }
}
