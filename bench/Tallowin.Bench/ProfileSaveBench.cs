using System.Diagnostics;
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Rules;
using Tallowin.Screens;
using Tallowin.Screens.Flow;

namespace Tallowin.Bench;

/// <summary>
/// One save of a grown profile: every challenge level played for a few moves, so the save holds 45
/// stored runs with three boards each beside a 5x5 run. Then one board changes, as after a move,
/// and the save is timed twice: the part in the frame (handing the values to the writer thread)
/// and the writer thread's own part (the journal record, or the whole file), each save on its own;
/// then the exit, which folds the journal into the file.
/// </summary>
public static class ProfileSaveBench
{
    public const double WriterTargetMs = 2;

    public static string Run(int saves)
    {
        using var folder = new BenchFolder("profile");
        var store = new FileSettingsStore(folder.Path, writeInBackground: true);
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, ChallengesManager.AllDone);
        store.SetInt("StartCount", 3);
        store.SetString("M_CURR_MISSION", ThroughputBench.MissionRecord);
        var game = new TallowinGame(new GameOptions
        {
            Settings = store,
            Encrypted = new EncryptedSettingsStore(store, new byte[EncryptedSettingsStore.KeySize]),
            Random = new RandomSource(41),
            StartMode = GameMode.m5x5,
            SkipIntro = true,
        });
        game.Grid.Input.BlockWhenConvert = false;
        game.Engine.Advance(1f);
        var launcher = new ModeLauncher(game.Session, game.UI);
        Moves(game, 3);
        int levels = game.Profile.Challenges.Count;
        for (int id = 0; id < levels; id++)
        {
            game.Profile.Challenges.CurrentChallengeId = id;
            launcher.StartMode(GameMode.challenges);
            game.Engine.Advance(1f);
            Moves(game, 3);
        }
        game.Save();
        // The whole profile in one file, as after the first save of a session.
        store.FoldJournal();
        int runs = Enumerable.Range(0, levels).Count(id => store.HasKey("challenges" + id.ToString(Figures.Inv) + "_state0"));
        int full = Enumerable.Range(0, levels).Count(id => store.HasKey("challenges" + id.ToString(Figures.Inv) + "_state2"));
        long fileBytes = new FileInfo(store.FilePath).Length;

        // Two real boards of the profile, swapped in turn: every save has one changed board to write.
        var key = store.Keys.First(k => k.StartsWith("challenges", StringComparison.Ordinal) && k.EndsWith("_state0", StringComparison.Ordinal));
        var other = store.Keys.First(k => k != key && k.EndsWith("_state1", StringComparison.Ordinal));
        string a = store.GetString(key), b = store.GetString(other);
        var one = Timed(store, saves, i => store.SetString(key, i % 2 == 0 ? b : a));

        // A challenge move as the game saves it: the level's three boards shift by one, its score and moves change.
        var boards = store.Keys.Where(k => k.StartsWith("challenges", StringComparison.Ordinal) && k.Contains("_state", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(k => store.GetString(k)).ToArray();
        var move = Timed(store, saves * 5, i =>
        {
            string level = "challenges" + (i % 3).ToString(Figures.Inv);
            store.SetString(level + "_state2", store.GetString(level + "_state1"));
            store.SetString(level + "_state1", store.GetString(level + "_state0"));
            store.SetString(level + "_state0", boards[i % boards.Length]);
            store.SetString(level + "_score", (100 + i).ToString(Figures.Inv));
            store.SetInt(level + "_countMoves", 10 + i);
        });

        game.Dispose();
        store.Flush();
        // The exit folds the journal into the file: one whole write of the grown profile.
        long e0 = Stopwatch.GetTimestamp();
        store.Dispose();
        double exitMs = Ms(Stopwatch.GetTimestamp() - e0);

        double writerP50 = Figures.Median(one.WriterMs);
        string[] Row(string what, Sample r) =>
        [
            what, $"{runs} ({full})", Figures.N(fileBytes / 1024.0, 1), r.WriterMs.Count.ToString(Figures.Inv), Figures.Spread(r.FrameMs), Figures.Spread(r.WriterMs),
            Figures.N(r.WriterMs.Average(), 3), Figures.N(r.WriterBytes / (double)r.WriterMs.Count, 0), $"{r.Records} / {r.Whole}",
        ];
        var table = Figures.Table(
            ["save", "stored challenge runs (with three boards)", "settings file KiB", "saves timed", "in the frame ms p50 / p99 / max", "writer thread ms p50 / p99 / max", "writer ms mean", "writer bytes per save", "journal records / whole-file writes"],
            [Row("one board changed", one), Row("a challenge move (three boards shift, score, moves)", move)]);
        var targets = Figures.Table(["target", "measured", "bare window", ""],
        [
            [$"a save with {runs} stored challenge runs ≤ {WriterTargetMs:0} ms of the writer thread (p50)", Figures.N(writerP50, 2) + " ms", "—", Figures.Verdict(writerP50 <= WriterTargetMs)],
        ]);
        return "### 5. A save of a grown profile\n\n" + table + "\n" + targets
            + $"\nThe exit, which folds the journal into the file, took {Figures.N(exitMs, 2)} ms. "
            + "The writer thread's time runs from the hand-over to the save being on disk (a journal record flushed to the disk, or the whole file's atomic replace and backup), with nothing else queued. The file is written whole when the journal reaches half its size, at the first save of a session and at exit; the mean counts those whole writes in.\n";
    }

    private sealed record Sample(List<double> FrameMs, List<double> WriterMs, long WriterBytes, int Records, int Whole);

    /// <summary>Each save on its own: the change, the hand-over (in the frame), then the wait for the writer.</summary>
    private static Sample Timed(FileSettingsStore store, int saves, Action<int> change)
    {
        var frameMs = new List<double>();
        var writerMs = new List<double>();
        long writerBytes = 0;
        var countsBefore = store.WriteCounts;
        for (int i = 0; i < saves + 5; i++)
        {
            if (i == 5) countsBefore = store.WriteCounts;
            change(i);
            long t0 = Stopwatch.GetTimestamp();
            store.Save();
            long t1 = Stopwatch.GetTimestamp();
            long alloc = GC.GetTotalAllocatedBytes(precise: true);
            store.Flush();
            long t2 = Stopwatch.GetTimestamp();
            if (i < 5) continue; // warm-up
            frameMs.Add(Ms(t1 - t0));
            writerMs.Add(Ms(t2 - t1));
            writerBytes += GC.GetTotalAllocatedBytes(precise: true) - alloc;
        }
        var counts = store.WriteCounts;
        return new Sample(frameMs, writerMs, writerBytes, counts.Records - countsBefore.Records, counts.Whole - countsBefore.Whole);
    }

    private static void Moves(TallowinGame game, int count)
    {
        for (int m = 0, tries = 0; m < count && tries < 50; tries++)
        {
            var items = game.Grid.GridItems;
            var chain = items == null || game.Session.IsGameOver || game.Session.GetGameState().state != State.Play ? null : BoardChains.Longest(items);
            if (chain == null)
            {
                game.Engine.Advance(0.2f);
                continue;
            }
            foreach (var d in chain) game.Grid.Input.TakeItem(d);
            game.Grid.Input.PlaceAllItems(true);
            game.Engine.Advance(1f);
            m++;
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
