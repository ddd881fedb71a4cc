/*
 * Checks which one-shot sounds the rig's audio records when a popup opens, when Back closes it and
 * when the game-over screen appears, and that the menu's more games button opens the shelf.
 */
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Screens;

/// <summary>The screens' own sounds: popups swoosh in and out, the game-over screen has its sting, more games has its button.</summary>
public class ScreenSoundTests
{
    /// <summary>
    /// The list is a copy, so sounds played later need a fresh call.
    /// </summary>
    private static List<string> Played(ScreenRig rig) => rig.Audio.OneShots.Select(s => s.id).ToList();

    [Fact]
    public void A_popup_opens_and_closes_with_the_dialog_sounds()
    {
        using var m = new MenuRig(MenuRig.AtTheMenu());
        m.Settle();
        // Drops the sounds made on the way to the menu, which would blur the checks below.
        m.Rig.Audio.OneShots.Clear();

        m.Session.SetGameState(State.Settings);
        m.Settle();
        Assert.Contains(SoundManager.DialogOpen, Played(m.Rig));
        Assert.DoesNotContain(SoundManager.DialogHide, Played(m.Rig));

        m.Rig.Back();
        m.Settle();
        Assert.Contains(SoundManager.DialogHide, Played(m.Rig));
    }

    [Fact]
    public void The_game_over_screen_opens_with_its_own_sound()
    {
        using var r = new EndOfRunRig();
        r.Rig.Audio.OneShots.Clear();
        r.ShowGameOver();
        var played = Played(r.Rig);
        // Fails on a second playing too, which Contains would let through.
        Assert.Single(played, SoundManager.GameOver);
    }

    [Fact]
    public void The_menu_has_a_more_games_button_that_opens_the_shelf()
    {
        using var m = new MenuRig(MenuRig.AtTheMenu());
        m.Settle();
        Assert.True(m.Menu.MoreGamesButton.ActiveInHierarchy);
        m.Press(m.Menu.MoreGamesButton);
        m.Settle();
        Assert.True(m.Rig.Overlays.Shelf.IsOpen);
    }
}
