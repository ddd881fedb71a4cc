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

    public void CheckMatch(List<GridItem> takenGridItems, long nextNumber, int removeItemId)
    {
        if (takenGridItems.Count < 2 || grid.Model is not { } model) return;
        var receiver = takenGridItems[removeItemId];
        matchItem?.Invoke(takenGridItems, nextNumber);

        chainCells.Clear();
        foreach (var d in takenGridItems) chainCells.Add(d.GridPositionIntVector2);
        grid.Apply(model.Merge(chainCells, removeItemId, nextNumber));
        grid.ItemMatchComplete(nextNumber);

        if (CurrMaxElement < nextNumber)
        {
            ShowBoomParticle(receiver.WorldPosition, receiver.MainColor);
            CurrMaxElement = nextNumber;
            PlaySound?.Invoke("MatchNewNumber");
            OnMatchNewMaxElem?.Invoke(CurrMaxElement);
        }
    }

    public void ShowBoomParticle(Vec2 position, Rgba color) => BoomParticle?.Invoke(position, color);

    /// <summary>x2 on a dot: it doubles and loses its letter, and the move completes without the celebration.</summary>
    public void PowerUpDouble(GridItem item)
    {
        if (grid.Model is not { } model) return;
        grid.Apply(model.Double(item.GridPositionIntVector2));
        grid.ItemMatchComplete(item.Number);
    }

    /// <summary>The hammer: the dot goes, its column falls and refills, and the move completes.</summary>
    public void PowerUpRemoveItem(GridItem item)
    {
        if (grid.Model is not { } model) return;
        var number = item.Number;
        grid.Apply(model.Smash(item.GridPositionIntVector2));
        grid.ItemMatchComplete(number);
    }
}
