/*
 * Turns the argument list into one settings object, or into a null and a one-line message. Parse
 * tries ParseQuickly first; a null from it is no verdict on the line, only the signal to run
 * ParseFully, which hands over to the nested Full class. Both routes judge single values with the
 * same Read methods and file screenshots through AddScreenshot, so a rule changed there changes
 * for both. Full also builds the help text, from the library's own output followed by the exit
 * codes and the folders.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text;
using System.Globalization;
using System.Reflection;
using Tallowin.Rules;
using Tallowin.Services;

namespace Tallowin.Desktop;

/// <summary>
/// The game's command line. The usual lines (long options, each value after its option) are read
/// here directly; anything else goes to System.CommandLine, which also writes the help text. A wrong
/// or unknown argument is an error with a clear message, in the same words whatever the parser says.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The list of options, as --help prints it, wrapped at 80 columns.</summary>
    public static string Usage => UsageAt(80);

    /// <summary>The --help text wrapped at the given width, with the exit codes and the data folder.</summary>
    public static string UsageAt(int width) => Full.UsageAt(Math.Max(40, width));

    /// <summary>The terminal's width: COLUMNS, else the console's, else 80 (redirected, or no terminal).</summary>
    public static int TerminalWidth(string? columns, Func<int> consoleWidth)
    {
        // NumberStyles.None takes bare digits, so "120" gives 120, while null, "", "-5", " 80" and
        // "0" all fall through to the console.
        if (int.TryParse(columns, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0) return c;
        try
        {
            // Asked only when COLUMNS gave nothing usable. A width of zero or less counts as no
            // answer, and the three exception types below end in the same fallback; another type
            // would reach the caller.
            int w = consoleWidth();
            if (w > 0) return w;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or PlatformNotSupportedException) { }
        return 80;
    }

    /// <summary>The game's version as the build set it, without the commit the SDK may add.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        // Without the attribute the version is an empty text, not null. With it, "1.2.0+abc" is
        // cut at the plus to "1.2.0".
        var text = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    /// <summary>
    /// On the nullable settings null means the option was not given, which keeps "--seed 0" apart
    /// from no seed at all.
    /// </summary>
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public GameMode? Mode { get; private set; }
    public double? ExitAfter { get; private set; }
    /// <summary>
    /// Holds one path: a later --screenshot without a time replaces an earlier one, while the timed
    /// ones below add up.
    /// </summary>
    public string? FinalScreenshot { get; private set; }
    /// <summary>
    /// In the order of the command line, not sorted by time.
    /// </summary>
    public List<(double Seconds, string Path)> Screenshots { get; } = new();
    public bool DumpState { get; private set; }
    /// <summary>
    /// Also true when only --profile-frames was given; both parsers join the two after reading the
    /// whole line.
    /// </summary>
    public bool Profile { get; private set; }
    public string? ProfileFrames { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// The initial value stands unless a pace was read; the help text repeats this 1.5 by hand, so
    /// the two must be changed together.
    /// </summary>
    public float AutoplayPace { get; private set; } = 1.5f;
    /// <summary>The bot starts the next run from the game-over screen instead of stopping there.</summary>
    public bool AutoplayEndless { get; private set; }
    public bool Mute { get; private set; }
    public bool NoIntro { get; private set; }
    public string? Script { get; private set; }
    public int? Skin { get; private set; }
    /// <summary>
    /// The full parser names this same default again, because its result for an absent option would
    /// otherwise overwrite it.
    /// </summary>
    public VideoMode Ads { get; private set; } = VideoMode.Ready;
    public bool Offline { get; private set; }
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>Every log line on stderr too, not only the warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>
    /// Width, height and WindowSizeGiven are set together, so the default size with the flag off
    /// means --window was absent.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>--window was given: its size wins over the place the window was last closed at.</summary>
    public bool WindowSizeGiven { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and sets the message.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // The quick parser reports no message, so this null is the answer when it succeeds;
        // otherwise ParseFully overwrites it.
        error = null;
        return ParseQuickly(args) ?? ParseFully(args, out error);
    }

    /// <summary>
    /// Reads the usual line without System.CommandLine, whose loading and compiling cost a tenth of
    /// the start-up: only long option names, each once (--screenshot as often as wanted), each value
    /// right after its option and not starting with '-', and every value good. Null for anything
    /// else (help, a mistake, another spelling); the full parser then reads it and words the error.
    /// </summary>
    internal static CommandLine? ParseQuickly(IReadOnlyList<string> args)
    {
        // Filled as the line is read and dropped on every null return, so a half-read line leaves
        // nothing behind for the full parser.
        var c = new CommandLine();
        // Ordinal comparison keeps names case-sensitive, as the switches below are.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var shots = new List<string>();
        // Kept aside because --profile-frames, before or after it, turns profiling on too.
        bool profile = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Add returns false for a name already seen, and a repeated option is left to the full
            // parser to judge. --screenshot is exempt because it may be repeated.
            if (name != "--screenshot" && !seen.Add(name)) return null;
            switch (name)
            {
                // In this switch "continue" moves the outer loop on to the next argument, so a
                // switch takes no value and skips the reading below.
                case "--dump-state": c.DumpState = true; continue;
                case "--profile": profile = true; continue;
                case "--autoplay": c.Autoplay = true; continue;
                case "--autoplay-endless": c.AutoplayEndless = true; continue;
                case "--mute": c.Mute = true; continue;
                case "--no-intro": c.NoIntro = true; continue;
                case "--offline": c.Offline = true; continue;
                case "--verbose": c.Verbose = true; continue;
            }
            // A missing, empty or dash-led value ends the quick reading. "--seed -5" is therefore
            // not refused here, just passed on: the full parser accepts it as -5. A lone "--help"
            // also leaves here, having nothing after it.
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1][0] == '-') return null;
            // Steps over the value, so that the loop's own increment lands on the next option
            // name.
            string text = args[++i];
            string? problem;
            switch (name)
            {
                // The value is stored before the problem is looked at; that does no harm, since a
                // problem discards the whole object after the switch.
                case "--data-dir": problem = ReadFolder(text); c.DataDir = text; break;
                case "--seed": problem = ReadSeed(text, out var seed); c.Seed = seed; break;
                case "--mode": problem = ReadMode(text, out var mode); c.Mode = mode; break;
                case "--exit-after": problem = ReadSeconds("--exit-after", text, out var after); c.ExitAfter = after; break;
                case "--screenshot": problem = null; shots.Add(text); break;
                case "--profile-frames": problem = null; c.ProfileFrames = text; break;
                case "--autoplay-pace":
                    problem = ReadPace(text, out var pace);
                    // A pace below the minimum still arrives here as a number, but comes with a
                    // problem and is discarded with the object.
                    if (pace is double p) c.AutoplayPace = (float)p;
                    break;
                case "--skin": problem = ReadSkin(text, out var skin); c.Skin = skin; break;
                case "--script": problem = null; c.Script = text; break;
                case "--ads": problem = ReadAds(text, out var ads); c.Ads = ads; break;
                case "--window":
                    problem = ReadWindow(text, out var size);
                    // The pattern matches only a non-null size, so a bad text leaves the defaults
                    // and the flag untouched.
                    if (size is var (w, h)) { c.WindowWidth = w; c.WindowHeight = h; c.WindowSizeGiven = true; }
                    break;
                // Names not listed here, such as "-h" or the joined form "--seed=5", go to the
                // full parser. An option added only there still works, just by the slower route.
                default: return null;
            }
            // The message is thrown away on purpose: ParseFully reads the line again and produces
            // the one the player sees.
            if (problem != null) return null;
        }
        c.Profile = profile || c.ProfileFrames != null;
        // Screenshots are split into time and file after the loop, in the order given. One bad
        // entry, such as "5:", sends the whole line to the full parser.
        foreach (var shot in shots)
            if (c.AddScreenshot(shot) != null) return null;
        return c;
    }

    /// <summary>Every line through System.CommandLine: help, the unusual spellings and the mistakes.</summary>
    internal static CommandLine? ParseFully(IReadOnlyList<string> args, out string? error) => Full.Parse(args, out error);

    // What a value may be, said once for both parsers: null when good, else the message.

    private static string? ReadFolder(string text) => text.Length == 0 ? "--data-dir needs a folder, not an empty text" : null;

    /// <summary>
    /// A leading sign is allowed but no spaces or separators, so "-7" is good. "3000000000" does
    /// not fit an int and gets the same message as a word would.
    /// </summary>
    private static string? ReadSeed(string text, out int? seed)
    {
        seed = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
        return seed == null ? $"--seed takes a whole number, not '{text}'" : null;
    }

    /// <summary>
    /// Goes through the enum's values, so a new mode is accepted at once, but the list in the
    /// --mode help text is written by hand. Case counts: "M5x5" does not match "m5x5".
    /// </summary>
    private static string? ReadMode(string text, out GameMode? mode)
    {
        // One mode by its exact name: no numbers, no "a,b" flag combinations.
        foreach (var m in Enum.GetValues<GameMode>())
            if (string.Equals(m.ToString(), text, StringComparison.Ordinal)) { mode = m; return null; }
        mode = null;
        return $"unknown mode '{text}'";
    }

    /// <summary>
    /// The invariant culture makes "2.5" mean the same under every locale, and an exponent is
    /// allowed, so "1e1" is 10. NaN fails the v &gt;= 0 test, and infinity fails IsFinite. Zero is
    /// good.
    /// </summary>
    private static string? ReadSeconds(string option, string text, out double? seconds)
    {
        seconds = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v : null;
        return seconds == null ? $"{option} takes a number of seconds, not '{text}'" : null;
    }

    /// <summary>
    /// Two checks in turn: "abc" fails as a number and leaves pace null, while "0.01" is a number
    /// but below the minimum, so it returns both the value and a message. Callers must look at the
    /// message, not at whether pace is null.
    /// </summary>
    private static string? ReadPace(string text, out double? pace)
    {
        var problem = ReadSeconds("--autoplay-pace", text, out pace);
        return problem ?? (pace < 0.05 ? "--autoplay-pace must be at least 0.05" : null);
    }

    /// <summary>
    /// NumberStyles.None refuses a sign, which is why only the upper bound is tested: "0" and "16"
    /// pass, "17" and "-1" do not.
    /// </summary>
    private static string? ReadSkin(string text, out int? skin)
    {
        skin = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 16 ? n : null;
        return skin == null ? $"--skin takes a skin number from 0 to 16, not '{text}'" : null;
    }

    /// <summary>
    /// The result is not nullable, so a wrong word has to leave some mode in it; the returned
    /// message alone tells that apart from a real "ready".
    /// </summary>
    private static string? ReadAds(string text, out VideoMode ads)
    {
        switch (text)
        {
            case "ready": ads = VideoMode.Ready; return null;
            case "never": ads = VideoMode.Never; return null;
            case "early": ads = VideoMode.Early; return null;
            default:
                ads = VideoMode.Ready;
                return $"--ads takes ready, never or early, not '{text}'";
        }
    }

    /// <summary>
    /// "540x960" splits into two parts and passes. "540X960" stays one part and "1x2x3" makes
    /// three, so both fail, as does "99x960", since each side must lie between 100 and 10000
    /// inclusive.
    /// </summary>
    private static string? ReadWindow(string text, out (int W, int H)? size)
    {
        var wh = text.Split('x');
        if (wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 100 && h >= 100 && w <= 10000 && h <= 10000)
        {
            size = (w, h);
            return null;
        }
        size = null;
        return "--window takes WIDTHxHEIGHT, e.g. 540x960";
    }

    /// <summary>
    /// Returns null when the value was filed, else the message. "2.5:a.png" becomes a timed shot at
    /// 2.5 seconds; "C:\a.png" and "a.png" have no number before a colon and become the final
    /// screenshot.
    /// </summary>
    private string? AddScreenshot(string value)
    {
        // "SECONDS:FILE" when the part before the first colon is a number; a drive letter is not.
        int colon = value.IndexOf(':');
        // The test colon > 0 leaves ":a.png" as a plain file name, since there is no time to read
        // before the colon.
        if (colon > 0 && double.TryParse(value[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
        {
            // The finite test is needed beside the sign test because NaN is not below zero; NaN
            // and infinity share this message.
            if (at < 0 || !double.IsFinite(at)) return "a screenshot time must not be negative";
            var path = value[(colon + 1)..];
            if (path.Length == 0) return "--screenshot SECONDS:FILE needs a file name";
            Screenshots.Add((at, path));
            return null;
        }
        FinalScreenshot = value;
        return null;
    }

    /// <summary>
    /// The System.CommandLine side, in a class of its own so that its options (and the library) are
    /// only loaded when a line needs them.
    /// </summary>
    private static class Full
    {
        /// <summary>
        /// Pattern of the value options here: Take fetches the text or records that it is missing,
        /// a Read method judges it, and Check records its message. Errors collect in the parse
        /// result and are worded later by Describe.
        /// </summary>
        private static readonly Option<string?> DataDirOption = new("--data-dir")
        {
            Description = "keep saves and logs in DIR (default: the per-user data folder)",
            HelpName = "DIR",
            CustomParser = r => Take(r, "--data-dir", out var text) ? Check(r, ReadFolder(text), text) : null,
        };

        private static readonly Option<int?> SeedOption = new("--seed")
        {
            Description = "seed the random source, so a run can be replayed",
            HelpName = "N",
            CustomParser = r =>
            {
                if (!Take(r, "--seed", out var text)) return null;
                // Arguments are evaluated from left to right, so ReadSeed has filled seed before
                // it is passed as the third one. The mode, time, skin and window options rely on
                // the same order.
                return Check(r, ReadSeed(text, out var seed), seed);
            },
        };

        /// <summary>
        /// These names must match the GameMode members letter for letter, since ReadMode compares
        /// them exactly.
        /// </summary>
        private static readonly Option<GameMode?> ModeOption = new("--mode")
        {
            Description = "start in a game mode: m5x5, m4x4, m3x3, sec60, sec120, moves30, moves60",
            HelpName = "NAME",
            CustomParser = r =>
            {
                if (!Take(r, "--mode", out var text)) return null;
                return Check(r, ReadMode(text, out var mode), mode);
            },
        };

        private static readonly Option<double?> ExitAfterOption = new("--exit-after")
        {
            Description = "quit cleanly (saving) after that much real time",
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                if (!Take(r, "--exit-after", out var text)) return null;
                return Check(r, ReadSeconds("--exit-after", text, out var seconds), seconds);
            },
        };

        /// <summary>
        /// Take looks at the first token alone, so this option walks all of its tokens itself. Only
        /// a missing value is noticed here; the time and the file name are checked when Parse calls
        /// AddScreenshot.
        /// </summary>
        private static readonly Option<string[]> ScreenshotOption = new("--screenshot")
        {
            Description = "FILE: write a PNG of the last frame before exit; SECONDS:FILE: write a PNG at that time (may be repeated)",
            HelpName = "[SECONDS:]FILE",
            CustomParser = r =>
            {
                // Every use of the option arrives here together.
                var values = new string[r.Tokens.Count];
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = r.Tokens[i].Value;
                    if (values[i].StartsWith("--", StringComparison.Ordinal)) r.AddError("--screenshot needs a value");
                }
                return values;
            },
        };

        private static readonly Option<bool> DumpStateOption = new("--dump-state")
        {
            Description = "on exit, print the profile, the run and the board as one JSON object",
        };

        private static readonly Option<bool> ProfileOption = new("--profile")
        {
            Description = "on exit, print frame timings and allocations as one JSON line to stderr",
        };

        private static readonly Option<string?> ProfileFramesOption = new("--profile-frames")
        {
            Description = "like --profile, and write every frame's figures to FILE as CSV",
            HelpName = "FILE",
            CustomParser = r => Take(r, "--profile-frames", out var text) ? text : null,
        };

        private static readonly Option<bool> AutoplayOption = new("--autoplay")
        {
            Description = "let a bot play through the mouse path",
        };

        private static readonly Option<bool> AutoplayEndlessOption = new("--autoplay-endless")
        {
            Description = "with --autoplay, start the next run from the game-over screen instead of stopping there",
        };

        /// <summary>
        /// Nullable, so that Parse can tell an absent option from a given pace and keep the
        /// property's own default.
        /// </summary>
        private static readonly Option<double?> AutoplayPaceOption = new("--autoplay-pace")
        {
            Description = "seconds between the bot's chains (default 1.5)",
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                if (!Take(r, "--autoplay-pace", out var text)) return null;
                var problem = ReadPace(text, out var pace);
                if (problem != null) r.AddError(problem);
                return pace;
            },
        };

        private static readonly Option<int?> SkinOption = new("--skin")
        {
            Description = "choose the skin (0-16) at launch",
            HelpName = "ID",
            CustomParser = r =>
            {
                if (!Take(r, "--skin", out var text)) return null;
                return Check(r, ReadSkin(text, out var skin), skin);
            },
        };

        private static readonly Option<string?> ScriptOption = new("--script")
        {
            Description = "play pointer and key events from FILE (see the README)",
            HelpName = "FILE",
            CustomParser = r => Take(r, "--script", out var text) ? text : null,
        };

        private static readonly Option<bool> MuteOption = new("--mute") { Description = "no audio at all" };

        private static readonly Option<bool> NoIntroOption = new("--no-intro")
        {
            Description = "no logo and no first lesson: the board comes at once, and a first launch counts the lesson as done",
        };

        private static readonly Option<VideoMode> AdsOption = new("--ads")
        {
            Description = "rewarded videos: ready after a short load (default), never ready, or always closed before the end",
            HelpName = "ready|never|early",
            CustomParser = r =>
            {
                // The returned mode is a mere filler: Take has already recorded an error, and
                // Parse stops on errors before it reads values.
                if (!Take(r, "--ads", out var text)) return VideoMode.Ready;
                var problem = ReadAds(text, out var ads);
                if (problem != null) r.AddError(problem);
                return ads;
            },
        };

        private static readonly Option<bool> OfflineOption = new("--offline") { Description = "behave as if there were no network connection" };

        /// <summary>
        /// A nullable pair, so an absent option yields null and Parse leaves the default size and
        /// WindowSizeGiven alone.
        /// </summary>
        private static readonly Option<(int W, int H)?> WindowOption = new("--window")
        {
            Description = "window size in pixels (default 540x960)",
            HelpName = "WxH",
            CustomParser = r =>
            {
                if (!Take(r, "--window", out var text)) return null;
                return Check(r, ReadWindow(text, out var size), size);
            },
        };

        private static readonly Option<bool> VerboseOption = new("--verbose")
        {
            Description = "print every log line to stderr, not only the warnings and errors",
        };

        private static readonly Option<bool> VersionSwitch = new("--version", "-V") { Description = "print the version and exit" };

        private static readonly HelpOption HelpSwitch = new("--help", "-h") { Description = "show this text" };

        /// <summary>
        /// Static fields are initialized from top to bottom, so this must stay below every option
        /// that MakeRoot lists; moved above them, it would add nulls.
        /// </summary>
        private static readonly RootCommand Root = MakeRoot();

        private static RootCommand MakeRoot()
        {
            var root = new RootCommand("Tallowin, a calm merge-dots puzzle.");
            // The library's own help and version switches are replaced by ours.
            for (int i = root.Options.Count - 1; i >= 0; i--)
                if (root.Options[i] is HelpOption or VersionOption) root.Options.RemoveAt(i);
            // An option missing from this list is unknown to the full parser and absent from the
            // help, even if ParseQuickly reads it.
            foreach (var option in new Option[] { DataDirOption, SeedOption, ModeOption, ExitAfterOption, ScreenshotOption,
                DumpStateOption, ProfileOption, ProfileFramesOption, AutoplayOption, AutoplayEndlessOption, AutoplayPaceOption, SkinOption, ScriptOption,
                MuteOption, NoIntroOption, AdsOption, OfflineOption, WindowOption, VerboseOption, VersionSwitch, HelpSwitch })
                root.Options.Add(option);
            return root;
        }

        public static string UsageAt(int width)
        {
            // The library writes its help to the invocation's output, so a string writer there
            // captures the text for the additions below.
            using var w = new StringWriter(CultureInfo.InvariantCulture);
            // The switch is shared, so the width stays set after the call; each call sets it again
            // before printing.
            if (HelpSwitch.Action is HelpAction help) help.MaxWidth = width;
            Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = w });
            // The library heads its usage line with the program's file name, which is replaced by
            // the game's name. Trimming the end lets the next append decide how many blank lines
            // follow.
            var text = w.ToString().Replace("Tallowin.Desktop", "Tallowin", StringComparison.Ordinal).TrimEnd();
            var more = new StringBuilder(text);
            more.Append("\n\nExit codes:\n");
            foreach (var (code, meaning) in ExitCodeMeanings) Wrap(more, "  " + code + "  ", meaning, width);
            more.Append("\nData folder (saves and settings):\n");
            Wrap(more, "  ", DataFolder.Default(), width);
            more.Append("Log file:\n");
            Wrap(more, "  ", Path.Combine(DataFolder.LogFolder(null, DataFolder.Default()), "tallowin.log"), width);
            return more.ToString().TrimEnd();
        }

        /// <summary>
        /// Printed in this order. A new exit code shows up in the help only once it has a row here.
        /// </summary>
        private static readonly (int Code, string Meaning)[] ExitCodeMeanings =
        [
            (ExitCodes.Ok, "the game ended and its last save is on disk"),
            (ExitCodes.NoDisplay, "there is no display to draw on"),
            (ExitCodes.BadArguments, "a wrong or unknown argument, a script with a mistake, or a --data-dir that cannot be used"),
            (ExitCodes.AlreadyRunning, "another copy of the game is already running on the data folder"),
            (ExitCodes.SaveFailed, "the game ended but its last save failed (the log says why)"),
            (ExitCodes.FolderUnusable, "the data folder cannot be used (locked, open to every user, or not this user's)"),
        ];

        /// <summary>One entry, its words wrapped at the width under the end of its head.</summary>
        private static void Wrap(StringBuilder to, string head, string words, int width)
        {
            // With a head of 5 characters and a width of 12, "aaaa bbbb" puts aaaa in columns 6 to
            // 9; a space and bbbb would make 14, so bbbb starts a new line after 5 spaces.
            to.Append(head);
            int column = head.Length;
            bool first = true;
            foreach (var word in words.Split(' '))
            {
                // The first word of a line is placed without a width test, so a word longer than
                // the width, such as a long path, runs over instead of being cut or leaving an
                // empty line.
                if (!first && column + 1 + word.Length > width)
                {
                    to.Append('\n').Append(' ', head.Length);
                    column = head.Length;
                    first = true;
                }
                if (!first) { to.Append(' '); column++; }
                to.Append(word);
                column += word.Length;
                first = false;
            }
            to.Append('\n');
        }

        public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
        {
            // Response files (@file) are not ours: a path starting with @ is just a path.
            var result = Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            error = null;
            // Tested before help and version, so an error the library reports wins over either
            // switch.
            if (result.Errors.Count > 0)
            {
                error = Describe(result);
                return null;
            }
            // Returns a fresh object with one flag set and the rest at their defaults, dropping
            // the line's other options. With both switches given, help wins.
            if (result.GetResult(HelpSwitch) != null) return new CommandLine { Help = true };
            if (result.GetValue(VersionSwitch)) return new CommandLine { ShowVersion = true };
            // An absent option reads as its type's default: null for the nullable ones, false for
            // the switches. Settings with another default are handled apart, Ads by asking whether
            // the option was there, pace and window after this block.
            var c = new CommandLine
            {
                Help = result.GetResult(HelpSwitch) != null,
                DataDir = result.GetValue(DataDirOption),
                Seed = result.GetValue(SeedOption),
                Mode = result.GetValue(ModeOption),
                ExitAfter = result.GetValue(ExitAfterOption),
                DumpState = result.GetValue(DumpStateOption),
                ProfileFrames = result.GetValue(ProfileFramesOption),
                Autoplay = result.GetValue(AutoplayOption),
                AutoplayEndless = result.GetValue(AutoplayEndlessOption),
                Mute = result.GetValue(MuteOption),
                NoIntro = result.GetValue(NoIntroOption),
                Script = result.GetValue(ScriptOption),
                Skin = result.GetValue(SkinOption),
                Ads = result.GetResult(AdsOption) != null ? result.GetValue(AdsOption) : VideoMode.Ready,
                Offline = result.GetValue(OfflineOption),
                Verbose = result.GetValue(VerboseOption),
            };
            c.Profile = result.GetValue(ProfileOption) || c.ProfileFrames != null;
            if (result.GetValue(AutoplayPaceOption) is double pace) c.AutoplayPace = (float)pace;
            if (result.GetValue(WindowOption) is var (w, h)) { c.WindowWidth = w; c.WindowHeight = h; c.WindowSizeGiven = true; }
            foreach (var shot in result.GetValue(ScreenshotOption) ?? [])
            {
                // Each good screenshot sets error back to null, so it is null when the loop ends
                // well. The first bad one discards the object, as the library's own errors do.
                error = c.AddScreenshot(shot);
                if (error != null) return null;
            }
            return c;
        }

        /// <summary>The first error in the game's own words.</summary>
        private static string Describe(ParseResult result)
        {
            // An option that ends the line or is followed by another option has no value.
            foreach (var token in result.Tokens)
            {
                if (token.Type != TokenType.Option) continue;
                // A required value with no token behind it is a missing one: in "--seed --mute"
                // the second word is an option itself, giving "--seed needs a value". Plain
                // switches require no value and are passed over.
                if (result.GetResult(token.Value) is OptionResult o && o.Option.Arity.MinimumNumberOfValues > 0 && o.Tokens.Count == 0)
                    return o.Option.Name + " needs a value";
            }
            // A value's own error first: a missing value leaves the next word unmatched as well.
            foreach (var e in result.Errors)
                if (e.SymbolResult is ArgumentResult or OptionResult) return e.Message;
            // Reached when no value has an error of its own, as with a stray word or a misspelled
            // option; the first such word is named.
            if (result.UnmatchedTokens.Count > 0) return $"unknown argument '{result.UnmatchedTokens[0]}'";
            // Last resort, in the library's wording. The index is good because Parse calls this
            // only when there is at least one error.
            return result.Errors[0].Message;
        }

        /// <summary>The value, or the message as the option's error.</summary>
        private static T Check<T>(ArgumentResult r, string? problem, T value)
        {
            // The value goes back even when there is a problem; the recorded error is what makes
            // Parse return null instead of using it.
            if (problem != null) r.AddError(problem);
            return value;
        }

        /// <summary>The option's value; another option in its place means the value was left out.</summary>
        private static bool Take(ArgumentResult r, string option, out string text)
        {
            // Only a double dash counts as another option, so "-5" passes as a seed. text is set
            // on both outcomes, but after a false it may be empty or hold the other option's name,
            // and callers must not use it.
            text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (r.Tokens.Count > 0 && !text.StartsWith("--", StringComparison.Ordinal)) return true;
            r.AddError(option + " needs a value");
            return false;
        }
    }
}
