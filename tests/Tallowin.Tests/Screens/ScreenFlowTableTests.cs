/*
 * Drives the whole game through ScreenRig and compares the session state and the stack of open
 * screens with what the flow's table promises. One theory takes its expectations from the table's
 * own rows, one walks written paths of states, clicks and back keys, and one opens screens that
 * belong to no state. Enter and Walk perform the steps, and Open turns the stack into a string to
 * compare. Each case has its own rig, and every step settles before the next, since a popup still
 * sliding away takes no presses.
 */
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

/// <summary>The flow's table row by row: what entering a state opens over what, and where back leads.</summary>
public class ScreenFlowTableTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Names run from the bottom of the stack to the top, so "Pause Settings" has Settings in
    /// front. Nothing open gives an empty string.
    /// </summary>
    private static string Open(ScreenRig rig)
    {
        var names = new List<string>();
        var stack = rig.UI.OpenScreens;
        for (int i = 0; i < stack.Count; i++) names.Add(stack[i].Name);
        return string.Join(" ", names);
    }

    /// <summary>
    /// The menu and game over are entered through their own calls; other states are set directly on
    /// the session.
    /// </summary>
    private void Enter(State state)
    {
        switch (state)
        {
            case State.Menu: rig.UI.ChangeStateToMenu(); break;
            case State.GameOver: rig.Session.GameOverAfterNoMoreMoves(); break;
            default: rig.Session.SetGameState(state); break;
        }
    }

    // A path is a list of states entered, "back" (the back key) or "Screen/Button" (a click).
    private void Walk(string path)
    {
        // Steps are split at spaces. "Pause Pause/Settings back" enters Pause, clicks its Settings
        // button and presses back, which ends in Pause again. An unknown state or screen name
        // throws, so a mistyped path fails.
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "back") rig.Back();
            else if (step.Split('/') is [var screen, var button])
                rig.Click(rig.Screens!.All.Single(w => w.Name == screen) switch
                {
                    StandInPopup p => p.Buttons[button],
                    var w => ((StandInWindow)w).Buttons[button],
                });
            else Enter(Enum.Parse<State>(step));
            rig.Settle();
        }
    }

    /// <summary>
    /// Built from the enum, so a state added without a row in the table fails the null check.
    /// </summary>
    public static TheoryData<State> EveryState => new(Enum.GetValues<State>());

    [Theory]
    [MemberData(nameof(EveryState))]
    public void Every_state_has_a_row_that_opens_its_screen_on_top_and_closes_the_rest(State state)
    {
        var row = rig.UI.Flow.RowOf(state);
        Assert.NotNull(row);
        Enter(state);
        rig.Settle();

        var stack = rig.UI.OpenScreens;
        foreach (var step in row.Steps)
        {
            var screen = rig.UI.InPlaceOf(step.Screen)!;
            bool opens = step.Kind is FlowStep.Show or FlowStep.ShowAgain or FlowStep.ShowIfOff or FlowStep.ShowAfter;
            if (opens)
            {
                // Only one screen can be on top, so a row that opened two different screens would
                // fail here.
                Assert.Same(screen, stack.Top);
                Assert.True(screen.IsUp);
            }
            else Assert.False(stack.Contains(screen), screen.Name + " is still open in " + state);
        }
    }

    /// <summary>
    /// Each row gives the path, the state it ends in and the screens left open. Back does not
    /// simply uncover the screen below: Statistics opened from Pause stands alone in the stack, yet
    /// back returns to Pause, while the skins shop opened from Pause goes back to Play.
    /// </summary>
    [Theory]
    // Opening over what is open.
    [InlineData("Pause", State.Pause, "Pause")]
    [InlineData("Pause Pause/Settings", State.Settings, "Pause Settings")]
    [InlineData("Menu", State.Menu, "Menu")]
    [InlineData("Menu Menu/Settings", State.Settings, "Menu Settings")]
    [InlineData("Menu Menu/Modes", State.GameModes, "Menu GameModes")]
    [InlineData("Menu Challenges", State.Challenges, "Menu Challenges")]
    [InlineData("Pause SkinsShop", State.SkinsShop, "Skins")]
    [InlineData("Pause Statistics", State.Statistics, "Statistics")]
    [InlineData("Menu Statistics", State.Statistics, "Menu Statistics")]
    [InlineData("Revive", State.Revive, "Revive")]
    [InlineData("Revive NoMoreMoves", State.NoMoreMoves, "NoMoreMoves")]
    [InlineData("Revive NoMoreMoves NoMoreMoves/NewGame", State.GameOver, "GameOver")]
    [InlineData("GameOver GameOver/Home", State.Menu, "Menu")]
    [InlineData("Pause LoaderGrid", State.LoaderGrid, "WelcomeBack")]
    [InlineData("Menu Menu/Modes GameModes/Small", State.Play, "")]
    // Back from what is on top.
    [InlineData("Pause back", State.Play, "")]
    [InlineData("Pause Pause/Settings back", State.Pause, "Pause")]
    [InlineData("Menu Menu/Settings back", State.Menu, "Menu")]
    [InlineData("Menu Menu/Modes back", State.Menu, "Menu")]
    [InlineData("Menu Menu/Modes GameModes/Back", State.Menu, "Menu")]
    [InlineData("Pause Statistics back", State.Pause, "Pause")]
    [InlineData("Menu Statistics back", State.Menu, "Menu")]
    [InlineData("Pause SkinsShop back", State.Play, "")]
    [InlineData("Menu SkinsShop back", State.Menu, "Menu")]
    [InlineData("Menu Challenges back", State.Menu, "Menu")]
    [InlineData("LoaderGrid back", State.Play, "")]
    [InlineData("Gift back", State.Play, "")]
    [InlineData("Revive NoMoreMoves Pause Pause/Resume", State.Play, "")]
    public void Opening_over_what_is_open_and_going_back_leave_the_screens_the_table_says(string path, State state, string open)
    {
        Walk(path);

        Assert.Equal(state, rig.State);
        Assert.Equal(open, Open(rig));
    }

    /// <summary>
    /// Opens the screen without touching the session state and returns it with the dimmer that
    /// belongs to it. A name other than "Keys" opens the rate-us popup.
    /// </summary>
    private (UIWindow Screen, Dimmer Dimmer) OpenStateless(string name)
    {
        switch (name)
        {
            case "Keys": rig.UI.Open<UIKeys>(); return (rig.UI.Get<UIKeys>(), rig.UI.Get<UIKeys>().Background!);
            default: rig.UI.Open<UIRateUs>(); return (rig.Screens!.RateUs, rig.UI.RateUsDimmer);
        }
    }

    [Theory]
    [InlineData("Keys", "close")]
    [InlineData("Keys", "back")]
    [InlineData("RateUs", "close")]
    [InlineData("RateUs", "back")]
    public void A_screen_of_no_state_opens_over_what_is_open_with_its_dimmer_and_closes_again(string name, string how)
    {
        // Two screens lie underneath, so closing more than the top one would show in the final
        // stack.
        Walk("Menu Menu/Settings");
        var (screen, dimmer) = OpenStateless(name);
        rig.Settle();
        Assert.Same(screen, rig.UI.OpenScreens.Top);
        Assert.True(screen.IsUp);
        Assert.True(dimmer.Active);
        // The state stays as it was, because opening this screen does not go through the session.
        Assert.Equal(State.Settings, rig.State);

        // Both ways of closing must end the same: the screen and its dimmer off, and the state and
        // the stack below untouched.
        if (how == "back") rig.Back();
        else rig.UI.Close(screen);
        rig.Settle();

        Assert.False(screen.Active);
        Assert.False(dimmer.Active);
        Assert.Equal("Menu Settings", Open(rig));
        Assert.Equal(State.Settings, rig.State);
    }
}
