/*
 * Checks how keyboard input turns into NavKey values, from two entry points. The theory sends an
 * SDL scancode and its modifier flags through SdlKeys.Map, then passes the result to
 * KeyActions.ToNav, so a row fails if either step goes wrong. The fact starts from the key names a
 * ScriptPlayer script uses and needs no scancodes.
 */
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Keyboard;

/// <summary>The window's keys as the core's steering keys.</summary>
public class KeyMapTests
{
    /// <summary>
    /// Arguments run scancode, ctrl, alt, shift, expected key. Shift turns Tab from Next into
    /// Previous, yet Space with shift is still Confirm; W and Up share one result.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_UP, false, false, false, NavKey.Up)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_W, false, false, false, NavKey.Up)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_S, false, false, false, NavKey.Down)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, false, false, false, NavKey.Left)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RIGHT, false, false, false, NavKey.Right)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, false, false, false, NavKey.Confirm)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, false, false, false, NavKey.Confirm)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, false, false, true, NavKey.Confirm)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_BACKSPACE, false, false, false, NavKey.Erase)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_TAB, false, false, false, NavKey.Next)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_TAB, false, false, true, NavKey.Previous)]
    // Alt+Enter stays the fullscreen switch, Ctrl+letters stay shortcuts, the back key keeps its own path.
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, false, true, false, NavKey.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, false, true, false, NavKey.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_S, true, false, false, NavKey.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, false, false, false, NavKey.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_P, false, false, false, NavKey.None)]
    public void Each_key_steers_as_listed(SDL_Scancode key, bool ctrl, bool alt, bool shift, NavKey nav) =>
        Assert.Equal(nav, KeyActions.ToNav(SdlKeys.Map(key, ctrl, alt, shift)));

    [Fact]
    public void A_script_names_every_steering_key()
    {
        // A name has to pass twice: be listed in Keys and resolve to a steering key.
        foreach (var name in new[] { "up", "down", "left", "right", "enter", "backspace", "tab", "shift+tab" })
        {
            Assert.Contains(name, ScriptPlayer.Keys);
            Assert.NotEqual(NavKey.None, ScriptPlayer.NavKeyOf(name));
        }
        // A name that does not steer yields None instead of throwing.
        Assert.Equal(NavKey.None, ScriptPlayer.NavKeyOf("pause"));
    }
}
