namespace Tallowin.Screens.Flow;

/// <summary>
/// The places in the screen flow a concrete screen plugs into (<see cref="UIController.Register(UIWindow)"/>).
/// What each place is (its layer, its state) the screen made for it declares.
/// </summary>
public enum ScreenSlot
{
    Menu,
    GameModes,
    Pause,
    Settings,
    GameOver,
    NoMoreMoves,
    Revive,
    RateUs,
    WelcomeBack,
    PrivacyPolicySettings,
    PrivacyPolicyForgetMe,
    PrivacyPolicyForgetMeRequestSent,
    Consent,
    Challenges,
    FinishChallenge,
    ChallengeFailed,
    Missions,
    Skins,
    DailyQuest,
    Gift,
    ReachedStar,
    Keys,
    Statistics,
}

/// <summary>What the controller asks of the revive popup (the back key declines the offer).</summary>
public interface IReviveScreen
{
    void OnCloseButtonClicked();
}

/// <summary>What the controller asks of the game-over popup (the back key closes its full-size screenshot first).</summary>
public interface IGameOverScreen
{
    bool IsShowFullscreenshot { get; }
    void HideFullScreenshot();
}
