using Tallowin.Rules;
using Tallowin.Screens.Challenges;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Quest;
using Tallowin.Screens.Settings;
using Tallowin.Screens.Skins;
using Tallowin.Screens.Stats;
using static Tallowin.Screens.Flow.ScreenFlowTable;

namespace Tallowin.Screens;

/// <summary>
/// The rows of the screen flow's table. They name the screens, so they sit above the screen
/// folders and the flow, which gets them at construction and names no screen itself.
/// </summary>
public static class ScreenFlowRows
{
    // What the menu and the board both leave behind.
    private static readonly ScreenStep[] CommonCleanUp =
    [
        Close<UIFinishChallenge>(), Close<UIFailedChallenge>(), Close<UIMissions>(),
        Close<UISkins>(), Close<UIStatistics>(), Close<UILoaderGridPopup>(),
    ];

    public static ScreenFlowTable Table { get; } = new(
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
        // Back from a mission the developer panel opened: the settings come back without it on top.
        new(State.Settings, [Close<UIDailyQuest>(), Close<UIGift>(), Close<UIMissions>(), Show<UISettings>()]),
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
    ]);
}
