using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Quest;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Stats;

namespace Tallowin.Screens.Flow;

/// <summary>What a step of a state change does with its screen.</summary>
public enum FlowStep
{
    /// <summary>Shows the screen unless it is already up; a window comes in (again) in any case.</summary>
    Show,
    /// <summary>Shows the popup afresh even when it is up: it slides in again.</summary>
    ShowAgain,
    /// <summary>Shows the window only when it is off, not while it is still leaving.</summary>
    ShowIfOff,
    /// <summary>Shows the screen once <see cref="ScreenStep.After"/> has left, when that one is up and the state still holds.</summary>
    ShowAfter,
    /// <summary>Takes the screen away the way its layer does (slide, fade, with its dimmer).</summary>
    Close,
    /// <summary>Switches the popup off at once, under a screen that covers it.</summary>
    Cut,
}

/// <summary>One step of a state change: what is done with which screen.</summary>
public readonly record struct ScreenStep(FlowStep Kind, Type Screen, Type? After = null);

/// <summary>What entering a state opens, and what it closes beneath it, step by step in this order.</summary>
public sealed record FlowRow(State State, ScreenStep[] Steps);

/// <summary>
/// The one table of the screen flow: for each game state, what entering it opens and what it
/// closes of what is open. The controller runs the row of every state the session enters.
/// </summary>
public static class ScreenFlowTable
{
    private static ScreenStep Show<T>() where T : UIWindow => new(FlowStep.Show, typeof(T));
    private static ScreenStep ShowAgain<T>() where T : UIWindow => new(FlowStep.ShowAgain, typeof(T));
    private static ScreenStep ShowIfOff<T>() where T : UIWindow => new(FlowStep.ShowIfOff, typeof(T));
    private static ScreenStep Close<T>() where T : UIWindow => new(FlowStep.Close, typeof(T));
    private static ScreenStep Cut<T>() where T : UIWindow => new(FlowStep.Cut, typeof(T));

    // What the menu and the board both leave behind.
    private static readonly ScreenStep[] CommonCleanUp =
    [
        Close<UIFinishChallenge>(), Close<UIFailedChallenge>(), Close<UIMissions>(),
        Close<UISkins>(), Close<UIStatistics>(), Close<UILoaderGridPopup>(),
    ];

    public static readonly FlowRow[] Rows =
    [
        new(State.Play,
        [
            Close<UISettings>(), Close<UIDailyQuest>(), Close<UIGift>(), Close<UIPause>(),
            Close<UINoMoreMovesPopup>(), Close<UIRevive>(), Close<UIGameOver>(),
            .. CommonCleanUp,
            Close<UIMenu>(), Close<UIGameModes>(), Close<UIChallenges>(),
        ]),
        // The pause popup would otherwise stay on top of the window; back from here goes to the board.
        new(State.SkinsShop, [Cut<UIPause>(), ShowIfOff<UISkins>()]),
        new(State.Tutorial, [Cut<UIPause>(), Close<UIGameOver>(), Close<UISettings>(), Close<UIMenu>()]),
        new(State.RandomSkin, []),
        new(State.GameOver,
        [
            Close<UINoMoreMovesPopup>(), Close<UISkins>(), Show<UIGameOver>(),
            Close<UISettings>(), Close<UIMissions>(), Close<UIRevive>(),
        ]),
        new(State.Menu,
        [
            Close<UIPause>(), Close<UIGameOver>(), Close<UIGift>(), Close<UISettings>(),
            .. CommonCleanUp,
            Close<UIGameModes>(), Close<UIChallenges>(), ShowAgain<UIMenu>(),
        ]),
        new(State.Pause, [Show<UIPause>(), Close<UISettings>(), Close<UISkins>(), Close<UIStatistics>()]),
        new(State.Settings, [Close<UIDailyQuest>(), Close<UIGift>(), Show<UISettings>()]),
        // One popup moves at a time: a revive offer leaves before this one drops in.
        new(State.NoMoreMoves, [Close<UIMissions>(), new(FlowStep.ShowAfter, typeof(UINoMoreMovesPopup), typeof(UIRevive))]),
        new(State.Revive, [ShowAgain<UIRevive>()]),
        new(State.Gift, [ShowAgain<UIGift>()]),
        new(State.DailyQuest, [Show<UIDailyQuest>()]),
        new(State.GameModes, [ShowAgain<UIGameModes>()]),
        new(State.Missions, [ShowAgain<UIMissions>()]),
        new(State.Challenges,
        [
            Close<UIFinishChallenge>(), Close<UIFailedChallenge>(), Close<UIPause>(), ShowAgain<UIChallenges>(),
        ]),
        // A level won from the developer panel leaves the settings and the pause behind.
        new(State.FinishChallenge, [Close<UISettings>(), Close<UIPause>(), Show<UIFinishChallenge>()]),
        new(State.ChallengeFailed, [Close<UIRevive>(), Show<UIFailedChallenge>()]),
        // A pause opened in the moments before the welcome-back check must not stay beneath it.
        new(State.LoaderGrid,
        [
            Close<UIPause>(), Close<UISettings>(), Cut<UIGift>(), Show<UILoaderGridPopup>(),
            Close<UIMenu>(), Close<UIGameModes>(), Close<UIChallenges>(),
        ]),
        // Over the pause popup as over the menu; back returns to whichever it was.
        new(State.Statistics, [Cut<UIPause>(), ShowIfOff<UIStatistics>()]),
    ];

    private static readonly FlowRow?[] ByState = Index();

    private static FlowRow?[] Index()
    {
        var byState = new FlowRow?[Enum.GetValues<State>().Length];
        foreach (var row in Rows) byState[(int)row.State] = row;
        return byState;
    }

    /// <summary>The row of a state; every state of the game has one.</summary>
    public static FlowRow? RowOf(State state) => (uint)state < (uint)ByState.Length ? ByState[(int)state] : null;
}
