/*
 * Each test passes a static method's name to OwnProcess.Run, and that method runs an SdlHost over
 * an Engine and acts from the Frame callback: it captures, pushes SDL events, resizes the window
 * or notes the time. Events pushed in one callback are read on a later turn, so the input tests
 * count turns to know when to look. Results are kept in captured locals and mostly asserted after
 * the host is disposed. Positions given to SDL are window pixels, half the canvas ones until a
 * test resizes the window. Every loop also has a time limit in its HostOptions.
 */
using System.Diagnostics;
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;
using static SDL.SDL3;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// Opens a real SDL window, each in a process of its own as the game does; runs only where a display
/// is available (CI uses xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
public unsafe class SdlHostTests
{
    [NeedsDisplayFact]
    public void Draws_a_small_tree_and_writes_screenshots() => OwnProcess.Run(typeof(SdlHostTests), nameof(DrawsASmallTree));

    [NeedsDisplayFact]
    public void A_capture_refills_the_last_picture_and_takes_a_new_one_when_the_window_resizes() =>
        OwnProcess.Run(typeof(SdlHostTests), nameof(CaptureRefillsAndFollowsAResize));

    [NeedsDisplayFact]
    public void Presses_and_releases_are_applied_in_order_however_many_arrive_in_one_frame() =>
        OwnProcess.Run(typeof(SdlHostTests), nameof(EveryQueuedClickCounts));

    [NeedsDisplayFact]
    public void A_chain_ends_as_a_release_when_the_pointer_leaves_the_focus_goes_or_the_window_resizes() =>
        OwnProcess.Run(typeof(SdlHostTests), nameof(HeldPressEndsOnLeaving));

    [NeedsDisplayFact]
    public void A_still_window_sleeps_between_turns_and_a_moving_one_keeps_the_frame_pace() =>
        OwnProcess.Run(typeof(SdlHostTests), nameof(StillWindowSleeps));

    [NeedsXdotoolFact]
    public void Zero_length_clicks_from_the_X_server_all_press_the_button() =>
        OwnProcess.Run(typeof(SdlHostTests), nameof(XClicksCount));

    internal static void DrawsASmallTree()
    {
        // A fresh folder with a name outside ASCII, which the host has to create itself before it
        // can save there.
        var dir = Path.Combine(Path.GetTempPath(), "tallowin-sdl-" + Guid.NewGuid().ToString("N"), "снимки");
        try
        {
            var engine = new Engine();
            var root = engine.Root;
            root.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, -400), Color = Rgba.FromHex("#e56b6f") });
            root.Add(new ShapeNode("Panel") { Kind = ShapeKind.RoundedRect, Size = new Vec2(800, 300), CornerRadius = 60, Position = new Vec2(0, 200), Color = Rgba.FromHex("#355070"), ShadowOffset = 12 });
            root.Add(new LabelNode("En", "Hello, world", 80) { Position = new Vec2(0, 150), Color = Rgba.White });
            root.Add(new LabelNode("Ru", "Привет, мир", 80) { Position = new Vec2(0, 260), Color = Rgba.White });
            var options = new HostOptions
            {
                ExitAfterSeconds = 10,
                Screenshots = [(0.05, Path.Combine(dir, "early.png"))],
                FinalScreenshot = Path.Combine(dir, "final.png"),
            };
            RuntimeImage? capture;
            int frames = 0;
            using (var host = new SdlHost(options))
            {
                Assert.True(host.Renderer.Font.HasGlyph('Ж'));
                Assert.True(host.Renderer.Font.HasGlyph('ё'));
                // A tween keeps every turn a drawn frame.
                engine.Tweens.RotateUnheld(root.Children[0], 360f, 30f);
                // Counts callbacks and quits on the 20th. Without steady motion a turn might draw
                // nothing, and the engine's frame count below could then fall short of 20.
                host.Frame += () => { if (++frames == 20) host.Quit(); };
                host.Run(engine, () => false);
                // Run has returned, but the window and renderer live until the using block ends,
                // so a capture is still possible here.
                capture = host.CaptureScreen();
            }

            Assert.Equal(20, frames);
            Assert.Equal(20, engine.Clock.FrameCount);
            Assert.True(File.Exists(Path.Combine(dir, "early.png")));
            // Decoded without SDL, since the host is already disposed.
            var final = PngFiles.Decode(File.ReadAllBytes(Path.Combine(dir, "final.png")));
            Assert.NotNull(final);
            Assert.Equal((540, 960), (final.Value.Width, final.Value.Height));
            // Four is the least to expect from the background, dot, panel and white text together.
            Assert.True(DistinctColours(final.Value.Rgba, final.Value.Width, final.Value.Height) >= 4, "the final screenshot is nearly a single colour");

            Assert.NotNull(capture);
            Assert.Equal(540, capture.Width);
            Assert.Equal(960, capture.Height);
            // The dot sits at canvas (540, 560): half scale puts it at (270, 280), and it is red, not the background.
            var dot = Pixel(capture.Rgba, capture.Width, 270, 280);
            Assert.True(dot.R > 200 && dot.G < 150, "the dot is missing from the capture");
            // The panel is drawn in the window at the same place.
            var panel = Pixel(final.Value.Rgba, final.Value.Width, 270 - 180, 480 + 100 - 60);
            // The point (90, 520) is canvas (180, 1040), just inside the panel's top left corner
            // and clear of both labels. The panel's #355070 is (53, 80, 112), so blue leads red by
            // 59.
            Assert.True(panel.B > panel.R + 30, "the panel is missing from the window's screenshot: " + panel);
        }
        finally
        {
            // Removes the GUID folder above dir, and with it everything the test wrote.
            var top = Path.GetDirectoryName(dir)!;
            if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        }
    }

    internal static void CaptureRefillsAndFollowsAResize()
    {
        var engine = new Engine();
        var dot = engine.Root.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, -400), Color = Rgba.FromHex("#e56b6f") });
        RuntimeImage? first = null, second = null, resized = null;
        byte[]? firstPixels = null;
        (byte R, byte G, byte B) firstDot = default, secondDot = default;
        int firstVersion = 0, frames = 0;
        using (var host = new SdlHost(new HostOptions { ExitAfterSeconds = 10 }))
        {
            host.Frame += () =>
            {
                frames++;
                if (frames == 3)
                {
                    first = host.CaptureScreen();
                    // The array reference, the version and the pixel are all taken before the
                    // second capture, which refills this same object; read afterwards, they would
                    // show the second picture.
                    firstPixels = first?.Rgba;
                    firstVersion = first?.Version ?? 0;
                    firstDot = Pixel(first!.Rgba, first.Width, 270, 280);
                    // The tree changes between two captures in the same callback, so the second
                    // can be blue only if capturing draws the tree anew.
                    dot.Color = Rgba.FromHex("#3a7bd5");
                    second = host.CaptureScreen();
                    secondDot = Pixel(second!.Rgba, second.Width, 270, 280);
                    // Only asks for the new size; it is picked up on a later turn, so the check
                    // below waits for it.
                    SDL_SetWindowSize(OnlyWindow(), 270, 480);
                }
                // The letterbox scale falls from 0.5 to 270 / 1080 = 0.25 once the host has taken
                // in the resize.
                if (frames > 3 && host.Letterbox.Scale < 0.3f)
                {
                    resized = host.CaptureScreen();
                    host.Quit();
                }
                // Stops waiting after 300 turns; resized is then null and its assertion reports
                // the failure.
                if (frames == 300) host.Quit();
            };
            host.Run(engine, () => false);
        }

        Assert.NotNull(first);
        Assert.True(firstDot.R > 200 && firstDot.B < 150, "the red dot is missing from the first capture");
        // The second capture fills the same pixels again rather than a new 2 MB array...
        Assert.Same(first, second);
        Assert.Same(firstPixels, second!.Rgba);
        Assert.NotEqual(firstVersion, second.Version);
        // ...with the tree as it stands now.
        Assert.True(secondDot.B > 180 && secondDot.R < 120, "the second capture still shows the old colour");

        Assert.NotNull(resized);
        Assert.NotSame(first, resized);
        Assert.Equal(270, resized!.Width);
        Assert.Equal(480, resized.Height);
        // The dot's centre at quarter scale: (540, 560) becomes (135, 140). #3a7bd5 is (58, 123,
        // 213), within both limits.
        var small = Pixel(resized.Rgba, resized.Width, 135, 140);
        Assert.True(small.B > 180 && small.R < 120, "the dot is missing from the capture after the resize");
    }

    /// <summary>A button filling the canvas that counts its clicks, and the window's pixel at the canvas's middle.</summary>
    private static (ButtonNode Button, Func<int> Clicks) WholeCanvasButton(Engine engine)
    {
        // It covers the whole canvas, so a click anywhere on the canvas counts and the tests need
        // not aim.
        var button = engine.Root.Add(new ButtonNode("Big") { Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight), Color = Rgba.FromHex("#88aa66") });
        int clicks = 0;
        button.Click += () => clicks++;
        // Returns a function rather than the number, because the count is still zero here and
        // rises while the host runs.
        return (button, () => clicks);
    }

    /// <summary>
    /// Queues one left-button event as if the mouse had sent it, with x and y in window pixels. The
    /// host must be open, since the event carries its window's id.
    /// </summary>
    private static void PushButton(bool down, float x, float y)
    {
        var e = new SDL_Event();
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        e.button.windowID = SDL_GetWindowID(OnlyWindow());
        // SDL copies the event into its queue, so a pointer to this local is enough.
        SDL_PushEvent(&e);
    }

    /// <summary>
    /// Queues a window event with only its type and window set. A resize sent this way carries a
    /// size of zero, and the real window keeps its size.
    /// </summary>
    private static void Push(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.type = (uint)type;
        e.window.windowID = SDL_GetWindowID(OnlyWindow());
        SDL_PushEvent(&e);
    }

    internal static void EveryQueuedClickCounts()
    {
        var engine = new Engine();
        var (_, clicks) = WholeCanvasButton(engine);
        // The -1 stays if turn 6 never comes, so that case cannot pass for a count of clicks.
        int frames = 0, before = -1;
        using (var host = new SdlHost(new HostOptions { ExitAfterSeconds = 20 }))
        {
            host.Frame += () =>
            {
                frames++;
                // Five clicks, each pressed and let go before the next turn reads the queue.
                if (frames == 5)
                    for (int i = 0; i < 5; i++) { PushButton(true, 270, 480); PushButton(false, 270, 480); }
                // The events pushed during turn 5 are read at the start of turn 6, before this
                // callback, so all five clicks must show by now.
                if (frames == 6) before = clicks();
                // The further 24 turns give a late or repeated click time to show up in the final
                // count.
                if (frames == 30) host.Quit();
            };
            host.Run(engine, () => false);
        }
        // All five on the turn that read them, none merged, none later or twice.
        Assert.Equal(5, before);
        Assert.Equal(5, clicks());
    }

    internal static void HeldPressEndsOnLeaving()
    {
        // Each of these must end a held press by itself: the test never pushes a button-up.
        var cases = new[] { SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, SDL_EventType.SDL_EVENT_WINDOW_RESIZED };
        var engine = new Engine();
        var ups = new List<Vec2>();
        var downs = new List<Vec2>();
        engine.Input.AnyPointerDown += downs.Add;
        engine.Input.AnyPointerUp += ups.Add;
        var heldAfter = new bool[cases.Length];
        int frames = 0;
        using (var host = new SdlHost(new HostOptions { ExitAfterSeconds = 20 }))
        {
            host.Frame += () =>
            {
                frames++;
                // Each case takes four turns from turn 5 on: press, push the event, wait, look.
                // Turn 9 gives step 1, phase 0, the second case's press; turn 17 gives step 3,
                // past the last case, and quits.
                int step = (frames - 5) / 4, phase = (frames - 5) % 4;
                // Turns before the fifth must return here, since their negative numerators would
                // give a step or phase that means nothing.
                if (frames < 5 || step >= cases.Length) { if (step >= cases.Length) host.Quit(); return; }
                if (phase == 0) PushButton(true, 200, 300);
                if (phase == 1) Push(cases[step]);
                // Read two turns after the event was pushed, so the host has had time to handle
                // it.
                if (phase == 3) heldAfter[step] = engine.Input.IsDown;
            };
            host.Run(engine, () => false);
        }
        // Equal counts show that each press gave one down and one up, with no second release for
        // the same press.
        Assert.Equal(cases.Length, downs.Count);
        Assert.Equal(cases.Length, ups.Count);
        Assert.All(heldAfter, held => Assert.False(held));
        // It ends where the finger was, not at some other place.
        Assert.All(ups, at => Assert.Equal(downs[0], at));
    }

    internal static void StillWindowSleeps()
    {
        var engine = new Engine();
        var dot = engine.Root.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Color = Rgba.FromHex("#e56b6f") });
        var turns = new List<double>();
        // Started before the host is built, so the turn times also include opening the window.
        var clock = Stopwatch.StartNew();
        using (var host = new SdlHost(new HostOptions { ExitAfterSeconds = 4 }))
        {
            host.Frame += () => turns.Add(clock.Elapsed.TotalSeconds);
            // Still from 0.5 s to 2 s; turning from 2 s on.
            engine.Scheduler.Delay(2f, () => engine.Tweens.RotateUnheld(dot, 720f, 10f), realTime: true);
            host.Run(engine, () => false);
        }
        // Counts one second well inside the still stretch, away from start-up and from the tween
        // that begins at 2 s; the moving second keeps the same distance from its ends.
        int still = turns.Count(t => t is >= 0.8 and < 1.8);
        int moving = turns.Count(t => t is >= 2.5 and < 3.5);
        // 60 turns a second is a loop that polls; a sleeping one turns about ten times.
        Assert.True(still <= 20, $"{still} turns in a still second");
        // Below the 60 a steady pace would give, which leaves room for a slow machine while still
        // telling motion from sleep.
        Assert.True(moving >= 40, $"{moving} turns in a moving second");
        // The delayed tween started on time: the sleep ends when the routine is due.
        Assert.Contains(turns, t => t is >= 1.99 and < 2.06);
    }

    internal static void XClicksCount()
    {
        var engine = new Engine();
        var (_, clicks) = WholeCanvasButton(engine);
        int frames = 0;
        Process? clicker = null;
        using (var host = new SdlHost(new HostOptions { ExitAfterSeconds = 30, Title = "Tallowin click test" }))
        {
            host.Frame += () =>
            {
                frames++;
                if (frames == 10)
                {
                    // xdotool clicks wherever the pointer is, so it has to be over the window
                    // first.
                    SDL_WarpMouseInWindow(OnlyWindow(), 270, 480);
                    // Press and release sent together, as a touchpad tap or a remote desktop sends them.
                    clicker = Process.Start(new ProcessStartInfo("xdotool", "click --repeat 20 --delay 60 1") { UseShellExecute = false });
                }
                // The && binds before the ||: quit once xdotool has ended and 20 clicks are in, or
                // after 2000 turns whatever the count. Before turn 10 clicker is null and the
                // pattern is simply false.
                if (clicker is { HasExited: true } && clicks() >= 20 || frames > 2000) host.Quit();
            };
            host.Run(engine, () => false);
        }
        // The loop can end on its limit while xdotool still runs, so its end is awaited before the
        // count is judged.
        clicker?.WaitForExit();
        // Exactly 20: a lost click gives fewer, and one counted twice gives more.
        Assert.Equal(20, clicks());
    }

    /// <summary>
    /// Finds the host's window through SDL, so it works only while a host is open. It takes the
    /// first window listed, which is the right one because each case runs one host in its own
    /// process.
    /// </summary>
    private static SDL_Window* OnlyWindow()
    {
        int n;
        var windows = SDL_GetWindows(&n);
        Assert.True(n >= 1 && windows != null, "no SDL window is open");
        var w = windows[0];
        // The caller frees the list SDL returns, but the window it points to still belongs to the
        // host.
        SDL_free(windows);
        return w;
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows follow each other without padding, four bytes a pixel. An x past the width would
        // silently read from the next row.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Counts colours on a grid of every eighth pixel, ignoring alpha; each is packed into one
    /// number so the set can compare it.
    /// </summary>
    private static int DistinctColours(byte[] rgba, int w, int h)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < h; y += 8)
        for (int x = 0; x < w; x += 8)
        {
            var (r, g, b) = Pixel(rgba, w, x, y);
            seen.Add((uint)(r << 16 | g << 8 | b));
        }
        return seen.Count;
    }
}
