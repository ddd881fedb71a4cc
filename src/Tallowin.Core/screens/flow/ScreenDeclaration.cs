using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Quest;
using Tallowin.Screens.Reached;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Stats;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>Where a screen sits in the flow's stack of layers, and which dimmer goes with it.</summary>
public enum ScreenLayer
{
    /// <summary>A full-screen window, switched on and off at once.</summary>
    Window,
    /// <summary>A popup on the shared dimmer.</summary>
    SharedDimmer,
    /// <summary>A popup on the shared dimmer with a second dimmer of its own over the popup beneath.</summary>
    SharedAndOwnDimmer,
    /// <summary>A popup on a dimmer of its own, over every shared popup.</summary>
    OwnDimmer,
    /// <summary>A popup that carries its dimmer as its own background.</summary>
    OwnBackground,
}

/// <summary>
/// What a screen tells the flow about itself: the screen it is (its type, by which the flow finds
/// it), its layer, the game state it stands for (if any), what the back key does in that state,
/// and what the back buttons do when they differ from stepping back to the previous state. Each
/// screen declares this beside its own code; a test's stand-in declares the screen it replaces.
/// </summary>
public sealed record ScreenDeclaration(
    Type Screen,
    ScreenLayer Layer,
    State? State = null,
    Action<UIController>? Back = null,
    Action<UIController>? StepBack = null)
{
    public bool IsWindow => Layer == ScreenLayer.Window;

    /// <summary>A window that comes in from the side, as a page after the one before, instead of rising.</summary>
    public bool FromSide { get; init; }

    /// <summary>The run's clock stops while this screen is open; by default a screen that stands for a state other than play.</summary>
    public bool StopsClock { get; init; } = State is { } state && state != Tallowin.Rules.State.Play;
}
