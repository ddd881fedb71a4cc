namespace Tallowin.Platform;

/// <summary>Game time (scaled, stops at time scale 0) and real time, advanced once a frame by the loop.</summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>
    /// Slow decorative motion (bobbing, wiggles, hint pulses) moves only on frames this far apart in
    /// real time, all on the same frames, so a screen with nothing else going on is redrawn at that rate.
    /// </summary>
    public const float AmbientInterval = 1f / 20f;

    /// <summary>
    /// With no press, move or key for this long, decoration rests where it is (the menu's bobbing
    /// dots, wiggles) until the player is back: a window left alone costs next to nothing.
    /// Hints that help a player who is thinking are not decoration and go on.
    /// </summary>
    public const float DecorRestSeconds = 20f;

    private float timeScale = 1f;
    private float sinceActivity;
    private float ambientClock = AmbientInterval;

    /// <summary>0 stops game time; tweens, delays and the fixed step follow it.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0 ? 0 : value; }

    /// <summary>Seconds of game time since start.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of real time since start.</summary>
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Ambient motion moves on this frame (see <see cref="AmbientInterval"/>).</summary>
    public bool IsAmbientFrame { get; private set; }
    /// <summary>True while decoration rests (see <see cref="DecorRestSeconds"/>).</summary>
    public bool DecorResting { get; private set; }

    /// <summary>Real seconds until ambient motion moves on again.</summary>
    public double SecondsToAmbientFrame => Math.Max(0.0, AmbientInterval - ambientClock);

    /// <summary>The player did something: decoration moves again.</summary>
    internal void NoteActivity() => sinceActivity = 0f;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
        sinceActivity += realDelta;
        DecorResting = sinceActivity >= DecorRestSeconds;
        ambientClock += realDelta;
        IsAmbientFrame = ambientClock >= AmbientInterval - 1e-4f;
        if (IsAmbientFrame)
        {
            ambientClock -= AmbientInterval;
            // After a long frame the next step is a whole interval away, not due at once.
            if (ambientClock >= AmbientInterval) ambientClock = 0f;
        }
    }
}
