namespace Tallowin.Services;

/// <summary>
/// What the publishing service asks of the publisher's SDK. The desktop's is all local
/// (<c>Tallowin.Services.Local.LocalSdk</c>), built by the composition root.
/// </summary>
public interface IPublisherSdk
{
    IRewardedVideos Videos { get; }
    IAppShelf Shelf { get; }
    IGameServicesBackend Social { get; }

    /// <summary>Whether the settings screen offers the privacy options.</summary>
    bool ShouldShowPrivacyOption { get; }

    /// <summary>The SDK's "remote consent mode ready", with the form type (0 is none).</summary>
    event Action<int>? RemoteConsentModeReady;

    void Setup();
    void ConfigureLifecycle(int first, int second, int third);

    /// <summary>Closes the topmost thing the SDK shows over the game (the back key); false when none is open.</summary>
    bool CloseTopOverlay();
}

/// <summary>The SDK's rewarded videos.</summary>
public interface IRewardedVideos
{
    bool IsReady { get; }
    /// <summary>A video is on its way: it will be ready without anything more being asked.</summary>
    bool IsLoading { get; }
    bool IsPlaying { get; }
    /// <summary>Plays a video; false (and nothing shown) when none is ready.</summary>
    bool Play();
    /// <summary>The SDK's "video is ready / not ready".</summary>
    event Action<bool>? ReadyChanged;
    /// <summary>The SDK's "rewarded video closed" with whether it was watched to the end.</summary>
    event Action<bool>? VideoClosed;
}

/// <summary>The SDK's shelf of more games, shown at an advertising location by name.</summary>
public interface IAppShelf
{
    bool IsReady { get; }
    bool Show(string locationName);
    /// <summary>The SDK's "location closed", with the location's name.</summary>
    event Action<string>? LocationClosed;
}

/// <summary>A leaderboard or achievement as the game registered it with the game services.</summary>
public sealed record GameServiceEntry(string Id, string TitleKey, bool IsScore = false);

/// <summary>What the game services keep: the registered boards and achievements and the player's values.</summary>
public interface IGameServicesRecords
{
    IReadOnlyList<GameServiceEntry> Leaderboards { get; }
    IReadOnlyList<GameServiceEntry> Achievements { get; }
    long GetScore(string leaderboardId);
    bool IsUnlocked(string achievementId);
}

/// <summary>The platform's game services as the SDK reaches them: sign-in, leaderboards, achievements.</summary>
public interface IGameServicesBackend : IGameServicesRecords
{
    bool IsAuthenticated { get; }
    /// <summary>The result of a sign-in, a moment after it was asked for.</summary>
    event Action<bool>? Authenticated;
    void Initialise();
    void RegisterLeaderboard(string id, string titleKey, bool isScore);
    void RegisterAchievement(string id, string titleKey);
    void Authenticate();
    void SignOut();
    void SetPlayerScore(string leaderboardId, long score);
    bool ReportProgress(string achievementId, double progress);
    void ShowLeaderboard();
    void ShowAchievements();
}

/// <summary>The game services' two screens, which the player opens over the game.</summary>
public interface IGameServicesScreens
{
    void ShowLeaderboards();
    void ShowAchievements();
}

/// <summary>
/// What a local SDK shows over the game: its rewarded video, its shelf and the game services'
/// screens. They are drawn on the screens' side, so the SDK's own logic stays free of UI.
/// </summary>
public interface ISdkOverlays : IGameServicesScreens
{
    IRewardedVideos Videos { get; }
    IAppShelf Shelf { get; }
    /// <summary>Starts loading the first video.</summary>
    void StartVideos();
    /// <summary>Closes the topmost open overlay (the back key); false when none is open.</summary>
    bool CloseTop();
}
