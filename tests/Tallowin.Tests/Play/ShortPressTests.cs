/*
 * Feeds pointer events to the engine between frames and checks that each press and release takes
 * effect once. Most tests send them through PointerFeed, which remembers whether the pointer is
 * down; the chain test calls the engine's input directly. A test queues its events, advances the
 * rig so that they are handled, then looks at clicks, dots or event counts. The last test needs no
 * rig and checks the mapping from keys to actions.
 */
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;

namespace Tallowin.Tests.Play;

/// <summary>
/// Presses and releases that fall between two frames, fed one by one the way the desktop window
/// reads them from its queue: none is lost and none counts twice.
/// </summary>
public class ShortPressTests
{
    private const string Board = @"
        2 4 8 16 32
        64 128 256 512 1024
        2 4 8 16 32
        4 8 16 32 64
        8 2 2 2 16";

    /// <summary>
    /// The stars pay for the power-up that one test arms; the other tests do not depend on them.
    /// The caller disposes the rig.
    /// </summary>
    private static EndOfRunRig Playing()
    {
        var r = new EndOfRunRig(GameMode.m5x5);
        r.Profile.Stars = 1000;
        r.LoadBoard(Board);
        return r;
    }

    /// <summary>
    /// Read afresh at each call, because it is the dot's present position; the cell must hold a
    /// dot.
    /// </summary>
    private static Vec2 At(EndOfRunRig r, int x, int y) => r.Game.Grid.GridItems![x, y]!.WorldPosition;

    [Fact]
    public void A_click_that_begins_and_ends_between_two_frames_presses_the_button_once()
    {
        using var r = Playing();
        var feed = new PointerFeed();
        int clicks = 0;
        var pause = r.Game.Gameplay.PauseButton;
        pause.Click += () => clicks++;

        feed.Press(pause.WorldPosition, r.Engine.Input);
        feed.Release(pause.WorldPosition, r.Engine.Input);
        r.Advance(1f / 60f);
        // A release the window did not see (it had lost the pointer) adds nothing.
        feed.Release(pause.WorldPosition, r.Engine.Input);
        // The pointer is already up, so losing it must not produce another release or click.
        feed.Lose(r.Engine.Input);
        r.Advance(0.1f);

        Assert.Equal(1, clicks);
        Assert.Equal(State.Pause, r.State);
        Assert.False(feed.PointerDown);
    }

    /// <summary>
    /// The dot at (0, 0) is an 8, so one use gives 16; a tap handled twice would show in the number
    /// or in the use count.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_uses_an_armed_power_up_on_the_dot()
    {
        using var r = Playing();
        var feed = new PointerFeed();
        Assert.True(r.Game.Gameplay.PowerUpPanel.PressX2());

        feed.Press(At(r, 0, 0), r.Engine.Input);
        feed.Release(At(r, 0, 0), r.Engine.Input);
        r.Advance(1f);

        Assert.Equal(16, r.Game.Grid.GridItems![0, 0]!.Number);
        Assert.Equal(1, r.Profile.X2PowerUp.CountUse);
    }

    /// <summary>
    /// The feed receives three presses but only two releases. The third press arrives with the
    /// pointer still down, so a release must be supplied for the second one: down, up, down, up,
    /// down, up, which gives three of each.
    /// </summary>
    [Fact]
    public void Let_go_and_pressed_again_within_a_frame_counts_as_two_presses()
    {
        using var r = Playing();
        var feed = new PointerFeed();
        var downs = new List<Vec2>();
        int ups = 0;
        r.Engine.Input.AnyPointerDown += downs.Add;
        r.Engine.Input.AnyPointerUp += _ => ups++;
        var far = new Vec2(200, 200);

        feed.Press(far, r.Engine.Input);
        r.Advance(1f / 60f);
        // Let go and pressed again before the next frame; then a press whose release was lost.
        feed.Release(far, r.Engine.Input);
        feed.Press(far, r.Engine.Input);
        feed.Press(far, r.Engine.Input);
        feed.Release(far, r.Engine.Input);
        r.Advance(1f / 60f);

        Assert.Equal(3, downs.Count);
        Assert.Equal(3, ups);
    }

    /// <summary>
    /// Both dots are 2s and neighbours. If the tap's dot were still held when the second press
    /// arrived, the two could join into a chain and merge, and the board text would change.
    /// </summary>
    [Fact]
    public void A_tap_and_a_new_press_before_the_fixed_step_keep_their_own_chains()
    {
        using var r = Playing();
        var input = r.Engine.Input;
        var before = r.BoardText();
        // A tap on (1, 0), and at once a press on its neighbour (2, 0), held.
        input.PointerDown(At(r, 1, 0));
        input.PointerUp(At(r, 1, 0));
        input.PointerDown(At(r, 2, 0));
        r.Advance(0.3f);

        Assert.Equal(before, r.BoardText());

        // The held press now draws a chain of its own and lets go.
        var grid = r.Game.Grid;
        var a = grid.CellPosition(2, 0);
        var b = grid.CellPosition(3, 0);
        // Six steps carry the pointer one cell, from (2, 0) to (3, 0), which also holds a 2.
        for (int k = 1; k <= 6; k++) input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 6f)));
        input.PointerUp(input.Position);
        r.Advance(1f);

        // The tapped dot keeps its 2, so it was not part of the chain just released.
        Assert.Equal(2, r.Game.Grid.GridItems![1, 0]!.Number);
    }

    /// <summary>
    /// The two flags are Ctrl and Alt, in that order. They decide as much as the key does: Return
    /// confirms alone and toggles fullscreen with Alt, Z acts only with Ctrl, and a modifier turns
    /// 1 or P into no action.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, false, false, KeyAction.Back)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F11, false, false, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, false, true, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, false, true, KeyAction.ToggleFullscreen)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, false, false, KeyAction.Confirm)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, true, false, KeyAction.Undo)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, false, false, KeyAction.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, true, false, KeyAction.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, false, false, KeyAction.Confirm)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_P, false, false, KeyAction.Pause)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_P, false, true, KeyAction.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_1, false, false, KeyAction.PowerUp1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_2, false, false, KeyAction.PowerUp2)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_3, false, false, KeyAction.PowerUp3)]
    public void Each_key_press_maps_to_its_one_action(SDL_Scancode key, bool ctrl, bool alt, KeyAction action) =>
        Assert.Equal(action, SdlKeys.Map(key, ctrl, alt));
}
