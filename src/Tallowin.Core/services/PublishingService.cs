using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Services;

/// <summary>Where analytics events go: a name, a text-keyed table of values and the timed flag.</summary>
public interface IAnalyticsService
{
    void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed);
}

/// <summary>
/// The game's single doorway to the publisher's SDK: rewarded videos, the shelf of more games,
/// game-services sign-in and the privacy settings. On the desktop the SDK is the local one;
/// without one (tests of other parts) nothing is ever ready and every call is harmless.
/// </summary>
public sealed class PublishingService
{
    public const string LOG_TAG = "[PublishingService] ";
    public const string MORE_APPS = "moreApps";

    private IPublisherSdk? sdk;
    private Action<bool>? mRewardedVideoResultDelegate;
    private Action<bool>? signInCallback;
    private bool? loggedAuthenticated;
    private readonly Dictionary<string, Action?> mLocationManagerCompletionDelegates = new();

    public IAnalyticsService? AnalyticsService { get; set; }

    /// <summary>An advert, video or shelf is on screen: the game goes quiet.</summary>
    public event Action? OnDisableMusic;
    /// <summary>The video or shelf is gone.</summary>
    public event Action? OnEnableMusic;
    public event Action<bool>? OnRewardedVideoReadyChanged;
    /// <summary>The consent mode is known; true when a consent form applies.</summary>
    public event Action<bool>? OnShownConsentForm;
    public event Action<bool>? OnSocialAuthenticateEvent;

    public IPublisherSdk? Sdk => sdk;

    public IAnalyticsService? GetAnalyticsService() => AnalyticsService;

    /// <summary>Sets the SDK up and listens to it.</summary>
    public void Start(IPublisherSdk publisherSdk)
    {
        if (sdk != null) Destroy();
        sdk = publisherSdk;
        sdk.Setup();
        sdk.ConfigureLifecycle(300, 3600, 10);
        sdk.Social.Initialise();
        sdk.Videos.VideoClosed += Sdk_OnRewardedAdClosed;
        sdk.Videos.ReadyChanged += Sdk_OnRewardedAdReadyChanged;
        sdk.Shelf.LocationClosed += Sdk_OnLocationClosed;
        sdk.Social.Authenticated += Sdk_OnSocialAuthenticate;
        sdk.RemoteConsentModeReady += Sdk_OnRemoteConsentModeReady;
    }

    /// <summary>Stops listening to the SDK.</summary>
    public void Destroy()
    {
        if (sdk == null) return;
        sdk.Videos.VideoClosed -= Sdk_OnRewardedAdClosed;
        sdk.Videos.ReadyChanged -= Sdk_OnRewardedAdReadyChanged;
        sdk.Shelf.LocationClosed -= Sdk_OnLocationClosed;
        sdk.Social.Authenticated -= Sdk_OnSocialAuthenticate;
        sdk.RemoteConsentModeReady -= Sdk_OnRemoteConsentModeReady;
        sdk = null;
    }

    public bool IsRewardedVideoReady() => sdk != null && sdk.Videos.IsReady;

    /// <summary>A video is not ready yet but is loading.</summary>
    public bool IsRewardedVideoLoading() => sdk != null && sdk.Videos.IsLoading;

    /// <summary>
    /// Shows a rewarded video; the callback is called exactly once, with true only when it was
    /// watched to the end. With no video ready it is called with false before this returns.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        if (sdk == null || !sdk.Videos.IsReady)
        {
            callback?.Invoke(false);
            return;
        }
        RaiseDisableMusic();
        mRewardedVideoResultDelegate = callback;
        sdk.Videos.Play();
    }

    public void ShowAppShelf()
    {
        if (sdk == null) return;
        Log.Info(LOG_TAG + "ReportLocation " + MORE_APPS);
        if (!sdk.Shelf.IsReady) return;
        RaiseDisableMusic();
        mLocationManagerCompletionDelegates[MORE_APPS] = null;
        sdk.Shelf.Show(MORE_APPS);
    }

    public void Authenticate(Action<bool>? callback)
    {
        Log.Info(LOG_TAG + "Authenticate");
        // Kept before asking, so an answer that comes at once still finds it.
        signInCallback = callback;
        if (sdk == null)
        {
            Sdk_OnSocialAuthenticate(false);
            return;
        }
        sdk.Social.Authenticate();
    }

    public bool IsAuthenticated()
    {
        bool answer = sdk != null && sdk.Social.IsAuthenticated;
        // Screens ask every few frames: the log hears of a state only when it changes.
        if (loggedAuthenticated != answer)
        {
            loggedAuthenticated = answer;
            Log.Info(LOG_TAG + "IsAuthenticated = " + (answer ? "True" : "False"));
        }
        return answer;
    }

    public void SignOut()
    {
        Log.Info(LOG_TAG + "SignOut");
        sdk?.Social.SignOut();
    }

    public bool ReportProgress(string achievementId, double progress)
    {
        Log.Info(LOG_TAG + "ReportProgress, achievement = " + achievementId + ", progress = " + progress.ToString(CultureInfo.InvariantCulture));
        return sdk != null && sdk.Social.ReportProgress(achievementId, progress);
    }

    public void SetPlayerScore(string leaderboardId, long score)
    {
        Log.Info(LOG_TAG + "SetPlayerScore, score = " + score.ToString(CultureInfo.InvariantCulture));
        sdk?.Social.SetPlayerScore(leaderboardId, score);
    }

    public void ShowLeaderboard()
    {
        Log.Info(LOG_TAG + "ShowLeaderboard");
        sdk?.Social.ShowLeaderboard();
    }

    public void ShowAchievements()
    {
        Log.Info(LOG_TAG + "ShowAchievements");
        sdk?.Social.ShowAchievements();
    }

    public bool IsShouldShowPrivacyPolicyOption => sdk != null && sdk.ShouldShowPrivacyOption;

    /// <summary>Closes whatever the SDK shows over the game (the back key); false when nothing is open.</summary>
    public bool TryCloseOverlay() => sdk != null && sdk.CloseTopOverlay();

    public void RaiseDisableMusic() => OnDisableMusic?.Invoke();
    public void RaiseEnableMusic() => OnEnableMusic?.Invoke();

    private void Sdk_OnRewardedAdClosed(bool result)
    {
        RaiseEnableMusic();
        var callback = mRewardedVideoResultDelegate;
        mRewardedVideoResultDelegate = null;
        callback?.Invoke(result);
    }

    private void Sdk_OnRewardedAdReadyChanged(bool ready) => OnRewardedVideoReadyChanged?.Invoke(ready);

    private void Sdk_OnLocationClosed(string location)
    {
        RaiseEnableMusic();
        if (mLocationManagerCompletionDelegates.Remove(location, out var completion)) completion?.Invoke();
    }

    private void Sdk_OnSocialAuthenticate(bool success)
    {
        OnSocialAuthenticateEvent?.Invoke(success);
        var callback = signInCallback;
        signInCallback = null;
        callback?.Invoke(success);
    }

    private void Sdk_OnRemoteConsentModeReady(int formType) => OnShownConsentForm?.Invoke(formType != 0);
}
