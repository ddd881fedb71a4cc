using System.Text.Json;
using Tallowin.Board;
using Tallowin.Features;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Screens;
using Tallowin.Services;
using Tallowin.Services.Local;
using Tallowin.Session;
using Tallowin.Tutorial;

namespace Tallowin;

/// <summary>Everything the core needs from outside; the desktop and the test harness each fill one in.</summary>
public sealed class GameOptions
{
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    /// <summary>The encrypted view of the same store (the two secret values); the plain store when not given.</summary>
    public ISettingsStore? Encrypted { get; init; }
    public IAudioBackend Audio { get; init; } = new NullAudioBackend();
    public IRandomSource Random { get; init; } = new RandomSource(1);
    public IDeviceInfo Device { get; init; } = new DesktopDeviceInfo();
    public IScreenCapture? Capture { get; init; }
    public ISystemShell Shell { get; init; } = new NullSystemShell();
    public IAnalyticsService? Analytics { get; init; }
    /// <summary>Starts the game in this mode (a stand-in for choosing it in the menu).</summary>
    public GameMode? StartMode { get; init; }
    /// <summary>Chooses this skin at launch (for looking at every skin).</summary>
    public int? StartSkin { get; init; }
    /// <summary>How the local video player behaves; by default no video is ever ready.</summary>
    public VideoMode Videos { get; init; } = VideoMode.Never;
    /// <summary>The folder a shared screenshot is written to (made owner-only); by default a new, unguessable one under the system's.</summary>
    public string? TempFolder { get; init; }
    /// <summary>The challenge levels to play instead of the packaged level file (tests bring small fixtures).</summary>
    public IReadOnlyList<Challenge?>? ChallengeLevels { get; init; }
    /// <summary>Width of a text in canvas units at a font size, measured with the font the window draws with.</summary>
    public Func<string, float, float>? MeasureText { get; init; }
}

/// <summary>The one composition root of the game: builds every part in order and wires them.</summary>
public sealed class TallowinGame : IDisposable
{
    public TallowinGame(GameOptions options)
    {
        Options = options;
        Engine = new Engine();
        var settings = options.Settings;
        var encrypted = options.Encrypted ?? settings;

        LangManager.ResetInstance();
        GameAnalytics.Reset();
        Publishing = new PublishingService { AnalyticsService = options.Analytics };
        PublishingService.Reset(Publishing);

        var levels = options.ChallengeLevels;
        Profile = levels == null ? new ResourceManager(settings, encrypted) : new ResourceManager(settings, encrypted) { ChallengeLevelSource = () => levels };
        Profile.Start();
        if (options.StartMode is GameMode mode) Profile.CurrentGameMode = mode;
        if (options.StartSkin is int skin) Profile.Skins.CurrentSkinId = skin;
        Profile.Undo.Start(Engine.Scheduler);

        Localization = new LocalizationManager(Engine.Root, settings, options.Device);
        Sound = new SoundManager(settings, options.Audio, Publishing);
        Sound.Start();
        Analytics = new GameAnalytics(settings, Engine.Scheduler, Publishing, () => Profile.CurrentGameMode);
        Analytics.Start();

        Look = new SkinDotLook(Profile.Skins.CurrentSkin);
        var hints = new HelpSystem(Engine);
        Scene = new GameScene { HintSystem = hints };
        Startup = new StartupManager(Engine, () => Session!);
        Tutorial = new TutorialManager(() => Session!);
        Session = new GameManager(Engine, Profile, Sound, Analytics, Startup, Tutorial, Publishing, Scene, options.Random, Look)
        {
            ScreenCapture = options.Capture,
        };
        hints.GameManager = Session;
        hints.Grid = Session.GameGrid;

        BuildScene();
        WireBoard();
        Stars = new StarsManager(Engine, Profile, Session.Events);
        WireRunEvents();
        Gameplay.Bind(Session, Sound, Profile.Skins);
        Session.Start();
    }

    public GameOptions Options { get; }
    public Engine Engine { get; }
    public PublishingService Publishing { get; }
    public ResourceManager Profile { get; }
    public LocalizationManager Localization { get; }
    public SoundManager Sound { get; }
    public GameAnalytics Analytics { get; }
    public GameScene Scene { get; }
    public StartupManager Startup { get; }
    public TutorialManager Tutorial { get; }
    public GameManager Session { get; }
    public IDotLook Look { get; private set; }
    public GridAnimations Animations { get; private set; } = null!;
    public GridItemHelper Helper { get; private set; } = null!;
    public BoomParticles Boom { get; private set; } = null!;
    public UIGameplay Gameplay { get; private set; } = null!;
    public Grid Grid => Session.GameGrid;

    public GameSkins Skins { get; private set; } = null!;
    public StarsManager Stars { get; private set; } = null!;
    public UIController UI { get; private set; } = null!;
    public LocalSdk Sdk { get; private set; } = null!;
    public GameServicesIntegration GameServices { get; private set; } = null!;

    /// <summary>The clear colour of the window (the skin's background).</summary>
    public Rgba BackgroundColor => Skins.ClearColor;

    private void BuildScene()
    {
        var root = Engine.Root;
        var background = root.Add(new Tallowin.Platform.UI.ImageNode("Background") { Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight) });
        Skins = root.Add(new GameSkins(Profile.Skins, background));
        Profile.Skins.OnChangeCurrentSkin += _ => ApplySkinToBoard();
        root.Add(Scene.GameplayRoot);
        Scene.GameplayRoot.Add(Scene.Board);
        Scene.GameplayRoot.Add(Scene.HintSystem);
        Scene.GameplayRoot.Add(Scene.TutorialBoard);
        Gameplay = new UIGameplay(Engine, Profile, () => Look);
        Scene.GameplayRoot.Add(Scene.GameplayUI);
        Scene.GameplayUI.Size = new Vec2(Engine.CanvasWidth, Engine.CanvasHeight);
        Scene.GameplayUI.Add(Gameplay);
        Scene.GameplayRoot.Add(Scene.TutorialUI);
        Scene.TutorialBoard.Active = false;
        Scene.TutorialUI.Active = false;
        Startup.GameplayUI = Scene.GameplayUI;
        foreach (var node in new Node[] { Gameplay.StarsText, Gameplay.CountMoves, Gameplay.CountdownTimerTitle, Gameplay.CountdownTutorialMessage, Gameplay.PauseBars[0], Gameplay.PauseBars[1] })
            Skins.RegisterUINode(node);
        foreach (var label in Gameplay.CountMovesPanel.Children) Skins.RegisterUINode(label);
        Skins.UndoButton = Gameplay.Undo.Button;
        foreach (var node in Gameplay.Undo.UINodes) Skins.RegisterUINode(node);
        foreach (var node in Gameplay.ScorePanel.UINodes) Skins.RegisterUINode(node);
        Skins.Apply();
        BuildScreens();
        Localization.Collect(root);
    }

    // The screen flow over the game, and the local publisher SDK over everything.
    private void BuildScreens()
    {
        var root = Engine.Root;
        UI = root.Add(new UIController(new UIControllerContext
        {
            Engine = Engine,
            GameManager = Session,
            Sound = Sound,
            Analytics = Analytics,
            Publishing = Publishing,
            Shell = Options.Shell,
            Device = Options.Device,
            Capture = Options.Capture,
            // Not a fixed name under the shared temporary folder: anyone could make that first.
            TempFolder = Options.TempFolder ?? Path.Combine(Path.GetTempPath(), "tallowin-" + Guid.NewGuid().ToString("N")),
        }));
        UI.Register(new UIRevive(Engine, UI, Session, Publishing, Analytics));
        UI.Register(new UINoMoreMovesPopup(Engine, UI, Session, Options.Device, Gameplay.PowerUpPanel, Analytics, Sound));
        UI.Register(new UIGameOver(Engine, UI, Session, Publishing, Analytics));
        UI.Register(new UIPause(UI, Session, Analytics, Sound));
        UI.Register(new UIRateUs(UI, Profile, Options.Shell));
        Sdk = root.Add(new LocalSdk(Engine, Options.Settings, Options.Videos));
        Publishing.Start(Sdk);
        GameServices = new GameServicesIntegration(Publishing, Profile);
        GameServicesIntegration.Reset(GameServices);
        var menuContext = new MenuContext
        {
            Engine = Engine, UI = UI, GameManager = Session, Sound = Sound, Analytics = Analytics, Publishing = Publishing,
            GameServices = GameServices, Device = Options.Device, Launcher = new ModeLauncher(Session),
        };
        MenuScreens.Register(menuContext, Localization, new SocialUrl(Options.Settings, Options.Shell), Sdk.Consent);
        RegisterChallengeScreens(menuContext);
        Gameplay.OnPause = UI.ChangeStateToPauseInGame;
        Gameplay.OnStars = UI.AnimShowShopStarsPopup;
        Gameplay.PowerUpPanel.OpenShopStars = UI.AnimShowShopStarsPopup;
    }

    // The level picker, the two end popups of a level, and the goal panel under the board.
    private void RegisterChallengeScreens(MenuContext context)
    {
        UI.Register(new UIChallenges(context, LangManager.Instance));
        UI.Register(new UIFinishChallenge(Engine, Session, Sound));
        UI.Register(new UIFailedChallenge(Engine, Session, Sound));
        GoalPanel = Scene.GameplayUI.Add(new UISmallChallenges(Engine, Session) { MeasureText = Options.MeasureText });
        GoalPanel.Bind(Scene.GameplayUI);
    }

    public UISmallChallenges GoalPanel { get; private set; } = null!;

    private void ApplySkinToBoard()
    {
        Look = new SkinDotLook(Profile.Skins.CurrentSkin);
        Session.GameGrid.SetLook(Look);
    }

    private void WireBoard()
    {
        var grid = Session.GameGrid;
        Helper = new GridItemHelper(Engine.Tweens, () => Look);
        grid.Add(Helper);
        Helper.SetSiblingIndex(0);
        grid.Input.Helper = Helper;
        Animations = new GridAnimations(Engine, grid) { TopStarIcon = Gameplay.StarsIcon };
        Boom = grid.Add(new BoomParticles(Engine.Tweens, Options.Random));
        grid.Match.BoomParticle += (p, c) => Boom.Play(Boom.ToLocal(p), c);
        grid.Match.PlaySound += Sound.PlaySound;
        grid.Input.PlaySound += Sound.PlaySound;
        grid.Input.PlayTakeItemSound += Sound.PlayTakeItemSound;
        Gameplay.NextItemPanel.Bind(grid.Input);
        PowerUpBinder.Bind(Session, Gameplay.PowerUpPanel, Analytics, Sound);
        Gameplay.ScorePanel.Bind(Session);
        Gameplay.Undo.Bind(Session);
        grid.UndoCountForHint = () => Profile.Undo.Count;
        Session.IsBoardAtRest = () => Animations.IsAtRest() && !Gameplay.ScorePanel.IsPraiseShowing;
    }

    // Who hears of a run: analytics, achievements and the records.
    private void WireRunEvents()
    {
        var events = Session.Events;
        events.RunStarted += rules => { if (rules.ReportsAnalytics) Analytics.TrackNewPlayStart(rules.Mode); };
        events.RunEnded += (rules, _) =>
        {
            if (rules.ReportsAnalytics)
                Analytics.TrackNewPlayFinished(rules.Mode, Session.CurrMaxElement, Session.PowerUpsUsed, Session.UndoUsed);
        };
        events.PowerUpUsed += Analytics.TrackPowerUpUse;
        events.DotMade += ReportAchievedNumber;
        events.DotConverted += n =>
        {
            ReportAchievedNumber(n);
            Profile.SetBestCellNum(n, Profile.CurrentGameMode);
        };
        Profile.Skins.OnChangeCurrentSkin += events.RaiseSkinChanged;
    }

    private void ReportAchievedNumber(long number)
    {
        if (Session.Rules.ReportsAchievements) GameServicesIntegration.Instance?.ReportNumber(number, Profile.CurrentGameMode);
    }

    /// <summary>One frame of the whole game.</summary>
    public void Step(float realDelta)
    {
        Engine.Step(realDelta);
        Options.Audio.Update();
    }

    /// <summary>Writes everything that is pending; called on a normal exit.</summary>
    public void Save() => Options.Settings.Save();

    public string DumpState()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartObject("profile");
            w.WriteNumber("stars", Profile.Stars);
            w.WriteNumber("startCount", Profile.StartCount);
            w.WriteString("currentMode", Profile.CurrentGameMode.ToString());
            w.WriteStartObject("bestScores");
            foreach (var m in Enum.GetValues<GameMode>()) w.WriteNumber(m.ToString(), Profile.GetBestScore(m));
            w.WriteEndObject();
            w.WriteStartObject("bestNumbers");
            foreach (var m in Enum.GetValues<GameMode>()) w.WriteNumber(m.ToString(), Profile.GetBestCellNum(m));
            w.WriteEndObject();
            w.WriteBoolean("isAlreadyRevive", Profile.IsAlreadyRevive);
            w.WriteNumber("rateUs", Profile.RateUsValue);
            w.WriteEndObject();
            w.WriteString("language", Localization.CurrentLang == LangCode.Russian ? "ru" : "en");
            w.WriteString("state", Session.GetGameState().state.ToString());
            w.WriteBoolean("isGameOver", Session.IsGameOver);
            w.WriteStartObject("run");
            var env = Profile.GameEnvironment;
            w.WriteString("mode", env.CurrentGameMode.ToString());
            w.WriteNumber("historyLength", env.CountGridStates);
            w.WriteNumber("score", Profile.CurrentScore);
            w.WriteNumber("countdownModeTimer", env.CountdownModeTimer);
            w.WriteNumber("countMoves", env.CountMoves);
            w.WriteNumber("countUndo", env.CountUndo);
            w.WriteBoolean("isFinishedGame", env.IsFinishedGame);
            w.WriteNumber("currMaxElement", Session.GameGridMatch.CurrMaxElement);
            w.WriteNumber("bestScore", Profile.BestScore);
            w.WriteNumber("bestNumber", Profile.BestCellNum);
            w.WriteStartObject("powerUps");
            foreach (var p in new[] { Profile.X2PowerUp, Profile.HammerPowerUp, Profile.ShufflePowerUp })
            {
                w.WriteStartObject(p.Name);
                w.WriteNumber("cost", p.Cost);
                w.WriteNumber("countUse", p.CountUse);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("undo");
            w.WriteNumber("count", Profile.Undo.Count);
            w.WriteNumber("totalCountUsed", Profile.Undo.TotalCountUsed);
            w.WriteNumber("lastUse", Profile.Undo.LastUse);
            w.WriteNumber("refillSecondsLeft", Profile.Undo.SecondsLeft);
            w.WriteEndObject();
            w.WriteStartObject("board");
            if (env.CountGridStates > 0)
                foreach (var kv in env.GetCurrentGridState()) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteNumber("boardEntries", env.CountGridStates > 0 ? env.GetCurrentGridState().Count : 0);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        Publishing.Destroy();
        if (GameServicesIntegration.Instance == GameServices) GameServicesIntegration.Reset(null);
        Sound.Dispose();
        Localization.Dispose();
    }
}
