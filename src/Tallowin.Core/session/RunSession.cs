using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Services;

namespace Tallowin.Session;

/// <summary>
/// The one owner of a run and of the game state. Every state change in the game goes through
/// <see cref="SetGameState"/> or <see cref="ChangePrevGameState"/>.
/// </summary>
public sealed partial class RunSession
{
    public enum GameOverType { NoMatchPath = 0, NoMoves = 1, TimeEnded = 2 }

    public const int QueueLength = 7;
    private const float BackStepGuard = 0.2f;

    private readonly Engine engine;
    private readonly PlayerProfile profile;
    private readonly SoundManager soundManager;
    private readonly GameAnalytics analytics;
    private readonly IStartupSequence startupManager;
    private readonly IGuidedGame tutorialManager;
    private readonly PublishingService publishing;
    private readonly Func<IScreensOverRun> screens;

    private StateEntity gameState = new(State.Play);
    private readonly StateEntity[] gsQueue = new StateEntity[QueueLength];
    private bool isGameOver;
    private bool isDisableMusic;
    private double timeOfSetGameState = double.NegativeInfinity;
    private Handle? countdown;

    public RunSession(Engine engine, PlayerProfile profile, SoundManager soundManager, GameAnalytics analytics,
        IStartupSequence startupManager, IGuidedGame tutorialManager, PublishingService publishing, GameScene scene,
        IRandomSource random, IDotLook look, Func<IScreensOverRun> screens)
    {
        this.engine = engine;
        this.screens = screens;
        this.profile = profile;
        this.soundManager = soundManager;
        this.analytics = analytics;
        this.startupManager = startupManager;
        this.tutorialManager = tutorialManager;
        this.publishing = publishing;
        Scene = scene;
        for (int i = 0; i < QueueLength; i++) gsQueue[i] = new StateEntity(State.Play);
        gameGrid = new Grid(engine, random, look) { Host = this, History = profile.SavedRuns, Saves = profile.Settings as IFlushHold };
        WireBoardToEvents();
        WireChallenges();
        scene.Board.Add(gameGrid);
        scene.Board.Activated += SubscribeBoard;
        scene.Board.Deactivated += UnsubscribeBoard;
        if (scene.Board.ActiveInHierarchy) SubscribeBoard();
    }

    private readonly Grid gameGrid;

    public Grid GameGrid => gameGrid;
    public GridMatch GameGridMatch => gameGrid.Match;
    public GridInput GameGridInput => gameGrid.Input;
    public PlayerProfile Profile => profile;
    public SoundManager Sound => soundManager;

    /// <summary>What happens in a run, raised once each; everything that follows a run listens here.</summary>
    public RunEvents Events { get; } = new();

    private bool boardSubscribed;

    private void SubscribeBoard()
    {
        if (boardSubscribed) return;
        boardSubscribed = true;
        gameGrid.OnItemMatched += GameGrid_OnItemMatched;
        gameGrid.Input.OnStartTakeItem += GridInput_OnStartTakeItem;
    }

    private void UnsubscribeBoard()
    {
        if (!boardSubscribed) return;
        boardSubscribed = false;
        gameGrid.OnItemMatched -= GameGrid_OnItemMatched;
        gameGrid.Input.OnStartTakeItem -= GridInput_OnStartTakeItem;
    }

    private void GridInput_OnStartTakeItem(object? sender, InputGridItemChangedEventArgs e) => OnStartTakeItem?.Invoke();

    public GameScene Scene { get; }

    /// <summary>The last screenshot taken at the end of a run.</summary>
    public RuntimeImage? CurrTextureScreenshot { get; set; }

    /// <summary>Where the records go at the end of a run; set once the game services exist.</summary>
    public GameServicesIntegration? GameServices { get; set; }

    public bool IsGameOver => isGameOver;
    public bool IsDisableMusic => isDisableMusic;
    public bool IsCountdownRunning => countdown is { IsRunning: true };

    public event Action<StateEntity, StateEntity>? OnChangeGameState;
    public event Action? OnFinishedLaunch;
    public event Action? OnRestartGame;
    public event Action? OnReviveGame;
    public event Action? OnStartCountdownTimer;
    public event Action? OnStartTakeItem;
    public event Action? OnStartGame;
    public event Action? OnLoadGame;

    /// <summary>The back-queue, newest first (a copy).</summary>
    public StateEntity[] QueueSnapshot() => (StateEntity[])gsQueue.Clone();

    public StateEntity GetGameState() => gameState;
    public StateEntity GetPrevGameState() => gsQueue[1];

    public void SetGameState(StateEntity newEntity)
    {
        Push(newEntity);
        var previous = gameState;
        gameState = newEntity;
        timeOfSetGameState = engine.Clock.Time;
        OnChangeGameState?.Invoke(newEntity, previous);
    }

    public void SetGameState(State state) => SetGameState(new StateEntity(state));

    public void ChangePrevGameState()
    {
        if (gameState.state == State.Tutorial) return;
        if (engine.Clock.Time - timeOfSetGameState < BackStepGuard) return;
        var p = gsQueue[1];
        for (int k = 0; k <= 4; k++) gsQueue[k] = gsQueue[k + 2];
        SetGameState(p);
    }

    private void Push(StateEntity e)
    {
        if (e.state == State.Play)
            for (int i = 0; i < QueueLength; i++) gsQueue[i] = new StateEntity(State.Play);
        if (e.state == gsQueue[0].state) return;
        for (int i = QueueLength - 1; i > 0; i--) gsQueue[i] = gsQueue[i - 1];
        gsQueue[0] = e;
    }

    /// <summary>The first run after launch, and the subscriptions that live as long as the session.</summary>
    public void Start()
    {
        InitGame();
        publishing.OnEnableMusic += PublishingService_OnEnableMusic;
        publishing.OnDisableMusic += PublishingService_OnDisableMusic;
        OnChangeGameState += Session_OnChangeGameState;
        profile.Challenges.OnFinishChallenge += ChallengesManager_OnFinishChallenge;
    }

    private void InitGame()
    {
        // Read before the guided game starts: finishing it sets the count itself.
        var launches = profile.StartCount;
        if (launches != 0)
        {
            if (SavedRuns.IsFinishedRun(profile.Settings, profile.CurrentGameMode, Prefix)) ResetToMainMenu();
            else startupManager.AnimStartup();
        }
        else
        {
            Scene.GameplayRoot.Active = true;
            StartTutorial(false);
        }
        if (launches > 0) profile.StartCount += 1;
    }

    private void PublishingService_OnEnableMusic() => isDisableMusic = false;

    private void PublishingService_OnDisableMusic()
    {
        isDisableMusic = true;
        if (Rules.HasClock) soundManager.StopTicTac();
    }

    private void Session_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        switch (now.state)
        {
            case State.LoaderGrid:
                StopCountdown();
                break;
            case State.Menu:
                FinishedReport(RunEndKind.LeftForMenu);
                GameServices?.ReportScore();
                break;
        }
    }

    /// <summary>The saved-run prefix: the challenge level for challenges, else nothing.</summary>
    public string Prefix => Rules.IsChallenge ? CurrentChallengePrefix : "";

    /// <summary>The saved-run key of the selected challenge level (its id).</summary>
    public string CurrentChallengePrefix => profile.Challenges.CurrentPrefix;

    public void LaunchGameAfterAnimLogo()
    {
        Scene.GameplayRoot.Active = true;
        Scene.HintSystem.Active = true;
        Scene.Board.Active = true;
        isGameOver = false;
        engine.Scheduler.Delay(2f, Load, owner: this);
        OnFinishedLaunch?.Invoke();
    }

    public void Load()
    {
        isGameOver = false;
        Scene.HintSystem.Active = true;
        StopCountdown();
        profile.SavedRuns.Load(profile.CurrentGameMode, Prefix);
        if (Rules.IsChallenge) profile.Challenges.BeginRun();
        LoadBoard();
        // A stored run was reported started when it began; leaving it unfinished reports its end.
        runReportOpen = !profile.IsFinishedGame;
        OnLoadGame?.Invoke();
    }

    public void StartGame()
    {
        StopCountdown();
        SetGameState(State.Play);
        OnStartGame?.Invoke();
        Events.RaiseRunStarted(Rules);
        runReportOpen = true;
    }

    // A run reported started and not yet reported finished.
    private bool runReportOpen;

    public void Restart()
    {
        // Starting over leaves the run as the menu or its end would: it is reported finished first.
        if (runReportOpen) FinishedReport();
        isGameOver = false;
        Scene.HintSystem.Active = true;
        StopCountdown();
        var mode = profile.CurrentGameMode;
        profile.SavedRuns.New(mode, Prefix);
        if (Rules.IsChallenge) profile.Challenges.BeginRun();
        if (Rules.IsChallenge) NewChallengeBoard();
        else NewRandomBoard();
        profile.IsFinishedGame = false;
        ApplyModeAllowance();
        SetGameState(State.Play);
        profile.CurrentScore = 0;
        profile.IsAlreadyRevive = false;
        // Prices start at 25 with every new run; a resumed run keeps them.
        profile.X2PowerUp.ResetCost();
        profile.HammerPowerUp.ResetCost();
        profile.ShufflePowerUp.ResetCost();
        OnRestartGame?.Invoke();
        Events.RaiseRunRestarted();
        profile.Undo.ResetCount();
        Events.RaiseRunStarted(Rules);
        runReportOpen = true;
    }

    public void ResetToMainMenu()
    {
        Scene.GameplayRoot.Active = true;
        Scene.HintSystem.Active = true;
        Scene.Board.Active = true;
        isGameOver = false;
        profile.IsAlreadyRevive = false;
        SetGameState(State.Menu);
        startupManager.ShowUI();
    }

    public void Refresh()
    {
        Scene.HintSystem.Active = false;
        Scene.HintSystem.Active = true;
        RefreshBoard();
    }

    /// <summary>The guided game, for the back key of its state.</summary>
    public IGuidedGame Guide => tutorialManager;

    public void StartTutorial(bool haveCloseButton)
    {
        // A lesson replayed in the very first session (the count is still 1) must not start a new run at its end.
        firstLessonRunning = profile.StartCount == 0 && !haveCloseButton;
        tutorialRunning = true;
        Scene.HintSystem.Active = false;
        SetGameState(State.Tutorial);
        Scene.GameplayUI.Active = false;
        Scene.Board.Active = false;
        Scene.TutorialBoard.Active = true;
        Scene.TutorialUI.Active = true;
        tutorialManager.StartTutorial(haveCloseButton);
    }

    private bool firstLessonRunning;
    private bool tutorialRunning;

    public void EndTutorial()
    {
        // The close button and the lesson's own end may both ask; the second finds nothing to end.
        if (!tutorialRunning) return;
        tutorialRunning = false;
        bool first = firstLessonRunning || profile.StartCount == 0;
        firstLessonRunning = false;
        if (profile.StartCount == 0) profile.CommitStartCount(1);
        Scene.HintSystem.Active = true;
        Scene.GameplayUI.Active = true;
        Scene.Board.Active = true;
        if (first)
        {
            Restart();
            startupManager.AnimShowUI();
            SetGameState(State.Play);
        }
        else
        {
            startupManager.GenerateUiStartPositions();
            startupManager.ShowUI();
            var from = gsQueue[2].state;
            if (from is State.GameOver or State.Menu)
            {
                Scene.GameplayRoot.Active = true;
                Scene.HintSystem.Active = true;
                Scene.Board.Active = true;
                isGameOver = false;
                SetGameState(State.Menu);
            }
            else
            {
                SetGameState(State.Play);
                RefreshBoard();
            }
        }
        Scene.TutorialBoard.Active = false;
        Scene.TutorialUI.Active = false;
    }

    /// <summary>Sets the move limit or the clock of the mode for a new run.</summary>
    private void ApplyModeAllowance()
    {
        var rules = Rules;
        if (rules.HasClock) profile.CountdownModeTimer = rules.ClockSeconds;
        if (rules.HasMoveLimit) profile.CountMoves = rules.MoveLimit;
    }

    public void StopCountdown()
    {
        soundManager.StopTicTac();
        countdown?.Stop();
        countdown = null;
    }

    /// <summary>The report sent when a run ends or is left for the menu.</summary>
    public void FinishedReport() => FinishedReport(RunEndKind.Finished);

    private void FinishedReport(RunEndKind how)
    {
        runReportOpen = false;
        Events.RaiseRunEnded(Rules, how);
    }

    /// <summary>The highest dot of the run.</summary>
    public long CurrMaxElement => gameGrid.Match.CurrMaxElement;
    public int PowerUpsUsed => profile.X2PowerUp.CountUse + profile.HammerPowerUp.CountUse + profile.ShufflePowerUp.CountUse;
    public int UndoUsed => profile.Undo.TotalCountUsed;

    private void LoadBoard()
    {
        var (size, offset) = PlaceBoard();
        gameGrid.Load(size, offset);
    }

    private void NewRandomBoard()
    {
        var (size, offset) = PlaceBoard();
        gameGrid.GenerateStartField(size, offset);
    }

    // The board of the run's rules, fitted to the board area.
    private (IntVector2 size, Vec2 offset) PlaceBoard()
    {
        var rules = Rules;
        var size = rules.Size;
        BoardCamera.Apply(Scene.Board, size, rules.BoardOffset);
        ApplyBoardRules(size);
        return (size, rules.BoardOffset);
    }

    // The level's fixed board is the run's first state; the board is built from it like a resumed run.
    private void NewChallengeBoard()
    {
        var level = profile.Challenges.CurrentChallenge;
        if (level == null)
        {
            NewRandomBoard();
            return;
        }
        profile.SavedRuns.AddGridState(JsonTables.DictStringFromJson(level.grid));
        LoadBoard();
        // Cells the level leaves to chance are drawn now; the stored board is the one shown, so a
        // relaunch before the first move comes back to the same dots.
        if (gameGrid.Model is { } model)
        {
            profile.SavedRuns.ClearGridStates();
            profile.SavedRuns.AddGridState(model.ToSnapshot(false));
        }
    }

    private void RefreshBoard()
    {
        var (size, offset) = PlaceBoard();
        gameGrid.RefreshField(size, offset);
    }
}

/// <summary>The parts of the scene the session switches on and off as a whole.</summary>
public sealed class GameScene
{
    public Node GameplayRoot { get; init; } = new("GameplayRoot");
    public Node HintSystem { get; init; } = new("HintSystem");
    public Node Board { get; init; } = new("Board");
    public Node GameplayUI { get; init; } = new("GameplayUI");
    public Node TutorialBoard { get; init; } = new("TutorialBoard");
    public Node TutorialUI { get; init; } = new("TutorialUI");
}
