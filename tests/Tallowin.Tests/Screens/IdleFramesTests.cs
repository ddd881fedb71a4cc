using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Screens;

/// <summary>
/// A screen left alone changes its picture only with its slow decorative motion, so the window
/// draws a few frames a second instead of every one.
/// </summary>
public class IdleFramesTests
{
    /// <summary>Steps the engine frame by frame; fails on a change outside an ambient frame, returns the frames changed.</summary>
    private static int ChangedFrames(Engine engine, float seconds)
    {
        int changed = 0;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            long v = engine.PictureVersion;
            engine.Step(1f / 60f);
            if (engine.PictureVersion == v) continue;
            changed++;
            Assert.True(engine.Clock.IsAmbientFrame, $"the picture changed on frame {i}, between ambient frames");
        }
        return changed;
    }

    [Fact]
    public void An_idle_board_changes_only_with_its_hints_and_wiggles()
    {
        using var h = new GameHarness(mode: GameMode.m5x5);
        h.Settle();
        int changed = ChangedFrames(h.Engine, 20f);
        // The idle hint pulses every few seconds: the board is not frozen, but mostly still.
        Assert.InRange(changed, 1, 20 * 60 / 3);
    }

    [Fact]
    public void An_idle_board_played_by_keys_lets_its_focus_ring_breathe_on_ambient_frames_only()
    {
        using var h = new GameHarness(mode: GameMode.m5x5);
        h.Settle();
        h.Engine.Input.Key(NavKey.Right);
        h.Settle();
        Assert.True(h.Grid.Keys.TakesKeys && h.Engine.Input.KeysInUse);
        Assert.True(h.Grid.Find("KeyFocusRing")?.ActiveInHierarchy, "no focus ring on the board");
        Assert.InRange(ChangedFrames(h.Engine, 5f), 1, 5 * 60 / 3);
    }

    [Fact]
    public void The_menu_played_by_keys_lets_its_focus_ring_breathe_on_ambient_frames_only()
    {
        using var rig = new MenuRig(MenuRig.AtTheMenu());
        rig.Settle();
        rig.Game.Engine.Input.Key(NavKey.Next);
        rig.Settle();
        Assert.True(rig.Game.Engine.Root.Find("FocusRing")?.ActiveInHierarchy, "no focus ring on the menu");
        ChangedFrames(rig.Game.Engine, 5f);
    }

    [Fact]
    public void The_menu_left_alone_changes_only_with_its_ambient_motion()
    {
        using var rig = new MenuRig(MenuRig.AtTheMenu());
        rig.Settle();
        Assert.True(rig.Menu.ActiveInHierarchy);
        ChangedFrames(rig.Game.Engine, 10f);
    }

    // A menu nobody is looking at comes to rest: the window then draws once a second at most.
    [Theory]
    [InlineData("a mouse move")]
    [InlineData("a key")]
    [InlineData("a wheel turn")]
    public void The_menu_left_alone_comes_to_rest_and_wakes_on_the_player(string wake)
    {
        using var rig = new MenuRig(MenuRig.AtTheMenu());
        rig.Settle();
        var engine = rig.Game.Engine;
        Assert.True(ChangedFrames(engine, 5f) > 5 * 5, "the menu's decoration does not move at first");
        ChangedFrames(engine, GameClock.DecorRestSeconds);
        Assert.True(engine.Clock.DecorResting);
        Assert.Equal(0, ChangedFrames(engine, 5f));

        switch (wake)
        {
            case "a mouse move": engine.Input.MouseMoved(); break;
            case "a key": engine.Input.KeyPressed(); break;
            default: engine.Input.MouseWheel(1f); break;
        }
        Assert.True(ChangedFrames(engine, 2f) > 2 * 5, "the menu stays still after " + wake);
        Assert.False(engine.Clock.DecorResting);
    }

    [Fact]
    public void Hints_for_a_player_who_is_thinking_go_on_while_decoration_rests()
    {
        using var h = new GameHarness(mode: GameMode.m5x5);
        h.Settle();
        ChangedFrames(h.Engine, GameClock.DecorRestSeconds);
        Assert.True(h.Engine.Clock.DecorResting);
        // The idle hint still pulses every few seconds.
        Assert.True(ChangedFrames(h.Engine, 10f) > 0, "the hint stopped with the decoration");
    }

    [Fact]
    public void Opening_the_pause_popup_changes_the_picture_at_once()
    {
        using var h = new GameHarness(mode: GameMode.m5x5);
        h.Settle();
        long v = h.Engine.PictureVersion;
        h.Game.Gameplay.PressPause();
        h.Engine.Step(1f / 60f);
        Assert.NotEqual(v, h.Engine.PictureVersion);
    }
}
