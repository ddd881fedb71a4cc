using SDL;
using Tallowin.Desktop;

namespace Tallowin.Tests.Desktop;

public class WindowGeometryTests
{
    private static readonly MonitorArea[] OneScreen = { new(0, 0, 1920, 1080) };
    // A laptop with a second screen to its left, a little higher.
    private static readonly MonitorArea[] TwoScreens = { new(0, 0, 1920, 1080), new(-2560, -200, 2560, 1440) };

    public static TheoryData<string, string, bool> Cases => new()
    {
        // stored geometry, monitors, opens there
        { "100,80,540,960,0,0", "one", true },
        { "0,0,1920,1080,1,0", "one", true },         // maximised over the whole screen
        { "-1500,100,800,900,0,1", "two", true },      // full-screen on the left screen
        { "-1500,100,800,900,0,0", "one", false },    // that screen is gone now
        { "1850,100,540,960,0,0", "one", false },     // only 70 pixels of the top strip left to catch
        { "1780,100,540,960,0,0", "one", true },      // 140 pixels: enough
        { "100,-30,540,960,0,0", "one", false },      // title bar above the top
        { "100,1070,540,960,0,0", "one", false },     // only the top 10 pixels show
        { "100,80,0,960,0,0", "one", false },         // zero
        { "100,80,-540,960,0,0", "one", false },      // negative
        { "100,80,200,300,0,0", "one", false },       // below the smallest window
        { "0,0,40000,30000,0,0", "one", false },      // huge
        { "0,0,2000,1000,0,0", "one", false },        // wider than any screen
        { "0,0,2000,1000,0,0", "two", true },         // fits the wider screen
        { "2147483000,2147483000,540,960,0,0", "two", false }, // far away, no overflow
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_place_is_kept_only_when_it_fits_a_screen_now(string stored, string monitors, bool kept)
    {
        var g = WindowGeometry.Parse(stored);
        Assert.NotNull(g);
        var restored = WindowGeometry.Restorable(g, monitors == "one" ? OneScreen : TwoScreens, SdlHost.MinWindowWidth, SdlHost.MinWindowHeight);
        Assert.Equal(kept ? g : null, restored);
    }

    [Fact]
    public void With_no_monitor_reported_nothing_is_restored() =>
        Assert.Null(WindowGeometry.Restorable(new WindowGeometry(0, 0, 540, 960, false, false), Array.Empty<MonitorArea>(), 270, 480));

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5,6,7")]
    [InlineData("a,2,540,960,0,0")]
    [InlineData("1,2,540,960,2,0")]
    [InlineData("1.5,2,540,960,0,0")]
    [InlineData("1,2,540,960,0,0,")]
    [InlineData("99999999999,2,540,960,0,0")]
    public void A_damaged_stored_value_reads_as_none(string text) => Assert.Null(WindowGeometry.Parse(text));

    [Fact]
    public void The_stored_text_reads_back_as_written()
    {
        var g = new WindowGeometry(-1500, -20, 800, 900, true, false);
        Assert.Equal("-1500,-20,800,900,1,0", g.ToText());
        Assert.Equal(g, WindowGeometry.Parse(g.ToText()));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--window", "700x900" }, true)]
    public void Only_a_size_given_on_the_command_line_wins_over_the_stored_place(string[] args, bool wins)
    {
        var cmd = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(wins, cmd!.WindowSizeGiven);
    }

    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F11, false, false, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, false, true, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, false, true, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, true, true, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, false, true, KeyAction.None)]    // Alt+Space is the window menu's, not pause
    public void Alt_Enter_and_F11_toggle_full_screen_and_nothing_else(SDL_Scancode key, bool ctrl, bool alt, KeyAction expected) =>
        Assert.Equal(expected, SdlKeys.Map(key, ctrl, alt));
}
