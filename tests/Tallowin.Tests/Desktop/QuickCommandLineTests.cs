using System.Collections;
using System.Globalization;
using System.Reflection;
using Tallowin.Desktop;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// The usual command line is read without System.CommandLine; whatever it reads must come out
/// exactly as the full parser reads it, and whatever it leaves must still reach the full parser.
/// </summary>
public class QuickCommandLineTests
{
    public static TheoryData<string[], bool> Lines => new()
    {
        // Read directly: every option, in the forms players, scripts and the bench use.
        { [], true },
        { ["--data-dir", "/tmp/d"], true },
        { ["--data-dir", "/tmp/d", "--mute", "--exit-after", "4"], true },
        { ["--data-dir", "/tmp/with space", "--exit-after", "6", "--screenshot", "5:/tmp/shot.png"], true },
        { ["--seed", "42", "--mode", "m4x4", "--no-intro", "--offline", "--ads", "never"], true },
        { ["--seed", "+7", "--mode", "moves60", "--ads", "early"], true },
        { ["--autoplay", "--autoplay-pace", "0.3", "--profile"], true },
        { ["--autoplay", "--autoplay-endless", "--autoplay-pace", "0.6"], true },
        { ["--profile-frames", "/tmp/f.csv", "--dump-state"], true },
        { ["--skin", "16", "--window", "700x900", "--script", "/tmp/s.txt"], true },
        { ["--screenshot", "1.5:/tmp/a.png", "--screenshot", "C:/x.png", "--screenshot", "2:/tmp/b.png"], true },
        { ["--exit-after", "1e1", "--ads", "ready", "--mode", "sec120"], true },
        { ["--data-dir", "@folder"], true },
        // Left to the full parser: help, values that start with '-', other spellings, repeats, mistakes.
        { ["--help"], false },
        { ["-h"], false },
        { ["--mute", "--help"], false },
        { ["--seed", "-4"], false },
        { ["--data-dir", "-odd"], false },
        { ["--mute", "true"], false },
        { ["--mute", "false"], false },
        { ["--seed=5"], false },
        { ["--mode:m3x3"], false },
        { ["--seed", "1", "--seed", "2"], false },
        { ["--mute", "--mute"], false },
        { ["--autoplay-endless", "yes"], false },
        { ["--screenshot", "a.png", "b.png"], false },
        { ["--bogus"], false },
        { ["--seed"], false },
        { ["--seed", "abc"], false },
        { ["--skin", "17"], false },
        { ["--window", "12x"], false },
        { ["--autoplay-pace", "0.01"], false },
        { ["--data-dir", ""], false },
        { ["--data-dir", "--seed"], false },
        { ["--screenshot", "-2:/tmp/x.png"], false },
        { ["--screenshot", "3:"], false },
        { ["--seed", "1", "stray"], false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_quick_reading_agrees_with_the_full_parser(string[] args, bool readQuickly)
    {
        var quick = CommandLine.ParseQuickly(args);
        Assert.Equal(readQuickly, quick != null);
        var full = CommandLine.ParseFully(args, out var fullError);
        var chosen = CommandLine.Parse(args, out var error);
        Assert.Equal(fullError, error);
        Assert.Equal(full == null, chosen == null);
        if (full == null) return;
        Assert.Equal(Facts(full), Facts(chosen!));
        if (quick != null) Assert.Equal(Facts(full), Facts(quick));
    }

    // Every public property, so an option added to one parser only shows up here.
    private static string Facts(CommandLine c) =>
        string.Join("; ", typeof(CommandLine).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + Show(p.GetValue(c))));

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => "'" + s + "'",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Show)) + "]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null",
    };
}
