/*
 * Offers the ways out of a jammed board and passes the choice to the run session. Each opening
 * binds the popup's own power-up panel if it isn't bound yet, listens to the undo timer and
 * refreshes the undo block; closing stops the listening. An undo or a power-up ends in the
 * session's ContinueGameAfterNoMoreMoves, while the new game button hides the window and ends the
 * run. Both click handlers act only while the game state is still NoMoreMoves, so late clicks do
 * nothing.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gameplay;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.EndOfRun;

/// <summary>
/// The last stop of a jammed run: step back one move, use a power-up and play on, or end the run.
/// While the undo steps refill, the time until the next refill shows in place of the offer.
/// </summary>
public sealed class UINoMoreMovesPopup : OpeningPopup, IDeclaredScreen
{
    /// <summary>On the shared dimmer; the back key ends the run, a back button plays on.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UINoMoreMovesPopup), ScreenLayer.SharedDimmer, State.NoMoreMoves,
        Back: static ui => ui.EndRunFromNoMoreMoves(), StepBack: static ui => ui.Session.ContinueGameAfterNoMoreMoves());

    public override ScreenDeclaration Declaration => Screen;

    /// <summary>
    /// Seconds of engine time that must pass between two undo clicks. The limit itself is still
    /// refused: after a click at 10.0, one at 11.5 is dropped and one at 11.6 gets through.
    /// </summary>
    public const float ClickDebounce = 1.5f;

    private readonly Engine engine;
    private readonly UIController uiController;
    private readonly RunSession session;
    private readonly Grid grid;
    private readonly PlayerProfile profile;
    private readonly IDeviceInfo device;
    private readonly UIPowerUpPanel gameplayPanel;
    private readonly GameAnalytics analytics;
    private readonly SoundManager sound;
    private readonly UIPowerUpPanel uiPowerUpPanel;
    private readonly ShapeNode undoBGImage;
    private readonly ButtonNode undoStepPanel;
    private readonly LabelNode undoCountStepText;
    private readonly Node undoTimePanel;
    private readonly LabelNode undoTimeText;
    private readonly ButtonNode newGameButton;
    private readonly UndoBadge badge;
    /// <summary>
    /// Negative infinity makes the first click's distance infinite, so it passes the debounce even
    /// when the clock stands near zero.
    /// </summary>
    private double clickLastTime = double.NegativeInfinity;
    /// <summary>
    /// True while OnUpdateTime is subscribed. It keeps repeated openings from adding the handler
    /// twice, and a close without an opening from removing it.
    /// </summary>
    private bool listening;

    /// <param name="gameplayPanel">The board's own power-up panel; the popup's copy shares its board effects.</param>
    public UINoMoreMovesPopup(Engine engine, UIController uiController, RunSession session, IDeviceInfo device,
        UIPowerUpPanel gameplayPanel, GameAnalytics analytics, SoundManager sound) : base("NoMoreMovesPopup", engine.Clock)
    {
        this.engine = engine;
        this.uiController = uiController;
        this.session = session;
        this.device = device;
        this.gameplayPanel = gameplayPanel;
        this.analytics = analytics;
        this.sound = sound;
        // Taken from the session once and kept for the popup's lifetime, so both are expected to
        // stay the same objects from run to run.
        grid = session.GameGrid;
        profile = session.Profile;

        var card = Add(PopupKit.Card(new Vec2(920, 1200)));
        card.Add(PopupKit.Title("STextNoMoreMoves", "", 760)).Position = new Vec2(0, -505);
        var text = card.Add(PopupKit.Label("STextNoMoreMovesText", "", 44, PopupKit.Muted, 780));
        text.Position = new Vec2(0, -400);
        text.Size = new Vec2(780, 110);
        text.Wrap = true;

        undoBGImage = card.Add(new ShapeNode("UndoBG")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(800, 200),
            CornerRadius = 48,
            Position = new Vec2(0, -225),
            Color = PopupKit.Panel,
        });
        // The button and the refill panel below share undoBGImage as parent, so hiding that one
        // node hides both.
        undoStepPanel = undoBGImage.Add(EndOfRunIcons.IconButton("UndoStepButton", "STextUndo", PopupKit.Green, 760,
            EndOfRunIcons.RoundArrow(Rgba.White, clockwise: false), 150));
        var caption = PopupKit.Caption(undoStepPanel);
        caption.Size = new Vec2(360, caption.Size.y);
        caption.Position = new Vec2(-70, 0);
        var countPill = undoStepPanel.Add(new ShapeNode("CountPill")
        {
            Kind = ShapeKind.RoundedRect,
            Size = new Vec2(230, 88),
            CornerRadius = 44,
            Position = new Vec2(245, 0),
            Color = new Rgba(0, 0, 0, 0.14f),
        });
        undoCountStepText = countPill.Add(new LabelNode("UndoCountStepText", "", 42) { Color = Rgba.White, Size = new Vec2(200, 60), ShrinkToFit = true });
        undoStepPanel.Click += ClickUndoStep;

        undoTimePanel = undoBGImage.Add(new Node("UndoTimePanel") { Active = false });
        undoTimePanel.Add(EndOfRunIcons.RoundArrow(PopupKit.Grey, clockwise: false, 90)).Position = new Vec2(-290, 0);
        var refill = undoTimePanel.Add(PopupKit.Label("STextUndoRefillIn", "", 40, PopupKit.Muted, 520));
        refill.Position = new Vec2(40, -36);
        undoTimeText = undoTimePanel.Add(PopupKit.Label("UndoTimeText", "", 64, PopupKit.Ink, 520));
        undoTimeText.Position = new Vec2(40, 32);

        card.Add(PopupKit.Label("STextOrUsePowerUp", "", 40, PopupKit.Muted, 760)).Position = new Vec2(0, -75);
        // Built without board effects, which OnOpened binds later. Using a power-up here reports
        // through PopupCallback, which sends the session back into play.
        uiPowerUpPanel = card.Add(new UIPowerUpPanel(engine, profile, isOnNoMovesPopup: true)
        {
            Anchor = null,
            Position = new Vec2(0, 80),
            Size = new Vec2(900, 300),
            AvailableBtnColor = PopupKit.Panel,
            PopupCallback = session.ContinueGameAfterNoMoreMoves,
            OpenShopStars = uiController.AnimShowShopStarsPopup,
        });

        newGameButton = card.Add(EndOfRunIcons.IconButton("NewGameButton", "STextNewGame", PopupKit.Coral, 600,
            EndOfRunIcons.RoundArrow(Rgba.White, clockwise: true)));
        newGameButton.Position = new Vec2(0, 395);
        newGameButton.Click += ClickNewGame;
        badge = new UndoBadge(undoStepPanel, undoCountStepText, undoTimePanel, undoTimeText, uiController.Lang);
    }

    public UIPowerUpPanel PowerUpPanel => uiPowerUpPanel;
    public ButtonNode UndoButton => undoStepPanel;
    public ButtonNode NewGameButton => newGameButton;
    /// <summary>
    /// Looks up the whole parent chain, so it is also false when UpdateUndoState has hidden the
    /// block around the button.
    /// </summary>
    public bool IsUndoOffered => undoStepPanel.ActiveInHierarchy;
    public bool IsRefillTimeShown => undoTimePanel.ActiveInHierarchy;
    public string UndoCountText => undoCountStepText.Text;
    public string RefillTimeText => undoTimeText.Text;

    /// <summary>
    /// If the board's panel has no effects yet either, the binding is skipped and tried again at
    /// the next opening. Once bound, the copy keeps its effects.
    /// </summary>
    protected override void OnOpened()
    {
        // The board's panel is bound after the screens are built; the copy takes its effects on first use.
        if (uiPowerUpPanel.Effects == null && gameplayPanel.Effects is { } effects)
            uiPowerUpPanel.Bind(session, effects, analytics, sound);
        if (!listening)
        {
            listening = true;
            profile.Undo.OnUpdateTime += UndoManager_OnUpdateTime;
        }
        UpdateUndoState();
    }

    /// <summary>
    /// The undo object belongs to the profile and not to the popup, so without this the closed
    /// popup would go on being refreshed by its timer.
    /// </summary>
    protected override void OnClosed()
    {
        if (!listening) return;
        listening = false;
        profile.Undo.OnUpdateTime -= UndoManager_OnUpdateTime;
    }

    /// <summary>
    /// Goes through the full check instead of only renewing the time, so a network lost or regained
    /// while the popup is open shows at the next tick.
    /// </summary>
    private void UndoManager_OnUpdateTime() => UpdateUndoState();

    // An earlier board to go back to, and the network the offer needs.
    private bool CanOfferUndo => device.IsNetworkReachable && profile.SavedRuns.CountGridStates >= 2;

    /// <summary>
    /// Without network, or with fewer than two saved boards, the whole block goes, the refill time
    /// included. Otherwise the badge is brought up to date from the undo steps.
    /// </summary>
    public void UpdateUndoState()
    {
        if (!CanOfferUndo)
        {
            undoBGImage.Active = false;
            return;
        }
        undoBGImage.Active = true;
        badge.Show(profile.Undo);
    }

    /// <summary>
    /// Repeats the checks behind the offer, because the network may have gone since the last
    /// refresh.
    /// </summary>
    public void ClickUndoStep()
    {
        if (session.GetGameState().state != State.NoMoreMoves || !CanOfferUndo) return;
        var now = engine.Clock.Time;
        if (now - clickLastTime <= ClickDebounce) return;
        // Stamped before the remaining checks, so a click that finds no undo steps also starts the
        // 1.5 second wait.
        clickLastTime = now;
        if (profile.Undo.Count <= 0) return;
        // The step is paid for only after the board has really gone back; a failed revert costs
        // nothing and leaves the popup open.
        if (!grid.RevertToPrevState()) return;
        profile.Undo.UseUndo();
        profile.CountMoves += 1;
        // Play resumes after the step and the move count are booked, so the session continues with
        // both already up to date.
        session.ContinueGameAfterNoMoreMoves();
        UpdateUndoState();
    }

    /// <summary>
    /// Needs no debounce of its own: once the state has left NoMoreMoves, further clicks stop here.
    /// The window is hidden before the session goes on to the end of the run.
    /// </summary>
    public void ClickNewGame()
    {
        if (session.GetGameState().state != State.NoMoreMoves) return;
        uiController.HideNoMoreMovesWindow();
        session.GameOverAfterNoMoreMoves();
    }
}
