using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Profile;

/// <summary>
/// The run in progress for one mode (or one challenge level): the three newest board snapshots,
/// newest first, and the run's counters. Every mode keeps its own keys, so each mode resumes on its own.
/// A counter's write rides the next flush; <see cref="Save"/> writes the whole run and flushes once.
/// </summary>
public sealed class SavedRuns : IBoardHistory
{
    public const int MaxStates = 3;
    private const int DefaultUndo = 3;

    private readonly ISettingsStore settings;
    private readonly StoredRecord record;
    private List<Dictionary<string, string>> gridStates = new();
    private readonly Stored<int> countdownModeTimer;
    private readonly Stored<int> countMoves;
    private readonly Stored<int> countUndo;
    private readonly Stored<bool> isFinishedGame;
    private readonly Stored<long> score;

    public SavedRuns(ISettingsStore settings, GameMode mode)
    {
        this.settings = settings;
        AdditionPrefix = "";
        // The keys follow the run: Load and New move them before anything is read or written.
        countdownModeTimer = new Stored<int>(settings, "", StoredFormats.Int(0));
        countMoves = new Stored<int>(settings, "", StoredFormats.Int(0));
        countUndo = new Stored<int>(settings, "", StoredFormats.Int(DefaultUndo));
        isFinishedGame = new Stored<bool>(settings, "", StoredFormats.Flag);
        score = new Stored<long>(settings, "", new StoredFormat<long>(ReadScore, (s, k, v) => s.SetString(k, ScoreText(v))));
        record = new StoredRecord(settings, WriteRun);
        Load(mode, "");
    }

    public GameMode CurrentGameMode { get; private set; }
    public string AdditionPrefix { get; private set; }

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

    private RunKeys KeysFor(GameMode mode)
    {
        var b = mode + AdditionPrefix;
        if (keys == null || !string.Equals(keys.Base, b, StringComparison.Ordinal)) keys = new RunKeys(b);
        return keys;
    }

    private void UseKeysOf(GameMode mode)
    {
        var k = KeysFor(mode);
        countdownModeTimer.UseKey(k.CountdownModeTimer);
        countMoves.UseKey(k.CountMoves);
        countUndo.UseKey(k.CountUndo);
        isFinishedGame.UseKey(k.IsFinishedGame);
        score.UseKey(k.Score);
    }

    public int CountGridStates => gridStates.Count;
    public Dictionary<string, string> GetCurrentGridState() => gridStates[0];
    public Dictionary<string, string> GetPrevGridState() => gridStates[1];
    public IReadOnlyList<Dictionary<string, string>> GridStates => gridStates;

    public int CountdownModeTimer
    {
        get => countdownModeTimer.Value;
        set => countdownModeTimer.Set(value);
    }

    public int CountMoves
    {
        get => countMoves.Value;
        set => countMoves.Set(value);
    }

    public int CountUndo
    {
        get => countUndo.Value;
        set => countUndo.Set(value);
    }

    public bool IsFinishedGame
    {
        get => isFinishedGame.Value;
        set => isFinishedGame.Set(value);
    }

    public long Score
    {
        get => score.Value;
        set => score.Set(value);
    }

    public void Load(GameMode mode, string prefix)
    {
        CurrentGameMode = mode;
        AdditionPrefix = prefix;
        UseKeysOf(mode);
        gridStates = new List<Dictionary<string, string>>();
        // Only boards that were really stored: an empty placeholder would let undo step into a random board.
        for (int i = 0; i < MaxStates; i++)
        {
            var state = JsonTables.DictStringFromJson(settings.GetString(Base + "_state" + i, ""));
            if (state.Count == 0) break;
            gridStates.Add(state);
        }

        LoadCounter(countdownModeTimer, 0);
        LoadCounter(countMoves, 0);
        LoadCounter(countUndo, DefaultUndo, UndoManager.MAX_UNDO_COUNT);
        isFinishedGame.Load();
        score.Load();
    }

    public void New(GameMode mode, string prefix)
    {
        CurrentGameMode = mode;
        AdditionPrefix = prefix;
        UseKeysOf(mode);
        gridStates = new List<Dictionary<string, string>>();
        Save();
    }

    /// <summary>Writes the whole run under its keys and flushes once.</summary>
    public void Save() => record.Save();

    private void WriteRun()
    {
        var k = KeysFor(CurrentGameMode);
        for (int i = 0; i < gridStates.Count; i++)
            settings.SetString(k.States[i], Encoded(gridStates[i]));
        // Older slots would otherwise outlive a new run and bring its boards back on the next undo.
        for (int i = gridStates.Count; i < MaxStates; i++)
            if (settings.HasKey(k.States[i])) settings.DeleteKey(k.States[i]);
        countdownModeTimer.Write();
        countMoves.Write();
        countUndo.Write();
        isFinishedGame.Write();
        score.Write();
    }

    // Stored snapshots never change, so each is encoded once however often the history is saved.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dictionary<string, string>, string> encoded = new();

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

    public void AddGridState(Dictionary<string, string> snapshot)
    {
        gridStates.Insert(0, snapshot);
        while (gridStates.Count > MaxStates)
        {
            // The oldest board leaves the history for good: its table makes the next snapshot.
            var dropped = gridStates[^1];
            gridStates.RemoveAt(gridStates.Count - 1);
            if (gridStates.Contains(dropped)) continue;
            encoded.Remove(dropped);
            BoardSnapshot.Recycle(dropped);
        }
        Save();
    }

    public void RemoveGridState(Dictionary<string, string> snapshot)
    {
        for (int i = 0; i < gridStates.Count; i++)
            if (ReferenceEquals(gridStates[i], snapshot)) { gridStates.RemoveAt(i); return; }
    }

    public void ClearGridStates() => gridStates.Clear();

    public bool HasSavedRun(GameMode mode, string prefix) =>
        settings.GetString(mode + prefix + "_state0", "null") != "null";

    public static bool IsFinishedRun(ISettingsStore settings, GameMode mode, string prefix) =>
        settings.GetInt(mode + prefix + "_isFinishedGame", 0) == 1;

    // A counter is never negative, nor above what the rules ever give; either is damage, mended in the save too.
    private static void LoadCounter(Stored<int> counter, int fallback, int max = int.MaxValue)
    {
        var v = counter.Load();
        if (v >= 0 && v <= max) return;
        int mended = v < 0 ? fallback : max;
        Log.Warning($"[GameEnvironmentManager] {counter.Key} was {v}; using {mended}");
        if (counter.IsStored) counter.Set(mended);
        else counter.Keep(mended);
    }

    // Written as text; an older version kept it as an integer, absent text reads as "null".
    private static long ReadScore(ISettingsStore settings, string key)
    {
        var text = settings.GetString(key, "null");
        if (text == "null") return settings.GetInt(key, 0);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= 0) return v;
        Log.Warning($"[GameEnvironmentManager] unreadable {key} '{text}'; using 0");
        return 0;
    }
}
