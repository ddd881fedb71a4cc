using System.Globalization;
using System.Text;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Board;

/// <summary>The stored form of a board: one "Desk", "DeskStar" and "DeskLetter" entry per cell and "IsGameOver".</summary>
public static class BoardSnapshot
{
    // A move saves a snapshot: its key and number texts are made once, not on every move.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (string desk, string star, string letter)> cellKeys = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> numberTexts = new();

    // A table nobody holds any more (the history's oldest board, or a snapshot equal to the last
    // one), filled again by the next snapshot instead of a new one. One per thread: tests run boards
    // side by side.
    [ThreadStatic] private static Dictionary<string, string>? spare;

    /// <summary>Hands back a snapshot that no one refers to any longer; the next <see cref="Write"/> refills it.</summary>
    public static void Recycle(Dictionary<string, string> snapshot)
    {
        snapshot.Clear();
        spare = snapshot;
    }

    public static Dictionary<string, string> Write(BoardCell[,] cells, bool isGameOver)
    {
        int columns = cells.GetLength(0), rows = cells.GetLength(1);
        var s = spare ?? new Dictionary<string, string>(3 * columns * rows + 1);
        spare = null;
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                var d = cells[i, j];
                var keys = CellKeys(i, j);
                s[keys.desk] = NumberText(d.Number);
                s[keys.star] = d.Star && !d.IsEmpty ? "1" : "0";
                s[keys.letter] = d.IsEmpty || d.Letter == '-' ? "-" : d.Letter.ToString();
            }
        }
        s["IsGameOver"] = isGameOver ? "1" : "0";
        return s;
    }

    public static (string desk, string star, string letter) CellKeys(int i, int j)
    {
        int id = i * 1000 + j;
        if (cellKeys.TryGetValue(id, out var keys)) return keys;
        var cell = i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture);
        keys = ("Desk" + cell, "DeskStar" + cell, "DeskLetter" + cell);
        if (i < 64 && j < 64) cellKeys[id] = keys;
        return keys;
    }

    public static string NumberText(long number)
    {
        if (numberTexts.TryGetValue(number, out var text)) return text;
        text = number.ToString(CultureInfo.InvariantCulture);
        if (numberTexts.Count < 256) numberTexts[number] = text;
        return text;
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

    // Only 0 (a cell left to chance) or a power of two from 2 up is a dot number.
    public static bool TryReadDotNumber(string text, out long number)
    {
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && (number == 0 || (number >= 2 && (number & (number - 1)) == 0)))
            return true;
        number = 0;
        return false;
    }

    internal static void Report(ref bool reported, string key, string value)
    {
        if (reported) return;
        reported = true;
        var shown = value.Length > 32 ? value[..32] + "…" : value;
        Log.Warning($"[Grid] unreadable snapshot entry {key} = '{shown}'; the cell gets a fresh dot");
    }

    /// <summary>The key and value of the first letter on a stored board, column by column.</summary>
    public static (string letter, string key) FirstLetter(Dictionary<string, string> snapshot, int columns, int rows)
    {
        for (int i = 0; i < columns; i++)
            for (int y = 0; y < rows; y++)
            {
                var key = CellKeys(i, y).letter;
                if (snapshot.TryGetValue(key, out var v) && v != "-") return (v, key);
            }
        return ("-", "");
    }
}

/// <summary>Where a board's settled states are kept, newest first (the saved run's history).</summary>
public interface IBoardHistory
{
    int CountGridStates { get; }
    Dictionary<string, string> GetCurrentGridState();
    Dictionary<string, string> GetPrevGridState();
    void AddGridState(Dictionary<string, string> snapshot);
    void RemoveGridState(Dictionary<string, string> snapshot);
    void ClearGridStates();
}

/// <summary>What the board needs to know of the run it is played in; the session supplies it.</summary>
public interface IBoardHost
{
    /// <summary>Touches reach the dots (the run is in play or the guided game runs).</summary>
    bool AcceptsTouches { get; }
    /// <summary>The guided game: every dot is always in play.</summary>
    bool IsGuided { get; }
    /// <summary>The run is over; the idle hint keeps quiet.</summary>
    bool IsRunOver { get; }
    /// <summary>Asked on release of a chain: false when the run's move limit or clock has run out.</summary>
    bool LetsMerge();
}
