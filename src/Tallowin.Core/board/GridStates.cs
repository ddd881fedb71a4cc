using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>Snapshots, undo, the jam test and the shuffle, as the board on screen runs them.</summary>
public sealed partial class Grid
{
    private const float ShuffleSwapDelay = 0.5f;
    private const float ShuffleSaveDelay = 1.2f;


    public void GridStateSave()
    {
        if (model == null || gridItems == null || History == null || !model.Config.SaveSnapshots) return;
        var s = model.ToSnapshot(CheckGameOver());
        if (History.CountGridStates > 0 && BoardSnapshot.SameState(s, History.GetCurrentGridState()))
        {
            BoardSnapshot.Recycle(s);
            return;
        }
        History.AddGridState(s);
        OnChangeGridState?.Invoke();
    }

    /// <summary>
    /// Creates dots in the empty cells from a snapshot. A cell whose entries are missing or unreadable
    /// becomes a fresh random dot; the first unreadable entry is logged.
    /// </summary>
    public void CreateFieldFromDictionary(Dictionary<string, string> snapshot)
    {
        if (model == null) return;
        Apply(model.FillFromSnapshot(snapshot));
    }

    public bool RevertToPrevState()
    {
        if (History == null || History.CountGridStates < 2) return false;
        ClearField();
        var cur = History.GetCurrentGridState();
        var stored = History.GetPrevGridState();
        // Edited on a copy: the history's own snapshots never change once stored.
        var prev = new Dictionary<string, string>(stored);
        var (lCur, _) = BoardSnapshot.FirstLetter(cur, sizeGrid.x, sizeGrid.y);
        var (lPrev, kPrev) = BoardSnapshot.FirstLetter(prev, sizeGrid.x, sizeGrid.y);
        if (lPrev != lCur && kPrev.Length > 0) prev[kPrev] = "-";
        CreateFieldFromDictionary(prev);
        History.RemoveGridState(cur);
        History.RemoveGridState(stored);
        GridStateSave();
        return true;
    }

    /// <summary>Developer command: every dot doubles.</summary>
    public void DoublesDots()
    {
        if (model == null) return;
        model.DoubleAll();
        var s = model.ToSnapshot(CheckGameOver());
        ClearField();
        CreateFieldFromDictionary(s);
    }

    public int GetCountPaths() => GameOverDebug || model == null ? 0 : model.CountPairs();

    public bool CheckGameOver() => GameOverDebug || (model != null && model.IsJammed());

    public void CheckGameOverAfterClick()
    {
        if (CheckGameOver()) OnJammed?.Invoke();
    }

    public void ShuffleElements()
    {
        if (gridItems == null || model == null) return;
        History?.ClearGridStates();
        var pairs = model.GatherForShuffle();
        var items = gridItems;
        var shuffled = model;
        for (int x = 0; x < sizeGrid.x; x++)
            for (int y = 0; y < sizeGrid.y; y++)
            {
                if (items[x, y] is not { } d) continue;
                d.KillFadeTweens();
                d.Active = true;
                d.IsAvailableToMatch = true;
                Shuffle?.Invoke(d, gridItemPositions[x, y]);
            }

        // The numbers change while the dots are gathered (or faded out): at the animation's pace.
        engine.Scheduler.Delay(engine.Motion.Scaled(ShuffleSwapDelay), () =>
        {
            if (items != gridItems) return;
            shuffled.LayOutShuffle(pairs);
            for (int x = 0; x < sizeGrid.x; x++)
                for (int y = 0; y < sizeGrid.y; y++)
                {
                    if (items[x, y] is not { } d || d.Number >= BoardModel.ShuffleLimit) continue;
                    var cell = shuffled[x, y];
                    d.Number = cell.Number;
                    d.Letter = cell.Letter;
                }
        }, owner: this);
        engine.Scheduler.Delay(ShuffleSaveDelay, () => { if (items == gridItems) GridStateSave(); }, owner: this);
        OnChangeGridState?.Invoke();
    }

    /// <summary>Moves one dot through the shuffle (gather, swap, return); the animations supply it.</summary>
    public Action<GridItem, Vec2>? Shuffle { get; set; }
}
