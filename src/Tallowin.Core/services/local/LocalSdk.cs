using Tallowin.Platform;

namespace Tallowin.Services.Local;

/// <summary>
/// The publisher SDK on the desktop, all local: the rewarded videos and the shelf of more games it
/// shows over the game, the game services, and a consent service with nothing to ask.
/// </summary>
public sealed class LocalSdk : IPublisherSdk
{
    private readonly Scheduler scheduler;
    private readonly ISdkOverlays overlays;

    public LocalSdk(Scheduler scheduler, ISettingsStore settings, LocalSocialService social, ISdkOverlays overlays)
    {
        this.scheduler = scheduler;
        this.overlays = overlays;
        Social = social;
        Social.Screens = overlays;
        Consent = new LocalConsent(settings);
    }

    public LocalSocialService Social { get; }
    public LocalConsent Consent { get; }

    IRewardedVideos IPublisherSdk.Videos => overlays.Videos;
    IAppShelf IPublisherSdk.Shelf => overlays.Shelf;
    IGameServicesBackend IPublisherSdk.Social => Social;

    /// <summary>Whether the settings screen offers the privacy options.</summary>
    public bool ShouldShowPrivacyOption { get; set; } = true;
    /// <summary>The consent form that applies; 0 is none (nothing is tracked off this machine).</summary>
    public int ConsentFormType { get; set; }

    /// <summary>Values the app-lifecycle manager was configured with (kept, not acted on here).</summary>
    public (int, int, int) LifecycleSettings { get; private set; }

    public bool IsSetUp { get; private set; }

    /// <summary>The SDK's "remote consent mode ready", with the form type.</summary>
    public event Action<int>? RemoteConsentModeReady;

    public void Setup()
    {
        if (IsSetUp) return;
        IsSetUp = true;
        overlays.StartVideos();
        // Reported on the next frame, as a remote answer would be.
        scheduler.Delay(0f, () => RemoteConsentModeReady?.Invoke(ConsentFormType), owner: this);
    }

    public void ConfigureLifecycle(int first, int second, int third) => LifecycleSettings = (first, second, third);

    /// <summary>Closes the topmost open overlay (the back key); false when none is open.</summary>
    public bool CloseTopOverlay() => overlays.CloseTop();
}
