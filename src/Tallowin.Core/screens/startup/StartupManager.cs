using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.Tweening;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Missions;
using Tallowin.Session;

namespace Tallowin.Screens.Startup;

/// <summary>
/// The launch sequence: the logo plays over everything, the session launches the game under it,
/// and the interface elements fly in from their sides one after another. Every wait runs on real
/// time, so a stopped game clock cannot hold the launch; a click or a key during the logo skips
/// straight to the launch.
/// </summary>
public sealed class StartupManager : IStartupSequence
{
    /// <summary>Seconds each element takes to fly home.</summary>
    public const float FlightTime = 1f;
    public const float PowerUpBarFlightTime = 0.5f;
    /// <summary>The place in the list the missions badge is given; the first mission flies it in.</summary>
    public const int MissionsBadgeIndex = 5;

    private readonly Engine engine;
    private readonly Func<RunSession> session;
    private readonly Func<UIController> ui;
    private readonly List<UiShowObject> _uiShowObjects = new();
    private readonly Action launch;
    private readonly Action animShowUI;
    private readonly Action startTimers;
    private readonly Action<Vec2> skipOnPointer;
    private readonly Action skipOnKey;
    private Vec2 powerUpBarHome;
    private bool powerUpBarRecorded;
    private bool launched;
    private bool uiShowStarted;
    private bool listening;

    public StartupManager(Engine engine, Func<RunSession> session, Func<UIController> ui)
    {
        this.engine = engine;
        this.session = session;
        this.ui = ui;
        launch = Launch;
        animShowUI = AnimShowUI;
        startTimers = StartTimers;
        skipOnPointer = _ => SkipLogo();
        skipOnKey = SkipLogo;
    }

    /// <summary>The logo panel; without one the launch follows after the same waits.</summary>
    public NewLogoPanel? Logo { get; set; }

    /// <summary>No logo and no flights: the launch comes 0.3 s after the start (the tests' default).</summary>
    public bool QuickStart { get; set; }

    /// <summary>Wait after the first half second before the launch.</summary>
    public float _logoDelay = 0f;
    /// <summary>Further wait before the launch.</summary>
    public float _logoHideDelay = 0f;
    /// <summary>Wait after the first half second before the interface flies in; it is under the logo until then.</summary>
    public float _showUIDelay = 0.9f;
    /// <summary>Spacing between the elements' flights.</summary>
    public float _uiDelay = 0.08f;
    /// <summary>How far off its place each element waits, in layout units.</summary>
    public float _uiPaddig = 420f;
    /// <summary>How far below its place the power-up bar waits.</summary>
    public float PowerUpBarDrop = 420f;
    /// <summary>When the power-up bar starts rising, after the fly-in begins.</summary>
    public float PowerUpBarDelay = 0.7f;

    public Node? GameplayUI { get; set; }

    /// <summary>The power-up bar under the board.</summary>
    public Node? PowerUpTopPanel { get; private set; }

    public IReadOnlyList<UiShowObject> UiShowObjects => _uiShowObjects;
    public bool IsLaunched => launched;

    /// <summary>The missions badge, once the missions feature has given one.</summary>
    public UiShowObject? MissionsBadge { get; private set; }

    /// <summary>The elements that fly in, in order, and the power-up bar; they are put off their places at once.</summary>
    public void SetElements(IEnumerable<UiShowObject> elements, Node? powerUpBar)
    {
        _uiShowObjects.Clear();
        _uiShowObjects.AddRange(elements);
        PowerUpTopPanel = powerUpBar;
        powerUpBarRecorded = false;
        session().OnChangeGameState += Session_OnChangeGameState;
        if (!QuickStart) GenerateUiStartPositions();
    }

    /// <summary>
    /// Gives the missions badge its place in the list (index 5), waiting off its place like the rest.
    /// The first mission ever generated flies it in (<see cref="FlyInFirstMission"/>).
    /// </summary>
    public UiShowObject InsertMissionsBadge(Node badge, From from)
    {
        var item = new UiShowObject(badge, from);
        _uiShowObjects.Insert(Math.Min(MissionsBadgeIndex, _uiShowObjects.Count), item);
        MissionsBadge = item;
        Record(item);
        if (!QuickStart && !uiShowStarted) badge.Position = item.StartPositionVector3 - GetPaddingVector3(item);
        return item;
    }

    /// <summary>Records each element's resting place (once) and puts it off its place.</summary>
    public void GenerateUiStartPositions()
    {
        foreach (var item in _uiShowObjects)
        {
            Record(item);
            engine.Tweens.KillAll(item.Element);
            item.Element.Position = item.StartPositionVector3 - GetPaddingVector3(item);
        }
        if (PowerUpTopPanel is { } bar)
        {
            if (!powerUpBarRecorded) { powerUpBarHome = bar.Position; powerUpBarRecorded = true; }
            engine.Tweens.KillAll(bar);
            bar.Position = new Vec2(powerUpBarHome.x, powerUpBarHome.y + PowerUpBarDrop);
        }
    }

    // A position read mid-flight is no resting place: each element's is read only the first time.
    private static void Record(UiShowObject item)
    {
        if (item.IsRecorded) return;
        item.StartPositionVector3 = item.Element.Position;
        item.IsRecorded = true;
    }

    /// <summary>The logo, the launch under it and the fly-in; called once when the game starts.</summary>
    public void AnimStartup()
    {
        if (QuickStart)
        {
            engine.Scheduler.Delay(0.3f, launch, realTime: true, owner: this);
            return;
        }
        Logo?.Play(OnLogoFolded);
        Listen(true);
        engine.Scheduler.Delay(0.5f, startTimers, realTime: true, owner: this);
    }

    /// <summary>The logo alone (before the first lesson); <paramref name="onDone"/> runs when it folds or is skipped.</summary>
    public void PlayLogo(Action onDone)
    {
        if (QuickStart || Logo == null)
        {
            onDone();
            return;
        }
        Logo.Play(() =>
        {
            Listen(false);
            onDone();
        });
        Listen(true);
    }

    private void StartTimers()
    {
        engine.Scheduler.Delay(_logoDelay + _logoHideDelay, launch, realTime: true, owner: this);
        engine.Scheduler.Delay(_showUIDelay, animShowUI, realTime: true, owner: this);
    }

    private void Launch()
    {
        if (launched) return;
        launched = true;
        session().LaunchGameAfterAnimLogo();
    }

    private void OnLogoFolded()
    {
        Listen(false);
        // Skipped before its timers: the launch and the flights come now.
        Launch();
        if (!uiShowStarted) AnimShowUI();
    }

    private void SkipLogo()
    {
        if (Logo is { IsPlaying: true } logo) logo.Skip();
    }

    private void Listen(bool on)
    {
        if (on == listening) return;
        listening = on;
        if (on)
        {
            engine.Input.AnyPointerDown += skipOnPointer;
            engine.Input.BackPressed += skipOnKey;
            engine.Input.AnyKeyPressed += skipOnKey;
        }
        else
        {
            engine.Input.AnyPointerDown -= skipOnPointer;
            engine.Input.BackPressed -= skipOnKey;
            engine.Input.AnyKeyPressed -= skipOnKey;
        }
    }

    /// <summary>Every element to its place at once.</summary>
    public void ShowUI()
    {
        if (GameplayUI != null) GameplayUI.Active = true;
        uiShowStarted = true;
        engine.Scheduler.StopAll(animShowUI);
        foreach (var item in _uiShowObjects)
        {
            if (!item.IsRecorded) continue;
            engine.Tweens.KillAll(item.Element);
            item.Element.Position = item.StartPositionVector3;
        }
        if (PowerUpTopPanel is { } bar && powerUpBarRecorded)
        {
            engine.Tweens.KillAll(bar);
            bar.Position = powerUpBarHome;
        }
    }

    /// <summary>The staged fly-in: element k (from 1) leaves k × <see cref="_uiDelay"/> s after the call and is home a second later.</summary>
    public void AnimShowUI()
    {
        if (GameplayUI != null) GameplayUI.Active = true;
        uiShowStarted = true;
        if (QuickStart)
        {
            ShowUI();
            return;
        }
        engine.Scheduler.StopAll(animShowUI);
        for (int i = 0; i < _uiShowObjects.Count; i++)
        {
            var item = _uiShowObjects[i];
            // The missions badge comes home with the rest (it shows only once a mission exists); the
            // first mission flies it in once more.
            Record(item);
            engine.Tweens.KillAll(item.Element);
            item.Element.Position = item.StartPositionVector3 - GetPaddingVector3(item);
            engine.Scheduler.Delay(_uiDelay * (i + 1), () => ShowUiElement(item), realTime: true, owner: animShowUI);
        }
        if (PowerUpTopPanel is { } bar && powerUpBarRecorded)
        {
            engine.Tweens.KillAll(bar);
            bar.Position = new Vec2(powerUpBarHome.x, powerUpBarHome.y + PowerUpBarDrop);
            engine.Tweens.Move(bar, powerUpBarHome, PowerUpBarFlightTime).SetDelay(PowerUpBarDelay).SetEase(Ease.OutCubic).SetRealTime().SetTarget(bar);
        }
    }

    /// <summary>The element's off-place offset: an element waits at its place minus this.</summary>
    public Vec2 GetPaddingVector3(UiShowObject item) => item.PositionFrom switch
    {
        From.Left => new Vec2(_uiPaddig, 0),
        From.Right => new Vec2(-_uiPaddig, 0),
        From.Top => new Vec2(0, _uiPaddig),
        _ => new Vec2(0, -_uiPaddig),
    };

    /// <summary>Flies one element home from wherever it is, over a second on a straight line.</summary>
    public void ShowUiElement(UiShowObject item)
    {
        engine.Tweens.KillAll(item.Element);
        engine.Tweens.Move(item.Element, item.StartPositionVector3, FlightTime).SetEase(Ease.Linear).SetRealTime().SetTarget(item.Element);
    }

    /// <summary>
    /// The first mission ever generated: the missions badge flies home and the missions popup opens.
    /// The missions feature calls this when it generates the mission with Id 0; without a badge it does nothing.
    /// </summary>
    public void FlyInFirstMission()
    {
        if (MissionsBadge is not { } badge) return;
        badge.Element.Position = badge.StartPositionVector3 - GetPaddingVector3(badge);
        if (badge.Element.Parent is { } parent) parent.Active = true;
        ShowUiElement(badge);
        ui().Open<UIMissions>();
    }

    // Coming back to the menu the elements are simply there.
    private void Session_OnChangeGameState(StateEntity now, StateEntity previous)
    {
        if (now.state == State.Menu) ShowUI();
    }
}
