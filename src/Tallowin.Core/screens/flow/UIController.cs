using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Flow;

/// <summary>What the screen flow needs from the rest of the game.</summary>
public sealed class UIControllerContext
{
    public required Engine Engine { get; init; }
    public required RunSession Session { get; init; }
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
    /// <summary>What entering each state opens and closes; its rows name the screens, so they come from above.</summary>
    public required ScreenFlowTable Flow { get; init; }
}

/// <summary>
/// Turns game-state changes into screens by the rows of <see cref="ScreenFlowTable"/>, keeping the
/// open ones as a stack: it shows and hides the registered windows and popups,
/// handles the back key, brings the player back to the board after a long absence, and carries
/// the small commands that buttons on many screens are bound to. It owns no game data.
/// </summary>
public sealed partial class UIController : Node, IScreenFlow
{
    private readonly Engine engine;
    private readonly TimeProvider wallClock;
    private readonly TweenManager tweens;
    private readonly RunSession session;
    private readonly ScreenFlowTable flow;
    private readonly Grid grid;
    private readonly GridMatch gridMatch;
    private readonly SoundManager sound;
    private readonly GameAnalytics analytics;
    private readonly PublishingService publishing;
    private readonly ISystemShell shell;
    private readonly IDeviceInfo device;
    private readonly string tempFolder;
    private readonly IScreenCapture? capture;
    private readonly PlayerProfile profile;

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
    private readonly Node topDimmerLayer;
    private readonly Dimmer bgFadeWindowPopup;

    private readonly ScreenStack stack = new();

    private readonly UIMessagePopup messagePopupWindow;
    // The stars shop, once it is plugged in as the popup on the top dimmer.
    private UIPopup? shopStarsPopup;

    private double tSetPaused;
    private bool isAlreadyLaunch;
    private double lastChangePrevState;
    private bool backPending;

    public UIController(UIControllerContext context) : base("UIController")
    {
        engine = context.Engine;
        Lang = context.Lang;
        tweens = engine.Tweens;
        session = context.Session;
        flow = context.Flow;
        grid = session.GameGrid;
        gridMatch = session.GameGridMatch;
        sound = context.Sound;
        analytics = context.Analytics;
        publishing = context.Publishing;
        shell = context.Shell;
        device = context.Device;
        tempFolder = context.TempFolder;
        capture = context.Capture;
        profile = session.Profile;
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
        topDimmerLayer = Add(new Node("TopDimmerPopups") { FillsCanvas = 1f });
        bgFadeWindowPopup = Add(new Dimmer("BgFadeWindowPopup", tweens));
        messagePopupWindow = Add(new UIMessagePopup(Lang));
        messagePopupWindow.SetActive(false);

        wallClock = context.WallClock;
        tSetPaused = TimeStamp();
    }

    private double TimeStamp() => TimeStamps.Now(wallClock);

    /// <summary>The texts of the current language, for the screens under this controller.</summary>
    public LangManager Lang { get; }

    /// <summary>The screens open now, bottom to top.</summary>
    public ScreenStack OpenScreens => stack;

    /// <summary>
    /// The colour of the opaque backdrop of the topmost full-screen window that is up, if any: the
    /// window's spare sides beyond the canvas take it, so the window fills any window shape.
    /// </summary>
    public Rgba? CoverColor
    {
        get
        {
            for (int i = stack.Count - 1; i >= 0; i--)
            {
                var window = stack[i];
                if (!window.IsUp || DeclarationOf(window) is not { IsWindow: true }) continue;
                var children = window.Children;
                for (int c = 0; c < children.Count; c++)
                    if (children[c] is ShapeNode { Name: "Backdrop", Active: true, FillsCanvas: > 0f } backdrop && backdrop.Color.a >= 1f)
                        return backdrop.Color;
            }
            return null;
        }
    }

    public UIMessagePopup MessagePopupWindow => messagePopupWindow;
    /// <summary>A run has been launched, restarted or loaded since start-up.</summary>
    public bool IsAlreadyLaunch => isAlreadyLaunch;

    /// <summary>The shared dimmer and the dimmers of the popups that have their own.</summary>
    public Dimmer SharedDimmer => bgFade;
    public Dimmer RateUsDimmer => bgFadeRateUs;
    public Dimmer WelcomeBackDimmer => bgFadeLoaderGridPopup;
    public Dimmer ShopStarsDimmer => bgFadeShopStarsPopup;
    public Dimmer MessageDimmer => bgFadeWindowPopup;

    /// <summary>The session, for the back actions the screens declare.</summary>
    internal RunSession Session => session;

    /// <summary>The table the controller runs.</summary>
    public ScreenFlowTable Flow => flow;

    // Internal on the controller; the back actions the screens declare reach them through the kit's view.
    RunSession IScreenFlow.Session => session;
    void IScreenFlow.StepBackFromSkins() => StepBackFromSkins();
    void IScreenFlow.StepBackFromPause() => StepBackFromPause();
    void IScreenFlow.EndRunFromNoMoreMoves() => EndRunFromNoMoreMoves();
    void IScreenFlow.DeclineRevive() => DeclineRevive();

    // Listens while it is on the canvas; the node pairs the two calls.
    protected override void OnActivated()
    {
        session.OnChangeGameState += Session_OnChangeGameState;
        session.OnFinishedLaunch += Session_OnFinishedLaunch;
        session.OnRestartGame += Session_OnRestartGame;
        session.OnLoadGame += Session_OnLoadGame;
        gridMatch.OnMatchNewMaxElem += GridMatch_OnMatchNewMaxElem;
        engine.Input.BackPressed += Input_BackPressed;
        engine.ApplicationPause += Engine_ApplicationPause;
    }

    protected override void OnDeactivated()
    {
        session.OnChangeGameState -= Session_OnChangeGameState;
        session.OnFinishedLaunch -= Session_OnFinishedLaunch;
        session.OnRestartGame -= Session_OnRestartGame;
        session.OnLoadGame -= Session_OnLoadGame;
        gridMatch.OnMatchNewMaxElem -= GridMatch_OnMatchNewMaxElem;
        engine.Input.BackPressed -= Input_BackPressed;
        engine.ApplicationPause -= Engine_ApplicationPause;
    }

    private State CurrentState => session.GetGameState().state;

    private UIPopup? Popup<T>() where T : UIWindow => InPlaceOf<T>() as UIPopup;

    // The flow knows a screen that stands for a state by that state, not by its type.
    private UIPopup? PopupOf(State state)
    {
        for (int i = 0; i < registered.Count; i++)
            if (registered[i].Declaration.State == state) return registered[i].Window as UIPopup;
        return null;
    }

    /// <summary>Opens the screen that stands for a state, named by its state: the session enters it and its row shows it.</summary>
    public void Enter(State state) => session.SetGameState(new StateEntity(state, null));

    // Entering a state runs its row of the flow's table, step by step.
    private void Session_OnChangeGameState(StateEntity current, StateEntity previous)
    {
        if (flow.RowOf(current.state) is not { } row) return;
        foreach (var step in row.Steps) Run(row.State, step);
    }

    private void Run(State state, ScreenStep step)
    {
        int at = IndexOf(step.Screen);
        if (at < 0) return;
        var (window, declaration) = registered[at];
        switch (step.Kind)
        {
            case FlowStep.Show: Open(window, declaration, again: false); break;
            case FlowStep.ShowAgain: Open(window, declaration, again: true); break;
            case FlowStep.ShowIfOff:
                if (!window.Active) Open(window, declaration, again: true);
                break;
            case FlowStep.ShowAfter:
                if (step.After is { } after && InPlaceOf(after) is UIPopup { IsUp: true } first)
                    AnimHidePopup(first, () => { if (CurrentState == state) Open(window, declaration, again: true); });
                else Open(window, declaration, again: true);
                break;
            case FlowStep.Close: Close(window, declaration); break;
            case FlowStep.Cut: CutOff(window); break;
        }
    }

    // A popup already up stays as it is unless shown again; a window comes in in any case.
    private void Open(UIWindow window, ScreenDeclaration declaration, bool again)
    {
        if (declaration.IsWindow)
        {
            WindowTransitions.In(tweens, window, declaration.FromSide);
            stack.Push(window);
            return;
        }
        if (window is not UIPopup popup || (popup.IsUp && !again)) return;
        switch (declaration.Layer)
        {
            case ScreenLayer.SharedAndOwnDimmer:
                bgFadeRateUs.Raise(PopupDuration);
                AnimShowPopup(popup);
                break;
            case ScreenLayer.OwnBackground: AnimShowPopupWithCustomBackground(popup); break;
            case ScreenLayer.OwnDimmer: ShowOnOwnDimmer(popup); break;
            case ScreenLayer.TopDimmer: ShowOwn(popup, bgFadeShopStarsPopup); break;
            default: AnimShowPopup(popup); break;
        }
    }

    // Each layer takes its screens away its own way: a window fades, a popup slides out with its dimmer.
    private void Close(UIWindow window, ScreenDeclaration declaration)
    {
        if (declaration.IsWindow)
        {
            WindowTransitions.Out(tweens, window, declaration.FromSide);
            stack.Pop(window);
            return;
        }
        if (window is not UIPopup { IsUp: true } popup) return;
        switch (declaration.Layer)
        {
            case ScreenLayer.SharedAndOwnDimmer:
                bgFadeRateUs.Off();
                AnimHidePopup(popup);
                break;
            case ScreenLayer.OwnBackground: AnimHidePopupWithCustomBackground(popup); break;
            case ScreenLayer.OwnDimmer: HideOnOwnDimmer(popup); break;
            case ScreenLayer.TopDimmer: HideOwn(popup, bgFadeShopStarsPopup); break;
            default: AnimHidePopup(popup); break;
        }
    }

    private void CutOff(UIWindow window)
    {
        if (window is not UIPopup { Active: true } p) return;
        p.SetActive(false);
        stack.Pop(p);
        if (!AnySharedPopupUp(null)) bgFade.Lower(PopupDuration);
    }

    private void Hide(State state)
    {
        if (PopupOf(state) is { IsUp: true } p) AnimHidePopup(p);
    }
}
