namespace Tallowin.Platform.Settings;

/// <summary>How fast the game's animations play.</summary>
public enum AnimationSpeed
{
    Normal = 0,
    Fast = 1,
}

/// <summary>
/// The player's motion settings: how fast animations play, and whether shakes, wobbles, bursts and
/// flying stars give way to short fades. One object for the whole game; every effect asks it at
/// the moment it plays, so a change shows at once.
/// </summary>
public sealed class MotionSettings
{
    // Stored keys: never rename. Both are ints: the speed as 0 (normal) or 1 (fast), the switch as 0 or 1.
    public const string SpeedKey = "AnimationSpeed";
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>Durations are multiplied by this at the fast speed.</summary>
    public const float FastFactor = 0.6f;
    /// <summary>How long the fade that stands in for a reduced effect lasts.</summary>
    public const float FadeSeconds = 0.2f;

    private Stored<int>? storedSpeed;
    private Stored<int>? storedReduce;

    public Bindable<AnimationSpeed> Speed { get; } = new(AnimationSpeed.Normal);
    public Bindable<bool> ReduceMotion { get; } = new(false);

    public bool IsReduced => ReduceMotion.Value;

    /// <summary>Multiplies every animation duration: 1 at normal speed.</summary>
    public float DurationFactor => Speed.Value == AnimationSpeed.Fast ? FastFactor : 1f;

    /// <summary>How many seconds of animation one second of time plays.</summary>
    public float PlaybackRate => 1f / DurationFactor;

    /// <summary>A duration at the current speed, for waits that must end with an animation.</summary>
    public float Scaled(float seconds) => seconds * DurationFactor;

    /// <summary>Reads both settings from the store (an unknown stored value reads as the default) and writes changes back to it.</summary>
    public void Load(ISettingsStore settings)
    {
        storedSpeed = new Stored<int>(settings, SpeedKey, StoredFormats.Int(0), Flush.AtOnce);
        storedReduce = new Stored<int>(settings, ReduceMotionKey, StoredFormats.Int(0), Flush.AtOnce);
        Speed.Set(storedSpeed.Load() == (int)AnimationSpeed.Fast ? AnimationSpeed.Fast : AnimationSpeed.Normal);
        ReduceMotion.Set(storedReduce.Load() == 1);
    }

    public void SetSpeed(AnimationSpeed speed)
    {
        storedSpeed?.Set((int)speed);
        Speed.Set(speed);
    }

    public void SetReduceMotion(bool on)
    {
        storedReduce?.Set(on ? 1 : 0);
        ReduceMotion.Set(on);
    }
}
