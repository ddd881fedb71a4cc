using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Rules;
using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Reached;

/// <summary>When the reached-number popup comes, goes, and comes back after a restart.</summary>
public sealed partial class UIReachedStar : IResumesWithRun
{
    /// <summary>The popup stays at least this long (game time), so a hurried press cannot skip it unseen.</summary>
    public const float HideGuard = 1f;

    private double startShowTime = double.NegativeInfinity;
    private Handle? pendingHide;
    private Action? hideWhenDue;

    private void Events_NewHighestDot(long bestCellNum)
    {
        if (bestCellNum < FirstRewardedNumber || !session.Rules.GivesReachedStarReward) return;
        // A reward still on offer is not lost to the next one.
        if (IsUp) PayNow();
        UpdateValues(bestCellNum, false);
        AnimShow();
    }

    /// <summary>Slides the popup in over its own dimmer and stores that it is up before anyone sees it.</summary>
    public void AnimShow()
    {
        pendingHide?.Stop();
        pendingHide = null;
        startShowTime = engine.Clock.Time;
        status.Set(1);
        keys.Save();
        uiController.AnimShowPopupWithCustomBackground(this);
    }

    /// <summary>
    /// Slides the popup out and clears its keys. Within the first second it waits, then goes by
    /// itself: the press that asked has already been paid for, so the player is never left stuck.
    /// </summary>
    public void AnimHide()
    {
        if (!IsUp) return;
        var shownFor = engine.Clock.Time - startShowTime;
        if (shownFor <= HideGuard)
        {
            if (pendingHide is not { IsRunning: true })
                pendingHide = engine.Scheduler.Delay((float)(HideGuard - shownFor) + 0.01f, hideWhenDue ??= HideWhenDue, owner: uiController);
            return;
        }
        pendingHide?.Stop();
        pendingHide = null;
        status.Set(0);
        doubled.Set(0);
        keys.Save();
        uiController.AnimHidePopupWithCustomBackground(this);
    }

    private void HideWhenDue()
    {
        pendingHide = null;
        AnimHide();
    }

    /// <summary>
    /// At the welcome-back check: a popup left open by a closed game comes back over the resumed
    /// run with the run's highest dot, doubled without a second video if it was doubled. One that
    /// cannot belong to the run on the board (the menu, a run with no such dot) is cleared.
    /// </summary>
    public void ResumeWithRun()
    {
        if (status.Read() != 1) return;
        var best = session.GameGridMatch.CurrMaxElement;
        if (session.GetGameState().state == State.Menu || best < FirstRewardedNumber || !session.Rules.GivesReachedStarReward)
        {
            Log.Warning("[UIController] a reached-number popup left open has no run to come back to; cleared");
            status.Set(0);
            doubled.Set(0);
            keys.Save();
            return;
        }
        UpdateValues(best, doubled.Read() == 1);
        AnimShow();
    }
}
