/*
 * Carries references to the shared game services as one object and holds no logic of its own;
 * every property is required and init-only, so the creator must set them all and none can be
 * reassigned afterwards.
 */
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>What the menu windows need from the rest of the game.</summary>
public sealed class MenuContext
{
    public required Engine Engine { get; init; }
    public required UIController UI { get; init; }
    public required RunSession Session { get; init; }
    public required SoundManager Sound { get; init; }
    public required GameAnalytics Analytics { get; init; }
    public required PublishingService Publishing { get; init; }
    public required GameServicesIntegration GameServices { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required ModeLauncher Launcher { get; init; }
}
