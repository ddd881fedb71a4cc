/*
 * Checks how CommandLine.Parse reads the --ads and --offline switches: good arguments give options
 * and a null error, bad ones give null and a message.
 */
using Tallowin.Desktop;
using Tallowin.Services;

namespace Tallowin.Tests.Screens;

public class DesktopOptionsTests
{
    /// <summary>
    /// The empty row fixes the defaults, ready videos and a reachable network. The last two rows
    /// show that the switches work in either order.
    /// </summary>
    [Theory]
    [InlineData(new string[0], VideoMode.Ready, false)]
    [InlineData(new[] { "--ads", "never" }, VideoMode.Never, false)]
    [InlineData(new[] { "--ads", "early", "--offline" }, VideoMode.Early, true)]
    [InlineData(new[] { "--offline", "--ads", "ready" }, VideoMode.Ready, true)]
    public void The_video_and_network_switches_are_read(string[] args, VideoMode ads, bool offline)
    {
        var c = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(ads, c!.Ads);
        Assert.Equal(offline, c.Offline);
    }

    /// <summary>
    /// The last row shows that values are case sensitive: "Ready" is refused although "ready" is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads" }, "--ads needs a value")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads takes ready, never or early, not 'sometimes'")]
    [InlineData(new[] { "--ads", "Ready" }, "--ads takes ready, never or early, not 'Ready'")]
    public void A_wrong_video_switch_is_a_clear_error(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
