using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Features.Stats;

/// <summary>
/// What the game remembers of one mode's runs: counters, bests, the newest scores for the chart and
/// how often each highest dot was reached. Stored as one compact JSON object, so a run's numbers and
/// the id of the last run counted always land on disk together.
/// </summary>
public sealed class ModeStats
{
    /// <summary>The chart shows this many runs; older scores are dropped.</summary>
    public const int KeptScores = 50;
    /// <summary>The average is taken over this many newest runs.</summary>
    public const int AverageOf = 20;
    /// <summary>Dots go up to 2^62; the histogram has a bucket for each power.</summary>
    public const int MaxExponent = 62;

    // Past these a stored value cannot have been played: it is reset rather than shown.
    public const int MaxRuns = 10_000_000;
    public const long MaxScore = 1_000_000_000_000_000;
    public const long MaxCount = 1_000_000_000_000;
    public const int MaxChain = 1_000;
    public const double MaxSeconds = 3_200_000_000;

    public int Runs { get; internal set; }
    public long BestScore { get; internal set; }
    public long BestDot { get; internal set; }
    public long Merges { get; internal set; }
    public int LongestChain { get; internal set; }
    public long StarsEarned { get; internal set; }
    public long StarsSpent { get; internal set; }
    public double SecondsPlayed { get; internal set; }
    /// <summary>The id of the run in progress (given at its first merge).</summary>
    public int RunId { get; internal set; }
    /// <summary>The id of the last run whose end was counted; equal to <see cref="RunId"/> while no new run has merged.</summary>
    public int CountedRunId { get; internal set; }

    private readonly List<long> scores = new(KeptScores + 1);
    private readonly int[] dotRuns = new int[MaxExponent + 1];

    /// <summary>The newest scores, oldest first (at most <see cref="KeptScores"/>).</summary>
    public IReadOnlyList<long> Scores => scores;

    /// <summary>Runs whose highest dot was 2^exponent.</summary>
    public int RunsWithHighestDot(int exponent) => exponent >= 1 && exponent <= MaxExponent ? dotRuns[exponent] : 0;

    /// <summary>The mean of the newest <see cref="AverageOf"/> scores; 0 with none.</summary>
    public long AverageScore
    {
        get
        {
            int n = Math.Min(AverageOf, scores.Count);
            if (n == 0) return 0;
            decimal sum = 0;
            for (int i = scores.Count - n; i < scores.Count; i++) sum += scores[i];
            return (long)Math.Round(sum / n, MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>The place in <see cref="Scores"/> of the best kept score (the newest of equals); -1 with none.</summary>
    public int BestKeptIndex
    {
        get
        {
            int best = -1;
            for (int i = 0; i < scores.Count; i++)
                if (best < 0 || scores[i] >= scores[best]) best = i;
            return best;
        }
    }

    public bool IsEmpty => Runs == 0 && scores.Count == 0;

    internal void AddRun(long score, long highestDot)
    {
        score = Math.Clamp(score, 0, MaxScore);
        Runs = Runs >= MaxRuns ? MaxRuns : Runs + 1;
        if (score > BestScore) BestScore = score;
        if (IsDot(highestDot) && highestDot > BestDot) BestDot = highestDot;
        scores.Add(score);
        if (scores.Count > KeptScores) scores.RemoveRange(0, scores.Count - KeptScores);
        if (IsDot(highestDot)) dotRuns[Exponent(highestDot)]++;
    }

    public static bool IsDot(long n) => n >= 2 && (n & (n - 1)) == 0;

    public static int Exponent(long dot) => System.Numerics.BitOperations.Log2((ulong)dot);

    // Kept between writes: the record is written on every merge.
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(512);
    private Utf8JsonWriter? writer;

    private static readonly string[] DotNames = MakeDotNames();

    private static string[] MakeDotNames()
    {
        var names = new string[MaxExponent + 1];
        for (int e = 0; e <= MaxExponent; e++) names[e] = (1L << e).ToString(CultureInfo.InvariantCulture);
        return names;
    }

    internal string Encode()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        var w = writer;
        {
            w.WriteStartObject();
            w.WriteNumber("runs", Runs);
            w.WriteNumber("best", BestScore);
            w.WriteNumber("bestDot", BestDot);
            w.WriteNumber("merges", Merges);
            w.WriteNumber("chain", LongestChain);
            w.WriteNumber("starsIn", StarsEarned);
            w.WriteNumber("starsOut", StarsSpent);
            w.WriteNumber("seconds", Math.Round(SecondsPlayed, 1));
            w.WriteNumber("run", RunId);
            w.WriteNumber("counted", CountedRunId);
            w.WriteStartArray("scores");
            foreach (var s in scores) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteStartObject("dots");
            for (int e = 1; e <= MaxExponent; e++)
                if (dotRuns[e] > 0) w.WriteNumber(DotNames[e], dotRuns[e]);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a stored value. A value that cannot be read at all starts the mode at zero; a field that is
    /// of the wrong kind, negative or past what play can reach is reset alone. Each reset is logged.
    /// </summary>
    internal static ModeStats Decode(string key, string text)
    {
        var stats = new ModeStats();
        if (string.IsNullOrEmpty(text) || text == "null") return stats;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Warning($"[RunStatistics] {key} is unreadable ({e.Message}); the mode starts at zero");
            return stats;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[RunStatistics] {key} is not an object; the mode starts at zero");
                return stats;
            }
            stats.Runs = (int)ReadLong(root, key, "runs", MaxRuns);
            stats.BestScore = ReadLong(root, key, "best", MaxScore);
            stats.BestDot = ReadLong(root, key, "bestDot", 1L << MaxExponent);
            if (stats.BestDot != 0 && !IsDot(stats.BestDot)) stats.BestDot = Reset(key, "bestDot", stats.BestDot.ToString(CultureInfo.InvariantCulture));
            stats.Merges = ReadLong(root, key, "merges", MaxCount);
            stats.LongestChain = (int)ReadLong(root, key, "chain", MaxChain);
            stats.StarsEarned = ReadLong(root, key, "starsIn", MaxCount);
            stats.StarsSpent = ReadLong(root, key, "starsOut", MaxCount);
            stats.SecondsPlayed = ReadSeconds(root, key);
            stats.RunId = (int)ReadLong(root, key, "run", int.MaxValue);
            stats.CountedRunId = (int)ReadLong(root, key, "counted", int.MaxValue);
            // A counted id ahead of the run's would give the next run an id already used.
            if (stats.RunId < stats.CountedRunId) stats.RunId = stats.CountedRunId;
            ReadScores(root, key, stats.scores);
            ReadDots(root, key, stats.dotRuns);
        }
        return stats;
    }

    private static long ReadLong(JsonElement root, string key, string name, long max)
    {
        if (!root.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0 && n <= max) return n;
        return Reset(key, name, v.GetRawText());
    }

    private static double ReadSeconds(JsonElement root, string key)
    {
        if (!root.TryGetProperty("seconds", out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var s) && double.IsFinite(s) && s >= 0 && s <= MaxSeconds) return s;
        return Reset(key, "seconds", v.GetRawText());
    }

    private static long Reset(string key, string name, string was)
    {
        if (was.Length > 40) was = was[..40] + "…";
        Log.Warning($"[RunStatistics] {key}.{name} was {was}; reset to 0");
        return 0;
    }

    private static void ReadScores(JsonElement root, string key, List<long> into)
    {
        if (!root.TryGetProperty("scores", out var v)) return;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Reset(key, "scores", v.GetRawText());
            return;
        }
        int dropped = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt64(out var s) && s >= 0 && s <= MaxScore) into.Add(s);
            else dropped++;
        }
        if (dropped > 0) Log.Warning($"[RunStatistics] {key}.scores held {dropped} unreadable score(s); they were dropped");
        if (into.Count > KeptScores) into.RemoveRange(0, into.Count - KeptScores);
    }

    private static void ReadDots(JsonElement root, string key, int[] into)
    {
        if (!root.TryGetProperty("dots", out var v)) return;
        if (v.ValueKind != JsonValueKind.Object)
        {
            Reset(key, "dots", v.GetRawText());
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            bool dot = long.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && IsDot(n);
            if (dot && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var c) && c >= 0 && c <= MaxRuns)
                into[Exponent(n)] = c;
            else Reset(key, "dots." + p.Name, p.Value.GetRawText());
        }
    }
}
