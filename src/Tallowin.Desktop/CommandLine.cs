using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Tallowin.Services;

namespace Tallowin.Desktop;

/// <summary>
/// The game's command line, read by System.CommandLine (which also writes the help text). A wrong
/// or unknown argument is an error with a clear message, in the same words whatever the parser says.
/// </summary>
public sealed class CommandLine
{
    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "keep saves and logs in DIR (default: the per-user data folder)",
        HelpName = "DIR",
        CustomParser = r =>
        {
            if (!Take(r, "--data-dir", out var text)) return null;
            if (text.Length == 0) r.AddError("--data-dir needs a folder, not an empty text");
            return text;
        },
    };

    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "seed the random source, so a run can be replayed",
        HelpName = "N",
        CustomParser = r =>
        {
            if (!Take(r, "--seed", out var text)) return null;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
            r.AddError($"--seed takes a whole number, not '{text}'");
            return null;
        },
    };

    private static readonly Option<GameMode?> ModeOption = new("--mode")
    {
        Description = "start in a game mode: m5x5, m4x4, m3x3, sec60, sec120, moves30, moves60",
        HelpName = "NAME",
        CustomParser = r =>
        {
            if (!Take(r, "--mode", out var text)) return null;
            // One mode by its exact name: no numbers, no "a,b" flag combinations.
            foreach (var mode in Enum.GetValues<GameMode>())
                if (string.Equals(mode.ToString(), text, StringComparison.Ordinal)) return mode;
            r.AddError($"unknown mode '{text}'");
            return null;
        },
    };

    private static readonly Option<double?> ExitAfterOption = new("--exit-after")
    {
        Description = "quit cleanly (saving) after that much real time",
        HelpName = "SECONDS",
        CustomParser = r => Seconds(r, "--exit-after"),
    };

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

    private static readonly Option<double?> AutoplayPaceOption = new("--autoplay-pace")
    {
        Description = "seconds between the bot's chains (default 1.5)",
        HelpName = "SECONDS",
        CustomParser = r =>
        {
            var pace = Seconds(r, "--autoplay-pace");
            if (pace is < 0.05) r.AddError("--autoplay-pace must be at least 0.05");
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
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var skin) && skin <= 16) return skin;
            r.AddError($"--skin takes a skin number from 0 to 16, not '{text}'");
            return null;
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
            if (!Take(r, "--ads", out var text)) return VideoMode.Ready;
            switch (text)
            {
                case "ready": return VideoMode.Ready;
                case "never": return VideoMode.Never;
                case "early": return VideoMode.Early;
                case var other:
                    r.AddError($"--ads takes ready, never or early, not '{other}'");
                    return VideoMode.Ready;
            }
        },
    };

    private static readonly Option<bool> OfflineOption = new("--offline") { Description = "behave as if there were no network connection" };

    private static readonly Option<(int W, int H)?> WindowOption = new("--window")
    {
        Description = "window size in pixels (default 540x960)",
        HelpName = "WxH",
        CustomParser = r =>
        {
            if (!Take(r, "--window", out var text)) return null;
            var wh = text.Split('x');
            if (wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w >= 100 && h >= 100 && w <= 10000 && h <= 10000)
                return (w, h);
            r.AddError("--window takes WIDTHxHEIGHT, e.g. 540x960");
            return null;
        },
    };

    private static readonly HelpOption HelpSwitch = new("--help", "-h") { Description = "show this text" };

    private static readonly RootCommand Root = MakeRoot();

    private static RootCommand MakeRoot()
    {
        var root = new RootCommand("Tallowin, a calm merge-dots puzzle.");
        // The library's own help and version switches are replaced by ours.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is HelpOption or VersionOption) root.Options.RemoveAt(i);
        foreach (var option in new Option[] { DataDirOption, SeedOption, ModeOption, ExitAfterOption, ScreenshotOption,
            DumpStateOption, ProfileOption, ProfileFramesOption, AutoplayOption, AutoplayPaceOption, SkinOption, ScriptOption,
            MuteOption, NoIntroOption, AdsOption, OfflineOption, WindowOption, HelpSwitch })
            root.Options.Add(option);
        return root;
    }

    /// <summary>The list of options, as --help prints it.</summary>
    public static string Usage
    {
        get
        {
            using var w = new StringWriter(CultureInfo.InvariantCulture);
            Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = w });
            return w.ToString().Replace("Tallowin.Desktop", "Tallowin", StringComparison.Ordinal).TrimEnd();
        }
    }

    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public GameMode? Mode { get; private set; }
    public double? ExitAfter { get; private set; }
    public string? FinalScreenshot { get; private set; }
    public List<(double Seconds, string Path)> Screenshots { get; } = new();
    public bool DumpState { get; private set; }
    public bool Profile { get; private set; }
    public string? ProfileFrames { get; private set; }
    public bool Autoplay { get; private set; }
    public float AutoplayPace { get; private set; } = 1.5f;
    public bool Mute { get; private set; }
    public bool NoIntro { get; private set; }
    public string? Script { get; private set; }
    public int? Skin { get; private set; }
    public VideoMode Ads { get; private set; } = VideoMode.Ready;
    public bool Offline { get; private set; }
    public bool Help { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>--window was given: its size wins over the place the window was last closed at.</summary>
    public bool WindowSizeGiven { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and sets the message.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Response files (@file) are not ours: a path starting with @ is just a path.
        var result = Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        error = null;
        if (result.Errors.Count > 0)
        {
            error = Describe(result);
            return null;
        }
        if (result.GetResult(HelpSwitch) != null) return new CommandLine { Help = true };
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
            Mute = result.GetValue(MuteOption),
            NoIntro = result.GetValue(NoIntroOption),
            Script = result.GetValue(ScriptOption),
            Skin = result.GetValue(SkinOption),
            Ads = result.GetResult(AdsOption) != null ? result.GetValue(AdsOption) : VideoMode.Ready,
            Offline = result.GetValue(OfflineOption),
        };
        c.Profile = result.GetValue(ProfileOption) || c.ProfileFrames != null;
        if (result.GetValue(AutoplayPaceOption) is double pace) c.AutoplayPace = (float)pace;
        if (result.GetValue(WindowOption) is var (w, h)) { c.WindowWidth = w; c.WindowHeight = h; c.WindowSizeGiven = true; }
        foreach (var shot in result.GetValue(ScreenshotOption) ?? [])
        {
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
            if (result.GetResult(token.Value) is OptionResult o && o.Option.Arity.MinimumNumberOfValues > 0 && o.Tokens.Count == 0)
                return o.Option.Name + " needs a value";
        }
        // A value's own error first: a missing value leaves the next word unmatched as well.
        foreach (var e in result.Errors)
            if (e.SymbolResult is ArgumentResult or OptionResult) return e.Message;
        if (result.UnmatchedTokens.Count > 0) return $"unknown argument '{result.UnmatchedTokens[0]}'";
        return result.Errors[0].Message;
    }

    private string? AddScreenshot(string value)
    {
        // "SECONDS:FILE" when the part before the first colon is a number; a drive letter is not.
        int colon = value.IndexOf(':');
        if (colon > 0 && double.TryParse(value[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
        {
            if (at < 0 || !double.IsFinite(at)) return "a screenshot time must not be negative";
            var path = value[(colon + 1)..];
            if (path.Length == 0) return "--screenshot SECONDS:FILE needs a file name";
            Screenshots.Add((at, path));
            return null;
        }
        FinalScreenshot = value;
        return null;
    }

    /// <summary>The option's value; another option in its place means the value was left out.</summary>
    private static bool Take(ArgumentResult r, string option, out string text)
    {
        text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (r.Tokens.Count > 0 && !text.StartsWith("--", StringComparison.Ordinal)) return true;
        r.AddError(option + " needs a value");
        return false;
    }

    private static double? Seconds(ArgumentResult r, string option)
    {
        if (!Take(r, option, out var text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)) return v;
        r.AddError($"{option} takes a number of seconds, not '{text}'");
        return null;
    }
}
