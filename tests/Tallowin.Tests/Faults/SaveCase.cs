using System.Diagnostics;
using System.Text.Json;
using Tallowin.Platform;

namespace Tallowin.Tests.Faults;

/// <summary>One damaged data folder to start the game on.</summary>
public sealed record SaveCase(string Name, byte[]? Settings)
{
    public byte[]? Backup { get; init; }
    /// <summary>The key file's bytes; null leaves it out. The real key of the sample saves by default.</summary>
    public byte[]? Key { get; init; } = RealSaves.Key;
    /// <summary>Make the key file a folder instead.</summary>
    public bool KeyIsFolder { get; init; }
    /// <summary>
    /// True: the settings file cannot be used as a whole and must be moved aside unchanged; false: it
    /// must be used; null: either, as long as a file moved aside is unchanged. A file that is not
    /// JSON at all must always be moved aside.
    /// </summary>
    public bool? MainIsBad { get; init; } = false;
    /// <summary>The key file cannot be used and must be moved aside unchanged.</summary>
    public bool KeyIsBad { get; init; }
    /// <summary>Let the bot play a few moves after the start-up.</summary>
    public bool Play { get; init; } = true;
    /// <summary>A check right after the start-up: null when fine, otherwise what is wrong.</summary>
    public Func<DiskGame, string?>? AfterStart { get; init; }
}

/// <summary>
/// Starts the game on each case and collects what went wrong. The cases run on worker threads so
/// that a case that never ends fails the test instead of hanging the run.
/// </summary>
public static class SaveCaseRunner
{
    private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(20);

    public static void RunAll(IReadOnlyList<SaveCase> cases)
    {
        Assert.NotEmpty(cases);
        var failures = new List<string>();
        string? current = null;
        long progress = 0;
        Exception? crashed = null;
        // The cases are independent: a few workers share them out, each on a folder of its own.
        int lanes = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var folders = Enumerable.Range(0, lanes).Select(_ => new FaultFolder(inMemory: true)).ToArray();
        var workers = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
        {
            try
            {
                for (int i = lane; i < cases.Count; i += lanes)
                {
                    Volatile.Write(ref current, cases[i].Name);
                    var why = RunOne(folders[lane], cases[i], seed: i + 1);
                    if (why != null) lock (failures) failures.Add(cases[i].Name + ": " + why);
                    Interlocked.Increment(ref progress);
                }
            }
            catch (Exception e) { crashed = e; }
        }) { IsBackground = true, Name = "Save cases " + lane }).ToArray();
        foreach (var w in workers) w.Start();

        try
        {
            long seen = -1;
            var sinceProgress = Stopwatch.StartNew();
            while (!workers.All(w => w.Join(TimeSpan.FromMilliseconds(200 / lanes))))
            {
                long now = Interlocked.Read(ref progress);
                if (now != seen) { seen = now; sinceProgress.Restart(); }
                else if (sinceProgress.Elapsed > StuckAfter)
                    Assert.Fail($"the game has not finished starting on '{Volatile.Read(ref current)}' after {StuckAfter.TotalSeconds:0} s (it hangs); {now} of {cases.Count} cases were done");
            }
        }
        finally
        {
            foreach (var f in folders) f.Dispose();
        }
        if (crashed != null) throw new InvalidOperationException("the case runner failed", crashed);
        lock (failures)
        {
            if (failures.Count > 0)
                Assert.Fail($"{failures.Count} of {cases.Count} damaged saves went wrong:\n" + string.Join("\n", failures.Take(25)));
        }
    }

    /// <summary>Null when the game coped with the case.</summary>
    public static string? RunOne(FaultFolder folder, SaveCase c, int seed)
    {
        folder.Clear();
        if (c.Settings != null) File.WriteAllBytes(folder.File("settings.json"), c.Settings);
        if (c.Backup != null) File.WriteAllBytes(folder.File("settings.json.bak"), c.Backup);
        if (c.KeyIsFolder) Directory.CreateDirectory(folder.File("settings.key"));
        else if (c.Key != null) File.WriteAllBytes(folder.File("settings.key"), c.Key);

        DiskGame? game = null;
        try
        {
            game = new DiskGame(folder.Path, seed);
            game.Advance(3f);
            var why = game.WhyNotPlayable();
            if (why != null) return "after the start-up " + why;

            bool? mustMoveAside = c.Settings == null ? false : !ParsesAsJson(c.Settings) ? true : c.MainIsBad;
            why = KeptAside(folder, "settings.json.bad-", c.Settings, mustMoveAside);
            if (why != null) return why;
            why = KeptAside(folder, "settings.key.bad-", c.Key, c.KeyIsBad);
            if (why != null) return why;
            why = c.AfterStart?.Invoke(game);
            if (why != null) return why;

            if (c.Play)
            {
                game.Bot.Start();
                game.Advance(2.5f);
                why = game.WhyNotFullBoard();
                if (why != null) return "after " + game.Bot.ChainsPlayed + " chains " + why;
            }
            game.Dispose();
            game = null;

            // Whatever the game wrote back must read back as it is.
            using var again = new FileSettingsStore(folder.Path);
            if (again.QuarantinedPath != null || again.LoadedFromBackup)
                return "the settings file the game wrote does not read back";
            return null;
        }
        catch (Exception e)
        {
            var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
            return e.GetType().Name + ": " + e.Message + " " + at;
        }
        finally
        {
            try { game?.Dispose(); } catch (Exception) { /* already reported */ }
        }
    }

    /// <summary>A file that had to be moved aside is there, byte for byte; one that did not is not.</summary>
    private static string? KeptAside(FaultFolder folder, string prefix, byte[]? original, bool? expected)
    {
        var aside = folder.Matching(prefix);
        if (expected == false)
            return aside.Length == 0 ? null : "a good file was moved aside as " + aside[0];
        if (expected == null && aside.Length == 0) return null;
        if (aside.Length != 1) return $"expected the damaged file kept aside as {prefix}*, found {aside.Length}";
        var kept = File.ReadAllBytes(folder.File(aside[0]));
        return kept.AsSpan().SequenceEqual(original) ? null : aside[0] + " does not hold the damaged file unchanged";
    }

    /// <summary>The widest reading of JSON the settings file could be given (comments, trailing commas).</summary>
    public static bool ParsesAsJson(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 64,
            });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}
