namespace Tallowin.Session;

/// <summary>What the run asks of the screens over it.</summary>
public interface IScreensOverRun
{
    /// <summary>An open screen stops the run's clock (the countdown and the play time).</summary>
    bool StopsClock { get; }
}
