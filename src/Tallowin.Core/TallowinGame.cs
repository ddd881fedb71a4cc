using System.Text.Json;
using Tallowin.Board;
using Tallowin.Features.Challenges;
using Tallowin.Features.Gift;
using Tallowin.Features.Missions;
using Tallowin.Features.Notifications;
using Tallowin.Features.Quest;
using Tallowin.Features.Skins;
using Tallowin.Features.Stats;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Settings;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Screens;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gameplay;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Overlays;
using Tallowin.Screens.Quest;
using Tallowin.Screens.Reached;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Startup;
using Tallowin.Screens.Stats;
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
    /// <summary>Clips being made on a worker (the desktop starts them before its window opens); null: made at start.</summary>
    public Task<SoundClipSet>? SoundClips { get; init; }
    public IRandomSource Random { get; init; } = new RandomSource(1);
    /// <summary>
    /// The word quest's own draws (the word, and whether a new dot carries its letter), apart from
    /// the board's, so a seeded board plays the same whatever the quest does.
    /// </summary>
    public IRandomSource QuestRandom { get; init; } = new RandomSource(11);
    public IDeviceInfo Device { get; init; } = new DesktopDeviceInfo();
    public IScreenCapture? Capture { get; init; }
    public ISystemShell Shell { get; init; } = new NullSystemShell();
    public IAnalyticsService? Analytics { get; init; }
    /// <summary>Starts the game in this mode, past the menu (the `--mode` option, scripts and tests).</summary>
    public GameMode? StartMode { get; init; }
    /// <summary>Chooses this skin at launch (for looking at every skin).</summary>
    public int? StartSkin { get; init; }
    /// <summary>How the local video player behaves; by default no video is ever ready.</summary>
    public VideoMode Videos { get; init; } = VideoMode.Never;
    /// <summary>The folder a shared screenshot is written to (made owner-only); by default a new, unguessable one under the system's.</summary>
    public string? TempFolder { get; init; }
    /// <summary>The one wall clock: time stamps, the undo refill, absences and the log all read it.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
    /// <summary>The challenge levels to play instead of the packaged level file (tests bring small fixtures).</summary>
    public IReadOnlyList<Challenge?>? ChallengeLevels { get; init; }
    /// <summary>Width of a text in canvas units at a font size, measured with the font the window draws with.</summary>
    public Func<string, float, float>? MeasureText { get; init; }
    /// <summary>Puts a due notification in front of the player while the game waits in the background; by default nothing.</summary>
    public INotificationDelivery Notifications { get; init; } = new NoNotificationDelivery();
    /// <summary>No logo, no flights and no first lesson: the board comes 0.3 s after the start (the tests' default).</summary>
    public bool SkipIntro { get; init; }
    /// <summary>The desktop's contrast and motion wishes; they apply where the save holds no choice of the player's.</summary>
    public DesktopWishes Desktop { get; init; }
}

/// <summary>The one composition root of the game: builds every part in order and wires them.</summary>
public sealed class TallowinGame : IDisposable
{
    public TallowinGame(GameOptions options)
    {
        Options = options;
        Engine = new Engine();
        var settings = options.Settings;
        Engine.Motion.Load(settings);
        var encrypted = options.Encrypted ?? settings;

        Publishing = new PublishingService { AnalyticsService = options.Analytics };

        var levels = options.ChallengeLevels;
        Profile = levels == null
            ? new PlayerProfile(settings, encrypted, options.WallClock)
            : new PlayerProfile(settings, encrypted, options.WallClock) { ChallengeLevelSource = () => levels };
        Profile.Start();
        if (options.StartMode is GameMode mode) Profile.CurrentGameMode = mode;
        if (options.StartSkin is int skin) Profile.Skins.CurrentSkinId = skin;
        FollowDesktop(options.Desktop, settings, skinGiven: options.StartSkin != null);
        Profile.Undo.Start(Engine.Scheduler);
        Gift = new GiftManager(settings, new GiftHost(Profile, options.WallClock));
        Gift.Start(Engine.Scheduler);

        Lang = new LangManager();
        Localization = new LocalizationManager(Engine.Root, settings, options.Device, Lang);
        Sound = options.SoundClips is { } clips
            ? new SoundManager(settings, options.Audio, Publishing, clips)
            : new SoundManager(settings, options.Audio, Publishing);
        Sound.Start();
        Analytics = new GameAnalytics(settings, Engine.Scheduler, Publishing, () => Profile.CurrentGameMode);
        Analytics.Start();
        Missions = new MissionsManager(settings, new MissionsHost
        {
            BestDot5x5 = () => Profile.GetBestCellNum(GameMode.m5x5),
            AddStars = stars => Profile.AddStars(stars),
            Now = () => TimeStamps.Now(options.WallClock),
            ReportStarted = Analytics.TrackMissionStart,
            ReportCompleted = Analytics.TrackMissionComplete,
        }, Lang);
        Missions.Start();
        Quest = NewQuest(settings);

        Look = new SkinDotLook(Profile.Skins.CurrentSkin);
        var hints = new HelpSystem(Engine);
        Scene = new GameScene { HintSystem = hints };
        Startup = new StartupManager(Engine, () => Session!, () => UI);
        Tutorial = new TutorialManager(Engine, Scene, options.Random, () => Look, () => Session!, Lang) { SkipFirstLesson = options.SkipIntro };
        Startup.QuickStart = options.SkipIntro;
        Session = new RunSession(Engine, Profile, Sound, Analytics, Startup, Tutorial, Publishing, Scene, options.Random, Look, () => UI)
        {
            ScreenCapture = options.Capture,
        };
        hints.Session = Session;
        hints.Grid = Session.GameGrid;

        Statistics = new RunStatistics(settings);
        BuildScene();
        WireBoard();
        Stars = new StarsManager(Engine, Profile, Session.Events);
        WireRunEvents();
        Gameplay.Bind(Session, Sound, Profile.Skins);
        WireNotifications();
        Session.Start();
    }

    public RunStatistics Statistics { get; }

    /// <summary>Comeback reminders and the gift notice while the game is away; the bonus of a reminder that fell due.</summary>
    public LocalPushManager Notifications { get; private set; } = null!;

    /// <summary>The comeback bonus this launch paid, if any.</summary>
    public ComebackBonus? LaunchBonus { get; private set; }

    public const float ComebackMessageDelay = 3.6f;

    private void WireNotifications()
    {
        Notifications = new LocalPushManager(Options.Settings, Options.WallClock, Lang.Get, Options.Notifications)
        {
            AddStars = n => Profile.AddStars(n),
            GiftRemainSeconds = () => Gift.IsAvailable ? null : Gift.RemainSeconds,
        };
        Notifications.Start();
        // Paid and stored before the player is told; whatever was scheduled is over now the player is here.
        LaunchBonus = Notifications.ClaimComeback();
        Notifications.Cancel();
        Notifications.PaidOnReturn += bonus => UI.ShowMessage(ComebackText(bonus));
        Notifications.Wire(Engine);
        if (LaunchBonus is ComebackBonus bonus)
            Engine.Scheduler.Delay(ComebackMessageDelay, () => UI.ShowMessage(ComebackText(bonus)), realTime: true, owner: Engine.Root);
    }

    /// <summary>The welcome-back line for a comeback bonus, in the current language.</summary>
    public string ComebackText(ComebackBonus bonus) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Lang.Get("ComebackBonus" + bonus.Days + "Days"), bonus.Stars);

    /// <summary>On the way out: the notifications for a player who has left.</summary>
    public void OnExit() => Notifications.Schedule();

    public GameOptions Options { get; }
    public Engine Engine { get; }
    /// <summary>The player's animation speed and reduce-motion switch, as stored.</summary>
    public MotionSettings Motion => Engine.Motion;
    public PublishingService Publishing { get; }
    public PlayerProfile Profile { get; }
    public GiftManager Gift { get; }
    public LangManager Lang { get; }
    public RanOutBanner RanOut { get; private set; } = null!;
    public LocalizationManager Localization { get; }
    public SoundManager Sound { get; }
    public GameAnalytics Analytics { get; }
    public MissionsManager Missions { get; }
    public DailyQuestManager Quest { get; }
    public UIDailyQuest QuestWindow { get; private set; } = null!;
    public UISmallDailyQuest QuestPanel { get; private set; } = null!;
    public GameScene Scene { get; }
    public StartupManager Startup { get; }
    public TutorialManager Tutorial { get; }
    public RunSession Session { get; }
    public IDotLook Look { get; private set; }
    public GridAnimations Animations { get; private set; } = null!;
    public GridItemHelper Helper { get; private set; } = null!;
    public BoomParticles Boom { get; private set; } = null!;
    public UIGameplay Gameplay { get; private set; } = null!;
    public Grid Grid => Session.GameGrid;

    public GameSkins Skins { get; private set; } = null!;
    public StarsManager Stars { get; private set; } = null!;
    public UIController UI { get; private set; } = null!;
    /// <summary>The gift panels of the menu and of the board's screen.</summary>
    public UISmallGift MenuGift { get; private set; } = null!;
    public UISmallGift PlayGift { get; private set; } = null!;
    public LocalSdk Sdk { get; private set; } = null!;
    public SdkOverlays Overlays { get; private set; } = null!;
    public GameServicesIntegration GameServices { get; private set; } = null!;

    /// <summary>The clear colour of the window (the skin's background).</summary>
    public Rgba BackgroundColor => Skins.ClearColor;

    /// <summary>The colour of the window's spare sides: a full-screen window's own backdrop while one is up, else the skin's.</summary>
    public Rgba BarsColor => UI.CoverColor ?? Skins.ClearColor;

    // The skin made for high contrast.
    private const int ContrastSkinId = 16;

    // A first start takes the desktop's wishes; once the save holds a choice it is the player's.
    private void FollowDesktop(DesktopWishes desktop, ISettingsStore settings, bool skinGiven)
    {
        if (desktop.ReduceMotion && !settings.HasKey(MotionSettings.ReduceMotionKey))
        {
            Engine.Motion.SetReduceMotion(true);
            Log.Info("[Tallowin] the desktop asks for less motion; reduce motion is on");
        }
        if (desktop.HighContrast && !skinGiven && !settings.HasKey(SkinsManager.CURRENT_SKIN) && Profile.Skins.Skins.Contains(ContrastSkinId))
        {
            Profile.Skins.CurrentSkinId = ContrastSkinId;
            Log.Info("[Tallowin] the desktop asks for high contrast; the contrast skin is on");
        }
    }

    private void BuildScene()
    {
        var root = Engine.Root;
        var background = root.Add(new Tallowin.Platform.UI.ImageNode("Background") { FillsCanvas = 1f });
        Skins = root.Add(new GameSkins(Profile.Skins, background));
        Profile.Skins.WhenSkinChanges(ApplySkinToBoard);
        root.Add(Scene.GameplayRoot);
        Gameplay = new UIGameplay(Engine, Profile, Lang, () => Look);
        // The board's holder: a landscape canvas gives it the whole height.
        Scene.GameplayRoot.Add(Gameplay.Hud.Place(Scene.Board, HudSpot.Board, BoardCamera.BoardWidth));
        Scene.GameplayRoot.Add(Scene.HintSystem);
        Scene.GameplayRoot.Add(Scene.TutorialBoard);
        Scene.GameplayRoot.Add(Scene.GameplayUI);
        Scene.GameplayUI.FillsCanvas = 1f;
        Scene.GameplayUI.Add(Gameplay);
        Scene.GameplayRoot.Add(Scene.TutorialUI);
        Scene.TutorialBoard.Active = false;
        Scene.TutorialUI.Active = false;
        Startup.GameplayUI = Scene.GameplayUI;
        Startup.SetElements(new[]
        {
            new UiShowObject(Gameplay.PauseButton, From.Left),
            new UiShowObject(Gameplay.Undo, From.Top),
            new UiShowObject(Gameplay.StarsPanel, From.Right),
            new UiShowObject(Gameplay.ScorePanel, From.Top),
            new UiShowObject(Gameplay.CountMovesPanel, From.Top),
            new UiShowObject(Gameplay.NextItemPanel, From.Top),
            new UiShowObject(Gameplay.CountdownTimerPanel, From.Bot),
        }, Gameplay.PowerUpPanel);
        foreach (var label in Tutorial.Labels()) Skins.RegisterUINode(label);
        Tutorial.Backdrop = () => Skins.ClearColor;
        foreach (var node in new Node[] { Gameplay.StarsText, Gameplay.CountMoves, Gameplay.CountdownTimerTitle, Gameplay.CountdownTutorialMessage, Gameplay.PauseBars[0], Gameplay.PauseBars[1] })
            Skins.RegisterUINode(node);
        foreach (var label in Gameplay.CountMovesPanel.Children) Skins.RegisterUINode(label);
        Skins.UndoButton = Gameplay.Undo.Button;
        foreach (var node in Gameplay.Undo.UINodes) Skins.RegisterUndoInkNode(node);
        foreach (var node in Gameplay.ScorePanel.UINodes) Skins.RegisterUINode(node);
        foreach (var node in Gameplay.NextItemPanel.UINodes) Skins.RegisterUINode(node);
        Skins.Apply();
        BuildScreens();
        Localization.Collect(root);
    }

    // The screen flow over the game, and the local publisher SDK over everything.
    private void BuildScreens()
    {
        var root = Engine.Root;
        // Over the board, under every popup.
        RanOut = root.Add(new RanOutBanner(Engine, Session));
        UI = root.Add(new UIController(new UIControllerContext
        {
            Engine = Engine,
            Session = Session,
            Sound = Sound,
            Analytics = Analytics,
            Publishing = Publishing,
            Shell = Options.Shell,
            Device = Options.Device,
            Capture = Options.Capture,
            WallClock = Options.WallClock,
            Lang = Lang,
            Flow = ScreenFlowRows.Table,
            // Not a fixed name under the shared temporary folder: anyone could make that first.
            TempFolder = Options.TempFolder ?? Path.Combine(Path.GetTempPath(), "tallowin-" + Guid.NewGuid().ToString("N")),
        }));
        UI.Register(new UIShopStars(Engine, UI, Sound, Publishing, Analytics, Profile));
        UI.Register(new UIRevive(Engine, UI, Session, Publishing, Analytics));
        UI.Register(new UINoMoreMovesPopup(Engine, UI, Session, Options.Device, Gameplay.PowerUpPanel, Analytics, Sound));
        UI.Register(new UIGameOver(Engine, UI, Session, Publishing, Analytics));
        UI.Register(new UIPause(UI, Session, Analytics, Sound));
        UI.Register(new UIRateUs(UI, Profile, Options.Shell));
        // Over every popup, under the video: the star a reward sends to the counter.
        var starLayer = root.Add(new Node("FlyingStars") { FillsCanvas = 1f });
        var social = new LocalSocialService(Options.Settings, Engine.Scheduler);
        Overlays = root.Add(new SdkOverlays(Engine, social, Options.Videos, Lang));
        Sdk = new LocalSdk(Engine.Scheduler, Options.Settings, social, Overlays);
        Publishing.Start(Sdk);
        // Over everything, the SDK's overlays included, while it plays.
        Startup.Logo = root.Add(new NewLogoPanel(Engine.Tweens));
        Startup.Logo.SetBackdrop(Skins.ClearColor);
        Tutorial.IntroLogo = Startup.PlayLogo;
        GameServices = new GameServicesIntegration(Publishing, Profile);
        Session.GameServices = GameServices;
        var menuContext = new MenuContext
        {
            Engine = Engine, UI = UI, Session = Session, Sound = Sound, Analytics = Analytics, Publishing = Publishing,
            GameServices = GameServices, Device = Options.Device, Launcher = new ModeLauncher(Session, UI),
        };
        MenuScreens.Register(menuContext, Localization, new SocialUrl(Options.Settings, Options.Shell), Sdk.Consent);
        RegisterChallengeScreens(menuContext);
        if (UI.Find<UILoaderGridPopup>() is { } welcomeBack)
        {
            welcomeBack.Missions = Missions;
            welcomeBack.IsGiftAvailable = () => Gift.IsAvailable;
        }
        if (UI.Find<UIMenu>() is { } menu) menu.AttachTopLeftArea(new UITopLeftAreaInMenu(UI, Sound, Analytics, Missions));
        UI.Register(new UIMissions(Engine, UI, Missions, Publishing, Analytics, Sound, Profile.Skins));
        Gameplay.AttachMissions(new UISmallMissions(Engine, Missions, Session, UI, () => UI.IsAlreadyLaunch, Sound), () => Missions.CurrentMission.Exists);
        // The very first mission flies its panel in and opens the missions window on it.
        if (Gameplay.SmallMissions is { } smallMissions) Startup.InsertMissionsBadge(smallMissions, From.Left);
        Missions.WhenFirstMissionComes(Startup.FlyInFirstMission);
        if (UI.Find<UISettings>() is { } settingsScreen) AddMissionCommands(settingsScreen.DeveloperPanel);
        UI.Register(new UISkins(Engine, UI, Session, Sound, Analytics, GameServices));
        QuestWindow = new UIDailyQuest(Engine, UI, Quest, Publishing, Analytics, Sound, Lang);
        UI.Register(QuestWindow);
        QuestPanel = Gameplay.AddPlaced(HudSpot.Quest, 250, new UISmallDailyQuest(Engine, Quest, Session, UI, Sound, Analytics)
        {
            Anchor = new Vec2(1, 0),
            Position = new Vec2(-165, 250),
        });
        Skins.RegisterUINode(QuestPanel.Text);
        if (UI.Find<UISettings>() is { } questSettings)
            questSettings.DeveloperPanel.GenerateNewWord = () => Quest.GenerateNewWord(DailyQuestManager.GenerateType.RV);
        RegisterGiftScreens(starLayer);
        UI.Register(new UIStatistics(UI, Session, Statistics, Sound));
        if (UI.Find<UISettings>() is { } statsSettings) AddStatisticsCommands(statsSettings.DeveloperPanel);
        Gameplay.OnPause = UI.ChangeStateToPauseInGame;
        Gameplay.OnStars = UI.AnimShowShopStarsPopup;
        Gameplay.PowerUpPanel.OpenShopStars = UI.AnimShowShopStarsPopup;
        // Last on the canvas, so the button focus ring draws over every screen.
        Keys = root.Add(new KeyboardNavigator(Engine, () => Session.GameGrid, () => Tutorial.CurrentBoard?.Grid) { Backdrop = () => Skins.ClearColor });
    }

    /// <summary>Play by keys: the board's focus and the buttons' focus.</summary>
    public KeyboardNavigator Keys { get; private set; } = null!;

    private DailyQuestManager NewQuest(ISettingsStore settings)
    {
        var quest = new DailyQuestManager(settings, Options.QuestRandom, () => TimeStamps.Now(Options.WallClock), () => Localization.CurrentLang)
        {
            AddStars = n => Profile.AddStars(n),
            ReportWordStarted = Analytics.TrackDailyQuestStart,
            ReportWordCompleted = Analytics.TrackDailyQuestCompleted,
        };
        quest.Start(Engine.Scheduler);
        return quest;
    }

    // The gift window and its panels, and the reached-number popup; a reward's star flies to the counter on screen.
    private void RegisterGiftScreens(Node starLayer)
    {
        var menu = UI.Get<UIMenu>();
        var menuStar = menu.CoinButton.Find("StarIcon");
        var flyingStar = new FlyingStar(Engine.Tweens, starLayer, () => menu.ActiveInHierarchy ? menuStar : Gameplay.StarsIcon);
        UI.Register(new UIGift(Engine, UI, Session, Gift, Publishing, Analytics, Sound, flyingStar));
        UI.Register(new UIReachedStar(Engine, UI, Session, Profile, Publishing, Analytics, Sound, flyingStar));
        // The gift half of the menu's top-left badge: shown instead of the mission while a gift waits.
        var badge = menu.TopLeftArea!;
        MenuGift = badge.InnerRect.Add(new UISmallGift(Engine.Tweens, Session, UI, Gift, Sound, "MenuSmallGift") { Opened = () => Analytics.TrackMainScreenClicks("gift_button") });
        MenuGift.Button.NormalColor = Rgba.Clear;
        badge.DailyGiftPanel = MenuGift;
        badge.IsGiftAvailable = () => Gift.IsAvailable;
        Gift.WhenAvailabilityChanges(badge, badge.Refresh);
        PlayGift = Gameplay.AddPlaced(HudSpot.Gift, 250, new UISmallGift(Engine.Tweens, Session, UI, Gift, Sound, "PlaySmallGift")
        {
            // In the room between the undo button and the stars.
            Anchor = new Vec2(0.5f, 0),
            Position = new Vec2(85, 105),
            ShownWhen = () => Session.Rules.OffersGift,
        });
        Skins.RegisterUINode(PlayGift.TimeLabel);
        Skins.RegisterUINode(PlayGift.ReadyLabel);
    }

    // The level picker, the two end popups of a level, and the goal panel under the board.
    private void RegisterChallengeScreens(MenuContext context)
    {
        UI.Register(new UIChallenges(context, Lang));
        UI.Register(new UIFinishChallenge(Engine, UI, Session, Sound, Lang));
        UI.Register(new UIFailedChallenge(Engine, UI, Session, Sound, Lang));
        GoalPanel = new UISmallChallenges(Engine, Session, Lang) { MeasureText = Options.MeasureText };
        Scene.GameplayUI.Add(Gameplay.Hud.Place(GoalPanel, HudSpot.Tools, UISmallChallenges.ExpandedWidth));
        GoalPanel.Bind(Scene.GameplayUI);
        if (UI.Find<UISettings>() is { } settings)
        {
            settings.DeveloperPanel.AddCommand("CompleteChallengeButton", "Win the current challenge", PopupKit.Green, Profile.Challenges.CompleteCurrentChallenge);
            settings.DeveloperPanel.AddCommand("ResetChallengesButton", "Lock all challenges again", PopupKit.Coral, Profile.Challenges.ResetAllChallenges);
        }
    }

    public UISmallChallenges GoalPanel { get; private set; } = null!;

    private void ApplySkinToBoard(Skin skin)
    {
        Look = new SkinDotLook(skin);
        Session.GameGrid.SetLook(Look);
    }

    private void WireBoard()
    {
        var board = new BoardHookup(Engine, Session, Gameplay, Sound, Analytics, Profile, Quest, Options.Random, Options.QuestRandom, () => Look);
        Helper = board.Helper;
        Animations = board.Animations;
        Boom = board.Boom;
    }

    // Who hears of a run: analytics, achievements, the word quest, the skins' news, the missions and the statistics, in that order.
    private void WireRunEvents()
    {
        var events = Session.Events;
        Func<RunRules> rules = () => Session.Rules;
        Analytics.Wire(events, () => Session.CurrMaxElement, () => Session.PowerUpsUsed, () => Session.UndoUsed);
        Quest.Wire(events);
        GameServices.Wire(events, rules);
        Profile.Skins.Wire(events);
        _ = new MissionsRunListener(Missions, events, rules);
        Profile.RecordBestDots(events);
        _ = new StatisticsRunListener(Statistics, events, rules, new StatisticsHost(Session, Profile), Engine);
    }

    private void AddStatisticsCommands(UIDeveloperPanel panel) =>
        panel.AddCommand("StatsSampleButton", "Statistics: 30 sample runs", PopupKit.Blue, () => Statistics.AddSampleRuns(Profile.CurrentGameMode, 30));

    private void AddMissionCommands(UIDeveloperPanel panel)
    {
        panel.AddCommand("MissionUnlockButton", "Missions: best 5x5 dot 128", PopupKit.Coral, () =>
        {
            Profile.SetBestCellNum(MissionsManager.UnlockDot, GameMode.m5x5);
            Missions.UnlockByDot(MissionsManager.UnlockDot);
        });
        panel.AddCommand("MissionCompleteButton", "Complete the mission", PopupKit.Green, Missions.CompleteCurrent);
    }

    /// <summary>One frame of the whole game.</summary>
    public void Step(float realDelta)
    {
        Engine.Step(realDelta);
        Options.Audio.Update();
    }

    /// <summary>Writes everything that is pending; called on a normal exit.</summary>
    public void Save()
    {
        Statistics.Commit();
        Options.Settings.Save();
    }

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
            var env = Profile.SavedRuns;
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
        Analytics.Destroy();
        Sound.Dispose();
        Localization.Dispose();
    }
}
