using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Loop;

namespace Tallowin.Tutorial;

/// <summary>
/// One lesson board: its own grid without refill or saving, the start dots, the target number, the
/// move budget and the forbidden situation, and the pointing hand. It tells the manager when the
/// step is passed or has to start again.
/// </summary>
public sealed class GridTutorial : IBoardTutorial, IBoardHost
{
    public const float DropInDelay = 0.5f;
    public const float HandDelay = 3.6f;
    public const float CheckDelay = 0.3f;
    /// <summary>Pixels per board unit: every lesson board has dots of one size, a little bigger than a 5x5 run's.</summary>
    public const float UnitsToPixels = 78f;
    /// <summary>The centre of the lesson boards on the canvas, under the texts.</summary>
    public static readonly Vec2 BoardCentre = new(540f, 1120f);
    private const float Pitch = 3f;

    private readonly Engine engine;
    private readonly Func<bool> inTutorial;
    private readonly Node handLayer;
    private readonly List<long> startNumbers;
    private bool attemptRunning;
    private int chainLength;

    public GridTutorial(Engine engine, TutorialStep step, Node boardRoot, Node handLayer, IRandomSource random, IDotLook look, Func<bool> inTutorial)
    {
        if (!step.HasBoard) throw new ArgumentException("A step without a board has no lesson board.", nameof(step));
        this.engine = engine;
        this.inTutorial = inTutorial;
        this.handLayer = handLayer;
        Step = step;
        Root = boardRoot;
        startNumbers = new List<long>(step.GeneratedNumbersList);
        Grid = new Grid(engine, random, look)
        {
            Host = this,
            Tutorial = this,
            Rules = new BoardConfig(step.Width, step.Height) { Refill = false, SaveSnapshots = false, StarsAllowed = false, LettersAllowed = false },
        };
        Grid.Input.BlockWhenConvert = true;
        // A chain let go with a single dot joined nothing: the step answers it as a wrong move.
        Grid.Input.OnTakeItem += (_, e) => chainLength = e.CountTakenItems;
        Grid.Input.OnPlaceItem += (_, e) => chainLength = e.CountTakenItems;
        Grid.Input.OnEndTakeItem += (_, _) =>
        {
            bool lone = chainLength == 1;
            chainLength = 0;
            if (lone && attemptRunning && inTutorial()) TutorialManagerEvents?.AnswerLoneDot();
        };
        Root.Add(Grid);
        Animations = new GridAnimations(engine, Grid);
        Place();
    }

    public TutorialStep Step { get; }
    public Node Root { get; }
    public Grid Grid { get; }
    public GridAnimations Animations { get; }

    /// <summary>The manager this board reports to.</summary>
    public TutorialManager? TutorialManagerEvents { get; set; }

    /// <summary>Moves made in this attempt.</summary>
    public int CurrentMove { get; private set; }

    /// <summary>The hand must stay hidden: a merge happened or the step is passed.</summary>
    public bool Complete { get; private set; }

    public TutorialHand? Pointing { get; private set; }

    /// <summary>The start dots are down and no move is being judged.</summary>
    public bool IsAttemptRunning => attemptRunning;

    bool IBoardHost.AcceptsTouches => attemptRunning && inTutorial();
    bool IBoardHost.IsGuided => true;
    bool IBoardHost.IsRunOver => false;
    bool IBoardHost.LetsMerge() => attemptRunning && inTutorial();

    /// <summary>Clears the board and drops the start dots in <paramref name="delay"/> + 0.5 s later.</summary>
    public void StartTutorial(float delay)
    {
        engine.Scheduler.StopAll(this);
        Complete = false;
        attemptRunning = false;
        CurrentMove = 0;
        Place();
        Grid.PrepareTutorialBoard(new IntVector2(Step.Width, Step.Height), Vec2.Zero);
        engine.Scheduler.Delay(delay + DropInDelay, FillBoard, realTime: true, owner: this);
        if (Step.HavePointing && Pointing == null)
        {
            Pointing = handLayer.Add(new TutorialHand(engine.Tweens));
            engine.Input.AnyPointerDown += Input_AnyPointerDown;
            engine.Input.AnyPointerUp += Input_AnyPointerUp;
        }
        // A hand whose first showing was still to come when the step started over keeps its appointment.
        if (Pointing is { IsStarted: false })
        {
            engine.Scheduler.Delay(delay + HandDelay, StartHandAnimation, realTime: true, owner: this);
        }
    }

    /// <summary>Stops everything the board has pending and takes the hand away; the board is left empty.</summary>
    public void Stop()
    {
        engine.Scheduler.StopAll(this);
        attemptRunning = false;
        Grid.ClearField();
        DestroyHand();
    }

    /// <summary>A dot took a new number: the move is judged a moment later, when the merge has settled.</summary>
    public void CheckTutorialIsComplete(IntVector2 cell)
    {
        if (!attemptRunning) return;
        if (Pointing != null)
        {
            Complete = true;
            Pointing.Hide();
        }
        // No second move slips in while this one is judged.
        attemptRunning = false;
        engine.Scheduler.Delay(CheckDelay, JudgeMove, realTime: true, owner: this);
    }

    private void JudgeMove()
    {
        CurrentMove += 1;
        var model = Grid.Model;
        if (model == null) return;
        bool passed = false;
        for (int x = 0; x < model.Columns && !passed; x++)
            for (int y = 0; y < model.Rows; y++)
                if (model[x, y].Number == Step.NumberToComplete) { passed = true; break; }
        bool forbidden = Step.CantBe is { } c && c.Move == CurrentMove
            && c.Position.x < model.Columns && c.Position.y < model.Rows && model[c.Position.x, c.Position.y].Number == c.Number;

        if (forbidden) RestartStep();
        else if (passed) CompleteStep();
        else if (CurrentMove < Step.MovesToComplete) attemptRunning = true;
        else RestartStep();
    }

    private void CompleteStep()
    {
        Complete = true;
        DestroyHand();
        TutorialManagerEvents?.NextTutorial();
    }

    private void RestartStep()
    {
        Grid.Input.CancelChain();
        TutorialManagerEvents?.RestartTutorial();
    }

    /// <summary>Lets the hand show again at the next lifted finger (the step starts over).</summary>
    internal void ClearComplete() => Complete = false;

    private void FillBoard()
    {
        Grid.GenerateStartField(startNumbers);
        attemptRunning = true;
    }

    private void StartHandAnimation()
    {
        var hand = Pointing;
        if (hand == null) return;
        // The board is not there yet (a step changing under it): try again shortly.
        if (Grid.GridItems == null || !Root.ActiveInHierarchy)
        {
            engine.Scheduler.Delay(3.5f, StartHandAnimation, realTime: true, owner: this);
            return;
        }
        if (Complete) return;
        hand.StartAnimation(HandPoints());
    }

    /// <summary>The hand's path: the centres of the step's path cells, in the hand layer's space.</summary>
    public Vec2[] HandPoints()
    {
        var cells = Step.HandPath;
        var points = new Vec2[cells.Count];
        var toWorld = Grid.DotsGroup.WorldTransform;
        for (int i = 0; i < cells.Count; i++)
            points[i] = handLayer.ToLocal(toWorld.Apply(Grid.CellPosition(cells[i].x, cells[i].y)));
        return points;
    }

    /// <summary>Where the dot of a cell is on the canvas (world space), for drags.</summary>
    public Vec2 CellWorldPosition(int x, int y) => Grid.DotsGroup.WorldTransform.Apply(Grid.CellPosition(x, y));

    private void Input_AnyPointerDown(Vec2 at)
    {
        Pointing?.Hide();
    }

    private void Input_AnyPointerUp(Vec2 at)
    {
        if (Pointing == null || Complete || !Root.ActiveInHierarchy) return;
        Pointing.Show();
    }

    private void DestroyHand()
    {
        if (Pointing == null) return;
        engine.Input.AnyPointerDown -= Input_AnyPointerDown;
        engine.Input.AnyPointerUp -= Input_AnyPointerUp;
        Pointing.Destroy();
        Pointing = null;
    }


    // Every lesson board is centred under the texts with dots of one size (board units are y up).
    private void Place()
    {
        var size = new IntVector2(Step.Width, Step.Height);
        float k = UnitsToPixels;
        var centre = new Vec2((size.x - 1) * Pitch / 2f, (size.y - 1) * Pitch / 2f);
        var canvasCentre = new Vec2(Engine.CanvasWidth / 2f, Engine.CanvasHeight / 2f);
        Root.Position = new Vec2(BoardCentre.x - centre.x * k, BoardCentre.y + centre.y * k) - canvasCentre;
        Root.Scale = new Vec2(k, -k);
    }
}
