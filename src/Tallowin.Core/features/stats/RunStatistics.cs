using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Features.Stats;

/// <summary>
/// The statistics of every mode, kept under "STATS_" + the mode's name. Its run listener feeds it plain
/// values from the run events; it knows nothing of the board, the session or the profile.
/// </summary>
public sealed class RunStatistics
{
    public const string KeyPrefix = "STATS_";

    private static readonly GameMode[] modes = Enum.GetValues<GameMode>();
    // Written after every merge: the keys are made once.
    private static readonly string[] keys = Array.ConvertAll(modes, m => KeyPrefix + m);

    private readonly ISettingsStore settings;
    // A counted run's numbers, written just before, go to disk with whatever else waited.
    private readonly StoredRecord runCounted;
    private readonly ModeStats[] byMode = new ModeStats[modes.Length];
    // Play time is added every frame and written with the next change or commit.
    private readonly bool[] timeDirty = new bool[modes.Length];
    // A run was started afresh: its first merge takes a new id even while another run's id is open
    // (the challenge levels share one record and each keeps a run of its own).
    private readonly bool[] freshRun = new bool[modes.Length];

    public RunStatistics(ISettingsStore settings)
    {
        this.settings = settings;
        runCounted = new StoredRecord(settings);
        for (int i = 0; i < modes.Length; i++)
        {
            var key = Key(modes[i]);
            byMode[i] = ModeStats.Decode(key, settings.GetString(key, ""));
        }
    }

    public static string Key(GameMode mode) => KeyPrefix + mode;

    public static IReadOnlyList<GameMode> Modes => modes;

    public ModeStats For(GameMode mode) => byMode[Index(mode)];

    /// <summary>Runs made up for looking at the statistics screen: merges, scores and highest dots of a plausible spread.</summary>
    public void AddSampleRuns(GameMode mode, int runs)
    {
        var random = new Random(For(mode).Runs + 17);
        for (int r = 0; r < runs; r++)
        {
            NewRun(mode);
            int merges = random.Next(12, 90);
            for (int m = 0; m < merges; m++) Merged(mode, random.Next(2, random.Next(3, 9)));
            int exponent = Math.Clamp(5 + merges / 18 + random.Next(-1, 2), 3, 12);
            long score = merges * (long)random.Next(8, 30) + (1L << exponent) * random.Next(1, 4);
            AddPlayTime(mode, merges * (float)(1.5 + random.NextDouble() * 2));
            RunEnded(mode, score, 1L << exponent);
        }
    }

    /// <summary>Raised after a run was counted, with its mode.</summary>
    public event Action<GameMode>? RunCounted;

    /// <summary>A new run of the mode began (not a resumed one).</summary>
    public void NewRun(GameMode mode) => freshRun[Index(mode)] = true;

    /// <summary>A chain of <paramref name="chain"/> dots merged. The first merge of a run gives the run its id.</summary>
    public void Merged(GameMode mode, int chain)
    {
        int i = Index(mode);
        var s = byMode[i];
        if (s.RunId == s.CountedRunId || freshRun[i])
        {
            int last = Math.Max(s.RunId, s.CountedRunId);
            s.RunId = last == int.MaxValue ? 1 : last + 1;
            freshRun[i] = false;
        }
        if (s.Merges < ModeStats.MaxCount) s.Merges++;
        if (chain > s.LongestChain) s.LongestChain = Math.Min(chain, ModeStats.MaxChain);
        // Flushed with the move's board, so a saved run and its id go to disk together.
        Write(mode);
    }

    /// <summary>
    /// A run ended with this score and highest dot. Counted once: a run that never merged, or whose
    /// id was already counted (its end seen again after a relaunch), is not. The numbers and the
    /// counted id are one value and go to disk in one flush.
    /// </summary>
    public bool RunEnded(GameMode mode, long score, long highestDot)
    {
        var s = For(mode);
        if (s.RunId == s.CountedRunId)
        {
            Commit();
            return false;
        }
        s.AddRun(score, highestDot);
        s.CountedRunId = s.RunId;
        Write(mode);
        runCounted.Save();
        RunCounted?.Invoke(mode);
        return true;
    }

    /// <summary>Stars gained (positive) or spent (negative) while this mode was current.</summary>
    public void StarsChanged(GameMode mode, long delta)
    {
        if (delta == 0) return;
        var s = For(mode);
        if (delta > 0) s.StarsEarned = Math.Min(ModeStats.MaxCount, s.StarsEarned + delta);
        else s.StarsSpent = Math.Min(ModeStats.MaxCount, s.StarsSpent - delta);
        Write(mode);
    }

    /// <summary>Game time of a running run; kept in memory until the next write.</summary>
    public void AddPlayTime(GameMode mode, float seconds)
    {
        if (!(seconds > 0)) return;
        int i = Index(mode);
        var s = byMode[i];
        s.SecondsPlayed = Math.Min(ModeStats.MaxSeconds, s.SecondsPlayed + seconds);
        timeDirty[i] = true;
    }

    /// <summary>Writes the play time gathered since the last write (no flush).</summary>
    public void Commit()
    {
        for (int i = 0; i < modes.Length; i++)
            if (timeDirty[i]) Write(modes[i]);
    }

    private void Write(GameMode mode)
    {
        int i = Index(mode);
        timeDirty[i] = false;
        settings.SetString(keys[i], byMode[i].Encode());
    }

    private static int Index(GameMode mode)
    {
        int i = (int)mode;
        return i >= 0 && i < modes.Length ? i : 0;
    }
}
