namespace Tallowin.Platform;

/// <summary>
/// The keys that steer play without a pointer: the arrows (and their letter twins), confirm
/// (Enter or Space), erase (Backspace), the next / previous steps of Tab and Shift+Tab, and
/// Home and End, which send a slider to its ends.
/// The back key keeps its own path (<see cref="UI.PointerInput.Back"/>).
/// </summary>
public enum NavKey { None, Up, Down, Left, Right, Confirm, Erase, Next, Previous, Back, Home, End }
