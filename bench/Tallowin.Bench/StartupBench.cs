namespace Tallowin.Bench;

/// <summary>
/// Process start to the first presented frame, and the peak resident memory, of the game beside a
/// bare window that opens the same window and font and draws one frame. Launches alternate so that
/// both see the same machine; the medians are compared.
/// </summary>
public static class StartupBench
{
    private const string GameMarker = "[RaylibHost] first frame presented";
    private const string BareMarker = "first frame presented";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private sealed class Series(string name)
    {
        public string Name { get; } = name;
        public List<double> StartS { get; } = new();
        public List<double> PeakAtFrame { get; } = new();
        public List<double> PeakLater { get; } = new();
    }

    public static string Run(int launches, double laterSeconds)
    {
        var bare = new Series("bare window (same window flags and font)");
        var first = new Series("game, first start (empty data folder)");
        var again = new Series("game, later start (resumes a stored run)");
        using var returning = new BenchFolder("startup");
        // A start that ends the first one, so the later starts resume its run.
        using (var g = Launcher.Game(["--data-dir", returning.Path, "--mute", "--exit-after", "1"]))
            if (!g.WaitForExit(Patience) || g.ExitCode != 0) throw new InvalidOperationException("the game failed its first start:\n" + g.Stderr);

        // One of each before measuring, so that every series starts from a warm file cache.
        Launch(() => Launcher.Bare(BareMarker), null, 0);
        for (int i = 0; i < launches; i++)
        {
            Launch(() => Launcher.Bare(BareMarker), bare, laterSeconds);
            using (var empty = new BenchFolder("startup-empty"))
                Launch(() => Launcher.Game(["--data-dir", empty.Path, "--mute"], GameMarker), first, laterSeconds);
            Launch(() => Launcher.Game(["--data-dir", returning.Path, "--mute"], GameMarker), again, laterSeconds);
        }

        double bareStart = Figures.Median(bare.StartS);
        double bareAtFrame = Figures.Median(bare.PeakAtFrame);
        double bareLater = Figures.Median(bare.PeakLater);
        var rows = new[] { bare, first, again }.Select(s => new[]
        {
            s.Name,
            $"{Figures.N(Figures.Median(s.StartS) * 1000, 0)} ({Figures.N(s.StartS.Min() * 1000, 0)}–{Figures.N(s.StartS.Max() * 1000, 0)})",
            Figures.N(Figures.Median(s.StartS) / bareStart, 2),
            Figures.N(Figures.Median(s.PeakAtFrame), 1),
            Figures.N(Figures.Median(s.PeakAtFrame) - bareAtFrame, 1),
            Figures.N(Figures.Median(s.PeakLater), 1),
            Figures.N(Figures.Median(s.PeakLater) - bareLater, 1),
        });
        var table = Figures.Table(
            ["launch", "start → first frame ms, median (min–max)", "× bare", "peak MiB at first frame", "+ MiB vs bare", $"peak MiB after {laterSeconds:0} s", "+ MiB vs bare"],
            rows);
        double worstRatio = Math.Max(Figures.Median(first.StartS), Figures.Median(again.StartS)) / bareStart;
        double worstExtra = Math.Max(Figures.Median(first.PeakLater), Figures.Median(again.PeakLater)) - bareLater;
        var targets = Figures.Table(["target", "measured", ""],
        [
            ["start-up at most 1.3 × the bare window", Figures.N(worstRatio, 2) + " ×", Figures.Verdict(worstRatio <= 1.3)],
            ["at most 40 MiB more peak memory", Figures.N(worstExtra, 1) + " MiB", Figures.Verdict(worstExtra <= 40)],
        ]);
        return $"### 3. Start-up ({launches} launches of each, alternating; --mute)\n\n" + table + "\n" + targets;
    }

    private static void Launch(Func<Launcher> start, Series? into, double laterSeconds)
    {
        using var p = start();
        var at = p.WaitForMarker(Patience) ?? throw new InvalidOperationException("no first frame:\n" + p.Stderr);
        var peak = p.PeakMiB();
        if (into != null && laterSeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(laterSeconds));
        var later = p.PeakMiB();
        p.Kill();
        if (into == null) return;
        into.StartS.Add(at);
        if (peak is double a) into.PeakAtFrame.Add(a);
        if (later is double b) into.PeakLater.Add(b);
    }
}
