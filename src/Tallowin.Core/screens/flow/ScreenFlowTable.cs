using Tallowin.Rules;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Flow;

/// <summary>What a step of a state change does with its screen.</summary>
public enum FlowStep
{
    /// <summary>Shows the screen unless it is already up; a window comes in (again) in any case.</summary>
    Show,
    /// <summary>Shows the popup afresh even when it is up: it slides in again.</summary>
    ShowAgain,
    /// <summary>Shows the window only when it is off, not while it is still leaving.</summary>
    ShowIfOff,
    /// <summary>Shows the screen once <see cref="ScreenStep.After"/> has left, when that one is up and the state still holds.</summary>
    ShowAfter,
    /// <summary>Takes the screen away the way its layer does (slide, fade, with its dimmer).</summary>
    Close,
    /// <summary>Switches the popup off at once, under a screen that covers it.</summary>
    Cut,
}

/// <summary>One step of a state change: what is done with which screen.</summary>
public readonly record struct ScreenStep(FlowStep Kind, Type Screen, Type? After = null);

/// <summary>What entering a state opens, and what it closes beneath it, step by step in this order.</summary>
public sealed record FlowRow(State State, ScreenStep[] Steps);

/// <summary>
/// The one table of the screen flow: for each game state, what entering it opens and what it
/// closes of what is open. The controller runs the row of every state the session enters; the
/// rows, which name the screens, are written above the screen folders and handed in.
/// </summary>
public sealed class ScreenFlowTable
{
    private readonly FlowRow?[] byState = new FlowRow?[Enum.GetValues<State>().Length];

    public ScreenFlowTable(IReadOnlyList<FlowRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        Rows = rows;
        foreach (var row in rows) byState[(int)row.State] = row;
    }

    public IReadOnlyList<FlowRow> Rows { get; }

    /// <summary>The row of a state; every state of the game has one.</summary>
    public FlowRow? RowOf(State state) => (uint)state < (uint)byState.Length ? byState[(int)state] : null;

    public static ScreenStep Show<T>() where T : UIWindow => new(FlowStep.Show, typeof(T));
    public static ScreenStep ShowAgain<T>() where T : UIWindow => new(FlowStep.ShowAgain, typeof(T));
    public static ScreenStep ShowIfOff<T>() where T : UIWindow => new(FlowStep.ShowIfOff, typeof(T));
    public static ScreenStep Close<T>() where T : UIWindow => new(FlowStep.Close, typeof(T));
    public static ScreenStep Cut<T>() where T : UIWindow => new(FlowStep.Cut, typeof(T));
}
