namespace Tallowin.Screens;

/// <summary>The places in the screen flow a concrete screen plugs into (<see cref="UIController.Register"/>).</summary>
public enum ScreenSlot
{
    /// <summary>Full-screen windows, switched on and off at once.</summary>
    Menu,
    GameModes,

    /// <summary>Popups on the shared dimmer.</summary>
    Pause,
    Settings,
    GameOver,
    NoMoreMoves,
    Revive,
    /// <summary>On the shared dimmer, with a second dimmer of its own over the popup beneath.</summary>
    RateUs,

    /// <summary>The welcome-back popup, on a dimmer of its own.</summary>
    WelcomeBack,

    /// <summary>Popups shown with their own background.</summary>
    PrivacyPolicySettings,
    PrivacyPolicyForgetMe,
    PrivacyPolicyForgetMeRequestSent,
    Consent,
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
