using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tallowin.Desktop;

/// <summary>
/// Per-frame update time, draw time, managed allocation (every thread's) and the process's CPU time
/// (every thread's, the GL driver's included), kept in arrays made up front so that
/// recording a frame allocates nothing. When the arrays fill, the oldest samples are overwritten;
/// the frame count and the maxima still cover the whole run.
/// </summary>
public sealed class FrameStats
{
    private readonly float[] updateMs;
    private readonly float[] drawMs;
    private readonly long[] allocBytes;
    private readonly bool[] drawn;
    // When each frame was recorded and the gen1/gen2 collection counts then, for the per-frame file.
    private readonly long[] stamps;
    private readonly int[] gen1At;
    private readonly int[] gen2At;
    // Running totals at each frame: process CPU in ticks, the bot's own bytes, completed moves.
    private readonly long[] cpuAt;
    private readonly long[] botAt;
    private readonly long[] movesAt;
    private readonly long startStamp = Stopwatch.GetTimestamp();
    private long frames;
    private float maxUpdate, maxDraw;
    private long maxAlloc;
    private double allocSum;
    private readonly int[] gcStart = new int[3];
    private readonly int[] gcEnd = new int[3];
    private bool ended;

    /// <param name="capacity">Samples kept; the default is half an hour at 60 frames a second.</param>
    public FrameStats(int capacity = 108_000)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        updateMs = new float[capacity];
        drawMs = new float[capacity];
        allocBytes = new long[capacity];
        drawn = new bool[capacity];
        stamps = new long[capacity];
        gen1At = new int[capacity];
        gen2At = new int[capacity];
        cpuAt = new long[capacity];
        botAt = new long[capacity];
        movesAt = new long[capacity];
        for (int g = 0; g < 3; g++) gcStart[g] = GC.CollectionCount(g);
    }

    private long drawnFrames;

    /// <summary>What the bot allocated itself so far, when a bot plays; kept apart from the game's figure.</summary>
    public Func<long>? BotBytes { get; set; }
    /// <summary>Moves completed so far, for the allocation per move.</summary>
    public Func<long>? Moves { get; set; }

    /// <summary>Managed bytes allocated so far on every thread (the save writer's too), exact.</summary>
    public static long AllocatedNow() => GC.GetTotalAllocatedBytes(precise: true);

    /// <param name="drawn">False for a turn that drew nothing (its picture had not changed); its draw time is 0.</param>
    public void Record(double update, double draw, long allocated, bool drawn = true)
    {
        int i = (int)(frames % updateMs.Length);
        updateMs[i] = (float)update;
        drawMs[i] = (float)draw;
        allocBytes[i] = allocated;
        this.drawn[i] = drawn;
        if (drawn) drawnFrames++;
        stamps[i] = Stopwatch.GetTimestamp();
        gen1At[i] = GC.CollectionCount(1);
        gen2At[i] = GC.CollectionCount(2);
        cpuAt[i] = Environment.CpuUsage.TotalTime.Ticks;
        botAt[i] = BotBytes?.Invoke() ?? 0;
        movesAt[i] = Moves?.Invoke() ?? 0;
        frames++;
        if (update > maxUpdate) maxUpdate = (float)update;
        if (draw > maxDraw) maxDraw = (float)draw;
        if (allocated > maxAlloc) maxAlloc = allocated;
        allocSum += allocated;
    }

    /// <summary>Freezes the collection counts; later calls of <see cref="ToJsonLine"/> report the same run.</summary>
    public void End()
    {
        for (int g = 0; g < 3; g++) gcEnd[g] = GC.CollectionCount(g) - gcStart[g];
        ended = true;
    }

    public string ToJsonLine()
    {
        if (!ended) End();
        int n = (int)Math.Min(frames, updateMs.Length);
        var sb = new StringBuilder(256);
        sb.Append("{\"frames\":").Append(frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"drawn_frames\":").Append(drawnFrames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"update_ms\":");
        AppendPercentiles(sb, Sorted(updateMs, n), maxUpdate, null);
        // Over the frames drawn only: a passed-over frame draws nothing and would pull the figures down.
        sb.Append(",\"draw_ms\":");
        AppendPercentiles(sb, SortedDrawn(drawMs, n), maxDraw, null);
        sb.Append(",\"alloc_bytes\":");
        var alloc = new double[n];
        for (int i = 0; i < n; i++) alloc[i] = allocBytes[i];
        Array.Sort(alloc);
        AppendPercentiles(sb, alloc, maxAlloc, frames == 0 ? 0 : allocSum / frames);
        sb.Append(",\"gc\":{\"gen0\":").Append(gcEnd[0]).Append(",\"gen1\":").Append(gcEnd[1])
          .Append(",\"gen2\":").Append(gcEnd[2]).Append("}}");
        return sb.ToString();
    }

    /// <summary>
    /// The kept samples, oldest first, one line a frame: its number, seconds since the stats began,
    /// update and draw milliseconds, managed bytes allocated (every thread), the gen1 and gen2 collections
    /// so far, running totals of the process's CPU milliseconds, the bot's own bytes and the moves
    /// completed, and 1 if the frame was drawn (0: its picture had not changed, nothing was drawn).
    /// </summary>
    public void WriteCsv(TextWriter w)
    {
        w.WriteLine("frame,t_s,update_ms,draw_ms,alloc_bytes,gen1,gen2,cpu_ms,bot_bytes,moves,drawn");
        int n = (int)Math.Min(frames, updateMs.Length);
        long first = frames - n;
        var inv = CultureInfo.InvariantCulture;
        for (long f = first; f < frames; f++)
        {
            int i = (int)(f % updateMs.Length);
            double t = (stamps[i] - startStamp) / (double)Stopwatch.Frequency;
            w.WriteLine(string.Create(inv, $"{f},{t:0.####},{updateMs[i]:0.####},{drawMs[i]:0.####},{allocBytes[i]},{gen1At[i] - gcStart[1]},{gen2At[i] - gcStart[2]},{cpuAt[i] / (double)TimeSpan.TicksPerMillisecond:0.###},{botAt[i]},{movesAt[i]},{(drawn[i] ? 1 : 0)}"));
        }
    }

    private double[] SortedDrawn(float[] samples, int n)
    {
        int m = 0;
        for (int i = 0; i < n; i++) if (drawn[i]) m++;
        var copy = new double[m];
        for (int i = 0, k = 0; i < n; i++) if (drawn[i]) copy[k++] = samples[i];
        Array.Sort(copy);
        return copy;
    }

    private static double[] Sorted(float[] samples, int n)
    {
        var copy = new double[n];
        for (int i = 0; i < n; i++) copy[i] = samples[i];
        Array.Sort(copy);
        return copy;
    }

    /// <summary>Nearest-rank percentile of sorted samples; 0 when there are none.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static void AppendPercentiles(StringBuilder sb, double[] sorted, double max, double? mean)
    {
        sb.Append("{\"p50\":").Append(Num(Percentile(sorted, 50)))
          .Append(",\"p99\":").Append(Num(Percentile(sorted, 99)))
          .Append(",\"max\":").Append(Num(max));
        if (mean is double m) sb.Append(",\"mean\":").Append(Num(m));
        sb.Append('}');
    }

    private static string Num(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
