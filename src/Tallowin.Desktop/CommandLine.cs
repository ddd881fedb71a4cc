using System.Globalization;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Desktop;

/// <summary>The game's command line. A wrong or unknown argument is an error with a clear message.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Tallowin [options]

          --data-dir DIR            keep saves and logs in DIR (default: the per-user data folder)
          --seed N                  seed the random source, so a run can be replayed
          --mode NAME               start in a game mode: m5x5, m4x4, m3x3, sec60, sec120, moves30, moves60
          --exit-after SECONDS      quit cleanly (saving) after that much real time
          --screenshot FILE         write a PNG of the last frame before exit
          --screenshot SECONDS:FILE write a PNG at that time (may be repeated)
          --dump-state              on exit, print the profile, the run and the board as one JSON object
          --profile                 on exit, print frame timings and allocations as one JSON line to stderr
          --profile-frames FILE     like --profile, and write every frame's figures to FILE as CSV
          --autoplay                let a bot play through the mouse path
          --autoplay-pace SECONDS   seconds between the bot's chains (default 1.5)
          --skin ID                 choose the skin (0-16) at launch
          --script FILE             play pointer and key events from FILE (see the README)
          --mute                    no audio at all
          --ads ready|never|early   rewarded videos: ready after a short load (default), never
                                    ready, or always closed before the end
          --offline                 behave as if there were no network connection
          --window WxH              window size in pixels (default 540x960)
          --help                    show this text
        """;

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
    public string? Script { get; private set; }
    public int? Skin { get; private set; }
    public VideoMode Ads { get; private set; } = VideoMode.Ready;
    public bool Offline { get; private set; }
    public bool Help { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>Parses the arguments; on a mistake returns null and sets the message.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help": case "-h": c.Help = true; break;
                    case "--data-dir": c.DataDir = Value(); break;
                    case "--seed": c.Seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--mode":
                        var m = Value();
                        if (!Enum.TryParse<GameMode>(m, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || int.TryParse(m, out _))
                            throw new FormatException($"unknown mode '{m}'");
                        c.Mode = mode;
                        break;
                    case "--exit-after": c.ExitAfter = Seconds(Value(), a); break;
                    case "--screenshot": c.AddScreenshot(Value()); break;
                    case "--dump-state": c.DumpState = true; break;
                    case "--profile": c.Profile = true; break;
                    case "--profile-frames": c.ProfileFrames = Value(); c.Profile = true; break;
                    case "--autoplay": c.Autoplay = true; break;
                    case "--autoplay-pace":
                        var pace = Seconds(Value(), a);
                        if (pace < 0.05) throw new FormatException("--autoplay-pace must be at least 0.05");
                        c.AutoplayPace = (float)pace;
                        break;
                    case "--mute": c.Mute = true; break;
                    case "--script": c.Script = Value(); break;
                    case "--skin":
                        var skinText = Value();
                        if (!int.TryParse(skinText, NumberStyles.None, CultureInfo.InvariantCulture, out var skin) || skin > 16)
                            throw new FormatException($"--skin takes a skin number from 0 to 16, not '{skinText}'");
                        c.Skin = skin;
                        break;
                    case "--ads":
                        c.Ads = Value() switch
                        {
                            "ready" => VideoMode.Ready,
                            "never" => VideoMode.Never,
                            "early" => VideoMode.Early,
                            var other => throw new FormatException($"--ads takes ready, never or early, not '{other}'"),
                        };
                        break;
                    case "--offline": c.Offline = true; break;
                    case "--window":
                        var wh = Value().Split('x');
                        if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 100 || h < 100 || w > 10000 || h > 10000)
                            throw new FormatException("--window takes WIDTHxHEIGHT, e.g. 540x960");
                        c.WindowWidth = w;
                        c.WindowHeight = h;
                        break;
                    default: throw new FormatException($"unknown argument '{a}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = e.Message;
                return null;
            }
        }
        return c;
    }

    private void AddScreenshot(string value)
    {
        // "SECONDS:FILE" when the part before the first colon is a number; a drive letter is not.
        int colon = value.IndexOf(':');
        if (colon > 0 && double.TryParse(value[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
        {
            if (at < 0 || !double.IsFinite(at)) throw new FormatException("a screenshot time must not be negative");
            var path = value[(colon + 1)..];
            if (path.Length == 0) throw new FormatException("--screenshot SECONDS:FILE needs a file name");
            Screenshots.Add((at, path));
            return;
        }
        FinalScreenshot = value;
    }

    private static double Seconds(string text, string option)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
            throw new FormatException($"{option} takes a number of seconds, not '{text}'");
        return v;
    }
}
