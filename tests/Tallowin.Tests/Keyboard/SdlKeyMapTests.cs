using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Keyboard;

/// <summary>Keys of the SDL window by their place, as the core hears them.</summary>
public class SdlKeyMapTests
{
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LEFT, NavKey.Left)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_D, NavKey.Right)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_HOME, NavKey.Home)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_END, NavKey.End)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_PAGEUP, NavKey.None)]
    public void Steering_keys_reach_the_core_as_their_nav_keys(SDL_Scancode key, NavKey nav) =>
        Assert.Equal(nav, KeyActions.ToNav(SdlKeys.Map(key, ctrl: false, alt: false)));
}
