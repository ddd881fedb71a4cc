using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Support;
using Xunit.Abstractions;

namespace Tallowin.Tests.Faults;

/// <summary>
/// The real game is killed with SIGKILL at random moments while the bot plays, over and over. After
/// every kill the next start must succeed and show the newest board found on disk (never a blend,
/// never nothing when a board was stored), the stars must not fall below what was stored, the game
/// must never find fault with a file it wrote itself, and a normal exit must leave on disk what the
/// game held. Every other folder starts as a grown profile (45 stored challenge runs), so the kills
/// land in the journal's records and in the writes that fold it into the save too.
/// TALLOWIN_CRASH_ROUNDS sets the number of rounds (30 by default; 200 for a long run),
/// TALLOWIN_CRASH_SEED the seed of the kill moments. Needs a display (CI runs under xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
public class CrashAtAnyMomentTests(ITestOutputHelper output)
{
    private const string Mode = "m5x5";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [NeedsDisplayFact]
    public async Task Killing_the_game_at_any_moment_loses_nothing_that_was_stored()
    {
        int rounds = EnvInt("TALLOWIN_CRASH_ROUNDS", 30);
        int seed = EnvInt("TALLOWIN_CRASH_SEED", Environment.TickCount & 0xFFFF);
        // Independent folders side by side: the rounds are mostly waiting.
        int lanes = Math.Clamp(Environment.ProcessorCount / 3, 1, 3);
        var total = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, lanes)
            .Select(lane => Task.Factory.StartNew(() => RunLane(lane, rounds / lanes + (lane < rounds % lanes ? 1 : 0), seed + lane * 7919),
                TaskCreationOptions.LongRunning))
            .ToArray();
        var results = await Task.WhenAll(tasks);
        output.WriteLine($"{rounds} kills in {total.Elapsed.TotalSeconds:0} s in {lanes} folder(s) side by side, TALLOWIN_CRASH_SEED={seed}:");
        foreach (var r in results) output.WriteLine("  " + r);
    }

    private static string RunLane(int lane, int rounds, int seed)
    {
        var random = new Random(seed);
        string Where(int round) => $"lane {lane} round {round + 1} of {rounds} (lane seed {seed})";
        // Every other folder starts as a grown profile, whose moves go to the journal beside the save.
        int folders = 0, grown = 0, inJournal = 0;
        FaultFolder NewFolder()
        {
            var made = new FaultFolder();
            using (var store = new FileSettingsStore(made.Path))
            {
                // The gift and the daily bonus were just taken: a returning start goes straight on with
                // the stored run instead of waiting over the gift window, so kills land during its moves.
                double now = TimeStamps.Now(TimeProvider.System);
                store.SetString(GiftManager.KeyGiftUseTime, now.ToString("R", CultureInfo.InvariantCulture));
                store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, TimeStamps.ToText(now));
                if ((lane + folders++) % 2 == 1)
                {
                    ProfileSamples.AddChallengeRuns(store);
                    grown++;
                }
                store.Save();
            }
            return made;
        }
        var folder = NewFolder();
        int runs = 1, progressed = 0, killedWhileSaving = 0;
        string? lastShown = null;
        int? lastStars = null;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Anywhere from the start-up to a few moves into the resumed run.
                double killAfter = 0.15 + random.NextDouble() * 8.85;
                string gameSeed = (seed + round).ToString(CultureInfo.InvariantCulture);
                string playErr;
                using (var play = GameProcess.Start("--data-dir", folder.Path, "--autoplay", "--autoplay-pace", "0.2", "--mute", "--no-intro", "--seed", gameSeed))
                {
                    Thread.Sleep(TimeSpan.FromSeconds(killAfter));
                    Assert.False(play.HasExited, $"{Where(round)}: the game ended by itself with {(play.HasExited ? play.ExitCode : 0)}:\n{GameProcess.Tail(play.Stderr)}");
                    play.KillHard();
                    playErr = play.Stderr;
                }
                if (File.Exists(folder.File("settings.json.tmp"))) killedWhileSaving++;
                if (File.Exists(folder.File("settings.json" + SettingsJournal.Suffix))) inJournal++;

                var disk = DiskState.Read(folder.Path);
                Assert.True(disk.Problem == null, $"{Where(round)}, killed after {killAfter:0.00} s: {disk.Problem}");
                AssertNoBadFileHandling(folder, playErr, $"{Where(round)}, while playing");
                if (lastStars is int before && disk.Stars is int stored)
                    Assert.True(stored >= before, $"{Where(round)}: the stored stars fell from {before} to {stored}");

                var (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "2.6", "--dump-state", "--seed", gameSeed);
                Assert.True(code == 0, $"{Where(round)}: the restart ended with {code}:\n{GameProcess.Tail(stderr)}");
                AssertNoBadFileHandling(folder, stderr, $"{Where(round)}, on the restart");
                var state = GameProcess.DumpedState(stdout);
                var run = state.GetProperty("run");
                var board = run.GetProperty("board");
                var shown = Board(board);

                if (disk.Newest != null)
                    Assert.True(shown == disk.Newest,
                        $"{Where(round)}, killed after {killAfter:0.00} s: the restart shows\n{shown}\nbut the newest stored board is\n{disk.Newest}\n(stored boards: {disk.Boards.Count})");
                // With nothing stored yet the restart may show a new board, but a whole one.
                if (shown.Length > 0)
                    Assert.True(IsWholeBoard(board), $"{Where(round)}: the restart shows a board with holes\n{shown}");

                int stars = state.GetProperty("profile").GetProperty("stars").GetInt32();
                if (disk.Stars is int saved)
                    Assert.True(stars >= saved, $"{Where(round)}: the restart has {stars} stars, {saved} were stored");

                // A normal exit leaves on disk exactly what the game held.
                var afterExit = DiskState.Read(folder.Path);
                Assert.True(afterExit.Problem == null, $"{Where(round)}, after a normal exit: {afterExit.Problem}");
                if (shown.Length > 0)
                    Assert.True(afterExit.Newest == shown, $"{Where(round)}: after a normal exit the newest stored board is\n{afterExit.Newest}\nnot the one the game held\n{shown}");
                Assert.True(afterExit.Stars == stars, $"{Where(round)}: after a normal exit {afterExit.Stars} stars are stored, the game held {stars}");
                lastStars = stars;
                if (lastShown != null && shown != lastShown) progressed++;
                lastShown = shown;

                // A run that ended (a jam, or finished) can go no further: carry on in a new folder.
                if (state.GetProperty("isGameOver").GetBoolean() || run.GetProperty("isFinishedGame").GetBoolean()
                    || (board.TryGetProperty("IsGameOver", out var over) && over.GetString() == "1"))
                {
                    folder.Dispose();
                    folder = NewFolder();
                    lastStars = null;
                    lastShown = null;
                    runs++;
                }
            }
        }
        finally
        {
            folder.Dispose();
        }
        return $"lane {lane}: {rounds} kills over {runs} run(s) ({grown} grown); the stored board moved on {progressed} times; {killedWhileSaving} kill(s) left a half-written save behind, {inJournal} a journal";
    }

    private static void AssertNoBadFileHandling(FaultFolder folder, string stderr, string where)
    {
        var aside = folder.Matching("settings.json.bad-").Concat(folder.Matching("settings.json.bak.bad-")).Concat(folder.Matching("settings.key.bad-")).ToArray();
        Assert.True(aside.Length == 0, $"{where}: the game moved its own file aside as {string.Join(", ", aside)}");
        var complaints = stderr.Split('\n').Where(l => l.Contains("[Settings]") && (l.Contains("[Warning]") || l.Contains("[Error]"))).ToArray();
        Assert.True(complaints.Length == 0, $"{where}: the game complained about its own files:\n{string.Join("\n", complaints)}");
    }

    /// <summary>The snapshot as one comparable text, its entries sorted.</summary>
    private static string Board(JsonElement board) =>
        string.Join(" ", board.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()).Order(StringComparer.Ordinal));

    private static string Board(Dictionary<string, string> board) =>
        string.Join(" ", board.Select(p => p.Key + "=" + p.Value).Order(StringComparer.Ordinal));

    private static bool IsWholeBoard(JsonElement board)
    {
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
            {
                if (!board.TryGetProperty($"Desk{x}_{y}", out var v)) return false;
                if (!long.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 2 || (n & (n - 1)) != 0) return false;
            }
        return true;
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>What a killed game left in its folder, read without changing anything there.</summary>
    private sealed class DiskState
    {
        public string? Problem { get; private set; }
        public string? Newest { get; private set; }
        public List<string> Boards { get; } = new();
        public int? Stars { get; private set; }

        public static DiskState Read(string dir)
        {
            var d = new DiskState();
            var main = Path.Combine(dir, "settings.json");
            if (!File.Exists(main))
            {
                if (File.Exists(main + ".bak")) d.Problem = "the backup is there but the settings file is not";
                return d;
            }
            var strings = d.Strings(main, "settings.json");
            if (strings == null) return d;
            for (int i = 0; i < SavedRuns.MaxStates; i++)
            {
                if (!strings.TryGetValue(Mode + "_state" + i, out var text)) break;
                var snapshot = JsonTables.DictStringFromJson(text);
                if (snapshot.Count == 0) { d.Problem = $"{Mode}_state{i} is stored but does not read"; return d; }
                d.Boards.Add(Board(snapshot));
            }
            d.Newest = d.Boards.Count > 0 ? d.Boards[0] : null;

            var keyPath = Path.Combine(dir, "settings.key");
            if (strings.TryGetValue(PlayerProfile.STARS_ENC, out var sealedStars))
            {
                if (!File.Exists(keyPath)) { d.Problem = "sealed stars are stored but the key file is missing"; return d; }
                var sealedStore = new MemorySettingsStore();
                sealedStore.SetString(PlayerProfile.STARS_ENC, sealedStars);
                var key = Convert.FromBase64String(File.ReadAllText(keyPath, Encoding.ASCII).Trim());
                int stars = new EncryptedSettingsStore(sealedStore, key).GetInt(PlayerProfile.STARS_ENC, int.MinValue);
                if (stars == int.MinValue) { d.Problem = "the stored stars do not open with the stored key"; return d; }
                d.Stars = stars;
            }
            return d;
        }

        private Dictionary<string, string>? Strings(string path, string name)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                using var doc = JsonDocument.Parse(bytes);
                var result = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) result[p.Name] = p.Value.GetString()!;
                // A large save keeps its newest moves in the journal beside it.
                var journal = path + SettingsJournal.Suffix;
                if (File.Exists(journal))
                {
                    var contents = new SettingsContents();
                    foreach (var pair in result) contents.Put(pair.Key, pair.Value);
                    var outcome = SettingsJournal.Replay(File.ReadAllBytes(journal), bytes, contents, out _, out var why);
                    if (outcome == SettingsJournal.Outcome.Damaged)
                    {
                        Problem = $"{name}'s journal as the game left it is damaged: {why}";
                        return null;
                    }
                    return new Dictionary<string, string>(contents.Strings, StringComparer.Ordinal);
                }
                return result;
            }
            catch (Exception e)
            {
                Problem = $"{name} as the game left it does not read: {e.Message}";
                return null;
            }
        }
    }
}
