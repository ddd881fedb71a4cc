namespace Tallowin.Platform;

/// <summary>Game time (scaled, stops at time scale 0) and real time, advanced once a frame by the loop.</summary>
public sealed class GameClock
{
    public const float FixedDeltaTime = 0.02f;

    private float timeScale = 1f;

    /// <summary>0 stops game time; tweens, delays and the fixed step follow it.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0 ? 0 : value; }

    /// <summary>Seconds of game time since start.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of real time since start.</summary>
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
