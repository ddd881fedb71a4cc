namespace Tallowin.Platform;

/// <summary>
/// What the player's desktop asks of every program (high contrast, less motion), read once at start.
/// They only fill in what the player has not chosen in the game yet.
/// </summary>
public readonly record struct DesktopWishes(bool HighContrast, bool ReduceMotion);
