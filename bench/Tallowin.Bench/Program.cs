using System.Diagnostics;
using Tallowin.Bench;

// dotnet run -c Release --project bench/Tallowin.Bench [-- --quick] [-- --only 1,3] [-- --package dist/linux-x64] [-- --bot-minutes 20] [-- --env NAME=VALUE]
// Every figure is printed beside its target and, where there is one, the bare window's.
// Parts 1 and 3 launch the game and need a display: run under xvfb-run -a -s "-screen 0 1280x1024x24" on a server.
bool quick = args.Contains("--quick");
var only = new HashSet<int>();
int at = Array.IndexOf(args, "--only");
if (at >= 0 && at + 1 < args.Length)
    foreach (var part in args[at + 1].Split(','))
        if (int.TryParse(part, out int n)) only.Add(n);
int package = Array.IndexOf(args, "--package");
if (package >= 0 && package + 1 < args.Length)
    Launcher.PackageFolder = Path.GetFullPath(args[package + 1]);
// Part 1's bot run; the goal of no gen2 collection is set for a 20-minute run (--only 1 --bot-minutes 20).
double botSeconds = quick ? 20 : 60;
int minutesAt = Array.IndexOf(args, "--bot-minutes");
if (minutesAt >= 0 && minutesAt + 1 < args.Length && double.TryParse(args[minutesAt + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double minutes) && minutes > 0)
    botSeconds = minutes * 60;
// Passed to every launch of the game (not the bare window), e.g. --env LP_NUM_THREADS=2; may be given more than once.
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--env" && args[i + 1].IndexOf('=') is int eq and > 0)
        Launcher.GameEnvironment[args[i + 1][..eq]] = args[i + 1][(eq + 1)..];
bool Wanted(int n) => only.Count == 0 || only.Contains(n);
bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

#if DEBUG
Console.WriteLine("> A Debug build: run with -c Release for figures worth comparing.");
#endif
Console.WriteLine($"## Tallowin benchmarks ({(quick ? "quick" : "full")} run, {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC)");
if (Launcher.PackageFolder != null) Console.WriteLine($"The game is launched from the package in {Launcher.PackageFolder}.");
if (Launcher.GameEnvironment.Count > 0) Console.WriteLine("The game's launches get " + string.Join(", ", Launcher.GameEnvironment.Select(kv => kv.Key + "=" + kv.Value)) + ".");
Console.WriteLine();
var total = Stopwatch.StartNew();
void Part(int n, Func<string> run, bool needsDisplay)
{
    if (!Wanted(n)) return;
    if (needsDisplay && !display)
    {
        Console.WriteLine($"### {n}. skipped: no DISPLAY (run under xvfb-run)\n");
        return;
    }
    Console.WriteLine(run());
}

Part(1, () => FrameCostBench.Run(playSeconds: botSeconds, idleSeconds: quick ? 10 : 30), needsDisplay: true);
Part(2, () => SaveStallBench.Run(gameSeconds: quick ? 10 : 20), needsDisplay: false);
Part(3, () => StartupBench.Run(launches: quick ? 3 : 9), needsDisplay: true);
Part(4, () => ThroughputBench.Run(seconds: quick ? 2 : 5), needsDisplay: false);
Part(5, () => ProfileSaveBench.Run(saves: quick ? 10 : 40), needsDisplay: false);
Console.WriteLine($"_All parts took {total.Elapsed.TotalSeconds:0} s._");
return 0;
