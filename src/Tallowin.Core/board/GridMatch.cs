using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;

namespace Tallowin.Board;

/// <summary>Turns a resolved chain into one dot, lets the columns fall and refill, and completes the move.</summary>
public sealed class GridMatch
{
    public delegate void OnMatchItemEvent(List<GridItem> takenGridItems, long nextnumber);

    private readonly Grid grid;
    private readonly ResourceManager rm;
    private readonly List<int> _needToChelColumns = new();

    public GridMatch(Grid grid, ResourceManager rm)
    {
        this.grid = grid;
        this.rm = rm;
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

    public void CheckMatch(List<GridItem> takenGridItems, long nextNumber, int removeItemId)
    {
        if (takenGridItems.Count < 2) return;
        _needToChelColumns.Clear();
        var receiver = takenGridItems[removeItemId];
        matchItem?.Invoke(takenGridItems, nextNumber);
        // Missions, challenges and the first mission hear of the merge here once they exist.

        for (int i = takenGridItems.Count - 1; i >= 0; i--)
        {
            var d = takenGridItems[i];
            if (d.Letter != '-')
            {
                d.Letter = '-';
                OnOpenLetter?.Invoke();
                PlaySound?.Invoke("MatchNewNumber");
            }
            if (d != receiver)
            {
                var column = d.GridPositionIntVector2.x;
                if (!_needToChelColumns.Contains(column)) _needToChelColumns.Add(column);
                grid.RemoveItem(d, receiver);
            }
        }
        receiver.ConvertToNext(nextNumber);
        grid.CheckAllItemsInColumnsHaveGround(_needToChelColumns);
        grid.ItemMatchComplete(nextNumber, _needToChelColumns);

        if (CurrMaxElement < nextNumber)
        {
            ShowBoomParticle(receiver.WorldPosition, receiver.MainColor);
            CurrMaxElement = nextNumber;
            PlaySound?.Invoke("MatchNewNumber");
            OnMatchNewMaxElem?.Invoke(CurrMaxElement);
        }
    }

    public void ShowBoomParticle(Vec2 position, Rgba color) => BoomParticle?.Invoke(position, color);

    /// <summary>x2 on a dot: the move completes with the doubled number, without the celebration.</summary>
    public void PowerUpConvertToNext(GridItem item)
    {
        _needToChelColumns.Clear();
        grid.ItemMatchComplete(item.Number, _needToChelColumns);
    }

    /// <summary>The hammer: the dot goes, its column falls and refills, and the move completes.</summary>
    public void PowerUpRemoveItem(GridItem item)
    {
        _needToChelColumns.Clear();
        _needToChelColumns.Add(item.GridPositionIntVector2.x);
        var number = item.Number;
        grid.RemoveItem(item);
        grid.CheckAllItemsInColumnsHaveGround(_needToChelColumns);
        grid.ItemMatchComplete(number, _needToChelColumns);
    }

    internal GameMode Mode => rm.CurrentGameMode;
}
