using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Looks;

/// <summary>A window of another shape than the canvas: its spare sides match what fills the canvas.</summary>
public class WindowBarsTests
{
    private static void Click(GameHarness h, Node button)
    {
        h.Engine.Input.PointerDown(button.WorldPosition);
        h.Engine.Input.PointerUp(button.WorldPosition);
        h.Advance(1f);
    }

    [Fact]
    public void In_a_dark_skin_the_sides_of_a_near_square_window_take_the_menus_paper_and_the_skin_on_the_board()
    {
        using var h = new GameHarness();
        h.Profile.Skins.CurrentSkinId = 13;
        h.Advance(1f);
        var box = Letterbox.FitEngine(h.Engine, 600, 900);
        Assert.True(box.Width < 600, "the canvas should leave bars beside it");
        var skin = h.Game.BackgroundColor;
        Assert.Equal(skin, h.Game.BarsColor);

        Click(h, h.Game.Gameplay.PauseButton);
        Click(h, h.Game.UI.Get<Tallowin.Screens.EndOfRun.UIPause>().Descendant<ButtonNode>("HomeButton"));
        h.Advance(1f);
        Assert.Equal(State.Menu, h.Session.GetGameState().state);
        Assert.NotEqual(skin, MenuLook.Paper);
        Assert.Equal(MenuLook.Paper, h.Game.BarsColor);

        Click(h, h.Game.UI.Get<Tallowin.Screens.Menu.UIMenu>().PlayButton);
        h.Advance(1f);
        Assert.Equal(skin, h.Game.BarsColor);
    }
}
