using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Profile;

/// <summary>
/// The undo steps of the run on screen (3 per run) and the one global refill: four hours after the
/// last step was used, the run on screen gets its 3 steps back. The count lives in the saved run,
/// so it follows whichever mode is on screen; the time of the last use is shared by all modes.
/// </summary>
public sealed class UndoManager
{
    public const string TIME_USE_LAST_UNDO = "TIME_USE_LAST_UNDO";
    public const string TOTAL_COUNT_USED = "TOTAL_COUNT_USED";
    public const int MAX_UNDO_COUNT = 3;
    /// <summary>Seconds from the use of the last step to the refill.</summary>
    public const double respawnUndo = 14400;

    private readonly ISettingsStore settings;
    private readonly TimeProvider clock;
    private readonly Stored<double> lastUse;
    private readonly Stored<int> totalCountUsed;
    // The board was flushed before a step is taken; without a flush after it a crash would hand the step back.
    private readonly StoredRecord stepTaken;
    private SavedRuns? gameEnvironment;
    private Handle? timer;

    public UndoManager(ISettingsStore settings, TimeProvider clock)
    {
        this.settings = settings;
        this.clock = clock;
        lastUse = new Stored<double>(settings, TIME_USE_LAST_UNDO, StoredFormats.Stamp);
        totalCountUsed = new Stored<int>(settings, TOTAL_COUNT_USED, StoredFormats.Int(0));
        stepTaken = new StoredRecord(settings);
    }

    /// <summary>Raised after every use and every reset with the new count.</summary>
    public event Action<int>? OnUpdateCount;
    /// <summary>Raised once a second while the refill countdown runs, and once when it ends.</summary>
    public event Action? OnUpdateTime;

    /// <summary>Undo steps left in the run on screen.</summary>
    public int Count => gameEnvironment?.CountUndo ?? 0;

    /// <summary>Steps used since the last reset (for the end-of-run report); never read back from the store.</summary>
    public int TotalCountUsed => totalCountUsed.Value;

    /// <summary>When the last step of the allowance was used (a time stamp); 0 while no countdown runs.</summary>
    public double LastUse => lastUse.Value;

    /// <summary>Binds the saved run; the profile calls it once while loading.</summary>
    public void Init(SavedRuns environment) => gameEnvironment = environment;

    /// <summary>Reads the stored use time, settles a countdown that ended while the game was closed, and starts the once-a-second check.</summary>
    public void Start(Scheduler scheduler)
    {
        var stored = settings.GetString(TIME_USE_LAST_UNDO, "0");
        if (TimeStamps.TryParse(stored, out var stamp)) lastUse.Keep(stamp);
        else
        {
            Log.Warning($"[UndoManager] unreadable {TIME_USE_LAST_UNDO} '{stored}'; using 0");
            lastUse.Keep(0);
        }
        if (Now() - lastUse.Value > respawnUndo && Count == 0) ResetCount();

        timer?.Stop();
        Time();
        // Real time: the refill check goes on while the game clock is stopped under a popup.
        timer = scheduler.Repeat(1f, Time, realTime: true, owner: this);
    }

    /// <summary>The once-a-second check.</summary>
    public void Time()
    {
        if (Count != 0) return;
        var elapsed = Now() - lastUse.Value;
        if (elapsed >= respawnUndo) ResetCount();
        OnUpdateTime?.Invoke();
    }

    public void UseUndo()
    {
        var env = gameEnvironment;
        if (env == null || env.CountUndo <= 0) return;
        env.CountUndo = env.CountUndo - 1;
        if (env.CountUndo <= 0)
        {
            env.CountUndo = 0;
            lastUse.Set(TimeStamps.Now(clock));
        }
        totalCountUsed.Set(totalCountUsed.Value + 1);
        stepTaken.Save();
        OnUpdateCount?.Invoke(env.CountUndo);
    }

    /// <summary>A new run: 3 steps and no countdown.</summary>
    public void ResetCount()
    {
        if (gameEnvironment != null) gameEnvironment.CountUndo = MAX_UNDO_COUNT;
        lastUse.Set(0);
        totalCountUsed.Set(0);
        OnUpdateCount?.Invoke(MAX_UNDO_COUNT);
    }

    /// <summary>Seconds until the refill; never below 0 nor above four hours.</summary>
    public double SecondsLeft => Math.Max(0, respawnUndo - (Now() - lastUse.Value));

    // Reads the clock; a use time it finds in the future (the clock was set back since) becomes now, and is stored so.
    private double Now()
    {
        var now = TimeStamps.Now(clock);
        var settled = TimeStamps.NotLaterThanNow(lastUse.Value, now);
        if (settled != lastUse.Value) lastUse.Set(settled);
        return now;
    }

    /// <summary>The time until the refill as "hh:mm:ss".</summary>
    public string PrintTime => ClockTexts.WithHours(SecondsLeft);
}
