using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;

namespace Tallowin.Tests.Play;

/// <summary>
/// The keyboard shortcuts go through the same buttons a click reaches, so they do nothing where a
/// click could not: under a popup, or while the pointer draws a chain.
/// </summary>
public class KeysUnderPopupsTests
{
    private const string Board = @"
        2 2 4 8
        4 8 16 32
        8 16 32 64
        16 32 128 128";

    /// <summary>
    /// Every popup is paired with every key: 2 popups by 5 keys make 10 cases.
    /// </summary>
    public static TheoryData<string, string> PopupsAndKeys()
    {
        var data = new TheoryData<string, string>();
        foreach (var popup in new[] { "pause", "welcome back" })
            foreach (var key in new[] { "1", "2", "3", "ctrl+z", "p" })
                data.Add(popup, key);
        return data;
    }

    /// <summary>A run of 4x4 with one move made (so undo has a board to go back to) and stars to spend.</summary>
    private static EndOfRunRig Playing()
    {
        var r = new EndOfRunRig();
        r.Profile.Stars = 1000;
        r.LoadBoard(Board);
        // Rows count from the bottom, so this joins the two 128s of the last text row and leaves
        // column 0 as dealt.
        r.Rig.Drag((2, 0), (3, 0));
        r.Advance(2f);
        return r;
    }

    private static void Press(EndOfRunRig r, string key)
    {
        var ui = r.Game.Gameplay;
        switch (key)
        {
            case "1": ui.PowerUpPanel.PressX2(); break;
            case "2": ui.PowerUpPanel.PressHammer(); break;
            case "3": ui.PowerUpPanel.PressShuffle(); break;
            case "ctrl+z": ui.Undo.Press(); break;
            // Any string without a case above lands here, so a new key needs its own case or it
            // will press pause.
            default: ui.PressPause(); break;
        }
        r.Advance(0.1f);
    }

    private static string Snapshot(EndOfRunRig r)
    {
        var p = r.Profile;
        return string.Join("|", r.BoardText(), p.Stars, p.X2PowerUp.Cost, p.HammerPowerUp.Cost, p.ShufflePowerUp.Cost,
            p.X2PowerUp.IsUse, p.HammerPowerUp.IsUse, p.Undo.Count, p.SavedRuns.CountGridStates, r.State);
    }

    [Theory]
    [MemberData(nameof(PopupsAndKeys))]
    public void A_shortcut_under_a_popup_changes_nothing(string popup, string key)
    {
        using var r = Playing();
        if (popup == "pause") r.UI.ChangeStateToPauseInGame();
        else r.Session.SetGameState(State.LoaderGrid);
        // Both while the popup drops in and once it is up.
        r.Advance(0.1f);
        // Taken after the popup was opened, since the state in the text would otherwise differ by
        // the popup itself.
        var before = Snapshot(r);
        Press(r, key);
        r.Settle();
        Press(r, key);
        r.Settle();

        Assert.Equal(before, Snapshot(r));
        Assert.Empty(r.Analytics.Named("Power_ups_click"));
    }

    /// <summary>
    /// The counterpart of the popup test: if Press reached nothing at all, that test would still
    /// pass and this one would fail.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("p")]
    [InlineData("ctrl+z")]
    public void The_same_shortcut_acts_on_the_open_board(string key)
    {
        using var r = Playing();
        var before = Snapshot(r);
        Press(r, key);
        r.Settle();

        Assert.NotEqual(before, Snapshot(r));
        if (key == "p") Assert.Equal(State.Pause, r.State);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("3")]
    [InlineData("p")]
    [InlineData("ctrl+z")]
    public void A_shortcut_while_a_chain_is_held_waits_for_the_finger(string key)
    {
        using var r = Playing();
        var grid = r.Game.Grid;
        var input = r.Engine.Input;
        input.PointerDown(grid.GridItems![0, 3]!.WorldPosition);
        // Gives the game time to take the pressed dot into a chain, which the next line confirms
        // before any key is tried.
        r.Advance(0.05f);
        Assert.Equal(1, r.Session.GameGridInput.TakenItemsSize());
        var before = Snapshot(r);

        Press(r, key);

        Assert.Equal(before, Snapshot(r));
        Assert.Equal(State.Play, r.State);
        input.PointerUp(input.Position);
        r.Advance(0.1f);
    }
}
