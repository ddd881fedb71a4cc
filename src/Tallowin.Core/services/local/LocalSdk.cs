using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Services;

namespace Tallowin.Services.Local;

/// <summary>
/// The publisher SDK on the desktop, all local: the rewarded-video player, the shelf of more
/// games, the game services with their two screens, and a consent service with nothing to ask.
/// Its overlays sit above every screen of the game.
/// </summary>
public sealed class LocalSdk : Node, IPublisherSdk
{
    private readonly Engine engine;

    public LocalSdk(Engine engine, ISettingsStore settings, VideoMode videoMode, LangManager lang) : base("LocalSdk")
    {
        this.engine = engine;
        FillsCanvas = 1f;
        Social = new LocalSocialService(settings, engine.Scheduler);
        Social.LeaderboardsScreen = Add(new UILeaderboards(engine.Tweens, Social, lang));
        Social.AchievementsScreen = Add(new UIAchievements(engine.Tweens, Social, lang));
        Shelf = Add(new AppShelf(engine.Tweens));
        Videos = Add(new VideoPlayer(engine, videoMode, lang));
        Consent = new LocalConsent(settings);
    }

    public VideoPlayer Videos { get; }
    public AppShelf Shelf { get; }
    public LocalSocialService Social { get; }
    public LocalConsent Consent { get; }

    IRewardedVideos IPublisherSdk.Videos => Videos;
    IAppShelf IPublisherSdk.Shelf => Shelf;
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
        Videos.Start();
        // Reported on the next frame, as a remote answer would be.
        engine.Scheduler.Delay(0f, () => RemoteConsentModeReady?.Invoke(ConsentFormType), owner: this);
    }

    public void ConfigureLifecycle(int first, int second, int third) => LifecycleSettings = (first, second, third);

    /// <summary>Closes the topmost open overlay (the back key); false when none is open.</summary>
    public bool CloseTopOverlay()
    {
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            if (Children[i] is OverlayPanel { IsOpen: true } panel)
            {
                panel.Close();
                return true;
            }
        }
        return false;
    }
}
