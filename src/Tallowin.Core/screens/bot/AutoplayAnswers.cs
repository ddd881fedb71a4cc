using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.EndOfRun;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Gift;
using Tallowin.Screens.Kit;
using Tallowin.Screens.Menu;
using Tallowin.Screens.Missions;
using Tallowin.Screens.Quest;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Bot;

/// <summary>
/// How the bot answers the end-of-run popups, as a player would and through the same pointer: it
/// takes a revive when a video is ready and watches it to the end, ends the run from the
/// no-more-moves popup, collects or closes the missions and word windows, opens and takes a waiting
/// gift, and stays on the game-over screen (or, told to play on, starts the next run from it).
/// </summary>
public sealed class AutoplayAnswers
{
    private readonly Engine engine;
    private readonly RunSession session;
    private readonly UIController ui;
    private readonly PublishingService publishing;

    public AutoplayAnswers(Engine engine, RunSession session, UIController ui, PublishingService publishing)
    {
        this.engine = engine;
        this.session = session;
        this.ui = ui;
        this.publishing = publishing;
    }

    /// <summary>Presses Restart on the game-over screen, so a long run of the bot keeps playing.</summary>
    public bool PlaysOn { get; init; }

    /// <summary>One look at the screen; true when a button was pressed.</summary>
    public bool Act()
    {
        // A video plays to its end; nothing under it is touched.
        if (publishing.Sdk is { Videos.IsPlaying: true }) return false;
        switch (session.GetGameState().state)
        {
            case State.Revive when ui.Find<UIRevive>() is { } revive && IsSettled(revive):
                return publishing.IsRewardedVideoReady() ? Press(revive.ReviveButton) : Press(revive.CloseButton);
            case State.NoMoreMoves when ui.Find<UINoMoreMovesPopup>() is { } noMoreMoves && IsSettled(noMoreMoves):
                return Press(noMoreMoves.NewGameButton);
            case State.LoaderGrid when ui.Find<UILoaderGridPopup>() is { } welcome && IsSettled(welcome):
                // A player coming back to a stored run carries on with it.
                return Press(welcome.ContinueButton);
            case State.Missions when ui.Find<UIMissions>() is { } missions && IsSettled(missions):
                // A completed mission is collected; one in progress is closed and played on.
                return missions.RewardButton.ActiveInHierarchy ? Press(missions.RewardButton) : Press(missions.CloseButton);
            case State.DailyQuest when ui.Find<UIDailyQuest>() is { } quest && IsSettled(quest):
                // The word window opens by itself after a letter; a finished word is collected.
                return quest.CollectButton.ActiveInHierarchy ? Press(quest.CollectButton) : Press(quest.CloseButton);
            case State.Gift when ui.Find<UIGift>() is { } gift && IsSettled(gift):
                // The gift waits over a stored run on a return: the box is opened and its stars taken.
                if (gift.GetButton.ActiveInHierarchy) return Press(gift.GetButton);
                return !gift.IsAlreadyClickOpenGift && Press(gift.GiftButton);
            case State.GameOver when PlaysOn && ui.Find<UIGameOver>() is { } over && IsSettled(over):
                return Press(over.RestartButton);
            default:
                // Otherwise the game-over screen is where the bot's run ends.
                return false;
        }
    }

    private static bool IsSettled(UIWindow popup) => popup.Active && popup.Phase == PopupPhase.Shown;

    // A press and release at the button's centre, only when nothing covers it.
    private bool Press(ButtonNode button)
    {
        if (!button.ActiveInHierarchy || !button.Interactable) return false;
        var at = button.WorldPosition;
        var input = engine.Input;
        if (input.HitTopmost(engine.Root, at) != button) return false;
        input.PointerDown(at);
        input.PointerUp(at);
        return true;
    }
}
