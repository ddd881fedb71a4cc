/*
 * Feeds FrameStats short runs of known numbers through Record and checks what ToJsonLine and
 * WriteCsv make of them. The figures come from two sources: percentiles from a window of the
 * newest samples, the frame count and the maximum from the whole run. The last test runs Record in
 * a steady loop and expects no allocation.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tallowin.Desktop;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void Reports_percentiles_maxima_and_mean_as_one_json_line()
    {
        var stats = new FrameStats(capacity: 1000);
        // Update times run from 1 to 100 and draw times are a tenth of them, so the medians are 50
        // and 5. Only the last frame allocates: the median is 0, the maximum 5000 and the mean
        // 5000 / 100 = 50.
        for (int i = 1; i <= 100; i++) stats.Record(i, i / 10.0, i == 100 ? 5000 : 0);
        var line = stats.ToJsonLine();
        Assert.DoesNotContain('\n', line);

        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(100, root.GetProperty("frames").GetInt64());
        var update = root.GetProperty("update_ms");
        Assert.Equal(50, update.GetProperty("p50").GetDouble());
        Assert.Equal(99, update.GetProperty("p99").GetDouble());
        Assert.Equal(100, update.GetProperty("max").GetDouble());
        Assert.Equal(5.0, root.GetProperty("draw_ms").GetProperty("p50").GetDouble(), 3);
        var alloc = root.GetProperty("alloc_bytes");
        Assert.Equal(0, alloc.GetProperty("p50").GetDouble());
        Assert.Equal(5000, alloc.GetProperty("max").GetDouble());
        Assert.Equal(50, alloc.GetProperty("mean").GetDouble());
        var gc = root.GetProperty("gc");
        // Collections depend on the machine and the run, so only their presence and sign can be
        // checked.
        foreach (var gen in new[] { "gen0", "gen1", "gen2" }) Assert.True(gc.GetProperty(gen).GetInt32() >= 0);
    }

    [Fact]
    public void When_full_it_keeps_the_newest_samples_but_counts_every_frame()
    {
        var stats = new FrameStats(capacity: 10);
        // The 1000 at frame 3 has left the ten-sample window by the end, yet it must remain the
        // maximum. Of the samples 16..25 the median is the fifth, 20, not the average of the
        // middle two.
        for (int i = 1; i <= 25; i++) stats.Record(i == 3 ? 1000 : i, 0, 0);
        using var doc = JsonDocument.Parse(stats.ToJsonLine());
        var update = doc.RootElement.GetProperty("update_ms");
        Assert.Equal(25, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(1000, update.GetProperty("max").GetDouble());
        Assert.Equal(20, update.GetProperty("p50").GetDouble()); // samples 16..25
    }

    [Fact]
    public void Frames_passed_over_are_counted_and_marked_but_leave_the_draw_figures_alone()
    {
        var stats = new FrameStats(capacity: 100);
        // Frames 0 and 5 are drawn and take 8, the other eight are passed over with a time of 0.
        // If those zeros counted, the median draw time would be 0.
        for (int i = 0; i < 10; i++) stats.Record(1, i % 5 == 0 ? 8 : 0, 0, drawn: i % 5 == 0);
        using var doc = JsonDocument.Parse(stats.ToJsonLine());
        Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(2, doc.RootElement.GetProperty("drawn_frames").GetInt64());
        Assert.Equal(8, doc.RootElement.GetProperty("draw_ms").GetProperty("p50").GetDouble());
        var csv = new StringWriter();
        stats.WriteCsv(csv);
        // The first line is the header, followed by frame 0, which was drawn, and frame 1, which
        // was not. TrimEnd removes the carriage return that some platforms put before the line
        // feed.
        var lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith(",drawn", lines[0].TrimEnd());
        Assert.EndsWith(",1", lines[1].TrimEnd());
        Assert.EndsWith(",0", lines[2].TrimEnd());
    }

    [Fact]
    public void An_empty_run_reports_zeros()
    {
        using var doc = JsonDocument.Parse(new FrameStats(capacity: 4).ToJsonLine());
        Assert.Equal(0, doc.RootElement.GetProperty("frames").GetInt64());
        // Dividing 0 by 0 frames would give NaN, which JSON has no number for.
        Assert.Equal(0, doc.RootElement.GetProperty("alloc_bytes").GetProperty("mean").GetDouble());
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        // Far smaller than the number of samples recorded, so the measured stretch covers
        // replacing old ones.
        var stats = new FrameStats(capacity: 64);
        // Past the runtime's own warm-up (tiering, a loop's on-stack replacement), which can allocate once on this thread.
        RecordMany(stats, 2000);
        // A stretch the runtime chose to rejit in is tried again; one that records allocates every time.
        Assert.Equal(0, SteadyAllocation.Least(() => RecordMany(stats, 1000)));
    }

    /// <summary>
    /// Compiled with full optimization from its first call, so the loop is not swapped for a faster
    /// version while it is being measured.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RecordMany(FrameStats stats, int count)
    {
        for (int i = 0; i < count; i++) stats.Record(i * 0.01, i * 0.02, i);
    }
}
