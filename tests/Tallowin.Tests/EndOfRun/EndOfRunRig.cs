using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.EndOfRun;

/// <summary>
/// The whole game headless with its real end-of-run screens, past the guided game and on a run of
/// the chosen mode; it can jam the board with a real move and records every state it passes.
/// </summary>
public sealed class EndOfRunRig : IDisposable
{
    public const string Board4x4 = @"
        2 2 4 8
        4 8 16 32
        8 16 32 64
        16 32 64 128";

    /// <summary>A pair at the bottom for a first, ordinary move; the top pair is left for the jam.</summary>
    public const string Board4x4TwoMoves = @"
        2 2 4 8
        4 8 16 32
        8 16 32 64
        16 32 128 128";

    public EndOfRunRig(GameMode mode = GameMode.m4x4, VideoMode videos = VideoMode.Never, MemorySettingsStore? store = null,
        string? tempFolder = null, TestClock? clock = null)
    {
        store ??= new MemorySettingsStore();
        if (!store.HasKey(PlayerProfile.START_COUNT)) store.SetInt(PlayerProfile.START_COUNT, 1);
        Rig = new ScreenRig(store, videos, tempFolder, standIns: false, mode: mode, clock: clock);
        Session.OnChangeGameState += (now, _) =>
        {
            States.Add(now.state);
            StateTimes.Add((now.state, Engine.Clock.Time));
        };
        // Past the launch (and a welcome-back popup, were one plugged in), onto a fresh run.
        Advance(4f);
        Rig.UI.RestartGame();
        Advance(1f);
        States.Clear();
        StateTimes.Clear();
    }

    public ScreenRig Rig { get; }
    public TallowinGame Game => Rig.Game;
    public Engine Engine => Rig.Engine;
    public RunSession Session => Rig.Session;
    public PlayerProfile Profile => Session.Profile;
    public UIController UI => Rig.UI;
    public RecordingAnalytics Analytics => Rig.Analytics;
    public NullSystemShell Shell => Rig.Shell;
    public FakeDevice Device => Rig.Device;
    public State State => Rig.State;
    public List<State> States { get; } = new();
    public List<(State State, double Time)> StateTimes { get; } = new();

    public UIRevive Revive => UI.Get<UIRevive>();
    public UINoMoreMovesPopup NoMoreMoves => UI.Get<UINoMoreMovesPopup>();
    public UIGameOver GameOver => UI.Get<UIGameOver>();
    public UIPause Pause => UI.Get<UIPause>();
    public UIRateUs RateUs => UI.Get<UIRateUs>();

    public void Advance(float seconds) => Rig.Advance(seconds);

    public void Settle() => Rig.Settle();

    /// <summary>Steps frame by frame until the condition holds; false when it did not within the time.</summary>
    public bool AdvanceUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        for (float t = 0; t < maxSeconds; t += ScreenRig.Frame)
        {
            if (condition()) return true;
            Rig.Advance(ScreenRig.Frame);
        }
        return condition();
    }

    /// <summary>A press and release at the button's centre; fails the test when something covers it.</summary>
    public void Click(ButtonNode button)
    {
        Assert.True(Rig.CanClick(button), button.Name + " cannot be clicked");
        Rig.Click(button);
    }

    public void LoadBoard(string rows = Board4x4) => Rig.LoadBoard(rows);

    /// <summary>
    /// Loads the board and makes one real move that the board then counts as a jam; waits until the
    /// end of the run opens its first popup (still sliding in). Returns the board before the move.
    /// </summary>
    public string JamWithOneMove(string rows = Board4x4, bool firstAnOrdinaryMove = false)
    {
        LoadBoard(rows);
        if (firstAnOrdinaryMove) Rig.Drag((2, 0), (3, 0));
        var before = BoardText();
        var grid = Game.Grid;
        var input = Engine.Input;
        input.PointerDown(grid.GridItems![0, 3]!.WorldPosition);
        // Only the test after the merge sees a jam; the press itself found the board open.
        grid.GameOverDebug = true;
        var a = grid.CellPosition(0, 3);
        var b = grid.CellPosition(1, 3);
        for (int k = 1; k <= 6; k++) input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 6f)));
        input.PointerUp(input.Position);
        Advance(0.1f);
        grid.GameOverDebug = false;
        Assert.True(AdvanceUntil(() => State is State.Revive or State.NoMoreMoves or State.GameOver, 10f), "the run did not end");
        return before;
    }

    /// <summary>Ends the run and opens the game-over screen.</summary>
    public void ShowGameOver()
    {
        Session.GameOverAfterNoMoreMoves();
        Settle();
    }

    public string BoardText()
    {
        var items = Game.Grid.GridItems!;
        var lines = new List<string>();
        for (int y = items.GetLength(1) - 1; y >= 0; y--)
        {
            var row = new List<string>();
            for (int x = 0; x < items.GetLength(0); x++) row.Add(items[x, y]?.Number.ToString(CultureInfo.InvariantCulture) ?? ".");
            lines.Add(string.Join(" ", row));
        }
        return string.Join("\n", lines);
    }

    public int Count(string eventName, string type) =>
        Analytics.Events.Count(e => e.Name == eventName && e.Values.TryGetValue("type", out var t) && (string)t == type);

    public void Dispose()
    {
        Rig.Dispose();
    }
}
