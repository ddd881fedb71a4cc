using System.Diagnostics;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Rules;
using Tallowin.Screens;
using Tallowin.Screens.Bot;
using Tallowin.Session;

namespace Tallowin.Bench;

/// <summary>
/// The longest frame that contains a save, with the settings file written in the frame or on the
/// writer thread, on this disk and on a slow one (every write of the file delayed by 50 ms). The
/// game runs headless with the bot; a frame is one engine step, timed on the wall clock. The
/// guarantees are checked on the way: writes in the order they were made, and on a normal exit the
/// file on disk holds exactly what the game holds.
/// </summary>
public static class SaveStallBench
{
    private const float Frame = 1f / 60f;

    private sealed record Result(string Name, int Frames, List<double> SaveFrames, double MoveMax, double StarMax, double StateMax, double OtherMax,
        int Moves, int Stars, int States, int Others, double ExitFlushMs, int Writes, bool InOrder, bool OnDiskAtExit);

    public static string Run(double gameSeconds)
    {
        var results = new[]
        {
            Measure("in the frame, this disk", background: false, delayMs: 0, gameSeconds),
            Measure("in the frame, slow disk (+50 ms a write)", background: false, delayMs: 50, gameSeconds),
            Measure("writer thread, this disk", background: true, delayMs: 0, gameSeconds),
            Measure("writer thread, slow disk (+50 ms a write)", background: true, delayMs: 50, gameSeconds),
        };
        var rows = results.Select(r => new[]
        {
            r.Name,
            $"{r.SaveFrames.Count} of {r.Frames}",
            Figures.Spread(r.SaveFrames, 2),
            $"{Figures.N(r.MoveMax, 2)} ({r.Moves})",
            $"{Figures.N(r.StarMax, 2)} ({r.Stars})",
            $"{Figures.N(r.StateMax, 2)} ({r.States})",
            $"{Figures.N(r.OtherMax, 2)} ({r.Others})",
            $"{r.Writes}, {(r.InOrder ? "in order" : "**out of order**")}",
            Figures.N(r.ExitFlushMs, 1),
            r.OnDiskAtExit ? "yes" : "**no**",
            Figures.Verdict(Figures.Max(r.SaveFrames) < 20),
        });
        var table = Figures.Table(
            ["settings written", "frames with a save", "their ms p50 / p99 / max", "max ms: move (n)", "star pick-up (n)", "state change (n)", "other (n)", "file writes", "exit flush ms", "all on disk at exit", "longest < 20 ms"],
            rows);
        return "### 2. Saving never stalls a frame\n\n" + table
            + "\nThe game uses the writer thread. Star pick-ups are not in the game yet: the bench adds a star through the profile every 2 s of game time, which saves the way a pick-up will. State changes are new runs (every 15 s, and after a jam); \"other\" is the first snapshot of a new board. Frames are paced at 60 a second; a frame is one engine step (the update), where every save happens.\n";
    }

    private static Result Measure(string name, bool background, int delayMs, double gameSeconds)
    {
        using var folder = new BenchFolder("saves");
        var writes = new List<long>();
        var store = new FileSettingsStore(folder.Path, writeInBackground: background);
        store.BeforeWrite = v =>
        {
            lock (writes) writes.Add(v);
            if (delayMs > 0) Thread.Sleep(delayMs);
        };
        // No first lesson (SkipIntro) and the first mission already given, so the bot's chains are moves of a run.
        store.SetString("M_CURR_MISSION", ThroughputBench.MissionRecord);
        var encrypted = new EncryptedSettingsStore(store, KeyFile.LoadOrCreate(folder.Path));
        var game = new TallowinGame(new GameOptions { Settings = store, Encrypted = encrypted, Random = new RandomSource(21), StartMode = GameMode.m5x5, SkipIntro = true });
        var engine = game.Engine;
        var session = game.Session;
        bool moved = false, starred = false, changed = false;
        game.Grid.OnItemMatched += _ => moved = true;
        game.Profile.OnChangeStars += _ => starred = true;
        session.OnChangeGameState += (_, _) => changed = true;
        engine.Scheduler.Repeat(2f, () => game.Profile.Stars += 1, owner: game);
        // New runs start between chains: a run restarted under a held chain hangs the game on release.
        bool restartDue = false;
        engine.Scheduler.Repeat(15f, () => restartDue = true, owner: game);
        engine.FixedStepped += _ =>
        {
            if (!restartDue || engine.Input.IsDown || game.Grid.Input.TakenItemsSize() > 0) return;
            restartDue = false;
            session.Restart();
        };
        // It answers popups as the desktop's bot does (the welcome-back board, a jam).
        var bot = new Autoplay(engine, session, new RandomSource(22), pace: 0.4f) { OtherwiseAct = new AutoplayAnswers(engine, session, game.UI, game.Publishing).Act };
        bot.Start();

        var saveFrames = new List<double>();
        double moveMax = 0, starMax = 0, stateMax = 0, otherMax = 0;
        int moves = 0, stars = 0, states = 0, others = 0;
        // Frames keep the real 60 a second, so the writer thread sees the game's real pace.
        long frameTicks = (long)(Stopwatch.Frequency * (double)Frame);
        long nextFrame = Stopwatch.GetTimestamp();
        int frames = (int)(gameSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            int saves = store.SaveCount;
            moved = starred = changed = false;
            long t0 = Stopwatch.GetTimestamp();
            game.Step(Frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (store.SaveCount != saves)
            {
                saveFrames.Add(ms);
                if (moved) { moves++; moveMax = Math.Max(moveMax, ms); }
                if (starred) { stars++; starMax = Math.Max(starMax, ms); }
                if (changed) { states++; stateMax = Math.Max(stateMax, ms); }
                if (!moved && !starred && !changed) { others++; otherMax = Math.Max(otherMax, ms); }
            }
            nextFrame += frameTicks;
            long wait = nextFrame - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            else nextFrame = Stopwatch.GetTimestamp();
            // A jammed run is followed by a new one, as the player's choice would be.
            if (session.GetGameState().state == State.NoMoreMoves) restartDue = true;
        }
        bot.Stop();

        // The exit as the desktop does it (the game's own last writes, time played among them), then
        // what the game holds once it has closed, to compare with the file.
        long x0 = Stopwatch.GetTimestamp();
        game.Save();
        store.Flush();
        double flushMs = Stopwatch.GetElapsedTime(x0).TotalMilliseconds;
        game.Dispose();
        store.Dispose();
        var expected = Snapshot(store);

        bool inOrder;
        lock (writes) inOrder = writes.Zip(writes.Skip(1)).All(p => p.Second > p.First);
        using var reread = new FileSettingsStore(folder.Path);
        bool onDisk = reread.QuarantinedPath == null && !reread.LoadedFromBackup && Snapshot(reread) == expected;
        return new Result(name, frames, saveFrames, moveMax, starMax, stateMax, otherMax, moves, stars, states, others, flushMs, writes.Count, inOrder, onDisk);
    }

    /// <summary>Every value of the store as one text, keys sorted.</summary>
    private static string Snapshot(FileSettingsStore store) =>
        string.Join("\n", store.Keys.Order(StringComparer.Ordinal).Select(k =>
            k + "=" + (store.HasKey(k) ? store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) + "|" + store.GetFloat(k, float.NaN) : "")));
}
