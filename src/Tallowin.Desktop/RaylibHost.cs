using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// The desktop window: letterboxes the canvas, feeds the mouse and keys to the engine, draws the
/// node tree each frame and takes screenshots. One at a time per process (raylib is global).
/// </summary>
public sealed unsafe class RaylibHost : IWindowHost
{
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;
    private static bool windowOpen;

    private readonly HostOptions options;
    private readonly NodeRenderer renderer;
    private readonly RaylibDrawDevice device;
    private Engine? engine;
    private Letterbox box;
    private bool quit, disposed, drawing;
    private readonly InputSampler pointer = new();
    private bool focusSeen, backgrounded;
    private bool presented;
    private RenderTexture2D captureTarget;
    private readonly FramePacer pacer = new();
    private readonly long openedAt;
    private readonly WindowPlacement placement;
    private RuntimeImage? lastCapture;

    public RaylibHost(HostOptions? options = null)
    {
        if (windowOpen) throw new InvalidOperationException("A window is already open");
        this.options = options ?? new HostOptions();
        if (!XDisplay.CanOpen(out var displayProblem)) throw new InvalidOperationException("The window could not be opened: " + displayProblem);
        RaylibLog.Install();
        SoftwareGl.LimitThreads();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(this.options.WindowWidth, MinWindowWidth), Math.Max(this.options.WindowHeight, MinWindowHeight), this.options.Title);
        XDisplay.Release();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        windowOpen = true;
        openedAt = Stopwatch.GetTimestamp();
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        WindowPlacement.SetIcon();
        placement = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        placement.Restore(this.options.StoredGeometry?.Invoke(), MinWindowWidth, MinWindowHeight);
        // The frame loop keeps its own beat (FramePacer): raylib's wait after each shown frame would
        // show a frame that took longer to draw later than its slot.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        var pictures = this.options.Pictures is { } made ? made.GetAwaiter().GetResult() : RendererPictures.Prepare(Assets.TryReadBytes(RendererPictures.FontAsset));
        device = new RaylibDrawDevice(pictures);
        renderer = new NodeRenderer(device, LabelFont.Load(pictures.Font));
        if (this.options.Profile) Stats = new FrameStats();
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Made now, so the end of a run (when the game first captures) allocates nothing large.
        var (cw, ch, _) = CaptureSize();
        CaptureBuffer(cw, ch);
        XDisplay.WatchLoss();
    }

    public NodeRenderer Renderer => renderer;
    /// <summary>Per-frame measurements when <see cref="HostOptions.Profile"/> is on.</summary>
    public FrameStats? Stats { get; }
    public Letterbox Letterbox => box;
    /// <summary>The first frame has reached the window.</summary>
    public bool FirstFramePresented => presented;

    /// <summary>
    /// While true, the loop keeps its full pace even when minimised (a music stream must be fed
    /// every frame or it stutters); drawing still stops.
    /// </summary>
    public Func<bool>? KeepPace { get; set; }

    /// <summary>Where the window is (its normal place, and whether maximised or full-screen), to store on exit.</summary>
    public WindowGeometry Geometry => placement.Current;

    /// <summary>The colour of the bars beside or above the canvas.</summary>
    public Func<Rgba> LetterboxColor { get; set; } = static () => new Rgba(0.08f, 0.08f, 0.1f);
    /// <summary>The canvas background under the node tree.</summary>
    public Func<Rgba> ClearColor { get; set; } = static () => new Rgba(0.96f, 0.95f, 0.93f);

    /// <summary>A game shortcut was pressed.</summary>
    public event Action<HostKey>? Key;
    /// <summary>Once a frame, just before the engine steps (audio streams and the like).</summary>
    public event Action? Frame;

    /// <summary>
    /// Runs frames until the window closes, <see cref="HostOptions.ExitAfterSeconds"/> pass,
    /// <see cref="Quit"/> is called or <paramref name="quitRequested"/> says so.
    /// </summary>
    private readonly Queue<string> requestedShots = new();

    /// <summary>Writes a PNG of the window at the end of the next frame (scripted sessions).</summary>
    public void RequestScreenshot(string path) => requestedShots.Enqueue(path);

    public void Run(Engine engine, Func<bool> quitRequested)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        this.engine = engine;
        var shots = new (double Seconds, string Path)[options.Screenshots.Count];
        for (int i = 0; i < shots.Length; i++) shots[i] = options.Screenshots[i];
        Array.Sort(shots, static (a, b) => a.Seconds.CompareTo(b.Seconds));
        int nextShot = 0;
        long start = Stopwatch.GetTimestamp();
        var stats = Stats;
        bool wasMinimised = false, wasAway = false;

        while (!Raylib.WindowShouldClose() && !quit && !quitRequested())
        {
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (options.ExitAfterSeconds is double limit && elapsed >= limit) break;
            long alloc0 = stats != null ? FrameStats.AllocatedNow() : 0;
            // Raylib's frame time only moves when a frame is drawn, so the pacer keeps the time. The
            // first step covers the time since the window opened, as raylib's first figure did.
            float delta = pacer.BeginTurn(elapsed, (float)Stopwatch.GetElapsedTime(openedAt).TotalSeconds);

            TrackBackground(engine);
            placement.Track();
            FitWindow(engine);
            ReadKeys(engine);
            ReadPointer(engine);
            Frame?.Invoke();

            long t0 = Stopwatch.GetTimestamp();
            engine.Step(delta);
            long t1 = Stopwatch.GetTimestamp();

            bool minimised = Raylib.IsWindowMinimized();
            bool shotDue = (nextShot < shots.Length && elapsed >= shots[nextShot].Seconds) || requestedShots.Count > 0;
            // Resized, shown again or brought back: what was drawn may be gone.
            bool mustDraw = shotDue || Raylib.IsWindowResized() || (wasMinimised && !minimised) || (wasAway && !backgrounded);
            wasMinimised = minimised;
            wasAway = backgrounded;
            long version = engine.PictureVersion;
            var clear = ClearColor();
            var bars = LetterboxColor();
            bool draw = pacer.ShouldDraw(elapsed, version, clear, bars, minimised, mustDraw);
            // A change that shows nowhere (under a backdrop, set and set back) is not a frame either.
            var changed = draw ? MeasureScene(engine.Root, clear, bars) : null;
            if (changed is { IsEmpty: true } && !mustDraw && !pacer.RefreshDue(elapsed))
            {
                pacer.MarkUnchanged(version, clear, bars);
                draw = false;
            }
            if (!draw)
            {
                stats?.Record(Ms(t1 - t0), 0, FrameStats.AllocatedNow() - alloc0, drawn: false);
                pacer.MarkSkipped();
                // What EndDrawing would have done: wait out the frame, then read the input.
                double rest = pacer.RestSeconds(Stopwatch.GetElapsedTime(start).TotalSeconds, minimised, backgrounded, KeepPace?.Invoke() ?? false);
                if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
                Raylib.PollInputEvents();
                continue;
            }

            DrawScene(engine.Root, changed!);
            // Our own part ends here: what follows is the driver filling the boxes and copying them out.
            long t2 = Stopwatch.GetTimestamp();
            if (checkChanges) CheckScene(engine.Root);
            Raylib.BeginDrawing();
            Present();

            while (nextShot < shots.Length && elapsed >= shots[nextShot].Seconds)
                WriteWindowPng(shots[nextShot++].Path);
            while (requestedShots.Count > 0) WriteWindowPng(requestedShots.Dequeue());
            // The frame waits for its slot here, not after it is shown: a frame that took longer to
            // draw than the last is still shown 1/60 s after it.
            double wait = pacer.WaitBeforePresent(Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            pacer.MarkHandedOver(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // Stamped on the beat, as the frame goes to the window.
            stats?.Record(Ms(t1 - t0), Ms(t2 - t1), FrameStats.AllocatedNow() - alloc0);
            Raylib.EndDrawing();
            pacer.MarkDrawn(elapsed, version, clear, bars);
            // Start-up is measured to this line.
            if (!presented) { presented = true; Log.Info("[RaylibHost] first frame presented"); }
        }

        if (nextShot < shots.Length)
            Log.Warning("[RaylibHost] The run ended before " + (shots.Length - nextShot) + " screenshot(s) were due");
        if (options.FinalScreenshot != null)
        {
            // One more frame of the unchanged tree, read back before it is presented.
            FitWindow(engine);
            DrawScene(engine.Root, MeasureScene(engine.Root, ClearColor(), LetterboxColor()));
            Raylib.BeginDrawing();
            Present();
            WriteWindowPng(options.FinalScreenshot);
            Raylib.EndDrawing();
        }
        stats?.End();
        if (checkChanges) Log.Info($"[RaylibHost] compared {checkedFrames} frames with the whole picture");
    }

    // A window wider than tall widens the canvas; the letterbox and the pointer follow at once.
    private void FitWindow(Engine engine)
    {
        box = Letterbox.FitEngine(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static Color Col(Rgba c, float alpha) => RaylibDrawDevice.ToColor(NodeRenderer.ToColor(c, alpha));

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void TrackBackground(Engine engine)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) focusSeen = true;
        // A window that never had focus (some headless servers) is not treated as left.
        bool away = Raylib.IsWindowMinimized() || (focusSeen && !focused);
        if (away == backgrounded) return;
        backgrounded = away;
        if (away) pointer.Release(engine.Input);
        engine.SetApplicationPaused(away);
    }

    // Every press of the frame from raylib's queue, so a key pressed and let go between two frames
    // still counts, and counts once.
    private void ReadKeys(Engine engine)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            // A quick Alt+Enter can be pressed and let go within one frame: a modifier pressed
            // earlier in the queue is held for the keys after it.
            if (InputSampler.IsAlt((KeyboardKey)key)) alt = true;
            if (InputSampler.IsCtrl((KeyboardKey)key)) ctrl = true;
            engine.Input.KeyPressed();
            var action = InputSampler.Map((KeyboardKey)key, ctrl, alt, shift);
            engine.Input.Key(InputSampler.ToNav(action), shift);
            switch (action)
            {
                case KeyAction.Back: engine.Input.Back(); break;
                case KeyAction.ToggleFullscreen: Raylib.ToggleBorderlessWindowed(); break;
                case KeyAction.Undo: Key?.Invoke(HostKey.Undo); break;
                case KeyAction.Pause: Key?.Invoke(HostKey.Pause); break;
                case KeyAction.PowerUp1: Key?.Invoke(HostKey.PowerUp1); break;
                case KeyAction.PowerUp2: Key?.Invoke(HostKey.PowerUp2); break;
                case KeyAction.PowerUp3: Key?.Invoke(HostKey.PowerUp3); break;
            }
        }
    }

    private void ReadPointer(Engine engine)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        engine.Input.MouseWheel(Raylib.GetMouseWheelMove());
        var moved = Raylib.GetMouseDelta();
        if (moved.X != 0f || moved.Y != 0f) engine.Input.MouseMoved();
        if (!down && !pressed && !released && !pointer.PointerDown) return;
        var m = Raylib.GetMousePosition();
        pointer.Sample(down, pressed, released, box.ToCanvas(m.X, m.Y), engine.Input);
    }

    // The window's picture lives in a texture of its own, kept from frame to frame: a frame draws
    // again only the boxes that changed, then copies the whole texture to the window.
    private RenderTexture2D scene;
    private Rgba sceneClear, sceneBars;
    // How canvas units map to the kept picture this frame, as the walk for changes took it.
    private ScissorFrame sceneFrame;
    private bool sceneWarm;

    /// <summary>
    /// Draws a small scene of every kind of node into the kept picture and copies it to the window's
    /// back buffer, unseen (the first frame draws over it all): the code of a frame and the driver's
    /// shaders are made ready while the main thread would only wait for the game to be built.
    /// </summary>
    public void WarmUp()
    {
        var root = WarmUpScene.Make();
        DrawScene(root, MeasureScene(root, ClearColor(), LetterboxColor()));
        Present();
        Rlgl.DrawRenderBatchActive();
        // The game's own first frame is drawn whole, over whatever this left.
        sceneWarm = true;
    }

    /// <summary>Which boxes of the kept picture must be drawn again (all of it when new, resized or recoloured).</summary>
    private DamageRegions MeasureScene(Node root, Rgba clear, Rgba bars)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        bool whole = false;
        if (scene.Id == 0 || scene.Texture.Width != w || scene.Texture.Height != h)
        {
            if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
            scene = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scene.Texture, TextureFilter.Point);
            whole = true;
        }
        if (clear != sceneClear || bars != sceneBars || sceneWarm) whole = true;
        sceneWarm = false;
        sceneClear = clear;
        sceneBars = bars;
        sceneFrame = SceneFrame(w, h);
        var changed = renderer.Changes(root, sceneFrame.PerUnit, new Vector2(sceneFrame.OriginX, sceneFrame.OriginY), sceneFrame, w, h, whole || box.Scale <= 0f);
        // The picture under a veil holds while the veil is the same one and nothing before it changed.
        if (renderer.Veil != underVeil || renderer.FirstChange < underVeil) underVeil = -1;
        return changed;
    }

    // Canvas units to the kept picture's pixels, its canvas area and the whole of it.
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
        int veil = UnderVeil(root, changed);
        Raylib.BeginTextureMode(scene);
        var boxes = changed.Boxes;
        for (int i = 0; i < boxes.Count; i++) DrawBox(root, boxes[i], boxes[i], from: veil);
        Raylib.EndTextureMode();
        drawing = false;
    }

    // What lies under a popup's dimming, kept while it holds still: the frames of a popup sliding
    // in or the dimming fading copy it into their boxes and draw only what comes from the veil on.
    private RenderTexture2D under;
    private int underVeil = -1;

    /// <summary>The veil whose picture the boxes start from, drawn now if it is not kept; -1 to draw the boxes whole.</summary>
    private int UnderVeil(Node root, DamageRegions changed)
    {
        int veil = renderer.Veil;
        if (veil < 0) return -1;
        int w = scene.Texture.Width, h = scene.Texture.Height;
        if (underVeil == veil && under.Texture.Width == w && under.Texture.Height == h) return veil;
        // A small change under a veil is drawn as it is; the picture pays for itself over big boxes.
        if (changed.Area < (long)w * h / 3) return -1;
        if (under.Id == 0 || under.Texture.Width != w || under.Texture.Height != h)
        {
            if (under.Id != 0) Raylib.UnloadRenderTexture(under);
            under = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(under.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(under);
        DrawBox(root, sceneFrame.Window, sceneFrame.Window, until: veil);
        Raylib.EndTextureMode();
        underVeil = veil;
        return veil;
    }

    /// <summary>
    /// Clears a box of the target in force and draws the tree again inside it, passing over the nodes
    /// that reach nowhere into <paramref name="region"/> (unbounded: none are passed over). From a
    /// veil on, the box starts as the picture under the veil; until one, only what lies under it is drawn.
    /// </summary>
    private void DrawBox(Node root, in ScissorRect r, in ScissorRect region, int from = -1, int until = int.MaxValue)
    {
        // A clear is a fill at memory speed; inside the scissor it touches the box only.
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
        var canvas = sceneFrame.Outer.Intersect(r);
        // The kept picture under the veil, pixel for pixel.
        if (from >= 0) Copy(under.Id, scene.Id, r, then: scene.Id);
        else if (canvas != r) Raylib.ClearBackground(Col(sceneBars, 1f));
        if (box.Scale > 0f && !canvas.IsEmpty)
        {
            Raylib.BeginScissorMode(canvas.X, canvas.Y, canvas.W, canvas.H);
            if (from < 0) Raylib.ClearBackground(Col(sceneClear, 1f));
            var origin = new Vector2(sceneFrame.OriginX, sceneFrame.OriginY);
            Raylib.BeginMode2D(new Camera2D { Offset = origin, Target = Vector2.Zero, Rotation = 0f, Zoom = sceneFrame.PerUnit });
            if (until != int.MaxValue) renderer.DrawBefore(root, sceneFrame.PerUnit, origin, sceneFrame, region, until);
            else renderer.DrawRegion(root, sceneFrame.PerUnit, origin, sceneFrame, region, from);
            Raylib.EndMode2D();
        }
        Raylib.EndScissorMode();
    }


    // A developer's check (TALLOWIN_CHECK_CHANGES=1): every frame is drawn whole a second time and
    // compared with the kept picture, and any box left stale is logged.
    private readonly bool checkChanges = Environment.GetEnvironmentVariable("TALLOWIN_CHECK_CHANGES") == "1";
    private RenderTexture2D checkTarget;
    private long checkedFrames;

    private void CheckScene(Node root)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        if (checkTarget.Id == 0 || checkTarget.Texture.Width != w || checkTarget.Texture.Height != h)
        {
            if (checkTarget.Id != 0) Raylib.UnloadRenderTexture(checkTarget);
            checkTarget = Raylib.LoadRenderTexture(w, h);
        }
        Raylib.BeginTextureMode(checkTarget);
        DrawBox(root, sceneFrame.Window, ScissorRect.Unbounded);
        Raylib.EndTextureMode();
        var kept = Raylib.LoadImageFromTexture(scene.Texture);
        var whole = Raylib.LoadImageFromTexture(checkTarget.Texture);
        try
        {
            var a = new ReadOnlySpan<byte>(kept.Data, w * h * 4);
            var b = new ReadOnlySpan<byte>(whole.Data, w * h * 4);
            int bad = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
            for (int i = 0; i < a.Length; i += 4)
            {
                int d = Math.Max(Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])), Math.Abs(a[i + 2] - b[i + 2]));
                if (d <= 40) continue;
                bad++;
                int x = i / 4 % w, y = h - 1 - i / 4 / w;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
            checkedFrames++;
            if (bad > 0) Log.Warning($"[RaylibHost] frame {checkedFrames}: {bad} stale pixels in ({x0},{y0})-({x1},{y1})");
        }
        finally
        {
            Raylib.UnloadImage(kept);
            Raylib.UnloadImage(whole);
        }
    }

    /// <summary>The kept picture onto the window, pixel for pixel: a framebuffer copy, no drawing.</summary>
    private void Present()
    {
        if (scene.Id == 0) { Raylib.ClearBackground(Col(sceneBars, 1f)); return; }
        Copy(scene.Id, 0, new ScissorRect(0, 0, scene.Texture.Width, scene.Texture.Height), then: 0);
    }

    /// <summary>
    /// A box of one framebuffer into the same box of another of the same size, pixel for pixel;
    /// <paramref name="then"/> is bound again afterwards.
    /// </summary>
    private void Copy(uint from, uint to, in ScissorRect r, uint then)
    {
        int h = scene.Texture.Height;
        var c = r.Intersect(new ScissorRect(0, 0, scene.Texture.Width, h));
        if (c.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // Boxes count rows from the top, framebuffers from the bottom; both are stored the same way up.
        int y0 = h - c.Y - c.H, y1 = h - c.Y;
        BlitFramebuffer(c.X, y0, c.X + c.W, y1, c.X, y0, c.X + c.W, y1, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, then);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    // The binding declares this one without its arguments. The source and target are given as corners.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    private static float DpiScale()
    {
        int sw = Raylib.GetScreenWidth();
        return sw > 0 ? Math.Max(Raylib.GetRenderWidth() / (float)sw, 1f) : 1f;
    }

    private void WriteWindowPng(string path)
    {
        // Pending draws are still in raylib's batch; the read would miss them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { WritePng(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Encodes with raylib, writes with .NET so that any path works.</summary>
    public static bool WritePng(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0)
        {
            Log.Error("[RaylibHost] Could not encode a screenshot");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(data, size).ToArray());
            Log.Info("[RaylibHost] Screenshot written: " + full);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[RaylibHost] Could not write a screenshot: " + e.Message);
            return false;
        }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>
    /// The canvas as it stands (the tree that was last drawn, with any changes made since), drawn
    /// again off screen at the size it has in the window. Null before <see cref="Run"/>.
    /// </summary>
    public RuntimeImage? CaptureScreen()
    {
        if (engine == null || disposed || drawing) return null;
        var (w, h, zoom) = CaptureSize();
        if (captureTarget.Id == 0 || captureTarget.Texture.Width != w || captureTarget.Texture.Height != h)
        {
            if (captureTarget.Id != 0) Raylib.UnloadRenderTexture(captureTarget);
            captureTarget = Raylib.LoadRenderTexture(w, h);
        }
        Raylib.BeginTextureMode(captureTarget);
        Raylib.ClearBackground(Col(ClearColor(), 1f));
        Raylib.BeginMode2D(new Camera2D { Zoom = zoom });
        renderer.Draw(engine.Root, zoom, Vector2.Zero, new ScissorFrame(zoom, 0f, 0f, new ScissorRect(0, 0, w, h), new ScissorRect(0, 0, w, h)));
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(captureTarget.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = CaptureBuffer(image.Width, image.Height);
            CopyFlipped(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), picture.Rgba, image.Width * 4);
            picture.Version++;
            return picture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The canvas at the size it has in the window, in pixels, and the zoom that draws it so.</summary>
    private (int W, int H, float Zoom) CaptureSize()
    {
        float zoom = box.Scale > 0f ? box.Scale * DpiScale() : 0.5f;
        // Before the game starts the canvas has its portrait shape.
        var canvas = engine?.Canvas ?? new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        int w = Math.Max(1, (int)MathF.Round(canvas.x * zoom));
        int h = Math.Max(1, (int)MathF.Round(canvas.y * zoom));
        return (w, h, w / canvas.x);
    }

    /// <summary>
    /// The picture the last capture filled, when it has this size: a capture costs no new 2 MB array,
    /// and whoever holds the last one sees the new pixels (its version changes).
    /// </summary>
    private RuntimeImage CaptureBuffer(int width, int height)
    {
        if (lastCapture is { } last && last.Width == width && last.Height == height) return last;
        lastCapture = new RuntimeImage(width, height, new byte[width * height * 4]);
        return lastCapture;
    }

    /// <summary>Rows bottom to top (GL's order) into top to bottom, each pixel made opaque.</summary>
    internal static void CopyFlipped(ReadOnlySpan<byte> source, Span<byte> target, int rowBytes)
    {
        int rows = source.Length / rowBytes;
        for (int r = 0; r < rows; r++)
            source.Slice((rows - 1 - r) * rowBytes, rowBytes).CopyTo(target.Slice(r * rowBytes, rowBytes));
        // Blending leaves partial alpha where translucent shapes were drawn; the canvas is opaque.
        for (int i = 3; i < target.Length; i += 4) target[i] = 255;
    }

    public byte[]? EncodePng(RuntimeImage picture) => Png(picture);

    /// <summary>Encodes with raylib's own PNG writer; needs no window.</summary>
    public static byte[]? Png(RuntimeImage picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0 || picture.Rgba.Length != picture.Width * picture.Height * 4) return null;
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0)
            {
                Log.Error("[RaylibHost] Could not encode a picture");
                return null;
            }
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url);

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public void Quit() => quit = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (captureTarget.Id != 0) Raylib.UnloadRenderTexture(captureTarget);
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        if (under.Id != 0) Raylib.UnloadRenderTexture(under);
        renderer.Dispose();
        device.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
