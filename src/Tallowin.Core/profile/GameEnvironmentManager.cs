/*
 * Mirrors a single run between memory and a settings store, under key names made of the mode, a
 * prefix and a suffix. Load replaces the in-memory run with the stored one, while New empties the
 * boards and writes the result. From then on a counter setter writes its own key, and AddGridState
 * puts a board in front and rewrites the whole run through Save. The setters take their keys from
 * CurrentGameMode and AdditionPrefix, so Load or New must select a run before its counters are
 * set.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Rules;

namespace Tallowin.Profile;

/// <summary>
/// The run in progress for one mode (or one challenge level): the three newest board snapshots,
/// newest first, and the run's counters. Every mode keeps its own keys, so each mode resumes on its own.
/// </summary>
public sealed class GameEnvironmentManager : IBoardHistory
{
    public const int MaxStates = 3;
    private const int DefaultUndo = 3;

    private readonly ISettingsStore settings;
    private List<Dictionary<string, string>> gridStates = new();
    private int countdownModeTimer;
    private int countMoves;
    private int countUndo;
    private bool isFinishedGame;
    private long score;

    public GameEnvironmentManager(ISettingsStore settings, GameMode mode)
    {
        this.settings = settings;
        AdditionPrefix = "";
        Load(mode, "");
    }

    public GameMode CurrentGameMode { get; private set; }
    public string AdditionPrefix { get; private set; }

    /// <summary>
    /// Load and its readers append suffixes to this, and HasSavedRun and IsFinishedRun spell out
    /// the same pattern. A suffix changed in RunKeys must change there too, or stored runs are no
    /// longer found.
    /// </summary>
    private string Base => CurrentGameMode + AdditionPrefix;

    // The run's keys, made once per mode and prefix: the run is saved after every move.
    private sealed class RunKeys(string b)
    {
        public readonly string Base = b;
        public readonly string[] States = Enumerable.Range(0, MaxStates).Select(i => b + "_state" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        public readonly string CountdownModeTimer = b + "_countdownModeTimer";
        public readonly string CountMoves = b + "_countMoves";
        public readonly string CountUndo = b + "_countUndo";
        public readonly string IsFinishedGame = b + "_isFinishedGame";
        public readonly string Score = b + "_score";
    }

    private RunKeys? keys;

    /// <summary>
    /// Compares the combined name on each call, so a new mode or prefix replaces the cached keys
    /// without any explicit reset.
    /// </summary>
    private RunKeys KeysFor(GameMode mode)
    {
        var b = mode + AdditionPrefix;
        if (keys == null || !string.Equals(keys.Base, b, StringComparison.Ordinal)) keys = new RunKeys(b);
        return keys;
    }

    public int CountGridStates => gridStates.Count;
    /// <summary>
    /// Throws on an empty history, and GetPrevGridState needs two boards: check CountGridStates
    /// first.
    /// </summary>
    public Dictionary<string, string> GetCurrentGridState() => gridStates[0];
    public Dictionary<string, string> GetPrevGridState() => gridStates[1];
    /// <summary>
    /// The live list: AddGridState changes it in place, but Load and New put a new list here, so a
    /// reference kept across them goes stale.
    /// </summary>
    public IReadOnlyList<Dictionary<string, string>> GridStates => gridStates;

    /// <summary>
    /// The setter writes the key but leaves out settings.Save(), which only the Save method calls;
    /// the other counters do the same.
    /// </summary>
    public int CountdownModeTimer
    {
        get => countdownModeTimer;
        set { countdownModeTimer = value; settings.SetInt(KeysFor(CurrentGameMode).CountdownModeTimer, value); }
    }

    public int CountMoves
    {
        get => countMoves;
        set { countMoves = value; settings.SetInt(KeysFor(CurrentGameMode).CountMoves, value); }
    }

    public int CountUndo
    {
        get => countUndo;
        set { countUndo = value; settings.SetInt(KeysFor(CurrentGameMode).CountUndo, value); }
    }

    public bool IsFinishedGame
    {
        get => isFinishedGame;
        set { isFinishedGame = value; settings.SetInt(KeysFor(CurrentGameMode).IsFinishedGame, value ? 1 : 0); }
    }

    public long Score
    {
        get => score;
        set { score = value; settings.SetString(KeysFor(CurrentGameMode).Score, ScoreText(value)); }
    }

    public void Load(GameMode mode, string prefix)
    {
        CurrentGameMode = mode;
        AdditionPrefix = prefix;
        gridStates = new List<Dictionary<string, string>>();
        // Only boards that were really stored: an empty placeholder would let undo step into a random board.
        for (int i = 0; i < MaxStates; i++)
        {
            // Stops at the first empty slot: with slots 0 and 2 filled and 1 empty, only slot 0 is
            // loaded.
            var state = JsonTables.DictStringFromJson(settings.GetString(Base + "_state" + i, ""));
            if (state.Count == 0) break;
            gridStates.Add(state);
        }

        // Assigns the fields, not the properties, so that loading writes nothing back.
        countdownModeTimer = ReadCounter("_countdownModeTimer", 0, allowNegative: false);
        countMoves = ReadCounter("_countMoves", 0, allowNegative: false);
        countUndo = ReadCounter("_countUndo", DefaultUndo, allowNegative: false);
        isFinishedGame = settings.GetInt(Base + "_isFinishedGame", 0) == 1;
        score = ReadScore();
    }

    /// <summary>
    /// Empties only the boards; the counters keep their in-memory values and are written under the
    /// new run's keys.
    /// </summary>
    public void New(GameMode mode, string prefix)
    {
        CurrentGameMode = mode;
        AdditionPrefix = prefix;
        gridStates = new List<Dictionary<string, string>>();
        Save(mode);
    }

    /// <summary>
    /// Writes the run under the given mode with the current prefix, leaving CurrentGameMode as it
    /// is. With two boards, slots 0 and 1 are written and slot 2 is deleted, so the slots stay
    /// gapless as Load expects.
    /// </summary>
    public void Save(GameMode mode)
    {
        var k = KeysFor(mode);
        for (int i = 0; i < gridStates.Count; i++)
            settings.SetString(k.States[i], Encoded(gridStates[i]));
        // Older slots would otherwise outlive a new run and bring its boards back on the next undo.
        for (int i = gridStates.Count; i < MaxStates; i++)
            if (settings.HasKey(k.States[i])) settings.DeleteKey(k.States[i]);
        settings.SetInt(k.CountdownModeTimer, countdownModeTimer);
        settings.SetInt(k.CountMoves, countMoves);
        settings.SetInt(k.CountUndo, countUndo);
        settings.SetInt(k.IsFinishedGame, isFinishedGame ? 1 : 0);
        settings.SetString(k.Score, ScoreText(score));
        settings.Save();
    }

    // Stored snapshots never change, so each is encoded once however often the history is saved.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dictionary<string, string>, string> encoded = new();

    /// <summary>
    /// Finds the text by the dictionary's identity, not its content: a snapshot edited after its
    /// first save would still be stored with its old text.
    /// </summary>
    private string Encoded(Dictionary<string, string> snapshot)
    {
        if (encoded.TryGetValue(snapshot, out var text)) return text;
        text = JsonTables.DictStringToJson(snapshot);
        encoded.AddOrUpdate(snapshot, text);
        return text;
    }

    // The score changes with most moves; its text is made once per value.
    private long scoreTextOf = -1;
    private string scoreText = "";

    private string ScoreText(long value)
    {
        if (value != scoreTextOf)
        {
            scoreText = value.ToString(CultureInfo.InvariantCulture);
            scoreTextOf = value;
        }
        return scoreText;
    }

    /// <summary>
    /// Takes over the snapshot: the caller must not change it afterwards, nor use it once it has
    /// dropped out of the history.
    /// </summary>
    public void AddGridState(Dictionary<string, string> snapshot)
    {
        gridStates.Insert(0, snapshot);
        while (gridStates.Count > MaxStates)
        {
            // The oldest board leaves the history for good: its table makes the next snapshot.
            var dropped = gridStates[^1];
            gridStates.RemoveAt(gridStates.Count - 1);
            // Compares references. If board A is added again to C, B, A, the list becomes A, C, B,
            // A; the last A goes, but its table is still in use at the front and must not be
            // recycled.
            if (gridStates.Contains(dropped)) continue;
            // Must come before recycling, or the reused table would be saved with the dropped
            // board's text.
            encoded.Remove(dropped);
            BoardSnapshot.Recycle(dropped);
        }
        Save(CurrentGameMode);
    }

    /// <summary>
    /// Removes by reference and does not save; the stored slots keep the old history until the next
    /// Save.
    /// </summary>
    public void RemoveGridState(Dictionary<string, string> snapshot)
    {
        for (int i = 0; i < gridStates.Count; i++)
            if (ReferenceEquals(gridStates[i], snapshot)) { gridStates.RemoveAt(i); return; }
    }

    public void ClearGridStates() => gridStates.Clear();

    /// <summary>
    /// Save deletes slot 0 when there are no boards, so a run just begun by New does not count as
    /// saved.
    /// </summary>
    public bool HasSavedRun(GameMode mode, string prefix) =>
        settings.GetString(mode + prefix + "_state0", "null") != "null";

    public static bool IsFinishedRun(ISettingsStore settings, GameMode mode, string prefix) =>
        settings.GetInt(mode + prefix + "_isFinishedGame", 0) == 1;

    /// <summary>
    /// A stored move count of -4 reads as 0, and a negative undo count as 3. Only the returned
    /// value is mended; the store keeps the bad one until the next write.
    /// </summary>
    private int ReadCounter(string suffix, int fallback, bool allowNegative)
    {
        var v = settings.GetInt(Base + suffix, fallback);
        if (!allowNegative && v < 0)
        {
            Log.Warning($"[GameEnvironmentManager] {Base + suffix} was {v}; using {fallback}");
            return fallback;
        }
        return v;
    }

    private long ReadScore()
    {
        var key = Base + "_score";
        // The text "null" marks a missing score, in which case the same key is read as an integer.
        // Text that does not parse, or parses below zero such as "-5", gives 0 with a warning.
        var text = settings.GetString(key, "null");
        if (text == "null") return settings.GetInt(key, 0);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
        Log.Warning($"[GameEnvironmentManager] unreadable {key} '{text}'; using 0");
        return 0;
    }
}
