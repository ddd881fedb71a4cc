namespace Tallowin.Bench;

/// <summary>
/// Process start to the first presented frame and to the moment the board first takes input, and
/// the peak resident memory, of the game beside a bare window that opens the same window and font
/// and draws one frame. The game runs with sound: a null ALSA device stands in for a sound card (it
/// spins a core, so only this part uses it). Launches alternate so that all see the same machine;
/// the medians are compared.
/// </summary>
public static class StartupBench
{
    public const string FirstFrame = "[SdlHost] first frame presented";
    public const string TakesInput = "[Tallowin] the board takes input";
    private const string BareMarker = "first frame presented";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static int silent;

    private sealed class Series(string name)
    {
        public string Name { get; } = name;
        public List<double> FrameS { get; } = new();
        public List<double> InputS { get; } = new();
        public List<double> Peak { get; } = new();
    }

    public static string Run(int launches)
    {
        using var alsa = new BenchFolder("alsa");
        var sound = NullSoundDevice(alsa);
        bool packaged = Launcher.PackageFolder != null;
        double target = packaged ? 1.0 : 1.3;
        var bare = new Series("bare window (same window flags and font)");
        var first = new Series("game, first start (empty data folder)");
        var again = new Series("game, returning start (the folder of an earlier start)");
        using var returning = new BenchFolder("startup");
        // An earlier start, so the returning starts find a profile and a run.
        using (var g = Launcher.Game(["--data-dir", returning.Path, "--mute", "--exit-after", "4"]))
            if (!g.WaitForExit(Patience) || g.ExitCode != 0) throw new InvalidOperationException("the game failed its first start:\n" + g.Stderr);

        // One of each before measuring, so that every series starts from a warm file cache.
        Launch(() => Launcher.Bare(BareMarker), BareMarker, null, null);
        using (var warm = new BenchFolder("startup-warm"))
            Launch(() => Launcher.Game(["--data-dir", warm.Path], [FirstFrame, TakesInput], sound), FirstFrame, TakesInput, null);
        for (int i = 0; i < launches; i++)
        {
            Launch(() => Launcher.Bare(BareMarker), BareMarker, null, bare);
            using (var empty = new BenchFolder("startup-empty"))
                Launch(() => Launcher.Game(["--data-dir", empty.Path], [FirstFrame, TakesInput], sound), FirstFrame, TakesInput, first);
            Launch(() => Launcher.Game(["--data-dir", returning.Path], [FirstFrame, TakesInput], sound), FirstFrame, TakesInput, again);
        }

        double bareFrame = Figures.Median(bare.FrameS);
        double barePeak = Figures.Median(bare.Peak);
        var rows = new[] { bare, first, again }.Select(s => new[]
        {
            s.Name,
            $"{Figures.N(Figures.Median(s.FrameS) * 1000, 0)} ({Figures.N(s.FrameS.Min() * 1000, 0)}–{Figures.N(s.FrameS.Max() * 1000, 0)})",
            Figures.N(Figures.Median(s.FrameS) / bareFrame, 2),
            s.InputS.Count == 0 ? "—" : $"{Figures.N(Figures.Median(s.InputS) * 1000, 0)} ({Figures.N(s.InputS.Min() * 1000, 0)}–{Figures.N(s.InputS.Max() * 1000, 0)})",
            Figures.N(Figures.Median(s.Peak), 1),
            Figures.N(Figures.Median(s.Peak) - barePeak, 1),
        });
        var table = Figures.Table(
            ["launch", "start → first frame ms, median (min–max)", "× bare", "start → board takes input ms, median (min–max)", "peak MiB (game: when the board takes input)", "+ MiB vs bare"],
            rows);
        double firstRatio = Figures.Median(first.FrameS) / bareFrame;
        double againRatio = Figures.Median(again.FrameS) / bareFrame;
        string build = packaged ? "packaged" : "dotnet run (JIT)";
        var targets = Figures.Table(["target", "measured", "bare window", ""],
        [
            [$"first start → first frame ≤ {target:0.0} × bare ({build})", $"{Figures.N(Figures.Median(first.FrameS) * 1000, 0)} ms = {Figures.N(firstRatio, 2)} ×", $"{Figures.N(bareFrame * 1000, 0)} ms", Figures.Verdict(firstRatio <= target)],
            [$"returning start → first frame ≤ {target:0.0} × bare ({build})", $"{Figures.N(Figures.Median(again.FrameS) * 1000, 0)} ms = {Figures.N(againRatio, 2)} ×", $"{Figures.N(bareFrame * 1000, 0)} ms", Figures.Verdict(againRatio <= target)],
        ]);
        string from = packaged ? $"the package in {Launcher.PackageFolder}" : "Tallowin.dll on the shared runtime";
        return $"### 3. Start-up ({launches} launches of each, alternating; the game with sound on a null ALSA device, from {from})\n\n" + table + "\n" + targets
            + (silent > 0 ? $"\n**{silent} game launches found no audio device**: their start-up was measured without sound.\n" : "")
            + "\nThe board takes input after the opening logo and the board's entrance, which are the game's own timing; the first frame is the start-up cost.\n";
    }

    /// <summary>An ALSA configuration whose default device takes the sound and drops it.</summary>
    private static IReadOnlyDictionary<string, string> NullSoundDevice(BenchFolder folder)
    {
        var conf = folder.File("asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf };
    }

    private static void Launch(Func<Launcher> start, string frameMarker, string? inputMarker, Series? into)
    {
        using var p = start();
        var frame = p.WaitForMarker(frameMarker, Patience) ?? throw new InvalidOperationException("no first frame:\n" + p.Stderr);
        double? input = inputMarker == null ? null : p.WaitForMarker(inputMarker, Patience) ?? throw new InvalidOperationException("the board never took input:\n" + p.Stderr);
        var peak = p.PeakMiB();
        p.Kill();
        if (p.Stderr.Contains("no audio device", StringComparison.Ordinal)) silent++;
        if (into == null) return;
        into.FrameS.Add(frame);
        if (input is double i) into.InputS.Add(i);
        if (peak is double m) into.Peak.Add(m);
    }
}
