namespace Tallowin.Services;

/// <summary>Where analytics events go: a name, a text-keyed table of values and the timed flag.</summary>
public interface IAnalyticsService
{
    void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed);
}

/// <summary>
/// The bridge to the publisher's SDK. On the desktop the SDK is ours: this class grows with the
/// rewarded videos and the shelf; for now it carries the mute events and the analytics service.
/// </summary>
public sealed class PublishingService
{
    private static PublishingService? instance;

    public static PublishingService Instance => instance ??= new PublishingService();
    public static bool IsNull => instance == null;

    /// <summary>Replaces the process-wide instance (a new game boot, or a test).</summary>
    public static void Reset(PublishingService? service) => instance = service;

    public IAnalyticsService? AnalyticsService { get; set; }

    /// <summary>An advert or video is on screen: the game goes quiet.</summary>
    public event Action? OnDisableMusic;
    /// <summary>The advert or video is gone.</summary>
    public event Action? OnEnableMusic;

    public IAnalyticsService? GetAnalyticsService() => AnalyticsService;

    /// <summary>Whether a rewarded video can be shown now; the desktop video player answers it.</summary>
    public Func<bool>? RewardedVideoReady { get; set; }

    public bool IsRewardedVideoReady() => RewardedVideoReady?.Invoke() ?? false;

    public void RaiseDisableMusic() => OnDisableMusic?.Invoke();
    public void RaiseEnableMusic() => OnEnableMusic?.Invoke();
}
