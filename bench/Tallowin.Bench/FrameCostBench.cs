using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Platform.Settings;

namespace Tallowin.Bench;

/// <summary>
/// What a frame costs, read from the game's --profile-frames file: our own update and draw time,
/// the whole process's CPU per frame (every thread, the GL driver's included), the gaps between
/// frames, and the bytes allocated on every thread with the bot's own allocation taken apart. Then
/// the CPU held while nothing moves, read from /proc/PID/stat over a stretch of seconds, for the
/// menu and an idle board beside the bare window idling the same way.
/// </summary>
public static class FrameCostBench
{
    private const double WarmUpSeconds = 5;
    public const double IdleTargetPercent = 25;
    public const double CpuPerFrameTargetMs = 15;
    public const double GapP99TargetMs = 18;

    private sealed class Frame
    {
        public double T, Update, Draw, CpuMs;
        public long Alloc, Bot, Moves;
        public int Gen1, Gen2;
        public bool Drawn = true;
    }

    private sealed record Phase(string Name, List<Frame> Frames, double? IdlePercent, string Note);

    public static string Run(double playSeconds, double idleSeconds)
    {
        // --no-intro: straight onto a 5x5 board in play, without the first lesson; the bot plays briskly
        // and starts a new run from the game-over screen, so a long run is play throughout.
        var play = Measure("play (bot, a chain every 0.6 s, 5x5)", playSeconds, ["--autoplay", "--autoplay-endless", "--autoplay-pace", "0.6", "--no-intro", "--mode", "m5x5"], prepare: null, idleSeconds: null);
        var board = Measure("idle on the board (5x5)", idleSeconds, ["--no-intro", "--mode", "m5x5"], prepare: null, idleSeconds: idleSeconds);
        var menu = Measure("menu", idleSeconds, [], prepare: FinishedRun, idleSeconds: idleSeconds);
        var bare = BareIdle(idleSeconds);
        var phases = new[] { play, board, menu };

        var rows = new List<string[]>();
        foreach (var p in phases)
        {
            var s = Steady(p.Frames);
            rows.Add([
                p.Name,
                $"{p.Frames.Count} ({p.Frames.Count(f => f.Drawn)})",
                Figures.Spread(s.Select(f => f.Update).ToList()),
                Figures.Spread(s.Where(f => f.Drawn).Select(f => f.Draw).ToList()),
                Figures.N(CpuPerFrame(s), 2),
                Figures.Spread(Gaps(s), 1),
                Figures.N(GameBytesPerFrame(s), 1),
                Figures.N(BotBytesPerFrame(s), 1),
                $"{s.Count(f => f.Alloc > 0)} of {s.Count}{FirstAllocating(s)}",
                Collections(p.Frames),
                p.IdlePercent is double idle ? Figures.N(idle, 1) : "—",
                p.Note,
            ]);
        }
        rows.Add(["bare window", bare.Frames > 0 ? bare.Frames.ToString(Figures.Inv) : "—", "—", "—", Figures.N(bare.CpuPerFrameMs, 2), $"— / {Figures.N(bare.GapP99, 1)} / —", "—", "—", "—", "—", Figures.N(bare.IdlePercent, 1), $"idle {idleSeconds:0} s after a {WarmUpSeconds:0} s warm-up"]);

        var playSteady = Steady(play.Frames);
        double cpuPerFrame = CpuPerFrame(playSteady);
        double gapP99 = Figures.Percentile(Gaps(playSteady), 99);
        double ownP99 = Figures.Percentile(playSteady.Select(f => f.Update + f.Draw).ToList(), 99);
        long moves = playSteady.Count > 1 ? playSteady[^1].Moves - playSteady[0].Moves : 0;
        double perMove = moves > 0 ? GameBytes(playSteady) / moves : double.NaN;
        int playGen2 = play.Frames.Count > 0 ? play.Frames[^1].Gen2 : 0;
        var idleBoard = Steady(board.Frames);
        var idleMenu = Steady(menu.Frames);

        var table = Figures.Table(
            ["phase", "turns (drawn)", "our update ms p50 / p99 / max", "our draw ms p50 / p99 / max (drawn frames)", "process CPU ms per frame (all threads)", "frame gap ms p50 / p99 / max",
             "game B/frame (all threads)", "bot's own B/frame", "frames allocating", "gen1 / gen2", "CPU % of a core while idle (/proc)", "note"],
            rows);
        var targets = Figures.Table(["target", "measured", "bare window", ""],
        [
            [$"idle ≤ {IdleTargetPercent:0} % of a core: menu", Figures.N(menu.IdlePercent ?? double.NaN, 1) + " %", Figures.N(bare.IdlePercent, 1) + " %", Figures.Verdict(menu.IdlePercent <= IdleTargetPercent)],
            [$"idle ≤ {IdleTargetPercent:0} % of a core: idle board", Figures.N(board.IdlePercent ?? double.NaN, 1) + " %", Figures.N(bare.IdlePercent, 1) + " %", Figures.Verdict(board.IdlePercent <= IdleTargetPercent)],
            [$"process CPU per frame in play ≤ {CpuPerFrameTargetMs:0} ms", Figures.N(cpuPerFrame, 2) + " ms", Figures.N(bare.CpuPerFrameMs, 2) + " ms", Figures.Verdict(cpuPerFrame <= CpuPerFrameTargetMs)],
            [$"frame gap p99 ≤ {GapP99TargetMs:0} ms in play", Figures.N(gapP99, 1) + " ms", Figures.N(bare.GapP99, 1) + " ms (drawing every frame)", Figures.Verdict(gapP99 <= GapP99TargetMs)],
            [$"≤ {ThroughputBench.MoveBytesTarget / 1024:0} KB allocated per 5x5 move (game, all threads, bot apart)", double.IsNaN(perMove) ? "no moves" : Figures.N(perMove / 1024, 1) + $" KB ({moves} moves)", "—", Figures.Verdict(perMove <= ThroughputBench.MoveBytesTarget)],
            [$"no gen2 collection in the {BotRun(playSeconds)} bot run (the goal: 20 minutes, --bot-minutes 20)", playGen2.ToString(Figures.Inv), "—", Figures.Verdict(playGen2 == 0)],
            ["our own update + draw p99 ≤ 2 ms in play", Figures.N(ownP99) + " ms", "—", Figures.Verdict(ownP99 <= 2)],
            ["no allocation at steady state: menu", $"{idleMenu.Count(f => f.Alloc > 0)} frames, {idleMenu.Sum(f => f.Alloc)} B", "—", Figures.Verdict(idleMenu.All(f => f.Alloc == 0))],
            ["no allocation at steady state: idle board", $"{idleBoard.Count(f => f.Alloc > 0)} frames, {idleBoard.Sum(f => f.Alloc)} B", "—", Figures.Verdict(idleBoard.All(f => f.Alloc == 0))],
        ]);
        return "### 1. Frame cost and idle CPU\n\n" + table + "\n" + targets
            + $"\nFigures per frame are over the steady part (after {WarmUpSeconds:0} s); a turn that drew nothing (its picture had not changed) counts for time and bytes but not as a frame for the CPU per frame and the gaps. Process CPU per frame is the game's own running total of the process's CPU time (every thread), read each frame; the idle figures come from /proc/PID/stat over {idleSeconds:0} s. Game bytes are all threads' allocation less what the bot allocated itself.\n";
    }

    private static string BotRun(double seconds) => seconds >= 120 ? $"{seconds / 60:0.#}-minute" : $"{seconds:0} s";

    private static List<Frame> Steady(List<Frame> frames) => frames.Where(f => f.T >= WarmUpSeconds).ToList();

    // Per drawn frame: a turn whose picture had not changed draws nothing and is not a frame.
    private static double CpuPerFrame(List<Frame> s)
    {
        int drawn = s.Skip(1).Count(f => f.Drawn);
        return s.Count > 1 && drawn > 0 ? (s[^1].CpuMs - s[0].CpuMs) / drawn : double.NaN;
    }

    // Between drawn frames of consecutive turns: a turn that drew nothing had nothing new to show
    // (slow ambient motion moves on every third beat), so the wait across it is no late frame.
    private static List<double> Gaps(List<Frame> s)
    {
        var gaps = new List<double>(s.Count);
        for (int i = 1; i < s.Count; i++)
            if (s[i].Drawn && s[i - 1].Drawn) gaps.Add((s[i].T - s[i - 1].T) * 1000);
        return gaps;
    }

    // The first frame's allocation is inside the window; its bot total is the one before it.
    private static double GameBytes(List<Frame> s) => s.Count < 2 ? 0 : s.Skip(1).Sum(f => (double)f.Alloc) - (s[^1].Bot - s[0].Bot);

    private static double GameBytesPerFrame(List<Frame> s) => s.Count < 2 ? 0 : GameBytes(s) / (s.Count - 1);

    private static double BotBytesPerFrame(List<Frame> s) => s.Count < 2 ? 0 : (s[^1].Bot - s[0].Bot) / (double)(s.Count - 1);

    private static string Collections(List<Frame> all) => all.Count == 0 ? "—" : $"{all[^1].Gen1} / {all[^1].Gen2}";

    /// <summary>When the first few allocating frames came, to find what allocates.</summary>
    private static string FirstAllocating(List<Frame> frames)
    {
        var first = frames.Where(f => f.Alloc > 0).Take(3).Select(f => $"{Figures.N(f.T, 1)} s: {f.Alloc} B").ToList();
        return first.Count == 0 ? "" : "; first at " + string.Join(", ", first);
    }

    /// <summary>A profile whose last 5x5 run was finished, so the game opens on the menu.</summary>
    private static void FinishedRun(string dir)
    {
        using var store = new FileSettingsStore(dir);
        store.SetInt("StartCount", 1);
        store.SetInt("m5x5_isFinishedGame", 1);
        store.Save();
    }

    private static Phase Measure(string name, double seconds, string[] extra, Action<string>? prepare, double? idleSeconds)
    {
        using var folder = new BenchFolder("frames");
        prepare?.Invoke(folder.Path);
        var csv = folder.File("frames.csv");
        double runFor = idleSeconds is double idle ? WarmUpSeconds + idle + 2 : seconds;
        var args = new List<string> { "--data-dir", folder.Path, "--mute", "--seed", "11", "--exit-after", runFor.ToString(Figures.Inv), "--dump-state", "--profile-frames", csv };
        args.AddRange(extra);
        using var game = Launcher.Game(args, [StartupBench.FirstFrame]);
        double? idlePercent = null;
        if (idleSeconds is double span)
            idlePercent = IdlePercent(game, StartupBench.FirstFrame, span);
        if (!game.WaitForExit(TimeSpan.FromSeconds(runFor + 60)))
            throw new InvalidOperationException($"the game did not end ({name})");
        if (game.ExitCode != 0 || !File.Exists(csv))
            throw new InvalidOperationException($"the game failed ({name}), exit code {game.ExitCode}:\n{game.Stderr}");
        var lines = File.ReadLines(csv).ToList();
        var frames = Parse(lines);
        return new Phase(name, frames, idlePercent, Note(game.Stdout));
    }

    /// <summary>CPU held over a stretch after the warm-up, as a percentage of one core, from /proc.</summary>
    private static double? IdlePercent(Launcher p, string marker, double seconds)
    {
        if (p.WaitForMarker(marker, TimeSpan.FromSeconds(60)) == null) throw new InvalidOperationException("no first frame:\n" + p.Stderr);
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var c0 = p.CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var c1 = p.CpuSeconds();
        double wall = sw.Elapsed.TotalSeconds;
        return c0 is double a && c1 is double b ? (b - a) / wall * 100 : null;
    }

    private sealed record Bare(double IdlePercent, double CpuPerFrameMs, long Frames, double GapP99);

    private static Bare BareIdle(double seconds)
    {
        using var p = Launcher.Bare("first frame presented");
        if (p.WaitForMarker("first frame presented", TimeSpan.FromSeconds(60)) == null) throw new InvalidOperationException("no first frame:\n" + p.Stderr);
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long f0 = BareFrames(p.Stderr);
        var c0 = p.CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var c1 = p.CpuSeconds();
        long f1 = BareFrames(p.Stderr);
        double wall = sw.Elapsed.TotalSeconds;
        p.Kill();
        double gap = BareGapP99(p.Stderr);
        if (c0 is not double a || c1 is not double b) return new Bare(double.NaN, double.NaN, 0, gap);
        return new Bare((b - a) / wall * 100, f1 > f0 ? (b - a) * 1000 / (f1 - f0) : double.NaN, f1 - f0, gap);
    }

    /// <summary>The bare window reports its frame count once a second.</summary>
    private static long BareFrames(string stderr)
    {
        var line = stderr.Split('\n').LastOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
        return line != null && long.TryParse(line[7..].Trim(), Figures.Inv, out long n) ? n : 0;
    }

    /// <summary>The bare window's 99th percentile of its frame gaps so far, reported once a second.</summary>
    private static double BareGapP99(string stderr)
    {
        var line = stderr.Split('\n').LastOrDefault(l => l.StartsWith("gap p99 ", StringComparison.Ordinal));
        return line != null && double.TryParse(line[8..].Trim(), Figures.Inv, out double g) ? g : double.NaN;
    }

    private static string Note(string stdout)
    {
        var line = stdout.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        if (line == null) return "";
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        return $"ended in {root.GetProperty("state").GetString()}, best dot {root.GetProperty("run").GetProperty("currMaxElement").GetInt64()}";
    }

    // Columns by name, so that columns added to the file later do not shift these.
    private static List<Frame> Parse(List<string> lines)
    {
        var header = lines[0].Split(',');
        int Col(string name) => Array.IndexOf(header, name) is int i and >= 0 ? i : throw new InvalidOperationException("the frame file has no column " + name);
        int t = Col("t_s"), u = Col("update_ms"), d = Col("draw_ms"), a = Col("alloc_bytes"), g1 = Col("gen1"), g2 = Col("gen2"),
            cpu = Col("cpu_ms"), bot = Col("bot_bytes"), mv = Col("moves");
        int drawn = Array.IndexOf(header, "drawn");
        var frames = new List<Frame>(lines.Count);
        foreach (var line in lines.Skip(1))
        {
            var c = line.Split(',');
            frames.Add(new Frame
            {
                T = double.Parse(c[t], Figures.Inv), Update = double.Parse(c[u], Figures.Inv), Draw = double.Parse(c[d], Figures.Inv),
                Alloc = long.Parse(c[a], Figures.Inv), Gen1 = int.Parse(c[g1], Figures.Inv), Gen2 = int.Parse(c[g2], Figures.Inv),
                CpuMs = double.Parse(c[cpu], Figures.Inv), Bot = long.Parse(c[bot], Figures.Inv), Moves = long.Parse(c[mv], Figures.Inv),
                Drawn = drawn < 0 || c[drawn] == "1",
            });
        }
        return frames;
    }
}
