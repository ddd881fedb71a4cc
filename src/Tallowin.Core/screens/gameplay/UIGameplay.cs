/*
 * Shows the star balance, the moves left and the clock, and decides which panels are visible for
 * the current rules. Figures come from profile values bound in the constructor, while visibility
 * follows the run's events, which are subscribed only while the display is active. Bind supplies
 * the run once; until then the rules come from the profile's current game mode. The star counter
 * deliberately trails the balance: StarFlying, StarsPaid and StarLanded keep the books on stars in
 * flight, and Update redraws the counter from the result.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Features.Skins;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens.Missions;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// The heads-up display around the board: which panels show in which mode, and the timer and
/// moves figures. The panels' own contents belong to their own classes.
/// </summary>
public sealed class UIGameplay : Node, ICanvasFitted
{
    private static readonly Rgba LowTimeColor = new(254 / 255f, 63 / 255f, 107 / 255f, 1f);

    private readonly Engine engine;
    private readonly PlayerProfile profile;
    private readonly LangManager lang;
    private readonly LabelNode starsText;
    private readonly LabelNode countdownTimerTitle;
    private readonly LabelNode countdownTimerValue;
    private readonly LabelNode countdownTutorialMessage;
    private readonly LabelNode countMoves;
    private Tween? sqCountMoves;
    private Tween? starsPulse;
    private RunSession? game;
    private SoundManager? soundManager;
    private SkinsManager? skins;
    /// <summary>
    /// Minus one means that nothing has been shown yet, so the first figure is written without a
    /// pulse.
    /// </summary>
    private int shownStars = -1;
    // Stars on their way to the counter, oldest first: the first ones may already be paid, and their
    // pay-outs are held back until they land; a pay-out for a star that landed first shows at once.
    private readonly Queue<int> heldPayouts = new(8);
    /// <summary>
    /// The sum of the amounts in heldPayouts; the two must change together, or the counter stays
    /// wrong by the difference.
    /// </summary>
    private int heldStars;
    /// <summary>
    /// Stars still in flight whose pay-out has not been reported.
    /// </summary>
    private int flyingUnpaid;
    /// <summary>
    /// Stars that landed before their pay-out was reported; each lets one later pay-out through
    /// without holding it.
    /// </summary>
    private int landedUnpaid;
    /// <summary>
    /// Set by anything that may change the counter, and cleared by Update, so several changes
    /// between two updates cause one redraw.
    /// </summary>
    private bool starsDirty;

    public UIGameplay(Engine engine, PlayerProfile profile, LangManager lang, Func<IDotLook> look) : base("GameplayUI")
    {
        this.lang = lang;
        this.engine = engine;
        this.profile = profile;
        Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        CanvasShape.Track(this);

        // The stars counter is a button: it opens the stars popup.
        StarsPanel = AddPlaced(HudSpot.Stars, 250, new ButtonNode("StarsPanel")
        {
            Kind = ShapeKind.RoundedRect,
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-165, 105),
            Size = new Vec2(250, 96),
            CornerRadius = 48,
            NormalColor = new Rgba(0, 0, 0, 0.08f),
        });
        StarsPanel.Click += ClickStars;
        StarsIcon = StarsPanel.Add(new ShapeNode("StarsIcon")
        {
            Kind = ShapeKind.Star,
            Position = new Vec2(-78, -2),
            Size = new Vec2(72, 72),
            Color = Rgba.FromHex("#FFC93C"),
            ShadowOffset = 3,
        });
        starsText = StarsPanel.Add(new LabelNode("StarsText", "", 50)
        {
            Position = new Vec2(34, 2),
            Size = new Vec2(150, 70),
            ShrinkToFit = true,
        });

        PauseButton = AddPlaced(HudSpot.Corner, 96, new ButtonNode("PauseButton")
        {
            Kind = ShapeKind.Circle,
            Anchor = new Vec2(0, 0),
            Position = new Vec2(95, 105),
            Size = new Vec2(96, 96),
            NormalColor = new Rgba(0, 0, 0, 0.08f),
        });
        PauseBars = new[]
        {
            PauseButton.Add(new ShapeNode("Bar") { Kind = ShapeKind.RoundedRect, Position = new Vec2(-13, 0), Size = new Vec2(16, 44), CornerRadius = 8 }),
            PauseButton.Add(new ShapeNode("Bar") { Kind = ShapeKind.RoundedRect, Position = new Vec2(13, 0), Size = new Vec2(16, 44), CornerRadius = 8 }),
        };
        PauseButton.Click += ClickPause;

        // Moves left stand beside the score in limited runs, under the pause button.
        CountMovesPanel = AddPlaced(HudSpot.Moves, 230, new Node("CountMovesPanel") { Anchor = new Vec2(0.5f, 0), Position = new Vec2(-400, 245), Size = new Vec2(230, 180) });
        CountMovesPanel.Add(new LabelNode("SBTextMoves", "MOVES", 36) { Position = new Vec2(0, -55), Size = new Vec2(230, 46), ShrinkToFit = true });
        countMoves = CountMovesPanel.Add(new LabelNode("CountMoves", "", 96) { Position = new Vec2(0, 15), Size = new Vec2(230, 110), ShrinkToFit = true });

        // The clock sits where the power-ups would be: timed runs have none.
        CountdownTimerPanel = AddPlaced(HudSpot.Tools, 900, new Node("CountdownTimerPanel") { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 1690), Size = new Vec2(900, 220) });
        countdownTimerTitle = CountdownTimerPanel.Add(new LabelNode("SBTextTime", "TIME", 40) { Position = new Vec2(0, -70), Size = new Vec2(400, 50) });
        countdownTimerValue = CountdownTimerPanel.Add(new LabelNode("CountdownTimerValue", "", 130) { Position = new Vec2(0, 20), Size = new Vec2(500, 140), ShrinkToFit = true });
        // Shares the panel with the title and the figure; the run handlers below show either this
        // message or those two.
        countdownTutorialMessage = CountdownTimerPanel.Add(new LabelNode("CountdownTutorialMessage", "", 46) { Size = new Vec2(860, 160), Wrap = true });

        NextItemPanel = AddPlaced(HudSpot.AboveBoard, 900, new NextItemPanel(engine, look) { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 455) });
        PowerUpPanel = AddPlaced(HudSpot.Tools, 900, new UIPowerUpPanel(engine, profile));
        ScorePanel = AddPlaced(HudSpot.Score, 560, new UIScorePanel(engine, profile, lang, look) { Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 240) });
        Undo = AddPlaced(HudSpot.Undo, 300, new UIUndoButton(engine, profile, lang) { Anchor = new Vec2(0, 0), Position = new Vec2(310, 105) });

        profile.StarsValue.Bind(this, OnStarsChanged);
        // The stars handler only marks the counter as out of date, so the first figure is drawn
        // directly here.
        ShowStars(profile.Stars);
        profile.TimerValue.Bind(this, Profile_OnUpdateTimerCountdownMode);
        profile.MovesValue.Bind(this, Profile_OnUpdateCountMovesMode);
    }

    /// <summary>The parts' holders, for the landscape arrangement.</summary>
    public HudLayout Hud { get; } = new();

    /// <summary>Adds a part of the display in its holder; the part itself is returned.</summary>
    public T AddPlaced<T>(HudSpot spot, float width, T element) where T : Node
    {
        // What joins the tree is the holder that Hud.Place returns, not the element. The element
        // is returned with its own type so that the constructor can keep it in a property.
        Add(Hud.Place(element, spot, width));
        return element;
    }

    public void FitCanvas(Vec2 canvas)
    {
        Size = canvas;
        Hud.Arrange(canvas);
    }

    public ButtonNode StarsPanel { get; }
    public ShapeNode StarsIcon { get; }
    public ButtonNode PauseButton { get; }
    public ShapeNode[] PauseBars { get; }
    public NextItemPanel NextItemPanel { get; }
    public Node CountMovesPanel { get; }
    public Node CountdownTimerPanel { get; }
    public UIPowerUpPanel PowerUpPanel { get; }
    public UIScorePanel ScorePanel { get; }
    public UIUndoButton Undo { get; }
    /// <summary>The small mission panel; none until the missions are joined to the display.</summary>
    public UISmallMissions? SmallMissions { get; private set; }
    public LabelNode StarsText => starsText;
    public LabelNode CountdownTimerValue => countdownTimerValue;
    public LabelNode CountdownTimerTitle => countdownTimerTitle;
    public LabelNode CountdownTutorialMessage => countdownTutorialMessage;
    public LabelNode CountMoves => countMoves;
    public bool MovesPulseRunning => sqCountMoves is { IsActive: true };


    /// <summary>Opens the pause popup; the screen flow supplies it.</summary>
    public Action? OnPause { get; set; }

    /// <summary>Opens the stars popup; the screen flow supplies it.</summary>
    public Action? OnStars { get; set; }

    /// <summary>
    /// Answers false until AttachMissions replaces it, so visibility can be worked out before there
    /// is a mission panel.
    /// </summary>
    private Func<bool> hasMission = static () => false;

    /// <summary>Puts the mission panel on the display; it shows while a mission exists in a run that plays missions.</summary>
    public void AttachMissions(UISmallMissions panel, Func<bool> missionExists)
    {
        SmallMissions = AddPlaced(HudSpot.Missions, 360, panel);
        hasMission = missionExists;
        // Applied at once, because the panel may be joined after the run's last event and would
        // otherwise keep its initial visibility until the next one.
        ApplyStateVisibility();
    }

    private bool ShowsMissions => Rules.PlaysMissions && hasMission();

    /// <summary>Joins the display to the run, once.</summary>
    public void Bind(RunSession session, SoundManager sound, SkinsManager skinsManager)
    {
        // A second call must fail: attaching again would subscribe the handlers twice, or leave
        // them hanging on the earlier run.
        if (game != null) throw new InvalidOperationException("The gameplay display is already bound to a run.");
        game = session;
        soundManager = sound;
        skins = skinsManager;
        // A hidden display leaves the subscribing to OnActivated, which by then finds the run set.
        // This way the handlers are attached once for each time it is shown.
        if (!ActiveInHierarchy) return;
        AttachRun();
        // Shown before the run was known: the figures that depend on its kind are drawn again.
        Profile_OnUpdateTimerCountdownMode(profile.CountdownModeTimer);
        Profile_OnUpdateCountMovesMode(profile.CountMoves);
    }

    // The figures are bound to the profile's values in the constructor; the run's events follow here.
    protected override void OnActivated()
    {
        if (game != null) AttachRun();
    }

    protected override void OnDeactivated()
    {
        if (game == null) return;
        // Must mirror AttachRun line for line; a handler missed here would be subscribed a second
        // time at the next activation and then run twice for each event.
        game.OnChangeGameState -= Game_OnChangeGameState;
        game.OnStartCountdownTimer -= Game_OnStartCountdownTimer;
        game.OnRestartGame -= Game_OnRestartGame;
        game.OnStartGame -= Game_OnStartGame;
        game.OnLoadGame -= Game_OnLoadGame;
    }

    private void AttachRun()
    {
        game!.OnChangeGameState += Game_OnChangeGameState;
        game.OnStartCountdownTimer += Game_OnStartCountdownTimer;
        game.OnRestartGame += Game_OnRestartGame;
        game.OnStartGame += Game_OnStartGame;
        game.OnLoadGame += Game_OnLoadGame;
        // Events raised while the display was hidden were not heard, so visibility is worked out
        // afresh whenever the run is attached.
        ApplyStateVisibility();
    }

    private RunRules Rules => game?.Rules ?? RunRulesTable.For(profile.CurrentGameMode);
    private bool IsTimedRun => game?.IsTimedRun ?? false;
    private bool IsMoveLimitedRun => game?.IsLimitedMoveRun ?? false;

    public bool IsShowCountMovesPanel => IsMoveLimitedRun;
    public bool IsShowScorePanel => Rules.ShowsScore;
    public bool IsShowStartsPanel => true;

    /// <summary>
    /// Accepts null because SmallMissions does not exist until the missions are attached.
    /// </summary>
    private static void Show(Node? panel, bool shown) { if (panel != null) panel.Active = shown; }

    private void ApplyStateVisibility()
    {
        Show(CountMovesPanel, IsShowCountMovesPanel);
        Show(StarsPanel, IsShowStartsPanel);
        Show(ScorePanel, IsShowScorePanel);
        Show(SmallMissions, ShowsMissions);
        // Without power-ups the countdown panel is left as it is: whether it shows depends on the
        // stage of the run, which the restart, countdown, start and load handlers decide. With
        // power-ups it must be hidden, since both occupy the same place.
        if (!Rules.ShowsPowerUps)
        {
            Show(Undo, false);
            Show(PowerUpPanel, false);
        }
        else
        {
            Show(CountdownTimerPanel, false);
            Show(Undo, true);
            Show(PowerUpPanel, true);
        }
    }

    private void Game_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        ApplyStateVisibility();
        // Stops the ticking when the state entered is game over, in timed runs only.
        if (IsTimedRun && now.state == State.GameOver) soundManager?.StopTicTac();
    }

    private void Game_OnRestartGame()
    {
        var rules = Rules;
        Show(SmallMissions, ShowsMissions);
        // The challenge test comes first, so a challenge takes this branch whatever its clock
        // setting. It hides the clock's three labels here, and Game_OnStartGame then switches off
        // their whole panel.
        if (rules.IsChallenge)
        {
            Show(Undo, false);
            Show(PowerUpPanel, false);
            Show(StarsPanel, true);
            countdownTutorialMessage.Active = false;
            countdownTimerTitle.Active = false;
            countdownTimerValue.Active = false;
        }
        else if (!rules.HasClock)
        {
            Show(CountdownTimerPanel, false);
            Show(Undo, true);
            Show(PowerUpPanel, true);
            Show(StarsPanel, true);
        }
        else
        {
            Show(Undo, false);
            Show(PowerUpPanel, false);
            Show(StarsPanel, true);
            CountdownTimerPanel.Active = true;
            // A timed run first shows only the message with the length of the clock; title and
            // figure wait for Game_OnStartCountdownTimer.
            var seconds = rules.ClockSeconds;
            countdownTutorialMessage.Text = lang.Format("TutorialCountdownMode", seconds);
            countdownTutorialMessage.Active = true;
            countdownTimerTitle.Active = false;
            countdownTimerValue.Active = false;
        }
    }

    private void Game_OnStartCountdownTimer()
    {
        Show(SmallMissions, false);
        Show(Undo, false);
        Show(PowerUpPanel, false);
        CountdownTimerPanel.Active = true;
        // Swaps the opening message for the title and the figure, which occupy the same area.
        countdownTutorialMessage.Active = false;
        countdownTimerTitle.Active = true;
        countdownTimerValue.Active = true;
    }

    private void Game_OnStartGame()
    {
        // Other kinds of run were already arranged by the restart, countdown or load handler.
        if (!Rules.IsChallenge) return;
        Show(SmallMissions, false);
        Show(Undo, false);
        Show(PowerUpPanel, false);
        Show(StarsPanel, true);
        CountdownTimerPanel.Active = false;
    }

    private void Game_OnLoadGame()
    {
        // A loaded timed run goes straight to the figure, with no opening message; any other run
        // hides the whole panel.
        bool timed = IsTimedRun;
        CountdownTimerPanel.Active = timed;
        countdownTimerTitle.Active = timed;
        countdownTimerValue.Active = timed;
        countdownTutorialMessage.Active = false;
        // Both figures are drawn again because a value reported before the run counted as timed
        // was dropped by the timer handler's first check.
        Profile_OnUpdateTimerCountdownMode(profile.CountdownModeTimer);
        Profile_OnUpdateCountMovesMode(profile.CountMoves);
    }

    private void Profile_OnUpdateTimerCountdownMode(int seconds)
    {
        // Called with the seconds left. At 10 the figure has the skin's colour, at 9 it turns to
        // the low-time colour and pulses once, and at 0 it keeps that colour without a pulse.
        if (!IsTimedRun) return;
        countdownTimerValue.Text = ClockTexts.WithMinutes(seconds);
        // The text is kept current even while the panel is hidden; colour and pulse are only worth
        // doing when it can be seen.
        if (!CountdownTimerPanel.ActiveInHierarchy) return;
        if (seconds >= 10)
        {
            // Falls back to the title's colour while no skins manager has been bound.
            countdownTimerValue.Color = skins?.CurrentSkin.UIColor ?? countdownTimerTitle.Color;
            return;
        }
        countdownTimerValue.Color = LowTimeColor;
        if (seconds >= 1)
        {
            var pulse = engine.Tweens.Sequence();
            pulse.Append(engine.Tweens.Scale(countdownTimerValue, 1.1f, 0.3f));
            pulse.Append(engine.Tweens.Scale(countdownTimerValue, 1f, 0.3f));
        }
    }

    private void Profile_OnUpdateCountMovesMode(int moves)
    {
        countMoves.Text = moves.ToString(CultureInfo.InvariantCulture);
        // From 5 moves down to 1 the figure pulses without end; at 0, or above 5, it rests.
        if (moves >= 1 && moves <= 5)
        {
            // Going from 5 to 4 keeps the running pulse, so it neither jumps nor stacks a second
            // tween on the same label.
            if (MovesPulseRunning) return;
            var seq = engine.Tweens.Sequence();
            seq.Append(engine.Tweens.Scale(countMoves, 1.15f, 0.3f));
            seq.Append(engine.Tweens.Scale(countMoves, 1f, 0.3f));
            seq.SetLoops(-1, LoopType.Restart).SetAmbient();
            sqCountMoves = seq;
        }
        else
        {
            // Killing the tween can leave the label anywhere between 1 and 1.15, hence the scale
            // is put back by hand.
            sqCountMoves?.Kill();
            sqCountMoves = null;
            countMoves.Scale = Vec2.One;
        }
    }

    /// <summary>
    /// Call once as each star sets off, before its StarLanded. Its StarsPaid may come on either
    /// side of the landing. Say the balance goes from 100 to 110 while the star flies:
    /// StarsPaid(10) holds 10 and the counter stays at 100, then StarLanded releases them and it
    /// shows 110.
    /// </summary>
    internal void StarFlying() => flyingUnpaid++;

    internal void StarsPaid(int stars)
    {
        // A star that has already landed takes the pay-out first, and nothing is held. With no
        // star landed or flying the amount also shows at once, as there is no landing to wait for.
        if (landedUnpaid > 0) landedUnpaid--;
        else if (flyingUnpaid > 0)
        {
            flyingUnpaid--;
            heldPayouts.Enqueue(stars);
            heldStars += stars;
        }
        starsDirty = true;
    }

    internal void StarLanded()
    {
        // The oldest held pay-out is released first, matching the order in which the stars set
        // off. If none is held, the star has arrived ahead of its pay-out and moves from flying to
        // landed. With neither, the call only asks for a redraw.
        if (heldPayouts.Count > 0) heldStars -= heldPayouts.Dequeue();
        else if (flyingUnpaid > 0) { flyingUnpaid--; landedUnpaid++; }
        starsDirty = true;
    }

    // The profile pays before it says what the pay-out was for: the counter is set once both are in.
    private void OnStarsChanged(int stars) => starsDirty = true;

    public override void Update(float deltaTime)
    {
        if (!starsDirty) return;
        starsDirty = false;
        // Spending during a flight can bring the balance below the amount held: with 5 stars left
        // and 10 held the counter shows 0, not -5.
        ShowStars(Math.Max(0, profile.Stars - heldStars));
    }

    private void ShowStars(int stars)
    {
        // A new balance pulses; showing the same one again (the display coming back) does not.
        bool changed = shownStars >= 0 && stars != shownStars;
        if (stars != shownStars) starsText.Text = stars.ToString(CultureInfo.InvariantCulture);
        shownStars = stars;
        if (!changed) return;
        // The old pulse is stopped and the scale reset first, so quick changes in a row each start
        // from normal size.
        starsPulse?.Kill();
        starsText.Scale = Vec2.One;
        var seq = engine.Tweens.Sequence();
        seq.Append(engine.Tweens.Scale(starsText, 1.1f, 0.3f));
        seq.Append(engine.Tweens.Scale(starsText, 1f, 0.1f));
        starsPulse = seq;
    }

    private void ClickPause()
    {
        // Does nothing before a run is bound or in any state but play.
        if (game == null || game.GetGameState().state != State.Play) return;
        // The screen flow's pause plays its own click, or the refusal sound.
        OnPause?.Invoke();
    }

    /// <summary>
    /// Goes through the button instead of calling ClickPause, so a key press follows the same path
    /// as a click.
    /// </summary>
    public void PressPause() => engine.Input.ClickByKey(PauseButton);

    private void ClickStars()
    {
        // Looser than the pause button: any state will do as long as the run is not over.
        if (game == null || game.IsGameOver) return;
        OnStars?.Invoke();
    }
}
