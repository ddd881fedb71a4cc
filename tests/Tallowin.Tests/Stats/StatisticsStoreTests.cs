/*
 * Checks RunStatistics through its public calls on an in-memory settings store. Tests either play
 * runs with PlayRun, a merge followed by an end, or put raw JSON under RunStatistics.Key and then
 * read the mode with For. Most expectations are read through a second RunStatistics on the same
 * store, because only what was stored reaches that one. The bad-value tests open a LogCapture
 * before the read, since the log line is part of what they check.
 */
using Tallowin.Features.Stats;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Stats;

/// <summary>The stored statistics on their own: caps, averages, the counted-run marker and bad stored values.</summary>
public class StatisticsStoreTests
{
    /// <summary>
    /// Merged has to come before RunEnded: an end with no merge since the last counted one returns
    /// false and adds no run.
    /// </summary>
    private static void PlayRun(RunStatistics stats, GameMode mode, long score, long highestDot, int chain = 2)
    {
        stats.Merged(mode, chain);
        stats.RunEnded(mode, score, highestDot);
    }

    /// <summary>
    /// With scores of 10 * run number the columns can be worked out by hand. After 51 runs the 50
    /// kept are runs 2 to 51, so the oldest is 20, and the newest 20 are runs 32 to 51, whose mean
    /// is 41.5 * 10 = 415. Below 20 runs the average takes what there is: 7 runs give 40.
    /// </summary>
    public static TheoryData<int, int, long, long> ChartCases => new()
    {
        // runs played, scores kept, oldest kept score, average of the newest 20 (scores are 10 * run number)
        { 0, 0, 0, 0 },
        { 1, 1, 10, 10 },
        { 7, 7, 10, 40 },
        { 20, 20, 10, 105 },
        { 49, 49, 10, 395 },
        { 50, 50, 10, 405 },
        { 51, 50, 20, 415 },
        { 130, 50, 810, 1205 },
    };

    [Theory]
    [MemberData(nameof(ChartCases))]
    public void The_chart_keeps_the_newest_50_scores_and_the_average_takes_the_newest_20(int runs, int kept, long oldest, long average)
    {
        var store = new MemorySettingsStore();
        var stats = new RunStatistics(store);
        // Scores rise with each run, so the newest is also the best. The highest dot stays 64,
        // which is 2 to the power 6.
        for (int i = 1; i <= runs; i++) PlayRun(stats, GameMode.m4x4, 10L * i, 64);

        // What the chart reads must survive a relaunch, so read it back from the store.
        var s = new RunStatistics(store).For(GameMode.m4x4);
        Assert.Equal(runs, s.Runs);
        Assert.Equal(kept, s.Scores.Count);
        if (kept > 0)
        {
            Assert.Equal(oldest, s.Scores[0]);
            Assert.Equal(10L * runs, s.Scores[^1]);
            // The best of the rising scores is the last one kept. The index counts within the kept
            // list, so after 130 runs it is 49, not 129.
            Assert.Equal(kept - 1, s.BestKeptIndex);
        }
        Assert.Equal(average, s.AverageScore);
        // The argument is the power of two, 6 for 64. This count covers the runs dropped from the
        // chart too: 130 runs give 130 although 50 scores are kept.
        Assert.Equal(runs, s.RunsWithHighestDot(6));
        Assert.True(store.GetString(RunStatistics.Key(GameMode.m4x4), "").Length < 1200, "the stored value grows with the runs");
    }

    [Fact]
    public void Modes_keep_their_own_numbers_and_an_old_profile_starts_at_zero()
    {
        var store = new MemorySettingsStore();
        var stats = new RunStatistics(store);
        // Nothing is stored yet, so a missing key has to read as an empty record for the listed
        // modes.
        Assert.All(RunStatistics.Modes, m => Assert.True(stats.For(m).IsEmpty));

        PlayRun(stats, GameMode.m3x3, 120, 32, chain: 3);
        PlayRun(stats, GameMode.m3x3, 80, 128, chain: 5);
        PlayRun(stats, GameMode.sec60, 900, 256, chain: 4);
        // The sign picks the total: +6 goes to the stars earned, -25 to the stars spent as a
        // positive 25.
        stats.StarsChanged(GameMode.m3x3, 6);
        stats.StarsChanged(GameMode.m3x3, -25);
        stats.AddPlayTime(GameMode.sec60, 61.5f);
        // Stars and play time change after the last RunEnded, so they are committed before a
        // second instance reads the store.
        stats.Commit();

        var again = new RunStatistics(store);
        var small = again.For(GameMode.m3x3);
        // Best values and totals come from different runs: the score 120 from the first, the dot
        // 128 and the chain 5 from the second, and the average is (120 + 80) / 2 = 100.
        Assert.Equal((2, 120L, 128L, 100L, 2L, 5), (small.Runs, small.BestScore, small.BestDot, small.AverageScore, small.Merges, small.LongestChain));
        Assert.Equal((6L, 25L), (small.StarsEarned, small.StarsSpent));
        // 5 stands for 32 and 7 for 128, so the two runs fall under different dots.
        Assert.Equal(1, small.RunsWithHighestDot(5));
        Assert.Equal(1, small.RunsWithHighestDot(7));
        var timed = again.For(GameMode.sec60);
        Assert.Equal((1, 900L, 256L), (timed.Runs, timed.BestScore, timed.BestDot));
        Assert.Equal(61.5, timed.SecondsPlayed, 1);
        Assert.True(again.For(GameMode.m5x5).IsEmpty);
    }

    [Fact]
    public void An_end_seen_twice_or_an_end_without_a_merge_counts_nothing()
    {
        var store = new MemorySettingsStore();
        var stats = new RunStatistics(store);
        Assert.False(stats.RunEnded(GameMode.m5x5, 0, 0));
        stats.Merged(GameMode.m5x5, 2);
        // Taken after the merge, so the difference below belongs to RunEnded alone: a counted end
        // saves exactly once.
        var saves = store.SaveCount;
        Assert.True(stats.RunEnded(GameMode.m5x5, 50, 16));
        Assert.Equal(saves + 1, store.SaveCount);
        // The end of the same run reported again (a relaunch into the finished board, a restart) is no new run.
        Assert.False(stats.RunEnded(GameMode.m5x5, 50, 16));
        // A new instance refuses the end as well, so the mark of a counted run has to be in the
        // store and not just in memory.
        Assert.False(new RunStatistics(store).RunEnded(GameMode.m5x5, 50, 16));
        Assert.Equal(1, new RunStatistics(store).For(GameMode.m5x5).Runs);
    }

    [Fact]
    public void Two_unfinished_runs_of_one_record_each_count_when_they_end()
    {
        // Two challenge levels share the record; each keeps its own run, left and taken up again.
        var stats = new RunStatistics(new MemorySettingsStore());
        // The first run is left after one merge and the second ends first. The merge after that
        // end is the first run going on, and it makes the next end count as a run of its own.
        stats.NewRun(GameMode.challenges);
        stats.Merged(GameMode.challenges, 2);
        stats.NewRun(GameMode.challenges);
        stats.Merged(GameMode.challenges, 3);
        Assert.True(stats.RunEnded(GameMode.challenges, 40, 16));
        stats.Merged(GameMode.challenges, 2);
        Assert.True(stats.RunEnded(GameMode.challenges, 70, 32));
        Assert.Equal(2, stats.For(GameMode.challenges).Runs);
    }

    /// <summary>
    /// The cases cover negatives, wrong JSON types, null and numbers too large for the field:
    /// 99999999999 is over the int limit of 2147483647, and 1e300 is beyond a long. A bestDot of
    /// 100 is no power of two.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // field, stored JSON member, what the log line names
        { "runs", "\"runs\":-3", "runs" },
        { "runs", "\"runs\":\"many\"", "runs" },
        { "runs", "\"runs\":99999999999", "runs" },
        { "best", "\"best\":-1", "best" },
        { "best", "\"best\":1e300", "best" },
        { "bestDot", "\"bestDot\":100", "bestDot" },
        { "merges", "\"merges\":null", "merges" },
        { "chain", "\"chain\":5000", "chain" },
        { "starsIn", "\"starsIn\":-7", "starsIn" },
        { "seconds", "\"seconds\":-2.5", "seconds" },
        { "seconds", "\"seconds\":\"NaN\"", "seconds" },
        { "scores", "\"scores\":{\"a\":1}", "scores" },
        { "dots", "\"dots\":[1,2]", "dots" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_resets_only_itself_with_a_log_line(string field, string member, string logged)
    {
        // The members checked below are all non-zero here, so a reset of the wrong one shows up.
        var good = "\"runs\":4,\"best\":300,\"bestDot\":64,\"merges\":40,\"chain\":6,\"starsIn\":8,\"starsOut\":2,\"seconds\":90,\"run\":4,\"counted\":4,\"scores\":[100,300,50,120],\"dots\":{\"32\":3,\"64\":1}";
        // Replace the member of that name (the arrays and objects span several commas).
        var text = "{" + ReplaceMember(good, field, member) + "}";
        var store = new MemorySettingsStore();
        store.SetString(RunStatistics.Key(GameMode.m5x5), text);
        using var log = new LogCapture();

        var s = new RunStatistics(store).For(GameMode.m5x5);

        // The line names the stored key and the member, and a single bad member gives one line,
        // not several.
        Assert.Equal(1, log.Count("[RunStatistics] STATS_m5x5." + logged));
        var values = new Dictionary<string, double>
        {
            ["runs"] = s.Runs, ["best"] = s.BestScore, ["bestDot"] = s.BestDot, ["merges"] = s.Merges, ["chain"] = s.LongestChain,
            ["starsIn"] = s.StarsEarned, ["seconds"] = s.SecondsPlayed, ["scores"] = s.Scores.Count, ["dots"] = s.RunsWithHighestDot(5),
        };
        var expected = new Dictionary<string, double>
        {
            ["runs"] = 4, ["best"] = 300, ["bestDot"] = 64, ["merges"] = 40, ["chain"] = 6, ["starsIn"] = 8, ["seconds"] = 90, ["scores"] = 4, ["dots"] = 3,
        };
        // Only the damaged field drops to zero; comparing the whole dictionary proves that the
        // others kept their stored values. For scores the zero is the list's length, for dots the
        // count under 32.
        expected[field] = 0;
        Assert.Equal(expected, values);
    }

    /// <summary>
    /// Swaps one member in a brace-less JSON member list and leaves the rest as it is. The field
    /// must be present, otherwise the start is -1 and the slice throws.
    /// </summary>
    private static string ReplaceMember(string members, string field, string replacement)
    {
        // The quotes and the colon are part of the search, so "run" does not match "runs", nor
        // "best" "bestDot".
        int start = members.IndexOf("\"" + field + "\":", StringComparison.Ordinal);
        // The 3 skips the two quotes and the colon. The scan then stops at the first comma outside
        // brackets: in "scores" the commas of [100,300,50,120] are at depth 1 and are passed over.
        // The last member runs to the end of the text.
        int end = start + field.Length + 3, depth = 0;
        for (; end < members.Length; end++)
        {
            char c = members[end];
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}') depth--;
            else if (c == ',' && depth == 0) break;
        }
        return members[..start] + replacement + members[end..];
    }

    /// <summary>
    /// A cut-off object, valid JSON that is not an object, and plain text.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "{\"runs\":", "[1,2,3]", "42", "not json at all" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_value_starts_the_mode_at_zero_and_the_next_run_counts(string text)
    {
        var store = new MemorySettingsStore();
        store.SetString(RunStatistics.Key(GameMode.moves30), text);
        using var log = new LogCapture();
        var stats = new RunStatistics(store);
        Assert.True(stats.For(GameMode.moves30).IsEmpty);
        Assert.Equal(1, log.Count("[RunStatistics] STATS_moves30"));

        // The bad text must not block later writes: the run replaces it and is found by a new
        // instance.
        PlayRun(stats, GameMode.moves30, 70, 32);
        Assert.Equal(1, new RunStatistics(store).For(GameMode.moves30).Runs);
    }

    [Fact]
    public void A_bad_score_in_the_list_is_dropped_and_the_rest_of_the_chart_stays()
    {
        var store = new MemorySettingsStore();
        // The negative, the string and the fraction go, 10 and 30 stay in order. Three bad entries
        // still give one log line.
        store.SetString(RunStatistics.Key(GameMode.m5x5), "{\"runs\":3,\"scores\":[10,-4,\"x\",30,1.5]}");
        using var log = new LogCapture();
        var s = new RunStatistics(store).For(GameMode.m5x5);
        Assert.Equal(new long[] { 10, 30 }, s.Scores);
        Assert.Equal(3, s.Runs);
        Assert.Equal(1, log.Count("STATS_m5x5.scores"));
    }
}
