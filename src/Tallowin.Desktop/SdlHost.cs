/*
 * Opens the SDL3 window and runs the game loop in it. Each turn of `Run` reads events, steps the
 * engine and asks the pacer whether to draw. A drawn turn measures what changed, repaints those
 * boxes in a kept texture and copies that to the window; other turns sleep until an event or the
 * next due work. `MeasureScene` has to run before `DrawScene`, because it sets the size, colours
 * and frame that all the drawing reads. The letterbox is shared too: events are mapped through it
 * and the scene is placed by it.
 */
using System.Diagnostics;
using System.Numerics;
using SDL;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// The desktop window on SDL3: letterboxes the canvas, hands every mouse, key, wheel and gamepad
/// event to the engine in the order it came, draws the node tree into a kept picture box by box
/// and sleeps between events when nothing moves. One at a time per process (SDL's video is global).
/// </summary>
public sealed unsafe class SdlHost : IWindowHost
{
    /// <summary>
    /// The floor for the opening size, the restored placement and the resizing by hand, in window
    /// units.
    /// </summary>
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;
    /// <summary>The longest sleep of the loop: signals, the time limit and whatever nodes look at the clock every frame are answered within it.</summary>
    public const double LongestSleep = 0.1;
    /// <summary>
    /// Set once the window exists and cleared at the end of `Dispose`, so a failed opening can be
    /// tried again and a closed host can be followed by another.
    /// </summary>
    private static bool windowOpen;

    private readonly HostOptions options;
    private readonly SDL_Window* window;
    private readonly SDL_Renderer* sdl;
    private readonly SdlDrawDevice device;
    private readonly NodeRenderer renderer;
    private readonly SdlWindowPlacement placement;
    private readonly GamepadInput pads;
    /// <summary>
    /// Null until `Run` is called; pad actions are dropped and captures return null until then.
    /// </summary>
    private Engine? engine;
    private Letterbox box;
    /// <summary>
    /// `drawing` is true while the kept picture is being painted; `CaptureScreen` refuses then,
    /// since it would switch the render target in the middle of a box.
    /// </summary>
    private bool quit, disposed, drawing, presented;
    private bool focusSeen, backgrounded;
    /// <summary>
    /// Set by window events and cleared once a turn has read them; either one makes that turn draw
    /// even if the engine's picture stands still.
    /// </summary>
    private bool resized, shownAgain;
    private readonly PointerFeed pointer = new();
    private readonly FramePacer pacer = new();
    private readonly long openedAt;
    /// <summary>
    /// Handed out again by each capture of the same size, so a caller that keeps the image sees its
    /// pixels replaced.
    /// </summary>
    private RuntimeImage? lastCapture;
    private readonly Queue<string> requestedShots = new();

    public SdlHost(HostOptions? options = null, ILabelFont? font = null)
    {
        if (windowOpen) throw new InvalidOperationException("A window is already open");
        this.options = options ?? new HostOptions();
        // The program's own handlers save the run on SIGTERM and SIGHUP; SDL's would only post a quit.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_APP_ID, "tallowin");
        SDL_SetHint(SDL_HINT_APP_NAME, "Tallowin");
        SoftwareGl.LimitThreads();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD))
            throw new InvalidOperationException("The window could not be opened: " + SDL_GetError());
        SDL_Window* w;
        SDL_Renderer* r;
        // Smaller wishes are raised to the minimum: 200x300 opens as 270x480.
        int width = Math.Max(this.options.WindowWidth, MinWindowWidth), height = Math.Max(this.options.WindowHeight, MinWindowHeight);
        // Hidden at first, so the icon, the size and the position are in place before the window
        // is shown.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (!SDL_CreateWindowAndRenderer(this.options.Title, width, height, flags, &w, &r))
        {
            // The error text is taken before `SDL_Quit`, which may clear it.
            var problem = SDL_GetError();
            SDL_Quit();
            throw new InvalidOperationException("The window could not be opened: " + problem);
        }
        window = w;
        sdl = r;
        windowOpen = true;
        openedAt = Stopwatch.GetTimestamp();
        Log.Info("[SdlHost] video " + SDL_GetCurrentVideoDriver() + ", renderer " + SDL_GetRendererName(sdl));
        SDL_SetWindowMinimumSize(window, MinWindowWidth, MinWindowHeight);
        SDL_SetRenderVSync(sdl, 1);
        placement = new SdlWindowPlacement(window);
        placement.SetIcon();
        placement.Restore(this.options.StoredGeometry?.Invoke(), MinWindowWidth, MinWindowHeight);
        SDL_ShowWindow(window);
        XDisplay.WatchLoss();
        device = new SdlDrawDevice(sdl);
        renderer = new NodeRenderer(device, font ?? SdlFonts.Load(this.options.Font));
        pads = new GamepadInput(OnPadAction);
        if (this.options.Profile) Stats = new FrameStats();
        // There is no engine yet, so the plain fit is used. It has to come before `CaptureSize`,
        // which reads the scale of the letterbox.
        FitWindow(null);
        // Makes the capture buffer ahead of time; the first capture allocates no new one if the
        // size is still the same.
        var (cw, ch, _) = CaptureSize();
        CaptureBuffer(cw, ch);
    }

    public NodeRenderer Renderer => renderer;
    public FrameStats? Stats { get; }
    public Letterbox Letterbox => box;
    public bool FirstFramePresented => presented;
    public WindowGeometry Geometry => placement.Current;
    /// <summary>
    /// Both colours are asked for on each turn; a new value from either makes `MeasureScene`
    /// repaint the whole picture.
    /// </summary>
    public Func<Rgba> LetterboxColor { get; set; } = static () => new Rgba(0.08f, 0.08f, 0.1f);
    public Func<Rgba> ClearColor { get; set; } = static () => new Rgba(0.96f, 0.95f, 0.93f);
    public event Action<HostKey>? Key;
    /// <summary>
    /// Raised once a turn, after the input is read and before the engine steps, also on turns that
    /// end up drawing nothing.
    /// </summary>
    public event Action? Frame;

    /// <summary>
    /// The path waits in a queue. A queue that is not empty makes the turn draw, and the file is
    /// written from that turn's finished picture.
    /// </summary>
    public void RequestScreenshot(string path) => requestedShots.Enqueue(path);

    /// <summary>
    /// Blocks until the window is closed, `Quit` is called, the callback asks for the end or the
    /// time limit is reached. The host stays open afterwards and must still be disposed.
    /// </summary>
    public void Run(Engine engine, Func<bool> quitRequested)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        this.engine = engine;
        // A copy, so that sorting leaves the caller's list in its own order. `nextShot` then only
        // moves forward through the sorted times.
        var shots = new (double Seconds, string Path)[options.Screenshots.Count];
        for (int i = 0; i < shots.Length; i++) shots[i] = options.Screenshots[i];
        Array.Sort(shots, static (a, b) => a.Seconds.CompareTo(b.Seconds));
        int nextShot = 0;
        long start = Stopwatch.GetTimestamp();
        var stats = Stats;
        bool wasMinimised = false, wasAway = false;

        while (!quit && !quitRequested())
        {
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (options.ExitAfterSeconds is double limit && elapsed >= limit) break;
            long alloc0 = stats != null ? FrameStats.AllocatedNow() : 0;
            float delta = pacer.BeginTurn(elapsed, (float)Stopwatch.GetElapsedTime(openedAt).TotalSeconds);

            // The letterbox of the last turn maps this turn's events; a resize among them refits it.
            ReadEvents(engine);
            // A close request ends the loop before the engine takes another step.
            if (quit) break;
            TrackBackground(engine);
            placement.Track();
            FitWindow(engine);
            pads.Update(elapsed);
            if (options.Raise?.Take() == true) Raise();
            Frame?.Invoke();

            long t0 = Stopwatch.GetTimestamp();
            engine.Step(delta);
            long t1 = Stopwatch.GetTimestamp();

            bool minimised = Minimised();
            // Uses the `elapsed` taken at the start of the turn, as does the loop that writes the
            // files, so a shot found due here is written in this same turn.
            bool shotDue = (nextShot < shots.Length && elapsed >= shots[nextShot].Seconds) || requestedShots.Count > 0;
            // A forced turn need not repaint anything: if nothing changed, the kept picture is
            // copied to the window once more, which is enough after the window was covered or
            // minimised.
            bool mustDraw = shotDue || resized || shownAgain || (wasMinimised && !minimised) || (wasAway && !backgrounded);
            resized = shownAgain = false;
            wasMinimised = minimised;
            wasAway = backgrounded;
            // Taken after the step and before the drawing, then handed to the pacer as the version
            // this frame shows.
            long version = engine.PictureVersion;
            var clear = ClearColor();
            var bars = LetterboxColor();
            bool draw = pacer.ShouldDraw(elapsed, version, clear, bars, minimised, mustDraw);
            // Measuring happens just for turns that may draw, so `changed` is null exactly when
            // `draw` was false, and the drawing below can rely on it.
            var changed = draw ? MeasureScene(engine.Root, clear, bars) : null;
            // The version may have moved without any visible box changing. Such a turn is recorded
            // as unchanged and sleeps, unless a draw was forced or the pacer wants its refresh.
            if (changed is { IsEmpty: true } && !mustDraw && !pacer.RefreshDue(elapsed))
            {
                pacer.MarkUnchanged(version, clear, bars);
                draw = false;
            }
            if (!draw)
            {
                stats?.Record(Ms(t1 - t0), 0, FrameStats.AllocatedNow() - alloc0, drawn: false);
                pacer.MarkSkipped();
                double now = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // Sound is pulled by SDL's own thread: nothing here needs feeding while minimised.
                double rest = pacer.RestSeconds(now, minimised, backgrounded, keepPace: false);
                // The idle rest can lengthen the frame's rest but not shorten it: with a frame
                // rest of 0.016 s, work due in 0.08 s gives 0.08, and a shot due in 0.004 s still
                // gives 0.016.
                rest = Math.Max(rest, IdleRest(engine, now, shots, nextShot, rest));
                WaitForEvents(rest);
                continue;
            }

            DrawScene(engine.Root, changed!);
            // The draw time runs from `t1` to here, so it covers measuring and painting but not
            // the screenshots or the wait for the display.
            long t2 = Stopwatch.GetTimestamp();
            if (checkChanges) CheckScene(engine.Root);
            // A loop rather than a single test: when several shots have come due since the last
            // turn, each gets its file, all from the same picture.
            while (nextShot < shots.Length && elapsed >= shots[nextShot].Seconds)
                WriteScenePng(shots[nextShot++].Path);
            while (requestedShots.Count > 0) WriteScenePng(requestedShots.Dequeue());
            Present();
            // The copy to the window is already queued; the thread sleeps here if the pacer asks
            // for it, and `SDL_RenderPresent` below puts the frame on show.
            double wait = pacer.WaitBeforePresent(Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            pacer.MarkHandedOver(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // Recorded before `SDL_RenderPresent`, which can block for the vertical sync and would
            // otherwise hide the real cost of the frame.
            stats?.Record(Ms(t1 - t0), Ms(t2 - t1), FrameStats.AllocatedNow() - alloc0);
            SDL_RenderPresent(sdl);
            pacer.MarkDrawn(elapsed, version, clear, bars);
            if (!presented) { presented = true; Log.Info("[SdlHost] first frame presented"); }
        }

        if (nextShot < shots.Length)
            Log.Warning("[SdlHost] The run ended before " + (shots.Length - nextShot) + " screenshot(s) were due");
        // The last turns may have stepped the engine without drawing, so the picture is brought up
        // to date before it is written.
        if (options.FinalScreenshot != null)
        {
            FitWindow(engine);
            DrawScene(engine.Root, MeasureScene(engine.Root, ClearColor(), LetterboxColor()));
            WriteScenePng(options.FinalScreenshot);
        }
        stats?.End();
        if (checkChanges) Log.Info($"[SdlHost] compared {checkedFrames} frames with the whole picture");
    }

    /// <summary>
    /// How long the loop may sleep when nothing moved this turn: until the next routine is due, a
    /// screenshot is due or the time runs out, at most <see cref="LongestSleep"/>; no longer than the
    /// frame while the pointer is held (a drag) or anything animates.
    /// </summary>
    private double IdleRest(Engine engine, double now, (double Seconds, string Path)[] shots, int nextShot, double frameRest)
    {
        // A held pointer or a waiting screenshot needs the next turn soon, so the rest stays that
        // of a normal frame.
        if (pointer.PointerDown || requestedShots.Count > 0) return frameRest;
        double rest = engine.SecondsToNextWork(LongestSleep);
        // A time already past gives a negative rest: a shot at 2.00 s with `now` at 2.01 gives
        // -0.01, which the last line lifts to 0.
        if (nextShot < shots.Length) rest = Math.Min(rest, shots[nextShot].Seconds - now);
        if (options.ExitAfterSeconds is double limit) rest = Math.Min(rest, limit - now);
        if (pads.NextRepeatAt is double repeat) rest = Math.Min(rest, repeat - now);
        return Math.Max(rest, 0);
    }

    /// <summary>Sleeps until an event arrives or the rest is over, whichever comes first.</summary>
    private static void WaitForEvents(double seconds)
    {
        // Rounded up, so 0.4 ms becomes 1 ms instead of 0 and a short rest does not turn into a
        // busy loop.
        int ms = (int)Math.Ceiling(seconds * 1000);
        if (ms <= 0) return;
        // With null for the event SDL leaves it in the queue, where `ReadEvents` finds it on the
        // next turn.
        SDL_WaitEventTimeout(null, ms);
    }

    private void Raise()
    {
        // Raising alone would not bring back a minimised window, so it is restored first.
        if ((SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
        Log.Info("[SdlHost] the window was raised");
    }

    /// <summary>
    /// A hidden window counts as minimised: neither has a picture to show.
    /// </summary>
    private bool Minimised() => (SDL_GetWindowFlags(window) & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN)) != 0;

    // Every event since the last turn, in order: a press and its release inside one frame are a click.
    private void ReadEvents(Engine engine)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            // The pads see each event first; what they handle does not reach the window's own
            // cases.
            if (pads.Handle(e)) continue;
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // Leaves the switch but not the loop: the events behind it are still read, and
                    // `Run` stops afterwards.
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    // The cells moved under the finger: the chain ends where it was.
                    ReleasePointer(engine);
                    // Refitted at once and not at the end of the batch, so that mouse events
                    // queued behind the resize are mapped with the new letterbox.
                    resized = true;
                    FitWindow(engine);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    shownAgain = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                    ReleasePointer(engine);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    // The engine hears of each movement, but a position is passed on just while
                    // the left button holds a press.
                    engine.Input.MouseMoved();
                    if (!pointer.PointerDown) break;
                    // SDL keeps the mouse while a button is held, so leaving shows as a move outside.
                    if (Outside(e.motion.x, e.motion.y)) pointer.Lose(engine.Input);
                    else pointer.Move(box.ToCanvas(e.motion.x, e.motion.y), engine.Input);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (e.button.button == SDL_BUTTON_LEFT) pointer.Press(box.ToCanvas(e.button.x, e.button.y), engine.Input);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.button == SDL_BUTTON_LEFT) pointer.Release(box.ToCanvas(e.button.x, e.button.y), engine.Input);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    // A flipped wheel reports the opposite sign, so it is turned back: -1 with the
                    // flipped direction counts as 1.
                    float steps = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                    engine.Input.MouseWheel(steps);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    OnKey(engine, e.key);
                    break;
            }
        }
    }

    /// <summary>
    /// Takes window units, as mouse events do. The right and bottom edges are outside: in a window
    /// 270 wide, 269.5 is in and 270 is out.
    /// </summary>
    private bool Outside(float x, float y)
    {
        int w, h;
        SDL_GetWindowSize(window, &w, &h);
        return x < 0 || y < 0 || x >= w || y >= h;
    }

    /// <summary>The window lost the pointer: a held press ends where it was, as a release would.</summary>
    private void ReleasePointer(Engine engine) => pointer.Lose(engine.Input);

    private void OnKey(Engine engine, in SDL_KeyboardEvent key)
    {
        var mod = key.mod;
        // The GUI key (Command on a Mac) counts as Ctrl.
        bool ctrl = (mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0;
        bool alt = (mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        bool shift = (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        var action = SdlKeys.Map(key.scancode, ctrl, alt, shift);
        // A held key sends repeats; for an action that does not repeat they are dropped before the
        // engine hears of any key press.
        if (key.repeat && !SdlKeys.Repeats(action)) return;
        engine.Input.KeyPressed();
        Act(engine, action, shift);
    }

    private void OnPadAction(KeyAction action)
    {
        // The pads are made in the constructor, before `Run` has set the engine; an action that
        // comes before that is dropped.
        if (engine == null) return;
        engine.Input.KeyPressed();
        Act(engine, action, shift: false);
    }

    private void Act(Engine engine, KeyAction action, bool shift)
    {
        // Keyboard and pad meet here. The engine's navigation gets the action first, then the
        // switch serves those that also mean something to the host or the game.
        engine.Input.Key(KeyActions.ToNav(action), shift);
        switch (action)
        {
            case KeyAction.Back: engine.Input.Back(); break;
            case KeyAction.ToggleFullscreen: ToggleFullscreen(); break;
            case KeyAction.Undo: Key?.Invoke(HostKey.Undo); break;
            case KeyAction.Pause: Key?.Invoke(HostKey.Pause); break;
            case KeyAction.PowerUp1: Key?.Invoke(HostKey.PowerUp1); break;
            case KeyAction.PowerUp2: Key?.Invoke(HostKey.PowerUp2); break;
            case KeyAction.PowerUp3: Key?.Invoke(HostKey.PowerUp3); break;
            case KeyAction.Quit: Key?.Invoke(HostKey.Quit); break;
            case KeyAction.Keys: Key?.Invoke(HostKey.Keys); break;
        }
    }

    private void ToggleFullscreen()
    {
        // Read from the window and not from a field, so a change made by the desktop itself is
        // taken into account.
        bool full = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        SDL_SetWindowFullscreen(window, !full);
    }

    /// <summary>
    /// Compares the window's flags with the last known state on each turn, so the engine is told of
    /// a pause or a return once per change, however many focus events came between.
    /// </summary>
    private void TrackBackground(Engine engine)
    {
        var flags = SDL_GetWindowFlags(window);
        bool focused = (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        if (focused) focusSeen = true;
        // A window that never had focus (some headless servers) is not treated as left.
        bool away = (flags & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN)) != 0 || (focusSeen && !focused);
        if (away == backgrounded) return;
        backgrounded = away;
        // The held press is ended before the engine is paused, so no drag stays open while the
        // window is away.
        if (away) ReleasePointer(engine);
        engine.SetApplicationPaused(away);
    }

    // A window wider than tall widens the canvas; the letterbox and the pointer follow at once.
    private void FitWindow(Engine? engine)
    {
        // The window's size in its own units, not in pixels, because the mouse positions mapped
        // through `box` come in the same units.
        int w, h;
        SDL_GetWindowSize(window, &w, &h);
        box = engine != null ? Letterbox.FitEngine(engine, w, h) : Letterbox.Fit(w, h);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // The window's picture lives in a texture of its own, kept from frame to frame: a frame draws
    // again only the boxes that changed, then copies the whole texture to the window.
    private SDL_Texture* scene;
    /// <summary>
    /// Size in pixels and colours of the kept picture as last measured; a difference from the
    /// present ones makes the whole picture be drawn again.
    /// </summary>
    private int sceneW, sceneH;
    private Rgba sceneClear, sceneBars;
    private ScissorFrame sceneFrame;
    /// <summary>
    /// The kept picture holds the warm-up scene, so the next measure must not trust any part of it.
    /// </summary>
    private bool sceneWarm;

    /// <summary>
    /// Sends a made-up scene through the same measuring and painting as a real frame. No
    /// `SDL_RenderPresent` follows, so this call does not put it on show.
    /// </summary>
    public void WarmUp()
    {
        var root = WarmUpScene.Make();
        DrawScene(root, MeasureScene(root, ClearColor(), LetterboxColor()));
        Present();
        sceneWarm = true;
    }

    /// <summary>
    /// Returns the boxes that differ from the kept picture and stores the frame they were measured
    /// in. A result that is not empty must be painted with `DrawScene` before the next measure, or
    /// the texture falls behind the tree.
    /// </summary>
    private DamageRegions MeasureScene(Node root, Rgba clear, Rgba bars)
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        // A size of 0 would make no valid texture, so each side is at least one pixel.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        bool whole = false;
        // A new texture has no usable content, so the whole picture is asked for.
        if (scene == null || sceneW != w || sceneH != h)
        {
            if (scene != null) SDL_DestroyTexture(scene);
            scene = Target(w, h);
            sceneW = w;
            sceneH = h;
            whole = true;
        }
        if (clear != sceneClear || bars != sceneBars || sceneWarm) whole = true;
        sceneWarm = false;
        sceneClear = clear;
        sceneBars = bars;
        sceneFrame = SceneFrame(w, h);
        renderer.Font.BeginFrame();
        var changed = renderer.Changes(root, sceneFrame.PerUnit, new Vector2(sceneFrame.OriginX, sceneFrame.OriginY), sceneFrame, w, h, whole || box.Scale <= 0f);
        // The picture under the veil goes stale when the veil moves to another place in the
        // drawing order or something before it changes. With the veil at 12, a first change at 5
        // drops it and one at 20 keeps it.
        if (renderer.Veil != underVeil || renderer.FirstChange < underVeil) underVeil = -1;
        return changed;
    }

    /// <summary>
    /// Makes a texture that can be drawn into and throws if SDL cannot. Nearest scaling and no
    /// blending make a copy of it replace the pixels exactly, alpha included.
    /// </summary>
    private SDL_Texture* Target(int w, int h)
    {
        var t = SDL_CreateTexture(sdl, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
        if (t == null) throw new InvalidOperationException("A picture of " + w + "x" + h + " could not be made: " + SDL_GetError());
        SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_NONE);
        return t;
    }

    /// <summary>
    /// Turns the letterbox from window units into pixels: at a density of 2, a scale of 0.5 becomes
    /// 1 pixel per canvas unit and an offset of 10 becomes 20.
    /// </summary>
    private ScissorFrame SceneFrame(int w, int h)
    {
        float dpi = DpiScale();
        var (x, y, cw, ch) = box.ClipRect();
        var canvas = ScissorRect.FromEdges(x * dpi, y * dpi, (x + cw) * dpi, (y + ch) * dpi);
        return new ScissorFrame(box.Scale * dpi, box.OffsetX * dpi, box.OffsetY * dpi, canvas, new ScissorRect(0, 0, w, h));
    }

    private void DrawScene(Node root, DamageRegions changed)
    {
        if (changed.IsEmpty) return;
        drawing = true;
        // Must come before the scene is made the target, since it may point the renderer at the
        // `under` texture.
        int veil = UnderVeil(root, changed);
        SDL_SetRenderTarget(sdl, scene);
        var boxes = changed.Boxes;
        for (int i = 0; i < boxes.Count; i++) DrawBox(root, boxes[i], boxes[i], from: veil);
        device.Scissor(ScissorRect.Unbounded);
        SDL_SetRenderTarget(sdl, null);
        drawing = false;
    }

    // What lies under a popup's dimming, kept while it holds still.
    private SDL_Texture* under;
    private int underW, underH;
    /// <summary>
    /// The veil's place in the drawing order that `under` was painted for, or -1 when its content
    /// must not be used.
    /// </summary>
    private int underVeil = -1;

    /// <summary>
    /// Gives the place to start drawing from, with `under` ready to copy, or -1 to draw the tree
    /// from the bottom.
    /// </summary>
    private int UnderVeil(Node root, DamageRegions changed)
    {
        int veil = renderer.Veil;
        if (veil < 0) return -1;
        if (underVeil == veil && under != null && underW == sceneW && underH == sceneH) return veil;
        // Painting `under` costs a whole window, so it waits for a change of at least a third of
        // it: 691,200 pixels at 1080x1920. The cast keeps the product out of `int` range trouble.
        if (changed.Area < (long)sceneW * sceneH / 3) return -1;
        if (under == null || underW != sceneW || underH != sceneH)
        {
            if (under != null) SDL_DestroyTexture(under);
            under = Target(sceneW, sceneH);
            underW = sceneW;
            underH = sceneH;
        }
        SDL_SetRenderTarget(sdl, under);
        DrawBox(root, sceneFrame.Window, sceneFrame.Window, until: veil);
        device.Scissor(ScissorRect.Unbounded);
        underVeil = veil;
        return veil;
    }

    /// <summary>
    /// Clears a box of the target in force and draws the tree again inside it, passing over the
    /// nodes that reach nowhere into <paramref name="region"/>. From a veil on, the box starts as the
    /// picture under the veil; until one, only what lies under it is drawn.
    /// </summary>
    private void DrawBox(Node root, in ScissorRect r, in ScissorRect region, int from = -1, int until = int.MaxValue)
    {
        device.Scissor(r);
        var canvas = sceneFrame.Outer.Intersect(r);
        // The copy already holds bars, background and the nodes below the veil. Without it, the
        // bars are filled in just when the box reaches past the canvas.
        if (from >= 0) CopyBox(under, r);
        else if (canvas != r) Fill(r, sceneBars);
        if (box.Scale > 0f && !canvas.IsEmpty)
        {
            // Narrowed to the canvas, so that nodes reaching over its edge do not paint on the
            // bars.
            device.Scissor(canvas);
            if (from < 0) Fill(canvas, sceneClear);
            var origin = new Vector2(sceneFrame.OriginX, sceneFrame.OriginY);
            device.SetCamera(sceneFrame.PerUnit, origin);
            if (until != int.MaxValue) renderer.DrawBefore(root, sceneFrame.PerUnit, origin, sceneFrame, region, until);
            else renderer.DrawRegion(root, sceneFrame.PerUnit, origin, sceneFrame, region, from);
        }
    }

    private void Fill(in ScissorRect r, Rgba color)
    {
        // What the device still holds goes out first; otherwise it could land on top of this fill,
        // although it was drawn earlier.
        device.Flush();
        var c = NodeRenderer.ToColor(color, 1f);
        SDL_SetRenderDrawBlendMode(sdl, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(sdl, c.R, c.G, c.B, 255);
        var f = new SDL_FRect { x = r.X, y = r.Y, w = r.W, h = r.H };
        SDL_RenderFillRect(sdl, &f);
    }

    /// <summary>A box of a kept picture into the same box of the target in force, pixel for pixel.</summary>
    private void CopyBox(SDL_Texture* from, in ScissorRect r)
    {
        device.Flush();
        // Cut to the texture, so that source and target stay the same size and nothing is
        // stretched.
        var c = r.Intersect(new ScissorRect(0, 0, sceneW, sceneH));
        if (c.IsEmpty) return;
        var f = new SDL_FRect { x = c.X, y = c.Y, w = c.W, h = c.H };
        SDL_RenderTexture(sdl, from, &f, &f);
    }

    /// <summary>The kept picture onto the window, pixel for pixel: a copy, no drawing.</summary>
    private void Present()
    {
        // Earlier painting may have left a target or a clip in force; either would keep the copy
        // from covering the window.
        SDL_SetRenderTarget(sdl, null);
        SDL_SetRenderClipRect(sdl, null);
        if (scene == null)
        {
            var c = NodeRenderer.ToColor(sceneBars, 1f);
            SDL_SetRenderDrawColor(sdl, c.R, c.G, c.B, 255);
            SDL_RenderClear(sdl);
            return;
        }
        SDL_RenderTexture(sdl, scene, null, null);
    }

    private readonly bool checkChanges = Environment.GetEnvironmentVariable("TALLOWIN_CHECK_CHANGES") == "1";
    /// <summary>
    /// A texture of its own, so the comparison leaves the kept picture as it was.
    /// </summary>
    private SDL_Texture* checkTarget;
    private int checkW, checkH;
    private long checkedFrames;

    // A developer's check (TALLOWIN_CHECK_CHANGES=1): every frame is drawn whole a second time and
    // compared with the kept picture, and any box left stale is logged.
    private void CheckScene(Node root)
    {
        if (checkTarget == null || checkW != sceneW || checkH != sceneH)
        {
            if (checkTarget != null) SDL_DestroyTexture(checkTarget);
            checkTarget = Target(sceneW, sceneH);
            checkW = sceneW;
            checkH = sceneH;
        }
        SDL_SetRenderTarget(sdl, checkTarget);
        // Painted without the `under` picture and with an unbounded region, so that neither
        // shortcut can hide the same mistake on both sides.
        DrawBox(root, sceneFrame.Window, ScissorRect.Unbounded);
        device.Scissor(ScissorRect.Unbounded);
        var whole = Read(checkTarget);
        var kept = Read(scene);
        SDL_SetRenderTarget(sdl, null);
        if (whole == null || kept == null) return;
        var a = kept.Value.Rgba;
        var b = whole.Value.Rgba;
        // The corners start inside out, so the first stale pixel sets all four.
        int w = kept.Value.Width, bad = 0, x0 = w, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Length && i < b.Length; i += 4)
        {
            // The largest difference among red, green and blue, with alpha left out. 40 still
            // passes and 41 counts as stale.
            int d = Math.Max(Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])), Math.Abs(a[i + 2] - b[i + 2]));
            if (d <= 40) continue;
            bad++;
            // Four bytes make a pixel: in a picture 100 wide, byte 1000 is pixel 250, so x is 50
            // and y is 2.
            int x = i / 4 % w, y = i / 4 / w;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        checkedFrames++;
        if (bad > 0) Log.Warning($"[SdlHost] frame {checkedFrames}: {bad} stale pixels in ({x0},{y0})-({x1},{y1})");
    }

    /// <summary>The pixels of a target texture, rows top to bottom, RGBA.</summary>
    private (byte[] Rgba, int Width, int Height)? Read(SDL_Texture* target)
    {
        // Pending draws must reach the texture before it is read. The target stays in force
        // afterwards, and callers set the window back themselves.
        device.Flush();
        SDL_SetRenderTarget(sdl, target);
        SDL_SetRenderClipRect(sdl, null);
        return PngFiles.TakePixels(SDL_RenderReadPixels(sdl, null));
    }

    private void WriteScenePng(string path)
    {
        if (scene == null || Read(scene) is not { } shot)
        {
            Log.Error("[SdlHost] Could not read the window for a screenshot");
            return;
        }
        SDL_SetRenderTarget(sdl, null);
        Opaque(shot.Rgba);
        PngFiles.Write(shot.Rgba, shot.Width, shot.Height, path, "[SdlHost]");
    }

    private static void Opaque(Span<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }

    private SDL_Texture* captureTarget;
    private int captureW, captureH;

    /// <summary>
    /// Draws the canvas alone, without bars, into its own texture and returns the pixels. Null
    /// before `Run`, after `Dispose`, during a draw or when the pixels cannot be read.
    /// </summary>
    public RuntimeImage? CaptureScreen()
    {
        if (engine == null || disposed || drawing) return null;
        var (w, h, zoom) = CaptureSize();
        if (captureTarget == null || captureW != w || captureH != h)
        {
            if (captureTarget != null) SDL_DestroyTexture(captureTarget);
            captureTarget = Target(w, h);
            captureW = w;
            captureH = h;
        }
        SDL_SetRenderTarget(sdl, captureTarget);
        SDL_SetRenderClipRect(sdl, null);
        Fill(new ScissorRect(0, 0, w, h), ClearColor());
        device.SetCamera(zoom, Vector2.Zero);
        var all = new ScissorRect(0, 0, w, h);
        renderer.Draw(engine.Root, zoom, Vector2.Zero, new ScissorFrame(zoom, 0f, 0f, all, all));
        device.Scissor(ScissorRect.Unbounded);
        var read = Read(captureTarget);
        SDL_SetRenderTarget(sdl, null);
        if (read is not { } pixels) return null;
        var picture = CaptureBuffer(pixels.Width, pixels.Height);
        pixels.Rgba.AsSpan(0, Math.Min(pixels.Rgba.Length, picture.Rgba.Length)).CopyTo(picture.Rgba);
        Opaque(picture.Rgba);
        // The same image object may be returned again, so the version is what shows that its
        // pixels are new.
        picture.Version++;
        return picture;
    }

    private (int W, int H, float Zoom) CaptureSize()
    {
        float zoom = box.Scale > 0f ? box.Scale * DpiScale() : 0.5f;
        var canvas = engine?.Canvas ?? new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        int w = Math.Max(1, (int)MathF.Round(canvas.x * zoom));
        int h = Math.Max(1, (int)MathF.Round(canvas.y * zoom));
        // The zoom is worked out again from the rounded width, so the canvas fills it exactly:
        // 1000 units at 0.3337 round to 334 pixels, which gives 0.334.
        return (w, h, w / canvas.x);
    }

    private RuntimeImage CaptureBuffer(int width, int height)
    {
        // A new buffer is made just when the size differs, at four bytes a pixel: 100x200 takes
        // 80,000 bytes.
        if (lastCapture is { } last && last.Width == width && last.Height == height) return last;
        lastCapture = new RuntimeImage(width, height, new byte[width * height * 4]);
        return lastCapture;
    }

    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    private float DpiScale()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        // 540 pixels across 270 units give 2. A window without width gives 1, which also avoids
        // dividing by zero.
        return w > 0 ? Math.Max(pw / (float)w, 1f) : 1f;
    }

    public byte[]? EncodePng(RuntimeImage picture) => Png(picture);

    public static byte[]? Png(RuntimeImage picture)
    {
        // An empty picture, or one whose bytes do not match its size, gives null without reaching
        // the encoder.
        if (picture.Width <= 0 || picture.Height <= 0 || picture.Rgba.Length != picture.Width * picture.Height * 4) return null;
        var png = PngFiles.Encode(picture.Rgba, picture.Width, picture.Height);
        if (png == null) Log.Error("[SdlHost] Could not encode a picture");
        return png;
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url);

    public void SetClipboard(string text) => SDL_SetClipboardText(text);

    /// <summary>
    /// Just sets the flag; a turn already past its event check runs to its end before the loop
    /// stops.
    /// </summary>
    public void Quit() => quit = true;

    /// <summary>
    /// Goes from the inside out: whatever uses the SDL renderer first, then the textures, the
    /// renderer, the window and SDL's subsystems. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        pads.Dispose();
        renderer.Dispose();
        device.Dispose();
        if (captureTarget != null) SDL_DestroyTexture(captureTarget);
        if (checkTarget != null) SDL_DestroyTexture(checkTarget);
        if (under != null) SDL_DestroyTexture(under);
        if (scene != null) SDL_DestroyTexture(scene);
        SDL_DestroyRenderer(sdl);
        SDL_DestroyWindow(window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD);
        windowOpen = false;
    }
}
