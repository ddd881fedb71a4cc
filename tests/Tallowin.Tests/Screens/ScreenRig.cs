using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Screens;

/// <summary>Keeps every analytics event the game sends.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, Dictionary<string, object> Values)> Events = new();

    public void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed) =>
        Events.Add((name, new Dictionary<string, object>(parameters)));

    public IEnumerable<string> Named(string name) =>
        Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Values.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value)));
}

/// <summary>
/// The whole game headless with the screen flow's stand-in screens plugged in, pressed through
/// the pointer the way a player would.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public ScreenRig(MemorySettingsStore? store = null, VideoMode videos = VideoMode.Never, string? tempFolder = null,
        bool standIns = true, GameMode? mode = null, IScreenCapture? capture = null, TestClock? clock = null, bool firstLaunch = false)
    {
        Clock = clock ?? new TestClock();
        Store = store ?? new MemorySettingsStore();
        Game = new TallowinGame(new GameOptions
        {
            Settings = Store,
            Encrypted = new EncryptedSettingsStore(Store, GameHarness.FixedKey),
            Random = new RandomSource(3),
            Shell = Shell,
            Device = Device,
            Analytics = Analytics,
            Videos = videos,
            TempFolder = tempFolder ?? Path.Combine(Path.GetTempPath(), "tallowin-tests-unused"),
            StartMode = mode,
            Capture = capture ?? new PngOnlyCapture(),
            WallClock = Clock,
            Audio = Audio,
            SkipIntro = !firstLaunch,
        });
        if (standIns) Screens = new StandInScreens(this);
    }

    public MemorySettingsStore Store { get; }
    public TestClock Clock { get; }
    public NullSystemShell Shell { get; } = new();
    public FakeDevice Device { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public Tallowin.Tests.Services.RecordingAudioBackend Audio { get; } = new();
    public TallowinGame Game { get; }
    public StandInScreens? Screens { get; }
    public Engine Engine => Game.Engine;
    public UIController UI => Game.UI;
    public RunSession Session => Game.Session;
    public PublishingService Publishing => Game.Publishing;
    public LocalSdk Sdk => Game.Sdk;
    public SdkOverlays Overlays => Game.Overlays;
    public State State => Session.GetGameState().state;

    public void Advance(float seconds) => Engine.Advance(seconds, Frame);

    /// <summary>Long enough for every slide and fade to end.</summary>
    public void Settle() => Advance(1f);

    /// <summary>The back key, read on the next frame.</summary>
    public void Back()
    {
        Engine.Input.Back();
        Advance(Frame);
    }

    /// <summary>A press and release over the button, hit-tested as a mouse click is.</summary>
    public void Click(Node button)
    {
        var at = button.WorldPosition;
        Engine.Input.PointerDown(at);
        Engine.Input.PointerUp(at);
    }

    /// <summary>Whether a click at the button's centre would reach it (nothing covers it).</summary>
    public bool CanClick(ButtonNode button) =>
        button.ActiveInHierarchy && button.Interactable && Engine.Input.HitTopmost(Engine.Root, button.WorldPosition) == button;

    public IEnumerable<ButtonNode> ClickableButtons() =>
        Engine.Root.Descendants().OfType<ButtonNode>().Where(CanClick);

    /// <summary>Puts a board on screen as a resumed run would; rows top first, as in the board tests.</summary>
    public void LoadBoard(string rows)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cells = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int height = lines.Length, width = cells[0].Length;
        var snapshot = new Dictionary<string, string>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var cell = x + "_" + y;
                snapshot["Desk" + cell] = cells[height - 1 - y][x];
                snapshot["DeskStar" + cell] = "0";
                snapshot["DeskLetter" + cell] = "-";
            }
        snapshot["IsGameOver"] = "0";
        var env = Session.Profile.SavedRuns;
        env.New(Session.Profile.CurrentGameMode, "");
        env.AddGridState(snapshot);
        Session.Load();
        Session.SetGameState(State.Play);
        Advance(3.5f);
    }

    /// <summary>Draws a chain through the cells with the pointer and lets go.</summary>
    public void Drag(params (int x, int y)[] chain)
    {
        Tallowin.Tests.Support.PointerDrag.Through(Engine, Game.Grid, chain);
        Advance(1f);
        // A new highest dot from 256 up brings its popup over the board; a player continues it to play on.
        if (ContinueReachedPopups && UI.Find<UIReachedStar>() is { IsUp: true } reached)
        {
            Click(reached.ContinueButton);
            Advance(1f);
        }
    }

    /// <summary>Whether <see cref="Drag"/> continues a reached-number popup its move brought (the popup's own tests look at it).</summary>
    public bool ContinueReachedPopups { get; set; } = true;

    public void Dispose() => Game.Dispose();
}
