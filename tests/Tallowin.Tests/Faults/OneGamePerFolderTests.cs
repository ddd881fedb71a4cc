/*
 * Starts real game processes on a shared data folder and judges them by exit code, captured output
 * and the files they leave. The tests make fresh FaultFolders and use WaitFor to poll for signs
 * that the first copy is up before going on; the simultaneous start leaves that wait out, because
 * the race is its subject. Fingerprint reduces a folder to text so that two moments can be
 * compared. In each test the folder is declared before its processes, so it is disposed after
 * them.
 */
using System.Security.Cryptography;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// Two real game processes on one data folder: the second refuses with exit code 3 and a message,
/// and leaves the folder as the first keeps it. Needs a display (CI runs under xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
public class OneGamePerFolderTests
{
    /// <summary>
    /// An upper limit for a single wait, not a delay: WaitFor returns as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [NeedsDisplayFact]
    public void A_second_copy_on_the_same_folder_refuses_and_touches_nothing()
    {
        using var folder = new FaultFolder();
        // The long --exit-after (50 against the second copy's 3) keeps this copy alive until the
        // test ends it by hand.
        using var first = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "4", "--exit-after", "50", "--dump-state");
        // The first start ends its guided game and stores a board; after that the idle game writes nothing.
        Assert.True(WaitFor(() => File.Exists(folder.File("settings.json")) && first.Stderr.Contains("[Sound]"), Patience), "the first copy did not start:\n" + GameProcess.Tail(first.Stderr));
        // Lets writes still under way settle, so that they don't fall between the two fingerprints
        // and get blamed on the second copy.
        Thread.Sleep(500);
        var before = Fingerprint(folder);

        // Another seed and autoplay: a second copy that wrongly got going would play moves and so
        // change the saved files.
        var (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "5", "--autoplay", "--autoplay-pace", "0.2", "--exit-after", "3", "--dump-state");

        Assert.True(code == 3, $"the second copy ended with {code}, not 3; its stderr:\n{GameProcess.Tail(stderr)}");
        Assert.Contains("already running", stderr);
        Assert.Contains(folder.Path, stderr);
        // The state dump is JSON, so a brace here would mean that the second copy ran far enough
        // to dump a state.
        Assert.DoesNotContain("{", stdout);
        Assert.False(first.HasExited, "the first copy ended while the second tried to start");
        Assert.Equal(before, Fingerprint(folder));
        // Fingerprint leaves the log out, so it is checked here: a single starting line shows that
        // the second copy did not log its start into it.
        var log = File.ReadAllText(folder.File("tallowin.log"));
        Assert.Single(log.Split('\n'), l => l.Contains("[Tallowin] starting"));
        Assert.DoesNotContain("in use", log);

        // The output is read only after the exit, since the dump of the final state has to be
        // complete before it is parsed.
        first.Terminate();
        Assert.True(first.WaitForExit(Patience), "the first copy did not end");
        Assert.Equal(0, first.ExitCode);
        Assert.Equal("Play", GameProcess.DumpedState(first.Stdout).GetProperty("state").GetString());
        // The lock file still names the first copy: the second did not take it over.
        Assert.Equal(first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(folder.File("tallowin.lock")).Trim());
        Assert.Empty(folder.Matching("settings.json.bad-"));
        Assert.Empty(folder.Matching("settings.key.bad-"));

        // Once the first has gone the folder is free again.
        var (again, _, againErr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "0.5");
        Assert.True(again == 0, $"a later start ended with {again}:\n{GameProcess.Tail(againErr)}");
    }

    [NeedsDisplayFact]
    public void A_copy_killed_without_warning_does_not_keep_the_folder_locked()
    {
        using var folder = new FaultFolder();
        using (var first = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "30"))
        {
            Assert.True(WaitFor(() => File.Exists(folder.File("settings.json")), Patience), "the first copy did not start:\n" + GameProcess.Tail(first.Stderr));
            first.KillHard();
        }
        // The kill leaves the lock file behind, so the start below proves that the file's mere
        // presence does not count as a lock.
        Assert.True(File.Exists(folder.File("tallowin.lock")));
        var (code, _, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "0.5");
        Assert.True(code == 0, $"the next start ended with {code}:\n{GameProcess.Tail(stderr)}");
    }

    [NeedsDisplayFact]
    public void Two_copies_started_together_on_a_new_folder_leave_one_game()
    {
        // Who wins depends on timing, so the race is run three times, each on a new folder where
        // neither settings nor key exist yet.
        for (int round = 0; round < 3; round++)
        {
            using var folder = new FaultFolder();
            using var a = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "1", "--exit-after", "1");
            using var b = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "2", "--exit-after", "1");
            Assert.True(a.WaitForExit(Patience) && b.WaitForExit(Patience), "a copy did not end");
            // Either copy may win, so the codes are sorted first: 3 and 0 become 0 and 3.
            var codes = new[] { a.ExitCode, b.ExitCode }.Order().ToArray();
            Assert.True(codes[0] == 0 && codes[1] == 3, $"round {round}: exit codes {a.ExitCode} and {b.ExitCode}, not one 0 and one 3");

            // A third start reads what the race left. Files spoiled by two writers would show up
            // as moved aside or as a settings warning.
            var (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "1", "--dump-state");
            Assert.True(code == 0, $"round {round}: the next start ended with {code}:\n{GameProcess.Tail(stderr)}");
            Assert.Empty(folder.Matching("settings.json.bad-"));
            Assert.Empty(folder.Matching("settings.key.bad-"));
            Assert.DoesNotContain(stderr.Split('\n'), l => l.Contains("[Settings]") && (l.Contains("[Warning]") || l.Contains("[Error]")));
            Assert.Equal("Play", GameProcess.DumpedState(stdout).GetProperty("state").GetString());
        }
    }

    /// <summary>Every file in the folder with a hash of its contents.</summary>
    private static string Fingerprint(FaultFolder folder)
    {
        // GetFiles promises no order, hence the sort. With name and hash on a line, an added,
        // removed, renamed or changed file alters the result; the log and the lock are left out.
        var lines = Directory.GetFiles(folder.Path)
            .Where(f => Path.GetFileName(f) is not ("tallowin.log" or "tallowin.lock"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Checks every 25 ms and once more after the deadline, so a condition that comes true during
    /// the last sleep still counts. A zero timeout still gives one check.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(25);
        }
        return condition();
    }
}
