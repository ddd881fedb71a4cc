using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Tallowin.Platform;

namespace Tallowin.Board;

/// <summary>Snapshots, the jam test and the shuffle.</summary>
public sealed partial class Grid
{
    public readonly record struct NumLetter(long number, char letter);

    private const float ShuffleSwapDelay = 0.5f;
    private const float ShuffleSaveDelay = 1.2f;
    private const long ShuffleLimit = 32;

    public static Dictionary<string, string> GridItemsToDictionary(GridItem?[,] items, bool isGameOver)
    {
        int columns = items.GetLength(0), rows = items.GetLength(1);
        var s = new Dictionary<string, string>(3 * columns * rows + 1);
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                var d = items[i, j];
                var keys = CellKeys(i, j);
                s[keys.desk] = d == null ? "0" : NumberText(d.Number);
                s[keys.star] = d != null && d.Star ? "1" : "0";
                s[keys.letter] = d == null || d.Letter == '-' ? "-" : d.Letter.ToString();
            }
        }
        s["IsGameOver"] = isGameOver ? "1" : "0";
        return s;
    }

    // A move saves a snapshot: its key and number texts are made once, not on every move.
    // Shared by every board in the process (games side by side in tests), so safe across threads.
    private static readonly ConcurrentDictionary<int, (string desk, string star, string letter)> cellKeys = new();
    private static readonly ConcurrentDictionary<long, string> numberTexts = new();

    private static (string desk, string star, string letter) CellKeys(int i, int j)
    {
        int id = i * 1000 + j;
        if (cellKeys.TryGetValue(id, out var keys)) return keys;
        var cell = i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture);
        keys = ("Desk" + cell, "DeskStar" + cell, "DeskLetter" + cell);
        if (i < 64 && j < 64) cellKeys[id] = keys;
        return keys;
    }

    private static string NumberText(long number)
    {
        if (numberTexts.TryGetValue(number, out var text)) return text;
        text = Text(number);
        if (numberTexts.Count < 256) numberTexts[number] = text;
        return text;
    }

    public Dictionary<string, string> GridItemsToDictionary(GridItem?[,] items) => GridItemsToDictionary(items, CheckGameOver());

    public static string GridStateToString(Dictionary<string, string> snapshot)
    {
        var b = new StringBuilder();
        foreach (var kv in snapshot) b.Append(kv.Key).Append('|').Append(kv.Value).Append(';');
        return b.ToString();
    }

    /// <summary>What comparing the two comparison texts tells, without building them.</summary>
    public static bool SameState(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        using var ea = a.GetEnumerator();
        using var eb = b.GetEnumerator();
        while (ea.MoveNext() && eb.MoveNext())
            if (ea.Current.Key != eb.Current.Key || ea.Current.Value != eb.Current.Value) return false;
        return true;
    }

    public void GridStateSave()
    {
        if (Tutorial != null || gridItems == null) return;
        var s = GridItemsToDictionary(gridItems);
        if (History.CountGridStates > 0 && SameState(s, History.GetCurrentGridState())) return;
        History.AddGridState(s);
        OnChangeGridState?.Invoke();
    }

    /// <summary>
    /// Creates dots in the empty cells from a snapshot. A cell whose entries are missing or unreadable
    /// becomes a fresh random dot; the first unreadable entry is logged.
    /// </summary>
    public void CreateFieldFromDictionary(Dictionary<string, string> snapshot)
    {
        var items = gridItems!;
        int rows = sizeGrid.y;
        bool reported = false;
        for (int i = 0; i < sizeGrid.x; i++)
        {
            int a = 2;
            for (int y = 0; y < rows; y++, a--)
            {
                if (items[i, y] != null) { Log.Info("Is Null"); continue; }
                var cell = i.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);
                long number = Spawner.GenerateNextNumber();
                if (snapshot.TryGetValue("Desk" + cell, out var stored))
                {
                    if (TryReadDotNumber(stored, out var n)) number = n;
                    else Report(ref reported, "Desk" + cell, stored);
                }
                bool star = snapshot.TryGetValue("DeskStar" + cell, out var st) && st == "1";
                char letter = '-';
                if (snapshot.TryGetValue("DeskLetter" + cell, out var lt))
                {
                    if (lt.Length == 1) letter = lt[0];
                    else Report(ref reported, "DeskLetter" + cell, lt);
                }
                if (number == 0) number = Spawner.GenerateNextNumber();
                CreateItem(i, y, number, star, rows + a, y, false, false, letter);
            }
        }
    }

    // Only 0 (a cell left to chance) or a power of two from 2 up is a dot number.
    private static bool TryReadDotNumber(string text, out long number)
    {
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && (number == 0 || (number >= 2 && (number & (number - 1)) == 0)))
            return true;
        number = 0;
        return false;
    }

    private static void Report(ref bool reported, string key, string value)
    {
        if (reported) return;
        reported = true;
        var shown = value.Length > 32 ? value[..32] + "…" : value;
        Log.Warning($"[Grid] unreadable snapshot entry {key} = '{shown}'; the cell gets a fresh dot");
    }

    public bool RevertToPrevState()
    {
        if (History.CountGridStates < 2) return false;
        ClearField();
        var cur = History.GetCurrentGridState();
        var stored = History.GetPrevGridState();
        // Edited on a copy: the history's own snapshots never change once stored.
        var prev = new Dictionary<string, string>(stored);
        var (lCur, _) = FirstLetter(cur);
        var (lPrev, kPrev) = FirstLetter(prev);
        if (lPrev != lCur && kPrev.Length > 0) prev[kPrev] = "-";
        CreateFieldFromDictionary(prev);
        History.RemoveGridState(cur);
        History.RemoveGridState(stored);
        GridStateSave();
        return true;
    }

    private (string letter, string key) FirstLetter(Dictionary<string, string> snapshot)
    {
        for (int i = 0; i < sizeGrid.x; i++)
            for (int y = 0; y < sizeGrid.y; y++)
            {
                var key = "DeskLetter" + i.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);
                if (snapshot.TryGetValue(key, out var v) && v != "-") return (v, key);
            }
        return ("-", "");
    }

    /// <summary>Developer command: every dot doubles.</summary>
    public void DoublesDots()
    {
        if (gridItems == null) return;
        var s = GridItemsToDictionary(gridItems);
        foreach (var key in s.Keys.ToList())
        {
            if (key.Contains("DeskStar") || key.Contains("DeskLetter")) continue;
            if (long.TryParse(s[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) s[key] = Text(v << 1);
        }
        ClearField();
        CreateFieldFromDictionary(s);
    }

    public int GetCountPaths()
    {
        if (GameOverDebug || gridItems == null) return 0;
        int count = 0;
        int columns = sizeGrid.x, rows = sizeGrid.y;
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var d = gridItems[x, y];
                if (d == null || d.Number == 0) return count;
                if (x > 0 && Same(gridItems[x - 1, y], d)) count++;
                if (x < columns - 1 && Same(gridItems[x + 1, y], d)) count++;
                if (y > 0 && Same(gridItems[x, y - 1], d)) count++;
                if (y < rows - 1 && Same(gridItems[x, y + 1], d)) count++;
            }
        return count;
    }

    private static bool Same(GridItem? n, GridItem d) => n != null && n.Number == d.Number;

    public bool CheckGameOver()
    {
        if (GameOverDebug) return true;
        if (gridItems == null) return false;
        int columns = sizeGrid.x, rows = sizeGrid.y;
        int compared = 0, different = 0;
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var d = gridItems[x, y];
                if (d == null || d.Number == 0) return false;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                    int ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                    if (nx < 0 || ny < 0 || nx >= columns || ny >= rows) continue;
                    var n = gridItems[nx, ny];
                    if (n == null) return false;
                    compared++;
                    if (n.Number != d.Number) different++;
                }
            }
        return compared == different;
    }

    public void CheckGameOverAfterClick()
    {
        if (CheckGameOver()) GameManager.GameOver(Tallowin.Session.GameManager.GameOverType.NoMatchPath);
    }

    public void ShuffleElements()
    {
        if (gridItems == null) return;
        History.ClearGridStates();
        var pairs = new List<NumLetter>();
        var items = gridItems;
        for (int x = 0; x < sizeGrid.x; x++)
            for (int y = 0; y < sizeGrid.y; y++)
                if (items[x, y] is { } d && d.Number < ShuffleLimit) pairs.Add(new NumLetter(d.Number, d.Letter));

        for (int x = 0; x < sizeGrid.x; x++)
            for (int y = 0; y < sizeGrid.y; y++)
            {
                if (items[x, y] is not { } d) continue;
                d.KillFadeTweens();
                d.Active = true;
                d.IsAvailableToMatch = true;
                Shuffle?.Invoke(d, gridItemPositions[x, y]);
            }

        pairs.Sort((a, b) => a.number.CompareTo(b.number));
        engine.Scheduler.Delay(ShuffleSwapDelay, () =>
        {
            if (items != gridItems) return;
            int next = 0;
            for (int x = 0; x < sizeGrid.x; x++)
                for (int y = 0; y < sizeGrid.y; y++)
                {
                    if (items[x, y] is not { } d || d.Number >= ShuffleLimit || next >= pairs.Count) continue;
                    d.Number = pairs[next].number;
                    d.Letter = pairs[next].letter;
                    next++;
                }
        }, owner: this);
        engine.Scheduler.Delay(ShuffleSaveDelay, () => { if (items == gridItems) GridStateSave(); }, owner: this);
        OnChangeGridState?.Invoke();
    }

    /// <summary>Moves one dot through the shuffle (gather, swap, return); the animations supply it.</summary>
    public Action<GridItem, Vec2>? Shuffle { get; set; }
}
