using Tallowin.Platform.Settings;
using Tallowin.Platform.UI;

namespace Tallowin.Platform.Loop;

/// <summary>
/// The frame and fixed-step loop over one node tree. The front end (or a test) calls
/// <see cref="Step"/> once a frame with the real time that passed; pointer events arrive before it.
/// </summary>
public sealed partial class Engine
{
    public const float CanvasWidth = CanvasShape.PortraitWidth;
    public const float CanvasHeight = CanvasShape.PortraitHeight;
    private const float MaxFrameTime = 0.25f;
    private const int MaxFixedStepsPerFrame = 8;

    private float fixedAccumulator;
    private bool paused;

    public Engine()
    {
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Tweens = new Tweening.TweenManager(Clock, Motion);
        Root = new Node("Canvas")
        {
            Position = new Vec2(CanvasWidth / 2, CanvasHeight / 2),
            Size = new Vec2(CanvasWidth, CanvasHeight),
        };
        Root.IsRoot = true;
        Input = new PointerInput(Root);
    }

    public GameClock Clock { get; }
    /// <summary>The player's animation speed and reduce-motion switch; the tweens play at its speed.</summary>
    public MotionSettings Motion { get; } = new();
    public Scheduler Scheduler { get; }
    public Tweening.TweenManager Tweens { get; }
    public Node Root { get; }
    public PointerInput Input { get; }

    /// <summary>
    /// The width of one line of label text at a size, in canvas units. The front end puts in its
    /// font's measure; headless, an even width per character stands in.
    /// </summary>
    public Func<string, float, float> MeasureText { get; set; } = static (text, size) => text.Length * size * 0.5f;

    public bool IsPaused => paused;

    /// <summary>
    /// Moves on whenever something that may alter the picture changed in the shown tree (a node's
    /// position, colour, text, children...); a front end draws a frame only when it differs from the
    /// version it drew last.
    /// </summary>
    public long PictureVersion => Root.Changes;

    /// <summary>Raised on every fixed step (0.02 s of game time).</summary>
    public event Action<float>? FixedStepped;
    /// <summary>Raised once a frame, after routines and tweens and before the end of the frame.</summary>
    public event Action<float>? Updated;
    /// <summary>The app went to the background (minimised, focus lost) or came back.</summary>
    public event Action<bool>? ApplicationPause;

    public void SetApplicationPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        ApplicationPause?.Invoke(value);
    }

    private long activitySeen;

    public void Step(float realDelta)
    {
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        if (Input.ActivityCount != activitySeen)
        {
            activitySeen = Input.ActivityCount;
            Clock.NoteActivity();
        }
        Clock.Advance(realDelta);

        fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= GameClock.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= GameClock.FixedDeltaTime;
            steps++;
            Input.BeginFixedStep();
            Root.FixedUpdateTree(GameClock.FixedDeltaTime);
            FixedStepped?.Invoke(GameClock.FixedDeltaTime);
            Scheduler.RunFixedStep();
            Input.EndFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;

        Scheduler.RunUpdate();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Root.UpdateTree(Clock.DeltaTime);
        Updated?.Invoke(Clock.DeltaTime);
        Scheduler.RunEndOfFrame();
    }

    /// <summary>
    /// Real seconds the loop may sleep before anything is due, at most <paramref name="cap"/> (nodes
    /// that look at the clock every frame are served by the cap): 0 while a tween moves or a routine
    /// waits a frame; ambient motion, until its next frame.
    /// </summary>
    public double SecondsToNextWork(double cap) => Math.Min(Tweens.SecondsToNextTick(cap), Scheduler.SecondsToNextWake(cap));

    /// <summary>Steps the loop for the given seconds in frames of the given length (tests, headless runs).</summary>
    public void Advance(float seconds, float frame = 1f / 60f)
    {
        while (seconds > 1e-6f)
        {
            var dt = MathF.Min(frame, seconds);
            Step(dt);
            seconds -= dt;
        }
    }
}
