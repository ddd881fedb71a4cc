using System.Text.Json;
using Tallowin.Platform;

namespace Tallowin.Bench;

/// <summary>
/// The cost of our own code per frame, read from the game's --profile-frames file: the bot playing
/// 5x5, the board left idle, and the menu. Update is the engine step; draw is the time spent
/// before EndDrawing (what raylib and llvmpipe do after that is not ours).
/// </summary>
public static class FrameCostBench
{
    private const double WarmUpSeconds = 5;

    public sealed record Frame(long Index, double T, double Update, double Draw, long Alloc, int Gen1, int Gen2);

    public sealed record Phase(string Name, List<Frame> Frames, string Note);

    public static string Run(double playSeconds, double quietSeconds)
    {
        var phases = new List<Phase>
        {
            Measure("play (bot, 5x5)", playSeconds, ["--autoplay", "--mode", "m5x5"], prepare: null),
            Measure("idle on the board", quietSeconds, ["--mode", "m5x5"], prepare: null),
            Measure("menu", quietSeconds, [], prepare: FinishedRun),
        };

        var rows = new List<string[]>();
        foreach (var p in phases)
        {
            var all = p.Frames;
            var steady = all.Where(f => f.T >= WarmUpSeconds).ToList();
            var sum = all.Select(f => f.Update + f.Draw).ToList();
            long steadyAllocating = steady.Count(f => f.Alloc > 0);
            long steadyBytes = steady.Sum(f => f.Alloc);
            int gen1 = all.Count > 0 ? all[^1].Gen1 - all[0].Gen1 : 0;
            int gen2 = all.Count > 0 ? all[^1].Gen2 - all[0].Gen2 : 0;
            rows.Add([
                p.Name,
                all.Count.ToString(Figures.Inv),
                Figures.Spread(all.Select(f => f.Update).ToList()),
                Figures.Spread(all.Select(f => f.Draw).ToList()),
                Figures.N(Figures.Percentile(sum, 99)),
                Figures.N(all.Count == 0 ? 0 : all.Average(f => (double)f.Alloc), 1),
                Figures.N(steady.Count == 0 ? 0 : steady.Average(f => (double)f.Alloc), 1),
                $"{steadyAllocating} of {steady.Count} ({steadyBytes} B){FirstAllocating(steady)}",
                $"{gen1} / {gen2}",
                p.Note,
            ]);
        }

        var play = phases[0].Frames;
        var playSteady = play.Where(f => f.T >= WarmUpSeconds).ToList();
        var idleSteady = phases[1].Frames.Where(f => f.T >= WarmUpSeconds).ToList();
        var menuSteady = phases[2].Frames.Where(f => f.T >= WarmUpSeconds).ToList();
        double playP99 = Figures.Percentile(play.Select(f => f.Update + f.Draw).ToList(), 99);
        double playMean = play.Count == 0 ? 0 : play.Average(f => (double)f.Alloc);
        int playGc = play.Count == 0 ? 0 : play[^1].Gen1 - play[0].Gen1 + play[^1].Gen2 - play[0].Gen2;

        var table = Figures.Table(
            ["phase", "frames", "update ms p50 / p99 / max", "draw ms p50 / p99 / max", "update+draw p99 ms", "alloc B/frame (all)", $"alloc B/frame (after {WarmUpSeconds:0} s)", $"frames allocating after {WarmUpSeconds:0} s", "gen1 / gen2", "note"],
            rows);
        var targets = Figures.Table(["target", "measured", ""],
        [
            ["update + draw p99 ≤ 2 ms (play)", Figures.N(playP99) + " ms", Figures.Verdict(playP99 <= 2)],
            ["no allocation per frame at steady state: menu", $"{menuSteady.Count(f => f.Alloc > 0)} frames, {menuSteady.Sum(f => f.Alloc)} B", Figures.Verdict(menuSteady.All(f => f.Alloc == 0))],
            ["no allocation per frame at steady state: idle board", $"{idleSteady.Count(f => f.Alloc > 0)} frames, {idleSteady.Sum(f => f.Alloc)} B", Figures.Verdict(idleSteady.All(f => f.Alloc == 0))],
            ["under 256 B/frame on average during play", Figures.N(playMean, 1) + $" B (after warm-up {Figures.N(playSteady.Count == 0 ? 0 : playSteady.Average(f => (double)f.Alloc), 1)} B)", Figures.Verdict(playMean < 256)],
            ["no gen1/gen2 collection during play", $"{playGc}", Figures.Verdict(playGc == 0)],
        ]);
        return "### 1. Frame cost of our own code\n\n" + table + "\n" + targets;
    }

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

    private static Phase Measure(string name, double seconds, string[] extra, Action<string>? prepare)
    {
        using var folder = new BenchFolder("frames");
        prepare?.Invoke(folder.Path);
        var csv = folder.File("frames.csv");
        var args = new List<string> { "--data-dir", folder.Path, "--mute", "--seed", "11", "--exit-after", seconds.ToString(Figures.Inv), "--dump-state", "--profile-frames", csv };
        args.AddRange(extra);
        using var game = Launcher.Game(args);
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds + 60)))
            throw new InvalidOperationException($"the game did not end ({name})");
        if (game.ExitCode != 0 || !File.Exists(csv))
            throw new InvalidOperationException($"the game failed ({name}), exit code {game.ExitCode}:\n{game.Stderr}");
        var frames = File.ReadLines(csv).Skip(1).Select(Parse).ToList();
        return new Phase(name, frames, Note(game.Stdout));
    }

    private static string Note(string stdout)
    {
        var line = stdout.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        if (line == null) return "";
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        return $"ended in {root.GetProperty("state").GetString()}, best dot {root.GetProperty("run").GetProperty("currMaxElement").GetInt64()}";
    }

    private static Frame Parse(string line)
    {
        var c = line.Split(',');
        return new Frame(long.Parse(c[0], Figures.Inv), double.Parse(c[1], Figures.Inv), double.Parse(c[2], Figures.Inv),
            double.Parse(c[3], Figures.Inv), long.Parse(c[4], Figures.Inv), int.Parse(c[5], Figures.Inv), int.Parse(c[6], Figures.Inv));
    }
}
