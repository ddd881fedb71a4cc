using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>Hands a released chain to the model, replays the result on the dots and completes the move.</summary>
public sealed class GridMatch
{
    public delegate void OnMatchItemEvent(List<GridItem> takenGridItems, long nextnumber);

    private readonly Grid grid;
    private readonly List<IntVector2> chainCells = new();

    public GridMatch(Grid grid)
    {
        this.grid = grid;
        grid.OnLetterOpened += Grid_OnLetterOpened;
    }

    /// <summary>The highest number created or merged since the board was last cleared.</summary>
    public long CurrMaxElement { get; set; }

    public event OnMatchItemEvent? matchItem;
    public event Action<long>? OnMatchNewMaxElem;
    /// <summary>The celebration burst at a position in a colour; the effects layer plays it.</summary>
    public event Action<Vec2, Rgba>? BoomParticle;
    /// <summary>Sound requests ("MatchNewNumber"); the session wires them to the sound manager.</summary>
    public event Action<string>? PlaySound;
    /// <summary>A letter of the daily word was collected.</summary>
    public event Action? OnOpenLetter;

    private void Grid_OnLetterOpened()
    {
        OnOpenLetter?.Invoke();
        PlaySound?.Invoke("MatchNewNumber");
    }

    /// <summary>Merges the chain onto its last dot or its first; a chain the board refuses changes nothing.</summary>
    public void CheckMatch(List<GridItem> takenGridItems, bool ontoLast)
    {
        if (grid.Model is not { } model) return;
        chainCells.Clear();
        foreach (var d in takenGridItems) chainCells.Add(d.GridPositionIntVector2);
        if (model.Check(chainCells, out long made) != ChainFault.None) return;
        var receiver = takenGridItems[ontoLast ? takenGridItems.Count - 1 : 0];
        // The score, the stars, the board and the counters of one move reach the disk in one flush.
        grid.Saves?.Hold();
        try
        {
            matchItem?.Invoke(takenGridItems, made);

            var move = model.Merge(chainCells, ontoLast);
            grid.Apply(move.Facts);
            grid.ItemMatchComplete(move.Number);

            if (CurrMaxElement < made)
            {
                ShowBoomParticle(receiver.WorldPosition, receiver.MainColor);
                CurrMaxElement = made;
                PlaySound?.Invoke("MatchNewNumber");
                OnMatchNewMaxElem?.Invoke(CurrMaxElement);
            }
        }
        finally
        {
            grid.Saves?.Release();
        }
    }

    public void ShowBoomParticle(Vec2 position, Rgba color) => BoomParticle?.Invoke(position, color);

    /// <summary>x2 on a dot: it doubles and loses its letter, and the move completes without the celebration.</summary>
    public void PowerUpDouble(GridItem item) => CompleteInOneSave(item, static (model, at) => model.Double(at));

    /// <summary>The hammer: the dot goes, its column falls and refills, and the move completes.</summary>
    public void PowerUpRemoveItem(GridItem item) => CompleteInOneSave(item, static (model, at) => model.Smash(at));

    // A power-up's move, like a merge, reaches the disk in one flush.
    private void CompleteInOneSave(GridItem item, Func<BoardModel, IntVector2, BoardMove> make)
    {
        if (grid.Model is not { } model) return;
        grid.Saves?.Hold();
        try
        {
            var move = make(model, item.GridPositionIntVector2);
            grid.Apply(move.Facts);
            grid.ItemMatchComplete(move.Number);
        }
        finally
        {
            grid.Saves?.Release();
        }
    }
}
