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

    private readonly UIWindow?[] slots = new UIWindow?[Enum.GetValues<ScreenSlot>().Length];
    private readonly ScreenDeclaration?[] declarations = new ScreenDeclaration?[Enum.GetValues<ScreenSlot>().Length];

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

    private double TimeStamp() => TimeStamps.Now(wallClock);

    /// <summary>The texts of the current language, for the screens under this controller.</summary>
    public LangManager Lang { get; }

    public UIMessagePopup MessagePopupWindow => messagePopupWindow;
    public UIShopStars ShopStarsPopup => shopStarsPopup;
    public UIPopup? PrivacyPolicySettings => Slot(ScreenSlot.PrivacyPolicySettings) as UIPopup;
    public UIPopup? PrivacyPolicyForgetMe => Slot(ScreenSlot.PrivacyPolicyForgetMe) as UIPopup;
    public UIPopup? PrivacyPolicyForgetMeRequestSent => Slot(ScreenSlot.PrivacyPolicyForgetMeRequestSent) as UIPopup;
    /// <summary>A run has been launched, restarted or loaded since start-up.</summary>
    public bool IsAlreadyLaunch => isAlreadyLaunch;

    /// <summary>The shared dimmer and the dimmers of the popups that have their own.</summary>
    public Dimmer SharedDimmer => bgFade;
    public Dimmer RateUsDimmer => bgFadeRateUs;
    public Dimmer WelcomeBackDimmer => bgFadeLoaderGridPopup;
    public Dimmer ShopStarsDimmer => bgFadeShopStarsPopup;
    public Dimmer MessageDimmer => bgFadeWindowPopup;

    public UIWindow? Slot(ScreenSlot slot) => slots[(int)slot];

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

    private UIPopup? Popup(ScreenSlot slot) => slots[(int)slot] as UIPopup;

    private void GameManager_OnChangeGameState(StateEntity current, StateEntity previous)
    {
        switch (current.state)
        {
            case State.Play:
                Hide(ScreenSlot.Settings);
                HideOwnBackground(ScreenSlot.DailyQuest);
                Hide(ScreenSlot.Gift);
                Hide(ScreenSlot.Pause);
                Hide(ScreenSlot.NoMoreMoves);
                Hide(ScreenSlot.Revive);
                Hide(ScreenSlot.GameOver);
                CommonCleanUp();
                WindowOff(ScreenSlot.Menu);
                WindowOff(ScreenSlot.GameModes);
                WindowOff(ScreenSlot.Challenges);
                break;
            case State.SkinsShop:
                // The pause popup would otherwise stay on top of the window; back from here goes to the board.
                PopupOff(ScreenSlot.Pause);
                if (Slot(ScreenSlot.Skins) is { Active: false }) WindowOn(ScreenSlot.Skins);
                break;
            case State.Tutorial:
                PopupOff(ScreenSlot.Pause);
                Hide(ScreenSlot.GameOver);
                Hide(ScreenSlot.Settings);
                WindowOff(ScreenSlot.Menu);
                break;
            case State.GameOver:
                Hide(ScreenSlot.NoMoreMoves);
                WindowOff(ScreenSlot.Skins);
                ShowUnlessUp(ScreenSlot.GameOver);
                Hide(ScreenSlot.Settings);
                HideOwnBackground(ScreenSlot.Missions);
                Hide(ScreenSlot.Revive);
                break;
            case State.Menu:
                Hide(ScreenSlot.Pause);
                Hide(ScreenSlot.GameOver);
                Hide(ScreenSlot.Gift);
                Hide(ScreenSlot.Settings);
                CommonCleanUp();
                WindowOff(ScreenSlot.GameModes);
                WindowOff(ScreenSlot.Challenges);
                WindowOn(ScreenSlot.Menu);
                break;
            case State.Pause:
                ShowUnlessUp(ScreenSlot.Pause);
                Hide(ScreenSlot.Settings);
                WindowOff(ScreenSlot.Skins);
                WindowOff(ScreenSlot.Statistics);
                break;
            case State.Statistics:
                // Over the pause popup as over the menu; back returns to whichever it was.
                PopupOff(ScreenSlot.Pause);
                if (Slot(ScreenSlot.Statistics) is { Active: false }) WindowOn(ScreenSlot.Statistics);
                break;
            case State.Settings:
                HideOwnBackground(ScreenSlot.DailyQuest);
                Hide(ScreenSlot.Gift);
                ShowUnlessUp(ScreenSlot.Settings);
                break;
            case State.NoMoreMoves:
                HideOwnBackground(ScreenSlot.Missions);
                // One popup moves at a time: a revive offer leaves before this one drops in.
                if (Popup(ScreenSlot.Revive) is { IsUp: true } offer) AnimHidePopup(offer, ShowNoMoreMovesIfStill);
                else Show(ScreenSlot.NoMoreMoves);
                break;
            case State.Revive:
                Show(ScreenSlot.Revive);
                break;
            case State.Gift:
                Show(ScreenSlot.Gift);
                break;
            case State.GameModes:
                WindowOn(ScreenSlot.GameModes);
                break;
            case State.Missions:
                if (Popup(ScreenSlot.Missions) is UIPopup missions) AnimShowPopupWithCustomBackground(missions);
                break;
            case State.DailyQuest:
                if (Popup(ScreenSlot.DailyQuest) is { IsUp: false } quest) AnimShowPopupWithCustomBackground(quest);
                break;
            case State.LoaderGrid:
                // A pause opened in the moments before the welcome-back check must not stay beneath it.
                Hide(ScreenSlot.Pause);
                Hide(ScreenSlot.Settings);
                PopupOff(ScreenSlot.Gift);
                if (Popup(ScreenSlot.WelcomeBack) is { IsUp: false }) AnimShowLoaderGridPopup();
                WindowOff(ScreenSlot.Menu);
                WindowOff(ScreenSlot.GameModes);
                WindowOff(ScreenSlot.Challenges);
                break;
            case State.Challenges:
                Hide(ScreenSlot.FinishChallenge);
                Hide(ScreenSlot.ChallengeFailed);
                Hide(ScreenSlot.Pause);
                WindowOn(ScreenSlot.Challenges);
                break;
            case State.FinishChallenge:
                // A level won from the developer panel leaves the settings and the pause behind.
                Hide(ScreenSlot.Settings);
                Hide(ScreenSlot.Pause);
                ShowUnlessUp(ScreenSlot.FinishChallenge);
                break;
            case State.ChallengeFailed:
                Hide(ScreenSlot.Revive);
                ShowUnlessUp(ScreenSlot.ChallengeFailed);
                break;
        }
    }

    private void ShowNoMoreMovesIfStill()
    {
        if (CurrentState == State.NoMoreMoves) Show(ScreenSlot.NoMoreMoves);
    }

    private void CommonCleanUp()
    {
        Hide(ScreenSlot.FinishChallenge);
        Hide(ScreenSlot.ChallengeFailed);
        HideOwnBackground(ScreenSlot.Missions);
        WindowOff(ScreenSlot.Skins);
        WindowOff(ScreenSlot.Statistics);
        if (Popup(ScreenSlot.WelcomeBack) is { IsUp: true }) AnimHideLoaderGridPopup();
    }

    private void Show(ScreenSlot slot)
    {
        if (Popup(slot) is UIPopup p) AnimShowPopup(p);
    }

    // "Unless already active" counts a popup on its way out as gone, so it comes back.
    private void ShowUnlessUp(ScreenSlot slot)
    {
        if (Popup(slot) is { IsUp: false } p) AnimShowPopup(p);
    }

    private void Hide(ScreenSlot slot)
    {
        if (Popup(slot) is { IsUp: true } p) AnimHidePopup(p);
    }

    // A popup that carries its own dimmer leaves with it.
    private void HideOwnBackground(ScreenSlot slot)
    {
        if (Popup(slot) is { IsUp: true } p) AnimHidePopupWithCustomBackground(p);
    }

    private void PopupOff(ScreenSlot slot)
    {
        if (Popup(slot) is not { Active: true } p) return;
        p.SetActive(false);
        if (!AnySharedPopupUp(null)) bgFade.Lower(PopupDuration);
    }

    private void WindowOn(ScreenSlot slot)
    {
        if (Slot(slot) is UIWindow w) WindowTransitions.In(tweens, w, slot);
    }

    private void WindowOff(ScreenSlot slot)
    {
        if (Slot(slot) is UIWindow w) WindowTransitions.Out(tweens, w, slot);
    }
}
