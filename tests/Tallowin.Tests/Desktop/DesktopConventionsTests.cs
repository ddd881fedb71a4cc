/*
 * Checks the desktop program's manners at two levels. Some tests start the real game through
 * GameProcess with chosen arguments and environment, wait for it in RunToEnd and then read its
 * exit code, output and log file. Others call CommandLine, DataFolder, SdlKeys and
 * DesktopDeviceInfo directly, handing in the environment, console width or home folder as
 * arguments so that the machine's own settings play no part. Runs that open a window carry a
 * NeedsDisplay attribute and end by --exit-after, a scripted quit or the key under test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// What a desktop program is expected to do from a terminal and a keyboard: say its version, wrap
/// its help, keep the terminal quiet, put its log with the other logs, quit on Ctrl+Q, show the
/// keys on F1 and take the language the way gettext does.
/// </summary>
[Collection(AloneCollection.Name)]
public class DesktopConventionsTests
{
    /// <summary>
    /// Only a hung game gets near this limit: the runs here are told to end within a few seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Waits for the game to end by itself and returns its output, read only once it has exited. A
    /// game that overruns is killed before the test fails, so it does not linger beside the tests
    /// that follow.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunToEnd(GameProcess game)
    {
        if (!game.WaitForExit(Patience))
        {
            game.KillHard();
            Assert.Fail("the game did not end; its stderr ends with:\n" + GameProcess.Tail(game.Stderr));
        }
        return (game.ExitCode, game.Stdout, game.Stderr);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void The_version_switch_prints_the_built_version_and_exits_0_without_a_window(string option)
    {
        // No display needed: it ends before any window would open.
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, option);
        var (code, stdout, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // Nothing but the name and three numbers may be printed, as in "Tallowin 1.2.3"; a log
        // line on stdout would break the match.
        Assert.Matches(new Regex(@"^Tallowin \d+\.\d+\.\d+\s*$"), stdout);
        Assert.Equal("Tallowin " + CommandLine.Version, stdout.Trim());
    }

    [Fact]
    public void The_settings_show_the_same_version_as_the_command_line()
    {
        using var m = new Tallowin.Tests.Menus.MenuRig();
        m.Press(m.Menu.SettingsButton);
        // The cast and the null-forgiving mark make the test fail here if the settings lose their
        // Version label or turn it into another kind of node.
        var label = (Tallowin.Platform.UI.LabelNode)m.Settings.VersionSpot.Find("Version")!;
        Assert.Equal("Tallowin " + CommandLine.Version, label.Text);
    }

    [Theory]
    [InlineData("50")]
    [InlineData("64")]
    [InlineData("120")]
    public void Help_wraps_at_the_terminal_width_and_lists_the_exit_codes_and_the_data_folder(string columns)
    {
        // The output goes to the test instead of a terminal, so COLUMNS is what tells the game how
        // wide to wrap.
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["COLUMNS"] = columns }, "--help");
        var (code, stdout, _) = RunToEnd(game);
        Assert.Equal(0, code);
        int width = int.Parse(columns, CultureInfo.InvariantCulture);
        foreach (var line in stdout.Replace("\r", "").Split('\n'))
            Assert.True(line.Length <= width, $"a help line is {line.Length} wide at {width} columns: '{line}'");
        Assert.Contains("Exit codes", stdout);
        // With (?m) the ^ matches at each line start, so every code needs an indented line of its
        // own with a word after it; a digit somewhere in the text is not enough.
        foreach (var exit in new[] { "0", "1", "2", "3", "4", "5" }) Assert.Matches(new Regex(@"(?m)^\s+" + exit + @"\s+\w"), stdout);
        // At a narrow width the path may be broken over several lines, so line breaks and
        // indentation are taken out before looking for it.
        Assert.Contains(DataFolder.Default(), stdout.Replace("\n", "").Replace(" ", ""));
    }

    /// <summary>
    /// COLUMNS, whether asking the console throws, and the width expected. A value that is no
    /// number or is 0 counts as not set, and a console that throws or answers 0 leads to the same
    /// 80.
    /// </summary>
    public static TheoryData<string?, bool, int> Widths => new()
    {
        { "132", true, 132 },
        { null, true, 80 },      // redirected: the console's width throws
        { null, false, 80 },     // or is 0
        { "wide", false, 80 },
        { "0", true, 80 },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_terminal_width_is_COLUMNS_else_the_console_else_80(string? columns, bool consoleThrows, int expected) =>
        Assert.Equal(expected, CommandLine.TerminalWidth(columns, () => consoleThrows ? throw new IOException("not a terminal") : 0));

    [NeedsDisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_default_start_prints_no_info_lines_to_stderr_and_verbose_does_while_the_log_file_has_them_all(bool verbose)
    {
        using var folder = new FaultFolder();
        string[] args = ["--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "2"];
        // The two ways of starting are the only difference between the cases, so the same checks
        // on stderr can expect the lines in one and their absence in the other.
        using var game = verbose ? GameProcess.Start(args) : GameProcess.StartQuiet(null, args);
        var (code, _, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        Assert.Equal(verbose, stderr.Contains("[Info] ", StringComparison.Ordinal));
        Assert.Equal(verbose, stderr.Contains("[Tallowin] starting", StringComparison.Ordinal));
        // Nor do the native libraries talk there: whatever reaches the terminal is a warning or an error.
        if (!verbose)
            foreach (var line in stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT[\d:.]+Z \[(Warning|Error)\] "), line);
        // Read whichever way the game was started: being quiet concerns the terminal only, and the
        // file must hold the Info lines in both cases.
        var log = File.ReadAllText(folder.File("tallowin.log"));
        Assert.Contains("[Tallowin] starting", log);
        Assert.Contains("[Tallowin] version " + CommandLine.Version, log);
        Assert.Contains("[Tallowin] saved and closed", log);
    }

    [NeedsDisplayFact]
    public void Without_a_data_folder_given_the_log_goes_to_the_state_folder_and_the_saves_stay_in_the_data_folder()
    {
        using var folder = new FaultFolder();
        var data = Path.Combine(folder.Path, "data");
        var state = Path.Combine(folder.Path, "state");
        // No --data-dir here, because giving one would also move the log. The two XDG variables
        // keep the run inside the test's folder and away from the player's own files.
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state },
            "--mute", "--no-intro", "--exit-after", "2");
        var (code, _, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        Assert.Contains("[Tallowin] saved and closed", File.ReadAllText(Path.Combine(state, "tallowin", "tallowin.log")));
        Assert.False(File.Exists(Path.Combine(data, "tallowin", "tallowin.log")), "the log stayed in the data folder");
        // Without this the test could pass with the data folder ignored altogether, since a
        // missing log alone proves little.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "tallowin")));
    }

    /// <summary>
    /// The requested folder, whether this is Linux, XDG_STATE_HOME and the folder expected. A
    /// requested folder wins over everything. A relative state home is ignored, as the XDG rules
    /// ask, and off Linux the log stays with the data.
    /// </summary>
    public static TheoryData<string?, bool, string?, string> LogFolders => new()
    {
        { "/d", true, "/state", "/d" },
        { null, true, "/state", "/state/tallowin" },
        { null, true, null, "/home/p/.local/state/tallowin" },
        { null, true, "relative", "/home/p/.local/state/tallowin" },
        { null, false, "/state", "/data/tallowin" },
    };

    /// <summary>
    /// The second argument is the data folder in use: the requested one, or a default when none is
    /// given.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogFolders))]
    public void The_log_folder_follows_the_state_home_unless_a_data_folder_is_given(string? requested, bool linux, string? stateHome, string expected) =>
        Assert.Equal(expected, DataFolder.LogFolder(requested, requested ?? "/data/tallowin", linux, stateHome, "/home/p"));

    /// <summary>
    /// The flags are Ctrl, then Alt. Q alone and Alt+F1 must do nothing, and Ctrl+Z is here to show
    /// that the other Ctrl shortcuts still work.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Q, true, false, KeyAction.Quit)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Q, false, false, KeyAction.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F1, false, false, KeyAction.Keys)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F1, false, true, KeyAction.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, true, false, KeyAction.Undo)]
    public void Ctrl_Q_quits_and_F1_asks_for_the_keys(SDL_Scancode key, bool ctrl, bool alt, KeyAction expected) =>
        Assert.Equal(expected, SdlKeys.Map(key, ctrl, alt));

    [NeedsDisplayFact]
    public void Ctrl_Q_ends_the_game_saving()
    {
        using var folder = new FaultFolder();
        // A script line is a time in seconds and then a command, so the key comes after the game
        // has had 1.5 seconds to start.
        File.WriteAllText(folder.File("quit.txt"), "1.5 key ctrl+q\n");
        // No --exit-after: only the key can end it.
        using var game = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--script", folder.File("quit.txt"));
        // If the key did nothing, the game would run on and this call would fail after the full
        // wait.
        var (code, _, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        Assert.Contains("[Tallowin] saved and closed", File.ReadAllText(folder.File("tallowin.log")));
    }

    [NeedsDisplayFact]
    public void F1_over_the_board_shows_the_keys_panel()
    {
        using var folder = new FaultFolder();
        // The tap comes after F1 and before the quit, and serves as the probe: the row can be
        // found by name only while the keys panel is showing.
        File.WriteAllText(folder.File("keys.txt"), "1.5 key f1\n3 tap KeysRowMouse\n3.5 quit\n");
        using var game = GameProcess.Start("--data-dir", folder.Path, "--mute", "--no-intro", "--script", folder.File("keys.txt"));
        var (code, _, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        // Both checks are needed. This one says that the tap found its target, the next one that
        // the tap was carried out at all.
        Assert.DoesNotContain("nothing shown is named", stderr);
        Assert.Contains("[Script] 3 tap KeysRowMouse", stderr);
    }

    /// <summary>
    /// The first language in LANGUAGE that the game has decides, so "de:ru" skips German and gives
    /// Russian, while "de" alone falls through to the locale. An empty LANGUAGE counts as unset.
    /// LC_ALL then comes before LC_MESSAGES and LANG, and the OS culture is asked only when none of
    /// them is set.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, bool, bool> Languages => new()
    {
        // LANGUAGE, LC_ALL, LC_MESSAGES, LANG, the OS's culture aside: Russian?
        { "ru:en", null, null, "en_US.UTF-8", false, true },
        { "en:ru", null, null, "ru_RU.UTF-8", false, false },
        { "de:ru", null, null, "en_US.UTF-8", false, true },
        { "de", null, null, "ru_RU.UTF-8", false, true },
        { "ru", null, null, "C", false, false },           // gettext does not hear LANGUAGE in the C locale
        { "", "ru_RU.UTF-8", "en_US.UTF-8", "en_US.UTF-8", false, true },
        { "", null, "ru_RU.UTF-8", "en_US.UTF-8", false, true },
        { "", "en_US.UTF-8", "ru_RU.UTF-8", "ru_RU.UTF-8", false, false },
        { "", null, null, null, true, true },
        { "", null, null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_first_start_language_follows_LANGUAGE_then_LC_ALL_LC_MESSAGES_LANG(string language, string? all, string? messages, string? lang, bool osRussian, bool russian)
    {
        // The variables are looked up in this dictionary through the lambda, so the real
        // environment is neither read nor changed, and a null stands for a variable that is not
        // set.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var culture = CultureInfo.GetCultureInfo(osRussian ? "ru-RU" : "en-US");
        Assert.Equal(russian, DesktopDeviceInfo.SystemLanguageIsRussian(culture, name => env.GetValueOrDefault(name)));
    }

    [NeedsDisplayFact]
    public void A_first_start_with_LANGUAGE_ru_en_is_in_Russian()
    {
        using var folder = new FaultFolder();
        // LC_ALL and LC_MESSAGES are emptied so that values from the machine running the test
        // cannot interfere; an inherited LC_ALL=C would switch LANGUAGE off. With LANG in English,
        // only LANGUAGE can bring Russian.
        using var game = GameProcess.StartWith(new Dictionary<string, string> { ["LANGUAGE"] = "ru:en", ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" },
            "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "2", "--dump-state");
        var (code, stdout, stderr) = RunToEnd(game);
        Assert.True(code == 0, $"exit code {code}; stderr:\n{GameProcess.Tail(stderr)}");
        // --dump-state puts the game's state on stdout, so this reads the language the running
        // game settled on, not just what the lookup would return.
        Assert.Equal("ru", GameProcess.DumpedState(stdout).GetProperty("language").GetString());
    }
}
