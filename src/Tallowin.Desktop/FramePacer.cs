using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>
/// Decides, each turn of the window loop, whether the frame is drawn, and how long the loop rests
/// before the next turn. A frame is drawn only when the picture may have changed since the last
/// one drawn; the input is still read every turn, so a press is answered on the next frame.
/// Times are seconds on one steady clock.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A turn of the loop while the window is shown: input is read this often.</summary>
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>A turn while the window is minimised, or unfocused with nothing to draw.</summary>
    public const double BackgroundSeconds = 0.1;
    /// <summary>An unchanged picture is still drawn this often, in case the window lost its contents.</summary>
    public const double RefreshSeconds = 1.0;
    /// <summary>A window in the background (focus lost) that drew nothing for this long slows to the background turn.</summary>
    public const double IdleSeconds = 1.0;
    // Rests shorter than this are not worth a sleep.
    private const double ShortestRest = 0.001;

    /// <summary>A frame is handed to the window this much before its slot: a display that waits for its
    /// refresh (vsync) then shows it at the refresh, never one later.</summary>
    public const double PresentEarly = 0.002;

    private bool everDrawn;
    private double presentSlot = double.NaN;
    private long drawnVersion;
    private Rgba drawnClear, drawnBars;
    private double lastDrawAt;
    private double turnStart;
    private double lastStepAt;
    private bool started;

    /// <summary>Frames drawn and frames passed over since the pacer began.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>
    /// Starts a turn at <paramref name="now"/>; returns the real seconds since the last turn began,
    /// for the engine's step (<paramref name="firstDelta"/> on the first).
    /// </summary>
    public float BeginTurn(double now, float firstDelta = 0f)
    {
        float delta = started ? (float)Math.Max(0.0, now - lastStepAt) : firstDelta;
        started = true;
        lastStepAt = now;
        turnStart = now;
        return delta;
    }

    /// <summary>
    /// Whether this turn draws. <paramref name="mustDraw"/> is for what the pacer cannot see (a
    /// resized window, a screenshot due, the window shown again); a minimised window draws only then.
    /// </summary>
    public bool ShouldDraw(double now, long pictureVersion, Rgba clear, Rgba bars, bool minimised, bool mustDraw)
    {
        if (mustDraw || !everDrawn) return true;
        if (minimised) return false;
        return pictureVersion != drawnVersion || clear != drawnClear || bars != drawnBars || RefreshDue(now);
    }

    public void MarkDrawn(double now, long pictureVersion, Rgba clear, Rgba bars)
    {
        everDrawn = true;
        drawnVersion = pictureVersion;
        drawnClear = clear;
        drawnBars = bars;
        lastDrawAt = now;
        Drawn++;
    }

    public void MarkSkipped() => Skipped++;

    /// <summary>
    /// Seconds to wait at <paramref name="now"/> before the drawn frame is handed to the window, so
    /// frames are shown a steady 1/60 s apart however long each took to draw (0: hand it over now).
    /// </summary>
    public double WaitBeforePresent(double now)
    {
        if (double.IsNaN(presentSlot)) return 0.0;
        double wait = presentSlot - PresentEarly - now;
        return wait >= ShortestRest ? wait : 0.0;
    }

    /// <summary>
    /// A frame was handed to the window at <paramref name="now"/>: the next slot is 1/60 s after this
    /// one's, or after now when this one was ready late (a slow frame starts a new beat instead of
    /// rushing the next one).
    /// </summary>
    public void MarkHandedOver(double now)
    {
        bool onBeat = !double.IsNaN(presentSlot) && now <= presentSlot - PresentEarly + ShortestRest;
        presentSlot = (onBeat ? presentSlot : now + PresentEarly) + FrameSeconds;
    }

    /// <summary>The picture was looked at and found the same as the one shown: no need to look again until it changes.</summary>
    public void MarkUnchanged(long pictureVersion, Rgba clear, Rgba bars)
    {
        drawnVersion = pictureVersion;
        drawnClear = clear;
        drawnBars = bars;
    }

    /// <summary>The shown picture is old enough to be presented again, changed or not.</summary>
    public bool RefreshDue(double now) => !everDrawn || now - lastDrawAt >= RefreshSeconds;

    /// <summary>
    /// Seconds to rest at <paramref name="now"/> before the next turn (0: go on at once). The slow
    /// turn is kept for a minimised window, or one in the background that has had nothing to draw
    /// for a while, unless <paramref name="keepPace"/> (a music stream that must be fed) says otherwise.
    /// </summary>
    public double RestSeconds(double now, bool minimised, bool away, bool keepPace)
    {
        bool slow = !keepPace && (minimised || (away && everDrawn && now - lastDrawAt >= IdleSeconds));
        double rest = turnStart + (slow ? BackgroundSeconds : FrameSeconds) - now;
        return rest >= ShortestRest ? rest : 0.0;
    }
}
