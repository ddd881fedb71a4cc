using Tallowin.Rules;
using Tallowin.Screens.EndOfRun;
using Tallowin.Tests.Screens;

namespace Tallowin.Tests.Play;

/// <summary>A timed run's countdown and its play time stop under the screens that stop the clock, opened as a player opens them.</summary>
public sealed class ClockUnderScreensTests
{
    private const string Board = """
        2 4 2 4 2
        4 2 4 2 4
        2 4 2 4 2
        4 2 4 2 4
        8 8 4 2 16
        """;

    // The stars shop holds the countdown itself, over the board: the run is still in play there.
    public static TheoryData<string, bool, bool> Screens => new()
    {
        { "nothing", false, false },
        { "pause", true, true },
        { "pause, resume", false, false },
        { "pause, settings", true, true },
        { "pause, settings, back", true, true },
        { "pause, skins", true, true },
        { "stars shop", false, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_clock_runs_or_stops_under_the_screen(string opened, bool stops, bool countdownHeld)
    {
        using var rig = new ScreenRig(standIns: false, mode: GameMode.sec60);
        rig.Settle();
        rig.LoadBoard(Board);
        Assert.Equal(State.Play, rig.State);
        rig.Drag((0, 0), (1, 0));
        Assert.True(rig.Session.IsCountdownRunning);

        foreach (var step in opened.Split(", "))
        {
            Press(rig, step);
            rig.Settle();
        }
        int before = rig.Game.Profile.CountdownModeTimer;
        double playedBefore = rig.Game.Statistics.For(GameMode.sec60).SecondsPlayed;
        rig.Advance(3.05f);

        Assert.Equal(stops, rig.Session.ClockStopped);
        int ticked = before - rig.Game.Profile.CountdownModeTimer;
        // Three seconds and a bit cross three or four of the clock's seconds, whatever its phase.
        if (countdownHeld) Assert.Equal(0, ticked);
        else Assert.InRange(ticked, 3, 4);
        double played = rig.Game.Statistics.For(GameMode.sec60).SecondsPlayed - playedBefore;
        if (stops) Assert.Equal(0, played);
        else Assert.InRange(played, 2.9, 3.2);
    }

    private static void Press(ScreenRig rig, string step)
    {
        var pause = rig.UI.Get<UIPause>();
        switch (step)
        {
            case "nothing": return;
            case "pause": Click(rig, rig.Game.Gameplay.PauseButton); return;
            case "resume": Click(rig, pause.ResumeButton); return;
            case "settings": Click(rig, pause.SettingsButton); return;
            case "skins": Click(rig, pause.SkinStoreButton); return;
            case "stars shop": Click(rig, rig.Game.Gameplay.StarsPanel); return;
            case "back": rig.Back(); return;
            default: throw new ArgumentException(step);
        }
    }

    private static void Click(ScreenRig rig, Tallowin.Platform.UI.ButtonNode button)
    {
        Assert.True(rig.CanClick(button), button.Name + " cannot be clicked");
        rig.Click(button);
        rig.Advance(ScreenRig.Frame);
    }
}
