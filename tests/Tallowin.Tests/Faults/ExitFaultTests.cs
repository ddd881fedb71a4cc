/*
 * Starts the built game as a separate process against a fresh temporary folder and judges it from
 * outside, by its exit code, its output and the files it leaves. Tests that expect a prompt or
 * natural end use GameProcess.Run, which returns only after the process has ended; those that must
 * act on a live game start it, wait for a known stderr line, act, then wait for the end within a
 * bound. The codes checked are 0 for a saved end, 1 for no display, 2 for an unusable folder, 4
 * for failed saves and 5 for a lock that cannot be made. The log is read only after the process
 * has ended, so its closing lines are there.
 */
using Tallowin.Tests.Support;
namespace Tallowin.Tests.Faults;

/// <summary>
/// The real game process when its folder or its end goes wrong: the exit code and the log tell the
/// truth, and a closed terminal saves like SIGTERM. Needs a display (CI runs under xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
public class ExitFaultTests
{
    /// <summary>
    /// An upper bound, not a delay: waits return as soon as their condition holds. Run kills a game
    /// that outlives it and fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The first string picks the path built in the test and labels a failure; the second is the
    /// fragment of stderr that must explain the refusal. A new case needs its own arm in the test's
    /// switch, or it runs with the empty path.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file", "is a file" },
        { "under a file", "cannot be made" },
        { "empty", "empty" },
    };

    [NeedsDisplayTheory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_is_refused_with_exit_code_2(string what, string message)
    {
        using var folder = new FaultFolder();
        File.WriteAllText(folder.File("plain"), "x");
        // "under a file" asks for a folder whose parent is the plain file written above, so
        // creating it fails whatever the user's rights. "empty" falls to the last arm and is
        // passed as an empty argument.
        string dir = what switch
        {
            "a file" => folder.File("plain"),
            "under a file" => Path.Combine(folder.File("plain"), "data"),
            _ => "",
        };
        var (code, _, stderr) = GameProcess.Run(Patience, "--data-dir", dir, "--mute", "--no-intro", "--exit-after", "0.5");
        Assert.True(code == 2, $"{what}: exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    public static TheoryData<string, string, string> MissingDisplays => new()
    {
        { "no display named", "", "DISPLAY is not set" },
        // A display nobody serves: the window library would crash the process on its next call.
        { "a display nobody serves", ":" + FreeDisplayNumber(), "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_game_says_why_and_ends_with_exit_code_1(string what, string display, string message)
    {
        using var folder = new FaultFolder();
        // These values are laid over the inherited environment. WAYLAND_DISPLAY is blanked too, so
        // that a Wayland session on the developer's machine cannot stand in for the missing X
        // display.
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" },
            "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "0.5");
        // A successful wait also drains the redirected output, so Stderr is complete when it is
        // searched below.
        Assert.True(game.WaitForExit(Patience), what + ": the game did not end");
        Assert.True(game.ExitCode == 1, $"{what}: exit code {game.ExitCode}; stderr:\n{GameProcess.Tail(game.Stderr)}");
        Assert.Contains(message, game.Stderr);
        // Nothing was started on a folder the game never used.
        Assert.False(File.Exists(folder.File("settings.json")), what + ": a profile was written");
    }

    /// <summary>
    /// Finds a display number with neither a socket nor a lock file in /tmp, starting from one that
    /// varies with the process id. Process 12345 starts at 4345 and moves to 4346 if either file
    /// exists for 4345.
    /// </summary>
    private static int FreeDisplayNumber()
    {
        int n = 4000 + Environment.ProcessId % 1000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return n;
    }

    [NeedsDisplayFact]
    public void A_lock_that_cannot_be_made_is_not_called_already_running()
    {
        using var folder = new FaultFolder();
        // A directory with the lock's name cannot be opened as a file, which makes locking fail
        // although no other game holds it.
        Directory.CreateDirectory(folder.File("tallowin.lock"));
        var (code, _, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "0.5");
        Assert.True(code == 5, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        Assert.DoesNotContain("already running", stderr);
        Assert.Contains("tallowin.lock", stderr);
    }

    [NeedsDisplayFact]
    public void Saves_that_fail_are_shown_logged_and_end_with_exit_code_4()
    {
        using var folder = new FaultFolder();
        // A folder in the temporary file's place makes every save fail, whoever runs the game.
        Directory.CreateDirectory(folder.File("settings.json.tmp"));
        var (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "3", "--dump-state");
        Assert.True(code == 4, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        var log = File.ReadAllText(folder.File("tallowin.log"));
        Assert.DoesNotContain("saved and closed", log);
        Assert.Contains("[Tallowin] closed, but the last save failed", log);
        Assert.Contains("[SaveBanner] shown:", log);
        // The banner names the data folder by its name; the log keeps the whole path.
        var shown = log.Split('\n').First(l => l.Contains("[SaveBanner] shown:"));
        // Cuts the line at its last " (", so "text (path)" leaves "text". The last one is used
        // because the text itself may hold brackets.
        var bannerText = shown[..shown.LastIndexOf(" (", StringComparison.Ordinal)];
        Assert.Contains(Path.GetFileName(folder.Path) + "/settings.json.tmp", bannerText);
        // The whole path ends in the same folder name, so the check above would pass for it too;
        // this one proves the text is the short form.
        Assert.DoesNotContain(folder.Path, bannerText);
        Assert.Contains(folder.File("settings.json.tmp"), shown);
        Assert.Equal("Play", GameProcess.DumpedState(stdout).GetProperty("state").GetString());
    }

    // A game that did not hear the signal would end only at --exit-after, long after the bound.
    private static readonly TimeSpan HeardWithin = TimeSpan.FromSeconds(5);

    [NeedsDisplayPosixTheory]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("SIGHUP")]
    [InlineData("SIGTERM")]
    public void A_closed_terminal_or_a_stop_saves_and_exits_at_once(string signal)
    {
        using var folder = new FaultFolder();
        using var game = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "120");
        // The signal must wait until the game is up, since one sent during start-up could meet the
        // default action and end the process unsaved. GameProcess passes --verbose, which brings
        // this info line to stderr.
        Assert.True(game.WaitForStderr("first frame presented", Patience), "the game did not start:\n" + GameProcess.Tail(game.Stderr));
        if (signal == "SIGHUP") game.Hangup();
        else game.Terminate();
        Assert.True(game.WaitForExit(HeardWithin), $"the game did not end within {HeardWithin.TotalSeconds} s of {signal}");
        // Zero shows that the game handled the signal: a process killed by it would report 128
        // plus the signal number, 143 for SIGTERM or 129 for SIGHUP.
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stderr:\n{GameProcess.Tail(game.Stderr)}");
        Assert.Contains("[Tallowin] saved and closed", File.ReadAllText(folder.File("tallowin.log")));
    }

    // Unmapped by the X server, as a minimised window is, the loop still turns: signals and the
    // time limit are heard, and the run is saved.
    [NeedsXdotoolTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGHUP")]
    [InlineData("--exit-after")]
    public void A_minimised_window_still_hears_signals_and_its_time_limit(string ending)
    {
        using var folder = new FaultFolder();
        // The signal cases get a limit far beyond their bound, so reaching it cannot pass for
        // hearing the signal.
        string limit = ending == "--exit-after" ? "6" : "120";
        using var game = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--mode", "sec60", "--exit-after", limit);
        Assert.True(game.WaitForStderr("the board takes input", Patience), "the game did not start:\n" + GameProcess.Tail(game.Stderr));
        // The search waits for a window of this process and may print several ids, one per line;
        // the first is taken. No output leaves null or an empty list, which the next assertion
        // reports.
        var window = Xdotool.Run("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "the game's window was not found");
        Assert.NotNull(Xdotool.Run("windowunmap", "--sync", window!));
        // Gives the loop a second with its window unmapped, so that a game which takes unmapping
        // for closing is caught by the next check.
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "the game ended when its window was unmapped:\n" + GameProcess.Tail(game.Stderr));
        if (ending == "SIGTERM") game.Terminate();
        else if (ending == "SIGHUP") game.Hangup();
        // The time-limit case sends no signal and has to sit out its 6 seconds, hence the wider
        // bound.
        var bound = ending == "--exit-after" ? TimeSpan.FromSeconds(12) : TimeSpan.FromSeconds(1.5);
        Assert.True(game.WaitForExit(bound), $"the minimised game did not end within {bound.TotalSeconds} s of {ending}:\n" + GameProcess.Tail(game.Stderr));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stderr:\n{GameProcess.Tail(game.Stderr)}");
        var log = File.ReadAllText(folder.File("tallowin.log"));
        Assert.Contains("[Tallowin] saved and closed", log);
    }

    [NeedsXvfbFact]
    public void A_lost_display_saves_and_exits_like_sigterm()
    {
        var xvfb = Posix.Xvfb!;
        using var folder = new FaultFolder();
        // A display of its own, ended under the running game; it tells its number on stdout.
        var info = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x1000x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(info)!;
        try
        {
            // With -displayfd 1 the server chooses a free display and writes its number once it is
            // ready, so this read also waits for start-up. If the server dies first, the stream
            // closes and the result is null.
            var number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");
            using var game = GameProcess.StartOn(":" + number!.Trim(), "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "50");
            Assert.True(game.WaitForStderr("first frame presented", Patience), "the game did not start:\n" + GameProcess.Tail(game.Stderr));
            server.Kill();
            Assert.True(game.WaitForExit(Patience), "the game did not end without its display");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stderr:\n{GameProcess.Tail(game.Stderr)}");
            var log = File.ReadAllText(folder.File("tallowin.log"));
            // The 50 second limit lies within the 60 second wait, so ending in time with code 0 is
            // not enough; this line tells a lost display from a limit reached.
            Assert.Contains("[Tallowin] the display was lost", log);
            Assert.Contains("[Tallowin] saved and closed", log);
        }
        finally
        {
            // Reached with the server still running when an assertion failed before the kill
            // above. The game, declared inside the try, has been disposed by then.
            if (!server.HasExited) server.Kill();
        }
    }

    [NeedsDisplayFact]
    public void Losing_both_key_files_keeps_the_best_scores_for_the_old_key_to_bring_back()
    {
        using var folder = new FaultFolder();
        int Best(string stdout) => GameProcess.DumpedState(stdout).GetProperty("profile").GetProperty("bestScores").GetProperty("m5x5").GetInt32();
        var (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "3", "--autoplay", "--autoplay-pace", "0.2", "--exit-after", "8", "--dump-state");
        Assert.True(code == 0, GameProcess.Tail(stderr));
        int best = Best(stdout);
        // A best score of zero would let the final comparison pass with nothing brought back.
        Assert.True(best > 0, "the bot scored nothing");
        // The key is held in memory before both copies go, so that it can be put back after the
        // runs with a new one.
        var oldKey = File.ReadAllBytes(folder.File("settings.key"));
        File.Delete(folder.File("settings.key"));
        File.Delete(folder.File("settings.key.bak"));

        // Two runs with the new key: the old values read as nothing, but are never overwritten.
        for (int run = 0; run < 2; run++)
        {
            (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--seed", "4", "--autoplay", "--autoplay-pace", "0.2", "--exit-after", "4", "--dump-state");
            Assert.True(code == 0, GameProcess.Tail(stderr));
            // The loss is reported once: the first run must print the line one time, the second
            // not at all.
            Assert.Equal(run == 0 ? 1 : 0, stderr.Split('\n').Count(l => l.Contains("sealed with a key that is gone")));
        }
        Assert.Single(folder.Matching("settings.json.bad-"));

        // Replaces the key now in the folder with the old one. The last run has no autoplay, so
        // the score it dumps must come from the stored profile and not from new play.
        File.WriteAllBytes(folder.File("settings.key"), oldKey);
        (code, stdout, stderr) = GameProcess.Run(Patience, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "1", "--dump-state");
        Assert.True(code == 0, GameProcess.Tail(stderr));
        Assert.Equal(best, Best(stdout));
    }
}
