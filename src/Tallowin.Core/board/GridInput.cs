using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Board;

public sealed class InputGridItemChangedEventArgs(GridItem? item, int countTakenItems) : EventArgs
{
    public GridItem? Item { get; private set; } = item;
    public int CountTakenItems { get; private set; } = countTakenItems;

    /// <summary>The chain ended: nothing taken. One for every ending, as it says the same each time.</summary>
    internal static readonly InputGridItemChangedEventArgs Ended = new(null, 0);

    // A chain reports every dot taken and put back: one set of arguments serves a whole event,
    // and a report made from inside a handler of the same event gets its own.
    internal sealed class Reuse
    {
        private readonly InputGridItemChangedEventArgs args = new(null, 0);
        private bool busy;

        public void Raise(EventHandler<InputGridItemChangedEventArgs>? handler, object sender, GridItem? item, int count)
        {
            if (handler == null) return;
            if (busy) { handler(sender, new InputGridItemChangedEventArgs(item, count)); return; }
            args.Item = item;
            args.CountTakenItems = count;
            busy = true;
            try { handler(sender, args); }
            finally { busy = false; }
        }
    }
}

public sealed class InputChangeNextItemEventArgs(long currentNumber, int countTakenItems, long maxCurrentNumber, long nextItemNumber, char letter) : EventArgs
{
    public long CurrentNumber { get; private set; } = currentNumber;
    public int CountTakenItems { get; private set; } = countTakenItems;
    public long MaxCurrentNumber { get; private set; } = maxCurrentNumber;
    public long NextItemNumber { get; private set; } = nextItemNumber;
    public char Letter { get; private set; } = letter;

    /// <summary>The same arguments told afresh (one set serves every change of a chain).</summary>
    internal InputChangeNextItemEventArgs Set(long current, int count, long max, long next, char letter)
    {
        CurrentNumber = current;
        CountTakenItems = count;
        MaxCurrentNumber = max;
        NextItemNumber = next;
        Letter = letter;
        return this;
    }
}

/// <summary>
/// The chain the finger draws, as the screen shows it: presses and slides go to the board's
/// <see cref="ChainBuilder"/>, and what it answers is shown on the dots, with the lines between
/// them, the preview and the sounds, and handed to the merge. The release is noticed in the fixed step.
/// </summary>
public sealed class GridInput : IGridInputEvents
{
    private readonly Engine engine;
    private readonly Grid grid;
    private readonly ChainBuilder chain;
    // The dots of the chain's cells, in its order.
    private readonly List<GridItem> takenGridItemsList = new();
    private readonly Pool<LineNode> linePool;
    private readonly LineNode liveLine;
    private GridItem? lastTakenGridItem;
    private int _lastTakenItemsCount;
    private bool _blockInput;
    private static readonly Action<object, int> Unblock = static (input, _) => ((GridInput)input)._blockInput = false;
    private readonly List<GridItem> mergingChain = new();
    private readonly InputChangeNextItemEventArgs changeArgs = new(0, 0, 0, 0, '-');
    private bool changeBusy;
    private readonly InputGridItemChangedEventArgs.Reuse startArgs = new(), takeArgs = new(), placeArgs = new();

    public GridInput(Engine engine, Grid grid)
    {
        this.engine = engine;
        this.grid = grid;
        chain = new ChainBuilder(Playable);
        LinesGroup = new Node("Lines");
        linePool = new Pool<LineNode>(() => new LineNode("Segment") { Width = LineWidth },
            onReturn: l => { l.Points.Clear(); l.RemoveFromParent(); });
        liveLine = LinesGroup.Add(new LineNode("LiveLine") { Width = LineWidth });
        engine.FixedStepped += FixedStep;
        engine.Input.ReleaseDueBeforePress += EndReleasedChain;
    }

    // The finger was lifted and put down again before a fixed step: the lifted chain ends here, so
    // the new press starts a chain of its own instead of extending it.
    private void EndReleasedChain()
    {
        if (takenGridItemsList.Count == 1) CancelChain();
        else PlaceAllItems(true);
    }

    public const float LineWidth = 0.55f;

    public Node LinesGroup { get; }

    /// <summary>The preview dot that follows the chain; optional.</summary>
    public GridItemHelper? Helper { get; set; }

    public bool BlockWhenConvert { get; set; } = true;
    public float BlockWhenConvertDelta { get; set; } = 0.12f;

    public long NextNumber { get; private set; }

    public event EventHandler<InputGridItemChangedEventArgs>? OnStartTakeItem;
    public event EventHandler<InputGridItemChangedEventArgs>? OnTakeItem;
    public event EventHandler<InputGridItemChangedEventArgs>? OnPlaceItem;
    public event EventHandler<InputGridItemChangedEventArgs>? OnEndTakeItem;
    public event EventHandler<InputChangeNextItemEventArgs>? OnChangeNextItem;

    /// <summary>Take clicks for the given chain length; the session wires the sound manager.</summary>
    public event Action<int>? PlayTakeItemSound;
    public event Action<string>? PlaySound;

    /// <summary>The x2 and hammer effects, supplied once the power-ups exist.</summary>
    public Action<GridItem>? X2Effect { get; set; }
    public Action<GridItem>? HammerEffect { get; set; }

    /// <summary>The chain by the board's rules; the taken dots follow its cells.</summary>
    public ChainBuilder Chain => chain;

    public IReadOnlyList<GridItem> TakenItems => takenGridItemsList;
    public int TakenItemsSize() => takenGridItemsList.Count;
    public GridItem? LastTakenItemOrNull() => takenGridItemsList.Count > 0 ? takenGridItemsList[^1] : null;
    public GridItem? FirstTakenItemOrNull() => takenGridItemsList.Count > 0 ? takenGridItemsList[0] : null;
    public bool IsBlockInput() => _blockInput;

    public void X2PowerUp(GridItem item) => X2Effect?.Invoke(item);
    public void HammerPowerUp(GridItem item) => HammerEffect?.Invoke(item);

    // A dot still flying into a merge or landing from the top cannot join yet.
    private bool Playable(IntVector2 c) => grid.GridItems is { } items && items[c.x, c.y] is { IsAvailableToMatch: true };

    private GridItem? ItemAt(IntVector2 c) => grid.GridItems?[c.x, c.y];

    // Touches count in play or the guided game, on a dot not being shuffled, outside the short block after a merge.
    private bool TakesTouchOn(GridItem item) =>
        item.Grid != null && (grid.Host?.AcceptsTouches ?? false) && !item.IsShuffle && !_blockInput;

    /// <summary>A press on this dot now would start a chain.</summary>
    public bool TakesPressOn(GridItem item) =>
        TakesTouchOn(item) && item.IsAvailableToX2PowerUp && item.IsAvailableToMatch && item.Number != 0;

    /// <summary>The pointer went down on a dot: an armed power-up takes it, otherwise the chain may start there.</summary>
    public void Press(GridItem item)
    {
        if (!TakesTouchOn(item) || !item.IsAvailableToX2PowerUp) return;
        var powerUps = grid.PowerUps;
        bool x2 = powerUps?.IsX2Armed ?? false;
        bool hammer = powerUps?.IsHammerArmed ?? false;
        if (!x2 && !hammer) grid.CheckGameOverAfterClick();
        if (x2) { X2PowerUp(item); return; }
        if (hammer) { HammerPowerUp(item); return; }
        TakeItem(item);
    }

    /// <summary>The held pointer slid onto a dot: the chain takes it, gives back up to it, or closes its loop.</summary>
    public void Enter(GridItem item)
    {
        if (!TakesTouchOn(item)) return;
        switch (chain.Enter(item.GridPositionIntVector2))
        {
            case ChainStep.Extended:
                ShowTaken(chain.Added);
                break;
            case ChainStep.Backtracked:
                for (int i = takenGridItemsList.Count - 1; i >= chain.Count; i--)
                {
                    PlaceItem(takenGridItemsList[i], true);
                    takenGridItemsList.RemoveAt(i);
                }
                ClearGridLinesGroup();
                GenerateGridLines();
                break;
            case ChainStep.LoopClosed:
                PlaceAllItems(false);
                break;
        }
    }

    /// <summary>The chain takes the dot when the board's rules let it: as its first, or as an equal neighbour of its last.</summary>
    public void TakeItem(GridItem item)
    {
        if (_blockInput || grid.Model is not { } model) return;
        if (chain.Take(model, item.GridPositionIntVector2) != ChainStep.Refused) ShowTaken(1);
    }

    // The chain's last cells were taken: their dots join, with the line, the click and the events.
    private void ShowTaken(int added)
    {
        for (int i = chain.Count - added; i < chain.Count; i++)
        {
            if (ItemAt(chain.Cells[i]) is not { } item) continue;
            item.OnItemDragStart();
            if (takenGridItemsList.Count == 0) startArgs.Raise(OnStartTakeItem, this, item, 0);
            else GenerateLine(takenGridItemsList[^1], item);
            takenGridItemsList.Add(item);
            takeArgs.Raise(OnTakeItem, this, item, takenGridItemsList.Count);
            PlayTakeItemSound?.Invoke(takenGridItemsList.Count);
            liveLine.Color = item.MainColor;
        }
    }

    public void PlaceItem(GridItem item, bool withEvent)
    {
        item.ClearDrag();
        if (withEvent)
        {
            PlayTakeItemSound?.Invoke(takenGridItemsList.Count - 1);
            placeArgs.Raise(OnPlaceItem, this, item, takenGridItemsList.Count - 1);
        }
    }

    /// <summary>The largest dot number: doubling stops here instead of overflowing.</summary>

    /// <summary>The merged-number rule: n times the largest power of two not above the chain length.</summary>
    public static long MergedNumber(long n, int count, out long next) => BoardModel.MergedNumber(n, count, out next);

    public void PlaceAllItems(bool last)
    {
        if (takenGridItemsList.Count == 0) return;
        Helper?.SetNextItem(0);
        lastTakenGridItem = null;
        if (BlockWhenConvert)
        {
            _blockInput = true;
            engine.Scheduler.Delay(BlockWhenConvertDelta, Unblock, this, owner: this);
        }
        if (takenGridItemsList.Count >= 2)
        {
            PlaySound?.Invoke("LineDone");
            NextNumber = chain.Preview(out _);
            if (AllowanceLetsMerge())
            {
                // The merge reads the chain while the taken list starts afresh; a list kept here
                // carries it (the merge hands it on to no one who keeps it).
                var merging = mergingChain.Count == 0 ? mergingChain : new List<GridItem>();
                merging.AddRange(takenGridItemsList);
                takenGridItemsList.Clear();
                chain.Clear();
                try { grid.Match.CheckMatch(merging, last); }
                finally { merging.Clear(); }
            }
        }
        takenGridItemsList.Clear();
        chain.Clear();
        ReleaseAllItems();
        ClearGridLinesGroup();
        liveLine.Points.Clear();
        OnEndTakeItem?.Invoke(this, InputGridItemChangedEventArgs.Ended);
    }

    /// <summary>Outside the guided game a spent move allowance or clock ends the run instead of merging.</summary>
    private bool AllowanceLetsMerge() => grid.Host?.LetsMerge() ?? true;

    /// <summary>
    /// Drops a chain in progress without merging: the board it was drawn on is being replaced, and
    /// its dots go back to the pool to be reused by the new board.
    /// </summary>
    public void CancelChain()
    {
        chain.Clear();
        if (takenGridItemsList.Count == 0) return;
        Helper?.SetNextItem(0);
        lastTakenGridItem = null;
        foreach (var d in takenGridItemsList) d.ClearDrag();
        takenGridItemsList.Clear();
        _lastTakenItemsCount = 0;
        ClearGridLinesGroup();
        liveLine.Points.Clear();
        OnEndTakeItem?.Invoke(this, InputGridItemChangedEventArgs.Ended);
    }

    /// <summary>Every dot still marked as dragged goes back without an event.</summary>
    public void ReleaseAllItems()
    {
        var items = grid.GridItems;
        if (items == null) return;
        foreach (var d in items) if (d != null && d.Drag) PlaceItem(d, false);
    }

    private void GenerateLine(GridItem? a, GridItem? b)
    {
        if (a == null || b == null) { Log.Warning("One of parameters in null"); return; }
        var line = linePool.Take();
        LinesGroup.Add(line);
        line.Points.Clear();
        line.Points.Add(a.Position);
        line.Points.Add(b.Position);
        line.Color = a.MainColor;
        liveLine.BringToFront();
    }

    private void GenerateGridLines()
    {
        for (int i = 1; i < takenGridItemsList.Count; i++) GenerateLine(takenGridItemsList[i - 1], takenGridItemsList[i]);
    }

    private void ClearGridLinesGroup()
    {
        for (int i = LinesGroup.Children.Count - 1; i >= 0; i--)
            if (LinesGroup.Children[i] is LineNode l && l != liveLine) linePool.Return(l);
    }

    private void FixedStep(float dt)
    {
        if (!grid.ActiveInHierarchy && takenGridItemsList.Count == 0) return;
        UpdateLiveLine();
        // The back key ends a chain as lifting the finger does, before the key opens anything.
        if (engine.Input.ReleasedThisFixedStep || engine.Input.BackThisFixedStep) PlaceAllItems(true);

        int c = takenGridItemsList.Count;
        if (c == 0) { _lastTakenItemsCount = 0; return; }
        if (c == _lastTakenItemsCount) return;

        var first = takenGridItemsList[0];
        long n = chain.Number;
        var current = chain.Preview(out var v);
        NextNumber = current;
        if (OnChangeNextItem is { } changed)
        {
            // A change reported from inside a handler of the last one gets arguments of its own.
            var args = changeBusy ? new InputChangeNextItemEventArgs(current, c, v / n, v, first.Letter) : changeArgs.Set(current, c, v / n, v, first.Letter);
            bool outer = !changeBusy;
            changeBusy = true;
            try { changed(this, args); }
            finally { if (outer) changeBusy = false; }
        }

        var lastItem = takenGridItemsList[^1];
        if (Helper != null)
        {
            if (c == 1) Helper.JumpTo(lastItem.Position);
            if (lastItem != lastTakenGridItem) Helper.MoveTo(lastItem.Position);
            Helper.SetNextItem(c == 1 ? 0 : current);
        }
        _lastTakenItemsCount = c;
        lastTakenGridItem = lastItem;
    }

    private void UpdateLiveLine()
    {
        liveLine.Points.Clear();
        var last = LastTakenItemOrNull();
        if (last == null) return;
        liveLine.Points.Add(last.Position);
        liveLine.Points.Add(grid.DotsGroup.ToLocal(engine.Input.Position));
    }
}
