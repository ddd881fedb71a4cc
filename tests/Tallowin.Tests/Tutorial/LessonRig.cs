using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;
using Tallowin.Tutorial;

namespace Tallowin.Tests.Tutorial;

/// <summary>A true first launch headless, and a finger that draws chains on the lesson's boards.</summary>
public sealed class LessonRig : IDisposable
{
    public LessonRig(MemorySettingsStore? store = null, GameMode? mode = null) =>
        H = new GameHarness(store, mode: mode, firstLaunch: true);

    public GameHarness H { get; }
    public TutorialManager Lesson => H.Game.Tutorial;
    public RunSession Session => H.Session;
    public State State => Session.GetGameState().state;
    public GridTutorial Board => Lesson.CurrentBoard ?? throw new InvalidOperationException("no lesson board on screen");

    public void Advance(float seconds) => H.Advance(seconds);

    /// <summary>Waits until the board on screen takes a move (its dots are down and still).</summary>
    public void WaitForAttempt(float patience = 12f)
    {
        for (float t = 0; t < patience; t += 0.1f)
        {
            if (Lesson.CurrentBoard is { IsAttemptRunning: true } b && b.Animations.IsAtRest()) return;
            Advance(0.1f);
        }
        throw new TimeoutException($"step {Lesson.CurrentTutorial} took no move within {patience} s");
    }

    /// <summary>Presses on the first cell, slides through the others and lets go.</summary>
    public void Draw(params (int x, int y)[] cells) => Draw(Board, cells);

    public void Draw(GridTutorial board, params (int x, int y)[] cells) => Draw(H, board, cells);

    public static void Draw(GameHarness h, GridTutorial board, params (int x, int y)[] cells)
    {
        var input = h.Engine.Input;
        input.PointerDown(board.CellWorldPosition(cells[0].x, cells[0].y));
        for (int i = 1; i < cells.Length; i++)
        {
            var a = board.CellWorldPosition(cells[i - 1].x, cells[i - 1].y);
            var b = board.CellWorldPosition(cells[i].x, cells[i].y);
            for (int s = 1; s <= 6; s++) input.PointerMove(Vec2.Lerp(a, b, s / 6f));
        }
        input.PointerUp(input.Position);
        h.Advance(0.05f);
    }

    /// <summary>A profile whose first launch is behind it, with a run left unfinished.</summary>
    public static MemorySettingsStore PlayedOnce()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameHarness(store)) first.Advance(1f);
        // Both gifts were just taken, so nothing follows the welcome back.
        var now = Tallowin.Platform.TimeStamps.ToText(Tallowin.Platform.TimeStamps.Now(new TestClock()));
        store.SetString(Tallowin.Features.Gift.GiftManager.KeyGiftUseTime, now);
        store.SetString(Tallowin.Profile.PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, now);
        return store;
    }

    /// <summary>Launches on a played profile and carries on with the stored run, as a player would.</summary>
    public void ReachPlay()
    {
        for (float t = 0; t < 8f && State != State.LoaderGrid; t += 0.1f) Advance(0.1f);
        if (H.Game.UI.Find<Tallowin.Screens.Menu.UILoaderGridPopup>() is { } welcome)
        {
            Advance(1f);
            var at = welcome.ContinueButton.WorldPosition;
            H.Engine.Input.PointerDown(at);
            H.Engine.Input.PointerUp(at);
        }
        Advance(1f);
        if (State != State.Play) throw new InvalidOperationException("the stored run did not come back: " + State);
    }

    /// <summary>The chain the step's hand shows.</summary>
    public void DrawHandPath() => Draw(Board.Step.HandPath.Select(c => (c.x, c.y)).ToArray());

    /// <summary>Plays the steps' own chains until the given step is on screen.</summary>
    public void PlayTo(int index)
    {
        while (Lesson.CurrentTutorial < index)
        {
            int before = Lesson.CurrentTutorial;
            WaitForAttempt();
            DrawHandPath();
            for (float t = 0; t < 3f && Lesson.CurrentTutorial == before; t += 0.1f) Advance(0.1f);
            if (Lesson.CurrentTutorial == before) throw new InvalidOperationException($"step {before} did not pass");
        }
    }

    /// <summary>Plays the whole lesson and waits out the closing words.</summary>
    public void PlayThrough()
    {
        PlayTo(Lesson.Steps.Count - 1);
        for (float t = 0; t < 8f && State == State.Tutorial; t += 0.1f) Advance(0.1f);
    }

    public void Dispose() => H.Dispose();
}
