/*
 * Feeds GamepadInput made-up SDL events and checks the key actions it calls back with. Events
 * enter through Handle, which acts on a button at once and on the stick when its reading ends;
 * Update is given the frame's time in seconds and drives the repeats, so the tests need no clock.
 * Rig wraps the input and collects its actions. Only the hot-plug test uses SDL itself, with
 * virtual pads in a process of its own. The last tests compare the keys panel's labels with the
 * button mapping.
 */
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform.UI;
using Tallowin.Screens.Settings;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;
using static SDL.SDL3;

namespace Tallowin.Tests.Desktop;

/// <summary>Gamepad buttons and stick as key actions: the mapping, the stick's thresholds, repeats, hot-plug and the keys panel.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// Made-up ids. They must not be 0, which SDL keeps for an invalid joystick.
    /// </summary>
    private const SDL_JoystickID PadOne = (SDL_JoystickID)7, PadTwo = (SDL_JoystickID)8;

    private static SDL_Event Button(SDL_GamepadButton button, bool down, SDL_JoystickID pad = PadOne)
    {
        // SDL_Event is a union, so the type written through gbutton is the same field Handle reads
        // from the event.
        SDL_Event e = default;
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.which = pad;
        // The event holds the button in one byte, so SDL_GAMEPAD_BUTTON_INVALID, which is -1,
        // arrives as 255 and must still do nothing.
        e.gbutton.button = (byte)button;
        e.gbutton.down = down;
        return e;
    }

    private static SDL_Event Axis(SDL_GamepadAxis axis, float fraction, SDL_JoystickID pad = PadOne)
    {
        SDL_Event e = default;
        e.gaxis.type = SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION;
        e.gaxis.which = pad;
        e.gaxis.axis = (byte)axis;
        // Turns a fraction from -1 to 1 into SDL's range: 0.6 becomes 19660 and -1 becomes -32767.
        // The clamp keeps the cast to short from overflowing.
        e.gaxis.value = (short)Math.Round(Math.Clamp(fraction, -1f, 1f) * 32767f);
        return e;
    }

    /// <summary>
    /// Serves both a pad's removal and the end of a reading, which share this event layout.
    /// </summary>
    private static SDL_Event Device(SDL_EventType type, SDL_JoystickID pad)
    {
        SDL_Event e = default;
        e.gdevice.type = type;
        e.gdevice.which = pad;
        return e;
    }

    // A pad fed made-up events: nothing reaches SDL.
    private sealed class Rig : IDisposable
    {
        public readonly List<KeyAction> Actions = new();
        public readonly GamepadInput Input;

        /// <summary>
        /// Actions is a field with an initializer, so it exists by the time its Add is handed over.
        /// With openConnected false, real pads on the machine are left out of the test.
        /// </summary>
        public Rig() => Input = new GamepadInput(Actions.Add, openConnected: false);

        /// <summary>
        /// Asserts that the event was taken, so every fed event also checks what Handle returns.
        /// </summary>
        public void Feed(SDL_Event e) => Assert.True(Input.Handle(e));

        /// <summary>One reading of the stick, as SDL sends it: an event per axis, then the reading's end.</summary>
        public void Stick(float x, float y, SDL_JoystickID pad = PadOne)
        {
            Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, x, pad));
            Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, y, pad));
            // The step is decided here, once both axes are known. Without this event the push
            // would wait for the next Update.
            Feed(Device(SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE, pad));
        }

        /// <summary>The actions since the last call.</summary>
        public KeyAction[] Take()
        {
            // Copied before the list is cleared, because the list is used again for the next
            // actions.
            var taken = Actions.ToArray();
            Actions.Clear();
            return taken;
        }

        public void Dispose() => Input.Dispose();
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, KeyAction.Up)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, KeyAction.Down)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, KeyAction.Left)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, KeyAction.Right)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, KeyAction.Confirm)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, KeyAction.Back)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, KeyAction.Back)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, KeyAction.Pause)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, KeyAction.PowerUp1)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, KeyAction.PowerUp2)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, KeyAction.PowerUp3)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, KeyAction.Undo)]
    // The system's own button and the rest do nothing here.
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE, KeyAction.None)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK, KeyAction.None)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_TOUCHPAD, KeyAction.None)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_INVALID, KeyAction.None)]
    public void Each_button_maps_to_its_action_and_acts_once_when_pressed(SDL_GamepadButton button, KeyAction action)
    {
        Assert.Equal(action, GamepadInput.Map(button));

        using var rig = new Rig();
        rig.Feed(Button(button, down: true));
        rig.Feed(Button(button, down: false));
        // The press and the release together give one action, so the release must be silent. A
        // button mapped to None must make no call at all, not a call carrying None.
        Assert.Equal(action == KeyAction.None ? [] : new[] { action }, rig.Take());
    }

    [Fact]
    public void Only_gamepad_events_are_taken()
    {
        using var rig = new Rig();
        SDL_Event key = default;
        key.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
        SDL_Event joystick = default;
        // SDL also sends raw joystick events for a gamepad, so taking these as well would make one
        // press act twice.
        joystick.type = (uint)SDL_EventType.SDL_EVENT_JOYSTICK_BUTTON_DOWN;
        SDL_Event update = default;
        update.type = (uint)SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE;

        Assert.False(rig.Input.Handle(key));
        Assert.False(rig.Input.Handle(joystick));
        // Taken even though this pad has not been seen before and has nothing to report.
        Assert.True(rig.Input.Handle(update));
        Assert.Empty(rig.Take());
    }

    // Stick positions one after another ("x y; x y"), and the actions they give in all.
    public static TheoryData<string, string, KeyAction[]> StickCases => new()
    {
        { "resting inside the dead zone", "0.2 0; 0 -0.25; 0.1 0.1", [] },
        { "pushed into the band but not past engaging", "0.45 0; 0.5 0; 0 0.52", [] },
        { "pushed right, then back to the middle", "0.7 0; 0 0", [KeyAction.Right] },
        { "down is positive y", "0 0.8", [KeyAction.Down] },
        { "up and left", "0 -0.8; 0 0; -0.8 0", [KeyAction.Up, KeyAction.Left] },
        // A thumb resting at the threshold must not stutter: it lets go only in the dead zone.
        { "jitter about the threshold", "0.56 0; 0.54 0; 0.57 0; 0.4 0; 0.6 0", [KeyAction.Right] },
        { "let go in the dead zone, then pushed again", "0.6 0; 0.25 0; 0.6 0", [KeyAction.Right, KeyAction.Right] },
        // Leaning off the axis does not turn it until the other axis engages and leads.
        { "a diagonal that keeps leaning right", "0.8 0; 0.7 0.5; 0.6 0.58", [KeyAction.Right] },
        { "rolled from right round to up", "0.8 0; 0.6 -0.7", [KeyAction.Right, KeyAction.Up] },
        { "flicked straight across", "0.9 0; -0.9 0", [KeyAction.Right, KeyAction.Left] },
        // Both axes of a quick diagonal arrive before the stick is read: one step, not two.
        { "a diagonal from rest goes by the larger axis", "0.6 -0.7", [KeyAction.Up] },
    };

    /// <summary>
    /// Engaging and letting go have different thresholds. A push to 0.52 gives nothing and one to
    /// 0.6 steps. After a step, falling back to 0.4 still counts as held, so the next 0.6 is
    /// silent, while 0.25 lets go and makes the next 0.6 a new step.
    /// </summary>
    [Theory]
    [MemberData(nameof(StickCases))]
    public void The_stick_steps_past_a_dead_zone_with_hysteresis(string why, string path, KeyAction[] expected)
    {
        using var rig = new Rig();
        foreach (var step in path.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xy = step.Split(' ');
            // The invariant culture keeps "0.2" readable on machines where the decimal mark is a
            // comma.
            rig.Stick(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Compared after the whole path, so an extra step, a missing one or a wrong order fails
        // with the case's description.
        Assert.True(expected.SequenceEqual(rig.Take()), why);
    }

    [Fact]
    public void A_stick_reading_without_its_end_is_read_at_the_frame()
    {
        using var rig = new Rig();
        rig.Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0.6f));
        rig.Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -0.7f));
        Assert.Empty(rig.Take());
        // The frame reads what the events left pending. Since 0.7 is larger than 0.6, the vertical
        // axis wins and only Up is given.
        rig.Input.Update(5.0);
        Assert.Equal([KeyAction.Up], rig.Take());
        // The frame that saw the push starts its repeat clock.
        Assert.Equal(5.0 + GamepadInput.RepeatDelay, rig.Input.NextRepeatAt!.Value, 9);
    }

    [Fact]
    public void The_right_stick_and_the_triggers_do_not_steer()
    {
        using var rig = new Rig();
        rig.Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 1f));
        rig.Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, -1f));
        rig.Feed(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 1f));
        rig.Feed(Device(SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE, PadOne));
        // A frame reads a pending stick too, so this checks that the other axes left nothing
        // waiting.
        rig.Input.Update(1.0);
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void Two_pads_keep_sticks_of_their_own()
    {
        using var rig = new Rig();
        rig.Stick(0.8f, 0, PadOne);
        // The second pad's stick at rest must not let go of the first's.
        rig.Stick(0, 0, PadTwo);
        // The first stick has not moved since its step. Had the second pad's reading let go of it,
        // this would give a second Right.
        rig.Stick(0.8f, 0, PadOne);
        rig.Stick(0, 0.8f, PadTwo);
        Assert.Equal([KeyAction.Right, KeyAction.Down], rig.Take());
    }

    // How a direction is held: by the d-pad, or by the stick.
    public static TheoryData<string> Holds => new() { "dpad", "stick" };

    /// <summary>
    /// Both ways give Left. Letting go means the button's release for the d-pad and a centred
    /// reading for the stick.
    /// </summary>
    private static void Hold(Rig rig, string how, bool down)
    {
        if (how == "dpad") rig.Feed(Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, down));
        else rig.Stick(down ? -0.9f : 0f, 0);
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_direction_repeats_after_a_delay_then_steadily_until_let_go(string how)
    {
        using var rig = new Rig();
        Hold(rig, how, down: true);
        Assert.Equal([KeyAction.Left], rig.Take());
        // Handle is given no time, so no repeat can be due before a frame has run.
        Assert.Null(rig.Input.NextRepeatAt);

        // The repeats count from the first frame that saw the press.
        rig.Input.Update(100.0);
        Assert.Equal(100.0 + GamepadInput.RepeatDelay, rig.Input.NextRepeatAt!.Value, 9);
        // Nothing at 100.39 and one action at 100.41 place the delay at about 0.4 seconds.
        rig.Input.Update(100.39);
        Assert.Empty(rig.Take());
        rig.Input.Update(100.41);
        Assert.Equal([KeyAction.Left], rig.Take());
        // The next repeat counts from the moment this one was due, not from the frame at 100.41
        // that gave it, so late frames do not slow the rhythm.
        Assert.Equal(100.0 + GamepadInput.RepeatDelay + GamepadInput.RepeatInterval, rig.Input.NextRepeatAt!.Value, 9);
        rig.Input.Update(100.51);
        Assert.Empty(rig.Take());
        // These two frames give one repeat each. With nothing yet at 100.51, that puts the
        // interval near 0.12 seconds.
        rig.Input.Update(100.53);
        rig.Input.Update(100.65);
        Assert.Equal([KeyAction.Left, KeyAction.Left], rig.Take());

        Hold(rig, how, down: false);
        Assert.Null(rig.Input.NextRepeatAt);
        rig.Input.Update(101.5);
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void A_stalled_frame_gives_one_repeat_not_a_burst()
    {
        using var rig = new Rig();
        Hold(rig, "dpad", down: true);
        rig.Input.Update(10.0);
        rig.Take();
        // By now some twenty repeats are overdue. Only one is given, and the next counts from this
        // frame, so the backlog is dropped.
        rig.Input.Update(13.0);
        Assert.Equal([KeyAction.Left], rig.Take());
        Assert.Equal(13.0 + GamepadInput.RepeatInterval, rig.Input.NextRepeatAt!.Value, 9);
    }

    [Fact]
    public void Only_the_last_direction_pressed_repeats_and_letting_go_of_an_older_one_keeps_it()
    {
        using var rig = new Rig();
        rig.Feed(Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, down: true));
        rig.Input.Update(0.0);
        rig.Feed(Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, down: true));
        rig.Feed(Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, down: false));
        // Starts the clock for Right, which took over from Up. The frame at 0.6 is past the delay
        // and gives its one repeat, so letting go of Up must not have cancelled it.
        rig.Input.Update(0.1);
        rig.Input.Update(0.6);
        Assert.Equal([KeyAction.Up, KeyAction.Right, KeyAction.Right], rig.Take());
    }

    [Fact]
    public void Another_button_stops_the_repeat_as_a_key_does()
    {
        using var rig = new Rig();
        Hold(rig, "stick", down: true);
        rig.Input.Update(0.0);
        rig.Feed(Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, down: true));
        // The stick is still pushed and the delay has long passed, so only the Confirm press can
        // have kept Left from repeating.
        rig.Input.Update(1.0);
        Assert.Equal([KeyAction.Left, KeyAction.Confirm], rig.Take());
        Assert.Null(rig.Input.NextRepeatAt);
    }

    [Fact]
    public void A_pad_pulled_out_mid_hold_stops_repeating()
    {
        using var rig = new Rig();
        Hold(rig, "stick", down: true);
        rig.Input.Update(0.0);
        // No centred reading comes before the removal, so the removal itself must drop the held
        // direction.
        rig.Feed(Device(SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED, PadOne));
        rig.Input.Update(1.0);
        Assert.Equal([KeyAction.Left], rig.Take());
        Assert.Null(rig.Input.NextRepeatAt);
        Assert.False(rig.Input.Any);
    }

    /// <summary>
    /// Counts actions without storing them, since a growing list would allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
        public void Add(KeyAction _) => Count++;
    }

    [Fact]
    public void Events_and_frames_allocate_nothing()
    {
        var counter = new Counter();
        using var input = new GamepadInput(counter.Add, openConnected: false);
        // One turn pushes the stick right, lets it go, then holds the d-pad down, so the measured
        // code covers both kinds of input.
        var events = new[]
        {
            Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0.9f), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0.1f),
            Device(SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE, PadOne),
            Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0f), Device(SDL_EventType.SDL_EVENT_GAMEPAD_UPDATE_COMPLETE, PadOne),
            Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, down: true),
        };
        var release = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, down: false);
        var confirm = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, down: true);
        // Lives outside Frames, so time keeps rising from one run to the next and never jumps
        // back.
        double now = 0;
        void Frames()
        {
            for (int turn = 0; turn < 50; turn++)
            {
                foreach (var e in events) input.Handle(e);
                // Forty frames at 60 a second last about 0.67 seconds, longer than the repeat
                // delay, so repeats fire in each turn.
                for (int f = 0; f < 40; f++) input.Update(now += 1.0 / 60);
                _ = input.NextRepeatAt;
                input.Handle(release);
                input.Handle(confirm);
            }
        }
        // The first sight of a pad takes its one record.
        Frames();
        Assert.Equal(0, SteadyAllocation.Least(Frames));
        // An input that ignored everything would allocate nothing either, so this shows that
        // actions were really given.
        Assert.True(counter.Count > 0);
    }

    [Fact]
    public void Hot_plug_through_a_virtual_pad()
    {
        OwnProcess.Run(typeof(GamepadInputTests), nameof(HotPlugBody));
    }

    // In its own process: SDL's subsystems and its virtual pads are the process's.
    internal static unsafe void HotPlugBody()
    {
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD), SDL_GetError());
        try
        {
            var actions = new List<KeyAction>();
            // One pad already there when the input starts, one plugged in later.
            var early = Attach();
            // Declared inside the try, so it is disposed while SDL is still running, before
            // SDL_Quit in the finally.
            using var input = new GamepadInput(actions.Add);
            // SDL finds a gamepad by id only while it is open, so this shows the opening without
            // asking the input.
            Assert.True(SDL_GetGamepadFromID(early) != null, "a pad present at the start is opened");
            var late = Attach();
            // The news of the pad waits in SDL's queue, so the input cannot open it before the
            // queue is pumped.
            Pump(input);
            Assert.True(SDL_GetGamepadFromID(late) != null, "a pad plugged in later is opened");
            Assert.True(input.Any);
            actions.Clear();

            // Works only because the input has opened the pad: SDL gives out a joystick by id only
            // while it is open.
            var joystick = SDL_GetJoystickFromID(late);
            Press(input, joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            Press(input, joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP);
            // 30000 of 32767 is about 0.92, well past engaging, so it gives one Right.
            Assert.True(SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 30000));
            Pump(input);
            Press(input, SDL_GetJoystickFromID(early), SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
            Assert.Equal([KeyAction.Confirm, KeyAction.Up, KeyAction.Right, KeyAction.Pause], actions);

            // Pulled out: each is closed, and the game sees no pad (unless the machine has a real one).
            Assert.True(SDL_DetachVirtualJoystick(late));
            Pump(input);
            Assert.True(SDL_GetGamepadFromID(late) == null, "a pad pulled out is closed");
            // A removal must close the pad it names and no other.
            Assert.True(SDL_GetGamepadFromID(early) != null, "the other pad stays open");
            Assert.True(SDL_DetachVirtualJoystick(early));
            Pump(input);
            Assert.True(SDL_GetGamepadFromID(early) == null, "the last pad pulled out is closed");
            Assert.Equal((bool)SDL_HasGamepad(), input.Any);
        }
        finally
        {
            SDL_Quit();
        }
    }

    private static unsafe SDL_JoystickID Attach()
    {
        // Clears the description and fills in its size, which SDL checks when the pad is attached.
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        // With all standard axes and buttons declared, the enum values can serve directly as the
        // virtual pad's axis and button numbers.
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, SDL_GetError());
        Assert.True(SDL_IsGamepad(id), "the virtual pad is seen as a gamepad");
        return id;
    }

    private static unsafe void Press(GamepadInput input, SDL_Joystick* joystick, SDL_GamepadButton button)
    {
        Assert.True(SDL_SetJoystickVirtualButton(joystick, (int)button, true));
        // The virtual button's state is only read during an update. Setting and clearing it
        // without a pump in between would lose the press.
        Pump(input);
        Assert.True(SDL_SetJoystickVirtualButton(joystick, (int)button, false));
        Pump(input);
    }

    // What the host's event loop does with gamepad events.
    private static unsafe void Pump(GamepadInput input)
    {
        // Makes SDL read the virtual pads and queue their events, which the loop below then
        // drains.
        SDL_UpdateJoysticks();
        SDL_Event e;
        while (SDL_PollEvent(&e)) input.Handle(e);
    }

    // The panel's gamepad column, by the buttons' names on the pad: each mapped button is listed in
    // the row of the key that does the same.
    public static TheoryData<string, SDL_GamepadButton, string> PanelCases()
    {
        var data = new TheoryData<string, SDL_GamepadButton, string>();
        // The d-pad is left out because its row names the steering in words, which has a test of
        // its own.
        var names = new (SDL_GamepadButton Button, string Name)[]
        {
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, "A"), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, "B"),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, "X"), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, "Y"),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, "LB"), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, "RB"),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, "Start"), (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, "Back"),
        };
        // Two languages by eight buttons make 16 cases.
        foreach (var lang in new[] { "en", "ru" })
            foreach (var (button, name) in names) data.Add(lang, button, name);
        return data;
    }

    /// <summary>
    /// Several actions share a row, so the three power-ups look for their buttons in one cap. An
    /// action without a row throws, so a listed button that lost its mapping fails its case.
    /// </summary>
    private static string RowOf(KeyAction action) => action switch
    {
        KeyAction.Up or KeyAction.Down or KeyAction.Left or KeyAction.Right => "Arrows",
        KeyAction.Confirm => "Enter",
        KeyAction.Back => "Esc",
        KeyAction.Undo => "Undo",
        KeyAction.Pause => "Pause",
        KeyAction.PowerUp1 or KeyAction.PowerUp2 or KeyAction.PowerUp3 => "PowerUps",
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "no row on the panel"),
    };

    private static Dictionary<string, string> PanelTexts(string lang)
    {
        var store = MenuRig.AtTheMenu();
        // Stored before the rig is built on this store, so the panel is made in the wanted
        // language.
        store.SetString("Language", lang);
        using var m = new MenuRig(store);
        var panel = ScreenLayoutTests.Show(m, "keys");
        // Hidden labels are dropped, so a text that is not on show counts as missing. Grouping
        // keeps the first label of each name, because ToDictionary would throw on a repeated one.
        return panel.Descendants().OfType<LabelNode>().Where(l => l.ActiveInHierarchy)
            .GroupBy(l => l.Name).ToDictionary(g => g.Key, g => g.First().DisplayText);
    }

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void The_keys_panel_lists_each_button_beside_the_key_that_does_the_same(string lang, SDL_GamepadButton button, string name)
    {
        var texts = PanelTexts(lang);
        var row = RowOf(GamepadInput.Map(button));
        Assert.True(texts.TryGetValue("STextKeys" + row + "Pad", out var listed), $"the {row} row has no gamepad cap");
        // The cap is a list split by commas and compared item by item, so "B" is not found inside
        // "LB".
        Assert.Contains(name, listed.Split(',', StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("en", "Gamepad", "D-pad, stick")]
    [InlineData("ru", "Геймпад", "Крестовина, стик")]
    public void The_keys_panel_names_its_gamepad_column_and_the_steering_in_each_language(string lang, string heading, string steering)
    {
        var texts = PanelTexts(lang);
        Assert.Equal(heading, texts["STextKeysGamepad"]);
        Assert.Equal(steering, texts["STextKeysArrowsPad"]);
        // Rows the pad has no part in carry no empty cap.
        foreach (var row in UIKeys.Rows.Except(UIKeys.PadRows))
            Assert.False(texts.ContainsKey("STextKeys" + row + "Pad"), row);
    }
}
