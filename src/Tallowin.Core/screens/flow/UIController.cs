using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Tweening;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens;

/// <summary>What the screen flow needs from the rest of the game.</summary>
public sealed class UIControllerContext
{
    public required Engine Engine { get; init; }
    public required GameManager GameManager { get; init; }
    public required SoundManager Sound { get; init; }
    public required GameAnalytics Analytics { get; init; }
    public required PublishingService Publishing { get; init; }
    public required ISystemShell Shell { get; init; }
    public required IDeviceInfo Device { get; init; }
    /// <summary>Where a shared screenshot is written.</summary>
    public required string TempFolder { get; init; }
    /// <summary>Encodes the shared screenshot; without one there is nothing to share.</summary>
    public IScreenCapture? Capture { get; init; }
    public required TimeProvider WallClock { get; init; }
    public required LangManager Lang { get; init; }
}

/// <summary>
/// Turns game-state changes into screens: it shows and hides the registered windows and popups,
/// handles the back key, brings the player back to the board after a long absence, and carries
/// the small commands that buttons on many screens are bound to. It owns no game data.
/// </summary>
public sealed partial class UIController : Node
{
    private readonly Engine engine;
    private readonly TimeProvider wallClock;
    private readonly TweenManager tweens;
    private readonly GameManager gameManager;
    private readonly Grid grid;
    private readonly GridMatch gridMatch;
    private readonly SoundManager sound;
    private readonly GameAnalytics analytics;
    private readonly PublishingService publishing;
    private readonly ISystemShell shell;
    private readonly IDeviceInfo device;
    private readonly string tempFolder;
    private readonly IScreenCapture? capture;
    private readonly ResourceManager rm;

    // Bottom to top: windows, the shared dimmer and its popups, then the popups with dimmers of their own.
    private readonly Node windowsLayer;
    private readonly Dimmer bgFade;
    private readonly Node popupsLayer;
    private readonly Dimmer bgFadeRateUs;
    private readonly Node rateUsLayer;
    private readonly Dimmer bgFadeLoaderGridPopup;
    private readonly Node loaderGridLayer;
    private readonly Node ownBackgroundLayer;
    private readonly Dimmer bgFadeShopStarsPopup;
    private readonly Dimmer bgFadeWindowPopup;

    private readonly UIMessagePopup messagePopupWindow;
    private readonly UIShopStars shopStarsPopup;

    private double tSetPaused;
    private bool isAlreadyLaunch;
    private double lastChangePrevState;
    private bool backPending;

    public UIController(UIControllerContext context) : base("UIController")
    {
        engine = context.Engine;
        Lang = context.Lang;
        tweens = engine.Tweens;
        gameManager = context.GameManager;
        grid = gameManager.GameGrid;
        gridMatch = gameManager.GameGridMatch;
        sound = context.Sound;
        analytics = context.Analytics;
        publishing = context.Publishing;
        shell = context.Shell;
        device = context.Device;
        tempFolder = context.TempFolder;
        capture = context.Capture;
        rm = gameManager.Profile;
        FillsCanvas = 1f;

        windowsLayer = Add(new Node("Windows") { FillsCanvas = 1f });
        bgFade = Add(new Dimmer("BgFade", tweens));
        popupsLayer = Add(new Node("Popups") { FillsCanvas = 1f });
        bgFadeRateUs = Add(new Dimmer("BgFadeRateUs", tweens));
        rateUsLayer = Add(new Node("RateUs") { FillsCanvas = 1f });
        bgFadeLoaderGridPopup = Add(new Dimmer("BgFadeLoaderGridPopup", tweens));
        loaderGridLayer = Add(new Node("LoaderGrid") { FillsCanvas = 1f });
        ownBackgroundLayer = Add(new Node("OwnBackgroundPopups") { FillsCanvas = 1f });
        bgFadeShopStarsPopup = Add(new Dimmer("BgFadeShopStarsPopup", tweens));
        shopStarsPopup = Add(new UIShopStars(engine, this, sound, publishing, analytics, rm));
        bgFadeWindowPopup = Add(new Dimmer("BgFadeWindowPopup", tweens));
        messagePopupWindow = Add(new UIMessagePopup(Lang));
        shopStarsPopup.SetActive(false);
        messagePopupWindow.SetActive(false);

        wallClock = context.WallClock;
        tSetPaused = TimeStamp();
    }

    private double TimeStamp() => Helpers.GetCurrentUnixTimestamp(wallClock);

    /// <summary>The texts of the current language, for the screens under this controller.</summary>
    public LangManager Lang { get; }

    public UIMessagePopup MessagePopupWindow => messagePopupWindow;
    public UIShopStars ShopStarsPopup => shopStarsPopup;
    public UIPopup? PrivacyPolicySettings => Popup<UIPrivacyPolicySettings>();
    public UIPopup? PrivacyPolicyForgetMe => Popup<UIForgetMePopup>();
    public UIPopup? PrivacyPolicyForgetMeRequestSent => Popup<UIRequestSentPopup>();
    /// <summary>A run has been launched, restarted or loaded since start-up.</summary>
    public bool IsAlreadyLaunch => isAlreadyLaunch;

    /// <summary>The shared dimmer and the dimmers of the popups that have their own.</summary>
    public Dimmer SharedDimmer => bgFade;
    public Dimmer RateUsDimmer => bgFadeRateUs;
    public Dimmer WelcomeBackDimmer => bgFadeLoaderGridPopup;
    public Dimmer ShopStarsDimmer => bgFadeShopStarsPopup;
    public Dimmer MessageDimmer => bgFadeWindowPopup;

    /// <summary>The session, for the back actions the screens declare.</summary>
    internal GameManager Session => gameManager;

    // Listens while it is on the canvas; the node pairs the two calls.
    protected override void OnActivated()
    {
        gameManager.OnChangeGameState += GameManager_OnChangeGameState;
        gameManager.OnFinishedLaunch += GameManager_OnFinishedLaunch;
        gameManager.OnRestartGame += GameManager_OnRestartGame;
        gameManager.OnLoadGame += GameManager_OnLoadGame;
        gridMatch.OnMatchNewMaxElem += GridMatch_OnMatchNewMaxElem;
        gameManager.Events.NewHighestDot += Events_NewHighestDot;
        engine.Input.BackPressed += Input_BackPressed;
        engine.ApplicationPause += Engine_ApplicationPause;
    }

    protected override void OnDeactivated()
    {
        gameManager.OnChangeGameState -= GameManager_OnChangeGameState;
        gameManager.OnFinishedLaunch -= GameManager_OnFinishedLaunch;
        gameManager.OnRestartGame -= GameManager_OnRestartGame;
        gameManager.OnLoadGame -= GameManager_OnLoadGame;
        gridMatch.OnMatchNewMaxElem -= GridMatch_OnMatchNewMaxElem;
        gameManager.Events.NewHighestDot -= Events_NewHighestDot;
        engine.Input.BackPressed -= Input_BackPressed;
        engine.ApplicationPause -= Engine_ApplicationPause;
    }

    private State CurrentState => gameManager.GetGameState().state;

    private UIPopup? Popup<T>() where T : UIWindow => InPlaceOf<T>() as UIPopup;

    private void GameManager_OnChangeGameState(StateEntity current, StateEntity previous)
    {
        switch (current.state)
        {
            case State.Play:
                Hide<UISettings>();
                HideOwnBackground<UIDailyQuest>();
                Hide<UIGift>();
                Hide<UIPause>();
                Hide<UINoMoreMovesPopup>();
                Hide<UIRevive>();
                Hide<UIGameOver>();
                CommonCleanUp();
                WindowOff<UIMenu>();
                WindowOff<UIGameModes>();
                WindowOff<UIChallenges>();
                break;
            case State.SkinsShop:
                // The pause popup would otherwise stay on top of the window; back from here goes to the board.
                PopupOff<UIPause>();
                if (InPlaceOf<UISkins>() is { Active: false }) WindowOn<UISkins>();
                break;
            case State.Tutorial:
                PopupOff<UIPause>();
                Hide<UIGameOver>();
                Hide<UISettings>();
                WindowOff<UIMenu>();
                break;
            case State.GameOver:
                Hide<UINoMoreMovesPopup>();
                WindowOff<UISkins>();
                ShowUnlessUp<UIGameOver>();
                Hide<UISettings>();
                HideOwnBackground<UIMissions>();
                Hide<UIRevive>();
                break;
            case State.Menu:
                Hide<UIPause>();
                Hide<UIGameOver>();
                Hide<UIGift>();
                Hide<UISettings>();
                CommonCleanUp();
                WindowOff<UIGameModes>();
                WindowOff<UIChallenges>();
                WindowOn<UIMenu>();
                break;
            case State.Pause:
                ShowUnlessUp<UIPause>();
                Hide<UISettings>();
                WindowOff<UISkins>();
                WindowOff<UIStatistics>();
                break;
            case State.Statistics:
                // Over the pause popup as over the menu; back returns to whichever it was.
                PopupOff<UIPause>();
                if (InPlaceOf<UIStatistics>() is { Active: false }) WindowOn<UIStatistics>();
                break;
            case State.Settings:
                HideOwnBackground<UIDailyQuest>();
                Hide<UIGift>();
                ShowUnlessUp<UISettings>();
                break;
            case State.NoMoreMoves:
                HideOwnBackground<UIMissions>();
                // One popup moves at a time: a revive offer leaves before this one drops in.
                if (Popup<UIRevive>() is { IsUp: true } offer) AnimHidePopup(offer, ShowNoMoreMovesIfStill);
                else Show<UINoMoreMovesPopup>();
                break;
            case State.Revive:
                Show<UIRevive>();
                break;
            case State.Gift:
                Show<UIGift>();
                break;
            case State.GameModes:
                WindowOn<UIGameModes>();
                break;
            case State.Missions:
                if (Popup<UIMissions>() is UIPopup missions) AnimShowPopupWithCustomBackground(missions);
                break;
            case State.DailyQuest:
                if (Popup<UIDailyQuest>() is { IsUp: false } quest) AnimShowPopupWithCustomBackground(quest);
                break;
            case State.LoaderGrid:
                // A pause opened in the moments before the welcome-back check must not stay beneath it.
                Hide<UIPause>();
                Hide<UISettings>();
                PopupOff<UIGift>();
                if (Popup<UILoaderGridPopup>() is { IsUp: false }) AnimShowLoaderGridPopup();
                WindowOff<UIMenu>();
                WindowOff<UIGameModes>();
                WindowOff<UIChallenges>();
                break;
            case State.Challenges:
                Hide<UIFinishChallenge>();
                Hide<UIFailedChallenge>();
                Hide<UIPause>();
                WindowOn<UIChallenges>();
                break;
            case State.FinishChallenge:
                // A level won from the developer panel leaves the settings and the pause behind.
                Hide<UISettings>();
                Hide<UIPause>();
                ShowUnlessUp<UIFinishChallenge>();
                break;
            case State.ChallengeFailed:
                Hide<UIRevive>();
                ShowUnlessUp<UIFailedChallenge>();
                break;
        }
    }

    private void ShowNoMoreMovesIfStill()
    {
        if (CurrentState == State.NoMoreMoves) Show<UINoMoreMovesPopup>();
    }

    private void CommonCleanUp()
    {
        Hide<UIFinishChallenge>();
        Hide<UIFailedChallenge>();
        HideOwnBackground<UIMissions>();
        WindowOff<UISkins>();
        WindowOff<UIStatistics>();
        if (Popup<UILoaderGridPopup>() is { IsUp: true }) AnimHideLoaderGridPopup();
    }

    private void Show<T>() where T : UIWindow
    {
        if (Popup<T>() is UIPopup p) AnimShowPopup(p);
    }

    // "Unless already active" counts a popup on its way out as gone, so it comes back.
    private void ShowUnlessUp<T>() where T : UIWindow
    {
        if (Popup<T>() is { IsUp: false } p) AnimShowPopup(p);
    }

    private void Hide<T>() where T : UIWindow
    {
        if (Popup<T>() is { IsUp: true } p) AnimHidePopup(p);
    }

    // A popup that carries its own dimmer leaves with it.
    private void HideOwnBackground<T>() where T : UIWindow
    {
        if (Popup<T>() is { IsUp: true } p) AnimHidePopupWithCustomBackground(p);
    }

    private void PopupOff<T>() where T : UIWindow
    {
        if (Popup<T>() is not { Active: true } p) return;
        p.SetActive(false);
        if (!AnySharedPopupUp(null)) bgFade.Lower(PopupDuration);
    }

    private void WindowOn<T>() where T : UIWindow
    {
        int at = IndexOf(typeof(T));
        if (at >= 0) WindowTransitions.In(tweens, registered[at].Window, registered[at].Declaration.FromSide);
    }

    private void WindowOff<T>() where T : UIWindow
    {
        int at = IndexOf(typeof(T));
        if (at >= 0) WindowTransitions.Out(tweens, registered[at].Window, registered[at].Declaration.FromSide);
    }
}
