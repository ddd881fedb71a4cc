/*
 * Parses a text script into timed steps and replays them against a running engine as pointer, key,
 * screenshot and quit actions. Parse checks each line, stops at the first bad one with a message,
 * and sorts the steps by time. Play is a coroutine that waits for each step's moment and hands it
 * to Run, which feeds the engine's input or calls one of the host's callbacks. Run converts
 * arguments without checking them again, so it depends on Parse, the one way to build a player,
 * having validated them.
 */
using System.Collections;
using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// A scripted session: pointer and key events at given real times, read from a text file.
/// One command a line, "SECONDS COMMAND ARGS"; '#' starts a comment. Times count from the start.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>
    /// At is in seconds from the start of play, and Line is the 1-based line in the script, kept so
    /// that a tap that finds nothing can be traced back to its source.
    /// </summary>
    public sealed record Step(double At, string Command, string[] Args, int Line);

    private static readonly HashSet<string> Commands = new(StringComparer.Ordinal)
    {
        "down", "move", "up", "click", "tap", "key", "screenshot", "quit",
    };

    /// <summary>
    /// Counts apply after Parse has joined the words of tap and screenshot into one argument. A
    /// command added to Commands needs an entry here as well, or the lookup in Parse throws.
    /// </summary>
    private static readonly Dictionary<string, int> ArgCounts = new(StringComparer.Ordinal)
    {
        ["down"] = 2, ["move"] = 2, ["up"] = 2, ["click"] = 2, ["tap"] = 1, ["key"] = 1, ["screenshot"] = 1, ["quit"] = 0,
    };

    /// <summary>
    /// Parse rejects other names, and the match is case-sensitive. Names that NavKeyOf maps to None
    /// have to be handled by the host's key callback.
    /// </summary>
    public static readonly string[] Keys =
    {
        "back", "pause", "undo", "1", "2", "3",
        "up", "down", "left", "right", "enter", "backspace", "tab", "shift+tab", "ctrl+q", "f1",
    };

    /// <summary>The steering key of a script key name, or none for the host's own keys.</summary>
    public static NavKey NavKeyOf(string key) => key switch
    {
        "up" => NavKey.Up,
        "down" => NavKey.Down,
        "left" => NavKey.Left,
        "right" => NavKey.Right,
        "enter" => NavKey.Confirm,
        "backspace" => NavKey.Erase,
        "tab" or "shift+tab" => NavKey.Next,
        _ => NavKey.None,
    };

    /// <summary>
    /// Ascending by time, which Play relies on when it waits from one step to the next.
    /// </summary>
    public IReadOnlyList<Step> Steps { get; }

    private ScriptPlayer(List<Step> steps) => Steps = steps;

    /// <summary>
    /// Returns a player even on failure: it then holds the steps read before the bad line, so
    /// callers must look at error first.
    /// </summary>
    public static ScriptPlayer Parse(string text, out string? error)
    {
        var steps = new List<Step>();
        error = null;
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            // The cut comes before the split, so a '#' inside a node name or screenshot name also
            // ends the line.
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, so tabs, indents and repeated spaces are
            // all accepted; blank and comment-only lines yield no parts.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // The invariant culture keeps "1.5" readable whatever the system's decimal sign is.
            // NaN passes the test for negatives, so IsFinite is what rejects it, along with
            // infinity.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !double.IsFinite(at))
            {
                error = $"line {i + 1}: '{parts[0]}' is not a time in seconds";
                break;
            }
            if (parts.Length < 2 || !Commands.Contains(parts[1]))
            {
                error = $"line {i + 1}: expected one of {string.Join(", ", Commands)}";
                break;
            }
            var args = parts[2..];
            var command = parts[1];
            // Names may contain spaces: "2 tap Play Again" gives the single argument "Play Again".
            // Repeated spaces inside a name collapse to one.
            if (command is "tap" or "screenshot") args = new[] { string.Join(' ', args) };
            // Joining no words gives one empty string, so a count check would let a bare "tap"
            // through; its length is tested instead.
            if ((command is not ("tap" or "screenshot") && args.Length != ArgCounts[command]) || (command is "tap" or "screenshot" && args[0].Length == 0))
            {
                error = $"line {i + 1}: {command} takes {ArgCounts[command]} argument(s)";
                break;
            }
            if (command is "down" or "move" or "up" or "click" && !args.All(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            {
                error = $"line {i + 1}: {command} takes X and Y in canvas units";
                break;
            }
            if (command == "key" && !Keys.Contains(args[0]))
            {
                error = $"line {i + 1}: key takes one of {string.Join(", ", Keys)}";
                break;
            }
            steps.Add(new Step(at, command, args, i + 1));
        }
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return new ScriptPlayer(steps);
    }

    /// <summary>Runs the script on the engine's real clock.</summary>
    public IEnumerator Play(Engine engine, Action<string> key, Action<string> screenshot, Action quit)
    {
        // Read when the coroutine is first advanced, not when Play is called, so step times count
        // from the actual start.
        double start = engine.Clock.RealTime;
        foreach (var step in Steps)
        {
            // Each wait is measured from the common start, so delays don't add up: with start 10,
            // a step at 2.5 and the clock at 11, it waits 1.5 seconds. A step already due runs at
            // once, without yielding a frame.
            var wait = start + step.At - engine.Clock.RealTime;
            if (wait > 0) yield return Wait.RealSeconds((float)wait);
            Run(engine, step, key, screenshot, quit);
        }
    }

    private static void Run(Engine engine, Step step, Action<string> key, Action<string> screenshot, Action quit)
    {
        // A local function, so the numbers are parsed only in the pointer cases; other commands
        // may have no arguments or a name there.
        Vec2 P() => new(float.Parse(step.Args[0], CultureInfo.InvariantCulture), float.Parse(step.Args[1], CultureInfo.InvariantCulture));
        switch (step.Command)
        {
            case "down": engine.Input.PointerDown(P()); break;
            case "move": engine.Input.PointerMove(P()); break;
            case "up": engine.Input.PointerUp(P()); break;
            case "click": engine.Input.PointerDown(P()); engine.Input.PointerUp(P()); break;
            case "tap":
                // The name is looked up when the step runs, so the node only has to be shown by
                // then. The tap goes through pointer input at the node's position instead of
                // calling the node directly.
                var node = FindShown(engine.Root, step.Args[0]);
                if (node == null) { Log.Warning($"[Script] line {step.Line}: nothing shown is named '{step.Args[0]}'"); break; }
                var at = node.WorldPosition;
                engine.Input.PointerDown(at);
                engine.Input.PointerUp(at);
                break;
            case "key": key(step.Args[0]); break;
            case "screenshot": screenshot(step.Args[0]); break;
            case "quit": quit(); break;
        }
        Log.Info($"[Script] {step.At.ToString("0.###", CultureInfo.InvariantCulture)} {step.Command} {string.Join(' ', step.Args)}");
    }

    /// <summary>The topmost shown node of that name (later in the tree draws on top).</summary>
    private static Node? FindShown(Node root, string name)
    {
        // The search runs to the end so that the last match wins. A button that isn't interactable
        // is passed over, which lets an earlier node of the same name be found.
        Node? found = null;
        foreach (var n in root.Descendants())
            if (n.Name == name && n.ActiveInHierarchy && (n is ButtonNode b ? b.Interactable : true)) found = n;
        return found;
    }
}
