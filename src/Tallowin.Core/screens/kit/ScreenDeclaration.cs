using Tallowin.Rules;
using Tallowin.Session;

namespace Tallowin.Screens.Kit;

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
    /// <summary>A popup on a dimmer of its own over all of these; only the message box goes over it.</summary>
    TopDimmer,
}

/// <summary>
/// What a screen tells the flow about itself: the screen it is (its type, by which the flow finds
/// it), its layer, the game state it stands for (if any), what the back key does in that state,
/// and what the back buttons do when they differ from stepping back to the previous state. Each
/// screen declares this beside its own code; a fake screen in a test declares the screen it replaces.
/// </summary>
public sealed record ScreenDeclaration(
    Type Screen,
    ScreenLayer Layer,
    State? State = null,
    Action<IScreenFlow>? Back = null,
    Action<IScreenFlow>? StepBack = null)
{
    public bool IsWindow => Layer == ScreenLayer.Window;

    /// <summary>A window that comes in from the side, as a page after the one before, instead of rising.</summary>
    public bool FromSide { get; init; }

    /// <summary>The run's clock stops while this screen is open; by default a screen that stands for a state other than play.</summary>
    public bool StopsClock { get; init; } = State is { } state && state != Tallowin.Rules.State.Play;

    /// <summary>The sound the popup opens with, instead of the dialog swoosh.</summary>
    public string? OpenSound { get; init; }

    /// <summary>
    /// While up, this popup answers the back key before anything else over the game, the lowest
    /// number first; by its <see cref="Back"/>, or by closing when it declares none.
    /// </summary>
    public int? AnswersBackFirst { get; init; }

    /// <summary>While up, this popup answers the back buttons too, before the screen of the state beneath.</summary>
    public bool AnswersBackButtons { get; init; }
}

/// <summary>
/// In which order the back key asks what is up over the game; the flow's own steps (a popup's own
/// back, the message box, the stars shop, the game-over screenshot) hold their places between.
/// </summary>
public static class BackKeyOrder
{
    public const int RequestSent = 10;
    public const int ForgetMe = 20;
    public const int PrivacySettings = 30;
    public const int OwnBack = 40;
    public const int MessageBox = 50;
    public const int ShopStars = 60;
    public const int ReachedStar = 70;
    public const int GameOverScreenshot = 80;
    public const int RateUs = 90;
}

/// <summary>A screen that says what it is to the flow, so that others can open it by its type.</summary>
public interface IDeclaredScreen
{
    static abstract ScreenDeclaration Screen { get; }
}

/// <summary>
/// What a screen's back actions may ask of the flow. The flow implements it; a screen declares
/// itself against this, so it needs only the kit, not the flow.
/// </summary>
public interface IScreenFlow
{
    RunSession Session { get; }
    void Open<T>(Dictionary<string, string>? data = null) where T : UIWindow, IDeclaredScreen;
    void Close<T>() where T : UIWindow, IDeclaredScreen;
    T? Find<T>() where T : UIWindow;
    void ToBoard();
    void ChangeToPrevState();
    void RestartGame();
    void ShowQuitDialog();
    void AnimHideShopStarsPopup();
    void StepBackFromSkins();
    void StepBackFromPause();
    void EndRunFromNoMoreMoves();
    void DeclineRevive();
}
