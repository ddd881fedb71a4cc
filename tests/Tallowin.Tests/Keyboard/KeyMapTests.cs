/*
 * Tests that window keys, with their modifiers, and the key names used by scripts both come out as
 * the right steering keys.
 */
using Raylib_cs;
using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Keyboard;

/// <summary>The window's keys as the core's steering keys.</summary>
public class KeyMapTests
{
    /// <summary>
    /// The three flags are ctrl, alt and shift. Each row runs both steps, Map and then ToNav: Tab
    /// with shift ends as Previous, while Space confirms even with shift held. None means the key
    /// does not steer.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Up, false, false, false, NavKey.Up)]
    [InlineData(KeyboardKey.W, false, false, false, NavKey.Up)]
    [InlineData(KeyboardKey.S, false, false, false, NavKey.Down)]
    [InlineData(KeyboardKey.A, false, false, false, NavKey.Left)]
    [InlineData(KeyboardKey.Right, false, false, false, NavKey.Right)]
    [InlineData(KeyboardKey.Enter, false, false, false, NavKey.Confirm)]
    [InlineData(KeyboardKey.KpEnter, false, false, false, NavKey.Confirm)]
    [InlineData(KeyboardKey.Space, false, false, true, NavKey.Confirm)]
    [InlineData(KeyboardKey.Backspace, false, false, false, NavKey.Erase)]
    [InlineData(KeyboardKey.Tab, false, false, false, NavKey.Next)]
    [InlineData(KeyboardKey.Tab, false, false, true, NavKey.Previous)]
    // Alt+Enter stays the fullscreen switch, Ctrl+letters stay shortcuts, the back key keeps its own path.
    [InlineData(KeyboardKey.Enter, false, true, false, NavKey.None)]
    [InlineData(KeyboardKey.KpEnter, false, true, false, NavKey.None)]
    [InlineData(KeyboardKey.S, true, false, false, NavKey.None)]
    [InlineData(KeyboardKey.Escape, false, false, false, NavKey.None)]
    [InlineData(KeyboardKey.P, false, false, false, NavKey.None)]
    public void Each_key_steers_as_listed(KeyboardKey key, bool ctrl, bool alt, bool shift, NavKey nav) =>
        Assert.Equal(nav, InputSampler.ToNav(InputSampler.Map(key, ctrl, alt, shift)));

    /// <summary>
    /// Each name must be in the player's list and also lead to a steering key, since being listed
    /// does not prove it steers.
    /// </summary>
    [Fact]
    public void A_script_names_every_steering_key()
    {
        foreach (var name in new[] { "up", "down", "left", "right", "enter", "backspace", "tab", "shift+tab" })
        {
            Assert.Contains(name, ScriptPlayer.Keys);
            Assert.NotEqual(NavKey.None, ScriptPlayer.NavKeyOf(name));
        }
        // The counter-case: a name that is no steering key gives None, so the check above can tell
        // the two apart.
        Assert.Equal(NavKey.None, ScriptPlayer.NavKeyOf("pause"));
    }
}
