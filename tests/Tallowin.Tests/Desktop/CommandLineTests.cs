/*
 * Checks the two text readers that run before the game starts: CommandLine.Parse for arguments and
 * ScriptPlayer.Parse for timed input scripts. Both hand back a message through an out parameter,
 * which is null when the input is good. For bad arguments the parsed result is null as well. A
 * script error must begin with the line it was found on.
 */
using Tallowin.Desktop;
using Tallowin.Session;

namespace Tallowin.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Enum.TryParse alone would accept "3" and "m4x4,m3x3", so those rows hold the mode to one
    /// exact name, in its exact case. In "--data-dir --seed" the second word must not be swallowed
    /// as the folder.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "abc")]
    [InlineData("--mode", "m6x6")]
    [InlineData("--mode", "3")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--screenshot", "-2:/tmp/x.png")]
    [InlineData("--screenshot", "3:")]
    [InlineData("--skin", "17")]
    [InlineData("--window", "12x")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--data-dir", "--seed")]
    [InlineData("--data-dir", "")]
    [InlineData("--mode", "m4x4,m3x3")]
    [InlineData("--mode", "m4x4, m3x3")]
    [InlineData("--mode", "M4X4")]
    [InlineData("--seed", "1", "stray")]
    public void A_wrong_or_unknown_argument_is_refused_with_a_message(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Options_are_read()
    {
        // "1.5:/tmp/a.png" splits into a time and a path, while "C:/x.png" has no number before
        // its colon and so is the path of the final screenshot. The seed -4 must be read as a
        // value although it starts with a dash.
        var c = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--seed", "-4", "--mode", "sec60", "--exit-after", "2.5",
            "--screenshot", "1.5:/tmp/a.png", "--screenshot", "C:/x.png", "--dump-state", "--autoplay", "--autoplay-pace", "0.3" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("/tmp/d", -4, GameMode.sec60, 2.5), (c.DataDir, c.Seed, c.Mode, c.ExitAfter));
        Assert.Equal(new[] { (1.5, "/tmp/a.png") }, c.Screenshots);
        Assert.Equal("C:/x.png", c.FinalScreenshot);
        Assert.True(c.DumpState && c.Autoplay);
        Assert.Equal(0.3f, c.AutoplayPace);
    }

    [Theory]
    [InlineData("1 tap PlayButton\n0.5 key back\n2 click 540 960\n3 screenshot /tmp/my shot.png\n4 quit", null)]
    [InlineData("# only a comment\n\n", null)]
    [InlineData("x tap Play", "line 1")]
    [InlineData("1 fly away", "line 1")]
    [InlineData("1 click 10", "line 1")]
    [InlineData("1 down a b", "line 1")]
    [InlineData("1 key escape", "line 1")]
    [InlineData("1 tap A\n2 tap", "line 2")]
    public void Scripts_are_checked_before_the_game_starts(string text, string? errorAt)
    {
        var script = ScriptPlayer.Parse(text, out var error);
        if (errorAt == null)
        {
            Assert.Null(error);
            // Steps must come out in order of time, not of lines: the first row writes 0.5 after
            // 1. A script of comments alone gives two empty lists, which are equal.
            Assert.Equal(script.Steps.OrderBy(s => s.At).Select(s => s.At), script.Steps.Select(s => s.At));
        }
        else Assert.StartsWith(errorAt, error);
    }

    [Fact]
    public void A_screenshot_path_keeps_its_spaces()
    {
        var script = ScriptPlayer.Parse("3 screenshot /tmp/my shot.png", out _);
        // The rest of the line is one argument; splitting it at each space would leave "/tmp/my"
        // here.
        Assert.Equal("/tmp/my shot.png", script.Steps[0].Args[0]);
    }
}
